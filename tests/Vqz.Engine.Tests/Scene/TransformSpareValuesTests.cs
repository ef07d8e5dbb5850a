/*
 * Checks that a new transform can take its first world readings without allocating once earlier
 * objects have ended, either by a reset of the world or by being destroyed. The ended bone is read
 * beforehand and again at the end, which shows that the new bone's values don't overwrite those of
 * the old one.
 */
using System.Numerics;
using Vqz.Engine.Scene;

namespace Vqz.Engine.Tests.Scene;

[Collection(AllocationCounts.Name)]
public class TransformSpareValuesTests : WorldTest
{
    /// <summary>A body with a bone under it, placed at x.</summary>
    private static Transform Bone(float x)
    {
        var body = new SceneObject("Body").Transform;
        body.LocalPosition = new Vector3(x, 0, 0);
        body.LocalRotation = Rotations.Euler(0, 90, 0);
        var bone = new SceneObject("Bone").Transform;
        bone.SetParent(body, worldPositionStays: false);
        bone.LocalPosition = new Vector3(0, 1, 2);
        return bone;
    }

    /// <summary>
    /// Returns a tuple of structs, so the reading helper adds nothing to the allocation count.
    /// </summary>
    private static (Vector3 position, Quaternion rotation, Matrix4x4 inverse) Read(Transform t) =>
        (t.Position, t.Rotation, t.WorldToLocalMatrix);

    public static TheoryData<string> Ends => ["the world is reset", "the objects are destroyed"];

    [Theory]
    [MemberData(nameof(Ends))]
    public void Objects_made_after_others_end_read_their_world_values_without_making_any(string end)
    {
        var gone = Bone(1);
        var goneValues = Read(gone);
        if (end == "the world is reset")
        {
            Engine.Reset(1);
        }
        else
        {
            SceneObject.Destroy(gone.Root.SceneObject);
            Step();
        }
        // Made before the counter is read, so the objects themselves aren't counted. This bone
        // stands at about (7, 1, 0) and the ended one at (3, 1, 0), so mixed-up values would show.
        var bone = Bone(5);

        var before = GC.GetAllocatedBytesForCurrentThread();
        var values = Read(bone);
        var made = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, made);
        var expected = Read(Bone(5));
        Assert.Equal(expected, values);
        // The object that ended still reads its own values, and the new one keeps its own.
        Assert.Equal(goneValues, Read(gone));
        Assert.Equal(expected, Read(bone));
    }
}
