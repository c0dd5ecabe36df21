/*
 * Maps the device's language name to a short code by looking it up in a fixed table, with English
 * as the answer for null or a name the table lacks.
 */
using Wembo.Platform;

namespace Translation;

/// <summary>Turns the device's system language into a two-letter ISO 639-1 code.</summary>
public class ContextHelper
{
    /// <summary>
    /// Ordinal comparison makes names case-sensitive: "French" gives "fr", but "french" is not
    /// found and gives "en". A new language needs only an entry here, spelled exactly as the device
    /// reports it.
    /// </summary>
    private static readonly Dictionary<string, string> Iso = new(StringComparer.Ordinal)
    {
        ["Afrikaans"] = "af", ["Arabic"] = "ar", ["Basque"] = "eu", ["Belarusian"] = "be", ["Bulgarian"] = "bg",
        ["Catalan"] = "ca", ["Chinese"] = "zh", ["Czech"] = "cs", ["Danish"] = "da", ["Dutch"] = "nl",
        ["English"] = "en", ["Estonian"] = "et", ["Faroese"] = "fo", ["Finnish"] = "fi", ["French"] = "fr",
        ["German"] = "de", ["Greek"] = "el", ["Hebrew"] = "he", ["Hungarian"] = "hu", ["Icelandic"] = "is",
        ["Indonesian"] = "id", ["Italian"] = "it", ["Japanese"] = "ja", ["Korean"] = "ko", ["Latvian"] = "lv",
        ["Lithuanian"] = "lt", ["Norwegian"] = "no", ["Polish"] = "pl", ["Portuguese"] = "pt", ["Romanian"] = "ro",
        ["Russian"] = "ru", ["Serbo-Croatian"] = "hr", ["Slovak"] = "sk", ["Slovenian"] = "sl", ["Spanish"] = "es",
        ["Swedish"] = "sv", ["Thai"] = "th", ["Turkish"] = "tr", ["Ukrainian"] = "uk", ["Vietnamese"] = "vi",
    };

    /// <summary>
    /// Asks the current engine's device on each call and keeps nothing, so an engine must be
    /// running.
    /// </summary>
    public string GetContextLanguage() => SystemLanguageToIso(Engine.Current.Device.SystemLanguage);

    /// <summary>The code of a device language by its English name; "en" for any other.</summary>
    public string SystemLanguageToIso(string lang) =>
        lang != null && Iso.TryGetValue(lang, out var code) ? code : "en";
}
