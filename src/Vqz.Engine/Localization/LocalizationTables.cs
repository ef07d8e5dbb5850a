/*
 * Builds the language list and the text rows from CSV assets and answers look-ups by code,
 * language value or category and key. Load reads the language list first, because the text tables
 * turn their column headers into positions in that list and size their rows by it. Faulty rows go
 * through Report, which logs them and keeps the message. Load remembers the last result
 * process-wide and hands out the same instance while the assets are the same objects, logging the
 * kept messages again.
 */
using System.Globalization;
using System.Runtime.InteropServices;
using Vqz.Engine.Assets;
using Vqz.Engine.Diagnostics;

namespace Vqz.Engine.Localization;

/// <summary>One language the game knows: its code text, its code value, its name, its direction, whether it is offered.</summary>
internal sealed record LanguageInfo(string Code, LanguageCode Language, string Name, bool RightToLeft, bool Enabled);

/// <summary>
/// The loaded localisation tables: the language list and every text by category and key, one cell per language.
/// Malformed rows are reported (file, line, field) and skipped; the rest of the file still loads.
/// </summary>
internal sealed class LocalizationTables
{
    private const string CodeColumn = "Code";
    private const string LanguageColumn = "Language";
    private const string NameColumn = "Name";
    private const string RightToLeftColumn = "RightToLeft";
    private const string EnabledColumn = "Enabled";
    private const string KeyColumn = "Key";
    private const string CategoryColumn = "Category";

    /// <summary>
    /// Each row is indexed by position in Languages, not by the numeric value of LanguageCode. A
    /// null cell means the language has no text for the key.
    /// </summary>
    private readonly Dictionary<(string category, string key), string?[]> texts = [];
    /// <summary>
    /// Where each key was first defined, so that a duplicate can be reported with the place of the
    /// row that was kept.
    /// </summary>
    private readonly Dictionary<(string category, string key), (string file, int line)> origins = [];

    /// <summary>
    /// Holds disabled languages too, in file order. Positions must stay fixed once texts are read,
    /// since the rows depend on them; Localizer also falls back to position 0.
    /// </summary>
    public List<LanguageInfo> Languages { get; } = [];

    public int ErrorCount { get; private set; }

    /// <summary>
    /// The row is null when the result is false, despite its non-nullable type.
    /// </summary>
    public bool TryGetRow(string category, string key, out string?[] row) => texts.TryGetValue((category, key), out row!);

    /// <summary>
    /// Compares the code text exactly, case included, and finds disabled languages as well; callers
    /// that need an offered one must check Enabled.
    /// </summary>
    public int IndexOfCode(string code)
    {
        for (var i = 0; i < Languages.Count; i++)
        {
            if (Languages[i].Code == code)
                return i;
        }
        return -1;
    }

    /// <summary>
    /// Only code texts are checked for duplicates, so two entries may share a language value; the
    /// first one listed is found.
    /// </summary>
    public int IndexOfLanguage(LanguageCode language)
    {
        for (var i = 0; i < Languages.Count; i++)
        {
            if (Languages[i].Language == language)
                return i;
        }
        return -1;
    }

    // The tables read last and the files they were read from: the files are kept across resets, so the same files
    // give the same tables (their faults reported again) without parsing them again.
    [ProcessWide("immutable tables read last, guarded by the lock")]
    private static (TextAsset? languages, List<TextAsset> texts, LocalizationTables tables)? lastRead;
    /// <summary>
    /// Held only while comparing and storing, not while parsing. Two threads may therefore both
    /// parse, and the later store wins.
    /// </summary>
    [ProcessWide("guards the process-wide last tables read")]
    private static readonly Lock gate = new();

    /// <summary>
    /// Fault messages in the order they were found, kept so that Load can log them again when it
    /// reuses these tables.
    /// </summary>
    private readonly List<string> reports = [];

    /// <summary>Reads the language list and every text table under the folder.</summary>
    public static LocalizationTables Load(string folder, string languagesPath)
    {
        var languages = Resources.Load<TextAsset>(languagesPath);
        var texts = Resources.LoadAll<TextAsset>(folder);
        // The language list may lie inside the folder itself, as Localizer's paths have it, and
        // must not be read as a text table.
        if (languages is not null)
            texts.Remove(languages);
        lock (gate)
        {
            // Reuse needs the same asset objects in the same order; equal content in a new object
            // is parsed again. Order counts because the first definition of a key wins. Without a
            // language list nothing is reused, so its absence is logged each time.
            if (languages is not null && lastRead is (var l, var t, var known) && ReferenceEquals(l, languages)
                && CollectionsMarshal.AsSpan(t).SequenceEqual(CollectionsMarshal.AsSpan(texts), ReferenceEqualityComparer.Instance))
            {
                foreach (var message in known.reports)
                    Log.Error(message);
                return known;
            }
        }
        var tables = new LocalizationTables();
        if (languages is null)
            Log.Error($"Localisation: the language list \"{languagesPath}.csv\" is missing; no language is offered.");
        else
            tables.ReadLanguages(languagesPath + ".csv", languages.Text);
        foreach (var asset in texts)
            tables.ReadTexts($"{folder}/{asset.Name}.csv", asset.Text);
        // From here on a later caller may receive this same instance, so nothing may add to it any
        // more.
        lock (gate)
            lastRead = (languages, texts, tables);
        return tables;
    }

    /// <summary>
    /// Columns are found by header name, so their order is free and extra columns are allowed. A
    /// row is dropped at its first fault, giving one report per bad row.
    /// </summary>
    public void ReadLanguages(string file, string text)
    {
        var records = Csv.Parse(text);
        if (records.Count == 0)
        {
            Report(file, 1, CodeColumn, "the file is empty");
            return;
        }
        var header = records[0].Fields;
        int code = Column(header, CodeColumn), language = Column(header, LanguageColumn), name = Column(header, NameColumn),
            rtl = Column(header, RightToLeftColumn), enabled = Column(header, EnabledColumn);
        foreach (var (index, column) in new[] { (code, CodeColumn), (language, LanguageColumn), (name, NameColumn), (rtl, RightToLeftColumn), (enabled, EnabledColumn) })
        {
            if (index < 0)
            {
                Report(file, records[0].Line, column, "the header has no such column; the language list is not read");
                return;
            }
        }
        for (var r = 1; r < records.Count; r++)
        {
            var rec = records[r];
            if (rec.IsBlank)
                continue;
            if (!CheckShape(file, rec, header))
                continue;
            var f = rec.Fields;
            var codeText = f[code].Trim();
            if (codeText.Length == 0)
            {
                Report(file, rec.Line, CodeColumn, "the language code text is empty");
                continue;
            }
            // Code texts must be unique because text columns are matched to languages by them.
            if (IndexOfCode(codeText) >= 0)
            {
                Report(file, rec.Line, CodeColumn, $"the language \"{codeText}\" is listed twice");
                continue;
            }
            if (!EnumNames.TryParse(f[language].Trim(), out LanguageCode value, anyCase: false))
            {
                Report(file, rec.Line, LanguageColumn, $"\"{f[language]}\" is not a language code value");
                continue;
            }
            var languageName = f[name].Trim();
            if (languageName.Length == 0)
            {
                Report(file, rec.Line, NameColumn, "the language name is empty");
                continue;
            }
            // Letter case does not matter to bool.TryParse, so TRUE passes, while 1 or yes is
            // reported.
            if (!bool.TryParse(f[rtl].Trim(), out var isRtl))
            {
                Report(file, rec.Line, RightToLeftColumn, $"\"{f[rtl]}\" is neither true nor false");
                continue;
            }
            if (!bool.TryParse(f[enabled].Trim(), out var isEnabled))
            {
                Report(file, rec.Line, EnabledColumn, $"\"{f[enabled]}\" is neither true nor false");
                continue;
            }
            Languages.Add(new LanguageInfo(codeText, value, languageName, isRtl, isEnabled));
        }
    }

    /// <summary>
    /// Must run after ReadLanguages. May run for several files, which all add to the same maps.
    /// </summary>
    public void ReadTexts(string file, string text)
    {
        var records = Csv.Parse(text);
        if (records.Count == 0)
        {
            Report(file, 1, KeyColumn, "the file is empty");
            return;
        }
        var header = records[0].Fields;
        var keyColumn = Column(header, KeyColumn);
        var categoryColumn = Column(header, CategoryColumn);
        if (keyColumn < 0 || categoryColumn < 0)
        {
            Report(file, records[0].Line, keyColumn < 0 ? KeyColumn : CategoryColumn, "the header has no such column; the table is not read");
            return;
        }
        // Column index -> language index, -1 for columns that are not read.
        var columns = new int[header.Count];
        // Zero is a valid language index, so unread columns need -1; otherwise the key and
        // category cells would be taken for texts of the first language.
        Array.Fill(columns, -1);
        // With the languages en, fr and the header Key,Category,fr,en the result is -1, -1, 1, 0.
        // A faulty column is reported once here and left at -1, and the other columns still load.
        for (var c = 0; c < header.Count; c++)
        {
            if (c == keyColumn || c == categoryColumn)
                continue;
            var codeText = header[c].Trim();
            var index = IndexOfCode(codeText);
            if (index < 0)
            {
                Report(file, records[0].Line, header[c], $"\"{codeText}\" is not in the language list; the column is not read");
                continue;
            }
            if (Array.IndexOf(columns, index) >= 0)
            {
                Report(file, records[0].Line, header[c], "the language has a column already; this one is not read");
                continue;
            }
            columns[c] = index;
        }
        for (var r = 1; r < records.Count; r++)
        {
            var rec = records[r];
            if (rec.IsBlank)
                continue;
            // A category such as MENUS,GUI holds a comma and must be quoted in the file. Unquoted,
            // it splits into two fields and the row is refused here for having one too many.
            if (!CheckShape(file, rec, header))
                continue;
            var key = rec.Fields[keyColumn].Trim();
            var category = rec.Fields[categoryColumn].Trim();
            if (key.Length == 0)
            {
                Report(file, rec.Line, KeyColumn, "the key is empty");
                continue;
            }
            if (!TextCategory.IsKnown(category))
            {
                Report(file, rec.Line, CategoryColumn, $"\"{category}\" is not a text category (one of {string.Join(", ", TextCategory.All.Select(x => $"\"{x}\""))})");
                continue;
            }
            // Covers the files read earlier as well as this one. The same key in two categories is
            // no duplicate.
            if (origins.TryGetValue((category, key), out var first))
            {
                Report(file, rec.Line, KeyColumn, $"the key \"{key}\" of \"{category}\" is defined already (\"{first.file}\", line {first.line}); the first one is kept");
                continue;
            }
            var row = new string?[Languages.Count];
            for (var c = 0; c < columns.Length; c++)
            {
                // An empty cell stays null, which lets Localizer fall back to the first language.
                // Unlike key and category, the text is not trimmed, so its outer blanks are kept.
                if (columns[c] >= 0 && rec.Fields[c].Length > 0)
                    row[columns[c]] = rec.Fields[c];
            }
            texts[(category, key)] = row;
            origins[(category, key)] = (file, rec.Line);
        }
    }

    /// <summary>
    /// Callers index a row's fields by header position, so the row must have exactly as many fields
    /// as the header. The parse error is checked first, since broken quoting can also upset the
    /// field count.
    /// </summary>
    private bool CheckShape(string file, CsvRecord rec, List<string> header)
    {
        if (rec.Error is not null)
        {
            Report(file, rec.Line, FieldName(header, rec.ErrorField), rec.Error + "; the row is skipped");
            return false;
        }
        if (rec.Fields.Count < header.Count)
        {
            // The count is the index of the first missing field: with four columns and two fields,
            // the third column is named.
            Report(file, rec.Line, FieldName(header, rec.Fields.Count), $"the row has {rec.Fields.Count} fields where the header has {header.Count}; the row is skipped");
            return false;
        }
        if (rec.Fields.Count > header.Count)
        {
            // The index lies just past the header, so with four columns the field is named #5.
            Report(file, rec.Line, FieldName(header, header.Count), $"the row has {rec.Fields.Count} fields where the header has {header.Count}; the row is skipped");
            return false;
        }
        return true;
    }

    private void Report(string file, int line, string field, string problem)
    {
        ErrorCount++;
        // The exception is created only for its message format and is not thrown, so reading goes
        // on.
        var message = new ContentException(file, $"line {line}, field \"{field}\"", problem).Message;
        reports.Add(message);
        Log.Error(message);
    }

    private static string FieldName(List<string> header, int index) =>
        index >= 0 && index < header.Count ? header[index] : "#" + (index + 1).ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Blanks around a header name are ignored but case counts. If a name occurs twice, the first
    /// column is used.
    /// </summary>
    private static int Column(List<string> header, string name)
    {
        for (var i = 0; i < header.Count; i++)
        {
            if (header[i].Trim() == name)
                return i;
        }
        return -1;
    }
}
