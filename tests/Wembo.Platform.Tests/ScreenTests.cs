/*
 * Checks how screens are registered, loaded at once, at the next frame or in the background, and
 * how nodes are found in them. A screen is a name with a builder that creates its nodes, and
 * nothing is built until a load asks for it. The load tests share the TwoScreens host, whose
 * probes write labelled calls into one journal, so the order and the owner of each call can be
 * read after stepping.
 */
using Wembo.Platform;

namespace Wembo.Platform.Tests;

public class ScreenTests
{
    /// <summary>
    /// Both screens have a node named Local, told apart by their probe labels, and screen One also
    /// has a survivor that must outlive it.
    /// </summary>
    private static HeadlessHost TwoScreens(List<string> journal)
    {
        var host = Fixtures.Host();
        host.Engine.Screens.Register("One", s =>
        {
            var keep = s.Create("Keeper");
            keep.AddComponent(new Probe { Journal = journal, Label = "keeper" });
            keep.MarkSurvivor();
            s.Create("Local").AddComponent(new Probe { Journal = journal, Label = "local1" });
        });
        host.Engine.Screens.Register("Two", s =>
        {
            s.Create("Local").AddComponent(new Probe { Journal = journal, Label = "local2" });
        }, preload: new[] { "a", "b", "c" });
        return host;
    }

    [Fact]
    public void Leaving_a_screen_destroys_all_but_the_survivors()
    {
        var journal = new List<string>();
        var host = TwoScreens(journal);
        host.Engine.Screens.LoadNow("One");
        host.Step();
        Assert.Equal("One", host.Engine.ActiveScreenName);

        host.Engine.Screens.Load("Two");
        Assert.Equal("One", host.Engine.ActiveScreenName); // takes effect at the next frame
        host.Step();
        Assert.Equal("Two", host.Engine.ActiveScreenName);
        Assert.Contains("local1.OnDestroy", journal);
        Assert.DoesNotContain("keeper.OnDestroy", journal);
        Assert.NotNull(host.Engine.Find("Keeper"));
        // As both screens use this name, exactly one match means that the old node has gone and
        // the new one is there.
        Assert.Single(host.Engine.AllNodes(), n => n.Name == "Local");
        Assert.Contains("local2.Start", journal);
    }

    [Fact]
    public void A_whole_screen_exists_before_any_of_it_wakes()
    {
        var host = Fixtures.Host();
        Node? seen = null;
        host.Engine.Screens.Register("S", s =>
        {
            // First is built before Second, so its Awake can find Second only if waking is held
            // back until the builder has returned. No step is needed, since LoadNow wakes the
            // nodes itself.
            s.Create("First").AddComponent(new Looker { Look = () => seen = s.Engine.Find("Second") });
            s.Create("Second");
        });
        host.Engine.Screens.LoadNow("S");
        Assert.NotNull(seen);
    }

    [Fact]
    public void A_background_load_reports_progress_to_0_9_then_is_done()
    {
        var journal = new List<string>();
        var host = TwoScreens(journal);
        host.Engine.Screens.LoadNow("One");
        var load = host.Engine.Screens.LoadInBackground("Two")!;
        var seen = new List<float>();
        // The limit of 100 frames turns a load that never ends into a failed assertion instead of
        // a hang. Progress is read after each step, so the last value belongs to the finished
        // load.
        while (!load.IsDone && seen.Count < 100) { host.Step(); seen.Add(load.Progress); }
        Assert.True(load.IsDone);
        Assert.Equal("Two", host.Engine.ActiveScreenName);
        Assert.Equal(1f, load.Progress);
        Assert.Contains(0.9f, seen);
        // Compares the values with a sorted copy, so repeated values pass and any drop fails.
        Assert.True(seen.SequenceEqual(seen.Order()), "progress never goes back");
    }

    [Fact]
    public void An_unknown_screen_is_logged_and_nothing_changes()
    {
        var journal = new List<string>();
        var host = TwoScreens(journal);
        host.Engine.Screens.LoadNow("One");
        host.Engine.Screens.Load("Nowhere");
        Assert.Null(host.Engine.Screens.LoadInBackground("Nowhere"));
        // The step would carry out a pending load, so it proves that the unknown name left none
        // behind.
        host.Step();
        Assert.Equal("One", host.Engine.ActiveScreenName);
        Assert.Contains(host.Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("'Nowhere'"));
    }

    [Fact]
    public void Find_by_name_path_and_type_across_loaded_screens()
    {
        var host = Fixtures.Host();
        var e = host.Engine;
        var canvas = e.CreateNode("Canvas");
        var panel = e.CreateNode("Panel", canvas);
        var hidden = e.CreateNode("Hidden", panel);
        hidden.AddComponent<Probe>();
        hidden.SetActive(false);
        var keeper = e.CreateNode("Keeper");
        keeper.AddComponent<Probe>();
        keeper.MarkSurvivor();

        Assert.Same(panel, e.Find("Canvas/Panel"));
        Assert.Same(panel, e.Find("Panel"));
        // A search from the engine passes over inactive nodes unless asked to include them,
        // whereas the search from a node below finds the hidden one without being asked.
        Assert.Null(e.Find("Canvas/Panel/Hidden"));
        Assert.Same(hidden, e.Find("Canvas/Panel/Hidden", includeInactive: true));
        Assert.Same(hidden, e.Find("Hidden", includeInactive: true));
        Assert.Null(e.Find("Canvas/Nope"));
        Assert.Same(hidden, canvas.Find("Panel/Hidden"));
        Assert.Single(e.FindComponents<Probe>());
        // The two are the probe on the hidden node and the one on the keeper; the search above saw
        // just the keeper's.
        Assert.Equal(2, e.FindComponents<Probe>(includeInactive: true).Count());
        Assert.Equal("Canvas/Panel/Hidden", hidden.Path);
    }

    private sealed class Looker : Component
    {
        /// <summary>
        /// Set it in the initialiser, before AddComponent, so that it is in place when Awake calls
        /// it.
        /// </summary>
        public Action Look = () => { };
        protected override void Awake() => Look();
    }
}
