/*
 * Checks what a receiver reads of touches, keys and the pointer from one frame to the next. Input
 * is injected first and becomes readable with the next Step, so the assertions follow a Step. They
 * read through InputState.For with a probe object as the receiver.
 */
using System.Numerics;
using Vqz.Engine.Input;
using Vqz.Engine.Scene;

namespace Vqz.Engine.Tests.Input;

public class InputStateTests : WorldTest
{
    /// <summary>
    /// Made on the first read and then kept, so a test reads as one and the same receiver
    /// throughout.
    /// </summary>
    private SceneObject? probe;

    // Without a filter on the world the gate admits every receiver.
    private ReceivedInput Input => InputState.For(probe ??= new SceneObject("Probe"));

    [Fact]
    public void A_touch_goes_through_its_phases_and_leaves_the_frame_after_it_ended()
    {
        InputState.InjectTouchDown(3, new Vector2(10, 20));
        Step();
        Assert.Equal(1, Input.TouchCount);
        // GetTouch takes a place in the list of current touches, not a finger id: finger 3 is
        // touch 0 here.
        Assert.Equal(TouchPhase.Began, Input.GetTouch(0).Phase);
        Assert.True(Input.PrimaryPointerDown);

        Step();
        Assert.Equal(TouchPhase.Stationary, Input.GetTouch(0).Phase);
        Assert.False(Input.PrimaryPointerDown);

        InputState.InjectTouchMove(3, new Vector2(15, 20));
        Step();
        Assert.Equal(TouchPhase.Moved, Input.GetTouch(0).Phase);
        Assert.Equal(new Vector2(5, 0), Input.GetTouch(0).DeltaPosition);

        InputState.InjectTouchUp(3, new Vector2(15, 20));
        Step();
        Assert.Equal(TouchPhase.Ended, Input.GetTouch(0).Phase);
        Assert.True(Input.PrimaryPointerUp);
        // The ended touch was still listed in the frame of its lift; it takes one more frame to
        // leave the list.
        Step();
        Assert.Equal(0, Input.TouchCount);
    }

    [Fact]
    public void A_key_is_down_for_one_frame()
    {
        InputState.InjectKey(Key.Back);
        // The key has been injected but no frame has run, so it does not read as down yet.
        Assert.False(Input.GetKeyDown(Key.Back));
        Step();
        Assert.True(Input.GetKeyDown(Key.Back));
        Step();
        Assert.False(Input.GetKeyDown(Key.Back));
    }

    [Fact]
    public void A_finger_going_down_beside_a_resting_one_is_the_pointer_from_its_down_to_its_up()
    {
        InputState.InjectTouchDown(5, new Vector2(10, 10));
        Step();
        InputState.InjectTouchDown(6, new Vector2(100, 100));
        Step();
        Assert.True(Input.PrimaryPointerDown);
        Assert.Equal(new Vector2(100, 100), Input.PointerPosition);
        Assert.Equal(6, Input.PointerTouch?.FingerId);

        // The resting finger moving does not move the pointer.
        InputState.InjectTouchMove(5, new Vector2(20, 10));
        Step();
        Assert.Equal(new Vector2(100, 100), Input.PointerPosition);
        Assert.True(Input.PrimaryPointerHeld);

        InputState.InjectTouchUp(6, new Vector2(100, 100));
        Step();
        Assert.True(Input.PrimaryPointerUp);

        // With the pointer's finger gone the resting one is no pointer: it never went down as one.
        Step();
        Assert.False(Input.PrimaryPointerHeld);
        Assert.Null(Input.PointerTouch);
        InputState.InjectTouchUp(5, new Vector2(20, 10));
        Step();
        Assert.False(Input.PrimaryPointerUp);
        // The pointer keeps the position where its own finger lifted; the resting finger, up at
        // (20, 10), does not replace it.
        Assert.Equal(new Vector2(100, 100), Input.PointerPosition);
    }

    [Fact]
    public void Without_multi_touch_a_second_finger_is_ignored()
    {
        InputState.MultiTouchEnabled = false;
        InputState.InjectTouchDown(0, Vector2.Zero);
        // Both fingers go down before the same Step, so the second must be dropped even though no
        // frame has seen the first.
        InputState.InjectTouchDown(1, Vector2.One);
        Step();
        Assert.Equal(1, Input.TouchCount);
    }
}
