/*
 * Runs the film screens, the film menu and their components on a headless host, with frames and
 * lengths made in memory instead of read from video files. Film builds the usual scene: it
 * registers a video backend, loads the screen, selects the language and steps until the film
 * plays. The small lookups below it then fetch the player, the sound and the buttons, and the
 * tests tap, hold and run simulated time before reading the state back. Tests that need another
 * order, such as a language chosen before the film opens, do their own setup from
 * AppFixture.Start. The backend has to be registered before the first step that opens a film.
 */
using Wembo.Platform;

namespace Wembo.App.Tests.Video;

/// <summary>The film screens on the in-memory player: a film of the asked length a screen, frames
/// painted with their numbers.</summary>
public class FilmTests : AppTest
{
    /// <summary>Plays each film file as a synthetic film of <paramref name="seconds"/> at 25 frames a second.</summary>
    private sealed class FilmsInMemory(Func<string, double> seconds) : IVideoBackend
    {
        /// <summary>
        /// One inner backend serves the openings of this instance, so films registered earlier stay
        /// known to it until Dispose.
        /// </summary>
        private readonly SyntheticVideoBackend _inner = new();
        /// <summary>
        /// Counts calls to Open, which lets the menu test show that browsing the menu opens no film
        /// and that choosing one opens exactly one.
        /// </summary>
        public int Opened;
        /// <summary>
        /// Ignores what the clip holds and uses just its name: the name gives the length through
        /// the delegate and forms a made-up key. The film is registered under that key right before
        /// the inner backend is asked for it, so the lookup finds it.
        /// </summary>
        public IVideoDecoder Open(VideoSource s)
        {
            Opened++;
            var name = s.Clip?.Name ?? "";
            var url = "https://films.test/" + name;
            // Rounding brings back a whole frame count where the multiplication is inexact: 124
            // frames are passed in as 4.96 s and come out as 124 again.
            _inner.Films[url] = new VideoInfo(64, 36, (ulong)Math.Round(seconds(name) * 25), 25);
            return _inner.Open(new VideoSource(null, url));
        }
        public void Dispose() => _inner.Dispose();
    }

    /// <summary>
    /// Returns a host whose film is already running. By default each clip is given the same length,
    /// whatever its name; a test passes its own factory to replace the backend or to make its
    /// creation fail. The language is selected after the screen has loaded and stepped, so this
    /// helper can't show what a screen does with a language chosen earlier.
    /// </summary>
    private static HeadlessHost Film(string screen, double seconds = 60, string language = "English", Func<Engine, IVideoBackend>? backend = null)
    {
        var host = AppFixture.Start(null);
        host.Engine.Services.Register(backend ?? (_ => new FilmsInMemory(_ => seconds)));
        host.Engine.Screens.LoadNow(screen);
        host.Step();
        TranslationEngine.Instance!.SelectLanguage(language);
        host.Step(2); // prepared, playing
        return host;
    }

    private static VideoPlayer Player(HeadlessHost h) => h.Engine.FindComponent<VideoPlayer>()!;
    private static AudioSource Sound(HeadlessHost h) => h.Engine.Find("FilmSound")!.GetComponent<AudioSource>()!;
    /// <summary>
    /// Inactive nodes are included because one of the two control sets may be hidden. An empty part
    /// addresses the set itself, which is how tests switch the iOS set on.
    /// </summary>
    private static Node Android(HeadlessHost h, string part) => h.Engine.Find("Canvas/AndroidControls/" + part, includeInactive: true)!;
    private static Node Ios(HeadlessHost h, string part) => h.Engine.Find("Canvas/IOSControls/" + part, includeInactive: true)!;
    /// <summary>
    /// The picture shows what a tap would do next, not the current state: "play" while the film is
    /// paused, "pause" while it runs.
    /// </summary>
    private static string PlayPicture(HeadlessHost h) => Android(h, "PlayPause").GetComponent<Image>()!.Picture!.Name;

    /// <summary>
    /// The film lasts 400 s, longer than the longest limit of 290 s, so its end can't be what
    /// closes the screen. The two checks sit on either side of the limit: for the Teaser the screen
    /// is still there after 9.7 s and gone after 10.1 s.
    /// </summary>
    [Theory]
    [InlineData("Teaser", 10)]
    [InlineData("Trailer", 34)]
    [InlineData("Episode", 290)]
    public void Each_film_screen_leaves_for_the_menu_after_its_own_time_even_while_paused(string screen, float seconds)
    {
        // Disposes the test object when the method returns, before xUnit makes its own call to
        // Dispose.
        using var _ = this;
        var host = Film(screen, seconds: 400);
        host.Tap(Android(host, "PlayPause")); // paused: the timer runs on
        Assert.Equal("play", PlayPicture(host));
        host.RunFor(seconds - 0.3f);
        Assert.Equal(screen, host.Engine.ActiveScreenName);
        host.RunFor(0.4f);
        Assert.Equal("Video", host.Engine.ActiveScreenName);
    }

    /// <summary>
    /// Escape must climb one screen at a time, and the second press must not count as a wish to
    /// quit. The two steps after a press give the change of screen time to happen before the name
    /// is read.
    /// </summary>
    [Theory]
    [InlineData("Teaser")]
    [InlineData("Trailer")]
    [InlineData("Episode")]
    public void Escape_on_a_film_goes_back_to_the_menu_and_from_there_Home(string screen)
    {
        using var _ = this;
        var host = Film(screen);
        host.RunFor(1);
        Assert.Equal(screen, host.Engine.ActiveScreenName);
        host.PressKey(Key.Escape);
        host.Step(2);
        Assert.Equal("Video", host.Engine.ActiveScreenName);
        host.PressKey(Key.Escape);
        host.Step(2);
        Assert.Equal("Home", host.Engine.ActiveScreenName);
        Assert.False(host.Engine.QuitRequested);
    }

    /// <summary>
    /// A counter rather than a flag, so a texture released twice shows as 2.
    /// </summary>
    private sealed class TextureSpy : IDisposable { public int Disposed; public void Dispose() => Disposed++; }

    /// <summary>
    /// Leaving must dispose the handle once and clear it. The count is read again after the second
    /// visit, where a value of 2 would mean that the old texture was released a second time.
    /// </summary>
    [Fact]
    public void Leaving_a_film_gives_its_texture_back_and_the_next_visit_makes_a_fresh_one()
    {
        using var _ = this;
        var host = Film("Teaser");
        var first = Player(host).Texture!;
        var spy = new TextureSpy();
        first.Handle = spy; // what a drawing backend keeps for the film's picture
        host.PressKey(Key.Escape);
        host.Step(2);
        Assert.Equal("Video", host.Engine.ActiveScreenName);
        Assert.Equal(1, spy.Disposed);
        Assert.Null(first.Handle);

        host.Engine.Screens.LoadNow("Teaser");
        host.Step(3);
        Assert.NotSame(first, Player(host).Texture);
        Assert.Equal(1, spy.Disposed);
    }

    /// <summary>
    /// The film is 3 s long, far below the Episode's own limit of 290 s, so the screen can leave
    /// only because of the end event. It's still there 0.2 s after the event and gone at 0.3 s,
    /// which brackets the quarter second. The count of 1 shows that the event doesn't fire again
    /// during the wait.
    /// </summary>
    [Fact]
    public void The_end_of_the_film_leaves_for_the_menu_a_quarter_second_later()
    {
        var host = Film("Episode", seconds: 3);
        int ends = 0;
        Player(host).LoopPointReached += _ => ends++;
        host.RunUntil(() => ends > 0, 5);
        host.RunFor(0.2f);
        Assert.Equal("Episode", host.Engine.ActiveScreenName);
        host.RunFor(0.1f);
        Assert.Equal("Video", host.Engine.ActiveScreenName);
        Assert.Equal(1, ends);
    }

    /// <summary>
    /// The bound of 0.05 s allows a little more than one frame, which lasts 0.04 s at 25 frames a
    /// second. After another second a playing film has passed 0.9 s while a paused one has not, so
    /// the one comparison with the parameter covers both cases.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Restart_goes_to_the_start_and_keeps_the_playback_state(bool playing)
    {
        var host = Film("Episode");
        host.RunFor(3);
        if (!playing) host.Tap(Android(host, "PlayPause"));
        host.Tap(Android(host, "Restart"));
        var v = Player(host);
        Assert.True(v.Time < 0.05, $"time {v.Time}");
        Assert.Equal(playing, v.IsPlaying);
        Assert.Equal(playing, Sound(host).IsPlaying);
        host.RunFor(1);
        Assert.Equal(playing, v.Time > 0.9);
        Assert.Equal(playing ? "pause" : "play", PlayPicture(host));
    }

    /// <summary>
    /// The controller goes by the picture on its button, so a picture that is neither "play" nor
    /// "pause" must leave both the film and the button alone. The method is called directly to keep
    /// the tap handling out of it.
    /// </summary>
    [Fact]
    public void Play_pause_with_another_picture_changes_nothing()
    {
        var host = Film("Episode");
        var c = Android(host, "PlayPause").GetComponent<VideoController>()!;
        c.image!.Picture = ControlPictures.Get(host.Engine, "restart");
        c.PlayPauseVideo();
        Assert.True(Player(host).IsPlaying);
        Assert.Equal("restart", c.image.Picture!.Name);
    }

    /// <summary>
    /// 130 frames are 5.2 s and give 5, while 124 frames are 4.96 s and give 4, which rounding
    /// would turn into 5. The frame count is checked first, to tell a wrong film from a wrong
    /// duration.
    /// </summary>
    [Theory]
    [InlineData(125, 5)]
    [InlineData(130, 5)]
    [InlineData(124, 4)]
    public void Duration_is_whole_seconds_truncated(int frames, ulong seconds)
    {
        var host = Film("Episode", seconds: frames / 25.0);
        Assert.Equal((ulong)frames, Player(host).FrameCount);
        Assert.Equal(seconds, Android(host, "PlayPause").GetComponent<VideoController>()!.Duration);
    }

    /// <summary>
    /// The film has 500 frames, so the Teaser must stop skipping at frame 485 and may be at most
    /// ten frames further when the button is let go. The lower bound catches skipping that stops
    /// too early.
    /// </summary>
    [Theory]
    [InlineData("Teaser", 0.97)]
    [InlineData("Episode", 0.99)]
    public void Fast_forward_stops_skipping_near_the_end_even_while_held(string screen, double limit)
    {
        var host = Film(screen, seconds: 20);
        // The iOS buttons are driven here, so their set is switched on by hand.
        Ios(host, "").SetActive(true);
        var v = Player(host);
        // Three seconds of holding would skip 36 s in a film of 20 s, so the limit is surely
        // reached while the button is still down.
        host.Hold(Ios(host, "FastForward"), 3); // 12 s of film a second would pass the end
        Assert.InRange((double)v.Frame, limit * v.FrameCount, limit * v.FrameCount + 5 + 0.2 * 25);
        Assert.True(v.IsPlaying); // let go while playing: the film plays on
    }

    /// <summary>
    /// The press and the release are separate calls, unlike Hold, so that the sound and the picture
    /// can be read while the button is down. On release the sound must both start again and jump to
    /// the picture's time, since the film ran on for a second without it.
    /// </summary>
    [Fact]
    public void On_the_trailer_fast_forward_only_pauses_the_sound_until_release()
    {
        var host = Film("Trailer");
        Ios(host, "").SetActive(true);
        var v = Player(host);
        var sound = Sound(host);
        var ff = Ios(host, "FastForward");
        // The button's place on screen comes from the layout, which must be up to date before the
        // point to press is computed.
        host.Engine.Ui.Layout();
        host.PointerDown(host.Engine.Ui.WindowPointOf(ff));
        // Taken after the press, so that the second which follows is measured from the moment of
        // holding.
        double held = v.Time;
        host.RunFor(1);
        Assert.False(sound.IsPlaying);
        Assert.InRange(v.Time, held + 0.9, held + 1.1); // the picture plays on, skipping nothing
        host.PointerUp();
        Assert.True(sound.IsPlaying);
        Assert.InRange(sound.Position - v.Time, -0.05, 0.05);
    }

    /// <summary>
    /// Skipping must work on a paused film without starting it. One second of holding moves about
    /// 12 s, hence the range of 10 to 14. The sound is held to 0.01 s here, tighter than on the
    /// running trailer, because nothing advances while paused.
    /// </summary>
    [Fact]
    public void Releasing_a_skip_button_while_paused_leaves_the_film_paused_with_the_sound_at_the_picture()
    {
        var host = Film("Episode");
        Ios(host, "").SetActive(true);
        host.Tap(Ios(host, "PlayPause"));
        Assert.Equal("play", Ios(host, "PlayPause").GetComponent<Image>()!.Picture!.Name);
        host.Hold(Ios(host, "FastForward"), 1);
        var v = Player(host);
        Assert.False(v.IsPlaying);
        Assert.InRange(v.Time, 10, 14);
        Assert.InRange(Sound(host).Position - v.Time, -0.01, 0.01);
        Ios(host, "Rewind").SetActive(true); // hidden beside the Android set
        // Two seconds of rewinding ask for about 24 s, more than the 14 s at most that were
        // skipped, so the exact 0 proves the stop at the start.
        host.Hold(Ios(host, "Rewind"), 2); // below the start: the player stops at 0
        Assert.Equal(0, v.Time);
    }

    /// <summary>
    /// With a film of 100 s a fraction of the bar reads directly as seconds: 0.5 means 50 s and 0.2
    /// means 20 s. The bar is pressed while paused, while playing, during its rest and after it.
    /// </summary>
    [Fact]
    public void The_seek_bar_jumps_only_while_playing_and_then_rests_for_a_second_and_a_quarter()
    {
        var host = Film("Episode", seconds: 100);
        var bar = Android(host, "SeekBar");
        var slider = bar.GetComponent<Slider>()!;
        var v = Player(host);
        var r = bar.Rect!.World;
        host.Engine.Ui.Layout();
        // Turns a fraction of the bar's width into a window point at half its height; 0 is the
        // left edge and 1 the right.
        var at = (float f) => host.Engine.Ui.ToWindow(new System.Numerics.Vector2(r.X + r.W * f, r.Center.Y));

        host.Tap(Android(host, "PlayPause")); // paused: the bar is off
        host.PointerDown(at(0.5f)); host.PointerUp();
        Assert.InRange(v.Time, 0, 1);

        host.Tap(Android(host, "PlayPause"));
        host.PointerDown(at(0.5f)); host.PointerUp();
        Assert.InRange(v.Time, 49, 51.5);
        Assert.InRange(Sound(host).Position, 49, 51.5);
        // The rest shows on the slider itself, which refuses input until the time is over. A press
        // that got through would move the film to about 20 s, well outside the range checked next.
        Assert.False(slider.Interactable);
        host.PointerDown(at(0.2f)); host.PointerUp(); // ignored: resting
        Assert.InRange(v.Time, 49, 52);
        host.RunFor(1.25f);
        Assert.True(slider.Interactable);
        host.PointerDown(at(0.2f)); host.PointerUp();
        Assert.InRange(v.Time, 19, 21.5);
    }

    /// <summary>
    /// Times count from the end of the touch. At 3.9 s the button is opaque, at 4.5 s it's halfway
    /// through its fade of one second, so its alpha lies near 0.5, and at 5.1 s it's gone.
    /// </summary>
    [Fact]
    public void The_controls_fade_four_seconds_after_the_last_touch_and_are_gone_a_second_later()
    {
        var host = Film("Episode");
        var face = Android(host, "PlayPause").GetComponent<Image>()!;
        host.Hold(host.Engine.Find("FilmCanvas/Film")!, 0.1f); // a touch on the picture
        host.RunFor(3.9f);
        Assert.Equal(1, face.Colour.A, 3);
        host.RunFor(0.6f);
        Assert.InRange(face.Colour.A, 0.3, 0.7);
        host.RunFor(0.6f);
        // Once faded, the image is disabled and not merely transparent, and the seek bar's image
        // goes with it.
        Assert.False(face.Enabled);
        Assert.False(Android(host, "SeekBar").GetComponent<Image>()!.Enabled);
        // A touch anywhere brings them back, playing tints included.
        host.Engine.Ui.Layout();
        // The checks come before the release because pressing down alone must bring the controls
        // back at full strength.
        host.PointerDown(new System.Numerics.Vector2(960, 400));
        Assert.True(face.Enabled);
        Assert.Equal(1, face.Colour.A, 3);
        host.PointerUp();
    }

    /// <summary>
    /// The language is selected on Home, before the film screen exists, so the right track must be
    /// picked as the screen opens. Film would select it too late for that, which is why the setup
    /// is written out.
    /// </summary>
    [Theory]
    [InlineData("English", "Films/Sound/EN_Episode")]
    [InlineData("French", "Films/Sound/FR_Episode")]
    [InlineData("Spanish", "Films/Sound/SP_Episode")]
    public void The_sound_track_follows_the_language(string language, string clip)
    {
        var host = AppFixture.Start(null);
        host.Engine.Services.Register<IVideoBackend>(_ => new FilmsInMemory(_ => 60));
        host.Engine.Screens.LoadNow("Home");
        host.Step();
        TranslationEngine.Instance!.SelectLanguage(language);
        AppFixture.Open(host, "Episode");
        host.Step(2);
        Assert.Equal(clip, Sound(host).Clip!.Path);
        Assert.True(Sound(host).IsPlaying);
    }

    /// <summary>
    /// Tries the component alone. The source starts with the clip "kept", so a replaced clip and an
    /// untouched one can be told apart. French with the English clip set gives "fr"; without it the
    /// source keeps its clip and an error is logged, whatever the language.
    /// </summary>
    [Theory]
    [InlineData("French", true, "fr")]
    [InlineData("Spanish", true, "sp")]
    [InlineData("French", false, "kept")]
    [InlineData("English", false, "kept")]
    public void A_track_is_chosen_only_while_the_english_one_is_set(string language, bool withEnglish, string expected)
    {
        var host = AppFixture.Start(null);
        host.Engine.Screens.LoadNow("Home");
        host.Step();
        TranslationEngine.Instance!.SelectLanguage(language);
        var node = host.Engine.ActiveScreen.Create("Sound");
        var source = node.AddComponent<AudioSource>();
        source.Clip = new AudioClip("kept", 1);
        // The fields are filled in before the component is added. No step follows, so the choice
        // has to be made during AddComponent itself.
        node.AddComponent(new VideoAudioSelection
        {
            enClip = withEnglish ? new AudioClip("en", 1) : null,
            frClip = new AudioClip("fr", 1),
            spClip = new AudioClip("sp", 1),
            source = source,
        });
        Assert.Equal(expected, source.Clip!.Path);
        Assert.True(source.Enabled);
        Assert.Equal(!withEnglish, host.Log.Contains(LogLevel.Error, "enClip was not set to a valid audio clip in Sound"));
    }

    /// <summary>
    /// The factory throws as .NET does when a native library can't be loaded. The failure must not
    /// escape from the loading of the screen: the service keeps the reason, the app returns to the
    /// menu with a notice, and other screens still open.
    /// </summary>
    [Fact]
    public void Without_the_film_library_the_menu_says_so_in_the_interface_language_and_the_app_goes_on()
    {
        var host = Film("Episode", language: "French", backend: _ => throw new DllNotFoundException("libOpenCvSharpExtern.so: cannot open shared object file"));
        host.Step(2);
        Assert.Equal("Video", host.Engine.ActiveScreenName);
        var notice = host.Engine.Find("Canvas/FilmNotice/Text")!.GetComponent<Text>()!;
        Assert.StartsWith("Les films ne peuvent pas être lus", notice.Value);
        Assert.Contains("native library is missing", host.Engine.Services.UnavailableReason<IVideoBackend>());
        AppFixture.Open(host, "Home"); // the rest runs on
        AppFixture.Open(host, "Options");
        Assert.Equal("Options", host.Engine.ActiveScreenName);
    }

    /// <summary>
    /// Walks the whole way from Home as a user would. The backend is made here and the factory
    /// hands out that same object, so its counter can be read before and after the film opens.
    /// </summary>
    [Fact]
    public void The_menu_opens_a_film_and_its_web_page_in_the_current_language_behind_the_question()
    {
        var host = AppFixture.Start(null);
        var backend = new FilmsInMemory(_ => 60);
        host.Engine.Services.Register<IVideoBackend>(_ => backend);
        var shell = new RecordingShell();
        host.Engine.Shell = shell;
        host.Engine.Screens.LoadNow("Home");
        host.Step();
        TranslationEngine.Instance!.SelectLanguage("Spanish");
        host.Tap("Canvas/Destinations/Video");
        host.RunUntil(() => host.Engine.ActiveScreenName == "Video", 5);
        Assert.Equal(0, backend.Opened); // no film library until a film opens
        host.Tap("Canvas/Website");
        var gate = host.Engine.FindComponent<FilmWebsiteGate>()!;
        host.RunFor(HoldToAnswer.CalmSeconds);
        // The gate's answer counts from 0 and the buttons from 1, so answer 0 is on Answer1. The
        // button is held a little longer than HoldSeconds, and only after CalmSeconds have passed.
        host.Hold(host.Engine.Find($"Canvas/MathQuestion/Card/Answer{gate.answer + 1}")!, HoldToAnswer.HoldSeconds + 0.1f);
        host.Step();
        // Comparing the whole list also shows that the page was opened once only.
        Assert.Equal(new[] { "https://wembo.app/es/films" }, shell.Opened);
        host.Tap("Canvas/Films/Trailer");
        host.RunUntil(() => host.Engine.ActiveScreenName == "Trailer", 5);
        host.Step(2);
        Assert.Equal(1, backend.Opened);
        Assert.True(Player(host).IsPlaying);
    }

    /// <summary>
    /// A language without a page of its own gives -1 and not the index of English.
    /// </summary>
    [Theory]
    [InlineData("English", 0)]
    [InlineData("French", 1)]
    [InlineData("Spanish", 2)]
    [InlineData("Klingon", -1)]
    public void Web_page_language_index(string language, int index) => Assert.Equal(index, OpenVideoURL.LanguageIndex(language));

    /// <summary>
    /// The wait is bracketed: at 4.9 s the film isn't reported ready and at 5.1 s it is. The image
    /// is black until then and turns white as the film starts. The film lasts 8 s, long enough to
    /// be playing still at the last check.
    /// </summary>
    [Fact]
    public void Preparing_a_film_from_an_address_waits_five_seconds_once_then_starts_it()
    {
        var host = AppFixture.Start(null);
        host.Engine.Screens.LoadNow("Home");
        host.Step();
        var node = host.Engine.ActiveScreen.Create("Selection");
        var image = node.AddComponent<RawImage>();
        node.AddComponent(new VideoSelection { image = image, _urlPath = "asset:Films/Teaser" });
        // Registered after the component is added but before the first step, in time for the film
        // to be opened.
        host.Engine.Services.Register<IVideoBackend>(_ => new FilmsInMemory(_ => 8));
        host.Step();
        Assert.True(host.Log.Contains("Preparing Video"));
        Assert.Equal(Rgba.Black, image.Colour);
        host.RunFor(4.9f);
        Assert.False(host.Log.Contains("Done Preparing Video"));
        host.RunFor(0.2f);
        Assert.True(host.Log.Contains("Done Preparing Video"));
        Assert.Equal(Rgba.White, image.Colour);
        Assert.True(node.GetComponent<VideoPlayer>()!.IsPlaying);
    }

    /// <summary>
    /// With a fade clip the screen must still be there 0.92 s after the film stops and be gone at
    /// 1.12 s. Without one there is no wait, so the first check is left out and only the arrival on
    /// Options is tested.
    /// </summary>
    [Theory]
    [InlineData(true, 1.0f)]
    [InlineData(false, 0f)]
    public void At_the_end_the_fade_waits_as_many_seconds_as_it_plays_clips(bool fadeClip, float wait)
    {
        var host = Film("Episode", seconds: 2);
        var node = host.Engine.ActiveScreen.Create("Fade");
        var anim = node.AddComponent<Animator>();
        if (fadeClip) { anim.AddState("Fade", 1); anim.DefaultStates[0] = "Fade"; }
        // Left in place, this handler would go to the menu a quarter second after the end, before
        // the fade of one second could finish.
        Player(host).LoopPointReached -= host.Engine.FindComponent<VideoController>()!.EndReached; // only the fade leaves
        node.AddComponent(new VideoEnd { vPlayer = Player(host), _anim = anim, _sceneName = "Options" });
        host.Step();
        host.RunUntil(() => !Player(host).IsPlaying, 4);
        host.RunFor(wait - 0.1f + 0.02f);
        if (wait > 0) Assert.Equal("Episode", host.Engine.ActiveScreenName);
        host.RunFor(0.2f);
        Assert.Equal("Options", host.Engine.ActiveScreenName);
    }
}
