using System.Numerics;
using Vqz.Engine.Scene;
using Vqz.Engine.Testing;
using Vqz.Engine.Ui;
using Vqz.Game.City.Controller;
using Vqz.Game.CityObjects;
using Vqz.Game.Tests.City;

namespace Vqz.Game.Tests.CityObjects;

/// <summary>
/// Every kind of building of the sample city, touched as a player touches it with the leader standing by it: a tap
/// goes in, and a swipe or a drag begun on it, at any of nine frames, does not.
/// </summary>
public sealed class BuildingTapTests : WorldTest
{
    private readonly List<string> told = [];

    public BuildingTapTests() => Tunnel.Reported += told.Add;

    /// <summary>
    /// The building's object and the node the leader stands on beside it: an event building with a scene and one with
    /// a conversation, a shop (the flash-sale shop is one too, open only in its sale), the hotel, a building's pad,
    /// the tower pad and a manhole's lid.
    /// </summary>
    public static TheoryData<string, string> Buildings => new()
    {
        { "ChallengeArena", "SH_Corner" },
        { "PetShopNotice", "DT_North" },
        { "DaylightToys", "DT_Market" },
        { "Hotel", "DT_South" },
        { "HotelPad", "DT_South" },
        { "VantorTowerTeleporter", "DT_TowerPad" },
        { "Manhole_manhole_downtown", "DT_East" },
    };

    public enum Gesture
    {
        /// <summary>A quick swipe from the building across the street.</summary>
        SwipeAway,

        /// <summary>A slow drag that stays on the building but goes farther than a tap may move.</summary>
        DragOnIt,
    }

    /// <summary>Each building with each gesture, begun at each of nine frames after the city has come to rest.</summary>
    public static TheoryData<string, string, Gesture, int> Sweep()
    {
        var rows = new TheoryData<string, string, Gesture, int>();
        foreach (var row in Buildings)
        {
            foreach (var gesture in Enum.GetValues<Gesture>())
            {
                for (var frame = 0; frame < 9; frame++)
                    rows.Add((string)row[0], (string)row[1], gesture, frame);
            }
        }
        return rows;
    }

    /// <summary>
    /// The sample city with the leader on the node and the camera over it, and the points of the building's picture a
    /// touch reaches, nearest its middle first (a building may stand partly behind another).
    /// </summary>
    private static (CityController city, List<Vector2> reached) Beside(string building, string node)
    {
        var city = CityKit.OpenCity();
        var stand = city.allNodes.Single(n => n.Name == node);
        city.cityCharacter!.SetPosition(stand);
        city.cameraHolder!.Position = stand.Transform.Position;
        Harness.RunFor(1.5f);
        var button = SceneObject.Find(building)?.GetComponent<UiButton>() ?? throw new InvalidOperationException($"no button {building}");
        Assert.True(button.TryGetScreenRect(out var rect), $"{building} is on screen");
        var middle = new Vector2(rect.X + (rect.Z / 2f), rect.Y + (rect.W / 2f));
        var reached = new List<Vector2>();
        for (var i = 1; i < 10; i++)
        {
            for (var j = 1; j < 10; j++)
            {
                var p = new Vector2(rect.X + (rect.Z * i / 10f), rect.Y + (rect.W * j / 10f));
                if (InterfaceInput.HitTest(p) == button)
                    reached.Add(p);
            }
        }
        Assert.True(reached.Count > 0, $"a touch reaches {building}");
        return (city, [.. reached.OrderBy(p => Vector2.Distance(p, middle))]);
    }

    /// <summary>Whether the touch went into the building: the leader sent to its door, a scene or a box opened, a pad or lid used.</summary>
    private bool Entered(CityController city) =>
        city.cityCharacter!.interactiveDestinationQueued || city.leaving || !city.cityCharacter.AllowInput
        || city.hotelDialogBox is { SceneObject.ActiveInHierarchy: true }
        || Vqz.Game.Story.DialogueTree.instance is { IsDestroyed: false, SceneObject.ActiveInHierarchy: true }
        || told.Count > 0;

    /// <summary>Steps the seconds; answers whether the building was entered at any frame of them.</summary>
    private bool EnteredWithin(CityController city, float seconds)
    {
        for (var f = 0; f < (int)(seconds / Harness.DefaultDelta); f++)
        {
            if (Entered(city))
                return true;
            Harness.Step();
        }
        return Entered(city);
    }

    [Theory]
    [MemberData(nameof(Buildings))]
    public void A_tap_on_a_building_goes_in(string building, string node)
    {
        var (city, reached) = Beside(building, node);

        Harness.Tap(reached[0]);

        Assert.True(EnteredWithin(city, 4f), $"a tap on {building} goes in");
    }

    /// <summary>A lesson that holds the leader takes the touch that closes its text: its lift on a building, the leader free again by then, goes nowhere.</summary>
    [Theory]
    [MemberData(nameof(Buildings))]
    public void A_touch_that_went_down_while_the_leader_took_no_input_does_not_go_in_on_its_lift(string building, string node)
    {
        var (city, reached) = Beside(building, node);
        var leader = city.cityCharacter!;
        leader.AllowInput = false;

        Vqz.Engine.Input.InputState.InjectTouchDown(0, reached[0]);
        Harness.Step();
        leader.AllowInput = true;
        Vqz.Engine.Input.InputState.InjectTouchUp(0, reached[0]);
        Harness.Step();

        Assert.False(EnteredWithin(city, 4f), $"the lift on {building} goes in");
    }

    [Theory]
    [MemberData(nameof(Sweep))]
    public void A_swipe_or_a_drag_begun_on_a_building_never_goes_in(string building, string node, Gesture gesture, int frame)
    {
        var (city, reached) = Beside(building, node);
        var from = reached[0];
        Harness.Step(frame);
        if (gesture == Gesture.SwipeAway)
        {
            Harness.Swipe(from, from + new Vector2(from.X > 960f ? -600f : 600f, 0f), 0.33f);
        }
        else
        {
            // To a point of the building past a tap's reach, ending where a touch still reaches the building.
            var past = reached.Where(p => Vector2.Distance(p, from) > BuildingTap.ReachPixels * 1.25f).ToList();
            Assert.True(past.Count > 0, $"{building} is larger on screen than a tap may move");
            Harness.Swipe(from, past.MinBy(p => Vector2.Distance(p, from)), 1f);
        }

        Assert.False(EnteredWithin(city, 4f), $"a {gesture} begun {frame} frames on from rest on {building} goes in");
    }
}
