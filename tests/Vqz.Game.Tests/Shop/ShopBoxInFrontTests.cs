/*
 * Checks which faces of a box are shown while another box hangs in front of it, and after a view
 * that ends back on the hanger. Both tests open shop 0, find boxes by their spot key and move them
 * with the gesture helpers of ShopGestureTest. A box's state is read only after Settle has let the
 * movement end.
 */
using Vqz.Engine.Testing;
using Vqz.Game.Tests.Data;

namespace Vqz.Game.Tests.Shop;

/// <summary>The sample shop's own boxes: one hanging right in front of another, and a box sent back to its hanger.</summary>
public sealed class ShopBoxInFrontTests : ShopGestureTest
{
    [Fact]
    public void The_box_behind_brindlepups_hides_its_figure_and_front_and_is_refused_until_the_front_box_is_tossed()
    {
        var shop = OpenShop(0);
        // Shop 0's first hanger: Kestrix at the back, Brindlepup 0.95 in front of it.
        var back = Box(shop, "0-0-1");
        var front = Box(shop, "0-0-2");
        Assert.Equal((Sample.Kestrix, Sample.Brindlepup), (back.charDef!.uid, front.charDef!.uid));
        Assert.False(back.blindBox);

        Assert.True(back.toyBoxInfront);
        Assert.False(back.frontOfBoxGroup!.ActiveSelf);
        Assert.All(back.figureRenderer, r => Assert.False(r.Enabled));
        Assert.False(back.CanSelectBox());
        Assert.False(front.toyBoxInfront);
        Assert.True(front.frontOfBoxGroup!.ActiveSelf);
        Assert.True(front.CanSelectBox());

        // Tossing the front box is the only change made here, so the checks that follow are the
        // earlier ones on the back box with their answers turned round.
        Toss(front);
        Settle(2f);

        Assert.False(back.toyBoxInfront);
        Assert.True(back.frontOfBoxGroup.ActiveSelf);
        Assert.All(back.figureRenderer, r => Assert.True(r.Enabled));
        Assert.True(back.CanSelectBox());
    }

    [Fact]
    public void A_box_sent_back_to_its_hanger_keeps_its_back_face_hidden_and_its_front_shown()
    {
        var shop = OpenShop(0);
        var box = ViewBox(shop, "0-1-1");
        Assert.True(box.backOfBoxGroup!.ActiveSelf);

        // Plus 300 in y sends the viewed box back up to its hanger.
        Fling(ScreenOf(box), ScreenOf(box) + new System.Numerics.Vector2(0f, 300f));
        Settle();
        Harness.Step(5);

        Assert.False(shop.viewingFigure);
        Assert.False(box.backOfBoxGroup.ActiveSelf);
        Assert.True(box.frontOfBoxGroup!.ActiveSelf);
    }
}
