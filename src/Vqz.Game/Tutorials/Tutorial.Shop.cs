/*
 * Runs the walkthrough's two shop lessons as routines that span many frames. SetTutorial asks
 * ShopLessonFor for a lesson, and only a lesson's first step has one; later steps just record
 * progress that the running routine reads through currentStep. A lesson sets some steps itself
 * and, for the others, loops until a SetTutorial call from outside the routine moves the step on.
 * Both lessons share the hand and the shop pop-up, which the helpers below them place. Steps are
 * marked finished together near a lesson's end, so a player who leaves earlier starts that lesson
 * again.
 */
using System.Collections;
using System.Numerics;
using Vqz.Engine.Diagnostics;
using Vqz.Engine.Localization;
using Vqz.Engine.Physics;
using Vqz.Engine.Rendering;
using Vqz.Engine.Routines;
using Vqz.Engine.Scene;
using Vqz.Engine.Tweening;
using Vqz.Engine.Ui;
using Vqz.Game.Core;
using Vqz.Game.Shop;
using Vqz.Game.Toolkit;

namespace Vqz.Game.Tutorials;

// The walkthrough's two lessons in the shop. Between their own actions the shop asks the hooks what it may do in the
// step; the lessons only set the steps the hooks do not, and point.
public sealed partial class Tutorial
{
    public const string FirstShopConversation1 = "CONVO_TUTORIALSHOP_1";
    public const string FirstShopConversation2 = "CONVO_TUTORIALSHOP_2";
    public const string FirstShopConversation3 = "CONVO_TUTORIALSHOP_3";
    public const string ReturnShopConversation = "CONVO_TUTORIALSHOPRETURN_1";
    public const string SecondRackVoice = "Audio/VO/sfx_vo_kestrix_store_tutorial1_vxq";
    public const string FindKestrixText = "FIND_A_KESTRIX_FIGURE";
    public const string ChooseNextFigureText = "CHOOSE_NEXT_FIG";
    public const string CompareFiguresText = "COMPARE_FIGS";

    /// <summary>The tint of the receipt's buttons while the second lesson keeps them inert.</summary>
    public static readonly Color GreyedButtonTint = new(0.6f, 0.6f, 0.6f, 1f);

    /// <summary>
    /// Mapping a later step here to the lesson already running would make SetTutorial stop and
    /// restart that lesson from inside itself. Calling the iterator method only builds the routine;
    /// its body first runs when the routine is stepped. The name must be the lesson's own, since
    /// StopRoutine finds the running copy by it.
    /// </summary>
    private (string name, IEnumerator lesson)? ShopLessonFor(Step step) => step switch
    {
        Step.ShopTutorialPart1 => (nameof(ShopSwipeTutorial), ShopSwipeTutorial()),
        Step.ShopTutorial2Start => (nameof(SecondShopTutorial), SecondShopTutorial()),
        _ => null,
    };

    /// <summary>
    /// Looked up afresh at each use, because the shop can go away between two frames of a lesson;
    /// hence the null checks after every wait.
    /// </summary>
    private static ShopUI? Ui => ShopUI.instance;

    private static ShopController? Shop => ShopController.instance;

    private IEnumerator ShopSwipeTutorial()
    {
        // Without the shop there is nothing to teach: the step waits as it is.
        if (Shop is null)
            yield break;
        Ui?.homeButton?.SetActive(false);
        Ui?.retryButton?.SetActive(false);
        yield return ShopConversation(FirstShopConversation1);

        SetTutorial(Step.ShopTutorialPart2);
        SwipeHand(new Vector3(0f, 0f, 0f), mirrored: true);
        var voicePlayed = false;
        while (true)
        {
            // A missing shop counts as rack 0, which matches neither test below, so the lesson
            // keeps waiting.
            var rack = Shop?.CurrentRack ?? 0;
            if (rack == 1 && !voicePlayed)
            {
                // Set once and never cleared, so swiping back to rack 1 does not repeat the line.
                voicePlayed = true;
                AudioManager.instance?.PlayClipFromResources(SecondRackVoice, AudioManager.VOICEOVER_GROUP);
                S.Reported?.Invoke("the second rack's voice line plays");
            }
            // Reaching rack 2 is not enough while the press is held: a player still dragging there
            // stays in the loop until release, and only then does the conversation start.
            if (rack == 2 && !InputHelper.GetButton(this, 0))
                break;
            yield return null;
        }
        tutorialHand?.HideAllAnimators();
        SetTutorial(Step.ShopTutorialPart3);
        yield return ShopConversation(FirstShopConversation2);

        SetTutorial(Step.ShopTutorialPart4);
        var swipeLeft = false;
        SwipeHand(new Vector3(45f, -20f, 0f), mirrored: false);
        HangShopPopUp(tutorialPopUpShop, FindKestrixText, new Vector3(0f, -100f, 10f), 0.7f);
        while (currentStep == Step.ShopTutorialPart4)
        {
            // Near the end of each swipe the hand changes sides: it starts at x 45, goes to -45
            // mirrored on the first change, then back to 45, until the step moves on.
            if (tutorialHand?.swipeHandAnimator is { } swipe && swipe.GetCurrentStateInfo(0).NormalizedTime > 0.98f)
            {
                swipeLeft = !swipeLeft;
                if (swipeLeft)
                    SwipeHand(new Vector3(-45f, 75f, 0f), mirrored: true);
                else
                    SwipeHand(new Vector3(45f, -20f, 0f), mirrored: false);
            }
            yield return null;
        }
        tutorialHand?.HideAllAnimators();
        // If the step has already gone past part 5, this loop falls straight through; the pop-up
        // stays up until it ends.
        while (currentStep == Step.ShopTutorialPart5)
            yield return null;

        tutorialPopUpShop?.PlayOutro();
        Ui?.ShowCinemaBars(1f);
        var cart = ShopCart.instance;
        // Kept so that the camera can return to this exact place after the pick step; the zero
        // fallback is never moved to, as both camera moves require a camera.
        var cameraAt = cart?.camera?.Transform.LocalPosition ?? Vector3.Zero;
        if (cart?.camera is { } camera)
            Tweens.MoveLocal(camera.Transform, cameraAt with { Z = -10f }, 1f);
        if (cart is not null)
            Tweens.Move(cart.Transform, cart.Transform.Position with { X = 0f }, 0.5f);
        // Lets the one-second camera move and the half-second cart move end before the hand is
        // placed, because its position is projected through that camera.
        yield return new WaitForSeconds(1f);
        var pointing = PointAtAskedKestrixBox();
        if (pointing)
            tutorialHand?.PlayTapHand();
        else
            Log.Warning($"The shop \"{ShopController.shopDef?.name}\" shows no Kestrix box for the walkthrough's pick step; its hand waits for one.", this);
        while (currentStep == Step.ShopTutorialPart6)
        {
            // The step can change during this wait, so it is tested again before the hand is
            // touched.
            yield return null;
            // A box knocked down in front of the one pointed at, or fallen away from another, moves the hand.
            if (currentStep == Step.ShopTutorialPart6 && PointAtAskedKestrixBox() && !pointing)
            {
                // The placing call stands before the !pointing test, so the hand is repositioned
                // every frame while the tap animation starts only on the first success. Swapping
                // the two would freeze the hand at its first box.
                pointing = true;
                tutorialHand?.PlayTapHand();
            }
        }

        tutorialHand?.HideAllAnimators();
        Ui?.HideCinemaBars(1f);
        if (cart?.camera is { } back)
            Tweens.MoveLocal(back.Transform, cameraAt, 1f);
        while (currentStep == Step.ShopTutorialPart7)
            yield return null;

        yield return ShopConversation(FirstShopConversation3);
        // Marks all eight steps, 3 to 10, before the scene changes, so that the next scene's
        // resume finds them finished and goes on to step 11.
        for (var step = Step.ShopTutorialPart1; step <= Step.ShopTutorialPart8; step++)
            CompleteStep(step);
        LoadingScreenCover.LoadScene(InitController.CitySceneName, true);
    }

    private IEnumerator SecondShopTutorial()
    {
        // Without the shop there is nothing to teach: the step waits as it is.
        if (Shop is null)
            yield break;
        Ui?.homeButton?.SetActive(false);
        Ui?.retryButton?.SetActive(false);
        yield return new WaitForSeconds(0.5f);
        yield return ShopConversation(ReturnShopConversation);

        Player.instance.SetTrigger(BattleTutorialsTrigger);
        SetTutorial(Step.ShopTutorial2ChooseNextFigure);
        // Held in a local because the property makes a new pop-up when the kept one is destroyed;
        // the outro must go to the one hung here.
        var cityPopUp = tutorialPopUp;
        HangShopPopUp(cityPopUp, ChooseNextFigureText, new Vector3(0f, -215f, 10f), 0.8f);
        while (currentStep == Step.ShopTutorial2ChooseNextFigure)
            yield return null;

        cityPopUp?.PlayOutro();
        Ui?.HideBuyButton();
        Ui?.HideCheckOutButton();
        yield return new WaitForSeconds(0.3f);
        Ui?.HideBuyButton();
        yield return new WaitForSeconds(0.5f);

        var compare = tutorialPopUpShop;
        SwipeHand(new Vector3(51f, -80f, -20f), mirrored: true);
        HangShopPopUp(compare, CompareFiguresText, new Vector3(0f, -100f, 10f), 0.7f, arabicLineWrapHeader);
        compare?.PlayIntro();
        // Waits for the back of the box, within 10 degrees either side of 180: a yaw of 175 ends
        // the wait, 165 does not.
        while (!ViewedBoxTurned(static yaw => yaw is > 170f and < 190f))
            yield return null;

        SetTutorial(Step.ShopTutorial2SwipeToFront);
        tutorialHand?.HideAllAnimators();
        yield return new WaitForSeconds(1f);
        SwipeHand(new Vector3(51f, -80f, -20f), mirrored: true);
        while (!ViewedBoxTurned(static yaw => yaw is > -10f and < 10f))
            yield return null;

        SetTutorial(Step.ShopTutorial2PlaceInCart);
        tutorialHand?.HideAllAnimators();
        Ui?.DisplayBuyButton();
        // The pattern also fails on a missing shop, figure or box component, so each of these
        // keeps the lesson waiting rather than ending the step.
        while (Shop?.currentFigureObject?.GetComponent<ShopToyBox>() is not { inCart: true })
            yield return null;

        SetTutorial(Step.ShopTutorial2CheckOut);
        tutorialHand?.HideAllAnimators();
        compare?.PlayOutro();
        yield return new WaitForSeconds(0.2f);
        Ui?.DisplayCheckOutButton();
        if (Ui?.checkoutButton is { } checkout)
        {
            var at = checkout.Transform.Position;
            PlaceShopHand(new Vector3(at.X, at.Y + 84f, -20f), mirrored: false);
        }
        while (currentStep == Step.ShopTutorial2CheckOut)
        {
            var shop = Shop;
            var viewed = shop?.currentFigureObject?.GetComponent<ShopToyBox>();
            // Checked every frame, so the hand returns as soon as the reason to hide it is gone. A
            // total of 0 still shows the hand when the viewed box itself is marked as in the cart.
            // The null test must come first, as the later ones read the shop.
            if (shop is null || shop.viewingFigure || (shop.TotalInCart() == 0 && viewed is not { inCart: true }))
                tutorialHand?.HideAllAnimators();
            else
                tutorialHand?.PlayTapHand();
            yield return null;
        }

        tutorialHand?.HideAllAnimators();
        // Covers all seven steps, 13 to 19, including the swipe to the back, which this lesson
        // does not set. It comes before the receipt loop because that loop has no end.
        for (var step = Step.ShopTutorial2Start; step <= Step.ShopTutorial2Finished; step++)
            CompleteStep(step);
        GreyOut(Ui?.receiptContinueButton);
        GreyOut(Ui?.receiptTowerButton);
        S.Reported?.Invoke("the receipt's continue and tower buttons are greyed");

        var pointed = false;
        // Has no exit, so once here the lesson never reports itself finished; it runs until its
        // routine is stopped.
        while (true)
        {
            var receiptShowing = Ui?.receiptGroup is { ActiveInHierarchy: true };
            if (receiptShowing && !pointed && tutorialHand is { } hand)
            {
                // The arrow is placed and started once, when the receipt first shows; after that
                // the hand's object is only switched on and off with the receipt.
                pointed = true;
                var home = Ui?.homeButton?.Transform.Position ?? Vector3.Zero;
                hand.Transform.Position = new Vector3(home.X + 10f, home.Y - 50f, -105f);
                hand.Transform.LocalEulerAngles = new Vector3(0f, 0f, 180f);
                hand.PlayArrowBounce();
                S.Reported?.Invoke("the arrow points at the way out");
            }
            if (pointed && tutorialHand is { } follower && follower.SceneObject.ActiveSelf != receiptShowing)
                follower.SceneObject.SetActive(receiptShowing);
            yield return null;
        }
    }

    /// <summary>A shop conversation, waited for to its end.</summary>
    private static IEnumerator ShopConversation(string name)
    {
        // Without a shop this ends at once and the calling lesson carries on as if the
        // conversation were over.
        if (Shop is { } shop)
            yield return shop.PlayDialogue(name);
    }

    /// <summary>The viewed box's holder is turned to a yaw (as the engine reports it, 0 to 360) the test accepts.</summary>
    private static bool ViewedBoxTurned(Func<float, bool> accepts) =>
        Shop?.currentFigureObject is { IsDestroyed: false } viewed && viewed.Transform.Parent is { } holder
        && accepts(holder.LocalEulerAngles.Y);

    private void SwipeHand(Vector3 at, bool mirrored)
    {
        PlaceShopHand(at, mirrored);
        tutorialHand?.PlaySwipeHandFigureShop();
    }

    /// <summary>
    /// The pick step's tapping hand over the middle of the Kestrix box it takes, wherever this shop hangs that box:
    /// the first Kestrix box on screen that a tap at its middle reaches (another box may hang in front of one).
    /// </summary>
    private bool PointAtAskedKestrixBox()
    {
        if (Shop is not { } shop || ShopCart.instance?.camera is not { } camera || Ui?.uiCamera is not { } ui || tutorialHand is null)
            return false;
        Vector3? seen = null;
        foreach (var box in shop.allFigures)
        {
            if (box.charDef?.characterName != Kestrix || box.collider is not { IsActiveAndEnabled: true } collider)
                continue;
            var screen = camera.WorldToScreenPoint(collider.Bounds.Center);
            var point = new Vector2(screen.X, screen.Y);
            // A depth of zero or less means the box is not in front of the camera, where its
            // screen point would be meaningless.
            if (screen.Z <= 0f || !camera.ContainsScreenPoint(point))
                continue;
            // Remembers the first box on screen as a fallback. If box A is covered and box B is
            // clear, A is noted and B then replaces it; if only A is on screen, the hand points at
            // A although a tap there hits something else.
            seen ??= screen;
            if (PhysicsWorld.Raycast(camera.ScreenPointToRay(point), out var hit) && ReferenceEquals(hit.SceneObject, box.SceneObject))
            {
                seen = screen;
                break;
            }
        }
        // On failure the hand is left where it was, so callers must not take false to mean it is
        // hidden.
        if (seen is not { } at)
            return false;
        // The point passes from the cart camera's screen to the UI camera's world; the resulting
        // depth is replaced by 0 to keep the hand on one plane.
        PlaceShopHand(ui.ScreenToWorldPoint(at) with { Z = 0f }, mirrored: true);
        return true;
    }

    private void PlaceShopHand(Vector3 at, bool mirrored)
    {
        if (tutorialHand is not { } hand)
            return;
        hand.Transform.Position = at;
        // The whole scale is written each time, so an unmirrored placement also undoes an earlier
        // mirroring.
        hand.Transform.LocalScale = new Vector3(mirrored ? -1f : 1f, 1f, 1f);
    }

    /// <summary>A pop-up under the shop's upper-centre anchor with its text; it shows as made, no intro played.</summary>
    private static void HangShopPopUp(TutorialPopUp? popUp, string key, Vector3 localPosition, float scale, int? headerWrap = null)
    {
        if (popUp is null)
            return;
        S.Reported?.Invoke($"text {key}");
        popUp.SetText(headerWrap is { } wrap ? Localizer.Get(key, TextCategory.Tutorials, wrap, 0) : Text(popUp, key));
        // The parent is set first because the position and scale that follow are relative to it.
        popUp.Transform.SetParent(Ui?.AnchorUpperCenter, worldPositionStays: false);
        popUp.Transform.LocalPosition = localPosition;
        popUp.Transform.LocalScale = new Vector3(scale, scale, 1f);
    }

    /// <summary>The button takes no touches and every sprite under it is greyed.</summary>
    private static void GreyOut(SceneObject? button)
    {
        if (button is null)
            return;
        // Inactive children are included because the receipt may not be showing yet when its
        // buttons are greyed; parts switched on later would otherwise still take touches.
        foreach (var collider in button.GetComponentsInChildren<Collider>(includeInactive: true))
            collider.Enabled = false;
        foreach (var collider in button.GetComponentsInChildren<Collider2D>(includeInactive: true))
            collider.Enabled = false;
        foreach (var sprite in button.GetComponentsInChildren<Sprite>(includeInactive: true))
            sprite.Color = GreyedButtonTint;
    }
}
