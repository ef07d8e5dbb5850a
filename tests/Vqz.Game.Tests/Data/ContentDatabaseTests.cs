/*
 * Checks the game's data layer from two sides: lookups and draws on the content reached through
 * GameManager.instance, and the same methods on small objects built in a test for duplicates,
 * empty lists and unknown uids. A typical test takes a database from the GameManager, asks by uid
 * or at random, and compares the answer with literal values. Random draws are checked by
 * membership, or repeated until every possible answer should have turned up. GameManager,
 * Resources, Log and the Localizer are reached statically, so a test that replaces an asset has to
 * register it before Init runs.
 */
using Vqz.Engine.Assets;
using Vqz.Engine.Diagnostics;
using Vqz.Game.Battle;
using Vqz.Game.Core;
using Vqz.Game.Data;

namespace Vqz.Game.Tests.Data;

/// <summary>
/// Many expected numbers, such as 26 kinds or a damage of 6, are values of the shipped content, so
/// rebalancing that content means updating them here as well.
/// </summary>
public sealed class ContentDatabaseTests : WorldTest
{
    [Fact]
    public void The_locator_loads_each_asset_once_on_first_use()
    {
        var gm = GameManager.instance;
        Assert.Same(gm, GameManager.instance);
        var settings = gm.gameSettings;
        Assert.NotNull(settings);
        Assert.Same(settings, Resources.Load<GameSettings>(GameManager.GameSettingsPath));
        // The settings have already been used when Init runs, so this shows that booting
        // afterwards keeps the loaded object. The log count below backs it up: a second load of
        // the figures would write the total line twice.
        gm.Init();
        Assert.Same(settings, gm.gameSettings);
        Assert.Equal(1, Log.Count("Total Active Characters: 25"));
    }

    /// <summary>
    /// Registration comes before Init in both halves, because Init is the step that settles which
    /// database the manager holds. Each half compares by reference, so an equal but separately
    /// loaded database would fail.
    /// </summary>
    [Fact]
    public void The_achievements_come_from_their_boot_path_and_else_from_the_property_path()
    {
        var fromBoot = new AchievementsDatabase();
        Resources.RegisterAsset(GameManager.AchievementsPathAtInit, fromBoot);
        GameManager.instance.Init();
        Assert.Same(fromBoot, GameManager.instance.achievementsDatabase);

        // The reset drops the first half's registration, and the content root names a folder
        // without content, so that neither can answer at the boot path. Only the asset registered
        // at the property path is left to be found.
        GameWorld.Reset();
        GameSetup.Configure(Path.Combine(AppContext.BaseDirectory, "no-content-here"));
        var fallback = new AchievementsDatabase();
        Resources.RegisterAsset(GameManager.AchievementsDatabasePath, fallback);
        GameManager.instance.Init();
        Assert.Same(fallback, GameManager.instance.achievementsDatabase);
    }

    [Fact]
    public void The_shipped_settings_keep_the_code_defaults_and_name_the_starting_figures()
    {
        var s = GameManager.instance.gameSettings!;
        // The floats are compared exactly, without a tolerance, so a setting has to parse to the
        // very same float as the literal.
        Assert.Equal(("CityTest", 0.25f, 500, 0.25f, 1.5f), (s.citySceneName, s.goTapBonus, s.currencyPerBattle, s.classBonusDamage, s.luckyBonusDamage));
        Assert.Equal((true, false, 4, false), (s.actionMeterSizeEnabled, s.resetActionMeterOnSwitch, s.actionMeterMultiplierTiers, s.healthCapEnabled));
        Assert.Equal((0.8f, 0.4f, -0.1f, 0.5f, 1000, 50), (s.defaultCoinDropChance, s.defaultTofuDropChance, s.stunDurationReduction, s.minStunDurationFactor, s.startingCurrency, s.hotelCost));
        Assert.Equal([0, 1, 2], s.startingCharacters);
        Assert.Equal(4, s.tofuSettings!.spicyTiers.Count);
        Assert.Equal(4, s.bonusDropSettings!.heartHealMin);
        Assert.Equal(3, s.swipeSFX!.Length);
    }

    [Fact]
    public void Settings_pick_class_phrases_sounds_and_countdown_sets()
    {
        var s = GameManager.instance.gameSettings!;
        // A class without phrases or sounds gives an empty string, and so does a number outside
        // the enum such as 42, so callers need no null check.
        Assert.Equal("", s.GetRandomClassPhrase(CharacterClass.None));
        Assert.Equal("", s.GetRandomClassSound((CharacterClass)42));
        Assert.Contains(s.GetRandomClassPhrase(CharacterClass.Cute), new[] { "Aww!", "Too cute!" });
        Vqz.Engine.Localization.Localizer.CurrentLanguage = Vqz.Engine.Localization.LanguageCode.AR;
        var arabic = s.GetRandomClassPhrase(CharacterClass.Cute);
        // Right-to-left text comes back in display order.
        Assert.Contains("فيطل", arabic);
        // The language is static state that the phrase lookup reads at the time of the call, so it
        // is put back before the remaining checks.
        Vqz.Engine.Localization.Localizer.CurrentLanguage = Vqz.Engine.Localization.LanguageCode.EN;
        Assert.Equal("Audio/SFX/sfx_classbonus_tech1", s.GetRandomClassSound(CharacterClass.Tech));
        // The Beast sounds include an empty entry, so a draw may rightly yield silence. With two
        // equally likely entries, fifty draws would miss one of them only about once in 2^49 runs.
        var beast = Enumerable.Range(0, 50).Select(_ => s.GetRandomClassSound(CharacterClass.Beast)).ToHashSet();
        Assert.Equal(["", "Audio/SFX/sfx_classbonus_beast1"], beast.Order());

        // Clearing changes the loaded settings object itself, so it has to come after the Cute
        // draws above. An emptied list must answer with an empty string rather than fail on the
        // draw.
        s.cutePhrases.Clear();
        s.cuteSounds.Clear();
        Assert.Equal("", s.GetRandomClassPhrase(CharacterClass.Cute));
        Assert.Equal("", s.GetRandomClassSound(CharacterClass.Cute));

        var kestrix = s.GetSoundSetForCharacter(0)!;
        // The count is looked up by the spoken number, not by a zero-based index: 2 gives the
        // "two" file, while 0 and 4 fall outside and give an empty string.
        Assert.Equal("Audio/VO/vo_kestrix_two", kestrix.GetNumberPath(2));
        Assert.Equal("", kestrix.GetNumberPath(0));
        Assert.Equal("", kestrix.GetNumberPath(4));
        Assert.StartsWith("Audio/VO/vo_kestrix_go", kestrix.GetRandomGoPath());
        Assert.Null(s.GetSoundSetForCharacter(4));
        Assert.NotNull(s.GetRandomCountdownSoundSet());
        Assert.Equal("", new CountdownSoundSet().GetRandomGoPath());
    }

    [Fact]
    public void Kinds_are_found_by_uid_and_drawn_at_random()
    {
        var db = GameManager.instance.characterDatabase!;
        Assert.Equal(26, db.totalCharacters);
        Assert.Equal(25, db.totalActiveCharacters);
        Assert.Equal("The Shroudrick", db.GetCharacter(9)!.characterName);
        Assert.Null(db.GetCharacter(4242));
        Assert.Equal(CharacterClass.Tech, db.GetRandomCharacter(k => k.characterClass == CharacterClass.Tech && k.canUseInBattle)!.characterClass);
        Assert.Null(db.GetRandomCharacter(_ => false));

        // Fifty is more than the 26 kinds there are, so the request is cut to the battle-ready
        // ones. The distinct count then proves that the draw is made without repeats.
        var ready = db.GetRandomCharacters(50, battleReadyOnly: true);
        Assert.Equal(db.characters.Count(k => k.canUseInBattle), ready.Count);
        Assert.Equal(ready.Count, ready.Distinct().Count());
        Assert.Equal(3, db.GetRandomCharacters(3, battleReadyOnly: false).Count);
        Assert.Equal(db.characters.Single(k => k.uid == 81).shopFigureCosts[14], db.GetCharacter(81)!.shopFigureCosts[^1]);
        Assert.Equal(CharacterDefinition.PriceLevels, db.GetCharacter(0)!.shopFigureCosts.Length);
    }

    /// <summary>
    /// The slots 50, 20, 80 come out by position as 20, 50, 80. The first read fixes the list:
    /// after slot 10 is added the same object is returned, so a kind's slots must be complete
    /// before orderedSlots is first read.
    /// </summary>
    [Fact]
    public void A_kinds_ordered_slots_are_sorted_once_and_kept()
    {
        var kind = new CharacterDefinition { abilitySlots = [new AbilitySlot(50, 1), new AbilitySlot(20, 2), new AbilitySlot(80, 3)] };
        var ordered = kind.orderedSlots;
        Assert.Equal([20, 50, 80], ordered.Select(s => s.position));
        kind.abilitySlots.Add(new AbilitySlot(10, 4));
        Assert.Same(ordered, kind.orderedSlots);
        Assert.Empty(new CharacterDefinition().orderedSlots);
        Assert.Null(kind.GetCharacterTransformationById("default"));
    }

    /// <summary>
    /// The first entry in list order wins a shared uid; a later duplicate neither replaces it nor
    /// makes the lookup throw.
    /// </summary>
    [Fact]
    public void Two_kinds_with_the_same_uid_answer_the_earlier()
    {
        var first = new CharacterDefinition { uid = 3 };
        var db = new CharacterDatabase { characters = [first, new CharacterDefinition { uid = 3 }] };
        Assert.Same(first, db.GetCharacter(3));
    }

    [Fact]
    public void A_voice_set_draws_a_path_or_nothing()
    {
        Assert.Equal("", new BattleCharacterSoundData().GetRandomSound());
        var set = Sample.Kind(Sample.Duskelle).sounds!.swapInSounds;
        Assert.Equal(0.5f, set.probability);
        // The set's probability of 0.5 plays no part in this draw: GetRandomSound has to return a
        // path on a single call, or the test would fail about half the time.
        Assert.StartsWith("Audio/VO/vo_duskelle_swapin", set.GetRandomSound());
    }

    /// <summary>
    /// The share is cut down to a whole number before the comparison: 57 * 0.1 = 5.7 becomes 5. It
    /// beats a flat cost of 0 but loses to 8, and with both at zero the ability is free.
    /// </summary>
    [Theory]
    [InlineData(5, 0f, 57, 5)]
    [InlineData(0, 0.1f, 57, 5)]
    [InlineData(8, 0.1f, 57, 8)]
    [InlineData(0, 0f, 57, 0)]
    public void The_health_cost_is_the_larger_of_the_flat_cost_and_the_share(int cost, float percent, int maxHitPoints, int expected)
    {
        var ability = new AbilityData { healthCost = cost, healthCostPercent = percent };
        var caster = Sample.Figure(Sample.Gearvolt);
        caster.baseHitPoints = maxHitPoints;
        Assert.Equal(expected, ability.GetHealthCost(caster));
    }

    [Fact]
    public void Abilities_and_items_are_looked_up_one_entry_per_uid()
    {
        var abilities = GameManager.instance.abilityDatabase!;
        // The answer keeps the length and order of the request: an unknown uid leaves a null in
        // its place, shown here as -2, and a repeated uid yields the same shared object twice.
        var three = abilities.GetAbilities([3, 99, 3]);
        Assert.Equal([3, -2, 3], three.Select(a => a?.uid ?? -2));
        Assert.Same(three[0], three[2]);
        Assert.Equal(6, abilities.GetAbility(3)!.damage);
        Assert.Equal(3, abilities.GetAbility(3)!.numHits);
        Assert.Equal(0.5f, abilities.GetAbility(7)!.lifeStealPercent);

        var items = GameManager.instance.itemDatabase!;
        Assert.Null(items.GetItem(999));
        Assert.Equal([1, -2, 10], items.GetItems([1, 999, 10]).Select(i => i?.uid ?? -2));
        Assert.Equal(5, items.GetItem(1)!.stackSize);
        Assert.IsNotType<ModChipDefinition>(items.GetItem(1));
        // The chips keep an order of their own, 10 to 23, then 30, then 0, so they are not sorted
        // by uid. Reading the property twice gives two different objects.
        Assert.Equal([.. Enumerable.Range(10, 14), 30, 0], items.modChips.Select(c => c.uid));
        Assert.NotSame(items.modChips, items.modChips);
    }

    /// <summary>
    /// Copying deliberately differs from the source in two members: a probability of 0.3 becomes 1
    /// and ignoresDodge turns true. The raw values carry over, and duration reads as the 2.5 held
    /// in floatValue1.
    /// </summary>
    [Fact]
    public void Status_effect_data_copies_its_values_but_not_its_chance()
    {
        var data = new StatusEffectData { probability = 0.3f, ignoresDodge = false, intValue1 = 1, intValue2 = 4, floatValue1 = 2.5f, stringValue1 = "x" };
        var copy = new StatusEffectData(data);
        Assert.Equal((1f, true, 1, 4, 2.5f, "x"), (copy.probability, copy.ignoresDodge, copy.intValue1, copy.intValue2, copy.floatValue1, copy.stringValue1));
        Assert.Equal(2.5f, copy.duration);
        Assert.Equal(CharacterStatType.Dodge, copy.statType);
        var shiny = new AbilityShinyEffect { statType = CharacterStatType.Luck };
        Assert.Equal(3, shiny.intValue2);
        Assert.Equal(BeatBoxType.Random + 1, shiny.beatBoxType);
    }

    [Fact]
    public void The_arena_is_the_one_asked_for_when_it_exists_else_a_random_one()
    {
        var arenas = GameManager.instance.battleArenaDatabase!;
        Assert.Equal("Beach Boardwalk", arenas.ChooseArena(1)!.arenaName);
        // Both -1 and the unknown uid 77 fall back to a random arena, whereas GetArenaByUID
        // answers null for 77. Sixty draws are enough to expect both arenas.
        var seen = Enumerable.Range(0, 60).Select(_ => arenas.ChooseArena(-1)!.uid).ToHashSet();
        Assert.Equal([0, 1], seen.Order());
        Assert.Contains(arenas.ChooseArena(77)!.uid, new[] { 0, 1 });
        Assert.Null(arenas.GetArenaByUID(77));

        var empty = new BattleArenaDatabase();
        Assert.Null(empty.GetRandomArena());
        Assert.Null(empty.ChooseArena(0));
    }

    /// <summary>
    /// A team needs at least two matching figures, so { 1 } and { 0, 4, 11 } earn nothing. The
    /// amount grows with the matches: team 1 gives 3 for two and 6 for three. In { 1, 6, 3 } team 0
    /// matches 1 and 6 while team 1 matches 1 and 3, and team 0 takes the tie.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0, 1, 3 }, 1, 6, new[] { 0, 1, 3 })]
    [InlineData(new[] { 0, 1, 6 }, 0, 2, new[] { 1, 6 })]
    [InlineData(new[] { 1, 6, 3 }, 0, 2, new[] { 1, 6 })]
    [InlineData(new[] { 0, 3, 4 }, 1, 3, new[] { 0, 3 })]
    [InlineData(new[] { 0, 4, 11 }, -1, 0, new int[0])]
    [InlineData(new[] { 1 }, -1, 0, new int[0])]
    public void The_team_bonus_goes_to_the_best_matching_team(int[] kinds, int team, int amount, int[] boostedKinds)
    {
        var db = GameManager.instance.teamStatBonusDatabase!;
        var squad = kinds.Select((k, i) => Sample.Figure(k, uid: i)).ToList();
        // The battle starts with a leftover amount of 9 and a boosted figure, so the rows without
        // a bonus prove that ApplyTeamBonus clears old results, and the others that it replaces
        // them.
        var battle = new BattleDefinition(BattleType.Normal) { playerStatTeamBoostAmount = 9 };
        battle.playerCharactersTeamBoosted.Add(Sample.Figure(0));

        var chosen = db.ApplyTeamBonus(battle, squad);

        Assert.Equal(team, chosen?.uid ?? -1);
        Assert.Equal(amount, battle.playerStatTeamBoostAmount);
        Assert.Equal(boostedKinds, battle.playerCharactersTeamBoosted.Select(c => c.characterDefinition.uid));
        if (chosen is not null)
            Assert.Equal(chosen.statType, battle.playerStatTeamBoosted);
    }

    /// <summary>
    /// Both teams list the same three kinds and the squad holds two of them, so each scores 2 and
    /// priority decides. The larger number wins, and at 2 against 2 the team earlier in the list
    /// does.
    /// </summary>
    [Theory]
    [InlineData(1, 4, 11)]
    [InlineData(4, 1, 10)]
    [InlineData(2, 2, 10)]
    public void Equal_matches_prefer_the_higher_priority_and_ties_keep_the_earlier(int firstPriority, int secondPriority, int winner)
    {
        TeamStatBonusDefinition Team(int uid, int priority) => new() { uid = uid, priority = priority, characterUIDS = [0, 1, 2] };
        var db = new TeamStatBonusDatabase { items = [Team(10, firstPriority), Team(11, secondPriority)] };
        var squad = new List<Character> { Sample.Figure(0), Sample.Figure(1) };
        Assert.Equal(winner, db.ChooseTeamBonus(squad, out var count)!.uid);
        Assert.Equal(2, count);
    }

    [Fact]
    public void Npcs_are_found_by_uid_and_by_roster_value_and_their_conditions_test_figures()
    {
        var npcs = GameManager.instance.npcDatabase!;
        Assert.Equal("The Shroudrick", npcs.GetNPCDefByType(CharacterName.Shroudrick)!.name);
        Assert.Equal(9, npcs.GetNPCDefByType(CharacterName.Shroudrick)!.countdownCharacterUID);
        Assert.NotNull(npcs.GetNPCDefByType(CharacterName.DogKestrix));
        Assert.Null(npcs.GetNPCDefByType(CharacterName.Fish));
        Assert.Equal(CharacterName.Speedy, npcs.GetNPCDef(3)!.characterType);
        var dog = npcs.GetNPCDefByType(CharacterName.Dog)!;
        Assert.Equal("VQZ_gui_dialoguebox_npc", dog.conversationBubbleSprite);
        Assert.Equal(new System.Numerics.Vector3(0f, 0.12f, -0.08f), dog.colliderCenter);

        // As with figures, the first of two entries for the same roster value is the one found.
        var first = new NPCDefinition { characterType = CharacterName.Cop };
        var db = new NPCDatabase { npcs = [first, new NPCDefinition { characterType = CharacterName.Cop }] };
        Assert.Same(first, db.GetNPCDefByType(CharacterName.Cop));

        var villain = Sample.Figure(Sample.DezezuDov);
        var hero = Sample.Figure(Sample.Ozwin);
        hero.level = 6;
        hero.shinyRank = 2;
        Assert.True(new NPCBattleCondition { type = NPCBattleConditionType.IsVillainFigure }.IsMetBy(villain));
        Assert.False(new NPCBattleCondition { type = NPCBattleConditionType.IsVillainFigure }.IsMetBy(hero));
        Assert.True(new NPCBattleCondition { type = NPCBattleConditionType.Is80sFigure }.IsMetBy(hero));
        // The level limit is inclusive: a level 6 figure meets 6 and fails 7. The GoldAbility
        // condition below is met by a shinyRank of 2 for an amount of 2.
        Assert.True(new NPCBattleCondition { type = NPCBattleConditionType.MinLevel, amount = 6 }.IsMetBy(hero));
        Assert.False(new NPCBattleCondition { type = NPCBattleConditionType.MinLevel, amount = 7 }.IsMetBy(hero));
        Assert.True(new NPCBattleCondition { type = NPCBattleConditionType.GoldAbility, amount = 2 }.IsMetBy(hero));
        // "Dezezu Dov" contains nothing of "Ozwin"; a kind's own name matches it, ignoring case.
        Assert.False(new NPCBattleCondition { type = NPCBattleConditionType.Character, uid = Sample.Ozwin }.IsMetBy(villain));
        Assert.True(new NPCBattleCondition { type = NPCBattleConditionType.Character, uid = Sample.Ozwin }.IsMetBy(hero));
    }

    [Fact]
    public void Challenge_ranks_find_their_band_and_rank_and_hand_out_valid_rewards()
    {
        var ranks = GameManager.instance.justiceLevels!;
        // Levels 99 and 500 both give 25, so a level far past the others still finds data, while 0
        // finds none. A rank starts exactly on its threshold: 24 is still rookie and 25 is already
        // sprout.
        Assert.Equal(12, ranks.GetLevelData(5)!.amount);
        Assert.Equal(25, ranks.GetLevelData(99)!.amount);
        Assert.Equal(25, ranks.GetLevelData(500)!.amount);
        Assert.Null(ranks.GetLevelData(0));
        Assert.Equal("RANK_ROOKIE", ranks.GetRankData(24)!.rankNameKey);
        Assert.Equal("RANK_SPROUT", ranks.GetRankData(25)!.rankNameKey);
        Assert.Equal("RANK_COMRADE", ranks.GetRankData(80)!.rankNameKey);
        Assert.Null(ranks.GetRankData(0));

        var grants = ranks.GetLevelData(60)!.GetRewardsToGrant();
        Assert.Equal([JusticePointsLevelUpRewardType.Modchip], grants.Select(r => r.rewardType));
        // The figure and its level are drawn as a pair: only (5, 8) and (7, 6) may appear, so a
        // mix such as (5, 6) fails the test. A level of 0 is raised to 1, as the last check shows.
        var blind = ranks.GetLevelData(30)!.rewards[0].characterReward;
        var picks = Enumerable.Range(0, 40).Select(_ => blind.PickFigure()).ToHashSet();
        Assert.Equal([(5, 8), (7, 6)], picks.Order());
        Assert.Equal((4, 1), new CharacterRewardData { characterUID = 4, characterLvl = 0 }.PickFigure());
    }
}
