/*
 * Checks what a battle body shows for its figure's hits, death and return to the pool, together
 * with the mesh hiding and the countdown that belong to the same scene. Most tests start a battle,
 * act on the figure or the body, and read the animator, tint, damage texts and sounds that follow.
 * The mesh tests build bare scene objects instead, and one countdown test loads only its template.
 * Time matters throughout: death changes the global time scale, and several results exist only
 * after a frame or a stated delay.
 */
using System.Numerics;
using Vqz.Engine.Audio;
using Vqz.Engine.Loop;
using Vqz.Engine.Rendering;
using Vqz.Engine.Scene;
using Vqz.Engine.Testing;
using Vqz.Engine.Tweening;
using Vqz.Game.Battle;
using Vqz.Game.BattleScreens;
using Vqz.Game.Toolkit;
using static Vqz.Game.Tests.Battle.BattleKit;

namespace Vqz.Game.Tests.Battle;

public sealed class BattleBodyTests : WorldTest
{
    /// <summary>
    /// Searches the whole log of played clips, so it tells that a clip was played at some point but
    /// not when or how often.
    /// </summary>
    private static bool Played(string clip) => AudioSystem.Played.Any(p => p.ClipPath == clip);

    [Fact]
    public void A_dodged_hit_shows_the_dodge_text_and_sound_and_nothing_else()
    {
        StartThreeVersusThree();
        var body = bc.enemyCharacter!;
        // Other texts may already be showing, so the test compares the count before and after
        // rather than expecting none.
        var texts = DamageText.showing.Count;
        // The result carries 5 damage as well as the dodge flag; the flag wins, so no number, tint
        // or hit animation may appear.
        body.character!.DoDamage(new DamageResult(5, ImpactType.Normal, true) { isDodged = true });
        Assert.NotNull(SceneObject.Find("Dodge_Text"));
        Assert.True(Played("Audio/SFX/sfx_battle_dodge"));
        Assert.Equal(texts, DamageText.showing.Count);
        Assert.Equal(0f, body.tint.A);
        Assert.True(body.animator.IsName("idle"));
    }

    [Fact]
    public void A_hit_for_nothing_shows_its_number_and_sound_but_no_reaction()
    {
        StartThreeVersusThree();
        var body = bc.enemyCharacter!;
        body.character!.DoDamage(new DamageResult(0, ImpactType.Normal, false));
        Assert.Contains(DamageText.showing, t => t.shownText == "0");
        Assert.True(Played("Audio/SFX/sfx_battle_charhurt"));
        Assert.True(body.animator.IsName("idle"));
        // The same body then takes 3 damage and does react, which shows that the idle pose above
        // came from the amount of 0 and not from a body unable to react.
        body.character.DoDamage(new DamageResult(3, ImpactType.Small, false));
        Assert.True(body.animator.IsName("hit small"));
        Assert.Equal(1f, body.tint.A);
    }

    [Fact]
    public void A_killing_blow_plays_the_death_with_its_slow_motion()
    {
        StartThreeVersusThree();
        var body = bc.enemyCharacter!;
        var figure = body.character!;
        var completed = 0;
        body.DeathCompleted += () => completed++;
        // Damage equal to the remaining hit points is the smallest blow that kills.
        figure.DoDamage(new DamageResult(figure.hitPoints, ImpactType.Normal, true));
        Assert.True(body.animator.IsName("death"));
        Assert.Equal(0.25f, Time.TimeScale);
        // The scale must still be at 0.25 after 0.9 seconds, so the slow motion is held for a
        // while before it eases back to 1.
        Harness.RunFor(0.9f);
        Assert.Equal(0.25f, Time.TimeScale);
        Harness.RunUntil(() => Time.TimeScale >= 1f, 120);
        Harness.RunUntil(() => completed == 1, 600);
        // By the time DeathCompleted is raised, the body's visible part has been switched off.
        Assert.False(body.animator.SceneObject.ActiveSelf);
        Assert.True(Played("Audio/SFX/sfx_battle_death"));
    }

    [Fact]
    public void A_second_death_during_the_slow_motion_restarts_it()
    {
        StartThreeVersusThree();
        var body = bc.enemyCharacter!;
        body.PlayDeath();
        // Waits until the time scale is already climbing back, so the second death lands in the
        // middle of the recovery. It must drop the scale to 0.25 again and hold it for the full
        // time, with no leftover from the first recovery raising it early.
        Harness.RunUntil(() => Time.TimeScale > 0.5f, 120);
        body.PlayDeath();
        Assert.Equal(0.25f, Time.TimeScale);
        Harness.RunFor(0.9f);
        Assert.Equal(0.25f, Time.TimeScale);
        Harness.RunUntil(() => Time.TimeScale >= 1f, 120);
    }

    /// <summary>
    /// The body and the extras take the weight as it is, while the face takes it rounded to 0 or 1:
    /// 0.6 becomes 1 and 0.4 becomes 0.
    /// </summary>
    [Theory]
    [InlineData(0.6f, 1f)]
    [InlineData(0.4f, 0f)]
    public void Layer_weights_reach_the_body_and_extras_and_the_face_rounded(float weight, float face)
    {
        StartThreeVersusThree();
        var kestrix = bc.playerCharacter!;
        kestrix.cuteWeight = weight;
        var layer = kestrix.animator.GetLayerIndex("Cute");
        Assert.Equal(weight, kestrix.animator.GetLayerWeight(layer));
        Assert.Equal(weight, kestrix.extrasAnimator!.GetLayerWeight(layer));
        Assert.Equal(face, kestrix.faceAnimator!.GetLayerWeight(layer));
        Assert.NotNull(kestrix.sharedFaceMat);
    }

    [Fact]
    public void A_body_back_from_the_pool_is_clean_and_deaf_to_its_old_figure()
    {
        StartThreeVersusThree();
        var body = bc.enemyCharacter!;
        var figure = body.character!;
        // Three things are dirtied on purpose, the layer weight, the tint and the hidden animator
        // object, so that each reset after the return to the pool can be seen.
        body.dancingWeight = 1f;
        body.SetTint(Color.White);
        body.animator.SceneObject.SetActive(false);
        bc.ReturnBattleCharacterToPool(body);
        Harness.Step();
        Assert.Null(body.character);
        Assert.True(body.animator.SceneObject.ActiveSelf);
        Assert.Equal(0f, body.tint.A);
        Assert.Equal(0f, body.dancingWeight);
        var texts = DamageText.showing.Count;
        // The figure outlives its body. A heal on it must not raise a text any more, which would
        // happen if the pooled body were still listening to its events.
        figure.DoHeal(new HealResult(null, figure, 1));
        Assert.Equal(texts, DamageText.showing.Count);
    }

    [Fact]
    public void Scaled_down_meshes_hide_and_mirrored_ones_stay()
    {
        var root = new SceneObject("Body");
        var helper = root.AddComponent<BattleCharacterMeshHelper>();
        // Puts the mesh under a parent of its own, so that its final x scale is the product of the
        // two: Tiny gets 0.005 * 1, and UnderZero gets 1 * 0 although its own scale is 1.
        MeshRenderer Mesh(string name, float x, float parentX)
        {
            var parent = new SceneObject(name + "Parent");
            parent.Transform.SetParent(root.Transform);
            parent.Transform.LocalScale = new Vector3(parentX, 1f, 1f);
            var o = new SceneObject(name);
            o.Transform.SetParent(parent.Transform);
            o.Transform.LocalScale = new Vector3(x, 1f, 1f);
            return o.AddComponent<MeshRenderer>();
        }
        var mirrored = Mesh("Mirrored", -1f, 1f);
        var tiny = Mesh("Tiny", 0.005f, 1f);
        var underZero = Mesh("UnderZero", 1f, 0f);
        // Has to run after the meshes are in place, since it gathers them from the children that
        // exist at the time.
        helper.FindAllMeshes();
        Harness.Step();
        // A scale of -1 flips the mesh but leaves it full size, so the size of the scale counts
        // and not its sign.
        Assert.True(mirrored.Enabled);
        Assert.False(tiny.Enabled);
        Assert.False(underZero.Enabled);
    }

    [Fact]
    public void A_mesh_scaled_to_nothing_by_this_frames_animation_hides_in_the_same_frame()
    {
        var root = new SceneObject("Body");
        var helper = root.AddComponent<BattleCharacterMeshHelper>();
        var part = new SceneObject("Part");
        part.Transform.SetParent(root.Transform);
        var mesh = part.AddComponent<MeshRenderer>();
        helper.FindAllMeshes();
        Harness.Step();
        Assert.True(mesh.Enabled);
        // The tween lasts 0.001 seconds and so ends within one step. The mesh is hidden in that
        // same step only if the helper looks at the scales after the tweens have moved them;
        // otherwise it would be drawn for one frame too many.
        Tweens.Scale(part.Transform, new Vector3(0.001f, 1f, 1f), 0.001f);
        Harness.Step();
        Assert.Equal(0.001f, part.Transform.LocalScale.X, 4);
        Assert.False(mesh.Enabled);
    }

    [Fact]
    public void The_countdown_shows_numbers_and_go_and_counts_only_the_first_allowed_tap()
    {
        var countdown = SceneObject.Instantiate(Vqz.Engine.Assets.Resources.Load<SceneObject>(BattleCountdown.TemplatePath)!).GetComponent<BattleCountdown>()!;
        Harness.Step();
        Assert.False(countdown.isShowing);
        countdown.ShowNumber(5);
        Assert.True(countdown.isShowing);
        Assert.Equal("5", countdown.shownText);
        countdown.ShowNumber(2);
        Assert.Equal("2", countdown.shownText);
        Harness.RunFor(0.9f);
        Assert.False(countdown.isShowing);

        // With bonus tapping off, the tap during GO is ignored and the display runs out as usual.
        countdown.allowBonusTapping = false;
        countdown.ShowGo();
        Harness.Step();
        Harness.Tap(new Vector2(10f, 10f));
        Assert.False(countdown.isBonusTap);
        Harness.RunFor(1.1f);
        Assert.False(countdown.isShowing);

        countdown.allowBonusTapping = true;
        countdown.ShowGo();
        Harness.Step();
        Harness.Tap(new Vector2(10f, 10f));
        Assert.True(countdown.isBonusTap);
        Assert.True(countdown.animator!.IsName("Activated"));
        Harness.RunFor(1.3f);
        Assert.False(countdown.isShowing);
        // The flag outlasts the display, so the tap can still be read once the countdown has
        // hidden itself.
        Assert.True(countdown.isBonusTap);
    }

    [Fact]
    public void A_bonus_tap_during_go_gives_the_players_meter_a_head_start()
    {
        Load([Make(Vqz.Game.Tests.Data.Sample.Kestrix)], [Make(Vqz.Game.Tests.Data.Sample.Brindlepup)]);
        // Waits for the GO itself, because a tap during the numbers would not test the bonus.
        Harness.RunUntil(() => bc.battleCountdown!.shownText == "GO!", 1200);
        Harness.Step(2);
        Harness.Tap(new Vector2(5f, 5f));
        RunUntilStarted();
        // The tap is worth a quarter of the bar, and only on the player's side; the opponent
        // starts from 0.
        Assert.Equal(0.25f, bc.playerActionMeter!.progress, 2);
        Assert.Equal(0f, bc.enemyActionMeter!.progress, 2);
    }
}
