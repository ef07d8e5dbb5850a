using System.Numerics;
using Vqz.Engine.Loop;
using Vqz.Engine.Prefs;
using Vqz.Engine.Scene;

namespace Vqz.Game.City.Movement;

/// <summary>Keeps the camera holder at its first offset from the followed figure, eased when <see cref="approach"/> is set.</summary>
public sealed class CameraFollow : Component
{
    public const string ApproachPref = "CameraApproach";

    public Transform? follow;
    public bool approach;
    public float approachFactor = 8f;
    [NotCopied] public Vector3 offset;

    protected override void Awake()
    {
        if (follow is not null)
            offset = Transform.Position - follow.Position;
    }

    protected override void Start() => ReadApproach();

    protected override void OnApplicationPause(bool paused)
    {
        if (!paused)
            ReadApproach();
    }

    /// <summary>The stored preference decides the easing when it exists; nothing in the game writes it.</summary>
    private void ReadApproach()
    {
        if (Preferences.HasKey(ApproachPref))
            approach = Preferences.GetInt(ApproachPref) == 1;
    }

    protected override void LateUpdate()
    {
        if (follow is null || follow.SceneObject.IsDestroyed)
            return;
        var target = follow.Position + offset;
        Transform.Position = approach ? Vector3.Lerp(Transform.Position, target, Math.Clamp(Time.DeltaTime * approachFactor, 0f, 1f)) : target;
    }
}
