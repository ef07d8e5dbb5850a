/*
 * Checks an asset that parses well but is turned down by its own OnLoaded. The test writes a
 * count, loads the same path twice and compares both the results and the logged errors.
 */
using Vqz.Engine.Assets;
using Vqz.Engine.Diagnostics;

namespace Vqz.Engine.Tests.Assets;

/// <summary>A data asset whose own load check refuses it.</summary>
public sealed class RefusedDataAssetTests : WorldTest, IDisposable
{
    private readonly ContentFolder content;

    public RefusedDataAssetTests() => content = new();

    public void Dispose() => content.Dispose();

    public sealed class Checked : IDataAsset
    {
        public int count;

        void IDataAsset.OnLoaded(string path)
        {
            // Throwing is what refuses the asset; the path and field given here end up in the
            // logged message.
            if (count < 0)
                throw new ContentException(path, "count", "must not be negative");
        }
    }

    [Theory]
    [InlineData(2, false)]
    [InlineData(-1, true)]
    public void A_refused_asset_is_named_once_and_loads_as_none_until_it_is_read_anew(int count, bool refused)
    {
        content.Write("Data/Checked.json", $$"""{ "count": {{count}} }""");

        var first = Resources.Load<Checked>("Data/Checked");
        var again = Resources.Load<Checked>("Data/Checked");

        Assert.Equal(refused, first is null);
        // Holds for both rows: the accepted asset is one shared object, and the refused one is
        // null both times.
        Assert.Same(first, again);
        // Two loads may log only one error, so the second must not report the refusal again.
        Assert.Equal(refused ? ["Content file \"Data/Checked\" is malformed at count: must not be negative"] : [],
            Log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message));
    }
}
