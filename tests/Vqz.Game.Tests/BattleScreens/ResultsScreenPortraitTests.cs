/*
 * Checks how a results portrait pays experience to its figure and draws the bar. MakePortrait
 * builds a portrait from the victory screen's template with its automatic intro switched off, and
 * the tests then raise "addXp" or "introComplete" by hand and step until the fill is done. Figures
 * start at level 1 with 10 XP, so expected results follow from the sample level rows. The last
 * test also needs a running battle, because levelled figures are queued on that battle's level-up
 * screen.
 */
using Vqz.Engine.Assets;
using Vqz.Engine.Scene;
using Vqz.Engine.Testing;
using Vqz.Game.BattleScreens;
using Vqz.Game.Data;
using Vqz.Game.Tests.Battle;
using Vqz.Game.Tests.Data;

namespace Vqz.Game.Tests.BattleScreens;

public sealed class ResultsScreenPortraitTests : WorldTest
{
    /// <summary>
    /// The portrait is inactive while it is configured, so it becomes active with its figure bound
    /// and its own intro events already disabled.
    /// </summary>
    private static ResultsScreenPortrait MakePortrait(Character figure, int xp)
    {
        var template = Resources.Load<SceneObject>(VictoryScreen.ActivePortraitPath)!;
        var p = SceneObject.Instantiate(template).GetComponent<ResultsScreenPortrait>()!;
        p.SceneObject.SetActive(false);
        p.playEventsWithoutIntro = false;
        // The tests raise the intro's events themselves.
        p.animator!.Controller = null;
        p.Init(figure, xp);
        p.SceneObject.SetActive(true);
        return p;
    }

    // Level rows of the sample table: 1: 10-29, 2: 29-52, 3: 52-80.
    [Theory]
    [InlineData(50, 3, 60, 2, 3)]
    [InlineData(19, 2, 29, 1, 1)]
    [InlineData(5, 1, 15, 0, 1)]
    [InlineData(0, 1, 10, 0, 0)]
    public void The_bar_fills_one_level_at_a_time_with_one_AddXP_per_completed_level(int earned, int level, int xp, int flashes, int xpCalls)
    {
        var f = Sample.Figure(Sample.Kestrix);
        var gained = 0;
        f.GainedXP += () => gained++;
        var p = MakePortrait(f, earned);
        Assert.StartsWith("+" + earned + " ", p.xpRewardText!.Text, StringComparison.Ordinal);

        p.HandleEvent("addXp");
        Harness.RunUntil(() => p.xpFillDone, 600, what: "the experience fill");

        Assert.Equal(level, f.level);
        Assert.Equal(xp, f.xp);
        Assert.Equal(flashes, p.levelUpFlashes);
        Assert.Equal(xpCalls, gained);
        Assert.Equal(54f * f.currentLevelProgress, p.barWidth, 3);
        Assert.Equal(flashes > 0, p.showLevelUp);
    }

    [Fact]
    public void A_fill_that_reaches_the_integers_end_completes_the_level_instead_of_wrapping_into_it()
    {
        var f = Sample.Figure(Sample.Kestrix);
        // A table no load would pass: its first level ends at the integer's end.
        f.levelTable.levelData = [new LevelData { level = 1, xpStart = 10, xpToNextLevel = int.MaxValue }, new LevelData { level = 2, xpStart = int.MaxValue, xpToNextLevel = int.MaxValue }];
        // Only 47,482,752 XP are left before the integer's end, so adding a larger reward without
        // a limit would overflow to a negative number. The figure must stop at int.MaxValue on
        // level 2 with one flash and a full bar.
        f.xp = 2_100_000_895;
        var p = MakePortrait(f, ContentCheck.MaxAmount);

        p.HandleEvent("addXp");
        Harness.RunUntil(() => p.xpFillDone, 600, what: "the experience fill");

        Assert.Equal((2, int.MaxValue, 1), (f.level, f.xp, p.levelUpFlashes));
        Assert.Equal(54f, p.barWidth);
    }

    [Fact]
    public void Init_with_the_figure_already_shown_changes_nothing()
    {
        var f = Sample.Figure(Sample.Kestrix);
        var p = MakePortrait(f, 20);
        var text = p.xpRewardText!.Text;

        // A second Init with the bound figure is ignored, so the amount stays 20 and not 5. A null
        // figure leaves a fresh portrait at 0.
        p.Init(f, 5);
        var unbound = SceneObject.Instantiate(Resources.Load<SceneObject>(VictoryScreen.ActivePortraitPath)!).GetComponent<ResultsScreenPortrait>()!;
        unbound.Init(null, 5);

        Assert.Equal(20, p.xpAmount);
        Assert.Equal(text, p.xpRewardText.Text);
        Assert.Equal(0, unbound.xpAmount);
    }

    [Fact]
    public void Reaching_the_maximum_level_in_the_fill_drops_the_rest_and_leaves_a_full_bar()
    {
        var f = Sample.Figure(Sample.Kestrix);
        var p = MakePortrait(f, 1000);

        p.HandleEvent("addXp");
        Harness.RunUntil(() => p.xpFillDone, 60 * 60, what: "the experience fill");

        Assert.True(f.isMaxLevel);
        // The surplus of the 1000 is discarded at the first XP of the last level. Starting from
        // level 1, the flashes number one less than the final level.
        Assert.Equal(f.levelTable.GetDataForLevel(f.level)!.xpStart, f.xp);
        Assert.Equal(f.level - 1, p.levelUpFlashes);
        Assert.Equal(54f, p.barWidth);
    }

    [Fact]
    public void A_figure_at_its_maximum_level_earns_nothing_and_keeps_a_full_bar()
    {
        var f = Sample.Figure(Sample.Kestrix);
        f.AddXP(100000);
        var p = MakePortrait(f, 40);

        Assert.Equal(0, p.xpAmount);
        Assert.Equal("", p.xpRewardText!.Text);
        Assert.Equal(54f, p.barWidth);
    }

    [Fact]
    public void A_figure_that_levelled_is_queued_once_on_introComplete()
    {
        BattleKit.StartThreeVersusThree();
        var f = Sample.Figure(Sample.Kestrix);
        var p = MakePortrait(f, 30);
        // Raised before any level is gained, this must queue nothing. The 30 XP then carry the
        // figure from 10 past 29 to level 2, and two further events must add it once.
        p.HandleEvent("introComplete");
        Assert.Empty(BattleKit.bc.levelUpScreen!.charactersToLevelUp);

        p.HandleEvent("addXp");
        Harness.RunUntil(() => f.level == 2, 600, what: "the level-up");
        p.HandleEvent("introComplete");
        p.HandleEvent("introComplete");

        Assert.Equal([f], BattleKit.bc.levelUpScreen!.charactersToLevelUp);
    }
}
