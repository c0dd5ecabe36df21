using System.Numerics;
using Raylib_cs;
using Wembo.Platform;
using Rl = Raylib_cs.Raylib;

namespace Wembo.Desktop;

/// <summary>Draws the interface with raylib. Textures and fonts are loaded on first use and kept.</summary>
public sealed partial class RaylibRenderer : IRenderer, IDisposable
{
    private const int FontBaseSize = 96;
    private Stack<Rectangle> _clips = new(), _outerClips = new();
    private readonly LayerCache<RenderTexture2D> _layers = new();
    private static readonly Action<RenderTexture2D> Unload = static t => Rl.UnloadRenderTexture(t);
    private bool _caching;
    private Vector2 _cacheOrigin;
    private readonly Dictionary<string, Font> _fonts = new(StringComparer.Ordinal);
    private readonly List<KeptTexture> _textures = new();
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

    /// <summary>Segments for an arc of <paramref name="turns"/> of a circle, so no chord strays more
    /// than half a pixel from the curve: small shapes get few triangles, big ones enough to stay smooth.</summary>
    internal static int Segments(float radiusPx, float turns, int min, int max)
    {
        if (radiusPx <= 0.5f) return min;
        float step = 2 * MathF.Acos(1 - 0.5f / radiusPx);
        return Math.Clamp((int)MathF.Ceiling(turns * 2 * MathF.PI / step), min, max);
    }

    private static int CornerSegments(RectF px, float radiusPx) =>
        Segments(Math.Min(radiusPx, Math.Min(px.W, px.H) / 2), 0.25f, 2, 16);

    public void FillRect(RectF px, Rgba colour, float radiusPx = 0)
    {
        if (px.W <= 0 || px.H <= 0) return;
        if (radiusPx <= 0.5f) Rl.DrawRectangleRec(R(px), C(colour));
        else Rl.DrawRectangleRounded(R(px), Roundness(px, radiusPx), CornerSegments(px, radiusPx), C(colour));
    }

    public void StrokeRect(RectF px, Rgba colour, float radiusPx, float thicknessPx)
    {
        if (px.W <= 0 || px.H <= 0) return;
        Rl.DrawRectangleRoundedLinesEx(R(px), Roundness(px, radiusPx), CornerSegments(px, radiusPx), thicknessPx, C(colour));
    }

    public void FillCircle(Vector2 centre, float radius, Rgba colour)
    {
        if (radius <= 0) return;
        Rl.DrawCircleSector(centre, radius, 0, 360, Segments(radius, 1, 8, 96), C(colour));
    }

    public void FillEllipse(RectF px, Rgba colour)
    {
        if (px.W <= 0 || px.H <= 0) return;
        var c = px.Center;
        float r = px.H / 2;
        // A circle scaled sideways, with segments for its longer side.
        int segments = Segments(Math.Max(px.W, px.H) / 2, 1, 12, 96);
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
        var kept = p.Handle as KeptTexture;
        if (kept != null && kept.Version == p.Version) return kept.Loaded ? kept.Texture : null;
        Texture2D tex;
        if (p.Pixels != null && p.Width > 0 && p.Height > 0)
        {
            if (kept is { Loaded: true } && kept.Texture.Width == p.Width && kept.Texture.Height == p.Height)
            {
                // A new frame of the same picture: no new texture, and no new handle either (one a frame otherwise).
                fixed (byte* px = p.Pixels) Rl.UpdateTexture(kept.Texture, px);
                kept.Version = p.Version;
                return kept.Texture;
            }
            // A picture whose size changed gives its old texture back first.
            kept?.Dispose();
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
            p.Handle = new KeptTexture(this, default, p.Version, loaded: false);
            return null;
        }
        Rl.SetTextureFilter(tex, TextureFilter.Trilinear);
        var k = new KeptTexture(this, tex, p.Version, loaded: true);
        _textures.Add(k);
        p.Handle = k;
        return tex;
    }

    /// <summary>A picture's texture; disposing it (<see cref="Picture.ReleaseHandle"/>) unloads it now
    /// rather than when the renderer closes.</summary>
    private sealed class KeptTexture(RaylibRenderer owner, Texture2D texture, int version, bool loaded) : IDisposable
    {
        public readonly Texture2D Texture = texture;
        public int Version = version;
        public bool Loaded { get; private set; } = loaded;

        public void Dispose()
        {
            if (!Loaded) return;
            Loaded = false;
            owner._textures.Remove(this);
            Rl.UnloadTexture(Texture);
        }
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
        // Inside a layer the scissor is in the layer's texture, whose corner is the layer's.
        r.X -= _cacheOrigin.X;
        r.Y -= _cacheOrigin.Y;
        Rl.BeginScissorMode((int)r.X, (int)r.Y, (int)MathF.Ceiling(r.Width), (int)MathF.Ceiling(r.Height));
    }

    // OpenGL's blend factors and equation, for keeping layers premultiplied.
    private const int GlOne = 1, GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlFuncAdd = 0x8006;
    private const uint GlReadFramebuffer = 0x8CA8;
    private const int GlColorBufferBit = 0x4000;

    // Raylib-cs binds the old argument-less form; raylib 5.5 takes the corners (x1, y1, not sizes).
    [System.Runtime.InteropServices.DllImport("raylib", EntryPoint = "rlBlitFramebuffer")]
    private static extern void BlitFramebuffer(int srcX0, int srcY0, int srcX1, int srcY1, int dstX0, int dstY0, int dstX1, int dstY1, int mask);

    /// <summary>Off for the first frame: making a layer's texture costs software GL more than
    /// drawing the layer once, and the first frame is the one a start waits for.</summary>
    public bool CacheLayers { get; set; } = true;

    public bool BeginCache(object key, RectF px, int version)
    {
        if (!CacheLayers) return true; // drawn straight to the window this frame
        if (_caching) return true; // one layer at a time: an inner one is drawn as part of the outer
        int w = (int)px.W, h = (int)px.H;
        if (w <= 0 || h <= 0) return false;
        _layers.Sweep(Unload);
        bool had = _layers.TryGet(key, out var rt, out int ow, out int oh);
        // A layer whose texture could not be made is drawn straight to the window; DrawCache shows nothing.
        if (_layers.IsCurrent(key, w, h, version)) return rt.Id == 0;
        if (!had || ow != w || oh != h || rt.Id == 0)
        {
            Rl.UnloadRenderTexture(rt);
            rt = Rl.LoadRenderTexture(w, h);
            if (rt.Id == 0 || rt.Texture.Id == 0)
            {
                _log.Warning($"A {w}x{h} layer texture could not be made; the layer is drawn every frame.");
                _layers.Set(key, default, w, h, version);
                return true;
            }
        }
        _layers.Set(key, rt, w, h, version);

        Rlgl.DrawRenderBatchActive();
        if (_clips.Count > 0) Rl.EndScissorMode();
        (_clips, _outerClips) = (_outerClips, _clips);
        Rl.BeginTextureMode(rt);
        Rl.ClearBackground(new Color(0, 0, 0, 0));
        _cacheOrigin = new Vector2(px.X, px.Y);
        Rlgl.PushMatrix();
        Rlgl.Translatef(-px.X, -px.Y, 0);
        // Colour blended as usual but kept premultiplied, so the layer shows as it would have drawn.
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        Rl.BeginBlendMode(BlendMode.CustomSeparate);
        _caching = true;
        return true;
    }

    public void EndCache()
    {
        if (!_caching) return;
        Rl.EndBlendMode();
        Rlgl.PopMatrix();
        if (_clips.Count > 0) Rl.EndScissorMode();
        _clips.Clear();
        Rl.EndTextureMode();
        (_clips, _outerClips) = (_outerClips, _clips);
        _cacheOrigin = Vector2.Zero;
        _caching = false;
        if (_clips.Count > 0) Apply();
    }

    public void DrawCache(object key, RectF px, bool opaque)
    {
        if (_caching || !_layers.TryGet(key, out var rt, out int w, out int h) || rt.Id == 0) return;
        // Render textures are upside down: the source is read bottom up.
        var src = new Rectangle(0, 0, w, -h);
        var dst = new Rectangle(px.X, px.Y, w, h);
        if (opaque)
        {
            // A copy, not a draw: software GL does it without running a shader per pixel. The
            // texture's rows lie as the window's do (both bottom up), so nothing is flipped here.
            Rlgl.DrawRenderBatchActive();
            int y = Rl.GetRenderHeight() - ((int)px.Y + h);
            Rlgl.BindFramebuffer(GlReadFramebuffer, rt.Id);
            BlitFramebuffer(0, 0, w, h, (int)px.X, y, (int)px.X + w, y + h, GlColorBufferBit);
            Rlgl.BindFramebuffer(GlReadFramebuffer, 0);
        }
        else
        {
            Rl.BeginBlendMode(BlendMode.AlphaPremultiply);
            Rl.DrawTexturePro(rt.Texture, src, dst, Vector2.Zero, 0, Color.White);
            Rl.EndBlendMode();
        }
    }

    public void Dispose()
    {
        _layers.Clear(Unload);
        foreach (var t in _textures.ToArray()) t.Dispose();
        foreach (var f in _fonts.Values) if (f.Texture.Id != Rl.GetFontDefault().Texture.Id) Rl.UnloadFont(f);
        _textures.Clear();
        _fonts.Clear();
    }
}
