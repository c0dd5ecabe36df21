/*
 * Tests the three media inputs without devices: films, the camera and tracked cards. Each test
 * registers a memory or synthetic backend where it needs one, drives components on a headless host
 * with Step, and reads the textures, events, poses and states that result. Input may arrive on
 * other threads, so many tests check that it takes effect only at the next Step and on the main
 * thread. Sources that cannot work must end in a state or error with a readable reason and a
 * warning in the log, not in an engine fault.
 */
using System.Numerics;
using Wembo.Platform;

namespace Wembo.Platform.Tests;

internal static class Threads
{
    /// <summary>Runs work on a thread of its own, as a decoder or tracker would, and waits for it.</summary>
    public static void Run(Action work)
    {
        // An exception inside work does not come back to the caller: on a plain thread it is
        // unhandled and ends the test process.
        var t = new Thread(() => work());
        t.Start();
        t.Join();
    }
}

public class VideoTests
{
    /// <summary>
    /// Keeps together what a test needs of one playing film. Heard collects the player's events in
    /// the order they came.
    /// </summary>
    private sealed record Film(HeadlessHost Host, VideoPlayer Player, RawImage Screen, AudioSource Sound, List<string> Heard);

    /// <summary>
    /// Builds a film whose sound lasts as long as its picture: frames / rate, so 30 frames at 30 a
    /// second make 1 second. Nothing plays until the test calls Play or Prepare.
    /// </summary>
    private static Film Make(bool threaded = false, ulong frames = 30, double rate = 30)
    {
        var host = Fixtures.Host();
        host.Engine.Services.Register<IVideoBackend>(_ => new SyntheticVideoBackend { Threaded = threaded });
        var node = host.Engine.CreateNode("Film");
        var screen = node.AddComponent<RawImage>();
        var sound = node.AddComponent<AudioSource>();
        sound.Clip = new AudioClip("Sounds/Films/Count", (float)(frames / rate));
        var player = node.AddComponent<VideoPlayer>();
        player.Clip = new VideoClip("Films/Count", frames, rate, 8, 4);
        player.TargetImage = screen;
        player.AudioTarget = sound;
        var heard = new List<string>();
        int main = Environment.CurrentManagedThreadId;
        // The suffix makes an event raised on a wrong thread differ from the expected text, so
        // comparing Heard checks threads as well as order.
        string Where() => Environment.CurrentManagedThreadId == main ? "" : " off the main thread";
        player.PrepareCompleted += _ => heard.Add("prepared" + Where());
        player.LoopPointReached += _ => heard.Add("end" + Where());
        player.ErrorReceived += (_, e) => heard.Add("error: " + e + Where());
        return new Film(host, player, screen, sound, heard);
    }

    /// <summary>Steps until the condition holds, bounded by the wall clock: a decoder thread on a busy
    /// machine may take many headless frames to be scheduled.</summary>
    private static bool StepUntil(HeadlessHost host, Func<bool> condition) =>
        SpinWait.SpinUntil(() => { if (condition()) return true; host.Step(); return false; }, TimeSpan.FromSeconds(20));

    /// <summary>
    /// The synthetic backend's pixels carry their frame number, so this tells which picture is
    /// really on the screen, not which one the player claims. It needs a picture to be there
    /// already.
    /// </summary>
    private static long Shown(Film f) => SyntheticVideoBackend.FrameNumberOf(f.Screen.Texture!.Pixels!);

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_film_played_to_its_end_shows_its_frames_and_ends_once_on_the_main_thread(bool threaded)
    {
        var f = Make(threaded);
        f.Player.Play();
        Assert.True(StepUntil(f.Host, () => f.Player.IsPrepared));
        Assert.Same(f.Player.Texture, f.Screen.Texture);
        Assert.True(f.Player.IsPlaying);
        Assert.True(f.Sound.IsPlaying);
        Assert.Equal((30ul, 30.0, 1.0), (f.Player.FrameCount, f.Player.FrameRate, f.Player.Length));

        Assert.True(StepUntil(f.Host, () => !f.Player.IsPlaying));
        // The picture is waited for apart from the end of playing, since a decoder thread may
        // deliver it later. Frames count from 0, so the last of 30 is 29.
        Assert.True(StepUntil(f.Host, () => Shown(f) == 29));
        // One more second gives a repeated end event the time to show up.
        f.Host.RunFor(1);
        Assert.Equal(new[] { "prepared", "end" }, f.Heard);
        Assert.False(f.Sound.IsPlaying);
        Assert.Equal(29, f.Player.Frame);
        // Every frame once when decoding keeps up; headless frames follow each other faster than a
        // decoder thread is scheduled, so then only some.
        if (threaded) Assert.InRange(f.Screen.Texture!.Version, 2, 30);
        else Assert.Equal(30, f.Screen.Texture!.Version);
        Assert.Contains(f.Host.Audio.Events, e => e.Kind == "play" && e.Clip == "Sounds/Films/Count");
    }

    [Theory]
    [InlineData(30.0)]
    [InlineData(29.97)]
    [InlineData(24.0)]
    [InlineData(60.0)]
    public void Seeking_to_a_frame_lands_on_that_frame(double rate)
    {
        var f = Make(frames: 300, rate: rate);
        f.Player.Prepare();
        f.Host.Step();
        // Every frame number must survive being set and read back. At 29.97 frames a second, frame
        // 123 lies near 4.1041 s, and times of that kind can turn into the number below if the
        // rounding is careless.
        for (long n = 0; n < 300; n++)
        {
            f.Player.Frame = n;
            Assert.Equal(n, f.Player.Frame);
        }
        f.Player.Frame = 123;
        // Frame and Time answer at once after a seek, but the picture changes only with a Step.
        f.Host.Step();
        Assert.Equal(123, Shown(f));
        Assert.Equal(123 / rate, f.Player.Time, 9);
    }

    [Fact]
    public void Seeking_by_time_moves_picture_and_sound_and_stays_within_the_film()
    {
        var f = Make();
        f.Player.Time = 0.5; // before it is prepared: kept for when it is
        f.Player.Play();
        f.Host.Step();
        // 0.5 s at 30 frames a second is frame 15.
        Assert.Equal(15, Shown(f));
        // The sound started with the picture and has played the rest of that frame.
        Assert.InRange(f.Sound.Position, 0.5, 0.5 + HeadlessHost.FrameTime + 1e-4);

        // The sound moves as soon as Time is set, the picture at the next Step: 0.8 s gives frame
        // 24.
        f.Player.Time = 0.8;
        Assert.Equal(0.8, f.Sound.Position, 3);
        f.Host.Step();
        Assert.Equal(24, Shown(f));

        f.Player.Pause();
        Assert.False(f.Sound.IsPlaying);
        // Times outside the film are pulled to its ends. The far end is 1.0 s, yet the frame there
        // is 29, as there is no frame 30.
        f.Player.Time = 99;
        Assert.Equal(1.0, f.Player.Time);
        Assert.Equal(29, f.Player.Frame);
        f.Player.Time = -4;
        Assert.Equal(0, f.Player.Frame);

        f.Player.Time = 0.25;
        f.Player.Play(); // resumes where it was put, with its sound
        Assert.True(f.Sound.IsPlaying);
        Assert.Equal(0.25, f.Sound.Position, 3);
        f.Host.RunFor(0.5f);
        // Picture and sound may drift apart by 0.02 s at most, less than one film frame of about
        // 0.033 s.
        Assert.Equal(f.Player.Time, f.Sound.Position, 0.02);
        // No end is heard, although the seek to 99 put the paused film at its end: seeking there
        // does not count as playing there.
        Assert.Equal(new[] { "prepared" }, f.Heard);
    }

    [Fact]
    public void A_looping_film_ends_each_time_round_and_keeps_its_sound_going()
    {
        var f = Make();
        f.Player.Loop = true;
        f.Player.Play();
        // A film of 1 second ends at 1 and at 2 seconds and is then about 0.3 s into its third
        // round. The range below allows for frame rounding.
        f.Host.RunFor(2.3f);
        Assert.Equal(new[] { "prepared", "end", "end" }, f.Heard);
        Assert.True(f.Player.IsPlaying);
        Assert.True(f.Sound.IsPlaying);
        Assert.InRange(f.Player.Time, 0.25, 0.35);
        Assert.Equal(f.Player.Time, f.Sound.Position, 0.02);
    }

    /// <summary>
    /// Each row gives a clip, an address and a piece of the expected reason. The last two rows have
    /// clips that the synthetic backend must refuse: one with a file path and one with no frames.
    /// </summary>
    public static TheoryData<VideoClip?, string?, string> BadSources => new()
    {
        { null, null, "No film to play" },
        { null, "ftp://films.example/a.webm", "only http, https, file and asset" },
        { null, "https://films.example/none.webm", "No film at 'https://films.example/none.webm'" },
        { null, "asset:Films/None", "There is no film 'Films/None' among the assets." },
        { new VideoClip { Path = "Films/Intro", FilePath = "/nowhere/Intro.webm" }, null, "decodes no files" },
        { new VideoClip("Films/Empty", 0, 30), null, "decodes no files" },
    };

    [Theory]
    [MemberData(nameof(BadSources))]
    public void A_film_that_cannot_play_says_why_once(VideoClip? clip, string? url, string why)
    {
        var f = Make();
        // Both sources are overwritten, even with null, so that the clip set by Make cannot play
        // in place of the bad one.
        f.Player.Clip = clip;
        f.Player.Url = url;
        f.Player.Play();
        // Several frames, because the error must be heard once and not again with each Step.
        f.Host.Step(5);
        Assert.Single(f.Heard);
        Assert.StartsWith("error: ", f.Heard[0]);
        Assert.Contains(why, f.Heard[0]);
        Assert.Contains(why, f.Player.Error);
        Assert.False(f.Player.IsPrepared || f.Player.IsPlaying);
        Assert.Contains(f.Host.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains(why));
    }

    [Fact]
    public void An_asset_address_plays_the_clip_of_that_path()
    {
        var f = Make();
        f.Host.Engine.Assets.Add(new VideoClip("Films/Hello", 12, 24));
        // With the clip gone, the address is the only source left. The 12 frames at 24 a second
        // differ from Make's 30 at 30, so the numbers checked below prove which clip was opened.
        f.Player.Clip = null;
        f.Player.Url = "asset:Films/Hello";
        f.Player.Play();
        f.Host.Step();
        Assert.True(f.Player.IsPlaying);
        Assert.Equal((12ul, 24.0), (f.Player.FrameCount, f.Player.FrameRate));
    }

    [Fact]
    public void The_films_open_on_a_screen_are_closed_with_it()
    {
        var f = Make(threaded: true);
        // Taken before the screen changes, so the test still holds the backend and can look at it
        // after it has been disposed.
        var backend = (SyntheticVideoBackend)f.Host.Engine.Services.Get<IVideoBackend>()!;
        f.Host.Engine.Screens.Register("Next", _ => { });
        f.Player.Play();
        f.Host.Step();
        Assert.Equal(1, backend.OpenCount);
        // Load takes effect in the following Step. Leaving the screen must both close the open
        // film and dispose the backend.
        f.Host.Engine.Screens.Load("Next");
        f.Host.Step();
        Assert.Equal(0, backend.OpenCount);
        Assert.True(backend.IsDisposed);
    }
}

public class CameraTests
{
    [Fact]
    public void No_camera_is_a_state_with_a_reason()
    {
        var host = Fixtures.Host(); // the headless backends have no camera
        var feed = host.Engine.CreateNode("Camera").AddComponent<CameraFeed>();
        var changes = new List<CameraState>();
        feed.StateChanged += c => changes.Add(c.State);
        feed.Open();
        // Three frames for one expected change: a missing camera must be reported once, not at
        // every Step.
        host.Step(3);
        Assert.Equal(CameraState.NoCamera, feed.State);
        Assert.Equal("No camera at index 0.", feed.Reason);
        Assert.Equal(new[] { CameraState.NoCamera }, changes);
        Assert.Null(feed.Texture);
    }

    [Fact]
    public void Frames_fed_from_another_thread_reach_the_picture_on_the_next_frame()
    {
        var host = Fixtures.Host();
        var camera = new MemoryCamera(4, 2);
        var backend = new MemoryCameraBackend(camera);
        host.Engine.Services.Register<ICameraBackend>(_ => backend);
        host.Engine.Screens.Register("Next", _ => { });
        var node = host.Engine.CreateNode("Camera");
        var raw = node.AddComponent<RawImage>();
        var feed = node.AddComponent<CameraFeed>();
        feed.TargetImage = raw;
        var changes = new List<CameraState>();
        feed.StateChanged += c => changes.Add(c.State);
        feed.Open();
        host.Step();
        Assert.Equal(CameraState.Running, feed.State);
        // Running means the camera is open, not that a picture has come; the frame number stays 0
        // until the first Feed.
        Assert.Equal(0, feed.FrameNumber);

        // 32 bytes fill 4 by 2 pixels of 4 bytes each. The values go up to 217, so they fit a byte
        // without wrapping and all differ, which lets a misplaced byte show.
        var pixels = Enumerable.Range(0, 32).Select(i => (byte)(i * 7)).ToArray();
        Threads.Run(() => camera.Feed(pixels, 0.5));
        host.Step();
        Assert.Same(feed.Texture, raw.Texture);
        Assert.Equal(pixels, raw.Texture!.Pixels);
        Assert.Equal((1L, 0.5, 1), (feed.FrameNumber, feed.FrameTime, raw.Texture.Version));
        host.Step();
        Assert.Equal(1, raw.Texture.Version); // nothing new, nothing uploaded
        // A frame of the wrong size is refused inside Feed, so the error reaches whoever fed it
        // and not the main loop.
        Assert.Throws<ArgumentException>(() => camera.Feed(new byte[5], 1));

        // The failure is seen at the next Step, and its text becomes the feed's Reason unchanged.
        camera.Fail("The camera was unplugged.");
        host.Step();
        Assert.Equal((CameraState.Failed, "The camera was unplugged."), (feed.State, feed.Reason));
        Assert.Equal(new[] { CameraState.Running, CameraState.Failed }, changes);

        host.Engine.Screens.Load("Next");
        host.Step();
        Assert.True(backend.IsDisposed);
    }
}

/// <summary>Registers with the card on its node and writes down what it hears and what Update sees.</summary>
public sealed class CardWatcher : Component, ITrackableEventHandler
{
    public List<string> Journal = new();
    /// <summary>
    /// Begins at zero, so a card still at the origin writes no update line.
    /// </summary>
    private Vector3 _last;
    /// <summary>
    /// Registering happens in Start, so a Step must pass before this component hears of changes.
    /// The node must carry an ImageTarget, or this line throws.
    /// </summary>
    protected override void Start() => GetComponent<ImageTarget>()!.RegisterHandler(this);
    public void OnTrackableStateChanged(TrackableStatus previous, TrackableStatus current) =>
        Journal.Add($"{previous}->{current}");
    protected override void Update()
    {
        // Only a changed position is written, which keeps the journal free of frames in which
        // nothing moved.
        if (Node.LocalPosition == _last) return;
        _last = Node.LocalPosition;
        Journal.Add($"update at {_last.X}");
    }
}

public class CardTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test, so each gets a folder of its own, and Dispose
    /// removes it with all its contents.
    /// </summary>
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("wembo-cards-");
    public void Dispose() => _dir.Delete(true);

    private const string Deck = """
        <?xml version="1.0" encoding="UTF-8"?>
        <Cards>
          <Tracking>
            <ImageTarget name="Bird" size="0.085 0.055" />
            <ImageTarget name="Milk" size="0.085 0.055" />
          </Tracking>
        </Cards>
        """;

    /// <summary>
    /// Writes the database's two files and returns a store that knows them. A null xml or a false
    /// dat leaves that file out. The files must be there before IndexFolder runs, as the store is
    /// filled from the folder.
    /// </summary>
    private AssetStore Assets(string? xml = Deck, bool dat = true)
    {
        var cards = Directory.CreateDirectory(Path.Combine(_dir.FullName, "Cards"));
        if (xml != null) File.WriteAllText(Path.Combine(cards.FullName, "Deck.xml"), xml);
        if (dat) File.WriteAllBytes(Path.Combine(cards.FullName, "Deck.dat"), new byte[] { 1, 2, 3 });
        var assets = new AssetStore();
        assets.IndexFolder(_dir.FullName);
        return assets;
    }

    [Fact]
    public void Card_changes_are_told_once_on_the_main_thread_with_the_pose_set_before_updates()
    {
        var host = new HeadlessHost(Assets());
        var tracker = new MemoryTracker();
        host.Engine.Services.Register<ITrackerBackend>(_ => tracker);
        var ar = host.Engine.CreateNode("AR").AddComponent<ImageTracker>();
        ar.Database = "Cards/Deck";
        var bird = host.Engine.CreateNode("ImageTarget_Bird");
        var target = bird.AddComponent<ImageTarget>();
        var watcher = bird.AddComponent<CardWatcher>();
        // Lets the watcher's Start run and register its handler; otherwise the first change could
        // pass unheard.
        host.Step();
        Assert.True(ar.StartTracking(), ar.Reason);
        // The size was not set on the component: it comes from the deck, read by StartTracking and
        // matched by the name Bird.
        Assert.Equal(new Vector2(0.085f, 0.055f), target.Size);
        Assert.Equal(TrackableStatus.NoPose, target.Status);

        Threads.Run(() => tracker.Seen("Bird", TrackableStatus.Tracked, new Vector3(1, 0, 0), Quaternion.Identity));
        Assert.Equal(Vector3.Zero, bird.LocalPosition); // not until the next frame, on the main thread
        host.Step();
        // The order matters here: the change is told first, and the Update of the same frame
        // already sees the new position.
        Assert.Equal(new[] { "NoPose->Tracked", "update at 1" }, watcher.Journal);

        var turned = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f);
        // The status stays Tracked, so only the pose is new and the journal gains just "update at
        // 2".
        tracker.Seen("Bird", TrackableStatus.Tracked, new Vector3(2, 0, 0), turned);
        // No node stands for Milk in this scene; its sighting must pass without a fault or a
        // journal line.
        tracker.Seen("Milk", TrackableStatus.Detected, Vector3.One, Quaternion.Identity);
        host.Step();
        Assert.Equal(turned, bird.LocalRotation);
        // Two reports fall within one frame. Both status changes are told, in order, before Update
        // runs once with the last pose.
        tracker.Seen("Bird", TrackableStatus.ExtendedTracked, new Vector3(3, 0, 0), turned);
        tracker.Lost("Bird");
        host.Step();
        Assert.Equal(new[] { "NoPose->Tracked", "update at 1", "update at 2", "Tracked->ExtendedTracked", "ExtendedTracked->NoPose", "update at 3" }, watcher.Journal);
        Assert.Equal(new Vector3(3, 0, 0), bird.LocalPosition); // a lost card stays where it was last seen
        // Horse is not in the deck, so Seen turns it down and returns false.
        Assert.False(tracker.Seen("Horse", TrackableStatus.Tracked, Vector3.One, Quaternion.Identity));

        tracker.Seen("Bird", TrackableStatus.Tracked, new Vector3(4, 0, 0), Quaternion.Identity);
        host.Step();
        // This sighting is still waiting when tracking stops. It must be dropped, so the card
        // stays at 4 and no "update at 5" appears.
        tracker.Seen("Bird", TrackableStatus.Tracked, new Vector3(5, 0, 0), Quaternion.Identity);
        ar.StopTracking(); // the card is lost now; what was on its way belongs to the stopped run
        Assert.False(tracker.IsRunning);
        host.Step(2);
        Assert.Equal(TrackableStatus.NoPose, target.Status);
        Assert.Equal(new Vector3(4, 0, 0), bird.LocalPosition);
        // Skips the six lines already compared above and looks only at the stopped run.
        Assert.Equal(new[] { "NoPose->Tracked", "update at 4", "Tracked->NoPose" }, watcher.Journal.Skip(6));
    }

    /// <summary>
    /// Each row gives the XML, or null for no such file, whether the .dat file exists, and a piece
    /// of the expected reason. The faults range from absent files through broken XML to well-formed
    /// XML with unusable cards, such as a negative size or a repeated name.
    /// </summary>
    public static TheoryData<string?, bool, string> BadDatabases => new()
    {
        { null, true, "Deck.xml is not among the assets" },
        { Deck, false, "Deck.dat is not among the assets" },
        { "<Cards><ImageTarget name=\"Bird\"", true, "not valid XML" },
        { "<Cards/>", true, "it names no cards" },
        { "<Cards><ImageTarget size=\"0.1 0.1\"/></Cards>", true, "has no name" },
        { "<Cards><ImageTarget name=\"Bird\" size=\"big\"/></Cards>", true, "'Bird' has no printed size" },
        { "<Cards><ImageTarget name=\"Bird\" size=\"0.1 -1\"/></Cards>", true, "'Bird' has no printed size" },
        { "<Cards><ImageTarget name=\"Bird\" size=\"0.1 0.1\"/><ImageTarget name=\"Bird\" size=\"0.1 0.1\"/></Cards>", true, "'Bird' is named twice" },
        { "<!DOCTYPE x [<!ENTITY e \"boom\">]><Cards/>", true, "not valid XML" },
    };

    [Theory]
    [MemberData(nameof(BadDatabases))]
    public void A_missing_or_broken_card_database_is_a_failed_state(string? xml, bool dat, string why)
    {
        // The test registers no tracker of its own, and the reason must still be the one about the
        // database.
        var host = new HeadlessHost(Assets(xml, dat));
        var ar = host.Engine.CreateNode("AR").AddComponent<ImageTracker>();
        ar.Database = "Cards/Deck";
        Assert.False(ar.StartTracking());
        Assert.Equal(TrackerState.Failed, ar.State);
        Assert.Contains(why, ar.Reason);
        Assert.Contains(host.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains(why));
        // An unexpected fault would make this Step throw, so it shows that a bad database is a
        // warning and not an engine fault.
        host.Step();
    }

    [Fact]
    public void A_card_database_nested_300000_deep_is_a_failed_state_not_a_stall()
    {
        // Well-formed XML that is only far too deep. A reader that called itself once per level
        // could run out of stack, which ends a .NET process and cannot be caught.
        var deep = "<Cards>" + string.Concat(Enumerable.Repeat("<g>", 300_000)) + "<ImageTarget name=\"Bird\" size=\"0.1 0.1\"/>"
            + string.Concat(Enumerable.Repeat("</g>", 300_000)) + "</Cards>";
        var host = new HeadlessHost(Assets(deep));
        var ar = host.Engine.CreateNode("AR").AddComponent<ImageTracker>();
        ar.Database = "Cards/Deck";
        Assert.False(ar.StartTracking());
        Assert.Equal(TrackerState.Failed, ar.State);
        Assert.Contains("not valid XML: Deck.xml nests elements deeper than 64 levels.", ar.Reason);
        // Just deep enough still reads.
        var ok = "<Cards>" + string.Concat(Enumerable.Repeat("<g>", XmlDepth.Max - 2)) + "<ImageTarget name=\"Bird\" size=\"0.1 0.1\"/>"
            + string.Concat(Enumerable.Repeat("</g>", XmlDepth.Max - 2)) + "</Cards>";
        // The new text has Cards, Max - 2 nested elements and the ImageTarget, so exactly Max
        // levels: with 64, that is 1 + 62 + 1. It replaces the deep file, and ReadFiles is then
        // called directly with the paths, without the host or the asset store.
        File.WriteAllText(Path.Combine(_dir.FullName, "Cards", "Deck.xml"), ok);
        Assert.True(CardDatabase.ReadFiles(Path.Combine(_dir.FullName, "Cards", "Deck.xml"), Path.Combine(_dir.FullName, "Cards", "Deck.dat")).Contains("Bird"));
    }
}
