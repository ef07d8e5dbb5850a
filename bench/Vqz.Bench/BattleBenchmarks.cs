using BenchmarkDotNet.Attributes;
using Vqz.Engine.Loop;
using Vqz.Engine.Scene;
using Vqz.Game;

namespace Vqz.Bench;

/// <summary>
/// The battle's cost: one steady frame with both meters filling, a whole battle played headless, and a whole
/// AI-versus-AI battle (the reciprocal of its mean is the number of such battles one core runs per second).
/// </summary>
[MemoryDiagnoser]
public class BattleBenchmarks
{
    private const float Frame = 1f / 60f;

    private static BattleController Start()
    {
        GameWorld.Reset(7);
        GameSetup.Configure();
        SceneManager.LoadSceneNow(BattleController.SceneName);
        for (var i = 0; i < 1200 && BattleController.instance is not { battleStarted: true }; i++)
            GameLoop.Step(Frame);
        return BattleController.instance ?? throw new InvalidOperationException("The battle did not start.");
    }

    private BattleController battle = null!;

    [GlobalSetup(Target = nameof(SteadyBattleFrame))]
    public void SetUpFrame()
    {
        battle = Start();
        for (var i = 0; i < 60; i++)
            GameLoop.Step(Frame);
    }

    /// <summary>One frame of a running battle: both meters filling, bodies idling, no ability playing.</summary>
    [Benchmark]
    public void SteadyBattleFrame()
    {
        // Keep the fills between the buttons' positions, so the frame stays a steady one.
        var p = battle.playerActionMeter!;
        var e = battle.enemyActionMeter!;
        if (p.progress >= 0.69f)
        {
            p.progress = 0.46f;
            e.progress = 0.46f;
        }
        GameLoop.Step(Frame);
    }

    /// <summary>
    /// A whole battle from the scene's load to its result: the player's side presses the lit button furthest along
    /// the bar whenever its meter is full; the opponent plays its own decisions.
    /// </summary>
    [Benchmark]
    public int WholeBattle()
    {
        var bc = Start();
        var frames = 0;
        while (BattleController.battleResult is null && frames < 60 * 600)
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

    private int seed;

    /// <summary>A complete 3-versus-3 battle with the computer playing both sides.</summary>
    [Benchmark]
    public bool? AiVersusAiBattle()
    {
        GameWorld.Reset(++seed);
        GameSetup.Configure();
        var definition = new BattleDefinition(BattleType.Normal);
        foreach (var kind in new[] { 4, 1, 10 })
            definition.enemyTeam.Add(new Character(BattleScene.TestFigure(kind, 3)));
        Player.instance.activeTeam.Clear();
        foreach (var kind in new[] { 0, 3, 5 })
            Player.instance.activeTeam.Add(new Character(BattleScene.TestFigure(kind, 3)));
        BattleController.battleDefinition = definition;
        SceneManager.LoadSceneNow(BattleController.SceneName);
        GameLoop.Step(Frame);
        var bc = BattleController.instance!;
        bc.playerActionMeter!.SceneObject.AddComponent<PlayerAI>();
        for (var f = 0; f < 60 * 60 * 20 && !bc.battleEnded; f++)
            GameLoop.Step(Frame);
        return bc.outcome;
    }
}
