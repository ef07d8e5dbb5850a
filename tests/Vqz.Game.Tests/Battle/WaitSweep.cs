using Vqz.Engine.Diagnostics;
using Vqz.Engine.Loop;
using Vqz.Engine.Testing;
using Vqz.Game.Battle;
using Vqz.Game.Core;
using Vqz.Game.Data;
using Vqz.Game.Tests.Data;
using Vqz.Game.Tutorials;
using static Vqz.Game.Tests.Battle.BattleKit;

namespace Vqz.Game.Tests.Battle;

/// <summary>
/// One wait of a battle as a sweep plays it: its squads (with every figure wearing Second Wind for a revive), the road
/// from the loaded battle to the frame the wait begins, answering the two figures it involves (either side's), with
/// nobody playing either side.
/// </summary>
internal sealed record SweptWait(string Name, Func<bool, (Character[] Player, Character[] Enemy)> Squads, Func<Character[]> Begin);

/// <summary>
/// Measures a wait's length in frames with nothing landing in it, then lands a blow on one of its figures in every
/// frame of it (every third of a long one), each in a fresh battle: within 15 game seconds the battle must be free
/// again with a standing figure in on each side, or have ended, and then only once.
/// </summary>
internal static class WaitSweep
{
    private const float GameSecondsToGoOn = 15f;

    /// <summary>Waits up to this many frames are swept in every frame, longer ones in every third.</summary>
    private const int EveryFrameUpTo = 90;

    /// <summary>Frames a run may take at most, slow motion included, before it counts as held.</summary>
    private const int MaxFrames = 60 * 60;

    private static readonly Dictionary<string, SweptWait> waits = [];

    public static readonly Blow[] Blows = Enum.GetValues<Blow>();

    /// <summary>Every blow on each of the wait's two figures.</summary>
    public static TheoryData<string, Blow, int> Rows(IEnumerable<SweptWait> swept)
    {
        var rows = new TheoryData<string, Blow, int>();
        foreach (var wait in swept)
        {
            lock (waits)
                waits[wait.Name] = wait;
            foreach (var blow in Blows)
            {
                for (var figure = 0; figure < 2; figure++)
                    rows.Add(wait.Name, blow, figure);
            }
        }
        return rows;
    }

    public static SweptWait Named(string name)
    {
        lock (waits)
            return waits[name];
    }

    /// <summary>Frames from the wait's start to the battle going on (or its end), nothing landing.</summary>
    private static int Length(SweptWait wait)
    {
        var run = Play(wait, null, Blow.Small, 0);
        Assert.True(run.Held is null, $"{wait.Name}: with nothing landing in it the wait {run.Held}");
        return run.Frames;
    }

    /// <summary>
    /// The wait's length, then the blow on the figure in each frame of it, each in a battle of its own. The battles
    /// are loaded again in the row's world on the same seed, as a retry loads one; the length measured again at the
    /// end shows that each started alike.
    /// </summary>
    public static void Sweep(string name, Blow blow, int figure)
    {
        var wait = Named(name);
        // A player past the lessons: in a battle loaded again they would stop time at a first cast or a first tofu.
        Player.instance.SetTrigger(Tutorial_Battle_CastAbility.CompletionFlag);
        Player.instance.SetTrigger(Tutorial_Battle_Tofu.CompletionFlag);
        var length = Length(wait);
        Assert.True(length > 0, $"{name}: the wait took no frame");
        var step = length > EveryFrameUpTo ? 3 : 1;
        var held = new List<string>();
        var (struckStanding, revived) = (0, 0);
        for (var at = 0; at < length; at += step)
        {
            var run = Play(wait, at, blow, figure);
            if (run.Held is { } what)
                held.Add($"{at}: {what}");
            struckStanding += run.StruckStanding ? 1 : 0;
            revived += run.StruckStanding && run.StruckStands ? 1 : 0;
        }
        Assert.True(held.Count == 0,
            $"{name} ({length} frames): a {blow} blow on figure {figure} held the battle at {held.Count} of {(length + step - 1) / step} frames: {string.Join("; ", held)}");
        // A revive may meet a heal blocker the wait's ability laid; it must stand its figure up somewhere in the wait.
        Assert.True(blow != Blow.Revive || struckStanding == 0 || revived > 0, $"{name}: the Second Wind stood its figure up in no frame");
        // Game time runs on through the row's battles as a float: a step timed to end on a frame's edge may move by
        // a frame.
        Assert.InRange(Length(wait), length - 3, length + 3);
    }

    /// <summary>A run's frames to going on, what held it if anything, and whether the struck figure stood before the blow and after it.</summary>
    private sealed record Run(int Frames, string? Held, bool StruckStanding = false, bool StruckStands = false);

    /// <summary>One battle up to the wait; with <paramref name="at"/>, the blow lands that many frames into it.</summary>
    private static Run Play(SweptWait wait, int? at, Blow blow, int figure)
    {
        EngineRandom.InitState(1);
        var (player, enemy) = wait.Squads(blow == Blow.Revive);
        Load(player, enemy);
        var ended = 0;
        bc.BattleEnded += () => ended++;
        var involved = wait.Begin();
        if (TimeKeeper.stops.Count > 0)
            return new Run(0, "time stood still as the wait began: " + string.Join(", ", TimeKeeper.stops.Select(t => $"{t.reason} by {t.holder.GetType().Name}")));
        var (standing, stands) = (false, false);
        if (at is { } n)
        {
            Harness.Step(n);
            var struck = involved[figure];
            standing = !struck.isDead;
            Land(blow, struck);
            stands = !struck.isDead;
        }
        var (frames, since) = (0, Time.GameTime);
        while (!(ended > 0 || GoesOn()))
        {
            if (Time.GameTime - since > GameSecondsToGoOn || frames >= MaxFrames)
                return new Run(frames, "held it: " + State(), standing, stands);
            Harness.Step();
            frames++;
        }
        if (ended > 0)
        {
            Harness.RunFor(2f);
            if (ended != 1)
                return new Run(frames, $"ended it {ended} times", standing, stands);
        }
        return new Run(frames, null, standing, stands);
    }

    private static bool GoesOn() => bc.battleStarted && !bc.waiting && Standing(bc.playerCharacter) && Standing(bc.enemyCharacter);

    private static string State()
    {
        string Body(BattleCharacter? b) => b?.character is { } f
            ? $"{f.characterDefinition.characterName} at {f.hitPoints} playing \"{b.animator.GetCurrentStateInfo(0).Name}\""
            : "none";
        return $"waiting {bc.waiting}, started {bc.battleStarted}, player {Body(bc.playerCharacter)}, enemy {Body(bc.enemyCharacter)}, " +
            $"rigs playing {bc.playerBattleCamera?.isPlaying}/{bc.enemyBattleCamera?.isPlaying}, casting {bc.playerActionMeter?.isCasting}/{bc.enemyActionMeter?.isCasting}";
    }

    // The waits.

    /// <summary>Runs to the battle's start and switches the opponent's computer off (the player's side has none).</summary>
    internal static void Started()
    {
        RunUntilStarted();
        bc.enemyActionMeter!.GetComponent<PlayerAI>()!.isEnabled = false;
    }

    /// <summary>The intro, from its first step to the battle's start: both openers.</summary>
    public static readonly SweptWait Intro = new("the intro",
        revive => ([Make(Sample.Kestrix, revive), Make(Sample.Glimmora, revive)], [Make(Sample.Brindlepup, revive), Make(Sample.Gearvolt, revive)]),
        () =>
        {
            var started = false;
            bc.BattleIntroStarted += () =>
            {
                started = true;
                bc.enemyActionMeter!.GetComponent<PlayerAI>()!.isEnabled = false;
            };
            Harness.RunUntil(() => started, 600, what: "the intro");
            return [bc.playerParty[0], bc.enemyParty[0]];
        });

    /// <summary>A swap the side asks for, or the one a fall of its front figure brings: the leaving and the entering figure.</summary>
    public static SweptWait Swap(bool player, bool afterFall) => new(
        $"{(player ? "the player's" : "the opponent's")} swap{(afterFall ? " after a fall" : "")}",
        revive =>
        {
            Character[] own = [Make(Sample.Kestrix, revive), Make(Sample.Glimmora, revive)];
            Character[] other = [Make(Sample.Brindlepup, revive), Make(Sample.Gearvolt, revive)];
            return player ? (own, other) : (other, own);
        },
        () =>
        {
            Started();
            var party = player ? bc.playerParty : bc.enemyParty;
            if (afterFall)
                FellForGood(party[0]);
            else
                (player ? bc.playerPortraits : bc.enemyPortraits)!.SelectCharacter(party[1], false);
            Assert.True(bc.waiting, "the swap did not start");
            return [party[0], party[1]];
        });

    /// <summary>The fall of a side's last figure to the battle's end: the fallen figure and the other side's front one.</summary>
    public static SweptWait End(bool playerFalls) => new(
        $"the end after {(playerFalls ? "the player's" : "the opponent's")} last fall",
        revive =>
        {
            Character[] falling = [Make(Sample.Kestrix, revive)];
            Character[] other = [Make(Sample.Brindlepup, revive), Make(Sample.Gearvolt, revive)];
            return playerFalls ? (falling, other) : (other, falling);
        },
        () =>
        {
            Started();
            var (falling, other) = playerFalls ? (bc.playerParty[0], bc.enemyParty[0]) : (bc.enemyParty[0], bc.playerParty[0]);
            FellForGood(falling);
            Assert.True(bc.waiting, "the end did not begin");
            return [falling, other];
        });

    /// <summary>The abilities' waits in so many groups, one a class, so that the groups run side by side.</summary>
    public const int AbilityGroups = 8;

    /// <summary>The waits of every <see cref="AbilityGroups"/>th ability, from the given one.</summary>
    public static IEnumerable<SweptWait> AbilityGroup(int group) => Abilities().Where((_, i) => i % AbilityGroups == group);

    /// <summary>Every ability a shipped kind or form holds, and each charge of one that takes charges, cast on alternate sides.</summary>
    public static List<SweptWait> Abilities()
    {
        var abilities = ShippedAbilities();
        var list = new List<SweptWait>();
        foreach (var uid in SlottedAbilityUids())
        {
            var record = abilities.First(a => (int)a!["uid"]! == uid)!;
            var charges = (int?)record["numChargesRequired"] ?? 0;
            for (var charge = 0; charge < Math.Max(1, charges); charge++)
                list.Add(Ability(uid, (string)record["abilityName"]!, charges > 1 ? charge : -1, player: list.Count % 2 == 0));
        }
        return list;
    }

    /// <summary>The ability's use (its <paramref name="charge"/>th charge, from 0, when it takes charges), from its use to the battle going on: caster and target.</summary>
    private static SweptWait Ability(int uid, string name, int charge, bool player) => new(
        $"{name}{(charge >= 0 ? $" (charge {charge + 1})" : "")} cast by {(player ? "the player" : "the opponent")}",
        revive =>
        {
            var caster = EverySlotFilled(Carrier(uid).kind, revive ? SecondWind : -1);
            Character[] own = [caster, Make(Sample.Glimmora, revive)];
            Character[] other = [Sturdy(Sample.Pindle, revive), Sturdy(Sample.Brindlepup, revive)];
            return player ? (own, other) : (other, own);
        },
        () =>
        {
            Started();
            foreach (var f in bc.playerParty.Concat(bc.enemyParty))
                f.tempDodgeBonus = -1000;
            var meter = (player ? bc.playerActionMeter : bc.enemyActionMeter)!;
            var caster = meter.character!.character!;
            var ability = Sample.Ability(uid);
            if (Carrier(uid).form is { } form)
                Use(meter, caster.abilities.Find(a => a.type == AbilityType.Transformation && a.stringValue1 == form.id)!);
            for (var c = 0; c < charge; c++)
                Use(meter, ability);
            var used = false;
            meter.AbilityUsed += (_, _, a) => used |= ReferenceEquals(a, ability);
            Press(meter, ability);
            Harness.RunUntil(() => used, 600, what: name + " to be used");
            return [caster, (player ? bc.enemyCharacter : bc.playerCharacter)!.character!];
        });

    /// <summary>A fall the figure does not get up from: a Second Wind wearer falls twice.</summary>
    private static void FellForGood(Character f)
    {
        Fell(f);
        if (!f.isDead)
            Fell(f);
    }

    internal static void Press(ActionMeter meter, AbilityData ability)
    {
        var button = ButtonOf(meter, ability.abilityName);
        Fill(meter);
        Harness.RunUntil(() => button.isActivated && !bc.waiting, 120, what: ability.abilityName + "'s button to light");
        meter.HandlePressed(button);
    }

    /// <summary>Presses the ability and runs until it has finished and the battle goes on.</summary>
    internal static void Use(ActionMeter meter, AbilityData ability)
    {
        var finished = false;
        meter.AbilityFinished += (_, _, a) => finished |= ReferenceEquals(a, ability);
        Press(meter, ability);
        Harness.RunUntil(() => finished && !bc.waiting, 1200, what: ability.abilityName + " to finish");
    }
}
