/*
 * Checks the player that builds sprites from a layer animation and moves them frame by frame: time
 * and looping, placement, tinting, sprite reuse and parent links. Most animations are written with
 * LayerAnimationXml and go through the real parser and importer, so the numbers in a pose can be
 * followed to the transforms. Player wakes a configured figure and runs one frame; a test then
 * steps with a chosen frame time or jumps with GoToAndStop. Leader and Player also serve the
 * controller and import tests.
 */
using System.Numerics;
using Vqz.Engine.Assets;
using Vqz.Engine.Diagnostics;
using Vqz.Engine.Rendering;
using Vqz.Engine.Scene;
using Vqz.Engine.Ui;
using Vqz.Game.Toolkit;

namespace Vqz.Game.Tests.Toolkit;

/// <summary>
/// xunit runs the classes of one collection one after another, so no other class in it runs while
/// the last test counts allocated bytes.
/// </summary>
[Collection(AllocationCounts.Name)]
public class LayerAnimationPlayerTests : WorldTest
{
    /// <summary>
    /// The length of one frame at 30 frames a second, so the 30 frames of Still last one second.
    /// </summary>
    private const float Fd = 1f / 30f;

    internal static SpriteCollection Leader => SpriteToolkit.LoadCollection("Leader_SpriteCollection")!;

    /// <summary>
    /// Imports without baking, so parent links stay in the animation for the player to resolve.
    /// </summary>
    internal static AEAnimation Anim(LayerAnimationXml xml) =>
        AEAnimationLoader.FromImport(AEDataParser.ParseAnimationData(xml.ToString()));

    /// <summary>
    /// One layer whose x is the frame number in pixels. A pose holds x, y, rotation, scale and
    /// opacity in percent, then the anchor's x and y.
    /// </summary>
    private static AEAnimation Still(int frames = 30, string source = "leader_body.png") =>
        Anim(new LayerAnimationXml(frames).Footage(1, "none", f => (f, 0, 0, 100, 100, 0, 0), source));

    /// <summary>A sprite-bound player set up before it wakes, started by one frame.</summary>
    internal static AEAnimatorSprite Player(AEAnimation? anim, bool cached = false, Action<AEAnimatorSprite>? configure = null)
    {
        var obj = new SceneObject("Figure");
        obj.SetActive(false);
        var p = obj.AddComponent<AEAnimatorSprite>();
        p.useCachedSprites = cached;
        p.spriteCollection = Leader;
        p.animationAsset = anim;
        configure?.Invoke(p);
        obj.SetActive(true);
        Step();
        return p;
    }

    [Fact]
    public void A_looping_animation_wraps_and_says_so_once()
    {
        var p = Player(Still(), configure: a => a.looping = true);
        var loops = 0;
        p.LoopComplete += () => loops++;
        p.GoToAndPlay(0);
        // 21 steps of 0.05 make 1.05 seconds. One second is the whole loop, and the 0.05 left lies
        // in frame 1, which runs from 0.033 to 0.067.
        Step(21, 0.05f);
        Assert.Equal(1, p.currentFrame);
        Assert.Equal(0.05f, p.currentTime, 3);
        Assert.Equal(1, loops);
    }

    [Fact]
    public void Played_backwards_a_loop_wraps_to_its_last_frame()
    {
        var p = Player(Still(), configure: a => a.looping = true);
        var loops = 0;
        p.LoopComplete += () => loops++;
        p.timeScale = -1f;
        // A float argument is a time, an int a frame. From 0.01 a step of 0.02 backwards reaches
        // -0.01, which wraps to 0.99, within frame 29.
        p.GoToAndPlay(0.01f);
        Step(1, 0.02f);
        Assert.Equal(0.99f, p.currentTime, 4);
        Assert.Equal(29, p.currentFrame);
        Assert.Equal(1, loops);
    }

    [Theory]
    [InlineData(1f, 29)]
    [InlineData(-1f, 0)]
    public void A_one_shot_animation_stops_at_its_end_and_says_so_once(float speed, int lastFrame)
    {
        var p = Player(Still());
        var completions = 0;
        p.AnimationComplete += a => completions++;
        p.timeScale = speed;
        // Both branches are ints, so these are frames. Backwards play starts in the middle, since
        // at frame 0 it would already be at its end.
        p.GoToAndPlay(speed > 0 ? 0 : 15);
        // 1.6 seconds, well past the end in both directions, so a completion raised again after
        // the stop would be counted.
        Step(80, 0.02f);
        Assert.Equal(lastFrame, p.currentFrame);
        Assert.False(p.isPlaying);
        Assert.Equal(1, completions);
    }

    [Fact]
    public void A_jump_of_several_frames_tells_each_frame_passed()
    {
        var p = Player(Still());
        p.GoToAndPlay(3);
        // Subscribed after the jump to frame 3, so only the frames passed by the step are listed.
        var entered = new List<int>();
        p.EnterFrame += entered.Add;
        // Four frames in one step, with a small surplus so that rounding cannot leave the time
        // just short of frame 7.
        Step(1, (4 * Fd) + 0.001f);
        Assert.Equal([4, 5, 6, 7], entered);
        Assert.Equal(7, p.currentFrame);
    }

    [Theory]
    [InlineData(-5, 0)]
    [InlineData(99, 29)]
    public void Going_to_a_frame_keeps_within_the_animation(int asked, int shown)
    {
        var p = Player(Still());
        p.GoToAndStop(asked);
        Assert.Equal(shown, p.currentFrame);
        // A frame number is clamped: -5 becomes 0 and 99 becomes 29. Layer x equals the frame, at
        // 100 pixels to the unit, so frame 29 stands at 0.29.
        Assert.Equal(shown * Fd, p.currentTime, 5);
        Assert.Equal(new Vector3(shown / 100f, 0f, 0f), p.sprites[0].Transform.LocalPosition);
    }

    [Fact]
    public void Going_to_a_time_takes_it_within_one_duration()
    {
        var p = Player(Still());
        // A time wraps where a frame number would be clamped: 2.5 seconds in a clip of one second
        // leave 0.5, which is frame 15.
        p.GoToAndStop(2.5f * 30 * Fd);
        Assert.Equal(15, p.currentFrame);
    }

    [Fact]
    public void A_frame_places_turns_scales_fades_and_hides_its_layer()
    {
        // The left arm is hidden at frame 1 by an opacity of 0, while the right arm is visible
        // only there through its in and out points, so going to frame 1 swaps the two.
        var xml = new LayerAnimationXml(3)
            .Footage(2, "none", f => (50, 40, 30, 200, f == 1 ? 0 : 50, 10, 20), "leader_arm_l.png")
            .Footage(3, "none", _ => (0, 0, 0, 100, 100, 0, 0), "leader_arm_r.png", inPoint: Fd, outPoint: 2 * Fd);
        var p = Player(Anim(xml));
        var arm = (AELayerSprite)p.GetSpriteByName("leader_arm_l")!;
        var late = (AELayerSprite)p.GetSpriteByName("leader_arm_r")!;

        // Pixels are divided by 100 and y is turned to point up: (50, 40) becomes (0.5, -0.4).
        Assert.Equal(new Vector3(0.5f, -0.4f, 0f), arm.Transform.LocalPosition);
        // The anchor (10, 20) moves the image the opposite way inside its layer, and the depth is
        // 0.001 times the layer index, here 2.
        Assert.Equal(new Vector3(-0.1f, 0.2f, 0.002f), arm.spriteTransform!.LocalPosition);
        // A rotation of 30 in the export is -30 about the view axis, read back as 330.
        Assert.Equal(330f, arm.Transform.LocalEulerAngles.Z, 3);
        Assert.Equal(new Vector3(2f, 2f, 2f), arm.sprite!.Scale);
        Assert.Equal(0.5f, arm.sprite.Color.A);
        Assert.Equal("leader_arm_l", arm.sprite.SpriteName);
        Assert.True(arm.spriteRenderer!.Enabled);
        Assert.False(late.spriteRenderer!.Enabled);

        p.GoToAndStop(1);
        Assert.False(arm.spriteRenderer.Enabled);
        Assert.True(late.spriteRenderer.Enabled);
        // Each application alternates the depth scale, so the toolkit sprite is rebuilt every time.
        Assert.Equal(1.9f, arm.sprite.Scale.Z, 4);
    }

    [Fact]
    public void The_pivot_places_the_holder_and_the_same_animation_keeps_it()
    {
        var anim = Still();
        var p = Player(anim);
        // The holder stands at -2 times pivotX and 1 times pivotY for this composition, so the
        // default pivot of 0.5 and 0.5 gives (-1, 0.5).
        Assert.Equal(new Vector3(-1f, 0.5f, 0f), p.spritesHolder!.LocalPosition);
        p.pivotX = 0f;
        Assert.Equal(new Vector3(0f, 0.5f, 0f), p.spritesHolder.LocalPosition);
        // The animation is the one already set, so the pivots passed with it are ignored; the new
        // animation below does take them and gives (-2, 1).
        p.SetAnimation(anim, 1f, 1f);
        Assert.Equal((0f, 0.5f), (p.pivotX, p.pivotY));
        p.SetAnimation(Still(10), 1f, 1f);
        Assert.Equal(new Vector3(-2f, 1f, 0f), p.spritesHolder.LocalPosition);
    }

    [Fact]
    public void Mirroring_turns_the_player_and_reverses_the_depth_order_from_the_next_frame()
    {
        var p = Player(Still());
        var image = p.sprites[0].spriteTransform!;
        p.isFlipped = true;
        Assert.Equal(180f, p.Transform.LocalEulerAngles.Y, 3);
        // The flip turns the transform at once, but depths are written only when a frame is
        // applied, so the old one still stands here.
        Assert.Equal(0.001f, image.LocalPosition.Z);
        // Applies the frame again although its number has not changed.
        p.GoToCurrentFrameForced();
        Assert.Equal(-0.001f, image.LocalPosition.Z);

        // A sprite the next build makes while mirrored stacks like the others.
        p.animationAsset = Anim(new LayerAnimationXml(2)
            .Footage(1, "none", _ => (0, 0, 0, 100, 100, 0, 0), "leader_body.png")
            .Footage(2, "none", _ => (0, 0, 0, 100, 100, 0, 0), "leader_head.png"));
        Assert.Equal(-0.002f, p.GetSpriteByLayerIndex(2)!.spriteTransform!.LocalPosition.Z);
    }

    [Fact]
    public void Tinting_draws_with_a_tinted_copy_and_alpha_zero_goes_back_to_the_original()
    {
        var original = Leader.Material;
        // Gives the collection's material the tint property, which the player requires before it
        // agrees to tint.
        original.SetColor(AEAnimator.TintColorProperty, Color.Clear);
        var p = Player(Still());
        var renderer = p.sprites[0].spriteRenderer!;
        Assert.Same(original, renderer.SharedMaterial);

        p.SetTintColor(Color.Red);
        // The tint is written to a copy, because the original is shared by everything that draws
        // from this collection.
        var copy = renderer.SharedMaterial!;
        Assert.NotSame(original, copy);
        Assert.Equal(Color.Red, copy.GetColor(AEAnimator.TintColorProperty));
        Assert.Equal(Color.Clear, original.GetColor(AEAnimator.TintColorProperty));

        // The same colour again writes nothing and gives no sprite anything.
        copy.SetColor(AEAnimator.TintColorProperty, Color.Blue);
        // Blue on the copy and the original on the renderer are marks: a second write of red would
        // wipe out either one.
        renderer.SharedMaterial = original;
        p.SetTintColor(Color.Red);
        Assert.Equal(Color.Blue, copy.GetColor(AEAnimator.TintColorProperty));
        Assert.Same(original, renderer.SharedMaterial);

        // After the refresh a new colour goes into the copy made earlier, so no further material
        // is created.
        p.RefreshMaterial();
        p.SetTintColor(Color.Green);
        Assert.Same(copy, renderer.SharedMaterial);
        Assert.Equal(Color.Green, copy.GetColor(AEAnimator.TintColorProperty));
        p.SetTintColor(Color.Green.WithAlpha(0f));
        Assert.Same(original, renderer.SharedMaterial);
    }

    [Fact]
    public void A_material_without_a_tint_colour_cannot_be_tinted()
    {
        var p = Player(Still());
        p.SetTintColor(Color.Red);
        Assert.True(Log.Contains("This material can't be tinted", LogLevel.Error));
        Assert.Same(Leader.Material, p.sprites[0].spriteRenderer!.SharedMaterial);
    }

    [Fact]
    public void Colour_and_sorting_reach_every_sprite_and_survive_a_rebuild()
    {
        var p = Player(Still());
        var tint = new Color(0.5f, 0.6f, 0.7f);
        p.color = tint;
        p.sortingOrder = 7;
        p.sortingLayerName = "Characters";
        // A new animation builds its sprites after the settings were made, so they have to be
        // applied again during the build.
        p.animationAsset = Still(5, "leader_head.png");
        var sprite = (AELayerSprite)p.sprites[0];
        // The red, green and blue come from the tint, and the layer's opacity of 100 percent
        // leaves the alpha at 1.
        Assert.Equal(tint with { A = 1f }, sprite.sprite!.Color);
        Assert.Equal(7, sprite.spriteRenderer!.SortingOrder);
        Assert.Equal("Characters", sprite.spriteRenderer.SortingLayerName);
    }

    [Fact]
    public void Cached_sets_share_sprites_by_image_and_are_reused_when_switching_back()
    {
        // Layers 2 and 3 show the same image at the same time, so they need a sprite each even
        // though sprites are shared by image.
        var idle = Anim(new LayerAnimationXml(4)
            .Footage(1, "none", _ => (0, 0, 0, 100, 100, 0, 0), "leader_body.png")
            .Footage(2, "none", _ => (1, 0, 0, 100, 100, 0, 0), "leader_arm_l.png")
            .Footage(3, "none", _ => (2, 0, 0, 100, 100, 0, 0), "leader_arm_l.png"));
        var walk = Anim(new LayerAnimationXml(4)
            .Footage(1, "none", _ => (0, 0, 0, 100, 100, 0, 0), "leader_arm_l.png")
            .Footage(2, "none", _ => (5, 0, 0, 100, 100, 0, 0), "leader_head.png"));
        var p = Player(idle, cached: true);
        var idleSprites = p.sprites.ToList();
        Assert.Equal(3, idleSprites.Count);
        Assert.NotSame(idleSprites[1], idleSprites[2]);

        p.animationAsset = walk;
        // Three sprites from "idle" plus one new for the head. The walk's arm reuses the first arm
        // sprite, and the body and the second arm are only switched off.
        Assert.Equal(4, p.sprites.Count);
        Assert.Same(idleSprites[1], p.GetSpriteByName("leader_arm_l"));
        Assert.False(idleSprites[0].spriteRenderer!.Enabled);
        Assert.False(idleSprites[2].spriteRenderer!.Enabled);

        p.animationAsset = idle;
        Assert.Equal(4, p.sprites.Count);
        Assert.Equal(idleSprites, p.sprites.Take(3));
        Assert.True(idleSprites.All(s => s.spriteRenderer!.Enabled));
        Assert.False(p.sprites[3].spriteRenderer!.Enabled);
        // The reused sprites must take their placement from the animation now playing: x 2 in the
        // third layer gives 0.02.
        Assert.Equal(new Vector3(0.02f, 0f, 0f), idleSprites[2].Transform.LocalPosition);
    }

    [Fact]
    public void A_plain_build_hangs_parented_layers_on_their_parent_and_drops_the_surplus()
    {
        var three = Anim(new LayerAnimationXml(2)
            .Footage(1, "none", _ => (0, 0, 0, 100, 100, 0, 0), "leader_body.png")
            .Footage(2, "1", _ => (10, 0, 0, 100, 100, 0, 0), "leader_arm_l.png")
            .Footage(3, "none", _ => (0, 0, 0, 100, 100, 0, 0), "leader_head.png"));
        var p = Player(three);
        var body = p.GetSpriteByLayerIndex(1)!;
        var arm = p.GetSpriteByLayerIndex(2)!;
        // A child hangs on the parent's anchor object and not on the sprite itself, and so follows
        // the parent's placement.
        Assert.Same(body.childAnchor, arm.Transform.Parent);
        Assert.Equal("ChildAnchor", body.childAnchor!.SceneObject.Name);

        // Fetched before the switch, because the sprite is destroyed and leaves the list when only
        // one layer is needed.
        var head = p.sprites[2];
        p.animationAsset = Still();
        Assert.Single(p.sprites);
        Assert.True(head.IsDestroyed);

        // With pooling the two surplus sprites stay in the list, switched off; ending pooling
        // drops them at once, without a rebuild.
        p.useSpritePooling = true;
        p.animationAsset = three;
        p.animationAsset = Still();
        Assert.Equal(3, p.sprites.Count);
        Assert.False(p.sprites[2].spriteRenderer!.Enabled);
        p.useSpritePooling = false;
        Assert.Single(p.sprites);
    }

    [Fact]
    public void A_plain_build_refuses_a_parent_loop_and_still_draws_every_layer()
    {
        // Layers 1 and 2 name each other and layer 3 names itself, the two shapes a parent loop
        // takes here.
        var loop = Anim(new LayerAnimationXml(2)
            .Footage(1, "2", _ => (0, 0, 0, 100, 100, 0, 0), "leader_body.png")
            .Footage(2, "1", _ => (10, 0, 0, 100, 100, 0, 0), "leader_arm_l.png")
            .Footage(3, "3", _ => (0, 0, 0, 100, 100, 0, 0), "leader_head.png"));
        var p = Player(loop);

        Assert.Equal(3, p.sprites.Count);
        Assert.True(Log.Contains("Layer 2 cannot hang on layer 1: their parent links form a loop", LogLevel.Error));
        Assert.True(Log.Contains("Layer 3 cannot hang on layer 3: their parent links form a loop", LogLevel.Error));
        // The link from 1 to 2 is accepted. Only the link from 2 to 1, which would close the loop,
        // is refused.
        Assert.Same(p.GetSpriteByLayerIndex(2)!.childAnchor, p.GetSpriteByLayerIndex(1)!.Transform.Parent);
        p.GoToAndStop(1);
        Assert.Equal(1, p.currentFrame);
    }

    [Fact]
    public void An_image_the_collection_lacks_hides_its_layer()
    {
        var p = Player(Still(source: "no_such_part.png"));
        Assert.False(p.sprites[0].spriteRenderer!.Enabled);
        // Applying another frame, where the layer itself is visible, must not switch the renderer
        // on without an image.
        p.GoToAndStop(3);
        Assert.False(p.sprites[0].spriteRenderer!.Enabled);
    }

    [Fact]
    public void Without_an_animation_the_sprites_go_and_a_missing_layer_is_reported()
    {
        var p = Player(Still());
        // Fetched first, so that its destruction can be seen after the animation is gone.
        var holder = p.spritesHolder!;
        p.animationAsset = null;
        Assert.True(holder.SceneObject.IsDestroyed);
        Assert.Empty(p.sprites);
        // Must pass without an exception although there is no animation to move in.
        p.GoToAndStop(4);
        Assert.Null(p.GetSpriteByLayerIndex(3));
        Assert.True(Log.Contains("GetSpriteByLayerId  -> sprite not found, layer: 3", LogLevel.Warning));
    }

    [Fact]
    public void Disabling_rewinds_and_play_on_start_plays_on_every_activation()
    {
        var p = Player(Still(), configure: a => a.playOnStart = true);
        Assert.True(p.isPlaying);
        Step(10);
        Assert.True(p.currentFrame > 0);
        p.SceneObject.SetActive(false);
        // Deactivation puts the player back to frame 0 and stops it, so each activation starts
        // from the beginning.
        Assert.Equal((0, false), (p.currentFrame, p.isPlaying));
        p.SceneObject.SetActive(true);
        // No frame has run since the activation, so playback starts with the activation itself.
        Assert.True(p.isPlaying);
    }

    [Fact]
    public void Unscaled_playback_runs_while_the_game_is_paused()
    {
        var p = Player(Still(), configure: a => a.useUnscaledTime = true);
        Engine.Loop.Time.TimeScale = 0f;
        p.GoToAndPlay(0);
        // One percent more than a frame keeps each step clear of the frame's border: six steps
        // make 6.06 frames, so frame 6 is shown.
        Step(6, Fd * 1.01f);
        Assert.Equal(6, p.currentFrame);
    }

    [Fact]
    public void Steady_frames_of_a_playing_animation_allocate_nothing()
    {
        var anim = Resources.Load<AEAnimation>("AEAnimations/Leader/run_side")!;
        var p = Player(anim, cached: true, configure: a => a.looping = true);
        var frames = 0;
        p.EnterFrame += _ => frames++;
        p.GoToAndPlay(0);
        // Warm-up: whatever is allocated only once, such as by first calls or growing lists,
        // happens before the count starts.
        Step(120);
        Vqz.Engine.Testing.Harness.CollectFully();
        // Counts only this thread's allocations, so work on other threads does not disturb the
        // result.
        var before = GC.GetAllocatedBytesForCurrentThread();
        Step(240);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // Shows that frames were being applied, since a player standing still would allocate
        // nothing either.
        Assert.True(frames > 100);
        Assert.Equal(0, allocated);
    }
}
