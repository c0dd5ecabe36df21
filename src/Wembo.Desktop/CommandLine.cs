/*
 * Turns the program's arguments into an Options record, or into null and a message at the first
 * mistake. Parse goes through the list once, replacing the record with a changed copy for each
 * option and fetching values through a local function that also moves the index on. Screenshots
 * are gathered in a list beside it and put into the record at the end. TrySize and TrySeconds read
 * numbers in the invariant culture, so the machine's language does not change what is accepted. An
 * option given twice keeps its last value, except --screenshot, which adds one more.
 */
using System.Globalization;

namespace Wembo.Desktop;

/// <summary>
/// The initial values here are what holds for options not given; a null tells "not given" apart
/// from a real value, as with QuitAfter, where 0 is allowed.
/// </summary>
public sealed record Options
{
    public string? Screen { get; init; }
    public string? Language { get; init; }
    public string? DataDir { get; init; }
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public bool Fullscreen { get; init; }
    /// <summary>Screenshots to take: file and seconds after the start, in the order given.</summary>
    public IReadOnlyList<(string File, float At)> Screenshots { get; init; } = Array.Empty<(string, float)>();
    public float? QuitAfter { get; init; }
    public string? FrameReport { get; init; }
    /// <summary>No vsync and no frame cap: frames as fast as the machine draws them (for measuring).</summary>
    public bool Uncapped { get; init; }
    /// <summary>A film to use as the camera (the flashcards screen), for tests and demonstrations.</summary>
    public string? CameraFile { get; init; }
    public bool Help { get; init; }
}

/// <summary>The command line; anything it does not know is a usage error, never a guess.</summary>
public static class CommandLine
{
    /// <summary>
    /// Compared exactly, so "french" is refused. The usage text and the error message in Parse
    /// spell the names out again and must be changed along with this list.
    /// </summary>
    public static readonly string[] Languages = { "English", "French", "Spanish" };

    /// <summary>
    /// The defaults named here are plain text: the size is set in Options and the one second in the
    /// --screenshot case.
    /// </summary>
    public const string Usage =
        """
        usage: wembo [options]
          --screen NAME          open this screen first
          --language LANGUAGE    English, French or Spanish
          --data-dir DIR         where settings and logs are kept
          --size WxH             window size in pixels (default 1280x720)
          --fullscreen           fill the screen
          --screenshot FILE      save a PNG of the window ...
          --at SECONDS           ... this long after the start (default 1);
                                 the pair may be given several times
          --quit-after SECONDS   close by itself after this long
          --frame-report FILE    write frame-time percentiles when closing
          --uncapped             no vsync and no frame cap (for measuring)
          --camera FILE          use this video file as the camera
          --help                 show this text
        """;

    /// <summary>Parses the arguments; on a mistake returns null with the reason.</summary>
    public static Options? Parse(IReadOnlyList<string> args, out string? error)
    {
        error = null;
        var o = new Options();
        var shots = new List<(string File, float At)>();
        for (int i = 0; i < args.Count; i++)
        {
            var a = args[i];
            // Gives null at the end of the list or when the next argument starts with "--",
            // without moving on: "--screen --fullscreen" is a missing name, not a screen called
            // "--fullscreen". A single dash passes, so "--at -1" gets as far as TrySeconds and is
            // refused there.
            string? Value()
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal)) return null;
                return args[++i];
            }
            // Options match whole and in lower case; "--screen=NAME" ends up as unknown.
            switch (a)
            {
                // Parsing goes on after this, so a mistake later in the line still gives an error
                // instead of the help.
                case "--help" or "-h": o = o with { Help = true }; break;
                case "--fullscreen": o = o with { Fullscreen = true }; break;
                case "--uncapped": o = o with { Uncapped = true }; break;
                case "--screen":
                    // The pattern turns away an empty argument as well as a missing one.
                    if (Value() is not { Length: > 0 } s) { error = "--screen needs a screen name"; return null; }
                    o = o with { Screen = s }; break;
                case "--language":
                    var lang = Value();
                    if (lang == null || !Languages.Contains(lang)) { error = "--language must be English, French or Spanish"; return null; }
                    o = o with { Language = lang }; break;
                case "--data-dir":
                    if (Value() is not { Length: > 0 } d) { error = "--data-dir needs a folder"; return null; }
                    o = o with { DataDir = d }; break;
                case "--size":
                    if (!TrySize(Value(), out var w, out var h)) { error = "--size must look like 1280x720 (each side 200 to 10000)"; return null; }
                    o = o with { Width = w, Height = h }; break;
                case "--screenshot":
                    if (Value() is not { Length: > 0 } f) { error = "--screenshot needs a file name"; return null; }
                    // One second holds unless an --at follows: "--screenshot a.png --screenshot
                    // b.png --at 3" takes a.png at 1 s and b.png at 3 s.
                    shots.Add((f, 1f)); break;
                case "--at":
                    if (!TrySeconds(Value(), out var at)) { error = "--at needs a number of seconds"; return null; }
                    if (shots.Count == 0) { error = "--at goes after --screenshot"; return null; }
                    // Changes only the latest screenshot; a second --at in a row replaces the
                    // first.
                    shots[^1] = (shots[^1].File, at); break;
                case "--quit-after":
                    if (!TrySeconds(Value(), out var q)) { error = "--quit-after needs a number of seconds"; return null; }
                    o = o with { QuitAfter = q }; break;
                case "--frame-report":
                    if (Value() is not { Length: > 0 } r) { error = "--frame-report needs a file name"; return null; }
                    o = o with { FrameReport = r }; break;
                case "--camera":
                    if (Value() is not { Length: > 0 } cf) { error = "--camera needs a video file"; return null; }
                    if (!File.Exists(cf)) { error = $"--camera: there is no file '{cf}'"; return null; }
                    // Made absolute so that a later change of the working folder does not matter.
                    o = o with { CameraFile = Path.GetFullPath(cf) }; break;
                default:
                    error = $"unknown option '{a}'";
                    return null;
            }
        }
        return o with { Screenshots = shots };
    }

    /// <summary>
    /// Takes digits only, with no sign or blanks, around a small or capital x: "1280X720" passes,
    /// "+1280x720" and "199x720" do not. A missing value gives null parts and so false. After false
    /// the numbers may be half filled and must not be used.
    /// </summary>
    private static bool TrySize(string? v, out int w, out int h)
    {
        w = h = 0;
        var parts = v?.Split('x', 'X');
        return parts is { Length: 2 }
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out h)
            && w is >= 200 and <= 10000 && h is >= 200 and <= 10000;
    }

    private static bool TrySeconds(string? v, out float s)
    {
        s = 0;
        // Accepts "2.5" and "1e2" (100), but not "1,5". "NaN" and "Infinity" can parse as floats,
        // hence the test for a finite number; 0 and 86400 themselves are allowed.
        return v != null && float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out s) && float.IsFinite(s) && s >= 0 && s <= 86400;
    }
}
