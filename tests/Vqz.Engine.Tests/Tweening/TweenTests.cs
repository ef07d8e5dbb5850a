/*
 * Checks tweens by running them inside a stepped game loop and comparing the tweened values,
 * callbacks and handles at known frames. The tests create tweens through Tweens, on transforms, on
 * colour targets or on plain fields through a getter and a setter, then advance frames and read
 * the result. Nearly all of the timing rests on the 1/8 s step, so expected values are fractions
 * that can be compared without a tolerance. Later tests cover what depends on frame order:
 * creation during a frame, waiting routines, recycled handles and two tweens on one transform.
 */
using System.Collections;
using System.Numerics;
using Vqz.Engine.Loop;
using Vqz.Engine.Rendering;
using Vqz.Engine.Scene;
using Vqz.Engine.Tweening;

namespace Vqz.Engine.Tests.Tweening;

public class TweenTests : WorldTest
{
    // Steps of 1/8 s keep every time exact.
    private const float Dt = 0.125f;

    /// <summary>
    /// Plain storage for getter and setter tweens. It is no scene object, so a tween on it is found
    /// by target only after SetTarget, or by an id.
    /// </summary>
    private sealed class Box
    {
        public float value;
        public Color tint = Color.White;
    }

    /// <summary>
    /// Implementing IColorTarget lets Fade and Tint take the component directly instead of a getter
    /// and setter pair.
    /// </summary>
    public sealed class Sprite : Component, IColorTarget
    {
        public Color Color { get; set; } = Color.White;
    }

    private static Transform NewTransform(string name = "T") => new SceneObject(name).Transform;

    [Theory]
    [InlineData(Ease.Linear)]
    [InlineData(Ease.OutQuad)]
    [InlineData(Ease.InOutSine)]
    [InlineData(Ease.OutBack)]
    [InlineData(Ease.OutBounce)]
    public void A_yoyo_tween_follows_its_ease_out_and_back(Ease ease)
    {
        var box = new Box();
        var t = Tweens.To(() => box.value, v => box.value = v, 10f, 1f).SetEase(ease).SetLoops(2, LoopType.Yoyo);

        // Two loops of 1 s make 16 steps of 1/8 s, 8 out and 8 back.
        for (var k = 1; k <= 16; k++)
        {
            Step(1, Dt);
            // The way back evaluates the same ease on mirrored time rather than easing afresh from
            // the far end: step 12 gives 1 - 4/8 = 0.5 and so repeats the value of step 4.
            var expected = k <= 8 ? 10f * Easing.Evaluate(ease, k / 8f) : 10f * Easing.Evaluate(ease, 1f - ((k - 8) / 8f));
            Assert.Equal(expected, box.value, 4);
        }
        // No tolerance here: the last step has to land on the start value itself.
        Assert.Equal(0f, box.value);
        Assert.False(t.IsActive);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Killing_with_completion_applies_the_end_and_runs_the_callback_and_without_it_does_neither(bool complete)
    {
        var tr = NewTransform();
        var done = 0;
        var t = Tweens.MoveLocal(tr, new Vector3(4f, 0f, 0f), 1f).SetEase(Ease.Linear).OnComplete(() => done++);
        // Two steps are 0.25 s of a 1 s move over 4 units, hence X = 1.
        Step(2, Dt);
        Assert.Equal(1f, tr.LocalPosition.X);

        t.Kill(complete);

        Assert.Equal(complete ? 4f : 1f, tr.LocalPosition.X);
        Assert.Equal(complete ? 1 : 0, done);
        Assert.False(t.IsActive);
        // Further frames show that the killed tween neither moves the transform nor runs the
        // callback a second time.
        Step(4, Dt);
        Assert.Equal(complete ? 4f : 1f, tr.LocalPosition.X);
        Assert.Equal(complete ? 1 : 0, done);
    }

    [Fact]
    public void An_unscaled_tween_runs_at_time_scale_0_and_a_scaled_one_waits()
    {
        var scaled = new Box();
        var unscaled = new Box();
        Tweens.To(() => scaled.value, v => scaled.value = v, 1f, 0.5f).SetEase(Ease.Linear);
        var u = Tweens.To(() => unscaled.value, v => unscaled.value = v, 1f, 0.5f).SetEase(Ease.Linear).SetUnscaled();
        Time.TimeScale = 0f;

        // Only the unscaled tween advances: 0.25 s of its 0.5 s gives 0.5, while the scaled one
        // sees a delta of zero.
        Step(2, Dt);
        Assert.Equal(0f, scaled.value);
        Assert.Equal(0.5f, unscaled.value);

        Step(2, Dt);
        Assert.Equal(1f, unscaled.value);
        Assert.False(u.IsActive);
        Assert.Equal(0f, scaled.value);
    }

    [Fact]
    public void A_sequence_with_a_delay_intervals_joins_and_callbacks_lands_at_the_right_times()
    {
        var tr = NewTransform();
        var marks = new List<string>();
        // On the sequence's own clock X runs from 0 to 0.5 s with Z joined at the same start, the
        // gap lasts to 0.75 s where its callback sits, and Y runs to 1.25 s. The delay of 0.25 s
        // comes before all this and is not part of Duration. An event at time s therefore falls in
        // frame (0.25 + s) / 0.125, which gives frames 2, 8 and 12. InsertCallback places its
        // callback by time, so being chained late does not matter.
        var seq = Tweens.Sequence()
            .Append(Tweens.MoveLocalAxis(tr, Axis.X, 1f, 0.5f).SetEase(Ease.Linear))
            .Join(Tweens.MoveLocalAxis(tr, Axis.Z, 2f, 0.25f).SetEase(Ease.Linear))
            .AppendInterval(0.25f)
            .AppendCallback(() => marks.Add($"gap over {Time.FrameCount}"))
            .Append(Tweens.MoveLocalAxis(tr, Axis.Y, 1f, 0.5f).SetEase(Ease.Linear).OnComplete(() => marks.Add($"y done {Time.FrameCount}")))
            .InsertCallback(0f, () => marks.Add($"start {Time.FrameCount}"))
            .SetDelay(0.25f)
            .OnComplete(() => marks.Add($"all done {Time.FrameCount}"));
        Assert.Equal(1.25f, seq.Duration);

        // The delay ends with frame 2: the sequence's start is reached there.
        Step(1, Dt);
        Assert.Empty(marks);
        Step(1, Dt);
        Assert.Equal(Vector3.Zero, tr.LocalPosition);
        Assert.Equal(["start 2"], marks);

        // Frame 4 is 0.25 s into the sequence: X is halfway and the joined, shorter Z move has
        // already ended.
        Step(2, Dt);
        Assert.Equal(new Vector3(0.5f, 0f, 2f), tr.LocalPosition);

        Step(4, Dt);
        Assert.Equal(new Vector3(1f, 0f, 2f), tr.LocalPosition);
        Assert.Equal(["start 2", "gap over 8"], marks);

        Step(4, Dt);
        Assert.Equal(new Vector3(1f, 1f, 2f), tr.LocalPosition);
        // Y and the sequence end in the same frame, and the child's completion callback has to run
        // before the sequence's own.
        Assert.Equal(["start 2", "gap over 8", "y done 12", "all done 12"], marks);
        Assert.False(seq.IsActive);
    }

    [Fact]
    public void A_looping_sequence_restarts_its_tweens_and_a_whole_sequence_ease_maps_its_time()
    {
        var box = new Box();
        var seq = Tweens.Sequence()
            .Append(Tweens.To(() => box.value, v => box.value = v, 1f, 1f).SetEase(Ease.Linear))
            .SetEase(Ease.InQuad)
            .SetLoops(2);

        // The outer ease bends the sequence's clock: halfway through, InQuad turns 0.5 into 0.25,
        // and the linear child shows that time directly.
        Step(4, Dt);
        Assert.Equal(0.25f, box.value);
        // At 1.5 s the second loop is halfway, so the same 0.25 shows that the child was taken
        // back to its start.
        Step(8, Dt);
        Assert.Equal(0.25f, box.value);
        Step(4, Dt);
        Assert.Equal(1f, box.value);
        Assert.False(seq.IsActive);
    }

    [Fact]
    public void Tweens_are_found_by_target_and_id_to_kill_complete_pause_and_resume()
    {
        var a = NewTransform("A");
        var b = NewTransform("B");
        var time = new Box();
        Tweens.MoveLocal(a, Vector3.One, 1f);
        Tweens.Scale(a, 2f, 1f);
        var other = Tweens.Scale(b, 2f, 1f);
        var slow = Tweens.To(() => time.value, v => time.value = v, 1f, 0.5f).SetId("deathTime").SetEase(Ease.Linear);

        // Both tweens on A count, the move and the scale; a repeat finds none left because killed
        // tweens leave the lookup at once.
        Assert.Equal(2, Tweens.Kill(a));
        Assert.Equal(0, Tweens.Kill(a));
        Assert.True(Tweens.IsTweening(b));

        Assert.Equal(1, Tweens.Pause("deathTime"));
        Step(2, Dt);
        Assert.Equal(0f, time.value);
        Assert.False(slow.IsPlaying);
        Assert.Equal(1, Tweens.Play("deathTime"));
        // The two paused frames do not count, so 0.25 s of the 0.5 s have now run.
        Step(2, Dt);
        Assert.Equal(0.5f, time.value);

        Assert.Equal(1, Tweens.Complete("deathTime"));
        Assert.Equal(1f, time.value);
        Assert.True(other.IsActive);
        // Only B's scale is left: A's tweens were killed and the one with the id was completed.
        Assert.Equal(1, Tweens.ActiveCount);
    }

    [Fact]
    public void A_tween_whose_target_is_destroyed_stops_quietly()
    {
        var tr = NewTransform();
        var called = false;
        var t = Tweens.MoveLocal(tr, Vector3.One, 1f).OnComplete(() => called = true).OnUpdate(() => Assert.False(tr.SceneObject.IsDestroyed));
        Step(1, Dt);

        SceneObject.Destroy(tr.SceneObject);
        // Ten more frames go past the tween's 1 s, so a tween still running would have completed
        // and set the flag. The OnUpdate assertion also fails if an update reaches the destroyed
        // object.
        Step(10, Dt);

        Assert.False(t.IsActive);
        Assert.False(called);
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void Rotations_turn_the_short_way_or_through_full_turns_and_land_exactly()
    {
        var spin = NewTransform("Spin");
        var snap = NewTransform("Snap");
        snap.LocalEulerAngles = new Vector3(0f, 350f, 0f);
        Tweens.RotateLocal(spin, new Vector3(0f, 900f, 0f), 1f, RotateMode.FullTurn).SetEase(Ease.Linear);
        Tweens.RotateLocal(snap, Vector3.Zero, 0.5f);

        Step(4, Dt);
        // 900 degrees are two and a half turns. Halfway the angle is 450, which reads as 90, and
        // at the end 900 reads as 180.
        Assert.Equal(90f, spin.LocalEulerAngles.Y, 3);
        Assert.Equal(0f, snap.LocalEulerAngles.Y);

        Step(4, Dt);
        Assert.Equal(180f, spin.LocalEulerAngles.Y, 3);
        // The final rotation must equal the one built from the requested angles, with no drift
        // left from the steps.
        Assert.Equal(Rotations.Euler(0f, 900f, 0f), spin.LocalRotation);
    }

    [Fact]
    public void A_punch_swings_and_comes_back_and_a_shake_stays_within_its_strength_and_ends_at_rest()
    {
        var punched = NewTransform("Punched");
        var shaken = NewTransform("Shaken");
        shaken.LocalPosition = new Vector3(10f, 10f, 0f);
        Tweens.PunchScale(punched, new Vector3(1f, 1f, 0f), 0.5f, vibrato: 10, elasticity: 1f).SetEase(Ease.Linear);
        // With snapping the offset is rounded to whole units, which the loop checks on X in each
        // frame.
        Tweens.ShakePosition(shaken, 0.5f, new Vector3(2f, 2f, 0f), vibrato: 20, randomness: 90f, snapping: true);

        var grew = false;
        var shrank = false;
        // 40 steps of 1/64 s last 0.625 s, so the loop runs past the 0.5 s of both effects and the
        // rest values can be checked after it. The two flags collect over all frames because
        // growing and shrinking occur at different times.
        for (var k = 0; k < 40; k++)
        {
            Step(1, 1f / 64f);
            grew |= punched.LocalScale.X > 1.1f;
            shrank |= punched.LocalScale.X < 0.9f;
            var offset = shaken.LocalPosition - new Vector3(10f, 10f, 0f);
            Assert.InRange(MathF.Abs(offset.X), 0f, 2f);
            Assert.InRange(MathF.Abs(offset.Y), 0f, 2f);
            Assert.Equal(MathF.Round(offset.X), offset.X);
        }

        Assert.True(grew && shrank);
        Assert.Equal(Vector3.One, punched.LocalScale);
        Assert.Equal(new Vector3(10f, 10f, 0f), shaken.LocalPosition);
    }

    [Fact]
    public void Speed_based_and_relative_moves_work_out_their_length_and_end_from_the_start()
    {
        var tr = NewTransform();
        tr.LocalPosition = new Vector3(2f, 0f, 0f);
        // Relative makes the end 2 + 10 = 12, and speed-based makes the 5 a speed in units per
        // second, so 10 units take 2 s. Both depend on the start value; the duration is read after
        // the first step.
        var t = Tweens.MoveLocal(tr, new Vector3(10f, 0f, 0f), 5f).SetRelative().SetSpeedBased().SetEase(Ease.Linear);

        Step(1, Dt);
        Assert.Equal(2f, t.Duration);
        // 15 steps are 1.875 s, and 2 + 5 × 1.875 = 11.375, one step short of the end.
        Step(14, Dt);
        Assert.Equal(11.375f, tr.LocalPosition.X);
        Assert.True(t.IsActive);
        Step(1, Dt);
        Assert.Equal(12f, tr.LocalPosition.X);
        Assert.False(t.IsActive);
    }

    [Fact]
    public void Completing_an_endless_tween_ends_its_current_loop()
    {
        var tr = NewTransform();
        var done = false;
        var pulse = Tweens.Scale(tr, 1.25f, 0.5f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo).OnComplete(() => done = true);
        // 0.75 s is halfway through the second loop, the one going back, so the scale is 1.125 on
        // its way from 1.25 to 1.
        Step(6, Dt);
        Assert.True(pulse.IsActive);
        Assert.Equal(1.125f, tr.LocalScale.X);

        pulse.Complete();

        Assert.True(done);
        // Completing ends the returning loop at its own end, the start scale of 1, and not at the
        // tween's target of 1.25.
        Assert.Equal(Vector3.One, tr.LocalScale);
    }

    [Fact]
    public void Colour_targets_and_colour_properties_fade_only_their_alpha_or_tint_all_of_it()
    {
        var sprite = new SceneObject("S").AddComponent<Sprite>();
        var material = new Box { tint = new Color(0.2f, 0.4f, 0.6f, 1f) };
        Tweens.Fade(sprite, 0f, 0.5f).SetEase(Ease.Linear);
        // A getter and setter pair names no object, so SetTarget is what lets the later Kill find
        // this tween by its material.
        Tweens.Fade(() => material.tint, c => material.tint = c, 0f, 0.5f).SetEase(Ease.Linear).SetTarget(material);
        var tint = new SceneObject("T").AddComponent<Sprite>();
        Tweens.Tint(tint, Color.Black, 0.5f);

        Step(2, Dt);
        Assert.Equal(new Color(1f, 1f, 1f, 0.5f), sprite.Color);
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 0.5f), material.tint);
        // Completing on kill takes the alpha from 0.5 straight to 0 without another frame.
        Assert.Equal(1, Tweens.Kill(material, complete: true));
        Assert.Equal(0f, material.tint.A);

        Step(2, Dt);
        Assert.Equal(Color.White.WithAlpha(0f), sprite.Color);
        Assert.Equal(Color.Black, tint.Color);
    }

    private sealed class Runner : Component
    {
        public readonly List<int> frames = [];

        /// <summary>
        /// Records the number of the frame in which the wait resumes, which the test compares with
        /// the frame of completion.
        /// </summary>
        public IEnumerator Wait(Vqz.Engine.Tweening.Tween t)
        {
            yield return t.WaitForCompletion();
            frames.Add(Time.FrameCount);
        }
    }

    [Fact]
    public void A_tween_made_during_a_frame_first_moves_in_the_next_one_and_a_routine_can_wait_for_it()
    {
        var box = new Box();
        var runner = new SceneObject("R").AddComponent<Runner>();
        Step(1, Dt);

        Vqz.Engine.Tweening.Tween t = default;
        // The first step was frame 1, so this system makes the tween during frame 2. The value
        // stays 0 there, is 0.5 in frame 3 and 1 in frame 4, and the routine resumes in frame 5.
        GameLoop.AddSystem(FramePhase.BeforeUpdate, new Once(() =>
        {
            t = Tweens.To(() => box.value, v => box.value = v, 1f, 0.25f).SetEase(Ease.Linear);
            runner.StartRoutine(runner.Wait(t));
        }));
        Step(1, Dt);
        Assert.Equal(0f, box.value);
        Step(1, Dt);
        Assert.Equal(0.5f, box.value);
        Step(1, Dt);
        Assert.Equal(1f, box.value);
        // The wait ends in the routine phase of the frame after the tween completed.
        Step(1, Dt);
        Assert.Equal([5], runner.frames);
    }

    private sealed class Once(Action action) : IFrameSystem
    {
        private bool done;

        public void Tick()
        {
            // The loop ticks a system in each frame; the flag keeps the action to the first tick,
            // so only one tween is made.
            if (done)
                return;
            done = true;
            action();
        }
    }

    [Fact]
    public void Goto_jumps_within_the_loops_and_retarget_aims_at_a_new_end_over_the_time_left()
    {
        var bob = NewTransform("Bob");
        var bobbing = Tweens.MoveLocalAxis(bob, Axis.Y, 1f, 1f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo);
        // 1.25 s lies a quarter into the returning loop, so Y is 1 - 0.25 = 0.75. The value is
        // applied at once, without a step.
        bobbing.Goto(1.25f);
        Assert.Equal(0.75f, bob.LocalPosition.Y);

        var chaser = NewTransform("Chaser");
        var chase = Tweens.MoveLocal(chaser, new Vector3(4f, 0f, 0f), 1f).SetEase(Ease.Linear);
        Step(4, Dt);
        Assert.Equal(2f, chaser.LocalPosition.X);
        // The new end is approached from the current point (2, 0, 0) over the remaining 0.5 s, so
        // Y is 1 after two more steps and the tween still ends at its original time.
        chase.Retarget(new Vector3(2f, 2f, 0f));
        Step(2, Dt);
        Assert.Equal(new Vector3(2f, 1f, 0f), chaser.LocalPosition);
        Step(2, Dt);
        Assert.Equal(new Vector3(2f, 2f, 0f), chaser.LocalPosition);
        Assert.False(chase.IsActive);
    }

    [Fact]
    public void A_stale_handle_is_inert_after_its_tween_was_recycled()
    {
        var box = new Box();
        var old = Tweens.To(() => box.value, v => box.value = v, 1f, 0.125f);
        Step(2, Dt);
        Assert.False(old.IsActive);

        var other = new Box();
        // Made after the first tween has ended, so it can take over the recycled slot that the old
        // handle still refers to.
        var fresh = Tweens.To(() => other.value, v => other.value = v, 1f, 1f).SetEase(Ease.Linear);
        old.Kill();
        // If this reached the new tween, the 5 s delay would hold its value at 0 instead of the
        // 0.5 expected after four steps.
        old.SetDelay(5f);
        Step(4, Dt);

        Assert.True(fresh.IsActive);
        Assert.Equal(0.5f, other.value);
        Assert.NotEqual(old, fresh);
    }

    [Theory]
    [InlineData(0.2f, 0.25f)]
    [InlineData(0.25f, 0.2f)]
    public void Of_two_turns_started_on_one_transform_the_later_finishing_one_wins_and_lands_exactly(float first, float second)
    {
        var t = NewTransform();
        t.LocalEulerAngles = new Vector3(30f, 200f, 0f);
        var toZero = Tweens.RotateLocal(t, Vector3.Zero, first);
        var tilt = Tweens.RotateLocal(t, new Vector3(14f, 0f, 0f), second);

        // Six steps of 0.05 s are 0.3 s, past both durations, so the two turns have ended in
        // either case.
        for (var i = 0; i < 6; i++)
            GameLoop.Step(0.05f);

        Assert.False(toZero.IsActive);
        Assert.False(tilt.IsActive);
        // The tween with the longer duration writes last. With 0.25 and 0.2 the turn to zero wins;
        // with 0.2 and 0.25 the tilt of 14 degrees does.
        var expected = first > second ? Quaternion.Identity : Rotations.Euler(14f, 0f, 0f);
        Assert.Equal(expected, t.LocalRotation);
        Assert.Equal(first > second ? 0f : 14f, t.LocalEulerAngles.X, 3);
        // The remainder accepts a full turn as zero.
        Assert.Equal(0f, t.LocalEulerAngles.Y % 360f, 3);
    }
}
