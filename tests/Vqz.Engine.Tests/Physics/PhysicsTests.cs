/*
 * Checks the physics world by placing colliders and bodies where the answer can be worked out by
 * hand, running frames, and comparing. Queries come first: rays, overlaps and planes, with layer
 * masks, triggers and full buffers. Then rigid bodies and hinge joints are run through simulated
 * time, which advances in fixed steps of 0.02 s, so the expected numbers are sums over steps and
 * not the smooth formulas. Add and HangingBox build the common set-ups; the joint tests read
 * angles in degrees, with zero at the pose in which the joint was made.
 */
using System.Numerics;
using Vqz.Engine.Physics;
using Vqz.Engine.Rendering;
using Vqz.Engine.Scene;
using Vqz.Engine.Testing;

namespace Vqz.Engine.Tests.Physics;

public class PhysicsTests : WorldTest
{
    private static T Add<T>(string name, Vector3 position, int layer = 0) where T : Component, new()
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.Position = position;
        return o.AddComponent<T>();
    }

    [Fact]
    public void A_ray_through_a_screen_point_hits_the_nearest_collider_on_the_mask_and_misses_one_off_it()
    {
        var camObject = new SceneObject("Cam");
        camObject.Transform.Position = new Vector3(0f, 0f, -10f);
        var cam = camObject.AddComponent<Camera>();
        // With a 90 degree view half the picture is 10 units high at depth 10, and 540 pixels on a
        // 1920 by 1080 screen: x = 960 + 0.4 * 540 = 1176, y = 540 + 0.25 * 540 = 675.
        cam.FieldOfView = 90f;
        // All three lie on the ray through pixel (1176, 675): the camera sees (4, 2.5, 0) there.
        var masked = Add<BoxCollider>("Masked", new Vector3(2f, 1.25f, -5f), layer: 8);
        var near = Add<BoxCollider>("Near", new Vector3(4f, 2.5f, 0f));
        var far = Add<SphereCollider>("Far", new Vector3(8f, 5f, 10f));
        Step();

        var ray = cam.ScreenPointToRay(new Vector2(1176f, 675f));
        Assert.True(PhysicsWorld.Raycast(ray, out var hit, 100f, layerMask: 1 << 0));
        Assert.Same(near, hit.Collider);
        Assert.Equal("Near", hit.SceneObject.Name);
        Assert.True(hit.Distance > 0f && hit.Point.Z < 0f);

        var all = PhysicsWorld.RaycastAll(ray, 100f, PhysicsWorld.AllLayers);
        Assert.Equal(["Masked", "Near", "Far"], all.Select(h => h.SceneObject.Name));

        // Up to a distance that stops before the far ball.
        Assert.Equal(2, PhysicsWorld.RaycastAll(ray, all[1].Distance + 1f, PhysicsWorld.AllLayers).Length);

        near.Enabled = false;
        Assert.True(PhysicsWorld.Raycast(ray, out hit, 100f, 1 << 0));
        Assert.Same(far, hit.Collider);
        Assert.False(PhysicsWorld.Raycast(ray, out _, 100f, 1 << 3));
    }

    [Fact]
    public void Equally_near_hits_keep_creation_order_and_a_full_buffer_keeps_the_nearest()
    {
        var first = Add<BoxCollider>("First", new Vector3(0f, 0f, 5f));
        var second = Add<BoxCollider>("Second", new Vector3(0f, 0f, 5f));
        // Its surface starts half a unit before its centre at z = 2, so the distance is 1.5; the
        // two boxes tie at 4.5.
        Add<CapsuleCollider>("Nearest", new Vector3(0f, 0f, 2f)).Direction = 0;
        var ray = new Ray(Vector3.Zero, Vector3.UnitZ);
        Step();

        // Three colliders lie on the ray but only two fit, so the later made of the tied boxes
        // drops out.
        var buffer = new RaycastHit[2];
        Assert.Equal(2, PhysicsWorld.RaycastNonAlloc(ray, buffer));
        Assert.Equal(["Nearest", "First"], buffer.Select(h => h.SceneObject.Name));
        Assert.Equal(1.5f, buffer[0].Distance, 4);
        Assert.Equal(-Vector3.UnitZ, buffer[0].Normal);

        var all = PhysicsWorld.RaycastAll(ray);
        Assert.Same(first, all[1].Collider);
        Assert.Same(second, all[2].Collider);
    }

    [Fact]
    public void Triggers_can_be_left_out_and_turned_scaled_boxes_are_hit_where_they_are()
    {
        var box = Add<BoxCollider>("Box", new Vector3(0f, 0f, 10f));
        // The box now reaches 2 units either way along z, so its front is at 10 - 2 = 8.
        box.Transform.LocalScale = new Vector3(1f, 1f, 4f);
        box.IsTrigger = true;
        var ray = new Ray(Vector3.Zero, Vector3.UnitZ);
        Step();

        Assert.True(PhysicsWorld.Raycast(ray, out var hit));
        Assert.Equal(8f, hit.Distance, 4);
        Assert.False(PhysicsWorld.Raycast(ray, out _, hitTriggers: false));

        // Turned a quarter round y, the long side lies along x and the front is 0.5 before the
        // centre, at 9.5.
        box.Transform.Rotation = Rotations.Euler(0f, 90f, 0f);
        Assert.True(PhysicsWorld.Raycast(ray, out hit));
        Assert.Equal(9.5f, hit.Distance, 4);
    }

    [Fact]
    public void Overlap_tests_fill_their_buffers_with_the_colliders_on_the_mask()
    {
        var pickup = Layers.NameToLayer("Water");
        // The coin's edge is at x = 0.25 - 0.2 = 0.05 and the crate spans y from 0 to 1, so both
        // reach into the small box round the origin. The wall does too, but on layer 0, which is
        // why the count is 3 with all layers.
        var coin = Add<SphereCollider>("Coin", new Vector3(0.25f, 0f, 0f), pickup);
        coin.IsTrigger = true;
        coin.Radius = 0.2f;
        var crate = Add<BoxCollider>("Crate", new Vector3(0f, 0.5f, 0f), pickup);
        Add<BoxCollider>("Wall", Vector3.Zero);
        Add<BoxCollider>("Far", new Vector3(5f, 0f, 0f), pickup);
        var slot = Add<BoxCollider2D>("Slot", new Vector3(10f, 10f, 3f), 5);
        // Covers x from 9 to 11 and y from 9.5 to 10.5; its z of 3 has no part in point queries.
        slot.Size = new Vector2(2f, 1f);
        Step();

        var buffer = new Collider[10];
        var n = PhysicsWorld.OverlapBoxNonAlloc(Vector3.Zero, new Vector3(0.1f, 0.2f, 0.1f), buffer, 1 << pickup);
        Assert.Equal([coin, crate], buffer.Take(n));
        Assert.Equal(1, PhysicsWorld.OverlapBoxNonAlloc(Vector3.Zero, new Vector3(0.1f, 0.2f, 0.1f), buffer, 1 << pickup, includeTriggers: false));
        Assert.Equal(3, PhysicsWorld.OverlapBoxNonAlloc(Vector3.Zero, new Vector3(0.1f, 0.2f, 0.1f), buffer, PhysicsWorld.AllLayers));

        var found = new Collider2D[4];
        Assert.Equal(1, Physics2D.OverlapPointNonAlloc(new Vector2(10.9f, 10.4f), found, 1 << 5));
        Assert.Same(slot, found[0]);
        Assert.Null(Physics2D.OverlapPoint(new Vector2(11.1f, 10f), 1 << 5));
        Assert.Null(Physics2D.OverlapPoint(new Vector2(10f, 10f), 1 << 0));
    }

    [Fact]
    public void A_plane_cast_reports_the_distance_ahead_or_behind()
    {
        var ground = Geometry.PlaneFrom(Vector3.UnitY, new Vector3(0f, 1.5f, 0f));
        Assert.True(ground.Raycast(new Ray(new Vector3(0f, 11.5f, 0f), -Vector3.UnitY), out var enter));
        Assert.Equal(10f, enter, 4);
        // A plane behind the ray gives false but still a signed distance, so a caller must check
        // the result before using enter.
        Assert.False(ground.Raycast(new Ray(new Vector3(0f, 11.5f, 0f), Vector3.UnitY), out enter));
        Assert.Equal(-10f, enter, 4);
        Assert.False(ground.Raycast(new Ray(Vector3.Zero, Vector3.UnitX), out enter));
    }

    [Fact]
    public void A_rigid_body_falls_under_gravity_in_fixed_steps_and_a_kinematic_one_stays()
    {
        var body = Add<Rigidbody>("Box", Vector3.Zero);
        var fixedBody = Add<Rigidbody>("Held", Vector3.Zero);
        fixedBody.IsKinematic = true;

        // The sum 1 to 50 is 1275, so the fall is 5.003 units, where the smooth g t² / 2 would
        // give 4.905.
        Harness.RunFor(1f);

        // 50 steps of 0.02 s, semi-implicit: y = -g dt² (1 + 2 + ... + 50).
        Assert.Equal(-9.81f * 0.0004f * 1275f, body.Transform.Position.Y, 3);
        Assert.Equal(-9.81f, body.Velocity.Y, 3);
        Assert.Equal(Vector3.Zero, fixedBody.Transform.Position);
    }

    [Fact]
    public void A_tossed_body_flies_a_parabola_and_an_impulse_changes_its_velocity_by_over_mass()
    {
        var body = Add<Rigidbody>("Box", Vector3.Zero);
        body.Mass = 2f;
        // An impulse acts at once: 6 / 2 = 3 is readable before a step has run. The plain force
        // below waits for the next step and is then used up.
        body.AddForce(new Vector3(6f, 0f, 0f), ForceMode.Impulse);
        body.AddForce(new Vector3(0f, 9.81f * 2f, 0f));
        Assert.Equal(3f, body.Velocity.X);

        Harness.RunFor(1f);
        Assert.Equal(3f, body.Transform.Position.X, 3);
        // The one-step lift of m g cancels gravity for the first step only.
        Assert.Equal(-9.81f * 0.0004f * (1275f - 50f), body.Transform.Position.Y, 2);
    }

    [Fact]
    public void A_hinged_body_swings_through_the_bottom_and_settles_under_its_hinge()
    {
        var box = new SceneObject("ToyBox");
        box.Transform.Position = new Vector3(1f, 0f, 0f);
        box.AddComponent<BoxCollider>().Size = new Vector3(0.2f);
        var body = box.AddComponent<Rigidbody>();
        body.Drag = 0.5f;
        body.AngularDrag = 0.5f;
        var hinge = box.AddComponent<HingeJoint>();
        hinge.AutoConfigureConnectedAnchor = false;
        // The anchor is in the box's own space: 1 to the left of x = 1 is the origin, the same
        // point as the connected anchor, so the joint starts unstretched.
        hinge.Anchor = new Vector3(-1f, 0f, 0f);
        hinge.ConnectedAnchor = Vector3.Zero;
        hinge.Axis = Vector3.UnitZ;

        var minX = float.PositiveInfinity;
        var maxDistanceError = 0f;
        // Extremes are taken frame by frame, since the final pose shows neither the swing to the
        // far side nor a stretch on the way.
        for (var i = 0; i < 60 * 20; i++)
        {
            Step();
            var p = box.Transform.Position;
            minX = MathF.Min(minX, p.X);
            maxDistanceError = MathF.Max(maxDistanceError, MathF.Abs(p.Length() - 1f));
        }

        Assert.True(minX < -0.5f, $"the box swung only to x = {minX}");
        Assert.True(maxDistanceError < 0.02f, $"the rod stretched by {maxDistanceError}");
        var rest = box.Transform.Position;
        Assert.True(Vector3.Distance(new Vector3(0f, -1f, 0f), rest) < 0.02f, $"it rests at {rest}");
        Assert.True(body.Velocity.Length() < 0.05f);
        // From pointing along +x to hanging along -y is a quarter turn clockwise about z, hence
        // -90.
        Assert.InRange(hinge.Angle, -91f, -89f);
        Assert.Equal(0f, rest.Z, 4);
    }

    /// <summary>
    /// Starts at rest under its hinge, at angle 0. The connected anchor is left to configure
    /// itself, which puts the pivot at the origin, one unit above the box.
    /// </summary>
    private static (SceneObject box, Rigidbody body, HingeJoint hinge) HangingBox()
    {
        var box = new SceneObject("ToyBox");
        box.Transform.Position = new Vector3(0f, -1f, 0f);
        box.AddComponent<BoxCollider>().Size = new Vector3(0.4f);
        var body = box.AddComponent<Rigidbody>();
        body.AngularDrag = 1f;
        body.Drag = 1f;
        var hinge = box.AddComponent<HingeJoint>();
        hinge.Anchor = new Vector3(0f, 1f, 0f);
        hinge.Axis = Vector3.UnitZ;
        return (box, body, hinge);
    }

    [Fact]
    public void Hinge_limits_stop_a_pushed_body_at_the_limit_angle()
    {
        var (box, body, hinge) = HangingBox();
        hinge.UseLimits = true;
        // Only the upper limit is met: 30 degrees lifts the box 1 - cos 30° = 0.13 units, which a
        // speed of 4 easily reaches.
        hinge.Limits = new JointLimits(-180f, 30f);
        body.Velocity = new Vector3(4f, 0f, 0f);

        var highest = float.NegativeInfinity;
        for (var i = 0; i < 60; i++)
        {
            Step();
            highest = MathF.Max(highest, hinge.Angle);
        }
        Assert.InRange(highest, 29.5f, 30.05f);
        Assert.Equal(1f, box.Transform.Position.Length(), 3);
    }

    [Fact]
    public void A_second_joint_whose_connected_anchor_moves_drags_the_body_round_its_hinge()
    {
        var (box, body, hinge) = HangingBox();
        var finger = box.AddComponent<HingeJoint>();
        finger.AutoConfigureConnectedAnchor = false;
        finger.Axis = Vector3.UnitZ;
        // Lies on the circle of radius 1 round the hinge, so both joints can hold at once; 0.3 rad
        // towards -x is -17.2 degrees.
        finger.ConnectedAnchor = new Vector3(-MathF.Sin(0.3f), -MathF.Cos(0.3f), 0f);

        Harness.RunFor(3f);
        Assert.Equal(-0.3f * 180f / MathF.PI, hinge.Angle, 0);
        Assert.Equal(-MathF.Sin(0.3f), box.Transform.Position.X, 2);

        // The body sleeps once still, and a moved anchor wakes it.
        Harness.RunFor(2f);
        Assert.True(body.IsSleeping);
        // Setting the anchor must wake the body by itself, before a step runs; asleep, it would
        // not follow.
        finger.ConnectedAnchor = new Vector3(MathF.Sin(0.5f), -MathF.Cos(0.5f), 0f);
        Assert.False(body.IsSleeping);
        Harness.RunFor(3f);
        Assert.Equal(MathF.Sin(0.5f), box.Transform.Position.X, 2);
    }

    [Fact]
    public void A_hinge_motor_drives_the_turning_speed_up_to_its_target()
    {
        var (_, body, hinge) = HangingBox();
        body.UseGravity = false;
        body.AngularDrag = 0f;
        body.Drag = 0f;
        hinge.UseMotor = true;
        hinge.Motor = new JointMotor(TargetVelocity: 90f, Force: 100f);

        Harness.RunFor(1f);
        Assert.Equal(90f, hinge.Velocity, 0);
        Assert.True(hinge.Angle > 60f);
    }

    [Fact]
    public void A_joint_pulled_past_its_break_force_breaks_and_removes_itself()
    {
        var box = new SceneObject("Box");
        var hinge = box.AddComponent<HingeJoint>();
        hinge.Axis = Vector3.UnitZ;
        // Holding the box up against gravity takes more than 5, so the joint gives way within
        // three frames and the box then falls.
        hinge.BreakForce = 5f;
        HingeJoint? broken = null;
        hinge.Broken += j => broken = j;

        Step(3);
        Assert.Same(hinge, broken);
        Assert.True(hinge.IsDestroyed);
        Assert.Null(box.GetComponent<HingeJoint>());
        Assert.True(box.Transform.Position.Y < 0f);
    }

    [Fact]
    public void Physics_steps_run_step_listeners_and_stop_at_time_scale_0()
    {
        var counter = new StepCounter();
        PhysicsWorld.AddStepListener(counter);
        var body = Add<Rigidbody>("Box", Vector3.Zero);
        Harness.RunFor(0.5f);
        Assert.Equal(25, counter.steps);

        Vqz.Engine.Loop.Time.TimeScale = 0f;
        var y = body.Transform.Position.Y;
        // Frames still run at time scale 0, but no fixed step does, so neither the counter nor the
        // body moves.
        Step(30);
        Assert.Equal(25, counter.steps);
        Assert.Equal(y, body.Transform.Position.Y);
    }

    private sealed class StepCounter : IFixedStep
    {
        public int steps;

        public void FixedStep() => steps++;
    }

    [Fact]
    public void The_layer_collision_switch_is_kept_for_both_orders_of_a_pair()
    {
        Assert.False(PhysicsWorld.GetIgnoreLayerCollision(0, 8));
        // Set as (0, 8), read as (8, 0) and cleared as (8, 0), since a pair has no order.
        PhysicsWorld.IgnoreLayerCollision(0, 8);
        Assert.True(PhysicsWorld.GetIgnoreLayerCollision(8, 0));
        PhysicsWorld.IgnoreLayerCollision(8, 0, false);
        Assert.False(PhysicsWorld.GetIgnoreLayerCollision(0, 8));
    }
}
