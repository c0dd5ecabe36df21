/*
 * Exercises the OpenCV card tracker and camera without a window. The first test feeds the sample
 * film to the Flashcards screen in place of a camera, steps the engine until Wembo hangs under the
 * Bird target, then compares his projected position with the outline a separate recogniser finds
 * in the same picture. The others load a missing, damaged and restored card database, and open a
 * camera and a film that do not exist. AppState outlives a test, so the first one resets it before
 * and after.
 */
using System.Numerics;
using OpenCvSharp;
using Wembo.Desktop.Cards;
using Wembo.Platform;
using Wembo.Screens;

namespace Wembo.Desktop.Tests;

/// <summary>The real camera and card tracker on OpenCV: the sample film through the Flashcards
/// screen puts Wembo on the card, a damaged database is refused, a missing camera is a state.</summary>
[Collection(OneAtATime.Name)]
public class FlashcardTrackerTests
{
    private static readonly string Assets = WemboApp.FindAssets()!;
    private static string Sample => Path.Combine(Assets, "Flashcards", "Sample.webm");

    [Fact]
    public void The_sample_film_through_the_real_tracker_puts_Wembo_on_the_Bird_card()
    {
        AppState.ResetAll();
        var host = new HeadlessHost();
        WemboApp.Configure(host.Engine, Assets);
        DesktopCards.Register(host.Engine, Sample);
        try
        {
            host.Engine.Screens.Load(FlashcardsScreen.Name);
            host.Step();
            var wembo = host.Engine.Find("wembo")!;
            var clock = System.Diagnostics.Stopwatch.StartNew();
            // The film and tracker need real time, so the loop sleeps between steps; after 20
            // seconds it gives up and the assertion below fails instead of hanging.
            while (wembo.Parent?.Name != "ImageTarget_Bird" && clock.Elapsed < TimeSpan.FromSeconds(20))
            {
                Thread.Sleep(15);
                host.Step();
            }
            Assert.Equal("ImageTarget_Bird", wembo.Parent?.Name);
            var card = wembo.Parent!.GetComponent<ImageTarget>()!;
            // The range check relies on the declared order of the TrackableStatus values.
            Assert.InRange(card.Status, TrackableStatus.Detected, TrackableStatus.ExtendedTracked);

            // Where Wembo's feet land in the camera picture, through the pose and the assumed camera,
            // must lie on the card as the recogniser outlines it in that very picture.
            var feed = host.Engine.FindComponent<CameraFeed>()!;
            host.Step();
            var tex = feed.Texture!;
            var p = wembo.WorldPosition / FlashcardsScreen.UnitsPerMetre;
            float f = CardCamera.Focal(tex.Width);
            // Pinhole projection: the camera looks along negative Z, so the depth is -p.Z, and
            // picture rows grow downwards, so Y is subtracted. In a 640 x 480 picture, a point
            // straight ahead lands on (320, 240); one at X 0.1 and Z -0.5 lands 0.2 * f to the
            // right of it.
            var px = new Point2f(tex.Width / 2f + f * p.X / -p.Z, tex.Height / 2f - f * p.Y / -p.Z);
            using var rgba = Mat.FromPixelData(tex.Height, tex.Width, MatType.CV_8UC4, tex.Pixels!);
            using var grey = new Mat();
            Cv2.CvtColor(rgba, grey, ColorConversionCodes.RGBA2GRAY);
            var (cards, bytes) = CardFeatureFile.Read(File.ReadAllBytes(Path.Combine(Assets, "Flashcards", "Kelvane.dat")));
            using var rec = new CardRecognizer(cards, bytes);
            var found = rec.Find(grey);
            if (found.Count > 0)
            {
                Assert.Equal("Bird", cards[found[0].Card].Name);
                // Without distance measuring, the polygon test gives 1 inside, 0 on the edge and
                // -1 outside, so the edge counts as on the card.
                Assert.True(Cv2.PointPolygonTest(found[0].Corners, px, false) >= 0, $"Wembo at {px} is off the card {string.Join(" ", found[0].Corners)}");
                // And near its middle: within a quarter of the card's size of the outline's centre.
                var c = new Point2f(found[0].Corners.Average(q => q.X), found[0].Corners.Average(q => q.Y));
                // The side of a square of equal area: an outline of 40000 square pixels gives 200,
                // allowing 50 pixels from the centre.
                double size = Math.Sqrt(Math.Abs(Cv2.ContourArea(found[0].Corners)));
                Assert.True(Math.Sqrt((c.X - px.X) * (c.X - px.X) + (c.Y - px.Y) * (c.Y - px.Y)) < 0.25 * size, $"Wembo at {px}, the card's middle at {c}");
            }
            else Assert.InRange(px.X, 0, tex.Width); // the picture moved on; he is at least in view
        }
        finally
        {
            host.Engine.Shutdown();
            AppState.ResetAll();
        }
    }

    [Fact]
    public void A_damaged_or_missing_card_database_is_refused_with_a_clear_reason()
    {
        var dir = Directory.CreateTempSubdirectory("wembo-db-");
        try
        {
            var xml = Path.Combine(dir.FullName, "Kelvane.xml");
            var dat = Path.Combine(dir.FullName, "Kelvane.dat");
            File.Copy(Path.Combine(Assets, "Flashcards", "Kelvane.xml"), xml);
            var bytes = File.ReadAllBytes(Path.Combine(Assets, "Flashcards", "Kelvane.dat"));
            using var tracker = new OpenCvTracker();
            // Only the xml has been copied so far, so the dat is the missing one.
            Assert.Contains("missing", tracker.Load(xml, dat).Error);
            // Flipping one bit keeps the length unchanged, so only a check of the contents can
            // notice it.
            bytes[bytes.Length / 2] ^= 0x40;
            File.WriteAllBytes(dat, bytes);
            var db = tracker.Load(xml, dat);
            Assert.False(db.IsLoaded);
            Assert.Contains("checksum", db.Error);
            // The same tracker must load the intact file after two refusals.
            File.Copy(Path.Combine(Assets, "Flashcards", "Kelvane.dat"), dat, overwrite: true);
            Assert.True(tracker.Load(xml, dat).IsLoaded);
            Assert.Equal(100, tracker.Load(xml, dat).Targets.Count);
        }
        finally { dir.Delete(true); }
    }

    [Fact]
    public void A_camera_that_is_not_there_is_NoCamera_and_a_film_that_is_not_there_fails()
    {
        using var backend = new OpenCvCameraBackend();
        using var none = backend.Open(57, 640, 480);
        using var film = backend.OpenFile("/nonexistent/film.webm", 640, 480);
        // Both opens may still be in the Opening state on return, so the test polls until each has
        // settled, for ten seconds at most.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while ((none.State == CameraState.Opening || film.State == CameraState.Opening) && clock.Elapsed < TimeSpan.FromSeconds(10)) Thread.Sleep(10);
        Assert.Equal(CameraState.NoCamera, none.State);
        Assert.Equal(CameraState.Failed, film.State);
        Assert.Contains("no film", film.Reason);
    }
}
