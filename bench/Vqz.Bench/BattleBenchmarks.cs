using BenchmarkDotNet.Attributes;
using Vqz.Engine.Loop;
using Vqz.Engine.Scene;
using Vqz.Game;

namespace Vqz.Bench;

/// <summary>
/// One complete headless 3-versus-3 battle per operation, the computer playing both sides: the reciprocal of the
/// mean is the number of AI-versus-AI battles one core runs per second.
/// </summary>
[MemoryDiagnoser]
public class BattleBenchmarks
{
    private const float Delta = 1f / 60f;
    private int _seed;

    [Benchmark]
    public bool? AiVersusAiBattle()
    {
        GameWorld.Reset(++_seed);
        GameSetup.Configure();
        var definition = new BattleDefinition(BattleType.Normal);
        foreach (var kind in new[] { 4, 1, 10 })
            definition.enemyTeam.Add(new Character(BattleScene.TestFigure(kind, 3)));
        Player.instance.activeTeam.Clear();
        foreach (var kind in new[] { 0, 3, 5 })
            Player.instance.activeTeam.Add(new Character(BattleScene.TestFigure(kind, 3)));
        BattleController.battleDefinition = definition;
        SceneManager.LoadSceneNow(BattleController.SceneName);
        GameLoop.Step(Delta);
        var bc = BattleController.instance!;
        bc.playerActionMeter!.SceneObject.AddComponent<PlayerAI>();
        for (var f = 0; f < 60 * 60 * 20 && !bc.battleEnded; f++)
            GameLoop.Step(Delta);
        return bc.outcome;
    }
}
