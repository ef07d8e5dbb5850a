using System.Numerics;
using Vqz.Engine.Input;
using Vqz.Engine.Loop;
using Vqz.Engine.Physics;
using Vqz.Engine.Rendering;
using Vqz.Engine.Text;

namespace Vqz.Engine.Ui;

/// <summary>
/// Delivers the frame's touches to interface buttons, at the start of each frame. Canvas buttons on overlay canvases
/// are tried first (higher sorting orders, then later ones, on top); then every enabled camera from the front
/// (highest depth) back, whose viewport holds the point: the nearest collider it draws (2D or 3D) that the touch gate
/// admits takes the touch, and presses the button on that collider's object, if any. What the gate refuses neither
/// takes a touch nor hides what lies behind it, and a press held on a button it stops admitting ends as cancelled.
/// </summary>
public static class InterfaceInput
{
    /// <summary>The state this type keeps in a world.</summary>
    internal sealed class WorldState
    {
        internal readonly List<(int finger, UiButton button)> held = [];
        internal readonly List<(int finger, CanvasButton button)> heldCanvas = [];
    }

    private static WorldState S => EngineWorld.Current.interfaceInput;

    private static List<(int finger, UiButton button)> held => S.held;
    private static List<(int finger, CanvasButton button)> heldCanvas => S.heldCanvas;

    /// <summary>The button on the nearest collider the camera draws at the screen point that the touch gate admits, or null.</summary>
    public static UiButton? HitTest(Camera camera, Vector2 screenPoint) =>
        NearestCollider(camera, screenPoint, admittedOnly: true, out var obj) ? obj!.GetComponent<UiButton>() : null;

    /// <summary>The button a touch at the screen point would press, through every camera, or null.</summary>
    public static UiButton? HitTest(Vector2 screenPoint) => HitTestObject(screenPoint)?.GetComponent<UiButton>();

    /// <summary>
    /// The object a touch at the screen point reaches, through every camera, or null: the nearest collider whose object
    /// the touch gate admits. One it refuses hides nothing behind it.
    /// </summary>
    public static Scene.SceneObject? HitTestObject(Vector2 screenPoint) => NearestObject(screenPoint, admittedOnly: true);

    /// <summary>The canvas button on top at the screen point that the touch gate admits, or null.</summary>
    public static CanvasButton? HitTestCanvas(Vector2 screenPoint) => TopCanvas(screenPoint, admittedOnly: true);

    /// <summary>
    /// What lies on top at the screen point whether the touch gate admits it or not (a canvas button, else the nearest
    /// collider), or null: where a touch the gate refuses lands.
    /// </summary>
    public static Scene.SceneObject? TopObject(Vector2 screenPoint) =>
        TopCanvas(screenPoint, admittedOnly: false)?.SceneObject ?? NearestObject(screenPoint, admittedOnly: false);

    private static Scene.SceneObject? NearestObject(Vector2 screenPoint, bool admittedOnly)
    {
        var cameras = Camera.AllCameras;
        for (var i = cameras.Count - 1; i >= 0; i--)
        {
            var cam = cameras[i];
            if (cam.ContainsScreenPoint(screenPoint) && NearestCollider(cam, screenPoint, admittedOnly, out var obj))
                return obj;
        }
        return null;
    }

    private static CanvasButton? TopCanvas(Vector2 screenPoint, bool admittedOnly)
    {
        CanvasButton? best = null;
        var bestOrder = int.MinValue;
        var buttons = CanvasButton.registry;
        for (var i = 0; i < buttons.Count; i++)
        {
            var b = buttons[i];
            if (!b.IsUsable || !b.TryGetScreenRect(out var r) || !r.Contains(screenPoint))
                continue;
            if (admittedOnly && !TouchGate.Admits(b.SceneObject))
                continue;
            var order = b.RectTransform.RootCanvas()?.SortingOrder ?? 0;
            if (best is null || order >= bestOrder)
            {
                best = b;
                bestOrder = order;
            }
        }
        return best;
    }

    private static bool NearestCollider(Camera camera, Vector2 screenPoint, bool admittedOnly, out Scene.SceneObject? hit)
    {
        hit = null;
        var ray = camera.ScreenPointToRay(screenPoint);
        var reach = camera.FarClipPlane - camera.NearClipPlane;
        var best = float.PositiveInfinity;
        var colliders2D = Collider2D.registry;
        for (var i = 0; i < colliders2D.Count; i++)
        {
            var c = colliders2D[i];
            if (!c.IsActiveAndEnabled || !camera.IncludesLayer(c.SceneObject.Layer))
                continue;
            if (c.Intersect(ray, out var d) && d <= reach && d < best && (!admittedOnly || TouchGate.Admits(c.SceneObject)))
            {
                best = d;
                hit = c.SceneObject;
            }
        }
        var colliders = Collider.registry;
        for (var i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (!c.IsActiveAndEnabled || !camera.IncludesLayer(c.SceneObject.Layer))
                continue;
            if (c.Intersect(ray, out var d, out _) && d <= reach && d < best && (!admittedOnly || TouchGate.Admits(c.SceneObject)))
            {
                best = d;
                hit = c.SceneObject;
            }
        }
        return hit is not null;
    }

    /// <summary>The input step of the frame.</summary>
    internal static void Tick(EngineWorld w)
    {
        var s = w.interfaceInput;
        CancelRefused(w);
        var touches = w.inputState.touches;
        for (var t = 0; t < touches.Count; t++)
        {
            var touch = touches[t];
            switch (touch.Phase)
            {
                case TouchPhase.Began:
                    Begin(touch);
                    break;
                case TouchPhase.Moved:
                case TouchPhase.Stationary:
                    Move(touch);
                    break;
                default:
                    End(touch, touch.Phase == TouchPhase.Ended);
                    break;
            }
        }
        // Presses whose finger is gone (or whose button dropped them) end without events.
        for (var i = s.held.Count - 1; i >= 0; i--)
        {
            var (finger, button) = s.held[i];
            if (!button.IsPressed || button.FingerId != finger || !FingerDown(finger))
            {
                if (button.IsPressed && button.FingerId == finger)
                    button.CancelPress();
                s.held.RemoveAt(i);
            }
        }
        for (var i = s.heldCanvas.Count - 1; i >= 0; i--)
        {
            var (finger, button) = s.heldCanvas[i];
            if (!button.IsPressed || !FingerDown(finger))
            {
                button.IsPressed = false;
                s.heldCanvas.RemoveAt(i);
            }
        }
    }

    /// <summary>Ends the held presses on buttons the touch gate no longer admits.</summary>
    internal static void CancelRefused(EngineWorld w)
    {
        var s = w.interfaceInput;
        for (var i = s.held.Count - 1; i >= 0; i--)
        {
            // A cancelled button's handlers may have ended other presses already.
            if (i >= s.held.Count)
                continue;
            var (finger, button) = s.held[i];
            if (TouchGate.Admits(button.SceneObject))
                continue;
            s.held.RemoveAt(i);
            if (button.IsPressed && button.FingerId == finger)
                button.CancelHeldPress();
        }
        for (var i = s.heldCanvas.Count - 1; i >= 0; i--)
        {
            var (_, button) = s.heldCanvas[i];
            if (TouchGate.Admits(button.SceneObject))
                continue;
            s.heldCanvas.RemoveAt(i);
            button.IsPressed = false;
        }
    }

    /// <summary>Whether the finger holds a press on a button, as the last input step left it.</summary>
    internal static bool HoldsPress(int finger)
    {
        foreach (var (f, button) in held)
        {
            if (f == finger && button.IsPressed && button.FingerId == finger)
                return true;
        }
        foreach (var (f, button) in heldCanvas)
        {
            if (f == finger && button.IsPressed)
                return true;
        }
        return false;
    }

    /// <summary>What a touch at the point reaches: 2 a button that takes it, 1 anything else the gate admits, 0 nothing.</summary>
    internal static int Reach(Vector2 screenPoint)
    {
        if (HitTestCanvas(screenPoint) is not null)
            return 2;
        if (HitTestObject(screenPoint) is not { } hit)
            return 0;
        return hit.GetComponent<UiButton>() is { IsUsable: true } ? 2 : 1;
    }

    private static bool FingerDown(int finger)
    {
        var touches = InputState.Touches;
        for (var i = 0; i < touches.Count; i++)
        {
            if (touches[i].FingerId == finger && touches[i].Phase is not (TouchPhase.Ended or TouchPhase.Canceled))
                return true;
        }
        return false;
    }

    private static void Begin(Touch touch)
    {
        var canvas = HitTestCanvas(touch.Position);
        if (canvas is not null)
        {
            canvas.IsPressed = true;
            heldCanvas.Add((touch.FingerId, canvas));
            return;
        }
        var button = HitTest(touch.Position);
        if (button is null || !button.IsUsable || button.IsPressed)
            return;
        held.Add((touch.FingerId, button));
        button.BeginPress(touch.FingerId, touch.Position);
    }

    private static void Move(Touch touch)
    {
        var i = IndexOf(touch.FingerId);
        if (i < 0)
            return;
        var button = held[i].button;
        if (!button.IsPressed || button.FingerId != touch.FingerId)
            return;
        if (touch.Phase == TouchPhase.Stationary && touch.Position == button.FingerPosition)
            return;
        button.Track(touch.Position, HitTest(touch.Position) == button);
    }

    private static void End(Touch touch, bool ended)
    {
        for (var k = heldCanvas.Count - 1; k >= 0; k--)
        {
            var (finger, canvasButton) = heldCanvas[k];
            if (finger != touch.FingerId)
                continue;
            heldCanvas.RemoveAt(k);
            var click = ended && canvasButton.IsPressed && canvasButton.IsUsable && HitTestCanvas(touch.Position) == canvasButton;
            canvasButton.IsPressed = false;
            if (click)
                canvasButton.Click();
        }
        var i = IndexOf(touch.FingerId);
        if (i < 0)
            return;
        var button = held[i].button;
        held.RemoveAt(i);
        if (!button.IsPressed || button.FingerId != touch.FingerId)
            return;
        var over = ended && HitTest(touch.Position) == button;
        button.Track(touch.Position, over);
        button.EndPress(click: over);
    }

    private static int IndexOf(int finger)
    {
        for (var i = 0; i < held.Count; i++)
        {
            if (held[i].finger == finger)
                return i;
        }
        return -1;
    }

    internal static void Reset()
    {
        held.Clear();
        heldCanvas.Clear();
    }
}

/// <summary>The interface toolkit's place in the engine: its reset and its frame step.</summary>
internal static class UiModule
{
    private static readonly FrameStart step = new();

    internal static void Reset()
    {
        InterfaceCamera.registry.Clear();
        CameraAnchor.registry.Clear();
        InterfaceInput.Reset();
        SpriteToolkit.Reset();
        Assets.Resources.AddLoader(new SpriteCollectionLoader());
        GameLoop.AddSystem(FramePhase.BeforeUpdate, step);
    }

    /// <summary>At the start of the frame: interface cameras follow the screen, anchors keep their places, touches reach buttons.</summary>
    private sealed class FrameStart : IFrameSystem
    {
        public void Tick()
        {
            var w = EngineWorld.Current;
            var cameras = w.interfaceCamera.registry;
            for (var i = 0; i < cameras.Count; i++)
            {
                var c = cameras[i];
                if (c.IsActiveAndEnabled)
                    c.Apply();
            }
            var anchors = w.cameraAnchor.registry;
            for (var i = 0; i < anchors.Count; i++)
            {
                var a = anchors[i];
                if (a.IsActiveAndEnabled)
                    a.Reanchor();
            }
            InterfaceInput.Tick(w);
        }
    }
}
