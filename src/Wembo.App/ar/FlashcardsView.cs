using System.Globalization;
using Wembo.Platform;

/// <summary>
/// Runs the "Flashcards" screen around the tracker: starts the card tracker once the card data is
/// in place (<see cref="ARFix.loading"/>), keeps the 3D camera's field of view matched to the
/// camera picture as the window shows it, and says what is going on in the interface language:
/// looking for a card, a card found, no camera (with a sample film offered), or card data that
/// cannot be read.
/// </summary>
public class FlashcardsView : Component
{
    public const string SampleFilm = "Flashcards/Sample";

    public ARFix? arFix;
    public ImageTracker? tracker;
    public CameraFeed? feed;
    public Camera? camera3D;
    public Text? status;
    public Node? noCameraPanel;
    public Text? noCameraText;
    public Node? sampleButton;
    public bool playingSample;
    private bool _started;
    private string _shown = "";

    /// <summary>True once some card has been found on this visit.</summary>
    public bool AnyCardFound { get; private set; }

    protected override void Update()
    {
        if (!_started && arFix is { loading: true } && tracker != null && feed != null && feed.State != CameraState.Opening)
        {
            _started = true;
            if (feed.State == CameraState.Running) tracker.StartTracking();
        }
        if (_started && tracker != null && feed?.State == CameraState.Running && tracker.State == TrackerState.Idle && tracker.Loaded == null)
            tracker.StartTracking();
        MatchCamera();
        Say();
    }

    protected override void LateUpdate()
    {
        if (!AnyCardFound && CardSeen()) AnyCardFound = true;
    }

    // Every frame: the tracker knows its targets; the scene is searched only without one.
    private bool CardSeen() => tracker != null
        ? tracker.AnyTargetSeen
        : Engine.FindComponents<ImageTarget>().Any(static t => t.Status is TrackableStatus.Detected or TrackableStatus.Tracked or TrackableStatus.ExtendedTracked);

    /// <summary>The sample film in place of the camera, through the same camera and tracker.</summary>
    public void PlaySample()
    {
        if (feed == null) return;
        var film = Engine.Assets.Load<VideoClip>(SampleFilm)?.FilePath;
        if (film == null) { Log.Warning($"The sample film '{SampleFilm}' is not among the assets."); return; }
        tracker?.StopTracking();
        feed.Close();
        feed.FilePath = film;
        feed.Open();
        playingSample = true;
        _started = false;
    }

    private void MatchCamera()
    {
        if (camera3D == null || feed?.Texture is not { } tex) return;
        camera3D.FieldOfView = CardCamera.VerticalFov(tex.Width, tex.Height, Engine.WindowWidth, Engine.WindowHeight);
    }

    private void Say()
    {
        var t = TranslationEngine.Instance?.trans;
        if (t == null || feed == null) return;
        string key;
        bool noCamera = feed.State is CameraState.NoCamera or CameraState.Failed;
        if (tracker?.State == TrackerState.Failed) key = "Flashcards_NoDatabase";
        else if (noCamera) key = feed.State == CameraState.NoCamera ? "Flashcards_NoCamera" : "Flashcards_CameraUnavailable";
        else if (feed.State != CameraState.Running) key = "Flashcards_Searching";
        else if (CardSeen()) key = "Flashcards_Found";
        else key = AnyCardFound ? "Flashcards_Searching" : "Flashcards_Instruction";
        var text = t[key];
        if (playingSample && key is "Flashcards_Found" or "Flashcards_Instruction" or "Flashcards_Searching") text = t["Flashcards_SampleOn"] + "\n" + text;
        bool showPanel = noCamera || tracker?.State == TrackerState.Failed;
        noCameraPanel?.SetActive(showPanel);
        sampleButton?.SetActive(noCamera && tracker?.State != TrackerState.Failed);
        if (showPanel && noCameraText != null) noCameraText.Value = text;
        if (status != null)
        {
            status.Node.SetActive(!showPanel);
            if (text != _shown) status.Value = text;
        }
        _shown = text;
    }
}

/// <summary>Keeps the camera picture covering the whole screen, centred, its edges cut rather than bars shown.</summary>
public class CameraCover : Component
{
    public RawImage? image;

    protected override void LateUpdate()
    {
        if (image?.Texture is not { } tex) return;
        var size = CardCamera.CoverSize(tex.Width, tex.Height, Engine.Ui.CanvasWidth, Engine.Ui.CanvasHeight);
        if (Node.Rect is { } r) r.SizeDelta = size;
    }
}

/// <summary>
/// Saves the printable flashcards into the user's documents folder (made if needed) and opens
/// them in the desktop's viewer, behind the parents' question: A4, or US Letter where that is the
/// paper. The shell opens only files the app wrote (<see cref="FilePolicy"/>), never addresses.
/// </summary>
public class PrintFlashcards : GateQuestion
{
    public static readonly string[] LetterRegions = { "US", "CA", "MX", "PH", "CL", "CO", "VE", "PR" };
    public Text? notice;
    /// <summary>Where the cards were saved last, or empty.</summary>
    public string saved = "";

    protected override void Start() => Generate(logPositions: false);

    public void Ask()
    {
        if (!IsResting(Engine)) mathQuestion?.SetActive(true);
    }

    public void CloseWindow() => mathQuestion?.SetActive(false);

    public void CorrectMathQuestionSelected(int buttonClicked)
    {
        mathQuestion?.SetActive(false);
        if (IsRight(buttonClicked)) SaveAndOpen();
        else StartRest();
    }

    public static string DocumentsFolder()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DOCUMENTS_DIR");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathFullyQualified(xdg)) return xdg;
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), "Documents");
    }

    public static string Paper()
    {
        try { return LetterRegions.Contains(new RegionInfo(CultureInfo.CurrentCulture.Name).TwoLetterISORegionName) ? "Letter" : "A4"; }
        catch (ArgumentException) { return "A4"; }
    }

    /// <summary>Copies both papers' files; opens the one for this region. False, with a notice, when it cannot.</summary>
    public bool SaveAndOpen()
    {
        var t = TranslationEngine.Instance?.trans;
        try
        {
            var folder = DocumentsFolder();
            Directory.CreateDirectory(folder);
            string? open = null;
            foreach (var paper in new[] { "A4", "Letter" })
            {
                var source = Engine.Assets.Load<TextAsset>($"Flashcards/Wembo-Flashcards-{paper}.pdf")?.FilePath
                    ?? Path.Combine(Engine.Assets.Root ?? "", "Flashcards", $"Wembo-Flashcards-{paper}.pdf");
                if (!File.Exists(source)) throw new FileNotFoundException($"The printable cards '{paper}' are not among the assets.");
                var target = Path.Combine(folder, $"Wembo-Flashcards-{paper}.pdf");
                File.Copy(source, target, overwrite: true);
                if (paper == Paper()) open = target;
            }
            saved = open!;
            Log.Info($"Saved the printable flashcards in {folder}.");
            Say((t?["Flashcards_Saved"] ?? "") + "\n" + saved);
            Engine.Shell.OpenFile(saved).WhenDone(o =>
            {
                if (!o.Opened) Say((t?["Flashcards_Saved"] ?? "") + "\n" + saved + "\n" + (t?["Flashcards_OpenYourself"] ?? ""));
            });
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"The printable flashcards could not be saved: {e.Message}");
            Say(t?["Flashcards_SaveFailed"] ?? "");
            return false;
        }
    }

    private void Say(string text)
    {
        if (notice == null) return;
        notice.Value = text;
        notice.Node.SetActive(true);
    }
}
