/*
 * Draws a flashcard as vector graphics whose random-looking design depends only on the sign's
 * name. Draw seeds one random generator from Seed and passes it on to Border, so the order of the
 * draws is part of the design: an added, removed or moved draw changes everything painted after
 * it. Shapes are painted back to front: backdrop, lines, border, then the picture and word panels
 * on top. AssetFonts supplies the Quicksand faces and must be set as PDFsharp's font resolver
 * before a card is drawn.
 */
using Wembo.Desktop.Cards;
using PdfSharp.Drawing;
using PdfSharp.Fonts;

namespace Wembo.Tools.Flashcards;

/// <summary>A card's content: the sign's name, its words in three languages and its picture (JPEG bytes).</summary>
public sealed record CardContent(string Sign, string English, string French, string Spanish, byte[] PictureJpeg);

/// <summary>
/// Draws one flashcard, 90 × 126 mm, in vector form: a seeded backdrop of many small sharp
/// shapes in a palette of the card's own, a toothed border, a panel with the sign's picture and
/// one with its words. The seed is the sign's name, so every card differs from every other and is
/// the same on every run; the printed card and the picture the tracker learns are the same drawing.
/// </summary>
public static class CardArt
{
    public const double WidthMm = CardFace.WidthMm, HeightMm = CardFace.HeightMm;
    public static readonly string[] Fonts = { "Quicksand-Bold", "Quicksand-Regular" };

    /// <summary>
    /// Draws the card with its top left corner at the given point, in PDF points. Everything inside
    /// is in millimetres, and the caller's transform and clip are restored at the end.
    /// </summary>
    public static void Draw(XGraphics g, double xPt, double yPt, CardContent c)
    {
        var state = g.Save();
        g.TranslateTransform(xPt, yPt);
        // One millimetre is 72 / 25.4, about 2.835 points, so the 90 mm width becomes about 255
        // points.
        g.ScaleTransform(72 / 25.4);
        // Shapes are centred anywhere on the card and may reach over its edge; the clip keeps them
        // off the margins and the neighbouring cards of a sheet.
        g.IntersectClip(new XRect(0, 0, WidthMm, HeightMm));
        var rng = new Random(Seed(c.Sign));
        for (int i = 0; i < 8; i++) rng.Next(); // the first draws of nearby seeds are alike
        double hue = rng.NextDouble() * 360;
        // Entries 0 to 3 are the card's own colours, 4 is dark and 5 nearly white. Border and the
        // frame rely on this order when they pick with Next(4) or take entry 4.
        var palette = new[]
        {
            Hsv(hue, 0.75, 0.85), Hsv(hue + 140 + rng.Next(40), 0.8, 0.75), Hsv(hue + 220 + rng.Next(40), 0.7, 0.95),
            Hsv(hue + 60 + rng.Next(40), 0.9, 0.55), XColor.FromArgb(35, 35, 50), XColor.FromArgb(250, 250, 245),
        };
        g.DrawRectangle(new XSolidBrush(Hsv(hue + 30, 0.25, 0.97)), 0, 0, WidthMm, HeightMm);

        // Many small sharp shapes: corners for the features, and a layout of this card's own.
        for (int i = 0; i < 230; i++)
        {
            var colour = palette[rng.Next(palette.Length)];
            double cx = rng.NextDouble() * WidthMm, cy = rng.NextDouble() * HeightMm;
            // The first 40 shapes may reach 8.2 mm, the rest 4.7 mm, so the small ones lie over
            // the large ones.
            double r = 1.2 + rng.NextDouble() * (i < 40 ? 7 : 3.5);
            int kind = rng.Next(5);
            if (kind <= 2)
            {
                int n = 3 + rng.Next(4);
                var pts = new XPoint[n];
                double a0 = rng.NextDouble() * Math.PI * 2;
                for (int k = 0; k < n; k++)
                {
                    // Corners are evenly spaced, then pushed up to 0.4 radians either way, and sit
                    // at 60 to 100 % of the radius, which makes the polygons irregular.
                    double a = a0 + k * Math.PI * 2 / n + (rng.NextDouble() - 0.5) * 0.8;
                    double rr = r * (0.6 + rng.NextDouble() * 0.4);
                    pts[k] = new XPoint(cx + rr * Math.Cos(a), cy + rr * Math.Sin(a));
                }
                g.DrawPolygon(new XSolidBrush(colour), pts, XFillMode.Winding);
            }
            else if (kind == 3)
            {
                int n = 4 + rng.Next(3);
                var pts = new XPoint[n * 2];
                double a0 = rng.NextDouble() * Math.PI;
                for (int k = 0; k < n * 2; k++)
                {
                    // Outer and inner corners alternate, giving a star of 4 to 6 points.
                    double a = a0 + k * Math.PI / n, rr = k % 2 == 0 ? r : r * 0.42;
                    pts[k] = new XPoint(cx + rr * Math.Cos(a), cy + rr * Math.Sin(a));
                }
                g.DrawPolygon(new XSolidBrush(colour), pts, XFillMode.Winding);
            }
            else
            {
                // A small checker tile, turned.
                var st = g.Save();
                g.TranslateTransform(cx, cy);
                g.RotateTransform(rng.NextDouble() * 90);
                double s = r * 0.5;
                // Steps 1 to 5 places round the six colours, so it can't land on the same entry:
                // from 5 with a draw of 4, (5 + 1 + 4) % 6 = 4.
                var other = palette[(Array.IndexOf(palette, colour) + 1 + rng.Next(palette.Length - 1)) % palette.Length];
                for (int u = 0; u < 3; u++)
                    for (int v = 0; v < 3; v++)
                        g.DrawRectangle(new XSolidBrush((u + v) % 2 == 0 ? colour : other), (u - 1.5) * s, (v - 1.5) * s, s, s);
                g.Restore(st);
            }
        }
        for (int i = 0; i < 25; i++)
        {
            var pen = new XPen(palette[rng.Next(palette.Length)], 0.4 + rng.NextDouble() * 0.6);
            double x = rng.NextDouble() * WidthMm, y = rng.NextDouble() * HeightMm, a = rng.NextDouble() * Math.PI, l = 4 + rng.NextDouble() * 10;
            g.DrawLine(pen, x, y, x + l * Math.Cos(a), y + l * Math.Sin(a));
        }

        Border(g, rng, palette);

        // The picture and the words, on white panels framed in the card's colour.
        var frame = new XPen(palette[rng.Next(4)], 1.1);
        const double px = CardFace.PictureXMm, py = CardFace.PictureYMm, ps = CardFace.PictureSizeMm;
        g.DrawRoundedRectangle(frame, XBrushes.White, px, py, ps, ps, 6, 6);
        using (var ms = new MemoryStream(c.PictureJpeg))
        {
            var img = XImage.FromStream(ms);
            g.DrawImage(img, px + 2.5, py + 2.5, ps - 5, ps - 5);
        }
        g.DrawRoundedRectangle(frame, XBrushes.White, 10, 81, 70, 35, 6, 6);
        // Sizes and boxes are in millimetres here, since the page is already scaled.
        Word(g, c.English, "Quicksand", XFontStyleEx.Bold, 10.5, 62, new XRect(12, 82.5, 66, 14), XColor.FromArgb(46, 42, 72));
        Word(g, c.French, "Quicksand", XFontStyleEx.Bold, 6.5, 50, new XRect(26, 96.5, 52, 8.5), XColor.FromArgb(33, 95, 170));
        Word(g, c.Spanish, "Quicksand", XFontStyleEx.Bold, 6.5, 50, new XRect(26, 105, 52, 8.5), XColor.FromArgb(200, 60, 50));
        Tag(g, "FR", new XRect(14, 98, 10, 5.6), XColor.FromArgb(33, 95, 170));
        Tag(g, "ES", new XRect(14, 106.5, 10, 5.6), XColor.FromArgb(200, 60, 50));
        g.Restore(state);
    }

    private static void Border(XGraphics g, Random rng, XColor[] palette)
    {
        const double band = 4.5;
        var dark = palette[4];
        var a = palette[rng.Next(4)];
        // Steps 1 to 3 places round the four colours, so the two tooth colours are different
        // entries.
        var b = palette[(Array.IndexOf(palette, a) + 1 + rng.Next(3)) % 4];
        g.DrawRectangle(new XSolidBrush(dark), 0, 0, WidthMm, band);
        g.DrawRectangle(new XSolidBrush(dark), 0, HeightMm - band, WidthMm, band);
        g.DrawRectangle(new XSolidBrush(dark), 0, 0, band, HeightMm);
        g.DrawRectangle(new XSolidBrush(dark), WidthMm - band, 0, band, HeightMm);
        // Teeth are 3 to 5.5 mm wide and shifted by part of a tooth, so the borders differ in
        // rhythm as well as colour.
        double tooth = 3 + rng.NextDouble() * 2.5, phase = rng.NextDouble() * tooth;
        // Lays teeth along one edge. at turns a distance along the edge and a depth inward into a
        // card point, so one loop serves all four sides.
        void Teeth(double length, Func<double, double, XPoint> at)
        {
            int k = 0;
            // Starting before the corner and running past the far one leaves no gap; the clip cuts
            // off what sticks out.
            for (double s = -phase; s < length; s += tooth, k++)
            {
                var pts = new[] { at(s, 0.4), at(s + tooth, 0.4), at(s + tooth / 2, band - 0.4) };
                g.DrawPolygon(new XSolidBrush(k % 3 == 0 ? b : a), pts, XFillMode.Winding);
            }
        }
        Teeth(WidthMm, (s, d) => new XPoint(s, d));
        Teeth(WidthMm, (s, d) => new XPoint(WidthMm - s, HeightMm - d));
        Teeth(HeightMm, (s, d) => new XPoint(WidthMm - d, s));
        Teeth(HeightMm, (s, d) => new XPoint(d, HeightMm - s));
    }

    private static void Word(XGraphics g, string text, string family, XFontStyleEx style, double size, double maxWidth, XRect box, XColor colour)
    {
        var font = new XFont(family, size, style);
        var w = g.MeasureString(text, font).Width;
        // Text width grows in step with font size, so one correction is enough: text 88 wide in a
        // box of 66 goes from size 10.5 to 7.875. Shorter text isn't enlarged.
        if (w > box.Width) font = new XFont(family, size * box.Width / w, style);
        g.DrawString(text, font, new XSolidBrush(colour), box, XStringFormats.Center);
    }

    private static void Tag(XGraphics g, string text, XRect box, XColor colour)
    {
        g.DrawRoundedRectangle(new XSolidBrush(colour), box, new XSize(2.8, 2.8));
        g.DrawString(text, new XFont("Quicksand", 3.6, XFontStyleEx.Bold), XBrushes.White, box, XStringFormats.Center);
    }

    /// <summary>A seed from the sign's name that is the same on every run and machine.</summary>
    public static int Seed(string sign)
    {
        // An FNV-1a hash over the UTF-16 characters, wrapping at 32 bits. string.GetHashCode
        // wouldn't do, because .NET varies it from run to run.
        uint h = 2166136261;
        foreach (var ch in sign) { h ^= ch; h *= 16777619; }
        // The top bit is dropped so that the seed is never negative.
        return (int)(h & 0x7FFFFFFF);
    }

    private static XColor Hsv(double h, double s, double v)
    {
        // Callers add offsets beyond a full turn, so 620 is brought back to 260; the second step
        // handles negative hues.
        h = ((h % 360) + 360) % 360;
        // Hue 90, saturation 0.8 and value 0.75 give c = 0.6, x = 0.3 and m = 0.15, so the colour
        // is 114, 191, 38.
        double c = v * s, x = c * (1 - Math.Abs(h / 60 % 2 - 1)), m = v - c;
        var (r, g, b) = h switch
        {
            < 60 => (c, x, 0.0), < 120 => (x, c, 0.0), < 180 => (0.0, c, x),
            < 240 => (0.0, x, c), < 300 => (x, 0.0, c), _ => (c, 0.0, x),
        };
        return XColor.FromArgb((int)((r + m) * 255), (int)((g + m) * 255), (int)((b + m) * 255));
    }
}

/// <summary>The app's own rounded font for the cards' words (PDFsharp embeds the subset it uses).</summary>
public sealed class AssetFonts(string fontsFolder) : IFontResolver
{
    /// <summary>
    /// The name returned here is the one GetFont gets, so it must match a .ttf file in the folder.
    /// Italic is ignored.
    /// </summary>
    public FontResolverInfo? ResolveTypeface(string familyName, bool bold, bool italic) =>
        familyName.Equals("Quicksand", StringComparison.OrdinalIgnoreCase) ? new FontResolverInfo(bold ? "Quicksand-Bold" : "Quicksand-Regular") : null;

    public byte[]? GetFont(string faceName) => File.ReadAllBytes(Path.Combine(fontsFolder, faceName + ".ttf"));
}
