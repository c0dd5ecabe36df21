/*
 * Draws the star and tab pictograms off screen with the app's own interface renderer and writes
 * them as PNG files. The top-level code loads the app's content, opens a window and then calls
 * Picture for one file after another. Each call builds a fresh node tree, lays it out, draws it
 * into a render texture, exports that and destroys the tree, so pictures share only the engine and
 * the renderer. The window must be open first, because raylib needs its graphics context for
 * render textures.
 */
using Raylib_cs;
using Translation;
using Wembo;
using Wembo.Desktop;
using Wembo.Platform;
using Wembo.Screens;
using Rl = Raylib_cs.Raylib;
using Image = Wembo.Platform.Image;

// browser-pictures DIR   writes DIR/StarFull.png, DIR/StarEmpty.png and DIR/Tabs/TAB_LANGUAGE.png,
//                        each tab's pictogram and its name from the translation table, per language.
if (args.Length != 1) { Console.Error.WriteLine("usage: browser-pictures DIR"); return 2; }
if (Display.Problem() is { } why) { Console.Error.WriteLine("browser-pictures needs a display: " + why); return 3; }

var engine = new Engine();
engine.Log.AddSink(new TextLogSink(Console.Error));
var assets = WemboApp.FindAssets() ?? throw new InvalidOperationException("no assets folder");
WemboApp.LoadContent(engine, assets);
var table = new Translator(false);
table.Init(ELangFormat.Csv, "translation.csv", ";", new List<string>());

Rl.SetTraceLogLevel(TraceLogLevel.Warning);
Rl.SetConfigFlags(ConfigFlags.Msaa4xHint);
Rl.InitWindow(640, 480, "browser pictures");
var ui = new RaylibRenderer(engine.Log);

// One picture: a canvas of the picture's size with what build() puts on it, drawn off screen.
void Picture(string file, int w, int h, Action<Node> build)
{
    // The canvas takes its size from the engine's window size, not from the real 640x480 window,
    // so this comes before the layout.
    engine.SetWindowSize(w, h);
    var root = engine.CreateNode("Picture");
    root.Rect = new UiRect().Stretch();
    root.AddComponent<Canvas>();
    build(root);
    engine.Step(0);
    engine.Ui.Layout();
    var rt = Rl.LoadRenderTexture(w, h);
    Rl.BeginTextureMode(rt);
    // Clearing to zero alpha leaves the PNG transparent wherever build() draws nothing.
    Rl.ClearBackground(new Color(0, 0, 0, 0));
    engine.Ui.Draw(ui);
    Rl.EndTextureMode();
    var img = Rl.LoadImageFromTexture(rt.Texture);
    // OpenGL render textures hold the bottom row first, so the picture would be upside down
    // without this.
    Rl.ImageFlipVertical(ref img);
    Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(file))!);
    if (!Rl.ExportImage(img, file)) throw new IOException("could not write " + file);
    Rl.UnloadImage(img);
    Rl.UnloadRenderTexture(rt);
    // The tree must go before the next call, or its nodes would still be there when the next
    // picture is drawn.
    root.Engine.DestroyNow(root);
}

Node Box(Node parent, string name, UiRect rect) { var n = engine.CreateNode(name, parent); n.Rect = rect; return n; }

var gold = Rgba.FromHex("#FFC83D");
var goldDark = Rgba.FromHex("#E0900F");
Picture(Path.Combine(args[0], "StarFull.png"), 256, 256, root =>
{
    var a = Box(root, "Star", new UiRect().Stretch()).AddComponent<SignsArt>();
    a.Kind = SignsArtKind.StarFull; a.Colour = gold; a.Accent = goldDark;
});
Picture(Path.Combine(args[0], "StarEmpty.png"), 256, 256, root =>
{
    var a = Box(root, "Star", new UiRect().Stretch()).AddComponent<SignsArt>();
    a.Kind = SignsArtKind.StarEmpty; a.Colour = Rgba.FromHex("#FFF8E6"); a.Accent = Rgba.FromHex("#C9B27A");
});

var tabs = new (string Name, string Key, SignsArtKind Art, string Colour)[]
{
    ("Categories", "Signs_TabCategories", SignsArtKind.Categories, "#FF8A65"),
    ("AToZ", "Signs_TabAToZ", SignsArtKind.AToZ, "#42A5F5"),
    ("Random", "Signs_TabRandom", SignsArtKind.Random, "#AB47BC"),
    ("Favourites", "Signs_TabFavorites", SignsArtKind.Favourites, "#FFA726"),
};
// Starts at 2 for the two stars already written; 3 languages of 4 tabs bring it to 14.
int count = 2;
foreach (var language in new[] { "English", "French", "Spanish" })
{
    table.LoadDictionary(language);
    foreach (var tab in tabs)
    {
        var word = table[tab.Key];
        // A missing word ends the run with code 1, but pictures written before it stay on disk.
        if (word.Length == 0) { Console.Error.WriteLine($"no {tab.Key} in {language}"); return 1; }
        // 480x200 pixels: 1080 canvas units high, so 2592 wide.
        Picture(Path.Combine(args[0], "Tabs", $"{tab.Name}_{language}.png"), 480, 200, root =>
        {
            var face = Box(root, "Face", new UiRect().Stretch(40, 60, 40, 60)).AddComponent<Image>();
            face.Colour = Rgba.FromHex(tab.Colour); face.CornerRadius = 480;
            face.OutlineColour = Rgba.White; face.OutlineWidth = 50;
            // One pixel is 1080 / 200 = 5.4 canvas units, so the 580 unit pictogram is about 107
            // pixels high.
            var art = Box(root, "Art", new UiRect().Place(0, 0.5f, 560, 0, 580, 580)).AddComponent<SignsArt>();
            art.Kind = tab.Art; art.Colour = Rgba.White; art.Accent = Rgba.FromHex(tab.Colour);
            var t = Box(root, "Word", new UiRect().Stretch(900, 170, 200, 170)).AddComponent<Text>();
            t.Value = word; t.FontSize = 420; t.Bold = true; t.BestFit = true; t.Wrap = false; t.Colour = Rgba.White;
        });
        count++;
    }
}
Console.WriteLine($"{count} pictures written to {args[0]}");
ui.Dispose();
Rl.CloseWindow();
return 0;
