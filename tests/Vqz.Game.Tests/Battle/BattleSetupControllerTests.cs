/*
 * Exercises two development setup screens in a test world. The battle setup gets four animators
 * sharing one controller asset, a body and a camera for either side, and taps must alternate
 * between the sides through its isPlayer1 flag. The figure viewer is checked only for where it
 * places the camera it was given.
 */
using System.Numerics;
using Vqz.Engine.Animation;
using Vqz.Engine.Assets;
using Vqz.Engine.Rendering;
using Vqz.Engine.Scene;
using Vqz.Engine.Testing;
using Vqz.Game.Battle;
using Vqz.Game.Toolkit;

namespace Vqz.Game.Tests.Battle;

public sealed class BattleSetupControllerTests : WorldTest
{
    [Fact]
    public void Each_tap_plays_a_pose_on_one_side_and_the_next_tap_on_the_other()
    {
        var controller = Resources.Load<AnimatorController>("Animation/Controllers/Development/BattleSetup");
        Animator Make(string name)
        {
            var a = new SceneObject(name).AddComponent<Animator>();
            a.Controller = controller;
            return a;
        }
        var setup = new SceneObject("Setup").AddComponent<BattleSetupController>();
        setup.player1Animator = Make("P1");
        setup.player2Animator = Make("P2");
        setup.player1CameraAnimator = Make("C1");
        setup.player2CameraAnimator = Make("C2");
        Harness.Step();
        Harness.Tap(new Vector2(10f, 10f));
        Assert.False(setup.player1Animator.IsName("idle"));
        // Compares state names, so whichever pose the tap picked, the side's camera must play the
        // state of the same name.
        Assert.True(setup.player1CameraAnimator.IsName(setup.player1Animator.GetCurrentStateInfo(0).Name));
        Assert.True(setup.player2Animator.IsName("idle"));
        Assert.False(setup.isPlayer1);
        Harness.Tap(new Vector2(10f, 10f));
        Assert.False(setup.player2Animator.IsName("idle"));
        Assert.True(setup.isPlayer1);
    }

    [Fact]
    public void The_figure_viewer_steps_its_camera_back()
    {
        var cam = new SceneObject("Main").AddComponent<Camera>();
        var o = new SceneObject("Viewer");
        // Kept inactive until mainCamera is assigned, so the viewer already has its camera when it
        // is activated. The position is read without stepping a frame.
        o.SetActive(false);
        o.AddComponent<CharacterSetupController>().mainCamera = cam;
        o.SetActive(true);
        Assert.Equal(new Vector3(0f, 0f, -4.8f), cam.Transform.Position);
    }
}
