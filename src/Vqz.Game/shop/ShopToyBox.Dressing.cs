using System.Globalization;
using System.Numerics;
using Vqz.Engine.Assets;
using Vqz.Engine.Diagnostics;
using Vqz.Engine.Localization;
using Vqz.Engine.Rendering;
using Vqz.Engine.Scene;
using Vqz.Engine.Text;

namespace Vqz.Game;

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

    /// <summary>
    /// Dresses a figure box for the kind: rolls the preview figure at the box's level, puts the kind's model in the box,
    /// writes its name and level front and back and prices the box from the kind's tables. A chip box is left as it is.
    /// </summary>
    public void UpdateBoxForCharacter(CharacterDefinition definition, bool newFigureReveal)
    {
        if (isModChip || figureData is null)
            return;
        charDef = definition;
        _rolledCharacter = new Character(-1, definition);
        _rolledCharacter.Init(CharacterRoller.RollCharacterData(definition, -1, figureData.characterUID, figureData.level));
        if (!PlaceFigureModel(definition, newFigureReveal))
            return;
        var name = Localizer.Get(definition.characterNameKey, TextCategory.NpcsFigs, 16);
        var level = figureData.level.ToString(CultureInfo.InvariantCulture);
        if (figureNameTextFront is not null)
            figureNameTextFront.Text = name;
        if (figureLvlTextFront is not null)
            figureLvlTextFront.Text = Localizer.Get("LVL", TextCategory.MenusGui) + " \n <size=18>" + level + "</size>";
        if (!isRevealBox)
        {
            SceneObject.Name = BaseName(SceneObject.Name) + "( " + figureData.characterAssetName + " )";
            figureRenderer = [.. figure!.GetComponentsInChildren<Renderer>(includeInactive: true)];
        }
        if (figureNameText is not null)
            figureNameText.Text = name;
        if (figureLvlText is not null)
            figureLvlText.Text = level;
        figureData.cost = LevelPrice(definition, definition.shopFigureCosts, "shopFigureCosts");
        figureData.ticketCost = LevelPrice(definition, definition.shopFigureTicketCosts, "shopFigureTicketCosts");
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
