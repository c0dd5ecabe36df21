namespace Wembo.Platform;

public enum ShareOutcome
{
    /// <summary>A share sheet took the message.</summary>
    Shared,
    /// <summary>The mail program was opened with the message, which is also on the clipboard.</summary>
    MailOpenedAndCopied,
    /// <summary>Only the clipboard has it.</summary>
    CopiedOnly,
    Failed,
}

/// <summary>What reaches beyond the app: opening an address, sharing a text.</summary>
public interface IShell
{
    /// <summary>Opens an http, https or mailto address in the program the user has for it.
    /// False, with a logged reason, for any other address or when nothing could open it.</summary>
    bool OpenUrl(string url);
    ShareOutcome Share(string message, string subject);
}

public static class UrlPolicy
{
    private static readonly string[] Schemes = { "http", "https", "mailto" };

    /// <summary>Only absolute http, https and mailto addresses leave the app.</summary>
    public static bool IsAllowed(string? url) =>
        url != null && url.Length < 4096 && !url.Any(char.IsControl)
        && Uri.TryCreate(url, UriKind.Absolute, out var u)
        && Schemes.Contains(u.Scheme, StringComparer.OrdinalIgnoreCase)
        && (u.Scheme == "mailto" || !string.IsNullOrEmpty(u.Host));
}

/// <summary>Remembers what would have been opened or shared (headless runs and tests).</summary>
public sealed class RecordingShell : IShell
{
    private readonly Log? _log;
    public RecordingShell(Log? log = null) => _log = log;
    public List<string> Opened { get; } = new();
    public List<(string Message, string Subject)> Shared { get; } = new();

    public bool OpenUrl(string url)
    {
        if (!UrlPolicy.IsAllowed(url)) { _log?.Warning($"Refused to open '{url}': only http, https and mailto addresses leave the app."); return false; }
        Opened.Add(url);
        return true;
    }

    public ShareOutcome Share(string message, string subject) { Shared.Add((message, subject)); return ShareOutcome.Shared; }
}
