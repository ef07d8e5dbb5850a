/*
 * Checks that a rotation link which has come to rest still notices whatever should make it copy
 * again. Settled builds a target and a linked transform and runs them until the y angle is taken
 * over. The test then makes one change, steps a single frame and compares all three angles.
 */
using System.Numerics;
using Vqz.Engine.Scene;
using Vqz.Game.Toolkit;

namespace Vqz.Game.Tests.Toolkit;

public sealed class TransformLinkSettledTests : WorldTest
{
    /// <summary>A link on the y axis only, run until it has nothing left to copy.</summary>
    private static (Transform target, Transform linked, TransformLink link) Settled()
    {
        var target = new SceneObject("Target").Transform;
        // The angles differ on every axis, so a wrongly copied one would show: with y alone
        // linked, (5, 0, 10) becomes (5, 45, 10).
        target.LocalEulerAngles = new Vector3(20f, 45f, 0f);
        var linked = new SceneObject("Linked").Transform;
        linked.LocalEulerAngles = new Vector3(5f, 0f, 10f);
        var link = linked.SceneObject.AddComponent<TransformLink>();
        link.linkTo = target;
        link.linkRotation = true;
        link.linkRotationX = false;
        link.linkRotationZ = false;
        Step(5);
        return (target, linked, link);
    }

    private static void AssertAngles(Vector3 expected, Transform t)
    {
        // Axes are compared singly to three decimals, which leaves room for rounding in the
        // angles.
        var e = t.LocalEulerAngles;
        Assert.Equal(expected.X, e.X, 3);
        Assert.Equal(expected.Y, e.Y, 3);
        Assert.Equal(expected.Z, e.Z, 3);
    }

    /// <summary>
    /// The text picks the case in the switch below and must match it exactly; the numbers are the
    /// linked angles expected afterwards.
    /// </summary>
    [Theory]
    [InlineData("target turns", 5f, 70f, 10f)]
    [InlineData("x is linked too", 20f, 45f, 10f)]
    [InlineData("own turn set from outside", 5f, 45f, 10f)]
    [InlineData("linked to another", 5f, 90f, 10f)]
    public void A_link_that_had_settled_takes_up_each_change_of_what_it_copies(string change, float x, float y, float z)
    {
        var (target, linked, link) = Settled();
        // Confirms the resting state first, so any later difference comes from the change.
        AssertAngles(new Vector3(5f, 45f, 10f), linked);

        switch (change)
        {
            case "target turns":
                target.LocalEulerAngles = new Vector3(20f, 70f, 0f);
                break;
            case "x is linked too":
                // The target does not move here; its x of 20 was there all along and must now be
                // fetched.
                link.linkRotationX = true;
                break;
            case "own turn set from outside":
                // Puts y back to 0 while the target stands still. The link has to restore 45, so
                // watching the target alone would not be enough.
                linked.LocalEulerAngles = new Vector3(5f, 0f, 10f);
                break;
            case "linked to another":
                var other = new SceneObject("Other").Transform;
                other.LocalEulerAngles = new Vector3(0f, 90f, 0f);
                link.linkTo = other;
                break;
        }
        // One frame is all the link gets to react.
        Step();

        AssertAngles(new Vector3(x, y, z), linked);
    }
}
