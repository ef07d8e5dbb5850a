/*
 * Controls when a city character's figure, map icon and idle voice are present. The puff routines
 * switch npcPrefab on and off and hold isPoofing meanwhile, which makes Update leave the figure
 * alone; ignoreHideNPCPrefab does the same for timed spells of forced showing. Otherwise Update
 * culls the figure by its viewport position at staggered intervals and then lets IdleLine speak.
 * The icon is set in two layers, CheckForBattle for the base sprite and CheckForMission for the
 * bubble over it, so they run in that order.
 */
using System.Collections;
using System.Numerics;
using Vqz.Engine.Assets;
using Vqz.Engine.Audio;
using Vqz.Engine.Diagnostics;
using Vqz.Engine.Loop;
using Vqz.Engine.Routines;
using Vqz.Engine.Scene;
using Vqz.Game.City.Controller;
using Vqz.Game.Core;
using Vqz.Game.Data;
using Vqz.Game.Story;
using Vqz.Game.Toolkit;
using Vqz.Game.Tutorials;

namespace Vqz.Game.CityObjects;

// Puffs, the map icon and mission marker, the staggered off-screen culling and the idle lines.
public sealed partial class CityNPC
{
    public const string SmokePoofPath = "Prefabs/FX/CityNPCSmokePoof";
    public const string IdleAudioPath = "Prefabs/FX/CityIdleAudioFX";
    public const string PedestrianSprite = "gui_citynotifiers_pedestrian";
    public const string VendorSprite = "gui_citynotifiers_shop";
    public const string VersusSprite = "gui_citynotifiers_npc";
    public const string MissionBubbleSprite = "gui_citynotifiers_missionbubble";
    public const float PoofInSeconds = 0.1f;
    /// <summary>
    /// How long the puff covers the figure before it vanishes: about two frames at 60 frames per
    /// second.
    /// </summary>
    public const float PoofOutSeconds = 0.0325f;
    public const float IdleLineSeconds = 10f;

    private static readonly Vector3 PoofLocalPosition = new(0.027f, 0.239f, -0.145f);

    /// <summary>
    /// Hides the figure, waits for the mission scroller to close (Shroudrick does not wait), then
    /// shows it again 0.1 seconds after the puff. hasPoofedIn allows one puff until PoofOutNpc
    /// resets it.
    /// </summary>
    public IEnumerator PoofInNpc()
    {
        isPoofing = true;
        npcPrefab?.SetActive(false);
        if (character != CharacterName.Shroudrick)
        {
            while (CityController.instance?.communicator is { IsDestroyed: false } device && device.MissionScrollerActive())
                yield return null;
        }
        if (hasPoofedIn)
        {
            // Out already: the figure comes back with a later visibility check.
            isPoofing = false;
            yield break;
        }
        // Set before the wait, so a second call during the puff takes the early exit above.
        hasPoofedIn = true;
        if (MakePoof() is { } poof)
            poof.SetActive(true);
        yield return new WaitForSeconds(PoofInSeconds);
        isPoofing = false;
        npcPrefab?.SetActive(true);
    }

    /// <summary>
    /// Makes the puff as a child to place it relative to the character, then detaches it before it
    /// is shown. Resetting hasPoofedIn is what allows the next PoofInNpc to play.
    /// </summary>
    public IEnumerator PoofOutNpc()
    {
        isPoofing = true;
        var poof = MakePoof();
        // The puff stays where the character stood.
        poof?.Transform.SetParent(null, worldPositionStays: true);
        yield return WaitForEndOfFrame.Instance;
        poof?.SetActive(true);
        hasPoofedIn = false;
        yield return new WaitForSeconds(PoofOutSeconds);
        npcPrefab?.SetActive(false);
        yield return WaitForEndOfFrame.Instance;
        isPoofing = false;
    }

    /// <summary>
    /// Returns null when the prefab does not load; the puff routines then keep their timing and
    /// simply show no smoke.
    /// </summary>
    private SceneObject? MakePoof()
    {
        if (Resources.Load<SceneObject>(SmokePoofPath) is not { } template)
            return null;
        var poof = SceneObject.Instantiate(template, Transform);
        poof.Transform.LocalPosition = PoofLocalPosition;
        poof.Transform.LocalScale = new Vector3(0.01f);
        poof.Transform.LocalRotation = Quaternion.Identity;
        return poof;
    }

    /// <summary>
    /// Shows the figure and holds off culling until the second end of frame, after which Update may
    /// hide it again.
    /// </summary>
    public IEnumerator DelayTurningOffNPCPrefab()
    {
        npcPrefab?.SetActive(true);
        ignoreHideNPCPrefab = true;
        yield return WaitForEndOfFrame.Instance;
        yield return WaitForEndOfFrame.Instance;
        ignoreHideNPCPrefab = false;
    }

    public IEnumerator IgnoreHideNPCPrefab()
    {
        ignoreHideNPCPrefab = true;
        npcPrefab?.SetActive(true);
        yield return new WaitForSeconds(3f);
        ignoreHideNPCPrefab = false;
    }

    /// <summary>
    /// The battle check comes first because it sets the base sprite; run last, it would overwrite
    /// the mission bubble.
    /// </summary>
    public IEnumerator DelayCheckForMission()
    {
        yield return WaitForEndOfFrame.Instance;
        CheckForBattle();
        CheckForMission();
    }

    /// <summary>Back in street view the figure shows for a while whatever the culling says.</summary>
    public void HandleZoomedIn()
    {
        // Goes through Restart under the routine's name, so that zooming in again begins a new
        // three seconds.
        Restart(IgnoreHideNPCPrefab(), nameof(IgnoreHideNPCPrefab));
    }

    // The map icon and the mission marker.

    public void ShowPedestrianLandmarkIcon() =>
        ShowLandmarkIcon(character == CharacterName.GummyNed ? VendorSprite : PedestrianSprite);

    public void ShowVSLandmarkIcon() => ShowLandmarkIcon(VersusSprite);

    private void ShowLandmarkIcon(string sprite)
    {
        if (landmarkIcon is null)
            return;
        // Stores the base sprite on the icon. The mission bubble goes through ShowIconSprite alone
        // and leaves this field untouched.
        landmarkIcon.spriteName = sprite;
        ShowIconSprite(sprite);
    }

    // The icon's sprite and tail come back (hiding switched them off) with the sprite named.
    private void ShowIconSprite(string sprite)
    {
        if (landmarkIcon?.icon is not { } icon)
            return;
        icon.sprite?.SceneObject.SetActive(true);
        icon.tailSprite?.SceneObject.SetActive(true);
        landmarkIcon.UpdateSpriteIcon(sprite);
    }

    /// <summary>The versus icon for a character who battles now, else the pedestrian one.</summary>
    public void CheckForBattle()
    {
        if (activeNPCData is not { } active)
            return;
        // A conversation that triggers immediately, an appearance without figures or a character
        // already defeated leaves nothing to announce as a battle.
        if (_conversation is { triggersImmediately: true } || active.figures.Count == 0 || defeatedNPC)
            ShowPedestrianLandmarkIcon();
        else
            ShowVSLandmarkIcon();
    }

    /// <summary>The mission bubble and marker for a character who offers a side mission not taken yet.</summary>
    public void CheckForMission()
    {
        if ((Tutorial.instance is not { } walkthrough || walkthrough.CheckShouldShowMissionIndicators())
            && activeNPCData is { } active && _conversation is { } chosen)
        {
            // Takes the first mission found, with -1 for none: the initial conversation's, then
            // the chosen one's, then the first pre-battle one. With -1, -1 and a pre-battle list
            // of -1 and 12, the result is 12.
            var uid = active.initialConversation?.missionUID ?? -1;
            if (uid == -1)
                uid = chosen.missionUID;
            if (uid == -1)
                uid = active.preBattleConversations.Find(c => c.missionUID >= 0)?.missionUID ?? -1;
            var player = Player.instance;
            // Any record, even of a finished mission, means it is no longer on offer, so the code
            // falls through and hides the marker.
            if (uid >= 0 && GameManager.instance.communicatorDatabase?.GetMission(uid) is { type: MissionType.Side }
                && player.GetMissionData(uid) is null && player.GetMissionCompletedData(uid) is null)
            {
                ShowIconSprite(MissionBubbleSprite);
                missionIndicator?.SetActive(true);
                return;
            }
        }
        HideMissionIndicators();
    }

    public void HideMissionIndicators()
    {
        missionIndicator?.SetActive(false);
        landmarkIcon?.ResetSpriteIcon();
    }

    // Culling and idle lines.

    protected override void Update()
    {
        // These two are never culled: outside a puff the figure is switched on each frame, and the
        // return also skips their idle lines.
        if (character is CharacterName.MrPompok or CharacterName.Shroudrick)
        {
            if (npcPrefab is not null && !isPoofing)
            {
                npcPrefab.SetActive(true);
                animationController?.SceneObject.SetActive(true);
            }
            return;
        }
        if (isPoofing || ignoreHideNPCPrefab)
            return;
        // The interval grows with checkIndex, which spreads the checks of different characters
        // over time: index 5 checks about every 0.08 seconds, or every 0.32 with a distanceFactor
        // of 4.
        if (npcPrefab is not null && isOut && Time.GameTime - lastCheck > distanceFactor * checkIndex * 0.016f && mainCamera is { } camera)
        {
            lastCheck = Time.GameTime;
            var viewport = camera.WorldToViewportPoint(Transform.Position);
            var low = renderRange.X;
            var high = renderRange.Y;
            // Sets the pace of the next check. With a renderRange of -0.2 to 1.2, the figure shows
            // inside those limits, and the slow pace applies beyond -1.2 or 7.2 on either axis.
            distanceFactor = viewport.X < 6f * low || viewport.X > 6f * high || viewport.Y < 6f * low || viewport.Y > 6f * high ? 4f : 1f;
            var inView = viewport.X >= low && viewport.X <= high && viewport.Y >= low && viewport.Y <= high;
            if (inView && disabled)
                npcPrefab.SetActive(true);
            else if (!inView && !disabled)
                npcPrefab.SetActive(false);
            // Read back from the object, since the puffs switch it too: if a puff left the figure
            // off, one check notes it here and the next one in view switches it on.
            disabled = !npcPrefab.ActiveSelf;
        }
        IdleLine();
    }

    /// <summary>
    /// Counts down only while the figure is active and the map is not zoomed out, except for
    /// Kestrix, who also speaks in the zoomed-out view.
    /// </summary>
    private void IdleLine()
    {
        if (cityIdleSFXSource is not { IsDestroyed: false } source || npcPrefab is not { ActiveInHierarchy: true })
            return;
        var city = CityController.instance;
        if (city?.pinchZoomer is { isZoomedOut: true } && character != CharacterName.Kestrix)
            return;
        idleSFXTimer -= Time.DeltaTime;
        if (idleSFXTimer > 0f || npcDef is not { cityIdleSFX.Count: > 0 } def)
            return;
        // Reset before the remaining checks, so a line held back by distance, a popup or another
        // voice waits a further ten seconds instead of trying again every frame.
        idleSFXTimer = IdleLineSeconds;
        if (city?.cameraHolder is { } holder && Vector3.Distance(holder.Position, Transform.Position) > source.MaxDistance)
            return;
        if (TitleScreenController.instance is { titleScreenActive: true }
            || FlashSaleController.instance is { FlashSaleActive: true } or { IntroSequenceActive: true }
            || city?.communicator is { PopUpActive: true }
            || DialogueTree.instance is { IsDestroyed: false, SceneObject.ActiveInHierarchy: true }
            || DayNightCard.instance is { isActive: true }
            || city?.IsCityVOPlaying() == true
            || AudioManager.instance?.IsGroupMuted(AudioManager.VOICEOVER_GROUP) == true)
            return;
        var path = def.cityIdleSFX.GetRandomItem()!;
        // Keeps the loaded clip when its name occurs in the chosen path, which spares a second
        // load of the same line.
        if (source.Clip is not { } current || !path.Contains(current.Name, StringComparison.Ordinal))
        {
            source.Clip = Resources.Load<AudioClip>(path);
            if (source.Clip is null)
            {
                Log.Warning($"City character {character}: its idle line \"{path}\" loads nothing.", this);
                return;
            }
        }
        source.Play();
        // Registers the playing source as the city's voice; the IsCityVOPlaying check above is
        // what keeps characters from talking over each other.
        city?.RegisterCityVO(source);
    }
}
