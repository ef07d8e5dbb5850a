using Vqz.Engine.Diagnostics;
using Vqz.Game.Data;
using Vqz.Game.Modes;
using Vqz.Game.Shop;
using Vqz.Game.Story;

namespace Vqz.Game.Core;

// What the story, the city and the shops keep in the record: missions with the pinned one, mail, news flashes,
// won tournaments, the characters beaten today, glints, tunnels, viewed library figures, shop purchases and the
// game clock. The mission rules themselves belong to the story; this keeps the records and the few rules here.
public sealed partial class Player
{
    private readonly List<MissionData> _activeMissions = [];
    private readonly List<MissionCompletedData> _completedMissions = [];
    private readonly List<MailData> _activeMail = [];
    private readonly List<NewsFlashData> _activeNewsFlashes = [];
    private readonly List<int> _completedNewsFlashes = [];
    private readonly List<TournamentCompletedData> _completedTournaments = [];
    private readonly List<string> _defeatedNPCs = [];
    private readonly List<string> _unlockedTunnels = [];
    private readonly List<int> _viewedLibraryCharacters = [];
    private readonly List<ShopPurchaseData> _shopPurchaseData = [];

    /// <summary>Missions given and not yet collected, in order of adding.</summary>
    public List<MissionData> activeMissions => _activeMissions;

    /// <summary>One record per collected mission, in order of collection; the city appends to it directly.</summary>
    public List<MissionCompletedData> completedMissions => _completedMissions;

    public List<MailData> activeMail => _activeMail;

    public List<NewsFlashData> activeNewsFlashes => _activeNewsFlashes;

    /// <summary>Kept, saved and loaded; nothing in the game adds to it.</summary>
    public List<int> completedNewsFlashes => _completedNewsFlashes;

    /// <summary>Tournaments won, one record per tournament name.</summary>
    public List<TournamentCompletedData> completedTournaments => _completedTournaments;

    /// <summary>City character appearances beaten since the day began.</summary>
    public List<string> defeatedNPCs => _defeatedNPCs;

    public List<string> unlockedTunnels => _unlockedTunnels;

    public List<int> viewedLibraryCharacters => _viewedLibraryCharacters;

    public List<ShopPurchaseData> shopPurchaseData => _shopPurchaseData;

    /// <summary>The game clock's day, from 0.</summary>
    public int currentDay { get; private set; }

    /// <summary>The game clock's time of day in clock units, from 0; not wrapped here at the day's end.</summary>
    public int currentTime { get; private set; }

    /// <summary>A mission was added: its identifier, and whether a conversation added it.</summary>
    public event Action<int, bool>? MissionAdded;

    public event Action<int>? MissionUpdated;

    public event Action<int>? MissionCompleted;

    public event Action<int>? MissionCollected;

    public event Action<int>? MissionViewed;

    /// <summary>A mission was pinned: its identifier, or -1 when no mission is pinned.</summary>
    public event Action<int>? MissionPinned;

    public event Action<int>? MailAdded;

    public event Action<int>? MailViewed;

    private static CommunicatorDatabase? communicator => GameManager.instance.communicatorDatabase;

    // Missions.

    /// <summary>Adds a mission that is neither active nor completed, pinning it when it is the only one; saves in every case.</summary>
    public void AddMission(int missionUID) => AddMission(missionUID, fromDialogue: false);

    /// <summary>The same, announced as added from a conversation.</summary>
    public void AddDialogueMission(int missionUID) => AddMission(missionUID, fromDialogue: true);

    public MissionData? GetMissionData(int missionUID)
    {
        foreach (var m in _activeMissions)
        {
            if (m.uid == missionUID)
                return m;
        }
        return null;
    }

    /// <summary>The first active record that is pinned and not collected, or none.</summary>
    public MissionData? GetPinnedMission()
    {
        foreach (var m in _activeMissions)
        {
            if (m.pinned && !m.collected)
                return m;
        }
        return null;
    }

    /// <summary>
    /// Pins the mission and unpins the others. A lone active mission is pinned whatever is asked; pinning the pinned
    /// mission toggles it off and pins another. An identifier no active mission has unpins them all.
    /// </summary>
    public void PinMission(int missionUID)
    {
        if (_activeMissions.Count == 1)
        {
            var only = _activeMissions[0];
            only.pinned = true;
            MissionPinned?.Invoke(only.uid);
            return;
        }
        var toggledOff = false;
        foreach (var m in _activeMissions)
        {
            if (m.uid == missionUID && !m.pinned)
            {
                m.pinned = true;
            }
            else
            {
                if (m.uid == missionUID && missionUID > 0)
                    toggledOff = true;
                m.pinned = false;
            }
        }
        MissionPinned?.Invoke(missionUID);
        if (toggledOff)
            PinFirstMissionIfAvailable(missionUID);
    }

    /// <summary>
    /// Pins a mission after the pinned one went away: the first Story mission other than the one given, else the
    /// first other mission. Unpins nothing; announces -1 when no mission is active at all.
    /// </summary>
    public void PinFirstMissionIfAvailable(int unpinnedMissionUID)
    {
        MissionData? chosen = null;
        var database = communicator;
        foreach (var m in _activeMissions)
        {
            // An active mission whose definition is missing counts as no Story mission.
            if (m.uid != unpinnedMissionUID && database?.GetMission(m.uid) is { type: MissionType.Story })
            {
                chosen = m;
                break;
            }
        }
        if (chosen is null)
        {
            foreach (var m in _activeMissions)
            {
                if (m.uid != unpinnedMissionUID)
                {
                    chosen = m;
                    break;
                }
            }
        }
        if (chosen is { uid: >= 0 })
        {
            chosen.pinned = true;
            MissionPinned?.Invoke(chosen.uid);
        }
        if (_activeMissions.Count == 0)
            MissionPinned?.Invoke(-1);
    }

    /// <summary>
    /// Marks a mission completed (collecting it first when asked), re-pinning when it was pinned; saves. A mission
    /// completed again is announced again.
    /// </summary>
    public void CompleteMission(int missionUID, bool autoCollect = false)
    {
        if (autoCollect)
        {
            var noted = GetMissionData(missionUID);
            CollectMission(missionUID, true);
            MissionCompleted?.Invoke(missionUID);
            if (noted is { pinned: true })
                PinFirstMissionIfAvailable(missionUID);
        }
        for (var i = 0; i < _activeMissions.Count; i++)
        {
            var m = _activeMissions[i];
            if (m.uid != missionUID)
                continue;
            m.completed = true;
            MissionCompleted?.Invoke(missionUID);
            // The completed mission stays pinned as well.
            if (m.pinned)
                PinFirstMissionIfAvailable(missionUID);
        }
        Save();
    }

    /// <summary>
    /// Moves an active mission to the completed list stamped with the day, adds its follow-up and re-pins; then
    /// announces the collection, checks the mission achievements and saves. A mission that is not active still
    /// runs the announcement, the checks and the save.
    /// </summary>
    public void CollectMission(int missionUID, bool notify = true)
    {
        var definition = communicator?.GetMission(missionUID);
        // One record under way, completed once: loading keeps no second of either.
        var collected = GetMissionData(missionUID);
        if (collected is not null)
        {
            collected.collected = true;
            if (!HasMissionCompleted(missionUID))
                _completedMissions.Add(new MissionCompletedData { uid = missionUID, dayCompleted = currentDay });
            if (definition is { activatesMission: >= 0 })
                AddMission(definition.activatesMission);
            if (collected.pinned)
                PinFirstMissionIfAvailable(missionUID);
            _activeMissions.Remove(collected);
            if (notify)
                MissionUpdated?.Invoke(missionUID);
        }
        if (_activeMissions.Count == 0)
            MissionPinned?.Invoke(-1);
        MissionCollected?.Invoke(missionUID);
        CheckMissionAchievements(definition);
        Save();
    }

    /// <summary>Announces a change of the mission's progress; changes nothing.</summary>
    public void UpdateMission(int missionUID)
    {
        for (var i = 0; i < _activeMissions.Count; i++)
        {
            if (_activeMissions[i].uid == missionUID)
                MissionUpdated?.Invoke(missionUID);
        }
    }

    /// <summary>Takes a mission out of the active list without collecting it (re-pinning when it was pinned); not saved.</summary>
    public void RemoveMission(int missionUID)
    {
        MissionData? last = null;
        for (var i = 0; i < _activeMissions.Count; i++)
        {
            var m = _activeMissions[i];
            if (m.uid != missionUID)
                continue;
            if (m.pinned)
                PinFirstMissionIfAvailable(missionUID);
            last = m;
        }
        if (last is not null)
            _activeMissions.Remove(last);
        MissionUpdated?.Invoke(missionUID);
    }

    public void ViewMission(int missionUID)
    {
        for (var i = 0; i < _activeMissions.Count; i++)
        {
            var m = _activeMissions[i];
            if (m.uid != missionUID)
                continue;
            m.viewed = true;
            MissionViewed?.Invoke(missionUID);
        }
    }

    public bool HasMissionCompleted(int missionUID) => GetMissionCompletedData(missionUID) is not null;

    public MissionCompletedData? GetMissionCompletedData(int missionUID)
    {
        foreach (var c in _completedMissions)
        {
            if (c.uid == missionUID)
                return c;
        }
        return null;
    }

    // Mail.

    /// <summary>Adds a mail unless the player has it; announced in both cases.</summary>
    public void AddMail(int mailUID)
    {
        if (GetMailData(mailUID) is null)
            _activeMail.Add(new MailData { uid = mailUID });
        MailAdded?.Invoke(mailUID);
    }

    public void ViewMail(int mailUID)
    {
        foreach (var m in _activeMail)
        {
            if (m.uid == mailUID)
                m.viewed = true;
        }
        MailViewed?.Invoke(mailUID);
    }

    public MailData? GetMailData(int mailUID)
    {
        var i = GetMailIndex(mailUID);
        return i < 0 ? null : _activeMail[i];
    }

    public int GetMailIndex(int mailUID)
    {
        for (var i = 0; i < _activeMail.Count; i++)
        {
            if (_activeMail[i].uid == mailUID)
                return i;
        }
        return -1;
    }

    public int totalUnreadMail
    {
        get
        {
            var n = 0;
            foreach (var m in _activeMail)
            {
                if (!m.viewed)
                    n++;
            }
            return n;
        }
    }

    // News flashes.

    /// <summary>Activates a news flash at the current day and time, unless the player has a record of it.</summary>
    public void AddNewsFlash(int newsFlashUID)
    {
        if (GetNewsFlashData(newsFlashUID) is not null)
            return;
        _activeNewsFlashes.Add(new NewsFlashData { uid = newsFlashUID, dayActive = currentDay, timeActive = currentTime, active = true });
    }

    public NewsFlashData? GetNewsFlashData(int newsFlashUID)
    {
        foreach (var n in _activeNewsFlashes)
        {
            if (n.uid == newsFlashUID)
                return n;
        }
        return null;
    }

    public void MarkNewsFlashShown(int newsFlashUID)
    {
        foreach (var n in _activeNewsFlashes)
        {
            if (n.uid == newsFlashUID)
                n.shown = true;
        }
    }

    public void CompleteNewsFlash(int newsFlashUID)
    {
        foreach (var n in _activeNewsFlashes)
        {
            if (n.uid == newsFlashUID)
                n.completed = true;
        }
    }

    public bool HasCompletedNewsFlash(int newsFlashUID) => _completedNewsFlashes.Contains(newsFlashUID);

    // Tournaments.

    /// <summary>Records a won tournament by its name with the current day and saves; a repeat does nothing.</summary>
    public void AddCompletedTournament(TournamentDefinition tournamentDef)
    {
        if (tournamentDef is null || GetTournamentCompletedData(tournamentDef) is not null)
            return;
        _completedTournaments.Add(new TournamentCompletedData { tournamentName = tournamentDef.tournamentName, dayCompleted = currentDay });
        Save();
    }

    public TournamentCompletedData? GetTournamentCompletedData(TournamentDefinition tournamentDef)
    {
        if (tournamentDef is null)
            return null;
        foreach (var t in _completedTournaments)
        {
            if (string.Equals(t.tournamentName, tournamentDef.tournamentName, StringComparison.Ordinal))
                return t;
        }
        return null;
    }

    // World progress.

    public void AddToDefeatedNPCs(string npcGUID)
    {
        if (!string.IsNullOrEmpty(npcGUID) && !_defeatedNPCs.Contains(npcGUID))
            _defeatedNPCs.Add(npcGUID);
    }

    public bool HasDefeatedNPC(string npcGUID) => _defeatedNPCs.Contains(npcGUID);

    public void ClearDefeatedNPCs() => _defeatedNPCs.Clear();

    /// <summary>Marks a glint taken on the day given, in the save table, and writes the file.</summary>
    public void CollectGlint(string guid, int dayCollected) => SaveUtility.SetInt(guid, dayCollected);

    public bool HasCollectedGlintGUID(string guid) => SaveUtility.GetInt(guid, -1) >= 0;

    public int GetCollectedGlintGUIDDay(string guid) => SaveUtility.GetInt(guid);

    /// <summary>Marks a glint due again and writes the file.</summary>
    public void ClearCollectedGlintGUID(string guid) => SaveUtility.SetInt(guid, -1);

    public void AddUnlockedTunnel(string guid)
    {
        if (!_unlockedTunnels.Contains(guid))
            _unlockedTunnels.Add(guid);
    }

    public bool HasUnlockedTunnel(string guid) => _unlockedTunnels.Contains(guid);

    public int GetUnlockedTunnelCount() => _unlockedTunnels.Count;

    public void AddViewedLibraryCharacter(int uid)
    {
        if (!_viewedLibraryCharacters.Contains(uid))
            _viewedLibraryCharacters.Add(uid);
    }

    public bool HasViewedLibraryCharacter(int uid) => _viewedLibraryCharacters.Contains(uid);

    public int GetViewedLibraryCharacterCount() => _viewedLibraryCharacters.Count;

    // Shop purchase records.

    public ShopPurchaseData? GetShopPurchaseData(string inventoryName)
    {
        foreach (var p in _shopPurchaseData)
        {
            if (string.Equals(p.storeInventoryName, inventoryName, StringComparison.Ordinal))
                return p;
        }
        return null;
    }

    /// <summary>Records a bought spot of a shop inventory; the inventory's record begins on its first purchase.</summary>
    public void AddFigureToPurchaseData(string inventoryName, string figureSpot)
    {
        var record = GetShopPurchaseData(inventoryName);
        if (record is null)
        {
            record = new ShopPurchaseData { storeInventoryName = inventoryName, lastRestockDay = currentDay };
            _shopPurchaseData.Add(record);
        }
        if (!record.purchasedFigures.Contains(figureSpot))
            record.purchasedFigures.Add(figureSpot);
    }

    public bool HasPurchasedShopFigure(string inventoryName, string figureSpot) =>
        GetShopPurchaseData(inventoryName)?.purchasedFigures.Contains(figureSpot) ?? false;

    public void ClearShopPurchaseData() => _shopPurchaseData.Clear();

    // Day and time.

    public void SetCurrentDay(int day) => currentDay = day;

    public void SetCurrentTime(int time) => currentTime = time;

    /// <summary>
    /// Moves the clock on, unless the new time falls in today's window of a news flash that is due and not yet
    /// done: the player may not skip past it. A step over a whole window is allowed.
    /// </summary>
    public void IncreaseCurrentTime(int increaseTime)
    {
        var flashes = communicator?.newsFlashes;
        var target = currentTime + increaseTime;
        var refused = false;
        if (flashes is not null)
        {
            for (var i = 0; i < flashes.Count; i++)
            {
                var flash = flashes[i];
                if (flash is null || flashes.IndexOf(flash) < i || !IsNewsFlashDue(flash, currentDay, currentTime))
                    continue;
                if (flash.timeOfDay <= target && target <= flash.timeOfDay + flash.durationTime)
                {
                    Log.Info("Increasing time will pass news flash: " + flash.title);
                    refused = true;
                }
            }
        }
        if (refused)
        {
            Log.Info("Do not allow time increase");
            return;
        }
        currentTime = target;
    }

    private void AddMission(int missionUID, bool fromDialogue)
    {
        if (GetMissionData(missionUID) is null && !HasMissionCompleted(missionUID))
        {
            _activeMissions.Add(new MissionData { uid = missionUID, active = true });
            MissionAdded?.Invoke(missionUID, fromDialogue);
            if (_activeMissions.Count == 1)
                PinMission(missionUID);
        }
        Save();
    }

    /// <summary>
    /// Due on that day at that time and not done: its mission collected long enough ago, still within its days, its
    /// window not over. The record asks with its own clock, the city's clock with its running one.
    /// </summary>
    public bool IsNewsFlashDue(NewsFlash flash, int day, int time)
    {
        var required = GetMissionCompletedData(flash.missionUIDRequired);
        if (required is null || day < required.dayCompleted + flash.daysAfter)
            return false;
        var record = GetNewsFlashData(flash.uid);
        if (record is not null && (day > record.dayActive + flash.durationDays || record.completed))
            return false;
        return time <= flash.timeOfDay + flash.durationTime;
    }

    private void CheckMissionAchievements(Mission? definition)
    {
        var database = communicator;
        if (GameManager.instance.achievementsDatabase?.AchievementDataForId("VQZ_MISSIONMASTER") is { } master
            && _completedMissions.Count == master.amountNeeded)
            AchievementsDatabase.UnlockAchievementId("VQZ_MISSIONMASTER", master.amountNeeded, 0f);
        if (definition is null || database is null)
            return;
        if (definition.type == MissionType.Side && AllCompleted(database.GetAllSideMissions()))
            AchievementsDatabase.UnlockAchievementId("VQZ_QUESTKING", 0, 0f);
        var ownerAchievement = definition.npcOwner switch
        {
            CharacterName.Gearvolt => "VQZ_BOOTOTHEYAH",
            CharacterName.Brindlepup => "VQZ_BEASTYBESTIES",
            CharacterName.Duskelle => "VQZ_THANKSIGUESS",
            CharacterName.Glimmora => "VQZ_THEACHIEVEMENT",
            _ => null,
        };
        if (ownerAchievement is not null && AllCompleted(database.GetAllMissionsOwnedByNPC(definition.npcOwner)))
            AchievementsDatabase.UnlockAchievementId(ownerAchievement, 0, 0f);
    }

    private bool AllCompleted(List<Mission> missions)
    {
        foreach (var m in missions)
        {
            if (!HasMissionCompleted(m.uid))
                return false;
        }
        return true;
    }
}
