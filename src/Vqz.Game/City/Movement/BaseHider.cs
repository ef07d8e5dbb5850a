/*
 * Casts a ray each frame from the camera through the checked object, or through the middle of the
 * view without one, and reads a hit facing opposite to this object's up as seen from below. That
 * answer picks the target alpha, and a clock running from 0 to fadeTime blends the material
 * towards it. Awake starts the clock full, so nothing fades until the answer first changes.
 */
using Vqz.Engine.Loop;
using Vqz.Engine.Physics;
using Vqz.Engine.Rendering;
using Vqz.Engine.Scene;

namespace Vqz.Game.City.Movement;

/// <summary>Fades its object out while the camera sees it from below and back in when it no longer does; a reversed fade goes on from where it stood.</summary>
public sealed class BaseHider : Component
{
    public Camera? checkCamera;
    public Transform? checkTransform;
    public float fadeTime = 0.5f;
    [NotCopied] private Renderer? _renderer;
    [NotCopied] public float fromAlpha;
    [NotCopied] public float targetAlpha = 1f;
    [NotCopied] public float fadeTimeline;
    [NotCopied] private readonly RaycastHit[] _hits = new RaycastHit[1];

    protected override void Awake()
    {
        _renderer = GetComponent<Renderer>();
        fadeTimeline = fadeTime;
    }

    protected override void LateUpdate()
    {
        checkCamera ??= Camera.Main;
        if (checkCamera is null)
            return;
        var screen = checkTransform is { SceneObject.IsDestroyed: false } t
            ? checkCamera.WorldToScreenPoint(t.Position)
            : new System.Numerics.Vector3(checkCamera.PixelRect.Center, 0f);
        var count = PhysicsWorld.RaycastNonAlloc(checkCamera.ScreenPointToRay(screen), _hits);
        var fromBelow = count > 0 && _hits[0].Normal == -Transform.Up;
        // Cleared so that no hit is kept into the next frame.
        _hits[0] = default;
        var wanted = fromBelow ? 0f : 1f;
        if (wanted != targetAlpha)
        {
            (fromAlpha, targetAlpha) = fromBelow ? (1f, 0f) : (0f, 1f);
            // Mirrors the clock to keep the alpha continuous: 0.2 s into a 0.5 s fade out the
            // alpha is 0.6, and the fade in starts at 0.3 s, also 0.6.
            fadeTimeline = fadeTime - fadeTimeline;
        }
        if (fadeTimeline >= fadeTime || _renderer is null)
            return;
        fadeTimeline = MathF.Min(fadeTimeline + Time.DeltaTime, fadeTime);
        var material = _renderer.Material;
        var c = material.Color;
        material.Color = new Color(c.R, c.G, c.B, fromAlpha + ((targetAlpha - fromAlpha) * (fadeTimeline / fadeTime)));
    }
}
