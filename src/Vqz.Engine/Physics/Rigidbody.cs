using System.Numerics;
using Vqz.Engine.Rendering;
using Vqz.Engine.Scene;

namespace Vqz.Engine.Physics;

/// <summary>How a force or torque is applied: over the step (scaled by mass or not) or at once.</summary>
public enum ForceMode
{
    /// <summary>Newtons over the next step.</summary>
    Force,

    /// <summary>An acceleration over the next step, whatever the mass.</summary>
    Acceleration,

    /// <summary>A change of momentum at once.</summary>
    Impulse,

    /// <summary>A change of velocity at once, whatever the mass.</summary>
    VelocityChange,
}

/// <summary>
/// A body that moves its object by physics: velocity and angular velocity (radians per second, world axes), gravity,
/// forces and impulses, drag, and the constraints of its joints. It is integrated in fixed steps at the start of
/// each frame. A kinematic body is moved only by code. A body that stays nearly still for a while falls asleep
/// until a force, a new velocity or a joint wakes it. There are no contacts: bodies pass through colliders.
/// </summary>
public sealed class Rigidbody : Component, IRegistered
{
    /// <summary>The state this type keeps in a world.</summary>
    internal sealed class WorldState
    {
        internal readonly Registry<Rigidbody> registry = new();
    }

    private static WorldState S => EngineWorld.Current.rigidbody;

    internal static Registry<Rigidbody> registry => S.registry;

    private const float SleepEnergy = 0.001f;
    private const float SleepDelay = 0.5f;

    [NotCopied]
    private readonly long serial = Serials.Next();

    private float mass = 1f;
    private Vector3 velocity;
    private Vector3 angularVelocity;
    private Vector3 force;
    private Vector3 torque;
    private Vector3? inertia;
    private bool sleeping;
    private float stillTime;

    // Solver state within one step.
    internal Vector3 x;
    internal Quaternion q;
    internal Vector3 previousX;
    internal Quaternion previousQ;
    internal bool stepping;
    private Vector3 inverseInertia;

    long IRegistered.Serial => serial;

    /// <summary>Mass in kilograms (kept above 0).</summary>
    public float Mass
    {
        get => mass;
        set => mass = MathF.Max(1e-6f, value);
    }

    public Vector3 Velocity
    {
        get => velocity;
        set
        {
            velocity = value;
            WakeUp();
        }
    }

    public Vector3 AngularVelocity
    {
        get => angularVelocity;
        set
        {
            angularVelocity = value;
            WakeUp();
        }
    }

    /// <summary>Linear drag: the velocity shrinks by 1 / (1 + drag × step) each step.</summary>
    public float Drag { get; set; }

    public float AngularDrag { get; set; } = 0.05f;

    public bool UseGravity { get; set; } = true;

    /// <summary>A kinematic body is not moved by physics (code and tweens move it); joints treat it as fixed.</summary>
    public bool IsKinematic { get; set; }

    /// <summary>The fastest it may spin, radians per second.</summary>
    public float MaxAngularVelocity { get; set; } = 50f;

    /// <summary>
    /// Moments of inertia about the object's own axes. Unless set, they are those of a solid box the size of the
    /// object's collider (a unit box without one).
    /// </summary>
    public Vector3 InertiaTensor
    {
        get => inertia ?? DefaultInertia();
        set => inertia = Vector3.Max(value, new Vector3(1e-6f));
    }

    public bool IsSleeping => sleeping;

    public Vector3 Position => Transform.Position;

    public Quaternion Rotation => Transform.Rotation;

    public void Sleep()
    {
        sleeping = true;
        velocity = Vector3.Zero;
        angularVelocity = Vector3.Zero;
        force = Vector3.Zero;
        torque = Vector3.Zero;
    }

    public void WakeUp()
    {
        sleeping = false;
        stillTime = 0f;
    }

    public void AddForce(Vector3 value, ForceMode mode = ForceMode.Force)
    {
        switch (mode)
        {
            case ForceMode.Force:
                force += value;
                break;
            case ForceMode.Acceleration:
                force += value * mass;
                break;
            case ForceMode.Impulse:
                velocity += value / mass;
                break;
            case ForceMode.VelocityChange:
                velocity += value;
                break;
        }
        WakeUp();
    }

    /// <summary>A torque about world axes.</summary>
    public void AddTorque(Vector3 value, ForceMode mode = ForceMode.Force)
    {
        switch (mode)
        {
            case ForceMode.Force:
                torque += value;
                break;
            case ForceMode.Acceleration:
                torque += ApplyInertia(value);
                break;
            case ForceMode.Impulse:
                angularVelocity += ApplyInverseInertia(value);
                break;
            case ForceMode.VelocityChange:
                angularVelocity += value;
                break;
        }
        WakeUp();
    }

    protected internal override void Awake() => registry.Add(this);

    protected internal override void OnDestroy() => registry.Remove(this);

    // Solver support.

    /// <summary>Whether the solver moves this body (joints treat the others as fixed).</summary>
    internal bool Dynamic => stepping;

    internal float InverseMass => stepping ? 1f / mass : 0f;

    /// <summary>The inverse inertia applied to a world vector, with the body's current solver rotation.</summary>
    internal Vector3 InverseInertiaWorld(Vector3 v)
    {
        if (!stepping)
            return Vector3.Zero;
        var local = Vector3.Transform(v, Quaternion.Conjugate(q));
        return Vector3.Transform(local * inverseInertia, q);
    }

    private Vector3 ApplyInverseInertia(Vector3 v)
    {
        var r = Transform.Rotation;
        var local = Vector3.Transform(v, Quaternion.Conjugate(r));
        var i = InertiaTensor;
        return Vector3.Transform(new Vector3(local.X / i.X, local.Y / i.Y, local.Z / i.Z), r);
    }

    private Vector3 ApplyInertia(Vector3 v)
    {
        var r = Transform.Rotation;
        var local = Vector3.Transform(v, Quaternion.Conjugate(r));
        return Vector3.Transform(local * InertiaTensor, r);
    }

    private Vector3 DefaultInertia()
    {
        var size = Vector3.One;
        var box = GetComponent<BoxCollider>();
        if (box is not null)
        {
            size = Vector3.Abs(box.Size * Transform.LossyScale);
        }
        else if (GetComponent<Collider>() is { } c)
        {
            size = c.Bounds.Size;
        }
        size = Vector3.Max(size, new Vector3(1e-3f));
        var k = mass / 12f;
        return new Vector3(k * ((size.Y * size.Y) + (size.Z * size.Z)), k * ((size.X * size.X) + (size.Z * size.Z)), k * ((size.X * size.X) + (size.Y * size.Y)));
    }

    /// <summary>Loads the pose and moves the body freely by its velocities (forces, gravity and drag first).</summary>
    internal void BeginStep(float dt)
    {
        stepping = IsActiveAndEnabled && !IsKinematic && !sleeping;
        x = Transform.Position;
        q = Transform.Rotation;
        if (!stepping)
            return;
        inverseInertia = Vector3.One / InertiaTensor;
        previousX = x;
        previousQ = q;
        var accel = force / mass;
        if (UseGravity)
            accel += PhysicsWorld.Gravity;
        velocity += accel * dt;
        angularVelocity += InverseInertiaWorld(torque) * dt;
        force = Vector3.Zero;
        torque = Vector3.Zero;
        velocity *= 1f / (1f + (Drag * dt));
        angularVelocity *= 1f / (1f + (AngularDrag * dt));
        var spin = angularVelocity.Length();
        if (spin > MaxAngularVelocity)
            angularVelocity *= MaxAngularVelocity / spin;
        x += velocity * dt;
        q = Integrate(q, angularVelocity, dt);
    }

    /// <summary>Takes the velocities from how far the solver moved the body, and writes the pose back.</summary>
    internal void EndStep(float dt)
    {
        if (!stepping)
            return;
        velocity = (x - previousX) / dt;
        var dq = q * Quaternion.Conjugate(previousQ);
        if (dq.W < 0f)
            dq = -dq;
        angularVelocity = new Vector3(dq.X, dq.Y, dq.Z) * (2f / dt);
        Transform.SetPositionAndRotation(x, q);
    }

    /// <summary>After the joints' velocity work: falls asleep after staying nearly still.</summary>
    internal void UpdateSleep(float dt)
    {
        if (!stepping)
            return;
        if (velocity.LengthSquared() + angularVelocity.LengthSquared() < SleepEnergy)
        {
            stillTime += dt;
            if (stillTime >= SleepDelay)
                Sleep();
        }
        else
        {
            stillTime = 0f;
        }
    }

    internal void SetVelocitiesQuietly(Vector3 linear, Vector3 angular)
    {
        velocity = linear;
        angularVelocity = angular;
    }

    internal static Quaternion Integrate(Quaternion q, Vector3 omega, float dt)
    {
        var spin = new Quaternion(omega.X, omega.Y, omega.Z, 0f) * q;
        var h = 0.5f * dt;
        return Quaternion.Normalize(new Quaternion(q.X + (spin.X * h), q.Y + (spin.Y * h), q.Z + (spin.Z * h), q.W + (spin.W * h)));
    }
}
