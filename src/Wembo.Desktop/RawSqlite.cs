using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Wembo.Desktop;

/// <summary>SQLite through its own statements (SQLitePCLRaw), for the stores of the settings
/// database: SQLite's busy_timeout is then the only wait (Microsoft.Data.Sqlite retries a locked
/// statement for its command timeout on top of it).</summary>
internal static class RawSqlite
{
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
