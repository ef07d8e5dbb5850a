/*
 * Builds the walkthrough's pop-ups and pointing hand in code and registers their builders with
 * Resources. PopUp serves both the plain and the shop version, which differ in name and size;
 * Hands assembles three animated graphics under one TutorialHand. Both go through the small
 * helpers at the end, which the overlay's templates share, so a change there affects both sets.
 */
using System.Numerics;
using Vqz.Engine.Animation;
using Vqz.Engine.Assets;
using Vqz.Engine.Scene;
using Vqz.Engine.Text;
using Vqz.Game.Core;
using Vqz.Game.Toolkit;

namespace Vqz.Game.Tutorials;

/// <summary>
/// The recipes of the walkthrough's pop-ups and pointing hand. A pop-up shows from its creation, in its intro state,
/// so a lesson may set its text without playing the intro; the hand starts with none of its three graphics showing.
/// </summary>
public static class TutorialTemplates
{
    public const string PopUpController = "Animation/Controllers/GUI/TutorialPopUp";
    public const string TapController = "Animation/Controllers/GUI/TutorialHandTap";
    public const string SwipeController = "Animation/Controllers/GUI/TutorialHandSwipe";
    public const string ArrowController = "Animation/Controllers/GUI/TutorialHandArrow";

    public static void Register()
    {
        Resources.RegisterTemplate(TutorialPopUp.TemplatePath, static () => PopUp("Tutorial_PopUp", new Vector2(300f, 180f)));
        Resources.RegisterTemplate(TutorialPopUp.ShopTemplatePath, static () => PopUp("Tutorial_PopUp_Shop", new Vector2(420f, 160f)));
        Resources.RegisterTemplate(TutorialHand.TemplatePath, Hands);
    }

    /// <summary>
    /// Lays everything out from the size. The bubble is a child of the root because the outro ends
    /// by deactivating the animator's object: sprite, text and tails vanish while the TutorialPopUp
    /// on the root stays active.
    /// </summary>
    private static SceneObject PopUp(string name, Vector2 size)
    {
        var root = new SceneObject(name);
        var popUp = root.AddComponent<TutorialPopUp>();
        var bubble = Child(root, "PopUp", Vector3.Zero);
        popUp.animator = AnimatorOn(bubble, PopUpController);
        var back = PresentationTemplates.SpriteOn(bubble, PresentationTemplates.GuiCollection, "tutorial_popup_bubble");
        // The scale is relative to 300 by 180, the plain pop-up's size, which gives exactly 1; the
        // shop's 420 by 160 gives 1.4 and about 0.89.
        back.Scale = new Vector3(size.X / 300f, size.Y / 180f, 1f);
        popUp.text = PresentationTemplates.Label(Child(bubble, "Text", new Vector3(0f, 0f, -1f)), size - new Vector2(40f, 30f), 30f,
            TextAlignment.MiddleCenter, null, Vqz.Engine.Localization.TextCategory.Tutorials);
        // Tails sit 30 in from the side and 15 beyond the edge: at 300 by 180 this one lands at
        // (-120, -105).
        popUp.tailBottomLeft = Tail(bubble, "TailBottomLeft", new Vector3(-size.X / 2f + 30f, -size.Y / 2f - 15f, 0f));
        popUp.tailBottomRight = Tail(bubble, "TailBottomRight", new Vector3(size.X / 2f - 30f, -size.Y / 2f - 15f, 0f));
        popUp.tailTopRight = Tail(bubble, "TailTopRight", new Vector3(size.X / 2f - 30f, size.Y / 2f + 15f, 0f));
        // Leaves only the bottom-left tail showing, which matches the default targetTailType.
        popUp.tailBottomRight.SetActive(false);
        popUp.tailTopRight.SetActive(false);
        root.SetLayerRecursively(Layers.NameToLayer(GameLayers.UI));
        return root;
    }

    private static SceneObject Tail(SceneObject bubble, string name, Vector3 at)
    {
        var tail = Child(bubble, name, at);
        PresentationTemplates.SpriteOn(tail, PresentationTemplates.GuiCollection, "tutorial_popup_tail");
        return tail;
    }

    private static SceneObject Hands()
    {
        var root = new SceneObject("Tutorial_Hands");
        var hand = root.AddComponent<TutorialHand>();
        hand.tapHandAnimator = Graphic(root, "TapHand", TapController, "tutorial_hand_tap");
        hand.swipeHandAnimator = Graphic(root, "SwipeHand", SwipeController, "tutorial_hand_swipe");
        hand.arrowAnimator = Graphic(root, "Arrow", ArrowController, "tutorial_arrow");
        // Has to follow the three assignments, since the hand can hide only the graphics it
        // already holds.
        hand.HideAllAnimators();
        root.SetLayerRecursively(Layers.NameToLayer(GameLayers.UI));
        return root;
    }

    /// <summary>
    /// Sprite and animator share one object, so callers can show or hide the graphic through the
    /// returned animator's SceneObject.
    /// </summary>
    internal static Animator Graphic(SceneObject root, string name, string controller, string sprite)
    {
        var o = Child(root, name, Vector3.Zero);
        PresentationTemplates.SpriteOn(o, PresentationTemplates.GuiCollection, sprite);
        return AnimatorOn(o, controller);
    }

    internal static SceneObject Child(SceneObject parent, string name, Vector3 localPosition)
    {
        var child = new SceneObject(name);
        // Parented first, so the position set next is measured in the parent's space.
        child.Transform.SetParent(parent.Transform, worldPositionStays: false);
        child.Transform.LocalPosition = localPosition;
        return child;
    }

    internal static Animator AnimatorOn(SceneObject obj, string controller)
    {
        var animator = obj.AddComponent<Animator>();
        animator.Controller = Resources.Load<AnimatorController>(controller);
        return animator;
    }
}
