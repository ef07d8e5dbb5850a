using System.Collections;
using System.Globalization;
using System.Numerics;
using Vqz.Engine.Localization;
using Vqz.Engine.Physics;
using Vqz.Engine.Rendering;
using Vqz.Engine.Routines;
using Vqz.Engine.Scene;
using Vqz.Engine.Text;
using Vqz.Engine.Tweening;
using Vqz.Engine.Ui;
using Vqz.Game.Collection;
using Vqz.Game.Core;
using Vqz.Game.Data;
using Vqz.Game.Story;
using Vqz.Game.Toolkit;
using Vqz.Game.Tutorials;

namespace Vqz.Game.Shop;

/// <summary>
/// The shop's screen layer: the change and cost displays, the message line, the buy and check-out buttons, the
/// receipt with its dimmer, the exits and the restart; and the checkout, which reveals what is new in the cart before
/// it charges the cart and shows the receipt that grants it.
/// </summary>
public sealed class ShopUI : Component
{
    public const string TowerSceneName = "VantorTower";
    public const string BuyEnableState = "ShopBuyButton_Enable";
    public const string BuyDisableState = "ShopBuyButton_Disable";
    public const string ChipRevealIntroState = "ModChip_Reveal_Intro";
    public const string ChipRevealOutroState = "ModChip_Reveal_Outro";
    public const string ChipRevealSound = "Audio/SFX/sfx_menus_modchip_reveal";
    public const string MissionFigureWindowPath = "Prefabs/GUI/PopUP_MissionFigureWindow";
    public const string HandOverSound = "Audio/SFX/sfx_bean_collect";

    private static ShopUI? _instance { get => GameWorld.Current.shopUI; set => GameWorld.Current.shopUI = value; }

    public static ShopUI? instance => _instance is { IsDestroyed: false } ? _instance : null;

    public TextBase? changeText;
    public TextBase? costText;
    public TextBase? msgText;
    public Sprite? darkSprite;
    public SceneObject? changeGroup;
    public SceneObject? homeButton;
    public SceneObject? retryButton;
    public SceneObject? checkoutButton;
    public SceneObject? buyButton;
    public Collider2D? buyButtonCollider;
    public SceneObject? receiptExitButton;
    public SceneObject? receiptGroup;
    public SceneObject? receiptContinueButton;
    public SceneObject? receiptContinueButtonBehind;
    public SceneObject? receiptTowerButton;
    public SceneObject? revealFigureNxtBtn;
    public TextBase? revealNewIndicatorAmtText;
    public SceneObject? changeCoinSprite;
    public SceneObject? changeTicketSprite;
    public SceneObject? costCoinSprite;
    public SceneObject? costTicketSprite;
    public Transform? AnchorUpperCenter;
    public Transform? missionFlagTarget;
    public ModChipDescriptionBox? modchipReveal;
    public CinemaBars? cinemaBarTop;
    public CinemaBars? cinemaBarBottom;
    public MissionFlag? missionFlag;

    /// <summary>The current reveal is the news flash's free figure: it is not charged.</summary>
    public bool freeFigureReveal;

    /// <summary>An exit or the restart was pressed: the shop is being left and its exits and the receipt's continue answer no more.</summary>
    public bool usedExitButton;

    /// <summary>The box of the free figure's reveal, once asked for.</summary>
    public ShopToyBox? freeFigureBox { get; private set; }

    private Routine? displayMessageRoutine;
    private Routine? hideButtonRoutine;

    /// <summary>The interface camera on this object.</summary>
    public Camera? uiCamera => GetComponent<Camera>();

    public ShopReceipt? receipt => receiptGroup?.GetComponent<ShopReceipt>();

    private bool receiptShowing => receiptGroup is { ActiveSelf: true };

    protected override void Awake() => _instance = this;

    protected override void Start()
    {
        var tickets = ShopController.isFlashSaleShop;
        changeCoinSprite?.SetActive(!tickets);
        costCoinSprite?.SetActive(!tickets);
        changeTicketSprite?.SetActive(tickets);
        costTicketSprite?.SetActive(tickets);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_instance, this))
            _instance = null;
    }

    /// <summary>The price on the buy button; the coin icon stands right of the text as wide as it is laid out.</summary>
    public void UpdateCostText(string text)
    {
        if (costText is null)
            return;
        costText.Text = text;
        costText.ForceMeshUpdate();
        var width = costText.TextBounds.Size.X;
        var p = costText.Transform.LocalPosition;
        costText.Transform.LocalPosition = new Vector3(-15f, p.Y, p.Z);
        foreach (var icon in new[] { costCoinSprite, costTicketSprite })
        {
            if (icon?.Transform.Parent is not { } holder)
                continue;
            var h = holder.LocalPosition;
            holder.LocalPosition = new Vector3((width * 0.5f) + costText.Transform.LocalPosition.X + 15f, h.Y, h.Z);
        }
    }

    /// <summary>Shows the message for a second; a new one replaces it and starts the second again.</summary>
    public void DisplayMessage(string text)
    {
        StopRoutine(displayMessageRoutine);
        displayMessageRoutine = StartRoutine(Message(text));
    }

    private IEnumerator Message(string text)
    {
        if (msgText is null)
            yield break;
        msgText.Text = text;
        msgText.SceneObject.SetActive(true);
        yield return new WaitForSeconds(1f);
        msgText.SceneObject.SetActive(false);
    }

    public void DisplayCheckOutButton() => SlideCheckOutButton(30f);

    public void HideCheckOutButton() => SlideCheckOutButton(-100f);

    private void SlideCheckOutButton(float y)
    {
        if (checkoutButton is null)
            return;
        Tweens.Kill(checkoutButton.Transform);
        Tweens.MoveLocal(checkoutButton.Transform, new Vector3(-54f, y, 0f), 0.3f).SetEase(Ease.OutSine);
    }

    public void DisplayBuyButton()
    {
        if (buyButton is null)
            return;
        buyButton.SetActive(true);
        if (costText is not null)
            UpdateCostText(costText.Text);
        StopRoutine(hideButtonRoutine);
        hideButtonRoutine = null;
        buyButton.GetComponent<Vqz.Engine.Animation.Animator>()?.Play(BuyEnableState, 0, 0f);
        if (buyButtonCollider is not null)
            buyButtonCollider.Enabled = true;
    }

    public void HideBuyButton()
    {
        if (buyButtonCollider is not null)
            buyButtonCollider.Enabled = false;
        StopRoutine(hideButtonRoutine);
        hideButtonRoutine = buyButton is { ActiveInHierarchy: true } ? StartRoutine(HideButtonRoutine(), nameof(HideButtonRoutine)) : null;
        if (hideButtonRoutine is null)
            buyButton?.SetActive(false);
    }

    private IEnumerator HideButtonRoutine()
    {
        var animator = buyButton?.GetComponent<Vqz.Engine.Animation.Animator>();
        animator?.Play(BuyDisableState, 0, 0f);
        yield return new WaitForEndOfFrame();
        while (animator is { IsActiveAndEnabled: true } && animator.GetCurrentStateInfo(0).IsName(BuyDisableState)
               && animator.GetCurrentStateInfo(0).NormalizedTime < 0.9f)
            yield return new WaitForEndOfFrame();
        buyButton?.SetActive(false);
        hideButtonRoutine = null;
    }

    public void ShowCinemaBars(float t)
    {
        cinemaBarTop?.ShowCinemaBars(t);
        cinemaBarBottom?.ShowCinemaBars(t);
    }

    public void HideCinemaBars(float t)
    {
        cinemaBarTop?.HideCinemaBars(t, 0f);
        cinemaBarBottom?.HideCinemaBars(t, 0f);
    }

    public void CheckOutButtonDown() => SetTouchOnButton(true);

    public void CheckOutButtonUp() => SetTouchOnButton(false);

    public void CartArrowPressedDown() => SetTouchOnButton(true);

    public void CartArrowPressedUp() => SetTouchOnButton(false);

    public void CartArrowPressed() => ShopController.instance?.CartArrowPressed();

    private static void SetTouchOnButton(bool on)
    {
        if (ShopController.instance is { } shop)
            shop.initialTouchOnButton = on;
    }

    // Checkout.

    /// <summary>
    /// Reveals what is new, closed or wanted in the cart first (the reveal comes back here after its last box), then
    /// charges the cart and shows the receipt. Nothing while the receipt shows, so nothing is granted twice, and
    /// nothing once the shop is being left: the cover hides what would be charged.
    /// </summary>
    public void CheckOut()
    {
        if (receiptShowing || usedExitButton || ShopController.instance is not { } shop)
            return;
        Tutorial.instance?.CheckOutButtonPressed();
        if (shop.HasNewFiguresInCart())
        {
            RevealNext();
            return;
        }
        if (!freeFigureReveal)
        {
            var total = shop.TotalInCart();
            ShopController.Report($"check-out charges {total} {Charge(total)}");
        }
        freeFigureReveal = false;
        if (shop.itemsInCartCount > 0 || shop.figuresInCart().Count > 0)
        {
            ShowReceipt();
            return;
        }
        ContinueShoping();
        HideCheckOutButton();
        homeButton?.SetActive(true);
        retryButton?.SetActive(true);
    }

    /// <summary>The receipt slides in over the dimmer; building it grants the cart.</summary>
    public void ShowReceipt()
    {
        HideCheckOutButton();
        homeButton?.SetActive(false);
        retryButton?.SetActive(false);
        if (darkSprite is not null)
        {
            darkSprite.SceneObject.SetActive(true);
            darkSprite.Color = new Color(0f, 0f, 0f, 0f);
            Tweens.Kill(darkSprite);
            Tweens.Fade(darkSprite, 0.45f, 0.3f).SetEase(Ease.OutBack);
        }
        if (receiptGroup is not null)
        {
            receiptGroup.Transform.LocalEulerAngles = new Vector3(0f, 0f, 3f);
            receipt?.BuildReceiptWithFigures();
            receiptGroup.Transform.LocalPosition = new Vector3(90f, -600f, 10f);
            Tweens.Kill(receiptGroup.Transform);
            Tweens.MoveLocal(receiptGroup.Transform, new Vector3(0f, 0f, 10f), 0.2f).SetEase(Ease.OutSine);
            receiptGroup.SetActive(true);
        }
        receiptExitButton?.SetActive(true);
        if (revealNewIndicatorAmtText?.Transform.Parent is { } badge)
        {
            revealNewIndicatorAmtText.Text = Player.instance.totalNewCharacters.ToString(CultureInfo.InvariantCulture);
            badge.SceneObject.SetActive(true);
            badge.LocalScale = Vector3.Zero;
            Tweens.Kill(badge);
            Tweens.Scale(badge, 1f, 0.15f).SetDelay(0.2f).OnComplete(() => Tweens.PunchScale(badge, Vector3.One, 0.2f, 10, 1f));
        }
    }

    /// <summary>Back to the shelves: the bought boxes leave, the receipt and the dimmer go, home and retry return.</summary>
    public void ContinueShoping()
    {
        // Leaving: home and retry stay away.
        if (usedExitButton)
            return;
        revealNewIndicatorAmtText?.Transform.Parent?.SceneObject.SetActive(false);
        ShopController.instance?.ClearItemsPurchased();
        if (receiptGroup is { ActiveSelf: true } group)
        {
            Tweens.Kill(group.Transform);
            Tweens.MoveLocal(group.Transform, new Vector3(90f, -600f, 10f), 0.2f).SetEase(Ease.OutSine)
                .OnComplete(() => group.SetActive(false));
        }
        if (darkSprite is { SceneObject.ActiveSelf: true } dark)
        {
            Tweens.Kill(dark);
            Tweens.Fade(dark, 0f, 0.3f).SetEase(Ease.OutBack).OnComplete(() => dark.SceneObject.SetActive(false));
        }
        receiptExitButton?.SetActive(false);
        homeButton?.SetActive(true);
        retryButton?.SetActive(true);
        ShopController.instance?.RefreshChangeText();
    }

    /// <summary>A tap behind the receipt continues shopping, except at the end of the second shop lesson.</summary>
    public void DismissReceiptBehindButton()
    {
        if (Tutorial.instance is { } tutorial && tutorial.currentStep == Tutorial.Step.ShopTutorial2Finished)
            return;
        ContinueShoping();
    }

    /// <summary>
    /// The walkthrough's first figure, put straight into the cart: its reveal; a player who owns nothing gets the first
    /// kind into the collection and the party.
    /// </summary>
    public void CheckOutTutorial()
    {
        RevealNext();
        var player = Player.instance;
        if (player.characters.Count == 0 && GameManager.instance.characterDatabase?.GetCharacter(0) is { } first)
        {
            player.AddCharacter(first);
            player.AcquireCharacter(first.uid);
            player.AddToParty(player.characters[^1]);
        }
        player.Save();
    }

    /// <summary>Takes the amount from the player, in tickets in the flash-sale shop and in coins otherwise; names the currency.</summary>
    private static string Charge(int amount)
    {
        if (ShopController.isFlashSaleShop)
        {
            Player.instance.RemoveCurrencyTickets(amount);
            return "tickets";
        }
        Player.instance.RemoveCurrency(amount);
        return "coins";
    }

    // Exits.

    public void ExitShop() => Leave(InitController.CitySceneName);

    public void ExitToVantorsTower() => Leave(TowerSceneName);

    private void Leave(string scene)
    {
        if (usedExitButton)
            return;
        usedExitButton = true;
        ShopController.newsFlashUID = -1;
        var player = Player.instance;
        player.RemoveCurrencyTickets(player.currencyTickets);
        ShopController.Report($"leaves for {scene}");
        LoadingScreenCover.LoadScene(scene, true);
    }

    /// <summary>The same shop again, straight away: the hand-over stays and the entry's time is not spent again.</summary>
    public void RestartShopScene()
    {
        if (usedExitButton)
            return;
        usedExitButton = true;
        ShopController.fromRetry = true;
        ShopController.Report("restarts");
        SceneManager.LoadSceneAsync(SceneManager.ActiveSceneName).AllowSceneActivation = true;
    }

    // Reveal.

    /// <summary>The next box to reveal, or the screen closes and the checkout goes on.</summary>
    public void RevealNext()
    {
        var shop = ShopController.instance;
        var box = shop?.NextFigureToReveal();
        revealFigureNxtBtn?.SetActive(false);
        if (box is not null)
        {
            StartReveal();
            return;
        }
        changeGroup?.SetActive(true);
        CloseRevealScreen(checkOut: true);
    }

    /// <summary>The reveal screen's next button; in the first shop lesson it ends the reveal without a check-out.</summary>
    public void RevealNextButton()
    {
        if (Tutorial.instance is { } tutorial && tutorial.CheckRevealButtonNext())
        {
            revealFigureNxtBtn?.SetActive(false);
            changeGroup?.SetActive(true);
            CloseRevealScreen(checkOut: false);
            return;
        }
        RevealNext();
    }

    /// <summary>Takes the news flash's free figure into the cart and reveals it; it is not charged.</summary>
    public void RevealFreeFigure()
    {
        freeFigureBox = ShopController.instance?.GetFreeFigureToReveal();
        freeFigureReveal = true;
        if (freeFigureBox is null)
            return;
        revealFigureNxtBtn?.SetActive(false);
        StartReveal();
    }

    private void StartReveal()
    {
        homeButton?.SetActive(false);
        retryButton?.SetActive(false);
        changeGroup?.SetActive(false);
        HideCheckOutButton();
        StartRoutine(RevealNextFigure(), nameof(RevealNextFigure));
    }

    private void CloseRevealScreen(bool checkOut)
    {
        if (ShopController.instance?.figureReveal is { SceneObject.ActiveSelf: true } screen)
        {
            screen.figureRevealAnimator?.Play(ShopFigureReveal.FigureOutroState, 0, 0f);
            screen.figureRevealScreenAnimator?.Play(ShopFigureReveal.ScreenOutroState, 0, 0f);
        }
        StartRoutine(DeactivateRevealScreen(checkOut), nameof(DeactivateRevealScreen));
    }

    public IEnumerator DeactivateRevealScreen(bool checkOut)
    {
        yield return new WaitForSeconds(1f);
        if (checkOut)
            CheckOut();
        ShopController.instance?.figureReveal?.SceneObject.SetActive(false);
    }

    /// <summary>One box's reveal: a chip on the chip panel, a figure on the reveal screen opened by a tap.</summary>
    public IEnumerator RevealNextFigure()
    {
        if (ShopController.instance is not { } shop || shop.NextFigureToReveal() is not { } box)
            yield break;
        var screen = shop.figureReveal;
        var firstReveal = screen is not { SceneObject.ActiveSelf: true };
        PlaceAtCart(screen);
        if (box.isModChip)
        {
            yield return RevealChip(box, screen, firstReveal);
            yield break;
        }
        yield return new WaitForEndOfFrame();
        PlaceAtCart(screen);
        if (screen is null || box.charDef is not { } kind || box.figureData is null)
        {
            // Nothing to show it on: the box still leaves the sequence as seen.
            if (box.charDef is { } k)
                Player.instance.AcquireCharacter(k.uid);
            box.blindBox = false;
            box.SceneObject.SetActive(false);
            RevealNext();
            yield break;
        }
        if (!firstReveal)
            yield return screen.FigureOut();
        screen.figureRevealBoxGroupAnimator?.Play(ShopFigureReveal.BoxEmptyState, 0, 0f);
        var isNew = box.isNewFigure();
        var isMission = box.isMissionFigure();
        var showNew = !box.blindBox && (isNew || !isMission);
        screen.newFigureBacking?.SetActive(showNew);
        screen.isGoldBox = box.isGoldBox;
        if (box.blindBox)
            screen.MakeBlindBox();
        else
            screen.RemoveBlindBox();
        box.previouslyBlindBox = box.blindBox;
        box.blindBox = false;
        box.SceneObject.SetActive(false);
        ShopController.Report($"reveals {kind.characterName} level {box.figureData.level} from {box.spotKey}{(isNew ? ", new" : "")}");
        yield return screen.ShowFigure(kind, box.figureData, firstReveal);
        if (isMission)
        {
            yield return OfferToMission(box, kind);
            if (handedToMission)
            {
                yield return HandOver(box, kind, screen);
                yield break;
            }
        }
        yield return screen.OpenBox(kind);
        revealFigureNxtBtn?.SetActive(true);
    }

    /// <summary>The last offer to a mission was confirmed.</summary>
    private bool handedToMission;

    /// <summary>The plane the screen's objects lie in (this object is the interface camera).</summary>
    private Transform InterfacePlane => AnchorUpperCenter?.Parent ?? Transform;

    /// <summary>Asks whether the figure a mission needs goes to it; a figure that can only go to its mission offers confirm only.</summary>
    private IEnumerator OfferToMission(ShopToyBox box, CharacterDefinition kind)
    {
        handedToMission = false;
        yield return new WaitForSeconds(1f);
        var dialog = ObjectPool.GetObjectFromResource<PopupDialog>(MissionFigureWindowPath, Vector3.Zero, false);
        if (dialog is null)
        {
            Vqz.Engine.Diagnostics.Log.Error($"Shop: the pop-up \"{MissionFigureWindowPath}\" is missing; {kind.characterName} stays in the cart.");
            yield break;
        }
        dialog.Transform.SetParent(InterfacePlane, worldPositionStays: false);
        dialog.SceneObject.SetLayerRecursively(Layers.NameToLayer(GameLayers.UI));
        dialog.Transform.LocalPosition = new Vector3(0f, 0f, -300f);
        if (dialog.headerText is not null)
            dialog.headerText.Text = Localizer.Get("HOLDIT", TextCategory.MenusGui);
        if (dialog.descriptionText is not null)
            dialog.descriptionText.Text = Localizer.Get("MISSIONMINTBOX", TextCategory.MenusGui);
        var confirmOnly = box.OnlyGiveFigureToMission();
        var confirmAt = dialog.confirmButton?.Transform.LocalPosition;
        if (confirmOnly)
            dialog.LayoutOnlyConfirmButton();
        dialog.SceneObject.SetActive(true);
        ShopController.Report($"asks to give {kind.characterName} to a mission{(confirmOnly ? ", confirm only" : "")}");
        yield return new WaitForSeconds(1f);
        while (dialog is { IsDestroyed: false } && dialog.SceneObject.ActiveSelf)
            yield return null;
        handedToMission = dialog.isConfirmed;
        // The window goes back to the pool as it came, with both buttons.
        if (confirmOnly && !dialog.IsDestroyed)
        {
            dialog.cancelButton?.SceneObject.SetActive(true);
            if (confirmAt is { } at && dialog.confirmButton is { } confirm)
                confirm.Transform.LocalPosition = at;
        }
        ObjectPool.PoolObject(dialog.SceneObject);
        if (!handedToMission)
            ShopController.Report($"keeps {kind.characterName} in the cart");
    }

    /// <summary>
    /// The figure flies from the screen's box to the mission banner, which counts it; its spot is bought and charged,
    /// and it leaves the cart, so it is neither on the receipt nor in the collection.
    /// </summary>
    private IEnumerator HandOver(ShopToyBox box, CharacterDefinition kind, ShopFigureReveal screen)
    {
        var shown = screen.figureRevealToyBox?.SceneObject;
        SceneObject? copy = null;
        if (shown is not null)
        {
            copy = SceneObject.Instantiate(shown);
            copy.SetLayerRecursively(Layers.NameToLayer(GameLayers.UI));
            if (ShopCart.instance?.camera is { } cartCamera && uiCamera is { } ui)
                copy.Transform.Position = ui.ScreenToWorldPoint(cartCamera.WorldToScreenPoint(shown.Transform.Position));
            copy.Transform.LocalScale = new Vector3(150f);
        }
        screen.figureRevealScreenAnimator?.Play(ShopFigureReveal.ScreenOutroState, 0, 0f);
        AudioManager.instance?.PlayClipFromResources(HandOverSound, AudioManager.SFX_GROUP);
        if (copy is not null)
        {
            var flying = copy;
            var target = missionFlagTarget?.Position ?? copy.Transform.Position;
            Tweens.Move(copy.Transform, target, 0.5f).SetEase(Ease.OutSine).OnComplete(() => flying.SetActive(false));
            Tweens.Scale(copy.Transform, 0f, 0.5f).SetEase(Ease.OutSine);
        }
        if (screen.figureRevealAnimator is { } figure)
            figure.Transform.LocalScale = Vector3.Zero;
        ShopController.Report($"gives {kind.characterName} from {box.spotKey} to a mission");
        missionFlag?.CheckCharacterAdded(new Character(CharacterRoller.RollCharacterData(kind, -1, kind.uid, 1)));
        revealFigureNxtBtn?.SetActive(false);
        while (copy is { IsDestroyed: false, ActiveSelf: true })
        {
            shown?.SetActive(false);
            yield return null;
        }
        yield return new WaitForSeconds(2f);

        screen.SceneObject.SetActive(false);
        // The screen's own box shows again for the next reveal.
        shown?.SetActive(true);
        if (copy is not null)
            SceneObject.Destroy(copy);
        if (screen.figureRevealAnimator is { } restored)
            restored.Transform.LocalScale = Vector3.One;
        var shop = ShopController.instance;
        shop?.TakeOutOfCart(box);
        if (ShopController.inventory is { } stock)
            Player.instance.AddFigureToPurchaseData(stock.name, box.spotKey);
        var price = box.Cost();
        ShopController.Report($"{box.spotKey} is charged {price} {Charge(price)} for the mission");
        shop?.RefreshChangeText();
        RevealNextButton();
    }

    private IEnumerator RevealChip(ShopToyBox box, ShopFigureReveal? screen, bool firstReveal)
    {
        if (!firstReveal && screen is not null)
            yield return screen.FigureOut();
        box.alreadyRevealed = true;
        box.SceneObject.SetActive(false);
        var chip = box.figureData is null ? null : GameManager.instance.itemDatabase?.GetItem(box.figureData.modchipUID) as ModChipDefinition;
        ShopController.Report($"reveals the chip {chip?.itemName ?? "?"} from {box.spotKey}");
        var panel = modchipReveal;
        if (panel is not null)
        {
            panel.SceneObject.SetActive(true);
            panel.Init(chip);
            panel.animator?.Play(ChipRevealIntroState, 0, 0f);
        }
        AudioManager.instance?.PlayClipFromResources(ChipRevealSound, AudioManager.SFX_GROUP);
        yield return new WaitForEndOfFrame();
        yield return null;
        while (!InputHelper.GetButtonUp(this, 0))
            yield return null;
        if (panel is not null)
        {
            panel.animator?.Play(ChipRevealOutroState, 0, 0f);
            yield return null;
            while (panel.animator is { IsActiveAndEnabled: true } a && a.GetCurrentStateInfo(0).IsName(ChipRevealOutroState)
                   && a.GetCurrentStateInfo(0).NormalizedTime < 0.7f)
                yield return null;
            panel.SceneObject.SetActive(false);
        }
        RevealNext();
    }

    private static void PlaceAtCart(ShopFigureReveal? screen)
    {
        if (screen is not null && ShopCart.instance is { } cart)
            screen.Transform.Position = cart.Transform.Position;
    }

    [StaticReset]
    private static void ResetStatics() => _instance = null;
}
