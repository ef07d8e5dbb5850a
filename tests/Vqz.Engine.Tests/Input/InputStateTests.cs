using System.Numerics;
using Vqz.Engine.Input;

namespace Vqz.Engine.Tests.Input;

public class InputStateTests : WorldTest
{
    [Fact]
    public void A_touch_goes_through_its_phases_and_leaves_the_frame_after_it_ended()
    {
        InputState.InjectTouchDown(3, new Vector2(10, 20));
        Step();
        Assert.Equal(1, InputState.TouchCount);
        Assert.Equal(TouchPhase.Began, InputState.GetTouch(0).Phase);
        Assert.True(InputState.PrimaryPointerDown);

        Step();
        Assert.Equal(TouchPhase.Stationary, InputState.GetTouch(0).Phase);
        Assert.False(InputState.PrimaryPointerDown);

        InputState.InjectTouchMove(3, new Vector2(15, 20));
        Step();
        Assert.Equal(TouchPhase.Moved, InputState.GetTouch(0).Phase);
        Assert.Equal(new Vector2(5, 0), InputState.GetTouch(0).DeltaPosition);

        InputState.InjectTouchUp(3, new Vector2(15, 20));
        Step();
        Assert.Equal(TouchPhase.Ended, InputState.GetTouch(0).Phase);
        Assert.True(InputState.PrimaryPointerUp);
        Step();
        Assert.Equal(0, InputState.TouchCount);
    }

    [Fact]
    public void A_key_is_down_for_one_frame()
    {
        InputState.InjectKey(Key.Back);
        Assert.False(InputState.GetKeyDown(Key.Back));
        Step();
        Assert.True(InputState.GetKeyDown(Key.Back));
        Step();
        Assert.False(InputState.GetKeyDown(Key.Back));
    }

    [Fact]
    public void Without_multi_touch_a_second_finger_is_ignored()
    {
        InputState.MultiTouchEnabled = false;
        InputState.InjectTouchDown(0, Vector2.Zero);
        InputState.InjectTouchDown(1, Vector2.One);
        Step();
        Assert.Equal(1, InputState.TouchCount);
    }
}
