/*
 * Puts a named tower page on screen: switches its objects on, then tweens the backdrop, then poses
 * the 3D turntable and its camera. ShowPage calls ShowPageName after hiding the old page's root
 * and before assigning curPage, because MoveTurntable reads curPage to choose between gliding from
 * the old pose and snapping to the new one. prevModelRotation carries the figure's rotation from
 * CHARACTER_VIEW through the library, combine and mod chip pages, so that the way back can restore
 * it.
 */
using System.Numerics;
using Vqz.Engine.Loop;
using Vqz.Engine.Rendering;
using Vqz.Engine.Scene;
using Vqz.Engine.Tweening;
using Vqz.Game.Toolkit;

namespace Vqz.Game.Collection;

public sealed partial class VantorTowerController
{
    /// <summary>
    /// Shared by the backdrop's scale and height and by the turntable's moves, so they finish
    /// together; the tint runs a tenth of a second longer.
    /// </summary>
    public const float MoveSeconds = 0.25f;
    public const float TintSeconds = 0.35f;

    /// <summary>
    /// Local to the model's parent, unlike the camera positions below, which are applied in world
    /// space.
    /// </summary>
    public static readonly Vector3 DetailModelPosition = new(-0.9f, 0.135f, 1.15f);
    public static readonly Vector3 DetailCameraPosition = new(0f, 0f, -3.5f);
    /// <summary>
    /// Degrees per axis: 352 on X is the same tilt as -8, and 339 in CombineModelRotation the same
    /// as -21.
    /// </summary>
    public static readonly Vector3 LibraryModelRotation = new(352f, 0f, 0f);
    public static readonly Vector3 LibraryCameraPosition = new(0f, -0.6f, -4.18f);
    public static readonly Vector3 CombineModelRotation = new(339f, 0f, 0f);
    public static readonly Vector3 ModChipModelPosition = new(0f, 0.75f, 1.15f);
    public static readonly Vector3 ModChipModelRotation = new(90f, 0f, 0f);

    /// <summary>The depth of the plane the enhancement page's model is placed on.</summary>
    public const float CombinePlaneZ = 3.93f;

    public static readonly Color GreyBackdrop = new(0.5f, 0.5f, 0.5f, 1f);

    /// <summary>The backdrop of each page: its parent's scale and height and its colour; none leaves it as it is.</summary>
    private static (Vector3 scale, float y, Color color)? Backdrop(string page) => page switch
    {
        GAME_LINK or TOP_MENU or CHARACTER_SELECT => (Vector3.One, 0f, Color.White),
        CHARACTER_VIEW => (new Vector3(1.25f, 1.25f, 1f), -90f, Color.White),
        THE_LIBRARY or THE_LIBRARY_CHARACTER_VIEW or AWARDS_VIEW => (Vector3.One, 0f, GreyBackdrop),
        _ => null,
    };

    private static bool IsPage(string name) => name is TOP_MENU or GAME_LINK or CHARACTER_SELECT or CHARACTER_VIEW or THE_LIBRARY
        or THE_LIBRARY_CHARACTER_VIEW or AWARDS_VIEW or COMBINE_SCREEN or MOD_CHIP_SCREEN;

    /// <summary>
    /// Shows one page: its objects, the squad bar and turntable as the page wants them, the backdrop's tweens, and the
    /// turntable's move from the page still named by <see cref="curPage"/>. Without <paramref name="animate"/> the
    /// backdrop and the mod chip page's model stay where they are.
    /// </summary>
    public void ShowPageName(string pageName, bool animate)
    {
        // An unknown name must stop here, or the lines below would switch off the squad bar, the
        // turntable and the game link page for it.
        if (!IsPage(pageName))
            return;
        var squad = pageName is CHARACTER_SELECT or CHARACTER_VIEW;
        var turntable = pageName is CHARACTER_VIEW or THE_LIBRARY_CHARACTER_VIEW or AWARDS_VIEW or COMBINE_SCREEN or MOD_CHIP_SCREEN;
        // PageRoot has no entry for GAME_LINK, so ShowPage cannot hide that page on leaving; it is
        // turned off here instead.
        if (pageName != GAME_LINK)
            SetGameLinkPage(false);
        gameLinkCanvas?.SetActive(pageName == TOP_MENU);
        mySquad?.SceneObject.SetActive(squad);
        modelViewer?.SceneObject.SetActive(turntable);
        switch (pageName)
        {
            case GAME_LINK:
                // ShowPage hides only the root of curPage; this keeps the top menu off whichever
                // page is being left.
                topMenu?.SetActive(false);
                SetGameLinkPage(true);
                PlaySound(ButtonsAppearSound);
                break;
            case TOP_MENU:
                topMenu?.SetActive(true);
                PlaySound(ButtonsAppearSound);
                break;
            case CHARACTER_SELECT:
                if (characterSelect is not null)
                {
                    // Stamped before SetActive, so code that runs on activation already finds the
                    // new time. Unscaled time keeps counting when the game's time scale is zero.
                    characterSelect.timeEnabled = Time.UnscaledTime;
                    characterSelect.SceneObject.SetActive(true);
                }
                break;
            case THE_LIBRARY:
                if (theLibrary is not null)
                {
                    theLibrary.timeEnabled = Time.UnscaledTime;
                    theLibrary.SceneObject.SetActive(true);
                }
                break;
            case COMBINE_SCREEN:
                topMenu?.SetActive(false);
                if (combineScreen is not null)
                {
                    combineScreen.timeEnabled = Time.UnscaledTime;
                    combineScreen.SceneObject.SetActive(true);
                }
                break;
            default:
                PageRoot(pageName)?.SetActive(true);
                break;
        }
        // COMBINE_SCREEN and MOD_CHIP_SCREEN have no backdrop of their own: opened from
        // CHARACTER_VIEW, they keep its 1.25 scale and -90 height.
        if (animate && Backdrop(pageName) is { } backdrop)
            TweenBackdrop(backdrop.scale, backdrop.y, backdrop.color);
        // Passing animate as false does not make the other pages snap; there the page being left
        // decides between tween and snap.
        MoveTurntable(pageName, animate);
        // Comes last, once the page is active and the turntable stands in its awards pose.
        if (pageName == AWARDS_VIEW)
            awardsView?.Init(-1);
    }

    /// <summary>
    /// Runs with false for every page other than GAME_LINK, even when the menu is already off, so
    /// SetScreenActive has to accept repeated calls with false.
    /// </summary>
    private void SetGameLinkPage(bool on)
    {
        if (gameLinkMenu is null)
            return;
        gameLinkMenu.SceneObject.SetActive(on);
        gameLinkMenu.SetScreenActive(on);
    }

    private void TweenBackdrop(Vector3 scale, float y, Color color)
    {
        if (backgroundSprite is null)
            return;
        // Scale and height go to the parent and the tint to the sprite itself; a sprite without a
        // parent only changes colour.
        if (backgroundSprite.Transform.Parent is { } parent)
        {
            Tweens.Scale(parent, scale, MoveSeconds).SetEase(Ease.OutSine);
            Tweens.MoveLocalAxis(parent, Axis.Y, y, MoveSeconds).SetEase(Ease.OutSine);
        }
        Tweens.Tint(backgroundSprite, color, TintSeconds).SetEase(Ease.InOutSine);
    }

    /// <summary>The turntable and its camera for the page, moved from where the page being left had them.</summary>
    private void MoveTurntable(string pageName, bool animate)
    {
        // Pages without a case below leave the model and camera as they were. The camera is
        // optional, and the model still moves without it.
        if (modelViewer is not { } viewer)
            return;
        var model = viewer.Transform;
        var cameraTransform = modelViewerCamera?.Transform;
        var leaving = curPage;
        switch (pageName)
        {
            case CHARACTER_VIEW:
                StopTurntable(model, cameraTransform);
                // These pages may have left the model in another pose, so it glides back to the
                // stored rotation. Auto-rotation resumes only on completion, since it would
                // otherwise turn the model while the tween is writing the same rotation.
                if (leaving is MOD_CHIP_SCREEN or THE_LIBRARY_CHARACTER_VIEW or COMBINE_SCREEN or GAME_LINK)
                {
                    Tweens.MoveLocal(model, DetailModelPosition, MoveSeconds).SetEase(Ease.OutSine);
                    Tweens.RotateLocal(model, prevModelRotation, MoveSeconds).SetEase(Ease.OutSine).OnComplete(() => viewer.autoRotate = true);
                    if (cameraTransform is not null)
                        Tweens.Move(cameraTransform, DetailCameraPosition, MoveSeconds).SetEase(Ease.OutSine);
                    characterView?.MoveFigureToCharViewPos();
                }
                else
                {
                    // Reached for instance from CHARACTER_SELECT, where the turntable was hidden:
                    // there is no visible pose to glide from, so the figure starts unrotated and
                    // turns at once.
                    model.LocalPosition = DetailModelPosition;
                    model.LocalRotation = Quaternion.Identity;
                    viewer.autoRotate = true;
                    if (cameraTransform is not null)
                        cameraTransform.Position = DetailCameraPosition;
                }
                break;
            case THE_LIBRARY_CHARACTER_VIEW:
                StopTurntable(model, cameraTransform);
                if (leaving == CHARACTER_VIEW)
                {
                    // Read before the tween changes it: a figure standing at 120 degrees about Y
                    // comes back to 120 on return to CHARACTER_VIEW.
                    prevModelRotation = model.LocalEulerAngles;
                    Tweens.Move(model, Vector3.Zero, MoveSeconds).SetEase(Ease.OutSine);
                    Tweens.RotateLocal(model, LibraryModelRotation, MoveSeconds).SetEase(Ease.OutSine);
                    // The camera's own component is enabled only when the move ends, so the two do
                    // not both steer the camera during it.
                    if (cameraTransform is not null)
                        Tweens.Move(cameraTransform, LibraryCameraPosition, MoveSeconds).SetEase(Ease.OutSine).OnComplete(() => EnableViewerCamera(true));
                    characterView?.MoveFigureToLibraryPos();
                }
                else
                {
                    model.Position = Vector3.Zero;
                    model.LocalRotation = Rotations.Euler(LibraryModelRotation);
                    EnableViewerCamera(true);
                }
                break;
            case AWARDS_VIEW:
                StopTurntable(model, cameraTransform);
                model.Position = Vector3.Zero;
                model.LocalRotation = Rotations.Euler(LibraryModelRotation);
                EnableViewerCamera(true);
                break;
            case COMBINE_SCREEN:
                StopTurntable(model, cameraTransform);
                // Measured after StopTurntable, so no tween is shifting the camera the ray is cast
                // from. Without a target the model keeps its place and only its rotation changes.
                var target = CombineTarget() ?? model.Position;
                if (leaving == CHARACTER_VIEW)
                {
                    prevModelRotation = model.LocalEulerAngles;
                    viewer.autoRotate = false;
                    Tweens.Move(model, target, MoveSeconds).SetEase(Ease.OutSine);
                    Tweens.RotateLocal(model, CombineModelRotation, MoveSeconds).SetEase(Ease.OutSine);
                }
                else
                {
                    viewer.autoRotate = false;
                    model.Position = target;
                    model.LocalRotation = Rotations.Euler(CombineModelRotation);
                }
                break;
            case MOD_CHIP_SCREEN:
                // Only the model's tweens are stopped, as this page does not place the camera.
                Tweens.Kill(model);
                viewer.autoRotate = false;
                // Taken before the tweens start, so prevModelRotation receives the rotation on
                // arrival and not the page's own 90 degree tilt. It is stored whichever page is
                // left and even without animation.
                var opening = model.LocalEulerAngles;
                if (animate)
                {
                    Tweens.MoveLocal(model, ModChipModelPosition, MoveSeconds).SetEase(Ease.OutSine);
                    Tweens.RotateLocal(model, ModChipModelRotation, MoveSeconds).SetEase(Ease.OutSine);
                }
                prevModelRotation = opening;
                break;
        }
    }

    /// <summary>
    /// A page change can come within the quarter second of the previous move; a tween left running
    /// would keep writing its old target over the new pose.
    /// </summary>
    private static void StopTurntable(Transform model, Transform? cameraTransform)
    {
        Tweens.Kill(model);
        if (cameraTransform is not null)
            Tweens.Kill(cameraTransform);
    }

    /// <summary>Hands the turntable's camera to its own component (distance, pinch) or takes it back.</summary>
    private void EnableViewerCamera(bool on)
    {
        if (modelViewerCamera is not null)
            modelViewerCamera.Enabled = on;
    }

    /// <summary>
    /// Where the enhancement page wants the model: its target point as its interface camera shows it, carried along the
    /// turntable camera's ray onto the plane at the model's depth.
    /// </summary>
    private Vector3? CombineTarget()
    {
        if (combineScreen?.modelTargetPosition is not { } mark || combineScreen.feedButton is not { } feed)
            return null;
        // The button serves only to find the interface camera through its layer, turned into a
        // mask: layer 5 gives 1 << 5 = 32.
        if (CameraUtility.GetCameraForLayer(1 << feed.SceneObject.Layer) is not { } uiCamera || modelViewerCamera?.GetComponent<Camera>() is not { } camera)
            return null;
        // The two cameras view different things, so the mark's world position means nothing to the
        // turntable camera; the screen point is what they share.
        var screen = uiCamera.WorldToScreenPoint(mark.Position);
        var ray = camera.ScreenPointToRay(screen);
        // The plane faces back along Z, so the result's Z is CombinePlaneZ. From a camera at (0,
        // 0, -3.5) looking straight down +Z, the ray travels 7.43 and meets it at (0, 0, 3.93).
        var plane = Geometry.PlaneFrom(new Vector3(0f, 0f, -1f), new Vector3(0f, 0f, CombinePlaneZ));
        // A ray parallel to the plane or pointing away from it has no meeting point, and the
        // caller falls back to the model's present position.
        if (!plane.Raycast(ray, out var enter))
            return null;
        return ray.GetPoint(enter);
    }
}
