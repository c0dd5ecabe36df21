namespace Wembo.Desktop.Tests;

/// <summary>The window tests' screen goes away cleanly: a stale lock or socket would make a later
/// server on the same number refuse to start.</summary>
public class VirtualScreenTests
{
    private const int SigKill = 9;

    [Theory]
    [InlineData(false)] // stopped by the test when it is done
    [InlineData(true)]  // killed before, so it could not remove its files itself
    public void The_server_stops_and_leaves_no_lock_or_socket(bool killedFirst)
    {
        var screen = new VirtualScreen();
        Assert.True(File.Exists(screen.LockFile));
        Assert.True(File.Exists(screen.SocketFile));
        if (killedFirst)
        {
            Assert.Equal(0, VirtualScreen.SendSignal(screen.ProcessId, SigKill));
            Thread.Sleep(200);
            Assert.True(File.Exists(screen.LockFile)); // the hard stop left it, as it does
        }

        screen.Dispose();

        Assert.False(File.Exists(screen.LockFile));
        Assert.False(File.Exists(screen.SocketFile));
        if (!killedFirst) Assert.NotEqual(128 + SigKill, screen.ExitCode); // asked, not killed
    }
}
