/*
 * Plays the title screen over a small city and checks that closing it raises TitleScreenClosed
 * once and leaves the camera at its street-view distance. CityWithStreetView builds the camera rig
 * and Title the menu, each wired while inactive. The test needs the city first, then the title
 * shown and settled, and only then the close.
 */
using System.Numerics;
using Vqz.Engine.Rendering;
using Vqz.Engine.Scene;
using Vqz.Engine.Testing;
using Vqz.Game.City.Controller;
using Vqz.Game.City.Movement;
using Vqz.Game.Core;
using Vqz.Game.Tests.City;

namespace Vqz.Game.Tests.Core;

/// <summary>The title's close ends once the city camera is back at its street-view distance, also when it never had to move.</summary>
public sealed class TitleCloseTests : WorldTest
{
    /// <summary>A city whose camera sits the street-view distance behind its holder.</summary>
    private static CityController CityWithStreetView(float distance) => CityKit.Controller(setup: city =>
    {
        var holder = new SceneObject("CameraHolder");
        holder.SetActive(false);
        var cameraObject = new SceneObject("CityCamera");
        cameraObject.Transform.SetParent(holder.Transform, false);
        // The distance lies along negative local Z, so 15 puts the camera at -15, the value the
        // test expects back at the end.
        cameraObject.Transform.LocalPosition = new Vector3(0f, 0f, -distance);
        var zoomer = holder.AddComponent<CameraPinchZoomer>();
        zoomer.thisCamera = cameraObject.AddComponent<Camera>();
        holder.SetActive(true);
        city.cameraHolder = holder.Transform;
        city.pinchZoomer = zoomer;
    });

    /// <summary>
    /// The root stays inactive until the menu page and its items are assigned, then one frame runs
    /// before the title is handed over.
    /// </summary>
    private static TitleScreenController Title()
    {
        var root = new SceneObject("Title");
        root.SetActive(false);
        var title = root.AddComponent<TitleScreenController>();
        var page = new SceneObject("TitlePage");
        page.Transform.SetParent(root.Transform, false);
        var items = new SceneObject("TitlePageItems");
        items.Transform.SetParent(page.Transform, false);
        title.titleScreenMenu = page.AddComponent<MenuScreen>();
        title.titleScreenMenu.menuItems = [items];
        root.SetActive(true);
        Harness.Step();
        return title;
    }

    /// <summary>
    /// At 15 the camera has a way to travel between the two views; at TitleZoomDistance both
    /// coincide, so a close that waited for movement would never end.
    /// </summary>
    [Theory]
    [InlineData(15f)]
    [InlineData(TitleScreenController.TitleZoomDistance)]
    public void The_close_reaches_the_leader_whatever_the_street_view_distance(float streetView)
    {
        var city = CityWithStreetView(streetView);
        Harness.Step();
        var title = Title();
        title.ShowTitleScreen(false, false);
        Harness.RunUntil(() => title.activeMenuScreen is not null, 120, what: "the title page");
        // Gives the opening time to play out, so the close starts from a resting title.
        Harness.RunFor(3f);
        var closed = 0;
        title.TitleScreenClosed += () => closed++;

        title.HideTitleScreen();
        Harness.RunUntil(() => closed > 0, 600, what: "the camera back at the leader");
        // Running on after the first event lets a second one be counted, which the check for
        // exactly 1 would catch.
        Harness.RunFor(2f);

        Assert.Equal(1, closed);
        Assert.False(title.titleScreenActive);
        // Compared to one decimal place, which leaves room for a small remainder of the camera's
        // movement.
        Assert.Equal(-streetView, city.pinchZoomer!.thisCamera!.Transform.LocalPosition.Z, 1);
    }
}
