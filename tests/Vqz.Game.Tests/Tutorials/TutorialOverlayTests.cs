/*
 * Drives the lesson overlay through TutorialManager's static calls and checks the state that
 * results on its shared instance: layers, positions, fade colour and the lists of what is shown.
 * Most tests first build an interface camera and one or two targets around x 5000, since the
 * overlay places things relative to its own cameras by the offset a target has from the interface
 * camera. Effects that take time, such as the fade, are read after stepping frames. WorldTest
 * gives each test a new game world, so neither the instance nor its pools carry over.
 */
using System.Numerics;
using Vqz.Engine.Loop;
using Vqz.Engine.Rendering;
using Vqz.Engine.Scene;
using Vqz.Engine.Ui;
using Vqz.Game.Collection;
using Vqz.Game.Core;
using Vqz.Game.Tutorials;

namespace Vqz.Game.Tests.Tutorials;

/// <summary>The lesson overlay: highlights over the black fade, pop-ups, header, hands, arrow and the on-screen box.</summary>
public sealed class TutorialOverlayTests : WorldTest
{
    /// <summary>
    /// Builds the camera that targets are measured from, at (5000, 0, -1000). The object stays
    /// inactive while its parts are added, so the culling mask and scale mode are already set when
    /// activation runs the components.
    /// </summary>
    private static InterfaceCamera GuiCamera(InterfaceScaleMode mode = InterfaceScaleMode.FitVisible)
    {
        var o = new SceneObject("GuiCamera");
        o.Transform.Position = new Vector3(5000f, 0f, -1000f);
        o.SetActive(false);
        var camera = o.AddComponent<Camera>();
        camera.CullingMask = Layers.GetMask(GameLayers.UI);
        var toolkit = o.AddComponent<InterfaceCamera>();
        toolkit.ScaleMode = mode;
        o.SetActive(true);
        return toolkit;
    }

    /// <summary>
    /// The child starts on the parent's layer and at the parent's position, because
    /// worldPositionStays is false. It lets a test see that a layer change reaches the children and
    /// is undone there too.
    /// </summary>
    private static SceneObject Target(string name, Vector3 at)
    {
        var o = new SceneObject(name) { Layer = Layers.NameToLayer(GameLayers.UI) };
        o.Transform.Position = at;
        var child = new SceneObject(name + "Child") { Layer = o.Layer };
        child.Transform.SetParent(o.Transform, worldPositionStays: false);
        return o;
    }

    /// <summary>
    /// Reads the colour the sprite has right now, so a test has to step past the fade before the
    /// value is the final one.
    /// </summary>
    private static float FadeAlpha() => TutorialManager.instance!.blackFade!.sprite!.Color.A;

    [Fact]
    public void Highlighting_two_objects_fades_in_once_and_only_the_last_un_highlight_fades_out()
    {
        GuiCamera();
        var a = Target("A", new Vector3(5100f, 50f, 0f));
        var b = Target("B", new Vector3(4900f, -50f, 0f));
        var overlay = TutorialManager.instance!;
        var fitVisible = Layers.NameToLayer(TutorialManager.FitVisibleLayer);

        TutorialManager.Highlight(a);
        TutorialManager.Highlight(b);
        // Thirty frames are enough for the fade to finish. The second highlight must leave the
        // alpha at 0.6 and not add to it.
        Step(30);
        Assert.Equal(0.6f, FadeAlpha(), 3);
        Assert.Equal(fitVisible, a.Layer);
        Assert.Equal(fitVisible, a.Transform.GetChild(0).SceneObject.Layer);
        // The target keeps its offset from the interface camera when it moves under the overlay
        // camera: (5100, 50, 0) less (5000, 0, -1000) gives (100, 50, 1000), which is then added
        // to the overlay camera's position.
        var overlayCamera = overlay.cameraFitVisible!.Transform.Position;
        Assert.Equal(new Vector3(overlayCamera.X + 100f, overlayCamera.Y + 50f, overlayCamera.Z + 1000f), a.Transform.Position, new Vec3Tolerance());

        // B is still highlighted, so the fade has to hold at 0.6 while A alone gets back its
        // layer, its child's layer and its exact old position.
        TutorialManager.UnHighlight(a);
        Step(30);
        Assert.Equal(0.6f, FadeAlpha(), 3);
        Assert.Equal(Layers.NameToLayer(GameLayers.UI), a.Layer);
        Assert.Equal(Layers.NameToLayer(GameLayers.UI), a.Transform.GetChild(0).SceneObject.Layer);
        Assert.Equal(new Vector3(5100f, 50f, 0f), a.Transform.Position);

        // A is no longer highlighted, so this repeated call must do no harm: removing B afterwards
        // still has to empty the dictionary, clear the fade and switch its object off.
        TutorialManager.UnHighlight(a);
        TutorialManager.UnHighlight(b);
        Step(30);
        Assert.Equal(0f, FadeAlpha(), 3);
        Assert.False(overlay.blackFade!.SceneObject.ActiveSelf);
        Assert.Empty(overlay.highlightedObjects);
    }

    [Fact]
    public void Remove_black_fade_clears_the_dimming_while_objects_are_highlighted()
    {
        GuiCamera();
        var a = Target("A", new Vector3(5000f, 0f, 0f));
        TutorialManager.Highlight(a);
        Step(30);
        // Removing the fade touches the dimming but not the highlights, so A must still be a key
        // of the dictionary afterwards.
        TutorialManager.RemoveBlackFade();
        Step(30);
        Assert.Equal(0f, FadeAlpha(), 3);
        Assert.Contains(a, TutorialManager.instance!.highlightedObjects.Keys);

        // Brings the dimming back at another strength, to show that the last un-highlight also
        // clears a fade that was asked for directly.
        TutorialManager.ShowBlackFade(0.4f);
        Step(30);
        TutorialManager.UnHighlight(a);
        Step(30);
        Assert.Equal(0f, FadeAlpha(), 3);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-700f)]
    public void A_pop_up_stands_at_the_overlay_cameras_depth_whatever_the_offsets_z_and_the_header_at_z_0(float offsetZ)
    {
        GuiCamera(InterfaceScaleMode.FitHeight);
        var a = Target("A", new Vector3(5000f, 100f, 0f));
        // The offset's z is the theory's variable: 0 and -700 must give the same pop-up position,
        // since depth comes from the overlay camera and not from the offset.
        TutorialManager.ShowPopup("Hello", a.Transform, TutorialPopup.TailPosition.Top, new Vector3(10f, 20f, offsetZ));
        TutorialManager.ShowHeader("Head", 234f);
        var overlay = TutorialManager.instance!;
        var popup = Assert.Single(overlay.activePopups);
        var camera = overlay.cameraFitHeight!.Transform.Position;

        Assert.Equal(Layers.NameToLayer(TutorialManager.FitHeightLayer), popup.SceneObject.Layer);
        // The target stands (0, 100) from the interface camera and the offset adds (10, 20), hence
        // (10, 120) from the overlay camera. The depth is the camera's z plus 200 in both cases.
        Assert.Equal(new Vector3(camera.X + 10f, camera.Y + 120f, camera.Z + 200f), popup.Transform.Position, new Vec3Tolerance());
        Assert.Equal("Hello", popup.messageText!.Text);
        var header = overlay.activeHeader!;
        Assert.Equal(Layers.NameToLayer(TutorialManager.FitVisibleLayer), header.SceneObject.Layer);
        var fitVisible = overlay.cameraFitVisible!.Transform.Position;
        // The header follows the fit-visible camera in x and y, 234 above its centre, but its z is
        // the world's 0 rather than a distance from the camera.
        Assert.Equal(new Vector3(fitVisible.X, fitVisible.Y + 234f, 0f), header.Transform.Position);
        Assert.Equal("Head", header.text!.Text);
    }

    [Theory]
    [InlineData(TutorialPopup.TailPosition.Bottom, -30f, 60f, 1f, 33f)]
    [InlineData(TutorialPopup.TailPosition.Top, -30f, -224f, -1f, -33f)]
    public void The_tail_position_lays_out_the_box_and_the_tail(TutorialPopup.TailPosition position, float boxX, float boxY, float tailScaleY,
        float tailY)
    {
        GuiCamera();
        var a = Target("A", new Vector3(5000f, 0f, 0f));
        // The pop-up is first shown with the opposite tail, so that the assignment below is a real
        // change. Starting from the tested position would leave the layout untouched and prove
        // nothing.
        var other = position == TutorialPopup.TailPosition.Top ? TutorialPopup.TailPosition.Bottom : TutorialPopup.TailPosition.Top;
        TutorialManager.ShowPopup("Hi", a.Transform, other, Vector3.Zero);
        var popup = TutorialManager.instance!.activePopups[0];
        // Switched on by hand so that the check below can see the new layout hide it.
        popup.sideTail!.SceneObject.SetActive(true);
        popup.tailPosition = position;

        Assert.Equal(new Vector3(boxX, boxY, 0f), popup.box!.holder!.LocalPosition);
        Assert.Equal(new Vector3(1f, tailScaleY, 1f), popup.bottomTail!.Scale);
        Assert.Equal(new Vector3(13f, tailY, -2f), popup.bottomTail.Transform.LocalPosition);
        Assert.False(popup.sideTail.SceneObject.ActiveSelf);

        // Applying the held position again changes nothing.
        popup.sideTail.SceneObject.SetActive(true);
        // The side tail serves as a marker here: a second layout would hide it, so finding it
        // still active shows that the call returned without doing the work.
        popup.SetTailPosition(position);
        Assert.True(popup.sideTail.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Several_pop_ups_are_all_removed_the_last_shown_first()
    {
        GuiCamera();
        var a = Target("A", new Vector3(5000f, 0f, 0f));
        TutorialManager.ShowPopup("One", a.Transform, TutorialPopup.TailPosition.Bottom, Vector3.Zero);
        TutorialManager.ShowPopup("Two", a.Transform, TutorialPopup.TailPosition.Bottom, Vector3.Zero);
        // Copied into a list of its own, because RemoveAllPopups empties the live one and both
        // pop-ups are needed for the checks after it.
        var shown = TutorialManager.instance!.activePopups.ToList();
        Assert.Equal(2, shown.Count);

        TutorialManager.RemoveAllPopups();
        Step();
        Assert.Empty(TutorialManager.instance!.activePopups);
        Assert.All(shown, p => Assert.False(p.SceneObject.ActiveSelf));

        // Handed back last shown first, and the pool stores a frame's late returns last first: the next pop-up taken
        // is the one shown first (handed back first, it would be the one shown last).
        TutorialManager.ShowPopup("Three", a.Transform, TutorialPopup.TailPosition.Bottom, Vector3.Zero);
        Assert.Same(shown[0], TutorialManager.instance!.activePopups[0]);
    }

    [Fact]
    public void Show_tap_replaces_a_drag_and_the_arrow_stays()
    {
        GuiCamera();
        var a = Target("A", new Vector3(5000f, 0f, 0f));
        var b = Target("B", new Vector3(5200f, 0f, 0f));
        TutorialManager.ShowArrow(a.Transform, TutorialArrowDirection.Right, Vector3.Zero);
        TutorialManager.ShowDrag(a.Transform, b.Transform);
        var overlay = TutorialManager.instance!;
        var drag = overlay.activeTutorialHands!;
        var arrow = overlay.activeArrow!;
        Assert.Same(a.Transform, TutorialManager.dragFrom);
        Assert.True(drag.dragCoroutine is not null);

        TutorialManager.ShowTap(b.Transform, Vector3.Zero);
        Step();
        // The drag's hand is handed back and another object takes over, so the old one must be
        // inactive and dragFrom cleared, while the arrow is held separately and survives.
        Assert.NotSame(drag, overlay.activeTutorialHands);
        Assert.False(drag.SceneObject.ActiveSelf);
        Assert.Null(TutorialManager.dragFrom);
        Assert.True(overlay.activeTutorialHands!.tapHand!.ActiveSelf);
        Assert.Same(arrow, overlay.activeArrow);
        Assert.True(arrow.arrow!.ActiveSelf);
        Assert.Equal(90f, arrow.arrowAnimator!.Transform.LocalEulerAngles.Z, 2);
    }

    [Fact]
    public void The_drag_keeps_moving_while_game_time_stands_still()
    {
        GuiCamera();
        var a = Target("A", new Vector3(5000f, 0f, 0f));
        var b = Target("B", new Vector3(5300f, 0f, 0f));
        // Time.TimeScale is shared state, so the finally block puts it back to 1 even when an
        // assertion throws.
        Time.TimeScale = 0f;
        try
        {
            TutorialManager.ShowDrag(a.Transform, b.Transform);
            var hands = TutorialManager.instance!.activeTutorialHands!;
            var start = hands.Transform.Position;
            var seen = new List<float>();
            for (var i = 0; i < 240; i++)
            {
                Step();
                seen.Add(hands.Transform.Position.X);
            }
            // The target is 300 away, so passing 290 counts as arrival. FindIndex gives -1 if that
            // never happens within the 240 frames. The search for a position within 1 of the start
            // then begins at the arrival, so the starting frames can't pass for the hand's return.
            var there = seen.FindIndex(x => x > start.X + 290f);
            Assert.True(there >= 0, "the hand never reached the end");
            Assert.Contains(seen.Skip(there), x => MathF.Abs(x - start.X) < 1f);
        }
        finally
        {
            Time.TimeScale = 1f;
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_overlay_hides_while_paused_outside_the_tower(bool inTower)
    {
        var overlay = TutorialManager.instance!;
        Step();
        // The tower controller's presence in the world is what tells the overlay to stay visible,
        // so it has to exist before HandlePaused is called.
        if (inTower)
            new SceneObject("Tower").AddComponent<VantorTowerController>();
        overlay.HandlePaused(true);
        // Both overlay cameras must agree: on during a pause in the tower, off during a pause
        // elsewhere. Resuming has to switch them on again in either case.
        Assert.Equal(inTower, overlay.cameraFitHeight!.Camera.Enabled);
        Assert.Equal(inTower, overlay.cameraFitVisible!.Camera.Enabled);
        overlay.HandlePaused(false);
        Assert.True(overlay.cameraFitVisible.Camera.Enabled);
    }

    private sealed class Vec3Tolerance : IEqualityComparer<Vector3>
    {
        /// <summary>
        /// Positions pass through camera arithmetic at coordinates in the thousands, where floats
        /// lose small digits, so a distance under 0.01 counts as equal.
        /// </summary>
        public bool Equals(Vector3 x, Vector3 y) => Vector3.Distance(x, y) < 0.01f;

        /// <summary>
        /// Vectors that are equal within the tolerance must share a hash code, and a constant is
        /// the simple way to keep that rule.
        /// </summary>
        public int GetHashCode(Vector3 obj) => 0;
    }
}
