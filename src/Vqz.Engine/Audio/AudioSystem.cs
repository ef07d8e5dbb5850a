using Vqz.Engine.Assets;

namespace Vqz.Engine.Audio;

/// <summary>One start of a sound, as the play log keeps it.</summary>
public readonly record struct AudioPlay(string ClipPath, string SourceObject, float Volume, float Delay, bool Loop, bool Muted, int Frame);

/// <summary>
/// The audio module: the clip loader, the sources that are switched on, clip unloading, and a log of every sound
/// started (nothing is heard headless, so tests and the host read this instead).
/// </summary>
public static class AudioSystem
{
    /// <summary>The state this type keeps in a world.</summary>
    internal sealed class WorldState
    {
        internal readonly List<AudioSource> sources = [];
        internal readonly List<AudioPlay> played = [];
        internal bool KeepPlayLog = true;
    }

    private static WorldState S => EngineWorld.Current.audioSystem;

    private static List<AudioSource> sources => S.sources;
    private static List<AudioPlay> played => S.played;

    /// <summary>Every sound started since the last reset, oldest first.</summary>
    public static IReadOnlyList<AudioPlay> Played => played;

    /// <summary>Whether starts are kept in <see cref="Played"/> (on by default; a long host run may switch it off).</summary>
    public static bool KeepPlayLog { get => S.KeepPlayLog; set => S.KeepPlayLog = value; }

    /// <summary>How many sources play now.</summary>
    public static int PlayingCount
    {
        get
        {
            var n = 0;
            foreach (var s in sources)
            {
                if (s.IsPlaying)
                    n++;
            }
            return n;
        }
    }

    /// <summary>
    /// Releases a clip: every source playing it stops, and loading its path again reads it afresh.
    /// </summary>
    public static void UnloadClip(AudioClip? clip)
    {
        if (clip is null)
            return;
        foreach (var s in sources)
        {
            if (s.Clip == clip)
                s.Stop();
        }
        Resources.UnloadAsset(clip);
        AudioClipLoader.Forget(clip);
    }

    internal static void Add(AudioSource s)
    {
        if (!sources.Contains(s))
            sources.Add(s);
    }

    internal static void Remove(AudioSource s) => sources.Remove(s);

    internal static void Record(AudioSource s, float delay)
    {
        if (KeepPlayLog)
            played.Add(new AudioPlay(s.Clip?.Path ?? "", s.SceneObject.Name, s.Volume, delay, s.Loop, s.Mute, Loop.Time.FrameCount));
    }

    /// <summary>Forgets the sources and the play log and plugs the clip loader back in.</summary>
    internal static void Reset()
    {
        sources.Clear();
        played.Clear();
        KeepPlayLog = true;
        Resources.AddLoader(new AudioClipLoader());
    }
}
