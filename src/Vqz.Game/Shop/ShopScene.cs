/*
 * Assembles the toy shop in code, in two phases. Register publishes Build under the scene's name
 * and a factory for each template under its resource path; Build later creates the object tree and
 * loads the box templates back through those paths, so registration has to come first. The private
 * methods each build one branch and return the component or object that the caller stores in a
 * field of ShopCart, ShopController or ShopUI. The controller's object stays inactive until the
 * whole tree is wired. Many parts begin hidden and are only referenced here, for other code to
 * show.
 */
using System.Numerics;
using Vqz.Engine.Animation;
using Vqz.Engine.Assets;
using Vqz.Engine.Physics;
using Vqz.Engine.Rendering;
using Vqz.Engine.Scene;
using Vqz.Engine.Ui;
using Vqz.Game.BattleScreens;
using Vqz.Game.Collection;
using Vqz.Game.Core;
using Vqz.Game.Data;
using Vqz.Game.Story;
using Vqz.Game.Tutorials;
using static Vqz.Game.Battle.BattleContent;

namespace Vqz.Game.Shop;

/// <summary>
/// Builds the scene "ShopTest": the rig with the camera and the cart, the shop's controller with its four layouts and
/// the racks' group, the screen layer, the walkthrough; and registers the box, rack, decor, sign and notice templates.
/// </summary>
public static class ShopScene
{
    /// <summary>
    /// Used twice: Register publishes the template under this path and Build loads it again, so
    /// both must keep using the constant.
    /// </summary>
    public const string FigureBoxPath = "Prefabs/Shop/ToyBox";
    public const string ChipBoxPath = "Prefabs/Shop/ModChipBox";
    public const string ShopRackPath = "Prefabs/Shop/Racks/ShopRack";
    public const string JailRackPath = "Prefabs/Shop/Racks/JailRack";

    /// <summary>The walls the sample shops name.</summary>
    [ProcessWide("a constant table: filled by its initializer, only read after")]
    public static readonly string[] Walls =
        ["Prefabs/Shop/Decor/AlvesksToyShop_Wall", "Prefabs/Shop/Decor/JailBird_Wall", "Prefabs/Shop/Decor/ToyMasters_Wall"];

    /// <summary>Where the standing boxes of the Gummy Ned and Zendo shops are placed, one per hanger.</summary>
    [ProcessWide("a constant table: filled by its initializer, only read after")]
    public static readonly Vector3[] StandingPositions =
        [new(-1.2f, 3.2f, 0.4f), new(1.2f, 3.2f, 0.4f), new(-1.2f, 0.9f, 0.4f), new(1.2f, 0.9f, 0.4f)];

    /// <summary>
    /// Run this before the scene is built, because Build fetches both box templates by path.
    /// Factories are handed over, not finished objects.
    /// </summary>
    public static void Register()
    {
        SceneManager.Register(ShopController.SceneName, Build);
        Resources.RegisterTemplate(FigureBoxPath, static () => FigureBox());
        Resources.RegisterTemplate(ChipBoxPath, static () => ChipBox());
        Resources.RegisterTemplate(ShopRackPath, static () => Rack("ShopRack"));
        Resources.RegisterTemplate(JailRackPath, static () => Rack("JailRack"));
        // The loop variable is new in each pass, so each factory captures its own wall path and
        // names its object after it.
        foreach (var wall in Walls)
            Resources.RegisterTemplate(wall, () => new SceneObject(Resources.NameOf(wall)));
        foreach (var type in Enum.GetValues<ShopType>())
        {
            // Shop types whose DecorPath is null get no template.
            if (ShopController.DecorPath(type) is { } path)
                Resources.RegisterTemplate(path, () => Decor(type, Resources.NameOf(path)));
        }
        // Mesh names are derived from the enum member names, so renaming a member changes the
        // resource path. Invariant lowering keeps the path the same under any system language; a
        // member called Rare would give "tb_class_rare_mesh".
        foreach (var kind in Enum.GetValues<CharacterClass>())
            RegisterMesh("tb_class_" + kind.ToString().ToLowerInvariant() + "_mesh");
        foreach (var rarity in Enum.GetValues<CharacterRarity>())
        {
            RegisterMesh("tb_" + rarity.ToString().ToLowerInvariant() + "_case_mesh");
            RegisterMesh("tb_" + rarity.ToString().ToLowerInvariant() + "_backing_mesh");
        }
        Resources.RegisterTemplate(ShopController.ComingSoonSignPath, static () => Plain("ComingSoonSign"));
        Resources.RegisterTemplate(ShopController.DiscountPopUpPath, static () => DiscountPopUp());
    }

    /// <summary>
    /// The mesh is constructed from its name alone, and no geometry is filled in here. The object
    /// carries filter and renderer together, so a user can take the shared mesh from it.
    /// </summary>
    private static void RegisterMesh(string name) =>
        Resources.RegisterTemplate(ShopToyBox.MeshFolder + name, () =>
        {
            var o = new SceneObject(name);
            o.AddComponent<MeshFilter>().SharedMesh = new Mesh(name);
            o.AddComponent<MeshRenderer>();
            return o;
        });

    private static SceneObject Plain(string name)
    {
        var o = new SceneObject(name);
        o.AddComponent<MeshRenderer>();
        return o;
    }

    /// <summary>
    /// The order matters: the cart and camera come first, then the inactive controller with its
    /// references, then the interface that two of those references point into, then the lessons,
    /// and activation last.
    /// </summary>
    public static void Build()
    {
        new SceneObject("ObjectPool").AddComponent<ObjectPool>();
        var root = new SceneObject("Shop");

        var rig = Child(root, "ShopCart", Vector3.Zero);
        var cart = rig.AddComponent<ShopCart>();
        var cameraObject = Child(rig, "Main Camera", new Vector3(0f, 1.5f, -9f));
        cameraObject.Tag = Camera.MainCameraTag;
        cart.camera = cameraObject.AddComponent<Camera>();
        // The world camera draws every layer except the interface's, which has its own camera from
        // UiLayer. Without the inverted mask the interface would be drawn by both.
        cart.camera.CullingMask = ~Layers.GetMask(GameLayers.UI);
        // A sibling of the camera with the same local position, so it keeps the starting place (0,
        // 1.5, -9) after the camera itself moves.
        cart.mainCameraPostion = Child(rig, "MainCameraPosition", cameraObject.Transform.LocalPosition).Transform;
        cart.glassViewingTransform = Child(rig, "GlassViewing", new Vector3(0f, -0.6f, -2.2f)).Transform;
        cart.glassViewingTransform.LocalEulerAngles = new Vector3(15f, 0f, 0f);
        cart.viewingTransform = Child(rig, "Viewing", new Vector3(0f, 2.6f, -5f)).Transform;
        cart.rotatingTransform = Child(rig, "Rotating", cart.viewingTransform.LocalPosition).Transform;
        cart.cartGroup = Child(rig, "Cart", new Vector3(0f, -1.6f, -3f));
        var cartBody = cart.cartGroup.AddComponent<BoxCollider>();
        // Behind the boxes in it, so a touch on a box in the cart is the box's.
        cartBody.Center = new Vector3(0f, -1f, 0.6f);
        // The collider is 0.2 deep around z 0.6, so it covers z 0.5 to 0.7 in the cart. Boxes
        // stand at z 0 and, unscaled, reach only to 0.3, which leaves them nearer to the camera.
        cartBody.Size = new Vector3(5f, 0.4f, 0.2f);
        // One spot for each item the cart may hold, one unit apart from x -2. Five spots run from
        // -2 to 2 and are centred; another maximum needs another starting x to stay centred.
        cart.figureCartPositions = [.. Enumerable.Range(0, ShopController.maxItemsInCart)
            .Select(i => Child(cart.cartGroup, "CartSpot" + i, new Vector3(-2f + i, 1.1f, 0f)).Transform)];
        var arrow = Child(rig, "CartArrow", new Vector3(2.9f, 0.1f, -5.5f));
        arrow.AddComponent<BoxCollider>().Size = new Vector3(0.6f, 0.6f, 0.2f);
        // At z -4.6 the sheet lies between the viewing point at -5 and the cart at -3, as seen
        // from the camera's start at -9. It therefore covers the cart but not something held at
        // the viewing point. It starts both transparent and inactive.
        var dark = Child(rig, "Darkness", new Vector3(0f, 1.5f, -4.6f));
        dark.AddComponent<MeshRenderer>();
        cart.darknessSprite = dark.AddComponent<Sprite>();
        cart.darknessSprite.Scale = new Vector3(12f, 8f, 1f);
        cart.darknessSprite.Color = new Color(0f, 0f, 0f, 0f);
        dark.SetActive(false);

        var controllerObject = Child(root, "ShopController", Vector3.Zero);
        // Inactive before the controller is added and switched on by the last statement of Build,
        // so the controller is not active while its references are only partly filled.
        controllerObject.SetActive(false);
        var c = controllerObject.AddComponent<ShopController>();
        c.racksGroup = Child(root, "Racks", Vector3.Zero).Transform;
        c.figureBoxPrefab = Resources.Load<SceneObject>(FigureBoxPath);
        c.modchipBoxPrefab = Resources.Load<SceneObject>(ChipBoxPath);
        // Each layout starts from the defaults of its ShopSetup and changes at most one value; the
        // traditional one keeps them all.
        c.traditionalSetup = Layout(root, "TraditionalSetup", static _ => { });
        c.surfShop = Layout(root, "SurfShop", static v => v.figuresHanging = false);
        c.jemmasSetup = Layout(root, "JemmasSetup", static v => v.maxPositions = 4);
        c.modchipShop = Layout(root, "ModchipShop", static v => v.figureBoxVertSpacing = 2.2f);

        var ui = UiLayer(root);
        c.dialogueSystemParent = Child(ui.SceneObject, "DialogueParent", Vector3.Zero).Transform;
        c.figureReveal = RevealScreen(ui.SceneObject);
        Ui(ui.SceneObject);

        Child(root, "Tutorial", Vector3.Zero).AddComponent<Tutorial>().shopScene = true;
        var lessons = Child(root, "Lessons", Vector3.Zero);
        // Each lesson is placed with a trigger and the runner belonging to it; keep the two
        // arguments paired.
        TutorialBase.Place<Tutorial_Shop_FirstModChip>(lessons, LessonTriggers.FirstModChipFound, LessonTriggers.RunFirstModChipFound);
        TutorialBase.Place<Tutorial_Shop_SquadFull>(lessons, LessonTriggers.SquadFull, LessonTriggers.RunSquadFull);
        controllerObject.SetActive(true);
    }

    /// <summary>
    /// The callback edits the settings object that the new component already holds, so that object
    /// must exist once the component is added. The layout is left inactive, and the returned
    /// component is the caller's handle to it.
    /// </summary>
    private static ShopSetup Layout(SceneObject root, string name, Action<ShopControllerSetupType> values)
    {
        var o = Child(root, name, Vector3.Zero);
        var setup = o.AddComponent<ShopSetup>();
        values(setup.shopSetupValues);
        o.SetActive(false);
        return setup;
    }

    /// <summary>
    /// The interface camera's own object carries ShopUI, and everything else hangs below it.
    /// Buttons are created first and wired at the end, once the objects and the ShopUI fields
    /// exist.
    /// </summary>
    private static ShopUI UiLayer(SceneObject root)
    {
        var camera = TeamSelectContent.InterfaceCameraObject("ShopUI", GameLayers.UI, 10f);
        camera.SceneObject.Transform.SetParent(root.Transform, worldPositionStays: true);
        var o = camera.SceneObject;
        var ui = o.AddComponent<ShopUI>();
        // Positions below this object are measured from the middle of a 1920 by 1080 screen: the
        // top edge is y 540 and the lower right corner (960, -540). HomeButton at (-880, -480) is
        // thus 80 from the left edge and 60 from the bottom.
        var anchors = Child(o, "Anchors", new Vector3(0f, 0f, 1000f));
        ui.AnchorUpperCenter = Child(anchors, "AnchorUpperCenter", new Vector3(0f, 540f, 0f)).Transform;
        ui.changeText = Label(anchors, "ChangeText", NumberFont, 40f, new Vector2(240f, 60f));
        ui.changeText.Transform.LocalPosition = new Vector3(-800f, 480f, 0f);
        ui.msgText = Label(anchors, "MessageText", TextFont, 36f, new Vector2(900f, 60f));
        ui.msgText.Transform.LocalPosition = new Vector3(0f, 300f, 0f);
        ui.msgText.SceneObject.SetActive(false);
        var lowerRight = Child(anchors, "AnchorLowerRight", new Vector3(960f, -540f, 0f));
        // Relative to the corner anchor, which puts its centre at (906, -640). With a height of 90
        // its top is at -595, wholly below the screen edge at -540, so it must be moved up to be
        // seen.
        ui.checkoutButton = Child(lowerRight, "CheckOutButton", new Vector3(-54f, -100f, 0f));
        ui.checkoutButton.AddComponent<BoxCollider2D>().Size = new Vector2(200f, 90f);
        ui.buyButton = Child(anchors, "BuyButton", new Vector3(0f, -430f, 0f));
        ui.buyButton.AddComponent<BoxCollider2D>().Size = new Vector2(260f, 100f);
        ui.costText = Label(ui.buyButton, "CostText", NumberFont, 40f, new Vector2(200f, 60f));
        GuiAnimator(ui.buyButton, "ShopBuyButton");
        ui.buyButton.SetActive(false);
        // The buy button is not passed to Wire below; ShopUI receives its collider instead.
        ui.buyButtonCollider = ui.buyButton.GetComponent<BoxCollider2D>();
        ui.costCoinSprite = Child(Child(ui.buyButton, "CostIcon", new Vector3(60f, 0f, 0f)), "CoinIcon", Vector3.Zero);
        // Hung under the coin's parent, so both currency icons occupy the same point and would
        // overlap if shown together.
        ui.costTicketSprite = Child(ui.costCoinSprite.Transform.Parent!.SceneObject, "TicketIcon", Vector3.Zero);
        ui.changeGroup = Child(anchors, "ChangeGroup", new Vector3(-800f, 480f, 0f));
        // The text was placed under the anchors before this group existed. Keeping its world
        // position leaves it where it was, which is the group's own origin, so moving or hiding
        // the group now takes the text along.
        ui.changeText.Transform.SetParent(ui.changeGroup.Transform, worldPositionStays: true);
        ui.changeCoinSprite = Child(ui.changeGroup, "CoinIcon", new Vector3(-150f, 0f, 0f));
        ui.changeTicketSprite = Child(ui.changeGroup, "TicketIcon", new Vector3(-150f, 0f, 0f));
        ui.homeButton = Button(anchors, "HomeButton", new Vector3(-880f, -480f, 0f));
        ui.retryButton = Button(anchors, "RetryButton", new Vector3(-740f, -480f, 0f));
        ui.missionFlagTarget = Child(anchors, "MissionFlagTarget", new Vector3(800f, 400f, 0f)).Transform;
        ui.revealFigureNxtBtn = Button(anchors, "RevealNextButton", new Vector3(760f, -440f, -200f));
        ui.revealFigureNxtBtn.SetActive(false);
        // At z 20 the dimmer lies behind the receipt at z 10.
        var dark = Child(anchors, "ReceiptDimmer", new Vector3(0f, 0f, 20f));
        ui.darkSprite = dark.AddComponent<Sprite>();
        ui.darkSprite.Scale = new Vector3(1920f, 1080f, 1f);
        ui.darkSprite.Color = new Color(0f, 0f, 0f, 0f);
        dark.SetActive(false);
        // A child of the dimmer, so it can be pressed only while the dimmer is active. It fills
        // the screen at z 20, behind the receipt's own buttons at z 9, and takes the presses that
        // miss them.
        ui.receiptContinueButtonBehind = Button(dark, "BehindReceipt", Vector3.Zero, new Vector2(1920f, 1080f));
        // The origin is 60 below the screen's bottom edge, so the receipt has to be moved up as
        // well as activated.
        ui.receiptGroup = Child(anchors, "Receipt", new Vector3(90f, -600f, 10f));
        var receipt = ui.receiptGroup.AddComponent<ShopReceipt>();
        // The marker has a parent of its own because ShopReceipt hangs its lines there. From y
        // 200, three boxes give lines at 200, 100 and 0; four give 200, 125, 50 and -25.
        receipt.lineItemStartPosition = Child(Child(ui.receiptGroup, "Lines", Vector3.Zero), "LineStart", new Vector3(0f, 200f, -1f)).Transform;
        receipt.figureLineItemPrefab = ReceiptLine();
        ui.receiptContinueButton = Button(ui.receiptGroup, "ContinueButton", new Vector3(-120f, -300f, -1f));
        ui.receiptTowerButton = Button(ui.receiptGroup, "TowerButton", new Vector3(120f, -300f, -1f));
        ui.revealNewIndicatorAmtText = Label(Child(ui.receiptTowerButton, "NewBadge", new Vector3(60f, 40f, -1f)), "Amount", NumberFont, 28f, new Vector2(60f, 40f));
        // Hides the whole badge, not just the number in it.
        ui.revealNewIndicatorAmtText.Transform.Parent!.SceneObject.SetActive(false);
        ui.receiptGroup.SetActive(false);
        // Shares HomeButton's position and its ExitShop handler, but starts hidden.
        ui.receiptExitButton = Button(anchors, "ReceiptExitButton", new Vector3(-880f, -480f, 0f));
        ui.receiptExitButton.SetActive(false);
        var chipPanel = Child(anchors, "ModChipReveal", new Vector3(0f, 0f, -200f));
        ui.modchipReveal = chipPanel.AddComponent<ModChipDescriptionBox>();
        ui.modchipReveal.animator = GuiAnimator(chipPanel, "ModChipReveal");
        ui.modchipReveal.nameText = Label(chipPanel, "Name", TextFont, 40f, new Vector2(600f, 60f));
        chipPanel.SetActive(false);
        ui.missionFlag = MissionBanner(anchors);
        // This button was made with Child to get its own collider size, so it still lacks the
        // UiButton that Wire requires.
        ui.checkoutButton.AddComponent<UiButton>();
        Wire(ui.checkoutButton, ui.CheckOut, ui.CheckOutButtonDown, ui.CheckOutButtonUp);
        Wire(ui.homeButton, ui.ExitShop);
        Wire(ui.receiptExitButton, ui.ExitShop);
        Wire(ui.retryButton, ui.RestartShopScene);
        Wire(ui.receiptContinueButton, ui.ContinueShoping);
        Wire(ui.receiptContinueButtonBehind, ui.DismissReceiptBehindButton);
        Wire(ui.receiptTowerButton, ui.ExitToVantorsTower);
        Wire(ui.revealFigureNxtBtn, ui.RevealNextButton);
        return ui;
    }

    /// <summary>
    /// The object must already have a UiButton, otherwise the first subscription throws. Handlers
    /// are added and not replaced, so wiring a button twice runs its action twice. Only the
    /// checkout button uses the press and release handlers.
    /// </summary>
    private static void Wire(SceneObject button, Action click, Action? down = null, Action? up = null)
    {
        var b = button.GetComponent<UiButton>()!;
        b.Clicked += _ => click();
        if (down is not null)
            b.Pressed += _ => down();
        if (up is not null)
            b.Released += _ => up();
    }

    /// <summary>The mission banner under the top of the screen: its texts, icons, versus card and five checklists.</summary>
    private static MissionFlag MissionBanner(SceneObject anchors)
    {
        var o = Child(anchors, "MissionFlag", new Vector3(700f, 400f, -50f));
        var flag = o.AddComponent<MissionFlag>();
        // All visible parts hang under this group and not under the flag's object, so the banner
        // can be hidden while the MissionFlag component stays active.
        flag.missionFlagGroup = Child(o, "Group", Vector3.Zero);
        flag.animator = GuiAnimator(flag.missionFlagGroup, "MissionFlag");
        var g = flag.missionFlagGroup;
        flag.icon = Child(g, "Icon", new Vector3(-120f, 0f, 0f)).AddComponent<Sprite>();
        // The banner's icons are the communicator's: the flag only names them.
        if (SpriteToolkit.LoadCollection(CommunicatorContent.SpriteCollectionName) is { } icons)
            flag.icon.SetSprite(icons, MissionFlag.ShopIcon);
        flag.descriptionText = Label(g, "Description", TextFont, 24f, new Vector2(300f, 60f));
        flag.battle = Child(g, "Versus", Vector3.Zero);
        flag.portrait = Child(flag.battle, "Portrait", new Vector3(80f, 0f, 0f)).AddComponent<Sprite>();
        flag.shortTypeText = Label(flag.battle, "ShortType", TextFont, 24f, new Vector2(120f, 40f));
        flag.shortTypeText2 = Label(flag.battle, "ShortType2", TextFont, 24f, new Vector2(120f, 40f));
        flag.numberNeeded = Label(g, "NumberNeeded", NumberFont, 30f, new Vector2(80f, 40f));
        flag.numberCompleted = Label(g, "NumberCompleted", NumberFont, 30f, new Vector2(120f, 40f));
        flag.checkMark = Child(g, "CheckMark", Vector3.Zero);
        var groups = new SceneObject[5];
        // Builds one checklist for each goal count from 1 to 5, with n slots in group n, stored at
        // index n - 1. Slots start at x -100 and step by 50, so three slots sit at -100, -50 and
        // 0; only the group of five is centred.
        for (var n = 1; n <= 5; n++)
        {
            var group = Child(g, "Collect" + n, Vector3.Zero);
            for (var i = 0; i < n; i++)
            {
                var slot = Child(group, "Slot" + i, new Vector3(-100f + (i * 50f), -40f, 0f)).AddComponent<MissionCollect>();
                slot.iconSprite = slot.SceneObject.AddComponent<Sprite>();
                slot.checkmark = Child(slot.SceneObject, "Check", Vector3.Zero);
            }
            group.SetActive(false);
            groups[n - 1] = group;
        }
        (flag.collect1, flag.collect2, flag.collect3, flag.collect4, flag.collect5) = (groups[0], groups[1], groups[2], groups[3], groups[4]);
        g.SetActive(false);
        return flag;
    }

    private static Animator GuiAnimator(SceneObject o, string controller)
    {
        var animator = o.AddComponent<Animator>();
        animator.Controller = Resources.Load<AnimatorController>(GuiControllers + controller);
        return animator;
    }

    /// <summary>
    /// Creates just a touch area and the UiButton that Wire looks for, with no picture. Without a
    /// size the area is 120 by 90.
    /// </summary>
    private static SceneObject Button(SceneObject parent, string name, Vector3 at, Vector2? size = null)
    {
        var o = Child(parent, name, at);
        o.AddComponent<BoxCollider2D>().Size = size ?? new Vector2(120f, 90f);
        o.AddComponent<UiButton>();
        return o;
    }

    /// <summary>The receipt's line template: the portrait, the chip token and the name.</summary>
    private static SceneObject ReceiptLine()
    {
        var o = new SceneObject("ShopReceiptFigureLineItem");
        // The template stays in the scene, so it must be inactive. Copies begin inactive too, and
        // ShopReceipt activates each one after filling and placing it.
        o.SetActive(false);
        var line = o.AddComponent<ShopReceiptFigureLineItem>();
        // In the portraits' collection, as the box's portrait: the receipt shows each figure by its portrait's name.
        line.figureIcon = SpriteOn(Child(o, "Icon", new Vector3(-200f, 0f, 0f)), "portrait_kestrix");
        line.figureName = Label(o, "Name", TextFont, 30f, new Vector2(380f, 50f));
        return o;
    }

    /// <summary>The reveal screen under the screen layer, hidden until a checkout reveals.</summary>
    private static ShopFigureReveal RevealScreen(SceneObject ui)
    {
        // The reveal template is optional: when none is found, a bare object takes its place, so
        // the caller still receives a component.
        var template = Resources.Load<SceneObject>(ShopFigureReveal.TemplatePath);
        var o = template is null ? Child(ui, "NewFigureReveal", Vector3.Zero) : SceneObject.Instantiate(template, ui.Transform);
        o.Transform.LocalPosition = new Vector3(0f, 0f, -150f);
        o.SetActive(false);
        // A loaded template may already carry the component; adding one only when it is absent
        // avoids a second.
        return o.GetComponent<ShopFigureReveal>() ?? o.AddComponent<ShopFigureReveal>();
    }

    /// <summary>A rack: its hanger mesh, four end pieces (one shown per rack) and a glass case shown only on a case.</summary>
    private static SceneObject Rack(string name)
    {
        var o = new SceneObject(name);
        // All four end pieces start hidden, so whoever places the rack has to show the one that
        // fits its position.
        foreach (var end in new[] { "left", "right", "center", "girly" })
            Plain(o, end).SetActive(false);
        Plain(o, "shop_hanger_mesh");
        // Frame and glass are children of this object, so a single switch shows or hides the
        // complete case.
        var glassCase = Plain(o, "glassCase");
        Plain(glassCase, "glassCase_frame");
        Plain(glassCase, "glassCase_glass");
        glassCase.SetActive(false);
        return o;
    }

    private static SceneObject Plain(SceneObject parent, string name)
    {
        var o = Child(parent, name, Vector3.Zero);
        o.AddComponent<MeshRenderer>();
        return o;
    }

    /// <summary>A shop type's decor; the shops whose layout comes with their decor carry it on a layout object.</summary>
    private static SceneObject Decor(ShopType type, string name)
    {
        var o = new SceneObject(name);
        Plain(o, "Decor");
        // A type without a layout of its own yields null and ends up as plain decor. The others
        // get a new settings object per call, so changing one decor's layout does not touch
        // another's.
        var layout = type switch
        {
            ShopType.JailBird or ShopType.ConundoShop => new ShopControllerSetupType(),
            ShopType.Quorvax => new ShopControllerSetupType { figuresHanging = false },
            ShopType.ZendoToys or ShopType.GummyNed => new ShopControllerSetupType { figuresHanging = false },
            _ => null,
        };
        if (layout is null)
            return o;
        var setupObject = Child(o, "ShopSetup", Vector3.Zero);
        setupObject.SetActive(false);
        if (type is ShopType.ZendoToys or ShopType.GummyNed)
        {
            layout.customPositions = [.. StandingPositions.Select((p, i) =>
            {
                var spot = Child(setupObject, "Position" + i, p).Transform;
                // The factor alternates between -1 and 1: spots 0 and 2, in the left column, turn
                // by -8 degrees, and spots 1 and 3, on the right, by 8. This relies on
                // StandingPositions alternating left and right.
                spot.LocalEulerAngles = new Vector3(0f, 8f * ((i % 2 * 2) - 1), 0f);
                return spot;
            })];
        }
        setupObject.AddComponent<ShopSetup>().shopSetupValues = layout;
        return o;
    }

    /// <summary>
    /// The root carries physics and the ShopToyBox component, while everything visible hangs under
    /// BoxGroup. Names, levels, portrait and meshes are only given their places here; the box's
    /// content is filled in later.
    /// </summary>
    private static SceneObject FigureBox()
    {
        var o = BoxBody("ToyBox");
        var box = o.AddComponent<ShopToyBox>();
        var group = Child(o, "BoxGroup", Vector3.Zero);
        box.boxGroup = group;
        box.figureTrans = Child(group, "FigurePlaceholder", new Vector3(0f, -1.4f, 0f)).Transform;
        box.boxClass = MeshPart(group, "BoxClass");
        box.boxCase = MeshPart(group, "BoxCase");
        box.boxBacking = MeshPart(group, "BoxBacking");
        box.boxColorFront = Plain(group, "StripeFront").GetComponent<MeshRenderer>();
        box.boxColorFront!.SharedMaterial = new Material("ToyBoxStripe");
        box.boxColorBack = Plain(group, "StripeBack").GetComponent<MeshRenderer>();
        // Both stripes use the same Material object, so a colour set on that shared material
        // appears on the front and the back alike.
        box.boxColorBack!.SharedMaterial = box.boxColorFront.SharedMaterial;

        // The z values -0.3 here and 0.3 for the back face are the front and back of the 0.6 deep
        // collider from BoxBody.
        var front = Child(group, "FrontOfBox", new Vector3(0f, -1.3f, -0.3f));
        box.frontOfBoxGroup = front;
        box.figureNameTextFront = Label(front, "NameFront", TextFont, 0.2f, new Vector2(1.4f, 0.3f));
        box.figureLvlTextFront = Label(front, "LevelFront", NumberFont, 0.2f, new Vector2(0.5f, 0.4f));
        box.figureLvlNumTextFront = Label(front, "LevelNumberFront", NumberFont, 0.2f, new Vector2(0.5f, 0.3f));

        var backParent = Child(group, "BackFace", new Vector3(0f, -1.3f, 0.3f));
        var back = Child(backParent, "BackOfBox", Vector3.Zero);
        // Half a turn makes the texts readable from behind. It also mirrors x: the class icon at
        // 0.55 lies at -0.55 in the box, and a child's negative z points outwards from the back.
        back.Transform.LocalEulerAngles = new Vector3(0f, 180f, 0f);
        box.backOfBoxGroup = back;
        box.figureIconSprite = SpriteOn(Child(back, "Portrait", new Vector3(0f, 0.65f, 0f)), "portrait_kestrix");
        box.figureIconSprite.Scale = new Vector3(0.004f, 0.004f, 1f);
        box.figureClassSprite = SpriteOn(Child(back, "Class", new Vector3(0.55f, 0.65f, 0f)), "VQZ_battlebar_abilityicon_backing");
        box.figureNameText = Label(back, "Name", TextFont, 0.2f, new Vector2(1.4f, 0.3f));
        box.figureLvlText = Label(back, "Level", NumberFont, 0.2f, new Vector2(0.5f, 0.3f));
        var stats = Child(back, "Stats", new Vector3(-1.26f, 0.2f, 0f));
        // The stat bars are laid out in interface units and shrunk to box size: rows 60 apart
        // become 0.18 apart, and the fourth sits 0.54 below the first.
        stats.Transform.LocalScale = new Vector3(0.003f);
        box.healthStat = TowerPageContent.StatBar(stats, "HealthStat", CharacterStatType.HitPoints, "menu_upgrade_icon_health", 0f);
        box.attackStat = TowerPageContent.StatBar(stats, "AttackStat", CharacterStatType.Attack, "menu_upgrade_icon_strength", -60f);
        box.dodgeStat = TowerPageContent.StatBar(stats, "DodgeStat", CharacterStatType.Dodge, "menu_upgrade_icon_dodge", -120f);
        box.luckStat = TowerPageContent.StatBar(stats, "LuckStat", CharacterStatType.Luck, "menu_upgrade_icon_luck", -180f);
        var abilities = Child(back, "Abilities", new Vector3(0f, -0.75f, 0f));
        abilities.Transform.LocalScale = new Vector3(0.003f);
        Sprite?[] backings = new Sprite?[3];
        Sprite?[] icons = new Sprite?[3];
        UiButton?[] buttons = new UiButton?[3];
        // The three slots are centred on the middle one. After scaling they are 0.39 apart and
        // their touch areas 0.33 wide, so neighbours do not overlap. The icon's z of -1 lifts it
        // off its backing.
        for (var i = 0; i < 3; i++)
        {
            var b = Child(abilities, "Ability" + (i + 1), new Vector3((i - 1) * 130f, 0f, 0f));
            backings[i] = SpriteOn(Child(b, "Backing", Vector3.Zero), ShopToyBox.AbilityBacking);
            icons[i] = SpriteOn(Child(b, "Icon", new Vector3(0f, 0f, -1f)), ShopToyBox.AbilityLock);
            b.AddComponent<BoxCollider2D>().Size = new Vector2(110f, 110f);
            buttons[i] = b.AddComponent<UiButton>();
        }
        (box.abilityBGSprite1, box.abilityBGSprite2, box.abilityBGSprite3) = (backings[0], backings[1], backings[2]);
        (box.abilitySprite1, box.abilitySprite2, box.abilitySprite3) = (icons[0], icons[1], icons[2]);
        (box.abilityButton1, box.abilityButton2, box.abilityButton3) = (buttons[0], buttons[1], buttons[2]);

        // The closed box and the window go into opposite lists, so the box can show one set and
        // hide the other. Both are still active here.
        var closed = Plain(group, "BlindBox");
        box.blindBoxObjects = [closed];
        box.blindBoxRenderers = [closed.GetComponent<MeshRenderer>()!];
        closed.GetComponent<MeshRenderer>()!.SharedMaterial = new Material("BlindBox");
        box.nonBlindBoxObjects = [Plain(group, "Window")];
        return o;
    }

    /// <summary>
    /// The filter is returned without a mesh; the box needs it to put in the one for its class or
    /// rarity.
    /// </summary>
    private static MeshFilter MeshPart(SceneObject parent, string name)
    {
        var o = Plain(parent, name);
        return o.AddComponent<MeshFilter>();
    }

    /// <summary>
    /// Uses the same component as the figure box, marked by isModChip. Only the chip parts are
    /// assigned here, so code handling both kinds must check the flag before using the figure's
    /// parts.
    /// </summary>
    private static SceneObject ChipBox()
    {
        var o = BoxBody("ModChipBox");
        var box = o.AddComponent<ShopToyBox>();
        box.isModChip = true;
        var group = Child(o, "BoxGroup", Vector3.Zero);
        box.boxGroup = group;
        // All three tiers are built into each box and left active; choosing the one that matches
        // the chip is up to the box.
        box.modchipBronzeBox = Plain(group, "BronzeBox");
        box.modchipSilverBox = Plain(group, "SilverBox");
        box.modchipGoldBox = Plain(group, "GoldBox");
        box.modchipNameText = Label(group, "ChipName", TextFont, 0.18f, new Vector2(1.4f, 0.3f));
        box.modchipDescText = Label(group, "ChipDescription", TextFont, 0.12f, new Vector2(1.4f, 0.6f));
        box.modChipClassText = Label(group, "ChipClass", TextFont, 0.12f, new Vector2(1.4f, 0.2f));
        var token = Child(group, "ChipToken", new Vector3(0f, -0.9f, -0.2f));
        box.modchipSelectPortrait = token.AddComponent<ModChipSelectPortrait>();
        box.modchipSelectPortrait.modelContainer = Child(token, "Model", Vector3.Zero).Transform;
        return o;
    }

    // A box hangs from its top: the hinge is at the object's origin and the box below it.
    private static SceneObject BoxBody(string name)
    {
        var o = new SceneObject(name) { Layer = Layers.NameToLayer(GameLayers.Character) };
        var body = o.AddComponent<Rigidbody>();
        body.Mass = 1f;
        var collider = o.AddComponent<BoxCollider>();
        // Centred at y -1.3 with a height of 2.2, the collider spans y -2.4 to -0.2, leaving a gap
        // of 0.2 below the hinge.
        collider.Size = new Vector3(1.6f, 2.2f, 0.6f);
        collider.Center = new Vector3(0f, -1.3f, 0f);
        return o;
    }

    private static SceneObject DiscountPopUp()
    {
        var o = new SceneObject("Discount_PopUp_Shop");
        var popUp = o.AddComponent<TutorialPopUp>();
        var bubble = Child(o, "Bubble", Vector3.Zero);
        // The animator sits on the bubble and not on the root, so an animation of the bubble
        // leaves the position given to the notice untouched.
        popUp.animator = bubble.AddComponent<Animator>();
        popUp.animator.Controller = Resources.Load<AnimatorController>("Animation/Controllers/GUI/TutorialPopUp");
        popUp.text = Label(bubble, "Text", TextFont, 36f, new Vector2(700f, 120f));
        return Ui(o);
    }
}
