/*
 * Checks that ClipPlayer plays the states of an AnimatorController as clips, started by its object
 * becoming active or by Play. Each test takes a controller from Clips, puts an
 * AnimatorTests.Listener on the same object to record events, and advances the world with Step.
 */
using Vqz.Engine.Animation;
using Vqz.Engine.Scene;

namespace Vqz.Engine.Tests.Animation;

public class ClipPlayerTests : WorldTest
{
    private const float Dt = 0.125f;

    private static AnimatorController Clips() => AnimatorController.FromJson("Animation/Controllers/Portrait", """
        { "layers": [ { "name": "Base Layer", "defaultState": "Intro", "states": [
            { "name": "Intro", "length": 0.5, "events": [ { "time": 0.5, "function": "OnHit", "string": "introComplete" } ] },
            { "name": "Idle", "length": 1, "loop": true } ] } ] }
        """);

    [Fact]
    public void It_plays_its_default_clip_when_its_object_becomes_active_and_a_one_shot_clip_stops_at_its_end()
    {
        var o = new SceneObject("Portrait");
        o.SetActive(false);
        var player = o.AddComponent<ClipPlayer>();
        var listener = o.AddComponent<AnimatorTests.Listener>();
        player.Clips = Clips();

        o.SetActive(true);
        Assert.True(player.IsPlayingClip("Intro"));

        // Four steps of 0.125 s make 0.5 s, both the clip's length and its event's time, so the
        // event must fire on the very step that stops the clip.
        Step(4, Dt);
        Assert.False(player.IsPlaying);
        Assert.Equal(1f, player.NormalizedTime);
        Assert.Equal(["4:receiver:introComplete", "4:OnHit:introComplete"], listener.heard);

        Assert.True(player.Play("Idle"));
        Step(12, Dt);
        Assert.True(player.IsPlayingClip("Idle"));
        // 1.5 s into a 1 s loop reads 1.5: the completed pass stays counted instead of wrapping to
        // 0.5.
        Assert.Equal(1.5f, player.NormalizedTime);
    }

    [Fact]
    public void Playing_a_clip_at_its_end_shows_the_end_without_playing_or_firing()
    {
        var o = new SceneObject("Cell");
        var player = o.AddComponent<ClipPlayer>();
        var listener = o.AddComponent<AnimatorTests.Listener>();
        player.Clips = Clips();

        // Starting at normalised time 1 lands on the event's own time, and the event must still
        // stay silent.
        player.Play("Intro", 1f);
        Step(2, Dt);

        Assert.False(player.IsPlaying);
        Assert.Equal("Intro", player.CurrentClip?.Name);
        Assert.Equal(1f, player.NormalizedTime);
        Assert.Empty(listener.heard);
    }
}
