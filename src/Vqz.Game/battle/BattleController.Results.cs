namespace Vqz.Game;

public sealed partial class BattleController
{
    /// <summary>The coin counter the victory screen pours the reward into.</summary>
    public WalletGUI? walletGUI;
}
