/*
 * Keeps a hundred objects busy with two-layer animators, looping sounds, endless tweens and
 * sequences, and asserts that warm frames allocate no managed memory on the test's thread.
 * Objects, closures and tweens are made first, 120 frames warm them up, and the byte counter is
 * read before and after 240 more. The asserts after the count show that events reached the
 * handlers and that the tweens and animators were still running, so a zero can't come from an idle
 * scene.
 */
using System.Numerics;
using Vqz.Engine.Animation;
using Vqz.Engine.Audio;
using Vqz.Engine.Rendering;
using Vqz.Engine.Scene;
using Vqz.Engine.Tweening;

namespace Vqz.Engine.Tests.Performance;

[Collection(AllocationCounts.Name)]
public class MotionAllocationTests : WorldTest
{
    /// <summary>
    /// The idle state loops in 0.25 s at speed 1 and holds events with a string, an int and no
    /// function at all, so the different handler shapes are used again and again within the counted
    /// frames. The dance_end state runs 0.1 s and passes on to the looping dance.
    /// </summary>
    private const string Controller = """
        { "parameters": [ { "name": "idleSpeed", "default": 1 } ],
          "layers": [
            { "name": "Base Layer", "states": [
                { "name": "idle", "length": 0.25, "loop": true, "speedParameter": "idleSpeed",
                  "events": [ { "time": 0.05, "function": "OnHit", "string": "step" },
                              { "time": 0.1, "function": "OnText", "string": "words" },
                              { "time": 0.15, "function": "OnCount", "int": 3 },
                              { "time": 0.2, "string": "plain" } ] } ] },
            { "name": "Dancing", "weight": 1, "states": [
                { "name": "dance", "length": 0.5, "loop": true, "events": [ { "time": 0.25, "function": "OnHit" } ] },
                { "name": "dance_end", "length": 0.1, "next": "dance" } ] } ] }
        """;

    private sealed class Counter : Component, IAnimationEventReceiver
    {
        public int received;
        public int hits;
        public int texts;
        public int counts;

        public void OnAnimationEvent(AnimationEvent animationEvent) => received++;

        public void OnHit(AnimationEvent e) => hits++;

        public void OnText(string text) => texts += text.Length;

        public void OnCount(int n) => counts += n;
    }

    private sealed class Sprite : Component, IColorTarget
    {
        public Color Color { get; set; } = Color.White;
    }

    /// <summary>
    /// A class, so the getter and setter closures of a tween work on one shared instance.
    /// </summary>
    private sealed class Meter
    {
        public float progress;
        public Vector4 bounds;
    }

    [Fact]
    public void Warm_frames_with_many_running_tweens_and_animators_allocate_nothing()
    {
        var controller = AnimatorController.FromJson("Animation/Controllers/Perf", Controller);
        var counters = new List<Counter>();
        for (var i = 0; i < 100; i++)
        {
            var o = new SceneObject("Body" + i);
            var animator = o.AddComponent<Animator>();
            counters.Add(o.AddComponent<Counter>());
            animator.Controller = controller;
            // Gives speeds 1, 2 and 3 in turn, so the idle loops do not all end at the same
            // moment.
            animator.SetFloat("idleSpeed", 1f + (i % 3));
            animator.Play("dance_end", 1, 0f);
            if (i % 2 == 0)
                animator.CrossFade("idle", 0.5f, 0, 0.1f);
            var sound = o.AddComponent<AudioSource>();
            sound.Clip = new AudioClip("Audio/SFX/loop", 1f);
            sound.Loop = true;
            sound.Play();

            var t = o.Transform;
            var meter = new Meter();
            var sprite = o.AddComponent<Sprite>();
            Tweens.MoveLocal(t, new Vector3(i, 1f, 0f), 0.7f).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.InOutSine);
            Tweens.RotateLocal(t, new Vector3(0f, 720f, 0f), 1.3f, RotateMode.FullTurn).SetLoops(-1).SetEase(Ease.Linear);
            Tweens.Scale(t, 1.25f, 0.5f).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.OutBack).SetUnscaled();
            Tweens.To(() => meter.progress, v => meter.progress = v, 1f, 0.9f).SetLoops(-1, LoopType.Yoyo).SetId("meter");
            Tweens.To(() => meter.bounds, v => meter.bounds = v, new Vector4(1f, 2f, 3f, 4f), 0.6f).SetLoops(-1).SetEase(Ease.OutBounce);
            Tweens.Fade(sprite, 0f, 0.4f).SetLoops(-1, LoopType.Yoyo);
            // The callback captures this local, so its closure is allocated here, once per object,
            // and not while frames are counted.
            var beats = 0;
            Tweens.Sequence()
                .Append(Tweens.MoveLocalAxis(t, Axis.Z, 2f, 0.3f))
                .Join(Tweens.Tint(sprite, Color.Red, 0.2f))
                .AppendInterval(0.1f)
                .AppendCallback(() => beats++)
                .Append(Tweens.PunchScale(t, Vector3.One, 0.3f))
                .SetLoops(-1, LoopType.Restart)
                .SetEase(Ease.InOutQuad);
            if (i % 10 == 0)
                Tweens.ShakePosition(t, 0.5f, new Vector3(0.2f, 0.2f, 0f), 35, 70f).SetLoops(-1);
        }

        Step(120);
        Vqz.Engine.Testing.Harness.CollectFully();
        var before = GC.GetAllocatedBytesForCurrentThread();
        Step(240);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.All(counters, c => Assert.True(c.received > 0 && c.hits > 0 && c.texts > 0 && c.counts > 0));
        // Per object six tweens stand alone and one sequence counts as one, its inner tweens not
        // added: 600 + 100. The shakes add 10, for i = 0, 10, ... 90. Endless loops keep the total
        // at 710.
        Assert.Equal(100 * 6 + 100 + 10, Tweens.ActiveCount);
        Assert.Equal(100, AnimationSystem.RunningCount);
    }
}
