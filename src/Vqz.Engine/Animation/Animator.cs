using Vqz.Engine.Diagnostics;
using Vqz.Engine.Scene;

namespace Vqz.Engine.Animation;

/// <summary>What a layer of an animator is playing now.</summary>
public readonly struct AnimatorStateInfo
{
    private readonly AnimatorState? state;

    internal AnimatorStateInfo(AnimatorState state, float time, float speed)
    {
        this.state = state;
        NormalizedTime = time / state.Length;
        Speed = speed;
    }

    public string Name => state?.Name ?? "";

    /// <summary>"Layer.State", as "Base Layer.idle".</summary>
    public string FullName => state?.FullName ?? "";

    /// <summary>Plays so far over the state's length: grows past 1 for a non-looping state, counts loops for a looping one.</summary>
    public float NormalizedTime { get; }

    /// <summary>Seconds of one play at speed 1.</summary>
    public float Length => state?.Length ?? 0f;

    public bool Loop => state?.Loop ?? false;

    /// <summary>The state's speed with its speed parameter applied (the animator's own speed not included).</summary>
    public float Speed { get; }

    /// <summary>Whether the state has this name or full name (case-sensitive).</summary>
    public bool IsName(string name) => state is not null && (state.Name == name || state.FullName == name);
}

/// <summary>
/// Plays a controller asset on its object: each layer has a current state whose time advances on scaled time in the
/// frame's animation phase; events fire in the frame their time is reached and go to the object's
/// <see cref="IAnimationEventReceiver"/>s and, by name, to its components. A disabled animator is frozen; an animator
/// whose object becomes active starts over in its default states. Events of a layer with weight 0 (other than the
/// base layer) do not fire.
/// </summary>
public sealed class Animator : Component, IAnimated
{
    private AnimatorController? controller;
    private float speed = 1f;

    [NotCopied]
    private Layer[] layers = [];

    [NotCopied]
    private float[] parameters = [];

    [NotCopied]
    private AnimatorController? built;

    [NotCopied]
    private bool restartOnEnable = true;

    [NotCopied]
    private HashSet<string>? warned;

    [NotCopied]
    private bool registered;

    [NotCopied]
    private bool listed;

    bool IAnimated.Registered { get => registered; set => registered = value; }

    bool IAnimated.Listed { get => listed; set => listed = value; }

    bool IAnimated.Unscaled => UnscaledTime;

    /// <summary>Runs on real time, so it plays on while the game is paused (interface that must answer while paused).</summary>
    public bool UnscaledTime { get; set; }

    /// <summary>
    /// The controller played. Setting another one (at run time too) starts its default states at once when the
    /// animator runs, else when it next runs.
    /// </summary>
    public AnimatorController? Controller
    {
        get => controller;
        set
        {
            if (controller == value)
                return;
            controller = value;
            if (IsActiveAndEnabled)
                Restart();
            else
                restartOnEnable = true;
        }
    }

    /// <summary>A factor on every state's speed (0 holds the animation).</summary>
    public float Speed
    {
        get => speed;
        set => speed = float.IsFinite(value) ? value : 1f;
    }

    public int LayerCount => Built().Length;

    public string GetLayerName(int layer) => ValidLayer(layer) ? layers[layer].definition.Name : "";

    /// <summary>The index of the named layer, or −1.</summary>
    public int GetLayerIndex(string name) => controller?.GetLayerIndex(name) ?? -1;

    public float GetLayerWeight(int layer) => ValidLayer(layer) ? layers[layer].weight : 0f;

    public void SetLayerWeight(int layer, float weight)
    {
        if (ValidLayer(layer))
            layers[layer].weight = Math.Clamp(weight, 0f, 1f);
    }

    public float GetFloat(string name)
    {
        var i = ParameterIndex(name);
        return i < 0 ? 0f : parameters[i];
    }

    public void SetFloat(string name, float value)
    {
        var i = ParameterIndex(name);
        if (i >= 0)
            parameters[i] = value;
    }

    /// <summary>Whether the layer has a state with this name or full name ("Base Layer.idle").</summary>
    public bool HasState(int layer, string name) => ValidLayer(layer) && layers[layer].definition.Find(name) is not null;

    public AnimatorStateInfo GetCurrentStateInfo(int layer)
    {
        if (!ValidLayer(layer))
            return default;
        var l = layers[layer];
        return new AnimatorStateInfo(l.state, l.time, StateSpeed(l.state));
    }

    /// <summary>
    /// Plays the state at once. Layer −1 takes the first layer that has it. With no normalised time a state that is
    /// already current goes on where it is and another one starts from its beginning; with one it starts there.
    /// </summary>
    public void Play(string state, int layer = -1, float normalizedTime = float.NegativeInfinity)
    {
        if (!Resolve(state, layer, "play", out var l, out var s))
            return;
        if (float.IsNegativeInfinity(normalizedTime))
        {
            if (l.state == s)
                return;
            normalizedTime = 0f;
        }
        l.fading = null;
        l.Start(s, MathF.Max(0f, normalizedTime) * s.Length);
    }

    /// <summary>
    /// Blends into the state over <paramref name="normalizedDuration"/> of its length, starting it at
    /// <paramref name="normalizedOffset"/>. The new state is current at once; the old one plays on (and fires its
    /// events) until the blend is over.
    /// </summary>
    public void CrossFade(string state, float normalizedDuration, int layer = -1, float normalizedOffset = 0f)
    {
        if (!Resolve(state, layer, "cross-fade to", out var l, out var s))
            return;
        var blend = MathF.Max(0f, normalizedDuration) * s.Length;
        if (l.state != s && blend > 0f)
        {
            l.fading = l.state;
            l.fadingTime = l.time;
            l.fadeLeft = blend;
        }
        else
        {
            l.fading = null;
        }
        l.Start(s, MathF.Max(0f, normalizedOffset) * s.Length);
    }

    protected internal override void OnEnable()
    {
        if (restartOnEnable)
            Restart();
        AnimationSystem.Add(this);
    }

    protected internal override void OnDisable()
    {
        AnimationSystem.Remove(this);
        // Switched off with its object (not on its own): it starts over when the object comes back.
        if (!SceneObject.ActiveInHierarchy)
            restartOnEnable = true;
    }

    protected internal override void OnDestroy() => AnimationSystem.Remove(this);

    /// <summary>Builds the layers for the controller and puts every layer in its default state.</summary>
    private void Restart()
    {
        restartOnEnable = false;
        built = controller;
        if (controller is null)
        {
            layers = [];
            parameters = [];
            return;
        }
        var defs = controller.Layers;
        if (layers.Length != defs.Count)
            layers = new Layer[defs.Count];
        for (var i = 0; i < defs.Count; i++)
        {
            var l = layers[i] ??= new Layer(this);
            l.definition = defs[i];
            l.weight = defs[i].DefaultWeight;
            l.fading = null;
            l.Start(defs[i].DefaultState, 0f);
        }
        // Starting over (each time its object comes back) resets the parameters in place.
        var defaults = controller.ParameterDefaults;
        if (parameters.Length != defaults.Length)
            parameters = new float[defaults.Length];
        Array.Copy(defaults, parameters, defaults.Length);
    }

    private Layer[] Built()
    {
        if (built != controller)
            Restart();
        return layers;
    }

    private bool ValidLayer(int layer) => layer >= 0 && layer < Built().Length;

    private int ParameterIndex(string name)
    {
        Built();
        var i = controller?.ParameterIndex(name) ?? -1;
        if (i < 0)
            Log.Warning($"Animator on '{Name}' has no parameter \"{name}\".", this);
        return i;
    }

    private bool Resolve(string state, int layer, string what, out Layer l, out AnimatorState s)
    {
        l = null!;
        s = null!;
        var all = Built();
        if (layer >= 0)
        {
            if (layer < all.Length && all[layer].definition.Find(state) is { } found)
            {
                l = all[layer];
                s = found;
                return true;
            }
        }
        else
        {
            foreach (var candidate in all)
            {
                if (candidate.definition.Find(state) is { } found)
                {
                    l = candidate;
                    s = found;
                    return true;
                }
            }
        }
        Log.Warning($"Animator on '{Name}' cannot {what} \"{state}\": no such state{(layer >= 0 ? $" on layer {layer}" : "")}.", this);
        return false;
    }

    private float StateSpeed(AnimatorState s) =>
        s.Speed * (s.SpeedParameterIndex >= 0 && s.SpeedParameterIndex < parameters.Length ? parameters[s.SpeedParameterIndex] : 1f);

    void IAnimated.Advance(float deltaTime)
    {
        if (!IsActiveAndEnabled)
            return;
        var all = Built();
        var step = deltaTime * speed;
        if (step <= 0f)
            return;
        for (var i = 0; i < all.Length; i++)
        {
            AdvanceLayer(all[i], i == 0, step);
            if (layers != all || !IsActiveAndEnabled)
                return;
        }
    }

    private void AdvanceLayer(Layer l, bool baseLayer, float dt)
    {
        var fires = baseLayer || l.weight > 0f;
        var token = l.serial;
        if (l.fading is { } old)
        {
            var from = l.fadingTime;
            l.fadingTime += dt * StateSpeed(old);
            if (fires && !AnimationEvents.Fire(this, old.Clip, from, l.fadingTime, false, l, token, ref warned))
                return;
            l.fadeLeft -= dt;
            if (l.fadeLeft <= 0f)
                l.fading = null;
        }
        // A state that moves on hands the rest of the frame to the next one.
        for (var hops = 0; hops < 16 && dt > 0f; hops++)
        {
            var s = l.state;
            var rate = StateSpeed(s);
            var from = l.time;
            var to = from + (dt * rate);
            var includeStart = l.fresh;
            l.fresh = false;
            if (s.Next is { } next)
            {
                var exitAt = s.ExitTime * s.Length;
                if (to >= exitAt && (from < exitAt || includeStart))
                {
                    l.time = exitAt;
                    if (fires && !AnimationEvents.Fire(this, s.Clip, from, exitAt, includeStart, l, token, ref warned))
                        return;
                    dt = rate > 0f ? (to - exitAt) / rate : 0f;
                    l.Start(next, 0f);
                    token = l.serial;
                    continue;
                }
            }
            l.time = to;
            if (fires)
                AnimationEvents.Fire(this, s.Clip, from, to, includeStart, l, token, ref warned);
            return;
        }
    }

    /// <summary>One layer at run time. Its serial changes whenever its state is replaced, which ends a stretch of events.</summary>
    private sealed class Layer(Animator owner) : IPlayback
    {
        public AnimatorLayerDefinition definition = null!;
        public float weight;
        public AnimatorState state = null!;
        public float time;
        public bool fresh;
        public AnimatorState? fading;
        public float fadingTime;
        public float fadeLeft;
        public int serial;

        public void Start(AnimatorState s, float at)
        {
            state = s;
            time = at;
            fresh = at == 0f;
            serial++;
        }

        public bool StillPlaying(int token) => serial == token && owner.IsActiveAndEnabled;
    }
}
