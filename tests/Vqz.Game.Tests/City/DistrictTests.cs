/*
 * Tests how the city works out which district the leader stands in, and what follows from it: the
 * change event, the camera's pan limits, the music and the banner. Most tests build a controller
 * through City, place the leader by coordinates and call UpdateCurrentDistrict by hand, then
 * compare the recorded changes with the state left on the controller. One test leaves the call to
 * the controller's own polling, and the banner test calls the banner's handler directly.
 */
using System.Numerics;
using Vqz.Engine.Scene;
using Vqz.Engine.Testing;
using Vqz.Game.City.Controller;
using Vqz.Game.Core;
using Vqz.Game.Data;
using static Vqz.Game.Tests.City.CityKit;

namespace Vqz.Game.Tests.City;

public sealed class DistrictTests : WorldTest
{
    /// <summary>
    /// Each box is a centre and a full size. On x and z Downtown covers -8 to 8; Beach covers x -20
    /// to 20 and z -28 to -8; Prison covers x 13 to 30 and z 24 to 45. Downtown and Beach only
    /// touch at z -8, so the positions used below fall in one box or in none.
    /// </summary>
    private static readonly DistrictBounds[] Map =
    [
        Box(CityDistrictType.Downtown, Vector3.Zero, new Vector3(16f, 10f, 16f)),
        Box(CityDistrictType.Beach, new Vector3(0f, 0f, -18f), new Vector3(40f, 10f, 20f)),
        Box(CityDistrictType.Prison, new Vector3(21.5f, 0f, 34.5f), new Vector3(17f, 10f, 21f)),
    ];

    /// <summary>
    /// The list is subscribed once the controller has been built, so it holds the changes raised
    /// from then on, in order. The boxes fall back to Map when none are given.
    /// </summary>
    private static (CityController city, List<CityDistrictType> changes) City(Vector3 leaderAt, DistrictBounds[]? boxes = null)
    {
        var changes = new List<CityDistrictType>();
        var city = Controller(leaderAt, c => c.allDistrictBounds = boxes ?? Map);
        city.OnDistrictChanged += changes.Add;
        return (city, changes);
    }

    private static (float minX, float minZ, float maxZ) Limits(CityController city) =>
        (city.pinchZoomer!.panMinX, city.pinchZoomer.panMinZ, city.pinchZoomer.panMaxZ);

    [Fact]
    public void A_start_on_the_beach_raises_Beach_once_with_the_normal_pan_limits()
    {
        var (city, changes) = City(new Vector3(0f, 0f, -15f));
        // A wrong value is planted first, so the -13 expected below can only come from the
        // district update writing the limits.
        city.pinchZoomer!.panMinX = 99f;

        city.UpdateCurrentDistrict();
        // The second call finds the same district and must raise nothing.
        city.UpdateCurrentDistrict();

        Assert.Equal([CityDistrictType.Beach], changes);
        Assert.Equal(CityDistrictType.Beach, city.currentDistrict);
        Assert.Equal((-13f, -28f, 16f), Limits(city));
        Assert.Equal(22.5f, city.pinchZoomer.panMaxX);
    }

    [Fact]
    public void The_prison_narrows_the_pan_limits_and_leaving_it_restores_them()
    {
        var (city, changes) = City(new Vector3(20f, 0f, 30f));

        city.UpdateCurrentDistrict();
        Assert.Equal((13f, 32f, 45f), Limits(city));

        // The origin is inside Downtown, so this one move both leaves the prison and enters
        // another district, which brings the wide limits back.
        city.cityCharacter!.Transform.Position = Vector3.Zero;
        city.UpdateCurrentDistrict();
        Assert.Equal((-13f, -28f, 16f), Limits(city));
        Assert.Equal([CityDistrictType.Prison, CityDistrictType.Downtown], changes);
    }

    [Fact]
    public void Standing_in_no_box_keeps_None_with_the_first_box_as_the_bounds_and_Downtown_music()
    {
        // At 100, 100 no box contains the leader. The district stays None, yet the bounds still
        // need a value, and the first box of the array serves.
        var (city, changes) = City(new Vector3(100f, 0f, 100f));

        city.UpdateCurrentDistrict();

        Assert.Empty(changes);
        Assert.Equal(CityDistrictType.None, city.currentDistrict);
        Assert.Same(Map[0], city.currentDistrictBounds);
        Assert.Equal("music_cityloop1", city.GetThemeForCurrentDistrict()!.Name);
    }

    [Fact]
    public void Leaving_every_box_keeps_the_last_district_and_its_bounds()
    {
        var (city, changes) = City(new Vector3(0f, 0f, -15f));
        city.UpdateCurrentDistrict();

        // Unlike a start outside the boxes, here a district was already entered, so Beach and its
        // box stay current although the point itself tests as outside.
        city.cityCharacter!.Transform.Position = new Vector3(100f, 0f, 0f);
        city.UpdateCurrentDistrict();

        Assert.Equal([CityDistrictType.Beach], changes);
        Assert.Same(Map[1], city.currentDistrictBounds);
        Assert.False(city.IsPointInsideAnyDistrictBounds(city.cityCharacter.Transform.Position));
        Assert.True(city.IsPointInsideAnyDistrictBounds(new Vector3(20f, 0f, 40f)));
    }

    [Fact]
    public void Where_two_districts_overlap_the_later_box_wins_and_both_changes_are_raised()
    {
        // The leader at the origin is inside all three boxes. They are tried in array order: None
        // equals the starting district and raises nothing, Shady raises a change, then Uptown
        // raises another and stays. Reordering the array would change the winner.
        DistrictBounds[] overlapping =
        [
            Box(CityDistrictType.None, Vector3.Zero, new Vector3(50f, 50f, 50f)),
            Box(CityDistrictType.Shady, Vector3.Zero, new Vector3(10f, 10f, 10f)),
            Box(CityDistrictType.Uptown, Vector3.Zero, new Vector3(10f, 10f, 10f)),
        ];
        var (city, changes) = City(Vector3.Zero, overlapping);

        city.UpdateCurrentDistrict();

        Assert.Equal([CityDistrictType.Shady, CityDistrictType.Uptown], changes);
        Assert.Equal(CityDistrictType.Uptown, city.currentDistrict);
        Assert.Same(overlapping[2], city.currentDistrictBounds);
    }

    [Fact]
    public void A_default_box_spans_minus_to_plus_2_5_with_a_diagonal_of_5_root_3()
    {
        var box = new DistrictBounds();

        Assert.Equal(CityDistrictType.None, box.district);
        Assert.Equal(new Vector3(-2.5f), box.bounds.Min);
        Assert.Equal(new Vector3(2.5f), box.bounds.Max);
        // The box is 5 long on each side, so its diagonal is the root of 25 + 25 + 25, about 8.66.
        Assert.Equal(5f * MathF.Sqrt(3f), box.boundsDiagonalLength, 4);
    }

    [Fact]
    public void The_district_is_polled_every_0_03_seconds_of_game_time()
    {
        // The opening routine, held by the loading cover, does not test the district meanwhile.
        LoadingScreenCover.allowInit = false;
        var (_, changes) = City(new Vector3(0f, 0f, -15f));
        // With game time stopped, frames still step but the poll's wait does not run down, so five
        // steps raise nothing.
        Vqz.Engine.Loop.Time.TimeScale = 0f;
        Step(5);
        Assert.Empty(changes);

        Vqz.Engine.Loop.Time.TimeScale = 1f;
        // Once time runs, 0.03 seconds pass within a few frames; ten is the limit before the wait
        // fails.
        Harness.RunUntil(() => changes.Count > 0, 10, what: "the first district poll");
        Assert.Equal([CityDistrictType.Beach], changes);
    }

    /// <summary>
    /// Prison shows the title object named Jail. A null title means the banner stays hidden, either
    /// because the title screen is showing or because None has no title.
    /// </summary>
    [Theory]
    [InlineData(CityDistrictType.Beach, false, "Beach")]
    [InlineData(CityDistrictType.Prison, false, "Jail")]
    [InlineData(CityDistrictType.Downtown, true, null)]
    [InlineData(CityDistrictType.None, false, null)]
    public void The_banner_shows_the_entered_district_unless_the_title_screen_shows(CityDistrictType district, bool titleShowing, string? shown)
    {
        Controller();
        if (titleShowing)
            new SceneObject("TitleScreen").AddComponent<TitleScreenController>().ShowTitleScreen(false, false);
        var root = new SceneObject("DistrictBanner");
        // The root stays inactive until the animator and the five title objects are assigned, so
        // the banner starts up with them in place and hides its animation object on the first
        // step.
        root.SetActive(false);
        var banner = root.AddComponent<DistrictBanner>();
        var animation = new SceneObject("Banner");
        animation.Transform.SetParent(root.Transform);
        banner.animator = animation.AddComponent<Vqz.Engine.Animation.Animator>();
        banner.animator.Controller = Vqz.Engine.Assets.Resources.Load<Vqz.Engine.Animation.AnimatorController>(CityScene.DistrictBannerController);
        var titles = new Dictionary<string, SceneObject>();
        foreach (var name in new[] { "Downtown", "Uptown", "Beach", "Shady", "Jail" })
        {
            titles[name] = new SceneObject(name);
            titles[name].Transform.SetParent(animation.Transform);
        }
        (banner.downtownObj, banner.uptownObj, banner.beachObj, banner.shadyObj, banner.jailObj) =
            (titles["Downtown"], titles["Uptown"], titles["Beach"], titles["Shady"], titles["Jail"]);
        root.SetActive(true);
        Step();
        Assert.False(animation.ActiveSelf);

        banner.OnDistrictChanged(district);

        Assert.Equal(shown is not null, animation.ActiveSelf);
        if (shown is null)
            return;
        // Exactly one title may be active; one left on from the others would show two names at
        // once.
        Assert.Equal([shown], titles.Where(t => t.Value.ActiveSelf).Select(t => t.Key));
        // The show state is started by hand, and the banner must then switch its own object off
        // when the animation is over, within 600 steps.
        banner.animator.Play("DistrictBanner_show");
        Harness.RunUntil(() => !animation.ActiveSelf, 600, what: "the banner to hide after its animation");
    }
}
