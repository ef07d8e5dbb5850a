using System.Numerics;
using Vqz.Engine.Physics;
using Vqz.Engine.Scene;
using Vqz.Engine.Testing;

namespace Vqz.Engine.Ui;

/// <summary>
/// An interface button: a touch that lands on its object's collider (2D or 3D) through the camera that draws it
/// presses it. Events, in order: <see cref="Pressed"/> when the finger goes down on it; <see cref="Left"/> when the
/// finger slides off while down; <see cref="Released"/> when the finger comes up (or the touch is cancelled), and
/// then <see cref="Clicked"/> when it came up still on the button. A disabled button, or one whose object goes
/// inactive, drops its press without events; a press the touch gate takes away raises <see cref="Cancelled"/> and then
/// <see cref="Released"/>, as a cancelled touch does, with no click. Each event can also call a method by name on a
/// target object.
/// </summary>
public class UiButton : Component, IScreenPlacement
{
    public event Action<UiButton>? Pressed;

    public event Action<UiButton>? Released;

    public event Action<UiButton>? Clicked;

    public event Action<UiButton>? Left;

    /// <summary>The press was taken away while held (the touch gate no longer admits the button): the release that follows is no tap.</summary>
    public event Action<UiButton>? Cancelled;

    /// <summary>The object whose components hear the event methods below, or null.</summary>
    public SceneObject? MessageTarget { get; set; }

    public string? PressMethod { get; set; }

    public string? ReleaseMethod { get; set; }

    public string? ClickMethod { get; set; }

    /// <summary>Whether a finger is down on (or slid off) the button.</summary>
    [field: NotCopied]
    public bool IsPressed { get; private set; }

    /// <summary>Whether the pressing finger is over the button now.</summary>
    [field: NotCopied]
    public bool IsOver { get; private set; }

    /// <summary>The finger holding the button, or -1.</summary>
    [field: NotCopied]
    public int FingerId { get; private set; } = -1;

    /// <summary>Where the pressing finger is, in screen pixels.</summary>
    [field: NotCopied]
    public Vector2 FingerPosition { get; private set; }

    /// <summary>Whether the button takes touches now: enabled on an active object.</summary>
    public bool IsUsable => IsActiveAndEnabled;

    /// <summary>Runs a whole tap on the button at once (press, release, click), as the back key does; nothing when unusable.</summary>
    public void SimulateClick()
    {
        if (!IsUsable)
            return;
        RaisePressed();
        RaiseReleased();
        RaiseClicked();
    }

    /// <summary>Drops the current press without further events.</summary>
    public void CancelPress()
    {
        IsPressed = false;
        IsOver = false;
        FingerId = -1;
    }

    /// <summary>Takes a held press away: it ends here without a click, and the finger's lift finds nothing to release.</summary>
    internal void CancelHeldPress()
    {
        if (!IsPressed)
            return;
        CancelPress();
        Cancelled?.Invoke(this);
        RaiseReleased();
    }

    public bool TryGetScreenRect(out Vector4 rect)
    {
        rect = default;
        if (!IsUsable)
            return false;
        var c2 = GetComponent<Collider2D>();
        if (c2 is not null && c2.TryGetScreenRect(out rect))
            return true;
        var c3 = GetComponent<Collider>();
        return c3 is not null && c3.TryGetScreenRect(out rect);
    }

    protected internal override void OnDisable() => CancelPress();

    internal void BeginPress(int finger, Vector2 position)
    {
        IsPressed = true;
        IsOver = true;
        FingerId = finger;
        FingerPosition = position;
        RaisePressed();
    }

    internal void Track(Vector2 position, bool over)
    {
        FingerPosition = position;
        if (IsOver && !over)
        {
            IsOver = false;
            Left?.Invoke(this);
        }
        else if (over)
        {
            IsOver = true;
        }
    }

    internal void EndPress(bool click)
    {
        IsPressed = false;
        IsOver = false;
        FingerId = -1;
        RaiseReleased();
        if (click && IsUsable)
            RaiseClicked();
    }

    private void RaisePressed()
    {
        Pressed?.Invoke(this);
        Send(PressMethod);
    }

    private void RaiseReleased()
    {
        Released?.Invoke(this);
        Send(ReleaseMethod);
    }

    private void RaiseClicked()
    {
        Clicked?.Invoke(this);
        Send(ClickMethod);
    }

    private void Send(string? method)
    {
        if (!string.IsNullOrEmpty(method) && MessageTarget is { IsDestroyed: false } target)
            target.SendMessage(method, this);
    }
}

/// <summary>A button that is on or off; a click flips it, or, in a group, selects it.</summary>
public sealed class ToggleButton : UiButton
{
    private bool isOn;

    public event Action<ToggleButton>? Changed;

    /// <summary>The group that keeps one of its toggles on, or null.</summary>
    public ToggleGroup? Group { get; internal set; }

    public bool IsOn
    {
        get => isOn;
        set
        {
            if (isOn == value)
                return;
            isOn = value;
            Changed?.Invoke(this);
        }
    }

    protected internal override void OnEnable() => Clicked += OnClicked;

    protected internal override void OnDisable()
    {
        Clicked -= OnClicked;
        base.OnDisable();
    }

    private void OnClicked(UiButton _)
    {
        if (Group is { IsDestroyed: false } group)
            group.Select(this);
        else
            IsOn = !IsOn;
    }
}

/// <summary>A set of toggles of which one is on: clicking one selects it and turns the others off.</summary>
public sealed class ToggleGroup : Component
{
    private readonly List<ToggleButton> toggles = [];
    private int selectedIndex = -1;

    /// <summary>Raised when the selected toggle changes.</summary>
    public event Action<ToggleGroup>? Changed;

    public IReadOnlyList<ToggleButton> Toggles => toggles;

    /// <summary>The index of the toggle that is on, or -1; setting it turns that one on and the others off.</summary>
    public int SelectedIndex
    {
        get => selectedIndex;
        set
        {
            var index = value >= 0 && value < toggles.Count ? value : -1;
            for (var i = 0; i < toggles.Count; i++)
                toggles[i].IsOn = i == index;
            if (index == selectedIndex)
                return;
            selectedIndex = index;
            Changed?.Invoke(this);
        }
    }

    public ToggleButton? SelectedToggle => selectedIndex >= 0 ? toggles[selectedIndex] : null;

    /// <summary>
    /// Replaces the group's toggles without raising <see cref="Changed"/>: the selected index is kept when it still
    /// exists, else the first toggle is selected.
    /// </summary>
    public void SetToggles(IReadOnlyList<ToggleButton> newToggles)
    {
        foreach (var t in toggles)
        {
            if (t.Group == this)
                t.Group = null;
        }
        toggles.Clear();
        foreach (var t in newToggles)
        {
            t.Group = this;
            toggles.Add(t);
        }
        selectedIndex = selectedIndex >= 0 && selectedIndex < toggles.Count ? selectedIndex : (toggles.Count > 0 ? 0 : -1);
        for (var i = 0; i < toggles.Count; i++)
            toggles[i].IsOn = i == selectedIndex;
    }

    internal void Select(ToggleButton toggle)
    {
        var i = toggles.IndexOf(toggle);
        if (i >= 0)
            SelectedIndex = i;
    }

    protected internal override void Awake()
    {
        foreach (var t in toggles)
            t.Group = this;
    }
}
