namespace Vqz.Game;

// The villain's music in the city.
public sealed partial class CityController
{
    /// <summary>Stops the villain's music wherever it plays.</summary>
    public void EndShroudrickAudio()
    {
        if (shroudrickAudioClip is { } clip)
            AudioManager.instance?.StopByClip(clip);
    }
}
