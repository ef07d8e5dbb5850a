using Vqz.Engine.Loop;
using Vqz.Engine.Scene;

namespace Vqz.Game.Collection;

/// <summary>A tossed squad portrait: it flies off under its own gravity, spinning, and is gone below the kill height.</summary>
public sealed class TossAway : Component
{
    public float gravity;
    public float xSpeed;
    public float ySpeed;
    public float rotationRate;
    public float killZone;

    public void Init(float newGravity, float newXSpeed, float newYSpeed, float newRotationRate, float newKillZone)
    {
        gravity = newGravity;
        xSpeed = newXSpeed;
        ySpeed = newYSpeed;
        rotationRate = newRotationRate;
        killZone = newKillZone;
    }

    protected override void Update()
    {
        var dt = Time.DeltaTime;
        var t = Transform;
        var p = t.Position;
        p.X += xSpeed * dt;
        p.Y += ySpeed * dt;
        t.Position = p;
        // The spin is per frame, not per second.
        var e = t.LocalEulerAngles;
        t.LocalEulerAngles = e with { Z = e.Z + rotationRate };
        ySpeed += gravity * dt;
        if (p.Y < killZone)
            SceneObject.Destroy(SceneObject);
    }
}
