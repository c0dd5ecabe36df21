/*
 * Feeds FileChecks fonts, pictures and sounds that are each spoiled in one place, and checks that
 * the refusal names that fault. For each kind a table pairs a fault's name with a piece of the
 * expected refusal, and a switch in the test turns the name into bytes, so a new fault needs an
 * entry in both. Fonts and Ogg files start from shipped assets, edited at offsets the helpers work
 * out; PNG, JPEG and WAV files are put together by hand. The counterpart tests make sure that
 * well-made files and the shipped assets still pass.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Wembo.Platform;

namespace Wembo.Platform.Tests;

/// <summary>Hand-made bad files, each breaking one thing a native decoder would have followed.</summary>
public class FileCheckTests
{
    private static readonly string Assets = FindAssets();

    /// <summary>
    /// Climbs from the test's output folder to the first parent that holds assets/Fonts. The result
    /// fills a static field, so when nothing is found the whole class fails to initialise.
    /// </summary>
    private static string FindAssets()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (Directory.Exists(Path.Combine(d.FullName, "assets", "Fonts"))) return Path.Combine(d.FullName, "assets");
        throw new DirectoryNotFoundException("assets");
    }

    /// <summary>
    /// U+0020 to U+007E (95 codepoints) and U+00A0 to U+00FF (96), which leaves out the control
    /// codes between them.
    /// </summary>
    private static readonly int[] Latin = Enumerable.Range(32, 95).Concat(Enumerable.Range(160, 96)).ToArray();

    /// <summary>
    /// The codepoints go to the check for every kind, though a caller names them only for fonts.
    /// </summary>
    private static void Refused(FileKind kind, byte[] data, string reason, int[]? codepoints = null)
    {
        var v = FileChecks.Check(kind, data, codepoints ?? Latin);
        Assert.False(v.Ok, $"accepted, expected '{reason}'");
        Assert.Contains(reason, v.Refusal);
    }

    // ---- fonts: a shipped font with one thing broken

    private static byte[] Font() => File.ReadAllBytes(Path.Combine(Assets, "Fonts", "Quicksand-Regular.ttf"));

    /// <summary>
    /// Returns where the table's directory record starts, not the table. The records follow a
    /// 12-byte header and take 16 bytes each: tag, checksum, offset at +8 and length at +12, the
    /// last two being what the edits below aim at.
    /// </summary>
    private static int Record(byte[] d, string tag)
    {
        int n = BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(4));
        for (int i = 0; i < n; i++)
            if (System.Text.Encoding.ASCII.GetString(d, 12 + 16 * i, 4) == tag) return 12 + 16 * i;
        throw new KeyNotFoundException(tag);
    }

    /// <summary>
    /// Offsets in the directory count from the start of the file, so this one can index the array
    /// directly.
    /// </summary>
    private static int Table(byte[] d, string tag) => (int)BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(Record(d, tag) + 8));

    private static int Glyphs(byte[] d) => BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(Table(d, "maxp") + 4));

    /// <summary>Where glyph <paramref name="g"/>'s outline starts in the file.</summary>
    private static int GlyphAt(byte[] d, int g)
    {
        int loca = Table(d, "loca"), glyf = Table(d, "glyf");
        // The short at head + 50 tells the loca format: 0 means 16-bit entries that store half the
        // offset, so an entry of 100 stands for byte 200 of glyf. Otherwise the entries are 32-bit
        // and hold the offset itself.
        bool shortLoca = BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(Table(d, "head") + 50)) == 0;
        return glyf + (shortLoca ? BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(loca + 2 * g)) * 2 : (int)BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(loca + 4 * g)));
    }

    /// <summary>The glyph of a codepoint, by a plain walk of the format 4 map.</summary>
    private static int GlyphOf(byte[] d, int cp)
    {
        int cmap = Table(d, "cmap"), n = BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(cmap + 2));
        for (int i = 0; i < n; i++)
        {
            // Encoding records are 8 bytes and start 4 bytes into cmap; the offset in each counts
            // from the start of cmap, not of the file.
            int rec = cmap + 4 + 8 * i, sub = cmap + (int)BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(rec + 4));
            if (BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(sub)) != 4) continue;
            // The field holds twice the segment count.
            int seg = BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(sub + 6)) / 2;
            ushort U(int at) => BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(at));
            for (int s = 0; s < seg; s++)
            {
                // Four parallel arrays follow the 14-byte header: ends, starts, deltas and range
                // offsets, with 2 bytes of padding after the ends. With 3 segments they begin at
                // 14, 22, 28 and 34.
                int end = U(sub + 14 + 2 * s), start = U(sub + 16 + 2 * seg + 2 * s);
                if (cp < start || cp > end) continue;
                int delta = (short)U(sub + 16 + 4 * seg + 2 * s), rangeAt = sub + 16 + 6 * seg + 2 * s, range = U(rangeAt);
                // With no range offset the glyph is codepoint plus delta, wrapped to 16 bits: 65
                // with a delta of -29 gives 36. Otherwise the offset counts from the place where
                // it is stored itself, hence rangeAt + range.
                return range == 0 ? (ushort)(cp + delta) : U(rangeAt + range + 2 * (cp - start));
            }
        }
        throw new KeyNotFoundException();
    }

    /// <summary>
    /// Looks through U+00C0 to U+00FF for a glyph whose contour count is negative, the mark of an
    /// outline made of other glyphs. The composite faults need such a glyph to edit.
    /// </summary>
    private static (int Cp, int Glyph) FirstComposite(byte[] d)
    {
        foreach (var cp in Enumerable.Range(0xC0, 0x40))
        {
            int g = GlyphOf(d, cp);
            if ((short)BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(GlyphAt(d, g))) < 0) return (cp, g);
        }
        throw new InvalidOperationException("no composite accented letter");
    }

    /// <summary>
    /// Works on a copy, so the caller's array stays whole and offsets measured in it still fit the
    /// copy.
    /// </summary>
    private static byte[] Edit(byte[] d, Action<byte[]> edit) { var c = (byte[])d.Clone(); edit(c); return c; }
    /// <summary>
    /// The cast keeps the low 16 bits, so values such as 0xFFF0 go in as they are.
    /// </summary>
    private static void Put16(byte[] d, int at, int v) => BinaryPrimitives.WriteUInt16BigEndian(d.AsSpan(at), (ushort)v);
    private static void Put32(byte[] d, int at, uint v) => BinaryPrimitives.WriteUInt32BigEndian(d.AsSpan(at), v);

    /// <summary>
    /// The second string only has to occur somewhere in the refusal, so rewording a message in the
    /// checks can break a row here.
    /// </summary>
    public static TheoryData<string, string> BadFonts() => new()
    {
        { "truncated header", "shorter than its header" },
        { "table count past the directory", "table directory" },
        { "table past the end", "runs past the end of the file" },
        { "no cmap", "'cmap' table is missing" },
        { "no glyf", "'glyf' table is missing" },
        { "short head", "'head' table is too short" },
        { "no horizontal metrics", "counts no horizontal metrics" },
        { "hmtx too short for its counts", "'hmtx' table is" },
        { "loca entry past glyf", "past the end of the 'glyf' table" },
        { "zero height", "height" },
        { "cmap format 2", "cmap format 2" },
        { "cmap subtable past the table", "cmap subtable" },
        { "contour ends out of order", "out of order" },
        { "points past the glyph", "lies outside the file" },
        { "composite made of itself", "made of itself" },
        { "composite of a missing glyph", "which the font lacks" },
        { "composite placed by points", "by points" },
        { "huge glyph box", "pixels" },
        { "CFF", "CFF outlines" },
    };

    [Theory]
    [MemberData(nameof(BadFonts))]
    public void A_broken_font_is_refused_with_its_reason(string broken, string reason)
    {
        var f = Font();
        int A = GlyphOf(f, 'A');
        var (acute, composite) = FirstComposite(f);
        int cmap = Table(f, "cmap");
        // The subtable that the last encoding record points to: records take 8 bytes, and the
        // offset is 4 bytes into each.
        int sub = cmap + (int)BinaryPrimitives.ReadUInt32BigEndian(f.AsSpan(cmap + 4 + 8 * (BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(cmap + 2)) - 1) + 4));
        // Record + 12 is a table's length and hhea + 34 the count of horizontal metrics. A simple
        // glyph has its contour count at 0, its box at 2 to 9 and its contour ends from 10,
        // followed by the instruction length. A composite has flags at 10, where clearing bit 2
        // means placement by points, and its part's glyph number at 12. The loca edit hits entry A
        // + 1, where A's outline ends, and assumes 16-bit entries. The huge box spans -32768 to
        // 32767.
        var bad = broken switch
        {
            "truncated header" => f[..10],
            "table count past the directory" => Edit(f, d => Put16(d, 4, 0xFFFF)),
            "table past the end" => Edit(f, d => Put32(d, Record(d, "glyf") + 12, (uint)d.Length)),
            "no cmap" => Edit(f, d => d[Record(d, "cmap") + 3] = (byte)'q'),
            "no glyf" => Edit(f, d => d[Record(d, "glyf") + 3] = (byte)'g'),
            "short head" => Edit(f, d => Put32(d, Record(d, "head") + 12, 20)),
            "no horizontal metrics" => Edit(f, d => Put16(d, Table(d, "hhea") + 34, 0)),
            "hmtx too short for its counts" => Edit(f, d => Put32(d, Record(d, "hmtx") + 12, 8)),
            "loca entry past glyf" => Edit(f, d => Put16(d, Table(d, "loca") + 2 * (A + 1), 0xFFFF)),
            "zero height" => Edit(f, d => { Put16(d, Table(d, "hhea") + 4, 0); Put16(d, Table(d, "hhea") + 6, 0); }),
            "cmap format 2" => Edit(f, d => Put16(d, sub, 2)),
            "cmap subtable past the table" => Edit(f, d => Put32(d, cmap + 4 + 8 * (BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(cmap + 2)) - 1) + 4, 0x00FFFFFF)),
            "contour ends out of order" => Edit(f, d => { int g = GlyphAt(d, A); Put16(d, g + 10, 0xFFF0); }),
            "points past the glyph" => Edit(f, d => { int g = GlyphAt(d, A), n = BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(g)); Put16(d, g + 10 + 2 * n, 0x7FFF); }),
            "composite made of itself" => Edit(f, d => Put16(d, GlyphAt(d, composite) + 12, composite)),
            "composite of a missing glyph" => Edit(f, d => Put16(d, GlyphAt(d, composite) + 12, Glyphs(d) + 5)),
            "composite placed by points" => Edit(f, d => { int at = GlyphAt(d, composite) + 10; Put16(d, at, BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(at)) & ~2); }),
            "huge glyph box" => Edit(f, d => { int g = GlyphAt(d, A); Put16(d, g + 2, 0x8000); Put16(d, g + 6, 0x7FFF); }),
            "CFF" => Edit(f, d => "OTTO"u8.CopyTo(d)),
            _ => throw new ArgumentException(broken),
        };
        Refused(FileKind.Font, bad, reason, Latin.Append(acute).ToArray());
    }

    [Fact]
    public void Every_shipped_font_passes_for_the_letters_the_app_bakes()
    {
        // Beyond Latin these are the OE ligatures, the curly apostrophe, the ellipsis, the euro
        // sign and the eighth note.
        foreach (var file in Directory.GetFiles(Path.Combine(Assets, "Fonts"), "*.ttf"))
        {
            var v = FileChecks.Read(file, FileKind.Font, out _, Latin.Concat(new[] { 0x152, 0x153, 0x2019, 0x2026, 0x20AC, 0x266A }).ToArray());
            Assert.True(v.Ok, $"{Path.GetFileName(file)}: {v.Refusal}");
        }
    }

    // ---- pictures

    private static byte[] Chunk(string type, byte[] body)
    {
        // A chunk is length, type, body and checksum, so 12 bytes more than its body. The length
        // counts the body alone, while the checksum covers type and body but not the length.
        var c = new byte[12 + body.Length];
        BinaryPrimitives.WriteUInt32BigEndian(c, (uint)body.Length);
        System.Text.Encoding.ASCII.GetBytes(type).CopyTo(c, 4);
        body.CopyTo(c, 8);
        BinaryPrimitives.WriteUInt32BigEndian(c.AsSpan(8 + body.Length), PictureCheck.Crc32(c.AsSpan(4, 4 + body.Length)));
        return c;
    }

    /// <summary>
    /// PNG numbers are big-endian, hence the reversal of BitConverter's little-endian bytes. The
    /// defaults mean 8-bit RGBA. The finished chunk is 25 bytes, so after the 8-byte signature the
    /// next chunk starts at 33, where the "huge chunk length" edit writes.
    /// </summary>
    private static byte[] Ihdr(int w, int h, byte depth = 8, byte colour = 6) =>
        Chunk("IHDR", [.. BitConverter.GetBytes(w).Reverse(), .. BitConverter.GetBytes(h).Reverse(), depth, colour, 0, 0, 0]);

    private static byte[] Zlib(byte[] raw)
    {
        var m = new MemoryStream();
        // ZLibStream writes its last block and checksum when disposed, so the using must end
        // before the bytes are taken.
        using (var z = new ZLibStream(m, CompressionLevel.Optimal, leaveOpen: true)) z.Write(raw);
        return m.ToArray();
    }

    /// <summary>Rows of a 3x2 RGBA picture, each led by its filter byte.</summary>
    private static byte[] Rows(int rows = 2, byte filter = 1) =>
        Enumerable.Range(0, rows).SelectMany(_ => new[] { filter }.Concat(Enumerable.Repeat((byte)0x80, 12))).ToArray();

    private static readonly byte[] Signature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    private static byte[] Png(params byte[][] chunks) => Signature.Concat(chunks.SelectMany(c => c)).ToArray();

    /// <summary>
    /// IEND has no body and takes the last 12 bytes: cutting 12 removes exactly that chunk, and ^13
    /// is the last byte of the IDAT checksum.
    /// </summary>
    private static byte[] GoodPng() => Png(Ihdr(3, 2), Chunk("IDAT", Zlib(Rows())), Chunk("IEND", []));

    public static TheoryData<string, string> BadPictures() => new()
    {
        { "no signature", "neither a PNG nor a JPEG" },
        { "truncated", "ends before its IEND" },
        { "wrong checksum", "checksum is wrong" },
        { "zero width", "outside 1..8192" },
        { "too wide", "outside 1..8192" },
        { "bad depth for colour", "is not a PNG format" },
        { "no image data", "no image data" },
        { "a row short", "ends before its last row" },
        { "a row too many", "more than its rows" },
        { "unknown filter", "unknown filter" },
        { "not zlib", "not a valid zlib stream" },
        { "huge chunk length", "past the end of the file" },
        { "unknown critical chunk", "unknown critical chunk" },
        { "palette picture without palette", "without its palette" },
        { "jpeg segment past the end", "runs past the end of the file" },
        { "jpeg zero size", "outside 1..8192" },
        { "jpeg scan before frame", "before the frame header" },
    };

    [Theory]
    [MemberData(nameof(BadPictures))]
    public void A_broken_picture_is_refused_with_its_reason(string broken, string reason)
    {
        // Frame header for one component; its length of 11 counts the two length bytes but not the
        // marker. Height comes before width, as JPEG stores them.
        byte[] sof(int w, int h) => [0xFF, 0xC0, 0, 11, 8, (byte)(h >> 8), (byte)h, (byte)(w >> 8), (byte)w, 1, 1, 0x11, 0];
        byte[] soi = [0xFF, 0xD8], eoi = [0xFF, 0xD9], sos = [0xFF, 0xDA, 0, 8, 1, 1, 0, 0, 63, 0, 0x12, 0x34];
        // The good data is two rows of 13 bytes, 26 in all, so one row or three miss the size the
        // header promises. PNG knows filters 0 to 4, which makes 9 unknown; colour type 2 allows
        // depths 8 and 16 but not 4; a capital first letter marks chunk ABCD as critical. The JPEG
        // segment claims 0x4000 bytes and has three.
        var bad = broken switch
        {
            "no signature" => GoodPng()[1..],
            "truncated" => GoodPng()[..^12],
            "wrong checksum" => Edit(GoodPng(), d => d[^13] ^= 1),
            "zero width" => Png(Ihdr(0, 2), Chunk("IDAT", Zlib(Rows())), Chunk("IEND", [])),
            "too wide" => Png(Ihdr(9000, 2), Chunk("IDAT", Zlib(Rows())), Chunk("IEND", [])),
            "bad depth for colour" => Png(Ihdr(3, 2, depth: 4, colour: 2), Chunk("IDAT", Zlib(Rows())), Chunk("IEND", [])),
            "no image data" => Png(Ihdr(3, 2), Chunk("IEND", [])),
            "a row short" => Png(Ihdr(3, 2), Chunk("IDAT", Zlib(Rows(1))), Chunk("IEND", [])),
            "a row too many" => Png(Ihdr(3, 2), Chunk("IDAT", Zlib(Rows(3))), Chunk("IEND", [])),
            "unknown filter" => Png(Ihdr(3, 2), Chunk("IDAT", Zlib(Rows(filter: 9))), Chunk("IEND", [])),
            "not zlib" => Png(Ihdr(3, 2), Chunk("IDAT", Rows()), Chunk("IEND", [])),
            "huge chunk length" => Edit(GoodPng(), d => Put32(d, 33, 0x7FFFFFF0)),
            "unknown critical chunk" => Png(Ihdr(3, 2), Chunk("ABCD", [1]), Chunk("IDAT", Zlib(Rows())), Chunk("IEND", [])),
            "palette picture without palette" => Png(Ihdr(3, 2, colour: 3), Chunk("IDAT", Zlib(Rows())), Chunk("IEND", [])),
            "jpeg segment past the end" => [.. soi, 0xFF, 0xE0, 0x40, 0x00, 1, 2, 3],
            "jpeg zero size" => [.. soi, .. sof(0, 4), .. sos, .. eoi],
            "jpeg scan before frame" => [.. soi, .. sos, .. eoi],
            _ => throw new ArgumentException(broken),
        };
        Refused(FileKind.Picture, bad, reason);
    }

    [Fact]
    public void A_well_made_png_and_every_shipped_picture_pass()
    {
        // An accepted file's verdict carries the extension found from its content and no refusal.
        Assert.Equal(new FileVerdict(".png", null), FileChecks.Check(FileKind.Picture, GoodPng()));
        foreach (var file in Directory.GetFiles(Path.Combine(Assets, "Pictures"), "*.png", SearchOption.AllDirectories))
            Assert.True(FileChecks.Read(file, FileKind.Picture, out _).Ok, file);
    }

    // ---- sounds

    private static byte[] Ogg() => File.ReadAllBytes(Directory.GetFiles(Path.Combine(Assets, "Sounds", "SFX"), "*.ogg").Order().First());

    /// <summary>Edits an Ogg file and makes its page checksums right again, so the check must look deeper.</summary>
    private static byte[] OggEdit(Action<byte[]> edit)
    {
        // Ogg takes the first effect in name order, so the same file is edited on each run.
        var d = Ogg();
        edit(d);
        for (int pos = 0; pos + 27 <= d.Length;)
        {
            // A page is a 27-byte header, as many size bytes as byte 26 says, and a body as long
            // as their sum. Sizes are read after the edit, so an edit that touches them would
            // shift the walk.
            int segs = d[pos + 26], size = 27 + segs;
            for (int i = 0; i < segs; i++) size += d[pos + 27 + i];
            if (pos + size > d.Length) break;
            // The old checksum is still in place here. Ogg defines the sum with that field taken
            // as zero, so OggCrc has to count these four bytes as zero.
            BinaryPrimitives.WriteUInt32LittleEndian(d.AsSpan(pos + 22), SoundCheck.OggCrc(d.AsSpan(pos, size)));
            pos += size;
        }
        return d;
    }

    /// <summary>Where the second page's first packet (the comment header) starts.</summary>
    private static int Comment(byte[] d) { int p1 = 27 + d[26] + d[27]; return p1 + 27 + d[p1 + 26]; }

    /// <summary>
    /// Without arguments this gives a valid file: 400 zero bytes of 16-bit mono at 8000 Hz, which
    /// is 200 samples or 0.025 s. Each argument spoils one thing.
    /// </summary>
    private static byte[] Wav(short format = 1, short channels = 1, int fmtSize = 16, uint? dataSize = null, bool dataFirst = false)
    {
        var samples = new byte[400];
        var fmt = new byte[fmtSize];
        // A shorter chunk has no room for the fields and stays zero; it is there to be refused for
        // its size.
        if (fmtSize >= 16)
        {
            BinaryPrimitives.WriteInt16LittleEndian(fmt, format); BinaryPrimitives.WriteInt16LittleEndian(fmt.AsSpan(2), channels);
            BinaryPrimitives.WriteInt32LittleEndian(fmt.AsSpan(4), 8000); BinaryPrimitives.WriteInt32LittleEndian(fmt.AsSpan(8), 8000 * 2 * channels);
            BinaryPrimitives.WriteInt16LittleEndian(fmt.AsSpan(12), (short)(2 * channels)); BinaryPrimitives.WriteInt16LittleEndian(fmt.AsSpan(14), 16);
        }
        // A given size replaces the true one in the header while the body stays as it is, which is
        // how a chunk comes to claim 100000 bytes. It has no effect when the data goes first.
        byte[] C(string id, byte[] body, uint? size = null) =>
            [.. System.Text.Encoding.ASCII.GetBytes(id), .. BitConverter.GetBytes(size ?? (uint)body.Length), .. body];
        var chunks = dataFirst ? C("data", samples).Concat(C("fmt ", fmt)) : C("fmt ", fmt).Concat(C("data", samples, dataSize));
        var body = "WAVE"u8.ToArray().Concat(chunks).ToArray();
        return [.. "RIFF"u8.ToArray(), .. BitConverter.GetBytes(body.Length), .. body];
    }

    public static TheoryData<string, string> BadSounds() => new()
    {
        { "ogg truncated mid-page", "past the end of the file" },
        { "ogg wrong checksum", "checksum is wrong" },
        { "ogg second page not a page", "no capture pattern" },
        { "ogg no channels", "0 channels" },
        { "ogg zero rate", "sample rate of 0" },
        { "ogg vendor past the header", "vendor string" },
        { "ogg setup sync broken", "sync pattern" },
        { "ogg two streams", "another stream" },
        { "wav short fmt", "format chunk is too short" },
        { "wav data past the end", "past the end of the file" },
        { "wav no channels", "0 channels" },
        { "wav compressed", "sample format 2" },
        { "wav data before format", "before their format" },
        { "riff not wave", "not a RIFF/WAVE" },
        { "mp3", "neither an Ogg nor a WAV" },
    };

    [Theory]
    [MemberData(nameof(BadSounds))]
    public void A_broken_sound_is_refused_with_its_reason(string broken, string reason)
    {
        // The first page has a single size byte, so its packet starts at 28: channels are at +11
        // and the rate at +12. 27 + d[26] + d[27] is where the second page starts, with its stream
        // number at +14. The plain Edit rows leave the page checksum wrong on purpose or break the
        // page itself; OggEdit rows have it repaired, so the refusal must come from the contents.
        var bad = broken switch
        {
            "ogg truncated mid-page" => Ogg()[..^100],
            "ogg wrong checksum" => Edit(Ogg(), d => d[^5] ^= 0x10),
            "ogg second page not a page" => Edit(Ogg(), d => d[27 + d[26] + d[27]] = (byte)'X'),
            "ogg no channels" => OggEdit(d => d[28 + 11] = 0),
            "ogg zero rate" => OggEdit(d => BinaryPrimitives.WriteUInt32LittleEndian(d.AsSpan(28 + 12), 0)),
            "ogg vendor past the header" => OggEdit(d => BinaryPrimitives.WriteUInt32LittleEndian(d.AsSpan(Comment(d) + 7), 0x7FFF0000)),
            "ogg setup sync broken" => OggEdit(d =>
            {
                // Finds the setup header: type byte 5, then "vorbis". The codebook count follows
                // at +7 and the first codebook's sync pattern starts at +8.
                var at = d.AsSpan().IndexOf("\u0005vorbis"u8);
                d[at + 8] ^= 0xFF;
            }),
            "ogg two streams" => OggEdit(d => d[27 + d[26] + d[27] + 14] ^= 1),
            "wav short fmt" => Wav(fmtSize: 8),
            "wav data past the end" => Wav(dataSize: 100000),
            "wav no channels" => Wav(channels: 0),
            "wav compressed" => Wav(format: 2),
            "wav data before format" => Wav(dataFirst: true),
            "riff not wave" => Edit(Wav(), d => d[8] = (byte)'X'),
            "mp3" => [0xFF, 0xFB, 0x90, 0x64, 0, 0, 0, 0],
            _ => throw new ArgumentException(broken),
        };
        Refused(FileKind.Sound, bad, reason);
    }

    [Fact]
    public async Task Well_made_sounds_pass_and_hostile_wav_lengths_neither_throw_nor_hang()
    {
        Assert.Equal(new FileVerdict(".wav", null), FileChecks.Check(FileKind.Sound, Wav()));
        foreach (var file in Directory.GetFiles(Path.Combine(Assets, "Sounds"), "*.ogg", SearchOption.AllDirectories))
            Assert.True(FileChecks.Read(file, FileKind.Sound, out _).Ok, file);

        var dir = Directory.CreateTempSubdirectory("wembo-wav-");
        try
        {
            var good = Path.Combine(dir.FullName, "good.wav");
            File.WriteAllBytes(good, Wav());
            // 400 bytes at 16000 bytes a second give 0.025 s.
            Assert.Equal(0.025f, AudioProbe.Length(good), 4);
            // A chunk size of -8 once walked the header reader back onto itself for ever.
            foreach (var (name, size) in new[] { ("back", 0xFFFFFFF8u), ("huge", 0x7FFFFFFFu) })
            {
                var file = Path.Combine(dir.FullName, name + ".wav");
                // Offset 16 is the size field of the "fmt " chunk, after the 12-byte RIFF header
                // and the four-letter name.
                File.WriteAllBytes(file, Edit(Wav(), d => BinaryPrimitives.WriteUInt32LittleEndian(d.AsSpan(16), size)));
                // Run as a task and raced against five seconds, so a reader that loops fails the
                // test instead of stalling it. Awaiting the task afterwards also brings out an
                // exception it threw.
                var length = Task.Run(() => AudioProbe.Length(file));
                Assert.True(await Task.WhenAny(length, Task.Delay(TimeSpan.FromSeconds(5))) == length, name);
                Assert.Equal(0, await length);
            }
            // Thirty bytes end the file inside the format chunk, whose 16-byte body starts at 20.
            // The length must come back as 0, without an exception.
            File.WriteAllBytes(Path.Combine(dir.FullName, "cut.wav"), Wav()[..30]);
            Assert.Equal(0, AudioProbe.Length(Path.Combine(dir.FullName, "cut.wav")));
        }
        finally { dir.Delete(true); }
    }
}
