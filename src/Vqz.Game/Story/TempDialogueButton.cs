/*
 * Keeps a button's look and its clickability in step: Enable and Disable, called directly or
 * through isEnabled, both go through Tint, and _isEnabled remembers the last state so that a
 * repeated call changes nothing.
 */
using Vqz.Engine.Rendering;
using Vqz.Engine.Scene;
using Vqz.Engine.Text;
using Vqz.Engine.Ui;

namespace Vqz.Game.Story;

/// <summary>A menu button of the conversation overlay that greys itself out and stops taking clicks when disabled.</summary>
public sealed class TempDialogueButton : Component
{
    public static readonly Color DisabledColor = new(0.6f, 0.6f, 0.6f, 1f);

    public UiButton? uiItem;
    public Sprite? backSprite;
    public TextLabel? textLabel;

    /// <summary>
    /// Starts true, so Enable on a fresh button returns early and the colours it was set up with
    /// stay until the first Disable; a later Enable paints white.
    /// </summary>
    [NotCopied] private bool _isEnabled = true;

    public bool isEnabled
    {
        get => _isEnabled;
        set
        {
            if (value)
                Enable();
            else
                Disable();
        }
    }

    public void Enable()
    {
        if (_isEnabled)
            return;
        Tint(Color.White, true);
        _isEnabled = true;
    }

    public void Disable()
    {
        if (!_isEnabled)
            return;
        Tint(DisabledColor, false);
        _isEnabled = false;
    }

    private void Tint(Color color, bool clickable)
    {
        if (backSprite is not null)
            backSprite.Color = color;
        if (textLabel is not null)
            textLabel.Color = color;
        if (uiItem is not null)
            uiItem.Enabled = clickable;
        if (backSprite?.Transform.Parent is not { } parent)
            return;
        // Direct children only; backSprite is among them and simply gets the same colour again.
        for (var i = 0; i < parent.ChildCount; i++)
        {
            if (parent.GetChild(i).SceneObject.GetComponent<Sprite>() is { } sibling)
                sibling.Color = color;
        }
    }
}
