using System.Numerics;
using Vqz.Engine.Input;
using Vqz.Engine.Loop;
using Vqz.Engine.Physics;
using Vqz.Engine.Rendering;
using Vqz.Engine.Scene;
using Vqz.Engine.Tweening;
using Vqz.Game.Core;
using Vqz.Game.Toolkit;

namespace Vqz.Game.City.Movement;

/// <summary>
/// Fades the buildings that stand between the city camera and the objects it keeps visible (the leader, a tap
/// marker). Each check gathers what obstructs any tracked object before fading, so a building in front of one of
/// them stays faded for the whole check. Fades work on the renderer's own copy of its material.
/// </summary>
public sealed class ViewDeobstructor : Component
{
    public const string TransparentShader = "Transparent/Diffuse";
    private const int HitsPerObject = 3;
    private const float RayLength = 100f;

    public Camera? thisCamera;
    public List<Transform?> trackObjects = [];
    public Vector3 trackOffset;
    public float fadeTo = 0.1f;
    public float fadeOutDuration = 0.4f;
    public Ease fadeOutEase = Ease.OutSine;
    public float fadeInDuration = 0.4f;
    public Ease fadeInEase = Ease.InSine;
    public string transparentShader = TransparentShader;
    public float checkDelay = 0.06f;

    /// <summary>No checks while set; running fades still finish.</summary>
    [NotCopied] public bool paused;

    [NotCopied] public Vector3 centerPosition;
    [NotCopied] public List<Collider> curCollidersList = [];
    [NotCopied] public List<Collider> previousCollidersList = [];
    [NotCopied] public float lastCheck = float.NegativeInfinity;
    [NotCopied] public Vector3 screenPosition;

    [NotCopied] private readonly RaycastHit[] _hits = new RaycastHit[HitsPerObject];
    [NotCopied] private readonly Dictionary<Renderer, Material?> _sharedMaterials = [];

    // The same buildings fade again and again as the leader walks: each keeps the copy made for its first fade (filled
    // again from its shared material each time, as a new copy would be) and the handler that puts it back.
    [NotCopied] private readonly Dictionary<Renderer, FadeCopy> _copies = [];
    [NotCopied] private readonly Dictionary<Renderer, Action> _reverts = [];
    [NotCopied] private int _mask;

    protected override void Awake()
    {
        thisCamera ??= GetComponent<Camera>();
        centerPosition = new Vector3(Screen.Width * 0.5f, Screen.Height * 0.5f, 0f);
        _mask = Layers.GetMask(GameLayers.Buildings);
    }

    public void AddTarget(Transform target)
    {
        if (!trackObjects.Contains(target))
            trackObjects.Add(target);
    }

    public void RemoveTarget(Transform target) => trackObjects.Remove(target);

    protected override void LateUpdate()
    {
        if (paused || thisCamera is null || Time.GameTime - lastCheck < checkDelay)
            return;
        lastCheck = Time.GameTime;
        curCollidersList.Clear();
        foreach (var tracked in trackObjects)
        {
            screenPosition = tracked is { SceneObject.IsDestroyed: false }
                ? thisCamera.WorldToScreenPoint(tracked.Position + trackOffset)
                : centerPosition;
            var ray = thisCamera.ScreenPointToRay(screenPosition);
            var count = PhysicsWorld.RaycastNonAlloc(ray, _hits, RayLength, _mask);
            for (var i = 0; i < count; i++)
            {
                if (!curCollidersList.Contains(_hits[i].Collider))
                    curCollidersList.Add(_hits[i].Collider);
                _hits[i] = default;
            }
        }
        foreach (var obstruction in curCollidersList)
        {
            if (previousCollidersList.Contains(obstruction))
                continue;
            previousCollidersList.Add(obstruction);
            if (obstruction.GetComponent<Renderer>() is { } renderer)
                FadeOut(renderer);
        }
        for (var i = previousCollidersList.Count - 1; i >= 0; i--)
        {
            var faded = previousCollidersList[i];
            if (curCollidersList.Contains(faded))
                continue;
            if (!faded.IsDestroyed && faded.GetComponent<Renderer>() is { } renderer)
                FadeIn(renderer);
            previousCollidersList.RemoveAt(i);
        }
    }

    private void FadeOut(Renderer renderer)
    {
        if (!renderer.HasOwnMaterial)
        {
            _sharedMaterials.TryAdd(renderer, renderer.SharedMaterial);
            TakeCopy(renderer);
        }
        var material = renderer.Material;
        Tweens.Kill(material);
        Tweens.Fade(material, fadeTo, fadeOutDuration).SetEase(fadeOutEase);
        material.Shader = transparentShader;
    }

    private void FadeIn(Renderer renderer)
    {
        var material = renderer.Material;
        Tweens.Kill(material);
        if (!_reverts.TryGetValue(renderer, out var revert))
            _reverts[renderer] = revert = RevertLater(renderer);
        Tweens.Fade(material, 1f, fadeInDuration).SetEase(fadeInEase).OnComplete(revert);
        material.Shader = transparentShader;
    }

    /// <summary>Every faded building back on its shared material at once.</summary>
    public void ResetAllObstructionsNow()
    {
        for (var i = previousCollidersList.Count - 1; i >= 0; i--)
        {
            var faded = previousCollidersList[i];
            if (!faded.IsDestroyed && faded.GetComponent<Renderer>() is { } renderer)
            {
                if (renderer.HasOwnMaterial)
                    Tweens.Kill(renderer.Material);
                RevertToShared(renderer);
            }
            previousCollidersList.RemoveAt(i);
        }
    }

    // Apart from the fades, so that a fade with a handler made already allocates no closure.
    private Action RevertLater(Renderer renderer) => () => RevertToShared(renderer);

    /// <summary>Gives the renderer its own copy of its shared material: the one kept from an earlier fade, refilled.</summary>
    private void TakeCopy(Renderer renderer)
    {
        if (renderer.SharedMaterial is not { } shared)
            return;
        if (_copies.TryGetValue(renderer, out var kept) && ReferenceEquals(kept.Source, shared) && !kept.Copy.IsDestroyed)
        {
            var copy = kept.Copy;
            if (!string.Equals(kept.SourceName, shared.Name, StringComparison.Ordinal))
            {
                copy.Name = shared.Name + " (Instance)";
                kept = kept with { SourceName = shared.Name };
                _copies[renderer] = kept;
            }
            copy.Shader = shared.Shader;
            copy.CopyPropertiesFrom(shared);
            renderer.Material = copy;
            return;
        }
        _copies[renderer] = new FadeCopy(shared, shared.Name, renderer.Material);
    }

    private readonly record struct FadeCopy(Material Source, string SourceName, Material Copy);

    /// <summary>The renderer's own copy gives way to the material it shared before the fade.</summary>
    private void RevertToShared(Renderer renderer)
    {
        if (renderer.IsDestroyed)
            return;
        if (renderer.GetComponent<RendererHelper>() is { } helper)
            helper.RevertToSharedMaterial();
        else if (_sharedMaterials.TryGetValue(renderer, out var shared))
            renderer.SharedMaterial = shared;
        _sharedMaterials.Remove(renderer);
    }
}
