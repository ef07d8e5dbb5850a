/*
 * Runs buttons, gestures and direct input reads against a filter whose answer the tests can
 * change. The constructor installs the Gate object as the static TouchGate.Filter, and its Admits
 * decides for each receiver. Setting open to false alone is enough to refuse new touches; ending
 * what is already held also needs TouchGate.Closed, which Shut calls. Button tests reach their
 * targets through a camera, with At turning a world x into a screen point, and note the button
 * events in order.
 */
using System.Numerics;
using Vqz.Engine.Input;
using Vqz.Engine.Physics;
using Vqz.Engine.Rendering;
using Vqz.Engine.Scene;
using Vqz.Engine.Testing;
using Vqz.Engine.Ui;

namespace Vqz.Engine.Tests.Input;

/// <summary>The touch gate: buttons and gestures it refuses hear nothing, and what they held when it closed ends.</summary>
public class TouchGateTests : WorldTest
{
    /// <summary>Admits everything while open; while shut, only what it is told to keep.</summary>
    private sealed class Gate : ITouchFilter
    {
        public bool open = true;
        public SceneObject? kept;

        /// <summary>
        /// While kept is null, a shut gate admits no receiver.
        /// </summary>
        public bool Admits(SceneObject receiver) => open || receiver == kept;
    }

    private readonly Gate gate = new();

    /// <summary>
    /// The filter is static, while xUnit makes a new instance of the class for each test, so each
    /// test starts with its own open gate.
    /// </summary>
    public TouchGateTests() => TouchGate.Filter = gate;

    private void Shut()
    {
        // The flag has to fall first: Closed ends only what the filter refuses, and with the gate
        // still open nothing would be refused.
        gate.open = false;
        TouchGate.Closed();
    }

    /// <summary>A camera showing one world unit a pixel, and a button of the given width centred at x.</summary>
    private static UiButton Button(string name, float x, List<string> events)
    {
        // The first button of a test brings the camera; later ones share it.
        if (Camera.AllCameras.Count == 0)
        {
            var o = new SceneObject("GUICamera");
            o.Transform.Position = new Vector3(0f, 0f, -100f);
            o.AddComponent<Camera>().Depth = 10f;
            o.AddComponent<InterfaceCamera>();
        }
        var b = new SceneObject(name);
        b.Transform.Position = new Vector3(x, 0f, 0f);
        b.AddComponent<BoxCollider2D>().Size = new Vector2(100f, 100f);
        var button = b.AddComponent<UiButton>();
        button.Pressed += _ => events.Add(name + " press");
        button.Released += _ => events.Add(name + " release");
        button.Clicked += _ => events.Add(name + " click");
        button.Cancelled += _ => events.Add(name + " cancelled");
        return button;
    }

    /// <summary>
    /// World x 0 lies at pixel 960, so a button at 300 is centred on pixel 1260, and its 100 unit
    /// box reaches from 1210 to 1310.
    /// </summary>
    private static Vector2 At(float x) => new(960f + x, 540f);

    [Fact]
    public void A_button_the_gate_refuses_takes_no_touch_and_takes_the_next_once_admitted()
    {
        var events = new List<string>();
        Button("Behind", 0f, events);
        Step();
        // Nothing is held at this point, so the flag alone will do and Closed is not needed.
        gate.open = false;
        Harness.Tap(At(0f));
        Assert.Empty(events);

        gate.open = true;
        Harness.Tap(At(0f));
        Assert.Equal(["Behind press", "Behind release", "Behind click"], events);
    }

    [Fact]
    public void A_button_the_gate_refuses_hides_none_behind_it_and_the_nearest_admitted_one_takes_the_tap()
    {
        var events = new List<string>();
        var behind = Button("Behind", 0f, events);
        var front = Button("Front", 0f, events);
        // The camera stands at z -100, so -10 is nearer to it than the 0 of the other button.
        front.Transform.Position = new Vector3(0f, 0f, -10f);
        Step();
        Assert.Same(front, InterfaceInput.HitTest(At(0f)));

        gate.kept = behind.SceneObject;
        gate.open = false;
        Assert.Same(behind, InterfaceInput.HitTest(At(0f)));
        // HitTest looks past the refused button to the admitted one, but TopObject does not ask
        // the gate and still gives the front object.
        Assert.Same(front.SceneObject, InterfaceInput.TopObject(At(0f)));
        Harness.Tap(At(0f));
        Assert.Equal(["Behind press", "Behind release", "Behind click"], events);
    }

    [Fact]
    public void A_press_held_when_the_gate_closes_ends_cancelled_without_a_click_and_its_lift_releases_nothing_while_a_kept_one_goes_on()
    {
        var events = new List<string>();
        var behind = Button("Behind", -300f, events);
        var kept = Button("Kept", 300f, events);
        Step();
        InputState.InjectTouchDown(0, At(-300f));
        InputState.InjectTouchDown(1, At(300f));
        Step();

        gate.kept = kept.SceneObject;
        Shut();
        // No Step lies between closing and these checks: the refused press ends at once, inside
        // Closed.
        Assert.False(behind.IsPressed);
        Assert.True(kept.IsPressed);
        // Open again before the lift: the press that was taken stays taken.
        gate.open = true;
        InputState.InjectTouchUp(0, At(-300f));
        InputState.InjectTouchUp(1, At(300f));
        Step();
        // A cancelled press raises cancelled and release but no click, and its later lift adds
        // nothing. The kept press runs its normal course of release and click.
        Assert.Equal(["Behind press", "Kept press", "Behind cancelled", "Behind release", "Kept release", "Kept click"], events);
    }

    [Fact]
    public void A_gesture_the_gate_refuses_ends_what_it_has_under_way_and_hears_nothing_until_every_finger_is_up()
    {
        var pan = new SceneObject("Pan").AddComponent<PanGesture>();
        var events = new List<string>();
        pan.Started += _ => events.Add("start");
        pan.Ended += g => events.Add("end " + g.State);
        InputState.InjectTouchDown(0, new Vector2(100, 100));
        Step();
        InputState.InjectTouchMove(0, new Vector2(200, 100));
        Step();
        Shut();
        // The pan too is cancelled by closing itself, before another frame runs.
        Assert.Equal(["start", "end Cancelled"], events);

        // Admitted again with the finger still down: the drag it goes on with is not followed.
        gate.open = true;
        InputState.InjectTouchMove(0, new Vector2(300, 100));
        Step();
        InputState.InjectTouchMove(0, new Vector2(400, 100));
        Step();
        InputState.InjectTouchUp(0, new Vector2(400, 100));
        Step();
        // The frame before carried the lift; this one lets the ended touch leave, so no finger is
        // left.
        Step();
        Assert.Equal(2, events.Count);

        // A new touch, begun after all fingers were up, is followed again from start to end.
        Harness.Swipe(new Vector2(100, 100), new Vector2(300, 100), 0.1f);
        Assert.Equal(["start", "end Cancelled", "start", "end Ended"], events);
    }

    [Fact]
    public void A_receiver_the_gate_refuses_reads_no_touch_pointer_or_key_and_reads_them_once_admitted()
    {
        var behind = new SceneObject("Behind");
        var kept = new SceneObject("Kept");
        gate.kept = kept;
        gate.open = false;
        InputState.InjectTouchDown(0, At(0f));
        InputState.InjectKey(Key.Back);
        InputState.InjectKeyHeld(Key.LeftControl, true);
        Step();

        var refused = InputState.For(behind);
        Assert.False(refused.Admitted);
        Assert.Equal(0, refused.TouchCount);
        Assert.Empty(refused.Touches);
        Assert.False(refused.PrimaryPointerDown || refused.PrimaryPointerHeld || refused.GetKeyDown(Key.Back) || refused.GetKey(Key.LeftControl));
        // A refused reader has no touches, so even index 0 is out of range.
        Assert.Throws<ArgumentOutOfRangeException>(() => refused.GetTouch(0));
        var own = InputState.For(kept);
        Assert.True(own.PrimaryPointerDown && own.PrimaryPointerHeld && own.GetKeyDown(Key.Back) && own.GetKey(Key.LeftControl));
        Assert.Equal(TouchPhase.Began, Assert.Single(own.Touches).Phase);

        gate.open = true;
        InputState.InjectTouchUp(0, At(0f));
        Step();
        // For accepts a component as well as a scene object. The receiver was refused the press
        // but, admitted now, it reads the lift and the pointer position like others.
        var admitted = InputState.For(behind.AddComponent<Camera>());
        Assert.True(admitted.PrimaryPointerUp);
        Assert.Equal(At(0f), admitted.PointerPosition);
    }

    [Fact]
    public void Controls_read_the_frame_only_through_the_gate()
    {
        // Besides injection, what a control can ask of the input is the frame as the gate lets it through.
        var readers = typeof(InputState).GetMembers(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Static)
            .Where(m => m is System.Reflection.PropertyInfo || m is System.Reflection.MethodInfo { IsSpecialName: false, ReturnType.Name: not "Void" })
            .Select(m => m.Name)
            .Distinct()
            .Order();
        // IsSpecialName leaves out property accessors, and the return type leaves out the void
        // injection methods; Distinct merges overloads. A new public static property or
        // value-returning method on InputState fails this test, so a new way to read input belongs
        // behind For.
        Assert.Equal(["For", "MultiTouchEnabled"], readers);
    }
}
