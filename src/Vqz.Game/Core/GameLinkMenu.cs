using Vqz.Engine.Diagnostics;
using Vqz.Engine.Localization;
using Vqz.Engine.Platform;
using Vqz.Engine.Rendering;
using Vqz.Engine.Scene;
using Vqz.Engine.Ui;

namespace Vqz.Game.Core;

/// <summary>
/// The game link page: with the sibling application installed it offers two buttons that start it with a figure to
/// unlock there; otherwise a store link.
/// </summary>
public sealed class GameLinkMenu : MenuScreen
{
    public const int MR_POMPOK_UID = 81;

    /// <summary>The sibling application's identifier on the device and in the store.</summary>
    public const string SiblingAppId = "com.vqz.toyboxarcade";

    public const string UnlockExtraKey = "unlockfig";

    public UiButton? getAppButton;
    public UiButton? shroudrickButton;
    public Sprite? shroudrickSprite;
    public UiButton? mrPompokButton;
    public Sprite? mrPompokSprite;
    public SceneObject? mrPompokQuestionMark;

    [NotCopied]
    private Player? _player;

    /// <summary>The progress record; setting it refreshes the page.</summary>
    public Player? player
    {
        get => _player;
        set
        {
            _player = value;
            Refresh();
        }
    }

    public void Init(Player player) => this.player = player;

    protected override void Awake() => Refresh();

    protected override void OnEnable()
    {
        if (getAppButton is not null)
            getAppButton.Clicked += OnGetApp;
        if (shroudrickButton is not null)
            shroudrickButton.Clicked += OnShroudrick;
        if (mrPompokButton is not null)
            mrPompokButton.Clicked += OnMrPompok;
    }

    protected override void OnDisable()
    {
        if (getAppButton is not null)
            getAppButton.Clicked -= OnGetApp;
        if (shroudrickButton is not null)
            shroudrickButton.Clicked -= OnShroudrick;
        if (mrPompokButton is not null)
            mrPompokButton.Clicked -= OnMrPompok;
    }

    // The player may have installed the sibling while the game was in the background.
    protected override void OnApplicationFocus(bool focused)
    {
        if (focused)
            Refresh();
    }

    /// <summary>Shows the buttons that fit: the unlock buttons with the sibling installed, else the store link.</summary>
    public void Refresh()
    {
        if (_player is not null && CheckURLExists.AndroidAppInstalled(SiblingAppId))
        {
            getAppButton?.SceneObject.SetActive(false);
            shroudrickButton?.SceneObject.SetActive(true);
            mrPompokButton?.SceneObject.SetActive(true);
            var owned = _player.HasAcquiredCharacter(MR_POMPOK_UID);
            if (mrPompokSprite is not null)
                mrPompokSprite.Color = owned ? Color.White : Color.Black;
            mrPompokQuestionMark?.SetActive(!owned);
        }
        else
        {
            shroudrickButton?.SceneObject.SetActive(false);
            mrPompokButton?.SceneObject.SetActive(false);
            getAppButton?.SceneObject.SetActive(true);
        }
    }

    /// <summary>
    /// Opens the sibling's store page: the button shows only while the sibling is missing, so its page is the one
    /// the player needs.
    /// </summary>
    public void GetAppButton_OnClick()
    {
        Log.Info("Calling Android link");
        Store.OpenPage(SiblingAppId);
    }

    public void ShroudrickButton_OnClick() => OpenAndroidApp(new Dictionary<string, string> { [UnlockExtraKey] = "shroudrick" });

    /// <summary>A figure once owned (even sold since) unlocks in the sibling; otherwise the locked pop-up shows.</summary>
    public void MrPompokButton_OnClick()
    {
        if (_player is not null && _player.HasAcquiredCharacter(MR_POMPOK_UID))
        {
            OpenAndroidApp(new Dictionary<string, string> { [UnlockExtraKey] = "mr_pompok" });
            return;
        }
        GameLinkPopupDialog.Show(
            Localizer.Get("GAMELINK_POPUP_TITLE_SECRETFIG", TextCategory.MenusGui, 16),
            Localizer.Get("GAMELINK_POPUP_MESSAGE_FIGLOCKED", TextCategory.MenusGui, 16),
            Localizer.Get("OK", TextCategory.MenusGui, 16));
    }

    /// <summary>Starts the sibling application with the parameters as extra values; a platform failure ends it quietly.</summary>
    public void OpenAndroidApp(IReadOnlyDictionary<string, string> parameters)
    {
        try
        {
            Device.Apps.Launch(SiblingAppId, parameters);
        }
        catch (Exception)
        {
            // No launch intent or a failing platform: nothing starts.
        }
    }

    private void OnGetApp(UiButton _) => GetAppButton_OnClick();

    private void OnShroudrick(UiButton _) => ShroudrickButton_OnClick();

    private void OnMrPompok(UiButton _) => MrPompokButton_OnClick();
}
