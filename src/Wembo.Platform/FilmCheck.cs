/*
 * Judges a film by its headers alone and answers with a FileVerdict that carries the format found
 * or a refusal. The file and span entries wrap their input in a stream and meet in the stream
 * overload, which picks Mp4 or Matroska from the first bytes. Those walkers report broken
 * structure by throwing FileChecks.BadFile, which the overload turns into a refusal. Offsets are
 * absolute positions in the stream and ReadAt seeks before reading, so walks can nest without
 * disturbing one another.
 */
using System.Buffers.Binary;

namespace Wembo.Platform;

/// <summary>
/// Checks a film's container before FFmpeg (inside OpenCV) opens it: an MP4 whose top-level boxes
/// tile the file exactly, begin with "ftyp" and hold a "moov" with a track and an "mdat"; or a
/// WebM/Matroska file with an EBML header naming its document type and a segment that fits the
/// file. The decoder reads the file itself, so only the structure it starts from is walked, on
/// disk, without reading the film's pictures.
/// </summary>
public static class FilmCheck
{
    /// <summary>Larger films are refused: the shipped ones are a fraction of this.</summary>
    public const long MaxBytes = 512L << 20;
    /// <summary>
    /// Caps the walk's length: an 8-byte box is legal, so a large file could otherwise hold
    /// millions of them.
    /// </summary>
    private const int MaxBoxes = 4096;

    public static FileVerdict CheckFile(string file)
    {
        // The two "missing" exceptions derive from IOException, so their handlers must stay ahead
        // of the general one to keep their own message.
        try
        {
            // RandomAccess suits a walk that reads a few header bytes and then jumps over the body
            // to the next one.
            using var f = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read, 4096, FileOptions.RandomAccess);
            return Check(f);
        }
        catch (FileNotFoundException) { return FileVerdict.Refuse("the file is missing"); }
        catch (DirectoryNotFoundException) { return FileVerdict.Refuse("the file is missing"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return FileVerdict.Refuse("the file could not be read: " + e.Message);
        }
    }

    public static FileVerdict Check(ReadOnlySpan<byte> data)
    {
        // A span can't back a stream, so the bytes are copied; in return memory and disk go
        // through the same walk.
        using var m = new MemoryStream(data.ToArray(), writable: false);
        return Check(m);
    }

    /// <summary>
    /// The stream must be seekable and know its length. It stays open, with its position wherever
    /// the last read left it.
    /// </summary>
    public static FileVerdict Check(Stream s)
    {
        long length = s.Length;
        if (length > MaxBytes) return FileVerdict.Refuse($"the film is too large ({length} bytes)");
        // Guarantees that the 16-byte read below finds its bytes, since that read happens outside
        // the try.
        if (length < 16) return FileVerdict.Refuse("the file is too short to be a film");
        Span<byte> head = stackalloc byte[16];
        ReadAt(s, 0, head);
        try
        {
            // An EBML file opens with its id, while an MP4 has the first box's 32-bit size in
            // bytes 0 to 3 and its type in 4 to 7: 00 00 00 18 'ftyp' is a 24-byte box.
            if (head[0] == 0x1A && head[1] == 0x45 && head[2] == 0xDF && head[3] == 0xA3) return Matroska(s, length);
            if (head[4] == 'f' && head[5] == 't' && head[6] == 'y' && head[7] == 'p') return Mp4(s, length);
        }
        catch (FileChecks.BadFile e) { return FileVerdict.Refuse(e.Message); }
        return FileVerdict.Refuse("the file is neither an MP4 film (no 'ftyp' box first) nor a WebM film (no EBML header)");
    }

    /// <summary>
    /// Fills the whole span or throws. One Stream.Read may return fewer bytes than asked, hence the
    /// loop; zero means the stream has ended.
    /// </summary>
    private static void ReadAt(Stream s, long at, Span<byte> into)
    {
        s.Position = at;
        int got = 0;
        while (got < into.Length)
        {
            int n = s.Read(into[got..]);
            if (n == 0) throw FileChecks.Bad("a header lies outside the file");
            got += n;
        }
    }

    // ---- MP4: boxes of (size, type), a 64-bit size when size is 1, "to the end" when 0.

    private static FileVerdict Mp4(Stream s, long length)
    {
        bool moov = false, mdat = false;
        // Counts top-level boxes and the children of 'moov' together, so MaxBoxes limits the sum
        // of both.
        int boxes = 0;
        // Boxes runs lazily: a bad box throws from this loop when it is reached, after the boxes
        // before it were handled.
        foreach (var (type, at, size, header) in Boxes(s, 0, length))
        {
            if (++boxes > MaxBoxes) throw FileChecks.Bad("too many boxes");
            if (boxes == 1 && type != "ftyp") throw FileChecks.Bad("the first box is not 'ftyp'");
            if (type == "moov")
            {
                if (moov) throw FileChecks.Bad("two 'moov' boxes");
                moov = true;
                bool mvhd = false, trak = false;
                // The children must tile the space between the end of the moov header and the end
                // of the box. Their own contents are not entered.
                foreach (var (inner, _, _, _) in Boxes(s, at + header, at + size))
                {
                    if (++boxes > MaxBoxes) throw FileChecks.Bad("too many boxes");
                    mvhd |= inner == "mvhd";
                    trak |= inner == "trak";
                }
                // With both children absent the message names 'mvhd'; it names 'trak' when the
                // header was found.
                if (!mvhd || !trak) throw FileChecks.Bad("the 'moov' box has no " + (mvhd ? "track ('trak')" : "header ('mvhd')"));
            }
            mdat |= type == "mdat";
        }
        if (!moov) return FileVerdict.Refuse("the film has no 'moov' box (an unfinished recording?)");
        if (!mdat) return FileVerdict.Refuse("the film has no pictures ('mdat' box)");
        return new FileVerdict(".mp4", null);
    }

    /// <summary>
    /// Yields the boxes between two offsets, back to back. The loop can end normally only with the
    /// last box finishing exactly at the end offset, which is what makes the boxes tile the range.
    /// </summary>
    private static IEnumerable<(string Type, long At, long Size, int Header)> Boxes(Stream s, long from, long to)
    {
        var h = new byte[16];
        long at = from;
        while (at < to)
        {
            if (to - at < 8) throw FileChecks.Bad($"a box header at {at} is cut short");
            ReadAt(s, at, h.AsSpan(0, 8));
            long size = BinaryPrimitives.ReadUInt32BigEndian(h);
            int header = 8;
            var type = System.Text.Encoding.ASCII.GetString(h, 4, 4);
            foreach (var c in type) if (c < 0x20 || c > 0x7E) throw FileChecks.Bad($"a box at {at} has no readable type");
            // Size 1 moves the real size into the next 8 bytes and makes the header 16 long. Size
            // 0 stretches the box to the end of the enclosing range, which inside 'moov' is the
            // end of 'moov'.
            if (size == 1)
            {
                if (to - at < 16) throw FileChecks.Bad($"the box '{type}' at {at} is cut short");
                ReadAt(s, at + 8, h.AsSpan(8, 8));
                ulong big = BinaryPrimitives.ReadUInt64BigEndian(h.AsSpan(8));
                // Keeps the cast below from turning a huge size negative.
                if (big > (ulong)long.MaxValue) throw FileChecks.Bad($"the box '{type}' at {at} claims an impossible size");
                size = (long)big;
                header = 16;
            }
            else if (size == 0) size = to - at;
            // Also ensures progress: the walk advances by at least 8 bytes a box, where a size
            // such as 4 would land it inside the same header.
            if (size < header) throw FileChecks.Bad($"the box '{type}' at {at} is smaller than its header");
            // Compared with the bytes left rather than as at + size, which could overflow for a
            // 64-bit size.
            if (size > to - at) throw FileChecks.Bad($"the box '{type}' at {at} runs past its end ({size} bytes, {to - at} left)");
            yield return (type, at, size, header);
            at += size;
        }
    }

    // ---- WebM/Matroska: elements of (id, size) in EBML's variable-length integers.

    private static FileVerdict Matroska(Stream s, long length)
    {
        // Shared scratch space: a number needs at most 8 bytes and the document type at most 32.
        var buf = new byte[64];
        long at = 0;
        // Ids are compared with their length marker still in place, sizes are used without it.
        var (id, idLen) = VarInt(s, at, buf, keepMarker: true);
        var (size, sizeLen) = VarInt(s, at + idLen, buf, keepMarker: false);
        if (id != 0x1A45DFA3) throw FileChecks.Bad("no EBML header");
        // An unknown size arrives as -1 and is refused here, because the segment's position is
        // worked out from this header's end.
        if (size is < 0 or > 256) throw FileChecks.Bad("the EBML header has an unlikely size");
        long body = at + idLen + sizeLen, end = body + size;
        if (end > length) throw FileChecks.Bad("the EBML header runs past the end of the file");
        string docType = "";
        // An element takes at least two bytes, one for its id and one for its size, so the loop
        // advances even when the content is empty.
        for (long p = body; p < end;)
        {
            var (eid, el) = VarInt(s, p, buf, keepMarker: true);
            var (es, sl) = VarInt(s, p + el, buf, keepMarker: false);
            if (es < 0 || p + el + sl + es > end) throw FileChecks.Bad("an element of the EBML header runs past it");
            // 0x4282 is the DocType element. Trailing zero bytes are padding, so "webm" followed
            // by two zeros reads as "webm"; if the element is absent the type stays empty and is
            // refused below.
            if (eid == 0x4282)
            {
                if (es > 32) throw FileChecks.Bad("the document type is too long");
                ReadAt(s, p + el + sl, buf.AsSpan(0, (int)es));
                docType = System.Text.Encoding.ASCII.GetString(buf, 0, (int)es).TrimEnd('\0');
            }
            p += el + sl + es;
        }
        if (docType is not ("webm" or "matroska")) throw FileChecks.Bad($"the document type is '{docType}', not webm or matroska");
        var (segId, segIdLen) = VarInt(s, end, buf, keepMarker: true);
        var (segSize, segSizeLen) = VarInt(s, end + segIdLen, buf, keepMarker: false);
        if (segId != 0x18538067) throw FileChecks.Bad("no segment follows the EBML header");
        // An unknown size (all ones) is allowed: a live recording ends where the file does.
        if (segSize >= 0 && end + segIdLen + segSizeLen + segSize > length) throw FileChecks.Bad("the segment runs past the end of the file");
        return new FileVerdict("." + docType, null);
    }

    /// <summary>An EBML variable-length integer; a size of all ones is "unknown" (-1).</summary>
    private static (long Value, int Length) VarInt(Stream s, long at, byte[] buf, bool keepMarker)
    {
        ReadAt(s, at, buf.AsSpan(0, 1));
        byte first = buf[0];
        // The leading zero bits of the first byte give the length: 0x42 is 01000010, so two bytes.
        // A first byte of 0 has no marker and ends at 9, which is refused.
        int len = 1;
        while (len <= 8 && (first & (0x80 >> (len - 1))) == 0) len++;
        if (len > 8) throw FileChecks.Bad($"a malformed number at {at}");
        if (len > 1) ReadAt(s, at + 1, buf.AsSpan(1, len - 1));
        // Bytes 42 82 give 0x4282 with the marker kept; 40 02 give 2 without it. The single byte
        // FF leaves 127, all seven value bits set, and so returns -1. At length 8 the first byte
        // holds no value bits, and the other seven decide.
        long v = keepMarker ? first : first & (0xFF >> len);
        bool allOnes = !keepMarker && v == (0xFF >> len);
        for (int i = 1; i < len; i++) { v = (v << 8) | buf[i]; allOnes &= buf[i] == 0xFF; }
        return (allOnes ? -1 : v, len);
    }
}
