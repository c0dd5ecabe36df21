/*
 * Checks how Wembo is played, framed and turned on the Signs screen. Slow motion and turning go
 * through SignerControls, which changes the animator's speed and the rotation of Wembo's own node,
 * while SignCameraRig keeps the camera framed on the area left of the paper. Most tests first
 * choose Random, because that puts a sign on the paper and starts it. Waits between steps matter:
 * voice, camera and turn settle over time, and reading them too early gives values from the middle
 * of a move.
 */
using System.Numerics;
using Wembo.Platform;

namespace Wembo.App.Tests.Signs;

public class SignerTests : AppTest
{
    /// <summary>
    /// Rotates the forward axis +Z and measures its angle in the ground plane, in degrees: 0 when
    /// he faces +Z, 90 when he faces +X.
    /// </summary>
    private static float Yaw(Node n)
    {
        var f = Vector3.Transform(Vector3.UnitZ, n.LocalRotation);
        return MathF.Atan2(f.X, f.Z) * 180 / MathF.PI;
    }

    [Fact]
    public void Slow_motion_plays_the_sign_at_half_speed_then_the_voice_and_the_next_tap_at_normal_speed()
    {
        var b = new SignsHost("English");
        b.ChooseTab("RanTab");
        var sign = SignSceneVars.SignSel!.Node.Name;
        var anim = b.Wem.animator!;
        // Lets the first play and its delayed voice finish, so the voice count taken below does
        // not change by itself.
        b.Host.RunFor(3);
        var slow = b.Paper.Find("Sheet/Slow")!;
        int voicesBefore = b.Host.Audio.Events.Count(e => e.Clip == "Sounds/Signs/EN_" + sign && e.Kind == "play");
        b.Host.Tap(slow);
        Assert.Equal(0.5f, anim.Speed);
        Assert.Equal("Anim_" + sign, anim.CurrentStateName());
        float length = anim.CurrentStateLength();
        double start = b.Engine.PreciseTime;
        // No voice while the slowed sign plays; it comes once the sign is over, at its own speed.
        b.Host.RunFor(length * 2 - 0.1f);
        Assert.Equal(voicesBefore, b.Host.Audio.Events.Count(e => e.Clip == "Sounds/Signs/EN_" + sign && e.Kind == "play"));
        Assert.True(b.Host.RunUntil(() => b.Host.Audio.Events.Count(e => e.Clip == "Sounds/Signs/EN_" + sign && e.Kind == "play") > voicesBefore, 0.5f));
        Assert.InRange(b.Engine.PreciseTime - start, length * 2 - 0.05, length * 2 + 0.1);
        Assert.Equal(1f, anim.Speed);
        // Once a slowed play is over, the button shows the icon for normal speed; after the normal
        // play it shows the slow one again.
        Assert.True(b.Paper.Find("Sheet/Slow/IconNormal")!.ActiveSelf);

        b.Host.Tap(slow); // normal speed, voice after its delay
        Assert.Equal(1f, anim.Speed);
        Assert.True(anim.CurrentStateTime() < 0.05f);
        Assert.True(b.Wem.audioSource!.IsPlaying);
        Assert.True(b.Paper.Find("Sheet/Slow/Icon")!.ActiveSelf);

        // A new sign during a slowed one plays at normal speed.
        b.Host.Tap(slow);
        Assert.Equal(0.5f, anim.Speed);
        b.Host.PressKey(Key.Right);
        b.Host.Step();
        b.Settle();
        Assert.Equal(1f, anim.Speed);
        Assert.False(b.Controls.SlowPlaying);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(2160, 1080)]
    [InlineData(1440, 1080)]
    public void The_sign_camera_keeps_Wembo_left_of_the_paper_and_a_turn_leaves_the_camera_where_it_is(int w, int h)
    {
        var b = new SignsHost("English", w, h);
        b.ChooseTab("RanTab");
        b.Host.RunFor(2); // the camera's turn for this sign has eased in
        var cam = b.Engine.MainCamera!;
        var rig = cam.Node.GetComponent<SignCameraRig>()!;
        var canvas = b.Engine.Find("Canvas")!.Rect!.World;
        var paper = b.Paper.Rect!.World;
        // The viewport is in fractions of the canvas. Its right edge is the paper's left edge, and
        // its top is 1 minus the share of the tab bar, since y counts from the bottom.
        Assert.Equal((paper.X - canvas.X) / canvas.W, rig.Viewport!.Value.XMax, 3);
        Assert.Equal(1 - SignsLayout.TopBarHeight / canvas.H, rig.Viewport.Value.YMax, 3);

        // Whatever he signs, his hands stay left of the paper and below the tabs.
        var character = b.Engine.FindComponent<WemboCharacter>()!;
        float aspect = (float)w / h, right = 0, top = 0;
        foreach (var sign in b.Content._content.Take(12).Select(n => n.Name))
        {
            b.Wem.PlayOnlyAnimation(sign);
            // Each sign is sampled 30 times, 3 frames apart, so 90 frames of it are covered. The
            // maxima run on over all twelve signs.
            for (int i = 0; i < 30; i++)
            {
                b.Host.Step(3);
                foreach (var (p, r) in Character.SigningBodyTests.HandPoints(character.Pose, character.Node.WorldMatrix))
                {
                    var at = Character.SigningBodyTests.OnScreen(cam.Node.WorldPosition, cam.Target, cam.FieldOfView, aspect, p);
                    (right, top) = (MathF.Max(right, at.X), MathF.Max(top, at.Y));
                }
            }
        }
        Assert.True(right < rig.Viewport.Value.XMax, $"a hand reaches {right:F3} of the width, under the paper at {rig.Viewport.Value.XMax:F3}");
        Assert.True(top < rig.Viewport.Value.YMax, $"a hand reaches {top:F3} of the height, under the tabs");

        // Turning him is his own rotation: the camera stays.
        b.Host.RunFor(3);
        var before = cam.Node.WorldPosition;
        var start = b.Engine.Find("Canvas/SignerArea")!.Rect!.World.Center;
        b.Host.PointerDown(b.Engine.Ui.ToWindow(start));
        // Ten moves of 40 units make 400, far enough to reach the 70 degree limit.
        for (int i = 1; i <= 10; i++) b.Host.PointerMove(b.Engine.Ui.ToWindow(start + new Vector2(i * 40, 0)));
        b.Host.Step(3);
        Assert.Equal(70f, Yaw(b.Wem.Node), 2);
        Assert.True(Vector3.Distance(before, cam.Node.WorldPosition) < 1e-3f, "the camera moved with the turn");
        b.Host.PointerUp();
    }

    [Fact]
    public void Dragging_sideways_on_Wembo_turns_him_up_to_70_degrees_and_he_faces_the_viewer_again_when_let_go()
    {
        var b = new SignsHost("English");
        b.ChooseTab("RanTab");
        var wembo = b.Wem.Node;
        var area = b.Engine.Find("Canvas/SignerArea")!;
        b.Engine.Ui.Layout();
        var start = area.Rect!.World.Center;
        b.Host.PointerDown(b.Engine.Ui.ToWindow(start));
        for (int i = 1; i <= 10; i++) b.Host.PointerMove(b.Engine.Ui.ToWindow(start + new Vector2(i * 40, 0)));
        Assert.Equal(70f, b.Controls.Turn);
        Assert.Equal(70f, Yaw(wembo), 2);
        // The pointer goes from 400 right of the start to 400 left of it (400 - 20 * 40 = -400),
        // which takes him to the opposite limit in one drag.
        for (int i = 1; i <= 20; i++) b.Host.PointerMove(b.Engine.Ui.ToWindow(start + new Vector2(400 - i * 40, 0)));
        Assert.Equal(-70f, b.Controls.Turn);
        b.Host.PointerUp();
        b.Host.RunFor(0.5f);
        // The comparison is exact, so the way back has to end on 0 and not just come close to it.
        Assert.Equal(0f, b.Controls.Turn);
        Assert.Equal(0f, Yaw(wembo), 2);
    }

    [Fact]
    public void Keys_turn_him_in_steps_until_the_next_sign_and_a_replay_keeps_the_turn()
    {
        var b = new SignsHost("English");
        b.ChooseTab("RanTab");
        // With steps of 15 degrees, five presses would make 75, so the limit of 70 already holds
        // there and the sixth press adds nothing.
        for (int i = 0; i < 6; i++) { b.Host.PressKey(Key.Up); b.Host.Step(); }
        Assert.Equal(70f, b.Controls.Turn);
        // Unlike a drag, a turn made with keys does not spring back with time.
        b.Host.RunFor(1);
        Assert.Equal(70f, b.Controls.Turn);
        b.Host.PressKey(Key.Space);
        b.Host.Step();
        Assert.Equal(70f, b.Controls.Turn);
        b.Host.PressKey(Key.Down);
        b.Host.Step();
        // 70 - 15 = 55: the step counts from the limit. Had the extra presses been added up, one
        // press down would not have left the limit.
        Assert.Equal(55f, b.Controls.Turn);
        b.Host.PressKey(Key.Right);
        b.Host.Step();
        b.Settle();
        b.Host.RunFor(0.5f);
        Assert.Equal(0f, b.Controls.Turn);
    }

    [Fact]
    public void Turn_and_slow_motion_start_afresh_on_the_next_visit()
    {
        var b = new SignsHost("English");
        b.ChooseTab("RanTab");
        b.Host.PressKey(Key.Up);
        b.Host.Step();
        b.Host.Tap(b.Paper.Find("Sheet/Slow")!);
        // Reloads the screen while he is turned and a slowed sign is playing, so leftovers of
        // either would show up below.
        b.Engine.Screens.Load("Signs");
        b.Host.Step(2);
        // The components are looked up again, because the reloaded screen has its own.
        var again = b.Engine.FindComponent<SignerControls>()!;
        Assert.Equal(0f, again.Turn);
        Assert.True(again.NextIsSlow);
        Assert.Null(SignSceneVars.SignSel);
        Assert.Equal(1f, b.Engine.FindComponent<WemBlockScript>()!.animator!.Speed);
    }
}
