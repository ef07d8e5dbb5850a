/*
 * Opens the sample city, calls UnlockAllTunnels with the debug build flag on and then off, and
 * expects the tunnels, the player's record and the save count to follow that flag together.
 */
using Vqz.Engine.Platform;
using Vqz.Engine.Scene;
using Vqz.Game.CityObjects;
using Vqz.Game.Core;

namespace Vqz.Game.Tests.City;

public sealed class CityTunnelDebugTests : WorldTest
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Unlocking_all_tunnels_unlocks_and_records_every_manhole_of_the_scene_only_in_a_development_run(bool developmentRun)
    {
        var city = CityKit.OpenCity();
        var tunnels = SceneObject.FindObjectsOfType<Tunnel>(includeInactive: true);
        // With two or more tunnels, inactive ones included and none unlocked yet, unlocking just
        // one of them or none would fail the development case.
        Assert.True(tunnels.Count > 1);
        Assert.DoesNotContain(tunnels, t => t.Unlocked);
        var saves = SaveCounter.Install();
        Application.isDebugBuild = developmentRun;

        city.UnlockAllTunnels();

        Assert.All(tunnels, t => Assert.Equal(developmentRun, t.Unlocked));
        Assert.All(tunnels, t => Assert.Equal(developmentRun, Player.instance.HasUnlockedTunnel(t.guid)));
        Assert.Equal(developmentRun, saves.writes > 0);
    }
}
