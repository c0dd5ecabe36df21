namespace Wembo.Platform;

/// <summary>Frame time and running time, advanced by the frame loop.</summary>
public sealed class GameTime
{
    public const float FixedStep = 0.02f;

    /// <summary>Seconds the current frame stands for (capped so a stall does not fling animations).</summary>
    public float DeltaTime { get; internal set; }
    /// <summary>Seconds since the run started, at the start of this frame.</summary>
    public float Time { get; internal set; }
    public float FixedDeltaTime => FixedStep;
    public int FrameCount { get; internal set; }
    public float MaxDeltaTime { get; set; } = 0.1f;
}

/// <summary>Random integers in a half-open range; seedable for tests.</summary>
public sealed class RandomSource
{
    private Random _random;
    public RandomSource(int? seed = null) => _random = seed is int s ? new Random(s) : new Random();
    public void Seed(int seed) => _random = new Random(seed);

    /// <summary>An integer in [min, max); min when the range is empty.</summary>
    public int Range(int min, int max) => max <= min ? min : _random.Next(min, max);
    public float Range(float min, float max) => min + (float)_random.NextDouble() * (max - min);
    public float Value() => (float)_random.NextDouble();
}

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
