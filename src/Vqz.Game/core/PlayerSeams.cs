namespace Vqz.Game;

// What the result screens need of the player record until the record's own issue lands: the party, the defeated
// characters, the wallet and the save. The record's issue replaces these with the complete forms.
public sealed partial class Player
{
    private readonly List<Character> _activeParty = [];
    private readonly List<string> _defeatedNPCs = [];

    /// <summary>Every figure the player has in the squad (the battle team is a part of it).</summary>
    public List<Character> activeParty => _activeParty;

    public IReadOnlyList<string> defeatedNPCs => _defeatedNPCs;

    public int currency { get; set; }

    /// <summary>How often the record was saved.</summary>
    public int saveCount { get; private set; }

    public void AddToDefeatedNPCs(string guid)
    {
        if (!_defeatedNPCs.Contains(guid))
            _defeatedNPCs.Add(guid);
    }

    public void Save() => saveCount++;

    /// <summary>How often the squad achievement was checked (the check itself belongs to the record's issue).</summary>
    public int supedUpSquadChecks { get; private set; }

    public void CheckSupedUpSquadAchievement() => supedUpSquadChecks++;

    /// <summary>Raised on every change of the battle team through <see cref="AddToTeam"/> or <see cref="RemoveFromTeam"/>.</summary>
    public event Action? TeamChanged;

    /// <summary>The game clock in time units.</summary>
    public int currentTime { get; private set; }

    /// <summary>Adds a squad figure to the battle team; a figure outside the squad, a duplicate or a fourth is refused.</summary>
    public bool AddToTeam(Character figure)
    {
        if (!_activeParty.Contains(figure) || _activeTeam.Contains(figure) || _activeTeam.Count >= 3)
            return false;
        _activeTeam.Add(figure);
        TeamChanged?.Invoke();
        return true;
    }

    public bool RemoveFromTeam(Character figure)
    {
        if (!_activeTeam.Remove(figure))
            return false;
        TeamChanged?.Invoke();
        return true;
    }

    /// <summary>Advances the game clock (the record's issue adds the news-flash refusal).</summary>
    public bool IncreaseCurrentTime(int units)
    {
        currentTime += units;
        return true;
    }
}
