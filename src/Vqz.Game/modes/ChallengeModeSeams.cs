namespace Vqz.Game;

// The challenge mode kinds the pre-battle screen asks about, in the smallest form until the challenge issue lands.

public enum ChallengeModeType
{
    None,
    SurpriseSquad,
    KeepItClassy,
}

/// <summary>The selected challenge mode.</summary>
public sealed class ChallengeModeDefinition
{
    public ChallengeModeType type;
}
