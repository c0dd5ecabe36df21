/*
 * Tests what Wembo does by himself or when touched: peekaboo after time alone, the greeting on
 * Home, giggles, small idle gestures, the camera shift on squarer screens and the replay button.
 * Some tests use the bare screen from PlaybackTests.Stage, and others load the real Home screen.
 * They advance the host's simulated time and then read the animator's state or count log messages.
 */
using System.Numerics;
using Wembo.Character;
using Wembo.Platform;

namespace Wembo.App.Tests.Character;

public class ReactionTests : AppTest
{
    /// <summary>
    /// Peekaboos are counted by their exact log message, so rewording it in the app breaks these
    /// tests.
    /// </summary>
    private static int Peekaboos(HeadlessHost host) => host.Log.Entries.Count(e => e.Message == "playing peekaboo");

    [Fact]
    public void Peekaboo_after_24_seconds_alone_and_never_while_a_finger_is_held()
    {
        var (host, wem, anim) = PlaybackTests.Stage();
        var pk = host.Engine.CreateNode("Peekaboo").AddComponent<Peekaboo>();
        pk.wem = wem.Node;
        // The first one falls between 23.9 and 24.1 s. The second falls between 48.7 and 49.3 s,
        // so the gap between them is a little longer than the first wait.
        host.RunFor(23.9f);
        Assert.Equal(0, Peekaboos(host));
        host.RunFor(0.2f);
        Assert.Equal(1, Peekaboos(host));
        Assert.Equal("Anim_Peekaboo", anim.CurrentStateName());
        host.RunFor(24.6f);
        Assert.Equal(1, Peekaboos(host));
        host.RunFor(0.6f);
        Assert.Equal(2, Peekaboos(host)); // about 49 s

        // Holding for 60 s, far more than the wait, must bring nothing. After release the full
        // wait starts again: none at 23.8 s, one by 24.2 s.
        host.Hold(true);
        host.RunFor(60);
        Assert.Equal(2, Peekaboos(host));
        host.Hold(false);
        host.RunFor(23.8f);
        Assert.Equal(2, Peekaboos(host));
        host.RunFor(0.4f);
        Assert.Equal(3, Peekaboos(host));
    }

    [Fact]
    public void On_Home_he_greets_and_a_tap_cuts_the_greeting_with_a_giggle()
    {
        var host = AppFixture.Start(null);
        host.Engine.Screens.LoadNow("Home");
        host.Step();
        var wem = host.Engine.FindComponent<WemBlockScript>()!;
        Assert.Equal("Anim_ComeLearnWithMe", wem.animator!.CurrentStateName());
        Assert.Equal("EN_ComeLearnWithMe", wem.audioSource!.Clip!.Name);
        // The greeting is still the current state at this point, so the giggle has to replace both
        // its animation and its voice clip.
        host.Tap(host.Engine.Find("Canvas/CharacterSpot")!);
        Assert.True(host.Log.Contains("Boobies"));
        Assert.Equal("Anim_Giggle", wem.animator.CurrentStateName());
        Assert.Equal("EN_Giggle", wem.audioSource.Clip!.Name);
    }

    private static HeadlessHost Home()
    {
        var host = AppFixture.Start(null);
        host.Engine.Screens.LoadNow("Home");
        host.Step();
        return host;
    }

    [Fact]
    public void Between_the_greeting_and_peekaboo_he_makes_small_gestures_but_only_from_rest()
    {
        var host = Home();
        var anim = host.Engine.FindComponent<WemBlockScript>()!.animator!;
        var seen = new List<string>();
        // The state seen on the previous frame. Comparing it with the current one counts each
        // gesture once, on the frame it begins, and shows which state it began from.
        string? last = anim.CurrentStateName();
        for (int i = 0; i < 60 * 23; i++) // up to just before peek-a-boo
        {
            host.Step();
            var now = anim.CurrentStateName();
            if (now == last) continue;
            if (IdleGestures.IsGesture(now))
            {
                Assert.Equal(CharacterFactory.IdleState, last); // never over a sign or another gesture
                seen.Add(now!);
            }
            last = now;
        }
        // Faults in gestures are reported through the log, so they are joined here to appear in
        // the failure message.
        var faults = string.Join("\n", host.Log.Entries.Where(e => e.Message.StartsWith("Idle gesture")).Select(e => e.Message));
        Assert.True(faults.Length == 0, faults);
        Assert.InRange(seen.Count, 3, 8);       // every few seconds
        // The first four gestures must all differ and later ones must repeat them: 6 seen means 4
        // distinct, while 3 seen means 3 distinct.
        Assert.Equal(Math.Min(4, seen.Count), seen.Distinct().Count()); // look around, wave, stretch, hop in turn
    }

    [Fact]
    public void Taps_every_0_8_s_let_each_giggle_finish_and_get_a_blink_meanwhile()
    {
        var host = Home();
        var wem = host.Engine.FindComponent<WemBlockScript>()!;
        var character = wem.GetComponent<WemboCharacter>()!;
        var spot = host.Engine.Find("Canvas/CharacterSpot")!;
        int giggles = 0, boops = 0;
        float longest = 0;
        for (int tap = 0; tap < 10; tap++)
        {
            // State and time are read before the tap, because the tap itself may restart the
            // giggle.
            bool wasGiggling = wem.animator!.IsInState("Anim_Giggle");
            float before = wem.animator.CurrentStateTime();
            host.Tap(spot);
            // A giggle counts as new if its time jumped back, meaning it restarted, or if he was
            // not giggling before the tap. Any other tap landed in a running giggle and must show
            // as a boop instead.
            if (wem.animator.IsInState("Anim_Giggle") && wem.animator.CurrentStateTime() < before || !wasGiggling) giggles++;
            else { Assert.True(character.Booping > 0); boops++; }
            // 46 frames are a little under 0.8 s at 60 a second, shorter than a giggle, so most
            // taps arrive while one is still running.
            for (int f = 0; f < 46; f++)
            {
                host.Step();
                if (wem.animator.IsInState("Anim_Giggle")) longest = MathF.Max(longest, wem.animator.NormalizedTime());
            }
        }
        // Every tap is logged, including those that start no giggle.
        Assert.Equal(10, host.Log.Entries.Count(e => e.Message == "Boobies"));
        Assert.InRange(giggles, 3, 4);
        Assert.Equal(10 - giggles, boops);
        Assert.True(longest > 0.95f, $"a giggle reached only {longest:P0} of its length");
    }

    /// <summary>
    /// The rows lie on both sides of the 1.4 limit, with 7:5 right at its edge.
    /// </summary>
    [Theory]
    [InlineData(4f / 3f, true)]
    [InlineData(16f / 9f, false)]
    [InlineData(7f / 5f, true)]   // 1.4 in single precision is just below 1.4
    public void A_squarer_screen_moves_the_camera(float aspect, bool moved)
    {
        var (host, _, _) = PlaybackTests.Stage(aspect: aspect);
        var cam = host.Engine.FindComponent<Camera>()!;
        // Vector3 is a struct, so this copy keeps the old position after the component moves the
        // camera on the next step.
        var before = cam.Node.LocalPosition;
        cam.Node.AddComponent<CameraDistanceWembo>();
        host.Step();
        var expected = moved ? new Vector3(before.Y + 0.2f, before.Y + 0.05f, before.Z - 0.9f) : before;
        Assert.Equal(expected, cam.Node.LocalPosition);
    }

    [Fact]
    public void The_replay_button_replays_the_selected_sign()
    {
        var (host, wem, anim) = PlaybackTests.Stage();
        var replay = host.Engine.CreateNode("Replay").AddComponent<ReplayAnimation>();
        replay.wem = wem;
        // The button takes its sign from this shared selection, so it must be set before the
        // replay.
        SignSceneVars.SignSel = VarMan.sSign.First(s => s.Node.Name == "Sun");
        replay.ReplayWemAnim();
        Assert.Equal("Anim_Sun", anim.CurrentStateName());
    }
}
