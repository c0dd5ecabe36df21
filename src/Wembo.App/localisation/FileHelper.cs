using Wembo.Platform;

namespace Translation;

/// <summary>Platforms a file reference can name.</summary>
public enum EPlatform
{
    DESKTOP = 0,
    ANDROID = 1,
    WEBPLAYER = 2,
}

/// <summary>File access for the language tables: built-in text assets and remote files, each read
/// once per run.</summary>
public static class FileHelper
{
    /// <summary>Every text read so far, by the exact path or address it was read from.</summary>
    public static Dictionary<string, string> Cache = new(StringComparer.Ordinal);

    internal const int DownloadPolls = 200;
    internal const int DownloadPollMilliseconds = 100;

    // Seams for the download: the request and the wait between two checks.
    internal static Func<string, CancellationToken, Task<string>> Download = HttpDownload;
    internal static Action<int> Sleep = Thread.Sleep;

    private static readonly HttpClient Http = new(new SocketsHttpHandler { AllowAutoRedirect = true, MaxAutomaticRedirections = 5 })
    {
        // A language table is small; a huge answer is not one.
        MaxResponseContentBufferSize = 16 * 1024 * 1024,
        Timeout = Timeout.InfiniteTimeSpan,
    };

    public static EPlatform GetPlatform()
    {
        var platform = Engine.Current.Device.Platform;
        if (string.Equals(platform, "Android", StringComparison.OrdinalIgnoreCase)) return EPlatform.ANDROID;
        if (string.Equals(platform, "WebPlayer", StringComparison.OrdinalIgnoreCase)
            || string.Equals(platform, "WebGL", StringComparison.OrdinalIgnoreCase)) return EPlatform.WEBPLAYER;
        return EPlatform.DESKTOP;
    }

    /// <summary>The path of the first reference that applies to the running platform, else <paramref name="defaultFile"/>.</summary>
    public static string GetFile(IEnumerable<FileReference>? refs, string defaultFile)
    {
        if (refs == null) return defaultFile;
        var platform = GetPlatform();
        foreach (var r in refs)
            if (r != null && r.platforms != null && r.platforms.Contains(platform))
                return r.pathOrUrl ?? "";
        return defaultFile;
    }

    public static string GetPath(string filename) => Path.Combine(Engine.Current.Device.DataPath, filename);

    public static bool Exists(string filename) => File.Exists(GetPath(filename));

    /// <summary>The full text of a built-in asset or a remote file; from the cache after the first read.</summary>
    public static string Read(string pathOrUrl)
    {
        ArgumentNullException.ThrowIfNull(pathOrUrl);
        if (Cache.TryGetValue(pathOrUrl, out var cached)) return cached;

        string text = pathOrUrl.Contains("://", StringComparison.Ordinal) ? ReadRemote(pathOrUrl) : ReadAsset(pathOrUrl);
        Cache[pathOrUrl] = text;
        return text;
    }

    /// <summary><see cref="Read"/> split into lines at CR LF, LF CR and LF, empty lines left out.</summary>
    public static string[] ReadLines(string filename)
    {
        var text = Read(filename);
        var lines = new List<string>();
        int pos = 0;
        while (NextLine(text, ref pos, out int start, out int length))
            lines.Add(text.Substring(start, length));
        return lines.ToArray();
    }

    /// <summary>Finds the next non-empty line from <paramref name="pos"/>. A lone CR is part of the line.</summary>
    internal static bool NextLine(string text, ref int pos, out int start, out int length)
    {
        while (pos < text.Length)
        {
            start = pos;
            int lf = text.IndexOf('\n', pos);
            int end, next;
            if (lf < 0) { end = text.Length; next = text.Length; }
            else if (lf > pos && text[lf - 1] == '\r') { end = lf - 1; next = lf + 1; }      // CR LF
            else if (lf + 1 < text.Length && text[lf + 1] == '\r') { end = lf; next = lf + 2; } // LF CR
            else { end = lf; next = lf + 1; }
            pos = next;
            length = end - start;
            if (length > 0) return true;
        }
        start = length = 0;
        return false;
    }

    private static string ReadAsset(string path)
    {
        // A built-in asset is named relative to the assets: nothing outside them is ever read.
        if (!IsInsideAssets(path)) throw new FileNotFoundException("Can't find the file: " + path, path);
        var asset = Engine.Current.Assets.Load<TextAsset>(path)
            ?? throw new FileNotFoundException("Can't find the file: " + path, path);
        try
        {
            return asset.Text;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Indexed but gone or unreadable since: missing all the same.
            throw new FileNotFoundException("Can't find the file: " + path, path, e);
        }
    }

    internal static bool IsInsideAssets(string path)
    {
        if (path.Length == 0 || path.IndexOf('\0') >= 0) return false;
        if (path[0] == '/' || path[0] == '\\' || Path.IsPathRooted(path)) return false;
        if (path.Length >= 2 && path[1] == ':') return false; // a drive letter, on any system
        foreach (var part in path.Split('/', '\\'))
            if (part == "..") return false;
        return true;
    }

    private static string ReadRemote(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            throw new NotSupportedException("Only http and https addresses can be downloaded: " + url);

        using var cancel = new CancellationTokenSource();
        var request = Download(uri.AbsoluteUri, cancel.Token);
        bool complete = false;
        for (int i = 0; i < DownloadPolls; i++)
        {
            if (request.IsCompleted) { complete = true; break; }
            Sleep(DownloadPollMilliseconds);
        }
        if (!complete)
        {
            cancel.Cancel();
            request.ContinueWith(static t => _ = t.Exception, TaskScheduler.Default); // observe the abandoned request
            throw new TimeoutException("The operation was timed-out (" + url + ")");
        }
        // A failed request is an error, not an empty table: nothing is cached for it.
        if (request.IsFaulted)
        {
            var e = request.Exception!.GetBaseException();
            throw new IOException("Can't download the file: " + url + " (" + e.Message + ")", e);
        }
        if (request.IsCanceled) throw new IOException("Can't download the file: " + url + " (cancelled)");
        return request.Result;
    }

    private static async Task<string> HttpDownload(string url, CancellationToken cancel)
    {
        using var response = await Http.GetAsync(url, HttpCompletionOption.ResponseContentRead, cancel).ConfigureAwait(false);
        if (!response.IsSuccessStatusCode)
            throw new HttpRequestException("HTTP " + (int)response.StatusCode + " " + response.ReasonPhrase, null, response.StatusCode);
        return await response.Content.ReadAsStringAsync(cancel).ConfigureAwait(false);
    }

    /// <summary>Back to a fresh run: empty cache, real downloads (tests start each case from it).</summary>
    internal static void ResetClassState()
    {
        Cache = new Dictionary<string, string>(StringComparer.Ordinal);
        Download = HttpDownload;
        Sleep = Thread.Sleep;
    }
}
