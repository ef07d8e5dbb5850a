using System.Formats.Nrbf;
using System.Reflection.Metadata;
using System.Runtime.Serialization;
using Vqz.Engine.Assets;
using Vqz.Game.Data;
using Vqz.Game.Modes;
using Vqz.Game.Shop;
using Vqz.Game.Story;

namespace Vqz.Game.Core;

/// <summary>
/// The save file's classes in the MS-NRBF format: the save table with its entries, the player snapshot and the
/// records it holds, each with its stored name, members in stored order and member types.
/// <para>
/// Writing produces what the platform's binary serialiser produces for these classes: every class of ours is
/// recorded under its bare name (no namespace) in the library <see cref="Library"/>; lists are the standard
/// library's generic list ("_items", "_size", "_version") named with their element type, e.g.
/// <c>System.Collections.Generic.List`1[[CharacterData, Vqz.Game]]</c>. A peer reads our files when it maps those
/// names to its classes (a serialisation binder), and we read any peer's: library names are ignored.
/// </para>
/// <para>
/// Reading never creates a type named by the stream: it decodes the records and maps only these classes and
/// members into new game records. Any other class where one of ours is expected, a member of the wrong type, a
/// missing required member or an absurd size makes the stream unreadable (<see cref="SerializationException"/>).
/// Members the stream has and we do not know are ignored, as the platform serialiser does, unless one of ours is
/// missing beside them (a damaged name). A stream too costly to decode is refused before decoding
/// (<see cref="NrbfScanner"/>). Reading follows the fixed
/// shape of these classes, so how deep it goes never depends on the input.
/// </para>
/// </summary>
internal static class SaveFormat
{
    /// <summary>The library our classes are recorded in.</summary>
    public const string Library = "Vqz.Game";

    /// <summary>Streams larger than this are not read.</summary>
    public const int MaxStreamBytes = 16 * 1024 * 1024;

    /// <summary>Arrays declaring more elements than this are not read.</summary>
    public const int MaxArrayLength = 1 << 20;

    /// <summary>
    /// What one read may build: each list element counts 1, each record 16. Shared references could otherwise make a
    /// small stream map into a huge object graph.
    /// </summary>
    public const int ReadBudget = 1 << 22;

    private const string CoreLibrary = "mscorlib, Version=4.0.0.0, Culture=neutral, PublicKeyToken=b77a5c561934e089";
    private const string ListDefinition = "System.Collections.Generic.List`1";
    private const int RecordCost = 16;

    [ProcessWide("an immutable save-file layout, made in the type initializer")]
    private static readonly PayloadOptions options = new();

    // The streams the save file was last loaded from and what they decoded to, kept untouched: loading the same bytes
    // again (the unchanged file after a world reset, its player snapshot) hands out a copy instead of decoding again.
    // Decoding depends on the bytes alone, and the copy is a tree of new records like the decoder's.
    [ProcessWide("decoded streams kept untouched (only copies are handed out), guarded by the lock")]
    private static readonly List<(byte[] Stream, object Root)> remembered = [];

    [ProcessWide("guards the remembered streams")]
    private static readonly Lock rememberedGate = new();
    private const int RememberedStreams = 2;

    [ProcessWide("an immutable save-file layout, made in the type initializer")]
    private static readonly NrbfClass intList = new($"{ListDefinition}[[System.Int32, {CoreLibrary}]]", null,
        new NrbfMember("_items", NrbfMemberKind.Int32Array), NrbfMember.Int32("_size"), NrbfMember.Int32("_version"));

    [ProcessWide("an immutable save-file layout, made in the type initializer")]
    private static readonly NrbfClass stringList = new($"{ListDefinition}[[System.String, {CoreLibrary}]]", null,
        new NrbfMember("_items", NrbfMemberKind.StringArray), NrbfMember.Int32("_size"), NrbfMember.Int32("_version"));

    // Nested objects go behind references, written after their parent, as the platform serialiser writes them.

    [ProcessWide("an immutable save-file layout, made in the type initializer")]
    private static readonly Deferred<List<int>> intArrayObject = new(static (w, id, list) =>
        w.Int32Array(id, System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list)));

    [ProcessWide("an immutable save-file layout, made in the type initializer")]
    private static readonly Deferred<List<int>> intListObject = new(static (w, id, list) =>
    {
        w.Class(intList, id);
        w.ReferenceLater(intArrayObject, list);
        w.Int32(list.Count);
        w.Int32(0);
    });

    [ProcessWide("an immutable save-file layout, made in the type initializer")]
    private static readonly Deferred<List<string>> stringArrayObject = new(static (w, id, list) =>
    {
        w.StringArray(id, list.Count);
        foreach (var s in list)
            w.String(s);
    });

    [ProcessWide("an immutable save-file layout, made in the type initializer")]
    private static readonly Deferred<List<string>> stringListObject = new(static (w, id, list) =>
    {
        w.Class(stringList, id);
        w.ReferenceLater(stringArrayObject, list);
        w.Int32(list.Count);
        w.Int32(0);
    });

    private static NrbfMember IntList(string name) => NrbfMember.SystemClass(name, intList.Name);

    private static NrbfMember StringList(string name) => NrbfMember.SystemClass(name, stringList.Name);

    private static NrbfMember ListOf<T>(string name, RecordKind<T> kind) where T : class =>
        NrbfMember.SystemClass(name, kind.ListClass.Name);

    private static NrbfMember ArrayOf<T>(string name, RecordKind<T> kind) where T : class =>
        NrbfMember.Class(name, kind.Class.Name + "[]", Library);

    [ProcessWide("an immutable save-file layout, made in the type initializer")]
    private static readonly RecordKind<SerializedStringData> stringEntry = new("SerializedStringData",
        [NrbfMember.String("key"), NrbfMember.String("value")],
        static (w, e) =>
        {
            w.String(e.key);
            w.String(e.value);
        },
        static r => new SerializedStringData { key = r.String("key"), value = r.String("value") });

    [ProcessWide("an immutable save-file layout, made in the type initializer")]
    private static readonly RecordKind<SerializedIntData> intEntry = new("SerializedIntData",
        [NrbfMember.String("key"), NrbfMember.Int32("value")],
        static (w, e) =>
        {
            w.String(e.key);
            w.Int32(e.value);
        },
        static r => new SerializedIntData { key = r.String("key"), value = r.Int32("value") });

    [ProcessWide("an immutable save-file layout, made in the type initializer")]
    private static readonly RecordKind<GameData> gameData = new("GameData",
        [NrbfMember.Int32("saveVersion"), NrbfMember.Int32("sortIndex"), ArrayOf("keyValueStringData", stringEntry), ArrayOf("keyValueIntData", intEntry)],
        static (w, d) =>
        {
            w.Int32(GameData.CurrentSaveVersion);
            w.Int32(d.sortIndex);
            WriteArray(w, d.keyValueStringData, stringEntry);
            WriteArray(w, d.keyValueIntData, intEntry);
        },
        static r =>
        {
            var d = new GameData { saveVersion = r.Int32("saveVersion") };
            if (r.Has("sortIndex") && r.Record.GetRawValue("sortIndex") is int sortIndex)
                d.sortIndex = sortIndex;
            // Null entries hold nothing; the table's look-ups expect none.
            if (r.Array("keyValueStringData", stringEntry) is { } strings)
            {
                strings.RemoveAll(static e => e is null);
                d.keyValueStringData = strings;
            }
            if (r.Array("keyValueIntData", intEntry) is { } ints)
            {
                ints.RemoveAll(static e => e is null);
                d.keyValueIntData = ints;
            }
            return d;
        });

    [ProcessWide("an immutable save-file layout, made in the type initializer")]
    private static readonly RecordKind<CharacterData> characterData = new("CharacterData",
        [
            NrbfMember.Int32("uid"), NrbfMember.Int32("level"), NrbfMember.Int32("xp"), NrbfMember.Int32("shinyPoints"),
            NrbfMember.Int32("shinyRank"), NrbfMember.Int32("hitPoints"), NrbfMember.Int32("attack"), NrbfMember.Int32("speed"),
            NrbfMember.Int32("luck"), NrbfMember.Int32("dodge"), NrbfMember.Boolean("isViewed"), NrbfMember.Boolean("isFavorite"),
            IntList("abilityUIDs"), NrbfMember.Int32("characterUID"), NrbfMember.Int32("lastRewardLevel"), IntList("selectedRewards"),
            IntList("earnedRewards"), NrbfMember.Int32("hitPointsTier"), NrbfMember.Int32("attackTier"), NrbfMember.Int32("speedTier"),
            NrbfMember.Int32("luckTier"), NrbfMember.Int32("dodgeTier"), NrbfMember.Boolean("modChipUnlocked"), NrbfMember.Int32("modChipUID"),
        ],
        static (w, d) =>
        {
            w.Int32(d.uid);
            w.Int32(d.level);
            w.Int32(d.xp);
            w.Int32(d.shinyPoints);
            w.Int32(d.shinyRank);
            w.Int32(d.hitPoints);
            w.Int32(d.attack);
            w.Int32(d.speed);
            w.Int32(d.luck);
            w.Int32(d.dodge);
            w.Boolean(d.isViewed);
            w.Boolean(d.isFavorite);
            WriteIntList(w, d.abilityUIDs);
            w.Int32(d.characterUID);
            w.Int32(d.lastRewardLevel);
            WriteIntList(w, d.selectedRewards);
            WriteIntList(w, d.earnedRewards);
            w.Int32(d.hitPointsTier);
            w.Int32(d.attackTier);
            w.Int32(d.speedTier);
            w.Int32(d.luckTier);
            w.Int32(d.dodgeTier);
            w.Boolean(d.modChipUnlocked);
            w.Int32(d.modChipUID);
        },
        static r =>
        {
            // Optional members (reward level, chosen rewards, mod chip) keep the reading defaults when absent. An absent
            // stat value means none stored (-1): read as 0, it would restore the figure with a base stat of 0.
            var d = CharacterData.ForReading();
            d.uid = r.Int32("uid");
            d.level = r.Int32("level");
            d.xp = r.Int32("xp");
            d.shinyPoints = r.Int32("shinyPoints");
            d.shinyRank = r.Int32("shinyRank");
            d.hitPoints = r.OptionalInt32("hitPoints", CharacterData.NoStoredStat);
            d.attack = r.OptionalInt32("attack", CharacterData.NoStoredStat);
            d.speed = r.OptionalInt32("speed", CharacterData.NoStoredStat);
            d.luck = r.OptionalInt32("luck", CharacterData.NoStoredStat);
            d.dodge = r.OptionalInt32("dodge", CharacterData.NoStoredStat);
            d.isViewed = r.Boolean("isViewed");
            d.isFavorite = r.Boolean("isFavorite");
            d.abilityUIDs = r.IntList("abilityUIDs")!;
            d.characterUID = r.Int32("characterUID");
            d.lastRewardLevel = r.OptionalInt32("lastRewardLevel", d.lastRewardLevel);
            if (r.Has("selectedRewards"))
                d.selectedRewards = r.IntList("selectedRewards")!;
            d.earnedRewards = r.IntList("earnedRewards")!;
            d.hitPointsTier = r.Int32("hitPointsTier");
            d.attackTier = r.Int32("attackTier");
            d.speedTier = r.Int32("speedTier");
            d.luckTier = r.Int32("luckTier");
            d.dodgeTier = r.Int32("dodgeTier");
            if (r.Has("modChipUnlocked"))
                d.modChipUnlocked = r.Boolean("modChipUnlocked");
            d.modChipUID = r.OptionalInt32("modChipUID", d.modChipUID);
            return d;
        });

    [ProcessWide("an immutable save-file layout, made in the type initializer")]
    private static readonly RecordKind<InventoryItemData> inventoryItem = new("InventoryItemData",
        [NrbfMember.Int32("itemID"), NrbfMember.Int32("count")],
        static (w, d) =>
        {
            w.Int32(d.itemID);
            w.Int32(d.count);
        },
        static r => new InventoryItemData { itemID = r.Int32("itemID"), count = r.Int32("count") });

    [ProcessWide("an immutable save-file layout, made in the type initializer")]
    private static readonly RecordKind<MailData> mail = new("MailData",
        [NrbfMember.Int32("uid"), NrbfMember.Boolean("active"), NrbfMember.Boolean("viewed")],
        static (w, d) =>
        {
            w.Int32(d.uid);
            w.Boolean(d.active);
            w.Boolean(d.viewed);
        },
        static r => new MailData { uid = r.Int32("uid"), active = r.Boolean("active"), viewed = r.Boolean("viewed") });

    [ProcessWide("an immutable save-file layout, made in the type initializer")]
    private static readonly RecordKind<MissionData> mission = new("MissionData",
        [
            NrbfMember.Int32("uid"), NrbfMember.Int32("currentAmount"), NrbfMember.Boolean("active"), NrbfMember.Boolean("completed"),
            NrbfMember.Boolean("collected"), NrbfMember.Boolean("pinned"), NrbfMember.Boolean("viewed"), IntList("_collectedUIDs"),
        ],
        static (w, d) =>
        {
            w.Int32(d.uid);
            w.Int32(d.currentAmount);
            w.Boolean(d.active);
            w.Boolean(d.completed);
            w.Boolean(d.collected);
            w.Boolean(d.pinned);
            w.Boolean(d.viewed);
            WriteIntList(w, d._collectedUIDs);
        },
        static r => new MissionData
        {
            uid = r.Int32("uid"),
            currentAmount = r.Int32("currentAmount"),
            active = r.Boolean("active"),
            completed = r.Boolean("completed"),
            collected = r.Boolean("collected"),
            pinned = r.Boolean("pinned"),
            viewed = r.Boolean("viewed"),
            // An older record without the list gets one on first use.
            _collectedUIDs = r.Has("_collectedUIDs") ? r.IntList("_collectedUIDs") : null,
        });

    [ProcessWide("an immutable save-file layout, made in the type initializer")]
    private static readonly RecordKind<NewsFlashData> newsFlash = new("NewsFlashData",
        [
            NrbfMember.Int32("uid"), NrbfMember.Int32("dayActive"), NrbfMember.Int32("timeActive"),
            NrbfMember.Boolean("shown"), NrbfMember.Boolean("active"), NrbfMember.Boolean("completed"),
        ],
        static (w, d) =>
        {
            w.Int32(d.uid);
            w.Int32(d.dayActive);
            w.Int32(d.timeActive);
            w.Boolean(d.shown);
            w.Boolean(d.active);
            w.Boolean(d.completed);
        },
        static r => new NewsFlashData
        {
            uid = r.Int32("uid"),
            dayActive = r.Int32("dayActive"),
            timeActive = r.Int32("timeActive"),
            shown = r.Boolean("shown"),
            active = r.Boolean("active"),
            completed = r.Boolean("completed"),
        });

    [ProcessWide("an immutable save-file layout, made in the type initializer")]
    private static readonly RecordKind<MissionCompletedData> missionCompleted = new("MissionCompletedData",
        [NrbfMember.Int32("uid"), NrbfMember.Int32("dayCompleted")],
        static (w, d) =>
        {
            w.Int32(d.uid);
            w.Int32(d.dayCompleted);
        },
        static r => new MissionCompletedData { uid = r.Int32("uid"), dayCompleted = r.Int32("dayCompleted") });

    [ProcessWide("an immutable save-file layout, made in the type initializer")]
    private static readonly RecordKind<TournamentCompletedData> tournamentCompleted = new("TournamentCompletedData",
        [NrbfMember.String("tournamentName"), NrbfMember.Int32("dayCompleted")],
        static (w, d) =>
        {
            w.String(d.tournamentName);
            w.Int32(d.dayCompleted);
        },
        static r => new TournamentCompletedData { tournamentName = r.String("tournamentName"), dayCompleted = r.Int32("dayCompleted") });

    [ProcessWide("an immutable save-file layout, made in the type initializer")]
    private static readonly RecordKind<ShopPurchaseData> shopPurchase = new("ShopPurchaseData",
        [NrbfMember.String("storeInventoryName"), NrbfMember.Int32("lastRestockDay"), StringList("purchasedFigures")],
        static (w, d) =>
        {
            w.String(d.storeInventoryName);
            w.Int32(d.lastRestockDay);
            WriteStringList(w, d.purchasedFigures);
        },
        static r => new ShopPurchaseData
        {
            storeInventoryName = r.String("storeInventoryName"),
            lastRestockDay = r.Int32("lastRestockDay"),
            purchasedFigures = r.StringList("purchasedFigures")!,
        });

    [ProcessWide("an immutable save-file layout, made in the type initializer")]
    private static readonly RecordKind<PlayerData> playerData = new("PlayerData",
        [
            NrbfMember.String("name"), NrbfMember.Int32("nextPlayerCharacterUID"), ListOf("characters", characterData),
            IntList("activeParty"), IntList("activeTeam"), IntList("charactersAcquired"), StringList("defeatedNPCs"),
            StringList("triggers"), NrbfMember.Int32("currentDay"), NrbfMember.Int32("currentTime"),
            ListOf("inventory", inventoryItem), ListOf("activeMail", mail), ListOf("activeMissions", mission),
            ListOf("activeNewsFlashes", newsFlash), ListOf("completedMissions", missionCompleted),
            ListOf("completedTournaments", tournamentCompleted), IntList("completedNewsFlashes"), StringList("unlockedTunnels"),
            IntList("viewedLibraryCharacters"), ListOf("shopPurchaseData", shopPurchase), NrbfMember.Int32("currency"),
        ],
        static (w, d) =>
        {
            w.String(d.name);
            w.Int32(d.nextPlayerCharacterUID);
            WriteList(w, d.characters, characterData);
            WriteIntList(w, d.activeParty);
            WriteIntList(w, d.activeTeam);
            WriteIntList(w, d.charactersAcquired);
            WriteStringList(w, d.defeatedNPCs);
            WriteStringList(w, d.triggers);
            w.Int32(d.currentDay);
            w.Int32(d.currentTime);
            WriteList(w, d.inventory, inventoryItem);
            WriteList(w, d.activeMail, mail);
            WriteList(w, d.activeMissions, mission);
            WriteList(w, d.activeNewsFlashes, newsFlash);
            WriteList(w, d.completedMissions, missionCompleted);
            WriteList(w, d.completedTournaments, tournamentCompleted);
            WriteIntList(w, d.completedNewsFlashes);
            WriteStringList(w, d.unlockedTunnels);
            WriteIntList(w, d.viewedLibraryCharacters);
            WriteList(w, d.shopPurchaseData, shopPurchase);
            w.Int32(d.currency);
        },
        static r =>
        {
            var d = PlayerData.ForReading();
            d.name = r.String("name");
            d.nextPlayerCharacterUID = r.Int32("nextPlayerCharacterUID");
            d.characters = r.List("characters", characterData)!;
            d.activeParty = r.IntList("activeParty")!;
            d.activeTeam = r.IntList("activeTeam")!;
            d.charactersAcquired = r.IntList("charactersAcquired")!;
            d.defeatedNPCs = r.StringList("defeatedNPCs")!;
            d.triggers = r.StringList("triggers")!;
            d.currentDay = r.Int32("currentDay");
            d.currentTime = r.Int32("currentTime");
            d.inventory = r.List("inventory", inventoryItem)!;
            d.activeMail = r.List("activeMail", mail)!;
            d.activeMissions = r.List("activeMissions", mission)!;
            d.activeNewsFlashes = r.List("activeNewsFlashes", newsFlash)!;
            if (r.Has("completedMissions"))
                d.completedMissions = r.List("completedMissions", missionCompleted)!;
            if (r.Has("completedTournaments"))
                d.completedTournaments = r.List("completedTournaments", tournamentCompleted)!;
            d.completedNewsFlashes = r.IntList("completedNewsFlashes")!;
            d.unlockedTunnels = r.StringList("unlockedTunnels")!;
            d.viewedLibraryCharacters = r.IntList("viewedLibraryCharacters")!;
            d.shopPurchaseData = r.List("shopPurchaseData", shopPurchase)!;
            d.currency = r.Int32("currency");
            return d;
        });

    /// <summary>Writes a whole stream whose root is one of the save format's objects.</summary>
    /// <exception cref="NotSupportedException">The object is of no class of the save format.</exception>
    public static void Write(NrbfWriter w, object root)
    {
        switch (root)
        {
            case GameData d: gameData.WriteObject(w, d); break;
            case PlayerData d: playerData.WriteObject(w, d); break;
            case CharacterData d: characterData.WriteObject(w, d); break;
            case InventoryItemData d: inventoryItem.WriteObject(w, d); break;
            case MailData d: mail.WriteObject(w, d); break;
            case MissionData d: mission.WriteObject(w, d); break;
            case NewsFlashData d: newsFlash.WriteObject(w, d); break;
            case MissionCompletedData d: missionCompleted.WriteObject(w, d); break;
            case TournamentCompletedData d: tournamentCompleted.WriteObject(w, d); break;
            case ShopPurchaseData d: shopPurchase.WriteObject(w, d); break;
            case SerializedStringData d: stringEntry.WriteObject(w, d); break;
            case SerializedIntData d: intEntry.WriteObject(w, d); break;
            default: throw new NotSupportedException($"The save format has no class for {root.GetType().Name}.");
        }
        w.End();
    }

    /// <summary>The stream's bytes for one of the save format's objects.</summary>
    public static byte[] Serialize(object root)
    {
        using var w = new NrbfWriter();
        Write(w, root);
        return w.Written.ToArray();
    }

    /// <summary>Reads a stream whose root must be a <typeparamref name="T"/>; bytes after the end record are ignored.</summary>
    /// <exception cref="SerializationException">The stream is unreadable or holds another class.</exception>
    public static T Read<T>(byte[] bytes, int count) where T : class => Expect<T>(Read(bytes, count));

    /// <summary>
    /// <see cref="Read{T}"/> for the streams of loading the save file: the last few streams read here are remembered
    /// with what they decoded to, and the same bytes again are answered with a fresh copy of that.
    /// </summary>
    public static T ReadRemembered<T>(byte[] bytes, int count) where T : class
    {
        var stream = bytes.AsSpan(0, count);
        lock (rememberedGate)
        {
            foreach (var (known, root) in remembered)
            {
                if (stream.SequenceEqual(known))
                    return Expect<T>(DataCopy.Of(root));
            }
        }
        var read = Read<T>(bytes, count);
        lock (rememberedGate)
        {
            if (remembered.Count == RememberedStreams)
                remembered.RemoveAt(RememberedStreams - 1);
            remembered.Insert(0, (stream.ToArray(), DataCopy.Of(read)));
        }
        return read;
    }

    private static T Expect<T>(object root) where T : class => root as T ?? throw new SerializationException(
        $"The stream holds a \"{root.GetType().Name}\" where a \"{typeof(T).Name}\" was expected.");

    /// <summary>
    /// The limits a stream must keep to be read: its length and the scanner's. The writer holds what it writes to the
    /// same, so a save the game writes is one it reads back. On a player snapshot the scanner's record limit binds
    /// first, at some 18,000 figures.
    /// </summary>
    /// <exception cref="SerializationException">The stream would be refused.</exception>
    public static void Admit(ReadOnlySpan<byte> stream)
    {
        if (stream.Length > MaxStreamBytes)
            throw new SerializationException($"The stream is {stream.Length} bytes long; more than {MaxStreamBytes} are not read.");
        NrbfScanner.Check(stream);
    }

    /// <summary>Reads a stream whose root is one of the save format's classes.</summary>
    /// <exception cref="SerializationException">The stream is unreadable.</exception>
    public static object Read(byte[] bytes, int count)
    {
        // Refused before decoding: the decoder builds every record first, whatever it costs.
        Admit(bytes.AsSpan(0, count));
        try
        {
            var root = NrbfDecoder.Decode(new MemoryStream(bytes, 0, count, writable: false), options);
            if (root is not ClassRecord record)
                throw new SerializationException($"The stream's root is a {root.RecordType} record, not an object of a save class.");
            var budget = new Budget();
            var fields = new Fields(record, budget);
            return record.TypeName.FullName switch
            {
                "GameData" => gameData.ReadObject(fields),
                "PlayerData" => playerData.ReadObject(fields),
                "CharacterData" => characterData.ReadObject(fields),
                "InventoryItemData" => inventoryItem.ReadObject(fields),
                "MailData" => mail.ReadObject(fields),
                "MissionData" => mission.ReadObject(fields),
                "NewsFlashData" => newsFlash.ReadObject(fields),
                "MissionCompletedData" => missionCompleted.ReadObject(fields),
                "TournamentCompletedData" => tournamentCompleted.ReadObject(fields),
                "ShopPurchaseData" => shopPurchase.ReadObject(fields),
                "SerializedStringData" => stringEntry.ReadObject(fields),
                "SerializedIntData" => intEntry.ReadObject(fields),
                var other => throw new SerializationException($"The stream's root is of the unknown class \"{other}\"."),
            };
        }
        catch (SerializationException)
        {
            throw;
        }
        catch (Exception e)
        {
            // The decoder reports malformed input with several exception types; to callers it is all one failure.
            throw new SerializationException($"The stream is malformed: {e.Message}", e);
        }
    }

    private static void WriteIntList(NrbfWriter w, List<int>? list)
    {
        if (list is null)
            w.Null();
        else
            w.ReferenceLater(intListObject, list);
    }

    private static void WriteStringList(NrbfWriter w, List<string>? list)
    {
        if (list is null)
            w.Null();
        else
            w.ReferenceLater(stringListObject, list);
    }

    private static void WriteList<T>(NrbfWriter w, List<T>? list, RecordKind<T> kind) where T : class
    {
        if (list is null)
            w.Null();
        else
            w.ReferenceLater(kind.ListObject, list);
    }

    private static void WriteArray<T>(NrbfWriter w, List<T>? list, RecordKind<T> kind) where T : class
    {
        if (list is null)
            w.Null();
        else
            w.ReferenceLater(kind.ArrayObject, list);
    }

    private static bool IsListOf(TypeName name, string elementName)
    {
        if (!name.IsConstructedGenericType || name.GetGenericTypeDefinition().FullName != ListDefinition)
            return false;
        var args = name.GetGenericArguments();
        return args.Length == 1 && args[0].FullName == elementName;
    }

    /// <summary>Writes one deferred object of a known kind.</summary>
    private sealed class Deferred<T>(Action<NrbfWriter, int, T> write) : INrbfDeferred where T : class
    {
        public void Write(NrbfWriter writer, int id, object state) => write(writer, id, (T)state);
    }

    /// <summary>One class of the save format: its stored layout, its list class and how to write and read it.</summary>
    private sealed class RecordKind<T> where T : class
    {
        private readonly Action<NrbfWriter, T> write;
        private readonly Func<Fields, T> read;
        private readonly HashSet<string> memberNames;

        public RecordKind(string name, NrbfMember[] members, Action<NrbfWriter, T> write, Func<Fields, T> read)
        {
            Class = new NrbfClass(name, Library, members);
            memberNames = [.. members.Select(static m => m.Name)];
            ListClass = new NrbfClass($"{ListDefinition}[[{name}, {Library}]]", null,
                NrbfMember.Class("_items", name + "[]", Library), NrbfMember.Int32("_size"), NrbfMember.Int32("_version"));
            this.write = write;
            this.read = read;
            Object = new Deferred<T>((w, id, value) =>
            {
                w.Class(Class, id);
                this.write(w, value);
            });
            ArrayObject = new Deferred<List<T>>((w, id, list) =>
            {
                w.ClassArray(id, Class.Name, Library, list.Count);
                foreach (var item in list)
                {
                    if (item is null)
                        w.Null();
                    else
                        w.ReferenceLater(Object, item);
                }
            });
            ListObject = new Deferred<List<T>>((w, id, list) =>
            {
                w.Class(ListClass, id);
                w.ReferenceLater(ArrayObject, list);
                w.Int32(list.Count);
                w.Int32(0);
            });
        }

        public NrbfClass Class { get; }

        public NrbfClass ListClass { get; }

        /// <summary>One object of the class, behind a reference.</summary>
        public INrbfDeferred Object { get; }

        /// <summary>A single-dimensional array of the class's objects, behind a reference.</summary>
        public INrbfDeferred ArrayObject { get; }

        /// <summary>A generic list of the class's objects, behind a reference.</summary>
        public INrbfDeferred ListObject { get; }

        /// <summary>The object as the stream's root.</summary>
        public void WriteObject(NrbfWriter w, T value)
        {
            w.Class(Class);
            write(w, value);
        }

        public T ReadObject(Fields fields)
        {
            var record = fields.Record;
            if (record.TypeName.FullName != Class.Name)
                throw new SerializationException($"Found a \"{record.TypeName.FullName}\" where a \"{Class.Name}\" was expected.");
            fields.Budget.Spend(RecordCost);
            CheckMembers(record);
            return read(fields);
        }

        /// <summary>
        /// A record that lacks a member of ours while holding one we do not know had a name damaged: read on, the
        /// member's value would be lost without a word. An older record that simply lacks later members is fine.
        /// </summary>
        private void CheckMembers(ClassRecord record)
        {
            string? unknown = null;
            foreach (var name in record.MemberNames)
            {
                if (!memberNames.Contains(name))
                {
                    unknown = name;
                    break;
                }
            }
            if (unknown is null)
                return;
            foreach (var member in Class.Members)
            {
                if (!record.HasMember(member.Name))
                    throw new SerializationException(
                        $"\"{Class.Name}\" has the unknown member \"{unknown}\" and lacks \"{member.Name}\"; it is damaged.");
            }
        }
    }

    private sealed class Budget
    {
        private int left = ReadBudget;

        public void Spend(int amount)
        {
            left -= amount;
            if (left < 0)
                throw new SerializationException($"The stream maps to more than {ReadBudget} list elements and records.");
        }
    }

    /// <summary>The members of one decoded class record, read by name and expected type.</summary>
    private readonly struct Fields(ClassRecord record, Budget budget)
    {
        public ClassRecord Record => record;

        public Budget Budget => budget;

        public bool Has(string member) => record.HasMember(member);

        public int Int32(string member)
        {
            try
            {
                return record.GetInt32(member);
            }
            catch (Exception e)
            {
                throw Bad(member, e);
            }
        }

        public int OptionalInt32(string member, int absent) => record.HasMember(member) ? Int32(member) : absent;

        public bool Boolean(string member)
        {
            try
            {
                return record.GetBoolean(member);
            }
            catch (Exception e)
            {
                throw Bad(member, e);
            }
        }

        public string? String(string member)
        {
            try
            {
                return record.GetString(member);
            }
            catch (Exception e)
            {
                throw Bad(member, e);
            }
        }

        public List<int>? IntList(string member)
        {
            var list = ListRecord(member, "System.Int32");
            if (list is null)
                return null;
            var (items, size) = Items<int>(list, member);
            budget.Spend(size);
            var result = new List<int>(size);
            result.AddRange(items.AsSpan(0, size));
            return result;
        }

        public List<string>? StringList(string member)
        {
            var list = ListRecord(member, "System.String");
            if (list is null)
                return null;
            var (items, size) = Items<string>(list, member);
            budget.Spend(size);
            var result = new List<string>(size);
            result.AddRange(items.AsSpan(0, size));
            return result;
        }

        public List<T>? List<T>(string member, RecordKind<T> kind) where T : class
        {
            var list = ListRecord(member, kind.Class.Name);
            if (list is null)
                return null;
            var (items, size) = Items<SerializationRecord>(list, member);
            return Records(items, size, member, kind);
        }

        /// <summary>A member holding a single-dimensional array of the kind's records.</summary>
        public List<T>? Array<T>(string member, RecordKind<T> kind) where T : class
        {
            ArrayRecord? array;
            try
            {
                array = record.HasMember(member) ? record.GetArrayRecord(member) : null;
            }
            catch (Exception e)
            {
                throw Bad(member, e);
            }
            if (array is null)
                return null;
            var items = Elements<SerializationRecord>(array, member);
            return Records(items, items.Length, member, kind);
        }

        private List<T> Records<T>(SerializationRecord[] items, int size, string member, RecordKind<T> kind) where T : class
        {
            budget.Spend(size);
            var result = new List<T>(size);
            for (var i = 0; i < size; i++)
            {
                switch (items[i])
                {
                    case null:
                        result.Add(null!);
                        break;
                    case ClassRecord element:
                        result.Add(kind.ReadObject(new Fields(element, budget)));
                        break;
                    case var other:
                        throw Bad(member, $"element {i} is a {other.RecordType} record, not a \"{kind.Class.Name}\"");
                }
            }
            return result;
        }

        private ClassRecord? ListRecord(string member, string elementName)
        {
            ClassRecord? list;
            try
            {
                list = record.GetClassRecord(member);
            }
            catch (Exception e)
            {
                throw Bad(member, e);
            }
            if (list is not null && !IsListOf(list.TypeName, elementName))
                throw Bad(member, $"holds a \"{list.TypeName.FullName}\", not a list of \"{elementName}\"");
            return list;
        }

        private (TElement[] Items, int Size) Items<TElement>(ClassRecord list, string member)
        {
            int size;
            ArrayRecord? array;
            try
            {
                size = list.GetInt32("_size");
                array = list.GetArrayRecord("_items");
            }
            catch (Exception e)
            {
                throw Bad(member, e);
            }
            if (array is null)
                throw Bad(member, "the list has no items array");
            var items = Elements<TElement>(array, member);
            if (size < 0 || size > items.Length)
                throw Bad(member, $"the list's size {size} lies outside its {items.Length} items");
            return (items, size);
        }

        private TElement[] Elements<TElement>(ArrayRecord array, string member)
        {
            if (array is not SZArrayRecord<TElement> single)
                throw Bad(member, $"holds a {array.RecordType} array of the wrong element type");
            if (single.Length > MaxArrayLength)
                throw Bad(member, $"declares {single.Length} elements; more than {MaxArrayLength} are not read");
            // Entries of reference type may be null; readers of the records check.
            return single.GetArray(allowNulls: true)!;
        }

        private SerializationException Bad(string member, Exception e) =>
            Bad(member, record.HasMember(member) ? e.Message : "missing");

        private SerializationException Bad(string member, string problem) =>
            new($"\"{record.TypeName.FullName}\" member \"{member}\": {problem}.");
    }
}
