using System.Globalization;
using Vqz.Engine.Localization;
using Vqz.Engine.Rendering;
using Vqz.Engine.Text;
using Vqz.Game.Core;
using Vqz.Game.Data;
using Vqz.Game.Toolkit;

namespace Vqz.Game.Collection;

/// <summary>
/// The sale dialog of the figure page: what the figure sells for, and a confirm that is switched off while the
/// player owns only one figure, so the last figure can never be sold.
/// </summary>
public sealed class PopupDialogPawn : PopupDialog
{
    public const string PawnTemplatePath = "Prefabs/GUI/PopUP_WindowPawn";

    /// <summary>The tint of the confirm button while a sale is refused.</summary>
    public static readonly Color RefusedTint = new(0.5f, 0.5f, 0.5f, 1f);

    public TextBase? costText;

    /// <summary>The coins the sale pays.</summary>
    public int currencyReceived;

    protected override void OnEnable()
    {
        base.OnEnable();
        if (Player.instance.characters.Count > 1)
        {
            if (headerText is not null)
                headerText.Text = Localizer.Get("WARNING", TextCategory.MenusGui);
            if (confirmButton is not null)
                UpdateColorRecursivly(confirmButton.SceneObject, Color.White);
            return;
        }
        if (headerText is not null)
            headerText.Text = Localizer.Get("HOLDIT", TextCategory.MenusGui);
        if (descriptionText is not null)
            descriptionText.Text = Localizer.Get("PAWNLASTFIG", TextCategory.MenusGui);
        if (confirmButton is not null)
        {
            UpdateColorRecursivly(confirmButton.SceneObject, RefusedTint);
            confirmButton.Clicked -= HandleOnConfirmClick;
        }
    }

    /// <summary>Prices the figure: its kind's price at its level; the sale pays half of it in whole coins.</summary>
    public void InitForCharacter(Character figure)
    {
        currencyReceived = SalePrice(figure.characterDefinition.shopFigureCosts, figure.level) / 2;
        // The dialog shows what the sale pays, so a price of 1 reads 0 rather than promising a coin it never pays.
        if (costText is not null)
            costText.Text = currencyReceived.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// The price entry of the level (the last entry for levels past the table); an entry of 0 falls back to the
    /// last non-zero entry; 0 when every entry is 0.
    /// </summary>
    public static int SalePrice(IReadOnlyList<int> costs, int level)
    {
        if (costs.Count == 0)
            return 0;
        var price = costs[Math.Clamp(level - 1, 0, costs.Count - 1)];
        if (price != 0)
            return price;
        for (var i = costs.Count - 1; i >= 0; i--)
        {
            if (costs[i] != 0)
                return costs[i];
        }
        return 0;
    }
}
