using Vqz.Engine.Platform;

namespace Vqz.Game.Tests.City;

/// <summary>Counts the writes of the save file (every save writes the temporary file once).</summary>
internal sealed class SaveCounter : DataFolder
{
    public int writes { get; private set; }

    public override void WriteDurably(string path, ReadOnlySpan<byte> bytes)
    {
        writes++;
        base.WriteDurably(path, bytes);
    }

    /// <summary>Counts from now on, the save store writing through this counter.</summary>
    public static SaveCounter Install()
    {
        var counter = new SaveCounter();
        Application.DataFolder = counter;
        return counter;
    }
}
