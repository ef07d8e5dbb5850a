using System.Collections;
using System.Numerics;
using Vqz.Engine.Diagnostics;
using Vqz.Engine.Localization;
using Vqz.Engine.Physics;
using Vqz.Engine.Rendering;
using Vqz.Engine.Scene;
using Vqz.Engine.Text;
using Vqz.Engine.Tweening;
using Vqz.Engine.Ui;
using Vqz.Game.Core;
using Vqz.Game.Data;
using Vqz.Game.Toolkit;
using Vqz.Game.Tutorials;

namespace Vqz.Game.Collection;

/// <summary>
/// The tower page that fits a mod chip from the player's inventory to the figure of the figure page: the chips in a
/// paged grid, the tapped chip's description on the left, the fitted chip's on the right. A chip dropped on the
/// figure is fitted, refused with the restriction it breaks, or, over a fitted chip, fitted once the player agrees to
/// destroy the old one.
/// </summary>
public sealed class ModChipScreen : Component
{
    public const string FirstChipTrigger = "firstModChipEquipped";
    public const string CastRestrictionKey = "RESTRICT_CHARGE_UP";

    /// <summary>What a restriction to an ability type without a text of its own says.</summary>
    public const string AbilityRestrictionKey = "RESTRICT_ABILITY_TYPE";
    public const string InfoSound = "Audio/SFX/sfx_modchipscreen_info";
    public const string WarningSound = "Audio/SFX/sfx_modchipscreen_warning";
    public const string WarningExitSound = "Audio/SFX/sfx_modchipscreen_warning_exit";
    public const string InstallSound = "Audio/SFX/sfx_modchipscreen_install";
    public const string TechLinesPath = "Prefabs/FX/ModChip_techlines_fx";
    public const string SparkPath = "Prefabs/FX/ModChip_Spark";
    public const string IdleState = "Idle";
    public const string SelectedState = "Selected";
    public const string IntroState = "Intro";
    public const float DialogZ = -300f;

    /// <summary>How far from the figure's centre a spark sits, in the upper camera's units.</summary>
    public const int SparkReach = 27;

    public static readonly IReadOnlyDictionary<CharacterClass, string> classRestrictionKeys = new Dictionary<CharacterClass, string>
    {
        [CharacterClass.Beast] = "RESTRICT_BEAST",
        [CharacterClass.Cute] = "RESTRICT_CUTE",
        [CharacterClass.DarkArts] = "RESTRICT_DARK_ARTS",
        [CharacterClass.MartialArts] = "RESTRICT_MARTIAL_ARTS",
        [CharacterClass.None] = "RESTRICT_NONE",
        [CharacterClass.Super] = "RESTRICT_SUPER",
        [CharacterClass.Tech] = "RESTRICT_TECH",
    };

    public static readonly IReadOnlyDictionary<AbilityType, string> abilityRestrictionKeys = new Dictionary<AbilityType, string>
    {
        [AbilityType.Heal] = "RESTRICT_HEALING",
    };

    public TextLabel? headerText;
    public PageControllerModChip? modChipSelector;
    public ModChipDescriptionBox? leftDescriptionBox;
    public ModChipDescriptionBox? rightDescriptionBox;
    public Collider2D? dropTarget;
    public UiButton? equippedModChipButton;
    public Transform? leftDescriptionBoxAnchor;
    public Transform? rightDescriptionBoxAnchor;

    /// <summary>The tower's turntable; its first child holds the figure's model.</summary>
    public ModelViewer? modelViewer;
    public ModelViewerCamera? modelViewerCamera;

    private Camera? viewerCamera => modelViewerCamera?.camera;
    public float shakeDuration = 0.5f;
    public Vector3 shakeStrength = new(0.075f, 0.075f, 0f);
    public int shakeVibrato = 20;
    public float shakeRandomness = 90f;
    public CameraAnchor? lowerLeftAnchor;
    public CameraAnchor? lowerCenterAnchor;
    public CameraAnchor? lowerRightAnchor;

    [NotCopied]
    public ModChipSelectPortrait? selectedPortrait;

    [NotCopied]
    private Player? _player;

    [NotCopied]
    private Character? _character;

    [NotCopied]
    private bool _hooked;

    [NotCopied]
    private readonly Collider2D[] _dropHits = new Collider2D[16];

    public Player? player
    {
        get => _player;
        set => Init(value, null);
    }

    public Character? character
    {
        get => _character;
        set => Init(_player, value);
    }

    /// <summary>Binds the page to the player's inventory and the figure chips are fitted to.</summary>
    public void Init(Player? newPlayer, Character? newCharacter)
    {
        if (!ReferenceEquals(newPlayer, _player))
        {
            if (_player is not null)
                _player.InventoryChanged -= RefreshModChipList;
            _player = newPlayer;
            if (newPlayer is not null)
                newPlayer.InventoryChanged += RefreshModChipList;
            RefreshModChipList();
        }
        else if (ReferenceEquals(newCharacter, _character))
        {
            return;
        }
        if (!ReferenceEquals(newCharacter, _character))
            _character = newCharacter;
    }

    /// <summary>The player's chip stacks in inventory order, one entry per stack.</summary>
    public static List<ModChipDefinition> ModChipsOf(Player player)
    {
        var chips = new List<ModChipDefinition>();
        foreach (var stack in player.inventory)
        {
            if (stack.item is ModChipDefinition chip)
                chips.Add(chip);
        }
        return chips;
    }

    private void RefreshModChipList()
    {
        // A new list every time, so the grid goes back to its first page.
        if (_player is not null)
            modChipSelector?.SetList(ModChipsOf(_player));
    }

    // Set-up.

    protected override void Awake()
    {
        leftDescriptionBox?.SceneObject.SetActive(false);
        rightDescriptionBox?.SceneObject.SetActive(false);
        modChipSelector?.Init(static (token, chip) => token.Init(chip));
    }

    protected override void Start()
    {
        modChipSelector?.ForceUpdate();
        RefreshModChipList();
    }

    protected override void OnEnable()
    {
        Hook(true);
        PlaceBox(leftDescriptionBox, leftDescriptionBoxAnchor, new Vector3(26f, -15f, 0f));
        PlaceBox(rightDescriptionBox, rightDescriptionBoxAnchor, new Vector3(-130f, 126f, 0f));
        if (_character?.modChip is { } fitted && rightDescriptionBox is { } right)
        {
            right.Init(fitted);
            right.SceneObject.SetActive(true);
        }
    }

    protected override void OnDisable()
    {
        Hook(false);
        selectedPortrait = null;
        leftDescriptionBox?.SceneObject.SetActive(false);
        rightDescriptionBox?.SceneObject.SetActive(false);
        TutorialManager.RemoveTutorialHands();
    }

    protected override void OnDestroy()
    {
        if (_player is not null)
            _player.InventoryChanged -= RefreshModChipList;
    }

    /// <summary>Puts the box where its anchor shows on screen, moved by the offset in screen pixels; its depth is kept.</summary>
    private static void PlaceBox(ModChipDescriptionBox? box, Transform? anchor, Vector3 offset)
    {
        if (box is null || anchor is null)
            return;
        var anchorCamera = CameraUtility.GetCameraForLayer(1 << anchor.SceneObject.Layer);
        var boxCamera = CameraUtility.GetCameraForLayer(1 << box.SceneObject.Layer);
        if (anchorCamera is null || boxCamera is null)
            return;
        var screen = anchorCamera.WorldToScreenPoint(anchor.Position) + offset;
        var world = ScreenToWorld(boxCamera, screen);
        var t = box.Transform;
        t.Position = new Vector3(world.X, world.Y, t.Position.Z);
    }

    private static Vector3 ScreenToWorld(Camera camera, Vector3 screen) =>
        InterfaceCamera.Of(camera) is { } ui ? ui.ScreenToWorldPoint(screen) : camera.ScreenToWorldPoint(screen);

    private void Hook(bool on)
    {
        if (on == _hooked)
            return;
        _hooked = on;
        if (modChipSelector is { } grid)
        {
            if (on)
            {
                grid.PageDragStarted += HandleDragStarted;
                grid.DragStarted += HandleTokenLifted;
                grid.DragFinished += HandleDragFinished;
                grid.PortraitSelected += HandlePortraitSelected;
            }
            else
            {
                grid.PageDragStarted -= HandleDragStarted;
                grid.DragStarted -= HandleTokenLifted;
                grid.DragFinished -= HandleDragFinished;
                grid.PortraitSelected -= HandlePortraitSelected;
            }
        }
        if (equippedModChipButton is null)
            return;
        if (on)
            equippedModChipButton.Clicked += HandleEquippedModChipClicked;
        else
            equippedModChipButton.Clicked -= HandleEquippedModChipClicked;
    }

    private void HandleTokenLifted(ModChipSelectPortrait _) => HandleDragStarted();

    private void HandleDragFinished(ModChipSelectPortrait copy) => HandleDrop(copy.Transform.Position, modChipSelector?.upperCamera, copy.modChip);

    // The fitted chip's button does nothing on purpose: the right box already describes that chip.
    private void HandleEquippedModChipClicked(UiButton _)
    {
    }

    // Tapping, lifting and dropping.

    /// <summary>A tapped token is selected and described on the left; tapping the selected one lets it go.</summary>
    public void HandlePortraitSelected(ModChipSelectPortrait token)
    {
        if (selectedPortrait is { } previous)
        {
            previous.animator?.Play(IdleState);
            leftDescriptionBox?.SceneObject.SetActive(false);
        }
        if (ReferenceEquals(token, selectedPortrait))
        {
            selectedPortrait = null;
            TutorialManager.RemoveTutorialHands();
            return;
        }
        selectedPortrait = token;
        token.animator?.Play(SelectedState);
        AudioManager.instance?.PlayClipFromResources(InfoSound, AudioManager.SFX_GROUP);
        if (leftDescriptionBox is { } left)
        {
            left.Init(token.modChip);
            left.SceneObject.SetActive(true);
        }
        if (_player is { } p && !p.HasTriggered(FirstChipTrigger))
            TutorialManager.ShowDrag(token.Transform, dropTarget?.Transform);
    }

    /// <summary>A page drag or a lift lets the selected token go and takes the hint away.</summary>
    public void HandleDragStarted()
    {
        TutorialManager.RemoveTutorialHands();
        if (selectedPortrait is not { } selected)
            return;
        selected.animator?.Play(IdleState);
        selectedPortrait = null;
        leftDescriptionBox?.SceneObject.SetActive(false);
    }

    /// <summary>
    /// Fits the chip when the copy was let go over the figure: the copy's screen point, seen from the turntable's
    /// camera, meets the plane z = 0 inside the drop target.
    /// </summary>
    public void HandleDrop(Vector3 copyWorldPosition, Camera? copyCamera, ModChipDefinition? chip)
    {
        if (chip is null || copyCamera is null || viewerCamera is not { } rayCamera || dropTarget is null)
            return;
        var screen = copyCamera.WorldToScreenPoint(copyWorldPosition);
        var ray = rayCamera.ScreenPointToRay(screen);
        if (MathF.Abs(ray.Direction.Z) < 1e-6f)
            return;
        var t = -ray.Origin.Z / ray.Direction.Z;
        if (t < 0f)
            return;
        var p = ray.Origin + (ray.Direction * t);
        var count = Physics2D.OverlapPointNonAlloc(new Vector2(p.X, p.Y), _dropHits, 1 << Layers.NameToLayer(GameLayers.Default));
        var onTarget = false;
        for (var i = 0; i < count; i++)
        {
            onTarget |= ReferenceEquals(_dropHits[i], dropTarget);
            _dropHits[i] = null!;
        }
        if (onTarget)
            StartRoutine(EquipModChip(chip));
    }

    // Validity.

    /// <summary>Whether the page's figure may take the chip: its class, an ability of the type, a cast ability.</summary>
    public bool IsModChipValid(ModChipDefinition chip) => FirstRestrictionKey(chip) is null;

    /// <summary>The warning key of the first restriction the figure breaks, in class, ability type, cast order; none when it takes the chip.</summary>
    public string? FirstRestrictionKey(ModChipDefinition chip)
    {
        if (_character is not { } figure)
            return null;
        var classes = chip.classRestrictions;
        if (classes.Count > 0 && !classes.Contains(figure.characterClass))
            return classRestrictionKeys.TryGetValue(classes[0], out var classKey) ? classKey : AbilityRestrictionKey;
        var type = chip.abilityTypeRestriction;
        if (type != AbilityType.None && !figure.abilities.Exists(a => a.type == type))
            return abilityRestrictionKeys.TryGetValue(type, out var typeKey) ? typeKey : AbilityRestrictionKey;
        if (chip.castingRestriction && !figure.abilities.Exists(a => a.castTime > 0f))
            return CastRestrictionKey;
        return null;
    }

    // Fitting.

    /// <summary>Fits the chip: refused with a warning when the figure cannot take it, asked first over a fitted chip.</summary>
    public IEnumerator EquipModChip(ModChipDefinition chip)
    {
        if (_character is not { } figure || _player is not { } owner)
            yield break;
        if (!IsModChipValid(chip))
        {
            yield return ShowInvalidModChipWarning(chip);
            yield break;
        }
        // The chip leaves the inventory before the figure takes it; a locked slot would lose it.
        if (!figure.modChipUnlocked)
        {
            Log.Warning($"Mod chip page: {figure.characterDefinition.characterName}'s mod chip slot is locked; {chip.itemName} stays in the inventory.");
            yield break;
        }
        if (figure.modChip is not null)
        {
            PlaySound(WarningSound);
            var dialog = ShowDialog(Localizer.Get("MODCHIPDESTROYED", TextCategory.MenusGui));
            if (dialog is null)
                yield break;
            while (dialog.SceneObject.ActiveSelf)
                yield return null;
            PlaySound(WarningExitSound);
            var confirmed = dialog.isConfirmed;
            ObjectPool.PoolObject(dialog.SceneObject);
            if (!confirmed)
                yield break;
        }
        owner.RemoveItem(chip);
        figure.EquipModChip(chip);
        ShowFitted(chip, owner);
    }

    private void ShowFitted(ModChipDefinition chip, Player owner)
    {
        if (modelViewer?.Transform is { } turntable)
        {
            Tweens.ShakePosition(turntable, shakeDuration, shakeStrength, shakeVibrato, shakeRandomness, snapping: false);
            var model = turntable.ChildCount > 0 ? turntable.GetChild(0) : null;
            if (model is not null && ObjectPool.GetObjectFromResource(TechLinesPath, Vector3.Zero, false) is { } lines)
            {
                lines.Transform.SetParent(model, worldPositionStays: false);
                lines.Transform.LocalRotation = Quaternion.Identity;
                lines.Transform.LocalPosition = new Vector3(0f, -0.01f, 0f);
                lines.SetActive(true);
            }
            if (model is not null)
                ShowSpark(model);
        }
        PlaySound(InstallSound);
        if (rightDescriptionBox is { } right)
        {
            right.Init(chip);
            right.SceneObject.SetActive(true);
            right.animator?.Play(IntroState, 0, 0f);
        }
        if (!owner.HasTriggered(FirstChipTrigger))
            owner.SetTrigger(FirstChipTrigger);
    }

    /// <summary>A spark at a random side of the figure, as the upper camera sees it.</summary>
    private void ShowSpark(Transform model)
    {
        if (viewerCamera is not { } turntableCamera || modChipSelector?.upperCamera is not { } upperCamera)
            return;
        var spark = ObjectPool.GetObjectFromResource(SparkPath, Vector3.Zero, false);
        if (spark is null)
            return;
        var p = ScreenToWorld(upperCamera, turntableCamera.WorldToScreenPoint(model.Position));
        var (offset, euler) = SparkPlacement();
        spark.Transform.Position = new Vector3(p.X + offset.X, p.Y + offset.Y, 0f);
        spark.Transform.LocalEulerAngles = euler;
        spark.SetActive(true);
    }

    /// <summary>Draws a spark's offset and turn: at the left or right side, or below or above.</summary>
    public static (Vector2 offset, Vector3 euler) SparkPlacement()
    {
        if (EngineRandom.Value < 0.5f)
        {
            var left = EngineRandom.Value < 0.5f;
            var y = EngineRandom.Range(-SparkReach, SparkReach);
            return left ? (new Vector2(-SparkReach, y), new Vector3(0f, 5f, 0f)) : (new Vector2(SparkReach, y), new Vector3(0f, 355f, 0f));
        }
        var x = EngineRandom.Range(-SparkReach, SparkReach);
        var below = EngineRandom.Value < 0.5f;
        return below ? (new Vector2(x, -SparkReach), new Vector3(355f, 0f, 0f)) : (new Vector2(x, SparkReach), new Vector3(5f, 0f, 0f));
    }

    /// <summary>Tells the player which restriction keeps the chip off the figure.</summary>
    public IEnumerator ShowInvalidModChipWarning(ModChipDefinition chip)
    {
        var key = FirstRestrictionKey(chip) ?? AbilityRestrictionKey;
        PlaySound(WarningSound);
        var dialog = ShowDialog(Localizer.Get(key, TextCategory.MenusGui));
        if (dialog is null)
            yield break;
        while (dialog.SceneObject.ActiveSelf)
            yield return null;
        PlaySound(WarningExitSound);
        ObjectPool.PoolObject(dialog.SceneObject);
    }

    private static PopupDialog? ShowDialog(string description)
    {
        var dialog = ObjectPool.GetObjectFromResource<PopupDialog>(PopupDialog.TemplatePath, Vector3.Zero, false);
        if (dialog is null)
            return null;
        dialog.Transform.SetParent(GUICamera.instance?.anchorMiddleCenter, worldPositionStays: false);
        dialog.SceneObject.SetLayerRecursively(Layers.NameToLayer(GameLayers.UI4));
        dialog.Transform.LocalPosition = new Vector3(0f, 0f, DialogZ);
        if (dialog.descriptionText is not null)
            dialog.descriptionText.Text = description;
        dialog.SceneObject.SetActive(true);
        return dialog;
    }

    private static void PlaySound(string path) => AudioManager.instance?.PlayClipFromResources(path, AudioManager.SFX_GROUP);
}
