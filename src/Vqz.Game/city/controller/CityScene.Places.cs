/*
 * Turns the layout's tunnel records into manhole objects and registers the template for the warp
 * text. Each record yields one object under a common "Tunnels" root, whose tunnel component is
 * wired to its lid animator, button, entrance node and landmark. Entrance nodes are looked up in
 * the given node list, so the path nodes must be built before Tunnels is called.
 */
using System.Numerics;
using Vqz.Engine.Assets;
using Vqz.Engine.Physics;
using Vqz.Engine.Rendering;
using Vqz.Engine.Scene;
using Vqz.Engine.Text;
using Vqz.Engine.Ui;
using static Vqz.Game.BattleContent;

namespace Vqz.Game;

public static partial class CityScene
{
    public const string ManholeController = CityControllers + "Manhole";
    public const string ManholeSprite = "gui_citynotifiers_manhole";
    public const string ManholeWarpSprite = "gui_citynotifiers_manhole_warp";
    public const string WarpTextKey = "WARP";

    private static void RegisterPlaceTemplates()
    {
        // Only the factory is stored here; the label is created when the factory runs, and each
        // run makes a new object.
        Resources.RegisterTemplate(Tunnel.WarpTextPath, static () =>
        {
            var o = new SceneObject("WarpText");
            PresentationTemplates.Label(o, new Vector2(120f, 30f), 22f, TextAlignment.MiddleCenter, WarpTextKey);
            return Ui(o);
        });
    }

    /// <summary>The manholes: a lid with its animator and tap area, its landmark and the node in front of it.</summary>
    private static void Tunnels(CityLayout layout, List<PathNode> nodes)
    {
        var root = new SceneObject("Tunnels");
        foreach (var authored in layout.tunnels)
        {
            var o = Child(root, "Manhole_" + authored.guid, authored.position);
            var tunnel = o.AddComponent<Tunnel>();
            tunnel.guid = authored.guid;
            // The animator and renderer sit on the "Lid" child, while the collider, button and
            // landmark stay on the manhole object itself.
            tunnel.animator = AnimatorOn(Child(o, "Lid", Vector3.Zero), ManholeController);
            tunnel.animator.SceneObject.AddComponent<MeshRenderer>();
            o.AddComponent<BoxCollider>().Size = new Vector3(1f, 0.2f, 1f);
            tunnel.uiItem = o.AddComponent<UiButton>();
            tunnel.entranceNode = NodeNamed(nodes, authored.entranceNode);
            // A negative mission number means no starting mission: -1 gives false, while 0 already
            // counts as a mission and gives true.
            tunnel.startUnlocked = authored.missionUIDToStartUnlocked >= 0;
            tunnel.missionUIDToStartUnlocked = authored.missionUIDToStartUnlocked;
            tunnel.regularLandmarkIcon = ManholeSprite;
            tunnel.zoomedOutLandmarkIcon = ManholeWarpSprite;
            var landmark = o.AddComponent<Landmark>();
            landmark.spriteName = ManholeSprite;
            landmark.landmarkOffset = new Vector3(0f, 1f, 0f);
            landmark.zoomedOutSettings.hideAtMinScale = false;
            landmark.zoomedOutSettings.scaleFactor = 0.01f;
            tunnel.landmark = landmark;
        }
    }
}
