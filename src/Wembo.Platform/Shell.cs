using System.Text;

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

    /// <summary>Opens a document the app itself wrote (the printable flashcards) in the user's viewer;
    /// only what <see cref="FilePolicy"/> allows. Addresses never come this way.</summary>
    LinkOpening OpenFile(string path)
    {
        var opening = new LinkOpening(path);
        opening.Settle(LinkState.Failed, "this shell opens no files");
        return opening;
    }
}

/// <summary>Which files the app may hand to the desktop's viewer: a PDF it wrote, named by its full
/// path, that is there, a plain file (no link to elsewhere), with nothing hidden in its name.</summary>
public static class FilePolicy
{
    public static readonly string[] Kinds = { ".pdf" };

    public static string? Refusal(string? path)
    {
        if (string.IsNullOrEmpty(path)) return "it is empty";
        if (path.Any(c => char.IsControl(c) || char.GetUnicodeCategory(c) == System.Globalization.UnicodeCategory.Format)) return "its name holds control characters or invisible marks";
        if (!Path.IsPathFullyQualified(path)) return "it is not a full path";
        if (path.Contains("://", StringComparison.Ordinal) || path.StartsWith('-')) return "it is not a file path";
        if (!Kinds.Contains(Path.GetExtension(path).ToLowerInvariant())) return $"only {string.Join(", ", Kinds)} files are opened";
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) return "there is no such file";
            if (info.LinkTarget != null) return "it is a link to another file";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return e.Message; }
        return null;
    }
}

/// <summary>
/// Which addresses may leave the app. The opener (xdg-open, then a browser or mail program) gets
/// the address exactly as checked, so nothing is tidied here: an address that needs tidying is
/// refused. Refused anywhere, as typed or percent-encoded: white space, control characters and
/// the invisible format and direction marks (Unicode Cc, Cf, Zl, Zp) that make an address read
/// differently from what it opens. A mail address may set only its recipients, subject and body
/// (no attachments), and only its body may hold encoded line breaks.
/// </summary>
public static class UrlPolicy
{
    private static readonly string[] Schemes = { "http", "https", "mailto" };
    private static readonly string[] MailFields = { "to", "cc", "bcc", "subject", "body" };

    /// <summary>Only absolute http, https and mailto addresses leave the app.</summary>
    public static bool IsAllowed(string? url) => Refusal(url) == null;

    /// <summary>Why <paramref name="url"/> may not leave the app; null when it may.</summary>
    public static string? Refusal(string? url)
    {
        if (string.IsNullOrEmpty(url)) return "it is empty";
        if (url.Length >= 4096) return "it is too long";
        if (HasHidden(url, lineBreaks: false) || url.Any(char.IsWhiteSpace)) return "it holds spaces, control characters or invisible marks";
        if (!Uri.TryCreate(url, UriKind.Absolute, out var u) || !Schemes.Contains(u.Scheme, StringComparer.OrdinalIgnoreCase))
            return "only http, https and mailto addresses leave the app";
        if (u.Scheme != Uri.UriSchemeMailto)
        {
            if (string.IsNullOrEmpty(u.Host)) return "it names no host";
            return HasHidden(Decoded(url), lineBreaks: false) ? "it holds encoded control characters or invisible marks" : null;
        }
        if (url.Contains('#')) return "a mail address has no '#' part";
        int q = url.IndexOf('?');
        if (HasHidden(Decoded(q < 0 ? url : url[..q]), lineBreaks: false)) return "it holds encoded control characters or invisible marks";
        if (q < 0) return null;
        // Some mail programs take ';' between fields as well as '&'.
        foreach (var field in url[(q + 1)..].Split('&', ';'))
        {
            if (field.Length == 0) continue;
            int eq = field.IndexOf('=');
            var name = Decoded(eq < 0 ? field : field[..eq]);
            if (!MailFields.Contains(name, StringComparer.OrdinalIgnoreCase))
                return $"a mail address may set only {string.Join(", ", MailFields)}, not '{Printable(name)}'";
            var body = name.Equals("body", StringComparison.OrdinalIgnoreCase);
            if (HasHidden(Decoded(eq < 0 ? "" : field[(eq + 1)..]), lineBreaks: body))
                return "it holds encoded control characters or invisible marks";
        }
        return null;
    }

    /// <summary>The address as it may be shown or logged: hidden characters as \u{…}.</summary>
    public static string Printable(string? url)
    {
        if (url == null) return "";
        var sb = new System.Text.StringBuilder(url.Length);
        for (int i = 0; i < url.Length;)
        {
            if (Rune.DecodeFromUtf16(url.AsSpan(i), out var r, out int used) != System.Buffers.OperationStatus.Done)
                r = default; // a lone surrogate: shown by its code
            int code = r.Value == 0 ? url[i] : r.Value;
            if (r.Value == 0 || Hidden(r) || (r.Value != ' ' && Rune.IsWhiteSpace(r))) sb.Append($"\\u{{{code:X4}}}");
            else sb.Append(url, i, used);
            i += Math.Max(used, 1);
        }
        return sb.ToString();
    }

    // Percent-decoded until nothing changes: an opener may undo a double encoding.
    private static string Decoded(string text)
    {
        for (int i = 0; i < 8; i++)
        {
            var next = Uri.UnescapeDataString(text);
            if (next == text) break;
            text = next;
        }
        return text;
    }

    private static bool HasHidden(string text, bool lineBreaks)
    {
        for (int i = 0; i < text.Length;)
        {
            if (Rune.DecodeFromUtf16(text.AsSpan(i), out var r, out int used) != System.Buffers.OperationStatus.Done) return true; // a lone surrogate
            i += used;
            if (lineBreaks && (r.Value == '\r' || r.Value == '\n')) continue;
            if (Hidden(r)) return true;
        }
        return false;
    }

    private static bool Hidden(Rune r) => Rune.GetUnicodeCategory(r) is
        System.Globalization.UnicodeCategory.Control or System.Globalization.UnicodeCategory.Format
        or System.Globalization.UnicodeCategory.LineSeparator or System.Globalization.UnicodeCategory.ParagraphSeparator
        or System.Globalization.UnicodeCategory.Surrogate;

    public static string RefusedMessage(string? url) =>
        $"Refused to open '{Printable(url)}': {Refusal(url) ?? "it is not allowed"}.";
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
    /// <summary>Every allowed file asked for.</summary>
    public List<string> OpenedFiles { get; } = new();

    public LinkOpening OpenFile(string path)
    {
        var opening = new LinkOpening(path);
        if (FilePolicy.Refusal(path) is { } why)
        {
            _log?.Warning($"Refused to open the file '{path}': {why}.");
            opening.Settle(LinkState.Refused, why);
            return opening;
        }
        OpenedFiles.Add(path);
        opening.Settle(LinkState.Opened);
        return opening;
    }
    /// <summary>Whether an address opens; all do unless set.</summary>
    public Func<string, bool> Opens { get; set; } = _ => true;
    /// <summary>Whether a failed address is put on the clipboard, as the desktop does.</summary>
    public bool HasClipboard { get; set; } = true;

    public LinkOpening OpenUrl(string url)
    {
        var opening = new LinkOpening(url);
        if (UrlPolicy.Refusal(url) is { } why)
        {
            _log?.Warning(UrlPolicy.RefusedMessage(url));
            opening.Settle(LinkState.Refused, why);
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
