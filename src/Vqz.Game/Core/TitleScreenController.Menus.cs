/*
 * Moves between the title's pages by pairing each page with the step that leaves it: a show method
 * activates a menu object and hands the back button the method to run next. A language switch
 * steps an index, applies that entry through the localizer and then raises the change. The data
 * reset and the delayed asset unload run as routines, while the intro replay and the exit popup
 * wait for events whose handlers are added on opening and dropped when one arrives. Flags such as
 * resetAsked and exitPopUpShowing keep a second request from starting while the first is open.
 */
using System.Collections;
using System.Numerics;
using Vqz.Engine.Assets;
using Vqz.Engine.Diagnostics;
using Vqz.Engine.Input;
using Vqz.Engine.Localization;
using Vqz.Engine.Loop;
using Vqz.Engine.Platform;
using Vqz.Engine.Rendering;
using Vqz.Engine.Routines;
using Vqz.Game.City.Controller;
using Vqz.Game.Toolkit;

namespace Vqz.Game.Core;

// The operations the pages' buttons invoke by name, the language switch, the data reset, the intro replay and the
// exit confirmation on the back key.
public sealed partial class TitleScreenController
{
    public const string ResetHeaderKey = "RESET_DATA_2";
    public const string ResetDescriptionKey = "RESET_CONFIRMATION";

    /// <summary>
    /// The pending unload, kept so that the next language switch can stop it before starting
    /// another.
    /// </summary>
    private Routine? unloadRoutine;

    public void ShowMainSettingsMenu()
    {
        canvasWatchVQZ?.SetActive(true);
        ActivateMenuObject(settingsMenu);
        SetBackButtonOnClick(CloseMainSettingsMenu);
    }

    public void CloseMainSettingsMenu()
    {
        ActivateMenuObject(titleScreenMenu);
        backButton?.SceneObject.SetActive(false);
        canvasWatchVQZ?.SetActive(false);
    }

    public void ShowGameSettingsMenu()
    {
        UpdateCurrentLanguage();
        canvasWatchVQZ?.SetActive(true);
        ActivateMenuObject(gameSettingsMenu);
        SetBackButtonOnClick(CloseGameSettingsMenu);
    }

    public void CloseGameSettingsMenu()
    {
        // Analytics hears of the language only once the player leaves the page with a different one.
        var code = Localizer.CurrentLanguageCode;
        // Only the net change counts: switching away and back to the starting language before
        // closing tracks nothing.
        if (code != currentLanguageCode)
        {
            AnalyticsController.TrackLanguage(analyticsLanguageKey);
            // Remembered as the new baseline, so closing the page again without a switch is not
            // tracked twice.
            currentLanguageCode = code;
        }
        ActivateMenuObject(settingsMenu);
        SetBackButtonOnClick(CloseMainSettingsMenu);
    }

    public void ShowCredits()
    {
        ActivateMenuObject(creditsScreen);
        SetBackButtonOnClick(CloseCredits);
    }

    public void CloseCredits()
    {
        ActivateMenuObject(settingsMenu);
        SetBackButtonOnClick(CloseMainSettingsMenu);
    }

    public void ShowAchievementsMenu() => SocialSystem.ShowAchievementsUI();

    public void CloseAchievementsMenu()
    {
    }

    public void ShowMoreGamesMenu()
    {
        // Reachability is checked here first so that the offline case gets a page of its own with
        // a way back. The result of DisplayMoreGames is ignored because it returns false on both
        // of its paths.
        if (Application.InternetReachability != NetworkReachability.NotReachable)
        {
            SocialSystem.DisplayMoreGames();
            return;
        }
        ActivateMenuObject(unableToConnectAlert);
        SetBackButtonOnClick(ShowMainSettingsMenu);
    }

    public void CloseMoreGamesMenu()
    {
    }

    public void CloseUnableToConnect()
    {
        ActivateMenuObject(settingsMenu);
        SetBackButtonOnClick(CloseMainSettingsMenu);
    }

    public void ShowGameLinkMenu()
    {
        gameLinkMenu?.Init(Player.instance);
        ActivateMenuObject(gameLinkMenu);
        // Going back reopens the game settings rather than closing them, so the language is
        // tracked only when that page itself is left.
        SetBackButtonOnClick(ShowGameSettingsMenu);
    }

    public void PreviousLanguage()
    {
        // Wraps at the start, and an unset index below 0 counts as the first entry: with 3
        // languages, both 0 and -1 lead to 2.
        if (languages.Count > 0)
            currentLanguageIndex = currentLanguageIndex <= 0 ? languages.Count - 1 : currentLanguageIndex - 1;
        AfterLanguageSwitch();
    }

    public void NextLanguage()
    {
        // Wraps at the end: with 3 languages, 2 leads to 0, and an unset -1 also leads to 0.
        if (languages.Count > 0)
            currentLanguageIndex = currentLanguageIndex + 1 >= languages.Count ? 0 : currentLanguageIndex + 1;
        AfterLanguageSwitch();
    }

    private void AfterLanguageSwitch()
    {
        UpdateCurrentLanguage();
        // Restarting the wait lets quick flips through the list share one unload, a second after
        // the last of them.
        StopRoutine(unloadRoutine);
        unloadRoutine = StartRoutine(UnloadAfterSecond());
        RaiseLanguageChanged();
    }

    private static IEnumerator UnloadAfterSecond()
    {
        yield return new WaitForSeconds(1f);
        yield return Resources.UnloadUnusedAssets();
    }

    /// <summary>Applies the selected language (entry 0 while none is selected) and names it on the page.</summary>
    public void UpdateCurrentLanguage()
    {
        try
        {
            // Read before anything is assigned, so an empty list or an index past the end throws
            // here and leaves the current language untouched.
            var entry = languages[Math.Max(0, currentLanguageIndex)];
            Localizer.CurrentLanguageCode = entry.CodeText;
            Localizer.CurrentLanguage = entry.LanguageCode;
            if (languageLabel is not null)
                languageLabel.Text = entry.LocalName.ToUpperInvariant();
        }
        catch (Exception e)
        {
            // A bad entry leaves the page as it is; the player can still pick another language.
            Log.Warning($"The title screen could not switch the language: {e.Message}");
        }
    }

    /// <summary>One warning at a time, and none once a reset is under way.</summary>
    public void ResetDataClicked()
    {
        if (resetAsked)
            return;
        // Set before the routine starts, so a second click is refused however far the first has
        // got.
        resetAsked = true;
        StartRoutine(ResetDataWarning(), nameof(ResetDataWarning));
    }

    private IEnumerator ResetDataWarning()
    {
        var dialog = ObjectPool.GetObjectFromResource<PopupDialog>(PopupDialog.TemplatePath, default, false);
        if (dialog is null)
        {
            resetAsked = false;
            yield break;
        }
        if (CityController.instance?.dialogueSystemParent is { } parent)
            dialog.Transform.SetParent(parent, worldPositionStays: false);
        resetWarning = dialog.SceneObject;
        // Placed after the parenting, because a local position is measured from the parent the
        // dialog has by then.
        dialog.Transform.LocalPosition = new Vector3(0f, 0f, -200f);
        if (dialog.headerText is not null)
            dialog.headerText.Text = Localizer.Get(ResetHeaderKey, TextCategory.MenusGui, 16);
        if (dialog.descriptionText is not null)
            dialog.descriptionText.Text = Localizer.Get(ResetDescriptionKey, TextCategory.MenusGui, 16);
        dialog.SceneObject.SetActive(true);
        // The dialog answers by deactivating itself: the routine polls for that once a frame and
        // reads isConfirmed only afterwards.
        while (dialog.SceneObject.ActiveSelf)
            yield return null;
        if (!dialog.isConfirmed)
        {
            // Paths that end without a reset clear the flag so the player can ask again;
            // confirming leaves it set while the city reloads.
            resetAsked = false;
            resetWarning = null;
            ObjectPool.PoolObject(dialog.SceneObject);
            yield break;
        }
        Player.instance.ResetPlayerData();
        PauseManager.instance?.Resume();
        // The flag keeps the cover from saving the old progress and shows the title again in the reloaded city.
        shouldShowTitleScreen = true;
        DataReset?.Invoke();
        LoadingScreenCover.ReloadActiveScene(true);
    }

    /// <summary>Raised when a confirmed data reset reloads the city (for the host's trace).</summary>
    public event Action? DataReset;

    public void ReplayIntroPressed()
    {
        // Removing before adding keeps a single subscription, so pressing replay again before the
        // video ends does not run the handler twice.
        VideoPlayerManager.OnVideoEnd -= OnEndVideo;
        VideoPlayerManager.OnVideoEnd += OnEndVideo;
        if (VideoPlayer is not null)
        {
            VideoPlayer.SceneObject.SetActive(true);
            VideoPlayer.PlayVideo();
            // The intro now lies over the title's pages: presses held on them end.
            SceneInput.Show(this);
        }
        SetCityCameraEnabled(false);
    }

    private void OnEndVideo()
    {
        VideoPlayerManager.OnVideoEnd -= OnEndVideo;
        SetCityCameraEnabled(true);
        VideoPlayer?.SceneObject.SetActive(false);
    }

    private static void SetCityCameraEnabled(bool enabled)
    {
        // Inactive children are searched too, so a camera on a switched-off object is still found.
        // With no city or no camera, nothing happens.
        if (CityController.instance?.cameraHolder?.SceneObject.GetComponentInChildren<Camera>(includeInactive: true) is { } camera)
            camera.Enabled = enabled;
    }

    /// <summary>Whether a back-key press now opens the exit popup: the title takes the key beside the back listeners.</summary>
    public bool TakesBackKey =>
        titleScreenActive && activeMenuScreen is not null && ReferenceEquals(activeMenuScreen, titleScreenMenu)
        && !hidingTitleScreen && !exitPopUpShowing && exitGamePopup is not null && TouchGate.Admits(this)
        && Time.GameTime - AndroidBackListener.lastUsed > AndroidBackListener.RepeatWindow;

    /// <summary>
    /// Setting exitPopUpShowing makes TakesBackKey false, so further presses cannot add the
    /// handlers again while the popup is open.
    /// </summary>
    protected override void LateUpdate()
    {
        if (!TakesBackKey || exitGamePopup is null || !InputState.For(this).GetKeyDown(Key.Back))
            return;
        exitPopUpShowing = true;
        exitGamePopup.Confirmed += OnExitConfirmed;
        exitGamePopup.Canceled += OnExitCanceled;
        exitGamePopup.SceneObject.SetActive(true);
    }

    private void OnExitConfirmed()
    {
        DropExitHandlers();
        Application.Quit();
    }

    private void OnExitCanceled() => DropExitHandlers();

    private void DropExitHandlers()
    {
        // Cleared ahead of the null check, so the flag drops even when the popup is gone.
        exitPopUpShowing = false;
        if (exitGamePopup is null)
            return;
        // Both handlers go whichever answer came, since opening adds both; one left behind would
        // run twice after the next opening.
        exitGamePopup.Confirmed -= OnExitConfirmed;
        exitGamePopup.Canceled -= OnExitCanceled;
    }
}
