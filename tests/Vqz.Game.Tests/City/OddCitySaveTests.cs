/*
 * Gives the city saved values that its scene cannot match and checks what opening makes of them.
 * One test stores a leader position, builds a controller over three path nodes made by hand, then
 * reads the leader's position, the jail area and the log. The other adds two tunnel guids to the
 * player, opens the city and taps the manhole that does exist. In both, the save is filled before
 * the city opens, because the values are read while it opens.
 */
using System.Numerics;
using Vqz.Engine.Diagnostics;
using Vqz.Engine.Scene;
using Vqz.Engine.Testing;
using Vqz.Game.City.Controller;
using Vqz.Game.City.Movement;
using Vqz.Game.CityObjects;
using Vqz.Game.Core;
using static Vqz.Game.Tests.City.CityKit;

namespace Vqz.Game.Tests.City;

/// <summary>Saved city values that do not fit the city: repaired with a warning as the city opens.</summary>
public sealed class OddCitySaveTests : WorldTest
{
    private const string OffGraph = "lies off the walking graph";

    /// <summary>
    /// The first position is about 50.2 from B, 60.2 from A and 61.0 from C, so B is expected. (4,
    /// 0, 0.5) is only half a unit beside the street from A to B and is kept as saved. The last is
    /// exactly C, so the island shows without a warning.
    /// </summary>
    [Theory]
    [InlineData("(60.0, 0.0, -5.0)", "B", false, true)]
    [InlineData("(0.0, 0.0, 500.0)", "C", true, true)]
    [InlineData("(-300.0, 0.0, 24.0)", "A", false, true)]
    [InlineData("(4.0, 0.0, 0.5)", null, false, false)]
    [InlineData("(10.0, 0.0, 30.0)", null, true, false)]
    public void A_saved_leader_position_off_the_walking_graph_starts_the_leader_at_the_nearest_node(string saved, string? node, bool island, bool warned)
    {
        _ = Player.instance;
        SaveUtility.SetString(CityController.PlayerPositionKey, saved, save: false);
        var jail = new SceneObject("JailArea");
        // Starts hidden, so an active jail area at the end must come from opening the city.
        jail.SetActive(false);
        // A street from A to B and one from B up to the island at C.
        var nodes = new Dictionary<string, PathNode>();
        foreach (var (name, at) in new[] { ("A", new Vector3(0f, 0f, 0f)), ("B", new Vector3(10f, 0f, 0f)), ("C", new Vector3(10f, 0f, 30f)) })
        {
            var o = new SceneObject(name);
            o.Transform.Position = at;
            nodes[name] = o.AddComponent<PathNode>();
        }
        nodes["A"].connectedNodes.Add(nodes["B"]);
        nodes["B"].connectedNodes.AddRange([nodes["A"], nodes["C"]]);
        nodes["C"].connectedNodes.Add(nodes["B"]);

        // The requested start (9, 0, 9) matches none of the expected positions, so it cannot pass
        // for a restored one.
        var city = Controller(new Vector3(9f, 0f, 9f), c => c.jailArea = jail);

        var expected = node is null ? CityController.Vector3FromString(saved) : nodes[node].Transform.Position;
        Assert.Equal(expected, city.cityCharacter!.Transform.Position);
        Assert.Equal(island, jail.ActiveSelf);
        Assert.Equal(warned, Log.Contains(OffGraph, LogLevel.Warning));
        if (warned)
            Assert.True(Log.Contains($"{saved} {OffGraph}; the leader starts at the nearest node {node}", LogLevel.Warning));
    }

    [Fact]
    public void A_saved_tunnel_the_city_does_not_have_opens_no_manhole_and_stays_in_the_save()
    {
        Player.instance.AddUnlockedTunnel("manhole_gone");
        Player.instance.AddUnlockedTunnel("manhole_downtown");
        var city = OpenCity();
        Harness.Step(3);
        var manhole = SceneObject.FindObjectsOfType<Tunnel>().Single(t => t.guid == "manhole_downtown");

        city.cityCharacter!.SetPosition(manhole.entranceNode!);
        manhole.HandleTunnelClicked(manhole.uiItem!);
        // Waits for either outcome, so a wrongly opened tunnel view ends the wait and fails the
        // assertion below.
        Harness.RunUntil(() => manhole.tutorialPopUp is { IsActive: true } || Tunnel.InTunnelViewMode, 600, what: "the hint or the tunnel view");

        // One open manhole of the city: the hint asks for a second instead of the tunnel view.
        Assert.False(Tunnel.InTunnelViewMode);
        Assert.Equal(Vqz.Engine.Localization.Localizer.Get(Tunnel.UnlockAnotherKey), manhole.tutorialPopUp!.text!.Text);
        Assert.True(Log.Contains("The saved tunnel \"manhole_gone\" is no manhole of the city", LogLevel.Warning));
        Player.instance.Save();
        Assert.Contains("manhole_gone", SaveUtility.LoadPlayerData()!.unlockedTunnels);
    }
}
