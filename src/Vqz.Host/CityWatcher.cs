using Vqz.Engine.Scene;
using Vqz.Game.Battle;
using Vqz.Game.City.Controller;
using Vqz.Game.City.Landmarks;
using Vqz.Game.City.Movement;
using Vqz.Game.CityObjects;
using Vqz.Game.Core;
using Vqz.Game.Story;

namespace Vqz.Host;

/// <summary>
/// Follows the city in the host's output: each district the leader is found in, each run of the save repairs, the
/// clock's start, each night and each new day, the leader's arrivals and stops, each tap waypoint, each switch of
/// view or camera angle, the landmark icons once a new view has settled (on their landmark, at the edge or hidden),
/// each icon chosen or let go as the waypoint, each line of the communicator, each day or night card, the squad bar
/// sliding in and out, each coin picked up with the player's coins, each quest item taken, each voice line of the
/// leader, each character that comes out or hides, each spawn manager's group, each tap on a character and walk-up,
/// each shop and event building's open state as it changes, each way out of the city, each manhole opened, its hints
/// and trips, each story set-piece's start and end, each glint collected, the hotel's question and each rest, each tap
/// on a building's pad, and every write of the save file.
/// </summary>
internal sealed partial class CityWatcher(Action<string> print)
{
    private CityController? watched;
    private Communicator? clock;
    private bool clockStarted;
    private bool wasDay;
    private int lastDay;
    private int saveWritesSeen;
    private PathNode? lastNode;
    private bool wasMoving;
    private PathNode? lastWaypoint;
    private bool wasZoomedOut;
    private int lastAngle;
    private bool cardShown;
    private int iconReportIn = -1;
    private LandmarkIcon? lastSelected;
    private List<CoinSpawn> coinRows = [];
    private List<QuestItem> questItems = [];
    private readonly HashSet<CoinPickup> coinsReported = [];
    private readonly HashSet<string> itemsTaken = [];

    // The coins and quest items are looked at only after a pickup or the save table has changed.
    private int pickupChangesSeen;
    private long tableChangesSeen;

    /// <summary>Frames after a switch of view before the icons are listed: the camera's zoom and their fades are done.</summary>
    private const int IconSettleFrames = 90;

    /// <summary>Starts following: each scene load may be the city's, which is attached before its first frame.</summary>
    public void Start()
    {
        CityController.SaveRepairsRan += boot => print(boot
            ? "[city] the save repairs ran, with the steps after boot"
            : "[city] the save repairs ran");
        SceneManager.SceneLoaded += _ => Attach();
        CityNPC.OutChanged += (npc, isOut) => print($"[city] character {npc.Name} {(isOut ? "comes out" : "hides")} at {CityController.Vector3ToString(npc.Transform.Position)}");
        CityNPC.Approached += (npc, facing) => print(facing
            ? $"[city] the leader and {npc.Name} face each other; the overlay opens"
            : $"[city] tap on {npc.Name}: the leader walks up");
        Tunnel.Reported += line => print("[story] " + line);
        CitySetPiece.Reported += line => print("[story] " + line);
        FinalTournament.Reported += line => print("[story] " + line);
        CityController.LeavingFor += (scene, battle) => print(battle is null ? $"[city] leaves for {scene}" : $"[city] leaves for {scene}: {Battle(battle)}");
        StartGlints();
        SpawnGroupManager.GroupChosen += (manager, group) => print(group is null
            ? $"[city] spawn manager {manager.Name} places nobody"
            : $"[city] spawn manager {manager.Name} uses {group.Name}");
    }

    private static string Battle(BattleDefinition b) =>
        $"a battle with {b.enemyName} in {b.districtLocation}, {b.coinReward} coins and {b.xpReward} experience, against "
        + string.Join(", ", b.enemyTeam.Select(f => $"{f.characterDefinition?.characterName ?? "?"} LVL {f.level}"));

    private void Attach()
    {
        var city = CityController.instance;
        if (city is null || ReferenceEquals(city, watched))
            return;
        watched = city;
        if (city.cityCharacter is { } standing)
            print($"[city] the leader starts at {CityController.Vector3ToString(standing.Transform.Position)}");
        lastNode = null;
        wasMoving = false;
        lastWaypoint = null;
        wasZoomedOut = false;
        lastAngle = city.curCameraAngleIndex;
        cardShown = false;
        iconReportIn = -1;
        lastSelected = null;
        city.OnDistrictChanged += d => print($"[city] district {d}");
        city.TravelReported += line => print("[city] " + line);
        AttachFlashSale(city);
        if (city.mySquad is { } squad)
        {
            squad.OnShow += () => print("[city] the squad bar slides in");
            squad.OnHide += () => print("[city] the squad bar slides out");
        }
        if (city.cityCharacter is { } leader)
            leader.VoiceLinePlayed += path => print($"[city] voice line {path}");
        coinRows = SceneObject.FindObjectsOfType<CoinSpawn>(includeInactive: true);
        AttachBuildings();
        coinsReported.Clear();
        itemsTaken.Clear();
        pickupChangesSeen = CityPickup.CollectedChanges - 1;
        tableChangesSeen = SaveUtility.TableChanges - 1;
        questItems = SceneObject.FindObjectsOfType<QuestItem>(includeInactive: true);
        foreach (var item in questItems)
        {
            if (Player.instance.HasCollectedGlintGUID(item.guid))
                itemsTaken.Add(item.guid);
        }
        clock = city.communicator;
        clockStarted = false;
        if (clock is not null)
        {
            clock.Reported += line => print("[comm] " + line);
            clock.StartDayTime += OnClockStarted;
            clock.StartNightTime += OnClockStarted;
        }
    }

    private void OnClockStarted()
    {
        if (clock is null || clockStarted)
            return;
        clockStarted = true;
        wasDay = clock.isDayTime;
        lastDay = clock.currentDay;
        print($"[city] the clock starts on day {clock.currentDay} at unit {clock.currentTime}, by {(wasDay ? "day" : "night")}");
    }

    private void FollowWalk(CityController city)
    {
        if (city.cityCharacter is { IsDestroyed: false } leader)
        {
            var node = leader.CurrentNode;
            var moving = leader.IsMoving;
            if (wasMoving && lastNode is { IsDestroyed: false } reached && !ReferenceEquals(node, lastNode)
                && System.Numerics.Vector3.Distance(leader.Transform.Position, reached.Transform.Position) < 0.2f)
                print($"[city] the leader arrives at {reached.Name}");
            if (wasMoving && !moving)
                print($"[city] the leader stops at {node?.Name ?? "no node"} {CityController.Vector3ToString(leader.Transform.Position)}");
            if (leader.waypointGroup.Count > 0 && leader.waypointGroup[0] is { IsDestroyed: false } waypoint && !ReferenceEquals(waypoint, lastWaypoint))
            {
                lastWaypoint = waypoint;
                print($"[city] waypoint at {CityController.Vector3ToString(waypoint.Transform.Position)}");
            }
            lastNode = node;
            wasMoving = moving;
        }
        if (city.pinchZoomer is { } zoomer && zoomer.isZoomedOut != wasZoomedOut)
        {
            wasZoomedOut = zoomer.isZoomedOut;
            print(wasZoomedOut ? "[city] map view" : "[city] street view");
            iconReportIn = IconSettleFrames;
        }
        FollowIcons(city);
        FollowPickups();
        FollowBuildings(city);
        FollowGlints(city);
        if (city.curCameraAngleIndex != lastAngle)
        {
            lastAngle = city.curCameraAngleIndex;
            print($"[city] camera angle {lastAngle}");
        }
        var card = DayNightCard.instance;
        if (card is { isActive: true } && !cardShown)
            print(card.isDayTime ? "[city] the day card shows" : "[city] the night card shows");
        cardShown = card is { isActive: true };
    }

    private void FollowIcons(CityController city)
    {
        if (iconReportIn >= 0 && iconReportIn-- == 0)
        {
            foreach (var icon in city.landmarkIcons)
            {
                if (icon is { IsDestroyed: false, landmark: { } marked })
                    print($"[city] icon {marked.SceneObject.Name} {IconState(icon)}");
            }
        }
        LandmarkIcon? selected = null;
        foreach (var icon in city.landmarkIcons)
        {
            if (icon is { IsDestroyed: false, isSelectedLandmarkWayPoint: true })
                selected = icon;
        }
        if (ReferenceEquals(selected, lastSelected))
            return;
        if (lastSelected is { IsDestroyed: false, landmark: { } was })
            print($"[city] icon {was.SceneObject.Name} let go");
        if (selected?.landmark is { } now)
            print($"[city] icon {now.SceneObject.Name} chosen");
        lastSelected = selected;
    }

    private void FollowPickups()
    {
        if (CityPickup.CollectedChanges != pickupChangesSeen)
        {
            pickupChangesSeen = CityPickup.CollectedChanges;
            FollowCoins();
        }
        if (SaveUtility.TableChanges != tableChangesSeen)
        {
            tableChangesSeen = SaveUtility.TableChanges;
            FollowQuestItems();
        }
    }

    private void FollowCoins()
    {
        foreach (var row in coinRows)
        {
            if (row.IsDestroyed)
                continue;
            foreach (var coin in row.coins)
            {
                if (!coin.collected)
                    coinsReported.Remove(coin);
                else if (coinsReported.Add(coin))
                    print($"[city] coin {coin.coinNumber} of {row.guid} picked up; {Player.instance.currency} coins");
            }
        }
    }

    private void FollowQuestItems()
    {
        foreach (var item in questItems)
        {
            if (!item.IsDestroyed && !itemsTaken.Contains(item.guid) && Player.instance.HasCollectedGlintGUID(item.guid))
            {
                itemsTaken.Add(item.guid);
                print($"[city] quest item {item.type} {item.guid} taken");
            }
        }
    }

    private static string IconState(LandmarkIcon icon) =>
        !icon.SceneObject.ActiveInHierarchy || icon.isHidden ? "hidden" : icon.IsAtEdge ? "shown at the edge" : "shown on its landmark";

    /// <summary>After a frame: the night and the new day as the clock reaches them, then a write of the save file.</summary>
    public void AfterFrame()
    {
        if (clockStarted && clock is { IsDestroyed: false } c)
        {
            if (wasDay && !c.isDayTime)
                print($"[city] night at unit {c.currentTime}");
            if (c.currentDay != lastDay)
                print($"[city] day {c.currentDay} at unit {c.currentTime}");
            wasDay = c.isDayTime;
            lastDay = c.currentDay;
        }
        if (watched is { IsDestroyed: false } city)
        {
            FollowWalk(city);
            FollowFlashSale(city);
        }
        ReportSaveWrites();
    }

    /// <summary>
    /// One line for the writes of the save file since the last: after each frame, and once more as the run ends, so a
    /// save that landed with no frame after it (before the first one, or as a signal stopped the run) has its line too.
    /// </summary>
    public void ReportSaveWrites()
    {
        // Counted by the save store as each write succeeds: a save file found on the folder, or a write that failed, is none.
        var writes = SaveUtility.SaveFileWrites;
        if (writes == saveWritesSeen)
            return;
        saveWritesSeen = writes;
        print("[save] the save file was written");
    }
}
