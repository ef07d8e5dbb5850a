using Vqz.Engine.Animation;
using Vqz.Engine.Loop;
using Vqz.Engine.Scene;
using Vqz.Engine.Text;
using Vqz.Engine.Ui;
using Vqz.Game.BattleScreens;
using Vqz.Game.CityObjects;
using Vqz.Game.Core;

namespace Vqz.Game.Toolkit;

/// <summary>
/// The coin counter in a corner (during the city's flash sale: the ticket counter). It credits and debits the
/// player's purse, slides in for a few seconds after a change and out again; the city's wallet stays on screen,
/// follows the player's coins and only bumps.
/// </summary>
public sealed class WalletGUI : Component
{
    public const string ShowState = "Show";
    public const string HideState = "Hide";
    public const string HiddenState = "Hidden";
    public const string BumpState = "Bump";
    public const string CityBumpState = "WalletCity_Bump";

    public Animator? animator;
    public bool cityWallet;
    public TextBase? totalText;
    public ParticleAttractor? particleAttractor;
    public Sprite? coinSprite;
    public Sprite? ticketSprite;
    public float displayTime = 3f;
    public int total;
    public int totalTickets;
    public float displayTimeCounter;
    private Player? subscribedPlayer;

    /// <summary>The wallet is on screen or moving (its animator is not in "Hidden").</summary>
    public bool isShown => animator is not null && !animator.IsName(HiddenState);

    public bool isHidden => animator is not null && animator.IsName(HiddenState);

    private static bool SaleRunning => FlashSaleController.instance is { FlashSaleActive: true };

    private static bool SaleShowing => FlashSaleController.instance is { } sale && (sale.FlashSaleActive || sale.IntroSequenceActive);

    protected override void Awake()
    {
        var player = Player.instance;
        total = player.currency;
        SetTotalText(total);
        UpdateCurrencySprite();
        if (cityWallet)
        {
            subscribedPlayer = player;
            player.CurrencyUpdated += CurrencyUpdated;
        }
    }

    protected override void OnDestroy()
    {
        if (subscribedPlayer is not null)
            subscribedPlayer.CurrencyUpdated -= CurrencyUpdated;
        subscribedPlayer = null;
    }

    protected override void Update()
    {
        if (cityWallet || displayTimeCounter <= 0f)
            return;
        displayTimeCounter -= Time.DeltaTime;
        if (displayTimeCounter < 0f)
        {
            displayTimeCounter = 0f;
            Hide();
        }
    }

    /// <summary>Credits (or, negative, debits) coins, shows the wallet for its display time and bumps it.</summary>
    public void AddToWallet(int amount)
    {
        if (SaleRunning)
        {
            ChangeCoins(amount);
            total = Math.Max(total + amount, 0);
            PlayBumpAnimation();
            return;
        }
        Show();
        displayTimeCounter = displayTime;
        AddToTotal(amount);
    }

    /// <summary>Changes the coins and restarts the display time without sliding the wallet in.</summary>
    public void AddToWalletDontShow(int amount)
    {
        displayTimeCounter = displayTime;
        AddToTotal(amount);
    }

    /// <summary>Credits (or debits) flash-sale tickets.</summary>
    public void AddToWalletTickets(int amount, bool show)
    {
        // The city's wallet stays on screen: it never slides in.
        if (show && !cityWallet)
            animator?.Play(ShowState);
        displayTimeCounter = displayTime;
        AddToTotalTickets(amount);
    }

    public void Add200Coins() => AddToWallet(200);

    /// <summary>City wallet only: changes the number shown without touching the player's coins, and bumps.</summary>
    public void BumpAmount(int amount)
    {
        if (!cityWallet)
            return;
        total += amount;
        if (FlashSaleController.instance is not null && !SaleRunning)
            SetTotalText(total);
        animator?.Play(CityBumpState, 0, 0f);
    }

    public void Show()
    {
        if (!cityWallet)
            animator?.Play(ShowState);
        UpdateCurrencySprite();
    }

    public void Hide()
    {
        if (isShown)
            animator?.Play(HideState);
    }

    public void PlayBumpAnimation()
    {
        if (cityWallet)
            animator?.Play(CityBumpState, 0, 0f);
        else if (isShown)
            animator?.Play(BumpState, 0, 0f);
    }

    /// <summary>Tickets while a flash sale or its intro runs, coins otherwise.</summary>
    public void UpdateCurrencySprite()
    {
        var tickets = SaleShowing;
        coinSprite?.SceneObject.SetActive(!tickets);
        ticketSprite?.SceneObject.SetActive(tickets);
        SetTotalText(tickets ? totalTickets : total);
    }

    public void SetTotalText(string text)
    {
        if (totalText is not null)
            totalText.Text = text;
    }

    private void SetTotalText(int value) => SetTotalText(NumberTexts.Of(value));

    private void AddToTotal(int amount)
    {
        ChangeCoins(amount);
        // The city wallet has already taken the player's new total in its coin handler.
        if (!cityWallet)
            total += amount;
        total = Math.Max(total, 0);
        SetTotalText(total);
        PlayBumpAnimation();
    }

    private void AddToTotalTickets(int amount)
    {
        var player = Player.instance;
        if (amount < 0)
            player.RemoveCurrencyTickets(-amount);
        else
            player.AddCurrencyTickets(amount);
        totalTickets = Math.Max(totalTickets + amount, 0);
        SetTotalText(totalTickets);
        PlayBumpAnimation();
    }

    private static void ChangeCoins(int amount)
    {
        var player = Player.instance;
        if (amount < 0)
            player.RemoveCurrency(-amount);
        else
            player.AddCurrency(amount);
    }

    private void CurrencyUpdated(int coins)
    {
        if (!SaleRunning)
        {
            total = Player.instance.currency;
            SetTotalText(total);
        }
        else
        {
            SetTotalText(totalTickets);
        }
    }
}
