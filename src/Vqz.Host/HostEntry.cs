using Vqz.Game.Core;

namespace Vqz.Host;

/// <summary>
/// The command line's outcome: 0 for a run or the help, 1 for a crash or a battle that cannot start, 2 for a bad
/// option, input file, data folder or script line.
/// </summary>
internal static class HostEntry
{
    /// <param name="contentRoot">The content to play; the shipped content when null (tests play changed copies).</param>
    public static int Run(string[] args, TextWriter output, TextWriter error, string? contentRoot = null)
    {
        HostOptions options;
        try
        {
            options = HostOptions.Parse(args);
        }
        catch (ArgumentException e)
        {
            error.WriteLine(e.Message);
            error.WriteLine(HostOptions.Usage);
            return 2;
        }
        if (options.Help)
        {
            output.WriteLine(HostOptions.HelpText);
            return 0;
        }
        if (options.Check(new SaveFiles()) is { } problem)
        {
            error.WriteLine(problem);
            return 2;
        }
        // The host runs its own world on this thread; the game host plays in it.
        using var world = GameWorld.Create(options.Seed);
        try
        {
            return new GameHost(options, output, contentRoot).Run();
        }
        catch (HostRefusal e)
        {
            error.WriteLine(e.Message);
            return 2;
        }
        catch (Exception e)
        {
            error.WriteLine("[crash] " + e);
            return 1;
        }
    }
}
