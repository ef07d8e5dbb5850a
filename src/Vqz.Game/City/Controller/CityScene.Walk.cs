using System.Numerics;
using Vqz.Engine.Animation;
using Vqz.Engine.Assets;
using Vqz.Engine.Input;
using Vqz.Engine.Physics;
using Vqz.Engine.Rendering;
using Vqz.Engine.Scene;
using Vqz.Engine.Ui;
using Vqz.Game.Battle;
using Vqz.Game.City.Movement;
using Vqz.Game.CityObjects;
using Vqz.Game.Core;
using Vqz.Game.Toolkit;
using static Vqz.Game.Battle.BattleContent;

namespace Vqz.Game.City.Controller;

// The walking city: the leader's animation and touch, the camera's gestures and follower, the swipe detector, the
// tap effects and marker, the buildings and ground surfaces, and the view aids.
public static partial class CityScene
{
    public const string CityControllers = "Animation/Controllers/City/";
    public const string LeaderAnimations = "AEAnimations/Leader/";
    public const string LeaderSpriteCollection = "Leader_SpriteCollection";
    public const string CameraAngleButtonName = "CameraAngle_Button";

    /// <summary>The squad bar's tab; the bar's press handler lets presses on "Tab_Button" through.</summary>
    public const string MySquadTabName = "Tab_Button";

    [ProcessWide("a constant table: filled by its initializer, only read after")]
    private static readonly string[] LeaderClips =
        [CityCharacter.IdleClip, CityCharacter.IdleStopClip, CityCharacter.RunSideClip, CityCharacter.RunBackClip, CityCharacter.RunFrontClip];

    private static void RegisterWalkTemplates()
    {
        foreach (var effect in new[] { "Tap_Particle_01", "Tap_Particle_Beach", "Tap_Particle_Water" })
            Resources.RegisterTemplate(CityCharacter.TapEffectFolder + effect, () => TapEffect(effect));
        Resources.RegisterTemplate(CityCharacter.WaypointIndicatorPath, WaypointIndicator);
        Resources.RegisterTemplate(CoinPickup.CityCoinPath, CityCoin);
        Resources.RegisterTemplate(CityCharacter.FlashSaleTrailPath, static () =>
        {
            var o = new SceneObject("FlashSale_ParticleTrail_Particle System");
            o.AddComponent<ParticleSystem>();
            return o;
        });
    }

    /// <summary>A street coin: a sprite the leader collects by walking into its trigger box on the pickup layer.</summary>
    private static SceneObject CityCoin()
    {
        var o = new SceneObject("CityCoin") { Layer = Layers.NameToLayer(GameLayers.Pickup) };
        var coin = o.AddComponent<CoinPickup>();
        coin.cityCoin = true;
        coin.renderer = o.AddComponent<MeshRenderer>();
        o.AddComponent<Sprite>();
        if (BattleContent.Collection is { } c)
            o.GetComponent<Sprite>()!.SetSprite(c, "VQZ_pickup_coin");
        var box = o.AddComponent<BoxCollider>();
        box.Size = new Vector3(0.4f, 0.4f, 0.4f);
        box.IsTrigger = true;
        return o;
    }

    /// <summary>A short burst where a tap landed; it goes back to the pool by itself.</summary>
    private static SceneObject TapEffect(string name)
    {
        var o = new SceneObject(name);
        o.AddComponent<ParticleSystem>();
        var back = o.AddComponent<SelfDestruct>();
        back.time = 1f;
        back.destructType = SelfDestructType.Pool;
        return o;
    }

    private static SceneObject WaypointIndicator()
    {
        var o = new SceneObject("Tap_WaypointIndicator");
        var marker = o.AddComponent<TapWaypointIndicator>();
        marker.animator = o.AddComponent<Animator>();
        marker.animator.Controller = Resources.Load<AnimatorController>(CityControllers + "Tap_WaypointIndicator");
        marker.animatorEventListener = o.AddComponent<AnimatorEventListener>();
        return o;
    }

    /// <summary>The camera's gestures under the holder, its follower and its obstruction fading.</summary>
    private static void CameraRig(SceneObject holder, CameraPinchZoomer zoomer, Camera camera, Transform leader)
    {
        camera.SceneObject.Tag = Camera.MainCameraTag;
        zoomer.cameraTransform = camera.Transform;
        var gestures = Child(holder, "Gestures", Vector3.Zero);
        zoomer.scaleGesture = gestures.AddComponent<PinchGesture>();
        zoomer.panGesture = gestures.AddComponent<PanGesture>();
        gestures.AddComponent<TapGesture>().NumberOfTapsRequired = 1;
        gestures.AddComponent<TapGesture>().NumberOfTapsRequired = 2;
        var follow = holder.AddComponent<CameraFollow>();
        follow.follow = leader;
        var deobstructor = holder.AddComponent<ViewDeobstructor>();
        deobstructor.thisCamera = camera;
        deobstructor.trackObjects.Add(leader);
    }

    /// <summary>The leader's cut-out animation with its five clips, its own tap recogniser and the swipe detector.</summary>
    private static void Leader(CityController controller, CityCharacter leader, CityLayout? layout)
    {
        var o = leader.SceneObject;
        // The clips are read when the animation wakes.
        var wasActive = o.ActiveSelf;
        o.SetActive(false);
        var player = o.AddComponent<AEAnimatorSprite>();
        player.spriteCollection = SpriteToolkit.LoadCollection(LeaderSpriteCollection);
        var animation = o.AddComponent<AEControllerSprite>();
        animation.SetUp();
        foreach (var clip in LeaderClips)
        {
            if (Resources.Load<AEAnimation>(LeaderAnimations + clip) is not { } asset)
                continue;
            animation.AddClip(new AEClip
            {
                id = animation.nextID,
                animation = asset,
                name = clip,
                looping = clip != CityCharacter.IdleStopClip,
            });
        }
        leader.animator = animation;
        o.SetActive(wasActive);
        leader.pinchZoomer = controller.pinchZoomer;
        leader.tapGesture = new SceneObject("CityTapGesture").AddComponent<TapGesture>();
        if (layout?.leaderSpeed is > 0f and var speed)
            leader.moveSpeed = speed;
        VoiceLines(leader);
        controller.swipeManager = new SceneObject("SwipeManager").AddComponent<SwipeManager>();
    }

    /// <summary>The leader's lines for each district and for the start of day and of night (two of each).</summary>
    private static void VoiceLines(CityCharacter leader)
    {
        static List<string> Two(string what) => ["sfx_vo_kestrix_city_" + what + "1_vxq", "sfx_vo_kestrix_city_" + what + "2_vxq"];
        leader.districtChangedVODowntown = Two("downtown");
        leader.districtChangedVOUptown = Two("uptown");
        leader.districtChangedVOBeach = Two("beach");
        leader.districtChangedVOShady = Two("shady");
        leader.districtChangedVOPrison = Two("prison");
        leader.dayStartedVO = Two("daystart");
        leader.nightStartedVO = Two("nightstart");
    }

    /// <summary>The map-view, tower and camera-angle buttons, relayed so a touch on them is not read as a tap on the map.</summary>
    private static void ViewButtons(CityController controller, SceneObject gui, CityButtonEventHelper relay)
    {
        if (controller.magnifyingGlassObj is { } magnifier)
        {
            var button = ButtonOn(magnifier);
            button.Clicked += _ => controller.pinchZoomer?.ToggleZoom();
            relay.touchDownEvents.Add(button);
        }
        if (controller.vantorTowerBtnObj is { } tower)
        {
            var button = ButtonOn(tower);
            button.Clicked += _ => controller.HandleOnVantorTowerDownPathToTower();
            relay.touchDownEvents.Add(button);
        }
        var angle = Child(gui, CameraAngleButtonName, new Vector3(880f, 300f, 0f));
        var angleButton = ButtonOn(angle);
        angleButton.Clicked += _ => controller.HandleOnCameraAngleClick();
        relay.touchDownEvents.Add(angleButton);
    }

    private static UiButton ButtonOn(SceneObject o)
    {
        SpriteOn(o, "VQZ_white");
        o.AddComponent<BoxCollider2D>().Size = new Vector2(120f, 120f);
        return o.AddComponent<UiButton>();
    }

    /// <summary>The buildings that can stand in the camera's way and the marked ground, from the layout.</summary>
    private static void Surroundings(CityLayout? layout)
    {
        if (layout is null)
            return;
        var buildings = new SceneObject("Buildings");
        foreach (var b in layout.buildings)
        {
            var o = Box(buildings, b.name, b.center, b.size, GameLayers.Buildings);
            var renderer = o.AddComponent<MeshRenderer>();
            renderer.LocalBounds = new Bounds(Vector3.Zero, b.size);
            renderer.SharedMaterial = (b.material.Length > 0 ? Resources.Load<Material>(b.material) : null) ?? new Material(b.name);
            if (b.surface is { } surface)
                o.AddComponent<TapSurface>().surfaceType = surface;
            if (b.switchOffFar)
                o.AddComponent<ObjectDisabler>().objectToDisable = Child(o, b.name + "_Detail", Vector3.Zero);
            if (b.hideBase)
            {
                var floor = Child(o, b.name + "_Base", new Vector3(0f, -b.size.Y * 0.5f, 0f));
                floor.AddComponent<MeshRenderer>();
                floor.AddComponent<BaseHider>();
            }
        }
        var ground = new SceneObject("Ground");
        foreach (var g in layout.surfaces)
            Box(ground, g.name, g.center, g.size, GameLayers.TapSurface).AddComponent<TapSurface>().surfaceType = g.surfaceType;
    }

    /// <summary>An object with a box collider of the size on the named layer.</summary>
    private static SceneObject Box(SceneObject parent, string name, Vector3 center, Vector3 size, string layer)
    {
        var o = Child(parent, name, center);
        o.Layer = Layers.NameToLayer(layer);
        o.AddComponent<BoxCollider>().Size = size;
        return o;
    }

    /// <summary>The card's plates, the water and its colours, and the city materials that swap to night textures.</summary>
    private static void DayAndNightLooks(DayNightCard card)
    {
        card.dayPlateSpriteCollectionData = SpriteToolkit.LoadCollection("DayPlate_SpriteCollection");
        card.nightPlateSpriteCollectionData = SpriteToolkit.LoadCollection("NightPlate_SpriteCollection");
        card.dayWaterColor = new Color(0.55f, 0.85f, 1f);
        card.nightWaterColor = new Color(0.1f, 0.2f, 0.45f);
        card.nightCharacterColor = new Color(0.55f, 0.6f, 0.85f);
        var water = new SceneObject("Water");
        water.Transform.Position = new Vector3(0f, -0.2f, -26f);
        var renderer = water.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = Resources.Load<Material>("Materials/City_Water");
        card.waterRenderer = renderer;
        var harbour = new SceneObject("Harbour");
        harbour.Transform.Position = new Vector3(6f, -0.1f, -22f);
        var harbourRenderer = harbour.AddComponent<MeshRenderer>();
        harbourRenderer.SharedMaterial = Resources.Load<Material>("Materials/City_Harbour");
        card.materials = [harbourRenderer.SharedMaterial];
    }
}
