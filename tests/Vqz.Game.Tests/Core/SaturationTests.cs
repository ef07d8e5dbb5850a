/*
 * Pushes sums and products past the ends of the integer range, both through the game's own calls
 * and on the Saturating helper directly. Each game test first brings a value close to the limit or
 * hands over an amount of int.MaxValue, then checks that the result stays at the limit or at the
 * stat's own cap.
 */
using Vqz.Game.Core;
using Vqz.Game.Data;
using Vqz.Game.Modes;
using Vqz.Game.Story;
using Vqz.Game.Tests.Story;

namespace Vqz.Game.Tests.Core;

/// <summary>
/// Additions to the wallet, to mission progress, to a figure's stats and to a tofu draw stop at the integer's end
/// instead of wrapping.
/// </summary>
public sealed class SaturationTests : WorldTest
{
    /// <summary>
    /// Each row pairs a way of adding with the balance it changes; the name only serves the failure
    /// message. Both coin methods fill the same balance.
    /// </summary>
    public static TheoryData<string, Action<Player, int>, Func<Player, int>> Wallets => new()
    {
        { "coins", (p, n) => p.AddCurrency(n), p => p.currency },
        { "coins without the event", (p, n) => p.AddCurrencyNoEvent(n), p => p.currency },
        { "tickets", (p, n) => p.AddCurrencyTickets(n), p => p.currencyTickets },
    };

    [Theory]
    [MemberData(nameof(Wallets))]
    public void A_win_on_a_nearly_full_wallet_fills_it_and_no_more(string wallet, Action<Player, int> add, Func<Player, int> read)
    {
        var player = Player.instance;
        // The present balance is subtracted, so the wallet stands exactly 10 below the limit
        // whatever it started with. Adding 60 then overshoots by 50, which would wrap to a
        // negative balance.
        add(player, int.MaxValue - 10 - read(player));
        Assert.Equal(int.MaxValue - 10, read(player));

        add(player, 60);
        Assert.True(read(player) == int.MaxValue, $"{wallet}: {read(player)}");
        add(player, int.MaxValue);
        Assert.Equal(int.MaxValue, read(player));
    }

    [Theory]
    [InlineData(CharacterStatType.HitPoints, 60)]
    [InlineData(CharacterStatType.Attack, 20)]
    [InlineData(CharacterStatType.Dodge, 30)]
    public void A_stat_upgrade_past_the_integer_end_raises_the_stat_to_its_cap_instead_of_below_zero(CharacterStatType stat, int cap)
    {
        // The level tables are bounded at load; a reward made here shows the sum saturates.
        var figure = new Character(1, GameManager.instance.characterDatabase!.GetCharacter(0)!);

        // Adding int.MaxValue to any positive stat would wrap below zero, where an upper cap has
        // no effect; the sum has to saturate first for the cap to apply.
        figure.ProcessReward(new LevelUpReward(900) { statType = stat, statValueInt = int.MaxValue });

        Assert.Equal(cap, figure.GetBaseStatByType(stat));
    }

    [Fact]
    public void Tofu_weights_and_a_strength_bound_at_the_integer_end_still_draw()
    {
        // Four weights of int.MaxValue add up to about four times what an integer holds, so a
        // plain total would wrap.
        var heavy = Enumerable.Range(0, 4).Select(_ => new TournamentTofuData { weight = int.MaxValue }).ToList();
        Assert.NotNull(TournamentController.DrawTofu(heavy, allPartyAlive: false));

        var widest = new TournamentTofuData { minValue = 5, maxValue = int.MaxValue };
        var drawn = Enumerable.Range(0, 3).Select(_ => TournamentController.DrawTofuValue(widest)).ToList();
        // The lowest value accepted is 6, one above minValue, while the top of the range may be
        // int.MaxValue itself.
        Assert.All(drawn, n => Assert.InRange(n, 6, int.MaxValue));
    }

    [Theory]
    [InlineData(int.MaxValue, 1, int.MaxValue)]
    [InlineData(int.MinValue, -1, int.MinValue)]
    [InlineData(40, 2, 42)]
    public void Sums_stop_at_the_integer_ends(int a, int b, int sum) => Assert.Equal(sum, Saturating.Add(a, b));

    /// <summary>
    /// int.MaxValue / 2 is 1073741823, and three times that is 3221225469, past the upper end. The
    /// sign of the true product picks the end, so a negative overflow stops at int.MinValue.
    /// </summary>
    [Theory]
    [InlineData(int.MaxValue / 2, 3, int.MaxValue)]
    [InlineData(int.MaxValue, -2, int.MinValue)]
    [InlineData(5, 10, 50)]
    public void Products_stop_at_the_integer_ends(int a, int b, int product) => Assert.Equal(product, Saturating.Multiply(a, b));

    [Fact]
    public void Progress_past_the_integer_end_completes_the_mission_instead_of_wrapping_below_zero()
    {
        StoryKit.UseMissions(new Mission { uid = 3, type = MissionType.Side, sideType = MissionSideType.Find, targetMsg = "Bean", amountNeeded = 10 });
        var player = Player.instance;
        player.AddMission(3);
        // Some progress must exist first: from zero, adding int.MaxValue would land exactly on the
        // limit without overflowing.
        CommunicatorManager.instance.UpdateMissionWithTargetMessage("Bean", 5);

        CommunicatorManager.instance.UpdateMissionWithTargetMessage("Bean", int.MaxValue);

        var record = player.GetMissionData(3)!;
        // The amount is not cut back to the 10 needed; it stays at the limit, and being at least
        // 10 completes the mission.
        Assert.Equal((int.MaxValue, true), (record.currentAmount, record.completed));
    }
}
