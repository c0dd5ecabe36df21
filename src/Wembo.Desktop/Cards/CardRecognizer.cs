using System.Numerics;
using OpenCvSharp;
using Wembo.Platform;

namespace Wembo.Desktop.Cards;

/// <summary>A card found in one frame: which, the homography from its picture to the frame, and
/// how many matches agreed with it.</summary>
public readonly record struct CardMatch(int Card, double[] Homography, int Inliers, Point2f[] Corners);

/// <summary>
/// Recognises the database's cards in grey frames: ORB features, one brute-force Hamming match of
/// the frame's features against every card's at once (two nearest, ratio test: a feature that two
/// cards share, Wembo's face on every card, says nothing), votes per card, then a RANSAC homography
/// for the best-voted cards and a check that enough matches agree and the card's outline is a
/// plausible view of a rectangle.
/// </summary>
public sealed class CardRecognizer : IDisposable
{
    /// <summary>Cards are described at this width (their pyramid reaches a quarter of it), so a
    /// card filling a tenth of a 640x480 frame still meets its own features.</summary>
    public const int BaseWidth = 360;
    public const int FeaturesPerCard = 400;
    /// <summary>The matches that agree must cover this share of the card: Wembo's picture alone is not a card.</summary>
    public const double MinCover = 0.3;

    private readonly Mat _all;                // every card's descriptors, one row each
    private readonly int[] _owner;            // row → card
    private readonly Point2f[] _where;        // row → point in its card's picture
    private readonly float[] _angle;          // row → its keypoint's orientation, degrees
    private readonly DescriptorMatcher _matcher;
    private readonly HammingIndex _index;
    private readonly ORB _orb;
    private readonly int[] _votes;

    public IReadOnlyList<CardFeatures> Cards { get; }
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
        _orb = CreateOrb(o.FrameFeatures * 3, o);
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
        return new CardFeatures(name, BaseWidth, h, keypoints.ToArray(), bytes.ToArray());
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
        DMatch[][] matches;
        if (o.UseIndex)
        {
            matches = new DMatch[kps.Length][];
            desc.GetArray(out byte[] flat);
            for (int q = 0; q < kps.Length; q++)
            {
                _index.Nearest2(flat.AsSpan(q * 32, 32), out int b1, out int d1, out int b2, out int d2);
                matches[q] = b1 < 0 ? Array.Empty<DMatch>() : b2 < 0 ? new[] { new DMatch(q, b1, d1) } : new[] { new DMatch(q, b1, d1), new DMatch(q, b2, d2) };
            }
        }
        else matches = _matcher is BFMatcher ? _matcher.KnnMatch(desc, _all, 2) : _matcher.KnnMatch(desc, 2);
        Array.Clear(_votes);
        var good = new List<(int Query, int Train)>(matches.Length);
        var near = new List<(int Query, int Train)>(matches.Length * 2);
        foreach (var m in matches)
        {
            if (m.Length == 0 || m[0].Distance > 64) continue;
            // Every close neighbour may join the geometric check of its card; only distinct ones vote.
            foreach (var x in m) if (x.Distance <= 64) near.Add((x.QueryIdx, x.TrainIdx));
            // Two near neighbours on two cards say nothing; on the same card they are that card's.
            if (m.Length > 1 && m[0].Distance >= o.Ratio * m[1].Distance && _owner[m[0].TrainIdx] != _owner[m[1].TrainIdx]) continue;
            good.Add((m[0].QueryIdx, m[0].TrainIdx));
            _votes[_owner[m[0].TrainIdx]]++;
        }
        var candidates = Enumerable.Range(0, _votes.Length).Where(i => _votes[i] >= o.MinVotes).OrderByDescending(i => _votes[i]).Take(most + 1);
        foreach (var card in candidates)
        {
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
            if (Homography(card, src, dst, 5.0, grey.Cols, grey.Rows, turns: turn) is { } match) found.Add(match);
            if (found.Count >= most) break;
        }
        found.Sort((a, b) => b.Inliers.CompareTo(a.Inliers));
        return found;
    }

    /// <summary>A RANSAC homography from card points to frame points, kept only when enough agree and the outline is plausible.</summary>
    /// <param name="turns">Per match, how far the frame feature's orientation is turned from the
    /// card feature's (degrees): when given, enough inliers must also turn as the homography does
    /// there, which chance matches that happen to fit a homography rarely do.</param>
    public CardMatch? Homography(int card, IReadOnlyList<Point2d> src, IReadOnlyList<Point2d> dst, double threshold, int frameW, int frameH, int minInliers = 0, bool checkCover = true, IReadOnlyList<float>? turns = null)
    {
        if (minInliers <= 0) minInliers = Options.MinInliers;
        if (src.Count < minInliers) return null;
        using var inlierMask = new Mat();
        using var h = Cv2.FindHomography(src, dst, HomographyMethods.Ransac, threshold, inlierMask, Options.RansacIterations, 0.995);
        if (h.Empty()) return null;
        int inliers = Cv2.CountNonZero(inlierMask);
        if (inliers < minInliers) return null;
        var hh = new double[9];
        for (int i = 0; i < 9; i++) hh[i] = h.At<double>(i / 3, i % 3);
        var corners = Corners(card, hh);
        if (!PlausibleOutline(corners, frameW, frameH)) return null;
        if (turns != null && TurningAlong(hh, src, turns, inlierMask) < minInliers) return null;
        if (checkCover)
        {
            var pts = new List<Point2f>();
            for (int i = 0; i < src.Count; i++) if (inlierMask.At<byte>(i) != 0) pts.Add(new Point2f((float)src[i].X, (float)src[i].Y));
            var hull = Cv2.ConvexHull(pts);
            if (Cv2.ContourArea(hull) < MinCover * Cards[card].Width * Cards[card].Height) return null;
        }
        return new CardMatch(card, hh, inliers, corners);
    }

    /// <summary>How many inliers turn as the homography does at their card point, within
    /// <see cref="RecognizerOptions.TurnTolerance"/> (a learnt squeezed view bends angles a little).</summary>
    private int TurningAlong(double[] h, IReadOnlyList<Point2d> src, IReadOnlyList<float> turns, Mat inlierMask)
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
