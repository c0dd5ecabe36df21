using System.Diagnostics.Tracing;
using Wembo.Platform;

namespace Wembo.Bench;

/// <summary>What a screen allocates in steady state on the headless host: bytes per frame, and the
/// types the runtime samples (one GCAllocationTick about every 100 KB), to find where they come from.
/// <c>dotnet run -c Release --project bench/Wembo.Bench -- alloc Progress [frames] [WxH]</c>; WARM=frames
/// first (600), ALLOC_FRAMES=1 lists each frame that allocated, KEEP_LAYERS=1 keeps layers as a window does,
/// AUDIO_EVENTS=1 counts the sounds started.</summary>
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
        int warm = int.TryParse(Environment.GetEnvironmentVariable("WARM"), out var w) ? w : 600;
        for (int i = 0; i < warm; i++) bench.Frame();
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
        // Which frames allocate, and how much: a pattern in time points at its source.
        if (Environment.GetEnvironmentVariable("ALLOC_FRAMES") != null)
            for (int i = 0; i < frames; i++)
                if (perFrame[i] != 0) Console.WriteLine($"  frame {i}: {perFrame[i]} B");
        var sorted = (long[])perFrame.Clone();
        Array.Sort(sorted);
        Console.WriteLine($"{screen}: bytes/frame p50={sorted[frames / 2]} p99={sorted[frames * 99 / 100]} max={sorted[^1]} mean={perFrame.Average():0.0}");
        if (Environment.GetEnvironmentVariable("AUDIO_EVENTS") != null)
            foreach (var g in bench.Host.Audio.Events.GroupBy(e => e.Kind + " " + e.Clip)) Console.WriteLine($"  audio {g.Key}: {g.Count()}");
        foreach (var (type, n) in listener.Types.OrderByDescending(p => p.Value))
            Console.WriteLine($"  {n,6} x ~100 KB  {type}");
    }
}
