using Vqz.Engine.Scene;
using Vqz.Game.Battle;
using Vqz.Game.BattleScreens;
using Vqz.Game.Core;

namespace Vqz.Host;

/// <summary>
/// What holds the game still as a run ends: its open pause screen, else each stop of the game's time by what holds
/// it open, so a road that ends with time stopped and no pause screen cannot read as an ordinary pause.
/// </summary>
internal static class StoppedTime
{
    /// <summary>The end of the stop line's reason ("the game stands paused", "time stands still under ..."), or none while time runs.</summary>
    public static string? Holding()
    {
        if (PauseScreenOpen())
            return "the game stands paused";
        if (!TimeKeeper.isStopped)
            return null;
        var held = new List<string>();
        foreach (var (reason, holder) in TimeKeeper.stops)
        {
            var what = Holder(reason, holder);
            if (!held.Contains(what))
                held.Add(what);
        }
        return "time stands still under " + string.Join(" and ", held);
    }

    private static bool PauseScreenOpen() =>
        SceneObject.FindObjectsOfType<PauseScreen>().Exists(static s => s.SceneObject.ActiveInHierarchy);

    private static string Holder(TimeStop reason, object holder) => (reason, holder) switch
    {
        (TimeStop.Lesson, Component { IsDestroyed: false, IsActiveAndEnabled: true } lesson) => "the lesson " + lesson.GetType().Name,
        (TimeStop.Description, BattleController { IsDestroyed: false, isViewingAbilityDescriptions: true }) => "the ability description",
        (TimeStop.SelectMode, PortraitSwitcher { IsDestroyed: false, IsSelectMode: true }) => "the select mode",
        _ => $"a stop that nothing holds open any more ({Named(reason)})",
    };

    private static string Named(TimeStop reason) => reason switch
    {
        TimeStop.Pause => "the pause",
        TimeStop.SelectMode => "the select mode",
        TimeStop.Description => "the ability description",
        _ => "a lesson",
    };
}
