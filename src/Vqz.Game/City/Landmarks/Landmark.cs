using System.Collections;
using System.Numerics;
using Vqz.Engine.Routines;
using Vqz.Engine.Scene;
using Vqz.Game.City.Controller;
using Vqz.Game.City.Movement;
using Vqz.Game.Core;
using Vqz.Game.Toolkit;

namespace Vqz.Game.City.Landmarks;

/// <summary>How a landmark's icon shows at one zoom level.</summary>
public sealed class LandmarkSettings
{
    public bool visible = true;
    public bool snapToEdge = true;
    public bool showTail;
    public bool hideWhenInView;
    public bool hideAtMinScale = true;
    public float scaleFactor = 0.17f;
    public float minScale = 0.4f;
    public float maxScale = 1f;
}

/// <summary>
/// Marks a city object with a screen icon: it makes the icon from the pool when it starts, gives it the settings of
/// the camera's current view and releases it when the city is left, when it is reset or when the landmark goes.
/// </summary>
public sealed class Landmark : Component
{
    public const string IconPath = "Prefabs/GUI/LandmarkIcon";
    public const string TailSuffix = "_tail";
    public const string NewsFlashSprite = "gui_citynotifiers_newsflash";

    public string spriteName = "";
    public bool disableIconCollider;
    public Vector3 landmarkOffset;
    public List<ZoomType> supportedViewTypes = [];
    public LandmarkSettings zoomedInSettings = new();
    public LandmarkSettings zoomedOutSettings = new();

    /// <summary>The landmark's screen icon; none before it is made and after it is released.</summary>
    [NotCopied] public LandmarkIcon? icon;

    [NotCopied] private bool isSetup;
    [NotCopied] private CameraPinchZoomer? cityCamera;
    [NotCopied] private CameraPinchZoomer? subscribedCamera;
    [NotCopied] private CityController? exitSubscribed;
    [NotCopied] private CityController? setUpIn;

    // A city character's landmark is switched off and on as the camera passes: its wait for the frame's end and
    // its exit handler are made once.
    [NotCopied] private ReusableRoutine? afterFrame;
    [NotCopied] private Action? exitHandler;

    private Action ExitHandler => exitHandler ??= HandleExitCityScene;

    public bool IsIconSetup => isSetup;

    protected override void Start() => CreateLandmarkIcon();

    protected override void OnEnable() => (afterFrame ??= new ReusableRoutine(CreateAfterFrame)).Start(this);

    protected override void OnDisable()
    {
        if (exitSubscribed is { IsDestroyed: false } city)
            city.OnExitCityScene -= ExitHandler;
        exitSubscribed = null;
        // Switched off before the frame's end, its wait was cut off: the next one is made now.
        afterFrame?.Prime();
    }

    protected override void OnDestroy()
    {
        if (subscribedCamera is { } zoomer)
        {
            zoomer.ZoomedIn -= HandleZoomedIn;
            zoomer.ZoomedOut -= HandleZoomedOut;
        }
        subscribedCamera = null;
        if (!isSetup)
            return;
        cityCamera = null;
        isSetup = false;
        ReleaseIcon();
    }

    private IEnumerator CreateAfterFrame()
    {
        while (true)
        {
            yield return WaitForEndOfFrame.Instance;
            if (CityController.instance is { } city && exitSubscribed is null)
            {
                exitSubscribed = city;
                city.OnExitCityScene += ExitHandler;
            }
            CreateLandmarkIcon();
            yield return ReusableRoutine.End;
        }
    }

    /// <summary>Makes the icon from the pool, puts it under the interface camera's middle and lists it with the city.</summary>
    public void CreateLandmarkIcon()
    {
        // A landmark of the persistent city model outlives the city: a later city makes its icon again.
        var city = CityController.instance;
        if (isSetup && city is not null && !ReferenceEquals(city, setUpIn))
        {
            if (icon is { IsDestroyed: false })
                ReleaseIcon();
            icon = null;
            isSetup = false;
        }
        if (isSetup)
            return;
        isSetup = true;
        setUpIn = city;
        cityCamera = city?.pinchZoomer;
        if (cityCamera is not null && !ReferenceEquals(subscribedCamera, cityCamera))
        {
            if (subscribedCamera is { } earlier)
            {
                earlier.ZoomedIn -= HandleZoomedIn;
                earlier.ZoomedOut -= HandleZoomedOut;
            }
            subscribedCamera = cityCamera;
            cityCamera.ZoomedIn += HandleZoomedIn;
            cityCamera.ZoomedOut += HandleZoomedOut;
        }
        if (city is not null && !ReferenceEquals(exitSubscribed, city))
        {
            if (exitSubscribed is { IsDestroyed: false } earlierCity)
                earlierCity.OnExitCityScene -= ExitHandler;
            exitSubscribed = city;
            city.OnExitCityScene += ExitHandler;
        }

        if (ObjectPool.GetObjectFromResource(IconPath, default, true) is not { } root)
            return;
        icon = root.GetComponentInChildren<LandmarkIcon>(includeInactive: true);
        if (icon is null)
        {
            Vqz.Engine.Diagnostics.Log.Warning($"The landmark icon \"{IconPath}\" carries no landmark icon; \"{Name}\" shows none.", this);
            SceneObject.Destroy(root);
            return;
        }
        icon.landmark = Transform;
        icon.SceneObject.Name = Name + "Icon";
        if (GUICamera.instance is { } gui)
        {
            var anchor = gui.anchorMiddleCenter;
            root.Transform.SetParent(anchor, worldPositionStays: false);
            root.SetLayerRecursively(anchor.SceneObject.Layer);
        }
        icon.SetSprites(spriteName);
        icon.landmarkOffset = landmarkOffset;
        if (city is not null && !city.landmarkIcons.Contains(icon))
            city.landmarkIcons.Add(icon);
        if (disableIconCollider && icon.boxCollider is { } box)
            box.Enabled = false;
        UpdateZoomSettings();
    }

    /// <summary>Releases the icon and makes it again.</summary>
    public void ResetLandmarkIcon()
    {
        isSetup = false;
        ReleaseIcon();
        CreateLandmarkIcon();
    }

    public void UpdateZoomSettings()
    {
        if (cityCamera is { isZoomedOut: true })
            HandleZoomedOut();
        else
            HandleZoomedIn();
    }

    public void UpdateSpriteIcon(string name) => icon?.SetSprites(name);

    public void ResetSpriteIcon() => icon?.SetSprites(spriteName);

    private void HandleExitCityScene()
    {
        if (icon is not null)
            ReleaseIcon();
    }

    private void ReleaseIcon()
    {
        if (icon is null)
            return;
        CityController.instance?.landmarkIcons.Remove(icon);
        var root = icon.Transform.Parent?.SceneObject ?? icon.SceneObject;
        icon.isDestroyed = true;
        icon = null;
        SceneObject.Destroy(root);
    }

    /// <summary>The mode filter: outside the plain city only the modes the landmark lists (every one in a tunnel).</summary>
    private bool HiddenByMode(LandmarkIcon i)
    {
        var mode = CityController.instance?.zoomType ?? ZoomType.Normal;
        if (mode == ZoomType.Normal || mode == ZoomType.Tunnel || supportedViewTypes.Contains(mode))
            return false;
        i.visible = false;
        return true;
    }

    private void HandleZoomedOut()
    {
        if (icon is not { } i || i.sprite?.SpriteName == NewsFlashSprite || HiddenByMode(i))
            return;
        i.Apply(zoomedOutSettings);
        if (!disableIconCollider && i.boxCollider is { } box)
            box.Enabled = true;
        if (i.IsManualWayPoint)
        {
            if (i.waypointArrow is { } arrow)
                arrow.Transform.LocalScale = new Vector3(0.7f, 0.7f, 1f);
            if (i.tailSprite is { } tail)
                tail.Transform.LocalRotation = Quaternion.Identity;
        }
        if (i.isSelectedLandmarkWayPoint)
            i.animator?.Play(LandmarkIcon.SelectState);
    }

    private void HandleZoomedIn()
    {
        if (icon is not { } i || HiddenByMode(i))
            return;
        i.Apply(zoomedInSettings);
        if (i.isSelectedLandmarkWayPoint)
        {
            i.minScale = 2f * zoomedInSettings.minScale;
            i.hideAtMinScale = false;
        }
        if (i.boxCollider is { } box)
            box.Enabled = false;
        if (i.IsManualWayPoint && i.waypointArrow is { } arrow)
            arrow.Transform.LocalScale = Vector3.One;
        if (i.animator is { } animator)
        {
            if (animator.IsName(LandmarkIcon.IntroWayPointState) || animator.IsName(LandmarkIcon.SelectLoopState) || animator.IsName(LandmarkIcon.SelectState))
                animator.Play(LandmarkIcon.SelectOutroState);
            if (i.isSelectedLandmarkWayPoint)
            {
                animator.Enabled = true;
                animator.Play(LandmarkIcon.SelectedLoopState);
            }
        }
    }
}
