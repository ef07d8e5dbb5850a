/*
 * Runs the challenge arena and checks points, coins, rank-ups, reward cards and the reward box. A
 * test replaces the bands of the rank table, opens the arena scene with a stored level and points,
 * or through OpenAfterWin with the static result of a battle, and then steps frames until the
 * arena has settled. Each rank-up uses up the band's amount of points and pays that band's
 * rewards. Results are read from the save, the player, the hub's labels and the notes sent through
 * RankActed.
 */
using Vqz.Engine.Scene;
using Vqz.Engine.Testing;
using Vqz.Game.CityObjects;
using Vqz.Game.Core;
using Vqz.Game.Data;
using Vqz.Game.Modes;
using Vqz.Game.Shop;

namespace Vqz.Game.Tests.Modes;

/// <summary>The arena after a won challenge, stepped frame by frame: the awards, the bar's fill and rank-ups, the box.</summary>
public sealed class ChallengeRewardTests : ChallengeArenaTest
{
    private const string Points = ChallengeController.PLAYER_JUSTICE_POINTS;

    /// <summary>
    /// Lines such as "streak bonus: +15 points, ..." as the controller sends them; Added reads the
    /// amounts back out.
    /// </summary>
    private readonly List<string> notes = [];

    /// <summary>
    /// The hook is set before a test opens the scene, so awards paid during the load are noted too.
    /// </summary>
    public ChallengeRewardTests() => ChallengeController.RankActed += notes.Add;

    /// <summary>
    /// The range includes both low and high, and amount is the number of points each of its levels
    /// needs. Name key and badge are filled only for a new rank and carry the low level: a new-rank
    /// band from 3 gives RANK_3 and badge_3.
    /// </summary>
    private static JusticePointsLevelData Band(int low, int high, int amount, bool newRank = false, params JusticePointsLevelReward[] rewards) =>
        new() { low = low, high = high, amount = amount, newRank = newRank, rankNameKey = newRank ? $"RANK_{low}" : null, rankBadgeSprite = newRank ? $"badge_{low}" : null, rewards = [.. rewards] };

    private static JusticePointsLevelReward Coins(int coins) => new() { rewardType = JusticePointsLevelUpRewardType.Coins, coins = coins };

    /// <summary>
    /// Changes the loaded table in place. It has to run before the arena opens, or the scene would
    /// start on the shipped bands.
    /// </summary>
    private static void UseTable(params JusticePointsLevelData[] bands)
    {
        var table = GameManager.instance.justiceLevels!;
        table.levels.Clear();
        table.levels.AddRange(bands);
    }

    /// <summary>Steps until the condition holds, closing each reward card as the player would.</summary>
    private static void RunClosingCards(Func<bool> until, int maxFrames = 60 * 60)
    {
        // The condition is asked before each step, the first included. Some tests use it to sample
        // labels and animations once per frame, so it may have side effects and must not be asked
        // more often.
        for (var i = 0; i < maxFrames; i++)
        {
            if (until())
                return;
            // A card is answered on every 30th frame, first at i = 29, so the arena gets frames to
            // react between two answers.
            if (CityReward.instance is { } display && i % 30 == 29)
                CityObjects.RewardKit.Answer(display);
            Harness.Step();
        }
        throw new TimeoutException("The arena did not settle.");
    }

    /// <summary>
    /// The save is written before the scene loads, because the arena works from the stored level
    /// and points. Without arguments a test begins at level 1 with an empty bar.
    /// </summary>
    private static void Open(int level = 1, int points = 0)
    {
        SaveUtility.SetInt(Level, level, false);
        SaveUtility.SetInt(Points, points, false);
        SceneManager.LoadSceneNow(ChallengeController.SceneName);
    }

    /// <summary>
    /// Sets up what a won battle leaves behind. winsBefore is the streak without this win; the
    /// arena adds the win itself. The method returns when the box's next button is up and the bar
    /// has stopped, so the awards are paid but the box is still open.
    /// </summary>
    private static void OpenAfterWin(bool hard, int winsBefore, int justicePoints, int coins = 40)
    {
        SaveUtility.SetInt(ChallengeController.ConsecutiveWinsKey, winsBefore, false);
        ChallengeModeManager.challengeWon = true;
        ChallengeModeManager.challengeModeHard = hard;
        ChallengeModeManager.modeDefinition = new ChallengeModeDefinition { challengeModeType = ChallengeModeType.Waffles };
        ChallengeModeManager.currentModeValues = new ChallengeModeValues { justicePoints = justicePoints, coinReward = coins };
        Open();
        RunClosingCards(() => Hub.isIdle && Hub.rewardBoxNextBtn!.SceneObject.ActiveSelf && !Hub.fillingBar);
    }

    /// <summary>
    /// Adds up the amounts noted for one kind of award; no note gives 0. In "streak bonus: +15
    /// points" the kind has 12 characters and ": +" takes 3, so the number is read from index 15 up
    /// to the next space.
    /// </summary>
    private int Added(string why) => notes.Where(n => n.StartsWith(why + ": +", StringComparison.Ordinal))
        .Sum(n => int.Parse(n[(why.Length + 3)..n.IndexOf(' ', why.Length + 3)], System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>
    /// In the second row the streak goes from 2 to 3 wins and pays 3 times 5, so with the hard door
    /// 7 + 30 + 15 = 52 points are stored. In the third row 12 wins count as 10, the cap, which
    /// pays 50 and shows "10+". A single win pays no streak bonus.
    /// </summary>
    [Theory]
    [InlineData(false, 0, 1, 0, 0, "", false, false)]
    [InlineData(true, 2, 3, 30, 15, "<size=6>x</size><size=10>3</size>\nwins", true, true)]
    [InlineData(false, 11, 12, 0, 50, "<size=6>x</size><size=10>10+</size>\nwins", false, true)]
    public void A_win_pays_its_points_the_door_and_streak_bonuses_and_shows_them(
        bool hard, int winsBefore, int wins, int hardBonus, int streakBonus, string streakLabel, bool hardShown, bool streakShown)
    {
        // A meter of 1000 keeps these awards short of a rank-up, so the stored points equal their
        // sum.
        UseTable(Band(1, 99, 1000));
        OpenAfterWin(hard, winsBefore, justicePoints: 7);
        var hub = Hub;

        Assert.Equal(wins, SaveUtility.GetInt(ChallengeController.ConsecutiveWinsKey));
        Assert.Equal(7, Added("win"));
        Assert.Equal(hardBonus, Added("hard door bonus"));
        Assert.Equal(streakBonus, Added("streak bonus"));
        Assert.Equal(7 + hardBonus + streakBonus, SaveUtility.GetInt(Points));
        Assert.Equal(hardShown, hub.rewardBoxHardBonus!.ActiveSelf);
        Assert.Equal(!hardShown, hub.rewardBoxHardNoBonus!.ActiveSelf);
        Assert.Equal(streakShown, hub.rewardBoxConsecutiveBonus!.ActiveSelf);
        Assert.Equal(!streakShown, hub.rewardBoxConsecutiveNoBonus!.ActiveSelf);
        if (streakShown)
            Assert.Equal(streakLabel, hub.consecutiveBonusText!.Text);
        Assert.Equal("7", hub.justicePointsReward!.Text);
        // The hub stays locked while the box is open.
        Assert.False(hub.exitButton!.ActiveSelf);
        Assert.False(hub.easyButton!.Enabled);
    }

    [Fact]
    public void A_streak_bonus_past_the_integer_end_adds_the_most_points_the_save_holds_instead_of_a_negative()
    {
        // The tuning is bounded at load; set past that here, the product and the stored sum stop at the end.
        UseTable(Band(1, 99, int.MaxValue));
        // Half the integer range is 1073741823. The third win multiplies it by 3 to 3221225469,
        // which an int cannot hold and which would wrap to a negative number.
        GameManager.instance.challengeModeDatabase!.ConsecutiveBonusMultiplier = int.MaxValue / 2;
        OpenAfterWin(hard: false, winsBefore: 2, justicePoints: 7);

        Assert.Contains("streak bonus: +2147483647 points, 2147483647 stored", notes);
        Assert.Equal("2147483647", Hub.consecutiveBonusReward!.Text);
    }

    [Fact]
    public void The_coins_are_paid_and_the_counter_counts_up_by_three_to_the_total()
    {
        UseTable(Band(1, 99, 1000));
        // Adding the difference sets the currency to exactly 200, whatever the player started
        // with.
        Player.instance.AddCurrencyNoEvent(200 - Player.instance.currency);
        var shown = new List<string>();
        SaveUtility.SetInt(ChallengeController.ConsecutiveWinsKey, 0, false);
        ChallengeModeManager.challengeWon = true;
        ChallengeModeManager.modeDefinition = new ChallengeModeDefinition { challengeModeType = ChallengeModeType.Waffles };
        ChallengeModeManager.currentModeValues = new ChallengeModeValues { justicePoints = 1, coinReward = 40 };
        Open();
        RunClosingCards(() =>
        {
            // Each new text of the label is kept once, and an empty label before the first value
            // is passed over.
            if (Hub.playerCoins is { Text.Length: > 0 } label && (shown.Count == 0 || shown[^1] != label.Text))
                shown.Add(label.Text);
            return Hub.isIdle && Hub.rewardBoxNextBtn!.SceneObject.ActiveSelf && Hub.currentCoins == 240;
        });

        Assert.Equal(240, Player.instance.currency);
        Assert.Equal("40", Hub.coinReward!.Text);
        var counted = shown.Select(int.Parse).ToList();
        Assert.Equal(200, counted[0]);
        Assert.Equal(240, counted[^1]);
        // From 200 to 240 there are thirteen steps of 3, up to 239, and a last one of 1, so the
        // expected step is the smaller of 3 and what is left.
        Assert.All(counted.Zip(counted.Skip(1)), p => Assert.Equal(Math.Min(3, 240 - p.First), p.Second - p.First));
    }

    [Fact]
    public void Points_over_two_meters_rank_up_twice_at_once_each_with_its_band_rewards_and_animation()
    {
        // The 25 points fill the meter of 10 twice: 15 are left at level 2 and 5 at level 3. Both
        // completed levels lie in the first band, so its 100 coins are paid twice.
        UseTable(Band(1, 4, 10, true, Coins(100)), Band(5, 9, 12));
        Player.instance.AddCurrencyNoEvent(-Player.instance.currency);
        var cards = new List<CityRewardData>();
        var states = new List<string>();
        Open(level: 1, points: 25);
        // Hooked after the load, when the scene's display exists, and before the first step, so
        // that the cards shown while stepping are caught.
        CityReward.instance!.RewardShown += cards.Add;
        RunClosingCards(() =>
        {
            // Only changes of state are listed, so finding the rank-up state twice proves that the
            // animation left it and played again.
            if (Hub.animatorRankBar!.GetCurrentStateInfo(0).Name is { } s && (states.Count == 0 || states[^1] != s))
                states.Add(s);
            return SaveUtility.GetInt(Level) == 3 && !Hub.fillingBar;
        });

        Assert.Equal(5, SaveUtility.GetInt(Points));
        Assert.Equal([new CityRewardData(100, -1, -1, -1, false, false), new CityRewardData(100, -1, -1, -1, false, false)], cards);
        Assert.Equal(200, Player.instance.currency);
        Assert.Equal(2, states.Count(s => s == ChallengeController.RankUpState));
        Assert.Equal("3", Hub.rankNumber!.Text);
        // The bar empties and fills again to the carried-over points.
        Harness.RunFor(2.5f);
        // 5 of 10 points is half the bar, compared to two decimals.
        Assert.Equal(0.5f * Hub.fullBarWidth, Hub.rankFillSprite!.width, 2);
    }

    [Fact]
    public void A_rank_up_at_the_integer_s_end_stays_at_the_last_level_instead_of_wrapping()
    {
        UseTable(Band(1, int.MaxValue, 10));
        Open(level: int.MaxValue, points: 10);
        // The level cannot tell when the rank-up is done, as it stays the same, so the wait looks
        // for the points being used up.
        RunClosingCards(() => SaveUtility.GetInt(Points) == 0 && !Hub.fillingBar);

        Assert.Equal(int.MaxValue, SaveUtility.GetInt(Level));
    }

    [Fact]
    public void A_band_without_rewards_shows_no_cover_and_no_display_but_still_animates()
    {
        UseTable(Band(1, 4, 10), Band(5, 9, 12));
        Open(level: 1, points: 10);
        var coverSeen = false;
        var displaySeen = false;
        var animated = false;
        RunClosingCards(() =>
        {
            // The flags gather over the frames, since a cover or card open for only a few of them
            // would be gone by the end.
            coverSeen |= Hub.blackFadeRewardsSprite!.SceneObject.ActiveSelf;
            displaySeen |= CityReward.showingRewards;
            animated |= Hub.animatorRankBar!.GetCurrentStateInfo(0).Name == ChallengeController.RankUpState;
            return SaveUtility.GetInt(Level) == 2 && !Hub.fillingBar;
        });

        Assert.False(coverSeen);
        Assert.False(displaySeen);
        Assert.True(animated);
    }

    /// <summary>
    /// Reaching 25 plays the title animation and reports the two titles only if the band from 25 is
    /// marked as a new rank. Without the mark the plain rank-up plays, and VQZ_JOINTODAY is the
    /// only one of the four achievements reported.
    /// </summary>
    [Theory]
    [InlineData(true, new[] { "VQZ_JUNIORCADET", "VQZ_SPROUTWARDEN" }, ChallengeController.RankUpTitleState)]
    [InlineData(false, new[] { "VQZ_JOINTODAY" }, ChallengeController.RankUpState)]
    public void Completing_level_24_reports_the_new_title_only_when_a_new_rank_band_starts_at_25(bool newRank, string[] reported, string state)
    {
        UseTable(Band(1, 24, 10), Band(25, 49, 20, newRank));
        Open(level: 24, points: 10);
        var played = false;
        RunClosingCards(() =>
        {
            played |= Hub.animatorRankBar!.GetCurrentStateInfo(0).Name == state;
            return SaveUtility.GetInt(Level) == 25 && !Hub.fillingBar;
        });

        Assert.True(played);
        // Other achievements may be reported along the way, so only these four are compared. The
        // order in which they were reported counts as well.
        var ranks = new[] { "VQZ_JUNIORCADET", "VQZ_SPROUTWARDEN", "VQZ_GRANDCOMRADE", "VQZ_JOINTODAY" };
        Assert.Equal(reported, AchievementsDatabase.reportedAchievements.Where(ranks.Contains));
    }

    [Fact]
    public void Band_rewards_grant_figures_at_level_one_or_more_a_blind_box_candidate_and_chips_and_skip_a_kind_below_zero()
    {
        // The blind box gives its candidate, uid 7 at level 6, and not the figure named beside it,
        // uid 5 at level 8. With a single candidate the result is certain.
        var blind = new JusticePointsLevelReward
        {
            rewardType = JusticePointsLevelUpRewardType.Figure,
            characterReward = new CharacterRewardData { characterUID = 5, characterLvl = 8, blindBox = true, blindBoxShopFigures = [new BlindBoxShopFigure { characterUID = 7, level = 6 }] },
        };
        // The level of 0 is raised to 1 when the figure is granted.
        var plain = new JusticePointsLevelReward { rewardType = JusticePointsLevelUpRewardType.Figure, characterReward = new CharacterRewardData { characterUID = 4, characterLvl = 0 } };
        // A uid below zero means no figure, and the blind box mark does not change that: no card
        // is shown.
        var none = new JusticePointsLevelReward { rewardType = JusticePointsLevelUpRewardType.Figure, characterReward = new CharacterRewardData { characterUID = -1, blindBox = true } };
        var chip = new JusticePointsLevelReward { rewardType = JusticePointsLevelUpRewardType.Modchip, modchipUID = 16 };
        UseTable(Band(1, 4, 10, false, blind, plain, none, chip), Band(5, 9, 12));
        var owned = Player.instance.characters.Count;
        var cards = new List<CityRewardData>();
        Open(level: 1, points: 10);
        CityReward.instance!.RewardShown += cards.Add;
        RunClosingCards(() => SaveUtility.GetInt(Level) == 2 && !Hub.fillingBar);

        Assert.Equal([new CityRewardData(0, 7, 6, -1, true, false), new CityRewardData(0, 4, 1, -1, false, false), new CityRewardData(0, -1, 0, 16, false, false)], cards);
        // Two figures join, one from the blind box and one from the plain reward; the chip adds
        // none. The plain one is last because rewards are granted in the band's order.
        Assert.Equal(owned + 2, Player.instance.characters.Count);
        Assert.Equal(1, Player.instance.characters[^1].level);
    }

    [Fact]
    public void Closing_the_box_takes_the_characters_off_and_unlocks_the_hub_with_the_hard_door_as_the_rank_allows()
    {
        UseTable(Band(1, 99, 1000));
        // One point leaves the player at level 1, which is too low for the hard door, so only the
        // easy one opens after the box.
        OpenAfterWin(hard: false, winsBefore: 0, justicePoints: 1);
        Harness.Tap("RewardBoxNextButton");
        Harness.RunUntil(() => !Hub.rewardBox!.ActiveSelf && Hub.exitButton!.ActiveSelf, 300, what: "the box's close");

        Assert.True(Hub.easyButton!.Enabled);
        Assert.False(Hub.hardButton!.Enabled);
        Assert.False(Hub.looseChangeGroup!.ActiveSelf);
    }

    [Fact]
    public void Closing_the_box_after_a_rank_up_plays_the_band_conversation()
    {
        var band = Band(1, 4, 5);
        band.conversationPath = "Data/Conversations/CONVO_PXD_RANKUP";
        UseTable(band, Band(5, 9, 1000));
        // 6 points fill the meter of 5 once, which gives level 2 with 1 point over. The band's
        // conversation then waits in queueConvo until the box is closed.
        OpenAfterWin(hard: false, winsBefore: 0, justicePoints: 6);
        Assert.Equal(2, SaveUtility.GetInt(Level));
        Assert.Same(band.conversation, Hub.queueConvo);

        Harness.Tap("RewardBoxNextButton");
        Harness.RunUntil(() => Vqz.Engine.Diagnostics.Log.Lines.Any(l => l.Message == "Challenge scene: conversation \"CONVO_PXD_RANKUP\""),
            300, what: "the band's conversation");

        // The box goes when the conversation has ended; the hub stays locked meanwhile.
        Assert.True(Hub.rewardBox!.ActiveSelf);
        Assert.False(Hub.exitButton!.ActiveSelf);
    }

    /// <summary>
    /// The bands cover levels 3 to 5 and 10 to 15. Level 0 lies below both and gets the defaults.
    /// Level 7 lies in the gap: it keeps the title from 3 but falls back to the meter of 500 and
    /// the gold box. Level 40 lies above the top and uses the highest band, with its meter of 20.
    /// Only the band from 3 holds a blind box, hence the one different reward picture.
    /// </summary>
    [Theory]
    [InlineData(0, "RANK1", "pxd_menu_rank-lilsquirk", 500, ChallengeController.GoldBoxReward)]
    [InlineData(3, "RANK_3", "badge_3", 10, ChallengeController.BlindBoxReward)]
    [InlineData(7, "RANK_3", "badge_3", 500, ChallengeController.GoldBoxReward)]
    [InlineData(12, "RANK_10", "badge_10", 20, ChallengeController.GoldBoxReward)]
    [InlineData(40, "RANK_10", "badge_10", 20, ChallengeController.GoldBoxReward)]
    public void The_rank_queries_read_the_last_new_rank_band_and_the_highest_band_above_its_top(
        int level, string name, string badge, int fullMeter, string nextReward)
    {
        var box = new JusticePointsLevelReward { rewardType = JusticePointsLevelUpRewardType.Figure, characterReward = new CharacterRewardData { characterUID = 4, blindBox = true } };
        UseTable(Band(3, 5, 10, true, box), Band(10, 15, 20, true));
        // The arena opens at level 1 or higher, and the wanted level is stored once it is idle.
        // The queries go by the stored level at the time of the call, so level 0 can be asked
        // about without starting the scene on it.
        Open(level: Math.Max(1, level));
        Harness.RunUntil(() => Hub.isIdle, 600, what: "the arena's start");
        SaveUtility.SetInt(Level, level, false);
        var hub = Hub;

        Assert.Equal(name, hub.PlayerRankName());
        Assert.Equal(badge, hub.PlayerRankBadge());
        Assert.Equal(fullMeter, hub.GetRankFullMeter());
        Assert.Equal(nextReward, hub.NextRewardSprite());
        // Only the first level of a new-rank band counts as a new rank, not the levels after it.
        Assert.Equal(level is 3 or 10, hub.isNewRankForLevel(level));
    }

    [Fact]
    public void A_band_below_one_point_is_left_out_at_load_so_the_fill_and_queries_use_the_bands_after_it()
    {
        var root = Path.Combine(Path.GetTempPath(), "vqz-ranks-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "Data", "Challenges"));
        try
        {
            File.WriteAllText(Path.Combine(root, "Data", "Challenges", "JusticePointsLevels.json"), """
                { "levels": [
                  { "low": 1, "high": 4, "amount": 0, "newRank": true, "rankNameKey": "RANK_ZERO", "rankBadgeSprite": "badge_zero" },
                  { "low": 1, "high": 4, "amount": 10 },
                  { "low": 5, "high": 9, "amount": 12 } ] }
                """);
            GameSetup.Configure(root);
            // The bands are copied out before the second Configure brings back the normal content;
            // UseTable then puts them into that table.
            var loaded = GameManager.instance.justiceLevels!.levels.ToList();
            GameSetup.Configure();
            UseTable([.. loaded]);
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }

        // With the band of 0 points gone, levels 1 to 4 use the meter of 10, so 25 points give two
        // rank-ups and leave 5. The dropped band's title and badge are gone too, and as no
        // remaining band is a new rank, the defaults are shown.
        Open(level: 1, points: 25);
        RunClosingCards(() => SaveUtility.GetInt(Level) == 3 && !Hub.fillingBar);

        Assert.Equal(5, SaveUtility.GetInt(Points));
        Assert.Equal(10, Hub.GetRankFullMeter());
        Assert.Equal(ChallengeController.DefaultRankName, Hub.PlayerRankName());
        Assert.Equal(ChallengeController.DefaultRankBadge, Hub.PlayerRankBadge());
    }
}
