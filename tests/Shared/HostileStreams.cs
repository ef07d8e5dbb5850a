using Vqz.Game.Core;

namespace Vqz.SaveStreams;

/// <summary>Save streams under the file limit built to make a reader slow or large: the shapes an attacker would send.</summary>
internal static class HostileStreams
{
    public static readonly string[] Shapes = ["distinct entries", "deep nesting", "shared references", "many classes", "widest accepted"];

    public static byte[] Build(string shape) => shape switch
    {
        "distinct entries" => DistinctEntries(450_000),
        "deep nesting" => DeepNesting(1_000_000),
        "shared references" => SharedReferences(1_000_000),
        "many classes" => ManyClasses(60_000, members: 15),
        "widest accepted" => WideRecords(NrbfScanner.MaxRecords - 16, members: NrbfScanner.MaxElements / NrbfScanner.MaxRecords - 2),
        _ => throw new ArgumentException($"No hostile stream of the shape \"{shape}\".", nameof(shape)),
    };

    /// <summary>A table of that many integer entries, each with its own key.</summary>
    public static byte[] DistinctEntries(int count)
    {
        var table = new GameData();
        for (var i = 0; i < count; i++)
            table.keyValueIntData.Add(new SerializedIntData { key = "k" + i, value = i });
        return SaveFormat.Serialize(table);
    }

    /// <summary>Arrays nested that deep, each the only element of the one before.</summary>
    public static byte[] DeepNesting(int depth)
    {
        var bytes = new List<byte>(depth * 9 + 32) { 0, 1, 0, 0, 0, 0xFF, 0xFF, 0xFF, 0xFF, 1, 0, 0, 0, 0, 0, 0, 0 };
        for (var i = 1; i <= depth; i++)
        {
            bytes.Add(16);
            bytes.AddRange(BitConverter.GetBytes(i));
            bytes.AddRange(BitConverter.GetBytes(1));
        }
        bytes.Add(10);
        bytes.Add(11);
        return [.. bytes];
    }

    /// <summary>A table whose integer entries are that many references to one entry.</summary>
    public static byte[] SharedReferences(int count)
    {
        var entry = new NrbfClass("SerializedIntData", SaveFormat.Library, NrbfMember.String("key"), NrbfMember.Int32("value"));
        return TableWithIntEntries(entry.Name, count, w =>
        {
            var first = w.Class(entry);
            w.String("k");
            w.Int32(1);
            for (var i = 1; i < count; i++)
                w.Reference(first);
        });
    }

    /// <summary>A table whose integer entries are each of a class of its own, with that many integer members.</summary>
    public static byte[] ManyClasses(int count, int members)
    {
        var classes = new NrbfClass[count];
        for (var k = 0; k < count; k++)
            classes[k] = new NrbfClass("C" + k, SaveFormat.Library, [.. Enumerable.Range(0, members).Select(i => NrbfMember.Int32("m" + i))]);
        return TableWithIntEntries("SerializedIntData", count, w =>
        {
            foreach (var c in classes)
            {
                w.Class(c);
                for (var m = 0; m < members; m++)
                    w.Int32(m);
            }
        });
    }

    /// <summary>
    /// A table whose integer entries are that many records of a class with that many integer members: the most
    /// the scanner lets through, for the decoder to build.
    /// </summary>
    public static byte[] WideRecords(int count, int members)
    {
        var wide = new NrbfClass("SerializedIntData", SaveFormat.Library,
            [NrbfMember.Int32("value"), .. Enumerable.Range(1, members - 1).Select(i => NrbfMember.Int32("v" + i))]);
        return TableWithIntEntries(wide.Name, count, w =>
        {
            for (var i = 0; i < count; i++)
            {
                w.Class(wide);
                for (var m = 0; m < members; m++)
                    w.Int32(i);
            }
        });
    }

    /// <summary>A table whose integer entry array, of that many elements of the class, is written by the callback.</summary>
    private static byte[] TableWithIntEntries(string entryClass, int count, Action<NrbfWriter> elements)
    {
        using var w = new NrbfWriter();
        w.Class(Table());
        w.Int32(1);
        w.Int32(-1);
        w.Null();
        w.ReferenceLater(new Deferred((w, id) =>
        {
            w.ClassArray(id, entryClass, SaveFormat.Library, count);
            elements(w);
        }), "");
        w.End();
        return w.Written.ToArray();
    }

    private static NrbfClass Table() => new("GameData", SaveFormat.Library,
        NrbfMember.Int32("saveVersion"), NrbfMember.Int32("sortIndex"),
        NrbfMember.Class("keyValueStringData", "SerializedStringData[]", SaveFormat.Library),
        NrbfMember.Class("keyValueIntData", "SerializedIntData[]", SaveFormat.Library));

    private sealed class Deferred(Action<NrbfWriter, int> write) : INrbfDeferred
    {
        public void Write(NrbfWriter writer, int id, object state) => write(writer, id);
    }
}
