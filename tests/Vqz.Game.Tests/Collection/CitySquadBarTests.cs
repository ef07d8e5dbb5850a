/*
 * Checks how the city scene binds the squad bar to the player's squad and how presses open and
 * close it. The squad and the saved progress are prepared first, then the scene is loaded and run
 * until the bar has its player. After that the bar is driven by a tap and by presses sent through
 * the button relay.
 */
using Vqz.Engine.Scene;
using Vqz.Engine.Testing;
using Vqz.Game.City.Controller;
using Vqz.Game.Core;
using Vqz.Game.Data;
using Vqz.Game.Tests.Data;

namespace Vqz.Game.Tests.Collection;

public sealed class CitySquadBarTests : WorldTest
{
    [Fact]
    public void The_city_binds_its_bar_in_city_mode_hides_it_and_a_shown_bar_opens_a_slots_pop_up()
    {
        var player = Player.instance;
        foreach (var (kind, uid) in new[] { (Sample.Kestrix, 1), (Sample.Glimmora, 2) })
        {
            var figure = Sample.Figure(kind, uid);
            player.characters.Add(figure);
            player.activeParty.Add(figure);
        }

        SaveUtility.SetInt(CityController.InitialDialogueKey, 1, save: false);
        City.CityKit.PastWalkthrough();
        SceneManager.LoadSceneNow(GameSettings.DefaultCitySceneName);
        // Loading alone is not enough: the bar gets its player some time later, and its slots are
        // read right below.
        Harness.RunUntil(() => CityController.instance?.mySquad?.player is not null, 600, what: "the city to bind its squad bar");
        var bar = CityController.instance!.mySquad!;

        Assert.Same(bar, GameUI.instance!.mySquad);
        Assert.True(bar.cityMySquad);
        Assert.False(bar.tournamentMySquad);
        Assert.False(bar.isShown);
        Assert.Equal(player.activeParty, bar.slots.Take(2).Select(s => s.character));
        Assert.False(bar.slots[0].showHealth);

        bar.ShowNow();
        Harness.RunFor(0.5f);
        Harness.Tap("MySquadSlot0");

        Assert.True(bar.characterInfoBox!.isShowing);
        Assert.Same(player.activeParty[0], bar.characterInfoBox.character);

        // The relay woke after the controller bound the bar; the bar follows its presses all the same.
        var relay = CityButtonEventHelper.instance!;
        // A press on one of the bar's own slots leaves it open, while the pause button closes both
        // bar and box.
        relay.HandlePressed(bar.slots[1].uiItem!);
        Assert.True(bar.isShown);
        relay.HandlePressed(CityController.instance!.pauseButton!.uiItem!);
        Assert.False(bar.characterInfoBox.isShowing);
        Assert.False(bar.isShown);
    }
}
