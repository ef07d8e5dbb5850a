using System.Globalization;
using System.Text.Json.Serialization;
using Vqz.Engine.Assets;
using Vqz.Game.Data;

namespace Vqz.Game.Core;

/// <summary>One caption line: a localisation key in "INTRO CAPTIONS" and when it shows, in seconds from the captions' start.</summary>
public sealed class VideoCaptionItem : IContentRecord
{
    public string captionKey = "";
    public float captionStartTime;
    public float captionEndTime;

    static string IContentRecord.ContentListName => "captionLines";

    string IContentRecord.ContentLabel => string.Create(CultureInfo.InvariantCulture, $"(\"{captionKey}\")");
}

/// <summary>The timed caption lines of a video (a data asset, "Captions/NAME").</summary>
public sealed class VideoCaption : IDataAsset
{
    [JsonInclude, JsonConverter(typeof(ContentListConverter<VideoCaptionItem>))]
    public List<VideoCaptionItem> captionLines { get; internal set; } = [];

    void IDataAsset.OnLoaded(string path) => ContentCheck.Records(path, captionLines, static (line, check) =>
    {
        check.Require(line.captionKey.Length > 0, "captionKey", "must name a text");
        check.Require(float.IsFinite(line.captionStartTime) && line.captionStartTime >= 0f, "captionStartTime", "must be 0 or more seconds");
        check.Require(float.IsFinite(line.captionEndTime) && line.captionEndTime >= line.captionStartTime, "captionEndTime",
            "must not come before captionStartTime");
    });
}
