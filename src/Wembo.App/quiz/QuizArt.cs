using Wembo.Character;
using System.Numerics;
using Wembo.Platform;
using Wembo.Screens;

namespace Wembo.Quiz;

/// <summary>The light over the right paper: a golden halo round it, a soft wash over it and a green
/// tick in its corner, all as strong as the colour's alpha (0.5, the quiz's light, is full).</summary>
public sealed class PaperLight : Graphic
{
    public static readonly Rgba Gold = Rgba.FromHex("#FFC93C");
    public static readonly Rgba Tick = Rgba.FromHex("#43A047");
    public float CornerRadius { get; set; } = 34;

    public PaperLight() { RaycastTarget = false; Colour = Rgba.Clear; }

    public override void Draw(DrawContext ctx)
    {
        float a = Math.Clamp(Colour.A * 2, 0, 1) * ctx.Alpha;
        if (a <= 0.004f) return;
        var r = ctx.Renderer;
        var px = ctx.ToPixels(Rect);
        float s = ctx.Scale;
        for (int k = 4; k >= 1; k--)
        {
            float grow = k * 9 * s;
            var ring = new RectF(px.X - grow, px.Y - grow, px.W + 2 * grow, px.H + 2 * grow);
            r.StrokeRect(ring, Gold.Fade(a * (0.95f - k * 0.18f)), (CornerRadius + k * 9) * s, 10 * s);
        }
        r.StrokeRect(px, Gold.Fade(a), CornerRadius * s, 12 * s);
        r.FillRect(px, Rgba.White.Fade(a * 0.25f), CornerRadius * s);
        // The tick: a green disc with a white check, at the top right corner.
        float d = Math.Min(px.W, px.H) * 0.24f;
        var c = new Vector2(px.XMax - d * 0.62f, px.Y + d * 0.62f);
        r.FillCircle(c, d * 0.55f * a + d * 0.45f, Tick.Fade(a));
        Bar(r, c + new Vector2(-0.28f, 0.02f) * d, c + new Vector2(-0.08f, 0.22f) * d, 0.12f * d, Rgba.White.Fade(a));
        Bar(r, c + new Vector2(-0.08f, 0.22f) * d, c + new Vector2(0.3f, -0.2f) * d, 0.12f * d, Rgba.White.Fade(a));
    }

    internal static void Bar(IRenderer r, Vector2 a, Vector2 b, float w, Rgba c)
    {
        var d = b - a;
        if (d.LengthSquared() < 1e-6f) return;
        d = Vector2.Normalize(d);
        var n = new Vector2(-d.Y, d.X) * (w / 2);
        r.FillPolygon([a + n, b + n, b - n, a - n], c);
        r.FillCircle(a, w / 2, c);
        r.FillCircle(b, w / 2, c);
    }

    protected override void AddLook(ref HashCode look) => look.Add(CornerRadius);
}

public enum QuizIconKind { Eye, Restart, Dice, Paper }

/// <summary>The quiz's own pictograms: watch again (an eye), start over (a round arrow), all signs
/// (a die) and the question counter (a paper).</summary>
public sealed class QuizIcon : Graphic
{
    public QuizIconKind Kind { get; set; }
    /// <summary>Colour of the details drawn over the shape (the die's pips, the eye's pupil).</summary>
    public Rgba Detail { get; set; } = Rgba.FromHex("#5C6BC0");

    public QuizIcon() { RaycastTarget = false; Colour = Rgba.White; }

    public override void Draw(DrawContext ctx)
    {
        var c = Colour.Fade(ctx.Alpha);
        if (c.A <= 0) return;
        var detail = Detail.Fade(ctx.Alpha);
        var box = ctx.ToPixels(Rect);
        float s = Math.Min(box.W, box.H);
        var o = new Vector2(box.X + (box.W - s) / 2, box.Y + (box.H - s) / 2);
        var r = ctx.Renderer;
        Vector2 P(float x, float y) => o + new Vector2(x * s, y * s);
        switch (Kind)
        {
            case QuizIconKind.Eye:
                r.FillEllipse(new RectF(P(0.04f, 0.24f).X, P(0.04f, 0.24f).Y, 0.92f * s, 0.52f * s), c);
                r.FillCircle(P(0.5f, 0.5f), 0.2f * s, detail);
                r.FillCircle(P(0.5f, 0.5f), 0.09f * s, Rgba.Black.Fade(ctx.Alpha * 0.8f));
                r.FillCircle(P(0.56f, 0.44f), 0.045f * s, c);
                break;
            case QuizIconKind.Restart:
            {
                // Three quarters of a circle, and its arrow head.
                const int steps = 14;
                Vector2 prev = default;
                for (int i = 0; i <= steps; i++)
                {
                    float a = MathF.PI * (-0.35f + 1.55f * i / steps);
                    var p = P(0.5f + MathF.Cos(a) * 0.32f, 0.53f + MathF.Sin(a) * 0.32f);
                    if (i > 0) PaperLight.Bar(r, prev, p, 0.13f * s, c);
                    prev = p;
                }
                float end = MathF.PI * -0.35f;
                var tip = P(0.5f + MathF.Cos(end) * 0.32f, 0.53f + MathF.Sin(end) * 0.32f);
                r.FillPolygon([tip + new Vector2(-0.2f, -0.14f) * s, tip + new Vector2(0.12f, -0.2f) * s, tip + new Vector2(0.02f, 0.13f) * s], c);
                break;
            }
            case QuizIconKind.Dice:
                r.FillRect(new RectF(P(0.1f, 0.1f).X, P(0.1f, 0.1f).Y, 0.8f * s, 0.8f * s), c, 0.16f * s);
                foreach (var (x, y) in Pips) r.FillCircle(P(x, y), 0.075f * s, detail);
                break;
            case QuizIconKind.Paper:
                // A paper with a picture on it: a sun over a hill.
                r.FillRect(new RectF(P(0.16f, 0.06f).X, P(0.16f, 0.06f).Y, 0.68f * s, 0.88f * s), c, 0.1f * s);
                r.FillCircle(P(0.62f, 0.32f), 0.1f * s, detail);
                r.FillPolygon([P(0.26f, 0.8f), P(0.45f, 0.46f), P(0.74f, 0.8f)], detail);
                break;
        }
    }

    private static readonly (float, float)[] Pips = { (0.3f, 0.3f), (0.7f, 0.3f), (0.5f, 0.5f), (0.3f, 0.7f), (0.7f, 0.7f) };

    protected override void AddLook(ref HashCode look) { look.Add(Kind); look.Add(Detail); }
}

/// <summary>Five stars in a row, as many filled as the quiz's score.</summary>
public sealed class ScoreStars : Graphic
{
    public QuizMenu? quiz;
    /// <summary>Drawn only once the last papers of a quiz have fallen, until the next quiz starts.</summary>
    public bool AtEnd { get; set; }
    public Rgba Empty { get; set; } = Rgba.White.WithAlpha(0.55f);
    public Rgba Full { get; set; } = Rgba.FromHex("#FFC93C");

    public ScoreStars() { RaycastTarget = false; }

    public override void Draw(DrawContext ctx)
    {
        if (quiz == null) return;
        if (AtEnd && !(quiz.isQuizInProgress && quiz.isQuizComplete && quiz.signsQuizImages is { ActiveSelf: false })) return;
        int score = quiz.curScore;
        var box = ctx.ToPixels(Rect);
        float step = box.W / QuizMenu.Questions;
        float outer = Math.Min(step, box.H) * 0.46f;
        for (int i = 0; i < QuizMenu.Questions; i++)
        {
            var centre = new Vector2(box.X + step * (i + 0.5f), box.Y + box.H / 2);
            StarShape(ctx.Renderer, centre, outer, (i < score ? Full : Empty).Fade(ctx.Alpha));
        }
    }

    /// <summary>A five-pointed star as five convex kites round its centre.</summary>
    public static void StarShape(IRenderer r, Vector2 centre, float outer, Rgba c)
    {
        float inner = outer * 0.45f;
        for (int i = 0; i < 5; i++)
        {
            float a = -MathF.PI / 2 + i * MathF.PI * 2 / 5;
            var tip = centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * outer;
            var left = centre + new Vector2(MathF.Cos(a - MathF.PI / 5), MathF.Sin(a - MathF.PI / 5)) * inner;
            var right = centre + new Vector2(MathF.Cos(a + MathF.PI / 5), MathF.Sin(a + MathF.PI / 5)) * inner;
            r.FillPolygon([centre, left, tip, right], c);
        }
    }

    protected override void AddLook(ref HashCode look) { look.Add(quiz?.curScore ?? 0); look.Add(AtEnd); }
}

/// <summary>Shows a name only while its paper is on the table (names and papers are separate layers).</summary>
public sealed class ShowWith : Component
{
    public Node? paper;
    private Graphic? _graphic;

    protected override void Awake() => _graphic = GetComponent<Graphic>();

    protected override void LateUpdate()
    {
        if (_graphic != null && paper != null) _graphic.Enabled = paper.ActiveSelf;
    }
}

/// <summary>The keyboard on the quiz: 1 to 4 choose a paper, space watches the sign again (Escape is
/// the screen's back key, its Home button). A key does what a tap on its control would, and nothing
/// when the control is off.</summary>
public sealed class QuizKeys : Component
{
    public QuizMenu? quiz;
    private static readonly Key[] PaperKeys = { Key.Digit1, Key.Digit2, Key.Digit3, Key.Digit4 };

    protected override void Update()
    {
        if (quiz == null) return;
        for (int i = 0; i < PaperKeys.Length; i++)
            if (Input.KeyPressed(PaperKeys[i])) Press(quiz.signButtonSelected[i]);
        if (Input.KeyPressed(Key.Space)) Press(quiz.replayAnimationButton);
    }

    private static void Press(Button? b)
    {
        if (b != null && b.Node.ActiveInHierarchy) b.Press();
    }
}

/// <summary>Keeps the sign camera's view on the room beside the table, whatever the window's
/// shape: the table has a fixed width, so the room's share of the window changes with it.</summary>
public sealed class QuizFraming : Component
{
    public SignCameraRig? rig;

    protected override void Update()
    {
        if (rig == null) return;
        var ui = Engine.Ui;
        if (ui.IsPortrait)
        {
            rig.Viewport = QuizLayout.PortraitViewport(ui.CanvasHeight);
            return;
        }
        float room = Math.Clamp((ui.CanvasWidth - QuizLayout.TableSide) / ui.CanvasWidth, 0.25f, 1);
        // Below the top bar, above the replay button; the room's full width.
        float top = 1 - QuizLayout.TopBarRoom / ui.CanvasHeight;
        rig.Viewport = new RectF(0, 0.1f, room, top - 0.1f);
    }
}
