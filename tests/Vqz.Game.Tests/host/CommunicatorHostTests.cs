/*
 * Plays a scripted input file through the host and checks the order in which taps and screen
 * changes appear in its text.
 */
namespace Vqz.Game.Tests.host;

public sealed class CommunicatorHostTests : WorldTest, IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("vqz-host-comm-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Fact]
    public void The_communicator_road_past_the_walkthrough_pages_the_screens_both_ways_and_opens_the_lists()
    {
        var text = HostText.PlayScript("city-communicator.txt", dir);
        // The left button steps Mail, Missions, DayNight and the right button steps back; from
        // Mail the right button wraps round to DayNight.
        HostText.AssertInOrder(text,
        [
            "[scene] loaded CityTest", "[walkthrough] step 0 None",
            "[input] tap LeftButton", "[comm] screen Mail", "[input] tap LeftButton", "[comm] screen Missions",
            "[input] tap LeftButton", "[comm] screen DayNight", "[input] tap RightButton", "[comm] screen Missions",
            "[input] tap RightButton", "[comm] screen Mail", "[input] tap Mail", "[input] tap Mail",
            "[input] tap RightButton", "[comm] screen DayNight", "[input] tap RightButton", "[comm] screen Missions",
            "[input] tap Missions", "[comm] missions list: story 6", "[input] tap MissionsClose",
        ]);
        // This covers the complete output, not just the stretch between the steps listed above.
        Assert.DoesNotContain("[talk]", text);
    }
}
