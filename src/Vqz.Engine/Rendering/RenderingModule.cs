using Vqz.Engine.Assets;
using Vqz.Engine.Loop;

namespace Vqz.Engine.Rendering;

/// <summary>The rendering module's place in the engine: its reset and its frame step.</summary>
internal static class RenderingModule
{
    private static readonly DrawStep drawStep = new();

    /// <summary>Clears every camera, particle system and trail, and plugs the loaders and the draw step back in.</summary>
    internal static void Reset()
    {
        Camera.ResetModule();
        ParticleSystem.registry.Clear();
        TrailRenderer.active.Clear();
        TextureSupport.Reset();
        Resources.AddLoader(new TextureLoader());
        Resources.AddLoader(new MaterialLoader());
        GameLoop.AddSystem(FramePhase.AfterLateUpdate, drawStep);
    }

    /// <summary>After the late updates: particles and trails advance, then every camera draws.</summary>
    private sealed class DrawStep : IFrameSystem
    {
        public void Tick()
        {
            var w = EngineWorld.Current;
            ParticleSystem.AdvanceAll(w);
            var now = w.time.GameTime;
            var trails = w.trailRenderer.active;
            for (var i = 0; i < trails.Count; i++)
                trails[i].Advance(now);
            Camera.RenderAll();
        }
    }
}
