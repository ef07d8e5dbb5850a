using System.Numerics;
using Vqz.Engine.Rendering;
using Vqz.Engine.Scene;
using Vqz.Engine.Testing;
using Vqz.Engine.Tweening;
using Vqz.Game.Core;
using Vqz.Game.Shop;
using Vqz.Game.Story;

namespace Vqz.Game.Tests.Shop;

/// <summary>Gestures as a player makes them, frame by frame, on the shop's shelves.</summary>
public abstract class ShopGestureTest : ShopSceneTest
{
    protected static Transform Rig => ShopCart.instance!.Transform;

    protected static Vector2 ScreenOf(Vector3 world)
    {
        var p = Camera.Main!.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>The middle of the box on screen.</summary>
    protected static Vector2 ScreenOf(ShopToyBox box) =>
        ScreenOf(box.Transform.Position + Vector3.Transform(new Vector3(0f, -1.3f, -0.3f), box.Transform.Rotation));

    protected static void Tap(Vector2 at) => Harness.Tap(at);

    /// <summary>A quick fling: over 0.1 s.</summary>
    protected static void Fling(Vector2 from, Vector2 to) => Harness.Swipe(from, to, 0.1f);

    /// <summary>A slow drag on the floor below the racks that would carry the rig the given distance to the right.</summary>
    protected static void Drag(float worldDistance)
    {
        // The finger stays on the screen: a long way takes several strokes, each catching the rig where it is.
        for (var left = worldDistance; MathF.Abs(left) > 0.001f;)
        {
            var stroke = Math.Clamp(left, -8f, 8f);
            var x = Rig.Position.X;
            Harness.Swipe(ScreenOf(new Vector3(x + (stroke / 2f), -2.5f, 1f)), ScreenOf(new Vector3(x - (stroke / 2f), -2.5f, 1f)), 0.6f);
            left -= stroke;
        }
    }

    protected static void Settle(float seconds = 1.2f) => Harness.RunFor(seconds);

    /// <summary>A place on screen beside every box (the floor in front of the racks).</summary>
    protected static Vector2 Beside => new(960f, 60f);

    protected static ShopController OpenShop(int uid, int frames = 5)
    {
        var shop = Open(uid, frames: frames);
        Harness.RunFor(0.5f);
        return shop;
    }

    /// <summary>Flings along the racks, one at a time, until the rig stands at the rack.</summary>
    protected static void SwipeTo(ShopController shop, int rack)
    {
        while (shop._currentRack != rack)
        {
            if (shop._currentRack < rack)
                Fling(new Vector2(1910f, 1050f), new Vector2(1500f, 1050f));
            else
                Fling(new Vector2(1500f, 1050f), new Vector2(1910f, 1050f));
            Settle(0.5f);
        }
    }

    /// <summary>Flicks the box leftwards off its hanger.</summary>
    protected static void Toss(ShopToyBox box) => Fling(ScreenOf(box), ScreenOf(box) + new Vector2(-400f, 0f));

    /// <summary>Taps through the conversation showing, line by line, until its overlay has gone.</summary>
    protected static void TalkThrough()
    {
        Harness.RunUntil(() => DialogueTree.instance is { } d && d.SceneObject.ActiveInHierarchy, 600, what: "a conversation to open");
        for (var i = 0; i < 20 && DialogueTree.instance is { } d && d.SceneObject.ActiveInHierarchy; i++)
        {
            Harness.RunFor(2.5f);
            Tap(new Vector2(960f, 540f));
        }
        Harness.RunFor(1f);
        Assert.False(DialogueTree.instance is { } left && left.SceneObject.ActiveInHierarchy, "the conversation has ended");
    }

    /// <summary>Puts the boxes straight into the cart, each on a cart spot of its own.</summary>
    protected static void IntoCart(ShopController shop, params ShopToyBox[] boxes)
    {
        foreach (var box in boxes)
        {
            box.inCart = true;
            shop.itemsInCartCount++;
            box.itemCartNumber = shop.GetAvailableItemCartSpot();
        }
    }

    /// <summary>A tap on the box, and the frames later a double tap where it then shows; then the moves settle.</summary>
    protected static void TapThenTwiceWhereItShows(ShopToyBox box, int frames)
    {
        Tap(ScreenOf(box));
        Harness.Step(frames);
        var there = ScreenOf(box);
        Tap(there);
        Tap(there);
        Settle(2f);
    }

    protected static ShopToyBox ViewBox(ShopController shop, string spot)
    {
        var box = Box(shop, spot);
        Tap(ScreenOf(box));
        Settle();
        Assert.True(shop.viewingFigure, $"{spot} is viewed");
        return box;
    }
}

public sealed class ShopTouchTests : ShopGestureTest
{
    [Theory]
    [InlineData(0, 30f, 9.6f)]     // dragged far right: clamped, then snapped to the last rack
    [InlineData(0, -30f, 0f)]      // dragged far left: clamped at half a rack, snapped to rack 0
    [InlineData(6, 40f, 20.4f)]    // Jail Bird: 5 more to the right, racks 3 and up sit 6 further
    public void A_slow_drag_is_clamped_to_the_racks_and_snaps_to_the_nearest(int uid, float worldDrag, float snapped)
    {
        var shop = OpenShop(uid);
        Drag(worldDrag);
        var upper = (shop.totalRacks * 4.8f) - 2.4f + (uid == 6 ? 5f : 0f);
        Assert.InRange(Rig.Position.X, -2.4f - 0.001f, upper + 0.001f);
        Assert.Equal(worldDrag > 0 ? upper : -2.4f, Rig.Position.X, 2);
        Settle();

        Assert.Equal(snapped, Rig.Position.X, 2);
        Assert.Equal(0, shop._currentRack);
    }

    [Fact]
    public void Swipes_step_the_stored_rack_within_the_range_and_a_drag_does_not_change_it()
    {
        var shop = OpenShop(8);
        var left = (new Vector2(1400f, 100f), new Vector2(1000f, 100f));
        var right = (left.Item2, left.Item1);

        Fling(right.Item1, right.Item2);
        Settle();
        Assert.Equal(0, shop._currentRack);
        Assert.Equal(0f, Rig.Position.X, 3);

        // Dragged to rack 3 and snapped there, then one leftward swipe: rack 1, the stored rack plus one.
        Drag(14.4f);
        Settle();
        Assert.Equal(3, shop.CurrentRack);
        Fling(left.Item1, left.Item2);
        Settle();
        Assert.Equal(1, shop._currentRack);
        Assert.Equal(4.8f, Rig.Position.X, 3);

        for (var i = 0; i < 6; i++)
        {
            Fling(left.Item1, left.Item2);
            Settle(0.5f);
        }
        Assert.Equal(shop.totalRacks - 1, shop._currentRack);
        Assert.Equal(shop.RackCenter(shop.totalRacks - 1), Rig.Position.X, 3);
    }

    [Fact]
    public void A_swipe_that_begins_on_a_box_tosses_it_and_never_moves_the_rig()
    {
        var shop = OpenShop(0);
        var box = Box(shop, "0-1-1");
        var from = ScreenOf(box);

        Fling(from, from + new Vector2(-400f, 0f));
        var v = box.rigidbody!.Velocity;

        Assert.Equal(0f, Rig.Position.X, 3);
        Assert.Null(box.hingeJoint);
        Assert.True(v.X < -14f && MathF.Abs(v.Y) < 1f, $"tossed at {v}");
        Assert.Equal(-10f, v.Z, 1);
        Harness.RunFor(3f);
        Assert.DoesNotContain(box, shop.allFigures);
    }

    [Fact]
    public void A_swipe_beside_the_boxes_moves_the_rig_and_tosses_nothing()
    {
        var shop = OpenShop(0);

        Fling(new Vector2(1400f, 60f), new Vector2(1000f, 60f));
        Settle();

        Assert.Equal(1, shop._currentRack);
        Assert.All(shop.allFigures, b => Assert.NotNull(b.hingeJoint));
    }

    [Fact]
    public void A_tap_on_a_box_under_the_cover_of_a_change_views_nothing_and_the_same_tap_views_it_once_the_cover_has_gone()
    {
        var shop = OpenShop(0);
        var box = Box(shop, "0-1-1");
        var end = Vqz.Game.Tests.Core.ChangeUnderway.Begin();

        Tap(ScreenOf(box));
        Settle();
        Assert.False(shop.viewingFigure);
        Assert.Equal(0f, Rig.Position.X, 3);

        end();
        Tap(ScreenOf(box));
        Settle();
        Assert.True(shop.viewingFigure);
        Assert.Same(box.SceneObject, shop.currentFigureObject);
    }

    // A lesson moves the camera with moves of its own (the first lesson's pick step); the shop stops only its own.
    [Fact]
    public void A_purchase_leaves_a_move_of_the_camera_the_shop_did_not_make_running_to_its_end()
    {
        Player.instance.AddCurrency(5000);
        var shop = OpenShop(0);
        var camera = ShopCart.instance!.camera!.Transform;
        Tweens.MoveLocal(camera, camera.LocalPosition with { Z = -10f }, 2f);
        var box = ViewBox(shop, "0-1-1");

        Fling(ScreenOf(box), ScreenOf(box) + new Vector2(0f, -300f));
        Settle(1.5f);

        Assert.True(box.inCart);
        Assert.Equal(-10f, camera.LocalPosition.Z, 3);
    }

    [Fact]
    public void A_tap_on_a_box_of_another_rack_moves_the_rig_there_first()
    {
        var shop = OpenShop(0);
        var box = Box(shop, "1-0-1");

        Tap(ScreenOf(box));
        Harness.RunFor(0.1f);
        Assert.InRange(Rig.Position.X, 0.5f, 4.79f);
        Settle();

        Assert.Equal(4.8f, Rig.Position.X, 3);
        Assert.True(shop.viewingFigure);
        Assert.Same(box.SceneObject, shop.currentFigureObject);
        Assert.Same(ShopCart.instance!.rotatingTransform, box.Transform.Parent);
        Assert.True(ShopCart.instance.darknessSprite!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_box_in_the_cart_is_not_tossed_and_an_upward_swipe_sends_it_back_freeing_its_spot()
    {
        Player.instance.AddCurrency(5000);
        var shop = OpenShop(0);
        var box = ViewBox(shop, "0-1-1");
        var centre = ScreenOf(box);
        Fling(centre, centre + new Vector2(0f, -300f));
        Settle();
        Assert.True(box.inCart);
        Assert.Equal(1, shop.itemsInCartCount);
        Assert.True(shop.cartSpotHasItem[0]);

        var inCart = ScreenOf(box);
        Fling(inCart, inCart + new Vector2(-400f, 0f));
        Settle();
        Assert.True(box.inCart);

        Fling(ScreenOf(box), ScreenOf(box) + new Vector2(0f, 400f));
        Settle();
        Assert.False(box.inCart);
        Assert.Equal(0, shop.itemsInCartCount);
        Assert.False(shop.cartSpotHasItem[0]);
        Assert.Equal(box.shelfPosition, box.Transform.Position);
        Assert.NotNull(box.hingeJoint);
        Assert.False(box.moving);
    }
}
