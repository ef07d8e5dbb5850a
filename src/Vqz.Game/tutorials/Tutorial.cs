using Vqz.Engine.Scene;

namespace Vqz.Game;

/// <summary>
/// The walkthrough of the open scene. SEAM until the tutorial issues land: what the pause manager reads and the step
/// the city sets; each step's routine comes with the walkthrough.
/// </summary>
public sealed class Tutorial : Component
{
    /// <summary>The walkthrough's steps that other parts of the game name.</summary>
    public enum Step
    {
        None = 0,
        FirstSwipe = 1,
        ShopTutorialPart1 = 3,
        ShopTutorialPart2 = 4,
        ShopTutorialPart3 = 5,
        ShopTutorialPart4 = 6,
        ShopTutorialPart5 = 7,
        ShopTutorialPart6 = 8,
        ShopTutorialPart7 = 9,
        ShopTutorialPart8 = 10,
        ShopTutorial2Start = 13,
        ShopTutorial2ChooseNextFigure = 14,
        ShopTutorial2SwipeToFront = 15,
        ShopTutorial2SwipeToBack = 16,
        ShopTutorial2PlaceInCart = 17,
        ShopTutorial2CheckOut = 18,
        ShopTutorial2Finished = 19,
        CityTutorialViewMapStart = 20,
    }

    /// <summary>The walkthrough of the open scene, null when none.</summary>
    public static Tutorial? instance { get; private set; }

    /// <summary>True while a walkthrough step is running.</summary>
    public bool isActive;

    /// <summary>The step the walkthrough is at.</summary>
    public Step currentStep { get; private set; }

    protected override void Awake() => instance ??= this;

    protected override void OnDestroy()
    {
        if (instance == this)
            instance = null;
    }

    /// <summary>City coins may show once the fifth mission is completed.</summary>
    public bool CheckShouldAllowCoinSpawn() => Player.instance.HasMissionCompleted(5);

    /// <summary>Set when Duskelle's box was tossed out of the first shop.</summary>
    public bool hasTossedDuskelle;

    /// <summary>The shop walkthrough's steps that hold a touched box still.</summary>
    public bool PreventShopToyBoxMovement() => (int)currentStep is 3 or 4 or 5 or 8 or 10 or 13;

    /// <summary>The shop walkthrough's steps in which a touch that begins on a box does not take hold of it.</summary>
    public bool PreventShopToyBoxInitialTouch() => (int)currentStep is 3 or 4 or 13;

    /// <summary>The steps in which a tap on a box does not bring it forward.</summary>
    public bool PreventShopToyBoxTouch() => (int)currentStep is 3 or 4 or 5 or 6 or 10 or 13;

    /// <summary>The steps in which no box is tossed.</summary>
    public bool PreventShopToyBoxToss() => (int)currentStep is 3 or 4 or 5 or 8 or 9 or 10 or 13 or 14 or 17 or 18;

    /// <summary>The steps in which the racks are not swiped along.</summary>
    public bool PreventShopShelfMovement() => (int)currentStep is 3 or 5 or 8 or 10 or (>= 13 and <= 19);

    /// <summary>The steps in which a viewed box does not go back to its hanger.</summary>
    public bool PreventShopToyBoxMoveBackToHanger() => (int)currentStep is 15 or 16;

    /// <summary>The steps in which no box goes into the cart.</summary>
    public bool PreventShopToyBoxMoveToCart() => (int)currentStep is 7 or 15 or 16;

    /// <summary>The steps in which the buy button stays hidden after a box is brought forward.</summary>
    public bool preventBuyButtonDisplay() => (int)currentStep is 7 or 14 or 15 or 16;

    /// <summary>Step 7 refuses Kestrix's box, step 8 every box but Kestrix's.</summary>
    public bool PreventShopToyBoxTouchOn(string characterName) => (int)currentStep switch
    {
        7 => characterName == "Kestrix",
        8 => characterName != "Kestrix",
        _ => false,
    };

    /// <summary>Step 7 keeps Kestrix's box, and Glimmora's until Duskelle's has gone.</summary>
    public bool PreventToyBoxTossed(string characterName) =>
        (int)currentStep == 7 && (characterName == "Kestrix" || (characterName == "Glimmora" && !hasTossedDuskelle));

    /// <summary>A box is being flicked away: any box ends step 6; in step 7 Duskelle's, then Glimmora's, end it.</summary>
    public void CheckToyBoxTossed(string characterName)
    {
        if ((int)currentStep == 6)
            currentStep = (Step)7;
        else if ((int)currentStep == 7 && characterName == "Duskelle")
            hasTossedDuskelle = true;
        else if ((int)currentStep == 7 && characterName == "Glimmora" && hasTossedDuskelle)
            currentStep = (Step)8;
    }

    /// <summary>A box was tapped for viewing: Kestrix's in step 8 goes straight to the cart (true); any in step 14 shows its back.</summary>
    public bool CheckToyBoxTouched(string characterName)
    {
        if ((int)currentStep == 8 && characterName == "Kestrix")
        {
            currentStep = (Step)9;
            return true;
        }
        if ((int)currentStep == 14)
            currentStep = (Step)16;
        return false;
    }

    /// <summary>A tossed box fell out of the shop: in step 7 Glimmora's moves the walkthrough on and Duskelle's is remembered.</summary>
    public void NotifyHideToyBox(CharacterDefinition definition)
    {
        if ((int)currentStep != 7)
            return;
        if (definition.characterName == "Glimmora")
            SetTutorial((Step)8);
        else if (definition.characterName == "Duskelle")
            hasTossedDuskelle = true;
    }

    /// <summary>Moves the walkthrough to the step.</summary>
    public void SetTutorial(Step step) => currentStep = step;

    /// <summary>The first step, in step order, whose "_Complete" save flag is 0; <see cref="Step.None"/> when all are.</summary>
    public Step GetPreviousTutorialStep()
    {
        foreach (var step in Enum.GetValues<Step>())
        {
            if (step != Step.None && SaveUtility.GetInt(step + "_Complete") == 0)
                return step;
        }
        return Step.None;
    }

    /// <summary>Takes the walkthrough up again at its first open step.</summary>
    public void ContinueFromPreviousTutorial() => SetTutorial(GetPreviousTutorialStep());

    [StaticReset]
    private static void ResetStatics() => instance = null;
}
