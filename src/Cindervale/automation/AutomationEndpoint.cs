using System.Collections.Concurrent;
using Cindervale.Engine;

namespace Cindervale.automation;

/// <summary>
/// A route's work, run on the main loop between frames: each step yields null to let one frame
/// pass (the input it queued is handled in that frame) and finally yields the answer. A route
/// checks everything before it queues any input, so a refused request changes nothing.
/// </summary>
public delegate IEnumerable<AutomationResponse?> RouteHandler(AutomationCall call);

/// <summary>One route of the table: a method, a path and its handler.</summary>
public sealed record AutomationRoute(string method, string path, RouteHandler handler, string summary);

/// <summary>What a route's handler is given: the request, the world and the endpoint's helpers.</summary>
public sealed class AutomationCall
{
    public AutomationCall(AutomationEndpoint endpoint, AutomationRequest request)
    {
        this.endpoint = endpoint;
        this.request = request;
    }

    public readonly AutomationEndpoint endpoint;
    public readonly AutomationRequest request;
    public World world => endpoint.world;
    public IAutomationView view => endpoint.view;
}

/// <summary>
/// The UI-automation endpoint of one world: the route table and the main-loop side of every
/// request. The server's threads only queue requests here and wait; <see cref="Pump"/> (after
/// each frame) serves them in arrival order, one at a time, so a tap or a drag spans the frames a
/// person's would and the next request sees its outcome.
/// </summary>
public sealed class AutomationEndpoint : IDisposable
{
    /// <summary>How long a connection waits for the main loop's answer.</summary>
    public TimeSpan answerTimeout = TimeSpan.FromSeconds(30);

    public readonly World world;
    public IAutomationView view;
    public IProfileSource profile;

    readonly object routeGate = new();
    readonly List<AutomationRoute> routes = new();
    readonly ConcurrentQueue<Job> inbox = new();
    Job? current;
    AutomationServer? server;
    bool pumping, disposed;

    sealed class Job
    {
        public required AutomationRoute route;
        public required AutomationRequest request;
        public readonly TaskCompletionSource<AutomationResponse> answer = new(TaskCreationOptions.RunContinuationsAsynchronously);
        public IEnumerator<AutomationResponse?>? steps;
        public volatile bool abandoned;
    }

    /// <summary>An endpoint with the standard routes (see <see cref="AutomationRoutes"/>), not yet listening.</summary>
    public AutomationEndpoint(World world, IAutomationView? view = null, IProfileSource? profile = null)
    {
        this.world = world;
        this.view = view ?? new CanvasView();
        this.profile = profile ?? new PlayerProfileSource();
        foreach (var r in AutomationRoutes.Table) Map(r);
        world.FrameEnded += Pump;
    }

    /// <summary>The port the server listens on, or 0 when it does not listen.</summary>
    public int Port => server?.Port ?? 0;

    /// <summary>Starts listening on 127.0.0.1:<paramref name="port"/> (0: any free port); throws SocketException when the port is taken.</summary>
    public void Listen(int port)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (server != null) throw new InvalidOperationException("AutomationEndpoint.Listen - already listening");
        server = new AutomationServer(this, port);
    }

    /// <summary>Adds a route, or replaces the one with the same method and path.</summary>
    public void Map(AutomationRoute route)
    {
        lock (routeGate)
        {
            routes.RemoveAll(r => r.method == route.method && r.path == route.path);
            routes.Add(route);
        }
    }

    public IReadOnlyList<AutomationRoute> Routes
    {
        get
        {
            lock (routeGate) return routes.ToArray();
        }
    }

    /// <summary>The route for a method and path; null with a 404 (no such path) or 405 (no such method on it). Any thread.</summary>
    public AutomationRoute? FindRoute(string method, string path, out AutomationResponse? refusal)
    {
        refusal = null;
        List<string>? allowed = null;
        lock (routeGate)
        {
            foreach (var r in routes)
            {
                if (r.path != path) continue;
                if (r.method == method) return r;
                (allowed ??= new()).Add(r.method);
            }
        }
        if (allowed == null)
        {
            refusal = AutomationResponse.Error(404, $"no route {path}; GET /routes lists them");
            return null;
        }
        var allow = string.Join(", ", allowed);
        refusal = AutomationResponse.Error(405, $"{path} takes {allow}, not {method}", new[] { ("Allow", allow) });
        return null;
    }

    /// <summary>Queues a request for the main loop and waits for its answer. Any thread but the main loop's.</summary>
    public AutomationResponse Submit(AutomationRoute route, AutomationRequest request)
    {
        var task = SubmitAsync(route, request, out var job);
        if (task.Wait(answerTimeout)) return task.Result;
        job.abandoned = true;
        return AutomationResponse.Error(503, job.steps == null
            ? $"the game did not take the request within {answerTimeout.TotalSeconds:0} s; it was dropped"
            : $"the game did not finish the request within {answerTimeout.TotalSeconds:0} s; it goes on");
    }

    /// <summary>Queues a request for the main loop; the task completes when <see cref="Pump"/> has answered it.</summary>
    public Task<AutomationResponse> SubmitAsync(AutomationRoute route, AutomationRequest request) => SubmitAsync(route, request, out _);

    Task<AutomationResponse> SubmitAsync(AutomationRoute route, AutomationRequest request, out Job job)
    {
        job = new Job { route = route, request = request };
        if (disposed) job.answer.TrySetResult(Closing);
        else inbox.Enqueue(job);
        return job.answer.Task;
    }

    static AutomationResponse Closing => AutomationResponse.Error(503, "the game is closing");

    /// <summary>
    /// Serves queued requests; the main loop calls it between frames (the endpoint hooks the
    /// world's frame end). A request that needs frames keeps the others waiting until it is done.
    /// </summary>
    public void Pump()
    {
        if (pumping || disposed) return;
        pumping = true;
        world.MakeCurrent();
        try
        {
            if (current != null && !Advance(current)) return;
            current = null;
            while (inbox.TryDequeue(out var job))
            {
                if (job.abandoned) continue;
                try
                {
                    job.steps = job.route.handler(new AutomationCall(this, job.request)).GetEnumerator();
                }
                catch (Exception e)
                {
                    Fail(job, e);
                    continue;
                }
                if (!Advance(job))
                {
                    current = job;
                    return;
                }
            }
        }
        finally
        {
            pumping = false;
        }
    }

    /// <summary>Runs the job's next step; true when it has answered (or failed).</summary>
    bool Advance(Job job)
    {
        try
        {
            if (!job.steps!.MoveNext())
            {
                job.answer.TrySetResult(AutomationResponse.Error(500, $"{job.route.method} {job.route.path} ended without an answer"));
                return true;
            }
            var answer = job.steps.Current;
            if (answer == null) return false;
            job.answer.TrySetResult(answer);
            job.steps.Dispose();
            return true;
        }
        catch (Exception e)
        {
            Fail(job, e);
            return true;
        }
    }

    static void Fail(Job job, Exception e)
    {
        Log.Error($"automation: {job.route.method} {job.route.path} threw: {e}");
        job.answer.TrySetResult(AutomationResponse.Error(500, $"{job.route.method} {job.route.path} failed: {e.Message}"));
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        world.FrameEnded -= Pump;
        current?.answer.TrySetResult(Closing);
        current = null;
        while (inbox.TryDequeue(out var job)) job.answer.TrySetResult(Closing);
        // after the answers, so that the connections waiting for them can still write them
        server?.Dispose();
    }
}
