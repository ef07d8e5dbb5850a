namespace Vqz.Game.Tests.Core;

// One class a road, so the roads' rows run side by side.

/// <summary>A pause tapped in each frame around each stop of the first battle's lessons, then Play: the battle goes on to its result.</summary>
public sealed class FirstBattlePauseSweepTests : WorldTest
{
    public static TheoryData<string, int, int> Rows => PauseSweep.Rows(SweepRoads.FirstBattle);

    [Theory]
    [MemberData(nameof(Rows))]
    public void A_pause_tapped_around_a_stop_then_Play_lets_time_go_and_the_road_goes_on(string road, int moment, int offset) =>
        PauseSweep.Sweep(SweepRoads.Named(road), moment, offset);
}

/// <summary>The same around each stop of the second battle's lesson.</summary>
public sealed class SecondBattlePauseSweepTests : WorldTest
{
    public static TheoryData<string, int, int> Rows => PauseSweep.Rows(SweepRoads.SecondBattle);

    [Theory]
    [MemberData(nameof(Rows))]
    public void A_pause_tapped_around_a_stop_then_Play_lets_time_go_and_the_road_goes_on(string road, int moment, int offset) =>
        PauseSweep.Sweep(SweepRoads.Named(road), moment, offset);
}

/// <summary>The same around a plain battle's ability description and select mode, and around its end.</summary>
public sealed class BattleScreensPauseSweepTests : WorldTest
{
    public static TheoryData<string, int, int> Rows => PauseSweep.Rows(SweepRoads.DescriptionAndSelectMode, SweepRoads.FallTogetherAtTheEnd);

    [Theory]
    [MemberData(nameof(Rows))]
    public void A_pause_tapped_around_a_stop_then_Play_lets_time_go_and_the_road_goes_on(string road, int moment, int offset) =>
        PauseSweep.Sweep(SweepRoads.Named(road), moment, offset);
}

/// <summary>The same around the city's lesson and a conversation.</summary>
public sealed class CityPauseSweepTests : WorldTest
{
    public static TheoryData<string, int, int> Rows => PauseSweep.Rows(SweepRoads.CityLesson, SweepRoads.CityConversation);

    [Theory]
    [MemberData(nameof(Rows))]
    public void A_pause_tapped_around_a_stop_then_Play_lets_time_go_and_the_road_goes_on(string road, int moment, int offset) =>
        PauseSweep.Sweep(SweepRoads.Named(road), moment, offset);
}
