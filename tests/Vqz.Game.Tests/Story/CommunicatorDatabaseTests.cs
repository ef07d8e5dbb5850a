/*
 * Checks the communicator's database without building a device: look-ups by uid, filtered mission
 * lists, the id counters and the defaults of new records. Sample supplies records with deliberate
 * duplicates, so the results also show which record wins and in what order lists come.
 */
using Vqz.Game.Data;
using Vqz.Game.Story;

namespace Vqz.Game.Tests.Story;

// Reads the world's log.
public sealed class CommunicatorDatabaseTests : WorldTest
{
    /// <summary>
    /// Mission uid 1 and mail uid 5 each occur twice, and the later record is titled or named
    /// "shadowed", so a look-up that took the last match would be noticed. Mission 2 is both a side
    /// mission and Gearvolt's, so it belongs in both filtered lists.
    /// </summary>
    private static CommunicatorDatabase Sample() => new()
    {
        missions =
        [
            new Mission { uid = 1, title = "first", npcOwner = CharacterName.Gearvolt },
            new Mission { uid = 2, type = MissionType.Side, npcOwner = CharacterName.Gearvolt },
            new Mission { uid = 1, title = "shadowed" },
            new Mission { uid = 3, type = MissionType.Side },
        ],
        mail = [new MailMessage { uid = 5, name = "first" }, new MailMessage { uid = 5, name = "shadowed" }],
        newsFlashes = [new NewsFlash { uid = 0, title = "flash" }],
    };

    [Fact]
    public void Look_ups_answer_the_first_record_with_the_uid_or_none()
    {
        var db = Sample();

        Assert.Equal("first", db.GetMission(1)!.title);
        Assert.Equal("first", db.GetMailMessage(5)!.name);
        Assert.Equal("flash", db.GetNewsFlash(0)!.title);
        Assert.Null(db.GetMission(9));
        Assert.Null(db.GetMailMessage(9));
        Assert.Null(db.GetNewsFlash(9));
    }

    [Fact]
    public void Side_missions_and_a_characters_missions_come_as_new_lists_in_database_order()
    {
        var db = Sample();

        Assert.Equal([2, 3], db.GetAllSideMissions().Select(m => m.uid));
        Assert.Equal([1, 2], db.GetAllMissionsOwnedByNPC(CharacterName.Gearvolt).Select(m => m.uid));
        Assert.Equal(2, db.GetMissionCountOwnedByNPC(CharacterName.Gearvolt));
        Assert.Equal(0, db.GetMissionCountOwnedByNPC(CharacterName.Duskelle));
        // Two calls must give separate lists, so a caller that changes its list does not change
        // what the next caller gets.
        Assert.NotSame(db.GetAllSideMissions(), db.GetAllSideMissions());
    }

    [Fact]
    public void The_authoring_counters_hand_out_ids_from_zero()
    {
        var db = new CommunicatorDatabase();

        // Reading the property advances the counter. Tuple elements are evaluated left to right,
        // so the first read gives 0 and the second 1.
        Assert.Equal((0, 1), (db.nextMailId, db.nextMailId));
        Assert.Equal(0, db.nextMissionId);
        Assert.Equal(0, db.nextNewsFlashId);
    }

    [Fact]
    public void New_records_have_the_code_defaults()
    {
        var mission = new Mission();
        var mail = new MailMessage();
        var flash = new NewsFlash();

        // The uid starts at -1 and not 0, because 0 is a usable id: the counters begin there and
        // Sample has a news flash with it.
        Assert.Equal((-1, -1, -1, MissionSideType.Buy, CharacterClass.None, CharacterName.None, -1), (mission.uid, mission.activatesMission, mission.modChipReward, mission.sideType, mission.buyCharacterClass, mission.npcOwner, mission.missionLocationShop));
        Assert.Equal(System.Numerics.Vector3.One, mission.iconScale);
        Assert.Null(mission.completionConvo);
        Assert.Null(mission.targetMsg);
        Assert.Equal((-1, -1, -1, 0, true), (mail.uid, mail.missionUID, mail.missionUIDRequired, mail.timeOfDay, mail.foldout));
        Assert.Equal((-1, -1, -1, NewsFlashType.Generic, false), (flash.uid, flash.missionUIDRequired, flash.newsFlashUIDRequired, flash.newsFlashType, flash.showTimer));
        Assert.Null(flash.shopFigure);
    }
}
