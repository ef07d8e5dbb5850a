using System.Collections;
using Vqz.Engine.Animation;
using Vqz.Engine.Scene;
using Vqz.Engine.Text;

namespace Vqz.Game;

/// <summary>
/// The walkthrough's speech-bubble pop-up with its text. SEAM until the walkthrough's pop-up lands: the intro and the
/// outro that the shop's discount notice plays.
/// </summary>
public sealed class TutorialPopUp : Component
{
    public const string IntroState = "Tutorial_PopUp_Intro";
    public const string OutroState = "Tutorial_PopUp_Outro";

    public Animator? animator;
    public TextBase? text;

    /// <summary>Line-wrap width callers pass for right-to-left languages.</summary>
    public int arabicLineWrap = 6;

    public int arabicLineWrapInc = 1;

    /// <summary>True from the intro until the outro has finished.</summary>
    public bool IsActive { get; set; }

    public void PlayIntro()
    {
        StopRoutine(nameof(CheckAnimationFinished));
        animator?.SceneObject.SetActive(true);
        animator?.Play(IntroState, 0, 0f);
        IsActive = true;
    }

    public void PlayOutro()
    {
        animator?.Play(OutroState, 0, 0f);
        StartRoutine(CheckAnimationFinished(), nameof(CheckAnimationFinished));
    }

    private IEnumerator CheckAnimationFinished()
    {
        yield return null;
        while (animator is not null && animator.GetCurrentStateInfo(0).NormalizedTime < 0.99f)
            yield return null;
        IsActive = false;
        animator?.SceneObject.SetActive(false);
    }
}
