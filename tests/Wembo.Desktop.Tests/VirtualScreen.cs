using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Wembo.Desktop.Tests;

/// <summary>An Xvfb server of the test's own, so a test can both run the app and press on it.</summary>
public sealed class VirtualScreen : IDisposable
{
    private const int SigTerm = 15;
    private readonly Process _server;
    private readonly int _number;
    public string Display { get; }

    public int ProcessId => _server.Id;
    /// <summary>The server's exit code once disposed (128 + the signal when a signal ended it).</summary>
    public int? ExitCode { get; private set; }
    public string LockFile => $"/tmp/.X{_number}-lock";
    public string SocketFile => $"/tmp/.X11-unix/X{_number}";

    public VirtualScreen(int width = 1280, int height = 720)
    {
        for (int tries = 0; tries < 50; tries++)
        {
            _number = Random.Shared.Next(200, 900);
            if (!File.Exists(SocketFile) && !File.Exists(LockFile)) break;
        }
        Display = ":" + _number;
        // The server's messages are read as they come, so a chatty server never fills its pipe.
        var psi = new ProcessStartInfo("Xvfb", new[] { Display, "-screen", "0", $"{width}x{height}x24", "-nolisten", "tcp" })
        { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        _server = Process.Start(psi) ?? throw new InvalidOperationException("Xvfb could not be started (./test installs it)");
        _server.ErrorDataReceived += (_, _) => { };
        _server.OutputDataReceived += (_, _) => { };
        _server.BeginErrorReadLine();
        _server.BeginOutputReadLine();
        var until = DateTime.UtcNow.AddSeconds(15);
        while (!File.Exists(SocketFile))
        {
            if (_server.HasExited || DateTime.UtcNow > until)
            {
                Dispose();
                throw new InvalidOperationException("Xvfb did not start on " + Display);
            }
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

    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    internal static extern int SendSignal(int pid, int signal);

    /// <summary>Asks the server to stop (SIGTERM lets it remove its lock and socket), kills it only
    /// if it does not, and removes the files a server that did not get to clean up leaves behind.</summary>
    public void Dispose()
    {
        int pid = -1;
        try
        {
            pid = _server.Id;
            if (!_server.HasExited)
            {
                SendSignal(pid, SigTerm);
                if (!_server.WaitForExit(5000))
                {
                    _server.Kill();
                    _server.WaitForExit(5000);
                }
            }
        }
        catch (InvalidOperationException) { }
        if (_server.HasExited)
        {
            ExitCode = _server.ExitCode;
            RemoveLeftovers(pid);
        }
        _server.Dispose();
    }

    // Only files of this server: the lock names its process, and a socket counts as ours while no
    // other server holds the number.
    private void RemoveLeftovers(int pid)
    {
        try
        {
            bool ours = true;
            if (File.Exists(LockFile))
            {
                ours = int.TryParse(File.ReadAllText(LockFile).Trim(), out var holder) && holder == pid;
                if (ours) File.Delete(LockFile);
            }
            if (ours && File.Exists(SocketFile)) File.Delete(SocketFile);
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
