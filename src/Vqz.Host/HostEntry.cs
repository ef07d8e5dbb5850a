using Vqz.Engine.Diagnostics;
using Vqz.Engine.Platform;
using Vqz.Game.Core;

namespace Vqz.Host;

/// <summary>
/// The command line's outcome: 0 for a run or the help, 1 for a crash, a battle that cannot start, a road that does not
/// come to rest, a run whose writes into the data folder failed or whose standard output cannot be written, 2 for a bad
/// option, input file, data folder or script line. The code is the same whether or not standard error takes its line.
/// </summary>
internal static class HostEntry
{
    /// <param name="contentRoot">The content to play; the shipped content when null (tests play changed copies).</param>
    /// <param name="stop">Asked by the process's signal handlers to end the run at its next frame.</param>
    /// <param name="folder">The run's data folder, which every file call there goes through; tests hand in one whose calls fail.</param>
    public static int Run(string[] args, TextWriter output, TextWriter error, string? contentRoot = null, StopRequest? stop = null, DataFolder? folder = null)
    {
        HostOptions options;
        try
        {
            options = HostOptions.Parse(args);
        }
        catch (ArgumentException e)
        {
            Line(error, e.Message);
            Line(error, HostOptions.Usage);
            return 2;
        }
        if (options.Help)
        {
            if (OutputLost.TryWriteLine(output, HostOptions.HelpText, out var failure))
                return 0;
            Line(error, OutputLost.Text(failure!));
            return OutputLost.ExitCode;
        }
        if (options.Check() is { } problem)
        {
            Line(error, problem);
            return 2;
        }
        // The host runs its own world on this thread; the game host plays in it.
        using var world = GameWorld.Create(options.Seed);
        try
        {
            return new GameHost(options, output, contentRoot) { Stop = stop, Folder = folder ?? new DataFolder() }.Run();
        }
        catch (HostRefusal e)
        {
            foreach (var line in e is BadScriptLines bad ? bad.Lines : [e.Message])
                Line(error, line);
            if (e is OptionRefusal)
                Line(error, HostOptions.Usage);
            return 2;
        }
        catch (OutputLost e)
        {
            Line(error, e.Message);
            return OutputLost.ExitCode;
        }
        catch (Exception e)
        {
            foreach (var line in CrashLines(e))
                Line(error, line);
            return 1;
        }
    }

    /// <summary>The crash's lines: its text and its stack are many lines, and each is a line of its own kind.</summary>
    internal static IEnumerable<string> CrashLines(Exception e) =>
        e.ToString().ReplaceLineEndings("\n").Split('\n').Select(static line => Log.OneLine("[crash] " + line));

    /// <summary>
    /// A line on standard error: one line, whatever the name or file text it quotes holds. A standard error that cannot
    /// take it (closed, or on a full disk) changes nothing of the outcome: there is nowhere else to say it.
    /// </summary>
    private static void Line(TextWriter error, string text) => _ = OutputLost.TryWriteLine(error, Log.OneLine(text), out _);
}
