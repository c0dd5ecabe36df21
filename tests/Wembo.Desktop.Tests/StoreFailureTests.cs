/*
 * Drives SqliteStore through settings files that are damaged, wrongly shaped, read-only or locked,
 * and through a process without the native SQLite library. The tests in this process prepare a
 * file, open the store with a log sink, write and read back the acceptance with PastTheTerms, then
 * look at PendingWrites and the log. Writes the file refuses must stay readable and land later
 * without a further call; AcceptedInTheNextRun opens the folder again to prove they reached the
 * disk. The read-only and missing-library cases run the separate writer program through the
 * helpers of SqliteStoreTests.
 */
using System.Diagnostics;
using Microsoft.Data.Sqlite;
using Wembo.Desktop;
using Wembo.Platform;

namespace Wembo.Desktop.Tests;

/// <summary>Whatever the settings file does (damaged, wrong, read-only, locked, no SQLite at all),
/// the store opens at once and the terms can be accepted.</summary>
public class StoreFailureTests
{
    /// <summary>
    /// The sink is attached before the store opens, so warnings from the opening itself are caught.
    /// With connect a test makes the store's connections itself and can interfere with them.
    /// </summary>
    private static (IKeyValueStore store, MemoryLogSink log) Open(string dir, Func<string, SqliteConnection>? connect = null)
    {
        var log = new Log();
        var sink = new MemoryLogSink();
        log.AddSink(sink);
        return (connect == null ? SqliteStore.Open(dir, log) : SqliteStore.Open(dir, log, connect), sink);
    }

    /// <summary>What the terms screen does: write the acceptance and read it back in the same run.</summary>
    private static void PastTheTerms(IKeyValueStore s)
    {
        s.SetString("IsAccepted", "Yes");
        Assert.Equal("Yes", s.GetString("IsAccepted"));
    }

    /// <summary>
    /// Call it after the earlier store is disposed. The type check rules out the in-memory
    /// fallback, and an entry at any level but Info fails, so the file must have been left in a
    /// state that opens without complaint.
    /// </summary>
    private static void AcceptedInTheNextRun(string dir)
    {
        var (again, log) = Open(dir);
        Assert.IsType<SqliteStore>(again);
        Assert.Equal("Yes", again.GetString("IsAccepted"));
        Assert.DoesNotContain(log.Entries, e => e.Level != LogLevel.Info);
        ((IDisposable)again).Dispose();
    }

    private static void Sql(string file, string sql)
    {
        // Without pooling, Dispose really closes the file; a pooled connection would keep it open
        // while the test reads or changes its bytes.
        using var db = new SqliteConnection($"Data Source={file};Pooling=False");
        db.Open();
        using var c = db.CreateCommand();
        c.CommandText = sql;
        c.ExecuteNonQuery();
    }

    /// <summary>
    /// Only watches the condition, so kept writes have to land by the store's own doing and not
    /// because the test called it again.
    /// </summary>
    private static void Until(Func<bool> done, string what)
    {
        var stop = DateTime.UtcNow.AddSeconds(20);
        while (!done())
        {
            Assert.True(DateTime.UtcNow < stop, "waited 20 s for " + what);
            Thread.Sleep(20);
        }
    }

    /// <summary>
    /// The damaged file gets this well-formed table, so that only its pages are at fault; the other
    /// kinds spell out schemas that depart from it.
    /// </summary>
    private const string Table = "CREATE TABLE settings(key TEXT PRIMARY KEY NOT NULL, type INTEGER NOT NULL, value TEXT NOT NULL);";

    /// <summary>
    /// Each name must match a case in MakeBroken. An unmatched one would create no file, and the
    /// test would stop at reading its bytes.
    /// </summary>
    public static TheoryData<string> BrokenFiles() => new()
    {
        "damaged page", "a view", "a missing column", "NULL cells", "a key that is not unique", "a column of the wrong type",
    };

    private static void MakeBroken(string file, string kind)
    {
        switch (kind)
        {
            case "damaged page":
            {
                // A good header and schema, then garbage in the table's pages.
                var rows = string.Join(",", Enumerable.Range(0, 300).Select(i => $"('key{i}', 0, 'a value long enough to fill some pages {i}')"));
                Sql(file, Table + "INSERT INTO settings VALUES " + rows + ";");
                var bytes = File.ReadAllBytes(file);
                // An SQLite header stores the page size big-endian in bytes 16 and 17: 0x10 and
                // 0x00 give 4096.
                int page = bytes[16] << 8 | bytes[17];
                Assert.True(bytes.Length >= 4 * page, "the fixture should span several pages");
                // Starts at the second page, as the first holds the header and schema. With pages
                // of 4096 bytes it changes every seventh byte from 4096 up to 12287, so the file
                // still looks like a database until the table's content is read. The check for
                // four pages keeps the loop inside the file.
                for (int i = page; i < 3 * page; i += 7) bytes[i] = 0xA5;
                File.WriteAllBytes(file, bytes);
                break;
            }
            case "a view":
                // A view can be queried like the table, but SQLite refuses an insert into it.
                Sql(file, "CREATE TABLE t(key TEXT PRIMARY KEY, type INTEGER, value TEXT); CREATE VIEW settings AS SELECT * FROM t;");
                break;
            case "a missing column":
                Sql(file, "CREATE TABLE settings(key TEXT PRIMARY KEY NOT NULL, value TEXT NOT NULL); INSERT INTO settings VALUES('IsAccepted', 'No');");
                break;
            case "NULL cells":
                // The columns have the right names and types but allow NULL, so a stored setting
                // can lack a value.
                Sql(file, "CREATE TABLE settings(key TEXT PRIMARY KEY, type INTEGER, value TEXT); INSERT INTO settings VALUES('IsAccepted', 0, NULL);");
                break;
            case "a key that is not unique":
                // With no primary key IsAccepted can have two rows, and a write by key has no
                // single row to replace.
                Sql(file, "CREATE TABLE settings(key TEXT, type INTEGER, value TEXT); INSERT INTO settings VALUES('IsAccepted', 0, 'No'), ('IsAccepted', 0, 'No');");
                break;
            case "a column of the wrong type":
                // The table is empty and only the declared type of value differs, so the schema
                // alone can give it away.
                Sql(file, "CREATE TABLE settings(key TEXT PRIMARY KEY NOT NULL, type INTEGER NOT NULL, value BLOB NOT NULL);");
                break;
        }
    }

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void A_damaged_or_wrong_shaped_file_is_kept_aside_and_a_fresh_one_started(string kind)
    {
        using var dir = new TempDir();
        var file = dir.File(SqliteStore.FileName);
        MakeBroken(file, kind);
        // Taken before the store opens, to show that the file set aside is the same byte for byte.
        var original = File.ReadAllBytes(file);

        var (s, log) = Open(dir.Path);
        Assert.IsType<SqliteStore>(s);
        // SQLite's -wal and -shm companions are filtered out, as they may lie beside the kept file
        // and would make the count wrong.
        var aside = Assert.Single(Directory.GetFiles(dir.Path, SqliteStore.FileName + ".broken-*"), f => !f.EndsWith("-wal") && !f.EndsWith("-shm"));
        Assert.Equal(original, File.ReadAllBytes(aside));
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("kept as"));
        PastTheTerms(s);
        // Zero means the fresh file took the acceptance at once, and it is not merely being held
        // in memory.
        Assert.Equal(0, ((SqliteStore)s).PendingWrites);
        ((IDisposable)s).Dispose();
        AcceptedInTheNextRun(dir.Path);
    }

    [Fact]
    public void Two_broken_files_in_one_second_are_both_kept_aside()
    {
        using var dir = new TempDir();
        var file = dir.File(SqliteStore.FileName);
        var sw = Stopwatch.StartNew();
        for (int round = 0; round < 3; round++)
        {
            // Overwrites the good database left by the round before, so each round breaks the file
            // anew. The texts differ, so if one kept file replaced another, a text would be
            // missing at the end.
            File.WriteAllText(file, "not a database, round " + round);
            var (s, _) = Open(dir.Path);
            Assert.IsType<SqliteStore>(s);
            PastTheTerms(s);
            ((IDisposable)s).Dispose();
        }
        var kept = Directory.GetFiles(dir.Path, SqliteStore.FileName + ".broken-*").Where(f => !f.EndsWith("-wal") && !f.EndsWith("-shm"))
            .Select(File.ReadAllText).Order().ToArray();
        Assert.Equal(new[] { "not a database, round 0", "not a database, round 1", "not a database, round 2" }, kept);
        AcceptedInTheNextRun(dir.Path);
    }

    [Fact]
    public void Writes_that_start_failing_read_only_are_kept_warned_once_and_land_when_the_file_takes_them()
    {
        using var dir = new TempDir();
        bool refuse = false;
        var open = new List<SqliteConnection>();
        // Each connection the store makes; while refusing, a new one is query_only, so its writes fail SQLITE_READONLY.
        SqliteConnection Connect(string cs)
        {
            var c = new SqliteConnection(cs);
            // The event is raised while the connection opens, so a new connection already refuses
            // writes when the store gets to use it.
            c.StateChange += (_, e) =>
            {
                if (e.CurrentState != System.Data.ConnectionState.Open) return;
                // Locked because the store may open a connection on a thread other than the
                // test's.
                lock (open) open.Add(c);
                if (Volatile.Read(ref refuse)) QueryOnly(c, true);
            };
            return c;
        }
        static void QueryOnly(SqliteConnection c, bool on)
        {
            using var k = c.CreateCommand();
            k.CommandText = "PRAGMA query_only = " + (on ? 1 : 0);
            k.ExecuteNonQuery();
        }

        var (s, log) = Open(dir.Path, Connect);
        var store = Assert.IsType<SqliteStore>(s);
        // Written while the file still takes writes, so reading French later shows that reads go
        // on after writes have begun to fail.
        s.SetString("DefaultLanguage", "French");
        // Set before the existing connection is switched, so one opened from here on refuses too.
        // The handler acts only on opening, so the connection already open has to be switched by
        // hand.
        Volatile.Write(ref refuse, true);
        SqliteConnection main;
        lock (open) main = Assert.Single(open);
        QueryOnly(main, true);

        PastTheTerms(s);
        s.SetInt("HasPlayed", 1);
        s.SetString("IsAccepted", "Yes");
        Assert.Equal(1, s.GetInt("HasPlayed"));
        Assert.Equal("French", s.GetString("DefaultLanguage"));
        Assert.True(s.HasKey("HasPlayed"));
        // Counts keys, not calls: three writes to IsAccepted and HasPlayed leave 2. The three
        // failures also share one warning.
        Assert.Equal(2, store.PendingWrites);
        var warning = Assert.Single(log.Entries, e => e.Level == LogLevel.Warning);
        Assert.Contains("readonly", warning.Message, StringComparison.OrdinalIgnoreCase);

        Volatile.Write(ref refuse, false);
        // The first connection is still query_only here, so the writes can land only through one
        // opened after the flag was cleared.
        Until(() => store.PendingWrites == 0, "the kept writes to land");
        QueryOnly(main, false);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Info && e.Message.Contains("were written"));
        ((IDisposable)s).Dispose();
        AcceptedInTheNextRun(dir.Path);
        var (again, _) = Open(dir.Path);
        Assert.Equal(1, again.GetInt("HasPlayed"));
        ((IDisposable)again).Dispose();
    }

    [Theory]
    [InlineData("BEGIN EXCLUSIVE", true)] // another program writing: reads go on
    [InlineData("PRAGMA locking_mode = EXCLUSIVE; BEGIN EXCLUSIVE; UPDATE settings SET value = value", false)] // nothing gets in
    public void A_file_locked_by_another_connection_opens_and_takes_writes_at_once_and_they_land_when_it_is_free(string hold, bool readable)
    {
        using var dir = new TempDir();
        // This run makes the file and its table, which the second hold needs for its UPDATE, and
        // stores a value to tell whether the file can be read.
        var (first, _) = Open(dir.Path);
        first.SetString("DefaultLanguage", "French");
        ((IDisposable)first).Dispose();

        var holder = new SqliteConnection($"Data Source={dir.File(SqliteStore.FileName)};Pooling=False");
        holder.Open();
        // The lock belongs to the connection's open transaction, so it outlives this command and
        // lasts until the holder is disposed.
        using (var c = holder.CreateCommand()) { c.CommandText = hold; c.ExecuteNonQuery(); }

        // Before: 63 s to open and 31 s a write. A frame waits a few milliseconds; the margins only catch a hang.
        var sw = Stopwatch.StartNew();
        var (s, log) = Open(dir.Path);
        var store = Assert.IsType<SqliteStore>(s);
        Assert.True(sw.Elapsed < TimeSpan.FromSeconds(2), $"opening took {sw.Elapsed}");
        sw.Restart();
        PastTheTerms(s);
        s.SetInt("HasPlayed", 1);
        Assert.Equal(1, s.GetInt("HasPlayed"));
        // When nothing gets in, the stored French cannot be reached and the key reads as the
        // default; after the release the same store must return French.
        Assert.Equal(readable ? "French" : "", s.GetString("DefaultLanguage"));
        Assert.True(sw.Elapsed < TimeSpan.FromSeconds(1), $"the writes and reads took {sw.Elapsed}");
        Assert.Equal(2, store.PendingWrites);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning);

        holder.Dispose(); // rolls back and lets go
        Until(() => store.PendingWrites == 0, "the kept writes to land");
        Assert.True(store.IsOpen);
        Assert.Equal("French", s.GetString("DefaultLanguage"));
        s.SetString("Bird", "true"); // straight to the file again
        // Checked without waiting: once the file is free, a write must not pass through the kept
        // ones.
        Assert.Equal(0, store.PendingWrites);
        ((IDisposable)s).Dispose();
        AcceptedInTheNextRun(dir.Path);
    }

    [Fact]
    public void Closing_while_the_file_stays_locked_waits_a_bounded_time_and_says_what_was_not_written()
    {
        using var dir = new TempDir();
        // Opened and closed only to create a valid database, so the lock is the sole obstacle
        // later.
        var (first, _) = Open(dir.Path);
        ((IDisposable)first).Dispose();
        using var holder = new SqliteConnection($"Data Source={dir.File(SqliteStore.FileName)};Pooling=False");
        holder.Open();
        using (var c = holder.CreateCommand()) { c.CommandText = "BEGIN EXCLUSIVE"; c.ExecuteNonQuery(); }

        var (s, log) = Open(dir.Path);
        PastTheTerms(s);
        // Times only the closing, while the holder keeps its lock to the end of the test; a last
        // attempt to write must give up by itself.
        var sw = Stopwatch.StartNew();
        ((IDisposable)s).Dispose();
        Assert.True(sw.Elapsed < TimeSpan.FromSeconds(10), $"closing took {sw.Elapsed}");
        // The text runs from the colon to the full stop, so IsAccepted must be the only key
        // listed.
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("kept for this run only: IsAccepted."));
    }

    [Fact, System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void A_read_only_file_is_found_at_the_start_its_settings_read_and_the_terms_accepted_for_the_run()
    {
        using var dir = new TempDir();
        var (first, _) = Open(dir.Path);
        first.SetString("DefaultLanguage", "French");
        ((IDisposable)first).Dispose();
        var file = dir.File(SqliteStore.FileName);
        // Readable by everyone and writable by nobody, so the writer can load French but not store
        // the acceptance.
        File.SetUnixFileMode(file, UnixFileMode.UserRead | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        File.SetUnixFileMode(dir.Path, (UnixFileMode)0b111_111_111); // the folder stays writable, also for nobody
        var before = File.ReadAllBytes(file);

        // Switches user only when the tests run privileged; an ordinary user is already held back
        // by the file's mode.
        var (code, output) = SqliteStoreTests.RunWriter(SqliteStoreTests.WriterDll(), dir.Path, "accept", asNobody: Environment.IsPrivilegedProcess);

        Assert.True(code == 0, output);
        Assert.Contains("store: SqliteStore", output);
        Assert.Contains("cannot be written", output);
        Assert.Contains("language: French", output);
        Assert.Contains("accepted: Yes", output);
        Assert.Contains("kept for this run only: IsAccepted.", output);
        // The acceptance was read back as Yes in that run, yet not a byte of the file may have
        // changed.
        Assert.Equal(before, File.ReadAllBytes(file));
    }

    [Fact]
    public void Without_the_SQLite_library_the_log_says_so_and_settings_are_kept_for_the_run()
    {
        using var dir = new TempDir();
        using var bin = new TempDir();
        // Needs a process of its own, because the test process may already have loaded the library
        // and could not show its absence.
        var (code, output) = SqliteStoreTests.RunWriter(SqliteStoreTests.WriterWithoutNativeLibraries(bin.Path), dir.Path, "accept", asNobody: false);

        Assert.True(code == 0, output);
        Assert.Contains("The SQLite library (e_sqlite3) could not be loaded", output);
        Assert.Contains("store: MemoryStore", output);
        Assert.Contains("accepted: Yes", output);
        // The .NET runtime prints this word when an exception ends a program, so the failed load
        // must have been caught.
        Assert.DoesNotContain("Unhandled", output);
    }
}
