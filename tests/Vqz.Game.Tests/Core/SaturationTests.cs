using Vqz.Game.Core;
using Vqz.Game.Story;
using Vqz.Game.Tests.Story;

namespace Vqz.Game.Tests.Core;

/// <summary>Additions to the wallet and to mission progress stop at the integer's end instead of wrapping.</summary>
public sealed class SaturationTests : WorldTest
{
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
        add(player, int.MaxValue - 10 - read(player));
        Assert.Equal(int.MaxValue - 10, read(player));

        add(player, 60);
        Assert.True(read(player) == int.MaxValue, $"{wallet}: {read(player)}");
        add(player, int.MaxValue);
        Assert.Equal(int.MaxValue, read(player));
    }

    [Fact]
    public void Progress_past_the_integer_end_completes_the_mission_instead_of_wrapping_below_zero()
    {
        StoryKit.UseMissions(new Mission { uid = 3, type = MissionType.Side, sideType = MissionSideType.Find, targetMsg = "Bean", amountNeeded = 10 });
        var player = Player.instance;
        player.AddMission(3);
        CommunicatorManager.instance.UpdateMissionWithTargetMessage("Bean", 5);

        CommunicatorManager.instance.UpdateMissionWithTargetMessage("Bean", int.MaxValue);

        var record = player.GetMissionData(3)!;
        Assert.Equal((int.MaxValue, true), (record.currentAmount, record.completed));
    }
}
