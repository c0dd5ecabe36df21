using Wembo.Platform;

namespace Wembo.App.Tests.Signs;

public class RoadOfOneTapTests : AppTest
{
    [Fact]
    public void Tapping_Bird_in_the_A_to_Z_list_shows_it_on_the_paper_and_Wembo_signs_it_then_swipes_walk_the_list()
    {
        var store = new MemoryStore();
        store.SetString("Bird", "true");
        var b = new SignsHost("French", store: store);
        var host = b.Host;
        Assert.Null(SignSceneVars.SignSel);

        b.ChooseTab("AZTab");
        Assert.Equal(SignState.AZTab, b.Vars._state);
        Assert.False(b.Holder.isUp);
        // In French Bird is "Oiseau": filed under O, which opens with its toggle.
        var o = b.Content._letters.Single(h => h.Name == "O");
        b.TapInList(o);
        Assert.True(o.GetComponent<Toggle>()!.IsOn);
        var bird = b.Sign("Bird");
        Assert.Same(o, bird.Parent);
        b.TapInList(bird);

        // The panel rises first, then the paper slides in with Bird.
        Assert.Equal(SignState.Waiting, b.Vars._state);
        Assert.True(host.RunUntil(() => b.Holder.isUp, 2));
        Assert.Equal(SignState.NoTab, b.Vars._state);
        host.Step(); // the holder's routine goes on to the paper in the next frame
        Assert.Same(bird.GetComponent<WemSign>(), SignSceneVars.SignSel);
        Assert.Equal("Oiseau", b.PaperName);
        Assert.Same(host.Engine.Assets.Load<Picture>("Pictures/UI/StarFull"), b.PaperStar); // as stored
        Assert.True(b.Dragger._isAnimated);

        // At rest: the animation at once, the French voice 0.85 s later.
        var anim = b.Wem.animator!;
        Assert.True(host.RunUntil(() => anim.CurrentStateName() == "Anim_Bird", 2));
        var home = b.Dragger._iniPos;
        Assert.Equal(home, b.Paper.Rect!.AnchoredPosition);
        double started = host.Engine.PreciseTime;
        Assert.True(host.RunUntil(() => host.Audio.Events.Any(e => e.Clip == "Sounds/Signs/FR_Bird"), 2));
        double voice = host.Audio.Events.First(e => e.Clip == "Sounds/Signs/FR_Bird").Time - started;
        Assert.InRange(voice, 0.85 - HeadlessHost.FrameTime, 0.85 + 2 * HeadlessHost.FrameTime);
        Assert.True(b.Hint.ActiveSelf); // shown once, with the first paper

        // A swipe to the left brings the next sign of the A–Z list.
        var list = b.Content._content;
        int k = list.IndexOf(bird);
        b.DragPaper(-300);
        b.Settle();
        Assert.Same(list[k + 1].GetComponent<WemSign>(), SignSceneVars.SignSel);
        Assert.Equal("Anim_" + list[k + 1].Name, anim.CurrentStateName());
        Assert.False(b.Hint.ActiveSelf);

        // From the first sign a swipe to the right wraps to the last, and from the last one to the left back to the first.
        b.ChooseTab("AZTab");
        var a = b.Content._letters.Single(h => h.Name == "A");
        b.TapInList(a);
        b.TapInList(list[0]);
        b.Settle();
        Assert.Same(list[0].GetComponent<WemSign>(), SignSceneVars.SignSel);
        b.DragPaper(300);
        b.Settle();
        Assert.Same(list[^1].GetComponent<WemSign>(), SignSceneVars.SignSel);
        b.DragPaper(-300);
        b.Settle();
        Assert.Same(list[0].GetComponent<WemSign>(), SignSceneVars.SignSel);
    }

    [Theory]
    [InlineData(-99, false)]
    [InlineData(-100, true)]
    [InlineData(99, false)]
    [InlineData(100, true)]
    public void A_drag_swipes_from_100_units_off_home_and_snaps_back_short_of_it(float dx, bool swipes)
    {
        var b = new SignsHost("English");
        b.ChooseTab("RanTab"); // the first sign of a shuffle goes to the paper
        var first = SignSceneVars.SignSel;
        Assert.NotNull(first);
        var home = b.Dragger._iniPos;
        var touch = b.Paper.Find("TouchArea")!;
        b.Engine.Ui.Layout();
        var start = touch.Rect!.World.Center;
        // The drag reaches dx exactly, in canvas units, and is let go there.
        b.Host.PointerDown(b.Engine.Ui.ToWindow(start));
        b.Host.PointerMove(b.Engine.Ui.ToWindow(start + new System.Numerics.Vector2(dx / 2, 0)));
        b.Host.PointerMove(b.Engine.Ui.ToWindow(start + new System.Numerics.Vector2(dx, 0)));
        b.Host.PointerUp();
        Assert.Equal(swipes, b.Dragger._isAnimated);
        if (!swipes) Assert.Equal(home, b.Paper.Rect!.AnchoredPosition);
        b.Settle();
        Assert.Equal(swipes, !ReferenceEquals(first, SignSceneVars.SignSel));
    }

    [Fact]
    public void Keys_swipe_and_replay_and_the_Home_button_leaves()
    {
        var b = new SignsHost("English");
        b.ChooseTab("RanTab");
        var list = b.Content._content;
        Assert.Same(list[0].GetComponent<WemSign>(), SignSceneVars.SignSel);
        b.Host.PressKey(Key.Right);
        b.Host.Step();
        b.Settle();
        Assert.Same(list[1].GetComponent<WemSign>(), SignSceneVars.SignSel);
        b.Host.PressKey(Key.Left);
        b.Host.Step();
        b.Settle();
        Assert.Same(list[0].GetComponent<WemSign>(), SignSceneVars.SignSel);

        var anim = b.Wem.animator!;
        b.Host.RunFor(1);
        b.Host.PressKey(Key.Space);
        b.Host.Step();
        Assert.Equal("Anim_" + list[0].Name, anim.CurrentStateName());
        Assert.True(anim.CurrentStateTime() < 0.05f);

        b.Host.Tap("Canvas/HomeButton");
        b.Host.Step(2);
        Assert.Equal("Home", b.Engine.ActiveScreenName);
        Assert.Null(SignSceneVars.SignSel);
    }
}
