/*
 * Checks the controller that plays named clips on a layer animation player: switching, queueing,
 * speed, mirroring and the events it raises. Leader builds an inactive figure, calls SetUp, adds
 * the clips, lets the caller attach more components, then wakes it and runs one frame. The tests
 * then call Play or AddToQueue and let time pass through Step or the Harness, reading the outcome
 * from currentClip and from the player behind c.animator. AEQueueAnimation and AERareAnimation are
 * tested on the same figure, as components that start clips without a call from the test.
 */
using Vqz.Engine.Assets;
using Vqz.Engine.Diagnostics;
using Vqz.Engine.Scene;
using Vqz.Engine.Testing;
using Vqz.Game.Toolkit;

namespace Vqz.Game.Tests.Toolkit;

public class LayerAnimationControllerTests : WorldTest
{
    /// <summary>
    /// The clip takes the name of the shipped animation it loads, so a name given to Play also
    /// tells which asset must be on the player.
    /// </summary>
    private static AEClip Clip(string name, bool looping, float timeScale = 1f) => new()
    {
        name = name,
        looping = looping,
        timeScale = timeScale,
        animation = Resources.Load<AEAnimation>("AEAnimations/Leader/" + name)!,
    };

    /// <summary>The leader figure as the city sets it up: a cached sprite player and its clips, the first the default.</summary>
    private static AEControllerSprite Leader(Action<SceneObject>? extra = null, params AEClip[] clips)
    {
        var obj = new SceneObject("Leader");
        // Inactive until the end, so that the player and the controller wake with the collection,
        // the clips and the extras in place.
        obj.SetActive(false);
        var player = obj.AddComponent<AEAnimatorSprite>();
        player.useCachedSprites = true;
        player.spriteCollection = LayerAnimationPlayerTests.Leader;
        var c = obj.AddComponent<AEControllerSprite>();
        c.SetUp();
        if (clips.Length == 0)
            clips = [Clip("idle", true), Clip("idle_stop", false), Clip("run_side", true), Clip("run_front", true)];
        foreach (var clip in clips)
            c.AddClip(clip);
        // Runs after the clips are added but before activation, which is what lets a test set
        // playOnStart or add a component that acts from the start.
        extra?.Invoke(obj);
        obj.SetActive(true);
        Step();
        return c;
    }

    [Fact]
    public void The_default_clip_is_current_from_creation_and_the_current_clip_plays_on()
    {
        var c = Leader();
        Assert.Equal("idle", c.currentClip!.name);
        Assert.Same(c.currentClip, c.defaultClip);
        Assert.Same(c.currentClip.animation, c.animatorSprite!.animationAsset);
        Assert.True(c.animator!.looping);

        var changes = 0;
        // Subscribed after the figure has started, so the count covers only what follows.
        c.AnimationChanged += _ => changes++;
        c.Play();
        Step(6);
        var frame = c.animator.currentFrame;
        Assert.True(frame > 0);
        // Playing the clip that is already current neither rewinds it nor raises AnimationChanged;
        // PlayFromFrame below does move it.
        c.Play("idle");
        Assert.Equal((frame, 0), (c.animator.currentFrame, changes));

        c.PlayFromFrame("idle", 10, false);
        Assert.Equal(10, c.animator.currentFrame);
        Assert.True(c.animator.isPlaying);
    }

    [Fact]
    public void Playing_another_clip_rewinds_it_and_an_unknown_name_changes_nothing()
    {
        var c = Leader();
        var changes = new List<string>();
        c.AnimationChanged += x => changes.Add(x.currentClip!.name);
        c.Play("run_side");
        Assert.Equal(["run_side"], changes);
        Assert.Equal((0, true), (c.animator!.currentFrame, c.animator.isPlaying));
        Assert.Same(c.GetClipByName("run_side")!.animation, c.animator.animationAsset);

        c.Play("moonwalk");
        Assert.True(Log.Contains("No clip by the name of moonwalk exists in this AEController", LogLevel.Error));
        Assert.Equal("run_side", c.currentClip!.name);
        Assert.False(c.ContainsClip("moonwalk"));
        Assert.Null(c.GetClipByName("moonwalk"));
    }

    [Fact]
    public void A_queued_clip_follows_when_a_one_shot_clip_ends()
    {
        var c = Leader();
        c.Play("idle_stop");
        c.AddToQueue("idle");
        // A name without a clip is not queued, so only "idle" is waiting.
        c.AddToQueue("no such clip");
        Assert.Single(c.clipQueue);
        // 12 frames at 24 a second: half a second.
        var frames = Harness.RunUntil(() => c.currentClip!.name == "idle", 60);
        // Half a second is 30 steps of a sixtieth; one step either way is allowed for where the
        // end falls within a step.
        Assert.InRange(frames, 29, 31);
        Assert.True(c.animator!.isPlaying);
        Assert.Empty(c.clipQueue);
    }

    [Fact]
    public void A_queue_waits_behind_a_looping_clip_until_a_one_shot_clip_has_ended()
    {
        var c = Leader();
        c.Play("run_side");
        c.AddToQueue("idle");
        // Three seconds of looping: the end of a loop does not release the queue, only the end of
        // a one-shot clip does.
        Step(180);
        Assert.Equal("run_side", c.currentClip!.name);
        // Without the second argument Play keeps the queue, so "idle" is still waiting when this
        // clip ends.
        c.Play("idle_stop");
        Harness.RunUntil(() => c.currentClip!.name == "idle", 60);

        c.AddToQueue("run_front");
        // With true the queue is emptied first. Nothing follows "idle_stop", which stays current
        // and stopped after its half second.
        c.Play("idle_stop", true);
        Assert.Empty(c.clipQueue);
        Step(60);
        Assert.Equal("idle_stop", c.currentClip!.name);
        Assert.False(c.animator!.isPlaying);
    }

    [Fact]
    public void Clip_speed_is_the_controllers_times_the_clips_from_the_next_switch()
    {
        var c = Leader(clips: [Clip("idle", true), Clip("run_side", true, timeScale: 0.5f)]);
        c.timeScale = 2f;
        // The controller's new speed does not touch the clip already playing.
        Assert.Equal(1f, c.animator!.timeScale);
        c.Play("run_side");
        // 2 for the controller times 0.5 for the clip gives 1; "idle" below has a scale of 1 and
        // gets 2.
        Assert.Equal(1f, c.animator.timeScale);
        c.Play("idle");
        Assert.Equal(2f, c.animator.timeScale);
    }

    [Fact]
    public void Mirroring_through_the_controller_reorders_the_layers_at_once()
    {
        var c = Leader();
        var head = c.animator!.GetSpriteByName("leader_head")!.spriteTransform!;
        Assert.True(head.LocalPosition.Z > 0f);
        // Set on the controller, the flip reorders the layers without another frame; set on the
        // player alone, it waits until a frame is applied again.
        c.isFlipped = true;
        Assert.True(c.animator.isFlipped);
        Assert.Equal(180f, c.Transform.LocalEulerAngles.Y, 3);
        Assert.True(head.LocalPosition.Z < 0f);
    }

    [Fact]
    public void Loop_ends_of_the_current_clip_are_reported_with_it()
    {
        var c = Leader();
        var loops = new List<string>();
        c.LoopComplete += clip => loops.Add(clip.name);
        c.Play("run_side");
        // Long enough for two loop ends and too short for a third.
        Harness.RunFor(1.1f);
        Assert.Equal(["run_side", "run_side"], loops);
    }

    [Fact]
    public void The_queued_clip_of_a_figure_follows_its_first_clip()
    {
        // "idle_stop" comes first and so is the default clip that playOnStart starts;
        // AEQueueAnimation supplies the clip after it.
        var c = Leader(o =>
        {
            o.GetComponent<AEAnimator>()!.playOnStart = true;
            o.AddComponent<AEQueueAnimation>().queueAnimation = "idle";
        }, Clip("idle_stop", false), Clip("idle", true));
        Assert.Equal("idle_stop", c.currentClip!.name);
        Assert.True(c.animator!.isPlaying);
        Harness.RunUntil(() => c.currentClip!.name == "idle", 60);
        Assert.True(c.animator.isPlaying);
    }

    private static AERareAnimation Rare(AEControllerSprite c) => c.GetComponent<AERareAnimation>()!;

    /// <summary>
    /// Watches "idle" and may break it with "idle_stop". A probability of 1 leaves only minLoops to
    /// decide, and 0 rules the break out.
    /// </summary>
    private static AEControllerSprite WithRareClip(int minLoops, float probability) => Leader(o =>
    {
        o.GetComponent<AEAnimator>()!.playOnStart = true;
        var rare = o.AddComponent<AERareAnimation>();
        rare.clipToWatch = "idle";
        rare.clipsToPlay = ["idle_stop"];
        rare.minLoops = minLoops;
        rare.probability = probability;
    });

    [Fact]
    public void A_rare_clip_breaks_the_watched_loop_after_its_minimum_loops_and_returns_to_it()
    {
        var c = WithRareClip(minLoops: 2, probability: 1f);
        var loops = 0;
        c.LoopComplete += _ => loops++;
        Harness.RunUntil(() => c.currentClip!.name == "idle_stop", 400);
        // With minLoops 2 the first two loop ends are only counted, and the break comes at the
        // third.
        Assert.Equal(3, loops);
        Assert.Same(c.currentClip, Rare(c).activeClip);

        Harness.RunUntil(() => c.currentClip!.name == "idle", 60);
        Assert.Null(Rare(c).activeClip);
        Assert.Equal(0, Rare(c).loopCounter);
        Assert.True(c.animator!.isPlaying);

        // The counter went back to 0 on the return, so the second break again needs three loop
        // ends.
        loops = 0;
        Harness.RunUntil(() => c.currentClip!.name == "idle_stop", 400);
        Assert.Equal(3, loops);
    }

    [Fact]
    public void Without_luck_the_watched_clip_loops_on()
    {
        var c = WithRareClip(minLoops: 0, probability: 0f);
        Harness.RunFor(5f);
        Assert.Equal("idle", c.currentClip!.name);
        // Each loop end without a break still raises the counter, and nothing resets it while
        // "idle" goes on.
        Assert.InRange(Rare(c).loopCounter, 4, 5);
    }

    [Fact]
    public void Another_clip_played_during_a_rare_clip_is_left_alone()
    {
        var c = WithRareClip(minLoops: 0, probability: 1f);
        Harness.RunUntil(() => c.currentClip!.name == "idle_stop", 100);
        c.Play("run_side");
        // Longer than the half second of "idle_stop", so a return to "idle" at the time the rare
        // clip would have ended would show here.
        Step(120);
        Assert.Equal("run_side", c.currentClip!.name);
    }

    [Fact]
    public void Set_up_operations_keep_the_default_clip_and_the_player_in_step()
    {
        var obj = new SceneObject("Npc");
        obj.SetActive(false);
        var player = obj.AddComponent<AEAnimatorSprite>();
        var idle = Resources.Load<AEAnimation>("AEAnimations/Leader/idle")!;
        // The player already has an animation when SetUp runs, and SetUp makes a clip named
        // "animation_0" of it and takes that as the default.
        player.animationAsset = idle;
        var c = obj.AddComponent<AEController>();
        c.SetUp();
        Assert.Equal("animation_0", c.defaultClipName);
        Assert.Same(idle, c.clips[0].animation);

        var run = Clip("run_side", true);
        c.AddClip(run);
        // Renaming the default clip must carry defaultClipName along, or the name would point to
        // no clip.
        c.SetClipName(c.clips[0], "stand");
        Assert.Equal("stand", c.defaultClipName);
        c.SetDefaultClip(run);
        Assert.Equal("run_side", c.defaultClipName);
        // Removing the default hands the role to the clip that is left; removing that one too
        // leaves an empty name and no animation on the player.
        c.RemoveClip("run_side");
        Assert.Equal("stand", c.defaultClipName);
        c.RemoveClip(c.clips[0]);
        Assert.Equal("", c.defaultClipName);
        Assert.Null(player.animationAsset);
        Assert.Equal(1, c.nextID);
    }
}
