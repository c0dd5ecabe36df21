using System.Globalization;
using System.Numerics;
using System.Xml;
using System.Xml.Linq;

namespace Wembo.Platform;

/// <summary>How well a card is seen, from not at all to followed beyond the picture.</summary>
public enum TrackableStatus { NoPose, Limited, Detected, Tracked, ExtendedTracked }

/// <summary>Told when a card's status changes (not on every frame), on the main thread.</summary>
public interface ITrackableEventHandler
{
    void OnTrackableStateChanged(TrackableStatus previous, TrackableStatus current);
}

/// <summary>A card of the database: its name and printed size in metres (width, height).</summary>
public readonly record struct CardTarget(string Name, Vector2 Size);

/// <summary>What the tracker saw of one card: its status and, unless NoPose, its pose from the camera.</summary>
public readonly record struct TargetObservation(string Name, TrackableStatus Status, Vector3 Position, Quaternion Rotation);

/// <summary>
/// A card database: two files, an XML file naming each card (<c>&lt;ImageTarget name="Bird"
/// size="0.1 0.1"/&gt;</c>) and a .dat file of the cards' features, read by the tracker backend.
/// </summary>
public sealed class CardDatabase
{
    public string XmlFile { get; }
    public string DatFile { get; }
    public IReadOnlyList<CardTarget> Targets { get; }
    /// <summary>Why it could not be loaded; null when it was.</summary>
    public string? Error { get; }
    public bool IsLoaded => Error == null;

    public CardDatabase(string xmlFile, string datFile, IReadOnlyList<CardTarget> targets, string? error = null)
    {
        XmlFile = xmlFile;
        DatFile = datFile;
        Targets = targets;
        Error = error;
    }

    public bool Contains(string name) => Targets.Any(t => t.Name == name);

    /// <summary>The cards named in the XML file, once the feature file is known to exist; a database
    /// with an error for a missing or broken file. Backends read the features themselves.</summary>
    public static CardDatabase ReadFiles(string xmlFile, string datFile)
    {
        CardDatabase Bad(string why) => new(xmlFile, datFile, Array.Empty<CardTarget>(), $"Card database '{Path.GetFileName(xmlFile)}': {why}");
        if (!File.Exists(xmlFile)) return Bad($"there is no file '{xmlFile}'.");
        if (!File.Exists(datFile)) return Bad($"its features file '{datFile}' is missing.");
        XDocument doc;
        try
        {
            // No DTDs: a card file has no need of entities, and they are how XML files blow up.
            var settings = new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit };
            var bytes = File.ReadAllBytes(xmlFile);
            using (var check = XmlReader.Create(new MemoryStream(bytes), settings))
                XmlDepth.Check(check, Path.GetFileName(xmlFile));
            using var reader = XmlReader.Create(new MemoryStream(bytes), settings);
            doc = XDocument.Load(reader, LoadOptions.SetLineInfo);
        }
        catch (XmlException e) { return Bad($"not valid XML: {e.Message}"); }
        catch (IOException e) { return Bad(e.Message); }
        catch (UnauthorizedAccessException e) { return Bad(e.Message); }

        var targets = new List<CardTarget>();
        foreach (var el in doc.Descendants("ImageTarget"))
        {
            var name = (string?)el.Attribute("name");
            if (string.IsNullOrWhiteSpace(name)) return Bad($"a card on line {Line(el)} has no name.");
            if (targets.Any(t => t.Name == name)) return Bad($"the card '{name}' is named twice.");
            if (!TryParseSize((string?)el.Attribute("size"), out var size)) return Bad($"the card '{name}' has no printed size (size=\"width height\" in metres).");
            targets.Add(new CardTarget(name, size));
        }
        if (targets.Count == 0) return Bad("it names no cards.");
        return new CardDatabase(xmlFile, datFile, targets);
    }

    private static int Line(XElement el) => (el as IXmlLineInfo).HasLineInfo() ? ((IXmlLineInfo)el).LineNumber : 0;

    private static bool TryParseSize(string? text, out Vector2 size)
    {
        size = default;
        var parts = (text ?? "").Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length != 2
            || !float.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var w)
            || !float.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var h)
            || !(w > 0) || !(h > 0) || float.IsInfinity(w) || float.IsInfinity(h)) return false;
        size = new Vector2(w, h);
        return true;
    }
}

/// <summary>Finds and follows the database's cards in camera frames (OpenCV on the desktop,
/// <see cref="MemoryTracker"/> in tests).</summary>
public interface ITrackerBackend : IDisposable
{
    /// <summary>Reads the two files; never throws: a problem is the database's <see cref="CardDatabase.Error"/>.</summary>
    CardDatabase Load(string xmlFile, string datFile);

    /// <summary>Starts looking for the cards in <paramref name="camera"/>'s frames, replacing any
    /// earlier run. <paramref name="report"/> may be called on any thread, with the cards whose
    /// status or pose changed.</summary>
    void Start(CardDatabase database, ICameraDevice? camera, Action<IReadOnlyList<TargetObservation>> report);
    void Stop();
}

public enum TrackerState { Idle, Running, Failed }

/// <summary>
/// Runs the tracker for a screen: loads the card database (an asset path without extension, whose
/// .xml and .dat are both read), follows the cards in <see cref="Camera"/>'s frames, and moves each
/// <see cref="ImageTarget"/> to its card. Reports reach the main thread through <see cref="Engine.Post"/>,
/// so a card is where it was seen before any update of the frame reads it.
/// </summary>
public sealed class ImageTracker : Component
{
    private readonly Dictionary<string, List<ImageTarget>> _targets = new(StringComparer.Ordinal);
    private readonly List<ImageTarget> _applying = new();
    private ITrackerBackend? _backend;
    private int _run;

    /// <summary>The database's asset path without extension, e.g. "Cards/Flashcards".</summary>
    public string Database { get; set; } = "";
    public CameraFeed? Camera { get; set; }
    public bool StartOnAwake { get; set; }

    public TrackerState State { get; private set; }
    public string Reason { get; private set; } = "";
    public CardDatabase? Loaded { get; private set; }

    /// <summary>Whether any of the targets on screen is seen now: found or followed. Asked every
    /// frame, so it walks what is registered rather than the scene.</summary>
    public bool AnyTargetSeen
    {
        get
        {
            foreach (var list in _targets.Values)
                foreach (var t in list)
                    if (t.Status is TrackableStatus.Detected or TrackableStatus.Tracked or TrackableStatus.ExtendedTracked) return true;
            return false;
        }
    }

    protected override void Awake()
    {
        if (StartOnAwake) StartTracking();
    }

    protected override void OnEnable()
    {
        foreach (var t in Engine.FindComponents<ImageTarget>()) Register(t);
    }

    /// <summary>Loads the database and starts; false, with <see cref="Reason"/>, when it cannot.</summary>
    public bool StartTracking()
    {
        StopTracking();
        if (!Engine.Services.TryGet<ITrackerBackend>(out var backend, out var why, Node)) return Fail(why);
        var xml = Resolve(Database + ".xml");
        var dat = Resolve(Database + ".dat");
        if (xml == null || dat == null)
            return Fail($"Card database '{Database}': {(xml == null ? Database + ".xml" : Database + ".dat")} is not among the assets.");
        CardDatabase db;
        try { db = backend.Load(xml, dat); }
        catch (Exception e) { return Fail($"Card database '{Database}': {e.GetType().Name}: {e.Message}"); }
        if (db.Error != null) return Fail(db.Error);

        Loaded = db;
        foreach (var name in _targets.Keys.Where(n => !db.Contains(n)))
            Log.Warning($"Card '{name}' is not in the card database '{Database}'; it will not be seen.");
        foreach (var list in _targets.Values)
            foreach (var t in list) t.Size = db.Targets.FirstOrDefault(c => c.Name == t.TargetName).Size;

        int run = ++_run;
        var engine = Engine;
        try { backend.Start(db, Camera?.Device, seen => engine.Post(() => Apply(run, seen))); }
        catch (Exception e) { return Fail($"The tracker could not start: {e.GetType().Name}: {e.Message}"); }
        _backend = backend;
        State = TrackerState.Running;
        Reason = "";
        return true;
    }

    /// <summary>Stops following; the cards that were seen are lost.</summary>
    public void StopTracking() => Stop(tellLost: true);

    private void Stop(bool tellLost)
    {
        _run++; // reports still on their way belong to the old run
        if (_backend != null)
        {
            try { _backend.Stop(); }
            catch (Exception e) { Log.Error($"{e.GetType().Name} stopping the tracker: {e.Message}"); }
            _backend = null;
        }
        if (tellLost)
            foreach (var list in _targets.Values)
                foreach (var t in list.ToArray())
                    t.Apply(new TargetObservation(t.TargetName, TrackableStatus.NoPose, default, Quaternion.Identity));
        if (State == TrackerState.Running) State = TrackerState.Idle;
    }

    private bool Fail(string why)
    {
        State = TrackerState.Failed;
        Reason = why;
        Log.Warning(why);
        return false;
    }

    private string? Resolve(string assetPath) =>
        Engine.Assets.Load<Asset>(assetPath)?.FilePath ?? (File.Exists(assetPath) ? assetPath : null);

    private void Apply(int run, IReadOnlyList<TargetObservation> seen)
    {
        if (run != _run) return;
        // By index and through a kept copy: a handler may switch a target off, which unregisters it.
        for (int i = 0; i < seen.Count; i++)
        {
            var o = seen[i];
            if (!_targets.TryGetValue(o.Name, out var list)) continue;
            _applying.Clear();
            _applying.AddRange(list);
            foreach (var t in _applying) t.Apply(o);
        }
        _applying.Clear();
    }

    internal void Register(ImageTarget t)
    {
        if (!_targets.TryGetValue(t.TargetName, out var list)) _targets[t.TargetName] = list = new();
        if (list.Contains(t)) return;
        list.Add(t);
        if (Loaded != null) t.Size = Loaded.Targets.FirstOrDefault(c => c.Name == t.TargetName).Size;
    }

    internal void Unregister(ImageTarget t)
    {
        foreach (var list in _targets.Values) list.Remove(t);
    }

    // Quietly: when the screen goes, the handlers may be gone before the tracker.
    protected override void OnDisable() => Stop(tellLost: false);
}

/// <summary>
/// A card's place in the world: its node, usually named "ImageTarget_" + the card's name, is moved
/// to the card's pose while it is seen, and registered handlers hear its status changes.
/// </summary>
public sealed class ImageTarget : Component
{
    public const string NodePrefix = "ImageTarget_";
    private readonly List<ITrackableEventHandler> _handlers = new();
    private string? _name;

    /// <summary>The card's name in the database; by default the node's name without its prefix. Set it
    /// before the component is enabled: the tracker files targets by name.</summary>
    public string TargetName
    {
        get => _name ?? (Name.StartsWith(NodePrefix, StringComparison.Ordinal) ? Name[NodePrefix.Length..] : Name);
        set => _name = value;
    }

    public TrackableStatus Status { get; private set; }
    /// <summary>Printed size in metres, from the database once the tracker has loaded it.</summary>
    public Vector2 Size { get; internal set; }

    public void RegisterHandler(ITrackableEventHandler handler) { if (!_handlers.Contains(handler)) _handlers.Add(handler); }
    public void UnregisterHandler(ITrackableEventHandler handler) => _handlers.Remove(handler);

    protected override void OnEnable()
    {
        foreach (var tracker in Engine.FindComponents<ImageTracker>()) tracker.Register(this);
    }

    protected override void OnDisable()
    {
        foreach (var tracker in Engine.FindComponents<ImageTracker>(includeInactive: true)) tracker.Unregister(this);
    }

    internal void Apply(TargetObservation o)
    {
        if (o.Status != TrackableStatus.NoPose)
        {
            Node.LocalPosition = o.Position;
            Node.LocalRotation = o.Rotation;
        }
        if (o.Status == Status) return;
        var previous = Status;
        Status = o.Status;
        foreach (var h in _handlers.ToArray())
        {
            if (h is Component { IsDestroyed: true }) continue;
            try { h.OnTrackableStateChanged(previous, o.Status); }
            catch (Exception e) { Log.Error($"{e.GetType().Name} in {h} told of card '{TargetName}': {e.Message}\n{e.StackTrace}"); }
        }
    }
}

/// <summary>A tracker the test scripts: "card X seen at pose P with status S". Reports go out at
/// once, from the caller's thread, as a tracker thread's would.</summary>
public sealed class MemoryTracker : ITrackerBackend
{
    private readonly object _gate = new();
    private CardDatabase? _db;
    private Action<IReadOnlyList<TargetObservation>>? _report;

    public bool IsRunning { get { lock (_gate) return _report != null; } }
    public bool IsDisposed { get; private set; }
    public ICameraDevice? Camera { get; private set; }

    public CardDatabase Load(string xmlFile, string datFile) => CardDatabase.ReadFiles(xmlFile, datFile);

    public void Start(CardDatabase database, ICameraDevice? camera, Action<IReadOnlyList<TargetObservation>> report)
    {
        lock (_gate) { _db = database; _report = report; Camera = camera; }
    }

    public void Stop() { lock (_gate) _report = null; }

    /// <summary>Reports one card; false when not running or the card is not in the database.</summary>
    public bool Seen(string name, TrackableStatus status, Vector3 position, Quaternion rotation)
    {
        Action<IReadOnlyList<TargetObservation>>? report;
        lock (_gate)
        {
            if (_report == null || _db == null || !_db.Contains(name)) return false;
            report = _report;
        }
        report(new[] { new TargetObservation(name, status, position, rotation) });
        return true;
    }

    public bool Lost(string name) => Seen(name, TrackableStatus.NoPose, default, Quaternion.Identity);

    public void Dispose() { Stop(); IsDisposed = true; }
}
