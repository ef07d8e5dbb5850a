using System.Collections;
using Vqz.Engine.Localization;
using Vqz.Engine.Rendering;
using Vqz.Engine.Routines;
using Vqz.Engine.Scene;
using Vqz.Engine.Ui;
using Vqz.Game.City.Controller;
using Vqz.Game.Core;
using Vqz.Game.Story;

namespace Vqz.Game.CityObjects;

/// <summary>
/// The board on a closed city building, with four faces: closed, coming soon (a localised word), closed until day
/// and closed until night (a fixed text with a sun or a moon). A stand-alone sign watches the clock itself.
/// </summary>
public sealed class CityShopSign : Component
{
    public const string ClosedKey = "CLOSED";
    public const string ComingSoonKey = "COMING_SOON";

    /// <summary>The right-to-left line wrap of the board's word.</summary>
    public const int RightToLeftWrap = 16;

    public SpriteText? closedComingSoonText;
    public SpriteText? closedUntilText;
    public MeshRenderer? sunMesh;
    public MeshRenderer? moonMesh;
    public bool standAloneSign;
    public TimeOfDay standAloneTimeOfDay = TimeOfDay.Both;
    public SceneObject? signObject;

    [NotCopied] public bool standAloneIsSetup;
    [NotCopied] public string comingSoonTextKey = "";
    [NotCopied] public bool hasSetup;
    [NotCopied] private TitleScreenController? languageSource;
    [NotCopied] private Communicator? clockSource;

    /// <summary>The state this type keeps in a world.</summary>
    internal sealed class WorldState
    {
        internal int faceChanges;
    }

    private static WorldState S => GameWorld.Current.cityShopSign;

    /// <summary>Grows each time a sign shows, hides or changes its face: while it stands, every <see cref="Face"/> is as it was.</summary>
    public static int FaceChanges => S.faceChanges;

    protected override void OnEnable()
    {
        S.faceChanges++;
        if (standAloneSign)
            CheckStandAloneShouldOpen();
        ListenToLanguage();
    }

    protected override void Start() => StartRoutine(ListenAfterFrame());

    private IEnumerator ListenAfterFrame()
    {
        yield return WaitForEndOfFrame.Instance;
        ListenToLanguage();
    }

    private void ListenToLanguage()
    {
        if (hasSetup || TitleScreenController.instance is not { } title)
            return;
        hasSetup = true;
        languageSource = title;
        title.LanguageChanged += HandleLanguageUpdated;
    }

    protected override void OnDisable()
    {
        S.faceChanges++;
        if (standAloneIsSetup)
        {
            standAloneIsSetup = false;
            if (CityController.instance is not null && clockSource is { IsDestroyed: false } clock)
            {
                clock.StartDayTime -= CheckStandAloneShouldOpen;
                clock.StartNightTime -= CheckStandAloneShouldOpen;
            }
            clockSource = null;
        }
        if (hasSetup)
        {
            hasSetup = false;
            if (languageSource is { IsDestroyed: false } title)
                title.LanguageChanged -= HandleLanguageUpdated;
            languageSource = null;
        }
    }

    public void ShowClosedSign() => ShowKeyed(ClosedKey);

    public void ShowComingSoonSign() => ShowKeyed(ComingSoonKey);

    public void ShowClosedUntilDaySign() => ShowUntil(sun: true);

    public void ShowClosedUntilNightSign() => ShowUntil(sun: false);

    /// <summary>Which face shows: the keyed word's key, or "day" / "night" for the closed-until faces; none when hidden.</summary>
    public string? Face =>
        !SceneObject.ActiveInHierarchy ? null
        : closedComingSoonText is { SceneObject.ActiveSelf: true } ? comingSoonTextKey
        : sunMesh is { SceneObject.ActiveSelf: true } ? "day"
        : moonMesh is { SceneObject.ActiveSelf: true } ? "night"
        : null;

    private void ShowKeyed(string key)
    {
        S.faceChanges++;
        closedComingSoonText?.SceneObject.SetActive(true);
        closedUntilText?.SceneObject.SetActive(false);
        sunMesh?.SceneObject.SetActive(false);
        moonMesh?.SceneObject.SetActive(false);
        comingSoonTextKey = key;
        Localise();
    }

    private void ShowUntil(bool sun)
    {
        S.faceChanges++;
        closedComingSoonText?.SceneObject.SetActive(false);
        closedUntilText?.SceneObject.SetActive(true);
        sunMesh?.SceneObject.SetActive(sun);
        moonMesh?.SceneObject.SetActive(!sun);
    }

    private void Localise()
    {
        if (closedComingSoonText is not null)
            closedComingSoonText.Text = Localizer.Get(comingSoonTextKey, TextCategory.MenusGui, RightToLeftWrap);
    }

    /// <summary>The language changed: a board word in view is looked up again; a hidden one waits for its next face.</summary>
    public void HandleLanguageUpdated()
    {
        if (comingSoonTextKey.Length > 0 && closedComingSoonText is { SceneObject.ActiveInHierarchy: true })
            Localise();
    }

    public void CheckStandAloneShouldOpen() => StartRoutine(DelayCheckStandAloneShouldOpen());

    private IEnumerator DelayCheckStandAloneShouldOpen()
    {
        yield return WaitForEndOfFrame.Instance;
        var clock = CityController.instance?.communicator;
        if (standAloneSign && !standAloneIsSetup && clock is not null)
        {
            standAloneIsSetup = true;
            clockSource = clock;
            clock.StartDayTime += CheckStandAloneShouldOpen;
            clock.StartNightTime += CheckStandAloneShouldOpen;
        }
        if (clock is null)
            yield break;
        switch (standAloneTimeOfDay)
        {
            case TimeOfDay.Day when clock.isDayTime:
            case TimeOfDay.Night when !clock.isDayTime:
                signObject?.SetActive(false);
                break;
            case TimeOfDay.Day:
                signObject?.SetActive(true);
                ShowClosedUntilDaySign();
                break;
            case TimeOfDay.Night:
                signObject?.SetActive(true);
                ShowClosedUntilNightSign();
                break;
        }
    }

    [StaticReset]
    private static void ResetStatics() => S.faceChanges = 0;
}
