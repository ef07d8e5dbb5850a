/*
 * Sets up one spawn point under a group under a manager and checks that choosing the spawn group
 * again keeps the same character when its set-up's name is null or empty. Two steps place the
 * character; three direct passes must then each find that one object, still alive.
 */
using Vqz.Engine.Scene;
using Vqz.Game.CityObjects;
using Vqz.Game.Data;
using static Vqz.Game.Tests.City.NpcKit;

namespace Vqz.Game.Tests.City;

/// <summary>A set-up without a name is "after" no other: the character it placed stays through every pass.</summary>
public sealed class SpawnSetupNameTests : WorldTest
{
    private const int SpeedyUid = 3;

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void A_character_placed_by_an_unnamed_set_up_stays_placed_pass_after_pass(string? name)
    {
        var city = NpcKit.City();
        var speedyDef = GameManager.instance.npcDatabase!.GetNPCDef(SpeedyUid)!;
        // Emptied first so that index 0, the spawnSetupId used by the point below, is the set-up
        // with the tested name.
        speedyDef.spawnSetups.Clear();
        speedyDef.spawnSetups.Add(new NPCSpawnPointSetup { name = name, npcData = Appearance() });
        var o = new SceneObject("TestSpawns");
        var manager = o.AddComponent<SpawnGroupManager>();
        manager.district = CityDistrictType.Downtown;
        manager.npcHolder = new SceneObject("TestSpawnsHolder").Transform;
        var group = new SceneObject("G1");
        group.Transform.SetParent(o.Transform, false);
        var point = new SceneObject("G1_0");
        point.Transform.SetParent(group.Transform, false);
        var spawn = point.AddComponent<SpawnPoint>();
        spawn.ignoreFindingNearestPathNode = true;
        spawn.npcs.Add(new SpawnPointNPC { id = SpeedyUid, spawnSetupId = 0 });
        Step(2);
        var speedy = Assert.Single(city.spawnGroupMaster!.npcsCreated).npcObj!;

        for (var pass = 0; pass < 3; pass++)
        {
            manager.ChooseSpawnGroup();
            var placed = Assert.Single(city.spawnGroupMaster.npcsCreated);
            Assert.Same(speedy, placed.npcObj);
            // The placement during the steps counts as pass 1, so loop index 0 is reported as pass
            // 2.
            Assert.False(speedy.IsDestroyed, $"removed in pass {pass + 2}");
        }
    }
}
