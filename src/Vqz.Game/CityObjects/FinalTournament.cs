/*
 * Puts the venue on the city map and runs the end-game reveal there. Awake shows the venue idle if
 * the save has it unlocked, while FireFinalTournamnentIntro records the unlock and plays the
 * arrival; both go through LoadFinalTournamentGroup, which creates the venue once. Update then
 * watches the leader's path node and switches the camera's offset and zoom at the entrance. An
 * animation event starts StartShroudrickReveal, which swaps the villain for the host around the
 * closing conversation. The reveal is recorded in the save, so Listen can place the host again
 * when the city is next loaded.
 */
using System.Collections;
using System.Numerics;
using Vqz.Engine.Animation;
using Vqz.Engine.Assets;
using Vqz.Engine.Diagnostics;
using Vqz.Engine.Routines;
using Vqz.Engine.Scene;
using Vqz.Engine.Tweening;
using Vqz.Game.City.Controller;
using Vqz.Game.City.Movement;
using Vqz.Game.Core;
using Vqz.Game.Data;
using Vqz.Game.Story;
using Vqz.Game.Toolkit;

namespace Vqz.Game.CityObjects;

/// <summary>
/// The final tournament's venue on the city map: it shows once the story has unlocked it (its arrival plays when the
/// prison wall sequence calls for it), brings the camera closer while the leader stands at its entrance, and after
/// the game's closing conversation reveals the villain and leaves the host in his place.
/// </summary>
public sealed class FinalTournament : Component
{
    /// <summary>
    /// The save is looked up by these two exact strings, so changing their spelling would make
    /// progress already recorded unreadable.
    /// </summary>
    public const string UnlockedKey = "FinalTournamnentUnlocked";
    public const string RevealedKey = "GameHasRevealedShroudrick";
    public const string TemplatePath = "Prefabs/City/finalTournyShip";
    public const string IdleState = "finalTourny_idle";
    public const string IntroState = "finalTourny_intro";
    public const string RevealEvent = "RevealShroudrick";
    public const string HostSetup = "Mr. Pompok After Game End";
    public const string ClosingConversation = "CONVO_GAMEEND_PARTTWO";
    public const string RevealAchievement = "VQZ_UNSHROUDRICKED";
    public const int UnlockMission = 36;
    public const string TransitionClip = "transition";
    public const string HostStandingClip = "animation_0";

    public static readonly Vector3 EntranceOffset = new(1f, 0f, -6f);
    public const float EntranceZoomFactor = 4f;
    /// <summary>
    /// Strictly less than this counts as being there: a node 0.4 away qualifies, one exactly 0.5
    /// away does not.
    /// </summary>
    public const float EntranceDistance = 0.5f;

    /// <summary>The state this type keeps in a world.</summary>
    internal sealed class WorldState
    {
        internal FinalTournament? instance;
        internal Action<string>? Reported;
    }

    /// <summary>
    /// Looked up through the current world on each access, so the instance and the Reported
    /// listeners belong to that world and change with it.
    /// </summary>
    private static WorldState S => GameWorld.Current.finalTournament;

    public static FinalTournament? instance { get => S.instance; private set => S.instance = value; }

    /// <summary>A line for the host: each step of the end-game reveal.</summary>
    public static event Action<string>? Reported { add => S.Reported += value; remove => S.Reported -= value; }

    public SceneObject? finalTournamentGroup;
    public Animator? animator;
    public Transform? cameraTarget;
    public PathNode? entranceNode;
    public float originalZoomFactor = 9f;
    public bool showingFinalTournament;
    public CityController? cityController;
    /// <summary>
    /// True while the entrance view is applied. Update compares it with the leader's position to
    /// act only on arrival and departure.
    /// </summary>
    public bool targetOffsetDirty;
    /// <summary>
    /// Set once the host is placed; while it is set, SpawnMrPompokFinal refuses to make a second
    /// one.
    /// </summary>
    public SceneObject? mrPompokNPC;

    /// <summary>
    /// Stays null until Listen has subscribed, which tells OnDestroy whether there is anything to
    /// remove.
    /// </summary>
    private Action<string>? _listener;

    protected override void Awake()
    {
        instance = this;
        // A completed mission 36 sets the unlock by itself, so this must come before the key is
        // read below: the venue then shows even if its intro never played.
        if (Player.instance.GetMissionCompletedData(UnlockMission) is not null)
            SaveUtility.SetInt(UnlockedKey, 1, false);
        if (SaveUtility.GetInt(UnlockedKey) == 1)
            ShowFinalTournament();
    }

    protected override void Start() => StartRoutine(Listen());

    private IEnumerator Listen()
    {
        // The subscription waits for the end of the frame, so an animation event raised before
        // then does not reach this venue.
        yield return WaitForEndOfFrame.Instance;
        _listener = HandleAnimationEvent;
        CommunicatorManager.instance.AnimationEvent += _listener;
        // A zero rotation means the host keeps the one he is created with; the villain's is passed
        // only during the reveal itself.
        if (SaveUtility.GetInt(RevealedKey) == 1)
            SpawnMrPompokFinal(Vector3.Zero);
    }

    protected override void OnDestroy()
    {
        if (_listener is not null && CommunicatorManager.exists)
            CommunicatorManager.instance.AnimationEvent -= _listener;
        // Cleared only if it still points here, so a venue that has registered since is not lost.
        if (instance == this)
            instance = null;
    }

    [StaticReset]
    private static void ResetStatics()
    {
        instance = null;
        // The public event only offers add and remove, so dropping all its listeners has to go
        // through the stored delegate.
        S.Reported = null;
    }

    /// <summary>The venue arrives: created when needed, the unlock saved, its intro played from the start.</summary>
    public void FireFinalTournamnentIntro()
    {
        LoadFinalTournamentGroup();
        SaveUtility.SetInt(UnlockedKey, 1);
        finalTournamentGroup?.SetActive(true);
        animator?.Play(IntroState, 0, 0f);
        Log.Info("Final tournament intro fired");
    }

    public void ShowFinalTournament()
    {
        LoadFinalTournamentGroup();
        finalTournamentGroup?.SetActive(true);
        animator?.Play(IdleState, 0, 0f);
    }

    /// <summary>
    /// Safe to repeat: once a group exists it returns at once, so the intro and the idle display
    /// share one venue. With no template it warns and leaves the fields as they were, which is why
    /// callers use null-conditional calls afterwards.
    /// </summary>
    public void LoadFinalTournamentGroup()
    {
        if (finalTournamentGroup is not null)
            return;
        if (Resources.Load<SceneObject>(TemplatePath) is not { } template)
        {
            Log.Warning($"Final tournament: no venue template \"{TemplatePath}\"; the venue does not show.", this);
            return;
        }
        var group = SceneObject.Instantiate(template);
        var local = template.Transform.LocalPosition;
        group.Transform.SetParent(Transform, worldPositionStays: false);
        // The template's own position is kept as an offset from this object, while its rotation is
        // dropped for the parent's.
        group.Transform.LocalPosition = local;
        group.Transform.LocalRotation = Quaternion.Identity;
        finalTournamentGroup = group;
        animator = group.GetComponentInChildren<Animator>(true);
        showingFinalTournament = true;
    }

    protected override void Update()
    {
        if (!showingFinalTournament)
            return;
        cityController ??= CityController.instance;
        var node = cityController?.cityCharacter?.CurrentNode;
        // Either the entrance node itself or another node close enough to it counts, and no
        // current node means not at the entrance.
        var atEntrance = node is not null && entranceNode is not null
            && (ReferenceEquals(node, entranceNode) || Vector3.Distance(node.Transform.Position, entranceNode.Transform.Position) < EntranceDistance);
        var zoomer = cityController?.pinchZoomer;
        // The camera is written only on the frame the state changes, not on every frame of
        // standing there. Arriving sets zoom 4 with the entrance offset; leaving sets a zero
        // offset and originalZoomFactor (9 by default), not whatever zoom was in use before.
        if (atEntrance && !targetOffsetDirty)
        {
            targetOffsetDirty = true;
            if (zoomer is not null)
            {
                zoomer.targetOffset = EntranceOffset;
                zoomer.zoomFactor = EntranceZoomFactor;
            }
        }
        else if (!atEntrance && targetOffsetDirty)
        {
            targetOffsetDirty = false;
            if (zoomer is not null)
            {
                zoomer.targetOffset = Vector3.Zero;
                zoomer.zoomFactor = originalZoomFactor;
            }
        }
    }

    public void HandleAnimationEvent(string eventName)
    {
        if (eventName == RevealEvent)
            StartRoutine(StartShroudrickReveal());
    }

    /// <summary>The host after the reveal, where the villain stood; none when he is there already or cannot be placed.</summary>
    public CityNPC? SpawnMrPompokFinal(Vector3 rotation)
    {
        if (mrPompokNPC is not null)
            return null;
        cityController ??= CityController.instance;
        var definition = GameManager.instance.npcDatabase?.GetNPCDefByType(CharacterName.MrPompok);
        // His position is taken from the villain of the venue's encounter, so that object must
        // still be there when this runs.
        if (cityController?.shroudrickEncounters?.finalTournament?.Shroudrick is not { } villain)
        {
            Log.Warning("Final tournament: the city has no villain spot by the venue; the host is not placed.", this);
            return null;
        }
        if (definition?.GetSpawnPointSetup(HostSetup) is not { } setup)
        {
            Log.Warning($"Final tournament: the host has no spawn set-up \"{HostSetup}\"; he is not placed.", this);
            return null;
        }
        var host = new SceneObject(definition.name);
        host.Transform.Position = villain.Transform.Position;
        if (rotation != Vector3.Zero)
            host.Transform.LocalEulerAngles = rotation;
        var npc = host.AddComponent<CityNPC>();
        npc.character = definition.characterType;
        npc.timeOfDay = setup.timeOfDay;
        npc.npcData.Add(setup.npcData);
        // Recorded only after every lookup has succeeded, so a call that gave up with a warning
        // can be tried again.
        mrPompokNPC = host;
        return npc;
    }

    /// <summary>Waits 0.9 s, then turns the layer animation round.</summary>
    public IEnumerator DelayShroudrickFlip(AEController controller)
    {
        yield return new WaitForSeconds(0.9f);
        controller.isFlipped = !controller.isFlipped;
    }

    private IEnumerator StartShroudrickReveal()
    {
        // Recorded before the first wait, so a reveal cut short still counts as done and Listen
        // will place the host.
        SaveUtility.SetInt(RevealedKey, 1);
        cityController ??= CityController.instance;
        var leader = cityController?.cityCharacter;
        if (leader is not null)
            leader.AllowInput = false;
        if (DialogueTree.instance is { } overlay)
        {
            // The overlay may be destroyed during the wait, so that is tested before its scene
            // object is touched; either being destroyed or being inactive ends the wait.
            while (!overlay.IsDestroyed && overlay.SceneObject.ActiveInHierarchy)
                yield return WaitForEndOfFrame.Instance;
        }
        yield return new WaitForSeconds(0.1f);

        cityController?.EndShroudrickAudio();
        var villain = cityController?.shroudrickCity;
        villain?.GetComponentInChildren<AEController>(true)?.Play(TransitionClip, true);
        S.Reported?.Invoke(villain is null
            ? "the reveal starts without the villain"
            : $"the reveal starts: the villain's {TransitionClip} at {CityController.Vector3ToString(villain.Transform.Position)}");
        yield return new WaitForSeconds(1f);

        var rotation = Vector3.Zero;
        if (villain is not null)
        {
            // Read while the villain still exists, so the host can face the same way.
            rotation = villain.Transform.LocalEulerAngles;
            Tweens.Move(villain.Transform, villain.Transform.Position + new Vector3(0f, 0f, -0.2f), 0.3f);
        }
        var host = SpawnMrPompokFinal(rotation);
        // Without a newly placed host this block is skipped, but the conversation, achievement and
        // title screen still follow.
        if (host is not null)
        {
            S.Reported?.Invoke($"the host stands where the villain stood, at {CityController.Vector3ToString(host.Transform.Position)}");
            // The host's figure comes with its mission marker, which waits until the closing conversation is over.
            yield return WaitForEndOfFrame.Instance;
            host.missionIndicator?.SetActive(false);
            yield return WaitForEndOfFrame.Instance;
            // Hidden a second time because the marker may have appeared or been switched on during
            // the extra frame.
            host.missionIndicator?.SetActive(false);
            if (host.GetComponentInChildren<AEController>(true) is { } look)
            {
                look.SceneObject.SetActive(true);
                // The host starts the same transition clip from frame 0 and has his standing clip
                // queued behind it.
                look.PlayFromFrame(TransitionClip, 0, true);
                look.AddToQueue(HostStandingClip);
            }
        }
        yield return new WaitForSeconds(0.6f);

        if (villain is not null)
        {
            // Must precede the destruction, since the component is reached through the villain.
            villain.GetComponent<CityNPC>()?.RemoveAnimationControllerFromDayNight();
            SceneObject.Destroy(villain);
        }
        Player.instance.Save();
        // The routine resumes here only when the conversation has finished, so the achievement and
        // the marker's return come after it. Without a controller it is passed over.
        if (cityController is not null)
            yield return cityController.PlayDialogue(ClosingConversation);

        AchievementsDatabase.UnlockAchievementId(RevealAchievement, 0, 0f);
        GameUI.instance?.HideCinemaBars(0.8f);
        host?.missionIndicator?.SetActive(true);
        yield return new WaitForSeconds(2f);

        S.Reported?.Invoke("the reveal ends on the title screen");
        TitleScreenController.instance?.ShowTitleScreen(false, false);
        // Input has been off since the start of the reveal; leaving the routine early on any new
        // path would have to restore it too.
        if (leader is not null)
            leader.AllowInput = true;
        yield return null;
    }
}
