using System.Numerics;
using System.Reflection;

namespace Wembo.Platform;

/// <summary>A pointer event in canvas units.</summary>
public sealed class PointerEvent
{
    public Vector2 Position { get; internal set; }
    public Vector2 PressPosition { get; internal set; }
    public Vector2 Delta { get; internal set; }
    public Node? PressedNode { get; internal set; }
    public bool Dragging { get; internal set; }
}

public interface IPointerDownHandler { void OnPointerDown(PointerEvent e); }
public interface IPointerUpHandler { void OnPointerUp(PointerEvent e); }
public interface IPointerClickHandler { void OnPointerClick(PointerEvent e); }
public interface IBeginDragHandler { void OnBeginDrag(PointerEvent e); }
public interface IDragHandler { void OnDrag(PointerEvent e); }
public interface IEndDragHandler { void OnEndDrag(PointerEvent e); }
public interface IScrollHandler { void OnScroll(PointerEvent e, float amount); }

/// <summary>
/// A control's event. Bindings name a component and one of its operations (with an optional fixed
/// argument) and follow the component when a template is instanced; listeners added in code do not.
/// </summary>
public class UiEvent : ICloneRemappable
{
    protected readonly List<Binding> bindings = new();
    protected readonly List<Action> listeners = new();

    protected sealed record Binding(Component Target, string Method, object? Argument, bool HasArgument);

    public int BindingCount => bindings.Count;

    public void Bind(Component target, string method) => bindings.Add(new(target, method, null, false));
    public void Bind(Component target, string method, object? argument) => bindings.Add(new(target, method, argument, true));
    public void AddListener(Action a) => listeners.Add(a);
    public void RemoveAllListeners() => listeners.Clear();

    public void Invoke()
    {
        foreach (var b in bindings.ToArray()) Call(b, null, false);
        foreach (var l in listeners.ToArray()) Guard(l);
    }

    /// <summary>A failing listener is logged; the frame loop and the other listeners go on.</summary>
    protected static void Guard(Action a)
    {
        try { a(); }
        catch (Exception e)
        {
            Engine.Current.Log.Error($"{e.GetType().Name} in a control's listener: {e.Message}\n{e.StackTrace}");
        }
    }

    protected static void Call(Binding b, object? value, bool hasValue)
    {
        if (b.Target.IsDestroyed) return;
        var m = Resolve(b.Target.GetType(), b.Method, b.HasArgument ? b.Argument?.GetType() : hasValue ? value?.GetType() : null, b.HasArgument || hasValue);
        if (m == null)
        {
            b.Target.Engine.Log.Error($"Binding: {b.Target.GetType().Name} has no operation {b.Method}.");
            return;
        }
        var ps = m.GetParameters();
        object?[] args = ps.Length == 0 ? Array.Empty<object?>() : new[] { b.HasArgument ? b.Argument : value };
        try { m.Invoke(b.Target, args); }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            b.Target.Engine.Log.Error($"{e.InnerException.GetType().Name} in {b.Target}.{b.Method}: {e.InnerException.Message}\n{e.InnerException.StackTrace}");
        }
        catch (ArgumentException e)
        {
            b.Target.Engine.Log.Error($"Binding {b.Target.GetType().Name}.{b.Method} cannot take its argument: {e.Message}");
        }
    }

    private static readonly Dictionary<(Type, string, Type?, bool), MethodInfo?> Cache = new();

    private static MethodInfo? Resolve(Type t, string name, Type? argType, bool wantsArg)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue((t, name, argType, wantsArg), out var m)) return m;
            var all = t.GetMethods(BindingFlags.Instance | BindingFlags.Public).Where(x => x.Name == name).ToArray();
            m = wantsArg
                ? all.FirstOrDefault(x => x.GetParameters().Length == 1 && (argType == null || x.GetParameters()[0].ParameterType.IsAssignableFrom(argType)))
                  ?? all.FirstOrDefault(x => x.GetParameters().Length == 0)
                : all.FirstOrDefault(x => x.GetParameters().Length == 0);
            return Cache[(t, name, argType, wantsArg)] = m;
        }
    }

    public virtual object CloneRemapped(Func<object, object> map)
    {
        var e = (UiEvent)Activator.CreateInstance(GetType())!;
        foreach (var b in bindings) e.bindings.Add(b with { Target = (Component)map(b.Target) });
        return e;
    }
}

/// <summary>An event with a value (toggle state, slider value, dropdown index).</summary>
public sealed class UiEvent<T> : UiEvent
{
    private readonly List<Action<T>> _valueListeners = new();

    public void AddListener(Action<T> a) => _valueListeners.Add(a);
    public new void RemoveAllListeners() { base.RemoveAllListeners(); _valueListeners.Clear(); }

    public void Invoke(T value)
    {
        foreach (var b in bindings.ToArray()) Call(b, value, true);
        foreach (var l in listeners.ToArray()) Guard(l);
        foreach (var l in _valueListeners.ToArray()) Guard(() => l(value));
    }
}
