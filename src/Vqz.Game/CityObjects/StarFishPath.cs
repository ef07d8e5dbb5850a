/*
 * Runs two starfish scenes of the beach, both started by named animation events from
 * CommunicatorManager. StarFishPath plays the long rising of the tournament and keeps a saved
 * flag, so that later visits go straight to the finished state. StarFishOkumbaPath plays one short
 * scene for each of its seven events and then fires an enabling event. Both subscribe after the
 * first frame end and detach in OnDestroy, and their scenes are routines that take input away,
 * steer the camera and give everything back at the end.
 */
using System.Collections;
using System.Numerics;
using Vqz.Engine.Animation;
using Vqz.Engine.Physics;
using Vqz.Engine.Routines;
using Vqz.Engine.Scene;
using Vqz.Engine.Tweening;
using Vqz.Game.City.Controller;
using Vqz.Game.City.Landmarks;
using Vqz.Game.Core;
using Vqz.Game.Story;
using Vqz.Game.Toolkit;

namespace Vqz.Game.CityObjects;

/// <summary>
/// The rising of the beach tournament: a clam is summoned, five starfish light up in turn under the camera, the
/// building rises and its path shows; afterwards both stay on every visit.
/// </summary>
public sealed class StarFishPath : Component
{
    /// <summary>
    /// Serves twice: as the event that starts the rising and as the save key that is 1 once it has
    /// started.
    /// </summary>
    public const string EventName = "StarFishPathAnimation";
    public const string StarfishLoopState = "starfish_loop";
    public const string IntroState = "beachTourny_intro";
    public const string LoopState = "beachTourny_loop";
    public const string ClamSummonEvent = "PlayClamSummon";
    public const string ClamIdleClosedEvent = "PlayClamIdleClosed";
    public const string RiseSound = "Audio/SFX/sfx_skelbay_atlantisrises";
    public const int RisenMission = 16;

    public static readonly Vector3 RisingTargetOffset = new(0f, 0.4f, -4f);

    public List<SceneObject> starFish = [];
    public SceneObject? beachTournament;
    public SceneObject? beachTournamentPath;
    public Animator? beachTournamentAnimator;

    /// <summary>
    /// Null until the subscription is made, so OnDestroy can tell whether there is anything to
    /// detach.
    /// </summary>
    [NotCopied] private Action<string>? listener;

    protected override void Start() => StartRoutine(StartUp());

    private IEnumerator StartUp()
    {
        yield return WaitForEndOfFrame.Instance;
        listener = HandleAnimationEvent;
        CommunicatorManager.instance.AnimationEvent += listener;
        // A completed mission 16 counts as risen even if the scene never played in this save, so
        // the flag is brought in line before it is read.
        if (Player.instance.GetMissionCompletedData(RisenMission) is not null)
            SaveUtility.SetInt(EventName, 1, save: false);
        if (SaveUtility.GetInt(EventName) == 1)
            StartRoutine(ShowBeachTournament());
        else
            beachTournamentPath?.SetActive(false);
    }

    protected override void OnDestroy()
    {
        // The exists check comes first, so instance is not touched when the manager is already
        // gone at teardown.
        if (listener is not null && CommunicatorManager.exists)
            CommunicatorManager.instance.AnimationEvent -= listener;
    }

    public void HandleAnimationEvent(string eventName)
    {
        // The rising fires events on the same channel, such as "starfish1", and they come back to
        // this handler; the exact comparison ignores them.
        if (eventName == EventName)
            StartRoutine(Rise());
    }

    /// <summary>The end state: building, path and every starfish looping.</summary>
    public IEnumerator ShowBeachTournament()
    {
        beachTournamentPath?.SetActive(true);
        beachTournament?.SetActive(true);
        foreach (var fish in starFish)
            StarfishAnimator(fish)?.Play(StarfishLoopState, 0, 1f);
        beachTournamentAnimator?.Play(LoopState, 0, 1f);
        yield return WaitForEndOfFrame.Instance;
        yield return WaitForEndOfFrame.Instance;
        if (beachTournamentAnimator is not null)
            beachTournamentAnimator.Enabled = true;
    }

    internal static Animator? StarfishAnimator(SceneObject? fish)
    {
        if (fish is null)
            return null;
        // Looks below the fish's children, inactive ones included, and takes the first animator
        // found. One sitting on the fish object itself is not considered, and callers skip a fish
        // that gives null.
        for (var i = 0; i < fish.Transform.ChildCount; i++)
        {
            if (fish.Transform.GetChild(i).SceneObject.GetComponentInChildren<Animator>(true) is { } animator)
                return animator;
        }
        return null;
    }

    private IEnumerator Rise()
    {
        var piece = CitySetPiece.Begin("the beach tournament rising");
        var manager = CommunicatorManager.instance;
        // Saved at the very start and written out at once: a player who quits halfway finds the
        // building risen on the next visit.
        SaveUtility.SetInt(EventName, 1, save: true);
        piece.AllowInput(false);
        CitySetPiece.ClearScreen(1f, communicator: true);
        yield return new WaitForSeconds(1f);

        manager.FireAnimationEvent(ClamSummonEvent);
        AudioManager.instance?.PlayClipFromResources(RiseSound, AudioManager.SFX_GROUP, "", 1f, 0f, false, false);
        yield return new WaitForSeconds(1f);

        piece.Approach(1f);
        yield return WaitForEndOfFrame.Instance;

        // Five steps of one second, whatever the list holds. A missing starfish gives the camera
        // no target, but its event still fires. The events count from one, so index 0 fires
        // "starfish1" and index 4 "starfish5".
        for (var i = 0; i < 5; i++)
        {
            piece.Follow(i < starFish.Count ? starFish[i].Transform : null, 1f);
            manager.FireAnimationEvent("starfish" + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture));
            yield return new WaitForSeconds(1f);
        }

        piece.Follow(beachTournament?.Transform, 1f);
        beachTournament?.SetActive(true);
        beachTournamentAnimator?.Play(IntroState, 0, 0f);
        yield return WaitForEndOfFrame.Instance;
        yield return WaitForEndOfFrame.Instance;

        // Collider and icon are switched off for the intro and kept in locals, because the steps
        // after the waits put these same two back.
        var box = beachTournament?.GetComponent<BoxCollider>();
        if (box is not null)
            box.Enabled = false;
        var icon = beachTournament?.GetComponent<Landmark>()?.icon;
        icon?.SceneObject.SetActive(false);
        yield return new WaitForSeconds(4.8f);

        var zoomer = CityController.instance?.pinchZoomer;
        // Starts 4.8 seconds into the rise and slides the camera offset to (0, 0.4, -4) within one
        // second. The waits that follow last 3.2 + 1 seconds, so the slide is over before the
        // offset is set back to zero.
        if (zoomer is not null)
            Tweens.To(() => zoomer.targetOffset, v => zoomer.targetOffset = v, RisingTargetOffset, 1f);
        yield return new WaitForSeconds(3.2f);

        // The waits are long enough for the icon to be destroyed meanwhile, hence the check. With
        // both hiding rules off it stays in view for the next four seconds or so, until the end of
        // the routine turns them on again.
        if (icon is { IsDestroyed: false })
        {
            icon.SceneObject.SetActive(true);
            icon.hideAtMinScale = false;
            icon.hideWhenInView = false;
        }
        yield return new WaitForSeconds(1f);

        manager.FireAnimationEvent(ClamIdleClosedEvent);
        if (zoomer is not null)
            zoomer.targetOffset = Vector3.Zero;
        GameUI.instance?.HideCinemaBars(1f);
        CitySetPiece.RestoreScreen(communicator: true);
        beachTournamentPath?.SetActive(true);
        // The camera goes back to the leader before input returns, so the player does not get
        // control while the view is still on the building.
        piece.FollowLeader();
        piece.AllowInput(true);
        yield return new WaitForSeconds(3f);

        // The building takes taps again only now, with its icon's own rules back.
        if (box is not null)
            box.Enabled = true;
        if (icon is { IsDestroyed: false })
        {
            icon.hideAtMinScale = true;
            icon.hideWhenInView = true;
        }
        // Takes the same text as Begin; change the two together.
        CitySetPiece.End("the beach tournament rising");
    }
}

/// <summary>The second starfish trail: each event plays one starfish and announces it with an enabling event of its own.</summary>
public sealed class StarFishOkumbaPath : Component
{
    public const string EnableSuffix = "Enable";
    public const string OneStarfishSound = "Audio/SFX/sfx_onestarfish";

    /// <summary>
    /// The seventh starfish's announcement: the key the beach character waits for, not its event name followed by
    /// the suffix as the first six.
    /// </summary>
    public const string SeventhEnableEvent = CityNPC.OkumbaKey;

    /// <summary>
    /// The order matters: a name's index picks the starfish in the list and the enabling event, and
    /// the last entry is the exception. Each name is also the save key for the day its scene was
    /// played.
    /// </summary>
    public static readonly IReadOnlyList<string> EventNames =
        ["starfish1Okumba", "starfish2Okumba", "starfish3Okumba", "starfish4Okumba", "starfish5Okumba", "starfish6Okumba", "starfish7Okumba"];

    public List<SceneObject> starFish = [];

    [NotCopied] private Action<string>? listener;

    /// <summary>The event the starfish at the index raises.</summary>
    public static string EnableEventFor(int index) => index == EventNames.Count - 1 ? SeventhEnableEvent : EventNames[index] + EnableSuffix;

    protected override void Start() => StartRoutine(StartUp());

    private IEnumerator StartUp()
    {
        yield return WaitForEndOfFrame.Instance;
        listener = HandleAnimationEvent;
        CommunicatorManager.instance.AnimationEvent += listener;
    }

    protected override void OnDestroy()
    {
        if (listener is not null && CommunicatorManager.exists)
            CommunicatorManager.instance.AnimationEvent -= listener;
    }

    public void HandleAnimationEvent(string eventName)
    {
        // The names all differ, so one event starts at most one scene. The rising's "starfish1"
        // does not match "starfish1Okumba", which keeps the two trails apart.
        for (var i = 0; i < EventNames.Count; i++)
        {
            if (eventName == EventNames[i])
                StartRoutine(PlayStarfish(i, eventName));
        }
    }

    private IEnumerator PlayStarfish(int index, string name)
    {
        var piece = CitySetPiece.Begin("starfish " + name);
        // Stores the current day and not a mere 1, so the save also tells when this starfish was
        // played. It is set before the first wait, but not written out by this call.
        SaveUtility.SetInt(name, Player.instance.currentDay, save: false);
        piece.AllowInput(false);
        piece.Leader?.StopMove(true, true);
        CitySetPiece.ClearScreen(1f, communicator: true);
        // With fewer starfish in the list than events there is no camera target, yet sound,
        // enabling event and clean-up still run.
        piece.Follow(index < starFish.Count ? starFish[index].Transform : null, 1f);
        yield return new WaitForSeconds(0.9f);

        // The sound leads the enabling event by 0.1 seconds. The event comes after 0.9 + 0.1 = 1
        // second, the same length that was passed to Follow.
        AudioManager.instance?.PlayClipFromResources(OneStarfishSound, AudioManager.SFX_GROUP, "", 1f, 0f, false, false);
        yield return new WaitForSeconds(0.1f);

        // Goes out on the channel this class listens to. The first six enabling names match no
        // entry of EventNames, so they start no further scene here.
        CommunicatorManager.instance.FireAnimationEvent(EnableEventFor(index));
        yield return new WaitForSeconds(2f);

        GameUI.instance?.HideCinemaBars(1f);
        CitySetPiece.RestoreScreen(communicator: true);
        piece.FollowLeader();
        piece.AllowInput(true);
        CitySetPiece.End("starfish " + name);
    }
}
