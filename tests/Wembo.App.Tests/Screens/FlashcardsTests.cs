/*
 * Tests the flashcard screen and the copier of its card data on a headless host with scripted
 * hardware. For the screen, Open registers a memory tracker and camera, opens the screen, feeds
 * one picture and hands back a Stage; tests then report cards through Stage.Seen and read Wembo's
 * parent, position and scale, or the log and the sounds. The tests about a missing camera build
 * their own host instead. For the copier, Run sets the platform and paths first and makes the
 * component only in Run.Start, so that files and replies can be put in place before it.
 */
using System.Numerics;
using Wembo.Platform;
using Wembo.Screens;

namespace Wembo.App.Tests.Screens;

/// <summary>The "Flashcards" screen on a scripted camera and tracker: where Wembo goes as cards are
/// found and lost, the size slider, the follow toggle, the play button, no camera, and printing.</summary>
public class FlashcardsTests : AppTest
{
    /// <summary>
    /// What one test works on. Wembo is looked up once in Open and kept, since his path changes as
    /// he moves from card to card.
    /// </summary>
    private sealed record Stage(HeadlessHost Host, MemoryTracker Tracker, MemoryCamera Camera, Node Wembo)
    {
        public Engine Engine => Host.Engine;
        public Node Card(string sign) => Engine.Find("ARWorld/ImageTarget_" + sign)!;
        public Slider Slider => Engine.Find("Canvas/Controls/SizeSlider")!.GetComponent<Slider>()!;

        /// <summary>
        /// Reports a status for a card lying 0.3 along negative z, then runs one frame so the
        /// screen has reacted by the time the caller asserts. The inner assertion stops a test at
        /// once if the tracker does not accept the sign, rather than letting it fail later on
        /// Wembo's position.
        /// </summary>
        public void Seen(string sign, TrackableStatus status, float x = 0)
        {
            Assert.True(Tracker.Seen(sign, status, new Vector3(x, 0, -0.3f), Quaternion.Identity));
            Host.Step();
        }
    }

    private static Stage Open()
    {
        var host = AppFixture.Start();
        var tracker = new MemoryTracker();
        var camera = new MemoryCamera(64, 48);
        // Both backends have to be registered before the screen is opened below, so that it finds
        // these and not the defaults.
        host.Engine.Services.Register<ITrackerBackend>(_ => tracker);
        host.Engine.Services.Register<ICameraBackend>(_ => new MemoryCameraBackend(camera));
        AppFixture.Open(host, FlashcardsScreen.Name);
        // Pictures come only when fed by hand. The size is width times height times four bytes a
        // pixel, 64 * 48 * 4 = 12288, and must match the camera made above.
        camera.Feed(new byte[64 * 48 * 4], 0);
        host.Step(3);
        Assert.True(tracker.IsRunning, "the tracker starts once the camera gives pictures");
        return new Stage(host, tracker, camera, host.Engine.Find("wembo")!);
    }

    [Fact]
    public void Every_catalogue_sign_has_a_card_object_and_a_card_in_the_database()
    {
        var s = Open();
        foreach (var sign in VarMan.sSign.Select(x => x.Node.Name))
            Assert.NotNull(s.Card(sign));
        // The loop proves that no sign lacks a card; the equal count proves that there are no
        // extra cards beyond the catalogue.
        Assert.Equal(VarMan.sSign.Count, s.Engine.FindComponents<ImageTarget>().Count());
    }

    [Fact]
    public void A_found_card_takes_Wembo_and_a_lost_one_keeps_him_until_another_is_found()
    {
        var s = Open();
        // His place before any card is read rather than written as a number, so the test holds
        // wherever the screen makes him wait.
        var waiting = s.Wembo.LocalPosition;
        Assert.Null(s.Wembo.Parent);
        s.Seen("Bird", TrackableStatus.Limited);
        Assert.Null(s.Wembo.Parent); // limited is not found
        Assert.Equal(waiting, s.Wembo.LocalPosition);

        s.Seen("Bird", TrackableStatus.Detected);
        Assert.Same(s.Card("Bird"), s.Wembo.Parent);
        Assert.Equal(Vector3.Zero, s.Wembo.LocalPosition);
        Assert.Equal(180, ARMath.EulerY(s.Wembo.LocalRotation), 3);

        // The card goes to Limited and then to NoPose without being found in between, so neither
        // way of losing it may release him.
        foreach (var lost in new[] { TrackableStatus.Limited, TrackableStatus.NoPose })
        {
            s.Seen("Bird", lost);
            Assert.Same(s.Card("Bird"), s.Wembo.Parent);
        }

        // Two cards: whichever reported found last has him.
        s.Seen("Milk", TrackableStatus.Tracked, x: 0.1f);
        Assert.Same(s.Card("Milk"), s.Wembo.Parent);
        s.Seen("Bird", TrackableStatus.Detected, x: -0.1f);
        Assert.Same(s.Card("Bird"), s.Wembo.Parent);
        s.Seen("Milk", TrackableStatus.Tracked, x: 0.12f); // Milk's status did not change: no news
        Assert.Same(s.Card("Bird"), s.Wembo.Parent);
        // Going from Tracked to ExtendedTracked is a change between two found statuses, so it
        // counts as a new report and Milk takes him back from Bird.
        s.Seen("Milk", TrackableStatus.ExtendedTracked, x: 0.12f);
        Assert.Same(s.Card("Milk"), s.Wembo.Parent);
    }

    [Fact]
    public void A_change_between_found_statuses_puts_him_back_in_the_middle_at_the_slider_size()
    {
        var s = Open();
        s.Seen("Bird", TrackableStatus.Detected);
        // He is pushed off the centre first; otherwise the zero position below would already hold
        // from the first detection and prove nothing.
        s.Wembo.LocalPosition = new Vector3(0.3f, 0, 0);
        s.Slider.Value = 1;
        s.Seen("Bird", TrackableStatus.Tracked);
        Assert.Equal(Vector3.Zero, s.Wembo.LocalPosition);
        // The slider runs in a straight line from half size to double size, 0.5 + 1.5 * value, so
        // 1 gives 2. The next test checks 0 and 0.5 on the same line.
        Assert.Equal(new Vector3(2f), s.Wembo.LocalScale);
    }

    [Fact]
    public void The_slider_before_any_card_rescales_him_in_place_and_the_next_card_takes_its_value()
    {
        var s = Open();
        var waiting = s.Wembo.LocalPosition;
        s.Slider.Value = 0;
        Assert.Equal(new Vector3(0.5f), s.Wembo.LocalScale);
        s.Slider.Value = 0.5f;
        // Halfway along the slider is 0.5 + 1.5 * 0.5 = 1.25. The Apple card below must keep this
        // size and not reset it to 1.
        Assert.Equal(new Vector3(1.25f), s.Wembo.LocalScale);
        Assert.Equal(waiting, s.Wembo.LocalPosition);
        Assert.Null(s.Wembo.Parent);
        s.Seen("Apple", TrackableStatus.Detected);
        Assert.Equal(new Vector3(1.25f), s.Wembo.LocalScale);
    }

    [Fact]
    public void The_follow_toggle_logs_one_angle_a_frame_while_on_and_none_while_off()
    {
        var s = Open();
        var toggle = s.Engine.Find("Canvas/Controls/FollowToggle")!.GetComponent<Toggle>()!;
        // The angle has no other outlet here, so the log lines are counted to tell how many frames
        // did the work.
        int Angles() => s.Host.Log.Entries.Count(e => e.Message.StartsWith("angle ", StringComparison.Ordinal));
        s.Host.Step(5);
        Assert.Equal(0, Angles());
        s.Host.Tap(toggle.Node);
        Assert.True(toggle.IsOn);
        // Read after the tap, not before it: the tap runs frames itself, and those may already
        // have logged angles with the toggle on.
        int before = Angles();
        s.Host.Step(10);
        Assert.Equal(before + 10, Angles());
        // Wembo at the origin's right looks back toward the camera at the origin: yaw about -90° + Y.
        s.Wembo.LocalPosition = new Vector3(2, 0, 0);
        // The log is emptied so that Single finds just the line of the one frame that follows.
        // This also makes the earlier count useless, which is why it is taken again after the
        // toggle is switched off.
        s.Host.Log.Clear();
        s.Host.Step();
        var line = s.Host.Log.Entries.Single(e => e.Message.StartsWith("angle ", StringComparison.Ordinal)).Message;
        // A yaw of -90 is written as 270 in a range from 0 to 360, and the expected angle lies 5
        // below it, at 265, compared to two decimals. The invariant culture keeps the decimal
        // point readable on a machine set to another language.
        Assert.Equal(270 - 5, float.Parse(line["angle ".Length..], System.Globalization.CultureInfo.InvariantCulture), 2);
        s.Host.Tap(toggle.Node);
        before = Angles();
        s.Host.Step(5);
        Assert.Equal(before, Angles());
    }

    [Fact]
    public void The_play_button_signs_exactly_the_sign_of_the_card_he_stands_on()
    {
        var s = Open();
        var anim = s.Wembo.GetComponent<Animator>()!;
        var play = s.Engine.Find("Canvas/Controls/PlayButton")!;
        // Tapped before any card is found, to show that the button has no sign of its own to fall
        // back on.
        s.Host.Tap(play);
        Assert.Equal(Wembo.Character.CharacterFactory.IdleState, anim.CurrentStateName()); // on no card: nothing
        // Moving through three cards on one stage shows that the button follows the current card
        // and does not stay with the first.
        foreach (var sign in new[] { "ThankYou", "Bird", "ALot" })
        {
            s.Seen(sign, TrackableStatus.Detected);
            Assert.Equal(sign, play.GetComponent<ARAnimationPlay>()!.playName);
            s.Host.Tap(play);
            Assert.Equal("Anim_" + sign, anim.CurrentStateName());
            s.Host.RunFor(2.5f); // the voice comes after its delay
            // The sound events pile up over the loop, but each sign has its own clip name, so an
            // earlier sign's voice cannot satisfy a later one.
            Assert.Contains(s.Host.Audio.Events, e => e.Kind == "play" && e.Clip == "Sounds/Signs/EN_" + sign);
        }
    }

    [Fact]
    public void Without_a_camera_the_screen_says_so_and_offers_the_sample()
    {
        // No camera backend is registered here, so the screen meets whatever the fixture offers by
        // default, and that must lead to the panel.
        var host = AppFixture.Start();
        AppFixture.Open(host, FlashcardsScreen.Name);
        host.Step(3);
        var panel = host.Engine.Find("Canvas/NoCamera")!;
        Assert.True(panel.ActiveInHierarchy);
        // Compared with the translation table and not with a fixed sentence, so rewording the text
        // does not break the test.
        Assert.Equal(TranslationEngine.Instance!.trans!["Flashcards_NoCamera"], panel.Find("Card/Text")!.GetComponent<Text>()!.Value);
        Assert.True(panel.Find("Card/SampleButton")!.ActiveInHierarchy);
    }

    /// <summary>No camera at all, but films play: what a computer without a camera has on the desktop.</summary>
    private sealed class FilmsOnly(MemoryCamera film) : ICameraBackend
    {
        public List<string> Opened { get; } = new();
        /// <summary>
        /// Hands over to a memory backend made without a camera, so a live camera is missing in the
        /// same way as in the scripted backend.
        /// </summary>
        public ICameraDevice Open(int index, int width, int height) => new MemoryCameraBackend().Open(index, width, height);
        /// <summary>
        /// Notes the path for the test, then serves the scripted film whatever the file holds; no
        /// video is decoded, and the test feeds the pictures itself.
        /// </summary>
        public ICameraDevice OpenFile(string file, int width, int height)
        {
            Opened.Add(file);
            return new MemoryCameraBackend(film).Open(0, width, height);
        }
        public void Dispose() { }
    }

    [Fact]
    public void The_sample_button_plays_the_sample_film_through_the_camera_and_the_tracker_starts()
    {
        var host = AppFixture.Start();
        var tracker = new MemoryTracker();
        var film = new MemoryCamera(64, 48);
        var backend = new FilmsOnly(film);
        host.Engine.Services.Register<ITrackerBackend>(_ => tracker);
        host.Engine.Services.Register<ICameraBackend>(_ => backend);
        AppFixture.Open(host, FlashcardsScreen.Name);
        host.Step(3);
        var panel = host.Engine.Find("Canvas/NoCamera")!;
        Assert.True(panel.ActiveInHierarchy);
        // Checked before the tap, so that the tracker running at the end can only be due to the
        // film.
        Assert.False(tracker.IsRunning);

        host.Tap(panel.Find("Card/SampleButton")!);
        // The film gives nothing until it is fed, and the tracker waits for a picture, so this has
        // to come before the steps.
        film.Feed(new byte[64 * 48 * 4], 0);
        host.Step(3);
        var file = Assert.Single(backend.Opened);
        // Only the ending is compared, because the folder depends on where the assets lie; the
        // check below then looks for the real file on disk.
        Assert.EndsWith("Sample.webm", file);
        Assert.True(File.Exists(file), "the sample film ships with the assets");
        Assert.False(panel.ActiveInHierarchy);
        Assert.True(tracker.IsRunning, "the tracker starts on the film's pictures");
        var t = TranslationEngine.Instance!.trans!;
        Assert.StartsWith(t["Flashcards_SampleOn"], host.Engine.FindComponent<FlashcardsView>()!.status!.Value);
    }

    [Fact]
    public void Printing_saves_both_papers_to_the_documents_folder_and_opens_one_through_the_file_opener()
    {
        // A fresh, unique folder that is not created here: the check after the wrong answer relies
        // on its absence. Documents lies one level down, so the cleanup removes its parent.
        var docs = Path.Combine(Path.GetTempPath(), "wembo-docs-" + Guid.NewGuid().ToString("N"), "Documents");
        // The variable belongs to the whole process, so its old value is kept and put back in the
        // finally block even when an assertion fails.
        var old = Environment.GetEnvironmentVariable("XDG_DOCUMENTS_DIR");
        Environment.SetEnvironmentVariable("XDG_DOCUMENTS_DIR", docs);
        try
        {
            var s = Open();
            var shell = new RecordingShell(s.Engine.Log);
            s.Engine.Shell = shell;
            var gate = s.Engine.FindComponent<PrintFlashcards>(includeInactive: true)!;
            // Buttons count from 1 and answer from 0, so answer + 1 is the right button and answer
            // + 2 a wrong one. With answer 3 that would be button 5, which wraps to 1.
            gate.CorrectMathQuestionSelected(gate.answer + 2 > 4 ? 1 : gate.answer + 2); // wrong: nothing saved
            Assert.False(Directory.Exists(docs));
            gate.CorrectMathQuestionSelected(gate.answer + 1);
            Assert.True(File.Exists(Path.Combine(docs, "Wembo-Flashcards-A4.pdf")));
            Assert.True(File.Exists(Path.Combine(docs, "Wembo-Flashcards-Letter.pdf")));
            Assert.Equal(gate.saved, Assert.Single(shell.OpenedFiles));
            Assert.Empty(shell.Opened); // no address left the app
        }
        finally
        {
            Environment.SetEnvironmentVariable("XDG_DOCUMENTS_DIR", old);
            if (Directory.Exists(Path.GetDirectoryName(docs))) Directory.Delete(Path.GetDirectoryName(docs)!, true);
        }
    }

    /// <summary>
    /// The rows also fix the order of the checks. The path with the invisible U+202E names no
    /// existing file, yet it must be refused for the character, so that check comes before the
    /// search on disk. The missing file has a full path and the right ending, so only its absence
    /// is left to refuse it.
    /// </summary>
    [Theory]
    [InlineData("https://example.com/cards.pdf", "not a full path")]
    [InlineData("relative/cards.pdf", "not a full path")]
    [InlineData("/tmp/none-such-wembo-file.pdf", "no such file")]
    [InlineData("/etc/passwd", "only .pdf")]
    [InlineData("/tmp/a\u202Eb.pdf", "invisible")]
    public void The_file_opener_takes_only_pdf_files_that_are_there(string path, string why)
    {
        Assert.Contains(why, FilePolicy.Refusal(path));
        Assert.Equal(LinkState.Refused, new RecordingShell().OpenFile(path).State);
    }
}

/// <summary>Copying the card data out of an Android expansion file, with a scripted platform and fetch.</summary>
public class ARFixTests : AppTest
{
    /// <summary>
    /// One copier run with its own host and its own folder, which Dispose deletes if the run
    /// created it.
    /// </summary>
    private sealed class Run : IDisposable
    {
        public readonly HeadlessHost Host = new();
        public readonly MemoryUrlFetcher Fetch;
        public readonly string Persistent = Path.Combine(Path.GetTempPath(), "wembo-arfix-" + Guid.NewGuid().ToString("N"));
        public const string Streaming = "https://obb.test/assets";
        /// <summary>
        /// Null until Start is called; a test must not read it earlier.
        /// </summary>
        public ARFix Fix = null!;

        public Run(string platform, string dataPath)
        {
            // Made here and not in a field initialiser, because it needs the engine of another
            // instance field.
            Fetch = new MemoryUrlFetcher(Host.Engine);
            Host.Engine.Services.Register<IUrlFetcher>(_ => Fetch);
            var d = Host.Engine.Device;
            d.Platform = platform;
            d.DataPath = dataPath;
            d.StreamingAssetsPath = Streaming;
            d.PersistentDataPath = Persistent;
        }

        public void Start() => Fix = Host.Engine.CreateNode("ARFix").AddComponent<ARFix>();
        public string Dest(string rel) => Path.Combine(Persistent, rel);
        public int Extracting => Host.Log.Entries.Count(e => e.Message.StartsWith("Extracting ", StringComparison.Ordinal));
        public void Dispose() { if (Directory.Exists(Persistent)) Directory.Delete(Persistent, true); }
    }

    [Fact]
    public void With_both_files_in_place_nothing_is_fetched_and_loading_comes_three_seconds_later()
    {
        using var r = new Run("Android", "/data/app/wembo.obb");
        // The component does not exist yet, so a loose instance is made just to learn which paths
        // it looks for.
        foreach (var p in new ARFix().paths) { Directory.CreateDirectory(Path.GetDirectoryName(r.Dest(p))!); File.WriteAllText(r.Dest(p), "old"); }
        r.Start();
        // The three-second wait is caught from both sides: loading is still false at 2.5 seconds
        // and true at 3.5.
        r.Host.RunFor(2.5f);
        Assert.False(r.Fix.loading);
        r.Host.RunFor(1f);
        Assert.True(r.Fix.loading);
        Assert.Empty(r.Fetch.Requested);
        Assert.Equal(0, r.Extracting);
        Assert.All(r.Fix.paths, p => Assert.Equal("old", File.ReadAllText(r.Dest(p))));
    }

    [Fact]
    public void Replacing_fetches_both_files_in_order_and_overwrites_them()
    {
        using var r = new Run("Android", "/storage/obb/main.1.obb/base"); // ".obb" in the middle counts
        r.Fetch.Add(Run.Streaming + "/Flashcards/Kelvane.dat", "new dat").Add(Run.Streaming + "/Flashcards/Kelvane.xml", "new xml");
        Directory.CreateDirectory(Path.Combine(r.Persistent, "Flashcards"));
        // Only one of the two files is there beforehand, so the run covers both overwriting and
        // plain creation.
        File.WriteAllText(r.Dest("Flashcards/Kelvane.dat"), "old");
        r.Start();
        // Set after the component is made but before a frame runs, so the copying already sees it.
        r.Fix.replacefiles = true;
        r.Host.RunFor(4f);
        Assert.Equal(new[] { Run.Streaming + "/Flashcards/Kelvane.dat", Run.Streaming + "/Flashcards/Kelvane.xml" }, r.Fetch.Requested);
        Assert.Equal("new dat", File.ReadAllText(r.Dest("Flashcards/Kelvane.dat")));
        Assert.Equal("new xml", File.ReadAllText(r.Dest("Flashcards/Kelvane.xml")));
        Assert.Equal(2, r.Extracting);
        Assert.True(r.Fix.loading);
    }

    [Fact]
    public void A_fetch_error_is_logged_the_next_file_still_comes_and_loading_is_set()
    {
        using var r = new Run("Android", "x.obb");
        // The first file is the one that fails, since only then can the test show that the copier
        // goes on to the second.
        r.Fetch.AddError(Run.Streaming + "/Flashcards/Kelvane.dat", "404").Add(Run.Streaming + "/Flashcards/Kelvane.xml", "xml");
        r.Start();
        r.Host.RunFor(4f);
        Assert.True(r.Host.Log.Contains(LogLevel.Error, "Error unpacking:404 path: " + Run.Streaming + "/Flashcards/Kelvane.dat"));
        Assert.False(File.Exists(r.Dest("Flashcards/Kelvane.dat")));
        Assert.Equal("xml", File.ReadAllText(r.Dest("Flashcards/Kelvane.xml")));
        Assert.True(r.Fix.loading);
    }

    [Theory]
    [InlineData("Desktop", "/opt/wembo.obb", true)]   // not Android: at once, whatever the path
    [InlineData("Android", "/data/app/base.apk", false)] // Android without an expansion file: only StartApp
    public void Other_cases_touch_no_file(string platform, string dataPath, bool loadingAtFirstFrame)
    {
        using var r = new Run(platform, dataPath);
        r.Start();
        r.Host.Step();
        Assert.Equal(loadingAtFirstFrame, r.Fix.loading);
        // Four seconds is longer than the copier's usual wait, so a false value here means that
        // loading is not coming by itself, not that it is late.
        r.Host.RunFor(4);
        Assert.Equal(loadingAtFirstFrame, r.Fix.loading);
        Assert.Empty(r.Fetch.Requested);
        Assert.False(Directory.Exists(r.Persistent));
        // Starts loading by hand on the Android row; on the desktop row it must leave the flag
        // true.
        r.Fix.StartApp();
        Assert.True(r.Fix.loading);
    }
}
