using System.Collections;

namespace Vqz.Game;

// The points at which a conversation reaches the story: its start, the entrance, before and after each line, and
// its end, where a conversation completes or adds its mission or starts its battle.
public sealed partial class DialogueTree
{
    /// <summary>At the start of every conversation.</summary>
    public void TrackPlayedConversation(string conversationName)
    {
    }

    /// <summary>At the start of every entrance: whether an intervention interrupts this chat.</summary>
    public void CheckActiveMissions()
    {
    }

    /// <summary>Awaited during the entrance, before the overlay slides in.</summary>
    public IEnumerator ExtraWaitTimeForConvo(Conversation? convo)
    {
        yield return null;
    }

    /// <summary>Awaited before every line.</summary>
    public IEnumerator CheckBeforeConversationItem(ConversationItem item)
    {
        yield return null;
    }

    /// <summary>Awaited after every line; only over the city's display.</summary>
    public IEnumerator CheckForMissionItem(ConversationItem item, bool isEnd)
    {
        if (GameUI.instance is null)
            yield break;
        yield return null;
    }

    /// <summary>After the line that ends the conversation: its mission is completed or added, or its battle starts.</summary>
    private IEnumerator HandleConversationEnd()
    {
        CheckCompletesMission();
        if (!CheckAddsMission() && _conversation is { triggersBattle: true } && _cityNPC is not null)
            CityController.instance?.DialogueBattleTriggered(_cityNPC);
        yield break;
    }

    public void CheckCompletesMission()
    {
        if (_conversation is not { completesMissionUID: >= 0 } convo)
            return;
        var player = Player.instance;
        if (player.GetMissionData(convo.completesMissionUID) is not { active: true })
            return;
        var mission = GameManager.instance.communicatorDatabase?.GetMission(convo.completesMissionUID);
        player.CompleteMission(convo.completesMissionUID);
        if (mission?.type == MissionType.Story)
        {
            player.CollectMission(convo.completesMissionUID);
        }
        else if (mission?.type == MissionType.Side)
        {
            CityReward.instance?.ShowRewardForMission(convo.completesMissionUID);
            HandleOnExitClick();
        }
    }

    /// <summary>A conversation's mission the player has neither active nor completed is added as the overlay closes.</summary>
    public bool CheckAddsMission()
    {
        if (_conversation is not { missionUID: >= 0 } convo)
            return false;
        var player = Player.instance;
        if (player.GetMissionData(convo.missionUID) is not null || player.GetMissionCompletedData(convo.missionUID) is not null)
            return false;
        HandleOnExitClickWithMission();
        return true;
    }
}
