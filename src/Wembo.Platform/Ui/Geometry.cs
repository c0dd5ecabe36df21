using System.Numerics;

namespace Wembo.Platform;

/// <summary>A rectangle: X, Y is its lower-left corner in canvas units (y up), or its top-left in pixels.</summary>
public readonly record struct RectF(float X, float Y, float W, float H)
{
    public float XMax => X + W;
    public float YMax => Y + H;
    public Vector2 Center => new(X + W / 2, Y + H / 2);
    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + W && p.Y >= Y && p.Y <= Y + H;

    public RectF Intersect(RectF o)
    {
        float x0 = Math.Max(X, o.X), y0 = Math.Max(Y, o.Y);
        float x1 = Math.Min(XMax, o.XMax), y1 = Math.Min(YMax, o.YMax);
        return new RectF(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    public static readonly RectF Unit = new(0, 0, 1, 1);
}

/// <summary>Colour with float channels 0..1.</summary>
public readonly record struct Rgba(float R, float G, float B, float A = 1f)
{
    public static Rgba FromHex(string hex)
    {
        var h = hex.TrimStart('#');
        byte P(int i) => Convert.ToByte(h.Substring(i, 2), 16);
        return new Rgba(P(0) / 255f, P(2) / 255f, P(4) / 255f, h.Length >= 8 ? P(6) / 255f : 1f);
    }

    public Rgba WithAlpha(float a) => this with { A = a };
    public Rgba Times(Rgba o) => new(R * o.R, G * o.G, B * o.B, A * o.A);
    public Rgba Fade(float f) => this with { A = A * f };
    public static Rgba Lerp(Rgba a, Rgba b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    public static readonly Rgba White = new(1, 1, 1);
    public static readonly Rgba Black = new(0, 0, 0);
    public static readonly Rgba Clear = new(0, 0, 0, 0);
}

/// <summary>
/// The interface rectangle of a node: anchors on the parent (0..1), a pivot, the pivot's offset from
/// the anchors and a size offset, as in the common game-engine model.
/// </summary>
public sealed class UiRect
{
    public Vector2 AnchorMin = new(0.5f, 0.5f);
    public Vector2 AnchorMax = new(0.5f, 0.5f);
    public Vector2 Pivot = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition;
    public Vector2 SizeDelta = new(100, 100);

    /// <summary>Where the last layout put it, in canvas units.</summary>
    public RectF World { get; internal set; }
    /// <summary>Width and height after the last layout.</summary>
    public Vector2 Size => new(World.W, World.H);

    public UiRect Clone() => (UiRect)MemberwiseClone();

    /// <summary>Takes another rectangle's placement (not its last layout).</summary>
    public void CopyFrom(UiRect o)
    {
        AnchorMin = o.AnchorMin; AnchorMax = o.AnchorMax; Pivot = o.Pivot;
        AnchoredPosition = o.AnchoredPosition; SizeDelta = o.SizeDelta;
    }

    /// <summary>Fills the parent, inset by the given margins.</summary>
    public UiRect Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        AnchorMin = Vector2.Zero; AnchorMax = Vector2.One; Pivot = new(0.5f, 0.5f);
        SizeDelta = new(-(left + right), -(top + bottom));
        AnchoredPosition = new((left - right) / 2, (bottom - top) / 2);
        return this;
    }

    /// <summary>A fixed size, anchored at a point of the parent (0..1), offset from it.</summary>
    public UiRect Place(float anchorX, float anchorY, float x, float y, float w, float h, float pivotX = 0.5f, float pivotY = 0.5f)
    {
        AnchorMin = AnchorMax = new(anchorX, anchorY);
        Pivot = new(pivotX, pivotY);
        AnchoredPosition = new(x, y);
        SizeDelta = new(w, h);
        return this;
    }

    internal RectF Compute(RectF parent, Vector3 scale)
    {
        float w = (AnchorMax.X - AnchorMin.X) * parent.W + SizeDelta.X;
        float h = (AnchorMax.Y - AnchorMin.Y) * parent.H + SizeDelta.Y;
        float px = parent.X + parent.W * (AnchorMin.X + (AnchorMax.X - AnchorMin.X) * Pivot.X) + AnchoredPosition.X;
        float py = parent.Y + parent.H * (AnchorMin.Y + (AnchorMax.Y - AnchorMin.Y) * Pivot.Y) + AnchoredPosition.Y;
        w *= scale.X; h *= scale.Y;
        return new RectF(px - w * Pivot.X, py - h * Pivot.Y, w, h);
    }
}
