using System.Collections;
using Vqz.Engine.Input;
using Vqz.Engine.Routines;
using Vqz.Game.City.Landmarks;
using Vqz.Game.Core;
using Vqz.Game.Story;
using Vqz.Game.Tutorials;

namespace Vqz.Game.City.Controller;

// The opening of the scene behind the loading cover, and the opening conversation of a new game.
public sealed partial class CityController
{
    public const string InitialDialogueKey = "GAME_PLAYED_INITIAL_DIALOGUE";
    public const string InitialConversationName = "CONVO_GameStartKestrix";
    public const string ChallengeVisitMessage = "VISITED_ZKVN";

    /// <summary>Raised after each run of the save repairs, with whether the boot steps ran.</summary>
    public static event Action<bool>? SaveRepairsRan { add => S.SaveRepairsRan += value; remove => S.SaveRepairsRan -= value; }

    protected override void Start() => StartRoutine(Opening(), nameof(Opening));

    private IEnumerator Opening()
    {
        while (!LoadingScreenCover.allowInit)
            yield return null;
        InputState.MultiTouchEnabled = true;
        CityModel.instance?.SceneObject.SetActive(true);
        yield return WaitForEndOfFrame.Instance;

        if (communicator is not null)
        {
            communicator.StartDayTime += HandleTimeChange;
            communicator.StartNightTime += HandleTimeChange;
        }
        if (CityButtonEventHelper.instance is { } buttons)
        {
            buttons.UIItemOnDown += HandleUIItemOnDown;
            buttons.UIItemOnRelease += HandleUIItemOnRelease;
        }

        // The repairs run on the run's first entry and then on every fourth: entries 1, 4, 8, 12, ...
        checkPatchesCount++;
        if (checkPatchesCount > 3)
        {
            checkPatchesCount = 0;
            hasCheckedPatches = false;
        }
        if (!hasCheckedPatches)
        {
            hasCheckedPatches = true;
            CheckPatches();
        }

        UpdateCurrentDistrict();
        if (TitleScreenController.instance is not { titleScreenActive: true })
            PlayMusic(GetThemeForCurrentDistrict(), false);
        yield return WaitForEndOfFrame.Instance;
        yield return WaitForEndOfFrame.Instance;

        wayPointIcon = wayPoint?.GetComponent<Landmark>()?.icon;
        if (wayPointIcon is not null)
        {
            wayPointIcon.IsManualWayPoint = true;
            wayPointIcon.SceneObject.SetActive(false);
        }

        if (fromChallengeScene)
        {
            fromChallengeScene = false;
            CommunicatorManager.instance.UpdateMissionWithTargetMessage(ChallengeVisitMessage, 1);
        }
    }

    /// <summary>
    /// The opening conversation of a new game, started by the title screen once it has closed: it plays while the
    /// save says it never played, and then the walkthrough takes its first step.
    /// </summary>
    public IEnumerator PlayInitialTutorial()
    {
        yield return WaitForEndOfFrame.Instance;
        yield return WaitForEndOfFrame.Instance;
        if (SaveUtility.GetInt(InitialDialogueKey) == 0 && GameUI.instance is { } ui)
        {
            ui.HideAll();
            ui.HideAllLandmarksBut(null);
        }
        yield return new WaitForSeconds(0.5f);
        if (SaveUtility.GetInt(InitialDialogueKey) != 0)
            yield break;
        SaveUtility.SetInt(InitialDialogueKey, 1, save: false);
        var conversation = Conversation.Load(InitialConversationName);
        yield return ShowDialogue(conversation, false, null, false, 0f);
        // The walkthrough brings the landmark icons back step by step.
        Tutorial.instance?.SetTutorial(Tutorial.Step.FirstSwipe);
    }
}
