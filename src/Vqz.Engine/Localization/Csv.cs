/*
 * Splits CSV text into records in a single forward pass; the localisation tables build on it. The
 * outer loop makes one record per round and the inner loop one field, with a shared position and
 * line counter moving on through both. Malformed quoting does not throw: the problem is stored in
 * the record, and the caller decides what to do with the row.
 */
using System.Text;

namespace Vqz.Engine.Localization;

/// <summary>One record of a CSV text: the line it starts on, its fields, and the first problem found in it.</summary>
internal readonly record struct CsvRecord(int Line, List<string> Fields, int ErrorField, string? Error)
{
    /// <summary>
    /// An empty line parses as one empty field, so this is how callers recognise and skip it. A
    /// line holding only spaces is not blank.
    /// </summary>
    public bool IsBlank => Fields.Count == 1 && Fields[0].Length == 0;
}

/// <summary>
/// Reads comma-separated text: fields in double quotes may hold commas, line breaks and doubled quotes.
/// Line ends may be LF, CRLF or CR; line breaks inside quoted fields are kept as LF.
/// </summary>
internal static class Csv
{
    public static List<CsvRecord> Parse(string text)
    {
        var records = new List<CsvRecord>();
        var field = new StringBuilder();
        // A leading byte order mark is skipped, otherwise it would become part of the first header
        // name and that column would not be found.
        var i = text.Length > 0 && text[0] == '\uFEFF' ? 1 : 0;
        var line = 1;
        while (i < text.Length)
        {
            var recordLine = line;
            var fields = new List<string>();
            string? error = null;
            var errorField = -1;
            while (true)
            {
                field.Clear();
                if (i < text.Length && text[i] == '"')
                {
                    var closed = false;
                    i++;
                    while (i < text.Length)
                    {
                        var c = text[i];
                        if (c == '"')
                        {
                            // A doubled quote stands for one quote: "a""b" in quotes yields a"b.
                            if (i + 1 < text.Length && text[i + 1] == '"')
                            {
                                field.Append('"');
                                i += 2;
                                continue;
                            }
                            i++;
                            closed = true;
                            break;
                        }
                        if (c == '\r')
                        {
                            // A quoted line break is kept as LF whatever the file's line ends are.
                            line++;
                            field.Append('\n');
                            i += i + 1 < text.Length && text[i + 1] == '\n' ? 2 : 1;
                            continue;
                        }
                        if (c == '\n')
                            line++;
                        field.Append(c);
                        i++;
                    }
                    // The open quote has taken in all the remaining text, so no further record can
                    // be read. The field is already added here, hence the index Count - 1.
                    if (!closed)
                    {
                        fields.Add(field.ToString());
                        records.Add(new CsvRecord(recordLine, fields, fields.Count - 1, "a quoted field is not closed before the end of the file"));
                        return records;
                    }
                    // For "ab"c the field becomes abc and the record carries the error. Reading on
                    // to the field's end keeps the following fields and records aligned.
                    if (i < text.Length && !IsFieldEnd(text[i]))
                    {
                        if (error is null)
                        {
                            error = "text follows the closing quote of a quoted field";
                            // The field is not added yet, so the count is its own index.
                            errorField = fields.Count;
                        }
                        while (i < text.Length && !IsFieldEnd(text[i]))
                            field.Append(text[i++]);
                    }
                }
                else
                {
                    while (i < text.Length && !IsFieldEnd(text[i]))
                        field.Append(text[i++]);
                }
                fields.Add(field.ToString());
                // After a comma another field always follows, even at the end of the text: "a,"
                // gives two fields, the second empty.
                if (i < text.Length && text[i] == ',')
                {
                    i++;
                    continue;
                }
                // CR, LF and CRLF each end one record and count as one line. A final line break
                // adds no extra record, because the outer loop then stops.
                if (i < text.Length && text[i] == '\r')
                    i++;
                if (i < text.Length && text[i] == '\n')
                    i++;
                line++;
                break;
            }
            records.Add(new CsvRecord(recordLine, fields, errorField, error));
        }
        return records;
    }

    private static bool IsFieldEnd(char c) => c is ',' or '\n' or '\r';
}
