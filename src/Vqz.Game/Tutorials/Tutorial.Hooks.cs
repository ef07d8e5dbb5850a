using Vqz.Engine.Loop;
using Vqz.Game.City.Controller;
using Vqz.Game.City.Movement;
using Vqz.Game.Core;
using Vqz.Game.Data;

namespace Vqz.Game.Tutorials;

// What the shop and the city ask the walkthrough, and what they tell it. A question answers by the current step
// alone; a notice moves the step on directly, starting no lesson and storing nothing.
public sealed partial class Tutorial
{
    public const string Kestrix = "Kestrix";
    public const string Duskelle = "Duskelle";
    public const string Glimmora = "Glimmora";

    /// <summary>What the shop refuses in a step.</summary>
    [Flags]
    internal enum ShopRefusal
    {
        None = 0,
        InitialTouch = 1 << 0,
        Touch = 1 << 1,
        BoxMovement = 1 << 2,
        Toss = 1 << 3,
        ShelfMovement = 1 << 4,
        BackToHanger = 1 << 5,
        MoveToCart = 1 << 6,
        BuyButton = 1 << 7,
    }

    /// <summary>The shop's refusals by step; the steps not listed refuse nothing.</summary>
    internal static ShopRefusal RefusedIn(Step step) => step switch
    {
        Step.ShopTutorialPart1 => ShopRefusal.InitialTouch | ShopRefusal.Touch | ShopRefusal.BoxMovement | ShopRefusal.Toss | ShopRefusal.ShelfMovement,
        Step.ShopTutorialPart2 => ShopRefusal.InitialTouch | ShopRefusal.Touch | ShopRefusal.BoxMovement | ShopRefusal.Toss,
        Step.ShopTutorialPart3 => ShopRefusal.Touch | ShopRefusal.BoxMovement | ShopRefusal.Toss | ShopRefusal.ShelfMovement,
        Step.ShopTutorialPart4 => ShopRefusal.Touch,
        Step.ShopTutorialPart5 => ShopRefusal.MoveToCart | ShopRefusal.BuyButton,
        Step.ShopTutorialPart6 => ShopRefusal.BoxMovement | ShopRefusal.Toss | ShopRefusal.ShelfMovement,
        Step.ShopTutorialPart7 => ShopRefusal.Toss,
        Step.ShopTutorialPart8 => ShopRefusal.Touch | ShopRefusal.BoxMovement | ShopRefusal.Toss | ShopRefusal.ShelfMovement,
        Step.ShopTutorial2Start => ShopRefusal.InitialTouch | ShopRefusal.Touch | ShopRefusal.BoxMovement | ShopRefusal.Toss | ShopRefusal.ShelfMovement,
        Step.ShopTutorial2ChooseNextFigure => ShopRefusal.Toss | ShopRefusal.ShelfMovement | ShopRefusal.BuyButton,
        Step.ShopTutorial2SwipeToFront or Step.ShopTutorial2SwipeToBack =>
            ShopRefusal.ShelfMovement | ShopRefusal.BackToHanger | ShopRefusal.MoveToCart | ShopRefusal.BuyButton,
        Step.ShopTutorial2PlaceInCart or Step.ShopTutorial2CheckOut => ShopRefusal.Toss | ShopRefusal.ShelfMovement,
        Step.ShopTutorial2Finished => ShopRefusal.ShelfMovement,
        _ => ShopRefusal.None,
    };

    private bool Refuses(ShopRefusal what) => (RefusedIn(currentStep) & what) != 0;

    /// <summary>A touch that begins on a box does not take hold of it.</summary>
    public bool PreventShopToyBoxInitialTouch() => Refuses(ShopRefusal.InitialTouch);

    /// <summary>A tap on a box does not bring it forward for viewing.</summary>
    public bool PreventShopToyBoxTouch() => Refuses(ShopRefusal.Touch);

    /// <summary>A held box is not swung by the finger.</summary>
    public bool PreventShopToyBoxMovement() => Refuses(ShopRefusal.BoxMovement);

    /// <summary>No box is tossed.</summary>
    public bool PreventShopToyBoxToss() => Refuses(ShopRefusal.Toss);

    /// <summary>The racks are not swiped along.</summary>
    public bool PreventShopShelfMovement() => Refuses(ShopRefusal.ShelfMovement);

    /// <summary>A viewed box does not go back to its hanger.</summary>
    public bool PreventShopToyBoxMoveBackToHanger() => Refuses(ShopRefusal.BackToHanger);

    /// <summary>No box goes into the cart.</summary>
    public bool PreventShopToyBoxMoveToCart() => Refuses(ShopRefusal.MoveToCart);

    /// <summary>The buy button stays hidden after a box has been brought forward.</summary>
    public bool preventBuyButtonDisplay() => Refuses(ShopRefusal.BuyButton);

    /// <summary>In the toss step the Kestrix box does not react to a touch; in the pick step only it does.</summary>
    public bool PreventShopToyBoxTouchOn(string characterName) => currentStep switch
    {
        Step.ShopTutorialPart5 => characterName == Kestrix,
        Step.ShopTutorialPart6 => characterName != Kestrix,
        _ => false,
    };

    /// <summary>In the toss step the Kestrix box never flies, the Glimmora box only after the Duskelle box.</summary>
    public bool PreventToyBoxTossed(string characterName) =>
        currentStep == Step.ShopTutorialPart5 && (characterName == Kestrix || (characterName == Glimmora && !hasTossedDuskelle));

    /// <summary>A box is being flicked away (asked before <see cref="PreventToyBoxTossed"/> for the same box).</summary>
    public void CheckToyBoxTossed(string characterName)
    {
        if (currentStep == Step.ShopTutorialPart4)
            currentStep = Step.ShopTutorialPart5;
        else if (currentStep == Step.ShopTutorialPart5)
            TossedInTossStep(characterName, glimmoraNeedsDuskelle: true);
    }

    /// <summary>A tossed box fell out of the shop and is being hidden.</summary>
    public void NotifyHideToyBox(CharacterDefinition definition)
    {
        if (currentStep == Step.ShopTutorialPart5)
            TossedInTossStep(definition.characterName, glimmoraNeedsDuskelle: false);
    }

    private void TossedInTossStep(string characterName, bool glimmoraNeedsDuskelle)
    {
        if (characterName == Duskelle)
            hasTossedDuskelle = true;
        else if (characterName == Glimmora && (hasTossedDuskelle || !glimmoraNeedsDuskelle))
            currentStep = Step.ShopTutorialPart6;
    }

    /// <summary>
    /// A box was tapped for viewing. In the pick step the Kestrix box moves on and answers true (the shop buys it
    /// at once); in the choosing step of the second shop any box leads to its back. Otherwise false.
    /// </summary>
    public bool CheckToyBoxTouched(string characterName)
    {
        if (currentStep == Step.ShopTutorialPart6 && characterName == Kestrix)
        {
            currentStep = Step.ShopTutorialPart7;
            return true;
        }
        if (currentStep == Step.ShopTutorial2ChooseNextFigure)
            currentStep = Step.ShopTutorial2SwipeToBack;
        return false;
    }

    /// <summary>In the reveal step "next" closes the reveal instead of showing the next figure.</summary>
    public bool CheckRevealButtonNext()
    {
        if (currentStep != Step.ShopTutorialPart7)
            return false;
        currentStep = Step.ShopTutorialPart8;
        return true;
    }

    public void CheckOutButtonPressed()
    {
        if (currentStep == Step.ShopTutorial2CheckOut)
            currentStep = Step.ShopTutorial2Finished;
    }

    // The city's notices and questions.

    /// <summary>The leader ended a move on a node: on entering the park during its mission, the glint lesson starts.</summary>
    public void NotifyReachedNode(PathNode node)
    {
        if (ConversationShowing)
            return;
        if (SaveUtility.GetInt(GlintTutorialKey) == 1)
        {
            IgnoreNotifyReachedNode = true;
            return;
        }
        if (playedGlintTutorial)
            return;
        if (Player.instance.GetMissionData(ParkMission) is { active: true, completed: false } && enterParkPathNodes.Contains(node))
            StartGlintTutorial();
    }

    /// <summary>
    /// The leader chose a way into a closed node: before the walkthrough's end it stops, and the wrong-way
    /// conversation plays at most once a second.
    /// </summary>
    public void NotifyReachedDeactivatedNode()
    {
        if (ConversationShowing || EndMissionCompleted)
            return;
        var city = CityController.instance;
        city?.cityCharacter?.StopMove(true, true);
        if (Time.GameTime - lastWrongWayPlayed <= 1f)
            return;
        lastWrongWayPlayed = Time.GameTime;
        if (city is not null)
            StartRoutine(city.PlayDialogue(WrongWayConversation));
    }

    /// <summary>City characters show their mission markers once the walkthrough's end mission is completed.</summary>
    public bool CheckShouldShowMissionIndicators() => EndMissionCompleted;

    /// <summary>City coins may spawn once the walkthrough's end mission is completed.</summary>
    public bool CheckShouldAllowCoinSpawn() => EndMissionCompleted;
}
