/*
 * Checks small scene components one at a time against worked values. Make builds a component on an
 * inactive object, applies the test's settings and then activates it, so its start-up code sees
 * them; Step and Harness then advance time, and the test compares the transform, renderer or
 * active state. Tests that need several components on one object build it by hand in the same
 * order. Screen size and time scale are static, so a test sets them before the component that
 * reads them runs.
 */
using System.Numerics;
using Vqz.Engine.Animation;
using Vqz.Engine.Assets;
using Vqz.Engine.Input;
using Vqz.Engine.Loop;
using Vqz.Engine.Rendering;
using Vqz.Engine.Scene;
using Vqz.Engine.Testing;
using Vqz.Engine.Text;
using Vqz.Engine.Ui;
using Vqz.Game.Core;
using Vqz.Game.Toolkit;

namespace Vqz.Game.Tests.Toolkit;

public class SmallComponentTests : WorldTest
{
    private static T Make<T>(Action<T>? configure = null, Vector3 at = default) where T : Component, new()
    {
        var obj = new SceneObject(typeof(T).Name);
        obj.SetActive(false);
        obj.Transform.LocalPosition = at;
        var c = obj.AddComponent<T>();
        configure?.Invoke(c);
        obj.SetActive(true);
        return c;
    }

    /// <summary>
    /// t follows width divided by height between 1080 by 1920 (0.5625) and 1125 by 2436 (about
    /// 0.4618). For 1000 by 1920, about 0.5208, it is (0.5625 - 0.5208) / (0.5625 - 0.4618), about
    /// 0.414; landscape falls outside the range and is held at 0.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 0f)]
    [InlineData(1125, 2436, 1f)]
    [InlineData(1920, 1080, 0f)]
    [InlineData(1000, 1920, 0.41386f)]
    public void Alignment_blends_between_two_screen_shapes(int width, int height, float t)
    {
        Screen.SetSize(width, height);
        static void Settings(Alignment a)
        {
            a.Position = [new Vector3(0f, 100f, 0f), new Vector3(0f, 200f, 0f)];
            a.Scale = [Vector3.One, new Vector3(2f)];
            a.Size = [new Vector2(10f, 10f), new Vector2(20f, 30f)];
        }
        var plain = Make<Alignment>(Settings);
        Assert.Equal(100f + (100f * t), plain.Transform.LocalPosition.Y, 2);
        Assert.Equal(1f + t, plain.Transform.LocalScale.X, 3);

        var obj = new SceneObject("Panel");
        obj.SetActive(false);
        var rect = obj.AddComponent<RectTransform>();
        Settings(obj.AddComponent<Alignment>());
        obj.SetActive(true);
        Assert.Equal(100f + (100f * t), rect.AnchoredPosition.Y, 2);
        Assert.Equal(10f + (20f * t), rect.SizeDelta.Y, 2);
    }

    [Fact]
    public void A_parent_constraint_follows_another_transform_with_offsets()
    {
        var leader = new SceneObject("Leader");
        leader.Transform.Position = new Vector3(1f, 2f, 3f);
        leader.Transform.LocalEulerAngles = new Vector3(0f, 90f, 0f);
        leader.Transform.LocalScale = new Vector3(2f);
        var follower = Make<ParentConstraint>(p =>
        {
            p.parent = leader.Transform;
            p.constrainPosition = p.constrainRotation = p.constrainScale = true;
            p.positionOffset = new Vector3(0f, 1f, 0f);
            p.rotationOffset = new Vector3(0f, 0f, 30f);
            p.scaleOffset = new Vector3(0.5f);
        });
        Step();
        // Offsets are added to the leader's values: height 2 + 1, scale 2 + 0.5 (not 2 * 0.5), and
        // 30 degrees on Z beside the leader's 90 on Y.
        Assert.Equal(new Vector3(1f, 3f, 3f), follower.Transform.Position);
        Assert.True(SameTurn(Rotations.Euler(0f, 90f, 30f), follower.Transform.Rotation));
        Assert.Equal(new Vector3(2.5f), follower.Transform.LocalScale);
    }

    /// <summary>
    /// A quaternion and its negative are the same rotation, so the dot product is taken without its
    /// sign; 0.99999 allows about half a degree.
    /// </summary>
    private static bool SameTurn(Quaternion a, Quaternion b) => MathF.Abs(Quaternion.Dot(a, b)) > 0.99999f;

    /// <summary>
    /// Without flags 0.5 vanishes, 0.8 by 0.9 stays and 1.2 by 1.3 is cut to 1. ScaleDownHide hides
    /// already at 0.8 by 0.9, while ForceScale turns 0.2 by 0.4 into 0.35 by 0.2 but leaves 0.3 by
    /// 0.4 as it is.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f, false, false, 0f, 0f)]
    [InlineData(1.2f, 1.3f, false, false, 1f, 1f)]
    [InlineData(0.8f, 0.9f, false, false, 0.8f, 0.9f)]
    [InlineData(0.8f, 0.9f, true, false, 0f, 0f)]
    [InlineData(0.2f, 0.4f, false, true, 0.35f, 0.2f)]
    [InlineData(0.3f, 0.4f, false, true, 0.3f, 0.4f)]
    public void Clamp_hides_what_shrank_and_caps_what_grew(float x, float y, bool hide, bool force, float ex, float ey)
    {
        var c = Make<Clamp>(c =>
        {
            c.ScaleDownHide = hide;
            c.ForceScale = force;
            c.ForceBehind = true;
            c.Transform.LocalScale = new Vector3(x, y, 7f);
        });
        Step();
        Assert.Equal(new Vector3(ex, ey, 7f), c.Transform.LocalScale);
        Assert.Equal(force ? 0f : -1f, c.Transform.Position.Z);
    }

    [Fact]
    public void SimpleBob_bobs_out_of_step_and_pauses()
    {
        var bob = Make<SimpleBob>(b => b.deltaY = 10f, at: new Vector3(0f, 5f, 0f));
        Step();
        var seen = new List<float>();
        for (var i = 0; i < 150; i++)
        {
            Step();
            seen.Add(bob.Transform.LocalPosition.Y);
        }
        // The start height of 5 is the low point and 5 + 10 the high one; 150 frames must cover
        // more than 9 of those 10 units.
        Assert.All(seen, y => Assert.InRange(y, 5f - 1e-3f, 15f + 1e-3f));
        Assert.True(seen.Max() - seen.Min() > 9f);

        bob.Pause();
        var held = bob.Transform.LocalPosition.Y;
        Step(30);
        Assert.Equal(held, bob.Transform.LocalPosition.Y);
        bob.Resume();
        Step(5);
        Assert.NotEqual(held, bob.Transform.LocalPosition.Y);
    }

    [Fact]
    public void RetroBob_jumps_between_its_heights_at_its_interval()
    {
        var bob = Make<RetroBob>(b => (b.startY, b.endY, b.interval) = (1f, 3f, 0.5f));
        Assert.Equal(1f, bob.Transform.LocalPosition.Y);
        Step(1, 0.25f);
        Step(1, 0.25f);
        Assert.Equal(3f, bob.Transform.LocalPosition.Y);
        Step(2, 0.25f);
        Assert.Equal(1f, bob.Transform.LocalPosition.Y);
        // Switched off just after a jump back to 1; once it is on again, a quarter second is too
        // short for another jump.
        bob.SceneObject.SetActive(false);
        bob.SceneObject.SetActive(true);
        Step(1, 0.25f);
        Assert.Equal(1f, bob.Transform.LocalPosition.Y);
    }

    [Fact]
    public void Looper_scrolls_and_wraps_over_its_length()
    {
        var loop = Make<Looper>(l => (l.speed, l.length) = (20f, -100f), at: new Vector3(0f, 95f, 0f));
        Step(1, 0.1f);
        // The negative length was turned positive. Then 95 + 20 * 0.1 is 97, and two more steps
        // give 101, which wraps to 1.
        Assert.Equal(100f, loop.length);
        Assert.Equal(97f, loop.Transform.LocalPosition.Y, 3);
        Step(2, 0.1f);
        Assert.Equal(1f, loop.Transform.LocalPosition.Y, 3);

        var back = Make<Looper>(l => (l.speed, l.length, l.useX, l.useUnscaledTime) = (-10f, 50f, true, true), at: new Vector3(0.2f, 0f, 0f));
        Time.TimeScale = 0f;
        Step(1, 0.5f);
        // Scaled time stands still, so only unscaled time can move it. 49.9 fits a move of 0.3 to
        // the left (0.2 to -0.1, plus the length of 50), which is 0.03 seconds at speed 10, not
        // the 0.5 passed to Step.
        Assert.Equal(49.9f, back.Transform.LocalPosition.X, 3);
    }

    [Fact]
    public void RotateIt_turns_by_its_angles_every_frame()
    {
        var spin = Make<RotateIt>(r => r.RotationAxis = new Vector3(0f, 0f, 10f));
        Step(3);
        Assert.Equal(30f, spin.Transform.LocalEulerAngles.Z, 3);
    }

    [Fact]
    public void An_anchored_menu_item_hangs_under_its_anchor()
    {
        var gui = CameraHelperTests.InterfaceCamera();
        var anchor = gui.anchorUpperRight.SceneObject.GetComponent<CameraAnchor>()!;
        var item = Make<AnchoredMenuItem>(m => (m.cameraAnchor, m.localPositionToAnchor) = (anchor, new Vector3(-50f, -20f, 0f)));
        Step();
        Assert.Same(anchor.Transform, item.Transform.Parent);
        // The anchor sits at (960, 540), and the offset of (-50, -20) is taken from there.
        Assert.True(Vector3.Distance(new Vector3(910f, 520f, 0f), item.Transform.Position) < 1e-3f, item.Transform.Position.ToString());
    }

    [Fact]
    public void Dumb_mirrors_an_animated_pose_front_to_back()
    {
        var animator = Make<Animator>();
        var idle = Make<Dumb>(d => d.animator = animator, at: new Vector3(1f, 2f, 3f));
        idle.Transform.LocalEulerAngles = new Vector3(10f, 20f, 30f);
        Step();
        // With no controller there is no animated pose, so Dumb leaves the transform alone.
        Assert.Equal(new Vector3(1f, 2f, 3f), idle.Transform.LocalPosition);

        animator.Controller = Resources.Load<AnimatorController>("Animation/Controllers/SampleFigure");
        Step();
        Assert.Equal(new Vector3(1f, 2f, -3f), idle.Transform.LocalPosition);
        // Mirroring front to back flips position Z and the turns about X and Y, while the turn
        // about Z keeps its sign.
        Assert.True(SameTurn(Rotations.Euler(-10f, -20f, 30f), idle.Transform.LocalRotation));
    }

    [Theory]
    [InlineData(SelfDestructType.Destroy)]
    [InlineData(SelfDestructType.Null)]
    [InlineData(SelfDestructType.Disable)]
    [InlineData(SelfDestructType.Pool)]
    public void SelfDestruct_ends_its_object_after_its_time(SelfDestructType type)
    {
        var holder = new SceneObject("Holder").Transform;
        var sd = Make<SelfDestruct>(s => s.Init(0.5f, type, holder, removeComponent: false));
        var obj = sd.SceneObject;
        // 0.45 is short of the 0.5 limit, and the next 0.1 carries it to 0.55.
        Harness.RunFor(0.45f);
        Assert.True(obj.ActiveInHierarchy);
        Harness.RunFor(0.1f);
        Assert.False(obj.ActiveInHierarchy);
        Assert.Equal(type is SelfDestructType.Destroy or SelfDestructType.Null, obj.IsDestroyed);
        if (type == SelfDestructType.Disable)
            Assert.Same(holder, obj.Transform.Parent);
        if (type == SelfDestructType.Pool)
            Assert.Equal(1, ObjectPool.instance!.PooledCount(obj.Name));
    }

    [Fact]
    public void A_pooled_self_destruct_counts_its_whole_time_anew_and_can_remove_itself()
    {
        var sd = Make<SelfDestruct>(s => (s.time, s.destructType) = (0.5f, SelfDestructType.Pool));
        Harness.RunFor(0.3f);
        sd.SceneObject.SetActive(false);
        sd.SceneObject.SetActive(true);
        // Re-enabling restores the full 0.5. Without that only 0.2 would remain, and the object
        // would be gone within the next 0.45.
        Assert.Equal(0.5f, sd._time);
        Harness.RunFor(0.45f);
        Assert.True(sd.SceneObject.ActiveSelf);
        Harness.RunFor(0.1f);
        Assert.False(sd.SceneObject.ActiveSelf);

        var spent = ObjectPool.GetObject(sd.SceneObject.Name)!;
        // With removeComponent the component is gone once the object is back in the pool, so the
        // next user gets no timer.
        spent.GetComponent<SelfDestruct>()!.Init(0.1f, SelfDestructType.Pool, null, removeComponent: true);
        Harness.RunFor(0.15f);
        Assert.Null(spent.GetComponent<SelfDestruct>());
        Assert.False(spent.ActiveSelf);
    }

    [Fact]
    public void RendererHelper_sorts_its_renderer_and_gives_its_shared_material_back()
    {
        var shared = new Material("Shared");
        var obj = new SceneObject("Building");
        obj.SetActive(false);
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = shared;
        var helper = obj.AddComponent<RendererHelper>();
        (helper.sortingLayerName, helper.sortingOrder) = ("Buildings", 4);
        obj.SetActive(true);
        Step();
        Assert.Equal(("Buildings", 4), (renderer.SortingLayerName, renderer.SortingOrder));
        // Reading Material gives the renderer its own copy, so the red does not reach the shared
        // one; reverting drops the copy.
        renderer.Material.Color = Color.Red;
        Assert.NotSame(shared, renderer.SharedMaterial);
        helper.RevertToSharedMaterial();
        Assert.Same(shared, renderer.SharedMaterial);
        Assert.False(renderer.HasOwnMaterial);
    }

    [Fact]
    public void QuickDisable_switches_its_button_off_and_greys_its_sprite()
    {
        var obj = new SceneObject("Button");
        obj.SetActive(false);
        var button = obj.AddComponent<UiButton>();
        var art = new SceneObject("Art");
        art.Transform.SetParent(obj.Transform, worldPositionStays: false);
        var sprite = art.AddComponent<Sprite>();
        sprite.Color = new Color(0.2f, 0.4f, 0.6f);
        obj.AddComponent<QuickDisable>();
        obj.SetActive(true);
        Assert.False(button.Enabled);
        // Red, green and blue stay; only alpha drops to 0.5. The sprite sits on a child, so the
        // button's children must be searched too.
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 0.5f), sprite.Color);
    }
}
