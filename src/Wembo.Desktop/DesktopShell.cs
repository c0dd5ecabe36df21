using System.Diagnostics;
using Wembo.Platform;
using Rl = Raylib_cs.Raylib;

namespace Wembo.Desktop;

/// <summary>
/// Opens addresses with the desktop's opener (the address is one argument, no shell in between).
/// A desktop has no share sheet: sharing opens the mail program with the message and puts the
/// message on the clipboard.
/// </summary>
public sealed class DesktopShell : IShell
{
    private readonly Log _log;
    private readonly bool _hasWindow;
    public DesktopShell(Log log, bool hasWindow) { _log = log; _hasWindow = hasWindow; }

    public bool OpenUrl(string url)
    {
        if (UrlPolicy.Refusal(url) is { } why)
        {
            _log.Warning($"Refused to open '{UrlPolicy.Printable(url)}': {why}.");
            return false;
        }
        foreach (var opener in new[] { "xdg-open", "gio" })
        {
            try
            {
                var psi = new ProcessStartInfo(opener) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
                if (opener == "gio") psi.ArgumentList.Add("open");
                psi.ArgumentList.Add(url);
                using var p = Process.Start(psi);
                if (p == null) continue;
                _log.Info($"Opened {url} with {opener}.");
                return true;
            }
            catch (System.ComponentModel.Win32Exception) { /* not installed: try the next */ }
        }
        _log.Error($"No program could open {url} (install xdg-utils).");
        return false;
    }

    public ShareOutcome Share(string message, string subject)
    {
        bool copied = false;
        if (_hasWindow)
        {
            try { Rl.SetClipboardText(message); copied = true; }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
        }
        var mail = "mailto:?subject=" + Uri.EscapeDataString(subject) + "&body=" + Uri.EscapeDataString(message);
        bool opened = OpenUrl(mail);
        return opened ? (copied ? ShareOutcome.MailOpenedAndCopied : ShareOutcome.Shared)
            : copied ? ShareOutcome.CopiedOnly : ShareOutcome.Failed;
    }
}
