using System.Numerics;
using Vqz.Engine.Animation;
using Vqz.Engine.Assets;
using Vqz.Engine.Physics;
using Vqz.Engine.Rendering;
using Vqz.Engine.Scene;
using Vqz.Engine.Ui;
using static Vqz.Game.BattleContent;

namespace Vqz.Game;

// The buildings that lead elsewhere: the shop buildings and the event buildings of the layout, each a tappable box
// with its bouncing animation and a closed sign, the shops with their map marks; the hotel, a tappable box that
// bounces; and the countdown text that a news flash puts under a shop's mark.
public static partial class CityScene
{
    public const string ShopBuildingController = CityControllers + "ShopBuilding";
    public const string ClosedUntilWording = "Closed until";
    private static readonly Vector3 BuildingSize = new(2f, 3f, 2f);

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
            Sign(o);
            Tappable(o);
            var building = o.AddComponent<CityEvent>();
            building.eventData.AddRange(e.records.Select(r => r.ToEventData()));
        }
        if (layout.hotel is { } h)
        {
            var o = Child(root, h.name, h.position);
            Animated(o);
            Tappable(o);
            o.AddComponent<CityHotel>().animator = o.GetComponent<Animator>();
        }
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
