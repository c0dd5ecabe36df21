/*
 * Moves the app from screen to screen. Plain buttons load a screen by name at once, while a heavy
 * screen loads in a routine that advances a progress bar each frame. At startup, Store decides
 * between two routines: one waits for a language choice, the other applies the language chosen
 * earlier. Both play the opening for the same time and end on "Home". A separate component creates
 * an object at each new press.
 */
using Wembo.Platform;

/// <summary>Navigation buttons: each loads its screen at once.</summary>
public class SceneChange : Component
{
    public void Home() => Engine.Screens.Load("Home");
    public void Options() => Engine.Screens.Load("Options");
    public void Video() => Engine.Screens.Load("Video");
    public void Signs() => Engine.Screens.Load("Signs");
    public void Quiz() => Engine.Screens.Load("Quiz");
    public void Flashcards() => Engine.Screens.Load("Flashcards");
    public void Trailer() => Engine.Screens.Load("Trailer");
    public void Episode() => Engine.Screens.Load("Episode");
    /// <summary>
    /// Goes to "Home" from wherever it is pressed; no record of earlier screens is consulted.
    /// </summary>
    public void PreviousScene() => Engine.Screens.Load("Home");
}

/// <summary>Loads a heavy screen in the background behind a progress bar.</summary>
public class LoadingScreen : Component
{
    public Node? loadingScreen;
    public Slider? slider;

    public void LoadLevel(string sceneName) => StartRoutine(LoadAsynchronously(sceneName));

    private IEnumerator<object?> LoadAsynchronously(string sceneName)
    {
        var load = Engine.Screens.LoadInBackground(sceneName);
        // A screen that cannot load leaves nothing but the platform's log: no overlay stuck open.
        if (load == null) yield break;
        loadingScreen?.SetActive(true);
        while (!load.IsDone)
        {
            // Progress of 0.9 already fills the bar: 0.45 shows as 0.5, and 0.95 would give about
            // 1.06, so the value is clamped to 1.
            if (slider != null) slider.Value = Math.Clamp(load.Progress / 0.9f, 0, 1);
            yield return null;
        }
    }
}

/// <summary>The start sequence: the opening animation, the language choice on a first run, then "Home".</summary>
public class LoadHome : Component
{
    public Node? UI;
    public Animator? createdBy;
    public Animator? kelvane;
    public bool _isSelected;

    public const float OpeningSeconds = 3.4f;

    protected override void Start()
    {
        UI?.SetActive(false);
        int hasPlayed = Store.GetInt("HasPlayed");
        var language = Store.GetString("DefaultLanguage");
        Log.Info("default language " + language);
        // Both values are checked because HasPlayed is stored before a language is picked: a run
        // that ends at the choice leaves HasPlayed at 1 with no language, and the next run must
        // ask again.
        if (hasPlayed <= 0 || language.Length == 0) StartRoutine(SelectLang());
        else StartRoutine(LoadHomeScene());
    }

    private IEnumerator<object?> SelectLang()
    {
        createdBy?.Play("Play");
        kelvane?.Play("Play");
        yield return Wait.Seconds(OpeningSeconds);
        Store.SetInt("HasPlayed", 1);
        UI?.SetActive(true);
        while (true)
        {
            if (_isSelected)
            {
                UI?.SetActive(false);
                Engine.Screens.Load("Home");
                yield break;
            }
            yield return null;
        }
    }

    /// <summary>
    /// Sets the flag last; SelectLang polls it once a frame and leaves for "Home" when it is true.
    /// With no TranslationEngine instance the choice is still stored, and LoadHomeScene applies it
    /// on the next run.
    /// </summary>
    public void ButtonSelectLang(string language)
    {
        TranslationEngine.Instance?.SelectLanguage(language);
        Store.SetString("DefaultLanguage", language);
        Log.Info(language);
        _isSelected = true;
    }

    private IEnumerator<object?> LoadHomeScene()
    {
        var language = Store.GetString("DefaultLanguage");
        TranslationEngine.Instance?.SelectLanguage(language);
        Log.Info(language);
        createdBy?.Play("Play");
        kelvane?.Play("Play");
        yield return Wait.Seconds(OpeningSeconds);
        Engine.Screens.Load("Home");
    }
}

/// <summary>Creates an object under itself at each new touch (little bursts where a child taps).</summary>
public class InstantitateAfter : Component
{
    public Node? after;

    protected override void Update()
    {
        if (after == null || !Input.PointerPressedThisFrame) return;
        var made = Engine.Instantiate(after, Node);
        made.WorldPosition = System.Numerics.Vector3.Zero;
        var p = Node.WorldPosition;
        made.LocalScale = new System.Numerics.Vector3(p.X * 2, p.Y * 2, p.Z * 2);
    }
}
