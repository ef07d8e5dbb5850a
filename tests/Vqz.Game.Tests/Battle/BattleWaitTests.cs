/*
 * Lands blows at chosen frames of swaps, casts, deaths and the countdown, and checks that whatever
 * the battle waits for still finishes. Start loads the squads on either side and switches off the
 * opponent's computer, so nothing but the test acts. A case then sets off a swap or cast, steps a
 * set number of frames and strikes. RunUntilGoingOn or a wait for the battle's end fails if the
 * battle hangs. Rows are built for both sides, as the player's and the enemy's go through separate
 * meters and portraits.
 */
using Vqz.Engine.Testing;
using Vqz.Game.Battle;
using Vqz.Game.Data;
using Vqz.Game.Tests.Data;
using Vqz.Game.Toolkit;
using static Vqz.Game.Tests.Battle.BattleKit;

namespace Vqz.Game.Tests.Battle;

/// <summary>
/// A blow that lands while the battle waits on a swap or an ability, with nobody playing either side: the swap or
/// the ability still ends, and the battle goes on (or ends once).
/// </summary>
public sealed class BattleWaitTests : WorldTest
{
    /// <summary>
    /// Counted in frames at 60 a second, 900 in all; used as the limit of a wait, after which the
    /// battle counts as stuck.
    /// </summary>
    private const int FifteenSeconds = 15 * 60;

    /// <summary>Loads the squads and runs to the battle's start with the opponent's computer off.</summary>
    private static void Start(Character[] own, Character[] other, bool player)
    {
        // Load takes the player's squad first, so "own" is always the side under test and lands on
        // the enemy's side when player is false.
        Load(player ? own : other, player ? other : own);
        RunUntilStarted();
        // The computer sits on the enemy's meter whichever squad is there, and would otherwise
        // cast or swap during the measured frames.
        bc.enemyActionMeter!.GetComponent<PlayerAI>()!.isEnabled = false;
    }

    /// <summary>
    /// Going on means more than the wait flag being clear: both figures must stand and both meters
    /// must run, so a battle with one meter left paused still counts as stuck.
    /// </summary>
    private static void RunUntilGoingOn(string what) =>
        Harness.RunUntil(() => bc.battleStarted && !bc.waiting && Standing(bc.playerCharacter) && Standing(bc.enemyCharacter) &&
            !bc.playerActionMeter!.isPaused && !bc.enemyActionMeter!.isPaused, FifteenSeconds, what: what);

    /// <summary>
    /// Gives 30 rows: for either side, 2 blows at 3 early moments on the leaving figure and 3 blows
    /// at 3 later moments on the entering one. The lethal blow is tried only on the entering
    /// figure.
    /// </summary>
    public static TheoryData<Blow, bool, int, bool> SwapBlows()
    {
        var rows = new TheoryData<Blow, bool, int, bool>();
        foreach (var player in new[] { true, false })
        {
            foreach (var blow in new[] { Blow.Small, Blow.Revive })
            {
                foreach (var frames in new[] { 0, 14, 27 })
                    rows.Add(blow, false, frames, player);
            }
            foreach (var blow in new[] { Blow.Small, Blow.Lethal, Blow.Revive })
            {
                foreach (var frames in new[] { 33, 48, 63 })
                    rows.Add(blow, true, frames, player);
            }
        }
        return rows;
    }

    [Theory]
    [MemberData(nameof(SwapBlows))]
    public void A_blow_on_a_figure_of_a_swap_lets_the_swap_end(Blow blow, bool onEntering, int frames, bool player)
    {
        // Figures are made with the second argument set only for the revive rows, so that the
        // other blows meet plain ones.
        Character[] squad = [Make(Sample.Kestrix, blow == Blow.Revive), Make(Sample.Glimmora, blow == Blow.Revive)];
        Start(squad, [Make(Sample.Brindlepup), Make(Sample.Gearvolt)], player);
        var (leaving, entering) = (squad[0], squad[1]);
        (player ? bc.playerPortraits : bc.enemyPortraits)!.SelectCharacter(entering, false);
        // Without this check a refused swap would let the test pass with nothing to interrupt.
        Assert.True(bc.waiting, "the swap did not start");
        Harness.Step(frames);
        var struck = onEntering ? entering : leaving;

        Land(blow, struck);

        RunUntilGoingOn($"the swap to end after a {blow} blow on the {(onEntering ? "entering" : "leaving")} figure {frames} frames in");
        // A revived figure stands; a fallen entering figure makes way for the one that left.
        Assert.Equal(blow == Blow.Lethal, struck.isDead);
        // Compares the very object on the field: after a lethal blow on the newcomer the old
        // figure must be back, and after the others the newcomer stays.
        Assert.Same(blow == Blow.Lethal ? leaving : entering, (player ? bc.playerCharacter : bc.enemyCharacter)!.character);
        Assert.False(bc.battleEnded);
    }

    /// <summary>
    /// Gives 18 rows: for either side, two abilities at 36, 60 and 84 frames with a normal blow,
    /// then three abilities at frame 60 with a reviving one.
    /// </summary>
    public static TheoryData<int, string, Blow, int, bool> CastBlows()
    {
        var rows = new TheoryData<int, string, Blow, int, bool>();
        foreach (var player in new[] { true, false })
        {
            foreach (var (kind, ability) in new[] { (Sample.Kestrix, "Power Punch"), (Sample.Brindlepup, "Bone Toss") })
            {
                foreach (var frames in new[] { 36, 60, 84 })
                    rows.Add(kind, ability, Blow.Normal, frames, player);
            }
            foreach (var (kind, ability) in new[] { (Sample.Kestrix, "Power Punch"), (Sample.Brindlepup, "Bone Toss"), (Sample.Duskelle, "Shadow Kiss") })
                rows.Add(kind, ability, Blow.Revive, 60, player);
        }
        return rows;
    }

    /// <summary>Fills the side's meter and presses the ability; answers a count of its uses and ends.</summary>
    private static (Func<bool> used, Func<int> finished) Cast(ActionMeter meter, string ability)
    {
        // The handlers and the returned functions share these two locals, so a caller sees
        // finishes that happen after Cast has returned.
        var (used, finished) = (false, 0);
        meter.AbilityUsed += (_, _, _) => used = true;
        meter.AbilityFinished += (_, _, _) => finished++;
        Fill(meter);
        Harness.Step();
        meter.HandlePressed(ButtonOf(meter, ability));
        // Returns only once the ability has been used, so the frames a caller steps afterwards are
        // counted from its use and not from the press.
        Harness.RunUntil(() => used, 300, what: ability + " to be used");
        return (() => used, () => finished);
    }

    [Theory]
    [MemberData(nameof(CastBlows))]
    public void A_blow_on_a_caster_while_its_ability_plays_lets_the_ability_finish(int kind, string ability, Blow blow, int frames, bool player)
    {
        var caster = Make(kind, blow == Blow.Revive);
        Start([caster], [Sturdy(Sample.Ozwin)], player);
        var (_, finished) = Cast((player ? bc.playerActionMeter : bc.enemyActionMeter)!, ability);
        Harness.Step(frames);

        Land(blow, caster);

        // Waits for the first finish, then for the battle to go on; the count is compared only
        // then, so a second finish in between would be caught.
        Harness.RunUntil(() => finished() > 0, FifteenSeconds, what: $"{ability} to finish after a {blow} blow on its caster {frames} frames after its use");
        RunUntilGoingOn("the battle to go on after " + ability);
        Assert.Equal(1, finished());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_blow_on_a_caster_whose_ability_felled_the_last_opponent_lets_the_battle_end_once(bool player)
    {
        var caster = Make(Sample.Kestrix);
        var target = Make(Sample.Ozwin);
        Start([caster], [target], player);
        // One hit point left, so the punch is sure to fell the only opponent and the battle's end
        // is pending when the blow lands on the caster.
        target.hitPoints = 1;
        var ended = 0;
        bc.BattleEnded += () => ended++;
        Cast((player ? bc.playerActionMeter : bc.enemyActionMeter)!, "Power Punch");
        // Past the punch's hit, before its camera has come back out.
        Harness.RunUntil(() => target.isDead, 120, what: "the punch to fell the last opponent");
        Harness.Step(6);

        Land(Blow.Normal, caster);

        Harness.RunUntil(() => ended > 0, FifteenSeconds, what: "the battle's end");
        // Two more seconds leave room for a second end to show itself before the count is
        // compared.
        Harness.RunFor(2f);
        Assert.Equal(1, ended);
        // The caster's side wins, so victory is true exactly when the caster is the player's.
        Assert.Equal(player, BattleController.battleResult!.isVictory);
    }

    /// <summary>
    /// Gives 8 rows: either side, with or without a mate to swap in, and a small or a normal
    /// impact.
    /// </summary>
    public static TheoryData<bool, bool, ImpactType> BlowsOnTheFallen()
    {
        var rows = new TheoryData<bool, bool, ImpactType>();
        foreach (var player in new[] { true, false })
        {
            foreach (var mate in new[] { true, false })
            {
                foreach (var impact in new[] { ImpactType.Small, ImpactType.Normal })
                    rows.Add(player, mate, impact);
            }
        }
        return rows;
    }

    [Theory]
    [MemberData(nameof(BlowsOnTheFallen))]
    public void A_blow_on_a_fallen_figure_leaves_its_death_to_play_to_its_end(bool player, bool mate, ImpactType impact)
    {
        var fallen = Make(Sample.Kestrix);
        // A mate on the bench makes the fall lead to a swap; without one it leads to the battle's
        // end. Both wait on the same death animation.
        Start(mate ? [fallen, Make(Sample.Glimmora)] : [fallen], [Make(Sample.Brindlepup), Make(Sample.Gearvolt)], player);
        var body = (player ? bc.playerCharacter : bc.enemyCharacter)!;
        // Counted from before the fall, so a death that is cut off gives 0 and one that completes
        // twice gives 2.
        var completed = 0;
        body.DeathCompleted += () => completed++;
        Fell(fallen);
        Harness.Step(10);
        Assert.True(body.animator.IsName("death"), "the fall played no death");

        // A hit that does not fell (a multi-hit's small one) on the figure already down, its swap or the end waiting on its death.
        fallen.DoDamage(new DamageResult(1, impact, false) { target = fallen, isDirect = false });

        // Read straight after the blow, with no frame stepped, to catch a hit reaction that takes
        // over at once.
        Assert.True(body.animator.IsName("death"), "the blow played over the death");
        if (mate)
            RunUntilGoingOn("the swap after the fall");
        else
            Harness.RunUntil(() => bc.battleEnded, FifteenSeconds, what: "the battle's end");
        Assert.Equal(1, completed);
    }

    [Theory]
    [InlineData(0.1f)]
    [InlineData(2.5f)]
    public void A_swap_in_the_countdown_leaves_both_meters_paused_until_the_start(float secondsAfterTheSplit)
    {
        Character[] squad = [Make(Sample.Kestrix), Make(Sample.Glimmora)];
        Load(squad, [Make(Sample.Brindlepup)]);
        var introStarted = false;
        bc.BattleIntroStarted += () => introStarted = true;
        // Both conditions are needed: the portrait strip must be showing before a character can be
        // chosen on it.
        Harness.RunUntil(() => introStarted && bc.playerPortraits!.SceneObject.ActiveInHierarchy, 900, what: "the intro's split");
        Harness.RunFor(secondsAfterTheSplit);
        bc.playerPortraits!.SelectCharacter(squad[1], false);
        Harness.RunUntil(() => !bc.waiting, FifteenSeconds, what: "the swap's end");
        // Guards the case itself: the swap has to end inside the countdown, or there would be no
        // paused stretch left to watch.
        Assert.False(bc.battleStarted, "the swap outlasted the countdown");
        var enemy = bc.enemyActionMeter!.progress;

        // Every frame up to the start, both meters stand paused and the opponent's fills nothing.
        var running = new List<string>();
        // Has no end condition but the battle's start, so the frame limit inside keeps a stuck
        // countdown from looping forever.
        for (var frame = 0; !bc.battleStarted; frame++)
        {
            Assert.True(frame < FifteenSeconds, "the battle did not start");
            // Collects offending frames instead of failing at the first, so the message can show
            // when the meters ran and which side did.
            if (!bc.playerActionMeter!.isPaused || !bc.enemyActionMeter!.isPaused)
                running.Add($"{frame}: player {!bc.playerActionMeter.isPaused}, opponent {!bc.enemyActionMeter!.isPaused}");
            Harness.Step();
        }
        Assert.True(running.Count == 0, "a meter ran before the start at " + string.Join("; ", running.Take(3)));
        // Exact equality, since a paused meter must not gain even a fraction during the countdown.
        Assert.Equal(enemy, bc.enemyActionMeter!.progress);
        RunUntilGoingOn("the battle to go on after its start");
    }

    [Theory]
    [InlineData(0.1f, false)]
    [InlineData(1.5f, false)]
    [InlineData(3.5f, false)]
    [InlineData(4.5f, false)]
    [InlineData(1.5f, true)]
    public void A_swap_or_a_cut_of_the_intro_camera_in_the_countdown_lets_the_battle_start(float secondsAfterTheSplit, bool cut)
    {
        Character[] squad = [Make(Sample.Kestrix), Make(Sample.Glimmora)];
        Load(squad, [Make(Sample.Brindlepup)]);
        // Starts at -1, so a start that never came would give a negative difference and fail the
        // range check below.
        var (introStarted, started) = (false, -1);
        bc.BattleIntroStarted += () =>
        {
            introStarted = true;
            // Switched off as soon as the intro begins, before the enemy's computer could act in
            // the battle that follows.
            bc.enemyActionMeter!.GetComponent<PlayerAI>()!.isEnabled = false;
        };
        bc.BattleStarted += () => started = Vqz.Engine.Loop.Time.FrameCount;
        // The strip shows (and takes a choice) from the intro camera's "split" on.
        Harness.RunUntil(() => introStarted && bc.playerPortraits!.SceneObject.ActiveInHierarchy, 900, what: "the intro's split");
        // The split's frame number is the zero point for the timing check, taken before the swap
        // or cut disturbs anything.
        var split = Vqz.Engine.Loop.Time.FrameCount;
        Harness.RunFor(secondsAfterTheSplit);
        Assert.False(bc.battleStarted);

        // A swap, or the rig's animator given another camera (the one a swap used to give it), cutting the intro's clip.
        if (cut)
            bc.playerBattleCamera!.animator!.Controller = bc.playerCharacter!.cameraController;
        else
            bc.playerPortraits!.SelectCharacter(squad[1], false);

        RunUntilGoingOn("the battle to start after a swap in its countdown");
        Assert.True(bc.isIntroComplete);
        // Whichever way the intro was cut, the camera rig must end on the controller of the figure
        // now standing, which after a swap is the newcomer's.
        Assert.Same(bc.playerCharacter!.cameraController, bc.playerBattleCamera!.animator!.Controller);
        // A swap leaves the countdown its time: the battle starts 4.6 s after the split and 0.25 s, as ever.
        if (!cut)
        {
            Assert.Same(squad[1], bc.playerCharacter.character);
            // 4.6 s and 0.25 s make 4.85 s, or 291 frames at 60 a second; the range from 290 to
            // 300 leaves a little slack. The cut rows are exempt from this timing.
            Assert.InRange(started - split, 290, 300);
        }
    }
}
