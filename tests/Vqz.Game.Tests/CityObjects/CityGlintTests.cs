/*
 * Checks when a glint shows in the city and what a tap on it does, with glints built by Glint in a
 * bare city from City and with those of the opened sample city. The city and the player's state
 * come first, because a glint weighs its rules when it is activated; later its day and night
 * handlers or CheckShouldEnable make it weigh them again. Taps go in through SimulateClick, and
 * their results are read from the shared Player.instance as coins, missions and collected glints.
 * A glint that asks first keeps handlingGlint set until its dialog is done, so those tests wait
 * for it to clear.
 */
using Vqz.Engine.Physics;
using Vqz.Engine.Scene;
using Vqz.Engine.Testing;
using Vqz.Engine.Ui;
using Vqz.Game.City.Controller;
using Vqz.Game.CityObjects;
using Vqz.Game.Core;
using Vqz.Game.Story;
using Vqz.Game.Tests.City;
using Vqz.Game.Tests.Data;
using Vqz.Game.Tests.Story;
using Vqz.Game.Toolkit;
using Vqz.Game.Tutorials;

namespace Vqz.Game.Tests.CityObjects;

public sealed class CityGlintTests : WorldTest
{
    /// <summary>
    /// Wanted is the mission that activates or is completed by a glint; Done is the one whose
    /// completion a glint waits for or is ended by.
    /// </summary>
    private const int Wanted = 79;
    private const int Done = 81;

    /// <summary>
    /// Sets the day on the player and on the city's clock alike, as the rules compare days. The
    /// clock is set after a step, so these values are the last word over what the city's start
    /// gives it.
    /// </summary>
    private static CityController City(int day, bool dayTime = true)
    {
        Player.instance.SetCurrentDay(day);
        var city = CityKit.Controller();
        Step();
        city.communicator!.currentDay = day;
        city.communicator.isDayTime = dayTime;
        return city;
    }

    /// <summary>
    /// By default the glint has no conditions and a chance of 1, so it is sure to appear unless set
    /// adds a rule that forbids it.
    /// </summary>
    private static CityGlint Glint(Action<CityGlint>? set = null, string guid = "glint-1")
    {
        var o = new SceneObject("Glint_" + guid);
        // Built inactive so that set can change the fields before the component starts; activation
        // and three frames then let it decide.
        o.SetActive(false);
        o.AddComponent<BoxCollider>();
        o.AddComponent<UiButton>();
        var glint = o.AddComponent<CityGlint>();
        glint.guid = guid;
        glint.spawnChance = 1f;
        glint.type = GlintType.Conversation;
        glint.glintObject = new SceneObject("Sparkle");
        glint.glintObject.Transform.SetParent(o.Transform, false);
        set?.Invoke(glint);
        o.SetActive(true);
        Step(3);
        return glint;
    }

    /// <summary>
    /// Needs both the sparkle and the collider, so a true answer means that the glint can be seen
    /// and touched, and one of them off is enough for false.
    /// </summary>
    private static bool Shown(CityGlint g) => g.glintObject!.ActiveSelf && g.collider!.Enabled;

    /// <summary>
    /// The state texts are more than labels: the code below reads their beginnings, endings and
    /// words to set up player and glint. Rewording a row can therefore change what it tests.
    /// </summary>
    [Theory]
    [InlineData("plain", true)]
    [InlineData("collected today", false)]
    [InlineData("collected yesterday", true)]
    [InlineData("collected yesterday, only once", false)]
    [InlineData("before its first day", false)]
    [InlineData("its mission active", true)]
    [InlineData("its mission not active", false)]
    [InlineData("its mission collected", false)]
    [InlineData("waiting for a mission not completed", false)]
    [InlineData("invalid after a completed mission", false)]
    [InlineData("its mail viewed", true)]
    [InlineData("its mail unread", false)]
    [InlineData("figure request, figure owned", true)]
    [InlineData("figure request, no figure", false)]
    [InlineData("day glint at night", false)]
    [InlineData("night glint at night", true)]
    [InlineData("mod chip without a chip", false)]
    [InlineData("event stored, day 2", false)]
    [InlineData("event stored, day 3", true)]
    [InlineData("event not stored", false)]
    [InlineData("flash sale", false)]
    public void A_glint_appears_by_its_rules(string state, bool shown)
    {
        // Both missions are known in every row, so a row differs only in what the player has done
        // with them.
        StoryKit.UseMissions(
            new Mission { uid = Wanted, type = MissionType.Side, sideType = MissionSideType.TellCharacter },
            new Mission { uid = Done, type = MissionType.Side, sideType = MissionSideType.TellCharacter });
        // The event is stored with the value 1 and needs 2 days: day 2 is one day on and too
        // early, day 3 is two days on and enough.
        var day = state == "event stored, day 2" ? 2 : 3;
        // Only the two rows ending in "at night" run by night, one with a day glint and one with a
        // night glint.
        City(day, dayTime: !state.EndsWith("at night", StringComparison.Ordinal));
        var player = Player.instance;
        switch (state)
        {
            case "collected today":
                // Today is day 3 here, so a glint collected on 3 is gone for today, while one
                // collected on 2 may return unless it comes only once.
                player.CollectGlint("glint-1", 3);
                break;
            case "collected yesterday" or "collected yesterday, only once":
                player.CollectGlint("glint-1", 2);
                break;
            case "its mission active":
                player.AddMission(Wanted);
                break;
            case "its mission collected":
                player.AddMission(Wanted);
                // The mission is still in the player's list, but once collected it no longer
                // counts as active for the glint.
                player.GetMissionData(Wanted)!.collected = true;
                break;
            case "invalid after a completed mission":
                player.completedMissions.Add(new MissionCompletedData { uid = Done });
                break;
            case "its mail viewed":
                player.AddMail(1);
                // Mail must be added before it can be viewed; the unread row stops after adding
                // it.
                player.ViewMail(1);
                break;
            case "its mail unread":
                player.AddMail(1);
                break;
            case "figure request, figure owned":
                player.AddCharacter(Sample.Kind(CityScene.FigureRequestKind));
                break;
            case "event stored, day 2" or "event stored, day 3":
                SaveUtility.SetInt("EVENT_X", 1, save: false);
                break;
            case "flash sale":
                // The sale runs before the glint is built, so this row tests the glint's own check
                // at its start, not the announcement.
                new SceneObject("FlashSale").AddComponent<FlashSaleController>().FlashSaleActive = true;
                break;
        }

        var glint = Glint(g =>
        {
            g.onlyOnce = state.EndsWith("only once", StringComparison.Ordinal);
            // With today at 3, a minimum of 4 keeps the glint away and 0 sets no limit.
            g.spawnMinDays = state == "before its first day" ? 4 : 0;
            // The flag is also on for the waiting and the invalid rows, as their texts contain
            // "mission"; their mission goes into fields of their own and activatedByMissionUID
            // keeps its default.
            g.activatedByMission = state.StartsWith("its mission", StringComparison.Ordinal) || state.Contains("mission", StringComparison.Ordinal);
            if (state.StartsWith("its mission", StringComparison.Ordinal))
                g.activatedByMissionUID = Wanted;
            if (state == "waiting for a mission not completed")
                g.activeAfterCompletedMissionUID = Done;
            if (state == "invalid after a completed mission")
                g.invalidAfterCompletedMissionUID = Done;
            // The uid below is set in every row, but without this flag it has no effect: the plain
            // glint shows with no mail at all.
            g.activatedByMail = state.StartsWith("its mail", StringComparison.Ordinal);
            g.activatedByMailUID = 1;
            if (state.StartsWith("figure request", StringComparison.Ordinal))
            {
                g.type = GlintType.RequiresCharacter;
                g.activatedByCharacterUID = CityScene.FigureRequestKind;
            }
            // Rows that do not test the time of day take Both, so that day or night cannot decide
            // them.
            g.spawnDayNight = state switch
            {
                "day glint at night" => TimeOfDay.Day,
                "night glint at night" => TimeOfDay.Night,
                _ => TimeOfDay.Both,
            };
            // Only the type is set and no chip is given, which is enough to keep the glint away.
            if (state == "mod chip without a chip")
                g.type = GlintType.ModChip;
            if (state.StartsWith("event", StringComparison.Ordinal))
            {
                g.eventNameRequiredToEnable = true;
                g.eventNameToEnable = "EVENT_X";
                g.eventNameRequiredMinDays = 2;
            }
        });

        Assert.Equal(shown, Shown(glint));
    }

    /// <summary>
    /// Collects on day 3 and looks again that night and on day 4. The chance stays 1, so only the
    /// collection can keep the glint away.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void A_collected_glint_stays_away_for_the_day_and_only_a_daily_one_returns_the_next(bool onlyOnce, bool returns)
    {
        var city = City(3);
        var glint = Glint(g => g.onlyOnce = onlyOnce);
        Assert.True(Shown(glint));

        glint.uiItem!.SimulateClick();
        Assert.Equal(3, Player.instance.GetCollectedGlintGUIDDay("glint-1"));
        // It goes two frames after the tap.
        Assert.True(glint.glintObject!.ActiveSelf);
        // Three frames are more than the two the glint takes to go.
        Step(3);
        Assert.False(Shown(glint));
        // A new draw on the same day must not bring it back.
        glint.HandleStartNightTime();
        Assert.False(Shown(glint));

        // The day moves on in both places before the handler runs, since the handler decides by
        // the new day.
        Player.instance.SetCurrentDay(4);
        city.communicator!.currentDay = 4;
        glint.HandleStartDayTime();

        Assert.Equal(returns, Shown(glint));
        // A glint that returns has its entry wiped, read as -1; one that comes only once keeps the
        // 3, which goes on barring it.
        Assert.Equal(returns ? -1 : 3, Player.instance.GetCollectedGlintGUIDDay("glint-1"));
    }

    [Fact]
    public void A_failed_draw_changes_nothing_and_a_flash_sale_hides_every_glint_at_its_start()
    {
        City(1);
        var sale = new SceneObject("FlashSale").AddComponent<FlashSaleController>();
        var shown = Glint();
        // A night glint in daytime starts out hidden. Setting it to Both afterwards lets its rules
        // pass, so only the failed draw can leave it hidden.
        var hidden = Glint(g => g.spawnDayNight = TimeOfDay.Night, "glint-2");
        // Lowered only after the first draw has been won, so the next one is sure to fail.
        shown.spawnChance = 0f;
        hidden.spawnChance = 0f;
        hidden.spawnDayNight = TimeOfDay.Both;

        shown.HandleStartNightTime();
        hidden.HandleStartNightTime();
        Assert.True(Shown(shown));
        Assert.False(Shown(hidden));

        // The sale is running by the time it announces its start.
        sale.FlashSaleActive = true;
        sale.OnFlashSaleStarted();

        // The sale hides a glint that the failed draw had left showing.
        Assert.False(Shown(shown));
    }

    /// <summary>
    /// The chance is given as 0, yet the glint shows and reads 1 afterwards: this type overrides
    /// the chance it was given.
    /// </summary>
    [Fact]
    public void A_story_event_glint_fires_its_event_and_is_always_drawn()
    {
        City(1);
        var fired = new List<string>();
        CommunicatorManager.instance.AnimationEvent += fired.Add;
        var glint = Glint(g =>
        {
            g.type = GlintType.CommunicatorEvent;
            g.eventName = "PlayClamSummon";
            g.spawnChance = 0f;
        });
        Assert.True(Shown(glint));
        Assert.Equal(1f, glint.spawnChance);

        glint.uiItem!.SimulateClick();

        Assert.Equal(["PlayClamSummon"], fired);
        Assert.True(Player.instance.HasCollectedGlintGUID("glint-1"));
    }

    /// <summary>
    /// Completed and collected are separate steps: the tap brings about the first and leaves the
    /// mission uncollected.
    /// </summary>
    [Fact]
    public void A_mission_glint_completes_its_mission_without_collecting_it()
    {
        StoryKit.UseMissions(new Mission { uid = Wanted, type = MissionType.Side, sideType = MissionSideType.TellCharacter });
        City(1);
        Player.instance.AddMission(Wanted);
        var glint = Glint(g =>
        {
            g.type = GlintType.MissionComplete;
            g.missionUID = Wanted;
        });

        glint.uiItem!.SimulateClick();

        Assert.True(Player.instance.GetMissionData(Wanted) is { completed: true, collected: false });
    }

    /// <summary>
    /// Each row sets one of three obstacles and leaves the other two clear, so the tap can fail
    /// only for the reason named.
    /// </summary>
    [Theory]
    [InlineData("map view")]
    [InlineData("rewards showing")]
    [InlineData("input locked, no lesson")]
    public void Taps_are_ignored_in_the_map_view_while_rewards_show_and_while_input_is_locked_outside_a_lesson(string when)
    {
        var city = City(1);
        // An idle Tutorial is needed for the locked-input row: with none in the scene, a tap gets
        // through despite the lock, as the next test shows.
        new SceneObject("Tutorial").AddComponent<Tutorial>();
        var glint = Glint();
        city.pinchZoomer!.isZoomedOut = when == "map view";
        CityReward.showingRewards = when == "rewards showing";
        city.cityCharacter!.AllowInput = when != "input locked, no lesson";

        glint.uiItem!.SimulateClick();

        Assert.False(Player.instance.HasCollectedGlintGUID("glint-1"));
        // The flag is static and would outlive this test's city, so it is put back for the tests
        // that follow.
        CityReward.showingRewards = false;
    }

    /// <summary>
    /// The two ways past the lock: false leaves the scene without a Tutorial, true adds one with a
    /// lesson active.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_locked_leader_still_lets_a_glint_take_its_tap_during_a_lesson_or_with_no_walkthrough(bool lesson)
    {
        var city = City(1);
        if (lesson)
            new SceneObject("Tutorial").AddComponent<Tutorial>().SetActiveLesson(true);
        var glint = Glint();
        city.cityCharacter!.AllowInput = false;

        glint.uiItem!.SimulateClick();

        Assert.True(Player.instance.HasCollectedGlintGUID("glint-1"));
    }

    /// <summary>
    /// Includes inactive objects, so a glint can be fetched whatever state it is in; a guid that is
    /// missing or used twice makes Single throw.
    /// </summary>
    private static CityGlint SampleGlint(string guid) =>
        SceneObject.FindObjectsOfType<CityGlint>(includeInactive: true).Single(g => g.guid == guid);

    [Fact]
    public void The_daily_coin_glint_near_the_start_pays_ten_coins_one_per_arriving_particle()
    {
        var city = CityKit.OpenCity();
        var glint = SampleGlint(CityScene.DailyCoinGlint);
        Assert.True(Shown(glint));
        var attractor = city.walletGUI!.particleAttractor!;
        var before = Player.instance.currency;
        // Each entry is the gain since the one before: when the third coin arrives, the balance is
        // up by 3, the entries add up to 2, and 1 is noted.
        var steps = new List<int>();

        glint.uiItem!.SimulateClick();
        // One frame lets the glint attach its own handler before the test attaches its one.
        Step();
        // Heard after the glint's own handler, so each entry is what one particle paid.
        attractor.ParticleDestroyedParticleSystem += _ => steps.Add(Player.instance.currency - before - steps.Sum());
        // The pay comes with the particles, so the balance is final only when the attractor has
        // none left.
        Harness.RunUntil(() => attractor.numParticleSystems == 0, 600, what: "the glint's coins");

        Assert.Equal(before + 10, Player.instance.currency);
        Assert.Equal(Enumerable.Repeat(1, 10), steps);
        Assert.False(Shown(glint));
    }

    /// <summary>
    /// Single also checks that exactly one popup is open.
    /// </summary>
    private static PopupDialog OpenPopup() =>
        SceneObject.FindObjectsOfType<PopupDialog>().Single(p => p.SceneObject.ActiveInHierarchy);

    /// <summary>
    /// The scam costs 100: with 80 coins the confirm button cannot be touched, with 150 it can.
    /// Both rows cancel, so neither loses a coin.
    /// </summary>
    [Theory]
    [InlineData(80, false)]
    [InlineData(150, true)]
    public void The_mailbox_scam_asks_first_and_cancelling_leaves_it(int coins, bool canConfirm)
    {
        var city = CityKit.OpenCity();
        var scam = SampleGlint(CityScene.ScamGlint);
        // Lifts the scam's first-day limit and has it decide again, so it shows on the day the
        // city opens.
        scam.spawnMinDays = 0;
        scam.CheckShouldEnable();
        var player = Player.instance;
        // Empties the purse first, so that the player holds exactly the row's coins.
        player.RemoveCurrency(player.currency);
        player.AddCurrency(coins);

        scam.uiItem!.SimulateClick();
        Step();
        var dialog = OpenPopup();

        Assert.True(scam.handlingGlint);
        // The leader is held while the dialog is open and must be free again after it closes.
        Assert.False(city.cityCharacter!.AllowInput);
        Assert.Equal("100", dialog.amountText!.Text);
        Assert.Equal(canConfirm, dialog.confirmButton!.GetComponent<Vqz.Engine.Physics.BoxCollider2D>()!.Enabled);
        dialog.cancelButton!.SimulateClick();
        Harness.RunUntil(() => !scam.handlingGlint, 600, what: "the scam's end");

        Assert.Equal(coins, player.currency);
        // Cancelling leaves the glint showing and uncollected, so it can be tapped again.
        Assert.True(Shown(scam));
        Assert.False(player.HasCollectedGlintGUID(CityScene.ScamGlint));
        Assert.True(city.cityCharacter.AllowInput);
    }

    [Fact]
    public void Confirming_the_scam_takes_its_coins_and_collects_it()
    {
        CityKit.OpenCity();
        var scam = SampleGlint(CityScene.ScamGlint);
        scam.spawnMinDays = 0;
        scam.CheckShouldEnable();
        // Adding 200 covers the price of 100 whatever the player started with, so confirming is
        // possible.
        Player.instance.AddCurrency(200);
        // Read after the coins are added, so the difference at the end is the scam's price alone.
        var before = Player.instance.currency;

        scam.uiItem!.SimulateClick();
        Step();
        OpenPopup().confirmButton!.SimulateClick();
        Harness.RunUntil(() => !scam.handlingGlint, 600, what: "the scam's end");

        Assert.Equal(before - 100, Player.instance.currency);
        Assert.True(Player.instance.HasCollectedGlintGUID(CityScene.ScamGlint));
    }

    /// <summary>
    /// The player owns the wanted figure at levels 3 and 1; the request takes the 1, and the 3 is
    /// what remains.
    /// </summary>
    [Fact]
    public void Confirming_a_figure_request_gives_up_the_lowest_level_figure_and_completes_its_mission()
    {
        CityKit.OpenCity();
        var player = Player.instance;
        var kind = Sample.Kind(CityScene.FigureRequestKind);
        player.AddCharacter(kind, 3);
        player.AddCharacter(kind, 1);
        player.AddMission(CityScene.FigureRequestMission);
        var request = SampleGlint(CityScene.FigureRequestGlint);
        // The figures and the mission arrive after the city has opened, so the glint gets two
        // frames to appear.
        Step(2);
        Assert.True(Shown(request));

        request.uiItem!.SimulateClick();
        Step();
        OpenPopup().confirmButton!.SimulateClick();
        Harness.RunUntil(() => !request.handlingGlint, 600, what: "the request's end");

        // Filters by kind, so other figures the player may own do not disturb the count.
        var left = player.characters.Where(c => c.characterDefinition?.uid == CityScene.FigureRequestKind).Select(c => c.level).ToList();
        Assert.Equal([3], left);
        Assert.True(player.GetMissionData(CityScene.FigureRequestMission) is { completed: true, collected: false });
        Assert.True(player.HasCollectedGlintGUID(CityScene.FigureRequestGlint));
    }
}
