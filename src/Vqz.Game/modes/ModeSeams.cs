using Vqz.Engine.Diagnostics;

namespace Vqz.Game;

// What the pause screen and the battle read of tournaments, in the smallest form until the tournament issue lands.

/// <summary>Tracks the running tournament. SEAM until the tournament issue lands.</summary>
public static class TournamentTracker
{
    /// <summary>A tournament is tracked and started.</summary>
    public static bool isTournamentActive;

    /// <summary>Ends the running tournament: none is tracked any more and the player's party is healed.</summary>
    public static void FinishTournament()
    {
        isTournamentActive = false;
        Player.instance.HealActiveParty();
        Log.Info("Active Tournament Ended");
    }

    [StaticReset]
    private static void ResetStatics() => isTournamentActive = false;
}
