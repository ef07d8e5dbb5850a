/*
 * Builds the sample data that save tests write and read back, and compares two object graphs by
 * reflection. Table fills a key table with text and numbers at their edges. Player fills a whole
 * player record and takes its figures from Figure, whose values are worked out from the index
 * alone, so two calls with the same count give equal records. ChosenUpTo gives a plainer figure
 * with its rewards settled. AssertSameFields then walks an expected and an actual object side by
 * side and names the path of the first difference.
 */
using System.Collections;
using System.Reflection;
using Vqz.Game.Core;
using Vqz.Game.Data;
using Vqz.Game.Modes;
using Vqz.Game.Shop;
using Vqz.Game.Story;

namespace Vqz.Game.Tests.Core;

/// <summary>Save tables and player snapshots with every kind of value, and a field-by-field comparison.</summary>
public static class SaveSamples
{
    /// <summary>
    /// The same key, PlayerPosition, gets both a text and a number, so a format that mixes up the
    /// two kinds shows itself. Empty and null text are separate entries because a reader may
    /// confuse them, and the numbers reach both ends of the int range.
    /// </summary>
    public static GameData Table()
    {
        var table = new GameData { saveVersion = 1, sortIndex = 7 };
        table.SetString("PlayerPosition", "(12.5, 0.0, -3.2)");
        table.SetString("AFTER_BATTLE_CONVO", "");
        table.SetString("Ünïcødé ключ 鍵", "värde ✓ 🎲");
        table.SetString("NULL_VALUE", null);
        table.SetInt("GAME_CHALLENGE_CONSECUTIVE_WINS", 3);
        table.SetInt("PLAYER_JUSTICE_POINTS", int.MinValue);
        table.SetInt("PlayerPosition", int.MaxValue);
        return table;
    }

    /// <summary>
    /// Figures are numbered from 0, so the count is also the next free identifier: with 5 they are
    /// 0 to 4 and the next is 5. The party takes the first six at most, so with 8 figures it holds
    /// 0 to 5. The team is [0, 2] whatever the count and names existing figures only from three
    /// figures up.
    /// </summary>
    public static PlayerData Player(int figures = 5)
    {
        var p = new PlayerData
        {
            name = "Kestrix",
            nextPlayerCharacterUID = figures,
            currentDay = 12,
            currentTime = 241,
            currency = 123_456,
            activeTeam = [0, 2],
            charactersAcquired = [4, 8, 15, 16, 23, 42],
            defeatedNPCs = ["npc-guid-1", "npc-guid-2"],
            triggers = ["FIRST_SHOP_DONE", "MET_MR_POMPOK"],
            inventory = [new InventoryItemData(7, 3), new InventoryItemData(1001, 1)],
            activeMail = [new MailData { uid = 3, viewed = true }, new MailData { uid = 4, active = true }],
            activeMissions =
            [
                new MissionData { uid = 5, currentAmount = 2, active = true, pinned = true, _collectedUIDs = [4, 8] },
                new MissionData { uid = 6, active = true, completed = true, collected = false, viewed = true },
            ],
            activeNewsFlashes = [new NewsFlashData { uid = 9, dayActive = 11, timeActive = 100, shown = true, active = true }],
            completedMissions = [new MissionCompletedData { uid = 1, dayCompleted = 2 }, new MissionCompletedData { uid = 2, dayCompleted = 5 }],
            completedTournaments = [new TournamentCompletedData { tournamentName = "Harbour Cup", dayCompleted = 10 }],
            completedNewsFlashes = [9, 10],
            unlockedTunnels = ["manhole-7"],
            viewedLibraryCharacters = [4, 15],
            shopPurchaseData =
            [
                new ShopPurchaseData { storeInventoryName = "NewShopInventory", lastRestockDay = 12, purchasedFigures = ["0-1-2", "3-0-1"] },
                new ShopPurchaseData { storeInventoryName = "Flash", lastRestockDay = 11 },
            ],
        };
        for (var i = 0; i < figures; i++)
        {
            p.characters.Add(Figure(i));
            if (i < 6)
                p.activeParty.Add(i);
        }
        return p;
    }

    /// <summary>
    /// Remainders of the index spread the values, so neighbouring figures differ and a swapped or
    /// shifted field is noticed. Figure 3 has level 4, 411 xp and its own hit points of 253; figure
    /// 4 has level 5, 548 xp, -1 for hit points and chip 904.
    /// </summary>
    public static CharacterData Figure(int i) => new()
    {
        uid = i,
        level = 1 + i % 20,
        xp = 137 * i,
        shinyPoints = i % 7,
        shinyRank = i % 4,
        hitPoints = i % 3 == 0 ? 250 + i : -1,
        attack = i % 3 == 0 ? 40 : -1,
        speed = i % 3 == 0 ? 9 : -1,
        luck = -1,
        dodge = i % 5,
        isViewed = i % 2 == 0,
        isFavorite = i % 3 == 1,
        abilityUIDs = [100 + i, 200 + i, 300 + i],
        characterUID = 4 + i % 40,
        lastRewardLevel = 1 + i % 20,
        selectedRewards = [1, 2, 3 + i % 5],
        hitPointsTier = i % 2,
        attackTier = i % 3,
        speedTier = 1,
        luckTier = 0,
        dodgeTier = 2,
        modChipUnlocked = i % 4 == 0,
        modChipUID = i % 4 == 0 ? 900 + i : -1,
    };

    /// <summary>
    /// A figure of the kind at the level with its first two abilities and its rewards chosen up to the level, its
    /// experience left to the level's start.
    /// </summary>
    public static CharacterData ChosenUpTo(int level, int uid, int kind) => new()
    {
        uid = uid,
        characterUID = kind,
        level = level,
        lastRewardLevel = level,
        abilityUIDs = [0, 1],
    };

    /// <summary>
    /// Asserts both objects hold the same values, field by field under the same names (the fields of
    /// <paramref name="expected"/>'s type), lists and arrays element by element.
    /// </summary>
    public static void AssertSameFields(object? expected, object? actual, string path = "")
    {
        // Two nulls match and end the walk; null against anything else fails, so an empty string
        // or empty list is not taken for null.
        if (expected is null || actual is null)
        {
            Assert.True(expected is null && actual is null, $"{path}: expected {expected ?? "null"}, found {actual ?? "null"}");
            return;
        }
        var type = expected.GetType();
        // The values are boxed, so Equals also demands the same type: an int 1 does not equal a
        // long 1.
        if (type.IsPrimitive || expected is string)
        {
            Assert.True(Equals(expected, actual), $"{path}: expected {expected}, found {actual}");
            return;
        }
        // Lists must be caught before the field walk, which would not see their items. The actual
        // side may be another list type, but the count and the order must agree.
        if (expected is IList expectedItems)
        {
            var actualItems = Assert.IsAssignableFrom<IList>(actual);
            Assert.True(expectedItems.Count == actualItems.Count, $"{path}: expected {expectedItems.Count} items, found {actualItems.Count}");
            for (var i = 0; i < expectedItems.Count; i++)
                AssertSameFields(expectedItems[i], actualItems[i], $"{path}[{i}]");
            return;
        }
        // Only public instance fields of the expected type are compared. Properties are not, and a
        // field that only the actual type has goes unnoticed. The two types may differ as long as
        // the names match.
        foreach (var field in type.GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            var other = actual.GetType().GetField(field.Name, BindingFlags.Public | BindingFlags.Instance);
            Assert.True(other is not null, $"{path}.{field.Name}: no such field in {actual.GetType().Name}");
            AssertSameFields(field.GetValue(expected), other!.GetValue(actual), $"{path}.{field.Name}");
        }
    }
}
