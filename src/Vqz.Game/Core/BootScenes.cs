/*
 * Builds the boot scenes and two page templates in code. Register hands over one builder per scene
 * name or template path, and each builder creates its object tree when it is called. The builders
 * lean on the small helpers at the end: Button and Label both go through UiObject, and sprites are
 * set through Show. Components are wired by direct references, buttons by a target object plus a
 * method name. Nothing mutable is kept between builds, but Register has to run before a scene or
 * template is asked for.
 */
using System.Numerics;
using Vqz.Engine.Assets;
using Vqz.Engine.Audio;
using Vqz.Engine.Physics;
using Vqz.Engine.Rendering;
using Vqz.Engine.Scene;
using Vqz.Engine.Text;
using Vqz.Engine.Ui;
using Vqz.Engine.Video;
using Vqz.Game.Toolkit;

namespace Vqz.Game.Core;

/// <summary>
/// The scenes of the boot road — consent, the first boot scene, "InitTwo" and the intro video — and the templates
/// of the platform pages (the legal page view, the game link pop-up).
/// </summary>
public static class BootScenes
{
    public const string ConsentScene = "GDPR";
    public const string FirstBootScene = "Init";
    public const string IntroVideoPath = "Videos/intro";
    public const string IntroCaptionsPath = "Captions/intro";
    public const string SpriteCollectionName = "Boot_SpriteCollection";
    public const string GuiCollectionName = "GUI_SpriteCollection";

    private static readonly Vector2 ScreenSize = new(1920f, 1080f);

    /// <summary>
    /// Passes the builders as delegates, so this method creates no objects itself. Scene builders
    /// return nothing and leave their objects in the scene, while template builders return the root
    /// of what they built.
    /// </summary>
    public static void Register()
    {
        SceneManager.Register(ConsentScene, BuildConsent);
        SceneManager.Register(FirstBootScene, BuildFirstBoot);
        SceneManager.Register(InitController.SceneName, BuildInitTwo);
        SceneManager.Register(VideoPlayerManager.SceneName, BuildVideoPlayer);
        Resources.RegisterTemplate(WebView.TemplatePath, BuildLegalPage);
        Resources.RegisterTemplate(GameLinkPopupDialog.TemplatePath, BuildGameLinkPopup);
    }

    /// <summary>The consent scene: the agreement's title, message, its four legal links and the accept button.</summary>
    private static void BuildConsent()
    {
        InterfaceCamera("GUICamera");
        var consent = new SceneObject("GDPR");
        // The next scene is handed over by name alone; SceneField converts to a string from
        // sceneName, so sceneAsset can stay null.
        consent.AddComponent<GDPRController>().Scene = new SceneField { sceneName = FirstBootScene };
        consent.AddComponent<PopupAgreementManager>();

        // The camera stands at z -100, so a smaller z is nearer to it: the labels and buttons at
        // -1 lie in front of the panel at 0.
        var panel = UiObject("ConsentPanel", null, Vector3.Zero);
        var back = panel.AddComponent<SlicedSprite>();
        Show(back, SpriteCollectionName, "gdpr_panel");
        back.Dimensions = new Vector2(1400f, 860f);
        Label("Title", panel, new Vector3(0f, 330f, -1f), "GDPR_TITLE", 64f);
        Label("Message", panel, new Vector3(0f, 160f, -1f), "GDPR_MESSAGE", 40f, new Vector2(1200f, 200f));
        // The consent object is the target of all five buttons because it carries both components:
        // Accept is a method of GDPRController, the four link methods belong to
        // PopupAgreementManager. In this row the centres are 300 apart and a button is 260 wide,
        // which leaves gaps of 40; the row runs from -580 to 580, inside the panel's -700 to 700.
        Button("PrivacyPolicyButton", panel, new Vector3(-450f, -60f, -1f), consent, nameof(PopupAgreementManager.PrivacyPolicy), "PRIVACY_POLICY");
        Button("TermsOfUseButton", panel, new Vector3(-150f, -60f, -1f), consent, nameof(PopupAgreementManager.TermsOfUse), "TERMS_OF_USE");
        Button("AnalyticsButton", panel, new Vector3(150f, -60f, -1f), consent, nameof(PopupAgreementManager.Analytics), "ANALYTICS_POLICY");
        Button("AdsButton", panel, new Vector3(450f, -60f, -1f), consent, nameof(PopupAgreementManager.Ads), "ADS_POLICY");
        Button("AcceptButton", panel, new Vector3(0f, -300f, -1f), consent, nameof(GDPRController.Accept), "GDPR_ACCEPT");
    }

    private static void BuildFirstBoot() => new SceneObject("FirstInit").AddComponent<FirstInitController>();

    /// <summary>"InitTwo": the boot controller, the two splash logos, the hidden ads line and the analytics service.</summary>
    private static void BuildInitTwo()
    {
        InterfaceCamera("GUICamera");
        var splash = UiObject("SplashImages", null, Vector3.Zero);
        var images = splash.AddComponent<SplashImages>();
        // Both logos sit at the same central spot. They are built active, and SplashImages hides
        // them in its Start.
        images.firstLogo = Logo("FirstLogo", splash, "logo_morvane");
        images.secondLogo = Logo("SecondLogo", splash, "logo_dravik");
        var ads = Label("AdsText", null, new Vector3(0f, -480f, 0f), "LOADING", 32f);

        var boot = new SceneObject("InitController");
        var controller = boot.AddComponent<InitController>();
        controller.splashImagesObj = splash;
        controller.adsText = ads.SceneObject;

        new SceneObject("AnalyticsController").AddComponent<AnalyticsController>().appName = "VQZ";
    }

    /// <summary>"VideoPlayer": the intro clip with its captions, and a skip control over the whole screen.</summary>
    private static void BuildVideoPlayer()
    {
        InterfaceCamera("GUICamera");
        var video = UiObject("VideoPlayer", null, Vector3.Zero);
        video.AddComponent<VideoPlayer>();
        video.AddComponent<AudioSource>();
        var captions = video.AddComponent<CaptionsManager>();
        var background = UiObject("SubtitleBackground", video, new Vector3(0f, -440f, -1f));
        var backing = background.AddComponent<SlicedSprite>();
        Show(backing, SpriteCollectionName, "subtitle_back");
        backing.Dimensions = new Vector2(1400f, 120f);
        // Stays off until CaptionsManager shows a line, so no empty strip lies over the video.
        background.SetActive(false);
        captions.SubtitleBackground = background;
        // The empty key leaves the text to CaptionsManager. At z -2 the label is in front of its
        // background at -1, and its 1360 by 110 box keeps a margin of 20 at the sides and 5 above
        // and below within 1400 by 120.
        captions.textLabel = Label("Caption", video, new Vector3(0f, -440f, -2f), "", 36f, new Vector2(1360f, 110f));
        var manager = video.AddComponent<VideoPlayerManager>();
        manager.clip = Resources.Load<VideoClip>(IntroVideoPath);
        manager.captions = Resources.Load<VideoCaption>(IntroCaptionsPath);

        // The control has no parent here, so it stands at the top of the scene; its target must be
        // the video object, since that is where VideoPlayerManager was added.
        SkipControl(null, video);
    }

    /// <summary>A tap anywhere over a playing video skips it: a button over the whole screen, in front of the video.</summary>
    internal static SceneObject SkipControl(SceneObject? parent, SceneObject video)
    {
        // The position is local, so with a parent the control covers the screen only if that
        // parent is centred on it. A null parent places it at the world origin, in view of the
        // interface camera.
        var skip = UiObject("SkipButton", parent, new Vector3(0f, 0f, -5f));
        skip.AddComponent<BoxCollider2D>().Size = ScreenSize;
        var button = skip.AddComponent<UiButton>();
        button.MessageTarget = video;
        button.ClickMethod = nameof(VideoPlayerManager.Skip);
        return skip;
    }

    /// <summary>The privacy and terms page: its view, and a close button over it.</summary>
    private static SceneObject BuildLegalPage()
    {
        var root = new SceneObject("LegalPageWebView");
        root.AddComponent<WebView>();
        Button("CloseButton", root, new Vector3(840f, 460f, -10f), root, nameof(WebView.CloseWebView), "BACK");
        return root;
    }

    /// <summary>The game link pop-up: its own camera (it opens far off to the side), a tint, and a box that scales in.</summary>
    private static SceneObject BuildGameLinkPopup()
    {
        var root = new SceneObject("GameLinkPopupDialog") { Layer = Layers.NameToLayer("UI") };
        var camera = InterfaceCamera("GameLinkCamera");
        // As a child the camera moves with the root, so the pop-up stays framed wherever the root
        // is placed; the local position then puts it 100 in front of the box.
        camera.Transform.SetParent(root.Transform, worldPositionStays: false);
        camera.Transform.LocalPosition = new Vector3(0f, 0f, -100f);
        // Replaces the depth of 10 that the InterfaceCamera helper gives, which ranks this camera
        // above the other interface cameras built here.
        camera.GetComponent<Camera>()!.Depth = 50f;
        var dialog = root.AddComponent<GameLinkPopupDialog>();
        // At z 10 the tint lies behind the box at 0. It is a sibling of the box, so scaling the
        // box through animGrp leaves the tint at full size.
        var tint = UiObject("Tint", root, new Vector3(0f, 0f, 10f));
        var tintSprite = tint.AddComponent<SlicedSprite>();
        Show(tintSprite, SpriteCollectionName, "white_square");
        tintSprite.Dimensions = ScreenSize;
        tintSprite.Color = new Color(0f, 0f, 0f, 160f / 255f);
        dialog.tint = tintSprite;
        var box = UiObject("Box", root, Vector3.Zero);
        var boxSprite = box.AddComponent<SlicedSprite>();
        Show(boxSprite, SpriteCollectionName, "gdpr_panel");
        boxSprite.Dimensions = new Vector2(900f, 560f);
        dialog.animGrp = box.Transform;
        // Title, message and button text have empty keys, so no localised text replaces what is
        // written to them; the dialog gets references to all three.
        dialog.titleText = Label("Title", box, new Vector3(0f, 180f, -1f), "", 56f);
        dialog.messageText = Label("Message", box, new Vector3(0f, 20f, -1f), "", 36f, new Vector2(800f, 200f));
        // No target or method is wired here; the dialog receives the button itself instead.
        var ok = Button("OKButton", box, new Vector3(0f, -190f, -1f), null, null, "");
        dialog.button = ok;
        // Button puts its label on a child object named "Text", hence the search through the
        // children.
        dialog.buttonText = ok.SceneObject.GetComponentInChildren<TextLabel>();
        return root;
    }

    // Building blocks.

    private static SceneObject InterfaceCamera(string name)
    {
        var o = new SceneObject(name);
        o.Transform.Position = new Vector3(0f, 0f, -100f);
        var camera = o.AddComponent<Camera>();
        // The mask has one bit set, for the UI layer: a layer index of 5 would give 32. Objects on
        // other layers are not drawn by this camera, which is why UiObject sets the layer.
        camera.CullingMask = 1 << Layers.NameToLayer("UI");
        camera.Depth = 10f;
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = Color.Black;
        o.AddComponent<InterfaceCamera>().NativeResolution = ScreenSize;
        return o;
    }

    /// <summary>
    /// Creates an object on the UI layer. With a null parent the local position is also the world
    /// position.
    /// </summary>
    private static SceneObject UiObject(string name, SceneObject? parent, Vector3 localPosition)
    {
        var o = new SceneObject(name) { Layer = Layers.NameToLayer("UI") };
        if (parent is not null)
            o.Transform.SetParent(parent.Transform, worldPositionStays: false);
        o.Transform.LocalPosition = localPosition;
        return o;
    }

    /// <summary>
    /// Creates a centred, wrapping label. Without a rect the box is 1200 wide and one and a half
    /// times the font size high, so size 64 gives 1200 by 96; longer texts pass their own rect.
    /// </summary>
    private static TextLabel Label(string name, SceneObject? parent, Vector3 position, string key, float size, Vector2? rect = null)
    {
        var label = UiObject(name, parent, position).AddComponent<TextLabel>();
        label.Alignment = TextAlignment.MiddleCenter;
        label.FontSize = size;
        label.RectSize = rect ?? new Vector2(1200f, size * 1.5f);
        label.EnableWordWrapping = true;
        label.Font = Resources.Load<FontAsset>("Fonts/" + LocalizedText.DefaultFont);
        // The label dresses itself for the language (font, right-to-left layout); keyed ones also take their text.
        var localized = label.SceneObject.AddComponent<LocalizedText>();
        localized.key = key;
        // An empty key marks text that code writes, so the lookup is switched off for it.
        localized.ignoreKey = key.Length == 0;
        return label;
    }

    /// <summary>
    /// Creates a button whose collider has the same 260 by 90 size as its picture, so the area that
    /// reacts is the area seen; change both together. The method is found by name on the target, so
    /// callers use nameof to let the compiler catch a rename.
    /// </summary>
    private static UiButton Button(string name, SceneObject parent, Vector3 position, SceneObject? target, string? method, string textKey)
    {
        var o = UiObject(name, parent, position);
        var backing = o.AddComponent<SlicedSprite>();
        Show(backing, GuiCollectionName, "VQZ_gui_button_green");
        backing.Dimensions = new Vector2(260f, 90f);
        o.AddComponent<BoxCollider2D>().Size = new Vector2(260f, 90f);
        var button = o.AddComponent<UiButton>();
        button.MessageTarget = target;
        button.ClickMethod = method;
        Label("Text", o, new Vector3(0f, 0f, -1f), textKey, 30f, new Vector2(240f, 80f));
        return button;
    }

    private static Sprite Logo(string name, SceneObject parent, string sprite)
    {
        var logo = UiObject(name, parent, Vector3.Zero).AddComponent<Sprite>();
        Show(logo, SpriteCollectionName, sprite);
        return logo;
    }

    // A missing collection is logged by the loader; the sprite then simply shows nothing.
    private static void Show(Sprite sprite, string collection, string name)
    {
        if (SpriteToolkit.LoadCollection(collection) is { } c)
            sprite.SetSprite(c, name);
    }
}
