/*
 * Turns the boxes in the cart into goods the player owns, and into the lines that show them.
 * BuildReceiptWithFigures asks the running ShopController for the cart, then handles one box at a
 * time: record the spot, make a line, grant the chip or figure, place the line, save. The display
 * is optional at each step: a missing template, icon or label leaves out that part of the picture
 * but not the grant. MakeLine supplies the copies, LineLayout their size and distance, FigureLine
 * their text.
 */
using System.Globalization;
using System.Numerics;
using Vqz.Engine.Diagnostics;
using Vqz.Engine.Localization;
using Vqz.Engine.Scene;
using Vqz.Engine.Text;
using Vqz.Engine.Ui;
using Vqz.Game.Collection;
using Vqz.Game.Core;
using Vqz.Game.Data;
using Vqz.Game.Toolkit;

namespace Vqz.Game.Shop;

/// <summary>One line of the receipt: a figure's portrait and name with its level, or a chip's token and name.</summary>
public sealed class ShopReceiptFigureLineItem : Component
{
    public Sprite? figureIcon;
    public TextBase? figureName;
    public ModChipSelectPortrait? modchipPortrait;
}

/// <summary>
/// The receipt: a line for each box in the cart, built as each is granted. Each bought spot is recorded and the
/// player saved after every item, so an interruption keeps what was granted together with its record.
/// </summary>
public sealed class ShopReceipt : Component
{
    /// <summary>
    /// Read for its local position and its parent, which the lines share. Without it they start at
    /// zero directly under the receipt.
    /// </summary>
    public Transform? lineItemStartPosition;
    public SceneObject? figureLineItemPrefab;
    /// <summary>
    /// The lines of the latest build. The receipt owns them and destroys them when the next build
    /// begins.
    /// </summary>
    public readonly List<SceneObject> figureLineItems = [];

    /// <summary>Line scale and spacing for a cart of n boxes.</summary>
    public static (float scale, float spacing) LineLayout(int n) => n switch
    {
        <= 3 => (1f, 100f),
        4 => (0.8f, 75f),
        _ => (0.65f, 58f),
    };

    /// <summary>
    /// The cart is only read here, not emptied, so each call grants whatever figuresInCart returns
    /// at that moment; call it once per checkout.
    /// </summary>
    public void BuildReceiptWithFigures()
    {
        // Old lines go before the early returns, so an absent controller or an empty cart leaves a
        // blank receipt and not the previous one.
        foreach (var line in figureLineItems)
            SceneObject.Destroy(line);
        figureLineItems.Clear();
        if (ShopController.instance is not { } shop)
            return;
        var boxes = shop.figuresInCart();
        if (boxes.Count == 0)
            return;
        var (s, d) = LineLayout(boxes.Count);
        var player = Player.instance;
        var inventoryName = ShopController.inventory?.name ?? "";
        // Vector3 is a value type, so lowering this copy line by line does not move the start
        // marker.
        var position = lineItemStartPosition?.LocalPosition ?? Vector3.Zero;
        foreach (var box in boxes)
        {
            player.AddFigureToPurchaseData(inventoryName, box.spotKey);
            var line = MakeLine();
            string text;
            if (box.isModChip)
            {
                // A missing record, an unknown item and an item of another kind all end as null
                // here, which gives an empty name and the logged error below.
                var chip = box.figureData is null ? null : GameManager.instance.itemDatabase?.GetItem(box.figureData.modchipUID) as ModChipDefinition;
                line?.figureIcon?.SceneObject.SetActive(false);
                text = chip is null ? "" : Localizer.Get(chip.itemNameKey, TextCategory.AbilsChipsAchvsLdbs, 16);
                if (line?.modchipPortrait is { } token)
                {
                    token.SceneObject.SetActive(true);
                    token.Transform.LocalScale = new Vector3(s, s, s);
                    token.Init(chip);
                }
                if (chip is not null)
                    player.AddItem(chip);
                else
                    Log.Error($"Receipt: the chip box {box.spotKey} names the item {box.figureData?.modchipUID}, which is not a mod chip; nothing is granted.");
            }
            else
            {
                var kind = box.charDef;
                if (line?.figureIcon is { } icon)
                {
                    if (kind is not null)
                        SpriteNames.Show(icon, kind.portraitSprite, kind.portraitSpriedId);
                    icon.Transform.LocalScale = new Vector3(s, s, 1f);
                }
                line?.modchipPortrait?.SceneObject.SetActive(false);
                // The rolled character's level wins, then the box's record, then 1.
                text = FigureLine(kind, box.rolledCharacter?.level ?? box.figureData?.level ?? 1);
                // A rolled character is converted to its data, otherwise the box's own record is
                // added. AddToParty then takes the last entry of the player's list, so both
                // branches depend on AddCharacter appending.
                if (box.rolledCharacter is { } preview)
                {
                    player.AddCharacter(preview.GetCharacterData());
                    player.AddToParty(player.characters[^1]);
                }
                else if (box.figureData is { } record)
                {
                    player.AddCharacter(record);
                    if (player.characters.Count > 0)
                        player.AddToParty(player.characters[^1]);
                }
            }
            if (line is not null)
            {
                if (line.figureName is { } name)
                    name.Text = text;
                // The start position is local to the marker's parent, so the line must hang under
                // that same parent for the coordinates to fit.
                var parent = lineItemStartPosition?.Parent ?? Transform;
                line.Transform.SetParent(parent, worldPositionStays: false);
                line.Transform.LocalPosition = position;
                line.Transform.LocalEulerAngles = Vector3.Zero;
                line.SceneObject.SetActive(true);
                figureLineItems.Add(line.SceneObject);
            }
            position.Y -= d;
            ShopController.Report($"receipt: {box.spotKey} {(box.isModChip ? "chip" : "figure")} {text}");
            player.Save();
        }
    }

    /// <summary>The kind's name, then its level; in Arabic the level comes first and the name last.</summary>
    public static string FigureLine(CharacterDefinition? kind, int level)
    {
        // With level 7 the result reads "name . . . LVL 7", and in Arabic "7 LVL . . . name", with
        // LVL replaced by its localized word.
        var name = kind is null ? "" : Localizer.Get(kind.characterNameKey, TextCategory.NpcsFigs, 16);
        var lvl = Localizer.Get("LVL", TextCategory.MenusGui);
        var number = level.ToString(CultureInfo.InvariantCulture);
        return Localizer.CurrentLanguage == LanguageCode.AR
            ? number + " " + lvl + " . . . " + name
            : name + " . . . " + lvl + " " + number;
    }

    /// <summary>
    /// Null without a template or when the copy lacks the component; the caller then still records,
    /// grants and saves.
    /// </summary>
    private ShopReceiptFigureLineItem? MakeLine() =>
        figureLineItemPrefab is null ? null : SceneObject.Instantiate(figureLineItemPrefab).GetComponent<ShopReceiptFigureLineItem>();
}
