namespace Vqz.Host;

/// <summary>
/// The run's standard output took no more lines (closed, or on a full disk): the run ended without its record, a
/// failure (exit 1), said in one line on standard error.
/// </summary>
internal sealed class OutputLost(Exception why) : Exception(Text(why), why)
{
    public const int ExitCode = 1;

    public static string Text(Exception why) =>
        $"The standard output cannot be written ({Reason(why).TrimEnd('.')}): the run ends with exit {ExitCode}.";

    /// <summary>The system's reason: the runtime wraps a closed descriptor's in an access error.</summary>
    private static string Reason(Exception e) => (e.InnerException as IOException ?? e).Message;

    /// <summary>
    /// Writes the line; false, with why, when the stream cannot take it. A reader that went away (a pipe to
    /// `head -1`) is none: the runtime lets such writes go.
    /// </summary>
    public static bool TryWriteLine(TextWriter writer, string line, out Exception? failure)
    {
        try
        {
            writer.WriteLine(line);
            failure = null;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            failure = e;
            return false;
        }
    }
}
