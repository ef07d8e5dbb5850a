/*
 * Drives the pre-battle scene through simulated taps, drags and button clicks, then checks who
 * ends up in the team, which scene follows, and what happens to the clock and the pending battle.
 * Most tests begin with OpenPreBattle, which stores a definition in a static field, fills the
 * player's party and loads the scene. The later exit tests also subscribe to scene loads and wait
 * for the loading cover to disappear, so that a second press can be shown to have no effect.
 * Player, save, tournament and controller state is static, so the order of setup calls matters.
 */
using Vqz.Engine.Scene;
using Vqz.Engine.Testing;
using Vqz.Game.Battle;
using Vqz.Game.BattleScreens;
using Vqz.Game.Core;
using Vqz.Game.Data;
using Vqz.Game.Modes;
using Vqz.Game.Tests.Data;
using Vqz.Game.Tests.Modes;
using Vqz.Game.Toolkit;

namespace Vqz.Game.Tests.BattleScreens;

public sealed class PreBattleTests : WorldTest
{
    private static PreBattleController Controller => SceneObject.FindObjectOfType<PreBattleController>(true)!;

    private static HandheldConsole Console_ => SceneObject.FindObjectOfType<HandheldConsole>(true)!;

    /// <summary>
    /// Sets the static battle definition and fills the party before loading the scene, then steps
    /// until the controller reports itself open. The returned list is the player's own activeParty,
    /// so a test that changes party[3] changes the figure the console sees.
    /// </summary>
    private static List<Character> OpenPreBattle(BattleType type = BattleType.Normal)
    {
        PreBattleController.battleDefinition = new BattleDefinition(type);
        PreBattleController.battleDefinition.enemyTeam.Add(Sample.Figure(Sample.Brindlepup, 9));
        var party = Player.instance.activeParty;
        party.AddRange([Sample.Figure(Sample.Kestrix, 1), Sample.Figure(Sample.Glimmora, 2), Sample.Figure(Sample.Zorrah, 3), Sample.Figure(Sample.Gearvolt, 4)]);
        SceneManager.LoadSceneNow(PreBattleController.SceneName);
        Harness.RunUntil(() => Controller.isOpen, 600, what: "the console to open");
        return party;
    }

    [Fact]
    public void Placement_refuses_dead_placed_and_occupied_and_a_drop_on_an_occupied_slot_swaps_back()
    {
        var party = OpenPreBattle();
        var console = Console_;
        party[3].hitPoints = 0;

        // The refusals come in order: party[3] has no hit points, party[1] aims at a slot party[0]
        // already holds, and party[0] is already placed when it is tried in the centre. Only the
        // tap between them succeeds.
        Assert.False(console.TapSlot(console.leftArrow!, party[3]));
        Assert.True(console.TapSlot(console.leftArrow!, party[0]));
        Assert.False(console.TapSlot(console.leftArrow!, party[1]));
        Assert.False(console.TapSlot(console.centerArrow!, party[0]));
        Assert.True(console.leftArrow!.isGlowOn);

        // A drop differs from a tap here: it replaces the occupant. party[1] takes the left slot
        // and the team, and party[0] becomes usable again, which the last assertion checks.
        Assert.True(console.Drop(console.leftArrow, party[1]));

        Assert.Same(party[1], console.leftArrow.character);
        Assert.Equal([party[1]], Player.instance.activeTeam);
        Assert.True(HandheldConsole.CanUseCharacterInBattle(party[0]));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_figure_dragged_from_the_squad_lands_where_it_is_let_go_unless_a_change_s_cover_came_down_first(bool covered)
    {
        var party = OpenPreBattle();
        var bar = SceneObject.FindObjectOfType<PreBattleParty>()!;
        var camera = bar.upperPerspectiveCamera!;
        var target = Console_.leftArrow!.SceneObject.GetComponentsInChildren<Vqz.Engine.Physics.Collider>().First(c => c.SceneObject.Tag == PreBattleArrow.Tag);
        // The drop point is found by projecting the centre of the slot's tagged collider through
        // the upper camera, so the finger is released over the slot whatever the layout.
        var over = camera.WorldToScreenPoint(target.Bounds.Center);
        var slot = bar.slots.First(s => ReferenceEquals(s.character, party[0]));
        var from = new System.Numerics.Vector2(100f, 100f);
        // The touch has to be down and seen by one step before the drag starts, because the drag
        // follows that finger until the touch up below.
        Vqz.Engine.Input.InputState.InjectTouchDown(0, from);
        Harness.Step();
        bar.DragOutOfSquadSlot(slot);
        Assert.True(bar.isDragging);

        // The change begins while the figure is already being dragged. The release must still end
        // the drag, but the team stays empty instead of receiving party[0].
        if (covered)
            Vqz.Game.Tests.Core.ChangeUnderway.Begin();
        var to = new System.Numerics.Vector2(over.X, over.Y);
        Harness.Swipe(from, to, 0.2f);
        Vqz.Engine.Input.InputState.InjectTouchUp(0, to);
        Harness.RunFor(0.5f);

        Assert.False(bar.isDragging);
        Assert.Equal(covered ? [] : [party[0]], Player.instance.activeTeam);
    }

    [Theory]
    [InlineData(10, true)]
    [InlineData(9, false)]
    public void A_min_level_condition_admits_only_figures_at_that_level(int level, bool eligible)
    {
        var kind = Sample.Kind(Sample.Kestrix);
        var figure = Sample.Figure(Sample.Kestrix);
        // Adds just the difference between the level's first XP and the current XP, which puts the
        // figure on the lowest XP of that level. Level 10 therefore tests the inclusive edge of
        // the condition, and level 9 the nearest refusal.
        figure.AddXP(kind.levelTable!.GetDataForLevel(level)!.xpStart - figure.xp);
        PreBattleController.battleDefinition = new BattleDefinition(BattleType.Normal)
        {
            battleConditions = [new NPCBattleCondition { type = NPCBattleConditionType.MinLevel, amount = 10 }],
        };

        Assert.Equal(level, figure.level);
        Assert.Equal(eligible, HandheldConsole.CanUseCharacterInBattle(figure));
    }

    [Theory]
    [InlineData(BattleType.Normal, 20)]
    [InlineData(BattleType.Tournament, 0)]
    [InlineData(BattleType.Challenge, 0)]
    public void Go_acts_once_orders_the_team_centre_left_right_and_hands_the_battle_on(BattleType type, int clock)
    {
        var party = OpenPreBattle(type);
        var definition = PreBattleController.battleDefinition;
        var console = Console_;
        Assert.False(Controller.isGoEnabled);

        // The slots are filled right, centre, left with party[0], party[1], party[2]. The expected
        // team is party[1], party[2], party[0], so neither tap order nor party order would pass.
        // One placed figure is enough to enable Go.
        console.TapSlot(console.rightArrow!, party[0]);
        Assert.True(Controller.isGoEnabled);
        console.TapSlot(console.centerArrow!, party[1]);
        console.TapSlot(console.leftArrow!, party[2]);

        BattleDefinition? handed = null;
        // Reads the battle's definition at the moment its scene loads; the null-coalescing
        // assignment keeps the first one found. The later check needs this copy of the reference
        // to prove that the same object was handed over.
        SceneManager.SceneLoaded += name => handed ??= name == BattleController.SceneName ? BattleController.battleDefinition : null;
        // Go is pressed twice through the button and once through its handler. If each press
        // counted, a normal battle would move the clock to 60 rather than 20. Tournament and
        // challenge battles leave it at 0.
        Controller.goButton!.SimulateClick();
        Controller.goButton.SimulateClick();
        Controller.HandleOnGoClick();

        Assert.Equal([party[1], party[2], party[0]], Player.instance.activeTeam);
        Assert.Equal(clock, Player.instance.currentTime);
        Harness.RunUntil(() => SceneManager.ActiveSceneName == BattleController.SceneName, 600, what: "the battle");
        Assert.Null(PreBattleController.battleDefinition);
        Assert.Equal(clock, Player.instance.currentTime);
        Assert.Same(definition, handed);
    }

    [Fact]
    public void Exit_from_a_normal_battle_clears_the_after_battle_conversation_and_the_pending_battle()
    {
        SceneManager.Register("CityTest", static () => { });
        OpenPreBattle();
        SaveUtility.SetString("AFTER_BATTLE_CONVO", "convo", false);

        Controller.exitButton!.SimulateClick();
        Vqz.Engine.Testing.Harness.RunUntil(() => SceneManager.ActiveSceneName == "CityTest", 1200, what: "the city");

        Assert.Equal("", SaveUtility.GetString("AFTER_BATTLE_CONVO"));
        Assert.Null(PreBattleController.battleDefinition);
        Assert.Equal("CityTest", SceneManager.ActiveSceneName);
    }

    [Fact]
    public void Exit_from_a_tournament_battle_never_ends_the_tournament_without_a_confirmation()
    {
        TournamentFixtures.RunLadder();
        OpenPreBattle(BattleType.Tournament);

        // With a tournament running, the exit click alone must leave the tournament, the pending
        // definition and the scene as they were.
        Controller.exitButton!.SimulateClick();
        Step(2);

        Assert.True(TournamentTracker.isTournamentActive);
        Assert.NotNull(PreBattleController.battleDefinition);
        Assert.Equal(PreBattleController.SceneName, SceneManager.ActiveSceneName);
    }

    /// <summary>
    /// Call this after the pre-battle scene is open, or that load would be in the list too. The
    /// list keeps growing after it is returned, because the event handler adds to the same object.
    /// </summary>
    private static List<string> RecordLoads()
    {
        var loaded = new List<string>();
        SceneManager.SceneLoaded += loaded.Add;
        return loaded;
    }

    /// <summary>
    /// The condition is also true when no cover exists yet, so a change that starts late needs some
    /// time to run before this is called.
    /// </summary>
    private static void RunUntilChanged() =>
        Harness.RunUntil(() => SceneObject.FindObjectOfType<LoadingScreenCover>() is null, 1200, what: "the change to end");

    private static bool Refused() => Vqz.Engine.Diagnostics.Log.Lines.Any(l => l.Message.Contains("refused", StringComparison.Ordinal));

    /// <summary>
    /// The two rows differ in more than the destination: leaving a normal battle clears the saved
    /// conversation, while leaving a challenge keeps it. The expected load list holds one
    /// transition and one destination, so a second change would show up as extra entries.
    /// </summary>
    [Theory]
    [InlineData(BattleType.Normal, "CityTest", "")]
    [InlineData(BattleType.Challenge, "Challenge", "convo")]
    public void The_first_exit_wins_a_second_tap_finds_nothing_to_do(BattleType type, string scene, string convo)
    {
        SceneManager.Register("CityTest", static () => { });
        SceneManager.Register("Challenge", static () => { });
        OpenPreBattle(type);
        SaveUtility.SetString("AFTER_BATTLE_CONVO", "convo", false);
        var loaded = RecordLoads();

        Controller.exitButton!.SimulateClick();
        Controller.exitButton.SimulateClick();
        RunUntilChanged();

        Assert.Equal([LoadingScreenCover.TransitionSceneName, scene], loaded);
        Assert.Equal(convo, SaveUtility.GetString("AFTER_BATTLE_CONVO"));
        Assert.False(Refused());
    }

    [Fact]
    public void After_the_tournament_exit_is_confirmed_the_exit_answers_no_more()
    {
        SceneManager.Register("CityTest", static () => { });
        TournamentFixtures.RunLadder();
        OpenPreBattle(BattleType.Tournament);
        SaveUtility.SetString("AFTER_BATTLE_CONVO", "convo", false);
        // Kept in a local because the Controller property searches the scene again on each use,
        // and the exit is pressed once more after the change has begun.
        var c = Controller;
        c.exitButton!.SimulateClick();
        var dialog = Assert.Single(SceneObject.FindObjectsOfType<PopupDialog>());
        var loaded = RecordLoads();

        dialog.confirmButton!.SimulateClick();
        // The second exit press has to arrive while the change is running, so the test waits for
        // that state rather than pressing straight after the confirmation.
        Harness.RunUntil(() => LoadingScreenCover.isChanging, 300, what: "the change to the city");
        c.exitButton.SimulateClick();
        RunUntilChanged();

        Assert.Equal([LoadingScreenCover.TransitionSceneName, "CityTest"], loaded);
        Assert.False(TournamentTracker.isTournamentActive);
        Assert.Equal("convo", SaveUtility.GetString("AFTER_BATTLE_CONVO"));
        Assert.False(Refused());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Between_exit_and_Go_the_first_pressed_wins_and_the_clock_moves_only_for_a_battle_that_is_fought(bool exitFirst)
    {
        SceneManager.Register("CityTest", static () => { });
        var party = OpenPreBattle();
        SaveUtility.SetString("AFTER_BATTLE_CONVO", "convo", false);
        var definition = PreBattleController.battleDefinition;
        Console_.TapSlot(Console_.centerArrow!, party[0]);
        var loaded = RecordLoads();
        var c = Controller;

        if (exitFirst)
        {
            c.exitButton!.SimulateClick();
            c.goButton!.SimulateClick();
        }
        else
        {
            c.goButton!.SimulateClick();
            c.HandleExitClick();
        }
        // Gives the chosen change time to put up its cover; without it the wait below could end at
        // once and the load list would be checked too early.
        Harness.RunFor(3f);
        RunUntilChanged();

        Assert.Equal([LoadingScreenCover.TransitionSceneName, exitFirst ? "CityTest" : BattleController.SceneName], loaded);
        // A fought battle costs 20 on the clock and keeps the conversation; an exit costs nothing
        // and clears it. The Go sound and the handed-over definition likewise appear only when Go
        // came first.
        Assert.Equal(exitFirst ? 0 : 20, Player.instance.currentTime);
        Assert.Equal(exitFirst ? "" : "convo", SaveUtility.GetString("AFTER_BATTLE_CONVO"));
        Assert.Equal(exitFirst ? null : definition, BattleController.battleDefinition);
        Assert.Equal(!exitFirst, Vqz.Engine.Audio.AudioSystem.Played.Any(p => p.ClipPath == PreBattleController.GoSoundPath));
        Assert.False(Refused());
    }
}
