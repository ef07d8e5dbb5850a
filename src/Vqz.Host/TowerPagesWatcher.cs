using Vqz.Game.Collection;
using Vqz.Game.Core;
using Vqz.Game.Data;

namespace Vqz.Host;

/// <summary>
/// Follows the tower's figure page and mod chip page in the host's output (`[tower] ...`): each figure the figure
/// page shows, with its place in the page's list; joining and leaving the squad; the chips the mod chip page lists;
/// each chip fitted; and each sale with the coins it paid.
/// </summary>
internal sealed class TowerPagesWatcher(Action<string> print)
{
    private Character? shown;
    private ModChipDefinition? shownChip;
    private bool shownInSquad;
    private int listedChips = -1;
    private int owned = -1;
    private int coins = -1;

    public void AfterFrame()
    {
        // Both pages are the tower's, built with it: there is nothing to watch while no tower is open. The figure page
        // keeps its figure while the mod chip page is on show in its place.
        var hub = VantorTowerController.instance;
        var view = hub?.characterView is { IsDestroyed: false } v ? v : null;
        var chipPage = hub?.modChipScreen is { IsDestroyed: false } m ? m : null;
        if (view is null && chipPage is null)
        {
            shown = null;
            listedChips = owned = coins = -1;
            return;
        }
        var player = Player.instance;
        WatchSale(player);
        if (view?.character is { } figure)
        {
            var inSquad = player.IsCharacterInParty(figure);
            if (!ReferenceEquals(figure, shown))
            {
                var list = view.characterList;
                var place = list is not null && list.IndexOf(figure) is >= 0 and var i ? $", {i + 1} of {list.Count}" : "";
                print($"[tower] figure page: {Name(figure)} LVL {figure.level}{place}; chip {figure.modChip?.itemName ?? "none"}");
            }
            else if (inSquad != shownInSquad)
            {
                print($"[tower] {Name(figure)} {(inSquad ? "joins" : "leaves")} the squad ({player.activeParty.Count} in it)");
            }
            else if (!ReferenceEquals(figure.modChip, shownChip) && figure.modChip is { } chip)
            {
                var box = chipPage?.rightDescriptionBox is { SceneObject.ActiveSelf: true } right ? right.nameText?.Text : null;
                print($"[tower] {chip.itemName} fitted to {Name(figure)}{(box is null ? "" : "; the right box shows " + box)}");
            }
            shownInSquad = inSquad;
            shownChip = figure.modChip;
        }
        shown = view?.character;
        if (chipPage is { SceneObject.ActiveInHierarchy: true, modChipSelector: { } grid } && grid.filteredModChips.Count != listedChips)
        {
            listedChips = grid.filteredModChips.Count;
            var names = string.Join(", ", grid.filteredModChips.Select(c => c.itemName));
            print($"[tower] mod chip page: {listedChips} chips{(listedChips > 0 ? ": " + names : "")}, page {grid.pageNumberText?.Text}");
        }
    }

    private void WatchSale(Player player)
    {
        var count = player.characters.Count;
        if (owned >= 0 && count < owned && shown is { } sold && !player.characters.Contains(sold))
            print($"[tower] sold {Name(sold)} for {player.currency - coins} coins; the wallet holds {player.currency}");
        owned = count;
        coins = player.currency;
    }

    private static string Name(Character figure) => figure.characterDefinition.characterName;
}
