namespace Wembo.Platform;

/// <summary>What a child did with a sign. The numbers are stored: never renumber.</summary>
public enum ProgressKind
{
    /// <summary>Shown on the sign paper.</summary>
    Seen = 0,
    Replayed = 1,
    Slowed = 2,
    Turned = 3,
    /// <summary>A quiz question asked about the sign.</summary>
    Asked = 4,
    /// <summary>The first tap on a quiz question: <see cref="ProgressEvent.Right"/> says whether it was the sign.</summary>
    Answered = 5,
}

/// <summary>One thing a child did with a sign, at a moment with the device's offset from UTC at
/// that moment: the day it counts for is the device's local date then.</summary>
public readonly record struct ProgressEvent(string Sign, ProgressKind Kind, DateTimeOffset At, bool Right = false)
{
    /// <summary>The local calendar day of the event (the clock the device showed).</summary>
    public DateOnly Day => DateOnly.FromDateTime(At.DateTime);
}

/// <summary>
/// The learning history of this device, kept locally and never sent anywhere. Main thread only.
/// Recording never waits for a file: an event is in <see cref="Events"/> at once and reaches the
/// disk soon after; <see cref="Written"/> says how far the disk has come.
/// </summary>
public interface IProgressStore
{
    /// <summary>Adds an event and returns its number in this run (1, 2, …; a reset takes one too).
    /// A sign name that is empty is refused with an <see cref="ArgumentException"/>.</summary>
    long Record(ProgressEvent e);

    /// <summary>Forgets every event, the stored ones too. Returns its number, like a record.</summary>
    long Reset();

    /// <summary>Every event kept, oldest first: earlier runs' then this run's.</summary>
    IReadOnlyList<ProgressEvent> Events { get; }

    /// <summary>Moves on each record and reset, so a page can tell when to read again.</summary>
    long Version { get; }

    /// <summary>The highest number of this run whose change is durable: it survives the process
    /// being killed. A store that keeps nothing past the run counts every change as done at once.</summary>
    long Written { get; }

    /// <summary>False when the history lasts for this run only (no database).</summary>
    bool Lasting { get; }
}

/// <summary>The history in memory: tests and headless runs, and the fallback without a database.</summary>
public sealed class MemoryProgressStore : IProgressStore
{
    private readonly List<ProgressEvent> _events = new();
    private long _number;

    public MemoryProgressStore(IEnumerable<ProgressEvent>? history = null)
    {
        if (history != null) _events.AddRange(history);
    }

    public long Record(ProgressEvent e)
    {
        ProgressCheck.Valid(e);
        _events.Add(e);
        Version++;
        return Written = ++_number;
    }

    public long Reset()
    {
        _events.Clear();
        Version++;
        return Written = ++_number;
    }

    public IReadOnlyList<ProgressEvent> Events => _events;
    public long Version { get; private set; }
    public long Written { get; private set; }
    public bool Lasting => false;
}

public static class ProgressCheck
{
    /// <summary>Refuses what no page could show: an empty sign name or an unknown kind.</summary>
    public static void Valid(ProgressEvent e)
    {
        if (string.IsNullOrWhiteSpace(e.Sign)) throw new ArgumentException("A progress event needs a sign name.", nameof(e));
        if (!Enum.IsDefined(e.Kind)) throw new ArgumentException($"'{(int)e.Kind}' is not a kind of progress event.", nameof(e));
    }
}
