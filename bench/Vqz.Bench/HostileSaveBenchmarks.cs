using System.Runtime.Serialization;
using BenchmarkDotNet.Attributes;
using Vqz.Game.Core;
using Vqz.SaveStreams;

namespace Vqz.Bench;

/// <summary>
/// The save reader on hostile streams under the file limit, next to an ordinary save: time and allocation to accept
/// or refuse each. "widest accepted" is the costliest stream the reader still decodes.
/// </summary>
[MemoryDiagnoser]
public class HostileSaveBenchmarks
{
    private const string Normal = "normal save";

    private byte[] stream = null!;

    [ParamsSource(nameof(Streams))]
    public string Shape { get; set; } = Normal;

    public static IEnumerable<string> Streams => [Normal, .. HostileStreams.Shapes];

    [GlobalSetup]
    public void SetUp()
    {
        if (Shape != Normal)
        {
            stream = HostileStreams.Build(Shape);
            return;
        }
        var table = BenchSamples.Table();
        table.SetString("PlayerData", SaveUtility.Encode(BenchSamples.Player(200)));
        stream = SaveFormat.Serialize(table);
    }

    [Benchmark]
    public bool Read()
    {
        try
        {
            return SaveFormat.Read(stream, stream.Length) is GameData;
        }
        catch (SerializationException)
        {
            return false;
        }
    }
}
