using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization.Metadata;
using Vqz.Game.City.Controller;
using Vqz.Game.CityObjects;
using Vqz.Game.Core;
using Vqz.Game.Data;
using Vqz.Game.Modes;
using Vqz.Game.Shop;
using Vqz.Game.Story;
using Vqz.Game.Toolkit;

namespace Vqz.Game.Tests.Data;

/// <summary>
/// The fields of the shipped data assets as the content reader sees them: each file with the type it is read as, and
/// each member of each record type found by walking the reader's own type descriptions alongside the file's JSON, so
/// that a field added to a content type is found without a table to keep.
/// </summary>
internal static class ContentFields
{
    /// <summary>A folder (every file in it) or a file, by resource path, and the type the game reads it as.</summary>
    public static readonly (string Path, Type Type)[] Files =
    [
        ("Data/Characters/AllCharacters", typeof(CharacterDatabase)),
        ("Data/LevelTables/", typeof(LevelTable)),
        ("Data/Abilities/AllAbilities", typeof(AbilityDatabase)),
        ("Data/Items/ItemDatabase", typeof(ItemDatabase)),
        ("Data/BattleArenaDatabase", typeof(BattleArenaDatabase)),
        ("Data/GameSettings", typeof(GameSettings)),
        ("Data/NPC/NPCDatabase", typeof(NPCDatabase)),
        ("Data/Achievements", typeof(AchievementsDatabase)),
        ("Data/Challenges/JusticePointsLevels", typeof(JusticePointsLevel)),
        ("Data/Challenges/ChallengeModeDatabase", typeof(ChallengeModeDatabase)),
        ("Data/TeamStatBonusDatabase", typeof(TeamStatBonusDatabase)),
        ("Data/Communicator/CommunicatorDatabase", typeof(CommunicatorDatabase)),
        ("Data/ShopDatabase", typeof(ShopDatabase)),
        ("Data/ShopInventory/", typeof(ShopInventory)),
        ("Data/FlashSaleSettings", typeof(FlashSaleSettings)),
        ("Data/Conversations/", typeof(Conversation)),
        ("Data/Languages/", typeof(LanguageEntry)),
        ("Data/Tournaments/", typeof(TournamentDefinition)),
        ("Data/City/", typeof(CityLayout)),
        ("Captions/", typeof(VideoCaption)),
    ];

    /// <summary>
    /// One member of a record type, at the first place in the shipped content a record of that type stands (where the
    /// member is written, if anywhere): the file, the member's path in it ("abilities[3].statType"), and the path of
    /// the list record the reader skips when the member cannot be read ("abilities[3]"), or null where the whole file
    /// is refused.
    /// </summary>
    public sealed record Field(string File, Type Asset, Type Record, string Member, Type MemberType, string Path, string? RecordPath)
    {
        /// <summary>The member's path as the reader's line names it: from its list record, or from the file's root.</summary>
        public string NamedPath => RecordPath is null ? "$." + Path : Path[(RecordPath.Length + 1)..];

        public override string ToString() => $"{File}: {Path}";
    }

    private static readonly JsonSerializerOptions Options = new() { TypeInfoResolver = GameJsonContext.Default, IncludeFields = true };

    private static readonly Lazy<(List<Field> First, List<Field> Written)> walked = new(Walk);

    /// <summary>Every member of every record type of the shipped content, once, at its first place.</summary>
    public static IReadOnlyList<Field> All => walked.Value.First;

    /// <summary>Every place a member is written in the shipped content.</summary>
    public static IReadOnlyList<Field> Written => walked.Value.Written;

    /// <summary>Every record type reachable from the files' types, with its members: what the walk must have met.</summary>
    public static IEnumerable<(Type Record, string Member, Type MemberType)> Declared()
    {
        var seen = new HashSet<Type>();
        var pending = new Stack<Type>(Files.Select(f => f.Type));
        while (pending.TryPop(out var type))
        {
            if (!seen.Add(type))
                continue;
            var info = Options.GetTypeInfo(type);
            switch (info.Kind)
            {
                case JsonTypeInfoKind.Object:
                    foreach (var derived in info.PolymorphismOptions?.DerivedTypes ?? [])
                        pending.Push(derived.DerivedType);
                    foreach (var p in Filled(info))
                    {
                        yield return (type, p.Name, Plain(p.PropertyType));
                        pending.Push(Plain(p.PropertyType));
                    }
                    break;
                case JsonTypeInfoKind.Enumerable or JsonTypeInfoKind.Dictionary:
                    pending.Push(Plain(info.ElementType!));
                    break;
            }
        }
    }

    /// <summary>The type the game reads a shipped file (by resource path) as.</summary>
    public static Type AssetOf(string file) =>
        Files.Single(f => f.Path == file || (f.Path.EndsWith('/') && file.StartsWith(f.Path, StringComparison.Ordinal) && !file[f.Path.Length..].Contains('/'))).Type;

    public static Type Plain(Type t) => Nullable.GetUnderlyingType(t) ?? t;

    /// <summary>What one value of a member is, and where it stands in the member: a list of enums is met at its first element.</summary>
    public static (Type Type, string At) Held(Type member)
    {
        var info = Options.GetTypeInfo(Plain(member));
        return info.Kind == JsonTypeInfoKind.Enumerable && Plain(info.ElementType!).IsEnum ? (Plain(info.ElementType!), "[0]") : (Plain(member), "");
    }

    /// <summary>The shipped files of one entry of <see cref="Files"/>, by resource path.</summary>
    public static IEnumerable<string> ResourcePaths(string path)
    {
        var root = GameSetup.DefaultContentRoot;
        if (!path.EndsWith('/'))
            return [path];
        return Directory.GetFiles(Path.Combine(root, path), "*.json").Order(StringComparer.Ordinal)
            .Select(f => Path.GetRelativePath(root, f).Replace('\\', '/')[..^".json".Length]);
    }

    /// <summary>Changes a file of a content copy as <paramref name="change"/> does to its JSON; disposing puts the file back as it was.</summary>
    public static IDisposable Change(string root, string file, Action<JsonNode> change)
    {
        var full = Path.Combine(root, file + ".json");
        var before = File.ReadAllText(full);
        var json = Read(root, file);
        change(json);
        File.WriteAllText(full, json.ToJsonString());
        return new Restore(full, before);
    }

    private sealed class Restore(string file, string text) : IDisposable
    {
        public void Dispose() => File.WriteAllText(file, text);
    }

    public static JsonNode Read(string root, string file) =>
        JsonNode.Parse(File.ReadAllText(Path.Combine(root, file + ".json")), documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip })!;

    private static (List<Field>, List<Field>) Walk()
    {
        var everywhere = new List<Field>();
        // The first place of each member; a place where it is written wins over one where it is not. A record type
        // the shipped content holds none of is written where the first member that holds one stands.
        var found = new Dictionary<(Type, string), Field>();
        var written = new HashSet<(Type, string)>();
        var places = new Dictionary<Type, (string File, Type Asset, string At, string? Record)>();
        foreach (var (path, type) in Files)
        {
            var file = "";
            foreach (var each in ResourcePaths(path))
            {
                file = each;
                Visit(Read(GameSetup.DefaultContentRoot, file), type, "", null);
            }

            void Visit(JsonNode? node, Type declared, string at, string? record)
            {
                if (node is null)
                    return;
                var info = Options.GetTypeInfo(declared);
                switch (info.Kind)
                {
                    case JsonTypeInfoKind.Object when node is JsonObject o:
                        if (info.PolymorphismOptions is { } poly && o["$type"]?.GetValue<string>() is { } name
                            && poly.DerivedTypes.FirstOrDefault(d => d.TypeDiscriminator as string == name).DerivedType is { } derived)
                        {
                            info = Options.GetTypeInfo(derived);
                        }
                        foreach (var p in Filled(info))
                        {
                            var child = o[p.Name];
                            var member = at.Length == 0 ? p.Name : at + "." + p.Name;
                            var list = p.CustomConverter?.GetType() is { IsGenericType: true } c && c.GetGenericTypeDefinition() == typeof(ContentListConverter<>);
                            var holds = Options.GetTypeInfo(Plain(p.PropertyType));
                            if (holds.Kind == JsonTypeInfoKind.Object)
                                places.TryAdd(holds.Type, (file, type, member, record));
                            else if (holds.Kind == JsonTypeInfoKind.Enumerable && Options.GetTypeInfo(Plain(holds.ElementType!)).Kind == JsonTypeInfoKind.Object)
                                places.TryAdd(Plain(holds.ElementType!), (file, type, member + "[0]", list ? member + "[0]" : record));
                            var key = (info.Type, p.Name);
                            var (held, one) = Held(p.PropertyType);
                            var field = new Field(file, type, info.Type, p.Name, held, member + one, record);
                            if (child is not null)
                                everywhere.Add(field);
                            if (!written.Contains(key))
                            {
                                found[key] = field;
                                if (child is not null)
                                    written.Add(key);
                            }
                            // A content list's records are each read on their own: one that cannot be read is skipped.
                            if (list && child is JsonArray records)
                            {
                                var element = Plain(Options.GetTypeInfo(Plain(p.PropertyType)).ElementType!);
                                for (var i = 0; i < records.Count; i++)
                                    Visit(records[i], element, $"{member}[{i}]", $"{member}[{i}]");
                            }
                            else
                            {
                                Visit(child, Plain(p.PropertyType), member, record);
                            }
                        }
                        break;
                    case JsonTypeInfoKind.Enumerable when node is JsonArray a:
                        for (var i = 0; i < a.Count; i++)
                            Visit(a[i], Plain(info.ElementType!), $"{at}[{i}]", record);
                        break;
                    case JsonTypeInfoKind.Dictionary when node is JsonObject d:
                        foreach (var (k, v) in d)
                            Visit(v, Plain(info.ElementType!), $"{at}.{k}", record);
                        break;
                }
            }
        }
        foreach (var (record, member, memberType) in Declared())
        {
            if (!found.ContainsKey((record, member)) && places.TryGetValue(record, out var place))
            {
                var (held, one) = Held(memberType);
                found[(record, member)] = new Field(place.File, place.Asset, record, member, held, place.At + "." + member + one, place.Record);
            }
        }
        return ([.. found.Values], everywhere);
    }

    // What the reader fills: a member without a setter is passed over.
    private static IEnumerable<JsonPropertyInfo> Filled(JsonTypeInfo info) => info.Properties.Where(p => p.Set is not null);

    /// <summary>
    /// Sets the member or element at a path of names and indexes ("npcs[0].battleConditions[0].type") in a file's JSON,
    /// making the objects and lists on the way that it lacks (an index one past a list's end adds an object).
    /// </summary>
    public static void Put(JsonNode root, string path, JsonNode? value)
    {
        var steps = path.Replace("[", ".[", StringComparison.Ordinal).Split('.', StringSplitOptions.RemoveEmptyEntries);
        var node = root;
        for (var i = 0; i < steps.Length; i++)
        {
            var last = i == steps.Length - 1;
            JsonNode? Make() => last ? value : steps[i + 1].StartsWith('[') ? new JsonArray() : new JsonObject();
            if (steps[i].StartsWith('['))
            {
                var list = node.AsArray();
                var at = int.Parse(steps[i][1..^1], System.Globalization.CultureInfo.InvariantCulture);
                if (at == list.Count)
                    list.Add(Make());
                else if (last)
                    list[at] = value;
                node = list[at]!;
            }
            else
            {
                var o = node.AsObject();
                if (last || o[steps[i]] is null)
                    o[steps[i]] = Make();
                node = o[steps[i]]!;
            }
        }
    }
}
