namespace Vqz.Game.Story;

/// <summary>The saved record of one collected mission. Equality is identity.</summary>
public sealed class MissionCompletedData
{
    public int uid;

    /// <summary>The player's day number when the mission was collected.</summary>
    public int dayCompleted;
}
