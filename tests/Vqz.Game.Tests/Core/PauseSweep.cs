using System.Collections.Concurrent;
using System.Numerics;
using Vqz.Engine.Input;
using Vqz.Engine.Loop;
using Vqz.Engine.Platform;
using Vqz.Engine.Scene;
using Vqz.Engine.Testing;
using Vqz.Game.Core;
using Vqz.Game.Story;

namespace Vqz.Game.Tests.Core;

/// <summary>The road's finger: down at a point for some frames, then up.</summary>
internal readonly record struct Press(Vector2 At, int Frames = 1);

/// <summary>
/// A road a pause sweep plays: its start (a scene set up in this thread's world), the player's next press whenever the
/// finger is free and no pause screen shows, the end it must reach, where its pause button and pause screen are, and
/// the moments a plain run meets along it, in order: time stopped, pausing switched off, a knock-out's slow motion, a
/// conversation opening.
/// <paramref name="Cue"/>, when given, is what the game does a few frames into the road (a lesson made due, a
/// conversation asked for), so the frames before what it starts are swept too.
/// </summary>
internal sealed record SweepRoad(
    string Name, Action Start, Func<Press?> Next, Func<bool> End, Func<PauseButton?> PauseButton, Func<PauseScreen?> PauseScreen,
    string[] Moments, Action? Cue = null);

/// <summary>
/// Plays a road frame by frame, and in a swept run taps the pause (with a second finger) in one chosen frame, then
/// Play on its screen half a second later, checking in the next frame that Play let time go. The road must then go on
/// past the moment to its end, and in no frame may a pause screen show unless the game stands paused with time stopped.
/// </summary>
internal static class PauseSweep
{
    /// <summary>How many frames before and after each moment the pause is tapped in.</summary>
    public const int Reach = 3;

    private const int PauseFinger = 1;

    /// <summary>Frames the pause screen stays before Play, and frames the finger rests between the road's presses.</summary>
    private const int OnThePause = 30, Settle = 12;

    private const int MaxFrames = 60 * 600, CueFrame = 10;

    /// <summary>What one run met: each moment with the frame it came in, whether the road reached its end, and if not where it stood.</summary>
    public sealed record Run(List<(int Frame, string Moment)> Moments, bool Ended, string Stuck);

    private static readonly ConcurrentDictionary<string, Run> plain = new();

    /// <summary>Every moment of every road, with each frame around it.</summary>
    public static TheoryData<string, int, int> Rows(params SweepRoad[] roads)
    {
        var rows = new TheoryData<string, int, int>();
        foreach (var road in roads)
        {
            for (var moment = 0; moment < road.Moments.Length; moment++)
            {
                for (var offset = -Reach; offset <= Reach; offset++)
                    rows.Add(road.Name, moment, offset);
            }
        }
        return rows;
    }

    /// <summary>The road played with no pause, once for all its rows, in a fresh world.</summary>
    public static Run Plain(SweepRoad road) => plain.GetOrAdd(road.Name, _ => Fresh(() => Play(road, null)));

    /// <summary>
    /// The plain run meets the road's moments as listed; then, from a fresh world, the pause tapped in the frame
    /// <paramref name="offset"/> from the moment's: Play lets time go, and the road goes on to its end.
    /// </summary>
    public static void Sweep(SweepRoad road, int moment, int offset)
    {
        var baseline = Plain(road);
        Assert.True(baseline.Ended, $"{road.Name}: the plain run did not reach its end: {baseline.Stuck}");
        Assert.Equal(road.Moments, baseline.Moments.Select(m => m.Moment));
        var at = baseline.Moments[moment].Frame + offset;

        var swept = Fresh(() => Play(road, at));
        var what = $"{road.Name}, the pause tapped {offset:+0;-0;0} frames from \"{road.Moments[moment]}\" (frame {at})";
        Assert.True(swept.Ended, $"{what}: the road stops short of its end: {swept.Stuck}");
        // The moment and the one after it came again: the road went on past the stop the pause met.
        var met = swept.Moments.Select(m => m.Moment).ToList();
        Assert.Contains(road.Moments[moment], met);
        if (moment + 1 < road.Moments.Length)
            Assert.Contains(road.Moments[moment + 1], met);
    }

    private static Run Fresh(Func<Run> play)
    {
        var folder = Directory.CreateTempSubdirectory("vqz-pause-sweep-").FullName;
        try
        {
            GameWorld.Reset(seed: 1);
            Application.FilesDirectory = null;
            Application.PersistentDataPath = folder;
            GameSetup.Configure();
            return play();
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>The road from its start; with <paramref name="pauseAt"/>, the pause tapped in that frame of it.</summary>
    public static Run Play(SweepRoad road, int? pauseAt)
    {
        road.Start();
        var moments = new List<(int, string)>();
        var seen = new Dictionary<string, int>();
        var before = Snapshot();
        Vector2? pauseSpot = null;
        Press? held = null;
        var heldFor = 0;
        var rest = 0;
        var onThePause = 0;
        Vector2? pauseFinger = null;
        var checkPlay = false;
        for (var frame = 0; frame < MaxFrames; frame++)
        {
            if (road.End())
                return new Run(moments, true, "");
            if (frame == CueFrame)
                road.Cue?.Invoke();
            pauseSpot ??= Spot(road.PauseButton()?.SceneObject);
            var screen = road.PauseScreen();
            var screenShows = screen is { SceneObject.ActiveInHierarchy: true };

            if (pauseFinger is { } up)
            {
                InputState.InjectTouchUp(PauseFinger, up);
                pauseFinger = null;
            }
            else if (frame == pauseAt && pauseSpot is { } spot)
            {
                InputState.InjectTouchDown(PauseFinger, spot);
                pauseFinger = spot;
            }
            else if (screenShows && ++onThePause >= OnThePause && Spot(screen!.playButton?.SceneObject) is { } play)
            {
                InputState.InjectTouchDown(PauseFinger, play);
                pauseFinger = play;
                checkPlay = true;
                onThePause = 0;
            }
            else if (checkPlay)
            {
                checkPlay = false;
                Assert.False(PauseManager.isGamePaused, $"{road.Name}: Play left the game paused (frame {frame})");
                Assert.False(TimeKeeper.IsStoppedBy(TimeStop.Pause), $"{road.Name}: Play left the pause's stop standing (frame {frame})");
                Assert.False(screenShows, $"{road.Name}: Play left the pause screen open (frame {frame})");
            }

            if (held is { } h)
            {
                if (++heldFor >= h.Frames)
                {
                    InputState.InjectTouchUp(0, h.At);
                    held = null;
                    rest = Settle;
                }
            }
            else if (!screenShows && --rest <= 0 && road.Next() is { } next)
            {
                InputState.InjectTouchDown(0, next.At);
                held = next;
                heldFor = 0;
            }

            Harness.Step();
            // A pause screen stands only over the pause it opened for: over running time its controls answer over the game.
            if (road.PauseScreen() is { SceneObject.ActiveInHierarchy: true })
            {
                Assert.True(PauseManager.isGamePaused && Time.TimeScale == 0f,
                    $"{road.Name}: the pause screen shows with the game {(PauseManager.isGamePaused ? "paused" : "not paused")} at time scale {Time.TimeScale} (frame {frame})");
            }
            var now = Snapshot();
            // What began in the same frame is one moment: a lesson stops time and switches pausing off together.
            var began = string.Join(" and ", now.Except(before).Order(StringComparer.Ordinal));
            if (began.Length > 0)
            {
                // The player takes a moment to answer what just came.
                rest = Math.Max(rest, Settle);
                var n = seen[began] = seen.GetValueOrDefault(began) + 1;
                moments.Add((frame, n == 1 ? began : $"{began} #{n}"));
            }
            before = now;
        }
        return new Run(moments, false, $"still short of its end after {MaxFrames} frames; moments met: {string.Join(", ", moments.Select(m => m.Item2))}; "
            + $"stops: {string.Join(", ", TimeKeeper.stops.Select(s => $"{s.reason} by {s.holder.GetType().Name}"))}; paused: {PauseManager.isGamePaused}");
    }

    /// <summary>What holds the game now: each stop but the pause's, pausing switched off, a knock-out's slow motion, a conversation shown.</summary>
    private static HashSet<string> Snapshot()
    {
        var now = new HashSet<string>();
        foreach (var (reason, holder) in TimeKeeper.stops)
        {
            if (reason != TimeStop.Pause)
                now.Add($"{reason} by {holder.GetType().Name}");
        }
        if (TimeKeeper.isPausingOff)
            now.Add("pausing off");
        // A knock-out's slow motion: the frame a battle's last figure falls is a moment too.
        if (TimeKeeper.runningScale < 1f)
            now.Add("slow motion");
        if (DialogueTree.instance is { IsDestroyed: false } talk && talk.SceneObject.ActiveInHierarchy)
            now.Add("a conversation");
        return now;
    }

    private static Vector2? Spot(SceneObject? control)
    {
        if (control is null || !control.ActiveInHierarchy)
            return null;
        try
        {
            return Harness.ScreenCentreOf(control);
        }
        catch (InvalidOperationException)
        {
            return null;
        }
    }
}
