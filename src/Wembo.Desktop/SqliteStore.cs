using System.Globalization;
using Microsoft.Data.Sqlite;
using Wembo.Platform;

namespace Wembo.Desktop;

/// <summary>
/// The settings in an SQLite file, one row a key. Every write is its own committed transaction
/// before the call returns, so a killed process loses nothing that was written.
/// </summary>
public sealed class SqliteStore : IKeyValueStore, IDisposable
{
    public const string FileName = "settings.db";
    private readonly SqliteConnection _db;
    private readonly SqliteCommand _get, _set, _has;

    public string FilePath { get; }

    private SqliteStore(string file, SqliteConnection db)
    {
        FilePath = file;
        _db = db;
        _get = Command("SELECT type, value FROM settings WHERE key = $k");
        _set = Command("INSERT INTO settings(key, type, value) VALUES($k, $t, $v) ON CONFLICT(key) DO UPDATE SET type = excluded.type, value = excluded.value");
        _has = Command("SELECT 1 FROM settings WHERE key = $k");
    }

    private SqliteCommand Command(string sql)
    {
        var c = _db.CreateCommand();
        c.CommandText = sql;
        c.Parameters.Add("$k", SqliteType.Text);
        if (sql.Contains("$t")) { c.Parameters.Add("$t", SqliteType.Integer); c.Parameters.Add("$v", SqliteType.Text); }
        return c;
    }

    /// <summary>Opens (or makes) the settings file in <paramref name="folder"/>. A file that is not a
    /// database is moved aside with a warning and a new one started; a folder that cannot be written
    /// gives a warning and an in-memory store for this run.</summary>
    public static IKeyValueStore Open(string folder, Log log)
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
        try
        {
            return OpenFile(file);
        }
        catch (SqliteException e) when ((e.SqliteErrorCode & 0xFF) is 26 or 11) // not a database, malformed
        {
            var aside = file + ".broken-" + DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
            try
            {
                SqliteConnection.ClearAllPools();
                File.Move(file, aside);
                foreach (var side in new[] { "-wal", "-shm" })
                    if (File.Exists(file + side)) File.Move(file + side, aside + side);
                log.Warning($"Settings file '{file}' could not be read ({e.Message}); it was kept as '{aside}' and new settings were started.");
                return OpenFile(file);
            }
            catch (Exception e2) when (e2 is IOException or UnauthorizedAccessException or SqliteException)
            {
                log.Warning($"Settings file '{file}' is unreadable and could not be moved aside ({e2.Message}); settings are kept for this run only.");
                return new MemoryStore();
            }
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            log.Warning($"Settings file '{file}' cannot be opened for writing ({e.Message}); settings are kept for this run only.");
            return new MemoryStore();
        }
    }

    private static SqliteStore OpenFile(string file)
    {
        var cs = new SqliteConnectionStringBuilder { DataSource = file, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = false }.ToString();
        var db = new SqliteConnection(cs);
        try
        {
            db.Open();
            using (var c = db.CreateCommand())
            {
                // WAL keeps readers and a second app instance out of the writer's way; FULL makes each
                // commit durable before the call returns.
                c.CommandText = "PRAGMA busy_timeout = 3000; PRAGMA journal_mode = WAL; PRAGMA synchronous = FULL;" +
                                "CREATE TABLE IF NOT EXISTS settings(key TEXT PRIMARY KEY NOT NULL, type INTEGER NOT NULL, value TEXT NOT NULL);" +
                                "SELECT count(*) FROM settings;";
                c.ExecuteScalar();
            }
            // A database we can read but not write (read-only file or folder) must be found now, not at the first write.
            using (var w = db.CreateCommand())
            {
                w.CommandText = "BEGIN IMMEDIATE; ROLLBACK;";
                w.ExecuteNonQuery();
            }
            return new SqliteStore(file, db);
        }
        catch
        {
            db.Dispose();
            throw;
        }
    }

    private (StoredType, string)? Read(string key)
    {
        _get.Parameters["$k"].Value = key;
        using var r = _get.ExecuteReader();
        if (!r.Read()) return null;
        return ((StoredType)r.GetInt32(0), r.GetString(1));
    }

    private void Write(string key, StoredType type, string value)
    {
        _set.Parameters["$k"].Value = key;
        _set.Parameters["$t"].Value = (int)type;
        _set.Parameters["$v"].Value = value;
        _set.ExecuteNonQuery();
    }

    public string GetString(string key) => Read(key) is (StoredType.String, var v) ? v : "";

    public int GetInt(string key) =>
        Read(key) is (StoredType.Int, var v) && int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i) ? i : 0;

    public float GetFloat(string key) =>
        Read(key) is (StoredType.Float, var v) && float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) ? f : 0f;

    public void SetString(string key, string value) => Write(key, StoredType.String, value ?? "");
    public void SetInt(string key, int value) => Write(key, StoredType.Int, value.ToString(CultureInfo.InvariantCulture));
    public void SetFloat(string key, float value) => Write(key, StoredType.Float, value.ToString("R", CultureInfo.InvariantCulture));

    public bool HasKey(string key)
    {
        _has.Parameters["$k"].Value = key;
        return _has.ExecuteScalar() != null;
    }

    public void Dispose()
    {
        _get.Dispose(); _set.Dispose(); _has.Dispose();
        _db.Dispose();
    }
}
