namespace Vqz.Game;

/// <summary>The saved record of one won tournament.</summary>
public sealed class TournamentCompletedData
{
    public string? tournamentName;
    public int dayCompleted;
}
