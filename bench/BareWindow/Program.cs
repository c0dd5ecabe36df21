using System.Diagnostics;
using System.Globalization;
using Raylib_cs;

// The baseline window: same flags as the app, cleared frames, then close.
// BareWindow [frames] [report-file]: the report has the same lines as the app's --frame-report.
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
Raylib.InitWindow(1280, 720, "bare");
int frames = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 1;
Raylib.SetTargetFPS(60);
var clock = Stopwatch.StartNew();
var intervals = new List<double>();
var work = new List<double>();
double last = -1;
for (int i = 0; i < frames && !Raylib.WindowShouldClose(); i++)
{
    double start = clock.Elapsed.TotalMilliseconds;
    if (last >= 0) intervals.Add(start - last);
    last = start;
    Raylib.BeginDrawing();
    Raylib.ClearBackground(Color.SkyBlue);
    Rlgl.DrawRenderBatchActive();
    work.Add(clock.Elapsed.TotalMilliseconds - start);
    Raylib.EndDrawing();
    if (i == 0) Console.WriteLine($"first_frame_unix_ms={DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()}");
}
Raylib.CloseWindow();
if (args.Length > 1)
{
    static double P(List<double> v, double p)
    {
        if (v.Count == 0) return 0;
        var s = v.Order().ToArray();
        var r = p / 100 * (s.Length - 1);
        int lo = (int)Math.Floor(r), hi = (int)Math.Ceiling(r);
        return s[lo] + (s[hi] - s[lo]) * (r - lo);
    }
    string Line(string name, List<double> v) => string.Format(CultureInfo.InvariantCulture,
        "{0}_ms p50={1:F3} p90={2:F3} p99={3:F3} max={4:F3}\n", name, P(v, 50), P(v, 90), P(v, 99), v.Count == 0 ? 0 : v.Max());
    File.WriteAllText(args[1], $"frames={work.Count}\n" + Line("interval", intervals) + Line("work", work));
}
