/*
 * Checks how routines started on a component wait, chain, stop and fail, driving a headless host
 * frame by frame. Each test gets a host and a Probe as owner from Setup, starts local iterator
 * functions on the owner and then compares counters or a log with the number of steps taken. The
 * counts depend on StartRoutine running the body to its first yield at once, before any step.
 */
using Wembo.Platform;

namespace Wembo.Platform.Tests;

public class RoutineTests
{
    private static (HeadlessHost host, Probe owner) Setup()
    {
        var host = Fixtures.Host();
        var owner = host.Engine.CreateNode("Owner").AddComponent<Probe>();
        // One frame passes here, so the owner is past its first frame when a test starts a
        // routine.
        host.Step();
        return (host, owner);
    }

    [Fact]
    public void Waits_resume_on_the_right_frame()
    {
        var (host, owner) = Setup();
        var log = new List<string>();
        bool flag = false;
        IEnumerator<object?> Body()
        {
            log.Add("start");
            yield return null;
            log.Add("next frame");
            yield return Wait.Seconds(0.5f);
            log.Add("half second");
            yield return Wait.Until(() => flag);
            log.Add("condition");
        }
        owner.StartRoutine(Body());
        Assert.Equal(new[] { "start" }, log); // runs to its first wait at once
        host.Step();
        Assert.Equal("next frame", log[^1]);
        // The half second began in the previous step. At 60 frames a second it takes 30 frames: 29
        // are not enough and the next one ends it.
        host.Step(29);
        Assert.Equal("next frame", log[^1]);
        host.Step();
        Assert.Equal("half second", log[^1]);
        host.Step(10);
        Assert.Equal("half second", log[^1]);
        flag = true;
        host.Step();
        Assert.Equal("condition", log[^1]);
    }

    [Fact]
    public void A_routine_can_wait_for_another()
    {
        var (host, owner) = Setup();
        var log = new List<string>();
        IEnumerator<object?> Inner() { yield return Wait.Seconds(0.2f); log.Add("inner"); }
        // Two ways to wait are covered: yielding the handle of a routine already started, and
        // yielding a bare iterator, which is run to its end before Outer goes on. Each takes 0.2
        // s, so the first ends within 0.25 s and the second within 0.5 s.
        IEnumerator<object?> Outer() { var r = owner.StartRoutine(Inner()); yield return r; log.Add("outer"); yield return Inner(); log.Add("nested"); }
        var outer = owner.StartRoutine(Outer());
        host.RunFor(0.25f);
        Assert.Equal(new[] { "inner", "outer" }, log);
        host.RunFor(0.25f);
        Assert.Equal(new[] { "inner", "outer", "inner", "nested" }, log);
        Assert.True(outer.IsDone);
    }

    [Fact]
    public void Routines_stop_by_handle_by_name_all_at_once_and_with_their_component()
    {
        var (host, owner) = Setup();
        int a = 0, b = 0, c = 0;
        IEnumerator<object?> Loop(Action tick) { while (true) { tick(); yield return null; } }
        IEnumerator<object?> Named() { while (true) { b++; yield return null; } }
        var ra = owner.StartRoutine(Loop(() => a++));
        owner.StartRoutine(Named());
        owner.StartRoutine(Loop(() => c++));
        host.Step();
        owner.StopRoutine(ra);
        owner.StopRoutine("Named");
        host.Step(3);
        // Each counter is 1 after the start and 2 after one step. The two stopped routines stay
        // there, while c gains three more and reaches 5.
        Assert.Equal((2, 2), (a, b));
        Assert.Equal(5, c);
        owner.StopAllRoutines();
        host.Step(2);
        Assert.Equal(5, c);

        owner.StartRoutine(Loop(() => c++));
        owner.Node.Destroy(); // at the end of the next frame, which still runs the routine once
        host.Step(3);
        // From 5, the new start adds one at once and the frame that destroys the node adds one
        // more, giving 7.
        Assert.Equal(7, c);
        Assert.Equal(0, host.Engine.Routines.Count);
    }

    [Fact]
    public void Hiding_the_node_ends_its_routines()
    {
        var (host, owner) = Setup();
        int n = 0;
        IEnumerator<object?> Loop() { while (true) { n++; yield return null; } }
        owner.StartRoutine(Loop());
        owner.Node.SetActive(false);
        owner.Node.SetActive(true);
        host.Step(3);
        // The single count comes from the start itself; showing the node again does not resume the
        // routine.
        Assert.Equal(1, n);
    }

    [Fact]
    public void A_failing_routine_is_logged_and_ended()
    {
        var (host, owner) = Setup();
        host.ExpectFaults = true;
        IEnumerator<object?> Fails() { yield return null; throw new InvalidOperationException("broken"); }
        var r = owner.StartRoutine(Fails());
        // The first step reaches the throw. The second shows that the ended routine is not run
        // again, as there is still a single fault.
        host.Step(2);
        Assert.True(r.IsDone);
        Assert.Single(host.Faults);
        Assert.Contains(host.Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("broken"));
    }
}
