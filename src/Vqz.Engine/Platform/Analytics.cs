namespace Vqz.Engine.Platform;

/// <summary>A mobile analytics service: application lifecycle data and tracked states, each with context values.</summary>
public interface IAnalytics
{
    /// <summary>Starts (or resumes) collecting lifecycle data with the given context values.</summary>
    void StartLifecycle(IEnumerable<KeyValuePair<string, string>> context);

    /// <summary>Pauses the collection (the application went to the background).</summary>
    void PauseLifecycle();

    void TrackState(string state, IEnumerable<KeyValuePair<string, string>> context);
}

/// <summary>A state tracked with its context values.</summary>
public sealed record TrackedState(string State, IReadOnlyList<KeyValuePair<string, string>> Context);

public sealed class HeadlessAnalytics : IAnalytics
{
    private readonly List<TrackedState> states = [];

    public bool IsCollecting { get; private set; }

    /// <summary>How often collection was started.</summary>
    public int StartCount { get; private set; }

    /// <summary>The context values of the last start.</summary>
    public IReadOnlyList<KeyValuePair<string, string>> LifecycleContext { get; private set; } = [];

    public IReadOnlyList<TrackedState> TrackedStates => states;

    public void StartLifecycle(IEnumerable<KeyValuePair<string, string>> context)
    {
        var list = context.ToList();
        Application.Record("Analytics", "StartLifecycle", HeadlessAppLauncher.Format(list).TrimStart());
        LifecycleContext = list;
        IsCollecting = true;
        StartCount++;
    }

    public void PauseLifecycle()
    {
        Application.Record("Analytics", "PauseLifecycle");
        IsCollecting = false;
    }

    public void TrackState(string state, IEnumerable<KeyValuePair<string, string>> context)
    {
        var list = context.ToList();
        Application.Record("Analytics", "TrackState", state + HeadlessAppLauncher.Format(list));
        states.Add(new TrackedState(state, list));
    }
}
