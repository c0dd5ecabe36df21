using System.Numerics;
using Wembo.Core;
using Wembo.Platform;

namespace Wembo.Screens;

/// <summary>A ring that fills clockwise from the top around a point (the finger on a held answer):
/// a white track with a dark arc on it, readable over every button colour.</summary>
public sealed class HoldRing : Graphic
{
    private const int Segments = 64;

    /// <summary>0 hides the ring, 1 closes it.</summary>
    public float Progress { get; set; }
    /// <summary>Where the ring sits, in canvas units.</summary>
    public Vector2 Centre { get; set; }
    public float Radius { get; set; } = 100;
    public float Thickness { get; set; } = 26;
    public Rgba Track { get; set; } = Rgba.White.WithAlpha(0.9f);
    /// <summary>Who draws the ring now (one of the controls sharing it).</summary>
    public object? Tag { get; set; }
    /// <summary>When the window last saw a press, a release or a key (engine time): the answers
    /// sharing the ring count a hold only after a calm moment.</summary>
    public double LastActivity { get; set; } = double.NegativeInfinity;

    public HoldRing() { RaycastTarget = false; Colour = Palette.Ink; }

    public override void Draw(DrawContext ctx)
    {
        float p = Math.Clamp(Progress, 0, 1);
        if (p <= 0 || ctx.Alpha <= 0) return;
        var r = ctx.Renderer;
        var c = ctx.ToPixels(Centre);
        float outer = Radius * ctx.Scale, inner = (Radius - Thickness) * ctx.Scale;
        // A soft dark edge keeps the white track visible on the light card.
        float edge = 3 * ctx.Scale;
        Arc(r, c, outer + edge, inner - edge, 1, Colour.WithAlpha(0.25f).Fade(ctx.Alpha));
        Arc(r, c, outer, inner, 1, Track.Fade(ctx.Alpha));
        float inset = 4 * ctx.Scale;
        Arc(r, c, outer - inset, inner + inset, p, Colour.Fade(ctx.Alpha));
        // A round head on the arc shows where it is going.
        float mid = (outer + inner) / 2, a = -MathF.PI / 2 + p * MathF.Tau;
        r.FillCircle(c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * mid, (outer - inner) / 2 - inset, Colour.Fade(ctx.Alpha));
        r.FillCircle(c + new Vector2(0, -mid), (outer - inner) / 2 - inset, Colour.Fade(ctx.Alpha));
    }

    /// <summary>The part <paramref name="fraction"/> of a ring, from the top, clockwise (y down).</summary>
    private static void Arc(IRenderer r, Vector2 c, float outer, float inner, float fraction, Rgba colour)
    {
        int n = Math.Max(1, (int)MathF.Ceiling(Segments * fraction));
        float end = fraction * MathF.Tau, step = end / n;
        for (int i = 0; i < n; i++)
        {
            float a0 = -MathF.PI / 2 + i * step, a1 = a0 + step;
            var d0 = new Vector2(MathF.Cos(a0), MathF.Sin(a0));
            var d1 = new Vector2(MathF.Cos(a1), MathF.Sin(a1));
            r.FillPolygon([c + d0 * outer, c + d1 * outer, c + d1 * inner, c + d0 * inner], colour);
        }
    }

    protected override void AddLook(ref HashCode look)
    {
        look.Add(Progress);
        look.Add(Centre);
        look.Add(Radius);
        look.Add(Thickness);
        look.Add(Track);
    }
}
