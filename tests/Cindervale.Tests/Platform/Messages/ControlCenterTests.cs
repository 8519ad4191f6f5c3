/*
 * Follows a message from an answer or a push to its alert, the press on OK, the credit and the
 * mark that stops a second credit. OnAnswer takes the level and the messages, drops those that
 * fail the checks and queues the others, so that one alert is open at a time and frames bring up
 * the next. ControlCenter is static, so each test first builds a MessageWorld around a store.
 * Further classes check what a save leaves on disk and when push messages begin to be heard.
 */
using System.Text;
using System.Web;
using Cindervale.Engine;
using Cindervale.Tests.Engine.Logging;
using Cindervale.Tests.Engine.Settings;
using Quorvane;
using Quorvane.Diagnostics;
using Msg = Quorvane.ControlCenter.Msg;

namespace Cindervale.Tests.Platform.Messages;

[Collection(GlobalLogCollection.Name)]
public sealed class ControlCenterAnswerTests
{
    /// <summary>
    /// Used where a test looks for local log lines, and in answers too, since the answer's level
    /// replaces the current one.
    /// </summary>
    const int LogLocal = Profile.DEFAULT_USER_LV | Profile.LOG_LOCAL;

    /// <summary>
    /// The description is URL-escaped, as the answer carries it: "A%20present" is shown as "A
    /// present". The amount is text because a number is refused by the parser.
    /// </summary>
    static Msg Gift(string idx, string item, string amount, string desc = "A%20present") =>
        new() { idx = idx, title = "Hello", desc = desc, item = item, amount = amount };

    [Fact]
    public void A_coin_gift_shows_its_line_then_the_coin_and_credits_once_on_OK()
    {
        using var log = new LogCapture();
        var w = new MessageWorld();
        ControlCenter.OnAnswer(MessageWorld.Answer(LogLocal | Profile.IAP_WHALE, Gift("welcome-1", "gamemoney", "50", "Thanks%20for%20playing")));

        Assert.Equal(LogLocal | Profile.IAP_WHALE, Profile.UserLv);
        var alert = Assert.Single(w.alerts);
        Assert.Equal("Hello", alert.Title);
        // "gamemoney" is another name for the coin: the alert says "coin" and the credit goes to
        // coins. An item called "coin" is shown as "Coin" instead, as the next test has it.
        Assert.Equal("Thanks for playing\ncoin x 50", alert.Text);
        Assert.Equal(["OK"], alert.Buttons);
        // Showing the alert must not credit anything; the coins wait for OK.
        Assert.Equal(0, w.coins);

        Assert.True(w.platform.alerts.Press("OK"));
        Assert.Equal(50, w.coins);
        Assert.Equal(1, w.store.GetInt(ControlCenter.UsedKey("welcome-1")));
        // The source of the earning carries the message id, which ties the credit in the records
        // to one message.
        Assert.Contains(w.services.items, i => i is ("earn", "coin", 50, 50, "ControlCenter_welcome-1"));
        Assert.True(log.Sink.Contains("ControlCenter.UseMessage - welcome-1"));

        // the same answer again: the used message is dropped, nothing is shown or credited
        ControlCenter.OnAnswer(MessageWorld.Answer(LogLocal, Gift("welcome-1", "gamemoney", "50")));
        Assert.Single(w.alerts);
        Assert.Equal(50, w.coins);
        Assert.True(log.Sink.Contains("ControlCenter.ValidateMessage already use message - welcome-1"));
    }

    [Fact]
    public void A_dismissed_alert_credits_nothing_and_the_message_comes_again()
    {
        var w = new MessageWorld();
        ControlCenter.OnAnswer(MessageWorld.Answer(LogLocal, Gift("g1", "coin", "10")));
        Assert.Equal("A present\nCoin x 10", w.alerts[0].Text);
        // The alert has no Cancel button, so the press finds nothing and returns false. Dismiss
        // then closes the alert without a choice, which must leave the message unused.
        Assert.False(w.platform.alerts.Press("Cancel"));
        w.platform.alerts.Dismiss();
        w.platform.host.Frame(2);
        Assert.Equal(0, w.coins);
        Assert.False(ControlCenter.IsUsed("g1"));
        ControlCenter.OnAnswer(MessageWorld.Answer(LogLocal, Gift("g1", "coin", "10")));
        w.platform.host.Frame(2);
        Assert.Equal(2, w.alerts.Count);
    }

    /// <summary>
    /// The package is credited through its rewards: 1200 coins times 2 gives 2400, and no record
    /// may name the package itself. With an empty description the alert is one line, without a
    /// leading line break.
    /// </summary>
    [Fact]
    public void A_package_gift_credits_each_reward_of_the_catalogue_entry_times_the_amount()
    {
        var w = new MessageWorld();
        ControlCenter.OnAnswer(MessageWorld.Answer(LogLocal, Gift("pkg", "1200coins_pkg", "2", "")));
        var alert = Assert.Single(w.alerts);
        Assert.EndsWith(" x 2", alert.Text);
        Assert.DoesNotContain("\n", alert.Text);
        w.platform.alerts.Press("OK");
        Assert.Equal(2400, w.coins);
        Assert.DoesNotContain(w.services.items, i => i.id == "1200coins_pkg");
    }

    /// <summary>
    /// The second message has no item. It credits nothing but is still marked as used on OK, and
    /// the coins come to 1 + 5 = 6.
    /// </summary>
    [Fact]
    public void Messages_are_shown_one_at_a_time_in_order()
    {
        var w = new MessageWorld();
        ControlCenter.OnAnswer(MessageWorld.Answer(LogLocal, Gift("a", "coin", "1"), new Msg { idx = "b", title = "News", desc = "Just%20a%20notice" }, Gift("c", "coin", "5")));
        w.platform.host.Frame(3);
        Assert.Single(w.alerts);
        w.platform.alerts.Press("OK");
        w.platform.host.Frame(2);
        Assert.Equal(2, w.alerts.Count);
        Assert.Equal("Just a notice", w.alerts[1].Text);
        w.platform.alerts.Press("OK");
        w.platform.host.Frame(2);
        w.platform.alerts.Press("OK");
        Assert.Equal(6, w.coins);
        Assert.True(ControlCenter.IsUsed("b"));
    }

    public static TheoryData<string, string> Malformed => new()
    {
        { "not json", "ControlCenter.ParseControlCenterInfo - JsonDeserializationException - " },
        { "[1,2]", "the answer is a Array, not an object" },
        { "{\"userLv\":\"1024\",\"message\":[]}", "userLv is missing or not a 32-bit integer" },
        { "{\"userLv\":4294967296}", "userLv is missing or not a 32-bit integer" },
        { "{\"message\":[]}", "userLv is missing" },
        { "{\"userLv\":1024,\"message\":{\"idx\":\"a\"}}", "message is a Object, not an array" },
        { "{\"userLv\":1024,\"message\":[{\"idx\":\"a\",\"item\":\"coin\",\"amount\":50}]}", "message[0].amount is a Number, not a string" },
        { "{\"userLv\":1024,\"message\":[{\"idx\":7,\"item\":\"coin\",\"amount\":\"5\"}]}", "message[0].idx is a Number, not a string" },
        { "{\"userLv\":1024,\"message\":[\"coin\"]}", "message[0] is a String, not an object" },
    };

    /// <summary>
    /// One wrong type rejects the whole answer, the level included: a numeric amount in message[0]
    /// leaves SUPERUSER standing although userLv itself was valid. The answer therefore has to be
    /// checked in full before any of it is applied. 4294967296 is 2 to the power of 32, too big for
    /// a 32-bit integer.
    /// </summary>
    [Theory]
    [MemberData(nameof(Malformed))]
    public void A_malformed_answer_changes_nothing_and_says_why(string text, string why)
    {
        using var log = new LogCapture();
        var w = new MessageWorld();
        Profile.SetUserLv(Profile.DEFAULT_USER_LV | Profile.SUPERUSER);
        ControlCenter.OnAnswer(text);
        Assert.True(log.Sink.Contains(LogLevel.Error, why), string.Join("\n", log.Sink.Entries));
        Assert.Equal(Profile.DEFAULT_USER_LV | Profile.SUPERUSER, Profile.UserLv);
        Assert.Empty(w.alerts);
        Assert.Null(ControlCenter.data);
        Assert.False(ControlCenter.isDataDownLoading);
    }

    public static TheoryData<Msg, string> RefusedGifts => new()
    {
        { Gift("zero", "gamemoney", "0"), "[ASSERT]_ControlCenter.ShowMessage_amount_is_Zero" },
        { Gift("neg", "gamemoney", "-5"), "[ASSERT]_ControlCenter.ShowMessage_amount_is_Zero" },
        { Gift("huge", "gamemoney", "1000000000000"), "ControlCenter.ShowMessage Value was either too large or too small" },
        { Gift("capped", "coin", "100001"), "is over the most one gift may credit" },
        { Gift("words", "coin", "fifty"), "ControlCenter.ShowMessage The input string 'fifty' was not in a correct format" },
        { Gift("sword", "sword", "1"), "[ASSERT]_ControlCenter.Showmessage_inventory_item_not_found_sword" },
        { Gift("nopkg", "9999coins_pkg", "1"), "[ASSERT]_ControlCenter.Showmessage_inventory_item_not_found_9999coins_pkg" },
        { Gift("bigpkg", "14500coins_pkg", "7"), "would credit coin beyond 1..100000" },
        { Gift("a/b", "coin", "5"), "ControlCenter.ValidateMessage refused message id - \"a/b\"" },
        { Gift(new string('x', 500), "coin", "5"), "ControlCenter.ValidateMessage refused message id - \"xxxxxxxx" },
        { Gift("hasInstanceData", "", "", ""), "[ASSERT]_ControlCenter.ValidateMessage_item_or_desc_is_null" },
        { Gift("", "coin", "5"), "ControlCenter.ValidateMessage refused message id - \"\"" },
    };

    /// <summary>
    /// The amounts sit around the limits: -5 is refused like 0, 1000000000000 overflows an int, and
    /// 100001 is one over the cap. The cap holds for the total of a package as well: 14500 times 7
    /// is 101500, while 6 would give 87000 and fit.
    /// </summary>
    [Theory]
    [MemberData(nameof(RefusedGifts))]
    public void A_gift_that_does_not_check_out_credits_nothing_and_says_why(Msg gift, string why)
    {
        using var log = new LogCapture();
        var w = new MessageWorld();
        // The level here lacks LOG_LOCAL, so the reasons for a refusal must be logged without it.
        ControlCenter.OnAnswer(MessageWorld.Answer(Profile.DEFAULT_USER_LV, gift));
        w.platform.host.Frame(3);
        Assert.True(log.Sink.Contains(why), why + " not in:\n" + string.Join("\n", log.Sink.Entries));
        Assert.Empty(w.alerts);
        // and straight to the credit, as a push message or an outside caller could
        ControlCenter.UseMessage(gift);
        Assert.Equal(0, w.coins);
        Assert.DoesNotContain(w.services.items, i => i.kind == "earn");
        // A message id must not become a settings key as it stands, or a message could overwrite a
        // value kept under the same name.
        Assert.Equal(0, w.store.GetInt("hasInstanceData"));
    }

    [Fact]
    public void Alert_texts_are_plain_and_capped()
    {
        var w = new MessageWorld();
        string longText = HttpUtility.UrlEncode(new string('w', 2000));
        // Unescaping yields control characters and a right-to-left override, which are dropped, so
        // the escape sequence shrinks to the plain text "[31m". A carriage return with a line feed
        // becomes one line feed, and the zero character vanishes.
        ControlCenter.OnAnswer(MessageWorld.Answer(Profile.DEFAULT_USER_LV,
            new Msg { idx = "t", title = "Bell%07%1B%5B31mRed%E2%80%AE", desc = "line1%0D%0Aline2%00" }, new Msg { idx = "l", title = longText, desc = longText }));
        var a = Assert.Single(w.alerts);
        Assert.Equal("Bell[31mRed", a.Title);
        Assert.Equal("line1\nline2", a.Text);
        w.platform.alerts.Press("OK");
        w.platform.host.Frame(2);
        // The ellipsis counts towards the limit: 2000 letters are cut to exactly the maximum
        // length with the ellipsis as the last character.
        Assert.Equal(ControlCenter.MaxTitleLength, w.alerts[1].Title.Length);
        Assert.Equal(ControlCenter.MaxTextLength, w.alerts[1].Text.Length);
        Assert.EndsWith("…", w.alerts[1].Text);
    }

    /// <summary>
    /// The used mark holds back gifts, not notices. The gift p1 is shown once and its repeat is
    /// logged and dropped, while the notice without data appears both times, which makes three
    /// alerts.
    /// </summary>
    [Fact]
    public void A_push_message_takes_the_same_road_and_its_gift_is_checked_against_the_used_mark()
    {
        using var log = new LogCapture();
        var w = new MessageWorld();
        ControlCenter.OnPushMessageReceived(new PushMessage(new Dictionary<string, string> { ["idx"] = "p1", ["title"] = "Gift", ["desc"] = "For%20you", ["item"] = "coin", ["amount"] = "7" }));
        w.platform.alerts.Press("OK");
        Assert.Equal(7, w.coins);

        // the same gift pushed again is not shown; a notice is, even when its id was used
        ControlCenter.OnPushMessageReceived(new PushMessage(new Dictionary<string, string> { ["idx"] = "p1", ["title"] = "Gift", ["desc"] = "For%20you", ["item"] = "coin", ["amount"] = "7" }));
        Assert.Single(w.alerts);
        Assert.True(log.Sink.Contains("the gift of push message \"p1\" was used before"));
        ControlCenter.OnPushMessageReceived(new PushMessage(null, "Event", "Starts today"));
        w.platform.host.Frame(2);
        Assert.Equal("Starts today", w.alerts[^1].Text);
        w.platform.alerts.Press("OK");
        ControlCenter.OnPushMessageReceived(new PushMessage(null, "Event", "Starts today"));
        w.platform.host.Frame(2);
        Assert.Equal(3, w.alerts.Count);
        // a data message without a title is ignored
        ControlCenter.OnPushMessageReceived(new PushMessage(new Dictionary<string, string> { ["desc"] = "x" }));
        w.platform.host.Frame(2);
        Assert.Equal(3, w.alerts.Count);
        Assert.Equal(7, w.coins);
    }

    [Fact]
    public void The_callback_takes_the_messages_instead_of_the_alert()
    {
        var w = new MessageWorld();
        var got = new List<Msg>();
        // Set after the world is built and before the answer. The callback gets both messages at
        // once, without a frame in between or a press on OK.
        ControlCenter.OnMessageArrived = got.Add;
        ControlCenter.OnAnswer(MessageWorld.Answer(Profile.DEFAULT_USER_LV, Gift("a", "coin", "1"), Gift("b", "coin", "2")));
        Assert.Equal(["a", "b"], got.Select(m => m.idx));
        Assert.Empty(w.alerts);
    }
}

/// <summary>The credit and the used mark reach the disk together, whatever moment the process dies at.</summary>
public sealed class GiftCrashTests
{
    /// <summary>A store that checks at every save that no gift is on disk without its mark, or a mark without its gift.</summary>
    sealed class CheckingStore(ISettingsStore inner, List<string> saves) : ISettingsStore
    {
        public int GetInt(string key, int defaultValue = 0) => inner.GetInt(key, defaultValue);
        public float GetFloat(string key, float defaultValue = 0) => inner.GetFloat(key, defaultValue);
        public string GetString(string key, string defaultValue = "") => inner.GetString(key, defaultValue);
        public void SetInt(string key, int value) => inner.SetInt(key, value);
        public void SetFloat(string key, float value) => inner.SetFloat(key, value);
        public void SetString(string key, string value) => inner.SetString(key, value);
        public bool HasKey(string key) => inner.HasKey(key);
        public void DeleteKey(string key) => inner.DeleteKey(key);
        public void DeleteAll() => inner.DeleteAll();
        /// <summary>
        /// Saves first and then notes what the inner store holds. Nothing is written in between, so
        /// each entry describes one saved state: the wallet text followed by the mark of message
        /// "g", such as "used=1".
        /// </summary>
        public void Save()
        {
            inner.Save();
            saves.Add(inner.GetString("wallet_inventory") + " used=" + inner.GetInt(ControlCenter.UsedKey("g")));
        }
    }

    /// <summary>
    /// The first half looks at each save of a real gift, the second at a process that dies between
    /// the credit and its save.
    /// </summary>
    [Fact]
    public void Every_save_has_both_the_credit_and_the_mark_or_neither_and_a_crash_before_the_save_leaves_neither()
    {
        using var folder = new TempFolder();
        var path = folder.File("settings.db");
        var saves = new List<string>();
        using (var sqlite = SqliteSettingsStore.Open(path, new FixedWallClock(DateTime.UnixEpoch)))
        {
            var w = new MessageWorld(store: new CheckingStore(sqlite, saves));
            ControlCenter.OnAnswer(MessageWorld.Answer(Profile.DEFAULT_USER_LV, new Msg { idx = "g", title = "t", desc = "d", item = "coin", amount = "40" }));
            w.platform.alerts.Press("OK");
            Assert.Equal(40, w.coins);
        }
        Assert.NotEmpty(saves);
        // Compares two truths: the wallet holds 40 coins, and the mark is set. Both true or both
        // false passes; a credit without its mark could be paid again, and a mark without its
        // credit would lose the gift.
        Assert.All(saves, s => Assert.True(s.Contains("\"coin\",40") == s.EndsWith("used=1", StringComparison.Ordinal), s));

        // a crash right after the credit in memory, before its save: the next start has neither
        using (var sqlite = SqliteSettingsStore.Open(folder.File("crash.db"), new FixedWallClock(DateTime.UnixEpoch)))
        {
            var w = new MessageWorld(store: sqlite);
            // Puts a state without the gift on disk first, so the reopened file is compared with a
            // proper earlier save.
            sqlite.Save();
            // Makes the same two changes as a credited gift, the coins and the mark, and leaves
            // them unsaved.
            Wallet.Gain("coin", 40, "ControlCenter_g", 0);
            sqlite.SetInt(ControlCenter.UsedKey("g"), 1);
            // disposed without a save: what a SIGKILL leaves
        }
        using (var reopened = SqliteSettingsStore.Open(folder.File("crash.db"), new FixedWallClock(DateTime.UnixEpoch)))
        {
            // Neither change may have reached the file by itself, so the message can come again
            // and be credited in full.
            Assert.False(reopened.HasKey(ControlCenter.UsedKey("g")));
            Assert.DoesNotContain("40", reopened.GetString("wallet_inventory"));
        }
    }
}

public sealed class ControlCenterPushTests
{
    sealed class FakePush : IPushMessages
    {
        public bool usable { get; set; } = true;
        public event Action<PushMessage>? MessageReceived;
        /// <summary>
        /// The event is null while nobody listens, which counts as zero. Counting the handlers also
        /// shows a double subscription, which would give 2.
        /// </summary>
        public int listeners => MessageReceived?.GetInvocationList().Length ?? 0;
        public void Send(PushMessage m) => MessageReceived?.Invoke(m);
    }

    /// <summary>
    /// Both conditions are needed: with the services missing, or with push not usable, the count
    /// stays at 0 even after the check is done.
    /// </summary>
    [Theory]
    [InlineData(true, true, 1)]
    [InlineData(false, true, 0)]
    [InlineData(true, false, 0)]
    public void Push_messages_are_listened_to_once_the_services_are_checked_and_usable(bool servicesAvailable, bool usable, int listeners)
    {
        var w = new MessageWorld();
        var push = new FakePush { usable = usable };
        ControlCenter.pushMessages = push;
        ControlCenter.GetControlCenterInfo();
        w.platform.host.Frame(3);
        // Frames have run, but the services are not checked yet, so even a usable push source must
        // have no listener.
        Assert.Equal(0, push.listeners);
        // Availability is set before the checked flag and no frame runs between them, so the
        // waiting code meets a finished result.
        Quorvane.Platform.ServicesAvailable = servicesAvailable;
        Quorvane.Platform.ServicesChecked = true;
        w.platform.host.Frame(2);
        Assert.Equal(listeners, push.listeners);
        push.Send(new PushMessage(null, "Hello", "From the push service"));
        // The number of listeners is also the number of alerts expected: one handler shows the
        // message once, and without a handler it is lost.
        Assert.Equal(listeners, w.alerts.Count);
    }
}
