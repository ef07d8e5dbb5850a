using System.Numerics;
using Vqz.Engine.Scene;

namespace Vqz.Game;

/// <summary>
/// The handheld console's three placing slots and the placement rules: eligibility, placing on a free slot,
/// dropping on a slot (an occupied one is emptied first) and picking a placed figure up again.
/// </summary>
public sealed class HandheldConsole : Component
{
    public PreBattleArrow? leftArrow;
    public PreBattleArrow? centerArrow;
    public PreBattleArrow? rightArrow;

    public PreBattleArrow?[] arrows => [leftArrow, centerArrow, rightArrow];

    protected override void Awake()
    {
        leftArrow?.SetGlow(false);
        centerArrow?.SetGlow(false);
        rightArrow?.SetGlow(false);
    }

    /// <summary>Whether the figure may fight the pending battle.</summary>
    public static bool CanUseCharacterInBattle(Character figure)
    {
        var conditions = PreBattleController.battleDefinition?.battleConditions;
        if (conditions is null || conditions.Count == 0)
            return figure.characterDefinition.canUseInBattle && !figure.isDead;
        if (figure.isDead)
            return false;
        foreach (var c in conditions)
        {
            if (c.IsMetBy(figure))
                return true;
        }
        return false;
    }

    /// <summary>Places a selected squad figure on a free slot; refused for an occupied slot, an ineligible or a placed figure.</summary>
    public bool TapSlot(PreBattleArrow slot, Character? selected)
    {
        if (slot.character is not null || selected is null || !CanUseCharacterInBattle(selected) || Player.instance.activeTeam.Contains(selected))
            return false;
        Place(slot, selected);
        return true;
    }

    /// <summary>Drops a dragged figure on a slot: a figure already there goes back to the squad first.</summary>
    public bool Drop(PreBattleArrow slot, Character figure)
    {
        if (!CanUseCharacterInBattle(figure) || Player.instance.activeTeam.Contains(figure))
            return false;
        EmptySlot(slot);
        Place(slot, figure);
        return true;
    }

    /// <summary>Takes a placed figure off its slot (it leaves the battle team).</summary>
    public Character? PickUp(PreBattleArrow slot)
    {
        var figure = slot.character;
        EmptySlot(slot);
        return figure;
    }

    public void EmptySlot(PreBattleArrow slot)
    {
        if (slot.character is null)
            return;
        Player.instance.RemoveFromTeam(slot.character);
        if (slot.model is not null)
        {
            slot.model.Transform.LocalRotation = Quaternion.Identity;
            slot.model.Transform.LocalScale = Vector3.One;
            ObjectPool.PoolObject(slot.model);
        }
        slot.SetGlow(false);
        slot.model = null;
        slot.character = null;
    }

    private static void Place(PreBattleArrow slot, Character figure)
    {
        var path = figure.characterDefinition.shopFigurePath;
        var model = string.IsNullOrEmpty(path) ? null : ObjectPool.GetObjectFromResource(path);
        if (model is not null)
        {
            model.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(MathF.PI, 0f, 0f);
            model.Transform.LocalScale = new Vector3(0.7f);
            model.Transform.Position = slot.figurePosition;
        }
        slot.model = model;
        slot.character = figure;
        slot.SetGlow(true);
        Player.instance.AddToTeam(figure);
    }
}
