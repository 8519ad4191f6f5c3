/*
 * Checks the request for the player's level and messages from end to end: the encrypted query, the
 * wait, the answer and what happens when a step fails. A CannedServer running inside the test
 * replies, and MessageWorld supplies the platform, the store and the key. ControlCenter and
 * Profile are static, so a world is built before they are used. Nothing moves unless the test
 * pumps frames, which FramesUntil does until its condition holds.
 */
using Cindervale.Engine;
using Cindervale.Tests.Engine.Logging;
using Quorvane;
using Quorvane.Diagnostics;
using Msg = Quorvane.ControlCenter.Msg;

namespace Cindervale.Tests.Platform.Messages;

/// <summary>
/// xUnit does not run the tests of one collection in parallel, which keeps the captured log and the
/// static state from mixing with those of other classes in the collection.
/// </summary>
[Collection(GlobalLogCollection.Name)]
public sealed class ControlCenterRequestTests
{
    static string Cipher(string text) => Encryptor.Encrypt(text, MessageWorld.Key, MessageWorld.Key);

    /// <summary>
    /// Undoes the request from the outside in: cut the prefix, unescape, decrypt, split, then
    /// unescape each part. Splitting before the last step keeps an escaped &amp; inside its value.
    /// A list is returned because the order of the pairs is checked.
    /// </summary>
    static List<KeyValuePair<string, string>> Fields(string path)
    {
        Assert.StartsWith("/api/v1/profile?data=", path);
        var plain = Encryptor.Decrypt(Uri.UnescapeDataString(path["/api/v1/profile?data=".Length..]), MessageWorld.Key, MessageWorld.Key);
        return plain.Split('&').Select(p => p.Split('=')).Select(kv => new KeyValuePair<string, string>(Uri.UnescapeDataString(kv[0]), Uri.UnescapeDataString(kv[1]))).ToList();
    }

    [Fact]
    public void The_request_describes_the_player_in_order_and_its_answer_arrives_on_a_later_frame()
    {
        using var server = new CannedServer();
        var w = new MessageWorld(server.url);
        // LOG_LOCAL has to be in the level for the local log lines checked below. The answer
        // carries the bit too, as its level replaces this one.
        Profile.SetUserLv(Profile.DEFAULT_USER_LV | Profile.LOG_LOCAL);
        using var log = new LogCapture();
        // Closes the gate before anything is sent, so the answer waits until release.Set() and the
        // test can look at the time in between.
        server.release.Reset();
        server.answer = _ => (200, Cipher(MessageWorld.Answer(Profile.DEFAULT_USER_LV | Profile.LOG_LOCAL | Profile.ENABLE_CHEAT,
            new Msg { idx = "m1", title = "Hi", desc = "Coins", item = "gamemoney", amount = "25" })));

        ControlCenter.GetControlCenterInfo();
        Assert.True(ControlCenter.isDataDownLoading);
        // the server holds the request: frames go on meanwhile, and a second ask sends nothing
        Assert.True(w.FramesUntil(() => server.requests == 1));
        w.platform.host.Frame(20);
        ControlCenter.GetControlCenterInfo();
        Assert.True(log.Sink.Contains("ControlCenter.GetControlCenterInfo isDataDownLoading"));
        // The answer would switch this bit on, so false shows that it has not been applied yet.
        Assert.False(Profile.IsEnableCheat);
        server.release.Set();
        Assert.True(w.FramesUntil(() => !ControlCenter.isDataDownLoading));

        Assert.Equal(1, server.requests);
        Assert.True(Profile.IsEnableCheat);
        var fields = Fields(server.paths[0]);
        Assert.Equal(["protocolVer", "appId", "UUID", "aid", "it", "iv", "cv", "country", "platform", "device"], fields.Select(f => f.Key));
        Assert.Equal("2.1", fields[0].Value);
        Assert.Equal(Profile.UUID, fields[2].Value);
        Assert.Equal(Profile.InstallTimeStr, fields[4].Value);
        Assert.Equal("US", fields[7].Value);
        Assert.Equal("go", fields[8].Value);
        Assert.Equal("phone", fields[9].Value);
        // The log has a placeholder for the server and dots for the data, so neither the address
        // nor the player's fields end up in it.
        Assert.True(log.Sink.Contains("QuorvaneRequest.Get {server}/api/v1/profile?data=..."));
        Assert.False(log.Sink.Contains(server.url), "the server's address was logged");

        w.platform.alerts.Press("OK");
        Assert.Equal(25, w.coins);

        // a return from the background asks again with the same parameter
        ControlCenter.GetControlCenterInfo();
        Assert.True(w.FramesUntil(() => !ControlCenter.isDataDownLoading && server.requests == 2));
        Assert.Equal(server.paths[0], server.paths[1]);
        // The second answer brings m1 again, but OK has already marked it as used, so the count of
        // alerts stays at one.
        Assert.Single(w.alerts);
    }

    public static TheoryData<int, string, string> Failures => new()
    {
        { 400, "", "QuorvaneRequest.Get error : HTTP 400" },
        { 200, "definitely not a ciphertext", "QuorvaneRequest.decrypt Fail.. text : definitely not a ciphertext" },
        { 200, Encryptor.Encrypt("{\"userLv\":5}", "Other-cipher-key", "Other-cipher-key"), "QuorvaneRequest.decrypt Fail.. text : " },
        { 200, Encryptor.Encrypt("{\"userLv\":\"5\"}", MessageWorld.Cipher, MessageWorld.Cipher), "JsonDeserializationException" },
    };

    /// <summary>
    /// Each row fails one stage later: the HTTP status, text that is no ciphertext, a ciphertext
    /// under another key, and readable JSON whose userLv is a string instead of a number.
    /// </summary>
    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failed_request_leaves_the_level_and_lets_the_next_one_go(int status, string body, string logged)
    {
        using var server = new CannedServer { answer = _ => (status, body) };
        var w = new MessageWorld(server.url);
        using var log = new LogCapture();
        // SUPERUSER is added so that a fall back to the default level would show up as a change.
        Profile.SetUserLv(Profile.DEFAULT_USER_LV | Profile.SUPERUSER);
        ControlCenter.GetControlCenterInfo();
        Assert.True(w.FramesUntil(() => !ControlCenter.isDataDownLoading));
        Assert.True(log.Sink.Contains(logged), string.Join("\n", log.Sink.Entries));
        Assert.Equal(Profile.DEFAULT_USER_LV | Profile.SUPERUSER, Profile.UserLv);
        ControlCenter.GetControlCenterInfo();
        // A second request reaches the server only if the failure cleared isDataDownLoading;
        // otherwise this ask would be turned away as a duplicate.
        Assert.True(w.FramesUntil(() => server.requests == 2 && !ControlCenter.isDataDownLoading));
    }

    /// <summary>
    /// Three worlds share one server, and each must stop before sending, so the request count at
    /// the end covers them together.
    /// </summary>
    [Fact]
    public void No_request_in_the_eu_without_a_server_or_without_a_network()
    {
        using var server = new CannedServer();
        using var log = new LogCapture();
        var eu = new MessageWorld(server.url, lang: "fr_FR.UTF-8");
        Profile.SetUserLv(Profile.DEFAULT_USER_LV | Profile.LOG_LOCAL | Profile.SUPERUSER);
        ControlCenter.GetControlCenterInfo();
        // the default level switches local logging off before its line, so only the level shows
        Assert.Equal(Profile.DEFAULT_USER_LV, Profile.UserLv);
        Assert.False(ControlCenter.isDataDownLoading);

        var none = new MessageWorld();
        Profile.SetUserLv(Profile.DEFAULT_USER_LV | Profile.LOG_LOCAL);
        ControlCenter.GetControlCenterInfo();
        Assert.True(log.Sink.Contains("ControlCenter.GetControlCenterInfo - no player service is configured"), string.Join("\n", log.Sink.Entries));

        var offline = new MessageWorld(server.url);
        offline.platform.network.reachability = Quorvane.Native.NetworkReachability.NotReachable;
        ControlCenter.GetControlCenterInfo();
        Assert.False(ControlCenter.isDataDownLoading);
        // Gives a request sent by mistake time to arrive, since a count of zero read at once would
        // prove little.
        Thread.Sleep(50);
        Assert.Equal(0, server.requests);
        Assert.Equal(0, ControlCenter.requestsStarted);
    }

    [Fact]
    public void Each_key_and_value_is_escaped_before_joining_so_no_value_adds_a_pair()
    {
        // The second value is already escaped and is escaped again: %3a becomes %253a and +
        // becomes %2B, so one unescape returns exactly the given text. An empty value keeps its =
        // sign.
        var text = WWWQuorvane.QueryText([new("UUID", "a&device=tablet"), new("it", "2024-05-06+12%3a00%3a00+GMT"), new("k=v", "")]);
        Assert.Equal("UUID=a%26device%3Dtablet&it=2024-05-06%2B12%253a00%253a00%2BGMT&k%3Dv=", text);
        var param = WWWQuorvane.GetParametar([new("protocolVer", "2.1")], MessageWorld.Key);
        Assert.Equal("protocolVer=2.1", Encryptor.Decrypt(Uri.UnescapeDataString(param), MessageWorld.Key, MessageWorld.Key));
        // The encrypted text is escaped as well, because a bare + in a query is commonly read as a
        // space and would spoil the ciphertext.
        Assert.DoesNotContain("+", param);
        Assert.DoesNotContain("/", param);
    }
}
