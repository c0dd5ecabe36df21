/*
 * Draws one of a fixed set of pictograms in a single colour, fitted into the largest centred
 * square of the component's rectangle. Draw fades the colour by the context's alpha, works out
 * that square in pixels, and then runs the branch for Kind. The branches give coordinates as
 * fractions of the square, and small local functions turn these into pixel polygons and circles.
 * The star's geometry is a public static method working in pixels, so it can be drawn without an
 * Icon. A new kind needs its own branch in Draw, since a value without one draws nothing.
 */
using System.Numerics;
using Wembo.Platform;

namespace Wembo.Screens;

/// <summary>
/// Home comes first and so has the value 0, which makes it the picture of an Icon whose Kind was
/// not set.
/// </summary>
public enum IconKind { Home, MusicOn, MusicOff, Options, Share, Star, Close, Back, Play, Language, Menu, Signs, Quiz, Camera, Film, Check, Lock, Heart, Chart }

/// <summary>Simple, bold pictograms drawn from shapes, so they stay crisp at any size.</summary>
public sealed class Icon : Graphic
{
    public IconKind Kind { get; set; }

    /// <summary>
    /// Not a raycast target, so a press on the picture goes to the button's touch area beneath it.
    /// </summary>
    public Icon() { RaycastTarget = false; Colour = Rgba.White; }

    /// <summary>A five-pointed star, point up, its radii in pixels; drawn as triangles on the stack.</summary>
    public static void FillStar(IRenderer r, Vector2 centre, float outer, float inner, Rgba colour)
    {
        Span<Vector2> pts = stackalloc Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            // Ten points 36 degrees apart, starting at -90 degrees, which is up because y grows
            // downwards. Even points take the outer radius and odd ones the inner: point 0 is the
            // top tip, point 1 a notch at -54 degrees.
            float a = -MathF.PI / 2 + i * MathF.PI / 5, rad = i % 2 == 0 ? outer : inner;
            pts[i] = centre + new Vector2(MathF.Cos(a) * rad, MathF.Sin(a) * rad);
        }
        // A fan of triangles from the centre leaves the notches empty; the modulo closes it by
        // joining point 9 to point 0.
        for (int i = 0; i < 10; i++) r.FillPolygon([centre, pts[i], pts[(i + 1) % 10]], colour);
    }

    public override void Draw(DrawContext ctx)
    {
        var c = Colour.Fade(ctx.Alpha);
        if (c.A <= 0) return;
        var box = ctx.ToPixels(Rect);
        float s = Math.Min(box.W, box.H);
        // Centres the square along the longer side: a 200 by 100 box gives s = 100 and starts 50
        // pixels in from the left.
        var o = new Vector2(box.X + (box.W - s) / 2, box.Y + (box.H - s) / 2);
        var r = ctx.Renderer;
        // Shapes are laid out on a 0..1 square, y down.
        Vector2 P(float x, float y) => o + new Vector2(x * s, y * s);
        void Poly(params ReadOnlySpan<Vector2> pts) => r.FillPolygon(pts, c); // on the stack: a frame allocates nothing
        void Quad(float x0, float y0, float x1, float y1) => Poly(P(x0, y0), P(x1, y0), P(x1, y1), P(x0, y1));
        void Dot(float x, float y, float rad) => r.FillCircle(P(x, y), rad * s, c);
        void Bar(float x0, float y0, float x1, float y1, float w)
        {
            var a = P(x0, y0); var b = P(x1, y1);
            // n is half the stroke's width, at right angles to it. The two ends must differ,
            // because normalising a zero vector gives NaN.
            var d = Vector2.Normalize(b - a); var n = new Vector2(-d.Y, d.X) * (w * s / 2);
            Poly(a + n, b + n, b - n, a - n);
            // Round caps reach w / 2 beyond each end, so strokes that share an end point join
            // without a gap.
            r.FillCircle(a, w * s / 2, c); r.FillCircle(b, w * s / 2, c);
        }
        void Star(float cx, float cy, float outer, float inner) => FillStar(r, P(cx, cy), outer * s, inner * s, c);

        switch (Kind)
        {
            case IconKind.Home:
                Poly(P(0.5f, 0.12f), P(0.92f, 0.5f), P(0.08f, 0.5f));
                Quad(0.2f, 0.48f, 0.8f, 0.88f);
                break;
            case IconKind.MusicOn:
            case IconKind.MusicOff:
                Dot(0.3f, 0.75f, 0.13f); Dot(0.72f, 0.66f, 0.13f);
                Bar(0.41f, 0.75f, 0.41f, 0.2f, 0.07f); Bar(0.83f, 0.66f, 0.83f, 0.12f, 0.07f);
                Poly(P(0.38f, 0.17f), P(0.86f, 0.08f), P(0.86f, 0.22f), P(0.38f, 0.31f));
                if (Kind == IconKind.MusicOff) Bar(0.1f, 0.1f, 0.9f, 0.9f, 0.09f);
                break;
            case IconKind.Options:
                for (int i = 0; i < 3; i++)
                {
                    float y = 0.22f + i * 0.28f, k = i switch { 0 => 0.32f, 1 => 0.68f, _ => 0.45f };
                    Bar(0.12f, y, 0.88f, y, 0.07f);
                    Dot(k, y, 0.12f);
                }
                break;
            case IconKind.Share:
                Dot(0.25f, 0.5f, 0.13f); Dot(0.75f, 0.22f, 0.13f); Dot(0.75f, 0.78f, 0.13f);
                Bar(0.25f, 0.5f, 0.75f, 0.22f, 0.07f); Bar(0.25f, 0.5f, 0.75f, 0.78f, 0.07f);
                break;
            // Centred at 0.54 because the lower tips reach down only 0.46 × cos 36° ≈ 0.37: the
            // star spans about 0.08 to 0.91, nearly even margins.
            case IconKind.Star: Star(0.5f, 0.54f, 0.46f, 0.2f); break;
            case IconKind.Close: Bar(0.22f, 0.22f, 0.78f, 0.78f, 0.14f); Bar(0.78f, 0.22f, 0.22f, 0.78f, 0.14f); break;
            case IconKind.Back: Bar(0.3f, 0.5f, 0.82f, 0.5f, 0.13f); Bar(0.3f, 0.5f, 0.55f, 0.25f, 0.13f); Bar(0.3f, 0.5f, 0.55f, 0.75f, 0.13f); break;
            case IconKind.Play: Poly(P(0.28f, 0.15f), P(0.85f, 0.5f), P(0.28f, 0.85f)); break;
            case IconKind.Language:
                Poly(P(0.08f, 0.12f), P(0.92f, 0.12f), P(0.92f, 0.66f), P(0.08f, 0.66f));
                Poly(P(0.25f, 0.62f), P(0.45f, 0.62f), P(0.22f, 0.9f));
                break;
            case IconKind.Menu: for (int i = 0; i < 3; i++) Bar(0.18f, 0.25f + i * 0.25f, 0.82f, 0.25f + i * 0.25f, 0.11f); break;
            case IconKind.Signs:
                // An open hand: palm and four fingers and a thumb.
                Poly(P(0.28f, 0.5f), P(0.74f, 0.5f), P(0.7f, 0.9f), P(0.32f, 0.9f));
                // The two middle fingers reach up to y = 0.14, the outer two only to 0.20.
                for (int i = 0; i < 4; i++) Bar(0.32f + i * 0.13f, 0.5f, 0.32f + i * 0.13f, 0.14f + (i == 1 || i == 2 ? 0 : 0.06f), 0.1f);
                Bar(0.28f, 0.62f, 0.12f, 0.44f, 0.1f);
                break;
            case IconKind.Quiz:
                Bar(0.32f, 0.3f, 0.5f, 0.16f, 0.12f); Bar(0.5f, 0.16f, 0.68f, 0.3f, 0.12f); Bar(0.68f, 0.3f, 0.5f, 0.5f, 0.12f);
                Bar(0.5f, 0.5f, 0.5f, 0.62f, 0.12f); Dot(0.5f, 0.84f, 0.08f);
                break;
            case IconKind.Camera:
                Poly(P(0.08f, 0.3f), P(0.92f, 0.3f), P(0.92f, 0.82f), P(0.08f, 0.82f));
                Poly(P(0.34f, 0.3f), P(0.4f, 0.18f), P(0.6f, 0.18f), P(0.66f, 0.3f));
                // The lens has its own colour, so it needs its own fade, and it must come after
                // the body to show on it.
                r.FillCircle(P(0.5f, 0.56f), 0.17f * s, Theme.SkyTop.Fade(ctx.Alpha));
                break;
            case IconKind.Film:
                Poly(P(0.08f, 0.22f), P(0.92f, 0.22f), P(0.92f, 0.78f), P(0.08f, 0.78f));
                r.FillPolygon([P(0.4f, 0.36f), P(0.64f, 0.5f), P(0.4f, 0.64f)], Theme.SkyTop.Fade(ctx.Alpha));
                break;
            case IconKind.Check: Bar(0.18f, 0.52f, 0.42f, 0.76f, 0.14f); Bar(0.42f, 0.76f, 0.84f, 0.26f, 0.14f); break;
            case IconKind.Heart:
                Dot(0.32f, 0.36f, 0.21f); Dot(0.68f, 0.36f, 0.21f);
                Poly(P(0.12f, 0.44f), P(0.5f, 0.9f), P(0.88f, 0.44f), P(0.5f, 0.3f));
                break;
            case IconKind.Chart:
                Quad(0.12f, 0.6f, 0.32f, 0.88f); Quad(0.4f, 0.36f, 0.6f, 0.88f); Quad(0.68f, 0.14f, 0.88f, 0.88f);
                break;
            case IconKind.Lock:
                Quad(0.2f, 0.45f, 0.8f, 0.9f);
                Bar(0.32f, 0.45f, 0.32f, 0.3f, 0.1f); Bar(0.68f, 0.45f, 0.68f, 0.3f, 0.1f); Bar(0.32f, 0.28f, 0.68f, 0.28f, 0.1f);
                break;
        }
    }
}
