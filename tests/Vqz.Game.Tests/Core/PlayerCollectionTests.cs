/*
 * Checks how the player's figure collection, party and team change, and which events each change
 * raises. xUnit builds the class anew for each test case, so the constructor starts the game
 * manager, takes the shared Player.instance and subscribes handlers that write events as text into
 * one list. A test then changes the player, often after Owned has prepared figures and cleared the
 * list. Comparing the whole list checks the order and the absence of events together with the
 * state, so events raised during preparation have to be cleared first or they would show up in the
 * comparison.
 */
using Vqz.Engine.Diagnostics;
using Vqz.Game.Core;
using Vqz.Game.Data;
using Vqz.Game.Shop;
using Vqz.Game.Tests.Data;

namespace Vqz.Game.Tests.Core;

public sealed class PlayerCollectionTests : WorldTest
{
    private readonly Player player;
    private readonly List<string> events = [];

    public PlayerCollectionTests()
    {
        GameManager.instance.Init();
        player = Player.instance;
        player.CharacterAdded += c => events.Add("CharacterAdded " + c.uid);
        player.CharacterRemoved += c => events.Add("CharacterRemoved " + c.uid);
        player.CharacterCollectionChanged += () => events.Add("CharacterCollectionChanged");
        player.PartyChanged += () => events.Add("PartyChanged");
        player.TeamChanged += () => events.Add("TeamChanged");
        player.CharacterAcquired += k => events.Add("CharacterAcquired " + k);
    }

    /// <summary>Adds figures of Kestrix and returns them, the event record cleared.</summary>
    private List<Character> Owned(int count, bool inParty = false, bool inTeam = false)
    {
        // A new figure is appended to the collection, so the last entry is the one just added. It
        // joins the party before the team, because a figure outside the party is refused by the
        // team.
        var added = new List<Character>();
        for (var i = 0; i < count; i++)
        {
            player.AddCharacter(Sample.Kind(Sample.Kestrix));
            added.Add(player.characters[^1]);
            if (inParty)
                player.AddToParty(added[^1]);
            if (inTeam)
                player.AddToTeam(added[^1]);
        }
        events.Clear();
        return added;
    }

    [Fact]
    public void A_new_record_has_the_starting_values_and_the_first_start_saves_it()
    {
        // The first 0 is the identifier counter, so the first figure added gets uid 0; the 1000
        // are coins and the last 0 is tickets.
        Assert.Equal(("Kestrix", 0, 1000, 0), (player.name, player.nextPlayerCharacterUID, player.currency, player.currencyTickets));
        Assert.Empty(player.characters);
        Assert.Equal((0, 0), (player.currentDay, player.currentTime));
        Assert.True(player.isSavingEnabled);
        Assert.False(player.usingTestData);
        Assert.True(Log.Contains("Save File Doesn't Exist. Creating One..."));
        Assert.True(SaveUtility.PlayerDataAvailable());
    }

    [Fact]
    public void Additions_get_running_identifiers_and_raise_added_then_collection_changed()
    {
        // The three overloads share one counter. Without a level the figure starts at 1, while the
        // shop figure brings its own level 2. The empty charactersAcquired at the end shows that
        // adding a figure does not mark its kind as acquired; AcquireCharacter does that.
        player.AddCharacter(Sample.Kind(Sample.Kestrix));
        player.AddCharacter(Sample.Kind(Sample.Gearvolt), 3);
        player.AddCharacter(new ShopFigure { characterUID = Sample.Duskelle, level = 2 });

        Assert.Equal([0, 1, 2], player.characters.Select(c => c.uid));
        Assert.Equal([1, 3, 2], player.characters.Select(c => c.level));
        Assert.Equal(Sample.Duskelle, player.characters[2].characterDefinition.uid);
        Assert.Equal(3, player.nextPlayerCharacterUID);
        Assert.Equal(
            ["CharacterAdded 0", "CharacterCollectionChanged", "CharacterAdded 1", "CharacterCollectionChanged", "CharacterAdded 2", "CharacterCollectionChanged"],
            events);
        Assert.Empty(player.charactersAcquired);
    }

    [Fact]
    public void A_saved_figure_added_takes_the_counters_identifier_over_its_own()
    {
        // Seven figures use up identifiers 0 to 6, which leaves the counter at 7. The record's own
        // 40 is overwritten with 7, in the record object too, and the counter moves on to 8 rather
        // than to 41.
        Owned(7);
        var record = new CharacterData { uid = 40, characterUID = Sample.Gearvolt, abilityUIDs = [3, 4] };
        player.AddCharacter(record);

        Assert.Equal(7, record.uid);
        Assert.Equal(7, player.characters[^1].uid);
        Assert.Equal(8, player.nextPlayerCharacterUID);
    }

    /// <summary>
    /// The two cases sit on either side of the limit: level 4 leaves the flag unset, level 5 sets
    /// it.
    /// </summary>
    [Theory]
    [InlineData(4, false)]
    [InlineData(5, true)]
    public void A_figure_added_above_level_4_unlocks_the_enhancement_lesson(int level, bool flagged)
    {
        player.AddCharacter(Sample.Kind(Sample.Kestrix), level);
        Assert.Equal(flagged, player.HasTriggered("runTutorialEnhancementUnlocked"));
    }

    [Fact]
    public void A_seventh_party_figure_is_refused_with_the_squad_full_flag_and_a_member_of_a_full_party_changes_nothing()
    {
        var figures = Owned(7);
        for (var i = 0; i < 6; i++)
            player.AddToParty(figures[i]);
        // Clears the six PartyChanged events of the filling, so that the empty list below proves
        // the refused seventh figure raised none.
        events.Clear();

        player.AddToParty(figures[6]);
        Assert.Equal(6, player.activeParty.Count);
        Assert.True(player.isActivePartyFull);
        Assert.True(player.HasTriggered(Player.SquadFullTrigger));
        Assert.Empty(events);

        // The squad-full flag is already set, and setting a flag twice logs "has already been
        // set". With the log emptied, the absence of that message shows that a figure already in
        // the party is recognised before the party is found full.
        Log.Clear();
        player.AddToParty(figures[0]);
        Assert.False(Log.Contains("has already been set"));
        Assert.Equal(figures.Take(6), player.activeParty);
    }

    [Fact]
    public void Figures_outside_the_collection_or_party_are_refused_and_the_team_holds_three()
    {
        var party = Owned(4, inParty: true);
        // Built outside the player, so uid 99 is in neither the collection nor the party. Both
        // refusals are silent: the event list at the end holds no PartyChanged and no extra
        // TeamChanged.
        var stranger = Sample.Figure(Sample.Gearvolt, uid: 99);
        player.AddToParty(stranger);
        player.AddToTeam(stranger);
        Assert.DoesNotContain(stranger, player.activeParty);

        // Four figures are offered to a team of three. The first three raise TeamChanged, while
        // the fourth and the repeated party[0] change nothing and raise nothing.
        foreach (var f in party)
            player.AddToTeam(f);
        player.AddToTeam(party[0]);

        Assert.Equal(party.Take(3), player.activeTeam);
        Assert.Equal(["TeamChanged", "TeamChanged", "TeamChanged"], events);
    }

    [Fact]
    public void Removing_a_team_figure_from_the_party_raises_team_changed_then_party_changed()
    {
        // Leaving the party also takes the figure out of the team, and the team's event comes
        // first. Figure f[0] keeps its place in both lists.
        var f = Owned(2, inParty: true, inTeam: true);
        player.RemoveFromParty(f[1]);

        Assert.Equal(["TeamChanged", "PartyChanged"], events);
        Assert.Equal([f[0]], player.activeParty);
        Assert.Equal([f[0]], player.activeTeam);
    }

    [Fact]
    public void Removing_from_the_collection_alone_leaves_party_and_team_but_removing_from_all_clears_them()
    {
        var f = Owned(2, inParty: true, inTeam: true);

        // RemoveCharacter touches the collection list and nothing else, so a caller that uses it
        // alone leaves the figure in the party and team. RemoveCharacterFromAll works from the
        // inside out: team, party, then collection.
        player.RemoveCharacter(f[0]);
        Assert.Equal(["CharacterRemoved 0", "CharacterCollectionChanged"], events);
        Assert.Contains(f[0], player.activeParty);
        Assert.Contains(f[0], player.activeTeam);

        events.Clear();
        player.RemoveCharacterFromAll(f[1]);
        Assert.Equal(["TeamChanged", "PartyChanged", "CharacterRemoved 1", "CharacterCollectionChanged"], events);
        Assert.Empty(player.characters);
    }

    [Fact]
    public void The_lowest_level_figure_of_a_kind_goes_the_earliest_on_equal_levels_and_none_of_an_unowned_kind()
    {
        // Identifiers 0 and 2 are Kestrix at level 3, identifier 1 is Gearvolt at level 1. The
        // lower level of the other kind does not count, and the tie between 0 and 2 goes to the
        // earlier one, so 1 and 2 remain. Figure 0 is put in the party to show that this removal
        // clears the party as well.
        player.AddCharacter(Sample.Kind(Sample.Kestrix), 3);
        player.AddCharacter(Sample.Kind(Sample.Gearvolt), 1);
        player.AddCharacter(Sample.Kind(Sample.Kestrix), 3);
        player.AddToParty(player.characters[0]);
        events.Clear();

        player.RemoveLowestLevelCharacterWithUID(Sample.Glimmora);
        Assert.Empty(events);

        player.RemoveLowestLevelCharacterWithUID(Sample.Kestrix);
        Assert.Equal([1, 2], player.characters.Select(c => c.uid));
        Assert.Empty(player.activeParty);
    }

    [Fact]
    public void Acquiring_a_kind_twice_announces_it_once_and_counts_toward_the_collection_achievements()
    {
        // Kestrix is kind 0, as the event text shows. The second call finds the kind already
        // acquired and stays silent.
        player.AcquireCharacter(Sample.Kestrix);
        player.AcquireCharacter(Sample.Kestrix);
        Assert.Equal(["CharacterAcquired 0"], events);

        // Kinds 1 to 4 together with kind 0 make five different kinds; the repeated Kestrix is not
        // counted twice.
        for (var kind = 1; kind < 5; kind++)
            player.AcquireCharacter(kind);
        Assert.True(player.HasAcquiredCharacter(Sample.Kind(Sample.Brindlepup)));
        Assert.False(player.HasAcquiredCharacter(Sample.Zorrah));
        // Five kinds meet the needed five of the first: its progress is paid with that amount.
        Assert.True(AchievementsDatabase.IsAchievementUnlocked("VQZ_MAYBEJUSTONEMORE"));
        Assert.False(AchievementsDatabase.IsAchievementUnlocked("VQZ_YOUREMYFAVORITECUSTOMER"));
    }

    [Fact]
    public void The_squad_achievement_needs_ten_figures_at_their_maximum_level_and_is_unlocked_once_per_run()
    {
        var kind = Sample.Kind(Sample.Kestrix);
        // Nine figures at maximum level are one short, so the check must leave the flag clear; the
        // tenth tips it over. The flag is static on Player, so it belongs to the process and not
        // to one player record.
        for (var i = 0; i < 9; i++)
            player.AddCharacter(kind, kind.levelTable!.maxLevel);
        player.CheckSupedUpSquadAchievement();
        Assert.False(Player.awardedSupedUpSqaudAchievement);

        player.AddCharacter(kind, kind.levelTable!.maxLevel);
        player.CheckSupedUpSquadAchievement();
        Assert.True(Player.awardedSupedUpSqaudAchievement);
        Assert.True(AchievementsDatabase.IsAchievementUnlocked("VQZ_SUPEDUPSQUAD"));
    }

    [Fact]
    public void The_party_heals_and_counts_as_alive_while_no_member_is_dead()
    {
        var f = Owned(2, inParty: true);
        Assert.True(player.allPartyAlive);
        // At 0 hit points a figure is dead, at 1 it still lives, so one dead member is enough to
        // make allPartyAlive false. Healing brings the dead member back to its maximum too.
        f[0].hitPoints = 0;
        f[1].hitPoints = 1;
        Assert.False(player.allPartyAlive);

        player.HealActiveParty();
        Assert.All(f, c => Assert.Equal(c.maxHitPoints, c.hitPoints));
        Assert.True(player.allPartyAlive);
    }

    [Fact]
    public void Collection_queries_look_at_level_shiny_rank_mod_chip_slot_and_viewed_mark()
    {
        player.AddCharacter(Sample.Kind(Sample.Kestrix), 6);
        var f = player.characters[0];
        f.shinyRank = 2;
        // Processing the reward directly opens the mod chip slot without a choice from a level
        // table.
        f.ProcessReward(new LevelUpReward(999) { type = LevelUpRewardType.ModChipUnlock });
        player.AddCharacter(Sample.Kind(Sample.Gearvolt));
        player.characters[1].isViewed = true;

        Assert.True(player.HasCharacter(Sample.Gearvolt));
        Assert.False(player.HasCharacter(Sample.Glimmora));
        Assert.True(player.HasCharacterAtLevel(6));
        Assert.False(player.HasCharacterAtLevel(7));
        // The one figure at level 6 has shiny rank 2, so none is left to match. With level 1 the
        // Gearvolt matches, since its rank is not 2.
        Assert.False(player.HasCharacterAtLevelAndNotShinyRank(6, 2));
        Assert.True(player.HasCharacterAtLevelAndNotShinyRank(1, 2));
        Assert.True(player.HasCharacterAtLevelAndModChipUnlocked(6));
        Assert.False(player.HasCharacterAtLevelAndModChipUnlocked(7));
        // Counts figures not yet viewed: the Gearvolt is marked as viewed, which leaves the
        // Kestrix.
        Assert.Equal(1, player.totalNewCharacters);
    }
}
