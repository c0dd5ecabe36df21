using System.Runtime.InteropServices;

namespace Wembo.Desktop;

/// <summary>Finds out, before raylib is touched, whether a display can be opened: raylib's window
/// start crashes the process when there is none.</summary>
public static partial class Display
{
    [LibraryImport("libX11.so.6")] private static partial IntPtr XOpenDisplay(IntPtr name);
    [LibraryImport("libX11.so.6")] private static partial int XCloseDisplay(IntPtr display);
    [LibraryImport("libc", SetLastError = true)] private static partial int socket(int domain, int type, int protocol);
    [LibraryImport("libc", SetLastError = true)] private static unsafe partial int connect(int fd, byte* addr, int len);
    [LibraryImport("libc")] private static partial int close(int fd);

    /// <summary>Whether something accepts connections on a Unix socket (a stale socket file does not).</summary>
    private static unsafe bool Listening(string path)
    {
        var name = System.Text.Encoding.UTF8.GetBytes(path);
        if (name.Length >= 108) return false;
        Span<byte> addr = stackalloc byte[110];
        addr.Clear();
        addr[0] = 1; // AF_UNIX, little-endian sa_family
        name.CopyTo(addr[2..]);
        int fd;
        try { fd = socket(1, 1, 0); } catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return false; }
        if (fd < 0) return false;
        try
        {
            fixed (byte* a = addr) return connect(fd, a, 2 + name.Length + 1) == 0;
        }
        finally { close(fd); }
    }

    /// <summary>The socket file of a local display such as ":0" or "unix:1.0"; null for remote ones.</summary>
    public static string? LocalSocket(string display)
    {
        var d = display.StartsWith("unix:", StringComparison.Ordinal) ? display[4..] : display;
        if (!d.StartsWith(':')) return null;
        var num = d[1..].Split('.')[0];
        return num.Length > 0 && num.All(char.IsAsciiDigit) ? "/tmp/.X11-unix/X" + num : null;
    }

    /// <summary>Null when a window can be opened, else why not.</summary>
    public static string? Problem()
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) return null;
        var x = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(x))
        {
            return string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
                ? "no display: neither DISPLAY nor WAYLAND_DISPLAY is set (run it on a desktop, or under xvfb-run)"
                : "no X display: DISPLAY is not set, and this build draws through X11 (XWayland)";
        }
        // A local display answers on its socket: connecting to it is enough, and much cheaper than
        // a full X connection before the window's own.
        if (LocalSocket(x) is { } socket && Listening(socket)) return null;
        try
        {
            var d = XOpenDisplay(IntPtr.Zero);
            if (d == IntPtr.Zero) return $"the display '{x}' cannot be opened (is the X server running, and may this user use it?)";
            XCloseDisplay(d);
            return null;
        }
        catch (DllNotFoundException)
        {
            return "the X11 library (libX11.so.6) is missing: install libx11-6";
        }
    }
}
