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
}

/// <summary>Draws nothing; measures text as if every glyph were half an em wide.</summary>
public sealed class NullRenderer : IRenderer
{
    public int Calls { get; private set; }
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
}

/// <summary>What a graphic needs to draw itself: the canvas-to-pixel mapping and the subtree's fade.</summary>
public sealed class DrawContext
{
    public required IRenderer Renderer { get; init; }
    public float Scale { get; internal set; }
    public float CanvasHeight { get; internal set; }
    public float Alpha { get; internal set; } = 1;
    public FontAsset? DefaultFont { get; init; }
    public FontAsset? BoldFont { get; init; }

    /// <summary>Canvas units (y up) to window pixels (y down).</summary>
    public RectF ToPixels(RectF r) => new(r.X * Scale, (CanvasHeight - r.YMax) * Scale, r.W * Scale, r.H * Scale);
    public Vector2 ToPixels(Vector2 p) => new(p.X * Scale, (CanvasHeight - p.Y) * Scale);
}
