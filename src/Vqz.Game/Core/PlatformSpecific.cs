using System.Numerics;
using Vqz.Engine.Scene;

namespace Vqz.Game.Core;

/// <summary>Adjusts its object for the store build it runs in; this game is the Android store ("Google") build.</summary>
public sealed class PlatformSpecific : Component
{
    public bool tvOS;
    public bool iOS;
    public bool Google;
    public bool Amazon;

    public bool hide;
    public bool remove;
    public bool move;
    public bool offset;
    public bool enableScript;
    public Vector3 movePostion;
    public Component? script;

    protected override void Awake()
    {
        if (!Google)
            return;
        if (hide)
            SceneObject.SetActive(false);
        if (remove)
            SceneObject.Destroy(SceneObject);
        if (move)
            Transform.LocalPosition = movePostion;
        if (offset)
            Transform.LocalPosition += movePostion;
        if (enableScript && script is { IsDestroyed: false })
            script.Enabled = true;
    }
}
