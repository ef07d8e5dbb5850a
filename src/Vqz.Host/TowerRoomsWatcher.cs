/*
 * Reports the tower's rooms by polling: AfterFrame hands the open tower's screens to four watch
 * methods, which compare them with fields kept from earlier calls and print the differences. A
 * hidden enhancement page, library entry or trophy room clears its memory, so showing it again
 * reports it afresh. The checks in WatchEnhancement depend on their order: the figure comes first,
 * then the feed slot, then the eating, because each of these sets the slot and flags that the next
 * one reads.
 */
using System.Globalization;
using Vqz.Engine.Rendering;
using Vqz.Game.Collection;
using Vqz.Game.Core;
using Vqz.Game.Data;

namespace Vqz.Host;

/// <summary>
/// Follows the tower's enhancement page, library and trophy room in the host's output (`[tower] ...`): the figure the
/// enhancement page measures, each figure put in the feed slot with its preview, each figure eaten, the viewed
/// figure's rank and points after it, where the shine bar settles, the rank-up presentation and the cheat sheet; the
/// library's count and each entry shown with its viewed key; the trophy room's trophies and the page it settles on;
/// and each achievement reported while the tower is open.
/// </summary>
internal sealed class TowerRoomsWatcher(Action<string> print)
{
    private Character? viewed;
    private (int rank, int points) shine;
    private Character? slot;
    /// <summary>
    /// True once the figure in the slot has left the player's collection; it silences the
    /// empty-slot line that would follow.
    /// </summary>
    private bool eaten;
    private float barSettled = -1f;
    private bool rankUp;
    private bool sheet;

    private string libraryCount = "";
    private CharacterDefinition? entry;

    private bool roomOpen;
    private bool trophySettled;

    private int achievements = -1;

    public void AfterFrame()
    {
        if (VantorTowerController.instance is not { } hub)
        {
            // Clearing viewed is enough for the feed slot, the eaten flag and the bar:
            // WatchEnhancement starts them over when it next sees a figure.
            viewed = null;
            entry = null;
            roomOpen = false;
            libraryCount = "";
            achievements = -1;
            return;
        }
        WatchEnhancement(hub.combineScreen);
        WatchLibrary(hub.theLibrary, hub.theLibraryCharacterView);
        WatchTrophies(hub.awardsView);
        WatchAchievements();
    }

    private void WatchEnhancement(CombineScreen? screen)
    {
        if (screen is not { SceneObject.ActiveInHierarchy: true, character: { } figure })
        {
            viewed = slot = null;
            sheet = rankUp = false;
            return;
        }
        var player = Player.instance;
        // A new figure starts from its present rank and points, so the difference from the
        // previous figure is not read as a gain. The slot is forgotten too, so a figure already in
        // it is printed again below.
        if (!ReferenceEquals(figure, viewed))
        {
            viewed = figure;
            slot = null;
            eaten = false;
            barSettled = -1f;
            shine = (figure.shinyRank, figure.shinyPoints);
            var feedable = screen.pageController?.filteredCharacters.Count ?? 0;
            print($"[tower] enhancement page: {Name(figure)} LVL {figure.level}, shine rank {figure.shinyRank} with "
                + $"{figure.shinyPoints} points; {feedable} figures to feed");
        }
        var child = screen.childCombineCharacter;
        // An emptied slot is printed only if its figure was not eaten, since the eating has its
        // own line. The flag is reset after that test, for the next figure.
        if (!ReferenceEquals(child, slot))
        {
            if (child is not null)
                print($"[tower] {Name(child)} LVL {child.level} in the feed slot: {screen.previewPoints} points after feeding");
            else if (!eaten)
                print("[tower] the feed slot is empty");
            slot = child;
            eaten = false;
        }
        // Eating is recognised by the slot's figure no longer being among the player's characters.
        if (slot is not null && !eaten && !player.characters.Contains(slot))
        {
            eaten = true;
            print($"[tower] the creature eats {Name(slot)} LVL {slot.level}; {player.characters.Count} figures left");
        }
        // The rise must be worked out before shine is overwritten, and rank alone decides it: (1,
        // 40) to (2, 5) is a rise, while (1, 40) to (1, 55) prints the points held.
        if ((figure.shinyRank, figure.shinyPoints) != shine)
        {
            var rose = figure.shinyRank > shine.rank;
            shine = (figure.shinyRank, figure.shinyPoints);
            print(rose
                ? $"[tower] {Name(figure)} rises to shine rank {figure.shinyRank} with {figure.shinyPoints} points"
                : $"[tower] {Name(figure)} holds {figure.shinyPoints} shine points at rank {figure.shinyRank}");
        }
        WatchShineBar(screen);
        // The fill is printed here as the presentation starts, because WatchShineBar stays silent
        // while it shows.
        if (screen.isRankUpShowing != rankUp)
        {
            rankUp = screen.isRankUpShowing;
            // The presentation takes over once the bar has reached its target, which it measured against the old rank.
            if (rankUp && screen.currentShininess is { } fill)
                print(string.Create(CultureInfo.InvariantCulture, $"[tower] the shine bar fills to {fill.Dimensions.X:0.#} of {screen.fullShininess:0.#}"));
            var depth = Camera.Main?.Depth.ToString(CultureInfo.InvariantCulture) ?? "none";
            var state = screen.animator?.GetCurrentStateInfo(0).Name ?? "";
            print(rankUp
                ? $"[tower] the rank-up presentation plays {state}: {screen.rankUpAbilityName?.Text} turns shiny; camera depth {depth}"
                : $"[tower] the rank-up presentation closes; camera depth {depth}");
        }
        var open = screen.mubbleCheatSheet is { SceneObject.ActiveInHierarchy: true };
        if (open != sheet)
        {
            sheet = open;
            print(open ? "[tower] the cheat sheet opens: " + CheatSheet(screen.mubbleCheatSheet!) : "[tower] the cheat sheet closes");
        }
    }

    /// <summary>The bar is printed where its fill comes to rest (its width reaches the width its points ask for).</summary>
    private void WatchShineBar(CombineScreen screen)
    {
        if (screen.currentShininess is not { } fill || screen.isRankUpShowing)
            return;
        // The target is taken from the points shown now: the page's own is a frame old when the presentation closes.
        var needed = screen.CurrentRankShinyPointsNeeded();
        var width = fill.Dimensions.X;
        // With fullShininess 200 and 30 of 120 points the target is 200 * 30 / 120 = 50: a width
        // of 42 returns as still moving, and 50 prints once, after which barSettled stops it. The
        // comparison is exact, so the bar must land on the target itself.
        if (width != screen.fullShininess * screen.currentPoints / needed || width == barSettled)
            return;
        barSettled = width;
        var full = screen.currentPoints >= needed ? ", full" : "";
        print(string.Create(CultureInfo.InvariantCulture,
            $"[tower] the shine bar settles at {screen.currentPoints}/{needed} points ({width:0.#} of {screen.fullShininess:0.#}{full})"));
    }

    private static string CheatSheet(MubbleCheatSheet sheet)
    {
        if (sheet.questionMarkObj is { ActiveSelf: true })
            return "only the question mark";
        var others = sheet.remainingClassIconSprites.Select(s => ClassOf(s?.SpriteName));
        return $"{ClassOf(sheet.classIconSprite?.SpriteName)} feeds best on {string.Join(", ", others)}";
    }

    /// <summary>
    /// Looks the class up backwards, from icon name to key. Without a match FirstOrDefault gives a
    /// pair whose Value is null, so the sprite's own name is returned, or "none" if that is null.
    /// </summary>
    private static string ClassOf(string? sprite) =>
        ClassBonusBox.classIconSpriteNames.FirstOrDefault(kv => kv.Value == sprite) is { Value: not null } found ? found.Key.ToString() : sprite ?? "none";

    private void WatchLibrary(TheLibrary? library, TheLibraryCharacterView? view)
    {
        // The count text is remembered while the library is hidden, so opening it again with the
        // same count prints nothing.
        if (library is { SceneObject.ActiveInHierarchy: true, countText.Text: { } count } && count != libraryCount)
        {
            libraryCount = count;
            var listed = library.pageController?.filteredCharacterDefinitions.Count ?? 0;
            print($"[tower] library lists {listed} kinds, owned {count}");
        }
        var kind = view is { SceneObject.ActiveInHierarchy: true } ? view.character : null;
        if (ReferenceEquals(kind, entry))
            return;
        entry = kind;
        if (kind is null || view is null)
            return;
        var key = kind.characterName + TheLibraryCharacterView.ViewedSuffix;
        var arrows = view.rightArrow is { SceneObject.ActiveSelf: true } ? "" : ", no arrows";
        // HasKey tells a missing key from one stored as 0, which GetInt with its default of 0
        // would show alike.
        var stored = SaveUtility.HasKey(key) ? SaveUtility.GetInt(key, 0).ToString(CultureInfo.InvariantCulture) : "not set";
        print($"[tower] library entry {view.libraryNumberText?.Text} {view.nameText?.Text}, {view.classText?.Text}{arrows}; {key} {stored}");
    }

    private void WatchTrophies(AwardsView? room)
    {
        if (room is not { SceneObject.ActiveInHierarchy: true, screenIsSetUp: true, tournaments: { } tournaments })
        {
            roomOpen = trophySettled = false;
            return;
        }
        var player = Player.instance;
        if (!roomOpen)
        {
            roomOpen = true;
            var won = tournaments.Where(t => player.GetTournamentCompletedData(t) is not null).Select(t => t.tournamentName).ToList();
            print($"[tower] trophy room: {tournaments.Count} trophies, won: {(won.Count == 0 ? "none" : string.Join(", ", won))}");
        }
        var group = room.trophyInfo.Find(g => g.pageIndex == room.pageIndex);
        // Settled means that the page has a group, the room is not down and the trophy hangs under
        // the model viewer. The line prints on the change to settled, so an unsettled frame must
        // come between two pages for the second to be printed.
        var settled = group is not null && !room.isDown && ReferenceEquals(group.trophyObj.Transform.Parent, room.modelViewer?.Transform);
        if (settled && !trophySettled)
        {
            var won = player.GetTournamentCompletedData(group!.definition) is not null;
            print($"[tower] trophy page {room.pageIndex + 1}/{room.trophyInfo.Count}: {group.definition.tournamentName} "
                + $"{(won ? "in colour" : "in black")}, under the turntable");
        }
        trophySettled = settled;
    }

    private void WatchAchievements()
    {
        var reported = AchievementsDatabase.reportedAchievements;
        // The first call after the tower opens only takes the count, so earlier achievements stay
        // unprinted. With 3 handled and 5 reported, indices 3 and 4 are printed; a list that has
        // become shorter prints nothing and its count is taken anew.
        if (achievements >= 0 && achievements <= reported.Count)
        {
            for (var i = achievements; i < reported.Count; i++)
                print($"[tower] achievement {reported[i]}");
        }
        achievements = reported.Count;
    }

    private static string Name(Character figure) => figure.characterDefinition.characterName;
}
