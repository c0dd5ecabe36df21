using Translation;
using Wembo.Platform;

namespace Wembo.App.Tests.Localisation;

/// <summary>A headless engine with in-memory text assets, from a fresh run's class-level state.</summary>
internal sealed class LocalisationHost
{
    public const string Table = """
        ;English;French;Spanish
        # Menu;
        Hello;Hello;Bonjour;Hola
        Cat;Cat;Chat;Gato
        Two;One\nTwo;Un\nDeux;Uno\nDos
        """;

    public HeadlessHost Host { get; }
    public Engine Engine => Host.Engine;
    public MemoryLogSink Log => Host.Log;
    public AssetStore Assets { get; }

    public LocalisationHost(params (string path, string text)[] files)
    {
        AppState.ResetAll();
        Assets = new AssetStore();
        foreach (var (path, text) in files) Assets.Add(new TextAsset(path, text));
        Host = new HeadlessHost(Assets);
    }

    public static LocalisationHost WithTable(string csv = Table) => new(("translation.csv", csv));

    public void Put(string path, string text) => Assets.Add(new TextAsset(path, text));

    public Translator Csv(string file = "translation.csv", string delimiter = ";", List<string>? additional = null) =>
        new(true, ELangFormat.Csv, file, delimiter, additional);

    /// <summary>Builds a screen from <paramref name="build"/>, loads it and runs its first frame.</summary>
    public void Show(string name, Action<Screen> build)
    {
        Engine.Screens.Register(name, build);
        Engine.Screens.LoadNow(name);
        Host.Step();
    }

    public IEnumerable<string> Messages(LogLevel level) => Log.Entries.Where(e => e.Level == level).Select(e => e.Message);

    /// <summary>The messages of faults that the frame loop caught: none should occur.</summary>
    public IEnumerable<string> Faults => Log.Entries.Where(e => e.Level == LogLevel.Error && e.Message.Contains(" in ", StringComparison.Ordinal) && e.Message.Contains("Exception", StringComparison.Ordinal)).Select(e => e.Message);
}
