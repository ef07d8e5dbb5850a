/*
 * Checks that the headquarters building shows the state of its city event: sign, extra parts, body
 * animation, lights and the pad in front. Headquarters opens the sample city with or without
 * mission 1 completed and waits until the event is set up. The tests then read that first state,
 * force a new check of the event, or call the building's event handler directly with chosen
 * arguments.
 */
using System.Numerics;
using Vqz.Engine.Scene;
using Vqz.Engine.Testing;
using Vqz.Game.CityObjects;
using Vqz.Game.Core;
using Vqz.Game.Story;
using Vqz.Game.Toolkit;
using static Vqz.Game.Tests.City.CityKit;

namespace Vqz.Game.Tests.CityObjects;

public sealed class PXDBuildingTests : WorldTest
{
    /// <summary>
    /// Inactive objects are searched too, since closed parts are switched off. Single makes the
    /// test fail if the name is missing or used twice.
    /// </summary>
    private static T Sample<T>(string name) where T : Component =>
        SceneObject.FindObjectsOfType<T>(includeInactive: true).Single(c => c.Name == name);

    /// <summary>The sample city's headquarters, with mission 1 (which opens it) collected or not.</summary>
    private static PXDBuilding Headquarters(bool open)
    {
        // The mission has to be recorded before the city opens, so that the event already finds it
        // during its set-up.
        if (open)
            Player.instance.completedMissions.Add(new MissionCompletedData { uid = 1 });
        OpenCity();
        var hq = Sample<PXDBuilding>("PXDHeadquarters");
        // Waits for the event rather than a fixed time; the two further steps let the building
        // take over the result.
        Harness.RunUntil(() => hq.cityEvent is { isSetup: true }, 30, what: "the headquarters' set-up");
        Step(2);
        return hq;
    }

    private static bool PadOpen() => Sample<BuildingPad>("PXDHeadquartersPad").openModel!.ActiveSelf;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_headquarters_follow_their_event_with_the_sign_parts_body_lights_and_pad(bool open)
    {
        var hq = Headquarters(open);

        Assert.Same(hq.animator, hq.cityEvent!.animator);
        // An open building has no face on its sign, so null is the expected value there.
        Assert.Equal(open ? null : CityShopSign.ComingSoonKey, hq.shopSign!.Face);
        Assert.All(hq.disabledObjects, part => Assert.Equal(open, part.ActiveSelf));
        Assert.Equal(open, hq.animator!.Enabled);
        Assert.Equal(open, hq.lightsAnimator!.Enabled);
        Assert.Equal(open, PadOpen());
        Assert.Equal(open, hq.cityEvent.activeEventData is not null);
        if (open)
        {
            Assert.True(hq.animator.IsName(CityShop.LoopState));
            Assert.True(hq.lightsAnimator.IsName(PXDBuilding.LightsLoopState));
        }
    }

    [Fact]
    public void Collecting_the_opening_mission_opens_the_headquarters()
    {
        var hq = Headquarters(open: false);
        Player.instance.completedMissions.Add(new MissionCompletedData { uid = 1 });

        // The mission was added after set-up, so the event is told to look again; the building
        // must follow within that call, as no step is run.
        hq.cityEvent!.ForceCheckShouldEnable();

        Assert.Null(hq.shopSign!.Face);
        Assert.True(hq.lightsAnimator!.Enabled);
        Assert.True(PadOpen());
    }

    [Fact]
    public void Disabling_rests_the_body_on_its_first_frame_at_its_own_scale_and_darkens_the_lights()
    {
        var hq = Headquarters(open: true);
        Harness.RunFor(0.7f);
        var body = hq.animator!;
        // Makes sure the animation has really moved on; otherwise the later check for time 0 would
        // prove nothing.
        Assert.True(body.NormalizedTime() > 0.1f);
        // An uneven scale, as a moment in mid-animation could leave it, shows that disabling
        // restores the scale to one.
        body.Transform.LocalScale = new Vector3(1.2f, 0.9f, 1.2f);

        hq.HandleCityEventEnabled(false, null);

        Assert.True(body.IsName(CityShop.LoopState));
        Assert.Equal(0f, body.NormalizedTime());
        Assert.False(body.Enabled);
        Assert.Equal(Vector3.One, body.Transform.LocalScale);
        Assert.False(hq.lightsAnimator!.Enabled);
        Assert.Equal(CityShopSign.ComingSoonKey, hq.shopSign!.Face);
        Assert.False(PadOpen());
    }

    [Fact]
    public void An_enabled_event_without_a_record_still_counts_as_off()
    {
        var hq = Headquarters(open: true);

        // The flag says enabled but the record is null. The record decides, so the sign and parts
        // of an open building must go back to closed.
        hq.HandleCityEventEnabled(true, null);

        Assert.Equal(CityShopSign.ComingSoonKey, hq.shopSign!.Face);
        Assert.All(hq.disabledObjects, part => Assert.False(part.ActiveSelf));
    }
}
