namespace Vqz.Engine.Platform;

/// <summary>
/// A run's fresh temporary data folder, deleted once by whichever comes first: the run's own end, or a second signal,
/// which ends the process at once. The other waits for a deletion under way, so the process never ends halfway through it.
/// </summary>
public sealed class FreshFolder(string path, DataFolder files)
{
    private readonly Lock gate = new();
    private bool deleted;

    /// <summary>
    /// A folder of a new name in the temporary folder (TMPDIR, else /tmp): the prefix and 32 letters and digits. It is
    /// not made here: the first write there makes it.
    /// </summary>
    public static FreshFolder InTemporaryFolder(string prefix, DataFolder files) =>
        new(System.IO.Path.Combine(System.IO.Path.GetTempPath(), prefix + Guid.NewGuid().ToString("N")), files);

    public string Path => path;

    /// <summary>The data folder every file call there goes through, closed as the folder is deleted.</summary>
    public DataFolder Files => files;

    public void Delete()
    {
        lock (gate)
        {
            if (deleted)
                return;
            deleted = true;
            // Nothing the run still writes may make the folder again once it is gone.
            files.Close();
            for (var tries = 1; Directory.Exists(path); tries++)
            {
                try
                {
                    Directory.Delete(path, recursive: true);
                }
                // A run still going while a second signal deletes its folder may make a file in it meanwhile.
                catch (IOException) when (tries < 5)
                {
                }
            }
        }
    }
}
