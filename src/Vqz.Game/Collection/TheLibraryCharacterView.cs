/*
 * Shows one figure kind at a time as texts plus a pooled model. Init is the hub: the character
 * setter, the arrows and OnDisable all go through it, and it gives back the old model, stores the
 * new kind, rewrites the texts and fetches the next model. Ownership is asked of the player again
 * when the texts or the model are built, and picks between the full entry and the unknown one.
 * Disabling the page clears the kind, so Init has to run again before an entry shows.
 */
using System.Globalization;
using System.Numerics;
using Vqz.Engine.Diagnostics;
using Vqz.Engine.Localization;
using Vqz.Engine.Rendering;
using Vqz.Engine.Scene;
using Vqz.Engine.Text;
using Vqz.Engine.Tweening;
using Vqz.Engine.Ui;
using Vqz.Game.Core;
using Vqz.Game.Data;
using Vqz.Game.Shop;

namespace Vqz.Game.Collection;

/// <summary>
/// The tower's library entry of one figure kind: name, number, class, description and model for a kind ever owned,
/// question marks and a black silhouette for the others, with arrows through every active kind. The first look at an
/// owned kind is recorded and reported for the library achievement.
/// </summary>
public sealed class TheLibraryCharacterView : Component
{
    /// <summary>
    /// Regular shows the arrows and puts the model straight in place; FromCharacterView hides the
    /// arrows and slides the model in.
    /// </summary>
    public enum ViewType
    {
        Regular = 0,
        FromCharacterView = 1,
    }

    /// <summary>
    /// Appended to characterName to form the save key of a first look. Changing it makes kinds
    /// already looked at count as new and report the achievement again.
    /// </summary>
    public const string ViewedSuffix = "Viewed";
    public const string ViewedAchievement = "VQZ_WIKIPLIMMYA";
    public const string Unknown = "??????";
    public const string UnknownNumber = "#??";
    public const float SlideSeconds = 0.25f;

    public static readonly Vector3 ModelPosition = new(0f, -1.075f, 0f);
    /// <summary>
    /// Lies 0.215 above ModelPosition (-0.86 against -1.075), so the slide moves the model down
    /// into place.
    /// </summary>
    public static readonly Vector3 SlideStartPosition = new(0f, -0.86f, 0f);

    /// <summary>
    /// The None entry must stay: UpdateView reads it as the fallback whenever it sets the icon,
    /// even for a class that is listed, and that lookup throws without it.
    /// </summary>
    public static readonly IReadOnlyDictionary<CharacterClass, string> classIconSpriteNames = new Dictionary<CharacterClass, string>
    {
        [CharacterClass.Beast] = "menu_tabs_classbutton_beast",
        [CharacterClass.Cute] = "menu_tabs_classbutton_cute",
        [CharacterClass.DarkArts] = "menu_tabs_classbutton_darkarts",
        [CharacterClass.MartialArts] = "menu_tabs_classbutton_martialarts",
        [CharacterClass.Super] = "menu_tabs_classbutton_super",
        [CharacterClass.Tech] = "menu_tabs_classbutton_tech",
        [CharacterClass.None] = "menu_tabs_classbutton_none",
    };

    public SlicedSprite? backingSprite;
    public TextLabel? nameText;
    public TextLabel? libraryNumberText;
    public TextLabel? classText;
    public TextLabel? descriptionText;
    public Sprite? classIcon;
    public int arabicLineWrap = 6;
    public int arabicLineWrapInc = 1;
    public ModelViewer? modelViewer;
    public ModelViewerCamera? modelViewerCamera;
    public UiButton? leftArrow;
    public UiButton? rightArrow;

    [NotCopied] public ShopFigureModel? shopFigure;
    [NotCopied] public List<Renderer>? shopFigureRenderers;
    [NotCopied] public List<CharacterDefinition>? allCharacters;
    [NotCopied] public ViewType viewType;

    [NotCopied] private CharacterDefinition? _character;
    [NotCopied] private Action<UiButton>? _onArrow;

    public CharacterDefinition? character
    {
        get => _character;
        set => Init(value, ViewType.Regular);
    }

    protected override void Start() => allCharacters ??= TheLibrary.ActiveKinds();

    protected override void OnEnable()
    {
        if (modelViewer is not null)
        {
            modelViewer.xSpeed = 75f;
            modelViewer.ySpeed = 75f;
            modelViewer.useHitArea = false;
            modelViewer.autoRotate = false;
        }
        if (modelViewerCamera is not null)
        {
            modelViewerCamera.zoomEnabled = false;
            modelViewerCamera.targetOffset = modelViewerCamera.targetOffset with { Y = 0.6f, Z = 0.68f };
        }
        _onArrow ??= HandleArrowClicked;
        if (leftArrow is not null)
            leftArrow.Clicked += _onArrow;
        if (rightArrow is not null)
            rightArrow.Clicked += _onArrow;
        if (_character is not null)
            UpdateView();
    }

    protected override void OnDisable()
    {
        if (leftArrow is not null)
            leftArrow.Clicked -= _onArrow;
        if (rightArrow is not null)
            rightArrow.Clicked -= _onArrow;
        // Returns the model to the pool and forgets the kind, so that opening the page on the same
        // kind again is not stopped by the reference check in Init.
        Init(null, ViewType.Regular);
    }

    /// <summary>Shows a kind; nothing when it is the one shown. None clears the entry and returns its model.</summary>
    public void Init(CharacterDefinition? kind, ViewType type)
    {
        // The view type is not compared: asking for the shown kind with another type changes
        // neither the arrows nor the model.
        if (ReferenceEquals(kind, _character))
            return;
        allCharacters ??= TheLibrary.ActiveKinds();
        // Must come before ShowFigure, which does nothing while a model is still held.
        RemoveFigure();
        _character = kind;
        viewType = type;
        if (kind is null)
            return;
        var key = kind.characterName + ViewedSuffix;
        // An unowned kind writes no key, so its first look after the player gains it still counts.
        if (!SaveUtility.HasKey(key) && Player.instance.HasAcquiredCharacter(kind))
        {
            SaveUtility.SetInt(key, 1, false);
            AchievementsDatabase.UnlockAchievementId(ViewedAchievement, 1, 0f);
        }
        var arrows = type == ViewType.Regular;
        leftArrow?.SceneObject.SetActive(arrows);
        rightArrow?.SceneObject.SetActive(arrows);
        UpdateView();
        ShowFigure(type);
    }

    private bool owned => _character is { } k && Player.instance.HasAcquiredCharacter(k);

    /// <summary>The entry's texts, laid out from their rendered widths.</summary>
    public void UpdateView()
    {
        if (_character is not { } kind)
            return;
        if (owned)
        {
            SetText(nameText, Localizer.Get(kind.characterNameKey, TextCategory.NpcsFigs, 16));
            SetText(libraryNumberText, "#" + kind.libraryNumber.ToString(CultureInfo.InvariantCulture));
            // DarkArts gives DARKARTS and so the key CLASS_DARKARTS; the invariant casing keeps
            // the key the same under every system language.
            var className = kind.characterClass.ToString().Replace(" ", "", StringComparison.Ordinal).ToUpperInvariant();
            SetText(classText, Localizer.Get("CLASS_" + className, TextCategory.MenusGui, 16));
            if (classIcon is not null)
            {
                classIcon.SceneObject.SetActive(true);
                classIcon.SetSprite(classIconSpriteNames.GetValueOrDefault(kind.characterClass, classIconSpriteNames[CharacterClass.None]));
            }
            if (descriptionText is not null)
            {
                descriptionText.SceneObject.SetActive(true);
                descriptionText.Text = Localizer.Get(kind.libraryDescriptionKey, TextCategory.NpcsFigs, arabicLineWrap, arabicLineWrapInc);
            }
        }
        else
        {
            SetText(nameText, Unknown);
            SetText(libraryNumberText, UnknownNumber);
            SetText(classText, Unknown);
            classIcon?.SceneObject.SetActive(false);
            descriptionText?.SceneObject.SetActive(false);
        }
        if (nameText is { SceneObject.ActiveSelf: true } name)
            LayOut(name);
    }

    private void LayOut(TextLabel name)
    {
        // Without these updates the bounds read below could still be those of the previous text.
        name.ForceMeshUpdate();
        libraryNumberText?.ForceMeshUpdate();
        classText?.ForceMeshUpdate();
        var wName = name.TextBounds.Size.X;
        var wNum = libraryNumberText?.TextBounds.Size.X ?? 0f;
        // The name's left edge goes to minus half of both widths plus 10: widths of 200 and 60
        // give -135. The number then sits a fixed 145 from the name's position, so the name must
        // be placed first.
        PlaceLeftEdge(name, -(wName + wNum + 10f) / 2f);
        if (libraryNumberText is not null)
            libraryNumberText.Transform.LocalPosition = libraryNumberText.Transform.LocalPosition with { X = name.Transform.LocalPosition.X + 145f };
        if (classText is null)
            return;
        PlaceLeftEdge(classText, -(classText.TextBounds.Size.X + 35f) / 2f);
        if (classIcon is not null)
            classIcon.Transform.LocalPosition = classIcon.Transform.LocalPosition with { X = classText.Transform.LocalPosition.X + 70f };
    }

    /// <summary>Moves the label along x so that its text's left edge lies at <paramref name="x"/> in its parent.</summary>
    private static void PlaceLeftEdge(TextLabel label, float x)
    {
        var t = label.Transform;
        // The bounds are in the label's own space, so they are scaled first: with Min.X -50, scale
        // 2 and x -135 the label goes to -35, and its text starts at -35 - 100 = -135.
        t.LocalPosition = t.LocalPosition with { X = x - (label.TextBounds.Min.X * t.LocalScale.X) };
    }

    // The model.

    public void ShowFigure(ViewType type)
    {
        if (shopFigure is not null || _character is not { } kind)
            return;
        var path = kind.shopFigurePath;
        // An empty path skips the pool and ends in the warning, like a failed fetch. The texts
        // stay on show, and shopFigure stays null, so RemoveFigure has nothing to undo.
        var model = path.Length == 0 ? null : ObjectPool.GetObjectFromResource<ShopFigureModel>(path, Vector3.Zero, true);
        if (model is null)
        {
            Log.Warning($"Library: the kind {kind.characterName} has no figure model \"{path}\".");
            return;
        }
        shopFigure = model;
        var t = model.Transform;
        var turntable = modelViewer?.Transform;
        if (turntable is not null)
            model.SceneObject.SetLayerRecursively(turntable.SceneObject.Layer);
        t.SetParent(turntable, worldPositionStays: false);
        t.LocalEulerAngles = new Vector3(0f, 180f, 0f);
        t.LocalPosition = ModelPosition;
        if (type == ViewType.FromCharacterView)
        {
            t.LocalPosition = SlideStartPosition;
            Tweens.MoveLocal(t, ModelPosition, SlideSeconds).SetEase(Ease.OutSine);
        }
        // Inactive renderers are included so that a part switched on later does not show its real
        // colours on an unknown kind.
        shopFigureRenderers = [.. model.SceneObject.GetComponentsInChildren<Renderer>(includeInactive: true)];
        var known = owned;
        if (!known)
            model.figureFace?.SetActive(false);
        foreach (var r in shopFigureRenderers)
            r.Material.Color = known ? Color.White : Color.Black;
    }

    /// <summary>Gives the model its face and colour back, unbinds it and hands it to the pool at the frame's end.</summary>
    public void RemoveFigure()
    {
        if (shopFigure is not { } model)
            return;
        // The slide may still be running if the kind changes within its 0.25 seconds, and would go
        // on moving a model that is already back in the pool.
        Tweens.Kill(model.Transform);
        model.figureFace?.SetActive(true);
        foreach (var r in shopFigureRenderers ?? [])
            r.Material.Color = Color.White;
        shopFigureRenderers = null;
        model.Init(null);
        ObjectPool.PoolObject(model.SceneObject);
        shopFigure = null;
    }

    // The arrows.

    public void HandleArrowClicked(UiButton item)
    {
        if (_character is not { } kind || allCharacters is not { Count: > 0 } all)
            return;
        var i = all.IndexOf(kind);
        // Both ends wrap: with 5 kinds, left from 0 gives -1 and then 4, and right from 4 gives 5
        // and then 0. A kind missing from the list has index -1, so left goes to the last kind and
        // right to the first. If the shown kind is the only one listed, Init gets the same kind
        // and does nothing.
        var next = ReferenceEquals(item, leftArrow) ? i - 1 : i + 1;
        if (next < 0)
            next = all.Count - 1;
        else if (next >= all.Count)
            next = 0;
        Init(all[next], ViewType.Regular);
    }

    private static void SetText(TextLabel? label, string text)
    {
        if (label is not null)
            label.Text = text;
    }
}
