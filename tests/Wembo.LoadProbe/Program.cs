using Raylib_cs;
using Wembo.Desktop;
using Wembo.Platform;
using Rl = Raylib_cs.Raylib;

// Loads each file named on standard input (one a line) the way the app does, and prints one line
// for each: "ok", "refused: <why>" or "failed" (raylib returned nothing). A crash ends the process
// mid-list; the caller sees which file was the last one started.
//   --unchecked   hand the files to raylib without checking them first
unsafe
{
    NativeFiles.Unchecked = args.Contains("--unchecked");
    Rl.SetTraceLogLevel(TraceLogLevel.None);
    string? file;
    while ((file = Console.ReadLine()) != null)
    {
        if (file.Length == 0) continue;
        Console.Out.Write("start\n");
        Console.Out.Flush();
        string? refusal;
        bool ok;
        switch (FileChecks.KindOf(file))
        {
            case FileKind.Font:
                var baked = RaylibRenderer.Bake(file, out refusal);
                ok = baked != null;
                if (baked != null) { Rl.UnloadFontData(baked.Glyphs, baked.Count); Rl.UnloadImage(baked.Atlas); Rl.MemFree(baked.Recs); }
                break;
            case FileKind.Picture:
                var img = NativeFiles.LoadImage(file, out refusal);
                ok = img.Data != null;
                if (ok) Rl.UnloadImage(img);
                break;
            case FileKind.Sound:
                var wave = NativeFiles.LoadWave(file, out refusal);
                ok = wave.Data != null;
                if (ok) Rl.UnloadWave(wave);
                if (refusal == null)
                {
                    var music = NativeFiles.LoadMusic(file, out var memory, out _);
                    ok &= music.FrameCount > 0;
                    NativeFiles.UnloadMusic(music, memory);
                }
                break;
            default:
                refusal = "not a kind of file the app hands to raylib";
                ok = false;
                break;
        }
        Console.Out.Write(refusal != null ? "refused: " + refusal.Replace('\n', ' ') + "\n" : ok ? "ok\n" : "failed\n");
        Console.Out.Flush();
    }
}
