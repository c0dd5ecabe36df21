/*
 * Picks the app's data folder from the first usable source and returns only the path; nothing here
 * creates it.
 */
namespace Wembo.Desktop;

/// <summary>Where the app keeps its files, after the XDG base-directory rules.</summary>
public static class Paths
{
    public static string DataDir(string? overrideDir)
    {
        if (!string.IsNullOrEmpty(overrideDir)) return Path.GetFullPath(overrideDir);
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        // A relative value is passed over like an unset one, so "data" gives ~/.local/share/wembo.
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "wembo");
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(string.IsNullOrEmpty(home) ? Path.GetTempPath() : home, ".local", "share", "wembo");
    }
}
