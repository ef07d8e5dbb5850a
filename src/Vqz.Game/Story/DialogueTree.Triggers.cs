using System.Collections;
using Vqz.Engine.Input;
using Vqz.Engine.Routines;
using Vqz.Engine.Scene;
using Vqz.Game.City.Controller;
using Vqz.Game.CityObjects;
using Vqz.Game.Core;
using Vqz.Game.Data;
using Vqz.Game.Toolkit;

namespace Vqz.Game.Story;

// The points at which a conversation reaches the story: its start, the entrance, before and after each line, and
// its end, where a conversation travels, walks its character off, completes or adds its mission or starts its battle.
public sealed partial class DialogueTree
{
    public const string LeaderDogKey = "KESTRIX_IS_PUPSTRIX";
    public const string InterventionKeyPrefix = "INTERVENTION_";
    public const int InterventionMission = 58;

    // Conversations whose start is remembered under their own name.
    [ProcessWide("a constant table: filled by its initializer, only read after")]
    private static readonly HashSet<string> TrackedConversations = new(StringComparer.Ordinal)
    {
        "CONVO_PetStoreSign_part1", "CONVO_SHADYTOURNYLOCKED", "CONVO_GUMMYNED_AFTERTOURNAMENT",
    };

    // Story events raised after the last line of their conversation.
    [ProcessWide("a constant table: filled by its initializer, only read after")]
    private static readonly Dictionary<string, string> LastLineEvents = new(StringComparer.Ordinal)
    {
        ["CONVO_SHROUDRICK_AFTERJAIL"] = "JailWallExplodeAnimation",
        ["CONVO_Shroudrick_afterpetstore"] = "UnlockShadyDistrict",
        ["CONVO_GUMMYNED_AFTERTOURNAMENT"] = "UnlockBeachDistrict",
        ["CONVO_SURFET_KESTRIXAFTERTOURNY"] = "UnlockUptownDistrict",
        // Once, after the last line: the gate's own sequence then plays its follow-up conversation over a closed overlay.
        ["CONVO_KESTRIX_UPTOWNGATECODE"] = "OpenUptownGateAnimation",
    };

    // The villain steps into the city before these conversations.
    [ProcessWide("a constant table: filled by its initializer, only read after")]
    private static readonly HashSet<string> VillainConversations = new(StringComparer.Ordinal)
    {
        "CONVO_Shroudrick_afterpetstore", "CONVO_SHROUDRICK_AFTER2NDTOURNY1", "CONVO_SHROUDRICK_AFTER3RDTOURNY", "CONVO_SHROUDRICK_AFTERJAIL",
    };

    // ... and leaves before these lines.
    [ProcessWide("a constant table: filled by its initializer, only read after")]
    private static readonly HashSet<(string convo, string item)> VillainLeaves =
    [
        ("CONVO_Shroudrick_afterpetstore", "item_12"), ("CONVO_SHROUDRICK_AFTER2NDTOURNY1", "item_14"),
        ("CONVO_SHROUDRICK_AFTER3RDTOURNY", "item_32"), ("CONVO_SHROUDRICK_AFTERJAIL_WALLBREAK", "item_4"),
    ];

    // Conversations whose end takes the leader to the prison island: inside the wall, or by whale outside it.
    [ProcessWide("a constant table: filled by its initializer, only read after")]
    private static readonly Dictionary<string, bool> TravelConversations = new(StringComparer.Ordinal)
    {
        ["CONVO_KESTRIXRETURNSTOWEMBLO"] = true,
        ["CONVO_CLAM_MARLOCKTRAVEL"] = false,
        ["CONVO_CLAM_MARLOCKREVEAL"] = false,
    };

    // Conversations after which their character walks off.
    [ProcessWide("a constant table: filled by its initializer, only read after")]
    private static readonly HashSet<string> WalkOffConversations = new(StringComparer.Ordinal)
    {
        "CONVO_Cop_letsyoupass", "CONVO_KINGOFTHEBEACH_CHATAFTERCROWN",
    };

    public const string FinaleConversation = "CONVO_GAMEEND";

    /// <summary>The state this type keeps in a world.</summary>
    internal sealed class WorldState
    {
        internal Action<string>? TriggerFired;
        internal DialogueTree? instance;
    }

    private static WorldState S => GameWorld.Current.dialogueTree;

    /// <summary>Each story trigger that fires, in plain words.</summary>
    public static event Action<string>? TriggerFired { add => S.TriggerFired += value; remove => S.TriggerFired -= value; }

    private static void Fired(string line) => S.TriggerFired?.Invoke(line);

    // The quest items that pop up after particular lines: (conversation, item) to the item's sprite.
    [ProcessWide("a constant table: filled by its initializer, only read after")]
    private static readonly Dictionary<(string convo, string item), string> QuestItems = new()
    {
        [("CONVO_GUMMYNED_FIRSTMISSIONCOMPLETE", "item_3")] = "icon_quest_hotdogkey",
        [("CONVO_GUMMYNED_AFTERTOURNAMENT", "item_5")] = "icon_quest_beachcrown",
        [("CONVO_KESTRIX_BOUGHTICECREAM", "item_1")] = "icon_quest_icecreamcone",
        [("CONVO_DogGuyIntro_part2", "item_2")] = "icon_quest_dogcostume",
        [("CONVO_KESTRIX_EXITUPTOWNTOURNY", "item_1")] = "icon_quest_pearl",
        [("CONVO_KESTRIXFINDSPILLOW", "item_1")] = "icon_quest_pillow",
    };

    public const string QuestItemAppearSound = "Audio/SFX/sfx_menus_questitem_appear";
    public const string QuestItemTouchSound = "Audio/SFX/sfx_menus_questitem_touch";

    // Conversations whose last line hands over an ice-cream cone.
    [ProcessWide("a constant table: filled by its initializer, only read after")]
    private static readonly HashSet<string> ConeHandOvers = new(StringComparer.Ordinal)
    {
        "CONVO_CLAM_GIVEICECREAM", "CONVO_GUYINLINE_MISSIONCOMPLETE", "CONVO_GUYINLINE_PART2_COMPLETE",
    };

    /// <summary>At the start of every conversation: a few are remembered as started.</summary>
    public void TrackPlayedConversation(string conversationName)
    {
        if (TrackedConversations.Contains(conversationName))
        {
            SaveUtility.SetInt(conversationName, 1, save: false);
            Fired($"{conversationName} remembered as played");
        }
    }

    /// <summary>At the start of every entrance: while mission 58 runs, each character but Duskelle intervenes once.</summary>
    public void CheckActiveMissions()
    {
        if (CityController.instance is null || _cityNPC is not { } npc || npc.character == CharacterName.Duskelle)
            return;
        if (Player.instance.GetMissionData(InterventionMission) is not { active: true, completed: false })
            return;
        var key = InterventionKeyPrefix + npc.character;
        if (SaveUtility.GetInt(key) != 0)
            return;
        SaveUtility.SetInt(key, 1, save: false);
        didSignDuskelleCard = true;
        Fired($"{npc.character} intervenes");
    }

    /// <summary>Awaited during the entrance, before the overlay slides in.</summary>
    public IEnumerator ExtraWaitTimeForConvo(Conversation? convo)
    {
        if (convo is null)
        {
            yield return null;
            yield break;
        }
        if (convo.name == "CONVO_CLAM_MARLOCKREVEAL")
            yield return new WaitForSeconds(1.2f);
        else if (VillainConversations.Contains(convo.name) && CityController.instance is { } city)
        {
            Fired($"the villain comes for {convo.name}");
            yield return city.StartCreateShroudrickRoutine(convo.name);
        }
        yield return null;
    }

    /// <summary>Awaited before every line: the leader changes into and out of dog form at its lines.</summary>
    public IEnumerator CheckBeforeConversationItem(ConversationItem item)
    {
        var name = _conversation?.name ?? "";
        if (VillainLeaves.Contains((name, item.id)) && CityController.instance is { } city)
        {
            Fired($"the villain leaves before {item.id} of {name}");
            city.StartRoutine(city.RemoveShroudrickCity(true));
        }
        if (name == "CONVO_DogGuyIntro_part2" && item.id == "item_3")
        {
            SaveUtility.SetInt(LeaderDogKey, 1, save: true);
            Fired("the leader turns into a dog");
        }
        else if (name == "CONVO_Shroudrick_afterpetstore" && item.id == "item_4")
        {
            SaveUtility.SetInt(LeaderDogKey, 0, save: true);
            Fired("the leader turns back");
        }
        yield return null;
    }

    /// <summary>Awaited after every line, over the city's display: quest items, the story events and cones of last lines.</summary>
    public IEnumerator CheckForMissionItem(ConversationItem item, bool isEnd)
    {
        if (GameUI.instance is not { } ui)
            yield break;
        var name = _conversation?.name ?? "";
        var popUp = QuestItems.TryGetValue((name, item.id), out var questSprite) && ui.missionObject is not null;
        if (popUp)
        {
            ui.missionObject!.SetActive(true);
            ui.missionObjectAnimator?.Play("MissionObjectItem_intro", 0, 0f);
            ui.missionObjectSprite?.SetSprite(questSprite!);
            AudioManager.instance?.PlayClipFromResources(QuestItemAppearSound, AudioManager.SFX_GROUP);
            Fired($"quest item {questSprite} pops up");
        }
        if (isEnd)
        {
            if (LastLineEvents.TryGetValue(name, out var storyEvent))
            {
                Fired($"story event {storyEvent}");
                CommunicatorManager.instance.FireAnimationEvent(storyEvent);
            }
            if (ConeHandOvers.Contains(name))
            {
                Player.instance.RemoveFromKeyTotal(IceCreamConesKey);
                Fired("an ice-cream cone is handed over");
            }
        }
        if (name == FinaleConversation && item.id == "item_5" && CityController.instance is { } finaleCity)
        {
            Fired("the villain comes for the finale");
            yield return finaleCity.StartCreateShroudrickRoutine(FinaleConversation);
        }
        if (name == FinaleConversation && isEnd)
        {
            Fired("story event RevealShroudrick");
            CommunicatorManager.instance.FireAnimationEvent("RevealShroudrick");
            if (CityController.instance is { } city)
                city.preventShowingGUIAfterDialogue = true;
        }
        if (!popUp)
        {
            yield return null;
            yield break;
        }
        yield return QuestItemTap(ui);
    }

    // The quest item stays until a tap; the exit button cannot close the overlay meanwhile.
    private IEnumerator QuestItemTap(GameUI ui)
    {
        var exitPressable = exitButton?.Enabled ?? false;
        SetPressable(exitButton, false);
        for (var i = activeBubbles.Count - 1; i >= 0; i--)
            StartRoutine(RemoveBubble(activeBubbles[i]));
        activeBubbles.Clear();
        var popUpAnimator = ui.missionObjectAnimator;
        while (popUpAnimator is not null && popUpAnimator.GetCurrentStateInfo(0).NormalizedTime < 0.8f)
            yield return null;
        while (!InputState.For(this).PrimaryPointerDown)
            yield return null;
        AudioManager.instance?.PlayClipFromResources(QuestItemTouchSound, AudioManager.SFX_GROUP);
        popUpAnimator?.Play("MissionObjectItem_Outro", 0, 0f);
        yield return null;
        while (popUpAnimator is not null && popUpAnimator.GetCurrentStateInfo(0).NormalizedTime < 0.9f)
            yield return null;
        ui.missionObject?.SetActive(false);
        yield return null;
        SetPressable(exitButton, exitPressable);
        yield return null;
    }

    /// <summary>After the line that ends the conversation: travel, a walk-off, its mission completed or added, or its battle.</summary>
    private IEnumerator HandleConversationEnd()
    {
        var name = _conversation?.name ?? "";
        if (TravelConversations.TryGetValue(name, out var insideJail) && CityController.instance is { } city)
        {
            animator?.Play(OutroState, 0, 0f);
            DestroyBubbles();
            yield return new WaitForSeconds(0.8f);
            Fired($"the leader travels to the prison island, {(insideJail ? "inside" : "outside")} the wall");
            yield return city.TravelToJailRoutine(insideJail);
            if (name == "CONVO_CLAM_MARLOCKTRAVEL")
                SceneObject.Destroy(SceneObject, 0.01f);
        }
        if (WalkOffConversations.Contains(name))
        {
            animator?.Play(OutroState, 0, 0f);
            if (_cityNPC is { } npc)
            {
                Fired($"{npc.character} walks off after {name}");
                npc.CheckForMoveAfterConvo(name, false);
            }
        }
        CheckCompletesMission();
        if (!CheckAddsMission() && _conversation is { triggersBattle: true } && _cityNPC is not null)
        {
            Fired($"the battle with {_cityNPC.character} starts");
            CityController.instance?.DialogueBattleTriggered(_cityNPC);
        }
    }

    public void CheckCompletesMission()
    {
        if (_conversation is not { } convo)
            return;
        var player = Player.instance;
        if (convo.completesMissionUID >= 0)
        {
            if (player.GetMissionData(convo.completesMissionUID) is not { active: true })
                return;
            var mission = GameManager.instance.communicatorDatabase?.GetMission(convo.completesMissionUID);
            player.CompleteMission(convo.completesMissionUID);
            Fired($"mission {convo.completesMissionUID} completed");
            if (mission?.type == MissionType.Story)
            {
                player.CollectMission(convo.completesMissionUID);
            }
            else if (mission?.type == MissionType.Side)
            {
                CityReward.instance?.ShowRewardForMission(convo.completesMissionUID);
                HandleOnExitClick();
            }
            return;
        }
        if (_cityNPC?.activeNPCData is not { } appearance || appearance.missionCompleteConversation?.name != convo.name)
            return;
        if (AppearanceMission(appearance, player) is not { } uid)
            return;
        Fired($"mission {uid} collected with its rewards");
        CityReward.instance?.ShowRewardForMission(uid);
        player.CollectMission(uid, notify: true);
        HandleOnExitClick();
    }

    // The appearance's own mission: its first conversation's, else the first of its pre-battle conversations' the player holds.
    private static int? AppearanceMission(CityNPCData appearance, Player player)
    {
        if (appearance.initialConversation is { missionUID: >= 0 } initial)
            return player.GetMissionData(initial.missionUID) is { active: true } ? initial.missionUID : null;
        foreach (var preBattle in appearance.preBattleConversations)
        {
            if (preBattle.missionUID >= 0 && player.GetMissionData(preBattle.missionUID) is { active: true })
                return preBattle.missionUID;
        }
        return null;
    }

    /// <summary>A conversation's mission the player has neither active nor completed is added as the overlay closes.</summary>
    public bool CheckAddsMission()
    {
        if (_conversation is not { missionUID: >= 0 } convo)
            return false;
        var player = Player.instance;
        if (player.GetMissionData(convo.missionUID) is not null || player.GetMissionCompletedData(convo.missionUID) is not null)
            return false;
        Fired($"mission {convo.missionUID} is added as the overlay closes{(convo.triggersBattle ? ", with its battle" : "")}");
        HandleOnExitClickWithMission();
        return true;
    }
}
