using Vqz.Engine.Loop;
using Vqz.Engine.Testing;
using Vqz.Game.Battle;
using Vqz.Game.Core;
using Vqz.Game.Data;
using Vqz.Game.Tests.Data;
using static Vqz.Game.Tests.Battle.BattleKit;

namespace Vqz.Game.Tests.Battle;

/// <summary>
/// A figure felled by direct damage (as a tick, a counter or a new ability deals it) at a moment no ability's end
/// expects it: whatever the battle is doing, the fallen side soon has a standing figure in and the battle goes on,
/// or, with nobody left standing on a side, the battle ends once.
/// </summary>
public sealed class BattleFallTests : WorldTest
{
    public enum Moment
    {
        /// <summary>Frames after the intro began, before the battle starts.</summary>
        Intro,

        /// <summary>The figure leaving a swap its side asked for, frames after the ask.</summary>
        SwapLeaving,

        /// <summary>The figure entering a swap its side asked for, frames after the ask.</summary>
        SwapEntering,

        /// <summary>Both figures of a swap its side asked for, the leaving one at once, the entering one frames after.</summary>
        SwapBoth,

        /// <summary>The active figure, frames into its own cast.</summary>
        Cast,

        /// <summary>The active figure, while the game is paused.</summary>
        Pause,

        /// <summary>The active figure, frames after the other side's last figure fell (its slow motion).</summary>
        EndSlowMotion,
    }

    private const float FewSeconds = 8f;

    public static TheoryData<Moment, int, bool, int> Moments()
    {
        var rows = new TheoryData<Moment, int, bool, int>();
        foreach (var player in new[] { true, false })
        {
            foreach (var squad in new[] { 1, 2 })
            {
                foreach (var frames in new[] { 1, 60, 150 })
                    rows.Add(Moment.Intro, frames, player, squad);
                rows.Add(Moment.Cast, 10, player, squad);
                rows.Add(Moment.Pause, 1, player, squad);
                rows.Add(Moment.EndSlowMotion, 10, player, squad);
            }
            foreach (var frames in new[] { 1, 10, 30 })
            {
                rows.Add(Moment.SwapLeaving, frames, player, 2);
                rows.Add(Moment.SwapEntering, frames, player, 2);
                rows.Add(Moment.SwapBoth, frames, player, 2);
            }
        }
        return rows;
    }

    [Theory]
    [MemberData(nameof(Moments))]
    public void A_fall_at_any_moment_leaves_its_side_a_standing_figure_or_ends_the_battle_once(Moment moment, int frames, bool player, int squad)
    {
        var fallingSide = new[] { Make(Sample.Kestrix), Make(Sample.Glimmora) }[..squad];
        Character[] otherSide = [Make(Sample.Brindlepup)];
        Load(player ? fallingSide : otherSide, player ? otherSide : fallingSide);
        var introStarted = false;
        var ended = 0;
        // Nobody plays either side: only the battle's own handling of the fall can go on or end it.
        bc.BattleIntroStarted += () =>
        {
            introStarted = true;
            bc.enemyActionMeter!.GetComponent<PlayerAI>()!.isEnabled = false;
        };
        bc.BattleEnded += () => ended++;
        var meter = () => (player ? bc.playerActionMeter : bc.enemyActionMeter)!;
        var active = () => (player ? bc.playerCharacter : bc.enemyCharacter)!.character!;

        if (moment == Moment.Intro)
        {
            Harness.RunUntil(() => introStarted, 600, what: "the intro");
            Harness.Step(frames);
            Assert.False(bc.battleStarted);
            Fell(active());
            Harness.RunUntil(() => bc.battleStarted || bc.battleEnded, 1200, what: "the end of the intro");
        }
        else
        {
            RunUntilStarted();
        }
        switch (moment)
        {
            case Moment.SwapLeaving or Moment.SwapEntering or Moment.SwapBoth:
                var (leaving, entering) = (fallingSide[0], fallingSide[1]);
                (player ? bc.playerPortraits : bc.enemyPortraits)!.SelectCharacter(entering, false);
                Assert.True(bc.waiting, "the swap did not start");
                if (moment == Moment.SwapBoth)
                    Fell(leaving);
                Harness.Step(frames);
                Fell(moment == Moment.SwapLeaving ? leaving : entering);
                break;
            case Moment.Cast:
                Fill(meter());
                Harness.Step();
                meter().HandlePressed(ButtonOf(meter(), "Hero Shield"));
                Harness.Step(frames);
                Assert.True(meter().isCasting, "the cast did not start");
                Fell(active());
                break;
            case Moment.Pause:
                PauseManager.instance!.Pause();
                Harness.Step(frames);
                Fell(active());
                Harness.RunFor(1f);
                PauseManager.instance.Resume();
                break;
            case Moment.EndSlowMotion:
                var other = (player ? bc.enemyCharacter : bc.playerCharacter)!.character!;
                Fell(other);
                Harness.Step(frames);
                Assert.True(Time.TimeScale < 1f, "the other side's fall has no slow motion");
                Fell(active());
                break;
        }

        var playerDown = bc.isPlayerPartyDead;
        if (playerDown || bc.isEnemyPartyDead)
        {
            Harness.RunUntil(() => BattleController.battleResult is not null, (int)(FewSeconds * 60), what: "the battle's end");
            Harness.RunFor(3f);
            Assert.Equal(1, ended);
            // A side with no figure standing has lost, also when the other fell with it.
            Assert.Equal(!playerDown, BattleController.battleResult!.isVictory);
        }
        else
        {
            Harness.RunUntil(() => !bc.waiting && Standing(bc.playerCharacter) && Standing(bc.enemyCharacter) &&
                !bc.playerActionMeter!.isPaused && !bc.enemyActionMeter!.isPaused, (int)(FewSeconds * 60),
                what: "a standing figure in on both sides and the battle going on");
            Assert.Equal(0, ended);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_swap_freed_by_hand_midway_takes_up_a_fall_of_its_own_figures_and_only_its_own_swap_runs(bool enteringFalls)
    {
        Character[] squad = [Make(Sample.Kestrix), Make(Sample.Glimmora), Make(Sample.Zorrah)];
        Load(squad, [Make(Sample.Brindlepup)]);
        RunUntilStarted();
        bc.enemyActionMeter!.GetComponent<PlayerAI>()!.isEnabled = false;
        var swappedIn = new List<Character>();
        bc.CharacterSwappedIn += swappedIn.Add;
        bc.playerPortraits!.SelectCharacter(squad[2], false);
        Harness.Step(10);

        // An effect's own waiting ends in the middle of the swap (as a counter's does), around a fall in the swap.
        Fell(enteringFalls ? squad[2] : squad[0]);
        bc.ForceEndWaiting();

        Harness.RunUntil(() => !bc.waiting && Standing(bc.playerCharacter) && swappedIn.Count > 0 && ReferenceEquals(swappedIn[^1], bc.playerCharacter!.character),
            (int)(FewSeconds * 60), what: "a standing figure swapped in and the battle going on");
        Harness.RunFor(2f);
        // The swap asked for brought its figure in; a fallen one never came in and made way for the next standing after it.
        Character[] expected = enteringFalls ? [squad[0]] : [squad[2]];
        Assert.Equal(expected, swappedIn);
        Assert.Same(expected[^1], bc.playerCharacter!.character);
        Assert.False(bc.waiting);
    }

    /// <summary>
    /// What a side's last fall played: frames to the battle's end, falls announced, deaths started on the body,
    /// slow motions begun and deaths completed.
    /// </summary>
    private sealed record Fall(int FramesToEnd, int Announced, int DeathsStarted, int SlowMotions, int DeathsCompleted);

    /// <summary>
    /// The side's only figure felled, then, in each of the next <paramref name="blows"/> frames, one more killing
    /// blow of the impact on it, as a multi-hit's later hits land; runs to the battle's end.
    /// </summary>
    private static Fall FallWithBlows(bool player, ImpactType impact, int blows)
    {
        Vqz.Engine.Diagnostics.EngineRandom.InitState(1);
        var falling = Make(Sample.Kestrix);
        Character[] other = [Make(Sample.Brindlepup)];
        Load(player ? [falling] : other, player ? other : [falling]);
        RunUntilStarted();
        bc.enemyActionMeter!.GetComponent<PlayerAI>()!.isEnabled = false;
        var body = (player ? bc.playerCharacter : bc.enemyCharacter)!;
        var (announced, completed, ended) = (0, 0, false);
        bc.BattleEnded += () => ended = true;
        falling.DeathCharacter += _ => announced++;
        body.DeathCompleted += () => completed++;
        var fall = new FallWatch(player);
        Fell(falling);
        fall.Look();
        var frames = 0;
        while (!ended)
        {
            Assert.True(frames < 60 * 60, "the battle did not end");
            if (frames < blows)
            {
                falling.DoDamage(new DamageResult(5, impact, true) { target = falling, isDirect = false });
                fall.Look();
            }
            Harness.Step();
            frames++;
            fall.Look();
        }
        return new Fall(frames, announced, fall.deaths, fall.slowMotions, completed);
    }

    [Theory]
    [InlineData(true, ImpactType.Normal)]
    [InlineData(false, ImpactType.Normal)]
    [InlineData(true, ImpactType.Small)]
    [InlineData(false, ImpactType.None)]
    public void Killing_blows_on_a_dying_figure_leave_its_one_fall_and_its_slow_motion_as_they_were(bool player, ImpactType impact)
    {
        var alone = FallWithBlows(player, impact, 0);
        Assert.Equal(new Fall(alone.FramesToEnd, 1, 1, 1, 1), alone);

        Assert.Equal(alone, FallWithBlows(player, impact, 90));
    }
}
