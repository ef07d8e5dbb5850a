/*
 * Assembles the whole tower scene in one pass when the scene manager runs Build, which Register
 * ties to the hub's scene name. Build creates the cameras, hub, turntable and menus first, bundles
 * them in TowerSceneParts, and lets Page produce each of the seven pages from that bundle.
 * Builders given to RegisterPage are kept per game world and must be registered before Build runs,
 * or the default is used. Pages are hidden only after all are built, and the special layers are
 * set last because the Ui call on the root covers its whole tree.
 */
using System.Numerics;
using Vqz.Engine.Assets;
using Vqz.Engine.Audio;
using Vqz.Engine.Input;
using Vqz.Engine.Physics;
using Vqz.Engine.Rendering;
using Vqz.Engine.Scene;
using Vqz.Engine.Text;
using Vqz.Engine.Ui;
using Vqz.Game.BattleScreens;
using Vqz.Game.Core;
using Vqz.Game.Toolkit;
using Vqz.Game.Tutorials;
using static Vqz.Game.Battle.BattleContent;

namespace Vqz.Game.Collection;

/// <summary>What a page's builder gets of the tower scene being built: its interface root, cameras and hub.</summary>
public sealed record TowerSceneParts(SceneObject Root, VantorTowerController Hub, Camera GuiCamera, Camera GridCamera, Camera UpperCamera,
    Camera TossCamera, ModelViewer ModelViewer, ModelViewerCamera ModelViewerCamera);

/// <summary>
/// Builds the scene "VantorTower": the interface cameras, the backdrop, the top menu with its game link canvas and
/// parental gate, the game link page, the toy box, the squad bar, the turntable and its camera, the exit and
/// achievements buttons, and the other pages. A page built elsewhere registers its builder by page name and is built
/// in its place; a page without one stands as its component's smallest form.
/// </summary>
public static class TowerScene
{
    public const string MusicClip = "Audio/Music/music_tower";

    /// <summary>The state this type keeps in a world.</summary>
    internal sealed class WorldState
    {
        /// <summary>
        /// Keyed by page name. Registering a name again replaces the earlier builder, since
        /// RegisterPage assigns by index.
        /// </summary>
        internal readonly Dictionary<string, Func<TowerSceneParts, Component>> pageBuilders = [];
    }

    /// <summary>
    /// Looked up through the current world on each access and not cached, so a registration lands
    /// in whichever world is current at that moment.
    /// </summary>
    private static WorldState S => GameWorld.Current.towerScene;

    private static Dictionary<string, Func<TowerSceneParts, Component>> pageBuilders => S.pageBuilders;

    public static void Register() => SceneManager.Register(VantorTowerController.SceneName, Build);

    /// <summary>Builds the named page with the builder instead of its smallest form (the builder returns the page's component).</summary>
    public static void RegisterPage(string pageName, Func<TowerSceneParts, Component> builder) => pageBuilders[pageName] = builder;

    /// <summary>
    /// Clears the registrations of the current world; until pages are registered again, Build falls
    /// back to the default builders.
    /// </summary>
    [StaticReset]
    private static void ResetStatics() => pageBuilders.Clear();

    public static void Build()
    {
        new SceneObject("ObjectPool").AddComponent<ObjectPool>();
        new SceneObject("SwipeManager").AddComponent<SwipeManager>();
        // One object holds both the tap and the twist gesture, outside the turntable model, which
        // Turntable leaves inactive.
        var gestures = new SceneObject("Gestures");

        // Each of the four interface layers gets a camera of its own. Only this first one also
        // carries the GUICamera component, which needs the reference to its camera.
        var gui = TeamSelectContent.InterfaceCameraObject("GUICamera", GameLayers.UI, 10f);
        gui.SceneObject.AddComponent<GUICamera>().thisCamera = gui;
        var gridCamera = TeamSelectContent.InterfaceCameraObject("GUICamera2", GameLayers.UI2, 11f);
        var upperCamera = TeamSelectContent.InterfaceCameraObject("GUICamera3", GameLayers.UI3, 12f);
        var tossCamera = TeamSelectContent.InterfaceCameraObject("GUICamera4", GameLayers.UI4, 13f);

        var hubObject = new SceneObject("VantorTowerController");
        var hub = hubObject.AddComponent<VantorTowerController>();
        hub.guiCamera2 = gridCamera;
        hub.guiCamera3 = upperCamera;
        hub.guiCamera4 = tossCamera;
        // Only the clip and looping are set up here; this builder does not start the music.
        var music = hubObject.AddComponent<AudioSource>();
        music.Clip = Resources.Load<AudioClip>(MusicClip);
        music.Loop = true;
        hub.viewerTheme = music;

        var (viewer, viewerCamera) = Turntable(gestures);
        hub.modelViewer = viewer;
        hub.modelViewerCamera = viewerCamera;

        var root = new SceneObject("TowerGUI");
        var backdrop = Child(root, "Backdrop", new Vector3(0f, 0f, 100f));
        hub.backgroundSprite = SpriteOn(Child(backdrop, "BackgroundSprite", Vector3.Zero), "VQZ_white");
        // The scale works out at 30 by 16.875, which stretches a 64-unit sprite over 1920 by 1080.
        // The division also applies to z, giving 1/64.
        hub.backgroundSprite.Transform.LocalScale = new Vector3(1920f, 1080f, 1f) / 64f;

        // The gate comes out of TopMenu before the exit button exists, so its ExitButton is filled
        // in two statements later.
        var gate = TopMenu(root, hub);
        hub.exitButton = PresentationTemplates.TextButton(root, "ExitButton", new Vector3(-820f, 450f, -20f), "VQZ_gui_button_red", "BACK");
        gate.ExitButton = hub.exitButton.SceneObject;
        var achievements = PresentationTemplates.TextButton(root, "AchievementsButton", new Vector3(820f, 450f, -20f), "VQZ_gui_button_green", "ACHIEVEMENTS");
        achievements.MessageTarget = hubObject;
        achievements.ClickMethod = nameof(VantorTowerController.HandleAchievementsClicked);
        hub.achievementsButton = achievements.SceneObject;

        // The bundle is made only now because the page builders read the hub through it:
        // CombinePage takes over hub.exitButton, which would still be unset earlier.
        var parts = new TowerSceneParts(root, hub, gui, gridCamera, upperCamera, tossCamera, viewer, viewerCamera);
        // From here on a hub field may be null, when a registered builder returns a component of
        // another type. Later code has to allow for that, as the loop below does.
        hub.characterSelect = Page<CharacterSelect>(parts, VantorTowerController.CHARACTER_SELECT, ToyBox);
        hub.characterView = Page<CharacterView>(parts, VantorTowerController.CHARACTER_VIEW, DetailPage);
        hub.theLibrary = Page<TheLibrary>(parts, VantorTowerController.THE_LIBRARY, TowerLibraryContent.LibraryPage);
        hub.theLibraryCharacterView = Page<TheLibraryCharacterView>(parts, VantorTowerController.THE_LIBRARY_CHARACTER_VIEW, TowerLibraryContent.EntryPage);
        hub.awardsView = Page<AwardsView>(parts, VantorTowerController.AWARDS_VIEW, TowerAwardsContent.AwardsPage);
        hub.combineScreen = Page<CombineScreen>(parts, VantorTowerController.COMBINE_SCREEN, TowerEnhanceContent.CombinePage);
        // The chip page gets the toss camera as its upper camera, so lifted chips go to the UI4
        // layer, whereas the toy box and the enhancement page lift to UI3.
        hub.modChipScreen = Page<ModChipScreen>(parts, VantorTowerController.MOD_CHIP_SCREEN,
            static p => TowerPageContent.ModChipPage(p.Root, GameLayers.UI, p.ModelViewer, p.ModelViewerCamera, p.TossCamera));

        // At z -30 the squad bar lies in front of the page content and behind the parental gate at
        // -60.
        var squadHolder = Child(root, "MySquadHolder", new Vector3(0f, -440f, -30f));
        var squad = CollectionContent.SquadBar(squadHolder, GameLayers.UI, gui);
        // The bar's own area takes the toy box's drops.
        squad.SceneObject.AddComponent<BoxCollider2D>().Size = new Vector2(960f, 170f);
        hub.mySquad = squad;

        // Must precede the layer changes below, which would otherwise be overwritten. The library
        // and enhancement pages are not under this root and have made their own Ui call.
        Ui(root);
        // Hiding waits until this point so that each page has been built and activated first. Null
        // entries are skipped.
        foreach (var page in (ReadOnlySpan<Component?>)[hub.characterSelect, hub.characterView, hub.theLibrary, hub.theLibraryCharacterView,
            hub.awardsView, hub.combineScreen, hub.modChipScreen])
            page?.SceneObject.SetActive(false);
        // The toy box grid lives on the grid camera's layer; everything else of the interface on the main one.
        hub.characterSelect?.pageController?.SceneObject.SetLayerRecursively(Layers.NameToLayer(GameLayers.UI2));
        // The parental gate lies over every page, the grid's camera and the upper one included.
        gate.SceneObject.SetLayerRecursively(Layers.NameToLayer(GameLayers.UI4));

        // The lessons hang on an object outside the interface root, so hiding pages does not
        // switch them off.
        var lessons = new SceneObject("Lessons");
        TutorialBase.Place<Tutorial_VantorTower_Enhancement>(lessons, LessonTriggers.Enhancement, LessonTriggers.RunEnhancement);
        TutorialBase.Place<Tutorial_VantorTower_ModChip>(lessons, LessonTriggers.FirstModChip, LessonTriggers.RunFirstModChip);
    }

    /// <summary>
    /// Uses the registered builder if there is one, otherwise the default, and checks that the
    /// result is the type the hub's field expects. A mismatch is logged and gives null, so the rest
    /// of the scene is still built.
    /// </summary>
    private static T? Page<T>(TowerSceneParts parts, string pageName, Func<TowerSceneParts, Component> smallest) where T : Component
    {
        var builder = pageBuilders.GetValueOrDefault(pageName) ?? smallest;
        var page = builder(parts);
        if (page is T typed)
            return typed;
        Vqz.Engine.Diagnostics.Log.Error($"Tower page \"{pageName}\" was built as {page.GetType().Name}, not {typeof(T).Name}; the page is left out.");
        return null;
    }

    /// <summary>The figure page over the turntable; its enhance button leads to the enhancement page.</summary>
    private static CharacterView DetailPage(TowerSceneParts parts)
    {
        var page = TowerPageContent.CharacterViewPage(parts.Root, GameLayers.UI, parts.ModelViewer, parts.ModelViewerCamera);
        // The enhance click goes to the hub, which switches pages, and not to the figure page.
        // With no button or no item on it, the wiring is skipped.
        if (page.combineButton?.uiItem is { } combine)
        {
            combine.MessageTarget = parts.Hub.SceneObject;
            combine.ClickMethod = nameof(VantorTowerController.HandleCombineScreenClick);
        }
        return page;
    }

    /// <summary>The turntable the pages show models on, its perspective camera with the pinch, and the tap and twist gestures.</summary>
    private static (ModelViewer viewer, ModelViewerCamera camera) Turntable(SceneObject gestures)
    {
        var cameraObject = new SceneObject("ModelViewerCamera");
        // Set first because defaultDistance is derived from the same constant further down; the
        // two have to agree.
        cameraObject.Transform.Position = VantorTowerController.DetailCameraPosition;
        var camera = cameraObject.AddComponent<Camera>();
        camera.Depth = 5f;
        // The camera draws only the Character layer, and the model below is put on that layer.
        // Clearing depth alone keeps the colours already drawn, so the model appears over them.
        camera.CullingMask = Layers.GetMask(GameLayers.Character);
        camera.ClearFlags = CameraClearFlags.Depth;
        var pinch = cameraObject.AddComponent<PinchGesture>();
        var viewerCamera = cameraObject.AddComponent<ModelViewerCamera>();
        viewerCamera.scaleGesture = pinch;
        viewerCamera.camera = camera;
        // The detail page's camera stands this far from the turntable's home.
        viewerCamera.defaultDistance = -VantorTowerController.DetailCameraPosition.Z;

        var model = new SceneObject("ModelViewer") { Layer = Layers.NameToLayer(GameLayers.Character) };
        var viewer = model.AddComponent<ModelViewer>();
        viewer.viewerCamera = viewerCamera;
        viewer.tapGesture = gestures.AddComponent<TapGesture>();
        // A single tap does not trigger this gesture; it takes a double tap.
        viewer.tapGesture.NumberOfTapsRequired = 2;
        viewer.rotateGesture = gestures.AddComponent<RotateGesture>();
        viewerCamera.target = model.Transform;
        // Set up now, with the turntable at its home; the pages move the camera themselves until one hands it the pinch.
        viewerCamera.Init();
        // Switched off only after Init, so the camera is fully set up but leaves the view to the
        // pages for now.
        viewerCamera.Enabled = false;
        // The move to the detail position has to follow Init, which expects the model at its home;
        // moving it earlier would change what Init works from.
        model.Transform.LocalPosition = VantorTowerController.DetailModelPosition;
        // Only the model is hidden. The camera object stays active, with just its
        // ModelViewerCamera component disabled.
        model.SetActive(false);
        return (viewer, viewerCamera);
    }

    /// <summary>The top menu's three buttons, the game link canvas with its parental gate, and the game link page.</summary>
    private static ParentalControl TopMenu(SceneObject root, VantorTowerController hub)
    {
        var menu = Child(root, "TopMenu", Vector3.Zero);
        hub.topMenu = menu;
        hub.toyboxButton = PresentationTemplates.TextButton(menu, "ToyboxButton", new Vector3(-400f, 0f, -1f), "VQZ_gui_button_green", "TOWER_TOYBOX");
        hub.libraryButton = PresentationTemplates.TextButton(menu, "LibraryButton", new Vector3(0f, 0f, -1f), "VQZ_gui_button_green", "TOWER_LIBRARY");
        hub.awardsButton = PresentationTemplates.TextButton(menu, "AwardsButton", new Vector3(400f, 0f, -1f), "VQZ_gui_button_green", "TOWER_TROPHIES");

        // Built before the game link button, whose clicks need the gate as their target.
        var gate = ParentalGate(root, hub);
        var canvas = Child(root, "GameLinkCanvas", new Vector3(700f, -300f, -10f));
        var open = PresentationTemplates.TextButton(canvas, "GameLinkButton", Vector3.Zero, "VQZ_gui_button_green", "GAME_LINK");
        // The button opens the gate and not the link page, so the arithmetic question comes first.
        // The gate holds the hub as its way onward.
        open.MessageTarget = gate.SceneObject;
        open.ClickMethod = nameof(ParentalControl.Show);
        hub.gameLinkCanvas = canvas;
        gate.TopMenu = menu;

        var linkHolder = Child(root, "GameLinkPage", Vector3.Zero);
        var linkItems = Child(linkHolder, "GameLinkPageItems", Vector3.Zero);
        // The component sits on the holder and its visible parts on a child, which menuItems
        // lists. The holder itself is switched off at the end, hiding both together.
        var link = linkHolder.AddComponent<GameLinkMenu>();
        link.menuItems = [linkItems];
        link.getAppButton = PresentationTemplates.TextButton(linkItems, "GetAppButton", new Vector3(0f, -200f, -1f), "VQZ_gui_button_green", "GET_APP");
        link.shroudrickButton = PresentationTemplates.TextButton(linkItems, "ShroudrickButton", new Vector3(-250f, 0f, -1f), "VQZ_gui_button_green", "GAME_LINK");
        link.mrPompokButton = PresentationTemplates.TextButton(linkItems, "MrPompokButton", new Vector3(250f, 0f, -1f), "VQZ_gui_button_green", "GAME_LINK");
        linkHolder.SetActive(false);
        hub.gameLinkMenu = link;
        return gate;
    }

    /// <summary>The arithmetic question in front of the game link page, with its answer field and accept button.</summary>
    private static ParentalControl ParentalGate(SceneObject root, VantorTowerController hub)
    {
        // The gate object stays active while its blockout and pop-up start hidden, so it can
        // receive the Show message and its children can be switched on then.
        var o = Child(root, "ParentalControl", new Vector3(0f, 0f, -60f));
        var gate = o.AddComponent<ParentalControl>();
        gate.towerController = hub;
        var blockout = Child(o, "Blockout", new Vector3(0f, 0f, 1f));
        SpriteOn(blockout, "VQZ_white").Transform.LocalScale = new Vector3(1920f, 1080f, 1f) / 64f;
        // Covers the full screen so that, while the blockout is active, taps land on it and not on
        // the page behind.
        blockout.AddComponent<BoxCollider2D>().Size = new Vector2(1920f, 1080f);
        blockout.SetActive(false);
        gate.blockoutImage = blockout;
        var popUp = Child(o, "ParentalPopUp", Vector3.Zero);
        gate.mathOperation = Label(popUp, "MathOperation", NumberFont, 48f, new Vector2(500f, 80f));
        gate.mathOperation.Transform.LocalPosition = new Vector3(0f, 80f, -1f);
        var answer = Child(popUp, "UserResult", new Vector3(0f, 0f, -1f));
        gate.userResult = answer.AddComponent<TextInput>();
        answer.AddComponent<TextLabel>();
        var accept = PresentationTemplates.TextButton(popUp, "AcceptButton", new Vector3(0f, -120f, -1f), "VQZ_gui_button_green", "OK");
        // The accept button sits in the pop-up, but OnClickAccept belongs to the ParentalControl
        // on the gate's root, so that is the target.
        accept.MessageTarget = o;
        accept.ClickMethod = nameof(ParentalControl.OnClickAccept);
        popUp.SetActive(false);
        gate.popUp = popUp;
        return gate;
    }

    /// <summary>
    /// Each name becomes the tab's object name and is also what ClassFilter.ClassOfTab turns into a
    /// class, so a new entry must be known there. The order sets the tabs from top to bottom.
    /// </summary>
    [ProcessWide("a constant table: filled by its initializer, only read after")]
    public static readonly string[] ClassTabs = ["MartialArts", "Beast", "Cute", "DarkArts", "Super", "Tech"];

    /// <summary>The toy box: its grid, the filter and sort tabs and the class tabs at the grid's right edge.</summary>
    private static CharacterSelect ToyBox(TowerSceneParts parts)
    {
        var o = Child(parts.Root, "CharacterSelect", Vector3.Zero);
        var page = o.AddComponent<CharacterSelect>();
        // Unlike the other grids, this one uses the grid camera and the UI2 layer. Build restores
        // that layer after its Ui call on the root.
        var grid = TowerContent.Grid<PageController>(o, "PageController", new Vector3(0f, 60f, 0f), GameLayers.UI2, parts.GridCamera, parts.UpperCamera);
        page.pageController = grid;
        page.filterButtons = Tabs(o, "FilterButtons", new Vector3(-700f, 200f, -1f), ["TOWER_FILTER_ALL", "TOWER_FILTER_CLASS", "TOWER_FILTER_FAVORITES"],
            ["FilterAll", "FilterClass", "FilterFavorites"]);
        page.sortButtons = Tabs(o, "SortButtons", new Vector3(-700f, -150f, -1f), ["TOWER_SORT_NEWEST", "TOWER_SORT_LEVEL"], ["SortNewest", "SortLevel"]);

        // A child of the grid, so the marker moves along with it. It lies one and a half cells
        // plus 40 units to the right of the grid's origin.
        var right = Child(grid.SceneObject, "PortraitsRightExtents", new Vector3((TowerContent.CellStep * 1.5f) + 40f, 0f, 0f));
        var classes = Child(o, "ClassFilter", new Vector3(0f, 60f, -1f));
        var filter = classes.AddComponent<ClassFilter>();
        filter.portraitsRightExtents = right.Transform;
        var group = classes.AddComponent<ToggleGroup>();
        var tabs = new List<ToggleButton>();
        for (var i = 0; i < ClassTabs.Length; i++)
        {
            // Six tabs at steps of 88 run from y = 220 through 132, 44, -44 and -132 to -220,
            // centred on the holder. Another tab needs a new start value to stay centred.
            var tab = Child(classes, ClassTabs[i], new Vector3(0f, 220f - (i * 88f), 0f));
            var button = tab.AddComponent<ClassFilterButton>();
            button.characterClass = ClassFilter.ClassOfTab(ClassTabs[i]);
            // Looks up the icon by the class assigned just above, so the two statements cannot be
            // swapped.
            button.onIconSprite = SpriteOn(tab, ClassBonusBox.classIconSpriteNames[button.characterClass]);
            tab.AddComponent<BoxCollider2D>().Size = new Vector2(80f, 80f);
            tabs.Add(tab.AddComponent<ToggleButton>());
        }
        // The group gets the finished list in one call, in top to bottom order, after each tab has
        // its toggle.
        group.SetToggles(tabs);
        filter.buttons = group;
        // The class tabs start hidden, while the filter and sort tabs stay visible.
        classes.SetActive(false);
        page.classFilter = filter;
        return page;
    }

    /// <summary>
    /// Reads the two arrays in parallel: keys[i] is the label's text key and names[i] the object
    /// name. There must be at least as many names as keys, or the loop throws; surplus names are
    /// ignored. The enhancement page builds its sort tabs with this too.
    /// </summary>
    internal static ToggleGroup Tabs(SceneObject parent, string name, Vector3 localPosition, string[] keys, string[] names)
    {
        var o = Child(parent, name, localPosition);
        var group = o.AddComponent<ToggleGroup>();
        var tabs = new List<ToggleButton>();
        for (var i = 0; i < keys.Length; i++)
        {
            var tab = Child(o, names[i], new Vector3(0f, -i * 100f, 0f));
            SpriteOn(tab, "VQZ_white");
            PresentationTemplates.Label(Child(tab, "Label", new Vector3(0f, 0f, -1f)), new Vector2(200f, 70f), 32f, TextAlignment.MiddleCenter, keys[i]);
            // At a height of 90 and a step of 100, neighbouring tabs leave a gap of 10, so their
            // tap areas do not overlap.
            tab.AddComponent<BoxCollider2D>().Size = new Vector2(220f, 90f);
            tabs.Add(tab.AddComponent<ToggleButton>());
        }
        group.SetToggles(tabs);
        return group;
    }
}
