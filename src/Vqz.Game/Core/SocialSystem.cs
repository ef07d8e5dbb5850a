using Vqz.Engine.Assets;
using Vqz.Engine.Platform;
using Vqz.Engine.Scene;

namespace Vqz.Game.Core;

/// <summary>
/// The front of the platform's social services (achievements, leaderboards, store and legal pages). On this
/// platform most operations do nothing; the legal pages open in the game's own web view.
/// </summary>
public sealed class SocialSystem : Component
{
    /// <summary>The maker's name in the store's publisher search.</summary>
    public const string PublisherName = "VQZ Games";

    // The achievements, leaderboards and sign-in notices are raised by the other platform's services only.
#pragma warning disable CS0414
    /// <summary>The state this type keeps in a world.</summary>
    internal sealed class WorldState
    {
        internal Action<bool>? OnDisplayAchievementsUnavailable;
        internal Action<bool>? OnDisplayLeaderboardsUnavailable;
        internal Action<bool>? UserAuthenticated;
        internal Action<bool>? OnDisplayMoreGamesUnavailable;
    }

    private static WorldState S => GameWorld.Current.socialSystem;

    public static event Action<bool>? OnDisplayAchievementsUnavailable { add => S.OnDisplayAchievementsUnavailable += value; remove => S.OnDisplayAchievementsUnavailable -= value; }
    public static event Action<bool>? OnDisplayLeaderboardsUnavailable { add => S.OnDisplayLeaderboardsUnavailable += value; remove => S.OnDisplayLeaderboardsUnavailable -= value; }
    public static event Action<bool>? UserAuthenticated { add => S.UserAuthenticated += value; remove => S.UserAuthenticated -= value; }
#pragma warning restore CS0414

    public static event Action<bool>? OnDisplayMoreGamesUnavailable { add => S.OnDisplayMoreGamesUnavailable += value; remove => S.OnDisplayMoreGamesUnavailable -= value; }

    public static void ShowAchievementsUI()
    {
    }

    public static void ReportScore(string id, int score)
    {
    }

    /// <summary>A native message box on other platforms.</summary>
    public static void DisplayTOUPP(string header, string msg, string button1, string button2, string accept)
    {
    }

    public static void DisplayTOUPP()
    {
    }

    public static void OpenIAPWarning()
    {
    }

    public static void DisplayItunesProduct(string productID)
    {
    }

    public static void GetLocale()
    {
    }

    public static void OpenPrivacyPolicy() => OpenLegalPage(WebView.PrivacyAnchor);

    public static void OpenTermsOfUse() => OpenLegalPage(WebView.TermsAnchor);

    /// <summary>This game's page in the store.</summary>
    public static void DisplayRateThisGame() => Store.OpenPage(Application.Identifier);

    /// <summary>The store's list of the maker's games when the internet is reachable; otherwise the unavailable notice.</summary>
    public static bool DisplayMoreGames()
    {
        if (Application.InternetReachability != NetworkReachability.NotReachable)
            Store.OpenPublisherSearch(PublisherName);
        else
            S.OnDisplayMoreGamesUnavailable?.Invoke(false);
        return false;
    }

    public static bool isGameCenterAvailable() => false;

    public static bool IsUserAuthenticated() => Device.GameService.IsUserSignedIn;

    /// <summary>Signing in at boot is for the other platform's service; nothing here.</summary>
    public static void AuthenticateUser(bool isAtBootUp)
    {
    }

    private static void OpenLegalPage(string anchor)
    {
        if (Resources.Load<SceneObject>(WebView.TemplatePath) is not { } template)
            return;
        var page = SceneObject.Instantiate(template);
        if (page.GetComponent<WebView>() is { } view)
            view.url = WebView.LegalPageAddress + anchor;
    }

    [StaticReset]
    private static void ResetStatics()
    {
        S.OnDisplayAchievementsUnavailable = null;
        S.OnDisplayLeaderboardsUnavailable = null;
        S.OnDisplayMoreGamesUnavailable = null;
        S.UserAuthenticated = null;
    }
}
