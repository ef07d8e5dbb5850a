/*
 * Plays game-end.txt in a temporary data folder and checks the order of the ending, from the
 * closing conversation through the reveal and the save to the title screen, then reads the value
 * that records the reveal.
 */
using Vqz.Game.CityObjects;
using Vqz.Game.Core;

namespace Vqz.Game.Tests.Host;

public sealed class GameEndHostTests : WorldTest
{
    private readonly string dir = Directory.CreateTempSubdirectory("vqz-host-game-end-").FullName;

    public override void Dispose()
    {
        Directory.Delete(dir, recursive: true);
        base.Dispose();
    }

    [Fact]
    public void The_closing_conversation_reveals_the_host_in_the_villains_place_and_the_title_screen_shows()
    {
        var text = HostText.PlayScript("game-end.txt", dir);

        // The position (1.5, 0.0, 17.0) recurs from the villain's appearance to Mr. Pompok's,
        // which ties the host to the very place where the villain stood.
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
        // Read through the static SaveUtility once the run has returned, as the printed lines do
        // not show that the reveal was recorded.
        Assert.Equal(1, SaveUtility.GetInt(FinalTournament.RevealedKey));
    }
}
