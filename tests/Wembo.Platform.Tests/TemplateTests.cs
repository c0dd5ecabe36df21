/*
 * Checks how assets are registered, looked up by path and turned into live nodes. The template
 * tests fill an AssetStore with builder callbacks, pass it to a HeadlessHost whose Engine the
 * callbacks build with, then load a template and compare it with its copy to see which state and
 * references belong to which. The file test indexes a temporary folder without a host, and the
 * last class counts the warnings that missing pictures leave in the host's log.
 */
using Wembo.Platform;

namespace Wembo.Platform.Tests;

public class TemplateTests
{
    /// <summary>
    /// Carries the references that copying is tested on: a child node, the component itself, a list
    /// holding a node, and a node outside the tree. The two handlers add different amounts to
    /// clicks, so the sum tells which of them ran.
    /// </summary>
    private sealed class Holder : Component
    {
        public Node? child;
        public Holder? self;
        public List<Node> list = new();
        public Node? outside;
        public int clicks;
        public void Clicked() => clicks++;
        public void Counted(int n) => clicks += n;
    }

    private static AssetStore Store(Node? outside = null)
    {
        var a = new AssetStore();
        // B goes in before A so that the sorted result of a folder load can't come from the order
        // of registration.
        a.AddTemplate("Prefabs/Things/B", e => Build(e, "B", outside));
        a.AddTemplate("Prefabs/Things/A", e => Build(e, "A", outside));
        a.AddTemplate("Prefabs/Other/C", e => e.CreateTemplate("C"));
        return a;
    }

    private static Node Build(Engine e, string name, Node? outside)
    {
        var root = e.CreateTemplate(name);
        root.Rect = new UiRect();
        var child = e.CreateTemplate("Child", root);
        child.Rect = new UiRect();
        var h = root.AddComponent<Holder>();
        h.child = child;
        h.self = h;
        h.list.Add(child);
        h.outside = outside;
        var button = child.AddComponent<Button>();
        child.AddComponent<Image>();
        // Both bindings target the template's own Holder, so a copy's button has to be pointed at
        // the copied one. One tap adds 1 and then 10, which makes 11.
        button.OnClick.Bind(h, nameof(Holder.Clicked));
        button.OnClick.Bind(h, nameof(Holder.Counted), 10);
        return root;
    }

    [Fact]
    public void Folder_loads_hand_out_the_same_templates_in_path_order()
    {
        var host = new HeadlessHost(Store());
        var first = host.Engine.Assets.LoadAll<Node>("Prefabs/Things");
        var again = host.Engine.Assets.LoadAll<Node>("Prefabs/Things/");
        Assert.Equal(new[] { "A", "B" }, first.Select(n => n.Name));
        Assert.Same(first[0], again[0]);
        Assert.True(first[0].IsTemplate);
        // C is registered as Prefabs/Other/C, yet a path that climbs with .. isn't resolved to it
        // and gives null.
        Assert.Null(host.Engine.Assets.Load<Node>("Prefabs/Things/../Other/C"));
    }

    [Fact]
    public void Instances_get_the_clone_suffix_and_their_own_references()
    {
        var host = Fixtures.Host();
        var outside = host.Engine.CreateNode("Outside");
        // The outside node comes from the first host's engine because the store needs it before
        // the second host exists. Everything below runs on the second host.
        host = new HeadlessHost(Store(outside));
        var template = host.Engine.Assets.Load<Node>("Prefabs/Things/A")!;
        var canvas = host.Engine.CreateNode("Canvas");
        canvas.Rect = new UiRect().Stretch();
        canvas.AddComponent<Canvas>();
        var copy = host.Engine.Instantiate(template, canvas);

        Assert.Equal("A(Clone)", copy.Name);
        Assert.Equal("Child", copy.Children[0].Name);
        var h = copy.GetComponent<Holder>()!;
        var th = template.GetComponent<Holder>()!;
        Assert.Same(copy.Children[0], h.child);
        Assert.Same(h, h.self);
        Assert.Same(copy.Children[0], h.list[0]);
        Assert.NotSame(th.list, h.list);
        Assert.Same(outside, h.outside); // references outside the template are kept

        host.Step();
        host.Tap(copy.Children[0]);
        Assert.Equal(11, h.clicks);
        Assert.Equal(0, th.clicks); // the binding followed the copy
    }

    [Fact]
    public void Templates_are_never_updated()
    {
        var a = new AssetStore();
        a.AddTemplate("T/P", e => { var n = e.CreateTemplate("P"); n.AddComponent<Probe>(); return n; });
        var host = new HeadlessHost(a);
        var t = host.Engine.Assets.Load<Node>("T/P")!;
        host.Step(3);
        Assert.Empty(t.GetComponent<Probe>()!.Journal);
        var copy = host.Engine.Instantiate(t);
        host.Step();
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "Update", "LateUpdate" }, copy.GetComponent<Probe>()!.Journal);
    }

    [Fact]
    public void Files_are_found_by_path_without_extension()
    {
        var dir = Directory.CreateTempSubdirectory("wembo-assets-");
        try
        {
            Directory.CreateDirectory(Path.Combine(dir.FullName, "Sounds", "SFX"));
            File.WriteAllText(Path.Combine(dir.FullName, "translation.csv"), ";English\nk;v\n");
            // Win is written before Page, and the loaded clips must still come out sorted by path.
            File.WriteAllBytes(Path.Combine(dir.FullName, "Sounds", "SFX", "Win.wav"), Wav(22050, 0.5));
            File.WriteAllBytes(Path.Combine(dir.FullName, "Sounds", "SFX", "Page.wav"), Wav(22050, 0.25));
            var a = new AssetStore();
            a.IndexFolder(dir.FullName);
            Assert.Equal(";English\nk;v\n", a.Load<TextAsset>("translation")!.Text);
            Assert.Same(a.Load<TextAsset>("translation"), a.Load<TextAsset>("translation.csv"));
            var clips = a.LoadAll<AudioClip>("Sounds/SFX");
            Assert.Equal(new[] { "Sounds/SFX/Page", "Sounds/SFX/Win" }, clips.Select(c => c.Path));
            Assert.Equal(0.5f, a.Load<AudioClip>("Sounds/SFX/Win")!.Length, 3);
            Assert.Null(a.Load<AudioClip>("../Sounds/SFX/Win"));
        }
        finally { dir.Delete(true); }
    }

    /// <summary>
    /// Builds a silent mono WAV of 16-bit samples. For 22050 Hz and 0.5 s that is 11025 samples, or
    /// 22050 data bytes, behind a 44-byte header. The cast drops a partial sample: 0.25 s gives
    /// 5512, not 5512.5.
    /// </summary>
    internal static byte[] Wav(int rate, double seconds)
    {
        int samples = (int)(rate * seconds);
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8); w.Write(36 + samples * 2); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(rate); w.Write(rate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(samples * 2);
        for (int i = 0; i < samples; i++) w.Write((short)0);
        return ms.ToArray();
    }
}

public class MissingPictureTests
{
    [Fact]
    public void A_missing_picture_is_one_warning_naming_its_path_however_often_it_is_asked_for()
    {
        var assets = new AssetStore();
        var here = new Picture { Path = "Pictures/Here", Width = 2, Height = 2 };
        assets.Add(here);
        assets.AddTemplate("Prefabs/Card", e =>
        {
            var n = e.CreateTemplate("Card");
            n.AddComponent<Image>().Picture = e.Assets.LoadPictureOrWarn("Pictures/Gone");
            e.CreateTemplate("Back", n).AddComponent<Image>().Picture = e.Assets.LoadPictureOrWarn("Pictures/Here");
            return n;
        });
        var host = new HeadlessHost(assets);

        var card = assets.Load<Node>("Prefabs/Card")!;
        // The template's builder has already asked for Gone, so these are repeats: each returns
        // null but must add no further warning.
        for (int i = 0; i < 3; i++) Assert.Null(assets.LoadPictureOrWarn("Pictures/Gone"));
        Assert.Null(assets.LoadPictureOrWarn("Pictures/Other"));

        Assert.Null(card.GetComponent<Image>()!.Picture);
        Assert.Same(here, card.GetChild(0).GetComponent<Image>()!.Picture);
        Assert.Equal(new[] { "The picture 'Pictures/Gone' is missing.", "The picture 'Pictures/Other' is missing." },
            host.Log.Entries.Where(e => e.Level == LogLevel.Warning).Select(e => e.Message));
    }
}
