using System.Globalization;
using System.Numerics;
using Vqz.Engine.Input;
using Vqz.Engine.Platform;
using Vqz.Engine.Testing;
using Vqz.Host;

namespace Vqz.Game.Tests.Host;

/// <summary>
/// Roads of random taps from a few start points: taps on what answers a touch, taps anywhere, double taps, long
/// presses, back presses and waits, made from a seed as the road goes, then the host's autoplay. None may log an error,
/// fail to come to rest, or have a scene change refused and leave the player with no way on: a control counts only
/// when a tap at its centre reaches it through the hit test a finger meets and the touch gate lets it through, and a
/// box in the shop's view only by its way back (<see cref="WayOn"/>).
/// </summary>
public sealed class RandomTapRoadTests : WorldTest
{
    private const int Actions = 80;

    /// <summary>How long past the host's rest a screen may take to offer the player a control.</summary>
    private const int WayOnSeconds = 10;

    private readonly string dir = Directory.CreateTempSubdirectory("vqz-host-random-").FullName;

    public override void Dispose()
    {
        Directory.Delete(dir, recursive: true);
        base.Dispose();
    }

    /// <summary>A start point: the host's options and the lines that bring the player to where the random taps begin.</summary>
    private sealed record Start(string[] Options, string[] LeadIn);

    private static readonly string[] ToTitle = ["wait 1.5", "tap AcceptButton", "wait for SkipButton", "tap SkipButton", "wait for TitleGoButton"];

    private static readonly string[] ToCity = [.. ToTitle, "tap TitleGoButton", "wait 3"];

    /// <summary>
    /// A fresh game into the other shop at the market's end, through its first lesson to the toss step: the
    /// conversations, the racks along to rack 2 and back to rack 1, where Duskelle's box is tossed; the glass case of
    /// rack 2 shows beside it.
    /// </summary>
    private static readonly string[] ToTheOtherShopsTossStep =
    [
        .. ToTitle, "tap TitleGoButton", "wait 7", "tap 960 540", "wait 3", "tap 960 540", "wait 3", "tap 960 540", "wait 2",
        "tap MissionsClose", "wait 3", "swipe 800 540 1200 540 0.15", "wait 7", "tap DaylightToys", "wait 10",
        "tap 960 540", "wait 3", "tap 960 540", "wait 2", "swipe 1910 1050 1500 1050 0.1", "wait 1", "swipe 1910 1050 1500 1050 0.1",
        "wait 3", "tap 960 540", "wait 3", "tap 960 540", "wait 2", "swipe 1500 1050 1910 1050 0.1", "wait 1",
        "swipe 837 650 437 650 0.1", "wait 3",
    ];

    private static readonly Dictionary<string, Start> Starts = new()
    {
        // The first shop lesson in the other shop, at its toss step.
        ["the other shop's toss step"] = new([], ToTheOtherShopsTossStep),
        // The city at a step inside the first shop lesson, which the game saves only at its end.
        ["the walkthrough's step 4"] = new(["--walkthrough-step", "4"], [.. ToCity, "wait 3"]),
        ["the walkthrough's step 5"] = new(["--walkthrough-step", "5"], [.. ToCity, "wait 3"]),
        ["the walkthrough's step 6"] = new(["--walkthrough-step", "6"], [.. ToCity, "wait 3"]),
        ["the walkthrough's step 7"] = new(["--walkthrough-step", "7"], [.. ToCity, "wait 3"]),
        ["the walkthrough's step 8"] = new(["--walkthrough-step", "8"], [.. ToCity, "wait 3"]),
        ["the walkthrough's step 9"] = new(["--walkthrough-step", "9"], [.. ToCity, "wait 3"]),
        ["the walkthrough's step 10"] = new(["--walkthrough-step", "10"], [.. ToCity, "wait 3"]),
        // The title over the city on a first start.
        ["a fresh start"] = new([], ToTitle),
        // The city past the title.
        ["past the walkthrough"] = new(["--past-walkthrough"], ToCity),
        // The title's settings and its credits.
        ["the title's settings"] = new([], [.. ToTitle, "tap SettingsButton", "wait 0.5"]),
        // The opening conversation, its first line typing.
        ["the opening conversation"] = new([], [.. ToTitle, "tap TitleGoButton", "wait 4"]),
        // The city of the walkthrough at its steps: the first battle waiting, the second shop's lesson, the map lesson.
        ["the walkthrough's step 11"] = new(["--walkthrough-step", "11"], [.. ToCity, "wait 3"]),
        ["the walkthrough's step 13"] = new(["--walkthrough-step", "13"], [.. ToCity, "wait 3"]),
        ["the walkthrough's step 20"] = new(["--walkthrough-step", "20"], [.. ToCity, "wait 3"]),
        // The first battle, its lessons waiting.
        ["the first battle"] = new(["--walkthrough-step", "11"],
            [.. ToCity, "wait 3", "tap Duskelle", "wait for BattleButton", "tap BattleButton", "wait 12"]),
        // A chat menu open in the city, the night in the city, the flash sale counting down.
        ["a chat"] = new(["--past-walkthrough"], [.. ToCity, "wait for Speedy", "tap Speedy", "wait for ChatButton"]),
        ["the city at night"] = new(["--past-walkthrough"], [.. ToCity, "wait 245"]),
        ["the flash sale"] = new(["--past-walkthrough"],
            [.. ToCity, "tap 1710 540", "wait 4", "tap FlashSaleShop", "wait 3", "tap ConfirmButton",
                "wait 1", "tap ContinueButton", "wait 1", "tap ContinueButton", "wait 10"]),
        // A tournament's first visit; the arena's battle; a battle's end and its result screens.
        ["a tournament"] = new(["--scene", "Tournament"], []),
        ["the arena's battle"] = new(["--scene", "Challenge"],
            ["wait 3", "tap 960 540", "wait 3", "tap 960 540", "wait 3", "tap 960 540", "wait 1.5", "tap EasyDoor", "wait 6",
                "tap 960 540", "wait 1", "tap 960 540", "wait 1", "tap SquadSlot1", "tap LeftArrow", "tap SquadSlot2",
                "tap RightArrow", "tap SquadSlot0", "tap CenterArrow", "tap GoButton", "wait 8"]),
        ["a battle's end"] = new(["--scene", "Battle"], ["autoplay on", "wait 35", "autoplay off"]),
        ["the tower past the walkthrough"] = new(["--scene", "VantorTower", "--past-walkthrough"], []),
        // The hotel's question over the city.
        ["the hotel's question"] = new(["--past-walkthrough"], [.. ToCity, "tap Hotel", "wait for ConfirmButton"]),
        // The tower's first second, before its game link button shows; the title's intro replayed.
        ["the tower's first second"] = new(["--scene", "VantorTower"], ["wait 0.5"]),
        ["the title's intro"] = new([], [.. ToTitle, "tap IntroButton", "wait 1"]),
        // The frames after GO in which the map lesson asks for the kid's conversation.
        ["a conversation opening after GO"] = new(["--walkthrough-step", "20"], [.. ToTitle, "tap TitleGoButton", "wait 1.1833337"]),
        // The console with three figures placed, Go not yet tapped.
        ["a pre-battle"] = new(["--scene", "PreBattle"],
            ["wait 6", "tap SquadSlot1", "tap LeftArrow", "tap SquadSlot2", "tap RightArrow", "tap SquadSlot0", "tap CenterArrow"]),
        // A battle from its intro: the strip, the buttons, the pause, the result screens.
        ["a battle"] = new(["--scene", "Battle"], []),
        ["the arena"] = new(["--scene", "Challenge"], []),
        ["the shop"] = new(["--scene", "ShopTest"], []),
        ["the tower"] = new(["--scene", "VantorTower"], []),
    };

    /// <summary>Each start point with seeds of its own (one seed would roll alike from every start), and the actions made.</summary>
    public static TheoryData<string, int, int> Roads => new()
    {
        { "a fresh start", 1, Actions }, { "a fresh start", 2, Actions },
        // 1017, 2007, 3032 and 5018 once reached the city under its pause screen and left it frozen.
        { "past the walkthrough", 1001, Actions }, { "past the walkthrough", 1002, Actions }, { "past the walkthrough", 1017, Actions },
        { "a pre-battle", 2001, Actions }, { "a pre-battle", 2002, Actions }, { "a pre-battle", 2007, Actions },
        { "a battle", 3001, Actions }, { "a battle", 3002, Actions }, { "a battle", 3032, Actions },
        { "the arena", 4001, Actions }, { "the arena", 4002, Actions },
        { "the shop", 5001, Actions }, { "the shop", 5002, Actions }, { "the shop", 5018, Actions },
        { "the tower", 6001, Actions }, { "the tower", 6002, Actions },
        // Two actions leave the arena's introduction waiting for a tap anywhere, which no control lists.
        { "the arena", 4003, 2 },
        { "the title's settings", 7002, Actions },
        { "the opening conversation", 7001, Actions },
        { "the walkthrough's step 11", 7101, Actions }, { "the walkthrough's step 13", 7131, Actions }, { "the walkthrough's step 20", 7201, Actions },
        { "the first battle", 7301, Actions },
        // 10087 pays a flash sale and taps the tower pad and a tournament during its intro.
        { "a chat", 7401, Actions }, { "a chat", 10087, 123 },
        { "the city at night", 7501, Actions },
        { "the flash sale", 7601, Actions },
        { "a tournament", 7701, Actions },
        { "the arena's battle", 10001, Actions },
        // 10150's roulette draws the boss fight: with no action autoplay plays it to its end; with actions the taps
        // leave it through its pause screen.
        { "the arena's battle", 10150, 0 }, { "the arena's battle", 10150, Actions },
        { "a battle's end", 7901, Actions },
        { "the tower past the walkthrough", 8001, Actions },
        // 11029 and 11189 pause over the question, open the title and its exit popup, whose buttons lay behind the
        // question's, which the title refuses.
        { "the hotel's question", 11001, Actions }, { "the hotel's question", 11029, Actions }, { "the hotel's question", 11189, Actions },
        // 13006 opens the toy box within the first second and taps the game link button that showed over it.
        { "the tower's first second", 13001, Actions }, { "the tower's first second", 13006, Actions },
        // 14001 taps where GO lies while the intro plays.
        { "the title's intro", 14001, Actions }, { "the title's intro", 14002, Actions },
        // 12012 and 12077 pause in the frames the kid's conversation opens.
        { "a conversation opening after GO", 12001, Actions }, { "a conversation opening after GO", 12012, Actions },
        { "a conversation opening after GO", 12077, Actions },
        // 80004, 80104 and 80105 once left the glass-cased box of the lesson's toss step in a view no tap could reach:
        // the camera in the glass view with only the case in reach, or the box out of its case and the rig carried
        // off under it by a refused purchase on the way or by a snap along the racks still under way.
        { "the other shop's toss step", 80001, Actions }, { "the other shop's toss step", 80004, Actions },
        { "the other shop's toss step", 80104, Actions }, { "the other shop's toss step", 80105, Actions },
        // A save inside the first shop lesson once gave a shop with no lesson: 88001 took the Kestrix box there and
        // its reveal, after which nothing answered.
        { "the walkthrough's step 4", 88401, Actions }, { "the walkthrough's step 5", 88501, Actions },
        { "the walkthrough's step 6", 88601, Actions }, { "the walkthrough's step 7", 88701, Actions },
        { "the walkthrough's step 8", 88001, Actions }, { "the walkthrough's step 9", 88901, Actions },
        { "the walkthrough's step 10", 89001, Actions },
    };

    [Theory]
    [MemberData(nameof(Roads))]
    public void A_road_of_random_taps_logs_no_error_comes_to_rest_and_leaves_a_way_on(string start, int seed, int actions)
    {
        if (Play(dir, start, seed, actions) is { } failure)
            Assert.Fail(failure);
    }

    /// <summary>Plays the road from the start point with the seed in this thread's world: what went wrong, or null.</summary>
    private static string? Play(string dir, string start, int seed, int actions)
    {
        string[] options = [.. Starts[start].Options, "--seed", seed.ToString(CultureInfo.InvariantCulture)];
        var road = new RandomTapRoad(seed, Starts[start].LeadIn, actions);
        var output = new StringWriter();
        var host = new GameHost(HostOptions.Parse([.. options, "--data-dir", Path.Combine(dir, "data")]), output) { Commands = road.Commands() };
        string Fails(string problem) => Report(dir, start, seed, options, road, output, problem);
        int code;
        try
        {
            code = host.Run();
        }
        catch (Exception e)
        {
            return Fails("[crash] " + e);
        }

        var lines = HostText.Lines(output.ToString());
        var last = lines.Last(l => l.Length > 0);
        if (code != 0)
            return Fails($"exit {code}: {last}");
        if (lines.FirstOrDefault(l => l.StartsWith("[error]", StringComparison.Ordinal)) is { } error)
            return Fails(error);
        // A change refused while another runs is harmless when that one (or a later one) is made; a refused exit
        // after which no scene loads has left the player where they were, with the exit spent.
        var refused = Array.FindLastIndex(lines, l => l.Contains("\" is refused: the change to \"", StringComparison.Ordinal));
        if (refused >= 0 && Array.FindIndex(lines, refused, l => l.StartsWith("[scene] loaded ", StringComparison.Ordinal)) < 0)
            return Fails("no scene loads after: " + lines[refused]);
        // Come to rest, the player still has a way on: a control answers a touch, or the back key is taken. The host's
        // rest is two quiet seconds, so a screen still opening on its timers is given a few more.
        if (!Application.IsQuitting && !WayOn.Within(WayOnSeconds))
            return Fails($"{WayOnSeconds} s after the rest, nothing answers a touch or the back key: {last}");
        return null;
    }

    [Fact]
    public void What_answers_a_touch_is_listed_by_a_name_or_path_that_finds_it_again()
    {
        List<(string Name, Vector2 Centre)> answering = [];
        List<(string Name, bool FoundAgain)> found = [];
        IEnumerable<ScriptCommand> Road()
        {
            yield return InputScript.Parse(["wait for BattleGUI/PlayerActionMeter/ButtonContainer/AbilityButton0"], GameHost.MadeScriptName)[0];
            // Read as the battle runs: its first button is lit.
            answering = ScriptTargets.Answering();
            foreach (var (name, centre) in answering)
                found.Add((name, ScriptTargets.Find(name) is { } again && ScriptTargets.Answers(again) && Harness.ScreenCentreOf(again) == centre));
            yield return InputScript.Parse(["autoplay on"], GameHost.MadeScriptName)[0];
        }
        var host = new GameHost(HostOptions.Parse(["--scene", "Battle", "--seed", "2", "--quiet", "--data-dir", Path.Combine(dir, "data")]), TextWriter.Null) { Commands = Road() };
        Assert.Equal(0, host.Run());

        var names = answering.Select(a => a.Name).ToList();
        // The lit button by its own name, not its touch area's; the strip's touch area by its path, as other objects
        // are named "Touch" too. The opponent's strip takes no touch.
        Assert.Contains("AbilityButton0", names);
        Assert.Contains("BattleGUI/PlayerPortraits/Touch", names);
        Assert.Contains("PauseButton", names);
        Assert.DoesNotContain(names, n => n.StartsWith("BattleGUI/EnemyPortraits", StringComparison.Ordinal));
        // Each name finds again an object that answers, at the centre listed.
        Assert.All(found, f => Assert.True(f.FoundAgain, f.Name));
    }

    /// <summary>The failure with the road as a host script to replay, and the end of what the host printed.</summary>
    private static string Report(string dir, string start, int seed, string[] options, RandomTapRoad road, StringWriter output, string problem)
    {
        var tail = HostText.Lines(output.ToString()).Where(l => !l.StartsWith("[ui] ", StringComparison.Ordinal)).TakeLast(40);
        return $"""
            The random road from {start} with seed {seed}: {problem}
            Replay it: save the script below as FILE and run
              dotnet run --project src/Vqz.Host -- --input FILE {string.Join(' ', options)} --data-dir "$(mktemp -d)"
            ----
            {InputScript.RunPrefix} {string.Join(' ', options)}
            {string.Join(Environment.NewLine, road.Lines)}
            ----
            The last lines printed:
            {string.Join(Environment.NewLine, tail)}
            """.Replace(dir, "DATA", StringComparison.Ordinal);
    }
}

/// <summary>
/// A road of random player actions after a lead-in, made from a seed one step at a time from what the screen shows as
/// the step comes, then "autoplay on"; the lines made so far are the script that replays it.
/// </summary>
internal sealed class RandomTapRoad(int seed, string[] leadIn, int actions)
{
    private static readonly float[] Waits = [0.2f, 0.5f, 1f, 2f, 3f];

    private readonly Random random = new(seed);

    /// <summary>The script's lines as made so far (after its "# run:" line).</summary>
    public List<string> Lines { get; } = [];

    public IEnumerable<ScriptCommand> Commands()
    {
        foreach (var line in leadIn)
            yield return Made(line);
        for (var i = 0; i < actions; i++)
        {
            foreach (var line in Next())
                yield return Made(line);
        }
        yield return Made("autoplay on");
    }

    /// <summary>The line parsed as the host reads a script, numbered as the replay file holds it (its first line is "# run:").</summary>
    private ScriptCommand Made(string line)
    {
        Lines.Add(line);
        return InputScript.Parse([line], GameHost.MadeScriptName)[0] with { Line = Lines.Count + 1 };
    }

    private IEnumerable<string> Next()
    {
        var roll = random.Next(100);
        var answering = ScriptTargets.Answering();
        (string Name, Vector2 Centre)? target = answering.Count > 0 ? answering[random.Next(answering.Count)] : null;
        var point = target?.Centre ?? new Vector2(random.Next(Screen.Width), random.Next(Screen.Height));
        if (roll < 45)
            return [target is { } t ? "tap " + t.Name : Tap(point)];
        if (roll < 55)
            return [Tap(point), Tap(point)];
        if (roll < 65)
            return [Tap(new Vector2(random.Next(Screen.Width), random.Next(Screen.Height)))];
        if (roll < 72)
            return ["key back"];
        if (roll < 76 && target is { } held)
            return [$"hold {held.Name} 0.7"];
        return [string.Create(CultureInfo.InvariantCulture, $"wait {Waits[random.Next(Waits.Length)]}")];
    }

    private static string Tap(Vector2 point) =>
        string.Create(CultureInfo.InvariantCulture, $"tap {MathF.Round(point.X)} {MathF.Round(point.Y)}");
}
