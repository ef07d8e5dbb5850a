/*
 * Builds a scene that exercises cameras, anchored buttons, physics, text, particles and a canvas,
 * then checks that settled frames put nothing on the managed heap. The order matters: the scene is
 * built, warmed up, collected, and only then measured between two readings of the thread's
 * allocation counter. The closing assertions show that the cameras and the particles really ran
 * during those frames.
 */
using System.Numerics;
using Vqz.Engine.Physics;
using Vqz.Engine.Rendering;
using Vqz.Engine.Scene;
using Vqz.Engine.Testing;
using Vqz.Engine.Text;
using Vqz.Engine.Ui;

namespace Vqz.Engine.Tests.Rendering;

[Collection(AllocationCounts.Name)]
public class AllocationTests : WorldTest
{
    private sealed class Skybox : Component, IPreRender
    {
        /// <summary>
        /// A plain counter, because a growing list would itself allocate inside the measured
        /// frames.
        /// </summary>
        public int clears;

        public void OnPreRender(Camera camera) => clears++;
    }

    [Fact]
    public void Warm_frames_of_cameras_buttons_colliders_bodies_texts_and_idle_particles_allocate_nothing()
    {
        var ui = Layers.NameToLayer("UI");
        var main = new SceneObject("CityCamera") { Tag = Camera.MainCameraTag };
        main.Transform.Position = new Vector3(0f, 10f, -20f);
        main.AddComponent<Camera>();
        var skybox = main.AddComponent<Skybox>();

        var guiObject = new SceneObject("GUICamera");
        var guiCamera = guiObject.AddComponent<Camera>();
        // A culling mask has one bit per layer, so the layer index is shifted into place; the
        // buttons below are put on that layer to match.
        guiCamera.CullingMask = 1 << ui;
        guiCamera.Depth = 5f;
        guiObject.AddComponent<InterfaceCamera>();
        foreach (var point in Enum.GetValues<AnchorPoint>())
        {
            var anchor = new SceneObject($"Anchor ({point})");
            anchor.Transform.SetParent(guiObject.Transform, false);
            anchor.AddComponent<CameraAnchor>().Bind(guiCamera, point);
            var button = new SceneObject("Button " + point) { Layer = ui };
            button.Transform.SetParent(anchor.Transform, false);
            button.AddComponent<BoxCollider2D>().Size = new Vector2(80f, 40f);
            button.AddComponent<UiButton>();
            button.AddComponent<SlicedSprite>();
            var label = button.AddComponent<TextLabel>();
            label.Text = point.ToString();
            label.EnableAutoSizing = true;
        }

        for (var i = 0; i < 20; i++)
            new SceneObject("Building" + i).AddComponent<BoxCollider>().Transform.Position = new Vector3(i * 3f, 0f, 10f);
        var box = new SceneObject("ToyBox");
        box.Transform.Position = new Vector3(0f, -1f, 0f);
        box.AddComponent<BoxCollider>();
        box.AddComponent<Rigidbody>().AngularVelocity = new Vector3(0f, 0f, 2f);
        box.AddComponent<HingeJoint>().Anchor = new Vector3(0f, 1f, 0f);

        var smoke = new SceneObject("Smoke").AddComponent<ParticleSystem>();
        smoke.StartLifetime = 1f;
        var coins = new SceneObject("Coins").AddComponent<ParticleSystem>();
        coins.Stop(clear: true);
        new SceneObject("Trail").AddComponent<TrailRenderer>();

        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        var cb = new SceneObject("Settings").AddComponent<CanvasButton>();
        cb.Transform.SetParent(canvas.Transform, false);

        // First-use work such as filling buffers and caches has to happen before the first
        // reading, or it would count as a per-frame cost.
        Harness.Step(300);
        Harness.CollectFully();
        var before = GC.GetAllocatedBytesForCurrentThread();
        Harness.Step(120);
        // The difference is taken before any assertion runs, since assertions may allocate on this
        // same thread.
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // One call per frame for the skybox's own camera: 300 warm-up frames plus 120 measured
        // ones.
        Assert.Equal(420, skybox.clears);
        Assert.InRange(smoke.ParticleCount, 5, 15);
    }
}
