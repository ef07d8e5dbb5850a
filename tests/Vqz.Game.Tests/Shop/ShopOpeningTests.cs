/*
 * Checks what happens in the first frames after the shop scene loads: news flashes, the clock,
 * ticket rewards and the shopkeeper's greeting. Each test prepares the player record and the
 * controller's static fields first, since the opening reads them, and then loads the scene through
 * Open or by hand. Results are read from the controller, the shop UI, the player record and the
 * audio sources playing. Some flags are used up by an opening, so a test that opens twice has to
 * set them again.
 */
using Vqz.Engine.Audio;
using Vqz.Engine.Input;
using Vqz.Engine.Scene;
using Vqz.Engine.Testing;
using Vqz.Game.Core;
using Vqz.Game.Data;
using Vqz.Game.Shop;
using Vqz.Game.Story;
using Vqz.Game.Tutorials;

namespace Vqz.Game.Tests.Shop;

public sealed class ShopOpeningTests : ShopSceneTest
{
    private const int FreeFigureFlash = 1;
    private const int DiscountFlash = 2;

    /// <summary>
    /// True when some playing source has a clip whose path starts with the prefix; a source without
    /// a clip gives null, which does not equal true and so does not match.
    /// </summary>
    private static bool Playing(string clipPrefix) =>
        SceneObject.FindObjectsOfType<AudioSource>().Exists(s => s.IsPlaying && s.Clip?.Path.StartsWith(clipPrefix, StringComparison.Ordinal) == true);

    [Fact]
    public void A_discount_flash_sets_the_discount_and_shows_its_notice_on_every_visit_until_a_touch()
    {
        player.AddNewsFlash(DiscountFlash);
        // The second pass opens the shop with the flash already completed, showing that completion
        // does not end the discount or its notice.
        for (var visit = 0; visit < 2; visit++)
        {
            var shop = Open(0, DiscountFlash);
            Assert.Equal(50, shop.discount);
            // Completion may show in the completed list or on the record itself; the list is asked
            // first because the record may then be gone.
            Assert.True(player.HasCompletedNewsFlash(DiscountFlash) || player.GetNewsFlashData(DiscountFlash)!.completed);
            Harness.RunFor(1.1f);
            // Kept in a local because the controller drops its own reference before the notice has
            // finished closing.
            var notice = shop.discountPopUp!;
            Assert.True(notice.IsActive);
            Assert.Same(ShopUI.instance!.AnchorUpperCenter, notice.Transform.Parent);
            Assert.Equal("All figures half price today!", notice.text!.Text);

            InputState.InjectTouchDown(0, new System.Numerics.Vector2(500f, 500f));
            Harness.Step();
            // The touch takes two frames to count: the reference is still there after the first
            // step and gone after the second.
            Assert.NotNull(shop.discountPopUp);
            Harness.Step();
            Assert.Null(shop.discountPopUp);
            InputState.InjectTouchUp(0, new System.Numerics.Vector2(500f, 500f));
            Harness.RunFor(0.5f);
            Assert.False(notice.IsActive);
        }
    }

    [Fact]
    public void A_box_halves_its_price_on_a_discount_visit()
    {
        player.AddNewsFlash(DiscountFlash);
        var shop = Open(0, DiscountFlash);
        var box = Box(shop, "0-0-1");

        // This is integer division, so an odd cost rounds down: 125 would become 62.
        Assert.Equal(box.figureData!.cost / 2, box.Cost());
        // With a cost of zero the halving check would pass without proving anything.
        Assert.True(box.figureData.cost > 0);
    }

    [Fact]
    public void A_free_figure_flash_reveals_its_figure_once_and_is_completed()
    {
        player.AddNewsFlash(FreeFigureFlash);

        var shop = Open(0, FreeFigureFlash, frames: 5);

        var box = ShopUI.instance!.freeFigureBox!;
        Assert.True(box.inCart);
        Assert.Contains(box, shop.allFigures);
        Assert.Equal((11, 2), (box.figureData!.characterUID, box.figureData.level));
        // The box holds the flash's own figure object, not an equal copy.
        Assert.Same(GameManager.instance.communicatorDatabase!.GetNewsFlash(FreeFigureFlash)!.shopFigure, box.figureData);
        Assert.True(player.GetNewsFlashData(FreeFigureFlash)!.completed || player.HasCompletedNewsFlash(FreeFigureFlash));
        // The uid is back at -1, so the next opening starts with no flash unless one is handed
        // over again.
        Assert.Equal(-1, ShopController.newsFlashUID);

        // The same uid is handed over again, this time as a restart; no free box appears and the
        // cart starts empty.
        ShopController.fromRetry = true;
        var again = Open(0, FreeFigureFlash, frames: 5);
        Assert.Null(ShopUI.instance!.freeFigureBox);
        Assert.DoesNotContain(again.allFigures, b => b.inCart);
    }

    [Fact]
    public void A_flash_the_player_holds_no_record_of_gives_nothing()
    {
        // The uid is handed over but AddNewsFlash was not called, so the opening finds no record
        // to act on.
        var shop = Open(0, DiscountFlash, frames: 5);

        Assert.Equal(0, shop.discount);
        Assert.Null(ShopUI.instance!.freeFigureBox);
    }

    /// <summary>
    /// At 200 the window is past and the clock goes to 220. From 30 the move would land on 50,
    /// beyond the window's start at 40, so the clock stays at 30.
    /// </summary>
    [Theory]
    [InlineData(200, false, 220)]
    [InlineData(30, false, 30)] // the grand opening's window, 40 to 160, is due
    [InlineData(200, true, 200)]
    public void Entering_moves_the_clock_on_twenty_units_unless_a_due_flash_is_in_the_way_or_it_is_a_restart(int time, bool retry, int after)
    {
        player.completedMissions.Add(new MissionCompletedData { uid = 4, dayCompleted = 0 });
        player.SetCurrentTime(time);
        ShopController.fromRetry = retry;

        var shop = Open(0);

        Assert.Equal(after, player.currentTime);
        Assert.NotEmpty(shop.allFigures);
        // The opening clears the restart flag, so it covers one visit only.
        Assert.False(ShopController.fromRetry);
    }

    [Theory]
    [InlineData(10, true)]
    [InlineData(9, false)]
    public void Ten_tickets_at_the_flash_sale_unlock_the_achievement(int tickets, bool unlocked)
    {
        player.AddCurrencyTickets(tickets);

        Open(5);

        Assert.Equal(unlocked, AchievementsDatabase.IsAchievementUnlocked(ShopController.GoGoGoAchievement));
    }

    [Theory]
    [InlineData(5, true)]
    [InlineData(4, false)]
    public void The_flash_sale_reports_the_ticket_missions_the_tickets_held_already_cover(int tickets, bool completed)
    {
        player.AddMission(46);
        player.AddCurrencyTickets(tickets);

        Open(5);

        // A finished mission may have left the active list; when GetMissionData returns null the
        // completed list decides.
        Assert.Equal(completed, player.GetMissionData(46)?.completed ?? player.HasMissionCompleted(46));
    }

    [Theory]
    [InlineData(false, Tutorial.Step.None, true)]
    [InlineData(true, Tutorial.Step.None, false)]
    [InlineData(false, Tutorial.Step.ShopTutorialPart1, false)]
    [InlineData(false, Tutorial.Step.ShopTutorial2Start, false)]
    [InlineData(false, Tutorial.Step.CityTutorialViewMapStart, true)]
    public void The_shopkeeper_greets_unless_it_is_a_restart_or_a_shop_lesson(bool retry, Tutorial.Step step, bool greets)
    {
        // The walkthrough resumes at the first step not finished.
        foreach (var done in Enum.GetValues<Tutorial.Step>().Where(s => s != Tutorial.Step.None && (step == Tutorial.Step.None || s < step)))
            SaveUtility.SetInt(done + Tutorial.CompleteSuffix, 1, save: false);
        ShopController.fromRetry = retry;
        ShopController.HandOver(SampleShop(0), SampleShop(0).defaultInventory, null, false);
        // Holding the cover back before the scene loads keeps the opening waiting, so the silence
        // checked below belongs to the covered shop.
        LoadingScreenCover.allowInit = false;
        SceneManager.LoadScene(ShopController.SceneName);
        Harness.Step(3);
        Assert.Equal(step, Tutorial.instance!.currentStep);
        Assert.False(Playing(ShopController.VoiceFolder));

        // Letting the cover go is what allows the greeting; two frames later the clip plays or,
        // for a restart or shop lesson, does not.
        LoadingScreenCover.allowInit = true;
        Harness.Step(2);

        Assert.Equal(greets, Playing(ShopController.VoiceFolder + "sfx_vo_kestrix_store_enter"));
    }
}
