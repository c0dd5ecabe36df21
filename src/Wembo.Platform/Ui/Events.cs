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
/// An operation that does not exist fails at binding, when the screen is built, not at the first tap.
/// </summary>
public class UiEvent : ICloneRemappable
{
    protected readonly List<Binding> bindings = new();
    protected readonly List<Action> listeners = new();

    protected sealed record Binding(Component Target, MethodInfo Method, object? Argument, bool HasArgument);

    public int BindingCount => bindings.Count;

    /// <summary>The type of the value the event carries, or null.</summary>
    protected virtual Type? ValueType => null;

    public void Bind(Component target, string method) => bindings.Add(Resolve(target, method, false, null));
    public void Bind(Component target, string method, object? argument) => bindings.Add(Resolve(target, method, true, argument));
    public void AddListener(Action a) => listeners.Add(a);
    public void RemoveAllListeners() => listeners.Clear();

    public void Invoke()
    {
        foreach (var b in bindings.ToArray()) Call(b, null);
        foreach (var l in listeners.ToArray()) Guard(l);
    }

    /// <summary>A failing listener is logged; the frame loop and the other listeners go on.</summary>
    protected static void Guard(Action a)
    {
        try { a(); }
        catch (Exception e)
        {
            Engine.Current.ReportFault($"{e.GetType().Name} in a control's listener: {e.Message}\n{e.StackTrace}", e);
        }
    }

    protected static void Call(Binding b, object? value)
    {
        if (b.Target.IsDestroyed) return;
        object?[] args = b.Method.GetParameters().Length == 0 ? Array.Empty<object?>() : new[] { b.HasArgument ? b.Argument : value };
        try { b.Method.Invoke(b.Target, args); }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            b.Target.Engine.ReportFault($"{e.InnerException.GetType().Name} in {b.Target}.{b.Method.Name}: {e.InnerException.Message}\n{e.InnerException.StackTrace}", e.InnerException);
        }
        catch (ArgumentException e)
        {
            b.Target.Engine.ReportFault($"Binding {b.Target.GetType().Name}.{b.Method.Name} cannot take its argument: {e.Message}", e);
        }
    }

    private static readonly Dictionary<(Type, string, Type?, bool), MethodInfo?> Cache = new();

    /// <summary>The operation a binding calls: one that takes the fixed argument or the event's
    /// value when there is one, else one without parameters.</summary>
    private Binding Resolve(Component target, string name, bool hasArgument, object? argument)
    {
        ArgumentNullException.ThrowIfNull(target);
        var t = target.GetType();
        bool wantsArg = hasArgument || ValueType != null;
        var argType = hasArgument ? argument?.GetType() : ValueType;
        MethodInfo? m;
        lock (Cache)
        {
            if (!Cache.TryGetValue((t, name, argType, wantsArg), out m))
            {
                var all = t.GetMethods(BindingFlags.Instance | BindingFlags.Public).Where(x => x.Name == name).ToArray();
                m = wantsArg
                    ? all.FirstOrDefault(x => x.GetParameters().Length == 1 && (argType == null
                        ? !x.GetParameters()[0].ParameterType.IsValueType || Nullable.GetUnderlyingType(x.GetParameters()[0].ParameterType) != null
                        : x.GetParameters()[0].ParameterType.IsAssignableFrom(argType)))
                      ?? all.FirstOrDefault(x => x.GetParameters().Length == 0)
                    : all.FirstOrDefault(x => x.GetParameters().Length == 0);
                Cache[(t, name, argType, wantsArg)] = m;
            }
        }
        if (m == null)
            throw new ArgumentException($"Binding: {t.Name} has no operation {name}" +
                (wantsArg ? $" taking {(argType?.Name ?? "a reference")} or nothing." : " without parameters."));
        return new Binding(target, m, argument, hasArgument);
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

    protected override Type? ValueType => typeof(T);

    public void AddListener(Action<T> a) => _valueListeners.Add(a);
    public new void RemoveAllListeners() { base.RemoveAllListeners(); _valueListeners.Clear(); }

    public void Invoke(T value)
    {
        foreach (var b in bindings.ToArray()) Call(b, value);
        foreach (var l in listeners.ToArray()) Guard(l);
        foreach (var l in _valueListeners.ToArray()) Guard(() => l(value));
    }
}
