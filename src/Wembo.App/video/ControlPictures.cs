using System.Numerics;
using Wembo.Platform;

/// <summary>The film controls' pictures, drawn once from shapes: a white sign on a dark, see-through
/// disc, so a whole control fades with its tint. Their names are what the controls read ("pause").</summary>
public static class ControlPictures
{
    public const string Folder = "Video/Controls";
    public const int Size = 160;

    public static Picture Get(Engine engine, string name)
    {
        var path = Folder + "/" + name;
        if (engine.Assets.Load<Picture>(path) is { } known) return known;
        var p = new Picture { Path = path, Width = Size, Height = Size, Pixels = Draw(name) };
        engine.Assets.Add(p);
        return p;
    }

    private static byte[] Draw(string name)
    {
        var px = new byte[Size * Size * 4];
        const int ss = 4; // samples a side, for smooth edges
        for (int y = 0; y < Size; y++)
        for (int x = 0; x < Size; x++)
        {
            int disc = 0, sign = 0;
            for (int sy = 0; sy < ss; sy++)
            for (int sx = 0; sx < ss; sx++)
            {
                var p = new Vector2((x + (sx + 0.5f) / ss) / Size, (y + (sy + 0.5f) / ss) / Size);
                if (Vector2.Distance(p, new Vector2(0.5f)) <= 0.48f) disc++;
                if (Inside(name, p)) sign++;
            }
            float d = disc / (float)(ss * ss), s = sign / (float)(ss * ss);
            float a = Math.Max(s, d * 0.5f);
            // White over a dark disc: the colour is white where the sign is, dark where only the disc is.
            float c = a <= 0 ? 0 : s / a;
            int i = (y * Size + x) * 4;
            byte v = (byte)(30 + 225 * c);
            px[i] = v; px[i + 1] = v; px[i + 2] = (byte)Math.Min(255, v + 20 * (1 - c));
            px[i + 3] = (byte)(255 * a);
        }
        return px;
    }

    private static bool Inside(string name, Vector2 p) => name switch
    {
        "play" => Triangle(p, new(0.38f, 0.27f), new(0.38f, 0.73f), new(0.76f, 0.5f)),
        "pause" => Box(p, 0.33f, 0.27f, 0.45f, 0.73f) || Box(p, 0.55f, 0.27f, 0.67f, 0.73f),
        "forward" => Triangle(p, new(0.24f, 0.3f), new(0.24f, 0.7f), new(0.5f, 0.5f)) || Triangle(p, new(0.5f, 0.3f), new(0.5f, 0.7f), new(0.76f, 0.5f)),
        "rewind" => Triangle(p, new(0.76f, 0.3f), new(0.76f, 0.7f), new(0.5f, 0.5f)) || Triangle(p, new(0.5f, 0.3f), new(0.5f, 0.7f), new(0.24f, 0.5f)),
        "restart" => Arc(p) || Triangle(p, new(0.25f, 0.22f), new(0.47f, 0.36f), new(0.24f, 0.46f)),
        _ => false,
    };

    private static bool Box(Vector2 p, float x0, float y0, float x1, float y1) => p.X >= x0 && p.X <= x1 && p.Y >= y0 && p.Y <= y1;

    private static bool Triangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        static float Side(Vector2 p, Vector2 a, Vector2 b) => (p.X - b.X) * (a.Y - b.Y) - (a.X - b.X) * (p.Y - b.Y);
        float d1 = Side(p, a, b), d2 = Side(p, b, c), d3 = Side(p, c, a);
        bool neg = d1 < 0 || d2 < 0 || d3 < 0, pos = d1 > 0 || d2 > 0 || d3 > 0;
        return !(neg && pos);
    }

    // A ring open at the upper left, where the arrow head points back into it.
    private static bool Arc(Vector2 p)
    {
        var d = p - new Vector2(0.5f);
        float r = d.Length();
        if (r < 0.17f || r > 0.25f) return false;
        float angle = MathF.Atan2(d.Y, d.X) * 180 / MathF.PI; // 0 right, 90 down
        return !(angle < -100 && angle > -170);
    }
}
