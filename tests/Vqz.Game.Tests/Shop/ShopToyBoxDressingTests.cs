/*
 * Checks how a shop toy box gets its meshes, materials, labels and back-side sprites, and how its
 * pop-ups open and close. Most tests open a shop with the inherited Open, pick a box by its spot
 * string with the inherited Box, and compare what it shows with the character and ability data it
 * was dressed from. The rest call static helpers of ShopToyBox or instantiate the box prefab with
 * no shop around it. Because the spots name stocked boxes, the expected mesh names hold only as
 * long as the stock of shop 0 does.
 */
using System.Globalization;
using Vqz.Engine.Rendering;
using Vqz.Engine.Scene;
using Vqz.Engine.Testing;
using Vqz.Engine.Ui;
using Vqz.Game.Data;
using Vqz.Game.Shop;

namespace Vqz.Game.Tests.Shop;

public sealed class ShopToyBoxDressingTests : ShopSceneTest
{
    [Theory]
    [InlineData("0-0-1", "tb_class_super_mesh", "tb_rare01_case_mesh", "tb_rare01_backing_mesh")]
    [InlineData("0-2-1", "tb_class_tech_mesh", "tb_rare02_case_mesh", "tb_rare02_backing_mesh")]
    [InlineData("1-0-1", "tb_class_darkarts_mesh", "tb_rare02_case_mesh", "tb_rare02_backing_mesh")]
    public void Dressing_puts_the_kinds_class_and_rarity_meshes_on_the_box(string spot, string classMesh, string caseMesh, string backingMesh)
    {
        var box = Box(Open(0), spot);

        Assert.Equal(classMesh, box.boxClass!.SharedMesh!.Name);
        Assert.Equal(caseMesh, box.boxCase!.SharedMesh!.Name);
        Assert.Equal(backingMesh, box.boxBacking!.SharedMesh!.Name);
        // The meshes must land on the box's own filters. A mesh asset instantiated into the scene
        // and left there would turn up here as an object whose name starts with tb_.
        Assert.DoesNotContain(SceneObject.FindObjectsOfType<MeshFilter>(), f => f.SceneObject.Name.StartsWith("tb_", StringComparison.Ordinal));
    }

    [Fact]
    public void The_martial_arts_class_names_its_mesh_in_one_word()
    {
        var zorrah = GameManager.instance.characterDatabase!.GetCharacter(5)!;

        // Checks the computed path alone, folder included; no box is dressed, so loading the mesh
        // is not covered.
        Assert.Equal("Boxes/tb_class_martialarts_mesh", ShopToyBox.MeshPaths(zorrah).classMesh);
    }

    [Fact]
    public void The_back_shows_the_preview_figures_portrait_stats_and_abilities_with_their_backings()
    {
        var box = Box(Open(0), "0-0-1");
        var figure = box.rolledCharacter!;

        Assert.Equal(figure.characterDefinition.portraitSprite, box.figureIconSprite!.SpriteName);
        // The label shows the modified base stat plus the rolled offset, not the base alone. The
        // invariant culture keeps the expected text independent of the machine's locale.
        Assert.Equal((figure.GetModifiedBaseStatByType(CharacterStatType.HitPoints) + figure.GetBaseStatOffsetByType(CharacterStatType.HitPoints)).ToString(CultureInfo.InvariantCulture), box.healthStat!.valueText!.Text);
        Assert.NotEmpty(box.luckStat!.valueText!.Text);
        var slots = figure.characterDefinition.orderedSlots;
        Sprite[] backings = [box.abilityBGSprite1!, box.abilityBGSprite2!, box.abilityBGSprite3!];
        Sprite[] icons = [box.abilitySprite1!, box.abilitySprite2!, box.abilitySprite3!];
        for (var i = 0; i < 3; i++)
        {
            var ability = GameManager.instance.abilityDatabase!.GetAbility(slots[i].abilityId)!;
            // Slot order comes from the definition, while the rolled figure tells which of those
            // abilities it has. One it has gets its own backing and a full-size icon; one it lacks
            // gets the plain backing and the lock at 0.8 scale.
            if (figure.abilities.Contains(ability))
            {
                Assert.Equal(ShopToyBox.BackingOf(ability), backings[i].SpriteName);
                Assert.Equal(1f, icons[i].Scale.X);
            }
            else
            {
                Assert.Equal(ShopToyBox.AbilityBacking, backings[i].SpriteName);
                Assert.Equal(ShopToyBox.AbilityLock, icons[i].SpriteName);
                Assert.Equal(0.8f, icons[i].Scale.X);
            }
        }
        // Makes sure the loop above went through both branches: the first slot's ability is held
        // and the third's is not.
        Assert.Contains(figure.abilities, a => a.uid == slots[0].abilityId);
        Assert.DoesNotContain(figure.abilities, a => a.uid == slots[2].abilityId);
    }

    /// <summary>
    /// Cast time outranks charges. With castTime 0 the suffix goes from none to _tripple once three
    /// charges are required; with 1.5 it is _cast before and after.
    /// </summary>
    [Theory]
    [InlineData(0, "", "_tripple")]
    [InlineData(1.5f, "_cast", "_cast")]
    public void An_abilitys_backing_tells_how_it_is_cast(float castTime, string plain, string charged)
    {
        var ability = new AbilityData();
        // Reflection reaches the property's setter even where a plain assignment from this class
        // would not be allowed.
        typeof(AbilityData).GetProperty(nameof(AbilityData.castTime))!.SetValue(ability, castTime);
        Assert.Equal(ShopToyBox.AbilityBacking + plain, ShopToyBox.BackingOf(ability));
        typeof(AbilityData).GetProperty(nameof(AbilityData.numChargesRequired))!.SetValue(ability, 3);
        Assert.Equal(ShopToyBox.AbilityBacking + charged, ShopToyBox.BackingOf(ability));
    }

    [Fact]
    public void Boxes_share_one_stripe_material_per_colour_and_one_font_material_per_colour_pair()
    {
        var shop = Open(0);
        Harness.Step(2);

        // Chip boxes are left out because the checks below read charDef of every box in the list.
        var figures = shop.allFigures.Where(b => !b.isModChip).ToList();
        var colours = figures.Select(b => b.charDef!.shopStripeColor).Distinct().Count();
        // With a single colour, one material for the whole shop would pass the count below without
        // proving any grouping.
        Assert.True(colours >= 2);
        Assert.Equal(colours, shop.sharedStripeMaterials.Count);
        foreach (var group in figures.GroupBy(b => b.charDef!.shopStripeColor))
        {
            var material = group.First().boxColorFront!.SharedMaterial;
            Assert.All(group, b => Assert.Same(material, b.boxColorFront!.SharedMaterial));
            Assert.All(group, b => Assert.Same(material, b.boxColorBack!.SharedMaterial));
            Assert.Equal(group.Key, material!.GetColor(Material.MainColorProperty));
            // A name with "(Instance)" would mean a renderer had been given its own copy, which
            // ends the sharing.
            Assert.DoesNotContain("(Instance)", material.Name, StringComparison.Ordinal);
        }
        // White on black is added because the level labels need a font material too, even if no
        // figure's name uses that pair. Distinct keeps it from counting twice when one does.
        var pairs = figures.Select(b => (b.charDef!.shopTextFaceColor, b.charDef.shopTextOutlineColor)).Append((Color.White, Color.Black)).Distinct().Count();
        Assert.Equal(pairs, shop.sharedFontMaterialRef.Count);
        var levelMaterial = figures[0].figureLvlTextFront!.FontSharedMaterial;
        Assert.All(figures, b => Assert.Same(levelMaterial, b.figureLvlTextFront!.FontSharedMaterial));
        Assert.Equal(Color.White, figures[0].figureLvlTextFront!.FaceColor);
        // Boxes with equal face and outline colours must end up with the very same font material
        // for their names.
        foreach (var group in figures.GroupBy(b => (b.charDef!.shopTextFaceColor, b.charDef.shopTextOutlineColor)))
            Assert.Single(group.Select(b => b.figureNameTextFront!.FontSharedMaterial).Distinct());
    }

    [Fact]
    public void Without_a_shop_a_box_colours_its_own_stripes()
    {
        var template = Vqz.Engine.Assets.Resources.Load<SceneObject>(ShopScene.FigureBoxPath)!;
        var box = SceneObject.Instantiate(template).GetComponent<ShopToyBox>()!;
        box.isRevealBox = true;
        box.figureData = Figure(2);
        var duskelle = GameManager.instance.characterDatabase!.GetCharacter(2)!;

        box.UpdateBoxForCharacter(duskelle, newFigureReveal: true);

        Assert.Equal(duskelle.shopStripeColor, box.boxColorFront!.SharedMaterial!.GetColor(Material.MainColorProperty));
        // The colour has to go onto a material of the box's own. Tinting the one the template
        // holds would colour other boxes made from that template.
        Assert.NotSame(template.GetComponent<ShopToyBox>()!.boxColorFront!.SharedMaterial, box.boxColorFront.SharedMaterial);
    }

    [Fact]
    public void A_stat_bar_opens_its_pop_up_only_on_the_back_and_closing_gives_its_button_back()
    {
        var box = Box(Open(0), "0-0-1");
        var bar = box.attackStat!;

        // The box still faces front, so the click must do nothing.
        box.StatBarClicked(bar);
        Assert.Null(box.statInfoBox);

        // At 178 degrees rather than 180, the box must already count as showing its back, so the
        // test of facing needs some tolerance.
        box.Transform.EulerAngles = new System.Numerics.Vector3(0f, 178f, 0f);
        box.StatBarClicked(bar);
        Assert.Same(bar, box.statInfoBox!.characterViewStat);
        Assert.Same(bar.Transform, box.statInfoBox.Transform.Parent);
        // The bar's own button is off while its pop-up is open, and HideStatInfoBox must switch it
        // on again or the bar could not be clicked a second time.
        Assert.False(bar.uiItem!.Enabled);

        box.HideStatInfoBox();
        Assert.Null(box.statInfoBox);
        Assert.True(bar.uiItem.Enabled);
    }

    [Fact]
    public void An_ability_button_toggles_its_pop_up_and_a_locked_one_closes_it()
    {
        var box = Box(Open(0), "0-0-1");
        box.Transform.EulerAngles = new System.Numerics.Vector3(0f, 180f, 0f);

        box.AbilityButtonClicked(0);
        var popUp = box.infoBox!;
        Assert.Equal(box.charDef!.orderedSlots[0].abilityId, popUp.abilityData!.uid);
        Assert.Same(box.rolledCharacter, popUp.character);
        Assert.Same(box.abilityButton1!.Transform, popUp.Transform.Parent);

        box.AbilityButtonClicked(0);
        Assert.Null(box.infoBox);

        box.AbilityButtonClicked(0);
        // Slot 2 is locked on this figure. Clicking it closes the pop-up that slot 0 opened and
        // opens none of its own.
        box.AbilityButtonClicked(2);
        Assert.Null(box.infoBox);
    }
}
