using Vqz.Game.Core;
using Vqz.Host;

namespace Vqz.Game.Tests.Host;

/// <summary>
/// Every shipped road played with each tap made as one finger of two: another finger down in empty space (where a
/// touch meets nothing) in the same frame, or, for a named control, resting there from before the tap until after
/// it. The road must go as it goes with one finger, line for line: each control the road taps, met through the hit
/// test a finger meets, acts on the touch that began on it, and the other finger changes nothing.
/// </summary>
public sealed class TwoFingerRoadTests : WorldTest
{
    private static readonly string[] Scripts =
        [.. Directory.GetFiles(Path.Combine(GameSetup.DefaultContentRoot, "Scripts"), "*.txt").Select(f => Path.GetFileName(f)).Order(StringComparer.Ordinal)];

    public static TheoryData<string> Roads => [.. Scripts];

    [Theory]
    [MemberData(nameof(Roads))]
    public void Each_tap_with_another_finger_down_in_empty_space_in_the_same_frame_acts_as_it_does_alone(string script) =>
        AssertSameRoad(script, alone: TapFingers.One, two: TapFingers.TwoAtOnce);

    [Theory]
    [MemberData(nameof(Roads))]
    public void Each_tap_with_another_finger_resting_in_empty_space_acts_as_it_does_alone(string script) =>
        AssertSameRoad(script, alone: TapFingers.LiftedBeforeTap, two: TapFingers.TwoAfterRest);

    /// <summary>
    /// The controls the roads tap that once ignored a tap as one finger of two are among those swept, in both ways, on
    /// some road. The receipt's own buttons lie on a button behind it that fills the screen: there is no empty space
    /// beside them. The roads tap the shop's home button and the third box straight after waiting for them, with no
    /// wait to rest a finger in; the boxes and buttons beside them rest one.
    /// </summary>
    [Theory]
    [InlineData("TwoAtOnce", "tap ToyBox( fig_glimmora )", "tap HomeButton")]
    [InlineData("TwoAfterRest")]
    public void The_controls_once_deaf_to_a_tap_of_two_fingers_are_swept(string way, params string[] more)
    {
        var fingers = Enum.Parse<TapFingers>(way);
        var swept = Scripts.SelectMany(script => TwoFingerPlay.Of(script, fingers).TwoFingerTaps).ToHashSet(StringComparer.Ordinal);

        Assert.All([.. OnceDeaf, .. more], tap => Assert.Contains(tap, swept));
    }

    private static readonly string[] OnceDeaf =
    [
        "tap SquadSlot0", "tap SquadSlot1", "tap SquadSlot2", "tap LeftArrow", "tap RightArrow", "tap CenterArrow", "tap GoButton",
        "tap ToyBox( fig_kestrix )", "tap ToyBox( fig_zorrah )", "tap ModChipBox", "tap CheckOutButton", "tap RevealNextButton", "tap Kestrix",
    ];

    /// <summary>The road played alone goes to its end, and played with two fingers it goes the same, line for line.</summary>
    private static void AssertSameRoad(string script, TapFingers alone, TapFingers two)
    {
        var a = HostText.Lines(TwoFingerPlay.Of(script, alone).Output.TrimEnd());
        var b = HostText.Lines(TwoFingerPlay.Of(script, two).Output.TrimEnd());
        Assert.Equal("exit code 0", a[^1]);
        var first = Enumerable.Range(0, Math.Min(a.Length, b.Length)).FirstOrDefault(i => a[i] != b[i], Math.Min(a.Length, b.Length));
        Assert.True(a.Length == b.Length && first == a.Length,
            $"the road parts at line {first}, after:\n{string.Join('\n', a.Skip(first - 8).Take(Math.Min(first, 8)))}\n"
            + $"alone: {(first < a.Length ? a[first] : "(end)")}\nwith two fingers: {(first < b.Length ? b[first] : "(end)")}");
    }
}

/// <summary>A shipped road played once per test run with its taps made as the fingers say, on a fresh data folder.</summary>
internal sealed class TwoFingerPlay
{
    private static readonly Dictionary<(string, TapFingers), Lazy<TwoFingerPlay>> Plays = [];

    public string Output { get; }

    public IReadOnlyList<string> TwoFingerTaps { get; }

    private TwoFingerPlay(string script, TapFingers fingers)
    {
        var data = Directory.CreateTempSubdirectory("vqz-host-fingers-").FullName;
        try
        {
            var (text, taps) = HostText.RunScript(script, data, fingers);
            Assert.DoesNotContain("[error]", text);
            Output = HostText.Normalised(text, data);
            TwoFingerTaps = taps;
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    public static TwoFingerPlay Of(string script, TapFingers fingers)
    {
        Lazy<TwoFingerPlay> play;
        lock (Plays)
        {
            if (!Plays.TryGetValue((script, fingers), out play!))
                Plays[(script, fingers)] = play = new Lazy<TwoFingerPlay>(() => new TwoFingerPlay(script, fingers));
        }
        return play.Value;
    }
}
