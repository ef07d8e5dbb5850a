using Vqz.Engine.Scene;

namespace Vqz.Game.Abilities;

/// <summary>An object a tossing attack throws; how hard the camera shakes when it lands.</summary>
public sealed class TossObject : Component
{
    public float shakeIntensity = 0.4f;
}
