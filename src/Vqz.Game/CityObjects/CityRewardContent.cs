/*
 * Builds in code the object tree that CityReward later drives. Display puts the component on a
 * root object, hangs the card, chip box, reveal parent and reveal button under it, and stores each
 * in the field CityReward reads. The root is left active while the visible parts are switched off,
 * and StartRewardsQueue and the routines it runs turn them on as rewards need them. The
 * unqualified builders such as Child and Label come from the static import of BattleContent.
 */
using System.Numerics;
using Vqz.Engine.Animation;
using Vqz.Engine.Assets;
using Vqz.Engine.Physics;
using Vqz.Engine.Scene;
using Vqz.Engine.Ui;
using Vqz.Game.Collection;
using static Vqz.Game.Battle.BattleContent;

namespace Vqz.Game.CityObjects;

/// <summary>The reward display's objects, as the city and the challenge scene place them: the card, its buttons, the chip box and the reveal's place.</summary>
public static class CityRewardContent
{
    /// <summary>
    /// The controller loaded from here has to hold the states CityReward names in CardIntroState
    /// and CardOutroState, since it plays them by name.
    /// </summary>
    public const string CardController = GuiControllers + "CityReward";
    public const string ChipBoxController = GuiControllers + "ModChipReveal";

    /// <summary>Builds the display under the parent; everything but the display's own object starts hidden.</summary>
    public static CityReward Display(SceneObject parent, Vector3 at, bool isChallengeReward)
    {
        var o = Child(parent, "CityReward", at);
        var display = o.AddComponent<CityReward>();
        display.isChallengeReward = isChallengeReward;

        var card = Child(o, "RewardCard", Vector3.Zero);
        SlicedOn(card, "pxd_reward_box", new Vector2(600f, 520f));
        // The animator must sit on the card itself: CityReward shows, hides and tests the whole
        // card through the animator's object.
        display.animator = AnimatorOn(card, CardController);
        display.iconSprite = SpriteOn(Child(card, "RewardIcon", new Vector3(0f, 60f, -1f)), CityReward.CoinSprite);
        display.rewardName = Label(card, "RewardName", TextFont, 40f, new Vector2(520f, 60f));
        display.rewardName.Transform.LocalPosition = new Vector3(0f, -60f, -1f);
        display.rewardLvl = Label(card, "RewardLvl", NumberFont, 32f, new Vector2(300f, 50f));
        display.rewardLvl.Transform.LocalPosition = new Vector3(0f, -110f, -1f);
        display.nextBtn = Button(card, "RewardNextButton", new Vector3(0f, -190f, -1f), "pxd_reward_next");
        // On the last card CityReward moves the next button to x -50. With 160-wide colliders it
        // then spans -130 to 30 and this one 40 to 200; at x 0 the two would overlap.
        display.vantorTowerBtn = Button(card, "RewardTowerButton", new Vector3(120f, -190f, -1f), "pxd_reward_tower");
        display.vantorTowerBtn.SceneObject.SetActive(false);
        if (Resources.Load<SceneObject>(CharacterInfoBox.ModChipTemplatePath) is { } token)
        {
            var portrait = SceneObject.Instantiate(token, card.Transform);
            portrait.Transform.LocalPosition = new Vector3(0f, 60f, -2f);
            display.modchipPortrait = portrait.GetComponent<ModChipSelectPortrait>();
            portrait.SetActive(false);
        }
        card.SetActive(false);

        // A sibling of the card, not a child, because StartRewardsQueue switches the card off
        // before the chip box shows.
        var chip = Child(o, "ModChipReveal", new Vector3(0f, 0f, -10f));
        var box = chip.AddComponent<ModChipDescriptionBox>();
        box.animator = AnimatorOn(chip, ChipBoxController);
        box.nameText = Label(chip, "ChipName", TextFont, 40f, new Vector2(520f, 60f));
        box.nameText.Transform.LocalPosition = new Vector3(0f, 120f, -1f);
        box.descriptionText = Label(chip, "ChipDescription", TextFont, 26f, new Vector2(520f, 160f));
        box.descriptionText.Transform.LocalPosition = new Vector3(0f, -120f, -1f);
        // This second portrait is left active, as it appears and disappears with the chip box
        // around it.
        if (Resources.Load<SceneObject>(CharacterInfoBox.ModChipTemplatePath) is { } chipToken)
        {
            var portrait = SceneObject.Instantiate(chipToken, chip.Transform);
            portrait.Transform.LocalPosition = new Vector3(0f, 20f, -2f);
            box.modchipPortrait = portrait.GetComponent<ModChipSelectPortrait>();
        }
        display.modchipReveal = box;
        chip.SetActive(false);

        display.newFigureRevealScreenParent = Child(o, "NewFigureRevealParent", new Vector3(0f, 0f, -20f)).Transform;
        // Hangs on the root because FigureCard hides the card during a reveal, then shows this
        // button and waits for its click.
        display.newFigureRevealNxtBtn = Button(o, "RevealNextButton", new Vector3(0f, -440f, -30f), "pxd_reward_next");
        display.newFigureRevealNxtBtn.SceneObject.SetActive(false);
        return display;
    }

    private static UiButton Button(SceneObject parent, string name, Vector3 at, string sprite)
    {
        var b = Child(parent, name, at);
        SpriteOn(b, sprite);
        b.AddComponent<BoxCollider2D>().Size = new Vector2(160f, 80f);
        return b.AddComponent<UiButton>();
    }

    private static Animator AnimatorOn(SceneObject o, string controller)
    {
        var animator = o.AddComponent<Animator>();
        animator.Controller = Resources.Load<AnimatorController>(controller);
        return animator;
    }
}
