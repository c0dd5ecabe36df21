namespace Wembo.Platform;

/// <summary>
/// Backends the host offers and the app reaches on demand (films, camera, cards, fetch). Each is
/// made by its factory the first time it is asked for, belongs to the screen that was active then
/// (or to the survivors, when a survivor asked), and is disposed when that screen is unloaded or the
/// engine shuts down. A factory that fails (a native library missing) leaves the service unavailable
/// with its reason, logged once: the app asks, hears no, and goes on. Main thread only.
/// </summary>
public sealed class Services
{
    private sealed class Entry(object instance, Screen owner)
    {
        public readonly object Instance = instance;
        public Screen Owner = owner;
    }

    private readonly Engine _engine;
    private readonly Dictionary<Type, Func<Engine, object?>> _factories = new();
    private readonly Dictionary<Type, Entry> _live = new();
    // Remembered for the run: a library that failed to load will not appear later.
    private readonly Dictionary<Type, string> _unavailable = new();

    internal Services(Engine engine) => _engine = engine;

    /// <summary>Sets how <typeparamref name="T"/> is made; a live one keeps serving until its screen goes.</summary>
    public void Register<T>(Func<Engine, T?> factory) where T : class
    {
        ArgumentNullException.ThrowIfNull(factory);
        _factories[typeof(T)] = e => factory(e);
        _unavailable.Remove(typeof(T));
    }

    public bool IsRegistered<T>() where T : class => _factories.ContainsKey(typeof(T));

    /// <summary>True while an instance of <typeparamref name="T"/> is alive (made and not yet disposed).</summary>
    public bool IsAlive<T>() where T : class => _live.ContainsKey(typeof(T));

    /// <summary>The service, made now if needed; null when it is unavailable (see <see cref="TryGet{T}"/>).</summary>
    public T? Get<T>(Node? user = null) where T : class => TryGet<T>(out var s, out _, user) ? s : null;

    /// <summary>The service for <paramref name="user"/>'s screen; false with the reason when there is
    /// no factory or the factory failed. Never throws for a broken backend.</summary>
    public bool TryGet<T>(out T service, out string reason, Node? user = null) where T : class
    {
        var type = typeof(T);
        var owner = user?.Screen is { IsSurvivors: true } s ? s : _engine.ActiveScreen;
        if (_live.TryGetValue(type, out var entry))
        {
            // A survivor using it keeps it alive past the screen that made it.
            if (owner.IsSurvivors) entry.Owner = owner;
            service = (T)entry.Instance;
            reason = "";
            return true;
        }
        service = null!;
        if (_unavailable.TryGetValue(type, out reason!)) return false;
        if (!_factories.TryGetValue(type, out var factory))
        {
            reason = $"{type.Name} is unavailable: the host offers no {type.Name}.";
            _unavailable[type] = reason;
            _engine.Log.Error(reason);
            return false;
        }
        object? made;
        try { made = factory(_engine); }
        catch (Exception e)
        {
            reason = $"{type.Name} is unavailable: {Describe(e)}";
            _unavailable[type] = reason;
            _engine.Log.Warning(reason);
            return false;
        }
        if (made is not T t)
        {
            reason = $"{type.Name} is unavailable: its factory made {(made == null ? "nothing" : made.GetType().Name)}.";
            _unavailable[type] = reason;
            _engine.Log.Warning(reason);
            (made as IDisposable)?.Dispose();
            return false;
        }
        _live[type] = new Entry(t, owner);
        service = t;
        reason = "";
        return true;
    }

    /// <summary>Why <typeparamref name="T"/> could not be made, or null if it has not failed.</summary>
    public string? UnavailableReason<T>() where T : class => _unavailable.GetValueOrDefault(typeof(T));

    /// <summary>The innermost cause: a missing library hides inside type-initialisation and invocation wrappers.</summary>
    private static string Describe(Exception e)
    {
        while (e is TypeInitializationException or System.Reflection.TargetInvocationException or AggregateException && e.InnerException != null)
            e = e.InnerException!;
        var what = e switch
        {
            DllNotFoundException => "a native library is missing",
            BadImageFormatException => "a native library is for another machine",
            EntryPointNotFoundException => "a native library is of another version",
            _ => e.GetType().Name,
        };
        return $"{what} ({e.Message})";
    }

    /// <summary>Disposes the services that belong to <paramref name="screen"/>.</summary>
    internal void ScreenUnloaded(Screen screen)
    {
        foreach (var (type, entry) in _live.ToArray())
            if (entry.Owner == screen) Dispose(type, entry);
    }

    /// <summary>Disposes every live service, the survivors' too.</summary>
    internal void Shutdown()
    {
        foreach (var (type, entry) in _live.ToArray()) Dispose(type, entry);
    }

    private void Dispose(Type type, Entry entry)
    {
        _live.Remove(type);
        try { (entry.Instance as IDisposable)?.Dispose(); }
        catch (Exception e) { _engine.Log.Error($"{e.GetType().Name} disposing {type.Name}: {e.Message}"); }
    }

    /// <summary>The in-memory backends: headless runs and tests. Tests register their own to script them.</summary>
    public void UseInMemory()
    {
        Register<IVideoBackend>(_ => new SyntheticVideoBackend());
        Register<ICameraBackend>(_ => new MemoryCameraBackend());
        Register<ITrackerBackend>(_ => new MemoryTracker());
        Register<IUrlFetcher>(e => new MemoryUrlFetcher(e));
    }
}
