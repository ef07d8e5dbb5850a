using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Vqz.Engine.Diagnostics;
using Vqz.Engine.Input;
using Vqz.Engine.Loop;
using Vqz.Engine.Platform;
using Vqz.Engine.Prefs;
using Vqz.Engine.Scene;
using Vqz.Engine.Testing;
using Vqz.Engine.Ui;
using Vqz.Engine.Video;
using Vqz.Game.Battle;
using Vqz.Game.BattleScreens;
using Vqz.Game.CityObjects;
using Vqz.Game.Collection;
using Vqz.Game.Core;
using Vqz.Game.Data;
using Vqz.Game.Modes;
using Vqz.Game.Story;
using Vqz.Game.Toolkit;
using Vqz.Game.Tutorials;

namespace Vqz.Host;

/// <summary>Runs the game: 60 frames per game second, an optional input script, every log line and scene change printed.</summary>
internal sealed partial class GameHost(HostOptions options, TextWriter output, string? contentRoot = null)
{
    public const int FramesPerSecond = 60;
    private const float FrameTime = 1f / FramesPerSecond;

    /// <summary>The demonstration of a first start: the road of a command that names no script, scene or start.</summary>
    public static string DemonstrationScript => Path.Combine(GameSetup.DefaultContentRoot, "Scripts", "first-start.txt");

    /// <summary>With a script and no time limit: how long after the script's end the road may take to come to rest.</summary>
    public const int RestLimitSeconds = 600;

    /// <summary>How long the road must stay quiet, with nothing moving on its own, to count as at rest.</summary>
    public const int RestSeconds = 2;

    /// <summary>The content played: the shipped content unless a test hands in a changed copy.</summary>
    private string ContentRoot => contentRoot ?? GameSetup.DefaultContentRoot;

    private long frame;
    private long lastActivity;

    /// <summary>
    /// Script commands played in place of an input file, each taken only once the one before it has run: a test's
    /// road can choose its next step from what the screen shows then. It holds no stages.
    /// </summary>
    public IEnumerable<ScriptCommand>? Commands { get; init; }

    /// <summary>The file name failed lines of <see cref="Commands"/> are reported under.</summary>
    public const string MadeScriptName = "made-script";

    public int Run()
    {
        try
        {
            var script = Commands is not null ? MadeScriptName : options.InputFile ?? (options.DefaultRoad ? DemonstrationScript : null);
            string[]? runOptions = null;
            var commands = Commands ?? (script is null ? [] : InputScript.Load(script, out runOptions));
            // A script in stages is a road, played once on a folder; one whose run line names its start plays only from it.
            var played = script is null ? null : new Played(options.InputFile ?? script, runOptions,
                commands is List<ScriptCommand> list && list.Exists(static c => c is ScriptCommand.Stage) ? RoadRecord.Key(list) : null);
            if (!options.FreshDataFolder)
                return Play(script, commands, options.ResolveDataDir(), played);
            var folder = FreshFolder.InTemporaryFolder("vqz-", Folder);
            // A second signal ends the process at once, past the end below: it deletes the folder itself.
            Stop?.Fresh = folder;
            try
            {
                return Play(script, commands, folder.Path, played);
            }
            finally
            {
                // Whatever the run's end, refused, failed or crashed.
                folder.Delete();
            }
        }
        finally
        {
            // The run is over: another may hold the folder (the process's end would let go of it too).
            Folder.Release();
        }
    }

    /// <summary>
    /// The script played: as the command names it, the options of its "# run:" line (none when it has none), and what
    /// it is as a road in stages (<see cref="RoadRecord.Key"/>; none when it has no stages).
    /// </summary>
    private sealed record Played(string Named, string[]? RunOptions, string? RoadKey);

    /// <param name="played">The script; null for a run without one.</param>
    private int Play(string? script, IEnumerable<ScriptCommand> commands, string dataDir, Played? played)
    {
        GameWorld.Reset(options.Seed);
        Application.DataFolder = Folder;
        Application.FilesDirectory = dataDir;
        Application.PersistentDataPath = dataDir;
        Application.StreamingAssetsPath = Path.Combine(ContentRoot, "StreamingAssets");
        Log.KeepLines = false;
        Log.LineWritten += line =>
        {
            lastActivity = frame;
            if (!options.Quiet || line.Level == LogLevel.Error)
                Emit(line.ToString());
        };
        SceneManager.SceneLoaded += name => Print($"[scene] loaded {name}");
        DialogueTree.TriggerFired += line => Print("[story] " + line);
        // Each scene's reward display prints each card it grants.
        SceneManager.SceneLoaded += _ =>
        {
            if (CityReward.instance is { } rewards)
                rewards.Reported += line => Print("[reward] " + line);
        };
        SceneManager.SceneUnloaded += name => Print($"[scene] unloaded {name}");
        ScreenReports.Reported += screens.Add;

        GameSetup.Configure(ContentRoot);
        var firstScene = options.Scene ?? GameSetup.FirstScene;
        // Refused before anything is made, printed or saved: a start from a save would write it first.
        if (!SceneManager.IsRegistered(firstScene))
            throw new OptionRefusal($"--scene '{Quote.Cut(firstScene)}' is not a scene; the scenes are {string.Join(", ", SceneManager.RegisteredScenes.Order(StringComparer.Ordinal))}.");
        // Refused before anything is made: the command would play another road than its script's.
        if (played is not null && RunLine.Refusal(options, played.Named, played.RunOptions) is { } otherRoad)
            throw new HostRefusal(otherRoad);
        // A road in stages never starts on a folder it has run on, stopped or not, however its script is named.
        var road = played?.RoadKey is { } key ? new RoadRecord(dataDir, ScriptName.Of(script!), key, Folder) : null;
        Accept(dataDir, road, played);
        Emit($"[host] data folder {dataDir}, seed {options.Seed}");
        // Read once the log is heard: a preferences file that cannot be used says so.
        Preferences.FilePath = Path.Combine(dataDir, SavePresets.PreferencesFileName);
        // A scene opened straight skips the boot, which is what loads the game's databases, and a save written first
        // touches the player before it: else the achievements would come from the getter's other path, which has none.
        if (options.Scene is not null || options.StartsFromPreset)
            GameManager.instance.Init();
        if (options.StartsFromPreset)
        {
            // The boot's read of the save file, which the start save is written onto.
            SaveUtility.LoadSaveFileOnce();
            if (options.PastWalkthrough)
                SavePresets.PastWalkthrough();
            if (options.WalkthroughStep is { } step && SavePresets.AtWalkthroughStep((Tutorial.Step)step) is var saved && (int)saved != step)
                Print($"[host] step {step} lies inside a shop lesson, which the game saves only at its end: the save is at step {(int)saved}, the lesson's start");
            if (options.Preset is { } name)
                SavePresets.Find(name)!();
        }
        // A road in stages reports what the data folder's save holds before it starts and after each stage.
        if (played?.RoadKey is not null)
            Print("[save] the data folder holds: " + SaveReport.Describe());
        // A scene opened straight skips the boot, which is what reads the save file: read here, once the folder's
        // report has said what the run found.
        if (options.Scene is not null)
            SaveUtility.LoadSaveFileOnce();
        var tournamentFirst = firstScene == TournamentController.SceneName;
        if (tournamentFirst)
            TournamentScene.UseSampleTournament();
        if (firstScene == VantorTowerController.SceneName)
            TowerWatcher.GiveStartingFigures();
        SceneManager.LoadScene(firstScene);
        var missions = new MissionWatcher(Print);
        missions.AfterFrame();
        FlushScreens();
        // Every battle the road reaches is followed; a run without a script that starts at a battle, or at the screen
        // before one, plays the player's side itself.
        var battleFirst = firstScene == BattleController.SceneName;
        var challengeFirst = firstScene == ChallengeController.SceneName;
        var startsAtBattle = battleFirst || challengeFirst || tournamentFirst || firstScene == PreBattleController.SceneName;
        var battle = new BattleWatcher(Print, autoplay: script is null && startsAtBattle);
        // The arena and the tournament are followed from their first visit, whatever the road's first scene.
        var challenge = challengeFirst ? new ChallengeWatcher(Print) : null;
        var tournament = tournamentFirst ? new TournamentWatcher(Print) : null;
        SceneManager.SceneLoaded += name =>
        {
            if (name == ChallengeController.SceneName)
                challenge ??= new ChallengeWatcher(Print);
            else if (name == TournamentController.SceneName)
                tournament ??= new TournamentWatcher(Print);
        };
        var popups = new PopupWatcher(Print);
        var city = new CityWatcher(Print);
        city.Start();
        Tutorial.Reported += line => Print("[walkthrough] " + line);
        var talk = new TalkWatcher(Print);
        var title = new TitleWatcher(Print);
        var tower = new TowerWatcher(Print);
        var shop = new ShopWatcher(Print);
        var towerPages = new TowerPagesWatcher(Print);
        new LessonWatcher(Print);
        var towerRooms = new TowerRoomsWatcher(Print);

        // A time limit is kept exactly. A script's run lasts until the road it started comes to rest, and at most ten
        // minutes past its end; without a script a battle lasts until its result (at most ten minutes), anything else
        // ten seconds.
        long? frameLimit = options.Seconds is { } s
            ? (long)MathF.Round(s * FramesPerSecond)
            : script is not null ? null : battleFirst ? RestLimitSeconds * FramesPerSecond : 10L * FramesPerSecond;
        var clock = Stopwatch.StartNew();
        using var frames = Frames(commands, script ?? "", on => battle.SetAutoplay(on)).GetEnumerator();
        var scriptRunning = true;
        long scriptEnd = 0;
        long restingSince = -1;
        MovieOperation? movie = null;
        string? missingScene = null;
        ScriptException? failed = null;
        string why;
        var exitCode = 0;
        while (true)
        {
            // Nothing more of the road can be seen: it ends here, a failure however it went.
            if (lostOutput is not null)
            {
                why = "its output cannot be written";
                exitCode = OutputLost.ExitCode;
                break;
            }
            if (Stop?.Stop is { } asked)
            {
                why = asked.Why;
                exitCode = asked.ExitCode;
                break;
            }
            if (Application.IsQuitting)
            {
                why = "the game quit";
                break;
            }
            // Checked before the script goes on: its next step would look for a screen that was never built.
            if (BattleSquads.refusal is not null)
            {
                // The refusal's own line (an error) has been printed; it ends the run as a failure, without a crash.
                why = "the battle cannot start";
                exitCode = 1;
                break;
            }
            if (frameLimit is { } limit && frame >= limit)
            {
                why = options.Seconds is not null ? "its seconds are up" + (StoppedTime.Holding() is { } held ? "; " + held : "")
                    : battleFirst ? $"the battle had no result after {RestLimitSeconds / 60} game minutes"
                    : "the ten seconds of a run without a script are up";
                break;
            }
            if (scriptRunning && !NextFrame(frames, ref failed))
            {
                if (failed is not null)
                {
                    why = $"the script failed at {failed.Where}";
                    exitCode = 2;
                    break;
                }
                scriptRunning = false;
                scriptEnd = frame;
            }
            if (!scriptRunning && frameLimit is null)
            {
                restingSince = AtRest(battle, missingScene) ? restingSince < 0 ? frame : restingSince : -1;
                if (restingSince >= 0 && frame - Math.Max(restingSince, lastActivity) >= RestSeconds * FramesPerSecond)
                {
                    // A paused game waits for the player, so it counts as at rest; but a road left under the pause
                    // screen, or with time stopped by something else, has not played out, and the line says so.
                    why = "the script has ended and " + (StoppedTime.Holding() ?? "the road has come to rest");
                    break;
                }
                if (frame - scriptEnd >= RestLimitSeconds * FramesPerSecond)
                {
                    // A road that never came to rest is a failure: no check may pass a stalled road.
                    why = $"the road was still moving {RestLimitSeconds / 60} game minutes after the script ended";
                    exitCode = 1;
                    break;
                }
            }
            battle.BeforeFrame();
            GameLoop.Step(FrameTime);
            frame++;
            FlushScreens();
            movie = ReportMovie(movie);
            missingScene = ReportMissingScene(missingScene);
            battle.AfterFrame();
            challenge?.AfterFrame();
            tournament?.AfterFrame();
            popups.AfterFrame();
            missions.AfterFrame();
            city.AfterFrame();
            talk.AfterFrame();
            title.AfterFrame();
            tower.AfterFrame();
            shop.AfterFrame();
            towerPages.AfterFrame();
            towerRooms.AfterFrame();
            if (missingScene is not null && options.Seconds is null)
            {
                why = "the road has reached a scene that is not built yet";
                break;
            }
            if (battleFirst && script is null && options.Seconds is null && battle.framesSinceResult > RestSeconds * FramesPerSecond)
            {
                why = "the battle is over";
                break;
            }
            if (options.Realtime)
            {
                var due = TimeSpan.FromSeconds(frame * (double)FrameTime);
                var ahead = due - clock.Elapsed;
                if (ahead > TimeSpan.Zero)
                    Thread.Sleep(ahead);
            }
        }
        city.ReportSaveWrites();
        // A stage cut short by a failed line did not end: its save line would say it did.
        if (stage is not null && failed is null)
            EndStage(stage);
        Preferences.Save();
        // A signal heard as the run ends (during the writes above) stops it as at any other moment; one heard after
        // this look ends the process at once, for the line would not name it.
        if (Stop?.Close() is { } late && exitCode == 0 && failed is null && lostOutput is null)
        {
            why = late.Why;
            exitCode = late.ExitCode;
        }
        // A write the game or the host could not make is a failure however the road went.
        if (FailedWrites() is { } failedWrites)
        {
            why += "; but the game could not write its save: " + failedWrites;
            if (exitCode == 0)
                exitCode = 1;
        }
        Emit($"[host] stopped after {frame} frames ({frame / (float)FramesPerSecond:0.##} s): {why}");
        // Said on standard error: the stopped line that would say it is lost too.
        if (lostOutput is not null)
            throw new OutputLost(lostOutput);
        // The failed line is the run's answer on standard error, after its last line.
        if (failed is not null)
            throw failed;
        return exitCode;
    }

    /// <summary>Steps the script to its next frame: false at its end, or when a line fails as it runs (then <paramref name="failed"/>).</summary>
    private static bool NextFrame(IEnumerator<bool> frames, ref ScriptException? failed)
    {
        try
        {
            return frames.MoveNext();
        }
        catch (ScriptException e)
        {
            failed = e;
            return false;
        }
    }

    private readonly List<ScreenReport> screens = [];

    /// <summary>Called at the end of each stage of a staged road with its name, once its save line is printed.</summary>
    public Action<string>? StageEnded { get; init; }

    private void EndStage(string name)
    {
        Print($"[save] after {name}: {SaveReport.Describe()}");
        StageEnded?.Invoke(name);
    }

    /// <summary>
    /// Holds the data folder, making it where it is missing, and makes every check that may refuse the run before
    /// anything is written there: the write check is the last, and a refused run lets go of the folder and takes away
    /// the folders it made, as it found the disk.
    /// </summary>
    /// <exception cref="HostRefusal">Another run holds the folder, or it cannot be made, played on or written.</exception>
    private void Accept(string dataDir, RoadRecord? road, Played? played)
    {
        try
        {
            Folder.Hold(dataDir);
        }
        catch (DataFolderRefusal e)
        {
            throw new HostRefusal(e.InUse
                ? $"The data folder \"{Quote.Name(dataDir)}\" is in use: another run of the host holds it; wait for it to end, or give another folder to --data-dir."
                : $"The data folder \"{Quote.Name(dataDir)}\" {Quote.Name(e.Message)}");
        }
        try
        {
            road?.RefuseAPlayedFolder();
            // Refused before anything is written: a start from a save of its own never writes over one, and a road in
            // stages that names its start plays only from it, never on a save another run left. A run line that names
            // no start but the game's first plays a new game: on a folder whose game has begun, the screens it starts
            // with (the consent) no longer show, and it would fail at its first tap.
            var startsItsOwn = options.StartsFromPreset || played is { RoadKey: not null, RunOptions: not null };
            var startsNewGame = played is { RunOptions: not null } && (options.Scene ?? GameSetup.FirstScene) == GameSetup.FirstScene;
            if ((startsItsOwn || startsNewGame) && SavePresets.HeldSave(dataDir) is (var held, var lookFailed))
            {
                var file = Path.GetRelativePath(dataDir, held);
                throw new HostRefusal(lookFailed
                    ? $"The data folder \"{Quote.Name(dataDir)}\" cannot be told free of a save: \"{file}\" cannot be looked at; nothing in the folder is changed."
                    : startsItsOwn
                    ? $"The data folder \"{Quote.Name(dataDir)}\" already holds a save (\"{file}\"), which "
                        + (options.StartsFromPreset ? $"{PresetOption} would write over" : $"{Quote.Name(ScriptName.Of(played!.Named))}, a road in stages, would play on instead of its own start")
                        + ": give a folder without one to --data-dir, or leave --data-dir out to play in a fresh one."
                    : $"The data folder \"{Quote.Name(dataDir)}\" already holds a save (\"{file}\"), and {Quote.Name(ScriptName.Of(played!.Named))}, whose \"{InputScript.RunPrefix}\" line starts a new game, plays only on a folder without one: "
                        + (options.DataDir is null
                            // A script of one's own reads no VQZ_DATA_DIR: it plays on from the save there only when --data-dir names the folder.
                            ? $"name a folder without one in VQZ_DATA_DIR, or unset it to play in a fresh one; a script without a \"{InputScript.RunPrefix}\" line, with --data-dir naming this folder, plays on from the save there."
                            : $"give a folder without one to --data-dir, or leave --data-dir out to play in a fresh one; a script without a \"{InputScript.RunPrefix}\" line plays on from the save there."));
            }
            try
            {
                Folder.CheckWritable();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new HostRefusal($"The data folder \"{Quote.Name(dataDir)}\" cannot be written: {Quote.Name(e.Message)}");
            }
            road?.Started();
        }
        catch (HostRefusal)
        {
            Folder.Release(removeWhatItMade: true);
            throw;
        }
    }

    /// <summary>The writes of the data folder that failed in this run, for the stop line; null when none did.</summary>
    private string? FailedWrites()
    {
        static string Writes(int count, string? file) => $"{count} {(count == 1 ? "write" : "writes")} of \"{file}\"";
        List<string> failed = [];
        if (SaveUtility.FailedSaveWrites is > 0 and var save)
            failed.Add(Writes(save, SaveUtility.SaveFileLocation));
        if (Preferences.FailedWrites is > 0 and var preferences)
            failed.Add(Writes(preferences, Preferences.FilePath));
        var lost = Folder.Lost is { } why ? "; " + why : "";
        return failed.Count == 0 ? lost.Length == 0 ? null : lost[2..] : string.Join(", ", failed) + " failed" + lost;
    }

    /// <summary>The run's data folder: it holds the folder, and every read and write there, the game's and the host's own, goes through it; tests hand in one whose calls fail.</summary>
    public DataFolder Folder { get; init; } = new();

    /// <summary>Asked from outside the loop (a signal) to end the run at its next frame; none when null.</summary>
    public StopRequest? Stop { get; init; }

    private string PresetOption => options.PastWalkthrough ? "--past-walkthrough"
        : options.WalkthroughStep is { } step ? $"--walkthrough-step {step}"
        : $"--preset {options.Preset}";

    /// <summary>The stage of the road under way, from the script's last "## NAME" line.</summary>
    private string? stage;

    /// <summary>
    /// Prints the frame's screen reports. A screen that opened and closed within the frame was never seen (a scene
    /// builds its screens shown and hides them as it starts), so neither is printed.
    /// </summary>
    private void FlushScreens()
    {
        if (screens.Count == 0)
            return;
        var unseen = new bool[screens.Count];
        for (var i = 0; i < screens.Count; i++)
        {
            var screen = screens[i].Screen;
            if (screens[i].Change != ScreenChange.Opened)
                continue;
            var closed = screens.FindIndex(i + 1, c => c.Screen == screen && c.Change == ScreenChange.Closed);
            for (var k = i; k <= closed; k++)
                unseen[k] |= screens[k].Screen == screen;
        }
        for (var i = 0; i < screens.Count; i++)
        {
            if (!unseen[i])
                Print("[screen] " + screens[i]);
        }
        screens.Clear();
    }

    /// <summary>A host line; anything printed counts as the road moving.</summary>
    private void Print(string line)
    {
        lastActivity = frame;
        Emit(line);
    }

    /// <summary>
    /// Every line the host prints goes out here, as one line whatever the text it quotes holds. An output that cannot
    /// take it (closed, or on a full disk) is no crash, and is not tried again: the run ends at its next frame.
    /// </summary>
    private void Emit(string line)
    {
        if (lostOutput is null && !OutputLost.TryWriteLine(output, Log.OneLine(line), out var failure))
            lostOutput = failure;
    }

    /// <summary>Why the output took no more lines; null while it takes them.</summary>
    private Exception? lostOutput;

    /// <summary>
    /// Nothing moves on its own: no movie plays, no scene change is under way (one that asks for a scene the game
    /// does not have has ended the road), and a battle reached has its result and its result screens behind it.
    /// </summary>
    private static bool AtRest(BattleWatcher battle, string? missingScene) =>
        FullScreenMovie.Current is null
        && (!LoadingScreenCover.isLoading || missingScene is not null)
        && battle.isAtRest;

    /// <summary>Prints a full-screen movie when it starts and when it is over (nothing else shows while it plays).</summary>
    private MovieOperation? ReportMovie(MovieOperation? shown)
    {
        var current = FullScreenMovie.Current;
        if (ReferenceEquals(current, shown))
            return shown;
        if (shown is not null)
            Emit($"[movie] {shown.Path} {(shown.Result == MovieResult.Cancelled ? "skipped" : "ended")} after {shown.Elapsed:0.##} s");
        if (current is not null)
            Emit($"[movie] playing {current.Path}");
        return current;
    }

    /// <summary>Says so, once, when a scene change asks for a scene the game does not have yet: the road ends there.</summary>
    private string? ReportMissingScene(string? reported)
    {
        var target = LoadingScreenCover.nextScene;
        if (string.IsNullOrEmpty(target) || target == reported || SceneManager.IsRegistered(target))
            return reported;
        Emit($"[host] the loading cover asks for the scene \"{target}\", which is not built yet: the road ends here");
        return target;
    }

    /// <summary>Injects each command's input and echoes it with what it met; yields once before every frame it needs.</summary>
    private IEnumerable<bool> Frames(IEnumerable<ScriptCommand> commands, string file, Action<bool> autoplay)
    {
        // A resting finger goes down in the wait before a tap, which keeps the road's frames: only then is the next
        // command read ahead.
        var ahead = Resting ? commands.ToList() : null;
        var index = 0;
        foreach (var command in ahead ?? commands)
        {
            index++;
            switch (command)
            {
                case ScriptCommand.Wait w:
                    Print("[input] " + w.Text);
                    var waitFrames = (int)MathF.Round(w.Seconds * FramesPerSecond);
                    var rest = waitFrames >= 2 && ahead is not null && index < ahead.Count && ahead[index] is ScriptCommand.TapObject
                        ? Math.Min(waitFrames, RestFrames) : 0;
                    for (var i = waitFrames; i > 0; i--)
                    {
                        if (i == rest)
                            RestAnotherFinger();
                        if (i == 1 && rest > 0)
                            LiftBeforeTap();
                        yield return true;
                    }
                    break;
                case ScriptCommand.TapPoint t:
                    Print($"[input] {t.Text} -> {Met(t.Point)}");
                    foreach (var f in Tap(t.Point, t.Text, TapNext(ahead, index)))
                        yield return f;
                    break;
                case ScriptCommand.TapObject t:
                    var centre = CentreOf(t.Name, file, t.Line);
                    Print($"[input] {t.Text} -> {Met(centre)}");
                    foreach (var f in Tap(centre, t.Text, TapNext(ahead, index)))
                        yield return f;
                    break;
                case ScriptCommand.HoldObject h:
                    var at = CentreOf(h.Name, file, h.Line);
                    Print($"[input] {h.Text} -> {Met(at)}");
                    InputState.InjectTouchDown(0, at);
                    yield return true;
                    for (var i = Math.Max(1, (int)MathF.Round(h.Seconds * FramesPerSecond)); i > 1; i--)
                        yield return true;
                    InputState.InjectTouchUp(0, at);
                    yield return true;
                    break;
                case ScriptCommand.Swipe sw:
                    Print($"[input] {sw.Text} -> {Met(sw.From)}");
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
                case ScriptCommand.Pinch p:
                    Print($"[input] {p.Text} -> {Met(p.Centre)}");
                    foreach (var f in Pinch(p))
                        yield return f;
                    break;
                case ScriptCommand.Autoplay a:
                    Print("[input] " + a.Text);
                    autoplay(a.On);
                    break;
                case ScriptCommand.Stage st:
                    if (stage is not null)
                        EndStage(stage);
                    stage = st.Name;
                    Print("[stage] " + st.Name);
                    break;
                case ScriptCommand.WaitFor w:
                    var waited = 0;
                    while (!Shows(w.Name, file, w.Line))
                    {
                        if (waited++ >= InputScript.WaitForLimitSeconds * FramesPerSecond)
                            throw new ScriptException(ScriptName.Of(file), w.Line, $"'{Quote.Cut(w.Name)}' did not show within {InputScript.WaitForLimitSeconds} game seconds.");
                        yield return true;
                    }
                    Print(string.Create(CultureInfo.InvariantCulture, $"[input] {w.Text} -> shown after {waited / (float)FramesPerSecond:0.##} s"));
                    break;
                case ScriptCommand.BackKey k:
                    Print($"[input] {k.Text} -> {ScriptTargets.BackKeyTaker() ?? "nothing takes it"}");
                    InputState.InjectKey(Key.Back);
                    yield return true;
                    break;
            }
        }
    }

    /// <summary>The screen centre of the named object; a missing one stops the script at its line.</summary>
    private static Vector2 CentreOf(string name, string file, int line)
    {
        try
        {
            return Harness.ScreenCentreOf(ScriptTargets.Find(name) ?? throw new InvalidOperationException($"No active object named '{Quote.Cut(name)}', nor a toy-box portrait of a figure so named."));
        }
        catch (InvalidOperationException e)
        {
            throw new ScriptException(ScriptName.Of(file), line, e.Message);
        }
    }

    /// <summary>Whether the named object shows; two portraits that both fit the name stop the script at its line.</summary>
    private static bool Shows(string name, string file, int line)
    {
        try
        {
            return Shows(name);
        }
        catch (InvalidOperationException e)
        {
            throw new ScriptException(ScriptName.Of(file), line, e.Message);
        }
    }

    /// <summary>The named object is on screen, uncovered and answering a touch (<see cref="ScriptTargets.Answers"/>).</summary>
    private static bool Shows(string name) => !ScriptTargets.ScreenCovered && ScriptTargets.Find(name) is { } obj && ScriptTargets.Answers(obj);

    /// <summary>
    /// What a touch at the point reaches (the nearest object the touch gate admits) and whether it would answer; when the
    /// gate refuses everything there, the object on top, so marked.
    /// </summary>
    private static string Met(Vector2 point)
    {
        if ((InterfaceInput.HitTestCanvas(point)?.SceneObject ?? InterfaceInput.HitTestObject(point)) is { } reached)
            return Shown(reached);
        return InterfaceInput.TopObject(point) is { } refused ? Shown(refused) + " (the touch gate refuses it)" : "nothing there";
    }

    private static string Shown(SceneObject hit)
    {
        // A button's touch area is often a child of it: the button is what the player sees.
        if (hit.GetComponentInParent<AbilityButton>() is { } ability)
            return ability.SceneObject.Name + (ability.isActivated ? "" : " (not lit)");
        if (hit.GetComponentInParent<UiButton>() is { } button)
            return button.SceneObject.Name + (button.Enabled ? "" : " (switched off)");
        return hit.Name;
    }

    /// <summary>Fingers 0 and 1 side by side about the centre, moving apart or together a little every frame.</summary>
    private static IEnumerable<bool> Pinch(ScriptCommand.Pinch p)
    {
        static (Vector2, Vector2) Fingers(Vector2 centre, float distance) =>
            (centre - new Vector2(distance * 0.5f, 0f), centre + new Vector2(distance * 0.5f, 0f));
        var steps = Math.Max(1, (int)MathF.Round(p.Seconds * FramesPerSecond));
        var (a, b) = Fingers(p.Centre, p.From);
        InputState.InjectTouchDown(0, a);
        InputState.InjectTouchDown(1, b);
        yield return true;
        for (var i = 1; i <= steps; i++)
        {
            (a, b) = Fingers(p.Centre, p.From + ((p.To - p.From) * i / steps));
            InputState.InjectTouchMove(0, a);
            InputState.InjectTouchMove(1, b);
            yield return true;
        }
        InputState.InjectTouchUp(0, a);
        InputState.InjectTouchUp(1, b);
        yield return true;
    }
}
