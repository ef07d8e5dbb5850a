/*
 * Checks the arithmetic of the transform hierarchy: world from local placement and back,
 * re-parenting with and without keeping the world placement, Euler angles, and the order of
 * children. Positions are compared through `Near`, because rotations in floats leave small errors.
 */
using System.Numerics;
using Vqz.Engine.Scene;

namespace Vqz.Engine.Tests.Scene;

public class TransformTests : WorldTest
{
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void World_placement_follows_the_parent_chain()
    {
        var parent = new SceneObject("p");
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.LocalRotation = Rotations.Euler(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = new SceneObject("c");
        child.Transform.SetParent(parent.Transform, worldPositionStays: false);
        child.Transform.LocalPosition = new Vector3(0, 0, 1);

        // A 90° turn about y takes +z to +x; the parent's scale doubles the offset.
        Near(new Vector3(12, 0, 0), child.Transform.Position);
        // The direction keeps length 1 although the parent's scale is 2.
        Near(new Vector3(1, 0, 0), child.Transform.Forward);

        // Setting a world position solves for the local one: the offset (0, 4, 0) is untouched by
        // a turn about y and halved by the scale.
        child.Transform.Position = new Vector3(10, 4, 0);
        Near(new Vector3(0, 2, 0), child.Transform.LocalPosition);
    }

    [Fact]
    public void Re_parenting_keeps_the_world_placement_when_asked()
    {
        var a = new SceneObject("a");
        a.Transform.Position = new Vector3(5, 5, 5);
        var b = new SceneObject("b");
        b.Transform.Position = new Vector3(1, 2, 3);
        b.Transform.SetParent(a.Transform);
        Near(new Vector3(1, 2, 3), b.Transform.Position);
        // The local position is the difference, (1, 2, 3) - (5, 5, 5), as the parent is neither
        // turned nor scaled.
        Near(new Vector3(-4, -3, -2), b.Transform.LocalPosition);
        // Without keeping the world placement, the local values stay and become the world values.
        b.Transform.SetParent(null, worldPositionStays: false);
        Near(new Vector3(-4, -3, -2), b.Transform.Position);
        Assert.Throws<InvalidOperationException>(() => a.Transform.SetParent(a.Transform));
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(30f, 45f, 60f)]
    [InlineData(10f, 270f, 350f)]
    [InlineData(0f, 180f, 0f)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var back = Rotations.ToEuler(Rotations.Euler(x, y, z));
        var again = Rotations.Euler(back);
        var q = Rotations.Euler(x, y, z);
        // Compares rotations, not angles, since different angles can describe one rotation. `Abs`
        // is needed because q and -q are the same rotation and their dot product is near -1.
        Assert.True(MathF.Abs(Quaternion.Dot(q, again)) > 0.9999f, $"{x},{y},{z} came back as {back}");
    }

    [Fact]
    public void Children_keep_their_order_and_sibling_index_can_be_set()
    {
        var p = new SceneObject("p");
        var kids = Enumerable.Range(0, 3).Select(i => new SceneObject("k" + i)).ToList();
        foreach (var k in kids)
            k.Transform.SetParent(p.Transform);
        // Moves the last child to the front; the others shift back and keep their order.
        kids[2].Transform.SetSiblingIndex(0);
        Assert.Equal(["k2", "k0", "k1"], Enumerable.Range(0, 3).Select(i => p.Transform.GetChild(i).SceneObject.Name));
    }
}
