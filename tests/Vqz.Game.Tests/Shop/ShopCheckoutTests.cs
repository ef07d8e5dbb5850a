/*
 * Drives the check-out from a filled cart to the receipt and on to the next scene, through
 * ShopUI's methods and through taps. A cart of open boxes whose kinds are owned is charged and
 * granted within the CheckOut call; a new figure or chip is revealed first, waiting for a tap and
 * then a way onward, and the charge follows. Tests that want no reveal therefore acquire the kinds
 * beforehand. Coins, totals and counts are read before CheckOut, because it changes them. Later
 * classes look at the reveal's animation and counters, repeated visits, the save file's order and
 * the free figure.
 */
using System.Numerics;
using Vqz.Engine.Audio;
using Vqz.Engine.Scene;
using Vqz.Engine.Testing;
using Vqz.Game.Core;
using Vqz.Game.Data;
using Vqz.Game.Shop;

namespace Vqz.Game.Tests.Shop;

public sealed class ShopCheckoutTests : ShopGestureTest
{
    /// <summary>
    /// Looked up anew at each use, so after a reload it answers the new shop's interface. A test
    /// that has to tell the old one from the new keeps it in a local first.
    /// </summary>
    private static ShopUI Ui => ShopUI.instance!;

    /// <summary>The fall-back shop with its first two figure boxes in the cart, both kinds owned already.</summary>
    private (ShopController shop, List<ShopToyBox> figures) OwnedCartOfTwo()
    {
        var shop = OpenShop(0);
        var figures = shop.allFigures.Where(b => !b.isModChip && !b.blindBox).Take(2).ToList();
        // With both kinds acquired there is nothing new to reveal, so CheckOut goes straight to
        // the receipt.
        foreach (var box in figures)
            player.AcquireCharacter(box.figureData!.characterUID);
        IntoCart(shop, [.. figures]);
        return (shop, figures);
    }

    [Fact]
    public void An_owned_only_cart_is_charged_at_once_listed_granted_recorded_and_a_second_check_out_does_nothing()
    {
        var (shop, figures) = OwnedCartOfTwo();
        var total = shop.TotalInCart();
        var coins = player.currency;
        var owned = player.characters.Count;

        Ui.CheckOut();
        // No frame has run since CheckOut, so the charge, the receipt and the grants all belong to
        // the call itself.
        Assert.False(shop.figureReveal!.SceneObject.ActiveSelf);
        // Coins stop at zero when the cart costs more than the player has: 100 coins and a total
        // of 150 would leave 0, not -50.
        Assert.Equal(Math.Max(0, coins - total), player.currency);
        Assert.True(Ui.receiptGroup!.ActiveSelf);
        Assert.Equal(2, Ui.receipt!.figureLineItems.Count);
        Assert.Equal(owned + 2, player.characters.Count);
        // The granted figure is the shelf's own preview.
        Assert.Equal(figures[1].rolledCharacter!.level, player.characters[^1].level);
        Assert.Equal(figures[1].rolledCharacter!.abilities, player.characters[^1].abilities);
        foreach (var box in figures)
            Assert.True(player.HasPurchasedShopFigure(ShopController.inventory!.name, box.spotKey));

        // Pressed again while the receipt still stands and the boxes are still in the cart;
        // neither the coins nor the collection may move a second time.
        Ui.CheckOut();
        Assert.Equal(owned + 2, player.characters.Count);
        Assert.Equal(Math.Max(0, coins - total), player.currency);

        Ui.ContinueShoping();
        Harness.RunFor(0.5f);
        Assert.False(Ui.receiptGroup.ActiveSelf);
        Assert.Empty(shop.figuresInCart());
        Assert.All(figures, b => Assert.False(b.SceneObject.ActiveSelf));
        Assert.True(Ui.homeButton!.ActiveSelf);
        Assert.True(Ui.retryButton!.ActiveSelf);
    }

    [Fact]
    public void A_check_out_of_three_figures_counts_a_buy_mission_up_to_its_need_and_hands_the_third_to_the_next_mission()
    {
        // A side Buy mission for two figures of any class, then the story one that lets figures count in the shop.
        var database = GameManager.instance.communicatorDatabase!;
        database.GetMission(48)!.buyCharacterClass = CharacterClass.None;
        player.AddMission(48);
        player.AddMission(Vqz.Game.Story.MissionFlag.ShopCountingMission);
        var shop = OpenShop(0);
        var figures = shop.allFigures.Where(b => !b.isModChip && !b.blindBox).Take(3).ToList();
        foreach (var box in figures)
            player.AcquireCharacter(box.figureData!.characterUID);
        IntoCart(shop, [.. figures]);

        var said = new List<string>();
        Vqz.Game.Story.MissionFlag.Reported += said.Add;
        // Each box the mission wants is shown first; kept rather than handed over, all three reach the receipt.
        Ui.CheckOut();
        TapThroughReveals(shop);
        var flag = Ui.missionFlag!;
        // The banners are reported one after another, so the list is complete only when the queue
        // has ended.
        Harness.RunUntil(() => !flag.inQueue, 1200, what: "the banner's queue to end");

        Assert.Equal(3, Ui.receipt!.figureLineItems.Count);
        Assert.Equal(2, player.GetMissionData(48)!.currentAmount);
        // The first two figures fill mission 48, which needs two; the third finds it full and
        // counts for the story mission, which needs one and so is collected at once.
        Assert.Equal(["Tech Fan: 1/2", "Tech Fan: 2/2", "Your First Figure: 1/1", "Your First Figure collected"], said);
        Assert.True(player.HasMissionCompleted(Vqz.Game.Story.MissionFlag.ShopCountingMission));
    }

    [Fact]
    public void Each_receipt_line_shows_its_figure_s_portrait()
    {
        var (shop, figures) = OwnedCartOfTwo();

        Ui.CheckOut();

        var icons = Ui.receipt!.figureLineItems.Select(l => l.GetComponent<ShopReceiptFigureLineItem>()!.figureIcon!).ToList();
        // The sequences are compared in order, so the receipt's lines must also follow the order
        // of the boxes in the cart.
        Assert.Equal(figures.Select(b => b.charDef!.portraitSprite), icons.Select(i => i.SpriteName));
        // Matching names alone do not show that the sprites exist, so the log must also hold no
        // line about a name missing from the collection.
        Assert.DoesNotContain(Harness.LogText(), l => l.Contains("is not in the collection", StringComparison.Ordinal));
    }

    [Fact]
    public void An_empty_cart_charges_nothing_and_returns_to_shopping()
    {
        var shop = OpenShop(0);
        var coins = player.currency;
        Ui.CheckOut();
        Assert.Equal(coins, player.currency);
        Assert.False(Ui.receiptGroup!.ActiveSelf);
        Assert.True(Ui.homeButton!.ActiveSelf);
        Assert.Empty(shop.figuresInCart());
    }

    [Fact]
    public void A_new_figure_is_revealed_before_the_charge_its_box_opens_on_a_tap_and_the_receipt_lists_the_whole_cart()
    {
        var shop = OpenShop(0);
        var figures = shop.allFigures.Where(b => !b.isModChip && !b.blindBox).Take(2).ToList();
        var fresh = figures[0];
        var old = figures[1];
        // Only one of the two kinds is acquired, so the cart mixes a box that needs a reveal with
        // one that does not.
        player.AcquireCharacter(old.figureData!.characterUID);
        Assert.False(player.HasAcquiredCharacter(fresh.figureData!.characterUID));
        IntoCart(shop, fresh, old);
        var coins = player.currency;
        var total = shop.TotalInCart();

        Ui.CheckOut();
        Harness.RunFor(1.5f);
        var screen = shop.figureReveal!;
        Assert.True(screen.SceneObject.ActiveSelf);
        Assert.True(screen.waitToOpenBox);
        // The coins are untouched while the box waits, although the kind already counts as
        // acquired; the two happen at different points of the check-out.
        Assert.Equal(coins, player.currency);
        Assert.Same(fresh.charDef, screen.shownKind);
        Assert.True(player.HasAcquiredCharacter(fresh.figureData.characterUID));

        Tap(new Vector2(960f, 540f));
        Harness.RunFor(3f);
        Assert.True(Ui.revealFigureNxtBtn!.ActiveSelf);
        // The other box is of an owned kind and gets no reveal, so this press leads straight to
        // the receipt, where both boxes are charged and listed.
        Ui.RevealNextButton();
        Harness.RunFor(1.5f);

        Assert.False(screen.SceneObject.ActiveSelf);
        Assert.True(Ui.receiptGroup!.ActiveSelf);
        Assert.Equal(2, Ui.receipt!.figureLineItems.Count);
        Assert.Equal(Math.Max(0, coins - total), player.currency);
    }

    /// <summary>
    /// Up to three lines keep full size. From the first line to the last, three lines span 2 x 100
    /// = 200, four span 3 x 75 = 225 and five span 4 x 58 = 232, so the list hardly grows as lines
    /// are added.
    /// </summary>
    [Theory]
    [InlineData(1, 1f, 100f)]
    [InlineData(3, 1f, 100f)]
    [InlineData(4, 0.8f, 75f)]
    [InlineData(5, 0.65f, 58f)]
    public void Receipt_lines_shrink_and_close_up_for_longer_carts(int n, float scale, float spacing) =>
        Assert.Equal((scale, spacing), ShopReceipt.LineLayout(n));

    [Fact]
    public void A_second_message_replaces_the_first_and_shows_a_full_second()
    {
        OpenShop(0);
        Ui.DisplayMessage("one");
        Harness.RunFor(0.6f);
        Ui.DisplayMessage("two");
        Harness.RunFor(0.6f);
        // 1.2 seconds after the first message and 0.6 after the second: the first one's second has
        // run out, yet it must not take the new text away. At 1.2 seconds after the second message
        // the text is gone.
        Assert.True(Ui.msgText!.SceneObject.ActiveSelf);
        Assert.Equal("two", Ui.msgText.Text);
        Harness.RunFor(0.6f);
        Assert.False(Ui.msgText.SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_retry_reloads_the_shop_once_without_a_cover_and_until_then_no_control_that_leaves_or_spends_answers()
    {
        var (shop, _) = OwnedCartOfTwo();
        Ui.DisplayCheckOutButton();
        Harness.RunFor(0.5f);
        var coins = player.currency;
        var owned = player.characters.Count;
        var loaded = new List<string>();
        // Gathers the name of each scene loaded, in order, so a second reload or the cover's
        // transition scene would show up as an extra entry.
        SceneManager.SceneLoaded += loaded.Add;

        Harness.Tap("RetryButton");
        // The old shop stands one frame more. Multi-touch is off in the shop, so no other tap ends in it; what a
        // click would reach finds the shop already being left.
        Assert.Same(shop, ShopController.instance);
        // These four calls come before any further frame, while the old shop is still the
        // instance. The single name in the loaded list and the unchanged coins and collection show
        // that none of them acted.
        Ui.CheckOut();
        Ui.ExitShop();
        Ui.ExitToVantorsTower();
        Ui.RestartShopScene();
        // The old shop stays the instance for a while, so waiting for any instance would end at
        // once; only a different object counts as the shop again.
        Harness.RunUntil(() => ShopController.instance is { } again && !ReferenceEquals(again, shop), 120, what: "the shop again");
        Harness.RunFor(1f);

        Assert.Equal([ShopController.SceneName], loaded);
        Assert.Null(SceneObject.FindObjectOfType<LoadingScreenCover>());
        Assert.Equal(coins, player.currency);
        Assert.Equal(owned, player.characters.Count);
        Assert.Same(player, Player.instance);
        // A restart sets this flag, and by now the reopened shop has put it back.
        Assert.False(ShopController.fromRetry);
    }

    [Fact]
    public void Leaving_clears_tickets_and_the_news_flash_the_restart_keeps_them()
    {
        OpenShop(0);
        // Tickets and news flash are set after the opening, so what the checks see comes from the
        // restart or the exit alone.
        player.AddCurrencyTickets(7);
        ShopController.newsFlashUID = 3;
        // Kept so that the wait below can tell the reopened shop's interface from this one.
        var first = Ui;
        Ui.RestartShopScene();
        Assert.True(ShopController.fromRetry);
        Assert.Equal(7, player.currencyTickets);
        Assert.Equal(3, ShopController.newsFlashUID);

        // The restart has left this shop: the exit is pressed in the shop it opened.
        Harness.RunUntil(() => ShopUI.instance is { } ui && !ReferenceEquals(ui, first), 600, what: "the shop again");
        Assert.Equal(7, player.currencyTickets);
        Assert.Equal(3, ShopController.newsFlashUID);
        Ui.ExitShop();
        Assert.Equal(0, player.currencyTickets);
        Assert.Equal(-1, ShopController.newsFlashUID);
    }

    /// <summary>
    /// Taps the reveals through: each waiting box or chip opens, each next button is pressed, each offer to a mission is
    /// declined, until the receipt.
    /// </summary>
    private static int TapThroughReveals(ShopController shop)
    {
        // Counts the taps given to waiting boxes and chips, so a caller can check how many items
        // were revealed; next buttons and declined offers are not counted.
        var reveals = 0;
        // The bound of 40 rounds keeps a stuck reveal from looping for ever; the caller's checks
        // on the receipt or the count then fail instead.
        for (var i = 0; i < 40 && !Ui.receiptGroup!.ActiveSelf; i++)
        {
            Harness.RunFor(0.5f);
            // Looked at before the next button and the offer, with half a second between rounds. A
            // box still waiting in the next round would be tapped and counted again.
            if (shop.figureReveal!.waitToOpenBox || Ui.modchipReveal!.SceneObject.ActiveSelf)
            {
                reveals++;
                Tap(new Vector2(960f, 540f));
            }
            else if (Ui.revealFigureNxtBtn!.ActiveSelf)
            {
                Ui.RevealNextButton();
            }
            else if (SceneObject.Find("CancelButton") is { ActiveInHierarchy: true })
            {
                Harness.RunFor(1.1f);
                Harness.Tap("CancelButton");
            }
        }
        return reveals;
    }

    [Fact]
    public void A_new_figure_an_owned_one_and_a_new_chip_reveal_the_figure_and_the_chip_then_the_whole_cart_is_charged_and_listed()
    {
        var shop = OpenShop(8);
        var figures = shop.allFigures.Where(b => !b.isModChip && !b.blindBox && !b.isMissionFigure()).Take(2).ToList();
        // The chip has to be new, or it would not be revealed and the count of two below would not
        // hold.
        var chip = shop.allFigures.First(b => b.isModChip && b.isNewFigure());
        player.AcquireCharacter(figures[1].figureData!.characterUID);
        IntoCart(shop, figures[0], figures[1], chip);
        var coins = player.currency;
        var total = shop.TotalInCart();
        // Sums the units over all stacks, so a chip that joins an existing stack counts the same
        // as one that starts its own.
        var items = player.inventory.Sum(s => s.count);

        Ui.CheckOut();
        // Three boxes but two reveals: the new figure and the new chip. The owned figure goes to
        // the receipt without one.
        Assert.Equal(2, TapThroughReveals(shop));

        Assert.True(chip.alreadyRevealed);
        Assert.False(shop.HasNewFiguresInCart());
        Assert.Equal(3, Ui.receipt!.figureLineItems.Count);
        Assert.Equal(Math.Max(0, coins - total), player.currency);
        Assert.Equal(items + 1, player.inventory.Sum(s => s.count));
    }

    [Fact]
    public void A_figure_bought_with_a_full_party_joins_the_collection_only_and_sets_the_squad_full_trigger()
    {
        var shop = OpenShop(0);
        var kind = GameManager.instance.characterDatabase!.characters[0];
        // Fills the party to six. Each character is added to the collection first, and the newest
        // entry is the one put into the party.
        while (player.activeParty.Count < 6)
        {
            player.AddCharacter(kind);
            player.AddToParty(player.characters[^1]);
        }
        var box = shop.allFigures.First(b => !b.isModChip && !b.blindBox);
        // Owning the kind skips the reveal, so the figure is granted within CheckOut and can be
        // checked straight after it.
        player.AcquireCharacter(box.figureData!.characterUID);
        IntoCart(shop, box);
        var owned = player.characters.Count;

        Ui.CheckOut();
        Assert.Equal(owned + 1, player.characters.Count);
        Assert.DoesNotContain(player.characters[^1], player.activeParty);
        Assert.True(player.HasTriggered(Player.SquadFullTrigger));
    }

    [Fact]
    public void A_check_out_pressed_under_the_cover_of_the_way_home_charges_and_grants_nothing()
    {
        OwnedCartOfTwo();
        var coins = player.currency;
        var owned = player.characters.Count;

        ButtonOf("home").GetComponent<Vqz.Engine.Ui.UiButton>()!.SimulateClick();
        // Three frames bring the loading cover up while the shop is still there to be called.
        Harness.Step(3);
        Ui.CheckOut();

        Assert.Equal(coins, player.currency);
        Assert.Equal(owned, player.characters.Count);
        Assert.False(Ui.receiptGroup!.ActiveSelf);
    }

    /// <summary>
    /// Each row gives the first button, the second button, and whether both are pressed in the same
    /// frame; with false the second press comes three frames later, under the cover.
    /// </summary>
    public static TheoryData<string, string, bool> SecondPresses => new()
    {
        { "home", "home", true },
        { "home", "retry", false },
        { "retry", "home", true },
        { "retry", "retry", true },
        { "receipt exit", "receipt exit", true },
        { "tower", "receipt exit", false },
        { "receipt exit", "tower", true },
        { "tower", "tower", false },
        { "tower", "continue", false },
        { "receipt exit", "continue", true },
    };

    /// <summary>
    /// A name not listed here falls through to the continue button, so a new button needs an arm of
    /// its own.
    /// </summary>
    private static SceneObject ButtonOf(string name) => name switch
    {
        "home" => Ui.homeButton!,
        "retry" => Ui.retryButton!,
        "receipt exit" => Ui.receiptExitButton!,
        "tower" => Ui.receiptTowerButton!,
        _ => Ui.receiptContinueButton!,
    };

    [Theory]
    [MemberData(nameof(SecondPresses))]
    public void The_first_exit_pressed_wins_and_a_second_press_then_or_under_the_cover_finds_nothing_to_do(string first, string second, bool sameFrame)
    {
        OwnedCartOfTwo();
        // The receipt's buttons need a receipt, so a check-out comes first for them; home and
        // retry are pressed in the open shop.
        if (first is not ("home" or "retry"))
            Ui.CheckOut();
        // Held because the static lookup may answer another interface once the scene changes.
        var ui = Ui;
        var loaded = new List<string>();
        SceneManager.SceneLoaded += loaded.Add;

        ButtonOf(first).GetComponent<Vqz.Engine.Ui.UiButton>()!.SimulateClick();
        if (!sameFrame)
            Harness.Step(3);
        SceneObject[] shown = [ui.homeButton!, ui.retryButton!, ui.receiptGroup!, ui.receiptExitButton!];
        // Taken after the first press and before the second, so a difference can only come from
        // the second. ToList is needed: a lazy query would read the states after the press and
        // compare them with themselves.
        var before = shown.Select(o => o.ActiveSelf).ToList();
        ButtonOf(second).GetComponent<Vqz.Engine.Ui.UiButton>()!.SimulateClick();
        Assert.Equal(before, shown.Select(o => o.ActiveSelf));

        // The retry loads the shop directly; the other exits pass through the cover's transition
        // scene, so two names are expected in that order.
        string[] expected = first switch
        {
            "retry" => [ShopController.SceneName],
            "tower" => [LoadingScreenCover.TransitionSceneName, ShopUI.TowerSceneName],
            _ => [LoadingScreenCover.TransitionSceneName, InitController.CitySceneName],
        };
        // The count is checked first because taking the last entry of an empty list would throw.
        // The wait ends only when the cover has gone as well.
        Harness.RunUntil(() => loaded.Count > 0 && loaded[^1] == expected[^1] && SceneObject.FindObjectOfType<LoadingScreenCover>() is null,
            1200, what: expected[^1]);
        // One more second gives a scene change started by the second press time to appear in the
        // list.
        Harness.RunFor(1f);
        Assert.Equal(expected, loaded);
        // The second press must do nothing at all, rather than ask for something that is then
        // refused and logged.
        Assert.DoesNotContain(Vqz.Engine.Diagnostics.Log.Lines, l => l.Message.Contains("refused", StringComparison.Ordinal));
    }
}

public sealed class ShopRevealBadgeTests : ShopGestureTest
{
    private static ShopUI Ui => ShopUI.instance!;

    [Fact]
    public void The_receipt_s_new_figure_badge_grows_after_a_delay_punches_and_settles_showing_the_unviewed_figures()
    {
        var shop = OpenShop(0);
        var box = shop.allFigures.First(b => !b.isModChip && !b.blindBox);
        player.AcquireCharacter(box.figureData!.characterUID);
        IntoCart(shop, box);
        // The text is a child of the badge, and it is the badge as a whole that is scaled.
        var badge = Ui.revealNewIndicatorAmtText!.Transform.Parent!;

        Ui.CheckOut();
        Assert.True(badge.SceneObject.ActiveSelf);
        Assert.Equal(player.totalNewCharacters.ToString(System.Globalization.CultureInfo.InvariantCulture), Ui.revealNewIndicatorAmtText.Text);
        Harness.RunFor(0.15f);
        // The badge is active from the start but has no size yet, which is how the delay shows.
        Assert.Equal(Vector3.Zero, badge.LocalScale);
        var largest = 0f;
        // Sampled in each frame for half a second, because the size beyond 1 lasts only briefly
        // and the resting scale checked at the end would not reveal it.
        for (var t = 0f; t < 0.5f; t += 1f / 60f)
        {
            Harness.Step();
            largest = MathF.Max(largest, badge.LocalScale.X);
        }
        Assert.True(largest > 1.05f, $"the badge punches past its size, got {largest}");
        Harness.RunFor(0.5f);
        Near(Vector3.One, badge.LocalScale);
    }

    [Fact]
    public void The_counter_badge_stands_level_with_its_text_at_the_middle_of_the_interface_view_wherever_the_rig_is()
    {
        var shop = OpenShop(0);
        var fresh = shop.allFigures.First(b => !b.isModChip && !b.blindBox && b.isNewFigure());
        IntoCart(shop, fresh);
        var rig = ShopCart.instance!.Transform;
        // Moving the rig sideways separates the reveal screen from the middle of the interface
        // view. Without that, a badge that merely followed the screen would pass too; the NotEqual
        // check below confirms the two differ.
        rig.Position = rig.Position with { X = 4.8f };

        Ui.CheckOut();
        Harness.RunUntil(() => shop.figureReveal!.waitToOpenBox, what: "the box waiting for its tap");
        var screen = shop.figureReveal!;
        var middle = Ui.uiCamera!.ViewportToWorldPoint(new Vector3(0.5f, 0f, 0f)).X;

        Assert.True(screen.counterGroup!.ActiveSelf);
        Assert.Equal(middle, screen.counterGroup.Transform.Position.X, 3);
        Assert.NotEqual(middle, screen.Transform.Position.X, 3);
        Assert.Equal(screen.figuresDiscoveredAmt!.Transform.Position.Y, screen.counterGroup.Transform.Position.Y, 3);
    }
}

public sealed class ShopRevealSequenceTests : ShopGestureTest
{
    private static ShopUI Ui => ShopUI.instance!;

    /// <summary>
    /// The counter's total is one less than the number of entries in the database: 10 entries would
    /// read as 9.
    /// </summary>
    private static int Kinds => GameManager.instance.characterDatabase!.characters.Count - 1;

    [Fact]
    public void Two_new_figures_the_first_with_the_screen_s_intro_the_second_only_with_the_figure_s_and_the_counter_before_and_after_the_box_opens()
    {
        var shop = OpenShop(0);
        var (first, second) = (Box(shop, "0-0-2"), Box(shop, "0-1-1"));
        IntoCart(shop, first, second);
        var screen = shop.figureReveal!;

        Ui.CheckOut();
        Harness.RunUntil(() => screen.waitToOpenBox, what: "the first box waiting for its tap");
        var acquired = player.charactersAcquired.Count;
        // The kind is already acquired while its box is shut, so the counter shows one less until
        // the box opens: with one acquired it reads 0 and then 1. The space before the slash
        // belongs only to the text before the opening.
        Assert.Equal($"{Math.Max(0, acquired - 1)} /{Kinds}", screen.figuresDiscoveredAmt!.Text);
        Tap(new Vector2(960f, 540f));
        Harness.RunFor(3f);
        Assert.Equal($"{acquired}/{Kinds}", screen.figuresDiscoveredAmt.Text);

        Ui.RevealNextButton();
        Harness.RunUntil(() => screen.waitToOpenBox, what: "the second box waiting for its tap");
        // The screen stayed up: its intro was not played again.
        var screenState = screen.figureRevealScreenAnimator!.GetCurrentStateInfo(0);
        // The animator may still rest in the intro state from the first figure; only an intro that
        // has not reached its end would mean it was played again.
        Assert.False(screenState.IsName(ShopFigureReveal.ScreenIntroState) && screenState.NormalizedTime < 1f);
        Assert.True(screen.figureRevealAnimator!.GetCurrentStateInfo(0).IsName(ShopFigureReveal.FigureIntroState));
        // Each sound is heard exactly once: one for the figure that opens the screen, the other
        // for the figure that follows.
        Assert.Single(AudioSystem.Played, p => p.ClipPath == ShopFigureReveal.FirstFigureSound);
        Assert.Single(AudioSystem.Played, p => p.ClipPath == ShopFigureReveal.NextFigureSound);
    }

    [Fact]
    public void A_closed_box_of_an_owned_kind_is_revealed_without_the_counter_badge_or_the_new_backing()
    {
        var shop = OpenShop(0);
        var closed = Box(shop, "1-2-1");
        Assert.True(closed.blindBox);
        // Owning these three kinds is what makes the closed box count as not new, which the check
        // after the loop confirms before the test relies on it.
        foreach (var kind in new[] { 5, 7, 85 })
            player.AcquireCharacter(kind);
        Assert.False(closed.isNewFigure());
        IntoCart(shop, closed);
        var screen = shop.figureReveal!;

        Ui.CheckOut();
        Harness.RunUntil(() => screen.waitToOpenBox, what: "the closed box waiting for its tap");

        Assert.False(screen.counterGroup!.ActiveSelf);
        Assert.False(screen.newFigureBacking!.ActiveSelf);
        Assert.True(screen.figureRevealToyBox!.blindBoxObjects[0]!.ActiveSelf);
        // The reveal opens the box for good, and the second flag remembers that it had been
        // closed.
        Assert.False(closed.blindBox);
        Assert.True(closed.previouslyBlindBox);
    }

    [Fact]
    public void A_tap_behind_the_receipt_continues_shopping()
    {
        var shop = OpenShop(0);
        var box = Box(shop, "0-1-1");
        player.AcquireCharacter(box.charDef!.uid);
        IntoCart(shop, box);
        Ui.CheckOut();
        Harness.RunFor(0.5f);
        Assert.True(Ui.receiptGroup!.ActiveSelf);

        // No button is pressed by name here: the tap lands behind the receipt and has the effect
        // of the continue button.
        Tap(new Vector2(960f, 1000f));
        Harness.RunFor(0.5f);

        Assert.False(Ui.receiptGroup.ActiveSelf);
        Assert.True(Ui.homeButton!.ActiveSelf);
    }

    [Fact]
    public void The_buy_button_goes_once_its_hide_state_has_played_nine_tenths()
    {
        OpenShop(0);
        var button = Ui.buyButton!;
        var animator = button.GetComponent<Vqz.Engine.Animation.Animator>()!;
        Ui.DisplayBuyButton();
        Harness.RunFor(0.5f);
        Ui.HideBuyButton();
        // The collider goes off at once while the button is still seen playing its hide state, so
        // no tap can reach it in the meantime.
        Assert.False(Ui.buyButtonCollider!.Enabled);

        var last = 0f;
        for (var i = 0; i < 120 && button.ActiveSelf; i++)
        {
            Assert.True(animator.GetCurrentStateInfo(0).IsName(ShopUI.BuyDisableState));
            // Read before the step, so the last value is from the frame before the button went.
            // That is why the range below lies around 0.9 instead of asking for it exactly.
            last = animator.GetCurrentStateInfo(0).NormalizedTime;
            Harness.Step();
        }
        Assert.False(button.ActiveSelf);
        Assert.InRange(last, 0.8f, 0.95f);
    }

    [Fact]
    public void The_walkthrough_s_check_out_with_an_empty_collection_gives_the_first_kind_into_the_party_and_saves()
    {
        OpenShop(0);
        Assert.Empty(player.characters);
        // With the old file gone, a file found at the end must have been written by the
        // walkthrough's check-out.
        File.Delete(SaveUtility.SaveFileLocation);

        Ui.CheckOutTutorial();

        var figure = Assert.Single(player.characters);
        Assert.Equal(0, figure.characterDefinition.uid);
        Assert.True(player.HasAcquiredCharacter(0));
        Assert.Contains(figure, player.activeParty);
        Assert.True(File.Exists(SaveUtility.SaveFileLocation));
    }
}

public sealed class ShopVisitsTests : ShopGestureTest
{
    private static ShopUI Ui => ShopUI.instance!;

    private static ShopFigure Chip(int item) => new() { modchip = true, modchipUID = item };

    /// <summary>
    /// Adds up the stacks of one item, since its units may lie in more than one; a slot without an
    /// item counts for nothing.
    /// </summary>
    private static int Units(int item) => player.inventory.Where(s => s.item?.uid == item).Sum(s => s.count);

    [Fact]
    public void A_chip_bought_on_two_visits_ends_as_two_units()
    {
        // The stock holds the same chip twice, so there is still one to buy on the second visit.
        var stock = Stock("TwoChips", Rack([Chip(10)], [Chip(10)]));
        for (var visit = 1; visit <= 2; visit++)
        {
            var shop = Open(SampleShop(0), stock, frames: 5);
            Harness.RunFor(0.5f);
            var box = shop.allFigures.First(b => b.isModChip);
            IntoCart(shop, box);
            Ui.CheckOut();
            // Taps only while a chip's reveal is up, so the loop serves a visit with a reveal as
            // well as one without, and gives up after ten rounds.
            for (var i = 0; i < 10 && !Ui.receiptGroup!.ActiveSelf; i++)
            {
                Harness.RunFor(0.5f);
                if (Ui.modchipReveal!.SceneObject.ActiveSelf)
                    Tap(new Vector2(960f, 540f));
            }
            Assert.True(Ui.receiptGroup!.ActiveSelf);
            // The visit's number is also the number of units expected: one after the first, two
            // after the second.
            Assert.Equal(visit, Units(10));
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Both_exits_change_scene_through_the_loading_cover(bool tower)
    {
        OpenShop(0);
        if (tower)
            Ui.ExitToVantorsTower();
        else
            Ui.ExitShop();
        Harness.Step(2);
        Assert.True(LoadingScreenCover.isLoading);
        var scene = tower ? ShopUI.TowerSceneName : InitController.CitySceneName;
        Harness.RunUntil(() => Vqz.Engine.Scene.SceneManager.ActiveSceneName == scene, 1200, what: scene);
    }
}

public sealed class ShopReceiptSavingTests : ShopGestureTest
{
    /// <summary>
    /// Reads the save back from the file instead of the player in memory. The file holds a
    /// GameData, and the player's data is a string inside it that has to be loaded in its turn.
    /// </summary>
    private static PlayerData OnDisk()
    {
        var file = Assert.IsType<GameData>(SaveUtility.DeserializeObjectFromFile(SaveUtility.SaveFileLocation));
        return SaveUtility.LoadDataFromString<PlayerData>(file.GetString(SaveUtility.PlayerDataKey))!;
    }

    [Fact]
    public void The_save_file_holds_each_item_granted_so_far_with_its_purchase_record_before_the_next_is_granted()
    {
        var shop = OpenShop(0);
        var boxes = new[] { Box(shop, "0-1-1"), Box(shop, "0-2-1") };
        foreach (var box in boxes)
            player.AcquireCharacter(box.charDef!.uid);
        IntoCart(shop, boxes);
        var owned = player.characters.Count;
        PlayerData? beforeSecond = null;
        // Runs inside the check-out, at the moment the second figure has joined the collection in
        // memory. The file read then must still be the one saved after the first figure.
        void Watch(Character _)
        {
            if (player.characters.Count == owned + 2)
                beforeSecond ??= OnDisk();
        }
        player.CharacterAdded += Watch;

        ShopUI.instance!.CheckOut();
        player.CharacterAdded -= Watch;

        // Null here would mean that the second figure's event was never seen, and the checks below
        // would have nothing to look at.
        Assert.NotNull(beforeSecond);
        Assert.Equal(owned + 1, beforeSecond.characters.Count);
        var records = Assert.Single(beforeSecond.shopPurchaseData, p => p.storeInventoryName == ShopController.inventory!.name);
        // Only the first box's spot is recorded at that moment, so the grant and its purchase
        // record reach the file together.
        Assert.Equal(["0-1-1"], records.purchasedFigures);
        var after = OnDisk();
        Assert.Equal(owned + 2, after.characters.Count);
    }
}

public sealed class ShopFreeFigureTests : ShopGestureTest
{
    private const int FreeFigureFlash = 1;

    [Fact]
    public void A_news_flash_s_free_figure_is_revealed_at_opening_not_charged_and_granted_by_its_receipt()
    {
        // The flash is added and the coins and figures counted before the shop opens, because the
        // free figure's reveal begins with the opening.
        player.AddNewsFlash(FreeFigureFlash);
        var coins = player.currency;
        var owned = player.characters.Count;
        var shop = Open(0, FreeFigureFlash, frames: 5);
        var ui = ShopUI.instance!;
        Assert.True(ui.freeFigureReveal);

        Harness.RunUntil(() => shop.figureReveal!.waitToOpenBox, what: "the free figure's box waiting for its tap");
        Tap(new Vector2(960f, 540f));
        Harness.RunFor(3f);
        ui.RevealNextButton();
        Harness.RunFor(1.5f);

        Assert.True(ui.receiptGroup!.ActiveSelf);
        Assert.Single(ui.receipt!.figureLineItems);
        Assert.Equal(coins, player.currency);
        Assert.Equal(owned + 1, player.characters.Count);
        // Kind 11 is the figure this flash gives.
        Assert.Equal(11, player.characters[^1].characterDefinition.uid);
        Assert.False(ui.freeFigureReveal);
    }
}
