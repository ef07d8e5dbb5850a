/*
 * Drives the shop's checkout when the cart holds a figure that an active mission wants and the
 * player already owns. Most of the setup goes through one helper that opens the shop, adds the
 * mission and the owned figures, and fills the cart; a second helper checks out and waits for the
 * question window. The tests then tap confirm or cancel, let simulated time pass, and compare
 * mission count, purchase record, receipt, roster and currency with values read before checkout.
 * The mission must be added and the figure owned before checkout, or no window comes up to answer.
 */
using System.Numerics;
using Vqz.Engine.Scene;
using Vqz.Engine.Testing;
using Vqz.Game.Data;
using Vqz.Game.Shop;
using Vqz.Game.Tests.Data;
using Vqz.Game.Toolkit;

namespace Vqz.Game.Tests.Shop;

/// <summary>An owned figure a mission still needs: the reveal offers it to the mission.</summary>
public sealed class ShopMissionHandOverTests : ShopGestureTest
{
    private const int TechBuyMission = 48;
    private const int Gearvolt = 1;

    private static ShopUI Ui => ShopUI.instance!;

    /// <summary>The sample shop with an owned Gearvolt (wanted by the Tech mission) and an owned Kestrix in the cart.</summary>
    private static (ShopController shop, ShopToyBox wanted, ShopToyBox other) CartWithAWantedFigure()
    {
        var shop = OpenShop(0);
        player.AddMission(TechBuyMission);
        player.AcquireCharacter(Gearvolt);
        player.AcquireCharacter(0);
        var wanted = Box(shop, "0-2-1");
        var other = Box(shop, "0-0-1");
        IntoCart(shop, wanted, other);
        // Both checks pin the starting point: one box raises the mission question and the other
        // must not, so a single window is expected.
        Assert.True(wanted.isMissionFigure());
        Assert.False(other.isMissionFigure());
        return (shop, wanted, other);
    }

    /// <summary>Checks out and waits for the mission window; answers it once it has been up a second.</summary>
    private static PopupDialog CheckOutToTheWindow()
    {
        Ui.CheckOut();
        Harness.RunUntil(() => SceneObject.Find("ConfirmButton") is not null, what: "the mission window");
        var dialog = SceneObject.Find("ConfirmButton")!.GetComponentInParent<PopupDialog>()!;
        Assert.Equal("Hold it!", dialog.headerText!.Text);
        Assert.Equal("A mission needs this figure! Give it to the mission?", dialog.descriptionText!.Text);
        // The new-figure backdrop is still off while the question is up.
        Assert.False(ShopController.instance!.figureReveal!.newFigureBacking!.ActiveSelf);
        Harness.RunFor(1.1f);
        return dialog;
    }

    [Fact]
    public void Confirming_flies_the_figure_to_the_banner_counts_it_records_and_charges_its_spot_and_keeps_it_off_the_receipt()
    {
        var (shop, wanted, other) = CartWithAWantedFigure();
        // Balance, prices and roster size are read before checkout because the assertions compare
        // against them afterwards.
        var coins = player.currency;
        var (wantedPrice, otherPrice) = (wanted.Cost(), other.Cost());
        var owned = player.characters.Count;
        var said = new List<string>();
        ShopController.Reported += said.Add;

        CheckOutToTheWindow();
        Harness.Tap("ConfirmButton");
        // The count has gone up within 1.2 seconds of the answer; the longer wait after it lets
        // the rest of the reveal finish and the receipt open.
        Harness.RunFor(1.2f);
        Assert.Equal(1, player.GetMissionData(TechBuyMission)!.currentAmount);
        Harness.RunFor(4f);

        Assert.False(wanted.inCart);
        Assert.True(player.HasPurchasedShopFigure(ShopController.inventory!.name, "0-2-1"));
        Assert.Equal(Vector3.One, shop.figureReveal!.figureRevealAnimator!.Transform.LocalScale);
        Assert.True(Ui.receiptGroup!.ActiveSelf);
        Assert.Single(Ui.receipt!.figureLineItems);
        // Two boxes were in the cart but the roster grows by one: the figure given away is not
        // granted, so the last character is the Kestrix.
        Assert.Equal(owned + 1, player.characters.Count);
        Assert.Equal(Sample.Kestrix, player.characters[^1].characterDefinition.uid);
        // Both prices are charged, the given figure's too, and the expected balance stops at zero:
        // 100 coins against prices of 80 and 50 would leave 0, not -30.
        Assert.Equal(Math.Max(0, coins - wantedPrice - otherPrice), player.currency);
        Assert.Contains("gives Gearvolt from 0-2-1 to a mission", said);
    }

    [Fact]
    public void Declining_keeps_the_figure_its_box_opens_on_a_tap_and_the_receipt_grants_it_with_the_rest()
    {
        var (shop, wanted, _) = CartWithAWantedFigure();
        var owned = player.characters.Count;

        CheckOutToTheWindow();
        Harness.Tap("CancelButton");
        // After a refusal the box waits for a tap in mid-screen, and RevealNextButton then moves
        // on towards the receipt.
        Harness.RunUntil(() => shop.figureReveal!.waitToOpenBox, what: "the box waiting for its tap");
        Tap(new Vector2(960f, 540f));
        Harness.RunFor(3f);
        Ui.RevealNextButton();
        Harness.RunFor(1.5f);

        Assert.True(wanted.inCart);
        Assert.Equal(2, Ui.receipt!.figureLineItems.Count);
        Assert.Equal(owned + 2, player.characters.Count);
        Assert.Equal(0, player.GetMissionData(TechBuyMission)!.currentAmount);
    }

    [Fact]
    public void A_zella_figure_offers_only_the_confirm_and_the_window_goes_back_to_the_pool_with_both_buttons()
    {
        // The name is changed before the shop opens; it alone sets this case apart from the
        // two-button window.
        GameManager.instance.characterDatabase!.GetCharacter(Gearvolt)!.characterName = "Zella Gearvolt";
        var (_, wanted, _) = CartWithAWantedFigure();

        var dialog = CheckOutToTheWindow();
        Assert.False(dialog.cancelButton!.SceneObject.ActiveSelf);
        Assert.Equal(0f, dialog.confirmButton!.Transform.LocalPosition.X);
        Harness.Tap("ConfirmButton");
        Harness.RunFor(5f);

        Assert.False(wanted.inCart);
        Assert.Equal(1, player.GetMissionData(TechBuyMission)!.currentAmount);
        // The dialog variable still points at the closed window, so the test can see the cancel
        // button shown again and the confirm button moved off centre.
        Assert.True(dialog.cancelButton.SceneObject.ActiveSelf);
        Assert.NotEqual(0f, dialog.confirmButton.Transform.LocalPosition.X);
    }

    [Fact]
    public void A_figure_given_to_a_mission_in_the_flash_sale_shop_costs_its_ticket_price_in_tickets()
    {
        // The mission's wanted class is changed to Super so that box 0-0-1 of this shop counts for
        // it.
        GameManager.instance.communicatorDatabase!.GetMission(TechBuyMission)!.buyCharacterClass = CharacterClass.Super;
        var shop = OpenShop(5);
        player.AddMission(TechBuyMission);
        player.AddCurrencyTickets(50);
        var wanted = Box(shop, "0-0-1");
        player.AcquireCharacter(wanted.charDef!.uid);
        IntoCart(shop, wanted);
        var (coins, tickets, price) = (player.currency, player.currencyTickets, wanted.Cost());
        // A price of at least 1 that the tickets cover keeps the final subtraction meaningful and
        // above zero.
        Assert.InRange(price, 1, tickets);

        CheckOutToTheWindow();
        Harness.Tap("ConfirmButton");
        Harness.RunFor(5f);

        Assert.Equal(1, player.GetMissionData(TechBuyMission)!.currentAmount);
        Assert.Equal(tickets - price, player.currencyTickets);
        Assert.Equal(coins, player.currency);
    }
}
