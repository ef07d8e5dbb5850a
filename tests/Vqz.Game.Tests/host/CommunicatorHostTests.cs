using Vqz.Host;

namespace Vqz.Game.Tests.host;

public sealed class CommunicatorHostTests : WorldTest, IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("vqz-host-comm-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Fact]
    public void The_communicator_road_closes_the_conversations_mission_list_pages_the_screens_both_ways_and_opens_the_list_again()
    {
        var file = Path.Combine(GameSetup.DefaultContentRoot, "Scripts", "city-communicator.txt");
        var output = new StringWriter();
        var code = new GameHost(HostOptions.Parse([.. InputScript.RunOptions(File.ReadAllLines(file))!, "--input", file, "--data-dir", dir]), output).Run();

        var text = output.ToString();
        Assert.Equal(0, code);
        Assert.DoesNotContain("[error]", text);
        HostText.AssertInOrder(text,
        [
            "[scene] loaded CityTest", "[mission] 1 added", "[comm] screen Missions", "[comm] missions list: story 1",
            "[input] tap StoryMission",
            "[input] tap LeftButton", "[comm] screen DayNight", "[input] tap LeftButton", "[comm] screen Mail",
            "[input] tap LeftButton", "[comm] screen Missions", "[input] tap RightButton", "[comm] screen Mail",
            "[input] tap Mail", "[input] tap Mail",
            "[input] tap RightButton", "[comm] screen DayNight", "[input] tap RightButton", "[comm] screen Missions",
            "[input] tap Missions", "[comm] missions list: story 1", "[input] tap MissionsClose",
        ]);
    }
}
