/*
 * Checks how a Translator reads its XML: translator.cfg lists language codes with their files, and
 * a language file gives words, a code and a title. Small helpers build those documents as strings,
 * and a LocalisationHost serves them by name and collects the log. A test creates the host first,
 * then a Translator, which configures itself when constructed with true and waits for Configure
 * when constructed with false; LoadDictionary then switches to one language. The failing cases
 * check the exception and, depending on the stage, the log and what the translator still holds.
 */
using System.Xml;
using Translation;
using Wembo.Platform;

namespace Wembo.App.Tests.Localisation;

public class XmlTests : AppTest
{
    /// <summary>
    /// The languages go in as raw XML, so a test can pass groups, duplicates or an element with no
    /// attributes. The version is a string for the same reason.
    /// </summary>
    private static string Config(string languages, string version = "1") =>
        $"<root><spec-version>{version}</spec-version><languages>{languages}</languages></root>";

    /// <summary>
    /// The result has no line breaks, which is why the depth test can expect line number 1 in its
    /// error. The words are raw XML, so an ampersand in a text has to arrive already escaped.
    /// </summary>
    private static string LanguageFile(string name, string title, string words, string version = "1") =>
        $"<?xml version=\"1.0\" encoding=\"utf-8\"?><root><spec-version>{version}</spec-version><language name=\"{name}\" title=\"{title}\">{words}</language></root>";

    /// <summary>
    /// The fr language and the word Deep each sit inside a group element, so a reader that looked
    /// only at direct children would miss them both.
    /// </summary>
    private static LocalisationHost TwoLanguages(string enWords = "<word name=\"Hello\">Hello</word>", string enVersion = "1") => new(
        ("translator.cfg", Config("<language code=\"en\" file=\"en.xml\"/><group><language code=\"fr\" file=\"fr.xml\"/></group>")),
        ("en.xml", LanguageFile("en", "English", enWords, enVersion)),
        ("fr.xml", LanguageFile("fr", "Français", "<word name=\"Hello\">Bonjour</word><group><word name=\"Deep\">Profond</word></group>")));

    [Fact]
    public void The_configuration_lists_the_languages_in_document_order_at_any_depth()
    {
        // The host is not passed to the translator, yet it has to exist first: the translator
        // reads the files the host was given.
        var h = TwoLanguages();
        var t = new Translator(false);
        t.Configure();
        Assert.Equal(["en", "fr"], t.GetCodeAvailableLanguages()!);
        Assert.Equal(["en.xml", "fr.xml"], t.GetAvailableLanguages()!);
        // The index counts from zero in the order of the document, and the pair comes back with
        // the file before the code.
        Assert.Equal("fr.xml,fr", t.GetLanguageDataFromIndex(1));
    }

    [Fact]
    public void A_code_listed_twice_keeps_its_first_place_and_takes_the_last_file()
    {
        var h = new LocalisationHost(("translator.cfg", Config(
            "<language code=\"en\" file=\"a.xml\"/><language code=\"fr\" file=\"fr.xml\"/><language code=\"en\" file=\"b.xml\"/><language/>")));
        // Without an argument the call returns the raw list, one entry for each of the four
        // elements, duplicates included. The overload taking a translator folds them into its
        // table.
        var defs = XmlIO.DetectLanguages();
        Assert.Equal(4, defs.Count);
        Assert.Equal("", defs[3].Code); // a missing attribute reads as empty
        var t = new Translator(false);
        XmlIO.DetectLanguages(t);
        // Four elements become three entries: the second en replaces a.xml with b.xml but stays at
        // index 0, and the empty code is a key like the others.
        Assert.Equal(["en", "fr", ""], t.GetCodeAvailableLanguages()!);
        Assert.Equal("b.xml", t.Languages.Get("en"));
    }

    [Fact]
    public void A_language_file_gives_its_words_code_and_title()
    {
        var h = TwoLanguages();
        var t = new Translator(true); // configures XML, then loads the system language
        t.LoadDictionary("fr");
        Assert.Equal("Bonjour", t["Hello"]);
        Assert.Equal("Profond", t["Deep"]);
        Assert.Equal("fr", t.LangCulture);
        Assert.Equal("Français", t.LangTitle);
        Assert.Equal("fr.xml", t.LangFile);
        // LangName carries the file name, the same as LangFile; the readable name is in LangTitle.
        Assert.Equal("fr.xml", t.LangName);
    }

    /// <summary>
    /// The type is matched without regard to case but as a whole word: MENU and menu turn
    /// underscores into ampersands, menus does not. Where one name comes twice, the later text
    /// wins.
    /// </summary>
    [Theory]
    [InlineData("<word name=\"K\" type=\"MENU\">File_Open</word>", "File&Open")]
    [InlineData("<word name=\"K\" type=\"menu\">A_B_C</word>", "A&B&C")]
    [InlineData("<word name=\"K\">File_Open</word>", "File_Open")]
    [InlineData("<word name=\"K\" type=\"menus\">File_Open</word>", "File_Open")]
    [InlineData("<word name=\"K\">Tom &amp; Jerry</word>", "Tom & Jerry")]
    [InlineData("<word name=\"K\">One\\nTwo</word>", "One\\nTwo")]          // stored as read: no escapes
    [InlineData("<word name=\"K\">One{\\n}Two</word>", "One\nTwo")]         // the marker is replaced at lookup
    [InlineData("<word name=\"K\"><![CDATA[<b>]]> and <i>more</i></word>", "<b> and more")]
    [InlineData("<word name=\"K\">first</word><word name=\"K\">second</word>", "second")]
    public void Word_texts_follow_the_xml_rules(string words, string expected)
    {
        var h = TwoLanguages(words);
        var t = new Translator(true);
        // The words under test are put in en.xml only, so the lookup of K below means something
        // only if en is the language loaded.
        Assert.Equal("en", t.LangCulture);
        Assert.Equal(expected, t["K"]);
    }

    [Fact]
    public void A_code_not_in_the_table_falls_back_to_the_first_code()
    {
        var h = TwoLanguages();
        var t = new Translator(true);
        // Loading fr first makes the fallback visible: if the unknown code simply left things
        // alone, the culture would still be fr and Hello would read Bonjour.
        t.LoadDictionary("fr");
        t.LoadDictionary("de");
        Assert.Equal("en", t.LangCulture);
        Assert.Equal("Hello", t["Hello"]);
    }

    [Fact]
    public void Version_2_fails_in_either_file()
    {
        var cfg = new LocalisationHost(("translator.cfg", Config("<language code=\"en\" file=\"en.xml\"/>", "2")));
        var e = Assert.Throws<Translation.WindowsSDK.InvalidProgramException>(() => new Translator(true));
        Assert.Equal("@str/ex.admin-invalid-version.msg", e.Message);
        // One failure leaves two traces: an Info entry that introduces the details and an Error
        // entry that ends with the exception's message.
        Assert.True(cfg.Log.Contains(LogLevel.Info, "Translator NOT configured. Details:"));
        Assert.Contains(cfg.Messages(LogLevel.Error), m => m.EndsWith("@str/ex.admin-invalid-version.msg"));

        var file = TwoLanguages(enVersion: "2");
        // Constructed with false, because true would also load a language at once, and here en.xml
        // is the file that fails.
        var t = new Translator(false);
        t.Configure();
        // A good language goes in first so that the failed load has something to damage; the last
        // assert finds its words untouched.
        t.LoadDictionary("fr");
        Assert.Throws<Translation.WindowsSDK.InvalidProgramException>(() => t.LoadDictionary("en"));
        Assert.True(file.Log.Contains(LogLevel.Error, "Error loading en"));
        Assert.Equal("Bonjour", t["Hello"]);
    }

    /// <summary>
    /// Three kinds of failure: well-formed XML that lacks an expected element gives
    /// InvalidDataException, a version that is no usable integer gives FormatException, and text
    /// the XML parser refuses gives XmlException. 99999999999 is beyond a 32-bit integer and is
    /// still expected as FormatException, not OverflowException. Root with a capital fails since
    /// XML names are case-sensitive.
    /// </summary>
    public static TheoryData<string, Type> BadConfigurations => new()
    {
        { "<nothing/>", typeof(InvalidDataException) },
        { "<root><languages/></root>", typeof(InvalidDataException) },
        { "<root><spec-version>1</spec-version></root>", typeof(InvalidDataException) },
        { "<root><spec-version>one</spec-version><languages/></root>", typeof(FormatException) },
        { "<root><spec-version>99999999999</spec-version><languages/></root>", typeof(FormatException) },
        { "<root><spec-version>1</spec-version><languages>", typeof(XmlException) },
        { "not xml at all", typeof(XmlException) },
        { "<?xml version=\"2.0\"?><root><spec-version>1</spec-version><languages/></root>", typeof(XmlException) },
        { "", typeof(XmlException) },
        { "<!DOCTYPE root [<!ENTITY e SYSTEM \"file:///etc/passwd\">]><root><spec-version>1</spec-version><languages><language code=\"&e;\"/></languages></root>", typeof(XmlException) },
        { "<Root><spec-version>1</spec-version><languages/></Root>", typeof(InvalidDataException) },
    };

    [Theory]
    [MemberData(nameof(BadConfigurations))]
    public void Bad_configurations_fail_with_a_named_error_and_the_log(string cfg, Type error)
    {
        var h = new LocalisationHost(("translator.cfg", cfg));
        // With false the constructor returns before any reading, so there is an object left to
        // inspect after Configure throws. Its language list is then null, not empty.
        var t = new Translator(false);
        Assert.Throws(error, () => t.Configure());
        Assert.True(h.Log.Contains(LogLevel.Info, "Translator NOT configured. Details:"));
        Assert.Null(t.GetAvailableLanguages());
    }

    [Fact]
    public void A_missing_configuration_is_the_missing_file_error()
    {
        var h = new LocalisationHost();
        var e = Assert.Throws<FileNotFoundException>(() => new Translator());
        Assert.Equal("Can't find the file: translator.cfg", e.Message);
        Assert.True(h.Log.Contains(LogLevel.Info, "Translator NOT configured. Details:"));
    }

    [Fact]
    public void A_language_file_without_its_language_element_fails_the_load()
    {
        // Two ways to fail after a good configuration: xx.xml exists but has no language element,
        // while gone.xml is listed and was not given to the host. Listing a file is thus no error
        // until it is loaded.
        var h = new LocalisationHost(
            ("translator.cfg", Config("<language code=\"en\" file=\"en.xml\"/><language code=\"xx\" file=\"xx.xml\"/><language code=\"gone\" file=\"gone.xml\"/>")),
            ("en.xml", LanguageFile("en", "English", "<word name=\"K\">v</word>")),
            ("xx.xml", "<root><spec-version>1</spec-version></root>"));
        var t = new Translator(true);
        Assert.Throws<InvalidDataException>(() => t.LoadDictionary("xx"));
        Assert.Throws<FileNotFoundException>(() => t.LoadDictionary("gone"));
        // K was loaded from en.xml by the constructor and has to survive both failures.
        Assert.Equal("v", t["K"]);
    }

    [Fact]
    public void File_references_with_xml_are_warned_about_and_the_configuration_is_read_anyway()
    {
        var h = TwoLanguages();
        var node = h.Engine.CreateNode("Refs");
        var t = new Translator(false);
        t.AddFileReference(node.AddComponent<FileReference>());
        t.Configure();
        Assert.True(h.Log.Contains(LogLevel.Warning, "You can use FileReference script only with CSV format. XML works only with local files."));
        Assert.Equal(["en", "fr"], t.GetCodeAvailableLanguages()!);
    }
    /// <summary>
    /// Each level takes seven characters, three to open and four to close, so a capacity of nine a
    /// level holds the whole string without growing, even at 300,000 levels.
    /// </summary>
    private static string Nested(int depth, string inner)
    {
        var sb = new System.Text.StringBuilder(depth * 9 + inner.Length);
        for (int i = 0; i < depth; i++) sb.Append("<g>");
        sb.Append(inner);
        for (int i = 0; i < depth; i++) sb.Append("</g>");
        return sb.ToString();
    }

    /// <summary>
    /// With a limit of 64, 61 levels plus root, language and word make exactly 64 and load; 62
    /// levels make 65 and are refused.
    /// </summary>
    [Theory]
    [InlineData(XmlIO.MaxDepth - 3, true)]  // inside root, language and word: exactly the deepest allowed
    [InlineData(XmlIO.MaxDepth - 2, false)]
    [InlineData(300_000, false)]            // the word's text is read by a walk that recurses once a level
    public void A_word_nested_too_deep_is_refused_and_the_words_are_kept(int levels, bool loads)
    {
        var h = TwoLanguages();
        // Replaces the fr.xml that TwoLanguages supplied, leaving en.xml intact for the
        // constructor to load.
        h.Put("fr.xml", LanguageFile("fr", "Français", "<word name=\"Hello\">" + Nested(levels, "Bonjour") + "</word>"));
        var t = new Translator(true);
        if (loads)
        {
            t.LoadDictionary("fr");
            Assert.Equal("Bonjour", t["Hello"]);
            return;
        }
        var e = Assert.Throws<XmlException>(() => t.LoadDictionary("fr"));
        Assert.StartsWith("fr.xml nests elements deeper than 64 levels.", e.Message);
        Assert.Equal(1, e.LineNumber);
        Assert.True(h.Log.Contains(LogLevel.Error, "Error loading fr"));
        // The constructor's en words and culture are still in place, so the depth error arrives
        // before anything is swapped.
        Assert.Equal("Hello", t["Hello"]);
        Assert.Equal("en", t.LangCulture);
    }

    [Fact]
    public void A_configuration_nested_too_deep_is_refused_with_the_log()
    {
        // The language element is at the very bottom, below all the levels. The failure has to be
        // an exception the caller can catch, since a stack overflow would end the whole test
        // process.
        var h = new LocalisationHost(("translator.cfg", Config(Nested(300_000, "<language code=\"en\" file=\"en.xml\"/>"))));
        var t = new Translator(false);
        var e = Assert.Throws<XmlException>(() => t.Configure());
        Assert.StartsWith("translator.cfg nests elements deeper than 64 levels.", e.Message);
        Assert.True(h.Log.Contains(LogLevel.Info, "Translator NOT configured. Details:"));
        Assert.Null(t.GetAvailableLanguages());
    }
}
