/*
 * Models the system's busy indicator without showing one: each call goes to Application.Record,
 * then updates state that can be read back.
 */
namespace Vqz.Engine.Platform;

public enum ActivityIndicatorStyle
{
    Large,
    Small,
}

/// <summary>The operating system's busy indicator.</summary>
public interface IActivityIndicator
{
    bool IsRunning { get; }

    void Start(ActivityIndicatorStyle style);

    void Stop();
}

public sealed class HeadlessActivityIndicator : IActivityIndicator
{
    public bool IsRunning { get; private set; }

    /// <summary>The style it was last started in.</summary>
    public ActivityIndicatorStyle Style { get; private set; }

    public void Start(ActivityIndicatorStyle style)
    {
        // Starting while already running is recorded again and replaces the style.
        Application.Record("ActivityIndicator", "Start", style.ToString());
        IsRunning = true;
        Style = style;
    }

    public void Stop()
    {
        Application.Record("ActivityIndicator", "Stop");
        // Style keeps its last value; before any start it reads Large, the enum's zero value.
        IsRunning = false;
    }
}
