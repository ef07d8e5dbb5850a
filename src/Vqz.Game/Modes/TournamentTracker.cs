using Vqz.Engine.Diagnostics;
using Vqz.Game.Core;

namespace Vqz.Game.Modes;

/// <summary>
/// The ladder being played, kept in memory across the tournament, pre-battle and battle scenes (never saved). Rounds
/// are counted in play order from the last list entry up to the champion at index 0.
/// </summary>
public static class TournamentTracker
{
    /// <summary>The state this type keeps in a world.</summary>
    internal sealed class WorldState
    {
        internal TournamentDefinition? activeTournament;
        internal bool isTournamentStarted;
        internal int lastRoundCompleted = -1;
    }

    private static WorldState S => GameWorld.Current.tournamentTracker;

    public static TournamentDefinition? activeTournament { get => S.activeTournament; private set => S.activeTournament = value; }

    /// <summary>Set when the tournament's intro has run.</summary>
    public static bool isTournamentStarted { get => S.isTournamentStarted; private set => S.isTournamentStarted = value; }

    /// <summary>Rounds completed minus one, in play order.</summary>
    public static int lastRoundCompleted { get => S.lastRoundCompleted; private set => S.lastRoundCompleted = value; }

    /// <summary>The list index of the round to play.</summary>
    public static int currentRoundIndex => (activeTournament?.numRounds ?? 0) - lastRoundCompleted - 2;

    public static TournamentRound? currentRound =>
        activeTournament is { } t && currentRoundIndex >= 0 && currentRoundIndex < t.numRounds ? t.rounds[currentRoundIndex] : null;

    public static bool isTournamentActive => activeTournament is not null && isTournamentStarted;

    public static bool isTournamentComplete => lastRoundCompleted >= (activeTournament?.numRounds ?? 0) - 1;

    public static void TrackTournament(TournamentDefinition? definition)
    {
        if (ReferenceEquals(definition, activeTournament))
        {
            Log.Error("This tournament is already being tracked");
            return;
        }
        activeTournament = definition;
        isTournamentStarted = false;
    }

    public static void StartTournament()
    {
        if (activeTournament is null)
        {
            Log.Error("There is no active tournament being tracked. Start tracking a tournament before starting it.");
            return;
        }
        if (isTournamentStarted)
        {
            Log.Error("Tournament is already started");
            return;
        }
        isTournamentStarted = true;
    }

    public static void CompleteCurrentRound() => lastRoundCompleted++;

    /// <summary>Ends the ladder, won, lost or left: the tracker goes idle and the squad is healed.</summary>
    public static void FinishTournament()
    {
        activeTournament = null;
        isTournamentStarted = false;
        lastRoundCompleted = -1;
        Player.instance.HealActiveParty();
        Log.Info("Active Tournament Ended");
    }

    [StaticReset]
    private static void ResetStatics()
    {
        activeTournament = null;
        isTournamentStarted = false;
        lastRoundCompleted = -1;
    }
}
