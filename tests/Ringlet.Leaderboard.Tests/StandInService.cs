using System.Collections.Concurrent;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Ringlet.Leaderboard.Tests;

/// <summary>
/// A stand-in for the leaderboard service on a free loopback port, for answers the real one gives
/// only under load or from features of its own (503, 429, 202, tickets): sessions always start,
/// and each other endpoint answers what the test queues for it (200 "{}" when nothing is queued).
/// </summary>
public sealed class StandInService : IAsyncDisposable
{
    private readonly WebApplication app;
    private readonly ConcurrentDictionary<string, ConcurrentQueue<Canned>> answers = new();

    public sealed record Canned(int Status, string Json = "{}", int? RetryAfterSeconds = null);

    private StandInService(WebApplication app) => this.app = app;

    public Uri BaseUrl => new(app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First() + "/");

    /// <summary>Every request but the sessions, as "METHOD path".</summary>
    public ConcurrentQueue<string> Requests { get; } = new();

    public static async Task<StandInService> StartAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        builder.Logging.ClearProviders();
        var app = builder.Build();
        var service = new StandInService(app);
        app.MapPost("/v1/sessions", () => Results.Text("""{"token": "stand-in-token", "expiresAt": "2099-01-01T00:00:00+00:00"}""", "application/json"));
        app.Map("/{**path}", service.Answer);
        await app.StartAsync();
        return service;
    }

    /// <summary>Queues the next answer of "METHOD path" (for example "POST v1/leaderboards/19334/runs").</summary>
    public void Queue(string request, Canned answer) => answers.GetOrAdd(request, _ => new()).Enqueue(answer);

    private async Task Answer(HttpContext context)
    {
        string request = $"{context.Request.Method} {context.Request.Path.Value!.TrimStart('/')}";
        Requests.Enqueue(request);
        await context.Request.Body.CopyToAsync(Stream.Null);
        var canned = answers.TryGetValue(request, out var queue) && queue.TryDequeue(out var next) ? next : new Canned(200);
        context.Response.StatusCode = canned.Status;
        if (canned.RetryAfterSeconds is { } seconds) context.Response.Headers.RetryAfter = seconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
        context.Response.ContentType = "application/json";
        await context.Response.WriteAsync(canned.Json);
    }

    public async ValueTask DisposeAsync()
    {
        await app.StopAsync();
        await app.DisposeAsync();
    }
}
