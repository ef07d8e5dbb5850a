/*
 * Lets BinaryFormatter write and read the save's data through plain classes that stand in for the
 * game's own. Mirror copies a game player or table entries into these classes, and the formatter
 * then walks their fields. Binder, set on the formatter, swaps type names on the way: BindToName
 * replaces the mirror's name when writing, and BindToType finds the mirror again when reading.
 * Class and field names are therefore part of the stored format, and renaming one changes what is
 * written and what can be read.
 */
using System.Runtime.Serialization;

// Mirror classes of the save format for the platform's binary serialiser: the stored class and member names, bound
// to the stream names our writer uses (bare class names in the library "Vqz.Game").
namespace Vqz.Bench.Peer;

/// <summary>
/// BinaryFormatter throws on a class without [Serializable], so each class reachable from GameData
/// or PlayerData carries it. The formatter stores fields, not properties, which is why the data is
/// held in plain fields.
/// </summary>
[Serializable]
public class SerializedStringData
{
    public string? key;
    public string? value;
}

[Serializable]
public class SerializedIntData
{
    public string? key;
    public int value;
}

/// <summary>
/// The root of the outer stream. Its entries are arrays rather than lists, so the stream names them
/// "SerializedStringData[]" and "SerializedIntData[]", which Binder handles through its "[]"
/// suffix.
/// </summary>
[Serializable]
public class GameData
{
    public int saveVersion;
    public int sortIndex;
    public SerializedStringData[]? keyValueStringData;
    public SerializedIntData[]? keyValueIntData;
}

/// <summary>
/// Fields declared together on one line are still separate members, each stored under its own name.
/// </summary>
[Serializable]
public class CharacterData
{
    public int uid, level, xp, shinyPoints, shinyRank, hitPoints, attack, speed, luck, dodge;
    public bool isViewed, isFavorite;
    public List<int>? abilityUIDs;
    public int characterUID, lastRewardLevel;
    public List<int>? selectedRewards, earnedRewards;
    public int hitPointsTier, attackTier, speedTier, luckTier, dodgeTier;
    public bool modChipUnlocked;
    public int modChipUID;
}

[Serializable]
public class InventoryItemData
{
    public int itemID, count;
}

[Serializable]
public class MailData
{
    public int uid;
    public bool active, viewed;
}

[Serializable]
public class MissionData
{
    public int uid, currentAmount;
    public bool active, completed, collected, pinned, viewed;
    /// <summary>
    /// May be null, and Mirror.Of keeps a null as null rather than turning it into an empty list.
    /// </summary>
    public List<int>? _collectedUIDs;
}

[Serializable]
public class NewsFlashData
{
    public int uid, dayActive, timeActive;
    public bool shown, active, completed;
}

[Serializable]
public class MissionCompletedData
{
    public int uid, dayCompleted;
}

[Serializable]
public class TournamentCompletedData
{
    public string? tournamentName;
    public int dayCompleted;
}

[Serializable]
public class ShopPurchaseData
{
    public string? storeInventoryName;
    public int lastRestockDay;
    public List<string>? purchasedFigures;
}

/// <summary>
/// The root of the inner stream, whose encoded text becomes the value of the table's "PlayerData"
/// entry. A record type added here needs a class in this namespace, or Binder will not rename it.
/// </summary>
[Serializable]
public class PlayerData
{
    public string? name;
    public int nextPlayerCharacterUID;
    public List<CharacterData>? characters;
    public List<int>? activeParty, activeTeam, charactersAcquired;
    public List<string>? defeatedNPCs, triggers;
    public int currentDay, currentTime;
    public List<InventoryItemData>? inventory;
    public List<MailData>? activeMail;
    public List<MissionData>? activeMissions;
    public List<NewsFlashData>? activeNewsFlashes;
    public List<MissionCompletedData>? completedMissions;
    public List<TournamentCompletedData>? completedTournaments;
    public List<int>? completedNewsFlashes;
    public List<string>? unlockedTunnels;
    public List<int>? viewedLibraryCharacters;
    public List<ShopPurchaseData>? shopPurchaseData;
    public int currency;
}

/// <summary>Binds the mirror classes to the names our streams record, both ways.</summary>
public sealed class Binder : SerializationBinder
{
    private const string Library = "Vqz.Game";
    /// <summary>
    /// Lists belong to the core library even when their elements do not, so a list's own assembly
    /// name differs from the one written inside its brackets.
    /// </summary>
    private const string CoreLibrary = "mscorlib, Version=4.0.0.0, Culture=neutral, PublicKeyToken=b77a5c561934e089";
    private const string ListPrefix = "System.Collections.Generic.List`1[[";

    /// <summary>
    /// Works from the type name alone and ignores the assembly. "CharacterData[]" loses its suffix,
    /// resolves to CharacterData and becomes an array again.
    /// </summary>
    public override Type? BindToType(string assemblyName, string typeName)
    {
        var isArray = typeName.EndsWith("[]", StringComparison.Ordinal);
        var name = isArray ? typeName[..^2] : typeName;
        // For a list, the element name runs from the end of the prefix to the first comma:
        // "System.Collections.Generic.List`1[[CharacterData, Vqz.Game]]" yields "CharacterData",
        // and so List<CharacterData>. A list of System.Int32 yields a dotted name, for which
        // Mirror returns null.
        Type? type = name.StartsWith(ListPrefix, StringComparison.Ordinal)
            ? Mirror(name[ListPrefix.Length..name.IndexOf(',', StringComparison.Ordinal)]) is { } element ? typeof(List<>).MakeGenericType(element) : null
            : Mirror(name);
        // Null tells the formatter to resolve the name itself, which is how lists of int and
        // string are found.
        return type is null ? null : isArray ? type.MakeArrayType() : type;
    }

    /// <summary>
    /// The inverse of BindToType: a name written here must resolve there to the same type.
    /// CharacterData[] is written as "CharacterData[]".
    /// </summary>
    public override void BindToName(Type serializedType, out string? assemblyName, out string? typeName)
    {
        // Names left null make the formatter use the type's real ones, as for List<int>.
        assemblyName = null;
        typeName = null;
        // The array is peeled off first so that one test serves both T and T[]. Arrays also turn
        // up inside lists, since a List<T> is stored through its backing array.
        var element = serializedType.IsArray ? serializedType.GetElementType()! : serializedType;
        var suffix = serializedType.IsArray ? "[]" : "";
        if (element.Namespace == typeof(Binder).Namespace)
        {
            assemblyName = Library;
            typeName = element.Name + suffix;
        }
        else if (element.IsGenericType && element.GetGenericTypeDefinition() == typeof(List<>) && element.GetGenericArguments()[0].Namespace == typeof(Binder).Namespace)
        {
            assemblyName = CoreLibrary;
            typeName = $"{ListPrefix}{element.GetGenericArguments()[0].Name}, {Library}]]{suffix}";
        }
    }

    /// <summary>
    /// Looks the bare name up in Binder's own namespace, so a new mirror class needs no
    /// registration; an unknown name gives null. Names with a dot already carry a namespace and are
    /// not looked up.
    /// </summary>
    private static Type? Mirror(string bareName) =>
        bareName.Contains('.') ? null : typeof(Binder).Assembly.GetType(typeof(Binder).Namespace + "." + bareName);
}

/// <summary>Mirrors of the game's records, field for field.</summary>
public static class Mirror
{
    /// <summary>
    /// Builds new lists and records throughout, so later changes to the player's lists do not reach
    /// the copy. Apart from _collectedUIDs, a null list throws. A field added to a mirror class
    /// must be assigned here too, or it is stored with its default value.
    /// </summary>
    public static PlayerData Of(Vqz.Game.PlayerData p) => new()
    {
        name = p.name,
        nextPlayerCharacterUID = p.nextPlayerCharacterUID,
        characters = p.characters.ConvertAll(c => new CharacterData
        {
            uid = c.uid, level = c.level, xp = c.xp, shinyPoints = c.shinyPoints, shinyRank = c.shinyRank,
            hitPoints = c.hitPoints, attack = c.attack, speed = c.speed, luck = c.luck, dodge = c.dodge,
            isViewed = c.isViewed, isFavorite = c.isFavorite, abilityUIDs = [.. c.abilityUIDs], characterUID = c.characterUID,
            lastRewardLevel = c.lastRewardLevel, selectedRewards = [.. c.selectedRewards], earnedRewards = [.. c.earnedRewards],
            hitPointsTier = c.hitPointsTier, attackTier = c.attackTier, speedTier = c.speedTier, luckTier = c.luckTier,
            dodgeTier = c.dodgeTier, modChipUnlocked = c.modChipUnlocked, modChipUID = c.modChipUID,
        }),
        activeParty = [.. p.activeParty],
        activeTeam = [.. p.activeTeam],
        charactersAcquired = [.. p.charactersAcquired],
        defeatedNPCs = [.. p.defeatedNPCs],
        triggers = [.. p.triggers],
        currentDay = p.currentDay,
        currentTime = p.currentTime,
        inventory = p.inventory.ConvertAll(i => new InventoryItemData { itemID = i.itemID, count = i.count }),
        activeMail = p.activeMail.ConvertAll(m => new MailData { uid = m.uid, active = m.active, viewed = m.viewed }),
        activeMissions = p.activeMissions.ConvertAll(m => new MissionData
        {
            uid = m.uid, currentAmount = m.currentAmount, active = m.active, completed = m.completed, collected = m.collected,
            pinned = m.pinned, viewed = m.viewed, _collectedUIDs = m._collectedUIDs is null ? null : [.. m._collectedUIDs],
        }),
        activeNewsFlashes = p.activeNewsFlashes.ConvertAll(n => new NewsFlashData
        {
            uid = n.uid, dayActive = n.dayActive, timeActive = n.timeActive, shown = n.shown, active = n.active, completed = n.completed,
        }),
        completedMissions = p.completedMissions.ConvertAll(m => new MissionCompletedData { uid = m.uid, dayCompleted = m.dayCompleted }),
        completedTournaments = p.completedTournaments.ConvertAll(t => new TournamentCompletedData { tournamentName = t.tournamentName, dayCompleted = t.dayCompleted }),
        completedNewsFlashes = [.. p.completedNewsFlashes],
        unlockedTunnels = [.. p.unlockedTunnels],
        viewedLibraryCharacters = [.. p.viewedLibraryCharacters],
        shopPurchaseData = p.shopPurchaseData.ConvertAll(s => new ShopPurchaseData
        {
            storeInventoryName = s.storeInventoryName, lastRestockDay = s.lastRestockDay, purchasedFigures = [.. s.purchasedFigures],
        }),
        currency = p.currency,
    };

    /// <summary>The table's string entries, the snapshot's replaced by the given text.</summary>
    public static SerializedStringData[] Entries(Vqz.Game.GameData table, string snapshot) =>
        [.. table.keyValueStringData.Where(e => e.key != "PlayerData").Select(e => new SerializedStringData { key = e.key, value = e.value }),
            new SerializedStringData { key = "PlayerData", value = snapshot }];

    /// <summary>
    /// Keeps the table's order and copies each entry; no key is left out, as the snapshot is stored
    /// among the strings.
    /// </summary>
    public static SerializedIntData[] IntEntries(Vqz.Game.GameData table) =>
        [.. table.keyValueIntData.Select(e => new SerializedIntData { key = e.key, value = e.value })];
}
