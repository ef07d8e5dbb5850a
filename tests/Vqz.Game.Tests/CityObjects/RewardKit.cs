using System.Numerics;
using Vqz.Engine.Testing;
using Vqz.Game.CityObjects;

namespace Vqz.Game.Tests.CityObjects;

/// <summary>Plays the reward display as a player would: a tap where it waits for one, else the button it shows.</summary>
internal static class RewardKit
{
    /// <summary>Answers what the display waits for; false when it waits for nothing.</summary>
    public static bool Answer(CityReward display)
    {
        if (!display.waitingForPlayer)
            return false;
        if (display.waitForNxtBtnInput)
            display.OnClickNewFigureNextBtn();
        else if (display.nextBtn is { } next && next.SceneObject.ActiveInHierarchy)
            display.OnClickPlay();
        else
            Harness.Tap(new Vector2(960f, 540f));
        return true;
    }

    /// <summary>Steps, answering the display every half second, until it has closed.</summary>
    public static void PlayThrough(CityReward display, int maxFrames = 60 * 120)
    {
        for (var i = 0; i < maxFrames && CityReward.showingRewards; i++)
        {
            if (i % 30 == 29)
                Answer(display);
            Harness.Step();
        }
        Assert.False(CityReward.showingRewards, "the display did not close");
    }
}
