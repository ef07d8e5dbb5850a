/*
 * Plays the support scripts (kiss, Nuhuh, mind control, tofu, transformation) in a loaded battle
 * and checks what they leave behind on figures, meters, bodies and screen. Most tests call Start,
 * prepare effects or hit points, then use Cast, which binds a script, runs its routine until both
 * cameras are done and cleans up. Tests that look at a moment in mid-cast bind the script
 * themselves or tap the real ability button. Luck and dodge are forced to extremes wherever exact
 * damage counts.
 */
using System.Numerics;
using Vqz.Engine.Audio;
using Vqz.Engine.Diagnostics;
using Vqz.Engine.Scene;
using Vqz.Engine.Testing;
using Vqz.Game.Abilities.Effects;
using Vqz.Game.Abilities.Pickups;
using Vqz.Game.Abilities.Scripts;
using Vqz.Game.Battle;
using Vqz.Game.BattleScreens;
using Vqz.Game.Data;
using Vqz.Game.Tests.Data;
using Vqz.Game.Toolkit;
using static Vqz.Game.Tests.Battle.BattleKit;

namespace Vqz.Game.Tests.Abilities;

public sealed class SupportScriptTests : WorldTest
{
    private static StatusEffectManager effects => StatusEffectManager.instance;

    /// <summary>A battle with the enemy's AI switched off and a seeded random source.</summary>
    private static void Start(Character[] player, Character[] enemy)
    {
        Load(player, enemy);
        RunUntilStarted();
        // An active AI could cast in the middle of a test and change the very effects and hit
        // points being compared.
        bc.enemyActionMeter!.GetComponent<PlayerAI>()!.isEnabled = false;
        EngineRandom.InitState(5);
    }

    /// <summary>Binds the script as the caster's meter would and runs its routine until the cameras are done.</summary>
    private static void Cast(AbilityScript s, AbilityData ability, bool byPlayer, bool cleanUp = true)
    {
        var caster = byPlayer ? bc.playerCharacter! : bc.enemyCharacter!;
        var own = byPlayer ? bc.playerParty : bc.enemyParty;
        // Self and friendly abilities aim at the caster and its own party; all others aim at the
        // active figure and party of the other side.
        var friendly = ability.targetCount == TargetCount.Self || ability.targetType == TargetType.Friendly;
        var target = friendly ? caster : byPlayer ? bc.enemyCharacter! : bc.playerCharacter!;
        var targetParty = friendly ? own : byPlayer ? bc.enemyParty : bc.playerParty;
        s.Init(ability, caster, target, own, targetParty, 50f);
        bc.StartRoutine(s.Play());
        // The wait below is over as soon as neither camera plays, so the routine gets a step first
        // to set them going.
        Harness.Step();
        Harness.RunUntil(() => bc.playerBattleCamera!.isPlaying == false && bc.enemyBattleCamera!.isPlaying == false, 600, what: "the cameras");
        if (cleanUp)
            s.CleanUp();
    }

    /// <summary>
    /// The sign of the amount decides the kind: 2 makes a buff, -2 a debuff. A duration of 0
    /// doesn't end it, since tests still find such a buff after a whole cast. The effect is
    /// returned so that a test can watch isRemoved.
    /// </summary>
    private static CharacterStatBuff StatBuff(Character figure, ActionMeter meter, int amount)
    {
        var buff = new CharacterStatBuff(figure, meter, CharacterStatType.Attack, amount, 0f);
        effects.AddCharacterStatusEffect(figure, buff);
        return buff;
    }

    /// <summary>
    /// Skips effects that are already marked as removed but may still stand in the list.
    /// </summary>
    private static bool Has(ActionMeter meter, StatusEffectType type) => meter.statusEffects.Exists(e => e.type == type && !e.isRemoved);

    private static bool IsShown(string name) => SceneObject.FindObjectsOfType<Vqz.Engine.Rendering.MeshRenderer>()
        .Any(r => r.SceneObject.Name == name && r.SceneObject.ActiveInHierarchy);

    /// <summary>
    /// IsType demands the exact class, so a name that falls back to a base or default script fails.
    /// </summary>
    [Theory]
    [InlineData("AbilityScript_Kiss", typeof(AbilityScript_Kiss))]
    [InlineData("AbilityScript_Nuhuh", typeof(AbilityScript_Nuhuh))]
    [InlineData("AbilityScript_MindControl", typeof(AbilityScript_MindControl))]
    [InlineData("AbilityScript_Tofu", typeof(AbilityScript_Tofu))]
    [InlineData("AbilityScript_Transformation", typeof(AbilityScript_Transformation))]
    public void The_registry_makes_each_support_script_by_name(string name, Type type) =>
        Assert.IsType(type, AbilityScriptRegistry.Create(name));

    [Fact]
    public void A_players_kiss_strips_the_buffs_of_every_living_enemy_and_the_enemy_meter_before_it_hits()
    {
        Start([Make(Sample.Duskelle)], [Make(Sample.Brindlepup, 8), Make(Sample.Gearvolt, 8), Make(Sample.Ozwin, 8)]);
        var meter = bc.enemyActionMeter!;
        var dead = bc.enemyParty[2];
        // Must come before the buffs are handed out, because the test relies on a fallen figure
        // refusing them.
        dead.hitPoints = 0;
        // A fallen figure loses its effects and takes none afterwards: the buff meant for it is turned away.
        foreach (var f in bc.enemyParty)
            StatBuff(f, meter, 2);
        Assert.Empty(dead.statusEffects);
        effects.AddActionMeterStatusEffect(meter, new ActionMeterSpeedModifier(meter, 3, 30f));
        // A debuff on the kisser's own meter, there to show that the kiss strips the enemy side
        // and doesn't cleanse its own.
        var debuff = new ActionMeterSpeedModifier(bc.playerActionMeter!, -3, 30f);
        effects.AddActionMeterStatusEffect(bc.playerActionMeter!, debuff);
        var target = bc.enemyCharacter!.character!;
        target.tempDodgeBonus = -1000;
        // Stays null until the hit arrives, and Assert.False rejects null, so the later check
        // proves both that a hit landed and that no buff was left on the target or its meter at
        // that moment.
        bool? buffedWhenHit = null;
        target.DamageReceived += _ => buffedWhenHit = Has(meter, StatusEffectType.Buff) || target.HasStatusEffect(StatusEffectType.Buff);
        var before = target.hitPoints;

        Cast(new AbilityScript_Kiss(), Sample.Ability(6), byPlayer: true);

        Assert.False(buffedWhenHit);
        Assert.True(target.hitPoints < before);
        Assert.False(bc.enemyParty[0].HasStatusEffect(StatusEffectType.Buff));
        Assert.False(bc.enemyParty[1].HasStatusEffect(StatusEffectType.Buff));
        Assert.Empty(dead.statusEffects);
        Assert.False(Has(meter, StatusEffectType.Buff));
        Assert.False(debuff.isRemoved);
    }

    [Fact]
    public void The_kiss_shows_its_effect_at_the_casters_centre_and_its_text_under_the_interface_camera()
    {
        Start([Make(Sample.Duskelle)], [Make(Sample.Brindlepup, 8)]);
        var s = new AbilityScript_Kiss();
        var ability = Sample.Ability(6);
        // Bound by hand because Cast would return only after the effect and text had been cleaned
        // up.
        s.Init(ability, bc.playerCharacter!, bc.enemyCharacter!, bc.playerParty, bc.enemyParty, 15f);
        bc.StartRoutine(s.Play());
        // Checked before any step, so the animation has to start with the first part of the
        // routine.
        Assert.True(bc.playerCharacter!.animator.IsName("kiss"));
        Harness.RunUntil(() => IsShown("HealAndBuffBlocker_Text"), 120);
        var fx = SceneObject.FindObjectsOfType<Vqz.Engine.Rendering.ParticleSystem>().First(p => p.SceneObject.Name == "HealAndBuffBlocker_FX" && p.SceneObject.ActiveSelf);
        var centre = s.GetCenterPosition(bc.playerCharacter!);
        // Only X and Y follow the body's centre; the depth is fixed at -100.
        Assert.Equal(new Vector3(centre.X, centre.Y, -100f), fx.Transform.Position);
        var text = SceneObject.FindObjectsOfType<Vqz.Engine.Rendering.MeshRenderer>().First(r => r.SceneObject.Name == "HealAndBuffBlocker_Text").Transform;
        // The text hangs under the interface camera, so its place is checked in that camera's
        // local space and doesn't depend on where the camera stands.
        Assert.Same(bc.guiCamera!.Transform, text.Parent);
        Assert.Equal(new Vector3(0f, 0f, 50f), text.LocalPosition);
        s.CleanUp();
    }

    [Fact]
    public void Nuhuh_cleanses_the_casters_side_and_strips_the_other_sides_buffs()
    {
        Start([Make(Sample.Kestrix), Make(Sample.Glimmora)], [Make(Sample.Shroudrick), Make(Sample.Brindlepup)]);
        var own = bc.enemyActionMeter!;
        var other = bc.playerActionMeter!;
        foreach (var f in bc.enemyParty)
            StatBuff(f, own, -2);
        // A buff on the caster's own side, which the cleansing must leave alone while it takes the
        // debuffs around it.
        var kept = StatBuff(bc.enemyParty[1], own, 2);
        effects.AddActionMeterStatusEffect(own, new ActionMeterSpeedModifier(own, -3, 30f));
        foreach (var f in bc.playerParty)
            StatBuff(f, other, 2);
        effects.AddActionMeterStatusEffect(other, new ActionMeterSpeedModifier(other, 3, 30f));

        Cast(new AbilityScript_Nuhuh(), Sample.Ability(30), byPlayer: false);

        Assert.All(bc.enemyParty, f => Assert.False(f.HasStatusEffect(StatusEffectType.Debuff)));
        Assert.False(Has(own, StatusEffectType.Debuff));
        Assert.False(kept.isRemoved);
        Assert.All(bc.playerParty, f => Assert.False(f.HasStatusEffect(StatusEffectType.Buff)));
        Assert.False(Has(other, StatusEffectType.Buff));
    }

    [Fact]
    public void Nuhuh_on_a_blocked_meter_only_says_blocked()
    {
        Start([Make(Sample.Kestrix)], [Make(Sample.Shroudrick)]);
        var own = bc.enemyActionMeter!;
        var other = bc.playerActionMeter!;
        // The blocker sits on the caster's own meter, and that alone stops both halves of the
        // ability: the debuff stays, and so does the other side's buff.
        effects.AddActionMeterStatusEffect(own, new HealBuffBlocker(own, 30f));
        var debuff = StatBuff(bc.enemyParty[0], own, -2);
        var buff = StatBuff(bc.playerParty[0], other, 2);
        var shown = DamageText.showing.Count;

        Cast(new AbilityScript_Nuhuh(), Sample.Ability(30), byPlayer: false);

        Assert.Equal("BLOCKED", DamageText.showing[^1].damageText!.Text);
        // Exactly one new text: a cast that also announced a cleanse would add more.
        Assert.Equal(shown + 1, DamageText.showing.Count);
        Assert.False(debuff.isRemoved);
        Assert.True(Has(own, StatusEffectType.Debuff));
        Assert.False(buff.isRemoved);
        Assert.False(IsShown("Cleanse_Text"));
        Assert.DoesNotContain(SceneObject.FindObjectsOfType<Vqz.Engine.Rendering.ParticleSystem>(), p => p.SceneObject.Name == "Cleanse_Tofu_FX" && p.SceneObject.ActiveSelf);
    }

    /// <summary>A single-target mind control whose hit deals exactly the given damage (before dodging).</summary>
    private static AbilityData MindControl(int damage, int minimum)
    {
        // The script adds the caster's attack at the meter position to intValue1, so that part is
        // taken off beforehand: with an attack part of 4, a wanted 7 gives intValue1 = 3. The 50
        // must match the position Cast passes to Init, and a later change to the caster's attack
        // would spoil the sum.
        var caster = bc.playerParty[0];
        return new AbilityData
        {
            uid = 960,
            abilityName = "Test Mind Control",
            type = AbilityType.Attack,
            targetCount = TargetCount.Single,
            targetType = TargetType.Enemy,
            damageType = DamageType.LifeSteal,
            intValue1 = damage - caster.AttackAbilityPositionModified(50f),
            intValue2 = minimum,
            floatValue1 = 0.5f,
            scriptName = "AbilityScript_MindControl",
        };
    }

    /// <summary>
    /// The heal is half the damage with the fraction dropped, but at least the minimum. 7 gives 3.5
    /// and so 3; 2 gives 1, which is raised to 2. A dodged hit deals 0, so the minimum alone
    /// decides: 2 or 0.
    /// </summary>
    [Theory]
    [InlineData(7, false, 2, 3)]
    [InlineData(2, false, 2, 2)]
    [InlineData(7, true, 2, 2)]
    [InlineData(7, true, 0, 0)]
    public void Mind_control_heals_the_caster_by_part_of_the_damage_dealt(int damage, bool dodged, int minimum, int healed)
    {
        Start([Make(Sample.Duskelle)], [Make(Sample.Brindlepup, 8)]);
        var caster = bc.playerParty[0];
        var target = bc.enemyParty[0];
        // Without luck the hit deals exactly the planned damage, and the extreme dodge bonus
        // settles the dodge either way.
        caster.tempLuckBonus = -1000;
        target.tempDodgeBonus = dodged ? 1000 : -1000;
        // One hit point leaves room to heal, so the maximum can't cut the amount short and hide an
        // error.
        caster.hitPoints = 1;
        var before = target.hitPoints;
        var s = new AbilityScript_MindControl();

        Cast(s, MindControl(damage, minimum), byPlayer: true);

        Assert.Equal(dodged ? 0 : damage, before - target.hitPoints);
        Assert.Equal(healed, s.amountToHeal);
        Assert.Equal(1 + healed, caster.hitPoints);
    }

    [Fact]
    public void A_whole_party_mind_control_heals_once_per_struck_figure_in_party_order_keeping_the_dead_ones_slot()
    {
        Start([Make(Sample.Duskelle)], [Make(Sample.Brindlepup, 8), Make(Sample.Gearvolt, 8), Make(Sample.Ozwin, 8)]);
        var caster = bc.playerParty[0];
        caster.tempLuckBonus = -1000;
        caster.hitPoints = 1;
        foreach (var f in bc.enemyParty)
            f.tempDodgeBonus = -1000;
        // The fallen figure stands in the middle, so a script that skipped its slot would shift
        // the third figure's amount into second place.
        bc.enemyParty[1].hitPoints = 0;
        var before = bc.enemyParty.Select(f => f.hitPoints).ToArray();
        var heals = new List<int>();
        caster.HealReceived += h => heals.Add(h.amount);
        var s = new AbilityScript_MindControl();
        var swarm = Sample.Ability(60);
        // Guards the content: the slots below only make sense if this ability strikes the whole
        // party.
        Assert.Equal(TargetCount.All, swarm.targetCount);

        Cast(s, swarm, byPlayer: true);

        var taken = bc.enemyParty.Select((f, i) => before[i] - f.hitPoints).ToArray();
        Assert.Equal(0, taken[1]);
        Assert.Equal([taken[0], 0, taken[2]], s.amountsToHeal!);
        // The slot with 0 stays in amountsToHeal but raises no heal of its own, so two events come
        // from three slots.
        Assert.Equal([taken[0], taken[2]], heals);
        Assert.Equal(1 + taken[0] + taken[2], caster.hitPoints);
    }

    [Fact]
    public void A_tofu_toss_lands_beside_the_anchor_on_the_side_the_body_faces()
    {
        Start([Make(Sample.Zorrah)], [Make(Sample.Zorrah)]);
        var toss = Sample.Ability(16);
        var body = bc.playerCharacter!;
        // The throw starts from a child of the animator named by stringValue1, so the body has to
        // contain it.
        Assert.NotNull(body.animator.Transform.Find(toss.stringValue1));
        // Takes the real hit event from the tofu clip and hands it to the script directly, so no
        // animation has to play.
        var hit = body.animator.Controller!.Layers[0].Find("tofu")!.Clip.Events.First(e => e.StringParameter == "hit");
        Vector3 Throw(bool byPlayer, Vector3 scale)
        {
            var s = new AbilityScript_Tofu();
            var caster = byPlayer ? bc.playerCharacter! : bc.enemyCharacter!;
            caster.Transform.LocalScale = scale;
            var party = byPlayer ? bc.playerParty : bc.enemyParty;
            s.Init(toss, caster, caster, party, party, 55f);
            // New objects go to the end of the list, so the count before the throw is the index of
            // the tofu it makes.
            var count = BattleObjectManager.instance.battleObjects.Count;
            s.HandleEventTriggered(hit);
            s.CleanUp();
            var tofu = BattleObjectManager.instance.battleObjects[count].GetComponent<TofuPickup>()!;
            Assert.Equal(byPlayer, tofu.isPlayerTofu);
            return tofu.Transform.Position;
        }

        var facing = Throw(true, Vector3.One);
        var mirrored = Throw(true, new Vector3(1f, 1f, -1f));
        // The anchor's own X cancels out: with an offset of 3 the throws land at anchor + 3 and
        // anchor - 3, which is 6 apart, or twice the offset.
        Assert.Equal(2f * toss.vector3Value1.X, facing.X - mirrored.X, 3);
        Assert.Equal(facing.Y, mirrored.Y, 3);
        // The position isn't needed here; the call is made for the check inside Throw that the
        // tofu belongs to the enemy.
        Throw(false, new Vector3(1f, 1f, -1f));
    }

    private static AbilityData Form(string id) => new()
    {
        uid = 961,
        abilityName = "Test Form",
        type = AbilityType.Transformation,
        targetCount = TargetCount.Self,
        targetType = TargetType.Friendly,
        stringValue1 = id,
        scriptName = "AbilityScript_Transformation",
    };

    [Fact]
    public void A_transformation_shows_the_new_body_at_once_and_makes_it_the_active_one_at_clean_up()
    {
        Start([Make(Sample.Tinkrit)], [Make(Sample.Brindlepup, 8)]);
        var old = bc.playerCharacter!;
        var figure = old.character!;
        var m = bc.playerActionMeter!;
        Fill(m);
        Harness.Step();
        // Goes through the filled meter and the real button, because the swap of bodies depends on
        // the ability's full course, up to its clean-up.
        Tap(ButtonOf(m, "Mech Up"));
        Harness.RunUntil(() => figure.activeTransformation is not null, 600, what: "the form");
        Assert.Equal("mech", figure.activeTransformation!.id);
        // For a while two bodies exist: the new one is shown and already holds the figure, while
        // the battle still names the old one as active.
        Assert.Same(old, bc.playerCharacter);
        var shown = SceneObject.FindObjectsOfType<BattleCharacter>().Single(b => b.SceneObject.Name == "TinkritMech" && b.SceneObject.ActiveSelf);
        Assert.Same(figure, shown.character);
        Assert.True(shown.animator.IsName("transform in"));

        RunUntilFree();

        Assert.Same(shown, bc.playerCharacter);
        Assert.Same(shown, m.character);
        // The old body must let go of the figure, so that only the new one represents it.
        Assert.Null(old.character);
        Assert.Same(shown.cameraController, bc.playerBattleCamera!.animator!.Controller);
    }

    /// <summary>
    /// The enemy's jet uses a _P2 model while the player's uses the plain one; the mech has the
    /// plain name on the enemy side too. An unknown id leads from the mech back to the normal body
    /// with no active form.
    /// </summary>
    [Theory]
    [InlineData("jet", false, false, "TinkritJet_P2", "jet")]
    [InlineData("mech", false, false, "TinkritMech", "mech")]
    [InlineData("jet", true, false, "TinkritJet", "jet")]
    [InlineData("nope", true, true, "Tinkrit", null)]
    [InlineData("nope", false, true, "Tinkrit", null)]
    public void The_new_body_is_the_forms_model_for_the_casters_side(string id, bool byPlayer, bool startInForm, string body, string? form)
    {
        Start([Make(Sample.Tinkrit)], [Make(Sample.Tinkrit)]);
        var caster = byPlayer ? bc.playerCharacter! : bc.enemyCharacter!;
        var figure = caster.character!;
        if (startInForm)
            figure.Transform("mech");
        // Kept for comparison, because the new body must take over the old one's scale and with it
        // the way it faces.
        var scale = caster.Transform.LocalScale;

        Cast(new AbilityScript_Transformation(), Form(id), byPlayer);

        var now = byPlayer ? bc.playerCharacter! : bc.enemyCharacter!;
        // Holds for the unknown id as well: returning to the normal form also brings in a new
        // body.
        Assert.NotSame(caster, now);
        Assert.Equal(body, now.SceneObject.Name);
        Assert.Equal(scale, now.Transform.LocalScale);
        Assert.Same(figure, now.character);
        Assert.Equal(form, figure.activeTransformation?.id);
    }

    [Fact]
    public void Each_charge_before_the_last_plays_the_charge_state_on_body_and_rig_with_only_the_cast_sound()
    {
        Start([Make(Sample.Zorrah)], [Make(Sample.Brindlepup, 8)]);
        var m = bc.playerActionMeter!;
        var focus = ButtonOf(m, "Focus");
        var a = focus.abilityData!;
        string[] candidates = ["focus charge", "focus"];
        var seen = new List<string>();
        var sounds = new List<(int cast, int own)>();
        // Three casts of the same button make up one full charge: two that only charge and a third
        // that releases.
        for (var i = 0; i < 3; i++)
        {
            Fill(m);
            Harness.Step();
            Tap(focus);
            string? playing = null;
            // Catches the state while it plays; once the ability is over, the animator can no
            // longer tell which one it was.
            Harness.RunUntil(() => (playing = Array.Find(candidates, bc.playerCharacter!.animator.IsName)) is not null, 60, what: "the state");
            seen.Add(playing + (bc.playerBattleCamera!.animator!.IsName(playing!) ? " on both" : " on the body only"));
            RunUntilFree();
            // The counts run on over the casts. The cast sound rises by one each time, while the
            // ability's own sound appears only with the third.
            sounds.Add((AudioSystem.Played.Count(p => p.ClipPath == a.castSoundPath), AudioSystem.Played.Count(p => p.ClipPath == a.soundPath)));
        }
        Assert.Equal(["focus charge on both", "focus charge on both", "focus on both"], seen);
        Assert.Equal([(1, 0), (2, 0), (3, 1)], sounds);
    }
}
