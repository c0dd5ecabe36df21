using System.Numerics;

namespace Wembo.Platform;

/// <summary>
/// Lays out every canvas, routes the pointer to controls through hit testing, and draws the
/// interface in tree order.
/// </summary>
public sealed class UiSystem
{
    private enum Op { Draw, PushClip, PopClip, BeginLayer, EndLayer }
    /// <summary>A step of drawing. For a layer's begin and end, Clip is the layer's rectangle, Link the
    /// index of the other end, and Version what its look adds up to.</summary>
    private readonly record struct DrawOp(Op Kind, Graphic? Graphic, RectF Clip, float Alpha, int Order,
        StaticLayer? Layer = null, int Link = 0, int Version = 0);
    private readonly record struct Hit(Graphic Graphic, RectF Clip);

    private readonly Engine _engine;
    private readonly List<DrawOp> _ops = new();
    private readonly List<Hit> _hits = new();
    private readonly List<Canvas> _canvases = new();
    private readonly DrawContext _ctx = new();
    private readonly List<List<Component>> _sendLists = new();
    private int _sendDepth;

    private readonly PointerEvent _pointer = new();
    private Node? _pressed, _clickTarget, _dragTarget;
    private readonly List<Node> _downChain = new();
    private bool _tracking;

    /// <summary>Pointer travel (canvas units) after which a press becomes a drag.</summary>
    public float DragThreshold { get; set; } = 12;
    /// <summary>Window pixels a canvas unit. The canvas is the window's shape and always holds a
    /// 1440x1080 box the window's way round: its short side at least 1080 units, its long side at
    /// least 1440, so a 4:3 layout fits any landscape window and its turn any portrait one.</summary>
    public float Scale
    {
        get
        {
            float w = _engine.WindowWidth, h = _engine.WindowHeight;
            return MathF.Min(MathF.Min(w, h) / Canvas.ReferenceHeight, MathF.Max(w, h) / Canvas.MinimumLongSide);
        }
    }
    public float CanvasWidth => _engine.WindowWidth / Scale;
    public float CanvasHeight => _engine.WindowHeight / Scale;
    /// <summary>Taller than wide: screens use their portrait placements.</summary>
    public bool IsPortrait => _engine.WindowHeight > _engine.WindowWidth;

    /// <summary>Measures text for layouts that size themselves to it; the host sets its renderer.</summary>
    public IRenderer Measurer { get; set; } = new NullRenderer();

    public FontAsset? DefaultFont { get; set; }
    public FontAsset? BoldFont { get; set; }

    private int _order;

    internal UiSystem(Engine engine) => _engine = engine;

    public Vector2 ToCanvas(Vector2 windowPx) => new(windowPx.X / Scale, CanvasHeight - windowPx.Y / Scale);
    public Vector2 ToWindow(Vector2 canvas) => new(canvas.X * Scale, (CanvasHeight - canvas.Y) * Scale);

    // ---------- layout ----------

    public void Layout()
    {
        _ops.Clear();
        _hits.Clear();
        CollectCanvases();
        var full = new RectF(0, 0, CanvasWidth, CanvasHeight);
        foreach (var c in _canvases)
        {
            c.Node.Rect ??= new UiRect().Stretch();
            c.Node.Rect.World = full;
            _order = c.SortOrder;
            Visit(c.Node, full, full, 1, true, inLayer: false);
        }
    }

    /// <summary>The canvases to draw, from the engine's register: active, enabled, not inside
    /// another canvas; by sort order, then in tree order.</summary>
    private void CollectCanvases()
    {
        _canvases.Clear();
        var all = _engine.Drawn.Canvases;
        for (int i = 0; i < all.Count; i++)
        {
            var c = all[i];
            if (!c.IsActiveAndEnabled || InsideCanvas(c.Node)) continue;
            _canvases.Add(c);
        }
        // A handful of canvases: an insertion sort, stable and without the delegate List.Sort makes.
        for (int i = 1; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            int j = i - 1;
            for (; j >= 0 && CanvasOrder.Instance.Compare(_canvases[j], c) > 0; j--) _canvases[j + 1] = _canvases[j];
            _canvases[j + 1] = c;
        }
    }

    private static bool InsideCanvas(Node n)
    {
        for (var p = n.Parent; p != null; p = p.Parent)
            if (p.GetComponent<Canvas>() is { Enabled: true }) return true;
        return false;
    }

    private sealed class CanvasOrder : IComparer<Canvas>
    {
        public static readonly CanvasOrder Instance = new();
        public int Compare(Canvas? a, Canvas? b)
        {
            if (a!.SortOrder != b!.SortOrder) return a.SortOrder.CompareTo(b.SortOrder);
            return TreeOrder(a.Node, b.Node);
        }
    }

    /// <summary>Which of two nodes comes first walking the loaded screens (the active one, then
    /// the survivors) depth first.</summary>
    internal static int TreeOrder(Node a, Node b)
    {
        if (a == b) return 0;
        var sa = a.Screen; var sb = b.Screen;
        if (sa != sb) return (sa?.IsSurvivors ?? true).CompareTo(sb?.IsSurvivors ?? true);
        Span<int> pa = stackalloc int[64], pb = stackalloc int[64];
        int da = Path(a, pa), db = Path(b, pb);
        for (int i = 0; i < Math.Min(da, db); i++)
            if (pa[da - 1 - i] != pb[db - 1 - i]) return pa[da - 1 - i].CompareTo(pb[db - 1 - i]);
        return da.CompareTo(db);
    }

    // Sibling indices from the node up to its root (deepest first).
    private static int Path(Node n, Span<int> into)
    {
        int d = 0;
        for (var x = n; x != null && d < into.Length; x = x.Parent) into[d++] = x.SiblingIndex;
        return d;
    }

    private void Visit(Node n, RectF parent, RectF clip, float alpha, bool blocks, bool inLayer)
    {
        var rect = n.Rect!;
        if (n.GetComponent<Canvas>() == null || n.Parent != null && n.Parent.Rect != null)
            rect.World = rect.Compute(parent, n.LocalScale);
        var group = n.GetComponent<LayoutGroup>();
        if (group is { Enabled: true })
        {
            group.Arrange(n, rect.World);
            if (group.FitHeight) rect.World = rect.Compute(parent, n.LocalScale);
        }
        var cg = n.GetComponent<CanvasGroup>();
        if (cg is { Enabled: true }) { alpha *= cg.Alpha; blocks &= cg.BlocksRaycasts; }

        // A static layer's drawing lies between its begin and its end; the begin learns what the
        // layer's look adds up to once the subtree has been visited.
        var layer = inLayer ? null : n.GetComponent<StaticLayer>();
        if (layer is { Enabled: false }) layer = null;
        int begin = _ops.Count;
        var layerRect = clip.Intersect(rect.World);
        if (layer != null) { _ops.Add(default); inLayer = true; }

        var components = n.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not Graphic g || !g.Enabled) continue;
            _ops.Add(new DrawOp(Op.Draw, g, clip, alpha, _order));
            if (g.RaycastTarget && blocks && alpha > 0.001f) _hits.Add(new Hit(g, clip));
        }
        bool masked = n.GetComponent<Mask>() is { Enabled: true };
        var childClip = masked ? clip.Intersect(rect.World) : clip;
        if (masked) _ops.Add(new DrawOp(Op.PushClip, null, childClip, alpha, _order));
        var children = n.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var ch = children[i];
            if (ch.ActiveInHierarchy && ch.Rect != null && ch.GetComponent<Canvas>() == null)
                Visit(ch, rect.World, childClip, alpha, blocks, inLayer);
        }
        if (masked) _ops.Add(new DrawOp(Op.PopClip, null, clip, alpha, _order));

        if (layer != null)
        {
            int end = _ops.Count;
            _ops[begin] = new DrawOp(Op.BeginLayer, null, layerRect, alpha, _order, layer, end, Look(begin + 1, end, layer.Version));
            _ops.Add(new DrawOp(Op.EndLayer, null, layerRect, alpha, _order, layer, begin));
        }
    }

    /// <summary>What the drawing of ops [from, to) adds up to: a change in it draws a layer again.</summary>
    private int Look(int from, int to, int version)
    {
        var look = new HashCode();
        look.Add(version);
        for (int i = from; i < to; i++)
        {
            var op = _ops[i];
            look.Add(op.Kind);
            look.Add(op.Clip);
            look.Add(op.Alpha);
            if (op.Graphic is not { } g) continue;
            look.Add(System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(g));
            look.Add(g.Rect);
            look.Add(g.Colour);
            g.AddLook(ref look);
        }
        return look.ToHashCode();
    }

    // ---------- drawing ----------

    public void Draw(IRenderer renderer) => Draw(renderer, int.MinValue, int.MaxValue);

    /// <summary>Draws the canvases whose sort order lies in [<paramref name="minOrder"/>, <paramref name="maxOrder"/>].</summary>
    public void Draw(IRenderer renderer, int minOrder, int maxOrder)
    {
        var ctx = _ctx;
        ctx.Renderer = renderer;
        ctx.DefaultFont = DefaultFont;
        ctx.BoldFont = BoldFont;
        ctx.Scale = Scale;
        ctx.CanvasHeight = CanvasHeight;
        for (int i = 0; i < _ops.Count; i++)
        {
            var op = _ops[i];
            if (op.Order < minOrder || op.Order > maxOrder) continue;
            switch (op.Kind)
            {
                case Op.PushClip: renderer.PushClip(ctx.ToPixels(op.Clip)); break;
                case Op.PopClip: renderer.PopClip(); break;
                case Op.BeginLayer:
                    if (renderer.BeginCache(op.Layer!, LayerPixels(ctx, op.Clip), op.Version)) break;
                    renderer.DrawCache(op.Layer!, LayerPixels(ctx, op.Clip), op.Layer!.Opaque);
                    i = op.Link; // the kept picture stands for the layer's drawing
                    break;
                case Op.EndLayer:
                    renderer.EndCache();
                    renderer.DrawCache(op.Layer!, LayerPixels(ctx, op.Clip), op.Layer!.Opaque);
                    break;
                default:
                    if (op.Graphic!.IsDestroyed || !op.Graphic.Node.ActiveInHierarchy) break;
                    ctx.Alpha = op.Alpha;
                    op.Graphic.Draw(ctx);
                    break;
            }
        }
    }

    /// <summary>A layer's rectangle in whole window pixels, so its kept picture is shown pixel for pixel.</summary>
    private static RectF LayerPixels(DrawContext ctx, RectF canvasRect)
    {
        var px = ctx.ToPixels(canvasRect);
        float x0 = MathF.Floor(px.X), y0 = MathF.Floor(px.Y);
        return new RectF(x0, y0, MathF.Ceiling(px.XMax) - x0, MathF.Ceiling(px.YMax) - y0);
    }

    // ---------- hit testing and pointer ----------

    /// <summary>The topmost touchable graphic at a canvas point.</summary>
    public Graphic? HitTest(Vector2 canvasPoint)
    {
        for (int i = _hits.Count - 1; i >= 0; i--)
        {
            var h = _hits[i];
            if (h.Graphic.IsDestroyed || !h.Graphic.IsActiveAndEnabled) continue;
            if (h.Clip.Contains(canvasPoint) && h.Graphic.Rect.Contains(canvasPoint)) return h.Graphic;
        }
        return null;
    }

    internal bool GroupAllowsInteraction(Node n)
    {
        for (var x = n; x != null; x = x.Parent)
            if (x.GetComponent<CanvasGroup>() is { Enabled: true, Interactable: false }) return false;
        return true;
    }

    private static Node? HandlerNode<T>(Node? from) where T : class
    {
        for (var n = from; n != null; n = n.Parent)
            if (n.GetComponent<T>() != null) return n;
        return null;
    }

    /// <summary>Calls the node's handlers as they are now (a handler may add or remove components),
    /// each if still active when its turn comes. The actions are static lambdas and the lists kept,
    /// so a frame allocates nothing here.</summary>
    private void Send<T>(Node? n, Action<T, UiSystem> act) where T : class
    {
        if (n == null || n.IsDestroyed) return;
        if (_sendDepth == _sendLists.Count) _sendLists.Add(new List<Component>());
        var list = _sendLists[_sendDepth++];
        try
        {
            var components = n.Components;
            for (int i = 0; i < components.Count; i++)
                if (components[i] is T && !components[i].IsDestroyed) list.Add(components[i]);
            foreach (var c in list)
                if (c.IsActiveAndEnabled) act((c as T)!, this);
        }
        finally
        {
            list.Clear();
            _sendDepth--;
        }
    }

    internal void HandleInput()
    {
        var input = _engine.Input;
        var pos = ToCanvas(input.PointerPosition);
        var last = _pointer.Position;
        _pointer.Delta = pos - last;
        _pointer.Position = pos;

        if (input.Scroll != 0 && HitTest(pos) is { } sh)
            Send<IScrollHandler>(HandlerNode<IScrollHandler>(sh.Node), static (h, ui) => h.OnScroll(ui._pointer, ui._engine.Input.Scroll));

        if (input.PointerPressedThisFrame)
        {
            _pointer.Delta = Vector2.Zero;
            _pointer.PressPosition = pos;
            _pointer.Dragging = false;
            _tracking = true;
            _pressed = HitTest(pos)?.Node;
            _pointer.PressedNode = _pressed;
            _clickTarget = HandlerNode<IPointerClickHandler>(_pressed);
            _dragTarget = HandlerNode<IDragHandler>(_pressed);
            _downChain.Clear();
            var down = HandlerNode<IPointerDownHandler>(_pressed);
            if (down != null) { _downChain.Add(down); Send<IPointerDownHandler>(down, static (h, ui) => h.OnPointerDown(ui._pointer)); }
        }
        else if (_tracking && input.PointerHeld)
        {
            if (!_pointer.Dragging && _dragTarget != null && Vector2.Distance(pos, _pointer.PressPosition) >= DragThreshold)
            {
                _pointer.Dragging = true;
                _clickTarget = null; // a drag is not a tap
                Send<IBeginDragHandler>(_dragTarget, static (h, ui) => h.OnBeginDrag(ui._pointer));
            }
            if (_pointer.Dragging && _pointer.Delta != Vector2.Zero)
                Send<IDragHandler>(_dragTarget, static (h, ui) => h.OnDrag(ui._pointer));
        }

        if (_tracking && (input.PointerReleasedThisFrame || !input.PointerHeld && !input.PointerPressedThisFrame))
        {
            _tracking = false;
            foreach (var d in _downChain) Send<IPointerUpHandler>(d, static (h, ui) => h.OnPointerUp(ui._pointer));
            if (_pointer.Dragging)
                Send<IEndDragHandler>(_dragTarget, static (h, ui) => h.OnEndDrag(ui._pointer));
            else if (_clickTarget != null)
            {
                // Only a release over the same control counts as a tap.
                var over = HitTest(pos)?.Node;
                if (over != null && HandlerNode<IPointerClickHandler>(over) == _clickTarget)
                    Send<IPointerClickHandler>(_clickTarget, static (h, ui) => h.OnPointerClick(ui._pointer));
            }
            _pointer.Dragging = false;
            _pressed = _clickTarget = _dragTarget = null;
        }
    }

    /// <summary>The window pixel at the centre of a node's rectangle (for driving taps).</summary>
    public Vector2 WindowPointOf(Node n) => ToWindow(n.Rect?.World.Center ?? Vector2.Zero);
}
