/*
 * Turns one finger's touches into browsing and buying in the shop, frame by frame. Update collects
 * what the tutorial bars, waits out dialogues, receipts and reveals, then calls Browse along the
 * racks or View for a box up close. viewingFigure chooses between the two: TapOnBox raises it and
 * a purchase lowers it again. Both note where and when a touch began and judge it at its end, by
 * distance and time, as a tap or a swipe; dragging and turning happen in between. finishedMove and
 * finishedRotate hold gestures back while a move or a flip runs.
 */
using System.Numerics;
using Vqz.Engine.Input;
using Vqz.Engine.Localization;
using Vqz.Engine.Loop;
using Vqz.Engine.Physics;
using Vqz.Engine.Platform;
using Vqz.Engine.Rendering;
using Vqz.Engine.Scene;
using Vqz.Engine.Tweening;
using Vqz.Game.Core;
using Vqz.Game.Story;
using Vqz.Game.Toolkit;
using Vqz.Game.Tutorials;

namespace Vqz.Game.Shop;

/// <summary>
/// The shop's frame handler: dragging, snapping and swiping the rig along the racks, a box hanging from the finger,
/// tosses, bringing a box up close, turning, tilting and flipping it, and buying it into the cart or sending it back.
/// </summary>
public sealed partial class ShopController
{
    public const float defaultDPI = 129f;
    public const string TouchedSound = "Audio/SFX/sfx_shop_figuretouched";
    public const string FlungSound = "Audio/SFX/sfx_shop_figureflungwav";
    public const string FlippedSound = "Audio/SFX/sfx_shop_figureflipped";
    public const string TossVoiceId = "figTossSFX";

    public SceneObject? currentFigureObject;
    /// <summary>
    /// Set when the touch came down on a box. It decides what the same movement means: a sideways
    /// swipe tosses a box if it began on one, and changes racks if not.
    /// </summary>
    public bool initialTouchOnFigure;
    public Vector2 inputStartPosition;
    public float inputDownTime;
    public bool viewingFigure;
    /// <summary>
    /// False while a rig or box move is under way. Browse then neither drags nor swipes, and View
    /// neither turns, flips nor buys by swipe, so a move whose completion does not raise this again
    /// leaves the shop unresponsive.
    /// </summary>
    public bool finishedMove = true;
    /// <summary>
    /// False during a flip, so that Turn does not write the pivot's angles while the tween is
    /// driving them.
    /// </summary>
    public bool finishedRotate = true;
    public bool showingDarkness;
    public float rotateStart;
    public float rotateStartX;
    public float rotateDelta;
    public float rotateDeltaX;
    /// <summary>
    /// The yaw the viewed box last rested at, not its yaw under the finger. The flip picks its
    /// target from this, as a swipe has already turned the pivot a little by the time it ends.
    /// </summary>
    public float startingRotation;
    /// <summary>
    /// The rig's x when the touch began. The drag adds the finger's whole travel to it each frame,
    /// so no error builds up.
    /// </summary>
    public float moveableStart;
    public int tossCount;
    /// <summary>
    /// The rack that swipes count from, kept within 0 to totalRacks - 1. CurrentRack is worked out
    /// from the rig's position instead, so the two can differ during a drag.
    /// </summary>
    public int _currentRack;

    /// <summary>
    /// The view under way is the glass view: the camera goes to a box under glass on the rack in front, and the box stays
    /// under its case. A box under glass brought from another rack comes out to the open view instead.
    /// </summary>
    internal bool glassView;

    /// <summary>The state this type keeps in a world.</summary>
    internal sealed class WorldState
    {
        internal Action<string>? Reported;
        internal ShopController? _instance;
        /// <summary>
        /// Opening takes 0 and above as an offer, so no offer has to be a negative number.
        /// </summary>
        internal int newsFlashUID = -1;
        internal ShopDefinition? shopDef;
        internal ShopInventory? inventory;
        internal bool isFlashSaleShop;
        internal ShopType shopType;
        internal bool fromRetry;
    }

    /// <summary>
    /// Looked up on each use rather than kept, so the static members follow whichever world is
    /// current.
    /// </summary>
    private static WorldState S => GameWorld.Current.shopController;

    /// <summary>What happens on the shelves, for whoever follows the shop (the host prints it).</summary>
    public static event Action<string>? Reported { add => S.Reported += value; remove => S.Reported -= value; }

    internal static void Report(string line) => S.Reported?.Invoke(line);

    // The walkthrough's answers for this frame.
    private bool preventShelf, preventToss, preventTouch, preventInitialTouch, preventBack, preventCart;

    /// <summary>
    /// Looked up afresh from currentFigureObject; null when no box has been touched or the object
    /// carries no ShopToyBox, which callers have to allow for.
    /// </summary>
    private ShopToyBox? currentBox => currentFigureObject?.GetComponent<ShopToyBox>();

    /// <summary>
    /// Scales a gesture distance to the screen's density, so that a swipe needs the same finger
    /// travel on each device. At 258 dpi, Units(50) is 50 * 258 / 129 = 100 pixels.
    /// </summary>
    private static float Units(float n) => n * Screen.Dpi / defaultDPI;

    private Transform? Rig => ShopCart.instance?.Transform;

    private Transform? Pivot => ShopCart.instance?.rotatingTransform;

    /// <summary>The rack in front of the player, by the rig's x.</summary>
    public int CurrentRack
    {
        get
        {
            var x = Rig?.Position.X ?? 0f;
            // Adding half a spacing before the cut to int picks the nearest rack. With a spacing
            // of 4, x = 5.9 gives 7.9 / 4, so rack 1, and x = 6 gives rack 2. The result is not
            // capped at the last rack; Browse does that itself.
            var rack = (int)((x + (shopSetup.rackSpacing / 2f)) / shopSetup.rackSpacing);
            // This layout's racks are not evenly spaced from rack 2 on, so fixed bounds replace
            // the division beyond x = 10. They belong together with the centres in RackCenter:
            // change one and the rig may snap to a rack other than the one in front.
            if (shopType == ShopType.JailBird)
            {
                if (x is > 10f and < 16.4f)
                    rack = 2;
                else if (x is >= 16.4f and < 22.4f)
                    rack = 3;
                else if (x >= 22.4f)
                    rack = 4;
            }
            return rack;
        }
    }

    /// <summary>The rig's x in front of a rack.</summary>
    public float RackCenter(int rackNumber) =>
        shopType == ShopType.JailBird && rackNumber == 2 ? 12.4f
        : shopType == ShopType.JailBird && rackNumber >= 3 ? (rackNumber * shopSetup.rackSpacing) + 6f
        : rackNumber * shopSetup.rackSpacing;

    protected override void Update()
    {
        // A dialogue stops the frame before anything else, so a touch that starts and ends under
        // it has no effect on the shelves.
        if (DialogueTree.instance is { } dialogue && dialogue.SceneObject.ActiveInHierarchy)
            return;
        var tutorial = Tutorial.instance;
        // Asked once a frame, before Browse or View runs, so that all steps of a gesture see the
        // same answers. Without a tutorial nothing is barred.
        preventShelf = tutorial?.PreventShopShelfMovement() ?? false;
        preventToss = tutorial?.PreventShopToyBoxToss() ?? false;
        preventTouch = tutorial?.PreventShopToyBoxTouch() ?? false;
        preventInitialTouch = tutorial?.PreventShopToyBoxInitialTouch() ?? false;
        preventBack = tutorial?.PreventShopToyBoxMoveBackToHanger() ?? false;
        preventCart = tutorial?.PreventShopToyBoxMoveToCart() ?? false;
        // A development aid only: money to try the shop with.
        if (Application.isDebugBuild && InputState.For(this).GetKeyDown(Key.B))
        {
            if (isFlashSaleShop)
                Player.instance.AddCurrencyTickets(5);
            else
                Player.instance.AddCurrency(1000);
            RefreshChangeText();
        }
        if (ShopCart.instance is { } cart && figureReveal is not null)
            figureReveal.Transform.Position = cart.Transform.Position;
        var ui = ShopUI.instance;
        // Checked after the reveal has been moved to the cart, so the reveal keeps its place while
        // it holds the input back.
        if (ui?.receiptGroup is { ActiveInHierarchy: true } || figureReveal is { SceneObject.ActiveInHierarchy: true }
            || ui?.modchipReveal is { SceneObject.ActiveInHierarchy: true })
            return;
        if (!viewingFigure)
            Browse();
        else
            View();
    }

    // The shelves follow one finger, the primary pointer's, from its down to its up, wherever others lie.
    private TouchPhase? PointerPhase => InputState.For(this).PointerTouch?.Phase;

    private bool TouchBegan => PointerPhase == TouchPhase.Began;

    /// <summary>
    /// Began counts as held, so dragging and turning already run in the frame the finger comes
    /// down.
    /// </summary>
    private bool TouchHeld => PointerPhase is TouchPhase.Began or TouchPhase.Moved or TouchPhase.Stationary;

    /// <summary>
    /// A touch the system cancels is judged like a lifted one; otherwise a dragged rig would stay
    /// between two racks.
    /// </summary>
    private bool TouchEnded => PointerPhase is TouchPhase.Ended or TouchPhase.Canceled;

    private Vector2 Pointer => InputState.For(this).PointerPosition;

    /// <summary>
    /// Gives the first thing under a screen point, or null when there is no main camera or the ray
    /// meets nothing.
    /// </summary>
    private static RaycastHit? RayHit(Vector2 screen)
    {
        if (Camera.Main is not { } camera)
            return null;
        return PhysicsWorld.Raycast(camera.ScreenPointToRay(screen), out var hit) ? hit : null;
    }

    // The x where the touch's ray meets the racks' plane.
    private float RackPlaneX(Vector2 screen)
    {
        if (Camera.Main is not { } camera)
            return 0f;
        var ray = camera.ScreenPointToRay(screen);
        // Goes along the unit ray by the z distance from camera to racks. Browse uses the
        // difference between two such values; without a camera both are 0 and the rig stays where
        // it was.
        return (ray.Origin + (Vector3.Normalize(ray.Direction) * (shopSetup.rackStartingZ - camera.Transform.Position.Z))).X;
    }

    private void Browse()
    {
        if (showingDarkness)
        {
            showingDarkness = false;
            StartDarkness(show: false);
        }
        var pointer = Pointer;
        if (TouchBegan)
        {
            inputStartPosition = pointer;
            inputDownTime = Time.GameTime;
            initialTouchOnFigure = false;
            // A box with moving set does not match, so it cannot be picked up again on its way to
            // the hanger; the touch then counts as one on the shelves.
            if (RayHit(pointer) is { } hit && hit.SceneObject.GetComponent<ShopToyBox>() is { moving: false } box && !preventInitialTouch)
            {
                if (!box.CanSelectBox())
                    return;
                initialTouchOnFigure = true;
                currentFigureObject = box.SceneObject;
                // Taken here because the flip in View needs to know which side faces the player
                // before the box has been turned.
                startingRotation = Pivot?.LocalEulerAngles.Y ?? 0f;
                if (!box.underGlass)
                    box.TouchedBox();
                PlaySfx(TouchedSound);
                return;
            }
            moveableStart = Rig?.Position.X ?? 0f;
            // The rig's move that carries a box back to its rack is the box's way back: stopped, the box would stay
            // on its way for good.
            if (!BoxOnItsWayBack && StopRig() > 0)
                finishedMove = true;
        }
        if (TouchHeld && !initialTouchOnFigure && finishedMove && !preventShelf && Rig is { } moving)
        {
            // The rig goes against the finger, so the racks seem to follow it. From x = 4, a
            // finger going from plane x 1.0 to 0.4 puts the rig at 4.6.
            var x = moveableStart + (RackPlaneX(inputStartPosition) - RackPlaneX(pointer));
            // The drag may pass the first and last rack by half a spacing. With 3 racks 4 apart
            // the limits are -2 and 10; at 10 CurrentRack gives 3, one past the last index, which
            // is why the snap below takes the smaller of that and totalRacks - 1.
            var upper = (totalRacks * shopSetup.rackSpacing) - (shopSetup.rackSpacing / 2f) + (shopType == ShopType.JailBird ? 5f : 0f);
            moving.Position = moving.Position with { X = Math.Clamp(x, -shopSetup.rackSpacing / 2f, upper) };
        }
        if (!TouchEnded)
            return;
        var d = pointer - inputStartPosition;
        var t = Time.GameTime - inputDownTime;
        // Two kinds of tap: a finger that stays practically still may rest for up to 0.8 s, while
        // one that slips by less than 8 units must lift within 0.13 s, or it would be mistaken for
        // a short drag.
        var tap = (d.Length() < 0.001f && t < 0.8f) || (d.Length() < Units(8f) && t < 0.13f);
        // The release has to hit the same box again, so sliding off it before lifting cancels the
        // tap.
        if (finishedMove && initialTouchOnFigure && !initialTouchOnButton && tap && !preventTouch
            && currentFigureObject is not null && RayHit(pointer) is { } release && release.SceneObject == currentFigureObject)
        {
            TapOnBox(currentBox!);
            return;
        }
        currentBox?.UnTouchedBox();
        var swipe = d.Length() > Units(50f) && t < 0.3f;
        var up = swipe && d.Y > Units(100f);
        // Moving right and moving up do not exclude each other: a slanted swipe can be both, and a
        // perfectly upright one is neither right nor left.
        var right = swipe && d.X > 0f;
        var left = swipe && d.X < 0f;
        if (!finishedMove)
            return;
        // Swiping right pulls the previous rack into view, swiping left the next. At either end
        // the number stays put and the rig is sent to the same rack once more.
        if (right && !initialTouchOnFigure && !preventShelf)
        {
            _currentRack = Math.Max(0, _currentRack - 1);
            MoveCartToRack(_currentRack);
        }
        else if (left && !initialTouchOnFigure && !preventShelf)
        {
            _currentRack = Math.Min(totalRacks - 1, _currentRack + 1);
            MoveCartToRack(_currentRack);
        }
        // No sideways swipe, so a slow drag has ended: the rig glides to the nearest rack's centre
        // rather than stopping between two.
        if (!right && !left)
        {
            if (!preventShelf && !initialTouchOnFigure && Rig is { } rig)
                MoveRig(rig, RackCenter(Math.Min(totalRacks - 1, CurrentRack)), 0.5f).OnComplete(FinishedMove);
        }
        else if (initialTouchOnFigure && !preventToss && !initialTouchOnButton && currentBox is { toyBoxInfront: false, inCart: false, underGlass: false } tossed)
        {
            Toss(tossed, d, left);
        }
        if (up && !preventBack && initialTouchOnFigure && currentBox is { inCart: true, underGlass: false } back)
        {
            // Taken out before the change text is refreshed, so that its inCart mark and the item
            // count are already right when the sum and the check-out button are settled.
            TakeOutOfCart(back);
            MoveBackToHanger(back.SceneObject);
            finishedMove = false;
            RefreshChangeText();
            if (itemsInCartCount <= 0)
                ShopUI.instance?.HideCheckOutButton();
        }
    }

    /// <summary>A box is on its way back to its hanger.</summary>
    private bool BoxOnItsWayBack => allFigures.Exists(static b => b.moving);

    /// <summary>
    /// Acts on a tapped box: one from the cart flies to the viewing place, one on the rack is
    /// unhooked and brought forward, and one the tutorial refuses is let go without opening the
    /// view.
    /// </summary>
    private void TapOnBox(ShopToyBox box)
    {
        var tutorial = Tutorial.instance;
        var refused = tutorial is not null && box.charDef is not null && tutorial.PreventShopToyBoxTouchOn(box.charDef.characterName);
        if (box.inCart)
        {
            glassView = false;
            TakeOutOfCart(box);
            Report($"{box.spotKey} comes out of the cart to be viewed");
            Tweens.Move(box.Transform, ViewingPosition(box), 0.2f).SetEase(Ease.Linear).OnComplete(() => FinishedViewingMove(true, false));
            if (itemsInCartCount == 0)
                ShopUI.instance?.HideCheckOutButton();
        }
        else if (refused)
        {
            box.DestroyHingeJoint(false, box.charDef!.characterName != "Kestrix");
            Report($"{box.spotKey} is refused and let go");
        }
        else
        {
            box.DestroyHingeJoint(true, true);
            MoveToViewingPosition();
            ShakeRacks();
        }
        if (!refused)
        {
            viewingFigure = true;
            Tweens.Rotate(box.Transform, Vector3.Zero, 0.2f);
            finishedMove = false;
        }
        // Comes last because it undoes the view just begun: for the lesson's own box the running
        // tweens are killed, it is booked into the cart without a price check, and viewingFigure
        // drops again so the next frame browses.
        if (tutorial is not null && box.charDef is not null && tutorial.CheckToyBoxTouched(box.charDef.characterName))
        {
            PutInCart(box);
            box.forceIsNewFigure = true;
            Tweens.Kill(box.Transform);
            MoveItemToCart(box.SceneObject, revealScreen: true);
            ShopUI.instance?.HideCheckOutButton();
            viewingFigure = false;
            ShopUI.instance?.CheckOutTutorial();
        }
    }

    // Out of the cart: its spot is free again and it is the shelves' once more.
    internal void TakeOutOfCart(ShopToyBox box)
    {
        itemsInCartCount = Math.Max(0, itemsInCartCount - 1);
        SetItemCartSpot(box.itemCartNumber, false);
        // Keeping the world position leaves the box where the player sees it, so the tween that
        // follows starts there without a jump.
        box.Transform.SetParent(racksGroup, worldPositionStays: true);
        SetKinematic(box, true);
        box.inCart = false;
    }

    /// <summary>
    /// Books the box into the cart without moving it; MoveItemToCart makes the flight. Neither
    /// price nor room is checked, and the count just stops at maxItemsInCart, so ask CanMoveToCart
    /// first unless the tutorial forces the purchase.
    /// </summary>
    private void PutInCart(ShopToyBox box)
    {
        SetKinematic(box, true);
        box.inCart = true;
        itemsInCartCount = Math.Min(maxItemsInCart, itemsInCartCount + 1);
        box.itemCartNumber = GetAvailableItemCartSpot();
    }

    private static void SetKinematic(ShopToyBox box, bool kinematic)
    {
        if ((box.rigidbody ?? box.GetComponent<Rigidbody>()) is { } body)
            body.IsKinematic = kinematic;
    }

    private void Toss(ShopToyBox box, Vector2 d, bool leftward)
    {
        var tutorial = Tutorial.instance;
        if (tutorial is not null && box.charDef is not null)
        {
            // Told before the refusal is asked, so the tutorial learns of a toss even when the box
            // stays on its hook.
            tutorial.CheckToyBoxTossed(box.charDef.characterName);
            if (tutorial.PreventToyBoxTossed(box.charDef.characterName))
                return;
        }
        var lessonStep = tutorial?.currentStep is Tutorial.Step.ShopTutorialPart4 or Tutorial.Step.ShopTutorialPart5;
        // A voice line comes with about half the tosses, but with each one in the two lesson
        // steps.
        if (Vqz.Engine.Diagnostics.EngineRandom.Value <= 0.5f || lessonStep)
        {
            var line = FewestPlays(figTossSFXNames, figTossSFXPlays, tieBreak: true);
            // Counts in the lesson steps alone, as the left side is tested first. Counts 1 to 3
            // keep the ordinary line; the fourth toss takes a tutorial line and starts again from
            // 0.
            if (lessonStep && ++tossCount > 3)
            {
                tossCount = 0;
                line = FewestPlays(figTossTutorialSFXNames, figTossTutorialSFXPlays, tieBreak: false);
            }
            if (line is not null && !(AudioManager.instance?.IsPlaying(TossVoiceId) ?? false))
                PlayVoice(line, TossVoiceId);
        }
        PlaySfx(FlungSound);
        box.DestroyHingeJoint(false, true);
        // Normalizing a zero vector would give NaN and spoil the body's velocity.
        var n = d.LengthSquared() > 0f ? Vector2.Normalize(d) : Vector2.Zero;
        if ((box.rigidbody ?? box.GetComponent<Rigidbody>()) is { } body)
        {
            // The swipe sets the direction, not the speed. For d = (-60, 80), n is (-0.6, 0.8) and
            // the velocity (-9, 12, -10).
            body.Velocity = new Vector3((leftward ? -15f : 15f) * MathF.Abs(n.X), 15f * n.Y, -10f);
            // One upward push as large as the box's weight: with gravity at -9.81 and a mass of 2
            // it is 19.62.
            body.AddForce(new Vector3(0f, -PhysicsWorld.Gravity.Y * body.Mass, 0f));
        }
        Report($"{box.spotKey} is tossed");
    }

    /// <summary>The line chosen fewest times, counted up; with the tie-break a later line of the same count may take over.</summary>
    private static string? FewestPlays(List<string> names, Dictionary<string, int> plays, bool tieBreak)
    {
        string? chosen = null;
        var fewest = int.MaxValue;
        foreach (var name in names)
        {
            var count = plays.GetValueOrDefault(name);
            // With counts a 1, b 0, c 0, b replaces a, and c may then replace b on the tie-break's
            // even chance; the winner goes to 1. Without the tie-break b stays. An empty list
            // gives null.
            if (count < fewest)
            {
                chosen = name;
                fewest = count;
            }
            else if (tieBreak && count == fewest && Vqz.Engine.Diagnostics.EngineRandom.Value <= 0.5f)
            {
                chosen = name;
            }
        }
        if (chosen is not null)
            plays[chosen] = fewest + 1;
        return chosen;
    }

    private static void PlaySfx(string path) => AudioManager.instance?.PlayClipFromResources(path, AudioManager.SFX_GROUP);

    private void View()
    {
        rotateDelta = 0f;
        rotateDeltaX = 0f;
        var box = currentBox;
        var openView = box?.viewing ?? true;
        var glass = box?.underGlass ?? false;
        if (box is { blindBox: false })
            box.backOfBoxGroup?.SetActive(true);
        var pointer = Pointer;
        var pivot = Pivot;
        if (TouchBegan)
        {
            inputStartPosition = pointer;
            inputDownTime = Time.GameTime;
            initialTouchOnFigure = false;
            // The start angles are noted even if the finger comes down beside the box, so it can
            // be turned from anywhere on the screen.
            if (box is not null && pivot is not null)
            {
                rotateStart = pivot.LocalEulerAngles.Y;
                rotateStartX = pivot.LocalEulerAngles.X;
                if (RayHit(pointer) is { } hit && hit.SceneObject == box.SceneObject)
                {
                    initialTouchOnFigure = true;
                    PlaySfx(TouchedSound);
                    return;
                }
            }
        }
        if (TouchHeld && box is not null && pivot is not null && Camera.Main is { } camera)
            Turn(camera, pivot, pointer, openView);
        if (!TouchEnded || box is null)
            return;
        var d = pointer - inputStartPosition;
        var t = Time.GameTime - inputDownTime;
        var h = pivot?.LocalEulerAngles.Y ?? 0f;
        var swipe = d.Length() > Units(30f) && t < 0.4f;
        var up = swipe && d.Y > Units(90f);
        var down = swipe && d.Y < -Units(70f);
        // Up and down win over sideways, so a slanted swipe that rises more than 90 units sends
        // the box off instead of flipping it.
        var sideways = swipe && !up && !down;
        if (sideways && d.X != 0f && finishedMove && openView && pivot is not null)
        {
            PlaySfx(FlippedSound);
            box.HideAbilityInfoBox();
            finishedRotate = false;
            // Picks the side opposite the one the box rested on. From 0 it goes to 180 even if the
            // finger has already turned it to 100.
            var target = startingRotation <= 90f || startingRotation > 270f ? 180f : 0f;
            Tweens.RotateLocal(pivot, new Vector3(0f, target, 0f), 0.4f).OnComplete(FinishedRotate);
            startingRotation = target;
            Report($"{box.spotKey} flips to {target:0}");
        }
        else
        {
            if (!swipe && d.Length() < Units(8f) && t < 0.13f && initialTouchOnFigure && !preventBack)
            {
                TapViewedBox(box, glass);
                return;
            }
            if (!swipe)
                up = down = false;
            if (openView && pivot is not null)
            {
                // Settles on the nearer face from the present yaw: 80 or 300 goes back to 0, while
                // 100 or 200 goes on to 180.
                var target = h <= 90f || h > 270f ? 0f : 180f;
                Tweens.RotateLocal(pivot, new Vector3(0f, target, 0f), 0.2f);
                startingRotation = target;
            }
            if (down && finishedMove && !preventCart && CanMoveToCart(box.SceneObject) && !box.underGlass)
            {
                PutInCart(box);
                MoveItemToCart(box.SceneObject, revealScreen: false);
                viewingFigure = false;
            }
            if (up && finishedMove && !preventBack && !box.underGlass)
            {
                finishedMove = false;
                // A flip may still be running; raised here, the flag does not leave turning
                // blocked in the next view.
                finishedRotate = true;
                MoveBackToHanger(box.SceneObject);
            }
        }
        if (initialTouchOnFigure)
            return;
        if (RayHit(pointer) is not { } release)
            return;
        // The cart is matched by object but the arrow by its name, so renaming the arrow's scene
        // object would stop it from responding here.
        if (ShopCart.instance?.cartGroup is { } cartObject && release.SceneObject == cartObject || release.SceneObject.Name == "CartArrow")
        {
            if (CanMoveToCart(box.SceneObject) && !preventCart)
            {
                CartArrowPressed();
                return;
            }
        }
        if (release.SceneObject == box.SceneObject && d.Length() < Units(10f) && pointer.Y > 150f * defaultDPI / Screen.Dpi
            && !initialTouchOnButton && !preventBack)
        {
            finishedMove = false;
            finishedRotate = true;
            // A box from the open racks flies home and shakes them, one under glass in the open
            // view flies home without the shake, and in the glass view the box never left, so just
            // the view is closed.
            if (!box.underGlass)
            {
                MoveBackToHanger(box.SceneObject);
                ShakeRacks();
            }
            else if (!glassView)
            {
                MoveBackToHanger(box.SceneObject);
            }
            else
            {
                LeaveGlassView(box);
            }
        }
    }

    // Turning and tilting the viewed box with the finger, about the pivot.
    private void Turn(Camera camera, Transform pivot, Vector2 pointer, bool openView)
    {
        var current = camera.ScreenPointToRay(pointer);
        var start = camera.ScreenPointToRay(inputStartPosition);
        Vector3 PointOn(Ray ray) => ray.Origin + (Vector3.Normalize(ray.Direction) * ((pivot.Position - ray.Origin).Length() - 0.15f));
        var a = Vector3.Normalize(PointOn(current) - pivot.Position);
        var b = Vector3.Normalize(PointOn(start) - pivot.Position);
        // Angle has no sign, so the side the finger went to decides it: to the right gives a
        // negative yaw. The ray origins stand in for the finger's place on the screen.
        rotateDelta = Angle(new Vector3(a.X, a.Z, 0f), new Vector3(b.X, b.Z, 0f));
        if (current.Origin.X > start.Origin.X)
            rotateDelta = -rotateDelta;
        rotateDeltaX = Angle(new Vector3(a.Y, a.Z, 0f), new Vector3(b.Y, b.Z, 0f));
        // The tilt's sign swaps once the box shows its back, because the pivot's own x axis then
        // points the other way; without this the box would tilt against the finger.
        if (current.Origin.Y < start.Origin.Y && rotateStart < 180f)
            rotateDeltaX = -rotateDeltaX;
        else if (current.Origin.Y > start.Origin.Y && rotateStart >= 180f)
            rotateDeltaX = -rotateDeltaX;
        if (viewingFigure && finishedMove && finishedRotate && openView)
            pivot.LocalEulerAngles = new Vector3(rotateStartX + rotateDeltaX, rotateStart + rotateDelta, 0f);
    }

    /// <summary>
    /// The angle in degrees, 0 to 180. Vectors of almost no length give 0 instead of a division by
    /// zero, and the clamp keeps a rounded 1.0000001 from making Acos return NaN.
    /// </summary>
    private static float Angle(Vector3 a, Vector3 b)
    {
        var la = a.Length();
        var lb = b.Length();
        if (la < 1e-6f || lb < 1e-6f)
            return 0f;
        return MathF.Acos(Math.Clamp(Vector3.Dot(a, b) / (la * lb), -1f, 1f)) * 180f / MathF.PI;
    }

    // A tap on the viewed box: back to its hanger; in the glass view into the cart when affordable and the walkthrough
    // lets it, else the view is left as a refused purchase leaves it.
    private void TapViewedBox(ShopToyBox box, bool glass)
    {
        finishedMove = false;
        finishedRotate = true;
        if (!glass)
        {
            MoveBackToHanger(box.SceneObject);
            return;
        }
        // A box under glass in the open view, or on its way there, goes back whatever the answer, which shows its
        // message; a refused one is on its way back already.
        if (!glassView)
        {
            if (CanMoveToCart(box.SceneObject))
                MoveBackToHanger(box.SceneObject);
            return;
        }
        if (!CanMoveToCart(box.SceneObject))
            return;
        if (preventCart)
        {
            LeaveGlassView(box);
            return;
        }
        LiftGlass(box);
        PutInCart(box);
        MoveItemToCart(box.SceneObject, revealScreen: false);
        viewingFigure = false;
    }

    /// <summary>The glass view ends: the box hangs under its case again and the camera returns to its place.</summary>
    private void LeaveGlassView(ShopToyBox box)
    {
        // Called directly, with no flight before it, because in the glass view the box has stayed
        // on its hanger.
        FinishedHangerMove(box.SceneObject);
        CameraToMainPose();
        if (itemsInCartCount > 0)
            ShopUI.instance?.DisplayCheckOutButton();
    }

    /// <summary>
    /// A box under glass whose purchase is refused is put back: the glass view ends; from the open view, or on its way
    /// there, the box returns under its case.
    /// </summary>
    private void PutBackUnderGlass(ShopToyBox box)
    {
        if (glassView)
        {
            LeaveGlassView(box);
            return;
        }
        finishedMove = false;
        finishedRotate = true;
        MoveBackToHanger(box.SceneObject);
    }

    private static void LiftGlass(ShopToyBox box)
    {
        if (box.glassObject?.Transform is not { } glass)
            return;
        var rest = glass.LocalPosition;
        // The steps run one after another, 0.6 s in all: the case rises to local height 0.16,
        // waits while the box leaves, and sinks back to where it was.
        Tweens.Sequence()
            .Append(Tweens.MoveLocal(glass, rest with { Y = 0.16f }, 0.2f).SetEase(Ease.OutSine))
            .AppendInterval(0.2f)
            .Append(Tweens.MoveLocal(glass, rest, 0.2f).SetEase(Ease.OutSine));
    }

    /// <summary>Whether the box may go into the cart: money left for it and room; says why not otherwise.</summary>
    public bool CanMoveToCart(SceneObject boxObject)
    {
        var box = boxObject.GetComponent<ShopToyBox>();
        if (box is null)
            return false;
        // With 500 to spend and 350 in the cart, a box at 150 passes and one at 151 does not.
        // Money is tested before room, so if both are lacking the message is about money.
        if (Math.Max(0, totalCurrency - TotalInCart()) >= box.Cost())
        {
            if (itemsInCartCount < maxItemsInCart)
                return true;
            Refuse("FULLCART", box);
            return false;
        }
        Refuse(isFlashSaleShop ? "NOTENOUGHTICKETS" : "NOTENOUGHCHANGE", box);
        if (box.underGlass)
            PutBackUnderGlass(box);
        return false;
    }

    private static void Refuse(string key, ShopToyBox box)
    {
        ShopUI.instance?.DisplayMessage(Localizer.Get(key, TextCategory.MenusGui, 16));
        Report($"{box.spotKey} refused: {key}");
    }

    /// <summary>The screen's cart arrow: the viewed box goes into the cart.</summary>
    public void CartArrowPressed()
    {
        // viewingFigure keeps a box from being booked twice, as when a downward swipe has just
        // bought it and the finger lifts over the cart in the same frame.
        if (currentBox is not { } box || !CanMoveToCart(box.SceneObject) || !viewingFigure)
            return;
        PutInCart(box);
        if (box.underGlass && glassView)
            LiftGlass(box);
        MoveItemToCart(box.SceneObject, revealScreen: false);
        viewingFigure = false;
    }
}
