/*
 * Tests how boosts, slow-downs and the end of a flash sale act on the leader's speed, particle
 * trail, voice and saved position. OpenSale must run first in the tests that move the leader: it
 * fills the shared fields with a city, its leader, an active sale and the sale settings, and
 * collects spoken lines in played. Expected times and speeds come from those settings rather than
 * from fixed numbers. The last test leaves the leader out and reads a settings file of its own.
 */
using Vqz.Engine.Scene;
using Vqz.Engine.Testing;
using Vqz.Game.City.Controller;
using Vqz.Game.City.Movement;
using Vqz.Game.CityObjects;
using Vqz.Game.Core;
using Vqz.Game.Data;
using Vqz.Game.Toolkit;
using static Vqz.Game.CityObjects.FlashSaleBoostPickup;

namespace Vqz.Game.Tests.City;

public sealed class LeaderFlashSaleTests : WorldTest
{
    private readonly List<string> played = [];
    private CityController city = null!;
    private CityCharacter leader = null!;
    private FlashSaleController sale = null!;
    private FlashSaleSettings settings = null!;

    private void OpenSale()
    {
        city = CityKit.OpenCity();
        Harness.Step(4);
        // A city line still playing would silence the boost's voice, so the lines are stopped
        // before a test listens for one.
        city.StopAllCityVO();
        leader = city.cityCharacter!;
        leader.VoiceLinePlayed += played.Add;
        sale = new SceneObject("FlashSale").AddComponent<FlashSaleController>();
        sale.FlashSaleActive = true;
        settings = GameManager.instance.flashSaleSettings!;
        leader.SetMoveSpeed(settings.moveSpeedBase);
    }

    /// <summary>
    /// Counts active direct children whose name starts with the trail's prefix. A trail that is
    /// switched off or moved off the leader does not count.
    /// </summary>
    private int TrailsOnLeader()
    {
        var count = 0;
        for (var i = 0; i < leader.Transform.ChildCount; i++)
        {
            var child = leader.Transform.GetChild(i).SceneObject;
            if (child.ActiveSelf && child.Name.StartsWith("FlashSale_ParticleTrail", StringComparison.Ordinal))
                count++;
        }
        return count;
    }

    [Fact]
    public void Two_boosts_take_the_trail_once_speak_once_and_last_from_the_second()
    {
        OpenSale();
        leader.CollectedFlashSaleBoost(BoostType.Normal);
        Assert.Equal(settings.moveSpeedBoost, leader.moveSpeed);
        Harness.RunFor(1f);

        leader.CollectedFlashSaleBoost(BoostType.Normal);
        Harness.Step();

        Assert.Equal(1, TrailsOnLeader());
        // The second boost renews the time but adds no second line.
        Assert.Equal([CityCharacter.FlashSaleBoostVoice], played);
        Assert.True(city.IsCityVOPlaying());
        // The second boost came one second after the first, so a time still running from the first
        // would have ended 0.9 seconds before this check. The next 0.2 seconds cross the real end.
        Harness.RunFor(settings.boostDuration - 0.1f);
        Assert.Equal(settings.moveSpeedBoost, leader.moveSpeed);
        Assert.Equal(1, TrailsOnLeader());
        Harness.RunFor(0.2f);
        Assert.Equal(settings.moveSpeedBase, leader.moveSpeed);
        Assert.Equal(0, TrailsOnLeader());
    }

    [Fact]
    public void A_slow_down_during_a_boost_removes_the_trail_and_holds_the_leader_back_for_its_own_time()
    {
        OpenSale();
        leader.CollectedFlashSaleBoost(BoostType.Normal);
        Harness.RunFor(1f);

        leader.CollectedFlashSaleBoost(BoostType.Negative);
        Harness.Step();

        Assert.Equal(0, TrailsOnLeader());
        Assert.Equal(settings.moveSpeedSlowDown, leader.moveSpeed);
        // The slow-down runs its full time from its own pickup, and the earlier boost's time
        // neither shortens nor extends it.
        Harness.RunFor(settings.slowDownDuration - 0.1f);
        Assert.Equal(settings.moveSpeedSlowDown, leader.moveSpeed);
        Harness.RunFor(0.2f);
        Assert.Equal(settings.moveSpeedBase, leader.moveSpeed);
    }

    [Fact]
    public void A_boost_that_ends_after_the_sale_only_removes_the_trail()
    {
        OpenSale();
        leader.CollectedFlashSaleBoost(BoostType.Normal);
        Harness.RunFor(1f);

        sale.FlashSaleActive = false;
        // A speed set after the sale must survive the boost's end, which would otherwise put the
        // sale's base speed back.
        leader.SetMoveSpeed(2f);
        // One second of the boost has already gone, so a full duration takes the test well past
        // its end.
        Harness.RunFor(settings.boostDuration);

        Assert.Equal(0, TrailsOnLeader());
        Assert.Equal(2f, leader.moveSpeed);
    }

    [Fact]
    public void The_end_of_the_sale_restores_the_speed_and_stops_the_leader_where_it_is()
    {
        OpenSale();
        leader.CollectedFlashSaleBoost(BoostType.Normal);
        // The target is a distant node, so that the leader is still walking when the sale ends.
        var far = city.allNodes.First(n => n.Name == "DT_Market");
        Assert.True(leader.MoveToNode(far));
        Harness.RunFor(0.5f);
        Assert.True(leader.IsMoving);

        // The call takes the speed to restore, clears the trail and stops the leader between
        // nodes, storing the position it stopped at.
        leader.FlashSaleEnded(2f);
        Harness.Step();

        Assert.False(leader.IsMoving);
        Assert.Equal(2f, leader.moveSpeed);
        Assert.Equal(0, TrailsOnLeader());
        Assert.Equal(CityController.Vector3ToString(leader.Transform.Position), SaveUtility.GetString(CityController.PlayerPositionKey));
        // The boost's timer went with the sale: the speed stays.
        Harness.RunFor(settings.boostDuration);
        Assert.Equal(2f, leader.moveSpeed);
    }

    [Fact]
    public void A_boost_while_another_line_plays_stays_silent()
    {
        OpenSale();
        // Registering a playing clip as a city line makes the controller count a voice as busy.
        // The boost then skips its own line but still raises the speed.
        city.RegisterCityVO(AudioManager.instance!.PlayClipFromResources("Audio/VO/vo_kestrix_idle1", AudioManager.VOICEOVER_GROUP)!);

        leader.CollectedFlashSaleBoost(BoostType.Normal);

        Assert.Empty(played);
        Assert.Equal(settings.moveSpeedBoost, leader.moveSpeed);
    }

    [Fact]
    public void A_negative_setting_is_reported_with_its_file_and_field_and_read_as_zero()
    {
        var root = Directory.CreateTempSubdirectory("vqz-sale-").FullName;
        Directory.CreateDirectory(Path.Combine(root, "Data"));
        // One bad and one good field show that the fallback works field by field: -2 becomes 0
        // while 4 is kept.
        File.WriteAllText(Path.Combine(root, "Data", "FlashSaleSettings.json"), """{ "_moveSpeedBoost": -2, "_boostDuration": 4 }""");
        try
        {
            Vqz.Engine.Assets.Resources.ContentRoot = root;

            // Reading the settings after the content root has changed takes them from the
            // temporary folder.
            var loaded = GameManager.instance.flashSaleSettings!;

            Assert.Equal((0f, 4f), (loaded.moveSpeedBoost, loaded.boostDuration));
            Assert.Contains(Vqz.Engine.Diagnostics.Log.Lines, l => l.Message.Contains(
                "\"Data/FlashSaleSettings\": record (flash-sale settings), field \"_moveSpeedBoost\": must be a number between 0 and 50; 0 is used", StringComparison.Ordinal));
        }
        finally
        {
            // The content root is static and outlives this test, so it goes back even when an
            // assertion fails, and before its folder is deleted.
            Vqz.Engine.Assets.Resources.ContentRoot = GameSetup.DefaultContentRoot;
            Directory.Delete(root, recursive: true);
        }
    }
}
