using Wembo.Learning;
using Wembo.Platform;

namespace Wembo.App.Tests.Parents;

public class RuleTests
{
    private static readonly TimeSpan Here = TimeSpan.FromHours(2);
    private static readonly DateTimeOffset Monday = new(2026, 3, 2, 18, 0, 0, Here);

    /// <summary>"+1 R" is a right first tap a day later, "W" a wrong one, "S" seen, "A" asked;
    /// the hour is the local one, 18:00 unless given as "@23:50".</summary>
    private static List<ProgressEvent> Story(string story)
    {
        var events = new List<ProgressEvent>();
        var day = Monday.Date;
        foreach (var step in story.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var parts = step.Split('@');
            var what = parts[0];
            var time = parts.Length > 1 ? TimeSpan.Parse(parts[1]) : TimeSpan.FromHours(18);
            if (what.StartsWith('+')) { day = day.AddDays(int.Parse(what[1..])); continue; }
            var at = new DateTimeOffset(day + time, Here);
            events.Add(what switch
            {
                "R" => new ProgressEvent("Bird", ProgressKind.Answered, at, Right: true),
                "W" => new ProgressEvent("Bird", ProgressKind.Answered, at, Right: false),
                "S" => new ProgressEvent("Bird", ProgressKind.Seen, at),
                "A" => new ProgressEvent("Bird", ProgressKind.Asked, at),
                "T" => new ProgressEvent("Bird", ProgressKind.Turned, at),
                _ => throw new ArgumentException(what),
            });
        }
        return events;
    }

    [Theory]
    [InlineData("", Mastery.New)]
    [InlineData("S", Mastery.Met)]
    [InlineData("A", Mastery.Met)]                   // asked in the quiz: Wembo made it
    [InlineData("T", Mastery.Met)]
    [InlineData("R R R", Mastery.Met)]               // right three times on one day is not known
    [InlineData("R +1 R", Mastery.Known)]
    [InlineData("R +5 R", Mastery.Known)]            // any two different days
    [InlineData("R +1 R +1 W", Mastery.Met)]         // a wrong answer after known moves it back
    [InlineData("R +1 R W", Mastery.Met)]            // even on the same day
    [InlineData("R +1 W R", Mastery.Met)]            // the rights before a wrong do not count
    [InlineData("R +1 W R +1 R", Mastery.Known)]     // two new days after the wrong one do
    [InlineData("R +1 R +1 W +1 R", Mastery.Met)]
    [InlineData("R +1 R S S A", Mastery.Known)]      // watching does not undo knowing
    [InlineData("R@23:50 +1 R@00:10", Mastery.Known)] // twenty minutes apart, but two local days
    [InlineData("R@00:30 R@23:30", Mastery.Met)]     // two UTC days (22:30 and 21:30 UTC), one local day
    public void Known_needs_right_first_taps_on_two_local_days_with_no_wrong_one_since(string story, Mastery expected)
    {
        var signs = ProgressRule.Fold(Story(story));
        var state = signs.TryGetValue("Bird", out var p) ? p.State : Mastery.New;
        Assert.Equal(expected, state);
    }

    [Fact]
    public void The_report_counts_the_catalogue_charts_a_week_of_local_days_and_lists_met_signs_oldest_first()
    {
        var catalogue = new[] { "Bird", "Cat", "Milk", "More", "Sleep" };
        var today = new DateTimeOffset(2026, 3, 9, 20, 0, 0, Here);
        ProgressEvent E(string sign, ProgressKind kind, int daysAgo, bool right = false, int hour = 18) =>
            new(sign, kind, new DateTimeOffset(today.Date.AddDays(-daysAgo).AddHours(hour), Here), right);
        var events = new List<ProgressEvent>
        {
            E("Milk", ProgressKind.Seen, 9),                 // before the week: not charted
            E("Cat", ProgressKind.Seen, 6),                  // the week's first day
            E("Cat", ProgressKind.Answered, 6, right: true),
            E("Cat", ProgressKind.Answered, 2, right: true),  // known
            E("More", ProgressKind.Seen, 2),
            E("More", ProgressKind.Replayed, 2),             // one sign, counted once that day
            E("Renamed", ProgressKind.Seen, 2),              // not in the catalogue: the week only
            E("Bird", ProgressKind.Seen, 0, hour: 0),
        };
        var r = ProgressReport.Build(events, catalogue, DateOnly.FromDateTime(today.DateTime));

        Assert.Equal((1, 3, 1), (r.Known, r.Met, r.New));
        Assert.Equal(catalogue, r.Signs.Select(s => s.Sign));
        Assert.Equal(Mastery.New, r.Signs.Single(s => s.Sign == "Sleep").State);
        Assert.Equal(new DateOnly(2026, 3, 3), r.Days[0]);
        Assert.Equal(new DateOnly(2026, 3, 9), r.Days[^1]);
        Assert.Equal(new[] { 1, 0, 0, 0, 3, 0, 1 }, r.SignsPerDay);
        Assert.Equal(new[] { "Milk", "More", "Bird" }, r.PractiseNext.Select(s => s.Sign));
        var cat = r.Signs.Single(s => s.Sign == "Cat");
        Assert.Equal((1, 2, 0), (cat.Seen, cat.Right, cat.Wrong));
    }

    [Fact]
    public void An_empty_history_reports_every_sign_new_and_a_quiet_week()
    {
        var r = ProgressReport.Build(Array.Empty<ProgressEvent>(), new[] { "Bird", "Cat" }, new DateOnly(2026, 1, 1));
        Assert.Equal((0, 0, 2), (r.Known, r.Met, r.New));
        Assert.All(r.SignsPerDay, n => Assert.Equal(0, n));
        Assert.Empty(r.PractiseNext);
    }
}
