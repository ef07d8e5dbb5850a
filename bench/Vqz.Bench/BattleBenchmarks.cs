using System.Runtime.CompilerServices;
using BenchmarkDotNet.Attributes;
using Vqz.Engine.Diagnostics;
using Vqz.Engine.Loop;
using Vqz.Engine.Scene;
using Vqz.Game.Battle;
using Vqz.Game.BattleScreens;
using Vqz.Game.Core;
using Vqz.Game.Data;

namespace Vqz.Bench;

/// <summary>
/// The battle's cost: a steady frame of a running fight, a 600-frame window early in a fight and a later 1,200-frame
/// window of it once warm, the set-up from handing over the definition to the first fight frame (in a booted world,
/// and straight after a world reset), a whole battle played through the buttons, and whole AI-versus-AI battles over
/// a fixed set of seeds (per battle, and per frame of those battles; the reciprocal of the per-battle mean is the
/// number of such battles one core runs per second). What depends on the battle content (how long the seeded
/// battles take, where the windows' fight has its final blow, where the meters' first buttons sit) is played out or
/// read from today's content, never written down here.
/// </summary>
[MemoryDiagnoser]
public class BattleBenchmarks
{
    private const float Frame = 1f / 60f;

    /// <summary>The seeds of the AI-versus-AI battles.</summary>
    internal const int SeedBattles = 6;
    private static readonly int[] Seeds = [.. Enumerable.Range(1, SeedBattles)];

    /// <summary>The longest a seeded battle may take before it counts as one that does not end (20 minutes).</summary>
    private const int MostBattleFrames = 60 * 60 * 20;

    /// <summary>The early window: this many frames after the first fight frame, this long.</summary>
    private const int WindowStart = 600;
    private const int Window = 600;

    /// <summary>
    /// The late window: the 1,200 frames of the same fight that end where its final blow lands (the last wait before
    /// the battle ends, the final death's), when what it casts with has long been used; it starts no earlier than
    /// the early window.
    /// </summary>
    private const int LateWindow = 1200;

    /// <summary>Hands over the 3-versus-3 battle of the sample figures and loads the scene (no frame stepped).</summary>
    internal static void HandOver(BattleType type = BattleType.Normal)
    {
        var definition = new BattleDefinition(type);
        foreach (var kind in new[] { 4, 1, 10 })
            definition.enemyTeam.Add(new Character(BattleScene.TestFigure(kind, 3)));
        Player.instance.activeTeam.Clear();
        foreach (var kind in new[] { 0, 3, 5 })
            Player.instance.activeTeam.Add(new Character(BattleScene.TestFigure(kind, 3)));
        BattleController.battleDefinition = definition;
        SceneManager.LoadSceneNow(BattleController.SceneName);
    }

    private static void ResetWorld(int seed)
    {
        BenchWorld.Reset(seed);
        GameSetup.Configure();
    }

    /// <summary>Steps until the battle has started: the frame after is the first fight frame.</summary>
    private static BattleController StepToFight()
    {
        for (var i = 0; i < 1200 && BattleController.instance is not { battleStarted: true }; i++)
            GameLoop.Step(Frame);
        return BattleController.instance is { battleStarted: true } bc ? bc : throw new InvalidOperationException("The battle did not start.");
    }

    /// <summary>A seeded battle with the computer on both sides, stepped to its first fight frame.</summary>
    private static BattleController StartAiBattle(int seed)
    {
        ResetWorld(seed);
        HandOver();
        GameLoop.Step(Frame);
        BattleController.instance!.playerActionMeter!.SceneObject.AddComponent<PlayerAI>();
        return StepToFight();
    }

    private static void RequireRunning(BattleController bc, string what)
    {
        if (!bc.isBattleRunning)
            throw new InvalidOperationException($"The battle is not running {what}.");
    }

    /// <summary>The fight the windows play: its seed and where its late window starts, frames after the first fight frame.</summary>
    private readonly record struct WindowFight(int Seed, int LateStart);

    /// <summary>
    /// Plays the seeds' fights from their first fight frame until one has room for both windows (its final blow at
    /// least the early window's start plus the late window's length in) and a cast and a damage text in each: the
    /// first such seed is the windows' fight. Today's battles decide it; a content change that leaves no seed so
    /// fails the set-up, naming what each lacked.
    /// </summary>
    private static WindowFight FindWindowFight()
    {
        var lacks = new List<string>();
        foreach (var seed in Seeds)
        {
            var bc = StartAiBattle(seed);
            var (casts, texts) = (new List<int>(), new List<int>());
            var frame = 0;
            foreach (var meter in new[] { bc.playerActionMeter!, bc.enemyActionMeter! })
                meter.AbilityUsed += (_, _, _) => casts.Add(frame);
            var (finalBlow, waited, shown) = (-1, false, DamageText.showing.Count);
            for (; frame < MostBattleFrames && !bc.battleEnded; frame++)
            {
                GameLoop.Step(Frame);
                if (DamageText.showing.Count > shown)
                    texts.Add(frame);
                shown = DamageText.showing.Count;
                if (bc.waiting && !waited)
                    finalBlow = frame + 1;
                waited = bc.waiting;
            }
            if (!bc.battleEnded)
                throw new InvalidOperationException($"The battle of seed {seed} did not end.");
            var lateStart = finalBlow - LateWindow;
            string? Lack(string window, int from, int to)
            {
                var missing = new[] { ("a cast", casts), ("a damage text", texts) }
                    .Where(k => !k.Item2.Exists(f => f >= from && f < to)).Select(k => k.Item1).ToList();
                return missing.Count == 0 ? null : $"its {window} window ({from}-{to}) has not {string.Join(" nor ", missing)}";
            }
            var lack = lateStart < WindowStart
                ? $"its final blow is {finalBlow} frames in"
                : Lack("early", WindowStart, WindowStart + Window) ?? Lack("late", lateStart, finalBlow);
            if (lack is null)
            {
                Console.WriteLine($"// The windows' fight: seed {seed}; early window {WindowStart}-{WindowStart + Window}, late window {lateStart}-{finalBlow} (its final blow) frames after the first fight frame; it ends at {frame}.");
                return new WindowFight(seed, lateStart);
            }
            lacks.Add($"seed {seed}: {lack}");
        }
        throw new InvalidOperationException(
            $"No seeded fight has room for the windows with what they must hold (its final blow at least {WindowStart + LateWindow} frames in): {string.Join("; ", lacks)}.");
    }

    private WindowFight windowFight;
    private BattleController battle = null!;

    /// <summary>Where the steady frames' fills go back to empty: below the lowest button of either meter.</summary>
    private float holdBelow;

    [GlobalSetup(Target = nameof(SteadyBattleFrame))]
    public void SetUpFrame()
    {
        battle = StartAiBattle(1);
        var buttons = battle.playerActionMeter!.abilityButtons.Concat(battle.enemyActionMeter!.abilityButtons)
            .Where(b => b.abilityData is not null).ToList();
        var lowest = buttons.Count > 0 ? buttons.Min(b => b.position) : 0;
        if (lowest <= 0)
            throw new InvalidOperationException("The meters have no button above empty to hold the fills below.");
        holdBelow = 0.8f * lowest / 100f;
        for (var i = 0; i < 600; i++)
            SteadyBattleFrame();
        CheckFrame("after the warm frames");
    }

    [GlobalCleanup(Target = nameof(SteadyBattleFrame))]
    public void CheckFrames()
    {
        try
        {
            CheckFrame("after the measured frames");
        }
        finally
        {
            BenchWorld.End();
        }
    }

    private void CheckFrame(string when)
    {
        RequireRunning(battle, when);
        foreach (var meter in new[] { battle.playerActionMeter!, battle.enemyActionMeter! })
        {
            if (meter.isCasting || meter.GetActivatedAbilityButtons().Count > 0)
                throw new InvalidOperationException($"A meter lit a button or cast {when}: the steady frames are not steady.");
        }
    }

    /// <summary>
    /// One frame of a running fight: both meters filling, bodies idling. The fills are held short of the lowest
    /// button on either side (read from the meters at the set-up), so neither side casts and the fight never ends.
    /// </summary>
    [Benchmark]
    public void SteadyBattleFrame()
    {
        var p = battle.playerActionMeter!;
        var e = battle.enemyActionMeter!;
        if (p.progress >= holdBelow || e.progress >= holdBelow)
        {
            p.progress = 0f;
            e.progress = 0f;
        }
        GameLoop.Step(Frame);
    }

    [GlobalSetup(Targets = [nameof(MidFightWindow), nameof(LateFightWindow)])]
    public void PickWindowFight() => windowFight = FindWindowFight();

    [IterationSetup(Target = nameof(MidFightWindow))]
    public void SetUpWindow()
    {
        battle = StartAiBattle(windowFight.Seed);
        for (var i = 0; i < WindowStart; i++)
            GameLoop.Step(Frame);
        RequireRunning(battle, "at the window's start");
    }

    /// <summary>
    /// The window's own bytes (the mid-fight or the late one): with an iteration set-up the memory diagnoser also
    /// counts bytes of its own per invocation. The last mid-fight window, warm by then, must allocate nothing (the
    /// first ones compile and fill what the process keeps).
    /// </summary>
    private long windowBytes;

    [IterationCleanup(Target = nameof(MidFightWindow))]
    public void CheckWindow() => RequireRunning(battle, "at the window's end");

    [GlobalCleanup(Target = nameof(MidFightWindow))]
    public void ReportWindow()
    {
        BenchWorld.End();
        Console.WriteLine($"// The last mid-fight window allocated {windowBytes} B.");
        if (windowBytes != 0)
        {
            throw new InvalidOperationException(
                $"The last mid-fight window (seed {windowFight.Seed}, frames {WindowStart}-{WindowStart + Window}) allocated {windowBytes} B: a frame in it allocates.");
        }
    }

    [IterationSetup(Target = nameof(LateFightWindow))]
    public void SetUpLateWindow()
    {
        battle = StartAiBattle(windowFight.Seed);
        // As the host runs: it keeps no log lines (a kept log grows its list now and then).
        Log.KeepLines = false;
        for (var i = 0; i < windowFight.LateStart; i++)
            GameLoop.Step(Frame);
        RequireRunning(battle, "at the late window's start");
    }

    [IterationCleanup(Target = nameof(LateFightWindow))]
    public void CheckLateWindow()
    {
        Log.KeepLines = true;
        RequireRunning(battle, "at the late window's end");
    }

    /// <summary>The late window's own bytes, told as the mid-fight window's are (what a late fight still allocates).</summary>
    [GlobalCleanup(Target = nameof(LateFightWindow))]
    public void ReportLateWindow()
    {
        BenchWorld.End();
        Console.WriteLine($"// The last late window allocated {windowBytes} B over {LateWindow} frames.");
    }

    /// <summary>The clean-up of every benchmark here without one of its own.</summary>
    [GlobalCleanup]
    public void EndWorld() => BenchWorld.End();

    /// <summary>
    /// The 1,200 frames of the same fight up to its final blow, with casts, hits and damage texts, once what it casts
    /// with has warmed up (per frame).
    /// </summary>
    [Benchmark(OperationsPerInvoke = LateWindow)]
    public void LateFightWindow()
    {
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < LateWindow; i++)
            GameLoop.Step(Frame);
        windowBytes = GC.GetAllocatedBytesForCurrentThread() - before;
    }

    /// <summary>600 frames ten seconds into a seeded AI-versus-AI fight, with casts, hits and damage texts (per frame).</summary>
    [Benchmark(OperationsPerInvoke = Window)]
    public void MidFightWindow()
    {
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < Window; i++)
            GameLoop.Step(Frame);
        windowBytes = GC.GetAllocatedBytesForCurrentThread() - before;
    }

    /// <summary>The world as the boot leaves it for a battle: the boot-time databases and the player record loaded.</summary>
    [IterationSetup(Target = nameof(SetUp))]
    public void BootForSetUp()
    {
        ResetWorld(1);
        GameManager.instance.Init();
        _ = Player.instance;
    }

    /// <summary>From handing over the definition to the first fight frame: the scene's build, the intro and the squads' spawn.</summary>
    [Benchmark]
    public BattleController SetUp()
    {
        HandOver();
        return StepToFight();
    }

    [IterationSetup(Target = nameof(SetUpAfterReset))]
    public void ResetForSetUp() => ResetWorld(1);

    /// <summary>The same straight after a world reset: the databases and the player record are read inside the set-up.</summary>
    [Benchmark]
    public BattleController SetUpAfterReset()
    {
        HandOver();
        return StepToFight();
    }

    /// <summary>
    /// A whole battle from the scene's load to its result: the player's side presses the lit button furthest along
    /// the bar whenever its meter is full; the opponent plays its own decisions.
    /// </summary>
    [Benchmark]
    public int WholeBattle()
    {
        ResetWorld(7);
        HandOver();
        var bc = StepToFight();
        var frames = 0;
        while (!bc.battleEnded && frames < MostBattleFrames)
        {
            var m = bc.playerActionMeter!;
            if (!bc.waiting && !m.isPaused && !m.isCasting && m.progress >= 0.999f)
            {
                var lit = m.GetActivatedAbilityButtons();
                if (lit.Count > 0)
                    lit[^1].Press();
            }
            GameLoop.Step(Frame);
            frames++;
        }
        return bc.battleEnded ? frames : throw new InvalidOperationException("The battle played through the buttons did not end.");
    }

    /// <summary>
    /// Plays the seeds' battles (which also warms them) and checks they take the frames the per-frame benchmark
    /// divides by, counted when this process read it (<see cref="SeedFramesBenchmarkAttribute"/>): the battles must
    /// play the same way every time for the figures to mean anything.
    /// </summary>
    [GlobalSetup(Targets = [nameof(AiVersusAiBattle), nameof(AiVersusAiFrame)])]
    public void CheckSeedFrames()
    {
        var counted = SeedFrames.Value;
        var frames = PlaySeeds();
        if (frames != counted)
            throw new InvalidOperationException($"The seeded battles took {counted} frames when counted and {frames} now: they do not play the same way twice.");
        Console.WriteLine($"// The seeded battles take {frames} frames.");
    }

    /// <summary>How many frames the seeds' battles take together on today's content, played once per process.</summary>
    internal static readonly Lazy<int> SeedFrames = new(() =>
    {
        try
        {
            return PlaySeeds();
        }
        finally
        {
            // Counted before any benchmark runs (when BenchmarkDotNet reads the attribute), in no benchmark's world.
            BenchWorld.End();
        }
    });

    /// <summary>Plays every seed's battle from its load to the end; answers the frames stepped after the hand-over.</summary>
    internal static int PlaySeeds()
    {
        var frames = 0;
        foreach (var seed in Seeds)
        {
            ResetWorld(seed);
            HandOver();
            GameLoop.Step(Frame);
            var bc = BattleController.instance!;
            bc.playerActionMeter!.SceneObject.AddComponent<PlayerAI>();
            var f = 0;
            for (; f < MostBattleFrames && !bc.battleEnded; f++)
                GameLoop.Step(Frame);
            if (!bc.battleEnded)
                throw new InvalidOperationException($"The battle of seed {seed} did not end.");
            frames += f;
        }
        return frames;
    }

    /// <summary>A complete 3-versus-3 battle with the computer playing both sides (mean over the fixed seeds).</summary>
    [Benchmark(OperationsPerInvoke = SeedBattles)]
    public int AiVersusAiBattle() => PlaySeeds();

    /// <summary>The same battles per frame stepped (set-up included).</summary>
    [SeedFramesBenchmark]
    public int AiVersusAiFrame() => PlaySeeds();
}

/// <summary>
/// A benchmark whose one invocation plays the seeds' battles, reported per frame those battles take: the count is
/// played out from today's content when BenchmarkDotNet reads the attribute (in the process that plans the run; the
/// benchmark's own process gets the count written into its generated code), so no constant goes stale when the
/// battles change. A count that cannot be played leaves one operation rather than stopping every benchmark, and
/// the benchmark's set-up, which plays the same battles, fails with the reason.
/// </summary>
[AttributeUsage(AttributeTargets.Method)]
internal sealed class SeedFramesBenchmarkAttribute : BenchmarkAttribute
{
    public SeedFramesBenchmarkAttribute([CallerLineNumber] int sourceCodeLineNumber = 0, [CallerFilePath] string sourceCodeFile = "")
        : base(sourceCodeLineNumber, sourceCodeFile)
    {
        try
        {
            OperationsPerInvoke = BattleBenchmarks.SeedFrames.Value;
        }
        catch (Exception)
        {
            OperationsPerInvoke = 1;
        }
    }
}
