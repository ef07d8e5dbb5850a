/*
 * Checks that a transform knows by itself when its world values are out of date, whatever else has
 * been read or moved. The tests cover the first reading of a new object, a child read after its
 * parent and sibling, and a placement stamp that ignores unrelated objects but follows the
 * ancestors.
 */
using System.Numerics;
using Vqz.Engine.Scene;

namespace Vqz.Engine.Tests.Scene;

public class TransformWorldChangesTests : WorldTest
{
    [Fact]
    public void An_object_made_while_nothing_has_moved_yet_builds_its_first_reading()
    {
        var o = new SceneObject("First").Transform;

        // A default matrix is all zeros, so values taken as current before they were built would
        // fail here.
        Assert.Equal(Matrix4x4.Identity, o.LocalToWorldMatrix);
        Assert.Equal(Quaternion.Identity, o.Rotation);
        Assert.Equal(Vector3.One, o.LossyScale);
    }

    [Fact]
    public void A_reading_after_other_objects_were_read_still_shows_the_change_of_its_own_parent()
    {
        var parent = new SceneObject("Parent").Transform;
        var child = new SceneObject("Child").Transform;
        child.SetParent(parent, worldPositionStays: false);
        child.LocalPosition = new Vector3(0f, 1f, 0f);
        var sibling = new SceneObject("Sibling").Transform;
        sibling.SetParent(parent, worldPositionStays: false);
        // Makes the child keep (0, 1, 0), the value that must not come back after the parent
        // moves.
        _ = child.Position;

        parent.LocalPosition = new Vector3(5f, 0f, 0f);
        // The parent and a sibling are brought up to date first: the child has not been.
        _ = (parent.LocalToWorldMatrix, sibling.Position);

        Assert.Equal(new Vector3(5f, 1f, 0f), child.Position);
        Assert.Equal(new Vector3(5f, 1f, 0f), child.LocalToWorldMatrix.Translation);
    }

    [Fact]
    public void A_placement_stamp_stands_while_objects_elsewhere_move_and_moves_when_an_ancestor_changes_parent()
    {
        var top = new SceneObject("Top").Transform;
        var leaf = new SceneObject("Leaf").Transform;
        leaf.SetParent(top, worldPositionStays: false);
        var elsewhere = new SceneObject("Elsewhere").Transform;
        var holder = new SceneObject("Holder").Transform;
        var stamp = leaf.PlacementStamp;

        elsewhere.LocalPosition = new Vector3(3f, 0f, 0f);
        _ = elsewhere.Position;
        Assert.Equal(stamp, leaf.PlacementStamp);

        // The holder is still at its defaults, so the leaf stays where it is in the world, yet the
        // stamp must move.
        top.SetParent(holder, worldPositionStays: false);
        Assert.NotEqual(stamp, stamp = leaf.PlacementStamp);
        holder.LocalScale = new Vector3(2f, 2f, 2f);
        Assert.NotEqual(stamp, leaf.PlacementStamp);
    }
}
