/*
 * Builds the lesson overlay's object trees in code and registers their builders with Resources,
 * under paths that TutorialManager defines. Each builder creates a root, adds its main component,
 * hangs children under it and stores references to them in that component's fields. Layers tie the
 * trees together: an overlay camera draws a single layer, so the pop-up and the hands carry the
 * fit-height layer, and the header and the black sprite the fit-visible one. Child objects,
 * animators and hand graphics come from the helpers in TutorialTemplates.
 */
using System.Numerics;
using Vqz.Engine.Animation;
using Vqz.Engine.Assets;
using Vqz.Engine.Rendering;
using Vqz.Engine.Scene;
using Vqz.Engine.Text;
using Vqz.Engine.Ui;
using Vqz.Game.Core;
using Vqz.Game.Toolkit;

namespace Vqz.Game.Tutorials;

/// <summary>
/// The recipes of the lesson overlay: its two cameras (fit height and fit visible, each drawing only its own layer)
/// with the black sprite, the pop-up with its tail, the hands and the header.
/// </summary>
public static class TutorialOverlayTemplates
{
    /// <summary>
    /// Used here for the tap hand alone; the swipe hand and the arrow take their controllers from
    /// TutorialTemplates.
    /// </summary>
    public const string HandsController = "Animation/Controllers/GUI/TutorialHandsOverlay";

    /// <summary>Where the overlay cameras stand from the overlay; things at z 0 and the pop-ups' depth are in view.</summary>
    public static readonly Vector3 CameraPosition = new(0f, 0f, -1000f);

    /// <summary>
    /// Both overlay cameras get this same depth, so it does not order one of them over the other.
    /// </summary>
    public const float CameraDepth = 60f;

    /// <summary>
    /// Passes the builder methods themselves, so registering creates no objects.
    /// </summary>
    public static void Register()
    {
        Resources.RegisterTemplate(TutorialManager.TemplatePath, Overlay);
        Resources.RegisterTemplate(TutorialManager.PopupTemplatePath, Popup);
        Resources.RegisterTemplate(TutorialManager.HandsTemplatePath, Hands);
        Resources.RegisterTemplate(TutorialManager.HeaderTemplatePath, Header);
    }

    private static SceneObject Overlay()
    {
        var root = new SceneObject("TutorialManager");
        var overlay = root.AddComponent<TutorialManager>();
        overlay.cameraFitHeight = OverlayCamera(root, "CameraFitHeight", InterfaceScaleMode.FitHeight, TutorialManager.FitHeightLayer);
        overlay.cameraFitVisible = OverlayCamera(root, "CameraFitVisible", InterfaceScaleMode.FitVisible, TutorialManager.FitVisibleLayer);

        // Far behind everything the overlay shows, and large enough for any screen shape.
        var black = Child(overlay.cameraFitVisible.SceneObject, "BlackFade", new Vector3(0f, 0f, 1500f));
        var sprite = PresentationTemplates.SpriteOn(black, PresentationTemplates.GuiCollection, "popup_tint");
        // Starts fully transparent as well as inactive, so activating the object does not by
        // itself darken the screen.
        sprite.Color = new Color(0f, 0f, 0f, 0f);
        sprite.Scale = new Vector3(80f, 48f, 1f);
        var fader = black.AddComponent<SimpleSpriteFader>();
        fader._sprite = sprite;
        // Without this layer the fit-visible camera's culling mask would leave the sprite out.
        black.Layer = Layers.NameToLayer(TutorialManager.FitVisibleLayer);
        black.SetActive(false);
        overlay.blackFade = fader;
        return root;
    }

    private static InterfaceCamera OverlayCamera(SceneObject root, string name, InterfaceScaleMode mode, string layer)
    {
        var o = Child(root, name, CameraPosition);
        var camera = o.AddComponent<Camera>();
        camera.Depth = CameraDepth;
        // Clears depth but not colour, so the picture drawn by earlier cameras stays visible
        // behind the overlay.
        camera.ClearFlags = CameraClearFlags.Depth;
        camera.CullingMask = Layers.GetMask(layer);
        // Must stay beyond the black sprite, which hangs at local z 1500 under its camera; a far
        // plane nearer than that would cut it off.
        camera.FarClipPlane = 2000f;
        var toolkit = o.AddComponent<InterfaceCamera>();
        toolkit.ScaleMode = mode;
        return toolkit;
    }

    /// <summary>
    /// Starts in the Bottom layout, because TutorialPopup's tail position begins as Bottom and
    /// SetTailPosition returns early when nothing changes. A different starting place for the
    /// holder or the tail would therefore survive a request for Bottom.
    /// </summary>
    private static SceneObject Popup()
    {
        var root = new SceneObject("Tutorial_PopUp_Battle");
        var popup = root.AddComponent<TutorialPopup>();
        var anchor = Child(root, "Box", Vector3.Zero);
        popup.animator = AnimatorOn(anchor, TutorialTemplates.PopUpController);
        var holder = Child(anchor, "Holder", TutorialPopup.BottomBoxPosition);
        var backing = PresentationTemplates.SpriteOn<SlicedSprite>(Child(holder, "Backing", Vector3.Zero), PresentationTemplates.GuiCollection,
            "popup_window_bg");
        backing.Dimensions = new Vector2(380f, 170f);
        // With the origin in the lower-left corner the backing spans 0 to 380 by 0 to 170, so the
        // text at (190, 85) sits in its centre. From the Bottom holder position (-30, 60) the box
        // covers x -30 to 350 and y 60 to 230 above the marked point.
        backing.Anchor = AnchorPoint.LowerLeft;
        popup.backingSprite = backing;
        popup.messageText = PresentationTemplates.Label(Child(holder, "Text", new Vector3(190f, 85f, -1f)), new Vector2(340f, 140f), 28f,
            TextAlignment.MiddleCenter, null, Vqz.Engine.Localization.TextCategory.Tutorials);
        // The tails hang from the root and not from the holder, so moving the box leaves them in
        // place beside the marked point.
        popup.bottomTail = TailSprite(root, "BottomTail", TutorialPopup.BottomTailPosition);
        popup.sideTail = TailSprite(root, "SideTail", new Vector3(-40f, 140f, -2f));
        popup.sideTail.SceneObject.SetActive(false);
        var box = anchor.AddComponent<KeepOnScreenSprite>();
        box.holder = holder.Transform;
        box.boundsSprite = backing;
        box.padding = new Vector2(20f, 20f);
        box.useWorldCoordinates = true;
        popup.box = box;
        // Comes last because it reaches only the children that exist by now.
        root.SetLayerRecursively(Layers.NameToLayer(TutorialManager.FitHeightLayer));
        return root;
    }

    private static Sprite TailSprite(SceneObject root, string name, Vector3 at) =>
        PresentationTemplates.SpriteOn(Child(root, name, at), PresentationTemplates.GuiCollection, "tutorial_popup_tail");

    /// <summary>
    /// The hand component keeps each graphic twice, as its animator and as the scene object that
    /// carries it. The graphics are switched off through those objects, which hides sprite and
    /// animator together.
    /// </summary>
    private static SceneObject Hands()
    {
        var root = new SceneObject("Tutorial_Hands_Battle");
        var hands = root.AddComponent<TutorialHands>();
        hands.tapHandAnimator = Graphic(root, "TapHand", HandsController, "tutorial_hand_tap");
        hands.swipeHandAnimator = Graphic(root, "SwipeHand", TutorialTemplates.SwipeController, "tutorial_hand_swipe");
        hands.arrowAnimator = Graphic(root, "Arrow", TutorialTemplates.ArrowController, "tutorial_arrow");
        // The hands go on while the game is paused, as their drag does.
        hands.tapHandAnimator.UnscaledTime = true;
        hands.swipeHandAnimator.UnscaledTime = true;
        hands.arrowAnimator.UnscaledTime = true;
        hands.tapHand = hands.tapHandAnimator.SceneObject;
        hands.swipeHand = hands.swipeHandAnimator.SceneObject;
        hands.arrow = hands.arrowAnimator.SceneObject;
        hands.tapHand.SetActive(false);
        hands.swipeHand.SetActive(false);
        hands.arrow.SetActive(false);
        root.SetLayerRecursively(Layers.NameToLayer(TutorialManager.FitHeightLayer));
        return root;
    }

    /// <summary>
    /// Reuses the walkthrough's TutorialPopUp with no tails: those fields stay null, and ShowTail
    /// skips null entries. The banner holds the animator, the sprite and, as a child, the text, so
    /// the deactivation that ends the outro hides them all while the root stays active.
    /// </summary>
    private static SceneObject Header()
    {
        var root = new SceneObject("Tutorial_Header");
        var header = root.AddComponent<TutorialPopUp>();
        var banner = Child(root, "PopUp", Vector3.Zero);
        header.animator = AnimatorOn(banner, TutorialTemplates.PopUpController);
        PresentationTemplates.SpriteOn<SlicedSprite>(banner, PresentationTemplates.GuiCollection, "achievement_banner_bg").Dimensions =
            new Vector2(900f, 120f);
        header.text = PresentationTemplates.Label(Child(banner, "Text", new Vector3(0f, 0f, -1f)), new Vector2(860f, 100f), 32f,
            TextAlignment.MiddleCenter, null, Vqz.Engine.Localization.TextCategory.Tutorials);
        root.SetLayerRecursively(Layers.NameToLayer(TutorialManager.FitVisibleLayer));
        return root;
    }

    private static Animator Graphic(SceneObject root, string name, string controller, string sprite) =>
        TutorialTemplates.Graphic(root, name, controller, sprite);

    private static SceneObject Child(SceneObject parent, string name, Vector3 localPosition) =>
        TutorialTemplates.Child(parent, name, localPosition);

    private static Animator AnimatorOn(SceneObject obj, string controller) => TutorialTemplates.AnimatorOn(obj, controller);
}
