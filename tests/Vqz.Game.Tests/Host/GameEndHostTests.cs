using Vqz.Engine.Platform;
using Vqz.Game.City.Controller;
using Vqz.Game.CityObjects;
using Vqz.Game.Core;
using Vqz.Game.Data;
using Vqz.Game.Story;

namespace Vqz.Game.Tests.Host;

public sealed class GameEndHostTests : WorldTest, IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("vqz-host-game-end-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>Every story mission up to the final tournament completed, each closing conversation played but the last.</summary>
    private void WriteSave()
    {
        Application.FilesDirectory = dir;
        Application.PersistentDataPath = dir;
        var player = Player.instance;
        player.AddStartingCharacters();
        foreach (var mission in GameManager.instance.communicatorDatabase!.missions)
        {
            if (mission.type != MissionType.Story || mission.uid > DebugTournamentButton.FinalMission)
                continue;
            player.completedMissions.Add(new MissionCompletedData { uid = mission.uid });
            if (mission.uid != DebugTournamentButton.FinalMission && mission.completionConvo is { } talk)
                SaveUtility.SetInt(CityController.PlayedKeyPrefix + talk.name, 1, save: false);
        }
        player.Save();
    }

    [Fact]
    public void The_closing_conversation_reveals_the_host_in_the_villains_place_and_the_title_screen_shows()
    {
        WriteSave();
        var text = HostText.PlayScript("game-end.txt", dir);

        HostText.AssertInOrder(text,
        [
            "[title] GO",
            "[talk] MrPompok: DLG_GAMEEND_1",
            "[story] the villain comes for the finale",
            "[city] the villain appears for CONVO_GAMEEND at (1.5, 0.0, 17.0)",
            "[talk] Kestrix: DLG_GAMEEND_6",
            "[story] story event RevealShroudrick",
            "[talk] closed",
            "[story] the reveal starts: the villain's transition at (1.5, 0.0, 17.0)",
            "[story] the host stands where the villain stood, at (1.5, 0.0, 17.0)",
            "[city] character Mr. Pompok comes out at (1.5, 0.0, 17.0)",
            "[save] the save file was written",
            "[talk] Shroudrick: DLG_GAMEEND_PARTTWO_1",
            "[talk] closed",
            "[story] the reveal ends on the title screen",
            "[title] shows",
        ]);
        Assert.Equal(1, SaveUtility.GetInt(FinalTournament.RevealedKey));
    }
}
