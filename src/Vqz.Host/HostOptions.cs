using System.Collections.Immutable;
using System.Globalization;
using Vqz.Engine.Input;
using Vqz.Engine.Platform;
using Vqz.Game.Tutorials;

namespace Vqz.Host;

/// <summary>The command line: where data lives, how long to run, what to play.</summary>
internal sealed record HostOptions
{
    public string? DataDir { get; init; }

    public float? Seconds { get; init; }

    public string? InputFile { get; init; }

    public int Seed { get; init; } = ClockSeed(Environment.TickCount64);

    public bool Realtime { get; init; }

    public bool Quiet { get; init; }

    /// <summary>The data folder's save starts past the first-play walkthrough.</summary>
    public bool PastWalkthrough { get; init; }

    /// <summary>The data folder's save starts at this step of the first-play walkthrough.</summary>
    public int? WalkthroughStep { get; init; }

    /// <summary>The named save the data folder starts from (<see cref="SavePresets.Find"/>).</summary>
    public string? Preset { get; init; }

    /// <summary>The run starts from a save of its own, which it writes: only into a data folder that holds none.</summary>
    public bool StartsFromPreset => PastWalkthrough || WalkthroughStep is not null || Preset is not null;

    /// <summary>
    /// Without --data-dir a run plays in a fresh temporary folder, deleted at its end: the user's own save is never its
    /// starting point, and a second run starts as the first. Only the default road takes a folder VQZ_DATA_DIR names.
    /// </summary>
    public bool FreshDataFolder => DataDir is null && !(DefaultRoad && EnvironmentVariable("VQZ_DATA_DIR") is not null);

    /// <summary>The scene to start in instead of the game's first scene ("Battle" starts a battle from content).</summary>
    public string? Scene { get; init; }

    /// <summary>
    /// A command that names no script, scene or start plays the first-start demonstration with what it adds (a seed,
    /// --quiet, --seconds, ...), as the command without arguments does.
    /// </summary>
    public bool DefaultRoad => InputFile is null && Scene is null && !StartsFromPreset;

    /// <summary>--help or -h: print the options and the script commands, and run nothing.</summary>
    public bool Help { get; init; }

    /// <summary>The arguments as given, from which <see cref="RunLine"/> tells the options named from their defaults.</summary>
    public IReadOnlyList<string> Arguments { get; init; } = [];

    /// <summary>Reads an environment variable (VQZ_DATA_DIR); tests give their own.</summary>
    public Func<string, string?> EnvironmentVariable { get; init; } = Environment.GetEnvironmentVariable;

    /// <summary>
    /// Every option the host takes, with the word for its value (null when it takes none): the one list the parser, the
    /// usage line and the reading of a run line go by, so none of them knows an option the others do not.
    /// </summary>
    private static readonly ImmutableArray<(string Name, string? Value)> Options =
    [
        ("--data-dir", "DIR"), ("--seconds", "N"), ("--input", "FILE"), ("--seed", "N"), ("--realtime", null), ("--quiet", null),
        ("--scene", "NAME"), ("--past-walkthrough", null), ("--walkthrough-step", "N"), ("--preset", "NAME"), ("--help", null), ("-h", null),
    ];

    public static string Usage { get; } =
        $"usage: Vqz.Host {string.Join(' ', Options.Where(o => o.Name is not ("--help" or "-h")).Select(o => o.Value is null ? $"[{o.Name}]" : $"[{o.Name} {o.Value}]"))} (--help for details)";

    /// <summary>The options and the script commands, its bounds the reader's own.</summary>
    public static string HelpText => string.Create(CultureInfo.InvariantCulture,
        $$"""
        usage: Vqz.Host [options]
        Without --input, --scene or a start from a save: plays content/Scripts/first-start.txt, the default road, with
        the options given.

        options:
          --data-dir DIR   where saves and preferences live, kept after the run; without it a run plays in a fresh
                           temporary folder in $TMPDIR (else /tmp), deleted at its end (the default road plays in
                           VQZ_DATA_DIR instead when that is set)
          --seconds N      stop after N game seconds, at most {{InputScript.LongestSeconds}} (default: until the road comes to rest; with --scene
                           or a start from a save and no --input: until the battle of --scene Battle is over, else 10 s)
          --input FILE     play an input script (commands below)
          --seed N         seed the random source (0 to {{int.MaxValue}}), so a run replays exactly
          --realtime       step at the real clock instead of as fast as possible
          --quiet          leave out the engine's [log] and [warning] lines (its errors stay)
          --scene NAME     start in that scene instead of the game's first one (Battle, PreBattle, ...)
          --past-walkthrough  start from a save past the first-play walkthrough (its steps finished, the opening
                           conversation played, story missions 1-5 completed, the starting figures owned)
          --walkthrough-step N  start from a save at that step of the first-play walkthrough (the steps before it
                           finished, the opening conversation played, the starting figures owned); a step inside
                           a shop lesson (4-10, 14-19) starts at the lesson's first step (3 or 13), as the game saves it
          --preset NAME    start from a save that a shipped road needs: game-end, lesson-enhancement, shop-cart,
                           tower-detail or tower-enhance
          --help, -h       print this and exit
        An option that takes a value is given at most once. A script whose first line is "# run: OPTIONS" plays
        only with those options; {{RunLine.MayBeAdded}}.
        docs/host.md gives the rules of run lines and of the data folders a run plays on.

        input script, one command a line ('#' starts a comment to the line's end, after a command too); a line holds
        at most {{InputScript.MaxLineLength}} characters, the script at most {{InputScript.MaxScriptLength:N0}} characters; SECONDS are 0 to {{InputScript.LongestSeconds}}; points
        lie on the {{Screen.DefaultWidth}} x {{Screen.DefaultHeight}} screen:
          wait SECONDS                 let game time pass
          wait for NAME                until the named object is on screen (at most 10 game minutes, else the script fails)
          tap NAME                     tap the centre of the named on-screen object (of several so named, the one
                                       a touch reaches); NAME may be a path (Parent/Child) or, in the tower's toy
                                       box, a figure's name for its portrait (Duskelle, or Kestrix LVL 1 when two
                                       Kestrix show)
          tap X Y                      tap a screen point (pixels from the bottom left; X and Y apart by a space)
          hold NAME SECONDS            hold a finger on the named on-screen object, then lift it
          swipe X1 Y1 X2 Y2 SECONDS    drag a finger
          pinch CX CY FROM TO SECONDS  two fingers about a centre, FROM pixels apart moving to TO
          key back                     press the back key
          autoplay on|off              the host plays the player's side of battles and their result screens, or stops
          ## NAME                      a stage of the road begins: printed, and after it what the save file holds
        """);

    internal static bool IsOptionName(string text) => Options.Any(o => o.Name == text);

    /// <summary>Whether a value follows the option.</summary>
    internal static bool TakesValue(string name) => Options.Any(o => o.Name == name && o.Value is not null);

    public static HostOptions Parse(string[] args)
    {
        var o = new HostOptions { Arguments = args };
        var given = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < args.Length; i++)
        {
            var a = args[i];
            string Next()
            {
                // An option name where the value should be is a value left out: taken, it would swallow the option
                // (a data folder named "--quiet").
                if (i + 1 >= args.Length || IsOptionName(args[i + 1]))
                    throw new ArgumentException($"{a} needs a value.");
                // Two values for one option contradict each other: neither is taken.
                if (!given.Add(a))
                    throw new ArgumentException($"{a} is given twice.");
                return args[++i];
            }
            o = a switch
            {
                "--data-dir" => o with { DataDir = Next() is { Length: > 0 } dir ? dir : throw new ArgumentException("--data-dir needs a folder, not an empty name.") },
                "--seconds" => o with { Seconds = ParseSeconds(Next()) },
                "--input" => o with { InputFile = Next() },
                "--seed" => o with { Seed = ParseSeed(Next()) },
                "--realtime" => o with { Realtime = true },
                "--quiet" => o with { Quiet = true },
                "--past-walkthrough" => o with { PastWalkthrough = true },
                "--walkthrough-step" => o with { WalkthroughStep = ParseStep(Next()) },
                "--scene" => o with { Scene = Next() },
                "--preset" => o with { Preset = Next() is var name && SavePresets.Find(name) is not null ? name : throw new ArgumentException($"--preset needs one of {SavePresets.Names}.") },
                "--help" or "-h" => o with { Help = true },
                _ => throw new ArgumentException($"Unknown option '{Quote.Cut(a)}'."),
            };
        }
        if ((o.PastWalkthrough ? 1 : 0) + (o.WalkthroughStep is null ? 0 : 1) + (o.Preset is null ? 0 : 1) > 1)
            throw new ArgumentException("--past-walkthrough, --walkthrough-step and --preset each start from a save of their own: give one of them.");
        return o;
    }

    /// <summary>The seed of a run without --seed, from the clock: never negative, so that --seed replays it.</summary>
    internal static int ClockSeed(long milliseconds) => (int)(milliseconds & int.MaxValue);

    // A negative seed would draw as its absolute value does: refused rather than a second name for one run.
    private static int ParseSeed(string text) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var seed)
            ? seed
            : throw new ArgumentException($"--seed needs a whole number from 0 to {int.MaxValue}.");

    private static int ParseStep(string text) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var step) && step >= (int)Tutorial.FirstStep && step <= (int)Tutorial.LastStep
            ? step
            : throw new ArgumentException($"--walkthrough-step needs a step from {(int)Tutorial.FirstStep} to {(int)Tutorial.LastStep}.");

    private static float ParseSeconds(string text) =>
        !float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) || InputScript.BelowZero(text, s) || !float.IsFinite(s)
            ? throw new ArgumentException("--seconds needs a number of seconds (0 or more).")
            : s > InputScript.LongestSeconds
                ? throw new ArgumentException($"--seconds cannot last longer than {InputScript.LongestSeconds} seconds.")
                : s;

    /// <summary>The data folder given: the option, else, for the default road, VQZ_DATA_DIR (not for a fresh folder).</summary>
    /// <exception cref="ArgumentException">VQZ_DATA_DIR is set but empty (<see cref="Check"/> says so).</exception>
    public string ResolveDataDir() => FindDataDir(out var problem) ?? throw new ArgumentException(problem);

    /// <summary>
    /// What stops the run before it starts, as one line naming the file or folder: an input script that is missing,
    /// a folder or not a regular file, a data folder that is no folder (a file, a link to nothing, a pipe) or lies
    /// under one, an empty VQZ_DATA_DIR, or a temporary folder that is not there for a fresh one. Null when there is
    /// nothing. Nothing is made or written: the data folder is made and held once the script is read and the scene found.
    /// </summary>
    public string? Check()
    {
        if (InputFile is { } input)
        {
            if (Directory.Exists(input))
                return $"--input \"{Quote.Name(input)}\" is a folder, not an input script.";
            if (!File.Exists(input))
                return $"--input \"{Quote.Name(input)}\": there is no such file.";
            // Told from the file's status: opening a pipe to read it waits for a writer that may never come.
            if (FileKinds.NotARegularFile(input) is { } kind)
                return $"--input \"{Quote.Name(input)}\" is {kind}, not a regular file.";
        }
        // The fresh folder is made in the temporary folder, never the temporary folder itself: making it would leave
        // a chain of folders behind that nobody asked for.
        if (FreshDataFolder)
            return Directory.Exists(Path.GetTempPath()) ? null
                : $"No temporary folder: \"{Quote.Name(Path.GetTempPath())}\" (TMPDIR, else /tmp) does not exist or is not a folder; make it, or give --data-dir DIR.";
        if (FindDataDir(out var problem) is not { } dataDir)
            return problem;
        if (FolderNameBound.Refusal(dataDir) is { } tooLong)
            return $"The data folder \"{Quote.Name(dataDir)}\" cannot be made: {tooLong}; nothing is made.";
        for (var dir = dataDir; !string.IsNullOrEmpty(dir); dir = Path.GetDirectoryName(dir))
        {
            // Named as --input names it: a link to nothing is there as an entry, not as a file.
            if (File.Exists(dir) && (FileKinds.NotARegularFile(dir) ?? "a file") is var kind)
                return dir == dataDir
                    ? $"The data folder \"{Quote.Name(dataDir)}\" is {kind}."
                    : $"The data folder \"{Quote.Name(dataDir)}\" lies under \"{Quote.Name(dir)}\", which is {kind}.";
        }
        return null;
    }

    private string? FindDataDir(out string problem)
    {
        problem = "";
        if (!string.IsNullOrEmpty(DataDir))
            return Path.GetFullPath(DataDir);
        // Set but empty is refused as --data-dir "" is: a run in a fresh folder would not be the one asked for.
        var env = EnvironmentVariable("VQZ_DATA_DIR");
        if (env is { Length: 0 })
        {
            problem = "VQZ_DATA_DIR is set but empty: name a folder in it, unset it, or give --data-dir DIR.";
            return null;
        }
        return Path.GetFullPath(env ?? throw new InvalidOperationException("A run in a fresh folder has no data folder to find."));
    }
}
