/*
 * Checks what a single portrait cell displays for an owned figure and for a bare kind, how page
 * dots are laid out and reused, and that the kind grid reports taps. Cells come from the portrait
 * template and are read straight after a property is set, without a frame step, so the display has
 * to update inside the setters. Only the kind grid test needs a camera, a frame and a touch.
 */
using System.Numerics;
using Vqz.Engine.Rendering;
using Vqz.Engine.Scene;
using Vqz.Engine.Testing;
using Vqz.Game.Collection;
using Vqz.Game.Core;
using Vqz.Game.Data;
using Vqz.Game.Tests.Data;
using Vqz.Game.Toolkit;

namespace Vqz.Game.Tests.Collection;

public sealed class PortraitCellTests : WorldTest
{
    private static CharacterSelectPortrait Cell() =>
        CollectionFixture.Build(() => SceneObject.Instantiate(Vqz.Engine.Assets.Resources.Load<SceneObject>(TowerContent.PortraitTemplatePath)!)
            .GetComponent<CharacterSelectPortrait>()!);

    [Fact]
    public void A_figure_cell_shows_level_experience_favourite_and_new_tag_and_follows_the_figure()
    {
        var cell = Cell();
        // Before anything is assigned, the template must show neither mark.
        Assert.False(cell.questionMarkText!.SceneObject.ActiveSelf);
        Assert.False(cell.newTag!.ActiveSelf);
        var figure = Sample.Figure(Sample.Kestrix, 7);
        figure.isFavorite = true;

        cell.character = figure;

        Assert.True(cell.isPlayerCharacter);
        Assert.Equal(figure.portraitSprite, cell.portraitSprite!.SpriteName);
        Assert.Equal(VQZParseHelper.GetLevelText(figure.level, CharacterSelectPortrait.LevelWrapWidth), cell.levelText!.Text);
        Assert.Equal(cell.xpFillMaxWidth * figure.currentLevelProgress, cell.xpFillSprite!.Dimensions.X, 0.01f);
        Assert.True(cell.favoriteIcon!.SceneObject.ActiveSelf);
        Assert.True(cell.newTag.ActiveSelf);

        // Only the figure changes here; the cell has to notice by itself, with no new assignment
        // and no step.
        figure.isViewed = true;
        figure.isFavorite = false;
        Assert.False(cell.newTag.ActiveSelf);
        Assert.False(cell.favoriteIcon.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// The tint multiplies the portrait's colour: 1 leaves it as it is, and 0 makes an opaque black
    /// shape for an unknown kind.
    /// </summary>
    [Theory]
    [InlineData(CharacterSelectPortraitMode.Normal, false, false, 1f)]
    [InlineData(CharacterSelectPortraitMode.Equipped, true, false, 1f)]
    [InlineData(CharacterSelectPortraitMode.Unknown, false, true, 0f)]
    public void A_kind_cell_shows_its_portrait_alone_and_its_mode(CharacterSelectPortraitMode mode, bool mark, bool question, float tint)
    {
        var cell = Cell();
        // A figure goes in first so that assigning the kind must clear it, along with its level,
        // experience, favourite and new marks.
        cell.character = Sample.Figure(Sample.Kestrix, 7);
        var kind = Sample.Kind(Sample.Glimmora);

        cell.characterDefinition = kind;
        cell.mode = mode;

        Assert.Null(cell.character);
        Assert.False(cell.isPlayerCharacter);
        Assert.Equal(kind.portraitSprite, cell.portraitSprite!.SpriteName);
        Assert.False(cell.levelText!.SceneObject.ActiveSelf);
        Assert.False(cell.xpFillSprite!.SceneObject.ActiveSelf);
        Assert.False(cell.favoriteIcon!.SceneObject.ActiveSelf);
        Assert.False(cell.newTag!.ActiveSelf);
        Assert.Equal(mark, cell.equippedSprite!.SceneObject.ActiveSelf);
        Assert.Equal(question, cell.questionMarkText!.SceneObject.ActiveSelf);
        Assert.Equal(new Color(tint, tint, tint, 1f), cell.portraitSprite.Color);
    }

    /// <summary>
    /// Dots are 25 apart around zero: two sit at -12.5 and 12.5, three at -25, 0 and 25.
    /// </summary>
    [Theory]
    [InlineData(1, new[] { 0f })]
    [InlineData(2, new[] { -12.5f, 12.5f })]
    [InlineData(3, new[] { -25f, 0f, 25f })]
    public void Dots_are_centred_and_pooled(int count, float[] xs)
    {
        var dots = CollectionFixture.Build(() =>
        {
            var o = new SceneObject("Dots");
            var d = o.AddComponent<PageDots>();
            d.toggleGroup = o.AddComponent<Vqz.Engine.Ui.ToggleGroup>();
            return d;
        });
        // Asking for five and then fewer forces the surplus into the pool: with a count of 2, two
        // stay active and three are pooled.
        dots.numDots = 5;
        dots.numDots = count;

        Assert.Equal(xs, dots.activeDots.Select(d => d.Transform.LocalPosition.X));
        Assert.Equal(5, dots.activeDots.Count + dots.dotPool.Count);
        // The toggle group must list just the active dots, in the same order, or its index would
        // no longer match the page.
        Assert.Equal(dots.activeDots, dots.toggleGroup!.Toggles);
    }

    [Fact]
    public void The_kind_grid_reports_a_tapped_kind_even_with_selection_switched_off()
    {
        var kinds = new List<CharacterDefinition> { Sample.Kind(Sample.Kestrix), Sample.Kind(Sample.Glimmora) };
        var grid = CollectionFixture.Build(() =>
        {
            var lower = CollectionFixture.InterfaceCamera(GameLayers.UI);
            return TowerContent.Grid<PageController2>(new SceneObject("GUI"), "Library", Vector3.Zero, GameLayers.UI, lower, null);
        });
        grid.Init((cell, kind) => cell.Init(kind));
        // This switch does not silence the kind event, which is what the test pins down.
        grid.portraitSelectionEnabled = false;
        var chosen = new List<CharacterDefinition>();
        grid.CharacterDefinitionSelected += chosen.Add;
        grid.SetList(kinds);
        Harness.Step();

        // The point is 150 above the centre: middle column, top row, which is the second cell and
        // so kinds[1].
        Harness.Tap(new Vector2(960f, 690f));

        Assert.Equal([kinds[1]], chosen);
    }
}
