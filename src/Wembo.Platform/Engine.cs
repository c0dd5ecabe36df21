using System.Collections;
using System.Reflection;

namespace Wembo.Platform;

/// <summary>
/// The engine: one per run (and one per headless test). Owns the object tree, the frame loop, and
/// the services the app reaches (time, input, store, log, assets, audio, random, device).
/// </summary>
public sealed class Engine
{
    public const string SurvivorScreenName = "DontDestroyOnLoad";

    [ThreadStatic] private static Engine? _current;
    private static Engine? _lastCreated;

    /// <summary>The engine of the running frame; app code that has no node at hand uses it.</summary>
    public static Engine Current
    {
        get => _current ?? _lastCreated ?? throw new InvalidOperationException("No engine is running.");
        set => _current = value;
    }

    private readonly List<Node> _destroyQueue = new();
    private readonly System.Collections.Concurrent.ConcurrentQueue<Action> _posted = new();
    private double _fixedAccumulator;
    private Screen _active;

    public GameTime Time { get; } = new();
    public InputState Input { get; } = new();
    public Log Log { get; } = new();
    public IKeyValueStore Store { get; set; } = new MemoryStore();
    public IProgressStore Progress { get; set; } = new MemoryProgressStore();
    public RandomSource Random { get; } = new();
    public DeviceInfo Device { get; } = new();
    public AssetStore Assets { get; }
    public IAudioBackend Audio { get; set; }
    public IShell Shell { get; set; }
    public RoutineRunner Routines { get; }
    /// <summary>What the host was asked for at start (command line, launcher).</summary>
    public StartSettings Settings { get; } = new();
    /// <summary>What is drawn, kept as components wake and die, so no frame searches the tree.</summary>
    public DrawRegisters Drawn { get; } = new();

    /// <summary>Raised once for each fault inside a lifecycle call, routine, binding or posted work,
    /// after it was logged. The app goes on; a headless test fails on it.</summary>
    public event Action<EngineFault>? Faulted;
    public LifecycleDispatcher Lifecycle { get; }
    public ScreenManager Screens { get; }
    public UiSystem Ui { get; }
    public Screen Survivors { get; }
    /// <summary>Backends made on first use and disposed with their screen (films, camera, cards, fetch).</summary>
    public Services Services { get; }

    /// <summary>Running time with double precision; timed waits use it.</summary>
    public double PreciseTime { get; private set; }

    /// <summary>Window size in pixels, set by the host.</summary>
    public int WindowWidth { get; private set; } = 1280;
    public int WindowHeight { get; private set; } = 720;

    /// <summary>Set when the app asked to quit.</summary>
    public bool QuitRequested { get; private set; }

    public Engine(AssetStore? assets = null)
    {
        Assets = assets ?? new AssetStore();
        Audio = new SilentAudio(() => PreciseTime);
        Shell = new RecordingShell(Log);
        Assets.Bind(this);
        Routines = new RoutineRunner(this);
        Lifecycle = new LifecycleDispatcher(this);
        Screens = new ScreenManager(this);
        Ui = new UiSystem(this);
        Survivors = new Screen(this, SurvivorScreenName, survivors: true);
        Services = new Services(this);
        _active = new Screen(this, "");
        _lastCreated = this;
        _current = this;
    }

    public Screen ActiveScreen => _active;
    public string ActiveScreenName => _active.Name;
    public IEnumerable<Screen> LoadedScreens { get { yield return _active; yield return Survivors; } }

    public void SetWindowSize(int width, int height)
    {
        WindowWidth = Math.Max(1, width);
        WindowHeight = Math.Max(1, height);
        Device.CameraAspect = (float)WindowWidth / WindowHeight;
    }

    public void Quit() => QuitRequested = true;

    /// <summary>The end of the run: every service is disposed, the survivors' too. Called by the host.</summary>
    public void Shutdown() => Services.Shutdown();

    /// <summary>Hands work from another thread (a decoder, a tracker) to the main thread: it runs at
    /// the start of the next step, before any update sees the frame.</summary>
    public void Post(Action work) => _posted.Enqueue(work ?? throw new ArgumentNullException(nameof(work)));

    private void RunPosted()
    {
        // Only what was queued before this frame: work that posts more waits for the next one.
        for (int n = _posted.Count; n > 0 && _posted.TryDequeue(out var work); n--)
        {
            try { work(); }
            catch (Exception e) { ReportFault($"{e.GetType().Name} in work posted to the main thread: {e.Message}\n{e.StackTrace}", e); }
        }
    }

    /// <summary>Logs a fault as an error and raises <see cref="Faulted"/>.</summary>
    public void ReportFault(string message, Exception? exception = null)
    {
        Log.Error(message);
        Faulted?.Invoke(new EngineFault(message, exception));
    }

    /// <summary>The first active main camera, or null.</summary>
    public Camera? MainCamera => Drawn.MainCamera;

    // ---------- nodes ----------

    /// <summary>A new node in the active screen (or <paramref name="screen"/>), or under a parent.</summary>
    public Node CreateNode(string name, Node? parent = null, Screen? screen = null)
    {
        if (parent != null && parent.IsTemplate)
        {
            var t = new Node(this, name, null);
            parent.AddChildRaw(t);
            return t;
        }
        var target = parent?.Screen ?? screen ?? _active;
        var n = new Node(this, name, null);
        if (parent != null)
        {
            parent.AddChildRaw(n);
            n.RecomputeActive(parent.ActiveInHierarchy, new(), new());
        }
        else
        {
            n.AttachAsRoot(target);
            n.RecomputeActive(true, new(), new());
        }
        return n;
    }

    /// <summary>A node outside every screen: a template for the asset store, never updated.</summary>
    public Node CreateTemplate(string name, Node? parent = null)
    {
        var n = new Node(this, name, null);
        parent?.AddChildRaw(n);
        return n;
    }

    /// <summary>A copy of <paramref name="original"/> in the active screen (or under
    /// <paramref name="parent"/>); the copy's root is named with the "(Clone)" suffix.</summary>
    public Node Instantiate(Node original, Node? parent = null)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copy = CloneTree(original, map);
        copy.Name = original.Name + "(Clone)";
        // Each copy gets its own state: references into the tree go to the copies, the rest is copied deeply.
        foreach (var (from, to) in map.ToArray())
            if (from is Component fc) TemplateCopier.CopyFields(fc, to, typeof(Component), map);

        using (Lifecycle.HoldAwake())
        {
            if (parent != null)
            {
                if (parent.IsTemplate) { parent.AddChildRaw(copy); return copy; }
                parent.AddChildRaw(copy);
            }
            else copy.AttachAsRoot(_active);
            // Components were attached while the copy was outside every screen; wake them now.
            foreach (var n in copy.SelfAndDescendants())
                foreach (var c in n.Components) Lifecycle.ComponentAdded(c);
            Lifecycle.ActiveChanged(copy);
        }
        return copy;
    }

    private Node CloneTree(Node src, Dictionary<object, object> map)
    {
        var n = new Node(this, src.Name, null)
        {
            LocalPosition = src.LocalPosition,
            LocalRotation = src.LocalRotation,
            LocalScale = src.LocalScale,
            Rect = src.Rect?.Clone(),
            Tag = src.Tag,
        };
        n.SetActiveRaw(src.ActiveSelf);
        map[src] = n;
        foreach (var c in src.Components)
        {
            var cc = c.CloneShallow();
            cc.Attach(n);
            n.AddComponentRaw(cc);
            map[c] = cc;
        }
        foreach (var ch in src.Children)
            n.AddChildRaw(CloneTree(ch, map));
        return n;
    }

    /// <summary>Queues the node's tree for destruction at the end of the frame.</summary>
    public void Destroy(Node node)
    {
        if (node.destroyed || node.destroyQueued) return;
        node.destroyQueued = true;
        _destroyQueue.Add(node);
    }

    /// <summary>Destroys a component at the end of the frame.</summary>
    public void Destroy(Component c) => _destroyComponents.Add(c);
    private readonly List<Component> _destroyComponents = new();

    public void DestroyNow(Node node)
    {
        if (node.destroyed) return;
        // Children first, like the engines this mirrors: a parent's OnDestroy may still read them.
        foreach (var ch in node.Children.ToArray()) DestroyNow(ch);
        if (node.ActiveInHierarchy)
        {
            foreach (var c in node.Components.ToArray())
                if (c.enabledCalled) { c.enabledCalled = false; try { c.InvokeOnDisable(); } catch (Exception e) { ReportFault($"{e.GetType().Name} in {c}: {e.Message}\n{e.StackTrace}", e); } }
        }
        foreach (var c in node.Components.ToArray()) Lifecycle.DestroyComponent(c);
        node.destroyed = true;
        node.Detach();
    }

    public void MarkSurvivor(Node node)
    {
        var root = node.Root;
        if (root.IsTemplate || root.destroyed || root.Screen == Survivors) return;
        root.Detach();
        root.AttachAsRoot(Survivors);
    }

    internal void ReplaceScreen(ScreenDefinition def)
    {
        foreach (var root in _active.roots.ToArray()) DestroyNow(root);
        // After the roots: their OnDestroy may still close a film or a camera through its service.
        Services.ScreenUnloaded(_active);
        _active = new Screen(this, def.Name);
        using (Lifecycle.HoldAwake())
        {
            // A screen that fails half-way is still shown as far as it was built: the child keeps a screen.
            try { def.Build(_active); }
            catch (Exception e) { ReportFault($"{e.GetType().Name} while building screen '{def.Name}': {e.Message}\n{e.StackTrace}", e); }
        }
        Log.Info($"Screen '{def.Name}' loaded.");
    }

    // ---------- finding ----------

    /// <summary>An active node by name, or by a path from a root ("Canvas/Panel/Button").</summary>
    public Node? Find(string nameOrPath, bool includeInactive = false)
    {
        if (nameOrPath.Contains('/'))
        {
            var parts = nameOrPath.TrimStart('/').Split('/', 2);
            foreach (var s in LoadedScreens)
                foreach (var r in s.roots)
                {
                    if (r.Name != parts[0]) continue;
                    var n = parts.Length == 1 ? r : r.Find(parts[1]);
                    if (n != null && (includeInactive || n.ActiveInHierarchy)) return n;
                }
            return null;
        }
        foreach (var s in LoadedScreens)
            foreach (var r in s.roots)
                foreach (var n in r.SelfAndDescendants())
                    if (n.Name == nameOrPath && !n.destroyed && (includeInactive || n.ActiveInHierarchy)) return n;
        return null;
    }

    public IEnumerable<Node> AllNodes(bool includeInactive = false)
    {
        foreach (var s in LoadedScreens)
            foreach (var r in s.roots.ToArray())
                foreach (var n in r.SelfAndDescendants())
                    if (!n.destroyed && (includeInactive || n.ActiveInHierarchy)) yield return n;
    }

    public T? FindComponent<T>(bool includeInactive = false) where T : class => FindComponents<T>(includeInactive).FirstOrDefault();

    public IEnumerable<T> FindComponents<T>(bool includeInactive = false) where T : class
    {
        foreach (var n in AllNodes(includeInactive))
            foreach (var c in n.Components)
                if (c is T t && !c.destroyed && (includeInactive || c.Enabled)) yield return t;
    }

    // ---------- the frame ----------

    /// <summary>One frame: screen change, fixed steps, input, updates, routines, late updates, destruction.</summary>
    public void Step(float deltaSeconds)
    {
        _current = this;
        Screens.BeginFrame();
        RunPosted();

        float dt = Math.Clamp(deltaSeconds, 0f, Time.MaxDeltaTime);
        Time.FrameCount++;
        Time.DeltaTime = dt;
        PreciseTime += dt;
        Time.Time = (float)PreciseTime;

        _fixedAccumulator += dt;
        int guard = 0;
        while (_fixedAccumulator >= GameTime.FixedStep - 1e-9 && guard++ < 10)
        {
            _fixedAccumulator -= GameTime.FixedStep;
            Lifecycle.RunFixed();
        }
        if (guard >= 10) _fixedAccumulator = 0;

        // Touches are tested against the layout last drawn, which is what the user saw; the host lays
        // the interface out again after the updates, before drawing.
        Ui.HandleInput();
        Lifecycle.RunStartAndUpdate();
        Routines.Tick();
        Lifecycle.RunLate();
        Audio.Update(dt);
        FlushDestroyed();
    }

    private void FlushDestroyed()
    {
        if (_destroyComponents.Count > 0)
        {
            foreach (var c in _destroyComponents.ToArray()) Lifecycle.DestroyComponent(c);
            _destroyComponents.Clear();
        }
        if (_destroyQueue.Count == 0) return;
        var q = _destroyQueue.ToArray();
        _destroyQueue.Clear();
        foreach (var n in q) DestroyNow(n);
    }
}

/// <summary>A fault the engine caught: its logged text and the exception, if one was thrown.</summary>
public sealed record EngineFault(string Message, Exception? Exception);

/// <summary>Thrown by a headless host's step when the frame had faults the test did not expect.</summary>
public sealed class EngineFaultException(IReadOnlyList<EngineFault> faults)
    : Exception($"{faults.Count} fault(s) in the frame:\n" + string.Join("\n", faults.Select(f => f.Message)), faults[0].Exception)
{
    public IReadOnlyList<EngineFault> Faults { get; } = faults;
}

/// <summary>Asked for when the program started.</summary>
public sealed class StartSettings
{
    /// <summary>The interface language to start in ("English", "French", "Spanish"), or null for the stored one.</summary>
    public string? Language { get; set; }
}
