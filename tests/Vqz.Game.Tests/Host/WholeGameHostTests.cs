/*
 * Plays the game from an empty data folder to the credits by one script and judges it by the log
 * it prints. One play, shared through Road, serves the order check, the replay comparison and the
 * restart cases. The Stages list ties the checks together: the script must name exactly these
 * stages, and the output must pass through them in this order. The replay plays the script again
 * in the test's own folder, while each restart case starts again after a named stage and checks
 * what the resumed run prints and what it leaves out.
 */
namespace Vqz.Game.Tests.Host;

/// <summary>
/// Much of the progress is pinned as literal text, so a change early on the road travels: a new
/// price, reward or battle outcome shifts later "[save] after" lines, the final save and perhaps a
/// restart row as well. A stage added to the script needs its name at the same place in Stages.
/// </summary>
public sealed class WholeGameHostTests : WorldTest
{
    /// <summary>
    /// This has to name the script that Road plays, because the replay test plays it by this name
    /// and compares the result with Road's output; with two different scripts that comparison would
    /// mean nothing.
    /// </summary>
    private const string Script = RoadPlay.WholeGameScript;

    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so the replay and each restart
    /// row get a folder of their own and no save from one case can leak into another.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("vqz-host-whole-").FullName;

    public override void Dispose()
    {
        // The folder holds whatever the play has saved by now, and Directory.Delete throws on a
        // folder that is not empty unless it is told to recurse.
        Directory.Delete(dir, recursive: true);
        base.Dispose();
    }

    // The road's one play in the test run, which every test about it reads.
    private static RoadPlay Road => RoadPlay.WholeGame;

    /// <summary>The stages of the road, in the walkthrough's order, as far as the game reaches today.</summary>
    private static readonly string[] Stages =
    [
        "Consent", "Boot and intro", "Title and GO", "Opening conversation", "City lessons", "First shop", "First battle",
        "Second shop", "The kid in the park", "Second battle", "Report to Duskelle", "Lost beans",
        "Your first figure", "The kid again", "A stray dog", "The map view", "After the kid", "Finding Brindlepup", "A walk in the park",
        "City conversation", "City battle", "Tower lesson", "Communicator mission", "Tunnel", "Story set-piece", "Flash sale", "Hotel",
        "Tournament", "The trophy", "Mod chip", "Challenge", "Title and credits",
    ];

    /// <summary>
    /// Compares the names found for the script with the list above, apart from any check of the
    /// output. A stage that is renamed, dropped, repeated or moved in the script therefore shows up
    /// here by name, which is easier to read than a missing line somewhere in the long test below.
    /// </summary>
    [Fact]
    public void The_script_names_its_stages_in_the_road_s_order()
    {
        // Assert.Equal goes through the two sequences item by item, so order and count matter as
        // well as the names: swapping "Tunnel" and "Hotel" fails just as leaving one out does.
        Assert.Equal(Stages, HostText.StagesNamedIn(Script));
    }

    /// <summary>
    /// Goes from coarse to fine: first the stages, then the lines expected within them, then the
    /// last save. The last step is not covered by the ones before it, since a line such as
    /// "[reward] coins 100" shows that something was handed out, while the save shows that it was
    /// kept to the end.
    /// </summary>
    [Fact]
    public void The_whole_road_prints_its_stages_in_order_with_what_each_shows_and_nothing_missing()
    {
        var text = Road.Output;
        // Checked before the long list so that a road which stops early is reported by its stage
        // and not by some detail inside it.
        HostText.AssertStagedRoad(text, Stages);
        // Entries are pieces of lines, and each is sought after the one before, so a new entry
        // must stand where the game prints it. Repeats such as "[talk] closed" or "[scene] loaded
        // CityTest" mark separate moments. A save given in two pieces, as after First battle,
        // leaves the coins between them open; a total given in full is binding. After Lost beans
        // it is 920, the check-out in Your first figure takes 120, which leaves 800, and 850 is
        // expected next, so that stage must also bring in 50.
        HostText.AssertInOrder(text,
        [
            "[save] the data folder holds: nothing (there is no save file)",
            "[stage] Consent", "[scene] loaded GDPR", "[input] tap AcceptButton -> AcceptButton",
            "[stage] Boot and intro", "[scene] unloaded GDPR", "[movie] playing Videos/loader_", "[scene] loaded VideoPlayer", "[input] tap SkipButton -> SkipButton",
            "[stage] Title and GO", "[scene] loaded CityTest", "[city] district Downtown", "[title] shows",
            "[input] tap TitleGoButton -> TitleGoButton", "[title] GO", "[title] closed; the camera is back at the leader",
            "[stage] Opening conversation", "[talk] Kestrix: DLG_GAMESTARTKESTRIX_1", "[talk] Kestrix: DLG_GAMESTARTKESTRIX_3",
            "[mission] 1 added", "[talk] closed", "[walkthrough] step 1 FirstSwipe", "[walkthrough] the swipe hand shows",
            "[save] after Opening conversation: coins 1000; figures none; squad none; chips none; missions active 1; missions done none; opening conversation played; walkthrough at step 1 FirstSwipe",
            "[stage] City lessons", "[walkthrough] step 2 FindFirstShop", "[walkthrough] the hand FIRST SHOP HAND stands over TutorialShop",
            "[city] waypoint at (1.6, 0.0, 0.0)",
            "[stage] First shop", "[input] tap TutorialShop -> TutorialShop", "[city] leaves for ShopTest", "[save] the save file was written",
            "[scene] loaded ShopTest", "[shop] Tutorial Shop (AlvesksToyShop) opens: stock TutorialShop1",
            "[walkthrough] step 3 ShopTutorialPart1", "[talk] GummyNed: DLG_TUTORIALSHOP_1_1", "[shop] the rig moves to rack 2",
            "[walkthrough] text FIND_A_KESTRIX_FIGURE", "[shop] 1-0-1 is tossed", "[walkthrough] step 8 ShopTutorialPart6",
            "[shop] 0-0-1 comes up to view", "[shop] reveals Kestrix level 1 from 0-0-1, new", "[talk] GummyNed: DLG_TUTORIALSHOP_3_1",
            "[scene] loaded CityTest", "[walkthrough] step 11 CityBattleDuskelle", "[walkthrough] Duskelle placed (First Battle)",
            "[save] after First shop: coins 1000; figures Kestrix 1; squad Kestrix;",
            "[stage] First battle", "[city] leaves for PreBattle: a battle with Duskelle in Downtown", "[scene] loaded PreBattle",
            "[lesson] Tutorial_PreBattle_Part1 starts", "[input] tap GoButton -> GoButton", "[scene] loaded Battle",
            "[lesson] Tutorial_Battle_Part1 starts", "[battle] started", "[input] tap AbilityButton1 -> AbilityButton1",
            "[lesson] Tutorial_Battle_CastAbility sets \"tutorialCastAbility\"", "[lesson] Tutorial_Battle_Part1 pops in AbilityButton0",
            "[screen] ability description opens: Power Punch", "[lesson] Tutorial_Battle_Part1 points at the coin",
            "[lesson] Tutorial_Battle_Part1 ends", "[battle] result: victory",
            "[screen] level-up screen opens", "[screen] victory screen closes", "[scene] loaded CityTest",
            "[walkthrough] Duskelle placed (After First Battle)", "[talk] Duskelle: DLG_TUTORIALDUSKELLE_2_1", "[talk] closed",
            "[walkthrough] step 13 ShopTutorial2Start", "[save] after First battle: coins ", "; figures Kestrix 2; squad Kestrix;",
            "tutorialFirstBattle;",
            "[stage] Second shop", "[city] map view", "[walkthrough] text TUTORIAL_FIRSTMAP_1", "[walkthrough] text TUTORIAL_FIRSTMAP_2",
            "[city] icon TutorialShop2 chosen", "[walkthrough] text TUTORIAL_FIRSTMAP_3", "[city] street view",
            "[walkthrough] text TUTORIAL_FIRSTMAP_4", "[walkthrough] lesson SecondShopTutorialCity finished",
            "[city] the leader stops at DT_Market", "[input] tap TutorialShop2 -> TutorialShop2", "[scene] loaded ShopTest",
            "[shop] Tutorial Shop Return (AlvesksToyShop) opens: stock TutorialShop2", "[walkthrough] step 13 ShopTutorial2Start",
            "[shop] 0-0-1 flips to 180", "[shop] 0-0-1 goes into cart spot 0", "[walkthrough] step 19 ShopTutorial2Finished",
            "[shop] reveals Zorrah level 1 from 0-0-1, new", "[shop] check-out charges 300 coins", "[shop] receipt: 0-0-1 figure Zorrah",
            "[scene] loaded CityTest", "[walkthrough] step 20 CityTutorialViewMapStart", "[talk] Kid1: DLG_JERKKID_PART1_1",
            "[save] after Second shop: coins ", "; figures Kestrix 2, Zorrah 1; squad Kestrix, Zorrah;",
            "[stage] The kid in the park", "[talk] Kid1: DLG_JERKKID_PART1_3", "[mission] 6 added", "[talk] closed",
            "[save] after The kid in the park: ", "missions active 1, 6;",
            "[stage] Second battle", "[city] leaves for PreBattle: a battle with Brindlepup in Downtown", "[scene] loaded PreBattle",
            "[lesson] Tutorial_PreBattle_Part2 starts", "[input] tap SquadSlot1 -> SquadSlot1", "[lesson] Tutorial_PreBattle_Part2 ends",
            "[scene] loaded Battle", "[lesson] Tutorial_Battle_Part2 starts", "[input] tap BattleGUI/PlayerPortraits/Portrait1 -> Portrait1",
            "[lesson] Tutorial_Battle_Part2 sees the swap", "[battle] swap in: player Zorrah", "[mission] 1 collected",
            "[battle] result: victory", "[scene] loaded CityTest", "[talk] Brindlepup: DLG_BRINDLEPUP_FRIENDS_1",
            "[save] after Second battle: coins ", "; figures Kestrix 3, Zorrah 1;", "missions active 6, 2; missions done 1;",
            "tutorialSecondBattle",
            "[stage] Report to Duskelle", "[talk] Kid1: DLG_JERKKID_PART1_3", "[talk] closed",
            "[city] the leader and DuskelleReport face each other; the overlay opens", "[talk] Duskelle: DLG_DUSKELLE_REPORT_2",
            "[mission] 2 completed", "[mission] 3 added", "[mission] 2 collected", "[talk] closed",
            "[save] after Report to Duskelle: ", "missions active 6, 3; missions done 1, 2;",
            "[stage] Lost beans", "[city] the leader and GummyNed face each other; the overlay opens", "[talk] GummyNed: DLG_GUMMYNED_CHAT_1",
            "[city] the leader stops at UP_Park", "[mission] 3 updated 1/3", "[city] quest item CanOfBeans beans_park_01 taken",
            "[city] night at unit 240", "[talk] Morgath: DLG_MORGATH_GREETING_1", "[mission] 3 updated 3/3", "[mission] 3 completed",
            "[talk] GummyNed: DLG_GUMMYNED_FIRSTMISSIONCOMPLETE_1", "[story] quest item icon_quest_hotdogkey pops up",
            "[input] tap CollectButton -> CollectButton", "[talk] Kestrix: DLG_GUMMYNED_FIRSTMISSIONCOMPLETE_4", "[mission] 4 added",
            "[mission] 3 collected", "[reward] coins 100", "[reward] closed",
            "[save] after Lost beans: coins 920;", "missions active 6, 4; missions done 1, 2, 3;",
            "[stage] Your first figure", "[input] tap ShopButton -> ShopButton", "[scene] loaded ShopTest",
            "[shop] Gummy Ned (GummyNed) opens: stock GummyNedShop", "[shop] 0-0-1 goes into cart spot 0",
            "[shop] reveals Glimmora level 2 from 0-0-1, new", "[shop] check-out charges 120 coins", "[mission] Your First Figure: 1/1",
            "[mission] 5 added", "[mission] 4 collected", "[shop] leaves for CityTest", "[scene] loaded CityTest",
            "[walkthrough] step 20 CityTutorialViewMapStart", "[talk] Kid1: DLG_JERKKID_PART1_1",
            "[save] after Your first figure: coins 850; figures Kestrix 3, Zorrah 1, Glimmora 2;", "missions active 6, 5; missions done 1, 2, 3, 4;",
            "[stage] The kid again", "[talk] Kid1: DLG_JERKKID_PART1_3", "[mission] 5 completed", "[mission] 5 collected",
            "[save] after The kid again: ", "missions done 1, 2, 3, 4, 5;",
            "[stage] A stray dog", "[city] leaves for PreBattle: a battle with Stray Dog in Downtown", "[battle] result: victory",
            "[scene] loaded CityTest", "[walkthrough] lesson CityTutorialViewMap starts", "[talk] Dog: DLG_STRAYDOG_WOOF_1",
            "[walkthrough] text CITY_TUTORIAL_1", "[save] after A stray dog: ",
            "[stage] The map view", "[city] map view", "[walkthrough] text CITY_TUTORIAL_2", "[walkthrough] text CITY_TUTORIAL_3",
            "[walkthrough] text CITY_TUTORIAL_4", "[walkthrough] step 21 CityTutorialAfterJerkKidConvo", "[walkthrough] lesson CityTutorialViewMap finished",
            "[city] street view",
            "[stage] After the kid", "[talk] Kid1: DLG_JERKKID_KESTRIXTALKAFTER_2", "[walkthrough] step 22 CityTutorialFindBrindlepup",
            "[stage] Finding Brindlepup", "[input] tap PetShopNotice -> PetShopNotice", "[talk] Kestrix: DLG_PETSTORESIGN_PART1_2",
            "[city] the leader and BrindlepupPetStore face each other; the overlay opens", "[walkthrough] lesson CityTutorialFindBrindlepup finished",
            "[talk] Brindlepup: DLG_BRINDLEPUP_PETSTORE_3", "[mission] 6 completed", "[mission] 7 added", "[mission] 6 collected",
            "[save] after Finding Brindlepup: ", "missions active 7; missions done 1, 2, 3, 4, 5, 6; opening conversation played; walkthrough done;",
            "[stage] A walk in the park", "[walkthrough] lesson GlintTutorial starts", "[walkthrough] text TUTORIAL_GLINT_1",
            "[city] glint TutorialGlint collected: the conversation CONVO_PARK_GLINT", "[talk] Kestrix: DLG_PARK_GLINT_2",
            "[mission] 7 completed", "[mission] 8 added", "[mission] 7 collected", "[walkthrough] text TUTORIAL_COMM_6",
            "[walkthrough] lesson GlintTutorial finished",
            "[save] after A walk in the park: ", "missions active 8; missions done 1, 2, 3, 4, 5, 6, 7;",
            "[stage] City conversation", "[city] the leader and Speedy face each other; the overlay opens", "[talk] Kestrix: DLG_SPEEDY_CHALLENGE_2",
            "[stage] City battle", "[city] leaves for PreBattle: a battle with Speedy in Downtown", "[battle] result: victory",
            "[scene] loaded CityTest", "[lesson] Tutorial_City_EnhancementUnlocked starts", "[talk] Speedy: DLG_SPEEDY_AFTERRACE_1",
            "[save] after City battle: ", "figures Kestrix 6, Zorrah 1, Glimmora 2;",
            "[stage] Tower lesson", "[input] tap VantorTower_Button -> VantorTower_Button", "[lesson] Tutorial_City_EnhancementUnlocked ends",
            "[scene] loaded VantorTower", "[lesson] Tutorial_VantorTower_Enhancement starts", "[tower] figure page: Kestrix LVL 6, 3 of 3; chip none",
            "[tower] page combineScreen", "[tower] the creature eats Kestrix LVL 1", "[lesson] Tutorial_VantorTower_Enhancement ends",
            "[tower] leaving for \"CityTest\"", "[save] after Tower lesson: ", "tutorialEnhancement, tutorialEnhancementUnlocked,",
            "[stage] Communicator mission", "[city] the leader teleports to DT_TowerPad", "[city] night at unit 240", "[comm] mail 0 read",
            "[city] day 1 at unit 0", "[comm] ring for mail 1", "[comm] mail 1 read", "[mission] 77 added", "[comm] mission 77 pinned",
            "[walkthrough] lesson CommunicatorTutorial finished", "[city] quest item HotDog hotdog_downtown_01 taken",
            "[mission] 77 updated 10/10", "[mission] 77 completed", "[input] tap CollectButton -> CollectButton", "[mission] 77 collected",
            "[reward] coins 250", "[reward] figure Glimmora LVL 3 (joins the squad)", "[reward] figure Zorrah LVL 3 (joins the squad)",
            "[reward] figure Buzzelle LVL 3 (revealed, joins the squad)", "[reward] closed",
            "[save] after Communicator mission: ", "figures Kestrix 6, Zorrah 1, Glimmora 2, Glimmora 3, Zorrah 3, Buzzelle 3;",
            "missions done 1, 2, 3, 4, 5, 6, 7, 77;",
            "[stage] Tunnel", "[story] manhole manhole_downtown opened", "[story] manhole manhole_market opened",
            "[story] tunnel view from manhole manhole_market", "[story] trip to manhole manhole_downtown",
            "[save] after Tunnel: ", "tunnels manhole_downtown, manhole_market;",
            "[stage] Story set-piece", "[city] night at unit 240", "[city] tap on DogMan: the leader walks up",
            "[talk] DogMan: DLG_DOGGUYINTRO_PART2_1", "[story] the leader turns into a dog", "[talk] DogMan: DLG_DOGGUYINTRO_PART2_4",
            "[talk] closed", "[save] after Story set-piece: ",
            "[stage] Flash sale", "[sale] the entry dialog opens: 100 coins", "[sale] paid 100 coins", "[sale] GO: ",
            "[sale] the leader enters the flash-sale shop with 3 tickets", "[shop] Flash Sale (FlashSaleShop) opens: stock FlashSaleShop",
            "[shop] leaves for CityTest", "[save] after Flash sale: ",
            "[stage] Hotel", "[city] the hotel asks \"Rest until morning?\" for 50 coins", "[city] rest at Hotel: the clock set to unit 481, 50 coins paid",
            "[save] after Hotel: ",
            "[stage] Tournament", "[input] tap PetShopTournament -> PetShopTournament", "[scene] loaded Tournament",
            "[tournament] the tofu roulette stops on ", "[tournament] the champion is beaten: PetShopTournament is won",
            "[tournament] victory: the trophy of PetShopTournament", "[mission] 8 completed", "[tournament] leaving the tournament for \"CityTest\"",
            "[lesson] Tutorial_City_SquadFull starts", "[save] after Tournament: ", "trophies PetShopTournament;",
            "[stage] The trophy", "[talk] Shroudrick: DLG_SHROUDRICK_AFTERPETSTORE_1", "[city] the villain leaves; the cinema bars go and the district music comes back",
            "[story] story event UnlockShadyDistrict", "[lesson] Tutorial_City_SquadFull ends",
            "[city] the leader and MrPompok face each other; the overlay opens", "[talk] MrPompok: DLG_MRPOMPOK_PETSHOPTROPHY_3",
            "[mission] 9 added", "[mission] 8 collected", "[save] after The trophy: ", "missions active 9; missions done 1, 2, 3, 4, 5, 6, 7, 8, 77;",
            "[stage] Mod chip", "[input] tap TutorialShop2 -> TutorialShop2", "[city] leaves for ShopTest",
            "[shop] reveals the chip Iron Core from 0-1-1", "[shop] check-out charges 250 coins", "[lesson] Tutorial_Shop_FirstModChip starts",
            "[input] tap TowerButton -> TowerButton", "[lesson] Tutorial_VantorTower_ModChip starts",
            "[tower] figure page: Kestrix LVL 10, 8 of 8; chip none", "[lesson] Tutorial_VantorTower_ModChip ends",
            "[tower] Iron Core fitted to Kestrix; the right box shows ", "[tower] leaving for \"CityTest\"",
            "[save] after Mod chip: ", "chips Kestrix Iron Core;",
            "[stage] Challenge", "[input] tap ChallengeArena -> ChallengeArena", "[challenge] first visit: the introduction \"CONVO_PXD_INTRO\"",
            "[challenge] the roulette draws SurpriseSquad", "[battle] result: defeat", "[challenge] the roulette draws CrazyTofu",
            "[battle] result: victory", "[challenge] win: +100 points, 100 stored", "[challenge] win 1: +100 coins",
            "[input] tap RewardBoxNextButton -> RewardBoxNextButton", "[challenge] leaving the arena for \"CityTest\"", "[save] after Challenge: ",
            "[stage] Title and credits", "[input] tap TitleButton -> TitleButton", "[title] page CreditsPage", "[title] credits: Thanks for playing!",
            "[title] GO", "[title] closed; the camera is back at the leader", "[save] after Title and credits: ",
            "[host] stopped after ",
        ]);
        // The final save holds each stage's progress: the figures bought and won, the chip fitted, the missions
        // completed, the tunnels opened, the trophy, the lessons run and the challenge's reward.
        var last = HostText.LastSave(text);
        // The start of the line is pinned with exact coins and levels, which works only while the
        // play is repeatable, as the replay test demands. Figures are listed one by one and not by
        // kind: Zorrah, Glimmora and Buzzelle each stand twice, which makes eight entries, the
        // same number as in "8 of 8" on the tower's figure page. Merging figures of one kind in
        // the save text would break this.
        Assert.StartsWith("[save] after Title and credits: coins 1320; figures Kestrix 12, Zorrah 3, Glimmora 3, Glimmora 3, Zorrah 3, Buzzelle 4, Buzzelle 3, Tin Can Orbo 3;", last);
        // Mission 77 is collected before mission 8 and still stands last, so the finished missions
        // are expected in order of their numbers and not in order of completion. Mission 9, handed
        // out at the trophy, is the one still open when the road ends.
        Assert.Contains("; chips Kestrix Iron Core; missions active 9; missions done 1, 2, 3, 4, 5, 6, 7, 8, 77; opening conversation played; walkthrough done;", last);
        // The names stand in alphabetical order, not in the order the lessons ran:
        // tutorialSquadFull comes last here although that lesson ends before the mod chip ones
        // start. As this is one unbroken piece of text, a new flag that sorts between two of
        // these, such as a tutorialHotel, would have to be added here. The comma at the end means
        // that at least one more name must follow.
        Assert.Contains("tutorialEnhancement, tutorialEnhancementUnlocked, tutorialFirstBattle, tutorialFirstModChip, tutorialFirstModChipFound, tutorialSecondBattle, tutorialSquadFull,", last);
        // EndsWith lets nothing come after the challenge, so a field added to the end of the save
        // text must be added here too. The 100 points come from the road's two fights in the
        // arena: the first is a defeat, and the second wins +100 points with 100 stored.
        Assert.EndsWith("tunnels manhole_downtown, manhole_market; trophies PetShopTournament; challenge rank 1, 100 points", last);
    }

    /// <summary>
    /// Guards the repeatability that the exact numbers in the other tests depend on. Anything that
    /// varies from run to run and reaches the log, such as a clock time or an unseeded random draw,
    /// makes this test fail.
    /// </summary>
    [Fact]
    public void The_same_script_with_the_same_seed_prints_the_same_output_twice()
    {
        // The replay runs in this test's new folder, so like the first play it starts without a
        // save. The folder's path differs from run to run, which is why it is handed to Normalised
        // before the texts are compared.
        var again = HostText.Normalised(HostText.PlayScript(Script, dir), dir);

        // Compared as lines and not as one string, so that a failure points to the first line
        // where the two plays part.
        Assert.Equal(HostText.Lines(Road.Output), HostText.Lines(again));
    }

    /// <summary>
    /// Each row gives the stage to start again after, the stages to play on through, the text the
    /// resumed run must show, and the text it must not show. The first two rows mark the edge of a
    /// save: after "Title and GO" the opening conversation is still to come and must play, while
    /// after "Opening conversation" it counts as played and its first line is forbidden. A stage
    /// name has to match one in Stages, and an empty second column means that the run stops without
    /// entering a further stage.
    /// </summary>
    public static TheoryData<string, string[], string[], string[]> Restarts => new()
    {
        { "Title and GO", [], ["[title] GO", "[talk] Kestrix: DLG_GAMESTARTKESTRIX_1"], [] },
        { "Opening conversation", [], ["[title] GO", "[walkthrough] step 1 FirstSwipe", "[walkthrough] the swipe hand shows"], ["DLG_GAMESTARTKESTRIX_1"] },
        { "First shop", [], ["[title] GO", "[walkthrough] step 11 CityBattleDuskelle", "[walkthrough] Duskelle placed (First Battle)"], ["DLG_GAMESTARTKESTRIX_1"] },
        { "Second shop", [], ["[title] GO", "[walkthrough] step 20 CityTutorialViewMapStart", "[talk] Kid1: DLG_JERKKID_PART1_1"], ["DLG_GAMESTARTKESTRIX_1"] },
        // The kid's mission, whose conversation handed out the next one before, is collected by the save's repairs, so
        // the map lesson runs at once and the road plays on through it.
        {
            "Your first figure", ["The map view"],
            [
                "[mission] 5 collected", "[title] GO", "[walkthrough] step 20 CityTutorialViewMapStart", "[walkthrough] text CITY_TUTORIAL_1",
                "[stage] The map view", "[walkthrough] text CITY_TUTORIAL_4", "[walkthrough] step 21 CityTutorialAfterJerkKidConvo",
            ],
            ["DLG_JERKKID_PART1_1"]
        },
        // Past the walkthrough: the dog costume was saved at once, and the road plays on into the flash sale.
        {
            "Story set-piece", ["Flash sale"],
            ["[title] GO", "[stage] Flash sale", "[sale] the leader enters the flash-sale shop with 3 tickets", "[save] after Flash sale: "],
            ["DLG_DOGGUYINTRO"]
        },
        // The chip stays fitted and neither chip lesson runs again.
        { "Mod chip", [], ["[title] GO", "[save] after Start again: ", "; chips Kestrix Iron Core;"], ["Tutorial_Shop_FirstModChip", "Tutorial_VantorTower_ModChip"] },
    };

    [Theory]
    [MemberData(nameof(Restarts))]
    public void A_start_after_a_stage_finds_the_progress_saved_so_far_and_plays_on_from_it(string stage, string[] playOn, string[] resumesWith, string[] notAgain)
    {
        // The whole road is not played through again for each row: the shared play is passed in
        // along with the stage, and this case's own folder keeps its saves apart from those of the
        // other rows.
        var (stopped, resumed) = HostText.StartAgainAfter(Road, stage, dir, playOn);

        // Takes both texts, because the resumed run has to be held against what was there when the
        // road stopped; the checks after it look at the resumed text alone.
        HostText.AssertStartsAgainFrom(stopped, resumed, stage, resumesWith);
        // The first stage line is passed over because the resumed run opens with one of its own,
        // ahead of the stages played on. For "Story set-piece" the rest must be exactly "[stage]
        // Flash sale"; for a row that plays on through nothing, the rest must be empty, so a run
        // that strays into another stage fails.
        Assert.Equal(playOn.Select(s => "[stage] " + s), HostText.Lines(resumed).Where(l => l.StartsWith("[stage] ", StringComparison.Ordinal)).Skip(1));
        // These are searched for as pieces of the whole resumed text, including the stages played
        // on, so a prefix is enough to rule out a group: "DLG_DOGGUYINTRO" forbids both
        // DLG_DOGGUYINTRO_PART2_1 and DLG_DOGGUYINTRO_PART2_4. Keep such a piece narrow enough not
        // to hit a line that the stages played on print rightly.
        foreach (var line in notAgain)
            Assert.DoesNotContain(line, resumed);
    }
}
