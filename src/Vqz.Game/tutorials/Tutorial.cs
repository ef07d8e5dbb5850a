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
        ShopTutorial2Start = 13,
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
