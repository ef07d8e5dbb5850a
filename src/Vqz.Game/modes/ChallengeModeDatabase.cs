namespace Vqz.Game;

/// <summary>The challenge rule sets ("Data/Challenges/ChallengeModeDatabase"); its content comes with the challenges.</summary>
public sealed class ChallengeModeDatabase;
