/*
 * Measures an engine step plus a layout pass over a tree of spinning nodes. Setup builds the tree
 * once on a headless host, and Frame then advances that same tree on each call, so the angles
 * carry on from one measurement to the next.
 */
using BenchmarkDotNet.Attributes;
using Wembo.Platform;

namespace Wembo.Bench;

/// <summary>One frame of the engine with 1,000 nodes, each carrying a component that works every frame.</summary>
[MemoryDiagnoser]
public class FrameLoopBench
{
    private HeadlessHost _host = null!;

    public sealed class Spinner : Component
    {
        private float _angle;
        protected override void Update()
        {
            _angle += Time.DeltaTime * 90;
            Node.LocalRotation = System.Numerics.Quaternion.CreateFromAxisAngle(System.Numerics.Vector3.UnitY, _angle);
        }
    }

    [Params(1000)]
    public int Nodes;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        var root = _host.Engine.CreateNode("Root");
        for (int i = 0; i < Nodes; i++)
        {
            // Every tenth node hangs from the root, and the others take the last child of the
            // first root as parent, which keeps the tree shallow.
            var parent = i % 10 == 0 ? root : _host.Engine.ActiveScreen.Roots[0].Children[^1];
            _host.Engine.CreateNode("N" + i, parent).AddComponent<Spinner>();
        }
        // One step is run here so that first-frame work stays out of the measurements.
        _host.Engine.Step(1 / 60f);
    }

    [Benchmark]
    public void Frame()
    {
        _host.Engine.Step(1 / 60f);
        _host.Engine.Ui.Layout();
    }
}
