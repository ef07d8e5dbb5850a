using Vqz.Engine.Testing;

namespace Vqz.Engine.Tests;

public abstract class WorldTest : IDisposable
{
    // The world the last test on this thread ran: a test class that takes over Dispose leaves it to the next test.
    [ThreadStatic]
    private static EngineWorld? last;

    /// <summary>Each test runs in its own engine world on its thread, seeded with 1.</summary>
    protected WorldTest()
    {
        last?.Dispose();
        last = EngineWorld.Create(seed: 1);
    }

    void IDisposable.Dispose()
    {
        last?.Dispose();
        last = null;
        GC.SuppressFinalize(this);
    }

    protected static void Step(int frames = 1, float dt = Harness.DefaultDelta) => Harness.Step(frames, dt);
}

/// <summary>A component that records its hooks into a shared journal.</summary>
public class Recorder : Vqz.Engine.Scene.Component
{
    public List<string> journal = [];
    public string label = "";

    private void Write(string hook) => journal.Add($"{(label.Length > 0 ? label : Name)}.{hook}");

    protected override void Awake() => Write("Awake");

    protected override void OnEnable() => Write("OnEnable");

    protected override void Start() => Write("Start");

    protected override void Update() => Write("Update");

    protected override void LateUpdate() => Write("LateUpdate");

    protected override void OnDisable() => Write("OnDisable");

    protected override void OnDestroy() => Write("OnDestroy");
}
