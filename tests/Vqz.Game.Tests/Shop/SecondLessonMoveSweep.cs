using System.Numerics;
using Vqz.Engine.Testing;
using Vqz.Game.Shop;
using S = Vqz.Game.Tutorials.Tutorial.Step;

namespace Vqz.Game.Tests.Shop;

/// <summary>
/// The second shop lesson, from its conversation to the check-out step's hand beside the check-out button, which a
/// tap moves on to the receipt's step. On the way the swiping hand stands beside the box in view whenever it shows.
/// </summary>
public abstract class SecondLessonMoveSweep : LessonMoveSweep
{
    /// <summary>The second walkthrough shop's road: its moves and, for each, how many frames it runs.</summary>
    protected static readonly LessonMove[] SecondShop =
    [
        new("step 14: the box comes up to view", 27),
        new("step 16: the flip to its back", 24),
        new("step 15: the flip to its front", 24),
        new("step 17: the box's way into the cart", 48, EachFrameFor: 0),
    ];

    private const string ChosenBox = "0-0-1";

    /// <summary>The second lesson, with the gesture made in one frame of one move (none for a move below 0).</summary>
    protected static void Sweep(int move, SweepGesture gesture, int frame)
    {
        player.AddCurrency(1000);
        var shop = OpenAt(S.ShopTutorial2Start, 3);
        var what = PlayRoad(SecondShop, move, gesture, frame, () => Act(shop),
            () => Walkthrough.currentStep == S.ShopTutorial2CheckOut && !shop.viewingFigure && TapHandShows,
            () => $"{(shop.viewingFigure ? "viewing" : "not viewing")} {shop.currentFigureObject?.Name ?? "no box"}, "
                + $"the holder at yaw {ShopCart.instance!.rotatingTransform!.LocalEulerAngles.Y:0}, {shop.itemsInCartCount} in the cart");

        HandBeside(Walkthrough.tutorialHand!.tapHandAnimator!, ShopUI.instance!.checkoutButton!.GetComponentInChildren<IScreenPlacement>()!, "the check-out button");
        Harness.Tap("CheckOutButton");
        Assert.True(Walkthrough.currentStep == S.ShopTutorial2Finished, $"{what}: the lesson stands at {Walkthrough.currentStep}");
    }

    private static bool SwipeHandShows => Walkthrough.tutorialHand!.swipeHandAnimator!.SceneObject.ActiveSelf;

    /// <summary>What a player does next, as the step asks; answers the move it made, if it made one.</summary>
    private static string? Act(ShopController shop)
    {
        if (TalkThroughQuickly())
            return null;
        var step = Walkthrough.currentStep;
        var viewed = shop.viewingFigure ? shop.currentFigureObject?.GetComponent<ShopToyBox>() : null;
        switch (step)
        {
            case S.ShopTutorial2ChooseNextFigure:
                Tap(ScreenOf(Box(shop, ChosenBox)));
                return Walkthrough.currentStep == step ? null : $"step {(int)step}: the box comes up to view";
            case S.ShopTutorial2SwipeToBack or S.ShopTutorial2SwipeToFront when viewed is not null:
                // The hand shows a while after the step begins, and the box turns only once at rest; a box already
                // showing the face the step asks for is left for the lesson to see.
                var yaw = ShopCart.instance!.rotatingTransform!.LocalEulerAngles.Y;
                var shown = step == S.ShopTutorial2SwipeToBack ? yaw is > 170f and < 190f : yaw < 10f;
                if (!SwipeHandShows || !shop.finishedMove || !shop.finishedRotate || shown)
                {
                    Harness.Step();
                    return null;
                }
                HandBeside(Walkthrough.tutorialHand!.swipeHandAnimator!, viewed.collider!, $"the box {viewed.spotKey} in view");
                var at = ScreenOf(ShopCart.instance.rotatingTransform.Position);
                Fling(at, at + new Vector2(step == S.ShopTutorial2SwipeToBack ? 300f : -300f, 0f));
                return shop.finishedRotate ? null : $"step {(int)step}: the flip to its {(step == S.ShopTutorial2SwipeToBack ? "back" : "front")}";
            case S.ShopTutorial2PlaceInCart when viewed is not null:
                if (!shop.finishedMove)
                {
                    Harness.Step();
                    return null;
                }
                Fling(ScreenOf(viewed), ScreenOf(viewed) + new Vector2(0f, -300f));
                return viewed.inCart ? $"step {(int)step}: the box's way into the cart" : null;
            case S.ShopTutorial2PlaceInCart or S.ShopTutorial2CheckOut when viewed is null && shop.itemsInCartCount == 0 && shop.finishedMove:
                // The gesture sent the box back to its hanger, or took it out of the cart and back: it is viewed again.
                Tap(ScreenOf(Box(shop, ChosenBox)));
                Settle();
                return null;
            case S.ShopTutorial2CheckOut when viewed is not null && shop.finishedMove:
                // A box the gesture brought up to view goes into the cart when the cart is empty, else back up.
                Fling(ScreenOf(viewed), ScreenOf(viewed) + new Vector2(0f, shop.itemsInCartCount == 0 ? -300f : 300f));
                Settle();
                return null;
            default:
                Harness.Step();
                return null;
        }
    }
}

// One class a move, so the moves' rows run side by side.

public sealed class SecondLessonMoveSweepRoadTests : SecondLessonMoveSweep
{
    [Fact]
    public void The_plain_road_makes_its_moves_in_order_and_the_hand_stands_beside_the_check_out_button() =>
        Sweep(-1, SweepGesture.Tap, 0);
}

/// <summary>A gesture in each frame of the chosen box's way up to view, in the second walkthrough shop.</summary>
public sealed class SecondShopViewMoveSweepTests : SecondLessonMoveSweep
{
    public static TheoryData<int, SweepGesture, int> Moves => Rows(SecondShop, 0);

    [Theory]
    [MemberData(nameof(Moves))]
    public void A_gesture_in_a_frame_of_the_move_leaves_the_check_out_button_beside_the_check_out_step_s_hand(int move, SweepGesture gesture, int frame) =>
        Sweep(move, gesture, frame);
}
/// <summary>A gesture in each frame of the flip to the box's back, in the second walkthrough shop.</summary>
public sealed class SecondShopFlipToBackSweepTests : SecondLessonMoveSweep
{
    public static TheoryData<int, SweepGesture, int> Moves => Rows(SecondShop, 1);

    [Theory]
    [MemberData(nameof(Moves))]
    public void A_gesture_in_a_frame_of_the_move_leaves_the_check_out_button_beside_the_check_out_step_s_hand(int move, SweepGesture gesture, int frame) =>
        Sweep(move, gesture, frame);
}
/// <summary>A gesture in each frame of the flip to the box's front, in the second walkthrough shop.</summary>
public sealed class SecondShopFlipToFrontSweepTests : SecondLessonMoveSweep
{
    public static TheoryData<int, SweepGesture, int> Moves => Rows(SecondShop, 2);

    [Theory]
    [MemberData(nameof(Moves))]
    public void A_gesture_in_a_frame_of_the_move_leaves_the_check_out_button_beside_the_check_out_step_s_hand(int move, SweepGesture gesture, int frame) =>
        Sweep(move, gesture, frame);
}
/// <summary>A gesture in each frame of the box's way into the cart, in the second walkthrough shop.</summary>
public sealed class SecondShopIntoTheCartSweepTests : SecondLessonMoveSweep
{
    public static TheoryData<int, SweepGesture, int> Moves => Rows(SecondShop, 3);

    [Theory]
    [MemberData(nameof(Moves))]
    public void A_gesture_in_a_frame_of_the_move_leaves_the_check_out_button_beside_the_check_out_step_s_hand(int move, SweepGesture gesture, int frame) =>
        Sweep(move, gesture, frame);
}
