using System.Collections;
using System.Numerics;
using Vqz.Engine.Loop;
using Vqz.Engine.Routines;
using Vqz.Engine.Scene;
using Vqz.Engine.Tweening;
using Vqz.Game.Core;
using Vqz.Game.Data;
using Vqz.Game.Modes;
using Vqz.Game.Toolkit;

namespace Vqz.Game.Battle;

// The battle's end: the last death plays out, the result is recorded, the result screens or the roads back open,
// and every battle-only change on the figures is undone.
public sealed partial class BattleController
{
    /// <summary>Waits for the last death and the slow motion to finish, records the outcome and closes the battle.</summary>
    public IEnumerator WaitForFinalDeath(BattleCharacter body)
    {
        StartWaiting();
        // The death ends with its "deathComplete", or where something else the body plays cuts it.
        var dying = new StateEndWait();
        yield return dying.For(body, "death", "deathComplete");
        while (Time.TimeScale < 1f)
            yield return null;
        // The other side may still be bringing its next figure in after the same ability felled both.
        while (playerSwapRuns.Running > 0 || enemySwapRuns.Running > 0)
            yield return null;
        // The player's last figure may have fallen with the opponent's after this end began (two ticks in one frame):
        // a side with no figure standing has lost, also when the other fell with it.
        if (ReferenceEquals(body, _enemyCharacter) && isPlayerPartyDead && _playerCharacter is { } own)
        {
            yield return dying.For(own, "death", "deathComplete");
            while (Time.TimeScale < 1f)
                yield return null;
            body = own;
        }
        var victory = ReferenceEquals(body, _enemyCharacter);
        ReturnBattleCharacterToPool(body);
        battleResult = new BattleResult(victory);
        lastVictory = victory;
        var audio = AudioManager.instance;
        if (victory)
        {
            if (victoryScreen is not null)
            {
                victoryScreen.Init(Player.instance, battleDefinition);
                victoryScreen.SceneObject.SetActive(true);
            }
            audio?.PlayClipFromResources("Audio/SFX/sfx_menus_results_victory", AudioManager.SFX_GROUP, "", 1f, 0.15f);
            audio?.PlayClipFromResources("Audio/Music/music_resultsupgrades", AudioManager.MUSIC_GROUP, "music_results", 1f, 3f, true);
            if (playerBattleCamera is not null)
            {
                if (playerBattleCamera.animator is not null)
                    playerBattleCamera.animator.Controller = battleVictoryAnimController;
                playerBattleCamera.StartOffsetIn("fullscreen", 60);
            }
        }
        else
        {
            if (TournamentTracker.isTournamentActive)
                StartRoutine(PlayTournamentLoss());
            else if (ChallengeModeManager.isChallengeModeActive)
                StartRoutine(PlayChallengeLoss());
            else
                defeatScreen?.SceneObject.SetActive(true);
            if (enemyBattleCamera is not null)
            {
                if (enemyBattleCamera.animator is not null)
                    enemyBattleCamera.animator.Controller = battleVictoryAnimController;
                enemyBattleCamera.StartOffsetIn("fullscreen", 60);
                Tweens.MoveLocalAxis(enemyBattleCamera.Transform, Axis.Y, 0.48f, 0.5f).SetEase(Ease.InOutSine);
            }
        }
        EndGame();
    }

    public IEnumerator PlayTournamentLoss()
    {
        yield return new WaitForSeconds(2f);
        LoadingScreenCover.LoadScene("Tournament", true);
    }

    public IEnumerator PlayChallengeLoss()
    {
        yield return new WaitForSeconds(2f);
        SaveUtility.SetInt("GAME_CHALLENGE_CONSECUTIVE_WINS", 0, true);
        LoadingScreenCover.LoadScene("Challenge", true);
    }

    /// <summary>The closing: pausing is switched off, the battle ends, the meters slide away and the music changes.</summary>
    public void EndGame()
    {
        // Left through the pause screen already: that exit ended the battle.
        if (_battleEnded)
            return;
        // Read before the reset heals the squads: a front figure that fell in the end's slow motion stays down.
        var victory = lastVictory ?? false;
        var winner = victory ? _playerCharacter : _enemyCharacter;
        if (winner?.character is not { isDead: false })
            winner = null;
        // Every wait before the closing stands still under a pause, so none should be open here; one that is ends
        // with its screen, or the screen would stand over the result with its controls answering.
        if (PauseManager.isGamePaused)
        {
            PauseManager.instance?.Resume();
            pauseScreen?.SceneObject.SetActive(false);
        }
        TimeKeeper.SwitchPausingOff(this);
        // Nor a description: its stop would hold time over the result for good.
        CloseDescriptions();
        HoldForGood();
        _battleEnded = true;
        battleEndedHandlers.Invoke();
        ResetBattleStuff();
        pauseButton?.SceneObject.SetActive(false);

        var seq = Tweens.Sequence();
        Slide(seq, playerActionMeter?.Transform, -350f);
        Slide(seq, playerPortraits?.Transform, -350f);
        Slide(seq, enemyActionMeter?.Transform, 350f);
        Slide(seq, enemyPortraits?.Transform, 350f);
        seq.OnComplete(() =>
        {
            playerActionMeter?.SceneObject.SetActive(false);
            enemyActionMeter?.SceneObject.SetActive(false);
            playerPortraits?.SceneObject.SetActive(false);
            enemyPortraits?.SceneObject.SetActive(false);
        });

        if (victory)
        {
            if (_battleTheme is not null)
                AudioManager.instance?.StopByAudioSource(_battleTheme);
            _battleTheme = null;
            if (winner is { } p)
            {
                p.dancingWeight = 1f;
                p.Play("idle", 0f);
                if (p.characterDefinition?.sounds?.victorySounds is { soundPaths.Count: > 0 } voice && Vqz.Engine.Diagnostics.EngineRandom.Value < voice.probability)
                    AudioManager.instance?.PlayClipFromResources(voice.GetRandomSound(), AudioManager.VOICEOVER_GROUP);
            }
            if (!tofuUsed && battleDefinition is { districtLocation: CityDistrictType.Prison })
                AchievementsDatabase.UnlockAchievementId("VQZ_NOFU", 1, 0f);
            battleDefinition = null;
        }
        else
        {
            AudioManager.instance?.FadeOut(BattleThemeId, 2f);
            _battleTheme = null;
            winner?.Play("idle", 0f);
        }
    }

    private static void Slide(Tween seq, Vqz.Engine.Scene.Transform? t, float dx)
    {
        if (t is not null)
            seq.Insert(0f, Tweens.MoveLocal(t, t.LocalPosition + new Vector3(dx, 0f, 0f), 0.33f).SetEase(Ease.InBack));
    }

    /// <summary>Undoes the battle-only changes on both meters and both squads.</summary>
    public void ResetBattleStuff()
    {
        // Chips go first, while the meters and drop manager whose values they changed still exist.
        foreach (var f in _playerParty)
            f.modChipSlot.UnprepareChipForBattle();
        foreach (var f in _enemyParty)
            f.modChipSlot.UnprepareChipForBattle();
        playerActionMeter?.RemoveAllStatusEffects();
        enemyActionMeter?.RemoveAllStatusEffects();
        var definition = battleDefinition;
        if (definition is not null)
        {
            definition.playerCharactersTeamBoosted.Clear();
            definition.playerStatTeamBoostAmount = 0;
        }
        var type = definition?.type ?? BattleType.Normal;
        foreach (var f in _playerParty)
        {
            f.RemoveAllStatusEffects();
            f.ResetTransformation();
            f.Updated -= onPlayerFigureUpdated;
            f.DeathCharacter -= onDeathCharacter;
            switch (type)
            {
                case BattleType.Normal:
                    f.hitPoints = f.maxHitPoints;
                    break;
                case BattleType.Tournament when f.hitPoints > f.maxHitPoints:
                    f.hitPoints = f.maxHitPoints;
                    break;
            }
        }
        foreach (var f in _enemyParty)
        {
            f.RemoveAllStatusEffects();
            f.ResetTransformation();
            f.DeathCharacter -= onDeathCharacter;
        }
    }
}
