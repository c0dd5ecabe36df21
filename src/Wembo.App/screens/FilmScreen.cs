/*
 * Builds one film screen per name in Names, all through the same Build. A single VideoPlayer and a
 * single AudioSource sit at the centre, and the play, seek, skip and restart components all
 * receive references to that pair. Two rows of controls are laid over the same strip at the
 * bottom, one per platform, each with its own VideoController, and PlatformVideoControlEnabled is
 * given both rows. PlayPause, Control and Dummy make the shared button parts, and keep press tints
 * apart from the pictures that fade.
 */
using Wembo.Platform;

namespace Wembo.Screens;

/// <summary>"Teaser", "Trailer" and "Episode": the film over the whole window, its sound track in the
/// current language, the Android controls (play/pause, seek bar, restart) shown and the iOS ones
/// (play/pause, hold to skip) built and hidden; both fade after a while without a touch.</summary>
public static class FilmScreen
{
    /// <summary>
    /// Each name is both a screen name and part of the asset paths: "Teaser" loads Films/Teaser and
    /// Films/Sound/EN_Teaser, FR_Teaser and SP_Teaser. Renaming one means renaming its assets too.
    /// </summary>
    public static readonly string[] Names = { "Teaser", "Trailer", "Episode" };

    // The geometry, in the reference canvas: the film fills a 16:9 box in the middle.
    public const float FilmWidth = 1920, FilmHeight = 1080;
    /// <summary>
    /// A control row is ControlSize + 2 * ControlMargin high, which is 170 + 80 = 250 units.
    /// </summary>
    public const float ControlSize = 170, ControlMargin = 40, BarHeight = 40;

    public static void Register(Engine engine)
    {
        // The loop variable is new on each pass, so each lambda keeps its own film name although
        // it runs later.
        foreach (var name in Names) engine.Screens.Register(name, s => Build(s, name));
    }

    public static void Build(Screen s, string film)
    {
        var canvas = Kit.Begin(s);
        var nav = canvas.AddComponent<SceneChange>();

        // The negative order puts the film and its black surround behind the canvas that carries
        // the controls.
        var back = Theme.Canvas(s, "FilmCanvas", order: -10);
        Theme.Fill(s, back, "Black", new UiRect().Stretch(), Rgba.Black).RaycastTarget = false;
        var screenNode = Theme.Box(s, back, "Film", new UiRect().Place(0.5f, 0.5f, 0, 0, FilmWidth, FilmHeight));
        var raw = screenNode.AddComponent<RawImage>();
        raw.RaycastTarget = false;

        // The sound track: the film screen's own audio player, given its clip by language.
        var soundNode = s.Create("FilmSound");
        // Created before the player because three things share it: VideoAudioSelection as its
        // source, the player as its audio target, and the controls.
        var sound = soundNode.AddComponent<AudioSource>();
        var tracks = soundNode.AddComponent<VideoAudioSelection>();
        tracks.enClip = s.Engine.Assets.Load<AudioClip>("Films/Sound/EN_" + film);
        tracks.frClip = s.Engine.Assets.Load<AudioClip>("Films/Sound/FR_" + film);
        tracks.spClip = s.Engine.Assets.Load<AudioClip>("Films/Sound/SP_" + film);
        tracks.source = sound;

        var video = screenNode.AddComponent<VideoPlayer>();
        video.Clip = s.Engine.Assets.Load<VideoClip>("Films/" + film);
        // A missing clip is logged and the build goes on, so the back button still gets made and
        // the player is left with a null clip.
        if (video.Clip == null) s.Engine.Log.Warning($"The film 'Films/{film}' is missing.");
        video.TargetImage = raw;
        video.AudioTarget = sound;
        video.PlayOnAwake = true;
        screenNode.AddComponent<FilmTrouble>().video = video;
        s.Create("Timer").AddComponent<PlayVideo>();

        var play = ControlPictures.Get(s.Engine, "play");
        var pause = ControlPictures.Get(s.Engine, "pause");

        var backButton = Kit.RoundButton(s, canvas, "Back", new UiRect().Place(0, 1, 100, -100, 130, 130), Rgba.FromHex("#81C784"), IconKind.Back);
        backButton.OnClick.Bind(nav, nameof(SceneChange.Video));
        // Relies on a BackKey already being on the canvas; without one this line throws.
        canvas.GetComponent<BackKey>()!.back = backButton;

        // Android: play/pause at the left, the seek bar, restart at the right.
        var android = Theme.Box(s, canvas, "AndroidControls", new UiRect { AnchorMin = new(0, 0), AnchorMax = new(1, 0), Pivot = new(0.5f, 0), SizeDelta = new(0, ControlSize + 2 * ControlMargin) });
        // The centre lies at 40 + 85 = 125, so the button spans 40 to 210 from the left edge.
        // Restart mirrors this on the right. The controller is kept because restart and the seek
        // bar need it below.
        var (aPlay, aController) = PlayPause(s, android, "PlayPause", new UiRect().Place(0, 0.5f, ControlMargin + ControlSize / 2, 0, ControlSize, ControlSize), video, sound, play, pause);
        var restart = Control(s, android, "Restart", new UiRect().Place(1, 0.5f, -ControlMargin - ControlSize / 2, 0, ControlSize, ControlSize), ControlPictures.Get(s.Engine, "restart"));
        restart.GetComponent<Button>()!.OnClick.Bind(aController, nameof(VideoController.RestartVideo));

        // Both come to 80 + 170 + 30 = 280, which leaves 70 units between a button's edge at 210
        // and the bar.
        float barLeft = 2 * ControlMargin + ControlSize + 30, barRight = 2 * ControlMargin + ControlSize + 30;
        // Stretched across the row less 560 units, so 1360 wide on a 1920 canvas. The offset is
        // half the difference of the two sides: 0 now, but it keeps the bar in its gap if one side
        // changes.
        var bar = Theme.Box(s, android, "SeekBar", new UiRect { AnchorMin = new(0, 0.5f), AnchorMax = new(1, 0.5f), SizeDelta = new(-(barLeft + barRight), BarHeight), AnchoredPosition = new((barLeft - barRight) / 2, 0) });
        var barBg = bar.AddComponent<Image>();
        barBg.Colour = Rgba.White.WithAlpha(0.55f);
        barBg.CornerRadius = BarHeight / 2;
        var fill = Theme.Fill(s, bar, "Fill", new UiRect(), Rgba.FromHex("#64B5F6"), BarHeight / 2);
        fill.RaycastTarget = false;
        var handle = Theme.Box(s, bar, "Handle", new UiRect { SizeDelta = new(80, 80) });
        var handleImg = handle.AddComponent<Image>();
        handleImg.Circle = true;
        handleImg.Colour = Rgba.White;
        handleImg.OutlineColour = Rgba.FromHex("#1E88E5");
        handleImg.OutlineWidth = 8;
        handleImg.RaycastTarget = false;
        var slider = bar.AddComponent<Slider>();
        slider.FillRect = fill.Node;
        slider.HandleRect = handle;
        // Pressing tints this clear graphic, so the bar's own colour stays free for
        // AndroidFadeOutVideoControls.
        slider.TargetGraphic = Dummy(s, bar);
        var seek = bar.AddComponent<SeekFrame>();
        seek.video = video;
        seek.audioSource = sound;
        seek.slider = slider;
        // The seek bar gets the Android play/pause picture, not the iOS one, since both stand in
        // the same row.
        seek.image = aPlay;
        // Only the Android controller is given a slider, its handle picture and the two handle
        // colours; the iOS row has no seek bar.
        aController.slider = slider;
        aController.imageSlider = handleImg;
        aController.sliderAvailable = Rgba.White;
        aController.sliderUnavailable = new Rgba(0.75f, 0.75f, 0.75f, 1);

        // Covers play/pause and the three parts of the bar. Restart is not among them: its node
        // goes to FadeScriptPlatform below.
        var aFade = android.AddComponent<AndroidFadeOutVideoControls>();
        aFade.playPause = aPlay;
        aFade.sliderBG = barBg;
        aFade.sliderFill = fill;
        aFade.sliderHandle = handleImg;

        // iOS: rewind, play/pause, fast-forward in the middle.
        var ios = Theme.Box(s, canvas, "IOSControls", new UiRect { AnchorMin = new(0, 0), AnchorMax = new(1, 0), Pivot = new(0.5f, 0), SizeDelta = new(0, ControlSize + 2 * ControlMargin) });
        // The controller is dropped here because its button is already bound to it inside
        // PlayPause.
        var (iPlay, _) = PlayPause(s, ios, "PlayPause", new UiRect().Place(0.5f, 0.5f, 0, 0, ControlSize, ControlSize), video, sound, play, pause);
        // Centres are 170 + 60 = 230 units apart, which leaves 60 between neighbouring buttons.
        var rewind = Control(s, ios, "Rewind", new UiRect().Place(0.5f, 0.5f, -ControlSize - 60, 0, ControlSize, ControlSize), ControlPictures.Get(s.Engine, "rewind"));
        var forward = Control(s, ios, "FastForward", new UiRect().Place(0.5f, 0.5f, ControlSize + 60, 0, ControlSize, ControlSize), ControlPictures.Get(s.Engine, "forward"));
        var ff = forward.Node.AddComponent<FastForwardV2>();
        ff.video = video; ff.audioSource = sound; ff.playPause = iPlay;
        var fb = rewind.Node.AddComponent<FastBackward>();
        fb.video = video; fb.audioSource = sound; fb.playPause = iPlay;
        var iFade = ios.AddComponent<IOSFadeOutVideoControls1>();
        iFade.playPause = iPlay;
        iFade.fastForward = forward;
        iFade.rewind = rewind;

        // Build hides neither row itself; both nodes are handed over here, so a new control must
        // be a child of the right row to follow the platform choice.
        var choice = canvas.AddComponent<PlatformVideoControlEnabled>();
        choice.androidVideoControls = android;
        choice.iosVideoControls = ios;
        var parts = canvas.AddComponent<FadeScriptPlatform>();
        parts.iOSVideoRewind = rewind.Node;
        parts.androidVideoRestart = restart.Node;
    }

    /// <summary>The play/pause button: its picture is the playback state ("pause" while playing).</summary>
    private static (Image image, VideoController controller) PlayPause(Screen s, Node parent, string name, UiRect rect, VideoPlayer video, AudioSource sound, Picture play, Picture pause)
    {
        // Starts with the pause picture because the film is set to play on awake.
        var image = Control(s, parent, name, rect, pause);
        // Each call adds a separate controller for the same player and sound, and each knows just
        // its own button's picture.
        var c = image.Node.AddComponent<VideoController>();
        c.video = video;
        c.audioSource = sound;
        c.play = play;
        c.pause = pause;
        image.GetComponent<Button>()!.OnClick.Bind(c, nameof(VideoController.PlayPauseVideo));
        return (image, c);
    }

    /// <summary>A control whose picture is its face and its touch area: disabled, it is neither drawn nor tappable.</summary>
    private static Image Control(Screen s, Node parent, string name, UiRect rect, Picture picture)
    {
        var node = Theme.Box(s, parent, name, rect);
        var image = node.AddComponent<Image>();
        image.Picture = picture;
        var b = node.AddComponent<Button>();
        // The press tint goes to a graphic of its own: the face's tint belongs to the fading.
        b.TargetGraphic = Dummy(s, node);
        return image;
    }

    /// <summary>
    /// Makes a clear child to serve as a press target. It takes no touches, so they reach the
    /// parent's own image, and tinting it leaves the parent's colour alone.
    /// </summary>
    private static Graphic Dummy(Screen s, Node parent)
    {
        var g = Theme.Box(s, parent, "Press", new UiRect().Stretch()).AddComponent<Image>();
        g.Colour = Rgba.Clear;
        g.RaycastTarget = false;
        return g;
    }
}
