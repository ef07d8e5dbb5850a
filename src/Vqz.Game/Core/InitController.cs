using System.Collections;
using Vqz.Engine.Diagnostics;
using Vqz.Engine.Input;
using Vqz.Engine.Localization;
using Vqz.Engine.Loop;
using Vqz.Engine.Rendering;
using Vqz.Engine.Routines;
using Vqz.Engine.Scene;
using Vqz.Engine.Tweening;
using Vqz.Engine.Ui;
using Vqz.Engine.Video;
using Vqz.Game.City.Controller;
using Vqz.Game.Data;

namespace Vqz.Game.Core;

/// <summary>
/// The boot scene "InitTwo": prepares the engine, the data and the save store, plays the splash movies and logos,
/// hands English players to the intro video, and ends the boot by asking the loading cover for the city.
/// </summary>
public sealed class InitController : Component
{
    public const string SceneName = "InitTwo";
    public const string FirstSplashMovie = "Videos/loader_morvane.mp4";
    public const string SecondSplashMovie = "Videos/loader_dravik.mp4";

    /// <summary>Screen areas (pixels) from which the larger sprite sheets are used.</summary>
    public const int Scale2Pixels = 593_920;
    public const int Scale4Pixels = 2_304_000;

    [ProcessWide("a constant table: filled by its initializer, only read after")]
    private static readonly (TextureFormat format, string name)[] reportedFormats =
    [
        (TextureFormat.Etc2Rgba8, "ETC2_RGBA8"),
        (TextureFormat.PvrtcRgba4, "PVRTC_RGBA4"),
        (TextureFormat.Dxt5, "DXT5"),
        (TextureFormat.AtcRgba8, "ATC_RGBA8"),
    ];

    public int targetFrameRate = 60;
    public bool multiTouchEnabled = true;
    public float durationLogos = 2f;
    public float durationLogoFadeIn = 0.3f;
    public float durationLogoFadeOut = 0.5f;
    public float durationBetweenLogos = 0.3f;
    public SceneObject? splashImagesObj;
    public SceneObject? adsText;

    /// <summary>Carried with the scene; the boot routine does not use them.</summary>
    public CaptionsManager? captionsManager;

    public SceneField? gameScene;

    [NotCopied]
    private SplashImages? splashImages;

    [NotCopied]
    private bool stayInLoop;

    [NotCopied]
    private float logoStartTime;

    protected override void Awake() => adsText?.SetActive(false);

    protected override void Start() => StartRoutine(Boot());

    /// <summary>The sprite resolution factor for the screen: 1, 2 or 4. The argument is not used.</summary>
    public int GetScale(bool calculateScaleInEditor)
    {
        var pixels = (long)Screen.Width * Screen.Height;
        if (pixels < Scale2Pixels)
            return 1;
        return pixels < Scale4Pixels ? 2 : 4;
    }

    private IEnumerator Boot()
    {
        Localizer.Setup();
        Time.TargetFrameRate = targetFrameRate;
        Time.NeverSleep = true;
        InputState.MultiTouchEnabled = multiTouchEnabled;
        SpriteToolkit.Resolution = GetScale(false) switch
        {
            1 => "1x",
            2 => "2x",
            _ => "4x",
        };
        Log.Info("Platform Scale " + SpriteToolkit.Resolution);
        foreach (var (format, name) in reportedFormats)
        {
            if (TextureSupport.IsSupported(format))
                Log.Info("Platform Supports TextureFormat." + name);
        }
        Tweens.Initialize();
        GameManager.instance.Init();
        yield return WaitForEndOfFrame.Instance;

        SaveUtility.LoadSaveFileOnce();
        Log.Info("GameSaveData.saveVersion " + SaveUtility.GameSaveData.saveVersion);
        if (VideoHelper.justIntro)
        {
            PlayIntroVideo();
            yield break;
        }
        splashImages = splashImagesObj?.GetComponent<SplashImages>();
        yield return PlaySplashMovie(FirstSplashMovie);
        yield return new WaitForSeconds(durationBetweenLogos);
        yield return ShowLogo(splashImages?.firstLogo);
        yield return ShowLogo(splashImages?.secondLogo);
        splashImages?.firstLogo?.SceneObject.SetActive(false);
        splashImages?.secondLogo?.SceneObject.SetActive(false);
        yield return PlaySplashMovie(SecondSplashMovie);
        yield return new WaitForSeconds(durationBetweenLogos);

        if (Localizer.CurrentLanguageName == "English")
            PlayIntroVideo();
        else
            OnIntroVideoCompleted();
    }

    private static MovieOperation PlaySplashMovie(string path) =>
        FullScreenMovie.Play(path, Color.Black, MovieControlMode.CancelOnTap, MovieScalingMode.AspectFill);

    private IEnumerator ShowLogo(Sprite? logo)
    {
        if (logo is null)
        {
            Log.Warning("The splash has no logo to show; skipping it.", this);
            yield break;
        }
        logo.Color = Color.White.WithAlpha(0f);
        logo.SceneObject.SetActive(true);
        Tweens.Fade(logo, 1f, durationLogoFadeIn).SetEase(Ease.OutSine);
        logoStartTime = Time.GameTime;
        stayInLoop = true;
        while (stayInLoop)
        {
            // A tap or the time-out ends the hold; the fade-out starts on the next frame.
            if (InputState.For(this).PrimaryPointerDown || Time.GameTime - logoStartTime > durationLogos)
                stayInLoop = false;
            yield return null;
        }
        Tweens.Fade(logo, 0f, durationLogoFadeOut).SetEase(Ease.OutSine);
        yield return new WaitForSeconds(durationLogoFadeOut + durationBetweenLogos);
    }

    /// <summary>Hands over to the intro video scene; its end calls <see cref="OnIntroVideoCompleted"/>.</summary>
    public void PlayIntroVideo()
    {
        VideoPlayerManager.OnVideoEnd += OnIntroVideoCompleted;
        VideoPlayerManager.PlayVideoFromAnotherScene(null, null);
    }

    /// <summary>The end of boot: flags for the city and the title screen, the player record, save repairs, then the city.</summary>
    public void OnIntroVideoCompleted()
    {
        VideoPlayerManager.OnVideoEnd -= OnIntroVideoCompleted;
        TitleScreenController.shouldShowTitleScreen = true;
        CityController.fromInitScene = true;
        _ = Player.instance;
        SaveUtility.SetString("AFTER_BATTLE_CONVO", "", save: false);
        try
        {
            if (SaveUtility.GetInt("GAME_V104_PATCH_SPAWNNAMES") == 0)
            {
                SaveUtility.GameSaveData.DeleteIntKeyContaining("SPAWNER_");
                SaveUtility.SetInt("GAME_V104_PATCH_SPAWNNAMES", 1);
            }
        }
        catch (Exception)
        {
            Log.Error("Error clearing spawn names");
        }
        if (SaveUtility.GetInt("GAME_CHALLENGE_IN_PROGRESS") == 1)
            SaveUtility.SetInt("GAME_CHALLENGE_CONSECUTIVE_WINS", 0);
        LoadingScreenCover.LoadScene(CitySceneName, true, SceneName);
    }

    /// <summary>The city scene named by the game settings (their code default when the settings are missing).</summary>
    internal static string CitySceneName => GameManager.instance.gameSettings?.citySceneName ?? GameSettings.DefaultCitySceneName;
}
