using System.Numerics;
using Vqz.Engine.Scene;
using Vqz.Engine.Tweening;

namespace Vqz.Game;

// The challenge pieces the pre-battle screen uses, in the smallest form until the challenge issue lands.

/// <summary>The challenge additions to the pre-battle scene: so far only the mode button leaving with the screen.</summary>
public sealed class ChallengeModePreBattle : Component
{
    public Transform? challengeModeButton;
    private Vector3 buttonStartPos;

    protected override void Start()
    {
        if (challengeModeButton is not null)
            buttonStartPos = challengeModeButton.LocalPosition;
    }

    /// <summary>Moves the mode button 200 units right of its shown position.</summary>
    public void AnimateOutChallengeModeButton()
    {
        if (challengeModeButton is null)
            return;
        Tweens.MoveLocal(challengeModeButton, buttonStartPos + new Vector3(200f, 0f, 0f), 0.4f).SetEase(Ease.InBack);
    }
}
