/*
 * Checks where a landmark's icon is drawn, how large it is and when it hides. Make builds a rig of
 * a main camera, an interface camera, one icon and a target, and At puts the target behind a
 * chosen screen point. After a few frames the tests project the icon back to the screen and
 * compare it with a place worked out from the screen size and the icon's half box. Points beyond
 * 1920 by 1080 stand for landmarks out of view.
 */
using System.Numerics;
using Vqz.Engine.Assets;
using Vqz.Engine.Rendering;
using Vqz.Engine.Scene;
using Vqz.Engine.Testing;
using Vqz.Game.Battle;
using Vqz.Game.City.Landmarks;
using Vqz.Game.Core;
using Vqz.Game.Toolkit;

namespace Vqz.Game.Tests.City;

public sealed class LandmarkPlacementTests : WorldTest
{
    private const float W = 1920f;
    private const float H = 1080f;
    private const float Depth = 20f;

    private sealed class Rig
    {
        public required Camera main;
        public required Camera gui;
        public required LandmarkIcon icon;
        public required SceneObject target;
        public SceneObject Root => icon.Transform.Parent!.SceneObject;

        /// <summary>Puts the landmark where the 3D camera shows the screen point at the depth.</summary>
        public void At(float x, float y, float depth = Depth) => target.Transform.Position = main.ScreenToWorldPoint(new Vector3(x, y, depth));

        public Vector3 IconOnScreen => gui.WorldToScreenPoint(Root.Transform.Position);

        /// <summary>Half the icon's box on screen.</summary>
        public Vector2 Half
        {
            // Projects two opposite corners of the sprite's box and halves the distance between
            // them, so the result does not depend on where the box sits around its position. The
            // absolute values keep it positive whichever corner lands lower.
            get
            {
                var b = icon.sprite!.GetBounds();
                var p = icon.sprite.Transform.Position;
                var hi = gui.WorldToScreenPoint(p + b.Center + b.Extents);
                var lo = gui.WorldToScreenPoint(p + b.Center - b.Extents);
                return new Vector2(MathF.Abs(hi.X - lo.X), MathF.Abs(hi.Y - lo.Y)) * 0.5f;
            }
        }
    }

    /// <summary>A 3D camera at the origin looking ahead, the interface camera with its anchor, and one pooled icon.</summary>
    private static Rig Make(Action<LandmarkIcon>? setup = null)
    {
        var main = new SceneObject("Main").AddComponent<Camera>();
        main.FieldOfView = 40f;
        // The camera's mask has the landmarks layer alone, so it draws nothing else.
        var gui = BattleContent.InterfaceCameraObject("GUICamera", 1 << Layers.NameToLayer(GameLayers.Landmarks));
        var anchors = gui.SceneObject.AddComponent<GUICamera>();
        var template = Resources.Load<SceneObject>(Landmark.IconPath)!;
        var root = SceneObject.Instantiate(template, anchors.anchorMiddleCenter);
        var icon = root.GetComponentInChildren<LandmarkIcon>()!;
        icon.mainCamera = main;
        icon.guiCamera = gui;
        // A plain starting point: no tail, no hiding at minimum scale and no shrinking away from
        // the centre.
        icon.showTail = false;
        icon.hideAtMinScale = false;
        icon.scaleFactor = 0f;
        icon.minScale = 0.5f;
        icon.maxScale = 1f;
        var target = new SceneObject("Target");
        icon.landmark = target.Transform;
        // Runs after the defaults and before the first frame, so a test's own values win and the
        // icon starts with them.
        setup?.Invoke(icon);
        var rig = new Rig { main = main, gui = gui, icon = icon, target = target };
        rig.At(W / 2f, H / 2f);
        return rig;
    }

    /// <summary>
    /// Three frames let the placement settle; tests that follow a fade pass 1 to look at each
    /// frame.
    /// </summary>
    private static void Frames(int n = 3) => Harness.Step(n);

    [Fact]
    public void A_landmark_at_the_middle_of_the_view_gives_the_maximum_scale()
    {
        // The scale starts at the maximum in the middle and falls with distance from it, down to
        // the minimum. At 300 pixels to the right it must be below 0.9 and not under 0.2.
        var rig = Make(i => { i.scaleFactor = 0.3f; i.minScale = 0.2f; i.maxScale = 0.9f; });
        Frames();
        Assert.Equal(0.9f, rig.icon.sprite!.Scale.X, 4);

        rig.At(W / 2f + 300f, H / 2f);
        Frames();
        Assert.InRange(rig.icon.sprite.Scale.X, 0.2f, 0.89f);
    }

    [Theory]
    // on screen at minimum scale: hiding there wins over showing in view
    [InlineData(1500f, 540f, true, false, true)]
    // off screen at minimum scale: hidden at the edge too
    [InlineData(2600f, 540f, true, false, true)]
    // off screen without hiding at minimum scale: shown at the edge
    [InlineData(2600f, 540f, false, false, false)]
    // on screen with hideWhenInView: hidden
    [InlineData(1500f, 540f, false, true, true)]
    // on screen at minimum scale with neither: shown
    [InlineData(1500f, 540f, false, false, false)]
    public void At_minimum_scale_the_icon_s_rules_give_one_answer_and_it_fades_only_towards_it(float x, float y, bool hideAtMin, bool hideInView, bool hidden)
    {
        var rig = Make(i =>
        {
            i.hideAtMinScale = hideAtMin;
            i.hideWhenInView = hideInView;
            // So large a factor drops the scale to its minimum as soon as the point leaves the
            // centre, so all the cases are judged at 0.5.
            i.scaleFactor = 100f;
            i.minScale = 0.5f;
        });
        rig.At(x, y);
        for (var frame = 0; frame < 30; frame++)
        {
            Frames(1);
            // The answer has to hold from the first frame. Two rules that disagreed would flip it
            // back and forth and restart the fade, which a check at the end alone could miss.
            Assert.Equal(hidden, rig.icon.isHidden);
            // The fade the other way never starts.
            Assert.False(hidden ? rig.icon.IsFadingIn : rig.icon.IsFadingOut, $"frame {frame}");
        }
        Assert.Equal(0.5f, rig.icon.sprite!.Scale.X);
        Assert.Equal(hidden ? 0f : 1f, rig.icon.sprite.Color.A);
        Assert.False(rig.icon.IsFadingIn || rig.icon.IsFadingOut);
    }

    [Fact]
    public void An_icon_hiding_at_minimum_scale_fades_in_once_when_it_grows_and_out_once_when_it_shrinks_back()
    {
        var rig = Make(i =>
        {
            i.hideAtMinScale = true;
            i.scaleFactor = 100f;
            i.minScale = 0.5f;
        });
        rig.At(1500f, 540f);
        Frames();
        Assert.True(rig.icon.isHidden);

        var fadingIn = 0;
        // At the centre the scale is back at its maximum, so the rule for the minimum no longer
        // hides the icon.
        rig.At(W / 2f, H / 2f);
        for (var frame = 0; frame < 30; frame++)
        {
            Frames(1);
            Assert.False(rig.icon.isHidden);
            Assert.False(rig.icon.IsFadingOut);
            fadingIn += rig.icon.IsFadingIn ? 1 : 0;
        }
        Assert.Equal(1f, rig.icon.sprite!.Color.A);
        // One fade of a quarter second, not one begun afresh each frame.
        Assert.InRange(fadingIn, 1, 16);

        rig.At(1500f, 540f);
        Frames(1);
        Assert.True(rig.icon.IsFadingOut);
        Harness.RunFor(0.5f);
        Assert.True(rig.icon.isHidden);
        Assert.Equal(0f, rig.icon.sprite.Color.A);
    }

    [Theory]
    [InlineData(960f, 540f)]
    [InlineData(2600f, 300f)]
    public void Without_snapping_a_hide_in_view_icon_ends_every_frame_hidden_and_a_plain_one_sits_on_the_point(float x, float y)
    {
        // With snapping off, the rule for hiding in view holds at 2600 as well, although that
        // point lies beyond the right edge.
        var hiding = Make(i => { i.snapToEdge = false; i.hideWhenInView = true; });
        hiding.At(x, y);
        for (var k = 0; k < 3; k++)
        {
            Frames(1);
            Assert.True(hiding.icon.isHidden);
        }

        // The first icon is removed before the second rig is built, so one icon is left to be
        // measured.
        SceneObject.Destroy(hiding.Root);
        var plain = Make(i => i.snapToEdge = false);
        plain.At(x, y);
        Frames();
        Assert.False(plain.icon.isHidden);
        // Without snapping the icon is not held at the edge: it follows the point even to 2600,
        // outside the screen.
        Assert.Equal(x, plain.IconOnScreen.X, 1);
        Assert.Equal(y, plain.IconOnScreen.Y, 1);
    }

    [Fact]
    public void A_landmark_right_of_the_screen_puts_the_icon_on_the_right_edge_on_the_line_from_the_centre()
    {
        var rig = Make();
        rig.At(2400f, 700f);
        Frames();
        var half = rig.Half;
        var x = W - half.X;
        // The height where the line from the centre to the point meets the icon's right bound. The
        // point is 1440 across and 160 up from the centre, so with a half width of 60 the bound is
        // 900 across and the height is 540 + 160 * 900 / 1440 = 640.
        var expectedY = (H / 2f) + ((700f - (H / 2f)) * (x - (W / 2f)) / (2400f - (W / 2f)));
        Assert.Equal(x, rig.IconOnScreen.X, 1);
        Assert.Equal(expectedY, rig.IconOnScreen.Y, 1);
        // The depth is minus the icon's scale, here 1.
        Assert.Equal(-1f, rig.Root.Transform.Position.Z);
    }

    [Theory]
    [InlineData(2400f, 1600f, true)]
    [InlineData(2400f, -600f, false)]
    public void A_landmark_beyond_a_corner_puts_the_icon_on_the_top_or_bottom_edge(float sx, float sy, bool top)
    {
        var rig = Make();
        rig.At(sx, sy);
        Frames();
        var half = rig.Half;
        var y = top ? H - half.Y : half.Y;
        // The same line, solved for x. For (2400, 1600) it is 1440 across and 1060 up, so it
        // reaches the height of 540 at about 734 across, short of the side at 960: the top edge is
        // met first.
        var expectedX = (W / 2f) + ((sx - (W / 2f)) * (y - (H / 2f)) / (sy - (H / 2f)));
        Assert.Equal(y, rig.IconOnScreen.Y, 1);
        Assert.Equal(expectedX, rig.IconOnScreen.X, 1);
    }

    /// <summary>
    /// The first row is in view and takes 10. At the edge the selected waypoint keeps 10, while the
    /// direct path and the plain case take minus the scale, -1.
    /// </summary>
    [Theory]
    [InlineData(960f, 540f, true, false, 10f)]
    [InlineData(2600f, 540f, true, false, -1f)]
    [InlineData(2600f, 540f, false, true, 10f)]
    [InlineData(2600f, 540f, false, false, -1f)]
    public void The_manual_waypoints_icon_takes_z_10_on_screen_and_minus_scale_or_10_at_the_edge(float x, float y, bool directPath, bool selected, float z)
    {
        var rig = Make(i =>
        {
            i.IsManualWayPoint = true;
            i.isSelectedLandmarkWayPoint = selected;
        });
        Frames(1);
        // Set after the first frame and not in the set-up, so nothing done to it in that frame can
        // undo the case.
        rig.icon.useDirectPath = directPath;
        rig.At(x, y);
        Frames();
        Assert.Equal(z, rig.Root.Transform.Position.Z);
    }

    /// <summary>
    /// The minimum has the last word when the bounds cross: the centre asks for 1 and the result is
    /// 1.7. Math.Clamp would throw on such bounds.
    /// </summary>
    [Fact]
    public void A_selected_waypoint_whose_doubled_minimum_passes_the_maximum_takes_the_minimum()
    {
        // A news-flash shop (street minimum 0.85) chosen as the waypoint doubles its minimum past the maximum of 1.
        var rig = Make(i => { i.isSelectedLandmarkWayPoint = true; i.scaleFactor = 0.3f; i.minScale = 1.7f; i.maxScale = 1f; });
        Frames();
        Assert.Equal(1.7f, rig.icon.sprite!.Scale.X, 4);
    }

    [Fact]
    public void An_icon_wider_than_the_screen_is_held_at_its_left_bound()
    {
        // The icon is wider than the view, so its bounds cross: with a half width of 1000 the left
        // one is at 1000 and the right one at 920. The left one wins.
        var rig = Make(i => { i.minScale = 40f; i.maxScale = 40f; });
        rig.At(2600f, 540f);
        Frames();
        var half = rig.Half;
        Assert.True(half.X > W / 2f);
        Assert.Equal(half.X, rig.IconOnScreen.X, 1);
    }

    [Theory]
    [InlineData(5f, 0f, true)]
    [InlineData(-5f, 0f, false)]
    public void A_landmark_behind_the_camera_puts_the_icon_on_the_edge_towards_it(float x, float y, bool right)
    {
        var rig = Make();
        // A point behind a camera projects mirrored, so using the projection as it is would send
        // the icon to the wrong side. It has to go to the side where the landmark lies, at middle
        // height because y is 0.
        rig.target.Transform.Position = new Vector3(x, y, -30f);
        Frames();
        var half = rig.Half;
        Assert.False(rig.icon.isHidden);
        Assert.Equal(right ? W - half.X : half.X, rig.IconOnScreen.X, 1);
        Assert.Equal(H / 2f, rig.IconOnScreen.Y, 1);
    }

    [Fact]
    public void An_invisible_icon_or_one_under_the_title_screen_fades_out()
    {
        var rig = Make();
        Frames();
        Assert.False(rig.icon.isHidden);
        rig.icon.visible = false;
        Frames(1);
        // One frame is enough, because isHidden turns with the decision and does not wait for the
        // fade to finish.
        Assert.True(rig.icon.isHidden);

        rig.icon.visible = true;
        Frames(1);
        Assert.False(rig.icon.isHidden);
        // The icon is visible again by its own flag, so the title screen alone must hide it.
        new SceneObject("Title").AddComponent<TitleScreenController>().ShowTitleScreen(false, false);
        Frames(1);
        Assert.True(rig.icon.isHidden);
    }
}
