using System.Numerics;
using Wembo.Platform;

namespace Wembo.App.Tests.Signs;

public class SignerTests : AppTest
{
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
        for (int i = 1; i <= 20; i++) b.Host.PointerMove(b.Engine.Ui.ToWindow(start + new Vector2(400 - i * 40, 0)));
        Assert.Equal(-70f, b.Controls.Turn);
        b.Host.PointerUp();
        b.Host.RunFor(0.5f);
        Assert.Equal(0f, b.Controls.Turn);
        Assert.Equal(0f, Yaw(wembo), 2);
    }

    [Fact]
    public void Keys_turn_him_in_steps_until_the_next_sign_and_a_replay_keeps_the_turn()
    {
        var b = new SignsHost("English");
        b.ChooseTab("RanTab");
        for (int i = 0; i < 6; i++) { b.Host.PressKey(Key.Up); b.Host.Step(); }
        Assert.Equal(70f, b.Controls.Turn);
        b.Host.RunFor(1);
        Assert.Equal(70f, b.Controls.Turn);
        b.Host.PressKey(Key.Space);
        b.Host.Step();
        Assert.Equal(70f, b.Controls.Turn);
        b.Host.PressKey(Key.Down);
        b.Host.Step();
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
        b.Engine.Screens.Load("Signs");
        b.Host.Step(2);
        var again = b.Engine.FindComponent<SignerControls>()!;
        Assert.Equal(0f, again.Turn);
        Assert.True(again.NextIsSlow);
        Assert.Null(SignSceneVars.SignSel);
        Assert.Equal(1f, b.Engine.FindComponent<WemBlockScript>()!.animator!.Speed);
    }
}
