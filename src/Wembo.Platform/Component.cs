namespace Wembo.Platform;

/// <summary>
/// Behaviour attached to a node. The engine calls, in order: Awake (created, first time the node is
/// active), OnEnable, Start (before the component's first frame), Update / FixedUpdate / LateUpdate,
/// OnDisable, OnDestroy.
/// </summary>
public abstract class Component
{
    private Node _node = null!;
    private bool _enabled = true;
    internal bool awoken, started, enabledCalled, destroyed;
    internal int registryIndex = -1;

    public Node Node => _node;
    public Engine Engine => _node.Engine;
    public string Name => _node.Name;

    /// <summary>Switching a component off stops its frame calls, not its routines.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            _node.RefreshComponentState(this);
        }
    }

    public bool IsActiveAndEnabled => _enabled && !destroyed && _node.ActiveInHierarchy;
    public bool IsDestroyed => destroyed;

    internal void Attach(Node node) => _node = node;

    protected virtual void Awake() { }
    internal void InvokeAwake() => Awake();
    protected virtual void OnEnable() { }
    internal void InvokeOnEnable() => OnEnable();
    protected virtual void Start() { }
    internal void InvokeStart() => Start();
    protected virtual void Update() { }
    internal void InvokeUpdate() => Update();
    protected virtual void FixedUpdate() { }
    internal void InvokeFixedUpdate() => FixedUpdate();
    protected virtual void LateUpdate() { }
    internal void InvokeLateUpdate() => LateUpdate();
    protected virtual void OnDisable() { }
    internal void InvokeOnDisable() => OnDisable();
    protected virtual void OnDestroy() { }
    internal void InvokeOnDestroy() => OnDestroy();

    // Shortcuts app code reaches for all the time.
    protected GameTime Time => Engine.Time;
    protected InputState Input => Engine.Input;
    protected Log Log => Engine.Log;
    protected IKeyValueStore Store => Engine.Store;

    public T? GetComponent<T>() where T : class => _node.GetComponent<T>();
    public T AddComponent<T>() where T : Component, new() => _node.AddComponent<T>();

    public Routine StartRoutine(IEnumerator<object?> routine) => Engine.Routines.Start(this, routine, null);
    public Routine StartRoutine(string name, IEnumerator<object?> routine) => Engine.Routines.Start(this, routine, name);
    public void StopRoutine(Routine? routine) { if (routine != null) Engine.Routines.Stop(routine); }
    public void StopRoutine(string name) => Engine.Routines.Stop(this, name);
    public void StopAllRoutines() => Engine.Routines.StopAll(this);

    /// <summary>Copy for instancing: fields are copied, node and component references inside the
    /// copied tree are redirected to their copies by the engine.</summary>
    internal Component CloneShallow()
    {
        var c = (Component)MemberwiseClone();
        c._node = null!;
        c.awoken = c.started = c.enabledCalled = c.destroyed = false;
        c.registryIndex = -1;
        return c;
    }

    public override string ToString() => $"{GetType().Name} on {(_node == null ? "?" : _node.Name)}";
}

/// <summary>Values implementing this are copied with references redirected when a template is instanced.</summary>
public interface ICloneRemappable
{
    object CloneRemapped(Func<object, object> map);
}
