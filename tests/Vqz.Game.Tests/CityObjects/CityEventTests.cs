/*
 * Builds small event venues in an opened sample city and checks which record of a venue rules,
 * what a tap on it leads to and what a building's sign shows. Tests make a venue through Venue or
 * a bare sign through SignOn, then drive it with HandleOnClick, a mission change, the clock or a
 * language change. Missions, party and day live in the shared Player.instance; when they change
 * after a venue is set up, AddMission or ForceCheckShouldEnable makes it choose its record again.
 * Walks, conversations and scene changes take many frames, so the tests wait with Harness.RunUntil
 * under a frame limit.
 */
using System.Numerics;
using Vqz.Engine.Assets;
using Vqz.Engine.Localization;
using Vqz.Engine.Rendering;
using Vqz.Engine.Scene;
using Vqz.Engine.Testing;
using Vqz.Engine.Ui;
using Vqz.Game.City.Controller;
using Vqz.Game.City.Landmarks;
using Vqz.Game.CityObjects;
using Vqz.Game.Core;
using Vqz.Game.Data;
using Vqz.Game.Modes;
using Vqz.Game.Story;
using static Vqz.Game.Tests.City.CityKit;

namespace Vqz.Game.Tests.CityObjects;

public sealed class CityEventTests : WorldTest
{
    /// <summary>
    /// Record gives this conversation to the records it makes, so a test can tell it by name from
    /// one the venue picks itself, such as the six-figure one.
    /// </summary>
    private const string TalkName = "CONVO_PetStoreSign_part1";

    /// <summary>
    /// Writes straight into the player's list, so the tests either build the venue afterwards or
    /// follow this with AddMission or ForceCheckShouldEnable.
    /// </summary>
    private static void Collected(int mission) => Player.instance.completedMissions.Add(new MissionCompletedData { uid = mission, dayCompleted = 0 });

    /// <summary>
    /// The party test compares with Assert.Same, so it relies on a second load of the same name
    /// giving the same object.
    /// </summary>
    private static TournamentDefinition Tournament(string name) => Resources.Load<TournamentDefinition>(TournamentDefinition.Folder + name)!;

    /// <summary>
    /// A mission of -1 sets no condition: a record made with the defaults qualifies at once, as the
    /// first test shows.
    /// </summary>
    private static CityEventData Record(int activeOn = -1, int hidesOn = -1, string? tournament = null, string scene = "", bool hidesChildren = false) => new()
    {
        activeOnCompletedMissionUID = activeOn,
        hidesOnCompletedMissionUID = hidesOn,
        activatesTournament = tournament is null ? null : Tournament(tournament),
        activatesScene = scene,
        hidesChildrenWhenInvalid = hidesChildren,
        initialConversation = Conversation.Load(TalkName),
    };

    /// <summary>A venue north-west of the plaza with a decor child and a sign, set up over a few frames.</summary>
    private static CityEvent Venue(params CityEventData[] records)
    {
        // Decor, sign and button are in place before the event component is added, so it can find
        // them from its first frame.
        var o = new SceneObject("TestVenue");
        o.Transform.Position = new Vector3(-4f, 0f, 7f);
        new SceneObject("Decor").Transform.SetParent(o.Transform, false);
        SignOn(o);
        o.AddComponent<UiButton>();
        var venue = o.AddComponent<CityEvent>();
        // The records go in before the first step. A test that passes none can attach its handlers
        // first, then add a record and call ForceCheckShouldEnable.
        venue.eventData.AddRange(records);
        Step(3);
        return venue;
    }

    /// <summary>
    /// Serves both the venues and the tests of a sign on its own, which read the outcome from Face
    /// and from the texts.
    /// </summary>
    internal static CityShopSign SignOn(SceneObject building)
    {
        var o = new SceneObject("ShopSign");
        o.Transform.SetParent(building.Transform, false);
        var sign = o.AddComponent<CityShopSign>();
        // Parts start inactive, so one that is active later was switched on after the set-up.
        SceneObject Part(string name)
        {
            var p = new SceneObject(name);
            p.Transform.SetParent(o.Transform, false);
            p.SetActive(false);
            return p;
        }
        // This one text carries both the coming-soon and the closed wording; the language test
        // reads both from it.
        sign.closedComingSoonText = Part("Word").AddComponent<SpriteText>();
        sign.closedUntilText = Part("Until").AddComponent<SpriteText>();
        sign.sunMesh = Part("Sun").AddComponent<MeshRenderer>();
        sign.moonMesh = Part("Moon").AddComponent<MeshRenderer>();
        return sign;
    }

    /// <summary>
    /// Only the second record qualifies at first. Once mission 10 is completed the first one does
    /// too, and its earlier place in the list wins.
    /// </summary>
    [Fact]
    public void The_first_qualifying_record_is_chosen_again_whenever_a_mission_changes()
    {
        OpenCity();
        var a = Record(activeOn: 10);
        var b = Record();
        var venue = Venue(a, b);
        // The handler is attached after Venue has stepped its frames, so the first choice of b is
        // not in this list.
        var raised = new List<(bool, CityEventData?)>();
        venue.EventEnabled += (on, record) => raised.Add((on, record));
        Assert.Same(b, venue.activeEventData);
        Assert.True(venue.uiItem!.Enabled);

        // Completing 10 is what makes a qualify; adding mission 11, which neither record names, is
        // the change that has the venue look again.
        Collected(10);
        Player.instance.AddMission(11);
        Assert.Same(a, venue.activeEventData);
        Assert.Equal((true, a), raised[^1]);
    }

    /// <summary>
    /// Mission 10 alone would activate the record, but 11 is completed as well and hiding outweighs
    /// activation. With no other record to fall back on, nothing is active.
    /// </summary>
    [Fact]
    public void A_record_hidden_by_its_mission_is_skipped_and_hides_the_buildings_children()
    {
        OpenCity();
        Collected(10);
        Collected(11);
        var venue = Venue(Record(activeOn: 10, hidesOn: 11, hidesChildren: true));

        Assert.Null(venue.activeEventData);
        Assert.False(venue.shouldEnable);
        Assert.False(venue.uiItem!.Enabled);
        // ActiveSelf is read on the direct children, so each must itself be switched off, not
        // merely sit under something inactive.
        Assert.All(Enumerable.Range(0, venue.Transform.ChildCount), i => Assert.False(venue.Transform.GetChild(i).SceneObject.ActiveSelf));
    }

    [Fact]
    public void A_night_tournament_by_day_shows_the_moon_counts_as_open_and_a_tap_plays_the_records_conversation()
    {
        var city = OpenCity();
        Collected(8);
        var states = new List<bool>();
        // Starts without records so that the handler hears the status from the first record on;
        // exactly one report, true, is expected.
        var venue = Venue();
        venue.OpenStatusUpdated += states.Add;
        venue.eventData.Add(Record(tournament: "BackAlleyTournament"));
        venue.ForceCheckShouldEnable();

        // Two separate answers: the tournament is closed by day, yet the building reports itself
        // open because a tap still has a conversation to play.
        Assert.True(venue.tournamentClosed);
        Assert.Equal("night", venue.shopSign!.Face);
        Assert.Equal([true], states);

        venue.HandleOnClick();
        Harness.RunUntil(() => DialogueTree.instance?.conversation is not null, 600, what: "the record's conversation");
        Assert.Equal(TalkName, DialogueTree.instance!.conversation!.name);
        Assert.False(city.exitingCityScene);
        Assert.Contains(venue, city.tournamentBuildings);
    }

    /// <summary>
    /// The rows pair a tournament with the mission that opens its district; the last uses the
    /// constant for a tournament without such a mission of its own.
    /// </summary>
    [Theory]
    [InlineData("BackAlleyTournament", 8)]
    [InlineData("FinalTournament", CityEvent.NoneDistrictMission)]
    public void A_venue_shows_its_tournament_icon_only_once_its_district_opens(string tournament, int mission)
    {
        OpenCity();
        var venue = Venue(Record(tournament: tournament));
        Assert.Null(venue.GetComponent<Landmark>());

        Collected(mission);
        venue.ForceCheckShouldEnable();
        Step(3);
        var landmark = venue.GetComponent<Landmark>()!;
        Assert.Equal(CityScene.TournamentSprite, landmark.spriteName);
        Assert.Equal((false, CityEvent.MapIconScale), (landmark.zoomedOutSettings.snapToEdge, landmark.zoomedOutSettings.maxScale));
    }

    /// <summary>
    /// Five and six stand on either side of the limit: with five the leader stays and hears the
    /// conversation, with six the city is left for the tournament.
    /// </summary>
    [Theory]
    [InlineData(5, false)]
    [InlineData(6, true)]
    public void An_open_tournament_wants_six_party_figures_else_plays_the_six_figure_conversation(int party, bool starts)
    {
        var city = OpenCity();
        var player = Player.instance;
        var kind = GameManager.instance.characterDatabase!.GetCharacter(1)!;
        while (player.characters.Count < party)
            player.AddCharacter(kind, 1);
        // ToList fixes the selection before AddToParty changes the party that the filter reads.
        foreach (var figure in player.characters.Where(c => !player.IsCharacterInParty(c)).ToList())
            player.AddToParty(figure);
        // Guards the set-up: a party of another size would make the row test the wrong side of the
        // limit.
        Assert.Equal(party, player.activeParty.Count);
        var venue = Venue(Record(tournament: "PetShopTournament"));
        Assert.False(venue.tournamentClosed);

        venue.HandleOnClick();
        // Either outcome ends the wait, so a wrong one fails at the assertion below instead of
        // running out of frames.
        Harness.RunUntil(() => city.exitingCityScene || DialogueTree.instance?.conversation is not null, 600, what: "the leader at the venue");

        Assert.Equal(starts, city.exitingCityScene);
        if (starts)
        {
            Assert.Same(Tournament("PetShopTournament"), TournamentController.initDefinition);
            Assert.Equal(TournamentController.SceneName, LoadingScreenCover.nextScene);
        }
        else
        {
            Assert.Equal(CityEvent.SixFiguresConversation, DialogueTree.instance!.conversation!.name);
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void Leaving_through_a_door_stores_the_place_saves_the_clock_and_keeps_its_advance_through_the_scene_change(int day)
    {
        var city = OpenCity();
        var clock = city.communicator!;
        clock.currentDay = day;
        clock.previousDay = day;
        // No news flash of the sample is due in the 20 units after 5.
        clock.SetCurrentTime(5);
        // Counts the exits, so that the second InteractWithEvent below can be shown not to leave
        // the city twice.
        var exits = 0;
        city.OnExitCityScene += () => exits++;
        var venue = Venue(Record(scene: "Challenge"));

        venue.HandleOnClick();
        Harness.RunUntil(() => city.exitingCityScene, 600, what: "the leader at the door");
        var player = Player.instance;
        var left = player.currentTime;
        // The door adds 20 to the starting 5, which gives 25; the rest of the range is for time
        // that passes while the leader walks.
        Assert.InRange(left, 25, 30);
        Assert.Equal(left, clock.currentTime);
        Assert.Equal(day, player.currentDay);
        Assert.Equal(CityController.Vector3ToString(city.cityCharacter!.Transform.Position), SaveUtility.GetString(CityController.PlayerPositionKey));
        // Called again while the city is already being left; the count of exits must stay at one.
        venue.InteractWithEvent();

        Harness.RunUntil(() => SceneManager.ActiveSceneName == "Challenge", 900, what: "the arena");
        // The time must carry on from the advanced value, at most 2 further, and not fall back to
        // the one before the door.
        Assert.InRange(player.currentTime, left, left + 2);
        Assert.Equal(1, exits);
    }

    /// <summary>
    /// Uses a plain CityEventData because Record would put a conversation in it.
    /// </summary>
    [Fact]
    public void A_record_with_nothing_to_do_only_walks_the_leader_up()
    {
        var city = OpenCity();
        var venue = Venue(new CityEventData());
        venue.HandleOnClick();
        var leader = city.cityCharacter!;
        Harness.RunUntil(() => venue.closestNode is { } door && !leader.IsMoving
            && Vector3.Distance(leader.Transform.Position, door.Transform.Position) < 0.1f, 600, what: "the leader at the building");
        // Gives a conversation or an exit that comes late 30 frames to show itself before both are
        // ruled out.
        Step(30);
        Assert.Null(DialogueTree.instance);
        Assert.False(city.exitingCityScene);
    }

    [Fact]
    public void A_stand_alone_night_sign_shows_the_moon_by_day_hides_at_night_and_returns_at_daybreak()
    {
        var city = OpenCity();
        var o = new SceneObject("NightBoard");
        // Kept inactive until the stand-alone fields and the board are set, so the sign starts
        // with them in place.
        o.SetActive(false);
        var sign = SignOn(o);
        sign.standAloneSign = true;
        sign.standAloneTimeOfDay = TimeOfDay.Night;
        // The board the sign shows and hides is its moon here: the sign itself keeps watching the clock.
        var board = sign.moonMesh!.SceneObject;
        sign.signObject = board;
        o.SetActive(true);
        Step(2);
        Assert.Equal("night", sign.Face);

        var clock = city.communicator!;
        // Sets the clock shortly before nightfall and lets it cross by itself, so the sign meets
        // the change as it does in play; 478 does the same for daybreak.
        clock.SetCurrentTime(238);
        Harness.RunUntil(() => !clock.isDayTime, 300, what: "nightfall");
        Step(60);
        Assert.False(board.ActiveSelf);
        // A conversation that is open after nightfall is removed, and a frame stepped, so the
        // daybreak half runs without it.
        if (DialogueTree.instance is { } greeting)
            SceneObject.Destroy(greeting.SceneObject);
        Step();
        clock.SetCurrentTime(478);
        Harness.RunUntil(() => clock.isDayTime, 300, what: "daybreak");
        Step(60);
        Assert.Equal("night", sign.Face);
    }

    /// <summary>
    /// Both signs get their wording in English; only the one still active when the language changes
    /// is rewritten.
    /// </summary>
    [Fact]
    public void A_visible_board_is_rewritten_in_the_new_language_and_a_hidden_one_waits_for_its_next_face()
    {
        OpenCity();
        var shown = SignOn(new SceneObject("Shown"));
        var hidden = SignOn(new SceneObject("Hidden"));
        Step(2);
        shown.ShowComingSoonSign();
        hidden.ShowClosedSign();
        hidden.SceneObject.SetActive(false);
        var english = shown.closedComingSoonText!.Text;

        // Code and language are both switched before the change is announced, since listeners look
        // up their texts when they hear it.
        Localizer.CurrentLanguageCode = "ar";
        Localizer.CurrentLanguage = LanguageCode.AR;
        TitleScreenController.instance!.RaiseLanguageChanged();

        Assert.NotEqual(english, shown.closedComingSoonText.Text);
        Assert.Equal(Localizer.Get(CityShopSign.ComingSoonKey, TextCategory.MenusGui, CityShopSign.RightToLeftWrap), shown.closedComingSoonText.Text);
        // The inactive sign keeps the English word it was given before the switch.
        Assert.Equal("Closed", hidden.closedComingSoonText!.Text);
    }
}
