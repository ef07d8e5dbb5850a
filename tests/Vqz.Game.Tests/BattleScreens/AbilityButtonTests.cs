/*
 * Checks how an ability button lights, greys, flashes, takes touches and picks its sprites. The
 * meter's progress drives the lighting: a button is lit while progress has reached its position
 * and canActivate allows it. Most of the tests begin with Ready, which pauses the meter so that
 * they can set progress by hand, and resume it when they compare colours. Init binds a button to a
 * figure and an ability, and that pair decides the sprites and the charge pips.
 */
using Vqz.Engine.Input;
using Vqz.Engine.Loop;
using Vqz.Engine.Rendering;
using Vqz.Engine.Testing;
using Vqz.Game.Battle;
using Vqz.Game.BattleScreens;
using Vqz.Game.Tests.Data;
using static Vqz.Game.Tests.Battle.BattleKit;

namespace Vqz.Game.Tests.BattleScreens;

public sealed class AbilityButtonTests : WorldTest
{
    /// <summary>
    /// Starts the battle and returns the player's meter, paused, with its Power Punch button. A
    /// paused meter paints a lit button in disabledColor, so call Resume before comparing normal
    /// colours.
    /// </summary>
    private static (ActionMeter m, AbilityButton punch) Ready()
    {
        StartThreeVersusThree();
        var m = bc.playerActionMeter!;
        m.Pause();
        return (m, ButtonOf(m, "Power Punch"));
    }

    [Fact]
    public void A_button_lights_exactly_at_its_position_and_dims_just_below_it()
    {
        var (m, punch) = Ready();
        // Power Punch stands at 0.2 of the bar and the comparison includes that point: 0.2 lights
        // it, 0.1999 does not. Setting progress takes effect at once, without a frame.
        m.progress = 0.2f;
        Assert.True(punch.isActivated);
        Assert.True(punch.tickLightSprite!.SceneObject.ActiveSelf);
        m.progress = 0.1999f;
        Assert.False(punch.isActivated);
        Assert.False(punch.tickLightSprite.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_button_may_be_kept_dark_and_lights_at_once_when_allowed_again()
    {
        var (m, punch) = Ready();
        m.progress = 1f;
        // Progress is far past the button, so canActivate alone holds it dark. Setting it back
        // must check the progress again by itself, as no new progress value arrives here.
        punch.canActivate = false;
        Assert.False(punch.isActivated);
        punch.canActivate = true;
        Assert.True(punch.isActivated);
    }

    [Fact]
    public void Pausing_greys_a_lit_button_and_resuming_restores_it_without_animation()
    {
        var (m, punch) = Ready();
        m.Resume();
        m.progress = 1f;
        Harness.Step(5);
        // Pausing changes the colours only: the button still counts as activated and keeps its
        // enlarged scale.
        m.Pause();
        Assert.True(punch.isActivated);
        Assert.Equal(m.disabledColor, punch.backingSprite!.Color);
        Assert.Equal(punch.activatedScale, punch.buttonContainer!.LocalScale);
        // No frame runs between this call and the checks, so an animated return to the lit colours
        // would fail here.
        m.Resume();
        Assert.Equal(punch.colorSet.activated, punch.backingSprite.Color);
        Assert.Equal(Color.White, punch.tickLightSprite!.Color);
    }

    [Fact]
    public void The_refusal_flash_returns_to_the_colours_it_began_with()
    {
        var (m, punch) = Ready();
        m.Resume();
        m.progress = 0f;
        // Lets the button settle into its dark colour, so that the colour recorded next is a
        // resting one and not a step of an animation.
        Harness.Step(20);
        var before = punch.backingSprite!.Color;
        punch.FlashRed();
        Harness.Step(9);
        Assert.NotEqual(before, punch.backingSprite.Color);
        Harness.Step(40);
        Assert.False(punch.isFlashing);
        Assert.Equal(before, punch.backingSprite.Color);
        punch.FlashRed();
        Harness.Step(5);
        // Reaching the button's position during a flash ends the flash inside the setter. The
        // backing must be back at the colour the flash began with before another frame runs.
        m.progress = 1f;
        Assert.False(punch.isFlashing);
        Assert.Equal(before, punch.backingSprite.Color);
    }

    /// <summary>
    /// The limit is 30 frames at 60 a second: 29 frames are about 0.48 s and give a press, 31 are
    /// about 0.52 s and give a long press.
    /// </summary>
    [Theory]
    [InlineData(29, false)]
    [InlineData(31, true)]
    public void Holding_half_a_second_of_real_time_is_a_long_press_and_raises_no_press(int frames, bool longPress)
    {
        var (_, punch) = Ready();
        // With game time stopped, a hold measured in scaled time would never become long, so the
        // 31-frame case proves that real time is counted.
        Time.TimeScale = 0f;
        var pressed = 0;
        var longPressed = 0;
        punch.Pressed += _ => pressed++;
        punch.LongPressed += _ => longPressed++;
        // This flag belongs to the battle; the button still raises LongPressed while it is set.
        bc.ignoreLongPress = true;
        var at = ScreenCentre(punch.boxCollider2D!);
        InputState.InjectTouchDown(0, at);
        Harness.Step(frames);
        InputState.InjectTouchUp(0, at);
        Harness.Step();
        Assert.Equal(longPress ? (0, 1) : (1, 0), (pressed, longPressed));
    }

    [Fact]
    public void Press_raises_the_press_even_on_a_dark_button()
    {
        var (m, punch) = Ready();
        m.progress = 0f;
        var pressed = 0;
        punch.Pressed += _ => pressed++;
        // Press does not look at whether the button is lit, so a listener has to check isActivated
        // itself if it matters.
        punch.Press();
        Assert.Equal(1, pressed);
    }

    [Fact]
    public void Charge_pips_stand_above_the_button_in_steps_of_thirty_degrees()
    {
        Load([Make(Sample.Zorrah)], [Make(Sample.Brindlepup)]);
        RunUntilStarted();
        var focus = ButtonOf(bc.playerActionMeter!, "Focus");
        // Turns each pip's local position into an angle from the button's centre, rounded to hide
        // float noise. Three pips stand at 120, 90 and 60 degrees, evenly about straight up, at a
        // radius of 31.
        var angles = focus.chargePips.Select(p => MathF.Round(MathF.Atan2(p.Transform.LocalPosition.Y, p.Transform.LocalPosition.X) * 180f / MathF.PI)).ToList();
        Assert.Equal([120f, 90f, 60f], angles);
        Assert.All(focus.chargePips, p => Assert.Equal(31f, p.Transform.LocalPosition.Length(), 3));
        Assert.Equal("VQZ_battlebar_abilityicon_backing_tripple", focus.backingSprite!.SpriteName);
    }

    [Fact]
    public void Binding_the_same_pair_again_does_nothing_and_another_ability_rebinds()
    {
        var (_, punch) = Ready();
        var changes = 0;
        punch.AbilityChanged += _ => changes++;
        // Binding the pair already held must return early without raising AbilityChanged.
        punch.Init(punch.character, punch.abilityData);
        Assert.Equal(0, changes);
        punch.Init(punch.character, Sample.Ability(17));
        Assert.Equal(1, changes);
        Assert.Equal(3, punch.chargePips.Count);
    }

    /// <summary>
    /// Cast time and shine are chosen separately and can combine: a shiny ability with a cast time
    /// has sprites of its own, not the plain gold ones.
    /// </summary>
    [Theory]
    [InlineData(1, false, "VQZ_battlebar_bar_tic_cast", "VQZ_battlebar_abilityicon_backing_cast")]
    [InlineData(1, true, "VQZ_battlebar_bar_tic_purplegold", "VQZ_battlebar_abilityicon_backing_goldcast")]
    [InlineData(0, true, "VQZ_battlebar_bar_tic_gold", "VQZ_battlebar_abilityicon_backing_gold")]
    [InlineData(0, false, "VQZ_battlebar_bar_tic", "VQZ_battlebar_abilityicon_backing")]
    public void The_sprites_follow_cast_time_and_shine(int ability, bool shiny, string tick, string backing)
    {
        var (_, punch) = Ready();
        var figure = bc.playerParty[0];
        figure.shinyRank = shiny ? 3 : 0;
        // Init skips a pair it already holds, so the button is unbound first. Otherwise a case
        // using the ability already on it would keep the sprites chosen before shinyRank changed.
        punch.Init(null, null);
        punch.Init(figure, Sample.Ability(ability));
        Assert.Equal(tick, punch.tickSprite!.SpriteName);
        Assert.Equal(backing, punch.backingSprite!.SpriteName);
    }

    [Fact]
    public void The_enemy_buttons_hang_below_the_bar_and_take_no_touches()
    {
        StartThreeVersusThree();
        var enemy = bc.enemyActionMeter!.abilityButtons[0];
        Assert.True(enemy.isFlipped);
        // A flipped button's container sits at a negative height, which puts it under the bar.
        Assert.Equal(-11f, enemy.buttonContainer!.LocalPosition.Y);
        Assert.False(enemy.boxCollider2D!.Enabled);
        Assert.NotNull(bc.enemyActionMeter.GetComponent<PlayerAI>());
    }
}
