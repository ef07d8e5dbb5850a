/*
 * Checks how unlocking an achievement moves through three places: the save table, the list of
 * identifiers handled in this run, and the queue of banners to show. UnlockAchievementId drives
 * all three, and the tests read each one after the call. The list and the queue are static while
 * the unlock itself is saved, which is what lets a test imitate a restart. The constructor must
 * run first, because it sets up the database and the banner template.
 */
using Vqz.Engine.Assets;
using Vqz.Engine.Scene;
using Vqz.Game.Core;
using Vqz.Game.Data;
using Vqz.Game.Toolkit;

namespace Vqz.Game.Tests.Data;

public sealed class AchievementsTests : WorldTest
{
    public AchievementsTests()
    {
        GameManager.instance.Init();
        // The banner component is built in code under the template path, so an unlock can create
        // its banner without a real asset.
        Resources.RegisterTemplate(AchievementBanner.TemplatePath, static () =>
        {
            var group = new SceneObject("AchievementsDisplayGroup");
            group.AddComponent<AchievementBanner>();
            return group;
        });
    }

    [Fact]
    public void A_plain_achievement_unlocks_once_per_run_and_is_never_announced_again_after_a_restart()
    {
        AchievementsDatabase.UnlockAchievementId("VQZ_NOFU", 0, 3f);
        Assert.Equal(1, SaveUtility.GetInt("VQZ_NOFU"));
        Assert.Equal(["VQZ_NOFU"], AchievementBanner.AchievementQueue);
        // The delay holds the banner back: nothing drops in yet.
        Assert.True(AchievementBanner.instance!.queueStarted);
        Assert.False(AchievementBanner.instance.showingBanner);
        Assert.Equal(["VQZ_NOFU"], AchievementsDatabase.reportedAchievements);

        // The second call in the same run finds the identifier already handled, so the queue keeps
        // its one entry.
        AchievementsDatabase.UnlockAchievementId("VQZ_NOFU", 0, 0f);
        Assert.Single(AchievementBanner.AchievementQueue);

        // A new run: the handled list starts empty, the save table still holds the unlock.
        AchievementsDatabase.reportedAchievements.Clear();
        AchievementBanner.AchievementQueue.Clear();
        AchievementsDatabase.UnlockAchievementId("VQZ_NOFU", 0, 0f);
        Assert.Empty(AchievementBanner.AchievementQueue);
        // An unlock found in the save is still marked as handled for this run, only without a
        // banner.
        Assert.Equal(["VQZ_NOFU"], AchievementsDatabase.reportedAchievements);
        Assert.True(AchievementsDatabase.IsAchievementUnlocked("VQZ_NOFU"));
    }

    [Fact]
    public void A_progress_achievement_counts_in_the_save_table_and_unlocks_when_the_count_first_reaches_its_need()
    {
        var id = "VQZ_MISSIONMASTER";
        Assert.Equal(10, GameManager.instance.achievementsDatabase!.AchievementDataForId(id)!.amountNeeded);

        // Each call adds its amount to a separate "_PROGRESS" key: 4 + 4 = 8 stays below the need
        // of 10, so nothing unlocks or queues.
        AchievementsDatabase.UnlockAchievementId(id, 4, 0f);
        AchievementsDatabase.UnlockAchievementId(id, 4, 0f);
        Assert.Equal(8, SaveUtility.GetInt(id + "_PROGRESS"));
        Assert.False(AchievementsDatabase.IsAchievementUnlocked(id));
        Assert.Empty(AchievementBanner.AchievementQueue);

        // 8 + 4 = 12 passes 10 and unlocks. The stored count keeps the surplus rather than
        // stopping at the need.
        AchievementsDatabase.UnlockAchievementId(id, 4, 0f);
        Assert.Equal(12, SaveUtility.GetInt(id + "_PROGRESS"));
        Assert.True(AchievementsDatabase.IsAchievementUnlocked(id));
        Assert.Equal([id], AchievementBanner.AchievementQueue);

        // Progress goes on counting after the unlock, 12 + 12 = 24, but the achievement is not
        // announced or listed a second time.
        AchievementsDatabase.UnlockAchievementId(id, 12, 0f);
        Assert.Equal(24, SaveUtility.GetInt(id + "_PROGRESS"));
        Assert.Single(AchievementBanner.AchievementQueue);
        Assert.Equal([id], AchievementsDatabase.reportedAchievements);
    }

    [Fact]
    public void A_progress_achievement_that_needs_nothing_unlocks_at_once()
    {
        var db = GameManager.instance.achievementsDatabase!;
        // The record goes into the live database list because unlocking looks it up there by
        // identifier. A need of 0 is met by adding 0.
        db.achievements.Add(new AchievementData("VQZ_FREEBIE", "Freebie", "Nothing to do.", "icon", "play") { amountNeeded = 0 });
        AchievementsDatabase.UnlockAchievementId("VQZ_FREEBIE", 0, 0f);
        Assert.True(AchievementsDatabase.IsAchievementUnlocked("VQZ_FREEBIE"));
        Assert.Equal(["VQZ_FREEBIE"], AchievementBanner.AchievementQueue);
    }

    [Fact]
    public void Identifiers_find_their_record_ignoring_case_but_keep_their_own_spelling_as_keys()
    {
        var db = GameManager.instance.achievementsDatabase!;
        Assert.Equal("Mod That Bod", db.AchievementTitleForId("vqz_modthatbod"));
        Assert.Equal("achievement_modthatbod", db.AchievementIconForId("VQZ_ModThatBod"));
        // The lookup ignores case, but the save key is the caller's exact text. Two spellings of
        // one achievement would therefore be saved as two separate unlocks, so callers must keep
        // to one.
        AchievementsDatabase.UnlockAchievementId("vqz_modthatbod", 0, 0f);
        Assert.Equal(1, SaveUtility.GetInt("vqz_modthatbod"));
        Assert.Equal(0, SaveUtility.GetInt("VQZ_MODTHATBOD"));

        // An identifier with no record leaves no trace, neither a save key nor an entry in the
        // handled list.
        AchievementsDatabase.UnlockAchievementId("VQZ_NO_SUCH_THING", 0, 0f);
        Assert.False(SaveUtility.HasKey("VQZ_NO_SUCH_THING"));
        Assert.DoesNotContain("VQZ_NO_SUCH_THING", AchievementsDatabase.reportedAchievements);
    }

    [Fact]
    public void Every_achievement_the_game_unlocks_is_in_the_shipped_list_and_the_development_operations_reach_them_all()
    {
        var db = GameManager.instance.achievementsDatabase!;
        // Identifiers are listed without their "VQZ_" prefix, which is added at the lookup below.
        string[] used =
        [
            "80SKIDS", "BEASTYBESTIES", "BELIEVEINYOURDREAMS", "BOOTOTHEYAH", "BRASSWINKER", "CHALLENGECRUSHER", "CHRISTMASCLASH",
            "DONTCHAOKUMBA", "GOGOGO", "GOTTASNATCHEMALL", "GRANDCOMRADE", "IJUSTGOTTADANCE", "JOINTODAY", "JUNIORCADET",
            "MAYBEJUSTONEMORE", "MISSIONMASTER", "MODTHATBOD", "MORGATHBEGONE", "MUBBLESNACK", "NOFU", "NOTSOPLIMMYNOW", "QUESTKING",
            "SPEEDYSMACKDOWN", "SPROUTWARDEN", "SUPEDUPSQUAD", "THANKSIGUESS", "THEACHIEVEMENT", "THESCARYDOOR", "UNSHROUDRICKED",
            "WIKIPLIMMYA", "YOUREMYFAVORITECUSTOMER",
        ];
        Assert.All(used, id => Assert.NotNull(db.AchievementDataForId("VQZ_" + id)));
        Assert.Equal(5, db.AchievementDataForId("VQZ_MAYBEJUSTONEMORE")!.amountNeeded);

        db.UnlockAllAchievements();
        // Unlocking everything writes 1 only for achievements without a count to reach. Those that
        // report progress and need more than 0 keep 0 under their own identifier.
        Assert.All(db.achievements, a => Assert.Equal(a.reportProgress && a.amountNeeded > 0 ? 0 : 1, SaveUtility.GetInt(a.id)));
        db.ResetAchievements();
        Assert.All(db.achievements, a => Assert.Equal(0, SaveUtility.GetInt(a.id)));
    }
}
