using System.Numerics;
using Raylib_cs;
using Wembo.Platform;
using Rl = Raylib_cs.Raylib;

namespace Wembo.Desktop;

/// <summary>Draws the interface with raylib. Textures and fonts are loaded on first use and kept.</summary>
public sealed partial class RaylibRenderer : IRenderer, IDisposable
{
    private const int FontBaseSize = 96;
    private readonly Stack<Rectangle> _clips = new();
    private readonly Dictionary<string, Font> _fonts = new(StringComparer.Ordinal);
    private readonly List<Texture2D> _textures = new();
    private readonly Log _log;
    private Font _fallback;
    private bool _fallbackLoaded;

    public RaylibRenderer(Log log) => _log = log;

    /// <summary>Every letter English, French and Spanish write (Latin-1 plus œ, Œ, Ÿ), with their
    /// punctuation. A small set keeps the atlas small, and start-up quick.</summary>
    public static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 256; c++) list.Add(c);
        list.AddRange(new[] { 0x152, 0x153, 0x178, 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2026, 0x2022, 0x20AC, 0x2190, 0x2192, 0x2605, 0x2606, 0x266A });
        return list.Distinct().ToArray();
    }

    /// <summary>A font rasterised into an atlas image, ready to become a texture on the drawing thread.</summary>
    public sealed unsafe class BakedFont
    {
        internal GlyphInfo* Glyphs;
        internal Rectangle* Recs;
        internal Raylib_cs.Image Atlas;
        internal int Count;
    }

    /// <summary>Rasterises a font's glyphs. Touches no graphics state, so it runs on any thread
    /// while the window is still opening.</summary>
    public static unsafe BakedFont? Bake(string file) => Bake(file, out _);

    public static unsafe BakedFont? Bake(string file, out string? refusal)
    {
        var cps = Codepoints();
        var glyphs = NativeFiles.LoadFontData(file, FontBaseSize, cps, out refusal);
        if (glyphs == null) return null;
        Rectangle* recs = null;
        var atlas = Rl.GenImageFontAtlas(glyphs, &recs, cps.Length, FontBaseSize, GlyphPadding, 0);
        Rl.ImageMipmaps(&atlas); // on the CPU here, so the drawing thread only uploads
        return new BakedFont { Glyphs = glyphs, Recs = recs, Atlas = atlas, Count = cps.Length };
    }

    /// <summary>Turns a baked font into a texture; from then on <paramref name="file"/> draws with it.</summary>
    public unsafe void Adopt(string file, BakedFont baked)
    {
        var tex = Rl.LoadTextureFromImage(baked.Atlas);
        Rl.UnloadImage(baked.Atlas);
        if (tex.Id == 0) return;
        Rl.SetTextureFilter(tex, TextureFilter.Trilinear);
        _fonts[file] = new Font
        {
            BaseSize = FontBaseSize, GlyphCount = baked.Count, GlyphPadding = GlyphPadding,
            Texture = tex, Recs = baked.Recs, Glyphs = baked.Glyphs,
        };
    }

    private const int GlyphPadding = 4;

    private static Color C(Rgba c) => new((byte)Math.Clamp(c.R * 255 + 0.5f, 0, 255), (byte)Math.Clamp(c.G * 255 + 0.5f, 0, 255),
        (byte)Math.Clamp(c.B * 255 + 0.5f, 0, 255), (byte)Math.Clamp(c.A * 255 + 0.5f, 0, 255));
    private static Rectangle R(RectF r) => new(r.X, r.Y, r.W, r.H);

    private static float Roundness(RectF r, float radius)
    {
        var m = Math.Min(r.W, r.H);
        return m <= 0 ? 0 : Math.Clamp(2 * radius / m, 0, 1);
    }

    public void FillRect(RectF px, Rgba colour, float radiusPx = 0)
    {
        if (px.W <= 0 || px.H <= 0) return;
        if (radiusPx <= 0.5f) Rl.DrawRectangleRec(R(px), C(colour));
        else Rl.DrawRectangleRounded(R(px), Roundness(px, radiusPx), 12, C(colour));
    }

    public void StrokeRect(RectF px, Rgba colour, float radiusPx, float thicknessPx)
    {
        if (px.W <= 0 || px.H <= 0) return;
        Rl.DrawRectangleRoundedLinesEx(R(px), Roundness(px, radiusPx), 12, thicknessPx, C(colour));
    }

    public void FillCircle(Vector2 centre, float radius, Rgba colour)
    {
        if (radius <= 0) return;
        Rl.DrawCircleV(centre, radius, C(colour));
    }

    public void FillEllipse(RectF px, Rgba colour)
    {
        if (px.W <= 0 || px.H <= 0) return;
        var c = px.Center;
        float r = px.H / 2;
        // A circle scaled sideways, with enough segments that big hills stay smooth.
        int segments = Math.Clamp((int)(Math.Max(px.W, px.H) / 6), 24, 160);
        Rlgl.PushMatrix();
        Rlgl.Translatef(c.X, c.Y, 0);
        Rlgl.Scalef(px.W / px.H, 1, 1);
        Rl.DrawCircleSector(Vector2.Zero, r, 0, 360, segments, C(colour));
        Rlgl.PopMatrix();
    }

    public void FillGradient(RectF px, Rgba top, Rgba bottom)
    {
        if (px.W <= 0 || px.H <= 0) return;
        Rl.DrawRectangleGradientV((int)px.X, (int)px.Y, (int)MathF.Ceiling(px.W), (int)MathF.Ceiling(px.H), C(top), C(bottom));
    }

    public void FillPolygon(ReadOnlySpan<Vector2> pts, Rgba colour)
    {
        if (pts.Length < 3) return;
        // Both windings: raylib culls by order, and shapes come from code in either.
        var c = C(colour);
        for (int i = 1; i + 1 < pts.Length; i++)
        {
            Rl.DrawTriangle(pts[0], pts[i + 1], pts[i], c);
            Rl.DrawTriangle(pts[0], pts[i], pts[i + 1], c);
        }
    }

    public void DrawPicture(Picture picture, RectF px, Rgba tint, RectF uv)
    {
        if (Texture(picture) is not { } tex) return;
        var src = new Rectangle(uv.X * tex.Width, uv.Y * tex.Height, uv.W * tex.Width, uv.H * tex.Height);
        Rl.DrawTexturePro(tex, src, R(px), Vector2.Zero, 0, C(tint));
    }

    /// <summary>The picture's texture, loading it the first time (or again when its pixels changed).</summary>
    public unsafe Texture2D? Texture(Picture p)
    {
        if (p.Handle is (Texture2D t, int version) && version == p.Version) return t;
        Texture2D tex;
        if (p.Pixels != null && p.Width > 0 && p.Height > 0)
        {
            if (p.Handle is (Texture2D old, int _) && old.Width == p.Width && old.Height == p.Height)
            {
                fixed (byte* px = p.Pixels) Rl.UpdateTexture(old, px);
                p.Handle = (old, p.Version);
                return old;
            }
            fixed (byte* px = p.Pixels)
            {
                var img = new Raylib_cs.Image { Data = px, Width = p.Width, Height = p.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                tex = Rl.LoadTextureFromImage(img);
            }
        }
        else if (p.FilePath != null && File.Exists(p.FilePath))
        {
            tex = NativeFiles.LoadTexture(p.FilePath, _log);
        }
        else return null;
        if (tex.Id == 0)
        {
            _log.Warning($"Picture '{p.Path}' could not be loaded.");
            p.Handle = (default(Texture2D), p.Version);
            return null;
        }
        Rl.SetTextureFilter(tex, TextureFilter.Trilinear);
        _textures.Add(tex);
        p.Handle = (tex, p.Version);
        return tex;
    }

    private Font Font(FontAsset? f)
    {
        if (f?.FilePath != null)
        {
            if (_fonts.TryGetValue(f.FilePath, out var font)) return font;
            if (RefusedFont(f) is { } instead) return instead;
            var cps = Codepoints();
            font = NativeFiles.LoadFont(f.FilePath, FontBaseSize, cps, out _);
            if (font.Texture.Id == 0)
            {
                _log.Warning($"Font '{f.Path}' could not be loaded; the built-in font is used.");
                font = Rl.GetFontDefault();
            }
            else
            {
                Rl.GenTextureMipmaps(ref font.Texture);
                Rl.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
            }
            _fonts[f.FilePath] = font;
            return font;
        }
        if (!_fallbackLoaded) { _fallback = Rl.GetFontDefault(); _fallbackLoaded = true; }
        return _fallback;
    }

    public void DrawText(string text, FontAsset? font, float sizePx, Vector2 topLeft, Rgba colour) =>
        Rl.DrawTextEx(Font(font), text, new Vector2(MathF.Round(topLeft.X), MathF.Round(topLeft.Y)), sizePx, sizePx * 0.02f, C(colour));

    public Vector2 MeasureText(string text, FontAsset? font, float sizePx) =>
        Rl.MeasureTextEx(Font(font), text, sizePx, sizePx * 0.02f);

    public void PushClip(RectF px)
    {
        var r = R(px);
        if (_clips.Count > 0)
        {
            var o = _clips.Peek();
            float x0 = Math.Max(r.X, o.X), y0 = Math.Max(r.Y, o.Y);
            float x1 = Math.Min(r.X + r.Width, o.X + o.Width), y1 = Math.Min(r.Y + r.Height, o.Y + o.Height);
            r = new Rectangle(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
        }
        _clips.Push(r);
        Apply();
    }

    public void PopClip()
    {
        if (_clips.Count > 0) _clips.Pop();
        if (_clips.Count == 0) Rl.EndScissorMode(); else Apply();
    }

    private void Apply()
    {
        var r = _clips.Peek();
        Rl.BeginScissorMode((int)r.X, (int)r.Y, (int)MathF.Ceiling(r.Width), (int)MathF.Ceiling(r.Height));
    }

    public void Dispose()
    {
        foreach (var t in _textures) Rl.UnloadTexture(t);
        foreach (var f in _fonts.Values) if (f.Texture.Id != Rl.GetFontDefault().Texture.Id) Rl.UnloadFont(f);
        _textures.Clear();
        _fonts.Clear();
    }
}
