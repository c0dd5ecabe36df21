using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;
using Wembo.Platform;
using Rl = Raylib_cs.Raylib;

namespace Wembo.Desktop;

/// <summary>The app in a raylib window: settings in SQLite, sound through raylib, logs to standard
/// error and the data folder, and the frame loop at the display's rate.</summary>
public sealed class DesktopHost
{
    private readonly Options _o;
    private readonly Engine _engine = new();
    private readonly List<double> _intervals = new(), _work = new();
    private readonly List<long> _allocated = new();
    private int _gc0, _gc1, _gc2;
    private readonly HashSet<Key> _held = new();
    private long? _firstFrame;

    public DesktopHost(Options options) => _o = options;

    public int Run()
    {
        var log = _engine.Log;
        log.AddSink(new TextLogSink(Console.Error));
        var dataDir = Paths.DataDir(_o.DataDir);
        AddFileLog(dataDir);

        var assets = WemboApp.FindAssets();
        var device = _engine.Device;
        device.Platform = "Desktop";
        device.DataPath = assets ?? AppContext.BaseDirectory;
        device.StreamingAssetsPath = assets ?? AppContext.BaseDirectory;
        device.PersistentDataPath = dataDir;
        WemboApp.StartLanguage = _o.Language;
        WemboApp.RegisterScreens(_engine);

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
            _engine.Audio = audioTask.Result;
            _engine.Screens.LoadNow(first);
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
        Rl.SetTraceLogLevel(TraceLogLevel.Warning);
        // No multisampling: the ink outlines hide most jaggies, and software GL (no GPU) cannot afford it.
        var flags = ConfigFlags.ResizableWindow | (_o.Uncapped ? 0 : ConfigFlags.VSyncHint);
        if (_o.Fullscreen) flags |= ConfigFlags.FullscreenMode;
        Rl.SetConfigFlags(flags);
        Rl.InitWindow(_o.Width, _o.Height, "Wembo");
        if (!Rl.IsWindowReady())
        {
            _engine.Log.Error("The window could not be opened.");
            return Program.ExitNoDisplay;
        }
        Rl.SetExitKey(KeyboardKey.Null); // small hands find Escape too
        Rl.SetWindowMinSize(320, 240);
        int rate = Rl.GetMonitorRefreshRate(Rl.GetCurrentMonitor());
        Rl.SetTargetFPS(_o.Uncapped ? 0 : rate is > 20 and < 500 ? rate : 60);

        var renderer = new RaylibRenderer(_engine.Log);
        var world = new RaylibWorldRenderer();
        foreach (var (file, baked) in ready())
            if (baked != null) renderer.Adopt(file, baked);
        _engine.Ui.Measurer = renderer;
        var audio = _engine.Audio;
        _engine.Shell = new DesktopShell(_engine.Log, hasWindow: true);
        _engine.Assets.Warm = a => { if (a is Picture p) renderer.Texture(p); };
        _engine.SetWindowSize(Rl.GetScreenWidth(), Rl.GetScreenHeight());
        _engine.Log.Info($"Wembo started: {Rl.GetScreenWidth()}x{Rl.GetScreenHeight()}, audio {(audio.IsAudible ? "on" : "silent")}.");

        (_gc0, _gc1, _gc2) = (GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2));
        var clock = Stopwatch.StartNew();
        double last = 0;
        var shots = new Queue<(string File, float At)>(_o.Screenshots.OrderBy(x => x.At));
        try
        {
            while (!Rl.WindowShouldClose() && !_engine.QuitRequested)
            {
                double start = clock.Elapsed.TotalSeconds;
                if (_intervals.Count > 0 || last > 0) _intervals.Add((start - last) * 1000);
                float dt = last == 0 ? 0 : (float)(start - last);
                last = start;
                long allocStart = GC.GetAllocatedBytesForCurrentThread();

                _engine.SetWindowSize(Rl.GetScreenWidth(), Rl.GetScreenHeight());
                ReadInput();
                _engine.Step(dt);
                _engine.Ui.Layout();

                Rl.BeginDrawing();
                Rl.ClearBackground(new Color(233, 247, 255, 255));
                DrawFrame(renderer, world);
                while (shots.Count > 0 && start >= shots.Peek().At)
                    Screenshot(shots.Dequeue().File);
                // F12 keeps a picture of the screen in the data folder.
                if (_engine.Input.KeyPressed(Key.F12))
                    Screenshot(Path.Combine(_engine.Device.PersistentDataPath, "screenshots", $"wembo-{DateTime.Now:yyyyMMdd-HHmmss-fff}.png"));
                Rlgl.DrawRenderBatchActive(); // the frame's drawing is done here, not in the wait of EndDrawing
                double workMs = (clock.Elapsed.TotalSeconds - start) * 1000;
                _allocated.Add(GC.GetAllocatedBytesForCurrentThread() - allocStart);
                _work.Add(workMs);
                Rl.EndDrawing();
                _firstFrame ??= DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

                if (_o.QuitAfter is { } q && clock.Elapsed.TotalSeconds >= q) break;
            }
        }
        finally
        {
            if (_o.FrameReport != null) WriteFrameReport(_o.FrameReport);
            renderer.Dispose();
            world.Dispose();
            (audio as IDisposable)?.Dispose();
            Rl.CloseWindow();
        }
        foreach (var (file, at) in shots)
            _engine.Log.Warning($"The app closed before the screenshot time of {file} ({at} s).");
        return 0;
    }

    /// <summary>The interface behind the world, the world through the main camera, then the rest of the interface.</summary>
    private void DrawFrame(RaylibRenderer ui, RaylibWorldRenderer world)
    {
        var cam = _engine.FindComponents<Wembo.Platform.Camera>().FirstOrDefault(c => c.IsMain);
        if (cam == null) { _engine.Ui.Draw(ui); return; }
        _engine.Ui.Draw(ui, int.MinValue, cam.WorldLayer - 1);
        Rlgl.DrawRenderBatchActive();
        world.Render(_engine, cam, Rl.GetScreenWidth(), Rl.GetScreenHeight());
        _engine.Ui.Draw(ui, cam.WorldLayer, int.MaxValue);
    }

    private void Screenshot(string file)
    {
        Rlgl.DrawRenderBatchActive();
        var img = Rl.LoadImageFromScreen();
        try
        {
            var full = Path.GetFullPath(file);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            if (Rl.ExportImage(img, full)) _engine.Log.Info("Screenshot saved: " + full);
            else _engine.Log.Error("The screenshot could not be written to " + full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _engine.Log.Error($"The screenshot could not be written to {file}: {e.Message}");
        }
        finally { Rl.UnloadImage(img); }
    }

    private void ReadInput()
    {
        Vector2 pointer;
        bool down;
        if (Rl.GetTouchPointCount() > 0) { pointer = Rl.GetTouchPosition(0); down = true; }
        else { pointer = Rl.GetMousePosition(); down = Rl.IsMouseButtonDown(MouseButton.Left); }

        var pressed = new List<Key>();
        for (var k = (KeyboardKey)Rl.GetKeyPressed(); k != KeyboardKey.Null; k = (KeyboardKey)Rl.GetKeyPressed())
        {
            var key = Map(k);
            pressed.Add(key);
            _held.Add(key);
        }
        _held.RemoveWhere(k => k != Key.Other && !Rl.IsKeyDown(Unmap(k)));
        if (_held.Contains(Key.Other) && Rl.GetKeyPressed() == 0 && !AnyOtherDown()) _held.Remove(Key.Other);
        _engine.Input.SetFrame(pointer, down, _held.Count > 0, pressed, Rl.GetMouseWheelMove());
    }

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
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _engine.Log.Error($"The frame report could not be written to {file}: {e.Message}");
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
