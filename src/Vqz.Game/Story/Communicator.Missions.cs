/*
 * Turns the player's mission records into the counter, the list rows and the ticker, and starts
 * the conversations that finished missions bring. UpdateMissions is the centre: it refreshes the
 * counter, replaces the rows, then looks for a conversation to play and closes the story if it has
 * ended. Mission events and OnClickMissions lead to it, and FirstRewardRow and ScrollToRow rely on
 * the rows it leaves in sideMissions. The ticker runs apart from the list, as one routine held in
 * tickerRoutine that closes the old text before FillTicker shows the pinned mission. convosPlayed
 * and the saved flags together stop a conversation from starting twice.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Vqz.Engine.Animation;
using Vqz.Engine.Diagnostics;
using Vqz.Engine.Localization;
using Vqz.Engine.Rendering;
using Vqz.Engine.Routines;
using Vqz.Engine.Scene;
using Vqz.Engine.Text;
using Vqz.Engine.Ui;
using Vqz.Game.City.Controller;
using Vqz.Game.Core;
using Vqz.Game.Data;
using Vqz.Game.Toolkit;
using Vqz.Game.Tutorials;

namespace Vqz.Game.Story;

// The missions screen: the counter, the pinned mission's ticker and the pop-up list of a story row and a row per side
// mission, rebuilt on every mission event; completion and after-battle conversations; the end of the story.
public sealed partial class Communicator
{
    public const string MissionPopUpIntro = "communicator_missionpopup_intro";
    public const string MissionPopUpLoop = "communicator_missionpopup_loop";
    public const string MissionPopUpOutro = "communicator_missionpopup_Outro";
    public const string MissionTickerIntro = "Communicator_MissionTicker_Intro";
    public const string MissionTickerOutro = "Communicator_MissionTicker_Outro";
    public const string MissionTickerEmpty = "empty";
    public const string PinSprite = CommunicatorMission.PinSprite;
    public const string AfterBattleConvoKey = "AFTER_BATTLE_CONVO";
    public const string CommTutorialKey = "GAME_PLAYED_COMM_TUTORIAL";
    public const string PlayedPrefix = "GAME_PLAYED_";
    public const string DelayedRevealConvo = "CONVO_CLAM_MARLOCKREVEAL";
    public const int EndOfStoryMission = 37;
    /// <summary>
    /// Vertical distance between side rows, used both to place them and to work out the scroll
    /// length; the two must agree.
    /// </summary>
    public const float RowStep = 100f;
    private const int FirstEnteringCitySideMission = 80;

    public TextLabel? missionsText;
    public TextLabel? missionsNumber;
    public Animator? missionsPopUpAnimator;
    public ScrollArea? missionsScroller;
    public CommunicatorMission? storyMission;
    public CommunicatorMission? sideMissionPrototype;
    /// <summary>
    /// Clones of sideMissionPrototype, destroyed and made anew by UpdateMissions, so a row must not
    /// be kept across a rebuild; look it up again instead.
    /// </summary>
    [NotCopied] public List<CommunicatorMission> sideMissions = [];
    public SceneObject? sideMissionHeader;

    public SceneObject? missionTicker;
    public Animator? missionTickerAnimator;
    public TextLabel? missionTickerHeader;
    public TextLabel? missionTickerType;
    public TextLabel? missionTickerType2;
    public TextLabel? missionTickerNumber;
    public TextLabel? missionTickerDescText;
    public Sprite? missionTickerPin;
    public Sprite? missionTickerVersusIcon;
    public SceneObject? missionTickerVersus;
    public SceneObject? missionTickerCollect1;
    public SceneObject? missionTickerCollect2;
    public SceneObject? missionTickerCollect3;
    public SceneObject? missionTickerCollect4;
    public SceneObject? missionTickerCollect5;

    /// <summary>Completion conversations this device has started; one city visit.</summary>
    [NotCopied] public List<string> convosPlayed = [];

    /// <summary>
    /// The ticker routine now running. RestartTicker stops it before starting another, so two
    /// routines do not drive the same animator.
    /// </summary>
    [NotCopied] private Routine? tickerRoutine;

    private static CommunicatorDatabase? Database => GameManager.instance.communicatorDatabase;

    /// <summary>
    /// Built anew on each read from the current fields; an entry is null where a group is
    /// unassigned, so callers must allow for that.
    /// </summary>
    private SceneObject?[] TickerGroups => [missionTickerCollect1, missionTickerCollect2, missionTickerCollect3, missionTickerCollect4, missionTickerCollect5];

    /// <summary>
    /// The order of the two checks matters: the mail check may switch the light off, and the
    /// mission check then blinks purple if a reward waits. Swapped, an empty mail queue would put
    /// out the reward light.
    /// </summary>
    public void ActivateMissions()
    {
        SwitchTo(ViewType.Missions);
        RestartTicker();
        CheckForUnreadMail();
        CheckForCompletedMissions();
    }

    // The counter.

    public void CheckForCompletedMissions()
    {
        // Waiting rewards take the counter over from the number of missions. Three records with
        // none finished show a white 3, and a single one takes the singular key; if two of the
        // three are completed but not collected, a yellow 2 shows with REWARD_PLURAL and the light
        // blinks purple. Zero missions use the plural key.
        var records = Player.instance.activeMissions;
        var n = records.Count;
        var rewards = 0;
        foreach (var r in records)
        {
            if (r.completed && !r.collected)
                rewards++;
        }
        if (n == 0 || rewards == 0)
        {
            SetCounter(n, Color.White, n > 1 || n == 0 ? "MISSION_PLURAL" : "MISSION");
            return;
        }
        SetCounter(rewards, Color.Yellow, rewards > 1 ? "REWARD_PLURAL" : "REWARD");
        SetLight(LightPurple, LightBlinkState);
    }

    private void SetCounter(int number, Color color, string key)
    {
        if (missionsNumber is not null)
        {
            missionsNumber.Text = number.ToString(CultureInfo.InvariantCulture);
            missionsNumber.Color = color;
        }
        if (missionsText is not null)
            missionsText.Text = Localizer.Get(key, TextCategory.MenusGui, GuiWrap);
    }

    // The list.

    /// <summary>Rebuilds every row from the player's records; the flag is not read.</summary>
    public void UpdateMissions(bool unused = false)
    {
        _ = unused;
        CheckForCompletedMissions();
        foreach (var row in sideMissions)
        {
            // Unhooked before the row is destroyed; otherwise the scroller would go on calling a
            // handler on a destroyed row.
            if (missionsScroller is not null)
                missionsScroller.Scrolled -= row.ScollerScrolled;
            SceneObject.Destroy(row.SceneObject);
        }
        sideMissions.Clear();
        var db = Database;
        var player = Player.instance;
        // A copy, so the loop does not depend on activeMissions staying unchanged while the rows
        // are filled.
        var records = player.activeMissions.ToList();
        var y = 0f;
        var storyFilled = false;
        foreach (var record in records)
        {
            // Skips records the database does not know, those not active and those already
            // collected; they get no row.
            if (db?.GetMission(record.uid) is not { } mission || !record.active || record.collected)
                continue;
            // Story missions share one fixed row instead of a clone, so with several open the last
            // record in the list is the one shown.
            if (mission.type == MissionType.Story)
            {
                if (storyMission is null)
                    continue;
                storyMission.UpdateWithMissionUID(record.uid);
                storyFilled = true;
                StartRoutine(RowIntro(storyMission));
            }
            else if (sideMissionPrototype is not null)
            {
                var row = MakeSideRow(sideMissionPrototype, y);
                row.UpdateWithMissionUID(record.uid);
                if (missionsScroller is not null)
                    missionsScroller.Scrolled += row.ScollerScrolled;
                sideMissions.Add(row);
                // The city controller hosts the row's routine when there is one, otherwise this
                // component does. The cast gives the two sides of ?? a common type.
                var runner = (Component?)CityController.instance ?? this;
                runner.StartRoutine(RowIntro(row));
                // Rows stack downwards: the first sits at 0, the next at -100, then -200.
                y -= RowStep;
            }
        }
        sideMissionHeader?.SetActive(sideMissions.Count > 0);
        // The distance from the first side row to the last: a story mission and three side
        // missions give (4 - 1 - 1) * 100 = 200. With no records the sum is negative and is held
        // at 0.
        if (missionsScroller is not null)
            missionsScroller.ContentLength = MathF.Max(0f, (records.Count - (storyFilled ? 1 : 0) - 1) * RowStep);

        // Conversations wait until the rows are complete. Finished missions go before the
        // after-battle conversation because CheckMissionForConvo empties the saved after-battle
        // name when it starts one, which leaves PlayAfterBattleConvo nothing to play. The copies
        // keep the loops valid if a conversation changes the lists.
        foreach (var record in player.activeMissions.ToList())
        {
            if (record.completed)
                CheckMissionForConvo(record.uid);
        }
        foreach (var record in player.completedMissions.ToList())
            CheckMissionForConvo(record.uid);
        PlayAfterBattleConvo();
        // Last, so that the end-game text is written over the story row filled above and not the
        // other way round.
        CloseStoryAtEnd();
    }

    private static CommunicatorMission MakeSideRow(CommunicatorMission template, float y)
    {
        // The clone keeps the template's parent, X, Z and scale, and only Y differs per row. It is
        // switched on explicitly, so the template itself may stay inactive in the scene.
        var t = template.Transform;
        var copy = SceneObject.Instantiate(template.SceneObject, t.Parent);
        copy.SetActive(true);
        copy.Transform.LocalPosition = new Vector3(t.LocalPosition.X, y, t.LocalPosition.Z);
        copy.Transform.LocalScale = t.LocalScale;
        return copy.GetComponent<CommunicatorMission>()!;
    }

    private IEnumerator RowIntro(CommunicatorMission row)
    {
        // Rows are built before OnClickMissions activates the pop-up, so the intro waits here
        // until the device and then the row are visible. A rebuild can destroy the row during any
        // of these waits, which is why IsDestroyed is tested again after them.
        yield return null;
        if (row.IsDestroyed)
            yield break;
        while (!SceneObject.ActiveInHierarchy)
            yield return null;
        while (!row.IsDestroyed && !row.SceneObject.ActiveInHierarchy)
            yield return null;
        if (!row.IsDestroyed)
            row.PlayIntroAnimation();
    }

    /// <summary>Plays a completion conversation once per mission and visit; it replaces the after-battle one.</summary>
    public void CheckMissionForConvo(int uid)
    {
        // Without a completion conversation or a city nothing is marked as played, so a later
        // rebuild in the city can still start it.
        if (Database?.GetMission(uid) is not { completionConvo: { } convo } mission || CityController.instance is not { } city)
            return;
        var name = convo.name;
        // Two guards: the saved flag covers earlier sessions, the list covers this visit.
        if (SaveUtility.GetInt(PlayedPrefix + name) != 0 || convosPlayed.Contains(name))
            return;
        // The hub plays the conversation itself while it collects the mission: counted as played here.
        if (CommunicatorManager.exists && CommunicatorManager.instance.IsPlayingCompletionConvo(uid))
        {
            convosPlayed.Add(name);
            SaveUtility.SetInt(PlayedPrefix + name, 1, save: false);
            return;
        }
        float delay;
        // Story missions always qualify, and only the named reveal waits a second. A side mission
        // needs a uid of at least 80 and both flags: uid 80 with both set plays after 0.1 seconds,
        // uid 79 leaves without being marked.
        if (mission.type == MissionType.Story)
            delay = name == DelayedRevealConvo ? 1f : 0f;
        else if (uid >= FirstEnteringCitySideMission && mission.playCompletionConvoEnteringCity && mission.autoCollect)
            delay = 0.1f;
        else
            return;
        // Only the list is written here, not the saved flag. Without this entry the next mission
        // event would start the same conversation again while the flag still reads 0.
        convosPlayed.Add(name);
        city.HandleShowDialogue(convo, false, null, true, delay);
        SaveUtility.SetString(AfterBattleConvoKey, "", save: false);
    }

    /// <summary>
    /// The after-battle conversation the save names: only a bare conversation name is loaded, and only a conversation
    /// is played; anything else is logged. The string is emptied either way.
    /// </summary>
    private static void PlayAfterBattleConvo()
    {
        var name = SaveUtility.GetString(AfterBattleConvoKey);
        if (string.IsNullOrEmpty(name))
            return;
        // Emptied before the name is checked, so a bad name is logged once instead of at every
        // rebuild and a good one does not play again.
        SaveUtility.SetString(AfterBattleConvoKey, "", save: false);
        if (!IsBareName(name))
        {
            Log.Warning($"The save's \"{AfterBattleConvoKey}\" is not a conversation name (\"{name}\"); nothing plays.");
            return;
        }
        if (Conversation.Load(name) is not { } convo)
        {
            Log.Warning($"The save's \"{AfterBattleConvoKey}\" names no conversation (\"{name}\"); nothing plays.");
            return;
        }
        CityController.instance?.HandleShowDialogue(convo, false, null, true, 0f);
    }

    /// <summary>
    /// Refuses path separators, a colon, a double dot and white space at either end. "CONVO_A" and
    /// "A.B" pass; "A/B", "A..B" and "A " do not.
    /// </summary>
    public static bool IsBareName(string name) =>
        name.IndexOfAny(['/', '\\', ':']) < 0 && !name.Contains("..", StringComparison.Ordinal) && name.Trim().Length == name.Length;

    /// <summary>Once the last story mission is completed, every story mission still open is collected quietly.</summary>
    private void CloseStoryAtEnd()
    {
        var player = Player.instance;
        // No completed record for the last mission means the story is still running, and the open
        // missions are left alone.
        if (player.GetMissionCompletedData(EndOfStoryMission) is null)
            return;
        var db = Database;
        // Loops over a copy because collecting a mission may change activeMissions, and a list
        // changed during its own enumeration throws.
        foreach (var record in player.activeMissions.ToList())
        {
            if (record.active && !record.collected && db?.GetMission(record.uid) is { type: MissionType.Story })
                player.CollectMission(record.uid, notify: false);
        }
        storyMission?.UpdateWithEndGameDescription();
    }

    /// <summary>The mission button: opens the list (at the first reward waiting), or closes an open one.</summary>
    public void OnClickMissions()
    {
        StopLeader();
        // Closing only plays the outro and leaves the object active, so open means active and not
        // in the outro. Since this method toggles, callers that want the list open must check
        // first that it is closed.
        if (missionsPopUp is { ActiveSelf: true } && !InState(missionsPopUpAnimator, MissionPopUpOutro))
        {
            OnClickCloseMissions();
            return;
        }
        // Before the pop-up appears, so it opens with current rows and FirstRewardRow below
        // searches those rather than old ones.
        UpdateMissions(false);
        missionsPopUp?.SetActive(true);
        SetLightWithTail(LightPurple, MissionsTail);
        Play(missionsPopUpAnimator, MissionPopUpIntro);
        PlaySound(WindowOpenSound);
        AllowPan(false);
        Report("missions list: " + ListLine());
        if (FirstRewardRow() is { } row)
            ScrollToRow(row);
    }

    /// <summary>
    /// The list in words for the report, for example "story 12, side 81, side 85".
    /// </summary>
    private string ListLine()
    {
        var parts = new List<string>();
        if (storyMission is { uid: >= 0 } story)
            parts.Add("story " + story.uid.ToString(CultureInfo.InvariantCulture));
        foreach (var row in sideMissions)
            parts.Add("side " + row.uid.ToString(CultureInfo.InvariantCulture));
        return parts.Count == 0 ? "empty" : string.Join(", ", parts);
    }

    /// <summary>
    /// Goes through the side rows from top to bottom, so a waiting story reward is not found here.
    /// The result is only as fresh as the last UpdateMissions.
    /// </summary>
    private CommunicatorMission? FirstRewardRow()
    {
        var db = Database;
        foreach (var row in sideMissions)
        {
            if (db?.GetMission(row.uid) is not null && Player.instance.GetMissionData(row.uid) is { active: true, completed: true, collected: false })
                return row;
        }
        return null;
    }

    /// <summary>Scrolls to a row; nothing when the list fits on screen.</summary>
    public void ScrollToRow(CommunicatorMission row)
    {
        if (missionsScroller is not { } scroller)
            return;
        // The part of the content that does not fit on screen. Leaving at zero or less also keeps
        // the division below from dividing by zero.
        var range = scroller.ContentLength - scroller.VisibleLength;
        if (range <= 0f)
            return;
        // With a content length of 500 and 300 visible the range is 200: a row at -100 scrolls to
        // 0.5, and a row at -300 gives 1.5, held at 1.
        scroller.Value = Math.Clamp(MathF.Abs(row.Transform.LocalPosition.Y) / range, 0f, 1f);
    }

    private void ScrollMissions(float value)
    {
        if (missionsScroller is not null)
            missionsScroller.Value = value;
    }

    public void OnClickCloseMissions()
    {
        PlaySound(WindowCloseSound);
        AllowPan(true);
        // Only mail that has arrived and is unread lights the device; mail still waiting for its hour does not.
        if (currentMail.Count == 0)
        {
            LightAndTailOff();
        }
        else
        {
            Play(animator, VibrateState);
            SetLight(LightGreen, LightBlinkState);
        }
        Play(missionsPopUpAnimator, MissionPopUpOutro);
    }

    // Mission events.

    private void HandleMissionAdded(int uid, bool fromDialogue)
    {
        Play(animator, VibrateState);
        SetLight(LightPurple, LightOnState);
        var mission = Database?.GetMission(uid);
        var side = mission is { type: MissionType.Side };
        var lessonPlayed = SaveUtility.GetInt(CommTutorialKey) == 1;
        // Three ways on. Outside a dialogue the rows are rebuilt, and a side mission starts the
        // lesson if it has not been played. From a dialogue, a story mission, or a side mission
        // after the lesson, opens the list. A uid unknown to the database opens nothing.
        if (!fromDialogue)
        {
            UpdateMissions(false);
            if (side && !lessonPlayed)
                Tutorial.instance?.StartCommunicatorTutorial();
        }
        else if (mission is not null && (!side || lessonPlayed))
        {
            ActivateMissions();
            // OnClickMissions would close a list that is already open, so it is called only when
            // the list is closed or closing.
            if (!(missionsPopUp is { ActiveSelf: true } && !InState(missionsPopUpAnimator, MissionPopUpOutro)))
                OnClickMissions();
        }
        else if (side)
        {
            // The first side mission a conversation hands out is the communicator lesson's cue.
            Tutorial.instance?.StartCommunicatorTutorial();
        }
        // A side mission scrolls to the far end, where the last rows are; anything else scrolls to
        // the top. This replaces the scroll to a reward made by OnClickMissions.
        ScrollMissions(side ? 1f : 0f);
        ActivateNewsWithMission(uid);
    }

    /// <summary>News flashes that come with the mission get their record, marked shown: no ring, no banner.</summary>
    private static void ActivateNewsWithMission(int uid)
    {
        if (Database?.newsFlashes is not { } flashes)
            return;
        var player = Player.instance;
        foreach (var flash in flashes)
        {
            // Both conditions are needed: a flash that names this mission but lacks
            // activateWithMission is left untouched.
            if (flash is null || flash.missionUIDRequired != uid || !flash.activateWithMission)
                continue;
            // The record is added first, so there is one to mark as shown.
            player.AddNewsFlash(flash.uid);
            player.MarkNewsFlashShown(flash.uid);
        }
    }

    private void HandleMissionCompleted(int uid)
    {
        UpdateMissions(false);
        // Passing true also runs the day's mail walk, not just the refresh of the badge and label.
        UpdateMail(true);
        UpdateNews(true);
    }

    private void HandleMissionCollected(int uid) => Report($"mission {uid} collected");

    private void HandleMissionUpdated(int uid) => UpdateMissions(false);

    private void HandleMissionPinned(int uid)
    {
        // A negative uid is not reported, but the ticker is still refreshed below.
        if (uid >= 0)
            Report($"mission {uid} pinned");
        if (!Shown(missions))
            return;
        // With no missions left there is nothing to show, so the ticker jumps to its closed pose
        // without starting a routine.
        if (Player.instance.activeMissions.Count == 0)
            PutTickerAtClosingEnd();
        else
            RestartTicker();
    }

    public void CheckForPinnedMission() => RestartTicker();

    // The ticker.

    private void PutTickerAtClosingEnd()
    {
        // A normalised time of 1 is the end of the outro, so the ticker is closed at once with no
        // visible animation.
        if (missionTickerAnimator is { IsDestroyed: false } a && a.HasState(0, MissionTickerOutro))
            a.Play(MissionTickerOutro, 0, 1f);
    }

    private void RestartTicker()
    {
        StopRoutine(tickerRoutine);
        // No routine is started while this component is inactive or disabled; the field is then
        // null and a later call has to start the ticker.
        tickerRoutine = IsActiveAndEnabled ? StartRoutine(ShowMissionTicker()) : null;
    }

    public void HideMissionTicker() => missionTicker?.SetActive(false);

    public void ShowCurrentTicker()
    {
        if (activeViewType == ViewType.Missions && Shown(missions))
        {
            // Closes the ticker first, so the routine finds it at the end of its outro and can
            // fill it without animating the old text away.
            PutTickerAtClosingEnd();
            RestartTicker();
        }
        else if (activeViewType == ViewType.DayNight && Shown(dayNight))
        {
            OnClickClock();
        }
    }

    public void CheckForNewMissions()
    {
        var db = Database;
        foreach (var record in Player.instance.activeMissions)
        {
            // Only side missions the player has not viewed count. The first one found is enough,
            // because the list then shows the others as well.
            if (record.uid < 0 || record.viewed || db?.GetMission(record.uid) is not { type: MissionType.Side })
                continue;
            if (activeViewType != ViewType.Missions)
                ActivateMissions();
            // Guards against the toggle in OnClickMissions, which would close a list already on
            // screen.
            if (!MissionScrollerActive())
                OnClickMissions();
            ScrollMissions(1f);
            return;
        }
    }

    private IEnumerator ShowMissionTicker()
    {
        yield return null;
        var player = Player.instance;
        if (player.activeMissions.Count == 0)
        {
            missionTicker?.SetActive(false);
            yield break;
        }
        missionTicker?.SetActive(true);
        // Waits only while both intros are still running; as soon as the pop-up's or the ticker's
        // reaches 0.95 the routine goes on.
        while (InState(missionsPopUpAnimator, MissionPopUpIntro) && missionsPopUpAnimator!.NormalizedTime() < 0.95f
            && InState(missionTickerAnimator, MissionTickerIntro) && missionTickerAnimator!.NormalizedTime() < 0.95f)
            yield return null;
        // A fully opened ticker plays its whole outro, so the old text slides away before it is
        // replaced.
        if (InStatePast(missionTickerAnimator, MissionTickerIntro, 0.95f))
        {
            Play(missionTickerAnimator, MissionTickerOutro);
            while (missionTickerAnimator is { IsDestroyed: false } a && a.IsName(MissionTickerOutro) && a.NormalizedTime() < 0.98f)
                yield return null;
        }
        else if (InState(missionTickerAnimator, MissionTickerIntro))
        {
            // A ticker caught while still opening jumps to 0.91 of the outro instead, just past
            // the 0.9 that the check below asks for.
            missionTickerAnimator!.Play(MissionTickerOutro, 0, 0.91f);
            yield return null;
        }
        // The text may change only while the ticker is closed or empty. In any other state the
        // routine gives up and leaves it as it is; without an animator the text is filled
        // directly.
        if (missionTickerAnimator is not null && !InStatePast(missionTickerAnimator, MissionTickerOutro, 0.9f) && !InState(missionTickerAnimator, MissionTickerEmpty))
            yield break;
        if (player.GetPinnedMission() is not { } pinned || Database?.GetMission(pinned.uid) is not { } mission)
            yield break;
        FillTicker(mission, pinned);
        Report($"the ticker shows mission {mission.uid}");
    }

    /// <summary>Dresses the ticker for the pinned mission by its kind.</summary>
    public void FillTicker(Mission mission, MissionData record)
    {
        if (missionTickerHeader is not null)
            missionTickerHeader.Text = Localizer.Get(mission.titleKey, TextCategory.Missions, GuiWrap);
        Play(missionTickerAnimator, MissionTickerIntro);
        missionTickerPin?.SetSprite(PinSprite);
        // Starts from a clean ticker, so nothing from the last mission's kind stays visible. The
        // cases below switch on only what they need; a Find mission has no case and shows its
        // number in the description instead.
        missionTickerVersus?.SetActive(false);
        foreach (var group in TickerGroups)
            group?.SetActive(false);
        var remaining = mission.Remaining(record).ToString(CultureInfo.InvariantCulture);
        switch (mission.sideType)
        {
            case MissionSideType.Battle:
                missionTickerVersus?.SetActive(true);
                ShowTickerIcon(mission, mission.iconScale);
                SetText(missionTickerNumber, remaining);
                SetText(missionTickerType, Localizer.Get(mission.shortTypeNameKey, TextCategory.MenusGui, GuiWrap));
                missionTickerType2?.SceneObject.SetActive(false);
                break;
            case MissionSideType.Investigate:
                missionTickerVersusIcon?.SceneObject.SetActive(false);
                break;
            case MissionSideType.Buy:
                missionTickerVersus?.SetActive(true);
                SetText(missionTickerNumber, remaining);
                SetText(missionTickerType, Localizer.Get("BUY", TextCategory.MenusGui, GuiWrap));
                // Without a character class there is no portrait to show, so the second type label
                // takes its place; with one, the portrait appears at 1.5 scale on all three axes.
                if (mission.buyCharacterClass == CharacterClass.None)
                {
                    missionTickerVersusIcon?.SceneObject.SetActive(false);
                    missionTickerType2?.SceneObject.SetActive(true);
                    SetText(missionTickerType2, "figs");
                }
                else
                {
                    missionTickerType2?.SceneObject.SetActive(false);
                    ShowTickerIcon(mission, new Vector3(1.5f));
                }
                break;
            case MissionSideType.Collect:
                MissionCollect.FillChecklist(mission, record, TickerGroups);
                break;
        }
        if (missionTickerDescText is null)
            return;
        // Has to follow the switch: an overriding description replaces the graphics, so the versus
        // group and checklists just switched on go off again. For a Find mission with 3 remaining,
        // {0} in the text becomes 3.
        if (mission.descriptionOverrides)
        {
            missionTickerDescText.SceneObject.SetActive(true);
            var text = Localizer.Get(mission.descriptionKey, TextCategory.Missions, GuiWrap);
            if (mission.sideType == MissionSideType.Find)
                text = text.Replace("{0}", remaining, StringComparison.Ordinal);
            missionTickerDescText.Text = text;
            missionTickerVersus?.SetActive(false);
            foreach (var group in TickerGroups)
                group?.SetActive(false);
        }
        else
        {
            missionTickerDescText.SceneObject.SetActive(false);
        }
    }

    private void ShowTickerIcon(Mission mission, Vector3 scale)
    {
        if (missionTickerVersusIcon is null)
            return;
        missionTickerVersusIcon.SceneObject.SetActive(true);
        CommunicatorMission.DressPortrait(missionTickerVersusIcon, mission, scale);
    }

    private static void SetText(TextLabel? label, string text)
    {
        if (label is not null)
            label.Text = text;
    }

    /// <summary>At city start: once the overlay is gone, opens the list at the first side mission whose reward waits.</summary>
    private IEnumerator ShowUncollectedMission()
    {
        yield return null;
        while (DialogueTree.instance is { IsDestroyed: false } overlay && overlay.SceneObject.ActiveInHierarchy)
            yield return null;
        // FirstRewardRow searches the rows, so they must be built before it can tell whether a
        // reward waits.
        UpdateMissions(false);
        if (FirstRewardRow() is null)
            yield break;
        yield return new WaitForSeconds(1f);
        ActivateMissions();
        OnClickMissions();
        // Looked up again rather than kept from before the wait: opening the list rebuilds the
        // rows, and the earlier one may be destroyed.
        if (FirstRewardRow() is { } row)
            ScrollToRow(row);
    }
}
