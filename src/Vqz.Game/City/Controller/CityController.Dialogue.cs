using System.Collections;
using System.Numerics;
using Vqz.Engine.Assets;
using Vqz.Engine.Audio;
using Vqz.Engine.Diagnostics;
using Vqz.Engine.Routines;
using Vqz.Engine.Ui;
using Vqz.Game.City.Movement;
using Vqz.Game.CityObjects;
using Vqz.Game.Core;
using Vqz.Game.Story;
using Vqz.Game.Toolkit;

namespace Vqz.Game.City.Controller;

// Conversations over the city: the overlay opens with the city's controls put away and closes with them back; and
// the register of the voice lines that play in the city, one at a time.
public sealed partial class CityController
{
    public const string CloseUpsIntroSound = "Audio/SFX/sfx_dialogue_charcloseupsintro";
    public const string CloseUpsOutroSound = "Audio/SFX/sfx_dialogue_charcloseupsoutro";
    public const string PlayedKeyPrefix = "GAME_PLAYED_";

    private static readonly Vector3 OverlayLocalPosition = new(0f, 0f, -400f);

    /// <summary>
    /// Shows a conversation in the overlay and ends when the overlay has closed; while the title screen or the pause
    /// screen shows it waits. Without a conversation or without the overlay's template nothing opens.
    /// </summary>
    public IEnumerator ShowDialogue(Conversation? conversation, bool showExitButton, CityNPC? cityNPC, bool trackCompletion, float delay)
    {
        yield return new WaitForSeconds(delay);
        // Opened under a pause screen asked for meanwhile, its cover would lie over the pause screen's buttons with
        // time stopped, and the conversation would never appear: the screen shown last stays on top.
        while (TitleScreenController.instance is { titleScreenActive: true } || PauseManager.isGamePaused)
            yield return null;
        if (conversation is null)
        {
            Log.Warning("A conversation to show in the city is missing; nothing opens.", this);
            yield break;
        }
        var overlay = OpenOverlay(o => o.Init(guiCamera2, conversation, showExitButton, cityNPC, skipEntrance: false));
        while (overlay is { IsDestroyed: false } && overlay.SceneObject.ActiveInHierarchy)
            yield return null;
        if (overlay is not null)
            overlay.BeginBattle -= HandleBeginBattle;
        if (trackCompletion)
            SaveUtility.SetInt(PlayedKeyPrefix + conversation.name, 1, save: false);
        PlaySound(CloseUpsOutroSound);
        FinishedDialogue?.Invoke();
        RestoreControls();
    }

    /// <summary>Starts <see cref="ShowDialogue"/> without waiting for it.</summary>
    public void HandleShowDialogue(Conversation? conversation, bool showExitButton, CityNPC? cityNPC, bool trackCompletion, float delay) =>
        StartRoutine(ShowDialogue(conversation, showExitButton, cityNPC, trackCompletion, delay));

    /// <summary>Plays a conversation (no exit button, no character, not marked played) and ends when it has closed.</summary>
    public IEnumerator PlayConvo(Conversation? convo) => ShowDialogue(convo, false, null, false, 0f);

    /// <summary>Plays "Data/Conversations/" plus the name; ends when it has closed.</summary>
    public IEnumerator PlayDialogue(string convoName) => PlayConvo(Conversation.Load(convoName));

    /// <summary>
    /// Opens the overlay for a city character in this frame (once the game runs, when it is paused): its conversation
    /// at once when that triggers immediately, else its chat menu; ends when the overlay has closed.
    /// </summary>
    public IEnumerator ShowNPCDialogueSystem(CityNPC npc, bool showExitButton)
    {
        while (PauseManager.isGamePaused)
            yield return null;
        var overlay = OpenOverlay(o =>
        {
            if (npc.conversation is { triggersImmediately: true } convo)
                o.Init(guiCamera2, convo, showExitButton, npc, skipEntrance: false);
            else
                o.Init(guiCamera2, npc);
        });
        while (overlay is { IsDestroyed: false } && overlay.SceneObject.ActiveInHierarchy)
            yield return null;
        if (overlay is not null)
            overlay.BeginBattle -= HandleBeginBattle;
        PlaySound(CloseUpsOutroSound);
        yield return WaitForEndOfFrame.Instance;
        RestoreControls();
    }

    /// <summary>A city character's button: its conversation or chat menu opens.</summary>
    public void HandleOnNPCDown(UiButton button)
    {
        if (button.SceneObject.GetComponent<CityNPC>() is { } npc)
            StartRoutine(ShowNPCDialogueSystem(npc, true));
    }

    private DialogueTree? OpenOverlay(Action<DialogueTree> init)
    {
        mySquad?.HideNow();
        if (swipeManager is not null)
            swipeManager.Enabled = false;
        pauseButton?.SceneObject.SetActive(false);
        PlaySound(CloseUpsIntroSound);
        var overlay = Resources.HasTemplate(DialogueTree.TemplatePath)
            ? ObjectPool.GetObjectFromResource<DialogueTree>(DialogueTree.TemplatePath, Vector3.Zero, false)
            : null;
        if (overlay is null)
        {
            Log.Warning($"The city has no conversation overlay \"{DialogueTree.TemplatePath}\"; nothing is shown.", this);
        }
        else
        {
            overlay.Transform.SetParent(dialogueSystemParent, worldPositionStays: false);
            overlay.Transform.LocalPosition = OverlayLocalPosition;
            overlay.SceneObject.SetActive(true);
            init(overlay);
            overlay.BeginBattle += HandleBeginBattle;
        }
        GUICamera.instance?.SceneObject.SetActive(false);
        conversationTouchCover?.SetActive(overlay is not null);
        GameUI.instance?.HideCommunicator();
        if (pinchZoomer is not null)
            pinchZoomer.AllowPinchZoom(PinchZoomBan.Conversation, false);
        return overlay;
    }

    // The squad panel stays hidden: the display brings it back itself.
    private void RestoreControls()
    {
        // A conversation opened while this one closed keeps the cover.
        if (DialogueTree.instance is not { IsDestroyed: false, SceneObject.ActiveInHierarchy: true })
            conversationTouchCover?.SetActive(false);
        if (!preventShowingGUIAfterDialogue)
        {
            GameUI.instance?.ShowCommunicator();
            if (!CityReward.showingRewards && !startingBattle)
                GUICamera.instance?.SceneObject.SetActive(true);
        }
        if (pinchZoomer is not null)
            pinchZoomer.AllowPinchZoom(PinchZoomBan.Conversation, true);
        preventShowingGUIAfterDialogue = false;
        if (swipeManager is not null)
            swipeManager.Enabled = true;
        pauseButton?.SceneObject.SetActive(true);
    }

    private static void PlaySound(string path) =>
        AudioManager.instance?.PlayClipFromResources(path, AudioManager.SFX_GROUP, "", 1f, 0f, false, false);

    /// <summary>A sprite collection the overlay no longer needs: its textures go, then every asset nothing holds.</summary>
    public void HandleUnloadSpriteCollection(SpriteCollection collection) => StartRoutine(UnloadSpriteCollection(collection));

    private static IEnumerator UnloadSpriteCollection(SpriteCollection collection)
    {
        collection.UnloadTextures();
        SpriteToolkit.ResetPlatformData();
        yield return WaitForEndOfFrame.Instance;
        yield return Resources.UnloadUnusedAssets();
    }

    // Voice lines.

    /// <summary>Registers a source that has just started a voice line.</summary>
    public void RegisterCityVO(AudioSource voSource)
    {
        cityVOSources ??= new Dictionary<AudioSource, AudioClip>(ReferenceEqualityComparer.Instance);
        CleanCityVO();
        if (voSource.Clip is { } clip)
            cityVOSources.TryAdd(voSource, clip);
    }

    /// <summary>Whether a registered voice line still plays.</summary>
    public bool IsCityVOPlaying()
    {
        CleanCityVO();
        if (cityVOSources is null)
            return false;
        foreach (var source in cityVOSources.Keys)
        {
            if (!source.IsDestroyed && source.IsPlaying)
                return true;
        }
        return false;
    }

    public void StopAllCityVO()
    {
        if (cityVOSources is null)
            return;
        foreach (var source in cityVOSources.Keys)
        {
            if (!source.IsDestroyed)
                source.Stop();
        }
        CleanCityVO();
    }

    // A source that stopped or went on to another clip no longer speaks the line it was registered with.
    private void CleanCityVO()
    {
        if (cityVOSources is null)
            return;
        foreach (var (source, clip) in cityVOSources)
        {
            if (source.IsDestroyed || !source.IsPlaying || !ReferenceEquals(source.Clip, clip))
                staleCityVO.Add(source);
        }
        foreach (var source in staleCityVO)
            cityVOSources.Remove(source);
        staleCityVO.Clear();
    }

    // Kept for the checks above, which the city's characters run while they speak: a steady frame allocates nothing.
    [Vqz.Engine.Scene.NotCopied] private readonly List<AudioSource> staleCityVO = [];
}
