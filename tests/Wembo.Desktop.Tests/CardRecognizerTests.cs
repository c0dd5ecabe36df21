/*
 * Tests the card recogniser on frames composed in memory. Clutter paints a background, Paste lays
 * a picture on it in perspective, Grey converts the result, and the recogniser's Find is asked
 * what it sees. Because the tests choose the corners themselves, they know exactly where a card
 * lies and can measure the outline that comes back. The database is loaded once by the Database
 * fixture and shared by the tests. The last test leaves pictures out and checks the fitting of a
 * homography by numbers alone.
 */
using OpenCvSharp;
using Wembo.Desktop.Cards;
using Wembo.Platform;
using Wembo.Screens;

namespace Wembo.Desktop.Tests;

/// <summary>The recogniser on the real database and the real card pictures, in frames made here: a
/// card is found with its outline where it lies, two cards side by side are both found, and a sign
/// picture printed alone (the same drawing as on its card) is not taken for the card.</summary>
[Collection(OneAtATime.Name)]
public class CardRecognizerTests(CardRecognizerTests.Database db) : IClassFixture<CardRecognizerTests.Database>
{
    /// <summary>The real database, read and indexed once for the class.</summary>
    public sealed class Database : IDisposable
    {
        public CardRecognizer Recognizer { get; }
        /// <summary>
        /// In the order of the file, which must stay as it is: the recogniser reports a card as an
        /// index, and the tests look up its name in this list.
        /// </summary>
        public List<CardFeatures> Cards { get; }

        public Database()
        {
            var (cards, bytes) = CardFeatureFile.Read(File.ReadAllBytes(Path.Combine(Assets, "Flashcards", "Kelvane.dat")));
            Cards = cards.ToList();
            Recognizer = new CardRecognizer(cards, bytes);
        }

        /// <summary>
        /// xUnit calls this after the last test of the class, so no test may dispose the shared
        /// recogniser itself.
        /// </summary>
        public void Dispose() => Recognizer.Dispose();
    }

    private static readonly string Assets = WemboApp.FindAssets()!;
    private static readonly string CardsDir = Path.Combine(Root(), "tools", "Flashcards", "Cards");

    /// <summary>
    /// Walks up from the test's output folder until it meets the solution file. The card pictures
    /// are read from the tools folder of the repository, so a copy of the test binaries elsewhere
    /// fails here with a clear message.
    /// </summary>
    private static string Root()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Wembo.slnx"))) return d.FullName;
        throw new DirectoryNotFoundException("the tests run inside the repository: they read the card pictures");
    }
    private readonly CardRecognizer _rec = db.Recognizer;
    private readonly List<CardFeatures> _cards = db.Cards;

    /// <summary>Shapes of many colours and some noise: something for the detector to find besides the card.</summary>
    private static Mat Clutter(int seed)
    {
        // A fixed seed gives the same shapes in the same places on each run, so a failure can be
        // repeated.
        var rng = new Random(seed);
        var m = new Mat(480, 640, MatType.CV_8UC3, new Scalar(120, 140, 160));
        for (int i = 0; i < 60; i++)
        {
            var colour = new Scalar(rng.Next(256), rng.Next(256), rng.Next(256));
            var p = new Point(rng.Next(640), rng.Next(480));
            // Even turns draw filled circles and odd ones filled rectangles. Shapes may overlap or
            // run over the edge, where OpenCV clips them.
            if (i % 2 == 0) Cv2.Circle(m, p, 10 + rng.Next(50), colour, -1);
            else Cv2.Rectangle(m, new Rect(p.X, p.Y, 20 + rng.Next(120), 20 + rng.Next(120)), colour, -1);
        }
        using var noise = new Mat(m.Size(), MatType.CV_8UC3);
        // The noise comes from OpenCV's own generator, not from the seeded one. The target is
        // unsigned, so negative values become 0 and the noise can only brighten a pixel.
        Cv2.Randn(noise, Scalar.All(0), Scalar.All(4));
        Cv2.Add(m, noise, m);
        return m;
    }

    /// <summary>
    /// Draws the picture into the frame so that its corners land on the four given points. They
    /// must come in the picture's own order: top left, top right, bottom right, bottom left.
    /// Another order turns or mirrors the picture.
    /// </summary>
    private static void Paste(Mat frame, Mat picture, Point2f[] where)
    {
        var src = new[] { new Point2f(0, 0), new Point2f(picture.Cols, 0), new Point2f(picture.Cols, picture.Rows), new Point2f(0, picture.Rows) };
        using var h = Cv2.GetPerspectiveTransform(src, where);
        using var warped = new Mat();
        using var mask = new Mat();
        Cv2.WarpPerspective(picture, warped, h, frame.Size());
        using var white = new Mat(picture.Size(), MatType.CV_8UC1, Scalar.All(255));
        // A white sheet is warped in the same way to mark the pixels the picture covers.
        // Nearest-neighbour sampling keeps the mask at 0 or 255, and without it the black
        // surroundings of the warped picture would wipe out the background.
        Cv2.WarpPerspective(white, mask, h, frame.Size(), InterpolationFlags.Nearest);
        warped.CopyTo(frame, mask);
    }

    private static Mat Grey(Mat colour) { var g = new Mat(); Cv2.CvtColor(colour, g, ColorConversionCodes.BGR2GRAY); return g; }

    /// <summary>
    /// Reads eight numbers as four x, y pairs.
    /// </summary>
    private static Point2f[] Quad(params float[] xy) => Enumerable.Range(0, 4).Select(i => new Point2f(xy[i * 2], xy[i * 2 + 1])).ToArray();

    /// <summary>
    /// Corners start at the picture's own top left, wherever that lies in the frame: for the card
    /// upside down it is the lower right point, 420, 380. The tipped card is 140 pixels wide at its
    /// top edge and 300 at the bottom, which gives a true perspective and not just a turn.
    /// </summary>
    public static TheoryData<string, string, float[]> Placed => new()
    {
        { "face on, a third of the frame", "Bird", new float[] { 220, 60, 420, 60, 420, 340, 220, 340 } },
        { "a tenth of the frame, turned", "Milk", new float[] { 290, 140, 430, 180, 385, 375, 245, 335 } },
        { "tipped well back", "Sleep", new float[] { 250, 120, 390, 120, 470, 400, 170, 400 } },
        { "upside down", "ThankYou", new float[] { 420, 380, 220, 380, 220, 100, 420, 100 } },
    };

    [Theory]
    [MemberData(nameof(Placed))]
    public void A_card_is_found_with_its_outline_where_it_lies(string what, string sign, float[] corners)
    {
        using var frame = Clutter(sign.Length);
        using var card = Cv2.ImRead(Path.Combine(CardsDir, sign + ".jpg"), ImreadModes.Color);
        var truth = Quad(corners);
        Paste(frame, card, truth);
        using var grey = Grey(frame);
        var found = _rec.Find(grey);
        Assert.True(found.Count == 1, $"{what}: found {string.Join(", ", found.Select(f => _cards[f.Card].Name))}");
        Assert.Equal(sign, _cards[found[0].Card].Name);
        // The tolerance grows with the card: 200 by 280 pixels give a size of about 237, so a
        // corner may be off by some 9.5 pixels. Corners are compared by index, so the right
        // outline starting at the wrong corner fails too.
        double size = Math.Sqrt(Math.Abs(Cv2.ContourArea(truth)));
        for (int i = 0; i < 4; i++)
            Assert.True(Distance(found[0].Corners[i], truth[i]) < 0.04 * size, $"{what}: corner {i} at {found[0].Corners[i]}, the card's at {truth[i]}");
        Assert.True(_rec.LookScore(found[0].Card, found[0].Homography, grey) > 0.5);
    }

    /// <summary>
    /// Up to three results are asked for, though two cards are present, so that a false third one
    /// would show. The names are sorted because the order of the results doesn't matter here.
    /// </summary>
    [Fact]
    public void Two_cards_side_by_side_are_both_found_and_nothing_else()
    {
        using var frame = Clutter(2);
        using var bird = Cv2.ImRead(Path.Combine(CardsDir, "Bird.jpg"), ImreadModes.Color);
        using var milk = Cv2.ImRead(Path.Combine(CardsDir, "Milk.jpg"), ImreadModes.Color);
        Paste(frame, bird, Quad(30, 60, 300, 40, 310, 420, 40, 430));
        Paste(frame, milk, Quad(340, 50, 610, 70, 600, 440, 330, 420));
        using var grey = Grey(frame);
        var found = _rec.Find(grey, most: 3);
        Assert.Equal(new[] { "Bird", "Milk" }, found.Select(f => _cards[f.Card].Name).Order());
    }

    /// <summary>The sign pictures are printed on their cards and shown alone elsewhere (the app, a
    /// poster): the drawing alone must never count as its card, however large or turned.</summary>
    [Theory]
    [InlineData("Bird", new float[] { 170, 60, 470, 60, 470, 400, 170, 400 })]
    [InlineData("Milk", new float[] { 200, 100, 420, 60, 460, 300, 230, 350 })]
    [InlineData("Sleep", new float[] { 120, 40, 520, 40, 520, 450, 120, 450 })]
    public void A_sign_picture_alone_is_not_its_card(string sign, float[] corners)
    {
        using var frame = Clutter(7);
        // Read from the app's own pictures, not from the card folder. Colour mode drops a PNG's
        // alpha channel and gives three channels, which is the type of the frame that Paste copies
        // into.
        using var picture = Cv2.ImRead(Path.Combine(Assets, "Pictures", "Signs", sign + ".png"), ImreadModes.Color);
        Paste(frame, picture, Quad(corners));
        using var grey = Grey(frame);
        Assert.Empty(_rec.Find(grey));
    }

    /// <summary>
    /// The matrix is read row by row, with the last entry fixed at 1. The point 100, 100 gives 160,
    /// 97 and a divisor of 1.02, so it lands near 156.9, 95.1. Projected points are single
    /// precision, which is why the fit is held to 0.05 pixel and not to equality.
    /// </summary>
    [Fact]
    public void The_least_squares_homography_recovers_a_known_one_and_refuses_points_on_a_line()
    {
        var h = new[] { 1.2, 0.1, 30, -0.05, 0.9, 12, 0.0004, -0.0002, 1 };
        var rng = new Random(5);
        var src = Enumerable.Range(0, 40).Select(_ => new Point2d(rng.NextDouble() * 360, rng.NextDouble() * 500)).ToList();
        var dst = src.Select(p => { var q = CardRecognizer.Project(h, p.X, p.Y); return new Point2d(q.X, q.Y); }).ToList();
        var fitted = CardRecognizer.LeastSquares(src, dst)!;
        foreach (var p in src)
            Assert.True(Distance(CardRecognizer.Project(fitted, p.X, p.Y), CardRecognizer.Project(h, p.X, p.Y)) < 0.05);
        // Ten points on one line leave the homography undetermined, since many matrices map them
        // equally well. The fit must answer null instead of returning one of those.
        var line = Enumerable.Range(0, 10).Select(i => new Point2d(i * 10, i * 5)).ToList();
        Assert.Null(CardRecognizer.LeastSquares(line, line));
    }

    private static double Distance(Point2f a, Point2f b) => Math.Sqrt((a.X - b.X) * (a.X - b.X) + (a.Y - b.Y) * (a.Y - b.Y));
}
