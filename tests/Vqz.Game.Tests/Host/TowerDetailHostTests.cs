/*
 * Plays the toy box road and checks in order that paging, fitting a chip and selling a figure show
 * up in the log.
 */
namespace Vqz.Game.Tests.Host;

public sealed class TowerDetailHostTests : WorldTest
{
    [Fact]
    public void The_toy_box_opens_a_figures_page_the_arrow_steps_a_chip_is_fitted_and_a_figure_is_sold()
    {
        var text = RoadPlay.Of("tower-detail.txt").Output;

        // Fitting Iron Core cuts the chip list from two to one. Selling Zorrah, 2 of 4, leaves the
        // page at position 2, now Glimmora's, with 3 figures; 900 coins bring the wallet to 1900,
        // so it held 1000.
        HostText.AssertInOrder(text,
        [
            "[scene] loaded VantorTower",
            "[input] tap 810 750",
            "[tower] figure page: Gearvolt LVL 6, 1 of 4; chip none",
            "[input] tap 1840 540 -> RightNavButton",
            "[tower] figure page: Zorrah LVL 6, 2 of 4; chip none",
            "[input] tap 1420 270 -> ModChipButton",
            "[tower] mod chip page: 2 chips: Iron Core, Lucky Coin, page 1/1",
            "[input] swipe 850 400 960 540 0.6",
            "[tower] Iron Core fitted to Zorrah; the right box shows",
            "[tower] mod chip page: 1 chips: Lucky Coin, page 1/1",
            "[input] tap 140 990 -> ExitButton",
            "[input] tap 940 270 -> ScrapButton",
            "[screen] dialog PopUP_WindowPawn opens: Warning!",
            "[input] tap 810 370 -> ConfirmButton",
            "[tower] sold Zorrah for 900 coins; the wallet holds 1900",
            "[tower] figure page: Glimmora LVL 6, 2 of 3; chip none",
        ]);
    }
}
