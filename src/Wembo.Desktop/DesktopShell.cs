using System.Diagnostics;
using Wembo.Platform;
using Rl = Raylib_cs.Raylib;

namespace Wembo.Desktop;

/// <summary>
/// Opens addresses with the desktop's opener (the address is one argument, no shell in between) and
/// counts an address as opened only when the opener said so. The opener runs and is waited for on a
/// worker thread; its answer comes back through <c>post</c> to the main thread, where an address that
/// did not open is put on the clipboard to paste. A desktop has no share sheet: sharing opens the
/// mail program with the message and puts the message on the clipboard.
/// </summary>
public sealed class DesktopShell : IShell
{
    /// <summary>How long an opener may take to answer. One still running then is waiting for the
    /// program it started (a browser run in the foreground): that counts as opened.</summary>
    public static readonly TimeSpan DefaultWait = TimeSpan.FromSeconds(8);

    private static readonly (string Program, string[] Before)[] Openers =
    {
        ("xdg-open", Array.Empty<string>()),
        ("gio", new[] { "open" }),
    };

    private readonly Log _log;
    private readonly Action<Action> _post;
    private readonly Func<string, bool>? _clipboard;
    private readonly string _searchPath;
    private readonly TimeSpan _wait;

    /// <param name="post">Hands work to the main thread (the engine's Post).</param>
    /// <param name="clipboard">Puts a text on the clipboard, on the main thread; false when it could not.</param>
    /// <param name="searchPath">Where openers are looked for; the PATH when null.</param>
    public DesktopShell(Log log, Action<Action> post, Func<string, bool>? clipboard, string? searchPath = null, TimeSpan? wait = null)
    {
        _log = log;
        _post = post;
        _clipboard = clipboard;
        _searchPath = searchPath ?? Environment.GetEnvironmentVariable("PATH") ?? "";
        _wait = wait ?? DefaultWait;
    }

    /// <summary>raylib's clipboard; it needs the window and the main thread.</summary>
    public static bool RaylibClipboard(string text)
    {
        try { Rl.SetClipboardText(text); return true; }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return false; }
    }

    public LinkOpening OpenUrl(string url) => Open(url, copyOnFailure: true);

    /// <summary>A document the app wrote, by its path, with the same openers (never through the address policy).</summary>
    public LinkOpening OpenFile(string path)
    {
        var opening = new LinkOpening(path);
        if (FilePolicy.Refusal(path) is { } why)
        {
            _log.Warning($"Refused to open the file '{path}': {why}.");
            opening.Settle(LinkState.Refused, why);
            return opening;
        }
        return Launch(opening, copyOnFailure: true);
    }

    public Sharing Share(string message, string subject)
    {
        var sharing = new Sharing(message, subject);
        bool copied = Copy(message);
        var mail = "mailto:?subject=" + Uri.EscapeDataString(subject) + "&body=" + Uri.EscapeDataString(message);
        // The message is on the clipboard already: a mail address that fails is not worth pasting.
        Open(mail, copyOnFailure: false).WhenDone(o => sharing.Settle(
            o.Opened ? (copied ? ShareOutcome.MailOpenedAndCopied : ShareOutcome.Shared)
            : copied ? ShareOutcome.CopiedOnly : ShareOutcome.Failed));
        return sharing;
    }

    private LinkOpening Open(string url, bool copyOnFailure)
    {
        var opening = new LinkOpening(url);
        if (UrlPolicy.Refusal(url) is { } why)
        {
            _log.Warning(UrlPolicy.RefusedMessage(url));
            opening.Settle(LinkState.Refused, why);
            return opening;
        }
        return Launch(opening, copyOnFailure);
    }

    // The opener can take a while (or hang on a broken desktop): it runs off the frame, and its
    // answer comes back to the main thread.
    private LinkOpening Launch(LinkOpening opening, bool copyOnFailure)
    {
        Task.Run(() =>
        {
            (bool Opened, string Note) answer;
            try { answer = Run(opening.Url); }
            catch (Exception e) { answer = (false, $"{e.GetType().Name}: {e.Message}"); }
            _post(() => Finish(opening, answer.Opened, answer.Note, copyOnFailure));
        });
        return opening;
    }

    private void Finish(LinkOpening opening, bool opened, string note, bool copyOnFailure)
    {
        if (opened)
        {
            _log.Info($"Opened {opening.Url} with {note}.");
            opening.Settle(LinkState.Opened);
            return;
        }
        bool copied = copyOnFailure && Copy(opening.Url);
        _log.Error($"{opening.Url} could not be opened: {note}." + (copied ? " The address is on the clipboard." : ""));
        opening.Settle(LinkState.Failed, note, copied);
    }

    private bool Copy(string text)
    {
        if (_clipboard == null) return false;
        try { return _clipboard(text); }
        catch (Exception e)
        {
            _log.Warning("The clipboard could not be used: " + e.Message);
            return false;
        }
    }

    /// <summary>On the worker: each opener in turn until one says it opened the address.</summary>
    private (bool Opened, string Note) Run(string url)
    {
        var tried = new List<string>();
        bool anyInstalled = false;
        foreach (var (program, before) in Openers)
        {
            var exe = Find(program);
            if (exe == null) { tried.Add(program + " is not installed"); continue; }
            anyInstalled = true;
            var psi = new ProcessStartInfo(exe) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in before) psi.ArgumentList.Add(a);
            psi.ArgumentList.Add(url);
            Process? p;
            try { p = Process.Start(psi); }
            catch (System.ComponentModel.Win32Exception e) { tried.Add($"{program} could not start ({e.Message})"); continue; }
            if (p == null) { tried.Add(program + " could not start"); continue; }

            string? lastError = null; // written by the reader thread, read once the opener has ended
            p.ErrorDataReceived += (_, e) => { if (!string.IsNullOrWhiteSpace(e.Data)) lastError = e.Data.Trim(); };
            p.OutputDataReceived += (_, _) => { };
            p.BeginErrorReadLine();
            p.BeginOutputReadLine();
            bool exited = p.WaitForExit(_wait);
            int code = exited ? p.ExitCode : 0;
            // What the opener started may hold its output open for long: keep draining, then let go.
            var drained = p.WaitForExitAsync();
            _ = drained.ContinueWith(_ => p.Dispose(), TaskScheduler.Default);
            if (!exited) return (true, $"{program} (still running after {_wait.TotalSeconds:0} s, waiting for what it started)");
            if (code == 0) return (true, program);
            drained.Wait(TimeSpan.FromMilliseconds(500)); // its last words, when no child holds them
            tried.Add($"{program} exited with {code}" + (lastError != null ? $" ({lastError})" : ""));
        }
        return (false, string.Join("; ", tried) + (anyInstalled ? "" : " (install xdg-utils)"));
    }

    private string? Find(string program)
    {
        foreach (var dir in _searchPath.Split(Path.PathSeparator))
        {
            // An empty entry would mean the working directory: never run an opener from there.
            if (dir.Length == 0 || !Path.IsPathRooted(dir)) continue;
            var file = Path.Combine(dir, program);
            try
            {
                if (File.Exists(file) && (OperatingSystem.IsWindows()
                    || (File.GetUnixFileMode(file) & (UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute)) != 0))
                    return file;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        return null;
    }
}
