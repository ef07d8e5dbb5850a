/*
 * Plays the first shop lesson with simulated touches and checks which boxes may leave their
 * hangers at which step. OpenAt prepares the completed steps and opens the shop, Kind finds a box
 * by its character, and the test then gestures at that box's place on screen. A box on another
 * rack has to be swiped into view first, and Settle lets the gesture play out before the asserts.
 * A hingeJoint that is still set means the box hangs, while null means it has come off.
 */
using Vqz.Engine.Testing;
using Vqz.Game.Core;
using Vqz.Game.Shop;
using Vqz.Game.Tutorials;

namespace Vqz.Game.Tests.Shop;

/// <summary>The first shop lesson's rules on touches and tosses, played on the first walkthrough shop.</summary>
public sealed class ShopWalkthroughTouchTests : ShopGestureTest
{
    private static ShopController OpenAt(Tutorial.Step step)
    {
        // The upper bound is exclusive: for ShopTutorialPart5 the marks end with the step before
        // it, so that step is the first one left to run. They are written before OpenShop because
        // the lesson resumes from them.
        for (var done = Tutorial.FirstStep; done < step; done++)
            SaveUtility.SetInt(done + Tutorial.CompleteSuffix, 1, save: false);
        var shop = OpenShop(2);
        Assert.Equal(step, Tutorial.instance!.currentStep);
        return shop;
    }

    /// <summary>
    /// Single throws when no box or more than one matches, so this suits only characters with
    /// exactly one box in the shop's stock.
    /// </summary>
    private static ShopToyBox Kind(ShopController shop, string name) => shop.allFigures.Single(b => b.charDef?.characterName == name);

    [Fact]
    public void In_the_toss_lesson_a_tap_lets_kestrix_go_without_viewing_it_and_it_keeps_its_hinge()
    {
        var shop = OpenAt(Tutorial.Step.ShopTutorialPart5);
        var kestrix = Kind(shop, "Kestrix");

        Tap(ScreenOf(kestrix));
        Settle();

        Assert.False(shop.viewingFigure);
        Assert.NotNull(kestrix.hingeJoint);
        Assert.Contains(kestrix, shop.allFigures);
    }

    [Fact]
    public void Glimmora_is_kept_until_duskelle_has_been_tossed_and_then_her_toss_ends_the_step()
    {
        var shop = OpenAt(Tutorial.Step.ShopTutorialPart5);
        var tutorial = Tutorial.instance!;

        var glimmora = Kind(shop, "Glimmora");
        SwipeTo(shop, 2);
        // Duskelle has not been tossed yet, so this flick must leave the hinge in place; the same
        // flick succeeds further down once hasTossedDuskelle is true.
        Fling(ScreenOf(glimmora), ScreenOf(glimmora) + new System.Numerics.Vector2(-400f, 0f));
        Settle();
        Assert.NotNull(glimmora.hingeJoint);

        SwipeTo(shop, 1);
        var duskelle = Kind(shop, "Duskelle");
        Fling(ScreenOf(duskelle), ScreenOf(duskelle) + new System.Numerics.Vector2(-400f, 0f));
        Settle();
        Assert.Null(duskelle.hingeJoint);
        Assert.True(tutorial.hasTossedDuskelle);

        SwipeTo(shop, 2);
        Fling(ScreenOf(glimmora), ScreenOf(glimmora) + new System.Numerics.Vector2(-400f, 0f));
        Settle();
        Assert.Null(glimmora.hingeJoint);
        Assert.Equal(Tutorial.Step.ShopTutorialPart6, tutorial.currentStep);
    }

    [Theory]
    [InlineData("Kestrix", 0)]
    [InlineData("Glimmora", 2)]
    public void In_the_first_toss_step_a_flick_of_kestrix_or_glimmora_moves_the_lesson_on_but_the_box_does_not_fly(string name, int rack)
    {
        var shop = OpenAt(Tutorial.Step.ShopTutorialPart4);
        var box = Kind(shop, name);
        SwipeTo(shop, rack);

        Toss(box);
        Settle();

        Assert.Equal(Tutorial.Step.ShopTutorialPart5, Tutorial.instance!.currentStep);
        Assert.NotNull(box.hingeJoint);
    }

    [Fact]
    public void Touching_kestrix_in_the_buying_lesson_puts_it_straight_into_the_cart_and_reveals_it()
    {
        var shop = OpenAt(Tutorial.Step.ShopTutorialPart6);
        var kestrix = Kind(shop, "Kestrix");

        Tap(ScreenOf(kestrix));
        Settle();

        Assert.True(kestrix.inCart);
        Assert.True(kestrix.forceIsNewFigure);
        Assert.False(shop.viewingFigure);
        Assert.True(shop.figureReveal!.SceneObject.ActiveSelf);
        Assert.Same(kestrix.charDef, shop.figureReveal.shownKind);
        Assert.Equal(Tutorial.Step.ShopTutorialPart7, Tutorial.instance!.currentStep);
    }

    [Fact]
    public void Every_fourth_toss_of_the_toss_lessons_speaks_a_walkthrough_line()
    {
        var shop = OpenAt(Tutorial.Step.ShopTutorialPart4);
        shop.figTossSFXPlays[shop.figTossSFXNames[0]] = 0;
        for (var toss = 0; toss < 4; toss++)
        {
            // Kestrix and Glimmora are passed over because the lesson can hold them on their
            // hangers, and such a toss would not free a box. Boxes already tossed have no hinge,
            // so each round takes a fresh one.
            var box = shop.allFigures.First(b => b.hingeJoint is not null && b.charDef?.characterName is not ("Kestrix" or "Glimmora"));
            SwipeTo(shop, box.hangerRack);
            Fling(ScreenOf(box), ScreenOf(box) + new System.Numerics.Vector2(-400f, 0f));
            Harness.RunFor(2.5f);
        }

        // Four tosses give four ordinary toss sounds and one walkthrough line, and tossCount is
        // back at 0 for the next round of four.
        Assert.Equal(1, shop.figTossTutorialSFXPlays[shop.figTossTutorialSFXNames[0]]);
        Assert.Equal(4, shop.figTossSFXPlays.Values.Sum());
        Assert.Equal(0, shop.tossCount);
    }

}
