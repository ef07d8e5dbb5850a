/*
 * Drives the credits roll frame by frame and checks its scrolling, its timed voice lines and the
 * layout that Rebuild produces. Roll assembles a small inactive screen by hand; activating it
 * starts the roll and the voice timer, and the tests then step the harness. Voice lines are
 * observed through the VoiceLinePlayed event, stamped with a clock that the test loop sets before
 * each step.
 */
using System.Numerics;
using Vqz.Engine.Scene;
using Vqz.Engine.Testing;
using Vqz.Game.Story;
using Vqz.Game.Toolkit;

namespace Vqz.Game.Tests.Story;

public sealed class CreditsScreenTests : WorldTest
{
    private static SceneObject Marker(string name, float y)
    {
        var o = new SceneObject(name);
        o.Transform.Position = new Vector3(0f, y, 0f);
        return o;
    }

    /// <summary>A roll whose last line sits 50 below the group's origin, between markers at ±100.</summary>
    private static CreditsScreen Roll()
    {
        var root = new SceneObject("Credits");
        // Switched off before the component is added, so the roll does not begin until a test
        // activates it, when the group, last line and markers are all in place.
        root.SetActive(false);
        var screen = root.AddComponent<CreditsScreen>();
        var content = new SceneObject("Content");
        content.Transform.SetParent(root.Transform, worldPositionStays: false);
        var group = new SceneObject("Group");
        group.Transform.SetParent(content.Transform, worldPositionStays: false);
        var last = new SceneObject("Last");
        last.Transform.SetParent(group.Transform, worldPositionStays: false);
        last.Transform.LocalPosition = new Vector3(0f, -50f, 0f);
        screen.creditsGroup = group.Transform;
        screen.lastItem = last.Transform;
        screen.cameraUpperCenter = Marker("Upper", 100f).Transform;
        screen.cameraLowerCenter = Marker("Lower", -100f).Transform;
        return screen;
    }

    [Fact]
    public void The_roll_starts_below_the_lower_marker_rises_one_per_frame_and_restarts_once_the_last_line_passes_the_top()
    {
        var screen = Roll();
        screen.SceneObject.SetActive(true);
        // The start lies 15 below the lower marker: -100 - 15 = -115. The same margin applies at
        // the top, where the last line has to pass 100 + 15 = 115.
        Assert.Equal(-115f, screen.creditsGroup!.Position.Y);

        Harness.Step(10);
        Assert.Equal(-105f, screen.creditsGroup.Position.Y, 3);

        // The last line (50 below the group) passes 115 once the group is above 165: 280 frames from the start.
        Harness.Step(270);
        Assert.True(screen.creditsGroup.Position.Y > 160f);
        // After 280 frames the group is at about -115 + 280 = 165, right at the limit. Two more
        // frames carry it over, and it is back near -115.
        Harness.Step(2);
        Assert.True(screen.creditsGroup.Position.Y < -110f);
    }

    [Fact]
    public void Voice_lines_start_after_20_seconds_5_apart_and_never_when_closed_earlier()
    {
        var played = new List<(string path, float at)>();
        var clock = 0f;
        CreditsScreen.VoiceLinePlayed += p => played.Add((p, clock));
        var screen = Roll();
        // A still roll never reaches its end, so no restart can reset the voice timer during the
        // 40 seconds measured below.
        screen.scrollSpeed = 0f;
        screen.SceneObject.SetActive(true);
        // Nineteen seconds open and ten closed add up to more than 20, so silence here shows that
        // closing stops the wait instead of letting it run on.
        Harness.RunFor(19f);
        screen.SceneObject.SetActive(false);
        Harness.RunFor(10f);
        Assert.Empty(played);

        screen.SceneObject.SetActive(true);
        for (var t = 0f; t < 40f; t += Harness.DefaultDelta)
        {
            // Set before the step so that a line played during that step is stamped with the
            // loop's time, counted from the reopening.
            clock = t;
            Harness.Step();
        }

        Assert.Equal(4, played.Count);
        Assert.All(played, p => Assert.StartsWith(CreditsScreen.VoiceFolder, p.path, StringComparison.Ordinal));
        // Either set of lines may be chosen for a roll. The first path tells which one, and the
        // whole sequence must then come from that set in order.
        var set = played[0].path.Contains("gearvolt", StringComparison.Ordinal) ? screen.gearvoltVO : screen.duskelleVO;
        Assert.Equal(set.Select(n => CreditsScreen.VoiceFolder + n), played.Select(p => p.path));
        Assert.InRange(played[0].at, 19.9f, 20.1f);
        Assert.All(played.Zip(played.Skip(1)), pair => Assert.InRange(pair.Second.at - pair.First.at, 4.9f, 5.1f));
    }

    [Fact]
    public void Each_new_roll_starts_its_voice_lines_again_from_the_first_line()
    {
        var played = new List<(string path, float at)>();
        var clock = 0f;
        CreditsScreen.VoiceLinePlayed += p => played.Add((p, clock));
        var screen = Roll();
        // 280 units at 0.2 a frame: a roll of 1400 frames (23.3 s), so each roll hears one line before it restarts.
        screen.scrollSpeed = 0.2f;
        screen.SceneObject.SetActive(true);
        for (var t = 0f; t < 50f; t += Harness.DefaultDelta)
        {
            clock = t;
            Harness.Step();
        }

        // The first line comes at 20 s; the second would be due at 25 s, but the roll restarts at
        // about 23.3 s. The new roll's first line follows at 23.3 + 20 = 43.3 s, and 50 s is too
        // short for a third roll to speak.
        Assert.Equal(2, played.Count);
        Assert.InRange(played[0].at, 19.9f, 20.1f);
        Assert.InRange(played[1].at, 43.2f, 43.5f);
        // Each roll may use either set, so both opening lines are accepted for both rolls.
        string[] firsts = [CreditsScreen.VoiceFolder + screen.gearvoltVO[0], CreditsScreen.VoiceFolder + screen.duskelleVO[0]];
        Assert.All(played, p => Assert.Contains(p.path, firsts));
    }

    [Fact]
    public void Rebuild_lays_out_headers_names_titles_and_spaces_with_their_spacings_and_sizes()
    {
        var screen = Roll();
        // A child that Rebuild must leave alone. The "Last" line made by Roll is missing from the
        // expected names below, so older lines are cleared while this one stays first.
        var keep = new SceneObject("BuildNumber");
        keep.Transform.SetParent(screen.creditsGroup, worldPositionStays: false);
        screen.credits =
        [
            new() { key = "CREDITS_HEADER_DESIGN", type = CreditType.Header },
            new() { key = "CREDITS_NAME_DESIGN_1", type = CreditType.Name },
            new() { type = CreditType.Space, spaceAmount = 40f },
            new() { key = "CREDITS_TITLE_THANKS", type = CreditType.Title },
        ];

        // Heights run downwards from 0: the header at -30, the name 20 lower at -50, the space
        // entry 10 lower at -60, then its own 40 and the title's 20 give -120.
        screen.Rebuild();

        var lines = Enumerable.Range(0, screen.creditsGroup!.ChildCount).Select(i => screen.creditsGroup.GetChild(i)).ToList();
        Assert.Equal(["BuildNumber", "Header CREDITS_HEADER_DESIGN", "Name CREDITS_NAME_DESIGN_1", "Space ", "Title CREDITS_TITLE_THANKS"],
            lines.Select(l => l.SceneObject.Name));
        // Header at -30 (before), then 20 after; the name 10 below that; the space 40; the title 20 before.
        Assert.Equal([-30f, -50f, -60f, -120f], lines.Skip(1).Select(l => l.LocalPosition.Y));
        var texts = lines.Skip(1).Select(l => l.SceneObject.GetComponent<Vqz.Engine.Text.TextLabel>()!).ToList();
        // Index 2 is the space entry, which has a label but no size worth checking. The indexes in
        // texts are one lower than in lines, because BuildNumber is skipped.
        Assert.Equal([200f, 150f, 200f], new[] { texts[0], texts[1], texts[3] }.Select(t => t.FontSize));
        Assert.True(texts[3].EnableAutoSizing);
        Assert.Equal(140f, texts[3].FontSizeMin);
        Assert.All(texts, t => Assert.Equal(350f, t.RectSize.X));
        // lines[3] is the space entry: having no key, it gets no localising component.
        Assert.Null(lines[3].SceneObject.GetComponent<LocalizedText>());
        Assert.True(lines[1].SceneObject.GetComponent<LocalizedText>()!.overrideTextAutoSizing);
    }
}
