using Vqz.Engine.Scene;

namespace Vqz.Game;

/// <summary>
/// The tower hub. SEAM until the collection issues land: only the game link page that the parental gate opens and the
/// flag the challenge arena sets exist.
/// </summary>
public sealed class VantorTowerController : Component
{
    public const string SceneName = "VantorTower";

    /// <summary>Set by the challenge arena's tower button: the tower's exit then returns to the arena.</summary>
    public static bool fromChallengeScene;

    /// <summary>The tower's game link page (its page "gameLink").</summary>
    public GameLinkMenu? gameLinkMenu;

    /// <summary>Fills the game link page for the player and shows it.</summary>
    public void ShowGameLinkMenu()
    {
        if (gameLinkMenu is not { IsDestroyed: false } page)
            return;
        page.Init(Player.instance);
        page.SetScreenActive(true);
    }

    [StaticReset]
    private static void ResetStatics() => fromChallengeScene = false;
}
