using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Cindervale.PlayerService;

/// <summary>A message for one player or for all, with an optional gift; the texts as the admin gave them.</summary>
public sealed record StoredMessage(string idx, string? target, string title, string desc, string item, int amount, string url, long created);

public sealed record StoredPlayer(string uuid, int userLv, string appId, string aid, string installTime, string installVersion,
    string currentVersion, string country, string platform, string device, long firstSeen, long lastSeen, long requests);

/// <summary>What a profile request gets back: the player's level, its messages and the remote values.</summary>
public sealed record ProfileAnswer(int userLv, IReadOnlyList<StoredMessage> messages, IReadOnlyDictionary<string, string> config);

/// <summary>
/// The service's database, SQLite or PostgreSQL through the same ADO.NET code. Every request is
/// one transaction; a message id is unique, so two instances (or two admin commands) can never
/// make one message twice, and a player's row is created once whichever instance sees it first.
/// </summary>
public sealed class PlayerStore : IDisposable
{
    public const int DefaultUserLv = 1024;

    public enum Kind { Sqlite, Postgres }

    public Kind kind { get; }
    readonly string connectionString;
    readonly NpgsqlDataSource? postgres;

    PlayerStore(Kind kind, string connectionString)
    {
        this.kind = kind;
        this.connectionString = connectionString;
        if (kind == Kind.Postgres) postgres = NpgsqlDataSource.Create(connectionString);
    }

    /// <summary>An SQLite file, made with its tables when absent.</summary>
    public static PlayerStore OpenSqlite(string path)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        var cs = new SqliteConnectionStringBuilder { DataSource = path, Pooling = true, DefaultTimeout = 30 }.ToString();
        var store = new PlayerStore(Kind.Sqlite, cs);
        store.CreateSchema();
        return store;
    }

    /// <summary>A PostgreSQL database given by its connection string; the tables are made when absent.</summary>
    public static PlayerStore OpenPostgres(string connectionString)
    {
        var store = new PlayerStore(Kind.Postgres, connectionString);
        store.CreateSchema();
        return store;
    }

    DbConnection Open()
    {
        if (postgres != null) return postgres.OpenConnection();
        var c = new SqliteConnection(connectionString);
        c.Open();
        using var pragma = c.CreateCommand();
        pragma.CommandText = "PRAGMA busy_timeout = 30000; PRAGMA synchronous = NORMAL;";
        pragma.ExecuteNonQuery();
        return c;
    }

    static DbCommand Command(DbConnection c, DbTransaction? t, string sql, params (string name, object? value)[] args)
    {
        var cmd = c.CreateCommand();
        cmd.Transaction = t;
        cmd.CommandText = sql;
        foreach (var (name, value) in args)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = name;
            p.Value = value ?? DBNull.Value;
            cmd.Parameters.Add(p);
        }
        return cmd;
    }

    void CreateSchema()
    {
        string id = kind == Kind.Sqlite ? "INTEGER PRIMARY KEY AUTOINCREMENT" : "BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY";
        using var c = Open();
        if (kind == Kind.Sqlite)
        {
            using var wal = Command(c, null, "PRAGMA journal_mode = WAL;");
            wal.ExecuteNonQuery();
        }
        using var t = c.BeginTransaction();
        // instances starting together on one database: one makes the tables, the others wait for it
        if (kind == Kind.Postgres)
        {
            using var lockCmd = Command(c, t, "SELECT pg_advisory_xact_lock(231);");
            lockCmd.ExecuteNonQuery();
        }
        using var ddl = Command(c, t, $"""
            CREATE TABLE IF NOT EXISTS players (
                uuid TEXT PRIMARY KEY,
                user_lv INTEGER NOT NULL DEFAULT {DefaultUserLv},
                app_id TEXT NOT NULL, aid TEXT NOT NULL, install_time TEXT NOT NULL, install_version TEXT NOT NULL,
                current_version TEXT NOT NULL, country TEXT NOT NULL, platform TEXT NOT NULL, device TEXT NOT NULL,
                first_seen BIGINT NOT NULL, last_seen BIGINT NOT NULL, requests BIGINT NOT NULL DEFAULT 0);
            CREATE TABLE IF NOT EXISTS messages (
                id {id},
                idx TEXT NOT NULL UNIQUE,
                target TEXT NULL,
                title TEXT NOT NULL, body TEXT NOT NULL, item TEXT NOT NULL, amount INTEGER NOT NULL, url TEXT NOT NULL,
                created BIGINT NOT NULL);
            CREATE INDEX IF NOT EXISTS messages_target ON messages (target);
            CREATE TABLE IF NOT EXISTS config (key TEXT PRIMARY KEY, value TEXT NOT NULL);
            CREATE TABLE IF NOT EXISTS defaults (key TEXT PRIMARY KEY, value INTEGER NOT NULL);
            """);
        ddl.ExecuteNonQuery();
        t.Commit();
    }

    /// <summary>
    /// Records the player's request (created on the first, its fields and last-seen time updated
    /// on each) and gives its level, its messages in the order they were made, and the remote values.
    /// </summary>
    public ProfileAnswer Serve(ProfileRequest r, long now)
    {
        using var c = Open();
        using var t = c.BeginTransaction();
        int level;
        using (var upsert = Command(c, t, """
                   INSERT INTO players (uuid, user_lv, app_id, aid, install_time, install_version, current_version, country, platform, device, first_seen, last_seen, requests)
                   VALUES (@uuid, COALESCE((SELECT value FROM defaults WHERE key = 'user_lv'), @default), @app, @aid, @it, @iv, @cv, @country, @platform, @device, @now, @now, 1)
                   ON CONFLICT (uuid) DO UPDATE SET app_id = excluded.app_id, aid = excluded.aid, install_time = excluded.install_time,
                       install_version = excluded.install_version, current_version = excluded.current_version, country = excluded.country,
                       platform = excluded.platform, device = excluded.device, last_seen = excluded.last_seen, requests = players.requests + 1
                   RETURNING user_lv;
                   """,
                   ("@uuid", r.uuid), ("@default", DefaultUserLv), ("@app", r.appId), ("@aid", r.aid), ("@it", r.installTime), ("@iv", r.installVersion), ("@cv", r.currentVersion),
                   ("@country", r.country), ("@platform", r.platform), ("@device", r.device), ("@now", now)))
        {
            level = Convert.ToInt32(upsert.ExecuteScalar());
        }
        var messages = new List<StoredMessage>();
        using (var q = Command(c, t, "SELECT idx, target, title, body, item, amount, url, created FROM messages WHERE target IS NULL OR target = @uuid ORDER BY id;",
                   ("@uuid", r.uuid)))
        using (var reader = q.ExecuteReader())
        {
            while (reader.Read()) messages.Add(ReadMessage(reader));
        }
        var config = new Dictionary<string, string>(StringComparer.Ordinal);
        using (var q = Command(c, t, "SELECT key, value FROM config;"))
        using (var reader = q.ExecuteReader())
        {
            while (reader.Read()) config[reader.GetString(0)] = reader.GetString(1);
        }
        t.Commit();
        return new ProfileAnswer(level, messages, config);
    }

    static StoredMessage ReadMessage(DbDataReader r) => new(r.GetString(0), r.IsDBNull(1) ? null : r.GetString(1), r.GetString(2), r.GetString(3),
        r.GetString(4), Convert.ToInt32(r.GetValue(5)), r.GetString(6), Convert.ToInt64(r.GetValue(7)));

    /// <summary>Adds a message; false when its id exists already (nothing is changed then).</summary>
    public bool AddMessage(StoredMessage m)
    {
        using var c = Open();
        using var cmd = Command(c, null, """
            INSERT INTO messages (idx, target, title, body, item, amount, url, created) VALUES (@idx, @target, @title, @body, @item, @amount, @url, @created)
            ON CONFLICT (idx) DO NOTHING;
            """, ("@idx", m.idx), ("@target", m.target), ("@title", m.title), ("@body", m.desc), ("@item", m.item), ("@amount", m.amount),
            ("@url", m.url), ("@created", m.created));
        return cmd.ExecuteNonQuery() == 1;
    }

    public bool RemoveMessage(string idx)
    {
        using var c = Open();
        using var cmd = Command(c, null, "DELETE FROM messages WHERE idx = @idx;", ("@idx", idx));
        return cmd.ExecuteNonQuery() > 0;
    }

    public List<StoredMessage> Messages()
    {
        using var c = Open();
        using var q = Command(c, null, "SELECT idx, target, title, body, item, amount, url, created FROM messages ORDER BY id;");
        using var reader = q.ExecuteReader();
        var list = new List<StoredMessage>();
        while (reader.Read()) list.Add(ReadMessage(reader));
        return list;
    }

    /// <summary>Sets a player's level; false when no such player has been seen.</summary>
    public bool SetUserLevel(string uuid, int level)
    {
        using var c = Open();
        using var cmd = Command(c, null, "UPDATE players SET user_lv = @lv WHERE uuid = @uuid;", ("@lv", level), ("@uuid", uuid));
        return cmd.ExecuteNonQuery() == 1;
    }

    /// <summary>Sets the level of every player seen so far and of every player seen for the first time from now on; the number of players changed.</summary>
    public int SetUserLevelForAll(int level)
    {
        using var c = Open();
        using var t = c.BeginTransaction();
        using (var d = Command(c, t, "INSERT INTO defaults (key, value) VALUES ('user_lv', @lv) ON CONFLICT (key) DO UPDATE SET value = excluded.value;", ("@lv", level)))
            d.ExecuteNonQuery();
        int n;
        using (var u = Command(c, t, "UPDATE players SET user_lv = @lv;", ("@lv", level)))
            n = u.ExecuteNonQuery();
        t.Commit();
        return n;
    }

    public List<StoredPlayer> Players()
    {
        using var c = Open();
        using var q = Command(c, null, """
            SELECT uuid, user_lv, app_id, aid, install_time, install_version, current_version, country, platform, device, first_seen, last_seen, requests
            FROM players ORDER BY last_seen DESC, uuid;
            """);
        using var r = q.ExecuteReader();
        var list = new List<StoredPlayer>();
        while (r.Read())
            list.Add(new StoredPlayer(r.GetString(0), Convert.ToInt32(r.GetValue(1)), r.GetString(2), r.GetString(3), r.GetString(4), r.GetString(5),
                r.GetString(6), r.GetString(7), r.GetString(8), r.GetString(9), Convert.ToInt64(r.GetValue(10)), Convert.ToInt64(r.GetValue(11)),
                Convert.ToInt64(r.GetValue(12))));
        return list;
    }

    /// <summary>Sets (or with null removes) a remote value such as "adconfig".</summary>
    public void SetConfig(string key, string? value)
    {
        using var c = Open();
        using var cmd = value == null
            ? Command(c, null, "DELETE FROM config WHERE key = @key;", ("@key", key))
            : Command(c, null, "INSERT INTO config (key, value) VALUES (@key, @value) ON CONFLICT (key) DO UPDATE SET value = excluded.value;",
                ("@key", key), ("@value", value));
        cmd.ExecuteNonQuery();
    }

    /// <summary>Tests and the load run: every table emptied.</summary>
    public void Clear()
    {
        using var c = Open();
        using var cmd = Command(c, null, "DELETE FROM players; DELETE FROM messages; DELETE FROM config; DELETE FROM defaults;");
        cmd.ExecuteNonQuery();
    }

    public void Dispose()
    {
        postgres?.Dispose();
        if (kind == Kind.Sqlite) SqliteConnection.ClearAllPools();
    }
}
