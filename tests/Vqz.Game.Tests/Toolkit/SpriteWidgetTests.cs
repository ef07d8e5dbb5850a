/*
 * Runs the small sprite and button components on bare scene objects and checks what they do to the
 * sprite, material, animator or object beside them. Most tests go through On, which puts a
 * component on an active object that already carries a sprite. Components that need references or
 * settings in place first are wired by hand on an inactive object, which is then switched on. Time
 * moves only through Step and the Harness calls, so each wait is chosen against the duration under
 * test.
 */
using System.Numerics;
using Vqz.Engine.Animation;
using Vqz.Engine.Loop;
using Vqz.Engine.Rendering;
using Vqz.Engine.Scene;
using Vqz.Engine.Testing;
using Vqz.Engine.Text;
using Vqz.Engine.Ui;
using Vqz.Game.Toolkit;

namespace Vqz.Game.Tests.Toolkit;

public sealed class SpriteWidgetTests : WorldTest
{
    private static SpriteCollection Gui => SpriteToolkit.LoadCollection("GUI_SpriteCollection")!;

    /// <summary>
    /// The sprite goes on before T, so T already finds it when it is attached. The default
    /// "popup_tint" also serves as the known starting name in the roulette tests.
    /// </summary>
    private static T On<T>(string sprite = "popup_tint") where T : Component, new()
    {
        var o = new SceneObject(typeof(T).Name);
        o.AddComponent<Sprite>().SetSprite(Gui, sprite);
        return o.AddComponent<T>();
    }

    [Theory]
    [InlineData(0f, false)]
    [InlineData(0.5f, true)]
    public void A_fade_to_nothing_switches_the_object_off_and_calls_back_once(float alpha, bool activeAfter)
    {
        var fader = On<SimpleSpriteFader>();
        // Starting from a switched-off object proves that FadeTo itself turns it on. The 0.6 s run
        // then outlasts the 0.5 s fade.
        fader.SceneObject.SetActive(false);
        var calls = 0;
        fader.FadeTo(alpha, 0.5f, () => calls++);
        Assert.True(fader.SceneObject.ActiveSelf);
        Harness.RunFor(0.6f);
        Assert.Equal(alpha, fader.sprite!.Color.A, 4);
        Assert.Equal(activeAfter, fader.SceneObject.ActiveSelf);
        Assert.Equal(1, calls);
        Assert.Null(fader.fadeTween);
        // More frames after the end would expose a tween that finishes twice.
        Step(5);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void A_new_fade_drops_the_running_one_with_its_callback_and_independent_time_runs_while_paused()
    {
        var fader = On<SimpleSpriteFader>();
        var first = 0;
        var second = 0;
        fader.FadeTo(0f, 1f, () => first++);
        Step(5);
        fader.useIndependentTime = true;
        // Replaces the 1 s fade after five frames, so the first callback must stay at 0. Time is
        // stopped only after this call, and the 0.2 s fade still has to end within 0.3 s because
        // it runs on independent time.
        fader.FadeTo(0.25f, 0.2f, () => second++);
        Time.TimeScale = 0f;
        Harness.RunFor(0.3f);
        Assert.Equal((0, 1), (first, second));
        Assert.Equal(0.25f, fader.sprite!.Color.A, 4);
    }

    [Fact]
    public void A_sliced_frame_below_its_minimum_width_scales_instead_of_shrinking()
    {
        var fresh = new SceneObject("Frame");
        fresh.SetActive(false);
        var s = fresh.AddComponent<SlicedSprite>();
        s.SetSprite(Gui, "popup_window_bg");
        s.Scale = new Vector3(2f, 2f, 1f);
        var h = fresh.AddComponent<SlicedSpriteHelper>();
        fresh.SetActive(true);

        // The frame cannot get narrower than 50, so the rest is made up by scale: 25 / 50 of the
        // starting scale 2 gives 1. At 80 the width fits again and the scale returns to 2. Height
        // follows the same rule: 10 / 50 * 2 = 0.4.
        h.width = 25f;
        Assert.Equal(new Vector2(50f, 460f), s.Dimensions);
        Assert.Equal(1f, s.Scale.X);
        h.width = 80f;
        Assert.Equal(new Vector2(80f, 460f), s.Dimensions);
        Assert.Equal(2f, s.Scale.X);
        h.height = 10f;
        Assert.Equal(new Vector2(80f, 50f), s.Dimensions);
        Assert.Equal(0.4f, s.Scale.Y, 5);
        Assert.Same(s, h.slicedSprite);
    }

    [Fact]
    public void A_roulette_of_three_names_shows_the_second_third_first_and_second_one_step_at_a_time()
    {
        var roulette = On<SpriteRoulette>();
        roulette.spriteNames = ["wallet_coin", "wallet_ticket", "wallet_bg"];
        roulette.StartRoulette();
        // A second start while running must not disturb the sequence checked below.
        roulette.StartRoulette();
        var shown = new List<string>();
        for (var i = 0; i < 4; i++)
        {
            // Waits for a name other than the last one seen, so the list records changes and not
            // frames.
            Harness.RunUntil(() => roulette.SceneObject.GetComponent<Sprite>()!.SpriteName != (shown.Count == 0 ? "popup_tint" : shown[^1]), 10);
            shown.Add(roulette.SceneObject.GetComponent<Sprite>()!.SpriteName!);
        }
        Assert.Equal(["wallet_ticket", "wallet_bg", "wallet_coin", "wallet_ticket"], shown);

        roulette.StopRoulette();
        Harness.RunFor(0.3f);
        Assert.Equal("wallet_ticket", roulette.SceneObject.GetComponent<Sprite>()!.SpriteName);
        // The position survives a stop: the restart goes on from "wallet_ticket" to "wallet_bg"
        // instead of beginning again at the second name.
        roulette.StartRoulette();
        Harness.RunFor(0.09f);
        Assert.Equal("wallet_bg", roulette.SceneObject.GetComponent<Sprite>()!.SpriteName);
    }

    [Fact]
    public void An_empty_roulette_leaves_the_sprite_as_it_is()
    {
        // No names are set here, so starting must neither fail nor touch the sprite.
        var roulette = On<SpriteRoulette>();
        roulette.StartRoulette();
        Harness.RunFor(0.5f);
        Assert.Equal("popup_tint", roulette.sprite!.SpriteName);
    }

    [Fact]
    public void A_text_button_greys_out_while_disabled_and_the_same_value_changes_nothing()
    {
        var o = new SceneObject("Button");
        // Kept inactive until backing, label and button are assigned, since activation is when the
        // component first meets them.
        o.SetActive(false);
        var button = o.AddComponent<SimpleTextButton>();
        button.backing = o.AddComponent<Sprite>();
        button.textLabel = new SceneObject("Label").AddComponent<TextLabel>();
        button.uiItem = o.AddComponent<UiButton>();
        o.SetActive(true);
        Assert.True(button.uiItem.Enabled);
        Assert.Equal(Color.White, button.backing.Color);

        button.isEnabled = false;
        Assert.False(button.uiItem.Enabled);
        Assert.Equal(Color.Grey, button.backing.Color);
        Assert.Equal(Color.Grey, button.textLabel.Color);

        // Red is a marker: if setting the same value again applied the look once more, it would
        // turn grey.
        button.backing.Color = Color.Red;
        button.isEnabled = false;
        Assert.Equal(Color.Red, button.backing.Color);
    }

    [Fact]
    public void Flicker_tint_rebuild_and_button_animation_work_on_their_sprite()
    {
        var flicker = On<SpriteFlicker>();
        var sprite = flicker.SceneObject.GetComponent<Sprite>()!;
        // The waits add up to 0.11 s and 0.21 s, each just past a further flip of the vertical
        // scale.
        Harness.RunFor(0.11f);
        Assert.Equal(-1f, sprite.Scale.Y);
        Harness.RunFor(0.1f);
        Assert.Equal(1f, sprite.Scale.Y);

        var tint = On<SpriteTintAdapter>();
        var red = new Color(1f, 0f, 0f, 0.5f);
        tint.tintColor = red;
        var renderer = tint.sprite!.Renderer!;
        // The tint has to land on a material of the renderer's own, or other sprites sharing the
        // material would change colour too.
        Assert.True(renderer.HasOwnMaterial);
        Assert.Equal(red, renderer.Material.GetColor(SpriteTintAdapter.TintProperty));

        var rebuild = new SceneObject("Rebuild");
        rebuild.SetActive(false);
        var rebuilt = rebuild.AddComponent<Sprite>();
        rebuild.AddComponent<SpriteForceRebuild>();
        rebuild.SetActive(true);
        // Read after the first activation, so the difference of one belongs to the second
        // activation alone.
        var builds = rebuilt.BuildCount;
        rebuild.SetActive(false);
        rebuild.SetActive(true);
        Assert.Equal(builds + 1, rebuilt.BuildCount);

        var buttonObject = new SceneObject("AnimatedButton");
        buttonObject.SetActive(false);
        var animator = buttonObject.AddComponent<Animator>();
        animator.Controller = Vqz.Engine.Assets.Resources.Load<AnimatorController>("Animation/Controllers/WalletGUI");
        var item = buttonObject.AddComponent<ButtonAnimationItem>();
        buttonObject.AddComponent<UiButton>();
        item.animator = animator;
        item.downStateName = "Bump";
        item.clickStateName = "Show";
        buttonObject.SetActive(true);
        // uiItem was never assigned above; the component finds the button on its own object. A
        // full click must end in the click state "Show", not in the down state "Bump".
        item.uiItem!.SimulateClick();
        Assert.True(animator.IsName("Show"));
    }
}
