/*
 * Follows an endpoint from start to stop, through the Automation class that keeps one for a world
 * and through an AutomationEndpoint made directly. The tests set static state, such as the
 * profile's user level and the platform's running flag, and one captures the log; sharing a
 * collection keeps them from running in parallel with its other tests. Endpoints that listen are
 * stopped in a finally block, so a failed check leaves no port open.
 */
using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using Cindervale.automation;
using Cindervale.Engine;
using Cindervale.platform;
using Cindervale.Tests.Engine.Logging;
using Quorvane;

namespace Cindervale.Tests.Automation;

/// <summary>Starting and stopping the endpoint of a world: off by default, one per world, never fatal to the game.</summary>
[Collection(GlobalLogCollection.Name)]
public sealed class AutomationStartTests
{
    [Fact]
    public void ItIsOffUntilStartedAndStartsOncePerWorld()
    {
        var world = new World(1);
        Assert.Null(Cindervale.automation.Automation.Of(world).endpoint);

        var a = Cindervale.automation.Automation.Start(world, 0);
        try
        {
            Assert.NotNull(a);
            // Port 0 was asked for, so a number other than 0 is the one the system gave.
            Assert.NotEqual(0, a!.Port);
            Assert.Same(a, Cindervale.automation.Automation.Start(world, 0));
        }
        finally
        {
            Cindervale.automation.Automation.Stop(world);
        }
        Assert.Null(Cindervale.automation.Automation.Of(world).endpoint);
        using var probe = new TcpClient();
        // The port is still known after the stop, but nothing listens on it any more.
        Assert.ThrowsAny<SocketException>(() => probe.Connect(IPAddress.Loopback, a.Port));
    }

    [Fact]
    public void TheProfilesAdTestSwitchStartsItOnceTheGameRuns()
    {
        var world = new World(1);
        Cindervale.automation.Automation.StartWhenProfileAsks(world, 0);
        try
        {
            // Neither this call nor the one after isRunning is set carries AD_TEST, so no endpoint
            // may appear.
            Profile.SetUserLv(Profile.DEFAULT_USER_LV);
            PlatformServices.Current.isRunning = true;
            Profile.SetUserLv(Profile.DEFAULT_USER_LV);
            Assert.Null(Cindervale.automation.Automation.Of(world).endpoint);

            // The start happens within this call: the endpoint is read directly afterwards, with
            // no frame stepped.
            Profile.SetUserLv(Profile.DEFAULT_USER_LV | Profile.AD_TEST);
            var endpoint = Cindervale.automation.Automation.Of(world).endpoint;
            Assert.NotNull(endpoint);
            using var client = new TcpClient();
            client.Connect(IPAddress.Loopback, endpoint!.Port);
            // the switch set again (a later server answer) keeps the one that runs
            Profile.SetUserLv(Profile.DEFAULT_USER_LV | Profile.AD_TEST | Profile.LOG_LOCAL);
            Assert.Same(endpoint, Cindervale.automation.Automation.Of(world).endpoint);
        }
        finally
        {
            Cindervale.automation.Automation.Stop(world);
        }
    }

    [Fact]
    public void APortInUseIsLoggedAndTheGameGoesOnWithoutIt()
    {
        // Occupies a free port first, so that the start below is certain to find its port in use.
        var taken = new TcpListener(IPAddress.Loopback, 0);
        taken.Start();
        using var log = new LogCapture();
        try
        {
            var world = new World(1);
            int port = ((IPEndPoint)taken.LocalEndpoint).Port;
            Assert.Null(Cindervale.automation.Automation.Start(world, port));
            Assert.Null(Cindervale.automation.Automation.Of(world).endpoint);
            Assert.True(log.Sink.Contains(LogLevel.Error, $"automation: cannot listen on 127.0.0.1:{port}"));
            // The world must still step without throwing after the failed start.
            world.Step(1 / 60f);
        }
        finally
        {
            taken.Stop();
        }
    }

    [Fact]
    public void StoppingAnswersWhatWaitsAndRefusesWhatComesAfter()
    {
        var world = new World(1);
        var endpoint = new AutomationEndpoint(world);
        var route = endpoint.FindRoute("GET", "/routes", out _)!;
        var request = new AutomationRequest("GET", "/routes", new Dictionary<string, string>(), JsonDocument.Parse("{}").RootElement);
        // No frame is stepped, so the request is still queued when Dispose runs and has to be
        // answered by it with 503.
        var waiting = endpoint.SubmitAsync(route, request);
        endpoint.Dispose();
        Assert.Equal(503, AutomationFixture.Answered(waiting).status);
        // A later request gets a finished task at once, so its caller does not wait for frames
        // that will not serve it.
        Assert.Equal(503, AutomationFixture.Answered(endpoint.SubmitAsync(route, request)).status);
        // once stopped it no longer serves on frames
        world.Step(1 / 60f);
    }
}
