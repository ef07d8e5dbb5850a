using BenchmarkDotNet.Attributes;
using Vqz.Engine.Diagnostics;
using Vqz.Engine.Loop;
using Vqz.Engine.Scene;
using Vqz.Game.Battle;
using Vqz.Game.Core;
using Vqz.Game.Data;

namespace Vqz.Bench;

/// <summary>
/// The battle's cost: a steady frame of a running fight, a 600-frame window in the middle of a fight and a later
/// 1,200-frame window of it once warm, the set-up from
/// handing over the definition to the first fight frame (in a booted world, and straight after a world reset), a whole
/// battle played through the buttons, and whole
/// AI-versus-AI battles over a fixed set of seeds (per battle, and per frame of those battles; the reciprocal of the
/// per-battle mean is the number of such battles one core runs per second).
/// </summary>
[MemoryDiagnoser]
public class BattleBenchmarks
{
    private const float Frame = 1f / 60f;

    /// <summary>The seeds of the AI-versus-AI battles, and how many frames those battles take together.</summary>
    private static readonly int[] Seeds = [1, 2, 3, 4, 5, 6];
    internal const int SeedBattles = 6;
    private const int SeedFrames = 35_143;

    /// <summary>Where the mid-fight window starts, in frames after the first fight frame.</summary>
    private const int WindowStart = 600;
    private const int Window = 600;

    /// <summary>
    /// The late window: seed 1 fifty seconds into its fight, when every pooled effect, text and routine it casts with
    /// has been used once; its casts, a swap and their hits and damage texts fall inside.
    /// </summary>
    private const int LateWindowStart = 3000;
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

    private BattleController battle = null!;

    [GlobalSetup(Target = nameof(SteadyBattleFrame))]
    public void SetUpFrame()
    {
        battle = StartAiBattle(1);
        for (var i = 0; i < 600; i++)
            SteadyBattleFrame();
        RequireRunning(battle, "after the warm frames");
    }

    [GlobalCleanup(Target = nameof(SteadyBattleFrame))]
    public void CheckFrame() => RequireRunning(battle, "after the measured frames");

    /// <summary>
    /// One frame of a running fight: both meters filling, bodies idling. The fills are held short of the first
    /// button on either side (player 20 %, enemy 10 %), so neither side casts and the fight never ends.
    /// </summary>
    [Benchmark]
    public void SteadyBattleFrame()
    {
        var p = battle.playerActionMeter!;
        var e = battle.enemyActionMeter!;
        if (p.progress >= 0.08f || e.progress >= 0.08f)
        {
            p.progress = 0f;
            e.progress = 0f;
        }
        GameLoop.Step(Frame);
    }

    [IterationSetup(Target = nameof(MidFightWindow))]
    public void SetUpWindow()
    {
        battle = StartAiBattle(1);
        for (var i = 0; i < WindowStart; i++)
            GameLoop.Step(Frame);
        RequireRunning(battle, "at the window's start");
    }

    /// <summary>
    /// The window's own bytes: with an iteration set-up the memory diagnoser also counts a few hundred bytes of its own
    /// per invocation (shown as about 1 B per frame here). The last window, warm by then, must allocate nothing (the
    /// first ones compile and fill what the process keeps).
    /// </summary>
    private long windowBytes;

    [IterationCleanup(Target = nameof(MidFightWindow))]
    public void CheckWindow() => RequireRunning(battle, "at the window's end");

    [GlobalCleanup(Target = nameof(MidFightWindow))]
    public void ReportWindow()
    {
        Console.WriteLine($"// The last mid-fight window allocated {windowBytes} B.");
        if (windowBytes != 0)
            throw new InvalidOperationException($"The last mid-fight window allocated {windowBytes} B.");
    }

    [IterationSetup(Target = nameof(LateFightWindow))]
    public void SetUpLateWindow()
    {
        battle = StartAiBattle(1);
        // As the host runs: it keeps no log lines (a kept log grows its list now and then).
        Log.KeepLines = false;
        for (var i = 0; i < LateWindowStart; i++)
            GameLoop.Step(Frame);
        RequireRunning(battle, "at the late window's start");
    }

    [IterationCleanup(Target = nameof(LateFightWindow))]
    public void CheckLateWindow()
    {
        Log.KeepLines = true;
        RequireRunning(battle, "at the late window's end");
    }

    /// <summary>1,200 frames of the same fight later on, once what it casts with has warmed up (per frame).</summary>
    [Benchmark(OperationsPerInvoke = LateWindow)]
    public void LateFightWindow()
    {
        for (var i = 0; i < LateWindow; i++)
            GameLoop.Step(Frame);
    }

    /// <summary>600 frames in the middle of a seeded AI-versus-AI fight, with its casts, swaps and damage texts.</summary>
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
        while (!bc.battleEnded && frames < 60 * 600)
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
        return frames;
    }

    [GlobalSetup(Targets = [nameof(AiVersusAiBattle), nameof(AiVersusAiFrame)])]
    public void CheckSeedFrames()
    {
        var frames = PlaySeeds();
        if (frames != SeedFrames)
            throw new InvalidOperationException($"The seeded battles took {frames} frames, not {SeedFrames}: update the constant.");
    }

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
            for (; f < 60 * 60 * 20 && !bc.battleEnded; f++)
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
    [Benchmark(OperationsPerInvoke = SeedFrames)]
    public int AiVersusAiFrame() => PlaySeeds();
}
