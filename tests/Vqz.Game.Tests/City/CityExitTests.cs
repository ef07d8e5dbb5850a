/*
 * Checks the ways out of the city: building a battle from a street character, leaving for that
 * battle, leaving for the tower, and which exit wins when both are requested. BuildBattle is
 * tested on its own for team, rewards, district and conversation. The exit handlers are then
 * called and the harness run, since the scene change follows over time. What the next scene needs
 * is handed over through PreBattleController.battleDefinition, LoadingScreenCover.nextScene and
 * saved keys, so the tests read those afterwards.
 */
using System.Numerics;
using Vqz.Engine.Scene;
using Vqz.Engine.Testing;
using Vqz.Game.Battle;
using Vqz.Game.BattleScreens;
using Vqz.Game.City.Controller;
using Vqz.Game.City.Movement;
using Vqz.Game.Collection;
using Vqz.Game.Core;
using Vqz.Game.Data;
using Vqz.Game.Modes;
using Vqz.Game.Story;
using static Vqz.Game.Tests.City.NpcKit;

namespace Vqz.Game.Tests.City;

public sealed class CityExitTests : WorldTest
{
    /// <summary>
    /// The roll is compared with running totals of the weights. With 50, 50, 50 a roll of 49 is
    /// under 50 and gives 1, 50 is under 100 and gives 2, and 100 gives 3. A zero weight can't be
    /// hit, so roll 0 with 0, 10, 0 gives 2, and a roll that no total exceeds, as with all zeros,
    /// falls through to 3.
    /// </summary>
    [Theory]
    [InlineData(0, 50, 50, 50, 1)]
    [InlineData(49, 50, 50, 50, 1)]
    [InlineData(50, 50, 50, 50, 2)]
    [InlineData(99, 50, 50, 50, 2)]
    [InlineData(100, 50, 50, 50, 3)]
    [InlineData(149, 50, 50, 50, 3)]
    [InlineData(0, 0, 0, 0, 3)]
    [InlineData(0, 0, 10, 0, 2)]
    public void The_team_size_follows_the_roll_through_the_weights(int roll, int w1, int w2, int w3, int size) =>
        Assert.Equal(size, CityController.TeamSizeForRoll(roll, w1, w2, w3));

    private static CityController CityWithBoxes()
    {
        var city = NpcKit.City();
        // Downtown and Beach overlap around the origin. A character at x = 1 is inside both and is
        // expected to be in Downtown, which is the smaller box and is listed earlier.
        city.allDistrictBounds =
        [
            CityKit.Box(CityDistrictType.Shady, new Vector3(-10f, 0f, 0f), new Vector3(8f, 8f, 8f)),
            CityKit.Box(CityDistrictType.Downtown, Vector3.Zero, new Vector3(8f, 8f, 8f)),
            CityKit.Box(CityDistrictType.Beach, Vector3.Zero, new Vector3(20f, 8f, 20f)),
        ];
        return city;
    }

    [Fact]
    public void A_four_figure_team_brings_one_to_three_distinct_figures_and_three_figures_come_all_in_order()
    {
        var city = CityWithBoxes();
        var four = Appearance();
        four.figures = [.. new[] { 0, 1, 2, 3 }.Select(kind => new TournamentRoundFigureData { characterUID = kind, level = 1 })];
        var npc = Npc(CharacterName.Gearvolt, new Vector3(1f, 0f, 0f), four);
        Step();
        var sizes = new HashSet<int>();
        // The size is drawn at random, so sixty battles are built to make sizes 1, 2 and 3 all
        // turn up.
        for (var i = 0; i < 60; i++)
        {
            var team = city.BuildBattle(npc, out _).enemyTeam;
            sizes.Add(team.Count);
            Assert.Equal(team.Count, team.Select(f => f.characterDefinition.uid).Distinct().Count());
            // A figure's uid is its place in the team, counted from 0, while
            // characterDefinition.uid is its kind. Only the kinds are drawn.
            Assert.Equal(Enumerable.Range(0, team.Count), team.Select(f => f.uid));
        }
        Assert.Equal([1, 2, 3], sizes.Order());

        four.figures.RemoveAt(3);
        // This weight strongly favours a team of one, so getting all three figures in order shows
        // that the weights are not used when only three are available.
        four.teamSizeWeight1 = 1000;
        var three = city.BuildBattle(npc, out _);
        Assert.Equal([0, 1, 2], three.enemyTeam.Select(f => f.characterDefinition.uid));
    }

    [Fact]
    public void The_battle_takes_the_characters_name_identity_district_rewards_and_after_battle_conversation()
    {
        var city = CityWithBoxes();
        var d = Appearance(figures: 2);
        d.coinReward = 70;
        d.xpReward = 90;
        d.requiresBattleCondition = true;
        d.battleConditionsExtendIntoBattle = true;
        d.battleConditions.Add(new NPCBattleCondition { type = NPCBattleConditionType.MinLevel, amount = 3 });
        d.battleComplete.Add(Conversation.Load("CONVO_SPEEDY_AFTERRACE")!);
        var npc = Npc(CharacterName.Speedy, new Vector3(1f, 0f, 0f), d);
        Step();

        var battle = city.BuildBattle(npc, out var after);

        Assert.Equal(BattleType.Normal, battle.type);
        Assert.Equal("Speedy", battle.enemyName);
        Assert.Equal("Speedy", battle.enemyDefeatedMsg);
        Assert.Equal(CharacterName.Speedy, battle.enemyCharacterName);
        Assert.Equal("npc_speedy", battle.enemyGUID);
        Assert.Equal(CityDistrictType.Downtown, battle.districtLocation);
        Assert.Equal((70, 90), (battle.coinReward, battle.xpReward));
        // The battle holds the character's own condition list, not a copy, so a later change to
        // that list shows in the battle too.
        Assert.Same(d.battleConditions, battle.battleConditions);
        Assert.Same(npc.npcDef!.preBattleSoundData, battle.soundData);
        Assert.Equal("CONVO_SPEEDY_AFTERRACE", after);

        // The character still requires a condition, but only this flag decides whether the battle
        // receives the list.
        d.battleConditionsExtendIntoBattle = false;
        Assert.Null(city.BuildBattle(npc, out _).battleConditions);
    }

    [Fact]
    public void Without_an_appearance_the_battle_brings_kinds_0_1_and_2_at_the_default_rewards_and_outside_every_box_no_district()
    {
        var city = CityWithBoxes();
        // No appearance is passed, and x = 100 is beyond every box. The battle then falls back to
        // fixed kinds, 50 coins, 50 xp and a countdown uid of -1.
        var npc = Npc(CharacterName.OldMan, new Vector3(100f, 0f, 0f));
        Step();

        var battle = city.BuildBattle(npc, out var after);

        Assert.Null(npc.activeNPCData);
        Assert.Equal([0, 1, 2], battle.enemyTeam.Select(f => f.characterDefinition.uid));
        Assert.Equal((50, 50, -1), (battle.coinReward, battle.xpReward, battle.countdownCharacterUID));
        Assert.Equal(CityDistrictType.None, battle.districtLocation);
        Assert.Null(battle.battleConditions);
        Assert.Equal("", after);
    }

    [Fact]
    public void The_battle_exit_stores_the_position_and_after_battle_conversation_saves_the_clock_and_leaves_once_after_the_fade()
    {
        var city = CityWithBoxes();
        city.cityCharacter!.Transform.Position = new Vector3(1.5f, 0f, -2f);
        var d = Appearance(figures: 1);
        d.battleComplete.Add(Conversation.Load("CONVO_SPEEDY_AFTERRACE")!);
        var npc = Npc(CharacterName.Speedy, new Vector3(1f, 0f, 0f), d);
        Step();
        city.communicator!.currentTime = 77;
        var exits = 0;
        city.OnExitCityScene += () => exits++;
        // Remembers when the save file was last written, or the default time if there is none, so
        // that the last assertion can tell that the exit wrote it.
        var written = File.Exists(SaveUtility.SaveFilePath) ? File.GetLastWriteTimeUtc(SaveUtility.SaveFilePath) : default;

        city.HandleBeginBattle(npc);
        // A second request for the same battle while the first is under way. It must not cause
        // another exit event or another load of the battle scene.
        city.DialogueBattleTriggered(npc);

        // Position and clock are checked before any time passes, so the handler must store them at
        // once and not at the end of the fade.
        Assert.Equal("(1.5, 0.0, -2.0)", SaveUtility.GetString(CityController.PlayerPositionKey));
        Assert.Equal(77, Player.instance.currentTime);
        var battle = PreBattleController.battleDefinition!;
        Assert.Equal("npc_speedy", battle.enemyGUID);
        Assert.Single(battle.enemyTeam);
        var loaded = new List<string>();
        SceneManager.SceneLoaded += loaded.Add;
        // 0.16 s, then the 0.3 s fade: no cover before.
        Harness.RunFor(0.4f);
        Assert.Null(SceneObject.FindObjectOfType<LoadingScreenCover>());
        Assert.Equal(0, exits);
        Harness.RunFor(3f);

        // Exactly one entry may be the battle scene; other scenes may appear in the list as well.
        Assert.Single(loaded, "PreBattle");
        Assert.Equal("CONVO_SPEEDY_AFTERRACE", SaveUtility.GetString(CityController.AfterBattleConvoKey));
        Assert.Equal(1, exits);
        Assert.Same(battle, PreBattleController.battleDefinition);
        Assert.NotEqual(written, File.GetLastWriteTimeUtc(SaveUtility.SaveFilePath));
    }

    [Fact]
    public void The_tower_button_does_nothing_in_the_map_view_and_in_street_view_walks_to_the_tower_first()
    {
        var city = CityWithBoxes();
        var near = new SceneObject("TowerNode").AddComponent<PathNode>();
        near.Transform.Position = new Vector3(3f, 0f, 0f);
        var start = new SceneObject("Start").AddComponent<PathNode>();
        start.AddConnectedNode(near);
        near.AddConnectedNode(start);
        city.vantorTowerObj = new SceneObject("VantorTower");
        // The tower stands one unit beyond the node at x = 3, so the leader walks to that node and
        // not into the tower itself.
        city.vantorTowerObj.Transform.Position = new Vector3(3f, 0f, 1f);
        Step(3);
        city.cityCharacter!.UpdateStartNode();
        var exits = 0;
        city.OnExitCityScene += () => exits++;

        city.pinchZoomer!.isZoomedOut = true;
        city.HandleOnVantorTowerDownPathToTower();
        Assert.False(city.cityCharacter.IsMoving);

        city.pinchZoomer.isZoomedOut = false;
        city.HandleOnVantorTowerDownPathToTower();
        Assert.True(city.cityCharacter.IsMoving);
        // Walking alone does not mark the city as left; that happens on arrival.
        Assert.False(city.exitingCityScene);
        Harness.RunUntil(() => city.exitingCityScene, 600, what: "the leader to reach the tower");

        Assert.Equal("VantorTower", LoadingScreenCover.nextScene);
        // The saved position is the node where the leader stopped, with z = 0, not the tower's own
        // z = 1.
        Assert.Equal("(3.0, 0.0, 0.0)", SaveUtility.GetString(CityController.PlayerPositionKey));
        // Both calls come after the exit has begun, so the event count must stay at 1.
        city.HandleOnVantorTowerDown();
        city.ExitCityScene();
        Assert.Equal(1, exits);
    }

    /// <summary>
    /// The second request comes either immediately or 0.2 s after the first, in both orders, and
    /// the first must win each time.
    /// </summary>
    [Theory]
    [InlineData("battle", "tower", 0f)]
    [InlineData("battle", "tower", 0.2f)] // under the battle's fade, before the city is marked as left
    [InlineData("tower", "battle", 0f)]
    [InlineData("tower", "battle", 0.2f)]
    public void Between_a_battle_and_the_tower_the_first_asked_for_wins_and_the_other_leaves_no_battle_behind(string first, string second, float after)
    {
        var city = CityWithBoxes();
        var d = Appearance(figures: 1);
        d.battleComplete.Add(Conversation.Load("CONVO_SPEEDY_AFTERRACE")!);
        var npc = Npc(CharacterName.Speedy, new Vector3(1f, 0f, 0f), d);
        Step();
        // The key is reset in memory first, so a conversation found there at the end was stored
        // during this run.
        SaveUtility.SetString(CityController.AfterBattleConvoKey, "", save: false);
        var left = new List<string>();
        CityController.LeavingFor += (scene, _) => left.Add(scene);
        var loaded = new List<string>();
        SceneManager.SceneLoaded += loaded.Add;
        void Ask(string exit)
        {
            if (exit == "battle")
                city.HandleBeginBattle(npc);
            else
                city.HandleOnVantorTowerDown();
        }

        Ask(first);
        Harness.RunFor(after);
        Ask(second);
        // A full change loads two scenes, the transition scene and then the target, and is over
        // only when the loading cover is gone.
        Harness.RunUntil(() => loaded.Count == 2 && SceneObject.FindObjectOfType<LoadingScreenCover>() is null, 1200, what: "the change to end");

        var battleFirst = first == "battle";
        var scene = battleFirst ? PreBattleController.SceneName : VantorTowerController.SceneName;
        Assert.Equal([LoadingScreenCover.TransitionSceneName, scene], loaded);
        // A single entry shows that the losing exit did not announce itself either.
        Assert.Equal([scene], left);
        Assert.Equal(battleFirst ? "CONVO_SPEEDY_AFTERRACE" : "", SaveUtility.GetString(CityController.AfterBattleConvoKey));
        // When the tower wins, the later battle request must leave neither a battle definition nor
        // an after-battle conversation, since both outlive the city scene.
        Assert.Equal(battleFirst, PreBattleController.battleDefinition is not null);
        // The losing request has to be dropped quietly, without a log line containing "refused".
        Assert.DoesNotContain(Vqz.Engine.Diagnostics.Log.Lines, l => l.Message.Contains("refused", StringComparison.Ordinal));
    }
}
