using Vqz.Engine.Diagnostics;
using Vqz.Engine.Platform;

namespace Vqz.Game.Core;

/// <summary>Asks the operating system whether another application is installed.</summary>
public static class CheckURLExists
{
    /// <summary>Whether the application can be launched; a failing platform answers false.</summary>
    public static bool AndroidAppInstalled(string bundleID)
    {
        Log.Info(" ********LaunchOtherApp ");
        bool installed;
        try
        {
            installed = Device.Apps.IsInstalled(bundleID);
        }
        // Whatever the platform throws, the answer is "not installed".
        catch (Exception e)
        {
            Log.Info("exception" + e.Message);
            installed = false;
        }
        Log.Info(bundleID + (installed ? " got it" : " dont got it"));
        return installed;
    }
}
