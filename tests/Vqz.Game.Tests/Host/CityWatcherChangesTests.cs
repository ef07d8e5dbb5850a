/*
 * Steps a city scene frame by frame with a CityWatcher attached and checks the lines it prints
 * when state is changed by direct calls on game objects. The constructor starts the watcher,
 * Frames drives the harness and the watcher together, and each test opens the city, lets some
 * frames pass, makes its change and reads the collected lines. xUnit builds a new instance for
 * each test, so the list starts empty every time.
 */
using Vqz.Engine.Scene;
using Vqz.Engine.Testing;
using Vqz.Game.CityObjects;
using Vqz.Game.Core;
using Vqz.Game.Tests.City;
using Vqz.Host;

namespace Vqz.Game.Tests.Host;

/// <summary>The city watcher looks only after a change, and still sees each change whatever road it came by.</summary>
public sealed class CityWatcherChangesTests : WorldTest
{
    private readonly List<string> lines = [];
    private readonly CityWatcher watcher;

    public CityWatcherChangesTests()
    {
        watcher = new CityWatcher(lines.Add);
        watcher.Start();
    }

    private void Frames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            Harness.Step();
            // Comes after the step, so that the watcher looks at the state this frame left behind.
            watcher.AfterFrame();
        }
    }

    private List<string> City(string prefix) => lines.FindAll(l => l.StartsWith(prefix, StringComparison.Ordinal));

    [Fact]
    public void A_quest_item_marked_taken_in_the_save_without_a_tap_is_printed_taken()
    {
        var city = CityKit.OpenCity();
        Frames(4);
        var dog = city.hotDogs[0];

        Player.instance.CollectGlint(dog.guid, 0);
        Frames(1);

        // The whole filtered list is compared, so a second line for this dog or a line for another
        // quest item fails as well.
        Assert.Equal([$"[city] quest item HotDog {dog.guid} taken"], City("[city] quest item"));
    }

    [Fact]
    public void A_coin_taken_put_back_by_the_next_day_and_taken_again_is_printed_each_time()
    {
        var city = CityKit.OpenCity();
        city.communicator!.isDayTime = true;
        Frames(4);
        var row = SceneObject.FindObjectsOfType<CoinSpawn>().First(r => r.coins.Count > 0 && r.coins[0].SceneObject.ActiveSelf);
        var coin = row.coins[0];

        coin.Collected();
        Frames(2);
        // The day is moved on by hand instead of by waiting for the clock; the two frames that
        // follow give the watcher a look between the two pickups.
        city.communicator.currentDay++;
        row.HandleStartDayTime();
        Frames(2);
        coin.Collected();
        Frames(1);

        Assert.Equal(2, City($"[city] coin 0 of {row.guid} picked up").Count);
    }

    [Fact]
    public void A_shop_sign_taken_down_without_a_new_decision_is_printed()
    {
        CityKit.OpenCity();
        Harness.RunUntil(() => SceneObject.FindObjectsOfType<CityShop>().All(s => s.isSetup), 30, what: "the shops' set-up");
        Frames(3);
        var shop = SceneObject.FindObjectsOfType<CityShop>().First(s => s.Name == "NightOwlToys");
        Assert.Contains("[city] shop NightOwlToys closed until night", lines);

        shop.HideShopSign();
        Frames(1);

        Assert.Equal("[city] shop NightOwlToys closed", lines[^1]);
    }
}
