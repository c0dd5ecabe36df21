using System.Numerics;
using System.Runtime.Intrinsics.X86;

namespace Wembo.Desktop.Cards;

/// <summary>
/// Nearest neighbours among many 256-bit descriptors without comparing against all of them: the
/// bits are cut into 16 pieces of 16, and each piece indexes a table; a descriptor is compared only
/// with those that share at least one whole piece with it. A true match (a quarter of its bits off or
/// fewer) shares a piece more often than not; a stranger shares one with a few dozen rows at most.
/// Pieces common to far too many rows (plain regions) are skipped: they say little and cost much.
/// </summary>
public sealed class HammingIndex
{
    private const int Pieces = 16;
    private readonly ulong[] _bits;       // four words a row
    private readonly int[][] _start;      // per piece: bucket → first slot, 65537 entries
    private readonly int[][] _rows;       // per piece: slots → row
    private readonly int _maxBucket;

    public int Count { get; }
    private const int Ahead = 4;
    /// <summary>Also looks in the buckets one bit away: finds more, but ORB's buckets are uneven, so
    /// those are looked in only when they hold at most <see cref="_maxProbeBucket"/> rows.</summary>
    private readonly bool _probe;
    private readonly int _maxProbeBucket;

    public HammingIndex(byte[] descriptors, int count, int maxBucket = 1500, bool probe = false, int maxProbeBucket = 1500)
    {
        Count = count;
        _maxBucket = maxBucket;
        _probe = probe;
        _maxProbeBucket = maxProbeBucket;
        _bits = new ulong[count * 4];
        Buffer.BlockCopy(descriptors, 0, _bits, 0, count * 32);
        _start = new int[Pieces][];
        _rows = new int[Pieces][];
        for (int p = 0; p < Pieces; p++)
        {
            var start = new int[65537];
            for (int r = 0; r < count; r++) start[Key(r, p) + 1]++;
            for (int k = 0; k < 65536; k++) start[k + 1] += start[k];
            var fill = (int[])start.Clone();
            var rows = new int[count];
            for (int r = 0; r < count; r++) rows[fill[Key(r, p)]++] = r;
            _start[p] = start;
            _rows[p] = rows;
        }
    }

    private int Key(int row, int piece) => (int)((_bits[row * 4 + piece / 4] >> (piece % 4 * 16)) & 0xFFFF);

    /// <summary>The Hamming distance between a row and a 32-byte descriptor.</summary>
    public int Distance(int row, ReadOnlySpan<byte> descriptor)
    {
        int o = row * 4;
        return BitOperations.PopCount(_bits[o] ^ BitConverter.ToUInt64(descriptor[..8])) + BitOperations.PopCount(_bits[o + 1] ^ BitConverter.ToUInt64(descriptor[8..16]))
             + BitOperations.PopCount(_bits[o + 2] ^ BitConverter.ToUInt64(descriptor[16..24])) + BitOperations.PopCount(_bits[o + 3] ^ BitConverter.ToUInt64(descriptor[24..32]));
    }

    /// <summary>The two nearest rows to one 32-byte descriptor among those sharing a piece with it
    /// (-1 when there is none), with their distances.</summary>
    public unsafe void Nearest2(ReadOnlySpan<byte> descriptor, out int best, out int bestDist, out int second, out int secondDist)
    {
        ulong q0 = BitConverter.ToUInt64(descriptor[..8]), q1 = BitConverter.ToUInt64(descriptor[8..16]),
              q2 = BitConverter.ToUInt64(descriptor[16..24]), q3 = BitConverter.ToUInt64(descriptor[24..32]);
        int b1 = -1, b2 = -1, d1 = int.MaxValue, d2 = int.MaxValue;
        Span<ulong> q = stackalloc ulong[] { q0, q1, q2, q3 };
        Span<int> keys = stackalloc int[Pieces];
        for (int p = 0; p < Pieces; p++)
        {
            keys[p] = (int)((q[p / 4] >> (p % 4 * 16)) & 0xFFFF);
            if (Sse.IsSupported) fixed (int* st = &_start[p][keys[p]]) Sse.Prefetch0(st);
        }
        fixed (ulong* bits = _bits)
        for (int p = 0; p < Pieces; p++)
        {
            int key0 = keys[p];
            var rows = _rows[p];
            var start = _start[p];
            for (int flip = -1; flip < (_probe ? 16 : 0); flip++)
            {
                int key = flip < 0 ? key0 : key0 ^ (1 << flip);
                int from = start[key], to = start[key + 1];
                if (to - from > (flip < 0 ? _maxBucket : _maxProbeBucket)) continue;
                // A row costs a trip to memory, the table being far larger than the caches:
                // ask for the rows a few ahead while comparing this one.
                for (int s = from; s < to; s++)
                {
                    if (s + Ahead < to && Sse.IsSupported) Sse.Prefetch0(bits + rows[s + Ahead] * 4);
                    int r = rows[s];
                    ulong* o = bits + r * 4;
                    int d = BitOperations.PopCount(o[0] ^ q0) + BitOperations.PopCount(o[1] ^ q1)
                          + BitOperations.PopCount(o[2] ^ q2) + BitOperations.PopCount(o[3] ^ q3);
                    // A row shares several pieces with a near descriptor: the same row met again is not a second one.
                    if (r == b1 || r == b2) continue;
                    if (d < d1) { b2 = b1; d2 = d1; b1 = r; d1 = d; }
                    else if (d < d2) { b2 = r; d2 = d; }
                }
            }
        }
        best = b1; bestDist = d1; second = b2; secondDist = d2;
    }
}
