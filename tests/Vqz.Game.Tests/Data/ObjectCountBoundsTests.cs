/*
 * Writes a content file with one record and a chosen count, loads it, and checks that a count
 * above its bound is lowered and logged while one within the bound loads unchanged and without an
 * error. Load returns the count as the game sees it, and the test then reads the error lines that
 * the load left in the log. Each test instance works in its own temporary folder, removed in
 * Dispose.
 */
using Vqz.Engine.Assets;
using Vqz.Engine.Diagnostics;
using Vqz.Game.City.Controller;
using Vqz.Game.Data;

namespace Vqz.Game.Tests.Data;

/// <summary>Content counts that make objects, bounded at load with a line naming the file, the record and the field.</summary>
public sealed class ObjectCountBoundsTests : WorldTest
{
    private readonly string root = Directory.CreateTempSubdirectory("vqz-count-bounds-").FullName;

    public override void Dispose()
    {
        Directory.Delete(root, recursive: true);
        base.Dispose();
    }

    /// <summary>
    /// Any list name other than "coinRows" is handled as abilities. ContentRoot has to point at the
    /// temporary folder before Resources.Load runs, or the path would be looked up elsewhere.
    /// </summary>
    private int Load(string list, int authored)
    {
        var (path, json) = list == "coinRows"
            ? ("Data/City/Rows", $$"""{ "coinRows": [ { "guid": "street", "amount": {{authored}} } ] }""")
            : ("Data/Abilities/Zaps", $$"""{ "abilities": [ { "uid": 0, "abilityName": "Zap", "numChargesRequired": {{authored}} } ] }""");
        var file = Path.Combine(root, path + ".json");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, json);
        Resources.ContentRoot = root;
        return list == "coinRows"
            ? Resources.Load<CityLayout>(path)!.coinRows.Single().amount
            : Resources.Load<AbilityDatabase>(path)!.abilities.Single().numChargesRequired;
    }

    /// <summary>
    /// 100 coins sits exactly on its bound and must pass; 3 charges is below the bound of 12. A
    /// null line means that no error about the list's records is expected.
    /// </summary>
    [Theory]
    [InlineData("coinRows", 1_000_000_000, 100,
        "Content file \"Data/City/Rows\": record coinRows[0] (\"street\"), field \"amount\": is 1000000000, more than the 100 coins a row may hold; only its first 100 are made.")]
    [InlineData("coinRows", 100, 100, null)]
    [InlineData("abilities", 1_000_000_000, 12,
        "Content file \"Data/Abilities/Zaps\": record abilities[0] (uid 0 \"Zap\"), field \"numChargesRequired\": is 1000000000, more than the 12 charges a button shows; 12 are needed.")]
    [InlineData("abilities", 3, 3, null)]
    public void A_count_past_its_bound_is_named_and_clamped(string list, int authored, int loaded, string? line)
    {
        Assert.Equal(loaded, Load(list, authored));
        // The bare fixture layout draws other lines of its own (no nodes); only the list's own records count here.
        Assert.Equal(line is null ? [] : [line], Log.Lines.Where(l => l.Level == LogLevel.Error)
            .Select(l => l.Message).Where(m => m.Contains($"record {list}[", StringComparison.Ordinal)));
    }
}
