using System.Collections;
using System.Numerics;
using Vqz.Engine.Animation;
using Vqz.Engine.Diagnostics;
using Vqz.Engine.Loop;
using Vqz.Engine.Rendering;
using Vqz.Engine.Scene;
using Vqz.Engine.Text;
using Vqz.Game.Toolkit;

namespace Vqz.Game.Tutorials;

/// <summary>
/// The walkthrough's speech-bubble pop-up: a text with one of three tails. It animates in and out, can follow a
/// target in the 3D scene (placed after the frame's other updates) and can close itself after a delay. Also the
/// tunnels' hints, the overlay's header and the shop's discount notice.
/// </summary>
public sealed class TutorialPopUp : Component
{
    public enum TailType
    {
        BottomLeft = 0,
        BottomRight = 1,
        TopRight = 2,
    }

    public const string TemplatePath = "Prefabs/GUI/Tutorial/Tutorial_PopUp";
    public const string ShopTemplatePath = "Prefabs/GUI/Tutorial/Tutorial_PopUp_Shop";
    public const string IntroState = "Tutorial_PopUp_Intro";
    public const string OutroState = "Tutorial_PopUp_Outro";

    /// <summary>Where the bottom-right and top-right tails sit from the bottom-left one, at scale 1.</summary>
    public static readonly Vector3 BottomRightOffset = new(-148.802f, 0f, 0f);
    public static readonly Vector3 TopRightOffset = new(-148.802f, -291.2424f, 0f);

    public Animator? animator;
    public TextBase? text;
    public SceneObject? tailBottomLeft;
    public SceneObject? tailBottomRight;
    public SceneObject? tailTopRight;

    /// <summary>Line-wrap width callers pass for right-to-left languages.</summary>
    public int arabicLineWrap = 6;

    public int arabicLineWrapInc = 1;

    [NotCopied] public Transform? targetFollowObj;
    [NotCopied] public Vector3 targetFollowOffset;
    [NotCopied] public Camera? targetFollowObjCamera;
    [NotCopied] public TailType targetTailType = TailType.BottomLeft;
    [NotCopied] public bool followTargetObj;

    /// <summary>True from the intro until the outro has finished; a fresh pop-up is inactive whatever its template shows.</summary>
    public bool IsActive
    {
        get => _isActive;
        set => _isActive = value;
    }

    [NotCopied] private bool _isActive;

    public void PlayIntro()
    {
        StopRoutine(nameof(CheckAnimationFinished));
        StopRoutine(nameof(DelayedOutro));
        animator?.SceneObject.SetActive(true);
        animator?.Play(IntroState, 0, 0f);
        IsActive = true;
    }

    public void PlayOutro()
    {
        animator?.Play(OutroState, 0, 0f);
        StartRoutine(CheckAnimationFinished(), nameof(CheckAnimationFinished));
    }

    public void ShowBottomLeftTail() => ShowTail(tailBottomLeft);

    public void ShowBottomRightTail() => ShowTail(tailBottomRight);

    public void ShowTopRightTail() => ShowTail(tailTopRight);

    private void ShowTail(SceneObject? shown)
    {
        foreach (var tail in (ReadOnlySpan<SceneObject?>)[tailBottomLeft, tailBottomRight, tailTopRight])
            tail?.SetActive(ReferenceEquals(tail, shown));
    }

    /// <summary>Shows the text with the tail over a target seen by the camera, and closes after the delay when asked.</summary>
    public void SetUpPopUp(string info, TailType tail, Transform? targetObj, Camera? targetObjCamera, bool disableAfterDelay, float delay,
        Vector3 targetObjOffset)
    {
        if (text is not null)
            text.Text = info;
        targetFollowObj = targetObj;
        targetFollowObjCamera = targetObjCamera;
        targetFollowOffset = targetObjOffset;
        targetTailType = tail;
        followTargetObj = true;
        PlayIntro();
        if (disableAfterDelay)
        {
            Log.Info("Delayed outro: " + delay.ToString(System.Globalization.CultureInfo.InvariantCulture), this);
            StartRoutine(DelayedOutro(delay), nameof(DelayedOutro));
        }
    }

    /// <summary>Sets the text, as the walkthrough's lessons look it up.</summary>
    public void SetText(string info)
    {
        if (text is not null)
            text.Text = info;
    }

    protected override void LateUpdate()
    {
        // A target or camera that has gone leaves the pop-up where it was.
        if (!followTargetObj || targetFollowObj is not { } target || targetFollowObjCamera is not { IsDestroyed: false } camera)
            return;
        if (target.SceneObject.IsDestroyed || camera.SceneObject.IsDestroyed)
            return;
        var screen = camera.WorldToScreenPoint(target.Position + targetFollowOffset);
        var world = GUICamera.instance?.ScreenToWorldPoint(screen) ?? screen;
        var anchor = new Vector3(world.X, world.Y, 0f);
        var scale = Transform.LocalScale;
        switch (targetTailType)
        {
            case TailType.BottomRight:
                Transform.Position = anchor + (BottomRightOffset * scale);
                ShowBottomRightTail();
                break;
            case TailType.TopRight:
                Transform.Position = anchor + (TopRightOffset * scale);
                ShowTopRightTail();
                break;
            default:
                Transform.Position = anchor;
                ShowBottomLeftTail();
                break;
        }
    }

    private IEnumerator CheckAnimationFinished()
    {
        yield return null;
        while (animator is not null && animator.GetCurrentStateInfo(0).NormalizedTime < 0.99f)
            yield return null;
        followTargetObj = false;
        IsActive = false;
        animator?.SceneObject.SetActive(false);
    }

    private IEnumerator DelayedOutro(float delay)
    {
        var counted = 0f;
        while (counted < delay)
        {
            yield return null;
            counted += Time.DeltaTime;
        }
        PlayOutro();
    }
}
