/*
 * Decides whether a byte span is a well-formed PNG or JPEG without producing pixels. Check picks
 * the format by the leading bytes. Png walks the chunks, joins the image data and has Rows inflate
 * it against the size in the header; Jpeg walks the segments and steps over the coded image data
 * without decoding it. A wrong signature comes back as a refusing verdict, while damage found
 * later is thrown as the exception built by Bad, so a caller has to handle both.
 */
using System.IO.Compression;
using static Wembo.Platform.FileChecks;

namespace Wembo.Platform;

/// <summary>
/// Checks PNG and JPEG files before stb_image decodes them. A PNG must have its chunks in order, each
/// inside the file with a right checksum, a sane header, and image data that inflates (with the
/// system's zlib) to exactly the rows its header promises, each row with a known filter. A JPEG must
/// walk from marker to marker inside the file with a sane frame header before its scan.
/// </summary>
public static class PictureCheck
{
    /// <summary>Largest side accepted, in pixels.</summary>
    public const int MaxSide = 8192;

    private static ReadOnlySpan<byte> PngSignature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    public static FileVerdict Check(ReadOnlySpan<byte> d)
    {
        if (d.StartsWith(PngSignature)) return Png(d);
        // The third byte is the lead of the first marker after the start marker, which is where
        // Jpeg begins its walk.
        if (d.Length >= 3 && d[0] == 0xFF && d[1] == 0xD8 && d[2] == 0xFF) return Jpeg(d);
        return FileVerdict.Refuse("neither a PNG nor a JPEG picture");
    }

    public static FileVerdict Png(ReadOnlySpan<byte> d)
    {
        if (!d.StartsWith(PngSignature)) return FileVerdict.Refuse("no PNG signature");
        int pos = 8, width = 0, height = 0, depth = 0, colour = 0, interlace = 0, palette = 0, chunks = 0;
        bool idat = false, idatDone = false, end = false;
        var data = new MemoryStream();
        while (!end)
        {
            // The smallest chunk is 12 bytes: length, name and checksum of 4 each, with an empty
            // body.
            if (pos + 12 > d.Length) throw Bad("the picture ends before its IEND chunk");
            uint length = U32(d, pos);
            // The 12L makes the sum 64-bit, so a huge length cannot wrap around. Past this test
            // the casts of length to int are exact and the chunk lies inside the span. In a
            // 20-byte file a chunk at 8 can only have length 0.
            if (length > int.MaxValue || pos + 12L + length > d.Length)
                throw Bad($"chunk {chunks} (at byte {pos}) claims {length} bytes, past the end of the file");
            var type = d.Slice(pos + 4, 4);
            foreach (var ch in type)
                if (!(ch is >= (byte)'A' and <= (byte)'Z' or >= (byte)'a' and <= (byte)'z')) throw Bad($"chunk {chunks} has no valid name");
            string name = System.Text.Encoding.ASCII.GetString(type);
            var body = d.Slice(pos + 8, (int)length);
            uint crc = U32(d, pos + 8 + length);
            // The checksum covers the name and the body but not the length field, hence the start
            // at pos + 4.
            if (Crc32(d.Slice(pos + 4, 4 + (int)length)) != crc) throw Bad($"the {name} chunk's checksum is wrong");
            // With IHDR first, the cases below can rely on size, colour type and depth being set.
            if (chunks == 0 && name != "IHDR") throw Bad("the picture does not start with its IHDR chunk");
            // Another chunk after image data closes the run, so IDAT, tEXt, IDAT is refused at the
            // second IDAT.
            if (idat && name != "IDAT") idatDone = true;
            switch (name)
            {
                case "IHDR":
                    if (chunks != 0) throw Bad("a second IHDR chunk");
                    if (length != 13) throw Bad($"the IHDR chunk is {length} bytes, not 13");
                    // Capped before the cast so that large values do not turn negative: 0x80000000
                    // becomes int.MaxValue and fails the size test below.
                    width = (int)Math.Min(U32(body, 0), int.MaxValue); height = (int)Math.Min(U32(body, 4), int.MaxValue);
                    depth = body[8]; colour = body[9]; interlace = body[12];
                    if (width is < 1 or > MaxSide || height is < 1 or > MaxSide) throw Bad($"the picture is {width}x{height}, outside 1..{MaxSide} pixels a side");
                    // Bit depths that PNG allows for grey (0), palette (3), and RGB, grey with
                    // alpha and RGBA (2, 4, 6).
                    bool known = colour switch
                    {
                        0 => depth is 1 or 2 or 4 or 8 or 16,
                        3 => depth is 1 or 2 or 4 or 8,
                        2 or 4 or 6 => depth is 8 or 16,
                        _ => false,
                    };
                    if (!known) throw Bad($"colour type {colour} with bit depth {depth} is not a PNG format");
                    if (body[10] != 0 || body[11] != 0 || interlace > 1) throw Bad("unknown compression, filter or interlace method");
                    break;
                case "PLTE":
                    if (idat) throw Bad("the palette comes after the image data");
                    // Three bytes an entry and at most 256 entries, which makes 768 bytes.
                    if (length == 0 || length % 3 != 0 || length > 768) throw Bad($"the palette is {length} bytes");
                    palette = (int)length / 3;
                    break;
                case "tRNS":
                    if (idat) throw Bad("transparency comes after the image data");
                    // Grey names one transparent 16-bit sample and RGB three. A palette picture
                    // gives one alpha byte for each entry, or for fewer, so PLTE must have come
                    // before. Types 4 and 6 already carry alpha and are refused.
                    bool fits = colour switch { 0 => length == 2, 2 => length == 6, 3 => palette > 0 && length <= palette, _ => false };
                    if (!fits) throw Bad($"a {length}-byte transparency chunk does not fit colour type {colour}");
                    break;
                case "IDAT":
                    if (idatDone) throw Bad("the image data is split by other chunks");
                    if (colour == 3 && palette == 0) throw Bad("a palette picture without its palette");
                    idat = true;
                    // The IDAT bodies are pieces of one zlib stream that may be cut at any byte,
                    // so they are joined before inflating.
                    data.Write(body);
                    break;
                case "IEND":
                    if (length != 0) throw Bad("the IEND chunk is not empty");
                    end = true;
                    break;
                default:
                    // A capital first letter marks a chunk a decoder may not skip. Others are
                    // passed over, after their bounds and checksum have been tested.
                    if (name[0] is >= 'A' and <= 'Z') throw Bad($"unknown critical chunk '{name}'");
                    break;
            }
            pos += 12 + (int)length;
            chunks++;
        }
        if (!idat) throw Bad("the picture has no image data (IDAT)");
        // Bits per pixel: 8-bit RGBA gives 8 * 4 = 32.
        Rows(data, width, height, depth * Channels(colour), interlace == 1);
        return new FileVerdict(".png", null);
    }

    /// <summary>
    /// Samples per pixel: RGB 3, grey with alpha 2, RGBA 4, and 1 for grey or palette indexes.
    /// </summary>
    private static int Channels(int colour) => colour switch { 2 => 3, 4 => 2, 6 => 4, _ => 1 };

    /// <summary>Inflates the image data, checking it holds exactly the rows of the picture, each
    /// with a filter byte of 0..4.</summary>
    private static void Rows(MemoryStream compressed, int width, int height, int bitsPerPixel, bool interlaced)
    {
        var rows = new List<(long Bytes, int Count)>();
        // Rows are padded to whole bytes: 10 pixels of 1 bit take (10 + 7) / 8 = 2 bytes.
        if (!interlaced) rows.Add(((width * (long)bitsPerPixel + 7) / 8, height));
        else
        {
            // Adam7: each pass's columns and rows start at (x0, y0) and step by (dx, dy).
            ReadOnlySpan<int> x0 = [0, 4, 0, 2, 0, 1, 0], y0 = [0, 0, 4, 0, 2, 0, 1], dx = [8, 8, 4, 4, 2, 2, 1], dy = [8, 8, 8, 4, 4, 2, 2];
            for (int p = 0; p < 7; p++)
            {
                // Rounds up the number of steps that fit. At width 5 the second pass, starting at
                // column 4 with step 8, has (5 - 4 + 7) / 8 = 1 column; at width 3 it has 6 / 8 =
                // 0.
                long w = (width - x0[p] + dx[p] - 1) / dx[p], h = (height - y0[p] + dy[p] - 1) / dy[p];
                // An empty pass adds no rows and no filter bytes to the stream. The first pass
                // starts at (0, 0) and is never empty, so the Max below has something to work on.
                if (w > 0 && h > 0) rows.Add(((w * bitsPerPixel + 7) / 8, (int)h));
            }
        }
        // Writing left the position at the end; without the rewind there would be nothing to
        // inflate.
        compressed.Position = 0;
        try
        {
            using var z = new ZLibStream(compressed, CompressionMode.Decompress);
            // One row and its filter byte, reused throughout, so memory follows the widest row and
            // not the whole picture.
            var buf = new byte[1 + (int)rows.Max(r => r.Bytes)];
            foreach (var (bytes, count) in rows)
                for (int r = 0; r < count; r++)
                {
                    int want = 1 + (int)bytes;
                    if (ReadFully(z, buf.AsSpan(0, want)) < want) throw Bad("the image data ends before its last row");
                    if (buf[0] > 4) throw Bad($"row {r} has unknown filter {buf[0]}");
                }
            // The stream must be at its end here; one more byte means more data than the header
            // promises.
            if (z.Read(buf, 0, 1) != 0) throw Bad("the image data holds more than its rows");
        }
        catch (InvalidDataException e) { throw Bad("the image data is not a valid zlib stream: " + e.Message); }
    }

    /// <summary>
    /// A single Read may return less than asked before the end, so this repeats it; a short count
    /// then means the stream has ended.
    /// </summary>
    private static int ReadFully(Stream s, Span<byte> into) => s.ReadAtLeast(into, into.Length, throwOnEndOfStream: false);

    public static FileVerdict Jpeg(ReadOnlySpan<byte> d)
    {
        if (d.Length < 4 || d[0] != 0xFF || d[1] != 0xD8) return FileVerdict.Refuse("no JPEG start marker");
        // From here on pos stands at the 0xFF of the next marker whenever the loop starts again.
        int pos = 2;
        bool frame = false, scan = false;
        int components = 0;
        while (true)
        {
            if (pos + 2 > d.Length) throw Bad("the picture ends before its end marker");
            if (d[pos] != 0xFF) throw Bad($"no marker at byte {pos}");
            int marker = d[pos + 1];
            // Moves one byte, not two, because the second 0xFF may itself lead the real marker.
            if (marker == 0xFF) { pos++; continue; } // fill bytes
            if (marker == 0xD9)
            {
                if (!scan) throw Bad("the picture ends before any image data");
                break;
            }
            // These markers stand alone, with no length field after them.
            if (marker is 0x01 or (>= 0xD0 and <= 0xD7)) { pos += 2; continue; }
            if (marker == 0xD8) throw Bad("a second start marker");
            int length = U16(d, pos + 2);
            // The length counts its own two bytes but not the marker. So 2 is the least it can be,
            // and the body is length - 2 bytes from pos + 4.
            if (length < 2 || pos + 2 + length > d.Length) throw Bad($"segment 0x{marker:X2} at byte {pos} runs past the end of the file");
            var seg = d.Slice(pos + 4, length - 2);
            switch (marker)
            {
                case 0xC0 or 0xC1 or 0xC2:
                    if (frame) throw Bad("a second frame header");
                    // Six fixed bytes: precision, height and width of two each, and the component
                    // count.
                    if (seg.Length < 6) throw Bad("the frame header is too short");
                    int precision = seg[0], h = U16(seg, 1), w = U16(seg, 3);
                    components = seg[5];
                    if (precision != 8) throw Bad($"{precision}-bit samples are not supported");
                    if (w is < 1 or > MaxSide || h is < 1 or > MaxSide) throw Bad($"the picture is {w}x{h}, outside 1..{MaxSide} pixels a side");
                    // Each component adds three bytes, so a three-component header has 6 + 9 = 15.
                    if (components is not (1 or 3 or 4) || seg.Length != 6 + 3 * components) throw Bad($"the frame header is wrong for {components} components");
                    for (int c = 0; c < components; c++)
                    {
                        // The sampling byte packs the horizontal factor in its high half and the
                        // vertical in its low half: 0x21 is 2 and 1.
                        int sampling = seg[7 + 3 * c], table = seg[8 + 3 * c];
                        if ((sampling >> 4) is < 1 or > 4 || (sampling & 15) is < 1 or > 4 || table > 3) throw Bad($"component {c} has a bad sampling or table");
                    }
                    frame = true;
                    break;
                case >= 0xC3 and <= 0xCF when marker is not (0xC4 or 0xC8 or 0xCC):
                    throw Bad($"frame type 0x{marker:X2} (lossless or arithmetic coding) is not supported");
                case 0xC4:
                    // One segment may hold several tables, so the loop goes from table to table
                    // until the body is used up.
                    for (int at = 0; at < seg.Length;)
                    {
                        // A table opens with its id byte and 16 counts, one for each code length
                        // from 1 to 16 bits. The counts add up to the number of symbol bytes that
                        // follow, so 12 symbols make 29 bytes.
                        if (at + 17 > seg.Length) throw Bad("a Huffman table runs past its segment");
                        int id = seg[at], count = 0;
                        if ((id >> 4) > 1 || (id & 15) > 3) throw Bad($"Huffman table id 0x{id:X2} is out of range");
                        for (int i = 1; i <= 16; i++) count += seg[at + i];
                        if (count > 256 || at + 17 + count > seg.Length) throw Bad("a Huffman table runs past its segment");
                        at += 17 + count;
                    }
                    break;
                case 0xDB:
                    for (int at = 0; at < seg.Length;)
                    {
                        // The high half selects 8-bit or 16-bit entries; with the leading byte a
                        // table is 65 or 129 bytes.
                        int pq = seg[at] >> 4, id = seg[at] & 15, size = 1 + (pq == 0 ? 64 : 128);
                        if (pq > 1 || id > 3 || at + size > seg.Length) throw Bad("a quantisation table runs past its segment");
                        at += size;
                    }
                    break;
                case 0xDA:
                    // Without a frame header the component count that the scan is tested against
                    // would still be zero.
                    if (!frame) throw Bad("image data before the frame header");
                    if (seg.Length < 1) throw Bad("the scan header is too short");
                    int n = seg[0];
                    // The count byte, two bytes a component and three closing bytes: three
                    // components make 10.
                    if (n < 1 || n > components || seg.Length != 4 + 2 * n) throw Bad("the scan header is wrong for its components");
                    scan = true;
                    // Entropy-coded data runs to the next marker that is not a stuffed byte or a restart.
                    int p = pos + 2 + length;
                    while (p + 1 < d.Length && !(d[p] == 0xFF && d[p + 1] != 0x00 && d[p + 1] is not (>= 0xD0 and <= 0xD7))) p++;
                    if (p + 1 >= d.Length) throw Bad("the image data runs to the end of the file without an end marker");
                    // The next marker, or a fill byte before it, is at p. The usual advance is
                    // skipped because it would land at the start of the coded data. Further scans
                    // may follow.
                    pos = p;
                    continue;
            }
            pos += 2 + length;
        }
        return new FileVerdict(".jpg", null);
    }

    private static readonly uint[] CrcTable = MakeCrcTable();

    private static uint[] MakeCrcTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            // Eight steps of the bit-reversed CRC-32 polynomial, so that Crc32 can take a whole
            // byte with one lookup.
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }

    /// <summary>The CRC-32 that PNG chunks carry.</summary>
    public static uint Crc32(ReadOnlySpan<byte> bytes)
    {
        // Starts with all bits set and inverts at the end, as the standard asks; empty input
        // therefore gives 0.
        uint c = 0xFFFFFFFF;
        foreach (var b in bytes) c = CrcTable[(c ^ b) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFF;
    }
}
