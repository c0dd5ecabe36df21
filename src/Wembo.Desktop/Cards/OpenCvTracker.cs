/*
 * Turns camera pictures into named card poses. Load checks a database and builds the recogniser
 * for it; Start then needs that same database object and runs a thread that polls the camera,
 * until Stop or Dispose. For each new picture the thread makes a grey copy, lets a CardFollower
 * find the cards and passes the results to the report callback, on that same thread. A card is
 * known by its position in the database's target list, which is why names, sizes and features must
 * keep one order. The lock covers the recogniser and database fields, not the work on pictures.
 */
using System.Numerics;
using OpenCvSharp;
using Wembo.Platform;

namespace Wembo.Desktop.Cards;

/// <summary>
/// The card tracker on OpenCV: reads the card database (its features file checked in full first),
/// then on a thread of its own takes each new camera frame, recognises and follows the cards
/// (<see cref="CardFollower"/>) and reports the cards whose status changed or that moved, with
/// their pose for <see cref="CardCamera"/>.
/// </summary>
public sealed class OpenCvTracker : ITrackerBackend
{
    private readonly object _gate = new();
    private Thread? _thread;
    private volatile bool _stop;
    private CardRecognizer? _recognizer;
    private IReadOnlyList<CardFeatures>? _features;
    private CardDatabase? _db;

    public OpenCvTracker() => OpenCvProbe.Require();

    /// <summary>Frames looked at since the start, for tests and the log.</summary>
    public long FramesSeen { get; private set; }

    /// <summary>
    /// A refusal comes back as a database without targets that carries the reason. The fields
    /// change only at the end, so after a refusal the recogniser of the last good load stays in
    /// use.
    /// </summary>
    public CardDatabase Load(string xmlFile, string datFile)
    {
        var db = CardDatabase.ReadFiles(xmlFile, datFile);
        if (!db.IsLoaded) return db;
        var verdict = FileChecks.Read(datFile, FileKind.CardFeatures, out var bytes);
        if (!verdict.Ok) return Bad(db, $"its features file '{Path.GetFileName(datFile)}' is refused: {verdict.Refusal}.");
        var (cards, descBytes) = CardFeatureFile.Read(bytes);
        // Names must match exactly. The message lists five at most: with seven missing, five names
        // and an ellipsis.
        var missing = db.Targets.Where(t => !cards.Any(c => c.Name == t.Name)).Select(t => t.Name).ToList();
        if (missing.Count > 0) return Bad(db, $"the features file has no features for {string.Join(", ", missing.Take(5))}{(missing.Count > 5 ? "…" : "")}.");
        if (descBytes != 32) return Bad(db, $"its features are {descBytes} bytes long; this tracker reads ORB features of 32 bytes.");
        // Only the cards the XML names are looked for, in its order.
        var used = db.Targets.Select(t => cards.First(c => c.Name == t.Name)).ToList();
        lock (_gate)
        {
            _recognizer?.Dispose();
            _recognizer = new CardRecognizer(used, descBytes);
            _features = used;
            _db = db;
        }
        return db;
    }

    private static CardDatabase Bad(CardDatabase db, string why) =>
        new(db.XmlFile, db.DatFile, Array.Empty<CardTarget>(), $"Card database '{Path.GetFileName(db.XmlFile)}': {why}");

    public void Start(CardDatabase database, ICameraDevice? camera, Action<IReadOnlyList<TargetObservation>> report)
    {
        Stop();
        CardRecognizer rec;
        lock (_gate)
        {
            // The same files loaded a second time give another object, which is refused until it
            // is the one held here: card numbers are positions in the targets the recogniser was
            // built from.
            if (_recognizer == null || _db == null || !ReferenceEquals(database, _db))
                throw new InvalidOperationException("Start with the database this tracker loaded.");
            rec = _recognizer;
        }
        // Must come after Stop, which sets it, and before the new thread starts, or that thread
        // would end at once.
        _stop = false;
        var sizes = database.Targets.Select(t => t.Size).ToArray();
        var names = database.Targets.Select(t => t.Name).ToArray();
        _thread = new Thread(() => Run(rec, sizes, names, camera, report)) { IsBackground = true, Name = "Card tracker" };
        _thread.Start();
    }

    private void Run(CardRecognizer rec, Vector2[] sizes, string[] names, ICameraDevice? camera, Action<IReadOnlyList<TargetObservation>> report)
    {
        if (camera == null) return;
        using var follower = new CardFollower(rec);
        byte[] rgba = Array.Empty<byte>();
        long last = 0;
        // The cards last reported with a pose and not yet reported as lost.
        var status = new Dictionary<int, TrackableStatus>();
        using var grey = new Mat();
        while (!_stop)
        {
            // Looks every 4 ms for a new number. A camera still opening, or one that failed, is
            // waited on until Stop. Pictures that arrived during the last round are skipped, since
            // only the latest can be copied.
            if (camera.State != CameraState.Running || camera.FrameNumber == last) { Thread.Sleep(4); continue; }
            int w = camera.Width, h = camera.Height;
            if (w <= 0 || h <= 0) { Thread.Sleep(4); continue; }
            // The buffer must fit the picture exactly; when its length changes, what the follower
            // remembers from earlier pictures is dropped as well.
            if (rgba.Length != w * h * 4) { rgba = new byte[w * h * 4]; follower.Reset(); }
            if (!camera.CopyLatest(rgba, out var n, out _)) { Thread.Sleep(4); continue; }
            last = n;
            using (var m = Mat.FromPixelData(h, w, MatType.CV_8UC4, rgba)) Cv2.CvtColor(m, grey, ColorConversionCodes.RGBA2GRAY);
            IReadOnlyList<CardView> views;
            try { views = follower.Next(grey); }
            catch (OpenCVException) { follower.Reset(); continue; }
            FramesSeen++;
            var changed = new List<TargetObservation>();
            foreach (var v in views)
            {
                if (v.Status == TrackableStatus.NoPose)
                {
                    // Remove succeeds only for a card reported before, so a loss is told once and
                    // cards never seen cause no report.
                    if (status.Remove(v.Card)) changed.Add(new TargetObservation(names[v.Card], TrackableStatus.NoPose, default, Quaternion.Identity));
                    continue;
                }
                var pose = CardRecognizer.Pose(v.Corners, sizes[v.Card], w, h);
                // Without a usable pose the card is left out this time but keeps its entry in
                // status, so a later loss is still reported.
                if (pose == null) continue;
                status[v.Card] = v.Status;
                changed.Add(new TargetObservation(names[v.Card], v.Status, pose.Value.Position, pose.Value.Rotation));
            }
            if (changed.Count > 0)
            {
                // Runs on the tracker thread, so a slow receiver delays the next picture.
                try { report(changed); }
                catch (Exception) { /* the screen is going; the next start brings a new report */ }
            }
        }
    }

    public void Stop()
    {
        _stop = true;
        var t = _thread;
        _thread = null;
        // When the report callback itself calls Stop, there is no waiting for its own thread; the
        // loop ends once the callback returns.
        if (t != null && t != Thread.CurrentThread) t.Join(TimeSpan.FromSeconds(2));
    }

    public void Dispose()
    {
        // The thread works with the recogniser, so it is stopped before that is disposed. Start
        // then throws until another Load.
        Stop();
        lock (_gate) { _recognizer?.Dispose(); _recognizer = null; }
    }
}

/// <summary>Offers the OpenCV camera and card tracker to the app.</summary>
public static class DesktopCards
{
    /// <summary>
    /// Only factories are handed over: OpenCvProbe.Require runs when one of them is called, not
    /// here.
    /// </summary>
    public static void Register(Engine engine, string? cameraFile)
    {
        engine.Services.Register<ICameraBackend>(_ => new OpenCvCameraBackend(cameraFile));
        engine.Services.Register<ITrackerBackend>(_ => new OpenCvTracker());
    }
}
