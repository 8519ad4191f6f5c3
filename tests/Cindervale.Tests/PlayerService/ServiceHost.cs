/*
 * Runs the player service in-process on a real loopback port, so tests can call it over HTTP and
 * read what it logged. A test opens a store through Databases, passes it to ServiceHost and sends
 * requests to url, while log collects the output. Disposing the host stops the app, and Databases
 * disposes the stores it opened, so the host has to go first.
 */
extern alias service;
using System.Collections.Concurrent;
using service::Cindervale.PlayerService;
using Cindervale.Tests.Engine.Settings;
using Cindervale.Tests.Platform.Messages;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Cindervale.Tests.PlayerService;

/// <summary>Keeps every line the service logs.</summary>
public sealed class ListLogger : ILoggerProvider, ILogger
{
    /// <summary>
    /// Concurrent because the service may log from several request threads while a test reads.
    /// </summary>
    public readonly ConcurrentQueue<string> lines = new();
    public ILogger CreateLogger(string categoryName) => this;
    public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
    public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Information;
    /// <summary>
    /// An entry reads like "Warning: text". The exception goes only to the formatter, so its
    /// details show up only if the formatter writes them.
    /// </summary>
    public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
        lines.Enqueue(logLevel + ": " + formatter(state, exception));
    public bool Contains(string fragment) => lines.Any(l => l.Contains(fragment, StringComparison.Ordinal));
    public void Dispose() { }
}

/// <summary>One instance of the player service on a free loopback port, on the given database.</summary>
public sealed class ServiceHost : IAsyncDisposable
{
    public readonly WebApplication app;
    public readonly ListLogger log = new();
    public readonly PlayerStore store;
    public string url { get; }

    public ServiceHost(PlayerStore store, byte[]? key = null)
    {
        this.store = store;
        // Port 0 lets the system pick a free port, so the real address exists only after Start,
        // and url is read after it.
        app = PlayerServiceApp.Build(new ServiceOptions { urls = "http://127.0.0.1:0", key = key ?? MessageWorld.Key, store = store },
            l => l.AddProvider(log));
        app.Start();
        url = PlayerServiceApp.Addresses(app).Single();
    }

    public async ValueTask DisposeAsync()
    {
        await app.StopAsync();
        await app.DisposeAsync();
    }
}

/// <summary>A fresh database of each kind the tests run on.</summary>
public sealed class Databases : IDisposable
{
    public const string PostgresVariable = "CINDERVALE_TEST_POSTGRES";
    readonly TempFolder folder = new();
    readonly List<PlayerStore> opened = new();

    public static string? PostgresConnection => Environment.GetEnvironmentVariable(PostgresVariable) is { Length: > 0 } s ? s : null;

    public PlayerStore Sqlite(string name = "players.db") => Keep(PlayerStore.OpenSqlite(folder.File(name)));

    /// <summary>The test database, emptied (the tests of this kind run one at a time).</summary>
    public PlayerStore Postgres(bool clear = true)
    {
        // Registered through Keep before Clear runs, so the store is still disposed if clearing
        // throws.
        var s = Keep(PlayerStore.OpenPostgres(PostgresConnection ?? throw new InvalidOperationException(PostgresVariable + " is not set")));
        if (clear) s.Clear();
        return s;
    }

    /// <summary>
    /// Any kind other than "sqlite" opens PostgreSQL, and empties it.
    /// </summary>
    public PlayerStore Open(string kind) => kind == "sqlite" ? Sqlite() : Postgres();

    PlayerStore Keep(PlayerStore s)
    {
        opened.Add(s);
        return s;
    }

    public void Dispose()
    {
        // Stores close before the folder goes, since an open database file can block its deletion.
        foreach (var s in opened) s.Dispose();
        folder.Dispose();
    }
}

/// <summary>A test that needs PostgreSQL: skipped, saying how to run it, when no database is given.</summary>
public sealed class PostgresFactAttribute : FactAttribute
{
    /// <summary>
    /// The compiler fills both arguments in where the attribute is written, so the runner gets the
    /// test's own location.
    /// </summary>
    public PostgresFactAttribute([System.Runtime.CompilerServices.CallerFilePath] string? sourceFilePath = null, [System.Runtime.CompilerServices.CallerLineNumber] int sourceLineNumber = -1)
        : base(sourceFilePath, sourceLineNumber)
    {
        if (Databases.PostgresConnection == null) Skip = "PostgreSQL tests skipped: set " + Databases.PostgresVariable + " to a connection string (.ci/run does)";
    }
}

[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class PostgresCollection
{
    public const string Name = "PostgreSQL";
}
