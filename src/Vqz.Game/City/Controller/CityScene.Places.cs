/*
 * Builds the places of the city that the story opens up: the prison island, the uptown gate, the
 * final venue, the beach's starfish trails, the clouds over locked districts and the manholes.
 * RegisterPlaceTemplates registers the two objects loaded by path, while StoryPlaces and Tunnels
 * build theirs directly and look up path nodes by the names in the layout. StoryPlaces also calls
 * Clouds, after the beach tournament building exists, because the beach cover needs a reference to
 * it. Solid, Animated and Starfish are the small builders these methods share.
 */
using System.Numerics;
using Vqz.Engine.Animation;
using Vqz.Engine.Assets;
using Vqz.Engine.Physics;
using Vqz.Engine.Rendering;
using Vqz.Engine.Scene;
using Vqz.Engine.Text;
using Vqz.Engine.Ui;
using Vqz.Game.City.Landmarks;
using Vqz.Game.City.Movement;
using Vqz.Game.CityObjects;
using Vqz.Game.Data;
using Vqz.Game.Toolkit;
using static Vqz.Game.Battle.BattleContent;

namespace Vqz.Game.City.Controller;

public static partial class CityScene
{
    public const string ManholeController = CityControllers + "Manhole";
    public const string ManholeSprite = "gui_citynotifiers_manhole";
    public const string ManholeWarpSprite = "gui_citynotifiers_manhole_warp";
    public const string WarpTextKey = "WARP";
    public const string UptownGateController = CityControllers + "UptownGate";
    public const string StarfishController = CityControllers + "Starfish";
    public const string BeachTournamentController = CityControllers + "BeachTournament";
    public const string JailTexture = "jail_area";
    public const string CloudController = CityControllers + "Cloud";
    public const string CloudOutroState = "cloud_outro";
    public const string CloudSprite = "city_cloud";

    /// <summary>Each locked district's cover: the mission that opens it, its centre, and where its clouds float.</summary>
    [ProcessWide("a constant table: filled by its initializer, only read after")]
    private static readonly (CityDistrictType district, int mission, Vector3 center)[] CloudCovers =
    [
        (CityDistrictType.Shady, 8, new(-14f, 0f, 0f)),
        (CityDistrictType.Beach, 13, new(0f, 0f, -18f)),
        (CityDistrictType.Uptown, 18, new(6f, 0f, 15.5f)),
    ];

    /// <summary>
    /// The order gives the names: the first point becomes StarFish1 at z -19 and the fifth
    /// StarFish5 at z -22.5, so the trail leads outward. Insert a point and the later ones are
    /// renumbered.
    /// </summary>
    [ProcessWide("a constant table: filled by its initializer, only read after")]
    private static readonly Vector3[] StarfishTrail =
        [new(-4f, 0f, -19f), new(-3f, 0f, -20f), new(-2f, 0f, -21f), new(-1f, 0f, -21.5f), new(0f, 0f, -22.5f)];

    /// <summary>
    /// Must run before either path is loaded. Both registrations pass a factory, and neither
    /// factory captures anything from this call.
    /// </summary>
    private static void RegisterPlaceTemplates()
    {
        Resources.RegisterTemplate(Tunnel.WarpTextPath, static () =>
        {
            var o = new SceneObject("WarpText");
            PresentationTemplates.Label(o, new Vector2(120f, 30f), 22f, TextAlignment.MiddleCenter, WarpTextKey);
            return Ui(o);
        });
        Resources.RegisterTemplate(CityController.JailAreaPath, JailAreaTemplate);
    }

    /// <summary>The prison island: two wall pieces, the broken wall and its blast, the whale at the dock, the area's material.</summary>
    private static SceneObject JailAreaTemplate()
    {
        var o = new SceneObject("JailArea");
        var area = o.AddComponent<JailArea>();
        var ground = Child(o, "Ground", Vector3.Zero).AddComponent<MeshRenderer>();
        var material = new Material("JailArea") { MainTexture = Resources.Load<Texture>(DayNightCard.TextureFolder + JailTexture) };
        // Ground and area hold the same Material object, so a change made through jailAreaMaterial
        // shows on the ground at once. Giving the renderer its own copy would break that link.
        ground.SharedMaterial = material;
        area.jailAreaMaterial = material;
        // The island starts intact: the two whole wall pieces are active, while the broken wall
        // and the blast stand at the same spot, inactive, until the area swaps them.
        area.wallToExplode1 = Solid(o, "Wall1", new Vector3(-1f, 0f, -9f));
        area.wallToExplode2 = Solid(o, "Wall2", new Vector3(1f, 0f, -9f));
        area.wallExploded = Solid(o, "WallExploded", new Vector3(0f, 0f, -9f));
        area.wallExploded.SetActive(false);
        area.explosion = Child(o, "Explosion", new Vector3(0f, 0.5f, -9f));
        area.explosion.SetActive(false);
        var whale = Solid(o, "Whale", new Vector3(-1.9f, 0f, -19.5f));
        // The collider goes on the whale itself, next to the button, so the whale is the tap
        // target.
        whale.AddComponent<BoxCollider>().Size = new Vector3(2f, 1f, 1.2f);
        area.whaleUIItem = whale.AddComponent<UiButton>();
        return o;
    }

    /// <summary>
    /// Adds a renderer but no mesh or material; those are not set by this helper.
    /// </summary>
    private static SceneObject Solid(SceneObject parent, string name, Vector3 at)
    {
        var o = Child(parent, name, at);
        o.AddComponent<MeshRenderer>();
        return o;
    }

    /// <summary>
    /// Puts the animator on the same object as the renderer and returns the animator, so a caller
    /// that needs the object goes through it.
    /// </summary>
    private static Animator Animated(SceneObject parent, string name, Vector3 at, string controller) =>
        AnimatorOn(Solid(parent, name, at), controller);

    /// <summary>The gate uptown, the final venue's mooring by the island and the beach's two starfish trails.</summary>
    private static void StoryPlaces(CityLayout layout, List<PathNode> nodes)
    {
        var root = new SceneObject("StoryPlaces");
        var gateObject = Child(root, "UptownGate", new Vector3(0f, 0f, 8.5f));
        var gate = gateObject.AddComponent<UptownGate>();
        gate.animator = Animated(gateObject, "Gate", Vector3.Zero, UptownGateController);
        // One unit beyond the gate along z: 8.5 for the gate plus 1 gives 9.5 in the city, as the
        // root stays at the origin.
        gate.gateZoomTarget = Child(gateObject, "GateZoomTarget", new Vector3(0f, 0f, 1f)).Transform;

        var venueObject = Child(root, "FinalTournament", new Vector3(24f, 0f, 40f));
        var venue = venueObject.AddComponent<FinalTournament>();
        venue.cameraTarget = Child(venueObject, "CameraTarget", new Vector3(0f, 0f, 4f)).Transform;
        // The node is found by the name in the layout, so renaming the node means renaming it
        // there too.
        venue.entranceNode = NodeNamed(nodes, layout.finalTournamentEntranceNode);

        var rising = Child(root, "StarFishPath", Vector3.Zero).AddComponent<StarFishPath>();
        // The index is only for the name, counted from 1, while the list keeps the trail's own
        // order.
        foreach (var (at, i) in StarfishTrail.Select((p, i) => (p, i)))
            rising.starFish.Add(Starfish(rising.SceneObject, "StarFish" + (i + 1), at));
        var building = Solid(rising.SceneObject, "BeachTournament", new Vector3(3f, 0f, -20f));
        building.AddComponent<BoxCollider>().Size = new Vector3(3f, 3f, 3f);
        // Event buildings normally put up their own mark, but this one is given the tournament
        // mark here.
        Mark(building, TournamentSprite);
        rising.beachTournament = building;
        rising.beachTournamentAnimator = building.AddComponent<Animator>();
        rising.beachTournamentAnimator.Controller = Resources.Load<AnimatorController>(BeachTournamentController);
        // Hidden last, once its collider, mark and animator are on it. The path beside it stays
        // active, and the references already stored in the trail remain valid.
        building.SetActive(false);
        rising.beachTournamentPath = Solid(rising.SceneObject, "BeachTournamentPath", new Vector3(1.5f, 0f, -18f));

        // Has to come after the building is made and stored, since the beach cover keeps this
        // reference.
        Clouds(root, rising.beachTournament);

        var okumba = Child(root, "StarFishOkumbaPath", Vector3.Zero).AddComponent<StarFishOkumbaPath>();
        // One starfish for each event name, so the list index matches the event's index. The x
        // position is 4 + i: OkumbaStarFish1 lies at x 4, the next at x 5.
        for (var i = 0; i < StarFishOkumbaPath.EventNames.Count; i++)
            okumba.starFish.Add(Starfish(okumba.SceneObject, "OkumbaStarFish" + (i + 1), new Vector3(4f + i, 0f, -22f)));
    }

    /// <summary>A cover of three clouds over each locked district; the settings are in place before the covers wake.</summary>
    private static void Clouds(SceneObject root, SceneObject? beachTournament)
    {
        var covers = Child(root, "Clouds", Vector3.Zero);
        // Covers the whole group: objects created under an inactive parent do not wake until the
        // parent is activated at the end.
        covers.SetActive(false);
        var collection = Vqz.Engine.Ui.SpriteToolkit.LoadCollection(HudSpriteCollection);
        foreach (var (district, mission, center) in CloudCovers)
        {
            var o = Child(covers, "Clouds_" + district, center);
            var clouds = o.AddComponent<CloudsHelper>();
            clouds.district = district;
            clouds.missionUID = mission;
            clouds.cloudOutroName = CloudOutroState;
            // The centre is the cover's own transform, so moving the cover moves the centre and
            // its clouds together.
            clouds.districtCenter = o.Transform;
            // Only the beach has a building tied to its cover; the other districts leave the field
            // unset.
            if (district == CityDistrictType.Beach)
                clouds.tournamentBuilding = beachTournament;
            clouds.cloudGroup = Child(o, "CloudGroup", new Vector3(0f, 6f, 0f));
            for (var i = 0; i < 3; i++)
            {
                // Spreads the three in a zigzag: i of 0, 1 and 2 gives (-4, 2), (0, -2) and (4, 2)
                // for x and z around the centre, 6 units up.
                var cloud = Child(clouds.cloudGroup, "Cloud" + (i + 1), new Vector3(-4f + (4f * i), 0f, i % 2 == 0 ? 2f : -2f));
                var adapter = cloud.AddComponent<SpriteAnimationAdapter>();
                // The adapter, the sprite it refers to and the animator all sit on the one cloud
                // object.
                adapter.sprite = HudSprite(cloud, collection, CloudSprite);
                AnimatorOn(cloud, CloudController);
            }
        }
        covers.SetActive(true);
    }

    /// <summary>
    /// Returns the placed outer object, not the animated one: the animator is on the Body child, so
    /// its motion stays relative to the trail point.
    /// </summary>
    private static SceneObject Starfish(SceneObject parent, string name, Vector3 at)
    {
        var o = Child(parent, name, at);
        Animated(o, "Body", Vector3.Zero, StarfishController);
        return o;
    }

    /// <summary>The manholes: a lid with its animator and tap area, its landmark and the node in front of it.</summary>
    private static void Tunnels(CityLayout layout, List<PathNode> nodes)
    {
        var root = new SceneObject("Tunnels");
        foreach (var authored in layout.tunnels)
        {
            // The guid goes into the object's name and into the tunnel, so guids in the layout
            // should be unique.
            var o = Child(root, "Manhole_" + authored.guid, authored.position);
            var tunnel = o.AddComponent<Tunnel>();
            tunnel.guid = authored.guid;
            tunnel.animator = AnimatorOn(Child(o, "Lid", Vector3.Zero), ManholeController);
            tunnel.animator.SceneObject.AddComponent<MeshRenderer>();
            // The tap area and button are on the manhole and not on the lid, so they stay put
            // while the lid is animated.
            o.AddComponent<BoxCollider>().Size = new Vector3(1f, 0.2f, 1f);
            tunnel.uiItem = o.AddComponent<UiButton>();
            tunnel.entranceNode = NodeNamed(nodes, authored.entranceNode);
            // A negative mission number means the manhole does not start unlocked: -1 gives false,
            // while 0 or 8 gives true. The number itself is copied either way.
            tunnel.startUnlocked = authored.missionUIDToStartUnlocked >= 0;
            tunnel.missionUIDToStartUnlocked = authored.missionUIDToStartUnlocked;
            // The tunnel keeps both icon names so it can change its landmark's sprite; the
            // landmark below starts with the regular one.
            tunnel.regularLandmarkIcon = ManholeSprite;
            tunnel.zoomedOutLandmarkIcon = ManholeWarpSprite;
            var landmark = o.AddComponent<Landmark>();
            landmark.spriteName = ManholeSprite;
            landmark.landmarkOffset = new Vector3(0f, 1f, 0f);
            // These two values match Mark, but Mark is not used because the offset here is 1 and
            // the zoomed-in settings keep their defaults.
            landmark.zoomedOutSettings.hideAtMinScale = false;
            landmark.zoomedOutSettings.scaleFactor = 0.01f;
            tunnel.landmark = landmark;
        }
    }
}
