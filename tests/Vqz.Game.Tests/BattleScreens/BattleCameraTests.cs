/*
 * Checks the battle camera rigs, the split screen they share and the abstract backdrop camera. A
 * rig moves by StartOffsetIn, which takes it to a named view and holds it, and StartOffsetOut,
 * which returns it to targetOffsetPosition; camera clips and hit shakes run beside this. The
 * full-screen and merge views also change the shared split: its angle, offset, lock and which
 * cameras are on, so an offset out or a cut clip has to put those back. Durations are frame counts
 * at 60 a second, and the waits run slightly past them.
 */
using System.Numerics;
using Vqz.Engine.Scene;
using Vqz.Engine.Testing;
using Vqz.Game.Battle;
using Vqz.Game.BattleScreens;
using Vqz.Game.Core;
using Vqz.Game.Tests.Data;
using static Vqz.Game.Tests.Battle.BattleKit;

namespace Vqz.Game.Tests.BattleScreens;

public sealed class BattleCameraTests : WorldTest
{
    /// <summary>
    /// An effect whose hooks do nothing and whose isZoomedOut is true, so any camera movement it
    /// causes comes from that flag alone.
    /// </summary>
    private sealed class ZoomOut : StatusEffect
    {
        public override StatusEffectType type => StatusEffectType.None;

        public override bool isStackable => true;

        public override bool isResettable => false;

        public override bool isZoomedOut => true;

        protected override void InitEffect() { }

        protected internal override void UpdateEffect() { }

        protected internal override void ResetEffect() { }

        protected override void RemoveEffect() { }

        protected override void CleanUp() { }
    }

    /// <summary>
    /// Brings an angle into 0 to 360, since the same turn may be reported as negative: -120 stays
    /// -120 after the first remainder, becomes 240 with 360 added, and 240 remains.
    /// </summary>
    private static float Deg(float z) => ((z % 360f) + 360f) % 360f;

    [Fact]
    public void An_offset_of_thirty_frames_takes_half_a_second_and_keeps_the_rig_playing()
    {
        StartThreeVersusThree();
        var rig = bc.playerBattleCamera!;
        // Thirty frames are 0.5 s. The check at 0.25 s finds the rig under way, and the one at
        // 0.55 s finds it arrived at local zero.
        rig.StartOffsetIn("portrait", 30);
        Assert.True(rig.isPlaying);
        Harness.RunFor(0.25f);
        Assert.NotEqual(Vector3.Zero, rig.offset.LocalPosition);
        Harness.RunFor(0.3f);
        Assert.Equal(Vector3.Zero, rig.offset.LocalPosition);
        // Arriving does not end the offset. The rig counts as playing while the view is held and
        // stops after the offset out.
        Assert.True(rig.isPlaying);
        rig.StartOffsetOut(30);
        Harness.RunFor(0.55f);
        Assert.False(rig.isPlaying);
        Assert.Equal(rig.targetOffsetPosition, rig.offset.LocalPosition);
    }

    [Fact]
    public void A_full_screen_offset_turns_the_divider_and_the_offset_out_puts_it_back()
    {
        StartThreeVersusThree();
        var rig = bc.playerBattleCamera!;
        var split = bc.splitCameras!;
        var angle = split.angle;
        // The view's name is matched without regard to case; other tests pass it in lower case.
        rig.StartOffsetIn("FULLSCREEN", 12);
        Assert.True(rig.isFullscreen);
        Harness.RunFor(0.25f);
        Assert.Equal(240f, split.angle, 3);
        Assert.Equal(rig.fullSplitOffset, split.offset);
        Assert.False(bc.enemyBattleCamera!.camera.Enabled);
        // The other side's camera must be on again as soon as the way out starts, because its half
        // is uncovered while the divider is still turning.
        rig.StartOffsetOut(12);
        Assert.True(bc.enemyBattleCamera.camera.Enabled);
        Harness.RunFor(0.25f);
        Assert.Equal(angle, split.angle, 3);
        Assert.Equal(Vector3.Zero, split.offset);
        Assert.False(rig.isFullscreen);
    }

    [Fact]
    public void A_full_screen_offset_out_turns_the_divider_back_to_the_angle_it_had_before_the_offset_in()
    {
        StartThreeVersusThree();
        var rig = bc.playerBattleCamera!;
        var split = bc.splitCameras!;
        Assert.False(rig.isOffsetMoving);
        // A rig not yet offset, its divider at an angle of its own, far from the full-screen one.
        split.angle = 200f;

        // The divider's angle has to be remembered when the offset in begins. An angle taken
        // earlier, at the start of the battle for example, would bring it back to somewhere other
        // than 200.
        rig.StartOffsetIn("fullscreen", 12);
        Harness.RunFor(0.25f);
        Assert.Equal(240f, split.angle, 3);
        rig.StartOffsetOut(12);
        Harness.RunFor(0.25f);

        Assert.Equal(200f, split.angle, 3);
        Assert.False(rig.isPlaying);
    }

    [Fact]
    public void A_status_effect_added_during_an_offset_does_not_reframe_until_the_offset_out()
    {
        StartThreeVersusThree();
        var rig = bc.playerBattleCamera!;
        var figure = bc.playerParty[0];
        rig.StartOffsetIn("portrait", 12);
        // The effect changes where the rig belongs, but the held view wins: the rig stays at zero,
        // and the offset out then goes straight to the zoomed-out position.
        StatusEffectManager.instance.AddCharacterStatusEffect(figure, new ZoomOut());
        Harness.RunFor(0.3f);
        Assert.Equal(Vector3.Zero, rig.offset.LocalPosition);
        rig.StartOffsetOut(12);
        Harness.RunFor(0.3f);
        Assert.Equal(figure.playerCameraOffsetPositionZoomedOut, rig.offset.LocalPosition);
        // With no offset held, losing the effect reframes the rig by itself; the wait of 1.1 s
        // covers that move.
        figure.RemoveAllStatusEffects();
        Harness.RunFor(1.1f);
        Assert.Equal(figure.playerCameraOffsetPosition, rig.offset.LocalPosition);
    }

    [Fact]
    public void A_zooming_effect_on_the_sides_meter_reframes_the_rig()
    {
        StartThreeVersusThree();
        var rig = bc.enemyBattleCamera!;
        var figure = bc.enemyParty[0];
        // Guards the test: if both positions were equal, the check at the end would pass without
        // the rig moving.
        Assert.NotEqual(figure.enemyCameraOffsetPosition, figure.enemyCameraOffsetPositionZoomedOut);
        // The effect sits on the side's meter and not on a figure, and the rig must take both
        // sources into account.
        StatusEffectManager.instance.AddActionMeterStatusEffect(bc.enemyActionMeter!, new ZoomOut());
        Harness.RunFor(1.1f);
        Assert.Equal(figure.enemyCameraOffsetPositionZoomedOut, rig.offset.LocalPosition);
        Assert.Equal(rig.targetOffsetPosition, rig.offset.LocalPosition);
    }

    [Theory]
    [InlineData(false, ImpactType.Normal, 3, true)]
    [InlineData(true, ImpactType.Normal, 3, false)]
    [InlineData(false, ImpactType.Small, 3, false)]
    [InlineData(false, ImpactType.Normal, 0, false)]
    public void The_rig_reacts_only_to_undodged_normal_hits_above_nothing(bool dodged, ImpactType impact, int damage, bool reacts)
    {
        StartThreeVersusThree();
        var rig = bc.enemyBattleCamera!;
        // The rig must answer within the damage call, as no frame runs before the check. A dodge,
        // a small impact or a damage of 0 each keeps it still on its own.
        bc.enemyParty[0].DoDamage(new DamageResult(damage, impact, false) { isDodged = dodged });
        Assert.Equal(reacts, rig.isAnimationPlaying);
        if (reacts)
        {
            Harness.RunFor(0.6f);
            Assert.False(rig.isPlaying);
        }
    }

    [Fact]
    public void A_camera_clip_keeps_the_rig_playing_until_its_complete_event()
    {
        StartThreeVersusThree();
        var rig = bc.playerBattleCamera!;
        rig.Play("punch", 0f);
        var announced = 0;
        rig.AnimationComplete += () => announced++;
        // Raises the event at once but does not stop the rig, which is still playing 1.1 s later
        // and has stopped by 1.3 s.
        rig.OnAnimationComplete();
        Assert.Equal(1, announced);
        Assert.True(rig.isAnimationPlaying);
        Harness.RunFor(1.1f);
        Assert.True(rig.isPlaying);
        Harness.RunFor(0.2f);
        Assert.False(rig.isPlaying);
        // A name with no clip must not leave the rig marked as playing, since no clip would ever
        // come to an end and clear it.
        rig.Play("no such clip", 0f);
        Assert.False(rig.isPlaying);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_clip_cut_before_its_end_puts_its_offset_and_backdrop_back_and_lets_the_rig_stop(bool byTheRigsHit)
    {
        // Glimmora's "sparkle" takes the full screen at once, shows a backdrop at 0.1 s and puts both back from 0.65 s.
        Load([Make(Sample.Glimmora), Make(Sample.Kestrix)], [Make(Sample.Brindlepup)]);
        RunUntilStarted();
        var rig = bc.playerBattleCamera!;
        var split = bc.splitCameras!;
        // The backdrop hides the battle by taking this layer out of the rig's camera, so the
        // layer's return shows that the backdrop was undone.
        var world = Layers.NameToLayer("Default");
        rig.Play("sparkle", 0f);
        // At 0.3 s the clip has taken the screen and shown its backdrop but not yet put them back,
        // so the cut leaves both for the rig to undo.
        Harness.RunFor(0.3f);
        Assert.True(rig.isFullscreen);
        Assert.False(rig.camera.IncludesLayer(world));

        // The rig's shake for a hit on its figure, or another state played on its animator.
        if (byTheRigsHit)
            bc.playerParty[0].DoDamage(new DamageResult(1, ImpactType.Normal, true) { isDirect = false });
        else
            rig.animator!.Play("idle", 0, 0f);

        Harness.RunFor(0.75f);
        Assert.False(rig.isPlaying);
        Assert.False(rig.isFullscreen);
        Assert.True(rig.camera.IncludesLayer(world));
        // Passes when there is no backdrop camera as well as when there is one without a
        // background.
        Assert.Null(AbstractCamera.instance?.currentBackground);
        Assert.Equal(Vector3.Zero, split.offset);
        Assert.Equal(rig.targetOffsetPosition, rig.offset.LocalPosition);
    }

    [Fact]
    public void A_merge_ends_in_a_locked_merge_and_its_offset_out_splits_again()
    {
        StartThreeVersusThree();
        var rig = bc.playerBattleCamera!;
        var split = bc.splitCameras!;
        Assert.True(split.isSplit);
        rig.StartOffsetIn("merge", 12);
        Harness.RunFor(0.3f);
        // A finished merge shows one picture from this rig's camera. The split is locked in that
        // state and the other side's camera is off.
        Assert.False(split.isSplit);
        Assert.True(split.isLocked);
        Assert.False(bc.enemyBattleCamera!.camera.Enabled);
        Assert.Same(rig.camera, split.activeMainCamera);
        rig.StartOffsetOut(12);
        // The screen splits inside StartOffsetOut, before a frame runs. The other rig was drawn
        // into the merge too, so it also has to travel back to its own position.
        Assert.True(split.isSplit);
        Harness.RunFor(0.3f);
        Assert.Equal(bc.enemyBattleCamera.targetOffsetPosition, bc.enemyBattleCamera.offset.LocalPosition);
    }

    [Fact]
    public void A_merge_started_while_the_last_offset_out_runs_stops_it_and_ends_on_this_rigs_view()
    {
        StartThreeVersusThree();
        var rig = bc.playerBattleCamera!;
        var other = bc.enemyBattleCamera!;
        var outs = 0;
        rig.OffsetOutComplete += () => outs++;
        rig.StartOffsetIn("merge", 12);
        Harness.RunFor(0.3f);
        // This way out would take 1 s and is interrupted after 0.1 s. The 1.2 s waited later runs
        // past its planned end, so a leftover move would show up as a raised OffsetOutComplete or
        // a shifted rig.
        rig.StartOffsetOut(60);
        Harness.RunFor(0.1f);
        rig.StartOffsetIn("merge", 12);
        Harness.RunFor(1.2f);
        Assert.Equal(0, outs);
        // The flag stays true after the 12 frames are over, for as long as the view is held, so it
        // does not mean that the rig is in motion right now.
        Assert.True(rig.isOffsetMoving);
        Assert.Equal(Vector3.Zero, rig.offset.LocalPosition);
        Assert.Equal(Vector3.Zero, rig.offset.LocalEulerAngles);
        // The dot product of two unit quaternions nears 1 as their rotations agree; above 0.9999
        // they differ by less than about 1.6 degrees.
        Assert.True(Quaternion.Dot(rig.camera.Transform.Rotation, other.camera.Transform.Rotation) > 0.9999f);
        Assert.Equal(rig.camera.Transform.Position, other.offset.Position);
    }

    [Fact]
    public void A_rig_destroyed_during_an_offset_stops_turning_the_divider()
    {
        StartThreeVersusThree();
        var rig = bc.playerBattleCamera!;
        var split = bc.splitCameras!;
        rig.StartOffsetIn("fullscreen", 60);
        Harness.RunFor(0.3f);
        // The rig goes 0.3 s into a turn of 1 s. DestroyImmediate takes effect before the next
        // line, so the angle read there is the one that must stay.
        SceneObject.DestroyImmediate(rig.SceneObject);
        var angle = split.angle;
        Harness.RunFor(0.3f);
        Assert.Equal(angle, split.angle);
    }

    [Fact]
    public void The_divider_angle_turns_the_masks_and_instant_operations_do_nothing_twice()
    {
        StartThreeVersusThree();
        var split = bc.splitCameras!;
        // The lock does not block direct use: the angle can still be set, and InstantMerge still
        // merges.
        split.isLocked = true;
        split.angle = 240f;
        Assert.Equal(240f, Deg(split.mainCameraMaskHolder!.LocalEulerAngles.Z), 2);
        // The second mask covers the opposite half, so it stands 180 degrees from the main one:
        // 240 - 180 = 60.
        Assert.Equal(60f, Deg(split.secondaryCameraMaskHolder!.LocalEulerAngles.Z), 2);
        Assert.Equal(240f, Deg(split.dividerHolder!.LocalEulerAngles.Z), 2);
        // The screen is split already, so this call must leave it as it is, like the second
        // InstantMerge below.
        split.InstantSplit();
        Assert.True(split.isSplit);
        split.InstantMerge(false);
        Assert.False(split.isSplit);
        Assert.False(split.mainCameraMask!.ActiveSelf);
        split.InstantMerge(false);
        Assert.False(split.isSplit);
        var before = split.mainIsMain;
        // A camera that is neither of the split's two is ignored, so mainIsMain keeps its value.
        split.SetMainCamera(new SceneObject("Other").AddComponent<Vqz.Engine.Rendering.Camera>());
        Assert.Equal(before, split.mainIsMain);
        split.SetMainCamera(split.secondaryCamera);
        Assert.False(split.mainIsMain);
    }

    [Fact]
    public void An_abstract_background_shows_with_a_white_flash_and_hides_back_into_the_pool()
    {
        StartThreeVersusThree();
        var abstractCamera = AbstractCamera.instance!;
        var template = Vqz.Engine.Assets.Resources.Load<SceneObject>("Prefabs/FX/Abstract_Sparkle")!;
        abstractCamera.Show(template);
        Assert.True(abstractCamera.camera!.Enabled);
        Assert.True(abstractCamera.whiteFade!.SceneObject.ActiveSelf);
        Assert.Same(abstractCamera.centerAnchor, abstractCamera.currentBackground!.Transform.Parent);
        // The white flash is over within a quarter of a second, which shows as an alpha of 0.
        Harness.RunFor(0.25f);
        Assert.Equal(0f, abstractCamera.whiteFade.Color.A, 3);
        abstractCamera.Hide();
        // The backdrop is checked a frame after Hide. It goes back to the pool under its
        // template's name, ready to be used again.
        Harness.Step();
        Assert.False(abstractCamera.camera.Enabled);
        Assert.Equal(1, ObjectPool.instance!.PooledCount("Abstract_Sparkle"));
    }
}
