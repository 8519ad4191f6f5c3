/*
 * Checks the consent screens from outside, by driving a running game over its automation endpoint
 * and then reading what it left on disk. Start launches the process and yields its root address;
 * Elements, Until, Tap and StartLit work through that address, reading the element list, pressing
 * by path and sampling a screenshot pixel. The single theory runs once per row of Players, and its
 * steps depend on their order: answer, kill, read the settings store, then start again on the same
 * data folder. Output feeds the game's printed lines into failure messages.
 */
using System.Net;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using Cindervale.Engine;

namespace Cindervale.Tests.Window;

/// <summary>
/// A new player at the real window: a fresh data folder in a chosen country opens on that
/// country's consent screen; the switches light the start button, the start button lets the game
/// go on with the answers stored, and the next start passes straight through.
/// </summary>
[Collection(WindowCollection.Name)]
[Trait("Category", "Window")]
public sealed class ConsentWindowTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each theory row, so no country sees the answers
    /// of another.
    /// </summary>
    readonly GameProcess game = new(consentAgreed: false);
    AutomatedGame? running;
    readonly HttpClient http = new() { Timeout = TimeSpan.FromSeconds(30) };

    /// <summary>
    /// The process goes before the GameProcess whose data folder it runs on. After the test's own
    /// Kill, the second one returns at once because the process has exited.
    /// </summary>
    public void Dispose()
    {
        http.Dispose();
        running?.Dispose();
        game.Dispose();
    }

    Uri Start(string country)
    {
        running = new AutomatedGame(game, "--seed", "7", "--country", country);
        return running.Root;
    }

    string Output => running?.Output ?? "";

    async Task<List<string>> Elements(Uri root)
    {
        var text = await http.GetStringAsync(new Uri(root, "/elements"));
        using var doc = JsonDocument.Parse(text);
        // ToList copies the paths out before the document is disposed; a lazy query would read it
        // too late.
        return doc.RootElement.GetProperty("elements").EnumerateArray().Select(e => e.GetProperty("path").GetString()!).ToList();
    }

    /// <summary>
    /// The deadline is checked between polls, so one slow request can outlast the 20 seconds.
    /// </summary>
    async Task<List<string>> Until(Uri root, Func<List<string>, bool> condition, string what)
    {
        var until = DateTime.UtcNow.AddSeconds(20);
        while (DateTime.UtcNow < until)
        {
            var paths = await Elements(root);
            if (condition(paths)) return paths;
            await Task.Delay(100);
        }
        throw new Xunit.Sdk.XunitException($"{what} did not come\n{Output}");
    }

    async Task Tap(Uri root, string element)
    {
        using var body = new StringContent(JsonSerializer.Serialize(new { element }), Encoding.UTF8, "application/json");
        using var answer = await http.PostAsync(new Uri(root, "/tap"), body);
        // Only the HTTP status counts here, so a tap on a button that does nothing still passes;
        // the too-early press relies on that.
        Assert.True(answer.StatusCode == HttpStatusCode.OK, $"tap {element}: {answer.StatusCode} {await answer.Content.ReadAsStringAsync()}");
    }

    // the start button's face, left of its caption: the dim slate while inactive, the gold when lit
    async Task<bool> StartLit(Uri root)
    {
        var shot = PngDecoder.Decode(await http.GetByteArrayAsync(new Uri(root, "/screenshot")));
        var (r, g, b, _) = shot[175, 1014];
        // Each channel may be off by up to 13, so red passes from 85 to 111. A colour that is
        // neither slate nor gold, such as one halfway through a change, fails the test instead of
        // counting as unlit.
        bool slate = Math.Abs(r - 98) < 14 && Math.Abs(g - 92) < 14 && Math.Abs(b - 126) < 14;
        bool gold = r > 230 && g is > 160 and < 215 && b < 80;
        Assert.True(slate || gold, $"the start button shows ({r},{g},{b})");
        return gold;
    }

    /// <summary>
    /// Columns: country, screen name, switches in the order they are tapped, and the expected
    /// settings as key=value pairs split by spaces. The last switch listed is the one that must
    /// light the button.
    /// </summary>
    public static TheoryData<string, string, string[], string> Players => new()
    {
        { "FR", "ConsentEU", ["termsOfService", "targetingAds"], "TOS_Agreed=yes Targeting_Ads_Agreed=yes" },
        { "KR", "ConsentKR", ["termsOfService", "protectionPolicy"], "TOS_Agreed=yes QV_TermsAgree=0" },
        { "US", "ConsentWorld", ["termsOfService"], "TOS_Agreed=yes" },
    };

    [Theory]
    [MemberData(nameof(Players))]
    public async Task A_new_player_answers_their_countrys_consent_screen_first_and_the_next_start_passes_straight_through(
        string country, string screen, string[] switches, string stored)
    {
        var root = Start(country);
        var paths = await Until(root, p => p.Any(e => e.StartsWith("QVConsent/", StringComparison.Ordinal)), "the consent screen");
        // The second path segment names the screen, so "QVConsent/ConsentEU/startButton" gives
        // "ConsentEU"; after Distinct exactly one may remain.
        Assert.Equal(new[] { screen }, paths.Where(p => p.StartsWith("QVConsent/", StringComparison.Ordinal)).Select(p => p.Split('/')[1]).Distinct());
        Assert.DoesNotContain(paths, p => p.StartsWith("PlayScene", StringComparison.Ordinal) || p.StartsWith("TitleScene", StringComparison.Ordinal));
        Assert.False(await StartLit(root));

        // pressed too early, the start button does nothing
        await Tap(root, $"QVConsent/{screen}/startButton");
        await Task.Delay(300);
        Assert.Contains($"QVConsent/{screen}", await Elements(root));
        // All but the last switch; with a single one, as for US, nothing is tapped here.
        foreach (var s in switches.SkipLast(1)) await Tap(root, $"QVConsent/{screen}/Content/{s}/{s}Toggle");
        Assert.False(await StartLit(root));
        await Tap(root, $"QVConsent/{screen}/Content/{switches[^1]}/{switches[^1]}Toggle");
        await Task.Delay(200);
        Assert.True(await StartLit(root));
        await Tap(root, $"QVConsent/{screen}/startButton");
        await Until(root, p => p.Any(e => e.StartsWith("PlayScene/", StringComparison.Ordinal)) && !p.Any(e => e.StartsWith("QVConsent/", StringComparison.Ordinal)),
            "the first screen");

        // the answers are saved the moment they are given, so a kill keeps them
        running!.Kill();
        using (var store = SqliteSettingsStore.Open(game.File("settings.db"), SystemWallClock.Instance))
        {
            var keys = stored.Split(' ').Select(kv => kv.Split('=')[0]);
            // Rebuilds the expected text from the store in the same key order. QV_TermsAgree is
            // read as a number with -1 as its default, so a missing key cannot pass for the stored
            // 0.
            Assert.Equal(stored, string.Join(" ", keys.Select(k => k + "=" + (k == "QV_TermsAgree" ? store.GetInt(k, -1).ToString(System.Globalization.CultureInfo.InvariantCulture) : store.GetString(k, "")))));
            if (country != "FR") Assert.False(store.HasKey("Targeting_Ads_Agreed"));
        }

        game.Run("--country", country, "--quit-after-frames", "150");
        Assert.True(game.ExitCode == 0, $"exit code {game.ExitCode}\n{game.Output}");
        var log = File.ReadAllText(game.File("cindervale.log"));
        // The log spans both starts: consent is asked for once in total, while each start reports
        // its first screen.
        Assert.Single(Regex.Matches(log, "QVConsent - asking for consent"));
        Assert.Equal(2, Regex.Matches(log, "Director - first screen").Count);
    }
}
