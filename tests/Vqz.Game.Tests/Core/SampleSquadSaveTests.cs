/*
 * Loads each battle-type scene with no characters owned, then saves, restarts and compares the
 * party by character kind and order.
 */
using Vqz.Engine.Scene;
using Vqz.Engine.Testing;
using Vqz.Game.Modes;
using Vqz.Game.Tests.Data;

namespace Vqz.Game.Tests.Core;

/// <summary>A scene opened straight on an empty folder gives the player the sample squad: what it saves reads back whole.</summary>
public sealed class SampleSquadSaveTests : SaveStoreTest
{
    [Theory]
    [InlineData("PreBattle")]
    [InlineData("Challenge")]
    [InlineData("Tournament")]
    public void The_sample_squad_of_a_scene_opened_straight_is_owned_in_the_party_and_a_restart_reads_it_back(string scene)
    {
        var player = Vqz.Game.Core.Player.instance;
        Assert.Empty(player.characters);
        // An empty scene under this name lets a load of it succeed without building anything.
        SceneManager.Register("CityTest", static () => { });
        // The tournament scene needs its sample tournament in place before it is loaded.
        if (scene == TournamentController.SceneName)
            TournamentScene.UseSampleTournament();
        SceneManager.LoadScene(scene);
        // The squad is looked at only after the scene has run for half a second.
        Harness.RunFor(0.5f);

        int[] kinds = [Sample.Kestrix, Sample.Glimmora, Sample.Zorrah];
        Assert.Equal(kinds, player.activeParty.Select(static f => f.characterDefinition.uid));
        // The party must equal the whole collection in the same order, so no sample character is
        // left outside it or created twice.
        Assert.Equal(player.characters, player.activeParty);
        Assert.Equal([0, 1, 2], player.activeParty.Select(static f => f.uid));

        player.Save();
        Restart();

        // The player is fetched again after the restart, so the comparison reads what was loaded
        // and not the earlier object.
        var restarted = Vqz.Game.Core.Player.instance;
        Assert.Equal(kinds, restarted.activeParty.Select(static f => f.characterDefinition.uid));
        Assert.Equal(restarted.characters, restarted.activeParty);
    }
}
