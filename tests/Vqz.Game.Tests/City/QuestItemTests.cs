/*
 * Checks when a city pickup can be seen and tapped, and what a tap does to its mission and to the
 * save. The constructor registers three missions for each test, Item builds a pickup and runs a
 * few frames so it starts, and Shown reads its group and collider. A tap raises the mission's
 * amount and leaves a mark under the item's guid, which the tests read back through the player.
 * Player state may be set before an item is built or changed afterwards; both orders are used, and
 * the item has to follow either way.
 */
using Vqz.Engine.Physics;
using Vqz.Engine.Scene;
using Vqz.Engine.Ui;
using Vqz.Game.CityObjects;
using Vqz.Game.Core;
using Vqz.Game.Story;
using Vqz.Game.Tests.Story;

namespace Vqz.Game.Tests.City;

public sealed class QuestItemTests : WorldTest
{
    private const int Find = 77;
    private const int Other = 78;
    private const int Unlock = 79;

    /// <summary>
    /// Runs before each test, as xUnit makes a new instance of the class for every one. Find needs
    /// three hot dogs, so a single tap leaves it open and the third completes it.
    /// </summary>
    public QuestItemTests() => StoryKit.UseMissions(
        new Mission { uid = Find, type = MissionType.Side, sideType = MissionSideType.Find, targetMsg = "HotDog", amountNeeded = 3 },
        new Mission { uid = Other, type = MissionType.Side, sideType = MissionSideType.Find, targetMsg = "Waffle", amountNeeded = 1 },
        new Mission { uid = Unlock, type = MissionType.Side, sideType = MissionSideType.TellCharacter });

    private static QuestItem Item(string guid, int mission = Find, int unlockedBy = -1, bool alwaysDisplay = false)
    {
        var o = new SceneObject("HotDog_" + guid);
        // Kept inactive while it is wired up, so the component first becomes active with its guid,
        // missions, collider and button already set.
        o.SetActive(false);
        var group = new SceneObject("Group");
        // The group is only attached as a child; this helper does not assign groupObject, although
        // Shown depends on it.
        group.Transform.SetParent(o.Transform, false);
        var item = o.AddComponent<QuestItem>();
        item.guid = guid;
        item.type = QuestItemType.HotDog;
        item.activatedByMissionUID = mission;
        item.activatedByCompletedMissionUID = unlockedBy;
        item.alwaysDisplay = alwaysDisplay;
        item.glintObject = new SceneObject("Glint");
        item.glintObject.Transform.SetParent(group.Transform, false);
        item.collider = o.AddComponent<BoxCollider>();
        item.uiItem = o.AddComponent<UiButton>();
        o.SetActive(true);
        Step(3);
        return item;
    }

    /// <summary>
    /// Both parts are needed: an item with alwaysDisplay keeps its group active while its collider
    /// is off, so the group alone does not tell whether the item is wanted.
    /// </summary>
    private static bool Shown(QuestItem item) => item.groupObject!.ActiveSelf && item.collider!.Enabled;

    [Theory]
    [InlineData("active", true)]
    [InlineData("active and completed", false)]
    [InlineData("not active", false)]
    [InlineData("unlock collected", true)]
    [InlineData("taken", false)]
    public void An_item_shows_while_its_mission_wants_it_or_once_its_unlock_is_collected(string state, bool shown)
    {
        var player = Player.instance;
        switch (state)
        {
            case "active" or "taken":
                player.AddMission(Find);
                break;
            case "active and completed":
                player.AddMission(Find);
                player.CompleteMission(Find);
                break;
            case "unlock collected":
                // Writes the completed record directly, without taking Find, so only the collected
                // unlock can make the item show.
                player.completedMissions.Add(new MissionCompletedData { uid = Unlock });
                break;
        }
        // Find is active in this case too, so the mark under "dog1" is the one thing that can hide
        // the item. It is set before the item is built.
        if (state == "taken")
            player.CollectGlint("dog1", 2);

        var item = Item("dog1", unlockedBy: Unlock);

        Assert.Equal(shown, Shown(item));
        Assert.Equal(shown, item.glintObject!.ActiveInHierarchy);
    }

    [Fact]
    public void Three_hot_dog_taps_complete_the_mission_and_each_item_is_taken_for_good()
    {
        var player = Player.instance;
        var items = new[] { Item("dog1"), Item("dog2"), Item("dog3") };
        player.AddMission(Find);
        Assert.All(items, i => Assert.True(Shown(i)));

        items[0].uiItem!.SimulateClick();
        Assert.Equal(1, player.GetMissionData(Find)!.currentAmount);
        items[1].uiItem!.SimulateClick();
        items[2].uiItem!.SimulateClick();

        // After the third tap the mission may still be listed as completed or may have left the
        // list; both count as done.
        Assert.True(player.GetMissionData(Find) is null or { completed: true });
        Assert.All(items, i => Assert.True(player.HasCollectedGlintGUID(i.guid)));
        Assert.False(items[2].groupObject!.ActiveSelf);
        // The mark is in the save table, so a fresh item of the same guid stays hidden.
        player.AddMission(Other);
        Assert.False(Shown(Item("dog1", Other)));
    }

    [Fact]
    public void The_taken_mark_is_in_the_save_file_and_survives_a_reload()
    {
        Player.instance.AddMission(Find);
        var item = Item("dog1");
        item.uiItem!.SimulateClick();
        // The file has to be written before the key is deleted, since the reload can only restore
        // what the file holds.
        SaveUtility.Save();
        // Forget it in memory only: the file must bring it back.
        SaveUtility.DeleteKey("dog1", save: false);
        Assert.False(Player.instance.HasCollectedGlintGUID("dog1"));

        SaveUtility.LoadSaveFile();

        Assert.True(Player.instance.HasCollectedGlintGUID("dog1"));
        Assert.False(Shown(Item("dog1")));
    }

    [Theory]
    [InlineData("map view")]
    [InlineData("flash sale")]
    public void Taps_in_the_map_view_or_during_a_flash_sale_do_nothing(string when)
    {
        var city = CityKit.Controller();
        var sale = new SceneObject("FlashSale").AddComponent<FlashSaleController>();
        // Each case switches on one of the two blocks and leaves the other off, so each is shown
        // to stop the tap by itself.
        city.pinchZoomer!.isZoomedOut = when == "map view";
        sale.FlashSaleActive = when == "flash sale";
        Player.instance.AddMission(Find);
        var item = Item("dog1");

        item.uiItem!.SimulateClick();

        Assert.Equal(0, Player.instance.GetMissionData(Find)!.currentAmount);
        Assert.False(Player.instance.HasCollectedGlintGUID("dog1"));
    }

    [Fact]
    public void An_always_shown_item_keeps_its_group_without_the_glint_while_not_wanted()
    {
        // No mission is taken here, so alwaysDisplay is the only reason for the group to stay
        // active.
        var item = Item("dog1", alwaysDisplay: true);

        Assert.True(item.groupObject!.ActiveSelf);
        Assert.False(item.glintObject!.ActiveInHierarchy || item.collider!.Enabled);
    }
}
