namespace Wembo.Platform;

/// <summary>A loaded screen: a name and its root nodes.</summary>
public sealed class Screen
{
    internal readonly List<Node> roots = new();
    public string Name { get; }
    public Engine Engine { get; }
    public IReadOnlyList<Node> Roots => roots;
    public bool IsSurvivors { get; }

    internal Screen(Engine engine, string name, bool survivors = false)
    {
        Engine = engine;
        Name = name;
        IsSurvivors = survivors;
    }

    /// <summary>A new node in this screen, at the root or under <paramref name="parent"/>.</summary>
    public Node Create(string name, Node? parent = null) => Engine.CreateNode(name, parent, this);

    public override string ToString() => Name;
}

/// <summary>A background load: progress runs to 0.9 while the screen's assets are read, and the
/// load is done once the screen has replaced the current one.</summary>
public sealed class ScreenLoad
{
    public string Name { get; }
    public float Progress { get; internal set; }
    public bool IsDone { get; internal set; }
    internal readonly Queue<string> pending;
    internal readonly int total;
    internal bool activationQueued;

    internal ScreenLoad(string name, IEnumerable<string> preload)
    {
        Name = name;
        pending = new Queue<string>(preload);
        total = pending.Count;
    }
}

public sealed class ScreenDefinition
{
    public required string Name { get; init; }
    public required Action<Screen> Build { get; init; }
    /// <summary>Asset paths read during a background load, before the screen is built.</summary>
    public IReadOnlyList<string> Preload { get; init; } = Array.Empty<string>();
}

public sealed class ScreenManager
{
    private readonly Engine _engine;
    private readonly Dictionary<string, ScreenDefinition> _defs = new(StringComparer.Ordinal);
    private string? _pending;
    private ScreenLoad? _background;

    internal ScreenManager(Engine engine) => _engine = engine;

    public IEnumerable<string> Names => _defs.Keys;
    public bool Exists(string name) => _defs.ContainsKey(name);

    public void Register(string name, Action<Screen> build, IEnumerable<string>? preload = null) =>
        _defs[name] = new ScreenDefinition { Name = name, Build = build, Preload = preload?.ToArray() ?? Array.Empty<string>() };

    /// <summary>Replaces the current screen at the start of the next frame.</summary>
    public void Load(string name)
    {
        if (!_defs.ContainsKey(name))
        {
            _engine.Log.Error($"Screen '{name}' couldn't be loaded: no screen of that name exists.");
            return;
        }
        _pending = name;
    }

    /// <summary>Loads in the background, then replaces the current screen. Null for an unknown name.</summary>
    public ScreenLoad? LoadInBackground(string name)
    {
        if (!_defs.TryGetValue(name, out var def))
        {
            _engine.Log.Error($"Screen '{name}' couldn't be loaded: no screen of that name exists.");
            return null;
        }
        _background = new ScreenLoad(name, def.Preload);
        return _background;
    }

    /// <summary>Builds a screen now (the first screen of a run, tests).</summary>
    public void LoadNow(string name)
    {
        if (!_defs.TryGetValue(name, out var def))
        {
            _engine.Log.Error($"Screen '{name}' couldn't be loaded: no screen of that name exists.");
            return;
        }
        _engine.ReplaceScreen(def);
    }

    internal void BeginFrame()
    {
        if (_background is { } bg)
        {
            if (!bg.activationQueued)
            {
                // A frame's worth of reading: a few assets, so the bar moves and the frame stays short.
                var sw = System.Diagnostics.Stopwatch.StartNew();
                while (bg.pending.Count > 0 && sw.Elapsed.TotalMilliseconds < 8)
                    _engine.Assets.Preload(bg.pending.Dequeue());
                bg.Progress = bg.pending.Count == 0 ? 0.9f : 0.9f * (bg.total - bg.pending.Count) / bg.total;
                if (bg.pending.Count == 0) bg.activationQueued = true; // activate on the next frame
            }
            else
            {
                _background = null;
                _pending = null;
                _engine.ReplaceScreen(_defs[bg.Name]);
                bg.Progress = 1f;
                bg.IsDone = true;
                return;
            }
        }
        if (_pending != null)
        {
            var name = _pending;
            _pending = null;
            _engine.ReplaceScreen(_defs[name]);
        }
    }
}
