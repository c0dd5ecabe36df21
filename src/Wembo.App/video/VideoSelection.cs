using Wembo.Platform;

/// <summary>Prepares and starts a film streamed from a path or address, shown in <see cref="image"/>.
/// The video player and its audio player are added to the object unless the layout placed them.</summary>
public class VideoSelection : Component
{
    public const float PrepareWait = 5;

    public RawImage? image;
    public string _urlPath = "";
    public VideoPlayer? _vidPlayer;
    public AudioSource? _aSource;

    protected override void Start() => StartRoutine(Prepare());

    private IEnumerator<object?> Prepare()
    {
        if (image != null) image.Colour = Rgba.Black;
        _vidPlayer = GetComponent<VideoPlayer>() ?? AddComponent<VideoPlayer>();
        _aSource = GetComponent<AudioSource>() ?? AddComponent<AudioSource>();
        _vidPlayer.PlayOnAwake = false;
        _aSource.PlayOnAwake = false;
        // The film's sound goes to the audio player, which the video player keeps in step.
        _vidPlayer.AudioTarget = _aSource;
        _vidPlayer.Url = _urlPath;
        _vidPlayer.Prepare();
        if (!_vidPlayer.IsPrepared)
        {
            Log.Info("Preparing Video");
            yield return Wait.Seconds(PrepareWait);
        }
        Log.Info("Done Preparing Video");
        if (image != null)
        {
            image.Texture = _vidPlayer.Texture;
            _vidPlayer.TargetImage = image;
            image.Colour = Rgba.White;
        }
        _vidPlayer.Play();
        FilmAudio.Play(_aSource);
    }
}

/// <summary>An audio player's "play" as the film controls mean it: go on from where it stands
/// (paused or sought), rather than from the start.</summary>
public static class FilmAudio
{
    public static void Play(AudioSource? a)
    {
        if (a == null || a.Clip == null || a.IsPlaying) return;
        float at = a.Position;
        a.UnPause();
        if (a.IsPlaying) return;
        if (a.Clip.Length > 0 && at >= a.Clip.Length) return;
        a.Play();
        if (at > 0) a.Position = at;
    }
}

/// <summary>Play/pause, restart and the end of the film on a film screen.</summary>
public class VideoController : Component
{
    public const float EndDelay = 0.25f;

    public VideoPlayer? video;
    public Picture? play, pause;
    public AudioSource? audioSource;
    public Slider? slider;
    public Image? imageSlider;
    public Rgba sliderAvailable = Rgba.White, sliderUnavailable = new(0.6f, 0.6f, 0.6f, 1);
    public Image? image;

    /// <summary>Whole seconds of the film: frames over rate in single precision, truncated.</summary>
    public ulong Duration => video == null || video.FrameRate <= 0 ? 0 : (ulong)((float)video.FrameCount / (float)video.FrameRate);

    protected override void Start()
    {
        image = GetComponent<Image>();
        if (video != null) video.LoopPointReached += EndReached;
    }

    public void PlayPauseVideo()
    {
        if (image == null) return;
        if (image.Picture == play && play != null)
        {
            image.Picture = pause;
            video?.Play();
            FilmAudio.Play(audioSource);
            if (slider != null) slider.Interactable = true;
            if (imageSlider != null) imageSlider.Colour = sliderAvailable;
        }
        else if (image.Picture == pause && pause != null)
        {
            image.Picture = play;
            video?.Pause();
            audioSource?.Pause();
            if (slider != null) slider.Interactable = false;
            if (imageSlider != null) imageSlider.Colour = sliderUnavailable;
        }
    }

    public void RestartVideo()
    {
        video?.Pause();
        audioSource?.Pause();
        if (video != null) video.Time = 0;
        if (audioSource != null) audioSource.Position = 0;
        if (image != null && image.Picture == pause && pause != null)
        {
            video?.Play();
            FilmAudio.Play(audioSource);
        }
    }

    public void EndReached(VideoPlayer videoPlayer) => StartRoutine(LeaveAfterEnd());

    private IEnumerator<object?> LeaveAfterEnd()
    {
        yield return Wait.Seconds(EndDelay);
        Engine.Screens.Load("Video");
    }

    protected override void OnDestroy()
    {
        if (video != null) video.LoopPointReached -= EndReached;
    }
}

/// <summary>At the end of the film: the fade overlay fades, then the next screen.</summary>
public class VideoEnd : Component
{
    public VideoPlayer? vPlayer;
    public Animator? _anim;
    public string _sceneName = "Video";

    protected override void Start()
    {
        if (vPlayer != null) vPlayer.LoopPointReached += EndReached;
    }

    public void EndReached(VideoPlayer videoPlayer)
    {
        _anim?.SetTrigger("Fade");
        // As many seconds as clips play on the fade's first layer now (one, as a rule).
        int n = _anim?.ClipCountLayer0 ?? 0;
        StartRoutine(Leave(n));
    }

    private IEnumerator<object?> Leave(float seconds)
    {
        yield return Wait.Seconds(seconds);
        Engine.Screens.Load(_sceneName);
    }

    protected override void OnDestroy()
    {
        if (vPlayer != null) vPlayer.LoopPointReached -= EndReached;
    }
}

/// <summary>Leaves a film screen for "Video" after a fixed time, ended or not, paused or not.</summary>
public class PlayVideo : Component
{
    public Screen? scene;

    public static float WaitFor(string screen) => screen switch
    {
        "Trailer" => 34,
        "Teaser" => 10,
        _ => 290,
    };

    protected override void Start()
    {
        scene = Engine.ActiveScreen;
        StartRoutine(Leave(WaitFor(scene.Name)));
    }

    private IEnumerator<object?> Leave(float seconds)
    {
        yield return Wait.Seconds(seconds);
        Engine.Screens.Load("Video");
    }
}

/// <summary>Loads a screen in the background; it replaces this one when done.</summary>
public class LoadVideo : Component
{
    public void LoadLevel(string sceneName) => StartRoutine(Load(sceneName));

    private IEnumerator<object?> Load(string sceneName)
    {
        var load = Engine.Screens.LoadInBackground(sceneName);
        if (load == null) yield break;
        while (!load.IsDone) yield return null;
    }
}

/// <summary>A film's web page in the current language, and the film screens by name.</summary>
public class OpenVideoURL : Component
{
    public string[] _linkURL = { "", "", "" };

    protected override void Awake()
    {
        var links = Wembo.Links.LinkSettings.Current;
        var defaults = new[] { links.FilmsEnglish, links.FilmsFrench, links.FilmsSpanish };
        for (int i = 0; i < _linkURL.Length && i < defaults.Length; i++)
            if (string.IsNullOrEmpty(_linkURL[i])) _linkURL[i] = defaults[i];
    }

    public static int LanguageIndex(string? language) => language switch
    {
        "English" => 0,
        "French" => 1,
        "Spanish" => 2,
        _ => -1,
    };

    public void PlayVideo()
    {
        var language = TranslationEngine.Instance?.Language;
        int index = LanguageIndex(language);
        if (index < 0)
        {
            Log.Error("WTF? " + language + " was not expected as a language in " + Name);
            index = 0;
        }
        if (index < _linkURL.Length) OutwardLink.Open(this, _linkURL[index]);
    }

    public void AndOISVid(string scene) => Engine.Screens.Load(scene);
}

/// <summary>Gives the film's audio player the sound track of the current language.</summary>
public class VideoAudioSelection : Component
{
    public AudioClip? enClip, frClip, spClip;
    public AudioSource? source;

    protected override void Awake()
    {
        if (source != null) source.Enabled = false;
        var language = TranslationEngine.Instance?.Language;
        AudioClip? chosen;
        switch (language)
        {
            case "English": chosen = enClip; break;
            case "French": chosen = frClip; break;
            case "Spanish": chosen = spClip; break;
            default:
                Log.Error(" No options for the selected language: '" + language + "' has been found in the script " + Name);
                if (source != null) source.Enabled = true;
                return;
        }
        if (enClip != null) { if (source != null) source.Clip = chosen; }
        else Log.Error("enClip was not set to a valid audio clip in " + Name);
        if (source != null) source.Enabled = true;
    }
}
