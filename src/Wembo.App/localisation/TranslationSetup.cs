using Translation;
using Wembo.Platform;

namespace Wembo.Localisation;

/// <summary>Makes sure the main translation engine exists, once per run.</summary>
public static class TranslationSetup
{
    public const string MainEngineName = "CsvTranslator";

    /// <summary>
    /// The main engine on the surviving object "CsvTranslator": the one already there, or a new one
    /// reading "translation.csv". Screen layouts call it; a second screen finds the first one's engine.
    /// </summary>
    public static TranslationEngine EnsureMainEngine(Screen screen)
    {
        var engine = screen.Engine;
        foreach (var s in engine.LoadedScreens)
            foreach (var root in s.Roots)
            {
                if (root.Name != MainEngineName || root.IsDestroyed) continue;
                var existing = root.GetComponent<TranslationEngine>();
                if (existing == null || existing.IsDestroyed) continue;
                root.MarkSurvivor();
                return existing;
            }

        var obj = screen.Create(MainEngineName);
        // Held inactive until its settings are in place: the engine reads them when it wakes.
        obj.SetActive(false);
        obj.AddComponent<FormatCsv>();
        var main = obj.AddComponent<TranslationEngine>();
        main.Format = ELangFormat.Csv;
        // The language asked for on the command line, if any, is the one the engine starts in.
        if (engine.Settings.Language is { } start) main.Language = start;
        obj.MarkSurvivor();
        obj.SetActive(true);
        return main;
    }
}
