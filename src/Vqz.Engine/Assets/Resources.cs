using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using Vqz.Engine.Diagnostics;
using Vqz.Engine.Scene;

namespace Vqz.Engine.Assets;

/// <summary>A text file loaded by resource path.</summary>
public sealed class TextAsset(string name, string text)
{
    public string Name { get; } = name;

    public string Text { get; } = text;

    public override string ToString() => Text;
}

/// <summary>A data asset that wants to hear when it has been loaded (to fill defaults, count entries, log).</summary>
public interface IDataAsset
{
    /// <exception cref="ContentException">The asset cannot be used: the message is logged and it loads as none.</exception>
    void OnLoaded(string path);
}

/// <summary>A loader for one kind of asset found under the content folder (audio clips, textures, videos ...).</summary>
public interface IAssetLoader
{
    /// <summary>Whether this loader makes assets of the requested type.</summary>
    bool Handles(Type type);

    /// <summary>The asset at the resource path, or null when there is none.</summary>
    object? Load(string path, Type type);
}

/// <summary>
/// Loads assets by resource path ("Data/GameSettings", "Prefabs/GUI/LoadingScreenCover"). Templates are registered
/// recipes; JSON data assets and text files come from the content folder; other kinds come from registered loaders.
/// A loaded asset is cached: the same path answers the same object until it is unloaded.
/// A missing asset answers null and is logged.
/// </summary>
public static class Resources
{
    /// <summary>The state this type keeps in a world.</summary>
    internal sealed class WorldState
    {
        internal readonly Dictionary<string, Func<SceneObject>> recipes = new(StringComparer.Ordinal);
        internal readonly Dictionary<(string, Type), object> cache = [];
        internal readonly Dictionary<string, object> registered = new(StringComparer.Ordinal);
        internal readonly List<IAssetLoader> loaders = [];
        internal readonly HashSet<string> reportedFaults = new(StringComparer.Ordinal);
        internal IJsonTypeInfoResolver? jsonResolver;
        internal JsonSerializerOptions JsonOptions = CreateJsonOptions(null);
        internal string? ReadingPath;
        internal string? ContentRoot;
        internal long ContentVersion;
    }

    /// <summary>Cached in place of a data asset its own check refused, so that it is refused and logged once.</summary>
    [ProcessWide("a marker object with no state: only compared by reference")]
    private static readonly object Refused = new();

    private static WorldState S => EngineWorld.Current.resources;

    private static Dictionary<string, Func<SceneObject>> recipes => S.recipes;
    private static Dictionary<(string, Type), object> cache => S.cache;
    private static Dictionary<string, object> registered => S.registered;
    private static List<IAssetLoader> loaders => S.loaders;
    private static HashSet<string> reportedFaults => S.reportedFaults;

    private static IJsonTypeInfoResolver? jsonResolver { get => S.jsonResolver; set => S.jsonResolver = value; }

    [ProcessWide("a constant table: filled by its initializer, only read after")]
    private static readonly string[] TextExtensions = [".txt", ".json", ".csv", ".xml", ".html", ".bytes", ""];

    /// <summary>
    /// Options every JSON data asset is read with: fields included, enums by name, comments allowed, unknown members
    /// and nulls in non-nullable members refused, 3-vectors as [x, y, z] and colours as [r, g, b, a] or "#RRGGBB(AA)".
    /// </summary>
    public static JsonSerializerOptions JsonOptions { get => S.JsonOptions; private set => S.JsonOptions = value; }

    /// <summary>
    /// The same options for the engine's own content formats, whose types are described by reflection whatever
    /// resolver the game gives its data assets.
    /// </summary>
    [field: ProcessWide("JSON options are frozen on first use and thread-safe to share")]
    internal static JsonSerializerOptions EngineJsonOptions { get; } = CreateJsonOptions(null);

    /// <summary>The resource path of the JSON data asset being read, while it is read; null otherwise.</summary>
    public static string? ReadingPath { get => S.ReadingPath; private set => S.ReadingPath = value; }

    /// <summary>
    /// Reads data assets with the type descriptions the game supplies (its generated serialisation metadata) instead
    /// of reflection. Kept across engine resets, like the content folder.
    /// </summary>
    public static void UseJsonResolver(IJsonTypeInfoResolver resolver)
    {
        if (ReferenceEquals(resolver, jsonResolver))
            return;
        jsonResolver = resolver;
        JsonOptions = CreateJsonOptions(resolver);
    }

    /// <summary>The folder resource paths are found under (the shipped content folder).</summary>
    public static string? ContentRoot { get => S.ContentRoot; set => S.ContentRoot = value; }

    /// <summary>
    /// Registers a template recipe under a path; loading the path builds the template once. A second recipe for one
    /// path replaces the first, with a warning.
    /// </summary>
    public static void RegisterTemplate(string path, Func<SceneObject> recipe)
    {
        if (recipes.ContainsKey(path))
            Log.Warning($"Template \"{path}\" is registered twice; the later recipe replaces the earlier.");
        recipes[path] = recipe;
        cache.Remove((path, typeof(SceneObject)));
    }

    public static bool HasTemplate(string path) => recipes.ContainsKey(path);

    /// <summary>Registers an in-memory asset under a path (fixtures, generated content).</summary>
    public static void RegisterAsset(string path, object asset)
    {
        registered[path] = asset;
        ContentVersion++;
    }

    /// <summary>
    /// Changes whenever what a load can answer may have changed: a content file parsed anew, an asset registered in
    /// memory, or such assets dropped by a reset. With <see cref="ContentRoot"/> it tells a check of loaded content
    /// whether it has already seen this content.
    /// </summary>
    public static long ContentVersion { get => S.ContentVersion; internal set => S.ContentVersion = value; }

    public static void AddLoader(IAssetLoader loader)
    {
        if (!loaders.Contains(loader))
            loaders.Add(loader);
    }

    public static T? Load<T>(string path) where T : class => Load(path, typeof(T)) as T;

    public static object? Load(string path, Type type) => Load(Normalise(path), type, logMissing: true);

    /// <summary>Starts a background load of the asset; the request is done in the next frame.</summary>
    public static ResourceRequest LoadAsync<T>(string path) where T : class => new(path, typeof(T), SceneManager.CompletedNextFrame());

    private static object? Load(string path, Type type, bool logMissing)
    {
        if (cache.TryGetValue((path, type), out var cached))
            return ReferenceEquals(cached, Refused) ? null : cached;
        object? asset;
        try
        {
            asset = LoadUncached(path, type);
        }
        catch (ContentException e)
        {
            // The file is read again at each load (it may be mended), but one fault is told once a run.
            if (reportedFaults.Add(e.Message))
                Log.Error(e.Message);
            return null;
        }
        if (asset is null)
        {
            if (logMissing)
                Log.Warning($"Resource not found: \"{path}\" ({type.Name})");
            return null;
        }
        cache[(path, type)] = asset;
        if (asset is IDataAsset data)
        {
            try
            {
                data.OnLoaded(path);
            }
            catch (ContentException e)
            {
                cache[(path, type)] = Refused;
                Log.Error(e.Message);
                return null;
            }
        }
        return asset;
    }

    /// <summary>Every asset of the type directly or indirectly under the folder, ordered by path.</summary>
    public static List<T> LoadAll<T>(string folder) where T : class
    {
        folder = Normalise(folder).TrimEnd('/');
        var prefix = folder.Length == 0 ? "" : folder + "/";
        SortedSet<string>? inMemory = null;
        foreach (var p in registered.Keys)
        {
            if (p.StartsWith(prefix, StringComparison.Ordinal))
                (inMemory ??= new(StringComparer.Ordinal)).Add(p);
        }
        foreach (var p in recipes.Keys)
        {
            if (p.StartsWith(prefix, StringComparison.Ordinal) && typeof(T).IsAssignableFrom(typeof(SceneObject)))
                (inMemory ??= new(StringComparer.Ordinal)).Add(p);
        }
        var files = ContentRoot is null ? [] : ContentCache.List(ContentRoot, folder);
        var list = new List<T>();
        if (inMemory is null)
        {
            foreach (var p in files)
                Add(p);
            return list;
        }
        inMemory.UnionWith(files);
        foreach (var p in inMemory)
            Add(p);
        return list;

        void Add(string p)
        {
            if (Load(p, typeof(T), logMissing: false) is T t)
                list.Add(t);
        }
    }

    /// <summary>Drops the cached asset so the next load reads it again.</summary>
    public static void UnloadAsset(object asset)
    {
        foreach (var key in cache.Where(kv => ReferenceEquals(kv.Value, asset)).Select(kv => kv.Key).ToList())
            cache.Remove(key);
    }

    /// <summary>Releases every cached asset that is not registered in memory; completes in the next frame.</summary>
    public static AsyncOperation UnloadUnusedAssets()
    {
        cache.Clear();
        return SceneManager.CompletedNextFrame();
    }

    /// <summary>Whether the asset is still loaded (cached).</summary>
    public static bool IsLoaded(object asset) => cache.ContainsValue(asset);

    /// <summary>The file behind a resource path with one of the extensions, or null.</summary>
    public static string? FindFile(string path, params string[] extensions)
    {
        if (ContentRoot is null)
            return null;
        path = Normalise(path);
        foreach (var ext in extensions)
        {
            var file = Path.Combine(ContentRoot, path + ext);
            if (File.Exists(file))
                return file;
        }
        return null;
    }

    /// <summary>The last part of a path without its extension: the name of the asset at it.</summary>
    public static string NameOf(string path)
    {
        var slash = path.LastIndexOf('/');
        var name = slash < 0 ? path : path[(slash + 1)..];
        var dot = name.LastIndexOf('.');
        return dot > 0 ? name[..dot] : name;
    }

    private static object? LoadUncached(string path, Type type)
    {
        if (registered.TryGetValue(path, out var reg))
            return type.IsInstanceOfType(reg) ? reg : null;
        if (type == typeof(SceneObject) || type == typeof(object) && recipes.ContainsKey(path))
        {
            if (!recipes.TryGetValue(path, out var recipe))
                return null;
            var template = World.BuildTemplate(recipe);
            template.Name = NameOf(path);
            return template;
        }
        foreach (var loader in loaders)
        {
            if (loader.Handles(type))
                return loader.Load(path, type);
        }
        if (type == typeof(TextAsset))
        {
            return ContentCache.Load(path, path, TextExtensions, static (f, p) => new TextAsset(NameOf(p), File.ReadAllText(f)));
        }
        if (type == typeof(object))
            return null;
        return LoadData(path, type);
    }

    // Apart, so that the parser's closure is made only for a data asset, not at every load from a loader.
    private static object? LoadData(string path, Type type)
    {
        // A data asset is parsed once and kept untouched; each load hands out a copy the game may change (the last
        // one again while it holds what was parsed).
        var parsed = ContentCache.Load(path, path, type, ContentCache.Json, (f, p) => ReadJson(f, p, type), rememberLogged: false);
        return parsed is null ? null : DataCopy.HandOut(parsed);
    }

    /// <summary>Reads a JSON data asset; a malformed file is an error naming the file and the field.</summary>
    public static object ReadJson(string file, string path, Type type)
    {
        var outer = ReadingPath;
        ReadingPath = path;
        try
        {
            using var stream = File.OpenRead(file);
            return JsonSerializer.Deserialize(stream, type, JsonOptions)
                ?? throw new ContentException(path, "$", "the file holds null");
        }
        catch (JsonException e)
        {
            throw new ContentException(path, e.Path ?? "$", e.Message);
        }
        finally
        {
            ReadingPath = outer;
        }
    }

    private static string Normalise(string path) => path.Replace('\\', '/');

    private static JsonSerializerOptions CreateJsonOptions(IJsonTypeInfoResolver? resolver)
    {
        var o = new JsonSerializerOptions
        {
            TypeInfoResolver = resolver ?? new DefaultJsonTypeInfoResolver(),
            RespectNullableAnnotations = true,
            AllowOutOfOrderMetadataProperties = true,
            IncludeFields = true,
            ReadCommentHandling = JsonCommentHandling.Skip,
            AllowTrailingCommas = true,
            PropertyNameCaseInsensitive = false,
            UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
            NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
        };
        o.Converters.Add(new EnumNameConverter());
        o.Converters.Add(new Vector3JsonConverter());
        o.Converters.Add(new ColorJsonConverter());
        return o;
    }

    internal static void Reset()
    {
        recipes.Clear();
        cache.Clear();
        if (registered.Count > 0)
            ContentVersion++;
        registered.Clear();
        loaders.Clear();
        reportedFaults.Clear();
    }
}

/// <summary>A content file that cannot be used: names the file and the field.</summary>
public sealed class ContentException(string path, string field, string problem)
    : Exception($"Content file \"{path}\" is malformed at {field}: {problem}")
{
    public string AssetPath { get; } = path;

    public string Field { get; } = field;
}
