/*
 * Checks the texts that float over a body in battle: damage, heals, stat changes and plain
 * messages. A test hands a result and a body to BattleDisplayManager, which projects a point on
 * the body into the GUI camera, places a DamageText there and adds it to DamageText.showing. The
 * tests read the last entry of that list for position, wording and style. The results are built by
 * hand, so the display is tested without a real attack or heal behind it.
 */
using System.Numerics;
using Vqz.Engine.Testing;
using Vqz.Game.Battle;
using Vqz.Game.BattleScreens;
using Vqz.Game.Data;
using static Vqz.Game.Tests.Battle.BattleKit;

namespace Vqz.Game.Tests.BattleScreens;

public sealed class BattleDisplayTests : WorldTest
{
    /// <summary>
    /// Relies on new texts being added at the end of the list. Read it right after the show call;
    /// on an empty list it throws.
    /// </summary>
    private static DamageText Newest => DamageText.showing[^1];

    /// <summary>
    /// The body's top as seen in the GUI camera, the base from which the expected text positions
    /// are measured.
    /// </summary>
    private static Vector3 Top(BattleCharacter body) => BattleDisplayManager.instance.GetPositionInGUICamera(body, body.top!);

    [Fact]
    public void Heals_and_messages_land_on_their_points_and_damage_within_its_jitter()
    {
        StartThreeVersusThree();
        var body = bc.enemyCharacter!;
        var display = BattleDisplayManager.instance;
        display.ShowHealResult(new HealResult(3), body);
        Assert.Equal(Top(body) + new Vector3(0f, -60f, 100f), Newest.Transform.Position);
        display.ShowMessage("IMMUNE", body, false);
        Assert.Equal(Top(body) + new Vector3(0f, -10f, 100f), Newest.Transform.Position);
        Assert.Equal("IMMUNE", Newest.shownText);
        // Damage texts are scattered at random, so one sample proves little. Each of the forty
        // must lie from -10 to 9 across and from -30 to 19 up or down around the point a heal
        // would use.
        for (var i = 0; i < 40; i++)
        {
            display.ShowDamageResult(new DamageResult(1, ImpactType.Normal, true), body);
            var d = Newest.Transform.Position - (Top(body) + new Vector3(0f, -60f, 100f));
            Assert.InRange(d.X, -10f, 9f);
            Assert.InRange(d.Y, -30f, 19f);
        }
    }

    /// <summary>
    /// Lucky damage is added into the number, 10 + 3 = 13, while a class bonus is not: the main
    /// text stays 10 and the 4 appears beside it as +4.
    /// </summary>
    [Theory]
    [InlineData(10, 3, 0, "13", "lucky")]
    [InlineData(10, 0, 0, "10", "plain")]
    [InlineData(10, 0, 4, "10", "class")]
    public void A_hit_shows_its_number_in_the_plain_lucky_or_class_style(int damage, int lucky, int bonus, string text, string style)
    {
        StartThreeVersusThree();
        var result = new DamageResult(damage, bonus, CharacterClass.Tech, null, null) { luckBonusDamage = lucky };
        BattleDisplayManager.instance.ShowDamageResult(result, bc.enemyCharacter!);
        Assert.Equal(text, Newest.shownText);
        Assert.Equal(style, Newest.style);
        if (bonus > 0)
        {
            Assert.Equal("+4", Newest.classDamageText!.Text);
            Assert.Equal("GrilledCheese_Damagetext_ClassBonus_tech", Newest.classDamageText.FontSharedMaterial!.Name);
            // The phrase's label follows the language's font, on its own copy of the class material.
            Assert.StartsWith("baveuse_damagetext_classbonus_tech", Newest.classWord!.FontSharedMaterial!.Name, StringComparison.Ordinal);
            Assert.NotEqual("", Newest.classWord.Text);
        }
    }

    [Fact]
    public void A_class_bonus_of_no_class_uses_the_tech_look()
    {
        StartThreeVersusThree();
        // None has no material of its own, so the display must fall back to a class that has one.
        BattleDisplayManager.instance.ShowDamageResult(new DamageResult(5, 2, CharacterClass.None, null, null), bc.enemyCharacter!);
        Assert.Equal("GrilledCheese_Damagetext_ClassBonus_tech", Newest.classDamageText!.FontSharedMaterial!.Name);
    }

    [Fact]
    public void A_full_heal_reads_FULL_and_a_partial_one_its_amount_and_a_hidden_one_nothing()
    {
        StartThreeVersusThree();
        var f = bc.playerParty[0];
        BattleDisplayManager.instance.ShowHealResult(new HealResult(null, f, 25), bc.playerCharacter!);
        Assert.Equal("FULL", Newest.shownText);
        // FULL depends on the figure's hit points when the text is shown. It is now 10 short, so
        // the text gives the result's own amount, 25, not the 10 that would fit.
        f.hitPoints -= 10;
        BattleDisplayManager.instance.ShowHealResult(new HealResult(null, f, 25), bc.playerCharacter!);
        Assert.Equal("25", Newest.shownText);
        // Earlier texts are still showing, so the check compares counts instead of expecting an
        // empty list.
        var count = DamageText.showing.Count;
        BattleDisplayManager.instance.ShowHealResult(new HealResult(null, f, 25) { display = false }, bc.playerCharacter!);
        Assert.Equal(count, DamageText.showing.Count);
    }

    /// <summary>
    /// A rise needs its plus sign added, while a fall already carries its minus. The Attack stat is
    /// worded as POWER.
    /// </summary>
    [Theory]
    [InlineData(2, "+2 POWER")]
    [InlineData(-2, "-2 POWER")]
    public void A_stat_change_reads_its_sign_amount_and_stat(int amount, string text)
    {
        StartThreeVersusThree();
        BattleDisplayManager.instance.ShowBuffResult(new BuffResult(CharacterStatType.Attack, amount, null, null, true), bc.playerCharacter!);
        Assert.Equal(text, Newest.shownText);
    }

    [Fact]
    public void A_text_leaves_after_its_lifetime()
    {
        StartThreeVersusThree();
        BattleDisplayManager.instance.ShowMessage("hello", bc.playerCharacter!, true);
        var text = Newest;
        // The two waits, 2.9 s and then 3.1 s in total, close in on a lifetime of about three
        // seconds. The text's object is then switched off and leaves the list.
        Harness.RunFor(2.9f);
        Assert.Contains(text, DamageText.showing);
        Harness.RunFor(0.2f);
        Assert.DoesNotContain(text, DamageText.showing);
        Assert.False(text.SceneObject.ActiveSelf);
    }

    [Fact]
    public void With_battle_messages_off_nothing_shows_and_positions_still_answer()
    {
        GameManager.instance.gameSettings!.showBattleMessages = false;
        StartThreeVersusThree();
        BattleDisplayManager.instance.ShowMessage("x", bc.playerCharacter!, false);
        BattleDisplayManager.instance.ShowDamageResult(new DamageResult(3, ImpactType.Normal, true), bc.playerCharacter!);
        Assert.Empty(DamageText.showing);
        // The setting silences the texts but must not stop the projection, which can be asked for
        // on its own.
        Assert.NotEqual(Vector3.Zero, BattleDisplayManager.instance.GetPositionInGUICamera(bc.playerCharacter!, true));
    }

    [Fact]
    public void While_one_rig_is_full_screen_both_bodies_are_seen_through_its_camera()
    {
        StartThreeVersusThree();
        var display = BattleDisplayManager.instance;
        Assert.Same(bc.enemyBattleCamera!.camera, display.CameraShowing(bc.enemyCharacter!));
        // Set by hand, without a camera move, to test the choice alone: the other side's own
        // camera gives way to the full-screen one.
        bc.playerBattleCamera!.isFullscreen = true;
        Assert.Same(bc.playerBattleCamera.camera, display.CameraShowing(bc.enemyCharacter!));
        bc.playerBattleCamera.isFullscreen = false;
    }
}
