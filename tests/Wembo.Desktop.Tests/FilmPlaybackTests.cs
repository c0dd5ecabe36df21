using OpenCvSharp;
using Wembo.Desktop.Video;
using Wembo.Platform;

namespace Wembo.Desktop.Tests;

/// <summary>The shipped films through the real OpenCV backend (no window needed).</summary>
[Collection(OneAtATime.Name)]
public class FilmPlaybackTests
{
    private static readonly string Films = Path.Combine(WemboApp.FindAssets()!, "Films");
    public static TheoryData<string> Names => new() { "Teaser", "Trailer", "Episode" };

    private static VideoClip Clip(string name) => new() { Path = "Films/" + name, FilePath = Path.Combine(Films, name + ".mp4") };

    private static IVideoDecoder OpenReady(OpenCvVideoBackend b, string name)
    {
        var d = b.Open(new VideoSource(Clip(name), null));
        for (int i = 0; i < 500 && d.State == VideoDecoderState.Preparing; i++) Thread.Sleep(10);
        Assert.Equal(VideoDecoderState.Ready, d.State);
        return d;
    }

    private static byte[] Wait(IVideoDecoder d, long frame)
    {
        var rgba = new byte[d.Info.Width * d.Info.Height * 4];
        for (int i = 0; i < 1000; i++) { if (d.TryGetFrame(frame, rgba)) return rgba; Thread.Sleep(5); }
        throw new TimeoutException("frame " + frame + " never came");
    }

    private static double Difference(byte[] a, byte[] b)
    {
        long sum = 0;
        for (int i = 0; i < a.Length; i += 4) sum += Math.Abs(a[i] - b[i]) + Math.Abs(a[i + 1] - b[i + 1]) + Math.Abs(a[i + 2] - b[i + 2]);
        return sum / (a.Length / 4 * 3.0);
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void Each_film_has_the_frames_and_rate_it_was_encoded_with_and_a_seek_lands_on_its_frame(string name)
    {
        using var backend = new OpenCvVideoBackend(new Log());
        using var d = OpenReady(backend, name);
        Assert.Equal(25, d.Info.FrameRate, 3);
        Assert.Equal((1280, 720), (d.Info.Width, d.Info.Height));

        // The truth: every frame read one after another, without seeking.
        long n = (long)d.Info.FrameCount;
        var probes = new[] { n - 1, n / 2, 37, 1, n / 3 + 11 };
        var expected = new Dictionary<long, byte[]>();
        long count = 0;
        using (var cap = new VideoCapture(Clip(name).FilePath!, VideoCaptureAPIs.FFMPEG))
        using (var bgr = new Mat())
        using (var rgba = new Mat())
        {
            while (cap.Read(bgr) && !bgr.Empty())
            {
                if (probes.Contains(count))
                {
                    Cv2.CvtColor(bgr, rgba, ColorConversionCodes.BGR2RGBA);
                    var px = new byte[rgba.Total() * 4];
                    System.Runtime.InteropServices.Marshal.Copy(rgba.Data, px, 0, px.Length);
                    expected[count] = px;
                }
                count++;
            }
        }
        Assert.Equal(count, n);
        // Far apart and backwards: each lands by a seek, on exactly that picture.
        foreach (var f in probes)
            Assert.True(Difference(Wait(d, f), expected[f]) < 0.5, $"frame {f} of {name} differs from the sequential decode");
        // Neighbours differ (the film moves), so the comparison could tell a frame off by one.
        Assert.True(Difference(expected[n / 2], expected[n - 1]) > 0.5);
    }

    [Fact]
    public void The_end_of_a_film_is_told_once_and_the_player_shows_its_frames()
    {
        var host = new HeadlessHost();
        host.Engine.Services.Register<IVideoBackend>(e => new OpenCvVideoBackend(e.Log));
        var node = host.Engine.ActiveScreen.Create("Film");
        var image = node.AddComponent<RawImage>();
        var player = node.AddComponent<VideoPlayer>();
        player.Clip = Clip("Teaser");
        player.TargetImage = image;
        int ends = 0;
        player.LoopPointReached += _ => ends++;
        player.Play();
        for (int i = 0; i < 500 && !player.IsPrepared; i++) { host.Step(); Thread.Sleep(5); }
        Assert.True(player.IsPrepared, player.Error);
        int versions = 0, last = -1;
        // Steps at about the pace of the headless clock (a 60th of a second each), as the desktop runs:
        // faster than that the film's clock would outrun any decoder on a busy machine. A second more
        // after the end, so an end told twice would be seen.
        int after = -1;
        for (int i = 0; i < 60 * 12 && (after < 0 || i < after); i++)
        {
            host.Step();
            if (player.Texture!.Version != last) { versions++; last = player.Texture.Version; }
            if (ends > 0 && after < 0) after = i + 60;
            Thread.Sleep(15);
        }
        Assert.Equal(1, ends);
        Assert.False(player.IsPlaying);
        Assert.True(versions > 100, $"only {versions} pictures shown of {player.FrameCount}");
    }

    [Fact]
    public void A_file_that_is_not_a_film_is_refused_before_OpenCV_reads_it()
    {
        var file = Path.Combine(Path.GetTempPath(), $"wembo-notfilm-{Environment.ProcessId}.mp4");
        var bytes = File.ReadAllBytes(Clip("Teaser").FilePath!);
        File.WriteAllBytes(file, bytes[..(bytes.Length / 2)]); // cut in the middle of the pictures
        try
        {
            using var backend = new OpenCvVideoBackend(new Log());
            using var d = backend.Open(new VideoSource(new VideoClip { Path = "x", FilePath = file }, null));
            Assert.Equal(VideoDecoderState.Failed, d.State);
            Assert.Contains("refused", d.Error);
        }
        finally { File.Delete(file); }
    }
}
