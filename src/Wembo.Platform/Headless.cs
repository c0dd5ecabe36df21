using System.Numerics;

namespace Wembo.Platform;

/// <summary>
/// Runs the engine without a window: a manual clock at 60 frames a second, a memory store, silent
/// audio, an interface renderer that draws nothing and a world renderer that records each part.
/// Tests tap and drag controls through real hit testing. A frame with a fault throws, unless the
/// test said it expects faults.
/// </summary>
public sealed class HeadlessHost : GameHost
{
    public const float FrameTime = 1f / 60f;

    public MemoryLogSink Log { get; } = new();
    public SilentAudio Audio { get; }
    public NullRenderer Renderer { get; } = new();
    public RecordingWorldRenderer WorldRenderer { get; } = new();
    /// <summary>Every fault seen, expected or not.</summary>
    public List<EngineFault> Faults { get; } = new();
    /// <summary>When set, faults are only collected; otherwise the step that saw one throws.</summary>
    public bool ExpectFaults { get; set; }

    private readonly List<EngineFault> _unexpected = new();
    private Vector2 _pointer;
    private bool _held, _tapped;
    private readonly List<Key> _keys = new();

    protected override IRenderer UiRenderer => Renderer;
    protected override IWorldPass World => WorldRenderer;

    public HeadlessHost(AssetStore? assets = null, IKeyValueStore? store = null, int width = 1920, int height = 1080)
        : base(new Engine(assets))
    {
        Engine.Log.AddSink(Log);
        Engine.Faulted += f => { Faults.Add(f); if (!ExpectFaults) _unexpected.Add(f); };
        if (store != null) Engine.Store = store;
        Audio = (SilentAudio)Engine.Audio;
        Engine.SetWindowSize(width, height);
        Engine.Device.Platform = "Desktop";
        Engine.Services.UseInMemory();
    }

    protected override void ReadInput()
    {
        Engine.Input.SetFrame(_pointer, _held, false, _keys, tapped: _tapped);
        _keys.Clear();
        _tapped = false;
    }

    // The renderer keeps the texts of the frame being drawn only.
    protected override void BeginDraw() => Renderer.TextsDrawn.Clear();

    /// <summary>Steps frames, drawing each (so layout and drawing code run as they would).</summary>
    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            RunFrame(FrameTime);
            ThrowUnexpected();
        }
    }

    /// <summary>Throws for faults the test did not expect that happened outside a step (a screen
    /// built now, a binding made in the test).</summary>
    public void ThrowUnexpected()
    {
        if (_unexpected.Count == 0) return;
        var faults = _unexpected.ToArray();
        _unexpected.Clear();
        throw new EngineFaultException(faults);
    }

    /// <summary>Steps whole frames until <paramref name="seconds"/> have passed.</summary>
    public void RunFor(float seconds) => Step((int)MathF.Ceiling(seconds / FrameTime - 1e-3f));

    /// <summary>Steps until the condition holds; false if it did not within the limit.</summary>
    public bool RunUntil(Func<bool> condition, float maxSeconds = 30)
    {
        int limit = (int)(maxSeconds / FrameTime);
        for (int i = 0; i < limit; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    public void PressKey(Key k) => _keys.Add(k);

    public void PointerDown(Vector2 windowPx) { _pointer = windowPx; _held = true; Step(); }
    public void PointerMove(Vector2 windowPx) { _pointer = windowPx; Step(); }
    public void PointerUp() { _held = false; Step(); }

    /// <summary>Presses a node's centre, holds the finger there for <paramref name="seconds"/>, then lets go.</summary>
    public void Hold(Node node, float seconds)
    {
        Engine.Ui.Layout();
        PointerDown(Engine.Ui.WindowPointOf(node));
        RunFor(seconds);
        PointerUp();
    }

    /// <summary>A press and release that both fall between two frames.</summary>
    public void QuickTap(Node node)
    {
        Engine.Ui.Layout();
        _pointer = Engine.Ui.WindowPointOf(node);
        _tapped = true;
        Step();
    }

    /// <summary>Presses and releases the pointer at the centre of a node, as a finger would.</summary>
    public void Tap(Node node)
    {
        Engine.Ui.Layout();
        var p = Engine.Ui.WindowPointOf(node);
        PointerDown(p);
        PointerUp();
    }

    public void Tap(string nameOrPath) =>
        Tap(Engine.Find(nameOrPath) ?? throw new InvalidOperationException($"No active node '{nameOrPath}'."));

    /// <summary>Drags from a node's centre by a distance in canvas units, over several frames.</summary>
    public void Drag(Node node, Vector2 canvasDelta, int steps = 8)
    {
        Engine.Ui.Layout();
        var start = node.Rect!.World.Center;
        PointerDown(Engine.Ui.ToWindow(start));
        for (int i = 1; i <= steps; i++)
            PointerMove(Engine.Ui.ToWindow(start + canvasDelta * i / steps));
        PointerUp();
    }

    /// <summary>Holds the pointer down (a finger on the screen) without moving.</summary>
    public void Hold(bool down) { _held = down; }
}
