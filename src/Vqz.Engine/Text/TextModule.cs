using Vqz.Engine.Assets;
using Vqz.Engine.Loop;

namespace Vqz.Engine.Text;

/// <summary>The text module's place in the engine: its reset, its default font and the canvas layout step.</summary>
internal static class TextModule
{
    private static readonly CanvasLayout layoutStep = new();

    /// <summary>The state this type keeps in a world.</summary>
    internal sealed class WorldState
    {
        internal FontAsset DefaultFont = MakeDefaultFont();
    }

    private static WorldState S => EngineWorld.Current.textModule;

    /// <summary>The font texts use when none was given.</summary>
    internal static FontAsset DefaultFont { get => S.DefaultFont; private set => S.DefaultFont = value; }

    internal static void Reset()
    {
        Canvas.registry.Clear();
        RectTransform.registry.Clear();
        CanvasButton.registry.Clear();
        DefaultFont = MakeDefaultFont();
        Resources.AddLoader(new FontLoader());
        GameLoop.AddSystem(FramePhase.BeforeUpdate, layoutStep);
    }

    private static FontAsset MakeDefaultFont() => new("Default SDF", advance: 0.5f, lineHeight: 1.2f);

    /// <summary>At the start of each frame canvases follow the screen and rectangles keep their anchors.</summary>
    private sealed class CanvasLayout : IFrameSystem
    {
        public void Tick()
        {
            var w = EngineWorld.Current;
            var canvases = w.canvas.registry;
            for (var i = 0; i < canvases.Count; i++)
            {
                var c = canvases[i];
                if (c.IsActiveAndEnabled)
                    c.Apply();
            }
            var rects = w.rectTransform.registry;
            for (var i = 0; i < rects.Count; i++)
            {
                var r = rects[i];
                if (r.IsActiveAndEnabled)
                    r.Sync();
            }
        }
    }
}
