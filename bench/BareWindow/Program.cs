/*
 * Times a loop that only clears the window, so other frame reports have a floor to compare with.
 * The arguments are read first, and a bad value ends the run with code 2 before any window opens.
 * Each frame then adds to three lists: the gap between frame starts, the work done before
 * EndDrawing, and the bytes this thread allocated. Percentiles are worked out after the window has
 * closed, and only when a second positional argument names a report file, so reporting costs the
 * measured frames nothing.
 */
using System.Diagnostics;
using System.Globalization;
using Raylib_cs;

// The baseline window: same flags as the app, cleared frames, then close.
// BareWindow [frames] [report-file] [--size WxH] [--uncapped] [--quit-after SECONDS]: the report has
// the same lines as the app's --frame-report; --uncapped draws without vsync or a frame cap, as the
// app's option does.
var positional = new List<string>();
int width = 1280, height = 720;
bool uncapped = false;
double quitAfter = double.PositiveInfinity;
for (int a = 0; a < args.Length; a++)
{
    if (args[a] == "--uncapped") uncapped = true;
    else if (args[a] == "--quit-after" && a + 1 < args.Length)
    {
        if (!double.TryParse(args[++a], NumberStyles.Float, CultureInfo.InvariantCulture, out quitAfter))
        {
            Console.Error.WriteLine("BareWindow: --quit-after needs a number of seconds");
            return 2;
        }
    }
    else if (args[a] == "--size" && a + 1 < args.Length)
    {
        var wh = args[++a].Split('x');
        if (wh.Length != 2 || !int.TryParse(wh[0], out width) || !int.TryParse(wh[1], out height))
        {
            Console.Error.WriteLine("BareWindow: --size must look like 1280x720");
            return 2;
        }
    }
    else positional.Add(args[a]);
}
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
// The flags must be set before InitWindow, which reads them when it creates the window.
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | (uncapped ? 0 : ConfigFlags.VSyncHint));
Raylib.InitWindow(width, height, "bare");
// A missing or unreadable frame count means a single frame.
int frames = positional.Count > 0 && int.TryParse(positional[0], out var n) ? n : 1;
Raylib.SetTargetFPS(uncapped ? 0 : 60);
var clock = Stopwatch.StartNew();
// Reserving room up front keeps list growth out of the timed frames; the cap of 1,048,576 entries
// stops a huge frame count from reserving memory it may never use.
int capacity = Math.Min(frames, 1 << 20);
var intervals = new List<double>(capacity);
var work = new List<double>(capacity);
var allocated = new List<double>(capacity);
int gc0 = GC.CollectionCount(0), gc1 = GC.CollectionCount(1), gc2 = GC.CollectionCount(2);
double last = -1;
for (int i = 0; i < frames && !Raylib.WindowShouldClose(); i++)
{
    double start = clock.Elapsed.TotalMilliseconds;
    // The first frame has no predecessor, so a run of 100 frames yields 99 intervals.
    if (last >= 0) intervals.Add(start - last);
    last = start;
    long alloc = GC.GetAllocatedBytesForCurrentThread();
    Raylib.BeginDrawing();
    Raylib.ClearBackground(Color.SkyBlue);
    // Submits the batched drawing now, so its cost falls inside the work time; EndDrawing, which
    // may wait for vsync or the frame cap, stays outside it.
    Rlgl.DrawRenderBatchActive();
    double ms = clock.Elapsed.TotalMilliseconds - start;
    allocated.Add(GC.GetAllocatedBytesForCurrentThread() - alloc);
    work.Add(ms);
    Raylib.EndDrawing();
    if (i == 0) Console.WriteLine($"first_frame_unix_ms={DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()}");
    // Tested after the frame is drawn, so even a limit of 0 gives one frame; the default of
    // infinity is never reached.
    if (clock.Elapsed.TotalSeconds >= quitAfter) break;
}
Raylib.CloseWindow();
if (positional.Count > 1)
{
    static double P(List<double> v, double p)
    {
        if (v.Count == 0) return 0;
        var s = v.Order().ToArray();
        // Interpolates between neighbouring ranks: p90 of four values gives r = 2.7, so the result
        // lies 0.7 of the way from s[2] to s[3].
        var r = p / 100 * (s.Length - 1);
        int lo = (int)Math.Floor(r), hi = (int)Math.Ceiling(r);
        return s[lo] + (s[hi] - s[lo]) * (r - lo);
    }
    var ci = CultureInfo.InvariantCulture;
    string Line(string name, List<double> v) => string.Format(ci,
        "{0}_ms p50={1:F3} p90={2:F3} p99={3:F3} max={4:F3}\n", name, P(v, 50), P(v, 90), P(v, 99), v.Count == 0 ? 0 : v.Max());
    var later = allocated.Skip(allocated.Count / 2).ToList();
    var alloc = string.Format(ci, "alloc_bytes p50={0:F0} p99={1:F0} max={2:F0} later_half_max={3:F0}\n",
        P(allocated, 50), P(allocated, 99), allocated.Count == 0 ? 0 : allocated.Max(), later.Count == 0 ? 0 : later.Max());
    var gc = string.Format(ci, "gc gen0={0} gen1={1} gen2={2}\n",
        GC.CollectionCount(0) - gc0, GC.CollectionCount(1) - gc1, GC.CollectionCount(2) - gc2);
    File.WriteAllText(positional[1], $"frames={work.Count}\n" + Line("interval", intervals) + Line("work", work) + alloc + gc);
}
return 0;
