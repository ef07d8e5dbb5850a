/*
 * Checks how Resources turns JSON files into plain data classes: vectors, colours, enums and the
 * errors for values that do not fit. Every test writes a file under a temporary content root with
 * Write, loads it by the same path without its extension, then looks at the object or at the log.
 * The content root is static state, so the constructor swaps it and Dispose puts the old one back.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;
using Vqz.Engine.Assets;
using Vqz.Engine.Diagnostics;
using Vqz.Engine.Rendering;

namespace Vqz.Engine.Tests.Assets;

public sealed class JsonDataAssetTests : WorldTest, IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the folder exists by the time it
    /// becomes the content root.
    /// </summary>
    private readonly string root = Directory.CreateTempSubdirectory("vqz-assets").FullName;
    private readonly string? previousRoot;

    public JsonDataAssetTests()
    {
        previousRoot = Resources.ContentRoot;
        Resources.ContentRoot = root;
    }

    public void Dispose()
    {
        // The root is restored before the folder is deleted, so Resources is not left pointing at
        // a directory that is gone.
        Resources.ContentRoot = previousRoot;
        Directory.Delete(root, recursive: true);
    }

    /// <summary>
    /// Target for the vector and colour reads. The colours start as white and black, so a value
    /// that was skipped would differ from the ones the test expects.
    /// </summary>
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
        /// <summary>
        /// Appends the path that Resources is reading at this very moment, so \"x\" in Data/Probe
        /// becomes \"x@Data/Probe\". The value has to be taken during the read, because it is null
        /// again afterwards.
        /// </summary>
        public override string Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
            reader.GetString() + "@" + Resources.ReadingPath;

        public override void Write(Utf8JsonWriter writer, string value, JsonSerializerOptions options) => writer.WriteStringValue(value);
    }

    /// <summary>
    /// Takes the path as Resources.Load takes it, adds .json, and creates missing folders first
    /// because WriteAllText does not.
    /// </summary>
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
        // The HTML form carries alpha last: FF, 80, 00, 80 gives 255, 128, 0, 128.
        Assert.Equal(Color.FromBytes(255, 128, 0, 128), probe.tint);
        Assert.Equal(new Color(0.5f, 0.25f, 0f), probe.outline);
        Assert.Equal("x@Data/Probe", probe.witness);
        Assert.Null(Resources.ReadingPath);
    }

    /// <summary>
    /// Covers an array that is too short, a colour that is not in an accepted form, null for a
    /// colour, and a field Probe does not have. One bad value refuses the whole asset, even when
    /// the others are good, as in the last row.
    /// </summary>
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

    public enum Kind
    {
        Attack,
        Speed,
        Luck,
    }

    /// <summary>
    /// The values are separate bits, so \"Bold, Italic\" reads as 1 | 2 = 3.
    /// </summary>
    [Flags]
    public enum Marks
    {
        None = 0,
        Bold = 1,
        Italic = 2,
    }

    public sealed class EnumProbe
    {
        public Kind kind;
        public Marks marks;
    }

    [Theory]
    [InlineData("""{ "kind": "Speed", "marks": "Italic" }""", Kind.Speed, Marks.Italic)]
    [InlineData("""{ "kind": "luck", "marks": "bold" }""", Kind.Luck, Marks.Bold)]
    [InlineData("""{ "kind": "Attack", "marks": "Bold, Italic" }""", Kind.Attack, Marks.Bold | Marks.Italic)]
    public void An_enum_reads_one_name_it_defines_in_any_letter_case_and_a_flags_enum_a_list_of_them(string json, Kind kind, Marks marks)
    {
        Write("Data/Enum", json);
        var probe = Resources.Load<EnumProbe>("Data/Enum")!;
        Assert.Equal((kind, marks), (probe.kind, probe.marks));
    }

    /// <summary>
    /// Numbers are refused even when a member has that value: 1 would be Speed. So are numbers in
    /// quotes and a name with a leading space. In a flags list, one unknown name spoils the whole
    /// list.
    /// </summary>
    [Theory]
    // Joined, "Attack, Luck" would read as Luck and "Speed, Luck" as a number no name stands for.
    [InlineData("kind", "\"Attack, Luck\"", "Kind (Attack, Speed, Luck)")]
    [InlineData("kind", "\"Speed, Luck\"", "Kind (Attack, Speed, Luck)")]
    [InlineData("kind", "\"Nonesuch\"", "Kind (Attack, Speed, Luck)")]
    [InlineData("kind", "\" Speed\"", "Kind (Attack, Speed, Luck)")]
    [InlineData("kind", "7", "Kind (Attack, Speed, Luck)")]
    [InlineData("kind", "\"7\"", "Kind (Attack, Speed, Luck)")]
    [InlineData("kind", "1", "Kind (Attack, Speed, Luck)")]
    [InlineData("marks", "\"Bold, Nonesuch\"", "Marks (None, Bold, Italic)")]
    [InlineData("marks", "4", "Marks (None, Bold, Italic)")]
    public void An_enum_value_that_is_not_one_name_it_defines_is_refused_naming_the_field(string field, string value, string names)
    {
        // With two dollar signs only double braces are filled in, so the single ones stay as JSON.
        // The value goes in raw, which is why rows carry their own quotes and the message repeats
        // them.
        Write("Data/Enum", $$"""{ "{{field}}": {{value}} }""");
        Assert.Null(Resources.Load<EnumProbe>("Data/Enum"));
        // The log is passed as the failure message, so a wording mismatch shows what was really
        // written.
        Assert.True(Log.Contains($"Content file \"Data/Enum\" is malformed at $.{field}: {value} is not one name of {names}", LogLevel.Error),
            string.Join("\n", Log.Lines.Select(l => l.Message)));
    }
}
