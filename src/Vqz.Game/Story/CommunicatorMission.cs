/*
 * Turns a mission's data and the player's record of it into one row, and turns presses on that row
 * into pinning, collecting or a camera move. UpdateWithMissionUID stores the uid that the press
 * handlers and the player's event handlers work with, then picks the open or completed drawing and
 * finally the layout of the mission's kind. PlayIntroAnimation should follow it, because it marks
 * the record as viewed and a viewed record gets no banner or sound when drawn. Between full
 * redraws, the pin box and the collect button follow the MissionPinned and MissionCompleted
 * events, which are heard only while the row is enabled. Most scene references may be null, and
 * the part they stand for is then skipped.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Vqz.Engine.Animation;
using Vqz.Engine.Diagnostics;
using Vqz.Engine.Localization;
using Vqz.Engine.Platform;
using Vqz.Engine.Scene;
using Vqz.Engine.Text;
using Vqz.Engine.Tweening;
using Vqz.Engine.Ui;
using Vqz.Game.City.Controller;
using Vqz.Game.City.Landmarks;
using Vqz.Game.CityObjects;
using Vqz.Game.Core;
using Vqz.Game.Data;
using Vqz.Game.Modes;
using Vqz.Game.Toolkit;

namespace Vqz.Game.Story;

/// <summary>
/// One row of the communicator's mission list: the story panel or a side mission's row, drawn in its kind's layout
/// with the reward on offer, the pin box, the "new" banner, and once completed the check mark and collect button.
/// </summary>
public sealed class CommunicatorMission : Component
{
    public const string EmptyState = "empty";
    public const string NewSideState = "MissionPopup_New_SideMission";
    public const string NewStoryState = "MissionPopup_New_StoryMission";
    public const string PinSprite = "gui_communicator_missions_pin";
    public const string PinBoxSprite = "gui_communicator_missions_pinbox";
    public const string FigureRewardSprite = "gui_communicator_missions_rewards_figure";
    public const string ChipRewardSprite = "gui_communicator_missions_rewards_modchip";
    public const string BattleIcon = "gui_communicator_missions_icon_battle";
    public const string ShopIcon = "gui_communicator_missions_icon_shop";
    public const string StoryIcon = "gui_communicator_missions_icon_mainmission";
    public const string NewMissionSound = "Audio/SFX/sfx_communicator_missions_newmission";
    public const string PinSound = "Audio/SFX/sfx_communicator_pinbutton";
    public const string CollectSound = "Audio/SFX/sfx_menus_communicator_missions_collect";
    public const float StoryIntroX = 400f;
    /// <summary>
    /// Compared with the row's Position.Y, not its local position; a row at exactly 300 still
    /// shows.
    /// </summary>
    public const float HiddenAboveY = 300f;
    private const int Wrap = 16;

    public Animator? animator;
    /// <summary>
    /// Chooses the story panel's behaviour: parking the animator when there is no story mission,
    /// and the slide-in intro instead of the side mission one.
    /// </summary>
    public bool storyMission;
    public TextLabel? description;
    /// <summary>
    /// This label and rewardMoneyPlusAmnt get the same coin text; DrawOpen decides which of their
    /// two groups is visible.
    /// </summary>
    public TextLabel? rewardMoneyAmnt;
    public TextLabel? rewardMoneyPlusAmnt;
    public Sprite? icon;
    public Sprite? pinbox;
    public Sprite? portrait;
    public Sprite? rewardSprite;
    public SceneObject? completeCheckMark;
    public SceneObject? newBanner;
    public SceneObject? rewardMoney;
    public SceneObject? rewardMoneyPlus;
    public SceneObject? rewardModChip;
    public SceneObject? collectButton;
    public UiButton? hintButton;
    public SceneObject? collect1;
    public SceneObject? collect2;
    public SceneObject? collect3;
    public SceneObject? collect4;
    public SceneObject? collect5;
    public SceneObject? versus;
    public TextLabel? numberNeeded;
    public TextLabel? numberCompleted;
    public TextLabel? versusText;
    public TextLabel? versusText2;

    /// <summary>The button whose press state a scroll releases; none for a row without one.</summary>
    public UiButton? rowButton;

    /// <summary>
    /// -1 means no mission has been drawn yet; OnEnable then hides the hint button and
    /// ClickedMissionHint does nothing.
    /// </summary>
    public int uid = -1;
    /// <summary>
    /// Stops ClickedMission, and so also the pinning that a hint press would do. It is set for the
    /// end-game panel, and nothing in this class clears it.
    /// </summary>
    public bool preventClick;

    public int GetUID => uid;

    /// <summary>
    /// Builds a new array at each read, in slot order, and may hold nulls for groups the row lacks.
    /// </summary>
    private SceneObject?[] Groups => [collect1, collect2, collect3, collect4, collect5];

    /// <summary>
    /// Null outside the city, so each use has to allow for a missing communicator. It is looked up
    /// at every read rather than kept.
    /// </summary>
    private static Communicator? Device => CityController.instance?.communicator;

    /// <summary>
    /// Every subscription made here has its counterpart in OnDisable. One added on only one side
    /// would leave a disabled row reacting, or make a row that is enabled again react twice.
    /// </summary>
    protected override void OnEnable()
    {
        var player = Player.instance;
        player.MissionPinned += HandleMissionPinned;
        player.MissionCompleted += HandleMissionCompleted;
        if (hintButton is not null)
            hintButton.Clicked += HandleHintClicked;
        // Subscribed here rather than by the template, so that every copy of a row hears its own buttons.
        if (rowButton is not null)
            rowButton.Clicked += HandleRowClicked;
        if (CollectUiButton is { } collect)
            collect.Clicked += HandleCollectClicked;
        if (storyMission && !HasActiveStoryMission())
            ParkAnimator(0f);
        // A hint needs a mission to locate. UpdateWithMissionUID shows the button again if the
        // mission allows it.
        if (uid == -1)
            hintButton?.SceneObject.SetActive(false);
    }

    protected override void OnDisable()
    {
        var player = Player.instance;
        player.MissionPinned -= HandleMissionPinned;
        player.MissionCompleted -= HandleMissionCompleted;
        if (hintButton is not null)
            hintButton.Clicked -= HandleHintClicked;
        if (rowButton is not null)
            rowButton.Clicked -= HandleRowClicked;
        if (CollectUiButton is { } collect)
            collect.Clicked -= HandleCollectClicked;
    }

    /// <summary>
    /// Looked up from collectButton at each read. OnEnable and OnDisable must find the same button,
    /// so collectButton should not be swapped while the row is enabled.
    /// </summary>
    private UiButton? CollectUiButton => collectButton?.GetComponent<UiButton>();

    private void HandleRowClicked(UiButton _) => ClickedMission();

    private void HandleCollectClicked(UiButton _) => ClickedCollect();

    /// <summary>
    /// Looks only at the mission's type: a story record that is already completed still counts as
    /// long as it is in the player's list. Records whose uid the database does not know are passed
    /// over.
    /// </summary>
    private static bool HasActiveStoryMission()
    {
        var db = GameManager.instance.communicatorDatabase;
        foreach (var r in Player.instance.activeMissions)
        {
            if (db?.GetMission(r.uid) is { type: MissionType.Story })
                return true;
        }
        return false;
    }

    /// <summary>The animator at that local x, switched off, in its empty state.</summary>
    private void ParkAnimator(float x)
    {
        if (animator is null)
            return;
        var t = animator.Transform;
        t.LocalPosition = t.LocalPosition with { X = x };
        animator.Play(EmptyState, 0, 0f);
        // Switched off only after the empty state was started. Whoever wants to animate the row
        // again must enable the animator first, as StoryIntro does.
        animator.Enabled = false;
    }

    /// <summary>Draws the mission in the layout of its kind; an unknown uid changes nothing.</summary>
    public void UpdateWithMissionUID(int missionUID)
    {
        if (GameManager.instance.communicatorDatabase?.GetMission(missionUID) is not { } mission)
            return;
        hintButton?.SceneObject.SetActive(!mission.hideLocationButton);
        SetText(description, Localizer.Get(mission.descriptionKey, TextCategory.Missions, Wrap));
        var coins = mission.coinReward.ToString(CultureInfo.InvariantCulture);
        SetText(rewardMoneyAmnt, coins);
        SetText(rewardMoneyPlusAmnt, coins);
        // Stored before the record is looked up, so a known mission the player has no record of
        // still gets its text and uid, but the reward and kind layout stay as they were.
        uid = missionUID;
        var player = Player.instance;
        pinbox?.SetSprite(player.GetMissionData(missionUID) is { pinned: true } ? PinSprite : PinBoxSprite);
        // Refreshes the completed flags of Buy and Collect missions before the record is read.
        // Without it, a Collect mission whose figures have changed could be drawn in the wrong one
        // of the two states below.
        CommunicatorManager.instance.CheckAllCollectMissions();
        var record = player.GetMissionData(missionUID);
        if (record is null)
            return;
        if (!record.completed || record.collected)
            DrawOpen(mission, record);
        else
            DrawCompleted();
        // Must come after the open or completed drawing and after the description was set, since
        // some kinds replace that text with one that includes the remaining count.
        DrawKind(mission, record);
    }

    /// <summary>
    /// Also used for a record that is both completed and collected, which therefore shows its
    /// reward again and no collect button.
    /// </summary>
    private void DrawOpen(Mission mission, MissionData record)
    {
        newBanner?.SetActive(false);
        collectButton?.SetActive(false);
        rewardMoney?.SetActive(false);
        rewardMoneyPlus?.SetActive(false);
        completeCheckMark?.SetActive(false);
        // A figure outranks a mod chip. With no figure and modChipReward -1 the plain coin group
        // shows; with no figure and modChipReward 2 the plus group shows with the chip sprite;
        // with a figure it shows the figure sprite whatever the chip value is.
        var figure = mission.characterRewards.Count > 0;
        if (!figure && mission.modChipReward < 0)
        {
            rewardMoney?.SetActive(true);
        }
        else
        {
            rewardMoneyPlus?.SetActive(true);
            rewardSprite?.SetSprite(figure ? FigureRewardSprite : ChipRewardSprite);
        }
        if (mission.modChipReward == -1 && !figure)
            rewardModChip?.SetActive(false);
        // The flag is only read here. Until PlayIntroAnimation sets it, each redraw plays the
        // sound and shows the banner again.
        if (!record.viewed)
        {
            PlaySound(NewMissionSound);
            newBanner?.SetActive(true);
        }
    }

    private void DrawCompleted()
    {
        newBanner?.SetActive(false);
        rewardMoney?.SetActive(false);
        rewardMoneyPlus?.SetActive(false);
        collectButton?.SetActive(true);
        completeCheckMark?.SetActive(true);
    }

    /// <summary>
    /// Touches only the parts its kind uses, and a kind without a case changes nothing. A row
    /// reused for another kind keeps whatever the new kind does not set.
    /// </summary>
    private void DrawKind(Mission mission, MissionData record)
    {
        var remaining = mission.Remaining(record).ToString(CultureInfo.InvariantCulture);
        // Not capped: 5 counted of 3 needed reads "5/3". The Buy case builds its own text for that
        // reason and shows "3/3".
        var progress = record.currentAmount.ToString(CultureInfo.InvariantCulture) + "/" + mission.amountNeeded.ToString(CultureInfo.InvariantCulture);
        switch (mission.sideType)
        {
            case MissionSideType.Tournament:
                Show(numberCompleted, false);
                break;
            case MissionSideType.Investigate or MissionSideType.TellCharacter:
                KindIcon(mission.iconSpriteName);
                Show(description, true);
                versus?.SetActive(false);
                Show(numberCompleted, false);
                break;
            case MissionSideType.Find or MissionSideType.Deliver:
                KindIcon(mission.iconSpriteName);
                Show(description, true);
                versus?.SetActive(false);
                Show(numberCompleted, true);
                SetText(numberCompleted, progress);
                // Overwrites the description set earlier, now with the remaining count in place of
                // "{0}". With 2 left, "Find {0} more" would read "Find 2 more".
                SetText(description, Localizer.Get(mission.descriptionKey, TextCategory.Missions, Wrap).Replace("{0}", remaining, StringComparison.Ordinal));
                break;
            case MissionSideType.Battle:
                KindIcon(BattleIcon);
                SetText(numberCompleted, progress);
                // A single battle needs no counter, so "0/1" is written to the label but not
                // shown.
                Show(numberCompleted, mission.amountNeeded > 1);
                // This call also switches the description and the versus card, so it must run even
                // where its result seems unimportant. On true, the card's texts are left alone
                // because the card is hidden.
                if (ShowsDescriptionOnly(mission))
                    break;
                if (mission.shortTypeNameKey.Length > 0)
                    SetText(versusText, Localizer.Get(mission.shortTypeNameKey, TextCategory.MenusGui, Wrap));
                if (portrait is not null)
                    DressPortrait(portrait, mission, mission.iconScale);
                SetText(numberNeeded, remaining);
                break;
            case MissionSideType.Buy:
                KindIcon(ShopIcon);
                SetText(numberCompleted, Math.Min(mission.amountNeeded, record.currentAmount).ToString(CultureInfo.InvariantCulture)
                    + "/" + mission.amountNeeded.ToString(CultureInfo.InvariantCulture));
                if (ShowsDescriptionOnly(mission))
                    break;
                SetText(versusText, Localizer.Get("BUY", TextCategory.MenusGui, Wrap));
                SetText(numberNeeded, remaining);
                // Without a wanted class any figure will do, so a general word stands where the
                // class portrait would be.
                if (mission.buyCharacterClass == CharacterClass.None)
                {
                    SetText(versusText2, Localizer.Get("FIGS", TextCategory.MenusGui, Wrap));
                    Show(versusText2, true);
                }
                else
                {
                    Show(versusText2, false);
                    if (portrait is not null)
                    {
                        portrait.SceneObject.SetActive(true);
                        DressPortrait(portrait, mission, new Vector3(1.5f));
                    }
                }
                break;
            case MissionSideType.Collect:
                versus?.SetActive(false);
                // Fills the five checklist groups and returns which slots are fulfilled. The
                // counter uses that count, not currentAmount, so it agrees with the ticks.
                var (_, fulfilled) = MissionCollect.FillChecklist(mission, record, Groups);
                SetText(numberCompleted, fulfilled.Count.ToString(CultureInfo.InvariantCulture) + "/" + mission.amountNeeded.ToString(CultureInfo.InvariantCulture));
                SetText(versusText, Localizer.Get("COLLECT", TextCategory.MenusGui, Wrap));
                break;
        }
    }

    /// <summary>With an overriding description only the description shows; else the versus card.</summary>
    private bool ShowsDescriptionOnly(Mission mission)
    {
        Show(description, mission.descriptionOverrides);
        versus?.SetActive(!mission.descriptionOverrides);
        return mission.descriptionOverrides;
    }

    /// <summary>
    /// An empty name hides the icon and leaves its old sprite in place; a later non-empty name
    /// shows it again.
    /// </summary>
    private void KindIcon(string sprite)
    {
        if (icon is null)
            return;
        icon.SceneObject.SetActive(sprite.Length > 0);
        if (sprite.Length > 0)
            icon.SetSprite(sprite);
    }

    /// <summary>The mission's icon from its own collection when it names one, at that local scale.</summary>
    public static void DressPortrait(Sprite sprite, Mission mission, Vector3 scale)
    {
        // When no collection is named, or the named one cannot be loaded, the sprite name is set
        // without a collection.
        if (!string.IsNullOrEmpty(mission.iconSpriteCollection) && SpriteToolkit.LoadCollection(mission.iconSpriteCollection) is { } collection)
            sprite.SetSprite(collection, mission.iconSpriteName);
        else
            sprite.SetSprite(mission.iconSpriteName);
        sprite.Transform.LocalScale = scale;
    }

    /// <summary>The story panel once the story is over: no presses, no hint, no pin box.</summary>
    public void UpdateWithEndGameDescription()
    {
        SetText(description, Localizer.Get("ENDGAMEMISSIONLABEL", TextCategory.MenusGui, Wrap));
        pinbox?.SceneObject.SetActive(false);
        preventClick = true;
        hintButton?.SceneObject.SetActive(false);
        rewardMoney?.SetActive(false);
        rewardMoneyPlus?.SetActive(false);
        newBanner?.SetActive(false);
        icon?.SetSprite(StoryIcon);
    }

    /// <summary>The intro for a mission not yet seen (which marks it seen), or the row set straight.</summary>
    public void PlayIntroAnimation()
    {
        // Does nothing for a uid without a record, which includes the initial -1.
        if (Player.instance.GetMissionData(uid) is not { } record)
            return;
        if (record.viewed)
        {
            if (storyMission)
                ParkAnimator(0f);
            else
                animator?.Play(EmptyState, 0, 0f);
            return;
        }
        // Set before the animation starts, so a second call takes the quiet branch above instead
        // of playing the intro again. Nothing is saved here.
        record.viewed = true;
        if (storyMission)
            StartRoutine(StoryIntro());
        else
            animator?.Play(NewSideState, 0, 0f);
    }

    /// <summary>
    /// Holds the panel at x 400 until the list's own pop-up intro is 70 percent through, so that
    /// the two movements follow each other. If there is no device, its animator is gone or it is in
    /// another state, the wait ends after the first frame.
    /// </summary>
    private IEnumerator StoryIntro()
    {
        ParkAnimator(StoryIntroX);
        yield return null;
        while (Device?.missionsPopUpAnimator is { IsDestroyed: false } a && a.IsName(Communicator.MissionPopUpIntro) && a.NormalizedTime() < 0.7f)
            yield return null;
        // Checked after the waiting because the row may have no animator at all; ParkAnimator
        // skips that case by itself.
        if (animator is null)
            yield break;
        animator.Enabled = true;
        animator.Play(NewStoryState, 0, 0f);
    }

    /// <summary>A press pins the row's mission and closes the list.</summary>
    public void ClickedMission()
    {
        if (preventClick)
            return;
        pinbox?.SetSprite(PinSprite);
        var player = Player.instance;
        // True when nothing is pinned or another mission is. Pressing the mission that is already
        // pinned plays no sound and pins nothing, but still reaches the call that closes the list.
        if (player.GetPinnedMission() is not { } pinned || pinned.uid != uid)
        {
            player.PinMission(uid);
            PlaySound(PinSound);
            Device?.CheckForPinnedMission();
        }
        Device?.OnClickMissions();
    }

    /// <summary>
    /// The uid in the event is not enough: the box shows the pin only if this row's record also
    /// says it is pinned. An event for another mission resets this row to the empty box.
    /// </summary>
    private void HandleMissionPinned(int pinnedUID) =>
        pinbox?.SetSprite(pinnedUID == uid && Player.instance.GetMissionData(uid) is { pinned: true } ? PinSprite : PinBoxSprite);

    /// <summary>
    /// Brings an already drawn row into the completed look without a full redraw; every row hears
    /// the event, so others must ignore it.
    /// </summary>
    private void HandleMissionCompleted(int completedUID)
    {
        if (completedUID != uid)
            return;
        collectButton?.SetActive(true);
        completeCheckMark?.SetActive(true);
        rewardMoney?.SetActive(false);
        rewardMoneyPlus?.SetActive(false);
    }

    public void ClickedCollect()
    {
        if (Player.instance.GetMissionData(uid) is null)
            return;
        PlaySound(CollectSound);
        // Runs on the city where there is one, so that the collection does not depend on this row,
        // which belongs to a list that can close. The uid is passed by value, so redrawing the row
        // for another mission meanwhile does not change what is collected.
        var runner = (Component?)CityController.instance ?? this;
        runner.StartRoutine(Collect(uid));
    }

    /// <summary>The completion conversation, then the rewards, then the collection with its notice.</summary>
    public static IEnumerator Collect(int missionUID)
    {
        var mission = GameManager.instance.communicatorDatabase?.GetMission(missionUID);
        // The reward and the collection wait until the conversation has ended. Without a
        // conversation or a city there is nothing to wait for. Unlike
        // CommunicatorManager.CollectReward, this path does not register the mission with the hub,
        // so IsPlayingCompletionConvo does not report it.
        if (mission?.completionConvo is { } convo && CityController.instance is { } city)
            yield return city.StartRoutine(city.PlayConvo(convo));
        CityReward.instance?.ShowRewardForMission(missionUID);
        Player.instance.CollectMission(missionUID, notify: true);
    }

    /// <summary>A development aid: completes the mission without saving.</summary>
    public void ClickedDebugComplete()
    {
        if (!Application.isDebugBuild || Player.instance.GetMissionData(uid) is not { } record)
            return;
        record.completed = true;
        Player.instance.UpdateMission(uid);
    }

    private void HandleHintClicked(UiButton _) => ClickedMissionHint();

    /// <summary>Closes the list and shows on the map where the mission is done.</summary>
    public void ClickedMissionHint()
    {
        if (uid == -1)
            return;
        // Moves the pin to this mission only when another one holds it. With nothing pinned, the
        // hint leaves the pin alone.
        if (Player.instance.GetPinnedMission() is { } pinned && pinned.uid != uid)
            ClickedMission();
        Device?.OnClickMissions();
        var city = CityController.instance;
        if (city?.pinchZoomer is { isZoomedOut: false } zoomer)
            zoomer.ZoomOut(true);
        if (city is null || GameManager.instance.communicatorDatabase?.GetMission(uid) is not { } mission)
            return;
        // Each target the mission names moves the camera; a later one overrides an earlier one.
        SceneObject? target = null;
        // Used only for a location given as coordinates. It is set together with clearing target,
        // so at most one of the two has a value.
        Vector3? position = null;
        // A negative shop number means the mission names no shop. A shop that is not found leaves
        // target null, and the later checks still run.
        if (mission.missionLocationShop >= 0 && city.cityShops.Find(s => s.shopUID == mission.missionLocationShop) is { } shop)
            target = shop.SceneObject;
        if (mission.missionTournamentLocation is { } tournament
            && city.tournamentBuildings.Find(b => IsVenueOf(b, tournament)) is { } building)
            target = building.SceneObject;
        if (mission.missionLocationNPC != CharacterName.None
            && city.activeNpcs.Find(n => n is { IsDestroyed: false } && n.character == mission.missionLocationNPC) is { } npc)
            target = npc.SceneObject;
        if (mission.missionLocation.Length > 0)
        {
            // Coordinates that parse override any shop, venue or character found above; text that
            // does not parse is logged and leaves the earlier target in force.
            if (CityController.TryVector3FromString(mission.missionLocation, out var parsed))
            {
                target = null;
                position = parsed;
            }
            else
            {
                Log.Warning($"Mission {uid}: \"missionLocation\" \"{mission.missionLocation}\" is not a position; the camera stays.");
            }
        }
        // A target with a landmark icon is handed to the city's own way point handling, and the
        // return keeps the general camera move below from running as well.
        if (target?.GetComponent<Landmark>()?.icon is { IsDestroyed: false } icon)
        {
            city.LandmarkWayPointClicked(icon, false, false);
            return;
        }
        // Nothing was named or found, so the camera and the way point stay where they are.
        if ((target?.Transform.Position ?? position) is not { } to)
            return;
        if (city.cameraHolder is not null)
            Tweens.Move(city.cameraHolder, to, 0.6f);
        city.MoveWayPointToPosition(to);
    }

    private static bool IsVenueOf(CityEvent building, TournamentDefinition tournament)
    {
        // The building's own tournament comes first, and the one its active event activates is
        // used only when it has none. A building with neither never matches. Equal names are
        // enough, so two separate definition objects for the same tournament still match.
        var own = building.tournamentDef ?? building.activeEventData?.activatesTournament;
        return own is not null && (ReferenceEquals(own, tournament) || own.tournamentName == tournament.tournamentName);
    }

    public void ScollerScrolled(ScrollArea _)
    {
        // Drops the press under way, so that dragging the list with a finger on a row does not end
        // as a click that pins the mission.
        rowButton?.CancelPress();
        CheckVisibility();
    }

    /// <summary>The row's drawing hides while it is scrolled up past the list's top.</summary>
    public void CheckVisibility() => animator?.SceneObject.SetActive(Transform.Position.Y <= HiddenAboveY);

    private static void Show(TextLabel? label, bool on) => label?.SceneObject.SetActive(on);

    private static void SetText(TextLabel? label, string text)
    {
        if (label is not null)
            label.Text = text;
    }

    private static void PlaySound(string path) =>
        AudioManager.instance?.PlayClipFromResources(path, AudioManager.SFX_GROUP, "", 1f, 0f, false, false);
}
