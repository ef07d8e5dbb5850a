/*
 * Checks the number badge on ability buttons: which figures an ability would reach, and how its
 * amount is shared out among them. A test starts a battle, takes the badge of a button on the
 * player's meter and, where it needs another ability, rebinds it with Init. GetTargets then gives
 * the figures and RefreshNumbers turns them and an amount into the text in Numbers, one share per
 * target joined by slashes. The battle comes from the shared bc, so it has to be started before a
 * button is looked up.
 */
using Vqz.Engine.Testing;
using Vqz.Game.BattleScreens;
using Vqz.Game.Data;
using Vqz.Game.Tests.Data;
using static Vqz.Game.Tests.Battle.BattleKit;

namespace Vqz.Game.Tests.BattleScreens;

public sealed class AbilityButtonNumberTests : WorldTest
{
    [Fact]
    public void A_whole_party_attack_splits_its_number_over_the_living_enemies_from_the_active_one()
    {
        StartThreeVersusThree();
        var dash = ButtonOf(bc.playerActionMeter!, "Comet Dash");
        var badge = dash.abilityButtonNumber!;
        var targets = badge.GetTargets();
        Assert.Equal(bc.enemyParty, targets);
        // Ten over three targets is 3 each with 1 left over, and the first target takes the extra:
        // 4/3/3.
        badge.RefreshNumbers(targets, 10);
        Assert.Equal("4/3/3", badge.Numbers);
        // A figure at 0 hit points drops out of the targets, so the same 10 is now shared by two:
        // 5/5.
        bc.enemyParty[2].hitPoints = 0;
        badge.Refresh();
        targets = badge.GetTargets();
        badge.RefreshNumbers(targets, 10);
        Assert.Equal("5/5", badge.Numbers);
    }

    [Fact]
    public void A_whole_party_heal_shows_what_fits_and_hands_the_rest_to_the_others()
    {
        StartThreeVersusThree();
        var party = bc.playerParty;
        foreach (var f in party)
            f.baseHitPoints = 30;
        // This figure has room for 2 of its 30, the others for 10 each. An even share would give
        // it 4, so it shows 2 and the remaining 8 is split as 4 and 4.
        party[0].hitPoints = 28;
        party[1].hitPoints = 20;
        party[2].hitPoints = 20;
        var badge = ButtonOf(bc.playerActionMeter!, "Power Punch").abilityButtonNumber!;
        // Init rebinds the badge to a heal on the whole party, so no figure needs that heal on its
        // own bar.
        badge.Init(Sample.Ability(9), party[0], bc, 51);
        var targets = badge.GetTargets();
        Assert.Equal(party, targets);
        badge.RefreshNumbers(targets, 10);
        Assert.Equal("2/4/4", badge.Numbers);
    }

    [Fact]
    public void A_heal_never_shows_a_loss_on_a_figure_above_its_maximum()
    {
        StartThreeVersusThree();
        var party = bc.playerParty;
        foreach (var f in party)
        {
            f.baseHitPoints = 30;
            f.hitPoints = 20;
        }
        // With the health cap off a tournament tofu can lift a figure above its maximum.
        party[0].hitPoints = 30;
        // Now 30 hit points against a maximum of 25, a room of -5. It has to count as 0: the
        // figure shows no loss and the full 10 goes to the other two as 5 and 5.
        party[0].baseHitPoints = 25;
        var badge = ButtonOf(bc.playerActionMeter!, "Power Punch").abilityButtonNumber!;
        badge.Init(Sample.Ability(9), party[0], bc, 51);
        badge.RefreshNumbers(badge.GetTargets(), 10);
        Assert.Equal("0/5/5", badge.Numbers);

        // The same overfull figure with a heal on one target: there is nobody to take the rest, so
        // the 7 shows as 0.
        badge.Init(Sample.Ability(34), party[0], bc, 50);
        badge.RefreshNumbers(badge.GetTargets(), 7);
        Assert.Equal("0", badge.Numbers);
    }

    [Fact]
    public void A_single_heal_shows_only_what_fits_and_a_full_figure_shows_nothing()
    {
        StartThreeVersusThree();
        var me = bc.playerParty[0];
        var badge = ButtonOf(bc.playerActionMeter!, "Power Punch").abilityButtonNumber!;
        badge.Init(Sample.Ability(34), me, bc, 50);
        badge.RefreshNumbers(badge.GetTargets(), 7);
        Assert.Equal("0", badge.Numbers);
        // With 3 missing, a heal of 7 shows the 3 that fit. Init is called again so the badge is
        // bound afresh after the change.
        me.hitPoints -= 3;
        badge.Init(Sample.Ability(34), me, bc, 50);
        badge.RefreshNumbers(badge.GetTargets(), 7);
        Assert.Equal("3", badge.Numbers);
    }

    [Fact]
    public void A_thrown_object_shows_question_marks_and_a_tiny_attack_shows_one()
    {
        Load([Make(Sample.Brindlepup)], [Make(Sample.Kestrix)]);
        RunUntilStarted();
        var toss = ButtonOf(bc.playerActionMeter!, "Bone Toss");
        Assert.Equal("?", toss.abilityButtonNumber!.Numbers);
        var figure = bc.playerParty[0];
        // A modifier of 0 pulls the attack below its normal strength, which Init must pick up and
        // mark as reduced.
        figure.attackModifier = 0f;
        var badge = toss.abilityButtonNumber;
        var tail = Sample.Ability(14);
        badge.Init(tail, figure, bc, 0);
        Assert.True(badge.isReduced);
    }

    [Fact]
    public void Raised_and_lowered_numbers_take_their_colours_and_drive_the_flame_and_arrows()
    {
        StartThreeVersusThree();
        var punch = ButtonOf(bc.playerActionMeter!, "Power Punch");
        var figure = bc.playerParty[0];
        Assert.False(punch.abilityButtonNumber!.isBonus || punch.abilityButtonNumber.isReduced);
        // The badge, flame and arrows are read straight after the bonus changes, with no frame
        // between, so they must follow the change itself and not a later update.
        figure.tempAttackBonus = 3;
        Assert.True(punch.abilityButtonNumber.isBonus);
        Assert.True(punch.buffFire!.SceneObject.ActiveSelf);
        Assert.False(punch.debuffArrows!.SceneObject.ActiveSelf);
        Assert.Equal(AbilityButtonNumber.bonus, punch.abilityButtonNumber.mainNumberText!.Color);
        // Going from +3 straight to -3 must switch the flame off as well as the arrows on.
        figure.tempAttackBonus = -3;
        Assert.True(punch.abilityButtonNumber.isReduced);
        Assert.True(punch.debuffArrows.SceneObject.ActiveSelf);
        Assert.False(punch.buffFire.SceneObject.ActiveSelf);
        var shield = ButtonOf(bc.playerActionMeter!, "Hero Shield");
        Assert.False(shield.abilityButtonNumber!.SceneObject.ActiveSelf);
        Harness.Step();
    }

    [Fact]
    public void A_single_target_attack_aimed_at_a_friend_finds_no_one()
    {
        StartThreeVersusThree();
        var badge = ButtonOf(bc.playerActionMeter!, "Power Punch").abilityButtonNumber!;
        // An attack that asks for one friendly target matches nobody, and GetTargets answers with
        // an empty list, not null.
        var friendly = new AbilityData { uid = 950, type = AbilityType.Attack, targetCount = TargetCount.Single, targetType = TargetType.Friendly, intValue1 = 3 };
        badge.Init(friendly, bc.playerParty[0], bc, 20);
        Assert.Empty(badge.GetTargets());
    }
}
