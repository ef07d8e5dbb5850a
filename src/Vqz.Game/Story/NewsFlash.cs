using System.Text.Json.Serialization;
using Vqz.Game.Data;
using Vqz.Game.Shop;

namespace Vqz.Game.Story;

/// <summary>What a news flash's offer does in the shop that lists it.</summary>
public enum NewsFlashType
{
    Generic = 0,
    GrandOpening = 1,
    FreeFigure = 2,
    Discount = 3,
    FreeFlashSale = 4,
}

/// <summary>
/// A timed announcement of the communicator that opens a special offer in a city shop for a while: due a number of
/// days after its required mission was collected, shown in a daily window of clock units.
/// </summary>
public sealed class NewsFlash : IContentRecord
{
    [JsonInclude] public int uid { get; internal set; } = -1;

    /// <summary>The authoring headline; only named in log lines.</summary>
    [JsonInclude] public string title { get; internal set; } = "";

    /// <summary>Localised in "MENUS,GUI".</summary>
    [JsonInclude] public string titleKey { get; internal set; } = "";

    [JsonInclude] public string message { get; internal set; } = "";

    /// <summary>Localised in "MENUS,GUI"; "{0}" stands for the name of the shop that lists the news flash.</summary>
    [JsonInclude] public string messageKey { get; internal set; } = "";

    /// <summary>Authoring only.</summary>
    [JsonInclude] public bool hideOnCompleted { get; internal set; }

    /// <summary>The mission whose collection makes the news flash possible.</summary>
    [JsonInclude] public int missionUIDRequired { get; internal set; } = -1;

    /// <summary>Another news flash named as a requirement; -1 for none.</summary>
    [JsonInclude] public int newsFlashUIDRequired { get; internal set; } = -1;

    /// <summary>Whole days after the required mission's day of completion before it may run.</summary>
    [JsonInclude] public int daysAfter { get; internal set; }

    /// <summary>The clock unit at which its window opens each day.</summary>
    [JsonInclude] public int timeOfDay { get; internal set; }

    /// <summary>Days, from its first activation, during which it keeps running.</summary>
    [JsonInclude] public int durationDays { get; internal set; }

    /// <summary>Clock units its daily window stays open after <see cref="timeOfDay"/>.</summary>
    [JsonInclude] public int durationTime { get; internal set; }

    [JsonInclude] public bool foldout { get; internal set; } = true;

    /// <summary>The shop's landmark icon counts down while it runs.</summary>
    [JsonInclude] public bool showTimer { get; internal set; }

    /// <summary>Activated and marked shown, without ringing, as soon as its required mission is added.</summary>
    [JsonInclude] public bool activateWithMission { get; internal set; }

    [JsonInclude] public NewsFlashType newsFlashType { get; internal set; } = NewsFlashType.Generic;

    /// <summary>The discount of a Discount news flash.</summary>
    [JsonInclude] public int shopDiscountAmount { get; internal set; }

    /// <summary>The figure a FreeFigure news flash gives away.</summary>
    [JsonInclude] public ShopFigure? shopFigure { get; internal set; }

    static string IContentRecord.ContentListName => "newsFlashes";

    string IContentRecord.ContentLabel => ContentCheck.Label(uid, title);
}
