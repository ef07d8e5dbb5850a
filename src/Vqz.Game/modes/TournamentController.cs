using Vqz.Engine.Scene;

namespace Vqz.Game;

/// <summary>The tournament scene's controller. SEAM until the tournament issue lands: only its start data.</summary>
public sealed class TournamentController : Component
{
    /// <summary>The tournament the scene starts with; none outside a pending tournament.</summary>
    public static TournamentDefinition? initDefinition;

    /// <summary>The pending tournament was started by the city's development aid.</summary>
    public static bool isDebugTournament;

    [StaticReset]
    private static void ResetStatics()
    {
        initDefinition = null;
        isDebugTournament = false;
    }
}
