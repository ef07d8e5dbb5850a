using Vqz.Engine.Scene;

namespace Vqz.Game;

/// <summary>
/// The communicator device on the city's heads-up display. It carries the game clock (days, times of day, day and
/// night, mail and news-flash timing) and the device's screens; the screens come with the device itself, so far
/// only what the clock calls exists: the running news flashes and the open-list tests.
/// </summary>
public sealed partial class Communicator : Component
{
    /// <summary>The mission list pop-up; open while it is active in the scene.</summary>
    public SceneObject? missionsPopUp;

    /// <summary>The mail list pop-up; open while it is active in the scene.</summary>
    public SceneObject? mailPopUp;

    /// <summary>The news flash on the ticker, or none.</summary>
    [NotCopied]
    public NewsFlash? activeNewsFlash;

    /// <summary>News flashes running now; not saved.</summary>
    [NotCopied]
    public List<NewsFlash> activeNewsFlashes = [];

    /// <summary>A news banner is on its way.</summary>
    [NotCopied]
    public bool waitingForNewsFlash;

    public event Action<NewsFlash>? NewsFlashStarted;
    public event Action<NewsFlash>? NewsFlashEnded;

    /// <summary>Whether the mission or the mail list is open.</summary>
    public bool PopUpActive => MissionScrollerActive() || MailScrollerActive();

    public bool MissionScrollerActive() => missionsPopUp is { ActiveInHierarchy: true };

    public bool MailScrollerActive() => mailPopUp is { ActiveInHierarchy: true };

    /// <summary>Whether a running news flash has that uid.</summary>
    public bool IsActiveNewsFlash(int uid)
    {
        foreach (var flash in activeNewsFlashes)
        {
            if (flash.uid == uid)
                return true;
        }
        return false;
    }

    /// <summary>
    /// Rings a news flash inside its window: once a day, with a record stamped with the clock's day and time, and
    /// only while it still runs. The ring, light and banner come with the device.
    /// </summary>
    public void ActivateBreakingNews(NewsFlash flash)
    {
        if (newsFlashesShownToday.Contains(flash))
            return;
        var player = Player.instance;
        if (player.GetNewsFlashData(flash.uid) is null)
        {
            SaveDayAndTime(false);
            player.AddNewsFlash(flash.uid);
        }
        var record = player.GetNewsFlashData(flash.uid);
        if (ReferenceEquals(activeNewsFlash, flash) || record is null || record.completed)
            return;
        if (currentDay > record.dayActive + flash.durationDays && currentTime > flash.timeOfDay + flash.durationTime)
            return;
        newsFlashesShownToday.Add(flash);
        activeNewsFlash = flash;
        if (!activeNewsFlashes.Contains(flash))
            activeNewsFlashes.Add(flash);
        NewsFlashStarted?.Invoke(flash);
    }

    /// <summary>Ends a news flash: announced, then dropped from today's list and the running ones.</summary>
    public void EndBreakingNews(NewsFlash flash)
    {
        NewsFlashEnded?.Invoke(flash);
        newsFlashForDay.Remove(flash);
        activeNewsFlashes.Remove(flash);
        if (ReferenceEquals(activeNewsFlash, flash))
            activeNewsFlash = null;
    }
}
