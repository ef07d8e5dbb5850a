using System.Collections;
using System.Globalization;
using System.Numerics;
using Vqz.Engine.Assets;
using Vqz.Engine.Diagnostics;
using Vqz.Engine.Localization;
using Vqz.Engine.Rendering;
using Vqz.Engine.Routines;
using Vqz.Engine.Scene;
using Vqz.Engine.Text;
using Vqz.Engine.Ui;
using Vqz.Game.Data;
using Vqz.Game.Toolkit;

namespace Vqz.Game.Shop;

/// <summary>Dressing a figure box for a kind: the preview figure, the figure model, the texts and the prices.</summary>
public sealed partial class ShopToyBox
{
    /// <summary>Placeholder of the figure model: the model goes under its parent and starts from its rotation.</summary>
    public Transform? figureTrans;

    public SceneObject? figure;

    /// <summary>The stand of the figure model, shown only on a reveal.</summary>
    public Renderer? figureBase;

    public TextBase? figureNameText;
    public TextBase? figureLvlText;
    public TextBase? figureNameTextFront;
    public TextBase? figureLvlTextFront;
    public TextBase? figureLvlNumTextFront;

    /// <summary>The portrait on the back of the box.</summary>
    public Sprite? figureIconSprite;

    /// <summary>The class icon; its look comes with the template.</summary>
    public Sprite? figureClassSprite;

    // The box parts whose meshes and stripe colours the dressing sets.
    public MeshFilter? boxBacking;
    public MeshFilter? boxCase;
    public MeshFilter? boxClass;
    public Renderer? boxColorFront;
    public Renderer? boxColorBack;

    public const string MeshFolder = "Boxes/";
    public const string AbilityBacking = "VQZ_battlebar_abilityicon_backing";
    public const string AbilityLock = "VQZ_battlebar_abilityicon_lock";

    /// <summary>
    /// Dresses a figure box for the kind: rolls the preview figure at the box's level, puts the kind's model in the box,
    /// writes its name and level front and back and prices the box from the kind's tables. A chip box is left as it is.
    /// </summary>
    public void UpdateBoxForCharacter(CharacterDefinition definition, bool newFigureReveal)
    {
        if (isModChip || figureData is null)
            return;
        charDef = definition;
        var shop = ShopController.instance;
        StripeColour(shop, boxColorFront, definition.shopStripeColor);
        StripeColour(shop, boxColorBack, definition.shopStripeColor);
        _rolledCharacter = new Character(-1, definition);
        _rolledCharacter.Init(CharacterRoller.RollCharacterData(definition, -1, figureData.characterUID, figureData.level));
        BoxMeshes(definition);
        if (!PlaceFigureModel(definition, newFigureReveal))
            return;
        var name = Localizer.Get(definition.characterNameKey, TextCategory.NpcsFigs, 16);
        var level = figureData.level.ToString(CultureInfo.InvariantCulture);
        if (figureNameTextFront is not null)
            figureNameTextFront.Text = name;
        if (figureLvlTextFront is not null)
            figureLvlTextFront.Text = Localizer.Get("LVL", TextCategory.MenusGui) + " \n <size=18>" + level + "</size>";
        if (shop is not null && figureNameTextFront is not null)
        {
            shop.AddSharedFontMaterial(figureNameTextFront, definition.shopTextFaceColor, definition.shopTextOutlineColor);
            if (!isRevealBox)
                StartRoutine(FontRecheck(), nameof(FontRecheck));
        }
        if (!isRevealBox)
        {
            SceneObject.Name = BaseName(SceneObject.Name) + "( " + figureData.characterAssetName + " )";
            figureRenderer = [.. figure!.GetComponentsInChildren<Renderer>(includeInactive: true)];
        }
        if (figureIconSprite is not null)
            SpriteNames.Show(figureIconSprite, definition.portraitSprite, definition.portraitSpriedId);
        if (figureNameText is not null)
            figureNameText.Text = name;
        if (figureLvlText is not null)
            figureLvlText.Text = level;
        figureData.cost = LevelPrice(definition, definition.shopFigureCosts, "shopFigureCosts");
        figureData.ticketCost = LevelPrice(definition, definition.shopFigureTicketCosts, "shopFigureTicketCosts");
        foreach (var bar in StatBars)
            bar?.Init(_rolledCharacter);
        ShowAbilities(definition);
        if (figureNameText is not null)
        {
            figureNameText.FaceColor = definition.shopTextFaceColor;
            figureNameText.OutlineColor = definition.shopTextOutlineColor;
        }
    }

    // With a shop open, boxes of one colour share one material; elsewhere a box colours its own.
    private static void StripeColour(ShopController? shop, Renderer? stripe, Color colour)
    {
        if (stripe is null)
            return;
        if (shop is not null)
            shop.AddSharedSpriteMaterial(stripe, colour);
        else
            stripe.Material.SetColor(Material.MainColorProperty, colour);
    }

    /// <summary>The resource paths of the class, case and backing meshes of a kind.</summary>
    public static (string classMesh, string caseMesh, string backingMesh) MeshPaths(CharacterDefinition definition)
    {
        var rarity = definition.characterRarity.ToString().ToLowerInvariant();
        return (MeshFolder + "tb_class_" + definition.characterClass.ToString().ToLowerInvariant() + "_mesh",
            MeshFolder + "tb_" + rarity + "_case_mesh",
            MeshFolder + "tb_" + rarity + "_backing_mesh");
    }

    private void BoxMeshes(CharacterDefinition definition)
    {
        var (classMesh, caseMesh, backingMesh) = MeshPaths(definition);
        CopyMesh(classMesh, boxClass);
        CopyMesh(caseMesh, boxCase);
        CopyMesh(backingMesh, boxBacking);
    }

    private static void CopyMesh(string path, MeshFilter? target)
    {
        if (Resources.Load<SceneObject>(path) is not { } template)
        {
            Log.Warning($"The box mesh \"{path}\" is missing");
            return;
        }
        var instance = SceneObject.Instantiate(template);
        if (target is not null)
            target.SharedMesh = instance.GetComponentInChildren<MeshFilter>(includeInactive: true)?.SharedMesh;
        SceneObject.Destroy(instance);
    }

    // A frame after the dressing the texts are given their shared materials again: white on black for the level.
    private IEnumerator FontRecheck()
    {
        yield return new WaitForEndOfFrame();
        if (ShopController.instance is not { } shop || figureNameTextFront is null || charDef is null)
            yield break;
        shop.AddSharedFontMaterial(figureNameTextFront, charDef.shopTextFaceColor, charDef.shopTextOutlineColor);
        if (figureLvlTextFront is not null)
            shop.AddSharedFontMaterial(figureLvlTextFront, Color.White, Color.Black);
    }

    // The kind's model, or kind 0's when it has none; false when neither has one.
    private bool PlaceFigureModel(CharacterDefinition definition, bool newFigureReveal)
    {
        var path = definition.shopFigurePath;
        if (string.IsNullOrEmpty(path))
            path = GameManager.instance.characterDatabase?.GetCharacter(0)?.shopFigurePath;
        if (string.IsNullOrEmpty(path))
            return false;
        figureTrans?.SceneObject.SetActive(false);
        if (figure is not null)
            SceneObject.Destroy(figure);
        figure = null;
        if (Resources.Load<SceneObject>(path) is not { } template)
        {
            Log.Warning($"Shop box {spotKey}: no figure model at \"{path}\"");
            return false;
        }
        var parent = figureTrans?.Parent ?? Transform;
        figure = SceneObject.Instantiate(template, parent);
        figure.Transform.LocalPosition = definition.shopFigureOffset;
        var rotation = (figureTrans?.LocalEulerAngles ?? Vector3.Zero) + definition.shopFigureRotationOffset;
        figure.Transform.LocalEulerAngles = rotation;
        figure.Transform.LocalScale = definition.shopFigureScale;
        if (figure.GetComponent<ShopFigureModel>() is { } model)
        {
            figureBase = model.baseRenderer;
            if (!newFigureReveal)
                figureBase?.SceneObject.SetActive(false);
        }
        return true;
    }

    private static string BaseName(string name)
    {
        var clone = name.IndexOf("(Clone)", StringComparison.Ordinal);
        if (clone >= 0)
            return name[..clone];
        var dressed = name.IndexOf("( ", StringComparison.Ordinal);
        return dressed >= 0 ? name[..dressed] : name;
    }

    // A level past the kind's table has no price of its own: it takes the last one rather than none.
    private int LevelPrice(CharacterDefinition definition, int[] table, string field)
    {
        if (table.Length == 0)
            return 0;
        var index = Math.Max(0, figureData!.level - 1);
        if (index < table.Length)
            return table[index];
        Log.Warning(string.Create(CultureInfo.InvariantCulture,
            $"Shop box {spotKey}: level {figureData.level} of {definition.characterName} is past its {field} ({table.Length} entries); the last price is used"));
        return table[^1];
    }

    /// <summary>Gives the box a push of random strength, a little above its middle.</summary>
    public void RandomShakeForce()
    {
        if (rigidbody is null)
            return;
        var force = new Vector3(EngineRandom.Range(-8f, 8f), EngineRandom.Range(-8f, 8f), 0f);
        // A force applied 1.5 above the box's position: the push and the turn it gives about the position.
        rigidbody.AddForce(force);
        rigidbody.AddTorque(Vector3.Cross(new Vector3(0f, 1.5f, 0f), force));
    }
}
