/*
 * Tests the player service over HTTP, from both ends and on both databases. Requests builds the
 * encrypted query a game would send and decrypts the answer; other tests let the game's own
 * ControlCenter ask from a MessageWorld, whose frames must be run before an answer takes effect. A
 * ServiceHost answers from a PlayerStore, and the tests read or change that same store directly to
 * set up messages and check what was recorded. The command line tests work on the database file
 * through Cli.Run, and the last two classes follow the service's values into remote config and
 * into whole bot sessions.
 */
extern alias service;
using System.Net;
using System.Text.Json;
using Cindervale.Engine;
using service::Cindervale.PlayerService;
using Cindervale.Tests.Engine.Settings;
using Cindervale.Tests.Platform.Messages;
using Quorvane;

namespace Cindervale.Tests.PlayerService;

/// <summary>What a game would send, as field pairs in the game's order.</summary>
static class Requests
{
    /// <summary>
    /// Pairs in a list keep the order and allow a repeated name, which the refusal cases need. The
    /// list is new on each call, so a caller may edit it. The it value is already escaped.
    /// </summary>
    public static List<KeyValuePair<string, string>> Fields(string uuid = "0b8c5a2e-3f1d-4c9a-9e7b-1a2b3c4d5e6f_GUID") =>
    [
        new("protocolVer", "2.1"), new("appId", "cindervale"), new("UUID", uuid), new("aid", uuid), new("it", "2026-12-24+12%3a00%3a00+GMT"),
        new("iv", "1.0"), new("cv", "1.1"), new("country", "US"), new("platform", "go"), new("device", "phone"),
    ];

    /// <summary>
    /// Without a key the query is encrypted with MessageWorld.Key, the one Ask decrypts with;
    /// another key gives a query that the service refuses.
    /// </summary>
    public static string Url(string server, IEnumerable<KeyValuePair<string, string>> fields, byte[]? key = null) =>
        server + "/api/v1/profile?data=" + WWWQuorvane.GetParametar(fields, key ?? MessageWorld.Key);

    /// <summary>
    /// One client serves all requests, including the twenty sent at once by the instances test. A
    /// service that hangs fails the test after 30 seconds.
    /// </summary>
    public static readonly HttpClient Http = new() { Timeout = TimeSpan.FromSeconds(30) };

    /// <summary>The level and the message ids of a decrypted answer.</summary>
    public static async Task<(int userLv, List<string> idx, JsonElement root)> Ask(string url)
    {
        using var response = await Http.GetAsync(url);
        // Read before the status is checked, so that a failure can show the body.
        var body = await response.Content.ReadAsStringAsync();
        Assert.True(response.StatusCode == HttpStatusCode.OK, response.StatusCode + " " + body);
        var json = Encryptor.Decrypt(body, MessageWorld.Key, MessageWorld.Key);
        // Clone detaches the element from its JsonDocument, so the caller can go on reading it
        // without holding the document.
        var root = JsonDocument.Parse(json).RootElement.Clone();
        // The ids keep the order of the answer, which the instances test compares with the order
        // of adding.
        return (root.GetProperty("userLv").GetInt32(), root.GetProperty("message").EnumerateArray().Select(m => m.GetProperty("idx").GetString()!).ToList(), root);
    }
}

// its PostgreSQL case shares the one test database with the other classes of the collection
[Collection(PostgresCollection.Name)]
public sealed class PlayerServiceGameTests
{
    static readonly FixedWallClock Clock = new(new DateTime(2027, 1, 4, 12, 0, 0, DateTimeKind.Utc));

    /// <summary>A gift for all reaches the game in an alert, OK credits it once, a restart neither shows it nor credits it again, and a level set on the server reaches the profile.</summary>
    static async Task A_gift_for_all_is_credited_once_and_the_level_reaches_the_profile(PlayerStore store)
    {
        await using var host = new ServiceHost(store);
        // A null player means the message is for all; the second message names another player and
        // must not reach this one.
        Assert.True(store.AddMessage(new StoredMessage("ny2027", null, "Happy new year", "Have some coins", "gamemoney", 50, "", 1)));
        Assert.True(store.AddMessage(new StoredMessage("other", "someone-else", "Not yours", "x", "coin", 999, "", 2)));
        using var folder = new TempFolder();
        string uuid;
        // The settings are closed at the end of this block and opened again from the same file
        // below, which plays the part of a restart.
        using (var settings = SqliteSettingsStore.Open(folder.File("settings.db"), Clock))
        {
            var w = new MessageWorld(host.url, store: settings);
            ControlCenter.GetControlCenterInfo();
            // Both conditions matter: the alert shows that the message arrived, and the flag that
            // the request is over and another can start.
            Assert.True(w.FramesUntil(() => w.alerts.Count == 1 && !ControlCenter.isDataDownLoading));
            Assert.Equal("Happy new year", w.alerts[0].Title);
            // The item is sent as gamemoney but shown to the player as coin.
            Assert.Equal("Have some coins\ncoin x 50", w.alerts[0].Text);
            w.platform.alerts.Press("OK");
            Assert.Equal(50, w.coins);
            uuid = Profile.UUID;

            // Succeeds because the first request has already recorded this player in the store.
            Assert.True(store.SetUserLevel(uuid, Profile.DEFAULT_USER_LV | Profile.ENABLE_CHEAT));
            // a return from the background asks again
            ControlCenter.GetControlCenterInfo();
            Assert.True(w.FramesUntil(() => !ControlCenter.isDataDownLoading && Profile.IsEnableCheat));
            // The gift is still in the store when the game asks again, so a count of one shows
            // that the game passes over a message it has used.
            Assert.Single(w.alerts);
        }
        using (var settings = SqliteSettingsStore.Open(folder.File("settings.db"), Clock))
        {
            var w = new MessageWorld(host.url, store: settings);
            // The coins are there before any request is made, so they come from the settings file
            // and not from a second credit.
            Assert.Equal(50, w.coins);
            ControlCenter.GetControlCenterInfo();
            Assert.True(w.FramesUntil(() => !ControlCenter.isDataDownLoading));
            Assert.True(Profile.IsEnableCheat);
            // Gives an alert a few frames to appear before its absence is checked.
            w.platform.host.Frame(3);
            Assert.Empty(w.alerts);
            Assert.Equal(50, w.coins);
        }
        var player = Assert.Single(store.Players());
        Assert.Equal(uuid, player.uuid);
        // The first ask, the return from the background and the ask after the restart.
        Assert.Equal(3, player.requests);
        Assert.Equal(("US", "go", "phone"), (player.country, player.platform, player.device));
    }

    [Fact]
    public Task On_sqlite_a_gift_for_all_is_credited_once_and_the_level_reaches_the_profile()
    {
        using var db = new Databases();
        return A_gift_for_all_is_credited_once_and_the_level_reaches_the_profile(db.Sqlite());
    }

    [PostgresFact]
    public async Task On_postgres_a_gift_for_all_is_credited_once_and_the_level_reaches_the_profile()
    {
        using var db = new Databases();
        await A_gift_for_all_is_credited_once_and_the_level_reaches_the_profile(db.Postgres());
    }

    [Fact]
    public async Task A_game_with_another_cipher_is_refused_and_plays_as_after_a_failed_request()
    {
        using var db = new Databases();
        var store = db.Sqlite();
        await using var host = new ServiceHost(store, "Another-Cipher-1"u8.ToArray());
        store.AddMessage(new StoredMessage("g", null, "t", "d", "coin", 5, "", 1));
        var w = new MessageWorld(host.url);
        // Sets a level different from the default, so a failed request that reset it would be
        // noticed.
        Profile.SetUserLv(Profile.DEFAULT_USER_LV | Profile.SUPERUSER);
        ControlCenter.GetControlCenterInfo();
        Assert.True(w.FramesUntil(() => !ControlCenter.isDataDownLoading));
        Assert.Equal(Profile.DEFAULT_USER_LV | Profile.SUPERUSER, Profile.UserLv);
        Assert.Empty(w.alerts);
        Assert.True(host.log.Contains("refused a request from 127.0.0.1: bad cipher"));
        // A refused request must not create a player.
        Assert.Empty(store.Players());
    }
}

public sealed class PlayerServiceRefusalTests
{
    /// <summary>
    /// Gives the usual fields with one changed in place or, for null, left out. The key has to be
    /// one of those in Fields, since an index of -1 would throw.
    /// </summary>
    static List<KeyValuePair<string, string>> With(string key, string? value)
    {
        var f = Requests.Fields();
        int i = f.FindIndex(p => p.Key == key);
        if (value == null) f.RemoveAt(i);
        else f[i] = new(key, value);
        return f;
    }

    /// <summary>
    /// Each row pairs a query with the kind of refusal it must be logged as. A missing field is
    /// told apart from a bad value, while an unknown field, a repeated field and a second data
    /// parameter all count as the wrong protocol. The limits are tried one step beyond: a UUID of
    /// 65 characters is a bad field, and one character over MaxParameterLength is oversized.
    /// </summary>
    public static TheoryData<string, string> Refused()
    {
        string Param(List<KeyValuePair<string, string>> fields, byte[]? key = null) => WWWQuorvane.GetParametar(fields, key ?? MessageWorld.Key);
        return new()
        {
            { "data=not-base64!", ProfileRequestReader.BadCipher },
            { "data=" + Param(Requests.Fields(), "Another-Cipher-1"u8.ToArray()), ProfileRequestReader.BadCipher },
            { "data=" + Uri.EscapeDataString(Convert.ToBase64String(new byte[15])), ProfileRequestReader.BadCipher },
            { "", ProfileRequestReader.MissingField },
            { "data=", ProfileRequestReader.MissingField },
            { "data=" + Param(With("UUID", null)), ProfileRequestReader.MissingField },
            { "data=" + Param(With("device", null)), ProfileRequestReader.MissingField },
            { "data=" + Param(With("protocolVer", "2.0")), ProfileRequestReader.WrongProtocol },
            { "data=" + Param([.. Requests.Fields(), new("admin", "1")]), ProfileRequestReader.WrongProtocol },
            { "data=" + Param([.. Requests.Fields(), new("UUID", "second")]), ProfileRequestReader.WrongProtocol },
            { "data=" + Param(Requests.Fields()) + "&data=" + Param(Requests.Fields()), ProfileRequestReader.WrongProtocol },
            { "data=" + new string('A', ProfileRequestReader.MaxParameterLength + 1), ProfileRequestReader.Oversized },
            { "data=" + Param(With("UUID", "x'); DROP TABLE players; --")), ProfileRequestReader.BadField },
            { "data=" + Param(With("UUID", new string('a', 65))), ProfileRequestReader.BadField },
            { "data=" + Param(With("device", "tablet")), ProfileRequestReader.BadField },
            { "data=" + Param(With("platform", "xx")), ProfileRequestReader.BadField },
            { "data=" + Param(With("it", "yesterday")), ProfileRequestReader.BadField },
            { "data=" + Param(With("country", "USA1")), ProfileRequestReader.BadField },
        };
    }

    [Theory]
    [MemberData(nameof(Refused))]
    public async Task A_request_that_does_not_check_out_gets_an_empty_error_and_a_log_line(string query, string kind)
    {
        using var db = new Databases();
        var store = db.Sqlite();
        await using var host = new ServiceHost(store);
        using var response = await Requests.Http.GetAsync(host.url + "/api/v1/profile?" + query);
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        // The caller learns only the status; the reason goes to the log.
        Assert.Equal("", await response.Content.ReadAsStringAsync());
        Assert.True(host.log.Contains("refused a request from 127.0.0.1: " + kind), string.Join("\n", host.log.lines));
        // The log line must carry neither the cipher nor the query it refused.
        Assert.DoesNotContain(host.log.lines, l => l.Contains(MessageWorld.Cipher, StringComparison.Ordinal) || l.Contains("data=", StringComparison.Ordinal));
        Assert.Empty(store.Players());

        // and the same service answers a good one
        var (lv, _, _) = await Requests.Ask(Requests.Url(host.url, Requests.Fields()));
        // A refusal must not stop the service from answering the next request, and a new player
        // starts at the default level.
        Assert.Equal(PlayerStore.DefaultUserLv, lv);
        Assert.Single(store.Players());
    }

    [Fact]
    public async Task An_unknown_path_is_refused_with_a_log_line()
    {
        using var db = new Databases();
        await using var host = new ServiceHost(db.Sqlite());
        using var response = await Requests.Http.GetAsync(host.url + "/api/v2/anything");
        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
        // The path itself is not repeated in the log line, and the status is 404 where a bad
        // profile request gets 400.
        Assert.True(host.log.Contains("wrong protocol: GET of an unknown path"));
    }

    [Fact]
    public async Task Texts_travel_escaped_and_remote_values_ride_along()
    {
        using var db = new Databases();
        var store = db.Sqlite();
        await using var host = new ServiceHost(store);
        store.AddMessage(new StoredMessage("n1", null, "Tom & Jerry + co", "50% off\nnow", "", 0, "https://example.com", 1));
        store.SetConfig("adconfig", "[{\"name\":\"resume\"}]");
        var (_, idx, root) = await Requests.Ask(Requests.Url(host.url, Requests.Fields()));
        var m = root.GetProperty("message")[0];
        Assert.Equal(["n1"], idx);
        // Spaces travel as %20 and a real plus as %2B, so decoding cannot mix them up.
        Assert.Equal("Tom%20%26%20Jerry%20%2B%20co", m.GetProperty("title").GetString());
        // The percent sign and the line break have to survive one decoding unchanged.
        Assert.Equal("50% off\nnow", WebUtility.UrlDecode(m.GetProperty("desc").GetString()));
        // A message without a gift sends an empty text for the amount, not 0.
        Assert.Equal("", m.GetProperty("amount").GetString());
        // A remote value travels as text, so the JSON inside it comes back exactly as it was set.
        Assert.Equal("[{\"name\":\"resume\"}]", root.GetProperty("config").GetProperty("adconfig").GetString());
    }
}

/// <summary>Several instances on one database: every message reaches every player it is meant for, once per answer, none lost.</summary>
[Collection(PostgresCollection.Name)]
public sealed class PlayerServiceInstancesTests
{
    /// <summary>
    /// The open function is called twice and must give two stores on the same database, or neither
    /// instance would see the other's messages.
    /// </summary>
    static async Task Two_instances_serve_players_alternately_while_messages_are_added(Func<PlayerStore> open)
    {
        var storeA = open();
        var storeB = open();
        await using var a = new ServiceHost(storeA);
        await using var b = new ServiceHost(storeB);
        // There must be at least as many players as rounds, because a message for one player is
        // addressed to uuids[round].
        const int players = 20, rounds = 12;
        var uuids = Enumerable.Range(0, players).Select(i => $"p{i:D3}-{Guid.NewGuid():N}").ToList();
        var seen = uuids.ToDictionary(u => u, _ => new HashSet<string>());
        var added = new List<string>();
        for (int round = 0; round < rounds; round++)
        {
            // an admin on either instance's database adds while the players ask
            var idx = "r" + round;
            // Rounds 0, 3, 6 and 9 address one player and the others address all. The lambda reads
            // round itself, which a for loop shares between its turns, so the task has to be
            // awaited before the round ends.
            var adding = Task.Run(() => Assert.True((round % 2 == 0 ? storeA : storeB).AddMessage(new StoredMessage(idx, round % 3 == 0 ? uuids[round] : null, "t", "d", "coin", 1 + round, "", round))));
            // Adding round to the index sends each player to the other instance in the next round.
            // All twenty requests are under way before the first is awaited.
            var asks = uuids.Select((u, i) => Requests.Ask(Requests.Url(((i + round) % 2 == 0 ? a : b).url, Requests.Fields(u)))).ToList();
            var answers = await Task.WhenAll(asks);
            await adding;
            added.Add(idx);
            for (int i = 0; i < players; i++)
            {
                // No id may stand twice in one answer, even while a message is being added.
                Assert.Equal(answers[i].idx.Count, answers[i].idx.Distinct().Count());
                foreach (var id in answers[i].idx) seen[uuids[i]].Add(id);
            }
            // a message added by the other instance twice is refused, not doubled
            Assert.False(storeB.AddMessage(new StoredMessage(idx, null, "t", "d", "coin", 1, "", round)));
        }
        // one more ask of each, by the other instance: every message meant for the player, in order, once
        for (int i = 0; i < players; i++)
        {
            var (_, idx, _) = await Requests.Ask(Requests.Url((i % 2 == 0 ? b : a).url, Requests.Fields(uuids[i])));
            // Works out what a player should have: the eight messages for all, and for players 0,
            // 3, 6 and 9 also the one addressed to them, which makes nine.
            var meant = added.Where((id, r) => r % 3 != 0 || uuids[r] == uuids[i]).ToList();
            Assert.Equal(meant, idx);
        }
        Assert.Equal(players, storeA.Players().Count);
        // Twelve rounds and the last ask make 13. Both instances count into the same record, so a
        // count lost between them would show.
        Assert.All(storeB.Players(), p => Assert.Equal(rounds + 1, p.requests));
    }

    [Fact]
    public async Task On_one_sqlite_file()
    {
        using var db = new Databases();
        // The same file name on both calls makes the two stores share one file.
        await Two_instances_serve_players_alternately_while_messages_are_added(() => db.Sqlite("shared.db"));
    }

    [PostgresFact]
    public async Task On_one_postgres_database()
    {
        using var db = new Databases();
        bool first = true;
        await Two_instances_serve_players_alternately_while_messages_are_added(() =>
        {
            // Only the first open clears the database; the second joins it as it is.
            var s = db.Postgres(clear: first);
            first = false;
            return s;
        });
    }

    [PostgresFact]
    public async Task The_game_alternating_between_two_instances_on_postgres_gets_each_gift_once()
    {
        using var db = new Databases();
        var storeA = db.Postgres();
        var storeB = db.Postgres(clear: false);
        await using var a = new ServiceHost(storeA);
        await using var b = new ServiceHost(storeB);
        var w = new MessageWorld(a.url);
        var servers = new[] { a, b };
        int expected = 0;
        for (int i = 0; i < 6; i++)
        {
            (i % 2 == 0 ? storeB : storeA).AddMessage(new StoredMessage("gift" + i, null, "t", "d", "coin", 10 + i, "", i));
            // The gift goes into the store of the instance that is not asked in this turn. The
            // amounts 10 to 15 add up to 75.
            expected += 10 + i;
            // Points the game at the other server before it asks; the key stays the same.
            ControlCenter.settings = PlayerServiceSettings.Create(servers[i % 2].url, MessageWorld.Cipher, out _);
            ControlCenter.GetControlCenterInfo();
            Assert.True(w.FramesUntil(() => !ControlCenter.isDataDownLoading));
            while (w.platform.alerts.Press("OK")) w.platform.host.Frame(2);
        }
        // Later answers can bring earlier gifts again, so a total of exactly 75 and six alerts
        // show that each was credited and shown once.
        Assert.Equal(expected, w.coins);
        Assert.Equal(6, w.alerts.Count);
    }
}

public sealed class PlayerServiceCliTests
{
    /// <summary>
    /// Calls the command line in the test's own process, with new writers each time, so one
    /// command's output never mixes with another's.
    /// </summary>
    static (int code, string output, string errors) Run(params string[] args)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        int code = Cli.Run(args, o, e);
        return (code, o.ToString(), e.ToString());
    }

    [Fact]
    public async Task The_admin_verbs_work_on_the_database_the_service_reads()
    {
        using var folder = new TempFolder();
        string[] db = ["--data", folder.Path];
        Assert.Equal(0, Run(["add-gift", "--all", "--item", "gamemoney", "--amount", "50", "--desc", "Happy new year", "--idx", "ny", .. db]).code);
        Assert.Equal(0, Run(["add-message", "--all", "--title", "News", "--desc", "Season two", .. db]).code);
        var list = Run(["list-messages", .. db]).output;
        // The gift was added without a title, so it is listed under A gift.
        Assert.Contains("ny\tall\tgamemoney x 50\tA gift\tHappy new year", list);
        Assert.Contains("notice\tNews\tSeason two", list);

        // The store is closed at the end of this block, before the next verb opens the same file.
        using (var store = PlayerStore.OpenSqlite(Path.Combine(folder.Path, Cli.SqliteFileName)))
        {
            await using var host = new ServiceHost(store);
            // A level can be set only for a player the service has seen, and this request makes
            // player-1 known.
            await Requests.Ask(Requests.Url(host.url, Requests.Fields("player-1")));
        }
        Assert.Contains("player-1\t1024\tUS\t1.1\tgo\t", Run(["list-players", .. db]).output);
        // 134218752 is 1024 + 134217728, the listed default with one higher bit added.
        Assert.Equal(0, Run(["set-level", "--player", "player-1", "--level", "134218752", .. db]).code);
        Assert.Contains("player-1\t134218752\t", Run(["list-players", .. db]).output);
        Assert.Equal(0, Run(["set-level", "--all", "--level", "9216", .. db]).code);
        using (var store = PlayerStore.OpenSqlite(Path.Combine(folder.Path, Cli.SqliteFileName)))
        {
            await using var host = new ServiceHost(store);
            // player-2 had never asked when the level was set, so --all holds for players who come
            // later too.
            Assert.Equal(9216, (await Requests.Ask(Requests.Url(host.url, Requests.Fields("player-2")))).userLv);
        }
        // Setting the level for all also replaces the one given to player-1 alone.
        Assert.Contains("player-1\t9216\t", Run(["list-players", .. db]).output);
        Assert.Equal(0, Run(["set-config", "adconfig", "--value", "[]", .. db]).code);
    }

    /// <summary>
    /// The amounts 0 and 100001 lie just outside the allowed range of 1 to 100000. Naming both
    /// --all and --player is refused in the same words as naming neither.
    /// </summary>
    [Theory]
    [InlineData("add-gift --all --item coin --amount 0", "--amount needs a whole number from 1 to 100000")]
    [InlineData("add-gift --all --item coin --amount 100001", "--amount needs")]
    [InlineData("add-gift --all --item coin/../x --amount 5", "--item must be")]
    [InlineData("add-gift --item coin --amount 5", "either --all or --player")]
    [InlineData("add-gift --all --player p --item coin --amount 5", "either --all or --player")]
    [InlineData("add-message --all --desc x", "--title is needed")]
    [InlineData("add-message --all --title t", "a notice needs --desc")]
    [InlineData("add-message --all --title t --desc d --idx a/b", "--idx must be")]
    [InlineData("set-level --player nobody --level 5", "no player nobody has been seen")]
    [InlineData("set-level --player p --level 0", "--level needs a whole number")]
    [InlineData("serve --level 5", "--level is not an option of serve")]
    [InlineData("frobnicate", "unknown command")]
    public void A_wrong_admin_command_says_what_is_wrong(string command, string problem)
    {
        using var folder = new TempFolder();
        // The command is split at each space, so no argument in the table may contain one.
        var (code, _, errors) = Run([.. command.Split(' '), "--data", folder.Path]);
        Assert.Equal(2, code);
        Assert.Contains(problem, errors);
    }

    [Fact]
    public void A_message_id_is_never_added_twice()
    {
        using var folder = new TempFolder();
        Assert.Equal(0, Run("add-gift", "--all", "--item", "coin", "--amount", "5", "--idx", "once", "--data", folder.Path).code);
        var second = Run("add-gift", "--all", "--item", "coin", "--amount", "7", "--idx", "once", "--data", folder.Path);
        Assert.Equal(2, second.code);
        Assert.Contains("a message once exists already", second.errors);
        // The refused second gift had an amount of 7, so finding 5 shows that the first was not
        // overwritten.
        Assert.Contains("coin x 5", Run("list-messages", "--data", folder.Path).output);
    }
}

public sealed class PlayerServiceRemoteConfigTests
{
    [Fact]
    public async Task The_remote_values_come_with_the_profile_answer_and_a_failure_leaves_the_defaults()
    {
        using var db = new Databases();
        var store = db.Sqlite();
        await using var host = new ServiceHost(store);
        store.SetConfig("adconfig", "[{\"name\":\"resume\",\"When\":1,\"interval\":30}]");
        var w = new MessageWorld(host.url);
        var config = new PlayerServiceRemoteConfig(w.world);
        config.SetDefaults(new Dictionary<string, string> { ["adconfig"] = "[]", ["other"] = "x" });
        var outcomes = new List<Cindervale.Packages.RemoteConfig.FetchOutcome>();
        config.FetchAsync(TimeSpan.Zero, outcomes.Add);
        // The answer can arrive only while frames run, so nothing may be reported inside the call
        // itself.
        Assert.Empty(outcomes);
        Assert.True(w.FramesUntil(() => outcomes.Count == 1));
        Assert.Equal(Cindervale.Packages.RemoteConfig.FetchOutcome.Completed, outcomes[0]);
        // A completed fetch does not change the values yet; they switch over only when
        // ActivateFetched is called.
        Assert.Equal("[]", config.GetString("adconfig"));
        Assert.True(config.ActivateFetched());
        Assert.Equal("[{\"name\":\"resume\",\"When\":1,\"interval\":30}]", config.GetString("adconfig"));
        // The service has no value of this name, so the default stays.
        Assert.Equal("x", config.GetString("other"));
        Assert.Equal(1, ControlCenter.requestsStarted);

        // a second fetch takes the answer already in
        config.FetchAsync(TimeSpan.Zero, outcomes.Add);
        // This time the outcome is reported within the call, and the request count stays at one.
        Assert.Equal(2, outcomes.Count);
        Assert.Equal(1, ControlCenter.requestsStarted);

        // This world is given no server address, so the fetch fails at once without any frames.
        var none = new MessageWorld();
        var offline = new PlayerServiceRemoteConfig(none.world);
        offline.SetDefaults(new Dictionary<string, string> { ["adconfig"] = "[]" });
        offline.FetchAsync(TimeSpan.Zero, outcomes.Add);
        Assert.Equal(Cindervale.Packages.RemoteConfig.FetchOutcome.Faulted, outcomes[^1]);
        // With nothing fetched there is nothing to activate, and the defaults stay in force.
        Assert.False(offline.ActivateFetched());
        Assert.Equal("[]", offline.GetString("adconfig"));
    }
}

public sealed class PlayerServiceSessionTests
{
    [Fact]
    public async Task Bot_sessions_take_the_gift_after_the_tutorial_and_the_level_and_break_no_check()
    {
        using var db = new Databases();
        var store = db.Sqlite();
        await using var host = new ServiceHost(store);
        // Set before any player exists, so it has to reach each bot with its first answer.
        store.SetUserLevelForAll(Profile.DEFAULT_USER_LV | Profile.IC_FLAG);
        store.AddMessage(new StoredMessage("welcome", null, "Welcome", "Coins for you", "gamemoney", 30, "", 1));
        var settings = PlayerServiceSettings.Create(host.url, MessageWorld.Cipher, out _)!;
        using var log = new Cindervale.Tests.Engine.Logging.LogCapture();
        for (int seed = 1; seed <= 3; seed++)
        {
            // Each seed plays a session of two games with its own player. The limit of 28800
            // frames ends a session that would never finish.
            var (session, result) = Cindervale.Sim.BotSession.Play("greedy", seed, new Cindervale.Sim.SessionSetup(playerService: settings), games: 2, maxFrames: 60 * 60 * 8);
            Assert.True(result.violation == null, result.violation?.ToString());
            // Profile and ControlCenter are read through static members, so the session's world is
            // made current first.
            session.world.MakeCurrent();
            Assert.True((Profile.DEFAULT_USER_LV | Profile.IC_FLAG) == Profile.UserLv, $"level {Profile.UserLv}, requests {ControlCenter.requestsStarted}, answer {ControlCenter.data?.userLv}, in flight {ControlCenter.isDataDownLoading}, service log {string.Join(" / ", host.log.lines)}");
            Assert.True(session.checks.ledger.Any(c => c.reason == "ControlCenter_welcome"), string.Join("\n", log.Sink.Entries.Where(e => e.Message.Contains("ControlCenter") || e.Message.Contains("lert"))) + "\n" + string.Join(", ", session.checks.ledger));
            // Exactly one ledger entry may carry this reason, however many times the session asked
            // the service.
            var gift = Assert.Single(session.checks.ledger, c => c.reason == "ControlCenter_welcome");
            Assert.Equal(30, gift.amount);
            Assert.True(ControlCenter.IsUsed("welcome"));
        }
        // Three seeds must leave three players, which shows that no two sessions shared an id.
        Assert.Equal(3, store.Players().Count);
    }
}
