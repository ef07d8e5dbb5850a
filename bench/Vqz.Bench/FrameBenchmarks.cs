using System.Collections;
using BenchmarkDotNet.Attributes;
using Vqz.Engine.Loop;
using Vqz.Engine.Routines;
using Vqz.Engine.Scene;

namespace Vqz.Bench;

/// <summary>A component that does a little work every frame, as a battle or city object would.</summary>
public sealed class Spinner : Component
{
    public float angle;

    protected override void Update() => angle += 90f * Time.DeltaTime;
}

/// <summary>A component that keeps a routine waiting one frame at a time, and another waiting seconds.</summary>
public sealed class Ticker : Component
{
    public int ticks;

    protected override void Start()
    {
        StartRoutine(EveryFrame());
        StartRoutine(EverySecond());
    }

    private IEnumerator EveryFrame()
    {
        while (true)
        {
            ticks++;
            yield return null;
        }
    }

    private IEnumerator EverySecond()
    {
        var wait = new WaitForSeconds(1f);
        while (true)
            yield return wait;
    }
}

[MemoryDiagnoser]
public class FrameBenchmarks
{
    [Params(10_000)]
    public int Components { get; set; }

    [GlobalSetup(Target = nameof(StepFrameWithUpdatingComponents))]
    public void SetUpUpdates()
    {
        BenchWorld.Reset();
        for (var i = 0; i < Components; i++)
            new SceneObject("Spinner").AddComponent<Spinner>();
        GameLoop.Step(1f / 60f);
    }

    [GlobalSetup(Target = nameof(StepFrameWithRoutines))]
    public void SetUpRoutines()
    {
        BenchWorld.Reset();
        for (var i = 0; i < Components; i++)
            new SceneObject("Ticker").AddComponent<Ticker>();
        GameLoop.Step(1f / 60f);
    }

    [GlobalCleanup]
    public void EndWorld() => BenchWorld.End();

    [Benchmark]
    public void StepFrameWithUpdatingComponents() => GameLoop.Step(1f / 60f);

    /// <summary>10,000 components, each with a routine resumed every frame and one waiting on scaled seconds.</summary>
    [Benchmark]
    public void StepFrameWithRoutines() => GameLoop.Step(1f / 60f);
}
