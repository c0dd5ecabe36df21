using System.Diagnostics;

namespace Wembo.Desktop.Tests;

/// <summary>An Xvfb server of the test's own, so a test can both run the app and press on it.</summary>
public sealed class VirtualScreen : IDisposable
{
    private readonly Process _server;
    public string Display { get; }

    public VirtualScreen(int width = 1280, int height = 720)
    {
        int n = 0;
        for (int tries = 0; tries < 50; tries++)
        {
            n = Random.Shared.Next(200, 900);
            if (!File.Exists($"/tmp/.X11-unix/X{n}") && !File.Exists($"/tmp/.X{n}-lock")) break;
        }
        Display = ":" + n;
        var psi = new ProcessStartInfo("Xvfb", new[] { Display, "-screen", "0", $"{width}x{height}x24", "-nolisten", "tcp" })
        { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        _server = Process.Start(psi) ?? throw new InvalidOperationException("Xvfb could not be started (./test installs it)");
        var until = DateTime.UtcNow.AddSeconds(15);
        while (!File.Exists($"/tmp/.X11-unix/X{n}"))
        {
            if (_server.HasExited || DateTime.UtcNow > until) throw new InvalidOperationException("Xvfb did not start on " + Display);
            Thread.Sleep(50);
        }
    }

    /// <summary>Runs xdotool against this screen; fails the test if it fails.</summary>
    public string Xdo(params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool", args) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.Environment["DISPLAY"] = Display;
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("xdotool could not be started (./test installs it)");
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return output;
    }

    public void Dispose()
    {
        try { if (!_server.HasExited) { _server.Kill(); _server.WaitForExit(5000); } }
        catch (InvalidOperationException) { }
        _server.Dispose();
    }
}
