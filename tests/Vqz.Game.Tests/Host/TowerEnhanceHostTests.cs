/*
 * Plays one long road through the tower and checks its log in order: a figure is fed to raise
 * another's shine rank, then the cheat sheet, the library and the trophy room are visited. The
 * later steps depend on the earlier ones, since the feeding changes the squad and the number of
 * figures left.
 */
namespace Vqz.Game.Tests.Host;

public sealed class TowerEnhanceHostTests : WorldTest
{
    [Fact]
    public void A_figure_is_fed_to_rank_up_the_cheat_sheet_opens_and_closes_then_the_library_and_the_trophy_room()
    {
        var text = RoadPlay.Of("tower-enhance.txt").Output;

        // The numbers hang together. Feeding lifts 60 points to 110, and rank 1 begins with 10
        // left over, so the step took 100. The bar first fills to its full 212, then settles at 10
        // of 150 points, which is 212 × 10 / 150, or about 14.1. The squad drops from two
        // Gearvolts to one because the fed figure was a member, and three figures become two.
        HostText.AssertInOrder(text,
        [
            "[scene] loaded VantorTower",
            "[tower] squad: Gearvolt, Gearvolt",
            "[input] tap 260 290 -> SortLevel",
            "[tower] figure page: Gearvolt LVL 5, 1 of 3; chip none",
            "[input] tap 1180 270 -> CombineButton",
            "[tower] page combineScreen",
            "[tower] enhancement page: Gearvolt LVL 5, shine rank 0 with 60 points; 2 figures to feed",
            "[input] tap 290 730",
            "[tower] Gearvolt LVL 1 in the feed slot: 110 points after feeding",
            "[input] tap 1080 210 -> FeedButton",
            "[screen] dialog PopUP_Window opens",
            "[input] tap 810 370 -> ConfirmButton",
            "[tower] the squad is now: Gearvolt",
            "[tower] the creature eats Gearvolt LVL 1; 2 figures left",
            "[save] the save file was written",
            "[tower] Gearvolt rises to shine rank 1 with 10 points",
            "[tower] the shine bar fills to 212 of 212",
            "[tower] the rank-up presentation plays CombineScreen_RankUp_Intro: Rocket Barrage turns shiny; camera depth 5",
            "[input] tap 960 160 -> RankUpNextButton",
            "[tower] the rank-up presentation closes; camera depth 3",
            "[tower] the shine bar settles at 10/150 points (14.1 of 212)",
            "[input] tap 1380 240 -> MubbleButton",
            "[tower] the cheat sheet opens: Tech feeds best on Beast, Cute, DarkArts, MartialArts, Super",
            "[input] tap 960 900",
            "[tower] the cheat sheet closes",
            "[input] tap 200 940 -> ViewInLibraryButton",
            "[tower] page theLibraryCharacterView",
            "[tower] library entry #2 Gearvolt, Tech, no arrows; GearvoltViewed 1",
            "[tower] achievement VQZ_WIKIPLIMMYA",
            "[input] tap 960 540 -> LibraryButton",
            "[tower] library lists 25 kinds, owned 2/25",
            "[input] tap 1360 540 -> AwardsButton",
            "[tower] trophy room: 6 trophies, won: none",
            "[tower] trophy page 1/6: PetShopTournament in black, under the turntable",
            "[input] swipe 1300 540 900 540 0.15 -> AwardsDragArea",
            "[tower] trophy page 2/6: BackAlleyTournament in black, under the turntable",
        ]);
    }
}
