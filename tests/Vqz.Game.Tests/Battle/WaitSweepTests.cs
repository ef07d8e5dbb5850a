namespace Vqz.Game.Tests.Battle;

/// <summary>
/// Each wait of a group swept frame by frame with every blow on each of its figures. One class a group of waits
/// (each supplies its own <c>Rows</c>), so the groups' rows run side by side.
/// </summary>
public abstract class WaitSweepTests : WorldTest
{
    [Theory]
#pragma warning disable xUnit1015 // Each class of a group declares its own Rows, which xunit finds on the class it runs.
    [MemberData("Rows")]
#pragma warning restore xUnit1015
    public void A_blow_in_any_frame_of_the_wait_leaves_the_battle_going_on_or_ended_once(string wait, Blow blow, int figure) =>
        WaitSweep.Sweep(wait, blow, figure);
}

/// <summary>The intro, on each opener, in every third frame.</summary>
public sealed class IntroWaitSweepTests : WaitSweepTests
{
    public static TheoryData<string, Blow, int> Rows => WaitSweep.Rows([WaitSweep.Intro]);
}

/// <summary>A swap either side asks for and one a fall brings, on the leaving and the entering figure, in every frame.</summary>
public sealed class SwapWaitSweepTests : WaitSweepTests
{
    public static TheoryData<string, Blow, int> Rows =>
        WaitSweep.Rows([WaitSweep.Swap(true, false), WaitSweep.Swap(false, false), WaitSweep.Swap(true, true), WaitSweep.Swap(false, true)]);
}

/// <summary>The end after either side's last fall, on the fallen figure and the other side's.</summary>
public sealed class EndWaitSweepTests : WaitSweepTests
{
    public static TheoryData<string, Blow, int> Rows => WaitSweep.Rows([WaitSweep.End(true), WaitSweep.End(false)]);
}

// Every shipped ability's use, cast on alternate sides, on the caster and the other side's front figure, in groups.

public sealed class AbilityWaitSweepTests0 : WaitSweepTests
{
    public static TheoryData<string, Blow, int> Rows => WaitSweep.Rows(WaitSweep.AbilityGroup(0));
}

public sealed class AbilityWaitSweepTests1 : WaitSweepTests
{
    public static TheoryData<string, Blow, int> Rows => WaitSweep.Rows(WaitSweep.AbilityGroup(1));
}

public sealed class AbilityWaitSweepTests2 : WaitSweepTests
{
    public static TheoryData<string, Blow, int> Rows => WaitSweep.Rows(WaitSweep.AbilityGroup(2));
}

public sealed class AbilityWaitSweepTests3 : WaitSweepTests
{
    public static TheoryData<string, Blow, int> Rows => WaitSweep.Rows(WaitSweep.AbilityGroup(3));
}

public sealed class AbilityWaitSweepTests4 : WaitSweepTests
{
    public static TheoryData<string, Blow, int> Rows => WaitSweep.Rows(WaitSweep.AbilityGroup(4));
}

public sealed class AbilityWaitSweepTests5 : WaitSweepTests
{
    public static TheoryData<string, Blow, int> Rows => WaitSweep.Rows(WaitSweep.AbilityGroup(5));
}

public sealed class AbilityWaitSweepTests6 : WaitSweepTests
{
    public static TheoryData<string, Blow, int> Rows => WaitSweep.Rows(WaitSweep.AbilityGroup(6));
}

public sealed class AbilityWaitSweepTests7 : WaitSweepTests
{
    public static TheoryData<string, Blow, int> Rows => WaitSweep.Rows(WaitSweep.AbilityGroup(7));
}
