using Vqz.Engine.Scene;
using Vqz.Engine.Ui;
using Vqz.Game.Core;
using Vqz.Game.Toolkit;

namespace Vqz.Game.BattleScreens;

/// <summary>Closes a lost normal battle: home to the city, or the same battle again.</summary>
public sealed class DefeatScreen : Component
{
    public Sprite? headerSprite;
    public UiButton? homeButton;
    public UiButton? retryButton;

    /// <summary>Home or retry was pressed: the first press wins, the buttons answer no more.</summary>
    public bool usedButton;

    protected override void OnEnable()
    {
        if (homeButton is not null)
            homeButton.Clicked += OnHomeClicked;
        if (retryButton is not null)
            retryButton.Clicked += OnRetryClicked;
        ScreenReports.Opened("defeat screen");
    }

    protected override void OnDisable()
    {
        if (homeButton is not null)
            homeButton.Clicked -= OnHomeClicked;
        if (retryButton is not null)
            retryButton.Clicked -= OnRetryClicked;
        ScreenReports.Closed("defeat screen");
    }

    private void OnHomeClicked(UiButton _) => HandleOnHomeClick();

    private void OnRetryClicked(UiButton _) => HandleOnRetryClick();

    public void HandleOnHomeClick()
    {
        if (usedButton)
            return;
        usedButton = true;
        // No after-battle conversation may play in the city after a defeat.
        SaveUtility.SetString("AFTER_BATTLE_CONVO", "", false);
        LoadingScreenCover.LoadScene(InitController.CitySceneName, true);
    }

    /// <summary>The pending battle definition is left in place, so the reloaded scene fights the same battle.</summary>
    public void HandleOnRetryClick()
    {
        if (usedButton)
            return;
        usedButton = true;
        LoadingScreenCover.ReloadActiveScene(true);
    }
}
