/*
 * Reports a flash sale from two sources. AttachFlashSale, called once for each newly watched city,
 * subscribes to the sale's events for the paid fee, the start, the pickups and the end.
 * FollowFlashSale, called after each frame, polls what is read from state instead, the dialog and
 * the two countdown texts, and prints only when a value differs from the one kept from the frame
 * before.
 */
using System.Globalization;
using Vqz.Game.City.Controller;
using Vqz.Game.CityObjects;
using Vqz.Game.Core;

namespace Vqz.Host;

// The flash sale as the player sees it: the entry dialog, the fee, the intro, 3-2-1-GO, each ticket and boost taken
// with the time left, the ending countdown's numbers and how the sale ended.
internal sealed partial class CityWatcher
{
    private FlashSaleController? sale;
    private bool saleDialogShown;
    private string lastCountdown = "";
    private string lastEndNumber = "";
    /// <summary>
    /// Pickups already subscribed to. If the sale starts again in the same city, Add returns false
    /// for them, so no pickup gets a second handler and prints twice.
    /// </summary>
    private readonly HashSet<CityPickup> salePickups = [];

    private void AttachFlashSale(CityController city)
    {
        sale = FlashSaleController.instance;
        saleDialogShown = false;
        salePickups.Clear();
        if (sale is null)
            return;
        // The handlers capture this local, so they keep reading the sale they were attached to
        // even after the field moves on to another city's.
        var s = sale;
        s.FlashSaleIntroStarted += () => print(string.Create(CultureInfo.InvariantCulture,
            $"[sale] paid {s.entryFee} coins ({Player.instance.currency} left); the intro takes the camera out to the map"));
        s.FlashSaleStarted += () =>
        {
            print(string.Create(CultureInfo.InvariantCulture,
                $"[sale] GO: {s.ticketObjs.Count} tickets and {s.boostObjs.Count} boosts on the map, {s.flashSaleTimer:0.0} s to collect them"));
            foreach (var o in s.ticketObjs.Concat(s.boostObjs))
            {
                if (o.GetComponent<CityPickup>() is { } pickup && salePickups.Add(pickup))
                    pickup.OnPlayerCollected += () => PickupTaken(s, pickup);
            }
        };
        // The active failure title tells the two endings apart; the ticket count is read as the
        // event fires.
        s.FlashSaleEnded += () => print(s.FailureObjActive
            ? $"[sale] time is up: the failure title shows and the tickets are lost ({Player.instance.currencyTickets} tickets)"
            : $"[sale] the leader enters the flash-sale shop with {Player.instance.currencyTickets} tickets");
        _ = city;
    }

    private void PickupTaken(FlashSaleController s, CityPickup pickup)
    {
        // Anything that is not a boost pickup counts as a ticket, and any boost type but Negative
        // as a speed boost.
        var what = pickup is FlashSaleBoostPickup boost
            ? boost.boostType == FlashSaleBoostPickup.BoostType.Negative ? "slow-down taken" : "speed boost taken"
            : $"ticket taken: {Player.instance.currencyTickets} tickets";
        print(string.Create(CultureInfo.InvariantCulture, $"[sale] {what}, {s.flashSaleTimer:0.0} s left"));
    }

    private void FollowFlashSale(CityController city)
    {
        // Covers both a city without a sale and a sale destroyed with its scene.
        if (sale is not { IsDestroyed: false } s)
            return;
        var shown = city.flashSaleDialogBox is { SceneObject.ActiveSelf: true };
        if (shown && !saleDialogShown)
            print(string.Create(CultureInfo.InvariantCulture, $"[sale] the entry dialog opens: {s.entryFee} coins, {Player.instance.currency} in the wallet"));
        saleDialogShown = shown;
        // A hidden countdown reads as empty text, which is remembered but not printed. The frames
        // "3", "3", "2", "" print "3" and "2", and a later "3" prints again because the empty text
        // came between.
        var countdown = s.battleCountdown is { isShowing: true } c ? c.shownText : "";
        if (countdown != lastCountdown && countdown.Length > 0)
            print("[sale] " + countdown);
        lastCountdown = countdown;
        // The same comparison as above; a missing text object also reads as empty.
        var number = s.endCountdownText?.Text ?? "";
        if (number != lastEndNumber && number.Length > 0)
            print("[sale] ending countdown " + number);
        lastEndNumber = number;
    }
}
