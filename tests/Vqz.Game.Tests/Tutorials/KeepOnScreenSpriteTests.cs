/*
 * Checks how far a box's holder is moved so that its sprite stays inside the camera's view with 20
 * units of padding. Box builds a camera and a box for each test, a frame is stepped, and the shift
 * is read from the holder's local position, as the root stays where it was put. The view spans
 * -960 to 960 and -540 to 540, so padding leaves -940 to 940 across and -520 to 520 up.
 */
using System.Numerics;
using Vqz.Engine.Rendering;
using Vqz.Engine.Scene;
using Vqz.Engine.Ui;
using Vqz.Game.Core;
using Vqz.Game.Tutorials;

namespace Vqz.Game.Tests.Tutorials;

/// <summary>The box that keeps itself inside its camera's view, on a 1920 by 1080 screen at one unit a pixel.</summary>
public sealed class KeepOnScreenSpriteTests : WorldTest
{
    /// <summary>
    /// Camera and box are built inactive and switched on last, so the components start with their
    /// fields set. The sprite is anchored at its lower left, so its right edge lies at x + width
    /// and its top at y + 100.
    /// </summary>
    private static KeepOnScreenSprite Box(float x, float width, bool world, bool horizontal = true, bool vertical = true, float y = 0f)
    {
        var cam = new SceneObject("Cam");
        cam.Transform.Position = new Vector3(0f, 0f, -1000f);
        cam.SetActive(false);
        cam.AddComponent<Camera>().CullingMask = Layers.GetMask(GameLayers.UI);
        cam.AddComponent<InterfaceCamera>();
        cam.SetActive(true);

        var layer = Layers.NameToLayer(GameLayers.UI);
        var root = new SceneObject("Box") { Layer = layer };
        root.SetActive(false);
        root.Transform.Position = new Vector3(x, y, 0f);
        var holder = new SceneObject("Holder") { Layer = layer };
        holder.Transform.SetParent(root.Transform, worldPositionStays: false);
        var back = new SceneObject("Back") { Layer = layer };
        back.Transform.SetParent(holder.Transform, worldPositionStays: false);
        var sprite = back.AddComponent<SlicedSprite>();
        sprite.Dimensions = new Vector2(width, 100f);
        sprite.Anchor = AnchorPoint.LowerLeft;
        var box = root.AddComponent<KeepOnScreenSprite>();
        box.holder = holder.Transform;
        box.boundsSprite = sprite;
        box.padding = new Vector2(20f, 20f);
        box.useWorldCoordinates = world;
        box.checkHorizontal = horizontal;
        box.checkVertical = vertical;
        root.SetActive(true);
        return box;
    }

    /// <summary>
    /// At x 800 and width 300 the right edge is 1100, and 940 - 1100 = -160. At -1000 the left edge
    /// needs +60 to reach -940. A box of 2500 can't fit: its right edge at 1300 is brought to 940
    /// by -360, and the left side overhangs.
    /// </summary>
    [Theory]
    [InlineData(false, 800f, 300f, -160f)]
    [InlineData(true, 800f, 300f, -160f)]
    [InlineData(false, -1000f, 300f, 60f)]
    [InlineData(true, -1000f, 300f, 60f)]
    [InlineData(false, -1200f, 2500f, -360f)]
    [InlineData(true, -1200f, 2500f, -360f)]
    [InlineData(true, 0f, 300f, 0f)]
    public void The_box_is_shifted_inside_the_view(bool world, float x, float width, float shift)
    {
        var box = Box(x, width, world);
        Step();
        Assert.Equal(shift, box.holder!.LocalPosition.X, 2);
        Assert.Equal(0f, box.holder.LocalPosition.Y, 2);
    }

    /// <summary>
    /// The box overflows on both axes: the right edge at 1200 needs -260 and the top at 600 needs
    /// -80. Only the axis left on is corrected.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void An_axis_switched_off_is_never_shifted(bool horizontal, bool vertical)
    {
        var box = Box(900f, 300f, true, horizontal, vertical, y: 500f);
        Step();
        Assert.Equal(horizontal ? -260f : 0f, box.holder!.LocalPosition.X, 2);
        Assert.Equal(vertical ? -80f : 0f, box.holder.LocalPosition.Y, 2);
    }

    [Fact]
    public void The_box_is_measured_only_when_something_changed()
    {
        var box = Box(800f, 300f, true);
        Step();
        // A wider box alone moves nothing that is watched, so it is not measured again.
        ((SlicedSprite)box.boundsSprite!).Dimensions = new Vector2(400f, 100f);
        Step(3);
        Assert.Equal(-160f, box.holder!.LocalPosition.X, 2);

        // Moving the root triggers a new measurement, which now takes in the width of 400: 600 +
        // 400 = 1000, so the shift is 940 - 1000 = -60.
        box.Transform.Position = new Vector3(600f, 0f, 0f);
        Step();
        Assert.Equal(-60f, box.holder.LocalPosition.X, 2);

        // A new original position also triggers a measurement, and the shift is added to it: -60
        // across, with the 10 upwards kept because the box fits vertically.
        box.SetOriginalPosition(new Vector3(0f, 10f, 0f));
        Step();
        Assert.Equal(new Vector3(-60f, 10f, 0f), box.holder.LocalPosition);
    }
}
