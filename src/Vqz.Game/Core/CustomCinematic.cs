using System.Collections;
using Vqz.Engine.Diagnostics;
using Vqz.Engine.Platform;
using Vqz.Engine.Rendering;
using Vqz.Engine.Routines;
using Vqz.Engine.Scene;
using Vqz.Engine.Video;

namespace Vqz.Game.Core;

/// <summary>An optional movie scene ahead of the boot road: plays one movie full screen, then loads the next scene.</summary>
public class CustomCinematic : Component
{
    public string CustomIntroMovieName = "";
    public string nextScene = "";
    public MovieControlMode controlMod = MovieControlMode.CancelOnTap;
    public MovieScalingMode scalingMod = MovieScalingMode.AspectFit;
    public Color backgroundMovieColor = Color.Black;

    protected override void Start() => StartRoutine(Opening());

    private IEnumerator Opening()
    {
        yield return new WaitForSeconds(0.5f);
        PlayCustomMovie();
    }

    /// <summary>Plays the configured movie and then calls <see cref="onCustomMovieEnded"/>.</summary>
    public void PlayCustomMovie()
    {
        if (string.IsNullOrEmpty(CustomIntroMovieName))
        {
            Log.Error("CustomIntroMovieName is undefined");
            Log.Error(Application.StreamingAssetsPath + "/" + CustomIntroMovieName);
            onCustomMovieEnded();
            return;
        }
        Log.Info("Playing custom movie: " + CustomIntroMovieName);
        StartRoutine(PlayMovie());
    }

    private IEnumerator PlayMovie()
    {
        yield return FullScreenMovie.Play(CustomIntroMovieName, backgroundMovieColor, controlMod, scalingMod);
        yield return new WaitForSeconds(0.7f);
        onCustomMovieEnded();
    }

    /// <summary>Loads <see cref="nextScene"/> in place of this one.</summary>
    public virtual void onCustomMovieEnded() => SceneManager.LoadScene(nextScene);
}
