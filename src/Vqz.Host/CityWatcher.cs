using Vqz.Engine.Scene;
using Vqz.Game;

namespace Vqz.Host;

/// <summary>
/// Follows the city in the host's output: each district the leader is found in, each run of the save repairs, the
/// clock's start, each night and each new day, and every write of the save file.
/// </summary>
internal sealed class CityWatcher(Action<string> print)
{
    private CityController? watched;
    private Communicator? clock;
    private bool clockStarted;
    private bool wasDay;
    private int lastDay;
    private DateTime lastSaveWrite = DateTime.MinValue;

    /// <summary>Starts following: each scene load may be the city's, which is attached before its first frame.</summary>
    public void Start()
    {
        CityController.SaveRepairsRan += boot => print(boot
            ? "[city] the save repairs ran, with the steps after boot"
            : "[city] the save repairs ran");
        SceneManager.SceneLoaded += _ => Attach();
    }

    private void Attach()
    {
        var city = CityController.instance;
        if (city is null || ReferenceEquals(city, watched))
            return;
        watched = city;
        city.OnDistrictChanged += d => print($"[city] district {d}");
        clock = city.communicator;
        clockStarted = false;
        if (clock is not null)
        {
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
        var path = SaveUtility.SaveFileLocation;
        var written = File.Exists(path) ? File.GetLastWriteTimeUtc(path) : DateTime.MinValue;
        if (written != lastSaveWrite)
        {
            if (written != DateTime.MinValue)
                print("[save] the save file was written");
            lastSaveWrite = written;
        }
    }
}
