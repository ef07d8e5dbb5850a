/*
 * Checks the shop's cart sums and spots, the fade of the dark veil, and how a conversation holds
 * off touches. The cart tests set inCart on the boxes directly, so no gesture or movement takes
 * part in the sums. The veil tests start the controller's routines by hand and advance them with
 * Harness.Step, since the alpha changes once a frame.
 */
using System.Numerics;
using Vqz.Engine.Testing;
using Vqz.Game.Core;
using Vqz.Game.Shop;
using Vqz.Game.Story;

namespace Vqz.Game.Tests.Shop;

public sealed class ShopCartTests : ShopGestureTest
{
    [Fact]
    public void The_carts_total_counts_discounted_prices_and_its_spots_fill_from_the_first_free()
    {
        Player.instance.AddNewsFlash(2);
        var shop = Open(0, 2, frames: 5);
        var a = Box(shop, "0-0-1");
        var b = Box(shop, "1-0-1");
        a.inCart = true;
        b.inCart = true;

        // The discount halves each price by itself before adding, not the sum of the cart.
        Assert.Equal(a.figureData!.cost / 2 + (b.figureData!.cost / 2), shop.TotalInCart());
        // Asking for a spot also takes it, so two calls in a row answer 0 and then 1.
        Assert.Equal(0, shop.GetAvailableItemCartSpot());
        Assert.Equal(1, shop.GetAvailableItemCartSpot());
        shop.SetItemCartSpot(0, false);
        // Setting spot 7 must neither throw nor change which spot is the first free.
        shop.SetItemCartSpot(7, true);
        Assert.Equal(0, shop.GetAvailableItemCartSpot());
        Assert.Equal([a, b], shop.figuresInCart());
        Player.instance.AcquireCharacter(a.figureData.characterUID);
        // The first box's kind is owned now, so the reveal passes over it to the second.
        Assert.Same(b, shop.NextFigureToReveal());
        Assert.True(shop.HasNewFiguresInCart());

        shop.ClearItemsPurchased();
        Assert.Empty(shop.figuresInCart());
        Assert.False(a.SceneObject.ActiveSelf);
        // A bought box is hidden but stays in the list of all figures.
        Assert.Contains(a, shop.allFigures);
        Assert.Equal(0, shop.GetAvailableItemCartSpot());
    }

    [Fact]
    public void The_flash_sale_cart_counts_ticket_prices()
    {
        var shop = Open(5, frames: 5);
        var box = shop.allFigures.First(b => !b.isModChip);
        box.inCart = true;

        Assert.Equal(box.figureData!.ticketCost, shop.TotalInCart());
        // Rules out that the totals matched only because both were zero.
        Assert.True(box.figureData.ticketCost > 0);
    }

    [Fact]
    public void The_veil_darkens_in_five_steps_of_point_09_and_hiding_a_clear_veil_only_switches_it_off_a_frame_later()
    {
        var shop = Open(0, frames: 3);
        var veil = ShopCart.instance!.darknessSprite!;

        shop.StartRoutine(shop.ShowDarkness(), nameof(ShopController.ShowDarkness));
        var alphas = new List<float>();
        // Eight frames for five steps: the extra ones show that the alpha stops at 0.45, and
        // Distinct folds the repeats below.
        for (var i = 0; i < 8; i++)
        {
            Harness.Step();
            alphas.Add(veil.Color.A);
        }
        Assert.Equal(0.45f, alphas[^1], 3);
        Assert.Equal([0.09f, 0.18f, 0.27f, 0.36f, 0.45f], alphas.Distinct().Where(a => a > 0f).Select(a => MathF.Round(a, 2)));
        Assert.True(veil.SceneObject.ActiveSelf);

        veil.Color = new Vqz.Engine.Rendering.Color(0f, 0f, 0f, 0f);
        shop.StartRoutine(shop.HideDarkness(), nameof(ShopController.HideDarkness));
        Assert.True(veil.SceneObject.ActiveSelf);
        Harness.Step();
        Assert.False(veil.SceneObject.ActiveSelf);
        Assert.Equal(0f, veil.Color.A);
    }

    [Fact]
    public void Showing_the_veil_again_half_way_starts_it_from_clear()
    {
        var shop = Open(0, frames: 3);
        var veil = ShopCart.instance!.darknessSprite!;
        veil.SceneObject.SetActive(true);
        veil.Color = new Vqz.Engine.Rendering.Color(0f, 0f, 0f, 0.2f);

        shop.StartRoutine(shop.ShowDarkness(), nameof(ShopController.ShowDarkness));

        // Read before any frame has run, so the reset from 0.2 to 0 happens as the routine starts.
        Assert.Equal(0f, veil.Color.A);
        Harness.Step();
        Assert.Equal(0.09f, veil.Color.A, 3);
    }

    [Fact]
    public void A_conversation_in_the_shop_ends_with_its_overlay_and_no_touch_acts_meanwhile()
    {
        var shop = OpenShop(0);
        var conversation = Vqz.Engine.Assets.Resources.Load<Conversation>(Conversation.Folder + "CONVO_TUTORIALSHOP_1")!;
        var talk = shop.StartRoutine(shop.ShowDialogue(conversation, false, null));
        Harness.Step(2);
        var overlay = DialogueTree.instance!;
        Assert.True(overlay.SceneObject.ActiveInHierarchy);
        Assert.Same(shop.dialogueSystemParent, overlay.Transform.Parent);

        Fling(new Vector2(1400f, 60f), new Vector2(1000f, 60f));
        Settle(0.5f);
        Assert.Equal(0, shop._currentRack);
        Assert.False(talk.IsDone);

        overlay.SceneObject.SetActive(false);
        Harness.Step(2);
        Assert.True(talk.IsDone);
        // The same fling as before now turns the rack, so it was the conversation that held the
        // first one off.
        Fling(new Vector2(1400f, 60f), new Vector2(1000f, 60f));
        Settle(0.5f);
        Assert.Equal(1, shop._currentRack);
    }
}

