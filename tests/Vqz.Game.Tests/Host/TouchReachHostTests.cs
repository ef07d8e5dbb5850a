using Vqz.Host;

namespace Vqz.Game.Tests.Host;

/// <summary>A screen over another: a touch reaches the nearest control that may take it, and the host says what it reached.</summary>
public sealed class TouchReachHostTests : WorldTest
{
    private readonly string dir = Directory.CreateTempSubdirectory("vqz-host-touch-reach-").FullName;

    public override void Dispose()
    {
        Directory.Delete(dir, recursive: true);
        base.Dispose();
    }

    [Fact]
    public void Under_the_title_a_hotel_question_left_open_takes_no_touch_and_hides_nothing_of_the_exit_popup()
    {
        var script = Path.Combine(dir, "hotel-under-title.txt");
        File.WriteAllLines(script,
        [
            "wait 1.5", "tap AcceptButton", "wait for SkipButton", "tap SkipButton", "wait for TitleGoButton", "tap TitleGoButton", "wait 3",
            "tap Hotel", "wait for ConfirmButton", "tap PauseButton", "tap 1500 300", "tap TitleButton", "wait 2",
            // The popup's buttons lie behind the hotel's, which the title refuses.
            "key back", "wait 1", "tap CancelButton", "wait 1", "tap CancelButton", "key back", "wait 1", "tap 810 390", "wait 1",
        ]);

        var output = new StringWriter();
        var code = new GameHost(HostOptions.Parse(["--past-walkthrough", "--seed", "1", "--input", script, "--data-dir", Path.Combine(dir, "data")]), output).Run();
        var text = output.ToString();

        Assert.Equal(0, code);
        Assert.DoesNotContain("[error]", text, StringComparison.Ordinal);
        HostText.AssertInOrder(text,
        [
            "[city] the hotel asks \"Rest until night?\" for 50 coins", "[screen] pause screen opens",
            "[input] tap 1500 300 -> Downtown_Ground (the touch gate refuses it)", "[title] shows",
            "[input] key back -> TitleScreenController", "[screen] dialog ExitGamePopup opens", "[input] tap CancelButton -> CancelButton", "[screen] dialog ExitGamePopup closes",
            // Closed, the popup leaves only the hotel's button of that name, which the title still refuses.
            "[input] tap CancelButton -> CancelButton (the touch gate refuses it)",
            "[screen] dialog ExitGamePopup opens", "[input] tap 810 390 -> ConfirmButton", "[host] stopped after ",
        ]);
        Assert.EndsWith("the game quit", HostText.Lines(text).Last(l => l.Length > 0), StringComparison.Ordinal);
    }
}
