using Vqz.Engine.Testing;
using Vqz.Game.Battle;
using Vqz.Game.Data;
using static Vqz.Game.Tests.Battle.BattleKit;

namespace Vqz.Game.Tests.Battle;

/// <summary>
/// Every shipped kind can hurt the other side: a battle of a kind against itself, the computer on both sides, ends.
/// A kind whose abilities cannot deal damage never ends that battle, and a player holding it could only leave.
/// </summary>
public sealed class BattleEndsTests : WorldTest
{
    /// <summary>Five game minutes: the slowest mirror of the shipped kinds ends in under three.</summary>
    private const int Bound = 60 * 60 * 5;

    /// <summary>Every kind of the shipped figure data that is in play, read from the file so that a new kind gets its row.</summary>
    public static TheoryData<int, string> Kinds()
    {
        var rows = new TheoryData<int, string>();
        foreach (var kind in ShippedKinds())
        {
            if (kind!["isActive"]?.GetValue<bool>() != false)
                rows.Add(kind["uid"]!.GetValue<int>(), kind["characterName"]!.GetValue<string>());
        }
        return rows;
    }

    /// <summary>A figure of the kind with its first abilities: two at level 1, three once the third is unlocked (a kind of two slots holds two).</summary>
    private static Character Figure(int kind, int abilities)
    {
        var data = BattleScene.TestFigure(kind, 3);
        data.abilityUIDs = data.abilityUIDs[..Math.Min(abilities, data.abilityUIDs.Count)];
        return new Character(data);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_battle_of_a_kind_against_itself_ends(int kind, string name)
    {
        foreach (var abilities in new[] { 2, 3 })
        {
            LoadAiVersusAi(1, () => [Figure(kind, abilities)], () => [Figure(kind, abilities)]);
            var frames = 0;
            while (!bc.battleEnded && frames < Bound)
            {
                Harness.Step();
                frames++;
            }
            Assert.True(bc.battleEnded,
                $"{name} against {name} with {abilities} abilities ({string.Join(", ", bc.playerParty[0].abilities.Select(a => a.abilityName))}) "
                + $"has not ended after {Bound / 60} game seconds: {bc.playerParty[0].hitPoints} and {bc.enemyParty[0].hitPoints} hit points");
        }
    }
}
