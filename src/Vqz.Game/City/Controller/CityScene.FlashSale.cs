/*
 * Prepares the flash sale in three parts that rely on each other. RegisterFlashSaleTemplates puts
 * the pickups, the countdown and the bonus time label under the paths that the sale's classes
 * name. FlashSale creates the controller with its titles and music, then a setup manager whose
 * children are the layouts. Those layouts hold only markers that say on which node a ticket or
 * boost belongs; the pickups themselves come from the templates. The path nodes must exist before
 * FlashSale runs, since markers find them by name.
 */
using System.Numerics;
using Vqz.Engine.Assets;
using Vqz.Engine.Physics;
using Vqz.Engine.Rendering;
using Vqz.Engine.Scene;
using Vqz.Engine.Ui;
using Vqz.Game.City.Landmarks;
using Vqz.Game.City.Movement;
using Vqz.Game.CityObjects;
using Vqz.Game.Core;
using Vqz.Game.Toolkit;
using static Vqz.Game.Battle.BattleContent;

namespace Vqz.Game.City.Controller;

// The flash sale in the city: its controller, the hand-made layouts with their markers, and the templates of the
// ticket, the boost and the time a ticket adds.
public static partial class CityScene
{
    public const string FlashSaleTicketController = CityControllers + "FlashSaleTicket";
    public const string FlashSaleBoostController = CityControllers + "FlashSaleBoost";
    /// <summary>
    /// This sprite is for the ticket's map mark; the next one is the ticket as it stands in the
    /// street.
    /// </summary>
    public const string FlashSaleTicketSprite = "gui_flashsale_ticket";
    public const string FlashSaleTicketPickupSprite = "gui_flashsale_ticket_pickup";

    public const string FlashSaleCountdownController = GuiControllers + "FlashSaleEndCountdown";
    public const string FlashSaleTitleController = CityControllers + "FlashSaleTitle";
    public const string FlashSaleMusic = "Audio/Music/music_flashsale";

    /// <summary>
    /// Shared by tickets and boosts through PickupObject, so a change alters how easily both are
    /// picked up.
    /// </summary>
    private static readonly Vector3 PickupSize = new(0.5f, 0.5f, 0.5f);

    /// <summary>
    /// Ticket and boost are built by methods of their own; the two small templates are written out
    /// in place.
    /// </summary>
    private static void RegisterFlashSaleTemplates()
    {
        Resources.RegisterTemplate(FlashSaleSetupManager.TicketPath, FlashSaleTicket);
        Resources.RegisterTemplate(FlashSaleSetupManager.BoostPath, FlashSaleBoost);
        Resources.RegisterTemplate(FlashSaleController.CountdownPath, static () =>
        {
            var o = new SceneObject("FlashSale_Countdown");
            var anim = Child(o, "Anim_GRP", Vector3.Zero);
            AnimatorOn(anim, FlashSaleCountdownController);
            Text(anim, "CountdownText", Vector3.Zero);
            return Ui(o);
        });
        Resources.RegisterTemplate(FlashSaleTicketPickup.BonusTimePath, static () =>
        {
            var o = new SceneObject("BonusTime");
            Text(o, "Label", new Vector3(0f, 1f, 0f));
            var back = o.AddComponent<SelfDestruct>();
            back.time = 1f;
            // After its second is up the label goes back to the pool instead of being destroyed,
            // so an instance can be used again.
            back.destructType = SelfDestructType.Pool;
            return o;
        });
    }

    /// <summary>The controller and the layouts, whose markers stand on their nodes.</summary>
    private static void FlashSale(CityLayout? layout, List<PathNode> nodes)
    {
        // The controller, the titles and the manager are made even without a layout; only the
        // setups are left out then.
        var sale = new SceneObject("FlashSaleController").AddComponent<FlashSaleController>();
        sale.flashSaleTitle = Title("FlashSaleTitle");
        sale.flashSaleFailedTitle = Title("FlashSaleFailedTitle");
        sale.flashSaleMusic = Music(FlashSaleMusic);
        var root = new SceneObject("FlashSaleSetups");
        root.AddComponent<FlashSaleSetupManager>();
        if (layout is null)
            return;
        foreach (var s in layout.flashSaleSetups)
        {
            var setupObject = Child(root, s.name, Vector3.Zero);
            setupObject.AddComponent<FlashSaleSetup>();
            // Markers are numbered from zero in layout order, so three tickets become Ticket0,
            // Ticket1 and Ticket2.
            for (var i = 0; i < s.tickets.Count; i++)
                Child(setupObject, "Ticket" + i, Vector3.Zero).AddComponent<TicketSetupObj>().spawnNode = NodeNamed(nodes, s.tickets[i]);
            for (var i = 0; i < s.boosts.Count; i++)
            {
                var b = s.boosts[i];
                var marker = Child(setupObject, "Boost" + i, Vector3.Zero).AddComponent<BoostSetupObj>();
                marker.spawnNode = NodeNamed(nodes, b.node);
                marker.isNegativeBoost = b.negative;
                // This looks at the names in the layout, while the path below keeps only those
                // that resolve to a node, in the same order. With three names of which one finds
                // no node, the boost patrols over two.
                marker.shouldPatrol = b.patrolPath.Count > 0;
                marker.patrolPath = [.. b.patrolPath.Select(n => NodeNamed(nodes, n)).OfType<PathNode>()];
                marker.startMovingTowardStartNode = b.startMovingTowardStartNode;
                marker.patrolLoopType = b.loopType;
                // The flag tells a missing speed from a speed of zero: no value gives false and 0,
                // while a layout value of 0 gives true and 0. The number alone would not show the
                // difference.
                marker.overridePatrolSpeed = b.patrolSpeed is not null;
                marker.patrolSpeed = b.patrolSpeed ?? 0f;
            }
            // Layouts wait switched off; the manager turns them on to gather them.
            setupObject.SetActive(false);
        }
    }

    /// <summary>A title that plays once when it is switched on; off until then.</summary>
    private static SceneObject Title(string name)
    {
        var o = new SceneObject(name);
        // The animator sits on a child, so the root stays the single object to switch on and off.
        AnimatorOn(Child(o, "Anim", Vector3.Zero), FlashSaleTitleController);
        Ui(o);
        o.SetActive(false);
        return o;
    }

    /// <summary>A ticket: its map icon, its look and its trigger box on the pickup layer.</summary>
    private static SceneObject FlashSaleTicket()
    {
        var o = PickupObject("FlashSaleTicket");
        var ticket = o.AddComponent<FlashSaleTicketPickup>();
        // The look is a child raised by 0.4, so its animation can move it while the trigger box on
        // the root keeps its place.
        var look = Child(o, "Ticket", new Vector3(0f, 0.4f, 0f));
        ticket.animator = AnimatorOn(look, FlashSaleTicketController);
        HudSprite(look, FlashSaleTicketPickupSprite);
        var mark = Child(o, "Landmark", Vector3.Zero);
        ticket.landmark = mark.AddComponent<Landmark>();
        ticket.landmark.spriteName = FlashSaleTicketSprite;
        // The mark is told to stay at minimum scale at both zoom levels, and its icon gets no
        // collider, so it only points the way and takes no taps.
        ticket.landmark.zoomedInSettings.hideAtMinScale = false;
        ticket.landmark.zoomedOutSettings.hideAtMinScale = false;
        ticket.landmark.disableIconCollider = true;
        return o;
    }

    /// <summary>A boost: its look, which turns with the camera, and its trigger box on the pickup layer.</summary>
    private static SceneObject FlashSaleBoost()
    {
        // Here the animator and sprite share the root with the trigger box, unlike the ticket, so
        // whatever moves or turns the root takes the box along.
        var o = PickupObject("FlashSale_Boost");
        var boost = o.AddComponent<FlashSaleBoostPickup>();
        boost.animator = AnimatorOn(o, FlashSaleBoostController);
        boost.sprite = HudSprite(o, FlashSaleBoostPickup.BoostSprite);
        var link = o.AddComponent<TransformLink>();
        link.linkRotation = true;
        return o;
    }

    /// <summary>
    /// The common base of both pickups. The centre is lifted by half the height, so the box runs
    /// from 0 to 0.5 and stands on the node instead of sinking halfway below it. As a trigger it
    /// reports contact without blocking the way.
    /// </summary>
    private static SceneObject PickupObject(string name)
    {
        var o = new SceneObject(name) { Layer = Layers.NameToLayer(GameLayers.Pickup) };
        var box = o.AddComponent<BoxCollider>();
        box.Size = PickupSize;
        box.Center = new Vector3(0f, PickupSize.Y / 2f, 0f);
        box.IsTrigger = true;
        return o;
    }

    /// <summary>
    /// Always returns the component, even when the collection is missing and no picture was set, so
    /// callers can store it without a check.
    /// </summary>
    private static Sprite HudSprite(SceneObject o, string name)
    {
        o.AddComponent<MeshRenderer>();
        var sprite = o.AddComponent<Sprite>();
        if (SpriteToolkit.LoadCollection(HudSpriteCollection) is { } hud)
            sprite.SetSprite(hud, name);
        return sprite;
    }
}
