/*
 * Checks two shop lessons started by triggers, the first mod chip lesson and the full squad
 * lesson, both played over the receipt of a checkout. The checkout tests open the shop, put a
 * figure the player already owns in the cart, check out and then step frames while comparing
 * texts, buttons and triggers. The player's triggers and the static TutorialBase.tutorialRunning
 * carry the state that game and test share, so the order of granting, checking out and stepping
 * matters. A last test compares the lessons found in the shop scene with LessonTriggers.Pairs.
 */
using System.Numerics;
using Vqz.Engine.Scene;
using Vqz.Engine.Testing;
using Vqz.Engine.Ui;
using Vqz.Game.Core;
using Vqz.Game.Shop;
using Vqz.Game.Tests.Data;
using Vqz.Game.Tests.Shop;
using Vqz.Game.Tutorials;
using static Vqz.Game.Tests.Tutorials.LessonView;

namespace Vqz.Game.Tests.Tutorials;

/// <summary>The shop's triggered lessons over the receipt of a checkout.</summary>
public sealed class ShopLessonTests : ShopGestureTest
{
    private static ShopUI Ui => ShopUI.instance!;

    /// <summary>
    /// The order is fixed: continue, exit, then the continue button behind. The asserts compare
    /// whole arrays, so reordering this list changes what they mean.
    /// </summary>
    private static bool[] ReceiptButtons() =>
        [.. new[] { Ui.receiptContinueButton, Ui.receiptExitButton, Ui.receiptContinueButtonBehind }.Select(o => o!.GetComponent<UiButton>()!.Enabled)];

    private static void Touch()
    {
        Harness.Tap(new Vector2(300f, 900f));
        Harness.Step();
    }

    /// <summary>An owned figure in the cart and the checkout: the receipt shows without a reveal.</summary>
    private static void CheckOutOwnedFigure(ShopController shop)
    {
        // The filter leaves a box whose figureData can be read on the next line; First throws if
        // the shop holds no such box.
        var box = shop.allFigures.First(b => !b.isModChip && !b.blindBox && !b.isMissionFigure());
        player.AcquireCharacter(box.figureData!.characterUID);
        IntoCart(shop, box);
        Ui.CheckOut();
        Harness.Step(2);
        Assert.True(Ui.receiptGroup!.ActiveSelf);
    }

    /// <summary>
    /// Adds a figure and puts the newest one, characters[^1], into the party until the player
    /// reports it full. The loop ends only if AddToParty keeps taking figures.
    /// </summary>
    private static void FillSquad()
    {
        while (!player.isActivePartyFull)
        {
            player.AddCharacter(Sample.Kind(Sample.Zorrah));
            player.AddToParty(player.characters[^1]);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_chip_lesson_due_while_shopping_waits_for_the_receipt_with_its_buttons_off_during_the_headers(bool levelFive)
    {
        // A level 5 figure makes the lesson lead on to the tower; without one it ends after three
        // headers.
        if (levelFive)
            player.AddCharacter(Sample.Kind(Sample.Glimmora), 5);
        var shop = OpenShop(0);
        player.AddItem(Sample.Chip(10), 1);
        // The lesson is already the running one, yet two seconds pass without a header because no
        // receipt is open.
        Harness.RunFor(2f);
        Assert.IsType<Tutorial_Shop_FirstModChip>(TutorialBase.tutorialRunning);
        Assert.Null(TutorialManager.instance!.activeHeader);
        Assert.True(Ui.homeButton!.ActiveSelf);

        CheckOutOwnedFigure(shop);
        Harness.Step(2);
        Assert.Equal(Text("TUTORIAL_MODCHIP1"), HeaderText());
        Assert.Equal([false, false, false], ReceiptButtons());
        // A click on the disabled continue button must leave the receipt open.
        Ui.receiptContinueButton!.GetComponent<UiButton>()!.SimulateClick();
        Harness.Step(2);
        Assert.True(Ui.receiptGroup!.ActiveSelf);
        Touch();

        if (!levelFive)
        {
            // Each header goes with one touch, and the buttons stay off until the last one is
            // gone.
            foreach (var key in (string[])["TUTORIAL_MODCHIP2B", "TUTORIAL_MODCHIP6"])
            {
                Assert.Equal(Text(key), HeaderText());
                Assert.Equal([false, false, false], ReceiptButtons());
                Touch();
            }
            Harness.Step(2);
            Assert.Null(TutorialManager.instance!.activeHeader);
            Assert.Empty(TutorialManager.instance!.activePopups);
            Assert.Equal([true, true, true], ReceiptButtons());
            Assert.Null(TutorialBase.tutorialRunning);
            Assert.True(player.HasTriggered(LessonTriggers.RunFirstModChip));
            return;
        }

        Assert.Null(TutorialManager.instance!.activeHeader);
        Assert.Equal([Text("TUTORIAL_REMOTETOWER")], Popups());
        Touch();
        Harness.RunFor(2f);
        // The touch does not complete this branch: the buttons are still off and the trigger is
        // unset until the tower button is used.
        Assert.Equal([false, false, false], ReceiptButtons());
        Assert.False(player.HasTriggered(LessonTriggers.RunFirstModChip));

        Ui.receiptTowerButton!.GetComponent<UiButton>()!.SimulateClick();
        Harness.RunUntil(() => LoadingScreenCover.isLoading, 120, what: "the way to the tower");
        Harness.Step(3);
        Assert.True(player.HasTriggered(LessonTriggers.RunFirstModChip));
        Assert.True(player.HasTriggered(LessonTriggers.FirstModChipFound));
        // Reading the save back shows that the trigger was stored, not just set on the player in
        // memory.
        Assert.Contains(LessonTriggers.FirstModChipFound, SaveUtility.LoadPlayerData()!.triggers);
    }

    [Fact]
    public void The_full_squad_lesson_points_at_the_receipt_s_tower_button_with_the_receipt_usable_and_a_tap_on_continue_ends_it()
    {
        var shop = OpenShop(0);
        FillSquad();
        var box = shop.allFigures.First(b => !b.isModChip && !b.blindBox && !b.isMissionFigure());
        player.AcquireCharacter(box.figureData!.characterUID);
        IntoCart(shop, box);

        Ui.CheckOut();
        Harness.RunFor(0.5f);
        Assert.True(player.HasTriggered(LessonTriggers.RunSquadFull));
        Assert.Equal([Text("TUTORIAL_SHIPPEDTOWER")], Popups());
        Assert.Equal([true, true, true], ReceiptButtons());
        Assert.False(player.isSavingEnabled);

        // One tap both ends the lesson and closes the receipt, which is checked half a second
        // later.
        Harness.Tap(Harness.ScreenCentreOf("ContinueButton"));
        Harness.Step(2);

        Assert.Empty(TutorialManager.instance!.activePopups);
        Assert.Null(TutorialBase.tutorialRunning);
        Assert.True(player.HasTriggered(LessonTriggers.SquadFull));
        // The checkout's purchase, held back while the lesson ran, is in the closing save.
        Assert.Contains(LessonTriggers.SquadFull, SaveUtility.LoadPlayerData()!.triggers);
        Harness.RunFor(0.5f);
        Assert.False(Ui.receiptGroup!.ActiveSelf);
    }

    [Fact]
    public void The_shop_s_lessons_own_the_trigger_pairs_of_the_development_reset()
    {
        OpenShop(0);
        var lessons = SceneObject.FindObjectsOfType<ShopLesson>();
        Assert.Equal(2, lessons.Count);
        // Assert.Single fails unless a lesson needs exactly one trigger; that trigger and the
        // lesson's own must then form a listed pair.
        Assert.All(lessons, l => Assert.Contains((l.triggerName, Assert.Single(l.triggersRequired)), LessonTriggers.Pairs));
    }
}
