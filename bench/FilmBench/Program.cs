using System.Diagnostics;
using System.Globalization;
using Raylib_cs;
using Wembo;
using Wembo.Desktop;
using Wembo.Desktop.Video;
using Wembo.Platform;
using Rl = Raylib_cs.Raylib;

// FilmBench [NAME] [TIMES]: plays a film TIMES times (default Episode, 2) in a 1280x720 window with
// the app's renderer, raylib's sound and OpenCV, at 60 frames a second. Each frame it notes the gap
// between the picture's time and the sound track's position; after each play, the peak memory
// (VmHWM) and what the main thread spent a frame. FILM_TRACE=1 also prints, every half second, the
// resident memory, the managed heap and what the main thread allocated in Step and in drawing.
var name = args.Length > 0 ? args[0] : "Episode";
int times = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 2;
var engine = new Engine();
engine.Log.AddSink(new TextLogSink(Console.Error));
var assets = WemboApp.FindAssets()!;
engine.Assets.IndexFolder(assets);
Rl.SetTraceLogLevel(TraceLogLevel.Warning);
Rl.SetConfigFlags(ConfigFlags.VSyncHint);
Rl.InitWindow(1280, 720, "film bench");
Rl.SetTargetFPS(60);
engine.Audio = RaylibAudio.Open(engine.Log);
Console.WriteLine($"audio: {(engine.Audio.IsAudible ? "raylib device" : "silent (no device)")} ({engine.Audio.GetType().Name})");
engine.Services.Register<IVideoBackend>(e => new OpenCvVideoBackend(e.Log));
var ui = new RaylibRenderer(engine.Log);
engine.Ui.Measurer = ui;
engine.SetWindowSize(1280, 720);

var canvas = engine.ActiveScreen.Create("Canvas");
canvas.Rect = new UiRect().Stretch();
canvas.AddComponent<Canvas>();
var film = engine.ActiveScreen.Create("Film", canvas);
film.Rect = new UiRect().Stretch();
var raw = film.AddComponent<RawImage>();
var sound = engine.ActiveScreen.Create("Sound").AddComponent<AudioSource>();
sound.Clip = engine.Assets.Load<AudioClip>("Films/Sound/EN_" + name);
var player = film.AddComponent<VideoPlayer>();
player.Clip = engine.Assets.Load<VideoClip>("Films/" + name);
player.TargetImage = raw;
player.AudioTarget = sound;
bool ended = false;
player.LoopPointReached += _ => ended = true;

var clock = Stopwatch.StartNew();
double last = 0;
long stepBytes = 0, drawBytes = 0;
var ci = CultureInfo.InvariantCulture;
for (int round = 1; round <= times; round++)
{
    ended = false;
    player.Time = 0;
    player.Play();
    var drift = new List<double>();
    var work = new List<double>();
    while (!ended && !Rl.WindowShouldClose())
    {
        double start = clock.Elapsed.TotalSeconds;
        float dt = last == 0 ? 0 : (float)(start - last);
        last = start;
        long a0 = GC.GetAllocatedBytesForCurrentThread();
        engine.Step(dt);
        long a1 = GC.GetAllocatedBytesForCurrentThread();
        engine.Ui.Layout();
        Rl.BeginDrawing();
        Rl.ClearBackground(Color.Black);
        engine.Ui.Draw(ui);
        long a2 = GC.GetAllocatedBytesForCurrentThread();
        stepBytes += a1 - a0; drawBytes += a2 - a1;
        Rlgl.DrawRenderBatchActive();
        work.Add((clock.Elapsed.TotalSeconds - start) * 1000);
        // Once both run and away from the very start (the sound's first mixing period), the gap counts.
        if (player.IsPlaying && sound.IsPlaying && player.Time > 0.5) drift.Add((player.Time - sound.Position) * 1000);
        Rl.EndDrawing();
        if (Environment.GetEnvironmentVariable("FILM_TRACE") != null && work.Count % 30 == 1) Console.WriteLine($"  {round} f{work.Count} t{player.Time:F2} rss {Status("VmRSS:")} gc {GC.GetTotalMemory(false)/1024} step {stepBytes} draw {drawBytes} all {GC.GetTotalAllocatedBytes(true)}");
    }
    var abs = drift.Select(Math.Abs).ToList();
    Console.WriteLine(string.Format(ci, "play {0}: {1} frames, drift ms: mean {2:F1} p99 {3:F1} max {4:F1} (picture ahead when +; min {5:F1}, max {6:F1}); main thread work ms p50 {7:F2} p99 {8:F2}; VmHWM {9} kB (VmRSS {10} kB, managed heap {11} kB, GC committed {12} kB)",
        round, work.Count, abs.Count == 0 ? 0 : abs.Average(), FrameReport.Percentile(abs, 99), abs.Count == 0 ? 0 : abs.Max(),
        drift.Count == 0 ? 0 : drift.Min(), drift.Count == 0 ? 0 : drift.Max(), FrameReport.Percentile(work, 50), FrameReport.Percentile(work, 99), Status("VmHWM:"), Status("VmRSS:"),
        GC.GetTotalMemory(false) / 1024, GC.GetGCMemoryInfo().TotalCommittedBytes / 1024));
}
engine.Shutdown();
ui.Dispose();
(engine.Audio as IDisposable)?.Dispose();
Rl.CloseWindow();
return 0;

// Peak and current resident memory, against the managed heap, so growth can be split into native and managed.
static string Status(string key) => File.ReadLines("/proc/self/status").FirstOrDefault(l => l.StartsWith(key))?.Split(':')[1].Trim().Split(' ')[0] ?? "?";
