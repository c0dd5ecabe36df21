using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;

namespace Wembo.Platform;

/// <summary>One keypoint of a card picture: where (in the picture's pixels), its size, angle, strength and pyramid level.</summary>
public readonly record struct CardKeypoint(float X, float Y, float Size, float Angle, float Response, int Octave);

/// <summary>The features of one card: the picture size they were found in, keypoints and their binary
/// descriptors, and a small grey copy of the card (<see cref="CardLook"/>) to check a find against.</summary>
public sealed record CardFeatures(string Name, int Width, int Height, CardKeypoint[] Keypoints, byte[] Descriptors, CardLook? Look = null);

/// <summary>A card's picture in grey, small: <see cref="Width"/> × <see cref="Height"/> bytes, row by row.</summary>
public sealed record CardLook(int Width, int Height, byte[] Pixels);

/// <summary>
/// The card database's features file ("Kelvane.dat"), a format of our own, little-endian:
/// "WMBCARDS", version (u32), card count (u32), descriptor length in bytes (u32); per card its name
/// (u16 length + UTF-8), picture width and height (u32), keypoint count (u32), the keypoints (x, y,
/// size, angle, response as f32, octave as i32), then their descriptors, then its look (width and
/// height as u16, 0 0 for none, and that many grey bytes); last, the SHA-256 of all that came before. Every count and length is checked against the bytes left before anything is
/// handed to native code.
/// </summary>
public static class CardFeatureFile
{
    public static ReadOnlySpan<byte> Magic => "WMBCARDS"u8;
    public const uint Version = 2;
    public const int MaxLookSide = 512;
    public const int MaxCards = 1000;
    public const int MaxKeypoints = 5000;
    public const int MaxSide = 10000;
    private const int KeypointBytes = 24;

    public static byte[] Write(IReadOnlyList<CardFeatures> cards, int descriptorBytes)
    {
        using var ms = new MemoryStream();
        using (var w = new BinaryWriter(ms, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(Magic);
            w.Write(Version);
            w.Write((uint)cards.Count);
            w.Write((uint)descriptorBytes);
            foreach (var c in cards)
            {
                var name = Encoding.UTF8.GetBytes(c.Name);
                w.Write((ushort)name.Length);
                w.Write(name);
                w.Write((uint)c.Width);
                w.Write((uint)c.Height);
                w.Write((uint)c.Keypoints.Length);
                foreach (var k in c.Keypoints)
                {
                    w.Write(k.X); w.Write(k.Y); w.Write(k.Size); w.Write(k.Angle); w.Write(k.Response); w.Write(k.Octave);
                }
                if (c.Descriptors.Length != c.Keypoints.Length * descriptorBytes)
                    throw new ArgumentException($"Card '{c.Name}': {c.Keypoints.Length} keypoints need {c.Keypoints.Length * descriptorBytes} descriptor bytes, not {c.Descriptors.Length}.");
                w.Write(c.Descriptors);
                var look = c.Look;
                if (look != null && (look.Width is < 1 or > MaxLookSide || look.Height is < 1 or > MaxLookSide || look.Pixels.Length != look.Width * look.Height))
                    throw new ArgumentException($"Card '{c.Name}': a look of {look.Width}x{look.Height} cannot hold {look.Pixels.Length} bytes.");
                w.Write((ushort)(look?.Width ?? 0));
                w.Write((ushort)(look?.Height ?? 0));
                if (look != null) w.Write(look.Pixels);
            }
        }
        var body = ms.ToArray();
        var file = new byte[body.Length + 32];
        body.CopyTo(file, 0);
        SHA256.HashData(body, file.AsSpan(body.Length));
        return file;
    }

    /// <summary>The cards of a features file; a <see cref="InvalidDataException"/> saying what is wrong otherwise.</summary>
    public static (IReadOnlyList<CardFeatures> Cards, int DescriptorBytes) Read(ReadOnlySpan<byte> d)
    {
        if (d.Length < Magic.Length + 12 + 32 || !d[..Magic.Length].SequenceEqual(Magic))
            throw new InvalidDataException("it is not a Wembo card features file");
        uint version = BinaryPrimitives.ReadUInt32LittleEndian(d[8..]);
        if (version != Version) throw new InvalidDataException($"it is version {version}; this Wembo reads version {Version}");
        var body = d[..^32];
        Span<byte> hash = stackalloc byte[32];
        SHA256.HashData(body, hash);
        if (!hash.SequenceEqual(d[^32..])) throw new InvalidDataException("its checksum does not match: the file is damaged");

        int at = 12;
        uint count = U32(body, ref at, "the card count");
        uint descBytes = U32(body, ref at, "the descriptor length");
        if (count == 0 || count > MaxCards) throw new InvalidDataException($"it holds {count} cards (1 to {MaxCards} expected)");
        if (descBytes is 0 or > 256) throw new InvalidDataException($"its descriptors are {descBytes} bytes long");
        var cards = new List<CardFeatures>((int)count);
        var names = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < count; i++)
        {
            if (at + 2 > body.Length) throw new InvalidDataException($"card {i + 1} lies beyond the end of the file");
            int nameLen = BinaryPrimitives.ReadUInt16LittleEndian(body[at..]);
            at += 2;
            if (nameLen == 0 || at + nameLen > body.Length) throw new InvalidDataException($"card {i + 1} has no name or its name lies beyond the file");
            string name;
            try { name = new UTF8Encoding(false, true).GetString(body.Slice(at, nameLen)); }
            catch (DecoderFallbackException) { throw new InvalidDataException($"card {i + 1}'s name is not UTF-8"); }
            at += nameLen;
            if (!names.Add(name)) throw new InvalidDataException($"the card '{name}' is there twice");
            uint w = U32(body, ref at, $"card '{name}'"), h = U32(body, ref at, $"card '{name}'"), n = U32(body, ref at, $"card '{name}'");
            if (w is 0 or > MaxSide || h is 0 or > MaxSide) throw new InvalidDataException($"card '{name}' has a picture of {w}x{h}");
            if (n < 4 || n > MaxKeypoints) throw new InvalidDataException($"card '{name}' has {n} keypoints (4 to {MaxKeypoints} expected)");
            long need = (long)n * KeypointBytes + (long)n * descBytes;
            if (at + need > body.Length) throw new InvalidDataException($"card '{name}''s features lie beyond the end of the file");
            var kps = new CardKeypoint[n];
            for (int k = 0; k < n; k++)
            {
                var s = body.Slice(at + k * KeypointBytes, KeypointBytes);
                var kp = new CardKeypoint(F(s, 0), F(s, 4), F(s, 8), F(s, 12), F(s, 16), BinaryPrimitives.ReadInt32LittleEndian(s[20..]));
                if (!float.IsFinite(kp.X) || !float.IsFinite(kp.Y) || kp.X < 0 || kp.Y < 0 || kp.X > w || kp.Y > h || !float.IsFinite(kp.Size) || kp.Size <= 0 || !float.IsFinite(kp.Angle))
                    throw new InvalidDataException($"card '{name}' has a keypoint outside its picture");
                kps[k] = kp;
            }
            at += (int)n * KeypointBytes;
            var desc = body.Slice(at, (int)(n * descBytes)).ToArray();
            at += (int)(n * descBytes);
            if (at + 4 > body.Length) throw new InvalidDataException($"card '{name}''s look lies beyond the end of the file");
            int lw = BinaryPrimitives.ReadUInt16LittleEndian(body[at..]), lh = BinaryPrimitives.ReadUInt16LittleEndian(body[(at + 2)..]);
            at += 4;
            CardLook? look = null;
            if (lw != 0 || lh != 0)
            {
                if (lw is < 1 or > MaxLookSide || lh is < 1 or > MaxLookSide) throw new InvalidDataException($"card '{name}' has a look of {lw}x{lh}");
                if (at + lw * lh > body.Length) throw new InvalidDataException($"card '{name}''s look lies beyond the end of the file");
                look = new CardLook(lw, lh, body.Slice(at, lw * lh).ToArray());
                at += lw * lh;
            }
            cards.Add(new CardFeatures(name, (int)w, (int)h, kps, desc, look));
        }
        if (at != body.Length) throw new InvalidDataException($"{body.Length - at} bytes follow the last card");
        return (cards, (int)descBytes);
    }

    /// <summary>The check the file checks run: the whole structure, as <see cref="Read"/> walks it.</summary>
    public static FileVerdict Check(ReadOnlySpan<byte> data)
    {
        try
        {
            var (cards, _) = Read(data);
            return new FileVerdict(".dat", null);
        }
        catch (InvalidDataException e) { return FileVerdict.Refuse(e.Message); }
    }

    private static uint U32(ReadOnlySpan<byte> d, ref int at, string what)
    {
        if (at + 4 > d.Length) throw new InvalidDataException($"{what} lies beyond the end of the file");
        uint v = BinaryPrimitives.ReadUInt32LittleEndian(d[at..]);
        at += 4;
        return v;
    }

    private static float F(ReadOnlySpan<byte> s, int at) => BinaryPrimitives.ReadSingleLittleEndian(s[at..]);
}
