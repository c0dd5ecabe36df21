/*
 * Checks how DesktopShell opens addresses and shares messages by letting it start real child
 * processes: scripts in a temporary bin folder given as its search path. A test writes the scripts
 * it wants, builds a shell and starts an opening or sharing, then pumps the queue the shell posts
 * to, so the test thread plays the main thread. Script arguments land in .args files, clipboard
 * texts in a list and log entries in a sink, which the assertions read. xUnit makes a new instance
 * for each case, so none of this state is shared between them.
 */
using System.Collections.Concurrent;
using Wembo.Desktop;
using Wembo.Platform;

namespace Wembo.Desktop.Tests;

/// <summary>The real desktop shell with fake openers: small scripts in a folder given as its PATH,
/// which write down their arguments and exit as told.</summary>
public sealed class ShellTests : IDisposable
{
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("wembo-shell-");
    /// <summary>
    /// Concurrent because the shell enqueues from another thread while the test thread polls; an
    /// action has no effect until the test dequeues and runs it.
    /// </summary>
    private readonly ConcurrentQueue<Action> _posted = new();
    private readonly List<string> _clipboard = new();
    private readonly MemoryLogSink _log = new();

    public void Dispose() => _dir.Delete(true);

    private string Bin => Path.Combine(_dir.FullName, "bin");
    /// <summary>
    /// Lies beside bin, not in it. The file exists only once the script has run, so its absence
    /// shows that the program was never started.
    /// </summary>
    private string Record(string program) => Path.Combine(_dir.FullName, program + ".args");

    /// <summary>An opener that records its arguments, one a line, then sleeps and exits with <paramref name="exit"/>.</summary>
    private void Opener(string program, int exit, int sleepSeconds = 0)
    {
        // Nothing else creates bin, so a test that writes no opener gives the shell a search path
        // that does not exist.
        Directory.CreateDirectory(Bin);
        var file = Path.Combine(Bin, program);
        // "$@" hands printf each argument whole and printf repeats its format, so gio called with
        // open and an address records two lines. The text on stderr is what the shell's log quotes
        // in brackets after the exit status.
        File.WriteAllText(file, $"#!/bin/sh\nprintf '%s\\n' \"$@\" > '{Record(program)}'\necho 'no handler here' >&2\nsleep {sleepSeconds}\nexit {exit}\n");
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(file, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    /// <summary>
    /// Without a clipboard the shell gets null, not a callback that returns false. The default wait
    /// of 20 s far outlasts scripts that do not sleep, so their exit status decides the result.
    /// </summary>
    private DesktopShell Shell(bool clipboard = true, double waitSeconds = 20)
    {
        var log = new Log();
        log.AddSink(_log);
        return new DesktopShell(log, _posted.Enqueue, clipboard ? t => { _clipboard.Add(t); return true; } : null,
            searchPath: Bin, wait: TimeSpan.FromSeconds(waitSeconds));
    }

    /// <summary>Runs what the shell handed to the main thread until <paramref name="done"/> holds.</summary>
    private void PumpUntil(Func<bool> done)
    {
        // Longer than the default wait of 20 s, so a shell that gives up waiting can still post
        // its answer before this fails.
        var until = DateTime.UtcNow.AddSeconds(30);
        while (!done())
        {
            Assert.True(DateTime.UtcNow < until, "the shell never answered");
            // One action at a time, with the condition checked again after each; whatever is
            // queued after it holds stays unrun.
            if (_posted.TryDequeue(out var work)) work();
            else Thread.Sleep(10);
        }
    }

    private string[] ArgsOf(string program) => File.Exists(Record(program)) ? File.ReadAllLines(Record(program)) : Array.Empty<string>();

    /// <summary>
    /// Holds characters a command shell would act on (&amp;, ;, |, a quote, $( )), so an address
    /// passed through a command line would be split or run and the recorded argument would differ.
    /// </summary>
    private const string Url = "https://wembo.app/reviews?from=desktop&x=a;b|c'd$(id)";

    [Theory]
    // xdg-open, gio: an exit status, or null for not installed
    [InlineData(0, null, LinkState.Opened, "xdg-open")]
    [InlineData(1, null, LinkState.Failed, "xdg-open exited with 1 (no handler here); gio is not installed")]
    [InlineData(4, 0, LinkState.Opened, "gio")]
    [InlineData(null, 2, LinkState.Failed, "xdg-open is not installed; gio exited with 2")]
    [InlineData(null, null, LinkState.Failed, "install xdg-utils")]
    public void An_address_counts_as_opened_only_when_an_opener_says_so(int? xdgExit, int? gioExit, LinkState state, string logged)
    {
        // Null writes no script. In the row 4, 0 both exist: xdg-open exits with 4, gio is tried
        // next and exits with 0, so the state is Opened and the clipboard stays empty.
        if (xdgExit is { } x) Opener("xdg-open", x);
        if (gioExit is { } g) Opener("gio", g);
        var opening = Shell().OpenUrl(Url);
        PumpUntil(() => opening.IsDone);

        Assert.Equal(state, opening.State);
        Assert.Contains(logged, string.Join("\n", _log.Entries.Select(e => e.Message)));
        // The address reaches each opener tried as one argument, untouched.
        if (xdgExit != null) Assert.Equal(new[] { Url }, ArgsOf("xdg-open"));
        if (gioExit != null && xdgExit != 0) Assert.Equal(new[] { "open", Url }, ArgsOf("gio"));
        // What did not open is on the clipboard to paste, and the log says so.
        Assert.Equal(state == LinkState.Failed, opening.Copied);
        Assert.Equal(state == LinkState.Failed ? new[] { Url } : Array.Empty<string>(), _clipboard);
        Assert.Equal(state == LinkState.Failed, _log.Entries.Any(e => e.Level == LogLevel.Error && e.Message.Contains("on the clipboard")));
        Assert.Equal(state == LinkState.Opened, _log.Entries.Any(e => e.Level == LogLevel.Info && e.Message.StartsWith("Opened " + Url)));
    }

    [Fact]
    public void The_answer_reaches_the_main_thread_only_through_post()
    {
        Opener("xdg-open", 1);
        var opening = Shell().OpenUrl(Url);
        var until = DateTime.UtcNow.AddSeconds(30);
        // Waits without running the queue, so the answer is known to have been posted while its
        // action is still untouched.
        while (_posted.IsEmpty) { Assert.True(DateTime.UtcNow < until); Thread.Sleep(10); }
        Assert.False(opening.IsDone); // the opener has finished, but nothing was settled off the main thread
        Assert.Empty(_clipboard);
        LinkOpening? told = null;
        opening.WhenDone(o => told = o);
        PumpUntil(() => opening.IsDone);
        Assert.Same(opening, told);
        Assert.Equal(LinkState.Failed, opening.State);
    }

    [Fact]
    public void An_opener_still_running_after_the_wait_counts_as_opened_and_the_call_does_not_wait_for_it()
    {
        // The script sleeps ten times longer than the shell waits, so the shell has to decide
        // while it is still running.
        Opener("xdg-open", 0, sleepSeconds: 5);
        var opening = Shell(waitSeconds: 0.5).OpenUrl(Url);
        Assert.False(opening.IsDone);
        PumpUntil(() => opening.IsDone);
        Assert.Equal(LinkState.Opened, opening.State);
        Assert.Contains(_log.Entries, e => e.Message.Contains("still running"));
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("--help")]
    public void A_refused_address_settles_at_once_and_runs_nothing(string url)
    {
        // A working opener is in place, so a missing record means the shell chose not to run it,
        // not that it found none.
        Opener("xdg-open", 0);
        var opening = Shell().OpenUrl(url);
        // Read without pumping: the refusal has to be settled by the time OpenUrl returns.
        Assert.Equal(LinkState.Refused, opening.State);
        Assert.False(File.Exists(Record("xdg-open")));
        Assert.Empty(_clipboard);
    }

    [Theory]
    [InlineData(0, true, ShareOutcome.MailOpenedAndCopied)]
    [InlineData(3, true, ShareOutcome.CopiedOnly)]
    [InlineData(0, false, ShareOutcome.Shared)]
    [InlineData(3, false, ShareOutcome.Failed)]
    public void Sharing_copies_the_message_and_says_whether_the_mail_program_opened(int xdgExit, bool clipboard, ShareOutcome outcome)
    {
        // There is no gio here, so the status of xdg-open alone decides; 3 with a clipboard leaves
        // CopiedOnly, and 3 without one leaves Failed.
        Opener("xdg-open", xdgExit);
        var sharing = Shell(clipboard).Share("Look: https://wembo.app", "Wembo & you");
        Assert.False(sharing.IsDone);
        PumpUntil(() => sharing.IsDone);
        Assert.Equal(outcome, sharing.Outcome);
        // The & of the subject must arrive as %26, or it would end the subject and begin another
        // field.
        Assert.Equal("mailto:?subject=Wembo%20%26%20you&body=Look%3A%20https%3A%2F%2Fwembo.app", Assert.Single(ArgsOf("xdg-open")));
        // Only the message goes to the clipboard, never the mail address.
        Assert.Equal(clipboard ? new[] { "Look: https://wembo.app" } : Array.Empty<string>(), _clipboard);
    }
}
