namespace Wembo.Platform;

/// <summary>What the app may ask of the device it runs on.</summary>
public sealed class DeviceInfo
{
    /// <summary>Running platform: "Desktop" for the desktop build.</summary>
    public string Platform { get; set; } = "Desktop";
    /// <summary>The system language by its English name ("English", "French", "Spanish", ... or "Unknown").</summary>
    public string SystemLanguage { get; set; } = "English";
    /// <summary>Width over height of the main camera's view (the window).</summary>
    public float CameraAspect { get; set; } = 16f / 9f;
    public string DataPath { get; set; } = "";
    public string StreamingAssetsPath { get; set; } = "";
    public string PersistentDataPath { get; set; } = "";

    // Built on first use: reading the culture list wakes ICU, which a start-up should not wait for.
    private static HashSet<string>? _neutral;
    private static HashSet<string> Neutral => _neutral ??= System.Globalization.CultureInfo
        .GetCultures(System.Globalization.CultureTypes.NeutralCultures).Select(c => c.Name).ToHashSet(StringComparer.OrdinalIgnoreCase);

    /// <summary>Maps a culture name such as "fr-FR" to the system-language names above.</summary>
    public static string LanguageFromCulture(string? culture)
    {
        if (string.IsNullOrWhiteSpace(culture)) return "Unknown";
        var c = culture.Trim();
        if (c.Equals("C", StringComparison.OrdinalIgnoreCase) || c.StartsWith("C.", StringComparison.OrdinalIgnoreCase)
            || c.Equals("POSIX", StringComparison.OrdinalIgnoreCase))
            return "English";
        var cut = c.IndexOfAny(new[] { '.', '@' });
        if (cut >= 0) c = c[..cut];
        c = c.Replace('_', '-');
        try
        {
            var info = System.Globalization.CultureInfo.GetCultureInfo(c);
            while (!info.Parent.Equals(System.Globalization.CultureInfo.InvariantCulture) && info.Parent.Name.Length > 0)
                info = info.Parent;
            if (!Neutral.Contains(info.Name)) return "Unknown";
            var name = info.EnglishName;
            var paren = name.IndexOf(" (", StringComparison.Ordinal);
            if (paren > 0) name = name[..paren];
            return name.Length == 0 || name.StartsWith("Invariant", StringComparison.Ordinal) ? "Unknown" : name;
        }
        catch (System.Globalization.CultureNotFoundException)
        {
            return "Unknown";
        }
    }
}
