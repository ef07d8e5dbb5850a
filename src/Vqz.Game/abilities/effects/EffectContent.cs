/*
 * Registers builder delegates with Resources, one per path, so the status effects' props are
 * assembled in code. Register has to run before these templates are available. The flat props
 * share Sprite, the damage effect's prop comes from Particles, and the bubble is built inline
 * because its component needs references to its own parts.
 */
using Vqz.Engine.Animation;
using Vqz.Engine.Assets;
using Vqz.Engine.Rendering;
using Vqz.Engine.Scene;

namespace Vqz.Game;

/// <summary>The pooled props the status effects show, as templates.</summary>
public static class EffectContent
{
    public const string BubblePath = "Prefabs/FX/BurpBubble";

    public static void Register()
    {
        Resources.RegisterTemplate(ActionMeterBlocker.WafflePath, static () => Sprite("BarWaffle"));
        Resources.RegisterTemplate(AmplifyDamage.ParticlePath, static () => Particles("KW_defDown_Particle"));
        Resources.RegisterTemplate(BubblePath, static () =>
        {
            var root = new SceneObject("BurpBubble");
            var bubble = root.AddComponent<BurpBubble>();
            // The mesh hangs on a child group, so scaling that group resizes the picture and
            // leaves the root's own scale alone.
            var group = new SceneObject("ScaleGroup");
            group.Transform.SetParent(root.Transform, false);
            group.AddComponent<MeshRenderer>().SharedMaterial = new Material("BurpBubble");
            bubble.scaleGroup = group.Transform;
            bubble.animator = root.AddComponent<Animator>();
            return root;
        });
        Resources.RegisterTemplate(DizzySymbol.TemplatePath, static () =>
        {
            var root = Sprite("Dizzy_Symbol");
            root.AddComponent<DizzySymbol>();
            return root;
        });
    }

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
        // Ten particles a second living 0.5 seconds keep about 5 alive; ParticleFade waits until
        // none are left, so a longer lifetime delays the return to the pool.
        ps.StartLifetime = 0.5f;
        ps.RateOverTime = 10f;
        return root;
    }
}
