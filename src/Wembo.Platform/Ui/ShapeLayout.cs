namespace Wembo.Platform;

/// <summary>
/// Gives nodes below its own a second placement for portrait windows: each frame, before they are
/// laid out, every node it holds takes its portrait placement when the canvas is taller than wide
/// and the placement it was built with otherwise. A screen keeps both shapes of its geometry in one
/// table; a window turned on the fly follows at the next frame. Nothing is allocated per frame.
/// </summary>
public sealed class ShapeLayout : LayoutGroup
{
    private struct Entry
    {
        public Node Node;
        public UiRect? Landscape;  // the placement as built, taken at the first layout
        public UiRect? Portrait;   // null: the landscape placement, at most PortraitWidth wide
        public float PortraitWidth;
    }

    private readonly List<Entry> _entries = new();

    /// <summary>Whether the last layout used the portrait placements.</summary>
    public bool Portrait { get; private set; }
    public int Count => _entries.Count;

    /// <summary>In a portrait window <paramref name="node"/> is placed by <paramref name="portrait"/>.</summary>
    public ShapeLayout Add(Node node, UiRect portrait)
    {
        Set(new Entry { Node = node, Portrait = portrait });
        return this;
    }

    /// <summary>In a portrait window a fixed-width <paramref name="node"/> keeps its place, at most
    /// <paramref name="width"/> wide.</summary>
    public ShapeLayout AddWidth(Node node, float width)
    {
        if (node.Rect is { } r && r.AnchorMin.X != r.AnchorMax.X)
            throw new ArgumentException($"'{node.Name}' is stretched across its parent; give it a portrait placement instead.");
        Set(new Entry { Node = node, PortraitWidth = width });
        return this;
    }

    private void Set(Entry e)
    {
        if (e.Node.Rect == null) throw new ArgumentException($"'{e.Node.Name}' has no interface rectangle.");
        for (int i = 0; i < _entries.Count; i++)
            if (_entries[i].Node == e.Node) { e.Landscape = _entries[i].Landscape; _entries[i] = e; return; }
        _entries.Add(e);
    }

    internal override void Arrange(Node node, RectF own)
    {
        bool portrait = Portrait = Engine.Ui.IsPortrait;
        for (int i = 0; i < _entries.Count; i++)
        {
            var e = _entries[i];
            var rect = e.Node.Rect;
            if (rect == null || e.Node.IsDestroyed) continue;
            if (e.Landscape == null)
            {
                e.Landscape = rect.Clone();
                _entries[i] = e;
            }
            if (!portrait) rect.CopyFrom(e.Landscape);
            else if (e.Portrait != null) rect.CopyFrom(e.Portrait);
            else
            {
                rect.CopyFrom(e.Landscape);
                rect.SizeDelta = rect.SizeDelta with { X = MathF.Min(rect.SizeDelta.X, e.PortraitWidth) };
            }
        }
    }
}
