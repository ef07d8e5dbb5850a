using System.Numerics;
using Vqz.Engine.Scene;
using Vqz.Engine.Testing;
using Vqz.Game.Core;
using Vqz.Game.Shop;
using Vqz.Game.Tutorials;
using S = Vqz.Game.Tutorials.Tutorial.Step;

namespace Vqz.Game.Tests.Shop;

/// <summary>The walkthrough's two shop lessons, played with gestures as a player would.</summary>
public sealed class ShopWalkthroughLessonTests : ShopLessonRoad
{
    private readonly List<string> said = [];

    public ShopWalkthroughLessonTests() => Tutorial.Reported += said.Add;

    private static ShopUI Ui => ShopUI.instance!;

    /// <summary>The Kestrix box bought in the pick step opened on its reveal, and "next" pressed.</summary>
    private static void OpenTheRevealedBox(ShopController shop)
    {
        Harness.RunUntil(() => shop.figureReveal!.waitToOpenBox, what: "the Kestrix box waiting for its tap");
        Tap(new Vector2(960f, 540f));
        Harness.RunFor(3f);
        Harness.Tap("RevealNextButton");
        Assert.Equal(S.ShopTutorialPart8, Walkthrough.currentStep);
        Harness.RunFor(1.5f);
    }

    /// <summary>The closing conversation finishes the lesson's steps, and the city resumes at the first battle.</summary>
    private static void ClosesAndLoadsTheCityAtTheFirstBattle()
    {
        TalkThrough();
        for (var step = S.ShopTutorialPart1; step <= S.ShopTutorialPart8; step++)
            Assert.Equal(1, SaveUtility.GetInt(Tutorial.CompletionKey(step)));
        Harness.RunUntil(() => SceneManager.ActiveSceneName == InitController.CitySceneName && Tutorial.instance is { cityScene: true },
            1200, what: "the city to load");
        Harness.RunUntil(() => Tutorial.instance!.currentStep != S.None, 600, what: "the city's walkthrough to resume");
        Harness.RunFor(1f);
        Assert.Equal(S.CityBattleDuskelle, Tutorial.instance!.currentStep);
    }

    [Fact]
    public void The_first_visit_teaches_the_racks_and_the_tosses_buys_kestrix_without_payment_and_loads_the_city_at_step_11()
    {
        var shop = OpenAt(S.ShopTutorialPart1, 2);
        Assert.False(Ui.homeButton!.ActiveSelf);
        Assert.False(Ui.retryButton!.ActiveSelf);
        TalkThrough();
        Assert.Equal(S.ShopTutorialPart2, Walkthrough.currentStep);

        // Back and forth over rack 1: its voice line plays once.
        SwipeTo(shop, 1);
        SwipeTo(shop, 0);
        SwipeTo(shop, 1);
        Assert.Equal(S.ShopTutorialPart2, Walkthrough.currentStep);
        SwipeTo(shop, 2);
        Settle(0.3f);
        Assert.Single(said, l => l == "the second rack's voice line plays");
        Assert.Equal(S.ShopTutorialPart3, Walkthrough.currentStep);
        TalkThrough();

        Assert.Equal(S.ShopTutorialPart4, Walkthrough.currentStep);
        Assert.Contains("text FIND_A_KESTRIX_FIGURE", said);
        Assert.Same(Ui.AnchorUpperCenter, Walkthrough.tutorialPopUpShop!.Transform.Parent);
        // Any flick ends the step; Glimmora's, asked again in the next step, stays on its hanger before Duskelle's.
        var glimmora = Kind(shop, "Glimmora");
        Toss(glimmora);
        Settle();
        Assert.Equal(S.ShopTutorialPart5, Walkthrough.currentStep);
        Assert.NotNull(glimmora.hingeJoint);
        SwipeTo(shop, 1);
        Toss(Kind(shop, "Duskelle"));
        Settle();
        SwipeTo(shop, 2);
        Toss(glimmora);
        Settle(1.5f);
        Assert.Null(glimmora.hingeJoint);
        Assert.Equal(S.ShopTutorialPart6, Walkthrough.currentStep);
        Assert.Equal(0f, ShopCart.instance!.Transform.Position.X, 3);
        Assert.Equal(-10f, ShopCart.instance.camera!.Transform.LocalPosition.Z, 3);

        var kestrix = Kind(shop, "Kestrix");
        var coins = player.currency;
        Tap(ScreenOf(kestrix));
        Assert.Equal(S.ShopTutorialPart7, Walkthrough.currentStep);
        OpenTheRevealedBox(shop);
        Assert.False(shop.figureReveal!.SceneObject.ActiveSelf);
        Assert.False(Ui.receiptGroup!.ActiveSelf);
        Assert.Equal(coins, player.currency);
        Assert.Equal(-9f, ShopCart.instance.camera.Transform.LocalPosition.Z, 3);

        ClosesAndLoadsTheCityAtTheFirstBattle();
    }

    /// <summary>
    /// A tap beside the boxes the given frames after Glimmora's toss, while the lesson slides the rig back to rack 0
    /// (0.5 s) and moves its camera in (1 s): the hand shows beside the Kestrix box, and a tap on it moves the lesson on.
    /// </summary>
    [Theory]
    [InlineData(2, 0)]
    [InlineData(2, 6)]
    [InlineData(2, 12)]
    [InlineData(2, 24)]
    [InlineData(2, 29)]
    [InlineData(2, 45)]
    [InlineData(DaylightToys, 12)]
    public void A_tap_while_the_pick_step_slides_the_rig_back_leaves_the_kestrix_box_beside_the_hand(int shopUid, int frames)
    {
        var shop = AtThePickStep(shopUid);
        Harness.Step(frames);
        Tap(new Vector2(960f, 540f));
        Harness.RunUntil(() => TapHandShows, 120, what: "the tapping hand");

        Assert.Equal(0f, Rig.Position.X, 3);
        var kestrix = AskedForKestrix(shop);
        HandPointsAt(kestrix);
        TapTheBox(kestrix);
        Assert.Equal(S.ShopTutorialPart7, Walkthrough.currentStep);
        Assert.True(kestrix.inCart);
    }

    /// <summary>
    /// In every shop the first lesson may run in, the pick step's hand stands over a Kestrix box: a tap at the
    /// middle of the hand's picture reaches that box, and the step takes it.
    /// </summary>
    [Theory]
    [InlineData(2)]
    [InlineData(DaylightToys)]
    [InlineData(NightOwlToys)]
    public void A_tap_where_the_pick_step_s_hand_shows_takes_the_kestrix_box_in_every_shop(int shopUid)
    {
        var shop = AtThePickStep(shopUid);
        Harness.RunUntil(() => TapHandShows, 300, what: "the tapping hand");
        Harness.RunFor(0.5f);
        var hand = OnScreen(Walkthrough.tutorialHand!.tapHandAnimator!);
        var middle = new Vector2(hand.X + (hand.Z / 2f), hand.Y + (hand.W / 2f));

        Tap(middle);

        Assert.True(Walkthrough.currentStep == S.ShopTutorialPart7,
            $"the hand at {hand} on screen; the boxes there: {string.Join(", ", shop.allFigures.Where(b => b.collider!.TryGetScreenRect(out var r) && r.X <= middle.X && middle.X <= r.X + r.Z && r.Y <= middle.Y && middle.Y <= r.Y + r.W).Select(b => $"{b.spotKey} {b.charDef?.characterName}"))}");
        Assert.Contains(shop.allFigures, b => b.inCart && b.charDef?.characterName == Tutorial.Kestrix);
    }

    [Fact]
    public void A_first_visit_left_before_its_end_runs_its_whole_lesson_again_on_the_next_visit()
    {
        var shop = OpenAt(S.ShopTutorialPart1, 2);
        TalkThrough();
        SwipeTo(shop, 2);
        Settle(0.3f);
        Assert.Equal(S.ShopTutorialPart3, Walkthrough.currentStep);

        OpenShop(2);
        Assert.Equal(S.ShopTutorialPart1, Walkthrough.currentStep);
        Assert.Equal(2, said.Count(l => l == "lesson ShopSwipeTutorial starts"));
    }

    [Fact]
    public void The_second_visit_views_turns_buys_and_checks_out_a_box_greys_the_receipt_and_leaves_for_the_city_at_step_20()
    {
        player.AddCurrency(1000);
        var shop = OpenAt(S.ShopTutorial2Start, 3);
        Assert.False(Ui.homeButton!.ActiveSelf);
        TalkThrough();
        Assert.Equal(S.ShopTutorial2ChooseNextFigure, Walkthrough.currentStep);
        Assert.True(player.HasTriggered(Tutorial.BattleTutorialsTrigger));
        Assert.Same(Ui.AnchorUpperCenter, Walkthrough.tutorialPopUp!.Transform.Parent);

        var box = ViewBox(shop, "0-0-1");
        Assert.Equal(S.ShopTutorial2SwipeToBack, Walkthrough.currentStep);
        Settle(0.5f);
        Assert.Contains("text COMPARE_FIGS", said);
        Assert.False(Ui.buyButton!.ActiveSelf);
        var pivot = ShopCart.instance!.rotatingTransform!;
        var at = ScreenOf(pivot.Position);
        Fling(at, at + new Vector2(300f, 0f));
        Settle(0.6f);
        Assert.Equal(S.ShopTutorial2SwipeToFront, Walkthrough.currentStep);

        // Nearly round but short of the front: 355 degrees does not count.
        Settle(1.2f);
        pivot.LocalEulerAngles = new Vector3(0f, 355f, 0f);
        Settle(0.1f);
        Assert.Equal(S.ShopTutorial2SwipeToFront, Walkthrough.currentStep);
        pivot.LocalEulerAngles = new Vector3(0f, 180f, 0f);
        Fling(at, at + new Vector2(-300f, 0f));
        Settle(0.6f);
        Assert.Equal(S.ShopTutorial2PlaceInCart, Walkthrough.currentStep);
        Assert.True(Ui.buyButton.ActiveSelf);

        Fling(ScreenOf(box), ScreenOf(box) + new Vector2(0f, -300f));
        Settle();
        Assert.True(box.inCart);
        Assert.Equal(S.ShopTutorial2CheckOut, Walkthrough.currentStep);
        Settle(0.5f);
        Assert.True(TapHandShows);
        // While a box is in view the hand keeps away from the check-out button.
        var chip = ViewBox(shop, "0-1-1");
        Assert.False(TapHandShows);
        Fling(ScreenOf(chip), ScreenOf(chip) + new Vector2(0f, 300f));
        Settle();
        Assert.True(TapHandShows);

        Harness.Tap("CheckOutButton");
        Assert.Equal(S.ShopTutorial2Finished, Walkthrough.currentStep);
        Harness.RunUntil(() => shop.figureReveal!.waitToOpenBox, what: "the bought box waiting for its tap");
        Tap(new Vector2(960f, 540f));
        Harness.RunFor(3f);
        Harness.Tap("RevealNextButton");
        Harness.RunFor(1.5f);
        Assert.True(Ui.receiptGroup!.ActiveSelf);
        for (var step = S.ShopTutorial2Start; step <= S.ShopTutorial2Finished; step++)
            Assert.Equal(1, SaveUtility.GetInt(Tutorial.CompletionKey(step)));
        foreach (var button in new[] { Ui.receiptContinueButton!, Ui.receiptTowerButton! })
        {
            Assert.All(button.GetComponentsInChildren<Vqz.Engine.Physics.Collider2D>(includeInactive: true), c => Assert.False(c.Enabled));
            Assert.All(button.GetComponentsInChildren<Vqz.Engine.Ui.Sprite>(includeInactive: true), sp => Assert.Equal(Tutorial.GreyedButtonTint, sp.Color));
        }
        Assert.True(Walkthrough.tutorialHand!.SceneObject.ActiveSelf);
        Assert.True(Walkthrough.tutorialHand.arrowAnimator!.SceneObject.ActiveSelf);

        // Neither the greyed continue button nor a tap behind the receipt dismisses it.
        var continueAt = Ui.uiCamera!.WorldToScreenPoint(Ui.receiptContinueButton!.Transform.Position);
        Tap(new Vector2(continueAt.X, continueAt.Y));
        Tap(new Vector2(960f, 1000f));
        Settle(0.5f);
        Assert.True(Ui.receiptGroup.ActiveSelf);

        Harness.Tap("ReceiptExitButton");
        Harness.RunUntil(() => SceneManager.ActiveSceneName == InitController.CitySceneName && Tutorial.instance is { cityScene: true },
            1200, what: "the city to load");
        Harness.RunFor(1f);
        Assert.Equal(S.CityTutorialViewMapStart, Tutorial.instance!.currentStep);
    }

    /// <summary>
    /// The glass-cased box is tapped from rack 1 or from its own rack 2, and the given frames later tapped twice where
    /// it then shows: while it comes out to view, the first of those taps is a refused purchase (1000 coins, the box
    /// costs 1500). Then a tap on the box wherever a view left it.
    /// </summary>
    public static TheoryData<int, int> GlassTaps => new()
    {
        { 1, 0 }, { 1, 3 }, { 1, 6 }, { 1, 8 }, { 1, 10 }, { 1, 12 }, { 1, 15 }, { 1, 20 }, { 1, 30 },
        { 2, 0 }, { 2, 3 }, { 2, 6 }, { 2, 10 },
    };

    [Theory]
    [MemberData(nameof(GlassTaps))]
    public void In_the_toss_step_every_view_of_the_glass_cased_box_has_a_way_back_and_the_lesson_goes_on(int fromRack, int frames)
    {
        var shop = AtTheTossStep(DaylightToys);
        SwipeTo(shop, fromRack);
        var box = shop.allFigures.Single(b => b.underGlass);
        var camera = ShopCart.instance!.camera!.Transform;

        TapThenTwiceWhereItShows(box, frames);
        if (shop.viewingFigure)
        {
            // Whichever view the taps left, the box in it takes the tap that puts it back.
            Assert.True(Vqz.Engine.Physics.PhysicsWorld.Raycast(Vqz.Engine.Rendering.Camera.Main!.ScreenPointToRay(ScreenOf(box)), out var hit)
                && hit.SceneObject == box.SceneObject, $"a tap on the viewed box reaches {(hit.SceneObject?.Name ?? "nothing")}");
            Tap(ScreenOf(box));
            Settle(2f);
        }

        Assert.False(shop.viewingFigure);
        Assert.False(box.inCart);
        Assert.False(box.moving);
        Assert.NotNull(box.hingeJoint);
        Near(box.shelfPosition, box.Transform.Position);
        Assert.Equal(ShopCart.instance.mainCameraPostion!.LocalPosition, camera.LocalPosition);
        // The lesson goes on: Glimmora's box, after Duskelle's, gives the pick step.
        SwipeTo(shop, 1);
        Toss(Kind(shop, Tutorial.Glimmora));
        Settle(1.5f);
        Assert.Equal(S.ShopTutorialPart6, Walkthrough.currentStep);
    }

    [Fact]
    public void In_the_toss_step_a_tap_on_the_glass_cased_box_in_view_buys_nothing_and_leaves_the_view_even_with_coins_enough()
    {
        player.AddCurrency(5000);
        var shop = AtTheTossStep(DaylightToys);
        SwipeTo(shop, 2);
        var box = shop.allFigures.Single(b => b.underGlass);
        Tap(ScreenOf(box));
        Settle();
        Assert.True(shop.viewingFigure);
        Assert.False(box.viewing);

        Tap(ScreenOf(box));
        Settle();

        Assert.False(box.inCart);
        Assert.Equal(0, shop.itemsInCartCount);
        Assert.False(shop.viewingFigure);
        Assert.Equal(ShopCart.instance!.mainCameraPostion!.LocalPosition, ShopCart.instance.camera!.Transform.LocalPosition);
        Assert.Equal(S.ShopTutorialPart5, Walkthrough.currentStep);
    }

    [Fact]
    public void The_first_lesson_can_be_finished_in_daylight_toys_on_its_stock_and_loads_the_city_at_step_11()
    {
        var shop = AtTheTossStep(DaylightToys);
        Toss(Kind(shop, Tutorial.Glimmora));
        Settle(1.5f);
        Assert.Equal(S.ShopTutorialPart6, Walkthrough.currentStep);
        Assert.Equal(0f, ShopCart.instance!.Transform.Position.X, 3);

        // Its stock hangs Brindlepup's box in front of the Kestrix box on rack 0: a tap there lets that box go, and it
        // drops off its hanger; the next tap reaches the Kestrix box, which is bought without payment.
        var kestrix = Box(shop, "0-0-1");
        var brindlepup = Box(shop, "0-0-2");
        Assert.Equal(Tutorial.Kestrix, kestrix.charDef!.characterName);
        var coins = player.currency;
        Tap(ScreenOf(kestrix));
        Settle(2f);
        Assert.Equal(S.ShopTutorialPart6, Walkthrough.currentStep);
        Assert.Null(brindlepup.hingeJoint);
        Tap(ScreenOf(kestrix));
        Assert.Equal(S.ShopTutorialPart7, Walkthrough.currentStep);
        Assert.True(kestrix.inCart);
        OpenTheRevealedBox(shop);
        Assert.Equal(coins, player.currency);

        ClosesAndLoadsTheCityAtTheFirstBattle();
    }
}
