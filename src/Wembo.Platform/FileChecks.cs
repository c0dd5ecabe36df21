using System.Buffers.Binary;

namespace Wembo.Platform;

/// <summary>What kind of native decoder a file is about to be handed to.</summary>
public enum FileKind { Font, Picture, Sound, Film, CardFeatures }

/// <summary>The outcome of a check: the format found (".ttf", ".png", ".ogg"…), which is the one to
/// name to the decoder, or why the file must not reach it.</summary>
public readonly record struct FileVerdict(string? Format, string? Refusal)
{
    public bool Ok => Refusal == null;
    public static FileVerdict Refuse(string why) => new(null, why);
}

/// <summary>
/// Checks files before native decoders (raylib and the stb libraries in it) see them. Those decoders
/// trust every offset and length they read, so a truncated or hostile file can make them read or
/// write outside their buffers. Each check walks the structure the decoder will follow and refuses
/// what would lead it astray; the decoder is then handed the very bytes that were checked.
/// </summary>
public static class FileChecks
{
    /// <summary>Larger files are refused unread: no shipped asset comes near.</summary>
    public const long MaxBytes = 64L << 20;

    public static FileKind? KindOf(string file) => Path.GetExtension(file).ToLowerInvariant() switch
    {
        ".ttf" or ".otf" => FileKind.Font,
        ".png" or ".jpg" or ".jpeg" => FileKind.Picture,
        ".ogg" or ".wav" => FileKind.Sound,
        ".mp4" or ".m4v" or ".mov" or ".webm" or ".mkv" => FileKind.Film,
        ".dat" => FileKind.CardFeatures,
        _ => null,
    };

    /// <summary>Reads a file and checks it as <paramref name="kind"/>. Fonts are checked for the
    /// glyphs of <paramref name="codepoints"/> rasterised at <paramref name="pixelHeight"/>.</summary>
    public static FileVerdict Read(string file, FileKind kind, out byte[] data, ReadOnlySpan<int> codepoints = default, int pixelHeight = 96)
    {
        data = Array.Empty<byte>();
        // A film is read by its decoder from the file itself, and can be large: its structure is walked on disk.
        if (kind == FileKind.Film) return FilmCheck.CheckFile(file);
        try
        {
            var info = new FileInfo(file);
            if (!info.Exists) return FileVerdict.Refuse("the file is missing");
            if (info.Length > MaxBytes) return FileVerdict.Refuse($"the file is too large ({info.Length} bytes)");
            data = File.ReadAllBytes(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return FileVerdict.Refuse("the file could not be read: " + e.Message);
        }
        return Check(kind, data, codepoints, pixelHeight);
    }

    public static FileVerdict Check(FileKind kind, ReadOnlySpan<byte> data, ReadOnlySpan<int> codepoints = default, int pixelHeight = 96)
    {
        try
        {
            return kind switch
            {
                FileKind.Font => FontCheck.Check(data, codepoints, pixelHeight),
                FileKind.Picture => PictureCheck.Check(data),
                FileKind.Sound => SoundCheck.Check(data),
                FileKind.Film => FilmCheck.Check(data),
                FileKind.CardFeatures => CardFeatureFile.Check(data),
                _ => FileVerdict.Refuse("no check for this kind of file"),
            };
        }
        catch (BadFile e) { return FileVerdict.Refuse(e.Message); }
    }

    internal sealed class BadFile(string why) : Exception(why);

    internal static BadFile Bad(string why) => new(why);

    internal static ushort U16(ReadOnlySpan<byte> d, long at, string what = "a field")
    {
        if (at < 0 || at + 2 > d.Length) throw Bad($"{what} lies outside the file");
        return BinaryPrimitives.ReadUInt16BigEndian(d[(int)at..]);
    }

    internal static short S16(ReadOnlySpan<byte> d, long at, string what = "a field") => (short)U16(d, at, what);

    internal static uint U32(ReadOnlySpan<byte> d, long at, string what = "a field")
    {
        if (at < 0 || at + 4 > d.Length) throw Bad($"{what} lies outside the file");
        return BinaryPrimitives.ReadUInt32BigEndian(d[(int)at..]);
    }

    internal static byte U8(ReadOnlySpan<byte> d, long at, string what = "a field")
    {
        if (at < 0 || at >= d.Length) throw Bad($"{what} lies outside the file");
        return d[(int)at];
    }

    internal static bool Tag(ReadOnlySpan<byte> d, int at, string tag)
    {
        if (at < 0 || at + tag.Length > d.Length) return false;
        for (int i = 0; i < tag.Length; i++) if (d[at + i] != tag[i]) return false;
        return true;
    }
}
