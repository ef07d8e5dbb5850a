/*
 * Checks the walkthrough's pop-up and pointing hand, both instantiated from their resource
 * templates, and the Tutorial component that creates them when asked. The tests call the play and
 * set-up methods, step the harness by known amounts of time, then read animator states and active
 * flags. For a following pop-up, two cameras are built and the expected place is computed through
 * the same conversion from world to screen to interface. Timing matters throughout, as outros,
 * restarts and following take effect only as frames run.
 */
using System.Numerics;
using Vqz.Engine.Assets;
using Vqz.Engine.Diagnostics;
using Vqz.Engine.Rendering;
using Vqz.Engine.Scene;
using Vqz.Engine.Testing;
using Vqz.Game.Battle;
using Vqz.Game.Core;
using Vqz.Game.Toolkit;
using Vqz.Game.Tutorials;

namespace Vqz.Game.Tests.Tutorials;

public sealed class TutorialPopUpTests : WorldTest
{
    private static TutorialPopUp PopUp() => SceneObject.Instantiate(Resources.Load<SceneObject>(TutorialPopUp.TemplatePath)!).GetComponent<TutorialPopUp>()!;

    private static TutorialHand Hand() => SceneObject.Instantiate(Resources.Load<SceneObject>(TutorialHand.TemplatePath)!).GetComponent<TutorialHand>()!;

    [Fact]
    public void A_fresh_pop_up_shows_in_its_intro_state_but_is_not_active()
    {
        // IsActive and visibility are separate: a new instance already plays its intro state on
        // screen, yet doesn't count as active before it is set up or played.
        var popUp = PopUp();
        Step();

        Assert.False(popUp.IsActive);
        Assert.True(popUp.animator!.SceneObject.ActiveInHierarchy);
        Assert.True(popUp.animator.GetCurrentStateInfo(0).IsName(TutorialPopUp.IntroState));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_delayed_outro_closes_the_pop_up_on_the_first_frame_at_which_the_delay_is_counted_unless_an_intro_comes_first(bool introBefore)
    {
        var popUp = PopUp();
        // Asks for an outro after 3 seconds. The log line confirms the delay was accepted before
        // any frame has run.
        popUp.SetUpPopUp("Hello", TutorialPopUp.TailType.BottomRight, null, null, true, 3f, Vector3.Zero);
        Assert.True(Log.Contains("Delayed outro: 3"));
        Assert.Equal("Hello", popUp.text!.Text);

        // Eleven frames of 0.25 make 2.75 seconds, just short of the delay, so the intro state
        // must still hold. The twelfth frame below reaches 3.0 exactly.
        Harness.Step(11, 0.25f);
        Assert.True(popUp.animator!.GetCurrentStateInfo(0).IsName(TutorialPopUp.IntroState));
        // An intro at this point has to cancel the waiting outro; otherwise the next frame would
        // close a pop-up that was just opened again.
        if (introBefore)
            popUp.PlayIntro();
        Harness.Step(1, 0.25f);

        Assert.Equal(!introBefore, popUp.animator.GetCurrentStateInfo(0).IsName(TutorialPopUp.OutroState));
        // One more second lets the outro run out. The pop-up is then hidden and inactive, or still
        // shown where the intro came first.
        Harness.Step(4, 0.25f);
        Assert.Equal(introBefore, popUp.IsActive);
        Assert.Equal(introBefore, popUp.animator.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Two_outros_in_a_row_both_end_with_the_pop_up_hidden_and_an_intro_during_the_outro_keeps_it()
    {
        var popUp = PopUp();
        popUp.PlayIntro();
        // The second outro interrupts the first, and the pop-up must still end up hidden rather
        // than wait for an end that no longer comes.
        popUp.PlayOutro();
        popUp.PlayOutro();
        Harness.RunFor(0.5f);
        Assert.False(popUp.IsActive || popUp.animator!.SceneObject.ActiveSelf);

        popUp.PlayIntro();
        popUp.PlayOutro();
        // Three frames put the outro under way but not at its end. The intro that follows must
        // also drop the outro's pending hide, or the pop-up would vanish within the half second
        // after it.
        Step(3);
        popUp.PlayIntro();
        Harness.RunFor(0.5f);
        Assert.True(popUp.IsActive && popUp.animator!.SceneObject.ActiveSelf);
    }

    [Theory]
    [InlineData(TutorialPopUp.TailType.BottomLeft, 0f, 0f, "TailBottomLeft")]
    [InlineData(TutorialPopUp.TailType.BottomRight, -148.802f, 0f, "TailBottomRight")]
    [InlineData(TutorialPopUp.TailType.TopRight, -148.802f, -291.2424f, "TailTopRight")]
    public void A_following_pop_up_stands_by_its_target_with_its_tail_after_the_frame_s_updates(TutorialPopUp.TailType tail, float dx, float dy, string shownTail)
    {
        var (camera, gui) = Cameras();
        var target = new SceneObject("Target");
        target.Transform.Position = new Vector3(1f, 0.5f, 10f);
        var popUp = PopUp();
        // Unequal scales in x and y show that each shift is multiplied by its own axis.
        popUp.Transform.LocalScale = new Vector3(0.5f, 0.8f, 1f);
        popUp.SetUpPopUp("Here", tail, target.Transform, camera, false, 0f, new Vector3(0f, 1f, 0f));

        Step();

        // The target at (1, 0.5, 10) plus the offset (0, 1, 0) gives the followed point (1, 1.5,
        // 10), taken to the screen by the city camera and back into the interface's world by the
        // other.
        var anchor = gui.ScreenToWorldPoint(camera.WorldToScreenPoint(new Vector3(1f, 1.5f, 10f)));
        // The shift puts the tail's corner on the anchor, in scaled units: for TopRight, -148.802
        // * 0.5 = -74.401 in x and -291.2424 * 0.8 = about -232.994 in y. BottomLeft needs none.
        var expected = new Vector3(anchor.X + (dx * 0.5f), anchor.Y + (dy * 0.8f), 0f);
        Assert.True(Vector3.Distance(expected, popUp.Transform.Position) < 0.01f, $"at {popUp.Transform.Position}, expected {expected}");
        var tails = new[] { popUp.tailBottomLeft!, popUp.tailBottomRight!, popUp.tailTopRight! };
        Assert.Equal([shownTail], tails.Where(t => t.ActiveSelf).Select(t => t.Name));
    }

    [Fact]
    public void A_destroyed_target_leaves_the_pop_up_where_it_was()
    {
        var (camera, _) = Cameras();
        var target = new SceneObject("Target");
        target.Transform.Position = new Vector3(0f, 0f, 10f);
        var popUp = PopUp();
        popUp.SetUpPopUp("Here", TutorialPopUp.TailType.BottomLeft, target.Transform, camera, false, 0f, Vector3.Zero);
        Step();
        var at = popUp.Transform.Position;

        SceneObject.Destroy(target);
        Step();
        // The destroyed target's transform is moved on purpose: a pop-up that still read it would
        // shift, so an unchanged position shows that following has stopped, and without an error
        // in the log.
        target.Transform.Position = new Vector3(3f, 0f, 10f);
        Step(2);

        Assert.Equal(at, popUp.Transform.Position);
        Assert.DoesNotContain(Log.Lines, l => l.Level == LogLevel.Error);
    }

    /// <summary>
    /// Gives the two cameras a following pop-up needs: one that sees the target in the world and
    /// one for the interface, whose thisCamera is set by hand here.
    /// </summary>
    private static (Camera camera, GUICamera gui) Cameras()
    {
        var camera = new SceneObject("CityCamera").AddComponent<Camera>();
        camera.FieldOfView = 40f;
        var ui = BattleContent.InterfaceCameraObject("GUICamera", 1 << Layers.NameToLayer(GameLayers.Landmarks));
        var gui = ui.SceneObject.AddComponent<GUICamera>();
        gui.thisCamera = ui;
        return (camera, gui);
    }

    [Fact]
    public void The_tap_hand_called_every_frame_keeps_one_loop_while_the_flick_restarts_on_each_call()
    {
        var hand = Hand();
        Step();
        Assert.False(hand.tapHandAnimator!.SceneObject.ActiveSelf || hand.swipeHandAnimator!.SceneObject.ActiveSelf || hand.arrowAnimator!.SceneObject.ActiveSelf);

        hand.PlayTapHand();
        for (var frame = 0; frame < 10; frame++)
        {
            Harness.Step(1, 0.05f);
            // Called again after each of the ten frames, as a tutorial step that runs every frame
            // would do. If the call restarted the loop, the normalized time could not build up
            // past 0.5.
            hand.PlayTapHand();
        }
        var tap = hand.tapHandAnimator.GetCurrentStateInfo(0);
        Assert.True(tap.IsName(TutorialHand.TapLoopState));
        Assert.True(tap.NormalizedTime > 0.5f, $"the loop restarted: {tap.NormalizedTime}");

        hand.PlaySwipeHandFigureShop();
        Harness.RunFor(0.6f);
        Assert.True(hand.swipeHandAnimator!.GetCurrentStateInfo(0).NormalizedTime > 0.4f);
        // The flick is past 0.4 by now, so a value under 0.1 one frame later can only come from a
        // restart.
        hand.PlaySwipeHandFigureShop();
        Step();
        var flick = hand.swipeHandAnimator.GetCurrentStateInfo(0);
        Assert.True(flick.IsName(TutorialHand.FlickState) && flick.NormalizedTime < 0.1f);
        // The flags are in the order tap, swipe, arrow. Each play method shows its own animator
        // and hides the other two.
        Assert.Equal([false, true, false], new[] { hand.tapHandAnimator, hand.swipeHandAnimator, hand.arrowAnimator! }.Select(a => a.SceneObject.ActiveSelf));

        hand.PlayArrowBounce();
        Assert.Equal([false, false, true], new[] { hand.tapHandAnimator, hand.swipeHandAnimator, hand.arrowAnimator! }.Select(a => a.SceneObject.ActiveSelf));
        hand.TapShopSetup();
        Assert.Equal([true, false, false], new[] { hand.tapHandAnimator, hand.swipeHandAnimator, hand.arrowAnimator! }.Select(a => a.SceneObject.ActiveSelf));
        hand.HideAllAnimatorsExcept(hand.arrowAnimator!.SceneObject);
        Assert.False(hand.tapHandAnimator.SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_walkthrough_makes_its_hand_and_pop_ups_on_first_use_and_again_once_destroyed()
    {
        var t = new SceneObject("Tutorial").AddComponent<Tutorial>();
        var hand = t.tutorialHand!;
        Assert.Same(hand, t.tutorialHand);
        Assert.NotSame(t.tutorialPopUp, t.tutorialPopUpShop);

        // The property must notice that its hand is gone and make another. The frame stepped below
        // lets the destruction take effect before the property is read again.
        SceneObject.Destroy(hand.SceneObject);
        Step();

        Assert.NotSame(hand, t.tutorialHand);
        Assert.False(t.tutorialHand!.IsDestroyed);
    }
}
