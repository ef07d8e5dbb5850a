/*
 * Keeps a figure's favourite mark and a toggle in step, in both directions. Init subscribes to the
 * figure and copies its mark to the toggle; a change of the toggle is written back to the figure.
 * The toggle is listened to between OnEnable and OnDisable, while the figure's subscription lasts
 * until another figure is set or OnDestroy.
 */
using Vqz.Engine.Scene;
using Vqz.Engine.Ui;
using Vqz.Game.Data;

namespace Vqz.Game.Collection;

/// <summary>The favourite toggle of the figure page: it shows and sets the figure's favourite mark.</summary>
public sealed class FavoriteButton : Component
{
    public ToggleButton? toggleButton;

    [NotCopied]
    private Character? _character;

    [NotCopied]
    private bool _hooked;

    public Character? character
    {
        get => _character;
        set => Init(value);
    }

    protected override void Awake() => toggleButton ??= GetComponent<ToggleButton>();

    protected override void OnEnable()
    {
        // The flag keeps the handler from being added twice, which would run it twice per change.
        if (toggleButton is null || _hooked)
            return;
        toggleButton.Changed += HandleToggleChanged;
        _hooked = true;
    }

    protected override void OnDisable()
    {
        if (toggleButton is null || !_hooked)
            return;
        toggleButton.Changed -= HandleToggleChanged;
        _hooked = false;
    }

    protected override void OnDestroy()
    {
        if (_character is not null)
            _character.Updated -= HandleUpdated;
        _character = null;
    }

    public void Init(Character? figure)
    {
        if (ReferenceEquals(figure, _character))
            return;
        if (_character is not null)
            _character.Updated -= HandleUpdated;
        _character = figure;
        // With no figure the toggle keeps its last state.
        if (figure is null)
            return;
        figure.Updated += HandleUpdated;
        // Updated reports later changes, so the current mark is drawn here.
        HandleUpdated();
    }

    private void HandleUpdated()
    {
        if (_character is not null && toggleButton is not null)
            toggleButton.IsOn = _character.isFavorite;
    }

    private void HandleToggleChanged(ToggleButton toggle)
    {
        if (_character is not null)
            _character.isFavorite = toggle.IsOn;
    }
}
