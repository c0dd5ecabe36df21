using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Wembo.Desktop;

/// <summary>
/// Keeps libasound's own error printing off standard error. When the sound opens, miniaudio
/// (inside raylib) asks ALSA for its devices; on a machine without a sound card libasound prints
/// some 35 lines about each one it could not find. The failure itself is told by our "runs silent"
/// warning, so the lines add nothing. A machine without libasound simply has nothing to quiet.
/// </summary>
internal static unsafe class AlsaQuiet
{
    private static int _installed;

    /// <summary>Sets a handler that drops libasound's messages, once a process. Call before the
    /// sound device opens. False where there is no libasound.</summary>
    public static bool Install()
    {
        if (!OperatingSystem.IsLinux()) return false;
        if (Volatile.Read(ref _installed) == 1) return true;
        // Never freed: the handler lives in the library, which must stay loaded with it.
        if (!NativeLibrary.TryLoad("libasound.so.2", out var lib)) return false;
        if (!NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out var set)) return false;
        ((delegate* unmanaged<delegate* unmanaged[Cdecl]<byte*, int, byte*, int, byte*, void>, int>)set)(&Drop);
        Volatile.Write(ref _installed, 1);
        return true;
    }

    // void handler(const char *file, int line, const char *function, int err, const char *fmt, ...).
    // The variable arguments are never read, which is safe for a variadic C caller on x86-64 and arm64.
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void Drop(byte* file, int line, byte* function, int err, byte* fmt) { }
}
