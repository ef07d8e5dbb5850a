using System.Globalization;

namespace Vqz.Host;

/// <summary>The command line: where data lives, how long to run, what to play.</summary>
internal sealed record HostOptions
{
    public string? DataDir { get; init; }

    public float? Seconds { get; init; }

    public string? InputFile { get; init; }

    public int Seed { get; init; } = Environment.TickCount;

    public bool Realtime { get; init; }

    public bool Quiet { get; init; }

    /// <summary>The scene to start in instead of the game's first scene ("Battle" starts a battle from content).</summary>
    public string? Scene { get; init; }

    /// <summary>No arguments: the first-start demonstration in a fresh temporary data folder.</summary>
    public bool Demonstration { get; init; }

    /// <summary>--help or -h: print the options and the script commands, and run nothing.</summary>
    public bool Help { get; init; }

    public const string Usage =
        "usage: Vqz.Host [--data-dir DIR] [--seconds N] [--input FILE] [--seed N] [--realtime] [--quiet] [--scene NAME] (--help for details)";

    public const string HelpText =
        """
        usage: Vqz.Host [options]
        Without options: plays content/Scripts/first-start.txt in a fresh temporary data folder.

        options:
          --data-dir DIR   where saves and preferences live (else VQZ_DATA_DIR, else $XDG_DATA_HOME/vqz or ~/.local/share/vqz)
          --seconds N      stop after N game seconds (default: until the script's road comes to rest, or 10 s without a script)
          --input FILE     play an input script (commands below)
          --seed N         seed the random source, so a run replays exactly
          --realtime       step at the real clock instead of as fast as possible
          --quiet          print only scene changes, screens, battles and errors
          --scene NAME     start in that scene instead of the game's first one (Battle, PreBattle, ...)
          --help, -h       print this and exit

        input script, one command a line ('#' starts a comment):
          wait SECONDS                 let game time pass
          tap NAME                     tap the centre of the named on-screen object
          tap X Y                      tap a screen point (pixels from the bottom left)
          swipe X1 Y1 X2 Y2 SECONDS    drag a finger
          key back                     press the back key
          autoplay on|off              the host plays the player's side of battles and their result screens, or stops
        """;

    public static HostOptions Parse(string[] args)
    {
        if (args.Length == 0)
            return new HostOptions { Demonstration = true };
        var o = new HostOptions();
        for (var i = 0; i < args.Length; i++)
        {
            var a = args[i];
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{a} needs a value.");
            o = a switch
            {
                "--data-dir" => o with { DataDir = Next() },
                "--seconds" => o with { Seconds = ParseSeconds(Next()) },
                "--input" => o with { InputFile = Next() },
                "--seed" => o with { Seed = int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var s) ? s : throw new ArgumentException("--seed needs a whole number.") },
                "--realtime" => o with { Realtime = true },
                "--quiet" => o with { Quiet = true },
                "--scene" => o with { Scene = Next() },
                "--help" or "-h" => o with { Help = true },
                _ => throw new ArgumentException($"Unknown option '{a}'."),
            };
        }
        return o;
    }

    private static float ParseSeconds(string text) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s >= 0f && float.IsFinite(s)
            ? s
            : throw new ArgumentException("--seconds needs a number of seconds (0 or more).");

    /// <summary>Where saves and preferences live: the option, else VQZ_DATA_DIR, else the user's data folder.</summary>
    public string ResolveDataDir()
    {
        if (!string.IsNullOrEmpty(DataDir))
            return Path.GetFullPath(DataDir);
        var env = Environment.GetEnvironmentVariable("VQZ_DATA_DIR");
        if (!string.IsNullOrEmpty(env))
            return Path.GetFullPath(env);
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var root = !string.IsNullOrEmpty(xdg)
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(root, "vqz");
    }
}
