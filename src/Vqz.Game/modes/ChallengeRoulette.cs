namespace Vqz.Game;

/// <summary>The roulette of a challenge set-up on the pre-battle screen: it draws the battle's rule set.</summary>
public sealed class ChallengeRoulette : Vqz.Engine.Scene.Component
{
    /// <summary>Rule types the draw never offers.</summary>
    public static readonly List<ChallengeModeType> ignoreTypes = [ChallengeModeType.KeepItClassy];
}
