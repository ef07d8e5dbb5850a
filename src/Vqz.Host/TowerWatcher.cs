using Vqz.Game.City.Controller;
using Vqz.Game.Collection;
using Vqz.Game.Core;

namespace Vqz.Host;

/// <summary>
/// Follows the tower in the host's output (`[tower] ...`): each page on show, what the toy box lists, each change of
/// the squad while the tower is open, and the scene the exit leaves for.
/// </summary>
internal sealed class TowerWatcher(Action<string> print)
{
    private VantorTowerController? watched;
    private string page = "";
    private string squad = "";
    private string toyBox = "";
    private bool leaving;
    private bool backInCity;

    /// <summary>
    /// Opened straight from the host with an empty collection, the tower gives the player the game's starting figures,
    /// in the squad and owned as kinds, as a new game has them.
    /// </summary>
    public static void GiveStartingFigures()
    {
        // The record's own road: owned, their kinds marked acquired, in the party while it has room.
        if (Player.instance.characters.Count == 0)
            Player.instance.AddStartingCharacters();
    }

    public void AfterFrame()
    {
        var hub = VantorTowerController.instance;
        if (leaving && !backInCity && CityController.instance is { cityCharacter: { } leader })
        {
            backInCity = true;
            var saved = SaveUtility.GetString(CityController.PlayerPositionKey) ?? "none";
            print($"[tower] back in the city: the leader stands at {CityController.Vector3ToString(leader.Transform.Position)} (saved {saved})");
        }
        if (!ReferenceEquals(hub, watched) && hub is not null)
        {
            watched = hub;
            page = squad = toyBox = "";
            leaving = backInCity = false;
        }
        if (hub is null)
            return;
        if (hub.curPage != page)
        {
            page = hub.curPage;
            print($"[tower] page {page}");
        }
        var members = string.Join(", ", Player.instance.activeParty.Select(c => c.characterDefinition.characterName));
        if (members != squad)
        {
            print(squad.Length == 0 ? $"[tower] squad: {members}" : $"[tower] the squad is now: {members}");
            squad = members;
        }
        if (page == VantorTowerController.CHARACTER_SELECT && hub.characterSelect is { pageController: { } grid } box)
        {
            var filter = box.filterButtons?.SelectedIndex switch
            {
                1 => $"class {box.classFilter?.characterClass}",
                2 => "favourites",
                _ => "all figures",
            };
            var listed = $"{filter}: {grid.filteredCharacters.Count} figures, page {grid.pageIndex + 1}/{grid.maxPageIndex + 1}";
            if (listed != toyBox)
            {
                print($"[tower] toy box lists {listed}");
                toyBox = listed;
            }
        }
        if (!leaving && hub.startedExitToCity && LoadingScreenCover.nextScene is { Length: > 0 } next)
        {
            leaving = true;
            print($"[tower] leaving for \"{next}\"");
        }
    }
}
