using Wembo.Platform;

/// <summary>
/// What a child does with the signs, kept for the parents' page, on this device only (nothing here
/// is ever sent). One line at the place it happens; <c>sign</c> is the catalogue name
/// (<see cref="WemSign.displayedName"/>) or the <see cref="WemSign"/> itself:
/// <code>
/// Progress.Seen(Engine, sign);            // the browser shows a sign on the paper
/// Progress.Replayed(Engine, sign);        // "Watch again"
/// Progress.Slowed(Engine, sign);          // played slowly
/// Progress.Turned(Engine, sign);          // the view turned around Wembo
/// Progress.Asked(Engine, sign);           // the quiz asks which sign Wembo makes
/// Progress.Answered(Engine, sign, right); // the first tap on that question only
/// </code>
/// Recording costs the frame a few microseconds and never throws: a bad sign name is logged.
/// Days are the device's local days at the moment of the event.
/// </summary>
public static class Progress
{
    /// <summary>The wall clock with the device's offset; tests move it across days.</summary>
    public static Func<DateTimeOffset> Clock = () => DateTimeOffset.Now;

    public static void Seen(Engine engine, string sign) => Record(engine, sign, ProgressKind.Seen);
    public static void Replayed(Engine engine, string sign) => Record(engine, sign, ProgressKind.Replayed);
    public static void Slowed(Engine engine, string sign) => Record(engine, sign, ProgressKind.Slowed);
    public static void Turned(Engine engine, string sign) => Record(engine, sign, ProgressKind.Turned);
    public static void Asked(Engine engine, string sign) => Record(engine, sign, ProgressKind.Asked);
    public static void Answered(Engine engine, string sign, bool right) => Record(engine, sign, ProgressKind.Answered, right);

    public static void Seen(Engine engine, WemSign? sign) => Record(engine, sign?.displayedName, ProgressKind.Seen);
    public static void Replayed(Engine engine, WemSign? sign) => Record(engine, sign?.displayedName, ProgressKind.Replayed);
    public static void Slowed(Engine engine, WemSign? sign) => Record(engine, sign?.displayedName, ProgressKind.Slowed);
    public static void Turned(Engine engine, WemSign? sign) => Record(engine, sign?.displayedName, ProgressKind.Turned);
    public static void Asked(Engine engine, WemSign? sign) => Record(engine, sign?.displayedName, ProgressKind.Asked);
    public static void Answered(Engine engine, WemSign? sign, bool right) => Record(engine, sign?.displayedName, ProgressKind.Answered, right);

    private static void Record(Engine engine, string? sign, ProgressKind kind, bool right = false)
    {
        if (string.IsNullOrWhiteSpace(sign))
        {
            engine.Log.Warning($"A '{kind}' progress event without a sign was not recorded.");
            return;
        }
        try { engine.Progress.Record(new ProgressEvent(sign, kind, Clock(), right)); }
        catch (ArgumentException e) { engine.Log.Warning($"A progress event was not recorded: {e.Message}"); }
    }

    internal static void ResetClassState() => Clock = () => DateTimeOffset.Now;
}
