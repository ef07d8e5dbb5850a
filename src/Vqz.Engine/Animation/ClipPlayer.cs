using Vqz.Engine.Diagnostics;
using Vqz.Engine.Scene;

namespace Vqz.Engine.Animation;

/// <summary>
/// The older, simpler player: named clips (the states of its clip set's base layer) played one at a time on scaled
/// time, with no layers or transitions. A clip that does not loop stops at its end and holds its last pose. When its
/// object becomes active it plays its default clip (when <see cref="PlayAutomatically"/>). Clip events reach the
/// object's components as an animator's do.
/// </summary>
public sealed class ClipPlayer : Component, IAnimated, IPlayback
{
    private AnimatorController? clips;

    [NotCopied]
    private AnimationClip? current;

    [NotCopied]
    private float time;

    [NotCopied]
    private bool playing;

    [NotCopied]
    private bool fresh;

    [NotCopied]
    private int serial;

    [NotCopied]
    private HashSet<string>? warned;

    [NotCopied]
    private bool registered;

    [NotCopied]
    private bool listed;

    bool IAnimated.Registered { get => registered; set => registered = value; }

    bool IAnimated.Listed { get => listed; set => listed = value; }

    /// <summary>Plays the default clip whenever the object becomes active.</summary>
    public bool PlayAutomatically { get; set; } = true;

    /// <summary>The clip set: the states of the controller's base layer, its default state the default clip.</summary>
    public AnimatorController? Clips
    {
        get => clips;
        set
        {
            clips = value;
            current = null;
            playing = false;
        }
    }

    /// <summary>The clip playing or last played (null before any).</summary>
    public AnimationClip? CurrentClip => current;

    /// <summary>Whether a clip is playing (a finished non-looping clip is not).</summary>
    public bool IsPlaying => playing;

    public bool IsPlayingClip(string name) => playing && current?.Name == name;

    /// <summary>Seconds into the current clip.</summary>
    public float Time => time;

    /// <summary>Plays over the current clip's length (a looping clip counts its loops).</summary>
    public float NormalizedTime => current is null ? 0f : time / current.Length;

    public bool HasClip(string name) => Find(name) is not null;

    /// <summary>Plays the default clip from its start.</summary>
    public bool Play() => clips is not null && Play(clips.Layers[0].DefaultState.Name);

    /// <summary>Plays the named clip from its start; answers false (with a warning) when there is no such clip.</summary>
    public bool Play(string name) => Play(name, 0f);

    /// <summary>Plays the named clip from a normalised time; at 1 or later a non-looping clip shows its end and stops.</summary>
    public bool Play(string name, float normalizedTime)
    {
        var clip = Find(name);
        if (clip is null)
        {
            Log.Warning($"Clip player on '{Name}' has no clip \"{name}\".", this);
            return false;
        }
        current = clip;
        time = MathF.Max(0f, normalizedTime) * clip.Length;
        fresh = time == 0f;
        playing = clip.Loop || time < clip.Length;
        serial++;
        return true;
    }

    /// <summary>Stops playing; the clip stays where it was.</summary>
    public void Stop()
    {
        playing = false;
        serial++;
    }

    protected internal override void OnEnable()
    {
        AnimationSystem.Add(this);
        if (PlayAutomatically)
            Play();
    }

    protected internal override void OnDisable()
    {
        AnimationSystem.Remove(this);
        Stop();
    }

    protected internal override void OnDestroy() => AnimationSystem.Remove(this);

    private AnimationClip? Find(string name)
    {
        if (clips is null)
            return null;
        return clips.Layers[0].Find(name)?.Clip;
    }

    bool IPlayback.StillPlaying(int token) => serial == token && IsActiveAndEnabled;

    void IAnimated.Advance(float deltaTime)
    {
        if (!playing || current is null || !IsActiveAndEnabled)
            return;
        var clip = current;
        var from = time;
        var to = from + deltaTime;
        var includeStart = fresh;
        fresh = false;
        if (!clip.Loop && to >= clip.Length)
        {
            to = clip.Length;
            playing = false;
        }
        time = to;
        AnimationEvents.Fire(this, clip, from, to, includeStart, this, serial, ref warned);
    }
}
