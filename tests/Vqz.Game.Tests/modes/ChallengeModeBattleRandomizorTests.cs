/*
 * Checks how challenge mode picks an enemy team against the player's figures, and which characters
 * its gate lets through. The team test applies that same gate to the enemies it gets back.
 */
using Vqz.Game.Tests.data;

namespace Vqz.Game.Tests.modes;

public sealed class ChallengeModeBattleRandomizorTests : WorldTest
{
    [Theory]
    [InlineData(new[] { Sample.Glimmora }, new[] { CharacterClass.DarkArts })]
    [InlineData(new[] { Sample.Glimmora, Sample.Gearvolt, Sample.Zorrah }, new[] { CharacterClass.DarkArts, CharacterClass.Super })]
    public void The_classy_team_answers_the_team_by_class_with_three_distinct_battle_ready_allowed_kinds(int[] kinds, CharacterClass[] expected)
    {
        var team = kinds.Select(k => Sample.Figure(k)).ToList();
        // One draw could meet the rules by luck, so the team is drawn 20 times and each draw must
        // pass every check.
        for (var draw = 0; draw < 20; draw++)
        {
            var enemies = ChallengeModeBattleRandomizor.GetClassyEnemyCharacters(team);

            Assert.Equal(3, enemies.Count);
            Assert.Equal(3, enemies.Select(f => f.characterDefinition.uid).Distinct().Count());
            Assert.All(enemies, f => Assert.True(f.characterDefinition.canUseInBattle && ChallengeModeBattleRandomizor.CharacterAllowed(f.characterDefinition)));
            // Both ends count, so levels 8 and 12 are accepted.
            Assert.All(enemies, f => Assert.InRange(f.level, 8, 12));
            foreach (var cls in expected)
                Assert.Contains(enemies, f => f.characterClass == cls);
        }
    }

    [Theory]
    [InlineData("Dezezu Dov", false)]
    [InlineData("Mr. Pompok", false)]
    [InlineData("Glimmora", true)]
    public void The_figure_gate_refuses_kinds_before_their_mission_and_one_kind_always(string name, bool allowed)
    {
        // First throws when no character bears the name, so a renamed character fails here and not
        // as a wrong answer from the gate.
        var kind = GameManager.instance.characterDatabase!.characters.First(c => c.characterName == name);

        Assert.Equal(allowed, ChallengeModeBattleRandomizor.CharacterAllowed(kind));
    }
}
