using System.Text.Json.Serialization;
using Vqz.Game.Data;

namespace Vqz.Game.Story;

/// <summary>
/// One message of the communicator's mail: due a number of days after its required mission was collected, from a
/// clock unit of the day on; reading it may hand the player a mission. Texts are localised in "DIALOGUE".
/// </summary>
public sealed class MailMessage : IContentRecord
{
    [JsonInclude] public int uid { get; internal set; } = -1;

    /// <summary>Authoring only, like <see cref="title"/>, <see cref="message"/> and <see cref="signature"/>.</summary>
    [JsonInclude] public string name { get; internal set; } = "";

    [JsonInclude] public string title { get; internal set; } = "";

    [JsonInclude] public string titleKey { get; internal set; } = "";

    [JsonInclude] public string message { get; internal set; } = "";

    [JsonInclude] public string messageKey { get; internal set; } = "";

    [JsonInclude] public string signature { get; internal set; } = "";

    [JsonInclude] public string signatureKey { get; internal set; } = "";

    /// <summary>The mission handed to the player when the message is read; -1 for none.</summary>
    [JsonInclude] public int missionUID { get; internal set; } = -1;

    /// <summary>The mission whose collection makes the message due; one never collected keeps it from ever arriving.</summary>
    [JsonInclude] public int missionUIDRequired { get; internal set; } = -1;

    /// <summary>Whole days after the required mission's day of completion before the message is due.</summary>
    [JsonInclude] public int daysAfter { get; internal set; }

    /// <summary>The clock unit from which the message is delivered on a due day.</summary>
    [JsonInclude] public int timeOfDay { get; internal set; }

    [JsonInclude] public bool foldout { get; internal set; } = true;

    static string IContentRecord.ContentListName => "mail";

    string IContentRecord.ContentLabel => ContentCheck.Label(uid, string.IsNullOrEmpty(name) ? title : name);
}
