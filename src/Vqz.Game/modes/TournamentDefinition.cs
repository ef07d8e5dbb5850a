using System.Text.Json.Serialization;

namespace Vqz.Game;

/// <summary>
/// A tournament ("Data/Tournaments/..."): what the player record needs of it, its name, which keys the completion
/// record, and its district. Its rounds, rewards and presentation come with the tournaments.
/// </summary>
public sealed class TournamentDefinition
{
    [JsonInclude] public string tournamentName { get; internal set; } = "";

    /// <summary>The district the tournament belongs to.</summary>
    [JsonInclude] public CityDistrictType district { get; internal set; } = CityDistrictType.None;
}
