/*
 * Drives a headless host one Step at a time and looks at what a single frame does. The tests cover
 * work posted to the main thread, faults raised by bindings and routines, the registers that
 * decide what is drawn, and how Instantiate copies a template. Small private components record
 * calls or hold state for the tests to compare. Faults surface in two ways: Step or
 * ThrowUnexpected throws them as EngineFaultException, or, once ExpectFaults is set, they are
 * gathered in host.Faults.
 */
using System.Numerics;
using Wembo.Platform;

namespace Wembo.Platform.Tests;

/// <summary>The one frame: posted work, the draw registers, faults that fail a test, and what each copy owns.</summary>
public class FrameTests
{
    /// <summary>
    /// Writes Value into each Update line, so the journal shows whether posted work ran before or
    /// after that Update.
    /// </summary>
    private sealed class Sees : Component
    {
        public readonly List<string> Journal = new();
        public int Value;
        protected override void Update() => Journal.Add("Update " + Value);
    }

    [Fact]
    public void Work_posted_from_another_thread_runs_on_the_main_thread_before_the_next_updates()
    {
        var host = Fixtures.Host();
        var sees = host.Engine.CreateNode("N").AddComponent<Sees>();
        host.Step();
        // ranOn starts at -1, which is no thread's id, so it also tells that the work has not run
        // yet.
        int main = Environment.CurrentManagedThreadId, ranOn = -1;
        var t = new Thread(() => host.Engine.Post(() => { ranOn = Environment.CurrentManagedThreadId; sees.Value = 7; sees.Journal.Add("posted"); }));
        t.Start();
        // After Join the work has surely been posted, so the -1 checked next means it is waiting
        // for a Step, not that the thread was slow.
        t.Join();
        Assert.Equal(-1, ranOn);
        host.Step();
        Assert.Equal(main, ranOn);
        Assert.Equal(new[] { "Update 0", "posted", "Update 7" }, sees.Journal);
    }

    [Fact]
    public void Posted_work_that_posts_again_waits_for_the_next_frame_and_a_failing_one_is_a_fault()
    {
        var host = Fixtures.Host();
        int runs = 0;
        // Each run posts the next one. Three steps must give exactly three runs; a queue emptied
        // until nothing was left would never let the first Step return.
        void Again() { runs++; host.Engine.Post(Again); }
        host.Engine.Post(Again);
        host.Step(3);
        Assert.Equal(3, runs);

        // An exception in posted work comes out of the Step that ran it, with the first message
        // kept inside the fault's own.
        host.Engine.Post(() => throw new InvalidOperationException("decoder gone"));
        var e = Assert.Throws<EngineFaultException>(() => host.Step());
        Assert.Contains("decoder gone", e.Message);
    }

    /// <summary>
    /// Offers one operation without a parameter and one with an int, the two shapes that the
    /// bindings below are tried against.
    /// </summary>
    private sealed class Target : Component
    {
        public void Go() { }
        public void Take(int n) { }
    }

    [Fact]
    public void A_binding_to_a_missing_operation_fails_when_the_screen_is_built()
    {
        var host = Fixtures.Host();
        host.Engine.Screens.Register("Broken", s =>
        {
            var (_, b) = Fixtures.CanvasWithButton(s, 100, 100);
            b.GetComponent<Button>()!.OnClick.Bind(b.AddComponent<Target>(), "Gone");
        });
        // LoadNow itself returns normally although the builder failed. The fault is held by the
        // host until ThrowUnexpected raises it, with both the missing operation and the screen
        // named.
        host.Engine.Screens.LoadNow("Broken");
        var e = Assert.Throws<EngineFaultException>(host.ThrowUnexpected);
        Assert.Contains("Target has no operation Gone", e.Message);
        Assert.Contains("building screen 'Broken'", e.Message);

        // What can be called binds: no parameters, or one that takes the event's value or the argument.
        var t = host.Engine.CreateNode("T").AddComponent<Target>();
        new UiEvent().Bind(t, nameof(Target.Go));
        new UiEvent<int>().Bind(t, nameof(Target.Take));
        new UiEvent().Bind(t, nameof(Target.Take), 3);
        // A string event cannot feed an int parameter, so Bind refuses at once instead of waiting
        // for the event to be raised.
        Assert.Throws<ArgumentException>(() => new UiEvent<string>().Bind(t, nameof(Target.Take)));
    }

    private sealed class Yields : Component
    {
        public bool Resumed;
        /// <summary>
        /// The yielded 42 is boxed as Int32, the type name the report must give. Resumed is set
        /// only if the routine is carried on after the bad yield.
        /// </summary>
        public IEnumerator<object?> Odd() { yield return 42; Resumed = true; }
    }

    [Fact]
    public void A_routine_yielding_something_that_is_not_a_wait_is_reported()
    {
        var host = Fixtures.Host();
        // Without this, Step would throw on the reported fault and the checks below would not be
        // reached.
        host.ExpectFaults = true;
        var y = host.Engine.CreateNode("Y").AddComponent<Yields>();
        y.StartRoutine(y.Odd());
        host.Step(2);
        Assert.True(y.Resumed);
        Assert.Contains(host.Faults, f => f.Message.Contains("yielded Int32, which is not a wait"));
        Assert.Contains(host.Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("Odd"));
    }

    /// <summary>
    /// Draws one sphere, so the number of entries in LastFrame equals the number of balls drawn.
    /// </summary>
    private sealed class Ball : Component, IWorldDrawable
    {
        public void DrawWorld(IWorldRenderer r) => r.Draw(Shape.Sphere, Matrix4x4.CreateTranslation(Node.WorldPosition), Rgba.White);
    }

    [Fact]
    public void The_world_is_drawn_through_the_main_camera_from_the_registers_as_things_come_and_go()
    {
        var host = Fixtures.Host();
        host.Step();
        Assert.Equal(0, host.WorldRenderer.FramesDrawn); // no camera, no world pass

        var cam = host.Engine.CreateNode("Cam").AddComponent<Camera>();
        var a = host.Engine.CreateNode("A").AddComponent<Ball>();
        var b = host.Engine.CreateNode("B");
        b.LocalPosition = new Vector3(3, 0, 0);
        b.AddComponent<Ball>();
        host.Step();
        Assert.Same(cam, host.WorldRenderer.LastCamera);
        Assert.Equal(2, host.WorldRenderer.LastFrame.Count);

        // Hiding and destroying both take a ball out of the picture, but only destroying takes it
        // out of the register: the frame goes from 2 to 1 to 0 entries while one drawable stays
        // registered.
        b.SetActive(false);
        host.Step();
        Assert.Single(host.WorldRenderer.LastFrame);
        a.Node.Destroy();
        host.Step();
        Assert.Empty(host.WorldRenderer.LastFrame);
        Assert.Single(host.Engine.Drawn.WorldDrawables); // the hidden one stays registered

        // The camera still exists but is no longer the main one, so MainCamera becomes null and
        // the count of drawn world frames stands still.
        cam.IsMain = false;
        int drawn = host.WorldRenderer.FramesDrawn;
        host.Step();
        Assert.Equal(drawn, host.WorldRenderer.FramesDrawn);
        Assert.Null(host.Engine.MainCamera);
    }

    [Fact]
    public void Canvases_draw_by_sort_order_then_in_tree_order_and_leave_the_register_when_destroyed()
    {
        var host = Fixtures.Host();
        var s = host.Engine.ActiveScreen;
        // Makes a canvas with one text filling it, so that the order of the texts drawn gives the
        // order of the canvases.
        Node Canvas(string name, int order, string text)
        {
            var c = s.Create(name);
            c.Rect = new UiRect().Stretch();
            c.AddComponent<Canvas>().SortOrder = order;
            var t = s.Create("T", c);
            t.Rect = new UiRect().Stretch();
            t.AddComponent<Text>().Value = text;
            return c;
        }
        // Front is created first but has the highest order, so creation order alone would fail the
        // test. First and Second share order 0 and fall back on their order in the tree.
        Canvas("Front", 5, "front");
        var first = Canvas("First", 0, "first");
        Canvas("Second", 0, "second");
        var inner = s.Create("Inner", first);
        inner.Rect = new UiRect().Stretch();
        inner.AddComponent<Canvas>().SortOrder = -10; // inside another canvas: drawn with it, not on its own
        host.Step();
        // Only the tail of the list is compared, so texts drawn earlier do not matter.
        Assert.Equal(new[] { "first", "second", "front" }, host.Renderer.TextsDrawn.TakeLast(3));

        first.Destroy();
        host.Step();
        // Destroying First takes its nested canvas with it, which leaves Second and Front.
        Assert.Equal(2, host.Engine.Drawn.Canvases.Count);
        Assert.Equal(new[] { "second", "front" }, host.Renderer.TextsDrawn.TakeLast(2));
    }

    private sealed class Inner { public int[] Numbers = new int[2]; public List<int> Seen = new(); }

    /// <summary>
    /// Each field is one case of copying: arrays and own objects, a second reference to the same
    /// object, collections, an asset, nodes inside and outside the template, and a delegate.
    /// </summary>
    private sealed class Owner : Component
    {
        public readonly int[] numbers = { 1, 2 };
        public readonly Inner inner = new();
        public Inner? sameInner;
        public readonly Dictionary<string, Inner> byName = new();
        public readonly HashSet<string> names = new(StringComparer.OrdinalIgnoreCase);
        public TextAsset? asset;
        public Node? child;
        public Node? outside;
        public Func<int>? make;
    }

    [Fact]
    public void A_copy_of_a_template_owns_its_state_and_shares_only_assets_definitions_and_outside_nodes()
    {
        var host = Fixtures.Host();
        var outside = host.Engine.CreateNode("Outside");
        var asset = new TextAsset("Texts/A", "a");
        var t = host.Engine.CreateTemplate("T");
        // Kid hangs under the template, so a copy must point to its own Kid; Outside does not, so
        // copies go on pointing to the same node.
        var kid = host.Engine.CreateTemplate("Kid", t);
        var o = t.AddComponent<Owner>();
        // The same Inner is now reachable by three ways: inner, sameInner and byName. A copy must
        // keep them as one new object, not make three.
        o.sameInner = o.inner;
        o.byName["x"] = o.inner;
        o.names.Add("Bird");
        o.asset = asset;
        o.child = kid;
        o.outside = outside;
        o.make = () => 5;
        var anim = t.AddComponent<Animator>();
        anim.AddState("Idle", 1);
        anim.AddState("Wave", 2);
        anim.DefaultStates[0] = "Idle";

        var c1 = host.Engine.Instantiate(t).GetComponent<Owner>()!;
        var c2 = host.Engine.Instantiate(t).GetComponent<Owner>()!;
        // Changes go to the first copy only; the second copy and the template's numbers are then
        // checked for traces of them.
        c1.numbers[0] = 9;
        c1.inner.Numbers[1] = 8;
        c1.inner.Seen.Add(3);
        Assert.Equal(new[] { 1, 2 }, c2.numbers);
        Assert.Equal(new[] { 0, 0 }, c2.inner.Numbers);
        Assert.Empty(c2.inner.Seen);
        Assert.Equal(new[] { 1, 2 }, o.numbers);

        Assert.Same(c1.inner, c1.sameInner);          // one object stays one object within a copy
        Assert.Same(c1.inner, c1.byName["x"]);
        Assert.Contains("bird", c1.names);            // the set keeps its comparer
        Assert.Same(asset, c1.asset);
        Assert.Same(c1.Node.Find("Kid"), c1.child);
        Assert.Same(outside, c1.outside);
        Assert.Equal(5, c1.make!());

        // Two animators from one template play on their own.
        var a1 = c1.GetComponent<Animator>()!;
        var a2 = c2.GetComponent<Animator>()!;
        host.Step();
        // Wave is played on one copy only. The other copy and the template's own animator must
        // still report Idle.
        a1.Play("Wave");
        host.Step();
        Assert.Equal("Wave", a1.CurrentStateName());
        Assert.Equal("Idle", a2.CurrentStateName());
        Assert.Equal("Idle", anim.CurrentStateName());
    }
}
