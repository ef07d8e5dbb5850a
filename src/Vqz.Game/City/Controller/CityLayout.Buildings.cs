using System.Globalization;
using System.Numerics;
using System.Text.Json.Serialization;
using Vqz.Engine.Assets;
using Vqz.Game.CityObjects;
using Vqz.Game.Data;
using Vqz.Game.Modes;
using Vqz.Game.Story;

namespace Vqz.Game.City.Controller;

// The buildings that lead elsewhere, as authored: the shop buildings (each naming its shop and entrance node) and the
// event buildings with their records, the hotel and the tap pads in front of them. Every shop and event building
// carries a closed sign.
public sealed partial class CityLayout
{
    [JsonInclude, JsonConverter(typeof(ContentListConverter<CityLayoutShop>))]
    public List<CityLayoutShop> shops { get; internal set; } = [];

    [JsonInclude, JsonConverter(typeof(ContentListConverter<CityLayoutEvent>))]
    public List<CityLayoutEvent> events { get; internal set; } = [];

    /// <summary>The hotel; none: the city has no hotel.</summary>
    [JsonInclude] public CityLayoutHotel? hotel { get; internal set; }

    /// <summary>The tap pads in front of buildings, each naming its shop, event building or the hotel.</summary>
    [JsonInclude, JsonConverter(typeof(ContentListConverter<CityLayoutPad>))]
    public List<CityLayoutPad> pads { get; internal set; } = [];

    private void CheckBuildingsThatLeadElsewhere(string path)
    {
        shops ??= [];
        events ??= [];
        pads ??= [];
        var names = new HashSet<string>(StringComparer.Ordinal);
        ContentCheck.Records(path, shops, (s, check) =>
        {
            check.Require(!string.IsNullOrEmpty(s.name), "name", "is empty");
            check.Require(check.Failed || names.Add(s.name), "name", "another shop or event building already has this name");
            s.shopUID = check.NamesOrNone(s.shopUID, ContentCheck.Shops(), "shopUID", "shop of \"Data/ShopDatabase\"", outcome: "the building stays closed");
            if (s.entranceNode is { } node && Node(node) is null)
            {
                check.Warn("entranceNode", $"no node is named \"{node}\"", "the nearest node is used");
                s.entranceNode = null;
            }
        });
        ContentCheck.Records(path, events, (e, check) =>
        {
            e.records ??= [];
            check.Require(!string.IsNullOrEmpty(e.name), "name", "is empty");
            check.Require(check.Failed || names.Add(e.name), "name", "another shop or event building already has this name");
            for (var i = 0; i < e.records.Count; i++)
                (e.records[i] ??= new CityLayoutEventRecord()).Resolve(check, string.Create(CultureInfo.InvariantCulture, $"records[{i}]"));
        });
        if (hotel is { } h && (string.IsNullOrEmpty(h.name) || !names.Add(h.name)))
        {
            ContentCheck.Settings(path, "(city layout)").Fail("hotel.name", "is empty or another building already has this name", "the city has no hotel");
            hotel = null;
        }
        var buildings = new HashSet<string>(names, StringComparer.Ordinal);
        ContentCheck.Records(path, pads, (p, check) =>
        {
            check.Require(!string.IsNullOrEmpty(p.name), "name", "is empty");
            check.Require(check.Failed || names.Add(p.name), "name", "another building or pad already has this name");
            check.Require(check.Failed || buildings.Contains(p.building), "building", $"names \"{p.building}\", which is no shop, event building or hotel");
        });
    }
}

/// <summary>One shop building as authored.</summary>
public sealed class CityLayoutShop : IContentRecord
{
    [JsonInclude] public string name { get; internal set; } = "";
    [JsonInclude] public int shopUID { get; internal set; }
    [JsonInclude] public Vector3 position { get; internal set; }

    /// <summary>The node the leader enters from; none: the nearest one.</summary>
    [JsonInclude] public string? entranceNode { get; internal set; }

    /// <summary>The flash-sale shop: its animator and sign sit on a parent object.</summary>
    [JsonInclude] public bool flashSaleShop { get; internal set; }

    static string IContentRecord.ContentListName => "shops";

    string IContentRecord.ContentLabel => $"(\"{name}\")";
}

/// <summary>The hotel as authored: the leader enters from the nearest node.</summary>
public sealed class CityLayoutHotel
{
    [JsonInclude] public string name { get; internal set; } = "";
    [JsonInclude] public Vector3 position { get; internal set; }
}

/// <summary>A tap pad as authored: the building it stands for, by name.</summary>
public sealed class CityLayoutPad : IContentRecord
{
    [JsonInclude] public string name { get; internal set; } = "";
    [JsonInclude] public string building { get; internal set; } = "";
    [JsonInclude] public Vector3 position { get; internal set; }

    static string IContentRecord.ContentListName => "pads";

    string IContentRecord.ContentLabel => $"(\"{name}\")";
}

/// <summary>One event building as authored: its records in priority order.</summary>
public sealed class CityLayoutEvent : IContentRecord
{
    [JsonInclude] public string name { get; internal set; } = "";
    [JsonInclude] public Vector3 position { get; internal set; }

    /// <summary>The heroes' headquarters: its look follows its event (sign, parts, body and lights).</summary>
    [JsonInclude] public bool headquarters { get; internal set; }
    [JsonInclude] public List<CityLayoutEventRecord> records { get; internal set; } = [];

    static string IContentRecord.ContentListName => "events";

    string IContentRecord.ContentLabel => $"(\"{name}\")";
}

/// <summary>One record of an event building as authored; conversations and tournaments by name.</summary>
public sealed class CityLayoutEventRecord
{
    public string guid = "";
    public int activeOnCompletedMissionUID = -1;
    public int hidesOnCompletedMissionUID = -1;
    public int completesMissionUID = -1;
    public string? initialConversation;
    public string? activatesTournament;
    public bool hidesChildrenWhenInvalid;
    public string activatesScene = "";

    [JsonIgnore] public Conversation? conversation { get; private set; }
    [JsonIgnore] public TournamentDefinition? tournament { get; private set; }

    internal void Resolve(RecordCheck check, string at)
    {
        activatesScene ??= "";
        // A condition on a mission that is not there holds the record shown or hidden for good; nothing is completed.
        var missions = ContentCheck.Missions();
        activeOnCompletedMissionUID = check.NamesOrNone(activeOnCompletedMissionUID, missions, at + ".activeOnCompletedMissionUID", "mission");
        hidesOnCompletedMissionUID = check.NamesOrNone(hidesOnCompletedMissionUID, missions, at + ".hidesOnCompletedMissionUID", "mission");
        completesMissionUID = check.NamesOrNone(completesMissionUID, missions, at + ".completesMissionUID", "mission");
        if (!string.IsNullOrEmpty(initialConversation) && (conversation = Conversation.Load(initialConversation)) is null)
            check.Warn(at + ".initialConversation", $"names \"{initialConversation}\", which is not there", "the record plays none");
        if (!string.IsNullOrEmpty(activatesTournament)
            && (tournament = Resources.Load<TournamentDefinition>(TournamentDefinition.Folder + activatesTournament)) is null)
            check.Warn(at + ".activatesTournament", $"names \"{activatesTournament}\", which is not there", "the record offers none");
    }

    /// <summary>The building's record.</summary>
    public CityEventData ToEventData() => new()
    {
        guid = guid,
        activeOnCompletedMissionUID = activeOnCompletedMissionUID,
        hidesOnCompletedMissionUID = hidesOnCompletedMissionUID,
        completesMissionUID = completesMissionUID,
        initialConversation = conversation,
        activatesTournament = tournament,
        hidesChildrenWhenInvalid = hidesChildrenWhenInvalid,
        activatesScene = activatesScene,
    };
}
