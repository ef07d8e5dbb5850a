using System.Numerics;
using Vqz.Engine.Animation;
using Vqz.Engine.Rendering;
using Vqz.Engine.Scene;
using Vqz.Engine.Tweening;
using Vqz.Game.Battle;
using Vqz.Game.Core;
using Vqz.Game.Data;
using Vqz.Game.Shop;

namespace Vqz.Game.BattleScreens;

/// <summary>
/// The handheld console's three placing slots, their highlight arrows and the placement rules: eligibility,
/// placing on a free slot, dropping on a slot (an occupied one is emptied first) and taking a placed figure off.
/// Every placement and removal goes through the player's battle team.
/// </summary>
public sealed class HandheldConsole : Component
{
    public Animator? animator;
    public Transform? joystick;
    public Transform? aButton;
    public Transform? bButton;
    public Transform? startButton;
    public PreBattleArrow? leftArrow;
    public PreBattleArrow? centerArrow;
    public PreBattleArrow? rightArrow;
    public Renderer? leftEffect;
    public Renderer? centerEffect;
    public Renderer? rightEffect;
    public Renderer? leftCircle;
    public Renderer? centerCircle;
    public Renderer? rightCircle;

    /// <summary>Shown while no figure is selected or dragged.</summary>
    public SceneObject? classCircle;

    private static readonly Quaternion FacingFront = Rotations.Euler(0f, 180f, 0f);

    private PreBattleArrow[] _arrows = [];

    /// <summary>The three slots, centre first, then left and right.</summary>
    public PreBattleArrow[] arrows => _arrows;

    protected override void Awake()
    {
        if (leftEffect is not null)
            leftEffect.Enabled = false;
        if (centerEffect is not null)
            centerEffect.Enabled = false;
        if (rightEffect is not null)
            rightEffect.Enabled = false;
        var list = new List<PreBattleArrow>(3);
        foreach (var a in new[] { centerArrow, leftArrow, rightArrow })
        {
            if (a is not null)
                list.Add(a);
        }
        _arrows = [.. list];
    }

    /// <summary>Shows the highlight arrow of every free slot.</summary>
    public void ShowArrows()
    {
        ShowArrow(leftArrow);
        ShowArrow(centerArrow);
        ShowArrow(rightArrow);
    }

    public void HideArrows()
    {
        leftArrow?.sprite?.SceneObject.SetActive(false);
        centerArrow?.sprite?.SceneObject.SetActive(false);
        rightArrow?.sprite?.SceneObject.SetActive(false);
    }

    public void ShowClassCircle(bool show) => classCircle?.SetActive(show);

    private static void ShowArrow(PreBattleArrow? slot) => slot?.sprite?.SceneObject.SetActive(slot.character is null);

    /// <summary>Whether the figure may fight the pending battle.</summary>
    public static bool CanUseCharacterInBattle(Character figure) => CanUseCharacterInBattle(figure, PreBattleController.battleDefinition);

    /// <summary>
    /// Whether the figure may fight the battle: without battle conditions a living figure of a kind that may battle;
    /// with conditions a living figure that meets at least one of them (the kind's battle flag does not count then).
    /// </summary>
    public static bool CanUseCharacterInBattle(Character figure, BattleDefinition? battle)
    {
        var conditions = battle?.battleConditions;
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
    public bool TapSlot(PreBattleArrow slot, Character? selected, BattleDefinition? battle)
    {
        if (slot.character is not null || selected is null || !CanUseCharacterInBattle(selected, battle) || Player.instance.IsCharacterInTeam(selected))
            return false;
        Place(slot, selected);
        return true;
    }

    /// <summary>Stands the figure's model on the slot and adds the figure to the battle team, without the placing rules.</summary>
    public void Place(PreBattleArrow slot, Character figure)
    {
        var model = TakeModel(figure);
        if (model is not null)
            model.Transform.Position = slot.figurePosition;
        Store(slot, figure, model);
        slot.SetGlow(true);
        Player.instance.AddToTeam(figure);
    }

    public bool TapSlot(PreBattleArrow slot, Character? selected) => TapSlot(slot, selected, PreBattleController.battleDefinition);

    /// <summary>Drops a figure on a slot at once: a figure already there goes back to the squad first.</summary>
    public bool Drop(PreBattleArrow slot, Character figure)
    {
        if (!CanUseCharacterInBattle(figure) || Player.instance.IsCharacterInTeam(figure))
            return false;
        EmptySlot(slot);
        return TapSlot(slot, figure);
    }

    /// <summary>Takes a placed figure off its slot (it leaves the battle team); the figure, or none.</summary>
    public Character? PickUp(PreBattleArrow slot)
    {
        var figure = slot.character;
        EmptySlot(slot);
        return figure;
    }

    /// <summary>Empties the slot: its figure leaves the battle team and its model goes back to the pool. False when it was empty.</summary>
    public bool EmptySlot(PreBattleArrow slot)
    {
        if (slot.character is not { } figure)
            return false;
        Player.instance.RemoveFromTeam(figure);
        ReturnModel(slot.figureModel);
        slot.SetGlow(false);
        Store(slot, null, null);
        return true;
    }

    /// <summary>A model of the figure's kind from the scene's pool, at the origin, facing the player at 0.7 scale; none without one.</summary>
    public static ShopFigureModel? TakeModel(Character figure)
    {
        var path = figure.characterDefinition.shopFigurePath;
        var model = string.IsNullOrEmpty(path) ? null : ObjectPool.GetObjectFromResource<ShopFigureModel>(path, Vector3.Zero, true);
        if (model is not null)
        {
            model.Transform.LocalRotation = FacingFront;
            model.Transform.LocalScale = new Vector3(0.7f);
        }
        return model;
    }

    /// <summary>Sends a model back to the pool (at the end of the frame), upright and at scale one.</summary>
    public static void ReturnModel(ShopFigureModel? model)
    {
        if (model is null)
            return;
        Tweens.Kill(model.Transform);
        model.Transform.LocalRotation = Quaternion.Identity;
        model.Transform.LocalScale = Vector3.One;
        ObjectPool.PoolObject(model.SceneObject);
    }

    internal static void Store(PreBattleArrow slot, Character? figure, ShopFigureModel? model)
    {
        slot.figureModel = model;
        slot.character = figure;
    }
}
