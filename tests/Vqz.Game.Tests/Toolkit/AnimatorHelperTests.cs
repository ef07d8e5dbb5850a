/*
 * Tests the small components that drive or save animation work in the city: animator queries, clip
 * events, off-screen throttling, rotation links, scrolling materials, random start points and
 * particles flying to a target. Throttling depends on where an object stands in the view of the
 * city's camera, so those tests build a city first and place objects by viewport coordinates. Time
 * passes through Step and Harness, and the checks compare the state just before and just after a
 * limit. Zooming back in lifts the throttling for a while, longer for links than for materials.
 */
using System.Numerics;
using Vqz.Engine.Animation;
using Vqz.Engine.Assets;
using Vqz.Engine.Audio;
using Vqz.Engine.Diagnostics;
using Vqz.Engine.Rendering;
using Vqz.Engine.Scene;
using Vqz.Engine.Testing;
using Vqz.Game.City.Controller;
using Vqz.Game.City.Movement;
using Vqz.Game.Toolkit;

namespace Vqz.Game.Tests.Toolkit;

public sealed class AnimatorHelperTests : WorldTest
{
    private static AnimatorController Figure => Resources.Load<AnimatorController>("Animation/Controllers/SampleFigure")!;

    /// <summary>
    /// Uses the real sample figure, so the state names, clip lengths and events expected below come
    /// from that asset and change with it.
    /// </summary>
    private static Animator AnimatorOn(SceneObject o)
    {
        var a = o.AddComponent<Animator>();
        a.Controller = Figure;
        return a;
    }

    /// <summary>A city with a camera looking along +z from the origin.</summary>
    private static (CityController city, CameraPinchZoomer zoomer, Camera camera) City()
    {
        var cameraObject = new SceneObject("CityCamera");
        var camera = cameraObject.AddComponent<Camera>();
        var zoomer = cameraObject.AddComponent<CameraPinchZoomer>();
        zoomer.thisCamera = camera;
        var city = new SceneObject("City").AddComponent<CityController>();
        // The throttled components reach the camera through the city's zoomer, so it has to be set
        // before they are stepped.
        city.pinchZoomer = zoomer;
        return (city, zoomer, camera);
    }

    /// <summary>
    /// Gives a world point 10 units in front of the camera. From 0 to 1 in x and y is on screen, so
    /// x = 2 lies one screen width past the right edge.
    /// </summary>
    private static Vector3 AtViewport(Camera camera, float x, float y) => camera.ViewportToWorldPoint(new Vector3(x, y, 10f));

    [Fact]
    public void The_base_layer_queries_name_the_current_state_and_its_progress()
    {
        var animator = AnimatorOn(new SceneObject("Figure"));
        Assert.True(animator.IsName("idle"));
        Assert.True(animator.IsNamed("attack", "idle"));
        Assert.False(animator.IsNamed("attack", "death"));
        Assert.True(animator.HasState(0, "death"));
        // Asking about a layer the controller doesn't have answers false instead of throwing.
        Assert.False(animator.HasState(1, "death"));
        animator.Play("death");
        Harness.RunFor(0.75f);
        // Half way after 0.75 seconds puts the clip's length at about 1.5. One more second makes
        // 1.75, past the end, so IsPlaying turns false.
        Assert.Equal(0.5f, animator.NormalizedTime(), 1);
        Assert.True(animator.IsPlaying());
        Harness.RunFor(1f);
        Assert.False(animator.IsPlaying());
    }

    [Fact]
    public void Clip_events_reach_the_listeners_and_play_the_sounds_they_name()
    {
        var o = new SceneObject("Figure");
        var animator = AnimatorOn(o);
        var listener = o.AddComponent<AnimatorEventListener>();
        var heard = new List<string>();
        listener.EventTriggered += e => heard.Add(e.StringParameter);
        animator.Play("attack");
        // Long enough to pass the "hit" event of the attack clip once. The same clip also names
        // the sound checked below.
        Harness.RunFor(0.6f);
        Assert.Equal(["hit"], heard);
        Assert.Contains(AudioSystem.Played, p => p.ClipPath == "Audio/SFX/sfx_battle_charhurt");
    }

    [Fact]
    public void A_random_sound_picks_a_variant_from_the_truncated_float_up_to_and_including_the_int()
    {
        // A fixture with float 1.9 and int 3. The float is cut to 1, not rounded to 2, and the int
        // is included, so the variants are 1, 2 and 3.
        var controller = AnimatorController.FromJson("Animation/Controllers/Fixture", """
            { "layers": [ { "name": "Base Layer", "states": [ { "name": "s", "length": 1,
              "events": [ { "time": 0.5, "function": "PlayRandomSound", "string": "Audio/SFX/P", "float": 1.9, "int": 3 } ] } ] } ] }
            """);
        var evt = controller.Layers[0].States[0].Clip.Events[0];
        var listener = new SceneObject("Listener").AddComponent<AnimatorEventListener>();
        for (var i = 0; i < 300; i++)
            listener.PlayRandomSound(evt);
        // No such clips exist, so each pick leaves a log message with the chosen number, and
        // counting messages counts picks.
        var counts = Enumerable.Range(0, 5).Select(n => Log.Count("No AudioClip was found at path: Audio/SFX/P" + n)).ToArray();
        Assert.Equal(0, counts[0]);
        Assert.Equal(0, counts[4]);
        Assert.Equal(300, counts[1] + counts[2] + counts[3]);
        // An even choice gives 100 picks per variant with a standard deviation of about 8, so 70
        // to 130 leaves room for chance but catches a variant that is picked too rarely.
        Assert.All(counts[1..4], c => Assert.InRange(c, 70, 130));
    }

    [Fact]
    public void Check_slots_run_from_0_to_18_and_then_restart_at_2()
    {
        var disablers = Enumerable.Range(0, 21).Select(i => new SceneObject("Prop" + i).AddComponent<AnimatorDisabler>()).ToList();
        Step();
        // Of 21 objects, the first 19 take slots 0 to 18 and the last two get 2 and 3, so slots 0
        // and 1 aren't handed out again.
        Assert.Equal(Enumerable.Range(0, 19).Append(2).Append(3), disablers.Select(d => d.checkIndex));
    }

    [Fact]
    public void An_animator_is_switched_off_off_screen_checked_less_often_far_away_and_switched_on_again_on_screen()
    {
        var (_, _, camera) = City();
        // Takes slot 0, so the prop under test gets slot 1.
        new SceneObject("First").AddComponent<AnimatorDisabler>();
        var prop = new SceneObject("Prop");
        var animator = AnimatorOn(prop);
        var disabler = prop.AddComponent<AnimatorDisabler>();
        Step();
        Assert.Equal(1, disabler.checkIndex);

        prop.Transform.Position = AtViewport(camera, 2f, 0.5f);
        Step();
        Assert.False(animator.Enabled);
        Assert.Equal(1f, disabler.distanceFactor);
        Assert.Equal(1, FramesToNextCheck(disabler));

        // At x = 10 the distance factor is 5 and checks come five frames apart, against every
        // frame at factor 1. Far objects therefore react later when they come back into view.
        prop.Transform.Position = AtViewport(camera, 10f, 0.5f);
        Step();
        Assert.Equal(5f, disabler.distanceFactor);
        Assert.Equal(5, FramesToNextCheck(disabler));

        prop.Transform.Position = AtViewport(camera, 0.5f, 0.5f);
        // Called for its waiting: the prop's last far check may have put the next one several
        // frames off, and the animator comes back on with that check.
        FramesToNextCheck(disabler);
        Assert.True(animator.Enabled);
        Assert.False(disabler.disabled);

        // Other code switching the animator off sets the mark; the next on-screen check switches it back on.
        animator.Enabled = false;
        Step();
        Assert.True(disabler.disabled);
        Step();
        Assert.True(animator.Enabled);
    }

    /// <summary>
    /// Steps until lastCheck changes and answers the number of frames that took. The limit of 30
    /// lies well above the longest gap expected here, which is 5.
    /// </summary>
    private static int FramesToNextCheck(AnimatorDisabler d)
    {
        var last = d.lastCheck;
        return Harness.RunUntil(() => d.lastCheck != last, 30);
    }

    [Fact]
    public void A_link_copies_only_the_chosen_axes()
    {
        var target = new SceneObject("Target");
        target.Transform.LocalEulerAngles = new Vector3(10f, 20f, 30f);
        var o = new SceneObject("Linked");
        o.Transform.LocalEulerAngles = new Vector3(1f, 2f, 3f);
        var link = o.AddComponent<TransformLink>();
        link.linkTo = target.Transform;
        link.linkRotation = true;
        // X and Z are switched off and Y is left at its default, so the object keeps its own 1 and
        // 3 and takes 20 from the target.
        link.linkRotationX = false;
        link.linkRotationZ = false;
        Step(2);
        var e = o.Transform.LocalEulerAngles;
        Assert.Equal(1f, e.X, 3);
        Assert.Equal(20f, e.Y, 3);
        Assert.Equal(3f, e.Z, 3);
    }

    [Fact]
    public void Zooming_back_in_forces_off_screen_links_for_three_seconds_and_texture_scrolls_for_one()
    {
        var (_, zoomer, camera) = City();
        var target = new SceneObject("Target");
        var linked = new SceneObject("Linked");
        linked.Transform.Position = AtViewport(camera, 3f, 0.5f);
        var link = linked.AddComponent<TransformLink>();
        link.linkTo = target.Transform;
        link.linkRotation = true;
        var scroller = new SceneObject("Water");
        scroller.Transform.Position = AtViewport(camera, 3f, 0.5f);
        scroller.AddComponent<MeshRenderer>();
        var material = scroller.AddComponent<AnimatedMaterial>();
        // Gives both components time to run a check and mark themselves as off screen, which the
        // rest of the test starts from.
        Step(3);
        Assert.True(link.disabled);
        Assert.True(material.disabled);

        target.Transform.LocalEulerAngles = new Vector3(0f, 45f, 0f);
        material.offsetX = 0.25f;
        Step();
        // The target has turned and the offset has changed, but neither is passed on while
        // throttled. This makes the next step's change the work of the zoom.
        Assert.Equal(0f, linked.Transform.LocalEulerAngles.Y, 3);
        Assert.Equal(Vector2.Zero, material.renderer!.Material.GetTextureOffset(Material.MainTextureProperty));

        zoomer.ZoomOut(false);
        // The zoom has to go out first, because it is the return that forces the updates.
        zoomer.ZoomIn(false);
        Step();
        Assert.Equal(45f, linked.Transform.LocalEulerAngles.Y, 3);
        Assert.Equal(new Vector2(0.25f, 0f), material.renderer.Material.GetTextureOffset(Material.MainTextureProperty));

        // After 1.2 seconds the material's one second is over and the link's three are not, so the
        // offset stays at 0.25 while the link follows to 60.
        Harness.RunFor(1.2f);
        material.offsetX = 0.5f;
        target.Transform.LocalEulerAngles = new Vector3(0f, 60f, 0f);
        Step();
        Assert.Equal(new Vector2(0.25f, 0f), material.renderer.Material.GetTextureOffset(Material.MainTextureProperty));
        Assert.Equal(60f, linked.Transform.LocalEulerAngles.Y, 3);

        // Brings the total to over 3.2 seconds, past the link's limit, so it keeps 60 when the
        // target turns to 90.
        Harness.RunFor(2f);
        target.Transform.LocalEulerAngles = new Vector3(0f, 90f, 0f);
        Step();
        Assert.Equal(60f, linked.Transform.LocalEulerAngles.Y, 3);
    }

    [Fact]
    public void A_link_switched_off_during_its_forced_time_is_throttled_again_when_back_on()
    {
        var (_, zoomer, camera) = City();
        var target = new SceneObject("Target");
        var linked = new SceneObject("Linked");
        linked.Transform.Position = AtViewport(camera, 3f, 0.5f);
        var link = linked.AddComponent<TransformLink>();
        link.linkTo = target.Transform;
        link.linkRotation = true;
        Step(3);
        zoomer.ZoomOut(false);
        zoomer.ZoomIn(false);
        Step();
        Assert.True(link.forceUpdate);
        linked.SetActive(false);
        // The object is off for 4 seconds, longer than the forced time. A flag left standing over
        // this gap would force updates without end, so it must be cleared by the time the link is
        // back.
        Harness.RunFor(4f);
        linked.SetActive(true);
        target.Transform.LocalEulerAngles = new Vector3(0f, 45f, 0f);
        Step();
        Assert.False(link.forceUpdate);
        Assert.Equal(0f, linked.Transform.LocalEulerAngles.Y, 3);
    }

    [Fact]
    public void A_random_start_begins_its_state_at_a_random_point_and_leaves_an_object_without_an_animator()
    {
        var o = new SceneObject("Prop");
        o.SetActive(false);
        var animator = AnimatorOn(o);
        // Set while the object is inactive, because the start point is drawn on activation. Each
        // switch off and on draws again, so the two progress values differ.
        o.AddComponent<AnimatorRandomStart>().stateName = "death";
        o.SetActive(true);
        Assert.True(animator.IsName("death"));
        var first = animator.NormalizedTime();
        o.SetActive(false);
        o.SetActive(true);
        Assert.NotEqual(first, animator.NormalizedTime());
        Assert.InRange(animator.NormalizedTime(), 0f, 1f);

        // Without an animator there is nothing to start, so the component removes itself within a
        // frame.
        var bare = new SceneObject("Bare").AddComponent<AnimatorRandomStart>();
        Step();
        Assert.True(bare.IsDestroyed);
    }

    /// <summary>
    /// World space leaves the particles where they are when the system moves. Emission is off and
    /// the lifetime is 100 seconds, so the count can't grow by itself and particles don't expire
    /// during the test; a falling count is the attractor's work.
    /// </summary>
    private static ParticleSystem Coins(int count)
    {
        var ps = new SceneObject("Coins").AddComponent<ParticleSystem>();
        ps.SimulationSpace = ParticleSimulationSpace.World;
        ps.EmissionEnabled = false;
        ps.StartSpeed = 0.5f;
        ps.StartLifetime = 100f;
        ps.Emit(count);
        return ps;
    }

    [Fact]
    public void Registered_particles_fly_freely_for_the_delay_then_arrive_and_the_cycle_ends_once()
    {
        var attractor = new SceneObject("Wallet").AddComponent<ParticleAttractor>();
        attractor.Transform.Position = new Vector3(10f, 0f, 0f);
        attractor.delay = 0.5f;
        var coins = Coins(5);
        attractor.AttractParticleSystem(coins);
        // Registering the same system twice must count once, or the cycle would wait for a system
        // that can't finish.
        attractor.AttractParticleSystem(coins);
        Assert.Equal(1, attractor.numParticleSystems);
        var arrived = 0;
        var ended = 0;
        attractor.ParticleDestroyed += () => arrived++;
        attractor.AllParticlesDestroyed += () => ended++;

        // Stops at 0.45 seconds, just short of the 0.5 delay, and the next run ends at 0.55, just
        // past it.
        Harness.RunFor(0.45f);
        Assert.False(attractor.isAttracting);
        Assert.Equal(5, coins.ParticleCount);
        Harness.RunFor(0.1f);
        Assert.True(attractor.isAttracting);

        Harness.RunUntil(() => attractor.numParticleSystems == 0, 300);
        Assert.Equal(5, arrived);
        Assert.Equal(1, ended);
        Assert.Equal(0, coins.ParticleCount);
        Assert.False(attractor.isAttracting);

        // A second cycle reaches only those who subscribed again.
        var again = 0;
        attractor.AllParticlesDestroyed += () => again++;
        coins.Emit(3);
        attractor.AttractParticleSystem(coins);
        Harness.RunUntil(() => attractor.numParticleSystems == 0, 300);
        // Arrivals add up to 5 + 3 = 8 because that subscription lasts. The first cycle's end
        // handler stays at 1, since AllParticlesDestroyed drops its subscribers after being
        // raised, so a caller has to subscribe for each cycle.
        Assert.Equal((8, 1, 1), (arrived, ended, again));
    }
}
