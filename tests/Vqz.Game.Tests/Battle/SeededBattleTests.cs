using System.Globalization;
using System.Text;
using Vqz.Engine.Testing;
using Vqz.Game.Core;
using static Vqz.Game.Tests.Battle.BattleKit;

namespace Vqz.Game.Tests.Battle;

/// <summary>
/// Whole computer-versus-computer battles on fixed seeds, pinned line for line: the frame loop's bookkeeping may get
/// faster, but a seed must keep giving the same battle.
/// </summary>
public sealed class SeededBattleTests : WorldTest
{
    /// <summary>
    /// Plays the battle to its end and describes it: outcome, frames, every cast and swap in order (folded into a
    /// checksum so that the line stays short) and who stood at the end with their hit points.
    /// </summary>
    private static string Play(int seed)
    {
        LoadAiVersusAi(seed);
        var trace = new StringBuilder();
        var casts = 0;
        foreach (var meter in new[] { bc.playerActionMeter!, bc.enemyActionMeter! })
        {
            var side = ReferenceEquals(meter, bc.playerActionMeter) ? 'P' : 'E';
            meter.AbilityUsed += (_, caster, ability) =>
            {
                casts++;
                trace.Append(side).Append(caster?.characterDefinition.characterName).Append(':').Append(ability.abilityName).Append(';');
            };
        }
        bc.CharacterSwappedIn += f => trace.Append("S:").Append(f.characterDefinition.characterName).Append(';');
        var standing = "";
        bc.BattleEnded += () => standing = string.Join(", ", bc.playerParty.Concat(bc.enemyParty).Where(f => !f.isDead)
            .Select(f => string.Create(CultureInfo.InvariantCulture, $"{f.characterDefinition.characterName} {f.hitPoints}/{f.maxHitPoints}")));
        var frames = Harness.RunUntil(() => bc.battleEnded, 60 * 60 * 20, what: "the battle's end");
        return string.Create(CultureInfo.InvariantCulture,
            $"{(bc.outcome == true ? "victory" : "defeat")} after {frames} frames, {casts} casts #{Fnv(trace.ToString()):x8}; standing: {standing}");
    }

    private static uint Fnv(string s)
    {
        var h = 2166136261u;
        foreach (var ch in s)
            h = (h ^ ch) * 16777619u;
        return h;
    }

    [Theory]
    [InlineData(1, "victory after 3737 frames, 9 casts #92ed1155; standing: Glimmora 24/24, Zorrah 23/23")]
    [InlineData(2, "victory after 5392 frames, 18 casts #a8903b6b; standing: Glimmora 1/24, Zorrah 23/23")]
    [InlineData(3, "defeat after 3475 frames, 8 casts #0b1f215c; standing: Gearvolt 10/22, Ozwin 24/24")]
    [InlineData(4, "victory after 4123 frames, 11 casts #e7edcfd0; standing: Zorrah 23/23")]
    [InlineData(5, "victory after 4979 frames, 14 casts #b1c6a257; standing: Glimmora 13/24, Zorrah 15/23")]
    [InlineData(6, "victory after 4219 frames, 10 casts #1f671907; standing: Kestrix 26/26, Glimmora 13/24, Zorrah 23/23")]
    public void A_seed_gives_the_same_battle(int seed, string expected) => Assert.Equal(expected, Play(seed));
}
