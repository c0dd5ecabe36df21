/*
 * Checks how the command line is parsed into Options and how a local X display is told from its
 * name and from a table of sockets. Parsing has two outcomes: a value with a null error, or null
 * with a non-empty reason. The display tests work on strings and a temporary table file, so they
 * need no X server.
 */
using Wembo.Desktop;

namespace Wembo.Desktop.Tests;

public class CommandLineTests
{
    [Fact]
    public void Every_option_is_read()
    {
        var o = CommandLine.Parse(new[] { "--screen", "Options", "--language", "French", "--data-dir", "d", "--size", "1024x768",
            "--fullscreen", "--screenshot", "s.png", "--at", "2.5", "--screenshot", "t.png", "--quit-after", "4", "--frame-report", "f.txt", "--uncapped" }, out var error)!;
        Assert.Null(error);
        // The time given by --at belongs to the screenshot named before it: s.png gets 2.5, and
        // t.png, which has none, gets 1.
        Assert.Equal(new[] { ("s.png", 2.5f), ("t.png", 1f) }, o.Screenshots);
        // Screenshots is taken from the result itself, its contents being checked above, so this
        // comparison covers the other values.
        Assert.Equal(new Options
        {
            Screen = "Options", Language = "French", DataDir = "d", Width = 1024, Height = 768, Fullscreen = true,
            Screenshots = o.Screenshots, QuitAfter = 4, FrameReport = "f.txt", Uncapped = true,
        }, o);
        Assert.Empty(CommandLine.Parse(Array.Empty<string>(), out _)!.Screenshots);
    }

    [Theory]
    [InlineData("--screen")]
    [InlineData("--screen", "--fullscreen")]
    [InlineData("--size", "1280*720")]
    [InlineData("--size", "-1280x720")]
    [InlineData("--at", "-1", "--screenshot", "a.png")]
    [InlineData("--quit-after", "NaN")]
    [InlineData("--language", "english")]
    [InlineData("extra")]
    public void Malformed_options_are_refused_with_a_reason(params string[] args)
    {
        Assert.Null(CommandLine.Parse(args, out var error));
        Assert.False(string.IsNullOrEmpty(error));
    }
}

public class DisplayTests
{
    [Theory]
    [InlineData(":0", "/tmp/.X11-unix/X0")]
    [InlineData(":99.0", "/tmp/.X11-unix/X99")]
    [InlineData("unix:3", "/tmp/.X11-unix/X3")]
    [InlineData("host:0", null)]
    [InlineData(":abc", null)]
    [InlineData(":", null)]
    public void Local_displays_are_found_by_their_socket(string display, string? socket) =>
        Assert.Equal(socket, Display.LocalSocket(display));

    [Theory]
    [InlineData("/tmp/.X11-unix/X77", true)]   // listening, by path and by abstract name
    [InlineData("/tmp/.X11-unix/X7", false)]   // a stale file: no accepting flag
    [InlineData("/tmp/.X11-unix/X1", false)]   // not there at all
    public void A_listening_display_is_read_off_the_socket_table_without_connecting(string socket, bool listening)
    {
        var table = Path.GetTempFileName();
        try
        {
            // X7 and X1 are both prefixes of listed paths (X77, X177) that carry the flag
            // 00010000, so a lookup that matched only part of a path would wrongly answer true.
            File.WriteAllText(table, """
                Num       RefCount Protocol Flags    Type St Inode Path
                000000003ac215de: 00000002 00000000 00010000 0001 01 121320 /tmp/.X11-unix/X77
                0000000093efc912: 00000002 00000000 00010000 0001 01 121319 @/tmp/.X11-unix/X77
                00000000bf1ca327: 00000003 00000000 00000000 0001 03  2126 /tmp/.X11-unix/X7
                000000001111aaaa: 00000003 00000000 00010000 0001 01  2127 /tmp/.X11-unix/X177
                """);
            Assert.Equal(listening, Display.ListeningInTable(socket, table));
        }
        finally { File.Delete(table); }
        // A table that cannot be read gives null, which is distinct from false for a socket that
        // is not listening.
        Assert.Null(Display.ListeningInTable(socket, "/nonexistent/net/unix"));
    }
}
