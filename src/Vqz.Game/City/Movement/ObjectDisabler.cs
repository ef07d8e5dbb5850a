using Vqz.Engine.Loop;
using Vqz.Engine.Scene;
using Vqz.Game.City.Controller;
using Vqz.Game.Core;

namespace Vqz.Game.City.Movement;

/// <summary>
/// Switches a far scene object off while it is outside the city camera's view. The checks are spread over the
/// frames: the first two disablers of a run check every frame and every other frame, later ones cycle through the
/// slots 2 to 18, and a disabler far outside the view checks four times less often.
/// </summary>
public sealed class ObjectDisabler : Component
{
    private const int LastSlot = 18;
    private const float SlotSeconds = 0.016f;
    private const float VisibleMin = -0.2f;
    private const float VisibleMax = 1.2f;
    private const float FarFactor = 6f;

    /// <summary>The state this type keeps in a world.</summary>
    internal sealed class WorldState
    {
        internal int totalIndex;
    }

    private static WorldState S => GameWorld.Current.objectDisabler;

    private static int totalIndex { get => S.totalIndex; set => S.totalIndex = value; }

    public SceneObject? objectToDisable;
    [NotCopied] public int checkIndex;
    [NotCopied] public bool disabled;
    [NotCopied] public float lastCheck;
    [NotCopied] public float distanceFactor = 1f;
    [NotCopied] private Vqz.Engine.Rendering.Camera? _camera;

    protected override void Start()
    {
        checkIndex = totalIndex;
        totalIndex++;
        if (totalIndex > LastSlot)
            totalIndex = 2;
    }

    protected override void Update()
    {
        if (Time.GameTime - lastCheck <= distanceFactor * checkIndex * SlotSeconds)
            return;
        lastCheck = Time.GameTime;
        _camera ??= CityController.instance?.pinchZoomer?.thisCamera;
        if (_camera is null)
            return;
        var v = _camera.WorldToViewportPoint(Transform.Position);
        distanceFactor = v.X < VisibleMin * FarFactor || v.X > VisibleMax * FarFactor || v.Y < VisibleMin * FarFactor || v.Y > VisibleMax * FarFactor ? 4f : 1f;
        var visible = v.X is >= VisibleMin and <= VisibleMax && v.Y is >= VisibleMin and <= VisibleMax;
        if (objectToDisable is not null)
        {
            if (visible && disabled)
            {
                objectToDisable.SetActive(true);
                disabled = false;
            }
            else if (!visible && !disabled)
            {
                objectToDisable.SetActive(false);
                disabled = true;
            }
        }
        disabled = objectToDisable is { ActiveSelf: false };
    }

    [StaticReset]
    private static void ResetStatics() => totalIndex = 0;
}
