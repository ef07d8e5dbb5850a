/*
 * Checks the shipped story data against what the rest of the game expects of it: mission ids,
 * reward kinds, follow-up links, mail, news flashes, conversation names and translated texts. The
 * tests read the real database through GameManager or load conversations by name, then look at the
 * engine log, where loading reports its problems. The log therefore has to be read after the
 * content was touched. Ids and names listed here are promises to other code, so renaming content
 * means changing both sides.
 */
using Vqz.Engine.Assets;
using Vqz.Engine.Diagnostics;
using Vqz.Engine.Localization;
using Vqz.Game.Core;
using Vqz.Game.Data;
using Vqz.Game.Story;

namespace Vqz.Game.Tests.Story;

/// <summary>The shipped missions, mail, news flashes and conversations: everything the other parts of the game name is there.</summary>
public sealed class StoryContentTests : WorldTest
{
    /// <summary>Conversations the city, the overlay and the story set-pieces load by their fixed names.</summary>
    public static readonly TheoryData<string> FixedConversations =
    [
        "CONVO_GameStartKestrix", "CONVO_GameStartKestrix_WrongWay", "CONVO_GATORVEX_FIRST", "CONVO_GATORVEX_SECOND",
        "CONVO_GATORVEX_THIRD", "CONVO_KESTRIX_UPTOWNGATECODE", "CONVO_KESTRIX_UPTOWNGATECODE2", "CONVO_SHROUDRICK_AFTERJAIL",
        "CONVO_SHROUDRICK_AFTERJAIL_WALLBREAK", "CONVO_Shroudrick_afterpetstore", "CONVO_GUMMYNED_AFTERTOURNAMENT",
        "CONVO_SURFET_KESTRIXAFTERTOURNY", "CONVO_SHROUDRICK_AFTER2NDTOURNY1", "CONVO_SHROUDRICK_AFTER3RDTOURNY",
        "CONVO_DUSKELLE_GLIMMORA", "CONVO_GEARVOLT_GLIMMORA", "CONVO_BRINDLEPUP_GLIMMORA", "CONVO_MRPOMPOK_TOURNYREQ_SIXFIGS",
        "CONVO_INTERVENTIONMSG1", "CONVO_INTERVENTIONMSG2", "CONVO_INTERVENTIONMSG3", "CONVO_GAMEEND", "CONVO_GAMEEND_PARTTWO",
        "CONVO_PetStoreSign_part1", "CONVO_SHADYTOURNYLOCKED", "CONVO_DogGuyIntro_part2", "CONVO_CLAM_GIVEICECREAM",
        "CONVO_CLAM_MARLOCKREVEAL", "CONVO_CLAM_MARLOCKTRAVEL", "CONVO_KESTRIXRETURNSTOWEMBLO", "CONVO_Cop_letsyoupass",
        "CONVO_KINGOFTHEBEACH_CHATAFTERCROWN", "CONVO_GUYINLINE_MISSIONCOMPLETE", "CONVO_GUYINLINE_PART2_COMPLETE",
        "CONVO_GUMMYNED_FIRSTMISSIONCOMPLETE", "CONVO_KESTRIX_BOUGHTICECREAM", "CONVO_KESTRIX_EXITUPTOWNTOURNY",
        "CONVO_KESTRIXFINDSPILLOW", "CONVO_TUTORIALDUSKELLE_2", "CONVO_TUTORIALSHOP_1", "CONVO_TUTORIALSHOP_2",
        "CONVO_TUTORIALSHOP_3", "CONVO_TUTORIALSHOPRETURN_1", "CONVO_JerkKid_part1", "CONVO_JERKKID_KESTRIXTALKAFTER",
        "CONVO_BRINDLEPUP_PETSTORE", "CONVO_PXD_INTRO", "CONVO_PXD_EMPTY",
    ];

    /// <summary>
    /// Goes through GameManager, so a test gets the shipped database as long as it has registered
    /// no asset of its own at that path.
    /// </summary>
    private static CommunicatorDatabase Database => GameManager.instance.communicatorDatabase!;

    /// <summary>
    /// Keeps every log line above Info. Since it copies the log as it stands, call it after the
    /// content in question has been loaded, or a later message is missed.
    /// </summary>
    private static List<LogLine> Problems() => Log.Lines.Where(l => l.Level != LogLevel.Info).ToList();

    [Fact]
    public void The_database_loads_without_a_message_and_holds_every_mission_the_game_names()
    {
        // Fetched ahead of the log check, so that messages raised by loading the database are
        // already in the log.
        var db = Database;

        Assert.True(Problems().Count == 0, string.Join("\n", Problems()));
        // Mission ids the game refers to by number. A missing one fails here by its uid.
        int[] named = [4, 5, 6, 7, 8, 9, 13, 14, 16, 18, 19, 20, 32, 33, 34, 36, 37, 43, 58, 61, 63, 65, 77, 79, 87, 88];
        Assert.All(named, uid => Assert.NotNull(db.GetMission(uid)));
        Assert.Contains(db.missions, m => m.uid >= 80 && m is { type: MissionType.Side, autoCollect: true, playCompletionConvoEnteringCity: true, completionConvo: not null });
        // Both sides are in ascending order without repeats, so equality means that each side type
        // is used by at least one mission and that no mission carries an undefined value. A new
        // enum member fails here until a mission uses it. The news flash kinds are compared the
        // same way further down.
        Assert.Equal(Enum.GetValues<MissionSideType>(), db.missions.Select(m => m.sideType).Distinct().Order());
        // SequenceEqual respects order and repeats: 7 is wanted twice, so a list of 7 and 12
        // wouldn't match.
        Assert.Contains(db.missions, m => m.sideType == MissionSideType.Collect && m.collectUIDS.SequenceEqual([7, 7, 12]));
        Assert.Equal(MissionSideType.Buy, db.GetMission(4)!.sideType);
        Assert.Equal(CharacterClass.None, db.GetMission(4)!.buyCharacterClass);
    }

    [Fact]
    public void Missions_chain_on_and_pay_coins_figures_blind_boxes_and_chips_the_first_chip_among_them()
    {
        var db = Database;
        // The story runs from the first battle to the end through its follow-ups.
        var uid = 1;
        var seen = new List<int>();
        // Follows activatesMission from mission 1 until it turns negative, which marks the end of
        // the chain. The seen list stops the walk on a repeated uid, so a loop in the data can't
        // hang the test. A link to a missing mission throws at GetMission(uid)!.
        while (uid >= 0 && !seen.Contains(uid))
        {
            seen.Add(uid);
            uid = db.GetMission(uid)!.activatesMission;
        }
        // The last uid visited must be 37, so a link that breaks off early fails here.
        Assert.Equal(37, seen[^1]);
        Assert.Contains(db.missions, m => m.coinReward > 0);
        Assert.Contains(db.missions, m => m.characterRewards.Any(r => !r.blindBox));
        Assert.Contains(db.missions, m => m.characterRewards.Any(r => r.blindBox && !r.goldBox));
        Assert.Contains(db.missions, m => m.characterRewards.Any(r => r.blindBox && r.goldBox));
        // Chip 0 is a real reward, and "no chip" is a negative number, as the check on
        // self-collecting missions below relies on. Code that treats 0 as "none" would lose this
        // chip.
        Assert.Contains(db.missions, m => m.modChipReward == 0);
        Assert.IsType<ModChipDefinition>(GameManager.instance.itemDatabase!.GetItem(0));
        // A mission that collects itself outside the city is paid nothing there, so none relies on its rewards.
        Assert.All(db.missions.Where(m => m.autoCollect),
            m => Assert.True(m.coinReward == 0 && m.characterRewards.Count == 0 && m.modChipReward < 0, $"mission {m.uid} pays rewards"));
        var tournament = db.missions.First(m => m.sideType == MissionSideType.Tournament && m.tournamentDef is not null);
        Assert.Equal("PetShopTournament", db.GetMission(8)!.tournamentDef!.tournamentName);
        // The name that starts the tournament mission and the one that counts its progress must
        // differ, so code can't use one in place of the other.
        Assert.NotEqual(tournament.targetMsg, tournament.progressTarget);
    }

    [Fact]
    public void Mail_and_news_flashes_cover_every_kind_the_communicator_shows()
    {
        var db = Database;

        // Mail tied to a mission must name one that exists. A negative missionUID marks mail
        // without a mission, and the next line wants at least one of those too.
        Assert.Contains(db.mail, m => m.missionUID >= 0 && db.GetMission(m.missionUID) is not null);
        Assert.Contains(db.mail, m => m.missionUID < 0);
        // One arrives early on the first day, once the first battle is collected.
        Assert.Contains(db.mail, m => m is { daysAfter: 0, timeOfDay: < 60, missionUIDRequired: 1 });
        Assert.Equal(Enum.GetValues<NewsFlashType>(), db.newsFlashes.Select(n => n.newsFlashType).Distinct().Order());
        Assert.Contains(db.newsFlashes, n => n.showTimer);
        Assert.Contains(db.newsFlashes, n => n.activateWithMission);
        // A duration of 0 days is a legal value that shipped data uses, so code reading news
        // flashes has to cope with it.
        Assert.Contains(db.newsFlashes, n => n.durationDays == 0);
        Assert.Equal(11, db.GetNewsFlash(1)!.shopFigure!.characterUID);
    }

    [Theory]
    [MemberData(nameof(FixedConversations))]
    public void Every_conversation_the_game_names_loads_by_name_and_ends_on_a_marked_line(string name)
    {
        // Runs once per fixed name. Besides loading under exactly that name, a conversation needs
        // at least two items, all of type Dialogue, and an end mark on the last one.
        var conversation = Conversation.Load(name);

        Assert.NotNull(conversation);
        Assert.Equal(name, conversation.name);
        Assert.True(conversation.items.Count >= 2);
        Assert.True(conversation.items[^1].isEnd);
        Assert.All(conversation.items, i => Assert.Equal(ConversationItemType.Dialogue, i.type));
        Assert.True(Problems().Count == 0, string.Join("\n", Problems()));
    }

    [Fact]
    public void Every_shipped_conversation_file_loads_by_its_name_without_a_message()
    {
        // Lists the files on disk instead of a fixed set, so a newly added conversation is covered
        // without touching the test. Subfolders aren't searched.
        var folder = Path.Combine(GameSetup.DefaultContentRoot, "Data", "Conversations");
        var names = Directory.GetFiles(folder, "*.json").Select(Path.GetFileNameWithoutExtension).ToList();

        // Assert.All passes on an empty list, so without this line a wrong folder or file pattern
        // would look like success.
        Assert.NotEmpty(names);
        Assert.All(names, name => Assert.Equal(name, Conversation.Load(name!)!.name));
        Assert.True(Problems().Count == 0, string.Join("\n", Problems()));
    }

    /// <summary>
    /// Each row is a conversation and the id of a line that a set piece waits for. Renumbering the
    /// items of one of these files breaks the set piece, and this test with it.
    /// </summary>
    [Theory]
    [InlineData("CONVO_Shroudrick_afterpetstore", "item_4")]
    [InlineData("CONVO_Shroudrick_afterpetstore", "item_12")]
    [InlineData("CONVO_SHROUDRICK_AFTER2NDTOURNY1", "item_14")]
    [InlineData("CONVO_SHROUDRICK_AFTER3RDTOURNY", "item_32")]
    [InlineData("CONVO_SHROUDRICK_AFTERJAIL_WALLBREAK", "item_4")]
    [InlineData("CONVO_DogGuyIntro_part2", "item_2")]
    [InlineData("CONVO_DogGuyIntro_part2", "item_3")]
    [InlineData("CONVO_GUMMYNED_FIRSTMISSIONCOMPLETE", "item_3")]
    [InlineData("CONVO_GUMMYNED_AFTERTOURNAMENT", "item_5")]
    [InlineData("CONVO_KESTRIX_BOUGHTICECREAM", "item_1")]
    [InlineData("CONVO_KESTRIX_EXITUPTOWNTOURNY", "item_1")]
    [InlineData("CONVO_KESTRIXFINDSPILLOW", "item_1")]
    [InlineData("CONVO_GAMEEND", "item_5")]
    public void Lines_the_set_pieces_wait_for_are_there_before_the_last_line(string name, string id)
    {
        var items = Conversation.Load(name)!.items;
        var at = items.FindIndex(i => i.id == id);

        // FindIndex gives -1 for a missing id, which falls below the range. The upper bound is the
        // last but one position: with 6 items, 0 to 4 pass and 5, the closing line, fails.
        Assert.InRange(at, 0, items.Count - 2);
    }

    [Fact]
    public void Every_shipped_conversation_line_mission_mail_and_news_text_is_in_english_and_arabic()
    {
        // Each key keeps its category, because the same key is looked up per category:
        // conversations and mail use Dialogue, missions use Missions and news flashes use
        // MenusGui.
        var keys = new List<(string category, string key)>();
        foreach (var conversation in Resources.LoadAll<Conversation>("Data/Conversations"))
            keys.AddRange(conversation.items.Select(i => (TextCategory.Dialogue, i.key)));
        foreach (var m in Database.missions)
            keys.AddRange([(TextCategory.Missions, m.titleKey), (TextCategory.Missions, m.descriptionKey)]);
        foreach (var m in Database.mail)
            keys.AddRange([(TextCategory.Dialogue, m.titleKey), (TextCategory.Dialogue, m.messageKey), (TextCategory.Dialogue, m.signatureKey)]);
        foreach (var n in Database.newsFlashes)
            keys.AddRange([(TextCategory.MenusGui, n.titleKey), (TextCategory.MenusGui, n.messageKey)]);

        Assert.NotEmpty(keys);
        foreach (var language in new[] { LanguageCode.EN, LanguageCode.AR })
        {
            // The language is switched before the lookups, so the whole key list is checked once
            // for each language.
            Localizer.CurrentLanguage = language;
            foreach (var (category, key) in keys)
                Assert.NotEqual(key, Localizer.Get(key, category));
        }
        // Read after both languages have run, so it gathers the localisation messages of all the
        // lookups at once and prints them together.
        var missing = Log.Lines.Where(l => l.Message.StartsWith("Localisation:", StringComparison.Ordinal) && l.Level != LogLevel.Info).ToList();
        Assert.True(missing.Count == 0, string.Join("\n", missing));
    }
}
