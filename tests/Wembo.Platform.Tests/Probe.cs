/*
 * Gives the tests a component that records its lifecycle calls and helpers that build a host and a
 * small canvas. Tests read the journal or the counters after stepping the host, and several probes
 * can be given one list so that it shows their calls in order.
 */
using Wembo.Platform;

namespace Wembo.Platform.Tests;

/// <summary>A component that writes every lifecycle call into a shared journal.</summary>
public sealed class Probe : Component
{
    public List<string> Journal = new();
    public string Label = "";
    public int Updates, Fixed;

    private void Note(string what) => Journal.Add(Label.Length == 0 ? what : Label + "." + what);
    protected override void Awake() => Note("Awake");
    protected override void OnEnable() => Note("OnEnable");
    protected override void Start() => Note("Start");
    /// <summary>
    /// Only the first update is noted, though all are counted, so the journal stays short however
    /// many frames run. LateUpdate tests the same counter and so notes the frame of that first
    /// update.
    /// </summary>
    protected override void Update() { Updates++; if (Updates == 1) Note("Update"); }
    protected override void FixedUpdate() => Fixed++;
    protected override void LateUpdate() { if (Updates == 1) Note("LateUpdate"); }
    protected override void OnDisable() => Note("OnDisable");
    protected override void OnDestroy() => Note("OnDestroy");
}

internal static class Fixtures
{
    /// <summary>
    /// The setup action runs before the caller can step the host.
    /// </summary>
    public static HeadlessHost Host(Action<Engine>? setup = null)
    {
        var host = new HeadlessHost();
        setup?.Invoke(host.Engine);
        return host;
    }

    /// <summary>A canvas with one button of the given size at the given centre (canvas units from the lower left).</summary>
    public static (Node canvas, Node button) CanvasWithButton(Screen s, float x, float y, float w = 200, float h = 100)
    {
        var canvas = s.Create("Canvas");
        canvas.Rect = new UiRect().Stretch();
        canvas.AddComponent<Canvas>();
        var b = s.Create("Button", canvas);
        b.Rect = new UiRect().Place(0, 0, x, y, w, h);
        b.AddComponent<Image>();
        b.AddComponent<Button>();
        return (canvas, b);
    }
}
