/*
 * Drives the pre-battle scene as a chain of routines around one pending battle held in world
 * state. Start runs Open, which fills both sides, plays the versus intro, and only then enables
 * the squad and binds Go. From there control leaves by HandleExitClick or HandleOnGoClick; both
 * check and set _leaving, so one departure shuts out the other. Go rebuilds the active team from
 * the console slots, and TransitionToBattle plays the sequence from BuildTransition before passing
 * the battle to BattleController. The pending battle must be set before the scene loads, and it is
 * cleared on departure.
 */
using System.Collections;
using System.Numerics;
using Vqz.Engine.Animation;
using Vqz.Engine.Assets;
using Vqz.Engine.Audio;
using Vqz.Engine.Diagnostics;
using Vqz.Engine.Input;
using Vqz.Engine.Localization;
using Vqz.Engine.Physics;
using Vqz.Engine.Rendering;
using Vqz.Engine.Routines;
using Vqz.Engine.Scene;
using Vqz.Engine.Tweening;
using Vqz.Engine.Ui;
using Vqz.Game.Battle;
using Vqz.Game.City.Movement;
using Vqz.Game.Collection;
using Vqz.Game.Core;
using Vqz.Game.Data;
using Vqz.Game.Modes;
using Vqz.Game.Shop;
using Vqz.Game.Toolkit;

namespace Vqz.Game.BattleScreens;

/// <summary>The "PreBattle" scene: the versus intro, the console the player fills, then Go hands the battle on.</summary>
public sealed class PreBattleController : Component
{
    public const string SceneName = "PreBattle";
    public const string SpawnEffectPath = "Prefabs/FX/SpawnHandHeld_ParticleSystem";
    public const string GoSoundPath = "Audio/SFX/sfx_prebattle_gobutton";
    public const string ExitWarningKey = "TOURNYEXITWARNING";

    private static readonly Color Grey = new(0.5f, 0.5f, 0.5f, 1f);

    /// <summary>The state this type keeps in a world.</summary>
    internal sealed class WorldState
    {
        internal BattleDefinition? battleDefinition;
    }

    /// <summary>
    /// Looked up through GameWorld.Current on each access, so the pending battle belongs to
    /// whichever world is current; holding on to the returned object would tie a caller to one
    /// world.
    /// </summary>
    private static WorldState S => GameWorld.Current.preBattleController;

    /// <summary>The pending battle, stored by whoever starts a battle before this scene loads.</summary>
    public static BattleDefinition? battleDefinition { get => S.battleDefinition; set => S.battleDefinition = value; }

    /// <summary>The scene's main camera (it shows the console); the transition turns and zooms it.</summary>
    public ZoomCamera? mainCamera;
    public Camera? guiCamera2;
    public SpriteTintAdapter? backgroundTintAdapter;
    public Sprite? whiteCover;
    public AudioSource? preBattleMusic;
    public VersusScreen? versusScreen;
    /// <summary>The handheld console's animator; its object is hidden until the versus intro has ended.</summary>
    public Animator? handheld;
    public HandheldConsole? handheldConsole;
    public TeamSelectScreen? teamSelectScreen;
    public PreBattleParty? preBattleParty;
    public CharacterInfoBox? characterInfoBox;
    public TeamBonusManager? teamBonusManager;
    public UiButton? exitButton;
    public Sprite? exitButtonSprite;
    public ChallengeModePreBattle? challengeModePreBattle;
    public AudioClip? sfxHandheldOpen;

    /// <summary>When, in the transition, the placed models' tint starts fading in.</summary>
    public float fadeStartDelay;

    /// <summary>
    /// Seconds each model's tint takes to fade in. It counts towards the length of the transition:
    /// with a fadeStartDelay of 1 the fade ends at 2.45 s, level with the camera move, and a longer
    /// one postpones the scene change.
    /// </summary>
    public float fadeDuration = 1.45f;
    public Ease fadeEase = Ease.InSine;

    // The team selection screen's parts that the opening binds and the intro and the transition move.
    public UiButton? goButton => teamSelectScreen?.goButton;
    public Transform? goButtonScaleGroup => teamSelectScreen?.goButtonScaleGroup;
    public Transform? choosePartyText => teamSelectScreen?.choosePartyText?.Transform;
    public Transform? playerBar => teamSelectScreen?.playerBar;
    public Transform? enemyBar => teamSelectScreen?.enemyBar;

    /// <summary>
    /// Paths compared by exact characters. Add returns false for a path already present, so two
    /// figures sharing a model start one preload.
    /// </summary>
    private readonly HashSet<string> _requestedModelPaths = new(StringComparer.Ordinal);
    private bool _goPressed;
    /// <summary>
    /// Set once a departure is certain, by Go, a plain exit or a confirmed tournament exit. It is
    /// not reset here, so later Go and exit taps fall through.
    /// </summary>
    private bool _leaving;
    private bool _isOpen;
    /// <summary>
    /// Blocks a second warning dialog while one is showing. It is separate from _leaving because
    /// the player may still decline and stay.
    /// </summary>
    private bool _exitDialogOpen;

    /// <summary>The console has opened and the squad answers.</summary>
    public bool isOpen => _isOpen;

    /// <summary>Go was accepted; any later press is ignored.</summary>
    public bool goPressed => _goPressed;

    /// <summary>
    /// False as well when there is no team selection screen or button, in which case
    /// HandleOnGoClick does nothing.
    /// </summary>
    public bool isGoEnabled => goButton is { Enabled: true };

    /// <summary>The model paths asked for while the versus intro plays, each once.</summary>
    public IReadOnlyCollection<string> requestedModelPaths => _requestedModelPaths;

    /// <summary>
    /// Puts the scene into its intro state before Start: console and exit button hidden, versus
    /// panel shown even if it was saved inactive. Open brings the two hidden objects back.
    /// </summary>
    protected override void Awake()
    {
        handheld?.SceneObject.SetActive(false);
        exitButton?.SceneObject.SetActive(false);
        if (versusScreen is not null && !versusScreen.SceneObject.ActiveSelf)
            versusScreen.SceneObject.SetActive(true);
    }

    protected override void OnEnable()
    {
        if (exitButton is not null)
            exitButton.Clicked += OnExitClicked;
        // One touch at a time while this component is enabled; OnDisable turns multi-touch back
        // on, so the two methods must stay paired.
        InputState.MultiTouchEnabled = false;
    }

    protected override void OnDisable()
    {
        if (exitButton is not null)
            exitButton.Clicked -= OnExitClicked;
        InputState.MultiTouchEnabled = true;
    }

    protected override void Start() => StartRoutine(Open());

    /// <summary>
    /// Clears the pending battle only in the world that is current when the reset runs, since the
    /// property goes through S.
    /// </summary>
    [StaticReset]
    private static void ResetStatics() => battleDefinition = null;

    private void OnExitClicked(UiButton _) => HandleExitClick();

    private void OnGoClicked(UiButton _) => HandleOnGoClick();

    /// <summary>
    /// The opening's timeline after the loading cover allows it: 3 s of versus panel, 0.35 s and
    /// 0.25 s for it to move away, then the console appears and 1.5 s pass before the squad
    /// answers. That is 5.1 s in waits, plus however long the asset unloading takes.
    /// </summary>
    private IEnumerator Open()
    {
        while (!LoadingScreenCover.allowInit)
            yield return null;
        var player = Player.instance;
        // Emptied before the squad is set up, because PreBattleParty greys any figure that is
        // already in the active team.
        player.activeTeam.Clear();
        teamSelectScreen?.Init(player, battleDefinition);
        // Squad buttons stay off through the intro, so no figure can be tapped or dragged while
        // the console is still hidden; they come back on at the end of this routine.
        preBattleParty?.EnableButtons(false);
        ShowVersusSides();
        teamSelectScreen?.ShowEnemyTeam(battleDefinition?.enemyTeam);
        // Started before the 3 s wait, so the models load behind the versus panel instead of when
        // a figure is first lifted. The routines run on their own and Open does not wait for them.
        foreach (var figure in player.activeParty)
        {
            var path = figure.characterDefinition.shopFigurePath;
            if (!string.IsNullOrEmpty(path) && _requestedModelPaths.Add(path))
                StartRoutine(PreloadModel(path));
        }

        yield return new WaitForSeconds(3f);
        VersusOut();
        PlayPreBattleVoice();
        yield return new WaitForSeconds(0.35f);
        // Starts 0.35 s after VersusOut, when that method's own 0.35 s portrait move is due to
        // end, so the two tweens do not compete for X. The -400 is a local position, measured from
        // the player bar if the portrait was moved there.
        if (versusScreen?.playerPortraitSprite is { } playerPortrait)
            Tweens.MoveLocalAxis(playerPortrait.Transform, Axis.X, -400f, 0.25f).SetEase(Ease.OutSine);
        // The panel object itself stays active, so its collider has to be switched off separately.
        if (versusScreen?.GetComponent<BoxCollider2D>() is { } panelCollider)
            panelCollider.Enabled = false;
        yield return new WaitForSeconds(0.25f);

        handheld?.SceneObject.SetActive(true);
        if (sfxHandheldOpen is not null)
            AudioManager.instance?.PlayClip(sfxHandheldOpen, 1f, false, 0.25f, 128, AudioManager.SFX_GROUP);
        preBattleMusic?.Play();
        exitButton?.SceneObject.SetActive(true);
        // Bound only now, so a click on Go during the intro never reaches HandleOnGoClick; that
        // method removes the handler again.
        if (goButton is not null)
            goButton.Clicked += OnGoClicked;
        // The routine resumes only when the unloading is done, so the 1.5 s below start after it.
        yield return Resources.UnloadUnusedAssets();

        yield return new WaitForSeconds(1.5f);
        preBattleParty?.EnableButtons(true);
        _isOpen = true;
    }

    /// <summary>The leader's look and name against the opponent's; the opponent's character brings its voice and countdown.</summary>
    private void ShowVersusSides()
    {
        var npcs = GameManager.instance.npcDatabase;
        var panel = versusScreen;
        if (npcs?.GetNPCDefByType(CityCharacter.KestrixType) is { } leader)
        {
            SetPortrait(panel?.playerPortraitSprite, leader);
            if (panel?.playerNameText is { } playerName)
                playerName.Text = Localizer.Get(leader.nameKey, TextCategory.NpcsFigs);
        }
        // With no pending battle the opponent's side keeps what the scene set up.
        if (battleDefinition is not { } battle)
            return;
        if (npcs?.GetNPCDefByType(battle.enemyCharacterName) is { } enemy)
        {
            SetPortrait(panel?.enemyPortraitSprite, enemy);
            // Writes the opponent's sound settings into the pending battle itself.
            // PlayPreBattleVoice reads them after the intro, and the countdown character travels
            // with the battle to BattleController, so this must run before both.
            battle.useDefaultPreBattleSound = enemy.useDefaultPreBattleSounds;
            battle.soundData = enemy.preBattleSoundData;
            battle.countdownCharacterUID = enemy.countdownCharacterUID;
        }
        // The name comes from the battle, not from the NPC entry, so it is shown even when the
        // lookup above finds nobody.
        if (panel?.enemyNameText is { } enemyName)
            enemyName.Text = battle.enemyName;
    }

    private static void SetPortrait(Sprite? portrait, NPCDefinition npc)
    {
        // An NPC without a sprite name keeps the portrait as it is, silently; a name that cannot
        // be found in its collection is logged as a warning.
        if (portrait is null || string.IsNullOrEmpty(npc.preBattleSprite))
            return;
        if (SpriteToolkit.LoadCollection(npc.battleIconSpriteCollection) is not { } collection || !portrait.SetSprite(collection, npc.preBattleSprite))
            Log.Warning($"NPC \"{npc.name}\": no pre-battle sprite \"{npc.preBattleSprite}\" in the sprite collection \"{npc.battleIconSpriteCollection}\"");
    }

    /// <summary>Loads a squad kind's console model in the background and has the pool hold one ready copy.</summary>
    private IEnumerator PreloadModel(string path)
    {
        var request = Resources.LoadAsync<SceneObject>(path);
        while (!request.IsDone)
            yield return null;
        // A load that yields no scene object is skipped without an error, leaving the pool without
        // a ready copy.
        if (request.Asset is SceneObject template)
            ObjectPool.instance?.AddType(template, 1);
    }

    private void VersusOut()
    {
        if (versusScreen is not { } panel)
            return;
        // Stopped first, because a running animator could keep writing the same values the tweens
        // below change.
        if (panel.animator is not null)
            panel.animator.Enabled = false;
        foreach (var part in (ReadOnlySpan<Sprite?>)[panel.backingTopSprite, panel.backingBottomSprite, panel.stripSprite, panel.stripSprite2])
        {
            if (part is not null)
                Tweens.Fade(part, 0f, 0.35f);
        }
        if (panel.vsSprite is not null)
            Tweens.Scale(panel.vsSprite.Transform, new Vector3(0f, 0f, 1f), 0.35f).SetEase(Ease.InBack);
        var textParent = panel.animator?.Transform ?? panel.Transform;
        SlideName(panel.playerNameText?.Transform, textParent, -400f);
        SlideName(panel.enemyNameText?.Transform, textParent, 400f);
        ToBar(panel.playerPortraitSprite?.Transform, playerBar, -135f);
        ToBar(panel.enemyPortraitSprite?.Transform, enemyBar, 135f);
    }

    private static void SlideName(Transform? name, Transform parent, float by)
    {
        if (name is null)
            return;
        // Reparenting keeps the name where it stands in the world; the relative move then shifts
        // it by the given amount along the new parent's X, -400 for the player and 400 for the
        // opponent.
        name.SetParent(parent, worldPositionStays: true);
        Tweens.MoveLocalAxis(name, Axis.X, by, 0.25f).SetRelative().SetEase(Ease.InBack);
    }

    private static void ToBar(Transform? portrait, Transform? bar, float x)
    {
        if (portrait is null)
            return;
        // Once under its bar the portrait travels with it when BuildTransition moves the bar away.
        // Without a bar it keeps its parent and slides to the same local position there.
        if (bar is not null)
            portrait.SetParent(bar, worldPositionStays: true);
        Tweens.MoveLocal(portrait, new Vector3(x, 0f, portrait.LocalPosition.Z), 0.35f).SetEase(Ease.OutSine);
    }

    /// <summary>The opponent's set unless it asks for the default one; a draw below the set's chance plays one line.</summary>
    private static void PlayPreBattleVoice()
    {
        if (battleDefinition is not { } battle)
            return;
        var set = battle.useDefaultPreBattleSound ? GameManager.instance.gameSettings?.defaultPreBattleSoundData : battle.soundData;
        // With a probability of 0.3, a draw of 0.2 plays a line and a draw of 0.3 or more stays
        // silent. The empty set is ruled out before a random sound is asked for.
        if (set is null || set.soundPaths.Count == 0 || EngineRandom.Value >= set.probability)
            return;
        AudioManager.instance?.PlayClipFromResources(set.GetRandomSound(), AudioManager.VOICEOVER_GROUP);
    }

    /// <summary>The first exit wins: once the inbox is cleared a second tap would read it as a normal battle.</summary>
    public void HandleExitClick()
    {
        if (_leaving)
            return;
        // A missing battle counts as a normal one and leads to the city. That is why _leaving is
        // set before the battle is cleared in the cases below.
        switch (battleDefinition?.type ?? BattleType.Normal)
        {
            case BattleType.Tournament:
                if (!_exitDialogOpen)
                    StartRoutine(TournamentExitDialog());
                break;
            case BattleType.Challenge:
                _leaving = true;
                battleDefinition = null;
                LoadingScreenCover.LoadScene("Challenge", true);
                break;
            default:
                _leaving = true;
                battleDefinition = null;
                SaveUtility.SetString("AFTER_BATTLE_CONVO", "", false);
                LoadingScreenCover.LoadScene(InitController.CitySceneName, true);
                break;
        }
    }

    /// <summary>Leaving a tournament battle ends the tournament, so the player confirms it first.</summary>
    private IEnumerator TournamentExitDialog()
    {
        // Fetched inactive, so layer, parent, position and text are in place before the player
        // sees it. If none can be had the tap has no effect, and a later one may try again.
        var dialog = ObjectPool.GetObjectFromResource<PopupDialog>(PopupDialog.TemplatePath, Vector3.Zero, false);
        if (dialog is null)
            yield break;
        _exitDialogOpen = true;
        dialog.SceneObject.SetLayerRecursively(Layers.NameToLayer(GameLayers.UI2));
        if (guiCamera2 is not null)
            dialog.Transform.SetParent(guiCamera2.Transform, worldPositionStays: false);
        dialog.Transform.LocalPosition = new Vector3(0f, 0f, 200f);
        if (dialog.descriptionText is not null)
            dialog.descriptionText.Text = Localizer.Get(ExitWarningKey, TextCategory.MenusGui);
        dialog.SceneObject.SetActive(true);
        // The dialog's answer is read only after its object has gone inactive, which is how it
        // signals that it was closed.
        yield return new WaitForInactive(dialog.SceneObject);
        _exitDialogOpen = false;
        // _leaving is tested again because Go may have been accepted while the dialog was open;
        // the battle then goes ahead and a confirmation is ignored.
        if (!dialog.isConfirmed || _leaving)
        {
            ObjectPool.PoolObject(dialog.SceneObject);
            yield break;
        }
        _leaving = true;
        // The pending battle is abandoned with the tournament.
        battleDefinition = null;
        TournamentTracker.FinishTournament();
        LoadingScreenCover.LoadScene(InitController.CitySceneName, true);
    }

    /// <summary>Go: acts once, and not after an exit; the team goes into battle as centre, left, right.</summary>
    public void HandleOnGoClick()
    {
        if (_goPressed || _leaving || !isGoEnabled)
            return;
        _goPressed = true;
        _leaving = true;
        if (goButton is not null)
            goButton.Clicked -= OnGoClicked;
        var battle = battleDefinition;
        var player = Player.instance;
        // Only a normal battle advances the player's time; tournament and challenge battles, or no
        // battle, leave it alone.
        if (battle is { type: BattleType.Normal })
            player.IncreaseCurrentTime(20);
        // PreBattleParty adds figures in the order they are dropped. Rebuilding from the slots
        // makes the order depend on position instead: a figure dropped first on the right still
        // comes after one in the centre.
        player.activeTeam.Clear();
        foreach (var slot in handheldConsole?.arrows ?? [])
        {
            if (slot.character is { } f)
                player.AddToTeam(f);
        }
        // Comes after the team is rebuilt, since PreBattleParty repaints the portraits whenever
        // the player's team changes and would undo the grey.
        if (IsChallengeMode(battle, ChallengeModeType.SurpriseSquad))
        {
            foreach (var slot in preBattleParty?.slots ?? [])
            {
                if (slot.portraitSprite is not null)
                    slot.portraitSprite.Color = Grey;
            }
        }
        StartRoutine(TransitionToBattle());
    }

    private static bool IsChallengeMode(BattleDefinition? battle, ChallengeModeType type) =>
        battle is { type: BattleType.Challenge } && ChallengeModeManager.modeDefinition?.challengeModeType == type;

    private IEnumerator TransitionToBattle()
    {
        exitButton?.SceneObject.SetActive(false);
        characterInfoBox?.Hide();
        var battle = battleDefinition;
        if (battle is { type: BattleType.Challenge })
        {
            // Without content for a classy team the door's random team is kept.
            if (IsChallengeMode(battle, ChallengeModeType.KeepItClassy)
                && ChallengeModeBattleRandomizor.GetClassyEnemyCharacters(Player.instance.activeTeam, isHard: false) is { Count: > 0 } classy)
            {
                // The list is changed in place, so the battle handed on below carries the new
                // opponents. They are chosen from the active team, which HandleOnGoClick must have
                // rebuilt by now.
                battle.enemyTeam.Clear();
                battle.enemyTeam.AddRange(classy);
            }
            challengeModePreBattle?.AnimateOutChallengeModeButton();
        }
        AudioManager.instance?.PlayClipFromResources(GoSoundPath, AudioManager.SFX_GROUP);

        var clear = new Color(1f, 1f, 1f, 0f);
        if (backgroundTintAdapter is not null)
            backgroundTintAdapter.tintColor = clear;
        if (whiteCover is not null)
        {
            // Made transparent before it is activated; otherwise it could cover the screen at once
            // instead of fading in.
            whiteCover.Color = clear;
            whiteCover.SceneObject.SetActive(true);
        }
        if (goButtonScaleGroup is not null)
        {
            // Ends any tween still running on the group and restores full size, so the shrink in
            // BuildTransition starts from 1 and nothing else drives the scale.
            Tweens.Kill(goButtonScaleGroup);
            goButtonScaleGroup.LocalScale = Vector3.One;
        }

        var transition = BuildTransition();
        // Matches the moment the camera turn and white cover start in the sequence. The music then
        // fades from 1.45 s to 2.35 s, just before those tweens end at 2.45 s.
        yield return new WaitForSeconds(1.45f);
        if (preBattleMusic is { } music)
            Tweens.To(() => music.Volume, v => music.Volume = v, 0f, 0.9f).SetTarget(music);
        yield return transition.WaitForCompletion();

        // The music fade is not part of the sequence and can outlast a shorter one, for example
        // with neither camera nor cover; it is stopped before the scene changes.
        if (preBattleMusic is not null)
            Tweens.Kill(preBattleMusic);
        // Handed over before the pending battle is cleared, and both before the load, so the
        // battle is held in one place only when the scene changes.
        BattleController.battleDefinition = battleDefinition;
        battleDefinition = null;
        LoadingScreenCover.LoadScene(BattleController.SceneName, true);
    }

    /// <summary>
    /// Append on the empty sequence starts the background fade at 0, while Insert places each tween
    /// at an absolute time. Interface parts leave in the first 0.45 s; camera and white cover run
    /// from 1.45 s to 2.45 s. Missing parts are left out, which can shorten the whole.
    /// </summary>
    private Tween BuildTransition()
    {
        var sequence = Tweens.Sequence();
        if (backgroundTintAdapter is { } tint)
            sequence.Append(Tweens.Fade(() => tint.tintColor, c => tint.tintColor = c, 1f, 1f));
        if (playerBar is not null)
            sequence.Insert(0f, Tweens.MoveLocalAxis(playerBar, Axis.Y, -200f, 0.45f).SetEase(Ease.InBack));
        if (enemyBar is not null)
            sequence.Insert(0f, Tweens.MoveLocalAxis(enemyBar, Axis.Y, 200f, 0.45f).SetEase(Ease.InBack));
        if (goButtonScaleGroup is not null)
            sequence.Insert(0f, Tweens.Scale(goButtonScaleGroup, 0f, 0.45f).SetEase(Ease.InBack));
        if (choosePartyText is not null)
            sequence.Insert(0f, Tweens.MoveLocalAxis(choosePartyText, Axis.Y, -200f, 0.45f).SetEase(Ease.InBack));

        foreach (var slot in handheldConsole?.arrows ?? [])
        {
            if (slot.figureModel is not { } model)
                continue;
            FadeTintIn(sequence, model.renderer);
            FadeTintIn(sequence, model.faceRenderer);
            FadeTintIn(sequence, model.baseRenderer);
            // Runs while the sequence is being built, not at a time within it, so the effect
            // appears as soon as the transition begins.
            ObjectPool.GetObjectFromResource(SpawnEffectPath, slot.figurePosition, true);
        }

        if (mainCamera is { } cam)
        {
            sequence.Insert(1.45f, Tweens.RotateLocal(cam.Transform, new Vector3(14f, 0f, 0f), 1f).SetEase(Ease.OutSine));
            sequence.Insert(1.45f, Tweens.To(() => cam.ZoomFactor, z => cam.ZoomFactor = z, 10f, 1f).SetEase(Ease.InSine));
        }
        if (whiteCover is not null)
            sequence.Insert(1.45f, Tweens.Fade(whiteCover, 1f, 1f).SetEase(Ease.OutSine));
        sequence.Play();
        // Returned already playing, so the caller can wait for its completion.
        return sequence;
    }

    /// <summary>The placed model's part fades its tint in with the transition.</summary>
    private void FadeTintIn(Tween sequence, Renderer? part)
    {
        if (part is null)
            return;
        // Taken once, so the getter and setter work on the same material for the whole fade.
        var material = part.Material;
        sequence.Insert(fadeStartDelay, Tweens.Fade(
            () => material.GetColor(ShopFigureModel.TintColorProperty),
            c => material.SetColor(ShopFigureModel.TintColorProperty, c),
            1f, fadeDuration).SetEase(fadeEase));
    }

    /// <summary>Sends a slot's model back to the pool and clears the slot.</summary>
    public void RemoveFigureCallback(PreBattleArrow arrow)
    {
        // The model goes back first, because Store with nulls drops the slot's reference to it.
        // The active team is not touched here; HandleOnGoClick later rebuilds it from the slots.
        HandheldConsole.ReturnModel(arrow.figureModel);
        HandheldConsole.Store(arrow, null, null);
    }
}
