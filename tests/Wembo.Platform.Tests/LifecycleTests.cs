/*
 * Follows components through their life on a headless host: waking, starting, updating, being
 * hidden or disabled, and being destroyed. A Probe component counts its updates and writes each
 * call into a journal, which the tests compare after adding nodes, switching them or calling Step.
 * The last test shows that one component's exception does not keep another from its update.
 */
using Wembo.Platform;

namespace Wembo.Platform.Tests;

public class LifecycleTests
{
    [Fact]
    public void Calls_come_in_order_and_fixed_steps_follow_the_clock()
    {
        var host = Fixtures.Host();
        var journal = new List<string>();
        var node = host.Engine.CreateNode("A");
        // The probe is given the test's own list before it is added, because Awake and OnEnable
        // are already written during AddComponent, before any Step.
        var p = new Probe { Journal = journal };
        node.AddComponent(p);
        Assert.Equal(new[] { "Awake", "OnEnable" }, journal);

        host.Step();
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "Update", "LateUpdate" }, journal);

        // With the first Step this makes 60 frames. The range of 49 to 51 leaves room for rounding
        // where a fixed step falls on a frame's edge.
        host.Step(59); // one second at 60 frames a second: 50 fixed steps of 0.02 s
        Assert.Equal(60, p.Updates);
        Assert.InRange(p.Fixed, 49, 51);

        node.SetActive(false);
        host.Step();
        // Still 60: the frame stepped while the node was hidden brought no Update.
        Assert.Equal(60, p.Updates);
        Assert.Equal("OnDisable", journal[^1]);

        node.SetActive(true);
        Assert.Equal("OnEnable", journal[^1]);
        node.Destroy();
        Assert.False(node.IsDestroyed); // destruction waits for the end of the frame
        host.Step();
        Assert.True(node.IsDestroyed);
        Assert.Equal(new[] { "OnDisable", "OnDestroy" }, journal.TakeLast(2));
    }

    [Fact]
    public void A_component_on_a_hidden_node_wakes_only_when_shown()
    {
        var host = Fixtures.Host();
        var parent = host.Engine.CreateNode("Parent");
        var child = host.Engine.CreateNode("Child", parent);
        // The parent is hidden before the probe is added, so even Awake is held back until the
        // parent is shown; Start then waits for the next Step.
        parent.SetActive(false);
        var p = new Probe();
        child.AddComponent(p);
        host.Step(3);
        Assert.Empty(p.Journal);

        parent.SetActive(true);
        Assert.Equal(new[] { "Awake", "OnEnable" }, p.Journal);
        host.Step();
        Assert.Contains("Start", p.Journal);
    }

    [Fact]
    public void A_disabled_component_skips_its_frames_but_keeps_its_routines()
    {
        var host = Fixtures.Host();
        var p = host.Engine.CreateNode("A").AddComponent<Probe>();
        int ticks = 0;
        // ticks rises before the yield, so StartRoutine itself gives the first tick and the five
        // steps after disabling give the rest: 6 in all, against a single Update.
        IEnumerator<object?> Count() { while (true) { ticks++; yield return null; } }
        host.Step();
        p.StartRoutine(Count());
        p.Enabled = false;
        host.Step(5);
        Assert.Equal(1, p.Updates);
        Assert.Equal(6, ticks);
        Assert.Equal("OnDisable", p.Journal[^1]);
    }

    [Fact]
    public void A_faulty_component_is_logged_and_the_frame_goes_on()
    {
        var host = Fixtures.Host();
        host.Engine.CreateNode("Bad").AddComponent<Throws>();
        var good = host.Engine.CreateNode("Good").AddComponent<Probe>();
        // Unexpected, a fault fails the step that saw it; the frame itself still went on.
        var thrown = Assert.Throws<EngineFaultException>(() => host.Step());
        Assert.Contains("boom", thrown.Message);
        Assert.Equal(1, good.Updates);

        // From here faults are gathered instead of thrown. The one that was thrown above is in the
        // list as well, which is why two are counted and the new one is at index 1.
        host.ExpectFaults = true;
        host.Step();
        Assert.Equal(2, good.Updates);
        Assert.Equal(2, host.Faults.Count);
        Assert.IsType<InvalidOperationException>(host.Faults[1].Exception);
        Assert.Contains(host.Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("boom"));
    }

    private sealed class Throws : Component
    {
        protected override void Update() => throw new InvalidOperationException("boom");
    }
}
