using System.Collections;
using Vqz.Engine.Routines;
using Vqz.Engine.Scene;
using Vqz.Game.City.Controller;
using Vqz.Game.CityObjects;
using Vqz.Game.Core;
using Vqz.Game.Data;
using Vqz.Game.Shop;
using Vqz.Game.Toolkit;

namespace Vqz.Game.Story;

/// <summary>
/// The one place that counts mission progress outside the shop: progress messages from anywhere in the game advance,
/// complete and collect the player's missions; figure changes re-check the Buy and Collect missions; story animation
/// events go out through it. Lives on its own object, kept across scene loads for the whole run.
/// </summary>
public sealed class CommunicatorManager : Component
{
    public const string CollectSound = "Audio/SFX/sfx_menus_communicator_missions_collect";

    private static CommunicatorManager? _instance { get => GameWorld.Current.communicatorManager; set => GameWorld.Current.communicatorManager = value; }

    /// <summary>
    /// The hub; the first read makes it (the object "CommunicatorManager", kept across loads), subscribes it to the
    /// player record's figure and completion events and re-checks the Buy and Collect missions once.
    /// </summary>
    public static CommunicatorManager instance
    {
        get
        {
            if (_instance is null || _instance.IsDestroyed)
                Create();
            return _instance!;
        }
    }

    /// <summary>The manager exists already (asking for <see cref="instance"/> would create one).</summary>
    public static bool exists => _instance is { IsDestroyed: false };

    /// <summary>Missions whose completion conversation a collection of the hub is playing.</summary>
    private readonly HashSet<int> playingCompletionConvo = [];

    /// <summary>A collection of the hub is playing this mission's completion conversation.</summary>
    public bool IsPlayingCompletionConvo(int missionUID) => playingCompletionConvo.Contains(missionUID);

    /// <summary>A story animation event: scene objects compare the name with their own.</summary>
    public event Action<string>? AnimationEvent;

    private static CommunicatorDatabase? database => GameManager.instance.communicatorDatabase;

    private static void Create()
    {
        var obj = new SceneObject("CommunicatorManager");
        _instance = obj.AddComponent<CommunicatorManager>();
        SceneObject.DontDestroyOnLoad(obj);
        var player = Player.instance;
        player.CharacterAdded += _instance.HandleCharacterAdded;
        player.CharacterRemoved += _instance.HandleCharacterRemoved;
        player.MissionCompleted += _instance.MissionCompleted;
        _instance.CheckAllCollectMissions();
    }

    /// <summary>
    /// A progress message: every active, uncompleted mission whose target is exactly the message gains the amount,
    /// completes once it has what it needs (collecting itself at once when it does so) and is announced; the player
    /// is saved once when anything matched.
    /// </summary>
    public void UpdateMissionWithTargetMessage(string message, int amount)
    {
        var player = Player.instance;
        var db = database;
        if (db is null || player.activeMissions.Count == 0)
            return;
        // A collection takes its record out of the list during the walk; the walk still visits each record once,
        // and a follow-up added by a collection does not hear the message that completed its predecessor.
        var records = player.activeMissions.ToArray();
        var matched = false;
        foreach (var record in records)
        {
            if (!record.active || record.completed)
                continue;
            var mission = db.GetMission(record.uid);
            if (mission is null || !string.Equals(mission.progressTarget, message, StringComparison.Ordinal))
                continue;
            record.currentAmount = Saturating.Add(record.currentAmount, amount);
            if (record.currentAmount >= mission.amountNeeded)
            {
                record.completed = true;
                if (mission.autoCollect)
                    AutoCollect(record.uid);
            }
            player.UpdateMission(record.uid);
            matched = true;
        }
        if (matched)
            player.Save();
    }

    /// <summary>Collects a completed mission on the player's behalf; nothing when the player has no active record of it.</summary>
    public void AutoCollect(int missionUID)
    {
        if (Player.instance.GetMissionData(missionUID) is null)
            return;
        AudioManager.instance?.PlayClipFromResources(CollectSound, AudioManager.SFX_GROUP);
        StartRoutine(CollectReward(missionUID), nameof(CollectReward));
    }

    /// <summary>
    /// Plays the completion conversation in the city, shows the rewards where a reward display exists, then collects
    /// the mission. Outside the city both are skipped and the mission is collected inside the starting call.
    /// </summary>
    public IEnumerator CollectReward(int missionUID)
    {
        var mission = database?.GetMission(missionUID);
        if (mission?.completionConvo is { } convo && CityController.instance is { } city)
        {
            playingCompletionConvo.Add(missionUID);
            yield return city.PlayConvo(convo);
            playingCompletionConvo.Remove(missionUID);
        }
        CityReward.instance?.ShowRewardForMission(missionUID);
        Player.instance.CollectMission(missionUID, notify: true);
        yield return WaitForEndOfFrame.Instance;
    }

    /// <summary>Re-checks every active Buy and Collect mission; raises nothing and saves nothing.</summary>
    public void CheckAllCollectMissions()
    {
        var db = database;
        if (db is null)
            return;
        foreach (var record in Player.instance.activeMissions)
        {
            var mission = db.GetMission(record.uid);
            if (mission is null)
                continue;
            if (mission.sideType == MissionSideType.Collect)
                CheckCollectMissionStatus(mission, record);
            else if (mission.sideType == MissionSideType.Buy)
                CheckBuyMissionStatus(mission, record);
        }
    }

    public void CheckAllMissions() => CheckAllCollectMissions();

    /// <summary>Completed exactly while every wanted figure has been handed in (each received figure fills one slot).</summary>
    public static void CheckCollectMissionStatus(Mission mission, MissionData record) =>
        record.completed = MissionCollect.FulfilledSlots(mission.collectUIDS, record.collectedUIDs).Count >= mission.collectUIDS.Count;

    /// <summary>Completed once enough was bought; never cleared here.</summary>
    public static void CheckBuyMissionStatus(Mission mission, MissionData record)
    {
        if (record.currentAmount >= mission.amountNeeded)
            record.completed = true;
    }

    /// <summary>A figure added counts for the missions only while a shop is open.</summary>
    public void HandleCharacterAdded(Character character)
    {
        if (ShopController.instance is not null)
            CheckAllCollectMissions();
    }

    public void HandleCharacterRemoved(Character character) => CheckAllCollectMissions();

    /// <summary>A mission completed through the player record fires its completion animation once no conversation shows.</summary>
    public void MissionCompleted(int missionUID)
    {
        var animation = database?.GetMission(missionUID)?.completionAnimation;
        if (!string.IsNullOrEmpty(animation))
            StartRoutine(StartAnimationEvent(animation), nameof(StartAnimationEvent));
    }

    public IEnumerator StartAnimationEvent(string eventName)
    {
        // The conversation that completed the mission is usually still closing.
        while (DialogueTree.instance is { } overlay && overlay.SceneObject.ActiveInHierarchy)
            yield return WaitForEndOfFrame.Instance;
        FireAnimationEvent(eventName);
        yield return WaitForEndOfFrame.Instance;
    }

    public void FireAnimationEvent(string eventName) => AnimationEvent?.Invoke(eventName);

    [StaticReset]
    private static void ResetStatics() => _instance = null;
}
