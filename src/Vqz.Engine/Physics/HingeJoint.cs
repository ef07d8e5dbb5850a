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
    internal static readonly Registry<HingeJoint> registry = new();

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

    /// <summary>One pass of the position constraints: the anchor on its target, the axis on the connected axis, limits.</summary>
    internal void SolvePositions()
    {
        var b1 = Body!;
        var b2 = connectedBody;
        if (!b1.Dynamic && (b2 is null || !b2.Dynamic))
            return;

        // The anchor point onto its target.
        var r1 = AnchorOffset(b1);
        var p1 = b1.x + r1;
        var p2 = TargetPoint();
        var r2 = b2 is null ? Vector3.Zero : p2 - b2.x;
        var delta = p2 - p1;
        var c = delta.Length();
        if (c > 1e-7f)
        {
            var n = delta / c;
            var w = GeneralisedInverseMass(b1, r1, n) + (b2 is null ? 0f : GeneralisedInverseMass(b2, r2, n));
            if (w > 0f)
            {
                var lambda = c / w;
                positionImpulse += lambda;
                ApplyPositional(b1, r1, n * lambda);
                if (b2 is not null)
                    ApplyPositional(b2, r2, -n * lambda);
            }
        }

        // The body's hinge axis onto the connected one.
        var a1 = Vector3.Transform(axis, b1.q);
        var a2 = Vector3.Transform(connectedAxis, b2?.q ?? Quaternion.Identity);
        var turn = Vector3.Cross(a1, a2);
        var angle = turn.Length();
        if (angle > 1e-7f)
        {
            var n = turn / angle;
            var w = AngularInverseMass(b1, n) + (b2 is null ? 0f : AngularInverseMass(b2, n));
            if (w > 0f)
            {
                var lambda = MathF.Asin(MathF.Min(1f, angle)) / w;
                angularImpulse += lambda;
                ApplyAngular(b1, n * lambda);
                if (b2 is not null)
                    ApplyAngular(b2, -n * lambda);
            }
        }

        if (!UseLimits)
            return;
        var current = CurrentAngle(b1.q, b2?.q ?? Quaternion.Identity);
        var min = Limits.Min * (MathF.PI / 180f);
        var max = Limits.Max * (MathF.PI / 180f);
        var correction = current < min ? min - current : current > max ? max - current : 0f;
        if (correction == 0f)
            return;
        var hinge = Vector3.Transform(axis, b1.q);
        var wl = AngularInverseMass(b1, hinge) + (b2 is null ? 0f : AngularInverseMass(b2, hinge));
        if (wl <= 0f)
            return;
        var l = correction / wl;
        ApplyAngular(b1, hinge * l);
        if (b2 is not null)
            ApplyAngular(b2, -hinge * l);
    }

    /// <summary>After velocities are known: the motor and the spring act on the hinge's turning speed.</summary>
    internal void SolveVelocities(float dt)
    {
        if (!UseMotor && !UseSpring)
            return;
        var b1 = Body!;
        var b2 = connectedBody;
        if (!b1.Dynamic && (b2 is null || !b2.Dynamic))
            return;
        var a = Vector3.Transform(axis, b1.Transform.Rotation);
        var w = AngularInverseMass(b1, a) + (b2 is null ? 0f : AngularInverseMass(b2, a));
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
        if (b1.Dynamic)
            b1.SetVelocitiesQuietly(b1.Velocity, b1.AngularVelocity + b1.InverseInertiaWorld(a * impulse));
        if (b2 is not null && b2.Dynamic)
            b2.SetVelocitiesQuietly(b2.Velocity, b2.AngularVelocity - b2.InverseInertiaWorld(a * impulse));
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

    private static float GeneralisedInverseMass(Rigidbody b, Vector3 r, Vector3 n)
    {
        if (!b.Dynamic)
            return 0f;
        var rn = Vector3.Cross(r, n);
        return b.InverseMass + Vector3.Dot(rn, b.InverseInertiaWorld(rn));
    }

    private static float AngularInverseMass(Rigidbody b, Vector3 n) => b.Dynamic ? Vector3.Dot(n, b.InverseInertiaWorld(n)) : 0f;

    private static void ApplyPositional(Rigidbody b, Vector3 r, Vector3 impulse)
    {
        if (!b.Dynamic)
            return;
        b.x += impulse * b.InverseMass;
        b.q = Rigidbody.Integrate(b.q, b.InverseInertiaWorld(Vector3.Cross(r, impulse)), 1f);
    }

    private static void ApplyAngular(Rigidbody b, Vector3 impulse)
    {
        if (!b.Dynamic)
            return;
        b.q = Rigidbody.Integrate(b.q, b.InverseInertiaWorld(impulse), 1f);
    }
}

/// <summary>The fixed-step simulation, run at the start of each frame for the scaled time that passed.</summary>
internal static class PhysicsSimulation
{
    private const int MaxStepsPerFrame = 8;

    private static float accumulated;

    internal static void Tick()
    {
        var dt = PhysicsWorld.FixedDeltaTime;
        accumulated += Loop.Time.DeltaTime;
        var steps = 0;
        while (accumulated + 1e-6f >= dt && steps < MaxStepsPerFrame)
        {
            Step(dt);
            accumulated -= dt;
            steps++;
        }
        // A long frame does not make the simulation fall ever further behind.
        if (accumulated > dt)
            accumulated = dt;
        if (accumulated < 0f)
            accumulated = 0f;
    }

    internal static void Step(float dt)
    {
        PhysicsWorld.NotifyStep();
        var bodies = Rigidbody.registry;
        var joints = HingeJoint.registry;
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
        var iterations = Math.Max(1, PhysicsWorld.SolverIterations);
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
