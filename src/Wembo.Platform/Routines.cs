/*
 * Runs iterators as cooperative routines driven by the frame loop. Start runs a body to its first
 * wait, Tick later resumes the routines whose wait is over, and Advance steps the iterator and
 * stores what it yielded as wait fields on the Routine, which Ready tests. Iterators form a stack,
 * so a yielded one runs to its end before the one that yielded it goes on. IsDone is the shared
 * stop signal: Stop sets it, and both Tick and Advance check it.
 */
using System.Collections;

namespace Wembo.Platform;

/// <summary>Waits a routine can yield. Yielding null waits one frame.</summary>
public static class Wait
{
    public static WaitSeconds Seconds(float s) => new(s);
    public static WaitUntil Until(Func<bool> condition) => new(condition);
    /// <summary>
    /// Waits as long as the condition holds, so one that is already false costs no frame.
    /// </summary>
    public static WaitUntil While(Func<bool> condition) => new(() => !condition());
}

public sealed record WaitSeconds(float Seconds);
public sealed record WaitUntil(Func<bool> Condition);

/// <summary>A timed routine: an iterator resumed by the frame loop on the main thread.</summary>
public sealed class Routine
{
    internal readonly Stack<IEnumerator<object?>> stack = new();
    internal double resumeAt;
    internal Func<bool>? until;
    internal Routine? waitFor;
    internal int afterFrame = -1;   // waiting for a frame later than this one

    public Component Owner { get; }
    public string Name { get; }
    public bool IsDone { get; internal set; }

    internal Routine(Component owner, IEnumerator<object?> body, string? name)
    {
        Owner = owner;
        stack.Push(body);
        Name = name ?? NameOf(body);
    }

    /// <summary>The method an iterator came from: the compiler names its class "&lt;Method&gt;d__N".</summary>
    internal static string NameOf(object iterator)
    {
        // "<Blink>d__3" gives "Blink" and "<<Run>g__Step|1_0>d" gives "Step". Local functions are
        // tried first because their names start with '<' as well. With neither pattern the whole
        // type name is used.
        var n = iterator.GetType().Name;
        var local = n.IndexOf("g__", StringComparison.Ordinal); // local functions: "<Outer>g__Name|1_0"
        if (local >= 0)
        {
            var bar = n.IndexOf('|', local);
            if (bar > local + 3) return n[(local + 3)..bar];
        }
        if (n.StartsWith('<'))
        {
            var end = n.IndexOf('>');
            if (end > 1) return n[1..end];
        }
        return n;
    }
}

public sealed class RoutineRunner
{
    private readonly Engine _engine;
    private readonly List<Routine> _running = new();
    private readonly List<Routine> _snapshot = new();

    internal RoutineRunner(Engine engine) => _engine = engine;

    public int Count => _running.Count;

    internal Routine Start(Component owner, IEnumerator<object?> body, string? name)
    {
        if (owner.IsDestroyed)
            throw new InvalidOperationException($"Cannot start a routine on destroyed {owner}.");
        var r = new Routine(owner, body, name);
        // Listed before it runs, so that the body can be stopped by owner or name during its first
        // step. A body without a wait comes back already done.
        _running.Add(r);
        // Like the engines this mirrors, the routine runs up to its first wait at once.
        Advance(r);
        return r;
    }

    internal void Stop(Routine r)
    {
        if (r.IsDone) return;
        // Removal alone would not halt a routine that sits in Tick's copy or is in the middle of
        // Advance; this flag does.
        r.IsDone = true;
        _running.Remove(r);
    }

    internal void Stop(Component owner, string name)
    {
        // ToList is needed because Stop edits the list being searched.
        foreach (var r in _running.Where(r => r.Owner == owner && r.Name == name).ToList()) Stop(r);
    }

    internal void StopAll(Component owner)
    {
        // Backwards, so that removing an entry does not shift those still to be visited.
        for (int i = _running.Count - 1; i >= 0; i--)
        {
            var r = _running[i];
            if (r.Owner == owner) { r.IsDone = true; _running.RemoveAt(i); }
        }
    }

    internal void StopAllOn(Node node)
    {
        for (int i = _running.Count - 1; i >= 0; i--)
        {
            var r = _running[i];
            if (r.Owner.Node == node) { r.IsDone = true; _running.RemoveAt(i); }
        }
    }

    /// <summary>Resumes every routine whose wait is over; routines started this frame wait for the next.</summary>
    internal void Tick()
    {
        _snapshot.Clear();
        // Iterates over a copy because a resumed routine may start or stop others. New ones are
        // not in the copy, and stopped ones still are, hence the IsDone test.
        _snapshot.AddRange(_running);
        foreach (var r in _snapshot)
        {
            if (r.IsDone) continue;
            if (r.Owner.IsDestroyed) { Stop(r); continue; }
            if (!Ready(r)) continue;
            Advance(r);
        }
    }

    private bool Ready(Routine r)
    {
        if (r.waitFor != null) return r.waitFor.IsDone;
        // A null yielded in frame 10 resumes in frame 11. This comes before the time test because
        // a zero-second wait sets both fields.
        if (r.afterFrame >= 0) return _engine.Time.FrameCount > r.afterFrame;
        if (r.until != null) return r.until();
        // The small allowance keeps floating-point rounding from delaying a due routine by a
        // frame.
        return _engine.PreciseTime >= r.resumeAt - 1e-6;
    }

    private void Advance(Routine r)
    {
        // The old wait must go first, or Ready could test it in place of the new one.
        r.waitFor = null;
        r.until = null;
        r.resumeAt = 0;
        r.afterFrame = -1;
        while (r.stack.Count > 0)
        {
            var top = r.stack.Peek();
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception e)
            {
                // A failing body ends its own routine and is reported; the exception does not
                // reach Tick, so the others still run.
                _engine.ReportFault($"Routine {r.Name} of {r.Owner} failed: {e.GetType().Name}: {e.Message}\n{e.StackTrace}", e);
                Stop(r);
                return;
            }
            if (r.IsDone) return; // stopped from inside itself
            // The iterator below resumes at once, without losing a frame.
            if (!more) { r.stack.Pop(); continue; }
            switch (top.Current)
            {
                case null:
                    r.afterFrame = _engine.Time.FrameCount;
                    return;
                case WaitSeconds w:
                    // Negative times count as zero, and zero or less still waits for the next
                    // frame.
                    r.resumeAt = _engine.PreciseTime + Math.Max(0, w.Seconds);
                    if (w.Seconds <= 0) r.afterFrame = _engine.Time.FrameCount;
                    return;
                case WaitUntil u:
                    // A condition that already holds lets the routine go on in this frame.
                    if (u.Condition()) continue;
                    r.until = u.Condition;
                    return;
                case Routine other:
                    if (other.IsDone) continue;
                    // Stopping the other routine ends this wait too, since Stop also sets IsDone.
                    r.waitFor = other;
                    return;
                case IEnumerator<object?> nested:
                    r.stack.Push(nested);
                    continue;
                // Must follow the generic case, which matches IEnumerator as well. Wrap only
                // adapts the element type, so waits yielded inside are still understood.
                case IEnumerator legacy:
                    r.stack.Push(Wrap(legacy));
                    continue;
                default:
                    // Most likely a wait meant for another engine: say so rather than guess a frame.
                    _engine.ReportFault($"Routine {r.Name} of {r.Owner} yielded {top.Current.GetType().Name}, which is not a wait; it waits one frame.");
                    r.afterFrame = _engine.Time.FrameCount;
                    return;
            }
        }
        r.IsDone = true;
        _running.Remove(r);
    }


    private static IEnumerator<object?> Wrap(IEnumerator e)
    {
        while (e.MoveNext()) yield return e.Current;
    }
}
