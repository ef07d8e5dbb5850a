using System.Globalization;
using System.Text.Json.Nodes;
using Vqz.Engine.Assets;
using Vqz.Engine.Diagnostics;
using Vqz.Game.Core;

namespace Vqz.Game.Tests.Data;

/// <summary>
/// Every enum field the content reader fills, wherever it stands (figures, abilities, chips and their effects, status
/// and shiny effects, challenges, tournaments, shops, the city): a joined list of its names, a name it lacks or a number
/// refuses the record with a line naming the file, the record and the field.
/// </summary>
public sealed class ContentEnumSweepTests(ContentEnumSweepTests.Copy copy) : WorldTest, IClassFixture<ContentEnumSweepTests.Copy>
{
    /// <summary>One copy of the shipped content for the whole sweep; each case changes one file and puts it back.</summary>
    public sealed class Copy : IDisposable
    {
        public string Root { get; } = Path.Combine(Path.GetTempPath(), "vqz-enum-sweep-" + Guid.NewGuid().ToString("N"));

        public Copy() => ContentCopy.Make(Root);

        public void Dispose() => ContentCopy.Delete(Root);
    }

    private static IEnumerable<ContentFields.Field> EnumFields => ContentFields.All.Where(f => f.MemberType.IsEnum);

    public static TheoryData<string, string, string> OddValues
    {
        get
        {
            var data = new TheoryData<string, string, string>();
            foreach (var f in EnumFields)
            {
                var names = Enum.GetNames(f.MemberType);
                var past = (Enum.GetValuesAsUnderlyingType(f.MemberType).Cast<object>().Max(Convert.ToInt64) + 1).ToString(CultureInfo.InvariantCulture);
                data.Add(f.File, f.Path, $"\"{names[0]}, {names[^1]}\"");
                data.Add(f.File, f.Path, "\"Nonesuch\"");
                data.Add(f.File, f.Path, past);
                data.Add(f.File, f.Path, $"\"{past}\"");
            }
            return data;
        }
    }

    [Fact]
    public void The_sweep_meets_every_enum_field_of_every_content_type_and_none_is_a_flags_enum()
    {
        var met = EnumFields.Select(f => (f.Record, f.Member)).ToHashSet();
        var declared = ContentFields.Declared().Select(d => (d.Record, d.Member, MemberType: ContentFields.Held(d.MemberType).Type)).Where(d => d.MemberType.IsEnum).ToList();

        Assert.Empty(declared.Where(d => !met.Contains((d.Record, d.Member))).Select(d => $"{d.Record.Name}.{d.Member}"));
        // A [Flags] field would take a joined list of its names, which the rows below refuse.
        Assert.Empty(declared.Where(d => d.MemberType.IsDefined(typeof(FlagsAttribute), inherit: false)).Select(d => $"{d.Record.Name}.{d.Member}"));
    }

    [Theory]
    [MemberData(nameof(OddValues))]
    public void An_enum_field_holding_anything_but_one_name_refuses_its_record_with_a_line_naming_the_field(string file, string path, string value)
    {
        var field = EnumFields.Single(f => f.File == file && f.Path == path);

        var errors = ErrorsLoading(copy.Root, file, path, value);

        // A list's record is skipped; a field outside the lists refuses the whole file.
        var refusal = $"{value} is not one name of {field.MemberType.Name}";
        var line = field.RecordPath is null
            ? $"Content file \"{file}\" is malformed at {field.NamedPath}: {refusal}"
            : $"field \"{field.NamedPath}\": {refusal}";
        Assert.True(errors.Exists(m => m.Contains(line, StringComparison.Ordinal) && (field.RecordPath is null || m.EndsWith("; the record is skipped.", StringComparison.Ordinal))),
            $"No error line of \"{file}\" refuses {path}: {line}\n" + string.Join("\n", errors));
    }

    /// <summary>Joined lists that read as another value, or as a number whose own checks spoke of an effect nobody wrote.</summary>
    [Theory]
    [InlineData("Data/Items/ItemDatabase", "items[10].effects[0].statusEffect", "TeamStatBuff, AttackDrone", "record items[10] (uid 18 \"Rally Flag\"), field \"effects[0].statusEffect\": \"TeamStatBuff, AttackDrone\" is not one name of StatusEffectName")]
    [InlineData("Data/Abilities/AllAbilities", "abilities[36].secondaryStatusEffect", "ActionMeterSpeedModifier, Poison", "record abilities[36] (uid 36 \"Speed Slide\"), field \"secondaryStatusEffect\": \"ActionMeterSpeedModifier, Poison\" is not one name of StatusEffectName")]
    [InlineData("Data/Abilities/AllAbilities", "abilities[0].type", "Attack, Heal", "record abilities[0] (uid 0 \"Power Punch\"), field \"type\": \"Attack, Heal\" is not one name of AbilityType")]
    [InlineData("Data/Characters/AllCharacters", "characters[0].characterClass", "Beast, Super", "record characters[0] (uid 0 \"Kestrix\"), field \"characterClass\": \"Beast, Super\" is not one name of CharacterClass")]
    public void A_joined_list_gives_the_one_refusal_and_no_other_line(string file, string path, string names, string line)
    {
        var errors = ErrorsLoading(copy.Root, file, path, $"\"{names}\"");

        Assert.StartsWith($"Content file \"{file}\": {line}", Assert.Single(errors), StringComparison.Ordinal);
    }

    [Fact]
    public void With_every_figure_s_class_joined_the_pre_battle_road_refuses_the_battle_without_a_crash()
    {
        using var changed = ContentFields.Change(copy.Root, "Data/Characters/AllCharacters", json =>
        {
            foreach (var kind in json["characters"]!.AsArray())
                kind!["characterClass"] = "Beast, Super";
        });
        var script = Path.Combine(GameSetup.DefaultContentRoot, "Scripts", "prebattle-road.txt");
        var (output, error) = (new StringWriter(), new StringWriter());

        var code = Vqz.Host.HostEntry.Run(["--input", script, "--scene", "PreBattle", "--seed", "1", "--data-dir", Path.Combine(copy.Root, "data"), "--quiet"], output, error, contentRoot: copy.Root);

        var text = output + "\n" + error;
        Assert.DoesNotContain("[crash]", text, StringComparison.Ordinal);
        Assert.Equal(1, code);
        Assert.Contains("field \"characterClass\": \"Beast, Super\" is not one name of CharacterClass", text, StringComparison.Ordinal);
        Assert.Contains(": the battle cannot start", text, StringComparison.Ordinal);
    }

    /// <summary>Writes the value at the place in the copy, loads the field's file and answers that file's error lines; the file is put back.</summary>
    private static List<string> ErrorsLoading(string root, string file, string path, string value)
    {
        using var changed = ContentFields.Change(root, file, json => ContentFields.Put(json, path, JsonNode.Parse(value)));
        GameSetup.Configure(root);

        Resources.Load(file, ContentFields.AssetOf(file));

        return Log.Lines.Where(l => l.Level == LogLevel.Error && l.Message.StartsWith($"Content file \"{file}\"", StringComparison.Ordinal)).Select(l => l.Message).ToList();
    }
}
