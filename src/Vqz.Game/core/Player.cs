using Vqz.Engine.Diagnostics;

namespace Vqz.Game;

/// <summary>
/// The player's progress record. SEAM until the player-record issues land: only the flags (triggers) that the
/// figure data model sets exist so far; the record's collection, currency, inventory, loading and saving come later.
/// </summary>
public sealed partial class Player
{
    private static Player? _instance;

    private readonly List<string> triggers = [];
    private readonly List<Character> _activeTeam = [];

    private Player()
    {
    }

    /// <summary>The record, created on first use.</summary>
    public static Player instance => _instance ??= new Player();

    /// <summary>The battle team: up to three figures of the party, in slot order.</summary>
    public List<Character> activeTeam => _activeTeam;

    public event Action<string>? TriggerSet;

    public event Action<string>? TriggerUnset;

    /// <summary>Sets a flag once; a repeat only logs.</summary>
    public void SetTrigger(string trigger)
    {
        if (triggers.Contains(trigger))
        {
            Log.Info($"Trigger '{trigger}' has already been set");
            return;
        }
        triggers.Add(trigger);
        TriggerSet?.Invoke(trigger);
    }

    public void UnsetTrigger(string trigger)
    {
        if (triggers.Remove(trigger))
            TriggerUnset?.Invoke(trigger);
    }

    public bool HasTriggered(string trigger) => triggers.Contains(trigger);

    [StaticReset]
    private static void ResetStatics() => _instance = null;
}
