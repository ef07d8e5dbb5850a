using System.Numerics;
using Vqz.Engine.Animation;
using Vqz.Engine.Diagnostics;
using Vqz.Engine.Input;
using Vqz.Engine.Scene;

namespace Vqz.Game.Battle;

/// <summary>
/// A development scene's viewer of battle animations: each tap plays a pose on one side's figure and camera, then
/// switches sides.
/// </summary>
public sealed class BattleSetupController : Component
{
    public Animator? player1Animator;
    public Animator? player2Animator;
    public Animator? player1CameraAnimator;
    public Animator? player2CameraAnimator;
    public bool isPlaying;
    public bool isPlayer1 = true;

    public void PlayAnimation(string stateName, bool side)
    {
        if (isPlaying)
            return;
        if (isPlayer1)
        {
            player1Animator?.Play(stateName, 0, 0f);
            player1CameraAnimator?.Play(stateName, 0, 0f);
        }
        else
        {
            player2Animator?.Play(stateName, 0, 0f);
            player2CameraAnimator?.Play(stateName, 0, 0f);
        }
    }

    /// <summary>Called by an animation event at the end of a pose.</summary>
    public void OnSequenceComplete() => isPlaying = false;

    protected override void Update()
    {
        if (!InputState.For(this).PrimaryPointerDown || isPlaying)
            return;
        PlayAnimation(EngineRandom.Value < 0.5f ? "wingflinger" : "heroic pose", isPlayer1);
        isPlayer1 = !isPlayer1;
    }
}

/// <summary>A development scene's figure viewer: it steps the main camera back when it is made.</summary>
public sealed class CharacterSetupController : Component
{
    public Vqz.Engine.Rendering.Camera? mainCamera;

    protected override void Awake()
    {
        if (mainCamera is not null)
            mainCamera.Transform.Position += new Vector3(0f, 0f, -4.8f);
    }
}
