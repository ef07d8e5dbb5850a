using System.Diagnostics;
using System.Numerics;
using Vqz.Engine.Diagnostics;
using Vqz.Engine.Input;
using Vqz.Engine.Loop;
using Vqz.Engine.Platform;
using Vqz.Engine.Prefs;
using Vqz.Engine.Scene;
using Vqz.Engine.Testing;
using Vqz.Engine.Video;
using Vqz.Game;

namespace Vqz.Host;

/// <summary>Runs the game: 60 frames per game second, an optional input script, every log line and scene change printed.</summary>
internal sealed class GameHost(HostOptions options, TextWriter output)
{
    public const int FramesPerSecond = 60;
    private const float FrameTime = 1f / FramesPerSecond;

    /// <summary>The demonstration of a first start that plays when the host is run without arguments.</summary>
    public static string DemonstrationScript => Path.Combine(GameSetup.DefaultContentRoot, "Scripts", "first-start.txt");

    public int Run()
    {
        var script = options.InputFile ?? (options.Demonstration ? DemonstrationScript : null);
        var commands = script is null ? [] : InputScript.Load(script);
        var dataDir = options.Demonstration
            ? Path.Combine(Path.GetTempPath(), "vqz-demo-" + Guid.NewGuid().ToString("N"))
            : options.ResolveDataDir();

        GameWorld.Reset(options.Seed);
        Directory.CreateDirectory(dataDir);
        Application.FilesDirectory = dataDir;
        Application.PersistentDataPath = dataDir;
        Application.StreamingAssetsPath = Path.Combine(GameSetup.DefaultContentRoot, "StreamingAssets");
        Preferences.FilePath = Path.Combine(dataDir, "prefs.json");
        Log.KeepLines = false;
        Log.LineWritten += line =>
        {
            if (!options.Quiet || line.Level == LogLevel.Error)
                output.WriteLine(line.ToString());
        };
        SceneManager.SceneLoaded += name => output.WriteLine($"[scene] loaded {name}");
        SceneManager.SceneUnloaded += name => output.WriteLine($"[scene] unloaded {name}");

        output.WriteLine($"[host] data folder {dataDir}, seed {options.Seed}");
        GameSetup.Configure();
        var firstScene = options.Scene ?? GameSetup.FirstScene;
        if (!SceneManager.IsRegistered(firstScene))
        {
            output.WriteLine($"[host] unknown scene '{firstScene}'; scenes: {string.Join(", ", SceneManager.RegisteredScenes.Order(StringComparer.Ordinal))}");
            return 2;
        }
        SceneManager.LoadScene(firstScene);
        var missions = new MissionWatcher(output);
        missions.AfterFrame();
        // A run that starts at a battle, or at the screen before one, follows the battles it reaches.
        var battleFirst = firstScene == BattleController.SceneName;
        var battle = battleFirst || firstScene == PreBattleController.SceneName ? new BattleWatcher(output, autoplay: script is null) : null;
        var popups = new PopupWatcher(output);

        // Without a time limit the run lasts as long as its script, a battle until its result (at most ten minutes),
        // or ten seconds.
        var frameLimit = options.Seconds is { } s
            ? (long)MathF.Round(s * FramesPerSecond)
            : commands.Count > 0 ? long.MaxValue : battleFirst ? 600L * FramesPerSecond : 10L * FramesPerSecond;
        var clock = Stopwatch.StartNew();
        long frame = 0;
        using var frames = Frames(commands, script ?? "", on => battle?.SetAutoplay(on)).GetEnumerator();
        var scriptRunning = true;
        MovieOperation? movie = null;
        string? missingScene = null;
        while (frame < frameLimit && !Application.IsQuitting)
        {
            if (scriptRunning && !frames.MoveNext())
            {
                scriptRunning = false;
                // A script's end ends the run; without one the run lasts its time limit.
                if (options.Seconds is null && !battleFirst && commands.Count > 0)
                    break;
            }
            battle?.BeforeFrame();
            GameLoop.Step(FrameTime);
            frame++;
            movie = ReportMovie(movie);
            missingScene = ReportMissingScene(missingScene);
            battle?.AfterFrame();
            popups.AfterFrame();
            missions.AfterFrame();
            if (battleFirst && battle is { framesSinceResult: > 2 * FramesPerSecond } && options.Seconds is null && !scriptRunning)
                break;
            if (options.Realtime)
            {
                var due = TimeSpan.FromSeconds(frame * (double)FrameTime);
                var ahead = due - clock.Elapsed;
                if (ahead > TimeSpan.Zero)
                    Thread.Sleep(ahead);
            }
        }
        Preferences.Save();
        if (options.Demonstration)
            Directory.Delete(dataDir, recursive: true);
        output.WriteLine($"[host] stopped after {frame} frames ({frame / (float)FramesPerSecond:0.##} s){(Application.IsQuitting ? ", the game quit" : "")}");
        return 0;
    }

    /// <summary>Prints a full-screen movie when it starts and when it is over (nothing else shows while it plays).</summary>
    private MovieOperation? ReportMovie(MovieOperation? shown)
    {
        var current = FullScreenMovie.Current;
        if (ReferenceEquals(current, shown))
            return shown;
        if (shown is not null)
            output.WriteLine($"[movie] {shown.Path} {(shown.Result == MovieResult.Cancelled ? "skipped" : "ended")} after {shown.Elapsed:0.##} s");
        if (current is not null)
            output.WriteLine($"[movie] playing {current.Path}");
        return current;
    }

    /// <summary>Says so, once, when a scene change asks for a scene the game does not have yet: the road ends there.</summary>
    private string? ReportMissingScene(string? reported)
    {
        var target = LoadingScreenCover.nextScene;
        if (string.IsNullOrEmpty(target) || target == reported || SceneManager.IsRegistered(target))
            return reported;
        output.WriteLine($"[host] the loading cover asks for the scene \"{target}\", which is not built yet: the road ends here");
        return target;
    }

    /// <summary>Injects each command's input; yields once before every frame it needs.</summary>
    private static IEnumerable<bool> Frames(List<ScriptCommand> commands, string file, Action<bool> autoplay)
    {
        foreach (var command in commands)
        {
            switch (command)
            {
                case ScriptCommand.Wait w:
                    for (var i = (int)MathF.Round(w.Seconds * FramesPerSecond); i > 0; i--)
                        yield return true;
                    break;
                case ScriptCommand.TapPoint t:
                    foreach (var f in Tap(t.Point))
                        yield return f;
                    break;
                case ScriptCommand.TapObject t:
                    Vector2 centre;
                    try
                    {
                        centre = Harness.ScreenCentreOf(t.Name);
                    }
                    catch (InvalidOperationException e)
                    {
                        throw new ScriptException(Path.GetFileName(file), t.Line, e.Message);
                    }
                    foreach (var f in Tap(centre))
                        yield return f;
                    break;
                case ScriptCommand.Swipe sw:
                    var steps = Math.Max(1, (int)MathF.Round(sw.Seconds * FramesPerSecond));
                    InputState.InjectTouchDown(0, sw.From);
                    yield return true;
                    for (var i = 1; i <= steps; i++)
                    {
                        InputState.InjectTouchMove(0, Vector2.Lerp(sw.From, sw.To, i / (float)steps));
                        yield return true;
                    }
                    InputState.InjectTouchUp(0, sw.To);
                    yield return true;
                    break;
                case ScriptCommand.Autoplay a:
                    autoplay(a.On);
                    break;
                case ScriptCommand.BackKey:
                    InputState.InjectKey(Key.Back);
                    yield return true;
                    break;
            }
        }
    }

    private static IEnumerable<bool> Tap(Vector2 point)
    {
        InputState.InjectTouchDown(0, point);
        yield return true;
        InputState.InjectTouchUp(0, point);
        yield return true;
    }
}
