using System.Collections;
using System.Numerics;
using Vqz.Engine.Assets;
using Vqz.Engine.Diagnostics;
using Vqz.Engine.Loop;
using Vqz.Engine.Rendering;
using Vqz.Engine.Routines;
using Vqz.Game.City.Controller;
using Vqz.Game.City.Movement;
using Vqz.Game.Toolkit;
using Vqz.Game.Tutorials;

namespace Vqz.Game.Core;

// Showing the title screen over the city, the camera's drift while it shows, and the close back to the leader.
public sealed partial class TitleScreenController
{
    /// <summary>The distance the title pulls the street view in to.</summary>
    public const float TitleZoomDistance = 20f;

    /// <summary>The last walkthrough step that still gets the reduced display after the close.</summary>
    public const int LastReducedDisplayStep = 19;

    private CameraPinchZoomer? subscribedZoomer;

    /// <summary>Shows the title screen over the city.</summary>
    public void ShowTitleScreen(bool setRandomCameraPos, bool cameFromLaunchScreen)
    {
        // Reopened while the camera is still on its way back: that return is over, and its notice would come
        // under this title (or double the next close's).
        DropCameraSubscription();
        Shows();
        StartRoutine(ShowTitleScreenSequence(setRandomCameraPos, cameFromLaunchScreen), nameof(ShowTitleScreenSequence));
    }

    private IEnumerator ShowTitleScreenSequence(bool setRandomCameraPos, bool cameFromLaunchScreen)
    {
        yield return WaitForEndOfFrame.Instance;
        shouldShowTitleScreen = false;
        var city = CityController.instance;
        cameraHolder = city?.cameraHolder;
        PauseManager.instance?.Resume();
        if (city is not null)
        {
            if (city.swipeManager is { } swipes)
                swipes.Enabled = false;
            city.zoomType = ZoomType.TitleScreen;
            if (city.pinchZoomer is { } zoomer)
            {
                originalApproachFactor = zoomer.approachFactor;
                zoomer.approachFactor = 1f;
                zoomer.ZoomOut(true);
                zoomer.ZoomIn(TitleZoomDistance, true);
                zoomer.AllowPinchZoom(PinchZoomBan.TitleScreen, false);
                if (zoomer.CameraFollow is { } follow)
                    follow.Enabled = false;
            }
            if (city.viewDeobstructer is { } deobstructor)
            {
                deobstructor.paused = true;
                deobstructor.ResetAllObstructionsNow();
            }
        }
        backButton?.SceneObject.SetActive(false);
        if (SaveUtility.GetInt(CityController.InitialDialogueKey) != 0 || cameFromLaunchScreen)
            SetGameUIActive(false);

        while (!LoadingScreenCover.allowInit)
            yield return null;
        ActivateMenuObject(titleScreenMenu);
        yield return WaitForEndOfFrame.Instance;

        innerOffset = Math.Max(innerOffset, 0.1f);
        var box = city?.currentDistrictBounds?.bounds;
        if (setRandomCameraPos && cameraHolder is not null && box is { } b)
        {
            cameraHolder.Position = new Vector3(
                EngineRandom.Range(b.Min.X + innerOffset, b.Max.X - innerOffset),
                0f,
                EngineRandom.Range(b.Min.Z + innerOffset, b.Max.Z - innerOffset));
        }
        city?.cityCharacter?.StopMove(true, true);
        city?.PlayMusic(titleMusic, true);
        if (titleIntroSfx is not null)
            AudioManager.instance?.PlayClip(titleIntroSfx, 1f, false, 0f, 128, AudioManager.SFX_GROUP);
        MoveCameraToRandomPos(true);
        yield return new WaitForSeconds(0.15f);

        canvasWatchVQZ?.SetActive(false);
        if (titleVOClips.Length > 0)
        {
            var clip = titleVOClips[EngineRandom.Range(0, titleVOClips.Length)];
            AudioManager.instance?.PlayClip(clip, 1f, false, 0f, 128, AudioManager.VOICEOVER_GROUP);
        }
    }

    /// <summary>One ray of the drift's choice: where it enters the district's box and how far that lies from the camera.</summary>
    public sealed record BoundsRay(string name, Ray ray, float distToHitBounds, float distToCamera);

    /// <summary>
    /// The eight rays from outside the district's box back towards the camera, farthest entry first; a ray that misses
    /// the box has no entry point and is left out.
    /// </summary>
    public static List<BoundsRay> BoundsRays(Bounds box, Vector3 position)
    {
        var d = box.Size.Length();
        var forward = Vector3.UnitZ;
        var right = Vector3.UnitX;
        (string Name, Vector3 Offset)[] sides =
        [
            ("up", forward), ("upRight", forward + right), ("right", right), ("downRight", -forward + right),
            ("down", -forward), ("downLeft", -forward - right), ("left", -right), ("upLeft", forward - right),
        ];
        var rays = new List<BoundsRay>(sides.Length);
        foreach (var (name, offset) in sides)
        {
            var ray = new Ray(position + (d * offset), -offset);
            if (box.IntersectRay(ray, out var distance))
                rays.Add(new BoundsRay(name, ray, distance, Vector3.Distance(ray.GetPoint(distance), position)));
        }
        rays.Sort(static (a, b) => b.distToCamera.CompareTo(a.distToCamera));
        return rays;
    }

    /// <summary>Picks the drift's next target: just inside the box on one of the three farthest entries.</summary>
    public void MoveCameraToRandomPos(bool isInitialMove)
    {
        if (cameraHolder is null || CityController.instance is not { } city || DriftBounds(city, cameraHolder.Position) is not { } box)
            return;
        var p = cameraHolder.Position;
        var rays = BoundsRays(box.bounds, p);
        if (rays.Count > 0)
        {
            var chosen = rays[EngineRandom.Range(0, Math.Min(3, rays.Count))];
            targetPosition = chosen.ray.GetPoint(chosen.distToHitBounds + innerOffset);
        }
        else
        {
            // No ray reaches the box from where the camera is: it heads for the box's middle.
            targetPosition = box.bounds.Center with { Y = p.Y };
        }
        if (isInitialMove)
            curDirection = Vector3.Normalize(targetPosition - p);
        cameraMoving = true;
    }

    /// <summary>
    /// The box of the current district the camera holder stands in (a district may have several); the district's
    /// first box when it stands in none.
    /// </summary>
    public static DistrictBounds? DriftBounds(CityController city, Vector3 position)
    {
        if (city.allDistrictBounds is { } boxes)
        {
            foreach (var box in boxes)
            {
                if (box is not null && box.district == city.currentDistrict && box.bounds.Contains(position))
                    return box;
            }
        }
        return city.currentDistrictBounds;
    }

    protected override void Update()
    {
        if (!cameraMoving || cameraHolder is null)
            return;
        var step = moveSpeed * Time.DeltaTime;
        var position = cameraHolder.Position;
        if (Vector3.Distance(position, targetPosition) > step)
        {
            cameraHolder.Position = position + (curDirection * step);
            var wanted = targetPosition - cameraHolder.Position;
            if (wanted.LengthSquared() > 0f)
                curDirection = RotateTowards(curDirection, Vector3.Normalize(wanted), turnSpeedDegrees * Time.DeltaTime * MathF.PI / 180f);
        }
        else
        {
            cameraHolder.Position = targetPosition;
            MoveCameraToRandomPos(false);
        }
    }

    /// <summary>Turns a direction towards another by at most an angle (radians), keeping its length.</summary>
    public static Vector3 RotateTowards(Vector3 current, Vector3 target, float maxRadians)
    {
        var length = current.Length();
        if (length <= 0f)
            return target;
        var from = current / length;
        var angle = MathF.Acos(Math.Clamp(Vector3.Dot(from, target), -1f, 1f));
        if (angle <= maxRadians)
            return target * length;
        var axis = Vector3.Cross(from, target);
        if (axis.LengthSquared() < 1e-12f)
            axis = MathF.Abs(from.Y) < 0.99f ? Vector3.UnitY : Vector3.UnitX;
        var turned = Vector3.Transform(from, Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), maxRadians));
        return Vector3.Normalize(turned) * length;
    }

    /// <summary>The go button: closes the title screen unless it is already closing.</summary>
    public void HideTitleScreen()
    {
        if (hidingTitleScreen)
            return;
        StartRoutine(HideTitleScreenSequence(), nameof(HideTitleScreenSequence));
    }

    /// <summary>Raised when the go button starts the close (for the host's trace).</summary>
    public event Action? GoPressed;

    private IEnumerator HideTitleScreenSequence()
    {
        hidingTitleScreen = true;
        closeUnderWay = true;
        GoPressed?.Invoke();
        var title = titleScreenMenu?.GetComponent<TitleScreen>();
        title?.PlayOutro();
        if (titleGOSfx is not null)
            AudioManager.instance?.PlayClip(titleGOSfx, 1f, false, 0f, 128, AudioManager.SFX_GROUP);
        yield return WaitForEndOfFrame.Instance;
        while (title is not null && !title.IsOutroFinished())
            yield return null;

        cameraMoving = false;
        titleScreenActive = false;
        if (ReducedDisplayAfterClose())
            SetGameUIActiveTutorial(true);
        else
            SetGameUIActive(true);
        DisableAllMenuObjects();
        activeMenuScreen = null;
        backButton?.SceneObject.SetActive(false);
        canvasWatchVQZ?.SetActive(false);
        var city = CityController.instance;
        if (city?.swipeManager is { } swipes)
            swipes.Enabled = true;

        if (city is not null)
        {
            city.zoomType = ZoomType.Normal;
            if (city.pinchZoomer is { } zoomer)
            {
                zoomer.approachFactor = originalApproachFactor;
                zoomer.ZoomOut(true);
                zoomer.ZoomIn(true);
                zoomer.AllowPinchZoom(PinchZoomBan.TitleScreen, true);
                if (zoomer.CameraFollow is { } follow)
                    follow.Enabled = true;
                subscribedZoomer = zoomer;
                zoomer.CamReachedTargetPos += CameraReachedPlayerStartTutorial;
            }
            if (city.viewDeobstructer is { } deobstructor)
                deobstructor.paused = false;
            city.PlayMusic(city.GetThemeForCurrentDistrict(), true);
        }
        hidingTitleScreen = false;
        // A street view as near as the title's leaves the camera where it is, and no notice would come.
        if (subscribedZoomer is { AtTargetPosition: true })
            CameraReachedPlayerStartTutorial();
        else if (subscribedZoomer is null)
            CloseFinished();

        yield return new WaitForSeconds(1f);
        yield return Resources.UnloadUnusedAssets();
    }

    /// <summary>
    /// The reduced display while the opening conversation is still to come, without a walkthrough, or while the
    /// walkthrough's first open step is one of the early ones; the full display once it is done or far along.
    /// </summary>
    public static bool ReducedDisplayAfterClose()
    {
        if (SaveUtility.GetInt(CityController.InitialDialogueKey) == 0 || Tutorial.instance is not { } tutorial)
            return true;
        var step = (int)tutorial.GetPreviousTutorialStep();
        return step is >= 1 and <= LastReducedDisplayStep;
    }

    /// <summary>The camera is back at the leader after the close: the walkthrough and the opening conversation go on.</summary>
    public void CameraReachedPlayerStartTutorial()
    {
        DropCameraSubscription();
        CloseFinished();
        TitleScreenClosed?.Invoke();
        // Without a walkthrough there is nothing to continue; the opening conversation still starts.
        Tutorial.instance?.ContinueFromPreviousTutorial();
        if (CityController.instance is { } city)
            city.StartRoutine(city.PlayInitialTutorial(), nameof(CityController.PlayInitialTutorial));
    }

    private void DropCameraSubscription()
    {
        if (subscribedZoomer is not null)
            subscribedZoomer.CamReachedTargetPos -= CameraReachedPlayerStartTutorial;
        subscribedZoomer = null;
    }

    /// <summary>
    /// The city's display in full: pause button and the upper-right controls switch; the squad panel and the
    /// communicator slide, so the communicator stays awake for its mail and missions.
    /// </summary>
    public void SetGameUIActive(bool active)
    {
        CityController.instance?.pauseButton?.SceneObject.SetActive(active);
        foreach (var o in upperRightGameUI)
            o?.SetActive(active);
        if (GameUI.instance is not { } ui)
            return;
        if (active)
        {
            ui.ShowMySquad();
            ui.ShowCommunicator();
        }
        else
        {
            ui.HideMySquad();
            ui.HideCommunicator();
        }
    }

    /// <summary>The walkthrough's display: only the pause button; the rest stays as it is.</summary>
    public void SetGameUIActiveTutorial(bool active) => CityController.instance?.pauseButton?.SceneObject.SetActive(active);
}
