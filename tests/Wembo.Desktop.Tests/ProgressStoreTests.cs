/*
 * Exercises the SQLite progress store on real files in temporary folders. Most tests follow one
 * path: open a store, record events, dispose it so that the queue is written, then open the folder
 * again and compare what comes back. Recording answers at once from memory while the writing lags
 * behind, so the tests wait on Written, or dispose, before they trust the file. Other cases spoil,
 * lock or protect the file first and check the fallback and the words in the log. Where a kill, a
 * file permission or a missing library is needed, a separate writer process does the work.
 */
using System.Diagnostics;
using Microsoft.Data.Sqlite;
using Wembo.Desktop;
using Wembo.Platform;

namespace Wembo.Desktop.Tests;

/// <summary>The learning history in the settings file: kept across runs and kills, beside the
/// settings, and never in the way of a frame whatever the file does.</summary>
public class ProgressStoreTests
{
    /// <summary>
    /// Gives the interface, not the class, because opening may fall back to a MemoryProgressStore;
    /// tests that care assert the type. The sink collects this store's log entries alone, as each
    /// call makes a new log.
    /// </summary>
    private static (IProgressStore store, MemoryLogSink log) Open(string dir, Func<string, SqliteConnection>? connect = null)
    {
        var log = new Log();
        var sink = new MemoryLogSink();
        log.AddSink(sink);
        return (connect == null ? SqliteProgressStore.Open(dir, log) : SqliteProgressStore.Open(dir, log, connect), sink);
    }

    /// <summary>
    /// Polls every 10 ms and fails after 20 s, naming what it waited for. It is needed where the
    /// store catches up on its own, with no call to wait on.
    /// </summary>
    private static void Until(Func<bool> done, string what)
    {
        var stop = DateTime.UtcNow.AddSeconds(20);
        while (!done())
        {
            Assert.True(DateTime.UtcNow < stop, "waited 20 s for " + what);
            Thread.Sleep(10);
        }
    }

    /// <summary>
    /// Pooling is off so that disposing really closes the file. A pooled connection would stay open
    /// and could disturb the locks and byte comparisons of the tests.
    /// </summary>
    private static void Sql(string file, string sql)
    {
        using var db = new SqliteConnection($"Data Source={file};Pooling=False");
        db.Open();
        using var c = db.CreateCommand();
        c.CommandText = sql;
        c.ExecuteNonQuery();
    }

    /// <summary>
    /// Fixed offsets and not time zones, so the expected days are the same on any machine.
    /// </summary>
    private static readonly TimeSpan Paris = TimeSpan.FromHours(2), Quito = TimeSpan.FromHours(-5);

    /// <summary>
    /// The first two events are 20 minutes apart across midnight in Paris, yet both fall on 1 March
    /// in UTC (21:50 and 22:10), which shows up a day computed from UTC. The third sign holds
    /// quotes and SQL that must come back as plain text. Right is given as true, as false and not
    /// at all.
    /// </summary>
    private static ProgressEvent[] Sample() => new[]
    {
        new ProgressEvent("Bird", ProgressKind.Seen, new DateTimeOffset(2026, 3, 1, 23, 50, 0, Paris)),
        new ProgressEvent("Bird", ProgressKind.Answered, new DateTimeOffset(2026, 3, 2, 0, 10, 0, Paris), Right: true),
        new ProgressEvent("Thank you 'quoted'; DROP TABLE progress;--", ProgressKind.Turned, new DateTimeOffset(2026, 3, 2, 8, 0, 0, Quito)),
        new ProgressEvent("Milk", ProgressKind.Answered, new DateTimeOffset(2026, 3, 3, 9, 0, 0, TimeSpan.Zero), Right: false),
        new ProgressEvent("Milk", ProgressKind.Slowed, new DateTimeOffset(2026, 3, 3, 9, 1, 0, TimeSpan.Zero)),
        new ProgressEvent("Milk", ProgressKind.Replayed, new DateTimeOffset(2026, 3, 3, 9, 2, 0, TimeSpan.Zero)),
        new ProgressEvent("Milk", ProgressKind.Asked, new DateTimeOffset(2026, 3, 3, 9, 3, 0, TimeSpan.Zero)),
    };

    private static void SameEvents(IEnumerable<ProgressEvent> want, IEnumerable<ProgressEvent> got)
    {
        // DateTimeOffset equality ignores the offset; the day an event counts for does not.
        Assert.Equal(want.Select(e => (e.Sign, e.Kind, e.Right, e.At, e.At.Offset, e.Day)), got.Select(e => (e.Sign, e.Kind, e.Right, e.At, e.At.Offset, e.Day)));
    }

    [Fact]
    public void Events_come_back_in_the_next_run_with_their_local_days_beside_the_settings()
    {
        using var dir = new TempDir();
        // The settings store stays open while the progress store uses the same file, so the two
        // have to get along.
        var settings = SqliteStore.Open(dir.Path, new Log());
        settings.SetString("DefaultLanguage", "French");
        var (p, log) = Open(dir.Path);
        var store = Assert.IsType<SqliteProgressStore>(p);
        Assert.Empty(p.Events);
        long last = 0;
        foreach (var e in Sample()) last = p.Record(e);
        // Record numbers the events from 1 in a new file, so the last number equals the count.
        Assert.Equal(Sample().Length, last);
        SameEvents(Sample(), p.Events); // at once, before the file has them
        // Written reaching the last number means that everything recorded so far is in the file.
        Until(() => p.Written == last, "the writes");
        store.Dispose();
        // Settings must still be writable after the progress store has closed its side.
        settings.SetString("IsAccepted", "Yes");
        ((IDisposable)settings).Dispose();

        var (again, _) = Open(dir.Path);
        SameEvents(Sample(), again.Events);
        Assert.Equal(new DateOnly(2026, 3, 2), again.Events[1].Day); // Paris's day, though 22:10 UTC on the 1st
        Assert.True(again.Lasting);
        ((IDisposable)again).Dispose();
        var back = SqliteStore.Open(dir.Path, new Log());
        Assert.Equal(("French", "Yes"), (back.GetString("DefaultLanguage"), back.GetString("IsAccepted")));
        ((IDisposable)back).Dispose();
        // Anything but Info in the first run's log would mean trouble that the store got over
        // without the other asserts noticing.
        Assert.DoesNotContain(log.Entries, e => e.Level != LogLevel.Info);
    }

    [Fact]
    public void A_reset_forgets_what_was_kept_and_what_follows_it_is_kept()
    {
        using var dir = new TempDir();
        var (p, _) = Open(dir.Path);
        foreach (var e in Sample()) p.Record(e);
        // A reset takes a number from the same sequence as the events: seven events are 1 to 7,
        // the reset is 8, and the event after it 9.
        long reset = p.Reset();
        Assert.Empty(p.Events);
        var after = new ProgressEvent("Cat", ProgressKind.Seen, new DateTimeOffset(2026, 3, 4, 10, 0, 0, Paris));
        long last = p.Record(after);
        Assert.Equal(reset + 1, last);
        ((IDisposable)p).Dispose();
        // Read after Dispose, which must have written the whole queue, the reset and the later
        // event included.
        Assert.Equal(last, p.Written);

        var (again, _) = Open(dir.Path);
        SameEvents(new[] { after }, again.Events);
        // A reset with nothing after it has to reach the file through Dispose as well.
        again.Reset();
        ((IDisposable)again).Dispose();
        var (third, _) = Open(dir.Path);
        Assert.Empty(third.Events);
        ((IDisposable)third).Dispose();
    }

    /// <summary>
    /// Four ways the table can be wrong: no version table, a version that is not a number (SQLite
    /// keeps the text in an INTEGER column), other columns, and a view under the table's name. The
    /// second argument is the reason the warning must give.
    /// </summary>
    [Theory]
    [InlineData("CREATE TABLE progress(x TEXT)", "no version beside it")]
    [InlineData("CREATE TABLE progress_version(version INTEGER NOT NULL); INSERT INTO progress_version VALUES('one'); CREATE TABLE progress(x TEXT)", "its version is 'one'")]
    [InlineData("CREATE TABLE progress_version(version INTEGER NOT NULL); INSERT INTO progress_version VALUES(1); CREATE TABLE progress(id INTEGER PRIMARY KEY, sign TEXT)", "columns id INTEGER, sign TEXT")]
    [InlineData("CREATE TABLE progress_version(version INTEGER NOT NULL); INSERT INTO progress_version VALUES(1); CREATE VIEW progress AS SELECT 1 AS x", "no table of events")]
    public void A_progress_table_that_is_not_ours_is_renamed_aside_with_its_rows_and_a_new_one_started(string made, string why)
    {
        using var dir = new TempDir();
        var settings = SqliteStore.Open(dir.Path, new Log());
        settings.SetString("DefaultLanguage", "Spanish");
        ((IDisposable)settings).Dispose();
        var file = dir.File(SqliteStore.FileName);
        Sql(file, made);
        // True for the first two cases, whose table has the single column x. The others have no
        // such column to fill, or are a view.
        bool hasRow = made.Contains("progress(x TEXT)");
        if (hasRow) Sql(file, "INSERT INTO progress(x) VALUES('kept')");

        var (p, log) = Open(dir.Path);
        Assert.IsType<SqliteProgressStore>(p);
        // Exactly one warning: the spoilt table is reported once, with both its reason and what
        // was done about it.
        var warning = Assert.Single(log.Entries, e => e.Level == LogLevel.Warning);
        Assert.Contains(why, warning.Message);
        Assert.Contains("new progress was started", warning.Message);
        long n = p.Record(Sample()[0]);
        ((IDisposable)p).Dispose();
        Assert.Equal(n, p.Written);

        var (again, againLog) = Open(dir.Path);
        SameEvents(new[] { Sample()[0] }, again.Events);
        // The second opening finds the new table in order and has nothing to say, so the repair is
        // not repeated.
        Assert.Empty(againLog.Entries);
        ((IDisposable)again).Dispose();
        using var db = new SqliteConnection($"Data Source={file};Pooling=False");
        db.Open();
        using var c = db.CreateCommand();
        // Either table may have been set aside, so both prefixes are looked for.
        c.CommandText = "SELECT name FROM sqlite_schema WHERE name LIKE 'progress_broken_%' OR name LIKE 'progress_version_broken_%'";
        var aside = new List<string>();
        using (var r = c.ExecuteReader()) while (r.Read()) aside.Add(r.GetString(0));
        Assert.NotEmpty(aside);
        if (hasRow)
        {
            // Single also checks that the old table was renamed once. The version table's new name
            // starts differently and is not matched.
            c.CommandText = $"SELECT x FROM \"{aside.Single(a => a.StartsWith("progress_broken_"))}\"";
            Assert.Equal("kept", c.ExecuteScalar());
        }
        // The settings in the same file must come through the renaming unharmed.
        var back = SqliteStore.Open(dir.Path, new Log());
        Assert.Equal("Spanish", back.GetString("DefaultLanguage"));
        ((IDisposable)back).Dispose();
    }

    [Fact]
    public void A_history_kept_by_a_newer_Wembo_is_left_untouched_and_this_run_keeps_its_own_in_memory()
    {
        using var dir = new TempDir();
        var (first, _) = Open(dir.Path);
        first.Record(Sample()[0]);
        ((IDisposable)first).Dispose();
        var file = dir.File(SqliteStore.FileName);
        // Raises the stored version above the one this code writes, as a later program would.
        Sql(file, "UPDATE progress_version SET version = 2");
        // Moves everything from the write-ahead log into the main file, so that the bytes read
        // next hold the whole database and a later difference can only come from the store.
        Sql(file, "PRAGMA wal_checkpoint(TRUNCATE)");
        var before = File.ReadAllBytes(file);

        var (p, log) = Open(dir.Path);
        Assert.IsType<MemoryProgressStore>(p);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("newer Wembo") && e.Message.Contains("version 2"));
        // The event goes to memory alone: one event is listed, without the older one from the
        // file, and the file's bytes stay the same.
        p.Record(Sample()[1]);
        Assert.Single(p.Events);
        Assert.Equal(before, File.ReadAllBytes(file));
    }

    [Theory]
    [InlineData("BEGIN EXCLUSIVE")] // another program writing
    [InlineData("PRAGMA locking_mode = EXCLUSIVE; BEGIN EXCLUSIVE; UPDATE settings SET value = value")] // nothing gets in, not even to read
    public void A_locked_file_takes_events_at_once_in_memory_and_they_land_once_it_is_free(string hold)
    {
        using var dir = new TempDir();
        // Creates the settings table that the second case's UPDATE needs, and the first store
        // below leaves one event as history.
        var settings = SqliteStore.Open(dir.Path, new Log());
        settings.SetString("DefaultLanguage", "French");
        ((IDisposable)settings).Dispose();
        var (first, _) = Open(dir.Path);
        first.Record(Sample()[0]);
        ((IDisposable)first).Dispose();

        var holder = new SqliteConnection($"Data Source={dir.File(SqliteStore.FileName)};Pooling=False");
        holder.Open();
        using (var c = holder.CreateCommand()) { c.CommandText = hold; c.ExecuteNonQuery(); }

        var (p, log) = Open(dir.Path);
        var store = Assert.IsType<SqliteProgressStore>(p);
        long last = 0;
        foreach (var e in Sample().Skip(1)) last = p.Record(e);
        // Nothing is written while the lock is held: the six events after the first all wait in
        // the queue.
        Assert.Equal(0, p.Written);
        Assert.Equal(Sample().Length - 1, store.Pending);
        // Waits until the store has met the lock and said so. Letting go earlier could let the
        // test pass without the lock ever being in the way.
        Until(() => log.Entries.Any(e => e.Level == LogLevel.Warning && e.Message.Contains("locked")), "a word in the log");

        // Closing the connection ends its open transaction and frees the file; the store must then
        // go on by itself, with no further call.
        holder.Dispose();
        Until(() => p.Written == last, "the kept events to land");
        SameEvents(Sample(), p.Events); // the history read late comes before this run's
        ((IDisposable)p).Dispose();
        var (again, _) = Open(dir.Path);
        SameEvents(Sample(), again.Events);
        ((IDisposable)again).Dispose();
    }

    [Fact]
    public void Closing_while_the_file_stays_locked_waits_a_bounded_time_and_says_how_much_was_not_written()
    {
        using var dir = new TempDir();
        // Makes the file and its tables beforehand, so that the holder locks a database that is
        // already set up.
        var (first, _) = Open(dir.Path);
        ((IDisposable)first).Dispose();
        using var holder = new SqliteConnection($"Data Source={dir.File(SqliteStore.FileName)};Pooling=False");
        holder.Open();
        using (var c = holder.CreateCommand()) { c.CommandText = "BEGIN EXCLUSIVE"; c.ExecuteNonQuery(); }

        var (p, log) = Open(dir.Path);
        // The three events still count as unwritten although the reset comes after them, hence "3
        // events and a reset" in the warning.
        foreach (var e in Sample().Take(3)) p.Record(e);
        p.Reset();
        var sw = Stopwatch.StartNew();
        ((IDisposable)p).Dispose();
        // The holder lets go only after the test, so a Dispose that waited for the lock would
        // never return.
        Assert.True(sw.Elapsed < TimeSpan.FromSeconds(10), $"closing took {sw.Elapsed}");
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("kept for this run only: 3 events and a reset"));
    }

    [Fact]
    public void An_event_without_a_sign_is_refused_and_nothing_is_queued()
    {
        using var dir = new TempDir();
        var (p, _) = Open(dir.Path);
        // Two refusals: a blank sign, and a kind that is no member of the enum. Both must throw
        // before anything is stored, so the list and the queue stay empty.
        Assert.Throws<ArgumentException>(() => p.Record(new ProgressEvent(" ", ProgressKind.Seen, DateTimeOffset.Now)));
        Assert.Throws<ArgumentException>(() => p.Record(new ProgressEvent("Bird", (ProgressKind)42, DateTimeOffset.Now)));
        Assert.Empty(p.Events);
        Assert.Equal(0, ((SqliteProgressStore)p).Pending);
        ((IDisposable)p).Dispose();
    }

    [Fact]
    public void A_killed_recorder_loses_no_event_reported_written()
    {
        using var dir = new TempDir();
        var dll = SqliteStoreTests.WriterDll();
        // Events in the file from the earlier rounds, skipped when this round's are checked.
        long kept = 0;
        for (int round = 0; round < 3; round++)
        {
            var psi = new ProcessStartInfo("dotnet", new[] { dll, dir.Path, "progress" }) { RedirectStandardOutput = true, UseShellExecute = false };
            using var p = Process.Start(psi)!;
            long last = -1;
            var stop = DateTime.UtcNow.AddSeconds(20);
            int reports = 0;
            while (DateTime.UtcNow < stop)
            {
                var line = p.StandardOutput.ReadLine();
                if (line == null) break;
                last = long.Parse(line);
                // Kills after 30, 41 and 52 reports, so that the rounds do not all end at the same
                // point in the writing.
                if (++reports >= 30 + round * 11) break;
            }
            p.Kill(entireProcessTree: true); // SIGKILL: no chance to flush or close
            p.WaitForExit();
            // Without a single report the checks below would hold trivially and prove nothing.
            Assert.True(last > 0, "the recorder reported no write");

            var (s, _) = Open(dir.Path);
            var events = s.Events;
            // This run's events follow the earlier runs' in order, each once, none reported and missing.
            var run = events.Skip((int)kept).Select(e => e.Sign).ToList();
            // More events than reported is fine, as the kill may fall between a write and its
            // report; fewer would be a loss. The recorder's signs start again at sign1 in each
            // run, so the next assert catches gaps, repeats and wrong order.
            Assert.True(run.Count >= last, $"{run.Count} events of this run in the file, {last} reported written");
            Assert.Equal(Enumerable.Range(1, run.Count).Select(i => "sign" + i), run);
            kept = events.Count;
            ((IDisposable)s).Dispose();
        }
    }

    [Fact, System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void A_read_only_file_gives_its_history_and_keeps_the_run_in_memory_without_changing_a_byte()
    {
        using var dir = new TempDir();
        var (first, _) = Open(dir.Path);
        first.Record(Sample()[0]);
        first.Record(Sample()[1]);
        ((IDisposable)first).Dispose();
        var file = dir.File(SqliteStore.FileName);
        // Puts the whole history in the main file, after which the side files can go. Otherwise
        // part of it might sit in a log beside the file being compared.
        Sql(file, "PRAGMA wal_checkpoint(TRUNCATE)");
        foreach (var side in new[] { "-wal", "-shm" }) if (File.Exists(file + side)) File.Delete(file + side);
        // Read-only for everyone, while the folder is opened to all, so that the file's own mode
        // is what stands in the way.
        File.SetUnixFileMode(file, UnixFileMode.UserRead | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        File.SetUnixFileMode(dir.Path, (UnixFileMode)0b111_111_111);
        var before = File.ReadAllBytes(file);

        // A privileged process is not held back by the file's mode, so then the writer runs as
        // another user.
        var (code, output) = SqliteStoreTests.RunWriter(SqliteStoreTests.WriterDll(), dir.Path, "record", asNobody: Environment.IsPrivilegedProcess);

        Assert.True(code == 0, output);
        Assert.Contains("progress: SqliteProgressStore, 2 events", output);
        // The two old events are read, and the one recorded by this run is reported as not kept,
        // with nothing written.
        Assert.Contains("kept for this run only: 1 events", output);
        Assert.Contains("written: 0", output);
        Assert.Equal(before, File.ReadAllBytes(file));
    }

    [Fact]
    public void Without_the_SQLite_library_the_log_says_so_and_progress_is_kept_for_the_run()
    {
        using var dir = new TempDir();
        using var bin = new TempDir();
        // Runs in a process of its own because this one may already have loaded the library. The
        // copy of the writer gets its own folder, apart from the data.
        var (code, output) = SqliteStoreTests.RunWriter(SqliteStoreTests.WriterWithoutNativeLibraries(bin.Path), dir.Path, "record", asNobody: false);

        // Exit code 0 shows that the missing library did not end the program: it went on with an
        // empty store in memory.
        Assert.True(code == 0, output);
        Assert.Contains("The SQLite library (e_sqlite3) could not be loaded", output);
        Assert.Contains("progress is kept for this run only", output);
        Assert.Contains("progress: MemoryProgressStore, 0 events", output);
        Assert.DoesNotContain("Unhandled", output);
    }
}
