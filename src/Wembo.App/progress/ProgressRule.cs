using Wembo.Platform;

namespace Wembo.Learning;

public enum Mastery { New, Met, Known }

/// <summary>One sign's history, folded event by event.</summary>
public sealed class SignProgress
{
    public string Sign { get; }
    public Mastery State { get; internal set; }
    /// <summary>The first and the last event of the sign; default while new.</summary>
    public DateTimeOffset FirstMet { get; internal set; }
    public DateTimeOffset LastMet { get; internal set; }
    public int Seen, Replayed, Slowed, Turned, Asked, Right, Wrong;
    /// <summary>The local days of right first taps since the last wrong one.</summary>
    internal readonly HashSet<DateOnly> RightDays = new();

    public SignProgress(string sign) => Sign = sign;
}

/// <summary>
/// The one rule of what a child knows. A sign is <see cref="Mastery.Known"/> once its quiz question
/// was answered right (the first tap) on at least <see cref="KnownDays"/> different days with no
/// wrong first tap since the first of them; a wrong one starts the count again. It is
/// <see cref="Mastery.Met"/> once anything happened with it (seen on the paper, replayed, slowed,
/// turned, or asked in the quiz, where Wembo makes it), and <see cref="Mastery.New"/> before.
/// Days are the device's local days at the moment of each event.
/// </summary>
public static class ProgressRule
{
    public const int KnownDays = 2;

    public static void Apply(SignProgress p, in ProgressEvent e)
    {
        if (p.State == Mastery.New) p.FirstMet = e.At;
        p.LastMet = e.At;
        switch (e.Kind)
        {
            case ProgressKind.Seen: p.Seen++; break;
            case ProgressKind.Replayed: p.Replayed++; break;
            case ProgressKind.Slowed: p.Slowed++; break;
            case ProgressKind.Turned: p.Turned++; break;
            case ProgressKind.Asked: p.Asked++; break;
            case ProgressKind.Answered when e.Right: p.Right++; p.RightDays.Add(e.Day); break;
            case ProgressKind.Answered: p.Wrong++; p.RightDays.Clear(); break;
        }
        p.State = p.RightDays.Count >= KnownDays ? Mastery.Known : Mastery.Met;
    }

    /// <summary>Every sign's state after <paramref name="events"/>, in their order.</summary>
    public static Dictionary<string, SignProgress> Fold(IReadOnlyList<ProgressEvent> events)
    {
        var signs = new Dictionary<string, SignProgress>(StringComparer.Ordinal);
        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            if (!signs.TryGetValue(e.Sign, out var p)) signs[e.Sign] = p = new SignProgress(e.Sign);
            Apply(p, e);
        }
        return signs;
    }
}

/// <summary>What the parents' page shows, read from the history in one pass.</summary>
public sealed class ProgressReport
{
    public const int WeekDays = 7;

    /// <summary>The catalogue's signs in its order, each with its progress (new ones too).</summary>
    public IReadOnlyList<SignProgress> Signs { get; }
    public int Known { get; }
    public int Met { get; }
    public int New { get; }
    /// <summary>The last seven local days, oldest first, ending <see cref="Today"/>.</summary>
    public DateOnly[] Days { get; }
    /// <summary>For each of <see cref="Days"/>: how many different signs the child did something with.</summary>
    public int[] SignsPerDay { get; }
    /// <summary>Met but not known, the longest met first.</summary>
    public IReadOnlyList<SignProgress> PractiseNext { get; }
    public DateOnly Today { get; }

    private ProgressReport(IReadOnlyList<SignProgress> signs, DateOnly[] days, int[] perDay, IReadOnlyList<SignProgress> next, DateOnly today)
    {
        Signs = signs;
        Known = signs.Count(s => s.State == Mastery.Known);
        Met = signs.Count(s => s.State == Mastery.Met);
        New = signs.Count - Known - Met;
        Days = days;
        SignsPerDay = perDay;
        PractiseNext = next;
        Today = today;
    }

    /// <summary>The report over <paramref name="catalogue"/>; events of signs it does not list
    /// (a sign renamed since) count in the week only.</summary>
    public static ProgressReport Build(IReadOnlyList<ProgressEvent> events, IReadOnlyList<string> catalogue, DateOnly today)
    {
        var folded = ProgressRule.Fold(events);
        var signs = catalogue.Select(name => folded.TryGetValue(name, out var p) ? p : new SignProgress(name)).ToList();

        var days = Enumerable.Range(0, WeekDays).Select(i => today.AddDays(i - (WeekDays - 1))).ToArray();
        var perDay = new HashSet<string>[WeekDays];
        for (int i = 0; i < WeekDays; i++) perDay[i] = new HashSet<string>(StringComparer.Ordinal);
        int first = days[0].DayNumber;
        for (int i = 0; i < events.Count; i++)
        {
            int k = events[i].Day.DayNumber - first;
            if (k is >= 0 and < WeekDays) perDay[k].Add(events[i].Sign);
        }

        var next = signs.Where(s => s.State == Mastery.Met).OrderBy(s => s.FirstMet).ToList();
        return new ProgressReport(signs, days, perDay.Select(d => d.Count).ToArray(), next, today);
    }
}
