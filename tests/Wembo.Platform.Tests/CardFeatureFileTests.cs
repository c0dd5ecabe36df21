/*
 * Writes a small two-card sample with CardFeatureFile, reads it back, and then damages its bytes
 * in one way at a time to see that FileChecks refuses them for the expected reason. The damage is
 * done at fixed byte offsets, which hold only while Sample keeps "Bird" with five keypoints as its
 * first card. Damage meant to be found behind the checksum goes through Resealed, which makes the
 * checksum match again.
 */
using Wembo.Platform;

namespace Wembo.Platform.Tests;

/// <summary>The card features file: what is written reads back, and a damaged file is refused with
/// its reason before any native code could see it.</summary>
public class CardFeatureFileTests
{
    private static byte[] Sample()
    {
        // Multiples of the index make the values predictable: keypoint 4 has X = 40, the last of
        // the 5 * 32 descriptor bytes is 159, and the last of the 4 * 6 look bytes is 23 * 10 =
        // 230.
        var kps = Enumerable.Range(0, 5).Select(i => new CardKeypoint(i * 10, i * 5, 7, 90, 0.5f, i % 3)).ToArray();
        // The second card covers what the first does not: a name with a letter outside ASCII, and
        // no look.
        var cards = new[]
        {
            new CardFeatures("Bird", 100, 140, kps, Enumerable.Range(0, 5 * 32).Select(i => (byte)i).ToArray(), new CardLook(4, 6, Enumerable.Range(0, 24).Select(i => (byte)(i * 10)).ToArray())),
            new CardFeatures("Niño", 100, 140, kps, new byte[5 * 32]),
        };
        return CardFeatureFile.Write(cards, 32);
    }

    [Fact]
    public void What_is_written_reads_back()
    {
        var (cards, bytes) = CardFeatureFile.Read(Sample());
        Assert.Equal(32, bytes);
        Assert.Equal(new[] { "Bird", "Niño" }, cards.Select(c => c.Name));
        Assert.Equal(40, cards[0].Keypoints[4].X);
        Assert.Equal(159, cards[0].Descriptors[^1]);
        Assert.Equal((4, 6, 230), (cards[0].Look!.Width, cards[0].Look!.Height, (int)cards[0].Look!.Pixels[^1]));
        Assert.Null(cards[1].Look);
        Assert.True(FileChecks.Check(FileKind.CardFeatures, Sample()).Ok);
        Assert.Equal(FileKind.CardFeatures, FileChecks.KindOf("Flashcards/Kelvane.dat"));
    }

    /// <summary>
    /// Byte 8 is the version, byte 12 the card count, and 38 (20 + 6 + 12) the first keypoint's X.
    /// The version rows are not resealed yet expect the version as reason, so that test has to come
    /// before the checksum.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>, string> Damage => new()
    {
        { "one bit flipped", d => { d[40] ^= 1; return d; }, "checksum" },
        { "cut short", d => d[..(d.Length / 2)], "checksum" },
        { "empty", _ => Array.Empty<byte>(), "not a Wembo card features file" },
        { "another file", _ => "<?xml version=\"1.0\"?><CardDatabase/>"u8.ToArray(), "not a Wembo card features file" },
        { "a later version", d => { d[8] = 3; return d; }, "version 3" },
        { "an earlier version, without looks", d => { d[8] = 1; return d; }, "version 1" },
        { "a card count past the end, checksum made good", d => Resealed(d, x => x[12] = 200), "beyond the end" },
        { "a keypoint outside its card, checksum made good", d => Resealed(d, x => BitConverter.GetBytes(1e6f).CopyTo(x, 38)), "outside its picture" },
        { "a look larger than the file, checksum made good", d => Resealed(d, x => BitConverter.GetBytes((ushort)500).CopyTo(x, LookAt)), "look lies beyond" },
        { "a look of no height, checksum made good", d => Resealed(d, x => BitConverter.GetBytes((ushort)0).CopyTo(x, LookAt + 2)), "look of 4x0" },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_file_is_refused_with_its_reason(string what, Func<byte[], byte[]> damage, string why)
    {
        // Sample builds a new array for each row, so the damage may edit it in place.
        var verdict = FileChecks.Check(FileKind.CardFeatures, damage(Sample()));
        Assert.False(verdict.Ok, what);
        Assert.Contains(why, verdict.Refusal);
    }

    // Header 20 bytes, "Bird" 2 + 4, sizes and count 12, five keypoints 120, descriptors 160.
    private const int LookAt = 20 + 6 + 12 + 5 * 24 + 5 * 32;

    /// <summary>
    /// Changes the array it is given and returns that same array. The hash must be taken after the
    /// change, over all but the last 32 bytes, which hold the SHA-256 itself.
    /// </summary>
    private static byte[] Resealed(byte[] d, Action<byte[]> change)
    {
        change(d);
        var body = d[..^32];
        System.Security.Cryptography.SHA256.HashData(body).CopyTo(d, d.Length - 32);
        return d;
    }
}
