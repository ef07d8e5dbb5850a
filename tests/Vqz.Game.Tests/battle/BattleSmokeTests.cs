/*
 * Loads the battle scene, waits for the battle to start, runs 300 more frames and reports the
 * player's meter, its ability buttons and the log through the failure message.
 */
using Vqz.Engine.Diagnostics;
using Vqz.Engine.Scene;
using Vqz.Engine.Testing;

namespace Vqz.Game.Tests.battle;

public sealed class BattleSmokeTests : WorldTest
{
    [Fact]
    public void Smoke()
    {
        SceneManager.LoadSceneNow(BattleController.SceneName);
        var n = Harness.RunUntil(() => BattleController.instance is { battleStarted: true }, 2000, what: "start");
        var bc = BattleController.instance!;
        var m = bc.playerActionMeter!;
        Harness.Step(300);
        var s = $"frames {n} fill {m.progress} lit {m.GetActivatedAbilityButtons().Count} buttons {string.Join(",", m.abilityButtons.Select(b => b.position + ":" + b.abilityData?.abilityName + ":" + b.SceneObject.ActiveSelf))}\n";
        // Repeated log lines are merged before the cut at 80, so one frequent message can't crowd
        // out the rest.
        Assert.Fail(s + string.Join("\n", Log.Lines.Select(l => l.ToString()).Distinct().Take(80)));
    }
}
