using System.Text.Json.Serialization;

namespace Vqz.Game;

/// <summary>
/// A named way a character appears in the city. SEAM until the city characters issue lands: its name, when it is out
/// and the appearance it gives the character (no figures or lines yet); the spawn points come with the city characters.
/// </summary>
public sealed class NPCSpawnPointSetup
{
    public string name = "";
    public TimeOfDay timeOfDay = TimeOfDay.Both;

    [JsonIgnore] public CityNPCData npcData = new();
}
