/*
 * Covers how FileHelper turns a path or address into text: assets by name, remote tables by
 * download, both through one cache keyed by the string asked for. The tests swap the static
 * Download and Sleep hooks for fakes to count requests and to run the polling loop without real
 * waiting. Two tests use a small loopback server instead, so that the real download code runs. The
 * remaining tests check which file reference is chosen for the running platform.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Translation;
using Wembo.Platform;

namespace Wembo.App.Tests.Localisation;

public class FileHelperTests : AppTest
{
    /// <summary>
    /// Put replaces the stored text, so the second read can return "first" only from the cache.
    /// </summary>
    [Fact]
    public void A_second_read_returns_the_cached_text_even_if_the_file_changed()
    {
        var h = new LocalisationHost(("t.csv", "first"));
        Assert.Equal("first", FileHelper.Read("t.csv"));
        h.Put("t.csv", "changed");
        Assert.Equal("first", FileHelper.Read("t.csv"));
    }

    /// <summary>
    /// If the failure were cached, the file added afterwards would stay invisible to later reads.
    /// </summary>
    [Fact]
    public void A_failed_read_leaves_nothing_in_the_cache()
    {
        var h = new LocalisationHost();
        var e = Assert.Throws<FileNotFoundException>(() => FileHelper.Read("late.csv"));
        Assert.Equal("Can't find the file: late.csv", e.Message);
        h.Put("late.csv", "here now");
        Assert.Equal("here now", FileHelper.Read("late.csv"));
    }

    /// <summary>
    /// The rows climb out with .. segments, start at a root or a drive, or are empty.
    /// "Sub/../../translation.csv" goes one folder down and two up, so it ends outside despite its
    /// harmless start. A refusal gives the same message as a missing file.
    /// </summary>
    [Theory]
    [InlineData("../translation.csv")]
    [InlineData("Sub/../../translation.csv")]
    [InlineData("..\\translation.csv")]
    [InlineData("/etc/passwd")]
    [InlineData("\\translation.csv")]
    [InlineData("C:\\translation.csv")]
    [InlineData("c:translation.csv")]
    [InlineData("")]
    public void A_path_that_leaves_the_assets_is_refused_unread(string path)
    {
        // Even an entry stored under such a name is never handed out.
        var h = new LocalisationHost((path, "secret"));
        var e = Assert.Throws<FileNotFoundException>(() => FileHelper.Read(path));
        Assert.Equal("Can't find the file: " + path, e.Message);
        Assert.False(FileHelper.Cache.ContainsKey(path));
    }

    [Fact]
    public void Only_files_inside_an_indexed_assets_folder_are_read()
    {
        var dir = Directory.CreateTempSubdirectory("wembo-assets-");
        try
        {
            var assets = Directory.CreateDirectory(Path.Combine(dir.FullName, "assets"));
            File.WriteAllText(Path.Combine(assets.FullName, "translation.csv"), ";English\nK;inside");
            File.WriteAllText(Path.Combine(dir.FullName, "outside.csv"), ";English\nK;outside");
            // Has to exist while the folder is indexed and be deleted afterwards, so that the
            // index knows a file that the disk no longer has. Reading it must give the usual
            // "Can't find the file" error.
            File.WriteAllText(Path.Combine(assets.FullName, "gone.csv"), ";English");
            var h = new LocalisationHost();
            h.Assets.IndexFolder(assets.FullName);
            File.Delete(Path.Combine(assets.FullName, "gone.csv"));
            Assert.Equal(";English\nK;inside", FileHelper.Read("translation.csv"));
            var gone = Assert.Throws<FileNotFoundException>(() => FileHelper.Read("gone.csv"));
            Assert.Equal("Can't find the file: gone.csv", gone.Message);
            // outside.csv does exist, so these two failures come from the path check and not from
            // a missing file.
            Assert.Throws<FileNotFoundException>(() => FileHelper.Read("../outside.csv"));
            Assert.Throws<FileNotFoundException>(() => FileHelper.Read(Path.Combine(dir.FullName, "outside.csv")));
        }
        finally { dir.Delete(true); }
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("ftp://example.invalid/t.csv")]
    [InlineData("javascript://x")]
    [InlineData("://nothing")]
    public void Only_http_and_https_addresses_are_downloaded(string address)
    {
        var h = new LocalisationHost();
        // The exception alone would not show that the address was refused before a request went
        // out; the counter does.
        int requests = 0;
        FileHelper.Download = (_, _) => { requests++; return Task.FromResult("x"); };
        Assert.Throws<NotSupportedException>(() => FileHelper.Read(address));
        Assert.Equal(0, requests);
    }

    /// <summary>
    /// 200 polls of 100 ms make a limit of 20 seconds. Sleep just records its argument here, so the
    /// test does not wait, and Download returns a task that nothing completes.
    /// </summary>
    [Fact]
    public void A_download_that_never_completes_times_out_after_200_polls_of_100_ms()
    {
        var h = new LocalisationHost();
        var sleeps = new List<int>();
        CancellationToken seen = default;
        // Keeps the token so the test can check that it is cancelled once the reader gives up.
        FileHelper.Download = (_, cancel) => { seen = cancel; return new TaskCompletionSource<string>().Task; };
        FileHelper.Sleep = sleeps.Add;

        var e = Assert.Throws<TimeoutException>(() => FileHelper.Read("http://example.invalid/t.csv"));
        Assert.Equal("The operation was timed-out (http://example.invalid/t.csv)", e.Message);
        Assert.Equal(200, sleeps.Count);
        Assert.All(sleeps, ms => Assert.Equal(100, ms));
        Assert.True(seen.IsCancellationRequested); // the abandoned request is stopped
        Assert.Empty(FileHelper.Cache);
    }

    [Fact]
    public void A_download_is_polled_until_complete_and_then_cached()
    {
        var h = new LocalisationHost();
        int requests = 0, sleeps = 0;
        var pending = new TaskCompletionSource<string>();
        FileHelper.Download = (_, _) => { requests++; return pending.Task; };
        // The third sleep completes the download, so the next poll finds it done. A count of
        // exactly 3 shows that there is no further sleep after that, and the second read is served
        // from the cache, leaving one request.
        FileHelper.Sleep = _ => { if (++sleeps == 3) pending.SetResult(";English\nK;remote"); };

        Assert.Equal(";English\nK;remote", FileHelper.Read("https://example.invalid/t.csv"));
        Assert.Equal(3, sleeps);
        Assert.Equal(";English\nK;remote", FileHelper.Read("https://example.invalid/t.csv"));
        Assert.Equal(1, requests);
    }

    [Fact]
    public void A_failed_request_is_an_error_and_is_tried_again_next_time()
    {
        var h = new LocalisationHost();
        int requests = 0;
        // The failure arrives through the task, as it would from a real request. Read turns it
        // into an IOException that keeps the address and the cause in its message.
        FileHelper.Download = (_, _) => { requests++; return Task.FromException<string>(new HttpRequestException("HTTP 404 Not Found")); };
        var e = Assert.Throws<IOException>(() => FileHelper.Read("http://example.invalid/t.csv"));
        Assert.Equal("Can't download the file: http://example.invalid/t.csv (HTTP 404 Not Found)", e.Message);
        Assert.Throws<IOException>(() => FileHelper.Read("http://example.invalid/t.csv"));
        Assert.Equal(2, requests);
        Assert.Empty(FileHelper.Cache);
    }

    /// <summary>
    /// An error status must count as a failure even though the 404 response has a body; otherwise
    /// "not here" would be taken for a table and cached.
    /// </summary>
    [Fact]
    public void Real_downloads_take_the_body_of_a_success_and_refuse_an_error_status()
    {
        using var server = new TinyHttpServer();
        var h = new LocalisationHost();
        Assert.Equal(";English\nK;served", FileHelper.Read(server.Url("/ok.csv")));
        var e = Assert.Throws<IOException>(() => FileHelper.Read(server.Url("/missing.csv")));
        Assert.Contains("404", e.Message);
        Assert.False(FileHelper.Cache.ContainsKey(server.Url("/missing.csv")));
    }

    /// <summary>
    /// The address goes in where a file name would, and the constructor has loaded the words by the
    /// time it returns.
    /// </summary>
    [Fact]
    public void A_remote_table_configures_a_translator()
    {
        using var server = new TinyHttpServer();
        var h = new LocalisationHost();
        var t = new Translator(true, ELangFormat.Csv, server.Url("/ok.csv"), ";");
        Assert.Equal("served", t["K"]);
    }

    /// <summary>
    /// References are tried in order. On Android both phone.csv and phone2.csv fit and the earlier
    /// one is taken. The default is used when no reference lists the platform, which the filtered
    /// list forces, and when the list is null.
    /// </summary>
    [Theory]
    [InlineData("Desktop", "desk.csv")]
    [InlineData("Android", "phone.csv")]
    [InlineData("WebPlayer", "phone.csv")]
    public void The_first_reference_for_the_running_platform_wins(string platform, string expected)
    {
        var h = new LocalisationHost();
        h.Engine.Device.Platform = platform;
        var node = h.Engine.CreateNode("Refs");
        FileReference Ref(string path, params EPlatform[] platforms)
        {
            var r = node.AddComponent<FileReference>();
            r.platforms.AddRange(platforms);
            r.pathOrUrl = path;
            return r;
        }
        var refs = new[]
        {
            Ref("desk.csv", EPlatform.DESKTOP),
            Ref("phone.csv", EPlatform.ANDROID, EPlatform.WEBPLAYER),
            Ref("phone2.csv", EPlatform.ANDROID),
        };
        Assert.Equal(expected, FileHelper.GetFile(refs, "default.csv"));
        Assert.Equal("default.csv", FileHelper.GetFile(refs.Where(r => !r.platforms.Contains(FileHelper.GetPlatform())), "default.csv"));
        Assert.Equal("default.csv", FileHelper.GetFile(null, "default.csv"));
    }

    [Fact]
    public void The_desktop_build_runs_as_desktop()
    {
        var h = new LocalisationHost();
        Assert.Equal(EPlatform.DESKTOP, FileHelper.GetPlatform());
    }

    /// <summary>Answers "/ok.csv" with a table and anything else with 404, on loopback.</summary>
    private sealed class TinyHttpServer : IDisposable
    {
        /// <summary>
        /// Port 0 lets the system pick a free port, so test runs do not collide.
        /// </summary>
        private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
        private readonly CancellationTokenSource _stop = new();

        public TinyHttpServer()
        {
            // Start must come before Url is used, because the chosen port is known only once the
            // listener is bound.
            _listener.Start();
            _ = Task.Run(Serve);
        }

        public string Url(string path) => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}{path}";

        /// <summary>
        /// Answers one connection at a time until the server is disposed. A cancelled or stopped
        /// accept throws, and the catch turns that into a normal end of the loop.
        /// </summary>
        private async Task Serve()
        {
            while (!_stop.IsCancellationRequested)
            {
                TcpClient client;
                try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
                catch { return; }
                using (client)
                {
                    var stream = client.GetStream();
                    var reader = new StreamReader(stream, Encoding.ASCII);
                    var request = await reader.ReadLineAsync() ?? "";
                    // Reads past the request headers up to the blank line that ends them, or to
                    // the end of the stream.
                    while (!string.IsNullOrEmpty(await reader.ReadLineAsync())) { }
                    // The spaces on both sides match the whole path in a request line such as "GET
                    // /ok.csv HTTP/1.1", so "/ok.csv2" would get 404.
                    bool ok = request.Contains(" /ok.csv ", StringComparison.Ordinal);
                    var body = Encoding.UTF8.GetBytes(ok ? ";English\nK;served" : "not here");
                    // Content-Length counts the encoded bytes, which is why the body is encoded
                    // first. "Connection: close" matches the loop, which drops the client after
                    // one answer.
                    var head = Encoding.ASCII.GetBytes((ok ? "HTTP/1.1 200 OK" : "HTTP/1.1 404 Not Found")
                        + $"\r\nContent-Type: text/plain; charset=utf-8\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n");
                    await stream.WriteAsync(head);
                    await stream.WriteAsync(body);
                }
            }
        }

        public void Dispose()
        {
            // Cancelling ends the pending accept and stops the loop from starting another.
            _stop.Cancel();
            _listener.Stop();
        }
    }
}
