using BenchmarkDotNet.Attributes;
using Wembo.Platform;

namespace Wembo.Bench;

/// <summary>One whole frame of a real screen on the headless host (input, step, layout, the
/// interface and the world drawn into renderers that keep nothing): our own per-frame cost and
/// what it allocates, apart from the GPU.</summary>
[MemoryDiagnoser]
public class ScreenFrameBench
{
    private HeadlessHost _host = null!;
    internal HeadlessHost Host => _host;

    [Params("Consent", "Start", "Home", "Options", "Quiz", "Progress", "Signs", "Video", "Flashcards")]
    public string Screen = "Home";

    /// <summary>The window: landscape, and a portrait phone's (the screens' portrait placements).</summary>
    [Params("1280x720", "720x1280")]
    public string Window = "1280x720";

    [GlobalSetup]
    public void Setup()
    {
        VarMan.ResetClassState();
        Translation.FileHelper.ResetClassState();
        var store = new MemoryStore();
        store.SetString("DefaultLanguage", "English");
        store.SetInt("HasPlayed", 1);
        if (Screen != "Consent") store.SetString("IsAccepted", "Yes");
        var size = Window.Split('x');
        _host = new HeadlessHost(store: store, width: int.Parse(size[0]), height: int.Parse(size[1]));
        WemboApp.Configure(_host.Engine, WemboApp.FindAssets());
        _host.Engine.Screens.LoadNow(Screen);
        _host.Step(240); // past the greetings, into the steady state
    }

    [Benchmark(Description = "one frame")]
    public void Frame() => _host.Step();
}
