/*
 * Runs the tournament ladder as a chain of routines. A first visit goes through
 * PlayTournamentIntro, a return from battle through PlayReturn, and both lead to ActivateNextRound
 * unless the ladder ends. A battle round is revealed, talked through and then waits for the next
 * button, which fills the battle definition and loads the pre-battle scene. Progress lives in
 * TournamentTracker, and the fought battle's outcome is read from BattleController, so both
 * outlast the scene change. The flags clickedNext, usedExitButton and exitWarningOpen keep the two
 * ways out from running together.
 */
using System.Collections;
using System.Numerics;
using Vqz.Engine.Animation;
using Vqz.Engine.Assets;
using Vqz.Engine.Diagnostics;
using Vqz.Engine.Localization;
using Vqz.Engine.Routines;
using Vqz.Engine.Scene;
using Vqz.Engine.Tweening;
using Vqz.Engine.Ui;
using Vqz.Game.Battle;
using Vqz.Game.BattleScreens;
using Vqz.Game.Core;
using Vqz.Game.Data;
using Vqz.Game.Story;
using Vqz.Game.Toolkit;

namespace Vqz.Game.Modes;

// The ladder within one visit: the first visit's intro, the return from a battle, moving up, opening a battle round,
// the hand-off to the pre-battle screen and leaving.
public sealed partial class TournamentController
{
    /// <summary>
    /// The full path serves the warning text; Conversation.Load is given the bare name.
    /// </summary>
    public const string HostIntroPath = "Data/Conversations/" + HostIntroConversation;
    private const float PopScale = 0.2f;
    private const float PopTime = 0.35f;

    /// <summary>The intro was cut short by a tap during its scroll.</summary>
    public bool introCutShort { get; private set; }

    /// <summary>
    /// Portraits and rounds share one index. The result is null when the tracker's index lies
    /// outside the list, so callers must cope with no portrait.
    /// </summary>
    private TournamentEnemyPortrait? CurrentPortrait =>
        TournamentTracker.currentRoundIndex is var i && i >= 0 && i < enemyPortraits.Count ? enemyPortraits[i] : null;

    /// <summary>
    /// The tracker is started before anything is shown, because the round opened at the end is read
    /// from it.
    /// </summary>
    public IEnumerator PlayTournamentIntro()
    {
        Player.instance.HealActiveParty();
        TournamentTracker.StartTournament();
        playerPortrait?.SceneObject.SetActive(false);
        foreach (var p in enemyPortraits)
            p.SceneObject.SetActive(false);
        yield return new WaitForSeconds(0.5f);

        // Started and not awaited, so the header's intro runs while the sound plays.
        StartRoutine(WaitForVictorySound(AudioManager.instance?.PlayClipFromResources(IntroSound, AudioManager.SFX_GROUP)));
        if (header is not null)
        {
            header.SceneObject.SetActive(true);
            header.animator?.Play("Intro", 0, 0f);
            // One frame passes so that the animator reports the state just started; without it the
            // loop could read the finished time of the state before. NormalizedTime reaches 1
            // after one full pass.
            yield return null;
            while (header.animator is { } a && a.GetCurrentStateInfo(0).NormalizedTime < 1f)
                yield return null;
        }

        var player = Player.instance;
        if (!player.HasTriggered(HostIntroTrigger))
        {
            if (Conversation.Load(HostIntroConversation) is { } hostIntro)
                yield return PlayConversation(hostIntro, -400f, showBacking: false);
            else
                Log.Warning($"Tournament scene: no conversation \"{HostIntroPath}\"; the host's introduction is skipped.");
            // Set even when the conversation could not be loaded, so a missing file delays and
            // warns only on the first visit.
            player.SetTrigger(HostIntroTrigger);
            yield return new WaitForSeconds(0.5f);
        }
        if (definition?.preConversation is { } pre)
            yield return PlayConversation(pre, -400f);

        // Each pop takes 0.35 seconds but the next portrait follows after 0.1, so the pops
        // overlap. Index 0 gets the champion's idle state, and rounds that are not battles start
        // no idle state here.
        for (var i = 0; i < enemyPortraits.Count; i++)
        {
            var portrait = enemyPortraits[i];
            portrait.SceneObject.SetActive(true);
            if (portrait.round?.type == TournamentRoundType.Battle)
                portrait.portraitAnimator?.Play(i == 0 ? "Idle_Pre_Champ" : "Idle_Pre");
            PopIn(portrait.Transform);
            yield return new WaitForSeconds(0.1f);
        }
        yield return new WaitForSeconds(0.25f);

        if (scrollableArea is { } area)
        {
            // SetSpeedBased makes 0.6 a speed and not a duration: a run from 0 to 1 takes 1 / 0.6,
            // about 1.7 seconds.
            var scroll = Tweens.To(() => area.Value, v => area.Value = v, 1f, 0.6f).SetSpeedBased().SetEase(Ease.InOutSine);
            while (scroll.IsActive)
            {
                // Taps count only while this loop runs. One jumps the scroll to its end and also
                // cuts the player's pop-in short below.
                if (InputHelper.GetButtonDown(this, 0))
                {
                    scroll.Complete();
                    introCutShort = true;
                    break;
                }
                yield return null;
            }
        }

        if (playerPortrait is null)
        {
            ActivateNextRound();
            yield break;
        }
        playerPortrait.SceneObject.SetActive(true);
        var pop = PopIn(playerPortrait.Transform);
        if (introCutShort)
            pop.Complete();
        else
            yield return pop.WaitForCompletion();
        ActivateNextRound();
    }

    /// <summary>
    /// Does not start the tournament again: the tracker still points at the round just fought, and
    /// the steps below rely on that.
    /// </summary>
    public IEnumerator PlayReturn()
    {
        if (header is not null)
        {
            header.SceneObject.SetActive(true);
            // Starting at time 1 puts the header straight into its final pose instead of replaying
            // the intro.
            header.animator?.Play("Intro", 0, 1f);
        }
        backgroundMusic?.Play();
        // The cast keeps the fraction: round index 2 of 8 gives 0.25, where whole numbers would
        // give 0. The pattern rules out division by zero.
        if (scrollableArea is not null && definition is { numRounds: > 0 } d)
            scrollableArea.Value = TournamentTracker.currentRoundIndex / (float)d.numRounds;
        yield return new WaitForSeconds(1f);

        // A missing result does not match and is handled as a defeat.
        if (BattleController.battleResult is { isVictory: true })
        {
            // Taken before CompleteCurrentRound, which changes the tracker; fetched afterwards, it
            // could be the next opponent who is shown losing.
            var portrait = CurrentPortrait?.portraitAnimator;
            yield return PlayAndWait(portrait, "Lose");
            TournamentTracker.CompleteCurrentRound();
            if (TournamentTracker.isTournamentComplete)
                yield return PlayTournamentVictory();
            else
                yield return MoveToNextRound();
            yield break;
        }

        yield return PlayAndWait(playerPortrait?.animator, "Lose");
        yield return new WaitForSeconds(1f);
        LeaveTournament();
    }

    /// <summary>Plays the state, then the defeat sound, and waits while the animator is still in it.</summary>
    private static IEnumerator PlayAndWait(Animator? animator, string state)
    {
        // The state has to lead on to another, as the wait lasts while the animator is in it.
        // Without an animator the sound still plays and the wait ends after one frame.
        animator?.Play(state, 0, 0f);
        yield return null;
        AudioManager.instance?.PlayClipFromResources(PortraitDefeatedSound, AudioManager.SFX_GROUP);
        while (animator is not null && animator.GetCurrentStateInfo(0).IsName(state))
            yield return null;
    }

    /// <summary>
    /// Expects CompleteCurrentRound to have run, so the tracker's index is already that of the
    /// round to move to.
    /// </summary>
    public IEnumerator MoveToNextRound()
    {
        var i = TournamentTracker.currentRoundIndex;
        var rounds = definition?.numRounds ?? 1;
        var sequence = Tweens.Sequence();
        if (playerPortrait is not null && i >= 0 && i < enemyPortraits.Count)
            sequence.Append(Tweens.MoveLocalAxis(playerPortrait.Transform, Axis.Y, enemyPortraits[i].Transform.LocalPosition.Y, 0.85f).SetEase(Ease.InOutSine));
        // Inserted at 0, the scroll runs beside the portrait's move: the portrait arrives after
        // 0.85 seconds and the sequence ends with the scroll at 1.15.
        if (scrollableArea is { } area)
            sequence.Insert(0f, Tweens.To(() => area.Value, v => area.Value = v, i / (float)rounds, 1.15f).SetEase(Ease.InOutSine));
        yield return sequence.WaitForCompletion();
        ActivateNextRound();
    }

    /// <summary>
    /// A missing current round does not match the tofu case and goes to ActivateBattle, which skips
    /// the parts it has no data for.
    /// </summary>
    public void ActivateNextRound()
    {
        if (TournamentTracker.currentRound is { type: TournamentRoundType.Tofu })
            StartRoutine(ActivateTofu());
        else
            StartRoutine(ActivateBattle());
    }

    public IEnumerator ActivateBattle()
    {
        var index = TournamentTracker.currentRoundIndex;
        // The same split as in the intro: index 0 has its own champion states.
        var reveal = index == 0 ? "Reveal_Champ" : "Reveal";
        if (CurrentPortrait?.portraitAnimator is { } portrait)
        {
            portrait.Play(reveal, 0, 0f);
            yield return null;
            // Ends when the animator moves on from the reveal; the player's state below is instead
            // timed to one full pass.
            while (portrait.GetCurrentStateInfo(0).IsName(reveal))
                yield return null;
        }
        if (TournamentTracker.currentRound?.preBattleConversation is { } talk)
        {
            yield return new WaitForSeconds(0.5f);
            yield return PlayConversation(talk, -400f);
        }

        if (playerPortrait?.animator is { } player)
        {
            player.Play("Next_VS", 0, 0f);
            yield return null;
            AudioManager.instance?.PlayClipFromResources(VersusSound, AudioManager.SFX_GROUP);
            while (player.GetCurrentStateInfo(0).NormalizedTime < 1f)
                yield return null;
        }

        exitButton?.SceneObject.SetActive(true);
        nextButton?.SceneObject.SetActive(true);
        if (exitButton is not null)
            PopIn(exitButton.Transform);
        // Both pops last equally long, so waiting for this one covers the exit button too.
        if (nextButton is not null)
            yield return PopIn(nextButton.Transform).WaitForCompletion();
        // Dragging and the buttons come last, so input cannot disturb the reveal or the talk.
        if (scrollableArea?.Background is { } drag)
            drag.Enabled = true;
        EnableButtons(true);
    }

    /// <summary>The opened battle round goes to the pre-battle screen; a second tap does nothing.</summary>
    public void HandleOnNextClick(UiButton _)
    {
        // The flag is set only once a battle and a round are at hand, so a tap that finds neither
        // leaves the button usable.
        if (clickedNext || nextBattleDefinition is not { } battle || TournamentTracker.currentRound is not { } round)
            return;
        clickedNext = true;
        FillBattleDefinition(battle, round);
        // A static field carries the battle over the scene change, so it must be set before the
        // load begins.
        PreBattleController.battleDefinition = battle;
        Log.Info($"Tournament scene: round {TournamentTracker.currentRoundIndex} goes to the pre-battle screen against {battle.enemyDefeatedMsg}");
        if (blackness is null)
        {
            LoadingScreenCover.LoadScene(PreBattleController.SceneName, false);
            return;
        }
        if (blackness.Renderer is { } r)
            r.Enabled = true;
        // The scene loads from the completion callback, when the screen is fully black after 0.3
        // seconds.
        Tweens.Fade(blackness, 1f, 0.3f).SetEase(Ease.InCubic)
            .OnComplete(static () => LoadingScreenCover.LoadScene(PreBattleController.SceneName, false));
    }

    /// <summary>The battle of the round against its opponent; a spicy bonus already in the definition stays.</summary>
    public static void FillBattleDefinition(BattleDefinition battle, TournamentRound round)
    {
        // An unknown opponent leaves the definition's name, defeat message, portrait and type as
        // they were; rewards and team are still filled in.
        if (GameManager.instance.npcDatabase?.GetNPCDef(round.opponentNPCIndex) is { } npc)
        {
            battle.enemyName = Localizer.Get(npc.nameKey, TextCategory.NpcsFigs, 16);
            battle.enemyDefeatedMsg = npc.name;
            battle.enemyPortraitSprite = npc.preBattleSprite;
            battle.enemyCharacterName = npc.characterType;
        }
        else
        {
            Log.Warning($"Tournament scene: no NPC with the uid {round.opponentNPCIndex} for the round's opponent.");
        }
        battle.coinReward = round.coinReward;
        battle.xpReward = round.xpReward;
        battle.battleThemePath = round.battleThemePath.Length > 0 ? round.battleThemePath : DefaultBattleTheme;
        battle.playerAIType = round.playerAIType;
        // Being static, the method reads the static tournament; without one the district already
        // set is kept.
        if (initDefinition is { } tournament)
            battle.districtLocation = tournament.district;
        // Emptied first, because filling the same definition twice would otherwise add the figures
        // on top of the old team.
        battle.enemyTeam.Clear();
        for (var i = 0; i < round.figures.Count; i++)
            battle.enemyTeam.Add(new Character(i, round.figures[i]));
    }

    public void HandleOnExitClick(UiButton _)
    {
        // Once the hand-off has begun the ladder must reach the pre-battle screen intact; one warning at a time.
        if (clickedNext || usedExitButton || exitWarningOpen)
            return;
        StartRoutine(ShowWarningDialog());
    }

    public IEnumerator ShowWarningDialog()
    {
        var dialog = ObjectPool.GetObjectFromResource<PopupDialog>(PopupDialog.TemplatePath, Vector3.Zero, false);
        if (dialog is null)
            yield break;
        // The parent is set before the local position, which is then measured from the middle of
        // the interface.
        dialog.Transform.SetParent(GUICamera.instance?.anchorMiddleCenter, worldPositionStays: false);
        dialog.Transform.LocalPosition = new Vector3(0f, 0f, -500f);
        if (dialog.descriptionText is not null)
            dialog.descriptionText.Text = Localizer.Get("TOURNYEXITWARNING", TextCategory.MenusGui, 16);
        dialog.SceneObject.SetActive(true);
        // Set only after the dialog was obtained, so a missing template does not block later exit
        // taps.
        exitWarningOpen = true;
        while (dialog.SceneObject.ActiveSelf)
            yield return null;
        exitWarningOpen = false;
        // The round may have been sent off while the dialog was open; then even a confirmed exit
        // is dropped and the dialog goes back to the pool.
        if (dialog.isConfirmed && !clickedNext)
        {
            usedExitButton = true;
            LeaveTournament();
        }
        else
            ObjectPool.PoolObject(dialog.SceneObject);
    }

    /// <summary>Ends the ladder (the squad is healed) and goes back to the city.</summary>
    private static void LeaveTournament()
    {
        TournamentTracker.FinishTournament();
        // Static, so it would outlive the scene and has to be reset by hand.
        isDebugTournament = false;
        LoadingScreenCover.LoadScene(InitController.CitySceneName, true);
    }

    private static Tween PopIn(Transform target)
    {
        // The current scale is taken as the resting size before it is overwritten. Called again
        // during a pop, it would take the shrunken size as the goal.
        var scale = target.LocalScale;
        target.LocalScale = new Vector3(PopScale, PopScale, 1f);
        return Tweens.Scale(target, scale, PopTime).SetEase(Ease.OutBack);
    }

    /// <summary>Plays a conversation in an overlay over the bracket and waits until it has closed.</summary>
    private IEnumerator PlayConversation(Conversation conversation, float z, bool showBacking = true)
    {
        // Without the template the routine ends at once and the caller goes on as if the talk were
        // over.
        if (!Resources.HasTemplate(DialogueTree.TemplatePath))
        {
            Log.Warning($"Tournament scene: no conversation overlay \"{DialogueTree.TemplatePath}\"; \"{conversation.name}\" is not shown.");
            yield break;
        }
        var overlay = ObjectPool.GetObjectFromResource<DialogueTree>(DialogueTree.TemplatePath, Vector3.Zero, false);
        if (overlay is null)
            yield break;
        overlay.Transform.SetParent(GUICamera.instance?.anchorMiddleCenter, worldPositionStays: false);
        overlay.Transform.LocalPosition = new Vector3(0f, 0f, z);
        overlay.SceneObject.SetActive(true);
        overlay.Init(GUICamera.instance?.camera, conversation, false, null, false);
        overlay.backing?.SetActive(showBacking);
        Log.Info($"Tournament scene: conversation \"{conversation.name}\"");
        // The overlay may end by being destroyed or by being switched off, so both are watched,
        // destruction first so that a destroyed overlay's object is not touched.
        while (!overlay.IsDestroyed && overlay.SceneObject.ActiveInHierarchy)
            yield return null;
    }
}
