using System.Collections;
using System.Globalization;
using System.Numerics;
using Vqz.Engine.Animation;
using Vqz.Engine.Loop;
using Vqz.Engine.Rendering;
using Vqz.Engine.Routines;
using Vqz.Engine.Scene;
using Vqz.Engine.Text;
using Vqz.Game.City.Controller;
using Vqz.Game.City.Landmarks;
using Vqz.Game.Core;
using Vqz.Game.Data;
using Vqz.Game.Toolkit;

namespace Vqz.Game.CityObjects;

/// <summary>
/// A flash-sale ticket on the map: collected, it adds a ticket (and, when the settings allow, time to the hunt) and
/// flies into the wallet before it goes back to the pool. Its map icon hides while the ticket is pooled.
/// </summary>
public sealed class FlashSaleTicketPickup : CityPickup
{
    public const string BonusTimePath = "Prefabs/FlashSale/BonusTime";
    public const string PickupSound = "Audio/SFX/sfx_flashsale_ticketpickup";
    public const string SelectState = "FlashSale_Ticket_Select";

    /// <summary>How far the ticket first comes toward the camera, and the height of the plane it flies on.</summary>
    public const float TowardCamera = 1.5f;

    public const float FlightPlaneHeight = 1.5f;

    /// <summary>The flight's step per frame is this times the first flight frame's time.</summary>
    public const float FlightSpeedFactor = 7f;

    /// <summary>Below the wallet's centre, in interface units.</summary>
    public static readonly Vector3 WalletOffset = new(0f, -60f, 0f);

    public Landmark? landmark;
    public Animator? animator;

    private SceneObject? IconRoot => landmark?.icon is { isDestroyed: false, IsDestroyed: false } icon ? icon.Transform.Parent?.SceneObject : null;

    protected override void OnEnable()
    {
        IconRoot?.SetActive(true);
        base.OnEnable();
    }

    protected override void OnDisable()
    {
        if (IconRoot is { ActiveSelf: true } root)
            root.SetActive(false);
    }

    /// <summary>The label of the time a ticket adds: "+", the seconds in their shortest form, " sec".</summary>
    public static string BonusTimeText(float seconds) => "+" + seconds.ToString(CultureInfo.InvariantCulture) + " sec";

    protected override void PlayerCollected()
    {
        if (CityController.instance?.walletGUI is { } wallet)
            wallet.AddToWalletTickets(1, true);
        else
            Player.instance.AddCurrencyTickets(1);
        if (GameManager.instance.flashSaleSettings is { allowExtraTimeOnTicketPickup: true } settings)
        {
            if (ObjectPool.GetObjectFromResource(BonusTimePath, Transform.Position, true) is { } bonus
                && bonus.GetComponentInChildren<TextBase>(includeInactive: true) is { } label)
                label.Text = BonusTimeText(settings.timeAddedOnTicketPickup);
            FlashSaleController.instance?.AddTime();
        }
        AudioManager.instance?.PlayClipFromResources(PickupSound, AudioManager.SFX_GROUP);
        if (landmark?.icon is { } icon && !icon.isDestroyed)
        {
            CityController.instance?.landmarkIcons.Remove(icon);
            if ((icon.Transform.Parent?.SceneObject ?? icon.SceneObject) is { } root)
                SceneObject.Destroy(root);
        }
        StartRoutine(PlayOutroAnimation(), nameof(PlayOutroAnimation));
    }

    private IEnumerator PlayOutroAnimation()
    {
        animator?.Play(SelectState, 0, 0f);
        yield return WaitForEndOfFrame.Instance;
        while (animator is not null && animator.IsName(SelectState) && animator.NormalizedTime() < 0.99f)
            yield return null;

        var city = CityController.instance;
        var cityCamera = city?.pinchZoomer?.thisCamera ?? Camera.Main;
        var guiCamera = city?.guiCamera2;
        if (cityCamera is not null)
        {
            var toCamera = cityCamera.Transform.Position - Transform.Position;
            if (toCamera.LengthSquared() > 0f)
                Transform.Position += Vector3.Normalize(toCamera) * TowardCamera;
        }
        var step = FlightSpeedFactor * Time.DeltaTime;
        while (true)
        {
            var target = WalletTarget(city, guiCamera, cityCamera) ?? Transform.Position;
            var to = target - Transform.Position;
            if (step >= to.Length())
            {
                Transform.Position = target;
                ObjectPool.PoolObject(SceneObject);
                yield break;
            }
            Transform.Position += Vector3.Normalize(to) * step;
            yield return null;
        }
    }

    // The wallet's point, a little below its centre, seen through the city camera on the flight's plane.
    private static Vector3? WalletTarget(CityController? city, Camera? guiCamera, Camera? cityCamera)
    {
        if (city?.walletGUI is not { IsDestroyed: false } wallet || guiCamera is null || cityCamera is null)
            return null;
        var screen = guiCamera.WorldToScreenPoint(wallet.Transform.Position + WalletOffset);
        return CameraUtility.GetWorldPositionOnPlane(screen, FlightPlaneHeight, cityCamera);
    }
}
