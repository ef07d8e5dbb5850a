using System.Numerics;
using Vqz.Engine.Loop;
using Vqz.Engine.Testing;
using Vqz.Game.Shop;
using Vqz.Game.Story;
using Vqz.Game.Tutorials;
using S = Vqz.Game.Tutorials.Tutorial.Step;

namespace Vqz.Game.Tests.Shop;

/// <summary>
/// A move a lesson's road makes, by the name the road gives it, and the frames it runs: each of its first
/// <paramref name="EachFrameFor"/> frames is swept (so the whole of a move of half a second or less), every third after;
/// a longer move the player makes is swept every third frame throughout.
/// </summary>
public readonly record struct LessonMove(string Name, int Frames, int EachFrameFor = 30);

/// <summary>What a sweep does with one finger at the screen's centre in one frame of a move.</summary>
public enum SweepGesture
{
    Tap,
    DoubleTap,
    Drag,
}

/// <summary>
/// A shop lesson played by a player who does what each step asks: every move the road makes (a fling along the racks,
/// a flick, a toss, a box brought up to view, turned or put into the cart) is named, in the order the road makes them.
/// A swept run makes a gesture at the screen's centre in one frame of one move; whatever the gesture left (the rig
/// stopped or dragged, a box viewed, turned or swinging), the player goes on from there, and the lesson must come to
/// the hand it ends with, beside what the hand asks for, and move on when that is tapped.
/// </summary>
public abstract class LessonMoveSweep : ShopLessonRoad
{
    private const int ThenEvery = 3;

    /// <summary>Game time the player has to bring the lesson to its last hand.</summary>
    private const int MaxFrames = 60 * 180;

    private static readonly Vector2 Centre = new(960f, 540f);

    /// <summary>Each gesture in each swept frame of the road's move.</summary>
    protected static TheoryData<int, SweepGesture, int> Rows(LessonMove[] road, int move)
    {
        var rows = new TheoryData<int, SweepGesture, int>();
        foreach (var gesture in Enum.GetValues<SweepGesture>())
        {
            for (var frame = 0; frame < road[move].Frames; frame += frame < road[move].EachFrameFor ? 1 : ThenEvery)
                rows.Add(move, gesture, frame);
        }
        return rows;
    }

    /// <summary>
    /// Plays the road until it has <paramref name="arrived"/>, each action as <paramref name="act"/> takes it, with the
    /// gesture made <paramref name="frame"/> frames into its move <paramref name="move"/> (none for a move below 0: the
    /// plain road, which makes the road's moves in order). Answers what the swept run did, for the checks' messages.
    /// </summary>
    protected static string PlayRoad(LessonMove[] road, int move, SweepGesture gesture, int frame,
        Func<string?> act, Func<bool> arrived, Func<string> where)
    {
        var made = new List<string>();
        var start = Time.FrameCount;
        while (!arrived())
        {
            Assert.True(Time.FrameCount - start < MaxFrames,
                $"the lesson stands at {Walkthrough.currentStep} after {MaxFrames / 60} s, {where()}; moves made: {string.Join("; ", made)}");
            if (act() is not { } name)
                continue;
            made.Add(name);
            var index = made.Count - 1;
            var frames = index < road.Length && road[index].Name == name ? road[index].Frames : 0;
            // The swept move is made as the plain road makes it; a gesture before it sends the road another way.
            if (index <= move)
                Assert.Equal(road[index].Name, name);
            if (index == move)
            {
                Harness.Step(frame);
                Make(gesture);
                Harness.Step(Math.Max(0, frames - frame));
            }
            else
            {
                Harness.Step(frames);
            }
        }
        if (move < 0)
            Assert.Equal(road.Select(m => m.Name), made);
        else
            Assert.True(made.Count > move, $"the road made {made.Count} moves, not the swept one: {string.Join("; ", made)}");
        return move < 0 ? "the plain road" : $"{gesture} {frame} frames into \"{road[move].Name}\"";
    }

    private static void Make(SweepGesture gesture)
    {
        switch (gesture)
        {
            case SweepGesture.Tap:
                Tap(Centre);
                break;
            case SweepGesture.DoubleTap:
                Tap(Centre);
                Tap(Centre);
                break;
            case SweepGesture.Drag:
                Harness.Swipe(Centre, Centre + new Vector2(-300f, 0f), 0.5f);
                break;
        }
    }

    private static bool Conversation => DialogueTree.instance is { } talk && talk.SceneObject.ActiveInHierarchy;

    /// <summary>Taps through the conversation showing, a tap every few frames, until its overlay has gone.</summary>
    protected static bool TalkThroughQuickly()
    {
        if (!Conversation)
            return false;
        for (var tap = 0; tap < 200 && Conversation; tap++)
        {
            Tap(Centre);
            Harness.Step(8);
        }
        Assert.False(Conversation, "the conversation has ended");
        return true;
    }
}

/// <summary>
/// The first shop lesson, from the first conversation to the pick step's hand beside the Kestrix box, which a tap on
/// the box moves on to its reveal.
/// </summary>
public abstract class FirstLessonMoveSweep : LessonMoveSweep
{
    /// <summary>The first walkthrough shop's road: its moves and, for each, how many frames it runs.</summary>
    protected static readonly LessonMove[] FirstShop =
    [
        new("step 4: the fling to rack 1", 18),
        new("step 4: the fling to rack 2", 18),
        new("step 6: Glimmora's flick, refused: her box swings back", 60, EachFrameFor: 0),
        new("step 7: the fling to rack 1", 18),
        new("step 7: Duskelle's toss", 90, EachFrameFor: 0),
        new("step 7: the fling to rack 2", 18),
        // The lesson's own slide back takes half a second, its camera's move in a second.
        new("step 7: Glimmora's toss, and the pick step's slide back with its camera's move in", 60),
    ];

    /// <summary>The same lesson in Daylight Toys, on its stock.</summary>
    protected static readonly LessonMove[] OtherShop =
    [
        new("step 4: the fling to rack 1", 18),
        new("step 4: the fling to rack 2", 18),
        new("step 6: the fling to rack 1", 18),
        new("step 6: Glimmora's flick, refused: her box swings back", 60, EachFrameFor: 0),
        new("step 7: Duskelle's toss", 90, EachFrameFor: 0),
        // The lesson's own slide back takes half a second, its camera's move in a second.
        new("step 7: Glimmora's toss, and the pick step's slide back with its camera's move in", 60),
    ];

    /// <summary>The first lesson in the shop, with the gesture made in one frame of one move (none for a move below 0).</summary>
    protected static void Sweep(int shopUid, LessonMove[] road, int move, SweepGesture gesture, int frame)
    {
        var shop = OpenAt(S.ShopTutorialPart1, shopUid);
        // A tap that met the Kestrix box on its way moves the lesson on by itself.
        var what = PlayRoad(road, move, gesture, frame, () => Act(shop),
            () => Walkthrough.currentStep > S.ShopTutorialPart6 || (Walkthrough.currentStep == S.ShopTutorialPart6 && TapHandShows),
            () => Where(shop));
        var kestrix = AskedForKestrix(shop);
        if (Walkthrough.currentStep == S.ShopTutorialPart6)
        {
            HandPointsAt(kestrix);
            TapTheBox(kestrix);
        }
        Assert.True(Walkthrough.currentStep == S.ShopTutorialPart7 && kestrix.inCart,
            $"{what}: the lesson stands at {Walkthrough.currentStep}, the Kestrix box {(kestrix.inCart ? "in" : "not in")} the cart");
    }

    /// <summary>Where the rig and the boxes the toss step asks for stand, for a road that stopped short.</summary>
    private static string Where(ShopController shop) =>
        $"the rig at x {Rig.Position.X:0.##} (rack {shop.CurrentRack}, swiped to {shop._currentRack}, {(shop.finishedMove ? "at rest" : "moving")}), "
        + string.Join(", ", new[] { Tutorial.Duskelle, Tutorial.Glimmora }.Select(n =>
            shop.allFigures.SingleOrDefault(b => b.charDef?.characterName == n) is { } b
                ? $"{n} {b.spotKey} {(b.hingeJoint is null ? "off its hanger" : "hanging")} at {b.Transform.Position}"
                : $"{n} gone from the shop"));

    /// <summary>What a player does next, as the step asks; answers the move it made, if it made one.</summary>
    private static string? Act(ShopController shop)
    {
        if (TalkThroughQuickly())
            return null;
        // A box the gesture brought up to view goes back with a tap on it.
        if (shop.viewingFigure)
        {
            Harness.RunUntil(() => shop.finishedMove || !shop.viewingFigure, 120, what: "the viewed box to come to rest");
            if (shop.currentFigureObject?.GetComponent<ShopToyBox>() is { } viewed)
                Tap(ScreenOf(viewed));
            Settle();
            return null;
        }
        var step = Walkthrough.currentStep;
        switch (step)
        {
            case S.ShopTutorialPart2:
                if (shop.CurrentRack != 2)
                    return FlingTowards(shop, 2);
                // The lesson moves on at rack 2 with the finger lifted.
                Settle(0.3f);
                return null;
            case S.ShopTutorialPart4:
                return TossFrom(shop, Kind(shop, Tutorial.Glimmora), "Glimmora's flick, refused: her box swings back");
            case S.ShopTutorialPart5:
                return Walkthrough.hasTossedDuskelle
                    ? TossFrom(shop, Kind(shop, Tutorial.Glimmora), "Glimmora's toss, and the pick step's slide back with its camera's move in")
                    : TossFrom(shop, Kind(shop, Tutorial.Duskelle), "Duskelle's toss");
            default:
                // A conversation to come, or the pick step's hand.
                Harness.Step();
                return null;
        }
    }

    /// <summary>
    /// From the box's rack, a flick leftwards off its hanger (a move when it moved the lesson on or the box off its
    /// hanger); first a fling towards that rack if the rig stands elsewhere.
    /// </summary>
    private static string? TossFrom(ShopController shop, ShopToyBox box, string move)
    {
        if (shop.CurrentRack != box.hangerRack || !shop.finishedMove)
            return FlingTowards(shop, box.hangerRack);
        var step = Walkthrough.currentStep;
        // Where the box shows, however askew it hangs.
        var at = box.collider!.TryGetScreenRect(out var r) ? new Vector2(r.X + (r.Z / 2f), r.Y + (r.W / 2f)) : ScreenOf(box);
        Fling(at, at + new Vector2(-400f, 0f));
        // A flick that missed the box (swinging) is tried again.
        if (Walkthrough.currentStep == step && box.hingeJoint is not null)
            return null;
        return $"step {(int)step}: {move}";
    }

    /// <summary>One fling along the racks, towards the rack (rack by the rig's place, as the lesson reads it).</summary>
    private static string? FlingTowards(ShopController shop, int rack)
    {
        var step = (int)Walkthrough.currentStep;
        if (!shop.finishedMove)
        {
            Harness.Step();
            return null;
        }
        if (shop.CurrentRack < rack)
            Fling(new Vector2(1910f, 1050f), new Vector2(1500f, 1050f));
        else
            Fling(new Vector2(1500f, 1050f), new Vector2(1910f, 1050f));
        return $"step {step}: the fling to rack {shop._currentRack}";
    }
}

// One class a move, so the moves' rows run side by side.

public sealed class FirstLessonMoveSweepRoadTests : FirstLessonMoveSweep
{
    [Theory]
    [InlineData(2)]
    [InlineData(DaylightToys)]
    public void The_plain_road_makes_its_moves_in_order_and_the_hand_stands_beside_the_kestrix_box(int shopUid) =>
        Sweep(shopUid, shopUid == DaylightToys ? OtherShop : FirstShop, -1, SweepGesture.Tap, 0);
}

/// <summary>A gesture in each frame of the swipe step's fling to rack 1, in the first walkthrough shop.</summary>
public sealed class FirstShopSwipeStepFlingToRack1SweepTests : FirstLessonMoveSweep
{
    public static TheoryData<int, SweepGesture, int> Moves => Rows(FirstShop, 0);

    [Theory]
    [MemberData(nameof(Moves))]
    public void A_gesture_in_a_frame_of_the_move_leaves_the_kestrix_box_beside_the_pick_step_s_hand(int move, SweepGesture gesture, int frame) =>
        Sweep(2, FirstShop, move, gesture, frame);
}

/// <summary>A gesture in each frame of the swipe step's fling to rack 2, in the first walkthrough shop.</summary>
public sealed class FirstShopSwipeStepFlingToRack2SweepTests : FirstLessonMoveSweep
{
    public static TheoryData<int, SweepGesture, int> Moves => Rows(FirstShop, 1);

    [Theory]
    [MemberData(nameof(Moves))]
    public void A_gesture_in_a_frame_of_the_move_leaves_the_kestrix_box_beside_the_pick_step_s_hand(int move, SweepGesture gesture, int frame) =>
        Sweep(2, FirstShop, move, gesture, frame);
}

/// <summary>A gesture in each frame of the first toss step's flick of Glimmora's box, refused, in the first walkthrough shop.</summary>
public sealed class FirstShopRefusedFlickSweepTests : FirstLessonMoveSweep
{
    public static TheoryData<int, SweepGesture, int> Moves => Rows(FirstShop, 2);

    [Theory]
    [MemberData(nameof(Moves))]
    public void A_gesture_in_a_frame_of_the_move_leaves_the_kestrix_box_beside_the_pick_step_s_hand(int move, SweepGesture gesture, int frame) =>
        Sweep(2, FirstShop, move, gesture, frame);
}

/// <summary>A gesture in each frame of the toss step's fling to rack 1, in the first walkthrough shop.</summary>
public sealed class FirstShopTossStepFlingToRack1SweepTests : FirstLessonMoveSweep
{
    public static TheoryData<int, SweepGesture, int> Moves => Rows(FirstShop, 3);

    [Theory]
    [MemberData(nameof(Moves))]
    public void A_gesture_in_a_frame_of_the_move_leaves_the_kestrix_box_beside_the_pick_step_s_hand(int move, SweepGesture gesture, int frame) =>
        Sweep(2, FirstShop, move, gesture, frame);
}

/// <summary>A gesture in each frame of Duskelle's toss, in the first walkthrough shop.</summary>
public sealed class FirstShopDuskelleTossSweepTests : FirstLessonMoveSweep
{
    public static TheoryData<int, SweepGesture, int> Moves => Rows(FirstShop, 4);

    [Theory]
    [MemberData(nameof(Moves))]
    public void A_gesture_in_a_frame_of_the_move_leaves_the_kestrix_box_beside_the_pick_step_s_hand(int move, SweepGesture gesture, int frame) =>
        Sweep(2, FirstShop, move, gesture, frame);
}

/// <summary>A gesture in each frame of the toss step's fling to rack 2, in the first walkthrough shop.</summary>
public sealed class FirstShopTossStepFlingToRack2SweepTests : FirstLessonMoveSweep
{
    public static TheoryData<int, SweepGesture, int> Moves => Rows(FirstShop, 5);

    [Theory]
    [MemberData(nameof(Moves))]
    public void A_gesture_in_a_frame_of_the_move_leaves_the_kestrix_box_beside_the_pick_step_s_hand(int move, SweepGesture gesture, int frame) =>
        Sweep(2, FirstShop, move, gesture, frame);
}

/// <summary>A gesture in each frame of Glimmora's toss and the pick step's slide back, in the first walkthrough shop.</summary>
public sealed class FirstShopGlimmoraTossAndSlideBackSweepTests : FirstLessonMoveSweep
{
    public static TheoryData<int, SweepGesture, int> Moves => Rows(FirstShop, 6);

    [Theory]
    [MemberData(nameof(Moves))]
    public void A_gesture_in_a_frame_of_the_move_leaves_the_kestrix_box_beside_the_pick_step_s_hand(int move, SweepGesture gesture, int frame) =>
        Sweep(2, FirstShop, move, gesture, frame);
}

/// <summary>A gesture in each frame of the swipe step's fling to rack 1, in Daylight Toys.</summary>
public sealed class OtherShopSwipeStepFlingToRack1SweepTests : FirstLessonMoveSweep
{
    public static TheoryData<int, SweepGesture, int> Moves => Rows(OtherShop, 0);

    [Theory]
    [MemberData(nameof(Moves))]
    public void A_gesture_in_a_frame_of_the_move_leaves_the_kestrix_box_beside_the_pick_step_s_hand(int move, SweepGesture gesture, int frame) =>
        Sweep(DaylightToys, OtherShop, move, gesture, frame);
}

/// <summary>A gesture in each frame of the swipe step's fling to rack 2, in Daylight Toys.</summary>
public sealed class OtherShopSwipeStepFlingToRack2SweepTests : FirstLessonMoveSweep
{
    public static TheoryData<int, SweepGesture, int> Moves => Rows(OtherShop, 1);

    [Theory]
    [MemberData(nameof(Moves))]
    public void A_gesture_in_a_frame_of_the_move_leaves_the_kestrix_box_beside_the_pick_step_s_hand(int move, SweepGesture gesture, int frame) =>
        Sweep(DaylightToys, OtherShop, move, gesture, frame);
}

/// <summary>A gesture in each frame of the first toss step's fling to rack 1, in Daylight Toys.</summary>
public sealed class OtherShopFirstTossStepFlingToRack1SweepTests : FirstLessonMoveSweep
{
    public static TheoryData<int, SweepGesture, int> Moves => Rows(OtherShop, 2);

    [Theory]
    [MemberData(nameof(Moves))]
    public void A_gesture_in_a_frame_of_the_move_leaves_the_kestrix_box_beside_the_pick_step_s_hand(int move, SweepGesture gesture, int frame) =>
        Sweep(DaylightToys, OtherShop, move, gesture, frame);
}

/// <summary>A gesture in each frame of the first toss step's flick of Glimmora's box, refused, in Daylight Toys.</summary>
public sealed class OtherShopRefusedFlickSweepTests : FirstLessonMoveSweep
{
    public static TheoryData<int, SweepGesture, int> Moves => Rows(OtherShop, 3);

    [Theory]
    [MemberData(nameof(Moves))]
    public void A_gesture_in_a_frame_of_the_move_leaves_the_kestrix_box_beside_the_pick_step_s_hand(int move, SweepGesture gesture, int frame) =>
        Sweep(DaylightToys, OtherShop, move, gesture, frame);
}

/// <summary>A gesture in each frame of Duskelle's toss, in Daylight Toys.</summary>
public sealed class OtherShopDuskelleTossSweepTests : FirstLessonMoveSweep
{
    public static TheoryData<int, SweepGesture, int> Moves => Rows(OtherShop, 4);

    [Theory]
    [MemberData(nameof(Moves))]
    public void A_gesture_in_a_frame_of_the_move_leaves_the_kestrix_box_beside_the_pick_step_s_hand(int move, SweepGesture gesture, int frame) =>
        Sweep(DaylightToys, OtherShop, move, gesture, frame);
}

/// <summary>A gesture in each frame of Glimmora's toss and the pick step's slide back, in Daylight Toys.</summary>
public sealed class OtherShopGlimmoraTossAndSlideBackSweepTests : FirstLessonMoveSweep
{
    public static TheoryData<int, SweepGesture, int> Moves => Rows(OtherShop, 5);

    [Theory]
    [MemberData(nameof(Moves))]
    public void A_gesture_in_a_frame_of_the_move_leaves_the_kestrix_box_beside_the_pick_step_s_hand(int move, SweepGesture gesture, int frame) =>
        Sweep(DaylightToys, OtherShop, move, gesture, frame);
}
