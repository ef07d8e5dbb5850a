/*
 * Drives the pre-battle scene from the versus intro through the opening of the handheld console to
 * the Go transition or the exit button. A test calls Load, which fills the static battle
 * definition and the player's party before loading the scene, then advances simulated time, often
 * through Open, until the screen reaches the state it checks. Challenge mode, tournament
 * definition, game settings and model templates are shared state too, so tests that need them set
 * them before Load. A null PreBattleController.battleDefinition is the sign that the battle was
 * handed to BattleController or that the screen was left.
 */
using System.Numerics;
using Vqz.Engine.Assets;
using Vqz.Engine.Audio;
using Vqz.Engine.Input;
using Vqz.Engine.Rendering;
using Vqz.Engine.Scene;
using Vqz.Engine.Testing;
using Vqz.Engine.Ui;
using Vqz.Game.Abilities.Scripts;
using Vqz.Game.Battle;
using Vqz.Game.BattleScreens;
using Vqz.Game.Core;
using Vqz.Game.Data;
using Vqz.Game.Modes;
using Vqz.Game.Shop;
using Vqz.Game.Tests.Data;
using Vqz.Game.Tests.Modes;
using Vqz.Game.Toolkit;

namespace Vqz.Game.Tests.BattleScreens;

public sealed class PreBattleControllerTests : WorldTest
{
    private const float Frame = Harness.DefaultDelta;

    /// <summary>
    /// Searches the live scene at each read, so it is usable only after Load and follows whichever
    /// scene is loaded. Tests that read it repeatedly keep the result in a local.
    /// </summary>
    private static PreBattleController Controller => SceneObject.FindObjectOfType<PreBattleController>(true)!;

    private static VersusScreen Panel => Controller.versusScreen!;

    /// <summary>Loads the scene for a pending battle against the character; the party is the given kinds.</summary>
    private static BattleDefinition Load(CharacterName enemy, BattleType type = BattleType.Normal, params int[] kinds)
    {
        // The caller gets this same object back, and the controller works on it through the static
        // field. A test can therefore still change it after Load, before the first frame runs, and
        // can later read what the controller wrote into it.
        var battle = new BattleDefinition(type) { enemyCharacterName = enemy, enemyName = "The Opponent" };
        battle.enemyTeam.Add(Sample.Figure(Sample.Brindlepup, 9));
        PreBattleController.battleDefinition = battle;
        // Squad figures are numbered from 1 in party order, while the enemy above has 9. With the
        // default three kinds the squad gets 1, 2 and 3, so no number is shared between the sides.
        var uid = 1;
        foreach (var kind in kinds.Length == 0 ? [Sample.Kestrix, Sample.Glimmora, Sample.Zorrah] : kinds)
            Player.instance.activeParty.Add(Sample.Figure(kind, uid++));
        // The definition and the party must be complete before this call, because the scene builds
        // its panel and squad slots from them.
        SceneManager.LoadSceneNow(PreBattleController.SceneName);
        return battle;
    }

    /// <summary>
    /// Waits on the controller's own flag instead of a fixed time, so tests that only need an open
    /// console do not depend on the intro's length. The text names the awaited event if the limit
    /// is reached.
    /// </summary>
    private static void Open() => Harness.RunUntil(() => Controller.isOpen, 600, what: "the console to open");

    private static Transform GoScaleGroup(PreBattleController c) => c.teamSelectScreen!.goButtonScaleGroup!;

    /// <summary>A squad slot's portrait sprite.</summary>
    private static Sprite SquadPortrait(PreBattleController c)
    {
        // Slot 1 holds the second party figure. The tests using this helper place the first one,
        // whose portrait turns grey simply by being placed, so slot 1 shows only the colour that
        // Go itself applies.
        return c.preBattleParty!.slots[1].portraitSprite!;
    }

    private static bool Played(string path) => AudioSystem.Played.Any(p => p.ClipPath == path);

    /// <summary>Every squad kind's console model is a small template with one renderer.</summary>
    private static void RegisterModels()
    {
        // Must run before Load, since the scene requests its models soon after loading. Kinds with
        // an empty path have nothing to register, and a path that already has a template is
        // skipped, so kinds that share a path register it once.
        foreach (var kind in GameManager.instance.characterDatabase!.characters)
        {
            var path = kind.shopFigurePath;
            if (path.Length > 0 && !Resources.HasTemplate(path))
            {
                Resources.RegisterTemplate(path, () =>
                {
                    // The root takes the name derived from the path, and the pool counts its
                    // copies under that same name. The renderer sits on a child, so code that
                    // looks for renderers has to search below the root.
                    var model = new SceneObject(Resources.NameOf(path));
                    new SceneObject("Body").Transform.SetParent(model.Transform, false);
                    model.Transform.GetChild(0).SceneObject.AddComponent<MeshRenderer>();
                    return model;
                });
            }
        }
    }

    /// <summary>
    /// Walks the intro along one timeline, with checkpoints at about 2.9, 3.2, 3.45, 3.75 and 4.25
    /// seconds after loading. The checks depend on the running total, so changing one RunFor shifts
    /// every later checkpoint.
    /// </summary>
    [Fact]
    public void The_versus_intro_plays_for_three_seconds_then_the_panel_leaves_and_the_console_opens()
    {
        Load(CharacterName.Speedy);
        var c = Controller;
        var playerName = Panel.playerNameText!.Transform;
        // Kept before any frame runs, because the exit slide is checked as an offset from this
        // start: a name starting at X = 500 would have to end at 100.
        var playerNameX = playerName.Position.X;
        Harness.RunFor(2.9f);
        Assert.True(Panel.animator!.Enabled);
        Assert.False(c.handheld!.SceneObject.ActiveSelf);
        Assert.False(c.exitButton!.SceneObject.ActiveSelf);

        // At 3.2 seconds the animator has let go of the panel while the collider is still on. The
        // collider goes off only once the panel has left, at the next checkpoint.
        Harness.RunFor(0.3f);
        var panelCollider = Panel.GetComponent<Vqz.Engine.Physics.BoxCollider2D>()!;
        Assert.False(Panel.animator.Enabled);
        Assert.True(panelCollider.Enabled);

        Harness.RunFor(0.25f);
        Assert.Equal(0f, Panel.backingTopSprite!.Color.A, 3);
        Assert.Equal(0f, Panel.stripSprite2!.Color.A, 3);
        Assert.Equal(new Vector3(0f, 0f, 1f), Panel.vsSprite!.Transform.LocalScale);
        Assert.Equal(playerNameX - 400f, playerName.Position.X, 1);
        // The enemy portrait outlives the panel by moving under the enemy bar, so the next
        // position is local to that bar and no longer to the panel.
        Assert.Same(c.enemyBar, Panel.enemyPortraitSprite!.Transform.Parent);
        Assert.Equal(new Vector2(135f, 0f), new Vector2(Panel.enemyPortraitSprite.Transform.LocalPosition.X, Panel.enemyPortraitSprite.Transform.LocalPosition.Y));
        Assert.False(panelCollider.Enabled);
        Assert.False(c.handheld.SceneObject.ActiveSelf);

        // The handheld, the exit button and the music appear at this point, but isOpen stays false
        // until the opening has finished. Visible controls therefore do not yet mean an open
        // console.
        Harness.RunFor(0.3f);
        Assert.Equal(-400f, Panel.playerPortraitSprite!.Transform.LocalPosition.X, 1);
        Assert.True(c.handheld.SceneObject.ActiveSelf);
        Assert.True(c.exitButton.SceneObject.ActiveSelf);
        Assert.True(c.preBattleMusic!.IsPlaying);
        Assert.False(c.isOpen);

        Harness.RunFor(0.5f);
        Assert.True(Played(PreBattleStage.HandheldOpenPath));
        Assert.False(c.isOpen);
        Open();
    }

    /// <summary>
    /// The dog form shows either when the saved flag is 1 or when the tournament is in Downtown,
    /// even with the flag at 0. The Beach row with 0 is the plain form. Flag and tournament are
    /// both set before Load because the panel picks sprite and name as it starts.
    /// </summary>
    [Theory]
    [InlineData(0, CityDistrictType.Beach, "prebattle_kestrix", "Kestrix")]
    [InlineData(1, CityDistrictType.Beach, "prebattle_dogkestrix", "Dog Kestrix")]
    [InlineData(0, CityDistrictType.Downtown, "prebattle_dogkestrix", "Dog Kestrix")]
    public void The_leader_side_shows_the_leaders_current_form(int pupstrix, CityDistrictType tournament, string sprite, string name)
    {
        _ = Player.instance;
        SaveUtility.SetInt("KESTRIX_IS_PUPSTRIX", pupstrix, false);
        TournamentController.initDefinition = new TournamentDefinition { district = tournament };
        Load(CharacterName.Speedy);
        Step();

        Assert.Equal(sprite, Panel.playerPortraitSprite!.SpriteName);
        Assert.Equal(name, Panel.playerNameText!.Text);
    }

    /// <summary>
    /// The panel's portrait comes from the NPC record, but its name comes from the battle
    /// definition. Voice set, default-voice flag and countdown id are copied from the record into
    /// the definition, which is why the last three checks read the battle object.
    /// </summary>
    [Fact]
    public void The_opponents_character_gives_its_portrait_voice_and_countdown_and_the_name_is_shown_as_given()
    {
        var battle = Load(CharacterName.Speedy);
        Step();

        var speedy = GameManager.instance.npcDatabase!.GetNPCDefByType(CharacterName.Speedy)!;
        Assert.Equal("prebattle_speedy", Panel.enemyPortraitSprite!.SpriteName);
        Assert.Equal("The Opponent", Panel.enemyNameText!.Text);
        Assert.Same(speedy.preBattleSoundData, battle.soundData);
        Assert.Equal(speedy.useDefaultPreBattleSounds, battle.useDefaultPreBattleSound);
        Assert.Equal(speedy.countdownCharacterUID, battle.countdownCharacterUID);
    }

    /// <summary>
    /// Covers the two ends of the chance: 1 plays the clip and 0 does not, so no random seed is
    /// needed. The unchanged portrait, voice set and countdown id show that the values supplied by
    /// the battle's starter are kept for this character.
    /// </summary>
    [Theory]
    [InlineData(1f, true)]
    [InlineData(0f, false)]
    public void Without_a_character_the_starters_voice_set_plays_when_the_draw_is_below_its_chance(float probability, bool plays)
    {
        var voice = new BattleCharacterSoundData { probability = probability, soundPaths = ["Audio/VO/vo_speedy_prebattle1"] };
        var battle = Load(CharacterName.OldMan);
        battle.soundData = voice;
        battle.countdownCharacterUID = 4;
        var before = Panel.enemyPortraitSprite!.SpriteName;

        // Runs just past the three-second intro, so a clip that is going to play has been started
        // by then.
        Harness.RunFor(3.1f);

        Assert.Equal(before, Panel.enemyPortraitSprite.SpriteName);
        Assert.Same(voice, battle.soundData);
        Assert.Equal(4, battle.countdownCharacterUID);
        Assert.Equal(plays, AudioSystem.Played.Any(p => p.ClipPath == "Audio/VO/vo_speedy_prebattle1"));
    }

    [Theory]
    [InlineData(1f, true)]
    [InlineData(0f, false)]
    public void A_character_asking_for_the_default_voice_set_draws_from_the_game_settings(float probability, bool plays)
    {
        // Replaces the shared default set before the scene loads. Its clip path differs from
        // Speedy's, so the test can tell which set was drawn from.
        GameManager.instance.gameSettings!.defaultPreBattleSoundData = new BattleCharacterSoundData
        {
            probability = probability,
            soundPaths = ["Audio/VO/vo_default_prebattle2"],
        };
        var battle = Load(CharacterName.EasyDoor);

        Harness.RunFor(3.1f);

        Assert.True(battle.useDefaultPreBattleSound);
        Assert.Equal(plays, Played("Audio/VO/vo_default_prebattle2"));
        Assert.DoesNotContain(AudioSystem.Played, p => p.ClipPath.StartsWith("Audio/VO/vo_speedy", StringComparison.Ordinal));
    }

    /// <summary>
    /// Three figures of two kinds are loaded, with one kind repeated. Two requested paths and one
    /// pooled copy per kind show that requests are made per kind and not per figure.
    /// </summary>
    [Fact]
    public void Each_squad_kinds_model_is_requested_once_and_the_pool_holds_one_ready_copy()
    {
        RegisterModels();
        Load(CharacterName.Speedy, BattleType.Normal, Sample.Kestrix, Sample.Kestrix, Sample.Glimmora);
        Step(3);

        var kestrix = Sample.Kind(Sample.Kestrix).shopFigurePath;
        var glimmora = Sample.Kind(Sample.Glimmora).shopFigurePath;
        // Both sides are sorted ordinally because the order of the requests is not part of the
        // rule.
        Assert.Equal(new[] { kestrix, glimmora }.Order(StringComparer.Ordinal), Controller.requestedModelPaths.Order(StringComparer.Ordinal));
        Assert.Equal(1, ObjectPool.instance!.PooledCount(Resources.NameOf(kestrix)));
        Assert.Equal(1, ObjectPool.instance.PooledCount(Resources.NameOf(glimmora)));
    }

    [Fact]
    public void Go_runs_the_transition_fading_the_music_turning_the_camera_and_hands_the_battle_on_when_it_ends()
    {
        RegisterModels();
        var battle = Load(CharacterName.Speedy);
        Open();
        var c = Controller;
        var console = c.handheldConsole!;
        var party = Player.instance.activeParty;
        // Fills the left and centre slots directly through the console, without the squad bar, and
        // leaves the right one empty. The transition therefore has to cope with an unfilled slot.
        console.TapSlot(console.leftArrow!, party[0]);
        console.TapSlot(console.centerArrow!, party[1]);
        var model = console.leftArrow!.model!;
        var material = model.GetComponentsInChildren<Renderer>()[0].Material;
        var figure = console.leftArrow.figureModel!;
        // A part that is not the figure's body, face or base keeps its own tint.
        var shadow = new SceneObject("Shadow");
        shadow.Transform.SetParent(model.Transform, false);
        var shadowMaterial = shadow.AddComponent<MeshRenderer>().Material;
        // Starts at zero alpha, so a fade that wrongly reached this part would show as a value
        // above zero at the later check.
        shadowMaterial.SetColor(ShopFigureModel.TintColorProperty, new Color(1f, 1f, 1f, 0f));
        BattleDefinition? handed = null;
        // Reads the battle at the moment the battle scene loads. Loading any other scene yields
        // null, which leaves the variable open for the next load, and the first battle found is
        // kept.
        SceneManager.SceneLoaded += name => handed ??= name == BattleController.SceneName ? BattleController.battleDefinition : null;

        c.goButton!.SimulateClick();

        Assert.False(c.exitButton!.SceneObject.ActiveSelf);
        Assert.True(c.whiteCover!.SceneObject.ActiveSelf);
        Assert.Equal(0f, c.whiteCover.Color.A);
        Assert.True(Played(PreBattleController.GoSoundPath));
        // One spawn effect for each of the two filled slots.
        Assert.Equal(2, SceneObject.FindObjectsOfType<ParticleSystem>().Count(p => p.SceneObject.Name == "SpawnHandHeld_ParticleSystem"));
        // At 2.35 seconds the music, bars, Go button and figure tints have reached their end
        // values, but the pre-battle scene still owns the battle. The next 0.2 seconds bring the
        // end of the camera move and the hand-off.
        Harness.RunFor(1.45f + 0.9f);
        Assert.Equal(0f, c.preBattleMusic!.Volume, 3);
        Assert.Equal(-200f, c.playerBar!.LocalPosition.Y, 1);
        Assert.Equal(200f, c.enemyBar!.LocalPosition.Y, 1);
        Assert.Equal(Vector3.Zero, GoScaleGroup(c).LocalScale);
        Assert.Equal(1f, material.GetColor(SpriteTintAdapter.TintProperty).A, 3);
        Assert.Equal(1f, figure.faceRenderer!.Material.GetColor(ShopFigureModel.TintColorProperty).A, 3);
        Assert.Equal(1f, figure.baseRenderer!.Material.GetColor(ShopFigureModel.TintColorProperty).A, 3);
        Assert.Equal(0f, shadowMaterial.GetColor(ShopFigureModel.TintColorProperty).A, 3);
        Assert.Equal(PreBattleController.SceneName, SceneManager.ActiveSceneName);
        Assert.NotNull(PreBattleController.battleDefinition);

        Harness.RunFor(0.2f);
        Assert.Equal(10f, c.mainCamera!.ZoomFactor, 3);
        Assert.Equal(14f, c.mainCamera.Transform.LocalEulerAngles.X, 1);
        Assert.Equal(1f, c.whiteCover.Color.A, 3);
        Assert.Equal(1f, c.backgroundTintAdapter!.tintColor.A, 3);
        // The controller's reference is cleared as BattleController receives the same object, so
        // only one of the two screens holds the pending battle.
        Assert.Null(PreBattleController.battleDefinition);
        Assert.Same(battle, BattleController.battleDefinition);
        Harness.RunUntil(() => SceneManager.ActiveSceneName == BattleController.SceneName, 600, what: "the battle");
        Assert.Same(battle, handed);
    }

    [Fact]
    public void The_main_camera_shows_the_console_over_its_backdrop_and_the_transition_dives_it_in()
    {
        RegisterModels();
        Load(CharacterName.Speedy);
        Open();
        var c = Controller;
        var console = c.handheldConsole!;
        console.TapSlot(console.centerArrow!, Player.instance.activeParty[0]);
        var body = console.centerArrow!.figureModel!.renderer!;
        var backdrop = c.backgroundTintAdapter!.GetComponent<Renderer>()!;
        var cam = c.mainCamera!.Camera;
        // The tangent of half the field of view, with degrees turned to radians: FieldOfView * π /
        // 360. Zooming by 10 divides this tangent, not the angle. At 60 degrees the value is about
        // 0.577 and would become 0.0577, roughly a 6.6 degree view.
        var heightBefore = MathF.Tan(cam.FieldOfView * MathF.PI / 360f);

        Assert.Same(c.preBattleParty!.upperPerspectiveCamera, cam);
        Assert.True(body.IsVisibleFrom(cam));
        Assert.True(backdrop.IsVisibleFrom(cam));
        // Nothing drawn after the main camera covers the console with the backdrop.
        Assert.DoesNotContain(Camera.AllCameras, other => other.Depth > cam.Depth && backdrop.IsVisibleFrom(other));

        c.HandleOnGoClick();
        Harness.RunFor(2.5f);

        Assert.Equal(heightBefore / 10f, MathF.Tan(cam.FieldOfView * MathF.PI / 360f), 4);
        Assert.Equal(14f, cam.Transform.LocalEulerAngles.X, 1);
    }

    /// <summary>
    /// The hand-off waits for the model fade as well as the camera move. With the usual delay it
    /// happens by 2.55 seconds, but a two-second fade delay moves it to between 3.3 and 3.55
    /// seconds.
    /// </summary>
    [Fact]
    public void A_late_model_fade_holds_the_hand_off_until_it_has_run()
    {
        RegisterModels();
        Load(CharacterName.Speedy);
        Open();
        var c = Controller;
        // Has to be set before Go, which starts the transition.
        c.fadeStartDelay = 2f;
        c.handheldConsole!.TapSlot(c.handheldConsole.rightArrow!, Player.instance.activeParty[0]);

        c.HandleOnGoClick();
        Harness.RunFor(3.3f);
        Assert.NotNull(PreBattleController.battleDefinition);

        Harness.RunFor(0.25f);
        Assert.Null(PreBattleController.battleDefinition);
    }

    /// <summary>
    /// The squad turns grey only when the mode is SurpriseSquad and the battle is a Challenge. The
    /// other two rows break one condition each, so neither can be dropped unnoticed. The colour is
    /// read with no frame in between, so it has to be applied inside the Go handler.
    /// </summary>
    [Theory]
    [InlineData(ChallengeModeType.SurpriseSquad, BattleType.Challenge, true)]
    [InlineData(ChallengeModeType.SurpriseSquad, BattleType.Normal, false)]
    [InlineData(ChallengeModeType.KeepItClassy, BattleType.Challenge, false)]
    public void In_a_surprise_squad_challenge_Go_turns_the_squad_portraits_grey(ChallengeModeType mode, BattleType type, bool grey)
    {
        ChallengeModeManager.modeDefinition = new ChallengeModeDefinition { challengeModeType = mode };
        Load(CharacterName.Speedy, type);
        Open();
        var c = Controller;
        var portrait = SquadPortrait(c);
        c.handheldConsole!.TapSlot(c.handheldConsole.centerArrow!, Player.instance.activeParty[0]);

        c.HandleOnGoClick();

        Assert.Equal(grey ? new Color(0.5f, 0.5f, 0.5f, 1f) : Color.White, portrait.Color);
    }

    [Fact]
    public void In_keep_it_classy_the_enemy_team_is_rebuilt_against_the_chosen_team_and_the_mode_button_leaves()
    {
        ChallengeModeManager.modeDefinition = new ChallengeModeDefinition { challengeModeType = ChallengeModeType.KeepItClassy };
        var battle = Load(CharacterName.EasyDoor, BattleType.Challenge);
        // Kept to prove a real rebuild: the new team goes into the same list of the same battle
        // object, so the old figure has to be gone from it.
        var shown = battle.enemyTeam[0];
        Open();
        var c = Controller;
        var button = new SceneObject("ChallengeModeButton");
        button.Transform.LocalPosition = new Vector3(600f, 300f, 0f);
        var additions = new SceneObject("ChallengeModePreBattle");
        var challenge = additions.AddComponent<ChallengeModePreBattle>();
        challenge.challengeModeButton = button;
        // Taken after the local position is set, so the shown position matches where the button
        // stands.
        challenge.modeButtonShownPosition = button.Transform.Position;
        // Gives the new objects a frame of their own before the controller is handed the
        // component.
        Step();
        c.challengeModePreBattle = challenge;
        var chosen = Player.instance.activeParty[0];
        c.handheldConsole!.TapSlot(c.handheldConsole.centerArrow!, chosen);

        c.HandleOnGoClick();
        Harness.RunFor(0.5f);

        Assert.Equal(3, battle.enemyTeam.Count);
        Assert.DoesNotContain(shown, battle.enemyTeam);
        Assert.Equal(3, battle.enemyTeam.Select(f => f.characterDefinition.uid).Distinct().Count());
        Assert.All(battle.enemyTeam, f => Assert.True(f.characterDefinition.canUseInBattle));
        Assert.All(battle.enemyTeam, f => Assert.InRange(f.level, 8, 12));
        // Looks up the class paired with the chosen figure's class in the strengths table. At
        // least one rebuilt enemy must have it, so the new team depends on what the player placed.
        var beaten = AbilityScript.classStrengths[chosen.characterClass];
        Assert.Contains(battle.enemyTeam, f => f.characterClass == beaten);
        // The button started at X = 600, so leaving moves it 200 to the right.
        Assert.Equal(800f, button.Transform.LocalPosition.X, 1);
    }

    [Fact]
    public void Without_content_for_a_classy_team_the_door_team_is_kept()
    {
        ChallengeModeManager.modeDefinition = new ChallengeModeDefinition { challengeModeType = ChallengeModeType.KeepItClassy };
        var battle = Load(CharacterName.EasyDoor, BattleType.Challenge);
        // A copy is needed, because a rebuild would change the list itself and the comparison
        // would then match whatever it held.
        var shown = battle.enemyTeam.ToList();
        Open();
        var c = Controller;
        c.handheldConsole!.TapSlot(c.handheldConsole.centerArrow!, Player.instance.activeParty[0]);
        // Done after the figure is placed, so only the team rebuild meets a database with no
        // usable kinds. The rebuild then logs a line and leaves the enemy team as it was.
        foreach (var kind in GameManager.instance.characterDatabase!.characters)
            kind.canUseInBattle = false;

        c.HandleOnGoClick();
        Harness.RunFor(0.5f);

        Assert.Equal(shown, battle.enemyTeam);
        Assert.Contains(Vqz.Engine.Diagnostics.Log.Lines, l => l.Message.Contains("keep-it-classy team is not built", StringComparison.Ordinal));
    }

    [Fact]
    public void Leaving_a_tournament_battle_asks_first_cancel_keeps_the_screen_and_confirm_ends_the_tournament()
    {
        SceneManager.Register("CityTest", static () => { });
        TournamentFixtures.RunLadder();
        Load(CharacterName.Speedy, BattleType.Tournament);
        Open();
        var c = Controller;

        // Two clicks in a row must still give one dialog; Assert.Single fails if the second click
        // opens another.
        c.exitButton!.SimulateClick();
        c.exitButton.SimulateClick();
        var dialogs = SceneObject.FindObjectsOfType<PopupDialog>();
        var dialog = Assert.Single(dialogs);
        Assert.Same(c.guiCamera2!.Transform, dialog.Transform.Parent);
        Assert.Equal(new Vector3(0f, 0f, 200f), dialog.Transform.LocalPosition);
        Assert.Equal(Layers.NameToLayer("UI2"), dialog.confirmButton!.SceneObject.Layer);
        Assert.Equal(Vqz.Engine.Localization.Localizer.Get("TOURNYEXITWARNING"), dialog.descriptionText!.Text);

        dialog.cancelButton!.SimulateClick();
        // The dialog closes over time and is then returned to the pool, hence the wait and the two
        // extra frames before its parent is checked.
        Harness.RunUntil(() => !dialog.SceneObject.ActiveSelf, 300, what: "the dialog to close");
        Step(2);
        Assert.Same(ObjectPool.instance!.Transform, dialog.Transform.Parent);
        Assert.True(TournamentTracker.isTournamentActive);
        Assert.NotNull(PreBattleController.battleDefinition);

        c.exitButton.SimulateClick();
        // Fetched again because the second request may be served by a different pooled instance.
        dialog = Assert.Single(SceneObject.FindObjectsOfType<PopupDialog>());
        dialog.confirmButton!.SimulateClick();
        Harness.RunUntil(() => SceneManager.ActiveSceneName == "CityTest", 1200, what: "the city");

        Assert.False(TournamentTracker.isTournamentActive);
        Assert.Null(PreBattleController.battleDefinition);
    }

    /// <summary>
    /// The conversation key is written before the scene loads and must survive the exit. No dialog
    /// is answered here: the click alone leads to the challenge scene.
    /// </summary>
    [Fact]
    public void Exit_from_a_challenge_battle_leaves_the_after_battle_conversation_alone()
    {
        SceneManager.Register("Challenge", static () => { });
        _ = Player.instance;
        SaveUtility.SetString("AFTER_BATTLE_CONVO", "convo", false);
        Load(CharacterName.EasyDoor, BattleType.Challenge);
        Open();

        Controller.exitButton!.SimulateClick();
        Harness.RunUntil(() => SceneManager.ActiveSceneName == "Challenge", 1200, what: "the challenge scene");

        Assert.Equal("convo", SaveUtility.GetString("AFTER_BATTLE_CONVO"));
        Assert.Null(PreBattleController.battleDefinition);
    }

    /// <summary>
    /// Multi-touch is a global input setting, so the scene has to restore it when it is unloaded or
    /// later scenes would stay limited to one touch. Loading another scene is what triggers the
    /// restore here.
    /// </summary>
    [Fact]
    public void Multi_touch_is_off_while_the_scene_runs_and_back_on_when_it_ends()
    {
        Load(CharacterName.Speedy);
        Step();
        Assert.False(InputState.MultiTouchEnabled);

        SceneManager.LoadSceneNow(LoadingScreenCover.TransitionSceneName);

        Assert.True(InputState.MultiTouchEnabled);
    }

    /// <summary>
    /// The pooled model is reused by later figures, so any turn or scale it got in the slot has to
    /// be undone on return. The reference is taken before the removal, because the slot drops its
    /// own.
    /// </summary>
    [Fact]
    public void Removing_a_figure_returns_its_model_to_the_pool_upright_and_clears_the_slot()
    {
        RegisterModels();
        Load(CharacterName.Speedy);
        Open();
        var console = Controller.handheldConsole!;
        console.TapSlot(console.leftArrow!, Player.instance.activeParty[0]);
        var model = console.leftArrow!.model!;

        Controller.RemoveFigureCallback(console.leftArrow);
        Step();

        Assert.Null(console.leftArrow.character);
        Assert.Null(console.leftArrow.model);
        Assert.False(model.ActiveSelf);
        Assert.Equal(Quaternion.Identity, model.Transform.LocalRotation);
        Assert.Equal(Vector3.One, model.Transform.LocalScale);
    }
}
