using System.Numerics;
using Vqz.Engine.Animation;
using Vqz.Engine.Assets;
using Vqz.Engine.Audio;
using Vqz.Engine.Diagnostics;
using Vqz.Engine.Physics;
using Vqz.Engine.Rendering;
using Vqz.Engine.Scene;
using Vqz.Engine.Ui;
using Vqz.Game.Battle;
using Vqz.Game.City.Landmarks;
using Vqz.Game.City.Movement;
using Vqz.Game.CityObjects;
using Vqz.Game.Collection;
using Vqz.Game.Core;
using Vqz.Game.Data;
using Vqz.Game.Story;
using Vqz.Game.Toolkit;
using static Vqz.Game.Battle.BattleContent;

namespace Vqz.Game.City.Controller;

/// <summary>
/// Builds the city scene from its authored layout ("Data/City/" and the scene's name): the camera holder and camera,
/// the leader, the two music sources, the walking graph, the district boxes, the heads-up display with the
/// communicator, the day and night card and the district banner, the pause button and screen, the manual waypoint,
/// the tower pads, the prison-island area, the hot dogs, the persistent city model and the controller with every
/// setting wired.
/// </summary>
public static partial class CityScene
{
    public const string LayoutFolder = "Data/City/";

    /// <summary>The mission whose hot dogs the layout places.</summary>
    public const int HotDogMission = 77;
    public const string DistrictBannerController = GuiControllers + "DistrictBanner";
    public const string DayNightCardController = GuiControllers + "DayNightCard";

    /// <summary>The city's street-view distance behind the holder.</summary>
    private static readonly Vector3 CameraLocalPosition = new(0f, 0f, -12f);

    public static void Register()
    {
        SceneManager.Register(GameSettings.DefaultCitySceneName, () => Build(GameSettings.DefaultCitySceneName));
        RegisterWalkTemplates();
        RegisterLandmarkTemplates();
        RegisterBuildingTemplates();
        RegisterCharacterTemplates();
        RegisterStoryTemplates();
        RegisterPlaceTemplates();
        RegisterFlashSaleTemplates();
        Resources.RegisterTemplate(Communicator.DayNightEventPath, static () => Ui(new SceneObject("DayNightEvent")));
    }

    public static void Build(string sceneName)
    {
        new SceneObject("ObjectPool").AddComponent<ObjectPool>();
        var layout = Resources.Load<CityLayout>(LayoutFolder + sceneName);
        if (layout is null)
            Log.Error($"The city scene \"{sceneName}\" has no layout at \"{LayoutFolder + sceneName}\"; it opens empty.");

        var controllerObject = new SceneObject("CityController");
        var controller = controllerObject.AddComponent<CityController>();

        // The camera holder: its rotation is the viewing angle, the camera sits behind it.
        var holder = new SceneObject("CameraHolder");
        var zoomer = holder.AddComponent<CameraPinchZoomer>();
        var cameraObject = Child(holder, "CityCamera", CameraLocalPosition);
        var camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = 40f;
        camera.CullingMask = ~(1 << Layers.NameToLayer("UI"));
        zoomer.thisCamera = camera;
        controller.cameraHolder = holder.Transform;
        controller.pinchZoomer = zoomer;

        var nodes = Graph(layout);
        var start = layout is null ? null : NodeNamed(nodes, layout.leaderStartNode);
        var leader = new SceneObject("Kestrix");
        leader.Transform.Position = start?.Transform.Position ?? Vector3.Zero;
        controller.cityCharacter = leader.AddComponent<CityCharacter>();
        holder.Transform.Position = leader.Transform.Position;
        Leader(controller, controller.cityCharacter, layout);
        CameraRig(holder, zoomer, camera, leader.Transform);
        controller.viewDeobstructer = holder.GetComponent<ViewDeobstructor>();
        Surroundings(layout);

        controller.cityTheme = Theme(controllerObject, "CityTheme");
        controller.cityTheme2 = Theme(controllerObject, "CityTheme2");

        if (layout is not null)
        {
            controller.cameraAngles.AddRange(layout.cameraAngles);
            controller.initialAngleIndex = layout.initialAngleIndex;
            controller.allDistrictBounds = [.. layout.districts.Select(d => new DistrictBounds
            {
                district = d.district,
                boundsColor = d.color,
                bounds = new Bounds(d.center, d.size),
            })];
            controller.vantorTowerPathNode = NodeNamed(nodes, layout.towerNode);
            controller.cityStartPathNode = NodeNamed(nodes, layout.cityStartNode);
            controller.jailOutsideStartPosition = NodeNamed(nodes, layout.jailOutsideNode)?.Transform;
            controller.jailInsideStartPosition = NodeNamed(nodes, layout.jailInsideNode)?.Transform;
            controller.cityBeachDockPosition = NodeNamed(nodes, layout.beachDockNode)?.Transform;
            foreach (var name in layout.conversationsToCheck)
            {
                if (Conversation.Load(name) is { } conversation)
                    controller.conversationsToCheck.Add(conversation);
            }
            var hotDogs = new SceneObject("HotDogs");
            foreach (var h in layout.hotDogs)
                controller.hotDogs.Add(QuestItemAt(hotDogs, h.guid, QuestItemType.HotDog, HotDogMission, h.position));
            var questItems = new SceneObject("QuestItems");
            foreach (var q in layout.questItems)
                QuestItemAt(questItems, q.guid, q.type, q.mission, q.position);
            CoinRows(layout);
        }

        controller.vantorTowerTeleporterObj = Pad("VantorTowerTeleporter", controller.cityStartPathNode);
        controller.vantorTowerTeleporterReturnObj = Pad("VantorTowerTeleporterReturn", controller.vantorTowerPathNode);
        controller.vantorTowerObj = new SceneObject("VantorTower");
        controller.vantorTowerObj.Transform.Position = controller.vantorTowerPathNode?.Transform.Position ?? Vector3.Zero;
        controller.spawnGroupMaster = new SceneObject("SpawnGroupMaster").AddComponent<SpawnGroupMaster>();
        controller.shroudrickEncounters = Encounters(layout);
        StoryListeners(layout);
        FlashSale(layout, nodes);
        if (layout is not null)
        {
            Characters(controller, layout);
            Tunnels(layout, nodes);
            StoryPlaces(layout, nodes);
            Glints();
        }

        var wayPoint = new SceneObject("WayPoint");
        wayPoint.Transform.Position = layout?.wayPoint ?? Vector3.Zero;
        wayPoint.AddComponent<Landmark>().spriteName = WayPointSprite;
        controller.wayPoint = wayPoint;

        Display(controller);
        Model(layout, nodes);
        Landmarks(controller);
        Walkthrough(layout, nodes);
        Lessons();
    }

    /// <summary>A quest item on the ground, named after its kind and guid; it glints while its mission wants it.</summary>
    private static QuestItem QuestItemAt(SceneObject parent, string guid, QuestItemType type, int mission, Vector3 at)
    {
        var o = Child(parent, type + "_" + guid, at);
        var group = Child(o, "Group", Vector3.Zero);
        group.AddComponent<MeshRenderer>();
        var item = o.AddComponent<QuestItem>();
        item.guid = guid;
        item.type = type;
        item.activatedByMissionUID = mission;
        item.glintObject = Child(group, "Glint", Vector3.Zero);
        item.collider = o.AddComponent<BoxCollider>();
        item.uiItem = o.AddComponent<UiButton>();
        return item;
    }

    /// <summary>The street coin rows, each heading along its street.</summary>
    private static void CoinRows(CityLayout layout)
    {
        var root = new SceneObject("CoinRows");
        foreach (var r in layout.coinRows)
        {
            var o = Child(root, "CoinRow_" + r.guid, r.position);
            o.Transform.LocalEulerAngles = new Vector3(0f, r.yaw, 0f);
            var row = o.AddComponent<CoinSpawn>();
            row.guid = r.guid;
            row.amount = r.amount;
            row.spacing = r.spacing;
            row.spawnChance = r.spawnChance;
            row.timeOfDay = r.timeOfDay;
        }
    }

    /// <summary>The walking graph: one object per node, linked in the authored order.</summary>
    private static List<PathNode> Graph(CityLayout? layout)
    {
        var root = new SceneObject("PathNodes");
        var nodes = new List<PathNode>();
        if (layout is null)
            return nodes;
        foreach (var n in layout.nodes)
        {
            var node = Child(root, n.name, n.position).AddComponent<PathNode>();
            node.forceStop = n.forceStop;
            node.triggersMusic = Music(n.music);
            node.triggersMusicNighttime = Music(n.musicNight);
            nodes.Add(node);
        }
        for (var i = 0; i < nodes.Count; i++)
        {
            var authored = layout.nodes[i];
            foreach (var link in authored.links)
            {
                if (NodeNamed(nodes, link) is { } other)
                    nodes[i].connectedNodes.Add(other);
            }
            nodes[i].overrideTurningForgiveness = authored.turningOverrides.Count > 0;
            foreach (var o in authored.turningOverrides)
                nodes[i].turningForgivenessOverrideData.Add(new TurningForgivenessOverrideData(NodeNamed(nodes, o.node)) { turningForgiveness = o.distance });
        }
        return nodes;
    }

    private static PathNode? NodeNamed(List<PathNode> nodes, string name)
    {
        foreach (var node in nodes)
        {
            if (node.Name == name)
                return node;
        }
        return null;
    }

    private static AudioClip? Music(string? path) => string.IsNullOrEmpty(path) ? null : Resources.Load<AudioClip>(path);

    private static AudioSource Theme(SceneObject parent, string name)
    {
        var source = Child(parent, name, Vector3.Zero).AddComponent<AudioSource>();
        source.Loop = true;
        return source;
    }

    /// <summary>The heads-up display on the interface layer, seen by the second interface camera.</summary>
    private static void Display(CityController controller)
    {
        var guiCamera = InterfaceCameraObject("GUICamera2", 1 << Layers.NameToLayer("UI"));
        controller.guiCamera2 = guiCamera;
        // The landmark icons have their own interface camera under the display's; conversations switch it off.
        var iconCamera = InterfaceCameraObject("GUICamera", 1 << Layers.NameToLayer(GameLayers.Landmarks));
        iconCamera.SceneObject.Layer = Layers.NameToLayer(GameLayers.Landmarks);
        iconCamera.Depth = guiCamera.Depth - 1f;
        iconCamera.SceneObject.AddComponent<GUICamera>();

        var gui = new SceneObject("CityGUI");
        controller.dialogueSystemParent = gui.Transform;
        var ui = gui.AddComponent<GameUI>();
        ui.guiCamera2 = guiCamera;
        var relay = gui.AddComponent<CityButtonEventHelper>();

        // The communicator slides inside its holder, which carries the layout.
        var communicatorHolder = Child(gui, "CommunicatorHolder", new Vector3(820f, -420f, 0f));
        var communicator = CommunicatorContent.Device(communicatorHolder, Vector3.Zero, relay);
        var communicatorObject = communicator.SceneObject;
        controller.communicator = communicator;
        ui.communicator = communicatorObject;

        var cardObject = Child(gui, "DayNightCard", Vector3.Zero);
        var card = cardObject.AddComponent<DayNightCard>();
        card.animator = AnimatorOn(Child(cardObject, "CardAnimation", Vector3.Zero), DayNightCardController);
        card.card = Child(cardObject, "Card", new Vector3(0f, 0f, -100f)).AddComponent<Sprite>();
        card.card.SceneObject.AddComponent<MeshRenderer>();
        card.card.SceneObject.SetActive(false);
        DayAndNightLooks(card);

        var bannerObject = Child(gui, "DistrictBanner", new Vector3(0f, 380f, 0f));
        var banner = bannerObject.AddComponent<DistrictBanner>();
        var bannerAnimation = Child(bannerObject, "Banner", Vector3.Zero);
        banner.animator = AnimatorOn(bannerAnimation, DistrictBannerController);
        banner.downtownObj = Child(bannerAnimation, "Downtown", Vector3.Zero);
        banner.uptownObj = Child(bannerAnimation, "Uptown", Vector3.Zero);
        banner.beachObj = Child(bannerAnimation, "Beach", Vector3.Zero);
        banner.shadyObj = Child(bannerAnimation, "Shady", Vector3.Zero);
        banner.jailObj = Child(bannerAnimation, "Jail", Vector3.Zero);

        controller.magnifyingGlassObj = Child(gui, "MagnifyingGlass_Button", new Vector3(880f, 440f, 0f));
        controller.vantorTowerBtnObj = Child(gui, "VantorTower_Button", new Vector3(740f, 440f, 0f));
        ui.magnifyingGlass = controller.magnifyingGlassObj;
        ui.vantorTowerButton = controller.vantorTowerBtnObj;
        var walletTemplate = Resources.Load<SceneObject>(PresentationTemplates.CityWalletPath);
        if (walletTemplate is not null)
        {
            controller.walletGUI = SceneObject.Instantiate(walletTemplate, gui.Transform).GetComponent<WalletGUI>();
            ui.walletGUI = controller.walletGUI?.SceneObject;
        }
        var squadHolder = Child(gui, "MySquadHolder", new Vector3(0f, -440f, 0f));
        var squad = CollectionContent.SquadBar(squadHolder, "UI", guiCamera);
        squad.Transform.LocalPosition = new Vector3(0f, GameUI.MySquadShownY, 0f);
        // The squad's slots, its pop-up's icons and cover are city buttons: a touch on them is no tap on the map.
        relay.touchDownEvents.AddRange(squad.slots.Select(s => s.uiItem));
        if (squad.characterInfoBox is { } info)
        {
            relay.touchDownEvents.AddRange(info.abilityButtons.Select(b => b.uiItem));
            relay.touchDownEvents.Add(info.classIconButton);
            // The cover goes the moment it is pressed: relayed, its tap never reaches the map as a waypoint.
            relay.touchDownEvents.Add(info.touchCover);
        }
        // The bar's own tab shows and hides it, and goes with the bar when the display puts it away; its name keeps
        // the bar's press handler from hiding it first.
        var tab = ButtonOn(Child(squad.SceneObject, MySquadTabName, new Vector3(-720f, 0f, -1f)));
        tab.Clicked += _ => squad.ToggleShowHide();
        relay.touchDownEvents.Add(tab);
        controller.mySquad = squad;
        ui.mySquad = squad;
        controller.looseChangeWarning = Child(gui, "LooseChangeWarning", new Vector3(0f, 200f, 0f));
        controller.looseChangeWarning.SetActive(false);

        controller.flashSaleDialogBox = FlashSaleDialogBox(gui);
        // The box's buttons are city buttons: a press on them is no tap on the map.
        relay.touchDownEvents.AddRange([controller.flashSaleDialogBox.confirmBtn, controller.flashSaleDialogBox.cancelBtn,
            .. controller.flashSaleDialogBox.extraPages.Select(p => p.continueBtn)]);
        CityRewardContent.Display(gui, new Vector3(0f, 0f, -300f), isChallengeReward: false);
        controller.hotelDialogBox = HotelDialogBox(gui);
        relay.touchDownEvents.AddRange([controller.hotelDialogBox.confirmBtn, controller.hotelDialogBox.cancelBtn]);

        controller.pauseButton = BattleScene.PauseButtonOn(gui, new Vector3(-900f, 480f, -20f));
        ui.pauseButton = controller.pauseButton?.SceneObject;
        relay.touchDownEvents.Add(controller.pauseButton?.uiItem);
        HudExtras(ui, gui);
        controller.pauseScreen = BattleScene.PauseMenu(gui, withTitle: true);
        controller.pauseScreen.SceneObject.SetActive(false);
        controller.conversationTouchCover = ConversationTouchCover(gui);
        ViewButtons(controller, gui, relay);
        Title(controller, gui, relay);
        Ui(gui);
    }

    /// <summary>
    /// Between the conversation overlay and the rest of the display: while a conversation shows, a touch its buttons
    /// do not take lands here, not on the display's buttons or the city's buildings and characters behind it.
    /// </summary>
    private static SceneObject ConversationTouchCover(SceneObject gui)
    {
        var cover = Child(gui, "ConversationTouchCover", new Vector3(0f, 0f, -350f));
        cover.AddComponent<BoxCollider2D>().Size = new Vector2(20000f, 20000f);
        cover.SetActive(false);
        return cover;
    }

    /// <summary>
    /// The persistent city model with the buildings that lead elsewhere; the walkthrough and the tournaments point at
    /// some of them by name. A later city load's copy removes itself.
    /// </summary>
    private static CityModel Model(CityLayout? layout, List<PathNode> nodes)
    {
        var root = new SceneObject("CityModel");
        var model = root.AddComponent<CityModel>();
        BuildingsThatLeadElsewhere(root, layout, nodes);
        model.tutorialShopBuilding = Named(root, "TutorialShop");
        model.tutorialShopBuilding2 = Named(root, "TutorialShop2");
        model.tutorialTournamentBuilding = Named(root, "PetShopTournament");
        model.tournamentShady = Named(root, "BackAlleyTournament");
        model.tournamentUptown = Named(root, "UpTownTournament");
        return model;
    }

    private static SceneObject? Named(SceneObject root, string name)
    {
        for (var i = 0; i < root.Transform.ChildCount; i++)
        {
            if (root.Transform.GetChild(i).SceneObject is { } child && child.Name == name)
                return child;
        }
        return null;
    }

    private static Animator AnimatorOn(SceneObject obj, string controller)
    {
        var animator = obj.AddComponent<Animator>();
        animator.Controller = Resources.Load<AnimatorController>(controller);
        return animator;
    }
}
