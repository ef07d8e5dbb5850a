using Vqz.Engine.Assets;
using Vqz.Engine.Rendering;
using Vqz.Engine.Scene;

namespace Vqz.Game;

/// <summary>The pooled props the status effects show, as templates.</summary>
public static class EffectContent
{
    public static void Register()
    {
        Resources.RegisterTemplate(ActionMeterBlocker.WafflePath, static () => Sprite("BarWaffle"));
        Resources.RegisterTemplate(AmplifyDamage.ParticlePath, static () => Particles("KW_defDown_Particle"));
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
        ps.StartLifetime = 0.5f;
        ps.RateOverTime = 10f;
        return root;
    }
}
