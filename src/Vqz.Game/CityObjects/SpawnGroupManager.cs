/*
 * Decides which characters one manager puts into its district and keeps the scene in step with
 * that choice. The clock and mission events all lead to ChooseSpawnGroup, which collects spawn
 * points from the drawn group and the mission group; CheckSpawnPointToConsider turns them into
 * placements, and Place creates or moves the characters. The list in SpawnGroupMaster is shared by
 * the managers, so Place can take over a character another one made. Each pass ends by removing
 * this manager's characters that were not placed again.
 */
using System.Collections;
using Vqz.Engine.Diagnostics;
using Vqz.Engine.Routines;
using Vqz.Engine.Scene;
using Vqz.Game.City.Controller;
using Vqz.Game.Core;
using Vqz.Game.Data;
using Vqz.Game.Story;

namespace Vqz.Game.CityObjects;

/// <summary>
/// One spawn manager of a district. Its children are alternative groups of spawn points, and one "Mission" group that
/// is always considered. Each day it picks a group (kept in the save table under its name, and never the same as the
/// day before when it has two or more), then places the candidates whose set-ups fit the time, the story and the day
/// count, reusing characters the scene already has. It runs when the city starts, at each day and night and whenever a
/// mission is added, completed or collected.
/// </summary>
public sealed class SpawnGroupManager : Component
{
    public const string MissionGroupMark = "Mission";
    /// <summary>
    /// Looked for in the object's name, case-sensitively: a manager whose name contains "NIGHT"
    /// works at night, any other by day.
    /// </summary>
    public const string NightManagerMark = "NIGHT";
    /// <summary>
    /// Added to the object's name to form a second save key. Renaming a manager object therefore
    /// makes it lose both its current and its previous group.
    /// </summary>
    public const string PreviousSuffix = "_previous";

    public List<SceneObject> spawnGroups = [];
    public List<SpawnPoint> spawnPointsToConsider = [];
    [NotCopied] public bool isDayTime = true;
    public CityDistrictType district = CityDistrictType.Downtown;
    public Transform? npcHolder;
    [NotCopied] public bool isNightGroup;
    public bool debugOn;
    public SceneObject? debugGroup;
    [NotCopied] public SpawnGroupMaster? spawnGroupMaster;

    /// <summary>
    /// The communicator that was subscribed to at start, so OnDestroy detaches from the same object
    /// even if the city's reference has changed.
    /// </summary>
    [NotCopied] private Communicator? subscribedClock;
    [NotCopied] private bool playerSubscribed;

    /// <summary>The state this type keeps in a world.</summary>
    internal sealed class WorldState
    {
        internal Action<SpawnGroupManager, SceneObject?>? GroupChosen;
    }

    /// <summary>
    /// The event's subscribers live in the current GameWorld and not in a static field, so each
    /// world has its own set.
    /// </summary>
    private static WorldState S => GameWorld.Current.spawnGroupManager;

    /// <summary>Raised after each pass with the group in use (none outside the manager's time or district); the host prints it.</summary>
    public static event Action<SpawnGroupManager, SceneObject?>? GroupChosen { add => S.GroupChosen += value; remove => S.GroupChosen -= value; }

    /// <summary>Whether a district's characters may show: Downtown always, the others once their opening mission is collected.</summary>
    public static bool IsDistrictOpen(CityDistrictType district)
    {
        var player = Player.instance;
        // Each district beyond Downtown hangs on one mission's completed data, for example mission
        // 8 for Shady. A district value not listed counts as closed, so its manager places nobody.
        return district switch
        {
            CityDistrictType.Downtown => true,
            CityDistrictType.Shady => player.GetMissionCompletedData(8) is not null,
            CityDistrictType.Beach => player.GetMissionCompletedData(13) is not null,
            CityDistrictType.Uptown => player.GetMissionCompletedData(18) is not null,
            CityDistrictType.Prison => player.GetMissionCompletedData(20) is not null,
            _ => false,
        };
    }

    protected override void Start() => StartRoutine(StartUp());

    private IEnumerator StartUp()
    {
        // Day or night announced in the first frame (the clock's own start) does not reach the manager.
        yield return WaitForEndOfFrame.Instance;
        // City, master and communicator may each be missing. Without a clock the manager counts as
        // being in daytime; without a master it still creates characters but neither records nor
        // reuses them.
        var city = CityController.instance;
        spawnGroupMaster = city?.spawnGroupMaster;
        subscribedClock = city?.communicator;
        if (subscribedClock is not null)
        {
            subscribedClock.StartDayTime += ChangeTimeOfDay;
            subscribedClock.StartNightTime += ChangeTimeOfDay;
        }
        var player = Player.instance;
        player.MissionAdded += HandleMissionAdded;
        player.MissionCompleted += HandleMissionCompleted;
        player.MissionCollected += HandleMissionCollected;
        playerSubscribed = true;
        isNightGroup = Name.Contains(NightManagerMark, StringComparison.Ordinal);
        // Read directly, because an announcement made before the subscription was missed.
        isDayTime = subscribedClock?.isDayTime ?? true;
        ChooseSpawnGroup();
    }

    protected override void OnDestroy()
    {
        // False until start-up has got past its first frame, so a manager destroyed earlier
        // detaches nothing from the player.
        if (playerSubscribed)
        {
            var player = Player.instance;
            player.MissionAdded -= HandleMissionAdded;
            player.MissionCompleted -= HandleMissionCompleted;
            player.MissionCollected -= HandleMissionCollected;
        }
        if (subscribedClock is { IsDestroyed: false } clock && CityController.instance is not null)
        {
            clock.StartDayTime -= ChangeTimeOfDay;
            clock.StartNightTime -= ChangeTimeOfDay;
        }
    }

    public void HandleMissionAdded(int missionUID, bool fromDialogue) => ChooseSpawnGroup();

    public void HandleMissionCompleted(int missionUID) => ChooseSpawnGroup();

    public void HandleMissionCollected(int missionUID) => ChooseSpawnGroup();

    /// <summary>Day and night: at daybreak the day's group is retired to "_previous" and a new one is drawn.</summary>
    public void ChangeTimeOfDay()
    {
        isDayTime = CityController.instance?.communicator?.isDayTime ?? true;
        if (isDayTime)
        {
            // The copy must come before the clearing, or the name would be lost. Night managers do
            // this at daybreak too, though they draw only when night comes. Example: saved "A"
            // becomes previous "A" and saved "", and the next draw avoids "A".
            SaveUtility.SetString(Name + PreviousSuffix, SaveUtility.GetString(Name) ?? "", save: false);
            SaveUtility.SetString(Name, "", save: false);
        }
        ChooseSpawnGroup();
    }

    /// <summary>One pass: the day's group, the mission group, the spawn test and the placing.</summary>
    public void ChooseSpawnGroup()
    {
        // An empty name means that no group has been drawn since daybreak. A filled one makes
        // later passes of the same day return to the same group, so a mission event does not
        // reshuffle the district.
        var saved = SaveUtility.GetString(Name);
        spawnGroups.Clear();
        SceneObject? missionGroup = null;
        // The children are sorted afresh at each pass. All alternative groups are switched off
        // here, and the chosen one is switched on again further down. If several children carry
        // the mission mark, the last one is used.
        for (var i = 0; i < Transform.ChildCount; i++)
        {
            var child = Transform.GetChild(i).SceneObject;
            if (child.Name.Contains(MissionGroupMark, StringComparison.Ordinal))
            {
                child.SetActive(true);
                missionGroup = child;
            }
            else
            {
                spawnGroups.Add(child);
                child.SetActive(false);
            }
        }
        // Equal values mean the wrong time: a night manager by day (true, true) or a day manager
        // by night (false, false). Its characters are removed and every child group is switched
        // off, but the saved group name stays.
        if (isNightGroup == isDayTime)
        {
            ClearPreviouslyCreatedSpawns(true);
            for (var i = 0; i < Transform.ChildCount; i++)
                Transform.GetChild(i).SceneObject.SetActive(false);
            S.GroupChosen?.Invoke(this, null);
            return;
        }
        // A closed district leaves before any draw, so nothing is written to the save table. Its
        // alternative groups are already off, while the mission group stays on.
        if (!IsDistrictOpen(district))
        {
            ClearPreviouslyCreatedSpawns(true);
            S.GroupChosen?.Invoke(this, null);
            return;
        }
        spawnPointsToConsider.Clear();
        SceneObject? chosen = null;
        if (spawnGroups.Count > 0)
        {
            var found = false;
            if (string.IsNullOrEmpty(saved))
            {
                var previous = SaveUtility.GetString(Name + PreviousSuffix);
                chosen = spawnGroups[EngineRandom.Range(0, spawnGroups.Count)];
                // Draws again until the name differs from the previous one. With a single group,
                // or with no previous name, the first draw stands; otherwise the loop could not
                // end with only one group to draw.
                while (chosen.Name == previous && spawnGroups.Count >= 2 && !string.IsNullOrEmpty(previous))
                    chosen = spawnGroups[EngineRandom.Range(0, spawnGroups.Count)];
                // The debug group replaces the draw, but only when a draw is made. A group already
                // saved for the day wins over it.
                if (debugOn && debugGroup is not null)
                    chosen = debugGroup;
                // Remembers the new group as previous at once. Daybreak writes the same name again
                // from the main key, as long as that key still holds it.
                SaveUtility.SetString(Name + PreviousSuffix, chosen.Name, save: false);
            }
            else
            {
                // A saved name that no child bears any more, as after a group was renamed, falls
                // back to a random group. That draw ignores the previous name, and found stays
                // false so that the new name is saved.
                chosen = spawnGroups.Find(g => g.Name == saved);
                found = chosen is not null;
                chosen ??= spawnGroups[EngineRandom.Range(0, spawnGroups.Count)];
            }
            AddSpawnPoints(chosen);
            if (!found)
                SaveUtility.SetString(Name, chosen.Name, save: false);
            chosen.SetActive(true);
        }
        // Added after the drawn group, so in the spawn test the group's points get the first claim
        // on a character.
        if (missionGroup is not null)
            AddSpawnPoints(missionGroup);
        CheckSpawnPointToConsider();
        S.GroupChosen?.Invoke(this, chosen);
    }

    private void AddSpawnPoints(SceneObject group)
    {
        // Only direct children with a SpawnPoint count; points nested deeper are not found.
        for (var i = 0; i < group.Transform.ChildCount; i++)
        {
            if (group.Transform.GetChild(i).SceneObject.GetComponent<SpawnPoint>() is { } point)
                spawnPointsToConsider.Add(point);
        }
    }

    /// <summary>The spawn test over every candidate, then the placing of what it chose.</summary>
    public void CheckSpawnPointToConsider()
    {
        var today = CityController.instance?.communicator?.GetCurrentDay() ?? Player.instance.currentDay;
        var day = isDayTime;
        var player = Player.instance;
        // Both lists span the whole pass and not one point. A character accepted at an early point
        // is therefore refused at later ones, unless AllowNPCAdd makes an exception.
        var added = new List<NPCDefinition>();
        var placements = new List<SpawnPointNPCSetup>();
        foreach (var point in spawnPointsToConsider)
        {
            foreach (var candidate in point.npcs)
            {
                var definition = GameManager.instance.npcDatabase?.GetNPCDef(candidate.id);
                if (definition is null)
                {
                    Log.Warning($"Spawn point \"{point.Name}\" of \"{Name}\" names the NPC uid {candidate.id}, which no NPC definition has; the candidate is skipped.", this);
                    continue;
                }
                NPCSpawnPointSetup? chosen = null;
                // Accepting a set-up replaces this candidate's earlier choice, so at most one
                // placement comes out of each candidate. A dog is accepted each time, which means
                // that its last fitting set-up is the one used.
                void TryAdd(NPCSpawnPointSetup setup)
                {
                    if (!AllowNPCAdd(definition, setup, added, placements))
                        return;
                    if (!added.Contains(definition))
                        added.Add(definition);
                    chosen = setup;
                }
                // First round, for set-ups with forceDuringMission only. It runs before the
                // shuffle and the ordinary round, so for this candidate a forced set-up takes the
                // character ahead of the others.
                foreach (var setup in definition.spawnSetups)
                {
                    if (setup.id != candidate.spawnSetupId || setup.IsOutOfTime(day) || setup.activatesManually)
                        continue;
                    var d = setup.npcData;
                    // True while the hiding mission is unset (-1) or has no completed data yet;
                    // once that data exists, the set-up is closed.
                    var hidesOpen = d.hidesOnCompletedMissionUID == -1 || player.GetMissionCompletedData(d.hidesOnCompletedMissionUID) is null;
                    // The three forced cases exclude each other: a mission is active, a mission
                    // was completed long enough ago, or only a hiding mission is named and is
                    // still open. For the second, completion on day 3 with daysAfterMission 2
                    // opens the set-up from day 5 on.
                    if (d.activeOnActiveMissionUID >= 0 && d.forceDuringMission && player.GetMissionData(d.activeOnActiveMissionUID) is not null && hidesOpen)
                        TryAdd(setup);
                    else if (d.activeOnCompletedMissionUID >= 0 && d.forceDuringMission && hidesOpen
                             && player.GetMissionCompletedData(d.activeOnCompletedMissionUID) is { } done && today >= done.dayCompleted + d.daysAfterMission)
                        TryAdd(setup);
                    else if (d is { activeOnActiveMissionUID: -1, activeOnCompletedMissionUID: -1, hidesOnCompletedMissionUID: >= 0, forceDuringMission: true }
                             && player.GetMissionCompletedData(d.hidesOnCompletedMissionUID) is null)
                        TryAdd(setup);
                }
                // The first fitting set-up usually takes the character, so the random order is
                // what varies the choice between several that fit. It reorders the definition's
                // own list.
                Shuffle(definition.spawnSetups);
                foreach (var setup in definition.spawnSetups)
                {
                    if (setup.id != candidate.spawnSetupId || setup.IsOutOfTime(day))
                        continue;
                    var d = setup.npcData;
                    // Forced set-ups had their turn above, and manual ones are left out of both
                    // rounds. A completed hiding mission or hiding tournament also rules a set-up
                    // out here.
                    if (d.forceDuringMission || setup.activatesManually
                        || (d.hidesOnCompletedMissionUID >= 0 && player.GetMissionCompletedData(d.hidesOnCompletedMissionUID) is not null)
                        || (d.hidesAfterTournamentDef is { } over && player.GetTournamentCompletedData(over) is not null))
                        continue;
                    // The tests from here to the end of the loop are separate and not
                    // else-branches: no mission condition, active mission, completed mission and
                    // won tournament each offer the set-up by themselves. A set-up with only a
                    // tournament condition and both mission uids at -1 passes this first test
                    // already.
                    if (d.activeOnActiveMissionUID == -1 && d.activeOnCompletedMissionUID == -1)
                        TryAdd(setup);
                    if (d.activeOnActiveMissionUID >= 0 && player.GetMissionData(d.activeOnActiveMissionUID) is not null)
                        TryAdd(setup);
                    if (d.activeOnCompletedMissionUID >= 0 && player.GetMissionCompletedData(d.activeOnCompletedMissionUID) is { } done
                        && today >= done.dayCompleted + d.daysAfterMission)
                        TryAdd(setup);
                    if (d.tournamentDef is { } won && player.GetTournamentCompletedData(won) is { } win && today >= win.dayCompleted + d.daysAfterTournament)
                        TryAdd(setup);
                }
                // Added only after both rounds, so a candidate's own set-ups cannot displace each
                // other through the placement list.
                if (chosen is not null)
                    placements.Add(new SpawnPointNPCSetup(definition, point.Transform.Position, chosen, candidate, point.nearestPathNode));
            }
        }
        Place(placements);
    }

    // i from the first to the last, each swapped with a uniformly drawn entry from i on; the order stays for later passes.
    private static void Shuffle(List<NPCSpawnPointSetup> setups)
    {
        for (var i = 0; i < setups.Count; i++)
        {
            // The upper bound is left out of the range, as the use as an index needs. With three
            // entries the draws come from 0 to 2, then 1 to 2, then 2 alone, which swaps the last
            // entry with itself.
            var j = EngineRandom.Range(i, setups.Count);
            (setups[i], setups[j]) = (setups[j], setups[i]);
        }
    }

    /// <summary>
    /// A character takes one placement a pass (a dog any number); a later set-up takes over only a placement that
    /// declared itself invalid after it.
    /// </summary>
    public bool AllowNPCAdd(NPCDefinition definition, NPCSpawnPointSetup setup, List<NPCDefinition> charactersAdded, List<SpawnPointNPCSetup> placements)
    {
        // Characters not yet accepted in this pass, and dogs, get through at once and displace
        // nothing.
        if (!charactersAdded.Contains(definition) || definition.characterType == CharacterName.Dog)
            return true;
        for (var i = placements.Count - 1; i >= 0; i--)
        {
            // Not a pure test: a match removes the older placement from the list. If a chosen
            // placement says it is invalid after "B", a set-up named "B" drops it and is accepted.
            // Only names are compared, not characters, and the newest match alone goes.
            if (!string.IsNullOrEmpty(setup.name) && placements[i].npcSpawnPointSetup.invalidAfterSpawnSetup == setup.name)
            {
                placements.RemoveAt(i);
                return true;
            }
        }
        return false;
    }

    private void Place(List<SpawnPointNPCSetup> placements)
    {
        foreach (var placement in placements)
        {
            var setup = placement.npcSpawnPointSetup;
            // May return a character another manager created; moving it avoids a second copy of
            // the same person in the city.
            var existing = GetPreviouslyCreatedNPC(placement.npc);
            CityNPC? npc;
            if (existing?.npcObj is { IsDestroyed: false } obj)
            {
                npc = obj.GetComponent<CityNPC>();
                // An empty name is no set-up's: an unnamed placement never counts as "after" one.
                if (npc is not null && !string.IsNullOrEmpty(setup.invalidAfterSpawnSetup) && npc.spawnSetupName == setup.invalidAfterSpawnSetup)
                    continue;
                // Marks the character as kept, then makes this manager its owner. The former
                // owner's clean-up will no longer remove it, and this one's will once it is not
                // placed again.
                existing.willRespawn = true;
                existing.UpdateNearestNode(placement.nearestPathNode);
                existing.spawnGroup = this;
            }
            else
            {
                var created = new SceneObject(placement.npc.name);
                npc = created.AddComponent<CityNPC>();
                npc.flipCharacter = placement.spawnPointNPC?.flipCharacter ?? false;
                existing = null;
            }
            if (npc is null)
                continue;
            npc.Transform.Position = placement.position;
            npc.Transform.SetParent(npcHolder, worldPositionStays: true);
            npc.character = placement.npc.characterType;
            // A reused character still carries the data of its last set-up; after the clearing it
            // holds only the new one.
            npc.npcData.Clear();
            npc.npcData.Add(setup.npcData);
            npc.spawnSetupName = setup.name ?? "";
            var candidate = placement.spawnPointNPC;
            // The set-up's data object outlives the pass, so all three values are written each
            // time. References to scene objects come from the candidate and become null when the
            // set-up does not use them, leaving nothing over from an earlier placement.
            setup.npcData.disablesSceneObject = setup.disablesSceneObject ? candidate?.disablesSceneObject : null;
            setup.npcData.movesAfterConversation = setup.movesAfterConversation;
            setup.npcData.moveToPosition = setup.movesAfterConversation ? candidate?.moveToPosition : null;
            // The node stays in forced stop while the character stands there;
            // ClearPreviouslyCreatedSpawns releases it when the character goes.
            placement.nearestPathNode?.SetForceStop(true);
            // Only new characters need a record. It starts with willRespawn true, so the clean-up
            // that follows keeps it.
            if (existing is null)
                spawnGroupMaster?.npcsCreated.Add(new CreatedNPC(npc.SceneObject, placement.npc, placement.nearestPathNode, this));
        }
        // Must come after the loop, since the loop sets the marks that decide who stays.
        ClearPreviouslyCreatedSpawns(false);
    }

    /// <summary>The first created character of the definition whose object lives; none for a dog, which is never reused.</summary>
    public CreatedNPC? GetPreviouslyCreatedNPC(NPCDefinition definition)
    {
        if (definition.characterType == CharacterName.Dog || spawnGroupMaster is null)
            return null;
        // Matches by reference: two definitions with equal content are still two characters.
        foreach (var created in spawnGroupMaster.npcsCreated)
        {
            if (created.npcObj is { IsDestroyed: false } && ReferenceEquals(created.npcDef, definition))
                return created;
        }
        return null;
    }

    /// <summary>Removes this manager's characters not placed in the pass (all of them when forced) and frees their nodes.</summary>
    public void ClearPreviouslyCreatedSpawns(bool force)
    {
        if (spawnGroupMaster is not { } master)
            return;
        foreach (var created in master.npcsCreated)
        {
            // Characters owned by other managers are left alone, even when forced.
            if (ReferenceEquals(created.spawnGroup, this) && (force || !created.willRespawn))
            {
                created.destroyDirty = true;
                created.nearestNode?.SetForceStop(false);
                if (created.npcObj is { IsDestroyed: false } obj)
                    SceneObject.Destroy(obj);
            }
        }
        // Resets the marks of every manager's characters, not only this one's, so that no mark
        // survives into another manager's pass.
        foreach (var created in master.npcsCreated)
            created.willRespawn = false;
        // Removal waits for a loop of its own because a list cannot be changed while foreach walks
        // it. Going backwards keeps the indices still to be visited valid. Records whose object
        // was destroyed elsewhere are dropped too.
        for (var i = master.npcsCreated.Count - 1; i >= 0; i--)
        {
            if (master.npcsCreated[i] is { destroyDirty: true } or { npcObj: null or { IsDestroyed: true } })
                master.npcsCreated.RemoveAt(i);
        }
        master.npcsCreated.TrimExcess();
    }

    [StaticReset]
    private static void ResetStatics() => S.GroupChosen = null;
}
