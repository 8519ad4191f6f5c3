using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using Cindervale.automation;
using Cindervale.Engine;

namespace Cindervale.Tests.Automation;

/// <summary>Starting and stopping the endpoint of a world: off by default, one per world, never fatal to the game.</summary>
public sealed class AutomationStartTests
{
    [Fact]
    public void ItIsOffUntilStartedAndStartsOncePerWorld()
    {
        var world = new World(1);
        Assert.Null(Cindervale.automation.Automation.Of(world).endpoint);
        Assert.Null(Cindervale.automation.Automation.StartForAdTest(world, isAdTest: false));

        var a = Cindervale.automation.Automation.Start(world, 0);
        try
        {
            Assert.NotNull(a);
            Assert.NotEqual(0, a!.Port);
            Assert.Same(a, Cindervale.automation.Automation.Start(world, 0));
            Assert.Same(a, Cindervale.automation.Automation.StartForAdTest(world, isAdTest: true));
        }
        finally
        {
            Cindervale.automation.Automation.Stop(world);
        }
        Assert.Null(Cindervale.automation.Automation.Of(world).endpoint);
        using var probe = new TcpClient();
        Assert.ThrowsAny<SocketException>(() => probe.Connect(IPAddress.Loopback, a.Port));
    }

    [Fact]
    public void APortInUseIsLoggedAndTheGameGoesOnWithoutIt()
    {
        var taken = new TcpListener(IPAddress.Loopback, 0);
        taken.Start();
        var log = new MemoryLogSink();
        Log.AddSink(log);
        try
        {
            var world = new World(1);
            int port = ((IPEndPoint)taken.LocalEndpoint).Port;
            Assert.Null(Cindervale.automation.Automation.Start(world, port));
            Assert.Null(Cindervale.automation.Automation.Of(world).endpoint);
            Assert.True(log.Contains(LogLevel.Error, $"automation: cannot listen on 127.0.0.1:{port}"));
            world.Step(1 / 60f);
        }
        finally
        {
            Log.RemoveSink(log);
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
        var waiting = endpoint.SubmitAsync(route, request);
        endpoint.Dispose();
        Assert.Equal(503, AutomationFixture.Answered(waiting).status);
        Assert.Equal(503, AutomationFixture.Answered(endpoint.SubmitAsync(route, request)).status);
        // once stopped it no longer serves on frames
        world.Step(1 / 60f);
    }
}
