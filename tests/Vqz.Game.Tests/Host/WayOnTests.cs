using Vqz.Engine.Loop;
using Vqz.Engine.Testing;
using Vqz.Game.Core;
using Vqz.Game.Tests.Data;
using static Vqz.Game.Tests.Battle.BattleKit;

namespace Vqz.Game.Tests.Host;

/// <summary>A way on is the game moving again, not a control that answers a tap while time stands still for good.</summary>
public sealed class WayOnTests : WorldTest
{
    [Theory]
    [InlineData("a stop nothing lets go", false)]
    [InlineData("the pause screen", true)]
    [InlineData("an ability description", true)]
    [InlineData("the cast lesson's two texts", true)]
    public void With_time_stopped_a_way_on_is_one_that_moves_the_game(string over, bool wayOn)
    {
        if (over == "the cast lesson's two texts")
        {
            // One frame into the run, so the lessons run; the cast lesson stops time halfway along the cast.
            Step();
            Load([Make(Sample.Kestrix)], [Make(Sample.Brindlepup)]);
            RunUntilStarted();
            var shield = ButtonOf(bc.playerActionMeter!, "Hero Shield");
            Harness.RunUntil(() => shield.isActivated && !bc.waiting, 3000, what: "the shield to light");
            Tap(shield);
            Harness.RunUntil(() => TimeKeeper.IsStoppedBy(TimeStop.Lesson), 600, what: "the stop at half the cast");
        }
        else
        {
            StartThreeVersusThree();
            Harness.RunFor(1f);
            switch (over)
            {
                case "a stop nothing lets go":
                    TimeKeeper.Stop(TimeStop.Lesson, new object());
                    break;
                case "the pause screen":
                    PauseManager.instance!.Pause();
                    break;
                default:
                    LongPress(ButtonOf(bc.playerActionMeter!, "Power Punch"));
                    break;
            }
        }
        Step();
        Assert.Equal(0f, Time.TimeScale);

        Assert.Equal(wayOn, WayOn.Within(1));
    }
}
