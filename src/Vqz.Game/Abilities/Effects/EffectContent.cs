/*
 * Builds in code the objects that effects later ask for by resource path. Register ties each path
 * to a static factory that returns the root of a small object tree, and private helpers make the
 * shapes that several paths share, such as snow, one-shot pictures and bare emitters. Effects
 * reach the parts through component fields wired here or by looking among the children, so the
 * layout of a tree matters as much as its path. Some props carry a PooledEffect and go back to the
 * pool by themselves; others have to be returned by whoever took them.
 */
using Vqz.Engine.Animation;
using Vqz.Engine.Assets;
using Vqz.Engine.Rendering;
using Vqz.Engine.Scene;
using Vqz.Engine.Ui;
using Vqz.Game.Abilities.Scripts;
using Vqz.Game.Battle;
using Vqz.Game.Toolkit;

namespace Vqz.Game.Abilities.Effects;

/// <summary>The pooled props the status effects show, as templates.</summary>
public static class EffectContent
{
    public const string BubblePath = "Prefabs/FX/BurpBubble";

    public const string SmokePath = "Prefabs/FX/SmokeBomb";
    public const string DronePath = "Prefabs/FX/AttackDrone";
    public const string PelletPath = "Prefabs/FX/PoisonPellet";

    /// <summary>
    /// Where a class offers its path as a constant, that constant is used and both sides stay in
    /// step. The paths written out as text have no such tie: they must match what is asked for
    /// letter by letter, including the space in "CleanseFX_Particle System".
    /// </summary>
    public static void Register()
    {
        Resources.RegisterTemplate(SmokePath, static () =>
        {
            var root = new SceneObject("SmokeBomb");
            var smoke = root.AddComponent<SmokeBomb>();
            smoke.pSystem = root.AddComponent<ParticleSystem>();
            smoke.pSystem.Duration = 1f;
            return root;
        });
        Resources.RegisterTemplate(ActionMeterBlocker.WafflePath, static () => Sprite("BarWaffle"));
        Resources.RegisterTemplate(AmplifyDamage.ParticlePath, static () => Particles("KW_defDown_Particle"));
        Resources.RegisterTemplate(BubblePath, static () =>
        {
            var root = new SceneObject("BurpBubble");
            var bubble = root.AddComponent<BurpBubble>();
            // The mesh hangs on a child, so scaleGroup can change the bubble's size without
            // touching the scale of the root.
            var group = new SceneObject("ScaleGroup");
            group.Transform.SetParent(root.Transform, false);
            group.AddComponent<MeshRenderer>().SharedMaterial = new Material("BurpBubble");
            bubble.scaleGroup = group.Transform;
            bubble.animator = root.AddComponent<Animator>();
            return root;
        });
        Resources.RegisterTemplate(FreezeBar.TemplatePath, IceBar);
        Resources.RegisterTemplate(ActionMeterFreeze.ParticlePath, static () => Snow("freezeBar_particleEffect"));
        Resources.RegisterTemplate(ActionMeterFreeze.ExplosionPath, static () =>
        {
            // The freeze never ends its shatter: the burst goes back to the pool by itself once it has played.
            var root = Snow("freezeBar_particleExplosion");
            root.AddComponent<PooledEffect>().lifetime = 2f;
            return root;
        });
        Resources.RegisterTemplate(Cuteness.ParticlePath, static () => Particles("KittenHead_Particle"));
        Resources.RegisterTemplate(Cuteness.ActivatePath, static () =>
        {
            // Switches itself off (back to the pool) when its strike has played.
            var root = Sprite("KittenHead_Activate");
            // CounterSequence in Cuteness waits for this object to switch off, so this lifetime is
            // also the delay before the strike does its damage.
            root.AddComponent<PooledEffect>().lifetime = 0.75f;
            return root;
        });
        Resources.RegisterTemplate("Prefabs/FX/Cleanse_Bar_FX", static () => BarEffect("Cleanse_Bar_FX"));
        Resources.RegisterTemplate("Prefabs/FX/HealAndBufBlocker_Bar_FX", static () => BarEffect("HealAndBufBlocker_Bar_FX"));
        Resources.RegisterTemplate("Prefabs/FX/CleanseFX_Particle System", static () => Particles("CleanseFX_Particle System"));
        Resources.RegisterTemplate("Prefabs/FX/ZR_noBuff_Particle", static () => Particles("ZR_noBuff_Particle"));
        Resources.RegisterTemplate(ActionMeterSpeedModifier.ArrowsPath, static () =>
        {
            var root = new SceneObject("ActionMeterArrows");
            var arrows = root.AddComponent<ActionMeterArrows>();
            arrows.speedUpArrows = Child(root, "SpeedUp");
            arrows.speedDownArrows = Child(root, "SpeedDown");
            arrows.leftMask = Child(root, "LeftMask").Transform;
            arrows.rightMask = Child(root, "RightMask").Transform;
            return root;
        });
        Resources.RegisterTemplate("Prefabs/GUI/Battle/BarSpeedUpArrow", static () => OneShot("BarSpeedUpArrow"));
        Resources.RegisterTemplate("Prefabs/GUI/Battle/BarSpeedDownArrow", static () => OneShot("BarSpeedDownArrow"));
        Resources.RegisterTemplate("Prefabs/FX/DanceBar_Music_ParticleSystem", static () => Emitter("DanceBar_Music_ParticleSystem"));
        Resources.RegisterTemplate("Prefabs/FX/CurseBar_Skulls_ParticleSystem", static () => Emitter("CurseBar_Skulls_ParticleSystem"));
        Resources.RegisterTemplate(DronePath, static () => DroneProp("AttackDrone"));
        Resources.RegisterTemplate("Prefabs/FX/Drone_Bee", static () => DroneProp("Drone_Bee"));
        Resources.RegisterTemplate(PelletPath, static () =>
        {
            var root = new SceneObject("PoisonPellet");
            var pellet = root.AddComponent<PoisonPellet>();
            // The listener sits on the thrown child, and PoisonPellet moves the listener's
            // transform. The throw and the later return to zero therefore shift only this child,
            // while the root stays where it was placed. No emitTransform is set, so the gas comes
            // from the child as well.
            var thrown = Child(root, "Pellet");
            pellet.pellet = thrown.Transform;
            pellet.animatorEventListener = thrown.AddComponent<AnimatorEventListener>();
            pellet.offset = new System.Numerics.Vector3(0f, 0f, 2f);
            return root;
        });
        Resources.RegisterTemplate(PoisonPellet.GasPath, static () => Emitter("PoisonPellet_ParticleSystem"));
        Resources.RegisterTemplate(Drone.ExplosionPath, static () => OneShot("OmniExplosion"));
        Resources.RegisterTemplate(BuffDropper.DefaultPath, static () =>
        {
            var root = new SceneObject("BeatBox");
            var box = root.AddComponent<Beatbox>();
            // Animator and listener share the body, because a clip's events are sent to the
            // components of the animated object. The spawner hangs under the body and so moves
            // with it.
            var body = Child(root, "Body");
            box.animator = body.AddComponent<Animator>();
            box.animator.Controller = Resources.Load<AnimatorController>("Animation/Controllers/FX/BeatBox");
            box.animatorEventListener = body.AddComponent<AnimatorEventListener>();
            body.AddComponent<MeshRenderer>().SharedMaterial = new Material("BeatBox");
            box.spawner = Child(body, "Spawner").Transform;
            return root;
        });
        Resources.RegisterTemplate(CharacterAbilityBlocker.SnowPath, static () => Snow("Snowflake_PS"));
        Resources.RegisterTemplate("Prefabs/FX/GrinwaldTeeth", static () =>
        {
            var root = new SceneObject("GrinwaldTeeth");
            var teeth = root.AddComponent<GrinwaldTeeth>();
            teeth.rotationGroup = Child(root, "Rotation").Transform;
            // The animator lets GrinwaldTeeth hold its spin while "intro" plays, and only the
            // Rotation child is turned. Whether the teeth leave through an animation depends on
            // the loaded controller having an "outro" state.
            teeth.animator = root.AddComponent<Animator>();
            teeth.animator.Controller = Resources.Load<AnimatorController>("Animation/Controllers/FX/GrinwaldTeeth");
            teeth.animatorEventListener = root.AddComponent<AnimatorEventListener>();
            teeth.playAttackOffset = 0.3f;
            return root;
        });
        // These bursts are given a poolAfter of 1, so the ability scripts' effects do not rely on
        // a PooledEffect added here.
        Resources.RegisterTemplate(AbilityScript_Kiss.EffectPath, static () => BattleContent.Burst("HealAndBuffBlocker_FX", 16, poolAfter: 1f));
        Resources.RegisterTemplate(AbilityScript_Kiss.TextPath, static () => Banner("HealAndBuffBlocker_Text"));
        Resources.RegisterTemplate(AbilityScript_Nuhuh.EffectPath, static () => BattleContent.Burst("Cleanse_Tofu_FX", 16, poolAfter: 1f));
        Resources.RegisterTemplate(AbilityScript_Nuhuh.TextPath, static () => Banner("Cleanse_Text"));
        Resources.RegisterTemplate(DizzySymbol.TemplatePath, static () =>
        {
            var root = Sprite("Dizzy_Symbol");
            // Camera and anchor stay empty in the template; they are known only once
            // DizzySymbol.Init is given a figure.
            root.AddComponent<DizzySymbol>();
            return root;
        });
        // The hit scripts' templates are registered from here, so one call to Register covers both
        // sets.
        HitScriptContent.Register();
    }

    private static SceneObject IceBar()
    {
        var root = new SceneObject("FreezeBar");
        var bar = root.AddComponent<FreezeBar>();
        bar.leftCap = Child(root, "LeftCap").AddComponent<Sprite>();
        bar.middlePiece = Child(root, "MiddlePiece").AddComponent<TiledSprite>();
        bar.rightCap = Child(root, "RightCap").AddComponent<Sprite>();
        var sheens = new Sprite[3];
        for (var i = 0; i < sheens.Length; i++)
        {
            var s = Child(root, "Sheen" + i);
            // The three sheens start 60 apart, at x = 40, 100 and 160, and share a Z of -1.
            s.Transform.LocalPosition = new System.Numerics.Vector3(40f + (60f * i), 0f, -1f);
            sheens[i] = s.AddComponent<Sprite>();
        }
        bar.sheens = sheens;
        return root;
    }

    /// <summary>
    /// Flakes, sparkles and fog are separate systems driven together by one SnowFlakeParticles.
    /// Nothing here ends them: CharacterAbilityBlocker does so through EndParticles, while the
    /// shatter gets a PooledEffect on top.
    /// </summary>
    private static SceneObject Snow(string name)
    {
        var root = new SceneObject(name);
        var snow = root.AddComponent<SnowFlakeParticles>();
        snow.snowFlakePS = Child(root, "Flakes").AddComponent<ParticleSystem>();
        snow.snowSparklePS = Child(root, "Sparkles").AddComponent<ParticleSystem>();
        snow.snowFogPS = Child(root, "Fog").AddComponent<ParticleSystem>();
        return root;
    }

    /// <summary>
    /// No Animator is added, so drone.animator is null as built here and PlayOutro goes straight to
    /// Leave. attackSoundPath stays empty too, which makes the attack silent.
    /// </summary>
    private static SceneObject DroneProp(string name)
    {
        var root = Sprite(name);
        var drone = root.AddComponent<Drone>();
        drone.playAttackOffset = 0.3f;
        drone.animatorEventListener = root.AddComponent<AnimatorEventListener>();
        return root;
    }

    /// <summary>
    /// Returns to the pool by itself after its lifetime of 1, so a caller such as Drone.Leave can
    /// take one and forget it.
    /// </summary>
    private static SceneObject OneShot(string name)
    {
        var root = Sprite(name);
        root.AddComponent<PooledEffect>().lifetime = 1f;
        return root;
    }

    /// <summary>A banner of artwork text for the interface camera, gone when it has played.</summary>
    private static SceneObject Banner(string name)
    {
        var root = Sprite(name);
        root.AddComponent<PooledEffect>().lifetime = 1.5f;
        return BattleContent.Ui(root);
    }

    /// <summary>
    /// Has no PooledEffect, so whoever takes it must stop and return it, as PoisonPellet.TurnOff
    /// does with its gas.
    /// </summary>
    private static SceneObject Emitter(string name)
    {
        var root = new SceneObject(name);
        root.AddComponent<ParticleSystem>();
        return root;
    }

    private static SceneObject Child(SceneObject parent, string name)
    {
        var child = new SceneObject(name);
        // Passing false keeps the child's local placement, so it sits at the parent's origin until
        // a position is set.
        child.Transform.SetParent(parent.Transform, false);
        return child;
    }

    /// <summary>A guard's bar glow: its animation, on a child, tells the outro when a round has played and when it is over.</summary>
    private static SceneObject BarEffect(string name)
    {
        var root = Sprite(name);
        // The picture is on the root, while Animator and listener sit together on the child;
        // parting those two would cut the listener off from the clip's events.
        var glow = Child(root, "Glow");
        glow.AddComponent<Animator>().Controller = Resources.Load<AnimatorController>(BattleContent.GuiControllers + "BarEffect");
        glow.AddComponent<AnimatorEventListener>();
        return root;
    }

    /// <summary>
    /// One name serves both the object and its material, so changing it changes the two together.
    /// The result carries a MeshRenderer, not a Sprite component: in AddComponent&lt;Sprite&gt;()
    /// the same word means the type.
    /// </summary>
    private static SceneObject Sprite(string name)
    {
        var root = new SceneObject(name);
        root.AddComponent<MeshRenderer>().SharedMaterial = new Material(name);
        return root;
    }

    /// <summary>A looping emitter under a holder, as the fade-out looks for it among the children.</summary>
    private static SceneObject Particles(string name)
    {
        var root = new SceneObject(name);
        var child = new SceneObject("Particles");
        child.Transform.SetParent(root.Transform, false);
        var ps = child.AddComponent<ParticleSystem>();
        // At 10 particles a second, each living 0.5 seconds, about 5 are visible at a time.
        ps.StartLifetime = 0.5f;
        ps.RateOverTime = 10f;
        return root;
    }
}
