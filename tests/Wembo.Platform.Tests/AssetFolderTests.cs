/*
 * Checks which files AssetStore.IndexFolder takes in when the folder is full of symbolic links.
 * Fixture builds a real tree in a temporary directory; the test indexes it and compares the result
 * with three lists: paths that must load, paths that must not, and links that must be named in a
 * warning. The lists mirror that tree, so a link added to Fixture has to be entered in them too,
 * under each folder name that reaches it.
 */
using Wembo.Platform;

namespace Wembo.Platform.Tests;

/// <summary>An assets folder is content anyone may hand the app: its links must not reach past it.</summary>
public sealed class AssetFolderTests : IDisposable
{
    private readonly DirectoryInfo _top = Directory.CreateTempSubdirectory("wembo-links-");
    /// <summary>
    /// xunit makes a new instance for each data row, so each run has its own tree. The recursive
    /// delete removes the links themselves, not what they point to.
    /// </summary>
    public void Dispose() => _top.Delete(true);

    private string Top(string rel) => Path.Combine(_top.FullName, rel);

    /// <summary>assets/ beside outside/, with links of every kind in assets/.</summary>
    private string Fixture()
    {
        Directory.CreateDirectory(Top("assets/Signs"));
        Directory.CreateDirectory(Top("assets/Deep/Er"));
        Directory.CreateDirectory(Top("outside"));
        File.WriteAllText(Top("outside/secret.txt"), "secret");
        File.WriteAllText(Top("assets/Signs/real.sign"), "sign Real");
        File.WriteAllText(Top("assets/Deep/Er/far.txt"), "far");
        File.WriteAllText(Top("assets/.hidden.txt"), "hidden");
        File.CreateSymbolicLink(Top("assets/Signs/x.sign"), "/etc/passwd");
        // A relative target is resolved from the link's own folder: from assets/Signs,
        // ../../outside is the folder beside assets.
        File.CreateSymbolicLink(Top("assets/Signs/rel.sign"), "../../outside/secret.txt");
        File.CreateSymbolicLink(Top("assets/Signs/alias.sign"), "real.sign");
        File.CreateSymbolicLink(Top("assets/Signs/chain.sign"), "alias.sign");
        File.CreateSymbolicLink(Top("assets/Signs/broken.sign"), "nowhere.sign");
        Directory.CreateSymbolicLink(Top("assets/Out"), "../outside");
        File.CreateSymbolicLink(Top("assets/sneaky.txt"), "Out/secret.txt"); // looks inside, is not
        Directory.CreateSymbolicLink(Top("assets/Same"), "Signs");
        Directory.CreateSymbolicLink(Top("assets/Deep/Er/Up"), "../..");   // back to the root: a loop
        Directory.CreateSymbolicLink(Top("assets/Same2"), "Deep");         // holds the loop, one level on
        return Top("assets");
    }

    /// <summary>
    /// A file reached through a linked folder is indexed under that name as well: Signs/real.sign
    /// is also Same/real.sign.
    /// </summary>
    private static readonly string[] Indexed =
    {
        ".hidden.txt", "Deep/Er/far.txt", "Same/alias.sign", "Same/chain.sign", "Same/real.sign",
        "Same2/Er/far.txt", "Signs/alias.sign", "Signs/chain.sign", "Signs/real.sign",
    };

    /// <summary>
    /// Besides the escapes and the broken link, this holds paths that would load if the Up loop
    /// were followed.
    /// </summary>
    private static readonly string[] NotIndexed =
    {
        "Signs/x.sign", "Signs/rel.sign", "Out/secret.txt", "sneaky.txt", "Signs/broken.sign",
        "Deep/Er/Up/Signs/real.sign", "Same2/Er/Up/Signs/real.sign",
    };

    /// <summary>
    /// The quotes are part of the message and keep a short name such as Out from matching inside a
    /// longer path.
    /// </summary>
    private static readonly string[] Skipped =
    {
        "'Signs/x.sign'", "'Signs/rel.sign'", "'Out'", "'sneaky.txt'", "'Signs/broken.sign'", "'Deep/Er/Up'", "'Same2/Er/Up'",
        "'Same/x.sign'", "'Same/rel.sign'", "'Same/broken.sign'", // the linked folder holds the same links
    };

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // the folder itself reached through a link
    public void Only_files_whose_real_place_is_inside_the_folder_are_indexed(bool throughLink)
    {
        var root = Fixture();
        if (throughLink)
        {
            Directory.CreateSymbolicLink(Top("via"), root);
            root = Top("via");
        }
        var assets = new AssetStore();
        // Built over the store before indexing, because the warnings are read from this host's
        // log.
        var host = new HeadlessHost(assets);
        assets.IndexFolder(root);

        // The expected path starts from the root as it was given, so neither via nor a link such
        // as chain.sign may be replaced by its target.
        foreach (var rel in Indexed)
            Assert.Equal(Path.Combine(root, rel), assets.Load<TextAsset>(rel)?.FilePath);
        foreach (var rel in NotIndexed)
            Assert.Null(assets.Load<TextAsset>(rel));
        Assert.Equal("sign Real", assets.Load<TextAsset>("Signs/chain.sign")!.Text);

        var warnings = host.Log.Entries.Where(e => e.Level == LogLevel.Warning).Select(e => e.Message).ToList();
        foreach (var name in Skipped)
            Assert.Single(warnings, w => w.Contains(name, StringComparison.Ordinal));
        // The total bars further warnings, so the hidden file, for one, has to be taken in
        // silently.
        Assert.Equal(Skipped.Length, warnings.Count);
        Assert.Contains(warnings, w => w == "Skipped 'Signs/x.sign': it links to '/etc/passwd', outside the assets folder.");
    }
}
