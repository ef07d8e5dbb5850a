using System.Collections;
using System.Numerics;
using Vqz.Engine.Assets;
using Vqz.Engine.Diagnostics;
using Vqz.Engine.Input;
using Vqz.Engine.Routines;

namespace Vqz.Game;

// The opening of the scene behind the loading cover, and the opening conversation of a new game.
public sealed partial class CityController
{
    public const string InitialDialogueKey = "GAME_PLAYED_INITIAL_DIALOGUE";
    public const string InitialConversationName = "CONVO_GameStartKestrix";
    public const string ChallengeVisitMessage = "VISITED_ZKVN";

    /// <summary>Raised after each run of the save repairs, with whether the boot steps ran.</summary>
    public static event Action<bool>? SaveRepairsRan;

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
            wayPointIcon.Hide();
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
        Tutorial.instance?.SetTutorial(Tutorial.Step.FirstSwipe);
    }

    /// <summary>
    /// Shows a conversation in the overlay and ends when the overlay has closed; while the title screen shows it
    /// waits. Without a conversation or without the overlay's template nothing opens.
    /// </summary>
    public IEnumerator ShowDialogue(Conversation? conversation, bool showExitButton, CityNPC? cityNPC, bool trackCompletion, float delay)
    {
        yield return new WaitForSeconds(delay);
        while (TitleScreenController.instance is { titleScreenActive: true })
            yield return null;
        if (conversation is null)
        {
            Log.Warning("A conversation to show in the city is missing; nothing opens.", this);
            yield break;
        }
        mySquad?.HideNow();
        if (swipeManager is not null)
            swipeManager.Enabled = false;
        pauseButton?.SceneObject.SetActive(false);
        AudioManager.instance?.PlayClipFromResources("Audio/SFX/sfx_dialogue_charcloseupsintro", AudioManager.SFX_GROUP, "", 1f, 0f, false, false);
        var overlay = Resources.HasTemplate(DialogueTree.TemplatePath)
            ? ObjectPool.GetObjectFromResource<DialogueTree>(DialogueTree.TemplatePath, Vector3.Zero, false)
            : null;
        if (overlay is null)
        {
            Log.Warning($"The city has no conversation overlay \"{DialogueTree.TemplatePath}\" yet; \"{conversation.name}\" is not shown.", this);
        }
        else
        {
            overlay.Transform.SetParent(dialogueSystemParent, worldPositionStays: false);
            overlay.Transform.LocalPosition = new Vector3(0f, 0f, -400f);
            overlay.SceneObject.SetActive(true);
            overlay.Init(guiCamera2, conversation, showExitButton, false);
            while (overlay is { IsDestroyed: false } && overlay.SceneObject.ActiveInHierarchy)
                yield return null;
        }
        if (trackCompletion)
            SaveUtility.SetInt("GAME_PLAYED_" + conversation.name, 1, save: false);
        AudioManager.instance?.PlayClipFromResources("Audio/SFX/sfx_dialogue_charcloseupsoutro", AudioManager.SFX_GROUP, "", 1f, 0f, false, false);
        FinishedDialogue?.Invoke();
        preventShowingGUIAfterDialogue = false;
        if (swipeManager is not null)
            swipeManager.Enabled = true;
        pauseButton?.SceneObject.SetActive(true);
    }

    /// <summary>Starts <see cref="ShowDialogue"/> without waiting for it.</summary>
    public void HandleShowDialogue(Conversation? conversation, bool showExitButton, CityNPC? cityNPC, bool trackCompletion, float delay) =>
        StartRoutine(ShowDialogue(conversation, showExitButton, cityNPC, trackCompletion, delay));

    /// <summary>Plays a conversation (no exit button, no character, not marked played) and ends when it has closed.</summary>
    public IEnumerator PlayConvo(Conversation? convo) => ShowDialogue(convo, false, null, false, 0f);
}
