/*
 * Checks where the title's camera drifts when one district is made of two boxes. The test builds a
 * city controller over both boxes, lets it work out the current district, and hands its camera
 * holder to a title controller, so both work on the same holder. It first checks the chosen box,
 * the rays and forty random targets from a fixed position, then steps the real drift and watches
 * the camera and its target.
 */
using System.Numerics;
using Vqz.Engine.Scene;
using Vqz.Engine.Testing;
using Vqz.Game.City.Controller;
using Vqz.Game.Core;
using Vqz.Game.Data;
using Vqz.Game.Tests.City;

namespace Vqz.Game.Tests.Core;

/// <summary>The title's camera drift stays in the district box the camera stands in, also in a district of two boxes.</summary>
public sealed class TitleDriftTests : WorldTest
{
    // The sample city's Downtown: the plaza's box and the market's box east of it.
    private static readonly DistrictBounds Plaza = CityKit.Box(CityDistrictType.Downtown, Vector3.Zero, new Vector3(16f, 10f, 16f));
    private static readonly DistrictBounds Market = CityKit.Box(CityDistrictType.Downtown, new Vector3(14f, 0f, 0f), new Vector3(12f, 10f, 16f));

    /// <summary>
    /// Both boxes have the type Downtown, so standing in either one counts as being in the
    /// district.
    /// </summary>
    private static bool InDowntown(Vector3 p) => Plaza.bounds.Contains(p) || Market.bounds.Contains(p);

    [Theory]
    [InlineData(11.9f, 0f, "market")]
    [InlineData(18f, 6f, "market")]
    [InlineData(2f, -3f, "plaza")]
    public void Every_drift_target_lies_inside_the_box_the_camera_stands_in_and_the_drift_never_leaves_the_district(float x, float z, string standsIn)
    {
        var at = new Vector3(x, 0f, z);
        var city = CityKit.Controller(at, c => c.allDistrictBounds = [Plaza, Market]);
        city.UpdateCurrentDistrict();
        Assert.Equal(CityDistrictType.Downtown, city.currentDistrict);
        var title = new SceneObject("Title").AddComponent<TitleScreenController>();
        Harness.Step();
        title.cameraHolder = city.cameraHolder;
        city.cameraHolder!.Position = at;
        var box = standsIn == "market" ? Market : Plaza;

        // The district type cannot tell the two boxes apart, so the position has to decide: x = 18
        // must give the market's box.
        Assert.Same(box, TitleScreenController.DriftBounds(city, at));
        Assert.All(TitleScreenController.BoundsRays(box.bounds, at), r => Assert.True(r.distToHitBounds > 0f, $"{r.name} counted as a hit"));
        // Targets are drawn at random, so a single good draw would prove little.
        for (var i = 0; i < 40; i++)
        {
            title.MoveCameraToRandomPos(true);
            Assert.True(box.bounds.Contains(title.targetPosition), $"target {title.targetPosition} outside the {standsIn}'s box");
        }

        // A minute of drift from there, target after target.
        for (var frame = 0; frame < 3600; frame++)
        {
            // From here on the camera moves and may pass from one box to the other, so only the
            // district as a whole is checked.
            Harness.Step();
            Assert.True(InDowntown(city.cameraHolder.Position), $"the camera left Downtown at {city.cameraHolder.Position}");
            Assert.True(InDowntown(title.targetPosition), $"a target outside Downtown: {title.targetPosition}");
        }
    }
}
