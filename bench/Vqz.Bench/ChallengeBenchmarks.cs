using BenchmarkDotNet.Attributes;
using Vqz.Engine.Loop;
using Vqz.Game.Battle;
using Vqz.Game.Core;
using Vqz.Game.Data;
using Vqz.Game.Modes;

namespace Vqz.Bench;

/// <summary>
/// A whole challenge battle under each rule, the computer playing both sides on a fixed seed, from the hand-over to
/// the result. The reciprocal of the mean is the number of such battles one core runs per second.
/// </summary>
[MemoryDiagnoser]
public class ChallengeBenchmarks
{
    private const float Frame = 1f / 60f;

    [Params(ChallengeModeType.ChatteringTeeth, ChallengeModeType.CrazyTofu, ChallengeModeType.Waffles, ChallengeModeType.DanceParty,
        ChallengeModeType.SkillChill, ChallengeModeType.HotPotato, ChallengeModeType.FigFlipper, ChallengeModeType.BossFight,
        ChallengeModeType.SurpriseSquad, ChallengeModeType.KeepItClassy)]
    public ChallengeModeType Rule { get; set; }

    private ChallengeModeDefinition definition = null!;

    [GlobalSetup]
    public void PickRule()
    {
        BenchWorld.Reset(1);
        GameSetup.Configure();
        definition = GameManager.instance.challengeModeDatabase?.GetItem(Rule)
            ?? throw new InvalidOperationException($"The shipped rule sets have none of type {Rule}.");
    }

    /// <summary>The rule's easy block on the sample 3-versus-3 battle; answers the frames it took.</summary>
    [Benchmark]
    public int ChallengeBattle()
    {
        BenchWorld.Reset(7);
        GameSetup.Configure();
        ChallengeModeManager.isChallengeModeActive = true;
        ChallengeModeManager.modeDefinition = definition;
        ChallengeModeManager.currentModeValues = definition.easyModeValues;
        BattleBenchmarks.HandOver(BattleType.Challenge);
        GameLoop.Step(Frame);
        var bc = BattleController.instance!;
        bc.playerActionMeter!.SceneObject.AddComponent<PlayerAI>();
        var frames = 0;
        for (; frames < 60 * 60 * 20 && !bc.battleEnded; frames++)
            GameLoop.Step(Frame);
        if (!bc.battleEnded)
            throw new InvalidOperationException($"The {Rule} battle did not end.");
        return frames;
    }

    [GlobalCleanup]
    public void EndWorld() => BenchWorld.End();
}
