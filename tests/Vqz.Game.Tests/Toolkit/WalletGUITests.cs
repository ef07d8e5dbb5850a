/*
 * Checks how the wallet display keeps its total, text and animation in step with the player's
 * coins and tickets, in its sliding form and its city form. The constructor runs before each test
 * and leaves the player with 80 coins, which the expected totals are counted from. Each test
 * instantiates a wallet prefab, changes currency through the wallet or the player, and compares
 * both sides. A flash sale is simulated by placing a controller in the scene and setting its two
 * flags.
 */
using Vqz.Engine.Assets;
using Vqz.Engine.Scene;
using Vqz.Engine.Testing;
using Vqz.Game.CityObjects;
using Vqz.Game.Core;
using Vqz.Game.Data;
using Vqz.Game.Toolkit;

namespace Vqz.Game.Tests.Toolkit;

public sealed class WalletGUITests : WorldTest
{
    public WalletGUITests()
    {
        GameManager.instance.Init();
        var player = Player.instance;
        // Removing the whole balance first makes the start exactly 80, whatever Init left the
        // player with.
        player.RemoveCurrency(player.currency);
        player.AddCurrency(80);
    }

    private static WalletGUI Wallet(string path) =>
        SceneObject.Instantiate(Resources.Load<SceneObject>(path)!).GetComponent<WalletGUI>()!;

    private static string State(WalletGUI w) => w.animator!.GetCurrentStateInfo(0).Name;

    private static FlashSaleController Sale(bool active, bool intro = false)
    {
        var sale = new SceneObject("FlashSale").AddComponent<FlashSaleController>();
        sale.FlashSaleActive = active;
        sale.IntroSequenceActive = intro;
        return sale;
    }

    [Fact]
    public void A_wallet_shows_the_change_lowers_player_and_total_and_hides_three_seconds_after_the_last_change()
    {
        var wallet = Wallet(PresentationTemplates.WalletPath);
        Assert.Equal(80, wallet.total);
        Assert.Equal("80", wallet.totalText!.Text);
        Assert.True(wallet.isHidden);

        // A negative amount spends: 80 - 50 leaves 30 on the player and in the wallet.
        wallet.AddToWallet(-50);
        Assert.Equal(30, Player.instance.currency);
        Assert.Equal(30, wallet.total);
        Assert.Equal("30", wallet.totalText.Text);
        Assert.Equal(WalletGUI.BumpState, State(wallet));
        Assert.True(wallet.isShown);

        // The second change comes 2 s after the first and restarts the wait. At 2.9 s after it,
        // 4.9 s after the first, the wallet is still up; 0.2 s more passes the three seconds.
        Harness.RunFor(2f);
        // Spending 100 with 30 left stops at 0 instead of going negative.
        wallet.AddToWallet(-100);
        Assert.Equal(0, Player.instance.currency);
        Assert.Equal(0, wallet.total);
        Harness.RunFor(2.9f);
        Assert.True(wallet.isShown);
        Harness.RunFor(0.2f);
        Assert.Equal(WalletGUI.HideState, State(wallet));
        // The hide state has to play out before isHidden turns true.
        Harness.RunFor(0.5f);
        Assert.True(wallet.isHidden);
    }

    [Fact]
    public void The_city_wallet_follows_every_change_of_the_coins_and_never_slides_in_or_out()
    {
        var wallet = Wallet(PresentationTemplates.CityWalletPath);
        // The coins go to the player directly, so the wallet can reach 100 only by following the
        // change itself.
        Player.instance.AddCurrency(20);
        Assert.Equal("100", wallet.totalText!.Text);
        Assert.Equal(100, wallet.total);

        wallet.AddToWallet(5);
        Assert.Equal(105, Player.instance.currency);
        Assert.Equal(105, wallet.total);
        Assert.Equal(WalletGUI.CityBumpState, State(wallet));
        Harness.RunFor(4f);
        Assert.Equal(WalletGUI.CityBumpState, State(wallet));

        // A pickup credits its coins without the notice and bumps the wallet per arriving coin.
        Sale(active: false);
        // The player goes from 105 to 115 at once, while the text gets there through the two bumps
        // of 5.
        Player.instance.AddCurrencyNoEvent(10);
        wallet.BumpAmount(5);
        wallet.BumpAmount(5);
        Assert.Equal("115", wallet.totalText.Text);
    }

    [Fact]
    public void In_a_flash_sale_the_city_wallet_counts_tickets_and_coin_changes_only_bump()
    {
        var wallet = Wallet(PresentationTemplates.CityWalletPath);
        Sale(active: true);
        wallet.UpdateCurrencySprite();
        Assert.False(wallet.coinSprite!.SceneObject.ActiveSelf);
        Assert.True(wallet.ticketSprite!.SceneObject.ActiveSelf);
        Assert.Equal("0", wallet.totalText!.Text);

        wallet.AddToWalletTickets(1, true);
        wallet.AddToWalletTickets(1, true);
        Assert.Equal(2, Player.instance.currencyTickets);
        Assert.Equal("2", wallet.totalText.Text);
        Assert.Equal(WalletGUI.CityBumpState, State(wallet));

        // Coins still drop from 80 to 30, but the text keeps the ticket count of 2.
        wallet.AddToWallet(-50);
        Assert.Equal(30, Player.instance.currency);
        Assert.Equal(30, wallet.total);
        Assert.Equal("2", wallet.totalText.Text);
        Assert.Equal(WalletGUI.CityBumpState, State(wallet));

        // The sale ends by taking every ticket the player holds.
        wallet.AddToWalletTickets(-Player.instance.currencyTickets, false);
        Assert.Equal(0, Player.instance.currencyTickets);
        Assert.Equal(0, wallet.totalTickets);
    }

    [Fact]
    public void A_wallet_in_a_sale_changes_coins_without_showing_and_the_intro_already_shows_tickets()
    {
        var wallet = Wallet(PresentationTemplates.WalletPath);
        var sale = Sale(active: false, intro: true);
        wallet.Show();
        Assert.True(wallet.ticketSprite!.SceneObject.ActiveSelf);
        Assert.Equal(WalletGUI.ShowState, State(wallet));

        // The wallet is put away before the coin change, so isHidden afterwards shows that the
        // change did not bring it back.
        sale.IntroSequenceActive = false;
        sale.FlashSaleActive = true;
        wallet.Hide();
        Harness.RunFor(0.5f);
        wallet.AddToWallet(-50);
        Assert.Equal(30, Player.instance.currency);
        Assert.Equal(30, wallet.total);
        Assert.True(wallet.isHidden);
        wallet.AddToWallet(-50);
        Assert.Equal(0, Player.instance.currency);
        Assert.Equal(0, wallet.total);
    }
}
