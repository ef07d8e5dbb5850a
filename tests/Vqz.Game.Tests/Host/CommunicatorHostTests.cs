/*
 * Plays the script city-communicator.txt through RoadPlay and holds its printed output to one
 * ordered list of lines, from loading the scene to the end of the communicator lesson. Two more
 * checks on the same text cover what that list does not state: when mail 1 may ring, and that
 * sprite warnings stay away.
 */
namespace Vqz.Game.Tests.Host;

public sealed class CommunicatorHostTests : WorldTest
{
    [Fact]
    public void The_communicator_road_pages_the_screens_reads_the_days_mail_and_pins_the_mission_a_later_mail_hands_out()
    {
        var text = RoadPlay.Of("city-communicator.txt").Output;
        // Some entries repeat, so their place in the list gives them their meaning: one "[input]
        // tap Mail" stands before mail 0 is read and the next after the list has shown it. Keep
        // each tap next to the lines it leads to when adding or moving entries.
        HostText.AssertInOrder(text,
        [
            "[scene] loaded CityTest", "[title] GO", "[walkthrough] step 0 None", "[comm] ring for mail 0",
            "[input] tap LeftButton", "[comm] screen Mail", "[input] tap LeftButton", "[comm] screen Missions",
            "[input] tap LeftButton", "[comm] screen DayNight", "[input] tap RightButton", "[comm] screen Missions",
            "[input] tap RightButton", "[comm] screen Mail",
            "[input] tap Mail", "[comm] mail 0 read", "[comm] the mail list shows mail 0", "[input] tap Mail",
            "[input] tap RightButton", "[comm] screen DayNight", "[input] tap RightButton", "[comm] screen Missions",
            "[input] tap Missions", "[comm] missions list: story 6", "[input] tap MissionsClose",
            // The hot-dog mail is queued by the new day's first look at the mail and rings at its time of day.
            "[city] day 1 at unit 0", "[input] tap Mail", "[comm] the mail list shows mail 0", "[input] tap Mail",
            "[comm] ring for mail 1",
            "[input] tap Mail", "[comm] mail 1 read", "[mission] 77 added", "[walkthrough] lesson CommunicatorTutorial starts",
            "[comm] the mail list shows mail 1",
            "[input] tap MailLeft", "[comm] the mail list shows mail 0", "[input] tap MailRight", "[comm] the mail list shows mail 1",
            "[input] tap MailClose", "[comm] screen Missions", "[comm] missions list: story 6, side 77",
            "[input] tap SideMission", "[comm] mission 77 pinned", "[comm] the ticker shows mission 77",
            "[walkthrough] text TUTORIAL_COMM_3", "[input] tap Missions", "[walkthrough] text TUTORIAL_COMM_4",
            "[input] tap MissionsClose", "[walkthrough] lesson CommunicatorTutorial finished",
        ]);
        // Nothing rings for the hot-dog mail before the day it is due.
        Assert.True(text.IndexOf("[comm] ring for mail 1", StringComparison.Ordinal) > text.IndexOf("[city] day 1 at unit 0", StringComparison.Ordinal));
        // Looks through the whole output, not only the listed lines, so one such warning anywhere
        // in the run fails the test.
        Assert.DoesNotContain("[warning] Sprite", text);
    }
}
