using System.Collections;
using System.Numerics;
using Vqz.Engine.Assets;
using Vqz.Engine.Diagnostics;
using Vqz.Engine.Loop;
using Vqz.Engine.Platform;
using Vqz.Engine.Routines;
using Vqz.Engine.Scene;
using Vqz.Game.City.Controller;
using Vqz.Game.CityObjects;
using Vqz.Game.Core;
using Vqz.Game.Data;

namespace Vqz.Game.Story;

// The game clock: a unit of time of day for each whole second of running frame time, 480 units a day, night from
// the half. It stands still while the player is busy with an overlay, announces day and night, begins each new day
// (clears, saves), and starts and ends the news flashes inside their windows.
public sealed partial class Communicator
{
    public const string DayNightEventPath = "Prefabs/GUI/Communicator/DayNightEvent";
    private const float AnnounceDelay = 0.5f;

    /// <summary>Units in a day.</summary>
    public float fullCycleRealSeconds = 480f;

    /// <summary>Spacing in units that the day's news list keeps between news flashes.</summary>
    public float newsFlashMinSeparation = 40f;

    /// <summary>The dial, turned about its z axis as the day passes; the news-flash markers hang under it.</summary>
    public Transform? dayNightCycle;

    [NotCopied] public bool isDayTime = true;
    [NotCopied] public int currentDay;
    [NotCopied] public int currentTime;
    [NotCopied] public int previousTime;
    [NotCopied] public int previousDay;

    /// <summary>Frame time gathered toward the next unit.</summary>
    [NotCopied] public float elapsedTime;

    /// <summary>The dial's turn in the current frame, in degrees.</summary>
    [NotCopied] public float deltaRotation = 0.01f;

    [NotCopied] public List<NewsFlash> newsFlashForDay = [];
    [NotCopied] public List<NewsFlash> newsFlashesShownToday = [];
    [NotCopied] public List<SceneObject> currentNewsFlashes = [];

    /// <summary>Mail due today that waits for its time of day.</summary>
    [NotCopied] public List<MailMessage> mailMessagesForDay = [];

    /// <summary>A hold set by lessons and by the cloud animation that opens a district.</summary>
    public bool pauseTime { get; set; }

    /// <summary>Raised when day begins, and once at start when the clock starts by day.</summary>
    public event Action? StartDayTime;

    /// <summary>Raised when night begins, and once at start when the clock starts by night.</summary>
    public event Action? StartNightTime;

    [NotCopied]
    private TitleScreenController? waitedTitle;

    /// <summary>The title showed at start: the day's refresh waits for its close.</summary>
    [NotCopied]
    private bool refreshAfterTitle;

    private int nightStart => (int)(fullCycleRealSeconds * 0.5f);

    public int GetCurrentDay() => currentDay;

    public int GetCurrentTime() => currentTime;

    protected override void Start()
    {
        _ = CommunicatorManager.instance;
        Log.Info("Communicator Manager Initialized");
        var player = Player.instance;
        currentDay = player.currentDay;
        currentTime = player.currentTime;
        previousTime = currentTime;
        previousDay = currentDay;
        Log.Info("Start day " + currentDay + " StartTime " + currentTime);
        TurnDialTo(currentTime);
        if (currentTime < nightStart)
        {
            isDayTime = true;
            StartDayTime?.Invoke();
        }
        else
        {
            isDayTime = false;
            StartNightTime?.Invoke();
        }
        DayNightCard.instance?.UpdateForTimeOfDay(isDayTime);

        var title = TitleScreenController.instance;
        var titleShows = title is { titleScreenActive: true };
        if (!titleShows)
            DailyRefresh();
        // The list opens only after the title, also after one whose own start comes later in this frame.
        if (title is not null && (titleShows || TitleScreenController.shouldShowTitleScreen))
        {
            waitedTitle = title;
            refreshAfterTitle = titleShows;
            title.TitleScreenClosed += HandleTitleScreenClosed;
        }
        else
        {
            StartRoutine(ShowUncollectedMission());
        }
        FollowSurroundings();
    }

    protected override void Update()
    {
        if (IsClockHeld())
            return;
        SwitchOffClosedPopUps();
        if (inFlashSaleMode)
        {
            FlashSaleStep(Time.DeltaTime);
            return;
        }
        if (FlashSaleController.instance is { } sale && (sale.FlashSaleActive || sale.IntroSequenceActive))
            return;
        var frameTime = Time.DeltaTime;
        deltaRotation = 360f * frameTime / fullCycleRealSeconds;
        if (dayNightCycle is not null)
        {
            var euler = dayNightCycle.LocalEulerAngles;
            dayNightCycle.LocalEulerAngles = new Vector3(euler.X, euler.Y, euler.Z - deltaRotation);
        }
        ClockStep(frameTime);
    }

    private void SaveClockOnLeaving()
    {
        // The scene change saves the record after this: a time jump asked for on leaving survives only on day 0.
        var player = Player.instance;
        if (player.currentDay != 0 && player.currentTime != 0)
        {
            player.SetCurrentDay(currentDay);
            player.SetCurrentTime(currentTime);
        }
        waitingForNewsFlash = false;
    }

    /// <summary>Whether the player is busy with something that stops the clock.</summary>
    private bool IsClockHeld() =>
        DialogueTree.instance is { IsDestroyed: false } dialogue && dialogue.SceneObject.ActiveInHierarchy
        || CityController.instance?.pauseScreen is { IsDestroyed: false } pause && pause.SceneObject.ActiveInHierarchy
        || CityDialogBox.IsDialogBoxActive
        || pauseTime
        || MissionScrollerActive()
        || MailScrollerActive();

    /// <summary>One step of the clock by a frame's time.</summary>
    public void ClockStep(float frameTime)
    {
        elapsedTime += frameTime;
        previousTime = currentTime;
        if (elapsedTime > 1f)
        {
            // The excess over the second is dropped: a long frame still counts one unit.
            elapsedTime = 0f;
            currentTime++;
            if (currentTime >= fullCycleRealSeconds)
            {
                currentTime = 0;
                deltaRotation = 0f;
                currentDay++;
            }
        }
        if (currentTime != previousTime)
        {
            DeliverDueMail();
            RunNewsFlashes();
            if (currentTime >= nightStart && isDayTime)
            {
                isDayTime = false;
                DayNightCard.instance?.ShowNightCard();
                StartRoutine(Announce(day: false));
            }
        }
        if (previousDay != currentDay)
        {
            isDayTime = true;
            newsFlashesShownToday.Clear();
            DayNightCard.instance?.ShowDayCard();
            StartRoutine(Announce(day: true));
            var player = Player.instance;
            player.ClearDefeatedNPCs();
            player.ClearShopPurchaseData();
            SaveDayAndTime(true);
        }
        previousDay = currentDay;
    }

    private void RunNewsFlashes()
    {
        var player = Player.instance;
        for (var i = 0; i < newsFlashForDay.Count;)
        {
            var flash = newsFlashForDay[i];
            var required = player.GetMissionCompletedData(flash.missionUIDRequired);
            if (required is not null && currentDay >= required.dayCompleted + flash.daysAfter
                && flash.timeOfDay <= currentTime && currentTime <= flash.timeOfDay + flash.durationTime)
                ActivateBreakingNews(flash);
            if (player.GetNewsFlashData(flash.uid) is { } record && currentDay >= record.dayActive + flash.durationDays
                && currentTime > record.timeActive + flash.durationTime)
                EndBreakingNews(flash);
            // Ending a news flash takes it off the day's list; the next one then stands at this index.
            if (i < newsFlashForDay.Count && ReferenceEquals(newsFlashForDay[i], flash))
                i++;
        }
    }

    /// <summary>The day's or the night's announcement, half a second after its card.</summary>
    private IEnumerator Announce(bool day)
    {
        yield return new WaitForSeconds(AnnounceDelay);
        if (day)
        {
            UpdateNews(true);
            StartDayTime?.Invoke();
        }
        else
        {
            ClearDayEvents();
            StartNightTime?.Invoke();
        }
    }

    private void HandleTitleScreenClosed()
    {
        if (waitedTitle is { IsDestroyed: false })
            waitedTitle.TitleScreenClosed -= HandleTitleScreenClosed;
        waitedTitle = null;
        if (refreshAfterTitle)
            DailyRefresh();
        refreshAfterTitle = false;
        if (SceneObject.ActiveInHierarchy)
            StartRoutine(ShowUncollectedMission());
    }

    private void DailyRefresh()
    {
        UpdateMail(true);
        UpdateMissions(false);
        UpdateNews(true);
    }

    /// <summary>
    /// The daily mail walk: an unread message the player has rings again; every message the player does not have yet
    /// whose required mission was collected long enough ago joins today's queue (once); its time of day is tested at
    /// delivery.
    /// </summary>
    private void WalkMailForDay()
    {
        if (GameManager.instance.communicatorDatabase?.mail is not { } messages)
            return;
        var player = Player.instance;
        foreach (var message in messages)
        {
            if (message is null)
                continue;
            if (player.GetMailData(message.uid) is { } record)
            {
                if (!record.viewed)
                    CheckMailUID(message.uid);
                continue;
            }
            if (mailMessagesForDay.Contains(message))
                continue;
            if (player.GetMissionCompletedData(message.missionUIDRequired) is { } required && currentDay >= required.dayCompleted + message.daysAfter)
                mailMessagesForDay.Add(message);
        }
    }

    /// <summary>Every queued message whose day and time of day have come is delivered in the same step.</summary>
    private void DeliverDueMail()
    {
        var player = Player.instance;
        for (var i = 0; i < mailMessagesForDay.Count;)
        {
            var message = mailMessagesForDay[i];
            if (player.GetMissionCompletedData(message.missionUIDRequired) is { } required
                && currentDay >= required.dayCompleted + message.daysAfter && currentTime >= message.timeOfDay)
            {
                mailMessagesForDay.RemoveAt(i);
                player.AddMail(message.uid);
                continue;
            }
            i++;
        }
    }

    /// <summary>
    /// Rebuilds the day's news list (with the daily update only): every news flash of the database, in order, that is
    /// due today and does not fall at most the separation before, or inside, the window of one listed before it.
    /// </summary>
    public void UpdateNews(bool dailyUpdate)
    {
        if (!dailyUpdate)
            return;
        newsFlashForDay.Clear();
        var flashes = GameManager.instance.communicatorDatabase?.newsFlashes;
        if (flashes is not null)
        {
            var player = Player.instance;
            foreach (var flash in flashes)
            {
                if (flash is null || newsFlashForDay.Contains(flash) || !player.IsNewsFlashDue(flash, currentDay, currentTime) || OverlapsListed(flash))
                    continue;
                newsFlashForDay.Add(flash);
            }
        }
        CreateDayNightEvents();
    }

    private bool OverlapsListed(NewsFlash candidate)
    {
        foreach (var listed in newsFlashForDay)
        {
            if (candidate.timeOfDay >= listed.timeOfDay - newsFlashMinSeparation && listed.timeOfDay + listed.durationTime >= candidate.timeOfDay)
                return true;
        }
        return false;
    }

    /// <summary>A marker on the dial for each of the day's news flashes.</summary>
    public void CreateDayNightEvents() => PlaceMarkers(nightOnly: false);

    /// <summary>Markers for the night's news flashes only.</summary>
    public void ClearDayEvents() => PlaceMarkers(nightOnly: true);

    private void PlaceMarkers(bool nightOnly)
    {
        foreach (var marker in currentNewsFlashes)
            SceneObject.Destroy(marker);
        currentNewsFlashes.Clear();
        if (dayNightCycle is null)
            return;
        foreach (var flash in newsFlashForDay)
        {
            if (nightOnly && flash.timeOfDay <= fullCycleRealSeconds * 0.5f)
                continue;
            var template = Resources.Load<SceneObject>(DayNightEventPath);
            if (template is null)
                return;
            var marker = SceneObject.Instantiate(template, dayNightCycle);
            marker.Transform.LocalPosition = Vector3.Zero;
            // The dial turns by -360 x time / 480, so the marker points up when its time of day comes.
            marker.Transform.LocalEulerAngles = new Vector3(0f, 0f, 360f * flash.timeOfDay / fullCycleRealSeconds);
            currentNewsFlashes.Add(marker);
        }
    }

    /// <summary>The dial's angle at a time of day: -360 x time / units a day (0 at time 0).</summary>
    public float DialAngle(int time) => -360f * time / fullCycleRealSeconds;

    private void TurnDialTo(int time)
    {
        if (dayNightCycle is not null)
            dayNightCycle.LocalEulerAngles = new Vector3(0f, 0f, DialAngle(time));
    }

    /// <summary>Sets the time of day at once and turns the dial; no event and no wrap until the next unit.</summary>
    public void SetCurrentTime(int time)
    {
        currentTime = time;
        TurnDialTo(time);
    }

    /// <summary>Copies the clock's day and time into the player's record, saving when asked.</summary>
    public void SaveDayAndTime(bool save)
    {
        var player = Player.instance;
        player.SetCurrentDay(currentDay);
        player.SetCurrentTime(currentTime);
        if (save)
            player.Save();
    }

    /// <summary>A development aid: 25 units on. Inert outside a development run.</summary>
    public void DebugIncreaseTimeOfDay()
    {
        if (!Application.isDebugBuild)
            return;
        SetCurrentTime(currentTime + 25);
    }
}
