using System.Globalization;
using Vqz.Game.Tutorials;
using Vqz.Host;

namespace Vqz.Game.Tests.Host;

/// <summary>
/// Every step the host takes for a start at a walkthrough step starts from a save the game itself can be in: the
/// walkthrough resumes a lesson there, and a few seconds on the player has a way on. A step inside a shop lesson,
/// which the game saves only at the lesson's end, starts at the lesson's first step, and the lesson runs.
/// </summary>
public sealed class WalkthroughStepStartTests : WorldTest
{
    private readonly string dir = Directory.CreateTempSubdirectory("vqz-host-step-").FullName;

    public override void Dispose()
    {
        Directory.Delete(dir, recursive: true);
        base.Dispose();
    }

    private static readonly string[] ToCity =
        ["wait 1.5", "tap AcceptButton", "wait for SkipButton", "tap SkipButton", "wait for TitleGoButton", "tap TitleGoButton", "wait 3"];

    /// <summary>Each step, the step its save stands at, and the lesson that runs from it (the first shop's in the shop).</summary>
    public static TheoryData<int, int, string> Steps
    {
        get
        {
            var rows = new TheoryData<int, int, string> { { 1, 1, "SwipeMoveTutorial" }, { 2, 2, "FindShopTutorial" } };
            for (var step = 3; step <= 10; step++)
                rows.Add(step, 3, "ShopSwipeTutorial");
            rows.Add(11, 11, "CityBattleDuskelleTutorial");
            rows.Add(12, 12, "CityBattleDuskelleTutorialPart2");
            for (var step = 13; step <= 19; step++)
                rows.Add(step, 13, "SecondShopTutorialCity");
            rows.Add(20, 20, "CityTutorialViewMap");
            rows.Add(21, 21, "CityTutorialAfterJerkKidConvo");
            rows.Add(22, 22, "CityTutorialFindBrindlepup");
            return rows;
        }
    }

    [Fact]
    public void The_rows_hold_every_step_the_host_takes()
    {
        var rows = Steps.Select(r => (int)r[0]).ToList();
        for (var step = (int)Tutorial.FirstStep; step <= (int)Tutorial.LastStep; step++)
        {
            Assert.Contains(step, rows);
            HostOptions.Parse(["--walkthrough-step", step.ToString(CultureInfo.InvariantCulture)]);
        }
    }

    [Theory]
    [MemberData(nameof(Steps))]
    public void A_start_at_a_walkthrough_step_runs_a_lesson_of_the_game_and_leaves_a_way_on(int step, int savedAt, string lesson)
    {
        // The first shop's steps go on into the shop, where its lesson is the one that leads on.
        string[] script = [.. ToCity, .. lesson == "ShopSwipeTutorial" ? ["tap TutorialShopPad", "wait 12"] : Array.Empty<string>(), "wait 3"];
        var output = new StringWriter();
        var options = HostOptions.Parse(["--walkthrough-step", step.ToString(CultureInfo.InvariantCulture), "--seed", "1", "--quiet", "--data-dir", Path.Combine(dir, "data")]);
        var host = new GameHost(options, output) { Commands = script.Select((line, i) => InputScript.Parse([line], GameHost.MadeScriptName)[0] with { Line = i + 1 }) };

        Assert.Equal(0, host.Run());
        var lines = HostText.Lines(output.ToString());
        Assert.DoesNotContain(lines, l => l.StartsWith("[error]", StringComparison.Ordinal));
        var stood = $"[walkthrough] step {savedAt} {(Tutorial.Step)savedAt}";
        Assert.Contains(stood, lines);
        if (step != savedAt)
        {
            Assert.Contains($"[host] step {step} lies inside a shop lesson, which the game saves only at its end: the save is at step {savedAt}, the lesson's start", lines);
            Assert.DoesNotContain($"[walkthrough] step {step} {(Tutorial.Step)step}", lines);
        }
        Assert.Contains(lines[Array.IndexOf(lines, stood)..], l => l == $"[walkthrough] lesson {lesson} starts");
        Assert.True(WayOn.Within(10), $"from step {step} nothing answers a touch or the back key: {lines[^1]}");
    }
}
