/*
 * Runs the pre-battle scene from the moment loading allows it until another scene is loaded. Start
 * launches Open, which resets the team, shows the enemy, and after timed pauses reveals the
 * console and connects Go. Go rebuilds the team from the slots and starts TransitionToBattle,
 * which moves the pending battle to BattleController; exit drops the pending battle instead,
 * except in a tournament. The static battleDefinition must therefore be set before the scene loads
 * and stay set until one of these paths consumes it.
 */
using System.Collections;
using Vqz.Engine.Routines;
using Vqz.Engine.Scene;
using Vqz.Engine.Ui;

namespace Vqz.Game;

/// <summary>The "PreBattle" scene: the versus intro, the console the player fills, then Go hands the battle on.</summary>
public sealed class PreBattleController : Component
{
    public const string SceneName = "PreBattle";

    /// <summary>The pending battle, stored by whoever starts a battle before this scene loads.</summary>
    public static BattleDefinition? battleDefinition;

    public HandheldConsole? handheldConsole;
    public TeamSelectScreen? teamSelectScreen;
    public PreBattleParty? preBattleParty;
    public CharacterInfoBox? characterInfoBox;
    public TeamBonusManager? teamBonusManager;
    public SceneObject? handheld;
    public UiButton? exitButton;
    public UiButton? goButton;

    private bool _goPressed;
    private bool _isOpen;

    /// <summary>The console has opened and Go answers.</summary>
    public bool isOpen => _isOpen;

    /// <summary>Go was accepted; any later press is ignored.</summary>
    public bool goPressed => _goPressed;

    /// <summary>
    /// False as well when no Go button is assigned, in which case HandleOnGoClick refuses every
    /// call.
    /// </summary>
    public bool isGoEnabled => goButton is { Enabled: true };

    protected override void Awake()
    {
        handheld?.SetActive(false);
        exitButton?.SceneObject.SetActive(false);
    }

    protected override void OnEnable()
    {
        if (exitButton is not null)
            exitButton.Clicked += OnExitClicked;
    }

    protected override void OnDisable()
    {
        if (exitButton is not null)
            exitButton.Clicked -= OnExitClicked;
    }

    protected override void Start() => StartRoutine(Open());

    private void OnExitClicked(UiButton _) => HandleExitClick();

    private void OnGoClicked(UiButton _) => HandleOnGoClick();

    private IEnumerator Open()
    {
        while (!LoadingScreenCover.allowInit)
            yield return null;
        // HandheldConsole refuses a figure that is already in activeTeam, so members left from an
        // earlier battle could not be placed unless the list is emptied first.
        Player.instance.activeTeam.Clear();
        teamSelectScreen?.Init(Player.instance, battleDefinition);
        // The party stays locked through the whole intro, 3 + 0.6 + 1.5 = 5.1 seconds, and is
        // released just before isOpen turns true.
        preBattleParty?.EnableButtons(false);
        teamSelectScreen?.ShowEnemyTeam(battleDefinition?.enemyTeam);
        yield return new WaitForSeconds(3f);
        yield return new WaitForSeconds(0.6f);
        handheld?.SetActive(true);
        exitButton?.SceneObject.SetActive(true);
        if (goButton is not null)
            goButton.Clicked += OnGoClicked;
        yield return new WaitForSeconds(1.5f);
        preBattleParty?.EnableButtons(true);
        _isOpen = true;
    }

    [StaticReset]
    private static void ResetStatics() => battleDefinition = null;

    public void HandleExitClick()
    {
        // A missing battle counts as Normal and so takes the default branch back to the city.
        switch (battleDefinition?.type ?? BattleType.Normal)
        {
            case BattleType.Tournament:
                // Leaving ends the tournament, which only a confirmation may do; until the tournament's dialog
                // exists the player stays on the screen.
                Vqz.Engine.Diagnostics.Log.Warning("Leaving a tournament battle needs the exit confirmation; staying on the screen");
                break;
            case BattleType.Challenge:
                battleDefinition = null;
                LoadingScreenCover.LoadScene("Challenge", true);
                break;
            default:
                battleDefinition = null;
                SaveUtility.SetString("AFTER_BATTLE_CONVO", "", false);
                LoadingScreenCover.LoadScene(GameManager.instance.gameSettings?.citySceneName ?? "CityTest", true);
                break;
        }
    }

    /// <summary>Go: acts once; the team goes into battle as centre, left, right.</summary>
    public void HandleOnGoClick()
    {
        if (_goPressed || !isGoEnabled)
            return;
        // Set before any other work, so a second call during the 2.45-second transition stops at
        // the guard above and cannot advance time or start another load.
        _goPressed = true;
        if (goButton is not null)
            goButton.Clicked -= OnGoClicked;
        var battle = battleDefinition;
        // Only a Normal battle advances the player's time; other types and a missing battle leave
        // it alone.
        if (battle is { type: BattleType.Normal })
            Player.instance.IncreaseCurrentTime(20);
        var player = Player.instance;
        // Placing figures already filled the team, but in the order the player placed them.
        // Clearing and re-adding from the slots makes the order depend on position: left placed
        // before centre still gives centre, left. Empty slots are skipped, so without a centre
        // figure the left one leads.
        player.activeTeam.Clear();
        if (handheldConsole is not null)
        {
            foreach (var slot in new[] { handheldConsole.centerArrow, handheldConsole.leftArrow, handheldConsole.rightArrow })
            {
                if (slot?.character is { } f)
                    player.AddToTeam(f);
            }
        }
        StartRoutine(TransitionToBattle());
    }

    private IEnumerator TransitionToBattle()
    {
        // Hidden before the waits because the exit handler can clear battleDefinition, which is
        // not handed over until 2.45 seconds later.
        exitButton?.SceneObject.SetActive(false);
        AudioManager.instance?.PlayClipFromResources("Audio/SFX/sfx_prebattle_gobutton", AudioManager.SFX_GROUP);
        yield return new WaitForSeconds(1.45f);
        yield return new WaitForSeconds(1f);
        // The copy has to come before the clearing, and both before the load, so that the battle
        // scene finds its definition.
        BattleController.battleDefinition = battleDefinition;
        battleDefinition = null;
        LoadingScreenCover.LoadScene(BattleController.SceneName, true);
    }
}
