/*
 * Pins down how a semicolon-separated translation table becomes a word table. The tests follow the
 * data upwards: text to lines, a header to languages, a row to cells, then one language's column
 * into a Translator, and lastly the errors for tables that cannot be read. Header and rows are
 * split by different rules, and the column offset between them decides which cell a language gets.
 * Tests that read a file build a LocalisationHost first, because the static helpers find their
 * files through it.
 */
using Translation;
using Wembo.Platform;

namespace Wembo.App.Tests.Localisation;

public class CsvTableTests : AppTest
{
    /// <summary>
    /// An empty last cell is dropped, quoted or not, while an empty one in the middle is kept: ";;"
    /// has three positions and gives two cells. Leading blanks are skipped and trailing ones kept.
    /// A quote opens a quoted cell only at the cell's start; inside it a doubled quote stands for
    /// one quote, and text between the closing quote and the next separator is lost. A missing
    /// closing quote lets the cell run to the end of the line.
    /// </summary>
    public static TheoryData<string, string[]> Cells => new()
    {
        { "Key;Hello;Bonjour;Hola", ["Key", "Hello", "Bonjour", "Hola"] },
        { "Key;Hello;;Hola", ["Key", "Hello", "", "Hola"] },
        { "Key;Hello;Bonjour;", ["Key", "Hello", "Bonjour"] },
        { "Key;\"a;b\";c", ["Key", "a;b", "c"] },
        { "Key;\"say \"\"hi\"\"\";c", ["Key", "say \"hi\"", "c"] },
        { "Key;\"ab\"lost;c", ["Key", "ab", "c"] },
        { "Key;\"ab\"lost", ["Key", "ab"] },
        { "Key;   lead;trail   ", ["Key", "lead", "trail   "] },
        { "Key;\"\"", ["Key"] },
        { "Key;\"\";x", ["Key", "", "x"] },
        { "Key;\"\"\"\"", ["Key", "\""] },
        { "Key;\"a\"\"", ["Key", "a\""] },
        { "Key;\"a\"", ["Key", "a"] },
        { "Key;\"unterminated;still", ["Key", "unterminated;still"] },
        { "Key; \"q;r\" ;s", ["Key", "q;r", "s"] },
        { "a\"b;c", ["a\"b", "c"] },
        { ";;", ["", ""] },
        { "   ", [] },
        { "Key\r;x", ["Key\r", "x"] },
    };

    [Theory]
    [MemberData(nameof(Cells))]
    public void Rows_split_into_cells_by_the_cell_grammar(string line, string[] expected) =>
        Assert.Equal(expected, CsvIO.SplitLine(line, ';'));

    /// <summary>
    /// The header does not follow the cell grammar. Separators split even inside quotes, so a
    /// quoted "English;French" gives two languages, outer quotes and blanks are stripped, and empty
    /// names are left out. A non-empty first cell such as "Key" therefore counts as a language.
    /// </summary>
    [Theory]
    [InlineData(";English;French;Spanish", new[] { "English", "French", "Spanish" })]
    [InlineData("\"\";\"English\"; French ;Spanish;", new[] { "English", "French", "Spanish" })]
    [InlineData("Key;English;French", new[] { "Key", "English", "French" })]
    [InlineData(";\"English;French\"", new[] { "English", "French" })]
    [InlineData(";Eng\"lish", new[] { "Eng\"lish" })]
    [InlineData(";;", new string[0])]
    public void Header_names_the_languages(string line, string[] expected) =>
        Assert.Equal(expected, CsvIO.ExtractLanguages(line, ';'));

    /// <summary>
    /// A lone carriage return does not break a line and stays in the text, so "a\r\r\nb" gives
    /// "a\r" and "b".
    /// </summary>
    [Theory]
    [InlineData("a\r\nb", new[] { "a", "b" })]
    [InlineData("a\n\rb", new[] { "a", "b" })]
    [InlineData("a\nb\n", new[] { "a", "b" })]
    [InlineData("a\rb", new[] { "a\rb" })]
    [InlineData("\n\na\n\n", new[] { "a" })]
    [InlineData("a\r\n\r\nb", new[] { "a", "b" })]
    [InlineData("a\n\r\nb", new[] { "a", "b" })]
    [InlineData("a\r\r\nb", new[] { "a\r", "b" })]
    [InlineData("", new string[0])]
    public void Lines_break_at_crlf_lfcr_and_lf_and_empty_lines_drop(string text, string[] expected)
    {
        var h = new LocalisationHost(("t.csv", text));
        Assert.Equal(expected, FileHelper.ReadLines("t.csv"));
    }

    /// <summary>
    /// Language number i, counted from 0, reads cell i + 1. With the header "Key;English;French",
    /// Key is language 0 and takes "Hello", while English is language 1 and takes "Bonjour". When a
    /// key appears twice the later row wins, and a backslash followed by n in the table becomes a
    /// real line break.
    /// </summary>
    public static TheoryData<string, string, string, string> Reads => new()
    {
        // table, language, key, text
        { ";English;French;Spanish\nHi;Hello;Bonjour;Hola", "French", "Hi", "Bonjour" },
        { ";English;French;Spanish\nHi;Hello;;Hola", "Spanish", "Hi", "Hola" },
        { ";English;French;Spanish\nHi;Hello;;Hola", "French", "Hi", "" },
        { ";English;French;Spanish\nHi;Hello;Bonjour;Hola\nHi;Hey;Salut;Buenas", "French", "Hi", "Salut" },
        { ";English;French\nHi;\"Hello; you\";Bonjour", "English", "Hi", "Hello; you" },
        { ";English;French\n#Hash;h;d", "French", "#Hash", "d" },
        { "Key;English;French\nHi;Hello;Bonjour;Extra", "English", "Hi", "Bonjour" },
        { "Key;English;French\nHi;Hello;Bonjour;Extra", "Key", "Hi", "Hello" },
        { "\"\";\"English\"\r\nHi;Hello\r\n", "English", "Hi", "Hello" },
        { ";English\nHi;One\\nTwo", "English", "Hi", "One\nTwo" },
    };

    [Theory]
    [MemberData(nameof(Reads))]
    public void A_column_is_read_into_the_word_table(string table, string language, string key, string text)
    {
        var h = LocalisationHost.WithTable(table);
        var t = new Translator(false);
        CsvIO.ImportFromCSV(t, "translation.csv", ';', language);
        Assert.Equal(text, t.Words.Get(key));
        Assert.Equal(language, t.LangCulture);
        Assert.Equal(language, t.LangTitle);
        Assert.Equal("translation.csv", t.LangFile);
        Assert.Equal("translation.csv", t.LangName);
    }

    [Fact]
    public void Comment_rows_are_skipped_and_hash_rows_with_text_are_keys()
    {
        // A row that starts with # and has nothing after its separator is skipped, while
        // "#Note;kept" is an ordinary entry. The separator matters: "# Section" without one is
        // among the failures below.
        var h = LocalisationHost.WithTable(";English\n# Section;\nHi;Hello\n#Note;kept\n# Two words;");
        var t = h.Csv();
        Assert.Equal(["Hi", "#Note"], t.Words.GetKeys());
        Assert.Equal("kept", t["#Note"]);
    }

    /// <summary>
    /// Cells dropped at the end of a row are what make it too short: "Hi;Hello;Bonjour;" has three
    /// cells, and Spanish needs the fourth. A line of blanks is not an empty line, so it survives
    /// line splitting and then fails for having no cells.
    /// </summary>
    public static TheoryData<string, string, Type, string> Failures => new()
    {
        // table, language, error type, message (or its start)
        { "", "English", typeof(InvalidDataException), "Empty language file" },
        { "\n\r\n\n", "English", typeof(InvalidDataException), "Empty language file" },
        { ";English;French", "German", typeof(InvalidDataException), "Language not found: German" },
        { ";English;French;Spanish\nHi;Hello;Bonjour;", "Spanish", typeof(IndexOutOfRangeException), "Line 2 of translation.csv has no text for Spanish" },
        { ";English;French\nHi;Hello;Bonjour\n   \n", "English", typeof(IndexOutOfRangeException), "Line 3 of translation.csv" },
        { ";English;French\n# Section\n", "English", typeof(IndexOutOfRangeException), "Line 2 of translation.csv" },
        { ";English;French\nHi;Hello;\"\"", "French", typeof(IndexOutOfRangeException), "Line 2" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void Bad_tables_fail_with_the_named_errors(string table, string language, Type error, string message)
    {
        var h = LocalisationHost.WithTable(table);
        var t = new Translator(false);
        // Assert.Throws accepts the exact type and no subclass, so the error types are part of the
        // contract. Messages are compared by their start, as some rows give just a prefix.
        var e = Assert.Throws(error, () => CsvIO.ImportFromCSV(t, "translation.csv", ';', language));
        Assert.StartsWith(message, e.Message);
    }

    [Fact]
    public void A_short_row_fails_only_the_languages_it_does_not_reach()
    {
        var h = LocalisationHost.WithTable(";English;French;Spanish\nHi;Hello;Bonjour;");
        var t = h.Csv();
        t.LoadDictionary("French");
        Assert.Equal("Bonjour", t["Hi"]);
        // The failed load must leave the French words and the language name as they were, which
        // the next two lines check.
        Assert.Throws<IndexOutOfRangeException>(() => t.LoadDictionary("Spanish"));
        Assert.Equal("Bonjour", t["Hi"]);
        Assert.Equal("French", t.LangCulture);
    }

    [Fact]
    public void A_missing_or_empty_main_file_fails_configuration_with_its_log()
    {
        var h = LocalisationHost.WithTable("\n\n");
        var e = Assert.Throws<InvalidDataException>(() => h.Csv());
        Assert.Equal("Empty language file", e.Message);
        Assert.True(h.Log.Contains(LogLevel.Info, "Error loading the CSV file. Details:"));
        Assert.Contains(h.Messages(LogLevel.Error), m => m.EndsWith("Empty language file"));

        // Without clearing, the entry left by the first failure would satisfy the last check.
        h.Log.Clear();
        var missing = Assert.Throws<FileNotFoundException>(() => h.Csv("nope.csv"));
        Assert.Equal("Can't find the file: nope.csv", missing.Message);
        Assert.True(h.Log.Contains(LogLevel.Info, "Error loading the CSV file. Details:"));
    }
}
