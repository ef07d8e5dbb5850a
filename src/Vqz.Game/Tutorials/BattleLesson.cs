using System.Collections;
using System.Numerics;
using Vqz.Engine.Diagnostics;
using Vqz.Engine.Input;
using Vqz.Engine.Localization;
using Vqz.Engine.Loop;
using Vqz.Engine.Physics;
using Vqz.Engine.Scene;
using Vqz.Game.Battle;
using Vqz.Game.Core;
using Vqz.Game.Data;
using Vqz.Game.Toolkit;

namespace Vqz.Game.Tutorials;

/// <summary>
/// What the lessons of the pre-battle and battle scenes share: the hands and pop-ups they take from the pool
/// themselves, a tap anywhere on the screen, and the lines they report to whoever follows the game.
/// </summary>
public abstract class BattleLesson : Component
{
    public const string FirstBattleFlag = "tutorialFirstBattle";
    public const string SecondBattleFlag = "tutorialSecondBattle";
    public const string BattleTutorialsFlag = Tutorial.BattleTutorialsTrigger;

    /// <summary>The state this type keeps in a world.</summary>
    internal sealed class WorldState
    {
        internal BattleLesson? _tapWaiter;
        internal LessonRequest? _request;
        internal Action<string>? Reported;
    }

    private static WorldState S => GameWorld.Current.battleLesson;

    private static BattleLesson? _tapWaiter { get => S._tapWaiter; set => S._tapWaiter = value; }

    private static LessonRequest? _request { get => S._request; set => S._request = value; }

    [NotCopied] private ActionMeter? abilityMeter;
    [NotCopied] private bool abilityUsed;

    /// <summary>Each step a lesson shows, for whoever follows the game (nothing is logged).</summary>
    public static event Action<string>? Reported { add => S.Reported += value; remove => S.Reported -= value; }

    /// <summary>The lesson that waits for a tap anywhere on the screen now, or none.</summary>
    public static BattleLesson? tapWaiter => _tapWaiter is { IsDestroyed: false, IsActiveAndEnabled: true } waiter ? waiter : null;

    /// <summary>The control a lesson waits for the player to use now (a tap, or a press held on it), or none.</summary>
    public static LessonRequest? request => _request is { lesson: { IsDestroyed: false, IsActiveAndEnabled: true } } r ? r : null;

    /// <summary>Says which control the lesson now waits for; none takes the request back.</summary>
    protected void Ask(Collider2D? target, bool hold = false)
    {
        if (target is null)
            StopAsking();
        else if (_request is not { } r || !ReferenceEquals(r.lesson, this) || !ReferenceEquals(r.target, target) || r.hold != hold)
            _request = new LessonRequest(this, target, hold);
    }

    protected void StopAsking()
    {
        if (ReferenceEquals(_request?.lesson, this))
            _request = null;
    }

    /// <summary>The scene started with the application: the lessons leave such a run alone.</summary>
    protected static bool IsFirstFrame => Time.FrameCount <= 1;

    protected void Report(string line) => S.Reported?.Invoke($"{GetType().Name} {line}");

    /// <summary>Whether every flag is set on the record.</summary>
    protected static bool HasAllTriggers(Player player, string[] triggers)
    {
        foreach (var trigger in triggers)
        {
            if (!player.HasTriggered(trigger))
                return false;
        }
        return true;
    }

    /// <summary>Resumes in the frame the primary pointer goes down, from the next frame on; the tap goes on as usual.</summary>
    protected IEnumerator WaitForTapAnywhere()
    {
        yield return null;
        _tapWaiter = this;
        while (!InputState.For(this).PrimaryPointerDown)
            yield return null;
        if (ReferenceEquals(_tapWaiter, this))
            _tapWaiter = null;
    }

    /// <summary>Resumes once the meter has used an ability, the first one raised after this starts.</summary>
    protected IEnumerator WaitForAbilityUsed(ActionMeter meter)
    {
        abilityUsed = false;
        abilityMeter = meter;
        meter.AbilityUsed += HandleAbilityUsed;
        while (!abilityUsed)
            yield return null;
    }

    private void HandleAbilityUsed(ActionMeter meter, Character? figure, AbilityData ability)
    {
        meter.AbilityUsed -= HandleAbilityUsed;
        abilityMeter = null;
        abilityUsed = true;
    }

    protected static TutorialHands? TakeHands(string layer)
    {
        var hands = ObjectPool.GetObjectFromResource<TutorialHands>(TutorialManager.HandsTemplatePath, Vector3.Zero, true);
        if (hands is null)
            Log.Warning($"The template \"{TutorialManager.HandsTemplatePath}\" has no {nameof(TutorialHands)}; the lesson shows no hand.");
        hands?.SceneObject.SetLayerRecursively(Layers.NameToLayer(layer));
        return hands;
    }

    /// <summary>A pop-up on the layer at a world point, its text looked up with the pop-up's right-to-left wrap.</summary>
    protected static TutorialPopup? TakePopup(string layer, string key, Vector3 at)
    {
        var popup = ObjectPool.GetObjectFromResource<TutorialPopup>(TutorialManager.PopupTemplatePath, Vector3.Zero, true);
        if (popup is null)
        {
            Log.Warning($"The template \"{TutorialManager.PopupTemplatePath}\" has no {nameof(TutorialPopup)}; the lesson shows no text.");
            return null;
        }
        popup.SceneObject.SetLayerRecursively(Layers.NameToLayer(layer));
        popup.box?.ResetCameras();
        popup.SetMessage(Text(popup, key));
        popup.Transform.Position = at;
        return popup;
    }

    /// <summary>Pausing off and time stopped; the first battle's lesson also holds the sound effects.</summary>
    protected void StopBattle(bool holdSounds)
    {
        TimeKeeper.SwitchPausingOff(this);
        TimeKeeper.Stop(TimeStop.Lesson, this);
        if (holdSounds)
            AudioManager.instance?.HoldGroup(AudioManager.SFX_GROUP, this);
    }

    /// <summary>Time going again, the lesson's hold on the sound effects let go, and pausing on.</summary>
    protected void ResumeBattle()
    {
        LetGoOfStop();
        TimeKeeper.SwitchPausingOn(this);
    }

    /// <summary>The lesson's stop of time and its hold on the sound effects let go; what else holds them stays.</summary>
    protected void LetGoOfStop()
    {
        TimeKeeper.Release(TimeStop.Lesson, this);
        AudioManager.existing?.ReleaseGroup(AudioManager.SFX_GROUP, this);
    }

    /// <summary>The opponent's decision making, or none.</summary>
    protected static PlayerAI? OpponentAI(BattleController? bc) => bc?.enemyActionMeter?.GetComponent<PlayerAI>();

    protected static void SetOpponentAI(BattleController? bc, bool on)
    {
        if (OpponentAI(bc) is { } ai)
            ai.isEnabled = on;
    }

    protected static string Text(TutorialPopup popup, string key) =>
        Localizer.Get(key, TextCategory.Tutorials, popup.arabicLineWrap, popup.arabicLineWrapInc);

    /// <summary>Back to the pool at the frame's end; an object gone with its scene is left alone.</summary>
    protected static void Return<T>(ref T? piece) where T : Component
    {
        if (piece is { IsDestroyed: false })
            ObjectPool.PoolObject(piece.SceneObject);
        piece = null;
    }

    protected override void OnDestroy()
    {
        // A lesson that goes takes its stop, its sound hold and its switch-off with it: nothing else may end them.
        ResumeBattle();
        if (ReferenceEquals(_tapWaiter, this))
            _tapWaiter = null;
        StopAsking();
        if (abilityMeter is { IsDestroyed: false } meter)
            meter.AbilityUsed -= HandleAbilityUsed;
    }

    [StaticReset]
    private static void ResetStatics()
    {
        _tapWaiter = null;
        S._request = null;
        S.Reported = null;
    }
}

/// <summary>A control a lesson waits for: a tap on it, or, with <see cref="hold"/>, a press held on it.</summary>
public sealed record LessonRequest(BattleLesson lesson, Collider2D target, bool hold);
