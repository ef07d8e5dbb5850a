/*
 * Holds a symbol above a battle figure and turns it to the camera of that figure's side. Init
 * chooses camera and anchor and snaps into place, then LateUpdate eases after the anchor.
 * ResetObject must forget the figure, because Init ignores one it already holds and would leave a
 * reused symbol without an anchor.
 */
using System.Numerics;
using Vqz.Engine.Loop;
using Vqz.Engine.Rendering;
using Vqz.Engine.Scene;
using Vqz.Game.Battle;
using Vqz.Game.Core;

namespace Vqz.Game.Abilities.Effects;

/// <summary>The stars over a stunned figure: they follow its tofu anchor and face the side's camera.</summary>
public sealed class DizzySymbol : Component, IPoolable
{
    public const string TemplatePath = "Prefabs/FX/Dizzy_Symbol";

    public Camera? lookAtCamera;
    public Transform? followTrans;
    public Vector3 followOffset = new(0f, 1.55f, 0f);
    private BattleCharacter? _battleCharacter;

    public BattleCharacter? battleCharacter
    {
        get => _battleCharacter;
        set => Init(value);
    }

    public void Init(BattleCharacter? body)
    {
        if (body == _battleCharacter)
            return;
        _battleCharacter = body;
        if (body is null)
            return;
        var bc = BattleController.instance;
        // A body other than the player's gets the enemy camera; without a controller there is
        // none.
        var rig = bc is not null && body == bc.playerCharacter ? bc.playerBattleCamera : bc?.enemyBattleCamera;
        lookAtCamera = rig?.camera;
        followTrans = body.tofuAnchor;
        if (followTrans is not null)
            Transform.Position = followTrans.Position + followOffset;
    }

    protected override void LateUpdate()
    {
        if (lookAtCamera is not null)
            Transform.LookAt(lookAtCamera.Transform.Position);
        // Covers a share of the remaining distance: at 1/60 second a frame, 12 / 60 = 0.2, a
        // fifth.
        if (followTrans is not null)
            Transform.Position = Vector3.Lerp(Transform.Position, followTrans.Position + followOffset, Time.DeltaTime * 12f);
    }

    public void ResetObject()
    {
        _battleCharacter = null;
        lookAtCamera = null;
        followTrans = null;
    }
}
