/*
 * Reads the sign clips and either checks them without a window or draws them to PNG files through
 * raylib. The drawing commands share one engine, one character and one camera, set up once before
 * the switch at the end. Render poses that character, aims the camera, draws to a texture and
 * returns an image; Sheet tiles such images, and Save writes one to disk. Because the character
 * and camera are shared, each picture must be finished before the next is begun. The exit code
 * tells a calling script how the run ended.
 */
using System.Numerics;
using Raylib_cs;
using Wembo;
using Wembo.Character;
using Wembo.Desktop;
using Wembo.Platform;
using Rl = Raylib_cs.Raylib;
using Image = Raylib_cs.Image;

// sign-studio sheet FILE [NAME...]     all key poses (or those of the names given) with their names, one PNG
// sign-studio pictures DIR              each sign's picture: its key pose with an arrow of its movement
// sign-studio strip NAME FILE           every key of one sign side by side, for checking a sign
// sign-studio check [NAME...]           contacts, hands and forearms clear of the body and face, in the picture, never rude (no window needed)
if (args.Length >= 1 && args[0] == "check")
{
    var e0 = new Engine();
    e0.Log.AddSink(new TextLogSink(Console.Error));
    WemboApp.LoadContent(e0, WemboApp.FindAssets());
    var all = SignLibrary.Load(e0);
    int bad = 0;
    foreach (var (name, clip) in all.OrderBy(c => c.Key, StringComparer.Ordinal))
    {
        // args[0] is the command itself, so names start at index 1; with none given, each sign is
        // checked.
        if (args.Length > 1 && !args.Skip(1).Contains(name)) continue;
        var problems = SignChecks.Problems(clip);
        foreach (var p in problems) Console.WriteLine($"{name}: {p}");
        // Counts signs, not problems: a sign with three problems adds 1. The total printed beside
        // it is of the signs read, even when names narrowed the check.
        if (problems.Count > 0) bad++;
    }
    Console.WriteLine($"{all.Count} signs read, {bad} with problems");
    return bad == 0 ? 0 : 1;
}
if (args.Length < 2)
{
    Console.Error.WriteLine("usage: sign-studio sheet FILE [NAME...] | pictures DIR | strip NAME FILE");
    return 2;
}
if (Display.Problem() is { } why) { Console.Error.WriteLine("sign-studio needs a display: " + why); return 3; }

var engine = new Engine();
var log = new TextLogSink(Console.Error);
engine.Log.AddSink(log);
var assets = WemboApp.FindAssets() ?? throw new InvalidOperationException("no assets folder");
WemboApp.LoadContent(engine, assets);
var clips = SignLibrary.Load(engine);

Rl.SetTraceLogLevel(TraceLogLevel.Warning);
// raylib reads the config flags when the window is created, so this has to stay before InitWindow.
Rl.SetConfigFlags(ConfigFlags.Msaa4xHint); // pictures are made once: they can afford smooth edges
Rl.InitWindow(640, 480, "sign studio");
var ui = new RaylibRenderer(engine.Log);
var world = new RaylibWorldRenderer();
var wembo = CharacterFactory.Place(engine.ActiveScreen, Vector3.Zero, 3.0f);
var cam = engine.FindComponent<Wembo.Platform.Camera>()!;
var character = wembo.GetComponent<WemboCharacter>()!;
engine.Step(0);

const int Cell = 360;
string Label(string name) => name;

void Pose(SignClip clip, int key)
{
    // A key is shown at the end of its duration: with Start 0.4 and Duration 0.2 the pose is taken
    // at 0.6.
    var k = clip.Keys[key];
    character.FixPose(clip, k.Start + k.Duration);
}

// The moving hand's path over the sign, in the cell's pixels.
List<Vector2> HandPath(SignClip clip, bool right, Camera3D c, int size)
{
    var pts = new List<Vector2>();
    var pose = CharacterPose.RestPose();
    // Runs from the end of the first key to the end of the last, so the way into the first key is
    // left out. A clip with a single key has from equal to to, which gives a path of length 0 and
    // no arrow.
    float from = clip.Keys[0].Start + clip.Keys[0].Duration, to = clip.Keys[^1].Start + clip.Keys[^1].Duration;
    // 48 steps make 49 points, with both ends included.
    for (int i = 0; i <= 48; i++)
    {
        clip.Evaluate(from + (to - from) * i / 48f, pose);
        pts.Add(Rl.GetWorldToScreenEx(character.HandPoint(pose, right, "palm"), c, size, size));
    }
    return pts;
}

static float Length(List<Vector2> p) { float l = 0; for (int i = 1; i < p.Count; i++) l += Vector2.Distance(p[i - 1], p[i]); return l; }

void DrawArrow(List<Vector2> pts, Color colour)
{
    // Only the way out: a back-and-forth is shown by its first stroke.
    int end = 1;
    while (end < pts.Count - 1 && Vector2.Dot(pts[end] - pts[end - 1], pts[end + 1] - pts[end]) > -1e-3f) end++;
    // The stroke ends at the first step that turns back on the one before: steps (5,0) and (-5,0)
    // give -25 and stop it, while a still step gives 0 and lets it go on. end + 1 keeps the
    // turning point itself.
    var stroke = pts.Take(end + 1).ToList();
    // Tested again because callers measure the whole path: 20 pixels out and back pass there, but
    // leave a stroke of only 10.
    if (Length(stroke) < 14) return;
    for (int i = 1; i < stroke.Count; i++) Rl.DrawLineEx(stroke[i - 1], stroke[i], 7, colour);
    var tip = stroke[^1];
    // The head's direction is taken over up to three steps, so that a tiny last step does not
    // twist it.
    var back = stroke[Math.Max(0, stroke.Count - 4)];
    var d = tip - back;
    // Normalizing a zero vector gives NaN, so a stroke that ends almost still keeps its line but
    // gets no head.
    if (d.LengthSquared() < 1) return;
    d = Vector2.Normalize(d);
    var n = new Vector2(-d.Y, d.X);
    // raylib culls triangles by winding, so the same corners are drawn in both orders and one of
    // them shows.
    Rl.DrawTriangle(tip + d * 14, tip - d * 8 + n * 13, tip - d * 8 - n * 13, colour);
    Rl.DrawTriangle(tip + d * 14, tip - d * 8 - n * 13, tip - d * 8 + n * 13, colour);
}

Image Render(SignClip clip, int key, bool arrow, int size)
{
    Pose(clip, key);
    // The app's sign camera, as on the sign paper, for a square picture.
    var (camAt, camLook) = CharacterFactory.SignCamera(Vector3.Zero, 1, null, CharacterFactory.YawFor(clip), cam.FieldOfView);
    // The camera must be set before world.Render and before c3 copies it, or the arrows would not
    // lie over the drawn hands.
    cam.Node.LocalPosition = camAt;
    cam.Target = camLook;
    var rt = Rl.LoadRenderTexture(size, size);
    Rl.BeginTextureMode(rt);
    Rl.ClearBackground(new Color(236, 247, 255, 255));
    world.Render(engine, cam, size, size);
    var c3 = new Camera3D { Position = cam.Node.WorldPosition, Target = cam.Target, Up = Vector3.UnitY, FovY = cam.FieldOfView, Projection = CameraProjection.Perspective };
    if (arrow)
    {
        var orange = new Color(255, 120, 60, 210);
        var pr = HandPath(clip, true, c3, size);
        var pl = HandPath(clip, false, c3, size);
        if (Length(pr) >= 14) DrawArrow(pr, orange);
        // The second hand needs at least half the first one's travel: if pr is 100 pixels long, pl
        // needs 50; if pr is 20, the floor of 14 applies.
        if (Length(pl) >= Math.Max(14, Length(pr) * 0.5f)) DrawArrow(pl, new Color(80, 150, 255, 200));
    }
    Rl.EndTextureMode();
    var img = Rl.LoadImageFromTexture(rt.Texture);
    // OpenGL keeps a render texture bottom row first, so the image read back is upside down.
    Rl.ImageFlipVertical(ref img);
    Rl.UnloadRenderTexture(rt);
    return img;
}

void Save(Image img, string file)
{
    // The full path is taken first, so that a bare file name such as a.png still has a folder.
    Directory.CreateDirectory(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(file))!);
    if (!Rl.ExportImage(img, file)) throw new IOException("could not write " + file);
    // Save releases the image it is given; callers must not use it afterwards.
    Rl.UnloadImage(img);
}

Image Sheet(IReadOnlyList<(SignClip clip, int key, string label)> cells, int cols)
{
    // Rounds up, so a part-filled last row has room: 23 cells in 10 columns give 32 / 10 = 3 rows.
    int rows = (cells.Count + cols - 1) / cols;
    const int labelH = 44;
    var sheet = Rl.GenImageColor(cols * Cell, rows * (Cell + labelH), Color.White);
    for (int i = 0; i < cells.Count; i++)
    {
        var (clip, key, label) = cells[i];
        var img = Render(clip, key, true, Cell);
        // Fills row by row: with 10 columns, cell 12 lands at x = 720, y = 404.
        int x = i % cols * Cell, y = i / cols * (Cell + labelH);
        Rl.ImageDraw(ref sheet, img, new Rectangle(0, 0, Cell, Cell), new Rectangle(x, y, Cell, Cell), Color.White);
        Rl.UnloadImage(img);
        Rl.ImageDrawText(ref sheet, label, x + 10, y + Cell + 8, 28, new Color(46, 42, 72, 255));
    }
    return sheet;
}

switch (args[0])
{
    case "sheet":
    {
        var names = args.Length > 2 ? args.Skip(2).ToList() : clips.Keys.Order(StringComparer.Ordinal).ToList();
        // Names with no clip are dropped without a message; the count printed below covers only
        // the cells drawn.
        var cells = names.Where(clips.ContainsKey).Select(n => (clips[n], clips[n].PictureKey, Label(n))).ToList();
        // Sheet divides by the column count, so it is kept at 1 or more; three signs give three
        // columns, not ten.
        Save(Sheet(cells, Math.Min(10, Math.Max(1, cells.Count))), args[1]);
        Console.WriteLine($"{cells.Count} signs drawn into {args[1]}");
        break;
    }
    case "strip":
    {
        if (args.Length < 3 || !clips.TryGetValue(args[1], out var clip)) { Console.Error.WriteLine("no sign " + args[1]); return 1; }
        // k counts from 0 for Render, while the label counts from 1.
        var keys = Enumerable.Range(0, clip.Keys.Count).Select(k => (clip, k, $"{clip.Name} key {k + 1} (line {clip.Keys[k].Line})")).ToList();
        Save(Sheet(keys, Math.Min(6, keys.Count)), args[2]);
        Console.WriteLine($"{keys.Count} keys of {clip.Name} drawn into {args[2]}");
        break;
    }
    case "pictures":
    {
        foreach (var (name, clip) in clips.OrderBy(c => c.Key, StringComparer.Ordinal))
            Save(Render(clip, clip.PictureKey, true, 400), System.IO.Path.Combine(args[1], name + ".png"));
        Console.WriteLine($"{clips.Count} pictures written to {args[1]}");
        break;
    }
    default:
        Console.Error.WriteLine("unknown command " + args[0]);
        return 2;
}
// The renderers go before CloseWindow, which ends the graphics context.
world.Dispose();
ui.Dispose();
Rl.CloseWindow();
return 0;
