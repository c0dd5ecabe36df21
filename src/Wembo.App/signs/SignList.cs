using System.Numerics;
using Wembo.Platform;

/// <summary>A list header's section: open while its toggle is on; the signs filed under it (its
/// children besides the caption "Text") are shown below its bar while it is open.</summary>
public class SignHeader : Component
{
    private Toggle? _toggle;
    /// <summary>A closed header takes a small tile instead of a whole row (the letters: an index).</summary>
    public bool compact;
    public bool IsOpen => (_toggle ??= GetComponent<Toggle>())?.IsOn ?? true;

    /// <summary>Bound to the header's toggle; the list's layout reads <see cref="IsOpen"/>.</summary>
    public void Toggled(bool on) { }

    /// <summary>The signs filed under this header.</summary>
    public int SignCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < Node.ChildCount; i++) if (Node.GetChild(i).GetComponent<WemSign>() != null) n++;
            return n;
        }
    }
}

/// <summary>The arrow at a header's right end: down while closed, up while open; hidden on an empty header.</summary>
public sealed class HeaderChevron : Graphic
{
    public HeaderChevron() { RaycastTarget = false; }

    public override void Draw(DrawContext ctx)
    {
        var header = Node.GetComponent<SignHeader>();
        if (header == null || header.SignCount == 0) return;
        var c = Colour.Fade(ctx.Alpha);
        var box = ctx.ToPixels(Rect);
        // A closed tile has room for a small one in its corner; a bar for a big one at its end.
        bool tile = header.compact && !header.IsOpen;
        float s = box.H * (tile ? 0.16f : 0.32f), w = box.H * (tile ? 0.06f : 0.09f);
        var centre = tile ? new Vector2(box.XMax - box.H * 0.3f, box.YMax - box.H * 0.28f) : new Vector2(box.XMax - box.H * 0.62f, box.Y + box.H / 2);
        float dir = header.IsOpen ? -1 : 1; // y down in pixels
        var left = centre + new Vector2(-s, -dir * s * 0.45f);
        var tip = centre + new Vector2(0, dir * s * 0.45f);
        var right = centre + new Vector2(s, -dir * s * 0.45f);
        Bar(ctx.Renderer, left, tip, w, c);
        Bar(ctx.Renderer, tip, right, w, c);
    }

    private static void Bar(IRenderer r, Vector2 a, Vector2 b, float w, Rgba c)
    {
        var d = Vector2.Normalize(b - a);
        var n = new Vector2(-d.Y, d.X) * (w / 2);
        r.FillPolygon([a + n, b + n, b - n, a - n], c);
        r.FillCircle(a, w / 2, c);
        r.FillCircle(b, w / 2, c);
    }
}

/// <summary>
/// Lays the sign list out: headers one under another at full width with their open signs in rows
/// below each bar, and signs outside headers in rows of their own. Signs out of the view (or under
/// a closed header) are made see-through and untouchable through their canvas group, so a long
/// list costs little to draw; their active flags belong to the arrangements.
/// </summary>
public class SignListLayout : Component
{
    public ScrollView? scroll;
    public static readonly Vector2 Cell = new(250, 290);
    public const float Gap = 22, Padding = 24, TileWidth = 200;

    private Node? _firstShown;
    private int _shownCount = -1;

    protected override void LateUpdate() => Arrange();

    public void Arrange()
    {
        var me = Node.Rect;
        if (me == null) return;
        var view = (scroll?.Viewport ?? Node.Parent)?.Rect?.World ?? default;
        float width = view.W > 0 ? view.W : me.World.W;
        int cols = Math.Max(1, (int)((width - 2 * Padding + Gap) / (Cell.X + Gap)));
        float rowW = cols * Cell.X + (cols - 1) * Gap;
        float x0 = Math.Max(Padding, (width - rowW) / 2);
        float scrollY = me.AnchoredPosition.Y;
        float y = Padding;
        int col = 0;
        Node? first = null;
        int shown = 0;
        int tiles = Math.Max(1, (int)((rowW + Gap) / (TileWidth + Gap)));
        float tileW = (rowW - (tiles - 1) * Gap) / tiles;
        int tileCol = 0;

        for (int i = 0; i < Node.ChildCount; i++)
        {
            var c = Node.GetChild(i);
            if (!c.ActiveSelf || c.Rect == null) continue;
            first ??= c;
            shown++;
            var header = c.GetComponent<SignHeader>();
            if (header == null)
            {
                if (c.GetComponent<WemSign>() == null) continue;
                PlaceCell(c, x0 + col * (Cell.X + Gap), y, true, y - scrollY, view.H);
                if (++col == cols) { col = 0; y += Cell.Y + Gap; }
                continue;
            }
            var hr = c.Rect;
            if (header.compact && !header.IsOpen)
            {
                // A tile in a row of tiles; the signs under it stay out of sight.
                if (tileCol == 0 && col != 0) { col = 0; y += Cell.Y + Gap; }
                hr.AnchorMin = hr.AnchorMax = new(0, 1);
                hr.Pivot = new(0, 1);
                hr.AnchoredPosition = new(x0 + tileCol * (tileW + Gap), -y);
                hr.SizeDelta = new(tileW, Wembo.Core.Catalogue.HeaderHeight);
                for (int j = 0; j < c.ChildCount; j++)
                    if (c.GetChild(j).GetComponent<WemSign>() != null) PlaceCell(c.GetChild(j), 0, Wembo.Core.Catalogue.HeaderHeight + Gap, false, 0, view.H);
                if (++tileCol == tiles) { tileCol = 0; y += Wembo.Core.Catalogue.HeaderHeight + Gap; }
                continue;
            }
            if (tileCol != 0) { tileCol = 0; y += Wembo.Core.Catalogue.HeaderHeight + Gap; }
            if (col != 0) { col = 0; y += Cell.Y + Gap; }
            hr.AnchorMin = hr.AnchorMax = new(0, 1);
            hr.Pivot = new(0, 1);
            hr.AnchoredPosition = new(x0, -y);
            hr.SizeDelta = new(rowW, Wembo.Core.Catalogue.HeaderHeight);
            float signsTop = Wembo.Core.Catalogue.HeaderHeight + Gap;
            int k = 0;
            for (int j = 0; j < c.ChildCount; j++)
            {
                var s = c.GetChild(j);
                if (s.GetComponent<WemSign>() == null || !s.ActiveSelf) continue;
                int row = k / cols, cc = k % cols;
                float localTop = signsTop + row * (Cell.Y + Gap);
                PlaceCell(s, cc * (Cell.X + Gap), localTop, header.IsOpen, y + localTop - scrollY, view.H);
                k++;
            }
            int rows = header.IsOpen ? (k + cols - 1) / cols : 0;
            y += Wembo.Core.Catalogue.HeaderHeight + Gap + rows * (Cell.Y + Gap);
        }
        if (col != 0) y += Cell.Y + Gap;
        if (tileCol != 0) y += Wembo.Core.Catalogue.HeaderHeight + Gap;
        float height = y + Padding;
        me.SizeDelta = me.SizeDelta with { Y = height };
        float over = Math.Max(0, height - view.H);
        // A new arrangement starts at its top; a shorter one keeps the view inside it.
        if (first != _firstShown || shown != _shownCount) scrollY = 0;
        me.AnchoredPosition = me.AnchoredPosition with { Y = Math.Clamp(scrollY, 0, over) };
        _firstShown = first;
        _shownCount = shown;
    }

    private static void PlaceCell(Node sign, float x, float top, bool open, float topInView, float viewH)
    {
        var r = sign.Rect!;
        r.AnchorMin = r.AnchorMax = new(0, 1);
        r.Pivot = new(0, 1);
        r.AnchoredPosition = new(x, -top);
        r.SizeDelta = Cell;
        bool inView = open && topInView < viewH + Cell.Y && topInView + Cell.Y > -Cell.Y;
        if (sign.GetComponent<CanvasGroup>() is { } g)
        {
            g.Alpha = inView ? 1 : 0;
            g.BlocksRaycasts = inView;
        }
    }
}

/// <summary>A note shown in the list panel while the Favourites list holds no sign.</summary>
public class EmptyFavouritesNote : Component
{
    public Panel_TabHolder? _tHolder;
    public Panel_SignsContent? content;
    public Node? note;

    protected override void LateUpdate()
    {
        if (note == null || content == null) return;
        _tHolder ??= Engine.FindComponent<Panel_TabHolder>();
        bool any = false;
        foreach (var b in content._content) if (b.ActiveSelf) { any = true; break; }
        note.SetActive(_tHolder is { FavouritesShown: true } && !any);
    }
}

/// <summary>Keeps the list's view above the screen's bottom edge where its panel reaches below it
/// (the phone layout stretches the panel past the edge), so the list's end can be scrolled into sight.</summary>
public class ViewportAboveEdge : Component
{
    public Node? mask;
    public float bottom = 90;

    protected override void LateUpdate()
    {
        if (mask?.Rect is not { } m || Node.Rect is not { } r) return;
        float below = Math.Max(0, -m.World.Y);
        float inset = bottom + below;
        // Stretch insets: the bottom one is the lower-left corner's offset from its anchor.
        float minY = r.AnchoredPosition.Y - r.SizeDelta.Y * r.Pivot.Y;
        if (Math.Abs(minY - inset) < 0.01f) return;
        float maxY = minY + r.SizeDelta.Y;
        r.SizeDelta = r.SizeDelta with { Y = maxY - inset };
        r.AnchoredPosition = r.AnchoredPosition with { Y = inset + r.SizeDelta.Y * r.Pivot.Y };
    }
}
