namespace Vqz.Game.Modes;

/// <summary>The saved record of one won tournament.</summary>
public sealed class TournamentCompletedData
{
    public string? tournamentName;
    public int dayCompleted;
}
