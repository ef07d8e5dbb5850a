using Vqz.Engine.Scene;

namespace Vqz.Game;

/// <summary>
/// The leader figure of the city. SEAM until the city-world issue lands: only which form the leader shows, which the
/// pre-battle screen reads too.
/// </summary>
public sealed class CityCharacter : Component
{
    /// <summary>The leader shows its dog form: for a pending downtown tournament, or once the save says so.</summary>
    public static bool KestrixIsPupstrix() =>
        TournamentController.initDefinition is { district: CityDistrictType.Downtown } || SaveUtility.GetInt("KESTRIX_IS_PUPSTRIX") == 1;

    /// <summary>The figure kind the leader shows.</summary>
    public static CharacterName KestrixType => KestrixIsPupstrix() ? CharacterName.DogKestrix : CharacterName.Kestrix;
}
