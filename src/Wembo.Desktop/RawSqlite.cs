using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Wembo.Desktop;

/// <summary>SQLite through its own statements (SQLitePCLRaw), for the stores of the settings
/// database: SQLite's busy_timeout is then the only wait (Microsoft.Data.Sqlite retries a locked
/// statement for its command timeout on top of it).</summary>
internal static class RawSqlite
{
    /// <summary>A connection to the settings file with SQLite's own wait of <paramref name="busyMs"/>:
    /// Microsoft.Data.Sqlite retries a locked statement for its command timeout (30 s, or for ever with
    /// 0), so every statement runs through SQLite directly. FULL makes each commit durable before the
    /// call returns.</summary>
    public static SqliteConnection Connect(Func<string, SqliteConnection> make, string file, int busyMs)
    {
        var cs = new SqliteConnectionStringBuilder { DataSource = file, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = false }.ToString();
        var db = make(cs);
        try
        {
            db.Open();
            Check(db.Handle!, raw.sqlite3_busy_timeout(db.Handle, busyMs));
            Exec(db.Handle!, "PRAGMA synchronous = FULL");
            return db;
        }
        catch
        {
            db.Dispose();
            throw;
        }
    }

    public static bool IsBusy(SqliteException e) => (e.SqliteErrorCode & 0xFF) is raw.SQLITE_BUSY or raw.SQLITE_LOCKED;

    /// <summary>Why SQLite's native library could not be used, or null when that is not the fault.</summary>
    public static string? NativeProblem(Exception e)
    {
        for (Exception? x = e; x != null; x = x.InnerException)
            if (x is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
                return $"{x.GetType().Name}: {x.Message.Split('\n')[0].Trim()}"; // the rest lists every path tried
        return e is TypeInitializationException t ? $"{t.TypeName} could not start: {t.InnerException?.Message ?? t.Message}" : null;
    }

    public static void Check(sqlite3 db, int rc)
    {
        if (rc != raw.SQLITE_OK) SqliteException.ThrowExceptionForRC(rc, db);
    }

    public static void Exec(sqlite3 db, string sql) => Check(db, raw.sqlite3_exec(db, sql));

    public static List<string[]> Rows(sqlite3 db, string sql)
    {
        using var s = new SqliteStatement(db, sql);
        var rows = new List<string[]>();
        while (s.Step())
        {
            var row = new string[s.Columns];
            for (int i = 0; i < row.Length; i++) row[i] = s.Text(i);
            rows.Add(row);
        }
        return rows;
    }
}

/// <summary>One prepared statement, stepped by SQLite itself.</summary>
internal sealed class SqliteStatement : IDisposable
{
    private readonly sqlite3 _db;
    private readonly sqlite3_stmt _stmt;

    public SqliteStatement(sqlite3 db, string sql)
    {
        _db = db;
        RawSqlite.Check(db, raw.sqlite3_prepare_v2(db, sql, out _stmt));
    }

    public SqliteStatement Bind(int i, string v) { RawSqlite.Check(_db, raw.sqlite3_bind_text(_stmt, i, v)); return this; }
    public SqliteStatement Bind(int i, int v) { RawSqlite.Check(_db, raw.sqlite3_bind_int(_stmt, i, v)); return this; }
    public SqliteStatement Bind(int i, long v) { RawSqlite.Check(_db, raw.sqlite3_bind_int64(_stmt, i, v)); return this; }

    public bool Step()
    {
        int rc = raw.sqlite3_step(_stmt);
        if (rc == raw.SQLITE_ROW) return true;
        if (rc == raw.SQLITE_DONE) return false;
        raw.sqlite3_reset(_stmt);
        SqliteException.ThrowExceptionForRC(rc, _db);
        return false;
    }

    public void Reset() { raw.sqlite3_reset(_stmt); raw.sqlite3_clear_bindings(_stmt); }
    public int Columns => raw.sqlite3_column_count(_stmt);
    public int Int(int i) => raw.sqlite3_column_int(_stmt, i);
    public long Long(int i) => raw.sqlite3_column_int64(_stmt, i);
    public string Text(int i) => raw.sqlite3_column_text(_stmt, i).utf8_to_string() ?? "";
    public void Dispose() => _stmt.Dispose();
}
