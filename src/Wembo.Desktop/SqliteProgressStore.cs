using System.Globalization;
using Microsoft.Data.Sqlite;
using SQLitePCL;
using Wembo.Platform;

namespace Wembo.Desktop;

/// <summary>
/// The learning history in the settings file (<see cref="SqliteStore.FileName"/>), one row an event
/// in a table of its own with its schema version beside it. The frame only adds to memory: a
/// background writer commits what waits, one transaction a batch with a full sync, and only then
/// counts it <see cref="Written"/>, so a killed process loses nothing reported written. A locked,
/// read-only or failing file keeps the events in memory, retried with a back-off; nothing the
/// file does stops a frame or makes a record throw. Open it after the settings store, which checks
/// the whole file and moves a damaged one aside.
/// </summary>
public sealed class SqliteProgressStore : IProgressStore, IDisposable
{
    public const int SchemaVersion = 1;
    public const string Table = "progress", VersionTable = "progress_version";
    private const int OpenBusyMs = 150, WriterBusyMs = 400;
    private const int FirstRetryMs = 50, LastRetryMs = 5000;
    private static readonly TimeSpan FlushWait = TimeSpan.FromSeconds(2);
    private const string Insert = "INSERT INTO progress(sign, kind, correct, at_ms, offset_min) VALUES(?1, ?2, ?3, ?4, ?5)";

    /// <summary>A change waiting for the file: an event, or a reset when <see cref="Event"/> is null.</summary>
    private readonly record struct Change(long Number, ProgressEvent? Event);

    private readonly Log _log;
    private readonly Func<string, SqliteConnection> _connect;

    // The main thread's.
    private readonly List<ProgressEvent> _events = new();
    private long _number, _version;
    private bool _resetThisRun;

    // Shared with the writer, under _gate.
    private readonly object _gate = new();
    private readonly List<Change> _queue = new();
    private long _written;
    private List<ProgressEvent>? _lateHistory; // read by the writer when the file was locked at the start
    private bool _historyRead, _closing, _disposed, _warned;
    private string _lastError = "";
    private Thread? _writer;
    private readonly AutoResetEvent _wake = new(false);
    private readonly ManualResetEventSlim _closeSignal = new(false);

    public string FilePath { get; }

    private SqliteProgressStore(string file, Log log, Func<string, SqliteConnection> connect)
    {
        FilePath = file;
        _log = log;
        _connect = connect;
    }

    /// <summary>Changes recorded but not yet in the file.</summary>
    public int Pending { get { lock (_gate) return _queue.Count; } }

    /// <summary>Opens the history in <paramref name="folder"/>'s settings file. A progress table that
    /// is not ours is renamed aside (nothing is deleted) and a new one started; a file that is locked
    /// or cannot be written keeps the changes in memory until it can; a missing SQLite library, a
    /// folder that cannot be used, or a history written by a newer Wembo gives a history for this run only.</summary>
    public static IProgressStore Open(string folder, Log log) => Open(folder, log, cs => new SqliteConnection(cs));

    public static IProgressStore Open(string folder, Log log, Func<string, SqliteConnection> connect)
    {
        string file = Path.Combine(folder, SqliteStore.FileName);
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"Progress cannot be kept in '{folder}' ({e.Message}); it is kept for this run only.");
            return new MemoryProgressStore();
        }
        var store = new SqliteProgressStore(file, log, connect);
        try
        {
            store.Start();
            return store;
        }
        catch (Exception e) when (RawSqlite.NativeProblem(e) is { } why)
        {
            log.Error($"The SQLite library (e_sqlite3) could not be loaded ({why}); progress is kept for this run only.");
            return new MemoryProgressStore();
        }
        catch (NewerSchema e)
        {
            log.Warning($"The progress in '{file}' was kept by a newer Wembo ({e.Message}); it is left as it is and this run's progress is kept in memory only.");
            return new MemoryProgressStore();
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            log.Warning($"Progress cannot be kept in '{file}' ({e.Message}); it is kept for this run only.");
            return new MemoryProgressStore();
        }
    }

    private void Start()
    {
        try
        {
            using var db = Connect(OpenBusyMs);
            Prepare(db.Handle!, repair: true);
            _events.AddRange(ReadAll(db.Handle!));
            _historyRead = true;
        }
        catch (SqliteException e) when (RawSqlite.IsBusy(e) || IsReadOnly(e))
        {
            // Locked by another program, or no table yet in a file that cannot take one: the writer
            // reads the history (if any) once it can, and writes what waits meanwhile.
            _lastError = e.Message;
            _warned = true;
            _log.Warning(RawSqlite.IsBusy(e)
                ? $"The progress in '{FilePath}' is locked by another program ({e.Message}); progress is kept in memory until it is free."
                : $"Progress cannot be written to '{FilePath}' ({e.Message}); it is kept for this run and written if the file becomes writable.");
        }
        _writer = new Thread(WriterLoop) { IsBackground = true, Name = "progress writer" };
        _writer.Start();
    }

    private SqliteConnection Connect(int busyMs) => RawSqlite.Connect(_connect, FilePath, busyMs);

    private static bool IsReadOnly(SqliteException e) => (e.SqliteErrorCode & 0xFF) is raw.SQLITE_READONLY or raw.SQLITE_CANTOPEN or raw.SQLITE_PERM;

    private sealed class BrokenTable(string message) : Exception(message);
    private sealed class NewerSchema(string message) : Exception(message);

    private enum Shape { Missing, Ours, Broken }

    /// <summary>What the file holds under our two table names. A newer version throws: its rows
    /// may mean what this version cannot tell.</summary>
    private static Shape Inspect(sqlite3 db, out string detail)
    {
        detail = "";
        var tables = RawSqlite.Rows(db, "SELECT lower(name), type FROM sqlite_schema WHERE lower(name) IN ('progress', 'progress_version')")
            .ToDictionary(r => r[0], r => r[1]);
        if (tables.Count == 0) return Shape.Missing;
        if (!tables.TryGetValue(VersionTable, out var vt) || vt != "table") { detail = "no version beside it"; return Shape.Broken; }
        var versions = RawSqlite.Rows(db, "SELECT typeof(version), version FROM progress_version");
        if (versions is not [["integer", var text]] || !int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var version))
        {
            detail = $"its version is {(versions.Count == 1 ? "'" + versions[0][1] + "'" : versions.Count + " rows")}";
            return Shape.Broken;
        }
        if (version > SchemaVersion) throw new NewerSchema($"version {version}; this Wembo reads version {SchemaVersion}");
        if (version < 1) { detail = $"version {version}"; return Shape.Broken; }
        if (!tables.TryGetValue(Table, out var pt) || pt != "table") { detail = "no table of events"; return Shape.Broken; }
        var columns = RawSqlite.Rows(db, "PRAGMA table_info(progress)") // cid, name, type, notnull, default, pk
            .ToDictionary(r => r[1].ToLowerInvariant(), r => (type: r[2].ToUpperInvariant(), pk: r[5]));
        var want = new Dictionary<string, string> { ["id"] = "INTEGER", ["sign"] = "TEXT", ["kind"] = "INTEGER", ["correct"] = "INTEGER", ["at_ms"] = "INTEGER", ["offset_min"] = "INTEGER" };
        if (columns.Count != want.Count || want.Any(w => !columns.TryGetValue(w.Key, out var c) || c.type != w.Value) || columns["id"].pk != "1")
        {
            detail = "columns " + string.Join(", ", columns.Select(c => $"{c.Key} {c.Value.type}"));
            return Shape.Broken;
        }
        return Shape.Ours;
    }

    /// <summary>Makes sure the tables are ours: made when missing, and (at the start only) a broken
    /// pair renamed aside first. Changes the file only inside one transaction.</summary>
    private void Prepare(sqlite3 db, bool repair)
    {
        var shape = Inspect(db, out var detail);
        if (shape == Shape.Ours) return;
        if (shape == Shape.Broken && !repair) throw new BrokenTable($"the progress table is not Wembo's: {detail}");
        RawSqlite.Exec(db, "BEGIN IMMEDIATE");
        try
        {
            // Another instance may have made or mended them meanwhile.
            shape = Inspect(db, out detail);
            if (shape == Shape.Broken)
            {
                var stamp = DateTime.Now.ToString("yyyyMMdd_HHmmss_fff", CultureInfo.InvariantCulture);
                var moved = new List<string>();
                foreach (var name in new[] { Table, VersionTable })
                {
                    if (RawSqlite.Rows(db, $"SELECT 1 FROM sqlite_schema WHERE type = 'table' AND lower(name) = '{name}'").Count == 0)
                    {
                        // A view or index of that name is not data: it goes.
                        foreach (var r in RawSqlite.Rows(db, $"SELECT type, name FROM sqlite_schema WHERE lower(name) = '{name}' AND type IN ('view', 'index', 'trigger')"))
                            RawSqlite.Exec(db, $"DROP {r[0].ToUpperInvariant()} \"{r[1].Replace("\"", "\"\"")}\"");
                        continue;
                    }
                    var aside = $"{name}_broken_{stamp}";
                    RawSqlite.Exec(db, $"ALTER TABLE \"{name}\" RENAME TO \"{aside}\"");
                    moved.Add(aside);
                }
                _log.Warning($"The progress in '{FilePath}' could not be read ({detail}); it was kept as {(moved.Count > 0 ? string.Join(" and ", moved) : "nothing")} and new progress was started.");
            }
            if (shape != Shape.Ours)
            {
                RawSqlite.Exec(db, "CREATE TABLE progress_version(version INTEGER NOT NULL)");
                RawSqlite.Exec(db, $"INSERT INTO progress_version(version) VALUES({SchemaVersion})");
                RawSqlite.Exec(db, "CREATE TABLE progress(id INTEGER PRIMARY KEY AUTOINCREMENT, sign TEXT NOT NULL, kind INTEGER NOT NULL, correct INTEGER NOT NULL, at_ms INTEGER NOT NULL, offset_min INTEGER NOT NULL)");
            }
            RawSqlite.Exec(db, "COMMIT");
        }
        finally
        {
            if (raw.sqlite3_get_autocommit(db) == 0) RawSqlite.Exec(db, "ROLLBACK");
        }
        // WAL, as the settings store sets it: readers and a second instance keep out of the writer's way.
        try { RawSqlite.Exec(db, "PRAGMA journal_mode = WAL"); }
        catch (SqliteException e) when (IsReadOnly(e)) { }
    }

    /// <summary>The stored events, oldest first. A row this version cannot show is left out, said once.</summary>
    private List<ProgressEvent> ReadAll(sqlite3 db)
    {
        var list = new List<ProgressEvent>();
        int skipped = 0;
        using var s = new SqliteStatement(db, "SELECT sign, kind, correct, at_ms, offset_min FROM progress ORDER BY id");
        while (s.Step())
        {
            var sign = s.Text(0);
            var kind = (ProgressKind)s.Int(1);
            long ms = s.Long(3);
            int offset = s.Int(4);
            if (sign.Trim().Length == 0 || !Enum.IsDefined(kind) || offset is < -18 * 60 or > 18 * 60
                || ms < DateTimeOffset.MinValue.ToUnixTimeMilliseconds() + 86_400_000 || ms > DateTimeOffset.MaxValue.ToUnixTimeMilliseconds() - 86_400_000)
            {
                skipped++;
                continue;
            }
            var at = DateTimeOffset.FromUnixTimeMilliseconds(ms).ToOffset(TimeSpan.FromMinutes(offset));
            list.Add(new ProgressEvent(sign, kind, at, s.Int(2) != 0));
        }
        if (skipped > 0) _log.Warning($"{skipped} progress rows in '{FilePath}' could not be read and were left out.");
        return list;
    }

    public long Record(ProgressEvent e)
    {
        ProgressCheck.Valid(e);
        Merge();
        _events.Add(e);
        return Queue(e);
    }

    public long Reset()
    {
        Merge();
        _events.Clear();
        _resetThisRun = true;
        return Queue(null);
    }

    private long Queue(ProgressEvent? e)
    {
        _version++;
        long n = ++_number;
        lock (_gate)
        {
            _queue.Add(new Change(n, e));
            if (_disposed) return n;
        }
        _wake.Set();
        return n;
    }

    public IReadOnlyList<ProgressEvent> Events { get { Merge(); return _events; } }
    public long Version { get { Merge(); return _version; } }
    public long Written { get { lock (_gate) return _written; } }
    public bool Lasting => true;

    /// <summary>Puts the history the writer read late (the file was locked at the start) before
    /// this run's events, unless this run has reset it since.</summary>
    private void Merge()
    {
        List<ProgressEvent>? late;
        lock (_gate)
        {
            late = _lateHistory;
            _lateHistory = null;
        }
        if (late == null) return;
        if (!_resetThisRun) _events.InsertRange(0, late);
        _version++;
    }

    /// <summary>Writes what waits, a batch a transaction, backing off while the file refuses. Ends
    /// once closing and nothing waits, or the close's time is up.</summary>
    private void WriterLoop()
    {
        SqliteConnection? db = null;
        int delay = FirstRetryMs;
        bool historyRead;
        lock (_gate) historyRead = _historyRead;
        while (true)
        {
            bool closing;
            lock (_gate) closing = _closing;
            try
            {
                if (db == null)
                {
                    db = Connect(WriterBusyMs);
                    Prepare(db.Handle!, repair: false);
                }
                if (!historyRead)
                {
                    var history = ReadAll(db.Handle!);
                    lock (_gate) { _lateHistory = history; _historyRead = historyRead = true; }
                    _log.Info($"The progress in '{FilePath}' could be read: {history.Count} events.");
                }
                Change[] batch;
                lock (_gate) batch = _queue.ToArray();
                if (batch.Length > 0)
                {
                    WriteAll(db.Handle!, batch);
                    lock (_gate)
                    {
                        _queue.RemoveRange(0, batch.Length);
                        _written = batch[^1].Number;
                        if (_warned && _queue.Count == 0)
                        {
                            _warned = false;
                            _log.Info($"Progress waiting in memory was written to '{FilePath}'.");
                        }
                    }
                    delay = FirstRetryMs;
                    continue;
                }
                if (closing) break;
                _wake.WaitOne();
                continue;
            }
            catch (Exception e) when (e is SqliteException or BrokenTable or NewerSchema or IOException or UnauthorizedAccessException)
            {
                lock (_gate)
                {
                    _lastError = e.Message;
                    if (!_warned)
                    {
                        _warned = true;
                        _log.Warning($"Progress could not be written to '{FilePath}' ({e.Message}); it is kept for this run and written when the file can be.");
                    }
                }
                // A descriptor opened read-only stays so: a fresh connection next time.
                db?.Dispose();
                db = null;
            }
            if (closing)
            {
                var left = _closeBy - DateTime.UtcNow;
                if (left <= TimeSpan.Zero || Pending == 0) break;
                Thread.Sleep((int)Math.Min(delay, left.TotalMilliseconds));
            }
            else _closeSignal.Wait(delay);
            delay = Math.Min(delay * 2, LastRetryMs);
        }
        db?.Dispose();
    }

    private DateTime _closeBy;

    private static void WriteAll(sqlite3 db, Change[] batch)
    {
        RawSqlite.Exec(db, "BEGIN IMMEDIATE");
        try
        {
            using var insert = new SqliteStatement(db, Insert);
            foreach (var c in batch)
            {
                if (c.Event is not { } e)
                {
                    // The autoincrement counter stays: ids keep growing, so order by id stays true.
                    RawSqlite.Exec(db, "DELETE FROM progress");
                    continue;
                }
                insert.Bind(1, e.Sign).Bind(2, (int)e.Kind).Bind(3, e.Right ? 1 : 0)
                    .Bind(4, e.At.ToUnixTimeMilliseconds()).Bind(5, (int)e.At.Offset.TotalMinutes);
                insert.Step();
                insert.Reset();
            }
            RawSqlite.Exec(db, "COMMIT");
        }
        finally
        {
            if (raw.sqlite3_get_autocommit(db) == 0) RawSqlite.Exec(db, "ROLLBACK");
        }
    }

    /// <summary>Gives the writer a bounded time to land what waits, then says in the log how much could not be written.</summary>
    public void Dispose()
    {
        Thread? writer;
        lock (_gate)
        {
            if (_closing) return;
            _closing = true;
            _closeBy = DateTime.UtcNow + FlushWait;
            writer = _writer;
        }
        _wake.Set();
        _closeSignal.Set();
        bool stopped = writer?.Join(FlushWait + TimeSpan.FromSeconds(1)) ?? true;
        lock (_gate)
        {
            _disposed = true;
            if (_queue.Count > 0)
                _log.Warning($"Progress could not be written to '{FilePath}' ({_lastError}) and was kept for this run only: {_queue.Count(c => c.Event != null)} events{(_queue.Any(c => c.Event == null) ? " and a reset" : "")}.");
        }
        if (stopped) { _wake.Dispose(); _closeSignal.Dispose(); }
    }

}
