using System.Collections;
using System.Numerics;
using Vqz.Engine.Animation;
using Vqz.Engine.Input;
using Vqz.Engine.Physics;
using Vqz.Engine.Rendering;
using Vqz.Engine.Routines;
using Vqz.Engine.Scene;
using Vqz.Engine.Tweening;
using Vqz.Engine.Ui;
using Vqz.Game.BattleScreens;
using Vqz.Game.Core;
using Vqz.Game.Data;

namespace Vqz.Game.Modes;

/// <summary>
/// The challenge side of the pre-battle screen: it hides the opponents, shows the roulette banner once the console
/// is up, keeps the drawn rule's icon on the mode button, and sets up the squads for the rules that change them.
/// Without a challenge waiting for its draw it switches itself off.
/// </summary>
public sealed class ChallengeModePreBattle : Component
{
    public const string ShadowPortrait = "icon_shadowcharacter";
    public const string IntroState = "challengeRoulette_intro";
    public const string SelectState = "challengeRoulette_select";
    public const string OutroState = "challengeRoulette_outro";

    private static readonly Color Grey = new(0.5f, 0.5f, 0.5f, 1f);

    public PreBattleController? prebattleController;
    public SceneObject? challengeModeBanner;
    public SceneObject? challengeModeButton;
    public Sprite? challengeModeIcon;
    public ChallengeRoulette? challengeRoulette;
    public Vector3 modeButtonShownPosition;
    public SceneObject? surpriseSquadGroup;
    public Animator? rouletteAnimator;
    public Collider2D? rouleteTouchBlocker;
    public List<string> initialEnemyPortraits = [];
    public List<string> initialEnemyLvls = [];
    public bool hideBannerDirty;

    private UiButton? _modeButton;

    private List<EnemyPortrait> EnemyPortraits => prebattleController?.teamSelectScreen?.enemyPortraits ?? [];

    protected override void OnEnable()
    {
        _modeButton = challengeModeButton?.GetComponent<UiButton>();
        if (_modeButton is not null)
            _modeButton.Clicked += OnModeButtonClicked;
    }

    protected override void OnDisable()
    {
        if (_modeButton is not null)
            _modeButton.Clicked -= OnModeButtonClicked;
    }

    protected override void Start() => StartRoutine(Open());

    private void OnModeButtonClicked(UiButton _) => OnChallangeModeClicked();

    private IEnumerator Open()
    {
        if (!ChallengeModeManager.challengeModeDirty)
        {
            SceneObject.SetActive(false);
            yield break;
        }
        while (!LoadingScreenCover.allowInit)
            yield return null;
        if (challengeModeButton is not null)
        {
            modeButtonShownPosition = challengeModeButton.Transform.Position;
            challengeModeButton.Transform.Position = modeButtonShownPosition + new Vector3(300f, 0f, 0f);
        }
        if (challengeRoulette is not null)
            challengeRoulette.challengeModePreBattle = this;
        yield return new WaitForEndOfFrame();

        foreach (var portrait in EnemyPortraits)
        {
            initialEnemyPortraits.Add(portrait.portraitSprite?.SpriteName ?? "");
            initialEnemyLvls.Add(portrait.levelText?.Text ?? "");
            Shadow(portrait);
        }

        while (prebattleController?.handheld is { } console && !console.SceneObject.ActiveInHierarchy)
            yield return null;
        if (!ChallengeModeManager.challengeModeDirty)
            yield break;
        ChallengeModeManager.challengeModeDirty = false;
        ShowBanner();
    }

    private void ShowBanner()
    {
        challengeModeBanner?.SetActive(true);
        if (rouleteTouchBlocker is not null)
            rouleteTouchBlocker.Enabled = true;
    }

    protected override void Update()
    {
        if (!InputState.For(this).PrimaryPointerDown || challengeRoulette is { isSpinning: true } || rouletteAnimator is not { } animator)
            return;
        if (challengeModeBanner is { ActiveInHierarchy: false })
            return;
        var state = animator.GetCurrentStateInfo(0).Name;
        if (state is IntroState or SelectState)
            hideBannerDirty = true;
    }

    protected override void LateUpdate()
    {
        // The tap that stops the spin never closes the banner: the spin is still running in that frame.
        if (!hideBannerDirty)
            return;
        hideBannerDirty = false;
        if (rouleteTouchBlocker is not null)
            rouleteTouchBlocker.Enabled = false;
        rouletteAnimator?.Play(OutroState, 0, 0f);
        ShowChallengeModeButton();
    }

    /// <summary>The mode button's tap: the banner again, until the next tap.</summary>
    public void OnChallangeModeClicked()
    {
        ShowBanner();
        rouletteAnimator?.Play(IntroState, 0, 0f);
    }

    /// <summary>Slides the mode button in with the drawn rule's icon.</summary>
    public void ShowChallengeModeButton()
    {
        if (challengeModeButton is not { } button)
            return;
        Tweens.Move(button.Transform, modeButtonShownPosition, 0.3f).SetEase(Ease.OutSine);
        if (challengeModeIcon is not null && ChallengeModeManager.modeDefinition is { } drawn)
            challengeModeIcon.SetSprite(drawn.challengeModeSprite);
        button.SetActive(true);
    }

    /// <summary>Moves the mode button 200 units right of its shown position, on the way to the battle.</summary>
    public void AnimateOutChallengeModeButton()
    {
        if (challengeModeButton is not { } button)
            return;
        Tweens.Move(button.Transform, modeButtonShownPosition + new Vector3(200f, 0f, 0f), 0.4f).SetEase(Ease.InBack);
    }

    /// <summary>Gives every opponent portrait back the sprite and level it showed before it was hidden.</summary>
    public void DisplayEnemyFigurePortraits()
    {
        var portraits = EnemyPortraits;
        for (var i = 0; i < portraits.Count && i < initialEnemyPortraits.Count; i++)
            Restore(portraits[i], i);
    }

    /// <summary>
    /// The surprise squad: up to three figures drawn from the squad go on the centre, left and right slots, and
    /// neither the squad bar nor the console takes a touch any more.
    /// </summary>
    public void SetupChallengeModeSurpiseParty()
    {
        var party = prebattleController?.preBattleParty;
        var console = prebattleController?.handheldConsole;
        var player = Player.instance;

        // Each draw is uniform among the positions not yet taken.
        var open = Enumerable.Range(0, player.activeParty.Count).ToList();
        var drawn = new List<Character>(3);
        while (drawn.Count < 3 && open.Count > 0)
        {
            var at = Vqz.Engine.Diagnostics.EngineRandom.Range(0, open.Count);
            drawn.Add(player.activeParty[open[at]]);
            open.RemoveAt(at);
        }

        // The team first: every team change refreshes the squad bar, which would undo the lock below.
        player.activeTeam.Clear();
        PreBattleArrow?[] slots = [console?.centerArrow, console?.leftArrow, console?.rightArrow];
        for (var i = 0; i < drawn.Count; i++)
        {
            if (slots[i] is { } slot && console is not null)
                console.Place(slot, drawn[i]);
            else
                player.AddToTeam(drawn[i]);
        }

        foreach (var slot in party?.slots ?? [])
        {
            if ((slot.boxCollider2D ?? slot.GetComponent<Collider2D>()) is { } collider)
                collider.Enabled = false;
        }
        console?.ShowClassCircle(false);
        surpriseSquadGroup?.SetActive(true);
        foreach (var portrait in EnemyPortraits)
            Shadow(portrait);
        foreach (var arrow in slots)
        {
            if (arrow?.uiItem is { } item)
                item.Enabled = false;
        }
        foreach (var slot in party?.slots ?? [])
        {
            if (slot.portraitSprite is not null && slot.character is not null)
                slot.portraitSprite.Color = Grey;
        }
    }

    /// <summary>The boss fight: the first opponent alone, boosted and shiny, with the one portrait it fills.</summary>
    public void SetupChallengeModeBossFight()
    {
        if (PreBattleController.battleDefinition is not { } battle || battle.enemyTeam.Count == 0)
            return;
        battle.enemyTeam.RemoveRange(1, battle.enemyTeam.Count - 1);
        var boss = battle.enemyTeam[0];
        boss.hitPointsTempIncrease = ChallengeModeManager.currentModeValues?.intValue1 ?? 0;
        boss.shinyRank = 3;
        var portraits = EnemyPortraits;
        for (var i = 0; i < portraits.Count; i++)
        {
            if (i == 0 && initialEnemyPortraits.Count > 0)
                Restore(portraits[0], 0);
            else
                portraits[i].SceneObject.SetActive(false);
        }
    }

    private static void Shadow(EnemyPortrait portrait)
    {
        portrait.portraitSprite?.SetSprite(ShadowPortrait);
        if (portrait.levelText is not null)
            portrait.levelText.Text = "";
    }

    private void Restore(EnemyPortrait portrait, int index)
    {
        if (initialEnemyPortraits[index].Length > 0)
            portrait.portraitSprite?.SetSprite(initialEnemyPortraits[index]);
        if (portrait.levelText is not null)
            portrait.levelText.Text = initialEnemyLvls[index];
    }
}
