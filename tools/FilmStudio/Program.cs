/*
 * Plans and renders the app's teaching films. Films.All describes each film as timed lists of
 * signs, captions, titles and sky keys, built by chained calls that move a time cursor on. For
 * each chosen film, Render loads a Stage, then for every frame starts the signs that are due, lets
 * Stage.Show set the overlays for that time, steps the engine and pipes the pixels to ffmpeg.
 * MixSound then makes one sound track per language from the same sign times, so sound and picture
 * agree only while both use the same Film. The engine, renderers and window are shared by all
 * films and must exist before Render runs.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;
using Wembo;
using Wembo.Character;
using Wembo.Desktop;
using Wembo.Platform;
using Wembo.Screens;
using Rl = Raylib_cs.Raylib;
using Image = Wembo.Platform.Image;

// film-studio plan                 each film's beats and length (no window needed)
// film-studio render DIR [NAME...] the films into DIR: NAME.mp4, Thumbnails/NAME.png, Sound/{EN,FR,SP}_NAME.ogg
// Every picture is drawn by the app's own renderers: Wembo, the Home scenery, the words in the
// three languages. The picture has no sound; each language's track mixes the sign voices, at the
// delays the app uses, over the music.
const int Width = 1280, Height = 720, Fps = 25;

if (args.Length < 1 || args[0] is not ("plan" or "render"))
{
    Console.Error.WriteLine("usage: film-studio plan | render DIR [NAME...]");
    return 2;
}

var engine = new Engine();
engine.Log.AddSink(new TextLogSink(Console.Error));
var assets = WemboApp.FindAssets() ?? throw new InvalidOperationException("no assets folder");
WemboApp.LoadContent(engine, assets);
var clips = SignLibrary.Load(engine);
// Must be read before the films are built, since Teach copies a sign's words into its caption.
var words = Words(Path.Combine(assets, "translation.csv"));
// Sign lengths come from the loaded clips, so film timing follows the animations. A sign without a
// clip throws here, which means that plan catches it too.
var films = Films.All(n => clips.TryGetValue(n, out var c) ? c.Length : throw new InvalidOperationException("no sign " + n), words);

// Handled before the display check and InitWindow, so a plan can be printed on a machine without a
// screen.
if (args[0] == "plan")
{
    foreach (var f in films)
        Console.WriteLine($"{f.Name}: {f.Length:F2} s, {f.FrameCount} frames, signs {string.Join(" ", f.Signs.Select(s => $"{s.Sign}@{s.At:F1}"))}");
    return 0;
}
if (args.Length < 2) { Console.Error.WriteLine("usage: film-studio render DIR [NAME...]"); return 2; }
if (Display.Problem() is { } why) { Console.Error.WriteLine("film-studio needs a display: " + why); return 3; }
var outDir = Path.GetFullPath(args[1]);
// An empty set means every film; a name that matches no film is passed over silently.
var only = args.Skip(2).ToHashSet();

Rl.SetTraceLogLevel(TraceLogLevel.Warning);
Rl.SetConfigFlags(ConfigFlags.Msaa4xHint | ConfigFlags.HiddenWindow);
Rl.InitWindow(Width, Height, "film studio");
var ui = new RaylibRenderer(engine.Log);
var world = new RaylibWorldRenderer();
// Layout measures text through the renderer that will draw it, so this is set before the first
// film is laid out.
engine.Ui.Measurer = ui;
engine.SetWindowSize(Width, Height);

foreach (var film in films)
{
    if (only.Count > 0 && !only.Contains(film.Name)) continue;
    Render(film);
    foreach (var (prefix, language) in new[] { ("EN_", "English"), ("FR_", "French"), ("SP_", "Spanish") })
        MixSound(film, prefix, Path.Combine(outDir, "Sound", prefix + film.Name + ".ogg"));
}
world.Dispose();
ui.Dispose();
Rl.CloseWindow();
return 0;

void Render(Film film)
{
    // Filled by the callback below when LoadNow builds the screen, and not usable before that.
    Stage stage = null!;
    engine.Screens.Register("Film " + film.Name, s => stage = Stage.Build(s));
    engine.Screens.LoadNow("Film " + film.Name);
    engine.Step(0);
    engine.Ui.Layout();
    Directory.CreateDirectory(outDir);
    var file = Path.Combine(outDir, film.Name + ".mp4");
    // No B-frames and a key frame a second: the app seeks to any frame quickly and exactly.
    var ffmpeg = Start("ffmpeg", "-hide_banner -loglevel error -y -f rawvideo -pix_fmt rgba " +
        $"-s {Width}x{Height} -r {Fps} -i - -vf vflip -c:v libx264 -preset slow -tune animation -crf 21 " +
        $"-maxrate 1800k -bufsize 3600k -bf 0 -g {Fps} -pix_fmt yuv420p -movflags +faststart -an \"{file}\"", stdin: true);
    // Frames go out as raw bytes, so the base stream is used and not the text writer around it.
    var stdin = ffmpeg.StandardInput.BaseStream;
    var rt = Rl.LoadRenderTexture(Width, Height);
    var buffer = new byte[Width * Height * 4];
    var anim = stage.Wembo.GetComponent<Animator>()!;
    int nextSign = 0;
    var clock = Stopwatch.StartNew();
    // One frame drawn and thrown away: the scenery's cached layer and Wembo's meshes are made on first draw.
    Rl.BeginTextureMode(rt);
    GameHost.DrawScene(engine, ui, world, Width, Height);
    Rl.EndTextureMode();
    for (int i = 0; i < film.FrameCount; i++)
    {
        // Time is worked out afresh from the frame index, so rounding errors don't add up over a
        // long film. Frame 30 is at 1.2 s.
        float t = (float)i / Fps;
        // The small tolerance keeps a sign due exactly on a frame from slipping to the next one
        // when the summed float time comes out a hair larger. Signs must be in time order, as
        // nextSign only moves forward.
        while (nextSign < film.Signs.Count && film.Signs[nextSign].At <= t + 1e-4f)
            anim.Play("Anim_" + film.Signs[nextSign++].Sign, -1, 0);
        // Texts, colours and active states have to be set before Step and Layout, or the frame
        // would show the previous moment's overlays.
        stage.Show(film, t);
        // The first frame advances nothing so that it shows time 0; after i frames the engine has
        // moved on i / 25 s.
        engine.Step(i == 0 ? 0 : 1f / Fps);
        engine.Ui.Layout();
        Rl.BeginTextureMode(rt);
        Rl.ClearBackground(new Color(233, 247, 255, 255));
        GameHost.DrawScene(engine, ui, world, Width, Height);
        Rl.EndTextureMode();
        var img = Rl.LoadImageFromTexture(rt.Texture);
        // ffmpeg reads fixed-size frames of 1280 x 720 x 4 = 3,686,400 bytes, so the image must be
        // 8-bit RGBA of exactly that size. Rows are still bottom first here; the vflip filter
        // turns them.
        unsafe { new ReadOnlySpan<byte>(img.Data, buffer.Length).CopyTo(buffer); }
        // The time is cut down to a whole frame: 6.0 s gives frame 150. A time past the film's end
        // matches no frame and writes no thumbnail.
        if (i == (int)(film.ThumbnailAt * Fps)) SaveThumbnail(img, Path.Combine(outDir, "Thumbnails", film.Name + ".png"));
        Rl.UnloadImage(img);
        stdin.Write(buffer);
    }
    // Closing the pipe tells ffmpeg that the frames are over. Without it ffmpeg would wait for
    // more and WaitForExit would not return.
    stdin.Close();
    ffmpeg.WaitForExit();
    Rl.UnloadRenderTexture(rt);
    if (ffmpeg.ExitCode != 0) throw new InvalidOperationException($"ffmpeg failed on {film.Name}: {ffmpeg.StandardError.ReadToEnd()}");
    Console.WriteLine($"{film.Name}: {film.FrameCount} frames ({film.Length:F2} s) in {clock.Elapsed.TotalSeconds:F0} s, {new FileInfo(file).Length / 1024} KiB");
}

// Works on a copy, because the caller still owns the frame and unloads it. The flip is needed here
// since the thumbnail doesn't pass through ffmpeg's vflip.
void SaveThumbnail(Raylib_cs.Image frame, string file)
{
    var copy = Rl.ImageCopy(frame);
    Rl.ImageFlipVertical(ref copy);
    Rl.ImageResize(ref copy, 640, 360);
    Directory.CreateDirectory(Path.GetDirectoryName(file)!);
    if (!Rl.ExportImage(copy, file)) throw new IOException("could not write " + file);
    Rl.UnloadImage(copy);
}

// Builds an ffmpeg filter graph as text: the music is input 0, each sign's voice is a further
// input with its own delayed branch, and amix joins the branches. A missing voice file throws
// before ffmpeg is started.
void MixSound(Film film, string prefix, string file)
{
    Directory.CreateDirectory(Path.GetDirectoryName(file)!);
    // The music loops without end, so the cuts to the film's length below are what make the output
    // finite.
    var inputs = new List<string> { $"-stream_loop -1 -i \"{Path.Combine(assets, "Sounds", "Music", "BG.ogg")}\"" };
    var graph = new List<string>();
    var mix = new List<string> { "[m]" };
    var delay = new AudioClipDelay();
    // Invariant format, because a decimal comma would be read as the start of the next filter in
    // the graph.
    var len = film.Length.ToString("F3", CultureInfo.InvariantCulture);
    graph.Add($"[0:a]volume=0.30,atrim=0:{len}[m]");
    foreach (var (at, sign) in film.Signs)
    {
        var voice = Path.Combine(assets, "Sounds", "Signs", prefix + sign + ".ogg");
        if (!File.Exists(voice)) throw new FileNotFoundException("no voice " + voice);
        delay.clipName = sign;
        // Start of the sign plus the delay for this clip and language, in whole milliseconds: 1.2
        // s with a delay of 0.3 s gives 1500.
        int ms = (int)Math.Round((at + delay.GetDelay(prefix)) * 1000);
        // Taken before the voice is added, so it is the voice's ffmpeg input index; the first
        // voice gets 1, after the music at 0.
        int k = inputs.Count;
        inputs.Add($"-i \"{voice}\"");
        // The first channel is copied to both sides, so mono and stereo recordings both come out
        // centred. adelay takes one value per channel, hence the repeated number.
        graph.Add($"[{k}:a]aresample=44100,pan=stereo|c0=c0|c1=c0,volume=1.6,adelay={ms}|{ms}[v{k}]");
        mix.Add($"[v{k}]");
    }
    // The fade ends exactly with the film: for 7.5 s it starts at 6.300 and lasts 1.2 s.
    var fadeAt = (film.Length - 1.2f).ToString("F3", CultureInfo.InvariantCulture);
    // normalize=0 keeps the volumes set above, where amix would otherwise scale inputs down by
    // their number. duration=first follows the music branch, already cut to the film's length. The
    // limiter holds down peaks where voice and music add up.
    graph.Add($"{string.Concat(mix)}amix=inputs={mix.Count}:normalize=0:duration=first,afade=t=out:st={fadeAt}:d=1.2,alimiter=limit=0.95[out]");
    var p = Start("ffmpeg", $"-hide_banner -loglevel error -y {string.Join(" ", inputs)} -filter_complex \"{string.Join(";", graph)}\" " +
        $"-map [out] -t {len} -ar 44100 -ac 2 -c:a libvorbis -q:a 2 \"{file}\"", stdin: false);
    p.WaitForExit();
    if (p.ExitCode != 0) throw new InvalidOperationException($"ffmpeg failed on {file}: {p.StandardError.ReadToEnd()}");
    Console.WriteLine($"  {Path.GetFileName(file)}: {new FileInfo(file).Length / 1024} KiB");
}

static Process Start(string program, string arguments, bool stdin)
{
    // Standard input is redirected only for a caller that writes frames and closes the pipe. Error
    // output is always captured, so the callers can put it in their exceptions.
    var psi = new ProcessStartInfo(program, arguments) { RedirectStandardInput = stdin, RedirectStandardError = true, UseShellExecute = false };
    return Process.Start(psi) ?? throw new InvalidOperationException("could not start " + program);
}

// Reads the sign names' translations, keyed without the prefix: Button_Milk;"A";"B";"C" becomes
// Milk with A, B and C. Other rows and rows with fewer than four cells are skipped, and a repeated
// key keeps the last row.
static Dictionary<string, string[]> Words(string csv)
{
    var d = new Dictionary<string, string[]>(StringComparer.Ordinal);
    foreach (var line in File.ReadLines(csv))
    {
        if (!line.StartsWith("Button_", StringComparison.Ordinal)) continue;
        var cells = line.Split(';');
        if (cells.Length >= 4) d[cells[0]["Button_".Length..]] = cells[1..4].Select(c => c.Trim('"')).ToArray();
    }
    return d;
}

/// <summary>One film: when each sign starts, when its words show, the sky, the titles.</summary>
sealed class Film(string name, Func<string, float> signLength, Dictionary<string, string[]> words)
{
    /// <summary>
    /// Must equal the Fps constant at the top: FrameCount counts frames at this rate, while Render
    /// turns a frame index into seconds with the other one.
    /// </summary>
    public const int Fps = 25;
    public string Name { get; } = name;
    public List<(float At, string Sign)> Signs { get; } = new();
    public List<(float From, float To, string[] Words)> Captions { get; } = new();
    public List<(float From, float To, string Text)> Titles { get; } = new();
    /// <summary>Night from 0 (day) to 1, and the warmth of morning and evening, as keys in time.</summary>
    public List<(float At, float Night, float Warm)> Sky { get; } = new() { (0, 0, 0) };
    /// <summary>
    /// The time cursor in seconds. Wait and Teach move it; Title and SkyTo only place things from
    /// it onward, so they overlap what follows. Where it stops is the film's length.
    /// </summary>
    public float T { get; private set; }
    public float ThumbnailAt { get; set; } = 1;
    public float Length => T;
    /// <summary>
    /// Rounded to the nearest frame: 7.3 s gives 182.5, which rounds to the even 182.
    /// </summary>
    public int FrameCount => (int)MathF.Round(T * Fps);

    public Film Wait(float seconds) { T += seconds; return this; }
    public Film Title(string text, float seconds) { Titles.Add((T, T + seconds, text)); return this; }
    /// <summary>
    /// Holds the last sky up to now, then changes it over the given seconds. The cursor stays put,
    /// so wait at least that long before the next call, or the keys get out of time order and SkyAt
    /// picks wrong ones.
    /// </summary>
    public Film SkyTo(float night, float warm, float over = 2.5f)
    {
        var last = Sky[^1];
        Sky.Add((T, last.Night, last.Warm));
        Sky.Add((T + over, night, warm));
        return this;
    }

    /// <summary>The sign shown <paramref name="times"/> times with its words on screen, a pause to copy it between.</summary>
    public Film Teach(string sign, int times = 2, float pause = 2.8f)
    {
        // The caption opens 0.4 s before the first sign, so the words are there when it starts.
        float from = T;
        T += 0.4f;
        for (int k = 0; k < times; k++)
        {
            Signs.Add((T, sign));
            // The pause stands only between repeats; the last one gets 0.9 s, in which the caption
            // fades. Two 2 s signs with a 2.8 s pause take 0.4 + 4.8 + 2.9 = 8.1 s.
            T += signLength(sign) + (k < times - 1 ? pause : 0.9f);
        }
        // A sign without translations shows its own name in all three places, as the caption needs
        // exactly three words.
        Captions.Add((from, T, words.TryGetValue(sign, out var w) ? w : new[] { sign, sign, sign }));
        return this;
    }
}

static class Films
{
    /// <summary>
    /// Builds the films with their signs in time order. In the teaser the title runs from 0 beside
    /// the lesson: Wait(0.8f) puts the caption at 0.8 s and the first sign at 1.2 s.
    /// </summary>
    public static List<Film> All(Func<string, float> len, Dictionary<string, string[]> words)
    {
        var teaser = new Film("Teaser", len, words).Title("Wembo", 8.2f).Wait(0.8f).Teach("Play", pause: 0.8f).Wait(0.6f);
        teaser.ThumbnailAt = 2.2f;

        var trailer = new Film("Trailer", len, words).Title("Wembo", 3.2f).Wait(3.2f)
            .Teach("Milk", pause: 1.4f).Wait(1.0f)
            .Teach("Play", pause: 1.4f).Wait(0.6f)
            .SkyTo(0.85f, 0, 1.5f).Wait(1.6f)
            .Teach("Sleep", pause: 1.4f).Wait(0.4f);
        trailer.Title("Wembo", trailer.T - trailer.T + 2.6f).Wait(2.6f);
        trailer.ThumbnailAt = 6.0f;

        var episode = new Film("Episode", len, words).Title("Wembo", 4.5f).Wait(1.5f)
            .Teach("ComeLearnWithMe", 1).Wait(2.0f)
            // Morning: the sun comes up, breakfast.
            .SkyTo(0.05f, 1, 2.0f).Wait(2.5f)
            .Teach("Sun").Wait(4.0f)
            .Teach("Milk").Wait(4.0f)
            .Teach("Eat").Wait(4.0f)
            // The day: play outside, then a wash.
            .SkyTo(0, 0, 2.5f).Wait(4.0f)
            .Teach("Play").Wait(4.0f)
            .Teach("Outside").Wait(4.0f)
            .Teach("Wash").Wait(4.0f)
            // Evening: a story, the moon, sleep.
            .SkyTo(0.3f, 1, 2.5f).Wait(4.0f)
            .Teach("Book").Wait(4.0f)
            .Teach("Hug").Wait(4.0f)
            .SkyTo(1, 0, 3.0f).Wait(3.5f)
            .Teach("Moon").Wait(4.0f)
            .Teach("Sleep").Wait(2.5f)
            .Teach("Bravo", 1).Wait(0.5f);
        // Title and Wait use the same 4 s, so the closing title fades out just as the film ends.
        episode.Title("Wembo", 4.0f).Wait(4.0f);
        episode.ThumbnailAt = 13.0f;
        return new List<Film> { teaser, trailer, episode };
    }
}

/// <summary>The scenery, Wembo, the sky's shade, the words and the title, as the films show them.</summary>
sealed class Stage
{
    /// <summary>
    /// Set by Build; Render takes its Animator to play the signs.
    /// </summary>
    public Node Wembo = null!;
    private Image _shade = null!, _moon = null!, _stars = null!;
    private Node _caption = null!, _title = null!;
    private Text[] _words = null!;
    private Text _titleText = null!, _titleShadow = null!;
    private Image _card = null!;

    private static readonly Rgba NightShade = Rgba.FromHex("#1B2A6B"), WarmShade = Rgba.FromHex("#FFB347");
    private static readonly Rgba[] WordColours = { Rgba.FromHex("#E65100"), Rgba.FromHex("#1565C0"), Rgba.FromHex("#2E7D32") };

    /// <summary>
    /// Creates everything a film can show, with the overlays clear or blank. Show then only changes
    /// colours, texts and active states, so nothing is created while frames are drawn.
    /// </summary>
    public static Stage Build(Screen s)
    {
        var st = new Stage();
        var back = Theme.Canvas(s, "Background", order: -10);
        Theme.Backdrop(s, back);
        var sky = Theme.Canvas(s, "Sky", order: -9);
        st._shade = Theme.Fill(s, sky, "Shade", new UiRect().Stretch(), Rgba.Clear);
        st._shade.RaycastTarget = false;
        st._stars = Theme.Fill(s, sky, "Stars", new UiRect().Place(0.2f, 1, 0, -200, 14, 14), Rgba.Clear, circle: true);
        st._moon = Theme.Fill(s, sky, "Moon", new UiRect().Place(0, 1, 260, -190, 200, 200), Rgba.Clear, circle: true);
        st.Wembo = CharacterFactory.Place(s, Vector3.Zero, 3.7f, lookLower: 0.05f);

        var front = Theme.Canvas(s, "Front");
        st._caption = Theme.Box(s, front, "Caption", new UiRect().Place(0.5f, 0, 0, 40, 1500, 190, 0.5f, 0));
        st._card = st._caption.AddComponent<Image>();
        st._card.CornerRadius = 70;
        st._words = new Text[3];
        for (int i = 0; i < 3; i++)
        {
            // The anchors are at 1/6, 1/2 and 5/6 of the 1500 unit caption, 500 apart, so words
            // 480 wide keep 20 units between them.
            st._words[i] = Theme.Label(s, st._caption, "Word" + i, new UiRect().Place(i / 3f + 1 / 6f, 0.5f, 0, 0, 480, 160), "", 92, WordColours[i], bold: true);
            st._words[i].BestFit = true;
        }
        st._title = Theme.Box(s, front, "Title", new UiRect().Place(0.5f, 1, 0, -40, 1200, 230, 0.5f, 1));
        st._titleShadow = Theme.Label(s, st._title, "Shadow", new UiRect().Stretch(0, 0, -8, 8), "", 190, Rgba.FromHex("#FFE0B2"), bold: true);
        st._titleText = Theme.Label(s, st._title, "Text", new UiRect().Stretch(), "", 190, Theme.Title, bold: true);
        return st;
    }

    /// <summary>
    /// Opacity of something shown between two times: a linear rise, full, then a linear fall, and 0
    /// outside. With from 0.8 and fade 0.45, t = 0.98 gives 0.4. A span shorter than two fades
    /// never reaches 1.
    /// </summary>
    private static float Ramp(float t, float from, float to, float fade = 0.45f) =>
        t < from || t > to ? 0 : Math.Clamp(Math.Min((t - from) / fade, (to - t) / fade), 0, 1);

    /// <summary>
    /// Sets the whole overlay from the time alone, apart from the words' kept base colours, so a
    /// frame doesn't depend on the one before.
    /// </summary>
    public void Show(Film film, float t)
    {
        var (night, warm) = SkyAt(film, t);
        var shade = Rgba.Lerp(WarmShade.WithAlpha(0.2f * warm), NightShade.WithAlpha(0.6f), night);
        _shade.Colour = night <= 0 && warm <= 0 ? Rgba.Clear : shade;
        // The moon comes in from night 0.5 and the stars from 0.6. At night 0.85 the moon is at
        // 0.7 and the stars at about 0.63.
        _moon.Colour = Rgba.FromHex("#FFF6C8").WithAlpha(Math.Clamp((night - 0.5f) * 2, 0, 1));
        _stars.Colour = Rgba.White.WithAlpha(Math.Clamp((night - 0.6f) * 2.5f, 0, 1));

        float a = 0;
        string[]? w = null;
        // Where spans overlap, the later entry in the list wins.
        foreach (var c in film.Captions) { var r = Ramp(t, c.From, c.To); if (r > 0) { a = r; w = c.Words; } }
        _caption.SetActive(a > 0);
        // With no caption the old words stay in place, unseen, because their box is inactive.
        if (w != null)
        {
            _card.Colour = Rgba.White.WithAlpha(0.88f * a);
            for (int i = 0; i < 3; i++) { _words[i].Value = w[i]; _words[i].Colour = _words[i].Colour.WithAlpha(a); }
        }

        float ta = 0;
        string title = "";
        foreach (var c in film.Titles) { var r = Ramp(t, c.From, c.To, 0.7f); if (r > 0) { ta = r; title = c.Text; } }
        _title.SetActive(ta > 0);
        _titleText.Value = _titleShadow.Value = title;
        _titleText.Colour = _titleText.Colour.WithAlpha(ta);
        _titleShadow.Colour = _titleShadow.Colour.WithAlpha(ta);
    }

    /// <summary>
    /// Finds the first key at or after t and blends from the key before it. Needs keys in time
    /// order and at least one, which the Film's starting key at 0 gives.
    /// </summary>
    private static (float Night, float Warm) SkyAt(Film film, float t)
    {
        var keys = film.Sky;
        if (t <= keys[0].At) return (keys[0].Night, keys[0].Warm);
        for (int i = 1; i < keys.Count; i++)
        {
            if (t > keys[i].At) continue;
            var (a, b) = (keys[i - 1], keys[i]);
            // Two keys at the same time would divide by zero; 1 makes the sky jump to the later
            // key.
            float u = b.At - a.At <= 0 ? 1 : (t - a.At) / (b.At - a.At);
            // Eases in and out, so the sky doesn't start or stop abruptly: 0.25 becomes about
            // 0.16, and 0.5 stays 0.5.
            u = u * u * (3 - 2 * u);
            return (a.Night + (b.Night - a.Night) * u, a.Warm + (b.Warm - a.Warm) * u);
        }
        return (keys[^1].Night, keys[^1].Warm);
    }
}
