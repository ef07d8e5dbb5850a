/*
 * Show takes a dialog from the pool, records it as the world's open instance, fills its labels and
 * starts two short tweens, a fade of the tint and a growth of the content. Pressing the button
 * leads to Close, which completes the tweens, clears the record and gives the object back to the
 * pool. ResetObject restores the tint and scale that Show reads as the tweens' targets.
 */
using System.Numerics;
using Vqz.Engine.Diagnostics;
using Vqz.Engine.Rendering;
using Vqz.Engine.Scene;
using Vqz.Engine.Text;
using Vqz.Engine.Tweening;
using Vqz.Engine.Ui;

namespace Vqz.Game.Core;

/// <summary>The game link page's single message pop-up, taken from the pool and returned on close.</summary>
public sealed class GameLinkPopupDialog : Component, IPoolable
{
    public const string TemplatePath = "Prefabs/GUI/GameLinkPopupDialog";

    private static readonly Color TintColor = new(0f, 0f, 0f, 160f / 255f);

    /// <summary>The open pop-up, null when none.</summary>
    public static GameLinkPopupDialog? instance { get => GameWorld.Current.gameLinkPopupDialog; private set => GameWorld.Current.gameLinkPopupDialog = value; }

    public Sprite? tint;
    public Transform? animGrp;
    public TextLabel? titleText;
    public TextLabel? messageText;
    public TextLabel? buttonText;
    public UiButton? button;

    [NotCopied]
    private Tween fade;

    [NotCopied]
    private Tween grow;

    /// <summary>Shows the pop-up; a request while one is open is logged and ignored.</summary>
    public static void Show(string title, string message, string button)
    {
        // A destroyed dialog does not count as open, so one that was destroyed without Close does
        // not block later requests.
        if (instance is { IsDestroyed: false })
        {
            Log.Info("An instance of the popup dialog is already open, so ignoring this Show request");
            return;
        }
        var dialog = ObjectPool.GetObjectFromResource<GameLinkPopupDialog>(TemplatePath, new Vector3(3000f, 0f, 0f), true);
        if (dialog is null)
            return;
        instance = dialog;
        if (dialog.titleText is not null)
            dialog.titleText.Text = title;
        if (dialog.messageText is not null)
            dialog.messageText.Text = message;
        if (dialog.buttonText is not null)
            dialog.buttonText.Text = button;
        if (dialog.tint is not null)
        {
            // The present alpha is the fade's target, so it is read before being zeroed; with
            // TintColor that is 160/255, about 0.63.
            var to = dialog.tint.Color.A;
            dialog.tint.Color = dialog.tint.Color.WithAlpha(0f);
            dialog.fade = Tweens.Fade(dialog.tint, to, 0.2f);
        }
        if (dialog.animGrp is not null)
        {
            var size = dialog.animGrp.LocalScale;
            dialog.animGrp.LocalScale = new Vector3(0.1f);
            dialog.grow = Tweens.Scale(dialog.animGrp, size, 0.2f).SetEase(Ease.OutBack);
        }
    }

    protected override void OnEnable()
    {
        if (button is not null)
            button.Clicked += OnButton;
    }

    protected override void OnDisable()
    {
        if (button is not null)
            button.Clicked -= OnButton;
    }

    private void OnButton(UiButton _) => Close();

    private void Close()
    {
        // Both tweens are brought to their end before pooling, so neither goes on changing an
        // object that is back in the pool.
        fade.Complete();
        grow.Complete();
        // Closing a dialog that is not the recorded one leaves the record alone.
        if (instance == this)
            instance = null;
        ObjectPool.PoolObject(SceneObject);
    }

    public void ResetObject()
    {
        if (tint is not null)
            tint.Color = TintColor;
        if (animGrp is not null)
            animGrp.LocalScale = Vector3.One;
    }

    [StaticReset]
    private static void ResetStatics() => instance = null;
}
