/*
 * Prints a line when a shop's or event building's state text differs from the last one printed for
 * it, and again as the city is left. AttachBuildings runs once for each newly watched city, finds
 * the buildings and subscribes to them. The handlers only raise a flag; FollowBuildings, called
 * every frame from FollowWalk, does the reading, so several changes within one frame cost one
 * pass.
 */
using Vqz.Engine.Scene;
using Vqz.Game.City.Controller;
using Vqz.Game.CityObjects;
using Vqz.Game.Core;
using Vqz.Game.Shop;

namespace Vqz.Host;

// The buildings that lead elsewhere: each shop's and event building's open state once it is decided and whenever it
// changes, and on leaving the city what was saved and, for a shop, handed over.
internal sealed partial class CityWatcher
{
    private List<CityShop> shops = [];
    private List<CityEvent> venues = [];
    private readonly Dictionary<Component, string> buildingStates = [];
    private bool wasLeaving;

    // The states are read again only after a building has decided anew or a sign has changed.
    private bool buildingsChanged;
    private int signChangesSeen;

    private void AttachBuildings()
    {
        shops = SceneObject.FindObjectsOfType<CityShop>(includeInactive: true);
        venues = SceneObject.FindObjectsOfType<CityEvent>(includeInactive: true);
        foreach (var shop in shops)
            shop.OpenStatusUpdated += _ => buildingsChanged = true;
        foreach (var venue in venues)
            venue.EventEnabled += (_, _) => buildingsChanged = true;
        buildingStates.Clear();
        // Raised so the first frame reads the buildings without waiting for an event. One that is
        // not set up by then is skipped until a later change starts another pass.
        buildingsChanged = true;
        wasLeaving = false;
    }

    private void FollowBuildings(CityController city)
    {
        if (buildingsChanged || CityShopSign.FaceChanges != signChangesSeen)
            ReportBuildings();
        // Only the step from false to true reports, however many frames the exit lasts.
        if (city.exitingCityScene && !wasLeaving)
            ReportLeaving();
        wasLeaving = city.exitingCityScene;
    }

    private void ReportBuildings()
    {
        // Both marks are taken before the reading, so a change that arrives during it leads to
        // another pass.
        buildingsChanged = false;
        signChangesSeen = CityShopSign.FaceChanges;
        foreach (var shop in shops)
        {
            if (shop is { IsDestroyed: false, isSetup: true, shopDef: not null })
                Report(shop, "shop", shop.isOpen ? "open" : Closed(shop.shopSign));
        }
        foreach (var venue in venues)
        {
            if (venue is { IsDestroyed: false, isSetup: true })
            {
                // The sign is asked only when the active event starts a tournament and that
                // tournament is closed; any other active event counts as open.
                Report(venue, "event", venue.activeEventData is null ? "closed"
                    : venue.activeEventData.activatesTournament is not null && venue.tournamentClosed ? Closed(venue.shopSign)
                    : "open");
            }
        }
    }

    private void Report(Component building, string kind, string state)
    {
        // For example, "open", "open", "closed until day" prints two lines.
        if (buildingStates.TryGetValue(building, out var was) && was == state)
            return;
        buildingStates[building] = state;
        print($"[city] {kind} {building.Name} {state}");
    }

    /// <summary>
    /// A missing sign falls through to plain "closed".
    /// </summary>
    private static string Closed(CityShopSign? sign) => sign?.Face switch
    {
        CityShopSign.ComingSoonKey => "coming soon",
        "day" => "closed until day",
        "night" => "closed until night",
        _ => "closed",
    };

    private void ReportLeaving()
    {
        var player = Player.instance;
        var next = LoadingScreenCover.nextScene ?? "nowhere";
        // The shop is found by the very definition object handed over, not by name; with no match
        // only the clock line is printed.
        if (next == ShopController.SceneName && shops.Find(s => s is { IsDestroyed: false } && ReferenceEquals(s.shopDef, ShopController.shopDef)) is { } shop)
            print($"[city] shop {shop.Name} entered: stock {ShopController.inventory?.name ?? "default"}, news flash {ShopController.newsFlashUID}");
        print($"[city] the clock saved at day {player.currentDay} unit {player.currentTime}, "
            + $"{CityController.PlayerPositionKey} {SaveUtility.GetString(CityController.PlayerPositionKey) ?? "not stored"}");
    }
}
