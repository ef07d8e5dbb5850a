using System.Collections;
using System.Globalization;
using Vqz.Engine.Animation;
using Vqz.Engine.Localization;
using Vqz.Engine.Routines;
using Vqz.Engine.Scene;
using Vqz.Engine.Text;
using Vqz.Game.Core;
using Vqz.Game.Data;
using Vqz.Game.Toolkit;

namespace Vqz.Game.Story;

// News flashes (the ring, the breaking-news banner with the offering shop's name, the shops told of each start and
// end) and the flash sale's countdown screen.
public sealed partial class Communicator
{
    public const string NewsTickerIntro = "Communicator_NewsTicker_Intro";
    public const string NewsTickerBreaking = "Communicator_NewsTicker_Breakingnews";
    public const string NewsTickerOutro = "Communicator_NewsTicker_Outro";
    public const string CountdownBumpState = "Countdown_Clock_Bump";
    public const string NewsRingSound = "Audio/SFX/sfx_communicator_ringtone_newsflash";
    public const string NewsAppearSound = "Audio/SFX/sfx_communicator_newsflash_appear";
    public const string NewsCloseSound = "Audio/SFX/sfx_communicator_newsflash_closeorend";
    public const string NoNewsKey = "NEWS_NOTHING";
    private const float BannerDelay = 1f;

    public SceneObject? newsTicker;
    public Animator? newsTickerAnimator;
    public TextLabel? newsTickerHeader;
    public TextLabel? newsTickerDescription;
    public Marquee? newsTickerMarquee;

    /// <summary>The news flash on the ticker, or none.</summary>
    [NotCopied] public NewsFlash? activeNewsFlash;

    /// <summary>News flashes running now; not saved.</summary>
    [NotCopied] public List<NewsFlash> activeNewsFlashes = [];

    /// <summary>A news banner is on its way.</summary>
    [NotCopied] public bool waitingForNewsFlash;

    [NotCopied] public bool inFlashSaleMode;
    [NotCopied] public float flashSaleTimer;
    [NotCopied] public int flashSaleTimerPrevSeconds;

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
    /// only while it still runs; the banner follows.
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
        PlaySound(NewsRingSound);
        Play(animator, VibrateState);
        SetLight(LightBlue, LightBlinkState);
        activeNewsFlash = flash;
        if (!activeNewsFlashes.Contains(flash))
            activeNewsFlashes.Add(flash);
        StartRoutine(ShowBanner(flash));
        Report($"news flash {flash.uid} starts");
        NewsFlashStarted?.Invoke(flash);
    }

    private IEnumerator ShowBanner(NewsFlash flash)
    {
        waitingForNewsFlash = true;
        yield return new WaitForSeconds(BannerDelay);
        Player.instance.MarkNewsFlashShown(flash.uid);
        while (PopUpActive)
            yield return null;
        PlaySound(NewsAppearSound);
        if (!Shown(dayNight))
            ActivateDayNight();
        Play(antennaLightAnimator, LightOnState);
        if (InState(missionTickerAnimator, MissionTickerIntro))
            Play(missionTickerAnimator, MissionTickerOutro);
        if (InState(newsTickerAnimator, NewsTickerIntro, NewsTickerBreaking))
        {
            Play(newsTickerAnimator, NewsTickerOutro);
            while (newsTickerAnimator is { IsDestroyed: false } a && a.IsName(NewsTickerOutro) && a.NormalizedTime() < ClosingOpenUntil)
                yield return null;
        }
        if (newsTickerHeader is not null)
            newsTickerHeader.Text = Localizer.Get(flash.titleKey, TextCategory.MenusGui, GuiWrap);
        if (ShopLine(flash) is { } line && newsTickerDescription is not null)
            newsTickerDescription.Text = line;
        waitingForNewsFlash = false;
        newsTicker?.SetActive(true);
        Play(newsTickerAnimator, NewsTickerBreaking);
        newsTickerMarquee?.ResetPosition();
    }

    /// <summary>The flash's text naming the last shop that lists it, or none when no shop does.</summary>
    public static string? ShopLine(NewsFlash flash)
    {
        string? line = null;
        if (GameManager.instance.shopDatabase?.shops is not { } shops)
            return null;
        foreach (var shop in shops)
        {
            if (shop is null || !shop.newsFlashes.Contains(flash.uid))
                continue;
            line = Localizer.Get(flash.messageKey, TextCategory.MenusGui, 0)
                .Replace("{0}", Localizer.Get(shop.nameKey, TextCategory.MenusGui, 0), StringComparison.Ordinal);
        }
        return line;
    }

    /// <summary>Ends a news flash: announced, dropped from today's list and the running ones, and off the ticker.</summary>
    public void EndBreakingNews(NewsFlash flash)
    {
        Report($"news flash {flash.uid} ends");
        NewsFlashEnded?.Invoke(flash);
        newsFlashForDay.Remove(flash);
        activeNewsFlashes.Remove(flash);
        if (!ReferenceEquals(activeNewsFlash, flash))
            return;
        PlaySound(NewsCloseSound);
        activeNewsFlash = null;
        if (InState(newsTickerAnimator, NewsTickerIntro, NewsTickerBreaking))
            Play(newsTickerAnimator, NewsTickerOutro);
        if (Shown(dayNight))
            LightAndTailOff();
        CheckForUnreadMail();
        CheckForCompletedMissions();
    }

    /// <summary>The clock button: toggles the news ticker; without news it says so.</summary>
    public void OnClickClock()
    {
        StopLeader();
        newsTicker?.SetActive(true);
        if (activeNewsFlash is null && !waitingForNewsFlash)
        {
            if (newsTickerHeader is not null)
                newsTickerHeader.Text = "";
            if (newsTickerDescription is not null)
                newsTickerDescription.Text = Localizer.Get(NoNewsKey, TextCategory.MenusGui, 0);
        }
        if (InStatePast(newsTickerAnimator, NewsTickerOutro, 0.7f))
        {
            Play(newsTickerAnimator, NewsTickerIntro);
            PlaySound(NewsCloseSound);
        }
        else if (InStatePast(newsTickerAnimator, NewsTickerIntro, 0.7f) || InStatePast(newsTickerAnimator, NewsTickerBreaking, 0.7f))
        {
            Play(newsTickerAnimator, NewsTickerOutro);
            PlaySound(NewsCloseSound);
        }
    }

    // The flash sale's countdown.

    public void ShowFlashSaleTimer(float duration)
    {
        SwitchTo(ViewType.FlashSale);
        flashSaleTimer = duration;
        ShowCountdown();
    }

    public void StartFlashSale() => inFlashSaleMode = true;

    /// <summary>Won time shows on the countdown; the mini-game keeps its own timer.</summary>
    public void AddFlashSaleTime(float seconds)
    {
        flashSaleTimer += seconds;
        ShowCountdown();
    }

    public void EndFlashSale()
    {
        inFlashSaleMode = false;
        var back = prevViewType;
        activeViewType = back;
        switch (back)
        {
            case ViewType.Mail:
                ActivateMail();
                break;
            case ViewType.Missions:
                ActivateMissions();
                break;
            default:
                ActivateDayNight();
                break;
        }
    }

    /// <summary>One frame of the countdown: the text, and the bump for each second of the last ten.</summary>
    public void FlashSaleStep(float frameTime)
    {
        flashSaleTimer = MathF.Max(flashSaleTimer - frameTime, 0f);
        var seconds = ShowCountdown();
        if (flashSaleTimer <= 10f && seconds != flashSaleTimerPrevSeconds)
        {
            Play(flashSaleTimerAnimator, CountdownBumpState);
            flashSaleTimerPrevSeconds = seconds;
        }
    }

    private int ShowCountdown()
    {
        var (text, seconds) = CountdownText(flashSaleTimer);
        if (flashSaleTimerText is not null)
            flashSaleTimerText.Text = text;
        return seconds;
    }

    /// <summary>Minutes and seconds, two digits each below ten minutes (09:05, 12:00).</summary>
    public static (string text, int seconds) CountdownText(float timer)
    {
        var whole = (int)timer;
        var m = whole / 60;
        var s = (int)(timer % 60f);
        var minutes = (whole < 600 ? "0" : "") + m.ToString(CultureInfo.InvariantCulture);
        var secs = (s < 10 ? "0" : "") + s.ToString(CultureInfo.InvariantCulture);
        return (minutes + ":" + secs, s);
    }
}
