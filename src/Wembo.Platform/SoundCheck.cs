/*
 * Picks the Ogg or WAV path from a file's first four bytes and walks its whole structure in a
 * single read-only pass, decoding no audio. On the Ogg path Pages verifies each page, reassembles
 * the first three packets from the page segments, then hands them in order to the header checks.
 * On the WAV path Chunks steps from chunk to chunk until it reaches the samples. Ogg and Wav wrap
 * these walkers and drop the details they return, so a verdict of acceptance means only that
 * nothing was thrown. Apart from a read-only checksum table there is no shared state.
 */
using System.Buffers.Binary;
using static Wembo.Platform.FileChecks;

namespace Wembo.Platform;

/// <summary>
/// Checks Ogg Vorbis and WAV files before stb_vorbis or dr_wav decode them. An Ogg file must be one
/// logical stream of whole pages, each with its capture pattern and a right checksum, opening with
/// sane Vorbis identification, comment and setup headers. A WAV file must be RIFF/WAVE with a plain
/// PCM or float format and its data inside the file.
/// </summary>
public static class SoundCheck
{
    public const int MaxChannels = 8;
    /// <summary>
    /// Limits Ogg streams only; Chunks has its own, higher ceiling for WAV, while MaxChannels
    /// serves both.
    /// </summary>
    public const int MaxRate = 192000;

    /// <summary>
    /// A file with neither tag gets its refusal as a return value, but a malformed Ogg or WAV file
    /// leaves here as an exception from Bad, so a caller has to deal with both.
    /// </summary>
    public static FileVerdict Check(ReadOnlySpan<byte> d)
    {
        if (Tag(d, 0, "OggS")) return Ogg(d);
        if (Tag(d, 0, "RIFF")) return Wav(d);
        return FileVerdict.Refuse("neither an Ogg nor a WAV sound");
    }

    /// <summary>The Vorbis sample rate and channel count of a checked Ogg file.</summary>
    public readonly record struct OggInfo(int Rate, int Channels, long LastGranule);

    public static FileVerdict Ogg(ReadOnlySpan<byte> d) { Pages(d); return new FileVerdict(".ogg", null); }

    /// <summary>Walks every page, gathering the first three packets, and checks the headers.</summary>
    public static OggInfo Pages(ReadOnlySpan<byte> d)
    {
        int pos = 0, page = 0;
        uint serial = 0;
        long granule = 0;
        var packets = new List<byte[]>();
        var partial = new MemoryStream();
        bool eos = false;
        while (pos < d.Length)
        {
            // Tested at the top of the loop, so the page flagged as last is itself fully checked
            // and only bytes following it are refused.
            if (eos) throw Bad($"data after the last page (byte {pos})");
            if (!Tag(d, pos, "OggS")) throw Bad($"page {page} (byte {pos}) has no capture pattern");
            if (pos + 27 > d.Length) throw Bad($"page {page} is cut short");
            if (d[pos + 4] != 0) throw Bad($"page {page} has unknown version {d[pos + 4]}");
            int type = d[pos + 5];
            if ((type & ~7) != 0) throw Bad($"page {page} has unknown flags");
            // The two sides must agree: the first page carries the begin flag and no later page
            // may, which rules out a second stream chained or interleaved here.
            if ((page == 0) != ((type & 2) != 0)) throw Bad($"page {page} {(page == 0 ? "does not begin" : "begins")} the stream");
            eos = (type & 4) != 0;
            uint s = BinaryPrimitives.ReadUInt32LittleEndian(d[(pos + 14)..]);
            if (page == 0) serial = s;
            else if (s != serial) throw Bad($"page {page} belongs to another stream");
            if (BinaryPrimitives.ReadUInt32LittleEndian(d[(pos + 18)..]) != (uint)page) throw Bad($"page {page} is out of sequence");
            int segments = d[pos + 26];
            // The table has to lie inside the file before it is sliced and summed; the sum then
            // gives the page's full extent, which is checked in turn before the checksum reads it.
            if (pos + 27 + segments > d.Length) throw Bad($"page {page}'s segment table runs past the end of the file");
            var table = d.Slice(pos + 27, segments);
            int size = 0;
            foreach (var t in table) size += t;
            int total = 27 + segments + size;
            if (pos + total > d.Length) throw Bad($"page {page} runs past the end of the file");
            uint crc = BinaryPrimitives.ReadUInt32LittleEndian(d[(pos + 22)..]);
            if (OggCrc(d.Slice(pos, total)) != crc) throw Bad($"page {page}'s checksum is wrong");
            bool continued = (type & 1) != 0;
            if (page > 0 && continued && partial.Length == 0 && packets.Count < 3) throw Bad($"page {page} continues a packet that never began");
            long g = BinaryPrimitives.ReadInt64LittleEndian(d[(pos + 6)..]);
            // A granule of -1 marks a page on which no packet ends, so the last real position is
            // kept.
            if (g != -1) granule = g;
            if (packets.Count < 3)
            {
                int at = pos + 27 + segments;
                // A segment of 255 bytes means the packet goes on; a shorter one, even of 0, ends
                // it. A 600-byte packet is 255, 255, 90, and one of exactly 255 bytes is 255, 0.
                // An unfinished packet stays in partial for the next page.
                foreach (var t in table)
                {
                    partial.Write(d.Slice(at, t));
                    at += t;
                    if (t < 255 && packets.Count < 3) { packets.Add(partial.ToArray()); partial.SetLength(0); }
                }
                if (page == 0 && (packets.Count != 1 || partial.Length > 0)) throw Bad("the first page holds more or less than the identification header");
                if (packets.Count == 3)
                {
                    // Once three packets are held, further segments of this page still land in
                    // partial, so any length here means bytes follow the setup header.
                    if (partial.Length > 0) throw Bad("the setup header does not end its page");
                }
            }
            pos += total;
            page++;
        }
        if (packets.Count < 3) throw Bad("the stream ends before its three Vorbis headers");
        var (rate, channels) = Identification(packets[0]);
        Comment(packets[1]);
        if (packets[2].Length < 7 || packets[2][0] != 5 || !Tag(packets[2], 1, "vorbis")) throw Bad("the third packet is not a Vorbis setup header");
        // The channel count comes from the first packet, so Identification has to run before this.
        VorbisSetup.Check(packets[2], channels);
        return new OggInfo(rate, channels, granule);
    }

    private static (int Rate, int Channels) Identification(ReadOnlySpan<byte> p)
    {
        if (p.Length < 30 || p[0] != 1 || !Tag(p, 1, "vorbis")) throw Bad("the first packet is not a Vorbis identification header");
        if (BinaryPrimitives.ReadUInt32LittleEndian(p[7..]) != 0) throw Bad("unknown Vorbis version");
        int channels = p[11];
        uint rate = BinaryPrimitives.ReadUInt32LittleEndian(p[12..]);
        if (channels is < 1 or > MaxChannels) throw Bad($"{channels} channels");
        if (rate is < 1 or > MaxRate) throw Bad($"a sample rate of {rate}");
        // One byte holds two exponents of two, the short block in the low half. 0xB8 gives 8 and
        // 11, blocks of 256 and 2048 samples. With the short one at least 6, the long one at most
        // 13 and the two in order, both stay within 64 to 8192.
        int b0 = p[28] & 15, b1 = p[28] >> 4;
        if (b0 < 6 || b1 > 13 || b0 > b1) throw Bad("the Vorbis block sizes are out of range");
        if ((p[29] & 1) == 0) throw Bad("the identification header lacks its framing bit");
        return ((int)rate, channels);
    }

    private static void Comment(ReadOnlySpan<byte> p)
    {
        if (p.Length < 7 || p[0] != 3 || !Tag(p, 1, "vorbis")) throw Bad("the second packet is not a Vorbis comment header");
        // Kept as a long because the lengths are unsigned 32-bit values from the file: adding one
        // to an int could wrap and slip past the bounds checks.
        long at = 7;
        static long Len(ReadOnlySpan<byte> p, ref long at)
        {
            if (at + 4 > p.Length) throw Bad("the comment header is cut short");
            long n = BinaryPrimitives.ReadUInt32LittleEndian(p[(int)at..]);
            at += 4;
            return n;
        }
        long vendor = Len(p, ref at);
        if (at + vendor > p.Length) throw Bad("the vendor string runs past the comment header");
        at += vendor;
        long count = Len(p, ref at);
        // A huge count can't spin for long, since each turn uses up at least the four length bytes
        // or throws.
        for (long i = 0; i < count; i++)
        {
            long n = Len(p, ref at);
            if (at + n > p.Length) throw Bad($"comment {i} runs past the comment header");
            at += n;
        }
        if (at >= p.Length || (p[(int)at] & 1) == 0) throw Bad("the comment header lacks its framing bit");
    }

    private static readonly uint[] OggTable = MakeOggTable();

    private static uint[] MakeOggTable()
    {
        var t = new uint[256];
        for (uint i = 0; i < 256; i++)
        {
            uint r = i << 24;
            // Shifts out the top bit first, without bit reflection, so the table differs from the
            // one used for zip files. Entry 1 comes out as 0x04C11DB7 itself.
            for (int k = 0; k < 8; k++) r = (r & 0x80000000) != 0 ? (r << 1) ^ 0x04C11DB7 : r << 1;
            t[i] = r;
        }
        return t;
    }

    /// <summary>An Ogg page's checksum, its own checksum field read as zero.</summary>
    public static uint OggCrc(ReadOnlySpan<byte> page)
    {
        // Starts from zero and is returned without a final inversion, as Ogg requires.
        uint crc = 0;
        for (int i = 0; i < page.Length; i++)
        {
            byte b = i is >= 22 and < 26 ? (byte)0 : page[i];
            crc = (crc << 8) ^ OggTable[((crc >> 24) ^ b) & 0xFF];
        }
        return crc;
    }

    /// <summary>A WAV file's format, and where its samples are.</summary>
    public readonly record struct WavInfo(int Format, int Channels, int Rate, int BlockAlign, int DataOffset, int DataLength);

    public static FileVerdict Wav(ReadOnlySpan<byte> d) { Chunks(d); return new FileVerdict(".wav", null); }

    public static WavInfo Chunks(ReadOnlySpan<byte> d)
    {
        if (d.Length < 12 || !Tag(d, 0, "RIFF") || !Tag(d, 8, "WAVE")) throw Bad("not a RIFF/WAVE file");
        long riff = BinaryPrimitives.ReadUInt32LittleEndian(d[4..]);
        // Only a claim larger than the file is refused; the walk below is bounded by the file's
        // real length, not by this figure.
        if (riff + 8 > d.Length) throw Bad($"the RIFF chunk claims {riff} bytes, past the end of the file");
        long pos = 12;
        WavInfo? fmt = null;
        while (pos + 8 <= d.Length)
        {
            long size = BinaryPrimitives.ReadUInt32LittleEndian(d[(int)(pos + 4)..]);
            string id = System.Text.Encoding.ASCII.GetString(d.Slice((int)pos, 4));
            // Passing this also makes the int casts below fit, as offset and size then lie within
            // the span.
            if (pos + 8 + size > d.Length) throw Bad($"the '{id}' chunk claims {size} bytes, past the end of the file");
            var body = d.Slice((int)pos + 8, (int)size);
            if (id == "fmt ")
            {
                if (fmt != null) throw Bad("a second format chunk");
                if (size < 16) throw Bad("the format chunk is too short");
                int format = BinaryPrimitives.ReadUInt16LittleEndian(body);
                int channels = BinaryPrimitives.ReadUInt16LittleEndian(body[2..]);
                long rate = BinaryPrimitives.ReadUInt32LittleEndian(body[4..]);
                long byteRate = BinaryPrimitives.ReadUInt32LittleEndian(body[8..]);
                int align = BinaryPrimitives.ReadUInt16LittleEndian(body[12..]);
                int bits = BinaryPrimitives.ReadUInt16LittleEndian(body[14..]);
                if (format == 0xFFFE)
                {
                    // The real format code sits at byte 24 of an extensible chunk, past the 16
                    // bytes guaranteed so far.
                    if (size < 40) throw Bad("the extensible format chunk is too short");
                    format = BinaryPrimitives.ReadUInt16LittleEndian(body[24..]); // the sub-format's first two bytes
                }
                bool known = format switch { 1 => bits is 8 or 16 or 24 or 32, 3 => bits is 32 or 64, _ => false };
                if (!known) throw Bad($"sample format {format} with {bits} bits is not supported");
                if (channels is < 1 or > MaxChannels) throw Bad($"{channels} channels");
                if (rate is < 1 or > 384000) throw Bad($"a sample rate of {rate}");
                // For 16-bit stereo at 44100 the block is 2 * 16 / 8 = 4 bytes and the byte rate
                // 176400. Since channels and bits are already known to be nonzero, the block size
                // is too, which the remainder taken for the data chunk depends on.
                if (align != channels * bits / 8 || byteRate != rate * align) throw Bad("the block size or byte rate does not match the format");
                // The two zeros are filled in when the data chunk is found.
                fmt = new WavInfo(format, channels, (int)rate, align, 0, 0);
            }
            else if (id == "data")
            {
                if (fmt is not { } f) throw Bad("the samples come before their format");
                if (size % f.BlockAlign != 0) throw Bad("the samples end in the middle of a frame");
                // The walk stops at the first data chunk, so whatever follows it is not examined.
                // An empty chunk passes with length 0.
                return f with { DataOffset = (int)pos + 8, DataLength = (int)size };
            }
            // Chunks are padded to an even length and the pad byte isn't counted in the size: 5
            // bytes of body advance by 8 + 5 + 1 = 14.
            pos += 8 + size + (size & 1);
        }
        throw Bad(fmt == null ? "the file has no format chunk" : "the file has no data chunk");
    }
}
