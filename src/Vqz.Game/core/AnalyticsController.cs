using Vqz.Engine.Localization;
using Vqz.Engine.Platform;

namespace Vqz.Game;

/// <summary>
/// Reports to the analytics service. SEAM until the platform-services issue lands: only the language report exists
/// so far; the lifecycle collection comes with that issue.
/// </summary>
public static class AnalyticsController
{
    /// <summary>Tracks the state "default" with the current language code under the key.</summary>
    public static void TrackLanguage(string key) =>
        Device.Analytics.TrackState("default", [new KeyValuePair<string, string>(key, Localizer.CurrentLanguageCode)]);
}
