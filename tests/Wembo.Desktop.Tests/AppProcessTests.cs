/*
 * Starts the built desktop program as a separate process and judges it by its exit code, its
 * printed text and the files it leaves behind. AppDll finds the program and Run starts it, on a
 * virtual X screen where a window is needed, and returns the code with the output. The tests give
 * the program a temporary data folder, so runs share no settings. The pruning of screenshots is
 * the exception: it's called directly, without a process. The desktop project must have been built
 * beforehand, and xvfb-run has to be installed for the tests that open a window.
 */
using System.Diagnostics;
using Raylib_cs;
using Wembo.Desktop;

namespace Wembo.Desktop.Tests;

/// <summary>Runs the real program: command-line errors, no display, and the window on a virtual screen.</summary>
public class AppProcessTests
{
    /// <summary>
    /// Climbs five folders from the test's output folder to the repository root, then searches the
    /// desktop project's bin folder. With several builds present, the one written last wins, so a
    /// Debug build newer than a Release one is the one tested. It throws when nothing has been
    /// built.
    /// </summary>
    internal static string AppDll()
    {
        var bin = Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", "..", "src", "Wembo.Desktop", "bin");
        return Directory.GetFiles(bin, "wembo.dll", SearchOption.AllDirectories)
            .OrderByDescending(File.GetLastWriteTimeUtc).First();
    }

    /// <summary>
    /// Returns the exit code and the error text followed by the standard output, so a message is
    /// found in whichever stream it was printed. A program that outlives the timeout fails the
    /// test.
    /// </summary>
    private static (int code, string stderr) Run(IEnumerable<string> args, bool virtualScreen, int timeoutSeconds = 90, Action<ProcessStartInfo>? env = null)
    {
        var all = new List<string>();
        string exe = "dotnet";
        if (virtualScreen)
        {
            exe = "xvfb-run";
            // -a lets xvfb-run pick a free display number, so runs at the same time don't collide;
            // -s passes the screen's size and depth on to the server.
            all.AddRange(new[] { "-a", "-s", "-screen 0 1280x720x24", "dotnet" });
        }
        all.Add(AppDll());
        all.AddRange(args);
        // Redirecting the streams and changing the environment both need UseShellExecute to be
        // off.
        var psi = new ProcessStartInfo(exe, all) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        env?.Invoke(psi);
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("could not start " + exe);
        // Both streams are read from the start, before the wait. A child that filled an unread
        // pipe would block on writing and never exit.
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(timeoutSeconds * 1000))
        {
            // Kills the whole process tree, because under xvfb-run the app is a child of the
            // process started here and would otherwise live on.
            p.Kill(true);
            Assert.Fail($"the app did not end within {timeoutSeconds} s");
        }
        return (p.ExitCode, err.Result + output.Result);
    }

    /// <summary>
    /// The rows cover an unknown option, malformed or refused values, and --at without a
    /// screenshot. No virtual screen is given, so the options have to be refused before a display
    /// is needed.
    /// </summary>
    [Theory]
    [InlineData("--bogus")]
    [InlineData("--size", "12x")]
    [InlineData("--size", "100x100")]
    [InlineData("--language", "German")]
    [InlineData("--at", "2")]
    [InlineData("--quit-after", "soon")]
    [InlineData("--screen", "Nowhere")]
    public void Bad_options_print_the_usage_and_exit_2(params string[] args)
    {
        using var dir = new TempDir();
        var (code, err) = Run(args.Append("--data-dir").Append(dir.Path), virtualScreen: false);
        Assert.Equal(Program.ExitUsage, code);
        Assert.Contains("wembo:", err);
    }

    /// <summary>
    /// Both display variables are removed from the child's environment, so the outcome is the same
    /// on a developer's desktop as on a machine without a screen.
    /// </summary>
    [Fact]
    public void Without_a_display_it_says_so_and_exits_3()
    {
        using var dir = new TempDir();
        var (code, err) = Run(new[] { "--data-dir", dir.Path }, virtualScreen: false, env: psi =>
        {
            psi.Environment.Remove("DISPLAY");
            psi.Environment.Remove("WAYLAND_DISPLAY");
        });
        Assert.Equal(Program.ExitNoDisplay, code);
        Assert.Contains("needs a display", err);
    }

    /// <summary>
    /// {file} becomes an ordinary file, so a path below it can't be created, and {dir} the
    /// temporary folder. In the last row the picture is due at 30 s but the app quits at 0.5 s.
    /// </summary>
    [Theory]
    [InlineData("--screenshot", "{file}/shot.png", "--at", "0.2")]   // the folder is a file: cannot be made
    [InlineData("--frame-report", "{file}/frames.txt")]
    [InlineData("--screenshot", "{dir}/late.png", "--at", "30")]   // the app ends before the time
    public void An_output_asked_for_that_cannot_be_made_exits_5_with_the_reason(params string[] args)
    {
        using var dir = new TempDir();
        var file = dir.File("plain");
        File.WriteAllText(file, "");
        var all = args.Select(a => a.Replace("{file}", file).Replace("{dir}", dir.Path))
            .Concat(new[] { "--data-dir", dir.Path, "--quit-after", "0.5" });
        var (code, err) = Run(all, virtualScreen: true);
        Assert.True(code == Program.ExitOutputFailed, $"exit {code}:\n{err}");
        // A screenshot that was never due is reported in other words; the replacement lets one
        // check accept both messages.
        Assert.Contains("could not be written", err.Replace("was not taken", "could not be written"));
    }

    /// <summary>
    /// The 60 names differ only in their last three digits, 000 to 059, so age has to be read from
    /// the name. Fifty are kept, which with mine.png makes 51 files, and the oldest one left is
    /// number 010.
    /// </summary>
    [Fact]
    public void Only_the_newest_screenshots_are_kept()
    {
        using var dir = new TempDir();
        for (int i = 0; i < 60; i++) File.WriteAllText(dir.File($"wembo-20261224-0600{i / 60:D2}-{i:D3}.png"), "");
        File.WriteAllText(dir.File("mine.png"), ""); // not the app's: left alone
        DesktopHost.PruneScreenshots(dir.Path, DesktopHost.KeptScreenshots, new Wembo.Platform.Log());
        var left = Directory.GetFiles(dir.Path).Select(Path.GetFileName).Order().ToArray();
        Assert.Equal(51, left.Length);
        Assert.Contains("mine.png", left);
        Assert.Equal("wembo-20261224-060000-010.png", left.First(n => n!.StartsWith("wembo")));
    }

    /// <summary>
    /// The picture is due at 1 s and the app quits at 1.5 s, which leaves time to write it. The
    /// captured output is used as the failure message, since the child can't be debugged from here.
    /// </summary>
    [Fact]
    public void The_window_opens_draws_Home_takes_a_screenshot_and_quits()
    {
        using var dir = new TempDir();
        var shot = dir.File("home.png");
        var report = dir.File("frames.txt");
        var (code, err) = Run(new[] { "--data-dir", dir.Path, "--screen", "Home", "--screenshot", shot, "--at", "1", "--quit-after", "1.5", "--frame-report", report }, virtualScreen: true);
        Assert.True(code == 0, err);
        Assert.Contains("Screen 'Home' loaded.", err);
        Assert.True(File.Exists(shot), err);
        Assert.True(DistinctColours(shot) > 50, "the screenshot is blank");
        Assert.Matches(@"frames=\d+", File.ReadAllText(report));
        Assert.True(File.Exists(Path.Combine(dir.Path, "wembo.log")));
        Assert.True(File.Exists(Path.Combine(dir.Path, SqliteStore.FileName)));
    }

    /// <summary>
    /// The unreadable file must be renamed and not deleted or overwritten, and exactly one such
    /// copy is expected after one start.
    /// </summary>
    [Fact]
    public void A_corrupt_settings_file_is_kept_aside_and_the_app_still_starts()
    {
        using var dir = new TempDir();
        File.WriteAllText(dir.File(SqliteStore.FileName), "garbage, not SQLite");
        var (code, err) = Run(new[] { "--data-dir", dir.Path, "--quit-after", "0.5" }, virtualScreen: true);
        Assert.True(code == 0, err);
        Assert.Contains("could not be read", err);
        Assert.Single(Directory.GetFiles(dir.Path, SqliteStore.FileName + ".broken-*"));
    }

    [Fact]
    public void Opening_the_sound_leaves_no_sound_library_chatter_on_standard_error()
    {
        // Meaningful where there is no sound card (as on the test machines): libasound then
        // prints its failures unless the app quiets it.
        using var dir = new TempDir();
        var (code, err) = Run(new[] { "--data-dir", dir.Path, "--quit-after", "0.5" }, virtualScreen: true);
        Assert.True(code == 0, err);
        Assert.DoesNotContain("ALSA lib", err);
    }

    /// <summary>
    /// Samples one pixel in seven and packs red, green and blue into one integer for the set,
    /// leaving alpha out; pure red becomes 0xFF0000. An empty picture gives 1, so a threshold of 50
    /// sets a drawn screen apart from it.
    /// </summary>
    private static unsafe int DistinctColours(string png)
    {
        var img = Raylib.LoadImage(png);
        try
        {
            // Raylib reports a failed load through an image without a width, not through an
            // exception.
            Assert.True(img.Width > 0, "the screenshot could not be read");
            var colours = Raylib.LoadImageColors(img);
            var seen = new HashSet<int>();
            for (int i = 0; i < img.Width * img.Height; i += 7)
            {
                var c = colours[i];
                seen.Add(c.R << 16 | c.G << 8 | c.B);
            }
            Raylib.UnloadImageColors(colours);
            return seen.Count;
        }
        finally { Raylib.UnloadImage(img); }
    }
}
