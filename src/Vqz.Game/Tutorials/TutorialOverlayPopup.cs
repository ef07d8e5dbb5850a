using System.Numerics;
using Vqz.Engine.Animation;
using Vqz.Engine.Scene;
using Vqz.Engine.Text;
using Vqz.Engine.Ui;
using Vqz.Game.Core;

namespace Vqz.Game.Tutorials;

/// <summary>The overlay's text box with a tail, placed next to the thing it marks.</summary>
public sealed class TutorialPopup : Component, IPoolable
{
    public enum TailPosition
    {
        /// <summary>The tail hangs from the box's bottom edge: the box stands above the point.</summary>
        Bottom = 0,

        /// <summary>The tail rises from the box's top edge: the box stands below the point.</summary>
        Top = 1,
    }

    public static readonly Vector3 BottomBoxPosition = new(-30f, 60f, 0f);
    public static readonly Vector3 TopBoxPosition = new(-30f, -224f, 0f);
    public static readonly Vector3 BottomTailPosition = new(13f, 33f, -2f);
    public static readonly Vector3 TopTailPosition = new(13f, -33f, -2f);

    public Animator? animator;
    public Sprite? backingSprite;
    public TextBase? messageText;
    public Sprite? bottomTail;
    public Sprite? sideTail;
    public KeepOnScreenSprite? box;
    public int arabicLineWrap = 6;
    public int arabicLineWrapInc = 1;

    [NotCopied] private TailPosition _tailPosition = TailPosition.Bottom;

    public TailPosition tailPosition
    {
        get => _tailPosition;
        set => SetTailPosition(value);
    }

    public void SetMessage(string message)
    {
        if (messageText is not null)
            messageText.Text = message;
    }

    public void SetTailPosition(TailPosition position)
    {
        if (position == _tailPosition)
            return;
        _tailPosition = position;
        var top = position == TailPosition.Top;
        box?.SetOriginalPosition(top ? TopBoxPosition : BottomBoxPosition);
        if (bottomTail is not null)
        {
            bottomTail.SceneObject.SetActive(true);
            bottomTail.Scale = top ? new Vector3(1f, -1f, 1f) : Vector3.One;
            bottomTail.Transform.LocalPosition = top ? TopTailPosition : BottomTailPosition;
        }
        sideTail?.SceneObject.SetActive(false);
    }

    public void ResetObject() => SceneObject.SetLayerRecursively(Layers.NameToLayer(TutorialManager.FitHeightLayer));
}
