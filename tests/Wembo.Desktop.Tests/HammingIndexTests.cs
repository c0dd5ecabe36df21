using Wembo.Desktop.Cards;
using Xunit;

namespace Wembo.Desktop.Tests;

public class HammingIndexTests
{
    private static byte[] Random256(Random rng, int rows) { var b = new byte[rows * 32]; rng.NextBytes(b); return b; }

    /// <summary>A copy of a stored row with some bits flipped (spread so every 16-bit piece gets some
    /// when there are many) must still come back as the nearest, with its true distance.</summary>
    [Theory]
    [InlineData(0)]
    [InlineData(5)]
    [InlineData(15)]   // one piece left whole at most
    public void FindsTheNoisyCopyAmongStrangers(int flips)
    {
        var rng = new Random(1);
        const int rows = 20000;
        var data = Random256(rng, rows);
        var index = new HammingIndex(data, rows);
        for (int trial = 0; trial < 50; trial++)
        {
            int row = rng.Next(rows);
            var q = data.AsSpan(row * 32, 32).ToArray();
            // One flip in each of the first pieces, so 15 flips still leave one piece untouched.
            for (int f = 0; f < flips; f++) q[f * 2] ^= (byte)(1 << rng.Next(8));
            index.Nearest2(q, out int best, out int d1, out int second, out int d2);
            Assert.Equal(row, best);
            Assert.Equal(flips, d1);
            Assert.True(second < 0 || d2 > d1, "the second is another row, farther away");
        }
    }

    /// <summary>One bit flipped in every piece leaves no piece whole: only the one-bit probes find the
    /// row, and only when the probed buckets are within their own cap.</summary>
    [Theory]
    [InlineData(false, 1500, false)]
    [InlineData(true, 1500, true)]
    [InlineData(true, 0, false)]   // every probed bucket is over the cap
    public void OneBitProbesFindARowWithNoWholePieceWithinTheirCap(bool probe, int maxProbeBucket, bool found)
    {
        var rng = new Random(3);
        const int rows = 5000;
        var data = Random256(rng, rows);
        var index = new HammingIndex(data, rows, 1500, probe, maxProbeBucket);
        for (int trial = 0; trial < 20; trial++)
        {
            int row = rng.Next(rows);
            var q = data.AsSpan(row * 32, 32).ToArray();
            for (int p = 0; p < 16; p++) q[p * 2 + rng.Next(2)] ^= (byte)(1 << rng.Next(8));
            index.Nearest2(q, out int best, out int d1, out _, out _);
            if (found) { Assert.Equal(row, best); Assert.Equal(16, d1); }
            else Assert.NotEqual(row, best);
        }
    }

    [Fact]
    public void SaysNothingWhenNoPieceIsShared()
    {
        var rng = new Random(2);
        var data = Random256(rng, 100);
        var index = new HammingIndex(data, 100);
        // Each stored row's complement shares no piece with it; among 100 random rows none should share one either.
        var q = data.AsSpan(0, 32).ToArray().Select(b => (byte)~b).ToArray();
        index.Nearest2(q, out int best, out _, out _, out _);
        Assert.True(best != 0, "the complement of row 0 never finds row 0");
    }
}
