/*
 * Provides the icon that marks places in the city and attaches the marks themselves.
 * RegisterLandmarkTemplates ties the icon's resource path to LandmarkIconTemplate, so it has to
 * run before that path is loaded. Landmarks marks the leader and Mark marks a building; both add
 * only a Landmark with its settings, while the visible icon comes from the template. Settings come
 * in two sets, one for the zoomed-in city and one for the zoomed-out map.
 */
using System.Numerics;
using Vqz.Engine.Animation;
using Vqz.Engine.Assets;
using Vqz.Engine.Physics;
using Vqz.Engine.Rendering;
using Vqz.Engine.Scene;
using Vqz.Engine.Ui;
using Vqz.Game.City.Landmarks;
using static Vqz.Game.Battle.BattleContent;

namespace Vqz.Game.City.Controller;

public static partial class CityScene
{
    public const string LandmarkIconController = GuiControllers + "LandmarkIcon";
    public const string ShopSprite = "gui_citynotifiers_shop";
    public const string TournamentSprite = "gui_citynotifiers_tournament";
    public const string LeaderSprite = "gui_citynotifiers_kestrix";
    public const string WayPointSprite = "gui_citynotifiers_waypoint";

    /// <summary>
    /// Passes the method itself and not a finished icon, so the object is made by the factory call.
    /// </summary>
    private static void RegisterLandmarkTemplates() => Resources.RegisterTemplate(Landmark.IconPath, LandmarkIconTemplate);

    /// <summary>The pooled icon: a root the placement moves, the icon with its animator, tap item and tap area below it.</summary>
    private static SceneObject LandmarkIconTemplate()
    {
        var hud = SpriteToolkit.LoadCollection(HudSpriteCollection);
        var root = new SceneObject("LandmarkIcon");
        var o = Child(root, "Icon", Vector3.Zero);
        var icon = o.AddComponent<LandmarkIcon>();
        // The shop image is only the starting sprite. The tail's name is the icon's name plus
        // Landmark.TailSuffix, so a mark with a tail needs both entries in the collection.
        icon.sprite = HudSprite(Child(o, "Sprite", Vector3.Zero), hud, ShopSprite);
        icon.tailSprite = HudSprite(Child(o, "Tail", Vector3.Zero), hud, ShopSprite + Landmark.TailSuffix);
        var arrow = HudSprite(Child(o, "Arrow", new Vector3(0f, -70f, 0f)), hud, "gui_citynotifiers_arrow");
        // The icon keeps the arrow's renderer and not its sprite. HudSprite has just added a
        // MeshRenderer to that object, so it is what this lookup finds.
        if (arrow.SceneObject.GetComponent<Renderer>() is { } arrowRenderer)
            icon.arrows.Add(arrowRenderer);
        icon.waypointArrow = HudSprite(Child(o, "WaypointArrow", new Vector3(0f, 60f, 0f)), hud, "gui_citynotifiers_waypointarrow");
        var animator = o.AddComponent<Animator>();
        animator.Controller = Resources.Load<AnimatorController>(LandmarkIconController);
        icon.boxCollider = o.AddComponent<BoxCollider2D>();
        // The tap area starts as a square of the unselected size, taken from the icon's own field
        // so that the two agree from the start.
        icon.boxCollider.Size = new Vector2(icon.colliderUnSelectedSize, icon.colliderUnSelectedSize);
        icon.uiItem = o.AddComponent<UiButton>();
        return root;
    }

    /// <summary>The leader's own mark, which shows only on the map and takes no taps.</summary>
    private static void Landmarks(CityController controller)
    {
        // Without a city character there is nothing to mark, and the method does nothing.
        if (controller.cityCharacter is { } leader)
        {
            var own = leader.SceneObject.AddComponent<Landmark>();
            own.spriteName = LeaderSprite;
            own.disableIconCollider = true;
            // The mark floats 2 units above the leader, against 4 above a building and 1 above a
            // manhole.
            own.landmarkOffset = new Vector3(0f, 2f, 0f);
            own.zoomedInSettings.visible = false;
            own.zoomedOutSettings.showTail = true;
        }
    }

    /// <summary>A shop's mark; event buildings put up their tournament's mark themselves.</summary>
    private static void Mark(SceneObject building, string sprite)
    {
        var landmark = building.AddComponent<Landmark>();
        landmark.spriteName = sprite;
        landmark.landmarkOffset = new Vector3(0f, 4f, 0f);
        // The two zoom sets differ here: zoomed in, the mark may hide at its smallest scale, while
        // zoomed out it stays, so the map keeps showing it.
        landmark.zoomedInSettings.hideAtMinScale = true;
        landmark.zoomedInSettings.showTail = true;
        landmark.zoomedOutSettings.showTail = true;
        landmark.zoomedOutSettings.hideAtMinScale = false;
        // The same factor the manholes get in Tunnels, so shops and manholes scale alike on the
        // map; change both together.
        landmark.zoomedOutSettings.scaleFactor = 0.01f;
    }
}
