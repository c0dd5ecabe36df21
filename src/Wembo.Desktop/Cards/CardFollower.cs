using OpenCvSharp;
using Wembo.Platform;

namespace Wembo.Desktop.Cards;

/// <summary>One card as the follower sees it after a frame.</summary>
public readonly record struct CardView(int Card, TrackableStatus Status, Point2f[] Corners);

/// <summary>
/// Follows cards from frame to frame: a card found by the recogniser is seeded with corners inside
/// its outline, which Lucas–Kanade optical flow carries to the next frame; a RANSAC homography of
/// the carried points gives the new outline. When too few points survive the card is looked for
/// again; when none agree it is lost. Recognition also runs now and then while cards are followed,
/// to find a second card. Not thread-safe: one thread feeds it frames.
/// </summary>
public sealed class CardFollower : IDisposable
{
    /// <summary>Fifty well-spread corners give a steady outline; more only cost flow time.</summary>
    public const int SeedPoints = 50;
    public const int MinTrackPoints = 10;
    /// <summary>Below this share of its seeded points a card is looked for again.</summary>
    public const double Weak = 0.5;
    /// <summary>Frames between looks for other cards while some are followed.</summary>
    public const int LookEvery = 12;
    public const int MostCards = 2;

    private sealed class Followed
    {
        public int Card;
        public Point2f[] CardPoints = Array.Empty<Point2f>();
        public Point2f[] FramePoints = Array.Empty<Point2f>();
        public int Seeded;
        public double[] H = new double[9];
        public Point2f[] Corners = Array.Empty<Point2f>();
        public TrackableStatus Status;
    }

    private readonly CardRecognizer _recognizer;
    private readonly List<Followed> _followed = new();
    private readonly List<CardView> _views = new();
    private Mat _previous = new();
    private int _frame;

    public CardFollower(CardRecognizer recognizer) => _recognizer = recognizer;

    /// <summary>Frames that ran recognition, and those that only followed.</summary>
    public int Recognitions { get; private set; }

    /// <summary>Takes one grey frame; returns every card seen in it, and those lost since the last (NoPose).</summary>
    public IReadOnlyList<CardView> Next(Mat grey)
    {
        _views.Clear();
        _frame++;
        int w = grey.Cols, h = grey.Rows;
        var lost = new List<int>();
        bool weak = false;
        foreach (var f in _followed.ToArray())
        {
            if (!Follow(f, grey))
            {
                _followed.Remove(f);
                lost.Add(f.Card);
                continue;
            }
            if (f.FramePoints.Length < Weak * f.Seeded) weak = true;
        }

        if (_followed.Count == 0 || weak || _frame % LookEvery == 0)
        {
            Recognitions++;
            foreach (var m in _recognizer.Find(grey, MostCards))
            {
                var f = _followed.FirstOrDefault(x => x.Card == m.Card);
                if (f == null)
                {
                    if (_followed.Count >= MostCards) continue;
                    // Another card's outline may not hold this one (a card matched on a card).
                    if (_followed.Any(x => Overlaps(x.Corners, m.Corners))) continue;
                    f = new Followed { Card = m.Card, Status = TrackableStatus.Detected };
                    _followed.Add(f);
                    lost.Remove(m.Card);
                }
                f.H = m.Homography;
                f.Corners = m.Corners;
                Seed(f, grey);
            }
        }

        foreach (var f in _followed)
        {
            if (f.Status != TrackableStatus.Detected)
            {
                bool inside = f.Corners.All(p => p.X >= 0 && p.Y >= 0 && p.X < w && p.Y < h);
                f.Status = f.FramePoints.Length < 0.3 * f.Seeded ? TrackableStatus.Limited
                    : inside ? TrackableStatus.Tracked : TrackableStatus.ExtendedTracked;
            }
            _views.Add(new CardView(f.Card, f.Status, f.Corners));
        }
        // Seen as detected once; from the next frame on it is followed.
        foreach (var f in _followed) if (f.Status == TrackableStatus.Detected) f.Status = TrackableStatus.Tracked;
        foreach (var c in lost) _views.Add(new CardView(c, TrackableStatus.NoPose, Array.Empty<Point2f>()));

        _previous.Dispose();
        _previous = grey.Clone();
        return _views;
    }

    /// <summary>Forgets every card (the camera changed).</summary>
    public void Reset()
    {
        _followed.Clear();
        _previous.Dispose();
        _previous = new Mat();
    }

    private bool Follow(Followed f, Mat grey)
    {
        if (_previous.Empty() || _previous.Size() != grey.Size() || f.FramePoints.Length < MinTrackPoints) return false;
        var next = new Point2f[f.FramePoints.Length];
        Cv2.CalcOpticalFlowPyrLK(_previous, grey, f.FramePoints, ref next, out var status, out var err,
            new Size(15, 15), 2, new TermCriteria(CriteriaTypes.Count | CriteriaTypes.Eps, 15, 0.05));
        var src = new List<Point2d>();
        var dst = new List<Point2d>();
        var keptCard = new List<Point2f>();
        for (int i = 0; i < next.Length; i++)
        {
            if (status[i] == 0) continue;
            src.Add(new Point2d(f.CardPoints[i].X, f.CardPoints[i].Y));
            dst.Add(new Point2d(next[i].X, next[i].Y));
            keptCard.Add(f.CardPoints[i]);
        }
        if (src.Count < MinTrackPoints) return false;
        using var mask = new Mat();
        using var hm = Cv2.FindHomography(src, dst, HomographyMethods.Ransac, 3.0, mask, 500, 0.99);
        if (hm.Empty()) return false;
        var h = new double[9];
        for (int i = 0; i < 9; i++) h[i] = hm.At<double>(i / 3, i % 3);
        var corners = _recognizer.Corners(f.Card, h);
        if (!CardRecognizer.PlausibleOutline(corners, grey.Cols, grey.Rows)) return false;
        var cardPts = new List<Point2f>();
        var framePts = new List<Point2f>();
        for (int i = 0; i < src.Count; i++)
        {
            if (mask.At<byte>(i) == 0) continue;
            cardPts.Add(keptCard[i]);
            framePts.Add(new Point2f((float)dst[i].X, (float)dst[i].Y));
        }
        if (cardPts.Count < MinTrackPoints) return false;
        f.CardPoints = cardPts.ToArray();
        f.FramePoints = framePts.ToArray();
        f.H = h;
        f.Corners = corners;
        return true;
    }

    /// <summary>Corners worth following inside the card's outline, and where they lie on the card.</summary>
    private void Seed(Followed f, Mat grey)
    {
        using var mask = new Mat(grey.Size(), MatType.CV_8UC1, Scalar.All(0));
        var poly = f.Corners.Select(p => new Point((int)Math.Round(p.X), (int)Math.Round(p.Y))).ToArray();
        Cv2.FillConvexPoly(mask, poly, Scalar.All(255));
        var pts = Cv2.GoodFeaturesToTrack(grey, SeedPoints, 0.01, 12, mask, 5, false, 0.04);
        if (pts.Length < MinTrackPoints) { f.FramePoints = Array.Empty<Point2f>(); f.Seeded = 1; return; }
        using var hm = new Mat(3, 3, MatType.CV_64FC1);
        for (int i = 0; i < 9; i++) hm.Set(i / 3, i % 3, f.H[i]);
        using var inv = hm.Inv().ToMat();
        var hi = new double[9];
        for (int i = 0; i < 9; i++) hi[i] = inv.At<double>(i / 3, i % 3);
        f.FramePoints = pts;
        f.CardPoints = pts.Select(p => CardRecognizer.Project(hi, p.X, p.Y)).ToArray();
        f.Seeded = pts.Length;
    }

    private static bool Overlaps(Point2f[] a, Point2f[] b)
    {
        if (a.Length != 4 || b.Length != 4) return false;
        var cb = new Point2f(b.Average(p => p.X), b.Average(p => p.Y));
        return Cv2.PointPolygonTest(a, cb, false) >= 0;
    }

    public void Dispose()
    {
        _previous.Dispose();
    }
}
