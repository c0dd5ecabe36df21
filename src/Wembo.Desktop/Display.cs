using System.Runtime.InteropServices;

namespace Wembo.Desktop;

/// <summary>Finds out, before raylib is touched, whether a display can be opened: raylib's window
/// start crashes the process when there is none.</summary>
public static partial class Display
{
    [LibraryImport("libX11.so.6")] private static partial IntPtr XOpenDisplay(IntPtr name);
    [LibraryImport("libX11.so.6")] private static partial int XCloseDisplay(IntPtr display);
    [LibraryImport("libX11.so.6")] private static partial int XQueryPointer(IntPtr display, nuint window, out nuint root, out nuint child,
        out int rootX, out int rootY, out int winX, out int winY, out uint mask);
    [LibraryImport("libc", SetLastError = true)] private static partial int socket(int domain, int type, int protocol);
    [LibraryImport("libc", SetLastError = true)] private static unsafe partial int connect(int fd, byte* addr, int len);
    [LibraryImport("libc")] private static partial int close(int fd);

    /// <summary>Whether a server listens on a Unix socket (a stale socket file has none). Read off
    /// the kernel's socket table where there is one: connecting would count as a client, and a bare X
    /// server resets when its last client leaves, which the window's own connection then waits for.</summary>
    private static bool Listening(string path) => ListeningInTable(path) ?? Connects(path);

    /// <summary>From /proc/net/unix: listening sockets carry the accepting flag (0x10000); null when
    /// the table cannot be read.</summary>
    public static bool? ListeningInTable(string path, string table = "/proc/net/unix")
    {
        try
        {
            foreach (var line in File.ReadLines(table))
            {
                if (!line.EndsWith(path, StringComparison.Ordinal)) continue;
                var f = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                if (f.Length < 8) continue;
                var name = f[7].TrimStart('@');
                if (name == path && int.TryParse(f[3], System.Globalization.NumberStyles.HexNumber, null, out var flags) && (flags & 0x10000) != 0)
                    return true;
            }
            return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    private static unsafe bool Connects(string path)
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
        // A local display listens on its socket: seeing that is enough, and much cheaper than a full
        // X connection before the window's own.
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

    /// <summary>Where the pointer is over an X window, in its pixels; null when it cannot be told.</summary>
    public static System.Numerics.Vector2? PointerIn(IntPtr windowHandle)
    {
        if (windowHandle == IntPtr.Zero || OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) return null;
        try
        {
            var d = XOpenDisplay(IntPtr.Zero);
            if (d == IntPtr.Zero) return null;
            try
            {
                return XQueryPointer(d, (nuint)(nint)windowHandle, out _, out _, out _, out _, out int x, out int y, out _) != 0
                    ? new System.Numerics.Vector2(x, y) : null;
            }
            finally { XCloseDisplay(d); }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return null; }
    }
}
