/*
 * Decides which conversation a city character holds and carries a tap through to the dialogue
 * overlay. ChooseConversation settles _conversation from the player's mission records, with
 * RequiredConversationAndItem and Substitute replacing a choice whose conditions are not met;
 * CheckForActiveMissionConvo only returns a forced conversation and stores nothing. OnNPCClicked
 * calls InteractWithNPC at once or hands it to the leader as the arrival callback, so both cases
 * open the overlay by the same path. CheckForMoveAfterConvo then notes the walk-off under two save
 * keys and starts StartMoveAfterConvo, which clears the queued key only after the character has
 * puffed in again.
 */
using System.Collections;
using System.Numerics;
using Vqz.Engine.Routines;
using Vqz.Engine.Scene;
using Vqz.Engine.Ui;
using Vqz.Game.City.Controller;
using Vqz.Game.Core;
using Vqz.Game.Data;
using Vqz.Game.Story;
using Vqz.Game.Toolkit;

namespace Vqz.Game.CityObjects;

// What the character offers and what a tap on it does: the conversation choice, the walk up and the turn to face
// each other, and the walk-off to another spot after certain conversations.
public sealed partial class CityNPC
{
    public const string TapState = "NPC_City_tap";
    public const string TapSound = "Audio/SFX/sfx_city_touchnpc";
    public const string QueuedSuffix = "_queued";

    /// <summary>The save key above 0 once the beast at the beach may be talked to.</summary>
    public const string OkumbaKey = "cwqilwya2FhileyGxggpn";

    /// <summary>The state this type keeps in a world.</summary>
    internal sealed class WorldState
    {
        /// <summary>
        /// The flag is false when a tap is taken and true when the leader has arrived and the
        /// overlay is about to open.
        /// </summary>
        internal Action<CityNPC, bool>? Approached;
        internal int totalIndex;
        internal Action<CityNPC, bool>? OutChanged;
    }

    /// <summary>
    /// Looked up on each use, so the state follows whichever world is current.
    /// </summary>
    private static WorldState S => GameWorld.Current.cityNPC;

    /// <summary>Raised when a tap is taken (the leader walks up) and when the overlay is about to open; the host prints both.</summary>
    public static event Action<CityNPC, bool>? Approached { add => S.Approached += value; remove => S.Approached -= value; }

    /// <summary>Conversations a running mission puts in the mouth of a character, whatever its own.</summary>
    [ProcessWide("a constant table: filled by its initializer, only read after")]
    private static readonly (CharacterName who, int mission, string conversation)[] MissionOverrides =
    [
        (CharacterName.Duskelle, 61, "CONVO_DUSKELLE_GLIMMORA"),
        (CharacterName.Gearvolt, 63, "CONVO_GEARVOLT_GLIMMORA"),
        (CharacterName.Brindlepup, 65, "CONVO_BRINDLEPUP_GLIMMORA"),
    ];

    /// <summary>The conversation of the appearance that has just become active, by the story's state.</summary>
    private void ChooseConversation(CityNPCData d)
    {
        // The appearance must have an initial conversation: the ! checks nothing, and a null would
        // throw at the missionUID read below.
        var initial = d.initialConversation!;
        var player = Player.instance;
        var missions = GameManager.instance.communicatorDatabase;
        if (initial.missionUID < 0)
        {
            // Without a mission on the initial conversation, the steps below run from weakest to
            // strongest: each one that applies overwrites _conversation, so reordering them
            // changes which conversation wins.
            _conversation = initial;
            RequiredConversationAndItem(d);
            foreach (var pre in d.preBattleConversations)
            {
                // A pre-battle mission that is completed but not collected brings its completion
                // conversation. If several qualify, the last in the list stands.
                if (pre.missionUID < 0 || missions?.GetMission(pre.missionUID) is not { completionConvo: { } completion })
                    continue;
                if (player.GetMissionData(pre.missionUID) is { active: true, completed: true, collected: false })
                    _conversation = completion;
            }
            // Counts days from the completion of the mission that brought this appearance:
            // completed on day 4 with a wait of 2, the alternate plays from day 6 on.
            if (d.alternateConvoAfterDays && d.alternateConversation is not null
                && player.GetMissionCompletedData(d.activeOnCompletedMissionUID) is { } done
                && player.currentDay >= done.dayCompleted + d.daysAfterMissionPlayAlternateConvo)
                _conversation = d.alternateConversation;
            // The initial conversation can finish a side mission without carrying one itself;
            // while that mission waits to be collected, the thanks replace the choices above.
            if (initial.completesMissionUID > 0 && d.missionCompleteConversation is not null
                && missions?.GetMission(initial.completesMissionUID) is { type: MissionType.Side }
                && player.GetMissionData(initial.completesMissionUID) is { active: true, completed: true, collected: false })
                _conversation = d.missionCompleteConversation;
            // Here the alternate conversation is the one that offers a mission, so the choice
            // follows that mission: not taken yet gives the alternate, under way the active
            // conversation, completed earlier the completion one. A missing conversation leaves
            // the choice as it was.
            if (d.alternateConversation is { missionUID: > 0 } alternate)
            {
                var uid = alternate.missionUID;
                var record = player.GetMissionData(uid);
                var completed = player.GetMissionCompletedData(uid);
                var side = missions?.GetMission(uid) is { type: MissionType.Side };
                if (record is null && completed is null && side)
                    _conversation = alternate;
                else if (record is not null && side && !record.completed)
                    _conversation = d.activeConversation ?? _conversation;
                else if (completed is not null && side)
                    _conversation = d.missionCompleteConversation ?? _conversation;
                // Runs after the chain above and overrides its active conversation: while the
                // mission is open, holding the item brings the initial conversation, and lacking
                // it the substitute.
                if (record is { completed: false } && d.requiresMissionItem)
                {
                    if (SaveUtility.GetInt(d.requiredMissionItemName ?? "") > 0)
                        _conversation = initial;
                    else
                        Substitute(d);
                }
            }
            return;
        }
        // From here the initial conversation carries a mission of its own, and the player's record
        // of it alone picks the branch.
        var mission = initial.missionUID;
        var own = player.GetMissionData(mission);
        var collected = player.GetMissionCompletedData(mission);
        if (own is null && collected is null)
        {
            // Mission never taken: the offer is made, unless an earlier conversation or an item is
            // still missing.
            _conversation = initial;
            RequiredConversationAndItem(d);
        }
        else if (own is { active: true, completed: false })
        {
            _conversation = d.activeConversation ?? _conversation;
        }
        else
        {
            // A mission the database does not know counts as a story mission. An active record
            // that reaches this branch is already completed, so a story mission is done whatever
            // its collected flag says, while a side mission with no completed data must still be
            // uncollected.
            var type = missions?.GetMission(mission)?.type ?? MissionType.Story;
            var done = collected is not null
                || (type == MissionType.Story && own is { active: true })
                || (type == MissionType.Side && own is { active: true, completed: true, collected: false });
            _conversation = done ? d.missionCompleteConversation ?? _conversation : initial;
        }
    }

    /// <summary>
    /// Replaces the choice just made when a condition is unmet, so it must run after _conversation
    /// is set. Both checks may fire; the second needs an alternate conversation, which Substitute
    /// then picks, so small talk can only come from the first.
    /// </summary>
    private void RequiredConversationAndItem(CityNPCData d)
    {
        // The conversation's name doubles as its save key, and only the value 1 counts as played.
        if (d.requiresPreviousConvoPlayed && d.requiredConversation is { } required && SaveUtility.GetInt(required.name) != 1)
            Substitute(d);
        if (d.requiresMissionItem && d.alternateConversation is not null && SaveUtility.GetInt(d.requiredMissionItemName ?? "") == 0)
            Substitute(d);
    }

    // The appearance's second conversation, else a random bit of small talk, else the choice stays.
    private void Substitute(CityNPCData d)
    {
        if (d.alternateConversation is not null)
            _conversation = d.alternateConversation;
        else if (d.firstMessage.Count > 0)
            _conversation = d.firstMessage.GetRandomItem();
    }

    /// <summary>A conversation an active mission forces on the character, or none.</summary>
    public Conversation? CheckForActiveMissionConvo()
    {
        // Searches the spawn setups of the whole definition, not just the active appearance. The
        // first match wins, and the setups come before the MissionOverrides table.
        if (npcDef is not { } def)
            return null;
        var player = Player.instance;
        foreach (var setup in def.spawnSetups)
        {
            var d = setup.npcData;
            if (d.activeOnActiveMissionUID >= 0 && d.initialConversation is { } initial
                && player.GetMissionData(d.activeOnActiveMissionUID) is { active: true, completed: false })
                return initial;
        }
        foreach (var (who, mission, name) in MissionOverrides)
        {
            if (character == who && player.GetMissionData(mission) is { active: true, completed: false })
                return Conversation.Load(name);
        }
        return null;
    }

    /// <summary>A tap on the character: the leader walks up to it, unless it is close enough already, and the overlay opens.</summary>
    public void OnNPCClicked(UiButton button)
    {
        var city = CityController.instance;
        if (city?.cityCharacter is not { } leader || !leader.AllowInput || CityReward.showingRewards)
            return;
        // A tap that reaches a character through an open conversation would open a second one over it.
        if (DialogueTree.instance is { IsDestroyed: false, SceneObject.ActiveInHierarchy: true })
            return;
        if (character == CharacterName.OkumbaBeast && SaveUtility.GetInt(OkumbaKey) <= 0)
            return;
        if (npcAnimator is not null)
        {
            npcAnimator.Play(TapState);
            AudioManager.instance?.PlayClipFromResources(TapSound, AudioManager.SFX_GROUP);
        }
        // Looked up on the first tap and kept in the field; disabled nodes count too.
        closestNode ??= city.GetNearestPathNodeToPosition(Transform.Position, ignoreDisabledNodes: false);
        S.Approached?.Invoke(this, false);
        var at = leader.Transform.Position;
        // The second test serves a character who stands farther from its node than minTalkingDist:
        // a leader already on that node cannot walk closer, so the talk starts there. The 0.1
        // limit makes sure the leader really stands on the node and has not merely been assigned
        // to it.
        if (Vector3.Distance(at, Transform.Position) < minTalkingDist
            || (closestNode is not null && ReferenceEquals(leader.CurrentNode, closestNode) && Vector3.Distance(at, closestNode.Transform.Position) < 0.1f))
        {
            InteractWithNPC();
            return;
        }
        city.pinchZoomer?.ZoomIn(true);
        leader.MoveToInteractiveNode(closestNode, InteractWithNPC);
    }

    /// <summary>The leader stops, both turn to face each other and the overlay opens.</summary>
    public void InteractWithNPC()
    {
        var city = CityController.instance;
        var leader = city?.cityCharacter;
        // Stops the leader before the checks below, so the walk ends even when a title screen, day
        // card or reward keeps the overlay shut.
        leader?.StopMove(true, true);
        if (TitleScreenController.instance is { titleScreenActive: true } || DayNightCard.instance is { isActive: true } || CityReward.showingRewards)
            return;
        var figure = animationController?.SceneObject ?? placeholderSprite?.SceneObject;
        if (figure is not null && leader is not null && mainCamera is { } camera)
        {
            // Compared in viewport space, so left and right are meant as the player sees them,
            // whatever the world axes.
            var leaderX = camera.WorldToViewportPoint(leader.Transform.Position).X;
            var npcX = camera.WorldToViewportPoint(figure.Transform.Position).X;
            var def = npcDef;
            var facingLeft = def?.templateFacingLeft == true;
            var leaderLeft = leaderX < npcX;
            if (def?.templatePreventFlip != true)
            {
                // Flips the figure only when its art faces away from the leader: art facing right
                // with the leader on the left gives true, art facing left gives false. The
                // placeholder does the same by turning 180 or 0 degrees.
                if (animationController is not null)
                    animationController.isFlipped = leaderLeft ? !facingLeft : facingLeft;
                TurnPlaceholder(leaderLeft ? (facingLeft ? 0f : 180f) : (facingLeft ? 180f : 0f));
            }
            if (leader.animator is not null)
                leader.animator.isFlipped = leaderLeft;
        }
        S.Approached?.Invoke(this, true);
        if (uiItem is not null)
            city?.HandleOnNPCDown(uiItem);
    }

    /// <summary>
    /// After its conversation the character walks off to its spot: the first time (or when leaving the city broke the
    /// last walk-off) it puffs out, moves and puffs in; afterwards it simply stands there.
    /// </summary>
    public void CheckForMoveAfterConvo(string? conversationName, bool initialCheck)
    {
        if (activeNPCData is not { movesAfterConversation: true, moveToPosition: { } target } active || string.IsNullOrEmpty(conversationName))
            return;
        // Two save keys hold the progress: the conversation's name is set once the walk-off has
        // been started, and the queued key stays 1 until it has finished.
        var queuedKey = conversationName + QueuedSuffix;
        if (initialCheck && SaveUtility.GetInt(queuedKey) != 1 && SaveUtility.GetInt(conversationName) != 1)
            return;
        active.disablesSceneObject?.SetActive(true);
        // On an initial check, name 1 with queued 0 means a finished walk-off, so the character is
        // just placed; queued 1 means a broken one, which plays again. After a conversation, any
        // nonzero name places it and 0 starts the walk-off.
        if ((initialCheck && SaveUtility.GetInt(queuedKey) != 1) || (!initialCheck && SaveUtility.GetInt(conversationName) != 0))
        {
            Transform.Position = target.Transform.Position;
        }
        else
        {
            // Both keys are written before the routine starts. If the character is inactive and no
            // routine can run, queued stays 1 and the next initial check plays the walk-off.
            SaveUtility.SetInt(queuedKey, 1, save: false);
            SaveUtility.SetInt(conversationName, 1, save: false);
            StopRoutine(moveAfterConvoRoutine);
            moveAfterConvoRoutine = IsActiveAndEnabled ? StartRoutine(StartMoveAfterConvo(conversationName)) : null;
        }
        if (active.alternateConversation is not null)
            _conversation = active.alternateConversation;
    }

    /// <summary>
    /// Waits for the mission scroller to close, then puffs out, moves and puffs in. A stop at any
    /// point before the end leaves the queued key at 1, which is what lets the walk-off be
    /// repeated.
    /// </summary>
    public IEnumerator StartMoveAfterConvo(string conversationName)
    {
        yield return new WaitForSeconds(1f);
        yield return WaitForEndOfFrame.Instance;
        while (CityController.instance?.communicator is { IsDestroyed: false } device && device.MissionScrollerActive())
            yield return null;
        yield return new WaitForSeconds(0.3f);
        yield return PoofOutNpc();
        // PoofOutNpc clears the flag as it ends. It is raised again so that Update does not show
        // the figure during the move and the 0.6 second gap.
        isPoofing = true;
        if (activeNPCData?.moveToPosition is { IsDestroyed: false } target)
            Transform.Position = target.Transform.Position;
        yield return new WaitForSeconds(0.6f);
        yield return PoofInNpc();
        // Cleared only now that the character stands at its new spot; clearing it earlier would
        // make a broken walk-off count as finished.
        SaveUtility.SetInt(conversationName + QueuedSuffix, 0, save: false);
        if (DialogueTree.instance is { IsDestroyed: false } overlay)
            SceneObject.Destroy(overlay.SceneObject);
    }
}
