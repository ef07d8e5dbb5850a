/*
 * Checks how a shop figure model finds its renderers and follows the figure bound to it, using one
 * hand-built model and others taken from the object pool by resource path. Setting the character
 * binds a figure, and Init with null unbinds it. While bound, the model also shows the chip its
 * figure equips.
 */
using Vqz.Engine.Rendering;
using Vqz.Engine.Scene;
using Vqz.Game.Core;
using Vqz.Game.Shop;
using Vqz.Game.Tests.Collection;
using Vqz.Game.Tests.Data;

namespace Vqz.Game.Tests.Shop;

public sealed class ShopFigureModelTests : WorldTest
{
    [Fact]
    public void A_model_without_base_and_face_renderers_takes_them_from_its_base_and_face_objects()
    {
        var model = CollectionFixture.Build(() =>
        {
            var root = new SceneObject("Figure");
            // The root stays inactive until both objects are in place, so the model finds them
            // when it is activated; neither renderer field is set by hand.
            root.SetActive(false);
            var m = root.AddComponent<ShopFigureModel>();
            m.figureBase = new SceneObject("Base");
            m.figureBase.AddComponent<MeshRenderer>();
            m.figureFace = new SceneObject("Face");
            m.figureFace.AddComponent<MeshRenderer>();
            root.SetActive(true);
            return m;
        });

        // The objects carry a MeshRenderer, which is found here through its base type Renderer.
        Assert.Same(model.figureBase!.GetComponent<Renderer>(), model.baseRenderer);
        Assert.Same(model.figureFace!.GetComponent<Renderer>(), model.faceRenderer);
    }

    [Fact]
    public void The_sample_models_name_their_base_and_face_and_bind_a_figure_until_unbound()
    {
        var figure = Sample.Figure(Sample.Kestrix);
        var model = ObjectPool.GetObjectFromResource<ShopFigureModel>(figure.characterDefinition.shopFigurePath)!;
        Assert.Same(model.baseRenderer!.SceneObject, model.figureBase);
        Assert.Same(model.faceRenderer!.SceneObject, model.figureFace);

        model.character = figure;
        Assert.Same(figure, model.character);
        model.Init(null);
        Assert.Null(model.character);
    }

    [Fact]
    public void A_bound_figure_equipping_a_chip_shows_the_chip_model_on_the_stand_at_once_and_unbinding_returns_it()
    {
        var figure = Sample.FigureWithChipSlot(Sample.Kestrix);
        var model = ObjectPool.GetObjectFromResource<ShopFigureModel>(figure.characterDefinition.shopFigurePath)!;
        model.character = figure;
        Assert.Null(model.modChipModel);

        // The chip is equipped after binding and nothing refreshes the model in between, so the
        // model itself must react to the change.
        figure.EquipModChip(Sample.Chip(10));
        // Kept in a local because unbinding clears the model's reference, and the chip's state is
        // still checked afterwards.
        var chip = model.modChipModel!;
        Assert.Same(Sample.Chip(10), chip.modChip);
        Assert.Same(model.Transform, chip.Transform.Parent);
        Assert.Equal(Vqz.Engine.Scene.Layers.NameToLayer("Default"), chip.SceneObject.Layer);
        // The scale is set on the chip's inner container, while the offset below is set on the
        // chip itself, relative to the figure model.
        Assert.Equal(new System.Numerics.Vector3(0.755f, 0.755f, 0.57f), chip.modelContainer!.LocalScale);
        Assert.Equal(new System.Numerics.Vector3(0f, 0.05f, 0f), chip.Transform.LocalPosition);

        model.Init(null);
        Assert.Null(model.modChipModel);
        Assert.False(chip.SceneObject.ActiveSelf);
    }
}
