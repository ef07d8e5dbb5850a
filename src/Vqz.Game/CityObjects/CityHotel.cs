using System.Collections;
using Vqz.Engine.Animation;
using Vqz.Engine.Localization;
using Vqz.Engine.Routines;
using Vqz.Engine.Scene;
using Vqz.Engine.Ui;
using Vqz.Game.City.Controller;
using Vqz.Game.City.Movement;
using Vqz.Game.Core;
using Vqz.Game.Data;
using Vqz.Game.Toolkit;
using Vqz.Game.Tutorials;

namespace Vqz.Game.CityObjects;

/// <summary>
/// The city hotel: a tap walks the leader to its entrance and its box offers a rest for coins, which skips to the start
/// of the night by day and to the next day by night. It is always open, so it never reports an open status.
/// </summary>
public sealed class CityHotel : Component, IInteractiveBuilding
{
    public const string SkipToNightKey = "SKIPTO_NIGHT";
    public const string SkipToDayKey = "SKIPTO_DAY";
    public const float RestDelay = 0.5f;
    public const float RestLockout = 3f;
    public const float WarningDelay = 0.5f;
    public const float WarningDuration = 1.5f;
    private const int TextWrap = 16;

    public PathNode? entranceNode;
    public Animator? animator;
    [NotCopied] public bool isResting;

    [NotCopied] private BuildingTap? tap;

    /// <summary>From the confirm to the end of the lockout: the box may not open, nor a second rest start, before isResting is set.</summary>
    [NotCopied] private bool restUnderWay;

    /// <summary>The state this type keeps in a world.</summary>
    internal sealed class WorldState
    {
        internal Action<CityHotel, int, int>? Rested;
    }

    private static WorldState S => GameWorld.Current.cityHotel;

    /// <summary>Raised when a rest has set the clock: the time it was set to and the coins paid.</summary>
    public static event Action<CityHotel, int, int>? Rested { add => S.Rested += value; remove => S.Rested -= value; }

    public Action interactionFunction => HandleOnHotelDown;

    // Always open: nobody hears a change.
    public event Action<bool>? OpenStatusUpdated
    {
        add { }
        remove { }
    }

    protected override void OnEnable()
    {
        if (GetComponent<UiButton>() is { } button)
            tap = new BuildingTap(button, HandleTapped);
    }

    protected override void OnDisable()
    {
        tap?.Release();
        tap = null;
        // The walking graph is built again with each city load; the entrance is found anew.
        entranceNode = null;
        // The rest's routines end with the hotel: a rest cut off here must not lock the hotel for good.
        restUnderWay = false;
        isResting = false;
    }

    protected override void Start() => FindEntrance();

    private void HandleTapped(UiButton _) => HandleOnHotelDown();

    private void FindEntrance()
    {
        if (entranceNode is { IsDestroyed: false })
            return;
        entranceNode = CityController.instance?.GetNearestPathNodeToPosition(Transform.Position, ignoreDisabledNodes: false);
    }

    /// <summary>The tap: walks the leader to the entrance (or opens the box at once when it stands there) and bounces the building.</summary>
    public void HandleOnHotelDown()
    {
        if (FlashSaleController.instance is { FlashSaleActive: true }
            || Tutorial.instance?.currentStep == Tutorial.Step.CityTutorialViewMapStart)
            return;
        FindEntrance();
        if (animator is not null)
        {
            AudioManager.instance?.PlayClipFromResources(CityShop.TapSound, AudioManager.SFX_GROUP);
            animator.Play(CityShop.TapState, 0, 0f);
        }
        var city = CityController.instance;
        if (city?.cityCharacter is not { } leader)
            return;
        if (entranceNode is not null && ReferenceEquals(leader.CurrentNode, entranceNode))
        {
            EnterHotel();
            return;
        }
        leader.MoveToInteractiveNode(entranceNode, EnterHotel);
        city.pinchZoomer?.ZoomIn(true);
    }

    /// <summary>The leader is at the entrance: the box asks whether to rest till night (by day) or till the next day.</summary>
    public void EnterHotel()
    {
        if (isResting || restUnderWay)
            return;
        var city = CityController.instance;
        var day = city?.communicator?.isDayTime ?? true;
        var message = Localizer.Get(day ? SkipToNightKey : SkipToDayKey, TextCategory.MenusGui, TextWrap);
        city?.cityCharacter?.StopMove(true, true);
        city?.hotelDialogBox?.ShowDialogBox(message, StartRest, null, Player.instance.currency >= Price, StartRestDenied);
    }

    private static int Price => (GameManager.instance.gameSettings ?? new GameSettings()).hotelCost;

    public void StartRest()
    {
        if (restUnderWay)
            return;
        restUnderWay = true;
        StartRoutine(StartRestDelayed());
    }

    public void StartRestDenied() => CityController.instance?.DisplayNotEnoughLooseChange(WarningDelay, WarningDuration);

    private IEnumerator StartRestDelayed()
    {
        yield return new WaitForSeconds(RestDelay);
        isResting = true;
        var city = CityController.instance;
        if (city?.communicator is { } clock)
        {
            // Just past the half or the end of the day: the next unit starts the night or the next day.
            var target = clock.isDayTime ? (int)(clock.fullCycleRealSeconds * 0.5f) + 1 : (int)clock.fullCycleRealSeconds + 1;
            clock.SetCurrentTime(target);
            var price = Price;
            if (city.walletGUI is { } wallet)
                wallet.AddToWallet(-price);
            else
                Player.instance.RemoveCurrency(price);
            S.Rested?.Invoke(this, target, price);
        }
        StartRoutine(EndRest());
    }

    private IEnumerator EndRest()
    {
        yield return new WaitForSeconds(RestLockout);
        isResting = false;
        restUnderWay = false;
    }

    [StaticReset]
    private static void ResetStatics() => S.Rested = null;
}
