/*
 * Runs abilities with staging of their own and checks animations, camera framing and body
 * positions besides the plain effect. Three of the tests fill the meter, step once and tap the
 * ability's button, then look at the scene during or after the run. The waffle test skips the
 * button and starts the script's Play routine itself, so it also calls Init and CleanUp.
 */
using System.Numerics;
using Vqz.Engine.Testing;
using Vqz.Game.Abilities.Scripts;
using Vqz.Game.Battle;
using Vqz.Game.Tests.Data;
using Vqz.Game.Toolkit;
using static Vqz.Game.Tests.Battle.BattleKit;

namespace Vqz.Game.Tests.Abilities;

public sealed class DefaultVariantTests : WorldTest
{
    [Fact]
    public void A_portal_makes_every_hit_small_and_sinks_a_surviving_target()
    {
        Load([Make(Sample.Glimmora)], [Make(Sample.Brindlepup, 8)]);
        RunUntilStarted();
        var m = bc.playerActionMeter!;
        var target = bc.enemyCharacter!;
        var impacts = new List<ImpactType>();
        // Each received hit leaves its impact type here, so the list shows both how many hits
        // landed and how they were shown.
        target.character!.DamageReceived += r => impacts.Add(r.impactType);
        Fill(m);
        Harness.Step();
        Tap(ButtonOf(m, "Portal Hug"));
        RunUntilFree();
        Harness.RunFor(0.5f);
        Assert.Single(impacts);
        Assert.Equal(-2.5f, target.Transform.LocalPosition.Y, 3);
        // An ordinary hit after the ability keeps its Normal impact, so the change to hits must
        // not outlast the portal.
        target.character.DoDamage(new DamageResult(1, ImpactType.Normal, false));
        Assert.Equal(ImpactType.Normal, impacts[^1]);
    }

    [Fact]
    public void Waffles_play_the_side_state_of_the_caster()
    {
        Load([Make(Sample.Kestrix)], [Make(Sample.Glimmora)]);
        RunUntilStarted();
        var waffle = Sample.Ability(11);
        Assert.Equal("", waffle.animName);
        var s = new AbilityScript_Waffles();
        // Caster and target are swapped against the usual order: the enemy casts, so its own state
        // and its own camera have to play.
        s.Init(waffle, bc.enemyCharacter!, bc.playerCharacter!, bc.enemyParty, bc.playerParty, 76);
        bc.StartRoutine(s.Play());
        Assert.True(bc.enemyCharacter!.animator.IsName("waffle p2"));
        Assert.True(bc.enemyBattleCamera!.isAnimationPlaying);
        s.CleanUp();
    }

    [Fact]
    public void A_staff_attack_swings_the_casters_camera_to_its_close_framing()
    {
        StartThreeVersusThree();
        var m = bc.playerActionMeter!;
        Fill(m);
        Harness.Step();
        Tap(ButtonOf(m, "Comet Dash"));
        Harness.RunFor(1.2f);
        Assert.Equal(new Vector3(0f, 0.49f, 0.22f), bc.playerBattleCamera!.offset.LocalPosition);
    }

    [Fact]
    public void A_whole_side_buff_shows_the_rest_of_the_party_beside_the_target_and_sends_them_away()
    {
        Load([Make(Sample.Brindlepup), Make(Sample.Kestrix), Make(Sample.Glimmora)], [Make(Sample.Gearvolt)]);
        RunUntilStarted();
        var m = bc.playerActionMeter!;
        Fill(m);
        Harness.Step();
        var shown = new List<(string, Vector3)>();
        Tap(ButtonOf(m, "Pack Howl"));
        Harness.RunFor(0.7f);
        foreach (var name in new[] { "Kestrix", "Glimmora" })
        {
            // The name alone is not enough; a body counts only while it holds a character. The
            // closing check uses the same pair of conditions to tell that the helper has gone.
            var body = Vqz.Engine.Scene.SceneObject.FindObjectsOfType<BattleCharacter>()
                .First(b => b.SceneObject.Name == name && b.character is not null);
            shown.Add((name, body.Transform.LocalPosition));
        }
        // Brindlepup casts and is not looked up. The second and third party members stand at the
        // negated offsets that bc holds for their places.
        Assert.Equal([("Kestrix", -bc.secondCharacterOffset), ("Glimmora", -bc.thirdCharacterOffset)], shown);
        RunUntilFree();
        Harness.RunFor(1f);
        Assert.DoesNotContain(Vqz.Engine.Scene.SceneObject.FindObjectsOfType<BattleCharacter>(), b => b.SceneObject.Name == "Kestrix" && b.character is not null);
        Assert.Equal(2, bc.playerParty[0].tempAttackBonus);
    }
}
