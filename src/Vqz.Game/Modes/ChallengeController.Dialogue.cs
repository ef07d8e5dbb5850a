/*
 * Runs the challenge hub's conversation overlay as coroutines. PlayDialogue loads a conversation
 * by name and passes it to ShowDialogue, which locks the hub, plays and unlocks in one routine.
 * BringInCharacters only locks, so ExitCharacters or ShowDialogue has to run afterwards to unlock.
 * The overlay is held in dialogueSystem, which LockHub fills from the object pool when it is empty
 * or its overlay is destroyed.
 */
using System.Collections;
using System.Numerics;
using Vqz.Engine.Assets;
using Vqz.Engine.Diagnostics;
using Vqz.Game.Core;
using Vqz.Game.Story;
using Vqz.Game.Toolkit;

namespace Vqz.Game.Modes;

// The hub's conversations: the overlay plays with the hub's buttons locked and unlocks them when it is gone.
public sealed partial class ChallengeController
{
    public const string EmptyConversation = "CONVO_PXD_EMPTY";
    public const string CloseUpsIntroSound = "Audio/SFX/sfx_dialogue_charcloseupsintro";
    public const string CloseUpsOutroSound = "Audio/SFX/sfx_dialogue_charcloseupsoutro";

    /// <summary>Plays "Data/Conversations/" plus the name in the overlay; ends when it has ended.</summary>
    public IEnumerator PlayDialogue(string convoName)
    {
        if (Conversation.Load(convoName) is { } conversation)
            yield return ShowDialogue(conversation, false);
    }

    public IEnumerator ShowDialogue(Conversation conversation, bool showExitButton)
    {
        LockHub();
        Log.Info($"Challenge scene: conversation \"{conversation.name}\"");
        // Without an overlay this block is skipped and the hub unlocks straight away, so a missing
        // template cannot leave the buttons locked.
        if (dialogueSystem is { } overlay)
        {
            overlay.Init(GUICamera.instance?.camera, conversation, showExitButton, null, skipEntrance: true);
            while (OverlayShowing)
                yield return null;
        }
        UnlockHub();
    }

    /// <summary>The overlay's characters come on screen without a conversation; the hub stays locked.</summary>
    public IEnumerator BringInCharacters()
    {
        LockHub();
        // The entrance runs on the overlay and is not awaited; this routine ends a frame later,
        // while the characters may still be moving in.
        if (dialogueSystem is { } overlay && Conversation.Load(EmptyConversation) is { } empty)
            overlay.StartRoutine(overlay.BringInCharacters(empty));
        yield return null;
    }

    /// <summary>After the reward box has closed, the characters leave and the hub unlocks.</summary>
    public IEnumerator ExitCharacters()
    {
        // The caller has to hide the reward box itself; one that waited for this routine before
        // hiding it would wait forever.
        while (rewardBox is { ActiveSelf: true })
            yield return null;
        if (dialogueSystem is { } overlay && !overlay.IsDestroyed)
            yield return overlay.ExitSequenceDoNotDestroy();
        while (OverlayShowing)
            yield return null;
        UnlockHub();
    }

    /// <summary>
    /// Counts the overlay as gone when it is destroyed, or inactive by itself or through a parent;
    /// the wait loops end on either.
    /// </summary>
    private bool OverlayShowing => dialogueSystem is { IsDestroyed: false } o && o.SceneObject.ActiveInHierarchy;

    private void LockHub()
    {
        exitButton?.SetActive(false);
        towerButton?.SetActive(false);
        looseChangeGroup?.SetActive(false);
        if (easyButton is not null)
            easyButton.Enabled = false;
        if (hardButton is not null)
            hardButton.Enabled = false;
        AudioManager.instance?.PlayClipFromResources(CloseUpsIntroSound, AudioManager.SFX_GROUP);
        if (dialogueSystem is null || dialogueSystem.IsDestroyed)
            dialogueSystem = TakeOverlay();
        if (dialogueSystem is { } overlay)
        {
            overlay.Transform.SetParent(dialogueSystemParent, worldPositionStays: false);
            overlay.Transform.LocalPosition = new Vector3(0f, 328f, 33f);
            overlay.SceneObject.SetActive(true);
        }
    }

    private void UnlockHub()
    {
        exitButton?.SetActive(true);
        towerButton?.SetActive(true);
        if (easyButton is not null)
            easyButton.Enabled = true;
        // The hard door reopens only if its unlock condition holds now. The loose-change group
        // hidden by LockHub is not shown again here.
        var unlocked = IsHardModeUnlock();
        if (hardButton is not null)
            hardButton.Enabled = unlocked;
        AudioManager.instance?.PlayClipFromResources(CloseUpsOutroSound, AudioManager.SFX_GROUP);
    }

    private static DialogueTree? TakeOverlay()
    {
        if (!Resources.HasTemplate(DialogueTree.TemplatePath))
        {
            Log.Warning($"Challenge scene: no conversation overlay \"{DialogueTree.TemplatePath}\" yet; its conversations are not shown.");
            return null;
        }
        return ObjectPool.GetObjectFromResource<DialogueTree>(DialogueTree.TemplatePath, Vector3.Zero, false);
    }
}
