/*
 * Runs the end of a won tournament as one coroutine, from the trophy to leaving the scene.
 * PlayTournamentVictory waits out each stage before the next, apart from the fanfare, which a
 * second routine follows so that the music returns when it ends. ProcessRewards grants each figure
 * and then waits in RevealFigure for the player's tap. The reveal screen's active flag is the
 * state these two share: off means that no figure has been shown yet, and ProcessRewards turns it
 * off again when it closes the screen. Missing screens and animators are skipped, so the sequence
 * still reaches its end.
 */
using System.Collections;
using System.Numerics;
using Vqz.Engine.Assets;
using Vqz.Engine.Diagnostics;
using Vqz.Engine.Routines;
using Vqz.Engine.Scene;
using Vqz.Game.Core;
using Vqz.Game.Data;
using Vqz.Game.Shop;
using Vqz.Game.Story;
using Vqz.Game.Toolkit;

namespace Vqz.Game.Modes;

// The overall win: the trophy and fanfare, the final's achievement, the progress message, the closing conversation,
// the figure rewards through the reveal screen, the completion record and the way back to the city.
public sealed partial class TournamentController
{
    public const string VictorySound = "Audio/SFX/sfx_tournament_overallvictory";
    public const string FinalAchievement = "VQZ_BELIEVEINYOURDREAMS";

    /// <summary>Starts the victory at once, in development builds only; nothing in the game calls it.</summary>
    public void ForceWinTournament()
    {
        if (Vqz.Engine.Platform.Application.isDebugBuild)
            StartRoutine(PlayTournamentVictory());
    }

    public IEnumerator PlayTournamentVictory()
    {
        if (definition is not { } tournament)
            yield break;
        if (victoryScreen is not null)
        {
            // An empty path is tested first so that nothing is loaded for it; it ends in the
            // warning below, like a path that finds no template.
            if (tournament.trophyModel.Length > 0 && Resources.Load<SceneObject>(tournament.trophyModel) is { } template)
            {
                var trophy = SceneObject.Instantiate(template);
                trophy.Transform.SetParent(victoryScreen.trophyContainer, worldPositionStays: false);
                // The layer is set on the whole tree, since child objects keep their own layer
                // when only the root is changed.
                trophy.SetLayerRecursively(Layers.NameToLayer("UI"));
                trophy.Transform.LocalPosition = new Vector3(0f, -93f, 0f);
                trophy.Transform.LocalScale = new Vector3(10f, 10f, 10f);
            }
            else
            {
                Log.Warning($"Tournament \"{tournament.tournamentName}\": no trophy template \"{tournament.trophyModel}\"; the victory shows none.");
            }
            victoryScreen.SceneObject.SetActive(true);
            victoryScreen.animator?.Play("Intro", 0, 0f);
        }
        backgroundMusic?.Stop();
        // Started rather than yielded, so the screen goes on while the fanfare plays. Without a
        // sound source the music starts again at once.
        StartRoutine(WaitForVictorySound(AudioManager.instance?.PlayClipFromResources(VictorySound, AudioManager.SFX_GROUP)));
        yield return null;
        // Waits for the animator to leave Intro by name, so the controller needs a transition out
        // of that state. The frame before it lets Intro begin; otherwise the test could fail at
        // once and skip the wait.
        while (victoryScreen?.animator is { } a && a.GetCurrentStateInfo(0).IsName("Intro"))
            yield return null;
        // The final is recognised by its title key, not by tournamentName, which the mission
        // message below uses.
        if (tournament.tournamentNameKey == TournamentDefinition.FinalNameKey)
            AchievementsDatabase.UnlockAchievementId(FinalAchievement, 0, 0f);
        yield return new WaitForSeconds(0.5f);

        if (!isDebugTournament)
        {
            Log.Info($"Tournament scene: the win is reported as \"{tournament.tournamentName}\"");
            CommunicatorManager.instance.UpdateMissionWithTargetMessage(tournament.tournamentName, 1);
        }
        yield return new WaitForSeconds(1f);

        if (tournament.postConversation is { } post)
            yield return PlayConversation(post, -550f);
        // Comes back only after the last reward has been tapped away and the reveal screen has
        // closed, or at once when there are no rewards.
        yield return ProcessRewards();

        if (!isDebugTournament)
            Player.instance.AddCompletedTournament(tournament);
        yield return new WaitForSeconds(1f);

        if (victoryScreen?.animator is { } screen)
        {
            screen.Play("Outro", 0, 0f);
            yield return null;
            while (screen.GetCurrentStateInfo(0).NormalizedTime < 1f)
                yield return null;
        }
        LeaveTournament();
    }

    public IEnumerator ProcessRewards()
    {
        // Covers both a missing definition and an empty list, so the reveal camera is not switched
        // on for nothing.
        if (definition is not { figureRewards.Count: > 0 } tournament)
            yield break;
        if (figureRevealCamera is not null)
            figureRevealCamera.Enabled = true;
        var player = Player.instance;
        var kinds = GameManager.instance.characterDatabase;
        foreach (var reward in tournament.figureRewards)
        {
            if (kinds?.GetCharacter(reward.characterUID) is not { } kind)
            {
                Log.Warning($"Tournament \"{tournament.tournamentName}\": no figure kind {reward.characterUID} for a reward; it is skipped.");
                // One unknown kind costs only its own reward; the rest of the list is still
                // granted.
                continue;
            }
            player.AddCharacter(CharacterRoller.RollCharacterData(kind, -1, kind.uid, reward.characterLvl));
            // Takes the last entry as the figure just added, so nothing may be put into the list
            // between these two calls.
            player.AddToParty(player.characters[^1]);
            Log.Info($"Tournament scene: the reward {kind.characterName} (level {reward.characterLvl}) is revealed");
            // The figure already belongs to the player here. Without a reveal screen the routine
            // ends at once and the rewards are still granted, just not shown.
            yield return RevealFigure(new ShopFigure { characterUID = kind.uid, level = reward.characterLvl });
        }
        if (figureReveal is { } reveal)
        {
            reveal.figureRevealAnimator?.Play(ShopFigureReveal.FigureOutroState, 0, 0f);
            reveal.figureRevealScreenAnimator?.Play(ShopFigureReveal.ScreenOutroState, 0, 0f);
            yield return null;
            // Both animations must be over: if one ends after 0.3 s and the other after 1 s, the
            // screen stays for the full second. If every reward was skipped the screen was never
            // opened, and an inactive animator does not count as running.
            while (Running(reveal.figureRevealAnimator) || Running(reveal.figureRevealScreenAnimator))
                yield return null;
            reveal.SceneObject.SetActive(false);
        }
        if (figureRevealCamera is not null)
            figureRevealCamera.Enabled = false;
    }

    private static bool Running(Vqz.Engine.Animation.Animator? a) =>
        a is not null && a.IsActiveAndEnabled && a.GetCurrentStateInfo(0).NormalizedTime < 1f;

    /// <summary>One figure on the reveal screen, in the shop's reveal order; ends at the tap after the box has opened.</summary>
    public IEnumerator RevealFigure(ShopFigure? figureData)
    {
        if (figureReveal is not { } reveal)
            yield break;
        // Awake switches the screen off, so an inactive screen marks the first figure. For later
        // ones the figure before is sent out first.
        var firstReveal = !reveal.SceneObject.ActiveSelf;
        if (!firstReveal)
            yield return reveal.FigureOut();
        // The box is reset before the kind is looked up, so a missing or unknown figure leaves an
        // empty box and ends without waiting for a tap.
        reveal.figureRevealBoxGroupAnimator?.Play(ShopFigureReveal.BoxEmptyState, 0, 0f);
        reveal.newFigureBacking?.SetActive(true);
        reveal.RemoveBlindBox();
        if (figureData is null || GameManager.instance.characterDatabase?.GetCharacter(figureData.characterUID) is not { } kind)
            yield break;
        reveal.newFigureBacking?.SetActive(!Player.instance.HasAcquiredCharacter(kind));
        yield return reveal.RevealFigure(kind, figureData, firstReveal);
        // The extra frame keeps a press that ended the reveal from also counting as the tap that
        // closes it.
        yield return null;
        while (!InputHelper.GetButtonDown(this, 0))
            yield return null;
    }
}
