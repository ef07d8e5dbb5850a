/*
 * Handles the four ways out of the challenge hub: the easy door, the hard door, the tower and the
 * exit. Each click handler first takes the shared usedExitButton latch, so only one of them can
 * act. The tower and exit handlers clear the static challenge state and load their scene at once.
 * The door handlers start a routine that plays OpenDoor to its end and then calls HandOver, which
 * sets the static fields for the battle before loading the pre-battle scene.
 */
using System.Collections;
using System.Numerics;
using Vqz.Engine.Animation;
using Vqz.Engine.Diagnostics;
using Vqz.Engine.Routines;
using Vqz.Engine.Tweening;
using Vqz.Game.Battle;
using Vqz.Game.BattleScreens;
using Vqz.Game.City.Controller;
using Vqz.Game.Collection;
using Vqz.Game.Core;
using Vqz.Game.Toolkit;

namespace Vqz.Game.Modes;

// The doors into a challenge battle and the two ways out of the arena.
public sealed partial class ChallengeController
{
    public const string EasyDoorState = "PXD_normal_door_open";
    public const string HardDoorState = "PXD_hard_door_open";
    public const string EasyDoorSound = "Audio/SFX/sfx_menus_challengemode_DoorOpenNormal";
    public const string HardDoorSound = "Audio/SFX/sfx_menus_challengemode_DoorOpenIntense";

    public void HandleOnEasyModeButtonClick()
    {
        if (usedExitButton)
            return;
        // The latch is set before the routine starts, because the door animation lasts several
        // frames in which another click could arrive. Nothing here resets it.
        usedExitButton = true;
        StartRoutine(StartEasyMode());
    }

    public void HandleOnHardModeButtonClick()
    {
        if (usedExitButton)
            return;
        usedExitButton = true;
        StartRoutine(StartHardMode());
    }

    public void HandleOnTowerButtonClick()
    {
        if (usedExitButton)
            return;
        usedExitButton = true;
        ClearChallenge();
        // Set before the load, so the flag is already in place when the tower scene comes up.
        VantorTowerController.fromChallengeScene = true;
        LoadingScreenCover.LoadScene(VantorTowerController.SceneName, true);
    }

    public void HandleOnExitButtonClick()
    {
        if (usedExitButton)
            return;
        usedExitButton = true;
        ClearChallenge();
        CityController.fromChallengeScene = true;
        LoadingScreenCover.LoadScene(InitController.CitySceneName, true);
    }

    /// <summary>Leaving the arena forgets the drawn rule set and the running challenge.</summary>
    private static void ClearChallenge()
    {
        ChallengeModeManager.modeDefinition = null;
        ChallengeModeManager.currentModeValues = null;
        ChallengeModeManager.isChallengeModeActive = false;
    }

    private IEnumerator StartEasyMode()
    {
        yield return OpenDoor(animatorEasyDoor, EasyDoorState, EasyDoorSound, 50f);
        HandOver(ChallengeModeBattleRandomizor.GetBattleDefinitionForEasyMode(), hard: false);
    }

    private IEnumerator StartHardMode()
    {
        yield return OpenDoor(animatorHardDoor, HardDoorState, HardDoorSound, -50f);
        yield return new WaitForSeconds(0.3f);
        HandOver(ChallengeModeBattleRandomizor.GetBattleDefinitionForHardMode(), hard: true);
    }

    /// <summary>The door opens, the bar and buttons leave, the screen fades while the camera zooms into the door.</summary>
    private IEnumerator OpenDoor(Animator? door, string state, string sound, float cameraOffset)
    {
        door?.Play(state);
        AudioManager.instance?.PlayClipFromResources(sound, AudioManager.SFX_GROUP);
        yield return new WaitForSeconds(0.3f);
        AnimateOutRankBar();
        AnimateOutTopButtons();
        yield return new WaitForSeconds(0.3f);

        if (blackFadeSprite is { } fade)
        {
            fade.SceneObject.SetActive(true);
            // The delay keeps the picture visible for the first half second of the zoom; the fade
            // then ends 0.9 seconds after this point, just before the camera move does.
            Tweens.Fade(fade, 1f, 0.4f).SetDelay(0.5f);
        }
        if (guiCamera is not null && door is not null)
        {
            // The factor 6 matches the background scale below, so the camera heads for where the
            // door will be after the zoom, shifted by the offset. A door at X 20 with offset -50
            // gives 20 * 6 - 50 = 70; Y and Z stay as they are.
            var at = guiCamera.Transform.Position;
            Tweens.Move(guiCamera.Transform, at with { X = (door.Transform.Position.X * 6f) + cameraOffset }, 1f);
        }
        if (backgroundObjects is not null)
            Tweens.Scale(backgroundObjects.Transform, new Vector3(6f), 0.8f).SetEase(Ease.Linear);
        // The state is read only after a frame has ended, so the Play call above has had a chance
        // to take effect.
        yield return new WaitForEndOfFrame();

        // Ending here only ends the animation: the calling routine goes on to HandOver, so a
        // missing door or state still leads into the battle.
        if (door is null || door.GetCurrentStateInfo(0).Name != state)
        {
            Log.Warning($"Challenge scene: the door's animator cannot play \"{state}\"; the door hands over at once.");
            yield break;
        }
        // Hands back at nine tenths of the clip instead of waiting for its very end.
        while (door.GetCurrentStateInfo(0).NormalizedTime < 0.9f)
            yield return null;
    }

    /// <summary>Marks the challenge under way and hands the battle to the pre-battle screen, where the roulette draws its rule.</summary>
    private void HandOver(BattleDefinition battle, bool hard)
    {
        SaveUtility.SetInt(InProgressKey, 1);
        PreBattleController.battleDefinition = battle;
        ChallengeModeManager.challengeModeDirty = true;
        ChallengeModeManager.isChallengeModeActive = true;
        ChallengeModeManager.challengeModeHard = hard;
        // Only the easy door copies the controller's test settings; the hard door leaves the
        // static ones untouched.
        if (!hard)
        {
            ChallengeModeManager.useTestMode = useTestMode;
            ChallengeModeManager.testMode = testMode;
        }
        LoadingScreenCover.LoadScene(PreBattleController.SceneName, false);
    }

    public void AnimateOutRankBar()
    {
        if (rankBar is not null)
            Tweens.Move(rankBar.Transform, rankBar.Transform.Position - new Vector3(0f, 500f, 0f), 1f);
    }

    public void AnimateOutTopButtons()
    {
        // Either button may be unset, so null entries are skipped one by one.
        foreach (var button in (ReadOnlySpan<Vqz.Engine.Scene.SceneObject?>)[exitButton, towerButton])
        {
            if (button is not null)
                Tweens.Move(button.Transform, button.Transform.Position + new Vector3(0f, 500f, 0f), 1f);
        }
    }
}
