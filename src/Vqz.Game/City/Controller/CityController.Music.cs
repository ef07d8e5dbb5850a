using System.Collections;
using Vqz.Engine.Assets;
using Vqz.Engine.Audio;
using Vqz.Engine.Loop;
using Vqz.Engine.Routines;
using Vqz.Engine.Ui;
using Vqz.Game.Core;
using Vqz.Game.Data;

namespace Vqz.Game.City.Controller;

// The city music on two alternating sources, and the city buttons' hold on map taps.
public sealed partial class CityController
{
    public const string MusicFolder = "Audio/Music/";
    private const float CrossFadeSeconds = 1.5f;

    /// <summary>The district's music: Downtown's (by day or by night) also while no district was entered.</summary>
    public AudioClip? GetThemeForCurrentDistrict()
    {
        var name = currentDistrict switch
        {
            CityDistrictType.Uptown => "music_uptown1",
            CityDistrictType.Beach => "music_beach1",
            CityDistrictType.Shady => "music_cityloop_shadydistrict",
            CityDistrictType.Prison => "music_jail1",
            _ => communicator is { isDayTime: false } ? "music_night1" : "music_cityloop1",
        };
        return Resources.Load<AudioClip>(MusicFolder + name);
    }

    /// <summary>Plays a clip as the city music, cross-faded or at once; nothing for none or for the clip already chosen.</summary>
    public void PlayMusic(AudioClip? clip, bool crossFade)
    {
        if (clip is null || ReferenceEquals(clip, previousPlayed))
            return;
        StopRoutine(nameof(FadeToNewAudioClip));
        if (crossFade)
        {
            StartRoutine(FadeToNewAudioClip(clip), nameof(FadeToNewAudioClip));
        }
        else
        {
            var (current, target) = ThemeSources();
            current?.Stop();
            current?.SceneObject.SetActive(false);
            if (target is not null)
            {
                target.SceneObject.SetActive(true);
                target.Clip = clip;
                target.Volume = targetCityThemeVolume;
                target.Play();
            }
        }
        previousPlayed = clip;
    }

    public void StopMusic()
    {
        cityTheme?.Stop();
        cityTheme2?.Stop();
    }

    /// <summary>The source playing now (the first one while its object is on) and the other one.</summary>
    private (AudioSource? current, AudioSource? target) ThemeSources() =>
        cityTheme is { SceneObject.ActiveSelf: true } ? (cityTheme, cityTheme2) : (cityTheme2, cityTheme);

    // Runs on real time, so the music still changes while the game is paused.
    private IEnumerator FadeToNewAudioClip(AudioClip clip)
    {
        var (current, target) = ThemeSources();
        var startVolume = current?.Volume ?? 0f;
        if (current is { IsPlaying: false })
            current.Play();
        if (target is not null)
        {
            target.SceneObject.SetActive(true);
            target.Clip = clip;
            target.Volume = 0f;
            target.Play();
        }
        var elapsed = 0f;
        var t = 0f;
        while (t < 1f)
        {
            elapsed = MathF.Min(elapsed + Time.UnscaledDeltaTime, CrossFadeSeconds);
            t = elapsed / CrossFadeSeconds;
            if (current is not null)
                current.Volume = startVolume * (1f - t);
            if (target is not null)
                target.Volume = targetCityThemeVolume * t;
            yield return null;
        }
        current?.SceneObject.SetActive(false);
    }

    /// <summary>Day and night change the district music, unless the title screen shows.</summary>
    public void HandleTimeChange()
    {
        if (TitleScreenController.instance is { titleScreenActive: true })
            return;
        PlayMusic(GetThemeForCurrentDistrict(), true);
    }

    /// <summary>A press on a city button keeps the tap that ends on it from reaching the map.</summary>
    public void HandleUIItemOnDown(UiButton button) => touchStartedOnButton = true;

    public void HandleUIItemOnRelease(UiButton button)
    {
        StopRoutine(nameof(ClearTouchStartedOnButton));
        StartRoutine(ClearTouchStartedOnButton(), nameof(ClearTouchStartedOnButton));
    }

    private IEnumerator ClearTouchStartedOnButton()
    {
        yield return WaitForEndOfFrame.Instance;
        yield return WaitForEndOfFrame.Instance;
        yield return WaitForEndOfFrame.Instance;
        touchStartedOnButton = false;
    }
}
