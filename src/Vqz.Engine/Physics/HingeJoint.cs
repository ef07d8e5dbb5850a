using System.Numerics;
using Vqz.Engine.Diagnostics;
using Vqz.Engine.Rendering;
using Vqz.Engine.Scene;

namespace Vqz.Engine.Physics;

/// <summary>Angle limits of a hinge in degrees from where it was set up, with how it bounces off them.</summary>
public record struct JointLimits(float Min, float Max, float Bounciness = 0f, float BounceMinVelocity = 0.2f, float ContactDistance = 0f);

/// <summary>A motor that drives the hinge towards a speed (degrees per second) with at most a force.</summary>
public record struct JointMotor(float TargetVelocity, float Force, bool FreeSpin = false);

/// <summary>A spring that pulls the hinge towards an angle (degrees), with damping.</summary>
public record struct JointSpring(float Spring, float Damper, float TargetPosition);

/// <summary>
/// Holds a point of its body (<see cref="Anchor"/>, in the body's own space) on a point of the connected body, or on a
/// world point when there is none (<see cref="ConnectedAnchor"/>), and lets the body turn only about
/// <see cref="Axis"/>. Limits, a motor and a spring can act on the angle. A joint pulled harder than its break force
/// or torque breaks: it raises <see cref="Broken"/> and removes itself. The object gets a rigid body when it has none.
/// </summary>
public sealed class HingeJoint : Component, IRegistered
{
    /// <summary>The state this type keeps in a world.</summary>
    internal sealed class WorldState
    {
        internal readonly Registry<HingeJoint> registry = new();
    }

    private static WorldState S => EngineWorld.Current.hingeJoint;

    internal static Registry<HingeJoint> registry => S.registry;

    [NotCopied]
    private readonly long serial = Serials.Next();

    private Rigidbody? connectedBody;
    private Vector3 anchor;
    private Vector3 axis = Vector3.UnitX;
    private Vector3 connectedAnchor;
    private bool autoConfigure = true;

    // Set up on the first step after a change: the rest pose the angle is measured from.
    [NotCopied]
    private bool configured;
    private Quaternion restRelative = Quaternion.Identity;
    private Vector3 connectedAxis = Vector3.UnitX;
    private float positionImpulse;
    private float angularImpulse;

    long IRegistered.Serial => serial;

    /// <summary>Raised when the joint breaks, just before it removes itself.</summary>
    public event Action<HingeJoint>? Broken;

    public Rigidbody? Body { get; private set; }

    public Rigidbody? ConnectedBody
    {
        get => connectedBody;
        set
        {
            connectedBody = value;
            Changed();
        }
    }

    /// <summary>The hinge point in the body's own space.</summary>
    public Vector3 Anchor
    {
        get => anchor;
        set
        {
            anchor = value;
            Changed();
        }
    }

    /// <summary>The hinge axis in the body's own space.</summary>
    public Vector3 Axis
    {
        get => axis;
        set
        {
            axis = value.LengthSquared() > 1e-12f ? Vector3.Normalize(value) : Vector3.UnitX;
            Changed();
        }
    }

    /// <summary>
    /// Where the anchor is held: a point in the connected body's own space, or a world point without one. Moving it
    /// every step drags the body along (the body wakes).
    /// </summary>
    public Vector3 ConnectedAnchor
    {
        get => connectedAnchor;
        set
        {
            connectedAnchor = value;
            Body?.WakeUp();
            connectedBody?.WakeUp();
        }
    }

    /// <summary>When on, the connected anchor is taken from where the anchor is when the joint is set up.</summary>
    public bool AutoConfigureConnectedAnchor
    {
        get => autoConfigure;
        set
        {
            autoConfigure = value;
            Changed();
        }
    }

    public bool UseLimits { get; set; }

    public JointLimits Limits { get; set; } = new(0f, 0f);

    public bool UseMotor { get; set; }

    public JointMotor Motor { get; set; }

    public bool UseSpring { get; set; }

    public JointSpring Spring { get; set; }

    public float BreakForce { get; set; } = float.PositiveInfinity;

    public float BreakTorque { get; set; } = float.PositiveInfinity;

    /// <summary>Whether the joined bodies collide with each other (kept; bodies have no contacts headless).</summary>
    public bool EnableCollision { get; set; }

    /// <summary>The hinge angle in degrees from the rest pose, in (-180, 180].</summary>
    public float Angle => configured && Body is not null ? CurrentAngle(Body.Transform.Rotation, OtherRotation()) * (180f / MathF.PI) : 0f;

    /// <summary>The hinge's turning speed in degrees per second.</summary>
    public float Velocity
    {
        get
        {
            if (Body is null)
                return 0f;
            var a = Vector3.Transform(axis, Body.Transform.Rotation);
            var rel = Body.AngularVelocity - (connectedBody?.AngularVelocity ?? Vector3.Zero);
            return Vector3.Dot(rel, a) * (180f / MathF.PI);
        }
    }

    protected internal override void Awake()
    {
        Body = GetComponent<Rigidbody>() ?? SceneObject.AddComponent<Rigidbody>();
        registry.Add(this);
    }

    protected internal override void OnEnable() => configured = false;

    protected internal override void OnDestroy() => registry.Remove(this);

    private void Changed()
    {
        configured = false;
        Body?.WakeUp();
    }

    private Quaternion OtherRotation() => connectedBody is null ? Quaternion.Identity : connectedBody.Transform.Rotation;

    private Vector3 AnchorOffset(Rigidbody body) => Vector3.Transform(anchor * body.Transform.LossyScale, body.q);

    private Vector3 TargetPoint()
    {
        if (connectedBody is null)
            return connectedAnchor;
        return connectedBody.x + Vector3.Transform(connectedAnchor * connectedBody.Transform.LossyScale, connectedBody.q);
    }

    private float CurrentAngle(Quaternion q1, Quaternion q2)
    {
        var relative = Quaternion.Conjugate(q2) * q1;
        var fromRest = relative * Quaternion.Conjugate(restRelative);
        if (fromRest.W < 0f)
            fromRest = -fromRest;
        var axisInOther = Vector3.Transform(axis, restRelative);
        var twist = Vector3.Dot(new Vector3(fromRest.X, fromRest.Y, fromRest.Z), axisInOther);
        return 2f * MathF.Atan2(twist, fromRest.W);
    }

    /// <summary>Sets up the rest pose (and the connected anchor when configured automatically).</summary>
    internal void Configure()
    {
        if (configured || Body is null)
            return;
        configured = true;
        var body = Body;
        var q1 = body.Transform.Rotation;
        var q2 = OtherRotation();
        if (autoConfigure)
        {
            var world = body.Transform.Position + Vector3.Transform(anchor * body.Transform.LossyScale, q1);
            connectedAnchor = connectedBody is null ? world : connectedBody.Transform.InverseTransformPoint(world);
        }
        restRelative = Quaternion.Normalize(Quaternion.Conjugate(q2) * q1);
        connectedAxis = Vector3.Transform(axis, restRelative);
    }

    internal void BeginStep()
    {
        positionImpulse = 0f;
        angularImpulse = 0f;
    }

    /// <summary>
    /// One pass of the position constraints: the body's axis onto the connected axis and the angle within its limits
    /// (both turning the bodies about the hinge point), then the anchor onto its target.
    /// </summary>
    internal void SolvePositions()
    {
        var b1 = Body!;
        var b2 = connectedBody;
        if (!b1.Dynamic && (b2 is null || !b2.Dynamic))
            return;
        var pivot = b1.x + AnchorOffset(b1);

        // The body's hinge axis onto the connected one.
        var a1 = Vector3.Transform(axis, b1.q);
        var a2 = Vector3.Transform(connectedAxis, b2?.q ?? Quaternion.Identity);
        var turn = Vector3.Cross(a1, a2);
        var sin = turn.Length();
        if (sin > 1e-7f)
        {
            var angle = MathF.Atan2(sin, Vector3.Dot(a1, a2));
            angularImpulse += Turn(b1, b2, pivot, turn / sin, angle);
        }

        if (UseLimits)
        {
            var current = CurrentAngle(b1.q, b2?.q ?? Quaternion.Identity);
            var min = Limits.Min * (MathF.PI / 180f);
            var max = Limits.Max * (MathF.PI / 180f);
            var correction = current < min ? min - current : current > max ? max - current : 0f;
            if (correction != 0f)
                Turn(b1, b2, pivot, Vector3.Transform(axis, b1.q), correction);
        }

        // The anchor point onto its target.
        var r1 = AnchorOffset(b1);
        var p1 = b1.x + r1;
        var p2 = TargetPoint();
        var r2 = b2 is null ? Vector3.Zero : p2 - b2.x;
        var delta = p2 - p1;
        if (delta.LengthSquared() > 1e-14f)
        {
            // The point constraint solved in all three directions at once: impulse = K⁻¹ · error.
            var impulse = SolvePoint(b1, r1, b2, r2, delta);
            positionImpulse += impulse.Length();
            ApplyPositional(b1, r1, impulse);
            if (b2 is not null)
                ApplyPositional(b2, r2, -impulse);
        }
    }

    /// <summary>
    /// Turns body 1 by the angle about the axis through the pivot, and body 2 the other way, shared by how easily each
    /// turns; answers the angular impulse it took.
    /// </summary>
    private static float Turn(Rigidbody b1, Rigidbody? b2, Vector3 pivot, Vector3 axis, float angle)
    {
        var w1 = AngularInverseMass(b1, axis);
        var w2 = b2 is null ? 0f : AngularInverseMass(b2, axis);
        var w = w1 + w2;
        if (w <= 0f)
            return 0f;
        RotateAbout(b1, pivot, axis, angle * (w1 / w));
        if (b2 is not null)
            RotateAbout(b2, pivot, axis, -angle * (w2 / w));
        return MathF.Abs(angle) / w;
    }

    private static void RotateAbout(Rigidbody b, Vector3 pivot, Vector3 axis, float angle)
    {
        if (!b.Dynamic || angle == 0f)
            return;
        var dq = Quaternion.CreateFromAxisAngle(axis, angle);
        b.q = Quaternion.Normalize(dq * b.q);
        b.x = pivot + Vector3.Transform(b.x - pivot, dq);
    }

    /// <summary>
    /// After velocities are known: the motor and the spring change the hinge's turning speed, each body turning
    /// about the hinge point (so its linear velocity follows).
    /// </summary>
    internal void SolveVelocities(float dt)
    {
        if (!UseMotor && !UseSpring)
            return;
        var b1 = Body!;
        var b2 = connectedBody;
        if (!b1.Dynamic && (b2 is null || !b2.Dynamic))
            return;
        var a = Vector3.Transform(axis, b1.Transform.Rotation);
        var pivot = b1.Transform.Position + Vector3.Transform(anchor * b1.Transform.LossyScale, b1.Transform.Rotation);
        var w1 = PivotInverseInertia(b1, a, pivot);
        var w2 = b2 is null ? 0f : PivotInverseInertia(b2, a, pivot);
        var w = w1 + w2;
        if (w <= 0f)
            return;
        var relative = Vector3.Dot(b1.AngularVelocity - (b2?.AngularVelocity ?? Vector3.Zero), a);
        var impulse = 0f;
        if (UseMotor)
        {
            var target = Motor.TargetVelocity * (MathF.PI / 180f);
            var wanted = (target - relative) / w;
            var most = MathF.Abs(Motor.Force) * dt;
            var braking = MathF.Sign(wanted) != MathF.Sign(target) || MathF.Abs(target) < MathF.Abs(relative);
            if (!(Motor.FreeSpin && braking))
                impulse += Math.Clamp(wanted, -most, most);
        }
        if (UseSpring)
        {
            var angle = CurrentAngle(b1.Transform.Rotation, OtherRotation());
            var torque = (Spring.Spring * ((Spring.TargetPosition * (MathF.PI / 180f)) - angle)) - (Spring.Damper * relative);
            impulse += torque * dt;
        }
        if (impulse == 0f)
            return;
        SpinAbout(b1, a, pivot, impulse * w1);
        if (b2 is not null)
            SpinAbout(b2, a, pivot, -impulse * w2);
    }

    /// <summary>How easily the body turns about the axis through the pivot (the parallel-axis inertia, inverted).</summary>
    private static float PivotInverseInertia(Rigidbody b, Vector3 axis, Vector3 pivot)
    {
        if (!b.Dynamic)
            return 0f;
        var own = Vector3.Dot(axis, b.InverseInertiaWorld(axis));
        if (own <= 0f)
            return 0f;
        var arm = Vector3.Cross(axis, b.Transform.Position - pivot).LengthSquared();
        return 1f / ((1f / own) + (b.Mass * arm));
    }

    private static void SpinAbout(Rigidbody b, Vector3 axis, Vector3 pivot, float deltaOmega)
    {
        if (!b.Dynamic)
            return;
        var spin = axis * deltaOmega;
        b.SetVelocitiesQuietly(b.Velocity + Vector3.Cross(spin, b.Transform.Position - pivot), b.AngularVelocity + spin);
    }

    /// <summary>Breaks the joint when this step's pull exceeded its break force or torque.</summary>
    internal bool CheckBreak(float dt)
    {
        var dt2 = dt * dt;
        if (positionImpulse / dt2 <= BreakForce && angularImpulse / dt2 <= BreakTorque)
            return false;
        Log.Info($"Joint broke: {Name}", this);
        Broken?.Invoke(this);
        SceneObject.Destroy(this);
        Enabled = false;
        return true;
    }

    /// <summary>
    /// The impulse that moves the two anchor points together: K p = error, where K p is how far an impulse p moves
    /// the anchors apart (p / m − r × I⁻¹ (r × p) for each dynamic body).
    /// </summary>
    private static Vector3 SolvePoint(Rigidbody b1, Vector3 r1, Rigidbody? b2, Vector3 r2, Vector3 error)
    {
        var kx = Response(b1, r1, Vector3.UnitX) + Response(b2, r2, Vector3.UnitX);
        var ky = Response(b1, r1, Vector3.UnitY) + Response(b2, r2, Vector3.UnitY);
        var kz = Response(b1, r1, Vector3.UnitZ) + Response(b2, r2, Vector3.UnitZ);
        // Cramer's rule on the columns kx, ky, kz.
        var det = Vector3.Dot(kx, Vector3.Cross(ky, kz));
        if (MathF.Abs(det) < 1e-20f)
            return Vector3.Zero;
        var inv = 1f / det;
        return new Vector3(
            Vector3.Dot(error, Vector3.Cross(ky, kz)) * inv,
            Vector3.Dot(kx, Vector3.Cross(error, kz)) * inv,
            Vector3.Dot(kx, Vector3.Cross(ky, error)) * inv);
    }

    private static Vector3 Response(Rigidbody? b, Vector3 r, Vector3 p) =>
        b is null || !b.Dynamic ? Vector3.Zero : (p * b.InverseMass) - Vector3.Cross(r, b.InverseInertiaWorld(Vector3.Cross(r, p)));

    private static float AngularInverseMass(Rigidbody b, Vector3 n) => b.Dynamic ? Vector3.Dot(n, b.InverseInertiaWorld(n)) : 0f;

    private static void ApplyPositional(Rigidbody b, Vector3 r, Vector3 impulse)
    {
        if (!b.Dynamic)
            return;
        b.x += impulse * b.InverseMass;
        b.q = Rigidbody.Integrate(b.q, b.InverseInertiaWorld(Vector3.Cross(r, impulse)), 1f);
    }

}

/// <summary>The fixed-step simulation, run at the start of each frame for the scaled time that passed.</summary>
internal static class PhysicsSimulation
{
    private const int MaxStepsPerFrame = 8;

    /// <summary>The state this type keeps in a world.</summary>
    internal sealed class WorldState
    {
        internal float accumulated;
    }

    private static WorldState S => EngineWorld.Current.physicsSimulation;

    private static float accumulated { get => S.accumulated; set => S.accumulated = value; }

    internal static void Tick()
    {
        var w = EngineWorld.Current;
        var s = w.physicsSimulation;
        var dt = w.physicsWorld.fixedDeltaTime;
        s.accumulated += w.time.DeltaTime;
        var steps = 0;
        while (s.accumulated + 1e-6f >= dt && steps < MaxStepsPerFrame)
        {
            Step(w, dt);
            s.accumulated -= dt;
            steps++;
        }
        // A long frame does not make the simulation fall ever further behind.
        if (s.accumulated > dt)
            s.accumulated = dt;
        if (s.accumulated < 0f)
            s.accumulated = 0f;
    }

    private static void Step(EngineWorld w, float dt)
    {
        PhysicsWorld.NotifyStep(w.physicsWorld);
        var bodies = w.rigidbody.registry;
        var joints = w.hingeJoint.registry;
        for (var i = 0; i < joints.Count; i++)
        {
            var j = joints[i];
            if (j.IsActiveAndEnabled)
            {
                j.Configure();
                j.BeginStep();
            }
        }
        for (var i = 0; i < bodies.Count; i++)
            bodies[i].BeginStep(dt);
        var iterations = Math.Max(1, w.physicsWorld.SolverIterations);
        for (var k = 0; k < iterations; k++)
        {
            for (var i = 0; i < joints.Count; i++)
            {
                var j = joints[i];
                if (j.IsActiveAndEnabled && j.Body is { IsDestroyed: false })
                    j.SolvePositions();
            }
        }
        for (var i = 0; i < bodies.Count; i++)
            bodies[i].EndStep(dt);
        for (var i = 0; i < joints.Count; i++)
        {
            var j = joints[i];
            if (j.IsActiveAndEnabled && j.Body is { IsDestroyed: false })
                j.SolveVelocities(dt);
        }
        for (var i = joints.Count - 1; i >= 0; i--)
        {
            var j = joints[i];
            if (j.IsActiveAndEnabled && j.Body is { IsDestroyed: false })
                j.CheckBreak(dt);
        }
        for (var i = 0; i < bodies.Count; i++)
        {
            bodies[i].UpdateSleep(dt);
            bodies[i].stepping = false;
        }
    }

    internal static void Reset() => accumulated = 0f;
}
