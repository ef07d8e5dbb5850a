using System.Collections;
using System.Numerics;
using Vqz.Engine.Scene;
using Vqz.Game.Battle;
using Vqz.Game.BattleScreens;
using Vqz.Game.Core;

namespace Vqz.Game.Tutorials;

/// <summary>
/// The first ability with a cast bar, in whatever battle it comes: when the bar has grown halfway to the ability's
/// button, time stops for two texts, one tap each; the opponent waits from the cast's start until an ability is used.
/// </summary>
public sealed class Tutorial_Battle_CastAbility : BattleLesson
{
    public const string CompletionFlag = "tutorialCastAbility";
    public const string FirstKey = "PURPLECHARGE";
    public const string SecondKey = "PURPLECHARGE2";

    public static readonly Vector3 TextOffset = new(0f, 10f, 0f);

    public BattleController? battleController;

    [NotCopied] private ActionMeter? listenedMeter;
    [NotCopied] private TutorialPopup? popup;

    protected override void Start()
    {
        if (Player.instance.HasTriggered(CompletionFlag) || IsFirstFrame)
        {
            SceneObject.Destroy(this);
            return;
        }
        battleController ??= BattleController.instance;
        listenedMeter = battleController?.playerActionMeter;
        if (listenedMeter is not null)
            listenedMeter.CastStartedAbility += HandleCastStartedAbility;
    }

    public void HandleCastStartedAbility(ActionMeter meter, AbilityButton button)
    {
        meter.CastStartedAbility -= HandleCastStartedAbility;
        listenedMeter = null;
        StartRoutine(WaitForHalfCast(meter, button));
    }

    public IEnumerator WaitForHalfCast(ActionMeter meter, AbilityButton button)
    {
        // Another lesson may hold the opponent idle already; it is given back as it was found.
        var opponent = OpponentAI(battleController);
        var wasActing = opponent?.isEnabled ?? false;
        if (opponent is not null)
            opponent.isEnabled = false;
        Report($"waits for half of the cast of {button.abilityData?.abilityName}");
        yield return null;
        var maxCastWidth = meter.maxWidth * button.position * 0.01f;
        var halfCastWidth = maxCastWidth * 0.5f;
        // An interrupted cast leaves the check running: a later cast that grows this far shows the texts.
        while (meter.fillCastSprite is not { } bar || bar.width < halfCastWidth)
            yield return null;

        var cast = meter.fillCastSprite;
        StopBattle(holdSounds: false);
        popup = TakePopup(GameLayers.UI, FirstKey, cast.Transform.Position + new Vector3(cast.width, 0f, 0f) + TextOffset);
        Report($"pop-up {FirstKey}");
        yield return WaitForTapAnywhere();
        if (popup is not null)
            popup.SetMessage(Text(popup, SecondKey));
        Report($"pop-up {SecondKey}");
        yield return WaitForTapAnywhere();
        Return(ref popup);
        ResumeBattle();
        yield return WaitForAbilityUsed(meter);

        if (opponent is { IsDestroyed: false })
            opponent.isEnabled = wasActing;
        Player.instance.SetTrigger(CompletionFlag);
        Report($"sets \"{CompletionFlag}\"");
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (listenedMeter is { IsDestroyed: false } meter)
            meter.CastStartedAbility -= HandleCastStartedAbility;
    }
}
