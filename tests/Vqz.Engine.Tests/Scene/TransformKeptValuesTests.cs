/*
 * Checks that world values kept by a transform never outlive a change above or below them in the
 * chain. `Chain` builds top, mid and leaf and reads the leaf once, so that old values exist; a
 * test then makes one change and compares the next reading with `Fresh`, which works from local
 * values alone. The last test covers `PlacementStamp`, which must stand when a setter is given the
 * value already held and must move otherwise.
 */
using System.Numerics;
using Vqz.Engine.Scene;

namespace Vqz.Engine.Tests.Scene;

public class TransformKeptValuesTests : WorldTest
{
    /// <summary>A leaf under two ancestors, its world values read once so that they are kept.</summary>
    private static (Transform top, Transform mid, Transform leaf, Transform other) Chain()
    {
        var top = new SceneObject("Top").Transform;
        top.LocalPosition = new Vector3(1, 2, 3);
        top.LocalRotation = Rotations.Euler(0, 30, 0);
        var mid = new SceneObject("Mid").Transform;
        mid.SetParent(top, worldPositionStays: false);
        mid.LocalPosition = new Vector3(0, 1, 0);
        mid.LocalScale = new Vector3(2, 2, 2);
        var leaf = new SceneObject("Leaf").Transform;
        leaf.SetParent(mid, worldPositionStays: false);
        leaf.LocalPosition = new Vector3(0, 0, 1);
        var other = new SceneObject("Other").Transform;
        other.LocalPosition = new Vector3(-5, 0, 0);
        other.LocalRotation = Rotations.Euler(90, 0, 0);
        // These reads matter though their results are dropped: without them nothing would be kept
        // that could go stale.
        _ = (leaf.Position, leaf.Rotation, leaf.LossyScale, leaf.WorldToLocalMatrix);
        return (top, mid, leaf, other);
    }

    /// <summary>The world values built afresh from the chain of local values, the parent's first.</summary>
    private static (Matrix4x4 matrix, Quaternion rotation, Vector3 scale) Fresh(Transform t)
    {
        // With no parent, the local values are the world values.
        if (t.Parent is not { } parent)
            return (t.LocalMatrix, t.LocalRotation, t.LocalScale);
        var up = Fresh(parent);
        // Matrices here apply left to right, the local one first, while quaternions put the parent
        // on the left. Scale is a plain product per axis, here 2 for the leaf.
        return (t.LocalMatrix * up.matrix, up.rotation * t.LocalRotation, up.scale * t.LocalScale);
    }

    /// <summary>
    /// Each string must match a case of the switch below; one that matched none would change
    /// nothing and fail at `NotEqual`.
    /// </summary>
    public static TheoryData<string> Changes => ["top moves", "top turns", "mid grows", "leaf moves", "mid moves to other", "mid leaves its parent", "top's world position set"];

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_anywhere_up_the_chain_shows_in_the_leaf_s_next_reading(string change)
    {
        var (top, mid, leaf, other) = Chain();
        // About (2, 3, 4.73): mid's scale makes the leaf's offset (0, 1, 2), the 30° turn makes
        // that (1, 1, 1.73), and top adds (1, 2, 3).
        var before = leaf.Position;

        switch (change)
        {
            case "top moves":
                top.LocalPosition += new Vector3(4, 0, 0);
                break;
            case "top turns":
                top.LocalRotation = Rotations.Euler(0, 120, 0);
                break;
            case "mid grows":
                mid.LocalScale = new Vector3(3, 3, 3);
                break;
            case "leaf moves":
                leaf.LocalPosition = new Vector3(0, 0, 2);
                break;
            case "mid moves to other":
                mid.SetParent(other, worldPositionStays: false);
                break;
            case "mid leaves its parent":
                mid.SetParent(null, worldPositionStays: false);
                break;
            case "top's world position set":
                top.Position = new Vector3(-1, -1, -1);
                break;
        }

        var (matrix, rotation, scale) = Fresh(leaf);
        // Proves that the change really moved the leaf, since otherwise a stale value would pass
        // the checks below.
        Assert.NotEqual(before, leaf.Position);
        // Compared without tolerance, so `Fresh` has to multiply in the same order as the
        // transform does.
        Assert.Equal(matrix, leaf.LocalToWorldMatrix);
        Assert.Equal(Vector3.Transform(leaf.LocalPosition, Fresh(leaf.Parent!).matrix), leaf.Position);
        Assert.Equal(rotation, leaf.Rotation);
        Assert.Equal(scale, leaf.LossyScale);
        Assert.True(Matrix4x4.Invert(matrix, out var inverse));
        Assert.Equal(inverse, leaf.WorldToLocalMatrix);
    }

    [Fact]
    public void The_placement_stamp_stands_while_only_the_values_held_are_set_again_and_moves_with_any_other()
    {
        var (top, mid, leaf, _) = Chain();
        var stamp = leaf.PlacementStamp;

        top.LocalPosition = top.LocalPosition;
        mid.LocalScale = mid.LocalScale;
        leaf.LocalRotation = leaf.LocalRotation;
        Assert.Equal(stamp, leaf.PlacementStamp);

        // A zero of the other sign is another value.
        leaf.LocalPosition = leaf.LocalPosition with { X = -0f };
        // Arguments are evaluated left to right: the old stamp is taken first, then the new one is
        // read and stored for the next check. The x set above was 0, and `0f == -0f` is true, so a
        // plain `==` in the setter would miss this change.
        Assert.NotEqual(stamp, stamp = leaf.PlacementStamp);
        top.LocalRotation = Rotations.Euler(0, 31, 0);
        Assert.NotEqual(stamp, leaf.PlacementStamp);
    }
}
