/*
 * Gives app tests a headless host with the app configured on its real assets. Start returns a host
 * with nothing loaded by Start itself, and Open then loads a named screen and steps one frame.
 */
using Wembo.Platform;

namespace Wembo.App.Tests;

/// <summary>The real app content on a headless host, from the class-level state of a fresh start.</summary>
internal static class AppFixture
{
    public static readonly string Assets = WemboApp.FindAssets() ?? throw new InvalidOperationException("assets folder not found");

    public static HeadlessHost Start(IKeyValueStore? store = null, params string[] extraScreens)
    {
        // The reset comes before Configure, so that it cannot wipe what Configure sets up.
        AppState.ResetAll();
        var host = new HeadlessHost(store: store ?? new MemoryStore());
        WemboApp.Configure(host.Engine, Assets);
        foreach (var name in extraScreens)
            host.Engine.Screens.Register(name, s => s.Create("SceneSetup").AddComponent<SceneSetup>());
        return host;
    }

    public static void Open(HeadlessHost host, string screen)
    {
        host.Engine.Screens.Load(screen);
        host.Step();
    }

    /// <summary>
    /// Stops and other event kinds for the same clip are left out.
    /// </summary>
    public static int MusicStarts(HeadlessHost host) =>
        host.Audio.Events.Count(e => e.Kind == "play" && e.Clip == "Sounds/Music/BG");
}
