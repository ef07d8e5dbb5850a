/*
 * Supplies the props of the special attacks and fits certain bodies with an extras rig. Register
 * ties each template path to a lambda that builds its scene object in code, so it has to run
 * before anything asks for those paths. AddExtras works apart from it: it looks the body up in
 * Extras, adds a child object with its own animator and event listener, and hangs the named
 * children under that object.
 */
using System.Numerics;
using Vqz.Engine.Animation;
using Vqz.Engine.Assets;
using Vqz.Engine.Rendering;
using Vqz.Engine.Scene;
using Vqz.Game.Abilities.Scripts;
using Vqz.Game.Battle;
using Vqz.Game.Toolkit;

namespace Vqz.Game.Abilities.Effects;

/// <summary>
/// The props of the special attacks, as templates: the rockets' explosions and smoke trail, the tossing rig and its
/// thrown objects; and the extras (animator and named children) of the bodies whose attacks use them.
/// </summary>
public static class HitScriptContent
{
    public const string BonePath = "Prefabs/FX/TossObjects/Bone";
    public const string HydrantPath = "Prefabs/FX/TossObjects/Hydrant";

    /// <summary>Bodies with an extras animator: its controller (under the body controllers) and the children its events name.</summary>
    [ProcessWide("a constant table: filled by its initializer, only read after")]
    public static readonly IReadOnlyDictionary<string, (string controller, string[] children)> Extras =
        new Dictionary<string, (string, string[])>(StringComparer.Ordinal)
        {
            // Keys match by exact case. Bodies that share a controller also repeat its child
            // names, so renaming a child in such a controller means changing each of its rows
            // here.
            ["Gearvolt"] = ("Gearvolt_Extras", ["RocketL", "RocketR"]),
            ["Tinkrit"] = ("Tinkrit_Extras", ["MissileL", "MissileR"]),
            ["TinkritMech"] = ("Tinkrit_Extras", ["MissileL", "MissileR"]),
            ["TinkritJet"] = ("Tinkrit_Extras", ["MissileL", "MissileR"]),
            ["TinkritJet_P2"] = ("Tinkrit_Extras", ["MissileL", "MissileR"]),
            ["Zorrah"] = ("Zorrah_Extras", ["ArrowTip1", "ArrowTip2", "ArrowTip3"]),
            ["Commodon"] = ("Zorrah_Extras", ["ArrowTip1", "ArrowTip2", "ArrowTip3"]),
        };

    public static void Register()
    {
        Resources.RegisterTemplate(AbilityScript_Missiles.ExplosionPath, static () => BattleContent.Burst("RocketsExplosion_Tinkrit", 20, 0.8f, 3f));
        Resources.RegisterTemplate(AbilityScript_Rockets.ExplosionPath, static () => BattleContent.Burst("RocketsExplosion_Gearvolt", 20, 0.8f, 3f));
        Resources.RegisterTemplate(AbilityScript.RocketSmokePath, static () =>
        {
            var root = new SceneObject("rockets_smoke_particle");
            var ps = root.AddComponent<ParticleSystem>();
            ps.StartLifetime = 0.6f;
            ps.RateOverTime = 30f;
            // World space leaves each puff where it was emitted while the emitter moves on, which
            // is what draws a trail. At 30 puffs a second living 0.6 seconds, about 18 are alive
            // at once.
            ps.SimulationSpace = ParticleSimulationSpace.World;
            return root;
        });
        Resources.RegisterTemplate(ObjectTosser.TemplatePath, static () =>
        {
            var root = new SceneObject("MubbleObjectTosser");
            var tosser = root.AddComponent<ObjectTosser>();
            var container = new SceneObject("ObjectContainer");
            // The container hangs under the root, so the offset set next is relative to the tosser
            // and moves with it.
            container.Transform.SetParent(root.Transform, worldPositionStays: false);
            container.Transform.LocalPosition = new Vector3(0f, 0.6f, 0.3f);
            tosser.objectContainer = container.Transform;
            return root;
        });
        Resources.RegisterTemplate(BonePath, static () => Thrown("Bone", 0.4f));
        Resources.RegisterTemplate(HydrantPath, static () => Thrown("Hydrant", 0.6f));
    }

    /// <summary>Gives the body its extras animator and named children when it has any.</summary>
    internal static void AddExtras(string name, SceneObject model, BattleCharacter body, float height)
    {
        // A body without an entry is left untouched, so its extras animator and listener are not
        // assigned here.
        if (!Extras.TryGetValue(name, out var entry))
            return;
        var children = entry.children;
        var extras = BattleContent.Child(model, "Extras", Vector3.Zero);
        body.extrasAnimator = extras.AddComponent<Animator>();
        // The table holds only the controller's own name; the shared prefix in BattleContent
        // completes the path.
        body.extrasAnimator.Controller = Resources.Load<AnimatorController>(BattleContent.BodyControllers + entry.controller);
        body.extrasAnimatorEventListener = extras.AddComponent<AnimatorEventListener>();
        for (var i = 0; i < children.Length; i++)
        {
            // Children alternate sides and climb by a tenth of the body's height: at height 2 the
            // first three get x of -0.25, 0.25 and -0.25, and y of 1.0, 1.2 and 1.4.
            var side = i % 2 == 0 ? -0.25f : 0.25f;
            BattleContent.Child(extras, children[i], new Vector3(side, height * (0.5f + (0.1f * i)), 0f));
        }
    }

    /// <summary>
    /// Builds one thrown prop, using the name for both object and material; the shake value is what
    /// sets the hydrant (0.6) apart from the bone (0.4) in behaviour.
    /// </summary>
    private static SceneObject Thrown(string name, float shake)
    {
        var root = new SceneObject(name);
        root.AddComponent<MeshRenderer>().SharedMaterial = new Material(name);
        root.AddComponent<TossObject>().shakeIntensity = shake;
        return root;
    }
}
