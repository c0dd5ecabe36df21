/*
 * Times re-translation on a screen built in code from a generated table with one row per caption.
 * Setup registers the screen, loads it, steps once and selects French, and both benchmarks then
 * work on that live screen. They return the text of a single probe caption, so the result of the
 * work is used.
 */
using System.Text;
using BenchmarkDotNet.Attributes;
using Translation;
using Wembo.Localisation;
using Wembo.Platform;

namespace Wembo.Bench.Localisation;

/// <summary>A screen of 500 braced captions in 10 panels: one full re-translation, and a whole
/// language switch (reading the words, then re-translating).</summary>
[MemoryDiagnoser]
public class RetranslateBench
{
    public const int Captions = 500;

    private HeadlessHost _host = null!;
    private TranslationEngine _engine = null!;
    private Text _probe = null!;
    /// <summary>
    /// Counts the language switches; its parity picks the next language.
    /// </summary>
    private int _switch;

    [GlobalSetup]
    public void Setup()
    {
        var table = new StringBuilder(";English;French;Spanish\n");
        for (int i = 0; i < Captions; i++)
            table.Append("Caption_").Append(i).Append(";Caption ").Append(i).Append(";Légende ").Append(i).Append(";Leyenda ").Append(i).Append('\n');

        AppState.ResetAll();
        var assets = new AssetStore();
        assets.Add(new TextAsset("translation.csv", table.ToString()));
        _host = new HeadlessHost(assets);
        // The builder fills _engine and _probe, so the screen has to be loaded before either is
        // used.
        _host.Engine.Screens.Register("Captions", s =>
        {
            _engine = TranslationSetup.EnsureMainEngine(s);
            var canvas = s.Create("Canvas");
            canvas.Rect = new UiRect().Stretch();
            canvas.AddComponent<Canvas>();
            canvas.AddComponent<UiAutoTranslation>();
            for (int p = 0; p < 10; p++)
            {
                var panel = s.Create("Panel" + p, canvas);
                panel.Rect = new UiRect().Stretch();
                for (int i = 0; i < Captions / 10; i++)
                {
                    var n = s.Create("Caption" + i, panel);
                    n.Rect = new UiRect().Place(0.5f, 0.5f, 0, 0, 200, 40);
                    var text = n.AddComponent<Text>();
                    // Numbers the captions across panels to match the table's keys: panel 3,
                    // caption 7 gives 3 * 50 + 7, so {Caption_157}.
                    text.Value = "{Caption_" + (p * (Captions / 10) + i) + "}";
                    // The probe is the very last caption, number 499, so a pass that stopped early
                    // would show up in it.
                    if (p == 9 && i == Captions / 10 - 1) _probe = text;
                }
            }
        });
        _host.Engine.Screens.LoadNow("Captions");
        _host.Step();
        _engine.SelectLanguage("French");
        // Fails the setup unless the probe reads "Légende 499"; otherwise the benchmarks could
        // time a screen on which nothing is translated.
        if (_probe.Value != "Légende " + (Captions - 1)) throw new InvalidOperationException("The screen was not translated: " + _probe.Value);
    }

    [Benchmark(Description = "Translate() of 500 captions")]
    public string Retranslate()
    {
        _engine.Translate();
        return _probe.Value;
    }

    [Benchmark(Description = "SelectLanguage, 500 captions")]
    public string SwitchLanguage()
    {
        // Setup leaves French selected and the first call makes the counter 1, which picks
        // Spanish, so each call really changes the language.
        _engine.SelectLanguage(++_switch % 2 == 0 ? "French" : "Spanish");
        return _probe.Value;
    }
}
