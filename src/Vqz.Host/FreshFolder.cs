using Vqz.Engine.Platform;

namespace Vqz.Host;

/// <summary>
/// A run's fresh temporary data folder, deleted once by whichever comes first: the run's own end, or a second signal,
/// which ends the process at once. The other waits for a deletion under way, so the process never ends halfway through it.
/// </summary>
internal sealed class FreshFolder(string path, DataFolder files)
{
    private readonly Lock gate = new();
    private bool deleted;

    public string Path => path;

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
