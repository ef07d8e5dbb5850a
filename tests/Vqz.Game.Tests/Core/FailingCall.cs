/*
 * Wraps the data folder so that a test can make one chosen call fail and see how the rest copes.
 * Each override asks Fails first, which records the call, counts it and picks out the numbered
 * one; the others go on to the real folder. A failed call never reaches the base, so it leaves the
 * disk untouched. Arm starts a fresh count, and an unarmed run lists the calls that can be failed.
 */
using Microsoft.Win32.SafeHandles;
using Vqz.Engine.Platform;

namespace Vqz.Game.Tests.Core;

/// <summary>
/// The data folder's own calls, each through its seam, the numbered one (counted from <see cref="Arm"/>) failing as
/// the system fails it: an I/O error, a look that cannot tell, a link refused. Unarmed, it counts and names the calls.
/// </summary>
internal sealed class FailingCall : DataFolder
{
    private const int InputOutputError = 5;
    private int calls;
    /// <summary>
    /// The count starts at 0 and goes up, so -1 matches no call.
    /// </summary>
    private int failAt = -1;

    /// <summary>Only calls whose name holds this are counted and failed; all when empty.</summary>
    public string Only { get; init; } = "";

    public List<string> Calls { get; } = [];

    /// <summary>The call that failed, once it has.</summary>
    public string? Failed { get; private set; }

    /// <summary>
    /// Counts from zero: Arm(0) fails the first matching call and Arm(2) the third.
    /// </summary>
    public void Arm(int n)
    {
        (calls, failAt, Failed) = (0, n, null);
        Calls.Clear();
    }

    /// <summary>
    /// Keeps the count, the list and Failed, so they can still be read afterwards.
    /// </summary>
    public void Disarm() => failAt = -1;

    /// <summary>
    /// Calls that Only leaves out neither count nor appear in the list. With Only "flush" and
    /// Arm(1), a flush, a rename and a flush fail at the second flush. The count moves past the
    /// number, so later calls go through.
    /// </summary>
    private bool Fails(string call, string path)
    {
        var what = $"{call} {Path.GetFileName(path)}";
        if (!what.Contains(Only, StringComparison.Ordinal))
            return false;
        Calls.Add(what);
        if (calls++ != failAt)
            return false;
        Failed = what;
        return true;
    }

    /// <summary>
    /// For calls that report failure by throwing; those that return a code or an answer ask Fails
    /// themselves.
    /// </summary>
    private void Next(string call, string path)
    {
        if (Fails(call, path))
            throw new IOException($"Input/output error : '{path}'");
    }

    protected override bool CreateFolder(string path)
    {
        Next("mkdir", path);
        return base.CreateFolder(path);
    }

    protected override IDisposable? TakeLock(string root)
    {
        Next("lock", root);
        return base.TakeLock(root);
    }

    protected override FileKinds.Entry? LookAtName(string root, out int error)
    {
        if (Fails("look at the name of", root))
        {
            // A null entry with this code says that the look failed, not that nothing is there.
            error = InputOutputError;
            return null;
        }
        return base.LookAtName(root, out error);
    }

    protected override FileKinds.Entry? LookAtFolder(string path, out int error)
    {
        if (Fails("look for the folder", path))
        {
            error = InputOutputError;
            return null;
        }
        return base.LookAtFolder(path, out error);
    }

    protected override FileKinds.Entry? LookAtLocked(SafeFileHandle folder)
    {
        Next("look at the locked folder", "");
        return base.LookAtLocked(folder);
    }

    public override FileProbe Probe(string path) => Fails("look at", path) ? FileProbe.OutOfReach : base.Probe(path);

    /// <summary>
    /// Has no way to report an error, so a failure reads as absent.
    /// </summary>
    public override bool Exists(string path) => !Fails("exists", path) && base.Exists(path);

    public override bool DirectoryExists(string path) => !Fails("folder exists", path) && base.DirectoryExists(path);

    public override byte[] ReadAll(string path, int limit)
    {
        Next("read", path);
        return base.ReadAll(path, limit);
    }

    protected override Stream OpenNew(string path)
    {
        Next("open new", path);
        return base.OpenNew(path);
    }

    protected override void SyncFile(SafeFileHandle file, string path)
    {
        Next("flush", path);
        base.SyncFile(file, path);
    }

    protected override void SyncFolder(string folder)
    {
        Next("flush the folder", folder);
        base.SyncFolder(folder);
    }

    protected override void Rename(string source, string destination, bool replace)
    {
        Next("rename to", destination);
        base.Rename(source, destination, replace);
    }

    /// <summary>
    /// Hands back the error number instead of throwing, and the name stays in place.
    /// </summary>
    protected override int RemoveName(string path) => Fails("remove", path) ? InputOutputError : base.RemoveName(path);

    protected override int Link(string existing, string newPath) => Fails("link", newPath) ? InputOutputError : base.Link(existing, newPath);

    public override void Delete(string path)
    {
        Next("delete", path);
        base.Delete(path);
    }

    public override void CreateDirectory(string path)
    {
        Next("make folder", path);
        base.CreateDirectory(path);
    }
}
