/*
 * Draws the sign browser's pictures as filled circles, rectangles, polygons and stars, so they
 * scale to the size they are given. The component's Draw override fades the colours, then either
 * fills its whole rectangle with the paper or hands a centred square to the static Draw. That one
 * keeps no state and picks a recipe by kind, written in fractions of the square's side with y
 * growing downwards, through small local helpers. Shapes are painted in call order, so later ones
 * cover earlier ones.
 */
using System.Numerics;
using Wembo.Platform;

namespace Wembo.Screens;

/// <summary>
/// Each kind except Paper has a case in the static Draw. Paper needs a full rectangle rather than a
/// square, so only the component draws it, and passing it to the static Draw paints nothing.
/// </summary>
public enum SignsArtKind { Categories, AToZ, Random, Favourites, StarFull, StarEmpty, Swipe, Slow, Normal, Replay, ExpandAll, Turn, Paper }

/// <summary>The sign browser's pictures, drawn from shapes: the tabs' pictograms, the stars, the
/// swipe hint, the signer's buttons and the paper. The tool that makes the tab and star pictures
/// draws with the same code.</summary>
public sealed class SignsArt : Graphic
{
    /// <summary>
    /// Left unset, this is Categories, the enum's first value.
    /// </summary>
    public SignsArtKind Kind { get; set; }
    /// <summary>A second colour (outlines, the paper's lines, pips).</summary>
    public Rgba Accent { get; set; } = Rgba.FromHex("#3D3B5C");

    /// <summary>
    /// The picture takes no touches, so a tap on it is left to the control it decorates. White is
    /// only a starting colour: callers set Colour after construction.
    /// </summary>
    public SignsArt() { RaycastTarget = false; Colour = Rgba.White; }

    /// <summary>
    /// Kind and Accent both change what Draw paints, so a new property that alters the picture
    /// belongs in this hash too.
    /// </summary>
    protected override void AddLook(ref HashCode look) { look.Add(Kind); look.Add(Accent); }

    /// <summary>
    /// Both colours are faded by the context's alpha before anything is drawn, and a main colour
    /// with no alpha left skips the whole picture, accent included.
    /// </summary>
    public override void Draw(DrawContext ctx)
    {
        var c = Colour.Fade(ctx.Alpha);
        if (c.A <= 0) return;
        var box = ctx.ToPixels(Rect);
        if (Kind == SignsArtKind.Paper) { Paper(ctx.Renderer, box, c, Accent.Fade(ctx.Alpha)); return; }
        // The shorter side sets the scale and the spare length is split evenly: a 200 by 100 box
        // gives a side of 100, starting 50 pixels in from the left.
        float s = Math.Min(box.W, box.H);
        var o = new Vector2(box.X + (box.W - s) / 2, box.Y + (box.H - s) / 2);
        Draw(ctx.Renderer, Kind, o, s, c, Accent.Fade(ctx.Alpha));
    }

    /// <summary>Draws a pictogram in the square at <paramref name="o"/> of side <paramref name="s"/> pixels.</summary>
    public static void Draw(IRenderer r, SignsArtKind kind, Vector2 o, float s, Rgba c, Rgba accent)
    {
        // Maps fractions of the square to pixels: (0, 0) is its top left corner and (1, 1) its
        // bottom right.
        Vector2 P(float x, float y) => o + new Vector2(x * s, y * s);
        // A thick line with round ends, its full width w also a fraction of the side. The end
        // circles also hide the gaps where bars meet at an angle.
        void Bar(float x0, float y0, float x1, float y1, float w, Rgba col)
        {
            var a = P(x0, y0); var b = P(x1, y1);
            var d = b - a;
            // Ends that all but coincide become a dot, because normalising a zero vector would
            // give NaN corners.
            if (d.LengthSquared() < 1e-6f) { r.FillCircle(a, w * s / 2, col); return; }
            d = Vector2.Normalize(d);
            var n = new Vector2(-d.Y, d.X) * (w * s / 2);
            r.FillPolygon([a + n, b + n, b - n, a - n], col);
            r.FillCircle(a, w * s / 2, col); r.FillCircle(b, w * s / 2, col);
        }
        // An arc made of n straight bars, with angles in radians. As y grows downwards, rising
        // angles run clockwise on screen: 0 is right and half pi is the bottom.
        void Arc(float cx, float cy, float rad, float from, float to, float w, Rgba col, int n = 14)
        {
            for (int i = 0; i < n; i++)
            {
                float a0 = from + (to - from) * i / n, a1 = from + (to - from) * (i + 1) / n;
                Bar(cx + MathF.Cos(a0) * rad, cy + MathF.Sin(a0) * rad, cx + MathF.Cos(a1) * rad, cy + MathF.Sin(a1) * rad, w, col);
            }
        }
        // An arrowhead whose base, not its point, is centred on (x, y). In the A to Z arrow the
        // base is at y 0.8 and size 0.12 puts the point at 0.92. Only the direction of (dx, dy)
        // counts, and it must not be zero.
        void Head(float x, float y, float dx, float dy, float size, Rgba col)
        {
            var tip = P(x, y); var d = Vector2.Normalize(new Vector2(dx, dy)); var n = new Vector2(-d.Y, d.X);
            r.FillPolygon([tip + d * size * s, tip + n * size * s * 0.9f, tip - n * size * s * 0.9f], col);
        }
        void Star(float cx, float cy, float outer, float inner, Rgba col) => Icon.FillStar(r, P(cx, cy), outer * s, inner * s, col);
        void Rounded(float x0, float y0, float x1, float y1, float rad, Rgba col) =>
            r.FillRect(new RectF(P(x0, y0).X, P(x0, y0).Y, (x1 - x0) * s, (y1 - y0) * s), col, rad * s);

        switch (kind)
        {
            case SignsArtKind.Categories:
                Rounded(0.1f, 0.1f, 0.46f, 0.46f, 0.1f, c); Rounded(0.54f, 0.1f, 0.9f, 0.46f, 0.1f, c);
                Rounded(0.1f, 0.54f, 0.46f, 0.9f, 0.1f, c); Rounded(0.54f, 0.54f, 0.9f, 0.9f, 0.1f, c);
                // The accent marks follow the tiles because they lie on top of them.
                r.FillCircle(P(0.28f, 0.28f), 0.08f * s, accent); Star(0.72f, 0.29f, 0.12f, 0.05f, accent);
                r.FillPolygon([P(0.28f, 0.62f), P(0.38f, 0.8f), P(0.18f, 0.8f)], accent); Rounded(0.64f, 0.64f, 0.8f, 0.8f, 0.02f, accent);
                break;
            case SignsArtKind.AToZ:
                // A letter A, an arrow down, and a Z.
                Bar(0.1f, 0.5f, 0.24f, 0.1f, 0.09f, c); Bar(0.24f, 0.1f, 0.38f, 0.5f, 0.09f, c); Bar(0.15f, 0.36f, 0.33f, 0.36f, 0.08f, c);
                Bar(0.62f, 0.5f, 0.9f, 0.5f, 0.09f, c); Bar(0.9f, 0.5f, 0.62f, 0.9f, 0.09f, c); Bar(0.62f, 0.9f, 0.9f, 0.9f, 0.09f, c);
                Bar(0.24f, 0.62f, 0.24f, 0.8f, 0.08f, c); Head(0.24f, 0.8f, 0, 1, 0.12f, c);
                break;
            case SignsArtKind.Random:
                Rounded(0.12f, 0.12f, 0.88f, 0.88f, 0.16f, c);
                foreach (var (x, y) in new[] { (0.3f, 0.3f), (0.7f, 0.3f), (0.5f, 0.5f), (0.3f, 0.7f), (0.7f, 0.7f) })
                    r.FillCircle(P(x, y), 0.075f * s, accent);
                break;
            case SignsArtKind.Favourites: Star(0.5f, 0.54f, 0.46f, 0.2f, c); break;
            case SignsArtKind.StarFull:
                // The larger accent star goes first, so only its rim shows around the one above.
                // The white glint multiplies its alpha by the main colour's, so it fades with the
                // star.
                Star(0.5f, 0.53f, 0.48f, 0.22f, accent);
                Star(0.5f, 0.53f, 0.4f, 0.18f, c);
                Star(0.44f, 0.45f, 0.12f, 0.05f, Rgba.White.WithAlpha(0.7f * c.A));
                break;
            case SignsArtKind.StarEmpty:
                Star(0.5f, 0.53f, 0.48f, 0.22f, accent);
                Star(0.5f, 0.53f, 0.36f, 0.16f, c);
                break;
            // The arrow points reach x -0.06 and 1.06, a little outside the square.
            case SignsArtKind.Swipe:
                // A pointing hand between two arrows.
                Bar(0.22f, 0.3f, 0.06f, 0.3f, 0.06f, c); Head(0.02f, 0.3f, -1, 0, 0.08f, c);
                Bar(0.78f, 0.3f, 0.94f, 0.3f, 0.06f, c); Head(0.98f, 0.3f, 1, 0, 0.08f, c);
                Bar(0.5f, 0.62f, 0.5f, 0.2f, 0.13f, c);
                Rounded(0.34f, 0.52f, 0.72f, 0.9f, 0.12f, c);
                Bar(0.36f, 0.62f, 0.28f, 0.5f, 0.1f, c);
                Bar(0.6f, 0.56f, 0.6f, 0.6f, 0.11f, c); Bar(0.68f, 0.6f, 0.68f, 0.64f, 0.1f, c);
                break;
            case SignsArtKind.Slow:
                // A snail: a spiral shell on a soft body.
                Bar(0.12f, 0.78f, 0.86f, 0.78f, 0.12f, c);
                Bar(0.16f, 0.74f, 0.1f, 0.5f, 0.08f, c); Bar(0.1f, 0.5f, 0.05f, 0.36f, 0.04f, c); Bar(0.16f, 0.52f, 0.2f, 0.36f, 0.04f, c);
                r.FillCircle(P(0.56f, 0.5f), 0.3f * s, c);
                // Two arcs, the inner one starting half a turn later, suggest the spiral. They go
                // over the shell, so the accent must differ from the main colour to be seen.
                Arc(0.56f, 0.5f, 0.19f, 0, MathF.PI * 2 * 0.85f, 0.05f, accent);
                Arc(0.56f, 0.5f, 0.08f, MathF.PI, MathF.PI * 2.6f, 0.05f, accent);
                break;
            case SignsArtKind.Normal:
                // A little runner's "fast": a play sign with speed lines.
                r.FillPolygon([P(0.36f, 0.18f), P(0.9f, 0.5f), P(0.36f, 0.82f)], c);
                Bar(0.06f, 0.34f, 0.22f, 0.34f, 0.07f, c); Bar(0.02f, 0.5f, 0.24f, 0.5f, 0.07f, c); Bar(0.06f, 0.66f, 0.22f, 0.66f, 0.07f, c);
                break;
            case SignsArtKind.Replay:
                Arc(0.5f, 0.54f, 0.32f, -MathF.PI * 0.35f, MathF.PI * 1.3f, 0.12f, c);
                // The head's position repeats the arc's centre, radius and start angle, so change
                // these together with the arc. Turn does the same.
                Head(0.5f + MathF.Cos(-MathF.PI * 0.35f) * 0.32f, 0.54f + MathF.Sin(-MathF.PI * 0.35f) * 0.32f, 0.9f, 0.9f, 0.17f, c);
                r.FillPolygon([P(0.42f, 0.4f), P(0.66f, 0.54f), P(0.42f, 0.68f)], c);
                break;
            case SignsArtKind.ExpandAll:
                Bar(0.18f, 0.2f, 0.5f, 0.44f, 0.12f, c); Bar(0.5f, 0.44f, 0.82f, 0.2f, 0.12f, c);
                Bar(0.18f, 0.56f, 0.5f, 0.8f, 0.12f, c); Bar(0.5f, 0.8f, 0.82f, 0.56f, 0.12f, c);
                break;
            case SignsArtKind.Turn:
                Arc(0.5f, 0.5f, 0.36f, MathF.PI * 0.15f, MathF.PI * 0.85f, 0.1f, c);
                Head(0.5f + MathF.Cos(MathF.PI * 0.15f) * 0.36f, 0.5f + MathF.Sin(MathF.PI * 0.15f) * 0.36f, 0.3f, -1, 0.14f, c);
                r.FillCircle(P(0.5f, 0.36f), 0.16f * s, c);
                break;
        }
    }

    /// <summary>A sheet of paper: a soft shadow, the sheet, a few ruled lines and a folded corner.</summary>
    private static void Paper(IRenderer r, RectF b, Rgba c, Rgba accent)
    {
        // Corners, shadow offset and fold scale with the shorter side, so they keep their shape on
        // a wide sheet.
        float u = Math.Min(b.W, b.H);
        r.FillRect(new RectF(b.X + u * 0.015f, b.Y + u * 0.03f, b.W, b.H), new Rgba(0.1f, 0.15f, 0.3f, 0.18f * c.A), u * 0.06f);
        r.FillRect(b, c, u * 0.06f);
        // The alpha is built from the main colour's, which already carries the fade, so lines,
        // shadow and fold vanish together with the sheet.
        var line = accent.WithAlpha(0.13f * c.A);
        for (int i = 1; i <= 4; i++)
        {
            // The four lines sit low on the sheet, at 0.835, 0.87, 0.905 and 0.94 of its height.
            // Each stays at least one pixel thick on a small sheet.
            float y = b.Y + b.H * (0.8f + i * 0.035f);
            r.FillRect(new RectF(b.X + b.W * 0.06f, y, b.W * 0.88f, Math.Max(1, u * 0.006f)), line);
        }
        float f = u * 0.12f;
        // The fold is a faint triangle laid over the top right corner; the sheet beneath is not
        // cut away.
        r.FillPolygon([new Vector2(b.XMax - f, b.Y), new Vector2(b.XMax, b.Y + f), new Vector2(b.XMax - f, b.Y + f)], accent.WithAlpha(0.12f * c.A));
    }
}
