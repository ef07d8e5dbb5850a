/*
 * Exercises the class that reads, writes and holds a run's data folder. Closing it blocks later
 * writes, ReadAll takes only regular files within a size limit, and Hold gives a root to one run
 * at a time. Hold also makes missing folders and remembers which, so that a failed Hold, or
 * Release when asked, can take away just those. The tests work in a temporary directory of their
 * own, deleted on Dispose.
 */
using System.Runtime.Serialization;
using Vqz.Engine.Platform;

namespace Vqz.Engine.Tests.Platform;

public sealed class DataFolderTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("vqz-data-folder-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Fact]
    public void A_closed_folder_refuses_every_write_and_makes_nothing_again()
    {
        var files = new DataFolder();
        var folder = Path.Combine(dir, "data");
        var file = Path.Combine(folder, "prefs.json");
        files.CreateDirectory(folder);
        files.WriteReplacing(file, [1]);

        files.Close();
        Directory.Delete(folder, recursive: true);

        Assert.Throws<IOException>(() => files.CreateDirectory(folder));
        Assert.Throws<IOException>(() => files.WriteReplacing(file, [2]));
        Assert.Throws<IOException>(() => files.WriteDurably(file, [2]));
        Assert.False(Directory.Exists(folder));
    }

    [LinuxTheory]
    [InlineData("a link to a file", "is a link, not a regular file; it is not opened")]
    [InlineData("a link to an endless device", "is a link, not a regular file; it is not opened")]
    [InlineData("a named pipe", "is a named pipe, not a regular file; it is not opened")]
    [InlineData("a folder", "is a folder, not a regular file; it is not opened")]
    [InlineData("a file of 2 GB", "is 2147483648 bytes long; more than 65536 are not read")]
    public void A_file_is_read_only_when_it_is_a_small_regular_file_at_its_own_name(string what, string refusal)
    {
        var outside = Path.Combine(dir, "outside");
        // Stands for a file outside the folder's care; its text is compared again at the end, so a
        // write through a link would show.
        File.WriteAllText(outside, "the user's own file");
        var path = Path.Combine(dir, "host-road");
        // 2L << 30 is 2147483648, the length quoted in the 2 GB refusal; it is far above the 65536
        // limit passed to ReadAll.
        OddEntries.Make(path, what, outside, length: 2L << 30);

        var e = Assert.Throws<SerializationException>(() => new DataFolder().ReadAll(path, 64 * 1024));

        Assert.Equal($"\"{path}\" {refusal}.", e.Message);
        Assert.Equal("the user's own file", File.ReadAllText(outside));
    }

    [Fact]
    public void A_small_regular_file_is_read_whole_and_a_missing_one_is_told_apart()
    {
        var path = Path.Combine(dir, "prefs.json");
        File.WriteAllText(path, "{}");

        // The limit is inclusive: "{}" is 2 bytes, so a limit of 2 reads it and a limit of 1
        // refuses.
        Assert.Equal("{}"u8.ToArray(), new DataFolder().ReadAll(path, 2));
        Assert.Throws<FileNotFoundException>(() => new DataFolder().ReadAll(Path.Combine(dir, "none"), 2));
        Assert.Throws<SerializationException>(() => new DataFolder().ReadAll(path, 1));
    }

    [Fact]
    public void One_folder_is_held_by_one_run_at_a_time_and_free_again_once_it_lets_go()
    {
        var root = Path.Combine(dir, "data");
        using var first = new DataFolder();
        using var second = new DataFolder();

        first.Hold(root);
        var refused = Assert.Throws<DataFolderRefusal>(() => second.Hold(root));

        Assert.True(refused.InUse);
        Assert.Equal("is in use: another run holds it", refused.Message);
        // The hold leaves no entry inside the root, so a held folder still looks empty.
        Assert.Empty(Directory.GetFileSystemEntries(root));
        first.Release();
        second.Hold(root);
        Assert.Equal(root, second.Root);
    }

    [Fact]
    public void A_folder_that_cannot_be_made_leaves_none_of_the_folders_above_it_made()
    {
        // A name of 300 characters is longer than common file systems allow (255), so new and
        // parent can be made but the last folder can't.
        var root = Path.Combine(dir, "new", "parent", new string('x', 300));

        var refused = Assert.Throws<DataFolderRefusal>(() => new DataFolder().Hold(root));

        Assert.False(refused.InUse);
        Assert.StartsWith("cannot be made: ", refused.Message, StringComparison.Ordinal);
        Assert.Empty(Directory.GetFileSystemEntries(dir));
    }

    [Fact]
    public void A_refused_run_takes_away_the_folders_it_made_and_only_those()
    {
        Directory.CreateDirectory(Path.Combine(dir, "there"));
        var root = Path.Combine(dir, "there", "new", "data");
        var folder = new DataFolder();

        folder.Hold(root);
        // Removes data and new, which Hold made, and stops at there, which existed before.
        folder.Release(removeWhatItMade: true);

        Assert.Equal([Path.Combine(dir, "there")], Directory.GetFileSystemEntries(dir));
        Assert.Empty(Directory.GetFileSystemEntries(Path.Combine(dir, "there")));
    }

    /// <summary>Another run makes and holds the folder between this one's look and its make, as two starts race.</summary>
    private sealed class Overtaken(DataFolder other) : DataFolder
    {
        protected override bool CreateFolder(string path)
        {
            // The other run takes the folder just before the base call tries to make it, so that
            // call finds it already there.
            other.Hold(path);
            return base.CreateFolder(path);
        }
    }

    [Fact]
    public void A_run_overtaken_by_another_on_a_folder_both_would_make_is_refused_and_removes_nothing()
    {
        var root = Path.Combine(dir, "data");
        using var other = new DataFolder();
        var late = new Overtaken(other);

        Assert.True(Assert.Throws<DataFolderRefusal>(() => late.Hold(root)).InUse);
        // This run made nothing, so even when asked to remove it must leave the other's folder.
        late.Release(removeWhatItMade: true);

        Assert.True(Directory.Exists(root));
        Assert.Equal(root, other.Root);
    }
}
