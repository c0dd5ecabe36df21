using Wembo.Platform;

/// <summary>Guards the films' web page on "Video": a new question each time the window opens.</summary>
public class FilmWebsiteGate : GateQuestion
{
    public OpenVideoURL? link;

    protected override void OnEnable()
    {
        Generate(logPositions: false);
        Log.Info("Answers " + Product);
    }

    public void CorrectMathQuestionSelected(int buttonClicked)
    {
        bool right = IsRight(buttonClicked);
        CloseWindow();
        if (right) link?.PlayVideo();
        else StartRest();
    }

    public void CloseWindow() => mathQuestion?.SetActive(false);
}

/// <summary>A film that cannot play goes back to "Video", which says why.</summary>
public class FilmTrouble : Component
{
    public VideoPlayer? video;

    /// <summary>The last film that failed this run, and why (shown once by the menu).</summary>
    public static string? Failed { get; internal set; }

    protected override void Start()
    {
        if (video == null) return;
        video.ErrorReceived += Failing;
        // A film that failed before this component started (no backend at all) is told here.
        if (video.Error.Length > 0) Failing(video, video.Error);
    }

    private void Failing(VideoPlayer player, string error)
    {
        Failed = Engine.ActiveScreenName + ": " + error;
        Engine.Screens.Load("Video");
    }

    protected override void OnDestroy()
    {
        if (video != null) video.ErrorReceived -= Failing;
    }
}

/// <summary>On "Video": says, in the interface language, when films cannot play here.</summary>
public class FilmNotice : Component
{
    public Node? card;
    public Text? text;

    /// <summary>The translation key of what the menu tells, or null when all is well.</summary>
    public static string? KeyFor(Engine engine)
    {
        if (engine.Services.UnavailableReason<IVideoBackend>() != null) return "{Video_Missing}";
        return FilmTrouble.Failed != null ? "{Video_NotAvailable}" : null;
    }

    protected override void Awake()
    {
        var key = KeyFor(Engine);
        card?.SetActive(key != null);
        if (key != null && text != null) text.Value = key;
        FilmTrouble.Failed = null;
    }
}
