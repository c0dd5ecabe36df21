using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;
using Wembo.Platform;
using Rl = Raylib_cs.Raylib;

namespace Wembo.Desktop;

/// <summary>The app in a raylib window: settings in SQLite, sound through raylib, logs to standard
/// error and the data folder, and the frame loop at the display's rate.</summary>
public sealed class DesktopHost : GameHost
{
    private readonly Options _o;
    private readonly Engine _engine;
    private readonly List<double> _intervals = new(), _work = new();
    private readonly List<long> _allocated = new();
    private int _gc0, _gc1, _gc2;
    private readonly HashSet<Key> _held = new();
    private readonly List<Key> _pressed = new();
    private readonly Stopwatch _clock = new();
    private Queue<(string File, float At)> _shots = new();
    private double _frameStart;
    private long _frameAllocStart;
    private long? _firstFrame;
    private RaylibRenderer? _ui;
    private RaylibWorldRenderer? _world;
    private string? _outputFailure;   // a screenshot or report the command line asked for, not made
    private bool _pointerSeen;

    /// <summary>Pictures kept by F12; the oldest go beyond this.</summary>
    public const int KeptScreenshots = 50;

    public DesktopHost(Options options) : base(new Engine())
    {
        _o = options;
        _engine = Engine;
    }

    protected override IRenderer UiRenderer => _ui!;
    protected override IWorldPass World => _world!;

    public int Run()
    {
        var log = _engine.Log;
        log.AddSink(new TextLogSink(Console.Error));
        var dataDir = Paths.DataDir(_o.DataDir);
        AddFileLog(dataDir);

        var assets = WemboApp.FindAssets(log: log);
        var device = _engine.Device;
        device.Platform = "Desktop";
        device.DataPath = assets ?? AppContext.BaseDirectory;
        device.StreamingAssetsPath = assets ?? AppContext.BaseDirectory;
        device.PersistentDataPath = dataDir;
        _engine.Settings.Language = _o.Language;
        WemboApp.RegisterScreens(_engine);
        _engine.Services.Register<IVideoBackend>(e => new Video.OpenCvVideoBackend(e.Log)); // OpenCV loads with the first film
        Cards.DesktopCards.Register(_engine, _o.CameraFile);

        var first = _o.Screen ?? WemboApp.FirstScreen;
        if (!_engine.Screens.Exists(first))
        {
            Console.Error.WriteLine($"wembo: there is no screen '{first}'; screens: {string.Join(", ", _engine.Screens.Names.Order())}");
            return Program.ExitUsage;
        }

        if (Display.Problem() is { } why)
        {
            log.Error("Wembo needs a display: " + why + ".");
            return Program.ExitNoDisplay;
        }

        // Opening the window takes a good part of a second; settings, content, fonts, sound and the
        // first screen are made ready on other threads meanwhile. The main thread touches the engine
        // only once they are done. So nothing a screen does while it is built may touch the GPU:
        // textures, fonts and meshes are made by the renderer when first drawn.
        var storeTask = Task.Run(() => SqliteStore.Open(dataDir, log));
        // After the settings store: it checks the shared file and moves a damaged one aside.
        var progressTask = storeTask.ContinueWith(_ => SqliteProgressStore.Open(dataDir, log), TaskScheduler.Default);
        // Before the sound opens on its thread: raylib's own lines stay quiet from the first.
        Rl.SetTraceLogLevel(TraceLogLevel.Warning);
        var audioTask = Task.Run(() => RaylibAudio.Open(log));
        _engine.SetWindowSize(_o.Width, _o.Height);
        var contentTask = Task.Run(() =>
        {
            device.SystemLanguage = DeviceInfo.LanguageFromCulture(SystemCulture()); // wakes ICU: not on the way to the window
            WemboApp.LoadContent(_engine, assets);
            var fonts = new[] { _engine.Ui.DefaultFont, _engine.Ui.BoldFont }
                .Where(f => f?.FilePath != null).Select(f => f!.FilePath!).Distinct().ToArray();
            var baking = fonts.Select(f => Task.Run(() => (f, RaylibRenderer.Bake(f)))).ToArray();
            WemboApp.Warm(_engine);
            _engine.Store = storeTask.Result;
            _engine.Progress = progressTask.Result;
            _engine.Audio = audioTask.Result;
            _engine.Screens.LoadNow(first);
            WarmFirstFrame();
            return baking.Select(t => t.Result).ToArray();
        });
        IKeyValueStore? store = null;
        try
        {
            return Loop(() =>
            {
                store = storeTask.Result;
                return contentTask.Result;
            });
        }
        catch (Exception e) when (e is DllNotFoundException or BadImageFormatException or EntryPointNotFoundException)
        {
            log.Error("The drawing library (raylib) could not be loaded: " + e.Message);
            return Program.ExitNoNativeLibrary;
        }
        finally
        {
            store ??= storeTask.IsCompletedSuccessfully ? storeTask.Result : null;
            (store as IDisposable)?.Dispose();
            Task.WhenAny(progressTask, Task.Delay(5000)).Wait();
            if (progressTask.IsCompletedSuccessfully) (progressTask.Result as IDisposable)?.Dispose();
        }
    }

    /// <summary>Lays out and draws the first screen once into renderers that keep nothing, so the
    /// code of the first frame is compiled here, while the window opens, not on the main thread.
    /// Nothing is stepped: the first real frame still starts every component.</summary>
    private void WarmFirstFrame()
    {
        try
        {
            _engine.Ui.Layout();
            GameHost.DrawScene(_engine, new NullRenderer(), new RecordingWorldRenderer(), _o.Width, _o.Height);
        }
        catch (Exception e)
        {
            _engine.Log.Warning($"Warming the first frame failed ({e.GetType().Name}: {e.Message}); it is drawn cold.");
        }
    }

    private void AddFileLog(string dataDir)
    {
        try
        {
            Directory.CreateDirectory(dataDir);
            var w = new StreamWriter(Path.Combine(dataDir, "wembo.log"), append: true) { AutoFlush = true };
            _engine.Log.AddSink(new TextLogSink(w));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _engine.Log.Warning($"No log file in '{dataDir}': {e.Message}");
        }
    }

    private static string? SystemCulture()
    {
        foreach (var v in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
            if (Environment.GetEnvironmentVariable(v) is { Length: > 0 } s) return s;
        return CultureInfo.CurrentUICulture.Name;
    }

    private int Loop(Func<(string File, RaylibRenderer.BakedFont? Font)[]> ready)
    {
        // No multisampling: the ink outlines hide most jaggies, and software GL (no GPU) cannot afford it.
        var flags = ConfigFlags.ResizableWindow | (_o.Uncapped ? 0 : ConfigFlags.VSyncHint);
        Rl.SetConfigFlags(flags);
        Rl.InitWindow(_o.Width, _o.Height, "Wembo");
        if (!Rl.IsWindowReady())
        {
            _engine.Log.Error("The window could not be opened.");
            return Program.ExitNoDisplay;
        }
        if (_o.Fullscreen) FillTheScreen();
        Rl.SetExitKey(KeyboardKey.Null); // small hands find Escape too
        Rl.SetWindowMinSize(320, 240);
        int rate = Rl.GetMonitorRefreshRate(Rl.GetCurrentMonitor());
        Rl.SetTargetFPS(_o.Uncapped ? 0 : rate is > 20 and < 500 ? rate : 60);

        var renderer = _ui = new RaylibRenderer(_engine.Log) { CacheLayers = false };
        _world = new RaylibWorldRenderer();
        foreach (var (file, baked) in ready())
            if (baked != null) renderer.Adopt(file, baked);
        _engine.Ui.Measurer = renderer;
        var audio = _engine.Audio;
        _engine.Shell = new DesktopShell(_engine.Log, _engine.Post, DesktopShell.RaylibClipboard);
        _engine.Services.Register<IUrlFetcher>(e => new HttpUrlFetcher(e.Assets));
        _engine.Assets.Warm = a => { if (a is Picture p) renderer.Texture(p); };
        _engine.SetWindowSize(Rl.GetScreenWidth(), Rl.GetScreenHeight());
        _engine.Log.Info($"Wembo started: {Rl.GetScreenWidth()}x{Rl.GetScreenHeight()}, audio {(audio.IsAudible ? "on" : "silent")}.");

        (_gc0, _gc1, _gc2) = (GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2));
        _clock.Start();
        double last = 0;
        _shots = new Queue<(string File, float At)>(_o.Screenshots.OrderBy(x => x.At));
        try
        {
            while (!Rl.WindowShouldClose() && !_engine.QuitRequested)
            {
                double start = _frameStart = _clock.Elapsed.TotalSeconds;
                if (_intervals.Count > 0 || last > 0) _intervals.Add((start - last) * 1000);
                float dt = last == 0 ? 0 : (float)(start - last);
                last = start;
                _frameAllocStart = GC.GetAllocatedBytesForCurrentThread();
                RunFrame(dt);
                if (_o.QuitAfter is { } q && _clock.Elapsed.TotalSeconds >= q) break;
            }
        }
        finally
        {
            if (_o.FrameReport != null) WriteFrameReport(_o.FrameReport);
            _engine.Shutdown(); // films, cameras and fetches stop before the window and sound go
            renderer.Dispose();
            _world.Dispose();
            (audio as IDisposable)?.Dispose();
            Rl.CloseWindow();
        }
        foreach (var (file, at) in _shots)
        {
            _engine.Log.Error($"The app closed before the screenshot time of {file} ({at} s).");
            _outputFailure ??= "a screenshot was not taken";
        }
        if (_outputFailure == null) return 0;
        Console.Error.WriteLine("wembo: " + _outputFailure + ".");
        return Program.ExitOutputFailed;
    }

    /// <summary>Full screen at the monitor's own size. Opened full screen at the window's size, the
    /// picture stays that size in a corner of the screen while the pointer is read over all of it.</summary>
    private void FillTheScreen()
    {
        int monitor = Rl.GetCurrentMonitor();
        int w = Rl.GetMonitorWidth(monitor), h = Rl.GetMonitorHeight(monitor);
        if (w <= 0 || h <= 0)
        {
            _engine.Log.Warning("The screen's size is unknown; Wembo stays in a window.");
            return;
        }
        Rl.SetWindowSize(w, h);
        Rl.ToggleFullscreen();
    }

    protected override void BeginDraw()
    {
        Rl.BeginDrawing();
        Rl.ClearBackground(new Color(233, 247, 255, 255));
    }

    protected override void Present()
    {
        while (_shots.Count > 0 && _frameStart >= _shots.Peek().At)
        {
            var file = _shots.Dequeue().File;
            if (!Screenshot(file)) _outputFailure ??= "the screenshot " + file + " could not be written";
        }
        // F12 keeps a picture of the screen in the data folder, the newest few only.
        if (_engine.Input.KeyPressed(Key.F12))
        {
            var folder = Path.Combine(_engine.Device.PersistentDataPath, "screenshots");
            if (Screenshot(Path.Combine(folder, $"wembo-{DateTime.Now:yyyyMMdd-HHmmss-fff}.png")))
                PruneScreenshots(folder, KeptScreenshots, _engine.Log);
        }
        Rlgl.DrawRenderBatchActive(); // the frame's drawing is done here, not in the wait of EndDrawing
        double workMs = (_clock.Elapsed.TotalSeconds - _frameStart) * 1000;
        _allocated.Add(GC.GetAllocatedBytesForCurrentThread() - _frameAllocStart);
        _work.Add(workMs);
        Rl.EndDrawing();
        if (_firstFrame == null)
        {
            _firstFrame = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
            _ui!.CacheLayers = true;
        }
    }

    private bool Screenshot(string file)
    {
        Rlgl.DrawRenderBatchActive();
        var img = Rl.LoadImageFromScreen();
        try
        {
            var full = Path.GetFullPath(file);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            if (Rl.ExportImage(img, full)) { _engine.Log.Info("Screenshot saved: " + full); return true; }
            _engine.Log.Error("The screenshot could not be written to " + full);
            return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            _engine.Log.Error($"The screenshot could not be written to {file}: {e.Message}");
            return false;
        }
        finally { Rl.UnloadImage(img); }
    }

    /// <summary>Deletes the oldest of the app's own screenshots beyond <paramref name="keep"/>.</summary>
    public static void PruneScreenshots(string folder, int keep, Log log)
    {
        try
        {
            // The names carry their time to the millisecond, so name order is age order.
            var files = Directory.GetFiles(folder, "wembo-*.png").Order(StringComparer.Ordinal).ToArray();
            for (int i = 0; i < files.Length - keep; i++) File.Delete(files[i]);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"Old screenshots in '{folder}' could not be removed: {e.Message}");
        }
    }

    protected override void ReadInput()
    {
        _engine.SetWindowSize(Rl.GetScreenWidth(), Rl.GetScreenHeight());
        Vector2 pointer;
        bool down;
        if (Rl.GetTouchPointCount() > 0) { pointer = Rl.GetTouchPosition(0); down = true; }
        else { pointer = Rl.GetMousePosition(); down = Rl.IsMouseButtonDown(MouseButton.Left); }
        float wheel = Rl.GetMouseWheelMove();
        // Until the pointer moves, the window has not been told where it is: a wheel turned under a
        // pointer that was already there would scroll whatever lies at the corner. Ask the display.
        if (!_pointerSeen)
        {
            if (Rl.GetMouseDelta() != Vector2.Zero || down) _pointerSeen = true;
            else if (wheel != 0 && Display.PointerIn(WindowHandle()) is { } at)
            {
                pointer = at;
                Rl.SetMousePosition((int)at.X, (int)at.Y);
                _pointerSeen = true;
            }
        }

        var pressed = _pressed;
        pressed.Clear();
        for (var k = (KeyboardKey)Rl.GetKeyPressed(); k != KeyboardKey.Null; k = (KeyboardKey)Rl.GetKeyPressed())
        {
            var key = Map(k);
            pressed.Add(key);
            _held.Add(key);
        }
        _held.RemoveWhere(StillUp);
        if (_held.Contains(Key.Other) && Rl.GetKeyPressed() == 0 && !AnyOtherDown()) _held.Remove(Key.Other);
        // A press and release between two frames: raylib nets them to "up"; the X server's raw events still show both.
        bool tapped = QuickClicks.Tapped(down);
        _engine.Input.SetFrame(pointer, down, _held.Count > 0, pressed, wheel, tapped);
    }

    private static unsafe IntPtr WindowHandle() => (IntPtr)Rl.GetWindowHandle();

    private static readonly Predicate<Key> StillUp = k => k != Key.Other && !Rl.IsKeyDown(Unmap(k));

    private static bool AnyOtherDown()
    {
        for (int k = (int)KeyboardKey.A; k <= (int)KeyboardKey.Z; k++) if (Rl.IsKeyDown((KeyboardKey)k)) return true;
        for (int k = (int)KeyboardKey.Zero; k <= (int)KeyboardKey.Nine; k++) if (Rl.IsKeyDown((KeyboardKey)k)) return true;
        return false;
    }

    private static readonly (KeyboardKey Rl, Key Key)[] KeyMap =
    {
        (KeyboardKey.Escape, Key.Escape), (KeyboardKey.Enter, Key.Enter), (KeyboardKey.Space, Key.Space),
        (KeyboardKey.Backspace, Key.Backspace), (KeyboardKey.Tab, Key.Tab), (KeyboardKey.Left, Key.Left),
        (KeyboardKey.Right, Key.Right), (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down),
        (KeyboardKey.F1, Key.F1), (KeyboardKey.F2, Key.F2), (KeyboardKey.F3, Key.F3), (KeyboardKey.F4, Key.F4),
        (KeyboardKey.F5, Key.F5), (KeyboardKey.F6, Key.F6), (KeyboardKey.F7, Key.F7), (KeyboardKey.F8, Key.F8),
        (KeyboardKey.F9, Key.F9), (KeyboardKey.F10, Key.F10), (KeyboardKey.F11, Key.F11), (KeyboardKey.F12, Key.F12),
        (KeyboardKey.Zero, Key.Digit0), (KeyboardKey.One, Key.Digit1), (KeyboardKey.Two, Key.Digit2), (KeyboardKey.Three, Key.Digit3),
        (KeyboardKey.Four, Key.Digit4), (KeyboardKey.Five, Key.Digit5), (KeyboardKey.Six, Key.Digit6), (KeyboardKey.Seven, Key.Digit7),
        (KeyboardKey.Eight, Key.Digit8), (KeyboardKey.Nine, Key.Digit9),
    };

    private static Key Map(KeyboardKey k) { foreach (var (r, key) in KeyMap) if (r == k) return key; return Key.Other; }
    private static KeyboardKey Unmap(Key k) { foreach (var (r, key) in KeyMap) if (key == k) return r; return KeyboardKey.Null; }

    private void WriteFrameReport(string file)
    {
        try
        {
            var full = Path.GetFullPath(file);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            var gcs = (GC.CollectionCount(0) - _gc0, GC.CollectionCount(1) - _gc1, GC.CollectionCount(2) - _gc2);
            File.WriteAllText(full, FrameReport.Format(_intervals, _work, _allocated, gcs) + $"first_frame_unix_ms={_firstFrame}\n");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            _engine.Log.Error($"The frame report could not be written to {file}: {e.Message}");
            _outputFailure ??= "the frame report " + file + " could not be written";
        }
    }
}

/// <summary>Frame-time percentiles: the interval between frames and the work inside each frame;
/// the bytes the main thread allocated inside each frame, and the collections during the run.</summary>
public static class FrameReport
{
    public static double Percentile(IReadOnlyList<double> values, double p)
    {
        if (values.Count == 0) return 0;
        var sorted = values.Order().ToArray();
        var rank = p / 100 * (sorted.Length - 1);
        int lo = (int)Math.Floor(rank), hi = (int)Math.Ceiling(rank);
        return sorted[lo] + (sorted[hi] - sorted[lo]) * (rank - lo);
    }

    public static string Format(IReadOnlyList<double> intervals, IReadOnlyList<double> work,
        IReadOnlyList<long> allocated, (int Gen0, int Gen1, int Gen2) collections)
    {
        var ci = CultureInfo.InvariantCulture;
        string Line(string name, IReadOnlyList<double> v) =>
            string.Format(ci, "{0}_ms p50={1:F3} p90={2:F3} p99={3:F3} max={4:F3}\n", name,
                Percentile(v, 50), Percentile(v, 90), Percentile(v, 99), v.Count == 0 ? 0 : v.Max());
        var bytes = allocated.Select(b => (double)b).ToArray();
        // The first frames load textures and fonts and warm the runtime; the later half is the steady state.
        var later = bytes.Skip(bytes.Length / 2).ToArray();
        var alloc = string.Format(ci, "alloc_bytes p50={0:F0} p99={1:F0} max={2:F0} later_half_max={3:F0}\n",
            Percentile(bytes, 50), Percentile(bytes, 99), bytes.Length == 0 ? 0 : bytes.Max(), later.Length == 0 ? 0 : later.Max());
        var gc = string.Format(ci, "gc gen0={0} gen1={1} gen2={2}\n", collections.Gen0, collections.Gen1, collections.Gen2);
        return $"frames={work.Count}\n" + Line("interval", intervals) + Line("work", work) + alloc + gc;
    }
}
