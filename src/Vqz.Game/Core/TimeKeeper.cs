using Vqz.Engine.Loop;
using Vqz.Engine.Scene;

namespace Vqz.Game.Core;

/// <summary>Why the game's time stands still.</summary>
public enum TimeStop
{
    /// <summary>The pause screen shows.</summary>
    Pause,

    /// <summary>A finger is on the battle's portrait strip, or its select mode is open.</summary>
    SelectMode,

    /// <summary>The battle's ability descriptions are open.</summary>
    Description,

    /// <summary>A battle lesson holds the fight still while it explains.</summary>
    Lesson,
}

/// <summary>
/// The one owner of stopped time: the only writer of the engine's time scale, and the keeper of who switches pausing
/// off. A screen that stops time says why and who it is; time runs again only when no stop is left, at the running
/// scale (below 1 while a knock-out plays in slow motion). Each stop and each switch-off is let go by its own holder
/// alone, so the pause's stop and a lesson's stop end each in their own time, whichever frame they were made in.
/// Every stop belongs to the scene it was made in and ends when that scene goes, so no scene opens with time stopped
/// or pausing switched off by the one before.
/// </summary>
public static class TimeKeeper
{
    /// <summary>The state this type keeps in a world.</summary>
    internal sealed class WorldState
    {
        internal readonly List<(TimeStop reason, object holder)> stops = [];
        internal readonly List<object> pausingOff = [];
        internal float runningScale = 1f;
    }

    private static WorldState S => GameWorld.Current.timeKeeper;

    private static readonly Action<string> onSceneUnloaded = static _ => EndSceneStops();

    /// <summary>Whether anything stops time now.</summary>
    public static bool isStopped => S.stops.Count > 0;

    /// <summary>The scale time runs at when nothing stops it; the slow motion of a knock-out lowers it for a while.</summary>
    public static float runningScale
    {
        get => S.runningScale;
        set
        {
            var s = S;
            s.runningScale = float.IsFinite(value) ? MathF.Max(0f, value) : 1f;
            Apply(s);
        }
    }

    /// <summary>The stops that hold time now, the oldest first.</summary>
    public static IReadOnlyList<(TimeStop reason, object holder)> stops => S.stops;

    /// <summary>Whether anything switches pausing off now: a pause is refused while it does (resuming never is).</summary>
    public static bool isPausingOff => S.pausingOff.Count > 0;

    /// <summary>Switches pausing off on behalf of the holder; asking again changes nothing.</summary>
    public static void SwitchPausingOff(object holder)
    {
        if (IndexOf(S.pausingOff, holder) < 0)
            S.pausingOff.Add(holder);
    }

    /// <summary>Ends the holder's switch-off; pausing is on again when no other holder keeps it off.</summary>
    public static void SwitchPausingOn(object holder)
    {
        var i = IndexOf(S.pausingOff, holder);
        if (i >= 0)
            S.pausingOff.RemoveAt(i);
    }

    /// <summary>Where the holder stands in a list of holders, by reference; -1 when it holds nothing.</summary>
    internal static int IndexOf(List<object> holders, object holder)
    {
        for (var i = 0; i < holders.Count; i++)
        {
            if (ReferenceEquals(holders[i], holder))
                return i;
        }
        return -1;
    }

    /// <summary>Whether a stop of this kind holds time now, whoever made it.</summary>
    public static bool IsStoppedBy(TimeStop reason)
    {
        foreach (var stop in S.stops)
        {
            if (stop.reason == reason)
                return true;
        }
        return false;
    }

    /// <summary>Stops time for the reason, on behalf of the holder; asking again for the same pair changes nothing.</summary>
    public static void Stop(TimeStop reason, object holder)
    {
        var s = S;
        if (IndexOf(s, reason, holder) < 0)
            s.stops.Add((reason, holder));
        Apply(s);
    }

    /// <summary>Ends the holder's stop for the reason; time runs again when it was the last.</summary>
    public static void Release(TimeStop reason, object holder)
    {
        var s = S;
        var i = IndexOf(s, reason, holder);
        if (i >= 0)
            s.stops.RemoveAt(i);
        Apply(s);
    }

    private static int IndexOf(WorldState s, TimeStop reason, object holder)
    {
        for (var i = 0; i < s.stops.Count; i++)
        {
            if (s.stops[i].reason == reason && ReferenceEquals(s.stops[i].holder, holder))
                return i;
        }
        return -1;
    }

    private static void Apply(WorldState s) => Time.TimeScale = s.stops.Count > 0 ? 0f : s.runningScale;

    // The screens that stopped time went with their scene and can no longer start it again.
    private static void EndSceneStops()
    {
        var s = S;
        s.stops.Clear();
        s.pausingOff.Clear();
        s.runningScale = 1f;
        Apply(s);
    }

    [StaticReset]
    private static void ResetStatics()
    {
        S.stops.Clear();
        S.pausingOff.Clear();
        S.runningScale = 1f;
        // The engine's reset before this one dropped every listener of scene loads.
        SceneManager.SceneUnloaded += onSceneUnloaded;
    }
}
