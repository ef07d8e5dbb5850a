/*
 * Plays through viewing and buying boxes with real gestures: a tap brings a box into view, a
 * sideways swipe turns it, a swipe down or the cart arrow buys it and a swipe up returns it. The
 * helpers for opening a shop, finding boxes and making gestures come from ShopGestureTest. Results
 * are read from the ShopController, the box itself, and the ShopCart and ShopUI instances.
 * Movements take time, so a gesture is followed by Settle before its outcome is checked, except
 * where a test means to catch a movement halfway.
 */
using System.Numerics;
using Vqz.Engine.Testing;
using Vqz.Game.Core;
using Vqz.Game.Shop;

namespace Vqz.Game.Tests.Shop;

public sealed class ShopViewingTests : ShopGestureTest
{
    /// <summary>
    /// Screen y grows upwards, so a swipe down subtracts.
    /// </summary>
    private static Vector2 Down(Vector2 at) => at + new Vector2(0f, -300f);

    private static Vector2 Up(Vector2 at) => at + new Vector2(0f, 300f);

    [Fact]
    public void A_sideways_swipe_flips_the_viewed_box_to_its_back_and_again_to_its_front()
    {
        var shop = OpenShop(0);
        var box = ViewBox(shop, "0-1-1");
        var pivot = ShopCart.instance!.rotatingTransform!;
        var at = ScreenOf(pivot.Position);

        Fling(at, at + new Vector2(300f, 0f));
        // Read straight after the fling, while the box is still turning; after the settle below it
        // must be true.
        Assert.False(shop.finishedRotate);
        Settle(0.6f);
        Assert.Equal(180f, pivot.LocalEulerAngles.Y, 2);
        Assert.True(shop.finishedRotate);
        Assert.True(box.ShowsBack);

        Fling(at, at + new Vector2(-300f, 0f));
        Settle(0.6f);
        // A finished turn may read as 0 or as 360 degrees, and the remainder makes them equal.
        Assert.Equal(0f, pivot.LocalEulerAngles.Y % 360f, 2);
        Assert.Equal(0f, shop.startingRotation);
    }

    [Fact]
    public void A_slow_turn_is_kept_and_the_release_snaps_to_the_nearer_face()
    {
        var shop = OpenShop(0);
        ViewBox(shop, "0-1-1");
        var pivot = ShopCart.instance!.rotatingTransform!;
        var at = ScreenOf(pivot.Position);

        // The same kind of swipe spread over 0.6 seconds drags the box round instead of flinging
        // it.
        Harness.Swipe(at, at + new Vector2(-250f, 0f), 0.6f);
        Settle(0.4f);

        Assert.True(shop.viewingFigure);
        // Either face passes. What is ruled out is a box left standing at an angle between them.
        Assert.Contains(MathF.Round(pivot.LocalEulerAngles.Y) % 360f, new[] { 0f, 180f });
    }

    [Fact]
    public void A_down_swipe_buys_the_viewed_box_into_the_cart_and_the_cart_counts_its_price()
    {
        var shop = OpenShop(0);
        var box = ViewBox(shop, "0-1-1");

        Fling(ScreenOf(box), Down(ScreenOf(box)));
        Settle();

        Assert.True(box.inCart);
        Assert.False(shop.viewingFigure);
        Assert.Same(ShopCart.instance!.cartGroup!.Transform, box.Transform.Parent);
        // The first box bought takes the first cart position.
        Assert.Equal(ShopCart.instance.figureCartPositions[0].Position, box.Transform.Position);
        Assert.Equal(box.Cost(), shop.TotalInCart());
        // The label shows what would be left after paying. The player's currency is read after the
        // swipe and the price is still taken off it, so a box in the cart has not been paid for.
        Assert.Equal((Player.instance.currency - box.Cost()).ToString(System.Globalization.CultureInfo.InvariantCulture), ShopUI.instance!.changeText!.Text);
        Assert.Equal([box], shop.figuresInCart());
        Assert.Same(box, shop.NextFigureToReveal());
    }

    [Fact]
    public void An_up_swipe_sends_the_viewed_box_back_to_its_hanger()
    {
        var shop = OpenShop(0);
        var box = ViewBox(shop, "0-1-1");

        Fling(ScreenOf(box), Up(ScreenOf(box)));
        Settle();

        Assert.False(shop.viewingFigure);
        Assert.Equal(box.shelfPosition, box.Transform.Position);
        Assert.Same(shop.racksGroup, box.Transform.Parent);
        // Coming back to the right place is not enough: the box has to hang on a hinge again to
        // swing.
        Assert.NotNull(box.hingeJoint);
        // The darkening behind the viewed box needs a little longer than the box itself before it
        // is switched off.
        Settle(0.3f);
        Assert.False(ShopCart.instance!.darknessSprite!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_sixth_box_is_refused_with_a_full_cart_and_stays_in_view()
    {
        // Enough coins for all the boxes, so that the sixth can only be refused for lack of room.
        Player.instance.AddCurrency(20000);
        var shop = OpenShop(0);
        foreach (var spot in new[] { "0-0-2", "0-0-1", "0-1-1", "0-2-1", "0-3-1" })
        {
            var box = ViewBox(shop, spot);
            Fling(ScreenOf(box), Down(ScreenOf(box)));
            Settle();
            Assert.True(box.inCart, spot);
        }
        Assert.Equal([true, true, true, true, true], shop.cartSpotHasItem);
        // A full cart answers 0 here and does not throw.
        Assert.Equal(0, shop.GetAvailableItemCartSpot());

        var sixth = ViewBox(shop, "1-0-1");
        Fling(ScreenOf(sixth), Down(ScreenOf(sixth)));
        Settle();

        Assert.False(sixth.inCart);
        // The refusal keeps the box in view, so the player can still send it back.
        Assert.True(shop.viewingFigure);
        Assert.Equal("Your cart is full!", ShopUI.instance!.msgText!.Text);
        Assert.Equal(5, shop.itemsInCartCount);
    }

    [Theory]
    [InlineData(false, "Not enough coins!")]
    [InlineData(true, "Not enough tickets!")]
    public void Too_little_money_for_the_box_and_the_cart_is_refused(bool flashSale, string message)
    {
        var shop = OpenShop(flashSale ? 5 : 0);
        // Coins are emptied for the ordinary shop only. The flash-sale case relies on the player
        // starting with fewer tickets than the box costs.
        if (!flashSale)
            Player.instance.RemoveCurrency(Player.instance.currency);
        var box = ViewBox(shop, "0-0-1");
        // A free box could be bought with nothing, and the refusal below would not be tested.
        Assert.True(box.Cost() > 0);

        Fling(ScreenOf(box), Down(ScreenOf(box)));
        Settle();

        Assert.False(box.inCart);
        Assert.Equal(message, ShopUI.instance!.msgText!.Text);
    }

    /// <summary>
    /// Moves towards higher racks only, one leftward fling at a time low on the screen, with half a
    /// second for the rig to snap. The loop has no limit, so a rack the rig cannot reach would hang
    /// the test.
    /// </summary>
    private static void SwipeToRack(ShopController shop, int rack)
    {
        while (shop._currentRack < rack)
        {
            Fling(new Vector2(1400f, 60f), new Vector2(1000f, 60f));
            Settle(0.5f);
        }
    }

    [Fact]
    public void A_box_under_glass_on_another_rack_comes_out_to_view_after_the_rigs_move()
    {
        var shop = OpenShop(8);
        var box = Box(shop, "4-0-1");

        Tap(ScreenOf(box));
        Settle();

        Assert.Equal(shop.RackCenter(4), Rig.Position.X, 3);
        // Tapped from another rack, the glass box itself comes out to the viewer. Compare the next
        // test, where the rig already stands at the rack and the box stays put.
        Assert.True(box.viewing);
        Assert.True(shop.viewingFigure);
    }

    [Fact]
    public void A_box_under_glass_is_viewed_by_moving_the_camera_and_bought_by_a_tap()
    {
        Player.instance.AddCurrency(20000);
        var shop = OpenShop(8);
        // Standing at the box's rack first is what selects viewing by camera.
        SwipeToRack(shop, 4);
        var box = Box(shop, "4-0-1");
        var camera = ShopCart.instance!.camera!.Transform;
        var glass = box.glassObject!.Transform.LocalPosition;

        Tap(ScreenOf(box));
        Settle();
        Assert.True(shop.viewingFigure);
        // The shop is viewing a figure, but the box does not count as viewing because the camera
        // has moved and the box has not.
        Assert.False(box.viewing);
        Assert.Equal(ShopCart.instance.glassViewingTransform!.LocalPosition, camera.LocalPosition);
        Near(box.shelfPosition, box.Transform.Position);

        Tap(ScreenOf(box));
        // A quarter of a second after the buying tap the glass is caught lifted, at a local height
        // of 0.16; after the full settle it must be back at the position stored above.
        Harness.RunFor(0.25f);
        Assert.Equal(0.16f, box.glassObject.Transform.LocalPosition.Y, 3);
        Settle();

        Assert.True(box.inCart);
        Assert.Equal(glass, box.glassObject.Transform.LocalPosition);
        Assert.Equal(ShopCart.instance.mainCameraPostion!.LocalPosition, camera.LocalPosition);
        Assert.Equal(box.Cost(), shop.TotalInCart());
    }

    [Fact]
    public void A_box_under_glass_the_player_cannot_afford_is_put_back()
    {
        var shop = OpenShop(8);
        SwipeToRack(shop, 4);
        Player.instance.RemoveCurrency(Player.instance.currency);
        var box = Box(shop, "4-0-1");
        var camera = ShopCart.instance!.camera!.Transform;

        Tap(ScreenOf(box));
        Settle();
        // The second tap tries to buy. Unlike a refusal for a full cart, this one also ends the
        // viewing and returns the camera.
        Tap(ScreenOf(box));
        Settle();

        Assert.False(box.inCart);
        Assert.False(shop.viewingFigure);
        Assert.Equal("Not enough coins!", ShopUI.instance!.msgText!.Text);
        Assert.Equal(ShopCart.instance.mainCameraPostion!.LocalPosition, camera.LocalPosition);
    }

    [Fact]
    public void The_cart_arrow_buys_the_viewed_box()
    {
        var shop = OpenShop(0);
        var box = ViewBox(shop, "0-1-1");

        // The arrow stands in for the down swipe and is found by its object name in the scene.
        Tap(ScreenOf(Vqz.Engine.Scene.SceneObject.Find("CartArrow")!.Transform.Position));
        Settle();

        Assert.True(box.inCart);
    }

    [Fact]
    public void A_tap_on_a_box_in_the_cart_brings_it_back_to_view_and_frees_its_spot()
    {
        var shop = OpenShop(0);
        var box = ViewBox(shop, "0-1-1");
        Fling(ScreenOf(box), Down(ScreenOf(box)));
        Settle();

        Tap(ScreenOf(box));
        Settle();

        Assert.False(box.inCart);
        Assert.True(shop.viewingFigure);
        Assert.Equal(0, shop.itemsInCartCount);
        // The spot must be freed along with the count, or the cart would fill up with places
        // nobody uses.
        Assert.False(shop.cartSpotHasItem[0]);
    }

    /// <summary>
    /// The frame counts vary how far the box has come out when it is tapped again, since each
    /// moment interrupts a different part of the movement.
    /// </summary>
    [Theory]
    [InlineData(6)]
    [InlineData(10)]
    [InlineData(15)]
    public void A_box_under_glass_tapped_again_as_it_comes_out_from_another_rack_goes_back_under_its_case(int frames)
    {
        var shop = OpenShop(8);
        var box = Box(shop, "4-0-1");
        Player.instance.RemoveCurrency(Player.instance.currency);
        // Of the two taps the first is a refused purchase; the second meets the box on its way back.
        TapThenTwiceWhereItShows(box, frames);

        Assert.False(shop.viewingFigure);
        // An interrupted movement must not leave the box marked as moving.
        Assert.False(box.moving);
        Near(box.shelfPosition, box.Transform.Position);
        Assert.Equal(ShopCart.instance!.mainCameraPostion!.LocalPosition, ShopCart.instance.camera!.Transform.LocalPosition);
    }

    [Theory]
    [InlineData(0, "1-0-1", 1)]
    [InlineData(9, "2-0-1", 2)] // Daylight Toys: the glass-cased box, in reach only by a tap
    public void A_box_tapped_while_the_rig_still_snaps_comes_out_to_view_in_front_of_its_rack_and_goes_back_at_a_tap(int uid, string spot, int rack)
    {
        var shop = OpenShop(uid);
        var box = Box(shop, spot);
        // A tap beside the boxes snaps the rig to the rack in front for half a second; the box's tap comes within it.
        Tap(Beside);
        Tap(ScreenOf(box));
        Settle(2f);

        Assert.True(shop.viewingFigure);
        // The tap lands during the snap to another rack, yet the rig must end centred on the
        // tapped box's rack and not stop between the two.
        Assert.Equal(shop.RackCenter(rack), Rig.Position.X, 3);
        Near(ShopCart.instance!.viewingTransform!.Position, box.Transform.Position);
        Tap(ScreenOf(box));
        Settle(2f);
        Assert.False(shop.viewingFigure);
        Near(box.shelfPosition, box.Transform.Position);
    }

    [Fact]
    public void A_box_sent_to_the_cart_before_the_rig_has_reached_its_rack_stays_in_the_cart()
    {
        Player.instance.AddCurrency(5000);
        var shop = OpenShop(0);
        var box = Box(shop, "1-0-1");
        Tap(ScreenOf(box));
        // Follows the first tap with no settle between, so the arrow is hit while the rig is still
        // on its way to rack 1. Once the rig arrives, the pending view must not pull the box back
        // out of the cart.
        Tap(ScreenOf(Vqz.Engine.Scene.SceneObject.Find("CartArrow")!.Transform.Position));
        Settle(2f);

        Assert.True(box.inCart);
        Assert.False(shop.viewingFigure);
        Assert.Same(ShopCart.instance!.cartGroup!.Transform, box.Transform.Parent);
    }
}
