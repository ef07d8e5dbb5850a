using System.Numerics;
using Vqz.Engine.Animation;
using Vqz.Engine.Scene;
using Vqz.Engine.Text;
using Vqz.Engine.Ui;
using Vqz.Game.City.Controller;
using Vqz.Game.Core;
using Vqz.Game.Data;
using Vqz.Game.Toolkit;

namespace Vqz.Game.Collection;

/// <summary>
/// The squad bar: a slot per squad figure, bound in city mode (a tap toggles the figure pop-up over the slot and
/// most other city presses hide the bar), tournament mode (hit points, the larger clips) or tower mode (neither).
/// It is shown or hidden by its own clip states.
/// </summary>
public sealed class MySquad : Component
{
    public const string IntroState = "MySquad_Intro";
    public const string OutroState = "MySquad_outro";
    public const string BigIntroState = "MySquad_Intro_big";
    public const string BigOutroState = "MySquad_outro_big";
    public const string OpenSound = "Audio/SFX/sfx_gui_partybar_open";
    public const string CloseSound = "Audio/SFX/sfx_gui_partybar_close";

    /// <summary>How far above its slot the figure pop-up opens, in world units.</summary>
    public const float InfoBoxRise = 32f;

    /// <summary>City presses on objects with these in their names leave the bar where it is.</summary>
    public static readonly IReadOnlyList<string> KeepOpenNames = ["MySquadSlot", "Tab_Button", "AbilityButton", "ClassIcon"];

    /// <summary>A filled slot was tapped.</summary>
    public event Action<Character>? CharacterSelected;

    /// <summary>The bar starts its hide animation.</summary>
    public event Action? OnHide;

    /// <summary>The bar starts its show animation.</summary>
    public event Action? OnShow;

    public ClipPlayer? animator;
    public SlicedSprite? backingSprite;
    public TextLabel? titleText;
    public CharacterInfoBox? characterInfoBox;
    public List<MySquadSlot> slots = [];
    public bool cityMySquad = true;
    public bool tournamentMySquad;

    [NotCopied]
    public MySquadSlot? selectedSlot;

    [NotCopied]
    public MySquadSlot? prevSlotClick;

    [NotCopied]
    private Player? _player;

    [NotCopied]
    private CityButtonEventHelper? _relay;

    public Player? player
    {
        get => _player;
        set => Init(value, false, false);
    }

    private string ModeIntro => tournamentMySquad ? BigIntroState : IntroState;

    private string ModeOutro => tournamentMySquad ? BigOutroState : OutroState;

    protected override void Awake()
    {
        animator ??= GetComponent<ClipPlayer>();
        foreach (var slot in slots)
        {
            if (slot.uiItem is not null)
                slot.uiItem.Clicked += HandleOnClickUIItem;
        }
        HideInfoBox();
    }

    /// <summary>A scene can bind the bar before its relay and its clips have woken; both are caught up here.</summary>
    protected override void Start()
    {
        if (cityMySquad && _player is not null)
            FollowCityPresses();
        if (animator is { CurrentClip: null })
            animator.Play();
    }

    protected override void OnDestroy()
    {
        if (_player is not null)
            _player.PartyChanged -= HandlePartyChanged;
        foreach (var slot in slots)
        {
            if (slot.uiItem is not null)
                slot.uiItem.Clicked -= HandleOnClickUIItem;
        }
        if (_relay is { IsDestroyed: false })
            _relay.UIItemOnDown -= HandleCityButtonDown;
        _relay = null;
        CharacterSelected = null;
        OnHide = null;
        OnShow = null;
        _player = null;
    }

    /// <summary>Binds the bar to a player in its mode; nothing when that player is bound already (the modes stay).</summary>
    public void Init(Player? newPlayer, bool isCity, bool isTournament)
    {
        if (ReferenceEquals(newPlayer, _player))
            return;
        cityMySquad = isCity;
        tournamentMySquad = isTournament;
        if (isCity)
            FollowCityPresses();
        if (_player is not null)
            _player.PartyChanged -= HandlePartyChanged;
        _player = newPlayer;
        if (newPlayer is not null)
            newPlayer.PartyChanged += HandlePartyChanged;
        HandlePartyChanged();
    }

    /// <summary>Fills slot i with squad figure i, or empties it; tournament slots show hit points.</summary>
    public void HandlePartyChanged()
    {
        var party = _player?.activeParty;
        for (var i = 0; i < slots.Count; i++)
        {
            var slot = slots[i];
            slot.Init(party is not null && i < party.Count ? party[i] : null);
            slot.showHealth = tournamentMySquad;
        }
    }

    /// <summary>Switches every slot's tap item on or off.</summary>
    public void EnableSlotButtons(bool enable)
    {
        foreach (var slot in slots)
        {
            if (slot.uiItem is not null)
                slot.uiItem.Enabled = enable;
        }
    }

    /// <summary>Whether the bar is shown: an intro clip is current.</summary>
    public bool isShown => CurrentState is IntroState or BigIntroState;

    /// <summary>The clip current on the bar, or its default one before any has played.</summary>
    private string? CurrentState => animator?.CurrentClip?.Name ?? animator?.Clips?.Layers[0].DefaultState.Name;

    public void HideNow()
    {
        HideInfoBox();
        if (CurrentState != ModeIntro)
            return;
        PlaySound(CloseSound);
        animator!.Play(ModeOutro);
        OnHide?.Invoke();
    }

    public void ShowNow()
    {
        if (CurrentState != ModeOutro)
            return;
        PlaySound(OpenSound);
        ShowPortraits();
        animator!.Play(ModeIntro);
        OnShow?.Invoke();
    }

    /// <summary>The bar's own button: hides a shown bar whose intro has nearly played, else shows it.</summary>
    public void ToggleShowHide()
    {
        HideInfoBox();
        // The city's state name is tested in every mode.
        if (CurrentState == IntroState && animator!.NormalizedTime > 0.8f)
            HideNow();
        else
            ShowNow();
    }

    public void ShowPortraits() => SetPortraits(true);

    public void HidePortraits() => SetPortraits(false);

    private void SetPortraits(bool on)
    {
        foreach (var slot in slots)
        {
            if (slot.portraitRenderer is { } r)
                r.Enabled = on;
        }
    }

    private void HandleOnClickUIItem(UiButton button)
    {
        var slot = slots.Find(s => ReferenceEquals(s.uiItem, button));
        if (slot?.character is not { } figure)
            return;
        if (cityMySquad && characterInfoBox is { } box)
        {
            selectedSlot = slot;
            if (box.isShowing && ReferenceEquals(slot, prevSlotClick))
            {
                box.Hide();
                selectedSlot = null;
            }
            else
            {
                PlaceOver(box, slot);
                box.Init(figure);
                box.Show();
            }
            PlaySound(CharacterInfoBox.TooltipSound);
            prevSlotClick = selectedSlot;
        }
        CharacterSelected?.Invoke(figure);
    }

    /// <summary>Puts the pop-up where the point above the slot shows on screen, keeping its own depth.</summary>
    private static void PlaceOver(CharacterInfoBox box, MySquadSlot slot)
    {
        var world = slot.Transform.Position + new Vector3(0f, InfoBoxRise, 0f);
        var from = CameraUtility.GetCameraRenderingObject(slot.SceneObject);
        var to = box.thisCamera ?? CameraUtility.GetCameraRenderingObject(box.SceneObject);
        if (from is not null && to is not null)
            world = to.ScreenToWorldPoint(from.WorldToScreenPoint(world));
        var t = box.Transform;
        t.Position = new Vector3(world.X, world.Y, t.Position.Z);
    }

    private void FollowCityPresses()
    {
        if (_relay is not null || CityButtonEventHelper.instance is not { } relay)
            return;
        _relay = relay;
        relay.UIItemOnDown += HandleCityButtonDown;
    }

    private void HandleCityButtonDown(UiButton button)
    {
        var name = button.SceneObject.Name;
        foreach (var keep in KeepOpenNames)
        {
            if (name.Contains(keep, StringComparison.Ordinal))
                return;
        }
        HideNow();
    }

    private void HideInfoBox()
    {
        if (characterInfoBox is not { isShowing: true } box)
            return;
        box.Hide();
        selectedSlot = null;
    }

    private static void PlaySound(string path) => AudioManager.instance?.PlayClipFromResources(path, AudioManager.SFX_GROUP);
}
