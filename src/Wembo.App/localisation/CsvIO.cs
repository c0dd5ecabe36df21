using System.Text;
using Wembo.Platform;

namespace Translation;

/// <summary>Reads CSV language tables: a header row of language titles above the key column, then
/// one row per key.</summary>
public static class CsvIO
{
    /// <summary>The language codes of a header line, in order: cut at every delimiter (quotes do not
    /// protect it), trimmed of spaces and double quotes, empty pieces left out.</summary>
    public static string[] ExtractLanguages(string line, char delimiter)
    {
        ArgumentNullException.ThrowIfNull(line);
        var codes = new List<string>();
        foreach (var piece in line.Split(delimiter))
        {
            var code = piece.Trim(HeaderTrim);
            if (code.Length > 0) codes.Add(code);
        }
        return codes.ToArray();
    }

    private static readonly char[] HeaderTrim = { ' ', '"' };

    /// <summary>Fills the translator's language table from the header of <paramref name="file"/>.</summary>
    public static void DetectLanguages(Translator translator, string file, char delimiter)
    {
        try
        {
            var text = FileHelper.Read(file);
            int pos = 0;
            if (!FileHelper.NextLine(text, ref pos, out int start, out int length))
                throw new InvalidDataException("Empty language file");
            foreach (var code in ExtractLanguages(text.Substring(start, length), delimiter))
                translator.AddLanguageReference(code, code);
        }
        catch (Exception e)
        {
            var log = Engine.Current.Log;
            log.Info("Error loading the CSV file. Details:");
            log.Error(Describe(e));
            throw;
        }
    }

    /// <summary>Reads the column of <paramref name="lang"/> from one file into the translator's word table.</summary>
    public static void ImportFromCSV(Translator translator, string file, char delimiter, string lang)
    {
        var text = FileHelper.Read(file);
        int pos = 0;
        if (!FileHelper.NextLine(text, ref pos, out int start, out int length))
            throw new InvalidDataException("Empty language file");

        var languages = ExtractLanguages(text.Substring(start, length), delimiter);
        int index = Array.IndexOf(languages, lang);
        if (index < 0) throw new InvalidDataException("Language not found: " + lang);

        int textCell = index + 1;
        StringBuilder? scratch = null;
        while (FileHelper.NextLine(text, ref pos, out start, out length))
        {
            var line = text.AsSpan(start, length);
            if (IsComment(line, delimiter)) continue;

            int at = 0, cells = 0;
            string? key = null, value = null;
            while (cells <= textCell)
            {
                bool keep = cells == 0 || cells == textCell;
                if (!ReadCell(line, delimiter, ref at, keep, ref scratch, out var cell)) break;
                if (cells == 0) key = cell;
                else if (cells == textCell) value = cell;
                cells++;
            }
            if (cells <= textCell)
                throw new IndexOutOfRangeException(
                    $"Line {LineNumber(text, start)} of {file} has no text for {lang}: it has {cells} cell(s), {textCell + 1} needed.");
            translator.AddWord(key!, value!);
        }

        translator.LangName = file;
        translator.LangFile = file;
        translator.LangTitle = lang;
        translator.LangCulture = lang;
    }

    /// <summary>The cells of one row.</summary>
    public static string[] SplitLine(string line, char delimiter)
    {
        ArgumentNullException.ThrowIfNull(line);
        var cells = new List<string>();
        var span = line.AsSpan();
        int at = 0;
        StringBuilder? scratch = null;
        while (ReadCell(span, delimiter, ref at, true, ref scratch, out var cell))
            cells.Add(cell!);
        return cells.ToArray();
    }

    /// <summary>A row that starts with "#" and ends with the delimiter is a comment.</summary>
    internal static bool IsComment(ReadOnlySpan<char> line, char delimiter) =>
        line.Length > 0 && line[0] == '#' && line[^1] == delimiter;

    /// <summary>
    /// Reads the cell that starts at <paramref name="at"/> (the reader stands at a cell start) and
    /// leaves <paramref name="at"/> at the start of the next one. False when the line ends without a
    /// cell. The text is made only when <paramref name="keep"/>.
    /// </summary>
    internal static bool ReadCell(ReadOnlySpan<char> line, char delimiter, ref int at, bool keep, ref StringBuilder? scratch, out string? cell)
    {
        cell = null;
        int n = line.Length;
        // At cell start: a quote opens, a space is skipped, a delimiter ends an empty cell.
        while (at < n)
        {
            char c = line[at];
            if (c == '"') break;
            if (c == ' ') { at++; continue; }
            if (c == delimiter) { at++; if (keep) cell = ""; return true; }
            // Unquoted: up to the next delimiter, quotes and trailing spaces included.
            int rest = line[at..].IndexOf(delimiter);
            int end = rest < 0 ? n : at + rest;
            if (keep) cell = line[at..end].ToString();
            at = rest < 0 ? n : end + 1;
            return true;
        }
        if (at >= n) return false;

        // Quoted: delimiters are text, a doubled quote is one quote, a lone quote closes the cell.
        at++;
        int from = at;
        bool doubled = false;
        if (scratch != null) scratch.Clear();
        while (true)
        {
            int q = line[at..].IndexOf('"');
            if (q < 0)
            {
                // Unterminated: the text runs to the end of the line.
                return EndOfLine(line, from, n, doubled, keep, scratch, ref at, out cell);
            }
            q += at;
            if (q == n - 1)
            {
                // A closing quote at the very end is dropped.
                return EndOfLine(line, from, q, doubled, keep, scratch, ref at, out cell);
            }
            if (line[q + 1] == '"')
            {
                if (keep)
                {
                    scratch ??= new StringBuilder();
                    if (!doubled) scratch.Clear();
                    scratch.Append(line[from..(q + 1)]);
                }
                doubled = true;
                at = q + 2;
                from = at;
                if (at >= n) return EndOfLine(line, from, n, doubled, keep, scratch, ref at, out cell);
                continue;
            }
            // Closed: emitted at once; what follows up to the next delimiter is dropped.
            if (keep) cell = doubled ? scratch!.Append(line[from..q]).ToString() : line[from..q].ToString();
            int next = line[(q + 1)..].IndexOf(delimiter);
            at = next < 0 ? n : q + 1 + next + 1;
            return true;
        }
    }

    private static bool EndOfLine(ReadOnlySpan<char> line, int from, int to, bool doubled, bool keep, StringBuilder? scratch, ref int at, out string? cell)
    {
        at = line.Length;
        cell = null;
        bool empty = !doubled && to <= from;
        if (empty) return false; // an empty last cell is not a cell
        if (keep) cell = doubled ? scratch!.Append(line[from..to]).ToString() : line[from..to].ToString();
        return true;
    }

    private static int LineNumber(string text, int start)
    {
        int count = 1;
        foreach (char c in text.AsSpan(0, start)) if (c == '\n') count++;
        return count;
    }

    internal static string Describe(Exception e) => e.GetType().Name + ": " + e.Message;
}
