/*
 * Exercises the translation engines together with the components that translate a screen's
 * captions. A screen is built with braced captions such as "{Hello}"; the first pass swaps them
 * for words and remembers their keys on the nodes, and later language switches look the words up
 * again from those keys, since the braces are gone by then. The tests also cover dropdown options,
 * failed switches, survival across screens, engines that cannot load, and the two further engine
 * types. Engines are found through static Instance properties, so a test must show its screen
 * before it uses one.
 */
using Translation;
using Wembo.Platform;
using static Wembo.App.Tests.Localisation.ScreenKit;

namespace Wembo.App.Tests.Localisation;

public class EngineTests : AppTest
{
    /// <summary>
    /// Holds the components that the screen callback creates, so that a test can read them once the
    /// screen is up. The fields stay null until Show has run that callback.
    /// </summary>
    private sealed class Menu
    {
        public Text Title = null!, Empty = null!, Plain = null!, Missing = null!, Hidden = null!, Spaced = null!, InDropdown = null!, Second = null!;
        public Dropdown Choice = null!;
    }

    /// <summary>
    /// Builds the screen that many of these tests share. The labels are added after
    /// UiAutoTranslation and still get translated, so the pass runs once the whole screen is built,
    /// not when the component is added. A replacement table should keep the keys Hello, Cat and
    /// Two, or the captions using them come out empty.
    /// </summary>
    private static (LocalisationHost h, Menu m) ShowMenu(string table = LocalisationHost.Table)
    {
        var h = LocalisationHost.WithTable(table);
        var m = new Menu();
        h.Show("Menu", s =>
        {
            TranslationSetup.EnsureMainEngine(s);
            var canvas = Canvas(s);
            canvas.AddComponent<UiAutoTranslation>();
            m.Title = Label(s, canvas, "Title", "{Hello}");
            m.Empty = Label(s, canvas, "Empty", "{}");
            m.Plain = Label(s, canvas, "Plain", "Wembo");
            m.Missing = Label(s, canvas, "Missing", "{Nope}");
            m.Hidden = Label(s, canvas, "Hidden", "{Cat}");
            m.Hidden.Node.SetActive(false);
            m.Spaced = Label(s, canvas, "Spaced", "  {Two}\n");
            // The 2 is the selected option, counted from 0, so the dropdown's caption shows the
            // "{Cat}" entry.
            m.Choice = Dropdown(s, canvas, "Choice", 2, "{Hello}", "Wembo", "{Cat}");
            m.InDropdown = Label(s, m.Choice.Node, "Arrow", "{Hello}");
            // A second automatic translation: translated when it starts, never refreshed after.
            var other = Canvas(s, "Other");
            other.AddComponent<UiAutoTranslation>();
            m.Second = Label(s, other, "Second", "{Hello}");
        });
        return (h, m);
    }

    /// <summary>
    /// Covers what the first pass does with each kind of caption: a known key, a hidden text,
    /// surrounding blanks, an empty key, plain text, an unknown key, and a text inside a dropdown.
    /// </summary>
    [Fact]
    public void The_first_pass_translates_braced_captions_and_remembers_their_keys()
    {
        var (h, m) = ShowMenu();
        Assert.Equal("Hello", m.Title.Value);
        Assert.Equal("Cat", m.Hidden.Value);          // deactivated texts are included
        Assert.Equal("One\nTwo", m.Spaced.Value);     // trimmed before the braces are seen
        Assert.Equal("Hello", m.Second.Value);
        Assert.Equal(1, Infos(m.Title));

        Assert.Equal("{}", m.Empty.Value);            // an empty key changes nothing...
        Assert.Equal(1, Infos(m.Empty));              // ...but is remembered
        Assert.Equal("Wembo", m.Plain.Value);
        Assert.Equal(0, Infos(m.Plain));

        // An unknown key blanks the caption instead of leaving the braces on screen, and the
        // warning quotes the caption as it was written.
        Assert.Equal("", m.Missing.Value);
        Assert.True(h.Log.Contains(LogLevel.Warning, "The translation is empty: '{Nope}'"));

        Assert.Equal("{Hello}", m.InDropdown.Value);  // texts inside a dropdown are the dropdown's pass
        Assert.Equal(0, Infos(m.InDropdown));
        Assert.Empty(h.Faults);
    }

    [Theory]
    [InlineData("French", "Bonjour", "Chat", "Un\nDeux")]
    [InlineData("Spanish", "Hola", "Gato", "Uno\nDos")]
    [InlineData("English", "Hello", "Cat", "One\nTwo")]
    public void Selecting_a_language_retranslates_the_remembered_captions(string language, string hello, string cat, string two)
    {
        var (h, m) = ShowMenu();
        var engine = TranslationEngine.Instance!;
        // Switches away first, so that the language under test is reached by a real change. For
        // English that means going through French, whose pass has already replaced the English
        // captions.
        engine.SelectLanguage(language == "English" ? "French" : "English");
        engine.SelectLanguage(language);

        Assert.Equal(language, engine.Language);
        Assert.Equal(hello, m.Title.Value);
        Assert.Equal(cat, m.Hidden.Value);
        Assert.Equal(two, m.Spaced.Value);
        Assert.Equal("{}", m.Empty.Value);
        Assert.Equal("Wembo", m.Plain.Value);
        Assert.Equal(1, Infos(m.Title));              // later passes add nothing

        // The plain option "Wembo" has an entry too, though it is not translated. Entries are
        // matched to options by position, so leaving it out would shift "{Cat}" from entry 2 to
        // entry 1.
        Assert.Equal([hello, "Wembo", cat], m.Choice.Options);
        Assert.Equal(cat, m.Choice.CaptionText!.Value);
        Assert.Equal(3, Infos(m.Choice));             // one entry per option, from the first visit only

        Assert.Equal("Hello", m.Second.Value);        // only the first automatic translation is refreshed
        Assert.Empty(h.Faults);
    }

    [Fact]
    public void The_languages_cycle_in_table_order_from_a_button()
    {
        var h = LocalisationHost.WithTable();
        Text title = null!;
        h.Show("Menu", s =>
        {
            var engine = TranslationSetup.EnsureMainEngine(s);
            var canvas = Canvas(s);
            canvas.AddComponent<UiAutoTranslation>();
            title = Label(s, canvas, "Title", "{Hello}");
            Button(s, canvas, "Next", engine.SelectNextLanguage);
        });
        // Four taps over three languages: starting from English, the third tap wraps round to
        // English and the fourth repeats the first.
        var seen = new List<(string, string)>();
        for (int i = 0; i < 4; i++)
        {
            h.Host.Tap("Canvas/Next");
            seen.Add((TranslationEngine.Instance!.Language, title.Value));
        }
        Assert.Equal([("French", "Bonjour"), ("Spanish", "Hola"), ("English", "Hello"), ("French", "Bonjour")], seen);
    }

    /// <summary>
    /// A missing language is not an error here, unlike in a direct CSV import: the engine falls
    /// back to the table's first language. Its Language keeps the requested code while the
    /// translator's LangCulture names what was loaded, so the two differ after this call.
    /// </summary>
    [Fact]
    public void A_code_missing_from_the_table_shows_the_first_language_under_the_requested_code()
    {
        var (h, m) = ShowMenu();
        var engine = TranslationEngine.Instance!;
        engine.SelectLanguage("French");
        engine.SelectLanguage("German");
        Assert.Equal("German", engine.Language);
        Assert.Equal("Hello", m.Title.Value);
        Assert.Equal("English", engine.trans!.LangCulture);

        // Stepping on from the loaded English gives French, the second language in the table.
        engine.SelectNextLanguage(); // from the language actually loaded
        Assert.Equal("French", engine.Language);
    }

    [Fact]
    public void A_failed_switch_keeps_the_language_and_the_screen()
    {
        // The Cat row ends in a separator, so it has three cells and no Spanish one. The Hello row
        // is complete, which means a switch that replaced words as it read would show "Hola"
        // before failing.
        var (h, m) = ShowMenu(";English;French;Spanish\nHello;Hello;Bonjour;Hola\nCat;Cat;Chat;\nTwo;a;b;c");
        var engine = TranslationEngine.Instance!;
        engine.SelectLanguage("French");
        Assert.Throws<IndexOutOfRangeException>(() => engine.SelectLanguage("Spanish"));
        Assert.Equal("French", engine.Language);
        Assert.Equal("Bonjour", m.Title.Value);
        // The loaded words must survive as well as the caption, or the next pass would mix
        // languages.
        Assert.Equal("Bonjour", engine.trans!["Hello"]);
        Assert.True(h.Log.Contains(LogLevel.Error, "Error loading Spanish"));
    }

    /// <summary>
    /// Title already remembers Hello from the first pass. A new braced caption is translated once
    /// by its own key, but it does not replace the remembered one, so the next switch goes back to
    /// Hello and shows "Bonjour".
    /// </summary>
    [Fact]
    public void The_first_remembered_key_wins_over_a_later_braced_caption()
    {
        var (h, m) = ShowMenu();
        var engine = TranslationEngine.Instance!;
        m.Title.Value = "{Cat}";
        engine.AutoTranslateUiText(m.Title.Node.Parent!, true, true);
        Assert.Equal("Cat", m.Title.Value);
        engine.SelectLanguage("French");
        Assert.Equal("Bonjour", m.Title.Value);
    }

    [Fact]
    public void Dropdown_options_added_after_the_first_visit_are_remembered_as_they_come()
    {
        var (h, m) = ShowMenu();
        var engine = TranslationEngine.Instance!;
        // Options 3 and 4 have no entries yet. The switch to French must add one for each,
        // including the plain text, before the switch to Spanish can find them by position; that
        // makes 5 entries in the end.
        m.Choice.Options.Add("{Hello}");
        m.Choice.Options.Add("Plain");
        engine.SelectLanguage("French");
        Assert.Equal(["Bonjour", "Wembo", "Chat", "Bonjour", "Plain"], m.Choice.Options);
        engine.SelectLanguage("Spanish");
        Assert.Equal(["Hola", "Wembo", "Gato", "Hola", "Plain"], m.Choice.Options);
        Assert.Equal(5, Infos(m.Choice));
    }

    /// <summary>
    /// With no options there is no selected text to show. The second dropdown proves that the pass
    /// was not cut short by the empty one.
    /// </summary>
    [Fact]
    public void An_empty_dropdown_shows_an_empty_caption_and_the_pass_goes_on()
    {
        var h = LocalisationHost.WithTable();
        Dropdown empty = null!, after = null!;
        h.Show("Menu", s =>
        {
            TranslationSetup.EnsureMainEngine(s);
            var canvas = Canvas(s);
            canvas.AddComponent<UiAutoTranslation>();
            empty = Dropdown(s, canvas, "Empty", 0);
            after = Dropdown(s, canvas, "After", 0, "{Cat}");
        });
        Assert.Equal("", empty.CaptionText!.Value);
        Assert.Equal("Cat", after.CaptionText!.Value);
        Assert.Empty(h.Faults);
    }

    [Fact]
    public void Remembered_entries_are_read_by_position_and_a_missing_one_is_an_error()
    {
        var (h, m) = ShowMenu();
        var engine = TranslationEngine.Instance!;
        var node = m.Choice.Node;
        // Once a node has entries, the text passed in is not used: position 2 gives "Cat" whatever
        // the caller sends.
        Assert.Equal("Cat", engine.AutoTranslateText("anything", node, false, 2, false));
        Assert.Equal("Wembo", engine.AutoTranslateText("", node, false, 1, false)); // an ignored entry shows its text
        Assert.Null(engine.AutoTranslateText("", m.Plain.Node, true));            // nothing remembered: unchanged
        // The dropdown has three entries, so 2 is the last valid position and 3 throws instead of
        // falling back to the text.
        Assert.Throws<ArgumentOutOfRangeException>(() => engine.AutoTranslateText("x", node, false, 3, false));
    }

    /// <summary>
    /// Both screens ask for the main engine, and the second request must find the one already
    /// there. The Spanish choice made on the first screen then reaches the second screen's caption,
    /// which would read "Cat" had a new engine been made.
    /// </summary>
    [Fact]
    public void The_main_engine_is_made_once_and_survives_screen_changes()
    {
        var h = LocalisationHost.WithTable();
        Text later = null!;
        h.Engine.Screens.Register("Second", s =>
        {
            TranslationSetup.EnsureMainEngine(s);
            var canvas = Canvas(s);
            canvas.AddComponent<UiAutoTranslation>();
            later = Label(s, canvas, "Title", "{Cat}");
        });
        h.Show("First", s => TranslationSetup.EnsureMainEngine(s));
        var first = TranslationEngine.Instance!;
        first.SelectLanguage("Spanish");

        h.Engine.Screens.Load("Second");
        h.Host.Step(2);
        Assert.Single(h.Engine.FindComponents<TranslationEngine>(includeInactive: true));
        Assert.Same(first, TranslationEngine.Instance);
        Assert.True(first.Node.Screen!.IsSurvivors);
        Assert.Equal("CsvTranslator", first.Node.Name);
        Assert.Equal(ELangFormat.Csv, first.Format);
        Assert.IsType<FormatCsv>(first.FormatComponent);
        Assert.Equal("Gato", later.Value);
    }

    [Fact]
    public void Without_an_engine_the_lookups_say_so_and_nothing_breaks()
    {
        var h = LocalisationHost.WithTable();
        Assert.Null(TranslationEngine.Instance);
        Assert.Null(SecondTrans.Instance);
        Assert.Null(TranslationEngineSigns.Instance);
        // Three lookups leave two entries with this text, and SecondTrans writes its own. The
        // count is taken before a screen is shown, because a translation pass may look for the
        // engine again.
        Assert.Equal(2, h.Log.Entries.Count(e => e.Message == "TranslationEngine doesn't exists"));
        Assert.True(h.Log.Contains(LogLevel.Error, "SecondTrans doesn't exists"));

        Text title = null!;
        h.Show("Bare", s =>
        {
            var canvas = Canvas(s);
            canvas.AddComponent<UiAutoTranslation>();
            title = Label(s, canvas, "Title", "{Hello}");
        });
        Assert.Equal("{Hello}", title.Value);
        Assert.Empty(h.Faults);
    }

    /// <summary>
    /// With no translator configured, trans stays null. Both switching methods then log and return
    /// without throwing, SelectLanguage as a warning and SelectNextLanguage as an error, and the
    /// language stays English.
    /// </summary>
    [Fact]
    public void An_engine_without_a_translator_refuses_to_switch()
    {
        var h = LocalisationHost.WithTable(); // XML format and no "translator.cfg"
        TranslationEngine engine = null!;
        h.Show("Xml", s => engine = s.Create("Engine").AddComponent<TranslationEngine>());
        Assert.Null(engine.trans);
        Assert.True(h.Log.Contains(LogLevel.Info, "Translator NOT configured. Details:"));

        engine.SelectLanguage("French");
        Assert.Contains(h.Messages(LogLevel.Warning), m => m.StartsWith("Translator not found."));
        engine.SelectNextLanguage();
        Assert.Contains(h.Messages(LogLevel.Error), m => m.StartsWith("Translator not found."));
        Assert.Equal("English", engine.Language);
    }

    /// <summary>
    /// A CSV engine differs from the XML case above: when loading fails it still has a translator,
    /// one without languages, so code that reads trans does not meet null. The two rows are the two
    /// causes, a format component whose file is missing and no format component at all.
    /// </summary>
    [Theory]
    [InlineData(true, "Can't find the file: translation.csv")]
    [InlineData(false, "TranslationEngine on 'CsvTranslator' has no FormatCsv: it has no words.")]
    public void A_csv_engine_that_cannot_read_keeps_an_empty_translator_and_logs_why(bool withFormat, string logged)
    {
        var h = new LocalisationHost();
        TranslationEngine engine = null!;
        h.Show("Broken", s =>
        {
            var n = s.Create("CsvTranslator");
            if (withFormat) n.AddComponent<FormatCsv>();
            engine = n.AddComponent<TranslationEngine>();
            // Set after AddComponent and still honoured, so the engine configures itself later
            // than the moment it is added.
            engine.Format = ELangFormat.Csv;
        });
        Assert.NotNull(engine.trans);
        Assert.Null(engine.trans!.GetAvailableLanguages());
        Assert.Contains(h.Messages(LogLevel.Error), m => m.EndsWith(logged));
        Assert.Empty(h.Faults);
    }

    /// <summary>
    /// SecondTrans keeps its own words and language next to the main engine. Switching it changes
    /// what its trans returns, but captions on screen are still looked up in the main engine, so
    /// the title stays French.
    /// </summary>
    [Fact]
    public void The_second_engine_switches_its_own_words_and_the_screens_keep_the_interface_language()
    {
        var h = LocalisationHost.WithTable();
        Text title = null!;
        SecondTrans second = null!;
        h.Show("Signs", s =>
        {
            TranslationSetup.EnsureMainEngine(s);
            var n = s.Create("SecondTrans");
            n.AddComponent<FormatCsv>();
            second = n.AddComponent<SecondTrans>();
            second.Format = ELangFormat.Csv;
            var canvas = Canvas(s);
            canvas.AddComponent<UiAutoTranslation>();
            title = Label(s, canvas, "Title", "{Hello}");
        });
        TranslationEngine.Instance!.SelectLanguage("French");
        Assert.Same(second, SecondTrans.Instance);
        second.SelectLanguage("Spanish");
        Assert.Equal("Spanish", second.Language);
        Assert.Equal("Hola", second.trans!["Hello"]);
        Assert.Equal("French", TranslationEngine.Instance!.Language);
        Assert.Equal("Bonjour", title.Value); // the refresh goes through the main engine's words
        // Spanish is last in the table, so the next language wraps round to English.
        second.SelectNextLanguage();
        Assert.Equal("English", second.Language);
    }

    /// <summary>
    /// The signs engine is paired with UiAutoTranslationSigns. Its switch refreshes captions under
    /// that component and leaves those under UiAutoTranslation alone, so the same key shows two
    /// languages at once.
    /// </summary>
    [Fact]
    public void The_signs_engine_refreshes_its_own_automatic_translation()
    {
        var h = LocalisationHost.WithTable();
        Text main = null!, signs = null!;
        h.Show("Signs", s =>
        {
            TranslationSetup.EnsureMainEngine(s);
            var n = s.Create("SignsTranslator");
            n.AddComponent<FormatCsv>();
            n.AddComponent<TranslationEngineSigns>().Format = ELangFormat.Csv;
            var a = Canvas(s, "Main");
            a.AddComponent<UiAutoTranslation>();
            main = Label(s, a, "Title", "{Hello}");
            var b = Canvas(s, "SignsCanvas");
            b.AddComponent<UiAutoTranslationSigns>();
            signs = Label(s, b, "Title", "{Hello}");
        });
        TranslationEngineSigns.Instance!.SelectLanguage("Spanish");
        Assert.Equal("Hola", signs.Value);
        Assert.Equal("Hello", main.Value);
        TranslationEngineSigns.Instance!.SelectNextLanguage();
        Assert.Equal("Hello", signs.Value);
    }

    [Fact]
    public void Recursive_and_include_inactive_bound_what_a_pass_reaches()
    {
        var h = LocalisationHost.WithTable();
        Text own = null!, child = null!, shown = null!, hidden = null!;
        h.Show("Flat", s =>
        {
            TranslationSetup.EnsureMainEngine(s);
            var canvas = Canvas(s);
            own = Label(s, canvas, "Own", "{Cat}");
            // With recursive off, the pass translates the text on the component's own node and
            // stops there, so the child label keeps its braces.
            own.Node.AddComponent<UiAutoTranslation>().recursive = false;
            child = Label(s, own.Node, "Child", "{Hello}");

            // The label's node serves here as a parent for the two texts below; its own caption is
            // empty.
            var group = Label(s, canvas, "Group", "").Node;
            group.AddComponent<UiAutoTranslation>().includeInactive = false;
            shown = Label(s, group, "Shown", "{Cat}");
            hidden = Label(s, group, "Hidden", "{Hello}");
            hidden.Node.SetActive(false);
        });
        Assert.Equal("Cat", own.Value);
        Assert.Equal("{Hello}", child.Value);
        Assert.Equal("Cat", shown.Value);
        Assert.Equal("{Hello}", hidden.Value);
    }
}
