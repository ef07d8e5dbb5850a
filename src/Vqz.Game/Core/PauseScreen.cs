/*
 * Turns presses on the pause menu's buttons into leaving the scene, resuming, opening the class
 * chart or showing the title screen. Enabling the component attaches the button handlers, lays out
 * the row and registers with SceneInput; disabling undoes the attaching and the registration. Each
 * exit resumes PauseManager before it loads a scene or shows the title, since that manager and its
 * pause outlive the scene. The class chart and the tournament warning hang beside the menu, not
 * under it, so a list of opened objects tells Owns that their touches belong here too.
 */
using System.Collections;
using System.Numerics;
using Vqz.Engine.Localization;
using Vqz.Engine.Rendering;
using Vqz.Engine.Scene;
using Vqz.Engine.Ui;
using Vqz.Game.Battle;
using Vqz.Game.Modes;
using Vqz.Game.Toolkit;

namespace Vqz.Game.Core;

/// <summary>
/// The pause menu: home, play, class chart and title buttons, laid out in a row of the shown ones. While it shows over
/// the paused game it owns the input: only its own controls, the extra menu items and what it opened (the class
/// chart, the exit warning) take touches.
/// </summary>
public sealed class PauseScreen : Component, ISceneOverlay
{
    public const string ClassChartPath = "Prefabs/GUI/Battle/ClassChart";
    public const string DialogPath = PopupDialog.TemplatePath;
    public const string ChallengeScene = "Challenge";

    /// <summary>
    /// Raised once the exit is certain: at once for most battles and the city, but in a tournament
    /// only after the warning is confirmed.
    /// </summary>
    public event Action? HomeClicked;
    public event Action? PlayClicked;
    public event Action? ClassChartClicked;
    public event Action? TitleClicked;

    public UiButton? homeButton;
    public UiButton? playButton;
    public UiButton? classChartButton;

    /// <summary>May be absent.</summary>
    public UiButton? titleButton;

    public float buttonSpacing = 102f;
    public MenuScreen? extraMenuItems;
    public List<SceneObject> debugButtons = [];
    public bool showDebugButtonsAtStart;

    /// <summary>Set by the first home action; one pause menu leaves its scene only once.</summary>
    [NotCopied]
    public bool usedButton;

    [NotCopied]
    public Sprite[]? titleButtonSprites;

    private bool _showHomeButton = true;
    private bool _showPlayButton = true;
    private bool _showClassChartButton = true;
    private bool _showTitleButton;

    [NotCopied]
    private bool _allowTitleButtonUse = true;

    /// <summary>
    /// Whether OnEnable attached OnTitle. The title controller may have come or gone by the time of
    /// OnDisable, so the choice is remembered instead of tested again.
    /// </summary>
    [NotCopied]
    private bool listeningToTitle;

    // What the menu opened beside itself, under its parent: the class chart, the exit warnings still up.
    [NotCopied]
    private readonly List<SceneObject> opened = [];

    public bool showHomeButton
    {
        get => _showHomeButton;
        set => SetFlag(ref _showHomeButton, value);
    }

    public bool showPlayButton
    {
        get => _showPlayButton;
        set => SetFlag(ref _showPlayButton, value);
    }

    public bool showClassChartButton
    {
        get => _showClassChartButton;
        set => SetFlag(ref _showClassChartButton, value);
    }

    public bool showTitleButton
    {
        get => _showTitleButton;
        set => SetFlag(ref _showTitleButton, value);
    }

    public bool allowTitleButtonUse => _allowTitleButtonUse;

    /// <summary>
    /// An unchanged value returns early; a change lays the whole row out again, because the number
    /// of shown buttons moves every position.
    /// </summary>
    private void SetFlag(ref bool flag, bool value)
    {
        if (flag == value)
            return;
        flag = value;
        LayoutButtons();
    }

    protected override void Awake()
    {
        if (!_showHomeButton)
            homeButton?.SceneObject.SetActive(false);
        if (!_showPlayButton)
            playButton?.SceneObject.SetActive(false);
        if (!_showClassChartButton)
            classChartButton?.SceneObject.SetActive(false);
        if (!_showTitleButton)
            titleButton?.SceneObject.SetActive(false);
        // Debug buttons get their state only here, so enabling the menu again leaves them as they
        // were last set.
        foreach (var debug in debugButtons)
            debug?.SetActive(showDebugButtonsAtStart);
    }

    protected override void Start() => StartRoutine(Opening());

    private IEnumerator Opening()
    {
        if (titleButton is not null)
            CollectTitleButtonSprites();
        yield break;
    }

    protected override void OnEnable()
    {
        if (homeButton is not null)
            homeButton.Clicked += OnHome;
        if (playButton is not null)
            playButton.Clicked += OnPlay;
        if (classChartButton is not null)
            classChartButton.Clicked += OnClassChart;
        // The title button is wired only when a title screen controller exists at this moment;
        // otherwise it can be shown but its press does nothing.
        listeningToTitle = titleButton is not null && TitleScreenController.instance is not null;
        if (listeningToTitle)
            titleButton!.Clicked += OnTitle;
        extraMenuItems?.SetScreenActive(true);
        LayoutButtons();
        SceneInput.Show(this);
        ScreenReports.Opened("pause screen");
    }

    protected override void OnDisable()
    {
        if (homeButton is not null)
            homeButton.Clicked -= OnHome;
        if (playButton is not null)
            playButton.Clicked -= OnPlay;
        if (classChartButton is not null)
            classChartButton.Clicked -= OnClassChart;
        if (listeningToTitle && titleButton is not null)
            titleButton.Clicked -= OnTitle;
        listeningToTitle = false;
        extraMenuItems?.SetScreenActive(false);
        SceneInput.Hide(this);
        ScreenReports.Closed("pause screen");
    }

    // A menu left on screen once the game runs again (the home exit resumes it) stands over nothing.
    public bool Stands => PauseManager.isGamePaused;

    public bool Owns(SceneObject receiver)
    {
        // The extra items are tested apart from the menu's own object, as they need not lie under
        // it.
        if (SceneInput.Within(receiver, SceneObject) || SceneInput.Within(receiver, extraMenuItems?.SceneObject))
            return true;
        foreach (var o in opened)
        {
            if (SceneInput.Within(receiver, o))
                return true;
        }
        return false;
    }

    private void Opened(SceneObject o)
    {
        // The pool may hand back an object that is already listed. One entry per object matters
        // because the warning's single Remove must clear it entirely.
        if (!opened.Contains(o))
            opened.Add(o);
    }

    protected override void OnDestroy()
    {
        HomeClicked = null;
        PlayClicked = null;
        ClassChartClicked = null;
        TitleClicked = null;
    }

    /// <summary>Shown buttons side by side, centred, in the order home, play, class chart, title.</summary>
    private void LayoutButtons()
    {
        var shown = (_showHomeButton ? 1 : 0) + (_showPlayButton ? 1 : 0) + (_showClassChartButton ? 1 : 0) + (_showTitleButton ? 1 : 0);
        // Half the row's width to the left of centre. With spacing 102, three shown buttons stand
        // at -102, 0 and 102, and four at -153, -51, 51 and 153.
        var x = -buttonSpacing * (shown - 1) / 2f;
        Place(homeButton, _showHomeButton, ref x);
        Place(playButton, _showPlayButton, ref x);
        Place(classChartButton, _showClassChartButton, ref x);
        Place(titleButton, _showTitleButton, ref x);
    }

    private void Place(UiButton? button, bool show, ref float x)
    {
        if (!show)
        {
            button?.SceneObject.SetActive(false);
            return;
        }
        if (button is not null)
        {
            button.Transform.LocalPosition = new Vector3(x, 0f, -6f);
            button.SceneObject.SetActive(true);
        }
        // Advances even when the button itself is missing, since the count of shown buttons goes
        // by the flags alone; a missing button leaves a gap and the others keep their places.
        x += buttonSpacing;
    }

    private void OnHome(UiButton _)
    {
        if (usedButton)
            return;
        // The definition is static and says nothing about the present scene, so it is read only
        // while a battle controller exists. Null, as in the city, falls through to GoToCity.
        var battle = BattleRunning ? BattleController.battleDefinition?.type : null;
        if (battle == BattleType.Tournament)
        {
            // usedButton stays false while the warning is up, so a player who declines can press
            // home again.
            StartRoutine(TournamentExitWarning());
            return;
        }
        usedButton = true;
        HomeClicked?.Invoke();
        // A challenge returns to its own scene instead of the city, and leaving it sets the run of
        // consecutive wins back to 0.
        if (battle == BattleType.Challenge)
        {
            PauseManager.instance?.Resume();
            SaveUtility.SetInt("GAME_CHALLENGE_CONSECUTIVE_WINS", 0);
            LoadingScreenCover.LoadScene(ChallengeScene, true);
            return;
        }
        GoToCity();
    }

    // The battle controller lives only in the battle scene.
    private static bool BattleRunning => SceneObject.FindObjectOfType<BattleController>() is not null;

    private void GoToCity()
    {
        // Empties the stored after-battle conversation without writing the save file at this
        // point.
        SaveUtility.SetString("AFTER_BATTLE_CONVO", "", save: false);
        PauseManager.instance?.Resume();
        LoadingScreenCover.LoadScene(InitController.CitySceneName, true);
    }

    /// <summary>Leaving a tournament battle ends the tournament run; the player confirms it first.</summary>
    private IEnumerator TournamentExitWarning()
    {
        var dialog = ObjectPool.GetObjectFromResource<PopupDialog>(DialogPath, default, false);
        // Without a dialog the routine ends with nothing changed, and home can be pressed again.
        if (dialog is null)
            yield break;
        dialog.Transform.SetParent(Transform.Parent, worldPositionStays: false);
        dialog.Transform.LocalPosition = new Vector3(0f, 0f, -980f);
        Opened(dialog.SceneObject);
        if (dialog.descriptionText is not null)
            dialog.descriptionText.Text = Localizer.Get("TOURNYEXITWARNING", TextCategory.MenusGui, 16);
        // Shown only after it is parented, placed, listed and given its text. The routine then
        // sleeps until the dialog goes inactive, whichever way it was answered.
        dialog.SceneObject.SetActive(true);
        yield return new WaitForInactive(dialog.SceneObject);
        opened.Remove(dialog.SceneObject);
        // Another warning may have been confirmed meanwhile; this menu leaves its scene only once.
        if (!dialog.isConfirmed || usedButton)
        {
            ObjectPool.PoolObject(dialog.SceneObject);
            yield break;
        }
        // Set before the event and the scene change, so any other warning still waiting ends at
        // the check above and the tournament is finished only once.
        usedButton = true;
        HomeClicked?.Invoke();
        TournamentTracker.FinishTournament();
        GoToCity();
    }

    private void OnPlay(UiButton _)
    {
        PlayClicked?.Invoke();
        // Resuming raises Paused(false), which also brings the pause button back.
        PauseManager.instance?.Resume();
        SceneObject.SetActive(false);
    }

    private void OnClassChart(UiButton _)
    {
        ClassChartClicked?.Invoke();
        var chart = ObjectPool.GetObjectFromResource(ClassChartPath, default, true);
        if (chart is null)
            return;
        chart.Transform.SetParent(Transform.Parent, worldPositionStays: false);
        chart.Transform.LocalPosition = new Vector3(0f, 0f, -600f);
        // Listed so that Owns lets touches through to the chart, which is a sibling of this menu.
        Opened(chart);
    }

    private void OnTitle(UiButton _)
    {
        // Home has left the scene already: the title would open in the city being left.
        if (usedButton || !_allowTitleButtonUse)
            return;
        TitleClicked?.Invoke();
        PauseManager.instance?.Resume();
        SceneObject.SetActive(false);
        TitleScreenController.instance?.ShowTitleScreen(false, false);
    }

    /// <summary>Greys the title button out (and makes it ignore presses) while not allowed.</summary>
    public void SetTitleButtonAllowed(bool allowed)
    {
        if (titleButtonSprites is null && titleButton is not null)
            CollectTitleButtonSprites();
        // With no title button there are no sprites, and the call returns before the flag changes:
        // allowTitleButtonUse keeps its former value.
        if (titleButtonSprites is null)
            return;
        _allowTitleButtonUse = allowed;
        foreach (var sprite in titleButtonSprites)
            sprite.Color = allowed ? Color.White : Color.Grey;
    }

    /// <summary>
    /// Callers check titleButton for null first. Inactive children are included because the button
    /// may be hidden when its sprites are gathered, and ??= keeps the first collection.
    /// </summary>
    private void CollectTitleButtonSprites() =>
        titleButtonSprites ??= titleButton!.SceneObject.GetComponentsInChildren<Sprite>(includeInactive: true).ToArray();
}
