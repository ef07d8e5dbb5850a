using System.Collections;
using System.Globalization;
using Vqz.Engine.Assets;
using Vqz.Engine.Diagnostics;
using Vqz.Engine.Input;
using Vqz.Engine.Localization;
using Vqz.Engine.Routines;
using Vqz.Engine.Scene;
using Vqz.Game.Core;
using Vqz.Game.Data;
using Vqz.Game.Story;
using Vqz.Game.Toolkit;
using Vqz.Game.Tutorials;

namespace Vqz.Game.Shop;

/// <summary>
/// The shop scene's controller: it learns from the hand-over which shop and stock to show, builds the racks and boxes,
/// and opens the shop with the visit's news-flash offer, the clock's advance, the flash-sale shop's entry and the
/// greeting.
/// </summary>
public sealed partial class ShopController : Component
{
    public const string SceneName = "ShopTest";
    public const string VoiceFolder = "Audio/VO/";
    public const string DiscountPopUpPath = "Prefabs/GUI/Discount_PopUp_Shop";
    public const string DiscountTextKey = "ALL_FIGS_50";
    public const string GoGoGoAchievement = "VQZ_GOGOGO";
    public const string FlashSaleTicketMessage = "FlashSaleTicketPickup";

    /// <summary>How far entering the shop moves the clock on.</summary>
    public const int EnterShopTime = 20;

    private static ShopController? _instance { get => S._instance; set => S._instance = value; }

    /// <summary>The news-flash offer handed to the next shop scene; -1 for none.</summary>
    public static int newsFlashUID { get => S.newsFlashUID; set => S.newsFlashUID = value; }

    /// <summary>The shop the next shop scene shows.</summary>
    public static ShopDefinition? shopDef { get => S.shopDef; set => S.shopDef = value; }

    /// <summary>The stock the next shop scene shows; none for the default stock.</summary>
    public static ShopInventory? inventory { get => S.inventory; set => S.inventory = value; }

    /// <summary>Whether the next shop scene is the flash-sale shop.</summary>
    public static bool isFlashSaleShop { get => S.isFlashSaleShop; set => S.isFlashSaleShop = value; }

    /// <summary>The shop's look and layout, copied from the shop when the scene starts.</summary>
    public static ShopType shopType { get => S.shopType; set => S.shopType = value; }

    /// <summary>The scene was reloaded by the shop's own restart.</summary>
    public static bool fromRetry { get => S.fromRetry; set => S.fromRetry = value; }

    /// <summary>The label of a mod chip's class restriction.</summary>
    public static readonly IReadOnlyDictionary<CharacterClass, string> localizationRestrictionKey = new Dictionary<CharacterClass, string>
    {
        [CharacterClass.Beast] = "BEAST_ONLY",
        [CharacterClass.Cute] = "CUTE_ONLY",
        [CharacterClass.DarkArts] = "DARK_ARTS_ONLY",
        [CharacterClass.MartialArts] = "MARTIAL_ARTS_ONLY",
        [CharacterClass.None] = "NONE_ONLY",
        [CharacterClass.Super] = "SUPER_ONLY",
        [CharacterClass.Tech] = "TECH_ONLY",
    };

    /// <summary>Hands a shop and its stock to the next shop scene, with the last of its news flashes that is active, else -1.</summary>
    public static void HandOver(ShopDefinition? shop, ShopInventory? stock, Communicator? communicator, bool flashSaleShop)
    {
        shopDef = shop;
        inventory = stock;
        newsFlashUID = -1;
        var newsFlashes = shop?.newsFlashes ?? [];
        for (var i = newsFlashes.Count - 1; i >= 0 && communicator is not null; i--)
        {
            if (communicator.IsActiveNewsFlash(newsFlashes[i]))
            {
                newsFlashUID = newsFlashes[i];
                break;
            }
        }
        isFlashSaleShop = flashSaleShop;
    }

    // Scene settings.
    public ShopFigureReveal? figureReveal;
    public Transform? dialogueSystemParent;
    public Transform? racksGroup;
    public SceneObject? figureBoxPrefab;
    public SceneObject? modchipBoxPrefab;
    public ShopSetup? traditionalSetup;
    public ShopSetup? surfShop;
    public ShopSetup? jemmasSetup;
    public ShopSetup? modchipShop;

    /// <summary>Development fall-back: a scene opened without a shop shows the first shop of <see cref="debugShopType"/>.</summary>
    public bool debugShopSetup;

    public ShopType debugShopType;

    /// <summary>The active layout values.</summary>
    public ShopControllerSetupType shopSetup = new();

    /// <summary>Every box of this visit; a box leaves only when, tossed, it falls out of the shop.</summary>
    public readonly List<ShopToyBox> allFigures = [];

    public int totalRacks;

    /// <summary>The visit's discount in percent; 0 for none.</summary>
    public int discount;

    public readonly List<string> addToCartSFXNames =
    [
        "sfx_vo_kestrix_store_addcart1_vxq", "sfx_vo_kestrix_store_addcart2_vxq", "sfx_vo_kestrix_store_addcart2_vxq2",
        .. Enumerable.Range(3, 8).Select(static n => "sfx_vo_kestrix_store_addcart" + n.ToString(CultureInfo.InvariantCulture) + "_vxq"),
    ];

    public readonly List<string> enterStoreSFXNames =
        [.. Enumerable.Range(1, 9).Select(static n => "sfx_vo_kestrix_store_enter" + n.ToString(CultureInfo.InvariantCulture) + "_vxq")];

    public readonly List<string> figTossSFXNames =
        [.. Enumerable.Range(1, 9).Where(static n => n != 5).Select(static n => "sfx_vo_kestrix_store_figtoss" + n.ToString(CultureInfo.InvariantCulture) + "_vxq")];

    public readonly List<string> figTossTutorialSFXNames =
    [
        "sfx_vo_kestrix_store_tutorial2_vxq", "sfx_vo_kestrix_store_tutorial3_vxq2",
        "sfx_vo_kestrix_store_tutorial4_vxq", "sfx_vo_kestrix_store_figtoss5_vxq2",
    ];

    /// <summary>How often each toss line was chosen this visit.</summary>
    public Dictionary<string, int> figTossSFXPlays = [];

    public Dictionary<string, int> figTossTutorialSFXPlays = [];

    /// <summary>The shown discount notice, while it shows.</summary>
    public TutorialPopUp? discountPopUp { get; private set; }

    /// <summary>The controller while a shop scene is open, else none.</summary>
    public static ShopController? instance => _instance is { IsDestroyed: false } ? _instance : null;

    /// <summary>What the player pays with here: tickets in the flash-sale shop, else coins.</summary>
    public int totalCurrency => isFlashSaleShop ? Player.instance.currencyTickets : Player.instance.currency;

    /// <summary>The opening routine, while it runs.</summary>
    public Routine? opening { get; private set; }

    protected override void Awake()
    {
        _instance = this;
        InputState.MultiTouchEnabled = false;
    }

    protected override void Start() => opening = StartRoutine(Opening(), nameof(Opening));

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_instance, this))
            _instance = null;
        InputState.MultiTouchEnabled = true;
    }

    private IEnumerator Opening()
    {
        if (shopDef is not null)
            shopType = shopDef.shopType;
        SetupShopInventory();
        RefreshChangeText();
        figTossTutorialSFXPlays = figTossTutorialSFXNames.Distinct().ToDictionary(static n => n, static _ => 0);
        figTossSFXPlays = figTossSFXNames.Distinct().ToDictionary(static n => n, static _ => 0);
        yield return new WaitForEndOfFrame();
        discount = 0;
        var player = Player.instance;
        if (newsFlashUID >= 0 && !isFlashSaleShop && player.GetNewsFlashData(newsFlashUID) is { } record)
        {
            var flash = GameManager.instance.communicatorDatabase?.GetNewsFlash(newsFlashUID);
            if (!record.completed && flash?.newsFlashType == NewsFlashType.FreeFigure)
            {
                StartRoutine(StartFreeReveal(), nameof(StartFreeReveal));
                player.CompleteNewsFlash(newsFlashUID);
            }
            if (flash?.newsFlashType == NewsFlashType.Discount)
            {
                discount = flash.shopDiscountAmount;
                player.CompleteNewsFlash(newsFlashUID);
                StartRoutine(ShowDiscountPopUp(), nameof(ShowDiscountPopUp));
            }
        }
        if (!fromRetry)
            player.IncreaseCurrentTime(EnterShopTime);
        while (!LoadingScreenCover.allowInit)
            yield return null;
        if (isFlashSaleShop)
            FlashSaleEntry(player);
        if (!fromRetry && !(Tutorial.instance is { } tutorial && tutorial.currentStep.ToString().Contains("ShopTutorial", StringComparison.Ordinal)))
            PlayVoice(enterStoreSFXNames[Vqz.Engine.Diagnostics.EngineRandom.Range(0, enterStoreSFXNames.Count)]);
        fromRetry = false;
        opening = null;
    }

    private static void FlashSaleEntry(Player player)
    {
        var tickets = player.currencyTickets;
        if (tickets > 9)
            AchievementsDatabase.UnlockAchievementId(GoGoGoAchievement, 0, 3f);
        var missions = GameManager.instance.communicatorDatabase;
        // A copy: reporting may complete and move the records.
        foreach (var record in player.activeMissions.ToList())
        {
            if (!record.active || record.completed || missions?.GetMission(record.uid) is not { } mission)
                continue;
            if (mission.targetMsg == FlashSaleTicketMessage && mission.amountNeeded <= tickets)
                CommunicatorManager.instance.UpdateMissionWithTargetMessage(FlashSaleTicketMessage, mission.amountNeeded);
        }
    }

    private static void PlayVoice(string name, string id = "") =>
        AudioManager.instance?.PlayClipFromResources(VoiceFolder + name, AudioManager.VOICEOVER_GROUP, id);

    /// <summary>Shows what the player has left after the cart.</summary>
    public void RefreshChangeText()
    {
        if (ShopUI.instance?.changeText is { } text)
            text.Text = (totalCurrency - TotalInCart()).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The discount notice: a second after the opening, until the frame after a touch begins or ends.</summary>
    private IEnumerator ShowDiscountPopUp()
    {
        yield return new WaitForSeconds(1f);
        var template = Resources.Load<SceneObject>(DiscountPopUpPath);
        if (template is null)
        {
            Log.Warning($"The discount notice \"{DiscountPopUpPath}\" is missing; the discount of {discount} % still applies");
            yield break;
        }
        var popUp = SceneObject.Instantiate(template).GetComponent<TutorialPopUp>();
        if (popUp is null)
            yield break;
        if (popUp.text is { } text)
            text.Text = Localizer.Get(DiscountTextKey, TextCategory.MenusGui, popUp.arabicLineWrap, popUp.arabicLineWrapInc);
        if (ShopUI.instance?.AnchorUpperCenter is { } anchor)
            popUp.Transform.SetParent(anchor, worldPositionStays: false);
        popUp.Transform.LocalPosition = new System.Numerics.Vector3(0f, -100f, 10f);
        popUp.Transform.LocalScale = new System.Numerics.Vector3(0.7f, 0.7f, 1f);
        popUp.PlayIntro();
        discountPopUp = popUp;
        yield return new WaitForEndOfFrame();
        yield return null;
        while (!TouchBeganOrEnded())
            yield return null;
        yield return null;
        popUp.PlayOutro();
        discountPopUp = null;
    }

    private bool TouchBeganOrEnded()
    {
        foreach (var touch in InputState.For(this).Touches)
        {
            if (touch.Phase is TouchPhase.Began or TouchPhase.Ended)
                return true;
        }
        return false;
    }

    private IEnumerator StartFreeReveal()
    {
        yield return new WaitForEndOfFrame();
        while (!LoadingScreenCover.allowInit)
            yield return null;
        ShopUI.instance?.RevealFreeFigure();
    }

    /// <summary>
    /// The free figure's box, made straight into the cart: the news flash's own record (a closed box draws its figure
    /// into it for the rest of the run), or a random box of the shop when the news flash is gone. Clears the offer.
    /// </summary>
    public ShopToyBox? GetFreeFigureToReveal()
    {
        var flash = GameManager.instance.communicatorDatabase?.GetNewsFlash(newsFlashUID);
        newsFlashUID = -1;
        ShopToyBox? box = null;
        if (flash?.shopFigure is { } record && figureBoxPrefab is not null)
        {
            if (record.blindBox && record.blindBoxShopFigures is { Count: > 0 } candidates)
            {
                var drawn = candidates[Vqz.Engine.Diagnostics.EngineRandom.Range(0, candidates.Count)];
                record.characterUID = drawn.characterUID;
                record.level = drawn.level;
            }
            box = SceneObject.Instantiate(figureBoxPrefab).GetComponent<ShopToyBox>();
            if (box is not null)
            {
                box.figureData = record;
                box.isGoldBox = record.goldBox;
                box.blindBox = record.blindBox;
                box.charDef = GameManager.instance.characterDatabase?.GetCharacter(record.characterUID);
                allFigures.Add(box);
            }
        }
        if (box is null && allFigures.Count > 0)
            box = allFigures[Vqz.Engine.Diagnostics.EngineRandom.Range(0, allFigures.Count)];
        if (box is null)
            return null;
        if ((box.rigidbody ?? box.GetComponent<Vqz.Engine.Physics.Rigidbody>()) is { } body)
            body.IsKinematic = true;
        box.inCart = true;
        return box;
    }

    [StaticReset]
    private static void ResetStatics()
    {
        _instance = null;
        newsFlashUID = -1;
        isFlashSaleShop = false;
        shopDef = null;
        inventory = null;
        shopType = 0;
        fromRetry = false;
        S.Reported = null;
    }
}
