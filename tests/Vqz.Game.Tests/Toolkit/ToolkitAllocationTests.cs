/*
 * Guards the per-frame toolkit components against allocating managed memory once they are running
 * steadily. One scene holds them together: animated props in and out of view, a ticker, a sized
 * text, a flickering sprite and an attractor pulling particles. After a warm-up the allocation
 * counter is compared across 600 frames and must not move.
 */
using System.Numerics;
using Vqz.Engine.Animation;
using Vqz.Engine.Assets;
using Vqz.Engine.Rendering;
using Vqz.Engine.Scene;
using Vqz.Engine.Text;
using Vqz.Engine.Ui;
using Vqz.Game.City.Controller;
using Vqz.Game.City.Movement;
using Vqz.Game.Toolkit;

namespace Vqz.Game.Tests.Toolkit;

/// <summary>
/// Tests of one xUnit collection do not run in parallel with each other, which keeps measurements
/// apart.
/// </summary>
[Collection(AllocationCounts.Name)]
public sealed class ToolkitAllocationTests : WorldTest
{
    [Fact]
    public void Steady_frames_of_the_per_frame_toolkit_components_allocate_nothing()
    {
        var cameraObject = new SceneObject("CityCamera");
        var camera = cameraObject.AddComponent<Camera>();
        var zoomer = cameraObject.AddComponent<CameraPinchZoomer>();
        zoomer.thisCamera = camera;
        new SceneObject("City").AddComponent<CityController>().pinchZoomer = zoomer;
        var controller = Resources.Load<AnimatorController>("Animation/Controllers/SampleFigure");
        var target = new SceneObject("Target");
        for (var i = 0; i < 40; i++)
        {
            var prop = new SceneObject("Prop" + i);
            // Even props sit in the middle of the view and odd ones far outside at viewport x 4,
            // so AnimatorDisabler meets both cases, twenty times each.
            prop.Transform.Position = camera.ViewportToWorldPoint(new Vector3(i % 2 == 0 ? 0.5f : 4f, 0.5f, 10f));
            prop.AddComponent<Animator>().Controller = controller;
            prop.AddComponent<AnimatorDisabler>();
            prop.AddComponent<MeshRenderer>();
            prop.AddComponent<AnimatedMaterial>().offsetX = i;
            var link = prop.AddComponent<TransformLink>();
            link.linkTo = target.Transform;
            link.linkRotation = true;
        }
        var ticker = new SceneObject("Ticker");
        var tickerText = ticker.AddComponent<TextLabel>();
        tickerText.Text = "News of the day";
        ticker.AddComponent<Marquee>().offScreenLeft = -200f;
        var frame = new SceneObject("Frame");
        frame.AddComponent<RectTransform>();
        frame.AddComponent<TextSizer>().text = tickerText;
        var flicker = new SceneObject("Flicker");
        flicker.AddComponent<Sprite>();
        flicker.AddComponent<SpriteFlicker>();

        var attractor = new SceneObject("Attractor").AddComponent<ParticleAttractor>();
        attractor.Transform.Position = new Vector3(30f, 0f, 0f);
        var coins = new SceneObject("Coins").AddComponent<ParticleSystem>();
        coins.SimulationSpace = ParticleSimulationSpace.World;
        coins.RateOverTime = 600f;
        // The long lifetime keeps particles from dying of age, so the count below reflects
        // arrivals at the attractor.
        coins.StartLifetime = 100f;
        attractor.AttractParticleSystem(coins);
        var arrived = 0;
        attractor.ParticleDestroyed += () => arrived++;

        // Warm-up: buffers grow to their working size and first-call costs are paid before the
        // measurement begins.
        Step(240);
        Assert.True(attractor.isAttracting);
        var arrivedBefore = arrived;
        Vqz.Engine.Testing.Harness.CollectFully();
        // The counter covers this thread alone and only ever grows; a collection does not lower
        // it.
        var before = GC.GetAllocatedBytesForCurrentThread();
        Step(600);
        // Taken before any assertion, so that what the assertions allocate is not counted.
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        // Zero bytes would mean little in an idle scene, so more than 1000 arrivals must show that
        // the attractor was working throughout.
        Assert.True(arrived > arrivedBefore + 1000);
        Assert.True(attractor.isAttracting);
    }
}
