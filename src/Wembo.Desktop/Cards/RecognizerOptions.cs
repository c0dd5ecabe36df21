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
    /// <summary>Features ORB looks for in a frame before they are spread and cut to <see cref="FrameFeatures"/>.</summary>
    public int DetectFeatures { get; init; } = 3600;
    /// <summary>A nearest match must be this much closer than the second (on another card) to vote.
    /// 0.85 with the look check below: +1 point against 0.8, no wrong card.</summary>
    public double Ratio { get; init; } = 0.85;
    public int MinVotes { get; init; } = 5;
    public int MinInliers { get; init; } = 10;
    /// <summary>Cards after the best-voted one are tried only with this share of its votes: a second
    /// card in view brings its own, chance leftovers a few (and each costs a full RANSAC).</summary>
    public double OtherVotesShare { get; init; } = 0.4;
    /// <summary>Before RANSAC, only the matches turning within this window (degrees) around the
    /// commonest turn are kept: 90 found as many cards as none and halved the time spent on wrong ones.</summary>
    public double TurnWindow { get; init; } = 90;
    /// <summary>Look again near where the first homography puts the card's features and fit it anew
    /// (<see cref="CardRecognizer"/>): outlines off by more than 8 % of the card fell from 24 to 1 in 1000.</summary>
    public bool Refine { get; init; } = true;
    /// <summary>The most bits a feature found again that way may differ from the card's.</summary>
    public int RefineDistance { get; init; } = 80;
    /// <summary>Of those, the ones that count toward <see cref="MinCover"/> and the outside-the-picture
    /// rule: at 80, clutter around a sign picture alone came to count.</summary>
    public int CoverDistance { get; init; } = 64;
    /// <summary>The matches that agree must spread over this share of the card.</summary>
    public double MinCover { get; init; } = 0.08;
    /// <summary>At least <see cref="MinInliers"/> of them must lie outside the sign picture and this far
    /// (mm on the card) from it: the picture is printed alone too, and its edge looks like the panel's frame.</summary>
    public double PictureMarginMm { get; init; } = 4;
    /// <summary>The least <see cref="CardRecognizer.LookScore"/> a find must have: right finds scored
    /// 0.89 at the median and 0.57 at the first percentile, a sign picture taken for its card 0.00.</summary>
    public double MinLook { get; init; } = 0.25;
    /// <summary>A weaker card whose outline lies this much over a stronger one's is dropped.</summary>
    public double Overlap { get; init; } = 0.3;
    /// <summary>RANSAC's most tries per candidate card: a wrong candidate takes them all, a right one,
    /// its matches cleaned by <see cref="TurnWindow"/>, stops long before; 200 found as many as 500.</summary>
    public int RansacIterations { get; init; } = 200;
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
    /// <summary>Threads the frame's features are matched on, and the candidate cards checked on (the
    /// index is read-only; the results are the same on any number): matching is the largest part of
    /// a frame's work and waits on memory, each candidate's RANSAC the next.</summary>
    public int MatchThreads { get; init; } = Math.Clamp(Environment.ProcessorCount / 2, 1, 4);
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
