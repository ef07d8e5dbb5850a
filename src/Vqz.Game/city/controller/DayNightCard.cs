using System.Collections;
using Vqz.Engine.Animation;
using Vqz.Engine.Routines;
using Vqz.Engine.Scene;

namespace Vqz.Game;

/// <summary>
/// The city's day and night looks and the title card that announces a new day or night. SEAM until the
/// day-and-night item lands: the card's timing, the flag that it shows and the look's day flag; the plates, tints,
/// water and night textures come with it.
/// </summary>
public sealed class DayNightCard : Component
{
    public const string CardState = "DayNight_Titlecard_AnimTemp";
    private const float LookDelay = 0.5f;

    private static DayNightCard? _instance;

    public static DayNightCard? instance => _instance is { IsDestroyed: false } ? _instance : null;

    public Animator? animator;

    /// <summary>The card; its object shows only while the card plays.</summary>
    public SceneObject? card;

    /// <summary>The time of day last applied or announced.</summary>
    [NotCopied] public bool isDayTime = true;

    /// <summary>A card is showing.</summary>
    [NotCopied] public bool isActive;

    protected override void Awake() => _instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_instance, this))
            _instance = null;
    }

    public void ShowDayCard() => ShowCard(day: true);

    public void ShowNightCard() => ShowCard(day: false);

    /// <summary>Applies the day or the night looks.</summary>
    public void UpdateForTimeOfDay(bool dayTime) => isDayTime = dayTime;

    private void ShowCard(bool day)
    {
        isActive = true;
        isDayTime = day;
        StopRoutine(nameof(PlayCard));
        StartRoutine(PlayCard(), nameof(PlayCard));
    }

    private IEnumerator PlayCard()
    {
        animator?.Play(CardState, 0, 0f);
        card?.SetActive(true);
        yield return new WaitForSeconds(LookDelay);
        UpdateForTimeOfDay(isDayTime);
        while (animator is { IsDestroyed: false } a && a.NormalizedTime() < 0.99f)
            yield return null;
        isActive = false;
        card?.SetActive(false);
    }

    [StaticReset]
    private static void ResetStatics() => _instance = null;
}
