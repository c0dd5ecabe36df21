/*
 * Collects the addresses the app opens or shares and keeps them for the running engine. Current
 * calls Load when nothing is cached or the engine has changed; Load passes the built-in text and
 * then the override file through Apply, which writes the properties. The order matters: a later
 * accepted line for the same key replaces the earlier value, so the override wins key by key.
 * Problems with lines, or with reading the override, are logged and leave the values already set.
 */
using Wembo.Platform;

namespace Wembo.Links;

/// <summary>The outward addresses: built-in defaults in "Settings/links.cfg", overridden line by
/// line by a links.cfg in the data folder.</summary>
public sealed class LinkSettings
{
    public const string AssetPath = "Settings/links";
    public const string OverrideFile = "links.cfg";

    /// <summary>
    /// Stays empty until Apply accepts a line for its key, so readers such as ReviewsPage test the
    /// length before falling back.
    /// </summary>
    public string Website { get; private set; } = "";
    public string WebsiteFrench { get; private set; } = "";
    public string RateAndroid { get; private set; } = "";
    public string RateIos { get; private set; } = "";
    /// <summary>The films' web page, one address a language.</summary>
    public string FilmsEnglish { get; private set; } = "";
    public string FilmsFrench { get; private set; } = "";
    public string FilmsSpanish { get; private set; } = "";

    /// <summary>The printable flashcards page of the product website.</summary>
    public string FlashcardsPage => Website.TrimEnd('/') + "/flashcards";

    /// <summary>The product website's review page: a desktop has no app store to rate in.</summary>
    public string ReviewsPage => Reviews.Length > 0 ? Reviews : Website.TrimEnd('/') + "/reviews";
    private string Reviews { get; set; } = "";

    private static LinkSettings? _current;
    /// <summary>
    /// The engine that _current was loaded for; a different engine makes the cache stale, since
    /// assets, data folder and log belong to the engine.
    /// </summary>
    private static Engine? _for;

    /// <summary>The settings of the running engine, read once.</summary>
    public static LinkSettings Current
    {
        get
        {
            var e = Engine.Current;
            // Both fields are set only after Load returns, so if it throws, the next read tries
            // again.
            if (_current == null || _for != e) { _current = Load(e); _for = e; }
            return _current;
        }
    }

    /// <summary>Back to a fresh run: read again on next use.</summary>
    internal static void ResetClassState()
    {
        _current = null;
        _for = null;
    }

    public static LinkSettings Load(Engine engine)
    {
        var s = new LinkSettings();
        if (engine.Assets.Load<TextAsset>(AssetPath) is { } builtIn) s.Apply(builtIn.Text, AssetPath, engine.Log);
        else engine.Log.Error($"The link settings '{AssetPath}' are missing.");
        var dir = engine.Device.PersistentDataPath;
        if (!string.IsNullOrEmpty(dir))
        {
            var file = Path.Combine(dir, OverrideFile);
            try
            {
                // The whole text is read before Apply starts, so a failed read changes no setting.
                // A file that does not exist is skipped without a warning.
                if (File.Exists(file)) s.Apply(File.ReadAllText(file), file, engine.Log);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                engine.Log.Warning($"The link settings in '{file}' could not be read: {ex.Message}");
            }
        }
        return s;
    }

    internal void Apply(string text, string source, Log log)
    {
        int n = 0;
        foreach (var raw in text.Split('\n'))
        {
            // Counted before blank and comment lines are skipped, so the number in a warning
            // matches the line in the file.
            n++;
            var line = raw.Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            // Only the first equals sign splits the line: "reviews=a?b=c" gives key "reviews" and
            // value "a?b=c".
            var eq = line.IndexOf('=');
            var key = eq > 0 ? line[..eq].Trim() : "";
            var value = eq > 0 ? line[(eq + 1)..].Trim() : "";
            // The address is checked before the key, so a refused line keeps the earlier value and
            // gets this warning even when its key is unknown.
            if (UrlPolicy.Refusal(value) is { } why)
            {
                log.Warning($"{source} line {n}: '{UrlPolicy.Printable(line)}' is not 'name=address' with an http, https or mailto address ({why}); ignored.");
                continue;
            }
            // Keys match by exact case: "Website" ends in the default branch.
            switch (key)
            {
                case "website": Website = value; break;
                case "website_fr": WebsiteFrench = value; break;
                case "rate_android": RateAndroid = value; break;
                case "rate_ios": RateIos = value; break;
                case "reviews": Reviews = value; break;
                case "films_en": FilmsEnglish = value; break;
                case "films_fr": FilmsFrench = value; break;
                case "films_sp": FilmsSpanish = value; break;
                default: log.Warning($"{source} line {n}: unknown setting '{key}'; ignored."); break;
            }
        }
    }
}
