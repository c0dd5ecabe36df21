/*
 * Checks the sign catalogue from its text table to the lists VarMan holds. Most tests go through
 * Loaded, which fills a store, starts a host and calls VarMan.LoadSigns without opening a screen.
 * They then compare the lists with the store, the translation table, the Category enum or the log.
 * The table reader is also tested alone on small texts.
 */
using Wembo.Platform;

namespace Wembo.App.Tests.Core;

public class CatalogueTests : AppTest
{
    /// <summary>
    /// The seed must run before LoadSigns, because favourites are read from the store during that
    /// call.
    /// </summary>
    private static (HeadlessHost host, MemoryStore store) Loaded(Action<MemoryStore>? seed = null)
    {
        var store = new MemoryStore();
        seed?.Invoke(store);
        var host = AppFixture.Start(store);
        VarMan.LoadSigns();
        return (host, store);
    }

    [Theory]
    [InlineData("true", true)]
    [InlineData("false", false)]
    [InlineData("True", false)]   // only the exact texts count
    [InlineData("yes", false)]
    [InlineData(null, false)]
    public void Stored_favourites_are_read_exactly(string? stored, bool favourite)
    {
        var (_, _) = Loaded(s => { if (stored != null) s.SetString("Milk", stored); });
        Assert.Equal(favourite, VarMan.sSign.Single(w => w.Node.Name == "Milk").isFavorited);
    }

    [Fact]
    public void A_reload_rebuilds_the_signs_only_and_logs_the_restored_ones()
    {
        var (host, store) = Loaded();
        var first = VarMan.sSign;
        store.SetString("Cat", "true");
        store.SetString("Dog", "nope");
        VarMan.LoadSigns();
        // A new list holding the same records: NotSame compares the list objects, Equal their
        // elements in order.
        Assert.NotSame(first, VarMan.sSign);
        Assert.Equal(first, VarMan.sSign); // the same template records, in the same order
        Assert.Equal(10, VarMan.cList.Count);
        Assert.Equal(26, VarMan.lList.Count);
        // Only a sign restored as a favourite is logged, so "nope" for Dog leaves no line.
        Assert.True(host.Log.Contains("name of sign Cat"));
        Assert.False(host.Log.Contains("name of sign Dog"));
    }

    [Fact]
    public void The_favourite_key_is_the_template_name_not_the_displayed_name()
    {
        VarMan.ResetClassState();
        var assets = new AssetStore();
        assets.AddTemplate(VarMan.SignsFolder + "/Tpl", e =>
        {
            var n = e.CreateTemplate("Tpl");
            n.AddComponent<WemSign>().displayedName = "Shown";
            return n;
        });
        var store = new MemoryStore();
        store.SetString("Tpl", "true");
        // A decoy: if the displayed name were the key, this "false" would be read and the flag
        // would stay off.
        store.SetString("Shown", "false");
        // The host is not kept, but it must exist before LoadSigns, which takes its templates and
        // store from the running engine.
        _ = new HeadlessHost(assets, store);
        VarMan.LoadSigns();
        Assert.True(Assert.Single(VarMan.sSign).isFavorited);
    }

    [Fact]
    public void Every_sign_has_its_name_category_and_caption_in_three_languages()
    {
        Loaded();
        var csv = File.ReadAllLines(Path.Combine(AppFixture.Assets, "translation.csv"));
        // Only rows of exactly four columns count, a key and three texts; the rest are skipped. A
        // key that occurs twice among them makes ToDictionary throw.
        var captions = csv.Select(l => l.Split(';')).Where(c => c.Length == 4).ToDictionary(c => c[0], c => c[1..]);
        foreach (var sign in VarMan.sSign)
        {
            Assert.Equal(sign.Node.Name, sign.displayedName);
            Assert.True(Enum.IsDefined(sign.signCategory));
            Assert.True(captions.TryGetValue("Button_" + sign.Node.Name, out var texts), sign.Node.Name);
            Assert.All(texts!, t => Assert.False(string.IsNullOrWhiteSpace(t)));
        }
        // GetNames goes by enum value while the nodes are sorted by name, so this also needs the
        // categories' values to follow alphabetical order.
        Assert.Equal(Enum.GetNames<Category>(), VarMan.cList.Select(n => n.Name).Order());
        // The letters are not sorted first, so the list itself must run from A to Z.
        Assert.Equal(Enumerable.Range('A', 26).Select(c => ((char)c).ToString()), VarMan.lList.Select(n => n.Name));
        // Every category has signs to show.
        Assert.All(Enum.GetValues<Category>(), c => Assert.Contains(VarMan.sSign, s => s.signCategory == c));
    }

    [Theory]
    [InlineData("Bird;Animal", 1, 0)]
    [InlineData("# comment\n\nBird;Animal\nCat;Animal", 2, 0)]
    [InlineData("Bird;Animals", 0, 1)]     // unknown category
    [InlineData("Bird;3", 0, 1)]           // numbers are not names
    [InlineData("Bird", 0, 1)]
    [InlineData(";Animal", 0, 1)]
    [InlineData("Bird;Animal;Extra", 0, 1)]
    [InlineData("Bird;Animal\nBird;Food", 1, 1)] // a repeat is refused, the first kept
    public void The_catalogue_table_reads_rows_and_reports_bad_ones(string text, int rows, int errors)
    {
        var log = new Log();
        var sink = new MemoryLogSink();
        log.AddSink(sink);
        // A bad row costs one error and is left out while reading goes on: for the repeated Bird,
        // one entry and one error.
        var entries = Catalogue.Read(text, log);
        Assert.Equal(rows, entries.Count);
        Assert.Equal(errors, sink.Entries.Count(e => e.Level == LogLevel.Error));
    }

    [Fact]
    public void The_sign_buttons_warn_once_about_each_picture_they_lack()
    {
        var (host, _) = Loaded();
        var assets = host.Engine.Assets;
        var asked = VarMan.sSign.Select(s => Catalogue.PicturesFolder + "/" + s.Node.Name)
            .Append("Pictures/UI/StarFull").Append("Pictures/UI/StarEmpty");
        // The expected warnings are worked out from the assets present, so the test holds
        // whichever pictures exist. A picture warned about twice would make the lists differ in
        // length.
        var lacking = asked.Where(p => assets.Load<Picture>(p) == null).Select(p => $"The picture '{p}' is missing.");
        var warned = host.Log.Entries.Where(e => e.Level == LogLevel.Warning && e.Message.StartsWith("The picture ")).Select(e => e.Message);
        Assert.Equal(lacking.Order(StringComparer.Ordinal), warned.Order(StringComparer.Ordinal));
    }
}
