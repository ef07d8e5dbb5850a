using Vqz.Engine.Routines;
using Vqz.Engine.Scene;

namespace Vqz.Engine.Assets;

/// <summary>
/// An asset load in the background: it is done from the next frame on, and then holds the asset (null when the path
/// has none, which is logged as a synchronous load would).
/// </summary>
public sealed class ResourceRequest : IWaitCondition
{
    private readonly string path;
    private readonly Type type;

    internal ResourceRequest(string path, Type type, AsyncOperation operation)
    {
        this.path = path;
        this.type = type;
        operation.Completed += Finish;
    }

    /// <summary>The loaded asset once the request is done.</summary>
    public object? Asset { get; private set; }

    public bool IsDone { get; private set; }

    bool IWaitCondition.KeepWaiting => !IsDone;

    private void Finish(AsyncOperation _)
    {
        Asset = Resources.Load(path, type);
        IsDone = true;
    }
}
