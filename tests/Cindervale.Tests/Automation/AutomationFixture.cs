using System.Text.Json;
using Cindervale.automation;
using Cindervale.Engine;
using Cindervale.Tests.Puzzle;

namespace Cindervale.Tests.Automation;

/// <summary>The real play scene in a headless world with an automation endpoint; requests are served as frames are stepped.</summary>
public sealed class AutomationFixture : IDisposable
{
    public readonly PlayFixture play;
    public readonly AutomationEndpoint endpoint;
    public int quits;

    public World world => play.world;

    public AutomationFixture(params string[] board)
    {
        play = new PlayFixture();
        play.WithBoard(board);
        play.Settle();
        endpoint = new AutomationEndpoint(world);
        world.ApplicationQuit += () => quits++;
    }

    /// <summary>Serves one request the way the server hands it over (route found, body parsed), stepping frames until it is answered.</summary>
    public AutomationResponse Call(string method, string target, string? json = null)
    {
        var task = Submit(endpoint, method, target, json, out var refusal);
        if (task == null) return refusal!;
        for (int i = 0; i < AutomationRoutes.MaxFrames + 10 && !task.IsCompleted; i++) play.host.Frame();
        Assert.True(task.IsCompleted, $"{method} {target} was not answered");
        return task.Result;
    }

    /// <summary>
    /// Hands a request to <paramref name="endpoint"/> as the server does (its query split off, its body
    /// parsed); null, with the route table's <paramref name="refusal"/>, when no route takes it.
    /// </summary>
    public static Task<AutomationResponse>? Submit(AutomationEndpoint endpoint, string method, string target, string? json, out AutomationResponse? refusal)
    {
        int q = target.IndexOf('?');
        string path = q < 0 ? target : target[..q];
        var query = new Dictionary<string, string>();
        if (q >= 0)
            foreach (var pair in target[(q + 1)..].Split('&'))
            {
                var kv = pair.Split('=', 2);
                query[kv[0]] = kv.Length > 1 ? kv[1] : "";
            }
        var route = endpoint.FindRoute(method, path, out refusal);
        if (route == null) return null;
        var body = JsonDocument.Parse(json ?? "{}").RootElement.Clone();
        return endpoint.SubmitAsync(route, new AutomationRequest(method, path, query, body));
    }

    public static AutomationResponse Answered(Task<AutomationResponse> task)
    {
        Assert.True(task.IsCompletedSuccessfully, "not answered");
        return task.Result;
    }

    public JsonElement Json(AutomationResponse r)
    {
        Assert.Equal("application/json", r.contentType);
        return JsonDocument.Parse(r.body).RootElement.Clone();
    }

    /// <summary>A request that must succeed; its JSON answer.</summary>
    public JsonElement Ok(string method, string target, string? json = null)
    {
        var r = Call(method, target, json);
        Assert.True(r.status == 200, $"{method} {target} {json}: {r.status} {r.Text}");
        var j = Json(r);
        Assert.True(j.GetProperty("ok").GetBoolean());
        return j;
    }

    public static JsonElement Element(JsonElement listing, string path) =>
        listing.GetProperty("elements").EnumerateArray().FirstOrDefault(e => e.GetProperty("path").GetString() == path) is { ValueKind: JsonValueKind.Object } e
            ? e
            : throw new Xunit.Sdk.XunitException($"no element {path} listed");

    public void Dispose() => endpoint.Dispose();
}
