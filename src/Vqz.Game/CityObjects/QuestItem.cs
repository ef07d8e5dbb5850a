/*
 * Shows, hides and collects one findable object according to the player's missions. Start-up hides
 * the item, subscribes to the three mission events and then runs CheckShouldEnable, which the
 * events run again at each change. That check ends in EnableQuestItem or DisableQuestItem, which
 * switch collider, visuals and click handler together. A tap reports progress, starts the flight
 * to the mission flag and records the guid as collected; from then on the check keeps the item
 * hidden.
 */
using System.Collections;
using System.Numerics;
using Vqz.Engine.Animation;
using Vqz.Engine.Physics;
using Vqz.Engine.Routines;
using Vqz.Engine.Scene;
using Vqz.Engine.Tweening;
using Vqz.Engine.Ui;
using Vqz.Game.City.Controller;
using Vqz.Game.Core;
using Vqz.Game.Story;
using Vqz.Game.Toolkit;

namespace Vqz.Game.CityObjects;

/// <summary>What a quest item is; its name is the progress message a tap sends.</summary>
public enum QuestItemType
{
    /// <summary>
    /// The tap sends ToString() of the value, so renaming a member changes the message: HotDog
    /// sends "HotDog".
    /// </summary>
    None = 0,
    CanOfBeans = 1,
    HotDog = 2,
    SecurityCamera = 3,
    DumpsterDive = 4,
    Waffle = 5,
}

/// <summary>
/// An object of the city a mission asks the player to find. It glints while one of its missions wants it; a tap
/// sends its type as a progress message, flies it into the mission flag and marks it taken for good.
/// </summary>
public sealed class QuestItem : Component
{
    public const string DumpsterTapState = "City_dumpster_tap";
    public const string BoingSound = "Audio/SFX/sfx_dov_boing";
    public const string CollectSound = "Audio/SFX/sfx_bean_collect";

    public UiButton? uiItem;
    public BoxCollider? collider;
    public string guid = "";
    public int activatedByMissionUID = -1;
    /// <summary>
    /// Counts only when activatedByMultipleMissions is set; otherwise its value is ignored.
    /// </summary>
    public int activatedBySecondMissionUID = -1;
    public int activatedByCompletedMissionUID = -1;
    public bool alwaysDisplay;
    public bool activatedByMultipleMissions;
    public QuestItemType type;
    [NotCopied] public SceneObject? groupObject;
    public SceneObject? glintObject;
    public Animator? animator;

    /// <summary>
    /// Set once the three mission handlers are attached, so that an item destroyed during its first
    /// frames does not try to detach them.
    /// </summary>
    [NotCopied]
    private bool subscribed;

    [NotCopied]
    private bool clickSubscribed;

    protected override void Awake()
    {
        uiItem ??= GetComponent<UiButton>();
        collider ??= GetComponent<BoxCollider>();
    }

    protected override void Start() => StartRoutine(StartUp());

    private IEnumerator StartUp()
    {
        // Only the first child is the visual that is shown, hidden and flown; without children the
        // item still works as a bare collider and button.
        groupObject = Transform.ChildCount > 0 ? Transform.GetChild(0).SceneObject : null;
        DisableQuestItem(true);
        yield return null;
        var player = Player.instance;
        player.MissionAdded += HandleMissionAdded;
        player.MissionCompleted += HandleMissionCompleted;
        player.MissionUpdated += HandleMissionUpdated;
        subscribed = true;
        yield return null;
        // Missions that were already active or completed before the subscription raise no event
        // here, so the state is checked once by hand.
        CheckShouldEnable();
    }

    protected override void OnDestroy()
    {
        if (subscribed)
        {
            var player = Player.instance;
            player.MissionAdded -= HandleMissionAdded;
            player.MissionCompleted -= HandleMissionCompleted;
            player.MissionUpdated -= HandleMissionUpdated;
        }
        SubscribeClick(false);
    }

    public void HandleMissionAdded(int uid, bool byConversation) => CheckShouldEnable();

    public void HandleMissionCompleted(int uid) => CheckShouldEnable();

    public void HandleMissionUpdated(int uid) => CheckShouldEnable();

    /// <summary>Shown while one of its missions is active and uncompleted, or once its named mission is collected; never once taken.</summary>
    public void CheckShouldEnable()
    {
        var player = Player.instance;
        // Comes before the mission tests, so a collected item stays hidden even while its mission
        // is still active. The forced call also overrides alwaysDisplay.
        if (player.HasCollectedGlintGUID(guid))
        {
            DisableQuestItem(true);
            return;
        }
        // && binds tighter than ||, so the second uid is tested only with the multiple-missions
        // flag on. With uids 4 and 9 and the flag off, an active mission 9 does not show the item.
        var wanted = player.activeMissions.Any(m => !m.completed
            && (m.uid == activatedByMissionUID || activatedByMultipleMissions && m.uid == activatedBySecondMissionUID));
        if (wanted || activatedByCompletedMissionUID > -1 && player.HasMissionCompleted(activatedByCompletedMissionUID))
            EnableQuestItem();
        else
            DisableQuestItem(false);
    }

    public void EnableQuestItem()
    {
        if (collider is not null)
            collider.Enabled = true;
        groupObject?.SetActive(true);
        glintObject?.SetActive(true);
        SubscribeClick(true);
    }

    public void DisableQuestItem(bool force)
    {
        if (collider is not null)
            collider.Enabled = false;
        SubscribeClick(false);
        if (groupObject is null)
            return;
        // Three outcomes: forced hides the group; unforced with alwaysDisplay leaves it in view
        // without its glint and without taking taps; unforced without alwaysDisplay hides it.
        var keep = !force && alwaysDisplay;
        groupObject.SetActive(keep);
        if (keep)
            glintObject?.SetActive(false);
    }

    private void SubscribeClick(bool on)
    {
        // CheckShouldEnable may ask for the same state many times in a row. The flag lets only a
        // real change through, so one tap never runs the handler twice.
        if (uiItem is null || clickSubscribed == on)
            return;
        if (on)
            uiItem.Clicked += HandleOnClick;
        else
            uiItem.Clicked -= HandleOnClick;
        clickSubscribed = on;
    }

    public void HandleOnClick(UiButton _)
    {
        // While the city is zoomed out a tap is ignored. With no controller or zoomer the pattern
        // does not match and the tap goes on.
        if (CityController.instance?.pinchZoomer is { isZoomedOut: true })
            return;
        HandleQuestItemClicked();
    }

    public void HandleQuestItemClicked()
    {
        if (FlashSaleController.instance is { FlashSaleActive: true })
            return;
        CityController.instance?.cityCharacter?.StopMove(true, true);
        // Turned off before any message goes out, so a second tap cannot count the item again
        // during the flight.
        if (uiItem is not null)
            uiItem.Enabled = false;
        // The completion this may cause reaches this item too, hiding it before it flies.
        CommunicatorManager.instance.UpdateMissionWithTargetMessage(type.ToString(), 1);
        if (groupObject is not null && GameUI.instance is { missionFlagIcon: { } flag } ui)
        {
            var group = groupObject.Transform;
            if (Engine.Rendering.Camera.Main is { } cityCamera && ui.missionRevealCamera is { } reveal)
            {
                // Moves the item from the city camera's view to the reveal camera's: its screen
                // point in the first is turned back into a world point of the second, so the
                // flight starts where the player saw the item.
                var at = reveal.ScreenToWorldPoint(cityCamera.WorldToScreenPoint(group.Position));
                group.SetParent(null, worldPositionStays: true);
                group.Position = at;
            }
            else
                group.SetParent(null, worldPositionStays: true);
            group.LocalScale = new Vector3(125f);
            SetLayer(groupObject, Layers.NameToLayer("UI"));
            StartRoutine(Fly(group, flag));
        }
        if (animator is not null)
        {
            animator.Play(DumpsterTapState);
            AudioManager.instance?.PlayClipFromResources(BoingSound, AudioManager.SFX_GROUP);
        }
        AudioManager.instance?.PlayClipFromResources(CollectSound, AudioManager.SFX_GROUP);
        // Recorded last, after the progress message, with day 0 when no communicator is there to
        // tell the day.
        Player.instance.CollectGlint(guid, CityController.instance?.communicator?.currentDay ?? 0);
    }

    private static IEnumerator Fly(Transform group, Transform flag)
    {
        // The flag's position is read once, when the move starts. Flight, swell, pause and shrink
        // take 0.8 + 0.1 + 0.1 + 0.1 = 1.1 seconds, and only then is the group switched off.
        yield return Tweens.Move(group, flag.Position, 0.8f).SetEase(Ease.OutSine).SetTarget(group).WaitForCompletion();
        yield return Tweens.Scale(group, 175f, 0.1f).SetTarget(group).WaitForCompletion();
        yield return new WaitForSeconds(0.1f);
        yield return Tweens.Scale(group, 0f, 0.1f).SetTarget(group).WaitForCompletion();
        group.SceneObject.SetActive(false);
    }

    private static void SetLayer(SceneObject o, int layer)
    {
        // The layer belongs to each object alone, so the whole tree is walked; otherwise the
        // children would stay on their old layer.
        o.Layer = layer;
        for (var i = 0; i < o.Transform.ChildCount; i++)
            SetLayer(o.Transform.GetChild(i).SceneObject, layer);
    }
}
