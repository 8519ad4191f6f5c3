using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Cindervale.Engine;

/// <summary>
/// Settings kept in a single-table SQLite file. The whole table is read at open, so reads never touch
/// the disk; <see cref="Save"/> writes every pending change in one transaction. Disposing does not save.
/// </summary>
public sealed class SqliteSettingsStore : ISettingsStore, IDisposable
{
    const string TableName = "settings";
    const int SchemaVersion = 1;
    // A settings file is never meant to be shared, so a lock held elsewhere should fail a save
    // quickly (it is retried on the next one) rather than freeze the game for the default 30 s.
    const int BusyTimeoutSeconds = 2;

    const string TypeInt = "int";
    const string TypeFloat = "float";
    const string TypeString = "string";

    readonly object _gate = new();
    readonly SettingsTable _table;
    SqliteConnection? _connection;

    public string Path { get; }

    /// <summary>Where an unreadable file found at open was moved to; null when the open was clean.</summary>
    public string? RecoveredFrom { get; }

    SqliteSettingsStore(string path, SqliteConnection connection, SettingsTable table, string? recoveredFrom)
    {
        Path = path;
        _connection = connection;
        _table = table;
        RecoveredFrom = recoveredFrom;
    }

    /// <summary>
    /// Loads SQLite and readies this class's code on a worker against a database in memory, touching
    /// no file, so that the first real <see cref="Open"/> is quick. A failure here is left to that open.
    /// </summary>
    public static Task WarmUp() => Task.Run(() =>
    {
        try
        {
            using var warm = OpenExisting(":memory:", recoveredFrom: null);
            warm.GetInt("warm-up", 0);
        }
        catch (Exception e) when (e is SqliteException or InvalidOperationException or IOException)
        {
        }
    });

    /// <summary>
    /// Opens or creates the store at <paramref name="path"/>. A file that is not a readable settings
    /// database (garbage, corrupt, another program's database) is moved aside, the move is logged as
    /// an error and a fresh store takes its place.
    /// </summary>
    /// <exception cref="IOException">
    /// The file cannot be reached at all (permissions, a lock held by another process, a folder in
    /// its place) or an unreadable file could not be moved aside. Moving it would not help, or would lose it.
    /// </exception>
    public static SqliteSettingsStore Open(string path, IWallClock clock)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentNullException.ThrowIfNull(clock);
        var fullPath = System.IO.Path.GetFullPath(path);
        var folder = System.IO.Path.GetDirectoryName(fullPath);
        if (!string.IsNullOrEmpty(folder))
            Directory.CreateDirectory(folder);

        string reason;
        try
        {
            return OpenExisting(fullPath, recoveredFrom: null);
        }
        catch (UnreadableSettingsException ex)
        {
            reason = ex.Message;
        }

        string aside;
        try
        {
            aside = MoveAside(fullPath, clock);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new IOException(
                $"Settings file '{fullPath}' is unreadable ({reason}) and could not be moved aside: {ex.Message}", ex);
        }

        Log.Error($"Settings file '{fullPath}' was unreadable ({reason}). It was kept as '{aside}' and a fresh settings file was created.");

        try
        {
            return OpenExisting(fullPath, aside);
        }
        catch (UnreadableSettingsException ex)
        {
            throw new IOException($"Settings file '{fullPath}' is still unreadable after moving the old one aside: {ex.Message}", ex);
        }
    }

    public int GetInt(string key, int defaultValue = 0) { lock (_gate) { ThrowIfDisposed(); return _table.GetInt(key, defaultValue); } }
    public void SetInt(string key, int value) { lock (_gate) { ThrowIfDisposed(); _table.SetInt(key, value); } }
    public float GetFloat(string key, float defaultValue = 0) { lock (_gate) { ThrowIfDisposed(); return _table.GetFloat(key, defaultValue); } }
    public void SetFloat(string key, float value) { lock (_gate) { ThrowIfDisposed(); _table.SetFloat(key, value); } }
    public string GetString(string key, string defaultValue = "") { lock (_gate) { ThrowIfDisposed(); return _table.GetString(key, defaultValue); } }
    public void SetString(string key, string value) { lock (_gate) { ThrowIfDisposed(); _table.SetString(key, value); } }
    public bool HasKey(string key) { lock (_gate) { ThrowIfDisposed(); return _table.Has(key); } }
    public void DeleteKey(string key) { lock (_gate) { ThrowIfDisposed(); _table.Delete(key); } }
    public void DeleteAll() { lock (_gate) { ThrowIfDisposed(); _table.DeleteAll(); } }
    /// <summary>Every key and its value (int, float or string), as the game sees them now.</summary>
    public IReadOnlyList<KeyValuePair<string, object>> Snapshot() { lock (_gate) { ThrowIfDisposed(); return _table.Entries(); } }

    public bool HasUnsavedChanges { get { lock (_gate) { ThrowIfDisposed(); return _table.HasPendingChanges; } } }

    /// <summary>
    /// Set for the saves at quit: there is no next save then, so a failure says the changes are lost
    /// instead of promising one.
    /// </summary>
    public bool IsFinalSave { get; set; }

    /// <summary>
    /// Writes all pending changes in one transaction. On a disk or lock error the error is logged,
    /// nothing is written and the changes stay pending for the next Save.
    /// </summary>
    public void Save()
    {
        lock (_gate)
        {
            ThrowIfDisposed();
            if (!_table.HasPendingChanges)
                return;
            try
            {
                WritePending(_connection!);
                _table.MarkSaved();
            }
            catch (Exception ex) when (ex is SqliteException or IOException)
            {
                Log.Error(IsFinalSave
                    ? $"Could not save settings to '{Path}': {ex.Message.TrimEnd('.')}. The progress of this session could not be saved."
                    : $"Could not save settings to '{Path}': {ex.Message.TrimEnd('.')}. The changes are kept and will be written by the next save.");
            }
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            foreach (var statement in new[] { _begin, _commit, _rollback, _wipe, _upsert, _delete }) statement?.Dispose();
            _begin = _commit = _rollback = _wipe = _upsert = _delete = null;
            _connection?.Dispose();
            _connection = null;
        }
    }

    // The saves' statements, prepared once on the connection's own handle and reset after each use:
    // the game saves whenever its board comes to rest, and a save through commands, parameters and
    // readers made anew each time cost some 10 KB of garbage. Texts are bound from a reused buffer.
    SQLitePCL.sqlite3_stmt? _begin, _commit, _rollback, _wipe, _upsert, _delete;
    byte[] _utf8 = new byte[256];
    readonly char[] _number = new char[32];

    void WritePending(SqliteConnection connection)
    {
        var db = connection.Handle!;
        if (_upsert == null)
        {
            // the commands' own waiting for a lock is theirs alone; these wait as long, in SQLite itself
            SQLitePCL.raw.sqlite3_busy_timeout(db, BusyTimeoutSeconds * 1000);
            _begin = Prepare(db, "BEGIN IMMEDIATE");
            _commit = Prepare(db, "COMMIT");
            _rollback = Prepare(db, "ROLLBACK");
            _wipe = Prepare(db, $"DELETE FROM {TableName}");
            _upsert = Prepare(db, $"INSERT OR REPLACE INTO {TableName} (key, type, value) VALUES (?1, ?2, ?3)");
            _delete = Prepare(db, $"DELETE FROM {TableName} WHERE key = ?1");
        }
        Run(db, _begin!);
        try
        {
            if (_table.ClearAllPending) Run(db, _wipe!);
            foreach (var (key, value) in _table.PendingChanges)
            {
                if (value.type == SettingType.Deleted)
                {
                    Bind(db, _delete!, 1, key);
                    Run(db, _delete!);
                    continue;
                }
                Bind(db, _upsert, 1, key);
                switch (value.type)
                {
                    case SettingType.Int:
                        Bind(db, _upsert, 2, TypeInt);
                        value.intValue.TryFormat(_number, out int n, default, CultureInfo.InvariantCulture);
                        Bind(db, _upsert, 3, _number.AsSpan(0, n));
                        break;
                    case SettingType.Float:
                        Bind(db, _upsert, 2, TypeFloat);
                        // "R" round-trips every float exactly, including NaN, infinities and -0.
                        value.floatValue.TryFormat(_number, out n, "R", CultureInfo.InvariantCulture);
                        Bind(db, _upsert, 3, _number.AsSpan(0, n));
                        break;
                    case SettingType.String:
                        Bind(db, _upsert, 2, TypeString);
                        Bind(db, _upsert, 3, value.stringValue!);
                        break;
                    default:
                        throw new InvalidOperationException($"Unexpected setting value type {value.type}");
                }
                Run(db, _upsert);
            }
            Run(db, _commit!);
        }
        catch
        {
            if (SQLitePCL.raw.sqlite3_get_autocommit(db) == 0)
            {
                SQLitePCL.raw.sqlite3_step(_rollback!);
                SQLitePCL.raw.sqlite3_reset(_rollback!);
            }
            throw;
        }
    }

    static SQLitePCL.sqlite3_stmt Prepare(SQLitePCL.sqlite3 db, string sql)
    {
        int rc = SQLitePCL.raw.sqlite3_prepare_v2(db, sql, out var statement);
        if (rc != SQLitePCL.raw.SQLITE_OK) throw new SqliteException(SQLitePCL.raw.sqlite3_errmsg(db).utf8_to_string(), rc);
        return statement;
    }

    /// <summary>Steps a statement that returns no rows to its end and readies it for the next use.</summary>
    static void Run(SQLitePCL.sqlite3 db, SQLitePCL.sqlite3_stmt statement)
    {
        int rc = SQLitePCL.raw.sqlite3_step(statement);
        SQLitePCL.raw.sqlite3_reset(statement);
        if (rc != SQLitePCL.raw.SQLITE_DONE) throw new SqliteException(SQLitePCL.raw.sqlite3_errmsg(db).utf8_to_string(), rc);
    }

    void Bind(SQLitePCL.sqlite3 db, SQLitePCL.sqlite3_stmt statement, int index, ReadOnlySpan<char> text)
    {
        int most = System.Text.Encoding.UTF8.GetMaxByteCount(text.Length);
        if (_utf8.Length < most) _utf8 = new byte[Math.Max(most, 2 * _utf8.Length)];
        int length = System.Text.Encoding.UTF8.GetBytes(text, _utf8);
        // SQLite copies the bytes (SQLITE_TRANSIENT), so the buffer is free again at once
        int rc = SQLitePCL.raw.sqlite3_bind_text(statement, index, new ReadOnlySpan<byte>(_utf8, 0, length));
        if (rc != SQLitePCL.raw.SQLITE_OK) throw new SqliteException(SQLitePCL.raw.sqlite3_errmsg(db).utf8_to_string(), rc);
    }

    void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(_connection is null, this);

    static SqliteSettingsStore OpenExisting(string path, string? recoveredFrom)
    {
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            // Pooling would keep the file open after Dispose, which blocks moving or deleting it.
            Pooling = false,
            DefaultTimeout = BusyTimeoutSeconds,
        }.ToString());
        try
        {
            connection.Open();
            var table = LoadOrCreate(connection, path);
            return new SqliteSettingsStore(path, connection, table, recoveredFrom);
        }
        catch (SqliteException ex) when (IsUnreadableContent(ex))
        {
            connection.Dispose();
            throw new UnreadableSettingsException(ex.Message, ex);
        }
        catch (SqliteException ex)
        {
            connection.Dispose();
            throw new IOException($"Cannot open settings file '{path}': {ex.Message}", ex);
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    // Only problems with the file's content justify moving it aside; a lock, a permission
    // or an I/O failure says nothing about the file and moving it could lose good settings.
    static bool IsUnreadableContent(SqliteException ex) =>
        (ex.SqliteErrorCode & 0xFF) is SQLitePCL.raw.SQLITE_CORRUPT or SQLitePCL.raw.SQLITE_NOTADB or SQLitePCL.raw.SQLITE_FORMAT;

    static SettingsTable LoadOrCreate(SqliteConnection connection, string path)
    {
        // quick_check reads every page, so damage outside the rows we load is caught too.
        var check = Convert.ToString(Scalar(connection, "PRAGMA quick_check"), CultureInfo.InvariantCulture);
        if (!string.Equals(check, "ok", StringComparison.Ordinal))
            throw new UnreadableSettingsException($"integrity check failed: {OneLine(check, 200)}");

        var tables = new List<string>();
        using (var command = connection.CreateCommand())
        {
            command.CommandText = "SELECT name FROM sqlite_master WHERE type = 'table' AND name NOT LIKE 'sqlite\\_%' ESCAPE '\\'";
            using var reader = command.ExecuteReader();
            while (reader.Read())
                tables.Add(reader.GetString(0));
        }

        var table = new SettingsTable();
        if (!tables.Contains(TableName))
        {
            if (tables.Count > 0)
                throw new UnreadableSettingsException($"not a settings database: it has tables {string.Join(", ", tables)} but no '{TableName}' table");
            CreateSchema(connection);
            return table;
        }

        var version = Convert.ToInt64(Scalar(connection, "PRAGMA user_version"), CultureInfo.InvariantCulture);
        if (version > SchemaVersion)
            throw new UnreadableSettingsException($"settings schema version {version} is newer than this game understands ({SchemaVersion})");

        var columns = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        using (var command = connection.CreateCommand())
        {
            command.CommandText = $"SELECT name FROM pragma_table_info('{TableName}')";
            using var reader = command.ExecuteReader();
            while (reader.Read())
                columns.Add(reader.GetString(0));
        }
        if (!columns.Contains("key") || !columns.Contains("type") || !columns.Contains("value"))
            throw new UnreadableSettingsException($"the '{TableName}' table has columns {string.Join(", ", columns)} instead of key, type, value");

        using (var command = connection.CreateCommand())
        {
            command.CommandText = $"SELECT key, type, value FROM {TableName}";
            using var reader = command.ExecuteReader();
            while (reader.Read())
            {
                if (reader.IsDBNull(0))
                    continue;
                var key = reader.GetString(0);
                var type = reader.IsDBNull(1) ? null : reader.GetString(1);
                var text = reader.IsDBNull(2) ? null : reader.GetString(2);
                if (Decode(type, text) is { } value)
                    table.Load(key, value);
                else
                    // One damaged row is not worth discarding every other setting over.
                    Log.Warning($"Settings file '{path}': ignoring key '{key}' with unreadable {type ?? "null"} value '{text}'.");
            }
        }
        return table;
    }

    static void CreateSchema(SqliteConnection connection)
    {
        using var transaction = connection.BeginTransaction();
        using var command = connection.CreateCommand();
        // value has TEXT affinity and every type is written as text, so SQLite never reinterprets
        // it (a REAL column would turn NaN into NULL, a NUMERIC one would turn "007" into 7).
        command.CommandText =
            $"CREATE TABLE {TableName} (key TEXT NOT NULL PRIMARY KEY, type TEXT NOT NULL, value TEXT NOT NULL);" +
            $"PRAGMA user_version = {SchemaVersion};";
        command.ExecuteNonQuery();
        transaction.Commit();
    }

    // SQLite reports integrity problems as a multi-line list; the log wants one readable line.
    static string OneLine(string? text, int maxLength)
    {
        var line = string.Join("; ", (text ?? "").Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        return line.Length <= maxLength ? line : string.Concat(line.AsSpan(0, maxLength), "...");
    }

    static object? Scalar(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar();
    }

    static SettingValue? Decode(string? type, string? text)
    {
        if (text is null)
            return null;
        return type switch
        {
            TypeInt => int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i) ? SettingValue.Int(i) : null,
            TypeFloat => float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) ? SettingValue.Float(f) : null,
            TypeString => SettingValue.String(text),
            _ => null,
        };
    }

    static string MoveAside(string path, IWallClock clock)
    {
        var stamp = clock.LocalNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var baseName = $"{path}.corrupt-{stamp}";
        var aside = baseName;
        for (var n = 1; File.Exists(aside) || Directory.Exists(aside); n++)
            aside = $"{baseName}-{n}";

        File.Move(path, aside);
        // A leftover journal would otherwise be replayed into the fresh database created at the same path.
        foreach (var suffix in (string[])["-journal", "-wal", "-shm"])
        {
            if (File.Exists(path + suffix))
                File.Move(path + suffix, aside + suffix, overwrite: true);
        }
        return aside;
    }

    sealed class UnreadableSettingsException(string message, Exception? inner = null) : Exception(message, inner);
}
