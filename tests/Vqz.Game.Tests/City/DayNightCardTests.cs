/*
 * Tests the card that covers the change between day and night, and the looks it swaps: the main
 * texture, the water colour and the tint of figures. Card builds a stand-alone card with its
 * fields filled in, and the tests then call either ShowNightCard, for the whole timed sequence, or
 * UpdateForTimeOfDay, for the swap alone. The timed test also needs a small walking city from
 * WalkKit, because showing the card stops the leader and pauses the view deobstructor.
 */
using Vqz.Engine.Animation;
using Vqz.Engine.Assets;
using Vqz.Engine.Rendering;
using Vqz.Engine.Scene;
using Vqz.Engine.Testing;
using Vqz.Engine.Ui;
using Vqz.Game.City.Controller;
using Vqz.Game.City.Movement;
using Vqz.Game.Toolkit;

namespace Vqz.Game.Tests.City;

public sealed class DayNightCardTests : WorldTest
{
    /// <summary>
    /// Builds the card on an inactive object and activates it last, so the component's start-up
    /// code runs with its fields already set. Without water the renderer field stays unset, and the
    /// returned water is null.
    /// </summary>
    private static (DayNightCard card, Material material, Renderer? water) Card(bool withWater = true)
    {
        var o = new SceneObject("DayNightCard");
        o.SetActive(false);
        var card = o.AddComponent<DayNightCard>();
        var animation = new SceneObject("CardAnimation");
        card.animator = animation.AddComponent<Animator>();
        card.animator.Controller = Resources.Load<AnimatorController>(CityScene.DayNightCardController);
        var plate = new SceneObject("Card");
        plate.AddComponent<MeshRenderer>();
        card.card = plate.AddComponent<Sprite>();
        plate.SetActive(false);
        card.dayPlateSpriteCollectionData = SpriteToolkit.LoadCollection("DayPlate_SpriteCollection");
        card.nightPlateSpriteCollectionData = SpriteToolkit.LoadCollection("NightPlate_SpriteCollection");
        card.nightCharacterColor = new Color(0.5f, 0.5f, 1f);
        card.dayWaterColor = new Color(0f, 1f, 1f);
        card.nightWaterColor = new Color(0f, 0f, 0.5f);
        var material = new Material("City") { MainTexture = Resources.Load<Texture>("Textures/water_day") };
        // The null entry after the real material makes each swap run over a gap in the list, so
        // code that touches a material without a null check fails these tests.
        card.materials = [material, null];
        Renderer? water = null;
        if (withWater)
        {
            water = new SceneObject("Water").AddComponent<MeshRenderer>();
            card.waterRenderer = water;
        }
        o.SetActive(true);
        return (card, material, water);
    }

    [Fact]
    public void The_card_stops_the_leader_swaps_the_looks_after_half_a_second_and_shows_until_its_animation_nears_its_end()
    {
        // Two nodes ten units apart with one path between them; the leader is a unit away from A
        // when the card appears, so it has to stop between nodes, on StopNode.
        var kit = WalkKit.Build("A 0 0 | B 10 0", "A-B");
        var (card, material, _) = Card();
        var deobstructor = kit.city.viewDeobstructer = kit.city.pinchZoomer!.SceneObject.AddComponent<ViewDeobstructor>();
        kit.leader.Move(0f, true);
        kit.WalkUntilAway("A", 1f);

        card.ShowNightCard();
        Assert.True(card.isActive && deobstructor.paused);
        Step();
        Assert.False(kit.leader.IsMoving);
        Assert.Equal("StopNode", kit.leader.CurrentNode!.Name);
        Assert.True(card.card!.SceneObject.ActiveSelf);
        Assert.Equal("bg_night_1", card.card.SpriteName);

        // The swap is bracketed: after 0.4 seconds the day texture is still there, and after 0.6
        // the night one is, so the change falls around the half second.
        Harness.RunFor(0.4f);
        Assert.Equal("water_day", material.MainTexture!.Name);
        Harness.RunFor(0.2f);
        Assert.Equal("night_water_day", material.MainTexture!.Name);
        Assert.False(deobstructor.paused);

        // The wait is capped at 600 steps. By the time the card turns inactive its plate is hidden
        // again and the night plate's texture has been unloaded.
        Harness.RunUntil(() => !card.isActive, 600);
        Assert.True(card.animator!.NormalizedTime() >= 0.99f);
        Assert.False(card.card.SceneObject.ActiveSelf);
        Assert.False(card.nightPlateSpriteCollectionData!.TextureLoaded);
    }

    [Fact]
    public void Night_looks_applied_twice_keep_one_prefix_and_day_looks_take_it_off()
    {
        var (card, material, water) = Card();
        // Night turns water_day into night_water_day. A second night call must leave that name
        // alone; adding the prefix blindly would ask for night_night_water_day.
        card.UpdateForTimeOfDay(false);
        card.UpdateForTimeOfDay(false);
        Assert.Equal("night_water_day", material.MainTexture!.Name);
        Assert.Equal(card.nightWaterColor, water!.Material.Color);

        card.UpdateForTimeOfDay(true);
        Assert.Equal("water_day", material.MainTexture!.Name);
        Assert.Equal(card.dayWaterColor, water.Material.Color);
    }

    [Fact]
    public void Without_a_water_renderer_the_rest_still_changes()
    {
        var (card, material, _) = Card(withWater: false);
        card.UpdateForTimeOfDay(false);
        Assert.Equal("night_water_day", material.MainTexture!.Name);
        Assert.False(card.isDayTime);
    }

    [Fact]
    public void A_figure_registered_at_night_is_tinted_at_once_and_listed_once()
    {
        var (card, _, _) = Card();
        card.UpdateForTimeOfDay(false);
        var figure = new SceneObject("Figure");
        var player = figure.AddComponent<AEAnimatorSprite>();
        var animation = figure.AddComponent<AEControllerSprite>();
        animation.SetUp();

        // It is already night when the figure is added, so its tint must come from the
        // registration itself and not from a later change of time. The second call must not list
        // it again.
        card.AddAnimationControllerToTint(animation);
        card.AddAnimationControllerToTint(animation);

        Assert.Single(card.charactersToTint);
        Assert.Equal(card.nightCharacterColor, player.color);
        card.UpdateForTimeOfDay(true);
        Assert.Equal(Color.White, player.color);
        card.RemoveAnimationControllerToTint(animation);
        Assert.Empty(card.charactersToTint);
    }
}
