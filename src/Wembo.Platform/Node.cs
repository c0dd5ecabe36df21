/*
 * Keeps the parent and child links of a tree in which the root carries the screen, and works out
 * paths, transforms and searches by walking those links on demand. Active state is a node's own
 * flag plus a cached effective flag. SetActive and SetParent first change the flag or the links,
 * then notify Engine.Lifecycle; RecomputeActive renews the cache down the tree and collects the
 * components of nodes that flipped. Detach, AttachAsRoot and the Raw methods change links or flags
 * without that notice, so activation is left to their caller.
 */
using System.Numerics;

namespace Wembo.Platform;

/// <summary>
/// An object of the tree: name, active flag, parent and children, a 3D transform, an optional
/// interface rectangle, and components. Nodes live in a screen, or as templates in the asset store.
/// </summary>
public sealed class Node
{
    private readonly List<Node> _children = new();
    private readonly List<Component> _components = new();
    private Node? _parent;
    private bool _activeSelf = true;
    /// <summary>
    /// Cached answer of RecomputeActive. It can be out of date between a change of flag or links
    /// and the next recompute.
    /// </summary>
    private bool _activeInHierarchy;
    internal Screen? screen;       // set on roots; children take their root's
    internal bool destroyed, destroyQueued;

    public string Name { get; set; }
    public Engine Engine { get; }

    public Vector3 LocalPosition { get; set; }
    public Quaternion LocalRotation { get; set; } = Quaternion.Identity;
    public Vector3 LocalScale { get; set; } = Vector3.One;

    /// <summary>Interface rectangle; null for nodes that are not part of a canvas.</summary>
    public UiRect? Rect { get; set; }

    /// <summary>Free tag for layouts and tests.</summary>
    public string Tag { get; set; } = "";

    /// <summary>
    /// Stores the screen but does not enter the node in its roots; AttachAsRoot does that. Without
    /// a screen the node starts inactive in the hierarchy although its own flag is true.
    /// </summary>
    internal Node(Engine engine, string name, Screen? screen)
    {
        Engine = engine;
        Name = name;
        this.screen = screen;
        _activeInHierarchy = screen != null;
    }

    public Node? Parent => _parent;
    public IReadOnlyList<Node> Children => _children;
    public IReadOnlyList<Component> Components => _components;
    public int ChildCount => _children.Count;
    public Node GetChild(int i) => _children[i];
    public bool IsDestroyed => destroyed;

    public Node Root { get { var n = this; while (n._parent != null) n = n._parent; return n; } }
    /// <summary>
    /// Read through the root, so moving a subtree changes the screen of its nodes without touching
    /// them.
    /// </summary>
    public Screen? Screen => Root.screen;
    /// <summary>Template nodes belong to no screen: they are never updated or drawn.</summary>
    public bool IsTemplate => Screen == null;

    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy => _activeInHierarchy;

    /// <summary>
    /// Built by recursion up to the root: "Play" under "Menu" under the root "Main" gives
    /// "Main/Menu/Play".
    /// </summary>
    public string Path => _parent == null ? Name : _parent.Path + "/" + Name;

    /// <summary>
    /// A linear search of the list that holds the node. A parentless node without a screen gives 0.
    /// </summary>
    public int SiblingIndex => _parent == null ? (screen?.roots.IndexOf(this) ?? 0) : _parent._children.IndexOf(this);

    // ---------- activation ----------

    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        _activeSelf = value;
        Engine.Lifecycle.ActiveChanged(this);
    }

    /// <summary>
    /// Only collects components and calls nothing on them, so the caller can act once the whole
    /// subtree has its new state.
    /// </summary>
    internal void RecomputeActive(bool parentActive, List<Component> becameActive, List<Component> becameInactive)
    {
        bool now = parentActive && _activeSelf && !destroyed && Screen != null;
        if (now != _activeInHierarchy)
        {
            _activeInHierarchy = now;
            foreach (var c in _components)
                (now ? becameActive : becameInactive).Add(c);
        }
        // Goes on even when this node did not flip, because a child's own flag or place may have
        // changed.
        foreach (var ch in _children) ch.RecomputeActive(now, becameActive, becameInactive);
    }

    internal void RefreshComponentState(Component c) => Engine.Lifecycle.ComponentEnabledChanged(c);

    // ---------- parenting ----------

    /// <summary>Moves this node under <paramref name="parent"/> (or to the root of the parent's
    /// screen when null), keeping its local values unless <paramref name="keepWorld"/>.</summary>
    public void SetParent(Node? parent, bool keepWorld = false)
    {
        // The same parent leaves the sibling order alone and sends no lifecycle notice; null on a
        // root ends here too.
        if (parent == _parent) return;
        // Climbs from the new parent to its root. Meeting this node, or being given it as its own
        // parent, would close a loop that Root and Path could never leave.
        for (var p = parent; p != null; p = p._parent)
            if (p == this) throw new InvalidOperationException($"'{Name}' cannot become a child of its own descendant.");
        // World matrix and screen must be read before Detach, which cuts the links both are
        // derived from.
        var world = keepWorld ? WorldMatrix : Matrix4x4.Identity;
        var targetScreen = parent?.Screen ?? Screen;
        Detach();
        if (parent != null)
        {
            _parent = parent;
            parent._children.Add(this);
            screen = null;
        }
        else
        {
            targetScreen?.roots.Add(this);
            screen = targetScreen;
        }
        // The setter converts through the new parent, so it has to run after the new link is in
        // place.
        if (keepWorld) WorldMatrix = world;
        Engine.Lifecycle.ActiveChanged(this);
    }

    internal void Detach()
    {
        if (_parent != null) { _parent._children.Remove(this); _parent = null; }
        else screen?.roots.Remove(this);
        screen = null;
    }

    /// <summary>
    /// Does not leave an earlier parent's or screen's list, so the node must be detached first or
    /// it would be listed twice.
    /// </summary>
    internal void AttachAsRoot(Screen s)
    {
        _parent = null;
        screen = s;
        s.roots.Add(this);
    }

    public void SetSiblingIndex(int index)
    {
        // The index counts after the node is taken out: moving A to 1 in A, B, C gives B, A, C.
        // Clamping to the shortened list lets int.MaxValue mean last. A parentless node without a
        // screen is left alone.
        var list = _parent != null ? _parent._children : screen?.roots;
        if (list == null) return;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    // ---------- transform ----------

    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(LocalScale) * Matrix4x4.CreateFromQuaternion(LocalRotation) * Matrix4x4.CreateTranslation(LocalPosition);

    /// <summary>
    /// System.Numerics multiplies row vectors from the left, so the local matrix comes first and
    /// the parent's second. Nothing is cached: a read costs one product per ancestor.
    /// </summary>
    public Matrix4x4 WorldMatrix
    {
        get => _parent == null ? LocalMatrix : LocalMatrix * _parent.WorldMatrix;
        set
        {
            var local = value;
            // From world = local * parent follows local = world * inverse(parent). If the parent
            // has no inverse, as with a zero scale, the world value is used as the local one.
            if (_parent != null && Matrix4x4.Invert(_parent.WorldMatrix, out var inv)) local = value * inv;
            // When the matrix does not split into scale, rotation and translation, only the
            // position is taken and the old scale and rotation stay.
            if (Matrix4x4.Decompose(local, out var s, out var r, out var t))
            {
                LocalScale = s; LocalRotation = r; LocalPosition = t;
            }
            else LocalPosition = local.Translation;
        }
    }

    public Vector3 WorldPosition
    {
        get => _parent == null ? LocalPosition : Vector3.Transform(LocalPosition, _parent.WorldMatrix);
        set
        {
            if (_parent == null) { LocalPosition = value; return; }
            LocalPosition = Matrix4x4.Invert(_parent.WorldMatrix, out var inv) ? Vector3.Transform(value, inv) : value;
        }
    }

    /// <summary>
    /// Multiplies axis by axis and ignores rotation. Under a parent scaled (2,1,1), a child turned
    /// 90 degrees about z reports 2 on x, though it is its y axis that is stretched.
    /// </summary>
    public Vector3 LossyScale => _parent == null ? LocalScale : LocalScale * _parent.LossyScale;

    // ---------- components ----------

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Component c)
    {
        if (destroyed) throw new InvalidOperationException($"Cannot add a component to destroyed '{Name}'.");
        // Attached and listed before the lifecycle hears of it, so code run from that call can
        // find the component on its node.
        c.Attach(this);
        _components.Add(c);
        Engine.Lifecycle.ComponentAdded(c);
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components) if (c is T t && !c.destroyed) return t;
        return null;
    }

    public IEnumerable<T> GetComponents<T>() where T : class
    {
        // Runs lazily over the live list: adding or removing a component of this node during the
        // loop makes the enumeration throw.
        foreach (var c in _components) if (c is T t && !c.destroyed) yield return t;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        GetComponentsInChildren<T>(includeInactive).FirstOrDefault();

    public IEnumerable<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        // Templates are inactive in the hierarchy by rule, so they are judged by their own flag
        // instead; the recursion repeats the test for each child.
        if (!includeInactive && !_activeInHierarchy && !IsTemplate) yield break;
        if (!includeInactive && IsTemplate && !_activeSelf) yield break;
        foreach (var c in _components) if (c is T t && !c.destroyed) yield return t;
        // The copy lets a caller move or remove children while it is still enumerating.
        foreach (var ch in _children.ToArray())
            foreach (var t in ch.GetComponentsInChildren<T>(includeInactive)) yield return t;
    }

    /// <summary>
    /// Starts with this node itself and does not look at active state.
    /// </summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var n = this; n != null; n = n._parent)
        {
            var c = n.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    internal void RemoveComponentEntry(Component c) => _components.Remove(c);

    // ---------- finding ----------

    /// <summary>A direct child by name, or a descendant by a path of names separated by '/'.</summary>
    public Node? Find(string path)
    {
        // Takes the first child of a matching name and never backtracks: with two children "A" of
        // which the second holds "B", "A/B" gives null. A path without names returns this node.
        var node = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            Node? next = null;
            foreach (var ch in node._children) if (ch.Name == part) { next = ch; break; }
            if (next == null) return null;
            node = next;
        }
        return node;
    }

    /// <summary>The first descendant (depth first) with this name.</summary>
    public Node? FindDeep(string name, bool includeInactive = true)
    {
        foreach (var ch in _children)
        {
            // Skips the inactive child's whole subtree, judged by the child's own flag.
            if (!includeInactive && !ch._activeSelf) continue;
            if (ch.Name == name) return ch;
            var d = ch.FindDeep(name, includeInactive);
            if (d != null) return d;
        }
        return null;
    }

    /// <summary>This node and its descendants, depth first. One stack a walk, not an iterator per
    /// node: the frame loop walks the tree to find the camera and what to draw.</summary>
    public IEnumerable<Node> SelfAndDescendants()
    {
        var stack = new Stack<Node>();
        stack.Push(this);
        while (stack.Count > 0)
        {
            var n = stack.Pop();
            yield return n;
            // Pushed last to first so that the first child is popped next: a root with A (holding
            // A1) and B gives root, A, A1, B. Children are read after the caller is done with the
            // node, so changes it made to them are seen.
            for (int i = n._children.Count - 1; i >= 0; i--) stack.Push(n._children[i]);
        }
    }

    // ---------- lifetime ----------

    /// <summary>Keeps this node's tree alive across screen changes.</summary>
    public void MarkSurvivor() => Engine.MarkSurvivor(this);

    /// <summary>Destroyed at the end of the current frame.</summary>
    public void Destroy() => Engine.Destroy(this);

    /// <summary>
    /// Neither unlinks the child from an earlier parent or screen nor checks for loops, so it suits
    /// a node that is linked nowhere yet.
    /// </summary>
    internal void AddChildRaw(Node child)
    {
        child._parent = this;
        _children.Add(child);
    }

    internal void SetActiveRaw(bool v) => _activeSelf = v;

    internal void AddComponentRaw(Component c) => _components.Add(c);

    public override string ToString() => Path;
}
