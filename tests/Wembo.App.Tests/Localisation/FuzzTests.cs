/*
 * Throws random and damaged CSV and XML text at the translator and checks how it fails. Inputs
 * come from RandomCsv or Mutate and go into FileHelper.Cache, from where translators read them by
 * file name. LoadKeepsWords guards a long-lived translator that must survive bad input with its
 * words intact. Reference reads the same CSV text in a simpler way, and its result or its
 * exception is what a new translator must match. The random generators have fixed seeds, so a
 * failing pass comes back on the next run; adding or moving a draw changes the inputs after it.
 */
using System.Text;
using System.Xml;
using Translation;

namespace Wembo.App.Tests.Localisation;

/// <summary>Random and mutated tables: only the named errors come out, and a failed load keeps
/// the words that were there.</summary>
public class FuzzTests : AppTest
{
    /// <summary>
    /// Matched on the exact runtime type in Named, so an exception derived from one of these still
    /// fails the test.
    /// </summary>
    private static readonly Type[] NamedErrors =
    {
        typeof(InvalidDataException),      // "Empty language file", "Language not found: ", a missing element
        typeof(IndexOutOfRangeException),  // a row without the language's cell
        typeof(InvalidOperationException), // a translator without languages
        typeof(FileNotFoundException),     // "Can't find the file: "
        typeof(XmlException),              // not well-formed XML
        typeof(FormatException),           // a version that is no whole number
        typeof(Translation.WindowsSDK.InvalidProgramException),
    };

    /// <summary>
    /// Intact table loaded before the fuzzing starts, so there are real words to lose.
    /// </summary>
    private const string Good = ";English;French;Spanish\nHello;Hello;Bonjour;Hola\nCat;Cat;Chat;Gato";

    /// <summary>
    /// Four quotes delimit the text because the Quoted row holds three in a row. Backslashes are
    /// literal here, so the escapes reach the parser unresolved. Even unmutated, Spanish fails: the
    /// Spaces row ends in a delimiter, which adds no cell, leaving three cells where Spanish needs
    /// a fourth.
    /// </summary>
    private static readonly string Seed = """"
        ;English;French;Spanish
        # Section;
        Hello;Hello;Bonjour;Hola
        Quoted;"a;b";"say ""hi""";"x"y;z
        Spaces;  lead;trail  ;
        Esc;One\nTwo;\\back;{\\n}
        #Key;h;d;s
        """";

    private static string RandomCsv(Random r)
    {
        // Repeated characters are drawn more often: the delimiter fills 3 of the 18 places. The
        // backslash and the n are separate entries, so escapes arise by chance.
        const string alphabet = ";;;\"\" \n\n\r#\\nabcÉ{}";
        var sb = new StringBuilder();
        // Two tables in three get a sound header; the rest use whatever random text comes first,
        // and can be empty.
        if (r.Next(3) > 0) sb.Append(";English;French;Spanish\n");
        int n = r.Next(0, 80);
        for (int i = 0; i < n; i++) sb.Append(alphabet[r.Next(alphabet.Length)]);
        return sb.ToString();
    }

    private static string Mutate(Random r, string text)
    {
        var sb = new StringBuilder(text);
        // Holds the special characters of both CSV and XML, since both kinds of text are mutated.
        const string noise = ";\"\n\r #\\<>/&=!-'x1";
        int edits = r.Next(1, 6);
        for (int i = 0; i < edits; i++)
        {
            int at = sb.Length == 0 ? 0 : r.Next(sb.Length);
            switch (r.Next(4))
            {
                case 0: sb.Insert(at, noise[r.Next(noise.Length)]); break;
                case 1: if (sb.Length > 0) sb.Remove(at, 1); break;
                case 2: if (sb.Length > 0) sb[at] = noise[r.Next(noise.Length)]; break;
                // Cuts the text at the drawn position; a draw of 0 empties it, after which only
                // the insert case has an effect.
                default: if (sb.Length > 0) sb.Length = at; break;
            }
        }
        return sb.ToString();
    }

    private static void Named(Exception e) =>
        Assert.True(NamedErrors.Contains(e.GetType()), $"{e.GetType().Name}: {e.Message}");

    /// <summary>Calls <paramref name="load"/>; on failure the translator must hold the same words as before.</summary>
    private static void LoadKeepsWords(Translator t, Action load)
    {
        // The reference check below shows a swapped Dict; the keys and values are there to show
        // one that was changed in place by a load that broke off halfway.
        var before = t.Words;
        var keys = before.GetKeys();
        var values = before.GetValues();
        try { load(); }
        catch (Exception e)
        {
            Named(e);
            Assert.Same(before, t.Words);
            Assert.Equal(keys, t.Words.GetKeys());
            Assert.Equal(values, t.Words.GetValues());
        }
    }

    [Fact]
    public void Random_and_mutated_csv_tables_fail_only_with_named_errors_and_keep_the_words()
    {
        var h = LocalisationHost.WithTable(Good);
        var r = new Random(20260101);
        var t = h.Csv();
        t.LoadDictionary("French");
        int read = 0, failed = 0;
        for (int i = 0; i < 1500; i++)
        {
            var input = i % 2 == 0 ? RandomCsv(r) : Mutate(r, Seed);
            FileHelper.Cache["fuzz.csv"] = input;

            // As an additional table of a working translator...
            t.Configure(ELangFormat.Csv, "translation.csv", ";", new List<string> { "fuzz.csv" });
            // "de" is no column title, so it takes the path that falls back to the first language.
            // Configure above is outside the guard: an exception from it fails the test.
            foreach (var language in new[] { "English", "French", "Spanish", "de" })
                LoadKeepsWords(t, () => t.LoadDictionary(language));

            // ...and as the main table of a new one, each language read as the rules say.
            Translator fresh;
            try { fresh = h.Csv("fuzz.csv"); }
            catch (Exception e) { Named(e); failed++; continue; }
            foreach (var language in fresh.GetCodeAvailableLanguages() ?? [])
            {
                // Stays null when the reference runs out of cells in some row, which means the
                // real load must fail too. Another exception from the reference ends the test.
                List<KeyValuePair<string, string>>? expected = null;
                try { expected = Reference.Import(input, language); }
                catch (IndexOutOfRangeException) { }
                if (expected == null)
                {
                    var before = fresh.Words;
                    Assert.Throws<IndexOutOfRangeException>(() => fresh.LoadDictionary(language));
                    Assert.Same(before, fresh.Words);
                    failed++;
                }
                else
                {
                    fresh.LoadDictionary(language);
                    // Compares order as well as content, because Pairs lists the words in key
                    // order of the Dict.
                    Assert.Equal(expected, Pairs(fresh.Words));
                    read++;
                }
            }
        }
        // Without this floor the test could pass while nearly all inputs ended the same way.
        Assert.True(read > 100 && failed > 100, $"{read} read, {failed} failed: the inputs should reach both outcomes");
    }

    [Fact]
    public void The_row_reader_agrees_with_a_plain_reading_of_the_cell_rules()
    {
        // A line break is left out of the alphabet since rows are already split by then, but a
        // lone carriage return can remain inside a row.
        var r = new Random(7);
        const string alphabet = ";\"  ab#\\\r";
        for (int i = 0; i < 4000; i++)
        {
            var line = new string(Enumerable.Range(0, r.Next(0, 24)).Select(_ => alphabet[r.Next(alphabet.Length)]).ToArray());
            Assert.Equal(Reference.SplitLine(line, ';'), CsvIO.SplitLine(line, ';'));
        }
    }

    private const string GoodConfig = "<root><spec-version>1</spec-version><languages><language code=\"en\" file=\"en.xml\"/><language code=\"fr\" file=\"fr.xml\"/></languages></root>";
    private const string GoodLanguage = "<?xml version=\"1.0\"?><root><spec-version>1</spec-version><language name=\"en\" title=\"English\"><word name=\"Hello\">Hello</word><word name=\"File\" type=\"menu\">File_Open</word></language></root>";

    [Fact]
    public void Mutated_xml_files_fail_only_with_named_errors_and_keep_the_words()
    {
        // French is made from the English text: the code and the shown word change, while the key
        // stays "Hello" because only the text between tags is replaced.
        var h = new LocalisationHost(("translator.cfg", GoodConfig), ("en.xml", GoodLanguage),
            ("fr.xml", GoodLanguage.Replace("\"en\"", "\"fr\"").Replace(">Hello<", ">Bonjour<")));
        var r = new Random(424242);
        var t = new Translator(true);
        t.LoadDictionary("fr");
        for (int i = 0; i < 1500; i++)
        {
            // Each pass mutates the intact constants, so damage does not pile up. The French file
            // is left alone.
            FileHelper.Cache["translator.cfg"] = Mutate(r, GoodConfig);
            FileHelper.Cache["en.xml"] = Mutate(r, GoodLanguage);
            // The mutated configuration is read by a throwaway translator; t keeps the setup it
            // got from the intact one.
            try { new Translator(false).Configure(); }
            catch (Exception e) { Named(e); }
            LoadKeepsWords(t, () => t.LoadDictionary("en"));
            LoadKeepsWords(t, () => t.LoadDictionary("fr"));
        }
    }

    private static List<KeyValuePair<string, string>> Pairs(Dict d) =>
        d.GetKeys().Zip(d.GetValues(), (k, v) => new KeyValuePair<string, string>(k, v)).ToList();

    /// <summary>The table rules read as plainly as they are written: slow, and easy to check by eye.</summary>
    private static class Reference
    {
        /// <summary>
        /// Walks the row with two flags: atStart until a cell's first character that is no space,
        /// then quoted or plain. Leading spaces are dropped and trailing ones kept. A delimiter at
        /// the end adds no last cell: "a;;b;" gives "a", "" and "b".
        /// </summary>
        public static string[] SplitLine(string line, char d)
        {
            var cells = new List<string>();
            var text = new StringBuilder();
            bool atStart = true, quoted = false;
            for (int i = 0; i < line.Length; i++)
            {
                char c = line[i];
                if (atStart)
                {
                    if (c == '"') { quoted = true; atStart = false; }
                    else if (c == ' ') { }
                    else if (c == d) cells.Add("");
                    else { atStart = false; quoted = false; text.Append(c); }
                }
                else if (quoted)
                {
                    // The test for the last character must come before the look at the next one. A
                    // closing quote at the end leaves the loop, and the code after it adds the
                    // cell only if it has text, so an empty quoted cell there is lost.
                    if (c != '"') text.Append(c);
                    else if (i == line.Length - 1) break;
                    else if (line[i + 1] == '"') { text.Append('"'); i++; }
                    else
                    {
                        cells.Add(text.ToString());
                        text.Clear();
                        // Text between a closing quote and the next delimiter is dropped: "x"y;z
                        // gives x and z. The loop's own step then moves past the delimiter.
                        int next = line.IndexOf(d, i + 1);
                        if (next < 0) return cells.ToArray();
                        i = next;
                        atStart = true;
                        quoted = false;
                    }
                }
                else if (c == d) { cells.Add(text.ToString()); text.Clear(); atStart = true; }
                else text.Append(c);
            }
            if (text.Length > 0) cells.Add(text.ToString());
            return cells.ToArray();
        }

        public static List<KeyValuePair<string, string>> Import(string table, string language)
        {
            // Two-character breaks are replaced before the single one, or a carriage return would
            // stay in the row. Empty rows vanish here, so line[0] below has a character to read.
            var lines = table.Replace("\r\n", "\u0001").Replace("\n\r", "\u0001").Replace("\n", "\u0001")
                .Split('\u0001').Where(l => l.Length > 0).ToList();
            int index = CsvIO.ExtractLanguages(lines[0], ';').ToList().IndexOf(language);
            var words = new Dict();
            var processor = new Translator(false);
            foreach (var line in lines.Skip(1))
            {
                // Both ends count: "# Section;" is skipped, but "#Key;h;d;s" is read as a word.
                if (line[0] == '#' && line[^1] == ';') continue;
                var cells = SplitLine(line, ';');
                // Cell 0 is the key, so language index 1 reads cell 2. A short row throws
                // IndexOutOfRangeException here, which the caller takes as the expected failure. A
                // repeated key takes the later value but keeps its first place.
                words.Set(cells[0], processor.ProcessWord(cells[index + 1]));
            }
            return Pairs(words);
        }
    }
}
