/*
 * Animates nodes by sampling keyed values over time and writing them onto rects, transforms,
 * groups and graphics. LateUpdate drives the Animator through Advance, which first spends pending
 * triggers, then moves each layer's clock and applies the clip of its current state. A
 * PropertyClip passes that time to its tracks in turn, and a track finds its node by path, samples
 * its keys and writes one property. The layer records are shared by Play, the triggers and the
 * queries, and are made on first use. States and defaults must be registered before that, because
 * a layer looks up its default only once.
 */
using System.Numerics;

namespace Wembo.Platform;

/// <summary>What a state plays: sampled at a time from its start.</summary>
public interface IStateClip
{
    float Length { get; }
    void Apply(Node root, float time);
}

public enum Easing { Linear, Smooth, Step }

public enum TrackProperty { AnchoredPosition, SizeDelta, LocalPosition, LocalScale, RotationZ, Alpha, Colour, Active }

/// <summary>One animated property of a node found by a path from the animated root ("" = the root).</summary>
public sealed class PropertyTrack
{
    public string Path { get; init; } = "";
    public TrackProperty Property { get; init; }
    public Easing Easing { get; init; } = Easing.Smooth;
    /// <summary>
    /// Must be added in rising time order: nothing sorts them, Sample scans forward, and
    /// PropertyClip.Length takes the last key as the latest.
    /// </summary>
    public List<(float Time, Vector4 Value)> Keys { get; } = new();

    public PropertyTrack Key(float t, float x, float y = 0, float z = 0, float w = 0) { Keys.Add((t, new Vector4(x, y, z, w))); return this; }

    /// <summary>
    /// Before the first key its value holds, after the last key that one does, and no keys give
    /// zero.
    /// </summary>
    public Vector4 Sample(float t)
    {
        if (Keys.Count == 0) return Vector4.Zero;
        if (t <= Keys[0].Time) return Keys[0].Value;
        for (int i = 1; i < Keys.Count; i++)
        {
            // Past this line t lies after key i-1 and no later than key i. Two keys at the same
            // time therefore make a jump: t equal to that time still ends on the first of them,
            // and anything later starts from the second.
            if (t > Keys[i].Time) continue;
            var (t0, v0) = Keys[i - 1];
            var (t1, v1) = Keys[i];
            float u = t1 > t0 ? (t - t0) / (t1 - t0) : 1;
            // With keys 0 at 0 s and 10 at 2 s, t = 0.5 gives u = 0.25. Linear yields 2.5; Smooth
            // turns u into 0.0625 * 2.5 = 0.15625 and yields about 1.56.
            u = Easing switch { Easing.Step => 0, Easing.Smooth => u * u * (3 - 2 * u), _ => u };
            return Vector4.Lerp(v0, v1, u);
        }
        return Keys[^1].Value;
    }

    internal void Apply(Node root, float t)
    {
        // The node is looked up on each call, so one added or renamed later is picked up; while it
        // is missing the track does nothing and the others still run.
        var n = Path.Length == 0 ? root : FindPath(root, Path);
        if (n == null) return;
        var v = Sample(t);
        switch (Property)
        {
            case TrackProperty.AnchoredPosition: if (n.Rect != null) n.Rect.AnchoredPosition = new(v.X, v.Y); break;
            case TrackProperty.SizeDelta: if (n.Rect != null) n.Rect.SizeDelta = new(v.X, v.Y); break;
            case TrackProperty.LocalPosition: n.LocalPosition = new(v.X, v.Y, v.Z); break;
            // Key leaves z at 0 when it is not given, which would flatten the node, so Key(0, 2,
            // 2) scales by (2, 2, 1).
            case TrackProperty.LocalScale: n.LocalScale = new(v.X, v.Y, v.Z == 0 ? 1 : v.Z); break;
            case TrackProperty.RotationZ: n.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, v.X * MathF.PI / 180); break;
            case TrackProperty.Alpha:
                // A CanvasGroup takes precedence; the node's own Graphic is faded only when there
                // is no group.
                if (n.GetComponent<CanvasGroup>() is { } cg) cg.Alpha = v.X;
                else if (n.GetComponent<Graphic>() is { } g) g.Colour = g.Colour.WithAlpha(v.X);
                break;
            case TrackProperty.Colour: if (n.GetComponent<Graphic>() is { } gc) gc.Colour = new Rgba(v.X, v.Y, v.Z, v.W); break;
            // The sampled value is a number, so on/off needs a threshold: going from 0 to 1 with
            // Smooth, the node turns on halfway between the keys.
            case TrackProperty.Active: n.SetActive(v.X >= 0.5f); break;
        }
    }

    // The node a path names, found without splitting the path: a clip is applied every frame.
    private static Node? FindPath(Node root, string path)
    {
        var node = root;
        for (int start = 0; start < path.Length;)
        {
            int end = path.IndexOf('/', start);
            if (end < 0) end = path.Length;
            // Empty parts are skipped, so a leading, trailing or doubled slash changes nothing.
            if (end > start)
            {
                var part = path.AsSpan(start, end - start);
                Node? next = null;
                // Among children with the same name the first one wins; the comparison is
                // case-sensitive.
                for (int i = 0; i < node.ChildCount; i++)
                    if (part.SequenceEqual(node.GetChild(i).Name)) { next = node.GetChild(i); break; }
                if (next == null) return null;
                node = next;
            }
            start = end + 1;
        }
        return node;
    }
}

/// <summary>Interface motion: property tracks over time (panel rises, fades, falls, stars).</summary>
public sealed class PropertyClip : IStateClip
{
    public List<PropertyTrack> Tracks { get; } = new();
    private float? _length;
    /// <summary>
    /// A length set by hand wins; otherwise it is worked out on each read as the latest last key,
    /// so tracks ending at 0.3 and 0.5 give 0.5.
    /// </summary>
    public float Length { get => _length ?? (Tracks.Count == 0 ? 0 : Tracks.Max(t => t.Keys.Count == 0 ? 0 : t.Keys[^1].Time)); set => _length = value; }

    public PropertyTrack Track(TrackProperty p, string path = "", Easing easing = Easing.Smooth)
    {
        var t = new PropertyTrack { Path = path, Property = p, Easing = easing };
        Tracks.Add(t);
        return t;
    }

    /// <summary>
    /// Tracks run in the order added, so of two writing the same property on a node the later one
    /// shows.
    /// </summary>
    public void Apply(Node root, float time) { foreach (var t in Tracks) t.Apply(root, time); }
}

public sealed class AnimatorState
{
    public required string Name { get; init; }
    /// <summary>
    /// In seconds. With 0 the state never ends by itself: Advance neither loops it nor goes on to
    /// Next.
    /// </summary>
    public float Length { get; init; }
    public IStateClip? Clip { get; init; }
    public bool Loop { get; init; }
    /// <summary>State entered when this one ends (null: stay on the last frame).</summary>
    public string? Next { get; init; }
    public int Layer { get; init; }
}

/// <summary>
/// An animation controller: named states with lengths on layers, triggers that move between states,
/// and the queries on layer 0 that app code relies on.
/// </summary>
public sealed class Animator : Component
{
    private sealed class LayerState { public AnimatorState? Current; public float Time; }
    private readonly Dictionary<string, AnimatorState> _states = new(StringComparer.Ordinal);
    private readonly List<(string Trigger, string? From, string To)> _transitions = new();
    /// <summary>
    /// A set, so firing a trigger twice before the next Advance counts once.
    /// </summary>
    private readonly HashSet<string> _pendingTriggers = new(StringComparer.Ordinal);
    private readonly Dictionary<int, LayerState> _layers = new();

    /// <summary>State each layer starts in.</summary>
    public Dictionary<int, string> DefaultStates { get; } = new();
    public float Speed { get; set; } = 1;

    public IEnumerable<AnimatorState> States => _states.Values;

    public AnimatorState AddState(string name, float length, int layer = 0, IStateClip? clip = null, bool loop = false, string? next = null)
    {
        var s = new AnimatorState { Name = name, Length = length, Layer = layer, Clip = clip, Loop = loop, Next = next };
        _states[name] = s;
        return s;
    }

    /// <summary>
    /// Copies the clip's length now, so its tracks and keys must be complete before this call.
    /// </summary>
    public AnimatorState AddState(string name, IStateClip clip, int layer = 0, bool loop = false, string? next = null) =>
        AddState(name, clip.Length, layer, clip, loop, next);

    /// <summary>Firing <paramref name="trigger"/> in state <paramref name="from"/> (any state when null) enters <paramref name="to"/>.</summary>
    public void AddTransition(string trigger, string to, string? from = null) => _transitions.Add((trigger, from, to));

    public bool HasState(string name) => _states.ContainsKey(name);

    private LayerState Layer(int i)
    {
        if (!_layers.TryGetValue(i, out var l))
        {
            l = new LayerState();
            // If the default is not registered yet, the layer stays empty until Play or a trigger
            // fills it.
            if (DefaultStates.TryGetValue(i, out var d) && _states.TryGetValue(d, out var s)) l.Current = s;
            _layers[i] = l;
        }
        return l;
    }

    /// <summary>Plays a state from its start (or a fraction of it) on its layer, or on <paramref name="layer"/>.</summary>
    public void Play(string state, int layer = -1, float normalizedTime = 0)
    {
        if (!_states.TryGetValue(state, out var s))
        {
            Log.Warning($"Animator on '{Node.Name}': state '{state}' could not be found.");
            return;
        }
        var l = Layer(layer >= 0 ? layer : s.Layer);
        l.Current = s;
        l.Time = Math.Max(0, normalizedTime) * s.Length;
        // Applied at once, so the nodes take the new pose without waiting for the next Advance.
        s.Clip?.Apply(Node, l.Time);
    }

    /// <summary>
    /// Stays pending until a transition uses it or ResetTrigger removes it, even across later state
    /// changes.
    /// </summary>
    public void SetTrigger(string trigger) => _pendingTriggers.Add(trigger);
    public void ResetTrigger(string trigger) => _pendingTriggers.Remove(trigger);

    public string? CurrentStateName(int layer = 0) => Layer(layer).Current?.Name;
    /// <summary>Length in seconds of the state playing on a layer (0 when none).</summary>
    public float CurrentStateLength(int layer = 0) => Layer(layer).Current?.Length ?? 0;
    public float CurrentStateTime(int layer = 0) => Layer(layer).Time;
    public float NormalizedTime(int layer = 0) { var l = Layer(layer); return l.Current is { Length: > 0 } s ? l.Time / s.Length : 1; }
    /// <summary>Number of clips playing on layer 0: 1 while a state with a clip plays there, else 0.</summary>
    public int ClipCountLayer0 => Layer(0).Current is { } s && (s.Clip != null || s.Length > 0) ? 1 : 0;
    public bool IsInState(string name, int layer = 0) => Layer(layer).Current?.Name == name;

    protected override void Awake()
    {
        foreach (var (layer, _) in DefaultStates) Layer(layer);
    }

    protected override void LateUpdate() => Advance(Time.DeltaTime * Speed);

    /// <summary>Moves every layer on by <paramref name="dt"/> seconds.</summary>
    public void Advance(float dt)
    {
        if (_pendingTriggers.Count > 0)
        {
            // Works on a copy because used triggers are removed from the set inside the loop.
            foreach (var trig in _pendingTriggers.ToArray())
            {
                foreach (var (t, from, to) in _transitions)
                {
                    if (t != trig || !_states.TryGetValue(to, out var target)) continue;
                    var l = Layer(target.Layer);
                    // The from state is compared on the target's layer, and the first matching
                    // transition in the order added uses up the trigger.
                    if (from != null && l.Current?.Name != from) continue;
                    _pendingTriggers.Remove(trig);
                    l.Current = target;
                    l.Time = 0;
                    break;
                }
            }
        }
        foreach (var l in _layers.Values)
        {
            if (l.Current is not { } s) continue;
            l.Time += dt;
            if (s.Length > 0 && l.Time >= s.Length)
            {
                // Loop comes before Next and keeps the overshoot: length 1 at time 1.25 goes on
                // from 0.25. Next first applies the old clip's final frame, so its nodes are not
                // left short of the end, then starts at 0 and drops the overshoot. It stays on
                // this layer whatever the next state's own Layer says.
                if (s.Loop) l.Time %= s.Length;
                else if (s.Next != null && _states.TryGetValue(s.Next, out var next)) { s.Clip?.Apply(Node, s.Length); l.Current = next; l.Time = 0; s = next; }
                else l.Time = s.Length;
            }
            // Also runs for a state resting on its last frame, so values set elsewhere on the
            // animated properties are overwritten at each Advance.
            s.Clip?.Apply(Node, l.Time);
        }
    }
}
