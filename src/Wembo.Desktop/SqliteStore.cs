using System.Globalization;
using Microsoft.Data.Sqlite;
using SQLitePCL;
using Wembo.Platform;

namespace Wembo.Desktop;

/// <summary>
/// The settings in an SQLite file, one row a key. A write that can be made at once is its own
/// committed transaction before the call returns, so a killed process loses nothing written.
/// A write that cannot (the file is locked by another program, read-only, or failing) is kept in
/// memory, where reads see it, and a background writer tries it again until it lands: nothing the
/// file does may stop a frame for more than a few milliseconds or make a setting throw.
/// </summary>
public sealed class SqliteStore : IKeyValueStore, IDisposable
{
    public const string FileName = "settings.db";
    private const int FrameBusyMs = 5, OpenBusyMs = 150, WriterBusyMs = 400;
    private const int FirstRetryMs = 50, LastRetryMs = 5000;
    private static readonly TimeSpan FlushWait = TimeSpan.FromSeconds(2);
    private const string Upsert = "INSERT INTO settings(key, type, value) VALUES(?1, ?2, ?3) ON CONFLICT(key) DO UPDATE SET type = excluded.type, value = excluded.value";

    private readonly record struct Entry(StoredType Type, string Value, long Version);

    private readonly Log _log;
    private readonly Func<string, SqliteConnection> _connect;
    private readonly object _gate = new();
    // Everything below is guarded by _gate. _main is null until the file has been checked.
    private SqliteConnection? _main;
    private SqliteStatement? _get, _set;
    private readonly Dictionary<string, Entry> _pending = new(StringComparer.Ordinal); // not yet in the file
    private readonly Dictionary<string, (StoredType, string)> _known = new(StringComparer.Ordinal); // last seen in the file
    private long _version;
    private Thread? _writer;
    private readonly AutoResetEvent _wake = new(false);
    private readonly ManualResetEventSlim _closeSignal = new(false);
    private bool _closing, _disposed, _writeWarned, _readWarned;
    private DateTime _closeBy;
    private string _lastWriteError = "";

    public string FilePath { get; }

    /// <summary>How many values are kept in memory only, waiting to be written to the file.</summary>
    public int PendingWrites { get { lock (_gate) return _pending.Count; } }

    /// <summary>True once the file has been checked and can be read (false while another program
    /// kept it locked since the start).</summary>
    public bool IsOpen { get { lock (_gate) return _main != null; } }

    private SqliteStore(string file, Log log, Func<string, SqliteConnection> connect)
    {
        FilePath = file;
        _log = log;
        _connect = connect;
    }

    /// <summary>Opens (or makes) the settings file in <paramref name="folder"/>. A file that is damaged
    /// or not a settings database is moved aside with a warning and a new one started; a file that
    /// cannot be written, or is locked by another program, is used with the changes kept in memory;
    /// a folder that cannot be used, or a missing SQLite library, gives a store for this run only.</summary>
    public static IKeyValueStore Open(string folder, Log log) => Open(folder, log, cs => new SqliteConnection(cs));

    /// <param name="connect">Makes each (unopened) connection from its connection string.</param>
    public static IKeyValueStore Open(string folder, Log log, Func<string, SqliteConnection> connect)
    {
        string file = Path.Combine(folder, FileName);
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"Settings folder '{folder}' cannot be made ({e.Message}); settings are kept for this run only.");
            return new MemoryStore();
        }
        var store = new SqliteStore(file, log, connect);
        try
        {
            store.Start();
            return store;
        }
        catch (Exception e) when (RawSqlite.NativeProblem(e) is { } why)
        {
            log.Error($"The SQLite library (e_sqlite3) could not be loaded ({why}); settings are kept for this run only.");
            return new MemoryStore();
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException or BrokenFile)
        {
            log.Warning($"Settings file '{file}' cannot be used ({e.Message}); settings are kept for this run only.");
            return new MemoryStore();
        }
    }

    private void Start()
    {
        switch (OpenChecked(OpenBusyMs, out var why))
        {
            case Opened.Ready:
                break;
            case Opened.ReadOnly:
                _writeWarned = true;
                _lastWriteError = why!.Message;
                _log.Warning($"Settings file '{FilePath}' cannot be written ({why.Message}); changes are kept for this run and written if it becomes writable.");
                break;
            case Opened.Busy:
                _readWarned = _writeWarned = true;
                _lastWriteError = why!.Message;
                _log.Warning($"Settings file '{FilePath}' is locked by another program ({why.Message}); settings are kept in memory until it is free.");
                StartWriter();
                break;
        }
    }

    private enum Opened { Ready, ReadOnly, Busy }

    /// <summary>Thrown for a file that is a database but not our settings table.</summary>
    private sealed class BrokenFile(string message) : Exception(message);

    /// <summary>Checks the file (moving a broken one aside and starting anew) and, unless it is locked,
    /// makes its connection the one reads and writes use.</summary>
    private Opened OpenChecked(int busyMs, out SqliteException? why)
    {
        for (int attempt = 0; ; attempt++)
        {
            SqliteConnection? db = null;
            try
            {
                db = Connect(busyMs);
                var result = CheckFile(db.Handle!, out why);
                Adopt(db);
                return result;
            }
            catch (SqliteException e) when (RawSqlite.IsBusy(e))
            {
                db?.Dispose();
                why = e;
                return Opened.Busy;
            }
            catch (Exception e) when (attempt == 0 && (e is BrokenFile || e is SqliteException s && (s.SqliteErrorCode & 0xFF) is raw.SQLITE_CORRUPT or raw.SQLITE_NOTADB))
            {
                db?.Dispose();
                MoveAside(e.Message);
            }
            catch
            {
                db?.Dispose();
                throw;
            }
        }
    }

    private SqliteConnection Connect(int busyMs) => RawSqlite.Connect(_connect, FilePath, busyMs);

    /// <summary>Reads the whole file through (a damaged page throws or is reported here, not at the
    /// first write) and checks the table's shape, changing nothing, then tries a real write, rolled back.</summary>
    private static Opened CheckFile(sqlite3 db, out SqliteException? why)
    {
        why = null;
        var verdict = RawSqlite.Rows(db, "PRAGMA quick_check");
        if (verdict.Count != 1 || verdict[0][0] != "ok")
            throw new BrokenFile("damaged: " + string.Join("; ", verdict.Take(3).Select(r => r[0])));

        var kind = RawSqlite.Rows(db, "SELECT type FROM sqlite_schema WHERE name = 'settings' COLLATE NOCASE");
        if (kind.Count == 0)
        {
            try { RawSqlite.Exec(db, "CREATE TABLE settings(key TEXT PRIMARY KEY NOT NULL, type INTEGER NOT NULL, value TEXT NOT NULL)"); }
            catch (SqliteException e) when ((e.SqliteErrorCode & 0xFF) == raw.SQLITE_READONLY) { why = e; return Opened.ReadOnly; }
        }
        else CheckShape(db, kind[0][0]);

        // Only now may the file change. WAL keeps readers and a second app instance out of the writer's way.
        try { RawSqlite.Exec(db, "PRAGMA journal_mode = WAL"); }
        catch (SqliteException e) when ((e.SqliteErrorCode & 0xFF) == raw.SQLITE_READONLY) { }

        // A read-only or immutable file opens and reads fine; only a write shows it.
        try
        {
            RawSqlite.Exec(db, "BEGIN IMMEDIATE");
            try
            {
                using var probe = new SqliteStatement(db, Upsert);
                probe.Bind(1, "\u0001write check").Bind(2, 0).Bind(3, "");
                probe.Step();
            }
            finally
            {
                if (raw.sqlite3_get_autocommit(db) == 0) RawSqlite.Exec(db, "ROLLBACK");
            }
        }
        catch (SqliteException e) when (RawSqlite.IsBusy(e))
        {
            // Another program is writing: reads work, writes wait in memory for it.
        }
        catch (SqliteException e) when ((e.SqliteErrorCode & 0xFF) is not (raw.SQLITE_CORRUPT or raw.SQLITE_NOTADB))
        {
            why = e;
            return Opened.ReadOnly;
        }
        return Opened.Ready;
    }


    private static void CheckShape(sqlite3 db, string kind)
    {
        if (kind != "table") throw new BrokenFile($"'settings' is a {kind}, not a table");
        var columns = RawSqlite.Rows(db, "PRAGMA table_info(settings)") // cid, name, type, notnull, default, pk
            .ToDictionary(r => r[1].ToLowerInvariant(), r => (type: r[2].ToUpperInvariant(), pk: r[5]));
        var want = new Dictionary<string, string> { ["key"] = "TEXT", ["type"] = "INTEGER", ["value"] = "TEXT" };
        if (columns.Count != want.Count || want.Any(w => !columns.TryGetValue(w.Key, out var c) || c.type != w.Value))
            throw new BrokenFile("the settings table has columns " + string.Join(", ", columns.Select(c => $"{c.Key} {c.Value.type}")));
        bool keyIsPrimary = columns["key"].pk == "1" && columns.Count(c => c.Value.pk != "0") == 1;
        bool keyIsUnique = keyIsPrimary || RawSqlite.Rows(db, "PRAGMA index_list(settings)") // seq, name, unique, origin, partial
            .Where(i => i[2] == "1" && i[4] == "0")
            .Any(i => RawSqlite.Rows(db, $"PRAGMA index_info(\"{i[1].Replace("\"", "\"\"")}\")") is [[_, _, var col]] && col.Equals("key", StringComparison.OrdinalIgnoreCase));
        if (!keyIsUnique) throw new BrokenFile("the settings key is not unique");
        if (RawSqlite.Rows(db, "SELECT 1 FROM settings WHERE key IS NULL OR type IS NULL OR value IS NULL LIMIT 1").Count > 0)
            throw new BrokenFile("the settings table has empty (NULL) cells");
    }

    /// <summary>Makes a checked connection the one the app reads and writes through.</summary>
    private void Adopt(SqliteConnection db)
    {
        var all = RawSqlite.Rows(db.Handle!, "SELECT key, type, value FROM settings");
        RawSqlite.Check(db.Handle!, raw.sqlite3_busy_timeout(db.Handle, FrameBusyMs));
        var get = new SqliteStatement(db.Handle!, "SELECT type, value FROM settings WHERE key = ?1");
        SqliteStatement set;
        try { set = new SqliteStatement(db.Handle!, Upsert); }
        catch { get.Dispose(); throw; }
        lock (_gate)
        {
            if (_disposed) { get.Dispose(); set.Dispose(); db.Dispose(); return; }
            _main = db;
            _get = get;
            _set = set;
            foreach (var r in all)
                if (int.TryParse(r[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var t))
                    _known[r[0]] = ((StoredType)t, r[2]);
        }
    }

    private void MoveAside(string why)
    {
        SqliteConnection.ClearAllPools();
        var stamp = FilePath + ".broken-" + DateTime.Now.ToString("yyyyMMdd-HHmmss.fff", CultureInfo.InvariantCulture);
        for (int n = 1; ; n++)
        {
            var aside = n == 1 ? stamp : $"{stamp}-{n}";
            if (File.Exists(aside) || File.Exists(aside + "-wal")) continue;
            try
            {
                File.Move(FilePath, aside);
            }
            catch (IOException) when (File.Exists(aside) && n < 100)
            {
                continue; // another instance took that name meanwhile
            }
            foreach (var side in new[] { "-wal", "-shm" })
                if (File.Exists(FilePath + side)) File.Move(FilePath + side, aside + side);
            _log.Warning($"Settings file '{FilePath}' could not be read ({why}); it was kept as '{aside}' and new settings were started.");
            return;
        }
    }

    // Reads: a value waiting to be written, else the file, else (the file cannot be read now) the last value seen in it.
    private (StoredType, string)? Read(string key)
    {
        lock (_gate)
        {
            if (_pending.TryGetValue(key, out var p)) return (p.Type, p.Value);
            if (_get != null && !_disposed)
            {
                try
                {
                    _get.Bind(1, key);
                    (StoredType, string)? found = _get.Step() ? ((StoredType)_get.Int(0), _get.Text(1)) : null;
                    if (found is { } f) _known[key] = f;
                    else _known.Remove(key);
                    return found;
                }
                catch (SqliteException e)
                {
                    if (!_readWarned)
                    {
                        _readWarned = true;
                        _log.Warning($"Settings file '{FilePath}' could not be read ({e.Message}); the values last read are used.");
                    }
                }
                finally
                {
                    _get.Reset();
                }
            }
            return _known.TryGetValue(key, out var k) ? k : null;
        }
    }

    private void Write(string key, StoredType type, string value)
    {
        lock (_gate)
        {
            // While older values wait, a new one waits behind them, so the file never goes back in time.
            if (_pending.Count == 0 && _set != null && !_disposed)
            {
                try
                {
                    _set.Bind(1, key).Bind(2, (int)type).Bind(3, value);
                    _set.Step();
                    _known[key] = (type, value);
                    return;
                }
                catch (SqliteException e)
                {
                    _lastWriteError = e.Message;
                    if (!_writeWarned)
                    {
                        _writeWarned = true;
                        _log.Warning($"Settings could not be written to '{FilePath}' ({e.Message}); they are kept for this run and written when the file can be.");
                    }
                }
                finally
                {
                    _set.Reset();
                }
            }
            _pending[key] = new Entry(type, value, ++_version);
            if (!_disposed) StartWriter();
            _wake.Set();
        }
    }

    private void StartWriter()
    {
        lock (_gate)
        {
            if (_writer != null) return;
            _writer = new Thread(WriterLoop) { IsBackground = true, Name = "settings writer" };
            _writer.Start();
        }
    }

    /// <summary>Opens the file if it was locked at the start, then writes what waits, one transaction
    /// at a time, backing off while it fails. Ends once closing and nothing waits, or the close's time is up.</summary>
    private void WriterLoop()
    {
        SqliteConnection? db = null;
        int delay = FirstRetryMs;
        while (true)
        {
            bool closing, open;
            lock (_gate) { closing = _closing; open = _main != null; }
            try
            {
                if (!open)
                {
                    if (OpenChecked(WriterBusyMs, out var why) == Opened.Busy) throw why!;
                    lock (_gate)
                    {
                        _readWarned = false;
                        if (_pending.Count == 0) _writeWarned = false;
                    }
                    _log.Info($"Settings file '{FilePath}' is free again.");
                }
                KeyValuePair<string, Entry>[] batch;
                lock (_gate) batch = _pending.ToArray();
                if (batch.Length > 0)
                {
                    db ??= Connect(WriterBusyMs);
                    WriteAll(db.Handle!, batch);
                    lock (_gate)
                    {
                        foreach (var (key, e) in batch)
                        {
                            if (_pending.TryGetValue(key, out var now) && now.Version == e.Version) _pending.Remove(key);
                            _known[key] = (e.Type, e.Value);
                        }
                        if (_pending.Count == 0 && _writeWarned)
                        {
                            _writeWarned = false;
                            _log.Info($"Settings waiting in memory were written to '{FilePath}'.");
                        }
                    }
                    delay = FirstRetryMs;
                    continue;
                }
                if (closing) break;
                _wake.WaitOne();
                continue;
            }
            catch (Exception e) when (e is SqliteException or BrokenFile or IOException or UnauthorizedAccessException)
            {
                lock (_gate) _lastWriteError = e.Message;
                // A descriptor opened read-only stays so: try a fresh connection next time.
                db?.Dispose();
                db = null;
            }
            // New values do not cut the back-off short; only the close does.
            if (closing)
            {
                var left = _closeBy - DateTime.UtcNow;
                if (left <= TimeSpan.Zero || PendingWrites == 0) break;
                Thread.Sleep((int)Math.Min(delay, left.TotalMilliseconds));
            }
            else _closeSignal.Wait(delay);
            delay = Math.Min(delay * 2, LastRetryMs);
        }
        db?.Dispose();
    }

    private static void WriteAll(sqlite3 db, KeyValuePair<string, Entry>[] batch)
    {
        RawSqlite.Exec(db, "BEGIN IMMEDIATE");
        try
        {
            using var set = new SqliteStatement(db, Upsert);
            foreach (var (key, e) in batch)
            {
                set.Bind(1, key).Bind(2, (int)e.Type).Bind(3, e.Value);
                set.Step();
                set.Reset();
            }
            RawSqlite.Exec(db, "COMMIT");
        }
        finally
        {
            if (raw.sqlite3_get_autocommit(db) == 0) RawSqlite.Exec(db, "ROLLBACK");
        }
    }

    public string GetString(string key) => Read(key) is (StoredType.String, var v) ? v : "";

    public int GetInt(string key) =>
        Read(key) is (StoredType.Int, var v) && int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i) ? i : 0;

    public float GetFloat(string key) =>
        Read(key) is (StoredType.Float, var v) && float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) ? f : 0f;

    public void SetString(string key, string value) => Write(key, StoredType.String, value ?? "");
    public void SetInt(string key, int value) => Write(key, StoredType.Int, value.ToString(CultureInfo.InvariantCulture));
    public void SetFloat(string key, float value) => Write(key, StoredType.Float, value.ToString("R", CultureInfo.InvariantCulture));

    public bool HasKey(string key) => Read(key) != null;

    /// <summary>Gives the writer a bounded time to land what waits, then says in the log what could not be written.</summary>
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
            if (_pending.Count > 0)
                _log.Warning($"Settings could not be written to '{FilePath}' ({_lastWriteError}) and were kept for this run only: {string.Join(", ", _pending.Keys.Order(StringComparer.Ordinal))}.");
            _get?.Dispose();
            _set?.Dispose();
            _main?.Dispose();
            _get = _set = null;
            _main = null;
        }
        if (stopped) { _wake.Dispose(); _closeSignal.Dispose(); }
    }

}
