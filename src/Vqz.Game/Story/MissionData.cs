namespace Vqz.Game.Story;

/// <summary>The saved progress of one added mission. Fields are its stored members, in stored order.</summary>
public sealed class MissionData
{
    public int uid;
    public int currentAmount;
    public bool active;
    public bool completed;
    public bool collected;
    public bool pinned;
    public bool viewed;
    public List<int>? _collectedUIDs = [];

    /// <summary>Figure kinds handed to a collect mission, in the order received; made empty when a stored record lacked it.</summary>
    public List<int> collectedUIDs => _collectedUIDs ??= [];
}
