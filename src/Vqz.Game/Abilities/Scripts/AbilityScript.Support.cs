using System.Numerics;
using Vqz.Engine.Scene;
using Vqz.Game.Battle;
using Vqz.Game.Core;
using Vqz.Game.Data;

namespace Vqz.Game.Abilities.Scripts;

// Shared steps of the support scripts: stripping a side's buffs and showing an effect with its banner text.
public abstract partial class AbilityScript
{
    /// <summary>The side facing the caster: the enemy's when the caster is the player's active body.</summary>
    protected (List<Character> party, ActionMeter? meter) OpposingSide()
    {
        if (controller is not { } bc)
            return ([], null);
        return IsPlayerSide(_caster) ? (bc.enemyParty, bc.enemyActionMeter) : (bc.playerParty, bc.playerActionMeter);
    }

    /// <summary>Removes the effects of the type from every living figure of the party and from the meter.</summary>
    protected static void RemoveEffectsOfSide(List<Character> party, ActionMeter? meter, StatusEffectType type)
    {
        foreach (var figure in party)
        {
            if (!figure.isDead)
                figure.RemoveAllStatusEffectsByType(type);
        }
        meter?.RemoveAllStatusEffectsByType(type);
    }

    /// <summary>The effect at the caster's centre in front of the battle, and its text in the middle of the interface.</summary>
    /// <summary>Strips the opposing side's buffs, shows the effect and its banner, then lets the ability take its effect.</summary>
    protected void StripOpposingBuffsAndProcess(string effectPath, string textPath)
    {
        var (party, meter) = OpposingSide();
        RemoveEffectsOfSide(party, meter, StatusEffectType.Buff);
        ShowSupportEffect(effectPath, textPath);
        ProcessAbility();
    }

    protected void ShowSupportEffect(string effectPath, string textPath)
    {
        var at = GetCenterPosition(_caster);
        ObjectPool.GetObjectFromResource(effectPath, new Vector3(at.X, at.Y, -100f), true);
        var text = ObjectPool.GetObjectFromResource(textPath, Vector3.Zero, true);
        if (text is null || controller?.guiCamera is not { } gui)
            return;
        text.Transform.SetParent(gui.Transform, worldPositionStays: false);
        text.Transform.LocalPosition = new Vector3(0f, 0f, 50f);
    }

    /// <summary>An anchor of a body in the interface camera, seen through the caster's camera.</summary>
    protected Vector3 GetMappedPosition(BattleCharacter body, Transform anchor) => Mapped(body, anchor);
}
