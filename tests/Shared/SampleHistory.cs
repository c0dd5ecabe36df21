using Wembo.Platform;

namespace Wembo.Samples;

/// <summary>
/// A believable learning history for pages, screenshots and benchmarks: a child meets a few new
/// signs most days in the browser, watches the recent ones again, and takes the quiz every other
/// day or so, getting better at signs seen more often. The same seed gives the same history.
/// </summary>
public static class SampleHistory
{
    /// <summary>The first <paramref name="count"/> events of a history long enough to hold them.</summary>
    public static List<ProgressEvent> OfSize(IReadOnlyList<string> signs, DateTimeOffset now, int count, int seed = 7)
    {
        for (int days = 30; ; days *= 2)
            if (Make(signs, now, days, seed) is { } h && h.Count >= count) return h.GetRange(0, count);
    }

    public static List<ProgressEvent> Make(IReadOnlyList<string> signs, DateTimeOffset now, int days, int seed = 7)
    {
        var random = new Random(seed);
        var events = new List<ProgressEvent>();
        var pool = new List<string>();
        var seen = new Dictionary<string, int>();
        var order = signs.OrderBy(_ => random.Next()).ToList();
        for (int d = days - 1; d >= 0; d--)
        {
            var day = now.AddDays(-d);
            if (d > 0 && random.NextDouble() < 0.2) continue; // a day off
            // Early evening, a session or two.
            var at = new DateTimeOffset(day.Year, day.Month, day.Day, 17, random.Next(0, 50), 0, day.Offset);
            if (at > now) at = now.AddMinutes(-30);
            int fresh = random.Next(1, 4);
            for (int i = 0; i < fresh && pool.Count < order.Count; i++) pool.Add(order[pool.Count]);
            if (pool.Count == 0) continue;
            int shown = random.Next(4, 11);
            for (int i = 0; i < shown; i++)
            {
                // Recent signs come back most.
                var sign = pool[pool.Count - 1 - (int)(Math.Pow(random.NextDouble(), 2) * pool.Count)];
                at = at.AddSeconds(random.Next(20, 90));
                events.Add(new ProgressEvent(sign, ProgressKind.Seen, at));
                seen[sign] = seen.GetValueOrDefault(sign) + 1;
                if (random.NextDouble() < 0.35) events.Add(new ProgressEvent(sign, ProgressKind.Replayed, at = at.AddSeconds(8)));
                if (random.NextDouble() < 0.12) events.Add(new ProgressEvent(sign, ProgressKind.Slowed, at = at.AddSeconds(8)));
                if (random.NextDouble() < 0.1) events.Add(new ProgressEvent(sign, ProgressKind.Turned, at = at.AddSeconds(5)));
            }
            if (random.NextDouble() < 0.55 && pool.Count >= 5)
            {
                for (int q = 0; q < 5; q++)
                {
                    var sign = pool[random.Next(pool.Count)];
                    at = at.AddSeconds(random.Next(15, 40));
                    events.Add(new ProgressEvent(sign, ProgressKind.Asked, at));
                    double chance = Math.Min(0.92, 0.35 + 0.12 * seen.GetValueOrDefault(sign));
                    events.Add(new ProgressEvent(sign, ProgressKind.Answered, at.AddSeconds(random.Next(3, 12)), random.NextDouble() < chance));
                }
            }
        }
        return events;
    }
}
