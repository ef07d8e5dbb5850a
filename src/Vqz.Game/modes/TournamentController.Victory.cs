/*
 * Plays the end of a won tournament as routines that wait on one another. PlayTournamentVictory
 * sets the order and yields to ProcessRewards, which grants each figure and then yields to
 * RevealFigure to show it. The reveal screen's active state links the last two: RevealFigure
 * switches the screen on for the first figure and reads it to recognise later ones, and
 * ProcessRewards plays the closing animation and switches it off. A debug tournament still hands
 * out its figures, but its win is neither reported nor recorded.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Vqz.Engine.Assets;
using Vqz.Engine.Localization;
using Vqz.Engine.Diagnostics;
using Vqz.Engine.Routines;
using Vqz.Engine.Scene;
using Vqz.Engine.Tweening;

namespace Vqz.Game;

// The overall win: the trophy and fanfare, the final's achievement, the progress message, the closing conversation,
// the figure rewards through the reveal screen, the completion record and the way back to the city.
public sealed partial class TournamentController
{
    public const string VictorySound = "Audio/SFX/sfx_tournament_overallvictory";
    public const string FinalAchievement = "VQZ_BELIEVEINYOURDREAMS";
    public const string FirstFigureSound = "Audio/SFX/sfx_menus_newfigreveal_firstfigappear";
    public const string NextFigureSound = "Audio/SFX/sfx_menus_newfigreveal_subsequentfigappear";
    public const string OpenBoxSound = "Audio/SFX/sfx_menus_newfigreveal_open";

    /// <summary>Starts the victory at once; nothing in the game calls it.</summary>
    public void ForceWinTournament() => StartRoutine(PlayTournamentVictory());

    public IEnumerator PlayTournamentVictory()
    {
        // The local keeps every later step on the same tournament, even if the field changes while
        // the routine waits.
        if (definition is not { } tournament)
            yield break;
        if (victoryScreen is not null)
        {
            // A missing path or template only costs the trophy; the screen and all later steps
            // still run.
            if (tournament.trophyModel.Length > 0 && Resources.Load<SceneObject>(tournament.trophyModel) is { } template)
            {
                var trophy = SceneObject.Instantiate(template);
                trophy.Transform.SetParent(victoryScreen.trophyContainer, worldPositionStays: false);
                trophy.SetLayerRecursively(Layers.NameToLayer("UI"));
                trophy.Transform.LocalPosition = new Vector3(0f, -93f, 0f);
                trophy.Transform.LocalScale = new Vector3(10f, 10f, 10f);
            }
            else
            {
                Log.Warning($"Tournament \"{tournament.tournamentName}\": no trophy template \"{tournament.trophyModel}\"; the victory shows none.");
            }
            // The screen is activated before Play, since an animator on an inactive object does
            // not run.
            victoryScreen.SceneObject.SetActive(true);
            victoryScreen.animator?.Play("Intro", 0, 0f);
        }
        backgroundMusic?.Stop();
        // Started without yielding to it, so the sound's routine runs beside the intro instead of
        // holding it up.
        StartRoutine(WaitForVictorySound(AudioManager.instance?.PlayClipFromResources(VictorySound, AudioManager.SFX_GROUP)));
        yield return null;
        // Ends as soon as the animator leaves the Intro state. The screen is looked up again on
        // each pass, so a missing screen or animator ends the wait too.
        while (victoryScreen?.animator is { } a && a.GetCurrentStateInfo(0).IsName("Intro"))
            yield return null;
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
        yield return ProcessRewards();

        // Recorded only after ProcessRewards has finished, so the completion is not yet stored
        // while figures are being revealed.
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

    /// <summary>
    /// Each figure is added to the player before its reveal starts, so the reveal only presents
    /// what is already owned. With no rewards the reveal camera is never touched.
    /// </summary>
    public IEnumerator ProcessRewards()
    {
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
                continue;
            }
            player.AddCharacter(CharacterRoller.RollCharacterData(kind, -1, kind.uid, reward.characterLvl));
            // Takes the last entry of characters as the figure just added, so this relies on
            // AddCharacter appending and must directly follow it.
            player.AddToParty(player.characters[^1]);
            Log.Info($"Tournament scene: the reward {kind.characterName} (level {reward.characterLvl}) is revealed");
            yield return RevealFigure(new ShopFigure { characterUID = kind.uid, level = reward.characterLvl });
        }
        if (figureReveal is { } reveal)
        {
            reveal.figureRevealAnimator?.Play(ShopFigureReveal.FigureOutroState, 0, 0f);
            reveal.figureRevealScreenAnimator?.Play(ShopFigureReveal.ScreenOutroState, 0, 0f);
            // One frame passes before the times are read, so the check does not see the state that
            // played before the outro.
            yield return null;
            while (Running(reveal.figureRevealAnimator) || Running(reveal.figureRevealScreenAnimator))
                yield return null;
            reveal.SceneObject.SetActive(false);
        }
        if (figureRevealCamera is not null)
            figureRevealCamera.Enabled = false;
    }

    /// <summary>
    /// Looks at time alone, whatever the state: 0.5 is halfway, 1 is played through. A missing or
    /// disabled animator counts as finished, so waiting on it cannot hang.
    /// </summary>
    private static bool Running(Vqz.Engine.Animation.Animator? a) =>
        a is not null && a.IsActiveAndEnabled && a.GetCurrentStateInfo(0).NormalizedTime < 1f;

    /// <summary>One figure on the reveal screen, in the shop's reveal order; ends at the tap after the box has opened.</summary>
    public IEnumerator RevealFigure(ShopFigure? figureData)
    {
        if (figureReveal is not { } reveal)
            yield break;
        // With two rewards, the first finds the screen inactive and plays both intros; the second
        // finds it active, plays the figure's outro and then only the figure's intro.
        var firstReveal = !reveal.SceneObject.ActiveSelf;
        if (!firstReveal)
        {
            reveal.figureRevealAnimator?.Play(ShopFigureReveal.FigureOutroState, 0, 0f);
            yield return WaitForEndOfFrame.Instance;
            while (InStateBelow(reveal.figureRevealAnimator, ShopFigureReveal.FigureOutroState, 0.9f))
                yield return WaitForEndOfFrame.Instance;
        }
        reveal.figureRevealBoxGroupAnimator?.Play("empty", 0, 0f);
        reveal.newFigureBacking?.SetActive(true);
        reveal.RemoveBlindBox();
        if (figureData is null || GameManager.instance.characterDatabase?.GetCharacter(figureData.characterUID) is not { } kind)
            yield break;

        var player = Player.instance;
        // Must be read before AcquireCharacter below, or the figure would already count as known
        // and lose its backing and counter.
        var isNewFigure = !player.HasAcquiredCharacter(kind);
        reveal.shownKind = kind;
        reveal.newFigureBacking?.SetActive(isNewFigure);
        if (reveal.figureRevealToyBox is { } box)
        {
            // Set before the update call, which returns at once when figureData is null and takes
            // the level from it.
            box.figureData = figureData;
            box.UpdateBoxForCharacter(kind, newFigureReveal: true);
        }
        player.AcquireCharacter(kind.uid);
        reveal.figureModel?.SceneObject.SetActive(false);
        yield return new WaitForSeconds(0.2f);

        AudioManager.instance?.PlayClipFromResources(firstReveal ? FirstFigureSound : NextFigureSound, AudioManager.SFX_GROUP);
        reveal.SceneObject.SetActive(true);
        var total = (GameManager.instance.characterDatabase?.characters.Count ?? 0) - 1;
        reveal.counterGroup?.SetActive(isNewFigure);
        // The figure is already acquired here, so one is taken off to show the count before it.
        // With 12 acquired and 61 kinds the label reads "11 /60", and "12/60" once the box is
        // open.
        if (reveal.figuresDiscoveredAmt is not null)
            reveal.figuresDiscoveredAmt.Text = string.Create(CultureInfo.InvariantCulture, $"{Math.Max(0, player.charactersAcquired.Count - 1)} /{total}");
        if (reveal.figuredRevealName is not null)
            reveal.figuredRevealName.Text = Localizer.Get(kind.characterNameKey, TextCategory.NpcsFigs, 16);
        if (reveal.figureModel is { } model)
        {
            // Stops the slow turn the previous reveal left running on this model, which would
            // otherwise overwrite the angles set next.
            Tweens.Kill(model);
            model.LocalEulerAngles = kind.shopFigureRotationOffset + new Vector3(0f, 180f, 0f);
        }

        if (firstReveal)
        {
            reveal.figureRevealAnimator?.Play(ShopFigureReveal.FigureIntroState, 0, 0f);
            reveal.figureRevealScreenAnimator?.Play(ShopFigureReveal.ScreenIntroState, 0, 0f);
        }
        else
        {
            while (InStateBelow(reveal.figureRevealAnimator, ShopFigureReveal.FigureOutroState, 0.9f))
                yield return WaitForEndOfFrame.Instance;
            reveal.figureRevealAnimator?.Play(ShopFigureReveal.FigureIntroState, 0, 0f);
        }
        yield return new WaitForSeconds(0.1f);

        reveal.figureModel?.SceneObject.SetActive(true);
        // Raised only once the model is visible, so earlier taps do not open the box.
        // ShopFigureReveal.Update clears it on a press, which needs the screen to be active.
        reveal.waitToOpenBox = true;
        while (reveal.waitToOpenBox)
            yield return WaitForEndOfFrame.Instance;

        reveal.figureRevealAnimator?.Play(ShopFigureReveal.FigureTapState, 0, 0f);
        AudioManager.instance?.PlayClipFromResources(OpenBoxSound, AudioManager.SFX_GROUP);
        yield return new WaitForSeconds(1.6f);
        if (kind.shopRevealNameSoundPath.Length > 0)
            AudioManager.instance?.PlayClipFromResources(kind.shopRevealNameSoundPath, AudioManager.SFX_GROUP);
        yield return new WaitForSeconds(0.6f);

        if (reveal.figuresDiscoveredAmt is not null)
            reveal.figuresDiscoveredAmt.Text = string.Create(CultureInfo.InvariantCulture, $"{player.charactersAcquired.Count}/{total}");
        // Two and a half turns, not waited for: the figure keeps turning while the closing tap is
        // awaited.
        if (reveal.figureModel is { } turning)
            Tweens.RotateLocal(turning, new Vector3(0f, 900f, 0f), 25f, RotateMode.FullTurn);
        yield return null;
        // Presses are polled only from here on, so a tap during the 2.2 seconds of opening (1.6 +
        // 0.6) does not close the reveal.
        while (!InputHelper.GetButtonDown(0))
            yield return null;
    }

    /// <summary>
    /// Unlike Running, this also requires the named state. With a limit of 0.9, the outro at 0.85
    /// keeps the caller waiting, while 0.9, another state or a missing or disabled animator
    /// releases it.
    /// </summary>
    private static bool InStateBelow(Vqz.Engine.Animation.Animator? a, string state, float time) =>
        a is not null && a.IsActiveAndEnabled && a.GetCurrentStateInfo(0).IsName(state) && a.GetCurrentStateInfo(0).NormalizedTime < time;
}
