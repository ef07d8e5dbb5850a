/*
 * Reads and writes saves with the platform's BinaryFormatter, so that tests can hold another
 * implementation's streams against it. BinaryPeer is the way in: each call makes a formatter with
 * a PeerBinder, which turns the bare class names of the stream into the mirror types and back. The
 * public field names of the mirrors do two jobs: the formatter writes them as member names, and
 * BinaryPeer.Convert pairs fields by them. Two nested namespaces hold classes with the same bare
 * names but fewer members. A stream doesn't tell which namespace a class came from, and reading
 * gives the types of the root namespace.
 */
using System.Collections;
using System.Reflection;
using System.Runtime.Serialization;
using System.Runtime.Serialization.Formatters.Binary;

// The platform's binary serialiser as a second, independent implementation of the save format. Its classes mirror
// the stored classes: same bare class names, same member names, order and types. Our streams record those classes
// in the library "Vqz.Game" and lists by the standard generic list's name with the element's bare name, e.g.
// "System.Collections.Generic.List`1[[CharacterData, Vqz.Game]]"; the binder below maps exactly those names to and
// from the mirror classes, as any conforming program's binder would.
namespace Vqz.SavePeer
{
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
    /// Renaming a field here changes the member name in the stream, and Convert then no longer
    /// fills it from a game record that has the old name.
    /// </summary>
    [Serializable]
    public class GameData
    {
        public int saveVersion;
        public int sortIndex;
        public SerializedStringData[]? keyValueStringData;
        public SerializedIntData[]? keyValueIntData;
    }

    [Serializable]
    public class CharacterData
    {
        public int uid;
        public int level;
        public int xp;
        public int shinyPoints;
        public int shinyRank;
        public int hitPoints;
        public int attack;
        public int speed;
        public int luck;
        public int dodge;
        public bool isViewed;
        public bool isFavorite;
        public List<int>? abilityUIDs;
        public int characterUID;
        public int lastRewardLevel;
        public List<int>? selectedRewards;
        public List<int>? earnedRewards;
        public int hitPointsTier;
        public int attackTier;
        public int speedTier;
        public int luckTier;
        public int dodgeTier;
        public bool modChipUnlocked;
        public int modChipUID;
    }

    [Serializable]
    public class InventoryItemData
    {
        public int itemID;
        public int count;
    }

    [Serializable]
    public class MailData
    {
        public int uid;
        public bool active;
        public bool viewed;
    }

    [Serializable]
    public class MissionData
    {
        public int uid;
        public int currentAmount;
        public bool active;
        public bool completed;
        public bool collected;
        public bool pinned;
        public bool viewed;
        public List<int>? _collectedUIDs;
    }

    [Serializable]
    public class NewsFlashData
    {
        public int uid;
        public int dayActive;
        public int timeActive;
        public bool shown;
        public bool active;
        public bool completed;
    }

    [Serializable]
    public class MissionCompletedData
    {
        public int uid;
        public int dayCompleted;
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
    /// Lists of mirror classes, such as characters, get their stream name from the binder. Lists of
    /// int and string do not: the binder returns null for them and the formatter falls back on its
    /// own names.
    /// </summary>
    [Serializable]
    public class PlayerData
    {
        public string? name;
        public int nextPlayerCharacterUID;
        public List<CharacterData>? characters;
        public List<int>? activeParty;
        public List<int>? activeTeam;
        public List<int>? charactersAcquired;
        public List<string>? defeatedNPCs;
        public List<string>? triggers;
        public int currentDay;
        public int currentTime;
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

    /// <summary>A class the save format does not know.</summary>
    [Serializable]
    public class Intruder
    {
        /// <summary>
        /// Plain text that nothing here runs. The class lies in the root namespace, so the binder
        /// writes it as "Intruder" in the usual library, and a reader meets an unknown name under a
        /// library it expects.
        /// </summary>
        public string? command = "rm -rf /";
    }

    /// <summary>Maps the stream's class names to the mirror classes (of any namespace below this one) and back.</summary>
    public sealed class PeerBinder : SerializationBinder
    {
        public const string Library = "Vqz.Game";
        /// <summary>
        /// Used only for writing, as the library of a list type; BindToType goes by the type name
        /// alone.
        /// </summary>
        private const string CoreLibrary = "mscorlib, Version=4.0.0.0, Culture=neutral, PublicKeyToken=b77a5c561934e089";
        /// <summary>
        /// Ends just before the element's name, so the same text serves to cut that name out when
        /// reading and to build the full name when writing.
        /// </summary>
        private const string ListPrefix = "System.Collections.Generic.List`1[[";
        private static readonly string root = typeof(PeerBinder).Namespace!;

        /// <summary>
        /// The array suffix comes off first, so arrays of lists work too. "SerializedIntData[]"
        /// becomes "SerializedIntData", is looked up and made an array type again. A null result
        /// leaves the type to the formatter's own lookup, which is how lists of int and string are
        /// resolved.
        /// </summary>
        public override Type? BindToType(string assemblyName, string typeName)
        {
            var isArray = typeName.EndsWith("[]", StringComparison.Ordinal);
            var name = isArray ? typeName[..^2] : typeName;
            Type? type;
            if (name.StartsWith(ListPrefix, StringComparison.Ordinal))
            {
                // Takes the text between the prefix and the first comma: "CharacterData" from
                // "[[CharacterData, Vqz.Game]]". For a list of int the element is "System.Int32",
                // which Mirror turns down for its dot.
                var element = Mirror(name[ListPrefix.Length..name.IndexOf(',', StringComparison.Ordinal)]);
                type = element is null ? null : typeof(List<>).MakeGenericType(element);
            }
            else
            {
                type = Mirror(name);
            }
            return type is null ? null : isArray ? type.MakeArrayType() : type;
        }

        public override void BindToName(Type serializedType, out string? assemblyName, out string? typeName)
        {
            // Both names left null tell the formatter to write the type under its default names,
            // as for a list of int.
            assemblyName = null;
            typeName = null;
            var element = serializedType.IsArray ? serializedType.GetElementType()! : serializedType;
            var suffix = serializedType.IsArray ? "[]" : "";
            if (IsMirror(element))
            {
                // Only the bare name is written, so a class of a nested namespace comes out under
                // the same name as its namesake in the root.
                assemblyName = Library;
                typeName = element.Name + suffix;
            }
            else if (element.IsGenericType && element.GetGenericTypeDefinition() == typeof(List<>) && IsMirror(element.GetGenericArguments()[0]))
            {
                assemblyName = CoreLibrary;
                typeName = $"{ListPrefix}{element.GetGenericArguments()[0].Name}, {Library}]]{suffix}";
            }
        }

        /// <summary>
        /// A prefix test, so the nested namespaces count as mirrors as well.
        /// </summary>
        private static bool IsMirror(Type t) => t.Namespace is { } ns && ns.StartsWith(root, StringComparison.Ordinal);

        /// <summary>
        /// Looks in the root namespace only. A dotted name is refused first, as it could otherwise
        /// reach into a nested namespace.
        /// </summary>
        private static Type? Mirror(string bareName) => bareName.Contains('.') ? null : typeof(PeerBinder).Assembly.GetType(root + "." + bareName);
    }

    /// <summary>The peer serialiser and conversions between game records and their mirrors.</summary>
    public static class BinaryPeer
    {
        private static BinaryFormatter Formatter() => new() { Binder = new PeerBinder() };

        public static byte[] Serialize(object graph)
        {
            var stream = new MemoryStream();
            Formatter().Serialize(stream, graph);
            return stream.ToArray();
        }

        /// <summary>The whole backing buffer of the serialiser's stream, as the stored snapshot text is taken.</summary>
        public static string SerializeToBase64Buffer(object graph)
        {
            // GetBuffer below returns the whole capacity, so the text depends on how the stream
            // grows and the starting size matters. A graph of 300 bytes written in small pieces
            // takes the buffer from 256 to 512 bytes, and the text then also covers the 212 unused
            // bytes at its end.
            var stream = new MemoryStream(256);
            Formatter().Serialize(stream, graph);
            // Qualified because the plain name Convert means the method of this class here.
            return System.Convert.ToBase64String(stream.GetBuffer());
        }

        public static object Deserialize(byte[] bytes) => Formatter().Deserialize(new MemoryStream(bytes));

        /// <summary>A new <typeparamref name="T"/> (a mirror or a game record) filled with the source's same-named fields.</summary>
        public static T Convert<T>(object source) => (T)ConvertValue(source, typeof(T))!;

        /// <summary>
        /// Copies depth first, led by the target's types rather than the source's. The source must
        /// be a tree: an object referred to twice becomes two copies, and a cycle would never end.
        /// </summary>
        private static object? ConvertValue(object? value, Type target)
        {
            if (value is null)
                return null;
            // Returned as it stands, with no change of type, so a primitive field must have the
            // same type on both sides.
            if (target.IsPrimitive || target == typeof(string))
                return value;
            if (target.IsArray)
            {
                // Arrays and lists both implement IList, so either can be the source of an array
                // or of a list.
                var items = (IList)value;
                var array = Array.CreateInstance(target.GetElementType()!, items.Count);
                for (var i = 0; i < items.Count; i++)
                    array.SetValue(ConvertValue(items[i], target.GetElementType()!), i);
                return array;
            }
            if (target.IsGenericType && target.GetGenericTypeDefinition() == typeof(List<>))
            {
                var items = (IList)value;
                var list = (IList)Activator.CreateInstance(target)!;
                foreach (var item in items)
                    list.Add(ConvertValue(item, target.GetGenericArguments()[0]));
                return list;
            }
            // The class needs a constructor without parameters. What that constructor sets stays
            // in each field the source has no match for.
            var result = Activator.CreateInstance(target)!;
            foreach (var field in target.GetFields(BindingFlags.Public | BindingFlags.Instance))
            {
                var from = value.GetType().GetField(field.Name, BindingFlags.Public | BindingFlags.Instance);
                // A target field without a namesake keeps its value, and a source field without
                // one is dropped. From Legacy.GameData to GameData, sortIndex stays 0 and
                // keyValueIntData stays null.
                if (from is not null)
                    field.SetValue(result, ConvertValue(from.GetValue(value), field.FieldType));
            }
            return result;
        }
    }
}

namespace Vqz.SavePeer.Legacy
{
    // Older layouts: the same classes before their optional members existed.

    [Serializable]
    public class GameData
    {
        /// <summary>
        /// This table has neither sortIndex nor keyValueIntData.
        /// </summary>
        public int saveVersion;
        public Vqz.SavePeer.SerializedStringData[]? keyValueStringData;
    }

    /// <summary>
    /// Lacks the five stats from hitPoints to dodge, lastRewardLevel, selectedRewards and the two
    /// modChip members.
    /// </summary>
    [Serializable]
    public class CharacterData
    {
        public int uid;
        public int level;
        public int xp;
        public int shinyPoints;
        public int shinyRank;
        public bool isViewed;
        public bool isFavorite;
        public List<int>? abilityUIDs;
        public int characterUID;
        public List<int>? earnedRewards;
        public int hitPointsTier;
        public int attackTier;
        public int speedTier;
        public int luckTier;
        public int dodgeTier;
    }

    /// <summary>
    /// Lacks only _collectedUIDs.
    /// </summary>
    [Serializable]
    public class MissionData
    {
        public int uid;
        public int currentAmount;
        public bool active;
        public bool completed;
        public bool collected;
        public bool pinned;
        public bool viewed;
    }

    /// <summary>
    /// Lacks completedMissions and completedTournaments.
    /// </summary>
    [Serializable]
    public class PlayerData
    {
        public string? name;
        public int nextPlayerCharacterUID;
        /// <summary>
        /// The nearest namespace wins, so this is the older CharacterData above; activeMissions
        /// likewise holds the older MissionData.
        /// </summary>
        public List<CharacterData>? characters;
        public List<int>? activeParty;
        public List<int>? activeTeam;
        public List<int>? charactersAcquired;
        public List<string>? defeatedNPCs;
        public List<string>? triggers;
        public int currentDay;
        public int currentTime;
        public List<Vqz.SavePeer.InventoryItemData>? inventory;
        public List<Vqz.SavePeer.MailData>? activeMail;
        public List<MissionData>? activeMissions;
        public List<Vqz.SavePeer.NewsFlashData>? activeNewsFlashes;
        public List<int>? completedNewsFlashes;
        public List<string>? unlockedTunnels;
        public List<int>? viewedLibraryCharacters;
        public List<Vqz.SavePeer.ShopPurchaseData>? shopPurchaseData;
        public int currency;
    }
}

namespace Vqz.SavePeer.Unversioned
{
    /// <summary>A table without its version: unreadable.</summary>
    [Serializable]
    public class GameData
    {
        /// <summary>
        /// The binder writes this class as "GameData" too, so a reader can tell the table apart
        /// only by its missing saveVersion member.
        /// </summary>
        public int sortIndex;
        public Vqz.SavePeer.SerializedStringData[]? keyValueStringData;
        public Vqz.SavePeer.SerializedIntData[]? keyValueIntData;
    }
}
