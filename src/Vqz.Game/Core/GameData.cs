namespace Vqz.Game.Core;

/// <summary>One string entry of the save table.</summary>
public sealed class SerializedStringData
{
    public string? key;
    public string? value;
}

/// <summary>One integer entry of the save table.</summary>
public sealed class SerializedIntData
{
    public string? key;
    public int value;
}

/// <summary>
/// The save table: string values and integer values, each under a string key, in insertion order. Keys are exact,
/// case-sensitive strings; the same key may name a string entry and an integer entry at once.
/// </summary>
public sealed class GameData
{
    /// <summary>The table format every write stores, whatever <see cref="saveVersion"/> says.</summary>
    public const int CurrentSaveVersion = 1;

    /// <summary>-1 for a table made in memory; the stored value for a table read from a file.</summary>
    public int saveVersion = -1;

    /// <summary>Carried through unchanged.</summary>
    public int sortIndex = -1;

    /// <summary>Never stored.</summary>
    public string fileName = "";

    public List<SerializedStringData> keyValueStringData = [];
    public List<SerializedIntData> keyValueIntData = [];

    /// <summary>Grows with every write or delete through the table's own operations.</summary>
    public int Changes { get; private set; }

    public void SetString(string key, string? value)
    {
        Changes++;
        var entry = FindString(key);
        if (entry is null)
            keyValueStringData.Add(new SerializedStringData { key = key, value = value });
        else
            entry.value = value;
    }

    public void SetInt(string key, int value)
    {
        Changes++;
        var entry = FindInt(key);
        if (entry is null)
            keyValueIntData.Add(new SerializedIntData { key = key, value = value });
        else
            entry.value = value;
    }

    /// <summary>The value of the first string entry with the key, or null.</summary>
    public string? GetString(string key) => FindString(key)?.value;

    /// <summary>The value of the first integer entry with the key, or <paramref name="defaultValue"/>.</summary>
    public int GetInt(string key, int defaultValue) => FindInt(key) is { } entry ? entry.value : defaultValue;

    public bool HasKey(string key) => FindString(key) is not null || FindInt(key) is not null;

    /// <summary>Removes every string and integer entry with the key.</summary>
    public void DeleteKey(string key)
    {
        Changes++;
        for (var i = keyValueStringData.Count - 1; i >= 0; i--)
        {
            if (keyValueStringData[i].key == key)
                keyValueStringData.RemoveAt(i);
        }
        for (var i = keyValueIntData.Count - 1; i >= 0; i--)
        {
            if (keyValueIntData[i].key == key)
                keyValueIntData.RemoveAt(i);
        }
        keyValueStringData.TrimExcess();
        keyValueIntData.TrimExcess();
    }

    /// <summary>Removes every string entry whose key contains the text (case-sensitive).</summary>
    public void DeleteStringKeyContaining(string text)
    {
        Changes++;
        for (var i = keyValueStringData.Count - 1; i >= 0; i--)
        {
            if (keyValueStringData[i].key is { } k && k.Contains(text, StringComparison.Ordinal))
                keyValueStringData.RemoveAt(i);
        }
        keyValueStringData.TrimExcess();
    }

    /// <summary>Removes every integer entry whose key contains the text (case-sensitive).</summary>
    public void DeleteIntKeyContaining(string text)
    {
        Changes++;
        for (var i = keyValueIntData.Count - 1; i >= 0; i--)
        {
            if (keyValueIntData[i].key is { } k && k.Contains(text, StringComparison.Ordinal))
                keyValueIntData.RemoveAt(i);
        }
        keyValueIntData.TrimExcess();
    }

    private SerializedStringData? FindString(string key)
    {
        foreach (var e in keyValueStringData)
        {
            if (e.key == key)
                return e;
        }
        return null;
    }

    private SerializedIntData? FindInt(string key)
    {
        foreach (var e in keyValueIntData)
        {
            if (e.key == key)
                return e;
        }
        return null;
    }
}
