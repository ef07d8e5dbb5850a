using System.Collections;
using Vqz.Engine.Audio;
using Vqz.Engine.Input;
using Vqz.Engine.Prefs;
using Vqz.Engine.Routines;
using Vqz.Engine.Scene;
using Vqz.Engine.Video;
using Vqz.Game.Toolkit;

namespace Vqz.Game.Core;

/// <summary>
/// Plays the intro video with its captions: the music is muted (the player's stored setting untouched) and the screen
/// may rotate freely while it plays; at its end (or on a skip) the screen returns to portrait, the music follows the
/// player's setting again and <see cref="OnVideoEnd"/> tells whoever started it.
/// </summary>
public sealed class VideoPlayerManager : Component
{
    public const string SceneName = "VideoPlayer";
    public static string MusicOffKey => AudioManager.GetIsMutedKey(AudioManager.MUSIC_GROUP);

    /// <summary>The state this type keeps in a world.</summary>
    internal sealed class WorldState
    {
        internal Action? OnVideoEnd;
        internal VideoClip? OverrideClip;
        internal VideoCaption? OverrideCaption;
    }

    private static WorldState S => GameWorld.Current.videoPlayerManager;

    /// <summary>Raised when a video ends or is skipped; subscribers remove themselves when they run.</summary>
    public static event Action? OnVideoEnd { add => S.OnVideoEnd += value; remove => S.OnVideoEnd -= value; }

    /// <summary>A clip handed over by <see cref="PlayVideoFromAnotherScene"/>, used by the next play.</summary>
    public static VideoClip? OverrideClip { get => S.OverrideClip; set => S.OverrideClip = value; }

    public static VideoCaption? OverrideCaption { get => S.OverrideCaption; set => S.OverrideCaption = value; }

    public VideoPlayer? player;
    public CaptionsManager? captionsManager;
    public VideoClip? clip;
    public VideoCaption? captions;
    public bool PlayOnAwake = true;

    [NotCopied]
    public int previouslyMuted;

    /// <summary>Stores the overrides and loads the scene "VideoPlayer", whose manager plays on creation.</summary>
    public static void PlayVideoFromAnotherScene(VideoClip? overrideClip, VideoCaption? overrideCaption)
    {
        OverrideClip = overrideClip;
        OverrideCaption = overrideCaption;
        SceneManager.LoadScene(SceneName);
    }

    protected override void Awake()
    {
        player = GetComponent<VideoPlayer>();
        captionsManager = GetComponent<CaptionsManager>();
        if (PlayOnAwake)
            PlayVideo();
    }

    protected override void OnDestroy()
    {
        if (player is not null)
        {
            player.Prepared -= OnPrepared;
            player.EndReached -= OnEndReached;
        }
    }

    public void PlayVideo()
    {
        if (OverrideClip is not null)
        {
            clip = OverrideClip;
            captions = OverrideCaption;
            OverrideClip = null;
            OverrideCaption = null;
        }
        if (player is not null)
        {
            player.Clip = clip;
            player.AudioOutput = VideoAudioOutput.AudioSource;
            player.SetTargetAudioSource(0, GetComponent<AudioSource>());
            // A second request before the clip is ready must not end it twice.
            player.Prepared -= OnPrepared;
            player.Prepared += OnPrepared;
            player.Prepare();
        }
        // The music is held off for the video only: a game closed while it plays starts with the player's own setting.
        previouslyMuted = Preferences.GetInt(MusicOffKey, 0);
        ExistingAudioManager?.MuteGroup(AudioManager.MUSIC_GROUP, true, remember: false);
        Screen.AutorotateToPortrait = true;
        Screen.AutorotateToPortraitUpsideDown = true;
        Screen.AutorotateToLandscapeLeft = true;
        Screen.AutorotateToLandscapeRight = true;
        Screen.Orientation = ScreenOrientation.AutoRotation;
    }

    /// <summary>The skip control: ends a playing video at once; nothing while preparing or after the end.</summary>
    public void Skip()
    {
        if (player is { IsPlaying: true })
            VideoEnd();
    }

    private void OnPrepared(VideoPlayer source)
    {
        source.Prepared -= OnPrepared;
        source.Play();
        captionsManager?.StartVideoCaption(captions);
        source.EndReached -= OnEndReached;
        source.EndReached += OnEndReached;
    }

    private void OnEndReached(VideoPlayer source) => VideoEnd();

    private void VideoEnd()
    {
        if (player is not null)
            player.EndReached -= OnEndReached;
        captionsManager?.Stop();
        Screen.AutorotateToLandscapeLeft = false;
        Screen.AutorotateToLandscapeRight = false;
        Screen.AutorotateToPortrait = true;
        Screen.AutorotateToPortraitUpsideDown = true;
        StartRoutine(RestorePortrait());
        ExistingAudioManager?.MuteGroup(AudioManager.MUSIC_GROUP, previouslyMuted == 1, remember: false);
        S.OnVideoEnd?.Invoke();
    }

    private static IEnumerator RestorePortrait()
    {
        if (Screen.DeviceOrientation is not (DeviceOrientation.Portrait or DeviceOrientation.PortraitUpsideDown))
        {
            Screen.Orientation = ScreenOrientation.Portrait;
            yield return WaitForEndOfFrame.Instance;
            yield return WaitForEndOfFrame.Instance;
            Screen.Orientation = ScreenOrientation.AutoRotation;
        }
        yield return null;
    }

    /// <summary>The audio manager when one is running; the video never creates one.</summary>
    private static AudioManager? ExistingAudioManager => SceneObject.FindObjectOfType<AudioManager>();

    [StaticReset]
    private static void ResetStatics()
    {
        S.OnVideoEnd = null;
        OverrideClip = null;
        OverrideCaption = null;
    }
}
