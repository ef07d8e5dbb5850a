using System.Text.Json.Serialization;
using Vqz.Engine.Assets;

namespace Vqz.Game;

/// <summary>
/// The flash-sale tuning asset ("Data/FlashSaleSettings"). SEAM until the flash sale lands: only the leader's walking
/// speeds during a hunt and how long a boost or slow-down lasts; absent values read as zero.
/// </summary>
public sealed class FlashSaleSettings : IDataAsset
{
    /// <summary>The leader's walking speed during the hunt, world units a second.</summary>
    [JsonInclude, JsonPropertyName("_moveSpeedBase")] public float moveSpeedBase { get; internal set; }

    /// <summary>Walking speed while a speed boost lasts.</summary>
    [JsonInclude, JsonPropertyName("_moveSpeedBoost")] public float moveSpeedBoost { get; internal set; }

    /// <summary>Walking speed while a slow-down lasts.</summary>
    [JsonInclude, JsonPropertyName("_moveSpeedSlowDown")] public float moveSpeedSlowDown { get; internal set; }

    /// <summary>Seconds a speed boost lasts.</summary>
    [JsonInclude, JsonPropertyName("_boostDuration")] public float boostDuration { get; internal set; }

    /// <summary>Seconds a slow-down lasts.</summary>
    [JsonInclude, JsonPropertyName("_slowDownDuration")] public float slowDownDuration { get; internal set; }

    /// <summary>Coins asked for a sale that is not free.</summary>
    [JsonInclude, JsonPropertyName("_entryFee")] public int entryFee { get; internal set; }

    void IDataAsset.OnLoaded(string path)
    {
        var check = ContentCheck.Settings(path, "(flash-sale settings)");
        moveSpeedBase = NotNegative(check, "_moveSpeedBase", moveSpeedBase);
        moveSpeedBoost = NotNegative(check, "_moveSpeedBoost", moveSpeedBoost);
        moveSpeedSlowDown = NotNegative(check, "_moveSpeedSlowDown", moveSpeedSlowDown);
        boostDuration = NotNegative(check, "_boostDuration", boostDuration);
        slowDownDuration = NotNegative(check, "_slowDownDuration", slowDownDuration);
        entryFee = (int)NotNegative(check, "_entryFee", entryFee);
    }

    private static float NotNegative(RecordCheck check, string field, float value)
    {
        if (value >= 0f)
            return value;
        check.Fail(field, "must not be negative", "0 is used");
        return 0f;
    }
}
