using System.Globalization;
using System.Numerics;
using Vqz.Engine.Animation;
using Vqz.Engine.Assets;
using Vqz.Engine.Diagnostics;
using Vqz.Engine.Localization;
using Vqz.Engine.Loop;
using Vqz.Engine.Rendering;
using Vqz.Engine.Scene;
using Vqz.Engine.Text;
using Vqz.Game.Battle;
using Vqz.Game.Core;
using Vqz.Game.Data;
using Vqz.Game.Toolkit;

namespace Vqz.Game.BattleScreens;

/// <summary>
/// Places the floating battle texts (damage, heals, stat changes, messages) in the interface camera's space over
/// the right body, through whichever camera shows it; also converts a body's position for other effects.
/// </summary>
public sealed class BattleDisplayManager : Component
{
    public const string DamageTextPath = "Prefabs/GUI/Battle/DamageText_ClassBonus";

    private static BattleDisplayManager? _instance { get => GameWorld.Current.battleDisplayManager; set => GameWorld.Current.battleDisplayManager = value; }

    [NotCopied]
    private BattleController? battleController;

    public static BattleDisplayManager instance
    {
        get
        {
            if (_instance is null || _instance.IsDestroyed)
                _instance = new SceneObject(nameof(BattleDisplayManager)).AddComponent<BattleDisplayManager>();
            return _instance;
        }
    }

    private BattleController? controller => battleController is { IsDestroyed: false } ? battleController : battleController = BattleController.instance;

    private static bool showMessages => GameManager.instance.gameSettings?.showBattleMessages ?? true;

    protected override void Awake() => _instance ??= this;

    protected override void OnDestroy()
    {
        if (_instance == this)
            _instance = null;
        battleController = null;
    }

    public void ShowDamageResult(DamageResult result, BattleCharacter body)
    {
        if (!showMessages)
            return;
        var jitter = new Vector3(EngineRandom.Range(-10, 10), EngineRandom.Range(-30, 20), 0f);
        var text = Take(TopOf(body) + new Vector3(0f, -60f, 100f) + jitter);
        if (text is null)
            return;
        text.Init(result);
        text.SceneObject.SetActive(true);
    }

    public void ShowHealResult(HealResult result, BattleCharacter body)
    {
        if (!showMessages || !result.display)
            return;
        var text = Take(TopOf(body) + new Vector3(0f, -60f, 100f));
        if (text is null)
            return;
        text.Init(result);
        text.SceneObject.SetActive(true);
    }

    public void ShowBuffResult(BuffResult result, BattleCharacter body)
    {
        if (!showMessages || !result.display)
            return;
        var name = Localizer.Get(result.statTypeKey, TextCategory.MenusGui);
        ShowMessage(string.Format(CultureInfo.InvariantCulture, "{0}{1} {2}", result.amount > 0 ? "+" : "", result.amount, name), body, false);
    }

    public void ShowMessage(string message, BattleCharacter body, bool autoSize)
    {
        if (!showMessages)
            return;
        var text = Take(TopOf(body) + new Vector3(0f, -10f, 100f));
        if (text is null)
            return;
        if (text.damageText is not null)
            text.damageText.EnableAutoSizing = autoSize;
        text.Init(message);
        text.SceneObject.SetActive(true);
    }

    /// <summary>The body's centre (or top) in the interface camera's space, plus (0, -30, 100).</summary>
    public Vector3 GetPositionInGUICamera(BattleCharacter body, bool useCenter)
    {
        var point = useCenter && body.center is not null ? body.center : body.top ?? body.Transform;
        return GetPositionInGUICamera(body, point) + new Vector3(0f, -30f, 100f);
    }

    /// <summary>The point in the interface camera's space, seen through the camera that shows the body.</summary>
    public Vector3 GetPositionInGUICamera(BattleCharacter body, Transform point)
    {
        var bc = controller;
        var gui = bc?.guiCamera;
        var cam = CameraShowing(body);
        if (gui is null || cam is null)
            return point.Position;
        var screen = cam.WorldToScreenPoint(point.Position);
        return ToInterface(gui, new Vector2(screen.X, screen.Y));
    }

    /// <summary>A screen point carried into the interface camera's world, on the interface's own plane (z 0).</summary>
    public static Vector3 ToInterface(Camera gui, Vector2 screen)
    {
        var depth = gui.WorldToCameraSpace(Vector3.Zero).Z;
        return gui.ScreenToWorldPoint(new Vector3(screen, depth));
    }

    /// <summary>The camera that shows the body now: the merged one, the full-screen rig's, else its side's.</summary>
    public Camera? CameraShowing(BattleCharacter body)
    {
        var bc = controller;
        if (bc is null)
            return null;
        var split = bc.splitCameras;
        if (split is not null && !split.isSplit)
            return split.activeMainCamera;
        if (bc.playerBattleCamera is { isFullscreen: true } p)
            return p.camera;
        if (bc.enemyBattleCamera is { isFullscreen: true } e)
            return e.camera;
        var onPlayerSide = body.character is { } f && bc.playerParty.Contains(f);
        return onPlayerSide ? bc.playerBattleCamera?.camera : bc.enemyBattleCamera?.camera;
    }

    private Vector3 TopOf(BattleCharacter body) => GetPositionInGUICamera(body, body.top ?? body.Transform);

    private static DamageText? Take(Vector3 at)
    {
        var text = ObjectPool.GetObjectFromResource<DamageText>(DamageTextPath, Vector3.Zero, false);
        if (text is null)
            return null;
        if (text.damageText is not null)
        {
            text.damageText.EnableAutoSizing = false;
            text.damageText.FontSize = 45f;
        }
        text.Transform.Position = at;
        return text;
    }

    [StaticReset]
    private static void ResetStatics() => _instance = null;
}

/// <summary>One floating battle text: a plain number or message, a lucky hit, or a class bonus with its phrase.</summary>
public sealed class DamageText : Component, IPoolable
{
    public const string healMaterialPath = "Materials/Fonts/GrilledCheese_Healtext";

    public static readonly IReadOnlyDictionary<CharacterClass, string> damageMaterialPaths = new Dictionary<CharacterClass, string>
    {
        [CharacterClass.Beast] = "GrilledCheese_Damagetext_ClassBonus_beast",
        [CharacterClass.Cute] = "GrilledCheese_Damagetext_ClassBonus_cute",
        [CharacterClass.DarkArts] = "GrilledCheese_Damagetext_ClassBonus_dark",
        [CharacterClass.MartialArts] = "GrilledCheese_Damagetext_ClassBonus_martialarts",
        [CharacterClass.Super] = "GrilledCheese_Damagetext_ClassBonus_super",
        [CharacterClass.Tech] = "GrilledCheese_Damagetext_ClassBonus_tech",
        [CharacterClass.None] = "GrilledCheese_Damagetext_ClassBonus_tech",
    };

    public static readonly IReadOnlyDictionary<CharacterClass, string> wordMaterialPaths = new Dictionary<CharacterClass, string>
    {
        [CharacterClass.Beast] = "baveuse_damagetext_classbonus_beast",
        [CharacterClass.Cute] = "baveuse_damagetext_classbonus_cute",
        [CharacterClass.DarkArts] = "baveuse_damagetext_classbonus_dark",
        [CharacterClass.MartialArts] = "baveuse_damagetext_classbonus_martialarts",
        [CharacterClass.Super] = "baveuse_damagetext_classbonus_super",
        [CharacterClass.Tech] = "baveuse_damagetext_classbonus_tech",
        [CharacterClass.None] = "baveuse_damagetext_classbonus_tech",
    };

    /// <summary>The state this type keeps in a world.</summary>
    internal sealed class WorldState
    {
        internal readonly Dictionary<string, Material> loadedMaterials = new(StringComparer.Ordinal);
        internal Material? damageMaterial;
        internal readonly List<DamageText> showing = [];
    }

    private static WorldState S => GameWorld.Current.damageText;

    private static Dictionary<string, Material> loadedMaterials => S.loadedMaterials;
    private static Material? damageMaterial { get => S.damageMaterial; set => S.damageMaterial = value; }

    /// <summary>The texts showing now, oldest first (read by the host and tests).</summary>
    public static List<DamageText> showing => S.showing;

    public SceneObject? damage;
    public SceneObject? luckyDuck;
    public SceneObject? classBonus;
    public ParticleSystem? particleSystem;
    public Animator? damageAnimator;
    public Animator? luckyDuckAnimator;
    public Animator? classBonusAnimator;
    public TextLabel? damageText;
    public TextLabel? luckyDuckDamageText;
    public TextLabel? classDamageText;
    public TextLabel? classWord;
    public LocalizedText? localizedDamageText;
    public LocalizedText? localizedClassWord;
    public float lifetime = 3f;

    /// <summary>Characters a shown number takes at the most ("+" and four digits).</summary>
    internal const int NumberRoom = 5;

    [NotCopied]
    private float deathCounter;

    // A label's own copy of a shared material, made by the font refresh (the authored outline differs from the
    // shared material's) and kept for the pooled text's next showing, where the refresh would make that copy again.
    [NotCopied]
    private readonly Dictionary<(TextLabel, Material), Material> ownCopies = new(4);

    [NotCopied]
    private readonly List<(TextLabel label, Material shared)> worn = new(4);

    /// <summary>What the text shows: the number or message, and the style ("plain", "lucky", "class").</summary>
    public string shownText => luckyDuck is { ActiveSelf: true } ? luckyDuckDamageText?.Text ?? "" : damageText?.Text ?? "";

    public string style => classBonus is { ActiveSelf: true } ? "class" : luckyDuck is { ActiveSelf: true } ? "lucky" : "plain";

    public float timeLeft => deathCounter;

    protected override void OnEnable()
    {
        deathCounter = lifetime;
        showing.Add(this);
        RefreshFonts();
    }

    /// <summary>Puts the shared material on the label, or the label's own copy of it kept from an earlier showing.</summary>
    private void Wear(TextLabel label, Material? shared)
    {
        if (shared is null)
        {
            label.FontSharedMaterial = null;
            return;
        }
        // The kept copy becomes the label's own again, so the refresh edits it in place.
        if (ownCopies.TryGetValue((label, shared), out var own) && !own.IsDestroyed)
            label.FontMaterial = own;
        else
            label.FontSharedMaterial = shared;
        worn.Add((label, shared));
    }

    /// <summary>Both localised labels re-read their font properties and take the current language's font.</summary>
    private void RefreshFonts()
    {
        localizedDamageText?.ForceInitFontProperties();
        localizedDamageText?.UpdateFont();
        localizedClassWord?.ForceInitFontProperties();
        localizedClassWord?.UpdateFont();
        foreach (var (label, shared) in worn)
        {
            if (label.FontSharedMaterial is { } now && !ReferenceEquals(now, shared))
                ownCopies[(label, shared)] = now;
        }
        worn.Clear();
    }

    protected override void OnDisable() => showing.Remove(this);

    protected override void OnDestroy()
    {
        foreach (var m in loadedMaterials.Values)
            Resources.UnloadAsset(m);
        loadedMaterials.Clear();
    }

    protected override void Update()
    {
        if (deathCounter <= 0f)
            return;
        deathCounter -= Time.DeltaTime;
        if (deathCounter > 0f)
            return;
        PlayDefault(damage, damageAnimator);
        PlayDefault(luckyDuck, luckyDuckAnimator);
        PlayDefault(classBonus, classBonusAnimator);
        ObjectPool.PoolObject(SceneObject);
    }

    public void ResetObject()
    {
    }

    /// <summary>
    /// Makes, before the fight, the plain number's own copy of its material that the first showing would make (a
    /// pooled text keeps it for every showing after).
    /// </summary>
    public void PrepareFonts()
    {
        if (damageText is not null)
            Wear(damageText, PlainMaterial());
        RefreshFonts();
        // The numbers' first showing finds room for its characters.
        damageText?.ReserveCharacters(NumberRoom);
        luckyDuckDamageText?.ReserveCharacters(NumberRoom);
        classDamageText?.ReserveCharacters(NumberRoom);
    }

    public void Init(string text)
    {
        if (damageText is not null)
        {
            Wear(damageText, PlainMaterial());
            damageText.Text = text;
        }
        Groups(plain: true, lucky: false, bonus: false);
        RefreshFonts();
    }

    public void Init(HealResult result)
    {
        if (damageText is not null)
        {
            Wear(damageText, Load(healMaterialPath, healMaterialPath));
            damageText.Text = result.full ? Localizer.Get("FULL", TextCategory.MenusGui) : NumberTexts.Of(result.amount);
        }
        Groups(plain: true, lucky: false, bonus: false);
        RefreshFonts();
    }

    public void Init(DamageResult result)
    {
        var lucky = result.luckBonusDamage >= 1;
        if (!lucky)
        {
            if (damageText is not null)
            {
                Wear(damageText, PlainMaterial());
                damageText.Text = NumberTexts.Of(result.damage);
            }
        }
        else if (luckyDuckDamageText is not null)
        {
            luckyDuckDamageText.Text = NumberTexts.Of(result.damage + result.luckBonusDamage);
        }
        var bonus = result.classBonusDamage >= 1;
        if (bonus)
        {
            var cls = result.bonusClass;
            if (classDamageText is not null)
            {
                Wear(classDamageText, Load(damageMaterialPaths[Known(cls)], null));
                classDamageText.Text = NumberTexts.Plus(result.classBonusDamage);
            }
            var settings = GameManager.instance.gameSettings;
            if (classWord is not null)
            {
                Wear(classWord, Load(wordMaterialPaths[Known(cls)], null));
                classWord.Text = settings?.GetRandomClassPhrase(cls) ?? "";
            }
            var sound = settings?.GetRandomClassSound(cls) ?? "";
            AudioManager.instance?.PlayClipFromResources(sound, AudioManager.SFX_GROUP);
        }
        Groups(plain: !lucky, lucky: lucky, bonus: bonus);
        RefreshFonts();
    }

    private void Groups(bool plain, bool lucky, bool bonus)
    {
        damage?.SetActive(plain);
        luckyDuck?.SetActive(lucky);
        classBonus?.SetActive(bonus);
        particleSystem?.SceneObject.SetActive(bonus);
    }

    private Material? PlainMaterial()
    {
        if (damageMaterial is null || damageMaterial.IsDestroyed)
            damageMaterial = damageText?.FontSharedMaterial;
        return damageMaterial;
    }

    private static CharacterClass Known(CharacterClass c) => damageMaterialPaths.ContainsKey(c) ? c : CharacterClass.None;

    /// <summary>A font material, loaded on first use ("Materials/Fonts/" + name, or a full path) and shared.</summary>
    private static Material? Load(string name, string? fullPath)
    {
        if (loadedMaterials.TryGetValue(name, out var m))
            return m;
        m = Resources.Load<Material>(fullPath ?? "Materials/Fonts/" + name);
        if (m is not null)
            loadedMaterials[name] = m;
        return m;
    }

    private static void PlayDefault(SceneObject? group, Animator? animator)
    {
        if (group is { ActiveSelf: true } && animator is not null && animator.HasState(0, "Default"))
            animator.Play("Default", 0, 0f);
    }

    [StaticReset]
    private static void ResetStatics()
    {
        loadedMaterials.Clear();
        damageMaterial = null;
        showing.Clear();
    }
}

/// <summary>
/// The texts of the whole numbers a fight shows (damage, heals, the wallet's total), made once each: the small ones
/// in a table, some thousands of larger ones (a wallet's totals) by value.
/// </summary>
internal static class NumberTexts
{
    private const int Kept = 1000;
    private const int KeptLarge = 4096;
    /// <summary>The state this type keeps in a world.</summary>
    internal sealed class WorldState
    {
        internal readonly string?[] plain = new string?[Kept];
        internal readonly string?[] plus = new string?[Kept];
        internal readonly Dictionary<int, string> large = [];
    }

    private static WorldState S => GameWorld.Current.numberTexts;

    private static string?[] plain => S.plain;
    private static string?[] plus => S.plus;
    private static Dictionary<int, string> large => S.large;

    public static string Of(int n)
    {
        if ((uint)n < Kept)
            return plain[n] ??= n.ToString(CultureInfo.InvariantCulture);
        if (large.TryGetValue(n, out var text))
            return text;
        text = n.ToString(CultureInfo.InvariantCulture);
        if (large.Count < KeptLarge)
            large[n] = text;
        return text;
    }

    public static string Plus(int n) => (uint)n < Kept
        ? plus[n] ??= "+" + n.ToString(CultureInfo.InvariantCulture)
        : "+" + n.ToString(CultureInfo.InvariantCulture);
}
