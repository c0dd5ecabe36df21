using System.Diagnostics;
using Wembo.Desktop;
using Wembo.Platform;

namespace Wembo.Desktop.Tests;

/// <summary>A family's first run, through the real window: terms, language choice, Home.</summary>
public class FirstRunTests
{
    // Canvas units (1920 x 1080, y up) to window pixels at 1280 x 720.
    internal static (int x, int y) Px(float cx, float cy) => ((int)(cx * 720f / 1080f), (int)((1080 - cy) * 720f / 1080f));

    /// <summary>The app in a window of a virtual screen, its log read as it comes, and a pointer to press with.</summary>
    internal sealed class WindowApp : IDisposable
    {
        private readonly Process _app;
        private readonly System.Text.StringBuilder _log = new();
        private readonly VirtualScreen _screen;

        public WindowApp(VirtualScreen screen, params string[] args)
        {
            _screen = screen;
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

        public void Click(float cx, float cy)
        {
            var (x, y) = Px(cx, cy);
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
}
