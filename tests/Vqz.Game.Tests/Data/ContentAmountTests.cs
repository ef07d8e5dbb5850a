using System.Text.Json.Nodes;
using Vqz.Engine.Assets;
using Vqz.Game.Data;
using Vqz.Game.Shop;

namespace Vqz.Game.Tests.Data;

/// <summary>Prices, costs, rewards and battle values of the shipped content set to one bad value each.</summary>
public sealed class ContentAmountTests : WorldTest
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "vqz-amounts-" + Guid.NewGuid().ToString("N"));

    public static TheoryData<string, string, int, string, Func<object?>, object?> BadAmounts => new()
    {
        // A negative price would pay the player; a setting falls back to its code default.
        { "Data/GameSettings", "hotelCost", -50, "record GameSettings, field \"hotelCost\": must lie between 0 and 100000000; 50 is used", () => GameManager.instance.gameSettings!.hotelCost, 50 },
        { "Data/GameSettings", "startingCurrency", int.MaxValue, "field \"startingCurrency\": must lie between 0 and 100000000; 1000 is used", () => GameManager.instance.gameSettings!.startingCurrency, 1000 },
        { "Data/GameSettings", "currencyPerBattle", -1, "field \"currencyPerBattle\"", () => GameManager.instance.gameSettings!.currencyPerBattle, 500 },
        // A kind keeps its other prices; 0 stands for the price of the level below.
        {
            "Data/Characters/AllCharacters", "characters[0].shopFigureCosts[1]", -100,
            "record characters[0] (uid 0 \"Kestrix\"), field \"shopFigureCosts[1]\": must lie between 0 and 100000000; 0 is used",
            () => GameManager.instance.characterDatabase!.GetCharacter(0)!.shopFigureCosts[..3], new[] { 100, 0, 300 }
        },
        { "Data/Characters/AllCharacters", "characters[0].shopFigureTicketCosts[0]", -1, "field \"shopFigureTicketCosts[0]\"", () => GameManager.instance.characterDatabase!.GetCharacter(0)!.shopFigureTicketCosts[0], 0 },
        // A box with a bad price is left off its hanger.
        {
            "Data/ShopInventory/NewShopInventory", "racks[0].hangers[0].figures[0].blindBoxCost", -100,
            "record racks[0].hangers[0].figures[0], field \"blindBoxCost\": must lie between 0 and 100000000; the box is left off the hanger",
            FirstHangerKinds, new[] { 4 }
        },
        { "Data/ShopInventory/NewShopInventory", "racks[0].hangers[0].figures[0].overrideNewCost", -1, "field \"overrideNewCost\"", FirstHangerKinds, new[] { 4 } },
        // Records whose bad values were refused already are refused past the sane end too.
        { "Data/Items/ItemDatabase", "items[2].cost", int.MaxValue, "record items[2] (uid 10 \"Iron Core\"), field \"cost\"", () => GameManager.instance.itemDatabase!.GetItem(10), null },
        { "Data/Communicator/CommunicatorDatabase", "missions[2].coinReward", int.MaxValue, "field \"coinReward\"", () => GameManager.instance.communicatorDatabase!.GetMission(3), null },
        { "Data/Challenges/ChallengeModeDatabase", "_items[0]._easyModeValues._coinReward", int.MaxValue, "field \"_easyModeValues._coinReward\"", () => GameManager.instance.challengeModeDatabase!.GetItem(0), null },
        // A city character's appearance that would pay a negative reward is dropped.
        {
            "Data/NPC/NPCDatabase", "npcs[7].spawnSetups[0].npcData.coinReward", -60,
            "spawnSetups[0] (\"First Battle\"), field \"npcData.coinReward\": must lie between 0 and 100000000; the set-up is dropped",
            () => GameManager.instance.npcDatabase!.GetNPCDef(7)!.spawnSetups.Count, 1
        },
        { "Data/NPC/NPCDatabase", "npcs[7].spawnSetups[0].npcData.xpReward", int.MaxValue, "field \"npcData.xpReward\"", () => GameManager.instance.npcDatabase!.GetNPCDef(7)!.spawnSetups.Count, 1 },
        // Battle numbers near the integer's end would wrap when stats are added: they are clamped.
        {
            "Data/Abilities/AllAbilities", "abilities[0].intValue1", int.MaxValue,
            "record abilities[0] (uid 0 \"Power Punch\"), field \"intValue1\": must lie between 0 and 1000000; 1000000 is used",
            () => GameManager.instance.abilityDatabase!.GetAbility(0)!.damage, 1_000_000
        },
        // An attack's damage is an amount; a debuff's bonus may be negative.
        { "Data/Abilities/AllAbilities", "abilities[0].intValue1", int.MinValue, "field \"intValue1\": must lie between 0 and 1000000; 0 is used", () => GameManager.instance.abilityDatabase!.GetAbility(0)!.damage, 0 },
        { "Data/Abilities/AllAbilities", "abilities[31].intValue1", int.MinValue, "field \"intValue1\": must lie between -1000000 and 1000000; -1000000 is used", () => GameManager.instance.abilityDatabase!.GetAbility(31)!.bonus, -1_000_000 },
    };

    private static object FirstHangerKinds() =>
        Resources.Load<ShopInventory>("Data/ShopInventory/NewShopInventory")!.racks[0].hangers[0].figures.Select(f => f.characterUID).ToArray();

    [Theory]
    [MemberData(nameof(BadAmounts))]
    public void A_bad_price_cost_reward_or_battle_value_is_named_with_file_record_and_field_and_refused(
        string file, string field, int value, string line, Func<object?> read, object? expected)
    {
        ContentCopy.ConfigureWith(root, file, field, JsonValue.Create(value));

        Assert.Equal(expected, read());
        ContentCopy.AssertNamed(file, line);
    }

    public override void Dispose()
    {
        try
        {
            Directory.Delete(root, recursive: true);
        }
        catch (IOException)
        {
        }
        base.Dispose();
    }
}
