using System.Globalization;
using System.Numerics;
using Vqz.Engine.Diagnostics;
using Vqz.Engine.Loop;
using Vqz.Engine.Scene;

namespace Vqz.Game;

/// <summary>
/// The city's flash-sale mini-game. SEAM until the flash-sale item lands: the single instance, the state flags the
/// wallet, the clock and the shop buildings read, the three events, the paid entry dialog and the end of a hunt;
/// the intro and the hunt itself are not built yet.
/// </summary>
public sealed class FlashSaleController : Component
{
    /// <summary>Seconds after GO during which the flash-sale shop does not let the leader in yet.</summary>
    public const float EnterShopDelaySeconds = 5f;

    /// <summary>The random placement leaves nodes this near the leader empty.</summary>
    public const float MinDistanceFromLeader = 2f;

    private static FlashSaleController? _instance;

    public event Action? FlashSaleStarted;
    public event Action? FlashSaleIntroStarted;
    public event Action? FlashSaleEnded;

    [NotCopied] public int entryFee;
    [NotCopied] public bool hasBoughtFlashSale;
    [NotCopied] public float timeFlashSaleStarted;

    /// <summary>Seconds left in the hunt.</summary>
    [NotCopied] public float flashSaleTimer;

    /// <summary>The sale's placed tickets and boosts, returned to the pool when it ends.</summary>
    [NotCopied] public List<SceneObject> ticketObjs = [];

    [NotCopied] public List<SceneObject> boostObjs = [];

    /// <summary>The timed ticket hunt is running.</summary>
    public bool FlashSaleActive { get; set; }

    /// <summary>The flash-sale intro is playing.</summary>
    public bool IntroSequenceActive { get; set; }

    /// <summary>The time-out title is showing.</summary>
    public bool FailureObjActive { get; set; }

    /// <summary>A hunt runs and GO was less than five seconds ago.</summary>
    public bool EnterShopDelayed => FlashSaleActive && Time.GameTime - timeFlashSaleStarted < EnterShopDelaySeconds;

    /// <summary>The controller of the city scene, or none.</summary>
    public static FlashSaleController? instance => _instance is { IsDestroyed: false } ? _instance : null;

    protected override void Awake() => _instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_instance, this))
            _instance = null;
    }

    /// <summary>Opens the city's flash-sale box: free, or for the settings' fee, which the first page takes and a cancel gives back.</summary>
    public void ShowFlashSaleDialogBox(bool freeFlashSale)
    {
        if (CityController.instance?.flashSaleDialogBox is not { } box)
            return;
        hasBoughtFlashSale = false;
        entryFee = freeFlashSale ? 0 : GameManager.instance.flashSaleSettings?.entryFee ?? 0;
        box.ShowDialogBox(StartFlashSale, BuyFlashSale, Player.instance.currency >= entryFee, BuyFlashSaleDenied);
        box.Cancelled += CancelledFlashSaleDialog;
        if (box.confirmBtnMessageTextSecondary is { } fee)
            fee.Text = entryFee.ToString(CultureInfo.InvariantCulture);
    }

    private void BuyFlashSale()
    {
        hasBoughtFlashSale = true;
        Pay(-entryFee);
    }

    private static void BuyFlashSaleDenied() => CityController.instance?.DisplayNotEnoughLooseChange(0.5f, 1.5f);

    private void CancelledFlashSaleDialog()
    {
        if (!hasBoughtFlashSale)
            return;
        hasBoughtFlashSale = false;
        Pay(entryFee);
    }

    private static void Pay(int amount)
    {
        if (CityController.instance?.walletGUI is { } wallet)
            wallet.AddToWallet(amount);
        else if (amount >= 0)
            Player.instance.AddCurrency(amount);
        else
            Player.instance.RemoveCurrency(-amount);
    }

    private void StartFlashSale()
    {
        FlashSaleIntroStarted?.Invoke();
        Log.Info("The flash sale's intro and hunt are not built yet; the sale does not start.", this);
    }

    /// <summary>Ends the hunt, entered through the flash-sale shop or timed out, and announces it.</summary>
    public void EndFlashSale(bool enteredStore)
    {
        _ = enteredStore;
        FlashSaleActive = false;
        FlashSaleEnded?.Invoke();
    }

    /// <summary>GO: the hunt runs from now.</summary>
    public void OnFlashSaleStarted()
    {
        FlashSaleActive = true;
        timeFlashSaleStarted = Time.GameTime;
        FlashSaleStarted?.Invoke();
    }

    /// <summary>
    /// The random placement: tickets, then boosts, each on a random node the leader can reach that lies more than two
    /// units from it, at most one object a node; completed missions' entries add to both counts.
    /// </summary>
    public void SetUpFlashSaleObjs()
    {
        var candidates = CityController.instance?.cityCharacter?.GetReachableNodes() ?? [];
        var leaderAt = CityController.instance?.cityCharacter?.Transform.Position ?? Vector3.Zero;
        ticketObjs = [];
        boostObjs = [];
        var settings = GameManager.instance.flashSaleSettings;
        var tickets = settings?.numTicketsOnMap ?? 0;
        var boosts = settings?.numBoostsOnMap ?? 0;
        foreach (var entry in settings?.ticketsToAddOnMission ?? [])
        {
            if (Player.instance.HasMissionCompleted(entry.missionUID))
            {
                tickets += entry.ticketsToAdd;
                boosts += entry.boostsToAdd;
            }
        }
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"Creating {tickets} tickets for Flash Sale"), this);
        while (tickets > 0 && TakeCandidate(candidates, leaderAt) is { } node)
        {
            if (ObjectPool.GetObjectFromResource(FlashSaleSetupManager.TicketPath, node.Transform.Position, true) is { } ticket)
                ticketObjs.Add(ticket);
            tickets--;
        }
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"Creating {boosts} boosts for Flash Sale"), this);
        while (boosts > 0 && TakeCandidate(candidates, leaderAt) is { } node)
        {
            if (ObjectPool.GetObjectFromResource<FlashSaleBoostPickup>(FlashSaleSetupManager.BoostPath, node.Transform.Position, true) is { } boost)
            {
                boost.boostType = EngineRandom.Value >= 0.5f ? FlashSaleBoostPickup.BoostType.Negative : FlashSaleBoostPickup.BoostType.Normal;
                boost.shouldPatrol = false;
                boostObjs.Add(boost.SceneObject);
            }
            boosts--;
        }
    }

    // A random candidate far enough from the leader; candidates too near are dropped on the way.
    private static PathNode? TakeCandidate(List<PathNode> candidates, Vector3 leaderAt)
    {
        while (candidates.Count > 0)
        {
            var i = EngineRandom.Range(0, candidates.Count);
            var node = candidates[i];
            candidates.RemoveAt(i);
            if (Vector3.Distance(node.Transform.Position, leaderAt) > MinDistanceFromLeader)
                return node;
        }
        return null;
    }

    /// <summary>A ticket's extra time: on the hunt's timer and on the communicator's countdown.</summary>
    public void AddTime()
    {
        var seconds = GameManager.instance.flashSaleSettings?.timeAddedOnTicketPickup ?? 0f;
        flashSaleTimer += seconds;
        CityController.instance?.communicator?.AddFlashSaleTime(seconds);
    }

    [StaticReset]
    private static void ResetStatics() => _instance = null;
}
