/*
 * Plays the squad bar and console slots of the pre-battle screen with simulated taps, swipes and
 * raw touches. OpenPreBattle sets the static battle definition and the party, loads the scene,
 * waits for the console to open and then begins recording the bar's events. From there a test
 * moves figures between the squad (activeParty) and the team (activeTeam) and checks slots,
 * portraits, models and the Go button. Landing takes time, so checks on a placed figure follow a
 * run of simulated time.
 */
using System.Numerics;
using Vqz.Engine.Input;
using Vqz.Engine.Localization;
using Vqz.Engine.Rendering;
using Vqz.Engine.Scene;
using Vqz.Engine.Testing;
using Vqz.Engine.Tweening;
using Vqz.Game.Battle;
using Vqz.Game.BattleScreens;
using Vqz.Game.Core;
using Vqz.Game.Data;
using Vqz.Game.Tests.Data;
using Vqz.Game.Toolkit;

namespace Vqz.Game.Tests.BattleScreens;

/// <summary>
/// Test classes in one xUnit collection do not run in parallel with each other. This matters to the
/// test below that counts allocated bytes.
/// </summary>
[Collection(AllocationCounts.Name)]
public sealed class PreBattleSquadBarTests : WorldTest
{
    /// <summary>
    /// The tint expected on portraits that cannot be picked and on the Go button while it is
    /// disabled.
    /// </summary>
    private static readonly Color Grey = new(0.5f, 0.5f, 0.5f, 1f);

    /// <summary>A point of the screen over no slot of the bar or the console.</summary>
    private static readonly Vector2 Nowhere = new(960f, 980f);

    /// <summary>
    /// The test framework builds a new instance for each test, so the list starts empty and holds
    /// one test's events in order.
    /// </summary>
    private readonly List<string> events = [];

    private static PreBattleParty Party => SceneObject.FindObjectOfType<PreBattleParty>(true)!;

    private static HandheldConsole Console_ => SceneObject.FindObjectOfType<HandheldConsole>(true)!;

    private static TeamSelectScreen Screen_ => SceneObject.FindObjectOfType<TeamSelectScreen>(true)!;

    /// <summary>
    /// The figures placed on the console, as opposed to activeParty, which is the whole squad in
    /// the bar.
    /// </summary>
    private static List<Character> Team => Player.instance.activeTeam;

    private List<Character> OpenPreBattle(BattleDefinition? definition = null, params int[] kinds)
    {
        PreBattleController.battleDefinition = definition ?? new BattleDefinition(BattleType.Normal);
        // A definition passed without enemies gets one, while a test that supplies its own team
        // keeps it unchanged.
        if (PreBattleController.battleDefinition.enemyTeam.Count == 0)
            PreBattleController.battleDefinition.enemyTeam.Add(Sample.Figure(Sample.Brindlepup, 9));
        var party = Player.instance.activeParty;
        var uid = 1;
        // The default squad has four figures for three console slots, so one is always left over.
        foreach (var kind in kinds.Length > 0 ? kinds : [Sample.Kestrix, Sample.Glimmora, Sample.Zorrah, Sample.Gearvolt])
            party.Add(Sample.Figure(kind, uid++));
        SceneManager.LoadSceneNow(PreBattleController.SceneName);
        Harness.RunUntil(() => SceneObject.FindObjectOfType<PreBattleController>()?.isOpen == true, 600, what: "the console to open");
        // Subscribed after the console has opened, so the log covers only what the test does. A
        // null figure means the selection was cleared and is recorded as "none".
        Party.CharacterSelected += f => events.Add("selected " + (f?.characterDefinition.characterName ?? "none"));
        Party.DragStarted += () => events.Add("drag");
        return party;
    }

    private static void Drag(string from, string to) => Drag(from, Harness.ScreenCentreOf(to));

    private static void Drag(string from, Vector2 to)
    {
        // The swipe lasts a quarter of a second; the following half second lets a dropped figure
        // settle in its slot before anything is checked.
        Harness.Swipe(Harness.ScreenCentreOf(from), to, 0.25f);
        Harness.RunFor(0.5f);
    }

    private static bool ArrowShown(PreBattleArrow arrow) => arrow.sprite!.SceneObject.ActiveSelf;

    [Fact]
    public void Dead_and_non_battle_figures_show_grey_and_cannot_be_placed_by_tap_or_drag()
    {
        var party = OpenPreBattle(null, Sample.Kestrix, Sample.DezezuDov, Sample.Glimmora);
        party[2].hitPoints = 0;
        // Hit points were changed directly on the figure after the slots had been drawn, so the
        // portraits have to be refreshed before the dead one turns grey.
        Party.RefreshSlots();

        Assert.Equal([Color.White, Grey, Grey], Party.slots.Take(3).Select(s => s.portraitSprite!.Color));
        // The squad has three figures here, so the fourth slot is empty and hides its portrait.
        Assert.False(Party.slots[3].portraitSprite!.SceneObject.ActiveSelf);

        Harness.Tap("SquadSlot1");
        Harness.Tap("LeftArrow");
        Drag("SquadSlot2", "CenterArrow");

        Assert.Empty(Team);
        Assert.All(Console_.arrows, a => Assert.Null(a.character));
        // A refused figure must not even start a drag; an empty team alone would not show that.
        Assert.DoesNotContain("drag", events);
    }

    [Fact]
    public void A_tap_on_a_squad_slot_opens_its_info_and_lights_the_free_slots_and_a_tap_on_one_places_the_figure()
    {
        var party = OpenPreBattle();
        var console = Console_;
        var info = Party.characterInfoBox!;

        Harness.Tap("SquadSlot0");
        Assert.True(info.isShowing);
        Assert.Same(party[0], info.character);
        Assert.All(console.arrows, a => Assert.True(ArrowShown(a)));
        // The class circle gives way to the lit slots during a selection and returns when the
        // selection is cleared.
        Assert.False(console.classCircle!.ActiveSelf);

        Harness.Tap("LeftArrow");
        var left = console.leftArrow!;
        Assert.Same(party[0], left.character);
        Assert.Equal([party[0]], Team);
        Assert.True(left.isGlowOn);
        // The model has to stand exactly on the slot's figure position, at the 0.7 scale used for
        // placed figures.
        Assert.Equal(left.figurePosition, left.figureModel!.Transform.Position);
        Assert.Equal(new Vector3(0.7f), left.figureModel.Transform.LocalScale);
        Assert.False(info.isShowing);
        Assert.All(console.arrows, a => Assert.False(ArrowShown(a)));
        Assert.Equal(Grey, Party.slots[0].portraitSprite!.Color);

        // The placed figure is refused a second slot; the next figure sees only the free slots lit.
        Harness.Tap("SquadSlot0");
        Harness.Tap("CenterArrow");
        Assert.Equal([party[0]], Team);
        Harness.Tap("SquadSlot1");
        Assert.False(ArrowShown(left));
        Assert.True(ArrowShown(console.centerArrow!));

        // Another slot while the pop-up shows moves it there; a second tap on that slot closes it.
        var z = info.Transform.Position.Z;
        Harness.Tap("SquadSlot2");
        // The pop-up is placed 32 units above the slot's portrait position and keeps its own
        // depth, which is why Z is compared with the earlier value.
        var over = Party.slots[2].Transform.Position + new Vector3(0f, 32f, 0f);
        Assert.Same(party[2], info.character);
        Assert.Equal(new Vector3(over.X, over.Y, z), info.Transform.Position);
        Harness.Tap("SquadSlot2");
        Assert.False(info.isShowing);
        Assert.All(console.arrows, a => Assert.False(ArrowShown(a)));
        Assert.True(console.classCircle.ActiveSelf);

        // Five selections for eight taps: the taps on console slots add nothing, even the refused
        // one on the centre slot. The second tap on slot 2 reports that nothing is selected.
        Assert.Equal(["selected Kestrix", "selected Kestrix", "selected Glimmora", "selected Zorrah", "selected none"], events);
    }

    [Fact]
    public void A_figure_dragged_onto_an_occupied_slot_sends_the_previous_one_back_to_the_squad()
    {
        var party = OpenPreBattle();
        var console = Console_;
        var center = console.centerArrow!;

        // Releases 40 pixels away from the slot's centre, so the figure has some way to travel. At
        // 0.1 seconds it is still on its way and the glow is off; by 0.4 seconds it has landed.
        Harness.Swipe(Harness.ScreenCentreOf("SquadSlot0"), Harness.ScreenCentreOf("CenterArrow") + new Vector2(0f, 40f), 0.25f);
        Harness.RunFor(0.1f);
        Assert.False(center.isGlowOn);
        Harness.RunFor(0.3f);
        var first = center.figureModel!;
        Assert.Same(party[0], center.character);
        Assert.True(center.isGlowOn);
        Assert.Equal(center.figurePosition, first.Transform.Position);
        // Once landed, the model leaves the layer it is dragged on, so the console's camera draws
        // it with the slots.
        Assert.Equal(Layers.NameToLayer(GameLayers.Default), first.SceneObject.Layer);

        Drag("SquadSlot1", "CenterArrow");

        Assert.Same(party[1], center.character);
        Assert.Equal([party[1]], Team);
        // The displaced model is switched off, and its portrait turns white again, meaning the
        // figure can be picked once more.
        Assert.False(first.SceneObject.ActiveSelf);
        Assert.Equal(Color.White, Party.slots[0].portraitSprite!.Color);
        Assert.Equal(Grey, Party.slots[1].portraitSprite!.Color);
        Assert.Equal(["drag", "drag"], events);
        Assert.True(console.classCircle!.ActiveSelf);
    }

    [Fact]
    public void The_dragged_model_follows_the_pointer_on_the_drag_plane_and_a_drop_outside_every_slot_returns_it()
    {
        OpenPreBattle();
        var from = Harness.ScreenCentreOf("SquadSlot0");
        InputState.InjectTouchDown(0, from);
        Step();
        // Pressing and moving are sent in separate frames, so the drag begins from a press that
        // was already registered on the slot.
        InputState.InjectTouchMove(0, Nowhere);
        Step();

        var model = Party.dragFigure!;
        Assert.Equal(Layers.NameToLayer(GameLayers.Character), model.SceneObject.Layer);
        // The pointer holds the middle of the body and not the feet, so half the body height is
        // added before projecting back to the screen. That point must lie on the plane Z = 0 and
        // under the pointer.
        var held = model.Transform.Position + new Vector3(0f, model.halfBodyHeight, 0f);
        var screen = Party.upperPerspectiveCamera!.WorldToScreenPoint(held);
        Assert.Equal(0f, held.Z, 3);
        Assert.Equal(Nowhere.X, screen.X, 1);
        Assert.Equal(Nowhere.Y, screen.Y, 1);
        Assert.All(Console_.arrows, a => Assert.True(ArrowShown(a)));

        InputState.InjectTouchUp(0, Nowhere);
        Step(2);

        Assert.Empty(Team);
        Assert.False(model.SceneObject.ActiveSelf);
        Assert.Null(Party.dragCharacter);
        Assert.All(Console_.arrows, a => Assert.False(ArrowShown(a)));
    }

    [Fact]
    public void A_lifted_figure_shows_over_the_squad_bar_and_a_placed_one_stands_in_the_console_view()
    {
        OpenPreBattle();
        var barCamera = Party.lowerCamera!;
        // True when some camera drawn after the bar's camera sees the renderer, which is what puts
        // a lifted figure on top of the bar.
        bool OverTheBar(Renderer r) => Camera.AllCameras.Any(c => c.Depth > barCamera.Depth && r.IsVisibleFrom(c));
        InputState.InjectTouchDown(0, Harness.ScreenCentreOf("SquadSlot0"));
        Step();
        InputState.InjectTouchMove(0, Nowhere);
        Step();
        var body = Party.dragFigure!.renderer!;

        Assert.True(OverTheBar(body));

        var slot = Harness.ScreenCentreOf("CenterArrow");
        InputState.InjectTouchMove(0, slot);
        Step();
        InputState.InjectTouchUp(0, slot);
        Harness.RunFor(0.5f);

        // The placed model is the very one that was dragged, so the checks below follow one
        // renderer from the lifted view to the console view.
        Assert.Same(body, Console_.centerArrow!.figureModel!.renderer);
        Assert.False(OverTheBar(body));
        Assert.True(body.IsVisibleFrom(Party.upperPerspectiveCamera!));
    }

    [Fact]
    public void A_held_drag_allocates_nothing_from_frame_to_frame()
    {
        OpenPreBattle();
        InputState.InjectTouchDown(0, Harness.ScreenCentreOf("SquadSlot0"));
        Step();
        InputState.InjectTouchMove(0, Nowhere);
        // The thirty frames let one-time work of starting a drag, such as first-use allocations,
        // finish before the measurement.
        Step(30);

        Harness.CollectFully();
        // This counter only grows and covers only the current thread, so the difference is exactly
        // what the loop allocated.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 60; i++)
        {
            // The pointer moves in each frame, so the follow code has new work to do. It ends at i
            // = 59, 236 pixels across and 354 down from the start value, at (724, 626).
            InputState.InjectTouchMove(0, Nowhere - new Vector2(i * 4f, i * 6f));
            Step();
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Shows that the drag was still live; otherwise zero bytes would prove nothing.
        Assert.NotNull(Party.dragFigure);
    }

    [Fact]
    public void Pressing_a_placed_figure_lifts_it_to_another_slot_or_out_of_the_team()
    {
        var party = OpenPreBattle();
        var console = Console_;
        Harness.Tap("SquadSlot0");
        Harness.Tap("LeftArrow");

        // Moving between console slots must clear the old slot and keep the figure in the team
        // exactly once.
        Drag("LeftArrow", "RightArrow");
        Assert.Null(console.leftArrow!.character);
        Assert.False(console.leftArrow.isGlowOn);
        Assert.Same(party[0], console.rightArrow!.character);
        Assert.Equal([party[0]], Team);

        var model = console.rightArrow.figureModel!;
        Drag("RightArrow", Nowhere);
        Assert.Null(console.rightArrow.character);
        Assert.Empty(Team);
        Assert.False(model.SceneObject.ActiveSelf);
        Assert.Equal(Color.White, Party.slots[0].portraitSprite!.Color);
    }

    /// <summary>
    /// The switch blocks only drags that start in the squad bar. A figure placed by taps can still
    /// be lifted from its console slot and moved to another.
    /// </summary>
    [Fact]
    public void With_dragging_off_a_figure_stays_in_its_slot_but_taps_and_pick_ups_still_work()
    {
        var party = OpenPreBattle();
        var console = Console_;
        Party.isDragEnabled = false;

        Drag("SquadSlot0", "LeftArrow");
        Assert.Empty(Team);
        Assert.Null(Party.dragCharacter);
        Assert.Empty(events);

        Harness.Tap("SquadSlot0");
        Harness.Tap("LeftArrow");
        Assert.Equal([party[0]], Team);
        Drag("LeftArrow", "CenterArrow");
        Assert.Same(party[0], console.centerArrow!.character);
        Assert.Equal([party[0]], Team);
    }

    /// <summary>
    /// One figure is enough to enable Go, but the pulse starts at three. Dropping back to two stops
    /// the tween and resets the scale, while the button stays enabled.
    /// </summary>
    [Fact]
    public void Go_answers_from_the_smallest_team_and_pulses_only_at_three()
    {
        OpenPreBattle();
        var screen = Screen_;
        var group = screen.goButtonScaleGroup!;
        Assert.False(screen.goButton!.Enabled);
        Assert.Equal(Grey, screen.goButtonBackingSprite!.Color);
        Assert.Equal(Grey, screen.goButtonGoSprite!.Color);

        Drag("SquadSlot0", "LeftArrow");
        Assert.True(screen.goButton.Enabled);
        Assert.Equal(Color.White, screen.goButtonGoSprite.Color);
        Assert.Null(screen.goTween);

        Drag("SquadSlot1", "CenterArrow");
        Drag("SquadSlot2", "RightArrow");
        Assert.True(screen.goTween is { IsActive: true });
        // Lets the pulse get far enough from its resting scale of 1 to be measured.
        Harness.RunFor(0.25f);
        Assert.True(group.LocalScale.X > 1.05f);

        Drag("RightArrow", Nowhere);
        Assert.Null(screen.goTween);
        Assert.False(Tweens.IsTweening(group));
        Assert.Equal(Vector3.One, group.LocalScale);
        Assert.True(screen.goButton.Enabled);
    }

    [Fact]
    public void The_enemy_portraits_show_the_pending_battles_team_with_a_maximum_level_in_its_colour()
    {
        var enemy = Sample.Figure(Sample.Brindlepup, 50);
        var table = enemy.characterDefinition.levelTable!;
        // Adds just the experience missing to the start of the top level. If that level starts at
        // 1000 and the figure has 200, 800 are added.
        enemy.AddXP(table.GetDataForLevel(table.maxLevel)!.xpStart - enemy.xp);
        var definition = new BattleDefinition(BattleType.Normal);
        definition.enemyTeam.AddRange([Sample.Figure(Sample.Zorrah, 51), enemy]);

        OpenPreBattle(definition);

        var portraits = Screen_.enemyPortraits;
        // Two enemies fill two of the three portraits, and the spare one is hidden.
        Assert.Equal([true, true, false], portraits.Select(p => p.SceneObject.ActiveSelf));
        Assert.Same(enemy, portraits[1].character);
        Assert.Equal(Localizer.Get("LVL") + " 1", portraits[0].levelText!.Text);
        Assert.Equal(Color.White, portraits[0].levelText!.Color);
        Assert.Equal(VQZColors.MAX_LEVEL_TEXT_COLOR, portraits[1].levelText!.Color);
        Assert.Equal(enemy.portraitSprite, portraits[1].portraitSprite!.SpriteName);
    }

    /// <summary>
    /// Hit points are shown in addition to the experience bar, which stays visible in both rows.
    /// The death mark stays off because the figure is alive.
    /// </summary>
    [Theory]
    [InlineData(BattleType.Tournament, true)]
    [InlineData(BattleType.Normal, false)]
    public void A_tournament_battle_shows_hit_points_in_the_squad_slots_beside_the_experience_bar(BattleType type, bool health)
    {
        OpenPreBattle(new BattleDefinition(type));

        var slot = Party.slots[0];
        Assert.Equal(health, slot.showHealth);
        Assert.Equal(health, slot.healthText!.SceneObject.ActiveSelf);
        Assert.False(slot.deathXSprite!.SceneObject.ActiveSelf);
        Assert.True(slot.xpFillSprite!.SceneObject.ActiveSelf);
        Assert.True(slot.xpBackingSprite!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_exit_button_writes_its_line_to_the_log()
    {
        // Gives the name an empty scene, so a load of it after the click succeeds without building
        // anything.
        SceneManager.Register("CityTest", static () => { });
        OpenPreBattle();

        Screen_.exitButton!.SimulateClick();

        Assert.True(Vqz.Engine.Diagnostics.Log.Contains("EXIT"));
    }

    /// <summary>
    /// Loads the scene itself because OpenPreBattle would wait until the console is open. One
    /// second in, the versus intro is still playing: the slot already holds its figure but does not
    /// yet take input.
    /// </summary>
    [Fact]
    public void The_squad_slots_wait_until_the_console_has_opened()
    {
        PreBattleController.battleDefinition = new BattleDefinition(BattleType.Normal);
        Player.instance.activeParty.Add(Sample.Figure(Sample.Kestrix));
        SceneManager.LoadSceneNow(PreBattleController.SceneName);
        Harness.RunFor(1f);

        Assert.Same(Player.instance.activeParty[0], Party.slots[0].character);
        Assert.False(Party.slots[0].uiItem!.Enabled);
    }
}
