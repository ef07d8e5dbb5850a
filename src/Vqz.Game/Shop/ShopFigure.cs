using System.Globalization;
using Vqz.Engine.Diagnostics;
using Vqz.Game.Data;

namespace Vqz.Game.Shop;

/// <summary>
/// One box of a shop rack, also a news flash's free figure and a figure carried onto a reveal screen. The shop works on
/// a clone of each rack entry, so its draws and repricing never reach the stock asset.
/// </summary>
public sealed class ShopFigure
{
    public int characterUID;

    /// <summary>A display flag of the content tools; never copied.</summary>
    public bool foldOut;

    public int level = 1;

    /// <summary>Coin price; a figure box takes it from the kind's price table when dressed.</summary>
    public int cost;

    /// <summary>Ticket price in the flash-sale shop; taken from the kind's table likewise.</summary>
    public int ticketCost;

    public bool modchip;
    public int modchipUID;
    public bool blindBox;
    public bool goldBox;
    public int blindBoxCost = 100;
    public int blindBoxSize = 1;
    public bool overrideFigure;
    public int overrideCollectedUID;
    public int overrideNewUID;
    public int overrideNewCost = 300;
    public int overrideNewLevel = 1;
    public List<BlindBoxShopFigure> blindBoxShopFigures = [];
    public ModChipQuality modchipQuality = ModChipQuality.Common;

    /// <summary>
    /// Checks a box as content holds it, in a shop's stock or as a news flash's free figure: its levels, prices and
    /// the records it names. Each problem names the field under <paramref name="field"/> ("" or "shopFigure.").
    /// </summary>
    internal void Check(RecordCheck check, string field, CharacterDatabase? characters, ItemDatabase? items)
    {
        blindBoxShopFigures ??= [];
        check.InRange(level, 1, ContentCheck.MaxLevel, field + "level");
        check.Amount(cost, field + "cost");
        check.Amount(ticketCost, field + "ticketCost");
        check.Amount(blindBoxCost, field + "blindBoxCost");
        check.Amount(overrideNewCost, field + "overrideNewCost");
        if (modchip)
        {
            check.Require(items?.GetItem(modchipUID) is ModChipDefinition, $"{field}modchipUID", $"names {modchipUID}, which is no mod chip");
            return;
        }
        check.Require(characters?.GetCharacter(characterUID) is not null, $"{field}characterUID", $"names {characterUID}, which is no figure kind");
        for (var i = 0; i < blindBoxShopFigures.Count; i++)
        {
            var c = blindBoxShopFigures[i];
            check.Require(c is not null && characters?.GetCharacter(c.characterUID) is not null, $"{field}blindBoxShopFigures[{i}].characterUID", "must name a figure kind");
            if (c is not null)
                check.InRange(c.level, 1, ContentCheck.MaxLevel, string.Create(CultureInfo.InvariantCulture, $"{field}blindBoxShopFigures[{i}].level"));
        }
        if (overrideFigure)
        {
            check.Require(characters?.GetCharacter(overrideNewUID) is not null, $"{field}overrideNewUID", $"names {overrideNewUID}, which is no figure kind");
            // The box changes to the new figure once the player has this one.
            check.Names(overrideCollectedUID, ContentCheck.FigureKinds(), field + "overrideCollectedUID", "figure kind", none: null);
            check.InRange(overrideNewLevel, 1, ContentCheck.MaxLevel, field + "overrideNewLevel");
        }
    }

    /// <summary>Copies every field but <see cref="foldOut"/> into the target; the candidates are appended to the target's own.</summary>
    public ShopFigure Clone(ShopFigure target)
    {
        target.characterUID = characterUID;
        target.level = level;
        target.cost = cost;
        target.ticketCost = ticketCost;
        target.modchip = modchip;
        target.modchipUID = modchipUID;
        target.blindBox = blindBox;
        target.goldBox = goldBox;
        target.blindBoxCost = blindBoxCost;
        target.blindBoxSize = blindBoxSize;
        target.overrideFigure = overrideFigure;
        target.overrideCollectedUID = overrideCollectedUID;
        target.overrideNewUID = overrideNewUID;
        target.overrideNewCost = overrideNewCost;
        target.overrideNewLevel = overrideNewLevel;
        target.modchipQuality = modchipQuality;
        target.blindBoxShopFigures ??= [];
        foreach (var candidate in blindBoxShopFigures)
            target.blindBoxShopFigures.Add(new BlindBoxShopFigure { characterUID = candidate.characterUID, level = candidate.level });
        return target;
    }

    private CharacterDefinition? kind => GameManager.instance.characterDatabase?.GetCharacter(characterUID);

    public string characterName => kind?.characterName ?? "";

    public string modChipName => GameManager.instance.itemDatabase?.GetItem(modchipUID)?.itemName ?? "";

    public string characterAssetNameKey => kind?.characterNameKey ?? "";

    /// <summary>The kind's name key in lower case; without a key, the lower-cased name without spaces and apostrophes.</summary>
    public string characterAssetName => kind is { } k ? AssetName(k.characterNameKey, k.characterName) : "";

    internal static string AssetName(string? nameKey, string name) =>
        !string.IsNullOrEmpty(nameKey)
            ? nameKey.ToLowerInvariant()
            : name.ToLowerInvariant().Replace(" ", "", StringComparison.Ordinal).Replace("'", "", StringComparison.Ordinal);

    /// <summary>
    /// Draws the closed box's figure among its candidates: again while the drawn kind is one an active mission needs,
    /// at most eight draws; the last draw is kept. Nothing happens without candidates.
    /// </summary>
    public void DrawBlindBoxFigure(Func<int, bool> wantedByMission)
    {
        if (blindBoxShopFigures is not { Count: > 0 })
            return;
        BlindBoxShopFigure drawn;
        var draws = 0;
        do
        {
            drawn = blindBoxShopFigures[EngineRandom.Range(0, blindBoxShopFigures.Count)];
            draws++;
        }
        while (draws < MaxBlindBoxDraws && wantedByMission(drawn.characterUID));
        characterUID = drawn.characterUID;
        level = drawn.level;
    }

    public const int MaxBlindBoxDraws = 8;
}
