using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Wembo.Platform;
using Rl = Raylib_cs.Raylib;
using Image = Raylib_cs.Image;

[assembly: InternalsVisibleTo("Wembo.LoadProbe")]

namespace Wembo.Desktop;

/// <summary>
/// Every file the app hands to raylib goes through here: it is read once, checked
/// (<see cref="FileChecks"/>), and raylib is given those same bytes from memory, named by the format
/// the check found, so a file that changes on disk meanwhile cannot slip past.
/// </summary>
public static unsafe class NativeFiles
{
    /// <summary>Skips the checks: only the load probe sets it, to show what the checks prevent.</summary>
    internal static bool Unchecked { get; set; }

    /// <summary>Reads and checks a file; the data is null when it was refused.</summary>
    public static byte[]? Read(string file, FileKind kind, out string format, out string? refusal, ReadOnlySpan<int> codepoints = default, int pixelHeight = 96)
    {
        FileVerdict v;
        byte[] data;
        if (Unchecked)
        {
            try { data = File.ReadAllBytes(file); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { format = ""; refusal = e.Message; return null; }
            v = new FileVerdict(Path.GetExtension(file).ToLowerInvariant(), null);
        }
        else v = FileChecks.Read(file, kind, out data, codepoints, pixelHeight);
        format = v.Format ?? "";
        refusal = v.Refusal;
        return v.Ok ? data : null;
    }

    /// <summary>A font's glyphs rasterised by raylib, or null (with the reason) when refused.</summary>
    public static GlyphInfo* LoadFontData(string file, int size, int[] codepoints, out string? refusal)
    {
        var data = Read(file, FileKind.Font, out _, out refusal, codepoints, size);
        if (data == null) return null;
        fixed (byte* d = data)
        fixed (int* c = codepoints)
            return Rl.LoadFontData(d, data.Length, size, c, codepoints.Length, FontType.Default);
    }

    /// <summary>A whole font (atlas texture included; needs the window), or a font with no texture when refused.</summary>
    public static Font LoadFont(string file, int size, int[] codepoints, out string? refusal)
    {
        var data = Read(file, FileKind.Font, out var format, out refusal, codepoints, size);
        if (data == null) return default;
        fixed (byte* d = data)
        fixed (int* c = codepoints)
        fixed (sbyte* type = Ascii(format))
            return Rl.LoadFontFromMemory(type, d, data.Length, size, c, codepoints.Length);
    }

    /// <summary>A picture decoded into memory, or an empty image when refused.</summary>
    public static Image LoadImage(string file, out string? refusal)
    {
        var data = Read(file, FileKind.Picture, out var format, out refusal);
        if (data == null) return default;
        fixed (byte* d = data)
        fixed (sbyte* type = Ascii(format))
            return Rl.LoadImageFromMemory(type, d, data.Length);
    }

    /// <summary>A picture as a texture with mipmaps (needs the window); no texture when refused,
    /// with a warning naming the file and why.</summary>
    public static Texture2D LoadTexture(string file, Log log)
    {
        var img = LoadImage(file, out var refusal);
        if (refusal != null) { log.Warning($"Picture file '{file}' refused: {refusal}."); return default; }
        if (img.Data == null) return default;
        var tex = Rl.LoadTextureFromImage(img);
        Rl.UnloadImage(img);
        if (tex.Id != 0) Rl.GenTextureMipmaps(ref tex);
        return tex;
    }

    /// <summary>A sound decoded whole into memory; an empty wave when refused.</summary>
    public static Wave LoadWave(string file, out string? refusal)
    {
        var data = Read(file, FileKind.Sound, out var format, out refusal);
        if (data == null) return default;
        fixed (byte* d = data)
        fixed (sbyte* type = Ascii(format))
            return Rl.LoadWaveFromMemory(type, d, data.Length);
    }

    /// <summary>A one-shot sound (needs the audio device); no frames when refused, with a warning.</summary>
    public static Sound LoadSound(string file, Log log)
    {
        var wave = LoadWave(file, out var refusal);
        if (refusal != null) { log.Warning($"Sound file '{file}' refused: {refusal}."); return default; }
        if (wave.Data == null) return default;
        var sound = Rl.LoadSoundFromWave(wave);
        Rl.UnloadWave(wave);
        return sound;
    }

    /// <summary>A streamed sound and the native copy of its file, which the decoder reads from
    /// while it plays; <see cref="UnloadMusic"/> frees both.</summary>
    public static Music LoadMusic(string file, out nint memory, out string? refusal)
    {
        memory = 0;
        var data = Read(file, FileKind.Sound, out var format, out refusal);
        if (data == null) return default;
        memory = (nint)NativeMemory.Alloc((nuint)Math.Max(1, data.Length));
        data.CopyTo(new Span<byte>((void*)memory, data.Length));
        Music music;
        fixed (sbyte* type = Ascii(format))
            music = Rl.LoadMusicStreamFromMemory(type, (byte*)memory, data.Length);
        if (music.FrameCount == 0) { NativeMemory.Free((void*)memory); memory = 0; }
        return music;
    }

    public static void UnloadMusic(Music music, nint memory)
    {
        if (music.FrameCount > 0) Rl.UnloadMusicStream(music);
        if (memory != 0) NativeMemory.Free((void*)memory);
    }

    private static sbyte[] Ascii(string s)
    {
        var b = new sbyte[s.Length + 1];
        for (int i = 0; i < s.Length; i++) b[i] = (sbyte)s[i];
        return b;
    }
}
