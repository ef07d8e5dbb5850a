/*
 * Builds the battle's objects in code and registers a factory for each under a resource path, so
 * other code can ask for a body, effect or text by path. Register is the entry point: it loops
 * over the tables of names and paths declared here, adds the single templates, then hands over to
 * the other content classes. The factories assemble their objects from a few shared helpers, and
 * the interface ones end in Ui, which sets the layer. PooledEffect is the timer that some of these
 * templates carry to send themselves back to the pool. BattleContentCheck reads the same body
 * table and controller folders, so a name or path changed here changes what it looks for.
 */
using System.Numerics;
using Vqz.Engine.Animation;
using Vqz.Engine.Assets;
using Vqz.Engine.Loop;
using Vqz.Engine.Physics;
using Vqz.Engine.Rendering;
using Vqz.Engine.Scene;
using Vqz.Engine.Text;
using Vqz.Engine.Ui;
using Vqz.Game.Abilities.Effects;
using Vqz.Game.Abilities.Pickups;
using Vqz.Game.Abilities.Scripts;
using Vqz.Game.BattleScreens;
using Vqz.Game.CityObjects;
using Vqz.Game.Core;
using Vqz.Game.Modes;
using Vqz.Game.Toolkit;

namespace Vqz.Game.Battle;

/// <summary>Returns a pooled effect to the pool once it has played for its lifetime (game time).</summary>
public sealed class PooledEffect : Component
{
    /// <summary>
    /// Read when the component is enabled, so a change made during a countdown counts from the next
    /// enabling.
    /// </summary>
    public float lifetime = 1f;

    /// <summary>
    /// Game seconds still to run. It is not copied, so a copy of the template gets its countdown
    /// from its own OnEnable.
    /// </summary>
    [NotCopied]
    private float left;

    /// <summary>
    /// Refilling here rather than once at creation gives an instance taken from the pool again its
    /// full time.
    /// </summary>
    protected override void OnEnable() => left = lifetime;

    protected override void Update()
    {
        // Zero or less means the countdown has already ended, so the object is not pooled a second
        // time before it is enabled again. It also means that a lifetime of 0 never sends the
        // object back.
        if (left <= 0f)
            return;
        left -= Time.DeltaTime;
        // Reached in the one frame that crosses zero. With a lifetime of 1.5 and steps of 0.5,
        // left goes 1, 0.5, 0 and the object is pooled on the third update.
        if (left <= 0f)
            ObjectPool.PoolObject(SceneObject);
    }
}

/// <summary>
/// The battle's templates, registered by resource path: every figure's battle body (with its body and camera
/// animator controllers from content), the arenas, the hit and spawn effects, the floating texts, the countdown,
/// the charge pip and the pickups.
/// </summary>
public static class BattleContent
{
    public const string SpriteCollectionName = "Battle_SpriteCollection";
    /// <summary>
    /// A body's name is appended as it stands, giving "Animation/Controllers/Bodies/Kestrix", so
    /// the keys of Bodies must match the controller names exactly.
    /// </summary>
    public const string BodyControllers = "Animation/Controllers/Bodies/";
    /// <summary>
    /// The name is followed by "_Camera" here, as in
    /// "Animation/Controllers/Cameras/Kestrix_Camera".
    /// </summary>
    public const string CameraControllers = "Animation/Controllers/Cameras/";
    public const string GuiControllers = "Animation/Controllers/GUI/";
    public const string CoinPickupController = GuiControllers + "CoinPickup";
    public const string BodyFolder = "Prefabs/Battle/Characters/";
    public const string TextFont = "Fonts/baveuse SDF1";
    public const string NumberFont = "Fonts/ZUBZUBWOBBLEHEADLINE-BLACK SDF";
    public const string DodgeTextPath = "Prefabs/GUI/Battle/Dodge_Text";

    /// <summary>Every body template by name, with the height of its top anchor.</summary>
    public static readonly IReadOnlyDictionary<string, float> Bodies = new Dictionary<string, float>(StringComparer.Ordinal)
    {
        ["Kestrix"] = 1.1f,
        ["Gearvolt"] = 1.2f,
        ["Duskelle"] = 1.15f,
        ["Glimmora"] = 1f,
        ["Brindlepup"] = 0.9f,
        ["Zorrah"] = 1.15f,
        ["Tinkrit"] = 1f,
        ["TinkritMech"] = 1.4f,
        ["TinkritJet"] = 1.1f,
        ["TinkritJet_P2"] = 1.1f,
        ["Buzzelle"] = 0.8f,
        ["DezezuDov"] = 1.5f,
        ["DezezuDov_P2"] = 1.5f,
        ["DezezuDov_Glimmora"] = 1.5f,
        ["DezezuDov_Gearvolt"] = 1.5f,
        ["DezezuDov_Duskelle"] = 1.5f,
        ["TheShroudrick"] = 1.6f,
        ["Ozwin"] = 1.1f,
        ["Pindle"] = 0.85f,
        ["TinCanOrbo"] = 0.9f,
        ["MrPompok"] = 1f,
        ["Zephra"] = 1.05f,
        ["Commodon"] = 1.2f,
        ["Marlock"] = 1.25f,
    };

    /// <summary>
    /// The last part of each path becomes the name of the arena's root object and the stem of its
    /// material names.
    /// </summary>
    public static readonly IReadOnlyList<string> Arenas = ["Prefabs/Arenas/Arena_Rooftop", "Prefabs/Arenas/Arena_Boardwalk"];

    /// <summary>
    /// Adding a path here is enough to register it as a standard burst that pools itself after 1
    /// second; a path ending in "Spawn_ParticleSystem" gets 1.5 seconds.
    /// </summary>
    public static readonly IReadOnlyList<string> HitEffects =
    [
        "Prefabs/FX/Hit_ParticleSystem", "Prefabs/FX/SmallHit_ParticleSystem", "Prefabs/FX/HitDeath_ParticleSystem",
        "Prefabs/FX/LuckyDuck_Particle", "Prefabs/FX/Spawn_ParticleSystem",
    ];

    /// <summary>
    /// What fights show whatever the squads, with how many of each are pooled before the first fight frame: a copy
    /// made at its first use would be built in the middle of a fight.
    /// </summary>
    public static readonly IReadOnlyList<(string path, int count)> FightPool =
    [
        (BattleDisplayManager.DamageTextPath, 3), ("Prefabs/FX/Hit_ParticleSystem", 2), ("Prefabs/FX/SmallHit_ParticleSystem", 2),
        ("Prefabs/FX/HitDeath_ParticleSystem", 1), ("Prefabs/FX/LuckyDuck_Particle", 1), (BattleObjectManager.CoinPickupPath, 3),
        (DodgeTextPath, 1),
    ];

    /// <summary>
    /// Controllers, fonts and materials are loaded inside the factories, so their cost falls where
    /// a factory runs and not in these loops.
    /// </summary>
    public static void Register()
    {
        // Each pass has its own name and height, so every lambda keeps its own pair: "Kestrix" is
        // built with 1.1 and "Buzzelle" with 0.8.
        foreach (var (name, height) in Bodies)
            Resources.RegisterTemplate(BodyFolder + name, () => Body(name, height));
        foreach (var path in Arenas)
            Resources.RegisterTemplate(path, () => Arena(Resources.NameOf(path)));
        foreach (var path in HitEffects)
            Resources.RegisterTemplate(path, () => Burst(Resources.NameOf(path), poolAfter: path.EndsWith("Spawn_ParticleSystem", StringComparison.Ordinal) ? 1.5f : 1f));
        // No poolAfter is passed, so this burst gets no PooledEffect and does not return itself to
        // the pool.
        Resources.RegisterTemplate("Prefabs/FX/Punch_FX", static () => Burst("Punch_FX"));
        Resources.RegisterTemplate("Prefabs/FX/Abstract_Sparkle", static () => Arena("Abstract_Sparkle"));
        Resources.RegisterTemplate(BattleDisplayManager.DamageTextPath, DamageTextTemplate);
        Resources.RegisterTemplate(DodgeTextPath, DodgeText);
        Resources.RegisterTemplate(BattleCountdown.TemplatePath, Countdown);
        // SpriteOn returns the sprite component, hence the step back to its SceneObject before the
        // layer is set.
        Resources.RegisterTemplate(AbilityButton.PipTemplatePath, static () => Ui(SpriteOn(new SceneObject("GUISprite"), "VQZ_white").SceneObject));
        Resources.RegisterTemplate(BattleObjectManager.TofuPickupPath, TofuPickupTemplate);
        Resources.RegisterTemplate(BattleObjectManager.CoinPickupPath, CoinPickupTemplate);
        BonusPickupContent.Register();
        Resources.RegisterTemplate(AbilityScript_MoneyTalks.CoinParticlePath, CoinBurst);
        EffectContent.Register();
        ChallengeBattleContent.Register();
        TofuContent.Register();
    }

    // Bodies.

    private static SceneObject Body(string name, float height)
    {
        // All heights below are fractions of the figure's height above the root. For 1.1 the top
        // anchor is at 1.1, the centre at 0.55 and the COM joint at 0.66.
        var root = new SceneObject(name);
        var body = root.AddComponent<BattleCharacter>();
        var model = Child(root, "Model", Vector3.Zero);
        var animator = model.AddComponent<Animator>();
        // BattleContentCheck.Run loads this same path and logs a fault when the controller is
        // missing.
        animator.Controller = Resources.Load<AnimatorController>(BodyControllers + name);
        var listener = model.AddComponent<AnimatorEventListener>();
        var master = Child(model, "Model_Master_jnt", Vector3.Zero);
        // Its parents sit at zero, so this offset is also its height above the root. It doubles as
        // the tofu anchor, which therefore follows the joint when the model moves.
        var com = Child(master, "Model_C_COM_jnt", new Vector3(0f, height * 0.6f, 0f));
        var mesh = Child(model, "Mesh", Vector3.Zero);
        var skin = mesh.AddComponent<SkinnedMeshRenderer>();
        skin.SharedMaterial = new Material(name + "_Body", "Figure");
        // The bounds are written by hand from the height because no mesh is assigned here that
        // could supply them.
        skin.LocalBounds = new Bounds(new Vector3(0f, height * 0.5f, 0f), new Vector3(0.6f, height, 0.4f));
        body.model = model.Transform;
        body.animator = animator;
        body.animatorEventListener = listener;
        body.top = Child(root, "Top", new Vector3(0f, height, 0f)).Transform;
        body.center = Child(root, "Center", new Vector3(0f, height * 0.5f, 0f)).Transform;
        body.tofuAnchor = com.Transform;
        // The prefix match takes in the plain villain, his _P2 body and the three variants named
        // after heroes. A new body whose name starts this way gets the prop hand too.
        if (name.StartsWith("DezezuDov", StringComparison.Ordinal))
        {
            // The villain's prop hand: the money burst leaves from it.
            var extras = Child(model, "Extras", Vector3.Zero);
            body.extrasAnimator = extras.AddComponent<Animator>();
            // One extras controller serves all the variants, so a change to it reaches each of
            // them.
            body.extrasAnimator.Controller = Resources.Load<AnimatorController>(BodyControllers + "DezezuDov_Extras");
            body.extrasAnimatorEventListener = extras.AddComponent<AnimatorEventListener>();
            Child(extras, "CoinHand", new Vector3(0.3f, height * 0.6f, 0f));
        }
        // An exact match, so it cannot overlap with the villain's branch, which fills the same
        // extras fields.
        if (name == "Kestrix")
        {
            // The hero's face and cape play alongside the body.
            var face = Child(model, "Face", new Vector3(0f, height * 0.85f, 0.1f));
            body.faceAnimator = face.AddComponent<Animator>();
            // Face and cape use the controller the body already loaded, so a state name valid for
            // the body is valid for them as well.
            body.faceAnimator.Controller = animator.Controller;
            body.faceAnimatorEventListener = face.AddComponent<AnimatorEventListener>();
            face.AddComponent<MeshRenderer>().SharedMaterial = new Material(name + "_Face", "Figure");
            var extras = Child(model, "Extras", Vector3.Zero);
            body.extrasAnimator = extras.AddComponent<Animator>();
            body.extrasAnimator.Controller = animator.Controller;
            body.extrasAnimatorEventListener = extras.AddComponent<AnimatorEventListener>();
            Child(extras, "Cape", new Vector3(0f, height * 0.7f, -0.1f)).AddComponent<MeshRenderer>();
        }
        // Called once the model and the animator fields are in place, since it receives both the
        // model and the body to add to.
        HitScriptContent.AddExtras(name, model, body, height);
        // The body just holds the controller and the avatar name; no camera object is built here.
        body._cameraController = Resources.Load<AnimatorController>(CameraControllers + name + "_Camera");
        body._cameraAvatar = name + "_CameraAvatar";
        return root;
    }

    private static SceneObject Arena(string name)
    {
        var root = new SceneObject(name);
        var ground = Child(root, "Ground", Vector3.Zero);
        var r = ground.AddComponent<MeshRenderer>();
        r.SharedMaterial = new Material(name + "_Ground");
        // The ground is flat and wide, 20 by 20 with a thickness of 0.1, centred on the arena's
        // origin.
        r.LocalBounds = new Bounds(Vector3.Zero, new Vector3(20f, 0.1f, 20f));
        var backdrop = Child(root, "Backdrop", new Vector3(0f, 2f, 6f));
        backdrop.AddComponent<MeshRenderer>().SharedMaterial = new Material(name + "_Backdrop");
        return root;
    }

    /// <summary>One burst of particles; with a time to live it goes back to the pool once that has passed.</summary>
    internal static SceneObject Burst(string name, int particles = 12, float particleLifetime = 0.5f, float poolAfter = 0f)
    {
        // With no looping and a rate of 0, all particles come from the single burst at time 0. By
        // default 12 particles live 0.5 seconds, well inside the 1 second the hit effects wait
        // before pooling. A poolAfter shorter than particleLifetime would cut the burst off.
        var root = new SceneObject(name);
        var ps = root.AddComponent<ParticleSystem>();
        ps.Loop = false;
        ps.Duration = 0.5f;
        ps.StartLifetime = particleLifetime;
        ps.RateOverTime = 0f;
        ps.SetBursts([new ParticleBurst(0f, particles)]);
        // Zero, the default, leaves the timer out, and the object then stays until other code
        // removes it.
        if (poolAfter > 0f)
            root.AddComponent<PooledEffect>().lifetime = poolAfter;
        return root;
    }

    // Interface pieces.

    private static SceneObject DamageTextTemplate()
    {
        // The plain number, the lucky hit and the class bonus are separate groups, each with its
        // own Animator, so DamageText can show and play them independently.
        var root = new SceneObject("DamageText_ClassBonus");
        var text = root.AddComponent<DamageText>();
        var plain = Child(root, "Damage", Vector3.Zero);
        text.damage = plain;
        text.damageAnimator = GroupAnimator(plain);
        text.damageText = Label(plain, "Number", NumberFont, 45f, new Vector2(160f, 60f));
        // Set after Label has assigned the font, and for the plain number alone; the other labels
        // keep what their font gives them.
        text.damageText.FontSharedMaterial = Resources.Load<Material>("Materials/Fonts/GrilledCheese_Damagetext");
        var lucky = Child(root, "LuckyDuck", Vector3.Zero);
        text.luckyDuck = lucky;
        text.luckyDuckAnimator = GroupAnimator(lucky);
        text.luckyDuckDamageText = Label(lucky, "Number", NumberFont, 55f, new Vector2(180f, 70f));
        var bonus = Child(root, "ClassBonus", new Vector3(0f, 40f, 0f));
        text.classBonus = bonus;
        text.classBonusAnimator = GroupAnimator(bonus);
        text.classDamageText = Label(bonus, "Amount", NumberFont, 36f, new Vector2(120f, 50f));
        text.classWord = Label(bonus, "Word", TextFont, 28f, new Vector2(260f, 40f));
        // Label places its object at the parent's origin, so the word is moved afterwards. The
        // group is already 40 up, which puts the word 76 above the root.
        text.classWord.Transform.LocalPosition = new Vector3(0f, 36f, 0f);
        text.localizedDamageText = FontFollower(text.damageText);
        text.localizedClassWord = FontFollower(text.classWord);
        var particles = Child(root, "Particles", Vector3.Zero);
        // The rate is 0 and no burst is set, so particles appear when code asks for them.
        var ps = particles.AddComponent<ParticleSystem>();
        ps.Loop = false;
        ps.RateOverTime = 0f;
        text.particleSystem = ps;
        return Ui(root);
    }

    /// <summary>A localised label that only keeps the text's font on the current language's (the text is set by code).</summary>
    private static LocalizedText FontFollower(TextLabel label)
    {
        var localized = label.SceneObject.AddComponent<LocalizedText>();
        // Without this the component would look up a key and could replace the number or word that
        // code has written.
        localized.ignoreKey = true;
        return localized;
    }

    private static SceneObject DodgeText()
    {
        var root = new SceneObject("Dodge_Text");
        var label = Label(root, "Text", TextFont, 40f, new Vector2(200f, 50f));
        label.Text = "DODGE";
        // The text has no animator or other ending of its own; this timer is what takes it off the
        // screen, after 1.5 seconds of game time.
        root.AddComponent<PooledEffect>().lifetime = 1.5f;
        return Ui(root);
    }

    private static SceneObject Countdown()
    {
        var root = new SceneObject("Battle_CountDown");
        var countdown = root.AddComponent<BattleCountdown>();
        // The animator sits on this child, so its clips address paths below Display and not the
        // root that holds BattleCountdown.
        var display = Child(root, "Display", Vector3.Zero);
        var animator = display.AddComponent<Animator>();
        animator.Controller = Resources.Load<AnimatorController>(GuiControllers + "BattleCountdown");
        countdown.animator = animator;
        countdown.numberText = Label(display, "Number", NumberFont, 160f, new Vector2(600f, 220f));
        return Ui(root);
    }

    private static SceneObject TofuPickupTemplate()
    {
        var root = new SceneObject("TofuPickup");
        var tofu = root.AddComponent<TofuPickup>();
        // Must come before the GetComponent call below, because SpriteOn is what adds the
        // MeshRenderer.
        SpriteOn(root, "VQZ_pickup_tofu");
        tofu.animator = root.AddComponent<Animator>();
        tofu.animator.Controller = Resources.Load<AnimatorController>(GuiControllers + "Pickup");
        tofu.renderer = root.GetComponent<MeshRenderer>();
        tofu.uiItem = root.AddComponent<UiButton>();
        // The press is sent by method name to the object that carries TofuPickup. Using nameof
        // keeps the name right when Collected is renamed.
        tofu.uiItem.MessageTarget = root;
        tofu.uiItem.PressMethod = nameof(TofuPickup.Collected);
        root.AddComponent<BoxCollider2D>().Size = new Vector2(60f, 50f);
        return Ui(root);
    }

    private static SceneObject CoinPickupTemplate()
    {
        var root = new SceneObject("CoinPickup");
        var coin = root.AddComponent<CoinPickup>();
        // Adds the renderer that the next line fetches, so the two cannot be swapped.
        SpriteOn(root, "VQZ_pickup_coin");
        coin.renderer = root.GetComponent<Renderer>();
        coin.animator = root.AddComponent<Animator>();
        coin.animator.Controller = Resources.Load<AnimatorController>(CoinPickupController);
        // Kept in a field as well, so CoinPickup can reach its collider without a search; the tofu
        // pickup keeps no such reference.
        coin.boxCollider2D = root.AddComponent<BoxCollider2D>();
        coin.boxCollider2D.Size = new Vector2(50f, 50f);
        return Ui(root);
    }

    private static SceneObject CoinBurst()
    {
        // Emits nothing by itself, as the rate is 0 and no burst is set: the ability's code has to
        // ask for coins. At most 20 are alive at once, and with a life of 10 seconds earlier coins
        // still count towards that limit.
        var root = new SceneObject("VictoryCoin_Particle System");
        var ps = root.AddComponent<ParticleSystem>();
        ps.Loop = false;
        ps.Duration = 0.5f;
        ps.StartLifetime = 10f;
        ps.StartSpeed = 120f;
        ps.RateOverTime = 0f;
        ps.MaxParticles = 20;
        // In world space, coins already in flight do not follow the hand when it moves.
        ps.SimulationSpace = ParticleSimulationSpace.World;
        return Ui(root);
    }

    private static Animator GroupAnimator(SceneObject group)
    {
        var a = group.AddComponent<Animator>();
        // The three damage groups share this controller, so a state added or renamed in it affects
        // them all.
        a.Controller = Resources.Load<AnimatorController>(GuiControllers + "DamageText");
        return a;
    }

    // Building blocks shared with the scene.

    internal static SceneObject Child(SceneObject parent, string name, Vector3 localPosition)
    {
        var o = new SceneObject(name);
        // The parent is set before the position, so localPosition is measured in the parent's
        // space.
        o.Transform.SetParent(parent.Transform, worldPositionStays: false);
        o.Transform.LocalPosition = localPosition;
        return o;
    }

    /// <summary>
    /// Asks the toolkit on each access and may be null, which callers must allow for.
    /// </summary>
    internal static SpriteCollection? Collection => SpriteToolkit.LoadCollection(SpriteCollectionName);

    internal static Sprite SpriteOn(SceneObject o, string spriteName)
    {
        // An object that already has a renderer of whatever kind keeps it, so a second one is not
        // added.
        if (o.GetComponent<Renderer>() is null)
            o.AddComponent<MeshRenderer>();
        var s = o.AddComponent<Sprite>();
        // Without a collection the Sprite component is still added and returned, but no picture is
        // set; template building goes on.
        if (Collection is { } c)
            s.SetSprite(c, spriteName);
        return s;
    }

    internal static SlicedSprite SlicedOn(SceneObject o, string spriteName, Vector2 size)
    {
        if (o.GetComponent<Renderer>() is null)
            o.AddComponent<MeshRenderer>();
        var s = o.AddComponent<SlicedSprite>();
        if (Collection is { } c)
            s.SetSprite(c, spriteName);
        // Written after the sprite and outside the check, so the requested size holds even when no
        // collection was found.
        s.Dimensions = size;
        return s;
    }

    internal static TextLabel Label(SceneObject parent, string name, string font, float size, Vector2 rect)
    {
        // The label starts at the parent's origin with no text and no layer set. Callers move it
        // and write the text, and the templates here put it on the interface layer through Ui.
        var o = Child(parent, name, Vector3.Zero);
        var label = o.AddComponent<TextLabel>();
        label.Font = Resources.Load<FontAsset>(font);
        label.FontSize = size;
        label.RectSize = rect;
        label.Alignment = TextAlignment.MiddleCenter;
        return label;
    }

    /// <summary>An interface camera looking down +z at the interface plane around the origin, drawing the masked layers.</summary>
    internal static Camera InterfaceCameraObject(string name, int cullingMask)
    {
        var o = new SceneObject(name);
        // From z -1000 the clip planes cover roughly z -999.7 to 2000, so the interface plane at 0
        // has room on both sides.
        o.Transform.Position = new Vector3(0f, 0f, -1000f);
        var camera = o.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.NearClipPlane = 0.3f;
        camera.FarClipPlane = 3000f;
        camera.Depth = 10f;
        camera.CullingMask = cullingMask;
        // Clearing depth alone keeps the picture of cameras drawn earlier, so the interface lies
        // over it; the Depth of 10 puts this camera after those with lower values.
        camera.ClearFlags = CameraClearFlags.Depth;
        o.AddComponent<InterfaceCamera>();
        return camera;
    }

    internal static SceneObject Ui(SceneObject root)
    {
        // Reaches the children that exist at this moment, so call it last: a child added
        // afterwards would not get the layer, and a camera masked to "UI" would not draw it.
        root.SetLayerRecursively(Vqz.Engine.Scene.Layers.NameToLayer("UI"));
        return root;
    }
}
