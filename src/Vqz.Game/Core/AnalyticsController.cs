using System.Collections;
using Vqz.Engine.Localization;
using Vqz.Engine.Platform;
using Vqz.Engine.Routines;
using Vqz.Engine.Scene;

namespace Vqz.Game.Core;

/// <summary>Reports the application's lifecycle and the player's language to the analytics service.</summary>
public sealed class AnalyticsController : Component
{
    public const string SdkVersion = "4.10.0";

    /// <summary>The application name reported with the lifecycle data.</summary>
    public string appName = "";

    [NotCopied]
    public bool setContextComplete;

    protected override void Awake()
    {
        SceneObject.DontDestroyOnLoad(SceneObject);
        Device.Analytics.StartLifecycle(Context());
        StartRoutine(CompleteContext());
    }

    private IEnumerator CompleteContext()
    {
        yield return new WaitForUnscaledSeconds(2f);
        setContextComplete = true;
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (!setContextComplete)
            return;
        if (paused)
            Device.Analytics.PauseLifecycle();
        else
            Device.Analytics.StartLifecycle(Context());
    }

    private KeyValuePair<string, string>[] Context() =>
    [
        new("appname", appName),
        new("sdkversion", SdkVersion + ":" + Application.Version),
    ];

    /// <summary>Reports the current language code under the key, as the state "default".</summary>
    public static void TrackLanguage(string key) =>
        Device.Analytics.TrackState("default", [new KeyValuePair<string, string>(key, Localizer.CurrentLanguageCode)]);
}
