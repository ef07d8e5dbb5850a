/*
 * Checks that a closed DataFiles throws IOException on writes and folder creation, so late saves
 * can't bring back a deleted folder.
 */
using Vqz.Engine.Platform;

namespace Vqz.Engine.Tests.Platform;

public sealed class DataFilesTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("vqz-data-files-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Fact]
    public void A_closed_folder_refuses_every_write_and_makes_nothing_again()
    {
        var files = new DataFiles();
        var folder = Path.Combine(dir, "data");
        var file = Path.Combine(folder, "prefs.json");
        files.CreateDirectory(folder);
        files.WriteReplacing(file, [1]);

        files.Close();
        // Deleted by hand after closing, so the last assert would notice a refused call that still
        // made the folder before throwing.
        Directory.Delete(folder, recursive: true);

        Assert.Throws<IOException>(() => files.CreateDirectory(folder));
        Assert.Throws<IOException>(() => files.WriteReplacing(file, [2]));
        Assert.Throws<IOException>(() => files.WriteDurably(file, [2]));
        Assert.False(Directory.Exists(folder));
    }
}
