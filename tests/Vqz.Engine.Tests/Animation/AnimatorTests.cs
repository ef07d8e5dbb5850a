/*
 * Checks the Animator by playing small controllers written as JSON and comparing its current
 * state, its normalised time and the events heard. Many tests call Make, which builds an object
 * with an Animator and a Listener, then advance the world with Step, giving a number of frames and
 * the seconds for each. Handlers note what they hear in lists, often with the frame number, so one
 * comparison covers which events fired, when and in what order. Normalised time is the time played
 * divided by the state's length, so expected values follow from the lengths in the JSON.
 */
using Vqz.Engine.Animation;
using Vqz.Engine.Assets;
using Vqz.Engine.Diagnostics;
using Vqz.Engine.Loop;
using Vqz.Engine.Scene;

namespace Vqz.Engine.Tests.Animation;

/// <summary>
/// xUnit runs the classes of one collection one after another, not side by side; one test below
/// counts allocated bytes.
/// </summary>
[Collection(AllocationCounts.Name)]
public class AnimatorTests : WorldTest
{
    // Steps of 1/8 s keep every time exact.
    private const float Dt = 0.125f;

    /// <summary>
    /// The tests' expected numbers rest on these times. Idle loops every 0.5 s, attack lasts 1 s
    /// and moves on to idle, and death lasts 1 s with nowhere to go. The events "tock" and "dizzy"
    /// name no function, so only the receiver hears them. The Dizzy layer gives no default state
    /// and starts on its only one.
    /// </summary>
    private const string Fixture = """
        {
          "parameters": [ { "name": "idleSpeed", "default": 1 } ],
          "layers": [
            {
              "name": "Base Layer",
              "defaultState": "idle",
              "states": [
                { "name": "idle", "length": 0.5, "loop": true, "speedParameter": "idleSpeed",
                  "events": [ { "time": 0.125, "function": "OnHit", "string": "tick" },
                              { "time": 0.375, "string": "tock" } ] },
                { "name": "attack", "length": 1.0, "next": "idle",
                  "events": [ { "time": 0.25, "function": "OnHit", "string": "hit" },
                              { "time": 0.5, "function": "OnText", "string": "words" },
                              { "time": 0.5, "function": "OnCount", "int": 7 } ] },
                { "name": "death", "length": 1.0,
                  "events": [ { "time": 1.0, "function": "OnHit", "string": "deathComplete" } ] }
              ]
            },
            {
              "name": "Dizzy",
              "states": [ { "name": "wobble", "length": 0.25, "loop": true,
                            "events": [ { "time": 0.125, "string": "dizzy" } ] } ]
            }
          ]
        }
        """;

    /// <summary>Hears events both ways: as a receiver, and through the operations the events name.</summary>
    public sealed class Listener : Component, IAnimationEventReceiver
    {
        /// <summary>
        /// Each entry reads frame, way heard, parameter. An event heard both ways adds two entries,
        /// the receiver's first.
        /// </summary>
        public readonly List<string> heard = [];

        public void OnAnimationEvent(AnimationEvent animationEvent) => heard.Add($"{Time.FrameCount}:receiver:{animationEvent.StringParameter}");

        public void OnHit(AnimationEvent e) => heard.Add($"{Time.FrameCount}:OnHit:{e.StringParameter}");

        public void OnText(string text) => heard.Add($"{Time.FrameCount}:OnText:{text}");

        public void OnCount(int n) => heard.Add($"{Time.FrameCount}:OnCount:{n}");
    }

    private static AnimatorController Controller(string json = Fixture) => AnimatorController.FromJson("Animation/Controllers/Fixture", json);

    /// <summary>
    /// Play is given time 0, so the state starts from its beginning and the first step of Dt ends
    /// at 0.125 s. Only layer 0 is set; the Dizzy layer runs from its own start.
    /// </summary>
    private static (Animator animator, Listener listener) Make(string state = "attack")
    {
        var o = new SceneObject("Body");
        var animator = o.AddComponent<Animator>();
        var listener = o.AddComponent<Listener>();
        animator.Controller = Controller();
        animator.Play(state, 0, 0f);
        return (animator, listener);
    }

    [Fact]
    public void An_event_fires_in_the_frame_its_time_is_reached_and_reaches_the_receiver_and_the_named_operation()
    {
        var (_, listener) = Make();

        // Ends at 0.125 s, short of attack's first event at 0.25 s, which the next frame reaches
        // exactly.
        Step(1, Dt);
        Assert.Empty(listener.heard);

        Step(1, Dt);
        Assert.Equal(["2:receiver:hit", "2:OnHit:hit"], listener.heard);

        // Frame 4 ends at 0.5 s, where two events share one time; they fire in the order the JSON
        // lists them.
        Step(2, Dt);
        // The named operation gets the parameter that fits its own parameter type.
        Assert.Equal(["2:receiver:hit", "2:OnHit:hit", "4:receiver:words", "4:OnText:words", "4:receiver:", "4:OnCount:7"], listener.heard);
    }

    private class BaseHearer : Component
    {
        public readonly List<string> heard = [];

        /// <summary>
        /// Protected, without parameters and declared on the base class, so the lookup must find
        /// inherited operations that are not public. The type name in the entry shows which
        /// component was called.
        /// </summary>
        protected void OnPlain() => heard.Add($"{GetType().Name}:OnPlain");
    }

    /// <summary>Operations of every other shape an event can name, one of them inherited.</summary>
    private sealed class ShapeHearer : BaseHearer
    {
        public void OnScale(float f) => heard.Add($"OnScale:{f}");

        /// <summary>
        /// Returns a value, which must not keep the operation from being found and called.
        /// </summary>
        public bool OnAnswer(string s)
        {
            heard.Add($"OnAnswer:{s}");
            return true;
        }

        /// <summary>
        /// Calling an iterator runs none of its body, so an entry appears only if the animator
        /// starts it as a coroutine. The second entry shows that it is also resumed, one frame
        /// later.
        /// </summary>
        private System.Collections.IEnumerator OnWait()
        {
            heard.Add($"{Time.FrameCount}:OnWait");
            yield return null;
            heard.Add($"{Time.FrameCount}:OnWait resumed");
        }
    }

    /// <summary>
    /// Adds nothing of its own, so that OnPlain exists on two component types of one object and the
    /// event has to reach both.
    /// </summary>
    private sealed class OtherHearer : BaseHearer;

    [Fact]
    public void An_event_calls_the_named_operation_of_any_shape_on_every_component_type_that_has_it()
    {
        var o = new SceneObject("Body");
        var animator = o.AddComponent<Animator>();
        var shapes = o.AddComponent<ShapeHearer>();
        var other = o.AddComponent<OtherHearer>();
        animator.Controller = Controller("""
            { "layers": [ { "name": "Base Layer", "states": [ { "name": "go", "length": 1.0, "events": [
                { "time": 0.125, "function": "OnPlain" },
                { "time": 0.125, "function": "OnScale", "float": 2.5 },
                { "time": 0.125, "function": "OnAnswer", "string": "yes" },
                { "time": 0.125, "function": "OnWait" } ] } ] } ] }
            """);
        animator.Play("go", 0, 0f);

        // All four events fire in frame 1, in listed order; the second frame is there for OnWait
        // to get past its yield.
        Step(2, Dt);

        Assert.Equal(["ShapeHearer:OnPlain", "OnScale:2.5", "OnAnswer:yes", "1:OnWait", "2:OnWait resumed"], shapes.heard);
        Assert.Equal(["OtherHearer:OnPlain"], other.heard);
    }

    [Fact]
    public void One_frame_that_crosses_several_events_and_a_loop_boundary_fires_them_all_in_order()
    {
        var (_, listener) = Make("idle");

        // 0 → 0.75 s of a 0.5 s loop: 0.125, 0.375, then 0.625 (0.125 of the second loop).
        Step(1, 0.75f);

        // Three events give five entries, because "tock" names no function and reaches the
        // receiver alone.
        Assert.Equal(["1:receiver:tick", "1:OnHit:tick", "1:receiver:tock", "1:receiver:tick", "1:OnHit:tick"], listener.heard);
    }

    [Theory]
    [InlineData(false, 0f)]
    [InlineData(true, 0.5f)]
    public void At_time_scale_0_only_an_animator_on_real_time_plays_on(bool unscaled, float normalised)
    {
        var (animator, _) = Make("death");
        animator.UnscaledTime = unscaled;
        Time.TimeScale = 0f;

        // Four steps make 0.5 s of real time, half of death's 1 s; scaled time does not move at
        // all.
        Step(4, Dt);

        Assert.Equal(normalised, animator.GetCurrentStateInfo(0).NormalizedTime);
    }

    [Fact]
    public void A_non_looping_state_keeps_its_normalised_time_growing_past_1()
    {
        var (animator, listener) = Make("death");

        // Eight steps end at exactly 1 s, so the event placed at the very end of the state must
        // fire in frame 8.
        Step(8, Dt);
        var info = animator.GetCurrentStateInfo(0);
        Assert.True(info.IsName("death"));
        Assert.Equal(1f, info.NormalizedTime);
        Assert.Equal(["8:receiver:deathComplete", "8:OnHit:deathComplete"], listener.heard);

        Step(4, Dt);
        Assert.Equal(1.5f, animator.GetCurrentStateInfo(0).NormalizedTime);
        // Still the two entries of the one event: playing on past the end does not fire it again.
        Assert.Equal(2, listener.heard.Count);
    }

    [Fact]
    public void A_state_moves_on_at_its_exit_time_carrying_the_rest_of_the_frame()
    {
        var (animator, listener) = Make();

        // Ends exactly on attack's exit at 1 s, so idle is current with nothing carried over.
        Step(8, Dt);
        Assert.True(animator.GetCurrentStateInfo(0).IsName("idle"));
        Assert.Equal(0f, animator.GetCurrentStateInfo(0).NormalizedTime);

        // 0.875 → 1.125 crosses the exit at 1 and plays 0.125 s of idle, reaching its event.
        animator.Play("attack", 0, 0.875f);
        // Attack's events from the first eight frames are still in the list and would hide what
        // the next step adds.
        listener.heard.Clear();
        Step(1, 0.25f);
        Assert.Equal("Base Layer.idle", animator.GetCurrentStateInfo(0).FullName);
        // The 0.125 s left over, divided by idle's 0.5 s length.
        Assert.Equal(0.25f, animator.GetCurrentStateInfo(0).NormalizedTime);
        Assert.Equal(["9:receiver:tick", "9:OnHit:tick"], listener.heard);
    }

    [Fact]
    public void Play_takes_effect_at_once_continues_a_current_state_and_restarts_when_given_a_time()
    {
        var (animator, _) = Make("idle");
        // Puts idle part of the way through, so that the switch below starts from a state in play.
        Step(2, Dt);

        animator.Play("death", 0, 0.5f);
        Assert.True(animator.GetCurrentStateInfo(0).IsName("Base Layer.death"));
        Assert.Equal(0.5f, animator.GetCurrentStateInfo(0).NormalizedTime);

        Step(1, Dt);
        // Without a time, Play on the state already current changes nothing: it stays at 0.5 +
        // 0.125 = 0.625. The same call with time 0 below starts it over.
        animator.Play("death");
        Assert.Equal(0.625f, animator.GetCurrentStateInfo(0).NormalizedTime);

        animator.Play("death", 0, 0f);
        Assert.Equal(0f, animator.GetCurrentStateInfo(0).NormalizedTime);

        // An unknown state is logged as a warning and leaves the current state playing.
        animator.Play("nope", 0, 0f);
        Assert.True(Log.Contains("cannot play \"nope\"", LogLevel.Warning));
        Assert.True(animator.GetCurrentStateInfo(0).IsName("death"));
    }

    [Fact]
    public void States_are_found_by_full_name_and_layers_by_name_and_index()
    {
        var (animator, _) = Make();

        Assert.True(animator.HasState(0, "Base Layer.attack"));
        Assert.True(animator.HasState(0, "attack"));
        // The state exists, but on layer 1; a search covers only the layer asked for. A full name
        // is the layer's name, a dot and the state's name.
        Assert.False(animator.HasState(0, "Base Layer.wobble"));
        Assert.True(animator.HasState(1, "Dizzy.wobble"));
        Assert.Equal(1, animator.GetLayerIndex("Dizzy"));
        Assert.Equal(-1, animator.GetLayerIndex("Cute"));
        Assert.Equal("Dizzy", animator.GetLayerName(1));
        Assert.Equal(2, animator.LayerCount);
    }

    [Fact]
    public void A_layer_at_weight_0_fires_no_events_until_its_weight_is_raised()
    {
        var (animator, listener) = Make("death");
        var dizzy = animator.GetLayerIndex("Dizzy");
        Assert.Equal(0f, animator.GetLayerWeight(dizzy));

        Step(2, Dt);
        Assert.Empty(listener.heard);
        // The layer's clock runs even at weight 0: 0.25 s of a 0.25 s loop is 1. Its event at
        // 0.125 s came due in frame 1 and was not fired.
        Assert.Equal(1f, animator.GetCurrentStateInfo(dizzy).NormalizedTime);

        // The missed event is not made up for. The next one is due at 0.375 s, 0.125 s into the
        // second loop, which is frame 3. Death's own event at 1 s is out of reach, so the list
        // holds only this layer's.
        animator.SetLayerWeight(dizzy, 1f);
        Step(2, Dt);
        Assert.Equal(["3:receiver:dizzy"], listener.heard);
    }

    [Fact]
    public void A_float_parameter_scales_the_speed_of_the_states_that_name_it()
    {
        var (animator, _) = Make("idle");
        animator.SetFloat("idleSpeed", 0.5f);

        Step(2, Dt);
        // 0.25 s at half speed plays 0.125 s, a quarter of idle's 0.5 s.
        Assert.Equal(0.25f, animator.GetCurrentStateInfo(0).NormalizedTime);
        Assert.Equal(0.5f, animator.GetFloat("idleSpeed"));

        // The animator's speed and the state's parameter multiply: 0.25 s × 2 × 0.5 plays 0.25 s,
        // which adds 0.5 to the 0.25 before.
        animator.Speed = 2f;
        Step(2, Dt);
        Assert.Equal(0.75f, animator.GetCurrentStateInfo(0).NormalizedTime);
    }

    [Fact]
    public void A_disabled_animator_is_frozen_and_reactivating_its_object_starts_the_default_state()
    {
        var (animator, listener) = Make("death");
        Step(2, Dt);

        // Disabling the component keeps its state and time: the four frames below add nothing, and
        // once enabled it goes on from 0.25 to 0.375.
        animator.Enabled = false;
        Step(4, Dt);
        Assert.Equal(0.25f, animator.GetCurrentStateInfo(0).NormalizedTime);
        Assert.Empty(listener.heard);

        animator.Enabled = true;
        Step(1, Dt);
        Assert.True(animator.GetCurrentStateInfo(0).IsName("death"));
        Assert.Equal(0.375f, animator.GetCurrentStateInfo(0).NormalizedTime);

        // Switching the whole object off and on is different from disabling the component: the
        // animator drops death and starts its default state from 0.
        animator.SceneObject.SetActive(false);
        animator.SceneObject.SetActive(true);
        Assert.True(animator.GetCurrentStateInfo(0).IsName("idle"));
        Assert.Equal(0f, animator.GetCurrentStateInfo(0).NormalizedTime);
    }

    [Fact]
    public void An_object_switched_on_again_gets_its_parameter_defaults_back_without_allocating()
    {
        var (animator, _) = Make("idle");
        Step(1, Dt);
        // Called directly and never turned into a delegate, so its captured variable costs no heap
        // allocation that would spoil the count below.
        void Toggle()
        {
            animator.SetFloat("idleSpeed", 3f);
            animator.SceneObject.SetActive(false);
            animator.SceneObject.SetActive(true);
        }
        // A first round outside the count, so that work done only once, such as compiling the
        // methods, is not measured.
        Toggle();
        Assert.Equal(1f, animator.GetFloat("idleSpeed"));

        Vqz.Engine.Testing.Harness.CollectFully();
        var before = GC.GetAllocatedBytesForCurrentThread();
        // Twenty rounds must add up to 0 bytes, so even one small allocation per round would show.
        for (var i = 0; i < 20; i++)
            Toggle();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(1f, animator.GetFloat("idleSpeed"));
    }

    [Fact]
    public void Swapping_the_controller_at_run_time_plays_the_new_default_states_at_once()
    {
        var (animator, _) = Make("death");
        Step(2, Dt);

        // The default is listed second, so starting on the first state would be caught. The old
        // controller had two layers and the new one has a single layer, which LayerCount must
        // follow without a step between.
        animator.Controller = Controller("""
            { "layers": [ { "name": "Base Layer", "defaultState": "intro",
                            "states": [ { "name": "outro", "length": 1 }, { "name": "intro", "length": 2 } ] } ] }
            """);

        Assert.Equal(1, animator.LayerCount);
        Assert.True(animator.GetCurrentStateInfo(0).IsName("intro"));
        Step(2, Dt);
        // 0.25 s of intro's 2 s.
        Assert.Equal(0.125f, animator.GetCurrentStateInfo(0).NormalizedTime);
    }

    [Fact]
    public void A_cross_fade_makes_the_new_state_current_while_the_old_one_plays_out_its_blend()
    {
        var (animator, listener) = Make("idle");
        // Leaves idle at 0.25 s, so its next events fall due one frame ("tock") and three frames
        // ("tick") after the fade begins.
        Step(2, Dt);
        listener.heard.Clear();

        // Half of attack's 1 s: the idle loop keeps firing for 0.5 s.
        animator.CrossFade("attack", 0.5f, 0);
        Assert.True(animator.GetCurrentStateInfo(0).IsName("attack"));

        Step(8, Dt);
        // Both states run side by side. Idle reaches "tock" in frame 3 and "tick" in frame 5,
        // while attack reaches its events in frames 4 and 6. Idle's next "tock" would come in
        // frame 7, but the fade is over after frame 6, so it is missing.
        Assert.Equal(["3:receiver:tock", "4:receiver:hit", "4:OnHit:hit", "5:receiver:tick", "5:OnHit:tick",
            "6:receiver:words", "6:OnText:words", "6:receiver:", "6:OnCount:7"], listener.heard);
    }

    [Fact]
    public void An_event_naming_an_operation_nobody_has_is_reported_once()
    {
        var o = new SceneObject("Prop");
        var animator = o.AddComponent<Animator>();
        animator.Controller = Controller();
        animator.Play("idle", 0, 0f);

        // One second is two rounds of idle, so the "OnHit" event comes due twice, yet the warning
        // must be logged once.
        Step(8, Dt);

        Assert.Equal(1, Log.Count("Animation event \"OnHit\" has no receiver on 'Prop'", LogLevel.Warning));
    }

    [Fact]
    public void An_animator_that_becomes_active_plays_its_default_state()
    {
        var o = new SceneObject("Venue");
        // Switched off before the animator is added, so the default state can only start when the
        // object becomes active; the test never calls Play.
        o.SetActive(false);
        var animator = o.AddComponent<Animator>();
        animator.Controller = Controller();

        o.SetActive(true);
        Step(2, Dt);

        Assert.True(animator.GetCurrentStateInfo(0).IsName("idle"));
        Assert.Equal(0.5f, animator.GetCurrentStateInfo(0).NormalizedTime);
    }

    public sealed class Interrupter : Component
    {
        public readonly List<string> heard = [];
        public SceneObject? shown;

        /// <summary>
        /// Notes the event before switching state. The switch happens while the animator is still
        /// working through the events of that same frame.
        /// </summary>
        public void OnHit(AnimationEvent e)
        {
            heard.Add(e.StringParameter);
            if (e.StringParameter == "tick")
                GetComponent<Animator>()!.Play("death", 0, 0f);
        }

        /// <summary>
        /// Takes a SceneObject, so it is given the event's object parameter.
        /// </summary>
        public void Show(SceneObject template) => shown = template;
    }

    [Fact]
    public void A_handler_that_plays_another_state_ends_the_old_states_events_and_object_parameters_load_by_path()
    {
        // Registered under the same path that the "object" of death's event names, so the event
        // has something to load.
        Resources.RegisterTemplate("Prefabs/FX/Abstract", () => new SceneObject("Abstract"));
        var o = new SceneObject("Rig");
        var animator = o.AddComponent<Animator>();
        var rig = o.AddComponent<Interrupter>();
        // No default state is named and Play is not called, so the layer starts on the first state
        // listed, idle.
        animator.Controller = Controller("""
            { "layers": [ { "name": "Base Layer", "states": [
                { "name": "idle", "length": 1, "loop": true, "events": [
                    { "time": 0.125, "function": "OnHit", "string": "tick" },
                    { "time": 0.25, "function": "OnHit", "string": "never" } ] },
                { "name": "death", "length": 1, "events": [
                    { "time": 0, "function": "Show", "object": "Prefabs/FX/Abstract" } ] } ] } ] }
            """);

        // One frame reaches both idle events; the first switches to death, so the second never fires.
        Step(1, 0.5f);
        Assert.Equal(["tick"], rig.heard);
        Assert.True(animator.GetCurrentStateInfo(0).IsName("death"));

        // Another frame lets death play, with its event at time 0.
        Step(1, Dt);
        Assert.Equal("Abstract", rig.shown?.Name);
        // The handler receives the loaded asset, not an object placed in the scene.
        Assert.True(rig.shown!.IsAsset);
    }

    [Fact]
    public void The_shipped_sample_controller_loads_with_its_layers_and_events()
    {
        // Points loading at the shipped content, so this test depends on the real SampleFigure
        // controller: changing its layers, its default state or attack's events means changing the
        // values below too.
        Resources.ContentRoot = ContentFolder.Shipped;

        var controller = Resources.Load<AnimatorController>("Animation/Controllers/SampleFigure");

        Assert.NotNull(controller);
        Assert.Equal(["Base Layer", "Dizzy"], controller.Layers.Select(l => l.Name));
        Assert.Equal("idle", controller.Layers[0].DefaultState.Name);
        Assert.True(controller.Layers[0].DefaultState.Loop);
        var attack = controller.Layers[0].Find("attack")!;
        Assert.False(attack.Loop);
        Assert.Equal("idle", attack.Next?.Name);
        Assert.Equal(["hit", "Audio/SFX/sfx_battle_charhurt"], attack.Clip.Events.Select(e => e.StringParameter));
    }
}
