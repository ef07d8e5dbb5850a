using System.Collections;
using System.Globalization;
using Vqz.Engine.Animation;
using Vqz.Engine.Physics;
using Vqz.Engine.Rendering;
using Vqz.Engine.Scene;
using Vqz.Engine.Text;
using Vqz.Engine.Ui;
using Vqz.Game.Core;

namespace Vqz.Game.Toolkit;

/// <summary>
/// The pooled confirm/cancel dialog. One use is one activation: the buttons are hooked when it is enabled; a choice
/// disables them, plays "Outro", and once that has played raises <see cref="Confirmed"/> or <see cref="Canceled"/>
/// and switches the dialog off, which drops the hooks and the subscribers (each use subscribes anew).
/// </summary>
public class PopupDialog : Component, IPoolable
{
    public const string TemplatePath = "Prefabs/GUI/PopUP_Window";
    public const string CoinsTemplatePath = "Prefabs/GUI/PopUP_Window_Coins";
    public const string OutroState = "Outro";

    public Animator? animator;
    public TextBase? headerText;
    public TextBase? descriptionText;
    public UiButton? confirmButton;
    public UiButton? cancelButton;
    public UiButton? tintButton;
    public bool closeOnOutsideClick;
    public TextBase? amountText;
    private bool _isConfirmed;

    public event Action? Confirmed;

    public event Action? Canceled;

    /// <summary>True once the confirm button was pressed in this use.</summary>
    public bool isConfirmed => _isConfirmed;

    public virtual void ResetObject() => SceneObject.SetLayerRecursively(Layers.NameToLayer("UI"));

    protected override void OnEnable()
    {
        if (confirmButton is not null)
            confirmButton.Clicked += HandleOnConfirmClick;
        if (cancelButton is not null)
            cancelButton.Clicked += HandleOnCancelClick;
        if (tintButton is not null)
            tintButton.Clicked += HandleOnCancelClick;
        _isConfirmed = false;
        SetButtonsEnabled(true);
        if (ScreenReports.isListened)
            ScreenReports.Opened("dialog " + SceneObject.Name, headerText?.Text ?? "");
    }

    protected override void OnDisable()
    {
        if (confirmButton is not null)
            confirmButton.Clicked -= HandleOnConfirmClick;
        if (cancelButton is not null)
            cancelButton.Clicked -= HandleOnCancelClick;
        if (tintButton is not null)
            tintButton.Clicked -= HandleOnCancelClick;
        Confirmed = null;
        Canceled = null;
        if (ScreenReports.isListened)
            ScreenReports.Closed("dialog " + SceneObject.Name);
    }

    public void HandleOnConfirmClick(UiButton button)
    {
        _isConfirmed = true;
        StartRoutine(Close());
    }

    /// <summary>The cancel button closes; the tinted backdrop closes only when outside clicks are allowed.</summary>
    public void HandleOnCancelClick(UiButton button)
    {
        if (ReferenceEquals(button, cancelButton) || closeOnOutsideClick)
            StartRoutine(Close());
    }

    private IEnumerator Close()
    {
        SetButtonsEnabled(false);
        animator?.Play(OutroState);
        yield return null;
        while (animator is { IsDestroyed: false } a && a.NormalizedTime() < 1f)
            yield return null;
        if (_isConfirmed)
            Confirmed?.Invoke();
        else
            Canceled?.Invoke();
        SceneObject.SetActive(false);
    }

    private void SetButtonsEnabled(bool value)
    {
        if (confirmButton is not null)
            confirmButton.Enabled = value;
        if (cancelButton is not null)
            cancelButton.Enabled = value;
        if (tintButton is not null)
            tintButton.Enabled = value;
    }

    public void UpdateWithAmount(int coinAmount)
    {
        if (amountText is not null)
            amountText.Text = coinAmount.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Gives the colour to the object's sprite and world-space text, then to every child, depth first.</summary>
    public static void UpdateColorRecursivly(SceneObject obj, Color color)
    {
        if (obj.GetComponent<Sprite>() is { } sprite)
            sprite.Color = color;
        if (obj.GetComponent<TextLabel>() is { } text)
            text.Color = color;
        var t = obj.Transform;
        for (var i = 0; i < t.ChildCount; i++)
            UpdateColorRecursivly(t.GetChild(i).SceneObject, color);
    }

    public void DisableConfirmButton() => SetConfirmButton(false, Color.Grey);

    public void EnableConfirmButton() => SetConfirmButton(true, Color.White);

    private void SetConfirmButton(bool on, Color color)
    {
        if (confirmButton is null)
            return;
        if (confirmButton.GetComponent<BoxCollider2D>() is { } box)
            box.Enabled = on;
        UpdateColorRecursivly(confirmButton.SceneObject, color);
    }

    /// <summary>Hides the cancel button and centres the confirm button.</summary>
    public void LayoutOnlyConfirmButton()
    {
        cancelButton?.SceneObject.SetActive(false);
        if (confirmButton is not null)
            confirmButton.Transform.LocalPosition = confirmButton.Transform.LocalPosition with { X = 0f };
    }
}
