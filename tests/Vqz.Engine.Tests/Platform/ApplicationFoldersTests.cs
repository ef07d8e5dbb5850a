/*
 * Covers where a run keeps its data: a world's persistent data path has to be named before it can
 * be read, and a fresh temporary folder gets a name of its own. Neither naming creates anything on
 * disk.
 */
using Vqz.Engine.Platform;

namespace Vqz.Engine.Tests.Platform;

public sealed class ApplicationFoldersTests : WorldTest
{
    [Fact]
    public void A_world_has_no_persistent_data_folder_until_its_runner_names_one_so_two_runs_never_share_one()
    {
        var unnamed = Assert.Throws<InvalidOperationException>(() => Application.PersistentDataPath);
        Assert.Contains("no persistent data folder", unnamed.Message, StringComparison.Ordinal);
        Assert.Null(Application.FilesDirectory);

        var own = Path.Combine(Path.GetTempPath(), "vqz-own-" + Guid.NewGuid().ToString("N"));
        Application.PersistentDataPath = own;
        // A reset keeps the named path, while another world created beside it starts without one.
        Engine.Reset(2);

        Assert.Equal(own, Application.PersistentDataPath);
        using (EngineWorld.Create())
            Assert.Throws<InvalidOperationException>(() => Application.PersistentDataPath);
        Assert.False(Directory.Exists(own));
    }

    [Fact]
    public void A_fresh_folder_has_a_new_name_in_the_temporary_folder_and_is_deleted_once_with_nothing_written_after()
    {
        var files = new DataFolder();
        var fresh = FreshFolder.InTemporaryFolder("vqz-fresh-", files);
        var other = FreshFolder.InTemporaryFolder("vqz-fresh-", new DataFolder());
        Assert.NotEqual(fresh.Path, other.Path);
        // GetTempPath ends with a separator and GetDirectoryName drops it, so it is put back.
        Assert.Equal(Path.GetTempPath(), Path.GetDirectoryName(fresh.Path) + Path.DirectorySeparatorChar);
        Assert.Matches("^vqz-fresh-[0-9a-f]{32}$", Path.GetFileName(fresh.Path));
        Assert.False(Directory.Exists(fresh.Path));
        Assert.Same(files, fresh.Files);

        var save = Path.Combine(fresh.Path, "saves", "VQZ.sav");
        files.CreateDirectory(Path.GetDirectoryName(save)!);
        files.WriteDurably(save, [1, 2, 3]);
        fresh.Delete();
        // A second delete does nothing. The first also closes the files object, so a late write
        // throws and can't bring the folder back.
        fresh.Delete();
        other.Delete();

        Assert.False(Directory.Exists(fresh.Path));
        Assert.Throws<IOException>(() => files.WriteDurably(save, [4]));
        Assert.False(Directory.Exists(fresh.Path));
    }
}
