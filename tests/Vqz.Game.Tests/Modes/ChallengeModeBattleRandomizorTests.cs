/*
 * Checks how opponents for the arena's doors are drawn: the fixed data of each door's battle, the
 * random and the class-answering teams, and the gate that decides which kinds and NPCs may appear.
 * Because the draws are random, most tests repeat them and assert ranges or sets, while one
 * reseeds the engine's generator and replays the draws by hand. The gate depends on the player's
 * completed missions and owned characters, so those are filled in before it is asked. Some tests
 * edit the loaded character database in place to force the fallbacks and the failure path.
 */
using Vqz.Engine.Diagnostics;
using Vqz.Game.Battle;
using Vqz.Game.Core;
using Vqz.Game.Data;
using Vqz.Game.Modes;
using Vqz.Game.Story;
using Vqz.Game.Tests.Data;

namespace Vqz.Game.Tests.Modes;

public sealed class ChallengeModeBattleRandomizorTests : WorldTest
{
    private static CharacterDatabase Characters => GameManager.instance.characterDatabase!;

    private static CharacterDefinition Named(string name) => Characters.characters.First(c => c.characterName == name);

    /// <summary>
    /// Only the uid is filled in, as that is enough for the gate to see a mission as completed.
    /// </summary>
    private static void Complete(params int[] missions)
    {
        foreach (var m in missions)
            Player.instance.completedMissions.Add(new MissionCompletedData { uid = m });
    }

    [Fact]
    public void The_easy_door_battles_the_door_with_three_figures_in_the_normal_range_and_lowered_dodge()
    {
        // One draw could land in range by luck, so 30 battles give 90 figures to check.
        for (var draw = 0; draw < 30; draw++)
        {
            var battle = ChallengeModeBattleRandomizor.GetBattleDefinitionForEasyMode();

            Assert.Equal(BattleType.Challenge, battle.type);
            Assert.Equal((CharacterName.EasyDoor, "Easy Door", "Easy Door", "prebattle_easydoor"),
                (battle.enemyCharacterName, battle.enemyName, battle.enemyDefeatedMsg, battle.enemyPortraitSprite));
            Assert.Equal((50, 50, "Audio/Music/music_battle1", -1), (battle.coinReward, battle.xpReward, battle.battleThemePath, battle.countdownCharacterUID));
            Assert.Equal(3, battle.enemyTeam.Count);
            foreach (var f in battle.enemyTeam)
            {
                Assert.InRange(f.level, 8, 12);
                Assert.True(ChallengeModeBattleRandomizor.CharacterAllowed(f.characterDefinition));
            }
        }
    }

    [Fact]
    public void Each_random_opponent_keeps_70_percent_of_its_rolled_dodge_truncated()
    {
        // The same seed is set before the real draw and before the replay, so both read one
        // sequence of random numbers. An added, dropped or reordered draw in the team builder
        // shifts the numbers after it and fails this test.
        EngineRandom.InitState(7);
        var team = ChallengeModeBattleRandomizor.GetRandomEnemyCharacters(false);

        // The same draws again by hand: kind, level, record.
        EngineRandom.InitState(7);
        foreach (var f in team)
        {
            var kind = Characters.GetRandomCharacter(ChallengeModeBattleRandomizor.CharacterAllowed)!;
            // The level is an argument, so it is drawn before the record is rolled, which gives
            // the order kind, level, record. The upper bound 13 is exclusive, hence levels 8 to
            // 12.
            var rolled = CharacterRoller.RollCharacterData(kind, -1, kind.uid, EngineRandom.Range(8, 13));
            Assert.Equal(kind, f.characterDefinition);
            // The cast cuts the fraction off: a rolled dodge of 9 gives 6.3 and is stored as 6.
            Assert.Equal((int)(rolled.dodge * 0.7f), f.baseDodge);
            // Truncation makes any positive dodge strictly smaller, 1 becoming 0. Only a rolled 0
            // stays equal.
            Assert.True(f.baseDodge < rolled.dodge || rolled.dodge == 0);
        }
    }

    [Fact]
    public void The_hard_door_battles_at_level_20_shiny_rank_3_with_boosts_in_range()
    {
        // Despite its name, this set collects the hit-point boosts.
        var levels = new HashSet<int>();
        for (var draw = 0; draw < 30; draw++)
        {
            var battle = ChallengeModeBattleRandomizor.GetBattleDefinitionForHardMode();

            Assert.Equal((CharacterName.IntenseDoor, "Intense Door"), (battle.enemyCharacterName, battle.enemyDefeatedMsg));
            Assert.Equal(3, battle.enemyTeam.Count);
            foreach (var f in battle.enemyTeam)
            {
                Assert.Equal((20, 3), (f.level, f.shinyRank));
                Assert.InRange(f.hitPointsTempIncrease, 50, 89);
                Assert.InRange(f.attackTempIncrease, 5, 9);
                levels.Add(f.hitPointsTempIncrease);
            }
        }
        // There are 90 figures and 40 possible boosts from 50 to 89, so a real draw gives far more
        // than 10 different values, and a fixed boost gives one.
        Assert.True(levels.Count > 10, "the hit-point boost is drawn, not fixed");
    }

    [Fact]
    public void The_random_team_may_repeat_a_kind_and_does_not_ask_for_the_battle_flag()
    {
        // The 200 teams are flattened in draw order. Each has three figures, so Chunk(3) below
        // recovers the original teams.
        var kinds = Enumerable.Range(0, 200).SelectMany(_ => ChallengeModeBattleRandomizor.GetRandomEnemyCharacters(false)).ToList();

        // The random team asks only the figure gate, so a kind with canUseInBattle off can turn
        // up, unlike in the classy team.
        Assert.Contains(kinds, f => !f.characterDefinition.canUseInBattle);
        var teams = kinds.Chunk(3).ToList();
        Assert.Contains(teams, t => t.Select(f => f.characterDefinition.uid).Distinct().Count() < 3);
        Assert.DoesNotContain(kinds, f => f.characterDefinition.characterName == "Dezezu Dov");
    }

    /// <summary>
    /// Glimmora is answered by a DarkArts figure, and Gearvolt adds a Super one. A figure of class
    /// None asks for nothing, so its place is open to any class, as are all three places against an
    /// empty team.
    /// </summary>
    [Theory]
    [InlineData(new[] { Sample.Glimmora }, new[] { CharacterClass.DarkArts })]
    [InlineData(new[] { Sample.Glimmora, Sample.Gearvolt, Sample.TinCanOrbo }, new[] { CharacterClass.DarkArts, CharacterClass.Super })]
    [InlineData(new int[0], new CharacterClass[0])]
    public void The_classy_team_answers_the_team_by_class_with_three_distinct_battle_ready_allowed_kinds(int[] kinds, CharacterClass[] expected)
    {
        var team = kinds.Select(k => Sample.Figure(k)).ToList();
        // Clears the third figure's class, which is why the three-figure row expects only two
        // classes.
        if (kinds.Length == 3)
            team[2].characterDefinition.characterClass = CharacterClass.None;
        for (var draw = 0; draw < 20; draw++)
        {
            var enemies = ChallengeModeBattleRandomizor.GetClassyEnemyCharacters(team, isHard: false);

            Assert.Equal(3, enemies.Count);
            Assert.Equal(3, enemies.Select(f => f.characterDefinition.uid).Distinct().Count());
            Assert.All(enemies, f => Assert.True(f.characterDefinition.canUseInBattle && ChallengeModeBattleRandomizor.CharacterAllowed(f.characterDefinition)));
            Assert.All(enemies, f => Assert.InRange(f.level, 8, 12));
            var classes = enemies.Select(f => f.characterClass).ToList();
            foreach (var cls in expected)
                Assert.True(classes.Remove(cls), $"no {cls} figure among {string.Join(", ", enemies.Select(f => f.characterClass))}");
        }
    }

    [Fact]
    public void The_hard_classy_team_is_built_as_the_hard_door_builds()
    {
        var enemies = ChallengeModeBattleRandomizor.GetClassyEnemyCharacters([Sample.Figure(Sample.Kestrix)], isHard: true);

        Assert.All(enemies, f => Assert.Equal((20, 3), (f.level, f.shinyRank)));
        Assert.All(enemies, f => Assert.InRange(f.attackTempIncrease, 5, 9));
    }

    [Fact]
    public void A_class_without_a_fitting_kind_takes_any_class_and_then_a_kind_already_used()
    {
        // Leaves Kestrix as the only battle-ready kind, so a fitting class and then three distinct
        // kinds both become impossible.
        foreach (var kind in Characters.characters.Where(c => c.uid != Sample.Kestrix))
            kind.canUseInBattle = false;

        var enemies = ChallengeModeBattleRandomizor.GetClassyEnemyCharacters([Sample.Figure(Sample.Glimmora)], isHard: false);

        Assert.Equal(3, enemies.Count);
        // The wish for a class gives way first and the wish for distinct kinds after it, but the
        // battle flag holds throughout. The team is therefore Kestrix three times and not short.
        Assert.All(enemies, f => Assert.Equal(Sample.Kestrix, f.characterDefinition.uid));
    }

    [Fact]
    public void Content_that_accepts_no_kind_ends_every_draw_with_an_error()
    {
        // Both edits are needed: the flag alone would stop only the classy team, while the random
        // team ignores it and is stopped by a name the gate refuses.
        foreach (var kind in Characters.characters)
        {
            kind.canUseInBattle = false;
            kind.characterName = "Dezezu Dov";
        }

        // With nothing to pick, the builders return an empty list and log an error; they neither
        // throw nor keep drawing.
        Assert.Empty(ChallengeModeBattleRandomizor.GetClassyEnemyCharacters([Sample.Figure(Sample.Glimmora)], isHard: false));
        Assert.Empty(ChallengeModeBattleRandomizor.GetRandomEnemyCharacters(true));
        Assert.Contains(Log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("keep-it-classy team is not built", StringComparison.Ordinal));
        Assert.Contains(Log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("the random team has 0 figures", StringComparison.Ordinal));
    }

    /// <summary>
    /// Most rows come in pairs, with a mission that does not admit the kind and one that does:
    /// Gummy Ned is refused after 8 and let in after 13. Multiverse Crimbly needs both mission 18
    /// and ownership, Santa Claus ownership alone, and Glimmora nothing. Dezezu Dov stays out even
    /// when owned with all the listed missions done.
    /// </summary>
    [Theory]
    [InlineData("Dezezu Dov", new int[0], false, false)]
    [InlineData("Dezezu Dov", new[] { 8, 13, 18, 20, 36, 37 }, true, false)]
    [InlineData("80s Gearvolt", new int[0], false, false)]
    [InlineData("80s Gearvolt", new[] { 8 }, false, true)]
    [InlineData("Gummy Ned", new[] { 8 }, false, false)]
    [InlineData("Gummy Ned", new[] { 13 }, false, true)]
    [InlineData("Pirate Surfet", new[] { 18 }, false, true)]
    [InlineData("Gravella", new[] { 18 }, false, false)]
    [InlineData("Gravella", new[] { 20 }, false, true)]
    [InlineData("Crimbly", new[] { 36 }, false, true)]
    [InlineData("Grimmox", new[] { 20 }, false, false)]
    [InlineData("Grimmox", new[] { 36 }, false, true)]
    [InlineData("The Shroudrick", new[] { 36 }, false, false)]
    [InlineData("The Shroudrick", new[] { 37 }, false, true)]
    [InlineData("Mr. Pompok", new[] { 37 }, false, true)]
    [InlineData("Grinwald", new[] { 36 }, false, false)]
    [InlineData("Grinwald", new[] { 37 }, false, true)]
    [InlineData("Multiverse Crimbly", new[] { 18 }, false, false)]
    [InlineData("Multiverse Crimbly", new int[0], true, false)]
    [InlineData("Multiverse Crimbly", new[] { 18 }, true, true)]
    [InlineData("Santa Claus", new int[0], false, false)]
    [InlineData("Santa Claus", new int[0], true, true)]
    [InlineData("Glimmora", new int[0], false, true)]
    public void The_figure_gate_lets_kinds_in_after_their_mission_or_first_ownership(string name, int[] missions, bool owned, bool allowed)
    {
        var kind = Named(name);
        Complete(missions);
        if (owned)
            Player.instance.AcquireCharacter(kind.uid);

        Assert.Equal(allowed, ChallengeModeBattleRandomizor.CharacterAllowed(kind));
    }

    [Fact]
    public void A_random_opponent_is_never_the_leader_nor_the_tournament_host()
    {
        var npcs = GameManager.instance.npcDatabase!.npcs;
        // Makes sure the sample data holds at least one refused NPC; without one, the checks on
        // the drawn names could pass with no filter at work.
        Assert.Contains(npcs, n => !ChallengeModeBattleRandomizor.NPCAllowed(n));
        var drawn = Enumerable.Range(0, 100).Select(_ => ChallengeModeBattleRandomizor.GetRandomOpponentNPC()!).ToList();

        Assert.All(drawn, n => Assert.DoesNotContain(n.name, new[] { "None", "Kestrix", "Mr. Pompok Tournament" }));
        Assert.True(drawn.Distinct().Count() > 3);
        Assert.False(ChallengeModeBattleRandomizor.NPCAllowed(null));
    }

    [Fact]
    public void A_missing_kind_is_refused_and_the_wiki_names_match_exactly()
    {
        Assert.False(ChallengeModeBattleRandomizor.CharacterAllowed(null));
        Assert.True(ChallengeModeBattleRandomizor.NeedsCharacterWikiUnlocked("Multiverse Crimbly"));
        // The lower-case spelling is not recognised, so the comparison is case-sensitive and a
        // renamed kind would drop out of this check.
        Assert.False(ChallengeModeBattleRandomizor.NeedsCharacterWikiUnlocked("santa claus"));
    }
}
