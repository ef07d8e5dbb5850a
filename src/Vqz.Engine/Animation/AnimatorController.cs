using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using Vqz.Engine.Assets;

namespace Vqz.Engine.Animation;

/// <summary>
/// One event of a clip: at <see cref="Time"/> seconds into the clip it calls <see cref="FunctionName"/> (when given)
/// on the animated object's components and reaches every <see cref="IAnimationEventReceiver"/> there.
/// Events are content: shared and never changed.
/// </summary>
public sealed class AnimationEvent
{
    internal readonly object boxedInt;
    internal readonly object boxedFloat;

    // The named operation's call per receiver type, found once per event and type.
    private (Type type, AnimationEventCall? call)[] calls = [];

    internal AnimationEventCall? CallFor(Type type)
    {
        var known = calls;
        for (var i = 0; i < known.Length; i++)
        {
            if (ReferenceEquals(known[i].type, type))
                return known[i].call;
        }
        var call = AnimationEventCall.For(type, FunctionName);
        calls = [.. known, (type, call)];
        return call;
    }

    internal AnimationEvent(float time, string functionName, string stringParameter, int intParameter, float floatParameter, string objectPath)
    {
        Time = time;
        FunctionName = functionName;
        StringParameter = stringParameter;
        IntParameter = intParameter;
        FloatParameter = floatParameter;
        ObjectPath = objectPath;
        boxedInt = intParameter;
        boxedFloat = floatParameter;
    }

    /// <summary>Seconds from the start of the clip.</summary>
    public float Time { get; }

    /// <summary>The operation called by name on the object's components, or empty.</summary>
    public string FunctionName { get; }

    public string StringParameter { get; }

    public int IntParameter { get; }

    public float FloatParameter { get; }

    /// <summary>The resource path of the object parameter, or empty.</summary>
    public string ObjectPath { get; }

    /// <summary>The object parameter (a template or other asset loaded by its path), or null.</summary>
    public object? ObjectParameter => ObjectPath.Length == 0 ? null : Resources.Load(ObjectPath, typeof(object));

    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"{(FunctionName.Length > 0 ? FunctionName : "event")}(\"{StringParameter}\", {IntParameter}, {FloatParameter}) at {Time}s");
}

/// <summary>What a state plays: a named length of animation, looping or not, with its events in time order.</summary>
public sealed class AnimationClip
{
    internal AnimationClip(string name, float length, bool loop, AnimationEvent[] events)
    {
        Name = name;
        Length = length;
        Loop = loop;
        Events = events;
    }

    public string Name { get; }

    /// <summary>Seconds of one play at speed 1.</summary>
    public float Length { get; }

    public bool Loop { get; }

    public IReadOnlyList<AnimationEvent> Events { get; }
}

/// <summary>A state of a controller layer: its clip, its speed and the state it moves on to at its exit time.</summary>
public sealed class AnimatorState
{
    internal AnimatorState(string layerName, AnimationClip clip, float speed, int speedParameter, float exitTime)
    {
        Clip = clip;
        FullName = layerName + "." + clip.Name;
        Speed = speed;
        SpeedParameterIndex = speedParameter;
        ExitTime = exitTime;
    }

    public string Name => Clip.Name;

    /// <summary>The layer's name, a dot and the state's name ("Base Layer.idle").</summary>
    public string FullName { get; }

    public AnimationClip Clip { get; }

    public float Length => Clip.Length;

    public bool Loop => Clip.Loop;

    public float Speed { get; }

    /// <summary>The float parameter the speed is multiplied by, or −1.</summary>
    internal int SpeedParameterIndex { get; }

    /// <summary>The state played once <see cref="ExitTime"/> is reached, or null.</summary>
    public AnimatorState? Next { get; internal set; }

    /// <summary>Normalised time at which the state moves on to <see cref="Next"/>.</summary>
    public float ExitTime { get; }
}

public sealed class AnimatorLayerDefinition
{
    internal AnimatorLayerDefinition(string name, int index, float weight, AnimatorState[] states, AnimatorState defaultState)
    {
        Name = name;
        Index = index;
        DefaultWeight = weight;
        States = states;
        DefaultState = defaultState;
    }

    public string Name { get; }

    public int Index { get; }

    public float DefaultWeight { get; }

    public IReadOnlyList<AnimatorState> States { get; }

    public AnimatorState DefaultState { get; }

    /// <summary>The state with this name or full name, or null.</summary>
    public AnimatorState? Find(string name)
    {
        // Indexed: an enumerator over the read-only list would allocate on every play.
        for (var i = 0; i < States.Count; i++)
        {
            var s = States[i];
            if (s.Name == name || s.FullName == name)
                return s;
        }
        return null;
    }
}

/// <summary>
/// A controller asset (content/Animation/Controllers/...): layers of states with lengths, loop flags, speeds, timed
/// events and exit-time transitions, plus float parameters. Loaded by resource path and validated when loaded.
/// </summary>
public sealed class AnimatorController
{
    private AnimatorController(string path, AnimatorLayerDefinition[] layers, string[] parameterNames, float[] parameterDefaults)
    {
        Path = path;
        Name = Resources.NameOf(path);
        Layers = layers;
        ParameterNames = parameterNames;
        ParameterDefaults = parameterDefaults;
    }

    public string Path { get; }

    public string Name { get; }

    public IReadOnlyList<AnimatorLayerDefinition> Layers { get; }

    public IReadOnlyList<string> ParameterNames { get; }

    internal float[] ParameterDefaults { get; }

    /// <summary>The index of the layer with this name, or −1.</summary>
    public int GetLayerIndex(string name)
    {
        for (var i = 0; i < Layers.Count; i++)
        {
            if (Layers[i].Name == name)
                return i;
        }
        return -1;
    }

    internal int ParameterIndex(string name)
    {
        for (var i = 0; i < ParameterNames.Count; i++)
        {
            if (ParameterNames[i] == name)
                return i;
        }
        return -1;
    }

    /// <summary>Reads and checks a controller; a malformed one throws a <see cref="ContentException"/> naming the field.</summary>
    public static AnimatorController FromJson(string path, string json)
    {
        ControllerFile? file;
        try
        {
            file = JsonSerializer.Deserialize<ControllerFile>(json, Resources.EngineJsonOptions);
        }
        catch (JsonException e)
        {
            throw new ContentException(path, e.Path ?? "$", e.Message);
        }
        if (file is null)
            throw new ContentException(path, "$", "the file holds null");
        return Build(path, file);
    }

    private static AnimatorController Build(string path, ControllerFile file)
    {
        ContentException Bad(string field, string problem) => new(path, field, problem);

        var parameters = file.Parameters ?? [];
        var names = new string[parameters.Count];
        var defaults = new float[parameters.Count];
        for (var i = 0; i < parameters.Count; i++)
        {
            var p = parameters[i] ?? throw Bad($"$.parameters[{i}]", "is null");
            if (string.IsNullOrEmpty(p.Name))
                throw Bad($"$.parameters[{i}].name", "is missing");
            if (Array.IndexOf(names, p.Name, 0, i) >= 0)
                throw Bad($"$.parameters[{i}].name", $"\"{p.Name}\" is declared twice");
            if (!float.IsFinite(p.Default))
                throw Bad($"$.parameters[{i}].default", "must be a number");
            names[i] = p.Name;
            defaults[i] = p.Default;
        }

        if (file.Layers is null || file.Layers.Count == 0)
            throw Bad("$.layers", "at least one layer is needed");
        var layers = new AnimatorLayerDefinition[file.Layers.Count];
        for (var li = 0; li < file.Layers.Count; li++)
        {
            var at = $"$.layers[{li}]";
            var layer = file.Layers[li] ?? throw Bad(at, "is null");
            if (string.IsNullOrEmpty(layer.Name))
                throw Bad(at + ".name", "is missing");
            for (var j = 0; j < li; j++)
            {
                if (layers[j].Name == layer.Name)
                    throw Bad(at + ".name", $"\"{layer.Name}\" is used by two layers");
            }
            var weight = layer.Weight ?? (li == 0 ? 1f : 0f);
            if (!(weight >= 0f && weight <= 1f))
                throw Bad(at + ".weight", "must be between 0 and 1");
            if (layer.States is null || layer.States.Count == 0)
                throw Bad(at + ".states", "at least one state is needed");

            var states = new AnimatorState[layer.States.Count];
            for (var si = 0; si < layer.States.Count; si++)
            {
                var sat = $"{at}.states[{si}]";
                var s = layer.States[si] ?? throw Bad(sat, "is null");
                if (string.IsNullOrEmpty(s.Name))
                    throw Bad(sat + ".name", "is missing");
                for (var j = 0; j < si; j++)
                {
                    if (states[j].Name == s.Name)
                        throw Bad(sat + ".name", $"\"{s.Name}\" is used by two states of the layer");
                }
                if (s.Length is not { } length)
                    throw Bad(sat + ".length", "is missing");
                if (!(length > 0f) || !float.IsFinite(length))
                    throw Bad(sat + ".length", "must be a positive number of seconds");
                if (!(s.Speed >= 0f) || !float.IsFinite(s.Speed))
                    throw Bad(sat + ".speed", "must be 0 or more");
                if (!(s.ExitTime > 0f) || !float.IsFinite(s.ExitTime))
                    throw Bad(sat + ".exitTime", "must be a positive normalised time");
                var speedParameter = -1;
                if (!string.IsNullOrEmpty(s.SpeedParameter))
                {
                    speedParameter = Array.IndexOf(names, s.SpeedParameter);
                    if (speedParameter < 0)
                        throw Bad(sat + ".speedParameter", $"names no declared parameter (\"{s.SpeedParameter}\")");
                }
                var events = new AnimationEvent[s.Events?.Count ?? 0];
                for (var ei = 0; ei < events.Length; ei++)
                {
                    var eat = $"{sat}.events[{ei}]";
                    var e = s.Events![ei] ?? throw Bad(eat, "is null");
                    if (e.Time is not { } time)
                        throw Bad(eat + ".time", "is missing");
                    if (!(time >= 0f && time <= length))
                        throw Bad(eat + ".time", $"must lie within the state's length (0 to {length.ToString(CultureInfo.InvariantCulture)} s)");
                    if (!float.IsFinite(e.Float))
                        throw Bad(eat + ".float", "must be a number");
                    events[ei] = new AnimationEvent(time, e.Function ?? "", e.String ?? "", e.Int, e.Float, e.Object ?? "");
                }
                // Events of one time keep their written order.
                var ordered = events.Select((e, i) => (e, i)).OrderBy(x => x.e.Time).ThenBy(x => x.i).Select(x => x.e).ToArray();
                states[si] = new AnimatorState(layer.Name, new AnimationClip(s.Name, length, s.Loop, ordered), s.Speed, speedParameter, s.ExitTime);
            }
            for (var si = 0; si < states.Length; si++)
            {
                var next = layer.States[si]!.Next;
                if (string.IsNullOrEmpty(next))
                    continue;
                states[si].Next = Array.Find(states, x => x.Name == next)
                    ?? throw Bad($"{at}.states[{si}].next", $"names no state of the layer (\"{next}\")");
            }
            var defaultState = states[0];
            if (!string.IsNullOrEmpty(layer.DefaultState))
            {
                defaultState = Array.Find(states, x => x.Name == layer.DefaultState)
                    ?? throw Bad(at + ".defaultState", $"names no state of the layer (\"{layer.DefaultState}\")");
            }
            layers[li] = new AnimatorLayerDefinition(layer.Name, li, weight, states, defaultState);
        }
        return new AnimatorController(path, layers, names, defaults);
    }

    // The file's shape.

    private sealed class ControllerFile
    {
        [JsonPropertyName("layers")]
        public List<LayerFile?>? Layers { get; set; }

        [JsonPropertyName("parameters")]
        public List<ParameterFile?>? Parameters { get; set; }
    }

    private sealed class LayerFile
    {
        [JsonPropertyName("name")]
        public string? Name { get; set; }

        [JsonPropertyName("weight")]
        public float? Weight { get; set; }

        [JsonPropertyName("defaultState")]
        public string? DefaultState { get; set; }

        [JsonPropertyName("states")]
        public List<StateFile?>? States { get; set; }
    }

    private sealed class StateFile
    {
        [JsonPropertyName("name")]
        public string? Name { get; set; }

        [JsonPropertyName("length")]
        public float? Length { get; set; }

        [JsonPropertyName("loop")]
        public bool Loop { get; set; }

        [JsonPropertyName("speed")]
        public float Speed { get; set; } = 1f;

        [JsonPropertyName("speedParameter")]
        public string? SpeedParameter { get; set; }

        [JsonPropertyName("next")]
        public string? Next { get; set; }

        [JsonPropertyName("exitTime")]
        public float ExitTime { get; set; } = 1f;

        [JsonPropertyName("events")]
        public List<EventFile?>? Events { get; set; }
    }

    private sealed class EventFile
    {
        [JsonPropertyName("time")]
        public float? Time { get; set; }

        [JsonPropertyName("function")]
        public string? Function { get; set; }

        [JsonPropertyName("string")]
        public string? String { get; set; }

        [JsonPropertyName("int")]
        public int Int { get; set; }

        [JsonPropertyName("float")]
        public float Float { get; set; }

        [JsonPropertyName("object")]
        public string? Object { get; set; }
    }

    private sealed class ParameterFile
    {
        [JsonPropertyName("name")]
        public string? Name { get; set; }

        [JsonPropertyName("default")]
        public float Default { get; set; }
    }
}

/// <summary>Loads controller assets from JSON files under the content folder.</summary>
internal sealed class AnimatorControllerLoader : IAssetLoader
{
    public bool Handles(Type type) => type == typeof(AnimatorController);

    public object? Load(string path, Type type)
    {
        return ContentCache.Load(path, path, ContentCache.Json, static (f, p) => AnimatorController.FromJson(p, File.ReadAllText(f)));
    }
}
