using System.Numerics;
using System.Text.Json.Serialization;
using Vqz.Game.Core;

namespace Vqz.Game.Data;

/// <summary>The battle camera and placement offsets of a transformation (the same meanings as on the kind).</summary>
public sealed class BattleCharacterOffsets
{
    [JsonInclude] public Vector3 playerCameraOffsetPosition { get; internal set; }
    [JsonInclude] public Vector3 playerCameraOffsetRotation { get; internal set; }
    public Vector3 playerCameraOffsetPositionZoomedOut { get; set; }
    public Vector3 playerCameraOffsetRotationZoomedOut { get; set; }
    [JsonInclude] public Vector3 enemyCameraOffsetPosition { get; internal set; }
    [JsonInclude] public Vector3 enemyCameraOffsetRotation { get; internal set; }
    public Vector3 enemyCameraOffsetPositionZoomedOut { get; set; }
    public Vector3 enemyCameraOffsetRotationZoomedOut { get; set; }
    [JsonInclude] public Vector3 topRightPortraitOffset { get; internal set; }
    [JsonInclude] public Vector3 bottomLeftPortraitOffset { get; internal set; }
    [JsonInclude] public Vector3 tofuBubbleOffsetPosition { get; internal set; }
}

/// <summary>A voice set: played in the voice-over group when a uniform random number is below its chance.</summary>
public sealed class BattleCharacterSoundData
{
    public float probability = 1f;
    public List<string> soundPaths = [];

    /// <summary>A uniformly drawn path, or the empty string when there is none.</summary>
    public string GetRandomSound() => soundPaths.Count == 0 ? "" : soundPaths.GetRandomItem() ?? "";
}

/// <summary>The battle voice sets of a figure kind.</summary>
public sealed class BattleCharacterSounds
{
    public BattleCharacterSoundData swapInSounds = new();
    public BattleCharacterSoundData hurtSounds = new();
    public BattleCharacterSoundData healSounds = new();
    public BattleCharacterSoundData deathSounds = new();
    public BattleCharacterSoundData useTofuSounds = new();
    public BattleCharacterSoundData victorySounds = new();
}
