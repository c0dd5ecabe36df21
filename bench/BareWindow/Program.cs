using Raylib_cs;

// Same window flags as the app, one cleared frame, then close.
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint | ConfigFlags.VSyncHint);
Raylib.InitWindow(1280, 720, "bare");
int frames = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 1;
Raylib.SetTargetFPS(60);
for (int i = 0; i < frames && !Raylib.WindowShouldClose(); i++)
{
    Raylib.BeginDrawing();
    Raylib.ClearBackground(Color.SkyBlue);
    Raylib.EndDrawing();
    if (i == 0) Console.WriteLine($"first_frame_unix_ms={DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()}");
}
Raylib.CloseWindow();
