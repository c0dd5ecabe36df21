using System.Diagnostics;
using Wembo.Desktop;
using Wembo.Platform;

namespace Wembo.Desktop.Tests;

/// <summary>A family's first run, through the real window: terms, language choice, Home.</summary>
public class FirstRunTests
{
    // Canvas units (y up) to window pixels, by the app's rule: the canvas holds 1440 x 1080 the window's way round.
    internal static (int x, int y) Px(float cx, float cy, int w = 1280, int h = 720)
    {
        float scale = MathF.Min(MathF.Min(w, h) / 1080f, MathF.Max(w, h) / 1440f);
        return ((int)(cx * scale), (int)(h - cy * scale));
    }

    /// <summary>The app in a window of a virtual screen, its log read as it comes, and a pointer to press with.</summary>
    internal sealed class WindowApp : IDisposable
    {
        private readonly Process _app;
        private readonly System.Text.StringBuilder _log = new();
        private readonly VirtualScreen _screen;
        private readonly int _w, _h;

        public WindowApp(VirtualScreen screen, params string[] args) : this(screen, 1280, 720, args) { }

        /// <summary>The app in a window (or full screen) of <paramref name="w"/> x <paramref name="h"/> pixels.</summary>
        public WindowApp(VirtualScreen screen, int w, int h, params string[] args)
        {
            _screen = screen;
            (_w, _h) = (w, h);
            var psi = new ProcessStartInfo("dotnet", new[] { AppProcessTests.AppDll() }.Concat(args))
            { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            psi.Environment["DISPLAY"] = screen.Display;
            psi.Environment["LANG"] = "en_US.UTF-8";
            _app = Process.Start(psi)!;
            _app.ErrorDataReceived += (_, e) => { lock (_log) _log.AppendLine(e.Data); };
            _app.BeginErrorReadLine();
            _app.BeginOutputReadLine();
        }

        public string Log() { lock (_log) return _log.ToString(); }

        public bool Seen(string text, int seconds)
        {
            var until = DateTime.UtcNow.AddSeconds(seconds);
            while (!Log().Contains(text))
            {
                if (_app.HasExited || DateTime.UtcNow > until) return false;
                Thread.Sleep(100);
            }
            return true;
        }

        public void WaitFor(string text, int seconds = 20)
        {
            var until = DateTime.UtcNow.AddSeconds(seconds);
            while (!Log().Contains(text))
            {
                Assert.False(_app.HasExited, "the app ended early:\n" + Log());
                Assert.True(DateTime.UtcNow < until, $"'{text}' did not appear:\n" + Log());
                Thread.Sleep(100);
            }
        }

        public (int x, int y) At(float cx, float cy) => Px(cx, cy, _w, _h);

        public void Click(float cx, float cy)
        {
            var (x, y) = At(cx, cy);
            _screen.Xdo("mousemove", x.ToString(), y.ToString());
            Thread.Sleep(150);
            _screen.Xdo("mousedown", "1");
            Thread.Sleep(150);
            _screen.Xdo("mouseup", "1");
            Thread.Sleep(250);
        }

        /// <summary>Ticks the box and accepts until the start screen opens: a busy machine may not
        /// have seen the end of the terms before the first tick.</summary>
        public void TickAndAccept()
        {
            Click(694, 205);
            Click(1510, 205);
            for (int tries = 0; tries < 6 && !Seen("Screen 'Start' loaded.", 2); tries++)
            {
                Click(694, 205);
                Click(1510, 205);
            }
        }

        public void Dispose()
        {
            if (!_app.HasExited) _app.Kill(true);
            _app.WaitForExit();
            _app.Dispose();
        }
    }

    [Fact]
    public void Terms_then_language_then_Home_in_the_real_window()
    {
        using var screen = new VirtualScreen();
        using var dir = new TempDir();
        var shots = Path.Combine(dir.Path, "shots");
        var app = new WindowApp(screen, "--data-dir", dir.Path, "--quit-after", "40",
            "--screenshot", Path.Combine(shots, "1-terms.png"), "--at", "2");
        string Log() => app.Log();
        bool Seen(string text, int seconds) => app.Seen(text, seconds);
        void WaitFor(string text, int seconds = 20) => app.WaitFor(text, seconds);
        void Click(float cx, float cy) => app.Click(cx, cy);

        int shotsTaken = 1;
        void Shot()
        {
            screen.Xdo("key", "F12");
            WaitFor("Screenshot saved", 10);
            var until = DateTime.UtcNow.AddSeconds(10);
            while (System.Text.RegularExpressions.Regex.Matches(Log(), "Screenshot saved").Count <= shotsTaken && DateTime.UtcNow < until) Thread.Sleep(50);
            shotsTaken++;
        }

        try
        {
            WaitFor("Screen 'Consent' loaded.");
            WaitFor("Screenshot saved");
            // Accepting before reading does nothing.
            Click(1510, 205);
            Assert.DoesNotContain("Screen 'Start' loaded.", Log());
            // Read to the end with the wheel, tick, accept.
            var (vx, vy) = Px(925, 585);
            screen.Xdo("mousemove", vx.ToString(), vy.ToString());
            for (int i = 0; i < 6; i++) { screen.Xdo("click", "--repeat", "10", "--delay", "15", "5"); Thread.Sleep(100); }
            Thread.Sleep(300);
            Click(694, 205);
            Shot(); // read and ticked
            Click(1510, 205);
            if (!Seen("Screen 'Start' loaded.", 2)) app.TickAndAccept();
            WaitFor("Screen 'Start' loaded.");
            WaitFor("default language ");
            Thread.Sleep(4200); // the opening, then the choice
            Shot();
            Click(960, 435);    // Français
            for (int tries = 0; tries < 10 && !Seen("Screen 'Home' loaded.", 1); tries++)
                Click(960, 435); // the choice may not be up yet on a busy machine
            WaitFor("Screen 'Home' loaded.");
            Thread.Sleep(1500);
            Shot();
        }
        finally
        {
            app.Dispose();
        }

        using var check = (IDisposable)SqliteStore.Open(dir.Path, new Wembo.Platform.Log());
        var store = (IKeyValueStore)check;
        Assert.Equal("Yes", store.GetString("IsAccepted"));
        Assert.Equal(1, store.GetInt("HasPlayed"));
        Assert.Equal("French", store.GetString("DefaultLanguage"));
        Assert.True(File.Exists(Path.Combine(shots, "1-terms.png")));
        var pictures = Directory.GetFiles(Path.Combine(dir.Path, "screenshots"), "*.png").Order().ToArray();
        Assert.Equal(3, pictures.Length);
        // Kept for a look after the run: WEMBO_KEEP_SHOTS=folder.
        if (Environment.GetEnvironmentVariable("WEMBO_KEEP_SHOTS") is { Length: > 0 } keep)
        {
            Directory.CreateDirectory(keep);
            File.Copy(Path.Combine(shots, "1-terms.png"), Path.Combine(keep, "first-run-1-terms.png"), true);
            for (int i = 0; i < pictures.Length; i++)
                File.Copy(pictures[i], Path.Combine(keep, $"first-run-{i + 2}-{new[] { "ticked", "language", "home" }[i]}.png"), true);
        }
    }

    /// <summary>The first run in a portrait phone's window (720 x 1280: a canvas 1080 wide, 1920
    /// tall): the terms above, the box and its label across the card, the button below them.</summary>
    [Fact]
    public void The_first_run_completes_in_a_portrait_window()
    {
        using var screen = new VirtualScreen(720, 1280); // the window sits at its corner, as xdotool counts
        using var dir = new TempDir();
        var shot = Path.Combine(dir.Path, "portrait-terms.png");
        var app = new WindowApp(screen, 720, 1280, "--data-dir", dir.Path, "--size", "720x1280", "--quit-after", "40",
            "--screenshot", shot, "--at", "2");
        const float boxX = 155, boxY = 395, acceptX = 540, acceptY = 205;
        try
        {
            app.WaitFor("Screen 'Consent' loaded.");
            app.WaitFor("Wembo started: 720x1280");
            app.WaitFor("Screenshot saved");
            var (vx, vy) = app.At(540, 1095);
            screen.Xdo("mousemove", vx.ToString(), vy.ToString());
            for (int i = 0; i < 8; i++) { screen.Xdo("click", "--repeat", "10", "--delay", "15", "5"); Thread.Sleep(100); }
            Thread.Sleep(300);
            for (int tries = 0; tries < 6 && !app.Seen("Screen 'Start' loaded.", 2); tries++)
            {
                app.Click(boxX, boxY);
                app.Click(acceptX, acceptY);
            }
            app.WaitFor("Screen 'Start' loaded.");
            app.WaitFor("default language ");
            Thread.Sleep(4200);
            for (int tries = 0; tries < 10 && !app.Seen("Screen 'Home' loaded.", 1); tries++)
                app.Click(540, 855); // Français, the middle of the three
            app.WaitFor("Screen 'Home' loaded.");
        }
        finally
        {
            app.Dispose();
        }
        using var check = (IDisposable)SqliteStore.Open(dir.Path, new Wembo.Platform.Log());
        var store = (IKeyValueStore)check;
        Assert.Equal("Yes", store.GetString("IsAccepted"));
        Assert.Equal("French", store.GetString("DefaultLanguage"));
        Assert.Equal((720, 1280), PngSize(shot));
    }

    /// <summary>Full screen on a 2560 x 1440 screen: the picture is the screen's size, and a tap on
    /// the share button (canvas 1920 x 1080 at this size) opens the parents' question.</summary>
    [Fact]
    public void Full_screen_fills_the_screen_and_taps_land_where_drawn()
    {
        using var screen = new VirtualScreen(2560, 1440);
        using var dir = new TempDir();
        var shot = Path.Combine(dir.Path, "fullscreen.png");
        var app = new WindowApp(screen, 2560, 1440, "--data-dir", dir.Path, "--screen", "Home", "--fullscreen", "--quit-after", "40",
            "--screenshot", shot, "--at", "2");
        try
        {
            app.WaitFor("Wembo started: 2560x1440");
            app.WaitFor("Screenshot saved");
            Assert.DoesNotContain("Answers ", app.Log());
            for (int tries = 0; tries < 5 && !app.Seen("Answers ", 2); tries++)
                app.Click(1920 - 280, 1080 - 110); // the share button, top right
            app.WaitFor("Answers ");
        }
        finally
        {
            app.Dispose();
        }
        Assert.Equal((2560, 1440), PngSize(shot));
    }

    private static (int w, int h) PngSize(string file)
    {
        var b = File.ReadAllBytes(file);
        int At(int i) => (b[i] << 24) | (b[i + 1] << 16) | (b[i + 2] << 8) | b[i + 3];
        return (At(16), At(20));
    }
}
