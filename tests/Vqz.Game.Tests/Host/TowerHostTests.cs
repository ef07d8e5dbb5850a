/*
 * Plays the tower script through RoadPlay and checks the text it prints, first for the road's
 * lines in order and then for the absence of any notice that something is not built yet.
 */
namespace Vqz.Game.Tests.Host;

public sealed class TowerHostTests : WorldTest
{
    [Fact]
    public void The_tower_road_goes_through_the_toy_box_tosses_a_figure_out_drags_it_back_and_returns_to_the_city()
    {
        var text = RoadPlay.Of("tower.txt").Output;

        // Gearvolt starts in the middle of the squad and, once tossed out and dragged back, is
        // expected last, after Duskelle: a returning figure joins at the end.
        HostText.AssertInOrder(text,
        [
            "[scene] loaded VantorTower", "[tower] page topMenu", "[tower] squad: Kestrix, Gearvolt, Duskelle",
            "[input] tap ToyboxButton", "[tower] page characterSelect", "[tower] toy box lists all figures: 3 figures, page 1/1",
            "[input] tap Tech", "[tower] toy box lists class Tech: 1 figures", "[input] tap FilterAll", "[tower] toy box lists all figures",
            "[input] swipe 735 100 735 400 0.1 -> MySquadSlot1", "[tower] the squad is now: Kestrix, Duskelle",
            "[input] swipe 960 750 960 40 0.6 -> CharacterSelectPortrait", "[tower] the squad is now: Kestrix, Duskelle, Gearvolt",
            "[input] tap ExitButton", "[tower] page topMenu", "[input] tap ExitButton", "[tower] leaving for \"CityTest\"",
            "[scene] loaded CityTest", "[tower] back in the city",
        ]);
        Assert.DoesNotContain("not built yet", text);
    }
}
