using Vqz.Engine.Diagnostics;

namespace Vqz.Game;

// What the pause screen and the battle read of tournaments and challenges, in the smallest form until their issues
// land.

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

/// <summary>The challenge rules of a challenge battle. SEAM until the challenge issue lands.</summary>
public sealed class ChallengeModeManager
{
    private static ChallengeModeManager? _instance;

    /// <summary>A challenge battle runs; a lost battle then resets the win streak and returns to "Challenge".</summary>
    public static bool isChallengeModeActive;

    /// <summary>Set by the victory screen when a challenge battle was won, before the challenge scene loads.</summary>
    public static bool challengeWon;

    public static ChallengeModeManager instance => _instance ??= new ChallengeModeManager();

    /// <summary>The selected challenge mode, if any.</summary>
    public ChallengeModeDefinition? modeDefinition { get; set; }

    /// <summary>Whether the rules have been started for the running battle.</summary>
    public bool isStarted { get; private set; }

    /// <summary>Takes the battle's two meters and starts the selected rule set (there are no rule sets yet).</summary>
    public void Init() => isStarted = true;

    [StaticReset]
    private static void ResetStatics()
    {
        _instance = null;
        isChallengeModeActive = false;
        challengeWon = false;
    }
}
