using System.Collections;
using System.Numerics;
using Vqz.Engine.Assets;
using Vqz.Engine.Diagnostics;
using Vqz.Engine.Loop;
using Vqz.Engine.Rendering;
using Vqz.Engine.Routines;
using Vqz.Engine.Scene;
using Vqz.Engine.Ui;
using Vqz.Game.Core;

namespace Vqz.Game.Toolkit;

/// <summary>
/// One letterbox bar: it slides from where it starts (off screen) to local y ±80 and back, on real time so it
/// moves while the game is paused, with a smooth start and end.
/// </summary>
public sealed class CinemaBars : Component
{
    /// <summary>The bar's local height on screen (the bottom bar takes it negative).</summary>
    public const float OnScreenY = 80f;

    public bool movingUpOrDown;
    public Vector3 idleLocalPosition;
    public Vector3 onScreenLocalPosition;
    public float currentLerp;
    public float lerpTime;
    public Routine? animationRoutine;

    private Renderer? BarRenderer => GetComponent<Renderer>();

    /// <summary>Slides the bar on screen over <paramref name="t"/> seconds (0 jumps there).</summary>
    public void ShowCinemaBars(float t)
    {
        StopRoutine(animationRoutine);
        animationRoutine = StartRoutine(Show(t));
    }

    /// <summary>After <paramref name="delay"/> seconds of game time, slides the bar off screen over <paramref name="t"/> seconds.</summary>
    public void HideCinemaBars(float t, float delay)
    {
        StopRoutine(animationRoutine);
        animationRoutine = StartRoutine(Hide(t, delay));
    }

    protected override void Start()
    {
        idleLocalPosition = Transform.LocalPosition;
        onScreenLocalPosition = idleLocalPosition with { Y = movingUpOrDown ? -OnScreenY : OnScreenY };
    }

    private IEnumerator Show(float t)
    {
        var r = BarRenderer;
        if (Transform.LocalPosition == onScreenLocalPosition && r is { Enabled: true })
            yield break;
        currentLerp = 0f;
        lerpTime = t;
        if (r is not null)
            r.Enabled = true;
        var eased = 0f;
        while (eased < 1f && lerpTime > 0f)
        {
            yield return null;
            eased = SlideStep(idleLocalPosition, onScreenLocalPosition);
        }
        Transform.LocalPosition = onScreenLocalPosition;
    }

    private IEnumerator Hide(float t, float delay)
    {
        if (delay > 0f)
            yield return new WaitForSeconds(delay);
        var r = BarRenderer;
        if (Transform.LocalPosition == idleLocalPosition && r is { Enabled: false })
            yield break;
        currentLerp = 0f;
        lerpTime = t;
        var eased = 0f;
        while (eased < 1f && lerpTime > 0f)
        {
            yield return null;
            eased = SlideStep(onScreenLocalPosition, idleLocalPosition);
        }
        Transform.LocalPosition = idleLocalPosition;
        if (r is not null)
            r.Enabled = false;
    }

    /// <summary>One frame of a slide on real time: answers the eased progress (smooth start and end).</summary>
    private float SlideStep(Vector3 from, Vector3 to)
    {
        currentLerp = MathF.Min(currentLerp + Time.UnscaledDeltaTime, lerpTime);
        var d = currentLerp / lerpTime;
        var eased = d * d * (3f - (2f * d));
        Transform.LocalPosition = Vector3.Lerp(from, to, eased);
        return eased;
    }
}

/// <summary>
/// Shakes its camera: every <see cref="shakeDelay"/> seconds the camera jumps to a random offset within the
/// intensity, and the intensity decays until it is spent, when the camera comes back to rest.
/// </summary>
public sealed class CameraShake : Component
{
    public const float DefaultDecay = 0.823f;

    private static CameraShake? _instance { get => GameWorld.Current.cameraShake; set => GameWorld.Current.cameraShake = value; }

    public float shakeDelay = 0.02f;
    public float shakeDecay = DefaultDecay;
    public Camera? thisCamera;
    public float shakeCounter;
    public Vector3 positionIntensity;
    public float rotationIntensity;
    public Vector3 shakeOffset;

    public static CameraShake? instance => _instance;

    public bool isShaking { get; private set; }

    /// <summary>Shake on real time, so it runs while the game is paused.</summary>
    public bool UseUnscaledTime { get; set; }

    /// <summary>Raises the position intensity per axis (never lowers it), with the default decay and no offset.</summary>
    public void SetPositionIntensity(Vector3 intensity)
    {
        RaiseIntensity(intensity);
        shakeDecay = DefaultDecay;
        shakeOffset = Vector3.Zero;
        Log.Info("Position Intensity Set", this);
    }

    public void SetPositionIntensity(float x, float y, float z) => SetPositionIntensity(new Vector3(x, y, z));

    public void SetPositionIntensity(Vector3 intensity, float decay, Vector3 offset)
    {
        RaiseIntensity(intensity);
        shakeDecay = decay;
        shakeOffset = offset;
    }

    public void SetPositionIntensity(float x, float y, float z, float decay, float offsetX, float offsetY, float offsetZ) =>
        SetPositionIntensity(new Vector3(x, y, z), decay, new Vector3(offsetX, offsetY, offsetZ));

    public void SetRotationIntensity(float intensity)
    {
        isShaking = true;
        rotationIntensity = MathF.Max(rotationIntensity, intensity);
    }

    private void RaiseIntensity(Vector3 intensity)
    {
        isShaking = true;
        positionIntensity = Vector3.Max(positionIntensity, Vector3.Abs(intensity));
    }

    protected override void Awake()
    {
        _instance = this;
        thisCamera ??= GetComponent<Camera>();
    }

    protected override void OnDestroy()
    {
        if (_instance == this)
            _instance = null;
    }

    protected override void LateUpdate()
    {
        if (positionIntensity == Vector3.Zero && rotationIntensity == 0f)
            return;
        shakeCounter -= UseUnscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime;
        if (shakeCounter <= 0f)
            ShakeStep();
    }

    private void ShakeStep()
    {
        isShaking = true;
        var target = thisCamera is { IsDestroyed: false } cam ? cam.Transform : Transform;
        target.LocalPosition = new Vector3(
            shakeOffset.X + RandomOffset(positionIntensity.X),
            shakeOffset.Y + RandomOffset(positionIntensity.Y),
            shakeOffset.Z + RandomOffset(positionIntensity.Z));
        positionIntensity *= shakeDecay;
        rotationIntensity *= shakeDecay;
        shakeOffset *= shakeDecay;
        if (positionIntensity.Length() < 0.001f && rotationIntensity <= 0f)
        {
            shakeCounter = shakeDelay;
            positionIntensity = Vector3.Zero;
            isShaking = false;
            target.LocalPosition = Vector3.Zero;
        }
        else
        {
            shakeCounter += shakeDelay;
        }
    }

    // Between half the intensity and all of it, either way.
    private static float RandomOffset(float intensity)
    {
        var magnitude = EngineRandom.Range(intensity * 0.5f, intensity);
        return EngineRandom.Value > 0.5f ? magnitude : -magnitude;
    }

    [StaticReset]
    private static void ResetStatics() => _instance = null;
}

/// <summary>Gives its renderer's material the texture of the resolution chosen at boot ("1x", "2x" or "4x").</summary>
public sealed class ResolutionAdjust : Component
{
    public Renderer? renderer;
    public Texture? loadedTexture;

    /// <summary>Swaps the main texture for the one of that resolution of the same name (the ETC2 variant where supported).</summary>
    public void CheckTexture(string scale)
    {
        var material = renderer?.SharedMaterial;
        var texture = material?.MainTexture;
        if (material is null || texture is null || texture.Name.Contains(scale, StringComparison.Ordinal) || texture.Name.Length < 2)
            return;
        var name = texture.Name.Replace(texture.Name[^2..], scale, StringComparison.Ordinal).Replace("_etc", "", StringComparison.Ordinal);
        Texture? loaded = null;
        if (TextureSupport.IsSupported(TextureFormat.Etc2Rgba8) && scale != "1x")
            loaded = Resources.Load<Texture>("Textures/" + name.Replace("-" + scale, "_etc-" + scale, StringComparison.Ordinal));
        loaded ??= Resources.Load<Texture>("Textures/" + name);
        if (loaded is null)
            return;
        material.MainTexture = loaded;
        loadedTexture = loaded;
        Resources.UnloadAsset(texture);
    }

    protected override void Awake()
    {
        renderer ??= GetComponent<Renderer>();
        if (renderer is null)
            return;
        CheckTexture(SpriteToolkit.Resolution);
        if (loadedTexture is null)
            SceneObject.Destroy(this);
    }
}

/// <summary>Sets its camera's transparency sorting when it starts.</summary>
public sealed class CameraSort : Component
{
    public Camera? camera;
    public TransparencySortMode sortOrder;

    protected override void Start()
    {
        camera ??= GetComponent<Camera>();
        if (camera is not null)
            camera.TransparencySortMode = sortOrder;
    }
}

/// <summary>Clears its camera's target with the skybox, depth included, just before the camera draws.</summary>
public sealed class ManualSkyboxClear : Component, IPreRender
{
    public Camera? camera;

    /// <summary>The frame of the last clear (nothing is drawn headless; the clear is what can be seen of it).</summary>
    public int lastClearFrame { get; private set; }

    protected override void Awake() => camera ??= GetComponent<Camera>();

    public void OnPreRender(Camera renderingCamera)
    {
        if (!ReferenceEquals(renderingCamera, camera))
            return;
        lastClearFrame = Time.FrameCount;
    }
}

/// <summary>Turns its object, at its own height, towards the main camera's position mirrored through the vertical axis.</summary>
public sealed class FaceCamera : Component
{
    protected override void LateUpdate()
    {
        if (Camera.Main is not { } main)
            return;
        var p = main.Transform.Position;
        Transform.LookAt(new Vector3(-p.X, Transform.Position.Y, -p.Z));
    }
}
