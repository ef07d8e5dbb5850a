/*
 * Checks two static change counters, one for city pickups and one for shop signs. Both keep
 * counting for as long as the program runs, so each test takes a baseline first and compares
 * against it. The pickup test expects exact steps, while the sign test asks only that the counter
 * has grown.
 */
using Vqz.Engine.Scene;
using Vqz.Engine.Testing;
using Vqz.Game.CityObjects;

namespace Vqz.Game.Tests.City;

/// <summary>The counters a watcher compares instead of looking at every coin and sign each frame.</summary>
public sealed class CityChangeCountersTests : WorldTest
{
    [Fact]
    public void A_coin_taken_and_put_back_moves_the_pickup_counter_each_time_and_nothing_else_does()
    {
        var city = CityKit.Controller();
        Harness.Step();
        city.communicator!.isDayTime = true;
        var o = new SceneObject("CoinRow");
        var row = o.AddComponent<CoinSpawn>();
        row.amount = 1;
        row.guid = "abcdef-0001";
        var coin = Assert.Single(row.coins);
        var counted = CityPickup.CollectedChanges;

        coin.Collected();
        Assert.Equal(counted + 1, CityPickup.CollectedChanges);
        // Collecting a coin that is already taken must not count again, nor may idle frames.
        coin.Collected();
        Harness.Step(3);
        Assert.Equal(counted + 1, CityPickup.CollectedChanges);

        // The next day brings it back.
        city.communicator.currentDay++;
        // The row sees the new day and puts the coin back, which is the second counted change.
        row.HandleStartDayTime();
        Assert.False(coin.collected);
        Assert.Equal(counted + 2, CityPickup.CollectedChanges);
    }

    [Fact]
    public void A_sign_moves_the_face_counter_when_it_shows_changes_its_face_or_goes_out_with_its_building()
    {
        var building = new SceneObject("Shop");
        var o = new SceneObject("ShopSign");
        o.Transform.SetParent(building.Transform);
        var sign = o.AddComponent<CityShopSign>();
        sign.sunMesh = new SceneObject("Sun").AddComponent<Engine.Rendering.MeshRenderer>();
        sign.sunMesh.Transform.SetParent(o.Transform);
        Harness.Step();
        var counted = CityShopSign.FaceChanges;
        // A sign whose face stays the same leaves the counter alone.
        Harness.Step(3);
        Assert.Equal(counted, CityShopSign.FaceChanges);

        sign.ShowClosedUntilDaySign();
        Assert.Equal("day", sign.Face);
        Assert.True(CityShopSign.FaceChanges > counted);

        counted = CityShopSign.FaceChanges;
        // Only the parent is switched off, yet the sign loses its face at once. Switching the
        // parent on again restores the same "day" face, without another call to show it.
        building.SetActive(false);
        Assert.Null(sign.Face);
        Assert.True(CityShopSign.FaceChanges > counted);

        counted = CityShopSign.FaceChanges;
        building.SetActive(true);
        Assert.Equal("day", sign.Face);
        Assert.True(CityShopSign.FaceChanges > counted);
    }
}
