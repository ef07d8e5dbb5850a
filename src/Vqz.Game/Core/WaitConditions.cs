using Vqz.Engine.Input;
using Vqz.Engine.Loop;
using Vqz.Engine.Routines;
using Vqz.Engine.Scene;

namespace Vqz.Game.Core;

/// <summary>Waits a span of real time; it runs while the game is paused.</summary>
public sealed class WaitForSecondsIndependent(float seconds) : IWaitCondition
{
    private float remaining = seconds;

    public bool keepWaiting
    {
        get
        {
            remaining -= Time.UnscaledDeltaTime;
            return remaining > 0f;
        }
    }

    bool IWaitCondition.KeepWaiting => keepWaiting;
}

/// <summary>
/// Waits for the primary pointer to go down on the receiver, as the touch gate lets it through; the first check always
/// waits, so an earlier tap does not count.
/// </summary>
public sealed class WaitForTap(Component receiver) : IWaitCondition
{
    private bool firstCheck = true;

    public bool keepWaiting
    {
        get
        {
            if (firstCheck)
            {
                firstCheck = false;
                return true;
            }
            return !InputState.For(receiver).PrimaryPointerDown;
        }
    }

    bool IWaitCondition.KeepWaiting => keepWaiting;
}

/// <summary>Waits while the object's own active flag is on, whatever its parents'.</summary>
public sealed class WaitForInactive(SceneObject go) : IWaitCondition
{
    // A destroyed object is switched off for good: waiting on would never end.
    public bool keepWaiting => go.ActiveSelf && !go.IsDestroyed;

    bool IWaitCondition.KeepWaiting => keepWaiting;
}
