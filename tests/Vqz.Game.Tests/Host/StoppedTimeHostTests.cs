using Vqz.Engine.Scene;
using Vqz.Game.Core;
using Vqz.Host;
using static Vqz.Game.Tests.Battle.BattleKit;

namespace Vqz.Game.Tests.Host;

/// <summary>
/// A pause tapped in the frame a battle lesson stops time, then Play: the battle goes on to its result. And how a run
/// says what holds time when it ends with time stopped: the pause screen, a lesson, a description, the select mode,
/// or a stop nothing holds open any more.
/// </summary>
public sealed class StoppedTimeHostTests : WorldTest
{
    private readonly string dir = Directory.CreateTempSubdirectory("vqz-host-stopped-time-").FullName;

    public override void Dispose()
    {
        Directory.Delete(dir, recursive: true);
        base.Dispose();
    }

    private static readonly string[] PauseThenPlay = ["tap PauseButton", "wait 2", "tap PlayButton"];

    /// <summary>The roads: a shipped road's first lines, then what follows them.</summary>
    public static TheoryData<string, int, string[], string> PausedAtTheStop => new()
    {
        // The first battle from the walkthrough, the pause tapped in the frame the lesson stops at the cast's camera.
        { "first-battle.txt", 46, ["wait 1.533", .. PauseThenPlay, "wait 1", "tap 960 540", "wait 1", "tap 960 540", "autoplay on", "wait 90"], "[lesson] Tutorial_Battle_Part1 pops in AbilityButton0" },
        // The pre-battle road under autoplay, the pause tapped in the frame the cast lesson stops at half the cast.
        { "prebattle-road.txt", 30, ["wait 46.3", .. PauseThenPlay, "wait 90"], "[lesson] Tutorial_Battle_CastAbility pop-up PURPLECHARGE2" },
    };

    [Theory]
    [MemberData(nameof(PausedAtTheStop))]
    public void A_pause_in_the_frame_a_lesson_stops_the_battle_then_Play_lets_the_battle_play_to_its_result(string road, int lines, string[] then, string next)
    {
        var shipped = File.ReadAllLines(HostText.ScriptPath(road));
        var (code, printed) = Run(InputScript.RunOptions(shipped)!, [.. shipped[..lines], .. then]);

        var text = string.Join("\n", printed);
        Assert.True(code == 0, text);
        HostText.AssertInOrder(text, ["[screen] pause screen opens", "[screen] pause screen closes", next, "[battle] result: victory"]);
        Assert.EndsWith(": the script has ended and the road has come to rest", printed.Last(l => l.Length > 0), StringComparison.Ordinal);
    }

    public static TheoryData<string[], string[], string> EndedWithTimeStopped => new()
    {
        { ["--scene", "PreBattle", "--seed", "1", "--seconds", "62.9"], File.ReadAllLines(HostText.ScriptPath("prebattle-road.txt")), "its seconds are up; time stands still under the lesson Tutorial_Battle_CastAbility" },
        { ["--scene", "Battle", "--seed", "3", "--seconds", "9"], ["wait 6", "hold BattleGUI/PlayerActionMeter/ButtonContainer/AbilityButton0 1"], "its seconds are up; time stands still under the ability description" },
        { ["--scene", "Battle", "--seed", "3", "--seconds", "8"], ["wait 6", "tap BattleGUI/PlayerPortraits/Touch"], "its seconds are up; time stands still under the select mode" },
        { ["--scene", "Battle", "--seed", "3", "--seconds", "8"], ["wait 6", "tap PauseButton"], "its seconds are up; the game stands paused" },
    };

    [Theory]
    [MemberData(nameof(EndedWithTimeStopped))]
    public void A_run_that_ends_with_time_stopped_names_what_holds_it(string[] options, string[] script, string why)
    {
        var (code, printed) = Run(options, script);

        Assert.Equal(0, code);
        Assert.EndsWith(": " + why, printed.Last(l => l.Length > 0), StringComparison.Ordinal);
    }

    /// <summary>A component that holds a stop, as a lesson does.</summary>
    private sealed class Holding : Component;

    [Theory]
    [InlineData("nothing", null)]
    [InlineData("the pause", "the game stands paused")]
    [InlineData("a pause whose screen was closed", "time stands still under a stop that nothing holds open any more (the pause)")]
    [InlineData("a lesson", "time stands still under the lesson Holding")]
    [InlineData("a lesson gone", "time stands still under a stop that nothing holds open any more (a lesson)")]
    [InlineData("a description closed under its stop", "time stands still under a stop that nothing holds open any more (the ability description)")]
    [InlineData("a lesson and the select mode", "time stands still under the lesson Holding and the select mode")]
    public void The_stop_line_names_each_holder_and_calls_a_stop_nothing_holds_by_its_kind(string held, string? line)
    {
        StartThreeVersusThree();
        var lesson = new SceneObject("Lesson").AddComponent<Holding>();
        switch (held)
        {
            case "the pause":
                PauseManager.instance!.Pause();
                break;
            case "a pause whose screen was closed":
                PauseManager.instance!.Pause();
                bc.pauseScreen!.SceneObject.SetActive(false);
                break;
            case "a lesson":
                TimeKeeper.Stop(TimeStop.Lesson, lesson);
                break;
            case "a lesson gone":
                TimeKeeper.Stop(TimeStop.Lesson, new object());
                break;
            case "a description closed under its stop":
                TimeKeeper.Stop(TimeStop.Description, bc);
                break;
            case "a lesson and the select mode":
                TimeKeeper.Stop(TimeStop.Lesson, lesson);
                var strip = bc.playerPortraits!;
                strip.HandleOnDown(strip.uiItem!);
                strip.HandleOnRelease();
                Assert.True(strip.IsSelectMode);
                break;
        }

        Assert.Equal(line, StoppedTime.Holding());
    }

    private (int code, List<string> lines) Run(string[] options, string[] script)
    {
        var file = Path.Combine(dir, "road.txt");
        File.WriteAllLines(file, script);
        var output = new StringWriter();
        var code = new GameHost(HostOptions.Parse([.. options, "--quiet", "--input", file, "--data-dir", Path.Combine(dir, "data-" + Guid.NewGuid().ToString("N"))]), output).Run();
        return (code, [.. HostText.Lines(output.ToString())]);
    }
}
