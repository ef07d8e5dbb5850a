/*
 * Keeps one figure, the list it came from and its player on screen, and all three change only
 * through Init, which the property setters, the arrows and a sale call. Init moves the event
 * subscriptions, has Refresh write the controls and has ShowFigure fetch a pooled model. After
 * that the page follows the figure's Updated and the player's PartyChanged events by itself.
 * OnEnable and OnDisable hook and unhook the buttons through Wire, while the event subscriptions
 * last until the figure or player is replaced or the page is destroyed. The button handlers start
 * the equip and sale routines, toggle the pop-ups or step through the list.
 */
using System.Numerics;
using Vqz.Engine.Audio;
using Vqz.Engine.Diagnostics;
using Vqz.Engine.Input;
using Vqz.Engine.Localization;
using Vqz.Engine.Physics;
using Vqz.Engine.Rendering;
using Vqz.Engine.Scene;
using Vqz.Engine.Text;
using Vqz.Engine.Tweening;
using Vqz.Engine.Ui;
using Vqz.Game.Core;
using Vqz.Game.Data;
using Vqz.Game.Shop;
using Vqz.Game.Toolkit;

namespace Vqz.Game.Collection;

/// <summary>
/// The tower page of one owned figure: its model on the turntable, name, class, level and experience, shiny stars,
/// abilities, stats, mod chip and favourite mark. From here the figure goes into or out of the squad, is sold, or
/// gives way to the previous or next figure of the list it was picked from.
/// </summary>
public sealed partial class CharacterView : Component
{
    public const string OpenSound = "Audio/SFX/sfx_menus_tower_opencharinfopage";
    public const string EquipSound = "Audio/SFX/sfx_menus_tower_equipcharacter";
    public const string UnequipSound = "Audio/SFX/sfx_menus_tower_unequipchar";
    public const string SaleSound = "Audio/SFX/sfx_battle_tofu_coincollect";
    public const string StatInfoBoxPath = CharacterStatInfoBox.TemplatePath;
    public const string VoiceFolder = "Audio/VO/";
    public const string NotForBattleText = "This character is not yet set up for battle, and therefore cannot be added to your party.";
    /// <summary>
    /// Lowest level at which the combine button opens: level 4 leaves it locked, level 5 opens it.
    /// </summary>
    public const int EnhanceLevel = 5;
    /// <summary>
    /// Shared by the model's slide between its two positions and by the experience bar's tween.
    /// </summary>
    public const float FigureMoveSeconds = 0.25f;

    /// <summary>
    /// The two resting places are local to the turntable and differ only in height: the library one
    /// lies 0.215 lower.
    /// </summary>
    public static readonly Vector3 CharViewFigurePosition = new(0f, -0.86f, 0f);
    public static readonly Vector3 LibraryFigurePosition = new(0f, -1.075f, 0f);

    public static readonly IReadOnlyDictionary<CharacterClass, string> classIconSpriteNames = new Dictionary<CharacterClass, string>
    {
        [CharacterClass.Beast] = "menu_characterview_classicon_beast",
        [CharacterClass.Cute] = "menu_characterview_classicon_cute",
        [CharacterClass.DarkArts] = "menu_characterview_classicon_darkarts",
        [CharacterClass.MartialArts] = "menu_characterview_classicon_martialarts",
        [CharacterClass.Super] = "menu_characterview_classicon_super",
        [CharacterClass.Tech] = "menu_characterview_classicon_tech",
        [CharacterClass.None] = "menu_characterview_classicon_none",
    };

    /// <summary>
    /// Raised by Init only when the figure itself changes, with null when the page is cleared. It
    /// comes after the new figure is shown but before the new list and player are stored, so a
    /// handler that reads characterList or player still gets the former ones.
    /// </summary>
    public event Action<Character?>? CharacterChanged;

    public UiButton? viewInLibraryButton;
    public SimpleTextButton? combineButton;
    public SimpleTextButton? scrapButton;
    public SimpleTextButton? modChipButton;
    public SimpleTextButton? levelUpButton;
    public TextLabel? nameText;
    public Sprite? classIconSprite;
    public UiButton? classIconButton;
    public ClassBonusBox? classBonusBox;
    public TextLabel? levelText;
    public Sprite? xpBackingSprite;
    public SlicedSprite? xpFillSprite;
    public CharacterViewShinyRank? shinyRank;
    public CharacterViewAbilities? abilities;
    public CharacterViewStat? healthStat;
    public CharacterViewStat? attackStat;
    public CharacterViewStat? speedStat;
    public CharacterViewStat? luckStat;
    public CharacterViewStat? dodgeStat;
    public CharacterViewModChipSlot? modChipSlot;
    public FavoriteButton? favoriteButton;
    public UiButton? leftNavButton;
    public UiButton? rightNavButton;
    public UiButton? equipButton;
    public Sprite? equipArrowSprite;
    public TextLabel? equipText;

    /// <summary>The tower's turntable, which holds the figure's model.</summary>
    public ModelViewer? modelViewer;
    public ModelViewerCamera? modelViewerCamera;
    /// <summary>
    /// Width of a full bar. Refresh multiplies it by the level progress, so a progress of 0.4 gives
    /// 65 * 0.4 = 26.
    /// </summary>
    public float xpFillMaxWidth = 65f;

    /// <summary>
    /// The pooled model now on the turntable. ShowFigure takes any value here as "already shown",
    /// so it has to be null before another figure's model can appear.
    /// </summary>
    [NotCopied]
    public ShopFigureModel? shopFigure;

    /// <summary>
    /// Null while the stat pop-up is closed. It is taken from the pool on the first stat press and
    /// given back by HideStatInfoBox.
    /// </summary>
    [NotCopied]
    public CharacterStatInfoBox? characterStatInfoBox;

    /// <summary>
    /// Found in Start from the class icon's layer; Update uses it to tell which control a release
    /// landed on. While it is null no control is found, and a release then closes both pop-ups.
    /// </summary>
    [NotCopied]
    public Camera? classButtonCamera;

    /// <summary>
    /// Clip names without their folder; PlayVoiceLine puts VoiceFolder in front and picks one at
    /// random.
    /// </summary>
    public List<string> showFigureSFX = ["sfx_vo_kestrix_towerfigs1_vxq", "sfx_vo_kestrix_towerfigs1_vxq1", "sfx_vo_kestrix_towerfigs3_vxq"];
    public string rareFigureSFX = "sfx_vo_kestrix_towerfigs4_vxq";

    [NotCopied]
    public AudioSource? showFigSource;

    /// <summary>
    /// Set with the first voice line and not set back in this class, so stepping through the list
    /// does not speak again for each figure.
    /// </summary>
    [NotCopied]
    public bool playedshowFigSFX;

    [NotCopied]
    private Character? _character;

    /// <summary>
    /// May be null: the equip label then reads as if the figure were in the squad, and a sale falls
    /// back on Player.instance.
    /// </summary>
    [NotCopied]
    private Player? _player;

    /// <summary>
    /// The caller's own list, not a copy. Selling from a list of two or more removes the figure
    /// from this very object, so whoever passed it in sees it shrink as well.
    /// </summary>
    [NotCopied]
    private List<Character>? _characterList;

    [NotCopied]
    private Tween? xpTween;

    /// <summary>
    /// Whether the button handlers are attached now. Wire compares against it, so a repeated call
    /// cannot attach a handler twice.
    /// </summary>
    [NotCopied]
    private bool _wired;

    public Character? character
    {
        get => _character;
        // Keeps the list and player as they are; the new figure is not checked against the list.
        set => Init(value, _characterList, _player);
    }

    public Player? player
    {
        get => _player;
        set => Init(_character, _characterList, value);
    }

    /// <summary>The list that the arrows and selling walk.</summary>
    public List<Character>? characterList => _characterList;

    // Setting the figure.

    /// <summary>Shows the figure of the list for the player; none clears the page.</summary>
    public void Init(Character? newCharacter, List<Character>? characterList, Player? newPlayer)
    {
        // Compared by reference, so another object with equal contents still counts as a new
        // figure.
        if (!ReferenceEquals(newCharacter, _character))
        {
            if (_character is not null)
            {
                // Has to run while _character still holds the old figure; otherwise that figure's
                // later updates would go on redrawing this page. The model goes back here too,
                // because ShowFigure does nothing while one is held.
                _character.Updated -= Refresh;
                RemoveFigure();
            }
            // Stored before the calls below, since Refresh and ShowFigure read the field and take
            // no argument.
            _character = newCharacter;
            favoriteButton?.Init(newCharacter);
            if (newCharacter is not null)
            {
                newCharacter.Updated += Refresh;
                Refresh();
                ShowFigure();
                PlaySound(OpenSound);
            }
            CharacterChanged?.Invoke(newCharacter);
        }
        else if (ReferenceEquals(characterList, _characterList) && ReferenceEquals(newPlayer, _player))
        {
            return;
        }
        if (!ReferenceEquals(characterList, _characterList))
            _characterList = characterList;
        // Leaving here for an unchanged player keeps PartyChanged from being subscribed a second
        // time.
        if (ReferenceEquals(newPlayer, _player))
            return;
        if (_player is not null)
            _player.PartyChanged -= UpdateEquipLabel;
        _player = newPlayer;
        if (newPlayer is null)
            return;
        newPlayer.PartyChanged += UpdateEquipLabel;
        // For a new figure, Refresh above already set the label, but against the former player's
        // squad, so it is worked out again for the new one.
        UpdateEquipLabel();
    }

    /// <summary>
    /// Rewrites the controls from the bound figure. It runs on binding, on enabling and on each
    /// Updated event, even while the page is disabled, because OnDisable keeps that subscription.
    /// Controls left unassigned are passed over.
    /// </summary>
    private void Refresh()
    {
        if (_character is not { } figure)
            return;
        var kind = figure.characterDefinition;
        if (nameText is not null)
            nameText.Text = Localizer.Get(kind.characterNameKey, TextCategory.NpcsFigs);
        classIconSprite?.SetSprite(ClassBonusBox.IconOf(classIconSpriteNames, figure, "Figure page"));
        if (levelText is not null)
        {
            levelText.Text = VQZParseHelper.GetLevelText(figure.level);
            levelText.Color = figure.isMaxLevel ? VQZColors.MAX_LEVEL_TEXT_COLOR : Color.White;
        }
        // A figure at its top level gets the full width whatever its progress value says.
        TweenXpFill(figure.isMaxLevel ? xpFillMaxWidth : xpFillMaxWidth * figure.currentLevelProgress);
        shinyRank?.UpdateWithCharacter(figure);
        if (abilities is not null)
        {
            abilities.Init(figure);
            abilities.ForceRefresh();
        }
        healthStat?.Init(figure);
        attackStat?.Init(figure);
        luckStat?.Init(figure);
        dodgeStat?.Init(figure);
        modChipSlot?.Init(figure.modChip);
        UpdateEquipLabel();
        SetLockedButton(combineButton, figure.level >= EnhanceLevel, "ENHANCE");
        SetLockedButton(modChipButton, figure.modChipUnlocked, "MODCHIP");
    }

    /// <summary>An open button reads its own text; a locked one is switched off and says what unlocks it.</summary>
    private static void SetLockedButton(SimpleTextButton? button, bool open, string key)
    {
        if (button is null)
            return;
        button.isEnabled = open;
        if (button.textLabel is null)
            return;
        // The "5" is written out here and does not follow EnhanceLevel, so the two have to be
        // changed together. Both locked buttons show this same text, although the mod chip one
        // depends on modChipUnlocked and not on the level read here.
        button.textLabel.Text = open
            ? Localizer.Get(key, TextCategory.MenusGui)
            : ModChipShortDescription.Fill(Localizer.Get("UNLOCKSFIVE", TextCategory.MenusGui), ["5"]);
    }

    private void TweenXpFill(float width)
    {
        if (xpFillSprite is not { } fill)
            return;
        // Stops a tween still under way, as two of them would write the same width in turn. The
        // new one starts from the width reached so far, so quick updates do not make the bar jump
        // back.
        xpTween?.Kill();
        xpTween = Tweens.To(() => fill.Dimensions.X, x => fill.Dimensions = fill.Dimensions with { X = x }, width, FigureMoveSeconds)
            .SetEase(Ease.OutSine)
            .SetTarget(fill)
            .OnComplete(() => xpTween = null);
    }

    /// <summary>"UNEQUIP" with the arrow turned down while the figure is in the squad (or no player is set), else "EQUIP".</summary>
    private void UpdateEquipLabel()
    {
        var inSquad = _player is null || (_character is not null && _player.IsCharacterInParty(_character));
        if (equipText is not null)
            equipText.Text = Localizer.Get(inSquad ? "UNEQUIP" : "EQUIP", TextCategory.MenusGui);
        // The negative Y scale mirrors the one arrow sprite, so no second sprite is needed for the
        // other direction.
        if (equipArrowSprite is not null)
            equipArrowSprite.Scale = new Vector3(0.9f, inSquad ? -0.9f : 0.9f, 1f);
    }

    // The model.

    /// <summary>Puts the figure's pooled model on the turntable, bound to the figure; nothing when one is shown.</summary>
    public void ShowFigure()
    {
        // Makes repeated calls harmless: OnEnable calls this again for a page whose model stayed
        // on the turntable while it was disabled.
        if (shopFigure is not null || _character is not { } figure)
            return;
        var path = figure.characterDefinition.shopFigurePath;
        // An empty path skips the pool and ends in the same warning as a model that could not be
        // had. In both cases shopFigure stays null, so the next call tries again.
        var model = path.Length == 0 ? null : ObjectPool.GetObjectFromResource<ShopFigureModel>(path, Vector3.Zero, true);
        if (model is null)
        {
            Log.Warning($"Figure page: the kind {figure.characterDefinition.characterName} has no figure model \"{path}\".");
        }
        else
        {
            shopFigure = model;
            var turntable = modelViewer?.Transform;
            if (turntable is not null)
            {
                // Clears the angle the turntable was left at, so each newly shown model starts
                // from the same view.
                turntable.LocalRotation = Quaternion.Identity;
                // Seen by the turntable's camera.
                model.SceneObject.SetLayerRecursively(turntable.SceneObject.Layer);
            }
            model.Init(figure);
            var t = model.Transform;
            t.SetParent(turntable, worldPositionStays: false);
            // Set after the parent, because these values are local to it. A pooled model may still
            // carry the place and angle of its last use, such as the lower library position.
            t.LocalPosition = CharViewFigurePosition;
            t.LocalEulerAngles = new Vector3(0f, 180f, 0f);
        }
        // Outside the branches on purpose of the flow: a figure without a model still gets its
        // voice line.
        PlayVoiceLine(figure);
    }

    private void PlayVoiceLine(Character figure)
    {
        // A destroyed source fails the pattern and counts as silent, so IsPlaying is not read from
        // it.
        if (playedshowFigSFX || showFigSource is { IsDestroyed: false, IsPlaying: true })
            return;
        playedshowFigSFX = true;
        // The rare line also stands in when showFigureSFX is empty, which keeps the random index
        // from being taken on an empty list.
        var line = figure.characterDefinition.characterRarity == CharacterRarity.Rare05 || showFigureSFX.Count == 0
            ? rareFigureSFX
            : showFigureSFX[EngineRandom.Range(0, showFigureSFX.Count)];
        showFigSource = AudioManager.instance?.PlayClipFromResources(VoiceFolder + line, AudioManager.VOICEOVER_GROUP);
    }

    /// <summary>Unbinds the model and returns it to the pool.</summary>
    public void RemoveFigure()
    {
        if (shopFigure is not { } model)
            return;
        // Unbound before it is pooled, so that a model waiting in the pool is no longer tied to
        // this figure.
        model.Init(null);
        ObjectPool.PoolObject(model.SceneObject);
        shopFigure = null;
    }

    public void MoveFigureToLibraryPos() => MoveFigure(LibraryFigurePosition);

    public void MoveFigureToCharViewPos() => MoveFigure(CharViewFigurePosition);

    private void MoveFigure(Vector3 to)
    {
        if (shopFigure is { } model)
            Tweens.MoveLocal(model.Transform, to, FigureMoveSeconds).SetEase(Ease.OutSine);
    }

    // Lifecycle.

    protected override void Awake()
    {
        // The class icon's handler toggles the box by its active state, so it must start hidden
        // for the first press to open it.
        if (classBonusBox is { } box && box.SceneObject.ActiveSelf)
            box.SceneObject.SetActive(false);
    }

    protected override void Start()
    {
        // The shift turns the layer's index into a mask with that single bit set: layer 5 gives 1
        // << 5 = 32.
        if (classIconButton is not null)
            classButtonCamera = CameraUtility.GetCameraForLayer(1 << classIconButton.SceneObject.Layer);
    }

    protected override void OnEnable()
    {
        Wire(true);
        if (modelViewer is not null)
        {
            modelViewer.xSpeed = 150f;
            modelViewer.ySpeed = 0f;
            modelViewer.useHitArea = true;
        }
        if (modelViewerCamera is not null)
            modelViewerCamera.Enabled = false;
        if (_character is null)
            return;
        // Both calls do nothing without a figure, and ShowFigure only fetches a model if none is
        // held.
        ShowFigure();
        Refresh();
    }

    /// <summary>
    /// Only the buttons are unhooked. The model, the figure and the player's subscription stay,
    /// ready for the next OnEnable.
    /// </summary>
    protected override void OnDisable() => Wire(false);

    protected override void OnDestroy()
    {
        // The figure and the player can outlive the page; left subscribed, they would keep it in
        // memory and call into its destroyed controls.
        if (_character is not null)
            _character.Updated -= Refresh;
        if (_player is not null)
            _player.PartyChanged -= UpdateEquipLabel;
    }

    /// <summary>Switches every control of the page on or off (the tower lessons lock the page).</summary>
    public void EnableButtons(bool enable)
    {
        SetEnabled(leftNavButton, enable);
        SetEnabled(rightNavButton, enable);
        SetEnabled(equipButton, enable);
        if (favoriteButton?.toggleButton is { } toggle)
            toggle.Enabled = enable;
        SetEnabled(scrapButton, enable);
        SetEnabled(combineButton, enable);
        SetEnabled(modChipButton, enable);
        SetEnabled(modChipSlot?.uiItem, enable);
        SetEnabled(viewInLibraryButton, enable);
        abilities?.EnableButtons(enable);
        SetEnabled(healthStat?.uiItem, enable);
        SetEnabled(attackStat?.uiItem, enable);
        SetEnabled(dodgeStat?.uiItem, enable);
        SetEnabled(luckStat?.uiItem, enable);
        SetEnabled(classIconButton, enable);
    }

    private static void SetEnabled(UiButton? button, bool enable)
    {
        if (button is not null)
            button.Enabled = enable;
    }

    private static void SetEnabled(SimpleTextButton? button, bool enable)
    {
        if (button is not null)
            button.isEnabled = enable;
    }

    /// <summary>
    /// Attaches or detaches the handlers as one set. Detaching looks the buttons up afresh, so a
    /// button field replaced while the page is enabled would leave the old button hooked.
    /// </summary>
    private void Wire(bool on)
    {
        if (on == _wired)
            return;
        _wired = on;
        Hook(scrapButton?.uiItem, HandleScrapClicked, on, press: false);
        Hook(classIconButton, HandleClassIconPressed, on, press: true);
        Hook(healthStat?.uiItem, HandleStatPressed, on, press: true);
        Hook(attackStat?.uiItem, HandleStatPressed, on, press: true);
        Hook(luckStat?.uiItem, HandleStatPressed, on, press: true);
        Hook(dodgeStat?.uiItem, HandleStatPressed, on, press: true);
        Hook(leftNavButton, HandleLeftClicked, on, press: false);
        Hook(rightNavButton, HandleRightClicked, on, press: false);
        Hook(equipButton, HandleEquipClicked, on, press: false);
        Hook(viewInLibraryButton, HandleViewInLibraryClicked, on, press: false);
    }

    private static void Hook(UiButton? button, Action<UiButton> handler, bool on, bool press)
    {
        if (button is null)
            return;
        // The icons that open pop-ups act on Pressed, the others on Clicked. The flag must be the
        // same for hooking and unhooking, or the handler is taken off the wrong event and stays on
        // the other.
        if (press)
        {
            if (on)
                button.Pressed += handler;
            else
                button.Pressed -= handler;
        }
        else if (on)
        {
            button.Clicked += handler;
        }
        else
        {
            button.Clicked -= handler;
        }
    }

    private void HandleViewInLibraryClicked(UiButton _) => Log.Info("Figure page: view in library");

    /// <summary>
    /// Run as a routine because a refusal dialog is waited on over several frames. The label is not
    /// set here; it follows the player's PartyChanged.
    /// </summary>
    private void HandleEquipClicked(UiButton _) => StartRoutine(DoEquip());

    private void HandleScrapClicked(UiButton _) => StartRoutine(ShowPawnWindow());

    private void HandleLeftClicked(UiButton _) => Step(-1);

    private void HandleRightClicked(UiButton _) => Step(+1);

    // Navigation.

    /// <summary>Shows the figure before or after the shown one in the page's list, wrapping at either end.</summary>
    private void Step(int direction)
    {
        var list = _characterList;
        // No list, or an empty one, holds only the figure shown: the arrows stay on it.
        if (list is null || list.Count == 0)
            return;
        // IndexOf gives -1 for a figure missing from the list, the same as for no figure. The
        // right arrow then leads to 0, the first entry, and the left one to -2, which wraps to the
        // last.
        var i = _character is null ? -1 : list.IndexOf(_character);
        var next = i + direction;
        // In a list of three, right from index 2 gives 3 and wraps to 0; left from 0 gives -1 and
        // wraps to 2. A list of one leads back to the shown figure, and Init then returns without
        // doing anything.
        if (next >= list.Count)
            next = 0;
        else if (next < 0)
            next = list.Count - 1;
        Init(list[next], list, _player);
    }

    private static void PlaySound(string path) => AudioManager.instance?.PlayClipFromResources(path, AudioManager.SFX_GROUP);

    /// <summary>The first 2D collider under the pointer, the pointer taken into the world through the camera.</summary>
    internal static Collider2D? ColliderUnderPointer(Component receiver, Camera? camera)
    {
        if (camera is null)
            return null;
        var screen = new Vector3(InputState.For(receiver).PointerPosition, 0f);
        // A camera with an InterfaceCamera converts through that one, any other through itself.
        // Only X and Y of the result are used, as the 2D overlap test has no depth.
        var world = InterfaceCamera.Of(camera) is { } ui ? ui.ScreenToWorldPoint(screen) : camera.ScreenToWorldPoint(screen);
        return Physics2D.OverlapPoint(new Vector2(world.X, world.Y));
    }
}
