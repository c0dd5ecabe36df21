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
