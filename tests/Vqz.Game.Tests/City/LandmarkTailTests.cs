/*
 * Checks when a landmark icon's tail is drawn, reading the enabled state of the tail sprite's
 * renderer after the simulated city has run long enough to place its icons.
 */
using Vqz.Engine.Rendering;
using Vqz.Engine.Testing;
using Vqz.Game.City.Landmarks;

namespace Vqz.Game.Tests.City;

public sealed class LandmarkTailTests : WorldTest
{
    private static bool TailOn(LandmarkIcon icon) => icon.tailSprite!.SceneObject.GetComponent<Renderer>()!.Enabled;

    [Fact]
    public void In_the_sample_city_an_icon_on_its_landmark_hides_its_tail_and_one_at_the_edge_shows_it()
    {
        var city = CityKit.OpenCity();
        foreach (var m in CityKit.Ring(city, 6))
            m.zoomedInSettings.showTail = true;
        Harness.RunFor(2f);

        // Hidden, inactive and tailless icons are left out because the edge rule is checked on
        // placed ones. The two Contains checks then keep the final comparison from passing on one
        // kind of icon alone.
        var placing = city.landmarkIcons.Where(i => i.SceneObject.ActiveInHierarchy && i.visible && i.showTail && !i.isHidden).ToList();
        Assert.Contains(placing, i => i.IsAtEdge);
        Assert.Contains(placing, i => !i.IsAtEdge);
        Assert.All(placing, i => Assert.True(TailOn(i) == i.IsAtEdge, $"{i.landmark!.SceneObject.Name}: at the edge {i.IsAtEdge}, tail on {TailOn(i)}"));
    }

    [Fact]
    public void An_icon_that_does_not_show_its_tail_starts_with_the_tail_off()
    {
        var city = CityKit.OpenCity();
        var marks = CityKit.Ring(city, 2);
        foreach (var m in marks)
        {
            // Both views are set, so the result does not depend on the zoom.
            m.zoomedInSettings.showTail = false;
            m.zoomedOutSettings.showTail = false;
        }
        Harness.RunFor(1f);

        Assert.All(marks, m => Assert.False(TailOn(m.icon!)));
    }
}
