/*
 * Supplies the geometry and empty backdrops for synthetic card pictures. A PinholeView fixes its
 * camera axes once in the constructor, and PlaneHomography then uses them to map any flat patch of
 * the world to pixels. Backgrounds is independent of it: Wood builds its own generator from a
 * seed, while Clutter draws from the caller's, so TestFrames.Make gets a repeatable sequence
 * across frames. The returned Mats belong to the caller, who must dispose them.
 */
using OpenCvSharp;
using Wembo.Platform;

namespace Wembo.Tools.Flashcards;

/// <summary>A pinhole camera over a plane world (the table is y = 0, y up), as the tracker assumes it (<see cref="CardCamera"/>).</summary>
public sealed class PinholeView
{
    public readonly int Width, Height;
    /// <summary>
    /// Focal length in pixels, used for both axes, so pixels are square.
    /// </summary>
    public readonly double F;
    private readonly double[] _r = new double[9]; // rows: the camera's right, down, forward
    private readonly double[] _c = new double[3];

    public PinholeView(int width, int height, double[] eye, double[] target)
    {
        Width = width; Height = height; F = CardCamera.Focal(width);
        _c[0] = eye[0]; _c[1] = eye[1]; _c[2] = eye[2];
        var z = Norm(new[] { target[0] - eye[0], target[1] - eye[1], target[2] - eye[2] });
        // Forward × world up gives right, then forward × right gives down, matching image y. The
        // view must not be vertical: the product would be zero and Norm would divide by zero,
        // filling the axes with NaN.
        var x = Norm(Cross(z, new[] { 0.0, 1, 0 }));
        var y = Cross(z, x);
        for (int i = 0; i < 3; i++) { _r[i] = x[i]; _r[3 + i] = y[i]; _r[6 + i] = z[i]; }
    }

    /// <summary>The homography taking plane coordinates (s, t) to pixels, for world points origin + s·u + t·v.</summary>
    public Mat PlaneHomography(double[] origin, double[] u, double[] v)
    {
        var ru = Rot(u); var rv = Rot(v);
        // Only the origin is a point, so only it has the eye subtracted; u and v are directions
        // and are just rotated.
        var ro = Rot(new[] { origin[0] - _c[0], origin[1] - _c[1], origin[2] - _c[2] });
        var m = new double[3, 3];
        for (int col = 0; col < 3; col++)
        {
            var a = col == 0 ? ru : col == 1 ? rv : ro;
            // Adding half the width times depth puts the optical axis at the image centre after
            // the divide by the third row: a = (0, 0, 2) gives (Width, Height, 2), hence pixel
            // (Width/2, Height/2).
            m[0, col] = F * a[0] + Width / 2.0 * a[2];
            m[1, col] = F * a[1] + Height / 2.0 * a[2];
            m[2, col] = a[2];
        }
        var h = new Mat(3, 3, MatType.CV_64FC1);
        for (int r = 0; r < 3; r++) for (int c = 0; c < 3; c++) h.Set(r, c, m[r, c]);
        return h;
    }

    private double[] Rot(double[] p) => new[]
    {
        _r[0] * p[0] + _r[1] * p[1] + _r[2] * p[2],
        _r[3] * p[0] + _r[4] * p[1] + _r[5] * p[2],
        _r[6] * p[0] + _r[7] * p[1] + _r[8] * p[2],
    };

    public static double[] Cross(double[] a, double[] b) => new[] { a[1] * b[2] - a[2] * b[1], a[2] * b[0] - a[0] * b[2], a[0] * b[1] - a[1] * b[0] };
    public static double[] Norm(double[] a) { double l = Math.Sqrt(a[0] * a[0] + a[1] * a[1] + a[2] * a[2]); return new[] { a[0] / l, a[1] / l, a[2] / l }; }
}

/// <summary>Backgrounds with no card in them: a wooden table, and cluttered rooms.</summary>
public static class Backgrounds
{
    public static Mat Wood(int w, int h, int seed)
    {
        var rng = new Random(seed);
        // One random value per 8 pixels, enlarged below into smooth grain; the +1 keeps the grid
        // non-empty for tiny sizes.
        var noise = new Mat(h / 8 + 1, w / 8 + 1, MatType.CV_32FC1);
        var small = new float[noise.Rows * noise.Cols];
        for (int i = 0; i < small.Length; i++) small[i] = (float)rng.NextDouble();
        using (var sm = Mat.FromPixelData(noise.Rows, noise.Cols, MatType.CV_32FC1, small)) sm.CopyTo(noise);
        var big = new Mat();
        Cv2.Resize(noise, big, new Size(w, h), 0, 0, InterpolationFlags.Cubic);
        big.GetArray(out float[] nz);
        var px = new byte[w * h * 3];
        double f1 = 0.021 + rng.NextDouble() * 0.01, f2 = 0.11;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float n = nz[y * w + x];
                double g = 0.5 + 0.5 * Math.Sin(y * f1 + 6 * n + 0.6 * Math.Sin(x * 0.004));
                // The weights sum to 1, so g stays within 0 to 1 and v within 0.495 to 0.9; the
                // largest channel is 175 · 0.9 = 157, which fits a byte.
                g = 0.7 * g + 0.3 * (0.5 + 0.5 * Math.Sin(y * f2 + 3 * n));
                double plank = (x / 260) % 2 == 0 ? 1.0 : 0.9;
                double v = (0.55 + 0.35 * g) * plank;
                int o = (y * w + x) * 3;
                px[o] = (byte)(60 * v); px[o + 1] = (byte)(115 * v); px[o + 2] = (byte)(175 * v);
            }
        // FromPixelData only wraps px, so Clone gives the picture its own memory.
        var img = Mat.FromPixelData(h, w, MatType.CV_8UC3, px).Clone();
        // Seams use the same 260 step as the plank shading and must change with it.
        for (int x = 260; x < w; x += 260) Cv2.Line(img, new Point(x, 0), new Point(x, h), new Scalar(30, 55, 85), 2);
        noise.Dispose(); big.Dispose();
        return img;
    }

    /// <summary>A busy room-like picture: soft blocks, lines, blobs and printed-looking patches.</summary>
    public static Mat Clutter(int w, int h, Random rng)
    {
        // Each draw advances the shared generator, so adding or reordering one changes everything
        // drawn later.
        var img = new Mat(h, w, MatType.CV_8UC3, new Scalar(rng.Next(60, 220), rng.Next(60, 220), rng.Next(60, 220)));
        for (int i = 0; i < 25; i++)
        {
            var c = new Scalar(rng.Next(256), rng.Next(256), rng.Next(256));
            // Starting up to 100 pixels outside lets blocks be cut by the left and top edges.
            var p = new Point(rng.Next(-100, w), rng.Next(-100, h));
            Cv2.Rectangle(img, new Rect(p.X, p.Y, rng.Next(30, 300), rng.Next(30, 300)), c, -1);
        }
        for (int i = 0; i < 30; i++)
            Cv2.Circle(img, new Point(rng.Next(w), rng.Next(h)), rng.Next(5, 60), new Scalar(rng.Next(256), rng.Next(256), rng.Next(256)), -1);
        for (int i = 0; i < 30; i++)
            Cv2.Line(img, new Point(rng.Next(w), rng.Next(h)), new Point(rng.Next(w), rng.Next(h)), new Scalar(rng.Next(256), rng.Next(256), rng.Next(256)), rng.Next(1, 5));
        // Needs w of at least 200 and h of at least 30, or Next throws.
        for (int i = 0; i < 4; i++)
            Cv2.PutText(img, "Wembo " + rng.Next(1000), new Point(rng.Next(w - 200), rng.Next(30, h)), HersheyFonts.HersheyDuplex, 0.6 + rng.NextDouble() * 1.2, new Scalar(rng.Next(256), rng.Next(256), rng.Next(256)), 2);
        Cv2.GaussianBlur(img, img, new Size(3, 3), 0.8);
        return img;
    }
}
