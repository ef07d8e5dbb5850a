using Vqz.Engine.Scene;

namespace Vqz.Game;

/// <summary>
/// The component that runs the scene "Battle". So far it carries only the static hand-off between scenes: the
/// pending battle (read by the figures' team boosts) and the outcome of the last battle. The battle itself comes
/// with the battle issues.
/// </summary>
public sealed class BattleController : Component
{
    /// <summary>The battle being fought, from the pre-battle screen's "Go" until a victory or the pause-screen exit.</summary>
    public static BattleDefinition? battleDefinition;

    /// <summary>The outcome of the last finished battle; replaced at each battle end, never cleared.</summary>
    public static BattleResult? battleResult;

    [StaticReset]
    private static void ResetStatics()
    {
        battleDefinition = null;
        battleResult = null;
    }
}
