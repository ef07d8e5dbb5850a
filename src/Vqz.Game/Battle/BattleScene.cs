/*
 * Assembles the battle scene in code: Build creates the objects, hangs the interface parts under
 * one "BattleGUI" object and hands the references to a BattleController made near the end. The
 * private helpers each make one part, such as a camera rig, meter or portrait, and return its main
 * component with its own fields filled, so Build only has to join the parts together. The order
 * matters where one part takes another as input: rigs before the split view, the fader before the
 * portrait switchers, and all of them before the controller. TestFigure and AddSampleSquad turn
 * the squad tables into figure records, for the scene itself and for a player's party.
 */
using System.Numerics;
using Vqz.Engine.Animation;
using Vqz.Engine.Assets;
using Vqz.Engine.Diagnostics;
using Vqz.Engine.Physics;
using Vqz.Engine.Rendering;
using Vqz.Engine.Scene;
using Vqz.Engine.Ui;
using Vqz.Game.BattleScreens;
using Vqz.Game.Core;
using Vqz.Game.Data;
using Vqz.Game.Toolkit;
using Vqz.Game.Tutorials;
using static Vqz.Game.Battle.BattleContent;

namespace Vqz.Game.Battle;

/// <summary>
/// Builds the scene "Battle": the interface camera and the two camera rigs with the split view, both action meters
/// with their four ability buttons, both portrait switchers, the backdrop, the countdown, the result and pause
/// screens, the object pool, and the battle controller with every setting wired.
/// </summary>
public static class BattleScene
{
    /// <summary>
    /// Meter adds this many buttons, and Button spaces them 10 units apart in depth by index, so a
    /// higher count also reaches deeper: the fourth button stands at z -30 within its row.
    /// </summary>
    public const int ButtonsPerMeter = 4;
    /// <summary>
    /// Switcher creates this many portraits up front for each side, whatever the squad size; the
    /// squads here have three figures.
    /// </summary>
    public const int PortraitsPerSwitcher = 6;

    /// <summary>The squads the scene fights with when nothing is handed over (kind uid, level).</summary>
    [ProcessWide("a constant table: filled by its initializer, only read after")]
    public static readonly IReadOnlyList<(int kind, int level)> TestPlayerSquad = [(0, 3), (3, 3), (5, 3)];

    /// <summary>
    /// Read only by Build, which turns it into the controller's enemy figures; the player's table
    /// also feeds AddSampleSquad.
    /// </summary>
    [ProcessWide("a constant table: filled by its initializer, only read after")]
    public static readonly IReadOnlyList<(int kind, int level)> TestEnemySquad = [(4, 3), (1, 3), (10, 3)];

    /// <summary>
    /// Passes Build as a delegate instead of calling it, so registering creates no scene objects by
    /// itself.
    /// </summary>
    public static void Register() => SceneManager.Register(BattleController.SceneName, Build);

    /// <summary>
    /// Needs GameManager.instance to exist, because the test figures at the end read the character
    /// database through it. A missing template or animator controller is tolerated: the field
    /// concerned is left null or the pool entry is left out.
    /// </summary>
    public static void Build()
    {
        // NameToLayer gives a layer's index, while a culling mask holds one bit per layer;
        // shifting converts one to the other, so index 5 would become mask 32.
        var ui = Layers.NameToLayer("UI");
        var uiMask = 1 << ui;
        var worldMask = 1 << Layers.NameToLayer("Default");

        // The pool component is created even when the particle prefab can't be loaded; it then
        // simply has no entry for it.
        var poolObject = new SceneObject("ObjectPool");
        var pool = poolObject.AddComponent<ObjectPool>();
        if (Resources.Load<SceneObject>("Prefabs/FX/Spawn_ParticleSystem") is { } spawn)
            pool.entries.Add(new ObjectPool.ObjectPoolEntry { template = spawn, count = 4 });

        var guiCamera = InterfaceCameraObject("GUICamera", uiMask);
        guiCamera.SceneObject.AddComponent<GUICamera>().thisCamera = guiCamera;

        var gui = new SceneObject("BattleGUI");

        // Camera rigs and the split view.
        var playerRig = Rig("PlayerBattleCamera", BattleCamera.PlayerTag, 0f, worldMask);
        // The rigs share a culling mask and differ in tag and depth: the player's camera has depth
        // 0, this one 1, and the camera made by Abstract sits between them at 0.5.
        var enemyRig = Rig("EnemyBattleCamera", "Untagged", 1f, worldMask);
        // The rigs and the split view refer to each other, so this takes two steps: Split reads
        // the finished rigs' cameras, then each rig receives the result.
        var split = Split(gui, playerRig, enemyRig);
        playerRig.splitCameras = split;
        enemyRig.splitCameras = split;
        Abstract(worldMask);

        // The backdrop behind the long-press descriptions and the select mode.
        var fadeObject = BattleContent.Child(gui, "BlackFade", new Vector3(0f, 0f, 300f));
        var fadeSprite = SpriteOn(fadeObject, "VQZ_black");
        fadeSprite.Scale = new Vector3(130f, 75f, 1f);
        fadeSprite.Color = new Color(0f, 0f, 0f, 0f);
        var fader = fadeObject.AddComponent<SimpleSpriteFader>();
        fader.useIndependentTime = true;
        fadeObject.AddComponent<UiButton>();
        fadeObject.AddComponent<BoxCollider2D>().Size = new Vector2(1920f, 1080f);
        fadeObject.SetActive(false);

        // Both bars run 204 units to the right of their root, so the player's ends at x -576 and
        // the enemy's at 760. Flipping doesn't mirror the bar; it only moves the buttons to the
        // other side of it.
        var playerMeter = Meter(gui, "PlayerActionMeter", new Vector3(-780f, -440f, 0f), ActionMeterColor.Green, flipped: false);
        var enemyMeter = Meter(gui, "EnemyActionMeter", new Vector3(556f, 440f, 0f), ActionMeterColor.Red, flipped: true);
        // The player's meter keeps its default tag, so the tag tells the two meters apart. Use the
        // ActionMeter constant here, not a literal, so both places stay in step.
        enemyMeter.SceneObject.Tag = ActionMeter.EnemyTag;

        // The two offsets mirror each other in x and y, so the player's portraits step up and to
        // the left and the enemy's down and to the right; the depth step of 5 is the same for
        // both.
        var playerPortraits = Switcher(gui, "PlayerPortraits", new Vector3(-870f, -300f, 0f), new Vector3(-12f, 36f, 5f), fader);
        var enemyPortraits = Switcher(gui, "EnemyPortraits", new Vector3(870f, 300f, 0f), new Vector3(12f, -36f, 5f), fader);

        // Yields null when the template is missing and also when its instance carries no
        // BattleCountdown; the controller then gets a null countdown and the placement is skipped.
        var countdownTemplate = Resources.Load<SceneObject>(BattleCountdown.TemplatePath);
        var countdown = countdownTemplate is null ? null : SceneObject.Instantiate(countdownTemplate, gui.Transform).GetComponent<BattleCountdown>();
        if (countdown is not null)
            countdown.Transform.LocalPosition = new Vector3(0f, 80f, -50f);

        // The three result screens share depth -200, and the pause screen lies further forward at
        // -250.
        var victory = BattleContent.Child(gui, "VictoryScreen", new Vector3(0f, 0f, -200f)).AddComponent<VictoryScreen>();
        var defeat = BattleContent.Child(gui, "DefeatScreen", new Vector3(0f, 0f, -200f)).AddComponent<DefeatScreen>();
        var pause = PauseMenu(gui);
        var levelUp = BattleContent.Child(gui, "LevelUpScreen", new Vector3(0f, 0f, -200f)).AddComponent<LevelUpScreen>();
        // Takes all three screens, so it has to follow their creation. The level-up screen is
        // switched off only after it has been wired.
        ResultScreenContent.Wire(gui, victory, defeat, levelUp);
        levelUp.SceneObject.SetActive(false);
        var pauseButton = PauseButtonOn(gui, new Vector3(-900f, 480f, -20f));
        var walletTemplate = Resources.Load<SceneObject>(PresentationTemplates.WalletPath);
        var wallet = walletTemplate is null ? null : SceneObject.Instantiate(walletTemplate, gui.Transform).GetComponent<WalletGUI>();
        if (wallet is not null)
            wallet.Transform.LocalPosition = new Vector3(0f, 480f, -20f);
        // Label takes a text box size but no position, so each timer is placed in a second step.
        // The two positions mirror each other through the centre of the screen.
        var playerTimer = Label(gui, "PlayerPortraitSwitcherTimer", NumberFont, 30f, new Vector2(80f, 40f));
        playerTimer.Transform.LocalPosition = new Vector3(-870f, -220f, -10f);
        var enemyTimer = Label(gui, "EnemyPortraitSwitcherTimer", NumberFont, 30f, new Vector2(80f, 40f));
        enemyTimer.Transform.LocalPosition = new Vector3(870f, 220f, -10f);

        // Comes after the last child this method adds to the interface root, so the call receives
        // the complete tree; add new interface parts above this line.
        Ui(gui);
        // Puts each rig on layer 0 together with the Offset and Camera objects beneath it.
        foreach (var rig in new[] { playerRig, enemyRig })
            rig.SceneObject.SetLayerRecursively(0);

        // Created after the parts it refers to, because its fields are filled directly from the
        // locals above. The wallet and the countdown may be null here.
        var controllerObject = new SceneObject("BattleController");
        var bc = controllerObject.AddComponent<BattleController>();
        bc.guiCamera = guiCamera;
        bc.playerBattleCamera = playerRig;
        bc.enemyBattleCamera = enemyRig;
        bc.splitCameras = split;
        bc.playerActionMeter = playerMeter;
        bc.enemyActionMeter = enemyMeter;
        bc.playerPortraits = playerPortraits;
        bc.enemyPortraits = enemyPortraits;
        bc.playerPortraitSwitcherTimer = playerTimer;
        bc.enemyPortraitSwitcherTimer = enemyTimer;
        bc.blackFade = fader;
        bc.pauseButton = pauseButton;
        bc.victoryScreen = victory;
        bc.defeatScreen = defeat;
        bc.pauseScreen = pause;
        bc.levelUpScreen = levelUp;
        bc.walletGUI = wallet;
        bc.battleCountdown = countdown;
        bc.battleSpawnAnimController = Resources.Load<AnimatorController>(CameraControllers + "BattleSpawn");
        bc.battleVictoryAnimController = Resources.Load<AnimatorController>(CameraControllers + "BattleVictory");
        // Fills the controller's lists in table order with saved-figure records, not with live
        // figures.
        foreach (var (kind, level) in TestPlayerSquad)
            bc.playerCharacters.Add(TestFigure(kind, level));
        foreach (var (kind, level) in TestEnemySquad)
            bc.enemyCharacters.Add(TestFigure(kind, level));

        // Receives the controller once its references and both squads are set, so the lessons can
        // build on them; the content check runs last, over the finished setup.
        BattleLessonContent.AddBattleLessons(bc);
        BattleContentCheck.Run();
    }

    /// <summary>The on-screen pause button.</summary>
    internal static PauseButton PauseButtonOn(SceneObject gui, Vector3 localPosition)
    {
        // The sprite, the button and the 64 by 64 hit area sit on one object, so moving or hiding
        // it affects all three together.
        var pauseObject = BattleContent.Child(gui, "PauseButton", localPosition);
        var pauseButton = pauseObject.AddComponent<PauseButton>();
        SpriteOn(pauseObject, "VQZ_pause_button");
        pauseButton.uiItem = pauseObject.AddComponent<UiButton>();
        pauseObject.AddComponent<BoxCollider2D>().Size = new Vector2(64f, 64f);
        return pauseButton;
    }

    /// <summary>The pause screen of the battle and the city: home, play and the class chart; the city's adds the title.</summary>
    internal static PauseScreen PauseMenu(SceneObject gui, bool withTitle = false)
    {
        var root = BattleContent.Child(gui, "PauseScreen", new Vector3(0f, 0f, -250f));
        var screen = root.AddComponent<PauseScreen>();
        // Captures root, so each button becomes a direct child of the screen. All start at the
        // screen's origin with a 90 by 90 hit area; no layout is done here.
        UiButton Button(string name, string sprite)
        {
            var o = BattleContent.Child(root, name, Vector3.Zero);
            SpriteOn(o, sprite);
            o.AddComponent<BoxCollider2D>().Size = new Vector2(90f, 90f);
            return o.AddComponent<UiButton>();
        }
        screen.homeButton = Button("HomeButton", "VQZ_pause_home");
        screen.playButton = Button("PlayButton", "VQZ_pause_play");
        screen.classChartButton = Button("ClassChartButton", "VQZ_pause_classchart");
        // Without the title, titleButton is left unassigned and showTitleButton keeps its default,
        // so code using the button has to check first.
        if (withTitle)
        {
            screen.titleButton = Button("TitleButton", "VQZ_pause_title");
            screen.showTitleButton = true;
        }
        return screen;
    }

    /// <summary>
    /// Gives the player the sample squad's figures, at <paramref name="level"/> when given, as owned figures under the
    /// player's own identifiers in the party, so that a start which saves them reads them back. A kind the content
    /// lacks is left out with a warning, as a saved figure of a dropped kind is set aside: no screen can show a
    /// figure without its kind.
    /// </summary>
    public static void AddSampleSquad(Player player, int? level = null)
    {
        // May be null when no database is loaded; each kind then counts as missing, and the whole
        // squad is skipped with one warning per entry.
        var kinds = GameManager.instance.characterDatabase;
        foreach (var (kind, sampleLevel) in TestPlayerSquad)
        {
            if (kinds?.GetCharacter(kind) is null)
            {
                Log.Warning($"The sample squad names the figure kind {kind}, which is not in \"{GameManager.CharacterDatabasePath}\"; it is left out of the squad.");
                continue;
            }
            // A given level replaces the table's for the whole squad: null keeps level 3, while 7
            // makes all of them level 7.
            player.AddCharacter(TestFigure(kind, level ?? sampleLevel));
            // Relies on AddCharacter appending to the list: the last element is then the player's
            // own new figure, and that one joins the party, not the record passed in.
            player.AddToParty(player.characters[^1]);
        }
    }

    /// <summary>
    /// A saved-figure record of a kind at a level with its first three abilities (as many as it has slots, at most
    /// three) and the reward history they imply: a third ability is the ability unlock of the kind's level table, so
    /// that reward stands chosen and the level-up screen does not offer it again. Its levels' other choices stay open.
    /// A kind the content lacks gets three abilities by count, which is all a record of an unknown kind keeps.
    /// </summary>
    public static CharacterData TestFigure(int kind, int level)
    {
        // The record's own uid is the kind number, so two records of the same kind would share it.
        // The kinds within each test squad are distinct, which keeps these uids unique there.
        var data = new CharacterData { uid = kind, characterUID = kind, level = level };
        // A missing database and an unknown kind both end here, so the method returns a usable
        // record in either case.
        if (GameManager.instance.characterDatabase?.GetCharacter(kind) is not { } definition)
        {
            data.abilityUIDs = [0, 1, 2];
            return data;
        }
        var slots = definition.abilitySlots;
        // The smaller of the two limits decides: a kind with two slots gets two abilities, one
        // with five gets three. The order of the slots becomes the order of the abilities.
        for (var i = 0; i < Math.Min(Character.MaxAbilities, slots.Count); i++)
            data.abilityUIDs.Add(slots[i].abilityId);
        // A new figure holds two abilities; each one more came with an ability unlock.
        var unlocks = definition.levelTable?.GetAllRewardsByType(LevelUpRewardType.AbilityUnlock, includeMisc: false) ?? [];
        // Three abilities give 3 - 2 = 1 pass, which marks the first unlock as chosen. With two or
        // fewer the bound is zero or negative and nothing is marked; a shorter unlock list, or
        // none without a level table, also ends the loop early.
        for (var i = 0; i < data.abilityUIDs.Count - 2 && i < unlocks.Count; i++)
            data.selectedRewards.Add(unlocks[i].uid);
        return data;
    }

    /// <summary>
    /// Builds three nested objects: the root with the animator and its event listener, then Offset,
    /// then the camera. Movement of the root and of the offset therefore add up at the camera, and
    /// either can change without overwriting the other.
    /// </summary>
    private static BattleCamera Rig(string name, string tag, float depth, int mask)
    {
        var root = new SceneObject(name) { Tag = tag };
        var animator = root.AddComponent<Animator>();
        var listener = root.AddComponent<AnimatorEventListener>();
        var rig = root.AddComponent<BattleCamera>();
        var offset = BattleContent.Child(root, "Offset", Vector3.Zero);
        var camObject = BattleContent.Child(offset, "Camera", Vector3.Zero);
        var cam = camObject.AddComponent<Camera>();
        cam.FieldOfView = 40f;
        cam.NearClipPlane = 0.05f;
        cam.FarClipPlane = 100f;
        cam.Depth = depth;
        cam.CullingMask = mask;
        rig.camera = cam;
        rig.offset = offset.Transform;
        rig.animator = animator;
        rig.animatorEventListener = listener;
        return rig;
    }

    /// <summary>
    /// Treats the player's camera as the main one and the enemy's as the secondary one. It reads
    /// the camera field of both rigs, so they must come from Rig already filled.
    /// </summary>
    private static SplitCameras Split(SceneObject gui, BattleCamera player, BattleCamera enemy)
    {
        var root = BattleContent.Child(gui, "SplitCameras", new Vector3(0f, 0f, 500f));
        var split = root.AddComponent<SplitCameras>();
        split.mainCamera = player.camera;
        split.secondaryCamera = enemy.camera;
        split.player1Camera = player;
        split.player2Camera = enemy;
        // Each mask and the divider hang below a holder of their own, so a holder can be turned or
        // moved while its child keeps its local placement.
        var mainHolder = BattleContent.Child(root, "MainCameraMaskHolder", Vector3.Zero);
        var secondaryHolder = BattleContent.Child(root, "SecondaryCameraMaskHolder", Vector3.Zero);
        var dividerHolder = BattleContent.Child(root, "DividerHolder", Vector3.Zero);
        split.mainCameraMaskHolder = mainHolder.Transform;
        split.secondaryCameraMaskHolder = secondaryHolder.Transform;
        split.dividerHolder = dividerHolder.Transform;
        var mainMask = BattleContent.Child(mainHolder, "MainCameraMask", Vector3.Zero);
        SpriteOn(mainMask, "VQZ_battle_mask");
        var secondaryMask = BattleContent.Child(secondaryHolder, "SecondaryCameraMask", Vector3.Zero);
        SpriteOn(secondaryMask, "VQZ_battle_mask");
        // The masks are handed over as objects, while their holders are handed over as transforms.
        split.mainCameraMask = mainMask;
        split.secondaryCameraMask = secondaryMask;
        var divider = BattleContent.Child(dividerHolder, "Divider", Vector3.Zero);
        var mesh = divider.AddComponent<MeshRenderer>();
        mesh.SharedMaterial = new Material("Divider", "Unlit/Transparent");
        split.dividerMesh = mesh;
        split.angle = 300f;
        return split;
    }

    /// <summary>
    /// Makes a separate root outside the interface tree and returns nothing, so Build holds no
    /// reference to it and doesn't pass it to the controller.
    /// </summary>
    private static void Abstract(int worldMask)
    {
        var root = new SceneObject("AbstractCamera");
        var cam = root.AddComponent<Camera>();
        cam.Depth = 0.5f;
        cam.CullingMask = 1 << Layers.NameToLayer("TransparentFX");
        // Only the camera component starts disabled; the object and its AbstractCamera stay
        // active, so that component can switch the camera on.
        cam.Enabled = false;
        var abstractCamera = root.AddComponent<AbstractCamera>();
        abstractCamera.camera = cam;
        var white = BattleContent.Child(root, "WhiteFade", new Vector3(0f, 0f, 5f));
        abstractCamera.whiteFade = SpriteOn(white, "VQZ_white");
        abstractCamera.centerAnchor = BattleContent.Child(root, "Center", new Vector3(0f, 0f, 10f)).Transform;
        _ = worldMask;
    }

    /// <summary>
    /// The colour selects the fill sprite and is stored on the meter; flipped is only passed on to
    /// the buttons.
    /// </summary>
    private static ActionMeter Meter(SceneObject gui, string name, Vector3 at, ActionMeterColor color, bool flipped)
    {
        var root = BattleContent.Child(gui, name, at);
        var meter = root.AddComponent<ActionMeter>();
        meter.color = color;
        var bar = BattleContent.Child(root, "BarContainer", Vector3.Zero);
        meter.barContainer = bar.Transform;
        // Measured from the left edge, the back leaves an equal margin around the fill: it starts
        // at -11 and is 226 wide, so it ends at 215, which is 11 past the fill's end at 204.
        meter.backSprite = SlicedOn(BattleContent.Child(bar, "Back", new Vector3(-11f, 0f, 1f)), "VQZ_battlebar_back", new Vector2(226f, 36f));
        var fillObject = BattleContent.Child(bar, "Fill", Vector3.Zero);
        SlicedOn(fillObject, color == ActionMeterColor.Green ? "VQZ_battlebar_fill_green" : "VQZ_battlebar_fill_red", new Vector2(204f, 24f));
        var fill = fillObject.AddComponent<SlicedSpriteHelper>();
        fill.minWidth = 1f;
        fillObject.AddComponent<SpriteTintAdapter>();
        meter.spriteFlicker = fillObject.AddComponent<SpriteFlicker>();
        meter.fillSprite = fill;
        // Has the same size as the normal fill but lies one unit in front, so it covers the fill
        // wherever both are drawn. Only the normal fill gets the tint adapter and the flicker.
        var castObject = BattleContent.Child(bar, "FillCast", new Vector3(0f, 0f, -1f));
        SlicedOn(castObject, "VQZ_battlebar_fill_cast", new Vector2(204f, 24f));
        var cast = castObject.AddComponent<SlicedSpriteHelper>();
        cast.minWidth = 1f;
        meter.fillCastSprite = cast;
        // Marks the full end of the bar and must match the 204 width of both fills; change the
        // three numbers together.
        meter.barEnd = BattleContent.Child(bar, "BarEnd", new Vector3(204f, 0f, 0f)).Transform;
        var row = BattleContent.Child(root, "ButtonContainer", new Vector3(0f, 0f, -100f));
        meter.buttonContainer = row.Transform;
        // The index sets both the button's name and its place in abilityButtons, so list order
        // equals creation order.
        for (var i = 0; i < ButtonsPerMeter; i++)
            meter.abilityButtons.Add(Button(row, i, flipped));
        return meter;
    }

    /// <summary>
    /// Icon, backing, charges, effects and number hang in a container 40 units above or below the
    /// bar, while the tick marks hang on the root and so stay level with the bar.
    /// </summary>
    private static AbilityButton Button(SceneObject row, int index, bool flipped)
    {
        var root = BattleContent.Child(row, "AbilityButton" + index, new Vector3(0f, 0f, -10f * index));
        var b = root.AddComponent<AbilityButton>();
        var y = flipped ? -40f : 40f;
        var container = BattleContent.Child(root, "Container", new Vector3(0f, y, 0f));
        b.buttonContainer = container.Transform;
        b.backingSprite = SpriteOn(BattleContent.Child(container, "Backing", Vector3.Zero), "VQZ_battlebar_abilityicon_backing");
        b.iconSprite = SpriteOn(BattleContent.Child(container, "Icon", new Vector3(0f, 0f, -1f)), "icon_ability_power_punch");
        b.tickSprite = SpriteOn(BattleContent.Child(root, "Tick", Vector3.Zero), "VQZ_battlebar_bar_tic");
        b.tickLightSprite = SpriteOn(BattleContent.Child(root, "TickLight", new Vector3(0f, 0f, -1f)), "VQZ_battlebar_bar_tic_green");
        b.chargesContainer = BattleContent.Child(container, "Charges", new Vector3(0f, 0f, -1f)).Transform;
        var fire = BattleContent.Child(container, "BuffFire", new Vector3(-22f, 22f, -2f));
        b.buffFire = fire.Transform;
        var fireAnimator = fire.AddComponent<Animator>();
        // Load can return null, which leaves the animator without a controller. Fire and arrows
        // occupy the same spot, and both start hidden.
        fireAnimator.Controller = Resources.Load<AnimatorController>(GuiControllers + "BuffFire");
        b.buffFireAnimator = fireAnimator;
        b.buffFireSprite = SpriteOn(fire, "VQZ_battle_bufffire");
        fire.SetActive(false);
        var arrows = BattleContent.Child(container, "DebuffArrows", new Vector3(-22f, 22f, -2f));
        SpriteOn(arrows, "VQZ_battle_debuffarrows");
        b.debuffArrows = arrows.Transform;
        arrows.SetActive(false);
        b.abilityButtonNumber = Badge(container);
        // The hit area is a child of the root, not of the container, so moving the container
        // doesn't move it. Being 56 high and centred at 30, it reaches from 2 to 58 above the bar,
        // or below it when flipped.
        var touch = BattleContent.Child(root, "Touch", new Vector3(0f, flipped ? -30f : 30f, -5f));
        b.uiItem = touch.AddComponent<UiButton>();
        b.boxCollider2D = touch.AddComponent<BoxCollider2D>();
        b.boxCollider2D.Size = new Vector2(56f, 56f);
        if (flipped)
            b.isFlipped = true;
        return b;
    }

    /// <summary>
    /// Returns a badge with three number texts and two plus signs, all created at the badge's
    /// origin; only the plus signs get their text here.
    /// </summary>
    private static AbilityButtonNumber Badge(SceneObject container)
    {
        var o = BattleContent.Child(container, "Number", new Vector3(0f, -34f, -3f));
        var badge = o.AddComponent<AbilityButtonNumber>();
        var back = BattleContent.Child(o, "Backing", Vector3.Zero);
        SlicedOn(back, "VQZ_battlebar_number_backing", new Vector2(26f, 18f));
        badge.backingSprite = back.AddComponent<SlicedSpriteHelper>();
        badge.backingSprite.minWidth = 1f;
        badge.mainNumberText = Label(o, "Main", NumberFont, 16f, new Vector2(24f, 18f));
        badge.leftNumberText = Label(o, "Left", NumberFont, 16f, new Vector2(24f, 18f));
        badge.rightNumberText = Label(o, "Right", NumberFont, 16f, new Vector2(24f, 18f));
        badge.leftPlus = Label(o, "LeftPlus", NumberFont, 12f, new Vector2(10f, 18f));
        badge.leftPlus.Text = "+";
        badge.rightPlus = Label(o, "RightPlus", NumberFont, 12f, new Vector2(10f, 18f));
        badge.rightPlus.Text = "+";
        return badge;
    }

    /// <summary>
    /// Stores the step on the switcher but doesn't apply it: the portraits are all created at the
    /// root's origin.
    /// </summary>
    private static PortraitSwitcher Switcher(SceneObject gui, string name, Vector3 at, Vector3 step, SimpleSpriteFader fade)
    {
        var root = BattleContent.Child(gui, name, at);
        var switcher = root.AddComponent<PortraitSwitcher>();
        switcher.positionOffset = step;
        switcher.blackFade = fade;
        // Lies at depth 60, well behind the portraits, and gives the group one shared 70 by 70 hit
        // area.
        var touch = BattleContent.Child(root, "Touch", new Vector3(0f, 0f, 60f));
        switcher.uiItem = touch.AddComponent<UiButton>();
        switcher.boxCollider2D = touch.AddComponent<BoxCollider2D>();
        switcher.boxCollider2D.Size = new Vector2(70f, 70f);
        for (var i = 0; i < PortraitsPerSwitcher; i++)
            switcher.portraits.Add(Portrait(root, i));
        return switcher;
    }

    /// <summary>
    /// The pictures and texts hang below Content, while the button, the collider and the shake
    /// animator sit on the root; moving or scaling Content therefore leaves the hit area as it is.
    /// </summary>
    private static Portrait Portrait(SceneObject switcher, int index)
    {
        var root = BattleContent.Child(switcher, "Portrait" + index, Vector3.Zero);
        var p = root.AddComponent<Portrait>();
        var content = BattleContent.Child(root, "Content", Vector3.Zero);
        p.contentHolder = content.Transform;
        SpriteOn(BattleContent.Child(content, "Frame", new Vector3(0f, 0f, 1f)), "VQZ_battle_portrait_frame");
        p.portraitSprite = SpriteOn(BattleContent.Child(content, "Picture", Vector3.Zero), "portrait_kestrix");
        p.healthText = Label(content, "Health", NumberFont, 18f, new Vector2(50f, 20f));
        p.healthText.Transform.LocalPosition = new Vector3(0f, -24f, -1f);
        // The full type name is needed because this class has a method called Portrait, which the
        // short name would refer to in an expression.
        p.classBonusSprite = SpriteOn(BattleContent.Child(content, "ClassIcon", new Vector3(22f, 22f, -1f)), Vqz.Game.BattleScreens.Portrait.thumbsUpSpriteName);
        p.classBonusSprite.SceneObject.SetActive(false);
        p.lockSprite = SpriteOn(BattleContent.Child(content, "Lock", new Vector3(0f, 0f, -2f)), "VQZ_battle_portrait_lock");
        p.lockSprite.SceneObject.SetActive(false);
        p.uiItem = root.AddComponent<UiButton>();
        p.uiItemCollider = root.AddComponent<BoxCollider2D>();
        p.uiItemCollider.Size = new Vector2(60f, 62f);
        // Starts disabled, so a portrait can't take taps itself until its collider is enabled; the
        // switcher's shared hit area is active from the start.
        p.uiItemCollider.Enabled = false;
        var shake = root.AddComponent<Animator>();
        shake.Controller = Resources.Load<AnimatorController>(GuiControllers + "PortraitShake");
        p.shakeAnimation = shake;
        return p;
    }
}
