using System.Numerics;
using OpenCvSharp;
using Wembo.Platform;

namespace Wembo.Desktop.Cards;

/// <summary>A card found in one frame: which, the homography from its picture to the frame, and
/// how many matches agreed with it.</summary>
public readonly record struct CardMatch(int Card, double[] Homography, int Inliers, Point2f[] Corners);

/// <summary>
/// Recognises the database's cards in grey frames: ORB features, each matched to its two nearest
/// card features through <see cref="HammingIndex"/> (ratio test: a feature two cards share, Wembo's
/// face on every card, says nothing), votes per card; for the best-voted cards the matches turning
/// alike, a RANSAC homography, a plausible outline and matching orientations; then the fit made
/// again from every card feature near where it puts them; and last, checks that it is the card and
/// not its sign picture alone (matches beyond the picture, spread over the card, and the frame
/// looking like the card there) and that no two finds lie on one place.
/// </summary>
public sealed class CardRecognizer : IDisposable
{
    /// <summary>Cards are described at this width (their pyramid reaches a quarter of it), so a
    /// card filling a tenth of a 640x480 frame still meets its own features.</summary>
    public const int BaseWidth = 360;
    public const int FeaturesPerCard = 400;

    private readonly Mat _all;                // every card's descriptors, one row each
    private readonly int[] _owner;            // row → card
    private readonly Point2f[] _where;        // row → point in its card's picture
    private readonly float[] _angle;          // row → its keypoint's orientation, degrees
    private readonly DescriptorMatcher _matcher;
    private readonly HammingIndex _index;
    private readonly ORB _orb;
    private readonly int[] _votes;
    private readonly int[] _first;            // card → its first row
    private readonly int[][] _cellStart;      // card → grid cell → first slot in _cellRows
    private readonly int[] _cellRows;         // rows ordered by card and cell
    private const int Cell = 16;              // grid cell, in card pixels

    public IReadOnlyList<CardFeatures> Cards { get; }
    /// <summary>When set, told why each candidate card was turned down (for tuning).</summary>
    public Action<string>? Trace { get; set; }
    public RecognizerOptions Options { get; }
    public int LastVotes(int card) => _votes[card];
    public string LastBest() { int b = Array.IndexOf(_votes, _votes.Max()); return Cards[b].Name + ":" + _votes[b]; }

    public CardRecognizer(IReadOnlyList<CardFeatures> cards, int descriptorBytes, RecognizerOptions? options = null)
    {
        if (descriptorBytes != 32) throw new ArgumentException($"ORB descriptors are 32 bytes, not {descriptorBytes}.");
        Cards = cards;
        var o = Options = options ?? RecognizerOptions.Default;
        int rows = cards.Sum(c => c.Keypoints.Length);
        var bytes = new byte[rows * 32];
        _owner = new int[rows];
        _where = new Point2f[rows];
        _angle = new float[rows];
        int r = 0;
        for (int i = 0; i < cards.Count; i++)
        {
            var c = cards[i];
            Buffer.BlockCopy(c.Descriptors, 0, bytes, r * 32, c.Descriptors.Length);
            for (int k = 0; k < c.Keypoints.Length; k++, r++)
            {
                _owner[r] = i;
                _where[r] = new Point2f(c.Keypoints[k].X, c.Keypoints[k].Y);
                _angle[r] = c.Keypoints[k].Angle;
            }
        }
        _all = Mat.FromPixelData(rows, 32, MatType.CV_8UC1, bytes).Clone();
        // Each card's features by where they lie, so a homography can look for more near where it says they are.
        _first = new int[cards.Count + 1];
        for (int i = 0; i < cards.Count; i++) _first[i + 1] = _first[i] + cards[i].Keypoints.Length;
        _cellStart = new int[cards.Count][];
        _cellRows = new int[rows];
        for (int i = 0; i < cards.Count; i++)
        {
            int gw = cards[i].Width / Cell + 1, gh = cards[i].Height / Cell + 1;
            var start = new int[gw * gh + 1];
            for (int row = _first[i]; row < _first[i + 1]; row++) start[CellOf(i, _where[row].X, _where[row].Y) + 1]++;
            for (int c = 0; c < gw * gh; c++) start[c + 1] += start[c];
            var fill = (int[])start.Clone();
            for (int row = _first[i]; row < _first[i + 1]; row++) _cellRows[_first[i] + fill[CellOf(i, _where[row].X, _where[row].Y)]++] = row;
            _cellStart[i] = start;
        }
        _index = new HammingIndex(bytes, rows, o.MaxBucket, o.Probe, o.MaxProbeBucket);
        // Brute force measured faster here than FLANN's locality-sensitive hashing (bench/), at the same recall.
        if (!o.Lsh) _matcher = new BFMatcher(NormTypes.Hamming);
        else
        {
            var flann = new FlannBasedMatcher(new OpenCvSharp.Flann.LshIndexParams(o.LshTables, o.LshKey, o.LshProbe), new OpenCvSharp.Flann.SearchParams(32));
            flann.Add(new[] { _all });
            flann.Train();
            _matcher = flann;
        }
        _votes = new int[cards.Count];
        _lookFine = new float[]?[cards.Count];
        _orb = CreateOrb(o.DetectFeatures, o);
    }

    public static ORB CreateOrb(int features, RecognizerOptions? options = null)
    {
        var o = options ?? RecognizerOptions.Default;
        return ORB.Create(features, o.ScaleFactor, o.Levels, 31, 0, 2, ORBScoreType.Harris, 31, o.Fast);
    }

    /// <summary>Describes a card picture (any size; it is scaled to <see cref="BaseWidth"/>): the
    /// strongest features spread over a grid, so no one busy corner takes them all.</summary>
    public static CardFeatures Describe(string name, Mat picture, RecognizerOptions? options = null)
    {
        var o = options ?? RecognizerOptions.Default;
        using var grey = new Mat();
        if (picture.Channels() == 1) picture.CopyTo(grey); else Cv2.CvtColor(picture, grey, picture.Channels() == 4 ? ColorConversionCodes.BGRA2GRAY : ColorConversionCodes.BGR2GRAY);
        int h = (int)Math.Round(grey.Rows * (double)BaseWidth / grey.Cols);
        using var small = new Mat();
        Cv2.Resize(grey, small, new Size(BaseWidth, h), 0, 0, InterpolationFlags.Area);
        var keypoints = new List<CardKeypoint>();
        var bytes = new List<byte>();
        var blurs = o.BlurSigma > 0 ? new[] { (0.0, 1.0), (o.BlurSigma, o.BlurShare) } : new[] { (0.0, 1.0) };
        foreach (var (angle, squeeze, count0) in o.Views)
        foreach (var (scale, share) in o.Scales)
        foreach (var (sigma, blurShare) in blurs)
        {
            var (a, inv) = Squeeze(BaseWidth, h, angle, squeeze);
            for (int j = 0; j < 4; j++) { a[j] *= scale; inv[j] /= scale; }
            int count = (int)(count0 * share * blurShare);
            if (count < 1) continue;
            using var view = new Mat();
            var bounds = Bounds(a, BaseWidth, h);
            using (var am = Affine(a, -bounds.X, -bounds.Y))
                Cv2.WarpAffine(small, view, am, new Size(bounds.Width, bounds.Height), InterpolationFlags.Area, BorderTypes.Constant, Scalar.All(255));
            using var viewMask = new Mat();
            using (var ones = new Mat(small.Size(), MatType.CV_8UC1, Scalar.All(255)))
            using (var am = Affine(a, -bounds.X, -bounds.Y))
                Cv2.WarpAffine(ones, viewMask, am, new Size(bounds.Width, bounds.Height), InterpolationFlags.Nearest);
            Cv2.Erode(viewMask, viewMask, null, iterations: 3);
            // A blurred copy (sigma in the view's pixels, as a camera blurs): an unfocused camera loses the fine corners the sharp view is made of.
            if (sigma > 0) Cv2.GaussianBlur(view, view, new Size(0, 0), sigma, 0, BorderTypes.Replicate);
            using var orb = CreateOrb(count * 6, o);
            using var desc = new Mat();
            orb.DetectAndCompute(view, viewMask, out var kps, desc);
            foreach (var i in Spread(kps, bounds.Width, bounds.Height, count))
            {
                var k = kps[i];
                // Back onto the card picture.
                double vx = k.Pt.X + bounds.X, vy = k.Pt.Y + bounds.Y;
                float x = (float)Math.Clamp(inv[0] * vx + inv[1] * vy, 0, BaseWidth), y = (float)Math.Clamp(inv[2] * vx + inv[3] * vy, 0, h);
                keypoints.Add(new CardKeypoint(x, y, k.Size, k.Angle, k.Response, k.Octave));
                for (int b = 0; b < 32; b++) bytes.Add(desc.At<byte>(i, b));
            }
        }
        return new CardFeatures(name, BaseWidth, h, keypoints.ToArray(), bytes.ToArray(), MakeLook(grey));
    }

    private static (double[] A, double[] Inverse) Squeeze(int w, int h, double angleDeg, double s)
    {
        double t = angleDeg * Math.PI / 180, c = Math.Cos(t), n = Math.Sin(t);
        // R(t) · diag(s, 1) · R(-t)
        double a00 = c * c * s + n * n, a01 = c * n * s - c * n, a11 = n * n * s + c * c;
        var a = new[] { a00, a01, a01, a11 };
        double det = a00 * a11 - a01 * a01;
        return (a, new[] { a11 / det, -a01 / det, -a01 / det, a00 / det });
    }

    private static Rect Bounds(double[] a, int w, int h)
    {
        var xs = new[] { 0.0, a[0] * w, a[1] * h, a[0] * w + a[1] * h };
        var ys = new[] { 0.0, a[2] * w, a[3] * h, a[2] * w + a[3] * h };
        int x0 = (int)Math.Floor(xs.Min()), y0 = (int)Math.Floor(ys.Min());
        return new Rect(x0, y0, (int)Math.Ceiling(xs.Max()) - x0 + 1, (int)Math.Ceiling(ys.Max()) - y0 + 1);
    }

    private static Mat Affine(double[] a, double dx, double dy)
    {
        var m = new Mat(2, 3, MatType.CV_64FC1);
        m.Set(0, 0, a[0]); m.Set(0, 1, a[1]); m.Set(0, 2, dx);
        m.Set(1, 0, a[2]); m.Set(1, 1, a[3]); m.Set(1, 2, dy);
        return m;
    }

    /// <summary>The strongest keypoints, at most a share of them from each cell of a 6x8 grid.</summary>
    private static List<int> Spread(KeyPoint[] kps, int w, int h, int count)
    {
        const int gx = 6, gy = 8;
        int perCell = Math.Max(1, count / (gx * gy));
        var order = Enumerable.Range(0, kps.Length).OrderByDescending(i => kps[i].Response).ToArray();
        var taken = new bool[kps.Length];
        var cells = new int[gx * gy];
        var chosen = new List<int>();
        foreach (var i in order)
        {
            int cx = Math.Clamp((int)(kps[i].Pt.X * gx / w), 0, gx - 1), cy = Math.Clamp((int)(kps[i].Pt.Y * gy / h), 0, gy - 1);
            if (cells[cy * gx + cx] >= perCell) continue;
            cells[cy * gx + cx]++;
            taken[i] = true;
            chosen.Add(i);
        }
        foreach (var i in order)
        {
            if (chosen.Count >= count) break;
            if (!taken[i]) chosen.Add(i);
        }
        return chosen;
    }


    /// <summary>The cards in <paramref name="grey"/>, best first; at most <paramref name="most"/>.</summary>
    public List<CardMatch> Find(Mat grey, int most = 2, Mat? mask = null)
    {
        var found = new List<CardMatch>();
        using var desc = new Mat();
        var all = _orb.Detect(grey, mask);
        // Spread over the frame: the clutter around a small card must not take every feature.
        var o = Options;
        var keep = Spread(all, grey.Cols, grey.Rows, o.FrameFeatures);
        var kps = keep.Select(i => all[i]).ToArray();
        _orb.Compute(grey, ref kps, desc);
        if (kps.Length < o.MinInliers) return found;
        desc.GetArray(out byte[] flat);
        int nq = kps.Length;
        EnsureQueries(nq);
        if (o.UseIndex)
        {
            // Queries are independent and the index is read-only: split them over a few threads.
            int threads = Math.Min(o.MatchThreads, Math.Max(1, nq / 200));
            if (threads <= 1) MatchRange(flat, 0, nq);
            else Parallel.For(0, threads, new ParallelOptions { MaxDegreeOfParallelism = threads }, t => MatchRange(flat, nq * t / threads, nq * (t + 1) / threads));
        }
        else
        {
            var knn = _matcher is BFMatcher ? _matcher.KnnMatch(desc, _all, 2) : _matcher.KnnMatch(desc, 2);
            for (int q = 0; q < nq; q++)
            {
                var m = knn[q];
                _b1[q] = m.Length > 0 ? m[0].TrainIdx : -1; _d1[q] = m.Length > 0 ? (int)m[0].Distance : int.MaxValue;
                _b2[q] = m.Length > 1 ? m[1].TrainIdx : -1; _d2[q] = m.Length > 1 ? (int)m[1].Distance : int.MaxValue;
            }
        }
        Array.Clear(_votes);
        var near = new List<(int Query, int Train)>(nq * 2);
        for (int q = 0; q < nq; q++)
        {
            if (_b1[q] < 0 || _d1[q] > 64) continue;
            // Every close neighbour may join the geometric check of its card; only distinct ones vote.
            near.Add((q, _b1[q]));
            if (_b2[q] >= 0 && _d2[q] <= 64) near.Add((q, _b2[q]));
            // Two near neighbours on two cards say nothing; on the same card they are that card's.
            if (_b2[q] >= 0 && _d1[q] >= o.Ratio * _d2[q] && _owner[_b1[q]] != _owner[_b2[q]]) continue;
            _votes[_owner[_b1[q]]]++;
        }
        // The best-voted cards, and others only while they have a good share of the best's votes:
        // a card beside another brings its own features, chance leftovers bring a few.
        int top = _votes.Max();
        int floor = Math.Max(o.MinVotes, (int)Math.Ceiling(top * o.OtherVotesShare));
        var candidates = Enumerable.Range(0, _votes.Length).Where(i => _votes[i] >= floor || _votes[i] == top && top >= o.MinVotes).OrderByDescending(i => _votes[i]).Take(most + 1).ToArray();
        // Each candidate's geometry stands alone: on threads of its own when there are several (and nobody is tracing).
        var results = new CardMatch?[candidates.Length];
        if (candidates.Length > 1 && Trace == null && o.MatchThreads > 1)
            Parallel.For(0, candidates.Length, new ParallelOptions { MaxDegreeOfParallelism = o.MatchThreads }, i => results[i] = Verify(candidates[i], near, kps, flat, grey));
        else
            for (int i = 0; i < candidates.Length; i++) results[i] = Verify(candidates[i], near, kps, flat, grey);
        foreach (var r in results) if (r is { } m) found.Add(m);
        found.Sort((a, b) => b.Inliers.CompareTo(a.Inliers));
        // One place holds one card: a weaker card seen where a stronger one lies is its border or backdrop matched elsewhere.
        for (int i = found.Count - 1; i > 0; i--)
            for (int j = 0; j < i; j++)
                if (Overlap(found[i].Corners, found[j].Corners) > o.Overlap) { Trace?.Invoke($"{Cards[found[i].Card].Name}: lies on {Cards[found[j].Card].Name}"); found.RemoveAt(i); break; }
        if (found.Count > most) found.RemoveRange(most, found.Count - most);
        return found;
    }

    /// <summary>One candidate card: its matches, the fit, the fit made again, and the checks that it is the card.</summary>
    private CardMatch? Verify(int card, List<(int Query, int Train)> near, KeyPoint[] kps, byte[] flat, Mat grey)
    {
        var o = Options;
        var src = new List<Point2d>();
        var dst = new List<Point2d>();
        var turn = new List<float>();
        foreach (var (q, t) in near)
        {
            if (_owner[t] != card) continue;
            src.Add(new Point2d(_where[t].X, _where[t].Y));
            dst.Add(new Point2d(kps[q].Pt.X, kps[q].Pt.Y));
            turn.Add(kps[q].Angle - _angle[t]);
        }
        if (o.TurnWindow < 360) KeepTurning(src, dst, turn, o.TurnWindow);
        if (Fit(card, src, dst, turn, grey.Cols, grey.Rows) is not { } fit) return null;
        if (o.Refine) fit = Refine(fit.Match, fit.Points, kps, flat, grey.Cols, grey.Rows);
        if (!Covers(card, fit.Points)) return null;
        double look = LookScore(card, fit.Match.Homography, grey);
        Trace?.Invoke($"{Cards[card].Name}: looks {look:0.00}");
        if (look < o.MinLook) { Trace?.Invoke($"{Cards[card].Name}: does not look like it"); return null; }
        return fit.Match;
    }

    private int[] _b1 = Array.Empty<int>(), _d1 = Array.Empty<int>(), _b2 = Array.Empty<int>(), _d2 = Array.Empty<int>();

    private void EnsureQueries(int n)
    {
        if (_b1.Length >= n) return;
        _b1 = new int[n]; _d1 = new int[n]; _b2 = new int[n]; _d2 = new int[n];
    }

    private void MatchRange(byte[] flat, int from, int to)
    {
        for (int q = from; q < to; q++)
            _index.Nearest2(flat.AsSpan(q * 32, 32), out _b1[q], out _d1[q], out _b2[q], out _d2[q]);
    }

    /// <summary>Keeps the matches whose features turn by about the same as most do (within a window
    /// of <paramref name="window"/> degrees around the commonest turn): a card seen turned turns all
    /// its features alike, chance matches turn any way. Fewer, cleaner matches make RANSAC quick.</summary>
    private static void KeepTurning(List<Point2d> src, List<Point2d> dst, List<float> turn, double window)
    {
        const int bins = 24;
        Span<int> count = stackalloc int[bins];
        count.Clear();
        foreach (var t in turn) count[Bin(t)]++;
        int half = (int)Math.Round(window / 2 / (360.0 / bins));
        int best = 0, bestSum = -1;
        for (int b = 0; b < bins; b++)
        {
            int sum = 0;
            for (int k = -half; k <= half; k++) sum += count[((b + k) % bins + bins) % bins];
            if (sum > bestSum) { bestSum = sum; best = b; }
        }
        int w = 0;
        for (int i = 0; i < turn.Count; i++)
        {
            int d = Math.Abs(Bin(turn[i]) - best);
            if (Math.Min(d, bins - d) > half) continue;
            src[w] = src[i]; dst[w] = dst[i]; turn[w] = turn[i]; w++;
        }
        src.RemoveRange(w, src.Count - w); dst.RemoveRange(w, dst.Count - w); turn.RemoveRange(w, turn.Count - w);

        static int Bin(float t) => ((int)Math.Floor(((t % 360) + 360) % 360 / (360.0 / bins))) % bins;
    }

    public const int LookWidth = 90;
    private readonly float[]?[] _lookFine;    // card → its look without slow light, made on first use

    /// <summary>The small grey copy of a card picture kept to check finds against.</summary>
    public static CardLook MakeLook(Mat picture)
    {
        using var grey = new Mat();
        if (picture.Channels() == 1) picture.CopyTo(grey); else Cv2.CvtColor(picture, grey, picture.Channels() == 4 ? ColorConversionCodes.BGRA2GRAY : ColorConversionCodes.BGR2GRAY);
        int h = (int)Math.Round(grey.Rows * (double)LookWidth / grey.Cols);
        using var small = new Mat();
        Cv2.Resize(grey, small, new Size(LookWidth, h), 0, 0, InterpolationFlags.Area);
        small.GetArray(out byte[] px);
        return new CardLook(LookWidth, h, px);
    }

    /// <summary>
    /// How much the frame, seen through a homography, looks like the card outside its sign picture:
    /// the correlation of both after taking away their slow changes of light (so a lamp to one side
    /// or a dim room counts for little), over the part of the card inside the frame. A card scores
    /// well even blurred or partly covered; a sign picture found alone, with clutter where the card's
    /// backdrop would be, scores near nothing. 1 when the card has no look to compare.
    /// </summary>
    public double LookScore(int card, double[] h, Mat grey)
    {
        var c = Cards[card];
        if (c.Look is not { } look) return 1;
        int lw = look.Width, lh = look.Height;
        // From look pixels to card pixels to the frame; the frame is halved first while the card
        // there is still twice the look's size or more, so sampling it does not alias.
        double toCard = (double)c.Width / lw;
        var hl = Multiply(h, new[] { toCard, 0, 0, 0, toCard, 0, 0, 0, 1 });
        var corners = Corners(card, h);
        double frameWidth = Math.Max(Dist(corners[0], corners[1]), Dist(corners[2], corners[3]));
        Mat src = grey;
        var halves = new List<Mat>();
        int srcWidth = src.Width;
        while (frameWidth > 2.5 * lw && srcWidth > 80)
        {
            var half = new Mat();
            Cv2.PyrDown(src, half);
            halves.Add(half);
            src = half;
            srcWidth = (srcWidth + 1) / 2;
            frameWidth /= 2;
            for (int i = 0; i < 6; i++) hl[i] /= 2;
        }
        try
        {
            using var hm = new Mat(3, 3, MatType.CV_64FC1);
            for (int i = 0; i < 9; i++) hm.Set(i / 3, i % 3, hl[i]);
            using var seen = new Mat();
            Cv2.WarpPerspective(src, seen, hm, new Size(lw, lh), InterpolationFlags.Linear | InterpolationFlags.WarpInverseMap, BorderTypes.Constant, Scalar.All(0));
            seen.GetArray(out byte[] a);
            var fa = HighPass(a, lw, lh);
            var fb = _lookFine[card] ??= HighPass(look.Pixels, lw, lh);
            var pic = CardFace.Picture;
            int px0 = (int)(pic.X * lw), px1 = (int)Math.Ceiling((pic.X + pic.W) * lw), py0 = (int)(pic.Y * lh), py1 = (int)Math.Ceiling((pic.Y + pic.H) * lh);
            double sab = 0, saa = 0, sbb = 0;
            int n = 0;
            for (int y = 2; y < lh - 2; y++)
                for (int x = 2; x < lw - 2; x++)
                {
                    int i = y * lw + x;
                    if (x >= px0 && x < px1 && y >= py0 && y < py1) continue;
                    var at = Project(hl, x, y);
                    if (at.X < 1 || at.Y < 1 || at.X > src.Cols - 2 || at.Y > src.Rows - 2) continue;
                    sab += fa[i] * fb[i]; saa += fa[i] * fa[i]; sbb += fb[i] * fb[i]; n++;
                }
            if (n < lw * lh / 10 || saa <= 0 || sbb <= 0) return 0;
            return sab / Math.Sqrt(saa * sbb);
        }
        finally { foreach (var m in halves) m.Dispose(); }
    }

    private static float[] HighPass(byte[] px, int w, int h)
    {
        using var src = Mat.FromPixelData(h, w, MatType.CV_8UC1, px);
        using var f = new Mat();
        src.ConvertTo(f, MatType.CV_32FC1);
        using var slow = new Mat();
        Cv2.GaussianBlur(f, slow, new Size(0, 0), 4);
        using var fine = new Mat();
        Cv2.Subtract(f, slow, fine);
        // A little smoothing too: the frame is a camera's, the look a clean drawing.
        Cv2.GaussianBlur(fine, fine, new Size(0, 0), 0.8);
        fine.GetArray(out float[] o);
        return o;
    }

    private int CellOf(int card, float x, float y)
    {
        int gw = Cards[card].Width / Cell + 1, gh = Cards[card].Height / Cell + 1;
        return Math.Clamp((int)(y / Cell), 0, gh - 1) * gw + Math.Clamp((int)(x / Cell), 0, gw - 1);
    }

    /// <summary>How far (card pixels) from where the homography puts a frame feature its card feature is looked for, pass by pass.</summary>
    private static readonly float[] Radii = { 24, 10 };
    /// <summary>Each least-squares fit keeps the matches within this many frame pixels of the last one.</summary>
    private static readonly double[] Keeps = { 8, 5, 3 };

    /// <summary>
    /// A first homography rests on the few matches that were each other's nearest; many more of the
    /// card's features are in the frame where it says, just not nearest. Each frame feature is matched
    /// again among the card's features near where the homography puts it, twice, each time closer,
    /// and the homography is made again from those: its outline then holds at the card's corners too.
    /// </summary>
    private (CardMatch Match, List<Point2f> Points) Refine(CardMatch first, List<Point2f> firstPoints, KeyPoint[] kps, byte[] flat, int frameW, int frameH)
    {
        var best = first;
        var bestPoints = firstPoints;
        var c = Cards[first.Card];
        foreach (var radius in Radii)
        {
            if (!Invert(best.Homography, out var inv)) break;
            var src = new List<Point2d>();
            var dst = new List<Point2d>();
            var dist = new List<int>();
            int gw = c.Width / Cell + 1, gh = c.Height / Cell + 1;
            for (int q = 0; q < kps.Length; q++)
            {
                var p = Project(inv, kps[q].Pt.X, kps[q].Pt.Y);
                if (p.X < -radius || p.Y < -radius || p.X > c.Width + radius || p.Y > c.Height + radius) continue;
                var qd = flat.AsSpan(q * 32, 32);
                int bestRow = -1, bestD = Options.RefineDistance + 1;
                int x0 = Math.Max(0, (int)((p.X - radius) / Cell)), x1 = Math.Min(gw - 1, (int)((p.X + radius) / Cell));
                int y0 = Math.Max(0, (int)((p.Y - radius) / Cell)), y1 = Math.Min(gh - 1, (int)((p.Y + radius) / Cell));
                for (int cy = y0; cy <= y1; cy++)
                    for (int cx = x0; cx <= x1; cx++)
                    {
                        var start = _cellStart[first.Card];
                        for (int slot = start[cy * gw + cx]; slot < start[cy * gw + cx + 1]; slot++)
                        {
                            int row = _cellRows[_first[first.Card] + slot];
                            float dx = _where[row].X - p.X, dy = _where[row].Y - p.Y;
                            if (dx * dx + dy * dy > radius * radius) continue;
                            int d = _index.Distance(row, qd);
                            if (d < bestD) { bestD = d; bestRow = row; }
                        }
                    }
                if (bestRow < 0) continue;
                dist.Add(bestD);
                src.Add(new Point2d(_where[bestRow].X, _where[bestRow].Y));
                dst.Add(new Point2d(kps[q].Pt.X, kps[q].Pt.Y));
            }
            if (src.Count < best.Inliers) break;
            // The homography is near already, so no random search: least squares, keeping the matches
            // that lie ever closer to it (frame pixels), each fit from the last one's keepers.
            var hh = best.Homography;
            int inliers = 0;
            var kept = new List<int>();
            foreach (var keep in Keeps)
            {
                var s2 = new List<Point2d>(src.Count);
                var d2 = new List<Point2d>(src.Count);
                kept = new List<int>(src.Count);
                for (int i = 0; i < src.Count; i++)
                {
                    var p = Project(hh, src[i].X, src[i].Y);
                    double ex = p.X - dst[i].X, ey = p.Y - dst[i].Y;
                    if (ex * ex + ey * ey <= keep * keep) { s2.Add(src[i]); d2.Add(dst[i]); kept.Add(i); }
                }
                if (s2.Count < Options.MinInliers) { inliers = 0; break; }
                var fitted = LeastSquares(s2, d2);
                if (fitted == null) { inliers = 0; break; }
                hh = fitted;
                inliers = s2.Count;
            }
            if (inliers < best.Inliers) break;
            var corners = Corners(first.Card, hh);
            if (!PlausibleOutline(corners, frameW, frameH)) break;
            Trace?.Invoke($"{c.Name}: refined {best.Inliers} → {inliers} of {src.Count} within {radius}");
            best = new CardMatch(first.Card, hh, inliers, corners);
            // Only the close ones speak for the card being there: near where it says, something of the clutter is always a little alike.
            bestPoints = kept.Where(i => dist[i] <= Options.CoverDistance).Select(i => new Point2f((float)src[i].X, (float)src[i].Y)).ToList();
        }
        return (best, bestPoints);
    }

    /// <summary>The homography that best carries <paramref name="src"/> onto <paramref name="dst"/> in
    /// the least-squares sense (the linear form, on points moved to their centre and scaled to a unit
    /// spread so the sums stay well conditioned); null when they do not fix one.</summary>
    public static double[]? LeastSquares(List<Point2d> src, List<Point2d> dst)
    {
        int n = src.Count;
        if (n < 4) return null;
        var (sx, sy, ss) = Normaliser(src);
        var (dx, dy, ds) = Normaliser(dst);
        // Normal equations of the eight unknowns (the ninth is 1).
        Span<double> a = stackalloc double[8 * 9];
        a.Clear();
        Span<double> r = stackalloc double[9];
        for (int i = 0; i < n; i++)
        {
            double x = (src[i].X - sx) * ss, y = (src[i].Y - sy) * ss, u = (dst[i].X - dx) * ds, v = (dst[i].Y - dy) * ds;
            for (int row = 0; row < 2; row++)
            {
                r.Clear();
                if (row == 0) { r[0] = x; r[1] = y; r[2] = 1; r[6] = -u * x; r[7] = -u * y; r[8] = u; }
                else { r[3] = x; r[4] = y; r[5] = 1; r[6] = -v * x; r[7] = -v * y; r[8] = v; }
                for (int j = 0; j < 8; j++)
                {
                    if (r[j] == 0) continue;
                    for (int k = 0; k < 9; k++) a[j * 9 + k] += r[j] * r[k];
                }
            }
        }
        // Gaussian elimination with partial pivoting on the 8x9 augmented matrix.
        for (int c = 0; c < 8; c++)
        {
            int piv = c;
            for (int j = c + 1; j < 8; j++) if (Math.Abs(a[j * 9 + c]) > Math.Abs(a[piv * 9 + c])) piv = j;
            if (Math.Abs(a[piv * 9 + c]) < 1e-12) return null;
            if (piv != c) for (int k = 0; k < 9; k++) (a[c * 9 + k], a[piv * 9 + k]) = (a[piv * 9 + k], a[c * 9 + k]);
            for (int j = 0; j < 8; j++)
            {
                if (j == c) continue;
                double f = a[j * 9 + c] / a[c * 9 + c];
                if (f == 0) continue;
                for (int k = c; k < 9; k++) a[j * 9 + k] -= f * a[c * 9 + k];
            }
        }
        var hn = new double[9];
        for (int c = 0; c < 8; c++) hn[c] = a[c * 9 + 8] / a[c * 9 + c];
        hn[8] = 1;
        // Undo the normalising: H = Td^-1 · Hn · Ts.
        var ts = new[] { ss, 0, -ss * sx, 0, ss, -ss * sy, 0, 0, 1 };
        var tdInv = new[] { 1 / ds, 0, dx, 0, 1 / ds, dy, 0, 0, 1 };
        var h = Multiply(tdInv, Multiply(hn, ts));
        if (Math.Abs(h[8]) < 1e-12) return null;
        for (int i = 0; i < 9; i++) h[i] /= h[8];
        foreach (var v in h) if (!double.IsFinite(v)) return null;
        return h;
    }

    private static (double X, double Y, double Scale) Normaliser(List<Point2d> pts)
    {
        double mx = 0, my = 0;
        foreach (var p in pts) { mx += p.X; my += p.Y; }
        mx /= pts.Count; my /= pts.Count;
        double spread = 0;
        foreach (var p in pts) spread += Math.Sqrt((p.X - mx) * (p.X - mx) + (p.Y - my) * (p.Y - my));
        spread /= pts.Count;
        return (mx, my, spread > 1e-9 ? Math.Sqrt(2) / spread : 1);
    }

    private static double[] Multiply(double[] a, double[] b)
    {
        var m = new double[9];
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++)
                m[i * 3 + j] = a[i * 3] * b[j] + a[i * 3 + 1] * b[3 + j] + a[i * 3 + 2] * b[6 + j];
        return m;
    }

    private static bool Invert(double[] h, out double[] inv)
    {
        inv = new double[9];
        double det = h[0] * (h[4] * h[8] - h[5] * h[7]) - h[1] * (h[3] * h[8] - h[5] * h[6]) + h[2] * (h[3] * h[7] - h[4] * h[6]);
        if (Math.Abs(det) < 1e-12 || !double.IsFinite(det)) return false;
        inv[0] = (h[4] * h[8] - h[5] * h[7]) / det; inv[1] = (h[2] * h[7] - h[1] * h[8]) / det; inv[2] = (h[1] * h[5] - h[2] * h[4]) / det;
        inv[3] = (h[5] * h[6] - h[3] * h[8]) / det; inv[4] = (h[0] * h[8] - h[2] * h[6]) / det; inv[5] = (h[2] * h[3] - h[0] * h[5]) / det;
        inv[6] = (h[3] * h[7] - h[4] * h[6]) / det; inv[7] = (h[1] * h[6] - h[0] * h[7]) / det; inv[8] = (h[0] * h[4] - h[1] * h[3]) / det;
        return true;
    }

    /// <summary>A RANSAC homography from card points to frame points, kept only when enough agree
    /// and the outline is plausible; with the card points that agree.</summary>
    /// <param name="turns">Per match, how far the frame feature's orientation is turned from the
    /// card feature's (degrees): enough inliers must also turn as the homography does there, which
    /// chance matches that happen to fit a homography rarely do.</param>
    private (CardMatch Match, List<Point2f> Points)? Fit(int card, List<Point2d> src, List<Point2d> dst, List<float> turns, int frameW, int frameH)
    {
        int minInliers = Options.MinInliers;
        if (src.Count < minInliers) return null;
        using var inlierMask = new Mat();
        using var h = Cv2.FindHomography(src, dst, HomographyMethods.Ransac, 5.0, inlierMask, Options.RansacIterations, 0.995);
        if (h.Empty()) { Trace?.Invoke($"{Cards[card].Name}: no homography from {src.Count}"); return null; }
        int inliers = Cv2.CountNonZero(inlierMask);
        if (inliers < minInliers) { Trace?.Invoke($"{Cards[card].Name}: {inliers} inliers of {src.Count}"); return null; }
        var hh = new double[9];
        for (int i = 0; i < 9; i++) hh[i] = h.At<double>(i / 3, i % 3);
        var corners = Corners(card, hh);
        if (!PlausibleOutline(corners, frameW, frameH)) { Trace?.Invoke($"{Cards[card].Name}: outline, {inliers} inliers of {src.Count}"); return null; }
        if (TurningAlong(hh, src, turns, inlierMask) is var tn && tn < minInliers) { Trace?.Invoke($"{Cards[card].Name}: turning {tn} of {inliers} inliers of {src.Count}"); return null; }
        var pts = new List<Point2f>(inliers);
        for (int i = 0; i < src.Count; i++) if (inlierMask.At<byte>(i) != 0) pts.Add(new Point2f((float)src[i].X, (float)src[i].Y));
        return (new CardMatch(card, hh, inliers, corners), pts);
    }

    /// <summary>Whether the card points that agree are the card and not only its sign picture, which
    /// is also printed alone: enough of them outside the picture, and together spread over a share of it.</summary>
    private bool Covers(int card, List<Point2f> pts)
    {
        var c = Cards[card];
        if (pts.Count < Options.MinInliers) return false;
        // The picture's own edge, where its white meets what lies behind it, looks much like the panel's frame: count from beyond it.
        var pic = CardFace.Picture;
        double mx = Options.PictureMarginMm / CardFace.WidthMm, my = Options.PictureMarginMm / CardFace.HeightMm;
        float x0 = (float)((pic.X - mx) * c.Width), x1 = (float)((pic.X + pic.W + mx) * c.Width), y0 = (float)((pic.Y - my) * c.Height), y1 = (float)((pic.Y + pic.H + my) * c.Height);
        int outside = 0;
        foreach (var p in pts) if (p.X < x0 || p.X > x1 || p.Y < y0 || p.Y > y1) outside++;
        using var hull = new Mat();
        Cv2.ConvexHull(InputArray.Create(pts), hull);
        double share = Cv2.ContourArea(hull) / (c.Width * c.Height);
        if (outside >= Options.MinInliers && share >= Options.MinCover) return true;
        Trace?.Invoke($"{c.Name}: cover, {outside} of {pts.Count} outside the picture, {share:0.00} of the card");
        return false;
    }

    /// <summary>How many inliers turn as the homography does at their card point, within
    /// <see cref="RecognizerOptions.TurnTolerance"/> (a learnt squeezed view bends angles a little).</summary>
    private int TurningAlong(double[] h, List<Point2d> src, List<float> turns, Mat inlierMask)
    {
        int n = 0;
        double tol = Options.TurnTolerance;
        for (int i = 0; i < src.Count; i++)
        {
            if (inlierMask.At<byte>(i) == 0) continue;
            var a = Project(h, src[i].X, src[i].Y);
            var b = Project(h, src[i].X + 4, src[i].Y);
            double expect = Math.Atan2(b.Y - a.Y, b.X - a.X) * 180 / Math.PI;
            double d = Math.IEEERemainder(turns[i] - expect, 360);
            if (Math.Abs(d) <= tol) n++;
        }
        return n;
    }

    /// <summary>How much of the smaller of two convex outlines lies inside the other.</summary>
    public static double Overlap(Point2f[] a, Point2f[] b)
    {
        double aa = Math.Abs(Cv2.ContourArea(a)), ab = Math.Abs(Cv2.ContourArea(b));
        if (aa <= 0 || ab <= 0) return 0;
        using var cut = new Mat();
        float both = Cv2.IntersectConvexConvex(InputArray.Create(a), InputArray.Create(b), cut);
        return both / Math.Min(aa, ab);
    }

    public Point2f[] Corners(int card, double[] h)
    {
        var c = Cards[card];
        return new[] { Project(h, 0, 0), Project(h, c.Width, 0), Project(h, c.Width, c.Height), Project(h, 0, c.Height) };
    }

    public static Point2f Project(double[] h, double x, double y)
    {
        double w = h[6] * x + h[7] * y + h[8];
        if (Math.Abs(w) < 1e-12) w = 1e-12;
        return new Point2f((float)((h[0] * x + h[1] * y + h[2]) / w), (float)((h[3] * x + h[4] * y + h[5]) / w));
    }

    /// <summary>A card seen from the front side, in clockwise order, convex, not tiny, with no
    /// corner squeezed below 15° and no side five times its opposite.</summary>
    public static bool PlausibleOutline(Point2f[] q, int frameW, int frameH)
    {
        double area = 0;
        for (int i = 0; i < 4; i++)
        {
            var a = q[i]; var b = q[(i + 1) % 4];
            if (!float.IsFinite(a.X) || !float.IsFinite(a.Y)) return false;
            if (a.X < -2 * frameW || a.X > 3 * frameW || a.Y < -2 * frameH || a.Y > 3 * frameH) return false;
            area += (double)a.X * b.Y - (double)b.X * a.Y;
        }
        area /= 2;
        // Clockwise on screen (y down) is a positive area here: a mirrored card is negative.
        if (area < 0.004 * frameW * frameH) return false;
        for (int i = 0; i < 4; i++)
        {
            var p = q[(i + 3) % 4]; var a = q[i]; var n = q[(i + 1) % 4];
            double ux = p.X - a.X, uy = p.Y - a.Y, vx = n.X - a.X, vy = n.Y - a.Y;
            double cross = ux * vy - uy * vx;
            if (cross > 0) return false; // a reflex corner: not convex
            double cos = (ux * vx + uy * vy) / Math.Sqrt((ux * ux + uy * uy) * (vx * vx + vy * vy) + 1e-12);
            double angle = Math.Acos(Math.Clamp(cos, -1, 1)) * 180 / Math.PI;
            if (angle < 15 || angle > 165) return false;
        }
        for (int i = 0; i < 2; i++)
        {
            double s1 = Dist(q[i], q[i + 1]), s2 = Dist(q[i + 2], q[(i + 3) % 4]);
            if (s1 < 8 || s2 < 8 || s1 > 5 * s2 || s2 > 5 * s1) return false;
        }
        return true;
    }

    private static double Dist(Point2f a, Point2f b) => Math.Sqrt((a.X - b.X) * (a.X - b.X) + (a.Y - b.Y) * (a.Y - b.Y));

    /// <summary>The card's pose from its outline, for a card of <paramref name="size"/> metres seen
    /// by <see cref="CardCamera"/>: position and rotation in a right-handed world with y up and the
    /// camera at the origin looking down -z. The card's own y comes out of its printed face and its z
    /// runs toward its top edge, so x runs toward its left edge (a character turned half round on it
    /// faces whoever reads the card).</summary>
    public static (Vector3 Position, Quaternion Rotation)? Pose(Point2f[] corners, Vector2 size, int frameW, int frameH)
    {
        float hw = size.X / 2, hh = size.Y / 2;
        var obj = new[] { new Point3f(hw, 0, hh), new Point3f(-hw, 0, hh), new Point3f(-hw, 0, -hh), new Point3f(hw, 0, -hh) };
        double f = CardCamera.Focal(frameW);
        var k = new double[,] { { f, 0, frameW / 2.0 }, { 0, f, frameH / 2.0 }, { 0, 0, 1 } };
        try
        {
            using var km = new Mat(3, 3, MatType.CV_64FC1);
            for (int i = 0; i < 9; i++) km.Set(i / 3, i % 3, k[i / 3, i % 3]);
            using var dist = new Mat(1, 4, MatType.CV_64FC1, Scalar.All(0));
            using var rv = new Mat();
            using var tv = new Mat();
            Cv2.SolvePnP(InputArray.Create(obj), InputArray.Create(corners), km, dist, rv, tv, false, SolvePnPMethod.IPPE);
            if (rv.Total() < 3 || tv.Total() < 3) return null;
            var rvec = new[] { rv.At<double>(0), rv.At<double>(1), rv.At<double>(2) };
            var tvec = new[] { tv.At<double>(0), tv.At<double>(1), tv.At<double>(2) };
            if (tvec[2] <= 0 || rvec.Concat(tvec).Any(v => !double.IsFinite(v))) return null;
            Cv2.Rodrigues(rvec, out var r, out _);
            // OpenCV's camera looks down +z with y down; ours looks down -z with y up: flip y and z.
            var m = new Matrix4x4(
                (float)r[0, 0], -(float)r[1, 0], -(float)r[2, 0], 0,
                (float)r[0, 1], -(float)r[1, 1], -(float)r[2, 1], 0,
                (float)r[0, 2], -(float)r[1, 2], -(float)r[2, 2], 0,
                0, 0, 0, 1);
            var q = Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
            return (new Vector3((float)tvec[0], -(float)tvec[1], -(float)tvec[2]), q);
        }
        catch (OpenCVException) { return null; }
    }

    public void Dispose()
    {
        _all.Dispose();
        _matcher.Dispose();
        _orb.Dispose();
    }
}
