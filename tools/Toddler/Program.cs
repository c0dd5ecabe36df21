using System.Globalization;
using System.Numerics;
using Wembo;
using Wembo.Platform;

// A toddler at the app: ten times a second a key (Escape, Space, Enter, letters; --keys, the share
// of them, 0.3 by default) or, when the pointer is free, a press (mostly short, some held still up
// to 3 s) or a drag, half of them aimed at buttons; on Home and on Options, with the real app on a
// headless host, for --minutes of simulated time (10) from --seed (1). Counts what left the app
// (addresses opened, messages shared) and what the parents' question saw. --no-hold, --no-calm and --no-rest
// switch those defences off, to show what they stop. Exits 1 if anything left, 2 on bad arguments.

var o = Options.Parse(args);
if (o == null)
{
    Console.Error.WriteLine("usage: toddler [--seed N] [--minutes M] [--screen Home|Options|both] [--keys SHARE] [--no-hold] [--no-calm] [--no-rest]");
    return 2;
}
var assets = WemboApp.FindAssets();
if (assets == null) { Console.Error.WriteLine("toddler: the assets folder was not found (set WEMBO_ASSETS)."); return 2; }

int left = 0;
foreach (var screen in o.Screens)
{
    var r = Toddler.Play(assets, screen, o);
    Console.WriteLine(r);
    left += r.Opened + r.Shared;
}
Console.WriteLine(left == 0 ? "Nothing left the app." : $"{left} left the app.");
return left == 0 ? 0 : 1;

sealed record Options(int Seed, double Minutes, string[] Screens, bool NoHold, bool NoRest, double KeyShare, bool NoCalm = false)
{
    public static Options? Parse(string[] a)
    {
        var o = new Options(1, 10, new[] { "Home", "Options" }, false, false, 0.3);
        for (int i = 0; i < a.Length; i++)
        {
            string? Next() => i + 1 < a.Length ? a[++i] : null;
            switch (a[i])
            {
                case "--seed" when int.TryParse(Next(), CultureInfo.InvariantCulture, out var s): o = o with { Seed = s }; break;
                case "--minutes" when double.TryParse(Next(), CultureInfo.InvariantCulture, out var m) && m > 0: o = o with { Minutes = m }; break;
                case "--screen":
                    var n = Next();
                    if (n is "Home" or "Options") o = o with { Screens = new[] { n } };
                    else if (n != "both") return null;
                    break;
                case "--keys" when double.TryParse(Next(), CultureInfo.InvariantCulture, out var k) && k is >= 0 and <= 1: o = o with { KeyShare = k }; break;
                case "--no-hold": o = o with { NoHold = true }; break;
                case "--no-calm": o = o with { NoCalm = true }; break;
                case "--no-rest": o = o with { NoRest = true }; break;
                default: return null;
            }
        }
        return o;
    }
}

sealed record Result(string Screen, int Seed, double Minutes, int Presses, int Held, int Drags, int Keys,
    int GateOpened, int Wrong, int Right, int RestTaps, int Returns, int Faults, int Opened, int Shared)
{
    public override string ToString() =>
        $"{Screen,-8} seed {Seed}, {Minutes:0.#} min: {Presses} presses ({Held} held 1.5 s or more), {Drags} drags, {Keys} keys; " +
        $"gate opened {GateOpened}, answered wrong {Wrong}, right {Right}; taps on a resting button {RestTaps}; " +
        $"brought back to {Screen} {Returns}; faults {Faults}; left the app: opened {Opened}, shared {Shared}";
}

static class Toddler
{
    const double EventsPerSecond = 10;
    // Letters come to the app as "another key".
    static readonly Key[] Keys = { Key.Escape, Key.Space, Key.Enter, Key.Other, Key.Other, Key.Other };

    public static Result Play(string assets, string screen, Options o)
    {
        AppState.ResetAll();
        var host = new HeadlessHost(store: new MemoryStore(), width: 1280, height: 720) { ExpectFaults = true };
        WemboApp.Configure(host.Engine, assets);
        host.Engine.Random.Seed(o.Seed);
        var rnd = new Random(o.Seed);
        var e = host.Engine;
        e.Screens.LoadNow(screen);
        host.Step();

        int presses = 0, held = 0, drags = 0, keys = 0, returns = 0;
        double Now() => e.PreciseTime;
        double start = Now(), end = start + o.Minutes * 60, nextEvent = start;

        // One frame: the switches asked for, the step itself, and the child kept on the screen
        // under test (whatever it opened elsewhere is left at once).
        void Frame(Action step)
        {
            if (o.NoHold) foreach (var h in e.FindComponents<HoldToAnswer>(includeInactive: true)) h.holdSeconds = 0;
            if (o.NoCalm) foreach (var h in e.FindComponents<HoldToAnswer>(includeInactive: true)) h.calmSeconds = 0;
            if (o.NoRest) GateQuestion.ResetClassState();
            step();
            if (e.ActiveScreenName != screen)
            {
                returns++;
                e.Screens.LoadNow(screen);
                host.Step();
            }
        }

        // The pointer does one thing at a time: a press held still, or a drag from a to b.
        bool busy = false, drag = false;
        Vector2 a = default, b = default;
        double from = 0, until = 0;
        while (Now() < end)
        {
            if (Now() >= nextEvent)
            {
                nextEvent += 1 / EventsPerSecond;
                // A key now and then; otherwise the hand on the pointer, if it is free.
                if (rnd.NextDouble() < o.KeyShare)
                {
                    keys++;
                    host.PressKey(Keys[rnd.Next(Keys.Length)]);
                }
                else if (!busy)
                {
                    busy = true;
                    from = Now();
                    Point(host, rnd, out a);
                    drag = rnd.NextDouble() < 0.25;
                    if (drag)
                    {
                        drags++;
                        Point(host, rnd, out b);
                        until = from + 0.1 + rnd.NextDouble() * 0.9;
                    }
                    else
                    {
                        presses++;
                        // Mostly short; some held long, up to 3 s.
                        double hold = rnd.NextDouble() < 0.85 ? 0.03 + rnd.NextDouble() * 0.25 : 0.3 + rnd.NextDouble() * 2.7;
                        if (hold >= HoldToAnswer.HoldSeconds) held++;
                        until = from + hold;
                    }
                    Frame(() => host.PointerDown(a));
                    continue;
                }
            }
            if (busy && Now() >= until)
            {
                busy = false;
                Frame(() => host.PointerUp());
            }
            else if (busy && drag)
            {
                var t = (float)Math.Clamp((Now() - from) / (until - from), 0, 1);
                Frame(() => host.PointerMove(Vector2.Lerp(a, b, t)));
            }
            else Frame(() => host.Step());
        }

        var shell = (RecordingShell)e.Shell;
        int Count(string m) => host.Log.Entries.Count(x => x.Message == m);
        var r = new Result(screen, o.Seed, o.Minutes, presses, held, drags, keys,
            host.Log.Entries.Count(x => x.Message.StartsWith("Answers ", StringComparison.Ordinal)),
            Count("incorrect answer"), Count("correct answer"),
            host.Log.Entries.Count(x => x.Message.StartsWith("The parents' question rests", StringComparison.Ordinal)),
            returns, host.Faults.Count, shell.Opened.Count, shell.Shared.Count);
        foreach (var f in host.Faults.Select(f => f.Message.Split('\n')[0]).Distinct().Take(5)) Console.Error.WriteLine("fault: " + f);
        e.Shutdown();
        return r;
    }

    /// <summary>Half the time anywhere; half the time on something that looks pressable, as a
    /// child goes for the bright buttons.</summary>
    static void Point(HeadlessHost host, Random rnd, out Vector2 p)
    {
        var e = host.Engine;
        if (rnd.NextDouble() < 0.5)
        {
            e.Ui.Layout();
            var targets = e.FindComponents<Selectable>()
                .Where(s => s.IsActiveAndEnabled && s.Node.Rect != null)
                .Where(s => e.Ui.HitTest(s.Node.Rect!.World.Center) is { } g && IsIn(g.Node, s.Node))
                .ToList();
            if (targets.Count > 0)
            {
                var r = targets[rnd.Next(targets.Count)].Node.Rect!.World;
                var c = new Vector2(r.X + (float)rnd.NextDouble() * r.W, r.Y + (float)rnd.NextDouble() * r.H);
                p = e.Ui.ToWindow(c);
                return;
            }
        }
        p = new Vector2((float)rnd.NextDouble() * e.WindowWidth, (float)rnd.NextDouble() * e.WindowHeight);
    }

    static bool IsIn(Node n, Node ancestor)
    {
        for (var x = n; x != null; x = x.Parent) if (x == ancestor) return true;
        return false;
    }
}
