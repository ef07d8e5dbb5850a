/*
 * Runs the city's scripted moves as routines that take control from the player, change the scene
 * and give control back. A pad tap comes through HandlePadTapped to StartTeleporter and ends in
 * TeleportSequence. Both crossings share Crossing, which calls back to place the leader while the
 * cover stands. The villain's arrival and removal meet through shroudrickCity and
 * shroudrickAudioClip, so the removal works on what the arrival stored. A map tap reaches MapTap
 * through the camera hook, and MoveWayPointToPosition holds further ones off through
 * allowWayPointMovement.
 */
using System.Collections;
using System.Numerics;
using Vqz.Engine.Animation;
using Vqz.Engine.Assets;
using Vqz.Engine.Audio;
using Vqz.Engine.Diagnostics;
using Vqz.Engine.Input;
using Vqz.Engine.Routines;
using Vqz.Engine.Scene;
using Vqz.Engine.Ui;
using Vqz.Game.City.Landmarks;
using Vqz.Game.City.Movement;
using Vqz.Game.CityObjects;
using Vqz.Game.Core;
using Vqz.Game.Data;
using Vqz.Game.Story;
using Vqz.Game.Toolkit;

namespace Vqz.Game.City.Controller;

// Moves the controller makes itself: the tower pads, the crossings to and from the prison island behind a travel
// cover, the villain's visits with their music, and the manual waypoint a map tap places.
public sealed partial class CityController
{
    public const string PadTapState = "City_waypoint_tap";
    public const string BoingSound = "Audio/SFX/sfx_dov_boing";
    public const string TeleporterSound = "Audio/SFX/sfx_city_teleporter";
    public const string JailAreaPath = "Prefabs/City/JailArea";
    public const string InsideCoverPath = "Prefabs/GUI/LoadingScreenDummy";
    public const string WhaleCoverPath = "Prefabs/GUI/LoadingScreenWhale";
    public const string CoverIntroState = "intro";
    public const string CoverOutroState = "outro";
    public const string ShroudrickMusicPath = "Audio/Music/music_shroudrick_loop";
    public const string ShroudrickObjectName = "Shroudrick";

    /// <summary>How near the pad's node the leader must stand to teleport without walking.</summary>
    public const float PadReach = 0.3f;

    /// <summary>
    /// Seconds, counted by DelayWayPointMovement from an accepted move: a second move 0.3 s after
    /// it is dropped, one at 0.5 s goes through.
    /// </summary>
    public const float WayPointCooldown = 0.4f;

    public static readonly Vector3 JailAreaPosition = new(17.9f, 0f, 44.5f);

    /// <summary>Each teleport, crossing, villain visit and manual waypoint, in plain words.</summary>
    public event Action<string>? TravelReported;

    private void Report(string line) => TravelReported?.Invoke(line);
    /// <summary>The prison-island area, made from its template the first time it is needed.</summary>
    public SceneObject? EnsureJailArea()
    {
        // A destroyed area counts as missing, so it is built again instead of a dead object being
        // handed out.
        if (jailArea is { IsDestroyed: false })
            return jailArea;
        if (Resources.Load<SceneObject>(JailAreaPath) is not { } template)
        {
            // Nothing is remembered about the failure, so each later call tries the load and warns
            // again; the crossing goes on without the area.
            Log.Warning($"The city has no prison-island area \"{JailAreaPath}\".", this);
            return null;
        }
        jailArea = SceneObject.Instantiate(template);
        jailArea.Transform.LocalPosition = JailAreaPosition;
        jailArea.Transform.LocalScale = Vector3.One;
        jailArea.Transform.LocalEulerAngles = Vector3.Zero;
        return jailArea;
    }

    // The tower pads.

    /// <summary>The city pad: to the tower plaza.</summary>
    public void HandleOnVantorTowerTeleport()
    {
        PlayPadTap(vantorTowerTeleporterObj);
        StartTeleporter(vantorTowerTeleporterObj, vantorTowerPathNode);
    }

    /// <summary>The plaza pad: back to the city.</summary>
    public void HandleOnVantorTowerTeleportToCity()
    {
        PlayPadTap(vantorTowerTeleporterReturnObj);
        StartTeleporter(vantorTowerTeleporterReturnObj, cityStartPathNode);
    }

    /// <summary>
    /// Starting at time 0 makes a second tap replay the animation from its beginning, even while
    /// the first still runs.
    /// </summary>
    private static void PlayPadTap(SceneObject? pad) => pad?.GetComponent<Animator>()?.Play(PadTapState, 0, 0f);

    /// <summary>On the pad's node the leader teleports at once; elsewhere it walks there first. Nothing in the map view.</summary>
    public void StartTeleporter(SceneObject? teleporter, PathNode? targetNode)
    {
        if (pinchZoomer is { isZoomedOut: true } || teleporter is null || cityCharacter is not { } leader)
            return;
        var padNode = GetNearestPathNodeToPosition(teleporter.Transform.Position, false);
        if (padNode is null)
            return;
        // Both tests must hold: a leader whose current node is the pad's but who stands 0.5 away
        // still walks, while one 0.2 away teleports at once.
        if (ReferenceEquals(leader.CurrentNode, padNode) && Vector3.Distance(leader.Transform.Position, padNode.Transform.Position) <= PadReach)
        {
            InteractWithTowerTeleport(targetNode);
            PlayEffect(BoingSound, 0.5f);
        }
        else
        {
            // The target travels in the callback, so the teleport happens when the walk calls back
            // and not when the pad is tapped.
            leader.MoveToInteractiveNode(padNode, () => InteractWithTowerTeleport(targetNode));
            PlayEffect(BoingSound, 1f);
        }
    }

    /// <summary>
    /// Shared end of both pad paths. The clock is saved and the walk stopped before the sequence
    /// starts, so no walk is left to pull the leader off the node he is set on. The camera's
    /// approach goes off here and comes back at the end of TeleportSequence; the two must stay
    /// paired.
    /// </summary>
    public void InteractWithTowerTeleport(PathNode? targetNode)
    {
        communicator?.SaveDayAndTime(true);
        SetCameraApproach(false);
        cityCharacter?.StopMove(true, true);
        PlayEffect(TeleporterSound, 1f);
        StartRoutine(TeleportSequence(targetNode), nameof(TeleportSequence));
    }

    /// <summary>
    /// Blackness and input are restored even when there is no target node or leader; then nothing
    /// moves and nothing is reported. The 0.4 s wait comes before the jump so that the fade has
    /// time to hide it.
    /// </summary>
    public IEnumerator TeleportSequence(PathNode? targetNode)
    {
        GameUI.instance?.FadeInBlackness();
        if (cityCharacter is { } leader)
            leader.AllowInput = false;
        yield return new WaitForSeconds(0.4f);
        // The leader is read from the field again after the wait, since he may have changed or
        // gone meanwhile.
        if (targetNode is not null && cityCharacter is not null)
        {
            cityCharacter.SetPosition(targetNode);
            Report($"the leader teleports to {targetNode.Name}");
        }
        GameUI.instance?.FadeOutBlackness();
        yield return WaitForEndOfFrame.Instance;
        if (cityCharacter is { } back)
            back.AllowInput = true;
        SetCameraApproach(true);
    }

    private void SetCameraApproach(bool on)
    {
        if (pinchZoomer?.CameraFollow is { } follow)
            follow.approach = on;
    }

    private static void PlayEffect(string path, float volume) =>
        AudioManager.instance?.PlayClipFromResources(path, AudioManager.SFX_GROUP, "", volume, 0f, false, false);

    // The prison island.

    /// <summary>Unless a crossing runs, crosses to the island: inside the wall or outside it.</summary>
    public void TravelToJail(bool insideJail)
    {
        // The flag is tested here and set inside Crossing; the public routines do not test it
        // themselves, so code that starts one directly must check it first.
        if (!isTraveling)
            StartRoutine(TravelToJailRoutine(insideJail));
    }

    /// <summary>Unless a crossing runs or the map view shows, crosses back to the beach dock.</summary>
    public void TravelToCity()
    {
        if (!isTraveling && pinchZoomer is not { isZoomedOut: true })
            StartRoutine(TravelToCityRoutine());
    }

    /// <summary>
    /// The action passed on runs once the cover's intro is over, so the jump and the area's
    /// appearance happen behind the cover.
    /// </summary>
    public IEnumerator TravelToJailRoutine(bool insideJail) => Crossing(insideJail ? InsideCoverPath : WhaleCoverPath, () =>
    {
        var node = (insideJail ? jailInsideStartPosition : jailOutsideStartPosition)?.SceneObject.GetComponent<PathNode>();
        if (node is not null && cityCharacter is { } leader)
        {
            leader.SetPosition(node);
            // Stores the island position in the same key the city's exits write, without forcing a
            // save to storage.
            SaveUtility.SetString(PlayerPositionKey, Vector3ToString(leader.Transform.Position), save: false);
        }
        // The area is switched on whichever side of the wall was chosen, and also when no start
        // node was found.
        EnsureJailArea()?.SetActive(true);
        Report($"the leader crosses to the prison island, {(insideJail ? "inside" : "outside")} the wall");
    });

    public IEnumerator TravelToCityRoutine() => Crossing(WhaleCoverPath, () =>
    {
        // Stopped again although Crossing did so at its start: frames have passed behind the cover
        // since then.
        cityCharacter?.StopMove(true, true);
        if (cityBeachDockPosition?.SceneObject.GetComponent<PathNode>() is { } dock)
            cityCharacter?.SetPosition(dock);
        Report("the leader crosses back to the beach dock");
    });

    /// <summary>
    /// The frame of every crossing: lock, cover in, place, hold, cover out, unlock. Place must be
    /// quick and must not wait, as it is a plain call between two waits. The lock spans the whole
    /// run, so a second crossing asked for at any point before the cover is gone is ignored.
    /// </summary>
    private IEnumerator Crossing(string coverPath, Action place)
    {
        isTraveling = true;
        // Kept in a local so that input is given back to the same character it was taken from.
        var leader = cityCharacter;
        leader?.StopMove(true, true);
        if (leader is not null)
            leader.AllowInput = false;
        yield return WaitForEndOfFrame.Instance;

        var cover = ObjectPool.GetObjectFromResource(coverPath, Vector3.Zero, true);
        var coverAnimator = cover?.GetComponent<Animator>();
        // Gives the new cover a frame to enter its intro state; read too early, the state might
        // not match and the wait below would end at once.
        yield return WaitForEndOfFrame.Instance;
        // A cover that could not be made, or has no animator, skips this wait, and the crossing
        // still completes.
        while (coverAnimator is not null && coverAnimator.GetCurrentStateInfo(0).IsName(CoverIntroState))
            yield return null;

        place();
        yield return new WaitForSeconds(2f);

        // The theme follows currentDistrict, which this routine does not update itself; the
        // district must have been tested again since the leader was placed for the music to
        // change. An unchanged theme plays on without a restart.
        PlayMusic(GetThemeForCurrentDistrict(), true);
        coverAnimator?.Play(CoverOutroState, 0, 0f);
        yield return WaitForEndOfFrame.Instance;
        // Ends at nine tenths of the outro or as soon as another state has taken over, so an
        // animator that leaves the outro early cannot hold the leader locked.
        while (coverAnimator is not null && coverAnimator.GetCurrentStateInfo(0) is { } state && state.IsName(CoverOutroState) && state.NormalizedTime < 0.9f)
            yield return null;

        if (cover is not null)
            SceneObject.Destroy(cover);
        isTraveling = false;
        if (leader is not null)
            leader.AllowInput = true;
    }

    // The villain.

    /// <summary>Once the cover allows: cinema bars, the villain's music and the villain at his spot for the conversation.</summary>
    public IEnumerator StartCreateShroudrickRoutine(string convoName)
    {
        yield return WaitForEndOfFrame.Instance;
        while (LoadingScreenCover.isLoading || !LoadingScreenCover.allowInit)
            yield return null;
        GameUI.instance?.ShowCinemaBars(0.8f);
        yield return new WaitForSeconds(0.9f);
        // Kept in a field because EndShroudrickAudioRoutine needs this very clip to find the
        // sources that hold it and to unload it.
        shroudrickAudioClip = Resources.Load<AudioClip>(ShroudrickMusicPath);
        PlayMusic(shroudrickAudioClip, true);

        // A villain still standing from an earlier visit goes first, so none is left without a reference.
        if (shroudrickCity is { IsDestroyed: false } earlier)
        {
            earlier.GetComponent<CityNPC>()?.DisableNPC();
            SceneObject.Destroy(earlier);
        }
        // A conversation without a listed spot puts him at a fixed offset from the leader, or from
        // the world's origin when there is no leader.
        var position = shroudrickEncounters?.GetShroudrickPositionForName(convoName)
            ?? (cityCharacter?.Transform.Position ?? Vector3.Zero) + ShroudrickEncounters.BesideLeader;
        var villain = new SceneObject(ShroudrickObjectName);
        villain.Transform.Position = position;
        var npc = villain.AddComponent<CityNPC>();
        var definition = GameManager.instance.npcDatabase?.GetNPCDefByType(CharacterName.Shroudrick);
        // The first spawn setup decides his appearance; a missing definition or an empty list
        // gives blank data, so the character is never enabled without any.
        var appearance = definition is { spawnSetups.Count: > 0 } ? definition.spawnSetups[0].npcData : new CityNPCData();
        npc.activeNPCData = appearance;
        npc.npcData.Add(appearance);
        npc.character = CharacterName.Shroudrick;
        npc.EnableNPC();
        shroudrickCity = villain;
        Report(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"the villain appears for {convoName} at ({position.X:0.0}, {position.Y:0.0}, {position.Z:0.0}) between the cinema bars, with his music"));
    }

    /// <summary>A frame later: the district music back, the cinema bars away when asked, and the villain gone.</summary>
    public IEnumerator RemoveShroudrickCity(bool hideCinemaBars)
    {
        yield return WaitForEndOfFrame.Instance;
        // Comes before the test for a villain, so the district music returns even if he is already
        // gone.
        EndShroudrickAudio();
        if (hideCinemaBars)
            GameUI.instance?.HideCinemaBars(0.8f);
        if (shroudrickCity is { IsDestroyed: false } villain)
        {
            villain.GetComponent<CityNPC>()?.DisableNPC();
            // The field keeps its reference after this; later visits and removals tell from
            // IsDestroyed that he is gone.
            SceneObject.Destroy(villain, 0.03f);
            Report(hideCinemaBars ? "the villain leaves; the cinema bars go and the district music comes back" : "the villain leaves; the district music comes back");
        }
    }

    /// <summary>The district's music again; the villain's clip is let go two seconds later.</summary>
    public void EndShroudrickAudio()
    {
        // A repeated call starts the two seconds over, so the clip is not released on the earlier
        // call's count.
        StopRoutine(nameof(EndShroudrickAudioRoutine));
        StartRoutine(EndShroudrickAudioRoutine(), nameof(EndShroudrickAudioRoutine));
    }

    private IEnumerator EndShroudrickAudioRoutine()
    {
        PlayMusic(GetThemeForCurrentDistrict(), true);
        // Longer than the 1.5 s cross-fade, which at normal game speed leaves about half a second
        // after the villain's music has faded out.
        yield return new WaitForSeconds(2f);
        if (shroudrickAudioClip is not { } clip)
            yield break;
        foreach (var source in new[] { cityTheme, cityTheme2 })
        {
            // A source that has since been given another clip is left playing.
            if (source is not null && ReferenceEquals(source.Clip, clip))
            {
                source.Stop();
                source.Clip = null;
            }
        }
        // Still the villain's clip when no district theme could be loaded, because PlayMusic
        // ignores a null clip. Left in place, it would make PlayMusic refuse the same clip on his
        // next visit.
        if (ReferenceEquals(previousPlayed, clip))
            previousPlayed = null;
        Resources.UnloadAsset(clip);
        shroudrickAudioClip = null;
    }

    // The manual waypoint.

    /// <summary>The map camera's single tap: a new tap routine replaces a running one.</summary>
    public void HandleSingleTap(Vector2 screenPosition)
    {
        if (exitingCityScene)
            return;
        // Stopping the older routine means that of two taps within one frame the later one places
        // the waypoint.
        StopRoutine(tapRoutine);
        tapRoutine = StartRoutine(MapTap(screenPosition));
    }

    private IEnumerator MapTap(Vector2 screenPosition)
    {
        // Lets button handlers of the same frame run first. A button release clears
        // touchStartedOnButton only three frame ends later, so the test below still sees it.
        yield return WaitForEndOfFrame.Instance;
        // The tap landed before the frame's end: what has come over the city since owns it.
        if (TitleScreenController.instance is { titleScreenActive: true } || !TouchGate.Admits(this))
            yield break;
        if (wayPoint is null || preventManualWayPoint || touchStartedOnButton || landmarkPressed
            || communicator is { PopUpActive: true } || pinchZoomer is not { isZoomedOut: true } zoomer
            || !allowWayPointMovement || zoomType != ZoomType.Normal || zoomer.thisCamera is not { } camera)
            yield break;
        // The distance in front of the camera at which the tap becomes a world point: a near plane
        // of 0.3, a holder height of 0 and a local Z of -20 give 20.3.
        var depth = camera.NearClipPlane - (cameraHolder?.Position.Y ?? 0f) - camera.Transform.LocalPosition.Z;
        var point = camera.ScreenToWorldPoint(new Vector3(screenPosition, depth));
        // Flattened before the box test, so a district box must reach height 0 to hold the point.
        // Outside the boxes the nearest node's own position is used, height included.
        point.Y = 0f;
        if (IsPointInsideAnyDistrictBounds(point))
            MoveWayPointToPosition(point);
        else if (GetNearestPathNodeToPosition(point, false) is { } node)
            MoveWayPointToPosition(node.Transform.Position);
    }

    /// <summary>Puts the manual waypoint there, selects its icon and moves the camera holder to it; at most once every 0.4 s.</summary>
    public void MoveWayPointToPosition(Vector3 worldPos)
    {
        if (!allowWayPointMovement || exitingCityScene || wayPoint is null)
            return;
        // Closed before anything else happens, so a second call in the same frame is already
        // turned away.
        allowWayPointMovement = false;
        StartRoutine(DelayWayPointMovement(), nameof(DelayWayPointMovement));
        wayPoint.Transform.Position = worldPos;
        // Opening looks the icon up some frames into the scene; until then, or without one, the
        // waypoint still moves but nothing is selected.
        if (wayPointIcon is { IsDestroyed: false } icon)
        {
            // The parent goes on first, since the icon cannot be active in the hierarchy, or
            // animate, under an inactive one.
            icon.Transform.Parent?.SceneObject.SetActive(true);
            icon.SceneObject.SetActive(true);
            icon.waypointArrow?.SceneObject.SetActive(true);
            icon.animator?.Play(LandmarkIcon.IntroWayPointState, 0, 0f);
            LandmarkWayPointClicked(icon, true, true);
        }
        Report(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"manual waypoint at ({worldPos.X:0.0}, {worldPos.Y:0.0}, {worldPos.Z:0.0})"));
    }

    private IEnumerator DelayWayPointMovement()
    {
        yield return new WaitForSeconds(WayPointCooldown);
        allowWayPointMovement = true;
    }

    /// <summary>Back in street view, the manual waypoint's icon lets its selection go.</summary>
    public void HandleZoomedIn()
    {
        if (wayPoint is not { IsDestroyed: false, ActiveInHierarchy: true } || wayPointIcon is not { IsDestroyed: false } icon
            || !icon.SceneObject.ActiveInHierarchy || icon.animator is not { } a)
            return;
        var state = a.GetCurrentStateInfo(0);
        // Other states are left alone, so an icon already on its way out does not start its outro
        // again.
        if (state.IsName(LandmarkIcon.IntroWayPointState) || state.IsName(LandmarkIcon.SelectLoopState))
            a.Play(LandmarkIcon.SelectOutroState, 0, 0f);
    }

    /// <summary>
    /// Calls must alternate: hooking twice would handle each tap twice, and unhooking works on the
    /// camera pinchZoomer holds at that moment.
    /// </summary>
    private void HookCamera(bool on)
    {
        if (pinchZoomer is null)
            return;
        if (on)
        {
            pinchZoomer.SingleTap += HandleSingleTap;
            pinchZoomer.ZoomedIn += HandleZoomedIn;
        }
        else
        {
            pinchZoomer.SingleTap -= HandleSingleTap;
            pinchZoomer.ZoomedIn -= HandleZoomedIn;
        }
    }

    /// <summary>
    /// One handler serves both pads and tells them apart by the button's object; a button on any
    /// other object does nothing.
    /// </summary>
    private void HandlePadTapped(UiButton button)
    {
        if (ReferenceEquals(button.SceneObject, vantorTowerTeleporterObj))
            HandleOnVantorTowerTeleport();
        else if (ReferenceEquals(button.SceneObject, vantorTowerTeleporterReturnObj))
            HandleOnVantorTowerTeleportToCity();
    }

    private void HookPads(bool on)
    {
        // Old taps are released whether hooking or unhooking, so hooking again never leaves a pad
        // answering twice.
        foreach (var tap in padTaps)
            tap.Release();
        padTaps.Clear();
        if (!on)
            return;
        foreach (var pad in new[] { vantorTowerTeleporterObj, vantorTowerTeleporterReturnObj })
        {
            // A pad that is missing or has no button is passed over, and the other one still
            // works.
            if (pad?.GetComponent<UiButton>() is { } button)
                padTaps.Add(new BuildingTap(button, HandlePadTapped));
        }
    }
}
