/*
 * Makes sure a box collider that keeps its last raycast answer does not give an outdated one. A
 * ray is cast, the box or its holder is changed, and the same ray is cast again; a second box,
 * changed alike but not cast at before, supplies the expected answer. The other test swaps rays on
 * an unchanged box.
 */
using System.Numerics;
using Vqz.Engine.Physics;
using Vqz.Engine.Rendering;
using Vqz.Engine.Scene;

namespace Vqz.Engine.Tests.Physics;

public class RaycastAgainTests : WorldTest
{
    private static readonly Ray Down = new(new Vector3(0.2f, 10f, 0.1f), new Vector3(0.05f, -1f, 0.02f));

    /// <summary>A box on a turned holder, the ray cast at it once so that its answer is kept.</summary>
    private static BoxCollider Box(string name)
    {
        var holder = new SceneObject(name + "Holder");
        holder.Transform.LocalRotation = Rotations.Euler(0f, 30f, 0f);
        var o = new SceneObject(name);
        // The box takes its turn and place from the holder, so a move of the holder must count as
        // a move of the box.
        o.Transform.SetParent(holder.Transform, worldPositionStays: false);
        var box = o.AddComponent<BoxCollider>();
        box.Size = new Vector3(2f, 1f, 2f);
        return box;
    }

    private static void Change(BoxCollider box, string change)
    {
        switch (change)
        {
            case "the holder moves":
                box.Transform.Parent!.Position = new Vector3(0f, 2f, 0f);
                break;
            case "the box grows":
                box.Size = new Vector3(2f, 3f, 2f);
                break;
            case "the centre moves":
                box.Center = new Vector3(0f, 0.5f, 0f);
                break;
            case "the box moves off the ray":
                box.Transform.LocalPosition = new Vector3(5f, 0f, 0f);
                break;
        }
    }

    /// <summary>
    /// Packs the hit in a tuple, which compares by value; a miss becomes all defaults, so hits and
    /// misses can be compared too.
    /// </summary>
    private static (bool, Vector3, Vector3, float) Cast(BoxCollider box, Ray ray) =>
        box.Raycast(ray, out var hit, 100f) ? (true, hit.Point, hit.Normal, hit.Distance) : (false, default, default, 0f);

    [Theory]
    [InlineData("the holder moves")]
    [InlineData("the box grows")]
    [InlineData("the centre moves")]
    [InlineData("the box moves off the ray")]
    public void The_same_ray_cast_again_after_a_change_meets_the_box_as_it_now_stands(string change)
    {
        var used = Box("Used");
        var before = Cast(used, Down);

        Change(used, change);
        var made = Box("Made");
        Change(made, change);

        var after = Cast(used, Down);
        Assert.NotEqual(before, after);
        Assert.Equal(Cast(made, Down), after);
    }

    [Fact]
    public void Another_ray_is_answered_for_itself()
    {
        var box = Box("Box");
        var straight = new Ray(new Vector3(0.2f, 10f, 0.1f), -Vector3.UnitY);
        Assert.True(Cast(box, straight).Item1);

        // The box reaches at most about 1.41 from its axis, so x = 4 misses; the last ray starts
        // above and points up.
        Assert.False(Cast(box, new Ray(new Vector3(4f, 10f, 0f), -Vector3.UnitY)).Item1);
        Assert.True(Cast(box, straight).Item1);
        Assert.False(Cast(box, new Ray(straight.Origin, Vector3.UnitY)).Item1);
    }
}
