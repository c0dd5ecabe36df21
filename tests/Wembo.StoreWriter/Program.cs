using Wembo.Desktop;
using Wembo.Platform;

// Writes numbered settings and reports each one only after its write returned.
var store = SqliteStore.Open(args[0], new Log());
Console.Out.Flush();
for (int i = 0; ; i++)
{
    store.SetString("key" + i, "value" + i);
    store.SetInt("int" + i, i);
    Console.WriteLine(i);
    Console.Out.Flush();
}
