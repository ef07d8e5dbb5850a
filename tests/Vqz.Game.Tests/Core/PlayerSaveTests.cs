/*
 * Checks the way of the player's record into the save file and back. Player.Save stores a snapshot
 * as text under the key "PlayerData" in the save table, Restart starts the application again, and
 * the next use of Player.instance rebuilds the record from the file. Anything the load depends on,
 * such as a prepared snapshot or test data settings, therefore has to be in place before that
 * first use. Some tests read the save and backup tables directly, to see what was written and not
 * what the player holds in memory. Others feed in damaged, outdated or older snapshots, make the
 * save throw, or reset the record.
 */
using Vqz.Engine.Diagnostics;
using Vqz.Engine.Localization;
using Vqz.Engine.Prefs;
using Vqz.Game.Core;
using Vqz.Game.Data;
using Vqz.Game.Modes;
using Vqz.Game.Tests.Data;
using Vqz.SavePeer;
using CharacterData = Vqz.Game.Data.CharacterData;
using GameData = Vqz.Game.Core.GameData;
using InventoryItemData = Vqz.Game.Core.InventoryItemData;
using MissionData = Vqz.Game.Story.MissionData;
using PlayerData = Vqz.Game.Core.PlayerData;
using ShopPurchaseData = Vqz.Game.Shop.ShopPurchaseData;
using TournamentCompletedData = Vqz.Game.Modes.TournamentCompletedData;

namespace Vqz.Game.Tests.Core;

public sealed class PlayerSaveTests : SaveStoreTest
{
    /// <summary>Puts a snapshot in the save file and starts the application again, the player not yet loaded.</summary>
    private static void StoreAndRestart(PlayerData snapshot)
    {
        SaveUtility.SavePlayerData(snapshot);
        Restart();
    }

    /// <summary>
    /// Decodes the snapshot from a table read off the disk, so the result does not depend on the
    /// live player. The table must hold a snapshot; the null-forgiving mark does not check for one.
    /// </summary>
    private static PlayerData SnapshotIn(GameData table) =>
        SaveUtility.LoadDataFromString<PlayerData>(table.GetString("PlayerData"))!;

    [Fact]
    public void An_unchanged_save_file_loads_alike_after_each_reset_whatever_the_world_before_changed_in_memory()
    {
        var p = Player.instance;
        p.AddCharacter(Sample.Kind(Sample.Kestrix));
        p.name = "Ziggy";
        p.SetTrigger("FIRST_SHOP_DONE");
        p.Save();
        Restart();

        var loaded = Player.instance;
        Assert.Equal("Ziggy", loaded.name);
        // From here three things are changed without a save: the live player, a snapshot object
        // handed out by the loader, and the save table in memory. If a restart reused any of these
        // objects instead of the file's content, level 9 or NOT_SAVED would show up in the checks
        // below.
        loaded.name = "Changed";
        loaded.characters[0].AddXP(140);
        loaded.SetTrigger("NOT_SAVED");
        var snapshot = SaveUtility.LoadPlayerDataOrBackup()!;
        snapshot.characters[0].level = 9;
        snapshot.triggers.Add("NOT_SAVED");
        SaveUtility.GameSaveData.SetString("NOT_SAVED", "x");
        Restart();

        var again = Player.instance;
        Assert.Equal("Ziggy", again.name);
        Assert.Equal(1, again.characters[0].level);
        Assert.True(again.HasTriggered("FIRST_SHOP_DONE"));
        Assert.False(again.HasTriggered("NOT_SAVED"));
        var reread = SaveUtility.LoadPlayerDataOrBackup()!;
        Assert.Equal(1, reread.characters[0].level);
        Assert.DoesNotContain("NOT_SAVED", reread.triggers);
        Assert.Null(SaveUtility.GameSaveData.GetString("NOT_SAVED"));
    }

    [Fact]
    public void A_save_file_changed_between_resets_is_read_anew()
    {
        // The counterpart to the test above: here the file does change between two restarts, so
        // content kept from the first load must not be served for the second.
        Player.instance.name = "First";
        Player.instance.Save();
        Restart();
        Assert.Equal("First", Player.instance.name);
        Player.instance.name = "Second";
        Player.instance.Save();
        Restart();

        Assert.Equal("Second", Player.instance.name);
    }

    [Fact]
    public void A_saved_record_loads_back_from_the_file_with_its_figures_rebuilt_and_its_team_empty()
    {
        var p = Player.instance;
        p.AddCharacter(Sample.Kind(Sample.Kestrix));
        p.AddCharacter(Sample.Kind(Sample.Gearvolt), 3);
        p.AddCharacter(Sample.Kind(Sample.Duskelle));
        // This figure gets experience, an upgrade and a level reward, so its stats differ from a
        // fresh figure's and a load that ignored its growth would fail the comparison.
        var grown = p.characters[0];
        grown.AddXP(140);
        grown.SelectReward(grown.levelTable.hitPointsUpgradeRewards[0]);
        grown.SelectReward(grown.levelTable.GetDataForLevel(3)!.rewards[0]);
        grown.isFavorite = true;
        foreach (var c in p.characters)
            p.AddToParty(c);
        // The team is filled on purpose: the empty activeTeam after loading then shows that the
        // team is not restored, while the party is.
        p.AddToTeam(p.characters[2]);
        p.AddToTeam(p.characters[0]);
        p.name = "Ziggy";
        p.AddCurrency(250);
        p.AddCurrencyTickets(4);
        p.AcquireCharacter(Sample.Kestrix);
        p.AddItem(Sample.Chip(10));
        p.AddItem(1, 7);
        p.SetTrigger("FIRST_SHOP_DONE");
        // Day and time are set before the missions, news flash and purchases, which take their
        // stamps from them. The checks expect day 3 on all of these and time 210 on the news
        // flash, so moving these two lines down would break them.
        p.SetCurrentDay(3);
        p.SetCurrentTime(210);
        p.AddMission(1);
        p.GetMissionData(1)!.collectedUIDs.Add(4);
        // A mission the story does not know, so its collection adds no follow-up.
        p.AddMission(900);
        p.CollectMission(900);
        p.AddMail(5);
        p.AddNewsFlash(6);
        p.AddCompletedTournament(new TournamentDefinition { tournamentName = "BeachTournament" });
        // Two purchases from one shop end up in a single record for that shop, while the other
        // shop gets its own.
        p.AddFigureToPurchaseData("NewShopInventory", "0-1-2");
        p.AddFigureToPurchaseData("NewShopInventory", "10-3-1");
        p.AddFigureToPurchaseData("FlashSaleShop", "1-0-2");
        p.AddToDefeatedNPCs("npc-1");
        p.AddUnlockedTunnel("manhole-2");
        p.AddViewedLibraryCharacter(8);
        // Copies the values into tuples before saving, so the comparison after loading is by value
        // and covers stats, level and experience of the rebuilt figures.
        var before = p.characters.Select(c => (c.uid, c.characterDefinition.uid, c.level, c.xp, c.maxHitPoints, c.attack, c.isFavorite)).ToList();
        p.Save();

        Restart();
        var loaded = Player.instance;

        // Makes sure the restart really produced another player; otherwise the checks below would
        // compare the old record with itself.
        Assert.NotSame(p, loaded);
        Assert.True(Log.Contains("Loaded File"));
        // The coins are the starting 1000 plus 250. The 4 tickets do not come back: the loaded
        // record has 0.
        Assert.Equal(("Ziggy", 3, 1250, 0), (loaded.name, loaded.nextPlayerCharacterUID, loaded.currency, loaded.currencyTickets));
        Assert.Equal(before, loaded.characters.Select(c => (c.uid, c.characterDefinition.uid, c.level, c.xp, c.maxHitPoints, c.attack, c.isFavorite)));
        Assert.Equal(loaded.characters, loaded.activeParty);
        Assert.Empty(loaded.activeTeam);
        Assert.Equal([Sample.Kestrix], loaded.charactersAcquired);
        // Seven units of item 1, with a stack size of 5, were split into 5 and 2, and the stacks
        // load back in that form and order.
        Assert.Equal([(10, 1), (1, 5), (1, 2)], loaded.inventory.Select(s => (s.item.uid, s.count)));
        // The save holds item identifiers, and loading resolves them to the definition object of
        // the database, not to a copy.
        Assert.Same(Sample.Chip(10), loaded.inventory[0].item);
        // FIRST_SHOP_DONE was set by hand; the other two flags were raised by earlier steps of the
        // setup. Their order survives the load.
        Assert.Equal(["runTutorialEnhancementUnlocked", "runTutorialFirstModChipFound", "FIRST_SHOP_DONE"], loaded.triggers);
        Assert.Equal((3, 210), (loaded.currentDay, loaded.currentTime));
        var mission = Assert.Single(loaded.activeMissions);
        Assert.Equal((1, true, true), (mission.uid, mission.active, mission.pinned));
        Assert.Equal([4], mission.collectedUIDs);
        Assert.Equal(3, loaded.GetMissionCompletedData(900)!.dayCompleted);
        Assert.Equal(5, Assert.Single(loaded.activeMail).uid);
        Assert.Equal((6, 3, 210), (loaded.activeNewsFlashes[0].uid, loaded.activeNewsFlashes[0].dayActive, loaded.activeNewsFlashes[0].timeActive));
        Assert.Equal("BeachTournament", Assert.Single(loaded.completedTournaments).tournamentName);
        Assert.True(loaded.HasPurchasedShopFigure("NewShopInventory", "0-1-2"));
        // The purchased figures are joined into one string because tuples holding lists would
        // compare the lists by reference and fail.
        Assert.Equal([("NewShopInventory", 3, "0-1-2|10-3-1"), ("FlashSaleShop", 3, "1-0-2")],
            loaded.shopPurchaseData.Select(r => (r.storeInventoryName, r.lastRestockDay, string.Join("|", r.purchasedFigures))));
        Assert.Equal(["npc-1"], loaded.defeatedNPCs);
        Assert.Equal(["manhole-2"], loaded.unlockedTunnels);
        Assert.Equal([8], loaded.viewedLibraryCharacters);
    }

    [Fact]
    public void Loading_drops_missing_entries_negative_identifiers_and_unknown_party_figures_and_keeps_stacks_of_vanished_items_aside()
    {
        Player.instance.Save();
        // Nearly each list holds a sound entry beside broken ones, so the checks show that loading
        // drops or repairs single entries and does not give up on the whole record. Null lists
        // load as empty ones, and the null name falls back to the starting name.
        var snapshot = new PlayerData
        {
            name = null,
            nextPlayerCharacterUID = 9,
            characters =
            [
                null!,
                new CharacterData { uid = 4, characterUID = Sample.Kestrix, abilityUIDs = [0, 1] },
                new CharacterData { uid = -1, characterUID = Sample.Gearvolt },
                new CharacterData { uid = 6, characterUID = Sample.Gearvolt, abilityUIDs = [3, 4] },
                new CharacterData { uid = 8, characterUID = 4040, abilityUIDs = [0] },
            ],
            activeParty = [6, 77, 8, 4, 6],
            activeTeam = [4, 6],
            triggers = null!,
            defeatedNPCs = ["", null!, "npc-2"],
            inventory = [new InventoryItemData(1, 3), new InventoryItemData(999, 2), null!],
            activeMissions = [null!, new MissionData { uid = -3 }, new MissionData { uid = 8, active = true, _collectedUIDs = null }],
            activeMail = null!,
            completedTournaments = [null!, new TournamentCompletedData { tournamentName = "JailTournament" }],
            shopPurchaseData = [new ShopPurchaseData { storeInventoryName = "Flash", purchasedFigures = null! }],
            completedNewsFlashes = [-1, 2],
            unlockedTunnels = [null!, "manhole-3"],
        };
        StoreAndRestart(snapshot);

        var p = Player.instance;

        Assert.Equal("Kestrix", p.name);
        // A figure of a kind no longer in the database is set aside: out of the collection, kept in the save. A
        // figure without an identifier takes the next one.
        Assert.Equal([4, 9, 6], p.characters.Select(c => c.uid));
        // A negative identifier is handled in two ways. The figure is kept and takes the counter's
        // 9, while the mission -3 and the news flash -1 are dropped. The index in the message
        // counts from zero in the saved list, with the null entry included.
        Assert.True(Log.Contains("field \"characters[2]\": figure -1 holds an identifier below 0; it is numbered 9", LogLevel.Warning));
        // Of the saved party 6, 77, 8, 4, 6, the unknown 77, the set-aside 8 and the repeated 6
        // fall out, and the saved order of the rest is kept.
        Assert.Equal([6, 4], p.activeParty.Select(c => c.uid));
        Assert.True(Log.Contains("lists figure 8, whose kind is not in the figure database; it is left out", LogLevel.Warning));
        Assert.Same(p.GetCharacter(6), p.activeParty[0]);
        Assert.Empty(p.activeTeam);
        Assert.Empty(p.triggers);
        Assert.Equal(["npc-2"], p.defeatedNPCs);
        Assert.Equal([(1, 3)], p.inventory.Select(s => (s.item.uid, s.count)));
        Assert.True(Log.Contains("\"inventory[1]\" names the item 999, which does not exist; the stack of 2 is left out of the inventory and kept in the save", LogLevel.Warning));
        Assert.Empty(Assert.Single(p.activeMissions).collectedUIDs);
        Assert.Empty(p.activeMail);
        Assert.Equal("JailTournament", Assert.Single(p.completedTournaments).tournamentName);
        // The saved purchase list of this shop was null; the query answers false instead of
        // throwing, and a purchase can be added to it afterwards.
        Assert.False(p.HasPurchasedShopFigure("Flash", "0-0-0"));
        Assert.Equal([2], p.completedNewsFlashes);
        Assert.Equal(["manhole-3"], p.unlockedTunnels);

        // The record saves again as it stands, the stack of the vanished item with it.
        p.AddFigureToPurchaseData("Flash", "0-0-1");
        p.Save();
        // Reads the file again rather than the player, since the item 999 and the figure of kind
        // 4040 are absent from the live lists. They must still be written, or one load and save
        // would lose them for good.
        var again = SnapshotIn(ReadTable(SavePath));
        Assert.Equal([(1, 3), (999, 2)], again.inventory.Select(s => (s.itemID, s.count)));
        Assert.Equal(["0-0-1"], again.shopPurchaseData[0].purchasedFigures);
        Assert.Equal(4040, again.characters.Single(c => c.uid == 8).characterUID);
    }

    [Fact]
    public void A_figure_counter_behind_the_saved_figures_is_moved_past_them_so_no_identifier_is_handed_out_twice()
    {
        Player.instance.Save();
        // The counter 2 lies below both saved identifiers. Loading moves it past the highest, 6,
        // and not past the last in the list, 4, so the next figure becomes 7 and the counter ends
        // at 8.
        StoreAndRestart(new PlayerData
        {
            nextPlayerCharacterUID = 2,
            characters =
            [
                new CharacterData { uid = 6, characterUID = Sample.Kestrix, abilityUIDs = [0, 1] },
                new CharacterData { uid = 4, characterUID = Sample.Gearvolt, abilityUIDs = [3, 4] },
            ],
            activeParty = [4],
        });

        var p = Player.instance;
        p.AddCharacter(Sample.Kind(Sample.Duskelle));

        Assert.Equal([6, 4, 7], p.characters.Select(c => c.uid));
        Assert.Equal(8, p.nextPlayerCharacterUID);
        Assert.True(Log.Contains("\"nextPlayerCharacterUID\" is 2, but figure 6 is saved; new figures are numbered from 7", LogLevel.Warning));
    }

    [Fact]
    public void A_figure_saved_before_stat_values_were_stored_loads_with_its_kinds_stats()
    {
        Player.instance.AddCharacter(Sample.Kind(Sample.Gearvolt));
        var fresh = Player.instance.characters[0];
        // Taken from a fresh level 1 figure of the same kind. The old snapshot below has the same
        // level and no earned rewards, so its stats have to come out equal.
        var expected = (fresh.maxHitPoints, fresh.attack, fresh.luck, fresh.dodge);
        // The text is written under the snapshot's key directly, because SavePlayerData takes the
        // current record type and could not produce the older layout, which carries no stat values
        // for a figure.
        SaveUtility.SetString("PlayerData", BinaryPeer.SerializeToBase64Buffer(new Peer.Legacy.PlayerData
        {
            characters = [new Peer.Legacy.CharacterData { uid = 0, level = 1, abilityUIDs = [3, 4], characterUID = Sample.Gearvolt, earnedRewards = [] }],
            activeParty = [0],
            activeTeam = [],
            charactersAcquired = [],
            defeatedNPCs = [],
            triggers = [],
            inventory = [],
            activeMail = [],
            activeMissions = [],
            activeNewsFlashes = [],
            completedNewsFlashes = [],
            unlockedTunnels = [],
            viewedLibraryCharacters = [],
            shopPurchaseData = [],
        }));
        Restart();

        var loaded = Assert.Single(Player.instance.characters);
        Assert.Equal(expected, (loaded.maxHitPoints, loaded.attack, loaded.luck, loaded.dodge));
    }

    [Fact]
    public void With_saving_switched_off_a_mission_is_added_but_only_a_later_save_writes_it()
    {
        var p = Player.instance;
        p.isSavingEnabled = false;
        // With the switch off, AddMission changes the list in memory but must leave these bytes as
        // they are. The mission reaches the file through the explicit Save further down.
        var file = File.ReadAllBytes(SavePath);

        p.AddMission(1);
        Assert.Equal(file, File.ReadAllBytes(SavePath));
        Assert.Single(p.activeMissions);

        p.isSavingEnabled = true;
        p.Save();
        Restart();
        Assert.Equal(1, Assert.Single(Player.instance.activeMissions).uid);
    }

    /// <summary>A data folder whose every write throws what no file call is expected to: the save does not return.</summary>
    private sealed class ThrowingFolder : Vqz.Engine.Platform.DataFolder
    {
        /// <summary>
        /// InvalidOperationException is not an I/O exception, so handling meant for file errors
        /// does not catch it and it leaves the save call.
        /// </summary>
        public override void CreateDirectory(string path) => throw new InvalidOperationException("simulated: the save throws");
    }

    [Fact]
    public void A_save_made_while_saving_is_off_puts_the_switch_back_even_when_the_save_throws()
    {
        var p = Player.instance;
        p.isSavingEnabled = false;
        Preferences.FilePath = Path.Combine(Root, "prefs.json");
        Vqz.Engine.Platform.Application.DataFolder = new ThrowingFolder();

        // This save has to turn the switch on for its own duration. It must be turned off again on
        // the way out of an exception too, or later saves would write although the caller had
        // switched saving off.
        Assert.Throws<InvalidOperationException>(p.SaveEvenWhileSavingIsOff);

        Assert.False(p.isSavingEnabled);
    }

    [Fact]
    public void An_undecodable_snapshot_leaves_a_new_record_and_its_text_is_kept_before_the_next_save()
    {
        StartWithSaveFile();
        // The percent signs are outside the base64 alphabet, so decoding fails before any record
        // can be built.
        SaveUtility.SetString("PlayerData", "%%% not base64 %%%");
        Restart();

        var p = Player.instance;
        Assert.Empty(p.characters);
        Assert.Equal(1000, p.currency);
        Assert.True(Log.Contains("No player snapshot could be loaded", LogLevel.Error));

        // Changes the new record so that the saved 1005 can be told from the starting 1000. The
        // save replaces the unreadable text under the key, which is why that text must first be
        // kept in the .corrupt file.
        p.AddCurrency(5);
        p.Save();
        Assert.Equal("%%% not base64 %%%", File.ReadAllText(SavesDir + "/PlayerData.corrupt"));
        Assert.Equal(1005, SnapshotIn(ReadTable(SavePath)).currency);
    }

    [Fact]
    public void The_reset_leaves_an_empty_save_file_the_reset_record_in_the_backup_and_the_language()
    {
        var p = Player.instance;
        // Moves the figures, missions, coins, day, a key total and two preferences away from their
        // starting values, so the checks can tell a reset value from one that was never touched.
        p.AddCharacter(Sample.Kind(Sample.Zorrah));
        p.AddMission(1);
        p.AddCurrency(777);
        p.SetCurrentDay(9);
        SaveUtility.SetInt("GLINT_1", 2);
        Preferences.SetString(Localizer.PreferenceKey, "ar");
        Preferences.SetInt("AgreementAccepted", 1);

        p.ResetPlayerData();

        // After a reset the two files differ. The save file has empty tables and counts as having
        // no player data, while the backup holds the new starting record and still carries the old
        // GLINT_1 value of 2.
        var saved = ReadTable(SavePath);
        Assert.Empty(saved.keyValueStringData);
        Assert.Empty(saved.keyValueIntData);
        Assert.False(SaveUtility.PlayerDataAvailable());
        var backup = ReadTable(BackupPath);
        Assert.Equal(2, backup.GetInt("GLINT_1", 0));
        var reset = SnapshotIn(backup);
        // The three starting figures take identifiers 0 to 2, which puts the counter at 3, and
        // they fill the party at once.
        Assert.Equal(("Kestrix", 3, 1000, 0), (reset.name, reset.nextPlayerCharacterUID, reset.currency, reset.currentDay));
        Assert.Equal([Sample.Kestrix, Sample.Gearvolt, Sample.Duskelle], reset.characters.Select(c => c.characterUID));
        Assert.Equal([0, 1, 2], reset.activeParty);
        Assert.Equal([Sample.Kestrix, Sample.Gearvolt, Sample.Duskelle], reset.charactersAcquired);
        Assert.Empty(reset.activeMissions);

        // The language outlives the reset, while the other preference is gone. The checks on p
        // after this show that the same player object was reset in memory as well.
        Assert.Equal("ar", Preferences.GetString(Localizer.PreferenceKey));
        Assert.False(Preferences.HasKey("AgreementAccepted"));
        Assert.Equal(p.characters, p.activeParty);
        Assert.Equal(3, p.characters.Count);
        Assert.True(Log.Contains("Player's data has been reset"));
    }

    [Fact]
    public void Test_data_fills_the_record_team_included_advances_its_counter_and_is_never_saved()
    {
        var settings = GameManager.instance.gameSettings!;
        var testData = new PlayerTestData
        {
            name = "Tester",
            characters = [new CharacterData { uid = 2, characterUID = Sample.Kestrix, abilityUIDs = [0, 1] }],
            activeParty = [2, 5],
            activeTeam = [2],
            inventory = [new InventoryItemData(10, 1)],
            triggers = ["FIRST_SHOP_DONE"],
            playerCharacterUIDCounter = 3,
        };
        // Both settings have to be in place before the first use of Player.instance below, since
        // that is when the record is filled.
        settings.useTestDataInBuild = true;
        settings.playerTestData = testData;

        var p = Player.instance;
        p.Save();

        Assert.True(p.usingTestData);
        // The counter of the test data is 3 and becomes the player's next identifier, while the
        // test data object itself moves on to 4. The 500 coins are not set above; they are what
        // PlayerTestData holds by default.
        Assert.Equal(("Tester", 500, 3), (p.name, p.currency, p.nextPlayerCharacterUID));
        Assert.Equal(4, testData.playerCharacterUIDCounter);
        // Unlike a loaded save, test data does fill the team. The party entry 5 matches no figure
        // and is left out.
        Assert.Equal([2], p.activeTeam.Select(c => c.uid));
        Assert.Equal([2], p.activeParty.Select(c => c.uid));
        Assert.True(p.HasAcquiredItem(Sample.Chip(10)) && p.HasTriggered("FIRST_SHOP_DONE"));
        Assert.True(Log.Contains("Loaded Player Test Data for Player Named Tester"));
        Assert.True(Log.Contains("Skipping Save since using test data"));
        // The file never came into being, so neither the start nor the explicit Save wrote
        // anything while test data was in use.
        Assert.False(File.Exists(SavePath));
    }
}
