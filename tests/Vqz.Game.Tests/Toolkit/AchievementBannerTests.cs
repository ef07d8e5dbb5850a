/*
 * Follows achievement banners from unlock to removal. Unlocking puts an id in a static queue, and
 * the single banner object works through it from the front: it fills in texts and icon, drops in
 * with a sound, waits, leaves and then removes the id. After the last one the object destroys
 * itself, and the next use of AchievementBanner.instance builds a new one. The tests step the
 * frames themselves and watch the queue length to tell where the banner is in this cycle.
 */
using Vqz.Engine.Audio;
using Vqz.Engine.Localization;
using Vqz.Engine.Loop;
using Vqz.Engine.Scene;
using Vqz.Engine.Testing;
using Vqz.Game.Data;
using Vqz.Game.Toolkit;

namespace Vqz.Game.Tests.Toolkit;

public sealed class AchievementBannerTests : WorldTest
{
    /// <summary>
    /// Initialised before any unlock, so the achievement data is in place when the banner looks up
    /// an id.
    /// </summary>
    public AchievementBannerTests() => GameManager.instance.Init();

    private static SceneObject? BannerObject() => SceneObject.Find("AchievementsDisplayGroup");

    /// <summary>
    /// An exact match, so it turns true once the drop has landed and not while the banner is still
    /// moving.
    /// </summary>
    private static bool Shown(AchievementBanner b) => b.bannerGroup!.Transform.LocalPosition == AchievementBanner.ShownPosition;

    [Fact]
    public void Three_unlocks_in_one_frame_show_one_after_another_and_then_the_banner_ends()
    {
        AchievementsDatabase.UnlockAchievementId("VQZ_NOFU", 0, 0f);
        AchievementsDatabase.UnlockAchievementId("VQZ_MODTHATBOD", 0, 0f);
        AchievementsDatabase.UnlockAchievementId("VQZ_QUESTKING", 0, 0f);
        var banner = AchievementBanner.instance!;
        // The front id stays in the queue while its banner shows, so three unlocks give a count of
        // 3 and not 2.
        Assert.Equal(["VQZ_NOFU", "VQZ_MODTHATBOD", "VQZ_QUESTKING"], AchievementBanner.AchievementQueue);
        Assert.True(banner.showingBanner);
        Assert.Equal("No-fu", banner.titleText!.Text);
        Assert.Equal(Localizer.Get("VQZ_NOFU_DESC", TextCategory.AbilsChipsAchvsLdbs, 16), banner.descriptionText!.Text);
        Assert.Equal("achievement_nofu", banner.iconSprite!.SpriteName);
        // One sound after three unlocks: it belongs to a banner dropping in, not to an id joining
        // the queue.
        Assert.Single(AudioSystem.Played, p => p.ClipPath == AchievementBanner.Sound);

        Harness.RunUntil(() => Shown(banner), 60);
        var start = Time.UnscaledTime;
        Harness.RunUntil(() => AchievementBanner.AchievementQueue.Count == 2, 600);
        // Measured from landing to the removal of the id, in unscaled time, so it covers both the
        // wait and the way out.
        Assert.InRange(Time.UnscaledTime - start, 3.25f, 3.4f);
        Step(2);
        Assert.Equal("Mod That Bod", banner.titleText.Text);
        Assert.Equal("achievement_modthatbod", banner.iconSprite.SpriteName);

        Harness.RunUntil(() => AchievementBanner.AchievementQueue.Count == 0, 600);
        // The queue is already empty, yet the last texts remain until the object is destroyed
        // within the next two frames.
        Assert.Equal("Quest King", banner.titleText.Text);
        Step(2);
        Assert.Null(BannerObject());
        // Asked through InstanceAvailable, because reading instance would itself create a new
        // banner.
        Assert.False(AchievementBanner.InstanceAvailable());

        // The next unlock makes a new banner from the template.
        AchievementsDatabase.UnlockAchievementId("VQZ_80SKIDS", 0, 0f);
        Assert.NotSame(banner, AchievementBanner.instance);
        Assert.True(AchievementBanner.instance!.showingBanner);
    }

    [Fact]
    public void Running_the_front_banner_again_while_it_moves_removes_only_that_id()
    {
        AchievementsDatabase.UnlockAchievementId("VQZ_NOFU", 0, 0f);
        AchievementsDatabase.UnlockAchievementId("VQZ_MODTHATBOD", 0, 0f);
        var banner = AchievementBanner.instance!;
        Step(5);
        // Restarts the front banner in mid-move. If the first run went on as well, two endings
        // would each take an id and the second achievement would be lost.
        banner.CheckAfterTweensCleared();
        Harness.RunUntil(() => AchievementBanner.AchievementQueue.Count < 2, 600);
        // One second is enough for a stray second removal to show, but shorter than the 3.25
        // seconds a landed banner takes, so the second id must still be queued.
        Harness.RunFor(1f);
        Assert.Equal(["VQZ_MODTHATBOD"], AchievementBanner.AchievementQueue);
        Assert.Equal("Mod That Bod", banner.titleText!.Text);
    }

    [Fact]
    public void A_delayed_unlock_waits_in_game_time_and_the_banner_then_moves_while_the_game_is_paused()
    {
        AchievementsDatabase.UnlockAchievementId("VQZ_NOFU", 0, 3f);
        var banner = AchievementBanner.instance!;
        // Checked on both sides of the 3 second delay: hidden after 2.9 seconds, showing after
        // 3.1.
        Harness.RunFor(2.9f);
        Assert.False(banner.showingBanner);
        Assert.Equal(AchievementBanner.HiddenPosition, banner.bannerGroup!.Transform.LocalPosition);
        Harness.RunFor(0.2f);
        Assert.True(banner.showingBanner);

        // With game time stopped, the banner can finish and destroy itself only if its movement
        // runs on unscaled time.
        Time.TimeScale = 0f;
        Harness.RunUntil(() => !AchievementBanner.InstanceAvailable(), 600);
        Assert.Empty(AchievementBanner.AchievementQueue);
    }

    [Fact]
    public void The_banner_is_a_single_instance_kept_across_scene_loads()
    {
        // An empty scene, there so that the load below has a target.
        SceneManager.Register("Other", static () => { });
        var banner = AchievementBanner.instance!;
        banner.DisplayAchievementID("VQZ_NOFU", 0f);
        // The clone must destroy itself and leave the first banner as the instance.
        var copy = SceneObject.Instantiate(BannerObject()!);
        Step();
        Assert.True(copy.IsDestroyed);
        Assert.Same(banner, AchievementBanner.instance);

        SceneManager.LoadSceneNow("Other");
        Assert.False(banner.IsDestroyed);
        Assert.True(banner.showingBanner);
    }

    [Fact]
    public void An_unknown_id_still_drops_the_banner_with_the_previous_texts_and_the_sound()
    {
        var banner = AchievementBanner.instance!;
        banner.DisplayAchievementID("VQZ_NOFU", 0f);
        banner.DisplayAchievementID("VQZ_NO_SUCH_THING", 0f);
        // Waits until the known id has left the queue and the unknown one is being shown. It finds
        // no texts, so those of the previous banner stay, but it still plays its sound.
        Harness.RunUntil(() => AchievementBanner.AchievementQueue.Count == 1 && banner.showingBanner, 600);
        Assert.Equal("No-fu", banner.titleText!.Text);
        Assert.Equal(2, AudioSystem.Played.Count(p => p.ClipPath == AchievementBanner.Sound));
    }
}
