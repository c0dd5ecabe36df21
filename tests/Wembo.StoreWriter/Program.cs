using Wembo.Desktop;
using Wembo.Platform;

if (args.Length > 1 && args[1] == "accept")
{
    // What the terms screen does, with the log on standard output.
    var log = new Log();
    log.AddSink(new TextLogSink(Console.Out));
    var s = SqliteStore.Open(args[0], log);
    Console.WriteLine("store: " + s.GetType().Name);
    Console.WriteLine("language: " + s.GetString("DefaultLanguage"));
    s.SetString("IsAccepted", "Yes");
    Console.WriteLine("accepted: " + s.GetString("IsAccepted"));
    (s as IDisposable)?.Dispose();
    return;
}

if (args.Length > 1 && args[1] == "progress")
{
    // Records numbered events and reports, as the writer makes them durable, the last one written.
    var progress = SqliteProgressStore.Open(args[0], new Log());
    long reported = 0;
    for (int i = 1; ; i++)
    {
        progress.Record(new ProgressEvent("sign" + i, (ProgressKind)(i % 6), DateTimeOffset.Now, i % 2 == 0));
        long written = progress.Written; // numbers are 1, 2, … in order, one an event here
        if (written > reported)
        {
            reported = written;
            Console.WriteLine(written);
            Console.Out.Flush();
        }
        if (i % 50 == 0) Thread.Sleep(1); // let the writer catch up now and then, as frames do
    }
}

if (args.Length > 1 && args[1] == "record")
{
    // What a run does with the history: open it, record one event, close; the log on standard output.
    var log = new Log();
    log.AddSink(new TextLogSink(Console.Out));
    var progress = SqliteProgressStore.Open(args[0], log);
    Console.WriteLine("progress: " + progress.GetType().Name + ", " + progress.Events.Count + " events");
    progress.Record(new ProgressEvent("Bird", ProgressKind.Seen, DateTimeOffset.Now));
    (progress as IDisposable)?.Dispose();
    Console.WriteLine("written: " + progress.Written);
    return;
}

if (args.Length > 1 && args[1] == "history")
{
    // A settings file with a believable history of the given number of days, for pictures of the page.
    int days = args.Length > 2 ? int.Parse(args[2]) : 21;
    var log = new Log();
    log.AddSink(new TextLogSink(Console.Out));
    var assets = Wembo.WemboApp.FindAssets() ?? throw new InvalidOperationException("no assets folder");
    var names = Wembo.Core.Catalogue.Read(File.ReadAllText(Path.Combine(assets, "Catalogue", "signs.csv")), log).Select(e => e.Name).ToList();
    var settings = SqliteStore.Open(args[0], log);
    settings.SetString("IsAccepted", "Yes");
    settings.SetInt("HasPlayed", 1);
    if (settings.GetString("DefaultLanguage").Length == 0) settings.SetString("DefaultLanguage", "English");
    (settings as IDisposable)?.Dispose();
    var history = SqliteProgressStore.Open(args[0], log);
    history.Reset();
    long last = 0;
    foreach (var e in Wembo.Samples.SampleHistory.Make(names, DateTimeOffset.Now, days)) last = history.Record(e);
    (history as IDisposable)?.Dispose();
    Console.WriteLine($"{last - 1} events over {days} days in {Path.Combine(args[0], SqliteStore.FileName)}");
    return;
}

// Writes numbered settings and reports each one only after its write returned.
var store = SqliteStore.Open(args[0], new Log());
Console.Out.Flush();
for (int i = 0; ; i++)
{
    store.SetString("key" + i, "value" + i);
    store.SetInt("int" + i, i);
    if (store is SqliteStore { PendingWrites: > 0 }) continue; // kept in memory: not yet a write that returned durable
    Console.WriteLine(i);
    Console.Out.Flush();
}
