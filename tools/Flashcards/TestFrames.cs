using OpenCvSharp;
using Wembo.Platform;

namespace Wembo.Tools.Flashcards;

/// <summary>One frame of the recognition test set: the picture (640x480, colour), the card in it (-1 none), its outline and what was done to it.</summary>
public sealed record TestFrame(Mat Image, int Card, Point2f[] Corners, double AreaShare, double TiltDeg, string Conditions) : IDisposable
{
    public void Dispose() => Image.Dispose();
}

/// <summary>
/// Makes the recognition test set from the real card pictures, the same on every run for a seed:
/// a card turned any way in its plane and tilted up to 60° away from the camera, covering 10 % to
/// 80 % of the frame (large ones may run past its edges), over a cluttered background; then, each
/// with its own odds, blur, noise, uneven light and a fifth of the card covered by something. The
/// frames with no card carry sign pictures (Wembo, as on every card) among the clutter.
/// </summary>
public static class TestFrames
{
    public const int Width = 640, Height = 480;

    public static IEnumerable<TestFrame> Make(IReadOnlyList<Mat> cards, IReadOnlyList<Mat> signPictures, int seed, int cardFrames, int emptyFrames)
    {
        var rng = new Random(seed);
        for (int i = 0; i < cardFrames + emptyFrames; i++)
        {
            bool empty = i >= cardFrames;
            var frame = Backgrounds.Clutter(Width, Height, rng);
            var cond = new List<string>();
            if (empty || rng.NextDouble() < 0.3)
            {
                // Wembo's pictures without their cards: the features every card shares.
                var pic = signPictures[rng.Next(signPictures.Count)];
                var (hp, _) = Place(pic.Cols, pic.Rows, 0.1 + rng.NextDouble() * 0.3, rng.NextDouble() * 40, rng);
                Paste(frame, pic, hp);
                if (empty) cond.Add("sign picture");
            }
            int card = -1;
            Point2f[] corners = Array.Empty<Point2f>();
            double area = 0, tilt = 0;
            if (!empty)
            {
                card = rng.Next(cards.Count);
                var c = cards[card];
                area = 0.1 + rng.NextDouble() * 0.7;
                tilt = rng.NextDouble() * 60;
                var (h, quad) = Place(c.Cols, c.Rows, area, tilt, rng);
                corners = quad;
                Paste(frame, c, h);
                if (rng.NextDouble() < 0.3) { Cover(frame, c.Cols, c.Rows, h, rng); cond.Add("fifth covered"); }
                h.Dispose();
            }
            if (rng.NextDouble() < 0.4) { double s = 0.8 + rng.NextDouble() * 1.4; Cv2.GaussianBlur(frame, frame, new Size(0, 0), s); cond.Add($"blur {s:0.0}"); }
            if (rng.NextDouble() < 0.5) { Light(frame, rng); cond.Add("uneven light"); }
            if (rng.NextDouble() < 0.4) { double s = 4 + rng.NextDouble() * 8; Noise(frame, s, rng); cond.Add($"noise {s:0}"); }
            yield return new TestFrame(frame, card, corners, area, tilt, string.Join(", ", cond));
        }
    }

    /// <summary>A homography placing a w×h picture: turned in its plane, tilted by <paramref name="tiltDeg"/>
    /// about an axis in its plane, sized to cover <paramref name="areaShare"/> of the frame, somewhere in it.</summary>
    public static (Mat H, Point2f[] Corners) Place(int w, int h, double areaShare, double tiltDeg, Random rng)
    {
        double f = CardCamera.Focal(Width);
        double spin = rng.NextDouble() * Math.PI * 2, axis = rng.NextDouble() * Math.PI, tilt = tiltDeg * Math.PI / 180;
        // Corners around the centre, in units of the picture's width, turned and tilted in 3D at distance 1.
        var pts3 = new[] { (-0.5, -0.5 * h / w), (0.5, -0.5 * h / w), (0.5, 0.5 * h / w), (-0.5, 0.5 * h / w) };
        var proj = new Point2f[4];
        double ca = Math.Cos(axis), sa = Math.Sin(axis);
        for (int i = 0; i < 4; i++)
        {
            var (x, y) = pts3[i];
            double x1 = x * Math.Cos(spin) - y * Math.Sin(spin), y1 = x * Math.Sin(spin) + y * Math.Cos(spin);
            // Tilt about the in-plane axis (ca, sa): the part across the axis goes into depth.
            double along = x1 * ca + y1 * sa, across = -x1 * sa + y1 * ca;
            double depth = across * Math.Sin(tilt);
            across *= Math.Cos(tilt);
            double xx = along * ca - across * sa, yy = along * sa + across * ca;
            double z = 1 + depth;
            proj[i] = new Point2f((float)(f * xx / z), (float)(f * yy / z));
        }
        double a = Math.Abs(Area(proj));
        double scale = Math.Sqrt(areaShare * Width * Height / a);
        for (int i = 0; i < 4; i++) proj[i] = new Point2f((float)(proj[i].X * scale), (float)(proj[i].Y * scale));
        float minX = proj.Min(p => p.X), maxX = proj.Max(p => p.X), minY = proj.Min(p => p.Y), maxY = proj.Max(p => p.Y);
        // Inside the frame when it fits; otherwise centred near the middle, running past the edges.
        double ox = maxX - minX < Width ? -minX + rng.NextDouble() * (Width - (maxX - minX)) : Width / 2.0 - (minX + maxX) / 2 + (rng.NextDouble() - 0.5) * 60;
        double oy = maxY - minY < Height ? -minY + rng.NextDouble() * (Height - (maxY - minY)) : Height / 2.0 - (minY + maxY) / 2 + (rng.NextDouble() - 0.5) * 60;
        for (int i = 0; i < 4; i++) proj[i] = new Point2f((float)(proj[i].X + ox), (float)(proj[i].Y + oy));
        var src = new[] { new Point2f(0, 0), new Point2f(w, 0), new Point2f(w, h), new Point2f(0, h) };
        return (Cv2.GetPerspectiveTransform(src, proj), proj);
    }

    public static void Paste(Mat frame, Mat picture, Mat h)
    {
        using var warped = new Mat();
        using var mask = new Mat();
        Cv2.WarpPerspective(picture, warped, h, frame.Size(), InterpolationFlags.Linear, BorderTypes.Constant);
        using var white = new Mat(picture.Size(), MatType.CV_8UC1, Scalar.All(255));
        Cv2.WarpPerspective(white, mask, h, frame.Size(), InterpolationFlags.Nearest, BorderTypes.Constant);
        warped.CopyTo(frame, mask);
    }

    /// <summary>A fifth of the card under something (a thumb, a toy): a band along one of its edges.</summary>
    private static void Cover(Mat frame, int w, int h, Mat hm, Random rng)
    {
        int side = rng.Next(4);
        var band = side switch
        {
            0 => new[] { new Point2f(0, 0), new Point2f(w, 0), new Point2f(w, h * 0.2f), new Point2f(0, h * 0.2f) },
            1 => new[] { new Point2f(0, h * 0.8f), new Point2f(w, h * 0.8f), new Point2f(w, h), new Point2f(0, h) },
            2 => new[] { new Point2f(0, 0), new Point2f(w * 0.2f, 0), new Point2f(w * 0.2f, h), new Point2f(0, h) },
            _ => new[] { new Point2f(w * 0.8f, 0), new Point2f(w, 0), new Point2f(w, h), new Point2f(w * 0.8f, h) },
        };
        var q = Cv2.PerspectiveTransform(band, hm);
        var colour = rng.Next(2) == 0 ? new Scalar(120, 150, 210) : new Scalar(rng.Next(256), rng.Next(256), rng.Next(256));
        Cv2.FillConvexPoly(frame, q.Select(p => new Point((int)p.X, (int)p.Y)).ToArray(), colour, LineTypes.AntiAlias);
    }

    private static void Light(Mat frame, Random rng)
    {
        // A lamp to one side: brightness from 0.45 to 1.25 across the frame, and a darker corner.
        double a = rng.NextDouble() * Math.PI * 2, lo = 0.45 + rng.NextDouble() * 0.2, hi = 1.05 + rng.NextDouble() * 0.2;
        int rows = frame.Rows, cols = frame.Cols;
        var g = new float[rows * cols * 3];
        double cx = Math.Cos(a), cy = Math.Sin(a);
        for (int y = 0; y < rows; y++)
            for (int x = 0; x < cols; x++)
            {
                double t = ((x - cols / 2.0) * cx + (y - rows / 2.0) * cy) / (cols * 0.8) + 0.5;
                float v = (float)(lo + (hi - lo) * Math.Clamp(t, 0, 1));
                int o = (y * cols + x) * 3;
                g[o] = g[o + 1] = g[o + 2] = v;
            }
        Gain(frame, g);
    }

    /// <summary>Multiplies every pixel by a gain (one float a channel).</summary>
    public static void Gain(Mat frame, float[] gain)
    {
        using var g3 = Mat.FromPixelData(frame.Rows, frame.Cols, MatType.CV_32FC3, gain);
        using var f = new Mat();
        frame.ConvertTo(f, MatType.CV_32FC3);
        Cv2.Multiply(f, g3, f);
        f.ConvertTo(frame, MatType.CV_8UC3);
    }

    /// <summary>Gaussian sensor noise, from <paramref name="rng"/> so a seed gives the same frames.</summary>
    public static void Noise(Mat frame, double sigma, Random rng)
    {
        var n = new short[frame.Rows * frame.Cols * 3];
        for (int i = 0; i < n.Length; i++)
        {
            double u1 = 1 - rng.NextDouble(), u2 = rng.NextDouble();
            n[i] = (short)Math.Round(sigma * Math.Sqrt(-2 * Math.Log(u1)) * Math.Cos(2 * Math.PI * u2));
        }
        using var nm = Mat.FromPixelData(frame.Rows, frame.Cols, MatType.CV_16SC3, n);
        using var f = new Mat();
        frame.ConvertTo(f, MatType.CV_16SC3);
        Cv2.Add(f, nm, f);
        f.ConvertTo(frame, MatType.CV_8UC3);
    }

    public static double Area(Point2f[] q)
    {
        double a = 0;
        for (int i = 0; i < q.Length; i++) { var p = q[i]; var n = q[(i + 1) % q.Length]; a += (double)p.X * n.Y - (double)n.X * p.Y; }
        return a / 2;
    }
}
