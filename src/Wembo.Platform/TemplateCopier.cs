/*
 * Copies the instance fields of one object into another by reflection, so that a template's copy
 * gets state of its own. CopyFields walks the fields and hands each value to Copy, which picks a
 * rule by runtime type and comes back to CopyFields for the fields of nested objects. The caller's
 * map from source object to copy ties a run together: nodes and components must be in it
 * beforehand for references to reach their copies, and Copy adds the arrays, collections and
 * objects it copies. The static caches keep per-type answers across runs, under locks.
 */
using System.Collections;
using System.Reflection;

namespace Wembo.Platform;

/// <summary>Marks a type whose objects copies of a template share: definitions that never change
/// once built (clips, states) and the engine's own services.</summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Struct | AttributeTargets.Interface, Inherited = true)]
public sealed class SharedOnCopyAttribute : Attribute { }

/// <summary>
/// Gives each copy of a template its own state. Node and component references inside the copied
/// tree go to their copies; assets, definitions marked <see cref="SharedOnCopyAttribute"/>, strings,
/// delegates and foreign library objects are shared; arrays, the standard collections and our own
/// objects are copied deeply, each object once, so two fields that shared one object still do.
/// </summary>
internal static class TemplateCopier
{
    private static readonly Dictionary<(Type, Type), FieldInfo[]> FieldCache = new();
    private static readonly Dictionary<Type, bool> SharedCache = new();

    // The engine and its services are one per run, never a copy's own.
    private static readonly Type[] Services =
    {
        typeof(Engine), typeof(Screen), typeof(ScreenManager), typeof(ScreenLoad), typeof(Log), typeof(ILogSink),
        typeof(AssetStore), typeof(RoutineRunner), typeof(Routine), typeof(UiSystem), typeof(InputState),
        typeof(GameTime), typeof(RandomSource), typeof(DeviceInfo), typeof(LifecycleDispatcher), typeof(DrawRegisters),
        typeof(StartSettings), typeof(IKeyValueStore), typeof(IAudioBackend), typeof(IAudioVoice), typeof(IShell),
        typeof(IRenderer), typeof(IWorldRenderer), typeof(IStateClip), typeof(AnimatorState), typeof(PropertyTrack),
    };

    /// <summary>
    /// Nulls and values that Copy hands back unchanged are not written, so dst must hold them
    /// already, as the shallow clones made in Copy and CopyStruct do. Fields declared by stopAt and
    /// its bases are left out.
    /// </summary>
    public static void CopyFields(object src, object dst, Type stopAt, Dictionary<object, object> map)
    {
        foreach (var f in FieldsOf(src.GetType(), stopAt))
        {
            var v = f.GetValue(src);
            if (v == null) continue;
            var c = Copy(v, map);
            if (!ReferenceEquals(c, v)) f.SetValue(dst, c);
        }
    }

    private static object Copy(object v, Dictionary<object, object> map)
    {
        // The lookup comes first: a node of the copied tree must resolve to its copy here, before
        // the Node test below returns the original.
        if (map.TryGetValue(v, out var known)) return known;
        var t = v.GetType();
        // Value types go before the shared test, which would take a library struct for a foreign
        // object and leave references inside it pointing into the template.
        if (t.IsValueType) return CopyStruct(v, t, map);
        if (v is Node or Component) return v; // outside the copied tree: the same object
        if (IsShared(t)) return v;
        switch (v)
        {
            case ICloneRemappable r:
                // The object copies itself and gets unmapped objects back as they are. UiEvent
                // uses this to point its bindings at the copied components.
                return map[v] = r.CloneRemapped(o => map.TryGetValue(o, out var m) ? m : o);
            case Array arr:
            {
                // The clone already holds primitive and string elements, so those arrays are not
                // walked. It is registered before the loop so that an element leading back to the
                // array finds the copy.
                var a2 = (Array)arr.Clone();
                map[v] = a2;
                if (!t.GetElementType()!.IsPrimitive && t.GetElementType() != typeof(string))
                    for (int i = 0; i < a2.Length; i++)
                        if (a2.GetValue(i) is { } e) a2.SetValue(Copy(e, map), i);
                return a2;
            }
        }
        if (IsCollection(t))
        {
            // The comparer goes along, or lookups in the copied dictionary could match keys
            // differently.
            var c = Activator.CreateInstance(t, ComparerArgs(v))!;
            map[v] = c;
            switch (v)
            {
                case IDictionary d:
                    foreach (DictionaryEntry e in d) ((IDictionary)c).Add(Copy(e.Key, map), e.Value == null ? null : Copy(e.Value, map));
                    break;
                case IList l:
                    foreach (var e in l) ((IList)c).Add(e == null ? null : Copy(e, map));
                    break;
                default:
                    // HashSet, Queue, Stack: no common Add; rebuilt through their enumerable constructor.
                    var items = new List<object?>();
                    foreach (var e in (IEnumerable)v) items.Add(e == null ? null : Copy(e, map));
                    // A stack enumerates from the top, but its constructor pushes in order. Pushed
                    // 1, 2, 3, it yields 3, 2, 1; reversed, 3 ends on top again.
                    if (t.GetGenericTypeDefinition() == typeof(Stack<>)) items.Reverse();
                    // The constructor needs an enumerable of the element type, so the items move
                    // into a list built for that type.
                    var typed = (IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(t.GetGenericArguments()[0]))!;
                    foreach (var e in items) typed.Add(e);
                    map[v] = c = Activator.CreateInstance(t, typed)!;
                    if (t.GetGenericTypeDefinition() == typeof(HashSet<>) && ComparerArgs(v).Length == 1)
                        map[v] = c = Activator.CreateInstance(t, typed, ComparerArgs(v)[0])!;
                    break;
            }
            return c;
        }
        // One of our own objects: a field-by-field copy, its fields copied by the same rules.
        var copy = MemberwiseCloneOf(v);
        // Registered before its fields are copied, so a child pointing back to its parent gets the
        // copy and the recursion ends.
        map[v] = copy;
        CopyFields(v, copy, typeof(object), map);
        return copy;
    }

    /// <summary>
    /// Returning the same box tells CopyFields that there is nothing to write. Otherwise the work
    /// is done on a second box: writing into v could change a box the template still holds, and the
    /// caller would not notice the change.
    /// </summary>
    private static object CopyStruct(object v, Type t, Dictionary<object, object> map)
    {
        if (t.IsPrimitive || t.IsEnum || !HasReferenceFields(t)) return v;
        var boxed = MemberwiseCloneOf(v);
        CopyFields(v, boxed, typeof(object), map);
        return boxed;
    }

    private static readonly Dictionary<Type, bool> RefFieldCache = new();

    /// <summary>
    /// A struct of two floats gives false; one with a string, or with a nested struct that holds
    /// one, gives true. The recursion re-enters the lock, which the owning thread may do.
    /// </summary>
    private static bool HasReferenceFields(Type t)
    {
        lock (RefFieldCache)
        {
            if (RefFieldCache.TryGetValue(t, out var b)) return b;
            RefFieldCache[t] = false; // cycles through nested structs cannot happen; guard anyway
            b = FieldsOf(t, typeof(object)).Any(f => !f.FieldType.IsValueType || (!f.FieldType.IsPrimitive && !f.FieldType.IsEnum && HasReferenceFields(f.FieldType)));
            return RefFieldCache[t] = b;
        }
    }

    private static readonly MethodInfo CloneMethod = typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!;
    private static object MemberwiseCloneOf(object v) => CloneMethod.Invoke(v, null)!;

    private static object?[] ComparerArgs(object collection)
    {
        var p = collection.GetType().GetProperty("Comparer");
        return p?.GetValue(collection) is { } cmp ? new[] { cmp } : Array.Empty<object?>();
    }

    private static bool IsCollection(Type t)
    {
        if (!t.IsGenericType) return false;
        var g = t.GetGenericTypeDefinition();
        return g == typeof(List<>) || g == typeof(Dictionary<,>) || g == typeof(HashSet<>) || g == typeof(Queue<>) || g == typeof(Stack<>);
    }

    /// <summary>
    /// Judged by type alone, so the answer can be cached. IsAssignableFrom extends each listed
    /// service to its subclasses and implementers. Interfaces are searched separately because
    /// attribute inheritance follows base classes only. The last clause shares whatever is neither
    /// an array, a known collection nor ours.
    /// </summary>
    private static bool IsShared(Type t)
    {
        lock (SharedCache)
        {
            if (SharedCache.TryGetValue(t, out var s)) return s;
            s = t == typeof(string) || typeof(Delegate).IsAssignableFrom(t) || typeof(Asset).IsAssignableFrom(t)
                || typeof(Type).IsAssignableFrom(t) || typeof(MemberInfo).IsAssignableFrom(t)
                || Services.Any(x => x.IsAssignableFrom(t))
                || t.GetCustomAttribute<SharedOnCopyAttribute>(inherit: true) != null
                || t.GetInterfaces().Any(i => i.GetCustomAttribute<SharedOnCopyAttribute>() != null)
                || !t.IsArray && !IsCollection(t) && !IsOurs(t);
            return SharedCache[t] = s;
        }
    }

    /// <summary>
    /// The assembly's name decides: a class from an assembly without this prefix is shared between
    /// copies, not copied.
    /// </summary>
    private static bool IsOurs(Type t)
    {
        var name = t.Assembly.GetName().Name ?? "";
        return name.StartsWith("Wembo", StringComparison.Ordinal);
    }

    /// <summary>
    /// Goes up level by level because GetFields on a derived type omits the private fields of its
    /// bases. The cached array is handed out itself, so callers must not change it.
    /// </summary>
    private static FieldInfo[] FieldsOf(Type t, Type stopAt)
    {
        lock (FieldCache)
        {
            if (FieldCache.TryGetValue((t, stopAt), out var f)) return f;
            var list = new List<FieldInfo>();
            for (var x = t; x != null && x != stopAt && x != typeof(object); x = x.BaseType)
                list.AddRange(x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly));
            return FieldCache[(t, stopAt)] = list.ToArray();
        }
    }
}
