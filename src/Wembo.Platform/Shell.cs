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

public enum LinkState
{
    /// <summary>Handed to the opener, which has not answered yet.</summary>
    Opening,
    /// <summary>The opener said it opened the address.</summary>
    Opened,
    /// <summary>No opener, or the opener said it failed.</summary>
    Failed,
    /// <summary>Not an address that may leave the app.</summary>
    Refused,
}

/// <summary>An address on its way out. The opener may take a while to answer, so it settles later,
/// always on the main thread; poll <see cref="IsDone"/> or ask to be told with <see cref="WhenDone"/>.</summary>
public sealed class LinkOpening
{
    private Action<LinkOpening>? _then;

    public LinkOpening(string url) => Url = url;

    public string Url { get; }
    public LinkState State { get; private set; } = LinkState.Opening;
    public bool IsDone => State != LinkState.Opening;
    public bool Opened => State == LinkState.Opened;
    /// <summary>Why it did not open, as logged; empty when it opened.</summary>
    public string Reason { get; private set; } = "";
    /// <summary>The address was put on the clipboard to paste.</summary>
    public bool Copied { get; private set; }

    /// <summary>Runs <paramref name="then"/> once it has settled (at once if it already has).</summary>
    public void WhenDone(Action<LinkOpening> then)
    {
        ArgumentNullException.ThrowIfNull(then);
        if (IsDone) then(this);
        else _then += then;
    }

    /// <summary>The shell's answer; on the main thread, once.</summary>
    public void Settle(LinkState state, string reason = "", bool copied = false)
    {
        if (state == LinkState.Opening) throw new ArgumentException("An opening settles as opened, failed or refused.", nameof(state));
        if (IsDone) throw new InvalidOperationException($"The opening of '{Url}' has already settled.");
        State = state;
        Reason = reason;
        Copied = copied;
        var then = _then;
        _then = null;
        then?.Invoke(this);
    }
}

/// <summary>A message on its way out; settles like <see cref="LinkOpening"/>.</summary>
public sealed class Sharing
{
    private Action<Sharing>? _then;

    public Sharing(string message, string subject) { Message = message; Subject = subject; }

    public string Message { get; }
    public string Subject { get; }
    /// <summary>Null until it has settled.</summary>
    public ShareOutcome? Outcome { get; private set; }
    public bool IsDone => Outcome != null;

    public void WhenDone(Action<Sharing> then)
    {
        ArgumentNullException.ThrowIfNull(then);
        if (IsDone) then(this);
        else _then += then;
    }

    public void Settle(ShareOutcome outcome)
    {
        if (IsDone) throw new InvalidOperationException("This share has already settled.");
        Outcome = outcome;
        var then = _then;
        _then = null;
        then?.Invoke(this);
    }
}

/// <summary>What reaches beyond the app: opening an address, sharing a text.</summary>
public interface IShell
{
    /// <summary>Opens an http, https or mailto address in the program the user has for it. It counts
    /// as opened only once that program said so; any other address is refused with a logged reason.</summary>
    LinkOpening OpenUrl(string url);
    Sharing Share(string message, string subject);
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

    public static string RefusedMessage(string? url) =>
        $"Refused to open '{url}': only http, https and mailto addresses leave the app.";
}

/// <summary>Remembers what would have been opened or shared (headless runs and tests), and answers
/// at once: opened, unless <see cref="Opens"/> says that address fails.</summary>
public sealed class RecordingShell : IShell
{
    private readonly Log? _log;
    public RecordingShell(Log? log = null) => _log = log;
    /// <summary>Every allowed address asked for, whether it then opened or not.</summary>
    public List<string> Opened { get; } = new();
    public List<(string Message, string Subject)> Shared { get; } = new();
    /// <summary>Whether an address opens; all do unless set.</summary>
    public Func<string, bool> Opens { get; set; } = _ => true;
    /// <summary>Whether a failed address is put on the clipboard, as the desktop does.</summary>
    public bool HasClipboard { get; set; } = true;

    public LinkOpening OpenUrl(string url)
    {
        var opening = new LinkOpening(url);
        if (!UrlPolicy.IsAllowed(url))
        {
            _log?.Warning(UrlPolicy.RefusedMessage(url));
            opening.Settle(LinkState.Refused, "not an http, https or mailto address");
            return opening;
        }
        Opened.Add(url);
        if (Opens(url)) opening.Settle(LinkState.Opened);
        else opening.Settle(LinkState.Failed, "no program opened it", copied: HasClipboard);
        return opening;
    }

    public Sharing Share(string message, string subject)
    {
        Shared.Add((message, subject));
        var sharing = new Sharing(message, subject);
        sharing.Settle(ShareOutcome.Shared);
        return sharing;
    }
}
