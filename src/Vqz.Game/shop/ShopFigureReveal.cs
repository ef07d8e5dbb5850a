using Vqz.Engine.Animation;
using Vqz.Engine.Scene;
using Vqz.Engine.Text;

namespace Vqz.Game;

/// <summary>
/// The new-figure reveal screen: the opened box, the figure, its name and the discovered counter; it waits for the tap
/// that opens the box. SEAM until the shop's checkout and reveal issue lands: the parts the tournament's victory plays
/// (no toy box dressing, no chip panel, no mission hand-over).
/// </summary>
public sealed class ShopFigureReveal : Component
{
    public const string FigureIntroState = "NewFigureReveal_Fig_Intro";
    public const string FigureTapState = "NewFigureReveal_Fig_Tap";
    public const string FigureOutroState = "NewFigureReveal_Fig_outro";
    public const string ScreenIntroState = "NewFigureReveal_Intro";
    public const string ScreenOutroState = "NewFigureReveal_Outro";

    public Animator? screenAnimator;
    public Animator? figureAnimator;
    public Animator? boxGroupAnimator;
    public SceneObject? newFigureBacking;
    public SceneObject? blindBox;
    public SceneObject? counterGroup;
    public TextLabel? counterText;
    public TextLabel? nameText;

    /// <summary>The revealed figure's model; its kind's mesh comes with the toy box.</summary>
    public Transform? figureModel;

    /// <summary>Set while the screen waits for the tap that opens the box; the tap clears it.</summary>
    public bool waitToOpenBox;

    /// <summary>The kind on show.</summary>
    public CharacterDefinition? shownKind { get; set; }

    public void RemoveBlindBox() => blindBox?.SetActive(false);

    protected override void Update()
    {
        if (waitToOpenBox && InputHelper.GetButtonDown(0))
            waitToOpenBox = false;
    }
}
