using System.Numerics;
using Vqz.Engine.Scene;

namespace Vqz.Engine.Input;

/// <summary>
/// The recognisers' on-screen touch display, a development aid: while switched on it shows a marker at every
/// touch. Nothing is drawn headless; <see cref="Markers"/> holds where the markers are this frame.
/// </summary>
public sealed class TouchOverlay : Component
{
    [NotCopied]
    private readonly List<Vector2> markers = [];

    public IReadOnlyList<Vector2> Markers => markers;

    protected internal override void Update()
    {
        markers.Clear();
        var touches = InputState.Touches;
        for (var i = 0; i < touches.Count; i++)
        {
            if (touches[i].Phase is not TouchPhase.Ended and not TouchPhase.Canceled)
                markers.Add(touches[i].Position);
        }
    }

    protected internal override void OnDisable() => markers.Clear();
}
