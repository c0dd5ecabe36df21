/*
 * Builds small films in memory, byte by byte, and checks which ones FileChecks.Check accepts and
 * what it says of the rest. Box and Ebml make the two container shapes, Cat joins them, and Cases
 * pairs the results with the expected refusal. A second test runs the real films from the assets
 * folder through KindOf and Read, so the checks are held against both made-up and shipped data.
 */
using System.Buffers.Binary;
using Wembo.Platform;

namespace Wembo.Platform.Tests;

public class FilmCheckTests
{
    /// <summary>
    /// The length written first counts the 8 bytes of header too: ftyp with two 4-byte parts comes
    /// out as 16.
    /// </summary>
    private static byte[] Box(string type, params byte[][] body)
    {
        int len = 8 + body.Sum(b => b.Length);
        var b = new byte[len];
        BinaryPrimitives.WriteUInt32BigEndian(b, (uint)len);
        System.Text.Encoding.ASCII.GetBytes(type).CopyTo(b, 4);
        int at = 8;
        foreach (var part in body) { part.CopyTo(b, at); at += part.Length; }
        return b;
    }

    private static byte[] Cat(params byte[][] parts) => parts.SelectMany(p => p).ToArray();
    private static readonly byte[] Ftyp = Box("ftyp", "isom"u8.ToArray(), new byte[4]);
    private static readonly byte[] Moov = Box("moov", Box("mvhd", new byte[100]), Box("trak", new byte[20]));
    private static readonly byte[] Mdat = Box("mdat", new byte[64]);

    private static byte[] Ebml(string docType, long segmentSize, int segmentBody)
    {
        var dt = System.Text.Encoding.ASCII.GetBytes(docType);
        // A size byte is 0x80 with the length in its low seven bits, so this suits short names
        // only: webm gives 0x84 here, and its 7-byte header 0x87 below.
        var header = Cat(new byte[] { 0x42, 0x82, (byte)(0x80 | dt.Length) }, dt);
        var seg = Cat(new byte[] { 0x18, 0x53, 0x80, 0x67, 0x01, 0, 0, 0, 0, 0, 0, 0 }, new byte[segmentBody]);
        // This overwrites all eight size bytes, so the leading 0x01 marker must be put back
        // afterwards. A segmentSize of 0x00FFFFFFFFFFFFFF thus ends up as 01 and seven FF bytes,
        // EBML's unknown size.
        BinaryPrimitives.WriteInt64BigEndian(seg.AsSpan(4), segmentSize);
        seg[4] = 0x01;
        return Cat(new byte[] { 0x1A, 0x45, 0xDF, 0xA3, (byte)(0x80 | header.Length) }, header, seg);
    }

    /// <summary>
    /// A null third value means the film must pass; otherwise it is a piece of the expected
    /// refusal.
    /// </summary>
    public static TheoryData<string, byte[], string?> Cases => new()
    {
        { "an mp4 film", Cat(Ftyp, Moov, Mdat), null },
        { "moov after mdat", Cat(Ftyp, Mdat, Moov), null },
        { "cut short", Cat(Ftyp, Moov, Mdat)[..^10], "runs past" },
        { "no moov", Cat(Ftyp, Mdat, Box("free", new byte[8])), "no 'moov'" },
        { "moov without a track", Cat(Ftyp, Box("moov", Box("mvhd", new byte[100])), Mdat), "no track" },
        { "ftyp not first", Cat(Box("free", new byte[8]), Ftyp, Moov, Mdat), "neither" },
        { "a box smaller than its header", Cat(Ftyp, new byte[] { 0, 0, 0, 4, (byte)'m', (byte)'o', (byte)'o', (byte)'v' }, Mdat), "smaller than its header" },
        { "webm", Ebml("webm", 16, 16), null },
        { "matroska, segment of unknown size", Ebml("matroska", 0x00FFFFFFFFFFFFFF, 4), null },
        { "webm segment past the end", Ebml("webm", 1000, 16), "past the end" },
        { "another EBML document", Ebml("avi", 16, 16), "document type" },
        { "a picture", Cat("\u0089PNG\r\n\u001a\n"u8.ToArray(), new byte[40]), "neither" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_film_is_walked_box_by_box_before_the_decoder_sees_it(string what, byte[] data, string? refusal)
    {
        var v = FileChecks.Check(FileKind.Film, data);
        if (refusal == null) Assert.True(v.Ok, $"{what}: {v.Refusal}");
        else { Assert.False(v.Ok, what); Assert.Contains(refusal, v.Refusal); }
    }

    [Fact]
    public void The_shipped_films_pass_and_are_known_by_their_names()
    {
        // Climbs from the test's output folder until a parent holds assets/Films.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !Directory.Exists(Path.Combine(dir.FullName, "assets", "Films"))) dir = dir.Parent;
        var films = Path.Combine(dir!.FullName, "assets", "Films");
        foreach (var f in Directory.GetFiles(films, "*.mp4"))
        {
            Assert.Equal(FileKind.Film, FileChecks.KindOf(f));
            var v = FileChecks.Read(f, FileKind.Film, out _);
            Assert.True(v.Ok, $"{f}: {v.Refusal}");
        }
    }
}
