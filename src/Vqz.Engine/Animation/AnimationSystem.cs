using Vqz.Engine.Assets;
using Vqz.Engine.Loop;

namespace Vqz.Engine.Animation;

/// <summary>A component the animation phase advances (animators, clip players).</summary>
internal interface IAnimated
{
    /// <summary>Set while the component wants advancing; the phase drops it from its list otherwise.</summary>
    bool Registered { get; set; }

    /// <summary>Whether it is in the phase's list (it may linger there for a frame after it was switched off).</summary>
    bool Listed { get; set; }

    /// <summary>Whether it runs on real time, whatever the time scale.</summary>
    bool Unscaled => false;

    void Advance(float deltaTime);
}

/// <summary>
/// The animation phase of the frame: after the late updates, every running animator advances on scaled time (or on
/// real time when it is set to).
/// </summary>
public static class AnimationSystem
{
    /// <summary>The state this type keeps in a world.</summary>
    internal sealed class WorldState
    {
        internal readonly List<IAnimated> animated = [];
        internal bool dirty;
    }

    private static WorldState S => EngineWorld.Current.animationSystem;

    private static List<IAnimated> animated => S.animated;
    private static readonly Phase phase = new();
    private static bool dirty { get => S.dirty; set => S.dirty = value; }

    /// <summary>Animators and clip players running now.</summary>
    public static int RunningCount
    {
        get
        {
            var n = 0;
            foreach (var a in animated)
            {
                if (a.Registered)
                    n++;
            }
            return n;
        }
    }

    internal static void Add(IAnimated a)
    {
        a.Registered = true;
        if (a.Listed)
            return;
        a.Listed = true;
        animated.Add(a);
    }

    internal static void Remove(IAnimated a)
    {
        if (!a.Registered)
            return;
        a.Registered = false;
        dirty = true;
    }

    private static void Tick()
    {
        var w = EngineWorld.Current;
        var s = w.animationSystem;
        var (scaled, unscaled) = (w.time.DeltaTime, w.time.UnscaledDeltaTime);
        var count = s.animated.Count;
        for (var i = 0; i < count; i++)
        {
            var a = s.animated[i];
            var dt = a.Unscaled ? unscaled : scaled;
            if (a.Registered && dt > 0f)
                a.Advance(dt);
        }
        if (!s.dirty)
            return;
        s.dirty = false;
        var write = 0;
        for (var i = 0; i < s.animated.Count; i++)
        {
            var a = s.animated[i];
            if (a.Registered)
                s.animated[write++] = a;
            else
                a.Listed = false;
        }
        s.animated.RemoveRange(write, s.animated.Count - write);
    }

    private sealed class Phase : IFrameSystem
    {
        public void Tick() => AnimationSystem.Tick();
    }

    /// <summary>Forgets every animator and plugs the phase and the controller loader back in.</summary>
    internal static void Reset()
    {
        foreach (var a in animated)
        {
            a.Registered = false;
            a.Listed = false;
        }
        animated.Clear();
        dirty = false;
        Resources.AddLoader(new AnimatorControllerLoader());
        GameLoop.AddSystem(FramePhase.AfterLateUpdate, phase);
    }
}
