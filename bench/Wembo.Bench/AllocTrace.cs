using System.Diagnostics.Tracing;
using Wembo.Platform;

namespace Wembo.Bench;

/// <summary>What a screen allocates in steady state on the headless host: bytes per frame, and the
/// types the runtime samples (one GCAllocationTick about every 100 KB), to find where they come from.
/// <c>dotnet run -c Release --project bench/Wembo.Bench -- alloc Progress [frames] [WxH]</c></summary>
public static class AllocTrace
{
    private sealed class TickListener : EventListener
    {
        public readonly Dictionary<string, long> Types = new();
        public bool On;

        protected override void OnEventSourceCreated(EventSource source)
        {
            if (source.Name == "Microsoft-Windows-DotNETRuntime")
                EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
        }

        protected override void OnEventWritten(EventWrittenEventArgs e)
        {
            if (!On || e.EventName == null || !e.EventName.StartsWith("GCAllocationTick") || e.Payload == null) return;
            int i = e.PayloadNames!.IndexOf("TypeName");
            string type = i >= 0 ? e.Payload[i]?.ToString() ?? "?" : "?";
            lock (Types) Types[type] = Types.GetValueOrDefault(type) + 1;
        }
    }

    public static void Run(string[] args)
    {
        string screen = args.Length > 1 ? args[1] : "Home";
        int frames = args.Length > 2 ? int.Parse(args[2]) : 20000;
        var bench = new ScreenFrameBench { Screen = screen, Window = args.Length > 3 ? args[3] : "1280x720" };
        bench.Setup();
        if (Environment.GetEnvironmentVariable("KEEP_LAYERS") != null) bench.Host.Renderer.KeepsLayers = true;
        for (int i = 0; i < 600; i++) bench.Frame();
        using var listener = new TickListener();
        var perFrame = new long[frames];
        listener.On = true;
        for (int i = 0; i < frames; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            bench.Frame();
            perFrame[i] = GC.GetAllocatedBytesForCurrentThread() - before;
        }
        listener.On = false;
        Array.Sort(perFrame);
        Console.WriteLine($"{screen}: bytes/frame p50={perFrame[frames / 2]} p99={perFrame[frames * 99 / 100]} max={perFrame[^1]} mean={perFrame.Average():0.0}");
        foreach (var (type, n) in listener.Types.OrderByDescending(p => p.Value))
            Console.WriteLine($"  {n,6} x ~100 KB  {type}");
    }
}
