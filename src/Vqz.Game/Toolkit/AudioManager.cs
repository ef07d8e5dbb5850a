using System.Collections;
using System.Numerics;
using Vqz.Engine.Assets;
using Vqz.Engine.Audio;
using Vqz.Engine.Diagnostics;
using Vqz.Engine.Loop;
using Vqz.Engine.Prefs;
using Vqz.Engine.Rendering;
using Vqz.Engine.Routines;
using Vqz.Engine.Scene;
using Vqz.Engine.Tweening;
using Vqz.Engine.Ui;
using Vqz.Game.Core;

namespace Vqz.Game.Toolkit;

/// <summary>One sound group: its handed-out sources, its volume and its mute state.</summary>
public sealed class SoundGroup(float initialVolume = 1f)
{
    private readonly List<AudioSource> _sources = new(16);
    private float _volume = initialVolume;
    private bool _isMuted;

    public List<AudioSource> sources => _sources;

    /// <summary>Who holds the group's sounds paused now.</summary>
    internal readonly List<object> holders = [];

    /// <summary>0 while muted, else the group's volume.</summary>
    public float volume
    {
        get => _isMuted ? 0f : _volume;
        set
        {
            if (_volume != value)
                _volume = value;
        }
    }

    public bool isMuted
    {
        get => _isMuted;
        set
        {
            if (_isMuted != value)
                _isMuted = value;
        }
    }

    public bool isAnyPlaying
    {
        get
        {
            foreach (var s in _sources)
            {
                if (s.IsPlaying)
                    return true;
            }
            return false;
        }
    }
}

/// <summary>
/// Plays every sound of the game: takes a pooled audio source, files it under its group and id, and takes it back
/// when the sound has ended or is stopped. Three groups (music, effects, voice-over) keep stored volumes and mutes.
/// </summary>
public sealed class AudioManager : Component
{
    public const string MUSIC_GROUP = "musicGroup";
    public const string SFX_GROUP = "sfxGroup";
    public const string VOICEOVER_GROUP = "voiceOverGroup";

    /// <summary>The state this type keeps in a world.</summary>
    internal sealed class WorldState
    {
        internal AudioManager? _instance;
        internal bool _destroyed;
        internal Action? SoundGroupMuteChanged;
    }

    private static WorldState S => GameWorld.Current.audioManager;

    private static AudioManager? _instance { get => S._instance; set => S._instance = value; }
    private static bool _destroyed { get => S._destroyed; set => S._destroyed = value; }

    private static readonly Action<string> onSceneUnloaded = static _ =>
    {
        if (_instance is { IsDestroyed: false } manager)
            manager.EndSceneHolds();
    };

    /// <summary>Raised after every successful <see cref="MuteGroup"/>.</summary>
    public static event Action? SoundGroupMuteChanged { add => S.SoundGroupMuteChanged += value; remove => S.SoundGroupMuteChanged -= value; }

    public int numPooledAtStart = 5;
    public float loopDelay = 0.5f;
    public float threshold = 0.1f;
    public List<AudioClip?> preloadedSounds = [];

    private Transform? _sourceHolder;
    // Sized up front for a scene's sounds (a battle plays some sixty clips, a dozen at once): a sound first played
    // in the middle of a fight grows none of these.
    private readonly List<AudioSource> _pooledSources = new(16);
    public int curPoolSize;
    private readonly Dictionary<string, AudioClip> _preloadedClips = new(64, StringComparer.Ordinal);
    private readonly Dictionary<string, AudioSource> _trackedSources = new(8, StringComparer.Ordinal);
    private readonly Dictionary<AudioSource, string> _trackedSourcesKeys = new(8);
    private readonly Dictionary<string, SoundGroup> _groupedSources = new(4, StringComparer.Ordinal);
    private readonly Dictionary<AudioSource, string> _groupedSourcesKeys = new(16);
    private readonly Dictionary<AudioClip, float> _lastPlayTime = new(64);
    private readonly List<AudioSource> _activeSources = new(16);
    private readonly List<AudioSource> _pausedSources = [];
    private ReusableRoutine? sweep;

    /// <summary>
    /// The manager, made on first use and kept across scene loads. Null once it was destroyed: no new one is made.
    /// </summary>
    public static AudioManager? instance
    {
        get
        {
            if (_destroyed)
                return null;
            if (_instance is null || _instance.IsDestroyed)
                new SceneObject("AudioManager").AddComponent<AudioManager>();
            return _instance;
        }
    }

    /// <summary>The manager when one is alive, without making one: for letting go on the way out.</summary>
    public static AudioManager? existing => !_destroyed && _instance is { IsDestroyed: false } m ? m : null;

    public static string GetVolumeKey(string group) => "AudioManager_" + group + "_Volume";

    /// <summary>
    /// Where a group's mute is stored, one key a group: a group the settings' toggles switch keeps it under the
    /// toggle's key, which the toggles and the mutable sources read too; any other group under its own.
    /// </summary>
    public static string GetIsMutedKey(string group) => group switch
    {
        MUSIC_GROUP => "Game_Music_Off",
        SFX_GROUP => "Game_Sfx_Off",
        VOICEOVER_GROUP => "Game_DialogueAudio_Off",
        _ => FormerIsMutedKey(group),
    };

    /// <summary>Where a group's mute was stored beside its toggle's before: preferences written then still have it.</summary>
    private static string FormerIsMutedKey(string group) => "AudioManager_" + group + "_IsMuted";

    /// <summary>The stored mute of a group, from its key, else from the key preferences written before may hold it under.</summary>
    private static bool StoredMute(string group) =>
        Preferences.GetInt(Preferences.HasKey(GetIsMutedKey(group)) ? GetIsMutedKey(group) : FormerIsMutedKey(group)) == 1;

    public void Init()
    {
    }

    protected override void Awake()
    {
        _instance = this;
        // Kept across loads from the start, so a load in the manager's first frame does not end it.
        SceneObject.DontDestroyOnLoad(SceneObject);
        var holder = new SceneObject("Sources");
        holder.Transform.SetParent(Transform, worldPositionStays: false);
        _sourceHolder = holder.Transform;
        for (var i = 0; i < numPooledAtStart; i++)
            _pooledSources.Add(NewSource(active: false));
        foreach (var clip in preloadedSounds)
        {
            if (clip is not null)
                _preloadedClips[clip.Name] = clip;
        }
        foreach (var g in StandardGroups)
            AddSoundGroup(g, Preferences.GetFloat(GetVolumeKey(g), 1f));
        foreach (var g in StandardGroups)
            MuteGroup(g, StoredMute(g), remember: false);
    }

    protected override void OnDestroy()
    {
        _destroyed = true;
        if (_instance == this)
            _instance = null;
    }

    private static string[] StandardGroups => [MUSIC_GROUP, SFX_GROUP, VOICEOVER_GROUP];

    /// <summary>Makes sources up front until this many wait in the pool (a fight's sounds that overlap, before it).</summary>
    public void EnsurePooledSources(int count)
    {
        while (_pooledSources.Count < count)
            _pooledSources.Add(NewSource(active: false));
    }

    private AudioSource NewSource(bool active)
    {
        var o = new SceneObject("AudioSource_" + curPoolSize);
        o.SetActive(active);
        o.Transform.SetParent(_sourceHolder, worldPositionStays: false);
        curPoolSize++;
        return o.AddComponent<AudioSource>();
    }

    // Playing.

    public AudioSource? PlayClipFromResources(string clipPath, string group, string id = "", float volume = 1f, float delay = 0f,
        bool loop = false, bool ignoreLastPlayTime = false)
    {
        if (string.IsNullOrEmpty(clipPath))
            return null;
        if (!_preloadedClips.TryGetValue(clipPath, out var clip))
        {
            clip = Resources.Load<AudioClip>(clipPath);
            if (clip is null)
            {
                Log.Error("No AudioClip was found at path: " + clipPath);
                return null;
            }
            _preloadedClips[clipPath] = clip;
        }
        return PlayClip(clip, id, volume, loop, delay, 128, group, ignoreLastPlayTime);
    }

    public AudioSource? PlayClip(AudioClip? clip, string id, float volume = 1f, bool loop = false, float delay = 0f, int priority = 128,
        string group = "", bool ignoreLastPlayTime = false)
    {
        if (clip is null)
        {
            Log.Error("Clip cannot be NULL");
            return null;
        }
        if (_trackedSources.ContainsKey(id))
        {
            Log.Error("ID '" + id + "' already exists for a current sound");
            return null;
        }
        var source = PlayClip(clip, volume, loop, delay, priority, group, ignoreLastPlayTime);
        if (id.Length > 0 && source is not null)
            Track(source, id);
        return source;
    }

    /// <summary>The core play: repeat guard, a pooled source, the group, the sweep.</summary>
    public AudioSource? PlayClip(AudioClip? clip, float volume = 1f, bool loop = false, float delay = 0f, int priority = 128,
        string group = "", bool ignoreLastPlayTime = false)
    {
        if (clip is null)
            return null;
        var now = Time.UnscaledTime;
        if (!ignoreLastPlayTime && _lastPlayTime.TryGetValue(clip, out var last) && now + delay - last < threshold)
            return null;
        _lastPlayTime[clip] = _lastPlayTime.ContainsKey(clip) ? now + delay : now;

        AudioSource source;
        if (_pooledSources.Count > 0)
        {
            source = _pooledSources[^1];
            _pooledSources.RemoveAt(_pooledSources.Count - 1);
            source.SceneObject.SetActive(true);
        }
        else
        {
            source = NewSource(active: true);
        }
        _activeSources.Add(source);
        source.Clip = clip;
        source.Volume = volume;
        source.Loop = loop;
        source.Priority = priority;
        source.PlayDelayed(delay);

        if (group.Length > 0)
        {
            if (!_groupedSources.TryGetValue(group, out var g))
                _groupedSources[group] = g = new SoundGroup(1f);
            g.sources.Add(source);
            _groupedSourcesKeys[source] = group;
            source.Mute = g.isMuted;
        }
        sweep ??= new ReusableRoutine(Loop);
        if (sweep.Running == 0)
            sweep.Start(this, nameof(Loop));
        return source;
    }

    public AudioSource? PlayClip(string clipName, float volume = 1f, bool loop = false, float delay = 0f, int priority = 128,
        string group = "", bool ignoreLastPlayTime = false) =>
        _preloadedClips.TryGetValue(clipName, out var clip) ? PlayClip(clip, volume, loop, delay, priority, group, ignoreLastPlayTime) : null;

    public AudioSource? PlayClip(string clipName, string id, float volume = 1f, bool loop = false, float delay = 0f, int priority = 128,
        string group = "", bool ignoreLastPlayTime = false)
    {
        if (string.IsNullOrEmpty(clipName) || _trackedSources.ContainsKey(id))
            return null;
        var source = PlayClip(clipName, volume, loop, delay, priority, group, ignoreLastPlayTime);
        if (id.Length > 0 && source is not null)
            Track(source, id);
        return source;
    }

    private void Track(AudioSource source, string id)
    {
        _trackedSources[id] = source;
        _trackedSourcesKeys[source] = id;
    }

    // Stopping and look-up.

    public void StopById(string id)
    {
        if (_trackedSources.TryGetValue(id, out var source))
            StopAndReturn(source);
    }

    public void StopByClip(AudioClip clip)
    {
        for (var i = _activeSources.Count - 1; i >= 0; i--)
        {
            if (i < _activeSources.Count && _activeSources[i].Clip == clip)
                StopAndReturn(_activeSources[i]);
        }
    }

    public void StopByAudioSource(AudioSource source)
    {
        if (_activeSources.Contains(source))
            StopAndReturn(source);
    }

    public void StopAll()
    {
        for (var i = _activeSources.Count - 1; i >= 0; i--)
        {
            if (i < _activeSources.Count)
                StopAndReturn(_activeSources[i]);
        }
    }

    private void StopAndReturn(AudioSource source)
    {
        source.Stop();
        ReturnAudioSource(source);
    }

    public bool IsPlaying(string id) => _trackedSources.ContainsKey(id);

    public AudioSource? GetAudioSourceById(string id) => _trackedSources.GetValueOrDefault(id);

    /// <summary>Takes a source back into the pool; a source already back is left alone, so it is never handed out twice.</summary>
    public void ReturnAudioSource(AudioSource? source)
    {
        if (source is null || source.IsDestroyed || _pooledSources.Contains(source))
            return;
        // A fade still running on a returned source would reach whatever sound takes the source next.
        Tweens.Kill(source);
        source.SceneObject.SetActive(false);
        source.Clip = null;
        source.Transform.Position = Vector3.Zero;
        source.RolloffMode = AudioRolloffMode.Logarithmic;
        // A pooled source keeps nothing of its last sound: a sound played without a group must not come out muted
        // because a muted group's sound used the source before.
        source.Mute = false;
        if (_trackedSourcesKeys.Remove(source, out var id))
            _trackedSources.Remove(id);
        if (_groupedSourcesKeys.Remove(source, out var group) && _groupedSources.TryGetValue(group, out var g))
            g.sources.Remove(source);
        _activeSources.Remove(source);
        // Once untracked a paused sound can never be resumed; left on the paused list, the next sound on this
        // source would never be swept and its id would stay taken.
        _pausedSources.Remove(source);
        _pooledSources.Add(source);
    }

    public void ReturnAudioSource(List<AudioSource> sources)
    {
        for (var i = sources.Count - 1; i >= 0; i--)
        {
            if (i < sources.Count)
                ReturnAudioSource(sources[i]);
        }
    }

    // Pausing.

    public void Pause(string id)
    {
        if (!_trackedSources.TryGetValue(id, out var source) || _pausedSources.Contains(source))
            return;
        source.Pause();
        _pausedSources.Add(source);
    }

    public void UnPause(string id)
    {
        if (!_trackedSources.TryGetValue(id, out var source) || !_pausedSources.Remove(source))
            return;
        source.UnPause();
    }

    /// <summary>
    /// Pauses the group's sounds on behalf of the holder. They play on only when every holder has let go, so one
    /// screen closing cannot start sounds another still holds; asking again for the same holder changes nothing.
    /// </summary>
    public void HoldGroup(string groupName, object holder)
    {
        if (!_groupedSources.TryGetValue(groupName, out var g))
            return;
        if (TimeKeeper.IndexOf(g.holders, holder) < 0)
            g.holders.Add(holder);
        foreach (var s in g.sources)
            s.Pause();
    }

    /// <summary>Ends the holder's hold on the group; its sounds play on when no other holder is left.</summary>
    public void ReleaseGroup(string groupName, object holder)
    {
        if (!_groupedSources.TryGetValue(groupName, out var g))
            return;
        var i = TimeKeeper.IndexOf(g.holders, holder);
        if (i < 0)
            return;
        g.holders.RemoveAt(i);
        if (g.holders.Count == 0)
            UnPauseSources(g);
    }

    /// <summary>Whether anything holds the group's sounds paused now.</summary>
    public bool IsGroupHeld(string groupName) => _groupedSources.TryGetValue(groupName, out var g) && g.holders.Count > 0;

    private static void UnPauseSources(SoundGroup g)
    {
        foreach (var s in g.sources)
            s.UnPause();
    }

    // The manager outlives scenes, its holders do not: a hold left by a screen that went would pause sounds for good.
    private void EndSceneHolds()
    {
        foreach (var g in _groupedSources.Values)
        {
            if (g.holders.Count == 0)
                continue;
            g.holders.Clear();
            UnPauseSources(g);
        }
    }

    // Groups.

    public void AddSoundGroup(string group, float initialVolume = 1f)
    {
        if (_groupedSources.ContainsKey(group))
        {
            Log.Error(string.Format(System.Globalization.CultureInfo.InvariantCulture, "A sound group with the name '{0}' already exists", group));
            return;
        }
        _groupedSources[group] = new SoundGroup(initialVolume);
    }

    public void SetGroupVolume(string group, float volume)
    {
        if (!_groupedSources.TryGetValue(group, out var g))
        {
            Log.Error(string.Format(System.Globalization.CultureInfo.InvariantCulture, "A group with the name '{0}' does not exist.", group));
            return;
        }
        g.volume = volume;
        Preferences.SetFloat(GetVolumeKey(group), volume);
        foreach (var s in g.sources)
            s.Volume = volume;
    }

    public float GetGroupVolume(string group) => _groupedSources.TryGetValue(group, out var g) ? g.volume : 1f;

    /// <summary>
    /// Mutes or unmutes a group; <paramref name="remember"/> false leaves the stored setting alone (a mute held for a
    /// while, not the player's choice).
    /// </summary>
    public void MuteGroup(string group, bool mute, bool remember = true)
    {
        if (!_groupedSources.TryGetValue(group, out var g))
            return;
        g.isMuted = mute;
        if (remember)
        {
            Preferences.SetInt(GetIsMutedKey(group), mute ? 1 : 0);
            // Stored under one key from now on: the former one would say the opposite once the toggle is switched back.
            Preferences.DeleteKey(FormerIsMutedKey(group));
            Preferences.Save();
        }
        foreach (var s in g.sources)
            s.Mute = mute;
        S.SoundGroupMuteChanged?.Invoke();
    }

    public bool IsGroupMuted(string group) => _groupedSources.TryGetValue(group, out var g) && g.isMuted;

    public bool IsGroupPlaying(string group) => _groupedSources.TryGetValue(group, out var g) && g.isAnyPlaying;

    // Fades, on the game's scaled clock.

    public void FadeOut(string id, float time)
    {
        if (!_trackedSources.TryGetValue(id, out var source))
        {
            Log.Error("There is no AudioSource with that ID");
            return;
        }
        Tweens.To(() => source.Volume, v => source.Volume = v, 0f, time)
            .SetEase(Ease.Linear)
            .SetTarget(source)
            .OnComplete(() => OnFadeComplete(source));
    }

    public void FadeTo(string id, float volume, float time)
    {
        if (!_trackedSources.TryGetValue(id, out var source))
        {
            Log.Warning("There is no AudioSource with that ID");
            return;
        }
        Tweens.To(() => source.Volume, v => source.Volume = v, volume, time).SetEase(Ease.Linear).SetTarget(source);
    }

    /// <summary>
    /// Fades the group's sources down to silence over the time, then takes them back. The group's stored volume
    /// is left as it was, so the fade does not silence later sounds.
    /// </summary>
    public void FadeOutGroup(string group, float time)
    {
        if (!_groupedSources.TryGetValue(group, out var g))
            return;
        var start = g.volume;
        Tweens.To(() => start, v =>
            {
                start = v;
                foreach (var s in g.sources)
                    s.Volume = v;
            }, 0f, time)
            .SetEase(Ease.Linear)
            .SetTarget(g)
            .OnComplete(() => OnFadeGroupComplete(group));
    }

    public void OnFadeComplete(AudioSource source) => ReturnAudioSource(source);

    public void OnFadeGroupComplete(string group)
    {
        if (_groupedSources.TryGetValue(group, out var g))
            ReturnAudioSource(g.sources);
    }

    // The clip cache.

    public void AddPreloadedClip(AudioClip clip, string clipName)
    {
        if (_preloadedClips.ContainsKey(clipName))
        {
            Log.Error("That name is already in use by another AudioClip object");
            return;
        }
        if (_preloadedClips.ContainsValue(clip))
        {
            Log.Error("That AudioClip is already a part of the preloaded clip collection");
            return;
        }
        _preloadedClips[clipName] = clip;
    }

    public void RemovePreloadedClip(string clipName)
    {
        if (!_preloadedClips.Remove(clipName, out var clip))
            return;
        _lastPlayTime.Remove(clip);
    }

    /// <summary>Stops every sound whose clip came through the cache, unloads those clips and empties the cache.</summary>
    public void UnloadAllPreloadedClips()
    {
        foreach (var key in _preloadedClips.Keys.ToArray())
        {
            var clip = _preloadedClips[key];
            StopByClip(clip);
            _lastPlayTime.Remove(clip);
            AudioSystem.UnloadClip(clip);
            Resources.UnloadAsset(clip);
            _preloadedClips.Remove(key);
        }
    }

    /// <summary>Whether a clip is cached under the key (a resource path, a clip name or a given name).</summary>
    public bool IsCached(string key) => _preloadedClips.ContainsKey(key);

    /// <summary>How many sources are idle in the pool.</summary>
    public int pooledCount => _pooledSources.Count;

    /// <summary>The sweep: takes back every finished source every half second while any is handed out.</summary>
    private IEnumerator Loop()
    {
        var wait = new WaitForSeconds(loopDelay);
        while (true)
        {
            for (var i = _activeSources.Count - 1; i >= 0; i--)
            {
                if (i >= _activeSources.Count)
                    continue;
                var s = _activeSources[i];
                // A paused source is not finished, whoever paused it (its own pause or its group's hold).
                if (!s.IsPlaying && !s.IsPaused && !_pausedSources.Contains(s))
                    ReturnAudioSource(s);
            }
            // Nothing left handed out: this sweep ends, and the next sound played starts another.
            yield return _activeSources.Count == 0 ? ReusableRoutine.End : wait;
        }
    }

    [StaticReset]
    private static void ResetStatics()
    {
        _instance = null;
        _destroyed = false;
        S.SoundGroupMuteChanged = null;
        // The engine's reset before this one dropped every listener of scene loads.
        SceneManager.SceneUnloaded += onSceneUnloaded;
    }
}

/// <summary>Plays a sound whenever its object becomes active.</summary>
public sealed class SoundItem : Component
{
    public string soundPath = "";
    public string soundID = "";
    public string soundGroup = "";
    public float volume = 1f;
    public float delay;
    public bool loop;

    protected override void OnEnable()
    {
        if (soundPath.Length == 0)
            return;
        AudioManager.instance?.PlayClipFromResources(soundPath, soundGroup.Length == 0 ? AudioManager.SFX_GROUP : soundGroup, soundID,
            volume, delay, loop, false);
    }
}

/// <summary>Mutes a scene's own audio source by the player's sound toggle of its kind.</summary>
public sealed class MutableAudioSource : Component
{
    public enum SoundType
    {
        Music = 0,
        SoundEffect = 1,
        VoiceOver = 2,
    }

    public SoundType soundType;
    public AudioSource? sound;
    private bool subscribed;

    protected override void Start()
    {
        sound = GetComponent<AudioSource>();
        UpdateMuteStatus();
        if (AudioManager.instance is not null)
        {
            AudioManager.SoundGroupMuteChanged += UpdateMuteStatus;
            subscribed = true;
        }
    }

    protected override void OnDestroy()
    {
        if (subscribed && AudioManager.instance is not null)
            AudioManager.SoundGroupMuteChanged -= UpdateMuteStatus;
    }

    public void UpdateMuteStatus()
    {
        var key = soundType switch
        {
            SoundType.Music => AudioManager.GetIsMutedKey(AudioManager.MUSIC_GROUP),
            SoundType.SoundEffect => AudioManager.GetIsMutedKey(AudioManager.SFX_GROUP),
            SoundType.VoiceOver => AudioManager.GetIsMutedKey(AudioManager.VOICEOVER_GROUP),
            _ => null,
        };
        if (key is null || sound is null)
            return;
        sound.Mute = Preferences.GetInt(key) == 1;
    }
}

/// <summary>The settings button that switches one kind of sound off and on, remembered in the stored preferences.</summary>
public sealed class ToggleSound : Component
{
    public enum SoundType
    {
        Music = 0,
        SoundEffect = 1,
        VoiceOver = 2,
    }

    public SoundType soundTypeToMute;
    public Sprite? iconSprite;
    public UiButton? uiItem;
    private readonly List<Sprite> sprites = [];

    protected override void Start()
    {
        uiItem = GetComponentInChildren<UiButton>();
        if (uiItem is not null)
            uiItem.Clicked += HandleClicked;
    }

    protected override void OnDestroy()
    {
        if (uiItem is { IsDestroyed: false })
            uiItem.Clicked -= HandleClicked;
    }

    protected override void OnEnable()
    {
        var key = GetPropertyName();
        UpdateIconSprite();
        SetColor(key.Length > 0 && Preferences.GetInt(key) == 1 ? Muted : Color.White);
    }

    /// <summary>Flips the stored toggle (1 is off) and mutes or unmutes the group to match.</summary>
    public void ToggleMute()
    {
        var manager = AudioManager.instance;
        if (manager is null)
            return;
        var key = GetPropertyName();
        var was = Preferences.GetInt(key);
        // The toggle is stored before the group is muted, so the mute notice's listeners read the new value.
        Preferences.SetInt(key, was == 0 ? 1 : 0);
        SetColor(was != 0 ? Color.White : Muted);
        manager.MuteGroup(GetSoundGroupName(), was == 0);
    }

    /// <summary>The stored key of the toggle, the group's own mute key.</summary>
    public string GetPropertyName() => GetSoundGroupName() is { Length: > 0 } group ? AudioManager.GetIsMutedKey(group) : "";

    public string GetSoundGroupName() => soundTypeToMute switch
    {
        SoundType.Music => AudioManager.MUSIC_GROUP,
        SoundType.SoundEffect => AudioManager.SFX_GROUP,
        SoundType.VoiceOver => AudioManager.VOICEOVER_GROUP,
        _ => "",
    };

    public void UpdateIconSprite()
    {
        var name = soundTypeToMute switch
        {
            SoundType.Music => "mainmenu_muteMusic",
            SoundType.SoundEffect => "mainmenu_muteSound",
            SoundType.VoiceOver => "mainmenu_muteVO",
            _ => null,
        };
        if (name is not null)
            iconSprite?.SetSprite(name);
    }

    private static Color Muted => new(0.5f, 0.5f, 0.5f, 1f);

    private void SetColor(Color color)
    {
        sprites.Clear();
        SceneObject.GetComponentsInChildren(sprites, includeInactive: true);
        foreach (var s in sprites)
            s.Color = color;
    }

    private void HandleClicked(UiButton _) => ToggleMute();
}
