/*
 * Handles the menu buttons of the overlay and the ways it closes. Chat, travel, buy and battle
 * lead into PlayConversation, while the battle button may also raise BeginBattle directly. Closing
 * first goes through StopClosingTheMenu, which ends the conversation and clears its bubbles, and
 * then a routine plays the outro and destroys the overlay. The exit sequences for direct use share
 * SlideOut instead, and one of them keeps the object for later. The animator state OutroState
 * tells these routines whether the outro has already begun.
 */
using System.Collections;
using Vqz.Engine.Diagnostics;
using Vqz.Engine.Routines;
using Vqz.Engine.Scene;
using Vqz.Engine.Ui;
using Vqz.Game.City.Controller;
using Vqz.Game.CityObjects;
using Vqz.Game.Core;
using Vqz.Game.Data;
using Vqz.Game.Shop;
using Vqz.Game.Toolkit;

namespace Vqz.Game.Story;

// The chat menu's buttons and the ways the overlay closes.
public sealed partial class DialogueTree
{
    public const string IceCreamConesKey = "Game_IceCreamCones";
    public const int IceCreamPrice = 200;
    public const string ShopSceneName = "ShopTest";
    public const string ChatEndVoiceFolder = "Audio/VO/";

    private static void PlayButtonSound() =>
        AudioManager.instance?.PlayClipFromResources(ButtonSound, AudioManager.SFX_GROUP, "", 1f, 0f, false, false);

    private void HandleOnChatClick(UiButton _)
    {
        PlayButtonSound();
        PlayNPCConversation();
    }

    private void PlayNPCConversation()
    {
        // Does nothing without a character or conversation, or while one is playing, so repeated
        // clicks cannot start two at once.
        if (_cityNPC?.conversation is { } convo && !conversationPlaying)
            StartRoutine(PlayConversation(convo, false));
    }

    private void HandleOnTravelClick(UiButton _)
    {
        PlayButtonSound();
        PlayNPCConversation();
    }

    private void HandleOnTradeClick(UiButton _) => PlayButtonSound();

    private void HandleOnBuyClick(UiButton _)
    {
        PlayButtonSound();
        var player = Player.instance;
        // With 199 the click only makes its sound; with 250 the purchase leaves 50.
        if (player.currency < IceCreamPrice)
            return;
        // The wallet display and the player's currency are changed separately, so both must use
        // the same amount.
        CityController.instance?.dialogueWalletGUI?.BumpAmount(-IceCreamPrice);
        player.RemoveCurrency(IceCreamPrice);
        player.AddToKeyTotal(IceCreamConesKey);
        buyButton?.Disable();
        PlayNPCConversation();
    }

    /// <summary>
    /// The cases are tried in order: a defeated character's own conversation, then unmet battle
    /// conditions, then an immediate battle, and last a conversation before the battle. Each of the
    /// first three returns.
    /// </summary>
    private void HandleOnBattleClick(UiButton _)
    {
        PlayButtonSound();
        var npc = _cityNPC;
        if (npc is not null && Player.instance.HasDefeatedNPC(npc.Guid) && npc.conversationDefeated is { } defeated)
        {
            StartRoutine(PlayConversation(defeated, false));
            return;
        }
        var appearance = npc?.activeNPCData;
        if (appearance is { requiresBattleCondition: true } && !conversationPlaying && !MeetsBattleConditions(appearance))
        {
            if (appearance.alternateConversation is { } alternate)
                StartRoutine(PlayConversation(alternate, false));
            else
                Log.Error("Assign an alternate conversation!", this);
            return;
        }
        // This also guarantees a non-empty list for the random pick below.
        if (npc is null || appearance is null || appearance.preBattleConversations.Count == 0)
        {
            BeginBattle?.Invoke(npc);
            return;
        }
        DestroyBubbles();
        var preBattle = appearance.preBattleConversations[EngineRandom.Range(0, appearance.preBattleConversations.Count)];
        // A conversation marked triggersBattle leads to the battle through its own ending; for the
        // others PlayConvoAndTriggerBattle raises BeginBattle afterwards.
        if (preBattle.triggersBattle)
            StartRoutine(PlayConversation(preBattle, false));
        else
            StartRoutine(PlayConvoAndTriggerBattle(preBattle));
    }

    /// <summary>Every condition counts the party figures not yet counted that meet it; each needs at least one.</summary>
    public static bool MeetsBattleConditions(CityNPCData appearance)
    {
        // Figures are told apart by reference, so two with equal data count as two, while one
        // figure counts once however many conditions it meets. With no conditions the result is
        // true, as 0 >= 0.
        var counted = new HashSet<Character>(ReferenceEqualityComparer.Instance);
        foreach (var condition in appearance.battleConditions)
        {
            foreach (var figure in Player.instance.activeParty)
            {
                if (!counted.Contains(figure) && condition.IsMetBy(figure))
                    counted.Add(figure);
            }
        }
        return counted.Count >= appearance.battleConditions.Count;
    }

    private IEnumerator PlayConvoAndTriggerBattle(Conversation preBattle)
    {
        yield return PlayConversation(preBattle, false);
        // Closing runs as a routine of its own beside this one, which goes on to wait for the
        // outro before it raises BeginBattle.
        HandleOnExitClick();
        if (animator is not null && !animator.GetCurrentStateInfo(0).IsName(OutroState))
        {
            animator.Play(OutroState, 0, 0f);
            yield return null;
            while (CurrentNormalizedTime < 0.98f)
                yield return null;
        }
        BeginBattle?.Invoke(_cityNPC);
    }

    /// <summary>The vendor's shop opens with its last active news flash.</summary>
    private void HandleOnShopClick(UiButton _)
    {
        // The city is left once: a second press, or another of the city's exits, finds nothing to do.
        var city = CityController.instance;
        // The first flag stops a second press here; the city's own flag covers its other exits.
        if (usedShopButton || city is { leaving: true })
            return;
        usedShopButton = true;
        // The vendor's shop always shows its default stock.
        var shop = GameManager.instance.shopDatabase?.GetShopDefByType(ShopType.GummyNed);
        // Handed over before the scene is loaded, so the shop's data is in place when the scene
        // starts. Without a shop database both shop and stock are null.
        ShopController.HandOver(shop, shop?.defaultInventory, city?.communicator, false);
        if (SceneManager.IsRegistered(ShopSceneName))
            LoadingScreenCover.LoadScene(ShopSceneName, true, null);
        else
            Log.Warning($"The vendor's shop \"{ShopSceneName}\" is asked for with news flash {ShopController.newsFlashUID}; the shop scene is not built yet.", this);
        HandleOnExitClick();
    }

    // Closing.

    private void HandleOnExitButton(UiButton _) => HandleOnExitClick();

    /// <summary>
    /// ProcessDialogue reads this flag while it waits for a tap, so a press on exit does not turn
    /// to the next line.
    /// </summary>
    private void HandleOnExitPress(UiButton _) => exitButtonDown = true;

    private void HandleOnExitRelease(UiButton _) => exitButtonDown = false;

    /// <summary>Closes at once: the bubbles go, the typing stops, the overlay slides out and is destroyed.</summary>
    public void HandleOnExitClick()
    {
        StopClosingTheMenu();
        // Started under its name so that HandleOnExitClickWithMission can stop it.
        StartRoutine(PlayOutroAndDestroy(), nameof(PlayOutroAndDestroy));
    }

    /// <summary>Closes at once and adds the conversation's mission once the overlay has slid out.</summary>
    public void HandleOnExitClickWithMission()
    {
        StopClosingTheMenu();
        // A plain closing already under way would destroy the overlay before the mission is added,
        // so it is stopped first.
        StopRoutine(nameof(PlayOutroAndDestroy));
        StartRoutine(PlayOutroAndDestroyWithMission(), nameof(PlayOutroAndDestroyWithMission));
    }

    private void StopClosingTheMenu()
    {
        // Ends the loop in PlayConversation, which would otherwise go on to the next line while
        // the overlay slides out.
        conversationPlaying = false;
        if (_cityNPC?.character == CharacterName.IceCreamStand)
            CityController.instance?.dialogueWalletGUI?.SceneObject.SetActive(false);
        DestroyBubbles();
        StopTypingSound();
    }

    private static void StopTypingSound()
    {
        if (AudioManager.instance is { } audio && audio.IsPlaying(DialogueBubble.PrintTextId))
            audio.StopById(DialogueBubble.PrintTextId);
    }

    public IEnumerator PlayOutroAndDestroy()
    {
        conversationExiting = true;
        // If the outro is already showing, one frame is enough; otherwise it is started and given
        // a second before the overlay goes.
        if (animator is not null && animator.GetCurrentStateInfo(0).IsName(OutroState))
        {
            yield return null;
        }
        else
        {
            animator?.Play(OutroState, 0, 0f);
            yield return new WaitForSeconds(1f);
        }
        PlayChatEndVoice();
        SceneObject.Destroy(SceneObject, 0.01f);
    }

    /// <summary>A hero says goodbye when its chat closes, unless another voice line is speaking.</summary>
    private void PlayChatEndVoice()
    {
        var lines = _cityNPC?.character switch
        {
            CharacterName.Brindlepup => brindlepupChatEndVO,
            CharacterName.Duskelle => duskelleChatEndVO,
            CharacterName.Glimmora => glimmoraChatEndVO,
            CharacterName.Gearvolt => gearvoltChatEndVO,
            _ => null,
        };
        // Covers both a character without goodbye lines, where the list is null, and an empty
        // list.
        if (lines is not { Count: > 0 } || AudioManager.instance is not { } audio)
            return;
        var name = lines[EngineRandom.Range(0, lines.Count)];
        if (audio.IsGroupPlaying(AudioManager.VOICEOVER_GROUP))
            return;
        // The source is registered with the city only if the clip really started.
        if (audio.PlayClipFromResources(ChatEndVoiceFolder + name, AudioManager.VOICEOVER_GROUP) is { } source)
            CityController.instance?.RegisterCityVO(source);
    }

    public IEnumerator PlayOutroAndDestroyWithMission()
    {
        conversationExiting = true;
        // Both values are read before the first wait, so later changes to the conversation do not
        // matter. Without a conversation the mission is -1.
        var mission = _conversation?.missionUID ?? -1;
        var triggersBattle = _conversation?.triggersBattle == true;
        chatButton?.Disable();
        battleButton?.Disable();
        if (animator is not null && !animator.GetCurrentStateInfo(0).IsName(OutroState))
        {
            animator.Play(OutroState, 0, 0f);
            // One frame lets the animator enter the outro; read earlier, the time could still
            // belong to the previous state.
            yield return null;
            while (CurrentNormalizedTime < 0.98f)
                yield return null;
        }
        // The battle is announced first and the mission added a frame later, both before the
        // overlay is destroyed.
        if (triggersBattle && _cityNPC is not null)
            CityController.instance?.DialogueBattleTriggered(_cityNPC);
        yield return null;
        Player.instance.AddDialogueMission(mission);
        SceneObject.Destroy(SceneObject, 0.01f);
    }

    /// <summary>The end of a direct conversation: the overlay slides out and is destroyed.</summary>
    public IEnumerator ExitSequence()
    {
        yield return SlideOut();
        if (didSignDuskelleCard)
        {
            // Cleared before the message is sent, so one signing is reported once.
            didSignDuskelleCard = false;
            CommunicatorManager.instance.UpdateMissionWithTargetMessage("SignDuskelleCard", 1);
        }
        SceneObject.Destroy(SceneObject);
    }

    /// <summary>The overlay slides out and is switched off, kept for its next use.</summary>
    public IEnumerator ExitSequenceDoNotDestroy()
    {
        yield return SlideOut();
        // Reset because the object is used again; left set, it would mark the overlay as still
        // closing.
        conversationExiting = false;
        SceneObject.SetActive(false);
    }

    /// <summary>
    /// Shared by both exit sequences. An outro already under way is not restarted or waited for:
    /// then only the single frame at the end passes.
    /// </summary>
    private IEnumerator SlideOut()
    {
        conversationExiting = true;
        if (animator is not null && !animator.GetCurrentStateInfo(0).IsName(OutroState))
        {
            animator.Play(OutroState, 0, 0f);
            yield return null;
            while (CurrentNormalizedTime < 1f)
                yield return null;
        }
        yield return null;
    }
}
