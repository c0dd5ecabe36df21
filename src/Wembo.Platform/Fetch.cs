using System.Text;

namespace Wembo.Platform;

public enum UrlKind { Http, File, Asset }

/// <summary>The addresses the app may read from: http and https, file, and "asset:" paths inside the app.</summary>
public static class UrlSource
{
    public const int MaxLength = 4096;

    /// <summary>The kind and target (the address, a local file, or an asset path); false with a reason for anything else.</summary>
    public static bool TryParse(string? url, out UrlKind kind, out string target, out string error)
    {
        kind = default;
        target = "";
        error = "";
        if (string.IsNullOrWhiteSpace(url)) { error = "No address given."; return false; }
        if (url.Length > MaxLength || url.Any(char.IsControl)) { error = $"'{Shorten(url)}' is not an address."; return false; }
        // Not through Uri: it would lower-case the first folder of "asset://Cards/…" as a host name.
        if (url.StartsWith("asset:", StringComparison.OrdinalIgnoreCase))
        {
            target = url["asset:".Length..].TrimStart('/');
            if (target.Length == 0 || target.Split('/').Contains("..")) { error = $"'{url}' names no asset."; return false; }
            kind = UrlKind.Asset;
            return true;
        }
        if (Uri.TryCreate(url, UriKind.Absolute, out var u))
        {
            if ((u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps) && u.Host.Length > 0)
            {
                kind = UrlKind.Http;
                target = u.AbsoluteUri;
                return true;
            }
            if (u.Scheme == Uri.UriSchemeFile)
            {
                kind = UrlKind.File;
                target = u.LocalPath;
                return true;
            }
        }
        error = $"'{Shorten(url)}' can't be fetched: only http, https, file and asset addresses can.";
        return false;
    }

    private static string Shorten(string s) => s.Length <= 80 ? s : s[..77] + "...";
}

/// <summary>
/// One fetch, polled from the main thread: <see cref="IsDone"/>, then <see cref="Bytes"/> or
/// <see cref="Error"/>. A backend finishes it once from any thread; later calls are ignored.
/// </summary>
public sealed class UrlRequest
{
    private byte[]? _bytes;
    private string? _error;
    private volatile bool _done;
    private int _finishing;

    public UrlRequest(string url) => Url = url ?? "";

    public string Url { get; }
    public bool IsDone => _done;
    public byte[]? Bytes => _done ? _bytes : null;
    /// <summary>Why it failed; null while running and on success.</summary>
    public string? Error => _done ? _error : null;
    public bool Succeeded => _done && _error == null;
    /// <summary>The bytes read as UTF-8 text; empty until done or after a failure.</summary>
    public string Text => Bytes is { } b ? new UTF8Encoding(false).GetString(b).TrimStart('\uFEFF') : "";

    public bool Complete(byte[] bytes) => Finish(bytes ?? Array.Empty<byte>(), null);
    public bool Fail(string error) => Finish(null, string.IsNullOrEmpty(error) ? "The fetch failed." : error);

    private bool Finish(byte[]? bytes, string? error)
    {
        if (Interlocked.Exchange(ref _finishing, 1) != 0) return false;
        _bytes = bytes;
        _error = error;
        _done = true; // last: a reader that sees it done sees the result
        return true;
    }

    /// <summary>A request that failed before it started (bad address, no fetcher).</summary>
    public static UrlRequest Failed(string url, string error)
    {
        var r = new UrlRequest(url);
        r.Fail(error);
        return r;
    }

    public override string ToString() => $"{Url} ({(!_done ? "running" : _error ?? $"{_bytes!.Length} bytes")})";
}

/// <summary>Starts fetches. Disposing it cancels what is still running.</summary>
public interface IUrlFetcher : IDisposable
{
    /// <summary>Never throws: a bad address is a request that failed at once.</summary>
    UrlRequest Fetch(string url);
}

public static class UrlFetch
{
    /// <summary>A fetch through the engine's fetcher for <paramref name="user"/>'s screen; a failed
    /// request when there is none.</summary>
    public static UrlRequest Start(Node user, string url) =>
        user.Engine.Services.TryGet<IUrlFetcher>(out var f, out var why, user) ? f.Fetch(url) : UrlRequest.Failed(url, why);
}

/// <summary>Fetches over HTTP(S) on background tasks, and files and assets, with a time and size limit.</summary>
public sealed class HttpUrlFetcher : IUrlFetcher
{
    private readonly AssetStore _assets;
    private readonly HttpClient _client;
    private readonly CancellationTokenSource _closing = new();

    public TimeSpan Timeout { get; }
    public long MaxBytes { get; }

    public HttpUrlFetcher(AssetStore assets, TimeSpan? timeout = null, long maxBytes = 32 << 20)
    {
        _assets = assets;
        Timeout = timeout ?? TimeSpan.FromSeconds(20);
        MaxBytes = maxBytes;
        // Our own time limit, per request, so a timeout and a shutdown can be told apart.
        _client = new HttpClient { Timeout = System.Threading.Timeout.InfiniteTimeSpan };
        _client.DefaultRequestHeaders.UserAgent.ParseAdd("Wembo/1.0");
    }

    public UrlRequest Fetch(string url)
    {
        if (!UrlSource.TryParse(url, out var kind, out var target, out var error)) return UrlRequest.Failed(url, error);
        if (_closing.IsCancellationRequested) return UrlRequest.Failed(url, "The fetcher was shut down.");
        var request = new UrlRequest(url);
        _ = Task.Run(async () =>
        {
            using var limit = CancellationTokenSource.CreateLinkedTokenSource(_closing.Token);
            limit.CancelAfter(Timeout);
            try
            {
                var bytes = kind switch
                {
                    UrlKind.Http => await Http(target, limit.Token),
                    UrlKind.File => await ReadFile(target, limit.Token),
                    _ => await Asset(target, limit.Token),
                };
                request.Complete(bytes);
            }
            catch (Exception) when (_closing.IsCancellationRequested)
            {
                request.Fail("The fetch was cancelled."); // however the shutdown surfaced: cancelled, disposed
            }
            catch (OperationCanceledException)
            {
                request.Fail($"No answer within {Timeout.TotalSeconds:0.#} s.");
            }
            catch (Exception e) when (e is HttpRequestException or IOException or UnauthorizedAccessException or FetchException or System.Security.SecurityException or NotSupportedException)
            {
                request.Fail(e.Message);
            }
            catch (Exception e)
            {
                request.Fail($"{e.GetType().Name}: {e.Message}");
            }
        });
        return request;
    }

    private sealed class FetchException(string message) : Exception(message);

    private async Task<byte[]> Http(string url, CancellationToken ct)
    {
        using var response = await _client.GetAsync(url, HttpCompletionOption.ResponseHeadersRead, ct);
        if (!response.IsSuccessStatusCode)
            throw new FetchException($"The server answered {(int)response.StatusCode} {response.ReasonPhrase}.");
        if (response.Content.Headers.ContentLength is { } n && n > MaxBytes) throw TooLarge();
        await using var stream = await response.Content.ReadAsStreamAsync(ct);
        return await ReadLimited(stream, ct);
    }

    private async Task<byte[]> ReadFile(string path, CancellationToken ct)
    {
        if (!File.Exists(path)) throw new FetchException($"There is no file '{path}'.");
        if (new FileInfo(path).Length > MaxBytes) throw TooLarge();
        await using var stream = File.OpenRead(path);
        return await ReadLimited(stream, ct);
    }

    private async Task<byte[]> Asset(string path, CancellationToken ct)
    {
        switch (_assets.Load<Asset>(path))
        {
            case { FilePath: { } file }: return await ReadFile(file, ct);
            case TextAsset t: return Encoding.UTF8.GetBytes(t.Text);
            default: throw new FetchException($"There is no asset '{path}'.");
        }
    }

    private async Task<byte[]> ReadLimited(Stream stream, CancellationToken ct)
    {
        using var into = new MemoryStream();
        var buffer = new byte[81920];
        int n;
        while ((n = await stream.ReadAsync(buffer, ct)) > 0)
        {
            if (into.Length + n > MaxBytes) throw TooLarge();
            into.Write(buffer, 0, n);
        }
        return into.ToArray();
    }

    private FetchException TooLarge() => new($"It is larger than the limit of {MaxBytes} bytes.");

    public void Dispose()
    {
        _closing.Cancel();
        _client.Dispose();
    }
}

/// <summary>Answers fetches from a table (tests, headless runs). Answers arrive at the start of the
/// next frame, as a real fetch would arrive later, never in the same call.</summary>
public sealed class MemoryUrlFetcher : IUrlFetcher
{
    private readonly Engine? _engine;
    private readonly Dictionary<string, (byte[]? Bytes, string? Error)> _answers = new(StringComparer.Ordinal);
    private bool _disposed;

    public MemoryUrlFetcher(Engine? engine = null) => _engine = engine;

    /// <summary>Every address asked for, in order.</summary>
    public List<string> Requested { get; } = new();
    public bool IsDisposed => _disposed;

    public MemoryUrlFetcher Add(string url, byte[] bytes) { _answers[url] = (bytes, null); return this; }
    public MemoryUrlFetcher Add(string url, string text) => Add(url, Encoding.UTF8.GetBytes(text));
    public MemoryUrlFetcher AddError(string url, string error) { _answers[url] = (null, error); return this; }

    public UrlRequest Fetch(string url)
    {
        Requested.Add(url);
        if (!UrlSource.TryParse(url, out _, out _, out var error)) return UrlRequest.Failed(url, error);
        var request = new UrlRequest(url);
        void Answer()
        {
            if (_disposed) request.Fail("The fetch was cancelled.");
            else if (!_answers.TryGetValue(url, out var a)) request.Fail($"Nothing at '{url}'.");
            else if (a.Error != null) request.Fail(a.Error);
            else request.Complete(a.Bytes!);
        }
        if (_engine != null) _engine.Post(Answer);
        else Answer();
        return request;
    }

    public void Dispose() => _disposed = true;
}
