using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using RunStrategy = BenchmarkDotNet.Engines.RunStrategy;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using Wembo.Desktop;
using Wembo.Platform;
using Wembo.Samples;

namespace Wembo.Bench;

/// <summary>The 99th percentile of single measurements, which the built-in columns stop short of.</summary>
public sealed class P99Column : IColumn
{
    public string Id => "P99";
    public string ColumnName => "P99";
    public bool AlwaysShow => true;
    public ColumnCategory Category => ColumnCategory.Statistics;
    public int PriorityInCategory => 10;
    public bool IsNumeric => true;
    public UnitType UnitType => UnitType.Time;
    public string Legend => "99th percentile of the single measurements";
    public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;
    public bool IsAvailable(Summary summary) => true;
    public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => GetValue(summary, benchmarkCase, SummaryStyle.Default);

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style)
    {
        var stats = summary[benchmarkCase]?.ResultStatistics;
        if (stats == null) return "NA";
        double ns = stats.Percentiles.Percentile(99);
        return ns >= 1e6 ? $"{ns / 1e6:0.000} ms" : ns >= 1e3 ? $"{ns / 1e3:0.00} us" : $"{ns:0} ns";
    }
}

public sealed class SingleCallConfig : ManualConfig
{
    public SingleCallConfig()
    {
        AddColumn(StatisticColumn.P95, new P99Column(), StatisticColumn.Max);
    }
}

/// <summary>
/// What recording one event costs the frame, one call a measurement, with the writer committing
/// behind it in the settings file (target: under 1 ms at p99). The in-memory history is the baseline.
/// </summary>
[Config(typeof(SingleCallConfig))]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 50, iterationCount: 3000, invocationCount: 1)]
[MemoryDiagnoser]
public class ProgressRecordBench
{
    private Engine _engine = null!;
    private string _dir = "";
    private IProgressStore _store = null!;

    [Params("sqlite", "memory")]
    public string Store = "sqlite";

    [GlobalSetup]
    public void Setup()
    {
        _dir = Directory.CreateTempSubdirectory("wembo-bench-").FullName;
        _engine = new Engine();
        _store = Store == "sqlite" ? SqliteProgressStore.Open(_dir, _engine.Log) : new MemoryProgressStore();
        _engine.Progress = _store;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        (_store as IDisposable)?.Dispose();
        Directory.Delete(_dir, true);
    }

    [Benchmark(Description = "Progress.Seen")]
    public void Seen() => Progress.Seen(_engine, "Bird");
}

/// <summary>
/// The parents' page opened on the headless host with a long history: the screen built, its first
/// frame stepped (the report read from every event), laid out and drawn into renderers that keep
/// nothing (target: within a 16 ms frame with 10,000 events). No history at all is the baseline.
/// </summary>
[Config(typeof(SingleCallConfig))]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 5, iterationCount: 60, invocationCount: 1)]
[MemoryDiagnoser]
public class ProgressPageBench
{
    private HeadlessHost _host = null!;

    [Params(0, 10_000)]
    public int Events;

    [GlobalSetup]
    public void Setup()
    {
        VarMan.ResetClassState();
        Translation.FileHelper.ResetClassState();
        var store = new MemoryStore();
        store.SetString("DefaultLanguage", "English");
        store.SetInt("HasPlayed", 1);
        store.SetString("IsAccepted", "Yes");
        _host = new HeadlessHost(store: store, width: 1280, height: 720);
        WemboApp.Configure(_host.Engine, WemboApp.FindAssets());
        VarMan.LoadSigns();
        var names = VarMan.sSign.Select(s => s.displayedName).ToList();
        _host.Engine.Progress = new MemoryProgressStore(Events == 0 ? null : SampleHistory.OfSize(names, DateTimeOffset.Now, Events));
        _host.Engine.Screens.LoadNow("Home");
        _host.Step(5);
    }

    [IterationSetup]
    public void Away()
    {
        _host.Engine.Screens.LoadNow("Options");
        _host.Step();
    }

    [Benchmark(Description = "open the page: build and first frame")]
    public void Open()
    {
        _host.Engine.Screens.LoadNow("Progress");
        _host.Step();
    }
}
