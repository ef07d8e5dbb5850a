using System.Collections;
using System.Numerics;
using Vqz.Engine.Routines;
using Vqz.Engine.Scene;
using Vqz.Engine.Ui;
using Vqz.Game.Shop;

namespace Vqz.Game.Tutorials;

/// <summary>
/// A triggered lesson of the shop: it waits for the receipt that follows a checkout and points at the receipt's tower
/// button. The shop does not pause, so the shop lessons leave the pause manager alone.
/// </summary>
public abstract class ShopLesson : TutorialBase
{
    public const float HeaderOffset = 234f;

    public ShopController? shopController;
    public ShopUI? shopUI;

    /// <summary>Waits while a conversation is open, then until the receipt shows.</summary>
    protected IEnumerator WaitForReceipt()
    {
        shopController ??= ShopController.instance;
        shopUI ??= ShopUI.instance;
        while (ConversationOpen)
            yield return WaitForEndOfFrame.Instance;
        while (shopUI?.receiptGroup is not { ActiveSelf: true })
            yield return WaitForEndOfFrame.Instance;
    }

    /// <summary>Switches the receipt's continue, exit and behind-the-receipt buttons off or on; its tower button is left alone.</summary>
    protected void SetReceiptButtons(bool on)
    {
        foreach (var o in (ReadOnlySpan<SceneObject?>)[shopUI?.receiptContinueButton, shopUI?.receiptExitButton, shopUI?.receiptContinueButtonBehind])
        {
            if (o?.GetComponent<UiButton>() is { } button)
                button.Enabled = on;
        }
    }

    protected void PointAtTowerButton(string key, Vector3 offset)
    {
        if (shopUI?.receiptTowerButton is { } tower)
            TutorialManager.ShowPopup(LessonText(key), tower.Transform, TutorialPopup.TailPosition.Bottom, offset);
    }
}
