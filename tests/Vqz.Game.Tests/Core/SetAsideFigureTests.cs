/*
 * Stores figure records in a save, restarts the game and checks what becomes of a record whose
 * kind the figure database lacks. Such a figure stays out of the player's collection and active
 * party, yet its record remains in the save. StoreAndRestart writes the records and begins a new
 * run; the tests then compare the live Player or the tower's toy box with SavedFigures, which
 * decodes the save file itself. Each scenario therefore depends on storing first and reading the
 * player only after the restart.
 */
using System.Text.Json;
using Vqz.Engine.Diagnostics;
using Vqz.Engine.Scene;
using Vqz.Engine.Testing;
using Vqz.Game.Collection;
using Vqz.Game.Core;
using Vqz.Game.Data;
using Vqz.Game.Tests.Data;

namespace Vqz.Game.Tests.Core;

/// <summary>Saved figures of a kind the figure database does not have (any more).</summary>
public sealed class SetAsideFigureTests : SaveStoreTest
{
    private const int GoneKind = 4040;

    /// <summary>
    /// System.Text.Json skips public fields by default, so without this option a changed field
    /// could slip through the comparison of two records.
    /// </summary>
    private static readonly JsonSerializerOptions Fields = new() { IncludeFields = true };

    /// <summary>
    /// Values other than the defaults make a dropped or reset field show up when a stored record is
    /// compared with a freshly built one.
    /// </summary>
    private static CharacterData Record(int uid, int kind) => new()
    {
        uid = uid,
        characterUID = kind,
        level = 5,
        xp = 321,
        shinyPoints = 7,
        isFavorite = true,
        abilityUIDs = [0, 1],
        selectedRewards = [3, 4],
        earnedRewards = [3, 4, 5],
        attackTier = 2,
        modChipUnlocked = true,
        modChipUID = 61,
    };

    private static void StoreAndRestart(int nextUid, params CharacterData[] figures)
    {
        // The party names each stored figure, so loading has to drop a set-aside one from there as
        // well.
        SaveUtility.SavePlayerData(new PlayerData { nextPlayerCharacterUID = nextUid, characters = [.. figures], activeParty = [.. figures.Select(f => f.uid)] });
        Restart();
    }

    private List<CharacterData> SavedFigures() =>
        SaveUtility.LoadDataFromString<PlayerData>(ReadTable(SavePath).GetString("PlayerData"))!.characters;

    [Fact]
    public void A_figure_of_a_gone_kind_is_set_aside_kept_untouched_by_every_save_and_found_again_when_its_kind_comes_back()
    {
        StoreAndRestart(2, Record(1, Sample.Kestrix), Record(2, Sample.Glimmora));
        // A content update takes the kind away.
        GameManager.instance.characterDatabase!.characters.RemoveAll(static k => k.uid == Sample.Glimmora);

        // The kind must be gone before this first access after the restart, because the figures
        // are matched against the database as the player loads.
        var p = Player.instance;

        Assert.Equal([1], p.characters.Select(c => c.uid));
        Assert.Equal([1], p.activeParty.Select(c => c.uid));
        Assert.True(Log.Contains("The player's \"PlayerData\" field \"characters[1]\": figure 2 names the figure kind 3, which does not exist; it is set aside, out of the collection, and kept in the save.", LogLevel.Warning));
        // A new figure does not take the set-aside figure's identifier.
        p.AddCharacter(Sample.Kind(Sample.Kestrix));
        // The stored counter is 2, the very uid of the set-aside figure, so the new figure must
        // get 3.
        Assert.Equal([1, 3], p.characters.Select(c => c.uid));
        p.Save();
        // The second save shows that the record also outlasts a save made after another one.
        p.Save();
        var kept = SavedFigures().Single(f => f.uid == 2);
        Assert.Equal(JsonSerializer.Serialize(Record(2, Sample.Glimmora), Fields), JsonSerializer.Serialize(kept, Fields));

        // The next content update brings the kind back.
        Restart();
        var back = Player.instance.GetCharacter(2);
        Assert.NotNull(back);
        Assert.Equal((Sample.Glimmora, 5), (back.characterDefinition.uid, back.level));
    }

    [Fact]
    public void The_tower_toy_box_lists_only_the_figures_with_a_kind()
    {
        StoreAndRestart(3, Record(1, Sample.Kestrix), Record(2, GoneKind));

        SceneManager.LoadSceneNow(VantorTowerController.SceneName);
        Harness.Step(2);
        Harness.Tap("ToyboxButton");
        Harness.Step();

        var grid = VantorTowerController.instance!.characterSelect!.pageController!;
        // A figure counts as shown only if both its page and its own cell are active.
        var shown = grid.pages.Where(p => p.SceneObject.ActiveSelf).SelectMany(p => p.items).Where(c => c.SceneObject.ActiveSelf).Select(c => c.character!.uid);
        Assert.Equal([1], shown);
        Assert.Contains(SavedFigures(), f => f.uid == 2 && f.characterUID == GoneKind);
    }
}
