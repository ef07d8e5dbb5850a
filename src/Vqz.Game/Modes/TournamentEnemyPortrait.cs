/*
 * Shows one rung of the bracket as either an opponent's portrait or a tofu panel, switching child
 * objects on and off rather than building them. Init stores the definition and round, sets the
 * trophy sprites, then hands over to InitBattle or InitTofu by the round's type. ResetObject
 * returns the instance to its blank state, so that a reused one accepts its next Init.
 */
using Vqz.Engine.Animation;
using Vqz.Engine.Scene;
using Vqz.Engine.Text;
using Vqz.Engine.Ui;
using Vqz.Game.Core;
using Vqz.Game.Data;
using Vqz.Game.Toolkit;

namespace Vqz.Game.Modes;

/// <summary>One rung of the bracket: the opponent's portrait for a battle round, the tofu panel for a tofu round.</summary>
public sealed class TournamentEnemyPortrait : Component, IPoolable
{
    public const string PoolName = "Tournament_Enemy_Portrait";

    public Animator? portraitAnimator;
    public Animator? tofuAnimator;
    public Animator? tofuBackingAnimator;
    public Sprite? portraitSprite;

    /// <summary>Drawn by the portrait's own animation.</summary>
    public Sprite? defeatedSprite;

    public Sprite? leftTrophySprite;
    public Sprite? rightTrophySprite;
    public Sprite? tofuBackingSprite;
    public Sprite? tofuSprite;
    public SpriteRoulette? tofuSpriteRoulette;
    public TextLabel? tofuNumberText;
    public TextLabel? tofuHeaderText;
    public TextLabel? tofuDescriptionText;

    /// <summary>The prompt to choose a figure on the squad bar.</summary>
    public SceneObject? chooseGrp;

    public TournamentDefinition? tournament { get; private set; }
    public TournamentRound? round { get; private set; }

    protected override void Awake() => HideExtras();

    /// <summary>
    /// Clearing both references matters for reuse: with them still set, an Init with the same
    /// definition and round would return early and leave the extras hidden.
    /// </summary>
    public void ResetObject()
    {
        HideExtras();
        tournament = null;
        round = null;
    }

    protected override void OnDestroy()
    {
        tournament = null;
        round = null;
    }

    public void Init(TournamentDefinition definition, TournamentRound newRound, bool isChampion)
    {
        // Repeating the same pair changes nothing, even when isChampion differs, because only the
        // two references are compared.
        if (ReferenceEquals(tournament, definition) && ReferenceEquals(round, newRound))
            return;
        tournament = definition;
        round = newRound;
        leftTrophySprite?.SetSprite(definition.trophySpriteId);
        rightTrophySprite?.SetSprite(definition.trophySpriteId);
        if (newRound.type == TournamentRoundType.Tofu)
            InitTofu();
        else
            InitBattle(isChampion);
    }

    /// <summary>
    /// Reads the stored round, so Init sets that field first.
    /// </summary>
    public void InitBattle(bool isChampion)
    {
        portraitAnimator?.SceneObject.SetActive(true);
        tofuAnimator?.SceneObject.SetActive(false);
        tofuBackingSprite?.SceneObject.SetActive(false);
        // The face changes only when the round, the NPC's entry, the sprite and its collection are
        // all found; otherwise the previous image stays.
        if (round is not null && GameManager.instance.npcDatabase?.GetNPCDef(round.opponentNPCIndex) is { } npc && portraitSprite is not null
            && SpriteToolkit.LoadCollection(npc.battleIconSpriteCollection) is { } collection)
            portraitSprite.SetSprite(collection, npc.preBattleSprite);
        leftTrophySprite?.SceneObject.SetActive(isChampion);
        rightTrophySprite?.SceneObject.SetActive(isChampion);
    }

    /// <summary>
    /// Leaves the trophies as they are; HideExtras has already hidden them on a fresh or reset
    /// instance.
    /// </summary>
    public void InitTofu()
    {
        portraitAnimator?.SceneObject.SetActive(false);
        tofuBackingSprite?.SceneObject.SetActive(true);
        tofuAnimator?.SceneObject.SetActive(true);
    }

    private void HideExtras()
    {
        leftTrophySprite?.SceneObject.SetActive(false);
        rightTrophySprite?.SceneObject.SetActive(false);
        tofuBackingSprite?.SceneObject.SetActive(false);
    }
}
