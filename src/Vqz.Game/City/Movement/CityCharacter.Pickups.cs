using System.Numerics;
using Vqz.Engine.Loop;
using Vqz.Engine.Physics;
using Vqz.Engine.Scene;
using Vqz.Game.CityObjects;
using Vqz.Game.Core;

namespace Vqz.Game.City.Movement;

public sealed partial class CityCharacter
{
    private static readonly Vector3 PickupBoxCentre = new(0f, 0.2f, 0f);
    private static readonly Vector3 PickupBoxHalfExtents = new(0.1f, 0.2f, 0.1f);

    /// <summary>The pickup test's result slots, kept so that a test allocates nothing.</summary>
    [NotCopied] private readonly Collider[] hitResults = new Collider[10];

    /// <summary>Seconds between pickup tests.</summary>
    public float hitCheckDT = 0.1f;

    [NotCopied] public float lastHitCheck;

    // Looked up once: the mask lookup takes a fresh name list each call.
    [NotCopied] private int pickupMask = -1;

    /// <summary>Collects every city pickup at the figure's feet, ten times a second.</summary>
    private void CheckForPickups()
    {
        if (Time.GameTime - lastHitCheck <= hitCheckDT)
            return;
        lastHitCheck = Time.GameTime;
        Array.Clear(hitResults);
        var count = PhysicsWorld.OverlapBoxNonAlloc(Transform.Position + PickupBoxCentre, PickupBoxHalfExtents, hitResults,
            pickupMask == -1 ? pickupMask = Layers.GetMask(GameLayers.Pickup) : pickupMask, includeTriggers: true);
        for (var i = 0; i < count; i++)
            hitResults[i].GetComponent<CityPickup>()?.Collected();
    }
}
