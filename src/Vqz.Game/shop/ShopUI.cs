using System.Collections;
using Vqz.Engine.Rendering;
using Vqz.Engine.Routines;
using Vqz.Engine.Scene;
using Vqz.Engine.Text;
using Vqz.Engine.Tweening;

namespace Vqz.Game;

/// <summary>
/// The shop's screen layer. SEAM until the shop's checkout issue lands: the change, cost and message texts, the buy
/// and check-out buttons, the upper anchor and the entry to the free figure's reveal that the shelves and the touch
/// handling use; the checkout, the receipt, the exits and the reveal itself come with that issue.
/// </summary>
public sealed class ShopUI : Component
{
    private static ShopUI? _instance;

    public static ShopUI? instance => _instance is { IsDestroyed: false } ? _instance : null;

    public TextBase? changeText;
    public TextBase? costText;
    public TextBase? msgText;
    public SceneObject? checkoutButton;
    public SceneObject? buyButton;
    public SceneObject? receiptGroup;
    public Transform? AnchorUpperCenter;
    public ModChipDescriptionBox? modchipReveal;

    /// <summary>The current reveal is the news flash's free figure: it is not charged.</summary>
    public bool freeFigureReveal;

    /// <summary>The box of the free figure's reveal, once asked for.</summary>
    public ShopToyBox? freeFigureBox { get; private set; }

    private Routine? displayMessageRoutine;

    /// <summary>The interface camera on this object.</summary>
    public Camera? uiCamera => GetComponent<Camera>();

    protected override void Awake() => _instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_instance, this))
            _instance = null;
    }

    public void UpdateCostText(string text)
    {
        if (costText is not null)
            costText.Text = text;
    }

    /// <summary>Shows the message for a second.</summary>
    public void DisplayMessage(string text)
    {
        StopRoutine(displayMessageRoutine);
        displayMessageRoutine = StartRoutine(Message(text));
    }

    private IEnumerator Message(string text)
    {
        if (msgText is null)
            yield break;
        msgText.Text = text;
        msgText.SceneObject.SetActive(true);
        yield return new WaitForSeconds(1f);
        msgText.SceneObject.SetActive(false);
    }

    public void DisplayCheckOutButton() => SlideCheckOutButton(30f);

    public void HideCheckOutButton() => SlideCheckOutButton(-100f);

    private void SlideCheckOutButton(float y)
    {
        if (checkoutButton is null)
            return;
        Tweens.Kill(checkoutButton.Transform);
        Tweens.MoveLocal(checkoutButton.Transform, new System.Numerics.Vector3(-54f, y, 0f), 0.3f).SetEase(Ease.OutSine);
    }

    public void DisplayBuyButton() => buyButton?.SetActive(true);

    public void HideBuyButton() => buyButton?.SetActive(false);

    /// <summary>The reveal of the walkthrough's first figure, put straight into the cart; it is not charged.</summary>
    public void CheckOutTutorial() => freeFigureReveal = true;

    /// <summary>Takes the news flash's free figure into the cart for its reveal.</summary>
    public void RevealFreeFigure()
    {
        freeFigureBox = ShopController.instance?.GetFreeFigureToReveal();
        if (freeFigureBox is not null)
            freeFigureReveal = true;
    }

    [StaticReset]
    private static void ResetStatics() => _instance = null;
}
