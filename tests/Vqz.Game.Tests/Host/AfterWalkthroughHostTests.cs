/*
 * Checks the scripted road from the return to the city through to the credits, by what the host
 * prints and what the save holds. Stages is compared with the script itself, then with the output
 * of the shared play behind Road. The restart cases start from that same play: each stops after
 * one stage, starts again on the test's own folder, and compares the new output and the save file
 * with its row. Stage names tie the script, the list and the rows together, so a renamed stage has
 * to change in all three.
 */
using Vqz.Game.Core;
using Vqz.Game.Modes;
using Vqz.Game.Story;

namespace Vqz.Game.Tests.Host;

public sealed class AfterWalkthroughHostTests : WorldTest
{
    private const string Script = RoadPlay.AfterWalkthroughScript;

    /// <summary>
    /// xUnit builds a new instance for each test and each theory row, so a restart gets an empty
    /// folder of its own and cannot pick up another row's save. Only the restart theory passes it
    /// on.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("vqz-host-after-again-").FullName;

    public override void Dispose()
    {
        // Recursive because the restarts leave files behind, and without it Directory.Delete
        // throws on a folder that is not empty.
        Directory.Delete(dir, recursive: true);
        base.Dispose();
    }

    // The road's one play in the test run, which every test about it reads.
    private static RoadPlay Road => RoadPlay.AfterWalkthrough;

    /// <summary>The stages of the road past the walkthrough, in the story's order.</summary>
    private static readonly string[] Stages =
    [
        "Back in the city", "City conversation", "City battle", "Communicator mission", "Tunnel", "Story set-piece",
        "Flash sale", "Hotel", "Tournament", "Tower lesson", "Mod chip", "Challenge",
        "Title and credits",
    ];

    /// <summary>
    /// Compares the list with the script without playing the road, so a stage added, dropped or
    /// moved in the script alone shows up as a plain difference between two lists. The same names
    /// in another order fail too.
    /// </summary>
    [Fact]
    public void The_script_names_its_stages_in_the_road_s_order()
    {
        Assert.Equal(Stages, HostText.StagesNamedIn(Script));
    }

    /// <summary>
    /// The coin totals form one chain, so a changed price or reward shifts the later ones. From
    /// 1000 the city battle leads to 1090, and mission 77's 250 makes 1340. The flash sale's 100
    /// would leave 1240, yet its save shows 1255, because 15 more coins came in on the way. The
    /// hotel's 50 leaves 1205, and the chip's 250 later takes 1450 down to 1200.
    /// </summary>
    [Fact]
    public void The_road_past_the_walkthrough_prints_its_stages_in_order_with_nothing_missing()
    {
        var text = Road.Output;
        HostText.AssertStagedRoad(text, Stages);
        // Many entries are only a piece of a line, cut off before the part the test leaves open,
        // such as "[tournament] the tofu roulette stops on ". Some belong to the save line named
        // just before them, as the tunnels do to "[save] after Tunnel: ". Repeated texts count by
        // place: "[scene] loaded Challenge" stands for the first arrival, the return after the
        // defeat and the return after the victory.
        HostText.AssertInOrder(text,
        [
            "[save] the data folder holds: coins 1000; figures Kestrix 1, Gearvolt 1, Duskelle 1; squad Kestrix, Gearvolt, Duskelle; chips none; missions active none; missions done 1, 2, 3, 4, 5; opening conversation played; walkthrough done",
            "[stage] Back in the city", "[title] GO", "[title] closed; the camera is back at the leader",
            "[stage] City conversation", "[city] tap on Speedy: the leader walks up",
            "[city] the leader and Speedy face each other; the overlay opens", "[input] tap ChatButton -> ChatButton",
            "[talk] Speedy: DLG_SPEEDY_CHALLENGE_1", "[talk] Kestrix: DLG_SPEEDY_CHALLENGE_2",
            "[stage] City battle", "[input] tap BattleButton -> BattleButton", "[city] leaves for PreBattle: a battle with Speedy in Downtown",
            "[scene] loaded PreBattle", "[input] tap GoButton -> GoButton", "[scene] loaded Battle", "[battle] result: victory",
            "[scene] loaded CityTest", "[talk] Speedy: DLG_SPEEDY_AFTERRACE_1",
            "[save] after City battle: coins 1090; figures Kestrix 3, Gearvolt 3, Duskelle 3;",
            "[stage] Communicator mission", "[comm] mail 0 read", "[city] night at unit 240", "[city] day 1 at unit 0",
            "[comm] ring for mail 1", "[comm] mail 1 read", "[mission] 77 added", "[comm] mission 77 pinned",
            "[walkthrough] lesson CommunicatorTutorial finished",
            "[city] quest item HotDog hotdog_downtown_01 taken", "[mission] 77 updated 10/10", "[mission] 77 completed",
            "[input] tap CollectButton -> CollectButton", "[mission] 77 collected", "[reward] coins 250",
            "[reward] figure Glimmora LVL 3 (revealed, joins the squad)", "[reward] figure Zorrah LVL 3 (revealed, joins the squad)",
            "[reward] figure Buzzelle LVL 3 (revealed, joins the squad)", "[reward] closed",
            "[save] after Communicator mission: coins 1340; figures Kestrix 3, Gearvolt 3, Duskelle 3, Glimmora 3, Zorrah 3, Buzzelle 3;",
            "missions done 1, 2, 3, 4, 5, 77;",
            "[stage] Tunnel", "[story] manhole manhole_downtown opened", "[story] manhole manhole_market opened",
            "[story] tunnel view from manhole manhole_market", "[story] trip to manhole manhole_downtown",
            "[save] after Tunnel: ", "tunnels manhole_downtown, manhole_market;",
            "[stage] Story set-piece", "[city] night at unit 240", "[city] character DogMan comes out at (-6.2, 0.0, 3.8)",
            "[city] tap on DogMan: the leader walks up", "[city] the leader and DogMan face each other; the overlay opens",
            "[talk] DogMan: DLG_DOGGUYINTRO_PART2_1", "[story] the leader turns into a dog", "[talk] DogMan: DLG_DOGGUYINTRO_PART2_4",
            "[input] tap ExitButton -> ExitButton", "[talk] closed", "[save] after Story set-piece: ",
            "[stage] Flash sale", "[sale] the entry dialog opens: 100 coins", "[sale] paid 100 coins", "[sale] GO: ",
            "[sale] ticket taken: 1 tickets", "[sale] the leader enters the flash-sale shop with 3 tickets",
            "[shop] Flash Sale (FlashSaleShop) opens: stock FlashSaleShop, 2 racks, 3 tickets", "[shop] leaves for CityTest",
            "[save] after Flash sale: coins 1255;",
            "[stage] Hotel", "[city] the hotel asks \"Rest until morning?\" for 50 coins", "[input] tap ConfirmButton -> ConfirmButton",
            "[city] rest at Hotel: the clock set to unit 481, 50 coins paid; 1205 coins", "[save] after Hotel: coins 1205;",
            "[stage] Tournament", "[input] tap PetShopTournament -> PetShopTournament", "[scene] loaded Tournament",
            "[tournament] the tofu roulette stops on ", "[tournament] the champion is beaten: PetShopTournament is won",
            "[tournament] victory: the trophy of PetShopTournament", "[tournament] leaving the tournament for \"CityTest\"",
            "[save] after Tournament: ",
            "[stage] Tower lesson", "[input] tap VantorTower_Button -> VantorTower_Button", "[lesson] Tutorial_City_EnhancementUnlocked ends",
            "[scene] loaded VantorTower", "[lesson] Tutorial_VantorTower_Enhancement starts", "[tower] page combineScreen",
            "[tower] the creature eats ", "[lesson] Tutorial_VantorTower_Enhancement ends", "[tower] leaving for \"CityTest\"",
            "[tower] back in the city: the leader stands at (12.0, 0.0, 18.0)", "[save] after Tower lesson: ",
            "[stage] Mod chip", "[lesson] Tutorial_City_SquadFull ends", "[city] the leader teleports to DT_TowerPad",
            "[input] tap TutorialShop2 -> TutorialShop2", "[city] leaves for ShopTest",
            "[shop] Tutorial Shop Return (AlvesksToyShop) opens: stock TutorialShop2, 2 racks, 1450 coins",
            "[shop] rack 0: 0-0-1 Zorrah, 0-1-1 chip Iron Core", "[shop] 0-1-1 goes into cart spot 0; the cart holds 1, 250 in all",
            "[shop] reveals the chip Iron Core from 0-1-1", "[shop] check-out charges 250 coins",
            "[lesson] Tutorial_Shop_FirstModChip starts", "[shop] receipt: 0-1-1 chip Iron Core",
            "[lesson] header \"You found a mod chip! Chips give a figure a special power in battle.\"",
            "[lesson] pop-up \"Tap here to go to the tower and fit your chip.\" at TowerButton, tail Bottom",
            "[input] tap TowerButton -> TowerButton", "[shop] leaves for VantorTower", "[lesson] Tutorial_Shop_FirstModChip ends",
            "[scene] loaded VantorTower", "[tower] squad: Kestrix, Gearvolt, Duskelle, Glimmora, Zorrah, Buzzelle",
            "[lesson] Tutorial_VantorTower_ModChip starts", "[tower] figure page: Duskelle LVL 8, 6 of 8; chip none",
            "[lesson] pop-up \"Tap the chip button to fit a mod chip.\" at ModChipButton, tail Top",
            "[input] tap ModChipButton -> ModChipButton", "[tower] mod chip page: 1 chips: Iron Core, page 1/1",
            "[lesson] header \"Drag a chip onto the figure to fit it.\"", "[lesson] Tutorial_VantorTower_ModChip ends",
            "[lesson] drag hand from ModChipGUI to ModChipDropTarget", "[lesson] hand removed",
            "[tower] Iron Core fitted to Duskelle; the right box shows ", "[tower] mod chip page: 0 chips, page 1/1",
            "[input] tap MySquadSlot0 -> MySquadSlot0", "[tower] figure page: Kestrix LVL 10, 8 of 8; chip none",
            "[input] tap MySquadSlot2 -> MySquadSlot2", "[tower] figure page: Duskelle LVL 8, 6 of 8; chip Iron Core",
            "[tower] leaving for \"CityTest\"", "[tower] back in the city: the leader stands at (12.0, 0.0, 0.0)",
            "[save] after Mod chip: coins 1200;", "chips Duskelle Iron Core;",
            "tutorialFirstModChip, tutorialFirstModChipFound,",
            "[stage] Challenge", "[input] tap ChallengeArena -> ChallengeArena",
            "[city] leaves for Challenge", "[scene] loaded Challenge", "[challenge] first visit: the introduction \"CONVO_PXD_INTRO\"",
            "[challenge] the easy door hands over a battle against Easy Door: ", "[challenge] the roulette draws ",
            "[challenge] the battle starts the rule ", "[battle] result: defeat", "[scene] loaded Challenge",
            "[challenge] the easy door hands over a battle against Easy Door: ", "[battle] result: victory", "[scene] loaded Challenge",
            "[challenge] win: +100 points, 100 stored", "[challenge] win 1: +100 coins", "[input] tap RewardBoxNextButton -> RewardBoxNextButton",
            "[challenge] leaving the arena for \"CityTest\"", "[scene] loaded CityTest", "[save] after Challenge: ",
            "[stage] Title and credits", "[input] tap PauseButton -> PauseButton", "[screen] pause screen opens",
            "[input] tap TitleButton -> TitleButton", "[screen] pause screen closes", "[title] shows",
            "[title] page SettingsPage", "[title] page CreditsPage",
            "[title] credits: A VQZ Games production", "[title] credits: Game Design", "[title] credits: Rowan Pell",
            "[title] credits: Imke Sarto", "[title] credits: Engineering", "[title] credits: Tobin Auer",
            "[title] credits: Lise Marrow", "[title] credits: Art and Animation", "[title] credits: Odile Brann",
            "[title] credits: Thanks for playing!", "[title] credits voice line Audio/VO/",
            "[title] page SettingsPage", "[title] page TitlePage", "[title] GO", "[title] closed; the camera is back at the leader",
            "[save] after Title and credits: ",
            "[host] stopped after ",
        ]);
        // The final save holds each stage's progress: the mission collected, the tunnels opened, the trophy won, the
        // lessons run, the chip fitted and the challenge's points.
        var last = HostText.LastSave(text);
        // Pins down which summary was taken, so that the checks below cannot run against an
        // earlier stage's save and fail with a misleading message.
        Assert.StartsWith("[save] after Title and credits: ", last);
        // The closing semicolon ends the list, so a mission done after 77 breaks the match.
        // Mission 8 would stand between 5 and 77 and break it too; it counts as done only in the
        // last restart row, after the save is started again.
        Assert.Contains("missions done 1, 2, 3, 4, 5, 77;", last);
        Assert.Contains("tunnels manhole_downtown, manhole_market;", last);
        Assert.Contains("trophies PetShopTournament;", last);
        // One unbroken run of names, so a flag printed between any two of them breaks the match.
        Assert.Contains("tutorialEnhancement, tutorialEnhancementUnlocked, tutorialFirstModChip, tutorialFirstModChipFound, tutorialSquadFull,", last);
        // The semicolons on both sides close the section, so it holds exactly one chip: the Iron
        // Core on Duskelle, with no spare listed beside it.
        Assert.Contains("; chips Duskelle Iron Core;", last);
        // The 100 points come from a single win: the first battle through the easy door is lost
        // and adds none, the second adds 100.
        Assert.EndsWith("challenge rank 1, 100 points", last);
    }

    /// <summary>
    /// A stop after a stage and a second start on the same data folder, without the start from past the walkthrough:
    /// the stages played on after it, what the second start prints in order, what it must not print again, and a
    /// save value beyond the summary line that it finds.
    /// </summary>
    public static TheoryData<string, string[], string[], string[], string> Restarts => new()
    {
        // Both mails read and mission 77 collected: nothing rings, is handed out or taught again. The clock starts
        // where the new day saved it, not where the first start stopped.
        {
            "Communicator mission", ["Tunnel"],
            [
                "[city] the clock starts on day 1 at unit 0, by day", "[title] GO", "[stage] Tunnel",
                "[story] manhole manhole_downtown opened", "[story] manhole manhole_market opened",
                "[story] trip to manhole manhole_downtown", "[save] after Tunnel: ", "tunnels manhole_downtown, manhole_market;",
            ],
            ["[comm] ring for mail", "[mission] 77 added", "CommunicatorTutorial"], Communicator.CommTutorialKey
        },
        // The dog costume was written at once, with the leader's place; the night and the street's coins picked up
        // since the new day's save were not, so the day comes back and the sale is paid from the coins saved.
        {
            "Story set-piece", ["Flash sale"],
            [
                "[city] the leader starts at (-5.9, 0.0, 0.0)", "[city] the clock starts on day 1 at unit 0, by day", "[title] GO",
                "[stage] Flash sale", "[sale] the entry dialog opens: 100 coins, 1340 in the wallet", "[sale] paid 100 coins (1240 left)",
                "[sale] the leader enters the flash-sale shop with 3 tickets", "[save] after Flash sale: coins 1240;",
            ],
            ["DLG_DOGGUYINTRO"], DialogueTree.LeaderDogKey
        },
        // The whole road: the pause screen saved the clock, the challenge's introduction is not played again and no
        // lesson that ran starts again. The start's save repairs give the won tournament its story mission, whose
        // villain scene then plays: the road past the walkthrough never had that mission under way.
        {
            "Title and credits", [],
            [
                "[city] the leader starts at (-13.9, 0.0, -3.9)", "[city] the clock starts on day 2 at unit 114, by day", "[city] district Shady",
                "[mission] 9 added", "[save] the save file was written", "[title] GO",
                "[story] the villain comes for CONVO_Shroudrick_afterpetstore", "[talk] Shroudrick: DLG_SHROUDRICK_AFTERPETSTORE_1",
                "[save] after Start again: ", "missions active 6, 9; missions done 1, 2, 3, 4, 5, 8, 77;",
            ],
            ["[challenge]", "[tournament]"], ChallengeController.IntroPlayedKey
        },
    };

    /// <summary>
    /// The coins show where a restart took its state from. After "Story set-piece" the save holds
    /// 1340, so the ticket's 100 leaves 1240, while the unbroken road shows 1255 after the same
    /// sale. A total of 1255 here would mean that unsaved coins had survived the stop.
    /// </summary>
    [Theory]
    [MemberData(nameof(Restarts))]
    public void A_start_after_a_stage_finds_the_progress_saved_so_far_and_plays_on_from_it(
        string stage, string[] playOn, string[] resumesWith, string[] notAgain, string savedKey)
    {
        // The first text comes from the run that stopped, the second from the start after it. The
        // checks that bar or count lines read only the second, since the stopped run rightly
        // printed some of those lines itself, such as "[mission] 77 added".
        var (stopped, resumed) = HostText.StartAgainAfter(Road, stage, dir, playOn);

        HostText.AssertStartsAgainFrom(stopped, resumed, stage, resumesWith);
        // The first stage heading is left out, and the rest must be exactly the stages asked for,
        // in order. With "Tunnel" asked for, one more heading must follow and it must be that one;
        // in the row that plays nothing on, a second heading fails the test.
        Assert.Equal(playOn.Select(s => "[stage] " + s), HostText.Lines(resumed).Where(l => l.StartsWith("[stage] ", StringComparison.Ordinal)).Skip(1));
        // Each text is looked for anywhere in the whole second output, so a bare tag bars a whole
        // group: "[tournament]" fails on any line that carries it. A barred text must therefore
        // not occur in the stages played on.
        foreach (var line in notAgain)
            Assert.DoesNotContain(line, resumed);
        // The call takes no folder, so it relies on the save location in force once the second
        // start has run. If the read fails, problem becomes the assertion's message.
        Assert.True(SaveUtility.TryReadSaveFileApart(out var table, out _, out var problem), problem);
        // A missing key reads as the default 0, so it fails just as a stored 0 does.
        Assert.Equal(1, table.GetInt(savedKey, 0));
    }
}
