using System.Collections;
using System.Numerics;
using Vqz.Engine.Assets;
using Vqz.Engine.Routines;
using Vqz.Engine.Scene;
using Vqz.Engine.Tweening;
using Vqz.Game.CityObjects;
using Vqz.Game.Core;
using Vqz.Game.Story;
using Vqz.Game.Toolkit;
using Vqz.Game.Tutorials;
using Color = Vqz.Engine.Rendering.Color;

namespace Vqz.Game.Shop;

/// <summary>The animated moves of the rig and the boxes between hanger, view and cart; the dark veil; conversations.</summary>
public sealed partial class ShopController
{
    public const string ZoomUpSound = "Audio/SFX/sfx_shop_figurezoomup";
    public const string ToCartSound = "Audio/SFX/sfx_shop_figuretocart";
    public const string SentBackSound = "Audio/SFX/sfx_shop_figuresentback";
    public const string DialogueIntroSound = "Audio/SFX/sfx_dialogue_charcloseupsintro";
    public const string DialogueOutroSound = "Audio/SFX/sfx_dialogue_charcloseupsoutro";
    [ProcessWide("a constant table: filled by its initializer, only read after")]
    private static readonly string[] CartScrollSounds = ["sfx_shop_cartscroll1", "sfx_shop_cartscroll2", "sfx_shop_cartscroll3"];

    private static void PlayCartScroll() =>
        PlaySfx("Audio/SFX/" + CartScrollSounds[Vqz.Engine.Diagnostics.EngineRandom.Range(0, CartScrollSounds.Length)]);

    private Vector3 ViewingPosition(ShopToyBox box) =>
        (ShopCart.instance?.viewingTransform?.Position ?? Vector3.Zero) + (box.isModChip ? new Vector3(0f, -0.392f, -0.279f) : Vector3.Zero);

    // The rig's and the camera's moves the shop makes itself carry these ids, and the shop stops only those: a move a
    // lesson makes of the rig or the camera runs to its end whatever the player touches.
    private readonly object rigMoves = new();
    private readonly object cameraMoves = new();

    /// <summary>One of the shop's own moves of the rig along the racks.</summary>
    private Tween MoveRig(Transform rig, float x, float seconds) => Tweens.MoveAxis(rig, Axis.X, x, seconds).SetId(rigMoves);

    public void FinishedMove() => finishedMove = true;

    public void FinishedRotate() => finishedRotate = true;

    /// <summary>Brings the touched box up close: straight when its rack is in front, after the rig's move otherwise.</summary>
    public void MoveToViewingPosition()
    {
        ShopUI.instance?.HideCheckOutButton();
        if (currentBox is not { } box)
            return;
        box.figureBase?.SceneObject.SetActive(true);
        StopRig();
        glassView = box.underGlass && CurrentRack == box.hangerRack;
        if (CurrentRack == box.hangerRack)
        {
            if (!box.underGlass)
            {
                MoveCurrentFigureObjectToViewingPosition();
            }
            else if (ShopCart.instance is { camera: { } camera, glassViewingTransform: { } glassView })
            {
                Tweens.MoveLocal(camera.Transform, glassView.LocalPosition, 0.2f).SetId(cameraMoves);
                Tweens.RotateLocal(camera.Transform, glassView.LocalEulerAngles, 0.2f).SetId(cameraMoves)
                    .OnComplete(() => FinishedViewingMove(false, true));
            }
            return;
        }
        // The rig's move ends in the box's coming up only while that box is still the one on its way to view: left
        // on the way, it brings up no box the player touched since.
        if (Rig is { } rig)
        {
            MoveRig(rig, RackCenter(box.hangerRack), 0.15f).OnComplete(() =>
            {
                if (viewingFigure && ReferenceEquals(currentBox, box))
                    MoveCurrentFigureObjectToViewingPosition();
            });
        }
        PlayCartScroll();
    }

    public void MoveCurrentFigureObjectToViewingPosition()
    {
        PlaySfx(ZoomUpSound);
        if (currentBox is not { } box)
            return;
        var t = box.Transform;
        var target = ViewingPosition(box);
        Report($"{box.spotKey} comes up to view");
        if (StandingBoxes(shopType))
        {
            PauseSimpleBob(box);
            Tweens.Move(t, target, 0.3f).SetEase(Ease.OutSine).OnComplete(() => FinishedViewingMove(true, false));
            Tweens.Rotate(t, Vector3.Zero, 0.15f).SetEase(Ease.OutSine);
            return;
        }
        var p = t.Position;
        var z = shopSetup.rackStartingZ;
        // The box's moves are one sequence kept under the box, so stopping the box's moves stops it too.
        Tweens.Sequence().SetTarget(t)
            .Append(Tweens.Move(t, new Vector3(p.X, p.Y, z - 3.1f), 0.15f / Math.Max(1, box.hangerSpot)).SetEase(Ease.Linear))
            .Join(Tweens.Rotate(t, new Vector3(14f, 0f, 0f), 0.15f).SetEase(Ease.OutSine))
            .AppendCallback(() =>
            {
                if (!box.blindBox)
                    box.backOfBoxGroup?.SetActive(true);
            })
            .Append(Tweens.Move(t, new Vector3(p.X, p.Y + 0.26f, z - 3.6f), 0.15f).SetEase(Ease.OutSine))
            .Append(Tweens.Move(t, target, 0.15f).SetEase(Ease.OutSine))
            .Join(Tweens.Rotate(t, Vector3.Zero, 0.15f).SetEase(Ease.OutSine))
            .OnComplete(() => FinishedViewingMove(true, false));
    }

    public void FinishedViewingMove(bool showDarkness, bool glassView)
    {
        viewingFigure = true;
        finishedMove = true;
        if (showDarkness && !showingDarkness)
        {
            showingDarkness = true;
            StartDarkness(show: true);
        }
        if (currentBox is { } box)
        {
            box.Transform.SetParent(Pivot, worldPositionStays: true);
            box.viewing = !glassView;
            if (Tutorial.instance?.preventBuyButtonDisplay() ?? false)
                ShopUI.instance?.HideBuyButton();
            else
                ShopUI.instance?.DisplayBuyButton();
            ShopUI.instance?.UpdateCostText(box.Cost().ToString(System.Globalization.CultureInfo.InvariantCulture));
            Report($"{box.spotKey} is viewed{(glassView ? " under glass" : "")}, costs {box.Cost()}");
        }
        RefreshChangeText();
    }

    /// <summary>Carries the box to its cart spot; for a reveal straight, otherwise with a bounce and the cart's shake.</summary>
    public void MoveItemToCart(SceneObject boxObject, bool revealScreen)
    {
        var box = boxObject.GetComponent<ShopToyBox>()!;
        var cart = ShopCart.instance;
        var spots = cart?.figureCartPositions ?? [];
        var spot = spots.Length == 0 ? null : spots[Math.Clamp(box.itemCartNumber, 0, spots.Length - 1)];
        var target = spot?.Position ?? box.Transform.Position;
        var angles = spot?.LocalEulerAngles ?? Vector3.Zero;
        ShopUI.instance?.HideBuyButton();
        finishedMove = false;
        box.Transform.SetParent(cart?.cartGroup?.Transform, worldPositionStays: true);
        if (shopType == ShopType.Quorvax)
            PauseSimpleBob(box);
        var t = box.Transform;
        // The box's running moves end here: one still bringing it up to view would, done, view it again in the cart.
        Tweens.Kill(t);
        if (revealScreen)
        {
            Tweens.Move(t, target, 0.4f).OnComplete(FinishedMove);
        }
        else
        {
            void Arrived()
            {
                finishedMove = true;
                box.backOfBoxGroup?.SetActive(false);
                box.figureBase?.SceneObject.SetActive(false);
            }
            if (box.underGlass && glassView)
            {
                Tweens.Sequence().SetTarget(t)
                    .Append(Tweens.Move(t, t.Position with { Z = target.Z }, 0.3f).SetEase(Ease.Linear))
                    .Append(Tweens.Move(t, target, 0.08f).SetEase(Ease.OutSine))
                    .OnComplete(Arrived);
            }
            else
            {
                Tweens.Move(t, target, 0.8f).SetEase(Ease.OutBounce).OnComplete(Arrived);
            }
            CameraToMainPose();
        }
        Tweens.RotateLocal(t, angles, 0.3f).SetEase(Ease.OutSine).OnComplete(() =>
        {
            if (!revealScreen && cart?.cartGroup is { } group)
                Tweens.ShakePosition(group.Transform, 0.3f, new Vector3(0.1f, 0.1f, 0f), 10, 90f);
        });
        box.viewing = false;
        Report($"{box.spotKey} goes into cart spot {box.itemCartNumber}{(revealScreen ? " for its reveal" : "")}; the cart holds {itemsInCartCount}, {TotalInCart()} in all");
        if (revealScreen)
            return;
        RefreshChangeText();
        if (Vqz.Engine.Diagnostics.EngineRandom.Value < 0.5f)
            PlayVoice(addToCartSFXNames[Vqz.Engine.Diagnostics.EngineRandom.Range(0, addToCartSFXNames.Count)]);
        PlaySfx(ToCartSound);
        ShopUI.instance?.DisplayCheckOutButton();
    }

    /// <summary>
    /// Stops the shop's own running moves of the rig, and answers how many: before a box's own move, a snap along the
    /// racks still under way would carry the rig away from the box's view, and a move still bringing a box up to view
    /// would bring it up on its way back. A lesson's move of the rig is not the shop's to stop.
    /// </summary>
    private int StopRig() => Tweens.Kill(rigMoves);

    public void MoveCartToRack(int rack)
    {
        finishedMove = false;
        if (Rig is { } rig)
            MoveRig(rig, RackCenter(rack), 0.3f).OnComplete(FinishedMove);
        PlayCartScroll();
        Report($"the rig moves to rack {rack}");
    }

    /// <summary>Sends the box back to its hanger, bringing the rig to its rack first.</summary>
    public void MoveBackToHanger(SceneObject boxObject)
    {
        var box = boxObject.GetComponent<ShopToyBox>()!;
        currentFigureObject = null;
        viewingFigure = false;
        Tweens.Kill(box.Transform);
        box.moving = true;
        box.HideAbilityInfoBox();
        ShopUI.instance?.HideBuyButton();
        StopRig();
        var atRack = CurrentRack == box.hangerRack;
        Report($"{box.spotKey} goes back to its hanger");
        if (box.underGlass)
        {
            void GlassReturn()
            {
                if (box.glassObject is not null)
                    GlassReturnSequence(box);
            }
            if (atRack)
            {
                GlassReturn();
            }
            else if (Rig is { } rig)
            {
                MoveRig(rig, RackCenter(box.hangerRack), 0.15f).OnComplete(GlassReturn);
                PlayCartScroll();
            }
        }
        else
        {
            var hanger = new Vector3(box.shelfPosition.X, box.shelfPosition.Y + 0.26f, shopSetup.rackStartingZ - 3.6f);
            if (atRack)
            {
                MoveFigureObjectToHanger(boxObject, hanger);
            }
            else if (Rig is { } rig)
            {
                MoveRig(rig, RackCenter(box.hangerRack), 0.15f).OnComplete(() => MoveFigureObjectToHanger(boxObject, hanger));
                PlayCartScroll();
            }
        }
        if (itemsInCartCount > 0)
            ShopUI.instance?.DisplayCheckOutButton();
    }

    private void GlassReturnSequence(ShopToyBox box)
    {
        LiftGlass(box);
        var t = box.Transform;
        Tweens.Move(t, box.shelfPosition, 0.3f).SetEase(Ease.OutSine).OnComplete(() => FinishedHangerMove(box.SceneObject));
        Tweens.Rotate(t, Vector3.Zero, 0.2f).OnComplete(() => box.backOfBoxGroup?.SetActive(false));
        Tweens.Rotate(t, new Vector3(14f, 0f, 0f), 0.25f).SetEase(Ease.OutSine);
        PlaySfx(SentBackSound);
    }

    public void MoveFigureObjectToHanger(SceneObject boxObject, Vector3 hangerPosition)
    {
        PlaySfx(SentBackSound);
        var box = boxObject.GetComponent<ShopToyBox>()!;
        var t = box.Transform;
        if (StandingBoxes(shopType))
        {
            Tweens.Move(t, box.shelfPosition, 0.3f).SetEase(Ease.OutSine).OnComplete(() => FinishedHangerMove(boxObject));
            Tweens.Rotate(t, Vector3.Zero, 0.2f).OnComplete(() =>
            {
                box.backOfBoxGroup?.SetActive(false);
                ResumeSimpleBob(box);
            });
            return;
        }
        Tweens.Sequence().SetTarget(t)
            .Append(Tweens.Move(t, hangerPosition, 0.25f).SetEase(Ease.OutSine))
            .Join(Tweens.Rotate(t, new Vector3(14f, 0f, 0f), 0.25f).SetEase(Ease.OutSine))
            .Append(Tweens.Move(t, box.shelfPosition, 0.3f).SetEase(Ease.OutSine).OnComplete(() => FinishedHangerMove(boxObject)))
            .Join(Tweens.Rotate(t, Vector3.Zero, 0.2f).OnComplete(() => box.backOfBoxGroup?.SetActive(false)));
    }

    public void FinishedHangerMove(SceneObject boxObject)
    {
        var box = boxObject.GetComponent<ShopToyBox>()!;
        box.CreateHingeJoint();
        viewingFigure = false;
        glassView = false;
        ShopUI.instance?.HideBuyButton();
        finishedMove = true;
        box.Transform.SetParent(racksGroup, worldPositionStays: true);
        SetKinematic(box, false);
        box.viewing = false;
        box.moving = false;
        box.figureBase?.SceneObject.SetActive(false);
        RefreshChangeText();
    }

    public void ShakeRacks()
    {
        if (shopType is ShopType.BeachBums or ShopType.JailBird or ShopType.ZendoToys or ShopType.GummyNed or ShopType.Quorvax || racksGroup is null)
            return;
        Tweens.ShakePosition(racksGroup, 0.4f, new Vector3(0.01f, 0f, 0.05f), 8, 90f).SetDelay(0.2f).SetEase(Ease.OutBounce);
    }

    private void CameraToMainPose()
    {
        if (ShopCart.instance is not { camera: { } camera, mainCameraPostion: { } pose })
            return;
        // A move still taking the camera to the glass view would, done, begin that view again.
        Tweens.Kill(cameraMoves);
        Tweens.MoveLocal(camera.Transform, pose.LocalPosition, 0.2f).SetId(cameraMoves);
        Tweens.RotateLocal(camera.Transform, pose.LocalEulerAngles, 0.2f).SetId(cameraMoves);
    }

    public static void PauseSimpleBob(ShopToyBox box) => box.boxGroup?.GetComponent<SimpleBob>()?.Pause();

    public static void ResumeSimpleBob(ShopToyBox box) => box.boxGroup?.GetComponent<SimpleBob>()?.Resume();

    // The dark veil: each start stops both routines first.
    private void StartDarkness(bool show)
    {
        StopRoutine(nameof(ShowDarkness));
        StopRoutine(nameof(HideDarkness));
        StartRoutine(show ? ShowDarkness() : HideDarkness(), show ? nameof(ShowDarkness) : nameof(HideDarkness));
    }

    private const float DarknessStep = 0.09f;

    public IEnumerator ShowDarkness()
    {
        if (ShopCart.instance?.darknessSprite is not { } veil)
            yield break;
        veil.Color = new Color(0f, 0f, 0f, 0f);
        yield return new WaitForEndOfFrame();
        veil.SceneObject.SetActive(true);
        var counter = 0f;
        while (veil.Color.A < 0.4f)
        {
            counter += DarknessStep;
            veil.Color = new Color(0f, 0f, 0f, counter);
            yield return new WaitForEndOfFrame();
        }
    }

    public IEnumerator HideDarkness()
    {
        if (ShopCart.instance?.darknessSprite is not { } veil)
            yield break;
        yield return new WaitForEndOfFrame();
        var counter = veil.Color.A;
        while (veil.Color.A > 0f)
        {
            counter -= DarknessStep;
            veil.Color = new Color(0f, 0f, 0f, Math.Max(0f, counter));
            yield return new WaitForEndOfFrame();
        }
        veil.SceneObject.SetActive(false);
    }

    /// <summary>Plays a conversation of "Data/Conversations/" in the shop and waits for its end.</summary>
    public IEnumerator PlayDialogue(string convoName)
    {
        var conversation = Resources.Load<Conversation>(Conversation.Folder + convoName);
        if (conversation is null)
        {
            Vqz.Engine.Diagnostics.Log.Warning($"The shop's conversation \"{Conversation.Folder + convoName}\" is missing");
            yield break;
        }
        yield return StartRoutine(ShowDialogue(conversation, false, null));
    }

    /// <summary>Runs one conversation on the pooled overlay under the shop's dialogue parent until the overlay goes.</summary>
    public IEnumerator ShowDialogue(Conversation conversation, bool showExitButton, CityNPC? cityNPC)
    {
        PlaySfx(DialogueIntroSound);
        var overlay = ObjectPool.GetObjectFromResource<DialogueTree>(DialogueTree.TemplatePath, Vector3.Zero, false);
        if (overlay is null)
            yield break;
        overlay.Transform.SetParent(dialogueSystemParent, worldPositionStays: false);
        overlay.Transform.LocalPosition = new Vector3(0f, 0f, -100f);
        overlay.SceneObject.SetActive(true);
        overlay.Init(ShopUI.instance?.uiCamera, conversation, showExitButton, cityNPC, false);
        while (!overlay.IsDestroyed && overlay.SceneObject.ActiveInHierarchy)
            yield return null;
        PlaySfx(DialogueOutroSound);
    }
}
