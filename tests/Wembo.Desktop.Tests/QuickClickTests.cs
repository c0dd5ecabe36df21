using Wembo.Platform;

namespace Wembo.Desktop.Tests;

/// <summary>Clicks as touchpads make them, press and release between two frames, in the real window.</summary>
public class QuickClickTests
{
    private static string Music(string dataDir)
    {
        // The app writes as it goes; the store's WAL lets a second reader in meanwhile.
        using var store = (IDisposable)SqliteStore.Open(dataDir, new Log());
        return ((IKeyValueStore)store).GetString("_isMusicOn");
    }

    private static void Expect(string dataDir, string value, string what, int ms = 3000)
    {
        var until = DateTime.UtcNow.AddMilliseconds(ms);
        while (Music(dataDir) != value && DateTime.UtcNow < until) Thread.Sleep(50);
        Assert.True(Music(dataDir) == value, $"{what}: music is {Music(dataDir)}, not {value}");
    }

    [Fact]
    public void Quick_clicks_each_switch_the_music_once_and_an_ordinary_click_still_does()
    {
        using var screen = new VirtualScreen();
        using var dir = new TempDir();
        using var app = new FirstRunTests.WindowApp(screen, "--data-dir", dir.Path, "--screen", "Options", "--quit-after", "40");
        app.WaitFor("Wembo started");
        Thread.Sleep(1000);
        Expect(dir.Path, "MusicTrue", "a fresh start");

        // The music button of Options, in canvas units.
        var (x, y) = FirstRunTests.Px(460, 710);
        screen.Xdo("mousemove", x.ToString(), y.ToString());
        Thread.Sleep(300);
        var expected = new[] { "MusicFalse", "MusicTrue", "MusicFalse" };
        for (int i = 0; i < expected.Length; i++)
        {
            // Down and up in one call: both reach the server before the next frame.
            screen.Xdo("mousedown", "1", "mouseup", "1");
            Expect(dir.Path, expected[i], $"quick click {i + 1}");
            Thread.Sleep(400);
        }

        app.Click(460, 710);
        Expect(dir.Path, "MusicTrue", "an ordinary click");
        Thread.Sleep(600);
        Assert.Equal("MusicTrue", Music(dir.Path)); // counted once, not also as a quick one
    }
}
