using System.Numerics;
using Vqz.Engine.Input;
using Vqz.Engine.Loop;
using Vqz.Engine.Physics;
using Vqz.Engine.Scene;
using Vqz.Engine.Testing;
using Vqz.Engine.Ui;
using Vqz.Game.Core;

namespace Vqz.Game.Tests.Core;

public sealed class BackKeyTests : WorldTest
{
    private readonly List<string> clicks = [];

    /// <summary>
    /// A marked button described as "name:priority", with "!" for the high-priority flag and, after a slash, what
    /// keeps it from being available: "inactive", "scaled" (x scale 0.005), "button" (button disabled), "box2d"
    /// (its 2D box collider disabled, its 3D one enabled), "nocollider".
    /// </summary>
    private void Listener(string entry)
    {
        var parts = entry.Split('/');
        var head = parts[0];
        var high = head.EndsWith('!');
        var (name, priority) = (head.TrimEnd('!').Split(':')[0], int.Parse(head.TrimEnd('!').Split(':')[1], System.Globalization.CultureInfo.InvariantCulture));
        var blocked = parts.Length > 1 ? parts[1] : "";
        var o = new SceneObject(name);
        if (blocked != "nocollider")
        {
            if (blocked == "box2d")
            {
                o.AddComponent<BoxCollider>();
                o.AddComponent<BoxCollider2D>().Enabled = false;
            }
            else
            {
                o.AddComponent<BoxCollider2D>().Size = new Vector2(10f, 10f);
            }
        }
        var button = o.AddComponent<UiButton>();
        button.Clicked += b => clicks.Add(b.Name);
        var listener = o.AddComponent<AndroidBackListener>();
        listener.priorityNumber = priority;
        listener.highPriotity = high;
        switch (blocked)
        {
            case "inactive":
                o.SetActive(false);
                break;
            case "scaled":
                o.Transform.LocalScale = new Vector3(0.005f, 1f, 1f);
                break;
            case "button":
                button.Enabled = false;
                break;
        }
    }

    [Theory]
    // Priority 5 is the highest and nobody with 5 is flagged: the first available button in the engine's order.
    [InlineData("a:2!,b:5", "a")]
    [InlineData("a:1,b:3,c:3!", "c")]
    [InlineData("a:3!,b:3!", "a")]
    // The highest number never goes below 0, so flags on negative numbers do not count.
    [InlineData("a:-1,b:-2!", "a")]
    [InlineData("a:-3,b:0!", "b")]
    // Unavailable buttons neither take the press nor lift the highest number.
    [InlineData("a:9!/inactive,b:1,c:1!", "c")]
    [InlineData("a:9!/scaled,b:1", "b")]
    [InlineData("a:9!/button,b:1", "b")]
    [InlineData("a:9!/box2d,b:1", "b")]
    [InlineData("a:9!/nocollider,b:1", "b")]
    [InlineData("a:1/inactive,b:2/button", "")]
    public void The_back_key_clicks_one_available_marked_button(string listeners, string clicked)
    {
        foreach (var entry in listeners.Split(','))
            Listener(entry);
        Step();

        Harness.PressBack();

        Assert.Equal(clicked.Length == 0 ? [] : [clicked], clicks);
        Assert.Equal(clicked.Length == 0, AndroidBackListener.lastInputNotUsed);
        Assert.False(AndroidBackListener.inputDirty);
    }

    [Fact]
    public void Presses_closer_than_a_hundredth_of_a_second_are_ignored_while_the_game_runs()
    {
        Listener("a:0");
        Step(60);

        InputState.InjectKey(Key.Back);
        Step(1, 0.005f);
        InputState.InjectKey(Key.Back);
        Step(1, 0.005f);
        Assert.Equal(["a"], clicks);

        InputState.InjectKey(Key.Back);
        Step(1, 0.02f);
        Assert.Equal(["a", "a"], clicks);
        Assert.Equal(Time.GameTime, AndroidBackListener.lastUsed);
    }

    [Fact]
    public void While_paused_game_time_stands_still_and_each_listener_may_take_the_press()
    {
        Listener("a:0");
        Listener("b:0");
        Step(60);
        PauseManager.instance!.Pause();
        Time.TimeScale = 0f;

        Harness.PressBack();
        Harness.PressBack();

        // One click per listener per press: the first listener takes the press, clicks "a", and the second takes it again.
        Assert.Equal(["a", "a", "a", "a"], clicks);
    }

    [Fact]
    public void A_listener_enabled_while_paused_starts_with_the_pause_state()
    {
        PauseManager.instance!.Pause();
        Listener("a:0");
        var listener = SceneObject.Find("a")!.GetComponent<AndroidBackListener>()!;
        Assert.True(listener.paused);
        PauseManager.instance!.Resume();
        Assert.False(listener.paused);
    }
}
