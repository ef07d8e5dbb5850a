/*
 * Checks how conversations and the communicator database come out of code and content files:
 * default values, sharing by name, and the reporting of bad records. The first class works on
 * conversations built in code and on shipped content. The second points the game at a fixture
 * folder of broken content before each test, then compares what survived loading with the error
 * lines in the log. Both rely on the world that WorldTest provides, so results are read through
 * GameManager.instance, Conversation.Load and Log.
 */
using Vqz.Engine.Assets;
using Vqz.Engine.Diagnostics;
using Vqz.Game.Core;
using Vqz.Game.Data;
using Vqz.Game.Modes;
using Vqz.Game.Story;

namespace Vqz.Game.Tests.Story;

public sealed class ConversationTests : WorldTest
{
    [Fact]
    public void A_conversation_made_in_code_has_the_code_defaults()
    {
        var conversation = new Conversation();

        // Mission uids must be 0 or more, as the broken-content test below shows, so -1 can match
        // no mission and a new conversation neither gives nor completes one.
        Assert.Equal((-1, -1, true, false, false), (conversation.missionUID, conversation.completesMissionUID, conversation.tintScreen, conversation.triggersBattle, conversation.triggersImmediately));
        Assert.Equal((CharacterName.Kestrix, CharacterName.Kestrix), (conversation.initialLeftCharacter, conversation.initialRightCharacter));
        Assert.Empty(conversation.items);
    }

    [Fact]
    public void A_choice_list_made_in_code_holds_three_empty_choices_and_a_dialogue_line_none()
    {
        var list = new ConversationItem(ConversationItemType.ChoiceList);
        var line = new ConversationItem(ConversationItemType.Dialogue);

        Assert.Equal(ConversationItemType.ChoiceList, list.type);
        Assert.Equal(3, list.choices!.Count);
        // The key starts as an empty string but the text as null, so code that reads a fresh
        // choice has to cope with both.
        Assert.All(list.choices, c => Assert.Equal(("", null, false), (c.key, c.text, c.isEnd)));
        Assert.Null(line.choices);
        Assert.Equal(("", ""), (line.message, line.key));
        Assert.Equal(3, new ChoiceList().choices.Count);
        Assert.Equal("", new Dialogue().message);
    }

    [Fact]
    public void A_shipped_conversation_keeps_the_code_defaults_for_what_it_leaves_out()
    {
        var conversation = Conversation.Load("CONVO_PXD_EMPTY")!;

        Assert.Equal((-1, -1, true, false), (conversation.missionUID, conversation.completesMissionUID, conversation.tintScreen, conversation.assignInitialFaces));
        Assert.Equal(CharacterName.Kestrix, conversation.initialRightCharacter);
        var first = conversation.items[0];
        Assert.Equal((false, false, AvatarPosition.Right, ""), (first.isEnd, first.isPrismCreature, first.position, first.clip));
        Assert.Null(first.choices);
        // The counterpart to the defaults above: a value the content does set, here 5, must win
        // over the -1 from code.
        Assert.Equal(5, Conversation.Load("CONVO_JerkKid_part1")!.completesMissionUID);
    }

    [Fact]
    public void A_name_answers_one_shared_object_for_the_run_even_after_unused_assets_are_released()
    {
        var first = Conversation.Load("CONVO_GAMEEND")!;
        // Changing the text marks this very object. If a later load built a new one from content,
        // the mark would be gone, which the last assertion would catch.
        first.items[0].message = "localised";
        Resources.UnloadUnusedAssets();
        Step();

        // Three routes must lead to the same object: the bare name, the conversation held by
        // mission 37, and a path that already includes the folder. Callers can therefore see each
        // other's changes to a conversation.
        Assert.Same(first, Conversation.Load("CONVO_GAMEEND"));
        Assert.Same(first, GameManager.instance.communicatorDatabase!.GetMission(37)!.completionConvo);
        Assert.Same(first, new JusticePointsLevelData { conversationPath = "Data/Conversations/CONVO_GAMEEND" }.conversation);
        Assert.Equal("localised", Conversation.Load("CONVO_GAMEEND")!.items[0].message);
    }

    [Fact]
    public void An_unknown_name_or_an_asset_of_another_type_loads_as_none()
    {
        // Registered under the conversation folder so that the lookup by name does find something,
        // but of the wrong type. That case must end in null just like a missing name or an empty
        // one.
        Resources.RegisterAsset(Conversation.Folder + "CONVO_NOT_A_TALK", new TournamentDefinition());

        Assert.Null(Conversation.Load("CONVO_NO_SUCH_TALK"));
        Assert.Null(Conversation.Load("CONVO_NOT_A_TALK"));
        Assert.Null(Conversation.Load(""));
        Assert.True(Log.Contains("Resource not found: \"Data/Conversations/CONVO_NO_SUCH_TALK\"", LogLevel.Warning));
    }
}

public sealed class BrokenStoryContentTests : WorldTest
{
    /// <summary>
    /// Both prefixes stop right after "record ", so a test appends either an indexed record such as
    /// missions[1] or the literal (conversation).
    /// </summary>
    private const string Database = "Content file \"Data/Communicator/CommunicatorDatabase\": record ";
    private const string Broken = "Content file \"Data/Conversations/CONVO_BROKEN\": record ";

    /// <summary>
    /// xUnit builds a new instance for each test, so this runs each time, after the base
    /// constructor and before the test body asks for any content.
    /// </summary>
    public BrokenStoryContentTests() => GameSetup.Configure(Path.Combine(AppContext.BaseDirectory, "Data", "Fixtures", "BrokenStory"));

    /// <summary>
    /// Filtered afresh on each access, so it includes errors logged up to that moment. Warnings are
    /// left out, and a problem reported only as a warning would fail these tests.
    /// </summary>
    private static List<string> Errors => Log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message).ToList();

    /// <summary>
    /// Looks for a part of a line, which lets callers leave out the end of a message. On failure
    /// the collected error lines are printed, since the wording is the usual thing to differ.
    /// </summary>
    private static void AssertLogged(string text) =>
        Assert.True(Errors.Any(m => m.Contains(text, StringComparison.Ordinal)), $"No error line contains: {text}\n" + string.Join("\n", Errors));

    [Fact]
    public void Bad_missions_mail_and_news_flashes_are_reported_with_file_record_and_field_and_left_out()
    {
        var db = GameManager.instance.communicatorDatabase!;

        // Only the record with uid 1 survives. Its twin at index 2 is dropped rather than
        // replacing it, which the title "Fine" confirms.
        Assert.Equal([1], db.missions.Select(m => m.uid));
        Assert.Equal("Fine", db.GetMission(1)!.title);
        Assert.Empty(db.mail);
        Assert.Equal([2], db.newsFlashes.Select(n => n.uid));
        AssertLogged(Database + "missions[1] (uid -3 \"Negative\"), field \"uid\": must be 0 or more; the record is skipped.");
        AssertLogged(Database + "missions[2] (uid 1 \"Twin\"), field \"uid\": another mission already has this uid");
        AssertLogged(Database + "missions[3] (uid 4 \"Empty Collect\"), field \"collectUIDS\"");
        AssertLogged(Database + "missions[4] (uid 5 \"Lost Talk\"), field \"completionConvo\": names the conversation \"CONVO_NOWHERE\", which is not there");
        AssertLogged(Database + "missions[6] (uid 7 \"Wordy\"), field \"amountNeeded\"");
        AssertLogged(Database + "missions[7] (uid 8 \"No Cup\"), field \"tournamentDef\"");
        // Follow-ups are checked against the missions that loaded.
        AssertLogged("(uid 6 \"Dangling\"), field \"activatesMission\": names no mission of the database");
        AssertLogged(Database + "mail[0] (uid 0 \"Late\"), field \"timeOfDay\": must lie between 0 and 479");
        AssertLogged(Database + "mail[1] (uid 1 \"Orphan\"), field \"missionUIDRequired\"");
        AssertLogged(Database + "newsFlashes[0] (uid 0 \"Cheap\"), field \"shopDiscountAmount\"");
        AssertLogged(Database + "newsFlashes[1] (uid 1 \"Gift\"), field \"shopFigure\"");
    }

    [Fact]
    public void Bad_lines_of_a_conversation_are_reported_by_item_and_field_and_the_rest_plays()
    {
        var conversation = Conversation.Load("CONVO_BROKEN")!;

        // Of two lines with the id item_1 the earlier one stays. Indexes 1 to 4 are dropped one by
        // one, and item_6 after them still loads.
        Assert.Equal(["item_1", "item_6"], conversation.items.Select(i => i.id));
        // A bad field on the conversation itself costs only that field: it falls back to -1 while
        // the conversation remains usable.
        Assert.Equal(-1, conversation.missionUID);
        AssertLogged(Broken + "items[1] (id \"item_1\"), field \"id\": another line of the conversation already has this id");
        AssertLogged(Broken + "items[2] (id \"\"), field \"id\": is empty");
        AssertLogged(Broken + "items[3] (id \"item_4\"), field \"choices\"");
        AssertLogged(Broken + "items[4] (id \"item_5\"), field \"position\"");
        AssertLogged(Broken + "(conversation), field \"missionUID\"");
    }

    [Fact]
    public void A_conversation_without_lines_is_reported_and_a_file_of_another_kind_loads_as_none()
    {
        // No lines still gives a conversation object, merely an empty one with an error logged. A
        // file of another kind gives null, so callers must tell the two apart.
        Assert.Empty(Conversation.Load("CONVO_EMPTY")!.items);
        AssertLogged("Content file \"Data/Conversations/CONVO_EMPTY\": record (conversation), field \"items\": has no lines");

        Assert.Null(Conversation.Load("CONVO_TOURNEY"));
        AssertLogged("Content file \"Data/Conversations/CONVO_TOURNEY\" is malformed");
    }
}
