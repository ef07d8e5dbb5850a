/*
 * Checks interface input from injected touches to button events, together with the components
 * built on buttons and the camera that lays them out. Tests place colliders with buttons in the
 * world, inject touches at screen points or use the harness to tap and swipe, step the loop, and
 * read the events a Journal has collected. An injected touch is seen by buttons only once a frame
 * runs. The last tests change the screen size and check the camera's world extents and the anchors
 * that follow them.
 */
using System.Numerics;
using Vqz.Engine.Input;
using Vqz.Engine.Physics;
using Vqz.Engine.Rendering;
using Vqz.Engine.Scene;
using Vqz.Engine.Testing;
using Vqz.Engine.Ui;

namespace Vqz.Engine.Tests.Ui;

public class InterfaceTests : WorldTest
{
    private static readonly int UiLayer = Layers.NameToLayer("UI");

    /// <summary>An interface camera with a 1920 × 1080 layout on the default screen: one world unit per pixel.</summary>
    private static InterfaceCamera MakeInterfaceCamera(string name = "GUICamera", InterfaceScaleMode mode = InterfaceScaleMode.FitVisible)
    {
        var o = new SceneObject(name);
        o.Transform.Position = new Vector3(0f, 0f, -100f);
        var cam = o.AddComponent<Camera>();
        // The camera draws only the UI layer. MakeButton puts its objects on that same layer, so
        // the two must change together.
        cam.CullingMask = 1 << UiLayer;
        cam.Depth = 10f;
        var gui = o.AddComponent<InterfaceCamera>();
        gui.ScaleMode = mode;
        return gui;
    }

    private sealed class Journal
    {
        public readonly List<string> events = [];

        /// <summary>
        /// Writes the button's events into one list in the order they are raised, so a test can
        /// compare order and count together. Call it before the input it should record.
        /// </summary>
        public void Watch(UiButton b)
        {
            b.Pressed += x => events.Add("press");
            b.Released += x => events.Add("release");
            b.Clicked += x => events.Add("click");
            b.Left += x => events.Add("leave");
        }
    }

    /// <summary>
    /// The collider's size is the button's touch area, in world units, which are pixels under the
    /// interface camera on the default screen.
    /// </summary>
    private static UiButton MakeButton(string name, Vector3 position, Vector2 size)
    {
        var o = new SceneObject(name) { Layer = UiLayer };
        o.Transform.Position = position;
        o.AddComponent<BoxCollider2D>().Size = size;
        return o.AddComponent<UiButton>();
    }

    [Fact]
    public void A_tap_through_the_interface_camera_presses_releases_and_clicks_the_button()
    {
        MakeInterfaceCamera();
        var button = MakeButton("PlayButton", new Vector3(300f, -200f, 0f), new Vector2(200f, 100f));
        var journal = new Journal();
        journal.Watch(button);
        Step();

        // The screen origin is the lower left corner and the camera looks at the centre, so (300,
        // -200) lies at 960 + 300 = 1260 and 540 - 200 = 340.
        InputState.InjectTouchDown(0, new Vector2(1260f, 340f));
        Step();
        Assert.Equal(["press"], journal.events);
        Assert.True(button.IsPressed);

        // The finger is lifted a little away from where it went down but still inside the
        // collider, which spans 1160 to 1360 by 290 to 390, so the release counts as a click.
        InputState.InjectTouchUp(0, new Vector2(1270f, 345f));
        Step();
        Assert.Equal(["press", "release", "click"], journal.events);
        Assert.False(button.IsPressed);

        // Outside the collider nothing happens.
        Harness.Tap(new Vector2(1000f, 340f));
        Assert.Equal(3, journal.events.Count);
    }

    // The button of MakeButton at (300, -200) under the interface camera lies at this screen point; nothing lies at Empty.
    private static readonly Vector2 OnButton = new(1260f, 340f);
    private static readonly Vector2 Empty = new(100f, 100f);

    /// <summary>The interface camera and a button at <see cref="OnButton"/>, its events journaled.</summary>
    private static Journal WatchedButtonAtOnButton()
    {
        MakeInterfaceCamera();
        var journal = new Journal();
        journal.Watch(MakeButton("PlayButton", new Vector3(300f, -200f, 0f), new Vector2(200f, 100f)));
        return journal;
    }

    /// <summary>
    /// The input as the object named Screen receives it, which is not a button. Looking it up by
    /// name before creating it lets repeated reads in a test share one object.
    /// </summary>
    private static ReceivedInput ScreenInput => InputState.For(SceneObject.Find("Screen") ?? new SceneObject("Screen"));

    [Fact]
    public void Of_two_fingers_going_down_together_the_pointer_follows_the_one_on_a_button()
    {
        WatchedButtonAtOnButton();
        Step();

        // The finger on empty ground is injected first, so the pointer cannot simply follow the
        // order in which the touches arrived.
        InputState.InjectTouchDown(1, Empty);
        InputState.InjectTouchDown(0, OnButton);
        Step();

        Assert.True(ScreenInput.PrimaryPointerDown);
        Assert.Equal(0, ScreenInput.PointerTouch?.FingerId);
        Assert.Equal(OnButton, ScreenInput.PointerPosition);
    }

    [Fact]
    public void A_finger_holding_a_button_keeps_the_pointer_when_another_goes_down()
    {
        var journal = WatchedButtonAtOnButton();
        Step();
        InputState.InjectTouchDown(0, OnButton);
        Step();

        InputState.InjectTouchDown(1, Empty);
        Step();
        // A finger did go down in this frame, but it is not the pointer's, so no new pointer press
        // is reported.
        Assert.False(ScreenInput.PrimaryPointerDown);
        Assert.Equal(0, ScreenInput.PointerTouch?.FingerId);

        InputState.InjectTouchUp(0, OnButton);
        Step();
        // The pointer's release follows finger 0, although finger 1 is still down.
        Assert.True(ScreenInput.PrimaryPointerUp);
        Assert.Equal(["press", "release", "click"], journal.events);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_button_takes_the_finger_that_began_on_it_beside_a_resting_finger_with_multi_touch_on_or_off(bool multiTouch)
    {
        var journal = WatchedButtonAtOnButton();
        InputState.MultiTouchEnabled = multiTouch;
        // This finger goes down a frame before the tap and is never lifted, so it rests beside the
        // tap throughout.
        InputState.InjectTouchDown(1, Empty);
        Step();

        Harness.Tap(OnButton);

        Assert.Equal(["press", "release", "click"], journal.events);
        // Once the tap's finger is gone a screen still sees the resting finger with multi-touch on; off, it sees only the pointer's.
        Step();
        Assert.Equal(multiTouch ? 1 : 0, ScreenInput.TouchCount);
    }

    [Fact]
    public void A_finger_sliding_off_the_button_raises_leave_and_its_release_does_not_click()
    {
        MakeInterfaceCamera();
        var button = MakeButton("Slot", new Vector3(300f, -200f, 0f), new Vector2(200f, 100f));
        var journal = new Journal();
        journal.Watch(button);
        Step();

        // The button ends at x = 1360 and the swipe ends at 1600. Leaving is reported while the
        // finger is still down; the release still reaches the button afterwards, but without a
        // click.
        Harness.Swipe(new Vector2(1260f, 340f), new Vector2(1600f, 340f), 0.2f);
        Assert.Equal(["press", "leave", "release"], journal.events);
    }

    [Fact]
    public void Harness_taps_a_button_by_name_and_the_nearest_collider_takes_the_touch()
    {
        MakeInterfaceCamera();
        // The backdrop fills the whole layout at z = 50, behind the other button at z = 0 as seen
        // from the camera at z = -100. Both lie under the tapped point, so only depth decides
        // between them.
        var back = MakeButton("Backdrop", new Vector3(0f, 0f, 50f), new Vector2(1920f, 1080f));
        var front = MakeButton("OkButton", new Vector3(-400f, 100f, 0f), new Vector2(120f, 60f));
        var journal = new Journal();
        journal.Watch(front);
        var behind = new Journal();
        behind.Watch(back);
        Step();

        // The position (-400, 100) measured from the screen centre gives 960 - 400 = 560 and 540 +
        // 100 = 640.
        Assert.True(Vector2.Distance(new Vector2(560f, 640f), Harness.ScreenCentreOf("OkButton")) < 0.01f);
        Harness.Tap("OkButton");
        Assert.Equal(["press", "release", "click"], journal.events);
        Assert.Empty(behind.events);
        Assert.Same(front, InterfaceInput.HitTest(Camera.AllCameras[0], new Vector2(560f, 640f)));

        // A disabled button takes no touch, but its collider still covers what lies behind.
        front.Enabled = false;
        Harness.Tap(new Vector2(560f, 640f));
        // The count is still the three events of the first tap.
        Assert.Equal(3, journal.events.Count);
        Assert.Empty(behind.events);

        // Without its collider it is no longer on screen, and the touch reaches the backdrop.
        front.GetComponent<BoxCollider2D>()!.Enabled = false;
        Assert.Throws<InvalidOperationException>(() => Harness.ScreenCentreOf("OkButton"));
        Harness.Tap(new Vector2(560f, 640f));
        Assert.Equal(["press", "release", "click"], behind.events);
    }

    [Fact]
    public void A_3D_collider_button_seen_by_a_perspective_camera_is_tapped_by_name()
    {
        var camObject = new SceneObject("CityCamera") { Tag = Camera.MainCameraTag };
        camObject.Transform.Position = new Vector3(0f, 0f, -10f);
        // With a 90 degree field of view and a distance of 10 the half height is 10 units for 540
        // pixels, or 54 pixels a unit. The building at (4, 2.5) then projects to 960 + 216 = 1176
        // and 540 + 135 = 675.
        camObject.AddComponent<Camera>().FieldOfView = 90f;
        var shop = new SceneObject("ShopBuilding");
        shop.Transform.Position = new Vector3(4f, 2.5f, 0f);
        // A 3D collider on the default layer, seen by a plain camera: a button needs neither the
        // UI layer nor an interface camera to be tapped.
        shop.AddComponent<BoxCollider>();
        var button = shop.AddComponent<UiButton>();
        var clicks = 0;
        button.Clicked += _ => clicks++;
        Step();

        var centre = Harness.ScreenCentreOf("ShopBuilding");
        Assert.True(Vector2.Distance(new Vector2(1176f, 675f), centre) < 6f, $"centre {centre}");
        Harness.Tap("ShopBuilding");
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Simulate_click_runs_the_whole_tap_and_calls_the_named_methods_on_the_target()
    {
        var button = MakeButton("Back", Vector3.Zero, Vector2.One);
        var receiver = new SceneObject("Controller").AddComponent<Receiver>();
        button.MessageTarget = receiver.SceneObject;
        // The method is found by its name as text, so it has to match the method on Receiver;
        // renaming one alone breaks the call.
        button.ClickMethod = "BackPressed";
        var journal = new Journal();
        journal.Watch(button);

        // No camera exists in this test, so the events come from the simulated click itself and
        // not from a touch at a screen point.
        button.SimulateClick();
        Assert.Equal(["press", "release", "click"], journal.events);
        Assert.Equal(1, receiver.backs);

        button.SceneObject.SetActive(false);
        // On an inactive object the simulated click does nothing, so the receiver's count stays at
        // 1.
        button.SimulateClick();
        Assert.Equal(1, receiver.backs);
    }

    private sealed class Receiver : Component
    {
        public int backs;

        public void BackPressed() => backs++;
    }

    [Fact]
    public void A_press_ends_without_events_when_the_button_goes_inactive()
    {
        MakeInterfaceCamera();
        var button = MakeButton("Tab", Vector3.Zero, new Vector2(100f, 100f));
        var journal = new Journal();
        journal.Watch(button);
        Step();

        InputState.InjectTouchDown(3, new Vector2(960f, 540f));
        Step();
        button.SceneObject.SetActive(false);
        // This frame runs while the button is inactive and ends the press. The finger is lifted
        // only after the button is active again, and that release must not revive the press as a
        // release or click.
        Step();
        button.SceneObject.SetActive(true);
        InputState.InjectTouchUp(3, new Vector2(960f, 540f));
        Step();
        Assert.Equal(["press"], journal.events);
        Assert.False(button.IsPressed);
    }

    [Fact]
    public void A_toggle_group_keeps_one_toggle_on_and_reports_changes()
    {
        MakeInterfaceCamera();
        var group = new SceneObject("Tabs").AddComponent<ToggleGroup>();
        var toggles = new List<ToggleButton>();
        for (var i = 0; i < 3; i++)
        {
            var o = new SceneObject("Tab_Button" + i) { Layer = UiLayer };
            o.Transform.Position = new Vector3(-300f + (i * 300f), 0f, 0f);
            o.AddComponent<BoxCollider2D>().Size = new Vector2(200f, 80f);
            toggles.Add(o.AddComponent<ToggleButton>());
        }
        group.SetToggles(toggles);
        var changes = new List<int>();
        // Subscribed after the toggles are set, so the list holds only changes made from here on
        // and not the initial selection of index 0.
        group.Changed += g => changes.Add(g.SelectedIndex);
        Step();

        Assert.Equal(0, group.SelectedIndex);
        Assert.True(toggles[0].IsOn);
        Harness.Tap("Tab_Button2");
        Assert.Equal(2, group.SelectedIndex);
        Assert.Equal([false, false, true], toggles.Select(t => t.IsOn));
        // Tapping the toggle that is already on neither turns it off nor reports a change, which
        // is why the list below holds 2 only once. Setting the index in code does report.
        Harness.Tap("Tab_Button2");
        group.SelectedIndex = 1;
        Assert.Equal([2, 1], changes);

        // A toggle outside any group flips.
        var lone = MakeButton("Sound", new Vector3(0f, 300f, 0f), new Vector2(50f, 50f)).SceneObject;
        // MakeButton has already put a plain button on this object; it is disabled so that the
        // toggle is the only active button there.
        lone.GetComponent<UiButton>()!.Enabled = false;
        var flip = lone.AddComponent<ToggleButton>();
        flip.SimulateClick();
        flip.SimulateClick();
        // Three flips from off end at on; an even number would look the same as no flip at all.
        flip.SimulateClick();
        Assert.True(flip.IsOn);
    }

    [Fact]
    public void A_scroll_area_moves_its_content_by_value_and_by_a_drag_on_its_background()
    {
        MakeInterfaceCamera();
        var background = MakeButton("ScrollBackground", Vector3.Zero, new Vector2(600f, 400f));
        var content = new SceneObject("Content");
        var area = new SceneObject("Scroller").AddComponent<ScrollArea>();
        area.Content = content.Transform;
        // The content can travel its length less the visible length, 602 - 402 = 200 units, so a
        // value of 0.5 moves it by 100.
        area.ContentLength = 602f;
        area.VisibleLength = 402f;
        area.Background = background;
        var values = new List<float>();
        area.Scrolled += a => values.Add(a.Value);
        Step();

        area.Value = 0.5f;
        Assert.Equal(100f, content.Transform.LocalPosition.Y);
        // Values beyond the range are clamped, so 3 becomes 1.
        area.Value = 3f;
        Assert.Equal(1f, area.Value);

        area.Value = 0f;
        // Dragging up by 50 pixels moves the content by 50 of its 200 units, which is a value of
        // 0.25.
        Harness.Swipe(new Vector2(960f, 500f), new Vector2(960f, 550f), 0.1f);
        Assert.Equal(0.25f, area.Value, 3);
        Assert.Equal(50f, content.Transform.LocalPosition.Y, 2);
        Assert.Equal(0.25f, values[^1], 3);

        background.Enabled = false;
        // With the background disabled the drag is not picked up; otherwise its 100 pixels would
        // have added 0.5.
        Harness.Swipe(new Vector2(960f, 500f), new Vector2(960f, 600f), 0.1f);
        Assert.Equal(0.25f, area.Value, 3);
    }

    [Theory]
    [InlineData(InterfaceScaleMode.FitVisible, 1280, 1024, 1920f, 1536f)]
    [InlineData(InterfaceScaleMode.FitVisible, 2560, 1080, 2560f, 1080f)]
    [InlineData(InterfaceScaleMode.FitHeight, 1280, 1024, 1350f, 1080f)]
    [InlineData(InterfaceScaleMode.FitWidth, 1280, 1024, 1920f, 1536f)]
    [InlineData(InterfaceScaleMode.None, 1280, 1024, 1280f, 1024f)]
    public void An_interface_camera_fits_its_native_resolution_to_the_screen(InterfaceScaleMode mode, int w, int h, float worldW, float worldH)
    {
        // The layout is 1920 × 1080. At 1280 × 1024 the aspect is 1.25, so fitting the width gives
        // a height of 1920 / 1.25 = 1536, and fitting the height gives a width of 1080 × 1.25 =
        // 1350. Fit visible takes whichever shows the whole layout: the width here, the height at
        // 2560 × 1080. None keeps one unit per pixel.
        var gui = MakeInterfaceCamera(mode: mode);
        Screen.SetSize(w, h);
        Step();

        Assert.Equal(worldW, gui.ScreenExtents.Width, 2);
        Assert.Equal(worldH, gui.ScreenExtents.Height, 2);
        // The orthographic size is half the visible height.
        Assert.Equal(worldH / 2f, gui.Camera.OrthographicSize, 2);
        Assert.True(gui.Camera.Orthographic);
    }

    [Fact]
    public void Nine_anchors_bound_to_a_camera_stay_at_their_screen_points_when_the_screen_changes()
    {
        var gui = MakeInterfaceCamera();
        var anchors = new Dictionary<AnchorPoint, CameraAnchor>();
        foreach (var point in Enum.GetValues<AnchorPoint>())
        {
            var o = new SceneObject($"Anchor ({point})");
            o.Transform.SetParent(gui.Transform, worldPositionStays: false);
            // The local depth of 100 cancels the camera's z of -100, so the anchors lie at a world
            // z of 0.
            o.Transform.LocalPosition = new Vector3(0f, 0f, 100f);
            var anchor = o.AddComponent<CameraAnchor>();
            anchor.Bind(gui.Camera, point);
            anchors[point] = anchor;
        }

        // No step has run yet: binding alone already places the anchors.
        Assert.Equal(new Vector3(-960f, 540f, 0f), anchors[AnchorPoint.UpperLeft].Transform.Position);
        Assert.Equal(new Vector3(960f, -540f, 0f), anchors[AnchorPoint.LowerRight].Transform.Position);
        Assert.Equal(new Vector3(0f, 540f, 0f), anchors[AnchorPoint.UpperCenter].Transform.Position);

        Screen.SetSize(1080, 1920);
        // Unlike binding, a change of screen size reaches the anchors through a frame.
        Step();
        // Fit visible on a portrait screen: 1920 wide, 3413 high.
        var top = 1920f * 1920f / 1080f / 2f;
        Assert.Equal(new Vector3(-960f, top, 0f), anchors[AnchorPoint.UpperLeft].Transform.Position);
        Assert.Equal(new Vector3(960f, 0f, 0f), anchors[AnchorPoint.MiddleRight].Transform.Position);
        foreach (var (point, anchor) in anchors)
        {
            var s = gui.Camera.WorldToScreenPoint(anchor.Transform.Position);
            // The fraction counts from the lower left corner, so the upper left anchor is (0, 1)
            // and must project to (0, 1920). Checking by projection covers all anchors without
            // listing their world positions.
            var f = point.Fraction();
            Assert.Equal(f.X * 1080f, s.X, 1);
            Assert.Equal(f.Y * 1920f, s.Y, 1);
        }
    }
}
