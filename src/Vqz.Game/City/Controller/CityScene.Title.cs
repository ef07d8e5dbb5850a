/*
 * Assembles the title screen as one tree below a root that carries the TitleScreenController, and
 * hands the parts to that controller's fields. Two local helpers do the repeated work: Page makes
 * a menu page, and Op makes a button that calls a controller method by name. Pages come first,
 * then the shared back button, the exit pop-up, the intro player, the languages and the sounds.
 * Optional resources that fail to load are left out or left null, so the rest is still built.
 */
using System.Numerics;
using Vqz.Engine.Assets;
using Vqz.Engine.Audio;
using Vqz.Engine.Scene;
using Vqz.Engine.Text;
using Vqz.Engine.Ui;
using Vqz.Engine.Video;
using Vqz.Game.Core;
using Vqz.Game.Story;
using Vqz.Game.Toolkit;
using static Vqz.Game.Battle.BattleContent;
using static Vqz.Game.Toolkit.PresentationTemplates;

namespace Vqz.Game.City.Controller;

// The title screen over the city: the title page, the settings pages with their buttons bound to the controller's
// operations by name, the back button, the exit confirmation, the in-place intro player and the credits.
public static partial class CityScene
{
    public const string TitleGoController = GuiControllers + "TitleScreenGo";
    public const string TitleLogoController = GuiControllers + "TitleScreenLogo";
    public const string LanguagesFolder = "Data/Languages/";
    public const string AnalyticsLanguageKey = "Language";

    /// <summary>The shipped languages in menu order.</summary>
    [ProcessWide("a constant table: filled by its initializer, only read after")]
    private static readonly string[] LanguageFiles = ["English", "Arabic"];

    [ProcessWide("a constant table: filled by its initializer, only read after")]
    private static readonly string[] TitleVoiceLines = ["Audio/VO/vo_kestrix_title1", "Audio/VO/vo_kestrix_title2", "Audio/VO/vo_vantor_title1"];

    /// <summary>
    /// The city's magnifying glass, tower button and wallet are read once during this call, so they
    /// need to be set on the controller beforehand.
    /// </summary>
    private static TitleScreenController Title(CityController city, SceneObject gui, CityButtonEventHelper relay)
    {
        var root = Child(gui, "TitleScreenController", new Vector3(0f, 0f, -200f));
        var title = root.AddComponent<TitleScreenController>();
        // The click is sent to root, where the controller sits, and the method is found by its
        // name. Passing nameof keeps that name right when a method is renamed. The button also
        // joins the relay's touch-down list.
        UiButton Op(SceneObject page, string name, Vector3 at, string key, string operation)
        {
            var button = TextButton(page, name, at, "VQZ_gui_button_green", key);
            button.MessageTarget = root;
            button.ClickMethod = operation;
            relay.touchDownEvents.Add(button);
            return button;
        }
        // The screen component sits on the holder and its content on a child, which is what
        // menuItems lists. The content can then be shown or hidden without switching off the
        // screen itself. The caller receives the child and adds its widgets there.
        MenuScreen Page<T>(string name, out SceneObject page) where T : MenuScreen, new()
        {
            var holder = Child(root, name, Vector3.Zero);
            page = Child(holder, name + "Items", Vector3.Zero);
            var screen = holder.AddComponent<T>();
            screen.menuItems = [page];
            return screen;
        }

        // The title page: the logo and the go button animate out when GO is tapped.
        var titleMenu = Page<MenuScreen>("TitlePage", out var titlePage);
        // The holder carries two components: the MenuScreen that Page added and this TitleScreen,
        // which keeps the page's animators and buttons.
        var screen = titleMenu.SceneObject.AddComponent<TitleScreen>();
        var logo = Child(titlePage, "TitleLogo", new Vector3(0f, 250f, 0f));
        Label(logo, new Vector2(900f, 160f), 96f, TextAlignment.MiddleCenter, "TITLE_SCREEN");
        screen.titleAnimator = AnimatorOn(logo, TitleLogoController);
        screen.goButton = Op(titlePage, "TitleGoButton", new Vector3(0f, -300f, -1f), "GO", nameof(TitleScreenController.HideTitleScreen));
        // The animator is on the button's own object, so the button moves as a whole.
        screen.goAnimator = AnimatorOn(screen.goButton.SceneObject, TitleGoController);
        screen.settingsButton = Op(titlePage, "SettingsButton", new Vector3(-800f, 430f, -1f), "SETTINGS", nameof(TitleScreenController.ShowMainSettingsMenu));
        screen.introButton = Op(titlePage, "IntroButton", new Vector3(800f, 430f, -1f), "REPLAY_INTRO", nameof(TitleScreenController.ReplayIntroPressed));
        title.titleScreenMenu = titleMenu;

        title.settingsMenu = Page<MenuScreen>("SettingsPage", out var settings);
        Op(settings, "GameSettingsButton", new Vector3(0f, 150f, -1f), "GAME_SETTINGS", nameof(TitleScreenController.ShowGameSettingsMenu));
        Op(settings, "CreditsButton", new Vector3(0f, 40f, -1f), "CREDITS", nameof(TitleScreenController.ShowCredits));
        Op(settings, "AchievementsButton", new Vector3(0f, -70f, -1f), "ACHIEVEMENTS", nameof(TitleScreenController.ShowAchievementsMenu));
        Op(settings, "MoreGamesButton", new Vector3(0f, -180f, -1f), "MORE_GAMES", nameof(TitleScreenController.ShowMoreGamesMenu));

        title.gameSettingsMenu = Page<MenuScreen>("GameSettingsPage", out var game);
        Op(game, "PreviousLanguageButton", new Vector3(-300f, 150f, -1f), "BACK", nameof(TitleScreenController.PreviousLanguage));
        // No text key is given, because the label shows the current language and the controller
        // fills it in through this field.
        title.languageLabel = Label(Child(game, "LanguageLabel", new Vector3(0f, 150f, -1f)), new Vector2(340f, 80f), 44f, TextAlignment.MiddleCenter, null);
        Op(game, "NextLanguageButton", new Vector3(300f, 150f, -1f), "LANGUAGE", nameof(TitleScreenController.NextLanguage));
        Op(game, "GameLinkButton", new Vector3(0f, 20f, -1f), "GAME_LINK", nameof(TitleScreenController.ShowGameLinkMenu));
        Op(game, "ResetDataButton", new Vector3(0f, -110f, -1f), "RESET_DATA", nameof(TitleScreenController.ResetDataClicked));

        title.unableToConnectAlert = Page<MenuScreen>("UnableToConnectPage", out var offline);
        Label(Child(offline, "NoConnectionText", new Vector3(0f, 60f, -1f)), new Vector2(700f, 160f), 40f, TextAlignment.MiddleCenter, "NO_CONNECTION");
        Op(offline, "UnableToConnectOkButton", new Vector3(0f, -120f, -1f), "OK", nameof(TitleScreenController.CloseUnableToConnect));

        title.creditsScreen = Page<MenuScreen>("CreditsPage", out var credits);
        CreditsContent.Screen(credits);

        // Page returns the base type, so the cast restores the type just created; it cannot fail,
        // since the component was added as a GameLinkMenu.
        title.gameLinkMenu = (GameLinkMenu)Page<GameLinkMenu>("GameLinkPage", out var link);
        // Made without Op, so it has no target method here and is not in the relay's list; the
        // menu reaches it through its field.
        title.gameLinkMenu.getAppButton = TextButton(link, "GetAppButton", new Vector3(0f, -200f, -1f), "VQZ_gui_button_green", "GET_APP");

        // Takes the same x and y as the title page's settings button, one step apart in depth. It
        // hangs from root and not from a page, so hiding a page's items does not hide it.
        title.backButton = TextButton(root, "BackButton", new Vector3(-800f, 430f, -2f), "VQZ_gui_button_red", "BACK");
        title.backButton.SceneObject.AddComponent<AndroidBackListener>();
        // Added by hand because the button was not made by Op, which would have done it.
        relay.touchDownEvents.Add(title.backButton);

        title.canvasWatchVQZ = Child(root, "CanvasWatchVQZ", new Vector3(0f, 0f, 5f));
        SpriteOn<SlicedSprite>(title.canvasWatchVQZ, GuiCollection, "popup_window_bg");
        title.mainMenuTouchBlocker = Child(root, "MainMenuTouchBlocker", Vector3.Zero);

        // If the template is missing, exitGamePopup stays unset and the title is built without the
        // confirmation.
        if (Resources.Load<SceneObject>(PopupDialog.TemplatePath) is { } popup)
        {
            // Works on a copy, so the new name, position and text key do not reach the shared
            // pop-up template.
            var exit = SceneObject.Instantiate(popup, root.Transform);
            exit.Name = "ExitGamePopup";
            exit.Transform.LocalPosition = new Vector3(0f, 0f, -100f);
            title.exitGamePopup = exit.GetComponent<PopupDialog>();
            // The description text has to carry a LocalizedText, as the key is written to it
            // without a check.
            if (title.exitGamePopup?.descriptionText is { } text)
                text.SceneObject.GetComponent<LocalizedText>()!.key = "EXIT_GAME";
            exit.SetActive(false);
        }

        title.VideoPlayer = IntroPlayer(root);
        // OfType drops the nulls, so without a wallet, for example, the array has two entries and
        // not three. Code that reads it should not rely on positions.
        title.upperRightGameUI = [.. new[] { city.magnifyingGlassObj, city.vantorTowerBtnObj, city.walletGUI?.SceneObject }.OfType<SceneObject>()];
        title.analyticsLanguageKey = AnalyticsLanguageKey;
        foreach (var file in LanguageFiles)
        {
            // A language that does not load is skipped and the others keep their order. If English
            // were missing, Arabic would be at index 0, so an index here is not always an index
            // into LanguageFiles.
            if (Resources.Load<LanguageEntry>(LanguagesFolder + file) is { } entry)
                title.languages.Add(entry);
        }
        title.titleMusic = Resources.Load<AudioClip>("Audio/Music/music_title");
        title.titleIntroSfx = Resources.Load<AudioClip>("Audio/SFX/sfx_title_intro");
        title.titleGOSfx = Resources.Load<AudioClip>("Audio/SFX/sfx_title_go");
        // Lines that do not load are dropped, so the array holds between zero and three clips.
        title.titleVOClips = [.. TitleVoiceLines.Select(Resources.Load<AudioClip>).OfType<AudioClip>()];
        return title;
    }

    /// <summary>The intro player the title's replay shows in place over the city, skipped as the boot's is by a tap anywhere.</summary>
    private static VideoPlayerManager IntroPlayer(SceneObject parent)
    {
        var video = Child(parent, "VideoPlayer", new Vector3(0f, 0f, -150f));
        video.AddComponent<VideoPlayer>();
        video.AddComponent<AudioSource>();
        var manager = video.AddComponent<VideoPlayerManager>();
        // The player must wait for the replay button, so it does not start by itself when the
        // object is activated.
        manager.PlayOnAwake = false;
        // Clip and captions come from the boot scene's paths, so replacing the intro there changes
        // the replay too.
        manager.clip = Resources.Load<VideoClip>(BootScenes.IntroVideoPath);
        manager.captions = Resources.Load<VideoCaption>(BootScenes.IntroCaptionsPath);
        BootScenes.SkipControl(video, video);
        // Hidden once it is fully set up; the manager is returned all the same, so the title can
        // activate it later.
        video.SetActive(false);
        return manager;
    }
}
