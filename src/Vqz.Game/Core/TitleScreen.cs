using Vqz.Engine.Animation;
using Vqz.Engine.Scene;
using Vqz.Engine.Ui;

namespace Vqz.Game.Core;

/// <summary>The title page's animation: the go button's press and the outro of the button and the logo.</summary>
public sealed class TitleScreen : Component
{
    public const string ButtonDownState = "TitleScreen_Button_downstate";
    public const string ButtonOutroState = "TitleScreen_Button_downstate_outro";
    public const string LogoOutroState = "TitleScreen_Logo_Outro";

    public UiButton? settingsButton;
    public UiButton? introButton;
    public UiButton? goButton;
    public Animator? goAnimator;
    public Animator? titleAnimator;

    protected override void OnEnable()
    {
        if (goButton is not null)
            goButton.Pressed += OnGoPressed;
    }

    protected override void OnDisable()
    {
        if (goButton is not null)
            goButton.Pressed -= OnGoPressed;
    }

    private void OnGoPressed(UiButton _) => goAnimator?.Play(ButtonDownState);

    public void PlayOutro()
    {
        goAnimator?.Play(ButtonOutroState);
        titleAnimator?.Play(LogoOutroState);
    }

    /// <summary>Both animators are (nearly) at the end of their current state.</summary>
    public bool IsOutroFinished() =>
        (goAnimator is null || goAnimator.GetCurrentStateInfo(0).NormalizedTime >= 0.99f)
        && (titleAnimator is null || titleAnimator.GetCurrentStateInfo(0).NormalizedTime >= 0.99f);
}
