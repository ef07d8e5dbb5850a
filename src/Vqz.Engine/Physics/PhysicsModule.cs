using Vqz.Engine.Loop;

namespace Vqz.Engine.Physics;

/// <summary>The physics module's place in the engine: its reset and its fixed steps at the start of each frame.</summary>
internal static class PhysicsModule
{
    private static readonly FixedSteps steps = new();

    internal static void Reset()
    {
        Collider.registry.Clear();
        Collider2D.registry.Clear();
        Rigidbody.registry.Clear();
        HingeJoint.registry.Clear();
        PhysicsWorld.Reset();
        PhysicsSimulation.Reset();
        GameLoop.AddSystem(FramePhase.BeforeUpdate, steps);
    }

    private sealed class FixedSteps : IFrameSystem
    {
        public void Tick() => PhysicsSimulation.Tick();
    }
}
