using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;
using Vqz.Engine.Assets;
using Vqz.Engine.Diagnostics;
using Vqz.Engine.Rendering;

namespace Vqz.Engine.Tests.Assets;

public sealed class JsonDataAssetTests : WorldTest, IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("vqz-assets").FullName;
    private readonly string? previousRoot;

    public JsonDataAssetTests()
    {
        previousRoot = Resources.ContentRoot;
        Resources.ContentRoot = root;
    }

    public void Dispose()
    {
        Resources.ContentRoot = previousRoot;
        Directory.Delete(root, recursive: true);
    }

    public sealed class Probe
    {
        public Vector3 offset;
        public Color tint = Color.White;
        public Color outline = Color.Black;

        [JsonConverter(typeof(PathWitness))]
        public string witness = "";
    }

    /// <summary>Records the resource path being read while it reads.</summary>
    public sealed class PathWitness : JsonConverter<string>
    {
        public override string Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
            reader.GetString() + "@" + Resources.ReadingPath;

        public override void Write(Utf8JsonWriter writer, string value, JsonSerializerOptions options) => writer.WriteStringValue(value);
    }

    private void Write(string path, string json)
    {
        var file = Path.Combine(root, path + ".json");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, json);
    }

    [Fact]
    public void Vectors_and_colours_read_from_arrays_and_html_colours_and_the_path_being_read_is_known()
    {
        Write("Data/Probe", """{ "offset": [1, 2.5, -3], "tint": "#FF800080", "outline": [0.5, 0.25, 0], "witness": "x" }""");
        var probe = Resources.Load<Probe>("Data/Probe")!;
        Assert.Equal(new Vector3(1f, 2.5f, -3f), probe.offset);
        Assert.Equal(Color.FromBytes(255, 128, 0, 128), probe.tint);
        Assert.Equal(new Color(0.5f, 0.25f, 0f), probe.outline);
        Assert.Equal("x@Data/Probe", probe.witness);
        Assert.Null(Resources.ReadingPath);
    }

    [Theory]
    [InlineData("""{ "offset": [1, 2] }""", "$.offset")]
    [InlineData("""{ "tint": "orange" }""", "$.tint")]
    [InlineData("""{ "outline": null }""", "$.outline")]
    [InlineData("""{ "offset": [1, 2, 3], "unknown": 1 }""", "$.unknown")]
    public void A_bad_value_is_reported_with_the_file_and_the_field(string json, string field)
    {
        Write("Data/Bad", json);
        Assert.Null(Resources.Load<Probe>("Data/Bad"));
        Assert.True(Log.Contains($"Content file \"Data/Bad\" is malformed at {field}", LogLevel.Error));
    }
}
