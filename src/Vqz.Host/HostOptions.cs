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

    public const string Usage =
        "usage: Vqz.Host [--data-dir DIR] [--seconds N] [--input FILE] [--seed N] [--realtime] [--quiet] [--scene NAME]";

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
