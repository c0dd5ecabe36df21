using BenchmarkDotNet.Attributes;
using OpenCvSharp;
using Wembo.Desktop.Cards;
using Wembo.Platform;
using Wembo.Tools.Flashcards;

/// <summary>
/// The card tracker per 640x480 frame, all 100 cards in the database: recognition (ORB, matching,
/// RANSAC, checks) on frames of the recognition test set; following a card from frame to frame on
/// the sample film; and, as the baseline, OpenCV's own ORB detection alone on the same frames.
/// </summary>
[MemoryDiagnoser]
public class CardBench
{
    private readonly List<Mat> _frames = new();
    private readonly List<Mat> _film = new();
    private CardRecognizer _rec = null!;
    private CardFollower _follower = null!;
    private ORB _orbAlone = null!;
    private int _i, _f;

    [GlobalSetup]
    public void Setup()
    {
        var root = new DirectoryInfo(AppContext.BaseDirectory);
        while (root != null && !File.Exists(Path.Combine(root.FullName, "Wembo.slnx"))) root = root.Parent;
        if (root == null) throw new DirectoryNotFoundException("Run the benchmarks inside the repository: they read the card pictures of tools/Flashcards.");
        var assets = Path.Combine(root.FullName, "assets");
        var cardsDir = Path.Combine(root.FullName, "tools", "Flashcards", "Cards");
        var (cards, bytes) = CardFeatureFile.Read(File.ReadAllBytes(Path.Combine(assets, "Flashcards", "Kelvane.dat")));
        _rec = new CardRecognizer(cards, bytes);
        var pictures = cards.Select(c => Cv2.ImRead(Path.Combine(cardsDir, c.Name + ".jpg"), ImreadModes.Color)).ToList();
        var signs = new List<Mat> { Cv2.ImRead(Path.Combine(assets, "Pictures", "Signs", "Bird.png"), ImreadModes.Color) };
        foreach (var f in TestFrames.Make(pictures, signs, 77, 40, 8))
        {
            var g = new Mat();
            Cv2.CvtColor(f.Image, g, ColorConversionCodes.BGR2GRAY);
            _frames.Add(g);
            f.Dispose();
        }
        using var cap = new VideoCapture(Path.Combine(assets, "Flashcards", "Sample.webm"));
        using var bgr = new Mat();
        while (cap.Read(bgr) && !bgr.Empty() && _film.Count < 300)
        {
            var g = new Mat();
            Cv2.CvtColor(bgr, g, ColorConversionCodes.BGR2GRAY);
            _film.Add(g);
        }
        _follower = new CardFollower(_rec);
        _orbAlone = ORB.Create(RecognizerOptions.Default.FrameFeatures);
    }

    [Benchmark(Description = "ORB detect+describe alone (OpenCV, 1200 features)", Baseline = true)]
    public int OrbAlone()
    {
        using var d = new Mat();
        _orbAlone.DetectAndCompute(_frames[_i++ % _frames.Count], null, out var kps, d);
        return kps.Length;
    }

    [Benchmark(Description = "Recognition: 100 cards")]
    public int Recognise() => _rec.Find(_frames[_i++ % _frames.Count]).Count;

    /// <summary>The film's frames in order, looping; a frame that needed recognition counts too,
    /// as it does in the app (the count of those is the follower's Recognitions).</summary>
    [Benchmark(Description = "Following (sample film, recognition when it weakens)")]
    public int Follow() => _follower.Next(_film[_f++ % _film.Count]).Count;
}
