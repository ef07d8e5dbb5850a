/*
 * Opens the trophy room inside the tower and checks its trophies, its paging by drags and its
 * closing. Open records the wins on the player first, because the room picks its first page and
 * its colours from them, then loads the tower, taps its way in and returns the view. The tests
 * read pageIndex for the settled page and scrollPos for the strip's position, which falls by one
 * pageWidth per page. DragAndHold leaves the finger down, so its callers inject the release
 * themselves.
 */
using System.Numerics;
using Vqz.Engine.Assets;
using Vqz.Engine.Diagnostics;
using Vqz.Engine.Rendering;
using Vqz.Engine.Scene;
using Vqz.Engine.Testing;
using Vqz.Game.Collection;
using Vqz.Game.Core;
using Vqz.Game.Modes;
using Vqz.Game.Tests.Data;

namespace Vqz.Game.Tests.Collection;

/// <summary>The trophy room inside the tower, with its strip driven by injected drags.</summary>
public sealed class TrophyRoomTests : WorldTest
{
    /// <summary>
    /// Called without arguments it gives a player who has won nothing. The day decides which win is
    /// the latest.
    /// </summary>
    private static AwardsView Open(params (string name, int day)[] won)
    {
        var p = Player.instance;
        p.AddCharacter(Sample.Kind(Sample.Kestrix), 6);
        p.AddToParty(p.characters[0]);
        foreach (var (name, day) in won)
            p.completedTournaments.Add(new TournamentCompletedData { tournamentName = name, dayCompleted = day });
        SceneManager.LoadSceneNow(VantorTowerController.SceneName);
        Harness.Step(2);
        Harness.Tap("AwardsButton");
        // Gives the room half a second to open before its page is checked and the view is handed
        // out.
        Harness.RunFor(0.5f);
        var hub = VantorTowerController.instance!;
        Assert.Equal(VantorTowerController.AWARDS_VIEW, hub.curPage);
        return hub.awardsView!;
    }

    /// <summary>
    /// Gives -1 for a name that is not on the strip.
    /// </summary>
    private static int PageOf(AwardsView room, string name) => room.tournaments!.FindIndex(t => t.tournamentName == name);

    /// <summary>A finger goes down and moves over the frames, and stays down.</summary>
    private static void DragAndHold(Vector2 from, Vector2 to, int frames)
    {
        Vqz.Engine.Input.InputState.InjectTouchDown(0, from);
        Harness.Step();
        for (var i = 1; i <= frames; i++)
        {
            // The cast keeps the division from rounding down to 0 before the last frame. With 6
            // frames the finger goes through 1/6, 2/6 and so on, and the last move lands exactly
            // on the target.
            Vqz.Engine.Input.InputState.InjectTouchMove(0, Vector2.Lerp(from, to, i / (float)frames));
            Harness.Step();
        }
    }

    [Fact]
    public void It_opens_on_the_latest_win_shows_won_trophies_white_with_titled_banners_and_the_others_black()
    {
        // The wins are on days 9 and 3, so the room has to open on BeachTournament.
        var room = Open(("BeachTournament", 9), ("PetShopTournament", 3));
        Assert.Equal(6, room.trophyInfo.Count);
        var orders = room.tournaments!.Select(t => t.tournamentOrder).ToList();
        // The strip runs by ascending tournamentOrder, so a page index is a place in that order
        // and not in the order of the wins.
        Assert.Equal(orders.Order(), orders);
        Assert.Equal(PageOf(room, "BeachTournament"), room.pageIndex);
        foreach (var g in room.trophyInfo)
        {
            // The two names match the wins passed to Open; the other four trophies must be black
            // and without a title.
            var won = g.definition.tournamentName is "BeachTournament" or "PetShopTournament";
            Assert.All(g.allRenderers, r => Assert.Equal(won ? Color.White : Color.Black, r.Material.Color));
            Assert.Equal(won ? Color.White : Color.Black, g.banner!.bannerBacking!.Color);
            Assert.Equal(won, g.banner.title!.SceneObject.ActiveSelf);
        }
        // The current trophy stands under the turntable; a press puts it back on the strip.
        var current = room.trophyInfo[room.pageIndex].trophyObj.Transform;
        Assert.Same(room.modelViewer!.Transform, current.Parent);
        Vqz.Engine.Input.InputState.InjectTouchDown(0, new Vector2(960f, 540f));
        Harness.Step();
        Assert.Same(room.trophyObjHolder!.Transform, current.Parent);
        // Letting go without moving returns the trophy to the turntable. Leaving the room then
        // puts it back on the strip without a press on the strip itself.
        Vqz.Engine.Input.InputState.InjectTouchUp(0, new Vector2(960f, 540f));
        Harness.Step();
        Assert.Same(room.modelViewer.Transform, current.Parent);
        Harness.Tap("ExitButton");
        Harness.Step();
        Assert.Same(room.trophyObjHolder.Transform, current.Parent);
    }

    [Fact]
    public void With_nothing_won_it_opens_on_the_first_trophy()
    {
        var room = Open();
        Assert.Equal(0, room.pageIndex);
        Assert.All(room.trophyInfo, g => Assert.False(g.banner!.title!.SceneObject.ActiveSelf));
    }

    /// <summary>
    /// The first two rows cover the same 200 pixels, at 2000 and at 50 pixels a second, so speed
    /// alone decides between turning the page and falling back.
    /// </summary>
    [Theory]
    [InlineData(1200f, 540f, 1000f, 540f, 0.1f, 1)]   // a fast flick shorter than a page
    [InlineData(1200f, 540f, 1000f, 540f, 4f, 0)]     // the same way slowly: the nearest page
    [InlineData(1500f, 540f, 500f, 540f, 10f, 2)]     // a slow drag of nearly two pages
    [InlineData(1000f, 300f, 1050f, 800f, 0.2f, 0)]   // mostly vertical
    public void Drags_and_flicks_move_the_strip_by_pages(float x1, float y1, float x2, float y2, float seconds, int page)
    {
        var room = Open();
        Harness.Swipe(new Vector2(x1, y1), new Vector2(x2, y2), seconds);
        Harness.RunFor(0.5f);
        Assert.Equal(page, room.pageIndex);
        // Pulling the strip to the left raises the page and lowers the position: page 2 rests at
        // minus two page widths.
        Assert.Equal(-page * room.pageWidth, room.scrollPos, 3);
    }

    [Fact]
    public void A_drag_held_as_a_second_finger_steps_back_to_the_top_menu_ends_with_the_room_and_moves_no_page_when_it_opens_again()
    {
        var room = Open(("BeachTournament", 9));
        var beach = PageOf(room, "BeachTournament");
        var hub = VantorTowerController.instance!;
        var from = new Vector2(1200f, 540f);
        var to = new Vector2(1000f, 540f);
        // The finger has covered 200 pixels to the left in six frames and is still down when the
        // room closes.
        DragAndHold(from, to, frames: 6);
        Assert.True(room.isDown);

        // The room's exit steps back to the top menu: no scene change begins while the room shows.
        Harness.Tap(Harness.ScreenCentreOf("ExitButton"), fingerId: 1);
        Assert.Equal(VantorTowerController.TOP_MENU, hub.curPage);
        Assert.False(LoadingScreenCover.isChanging);
        // The first finger lifts after the room has closed. Had the room kept the drag, it could
        // turn a page on the next opening.
        Vqz.Engine.Input.InputState.InjectTouchUp(0, to);
        Harness.RunFor(0.5f);
        Harness.Tap("AwardsButton");
        Harness.RunFor(0.5f);

        Assert.Equal(beach, room.pageIndex);
        Assert.False(room.isDown);
    }

    [Fact]
    public void A_drag_past_the_first_trophy_moves_at_half_speed_and_springs_back()
    {
        var room = Open();
        var from = new Vector2(800f, 540f);
        var to = new Vector2(1000f, 540f);
        // Pulls to the right on page 0, where there is no earlier trophy. The 200 pixels are
        // spread over 60 frames, a little over 3 pixels a frame.
        DragAndHold(from, to, frames: 60);
        // Past the end every step counts half: about 200 × 0.0075 / 2 instead of the whole.
        Assert.InRange(room.scrollPos, 0.6f, 0.8f);
        Vqz.Engine.Input.InputState.InjectTouchUp(0, to);
        Harness.RunFor(0.5f);
        Assert.Equal(0, room.pageIndex);
        Assert.Equal(0f, room.scrollPos, 3);
    }

    [Fact]
    public void An_empty_tournament_folder_gives_an_empty_strip_that_drags_back_and_closes_without_an_error()
    {
        // Does not use Open, because the content folder has to change between loading the tower
        // and opening the room.
        var p = Player.instance;
        p.AddCharacter(Sample.Kind(Sample.Kestrix), 6);
        p.AddToParty(p.characters[0]);
        SceneManager.LoadSceneNow(VantorTowerController.SceneName);
        Harness.Step(2);
        var root = Directory.CreateTempSubdirectory("vqz-no-tournaments-").FullName;
        // The folder exists but is empty, so the room finds no tournaments instead of a missing
        // folder.
        Directory.CreateDirectory(Path.Combine(root, "Data", "Tournaments"));
        try
        {
            // Swapped after the tower has loaded from the real content. The setting is static, so
            // it must be put back below.
            Resources.ContentRoot = root;
            Harness.Tap("AwardsButton");
            Harness.RunFor(0.5f);
            var hub = VantorTowerController.instance!;
            var room = hub.awardsView!;

            Assert.Equal(VantorTowerController.AWARDS_VIEW, hub.curPage);
            Assert.Empty(room.tournaments!);
            Assert.Empty(room.trophyInfo);
            Assert.True(room.screenIsSetUp);
            Assert.Equal(0, room.pageIndex);
            // A fast pull of 400 pixels, twice the flick that turns a page when there are
            // trophies.
            Harness.Swipe(new Vector2(1200f, 540f), new Vector2(800f, 540f), 0.1f);
            Harness.RunFor(0.5f);
            Assert.Equal(0, room.pageIndex);
            Assert.Equal(0f, room.scrollPos, 3);
            Harness.Tap("ExitButton");
            Harness.Step();
            Assert.Equal(VantorTowerController.TOP_MENU, hub.curPage);
            // The stand-in content folder has no sounds; nothing else may fail.
            Assert.DoesNotContain(Log.Lines, l => l.Level == LogLevel.Error && !l.Message.StartsWith("No AudioClip", StringComparison.Ordinal));
        }
        finally
        {
            // Runs even when a check fails, so later tests find the real content again; the
            // temporary folder is deleted after nothing points to it.
            Resources.ContentRoot = GameSetup.DefaultContentRoot;
            Directory.Delete(root, recursive: true);
        }
    }
}
