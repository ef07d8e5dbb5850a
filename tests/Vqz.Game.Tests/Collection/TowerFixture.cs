using Vqz.Engine.Scene;
using Vqz.Engine.Testing;
using Vqz.Game.Collection;
using Vqz.Game.Core;
using Vqz.Game.Tests.Data;

namespace Vqz.Game.Tests.Collection;

/// <summary>The tower scene opened for a player owning sample figures.</summary>
internal static class TowerFixture
{
    /// <summary>Gives the player the kinds (uids from 1, in order), the first <paramref name="inSquad"/> in the squad, and opens the tower.</summary>
    public static VantorTowerController Open(int inSquad, params int[] kinds)
    {
        var p = Player.instance;
        var uid = 1;
        foreach (var kind in kinds)
        {
            var figure = Sample.Figure(kind, uid++);
            p.characters.Add(figure);
            if (p.activeParty.Count < inSquad)
                p.activeParty.Add(figure);
        }
        SceneManager.LoadSceneNow(VantorTowerController.SceneName);
        Harness.Step(2);
        return VantorTowerController.instance!;
    }
}
