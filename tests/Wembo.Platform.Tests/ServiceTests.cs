/*
 * Checks the service registry, which makes backends on demand, and the fetchers that read web,
 * file and asset addresses. The service tests register factories, let components ask for services
 * and then change screens or shut down to see when a service is disposed or why it is unavailable.
 * The fetch tests use an in-memory fetcher that answers as the host steps, and a real one that
 * finishes on its own and is waited for through Finished. TinyServer supplies the HTTP replies
 * from the loopback, so no outside network is needed.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Wembo.Platform;

namespace Wembo.Platform.Tests;

/// <summary>A backend that counts its lives and says whether it was still alive when a component went.</summary>
public sealed class Gadget : IDisposable
{
    /// <summary>
    /// A flag, not a count: a second Dispose leaves it true, so it cannot tell one disposal from
    /// two.
    /// </summary>
    public bool Disposed;
    public void Dispose() => Disposed = true;
}

/// <summary>Asks for a gadget when it starts and looks at it again as it is destroyed.</summary>
public sealed class GadgetUser : Component
{
    public Gadget? Gadget;
    public bool DisposedAtDestroy;
    /// <summary>
    /// Passing the node tells the registry who uses the service, and that decides how long it
    /// lives.
    /// </summary>
    protected override void Start() => Gadget = Engine.Services.Get<Gadget>(Node);
    /// <summary>
    /// Without a gadget this gives true, so a test that expects false also fails if Start never
    /// obtained one.
    /// </summary>
    protected override void OnDestroy() => DisposedAtDestroy = Gadget?.Disposed ?? true;
}

public class ServiceTests
{
    /// <summary>
    /// Screen A has a component that uses the gadget and screen B has none, so going from A to B
    /// leaves the gadget without a user unless a survivor has asked for it.
    /// </summary>
    private static HeadlessHost TwoScreens()
    {
        var host = Fixtures.Host();
        host.Engine.Services.Register(_ => new Gadget());
        host.Engine.Screens.Register("A", s => s.Create("User").AddComponent<GadgetUser>());
        host.Engine.Screens.Register("B", s => s.Create("Other"));
        return host;
    }

    [Fact]
    public void A_service_is_made_once_on_first_use_and_disposed_when_its_screen_goes()
    {
        var host = TwoScreens();
        var services = host.Engine.Services;
        host.Engine.Screens.LoadNow("A");
        // Registering the factory and loading the screen make nothing. The gadget appears in the
        // step below, when Start asks for it.
        Assert.False(services.IsAlive<Gadget>());
        host.Step();
        var user = host.Engine.FindComponent<GadgetUser>()!;
        var first = user.Gadget!;
        Assert.Same(first, services.Get<Gadget>());

        host.Engine.Screens.Load("B");
        host.Step();
        Assert.False(user.DisposedAtDestroy); // the screen's components close their work first
        Assert.True(first.Disposed);
        Assert.False(services.IsAlive<Gadget>());

        // Asking again after disposal runs the factory afresh. This gadget is asked for without a
        // node, and shutdown disposes it.
        var second = services.Get<Gadget>()!;
        Assert.NotSame(first, second);
        host.Engine.Shutdown();
        Assert.True(second.Disposed);
    }

    [Fact]
    public void A_service_a_survivor_uses_lives_until_shutdown()
    {
        var host = TwoScreens();
        host.Engine.Screens.LoadNow("A");
        host.Step();
        var gadget = host.Engine.FindComponent<GadgetUser>()!.Gadget!;
        var keeper = host.Engine.CreateNode("Keeper");
        keeper.MarkSurvivor();
        // Made for screen A, then used by a survivor: it outlives A.
        Assert.Same(gadget, host.Engine.Services.Get<Gadget>(keeper));

        host.Engine.Screens.Load("B");
        host.Step();
        Assert.False(gadget.Disposed);
        // Still the same gadget after the screen change, so the survivor's request extended its
        // life and did not make a second one.
        Assert.Same(gadget, host.Engine.Services.Get<Gadget>());
        host.Engine.Shutdown();
        Assert.True(gadget.Disposed);
    }

    /// <summary>
    /// Each row holds a label, a factory and a part of the expected reason; a null factory means
    /// that nothing is registered. The first reason stops before the closing bracket because the
    /// exception's message goes on after the library name. In the second row the library name comes
    /// from the inner exception, so the wrapper has to be looked through.
    /// </summary>
    public static TheoryData<string, Func<Engine, Gadget?>?, string> Broken => new()
    {
        { "missing library", _ => throw new DllNotFoundException("libOpenCvSharpExtern.so: cannot open shared object file"), "a native library is missing (libOpenCvSharpExtern.so" },
        { "missing library inside a type initialiser", _ => throw new TypeInitializationException("OpenCvSharp.NativeMethods", new DllNotFoundException("libOpenCvSharpExtern.so")), "a native library is missing (libOpenCvSharpExtern.so)" },
        { "wrong machine", _ => throw new BadImageFormatException("wrong ELF class"), "for another machine" },
        { "factory makes nothing", _ => null, "its factory made nothing" },
        { "no factory", null, "the host offers no Gadget" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_broken_backend_is_unavailable_with_its_reason_logged_once(string why, Func<Engine, Gadget?>? factory, string reason)
    {
        // The label only names the case in the test results; the discard counts as a use of the
        // parameter.
        _ = why;
        var host = Fixtures.Host();
        if (factory != null) host.Engine.Services.Register(factory);

        // Three rounds of TryGet and Get make six requests. All must give the same answer, yet the
        // log below may hold only one entry with the reason.
        for (int i = 0; i < 3; i++)
        {
            Assert.False(host.Engine.Services.TryGet<Gadget>(out var g, out var text));
            Assert.Null(g);
            Assert.Contains(reason, text);
            Assert.Null(host.Engine.Services.Get<Gadget>());
        }
        Assert.Single(host.Log.Entries, e => e.Message.Contains(reason));
        Assert.Contains(reason, host.Engine.Services.UnavailableReason<Gadget>());
        host.Step(); // the app goes on
    }

    [Fact]
    public void Components_whose_backend_cannot_load_report_it_and_the_app_goes_on()
    {
        var host = Fixtures.Host();
        var missing = new DllNotFoundException("libOpenCvSharpExtern.so");
        // Video gets the exception wrapped in a type initialiser's failure, while camera and
        // tracker get it bare. All three components must still name the missing library or say
        // that one is missing.
        host.Engine.Services.Register<IVideoBackend>(_ => throw new TypeInitializationException("OpenCvSharp.NativeMethods", missing));
        host.Engine.Services.Register<ICameraBackend>(_ => throw missing);
        host.Engine.Services.Register<ITrackerBackend>(_ => throw missing);
        var node = host.Engine.CreateNode("Film");
        var film = node.AddComponent<VideoPlayer>();
        film.Clip = new VideoClip("Films/Intro", 30, 30);
        var errors = new List<string>();
        // Subscribed before Play, so an error raised during that call is caught too.
        film.ErrorReceived += (_, e) => errors.Add(e);
        var camera = node.AddComponent<CameraFeed>();
        var tracker = node.AddComponent<ImageTracker>();
        tracker.Database = "Cards/Deck";

        film.Play();
        camera.Open();
        Assert.False(tracker.StartTracking());
        // The extra frames would bring out an error that is raised again on each update; the list
        // must still hold one.
        host.Step(3);

        Assert.Contains(errors, e => e.Contains("libOpenCvSharpExtern.so"));
        Assert.Single(errors);
        Assert.False(film.IsPlaying);
        Assert.Equal(CameraState.Failed, camera.State);
        Assert.Contains("a native library is missing", camera.Reason);
        Assert.Equal(TrackerState.Failed, tracker.State);
        Assert.Contains("libOpenCvSharpExtern.so", tracker.Reason);
        // A missing backend reaches the user through the component's own state or event, and the
        // log holds nothing at Error level.
        Assert.DoesNotContain(host.Log.Entries, e => e.Level == LogLevel.Error);
    }
}

public class FetchTests
{
    [Fact]
    public void Memory_fetches_answer_on_the_next_frame_with_bytes_or_an_error()
    {
        var host = Fixtures.Host();
        var fetcher = new MemoryUrlFetcher(host.Engine)
            .Add("https://wembo.example/news.json", "\uFEFF{\"n\":1}")
            .AddError("https://wembo.example/down", "The server answered 503 Service Unavailable.");
        host.Engine.Services.Register<IUrlFetcher>(_ => fetcher);
        var user = host.Engine.CreateNode("News");

        var ok = UrlFetch.Start(user, "https://wembo.example/news.json");
        var down = UrlFetch.Start(user, "https://wembo.example/down");
        var nothing = UrlFetch.Start(user, "https://wembo.example/missing");
        var bad = UrlFetch.Start(user, "ftp://wembo.example/file");
        // Nothing has been answered yet, because the memory fetcher waits for a frame to pass.
        Assert.False(ok.IsDone);
        Assert.Null(ok.Bytes);
        Assert.True(bad.IsDone); // refused at once, never sent
        Assert.Contains("only http, https, file and asset", bad.Error);

        host.Step();
        Assert.True(ok.Succeeded);
        // The stored text starts with a byte order mark, which Text leaves out. Otherwise a JSON
        // parser could stumble over it.
        Assert.Equal("{\"n\":1}", ok.Text);
        Assert.Equal("The server answered 503 Service Unavailable.", down.Error);
        Assert.Null(down.Bytes);
        // After a failure Bytes is null but Text is empty, so text can be read without a null
        // check.
        Assert.Equal("", down.Text);
        Assert.Contains("Nothing at", nothing.Error);
    }

    [Theory]
    [InlineData("mailto:someone@example.com")]
    [InlineData("javascript:alert(1)")]
    [InlineData("asset:../../etc/passwd")]
    [InlineData("https://")]
    [InlineData("not a url")]
    [InlineData("")]
    public void Only_http_file_and_asset_addresses_are_fetched(string url)
    {
        Assert.False(UrlSource.TryParse(url, out _, out _, out var error));
        Assert.NotEmpty(error);
        using var fetcher = new HttpUrlFetcher(new AssetStore());
        // A bad address does not throw: the request comes back already finished, with the very
        // message the parser gave.
        var r = fetcher.Fetch(url);
        Assert.True(r.IsDone);
        Assert.Equal(error, r.Error);
    }

    /// <summary>
    /// Blocks the test until the request is done, since this fetcher works without engine frames.
    /// Ten seconds is far above the 0.5 s timeout used below, so reaching it means that the request
    /// hangs.
    /// </summary>
    private static UrlRequest Finished(UrlRequest r)
    {
        Assert.True(SpinWait.SpinUntil(() => r.IsDone, TimeSpan.FromSeconds(10)), $"{r.Url} did not finish");
        return r;
    }

    [Fact]
    public void Files_and_assets_are_read_within_the_size_limit()
    {
        var dir = Directory.CreateTempSubdirectory("wembo-fetch-");
        try
        {
            Directory.CreateDirectory(Path.Combine(dir.FullName, "Data"));
            File.WriteAllText(Path.Combine(dir.FullName, "Data", "small.txt"), "hello");
            File.WriteAllBytes(Path.Combine(dir.FullName, "Data", "big.dat"), new byte[2048]);
            var assets = new AssetStore();
            // The files are written first, so they are there to be indexed.
            assets.IndexFolder(dir.FullName);
            using var fetcher = new HttpUrlFetcher(assets, maxBytes: 1024);

            Assert.Equal("hello", Finished(fetcher.Fetch("asset:Data/small.txt")).Text);
            // Going through Uri gives a proper file address, with the path escaped, on each
            // platform.
            Assert.Equal("hello", Finished(fetcher.Fetch(new Uri(Path.Combine(dir.FullName, "Data", "small.txt")).AbsoluteUri)).Text);
            // The file has 2048 bytes against a limit of 1024.
            Assert.Contains("larger than the limit of 1024 bytes", Finished(fetcher.Fetch("asset:Data/big.dat")).Error);
            Assert.Contains("no asset 'Data/none'", Finished(fetcher.Fetch("asset:Data/none")).Error);
            Assert.Contains("no file", Finished(fetcher.Fetch(new Uri(Path.Combine(dir.FullName, "gone.txt")).AbsoluteUri)).Error);
        }
        finally { dir.Delete(true); }
    }

    /// <summary>A one-connection-at-a-time HTTP server on the loopback that answers with a fixed reply, or never.</summary>
    private sealed class TinyServer : IDisposable
    {
        /// <summary>
        /// Port 0 lets the system pick a free port, so test runs do not collide. The real number is
        /// known only after Start, which is why Address is set after it.
        /// </summary>
        private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
        /// <summary>
        /// Keeps the accepted clients so that Dispose can close those left unanswered. The accept
        /// loop runs on another thread, hence the lock around each use.
        /// </summary>
        private readonly List<TcpClient> _held = new();
        public string Address { get; }

        public TinyServer(Func<string, string?> reply)
        {
            _listener.Start();
            Address = $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}";
            _ = Task.Run(async () =>
            {
                while (true)
                {
                    TcpClient c;
                    // Stopping the listener makes the waiting accept throw, and that is how the
                    // loop ends.
                    try { c = await _listener.AcceptTcpClientAsync(); } catch { return; }
                    lock (_held) _held.Add(c);
                    var s = c.GetStream();
                    var buf = new byte[4096];
                    int n = await s.ReadAsync(buf);
                    // The request line reads like "GET /ok HTTP/1.1", so the second part is the
                    // path. One read is taken to hold that line, which suits these short requests.
                    var path = Encoding.ASCII.GetString(buf, 0, n).Split(' ')[1];
                    // A null reply leaves the connection open and silent, and the loop goes on to
                    // the next client.
                    if (reply(path) is { } r) { await s.WriteAsync(Encoding.ASCII.GetBytes(r)); c.Close(); }
                }
            });
        }

        public void Dispose()
        {
            _listener.Stop();
            lock (_held) foreach (var c in _held) c.Dispose();
        }
    }

    [Fact]
    public void Http_fetches_give_the_body_or_say_what_went_wrong()
    {
        // The big reply has no Content-Length, so its 3000 bytes can be found too large only while
        // they are being read.
        using var server = new TinyServer(path => path switch
        {
            "/ok" => "HTTP/1.1 200 OK\r\nContent-Length: 5\r\nConnection: close\r\n\r\nhello",
            "/gone" => "HTTP/1.1 404 Not Found\r\nContent-Length: 0\r\nConnection: close\r\n\r\n",
            "/big" => "HTTP/1.1 200 OK\r\nConnection: close\r\n\r\n" + new string('x', 3000),
            _ => null, // never answers
        });
        using var patient = new HttpUrlFetcher(new AssetStore(), maxBytes: 1024);
        Assert.Equal("hello", Finished(patient.Fetch(server.Address + "/ok")).Text);
        Assert.Equal("The server answered 404 Not Found.", Finished(patient.Fetch(server.Address + "/gone")).Error);
        Assert.Contains("larger than the limit", Finished(patient.Fetch(server.Address + "/big")).Error);

        using var fetcher = new HttpUrlFetcher(new AssetStore(), timeout: TimeSpan.FromSeconds(0.5));
        Assert.Equal("No answer within 0.5 s.", Finished(fetcher.Fetch(server.Address + "/silent")).Error);

        var cut = fetcher.Fetch(server.Address + "/silent");
        // Disposed long before the 0.5 s are up, so the message must be the one for cancelling,
        // not the timeout. The using declaration disposes it again at the end, so Dispose has to
        // bear a second call.
        fetcher.Dispose();
        Assert.Equal("The fetch was cancelled.", Finished(cut).Error);
    }
}
