using System.Text.RegularExpressions;

namespace Vqz.Host;

/// <summary>
/// The name a script goes by in the lines about it: its file's; one handed over an open descriptor (/dev/fd/3) goes by
/// the file open there, as the system names it, not by the descriptor's number.
/// </summary>
internal static partial class ScriptName
{
    public static string Of(string path) => OpenThere(path) ?? Path.GetFileName(path);

    /// <summary>The script as the command names it, but for one handed over a descriptor: the file open there.</summary>
    public static string AsGiven(string path) => OpenThere(path) ?? path;

    /// <summary>The name of the file open at a descriptor's path; null for any other path, or when the system does not tell.</summary>
    private static string? OpenThere(string path)
    {
        if (path.Length > 0 && OpenDescriptor().IsMatch(Path.GetFullPath(path)))
        {
            try
            {
                if (File.ResolveLinkTarget(path, returnFinalTarget: true) is { Exists: true } file)
                    return file.Name;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Named by the descriptor, then.
            }
        }
        return null;
    }

    [GeneratedRegex(@"^/(dev|proc/(self|thread-self|[0-9]+))/fd/[0-9]+$")]
    private static partial Regex OpenDescriptor();
}
