using Wembo.Platform;

/// <summary>Shows the Android control set and hides the iOS one.</summary>
public class PlatformVideoControlEnabled : Component
{
    public Node? iosVideoControls, androidVideoControls;

    protected override void Awake()
    {
        androidVideoControls?.SetActive(true);
        iosVideoControls?.SetActive(false);
    }
}

/// <summary>Hides the iOS rewind control and shows the Android restart control.</summary>
public class FadeScriptPlatform : Component
{
    public Node? iOSVideoRewind, androidVideoRestart;

    protected override void Awake()
    {
        iOSVideoRewind?.SetActive(false);
        androidVideoRestart?.SetActive(true);
    }
}

/// <summary>Reads the playback state from the play/pause button's picture: "pause" means playing.</summary>
public static class PlaybackState
{
    public const string Playing = "pause";
    public static bool IsPlaying(Image? playPause) => playPause?.Picture?.Name == Playing;
}

/// <summary>The seek bar: follows the film while playing; a press jumps there and rests 1.25 s.</summary>
public class SeekFrame : Component, IPointerDownHandler
{
    public const float Lockout = 1.25f;

    public VideoPlayer? video;
    public AudioSource? audioSource;
    public Slider? slider;
    public Image? image;
    public float currentTime;

    protected override void Start()
    {
        slider?.OnValueChanged.Bind(this, nameof(SkipToFrame));
    }

    protected override void Update()
    {
        if (slider is not { Interactable: true } || video == null || video.FrameCount == 0) return;
        slider.Value = (float)video.Frame / video.FrameCount;
    }

    public void SkipToFrame(float nTime)
    {
        if (PlaybackState.IsPlaying(image)) currentTime = Math.Clamp(nTime, 0, 1);
    }

    public void OnPointerDown(PointerEvent e)
    {
        if (!PlaybackState.IsPlaying(image) || slider is not { Interactable: true }) return;
        Log.Info("pointerDown");
        slider.Interactable = false;
        StartRoutine(Seek());
    }

    private IEnumerator<object?> Seek()
    {
        if (video != null) video.Time = 0;
        if (audioSource != null) audioSource.Position = 0;
        yield return null;
        double length = video?.Length ?? 0;
        if (video != null) video.Time = length * currentTime;
        if (audioSource != null) audioSource.Position = currentTime * (float)length;
        yield return Wait.Seconds(Lockout);
        if (slider != null) slider.Interactable = true;
    }
}

/// <summary>The two hold-to-skip buttons: the sound waits paused while held and jumps to the
/// picture on release, where play goes on if it was playing.</summary>
public abstract class HoldToSkip : Component, IPointerDownHandler, IPointerUpHandler
{
    public bool pointerDown;
    public VideoPlayer? video;
    public AudioSource? audioSource;
    public Image? playPause;
    public double addedTime;
    public float addedAudioTime;

    protected override void Awake()
    {
        addedTime = 0.2f;
        addedAudioTime = 0.2f;
    }

    public void OnPointerDown(PointerEvent e)
    {
        pointerDown = true;
        audioSource?.Pause();
    }

    public void OnPointerUp(PointerEvent e)
    {
        pointerDown = false;
        FastForwardV2.Release(video, audioSource, playPause);
    }
}

/// <summary>Hold to skip ahead: 0.2 s of film a frame, on "Teaser" and "Episode" only and not
/// past 97 % and 99 % of their frames; the sound waits paused and jumps to the picture on release.</summary>
public class FastForwardV2 : HoldToSkip
{
    internal static void Release(VideoPlayer? video, AudioSource? audio, Image? playPause)
    {
        if (audio != null && video != null) audio.Position = (float)video.Time;
        if (!PlaybackState.IsPlaying(playPause)) return;
        video?.Play();
        FilmAudio.Play(audio);
    }

    /// <summary>Whether skipping ahead is allowed on <paramref name="screen"/> at this frame.</summary>
    public static bool MaySkip(string screen, long frame, ulong frameCount) => screen switch
    {
        "Teaser" => frame <= 0.97f * (float)frameCount,
        "Episode" => frame <= 0.99f * (float)frameCount,
        _ => false,
    };

    protected override void Update()
    {
        if (!pointerDown || video == null) return;
        if (!MaySkip(Engine.ActiveScreenName, video.Frame, video.FrameCount)) return;
        video.Pause();
        video.Time += addedTime;
    }
}

/// <summary>Hold to skip back: 0.2 s of film a frame, on every screen; the player keeps it from going below the start.</summary>
public class FastBackward : HoldToSkip
{
    protected override void Update()
    {
        if (!pointerDown || video == null) return;
        video.Pause();
        video.Time -= addedTime;
    }
}

/// <summary>The Android controls fade 4 s after the last touch, over 1 s, and come back on a touch.</summary>
public class AndroidFadeOutVideoControls : Component
{
    public const float WaitBeforeFade = 4;

    public Image? playPause, sliderBG, sliderFill, sliderHandle;
    public Rgba full = new(1, 1, 1, 1);
    public Rgba fullSliderBG, fullSliderFillPlay;
    public Rgba fullSliderFillPause = new(1, 0, 0, 0.9f);
    public Rgba empty = new(1, 1, 1, 0);
    public Rgba emptySliderBG, emptySliderFillPlay, emptySliderFillPause;
    public bool fade;
    public float timeFade;

    protected override void Start()
    {
        fullSliderBG = sliderBG?.Colour ?? Rgba.White;
        emptySliderBG = fullSliderBG.WithAlpha(0);
        fullSliderFillPlay = sliderFill?.Colour ?? Rgba.White;
        emptySliderFillPlay = fullSliderFillPlay.WithAlpha(0);
        emptySliderFillPause = fullSliderFillPause.WithAlpha(0);
    }

    protected override void Update()
    {
        if (!fade && playPause != null && playPause.Colour == full) StartRoutine("FadeOut", FadeOut());
        if (!Input.AnyKeyOrTouchHeld) return;
        StopRoutine("FadeOut");
        if (sliderBG != null) sliderBG.Colour = fullSliderBG;
        if (sliderFill != null) sliderFill.Colour = PlaybackState.IsPlaying(playPause) ? fullSliderFillPlay : fullSliderFillPause;
        if (playPause != null) playPause.Colour = full;
        foreach (var i in Images) if (i != null) i.Enabled = true;
        fade = false;
    }

    private Image?[] Images => _images ??= new[] { playPause, sliderBG, sliderFill, sliderHandle };
    private Image?[]? _images;

    private IEnumerator<object?> FadeOut()
    {
        fade = true;
        float elapsed = 0;
        timeFade = 1;
        yield return Wait.Seconds(WaitBeforeFade);
        while (elapsed < timeFade)
        {
            float t = elapsed / timeFade;
            if (playPause != null) playPause.Colour = Rgba.Lerp(full, empty, t);
            if (sliderBG != null) sliderBG.Colour = Rgba.Lerp(fullSliderBG, emptySliderBG, t);
            if (sliderFill != null)
                sliderFill.Colour = PlaybackState.IsPlaying(playPause)
                    ? Rgba.Lerp(fullSliderFillPlay, emptySliderFillPlay, t)
                    : Rgba.Lerp(fullSliderFillPause, emptySliderFillPause, t);
            elapsed += Time.DeltaTime;
            yield return null;
        }
        foreach (var i in Images) if (i != null) i.Enabled = false;
        fade = false;
    }
}

/// <summary>The iOS controls: the same fading with one pair of tints.</summary>
public class IOSFadeOutVideoControls1 : Component
{
    public Image? playPause, fastForward, rewind;
    public Rgba full = new(1, 1, 1, 1), empty = new(1, 1, 1, 0);
    public bool fade;
    public float timeFade;

    private Image?[] Images => _images ??= new[] { playPause, fastForward, rewind };
    private Image?[]? _images;

    protected override void Update()
    {
        if (!fade && playPause != null && playPause.Colour == full) StartRoutine("FadeOut", FadeOut());
        if (!Input.AnyKeyOrTouchHeld) return;
        StopRoutine("FadeOut");
        foreach (var i in Images) if (i != null) { i.Colour = full; i.Enabled = true; }
        fade = false;
    }

    private IEnumerator<object?> FadeOut()
    {
        fade = true;
        float elapsed = 0;
        timeFade = 1;
        yield return Wait.Seconds(AndroidFadeOutVideoControls.WaitBeforeFade);
        while (elapsed < timeFade)
        {
            float t = elapsed / timeFade;
            foreach (var i in Images) if (i != null) i.Colour = Rgba.Lerp(full, empty, t);
            elapsed += Time.DeltaTime;
            yield return null;
        }
        foreach (var i in Images) if (i != null) i.Enabled = false;
        fade = false;
    }
}
