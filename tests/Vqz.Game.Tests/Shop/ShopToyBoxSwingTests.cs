/*
 * Tests the physical side of a shop toy box: swinging on its hinge under a finger, falling out of
 * the shop, and hiding behind another box. No stocked shop is opened; HangingBox and FaceBox build
 * boxes by hand, and the hinge is there once a Step has run. Touches are injected in screen
 * coordinates obtained from the camera that the constructor sets up, after which the harness runs
 * the physics for a while. The camera looks from z = -10, so a box with a smaller z is nearer to
 * the viewer.
 */
using System.Numerics;
using Vqz.Engine.Input;
using Vqz.Engine.Physics;
using Vqz.Engine.Rendering;
using Vqz.Engine.Scene;
using Vqz.Engine.Testing;
using Vqz.Game.Core;
using Vqz.Game.Shop;
using Vqz.Game.Tests.Data;
using Vqz.Game.Tutorials;

namespace Vqz.Game.Tests.Shop;

public sealed class ShopToyBoxSwingTests : WorldTest
{
    private Camera camera = null!;

    public ShopToyBoxSwingTests()
    {
        var cameraObject = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        cameraObject.Transform.Position = new Vector3(0f, 0f, -10f);
        camera = cameraObject.AddComponent<Camera>();
    }

    /// <summary>
    /// Body and collider go on before the ShopToyBox, and figureData is set before any Step runs.
    /// </summary>
    private static ShopToyBox HangingBox(Vector3 at)
    {
        var o = new SceneObject("ToyBox");
        o.Transform.Position = at;
        o.AddComponent<Rigidbody>();
        o.AddComponent<BoxCollider>().Size = new Vector3(1f, 2f, 0.5f);
        var box = o.AddComponent<ShopToyBox>();
        box.figureData = new ShopFigure { characterUID = Sample.Kestrix };
        return box;
    }

    /// <summary>
    /// Drops the depth, since injected touches take only x and y.
    /// </summary>
    private Vector2 Screen(Vector3 world)
    {
        var p = camera.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    public static TheoryData<string, bool> Swings => new()
    {
        { "free", true },
        { "walkthrough", false },
        { "Quorvax", false },
        { "glass", false },
    };

    /// <summary>
    /// The free box must follow the finger; in the other three cases, a walkthrough step, the
    /// Quorvax shop type and a box under glass, the same touch must leave it hanging.
    /// </summary>
    [Theory]
    [MemberData(nameof(Swings))]
    public void A_touched_hanging_box_swings_to_point_at_the_finger_unless_held_still(string where, bool swings)
    {
        if (where == "walkthrough")
        {
            var tutorial = new SceneObject("Tutorial").AddComponent<Tutorial>();
            Step(2);
            tutorial.SetTutorial(Tutorial.Step.ShopTutorialPart2);
        }
        if (where == "Quorvax")
            ShopController.shopDef = new ShopDefinition { shopType = ShopType.Quorvax };
        var box = HangingBox(Vector3.Zero);
        box.underGlass = where == "glass";
        Step();
        Assert.NotNull(box.hingeJoint);

        // The finger goes down 1.4 below the hinge, near the bottom of the box, and then moves out
        // to x = 3. TouchedBox is called directly, so picking the box by its collider plays no
        // part here.
        InputState.InjectTouchDown(0, Screen(new Vector3(0f, -1.4f, 0f)));
        Step();
        box.TouchedBox();
        InputState.InjectTouchMove(0, Screen(new Vector3(3f, 0f, 0f)));
        Harness.RunFor(1.5f);

        // Turns the touched point with the box. Its x is 1.4 times the sine of the swing, so 0.7
        // means 30 degrees, while 0.2 allows only about 8.
        var pointsAt = Vector3.Transform(new Vector3(0f, -1.4f, 0f), box.Transform.Rotation);
        if (swings)
            Assert.True(pointsAt.X > 0.7f, $"the box points at {pointsAt}");
        else
            Assert.True(MathF.Abs(pointsAt.X) < 0.2f, $"the box points at {pointsAt}");
        // The box may turn about the hinge but not drift from it; a dragged box would pass the
        // swing check and fail here.
        Assert.True(box.Transform.Position.Length() < 0.05f, "the box stays on its hinge");
    }

    [Fact]
    public void A_box_that_falls_out_of_the_shop_leaves_its_list_and_is_reported()
    {
        var shop = new SceneObject("ShopController").AddComponent<ShopController>();
        var tutorial = new SceneObject("Tutorial").AddComponent<Tutorial>();
        Step(2);
        tutorial.SetTutorial(Tutorial.Step.ShopTutorialPart5);
        var box = HangingBox(Vector3.Zero);
        box.figureData!.characterUID = Sample.Glimmora;
        shop.allFigures.Add(box);
        Step();

        // With the joint gone and the body not kinematic, gravity takes the box. It switches
        // itself off below FallenHeight, and by then it must have left allFigures and moved the
        // tutorial from part 5 to part 6.
        box.DestroyHingeJoint(makeKinematic: false, destroyJoint: true);
        Harness.RunUntil(() => !box.SceneObject.ActiveSelf, 600, what: "the box to fall away");

        Assert.Empty(shop.allFigures);
        Assert.Equal(Tutorial.Step.ShopTutorialPart6, tutorial.currentStep);
        Assert.True(box.Transform.Position.Y < ShopToyBox.FallenHeight);
    }

    private static ShopToyBox FaceBox(string name, Vector3 at)
    {
        var box = HangingBox(at);
        box.SceneObject.Name = name;
        // A centre of -1.5 with a height of 3 makes the collider hang from the hinge at 0 down to
        // -3, and its 0.1 depth keeps two boxes 0.95 apart from touching.
        box.SceneObject.Layer = Layers.NameToLayer(GameLayers.Character);
        var collider = box.GetComponent<BoxCollider>()!;
        (collider.Center, collider.Size) = (new Vector3(0f, -1.5f, 0f), new Vector3(1.2f, 3f, 0.1f));
        box.frontOfBoxGroup = new SceneObject("Front");
        box.frontOfBoxGroup.Transform.SetParent(box.Transform, worldPositionStays: false);
        var figure = new SceneObject("Figure").AddComponent<MeshRenderer>();
        figure.Transform.SetParent(box.Transform, worldPositionStays: false);
        box.figureRenderer = [figure];
        return box;
    }

    /// <summary>
    /// A box 0.95 in front hides the one behind, unless that one is being touched; at 1.5 it is too
    /// far ahead to hide anything.
    /// </summary>
    [Theory]
    [InlineData(-0.95f, false, true)]
    [InlineData(-0.95f, true, false)]
    [InlineData(-1.5f, false, false)]
    public void A_box_hanging_right_behind_another_hides_its_figure_and_front(float frontZ, bool touched, bool hidden)
    {
        var back = FaceBox("ToyBox( kestrix )", Vector3.Zero);
        var front = FaceBox("ToyBox( duskelle )", new Vector3(0f, 0f, frontZ));
        back.touched = touched;
        Step(3);

        Assert.Equal((hidden, !hidden, !hidden), (back.toyBoxInfront, back.frontOfBoxGroup!.ActiveSelf, back.figureRenderer[0].Enabled));
        Assert.Equal(!hidden, back.CanSelectBox());
        Assert.False(front.toyBoxInfront);

        // The front box must lose its hinge and become kinematic before it is moved, or the
        // physics would work against the new position. Once it is aside, the back box must show
        // again, so the hidden state cannot be a one-time decision.
        front.DestroyHingeJoint(makeKinematic: true, destroyJoint: true);
        front.Transform.Position = new Vector3(5f, 0f, frontZ);
        Step(2);
        Assert.Equal((false, true), (back.toyBoxInfront, back.frontOfBoxGroup.ActiveSelf));
    }
}
