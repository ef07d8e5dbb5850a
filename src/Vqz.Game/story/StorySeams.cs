namespace Vqz.Game;

/// <summary>Mission progress by target message, in the smallest form the victory screen needs; the story issue completes it.</summary>
public static class CommunicatorManager
{
    private static readonly List<(string message, int amount)> updates = [];

    public static IReadOnlyList<(string message, int amount)> targetMessageUpdates => updates;

    public static void UpdateMissionWithTargetMessage(string message, int amount) => updates.Add((message, amount));

    [StaticReset]
    private static void ResetStatics() => updates.Clear();
}
