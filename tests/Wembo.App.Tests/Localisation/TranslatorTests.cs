/*
 * Pins down the translator's behaviour: language choice and fall-back, failed loads, escapes,
 * lookups, merging of several tables, argument checks and cloning, along with the Dict and the
 * language code mapping beneath it. Tests build a LocalisationHost first, which resets the
 * application state and supplies the files from memory. They then use either h.Csv(), which gives
 * a translator configured from a table, or new Translator(false), which starts without languages.
 */
using Translation;
using Wembo.Platform;

namespace Wembo.App.Tests.Localisation;

public class TranslatorTests : AppTest
{
    [Fact]
    public void A_code_not_in_the_table_falls_back_to_the_first_language()
    {
        var h = LocalisationHost.WithTable();
        var t = h.Csv();
        Assert.Equal("English", t.LangCulture); // the system language "en" is no column title
        // French is loaded in between so that the return to English is a visible change and not
        // just the starting state.
        t.LoadDictionary("French");
        t.LoadDictionary("de");
        Assert.Equal("English", t.LangCulture);
        Assert.Equal("Hello", t["Hello"]);
    }

    [Fact]
    public void A_failed_load_keeps_the_previous_words_and_passes_the_error_on()
    {
        // The "Short" row ends in a delimiter, which yields no Spanish cell. It comes after a
        // complete row, so the load breaks off when one word has already been read.
        var h = LocalisationHost.WithTable(";English;French;Spanish\nHello;Hello;Bonjour;Hola\nShort;Short;Court;");
        var t = h.Csv();
        t.LoadDictionary("French");
        var before = t.Words;

        Assert.Throws<IndexOutOfRangeException>(() => t.LoadDictionary("Spanish"));
        Assert.Same(before, t.Words);
        Assert.Equal("Bonjour", t["Hello"]);
        Assert.True(h.Log.Contains(LogLevel.Error, "Error loading Spanish"));

        // The second way to load must protect the words in the same manner.
        Assert.Throws<IndexOutOfRangeException>(() => t.LoadDictionaryFromValue("Spanish"));
        Assert.Same(before, t.Words);
    }

    [Fact]
    public void Loading_from_a_value_skips_the_table_and_the_fall_back()
    {
        var h = LocalisationHost.WithTable();
        var t = h.Csv();
        // Takes the column title as it is. An unknown title is therefore an error here, where
        // LoadDictionary would have fallen back to the first language.
        t.LoadDictionaryFromValue("Spanish");
        Assert.Equal("Hola", t["Hello"]);
        var e = Assert.Throws<InvalidDataException>(() => t.LoadDictionaryFromValue("de"));
        Assert.Equal("Language not found: de", e.Message);
        Assert.True(h.Log.Contains(LogLevel.Error, "Error loading de"));
        Assert.Equal("Hola", t["Hello"]);
    }

    [Fact]
    public void A_translator_without_languages_fails_the_load_and_keeps_its_words()
    {
        var h = LocalisationHost.WithTable();
        // Not configured, so it knows no language; the word is added by hand to have something
        // that could be lost.
        var t = new Translator(false);
        t.AddWord("kept", "yes");
        Assert.Throws<InvalidOperationException>(() => t.LoadDictionary("English"));
        Assert.Equal("yes", t["kept"]);
        Assert.True(h.Log.Contains(LogLevel.Error, "Error loading English"));
    }

    [Fact]
    public void A_language_that_is_only_the_first_value_is_reported_and_the_words_stay()
    {
        var h = LocalisationHost.WithTable();
        var t = new Translator(false);
        // "Ghost" is only the second argument of the entry, not its code. Loading it logs an error
        // and returns, whereas a translator without languages throws.
        t.AddLanguageReference("Alias", "Ghost");
        t.AddWord("kept", "yes");
        t.LoadDictionary("Ghost");
        Assert.True(h.Log.Contains(LogLevel.Error, "Translation: the language \"Ghost\" does not exists."));
        Assert.Equal("yes", t["kept"]);
    }

    /// <summary>
    /// An unknown escape loses both characters, so "gone\qhere" becomes "gonehere", and the letters
    /// are case-sensitive. A single backslash at the end is dropped. In "\\n" the pair is consumed
    /// first and gives one backslash, which leaves the n as an ordinary letter.
    /// </summary>
    [Theory]
    [InlineData("plain", "plain")]
    [InlineData(@"One\nTwo", "One\nTwo")]
    [InlineData(@"a\rb\tc", "a\rb\tc")]
    [InlineData(@"back\\slash", @"back\slash")]
    [InlineData(@"gone\qhere", "gonehere")]
    [InlineData(@"upper\N", "upper")]
    [InlineData(@"end\", "end")]
    [InlineData(@"\\n", @"\n")]
    [InlineData("", "")]
    public void Escapes_are_resolved_when_a_word_is_stored(string word, string expected)
    {
        var h = LocalisationHost.WithTable();
        Assert.Equal(expected, new Translator(false).ProcessWord(word));
    }

    [Fact]
    public void The_platform_line_break_escape_is_the_platform_sequence()
    {
        var h = LocalisationHost.WithTable();
        // The expected text is built from Environment.NewLine so that the test holds on each
        // operating system.
        Assert.Equal("a" + Environment.NewLine + "b", new Translator(false).ProcessWord(@"a\lb"));
    }

    /// <summary>
    /// Two stages are at work: escapes are resolved when the cell is stored, and the marker is
    /// replaced when the word is looked up. Only a doubled backslash leaves the marker whole after
    /// the first stage.
    /// </summary>
    [Theory]
    [InlineData(@"Line{\\n}Break", "Line\nBreak")]   // doubled in the cell: the marker reaches the lookup
    [InlineData(@"Line{\n}Break", "Line{\n}Break")]  // single: resolved on storing, a brace either side
    [InlineData(@"Not\qhere", "Nothere")]
    public void The_line_break_marker_is_replaced_at_lookup(string cell, string shown)
    {
        var h = LocalisationHost.WithTable(";English\nK;" + cell);
        Assert.Equal(shown, h.Csv()["K"]);
    }

    [Fact]
    public void Missing_and_empty_keys_look_up_as_empty_text_without_a_log()
    {
        var h = LocalisationHost.WithTable();
        var t = h.Csv();
        // Drops what loading may have logged, so the final check sees only the lookups.
        h.Log.Clear();
        Assert.Equal("", t["Nope"]);
        Assert.Equal("", t[""]);
        Assert.Equal("", t[null!]);
        Assert.Empty(h.Log.Entries);
    }

    [Fact]
    public void Index_helpers_read_the_language_table()
    {
        var h = LocalisationHost.WithTable();
        var t = h.Csv();
        Assert.Equal(["English", "French", "Spanish"], t.GetAvailableLanguages()!);
        Assert.Equal(["English", "French", "Spanish"], t.GetCodeAvailableLanguages()!);
        Assert.Equal("French", t.GetLanguageCodeFromIndex(1));
        // An index outside the table gives an empty text for the code and the data, but the name
        // lookup further down throws.
        Assert.Equal("", t.GetLanguageCodeFromIndex(3));
        Assert.Equal("", t.GetLanguageCodeFromIndex(-1));
        Assert.Equal("English,English", t.GetLanguageDataFromIndex(0));
        Assert.Equal("", t.GetLanguageDataFromIndex(3));
        Assert.Equal("Spanish", t.GetLanguageNameFromIndex(2));
        Assert.Throws<KeyNotFoundException>(() => t.GetLanguageNameFromIndex(3));

        var empty = new Translator(false);
        // Null and not an empty list: callers that loop over the languages have to allow for it.
        Assert.Null(empty.GetAvailableLanguages());
        Assert.Null(empty.GetCodeAvailableLanguages());
    }

    [Fact]
    public void Configuring_again_adds_the_languages_of_the_second_file()
    {
        var h = new LocalisationHost(("a.csv", ";English;French\nK;a;b"), ("b.csv", ";Spanish;French;German\nK;c;d;e"));
        var t = new Translator(true, ELangFormat.Csv, "a.csv", ";");
        t.Configure(ELangFormat.Csv, "b.csv", ";");
        // French occurs in both files and keeps its first place; the new languages follow in the
        // order of the second file.
        Assert.Equal(["English", "French", "Spanish", "German"], t.GetCodeAvailableLanguages()!);
    }

    [Fact]
    public void A_main_file_key_overrides_the_additional_files_which_override_in_order()
    {
        // Columns are found by title in each file, so English is the second language in one.csv
        // and "Hello" there reads "One hello". That loses to the main file, while "Shared" goes
        // from "One shared" to "Two shared" because later additional files win.
        var h = new LocalisationHost(
            ("main.csv", ";English;French\nHello;Main hello;Bonjour\nOnlyMain;m;m"),
            ("one.csv", ";French;English\nHello;x;One hello\nShared;s1;One shared\nOnlyOne;o;One only"),
            ("two.csv", ";English\nShared;Two shared"));
        var t = new Translator(true, ELangFormat.Csv, "main.csv", ";", new List<string> { "one.csv", "two.csv" });
        Assert.Equal(["English", "French"], t.GetCodeAvailableLanguages()!); // additional files add no language
        Assert.Equal("Main hello", t["Hello"]);
        Assert.Equal("Two shared", t["Shared"]);
        Assert.Equal("One only", t["OnlyOne"]);
        Assert.Equal("main.csv", t.LangFile);

        // The second additional file has no French: the whole French load fails.
        Assert.Throws<InvalidDataException>(() => t.LoadDictionary("French"));
        Assert.Equal("Main hello", t["Hello"]);
    }

    /// <summary>
    /// In turn: no delimiter, no arguments at all, a bare text instead of a list, a list of the
    /// wrong element type, an empty delimiter and a file name that is not text.
    /// </summary>
    public static TheoryData<object?[], Type, string> BadArguments => new()
    {
        { new object?[] { "translation.csv" }, typeof(ArgumentException), "You must specify: filename, delimiter" },
        { new object?[0], typeof(ArgumentException), "You must specify: filename, delimiter" },
        { new object?[] { "translation.csv", ";", "one.csv" }, typeof(ArgumentException), "The additional files must be a list of file names." },
        { new object?[] { "translation.csv", ";", new List<int> { 1 } }, typeof(ArgumentException), "The additional files must be a list of file names." },
        { new object?[] { "translation.csv", "" }, typeof(ArgumentException), "The delimiter must be a text of at least one character." },
        { new object?[] { 42, ";" }, typeof(ArgumentException), "The file name must be a text." },
    };

    [Theory]
    [MemberData(nameof(BadArguments))]
    public void Bad_csv_arguments_are_refused(object?[] args, Type error, string message)
    {
        var h = LocalisationHost.WithTable();
        var e = Assert.Throws(error, () => new Translator(false).Configure(ELangFormat.Csv, args));
        // Compares the whole message. An ArgumentException given a parameter name appends it to
        // Message, so adding one would break these cases.
        Assert.Equal(message, e.Message);
    }

    [Fact]
    public void An_unknown_format_configures_nothing_and_cannot_import()
    {
        var h = LocalisationHost.WithTable();
        var t = new Translator(false);
        // A format outside the handled ones is passed over silently here; the error appears only
        // on import.
        t.Configure((ELangFormat)7);
        Assert.Null(t.GetAvailableLanguages());
        var e = Assert.Throws<InvalidOperationException>(() => t.ImportDictionary("English"));
        Assert.Equal("Invalid file format.", e.Message);
    }

    [Fact]
    public void A_clone_reads_the_file_of_the_arguments_not_the_file_reference()
    {
        var h = new LocalisationHost(("translation.csv", ";English;French\nK;main;principal"), ("desk.csv", ";English;French\nK;desk;bureau"));
        var node = h.Engine.CreateNode("Refs");
        var reference = node.AddComponent<FileReference>();
        reference.platforms.Add(EPlatform.DESKTOP);
        reference.pathOrUrl = "desk.csv";

        var t = new Translator(false);
        // Added before Init, which reads the table, so desk.csv takes the place of the file named
        // in the arguments.
        t.AddFileReference(reference);
        t.Init(ELangFormat.Csv, "translation.csv", ";");
        Assert.Equal("desk", t["K"]);

        var clone = t.Clone();
        // The clone has words at once, read from translation.csv, and goes on using that file for
        // French.
        Assert.Equal("main", clone["K"]);
        clone.LoadDictionary("French");
        Assert.Equal("principal", clone["K"]);
        Assert.Equal("desk", t["K"]); // the source is untouched
    }

    [Fact]
    public void System_and_selected_languages_come_from_the_device_and_the_main_engine()
    {
        var h = LocalisationHost.WithTable();
        // Set before the translator is made. The name maps to "es", and with no engine present the
        // context language is the same.
        h.Engine.Device.SystemLanguage = "Spanish";
        var t = h.Csv();
        Assert.Equal("es", t.SystemLanguage);
        Assert.Equal("es", t.ContextLanguage);
        Assert.Equal("", t.SelectedLanguage); // no engine yet: said in the log, not thrown
        Assert.True(h.Log.Contains(LogLevel.Error, "TranslationEngine doesn't exists"));
    }

    [Fact]
    public void Dict_keeps_first_insertion_order()
    {
        var d = new Dict();
        // Setting "b" again changes its value to "3" but not its place, so after "a" is removed
        // the order is b, c. Removing an absent key does nothing.
        d.Set("b", "1");
        d.Set("a", "2");
        d.Set("b", "3");
        d.Set("c", "4");
        d.Remove("a");
        d.Remove("missing");
        Assert.Equal(["b", "c"], d.GetKeys());
        Assert.Equal(["3", "4"], d.GetValues());
        Assert.Equal(2, d.GetCount());
        Assert.True(d.ContainsKey("c"));
        Assert.False(d.ContainsKey("C"));
        // Unlike the translator's lookup, which gives empty text, the Dict itself throws for a
        // missing key.
        Assert.Throws<KeyNotFoundException>(() => d.Get("a"));
    }

    /// <summary>
    /// Names must match exactly, including case: "french" and "Chinese (Simplified)" are not
    /// recognised and end up as "en", the result for unknown names.
    /// </summary>
    [Theory]
    [InlineData("French", "fr")]
    [InlineData("English", "en")]
    [InlineData("Spanish", "es")]
    [InlineData("Serbo-Croatian", "hr")]
    [InlineData("Faroese", "fo")]
    [InlineData("Vietnamese", "vi")]
    [InlineData("Chinese", "zh")]
    [InlineData("Chinese (Simplified)", "en")]
    [InlineData("Unknown", "en")]
    [InlineData("french", "en")]
    public void System_languages_map_to_iso_codes(string language, string code) =>
        Assert.Equal(code, new ContextHelper().SystemLanguageToIso(language));
}
