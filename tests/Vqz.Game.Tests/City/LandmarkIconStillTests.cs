/*
 * Checks that a landmark's icon is left alone while nothing changes and still follows whatever
 * affects its place. Settled loads the city with one marked object and waits until the icon rests
 * on it; the tests then count the sprite's builds or change one thing and compare two screen
 * points. Shown gives the icon's point through the interface camera and Marked the landmark's
 * through the main camera, so the two agree when the icon is placed correctly.
 */
using System.Numerics;
using Vqz.Engine.Testing;
using Vqz.Game.City.Controller;
using Vqz.Game.City.Landmarks;

namespace Vqz.Game.Tests.City;

public sealed class LandmarkIconStillTests : WorldTest
{
    /// <summary>The sample city with a marked object beside the leader, its icon shown and settled on it.</summary>
    private static (CityController city, Landmark landmark, LandmarkIcon icon) Settled()
    {
        var (city, landmark) = CityKit.MarkBesideLeader(static l =>
        {
            // Both hiding rules are off, or the icon could be hidden beside the leader and have no
            // place to compare.
            l.zoomedInSettings.hideAtMinScale = false;
            l.zoomedInSettings.hideWhenInView = false;
        });
        Harness.RunFor(2f);
        var icon = landmark.icon!;
        Assert.False(icon.isHidden);
        return (city, landmark, icon);
    }

    private static Vector3 Shown(LandmarkIcon icon) => icon.guiCamera!.WorldToScreenPoint(icon.sprite!.Transform.Position);

    /// <summary>
    /// The offset is added in world space before projecting, so a changed offset moves the expected
    /// point as well.
    /// </summary>
    private static Vector3 Marked(LandmarkIcon icon) => icon.mainCamera!.WorldToScreenPoint(icon.landmark!.Position + icon.landmarkOffset);

    [Fact]
    public void An_icon_of_a_still_view_is_not_built_again_every_frame()
    {
        var (_, _, icon) = Settled();
        var builds = icon.sprite!.BuildCount;

        Harness.RunFor(1f);

        Assert.Equal(builds, icon.sprite.BuildCount);
    }

    public static TheoryData<string> Changes => ["the landmark moves", "the camera moves", "the icon grows", "the offset changes", "the view narrows"];

    /// <summary>
    /// Each case changes a different input of the placement, so one left out when deciding whether
    /// to rebuild fails under its own name.
    /// </summary>
    [Theory]
    [MemberData(nameof(Changes))]
    public void A_settled_icon_follows_what_changes_in_its_placement(string change)
    {
        var (city, landmark, icon) = Settled();
        var scale = icon.sprite!.Scale;

        switch (change)
        {
            case "the landmark moves":
                landmark.Transform.Position += new Vector3(1f, 0f, 0.5f);
                break;
            case "the camera moves":
                icon.mainCamera!.Transform.Position += new Vector3(0.5f, 0f, 0f);
                // The pinch zoomer is switched off so that it cannot move the camera again during
                // the frames that follow.
                city.pinchZoomer!.Enabled = false;
                break;
            case "the icon grows":
                icon.maxScale *= 2f;
                icon.minScale *= 2f;
                break;
            case "the offset changes":
                icon.landmarkOffset = new Vector3(0f, 1f, 0f);
                break;
            case "the view narrows":
                icon.mainCamera!.FieldOfView -= 10f;
                city.pinchZoomer!.Enabled = false;
                break;
        }
        Harness.Step(2);

        var shown = Shown(icon);
        var marked = Marked(icon);
        Assert.True(Vector2.Distance(new Vector2(shown.X, shown.Y), new Vector2(marked.X, marked.Y)) < 0.5f, $"shown at {shown}, marked at {marked}");
        // Growing leaves the icon on the same point, so the distance alone would not notice a
        // missed change; the scale has to differ too.
        if (change == "the icon grows")
            Assert.NotEqual(scale, icon.sprite.Scale);
    }
}
