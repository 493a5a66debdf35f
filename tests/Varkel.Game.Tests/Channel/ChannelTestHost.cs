using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Varkel.Engine.Hosting;
using Varkel.Engine.Logging;
using Varkel.Engine.Scenes;
using Varkel.Game.Services.Clock;

namespace Varkel.Game.Tests.Channel;

/// <summary>A headless host with a decorator scene object, a device clock fixed at <see cref="DeviceTime"/> and captured log lines.</summary>
internal sealed class ChannelTestHost : IDisposable
{
    public static readonly DateTimeOffset DeviceTime = new(2026, 3, 1, 12, 0, 0, TimeSpan.Zero);

    public readonly GameHost host = new();
    public readonly LogCapture log = LogCapture.Start();
    public readonly SceneObject root;

    public ChannelTestHost()
    {
        host.RunInFrame(() => DateUtil.UseDeviceClock(new ManualDeviceClock(DeviceTime, TimeZoneInfo.Utc)));
        root = host.Scenes.CreateScene("decorator").CreateObject("root");
    }

    /// <summary>Steps frames (sleeping between idle ones) until the condition holds; fails after ten seconds.</summary>
    public void RunUntil(Func<bool> condition) =>
        Assert.True(host.RunUntil(condition, TimeSpan.FromSeconds(10)), "the condition never held");

    public void Dispose()
    {
        host.Dispose();
        log.Dispose();
    }
}

/// <summary>One request a <see cref="LoopbackServer"/> received.</summary>
internal sealed record ReceivedRequest(string method, string path, string? contentType, string body);

/// <summary>An HTTP server on 127.0.0.1 (a free port) that answers every request with the given handler.</summary>
internal sealed class LoopbackServer : IAsyncDisposable
{
    private readonly WebApplication app;
    private readonly List<ReceivedRequest> requests = new();

    private LoopbackServer(WebApplication app) => this.app = app;

    public string baseUrl { get; private set; } = string.Empty;

    public IReadOnlyList<ReceivedRequest> Requests
    {
        get
        {
            lock (requests)
            {
                return requests.ToArray();
            }
        }
    }

    /// <summary>A server that answers with a status and a JSON body.</summary>
    public static Task<LoopbackServer> Answering(int status, string body) => Start(async context =>
    {
        context.Response.StatusCode = status;
        context.Response.ContentType = "application/json";
        await context.Response.WriteAsync(body);
    });

    /// <summary>A server that accepts the request and never answers.</summary>
    public static Task<LoopbackServer> Silent() => Start(context => Task.Delay(Timeout.Infinite, context.RequestAborted));

    public static async Task<LoopbackServer> Start(Func<HttpContext, Task> handler)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(o => o.Listen(IPAddress.Loopback, 0));
        var app = builder.Build();
        var server = new LoopbackServer(app);
        app.Run(async context =>
        {
            using var reader = new StreamReader(context.Request.Body);
            var body = await reader.ReadToEndAsync();
            lock (server.requests)
            {
                server.requests.Add(new ReceivedRequest(context.Request.Method, context.Request.Path, context.Request.ContentType, body));
            }

            await handler(context);
        });
        await app.StartAsync();
        server.baseUrl = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return server;
    }

    public async ValueTask DisposeAsync()
    {
        using var stopTimeout = new CancellationTokenSource(TimeSpan.FromSeconds(1));
        await app.StopAsync(stopTimeout.Token);
        await app.DisposeAsync();
    }
}
