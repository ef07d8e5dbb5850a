using System.Collections;
using Vqz.Engine.Diagnostics;
using Vqz.Engine.Routines;
using Vqz.Engine.Scene;
using Vqz.Game.Battle;
using Vqz.Game.BattleScreens;
using Vqz.Game.CityObjects;
using Vqz.Game.Collection;
using Vqz.Game.Core;
using Vqz.Game.Data;
using Vqz.Game.Modes;
using Vqz.Game.Story;

namespace Vqz.Game.City.Controller;

// Leaving the city its fixed way: the tower button walks the leader to the tower and leaves for the tower scene; a
// battle chosen in a character's chat menu becomes the pre-battle screen's pending battle and the city leaves for it.
// Both write the leader's position and the clock, and the city announces once that it is being left.
public sealed partial class CityController
{
    public const string AfterBattleConvoKey = "AFTER_BATTLE_CONVO";
    public const string TowerTapState = "ShopBuilding_AnimTap";

    /// <summary>The state this type keeps in a world.</summary>
    internal sealed class WorldState
    {
        internal Action<string, BattleDefinition?>? LeavingFor;
        internal Action<bool>? SaveRepairsRan;
        internal CityController? _instance;
        internal bool fromInitScene;
        internal bool fromChallengeScene;
        internal bool hasCheckedPatches;
        internal int checkPatchesCount;
    }

    private static WorldState S => GameWorld.Current.cityController;

    /// <summary>Raised when the city starts to leave for another scene through its own exits (with the battle, for "PreBattle"); the host prints it.</summary>
    public static event Action<string, BattleDefinition?>? LeavingFor { add => S.LeavingFor += value; remove => S.LeavingFor -= value; }

    /// <summary>The tower button: in street view the leader walks to the tower first; in the map view nothing happens.</summary>
    public void HandleOnVantorTowerDownPathToTower()
    {
        if (pinchZoomer is { isZoomedOut: true } || cityCharacter is null)
            return;
        vantorTowerObj?.GetComponentInChildren<Engine.Animation.Animator>()?.Play(TowerTapState);
        var at = vantorTowerObj?.Transform.Position ?? cityCharacter.Transform.Position;
        cityCharacter.MoveToInteractiveNode(GetNearestPathNodeToPosition(at, ignoreDisabledNodes: false), HandleOnVantorTowerDown);
    }

    /// <summary>The tower exit: once a scene, with the position and the clock saved, behind the visible cover.</summary>
    public void HandleOnVantorTowerDown()
    {
        if (leaving)
            return;
        exitingCityScene = true;
        SaveLeaderPosition();
        communicator?.SaveDayAndTime(true);
        AnnounceExit();
        S.LeavingFor?.Invoke(VantorTowerController.SceneName, null);
        LoadingScreenCover.LoadScene(VantorTowerController.SceneName, true);
    }

    /// <summary>A shop or event building's way out: the city announces it is being left, then changes scene behind the visible cover.</summary>
    public void LeaveThroughBuilding(string scene)
    {
        ExitCityScene();
        S.LeavingFor?.Invoke(scene, null);
        LoadingScreenCover.LoadScene(scene, true);
    }

    private void SaveLeaderPosition()
    {
        if (cityCharacter is not null)
            SaveUtility.SetString(PlayerPositionKey, Vector3ToString(cityCharacter.Transform.Position), save: false);
    }

    /// <summary>
    /// A battle with a city character: built from the character and its active appearance, handed to the pre-battle
    /// screen, and the city leaves for it. One battle a scene: a second request is ignored.
    /// </summary>
    public void HandleBeginBattle(CityNPC? npc)
    {
        if (leaving || npc is null)
            return;
        startingBattle = true;
        SaveLeaderPosition();
        var battle = BuildBattle(npc, out afterBattleConvoName);
        PreBattleController.battleDefinition = battle;
        communicator?.SaveDayAndTime(true);
        S.LeavingFor?.Invoke(PreBattleController.SceneName, battle);
        StartRoutine(BeginPreBattle(), nameof(BeginPreBattle));
    }

    /// <summary>A conversation that ends in a battle takes the same exit.</summary>
    public void DialogueBattleTriggered(CityNPC npc) => HandleBeginBattle(npc);

    /// <summary>The pending battle of a character, and the conversation the city plays when it opens again after it.</summary>
    public BattleDefinition BuildBattle(CityNPC npc, out string afterBattleConvo)
    {
        var definition = npc.npcDef;
        var battle = new BattleDefinition(BattleType.Normal)
        {
            enemyName = npc.characterName,
            enemyDefeatedMsg = definition?.name ?? "",
            enemyCharacterName = npc.character,
            enemyGUID = npc.Guid,
            districtLocation = DistrictOf(npc.Transform.Position),
        };
        afterBattleConvo = "";
        var active = npc.activeNPCData;
        if (active is not null)
        {
            battle.xpReward = active.xpReward;
            battle.coinReward = active.coinReward;
            if (definition is not null)
            {
                battle.useDefaultPreBattleSound = definition.useDefaultPreBattleSounds;
                battle.soundData = definition.preBattleSoundData;
                battle.countdownCharacterUID = definition.countdownCharacterUID;
            }
            battle.battleConditions = active is { requiresBattleCondition: true, battleConditionsExtendIntoBattle: true } ? active.battleConditions : null;
            if (active.battleComplete.Count > 0)
                afterBattleConvo = active.battleComplete.GetRandomItem()?.name ?? "";
        }
        var team = active is { figures.Count: > 3 } ? DrawTeam(active) : npc.figures;
        for (var i = 0; i < team.Count; i++)
            battle.enemyTeam.Add(new Character(i, team[i]));
        return battle;
    }

    /// <summary>The team size is rolled from the weights (a sum of 0 gives three), then that many distinct figures are drawn.</summary>
    private static List<TournamentRoundFigureData> DrawTeam(CityNPCData appearance)
    {
        var (w1, w2, w3) = (appearance.teamSizeWeight1, appearance.teamSizeWeight2, appearance.teamSizeWeight3);
        var sum = w1 + w2 + w3;
        var size = sum > 0 ? TeamSizeForRoll(EngineRandom.Range(0, sum), w1, w2, w3) : 3;
        var chosen = new List<TournamentRoundFigureData>(size);
        while (chosen.Count < size)
        {
            var entry = appearance.figures[EngineRandom.Range(0, appearance.figures.Count)];
            if (!chosen.Contains(entry))
                chosen.Add(entry);
        }
        return chosen;
    }

    /// <summary>The team size a roll from 0 up to the weights' sum gives: 1 below the first weight, 2 below the first two, else 3.</summary>
    public static int TeamSizeForRoll(int roll, int weight1, int weight2, int weight3) =>
        weight1 + weight2 + weight3 <= 0 ? 3 : roll < weight1 ? 1 : roll < weight1 + weight2 ? 2 : 3;

    /// <summary>The district of the first box, in order, that holds the point; None outside every box.</summary>
    public CityDistrictType DistrictOf(System.Numerics.Vector3 point)
    {
        foreach (var box in allDistrictBounds ?? [])
        {
            if (box is not null && box.bounds.Contains(point))
                return box.district;
        }
        return CityDistrictType.None;
    }

    /// <summary>Leaves for the pre-battle screen once the mission list is put away, behind the display's blackness.</summary>
    public IEnumerator BeginPreBattle()
    {
        yield return new WaitForSeconds(0.16f);
        while (communicator is { IsDestroyed: false } device && device.MissionScrollerActive())
            yield return null;
        GameUI.instance?.FadeInBlackness();
        yield return new WaitForSeconds(GameUI.SlideTime);
        if (DialogueTree.instance is { IsDestroyed: false } overlay)
            SceneObject.Destroy(overlay.SceneObject);
        yield return WaitForEndOfFrame.Instance;
        SaveUtility.SetString(AfterBattleConvoKey, afterBattleConvoName, save: false);
        ExitCityScene();
        LoadingScreenCover.LoadScene(PreBattleController.SceneName, false);
    }
}
