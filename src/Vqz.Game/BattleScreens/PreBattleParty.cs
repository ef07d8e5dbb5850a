using System.Numerics;
using Vqz.Engine.Audio;
using Vqz.Engine.Input;
using Vqz.Engine.Physics;
using Vqz.Engine.Rendering;
using Vqz.Engine.Scene;
using Vqz.Engine.Tweening;
using Vqz.Engine.Ui;
using Vqz.Game.Battle;
using Vqz.Game.Collection;
using Vqz.Game.Core;
using Vqz.Game.Data;
using Vqz.Game.Shop;
using Vqz.Game.Toolkit;

namespace Vqz.Game.BattleScreens;

/// <summary>
/// The pre-battle squad bar: the squad's slots and the two ways onto the console, a tap on a squad slot then on a
/// free console slot, or a drag out of a squad slot onto a console slot. Pressing a placed figure lifts it again.
/// </summary>
public sealed class PreBattleParty : Component
{
    private const int MaxRayHits = 16;
    private static readonly Color Grey = new(0.5f, 0.5f, 0.5f, 1f);
    private static readonly Vector3 DragPlaneNormal = new(0f, 0f, -1f);

    /// <summary>A tap on a squad slot: the figure whose info opened, or none when the second tap closed it.</summary>
    public event Action<Character?>? CharacterSelected;

    /// <summary>A figure was lifted out of a squad slot.</summary>
    public event Action? DragStarted;

    public SlicedSprite? backingSprite;
    public List<MySquadSlot> slots = [];
    public CharacterInfoBox? characterInfoBox;
    public Camera? lowerCamera;
    public Camera? upperCamera;
    public Camera? upperPerspectiveCamera;
    public HandheldConsole? handheldConsole;
    public AudioClip? sfxOnDrag;
    public AudioClip? sfxOnPlace;
    public AudioClip? sfxOnRemove;
    public AudioClip? sfxInfoPane;

    public MySquadSlot? selectedSlot;
    public MySquadSlot? prevSlotClick;
    public ShopFigureModel? dragFigure;
    public Character? dragCharacter;

    /// <summary>A point of the drag plane; only its z matters.</summary>
    public Vector3 planePosition;

    private readonly RaycastHit[] _hits = new RaycastHit[MaxRayHits];
    private Player? _player;
    private BattleDefinition? _battleDefinition;
    private bool _isDragEnabled = true;
    private bool _consoleBound;

    /// <summary>Whether a figure may be dragged out of a squad slot.</summary>
    public bool isDragEnabled
    {
        get => _isDragEnabled;
        set => _isDragEnabled = value;
    }

    /// <summary>Whether a figure is being dragged.</summary>
    public bool isDragging => dragCharacter is not null;

    public BattleDefinition? battleDefinition => _battleDefinition;

    public Player? player
    {
        get => _player;
        set => Init(value, _battleDefinition);
    }

    protected override void Awake()
    {
        foreach (var slot in slots)
        {
            if (slot.uiItem is not { } button)
                continue;
            button.Clicked += HandleSlotClicked;
            button.Left += HandleSlotLeft;
        }
        if (characterInfoBox is { isShowing: true } box)
            box.Hide();
    }

    protected override void OnEnable() => BindConsole(true);

    protected override void OnDisable() => BindConsole(false);

    protected override void OnDestroy()
    {
        if (_player is not null)
            _player.TeamChanged -= RefreshSlots;
        _player = null;
    }

    protected override void Update()
    {
        if (isDragging)
            DragStep();
    }

    /// <summary>Binds the squad to the player and the pending battle; nothing when that player is bound already.</summary>
    public void Init(Player? newPlayer, BattleDefinition? definition)
    {
        if (ReferenceEquals(newPlayer, _player))
            return;
        if (_player is not null)
            _player.TeamChanged -= RefreshSlots;
        _player = newPlayer;
        _battleDefinition = definition;
        if (newPlayer is not null)
        {
            newPlayer.TeamChanged += RefreshSlots;
            RefreshSlots();
        }
        if (definition is not null)
        {
            var tournament = definition.type == BattleType.Tournament;
            foreach (var slot in slots)
                slot.showHealth = tournament;
        }
    }

    /// <summary>Switches the squad slots' buttons on or off.</summary>
    public void EnableButtons(bool enable)
    {
        foreach (var slot in slots)
        {
            if (slot.uiItem is not null)
                slot.uiItem.Enabled = enable;
        }
    }

    public bool CanUseCharacterInBattle(Character figure) => HandheldConsole.CanUseCharacterInBattle(figure, _battleDefinition);

    /// <summary>Fills the slots from the squad: figures that can still join show white, the others grey.</summary>
    public void RefreshSlots()
    {
        var party = _player?.activeParty;
        for (var i = 0; i < slots.Count; i++)
        {
            var slot = slots[i];
            var figure = party is not null && i < party.Count ? party[i] : null;
            slot.Init(figure);
            if (slot.portraitSprite is not null)
                slot.portraitSprite.Color = figure is null || (CanUseCharacterInBattle(figure) && !_player!.IsCharacterInTeam(figure)) ? Color.White : Grey;
        }
        handheldConsole?.ShowClassCircle(true);
    }

    // Taps on the squad.

    /// <summary>A tap on a squad slot opens its figure's info (a second tap on the same slot closes it).</summary>
    public void TapSquadSlot(MySquadSlot slot)
    {
        selectedSlot = slot;
        if (characterInfoBox is { isShowing: true } box && ReferenceEquals(slot, prevSlotClick))
        {
            box.Hide();
            selectedSlot = null;
            Play(sfxInfoPane);
            handheldConsole?.HideArrows();
            handheldConsole?.ShowClassCircle(true);
            CharacterSelected?.Invoke(null);
        }
        else
        {
            if (characterInfoBox is not null)
            {
                PlaceInfoBox(characterInfoBox, slot);
                characterInfoBox.Init(slot.character);
                characterInfoBox.Show();
            }
            Play(sfxInfoPane);
            handheldConsole?.ShowArrows();
            handheldConsole?.ShowClassCircle(false);
            CharacterSelected?.Invoke(slot.character);
        }
        prevSlotClick = selectedSlot;
    }

    private void PlaceInfoBox(CharacterInfoBox box, MySquadSlot slot)
    {
        if (lowerCamera is null || upperCamera is null)
            return;
        var screen = lowerCamera.WorldToScreenPoint(slot.Transform.Position + new Vector3(0f, 32f, 0f));
        var world = upperCamera.ScreenToWorldPoint(screen);
        var t = box.Transform;
        t.Position = new Vector3(world.X, world.Y, t.Position.Z);
    }

    // The console's slots.

    /// <summary>A tap on a free console slot places the selected figure there.</summary>
    public void TapConsoleSlot(PreBattleArrow arrow)
    {
        if (arrow.character is not null || isDragging || selectedSlot?.character is not { } figure || handheldConsole is null)
            return;
        if (!handheldConsole.TapSlot(arrow, figure, _battleDefinition))
            return;
        handheldConsole.HideArrows();
        characterInfoBox?.Hide();
        selectedSlot = null;
    }

    /// <summary>A press on a placed figure lifts it off its slot and out of the battle team.</summary>
    public void PressConsoleSlot(PreBattleArrow arrow)
    {
        if (arrow.character is not { } figure || isDragging)
            return;
        dragFigure = arrow.figureModel;
        dragFigure?.SceneObject.SetLayerRecursively(Layers.NameToLayer(GameLayers.Character));
        dragCharacter = figure;
        (_player ?? Player.instance).RemoveFromTeam(figure);
        Play(sfxOnRemove);
        planePosition = dragFigure is null ? Vector3.Zero : new Vector3(0f, 0f, dragFigure.Transform.Position.Z);
        if (dragFigure is not null)
            Tweens.Kill(dragFigure.Transform);
        DragStep();
        HandheldConsole.Store(arrow, null, null);
        arrow.SetGlow(false);
        handheldConsole?.ShowArrows();
        handheldConsole?.ShowClassCircle(false);
    }

    /// <summary>The touch that went down on a squad slot moved off it: the figure is lifted out to be dropped on the console.</summary>
    public void DragOutOfSquadSlot(MySquadSlot slot)
    {
        if (!_isDragEnabled || isDragging || slot.character is not { } figure)
            return;
        var team = _player ?? Player.instance;
        if (team.IsCharacterInTeam(figure) || !CanUseCharacterInBattle(figure))
            return;
        if (characterInfoBox is { isShowing: true } box)
        {
            box.Hide();
            selectedSlot = null;
        }
        handheldConsole?.ShowArrows();
        handheldConsole?.ShowClassCircle(false);
        planePosition = Vector3.Zero;
        dragCharacter = figure;
        dragFigure = HandheldConsole.TakeModel(figure);
        dragFigure?.SceneObject.SetLayerRecursively(Layers.NameToLayer(GameLayers.Character));
        DragStep();
        Play(sfxOnDrag);
        DragStarted?.Invoke();
    }

    /// <summary>
    /// One frame of a drag: while the pointer is held the model follows it on the drag plane, held by its middle;
    /// once it is up the figure lands on the console slot under the pointer, or goes back.
    /// </summary>
    private void DragStep()
    {
        var input = InputState.For(this);
        if (input.PrimaryPointerHeld)
        {
            if (dragFigure is null || upperPerspectiveCamera is null)
                return;
            var ray = upperPerspectiveCamera.ScreenPointToRay(input.PointerPosition);
            var plane = Geometry.PlaneFrom(DragPlaneNormal, planePosition);
            if (plane.Raycast(ray, out var enter))
                dragFigure.Transform.Position = ray.GetPoint(enter) - new Vector3(0f, dragFigure.halfBodyHeight, 0f);
            return;
        }
        // A cancelled touch ends the drag like a release, so no figure is left hanging; one the gate took away goes back.
        Drop(input.Admitted ? TargetUnderPointer() : null);
    }

    private PreBattleArrow? TargetUnderPointer()
    {
        if (upperPerspectiveCamera is not { IsDestroyed: false } cam)
            return null;
        var ray = cam.ScreenPointToRay(InputState.For(this).PointerPosition);
        var n = PhysicsWorld.RaycastNonAlloc(ray, _hits, cam.FarClipPlane);
        PreBattleArrow? target = null;
        for (var i = 0; i < n && target is null; i++)
        {
            if (_hits[i].SceneObject.Tag == PreBattleArrow.Tag)
                target = _hits[i].SceneObject.GetComponentInParent<PreBattleArrow>();
        }
        Array.Clear(_hits);
        return target;
    }

    private void Drop(PreBattleArrow? target)
    {
        var figure = dragCharacter!;
        var model = dragFigure;
        model?.SceneObject.SetLayerRecursively(Layers.NameToLayer(GameLayers.Default));
        if (target is null)
        {
            HandheldConsole.ReturnModel(model);
        }
        else
        {
            if (handheldConsole is not null && handheldConsole.EmptySlot(target))
                Play(sfxOnRemove);
            if (model is not null)
                MoveOnto(model, target);
            Play(sfxOnPlace);
            HandheldConsole.Store(target, figure, model);
            (_player ?? Player.instance).AddToTeam(figure);
        }
        dragFigure = null;
        dragCharacter = null;
        handheldConsole?.HideArrows();
        handheldConsole?.ShowClassCircle(true);
    }

    /// <summary>The model bounces onto the slot; the glow comes on halfway.</summary>
    private static void MoveOnto(ShopFigureModel model, PreBattleArrow target)
    {
        var move = Tweens.Move(model.Transform, target.figurePosition, 0.3f).SetEase(Ease.OutBounce);
        move.OnUpdate(() =>
        {
            if (move.Elapsed >= 0.15f && target.character is not null && !target.isGlowOn)
                target.SetGlow(true);
        });
    }

    private void BindConsole(bool bind)
    {
        if (handheldConsole is null || bind == _consoleBound)
            return;
        _consoleBound = bind;
        foreach (var arrow in new[] { handheldConsole.leftArrow, handheldConsole.centerArrow, handheldConsole.rightArrow })
        {
            if (arrow?.uiItem is not { } button)
                continue;
            if (bind)
            {
                button.Clicked += HandleArrowClicked;
                button.Pressed += HandleArrowPressed;
            }
            else
            {
                button.Clicked -= HandleArrowClicked;
                button.Pressed -= HandleArrowPressed;
            }
        }
    }

    private void HandleSlotClicked(UiButton button)
    {
        if (SlotOf(button) is { } slot)
            TapSquadSlot(slot);
    }

    private void HandleSlotLeft(UiButton button)
    {
        if (SlotOf(button) is { } slot)
            DragOutOfSquadSlot(slot);
    }

    private void HandleArrowClicked(UiButton button)
    {
        if (ArrowOf(button) is { } arrow)
            TapConsoleSlot(arrow);
    }

    private void HandleArrowPressed(UiButton button)
    {
        if (ArrowOf(button) is { } arrow)
            PressConsoleSlot(arrow);
    }

    private MySquadSlot? SlotOf(UiButton button)
    {
        foreach (var slot in slots)
        {
            if (ReferenceEquals(slot.uiItem, button))
                return slot;
        }
        return null;
    }

    private PreBattleArrow? ArrowOf(UiButton button)
    {
        var console = handheldConsole;
        if (console is null)
            return null;
        if (ReferenceEquals(console.leftArrow?.uiItem, button))
            return console.leftArrow;
        if (ReferenceEquals(console.centerArrow?.uiItem, button))
            return console.centerArrow;
        return ReferenceEquals(console.rightArrow?.uiItem, button) ? console.rightArrow : null;
    }

    private static void Play(AudioClip? clip) =>
        AudioManager.instance?.PlayClip(clip, 1f, false, 0f, 128, AudioManager.SFX_GROUP);
}
