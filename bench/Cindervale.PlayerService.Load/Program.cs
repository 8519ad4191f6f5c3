/*
 * Parses the options, empties the store, starts the service and runs a fixed pool of workers
 * against it, returning 0 on success, 1 on a failed check and 2 on bad options. Workers draw
 * request numbers from one shared counter, and that number decides which scheduled gifts are
 * added, whether the request is a deliberately refused one and where its latency is kept. AddDue
 * adds up what each player should receive in expected, while Ask adds up what the answers
 * delivered in coins. The two are compared only after the workers and a last round of asks have
 * finished.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Text;
using System.Text.Json;
using Cindervale.PlayerService;
using Microsoft.Extensions.Logging;
using Quorvane;

// A bounded load run of the player service on loopback: the service in this process on
// 127.0.0.1, simulated players that ask as the game does (one request in flight each, the same
// parameter every time, every message used once), gifts added by an admin while they ask, a share
// of refused requests. It stops after the requests asked for and checks that every gift reached
// every player it was meant for exactly once.

var inv = CultureInfo.InvariantCulture;
string db = "sqlite";
int players = 1000, requests = 100_000, concurrency = 64, giftsForAll = 8, giftsForOne = 200;
double refusedShare = 0.01;
string? postgres = Environment.GetEnvironmentVariable("CINDERVALE_PLAYER_SERVICE_POSTGRES");
for (int i = 0; i < args.Length; i++)
{
    // Moves the loop's own index on, so the value is not read again as an option; when the value
    // is missing the index still stands on the option, which the message names.
    string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException(args[i] + " needs a value");
    switch (args[i])
    {
        case "--db": db = Next(); break;
        case "--postgres": postgres = Next(); break;
        case "--players": players = int.Parse(Next(), inv); break;
        case "--requests": requests = int.Parse(Next(), inv); break;
        case "--concurrency": concurrency = int.Parse(Next(), inv); break;
        default:
            Console.Error.WriteLine("usage: cindervale-player-service-load [--db sqlite|postgres] [--postgres CONNECTION] [--players N] [--requests N] [--concurrency N]");
            return 2;
    }
}
// Worker w starts at player w, so concurrency above players would index past the end of urls.
if (players < 1 || requests < players || concurrency < 1 || concurrency > players || requests > 10_000_000)
{
    Console.Error.WriteLine("needs 1 <= concurrency <= players <= requests <= 10,000,000");
    return 2;
}

var key = Encoding.ASCII.GetBytes("Load-Run-Cipher1");
string folder = Path.Combine(Path.GetTempPath(), "cindervale-load-" + Guid.NewGuid().ToString("N"));
PlayerStore Open() => db == "postgres"
    ? PlayerStore.OpenPostgres(postgres ?? throw new ArgumentException("--db postgres needs --postgres or CINDERVALE_PLAYER_SERVICE_POSTGRES"))
    : PlayerStore.OpenSqlite(Path.Combine(folder, "players.db"));
using var store = Open();
// The final check compares the stored player and request totals with this run's alone, so nothing
// may remain from an earlier run. With postgres this acts on whatever database the connection
// names.
store.Clear();
// the admin's own connection, as the command line's verbs have
using var admin = Open();
var app = PlayerServiceApp.Build(new ServiceOptions { urls = "http://127.0.0.1:0", key = key, store = store },
    l => l.AddFilter("PlayerService", LogLevel.Error));
await app.StartAsync();
// Port 0 lets the system pick a free port, so the address can be read only once the app has
// started.
string server = PlayerServiceApp.Addresses(app).Single();

string Escape(string s) => Uri.EscapeDataString(s);
string Url(string uuid) => server + "/api/v1/profile?data=" + Escape(Encryptor.Encrypt(string.Join("&", new[]
{
    ("protocolVer", "2.1"), ("appId", "cindervale"), ("UUID", uuid), ("aid", uuid), ("it", "2026-12-24+12%3a00%3a00+GMT"),
    ("iv", "1.0"), ("cv", "1.0"), ("country", "US"), ("platform", "go"), ("device", "phone"),
}.Select(p => Escape(p.Item1) + "=" + Escape(p.Item2))), key, key));

var uuids = Enumerable.Range(0, players).Select(i => Guid.NewGuid().ToString("D") + "_GUID").ToArray();
var urls = uuids.Select(Url).ToArray();
// used[p] and coins[p] are changed without a lock, which holds only while a player has at most one
// request in flight.
var used = uuids.Select(_ => new HashSet<string>(StringComparer.Ordinal)).ToArray();
var coins = new long[players];
var expected = new long[players];
long answered = 0, refused = 0, unexpected = 0, duplicated = 0;
var latency = new double[requests];
// Encrypted under a different key from the service's; Ask expects a 400 with an empty body in
// return.
var badUrl = server + "/api/v1/profile?data=" + Escape(Encryptor.Encrypt("protocolVer=2.1", Encoding.ASCII.GetBytes("Some-Other-Key-1"), Encoding.ASCII.GetBytes("Some-Other-Key-1")));

// One connection per worker keeps requests from queueing in the client, which would inflate the
// latencies.
using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = concurrency, UseProxy = false }) { Timeout = TimeSpan.FromSeconds(60) };

// the gifts: for all at even steps of the run, for one player here and there
var schedule = new List<(long at, StoredMessage m)>();
// With 100,000 requests and 8 gifts these fall at 11,111, 22,222 and so on up to 88,888, never at
// the very start or end.
for (int g = 0; g < giftsForAll; g++)
    schedule.Add((requests * (g + 1L) / (giftsForAll + 1), new StoredMessage("all" + g, null, "Gift " + g, "For everyone", "gamemoney", 10 + g, "", g)));
// The fixed seed repeats the same moments and player indexes for the same options, though the
// uuids are new each run.
var pick = new Random(23);
for (int g = 0; g < giftsForOne; g++)
{
    int p = pick.Next(players);
    schedule.Add((pick.NextInt64(requests), new StoredMessage("one" + g, uuids[p], "Just for you", "x", "coin", 1 + g % 7, "", g)));
}
// AddDue walks the list with one forward cursor and stops at the first gift not yet due, so the
// order matters.
schedule.Sort((a, b) => a.at.CompareTo(b.at));
long sent = 0;
int next = 0;
object gate = new();
void AddDue(long now)
{
    // Guards the cursor, the admin connection and expected together. Workers may arrive out of
    // order; a lower number after a higher one finds its gifts already added.
    lock (gate)
    {
        while (next < schedule.Count && schedule[next].at <= now)
        {
            var m = schedule[next++].m;
            if (!admin.AddMessage(m)) throw new InvalidOperationException("the message " + m.idx + " was there already");
            if (m.target == null) for (int p = 0; p < players; p++) expected[p] += m.amount;
            else expected[Array.IndexOf(uuids, m.target)] += m.amount;
        }
    }
}

async Task<bool> Ask(int p, long n)
{
    // A share of 0.01 gives a period of 100, so requests 7, 107, 207 and so on are bad. The
    // closing asks pass -1, which keeps them out of both the refusals and the latencies.
    bool bad = n >= 0 && refusedShare > 0 && n % (long)(1 / refusedShare) == 7;
    var watch = Stopwatch.StartNew();
    using var response = await http.GetAsync(bad ? badUrl : urls[p]);
    var body = await response.Content.ReadAsStringAsync();
    if (n >= 0 && n < latency.Length) latency[n] = watch.Elapsed.TotalMilliseconds;
    if (bad)
    {
        if (response.StatusCode == HttpStatusCode.BadRequest && body.Length == 0) Interlocked.Increment(ref refused);
        else Interlocked.Increment(ref unexpected);
        return true;
    }
    if (response.StatusCode != HttpStatusCode.OK)
    {
        Interlocked.Increment(ref unexpected);
        return false;
    }
    using var doc = JsonDocument.Parse(Encryptor.Decrypt(body, key, key));
    // Covers this answer alone, while used spans the whole run: an idx named twice in one answer
    // counts as duplicated but is credited once.
    var seen = new HashSet<string>(StringComparer.Ordinal);
    foreach (var m in doc.RootElement.GetProperty("message").EnumerateArray())
    {
        var idx = m.GetProperty("idx").GetString()!;
        if (!seen.Add(idx)) Interlocked.Increment(ref duplicated);
        // as the game does: a message used before is dropped, a new one credited and marked
        if (used[p].Add(idx)) coins[p] += int.Parse(m.GetProperty("amount").GetString()!, inv);
    }
    // Includes the closing asks but not the refused ones, and must equal the request total in the
    // database at the end.
    Interlocked.Increment(ref answered);
    return true;
}

// each worker owns the players p with p % concurrency == w: a player never has two requests in flight
var total = Stopwatch.StartNew();
var workers = Enumerable.Range(0, concurrency).Select(w => Task.Run(async () =>
{
    int mine = w;
    while (true)
    {
        long n = Interlocked.Increment(ref sent) - 1;
        if (n >= requests) return;
        AddDue(n);
        await Ask(mine, n);
        // With 64 workers and 1,000 players, worker 0 asks for 0, 64, up to 960, then starts again
        // at 0.
        mine += concurrency;
        if (mine >= players) mine = w;
    }
})).ToArray();
await Task.WhenAll(workers);
total.Stop();
AddDue(long.MaxValue);
// one last ask of each player after the last gift, outside the figures
foreach (var chunk in Enumerable.Range(0, players).Chunk(concurrency))
    await Task.WhenAll(chunk.Select(p => Ask(p, -1)));

await app.StopAsync();
// Percentiles index into sorted values; sorting in place gives up the order by request number.
Array.Sort(latency);
double P(double q) => latency[Math.Min(latency.Length - 1, (int)(q * latency.Length))];
int lost = 0, doubled = 0;
for (int p = 0; p < players; p++)
{
    if (coins[p] < expected[p]) lost++;
    if (coins[p] > expected[p]) doubled++;
}
var stored = admin.Players();
long storedRequests = stored.Sum(p => p.requests);
Console.WriteLine(string.Create(inv, $"player service load run on {store.kind}: {players:N0} players, {requests:N0} requests ({refused:N0} refused on purpose), concurrency {concurrency}, {Environment.ProcessorCount} cores"));
Console.WriteLine(string.Create(inv, $"  {requests / total.Elapsed.TotalSeconds:N0} requests/s over {total.Elapsed.TotalSeconds:0.0} s; latency p50 {P(0.50):0.00} ms, p99 {P(0.99):0.00} ms, max {latency[^1]:0.0} ms"));
Console.WriteLine(string.Create(inv, $"  gifts: {giftsForAll} for all and {giftsForOne} for one player added during the run; players short of a gift {lost}, credited twice {doubled}, answers naming a message twice {duplicated}, unexpected answers {unexpected}"));
Console.WriteLine(string.Create(inv, $"  database: {stored.Count:N0} players, {storedRequests:N0} requests recorded, {admin.Messages().Count} messages"));
if (store.kind == PlayerStore.Kind.Sqlite)
{
    // Pooled connections can hold the database file open, so they are dropped before the delete. A
    // folder that still cannot be removed is left behind without failing the run.
    Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
    try { Directory.Delete(folder, true); } catch (IOException) { }
}
bool ok = lost == 0 && doubled == 0 && duplicated == 0 && unexpected == 0 && stored.Count == players && storedRequests == answered;
Console.WriteLine(ok ? "  no gift lost or doubled" : "  FAILED");
return ok ? 0 : 1;
