/*
 * Runs the countdown display as routines that set the text, start an animator state, then wait
 * frame by frame until it has played through and hide the animator's object. ShowNumber and ShowGo
 * each start one step and return at once, so the caller paces the sequence. The GO step also
 * watches for the bonus tap, whose result stays readable through isBonusTap until the next GO step
 * clears it.
 */
using System.Collections;
using System.Globalization;
using Vqz.Engine.Animation;
using Vqz.Engine.Input;
using Vqz.Engine.Localization;
using Vqz.Engine.Scene;
using Vqz.Engine.Text;
using Vqz.Game.Data;
using Vqz.Game.Toolkit;

namespace Vqz.Game.Battle;

/// <summary>
/// The on-screen 3-2-1-GO display. A tap anywhere while GO shows is the bonus tap, which gives the player's meter a
/// head start. Its animator has the states "Countdown", "GO" and "Activated", each played through once.
/// </summary>
public sealed class BattleCountdown : Component
{
    public const string TemplatePath = "Prefabs/GUI/Battle/Battle_CountDown";
    /// <summary>
    /// Both steps run under this one name, so ShowNumber can stop whichever is running.
    /// </summary>
    private const string StepName = "countdownStep";

    public Animator? animator;
    public TextLabel? numberText;
    public CountdownSoundSet? soundSet;

    [NotCopied]
    private bool _isBonusTap;

    private bool _allowBonusTapping = true;

    public bool isBonusTap => _isBonusTap;

    public bool allowBonusTapping
    {
        get => _allowBonusTapping;
        set => _allowBonusTapping = value;
    }

    /// <summary>Whether the display is showing a step now.</summary>
    public bool isShowing => animator is not null && animator.SceneObject.ActiveSelf;

    /// <summary>
    /// Keeps the last text after the display hides, because a step only deactivates the animator's
    /// object.
    /// </summary>
    public string shownText => numberText?.Text ?? "";

    protected override void Awake() => animator?.SceneObject.SetActive(false);

    public void Init(CountdownSoundSet? set) => soundSet = set;

    public void ShowNumber(int number)
    {
        // A step left running would hide the animator's object while the new number is still
        // playing.
        StopRoutine(StepName);
        StartRoutine(NumberStep(number), StepName);
    }

    public void ShowGo() => StartRoutine(GoStep(), StepName);

    private IEnumerator NumberStep(int number)
    {
        if (numberText is not null)
            numberText.Text = number.ToString(CultureInfo.InvariantCulture);
        Show("Countdown");
        if (soundSet is not null)
            PlayVoice(soundSet.GetNumberPath(number));
        while (!PlayedThrough())
            yield return null;
        animator?.SceneObject.SetActive(false);
    }

    private IEnumerator GoStep()
    {
        if (numberText is not null)
            numberText.Text = Localizer.Get("GO", TextCategory.MenusGui, 16);
        _isBonusTap = false;
        Show("GO");
        yield return null;
        if (soundSet is not null)
            PlayVoice(soundSet.GetRandomGoPath());
        while (true)
        {
            // Checked before the tap, so a press on the frame where GO ends no longer counts.
            if (PlayedThrough())
            {
                animator?.SceneObject.SetActive(false);
                yield break;
            }
            // A touch anywhere counts, unless what lies over the battle owns it.
            if (!_isBonusTap && InputState.For(this).PrimaryPointerDown && _allowBonusTapping)
            {
                _isBonusTap = true;
                // Restarting at time 0 makes PlayedThrough false again, so the display stays up
                // until "Activated" ends.
                animator?.Play("Activated", 0, 0f);
                AchievementsDatabase.UnlockAchievementId("VQZ_BRASSWINKER", 1, 0f);
            }
            yield return null;
        }
    }

    private void Show(string state)
    {
        if (animator is null)
            return;
        animator.SceneObject.SetActive(true);
        animator.Play(state, 0, 0f);
    }

    /// <summary>
    /// A missing animator or a hidden object counts as finished, so a step cannot wait forever on
    /// either.
    /// </summary>
    private bool PlayedThrough() => animator is null || !animator.SceneObject.ActiveSelf || animator.NormalizedTime() >= 1f;

    private static void PlayVoice(string path)
    {
        if (path.Length > 0)
            AudioManager.instance?.PlayClipFromResources(path, AudioManager.VOICEOVER_GROUP);
    }
}
