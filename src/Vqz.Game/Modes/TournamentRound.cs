using System.Text.Json.Serialization;
using Vqz.Game.Battle;
using Vqz.Game.Story;

namespace Vqz.Game.Modes;

public enum TournamentRoundType
{
    Battle = 0,
    Tofu = 1,
}

/// <summary>The bonus kinds of a tofu round; a round's tofu list is indexed by these values.</summary>
public enum TournamentTofuType
{
    SingleHeal = 0,
    TeamHeal = 1,
    Revive = 2,
    Spicy = 3,
}

/// <summary>One rung of a tournament ladder: a battle against a fixed team, or a tofu round.</summary>
public sealed class TournamentRound
{
    public TournamentRoundType type = TournamentRoundType.Battle;

    /// <summary>Kept in the content; nothing acts on it.</summary>
    public int opponentDifficulty = 5;

    /// <summary>The opponent's uid in the NPC database.</summary>
    public int opponentNPCIndex;

    public List<TournamentRoundFigureData> figures = [];
    public int xpReward;
    public int coinReward;

    /// <summary>Name under "Data/Conversations/" of the conversation played when the round opens; empty for none.</summary>
    public string preBattleConversationName = "";

    [JsonIgnore] public Conversation? preBattleConversation { get; internal set; }

    /// <summary>Empty for the tournament theme.</summary>
    public string battleThemePath = "";

    public PlayerAIType playerAIType = PlayerAIType.Default;

    /// <summary>Tofu rounds only: entry i describes the tofu kind of value i.</summary>
    public List<TournamentTofuData> tofuData = [];
}

/// <summary>The chance and strength bounds (both inclusive) of one tofu kind in a tofu round.</summary>
public sealed class TournamentTofuData
{
    /// <summary>The heaviest weight: the shipped ones are at most 70.</summary>
    public const int MaxWeight = 1_000;

    /// <summary>The strongest tofu: the shipped ones give at most 16, and a heal of 100 counts up for 10 s.</summary>
    public const int MaxStrength = 100;

    public int weight = 50;
    public int minValue = 5;
    public int maxValue = 10;
}
