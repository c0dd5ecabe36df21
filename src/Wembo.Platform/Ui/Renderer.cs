using System.Numerics;

namespace Wembo.Platform;

public enum TextAlign { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>2D drawing in window pixels (y down). The desktop backend draws with raylib; tests use <see cref="NullRenderer"/>.</summary>
public interface IRenderer
{
    void FillRect(RectF px, Rgba colour, float radiusPx = 0);
    void StrokeRect(RectF px, Rgba colour, float radiusPx, float thicknessPx);
    void FillCircle(Vector2 centrePx, float radiusPx, Rgba colour);
    void FillEllipse(RectF px, Rgba colour);
    void FillGradient(RectF px, Rgba top, Rgba bottom);
    /// <summary>A convex polygon, points in order around it.</summary>
    void FillPolygon(ReadOnlySpan<Vector2> pointsPx, Rgba colour);
    void DrawPicture(Picture picture, RectF px, Rgba tint, RectF uv);
    void DrawText(string text, FontAsset? font, float sizePx, Vector2 topLeftPx, Rgba colour);
    Vector2 MeasureText(string text, FontAsset? font, float sizePx);
    void PushClip(RectF px);
    void PopClip();

    /// <summary>Starts keeping what is drawn next, in <paramref name="px"/>, as the layer <paramref name="key"/>.
    /// False when the kept picture is still good for this size and version: draw nothing, go on with
    /// <see cref="DrawCache"/>. True: draw the layer, then <see cref="EndCache"/> and <see cref="DrawCache"/>.</summary>
    bool BeginCache(object key, RectF px, int version);
    void EndCache();
    /// <summary>Draws the kept layer at <paramref name="px"/>; an opaque one replaces what is under it, unblended.</summary>
    void DrawCache(object key, RectF px, bool opaque);
}

/// <summary>The bookkeeping of kept layers, for renderers: which picture belongs to which layer,
/// at what size and version, and which are no longer drawn.</summary>
public sealed class LayerCache<T>
{
    private struct Entry { public T Picture; public int Width, Height, Version; public long LastUse; }
    private readonly Dictionary<object, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private long _uses;

    /// <summary>Layers kept at most; the least recently drawn goes first.</summary>
    public int Capacity { get; init; } = 8;
    public int Count => _entries.Count;

    /// <summary>Whether the kept picture of <paramref name="key"/> has this size and version.</summary>
    public bool IsCurrent(object key, int width, int height, int version)
    {
        if (!_entries.TryGetValue(key, out var e)) return false;
        e.LastUse = ++_uses;
        _entries[key] = e;
        return e.Width == width && e.Height == height && e.Version == version;
    }

    public bool TryGet(object key, out T picture, out int width, out int height)
    {
        if (_entries.TryGetValue(key, out var e)) { (picture, width, height) = (e.Picture, e.Width, e.Height); return true; }
        (picture, width, height) = (default!, 0, 0);
        return false;
    }

    public void Set(object key, T picture, int width, int height, int version) =>
        _entries[key] = new Entry { Picture = picture, Width = width, Height = height, Version = version, LastUse = ++_uses };

    /// <summary>Frees the pictures of destroyed layers, and of the least recently drawn over capacity.</summary>
    public void Sweep(Action<T> free)
    {
        foreach (var (key, e) in _entries)
            if (key is Component { IsDestroyed: true }) { free(e.Picture); _entries.Remove(key); }
        while (_entries.Count > Capacity)
        {
            object? oldest = null;
            long at = long.MaxValue;
            foreach (var (key, e) in _entries)
                if (e.LastUse < at) (oldest, at) = (key, e.LastUse);
            free(_entries[oldest!].Picture);
            _entries.Remove(oldest!);
        }
    }

    public void Clear(Action<T> free)
    {
        foreach (var e in _entries.Values) free(e.Picture);
        _entries.Clear();
    }
}

/// <summary>Draws nothing; measures text as if every glyph were half an em wide. Layers are drawn
/// through every time unless <see cref="KeepsLayers"/>, which keeps them as a real renderer does.</summary>
public sealed class NullRenderer : IRenderer
{
    private readonly LayerCache<int> _layers = new();

    public int Calls { get; private set; }
    public bool KeepsLayers { get; set; }
    /// <summary>Times a layer was drawn into its kept picture, and times a kept picture was shown.</summary>
    public int LayersRendered { get; private set; }
    public int LayersShown { get; private set; }
    public List<string> TextsDrawn { get; } = new();
    public void FillRect(RectF px, Rgba colour, float radiusPx = 0) => Calls++;
    public void StrokeRect(RectF px, Rgba colour, float radiusPx, float thicknessPx) => Calls++;
    public void FillCircle(Vector2 centrePx, float radiusPx, Rgba colour) => Calls++;
    public void FillEllipse(RectF px, Rgba colour) => Calls++;
    public void FillGradient(RectF px, Rgba top, Rgba bottom) => Calls++;
    public void FillPolygon(ReadOnlySpan<Vector2> pointsPx, Rgba colour) => Calls++;
    public void DrawPicture(Picture picture, RectF px, Rgba tint, RectF uv) => Calls++;
    public void DrawText(string text, FontAsset? font, float sizePx, Vector2 topLeftPx, Rgba colour) { Calls++; TextsDrawn.Add(text); }
    public Vector2 MeasureText(string text, FontAsset? font, float sizePx) => new(text.Length * sizePx * 0.5f, sizePx);
    public void PushClip(RectF px) { }
    public void PopClip() { }

    public bool BeginCache(object key, RectF px, int version)
    {
        if (KeepsLayers)
        {
            _layers.Sweep(static _ => { });
            var (w, h) = ((int)MathF.Ceiling(px.W), (int)MathF.Ceiling(px.H));
            if (_layers.IsCurrent(key, w, h, version)) return false;
            _layers.Set(key, 0, w, h, version);
        }
        LayersRendered++;
        return true;
    }

    public void EndCache() { }
    public void DrawCache(object key, RectF px, bool opaque) => LayersShown++;
}

/// <summary>What a graphic needs to draw itself: the canvas-to-pixel mapping and the subtree's fade.</summary>
public sealed class DrawContext
{
    public IRenderer Renderer { get; internal set; } = null!;
    public float Scale { get; internal set; }
    public float CanvasHeight { get; internal set; }
    public float Alpha { get; internal set; } = 1;
    public FontAsset? DefaultFont { get; internal set; }
    public FontAsset? BoldFont { get; internal set; }

    /// <summary>Canvas units (y up) to window pixels (y down).</summary>
    public RectF ToPixels(RectF r) => new(r.X * Scale, (CanvasHeight - r.YMax) * Scale, r.W * Scale, r.H * Scale);
    public Vector2 ToPixels(Vector2 p) => new(p.X * Scale, (CanvasHeight - p.Y) * Scale);
}
