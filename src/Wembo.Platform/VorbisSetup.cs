/*
 * Walks a Vorbis setup packet once, front to back, pulling fields of varying width from a bit
 * cursor. Nothing is returned: reaching the end means the packet passed, and the first broken rule
 * throws. The order of reads is fixed, because each field starts where the last one ended, so even
 * ignored values must be read. Each section keeps only what later ones refer back to: the codebook
 * count and which books have values, then the floor, residue and mapping counts.
 */
using static Wembo.Platform.FileChecks;

namespace Wembo.Platform;

/// <summary>
/// Reads a Vorbis setup header the way a decoder does — codebooks, floors, residues, mappings,
/// modes — and refuses any count, index or size that points outside what was declared, or a
/// feature stb_vorbis does not decode (floor type 0). stb_vorbis sizes its tables from these
/// numbers, so they are where a hostile file does its harm.
/// </summary>
internal static class VorbisSetup
{
    private ref struct Bits(ReadOnlySpan<byte> data)
    {
        private readonly ReadOnlySpan<byte> _d = data;
        private long _bit = 7 * 8; // past the packet type and "vorbis"

        /// <summary>
        /// Negative for a packet under seven bytes, so the first read of any width throws.
        /// </summary>
        public long Left => _d.Length * 8L - _bit;

        /// <summary>
        /// Takes bits from the low end of each byte, the first one read becoming bit 0 of the
        /// result: from the byte 10110, Read(3) gives 6 and Read(2) then gives 2. The result holds
        /// at most 32 bits.
        /// </summary>
        public uint Read(int n)
        {
            if (n == 0) return 0;
            if (_bit + n > _d.Length * 8L) throw Bad("the setup header is cut short");
            uint v = 0;
            for (int i = 0; i < n; i++, _bit++)
                if ((_d[(int)(_bit >> 3)] >> (int)(_bit & 7) & 1) != 0) v |= 1u << i;
            return v;
        }

        /// <summary>
        /// Compares with what is left before moving, so a huge n cannot push the cursor past the
        /// end.
        /// </summary>
        public void Skip(long n)
        {
            if (n > Left) throw Bad("the setup header is cut short");
            _bit += n;
        }
    }

    /// <summary>
    /// The number of bits needed to write x: 0 for 0, 3 for 7, 4 for 8.
    /// </summary>
    private static int ILog(long x) { int n = 0; while (x > 0) { n++; x >>= 1; } return n; }

    public static void Check(ReadOnlySpan<byte> packet, int channels)
    {
        var b = new Bits(packet);
        // Counts like this are stored less one, so 0 to 255 means 1 to 256 books.
        int books = (int)b.Read(8) + 1;
        var hasLookup = new bool[books];
        for (int i = 0; i < books; i++)
        {
            if (b.Read(24) != 0x564342) throw Bad($"codebook {i} has no sync pattern");
            int dims = (int)b.Read(16);
            long entries = b.Read(24);
            if (dims == 0 || entries == 0) throw Bad($"codebook {i} is empty");
            if (b.Read(1) == 1) // ordered
            {
                long current = 0;
                int length = (int)b.Read(5) + 1;
                // Each pass reads how many entries have codes of the current length, in a field
                // just wide enough for the entries left: with 8 left it takes 4 bits, and after a
                // count of 3 the next takes 3. Those 4 bits can hold 15, hence the overrun check.
                // Counts of zero make no progress, but the length limit still ends the loop.
                while (current < entries)
                {
                    if (length > 32) throw Bad($"codebook {i} has codes longer than 32 bits");
                    current += b.Read(ILog(entries - current));
                    if (current > entries) throw Bad($"codebook {i} lists more codes than entries");
                    length++;
                }
            }
            else
            {
                bool sparse = b.Read(1) == 1;
                // A sparse book puts a flag before each entry and gives a length only to those in
                // use.
                for (long e = 0; e < entries; e++)
                    if (!sparse || b.Read(1) == 1) b.Read(5);
            }
            int lookup = (int)b.Read(4);
            if (lookup > 2) throw Bad($"codebook {i} has unknown lookup type {lookup}");
            if (lookup > 0)
            {
                b.Read(32); b.Read(32);
                int valueBits = (int)b.Read(4) + 1;
                b.Read(1);
                // Type 1 shares one short list of values across all dimensions, while type 2
                // stores one per entry and dimension. The product stays below 2^44, so a long
                // holds it.
                long values = lookup == 1 ? Lookup1(entries, dims) : entries * dims;
                if (values * valueBits > b.Left) throw Bad($"codebook {i}'s values run past the setup header");
                b.Skip(values * valueBits);
                hasLookup[i] = true;
            }
        }
        int times = (int)b.Read(6) + 1;
        for (int i = 0; i < times; i++) if (b.Read(16) != 0) throw Bad("unknown time-domain transform");

        int floors = (int)b.Read(6) + 1;
        for (int i = 0; i < floors; i++)
        {
            int type = (int)b.Read(16);
            if (type != 1) throw Bad($"floor {i} is of type {type}, which the decoder does not read");
            int partitions = (int)b.Read(5);
            var classOf = new int[partitions];
            int maxClass = -1;
            for (int p = 0; p < partitions; p++) { classOf[p] = (int)b.Read(4); maxClass = Math.Max(maxClass, classOf[p]); }
            var classDims = new int[maxClass + 1];
            // Every class up to the highest one named is described, including those no partition
            // uses. With no partitions the highest is -1 and nothing is read.
            for (int c = 0; c <= maxClass; c++)
            {
                classDims[c] = (int)b.Read(3) + 1;
                int sub = (int)b.Read(2);
                if (sub > 0 && b.Read(8) >= books) throw Bad($"floor {i} names a codebook that does not exist");
                // Book numbers are stored plus one here; 0 becomes -1, meaning no book, and
                // passes.
                for (int k = 0; k < 1 << sub; k++)
                    if ((int)b.Read(8) - 1 >= books) throw Bad($"floor {i} names a codebook that does not exist");
            }
            b.Read(2);
            int rangeBits = (int)b.Read(4);
            // The two end points are implied, not stored, yet count towards the limit of 65 and
            // the search for repeats.
            var xs = new List<uint> { 0, 1u << rangeBits };
            foreach (var c in classOf)
                for (int k = 0; k < classDims[c]; k++) xs.Add(b.Read(rangeBits));
            if (xs.Count > 65) throw Bad($"floor {i} has {xs.Count} points");
            if (xs.Distinct().Count() != xs.Count) throw Bad($"floor {i} repeats a point");
        }

        int residues = (int)b.Read(6) + 1;
        for (int i = 0; i < residues; i++)
        {
            int type = (int)b.Read(16);
            if (type > 2) throw Bad($"residue {i} is of unknown type {type}");
            uint begin = b.Read(24), end = b.Read(24);
            if (begin > end) throw Bad($"residue {i} ends before it begins");
            b.Read(24);
            int classes = (int)b.Read(6) + 1;
            if (b.Read(8) >= books) throw Bad($"residue {i} names a codebook that does not exist");
            var cascade = new int[classes];
            for (int c = 0; c < classes; c++)
            {
                int low = (int)b.Read(3);
                int high = b.Read(1) == 1 ? (int)b.Read(5) : 0;
                // An eight-bit mask of the passes that have a book: low 5 and high 2 give 21, so
                // passes 0, 2 and 4. All masks come before the first book number, hence the
                // separate loops.
                cascade[c] = high * 8 + low;
            }
            for (int c = 0; c < classes; c++)
                for (int k = 0; k < 8; k++)
                    if ((cascade[c] & (1 << k)) != 0)
                    {
                        int book = (int)b.Read(8);
                        if (book >= books || !hasLookup[book]) throw Bad($"residue {i} names a codebook it cannot use");
                    }
        }

        int mappings = (int)b.Read(6) + 1;
        for (int i = 0; i < mappings; i++)
        {
            if (b.Read(16) != 0) throw Bad($"mapping {i} is of an unknown type");
            int submaps = b.Read(1) == 1 ? (int)b.Read(4) + 1 : 1;
            if (b.Read(1) == 1)
            {
                // Six channels need 3 bits, which can also hold 6 and 7, so the range is checked.
                // With one channel the width is 0, both numbers read as 0, and any coupling is
                // refused.
                int steps = (int)b.Read(8) + 1, bits = ILog(channels - 1);
                for (int s = 0; s < steps; s++)
                {
                    uint m = b.Read(bits), a = b.Read(bits);
                    if (m == a || m >= channels || a >= channels) throw Bad($"mapping {i} couples channels that do not exist");
                }
            }
            if (b.Read(2) != 0) throw Bad($"mapping {i} has reserved bits set");
            if (submaps > 1)
                for (int c = 0; c < channels; c++)
                    if (b.Read(4) >= submaps) throw Bad($"mapping {i} sends a channel to a submap that does not exist");
            for (int s = 0; s < submaps; s++)
            {
                b.Read(8);
                if (b.Read(8) >= floors) throw Bad($"mapping {i} names a floor that does not exist");
                if (b.Read(8) >= residues) throw Bad($"mapping {i} names a residue that does not exist");
            }
        }

        int modes = (int)b.Read(6) + 1;
        for (int i = 0; i < modes; i++)
        {
            b.Read(1);
            if (b.Read(16) != 0 || b.Read(16) != 0) throw Bad($"mode {i} has an unknown window or transform");
            if (b.Read(8) >= mappings) throw Bad($"mode {i} names a mapping that does not exist");
        }
        if (b.Read(1) != 1) throw Bad("the setup header lacks its framing bit");
    }

    /// <summary>The largest r with r^dims no more than entries.</summary>
    private static long Lookup1(long entries, int dims)
    {
        // Rounding can leave the estimate one off, so the loops settle it: for 125 entries in 3
        // dimensions, an estimate of 4 rises to 5, since 6^3 is 216.
        long r = (long)Math.Floor(Math.Exp(Math.Log(entries) / dims));
        while (Pow(r + 1, dims) <= entries) r++;
        while (r > 0 && Pow(r, dims) > entries) r--;
        return r;
    }

    /// <summary>
    /// In double, a power too large becomes infinity and still compares as greater, where a long
    /// would wrap round.
    /// </summary>
    private static double Pow(long r, int dims) => Math.Pow(r, dims);
}
