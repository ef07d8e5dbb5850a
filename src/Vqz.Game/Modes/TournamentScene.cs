/*
 * Builds the tournament scene in code and registers it with the trophy and final venue templates.
 * Register supplies the factories; Build then creates the cameras, the interface and the pool, and
 * wires each piece into the fields of one TournamentController. That controller's object stays
 * inactive until everything is assigned and both portrait templates are in the pool. Small helpers
 * add sprites, animators and buttons to objects, while UseSampleTournament fills in a definition
 * and a squad when none was handed over.
 */
using System.Numerics;
using Vqz.Engine.Animation;
using Vqz.Engine.Assets;
using Vqz.Engine.Audio;
using Vqz.Engine.Physics;
using Vqz.Engine.Rendering;
using Vqz.Engine.Scene;
using Vqz.Engine.Ui;
using Vqz.Game.Battle;
using Vqz.Game.BattleScreens;
using Vqz.Game.CityObjects;
using Vqz.Game.Collection;
using Vqz.Game.Core;
using Vqz.Game.Shop;
using Vqz.Game.Toolkit;
using static Vqz.Game.Battle.BattleContent;

namespace Vqz.Game.Modes;

/// <summary>
/// Builds the scene "Tournament": the interface camera, the scrolling bracket with its background, the header, the
/// pooled portraits, the next and exit buttons, the squad bar in its tournament form, the tofu panel's pieces, the
/// victory screen, the new-figure reveal with its camera, the music and the black cover.
/// </summary>
public static class TournamentScene
{
    /// <summary>
    /// The Sprite helper looks up every name in this one collection, so a sprite name passed to it
    /// must exist there.
    /// </summary>
    public const string SpriteCollectionName = "Tournament_SpriteCollection";
    public const string Controllers = "Animation/Controllers/GUI/";
    private const float VisibleHeight = 1080f;

    // The bracket shows through a window under the header; even three rounds run past it.
    private const float BracketWindow = 400f;

    public const string SampleTournament = TournamentDefinition.Folder + "PetShopTournament";

    public const string TrophyFolder = "Prefabs/Trophies/";
    /// <summary>
    /// Each entry completes both a template path and a sprite name: "beach" gives
    /// Prefabs/Trophies/Trophy_beach and menu_tournament_trophy_beach. A new entry needs a matching
    /// sprite.
    /// </summary>
    [ProcessWide("a constant table: filled by its initializer, only read after")]
    private static readonly string[] Trophies = ["petshop", "backalley", "beach", "uptown", "jail", "final"];

    public static void Register()
    {
        SceneManager.Register(TournamentController.SceneName, Build);
        // The loop variable is new on each pass, so each lambda keeps its own name and builds the
        // trophy it was registered for.
        foreach (var name in Trophies)
            Resources.RegisterTemplate(TrophyFolder + "Trophy_" + name, () => Trophy(name));
        Resources.RegisterTemplate(FinalTournament.TemplatePath, FinalVenue);
    }

    /// <summary>The final tournament's ship on the city map, its animator on the hull.</summary>
    private static SceneObject FinalVenue()
    {
        var o = new SceneObject("finalTournyShip");
        o.Transform.LocalPosition = new Vector3(0f, 0f, 4f);
        var hull = Child(o, "Hull", Vector3.Zero);
        hull.AddComponent<MeshRenderer>();
        hull.AddComponent<Animator>().Controller = Resources.Load<AnimatorController>("Animation/Controllers/City/FinalTournamentVenue");
        return o;
    }

    /// <summary>A trophy the victory screen and the trophy room show: its sprite on a stand.</summary>
    private static SceneObject Trophy(string name)
    {
        var o = new SceneObject("Trophy_" + name);
        Sprite(o, "menu_tournament_trophy_" + name);
        return o;
    }

    /// <summary>
    /// Opened straight from the host with nothing handed over, the scene plays the first tournament; an empty squad
    /// gets the sample squad.
    /// </summary>
    public static void UseSampleTournament()
    {
        // A definition that was handed over ends the method here, so the sample squad is added
        // only together with the sample tournament.
        if (TournamentController.initDefinition is not null)
            return;
        TournamentController.initDefinition = Resources.Load<TournamentDefinition>(SampleTournament);
        // Any figure already in the active party keeps the player's own squad.
        if (Player.instance.activeParty.Count > 0)
            return;
        BattleScene.AddSampleSquad(Player.instance);
    }

    /// <summary>
    /// The order matters in three places: the controller is switched off before its component is
    /// added, layers are set once the hierarchy is complete, and the controller is switched on
    /// last.
    /// </summary>
    public static void Build()
    {
        var pool = new SceneObject("ObjectPool").AddComponent<ObjectPool>();
        var camera = TeamSelectContent.InterfaceCameraObject("GUICamera", GameLayers.UI, 10f);
        camera.SceneObject.AddComponent<GUICamera>().thisCamera = camera;
        // A second camera on its own layer shows the figure reveal; the reveal's objects are moved
        // to that layer near the end of this method.
        var revealCamera = TeamSelectContent.InterfaceCameraObject("FigureRevealCamera", GameLayers.UI2, 12f);

        var root = new SceneObject("Tournament");
        var controllerObject = Child(root, "TournamentController", Vector3.Zero);
        // Off while the fields below are filled, so the controller is not active with half of its
        // references missing.
        controllerObject.SetActive(false);
        var c = controllerObject.AddComponent<TournamentController>();

        var background = Child(root, "Background", new Vector3(0f, 0f, 100f));
        c.backgroundSprite = Sprite(background, "menu_tournament_bg_petshop");

        var scroll = Child(root, "ScrollArea", Vector3.Zero);
        var area = scroll.AddComponent<ScrollArea>();
        area.VisibleLength = BracketWindow;
        // The content starts half the visible height up, at y = 540, while the scroll area itself
        // sits at the root's origin.
        var content = Child(scroll, "Content", new Vector3(0f, VisibleHeight * 0.5f, 0f));
        area.Content = content.Transform;
        // The drag surface lies at z = 50, between the bracket content at 0 and the background
        // picture at 100. Its collider spans the whole 1920 by 1080 view, so a drag can begin
        // outside the bracket's own objects.
        var drag = Child(scroll, "DragBackground", new Vector3(0f, 0f, 50f));
        drag.AddComponent<BoxCollider2D>().Size = new Vector2(1920f, VisibleHeight);
        area.Background = drag.AddComponent<UiButton>();
        c.scrollableArea = area;

        c.header = Header(root);
        c.nextButton = Button(root, "NextButton", new Vector3(760f, -430f, -20f), "menu_tournament_button_next", new Vector2(220f, 90f));
        c.exitButton = Button(root, "ExitButton", new Vector3(-820f, 450f, -20f), "menu_tournament_button_exit", new Vector2(140f, 100f));
        c.mySquad = CollectionContent.SquadBar(root, GameLayers.UI, camera);
        // The squad bar comes from the shared collection builder, so its place in this scene is
        // set afterwards.
        c.mySquad.Transform.LocalPosition = new Vector3(0f, -430f, -60f);
        c.victoryScreen = VictoryScreen(root);
        c.figureReveal = FigureReveal(root);
        c.figureRevealCamera = revealCamera;

        // Only the clip and looping are set here; this method does not start playback.
        var music = Child(root, "Music", Vector3.Zero).AddComponent<AudioSource>();
        music.Clip = Resources.Load<AudioClip>(TournamentController.DefaultBattleTheme);
        music.Loop = true;
        c.backgroundMusic = music;

        var black = Child(root, "Blackness", new Vector3(0f, 0f, -200f));
        c.blackness = Sprite(black, "menu_tournament_black");
        // The divisions stretch a 64 by 64 sprite over the full view: 1920 / 64 = 30 across and
        // 1080 / 64 = 16.875 down.
        c.blackness.Scale = new Vector3(1920f / 64f, VisibleHeight / 64f, 1f);
        // The cover starts fully transparent with its renderer disabled, so showing it takes both
        // an opacity above zero and an enabled renderer.
        c.blackness.Color = new Color(0f, 0f, 0f, 0f);
        if (c.blackness.Renderer is { } cover)
            cover.Enabled = false;

        // The reveal hangs under the root and is therefore part of what this call receives. Its
        // own layer is set after the call, so that the later setting is the one that stands.
        Ui(root);
        c.figureReveal.SceneObject.SetLayerRecursively(Layers.NameToLayer(GameLayers.UI2));
        // The pooled templates are not children of the root, so each goes through Ui separately.
        pool.AddType(Ui(PlayerPortrait()));
        pool.AddType(Ui(EnemyPortrait()));
        // Last step: by now every field assigned above is filled and the pool knows both portrait
        // types.
        controllerObject.SetActive(true);
    }

    /// <summary>
    /// Adds a renderer only when the object has none, so an object that already carries one can be
    /// passed in. If the collection does not load, the component is still returned, without an
    /// image.
    /// </summary>
    private static Sprite Sprite(SceneObject o, string name)
    {
        if (o.GetComponent<Renderer>() is null)
            o.AddComponent<MeshRenderer>();
        var s = o.AddComponent<Sprite>();
        if (SpriteToolkit.LoadCollection(SpriteCollectionName) is { } collection)
            s.SetSprite(collection, name);
        return s;
    }

    /// <summary>
    /// The name is relative to the Controllers folder: "TournamentHeader" loads
    /// Animation/Controllers/GUI/TournamentHeader.
    /// </summary>
    private static Animator AnimatorOn(SceneObject o, string controller)
    {
        var a = o.AddComponent<Animator>();
        a.Controller = Resources.Load<AnimatorController>(Controllers + controller);
        return a;
    }

    /// <summary>
    /// The size sets the collider, and so the area that can be hit; it is independent of the
    /// sprite's own dimensions and must be adjusted by hand if the picture changes.
    /// </summary>
    private static UiButton Button(SceneObject root, string name, Vector3 at, string sprite, Vector2 size)
    {
        var o = Child(root, name, at);
        Sprite(o, sprite);
        o.AddComponent<BoxCollider2D>().Size = size;
        return o.AddComponent<UiButton>();
    }

    private static TournamentHeader Header(SceneObject root)
    {
        var o = Child(root, "Header", new Vector3(0f, 440f, -30f));
        var header = o.AddComponent<TournamentHeader>();
        // The animator sits on the header object itself, the parent of the banner, the trophies
        // and the title.
        header.animator = AnimatorOn(o, "TournamentHeader");
        header.bannerSprite = Sprite(Child(o, "Banner", Vector3.Zero), "menu_tournament_banner_petshop");
        header.leftTrophySprite = Sprite(Child(o, "LeftTrophy", new Vector3(-330f, 0f, -1f)), "menu_tournament_trophy_petshop");
        header.rightTrophySprite = Sprite(Child(o, "RightTrophy", new Vector3(330f, 0f, -1f)), "menu_tournament_trophy_petshop");
        header.titleText = Label(o, "Title", TextFont, 44f, new Vector2(520f, 80f));
        header.titleText.Transform.LocalPosition = new Vector3(0f, 0f, -2f);
        return header;
    }

    /// <summary>The pool's template of the player's marker; inactive until taken.</summary>
    private static SceneObject PlayerPortrait()
    {
        var o = new SceneObject(TournamentPlayerPortrait.PoolName);
        // Switched off before the components are added, so the template itself is not active while
        // it is being assembled.
        o.SetActive(false);
        var portrait = o.AddComponent<TournamentPlayerPortrait>();
        portrait.animator = AnimatorOn(o, "TournamentPlayerPortrait");
        // This sprite is only a starting value: the portrait's Awake picks between the normal and
        // the dog form.
        portrait.portraitSprite = Sprite(Child(o, "Portrait", new Vector3(-260f, 0f, -5f)), TournamentPlayerPortrait.KestrixSprite);
        portrait.defeatedSprite = Sprite(Child(o, "Defeated", new Vector3(-260f, 0f, -6f)), "menu_tournament_defeated");
        portrait.defeatedSprite.SceneObject.SetActive(false);
        return o;
    }

    /// <summary>The pool's template of a rung: the opponent's portrait and trophies, and the tofu panel with its backing.</summary>
    private static SceneObject EnemyPortrait()
    {
        var o = new SceneObject(TournamentEnemyPortrait.PoolName);
        o.SetActive(false);
        // The portrait gets an object of its own below the rung, so that InitTofu can hide it
        // without hiding the tofu panel or the trophies.
        var portraitObject = Child(o, "Portrait", Vector3.Zero);
        var p = o.AddComponent<TournamentEnemyPortrait>();
        p.portraitAnimator = AnimatorOn(portraitObject, "TournamentEnemyPortrait");
        Sprite(Child(portraitObject, "Frame", new Vector3(0f, 0f, 1f)), "menu_tournament_portrait_frame");
        // The face borrows the frame's sprite until InitBattle replaces it with the opponent's
        // picture.
        p.portraitSprite = Sprite(Child(portraitObject, "Face", Vector3.Zero), "menu_tournament_portrait_frame");
        p.defeatedSprite = Sprite(Child(portraitObject, "Defeated", new Vector3(0f, 0f, -1f)), "menu_tournament_defeated");
        p.leftTrophySprite = Sprite(Child(o, "LeftTrophy", new Vector3(-130f, 0f, -2f)), "menu_tournament_trophy_petshop");
        p.rightTrophySprite = Sprite(Child(o, "RightTrophy", new Vector3(130f, 0f, -2f)), "menu_tournament_trophy_petshop");

        // The backing is a sibling of the tofu panel, not its child, so the two are switched
        // separately. Each has its own animator, though both load the same controller.
        var backing = Child(o, "TofuBacking", new Vector3(0f, 0f, 2f));
        p.tofuBackingSprite = Sprite(backing, "menu_tournament_tofu_backing");
        p.tofuBackingAnimator = AnimatorOn(backing, "TournamentTofu");
        var panel = Child(o, "TofuPanel", new Vector3(0f, 0f, -3f));
        p.tofuAnimator = AnimatorOn(panel, "TournamentTofu");
        p.tofuSprite = Sprite(Child(panel, "Tofu", Vector3.Zero), TournamentController.tofuSpriteNames[0]);
        // The roulette drives the same sprite that is shown at rest, and takes its names in the
        // order of the controller's array, whose first entry is also the starting picture.
        var roulette = p.tofuSprite.SceneObject.AddComponent<SpriteRoulette>();
        roulette.sprite = p.tofuSprite;
        roulette.spriteNames.AddRange(TournamentController.tofuSpriteNames);
        p.tofuSpriteRoulette = roulette;
        p.tofuHeaderText = Label(panel, "Header", TextFont, 36f, new Vector2(400f, 50f));
        p.tofuHeaderText.Transform.LocalPosition = new Vector3(0f, 130f, -1f);
        p.tofuDescriptionText = Label(panel, "Description", TextFont, 26f, new Vector2(420f, 80f));
        p.tofuDescriptionText.Transform.LocalPosition = new Vector3(0f, -130f, -1f);
        p.tofuNumberText = Label(panel, "Number", NumberFont, 40f, new Vector2(100f, 50f));
        p.tofuNumberText.Transform.LocalPosition = new Vector3(70f, -50f, -1f);
        p.chooseGrp = Child(panel, "ChooseGrp", new Vector3(0f, -190f, -1f));
        Label(p.chooseGrp, "Choose", TextFont, 26f, new Vector2(420f, 40f));
        // The panel starts hidden and is shown by InitTofu; the backing and the trophies are
        // hidden by the portrait's Awake instead.
        panel.SetActive(false);
        return o;
    }

    /// <summary>
    /// The screen starts inactive with an empty container, into which the trophy model is placed
    /// later.
    /// </summary>
    private static TournamentVictoryScreen VictoryScreen(SceneObject root)
    {
        var o = Child(root, "VictoryScreen", new Vector3(0f, 0f, -100f));
        var screen = o.AddComponent<TournamentVictoryScreen>();
        screen.animator = AnimatorOn(o, "TournamentVictory");
        screen.trophyContainer = Child(o, "TrophyContainer", Vector3.Zero).Transform;
        o.SetActive(false);
        return screen;
    }

    /// <summary>
    /// Needs the reveal's template to load and to carry a ShopFigureReveal on its top object, since
    /// Build uses the returned component straight away. The copy is placed under the root at z =
    /// -150, between the victory screen at -100 and the black cover at -200.
    /// </summary>
    private static ShopFigureReveal FigureReveal(SceneObject root)
    {
        var o = SceneObject.Instantiate(Resources.Load<SceneObject>(ShopFigureReveal.TemplatePath)!, root.Transform);
        o.Transform.LocalPosition = new Vector3(0f, 0f, -150f);
        return o.GetComponent<ShopFigureReveal>()!;
    }
}
