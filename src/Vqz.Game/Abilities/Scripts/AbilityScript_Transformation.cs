using System.Collections;
using System.Numerics;
using Vqz.Engine.Animation;
using Vqz.Engine.Diagnostics;
using Vqz.Game.Battle;
using Vqz.Game.Core;
using Vqz.Game.Data;

namespace Vqz.Game.Abilities.Scripts;

/// <summary>
/// Changes the caster into another form: the new form's body plays in beside the old one, the figure takes the
/// form on "transform" (at the latest with the new body), and the new body replaces the old one once the cameras are
/// done.
/// </summary>
public sealed class AbilityScript_Transformation : AbilityScript
{
    public const string OutState = "transform out";
    public const string InState = "transform in";

    public BattleCharacter? newBattleCharacter;

    public override IEnumerator Play()
    {
        var figure = _caster.character;
        if (figure is not null)
        {
            var path = NewBodyPath(figure.characterDefinition, _abilityData.stringValue1, IsPlayerSide(_caster));
            newBattleCharacter = ObjectPool.GetObjectFromResource<BattleCharacter>(path, Vector3.Zero, true);
            if (newBattleCharacter is null)
            {
                Log.Error($"No battle body \"{path}\" for {figure.characterDefinition.characterName}.");
            }
            else
            {
                newBattleCharacter.Transform.LocalScale = _caster.Transform.LocalScale;
                newBattleCharacter.character = figure;
                newBattleCharacter.Play(InState, 0f);
            }
        }
        PlayOnCasterAndRig(OutState);
        yield break;
    }

    /// <summary>
    /// The model of the form (the kind's own for an id that names none); the opponent's side takes the opponent-side
    /// model where there is one.
    /// </summary>
    public static string NewBodyPath(CharacterDefinition kind, string formId, bool isPlayer)
    {
        var form = kind.GetCharacterTransformationById(formId);
        var path = form is { battleCharacterPath.Length: > 0 } ? form.battleCharacterPath : kind.battleCharacterPath;
        if (isPlayer)
            return path;
        var opponentPath = form is not null ? form.battleCharacterPathP2 : kind.battleCharacterPathP2;
        return opponentPath.Length > 0 ? opponentPath : path;
    }

    // The form changes only with a new body to show it.
    public override void HandleEventTriggered(AnimationEvent evt)
    {
        if (evt.StringParameter == "transform" && newBattleCharacter is not null)
            _caster.character?.Transform(_abilityData.stringValue1);
    }

    /// <summary>
    /// Puts the new body in, and the figure in its form with it: a hit that cut the clip before its "transform"
    /// event does not cancel an ability already used.
    /// </summary>
    public override void CleanUp()
    {
        base.CleanUp();
        if (newBattleCharacter is null || controller is not { } bc)
            return;
        newBattleCharacter.character?.Transform(_abilityData.stringValue1);
        bc.SwapBattleCharacter(newBattleCharacter, _casterCamera is { isPlayerRig: true });
    }
}
