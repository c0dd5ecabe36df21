namespace Wembo.Desktop;

/// <summary>Whether OpenCV's native library loads here; the film and card backends ask before they start.</summary>
public static class OpenCvProbe
{
    private static readonly Lazy<string?> Problem = new(() =>
    {
        try { _ = OpenCvSharp.Cv2.GetVersionString(); return null; }
        catch (Exception e) when (e is DllNotFoundException or TypeInitializationException or BadImageFormatException or EntryPointNotFoundException)
        {
            var inner = e.InnerException ?? e;
            return $"OpenCV could not be loaded ({inner.Message}); install libgtk-3-0, libdrm2 and libatomic1.";
        }
    });

    /// <summary>Null when OpenCV loads; otherwise what is missing.</summary>
    public static string? Why => Problem.Value;

    /// <summary>Throws, with what is missing, when OpenCV does not load (the services then say so once).</summary>
    public static void Require()
    {
        if (Why is { } why) throw new DllNotFoundException(why);
    }
}
