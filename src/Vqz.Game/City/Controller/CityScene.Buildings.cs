using System.Numerics;
using Vqz.Engine.Animation;
using Vqz.Engine.Assets;
using Vqz.Engine.Physics;
using Vqz.Engine.Rendering;
using Vqz.Engine.Scene;
using Vqz.Engine.Ui;
using Vqz.Game.City.Movement;
using Vqz.Game.CityObjects;
using Vqz.Game.Toolkit;
using static Vqz.Game.Battle.BattleContent;

namespace Vqz.Game.City.Controller;

// The buildings that lead elsewhere: the shop buildings and the event buildings of the layout, each a tappable box
// with its bouncing animation and a closed sign, the shops with their map marks, the headquarters with its lights and
// parts; the hotel, a tappable box that bounces; the tap pads in front of them; and the countdown text that a news
// flash puts under a shop's mark.
public static partial class CityScene
{
    public const string ShopBuildingController = CityControllers + "ShopBuilding";
    public const string ClosedUntilWording = "Closed until";
    public const string HeadquartersLightsController = CityControllers + "PXDBuildingLights";
    private static readonly Vector3 BuildingSize = new(2f, 3f, 2f);
    private static readonly Vector3 PadSize = new(1.4f, 0.1f, 1.4f);

    private static void RegisterBuildingTemplates() =>
        Resources.RegisterTemplate(CityShop.CountdownTextPath, static () =>
        {
            var root = new SceneObject("LandmarkIconCountdownText");
            root.AddComponent<MeshRenderer>();
            root.AddComponent<SpriteText>().Text = CityShop.CountdownText(0);
            return Ui(root);
        });

    /// <summary>The layout's shop and event buildings under the persistent model.</summary>
    private static void BuildingsThatLeadElsewhere(SceneObject root, CityLayout? layout, List<PathNode> nodes)
    {
        if (layout is null)
            return;
        foreach (var s in layout.shops)
        {
            // The flash-sale shop's animator and sign sit on the building around its door.
            var o = Child(root, s.flashSaleShop ? s.name + "Building" : s.name, s.position);
            var door = s.flashSaleShop ? Child(o, s.name, Vector3.Zero) : o;
            Animated(o);
            Sign(o);
            Tappable(door);
            var shop = door.AddComponent<CityShop>();
            shop.shopUID = s.shopUID;
            shop.isFlashSaleShop = s.flashSaleShop;
            shop.entranceNode = s.entranceNode is { } node ? NodeNamed(nodes, node) : null;
            Mark(door, ShopSprite);
        }
        foreach (var e in layout.events)
        {
            var o = Child(root, e.name, e.position);
            Animated(o);
            var sign = Sign(o);
            Tappable(o);
            var building = o.AddComponent<CityEvent>();
            building.eventData.AddRange(e.records.Select(r => r.ToEventData()));
            if (e.headquarters)
                Headquarters(o, sign);
        }
        if (layout.hotel is { } h)
        {
            var o = Child(root, h.name, h.position);
            Animated(o);
            Tappable(o);
            o.AddComponent<CityHotel>().animator = o.GetComponent<Animator>();
        }
        foreach (var p in layout.pads)
            BuildingPad(root, p);
    }

    /// <summary>The headquarters' look: the sign's coming-soon face, the body's animator, the lights and the parts shown when open.</summary>
    private static void Headquarters(SceneObject o, CityShopSign sign)
    {
        var hq = o.AddComponent<PXDBuilding>();
        hq.shopSign = sign;
        hq.animator = o.GetComponent<Animator>();
        var lights = Child(o, "Lights", new Vector3(0f, 3.2f, 0f));
        hq.lightsAnimator = AnimatorOn(lights, HeadquartersLightsController);
        lights.AddComponent<AnimatorDisabler>();
        hq.disabledObjects = [Child(o, "Banner", new Vector3(0f, 2.6f, -1.1f)), Child(o, "Antenna", new Vector3(0f, 3.6f, 0f))];
        foreach (var part in hq.disabledObjects)
            part.AddComponent<MeshRenderer>();
    }

    /// <summary>A flat pad with its open and closed models; it finds its building when it wakes.</summary>
    private static void BuildingPad(SceneObject root, CityLayoutPad p)
    {
        var o = Child(root, p.name, p.position);
        o.SetActive(false);
        var box = o.AddComponent<BoxCollider>();
        box.Size = PadSize;
        box.Center = new Vector3(0f, PadSize.Y / 2f, 0f);
        var pad = o.AddComponent<BuildingPad>();
        pad.uiItem = o.AddComponent<UiButton>();
        pad.buildingObj = Named(root, p.building);
        pad.openModel = Child(o, "OpenModel", Vector3.Zero);
        pad.openModel.AddComponent<MeshRenderer>();
        pad.closedModel = Child(o, "ClosedModel", Vector3.Zero);
        pad.closedModel.AddComponent<MeshRenderer>();
        pad.closedModel.SetActive(false);
        o.SetActive(true);
    }

    private static void Animated(SceneObject o)
    {
        AnimatorOn(o, ShopBuildingController);
        o.AddComponent<AnimatorDisabler>();
    }

    private static void Tappable(SceneObject o)
    {
        var box = o.AddComponent<BoxCollider>();
        box.Size = BuildingSize;
        box.Center = new Vector3(0f, BuildingSize.Y / 2f, 0f);
        o.AddComponent<UiButton>();
    }

    /// <summary>The closed sign, off until the building shows a face: the board's word, the closed-until text, sun and moon.</summary>
    private static CityShopSign Sign(SceneObject building)
    {
        var o = Child(building, "ShopSign", new Vector3(0f, 2f, -1.1f));
        var sign = o.AddComponent<CityShopSign>();
        sign.closedComingSoonText = TextOn(Child(o, "ClosedComingSoonText", Vector3.Zero), "");
        sign.closedUntilText = TextOn(Child(o, "ClosedUntilText", new Vector3(0f, 0.3f, 0f)), ClosedUntilWording);
        sign.sunMesh = Child(o, "Sun", new Vector3(0f, -0.3f, 0f)).AddComponent<MeshRenderer>();
        sign.moonMesh = Child(o, "Moon", new Vector3(0f, -0.3f, 0f)).AddComponent<MeshRenderer>();
        sign.closedComingSoonText.SceneObject.SetActive(false);
        sign.closedUntilText.SceneObject.SetActive(false);
        sign.sunMesh.SceneObject.SetActive(false);
        sign.moonMesh.SceneObject.SetActive(false);
        o.SetActive(false);
        return sign;
    }

    private static SpriteText TextOn(SceneObject o, string text)
    {
        o.AddComponent<MeshRenderer>();
        var label = o.AddComponent<SpriteText>();
        label.Text = text;
        return label;
    }
}
