using System.Numerics;

namespace Wembo.Platform;

/// <summary>The root of an interface tree: a canvas of the window's shape whose short side is 1080
/// units (more when the window is squarer than 4:3; see <see cref="UiSystem.Scale"/>).</summary>
public sealed class Canvas : Component
{
    public const float ReferenceHeight = 1080f;
    public const float ReferenceWidth = 1920f;
    /// <summary>The least the long side of a canvas holds.</summary>
    public const float MinimumLongSide = 1440f;
    public int SortOrder { get; set; }
}

/// <summary>Fades and blocks a whole subtree.</summary>
public sealed class CanvasGroup : Component
{
    public float Alpha { get; set; } = 1;
    public bool Interactable { get; set; } = true;
    public bool BlocksRaycasts { get; set; } = true;
}

/// <summary>Clips the node's descendants to its rectangle, for drawing and for touches.</summary>
public sealed class Mask : Component { }

/// <summary>
/// Marks a subtree that seldom changes: it is drawn once into a kept picture and that picture is
/// shown each frame. It is drawn again when the window size changes, when the rectangles, colours,
/// fades, texts or pictures of its graphics change, or after <see cref="Changed"/>. What it draws is
/// cut to the node's rectangle. A layer inside another is drawn as part of the outer one.
/// </summary>
public sealed class StaticLayer : Component
{
    public int Version { get; private set; }
    /// <summary>The layer covers its rectangle fully: it is shown without blending, which is cheaper.</summary>
    public bool Opaque { get; set; }
    /// <summary>Draws the layer again next frame, for changes it cannot see (a graphic's own state).</summary>
    public void Changed() => Version++;
}

/// <summary>Something drawn in the node's rectangle; by default it also catches touches.</summary>
public abstract class Graphic : Component
{
    public Rgba Colour { get; set; } = Rgba.White;
    public bool RaycastTarget { get; set; } = true;
    public RectF Rect => Node.Rect?.World ?? default;
    public abstract void Draw(DrawContext ctx);

    /// <summary>Adds what decides the graphic's look beyond its rectangle and colour, so that a
    /// <see cref="StaticLayer"/> knows when to draw again.</summary>
    protected internal virtual void AddLook(ref HashCode look) { }
}

/// <summary>A picture, or a rounded coloured shape when there is none.</summary>
public sealed class Image : Graphic
{
    public Picture? Picture { get; set; }
    public bool PreserveAspect { get; set; }
    /// <summary>Corner radius in canvas units for shapes without a picture.</summary>
    public float CornerRadius { get; set; }
    public Rgba OutlineColour { get; set; } = Rgba.Clear;
    public float OutlineWidth { get; set; }
    /// <summary>Drawn as the ellipse inside the rectangle.</summary>
    public bool Circle { get; set; }
    /// <summary>When set, a shape fades from <see cref="Graphic.Colour"/> at the top to this at the bottom.</summary>
    public Rgba? GradientBottom { get; set; }

    public override void Draw(DrawContext ctx)
    {
        var c = Colour.Fade(ctx.Alpha);
        if (c.A <= 0) return;
        var px = ctx.ToPixels(Rect);
        if (Picture != null)
        {
            if (PreserveAspect && Picture.Width > 0 && Picture.Height > 0)
                px = Fit(px, (float)Picture.Width / Picture.Height);
            ctx.Renderer.DrawPicture(Picture, px, c, RectF.Unit);
            return;
        }
        if (Circle)
        {
            if (OutlineWidth > 0 && OutlineColour.A > 0)
            {
                var o = OutlineWidth * ctx.Scale;
                ctx.Renderer.FillEllipse(new RectF(px.X - o, px.Y - o, px.W + 2 * o, px.H + 2 * o), OutlineColour.Fade(ctx.Alpha));
            }
            ctx.Renderer.FillEllipse(px, c);
            return;
        }
        if (GradientBottom is { } bottom && CornerRadius <= 0)
        {
            ctx.Renderer.FillGradient(px, c, bottom.Fade(ctx.Alpha));
            return;
        }
        ctx.Renderer.FillRect(px, c, CornerRadius * ctx.Scale);
        if (OutlineWidth > 0 && OutlineColour.A > 0)
            ctx.Renderer.StrokeRect(px, OutlineColour.Fade(ctx.Alpha), CornerRadius * ctx.Scale, OutlineWidth * ctx.Scale);
    }

    protected internal override void AddLook(ref HashCode look)
    {
        look.Add(Picture);
        look.Add(Picture?.Version ?? 0);
        look.Add(PreserveAspect);
        look.Add(CornerRadius);
        look.Add(OutlineColour);
        look.Add(OutlineWidth);
        look.Add(Circle);
        look.Add(GradientBottom);
    }

    internal static RectF Fit(RectF box, float aspect)
    {
        if (box.W / Math.Max(1e-3f, box.H) > aspect)
        {
            var w = box.H * aspect;
            return new RectF(box.X + (box.W - w) / 2, box.Y, w, box.H);
        }
        var h = box.W / aspect;
        return new RectF(box.X, box.Y + (box.H - h) / 2, box.W, h);
    }
}

/// <summary>A texture drawn as it is, with a chosen part of it (video frames, camera images).</summary>
public sealed class RawImage : Graphic
{
    public Picture? Texture { get; set; }
    public RectF UvRect { get; set; } = RectF.Unit;

    public override void Draw(DrawContext ctx)
    {
        if (Texture == null) return;
        ctx.Renderer.DrawPicture(Texture, ctx.ToPixels(Rect), Colour.Fade(ctx.Alpha), UvRect);
    }

    protected internal override void AddLook(ref HashCode look)
    {
        look.Add(Texture);
        look.Add(Texture?.Version ?? 0);
        look.Add(UvRect);
    }
}

/// <summary>Text in the node's rectangle, wrapped at its width, in the shipped rounded font.</summary>
public sealed class Text : Graphic
{
    private string _text = "";
    public string Value { get => _text; set => _text = value ?? ""; }
    public float FontSize { get; set; } = 48;
    public bool Bold { get; set; }
    public TextAlign Alignment { get; set; } = TextAlign.MiddleCenter;
    public bool Wrap { get; set; } = true;
    /// <summary>Shrinks the size until the text fits the rectangle.</summary>
    public bool BestFit { get; set; }
    public float MinFontSize { get; set; } = 16;
    public float LineSpacing { get; set; } = 1.15f;
    public FontAsset? Font { get; set; }

    public Text() { RaycastTarget = false; Colour = new Rgba(0.2f, 0.2f, 0.3f); }

    public override void Draw(DrawContext ctx)
    {
        if (_text.Length == 0) return;
        var c = Colour.Fade(ctx.Alpha);
        if (c.A <= 0) return;
        var font = Font ?? (Bold ? ctx.BoldFont ?? ctx.DefaultFont : ctx.DefaultFont);
        var box = ctx.ToPixels(Rect);
        float size = FontSize * ctx.Scale;
        var lines = Layout(ctx.Renderer, font, size, box.W);
        if (BestFit)
        {
            float min = MinFontSize * ctx.Scale;
            while (size > min && (lines.Count * size * LineSpacing > box.H || Overflows(ctx.Renderer, lines, font, size, box.W)))
            {
                size = Math.Max(min, size * 0.92f);
                lines = Layout(ctx.Renderer, font, size, box.W);
            }
        }
        float lineH = size * LineSpacing;
        float total = lines.Count * lineH - (lineH - size);
        int row = (int)Alignment / 3, col = (int)Alignment % 3;
        float y = row switch { 0 => box.Y, 1 => box.Y + (box.H - total) / 2, _ => box.YMax - total };
        foreach (var line in lines)
        {
            var w = ctx.Renderer.MeasureText(line, font, size).X;
            float x = col switch { 0 => box.X, 1 => box.X + (box.W - w) / 2, _ => box.XMax - w };
            ctx.Renderer.DrawText(line, font, size, new Vector2(x, y), c);
            y += lineH;
        }
    }

    protected internal override void AddLook(ref HashCode look)
    {
        look.Add(_text);
        look.Add(FontSize);
        look.Add(Bold);
        look.Add(Alignment);
        look.Add(Wrap);
        look.Add(BestFit);
        look.Add(MinFontSize);
        look.Add(LineSpacing);
        look.Add(Font);
    }

    private bool Overflows(IRenderer r, List<string> lines, FontAsset? font, float size, float width)
    {
        foreach (var l in lines)
            if (r.MeasureText(l, font, size).X > width + 1) return true;
        return false;
    }

    private readonly List<(string text, FontAsset? font, float size, float width, IRenderer r, List<string> lines)> _wrapped = new();

    /// <summary>Breaks the text into lines no wider than <paramref name="width"/> pixels. Recent
    /// results are kept: most frames draw the same text at the same sizes.</summary>
    public List<string> Layout(IRenderer r, FontAsset? font, float size, float width)
    {
        foreach (var w in _wrapped)
            if (w.text == _text && w.font == font && w.size == size && w.width == width && w.r == r) return w.lines;
        var lines = BreakLines(r, font, size, width);
        if (_wrapped.Count >= 12) _wrapped.RemoveAt(0);
        _wrapped.Add((_text, font, size, width, r, lines));
        return lines;
    }

    private List<string> BreakLines(IRenderer r, FontAsset? font, float size, float width)
    {
        var result = new List<string>();
        // Words are measured once each; a line's width is theirs plus the spaces between them.
        float space = r.MeasureText(" ", font, size).X;
        var sb = new System.Text.StringBuilder();
        foreach (var para in _text.Replace("\r\n", "\n").Split('\n'))
        {
            if (!Wrap || width <= 0) { result.Add(para); continue; }
            sb.Clear();
            float lineW = 0;
            foreach (var word in para.Split(' '))
            {
                float w = r.MeasureText(word, font, size).X;
                if (sb.Length > 0 && lineW + space + w > width)
                {
                    result.Add(sb.ToString());
                    sb.Clear();
                    lineW = 0;
                }
                if (sb.Length > 0) { sb.Append(' '); lineW += space; }
                sb.Append(word);
                lineW += w;
            }
            result.Add(sb.ToString());
        }
        return result;
    }
}

/// <summary>Bursts of small shapes flying out and falling, for celebrations.</summary>
public sealed class ParticleEffect : Graphic
{
    private struct P { public Vector2 Pos, Vel; public float Age, Life, Size; public Rgba Colour; }
    private readonly List<P> _live = new();

    public int Burst { get; set; } = 40;
    public float Speed { get; set; } = 600;
    public float Gravity { get; set; } = 900;
    public float Lifetime { get; set; } = 1.6f;
    public float Size { get; set; } = 18;
    public Rgba[] Palette { get; set; } = { Rgba.FromHex("#FFD54F"), Rgba.FromHex("#FF8A80"), Rgba.FromHex("#81D4FA"), Rgba.FromHex("#A5D6A7") };
    /// <summary>Five-pointed stars instead of round confetti.</summary>
    public bool Stars { get; set; }

    public bool IsPlaying => _live.Count > 0;
    public int ParticleCount => _live.Count;

    public ParticleEffect() { RaycastTarget = false; }

    public void Play()
    {
        var rnd = Engine.Random;
        var origin = Rect.Center;
        for (int i = 0; i < Burst; i++)
        {
            float a = rnd.Range(0f, MathF.PI * 2);
            float s = Speed * rnd.Range(0.4f, 1f);
            _live.Add(new P
            {
                Pos = origin,
                Vel = new Vector2(MathF.Cos(a) * s, MathF.Abs(MathF.Sin(a)) * s + Speed * 0.3f),
                Life = Lifetime * rnd.Range(0.7f, 1f),
                Size = Size * rnd.Range(0.6f, 1.2f),
                Colour = Palette[rnd.Range(0, Palette.Length)],
            });
        }
    }

    public void Stop() => _live.Clear();

    protected override void LateUpdate()
    {
        float dt = Time.DeltaTime;
        for (int i = _live.Count - 1; i >= 0; i--)
        {
            var p = _live[i];
            p.Age += dt;
            if (p.Age >= p.Life) { _live.RemoveAt(i); continue; }
            p.Vel.Y -= Gravity * dt;
            p.Pos += p.Vel * dt;
            _live[i] = p;
        }
    }

    protected internal override void AddLook(ref HashCode look)
    {
        foreach (var p in _live) { look.Add(p.Pos); look.Add(p.Age); }
    }

    public override void Draw(DrawContext ctx)
    {
        foreach (var p in _live)
        {
            float fade = 1 - p.Age / p.Life;
            float size = p.Size * ctx.Scale * (0.5f + 0.5f * fade);
            if (Stars) Star(ctx.Renderer, ctx.ToPixels(p.Pos), size * 1.5f, p.Age * 3 + p.Life, p.Colour.Fade(fade * ctx.Alpha));
            else ctx.Renderer.FillCircle(ctx.ToPixels(p.Pos), size, p.Colour.Fade(fade * ctx.Alpha));
        }
    }

    // Five convex kites round the centre, turned by a quarter of the angle (stars spin as they fly).
    private static void Star(IRenderer r, Vector2 c, float outer, float turn, Rgba colour)
    {
        float inner = outer * 0.45f;
        for (int i = 0; i < 5; i++)
        {
            float a = turn + i * MathF.PI * 2 / 5;
            var tip = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * outer;
            var left = c + new Vector2(MathF.Cos(a - MathF.PI / 5), MathF.Sin(a - MathF.PI / 5)) * inner;
            var right = c + new Vector2(MathF.Cos(a + MathF.PI / 5), MathF.Sin(a + MathF.PI / 5)) * inner;
            r.FillPolygon([c, left, tip, right], colour);
        }
    }
}
