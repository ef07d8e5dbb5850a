using Vqz.Engine.Testing;
using Vqz.Game.Battle;
using Vqz.Game.Tests.Data;
using static Vqz.Game.Tests.Battle.BattleKit;

namespace Vqz.Game.Tests.Battle;

/// <summary>One ability that fells both active figures: Brindlepup's Tail Chase strikes its target and itself.</summary>
public sealed class BattleDoubleKnockOutTests : WorldTest
{
    private readonly List<string> events = [];

    /// <summary>
    /// Starts the battle of the squads (Brindlepup first on the opponent's side) with nobody playing the player's
    /// side, and has the opponent's Tail Chase fell both active figures; the opponent plays on by itself after it.
    /// </summary>
    private void TailChaseFellsBoth(int[] player, int[] enemy)
    {
        Load(player.Select(k => Make(k)), enemy.Select(k => Make(k)));
        RunUntilStarted();
        bc.CharacterSwappedIn += f => events.Add("in " + f.characterDefinition.characterName);
        bc.WaitingEnded += () => events.Add("free");
        var opponent = bc.enemyActionMeter!.GetComponent<PlayerAI>()!;
        opponent.isEnabled = false;
        var (mine, theirs) = (bc.playerCharacter!.character!, bc.enemyCharacter!.character!);
        foreach (var f in new[] { mine, theirs })
        {
            f.hitPoints = 1;
            f.tempDodgeBonus = -1000;
        }
        var meter = bc.enemyActionMeter!;
        Fill(meter);
        Harness.Step();
        meter.HandlePressed(ButtonOf(meter, "Tail Chase"));
        opponent.isEnabled = true;
        Harness.RunUntil(() => mine.isDead && theirs.isDead, 600, what: "Tail Chase to fell both");
    }

    [Fact]
    public void Both_next_figures_come_in_with_an_idle_player_and_the_battle_goes_on_to_its_end()
    {
        TailChaseFellsBoth([Sample.Kestrix, Sample.Glimmora, Sample.Zorrah], [Sample.Brindlepup, Sample.Gearvolt, Sample.Ozwin]);

        Harness.RunUntil(() => !bc.waiting, 600, what: "both swaps to end");
        Assert.Same(bc.playerParty[1], bc.playerCharacter!.character);
        Assert.Same(bc.enemyParty[1], bc.enemyCharacter!.character);
        // The swap that finished first left the battle held: the other's end frees it, just before naming its figure.
        Assert.Equal(["free", "in Gearvolt", "in Glimmora"], events.Order());
        Assert.Equal(1, events.IndexOf("free"));

        Harness.RunUntil(() => BattleController.battleResult is not null, 60 * 600, what: "the battle's end");
        Assert.True(bc.battleEnded);
    }

    [Theory]
    [InlineData(1, 1, false, null, null)]
    [InlineData(1, 2, false, null, "Gearvolt")]
    [InlineData(2, 1, true, "Glimmora", null)]
    public void A_side_left_without_a_figure_ends_the_battle_once_the_other_side_has_brought_its_next_in(
        int playerCount, int enemyCount, bool victory, string? playerStanding, string? enemyStanding)
    {
        TailChaseFellsBoth(new[] { Sample.Kestrix, Sample.Glimmora }[..playerCount], new[] { Sample.Brindlepup, Sample.Gearvolt }[..enemyCount]);

        Harness.RunUntil(() => BattleController.battleResult is not null, 600, what: "the battle's end");
        // A side with no figure standing has lost, even when the other side fell with it.
        Assert.Equal(victory, BattleController.battleResult!.isVictory);
        Assert.Equal(victory, bc.victoryScreen!.SceneObject.ActiveSelf);
        Assert.Equal(!victory, bc.defeatScreen!.SceneObject.ActiveSelf);
        Assert.Equal(playerStanding, Standing(bc.playerCharacter));
        Assert.Equal(enemyStanding, Standing(bc.enemyCharacter));
        // The final fall holds the battle for good, also against the other side's swap ending.
        Assert.DoesNotContain("free", events);
        Harness.RunFor(3f);
        Assert.True(bc.waiting && bc.playerActionMeter!.isPaused && bc.enemyActionMeter!.isPaused);
    }

    [Theory]
    [InlineData(1, 1, true, false)]
    [InlineData(1, 1, false, false)]
    [InlineData(1, 2, true, false)]
    [InlineData(1, 2, false, false)]
    [InlineData(2, 1, true, true)]
    [InlineData(2, 1, false, true)]
    public void Both_active_figures_felled_in_one_frame_outside_an_ability_end_the_battle_once_in_either_order(
        int playerCount, int enemyCount, bool opponentFirst, bool victory)
    {
        Load(new[] { Sample.Kestrix, Sample.Glimmora }[..playerCount].Select(k => Make(k)), new[] { Sample.Brindlepup, Sample.Gearvolt }[..enemyCount].Select(k => Make(k)));
        RunUntilStarted();
        bc.enemyActionMeter!.GetComponent<PlayerAI>()!.isEnabled = false;
        var ended = 0;
        bc.BattleEnded += () => ended++;
        var (mine, theirs) = (bc.playerCharacter!.character!, bc.enemyCharacter!.character!);
        Assert.False(bc.waiting);

        // Two lethal ticks landing in the same frame, in the given order.
        foreach (var f in opponentFirst ? new[] { theirs, mine } : [mine, theirs])
            Fell(f);

        // Nobody plays either side: only the falls' own handling can end the battle.
        Harness.RunUntil(() => BattleController.battleResult is not null, 600, what: "the battle's end");
        Harness.RunFor(3f);
        // A side with no figure standing has lost, also when the other side fell with it.
        Assert.Equal(victory, BattleController.battleResult!.isVictory);
        Assert.Equal((victory, !victory), (bc.victoryScreen!.SceneObject.ActiveSelf, bc.defeatScreen!.SceneObject.ActiveSelf));
        Assert.Equal(1, ended);
    }

    private static string? Standing(BattleCharacter? body) =>
        body?.character is { isDead: false } f ? f.characterDefinition.characterName : null;
}
