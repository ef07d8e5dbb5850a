using Vqz.Game.Core;

namespace Vqz.Game.Toolkit;

public enum ScreenChange
{
    Opened,
    Noted,
    Closed,
}

/// <summary>One report of a screen: it opened (with what it shows), something happened on it, or it closed.</summary>
public readonly record struct ScreenReport(string Screen, ScreenChange Change, string Details)
{
    public override string ToString() => Change switch
    {
        ScreenChange.Opened => Details.Length == 0 ? Screen + " opens" : Screen + " opens: " + Details,
        ScreenChange.Noted => Screen + ": " + Details,
        _ => Screen + " closes",
    };
}

/// <summary>
/// The screens a player sees, reported as they open, change and close, so that the host and tests can follow a road
/// without drawing it. Each screen reports itself; nothing listens unless a host subscribes.
/// </summary>
public static class ScreenReports
{
    /// <summary>The state this type keeps in a world.</summary>
    internal sealed class WorldState
    {
        internal Action<ScreenReport>? Reported;
    }

    private static WorldState S => GameWorld.Current.screenReports;

    public static event Action<ScreenReport>? Reported { add => S.Reported += value; remove => S.Reported -= value; }

    public static bool isListened => S.Reported is not null;

    public static void Opened(string screen, string details = "") => S.Reported?.Invoke(new(screen, ScreenChange.Opened, details));

    public static void Noted(string screen, string what) => S.Reported?.Invoke(new(screen, ScreenChange.Noted, what));

    public static void Closed(string screen) => S.Reported?.Invoke(new(screen, ScreenChange.Closed, ""));

    [StaticReset]
    private static void ResetStatics() => S.Reported = null;
}
