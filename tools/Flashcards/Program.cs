/*
 * Makes the printable flashcards and the data for recognising them, then measures the recognition.
 * The steps feed each other through files: Cards writes a JPEG per card, Database turns those into
 * Kelvane.dat and Kelvane.xml, Film needs the Bird card's JPEG, and Measure, Diag and peek need
 * both the JPEGs and Kelvane.dat. After a change to the drawing, run cards and database again
 * before measuring, or the data describes the old cards. All steps share the folders and the
 * recogniser options set up at the top.
 */
using System.Diagnostics;
using System.Globalization;
using OpenCvSharp;
using PdfSharp.Drawing;
using PdfSharp.Fonts;
using PdfSharp.Pdf;
using Wembo.Desktop.Cards;
using Wembo.Platform;
using Wembo.Tools.Flashcards;

// flashcards cards | pdf | database | film | measure [N] | all
var root = FindRoot();
var assets = Path.Combine(root, "assets");
var cardsDir = Path.Combine(root, "tools", "Flashcards", "Cards");
var outDir = Path.Combine(assets, "Flashcards");
Directory.CreateDirectory(outDir);
// Must be set before any XFont is made, as PDFsharp asks it for the font files.
GlobalFontSettings.FontResolver = new AssetFonts(Path.Combine(assets, "Fonts"));
CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
// Makes numbers in the output use a point, whatever the machine's language.
CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;

var what = args.Length > 0 ? args[0] : "all";
// Tuning from the environment, for measuring (FRAME=1600 RATIO=0.75 … flashcards measure 300).
var options = OptionsFromEnvironment();
// The options are already read by now, so a malformed number in the environment stops every
// command, even those that don't use it.
switch (what)
{
    case "cards": Cards(); break;
    case "pdf": Pdfs(); break;
    case "database": Database(); break;
    case "film": Film(); break;
    case "measure": return Measure(args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 1000);
    // Prints what is found in six generated frames and saves each frame, for a quick look at the
    // recogniser.
    case "peek":
    {
        var (cards, db) = CardFeatureFile.Read(File.ReadAllBytes(Path.Combine(outDir, "Kelvane.dat")));
        using var rec = new CardRecognizer(cards, db, options);
        // Built in the order of cards, because a test frame's Card is an index into both lists.
        var pictures = cards.Select(c => Cv2.ImRead(Path.Combine(cardsDir, c.Name + ".jpg"), ImreadModes.Color)).ToList();
        var signs = new List<Mat> { Cv2.ImRead(Path.Combine(assets, "Pictures", "Signs", "Bird.png"), ImreadModes.Color) };
        int n = 0;
        // Seed 5, six frames with a card and none without; the fixed seed gives the same frames
        // each time.
        foreach (var f in TestFrames.Make(pictures, signs, 5, 6, 0))
        {
            using var grey = new Mat();
            Cv2.CvtColor(f.Image, grey, ColorConversionCodes.BGR2GRAY);
            var found = rec.Find(grey);
            Console.WriteLine($"{n}: {cards[f.Card].Name} area {f.AreaShare:P0} tilt {f.TiltDeg:0} ({f.Conditions}) -> {string.Join(",", found.Select(m => cards[m.Card].Name + ":" + m.Inliers))} votes {rec.LastVotes(f.Card)} best {rec.LastBest()}");
            Cv2.ImWrite($"/tmp/peek{n++}.jpg", f.Image);
        }
        return 0;
    }
    case "diag": return Diag();
    // The order matters, as each step reads files that an earlier one wrote.
    case "all": Cards(); Pdfs(); Database(); Film(); return Measure(1000);
    default:
        Console.Error.WriteLine("usage: flashcards cards|pdf|database|film|measure [N]|all");
        return 2;
}
return 0;

// Joins the sign catalogue, the translations and the pictures into card contents, in catalogue
// order. A sign without a translation or a picture throws, so a set of cards is complete or not
// made at all.
List<CardContent> Contents()
{
    var words = new Dictionary<string, string[]>(StringComparer.Ordinal);
    foreach (var line in File.ReadLines(Path.Combine(assets, "translation.csv")))
    {
        var parts = line.Split(';');
        // Cells 1 to 3 are English, French and Spanish; the prefix is cut off so that keys equal
        // the catalogue's sign names.
        if (parts.Length >= 4 && parts[0].StartsWith("Button_", StringComparison.Ordinal))
            words[parts[0]["Button_".Length..]] = parts[1..4].Select(p => p.Trim().Trim('"')).ToArray();
    }
    var list = new List<CardContent>();
    foreach (var line in File.ReadLines(Path.Combine(assets, "Catalogue", "signs.csv")))
    {
        // Lines that start with # and blank lines hold no sign.
        if (line.StartsWith('#') || line.Trim().Length == 0) continue;
        var sign = line.Split(';')[0].Trim();
        if (!words.TryGetValue(sign, out var w)) throw new InvalidDataException($"No Button_{sign} in translation.csv.");
        using var pic = Cv2.ImRead(Path.Combine(assets, "Pictures", "Signs", sign + ".png"), ImreadModes.Color);
        if (pic.Empty()) throw new FileNotFoundException($"No picture for {sign}.");
        // Re-encoded as JPEG because CardContent carries the picture as JPEG bytes for the PDF.
        Cv2.ImEncode(".jpg", pic, out var jpeg, new ImageEncodingParam(ImwriteFlags.JpegQuality, 88));
        list.Add(new CardContent(sign, w[0], w[1], w[2], jpeg));
    }
    return list;
}

// Puts one card on each page of a temporary PDF, turns the pages into pictures and saves them
// under the sign names. The 600 x 840 pixels keep the card's 90 : 126 shape, at 6.67 pixels a
// millimetre.
void Cards()
{
    var contents = Contents();
    var tmp = Directory.CreateTempSubdirectory("wembo-cards-");
    var pdf = new PdfDocument();
    foreach (var c in contents)
    {
        var page = pdf.AddPage();
        page.Width = XUnit.FromMillimeter(CardArt.WidthMm);
        page.Height = XUnit.FromMillimeter(CardArt.HeightMm);
        using var g = XGraphics.FromPdfPage(page);
        CardArt.Draw(g, 0, 0, c);
    }
    var file = Path.Combine(tmp.FullName, "cards.pdf");
    pdf.Save(file);
    // The picture the tracker learns is the printed drawing itself, rasterised.
    Run("pdftoppm", "-png", "-scale-to-x", "600", "-scale-to-y", "840", file, Path.Combine(tmp.FullName, "card"));
    Directory.CreateDirectory(cardsDir);
    // Old pictures go first, so a sign taken out of the catalogue leaves none behind.
    foreach (var old in Directory.GetFiles(cardsDir, "*.jpg")) File.Delete(old);
    // pdftoppm pads page numbers with zeros to equal length, so ordinal order is page order: 02
    // comes before 10.
    var pages = Directory.GetFiles(tmp.FullName, "card-*.png").Order(StringComparer.Ordinal).ToArray();
    // Pages and contents are paired by index below, so a missing page would save pictures under
    // the wrong names.
    if (pages.Length != contents.Count) throw new InvalidOperationException($"pdftoppm made {pages.Length} pictures for {contents.Count} cards.");
    for (int i = 0; i < pages.Length; i++)
    {
        using var img = Cv2.ImRead(pages[i], ImreadModes.Color);
        Cv2.ImWrite(Path.Combine(cardsDir, contents[i].Sign + ".jpg"), img, new ImageEncodingParam(ImwriteFlags.JpegQuality, 90));
    }
    tmp.Delete(true);
    Console.WriteLine($"{contents.Count} cards in {cardsDir}");
}

// Lays the cards out two by two on sheets at true size, one PDF per paper format.
void Pdfs()
{
    var contents = Contents();
    foreach (var (name, w, h) in new[] { ("A4", 210.0, 297.0), ("Letter", 215.9, 279.4) })
    {
        var pdf = new PdfDocument();
        pdf.Info.Title = "Wembo flashcards";
        pdf.Info.Author = "Wembo";
        const double gap = 8;
        double cw = CardArt.WidthMm, ch = CardArt.HeightMm;
        // On A4 this leaves (210 - 180 - 8) / 2 = 11 mm at the sides and 18.5 + 3 = 21.5 mm at the
        // top; the extra 3 mm make room for the heading.
        double left = (w - 2 * cw - gap) / 2, top = (h - 2 * ch - gap) / 2 + 3;
        for (int i = 0; i < contents.Count; i += 4)
        {
            var page = pdf.AddPage();
            page.Width = XUnit.FromMillimeter(w);
            page.Height = XUnit.FromMillimeter(h);
            using var g = XGraphics.FromPdfPage(page);
            double mm = 72 / 25.4;
            // The number of sheets is rounded up: 10 cards give (10 + 3) / 4 = 3.
            g.DrawString($"Wembo flashcards · cut along the marks · {i / 4 + 1}/{(contents.Count + 3) / 4}", new XFont("Quicksand", 9, XFontStyleEx.Regular),
                XBrushes.Gray, new XRect(0, 4 * mm, w * mm, 6 * mm), XStringFormats.Center);
            var pen = new XPen(XColors.Black, 0.5);
            for (int k = 0; k < 4 && i + k < contents.Count; k++)
            {
                // k runs along the rows: 0 and 1 on top, 2 and 3 below. The last sheet may hold
                // fewer.
                double x = left + (k % 2) * (cw + gap), y = top + (k / 2) * (ch + gap);
                CardArt.Draw(g, x * mm, y * mm, contents[i + k]);
                // Cut marks just outside each corner, never on a card.
                foreach (var (cx, cy, dx, dy) in new[] { (x, y, -1, -1), (x + cw, y, 1, -1), (x + cw, y + ch, 1, 1), (x, y + ch, -1, 1) })
                {
                    // Marks run from 1 to 3.5 mm outside the corner. Two facing marks take up 7
                    // mm, so they don't meet in the 8 mm gap.
                    g.DrawLine(pen, (cx + dx * 1) * mm, cy * mm, (cx + dx * 3.5) * mm, cy * mm);
                    g.DrawLine(pen, cx * mm, (cy + dy * 1) * mm, cx * mm, (cy + dy * 3.5) * mm);
                }
            }
        }
        var file = Path.Combine(outDir, $"Wembo-Flashcards-{name}.pdf");
        int pages = pdf.PageCount;
        pdf.Save(file);
        Console.WriteLine($"{file}: {pages} pages, {new FileInfo(file).Length / 1024} KB");
    }
}

// Describes each card picture with the current options and writes the features, plus an XML list
// of names and printed sizes. The pictures must already have been made by Cards.
void Database()
{
    var features = new List<CardFeatures>();
    var xml = new System.Text.StringBuilder();
    xml.AppendLine("<?xml version=\"1.0\" encoding=\"UTF-8\"?>");
    xml.AppendLine("<!-- The Wembo flashcards: one image target a card, named as the card objects are (ImageTarget_ + name), printed size in metres (width height). Made by tools/Flashcards. -->");
    xml.AppendLine("<CardDatabase features=\"Kelvane.dat\">");
    foreach (var c in Contents())
    {
        using var img = Cv2.ImRead(Path.Combine(cardsDir, c.Sign + ".jpg"), ImreadModes.Grayscale);
        var f = CardRecognizer.Describe(c.Sign, img, options);
        features.Add(f);
        // Millimetres become metres, so each card gets "0.09 0.126". Invariant format keeps the
        // decimal point.
        xml.AppendLine(FormattableString.Invariant($"  <ImageTarget name=\"{c.Sign}\" size=\"{CardArt.WidthMm / 1000:0.###} {CardArt.HeightMm / 1000:0.###}\" />"));
    }
    xml.AppendLine("</CardDatabase>");
    File.WriteAllText(Path.Combine(outDir, "Kelvane.xml"), xml.ToString());
    // 32 is the number of bytes in one feature descriptor, the same stride that Diag uses to read
    // them.
    var dat = CardFeatureFile.Write(features, 32);
    File.WriteAllBytes(Path.Combine(outDir, "Kelvane.dat"), dat);
    Console.WriteLine($"Kelvane.xml, Kelvane.dat: {features.Count} cards, {features.Sum(f => f.Keypoints.Length)} features, {dat.Length / 1024} KB");
}

// Renders ten seconds of one card moving on a wooden table, seen by a moving camera, and pipes the
// frames to ffmpeg. Positions are in metres, with y up and the table at y = 0. Motion comes from
// sines of the time and noise from a fixed seed, so the frames repeat on each run.
void Film()
{
    const int w = 640, h = 480, fps = 30, seconds = 10;
    const string sign = "Bird";
    using var card = Cv2.ImRead(Path.Combine(cardsDir, sign + ".jpg"), ImreadModes.Color);
    using var table = Backgrounds.Wood(1600, 1200, 7);
    // 1 mm a pixel makes the table 1.6 x 1.2 m; starting it at -0.8 and -0.6 puts its middle at
    // the origin.
    const double tableM = 1.6 / 1600; // metres per table pixel
    var tmp = Directory.CreateTempSubdirectory("wembo-film-");
    var file = Path.Combine(outDir, "Sample.webm");
    var psi = new ProcessStartInfo("ffmpeg") { RedirectStandardInput = true, UseShellExecute = false, RedirectStandardError = true };
    foreach (var a in new[] { "-y", "-loglevel", "error", "-f", "rawvideo", "-pix_fmt", "bgr24", "-s", $"{w}x{h}", "-r", $"{fps}", "-i", "-",
        "-c:v", "libvpx", "-b:v", "1600k", "-deadline", "good", "-g", "30", "-pix_fmt", "yuv420p", "-an", file })
        psi.ArgumentList.Add(a);
    using var ff = Process.Start(psi)!;
    var rng = new Random(3);
    for (int i = 0; i < fps * seconds; i++)
    {
        double t = (double)i / fps;
        // The card slides and turns on the table; the camera leans, circles a little and comes closer.
        double cx = 0.03 * Math.Sin(t * 0.7), cz = 0.02 * Math.Sin(t * 1.1), spin = 0.5 * Math.Sin(t * 0.45);
        // The camera leans 10 to 38 degrees from straight above and stays 0.17 to 0.23 m from its
        // target.
        double tilt = (24 + 14 * Math.Sin(t * 0.6)) * Math.PI / 180, yaw = 0.35 * Math.Sin(t * 0.33), dist = 0.20 + 0.03 * Math.Cos(t * 0.5);
        double[] target = { cx * 0.6, 0, cz * 0.6 };
        // The distance is split into a height by the cosine of the tilt and a sideways part by its
        // sine, which yaw turns around the target.
        double[] eye = { target[0] + dist * Math.Sin(tilt) * Math.Sin(yaw), dist * Math.Cos(tilt), target[2] + dist * Math.Sin(tilt) * Math.Cos(yaw) };
        var view = new PinholeView(w, h, eye, target);
        using var frame = new Mat();
        using (var ht = view.PlaneHomography(new[] { -0.8, 0.0, -0.6 }, new[] { tableM, 0, 0 }, new[] { 0, 0, tableM }))
            Cv2.WarpPerspective(table, frame, ht, new Size(w, h), InterpolationFlags.Linear, BorderTypes.Reflect);
        double pm = CardArt.WidthMm / 1000 / card.Cols; // metres per card pixel
        // The steps on the table for one pixel to the right and one pixel down the card. They are
        // at right angles and equally long, so turning the card doesn't distort it.
        double[] u = { pm * Math.Cos(spin), 0, -pm * Math.Sin(spin) }, v = { pm * Math.Sin(spin), 0, pm * Math.Cos(spin) };
        // Going back half the card's width and height from its centre gives the top left corner.
        // The 0.5 mm height puts the card just above the table.
        double[] origin = { cx - u[0] * card.Cols / 2 - v[0] * card.Rows / 2, 0.0005, cz - u[2] * card.Cols / 2 - v[2] * card.Rows / 2 };
        // A soft shadow a little beside the card, then the card.
        using (var hs = view.PlaneHomography(new[] { origin[0] + 0.004, 0.0, origin[2] + 0.004 }, u, v))
        using (var shadow = new Mat())
        using (var white = new Mat(card.Size(), MatType.CV_8UC1, Scalar.All(90)))
        {
            // The flat grey shape, moved 4 mm along both table axes, is black outside the card, so
            // subtracting it darkens only the shadow.
            Cv2.WarpPerspective(white, shadow, hs, new Size(w, h));
            Cv2.GaussianBlur(shadow, shadow, new Size(0, 0), 5);
            using var s3 = new Mat();
            Cv2.CvtColor(shadow, s3, ColorConversionCodes.GRAY2BGR);
            // OpenCV's subtraction stops at 0, so dark wood turns black and doesn't wrap round to
            // bright.
            Cv2.Subtract(frame, s3, frame);
        }
        using (var hc = view.PlaneHomography(origin, u, v)) TestFrames.Paste(frame, card, hc);
        // A lamp from the left, a little blur and sensor noise.
        var gain = new float[w * h * 3];
        // Brightness falls from 1.1 at the top left to about 0.6 at the bottom right, the same for
        // the three colours of a pixel.
        for (int y = 0; y < h; y++) for (int x = 0; x < w; x++) { float gv = (float)(1.1 - 0.35 * x / w - 0.15 * y / h); int o = (y * w + x) * 3; gain[o] = gain[o + 1] = gain[o + 2] = gv; }
        TestFrames.Gain(frame, gain);
        Cv2.GaussianBlur(frame, frame, new Size(0, 0), 0.7);
        TestFrames.Noise(frame, 3, rng);
        if (i == 60) Cv2.ImWrite(Path.Combine(tmp.FullName, "frame60.png"), frame);
        var bytes = new byte[w * h * 3];
        // Copies 640 x 480 x 3 = 921,600 bytes in one go, which needs the frame's rows to lie in
        // memory without gaps.
        System.Runtime.InteropServices.Marshal.Copy(frame.Data, bytes, 0, bytes.Length);
        ff.StandardInput.BaseStream.Write(bytes);
    }
    // ffmpeg finishes the file only when its input ends, so this comes before the wait.
    ff.StandardInput.Close();
    ff.WaitForExit();
    if (ff.ExitCode != 0) throw new InvalidOperationException("ffmpeg: " + ff.StandardError.ReadToEnd());
    // Keeps the still from second 2, since the temporary folder is deleted next.
    File.Copy(Path.Combine(tmp.FullName, "frame60.png"), Path.Combine(Path.GetTempPath(), "wembo-sample-frame60.png"), true);
    tmp.Delete(true);
    Console.WriteLine($"{file}: {new FileInfo(file).Length / 1024} KB, {seconds} s of the card '{sign}'");
}

// Runs the recogniser over generated frames whose card and corners are known, and prints hit rates
// by condition, size and tilt, with times and the first failures. Expects at least one card frame,
// as the rates divide by that number. The return value is 0 whatever the rates are.
int Measure(int cardFrames)
{
    var (cards, descBytes) = CardFeatureFile.Read(File.ReadAllBytes(Path.Combine(outDir, "Kelvane.dat")));
    // Describes the cards afresh from their pictures, so changed feature options can be tried
    // without rewriting Kelvane.dat.
    if (Environment.GetEnvironmentVariable("REDESCRIBE") == "1")
        cards = cards.Select(c => { using var img = Cv2.ImRead(Path.Combine(cardsDir, c.Name + ".jpg"), ImreadModes.Grayscale); return CardRecognizer.Describe(c.Name, img, options); }).ToList();
    Console.WriteLine($"{cards.Sum(c => c.Keypoints.Length)} card features");
    using var rec = new CardRecognizer(cards, descBytes, options);
    var pictures = cards.Select(c => Cv2.ImRead(Path.Combine(cardsDir, c.Name + ".jpg"), ImreadModes.Color)).ToList();
    var signs = Directory.GetFiles(Path.Combine(assets, "Pictures", "Signs"), "*.png").Order(StringComparer.Ordinal).Select(f => Cv2.ImRead(f, ImreadModes.Color)).ToList();
    // Without EMPTY, there are as many frames without a card as with one.
    int emptyFrames = int.TryParse(Environment.GetEnvironmentVariable("EMPTY"), out var ef) ? ef : cardFrames;
    int seed = int.TryParse(Environment.GetEnvironmentVariable("SEED"), out var sd) ? sd : 2024;
    int right = 0, wrong = 0, missed = 0, falseOnEmpty = 0, outlineOff = 0;
    var byCond = new Dictionary<string, (int Right, int All)>();
    var bySize = new int[8, 2];
    var byTilt = new int[6, 2];
    var misses = new List<string>();
    var times = new List<double>();
    var sw = new Stopwatch();
    using var grey = new Mat();
    foreach (var f in TestFrames.Make(pictures, signs, seed, cardFrames, emptyFrames))
    {
        using (f)
        {
            Cv2.CvtColor(f.Image, grey, ColorConversionCodes.BGR2GRAY);
            // Searches the same frame again with tracing on and returns the reasons as text. The
            // votes read afterwards belong to this second search. It runs after the timed one, so
            // tracing doesn't count in the times.
            string TraceOf(int card)
            {
                var why = new List<string>();
                rec.Trace = why.Add;
                rec.Find(grey);
                rec.Trace = null;
                // Counts the cards with more votes, so rank 0 means that none had more.
                int rank = Enumerable.Range(0, cards.Count).Count(i => rec.LastVotes(i) > rec.LastVotes(card));
                return $"votes {rec.LastVotes(card)} rank {rank}, best {rec.LastBest()}; {string.Join("; ", why)}";
            }
            sw.Restart();
            var found = rec.Find(grey);
            times.Add(sw.Elapsed.TotalMilliseconds);
            // A negative card marks a frame without one. Anything found there is a false alarm,
            // and such frames stay out of the tables below.
            if (f.Card < 0)
            {
                if (found.Count > 0)
                {
                    falseOnEmpty++;
                    misses.Add($"no card ({f.Conditions}): saw {cards[found[0].Card].Name} with {found[0].Inliers} inliers; {TraceOf(found[0].Card)}");
                    if (Environment.GetEnvironmentVariable("DUMP") is { } dump)
                    {
                        using var pic = f.Image.Clone();
                        Cv2.Polylines(pic, new[] { found[0].Corners.Select(p => new Point((int)p.X, (int)p.Y)) }, true, Scalar.Red, 2);
                        Directory.CreateDirectory(dump);
                        Cv2.ImWrite(Path.Combine(dump, $"false{falseOnEmpty:00}-{cards[found[0].Card].Name}.png"), pic);
                    }
                }
                continue;
            }
            // Only the first result counts as the answer.
            bool ok = found.Count > 0 && found[0].Card == f.Card;
            // Each other card reported counts as wrong, even when the right one came first, so a
            // frame can be both right and wrong.
            foreach (var m in found) if (m.Card != f.Card) { wrong++; misses.Add($"{cards[f.Card].Name} ({f.Conditions}): also saw {cards[m.Card].Name} with {m.Inliers} inliers, {string.Join(" ", m.Corners.Select(p => $"{p.X:0},{p.Y:0}"))}; the card at {string.Join(" ", f.Corners.Select(p => $"{p.X:0},{p.Y:0}"))}; {TraceOf(f.Card)}"); }
            if (ok)
            {
                // The outline found must be the card's: corners within 8 % of the card's diagonal.
                double diag = Math.Sqrt(Math.Abs(TestFrames.Area(f.Corners)) * 2);
                // The largest distance between corners of the same index, so the right outline
                // listed from another corner also counts as off. The diagonal is estimated from
                // the area: a card of 200 x 280 pixels gives √112000, about 335, and so a limit of
                // about 27 pixels.
                double err = found[0].Corners.Zip(f.Corners).Max(p => Math.Sqrt(Math.Pow(p.First.X - p.Second.X, 2) + Math.Pow(p.First.Y - p.Second.Y, 2)));
                if (err > 0.08 * diag)
                {
                    ok = false; outlineOff++;
                    if (Environment.GetEnvironmentVariable("DUMP") is { } dump)
                    {
                        using var pic = f.Image.Clone();
                        Cv2.Polylines(pic, new[] { f.Corners.Select(p => new Point((int)p.X, (int)p.Y)) }, true, Scalar.Lime, 2);
                        Cv2.Polylines(pic, new[] { found[0].Corners.Select(p => new Point((int)p.X, (int)p.Y)) }, true, Scalar.Red, 2);
                        Directory.CreateDirectory(dump);
                        Cv2.ImWrite(Path.Combine(dump, $"off{outlineOff:00}-{cards[f.Card].Name}.png"), pic);
                    }
                }
            }
            if (ok) right++;
            else
            {
                // Includes the frames whose outline was off, so right and missed add up to the
                // card frames.
                missed++;
                misses.Add($"{cards[f.Card].Name} area {f.AreaShare:P0} tilt {f.TiltDeg:0}° ({f.Conditions}): {(found.Count == 0 ? "not found" : "outline off")}; {TraceOf(f.Card)}");
            }
            foreach (var c in (f.Conditions.Length == 0 ? "none" : f.Conditions).Split(", "))
            {
                // Blur and noise carry a strength after the name; dropping it gathers all
                // strengths in one row. A frame counts once for each condition it has, so the rows
                // add up to more than the frames.
                var key = c.Split(' ')[0] is "blur" or "noise" ? c.Split(' ')[0] : c;
                var v = byCond.GetValueOrDefault(key);
                byCond[key] = (v.Right + (ok ? 1 : 0), v.All + 1);
            }
            // A share of 0.25 goes to bin 1, printed as 20-30 %. The last bin also takes larger
            // shares. Shares must be at least 0.1, or the index would be negative.
            int sb = Math.Min(7, (int)(f.AreaShare * 10) - 1); bySize[sb, 0] += ok ? 1 : 0; bySize[sb, 1]++;
            // A tilt of 37° goes to bin 3, printed as 30-40°; the last bin also takes 60° and
            // more.
            int tb = Math.Min(5, (int)(f.TiltDeg / 10)); byTilt[tb, 0] += ok ? 1 : 0; byTilt[tb, 1]++;
        }
    }
    times.Sort();
    Console.WriteLine($"Recognition test set: {cardFrames} frames with a card, {emptyFrames} without, 640x480, {cards.Count} cards in the database.");
    Console.WriteLine($"  right card found:      {right}/{cardFrames} = {100.0 * right / cardFrames:0.0} %");
    Console.WriteLine($"  not found or outline off: {missed} (outline off: {outlineOff})");
    Console.WriteLine($"  wrong cards reported:  {wrong} on card frames, {falseOnEmpty} on the {emptyFrames} frames with no card");
    // Read from the sorted list by position: with 2000 times, entry 1000 is the median and entry
    // 1800 the 90th percentile.
    Console.WriteLine($"  recognition time:      median {times[times.Count / 2]:0.0} ms, 90th percentile {times[times.Count * 9 / 10]:0.0} ms (matching and the candidate cards' checks on up to {options.MatchThreads} threads)");
    foreach (var (k, v) in byCond.OrderBy(k => k.Key)) Console.WriteLine($"  {k,-14} {v.Right}/{v.All} = {100.0 * v.Right / v.All:0.0} %");
    for (int i = 0; i < 8; i++) if (bySize[i, 1] > 0) Console.WriteLine($"  area {10 * (i + 1),2}-{10 * (i + 2),2} %   {bySize[i, 0]}/{bySize[i, 1]} = {100.0 * bySize[i, 0] / bySize[i, 1]:0.0} %");
    for (int i = 0; i < 6; i++) if (byTilt[i, 1] > 0) Console.WriteLine($"  tilt {10 * i,2}-{10 * (i + 1),2}°    {byTilt[i, 0]}/{byTilt[i, 1]} = {100.0 * byTilt[i, 0] / byTilt[i, 1]:0.0} %");
    foreach (var m in misses.Take(int.TryParse(Environment.GetEnvironmentVariable("MISSES"), out var mn) ? mn : 40)) Console.WriteLine("  - " + m);
    return 0;
}

// Measures how far plain feature matching can get before the recogniser's own logic: for keypoints
// that truly lie on the card, how often the right card feature is the best match, among the best
// five, or passes the ratio test.
int Diag()
{
    var (cards0, _) = CardFeatureFile.Read(File.ReadAllBytes(Path.Combine(outDir, "Kelvane.dat")));
    var cards = cards0;
    if (Environment.GetEnvironmentVariable("REDESCRIBE") == "1")
        cards = cards0.Select(c => { using var img = Cv2.ImRead(Path.Combine(cardsDir, c.Name + ".jpg"), ImreadModes.Grayscale); return CardRecognizer.Describe(c.Name, img, options); }).ToList();
    var pictures = cards.Select(c => Cv2.ImRead(Path.Combine(cardsDir, c.Name + ".jpg"), ImreadModes.Color)).ToList();
    var signs = new List<Mat> { Cv2.ImRead(Path.Combine(assets, "Pictures", "Signs", "Bird.png"), ImreadModes.Color) };
    using var rec = new CardRecognizer(cards, 32, options);
    var all = new Mat(cards.Sum(c => c.Keypoints.Length), 32, MatType.CV_8UC1);
    var owner = new List<int>(); var where = new List<Point2f>(); int r = 0;
    // Puts the features of all cards into one matrix. Row r belongs to card owner[r] at position
    // where[r], so a match's TrainIdx leads back to both; the three must be filled together.
    for (int i = 0; i < cards.Count; i++) for (int k = 0; k < cards[i].Keypoints.Length; k++, r++) { owner.Add(i); where.Add(new Point2f(cards[i].Keypoints[k].X, cards[i].Keypoints[k].Y)); for (int b = 0; b < 32; b++) all.Set(r, b, cards[i].Descriptors[k * 32 + b]); }
    using var bf = new BFMatcher(NormTypes.Hamming);
    using var orb = CardRecognizer.CreateOrb(options.FrameFeatures, options);
    using var grey = new Mat();
    double sIn = 0, sTop = 0, sRatio = 0, sAnyK = 0; int n = 0;
    foreach (var f in TestFrames.Make(pictures, signs, 2024, 100, 0))
    {
        using (f)
        {
            Cv2.CvtColor(f.Image, grey, ColorConversionCodes.BGR2GRAY);
            var c = cards[f.Card];
            var srcq = new[] { new Point2f(0, 0), new Point2f(c.Width, 0), new Point2f(c.Width, c.Height), new Point2f(0, c.Height) };
            using var ht = Cv2.GetPerspectiveTransform(srcq, f.Corners);
            // ht takes card pixels to the frame; its inverse takes a frame keypoint back to the
            // card, where it can be compared with the stored features.
            using var hi = ht.Inv().ToMat();
            using var desc = new Mat();
            orb.DetectAndCompute(grey, null, out var kps, desc);
            var ms = bf.KnnMatch(desc, all, 5);
            int inn = 0, top = 0, ratio = 0, anyk = 0;
            for (int q = 0; q < kps.Length; q++)
            {
                var cp = Cv2.PerspectiveTransform(new[] { kps[q].Pt }, hi)[0];
                // Keypoints that land outside the card belong to the background and aren't
                // counted.
                if (cp.X < 0 || cp.Y < 0 || cp.X > c.Width || cp.Y > c.Height) continue;
                inn++;
                // A true match is a feature of the same card less than 8 card pixels away in both
                // x and y.
                bool Good(DMatch m) => owner[m.TrainIdx] == f.Card && Math.Abs(where[m.TrainIdx].X - cp.X) < 8 && Math.Abs(where[m.TrainIdx].Y - cp.Y) < 8;
                var m = ms[q];
                if (m.Any(Good)) anyk++;
                // The ratio test wants the best match clearly nearer than the second. A second
                // match on the same card is let through, because it doesn't put the card in doubt.
                if (m.Length > 0 && Good(m[0])) { top++; if (m.Length < 2 || m[0].Distance < options.Ratio * m[1].Distance || owner[m[1].TrainIdx] == f.Card) ratio++; }
            }
            sIn += inn; sTop += top; sRatio += ratio; sAnyK += anyk; n++;
        }
    }
    Console.WriteLine($"per frame: {sIn / n:0} keypoints on the card, true match top-1 {sTop / n:0.0}, in top-5 {sAnyK / n:0.0}, top-1 passing ratio {sRatio / n:0.0}");
    return 0;
}

// Each variable that is set replaces one field of the default options; unset ones leave it alone.
// Text that isn't a number throws.
static RecognizerOptions OptionsFromEnvironment()
{
    static string? Env(string name) => Environment.GetEnvironmentVariable(name);
    // Reads lists such as "40,90,2;60,0,1": semicolons part the items and commas the numbers in an
    // item, here two items of three. An item with too few numbers throws in make.
    static T[] Items<T>(string s, Func<double[], T> make) =>
        s.Split(';').Select(v => make(v.Split(',').Select(x => double.Parse(x, CultureInfo.InvariantCulture)).ToArray())).ToArray();
    var o = RecognizerOptions.Default;
    if (Env("FRAME") is { } frame) o = o with { FrameFeatures = int.Parse(frame) };
    if (Env("RATIO") is { } ratio) o = o with { Ratio = double.Parse(ratio, CultureInfo.InvariantCulture) };
    if (Env("VOTES") is { } votes) o = o with { MinVotes = int.Parse(votes) };
    if (Env("TURN") is { } turn) o = o with { TurnTolerance = double.Parse(turn, CultureInfo.InvariantCulture) };
    if (Env("RANSAC") is { } ransac) o = o with { RansacIterations = int.Parse(ransac) };
    if (Env("COVER") is { } cover) o = o with { MinCover = double.Parse(cover, CultureInfo.InvariantCulture) };
    if (Env("OVERLAP") is { } ov) o = o with { Overlap = double.Parse(ov, CultureInfo.InvariantCulture) };
    if (Env("REFINE") is { } rf) o = o with { Refine = rf == "1" };
    if (Env("REFD") is { } rd) o = o with { RefineDistance = int.Parse(rd) };
    if (Env("OTHERS") is { } ot) o = o with { OtherVotesShare = double.Parse(ot, CultureInfo.InvariantCulture) };
    if (Env("COVERD") is { } cd) o = o with { CoverDistance = int.Parse(cd) };
    if (Env("PICM") is { } pm) o = o with { PictureMarginMm = double.Parse(pm, CultureInfo.InvariantCulture) };
    if (Env("LOOK") is { } lk) o = o with { MinLook = double.Parse(lk, CultureInfo.InvariantCulture) };
    if (Env("TWIN") is { } tw) o = o with { TurnWindow = double.Parse(tw, CultureInfo.InvariantCulture) };
    if (Env("DETECT") is { } det) o = o with { DetectFeatures = int.Parse(det) };
    if (Env("THREADS") is { } th) o = o with { MatchThreads = int.Parse(th) };
    if (Env("INLIERS") is { } inl) o = o with { MinInliers = int.Parse(inl) };
    if (Env("SCALE") is { } scale) o = o with { ScaleFactor = float.Parse(scale, CultureInfo.InvariantCulture) };
    if (Env("LEVELS") is { } levels) o = o with { Levels = int.Parse(levels) };
    if (Env("FAST") is { } fast) o = o with { Fast = int.Parse(fast) };
    if (Env("VIEWS") is { } views) o = o with { Views = Items(views, v => (v[0], v[1], (int)v[2])) };
    if (Env("SCALES") is { } scales) o = o with { Scales = Items(scales, v => (v[0], v[1])) };
    if (Env("BLUR") is { } blur) o = o with { BlurSigma = double.Parse(blur, CultureInfo.InvariantCulture) };
    if (Env("BLURSHARE") is { } bs) o = o with { BlurShare = double.Parse(bs, CultureInfo.InvariantCulture) };
    if (Env("BF") == "1") o = o with { UseIndex = false };
    // Comes after BF, so with both set LSH decides: the index is off and Lsh is on.
    if (Env("LSH") == "1") o = o with { UseIndex = false, Lsh = true };
    if (Env("PROBE") is { } probe) o = o with { Probe = probe == "1" };
    if (Env("MAXB") is { } maxb) o = o with { MaxBucket = int.Parse(maxb) };
    if (Env("MAXPB") is { } maxpb) o = o with { MaxProbeBucket = int.Parse(maxpb) };
    return o;
}

static void Run(string program, params string[] a)
{
    var psi = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardError = true };
    // Passed one by one, so paths with spaces need no quotes.
    foreach (var x in a) psi.ArgumentList.Add(x);
    using var p = Process.Start(psi) ?? throw new InvalidOperationException($"{program} did not start (apt-get install poppler-utils).");
    // Read to the end before waiting: a program that fills the error pipe would otherwise block,
    // and the wait would never end.
    var err = p.StandardError.ReadToEnd();
    p.WaitForExit();
    if (p.ExitCode != 0) throw new InvalidOperationException($"{program} failed: {err}");
}

static string FindRoot()
{
    // Climbs from the program's own folder, not the current one, until it meets the solution file,
    // so the tool works from any working directory.
    for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        if (File.Exists(Path.Combine(d.FullName, "Wembo.slnx"))) return d.FullName;
    throw new DirectoryNotFoundException("Run this from inside the Wembo repository.");
}
