/*
 * Feeds a BattleWatcher's lines into a list and checks that a figure carried through several
 * battles is still reported once per event.
 */
using Vqz.Engine.Testing;
using Vqz.Game.Abilities.Effects;
using Vqz.Game.Battle;
using Vqz.Game.Tests.Data;
using Vqz.Host;
using static Vqz.Game.Tests.Battle.BattleKit;

namespace Vqz.Game.Tests.Host;

public sealed class BattleWatcherTests : WorldTest
{
    [Fact]
    public void A_figure_that_fought_earlier_battles_is_announced_once_as_it_falls_and_as_its_effects_come_and_go()
    {
        var lines = new List<string>();
        var watcher = new BattleWatcher(lines.Add, autoplay: false);
        var kestrix = Make(Sample.Kestrix);
        // The same Kestrix enters all three battles under one watcher, so anything the watcher
        // kept per battle for that figure could show up as repeated lines.
        for (var battle = 0; battle < 3; battle++)
        {
            Load([kestrix, Make(Sample.Glimmora)], [Sturdy(Sample.Brindlepup)]);
            Harness.RunUntil(() =>
            {
                watcher.BeforeFrame();
                return bc.battleStarted;
            }, 1200, what: "the battle's start");
        }
        // Drops what the battle starts printed, because the comparison below is with the entire
        // list: a doubled, extra or reordered line fails.
        lines.Clear();

        StatusEffectManager.instance.AddCharacterStatusEffect(kestrix, new Cute(kestrix, bc.playerActionMeter!, 30f));
        Fell(kestrix);

        Assert.Equal(
        [
            "[battle] status effect on: player Kestrix Cute",
            "[battle] status effect off: player Kestrix Cute",
            "[battle] knock-out: player Kestrix",
        ], lines);
    }
}
