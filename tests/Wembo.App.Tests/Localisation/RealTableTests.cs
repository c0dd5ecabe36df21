/*
 * Checks the translation table in the assets folder on disk rather than a table written in the
 * test. AssetsFolder finds the folder, Engine indexes it into a new host and shows a screen that
 * creates the main engine, and each test then switches languages and inspects the words.
 */
using Translation;
using Wembo.Platform;

namespace Wembo.App.Tests.Localisation;

/// <summary>The shipped "translation.csv": every row reads in every language.</summary>
public class RealTableTests : AppTest
{
    /// <summary>
    /// The order matters: it must equal the order of the table's columns.
    /// </summary>
    private static readonly string[] Languages = ["English", "French", "Spanish"];

    /// <summary>
    /// Climbs from the folder of the test binaries to the root and takes the nearest match. An
    /// "assets" folder without the table is passed over.
    /// </summary>
    private static string AssetsFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "assets");
            if (File.Exists(Path.Combine(candidate, "translation.csv"))) return candidate;
        }
        throw new DirectoryNotFoundException("No assets folder with translation.csv above " + AppContext.BaseDirectory);
    }

    private static (LocalisationHost h, TranslationEngine engine) Engine()
    {
        var h = new LocalisationHost();
        h.Assets.IndexFolder(AssetsFolder());
        // Filled by the screen's build action, which Show runs before it returns.
        TranslationEngine engine = null!;
        h.Show("Start", s => engine = TranslationSetup.EnsureMainEngine(s));
        return (h, engine);
    }

    [Fact]
    public void The_main_engine_reads_the_three_languages_in_order()
    {
        var (h, engine) = Engine();
        Assert.Equal(Languages, engine.trans!.GetCodeAvailableLanguages());
        Assert.Empty(h.Messages(LogLevel.Error));
        Assert.Empty(h.Messages(LogLevel.Warning));
    }

    [Theory]
    [InlineData("English")]
    [InlineData("French")]
    [InlineData("Spanish")]
    public void Every_key_has_a_text_in_every_language(string language)
    {
        var (h, engine) = Engine();
        engine.SelectLanguage(language);
        var t = engine.trans!;
        // An unknown code falls back to the first language, so without this check the test could
        // read English three times and pass.
        Assert.Equal(language, t.LangCulture);
        var empty = t.Words.GetKeys().Where(k => t[k].Trim().Length == 0).ToList();
        Assert.Empty(empty);

        // Every sign of the catalogue is named.
        var signs = File.ReadAllLines(Path.Combine(AssetsFolder(), "Catalogue", "signs.csv"))
            .Where(l => l.Length > 0 && l[0] != '#').Select(l => l.Split(';')[0]).ToList();
        // An empty list would let the next check pass without testing a sign. A missing key looks
        // up as empty text, so that check covers absent and blank names alike.
        Assert.NotEmpty(signs);
        Assert.DoesNotContain(signs, s => t["Button_" + s].Length == 0);
    }

    [Fact]
    public void The_three_languages_name_the_same_keys_with_their_own_words()
    {
        var (h, engine) = Engine();
        var t = engine.trans!;
        var keys = new List<string[]>();
        foreach (var language in Languages)
        {
            t.LoadDictionary(language);
            keys.Add(t.Words.GetKeys());
        }
        // Compares the order of the keys too, not just which ones exist.
        Assert.Equal(keys[0], keys[1]);
        Assert.Equal(keys[0], keys[2]);

        t.LoadDictionary("French");
        Assert.Equal("Oiseau", t["Button_Bird"]);
        Assert.Equal("Bœuf", t["Button_Beef"]);
        t.LoadDictionary("Spanish");
        Assert.Equal("Pájaro", t["Button_Bird"]);
        Assert.Equal("¡Ven a jugar conmigo!", t["Button_ComePlayWithMe"]);
    }
}
