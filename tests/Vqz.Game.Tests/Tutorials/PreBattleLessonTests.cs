/*
 * Runs the two lessons of the screen before a battle, where figures are dragged from the squad bar
 * to the console and Go starts the fight. OpenPreBattle sets triggers, opponent and squad, loads
 * the scene and waits until the console is open; the tests then drag and tap as a player would.
 * They compare the lesson's reports with the touches it leaves open, read from the slots'
 * colliders and the console's arrows. The triggers decide which lesson runs, so they have to be
 * set before the scene loads.
 */
using System.Numerics;
using Vqz.Engine.Scene;
using Vqz.Engine.Testing;
using Vqz.Game.Battle;
using Vqz.Game.BattleScreens;
using Vqz.Game.Core;
using Vqz.Game.Data;
using Vqz.Game.Tests.Data;
using Vqz.Game.Tutorials;

namespace Vqz.Game.Tests.Tutorials;

public sealed class PreBattleLessonTests : WorldTest
{
    /// <summary>A point of the screen over no slot of the bar or the console.</summary>
    private static readonly Vector2 Nowhere = new(960f, 980f);

    /// <summary>
    /// Filled through BattleLesson.Reported from just before the scene loads, so that the report of
    /// a lesson's start is caught too.
    /// </summary>
    private readonly List<string> reports = [];

    /// <summary>
    /// Looked up on each access, so it follows the scene that is loaded at that moment instead of
    /// holding on to a controller.
    /// </summary>
    private static PreBattleController Controller => SceneObject.FindObjectOfType<PreBattleController>(true)!;

    private static HandheldConsole Console_ => Controller.handheldConsole!;

    private static PreBattleParty Party => Controller.preBattleParty!;

    private static List<Character> Team => Player.instance.activeTeam;

    private static List<TutorialHands> Hands => SceneObject.FindObjectsOfType<TutorialHands>();

    private static List<TutorialPopup> Popups => SceneObject.FindObjectsOfType<TutorialPopup>();

    private static bool ExitShown => Controller.exitButton!.SceneObject.ActiveSelf;

    /// <summary>
    /// Returns the player's own party list, whose order matches the bar: party[0] is the figure in
    /// SquadSlot0, party[1] the one in SquadSlot1. The active team is left empty for the tests to
    /// fill.
    /// </summary>
    private List<Character> OpenPreBattle(params string[] triggers)
    {
        foreach (var trigger in triggers)
            Player.instance.SetTrigger(trigger);
        PreBattleController.battleDefinition = new BattleDefinition(BattleType.Normal);
        PreBattleController.battleDefinition.enemyTeam.Add(Sample.Figure(Sample.Brindlepup, 9));
        var party = Player.instance.activeParty;
        party.AddRange([Sample.Figure(Sample.Kestrix, 1), Sample.Figure(Sample.Glimmora, 2), Sample.Figure(Sample.Zorrah, 3)]);
        BattleLesson.Reported += reports.Add;
        SceneManager.LoadSceneNow(PreBattleController.SceneName);
        Harness.RunUntil(() => Controller.isOpen, 600, what: "the console to open");
        return party;
    }

    /// <summary>
    /// The half second after the swipe lets the drop and the lesson's answer to it finish before
    /// anything is checked.
    /// </summary>
    private static void Drag(string from, Vector2 to)
    {
        Harness.Swipe(Harness.ScreenCentreOf(from), to, 0.25f);
        Harness.RunFor(0.5f);
    }

    private static void Drag(string from, string to) => Drag(from, Harness.ScreenCentreOf(to));

    /// <summary>
    /// Only the first three slots count here, one for each figure that OpenPreBattle adds.
    /// </summary>
    private static bool[] SlotColliders() => Party.slots.Take(3).Select(s => s.boxCollider2D!.Enabled).ToArray();

    /// <summary>Left, centre, right.</summary>
    private static bool[] ConsoleTouches() => [Console_.leftArrow!.uiItem!.Enabled, Console_.centerArrow!.uiItem!.Enabled, Console_.rightArrow!.uiItem!.Enabled];

    /// <summary>
    /// An empty name means that no lesson is expected. Part 1 needs runBattleTutorials, Part 2
    /// needs tutorialFirstBattle as well, and tutorialSecondBattle rules both out;
    /// tutorialFirstBattle alone starts nothing.
    /// </summary>
    [Theory]
    [InlineData(new string[0], "")]
    [InlineData(new[] { "tutorialFirstBattle" }, "")]
    [InlineData(new[] { "runBattleTutorials" }, "Tutorial_PreBattle_Part1")]
    [InlineData(new[] { "runBattleTutorials", "tutorialFirstBattle" }, "Tutorial_PreBattle_Part2")]
    [InlineData(new[] { "runBattleTutorials", "tutorialFirstBattle", "tutorialSecondBattle" }, "")]
    public void A_lesson_runs_only_with_its_requirements_and_without_its_battle_lessons_flag(string[] triggers, string lesson)
    {
        OpenPreBattle(triggers);

        // Comparing the whole list of starts also rules out both lessons starting together. The
        // exit button is the reverse sign: it shows only when no lesson runs.
        Assert.Equal(lesson.Length == 0 ? [] : [lesson + " starts"], reports.Where(r => r.EndsWith(" starts", StringComparison.Ordinal)));
        Assert.Equal(lesson.Length == 0, ExitShown);
        Assert.Equal(lesson.Length > 0, Hands.Count == 1);
        if (triggers.Contains("tutorialFirstBattle"))
            Assert.Null(SceneObject.FindObjectOfType<Tutorial_PreBattle_Part1>());
    }

    [Fact]
    public void The_first_lesson_drags_to_the_centre_waits_without_a_hint_after_a_drop_off_the_console_then_points_at_Go()
    {
        var party = OpenPreBattle("runBattleTutorials");
        var hands = Assert.Single(Hands);
        Assert.True(hands.tapHand!.ActiveSelf);
        Assert.Contains("Tutorial_PreBattle_Part1 drag hint from SquadSlot0 to CenterArrow", reports);
        // Only the slot that the hint starts from can be touched, so no other figure can be
        // dragged.
        Assert.Equal([true, false, false], SlotColliders());
        Assert.False(ExitShown);

        // A drop off the console leaves the team empty and takes the hint away. It stays away for
        // the following second, yet the lesson still waits for the drag.
        Drag("SquadSlot0", Nowhere);
        Assert.Empty(Team);
        Assert.Empty(Hands);
        Harness.RunFor(1f);
        Assert.Empty(Hands);

        Drag("SquadSlot0", "CenterArrow");
        Assert.Equal([party[0]], Team);
        var arrow = Assert.Single(Hands);
        Assert.True(arrow.arrow!.ActiveSelf);
        Assert.Contains("Tutorial_PreBattle_Part1 arrow over GoButton", reports);
        // With the figure placed, slots and console are locked, so the team can't change while the
        // arrow points at Go.
        Assert.Equal([false, false, false], SlotColliders());
        Assert.Equal([false, false, false], ConsoleTouches());

        Harness.Tap("GoButton");
        Harness.RunFor(0.1f);
        Assert.True(Controller.goPressed);
        Assert.Empty(Hands);
        Assert.Contains("Tutorial_PreBattle_Part1 ends", reports);
        Assert.False(ExitShown);
    }

    [Fact]
    public void The_first_lessons_drag_hint_ends_at_once_when_a_figure_is_placed_already()
    {
        var party = OpenPreBattle("runBattleTutorials");
        // Places a figure directly on the left arrow, past the lesson's locks. Neither the hinted
        // figure nor the hinted place is used, which shows that any placed figure satisfies the
        // step.
        Assert.True(Console_.TapSlot(Console_.leftArrow!, party[1]));
        Step(2);

        Assert.True(Assert.Single(Hands).arrow!.ActiveSelf);
        // The full list in order shows that the drag hint was still reported once before the
        // lesson moved on to Go.
        Assert.Equal(["Tutorial_PreBattle_Part1 starts", "Tutorial_PreBattle_Part1 drag hint from SquadSlot0 to CenterArrow", "Tutorial_PreBattle_Part1 arrow over GoButton"],
            reports);
    }

    [Fact]
    public void The_second_lesson_taps_a_figure_and_its_first_ability_then_needs_two_figures_from_the_next_team_change()
    {
        var party = OpenPreBattle("runBattleTutorials", "tutorialFirstBattle");
        var screen = Controller.teamSelectScreen!;
        var info = Party.characterInfoBox!;
        Assert.True(Assert.Single(Hands).arrow!.ActiveSelf);
        // Only the middle slot is open and dragging is off, so the figure can be tapped for its
        // details but not placed yet.
        Assert.Equal([false, true, false], SlotColliders());
        Assert.False(Party.isDragEnabled);
        Assert.Equal(Vqz.Engine.Localization.Localizer.Get("TAPVIEWFIG", Vqz.Engine.Localization.TextCategory.Tutorials),
            Assert.Single(Popups).messageText!.Text);

        Harness.Tap("SquadSlot1");
        Step();
        Assert.True(info.isShowing);
        Assert.Equal([false, false, false], SlotColliders());
        Assert.Equal([false, false, false], ConsoleTouches());
        // The lesson points at the first icon that holds an ability, which need not be the first
        // icon. The comparison below checks icon by icon that this one alone can be clicked.
        var icon = info.abilityButtons.First(b => b.ability is not null);
        Assert.Equal(info.abilityButtons.Select(b => ReferenceEquals(b, icon)), info.abilityButtons.Select(b => b.uiItem!.Enabled));
        Assert.Contains($"Tutorial_PreBattle_Part2 arrow over {icon.Name}", reports);
        Assert.Contains("Tutorial_PreBattle_Part2 pop-up TAPLEARNABILITIES", reports);

        icon.uiItem!.SimulateClick();
        Harness.RunFor(0.1f);
        Assert.Empty(Hands);
        Assert.Empty(Popups);
        // Clicking the ability opens everything again and raises the minimum team size to two.
        Assert.Equal(2, screen.minFigsToGo);
        Assert.True(Party.isDragEnabled);
        Assert.All(info.abilityButtons, b => Assert.True(b.uiItem!.Enabled));
        Assert.Equal([true, true, true], ConsoleTouches());

        // Go keeps the state the last team change left it in: the next change applies the minimum of two.
        info.Hide();
        // One figure is below the minimum of two, so this team change switches Go off. The filled
        // centre is closed to touches and the next hint leads to the left arrow.
        Drag("SquadSlot0", "CenterArrow");
        Assert.Equal([party[0]], Team);
        Assert.False(Controller.isGoEnabled);
        Assert.Equal([true, false, true], ConsoleTouches());
        Assert.Contains("Tutorial_PreBattle_Part2 drag hint from SquadSlot1 to LeftArrow", reports);

        // The second figure meets the minimum, Go is enabled, and the slots lock as they do at the
        // end of the first lesson.
        Drag("SquadSlot1", "LeftArrow");
        Assert.Equal(2, Team.Count);
        Assert.True(Controller.isGoEnabled);
        Assert.True(Assert.Single(Hands).arrow!.ActiveSelf);
        Assert.Equal([false, false, false], SlotColliders());
        Harness.Tap("GoButton");
        Harness.RunFor(0.1f);
        Assert.Contains("Tutorial_PreBattle_Part2 ends", reports);
    }

    [Fact]
    public void The_second_lesson_leaves_out_the_ability_step_when_no_icon_holds_an_ability()
    {
        var party = OpenPreBattle("runBattleTutorials", "tutorialFirstBattle");
        var info = Party.characterInfoBox!;
        // The abilities must be gone before the tap, because the tap opens the info box whose
        // icons the lesson searches.
        party[1].abilities.Clear();
        Harness.Tap("SquadSlot1");
        Harness.RunFor(0.1f);
        info.Hide();

        Assert.Contains("Tutorial_PreBattle_Part2 finds no ability icon to point at", reports);
        // Skipping the step leads to the same state as clicking an icon: a minimum of two and an
        // open console.
        Assert.Equal(2, Controller.teamSelectScreen!.minFigsToGo);
        Assert.Equal([true, true, true], ConsoleTouches());
    }
}
