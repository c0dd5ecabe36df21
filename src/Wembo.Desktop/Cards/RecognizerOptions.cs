namespace Wembo.Desktop.Cards;

/// <summary>How cards are learnt (<see cref="CardRecognizer.Describe"/>) and looked for
/// (<see cref="CardRecognizer.Find"/>). The defaults are the measured best (tools/Flashcards
/// `measure`); the database must be remade when the learning half changes.</summary>
public sealed record RecognizerOptions
{
    public static RecognizerOptions Default { get; } = new();

    // Looking for cards in a frame.
    /// <summary>Features kept per frame, spread over it.</summary>
    public int FrameFeatures { get; init; } = 1200;
    /// <summary>A nearest match must be this much closer than the second (on another card) to vote.</summary>
    public double Ratio { get; init; } = 0.8;
    public int MinVotes { get; init; } = 6;
    public int MinInliers { get; init; } = 10;
    /// <summary>RANSAC's most tries per candidate card: a wrong candidate always takes them all (2000
    /// tries cost 1.5 ms a frame at the median and 7 at the 90th percentile, and found no more cards).</summary>
    public int RansacIterations { get; init; } = 500;
    /// <summary>An inlier agrees in orientation when its feature turns within this many degrees of
    /// the homography's turn there; at least <see cref="MinInliers"/> must; 180 checks nothing.</summary>
    public double TurnTolerance { get; init; } = 30;
    /// <summary>Match through <see cref="HammingIndex"/>; false compares with every card feature (slow, for measuring).</summary>
    public bool UseIndex { get; init; } = true;
    /// <summary>With <see cref="UseIndex"/> off: FLANN's locality-sensitive hashing instead of brute force.</summary>
    public bool Lsh { get; init; }
    public int LshTables { get; init; } = 8;
    public int LshKey { get; init; } = 18;
    public int LshProbe { get; init; } = 1;
    /// <summary>Also look in the index's buckets one bit away.</summary>
    public bool Probe { get; init; }
    /// <summary>Index buckets fuller than this are skipped: with more views learnt, 400 kept the time
    /// and lost next to nothing against 1500.</summary>
    public int MaxBucket { get; init; } = 400;
    /// <summary>The same for the buckets looked in with <see cref="Probe"/>.</summary>
    public int MaxProbeBucket { get; init; } = 1500;

    // ORB, for cards and frames alike.
    public float ScaleFactor { get; init; } = 1.2f;
    public int Levels { get; init; } = 8;
    public int Fast { get; init; } = 12;

    // Learning a card.
    /// <summary>The views learnt: direction of the squeeze (degrees), how much is left, how many features.
    /// ORB is not made for steep views, so the card is learnt squeezed to half along three directions
    /// (tilted 60° away) and to 0.71 along four (tilted 45°): the 45° views took 65 % to 77 % of the
    /// test frames. Three more 60° views (30°, 90°, 150°, 80 features) took 77 % to 79 % (tilts of
    /// 50–60°: 36 % to 53 %) but cost 3.5 ms a frame and 15 MB.</summary>
    public IReadOnlyList<(double Angle, double Squeeze, int Count)> Views { get; init; } =
        new[] { (0.0, 1.0, 300), (0.0, 0.5, 150), (60.0, 0.5, 150), (120.0, 0.5, 150),
                (0.0, 0.71, 100), (45.0, 0.71, 100), (90.0, 0.71, 100), (135.0, 0.71, 100) };
    /// <summary>Each view is also learnt smaller (its own keypoints, a share of the view's count):
    /// ORB's pyramid gives few features at its small levels, and a card far away meets only those.</summary>
    public IReadOnlyList<(double Scale, double Share)> Scales { get; init; } = new[] { (1.0, 1.0), (0.55, 0.6), (0.33, 0.4) };
    /// <summary>A Gaussian blur (sigma in the view's pixels) under which every view is learnt again,
    /// with this share of its features; 0 learns none. Off: 1.5 at 0.4 gave +2.5 points but 17.5 MB,
    /// and at 0.2 brought wrong cards.</summary>
    public double BlurSigma { get; init; }
    public double BlurShare { get; init; } = 0.5;
}
