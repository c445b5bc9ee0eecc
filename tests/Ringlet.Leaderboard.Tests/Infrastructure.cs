using System.Collections.Concurrent;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Reflection;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Ringlet.Leaderboard.Core;
using Xunit.Sdk;

namespace Ringlet.Leaderboard.Tests;

/// <summary>The Redis that CI starts (RINGLET_TEST_REDIS=host:port), checked once per test run.</summary>
public static class TestRedis
{
    public const string Variable = "RINGLET_TEST_REDIS";

    private static readonly Lazy<(string? Address, string? Reason)> Probe = new(Check);

    public static string? Address => Probe.Value.Address;

    /// <summary>Why the Redis tests are skipped, or null when a Redis answers.</summary>
    public static string? SkipReason => Probe.Value.Reason;

    // Kept for the whole run; its watchdog stops it when the test process ends.
    private static PrivateRedis? privateRedis;

    private static (string?, string?) Check()
    {
        var (address, reason) = Find();
        if (reason != null) SkipReport.Note(reason);
        return (address, reason);
    }

    private static (string?, string?) Find()
    {
        string? address = Environment.GetEnvironmentVariable(Variable);
        if (string.IsNullOrWhiteSpace(address))
        {
            if (PrivateRedis.ServerPath == null)
                return (null, $"Redis tests skipped: {Variable} is not set and redis-server is not on the PATH (install redis-server, or set {Variable}=HOST:PORT)");
            try
            {
                privateRedis = PrivateRedis.StartVolatile();
                return (privateRedis.Address, null);
            }
            catch (Exception e) when (e is InvalidOperationException or IOException or System.ComponentModel.Win32Exception)
            {
                return (null, $"Redis tests skipped: a private redis-server did not start ({e.Message.ReplaceLineEndings(" ")})");
            }
        }
        try
        {
            var parts = address.Split(':');
            using var client = new TcpClient();
            if (!client.ConnectAsync(parts[0], int.Parse(parts[1])).Wait(TimeSpan.FromSeconds(2))) throw new TimeoutException();
            var stream = client.GetStream();
            stream.Write("PING\r\n"u8);
            stream.ReadTimeout = 2000;
            var buffer = new byte[16];
            int read = stream.Read(buffer);
            if (!Encoding.ASCII.GetString(buffer, 0, read).StartsWith("+PONG")) throw new IOException("no PONG");
            return (address, null);
        }
        catch (Exception e)
        {
            return (null, $"Redis tests skipped: no redis-server answers at {Variable}={address} ({e.GetType().Name})");
        }
    }
}

/// <summary>
/// Why tests were skipped, one reason a line, in a file beside the tests; the test project prints
/// it after the run, so the summary of <c>dotnet test</c> says why.
/// </summary>
public static class SkipReport
{
    private static readonly object Gate = new();
    private static readonly HashSet<string> Noted = new();

    public static void Note(string reason)
    {
        lock (Gate)
        {
            if (!Noted.Add(reason)) return;
            try { File.AppendAllText(Path.Combine(AppContext.BaseDirectory, "skipped-because.txt"), reason + Environment.NewLine); }
            catch (IOException) { }
        }
    }
}

/// <summary>
/// Test data rows, one per store name given; the "redis" row is reported as skipped, with the
/// reason, when no Redis answers. Extra values are appended after the store name.
/// </summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = true)]
public sealed class StoreDataAttribute(string store, params object[] more) : DataAttribute
{
    public override string? Skip
    {
        get => store == "redis" ? TestRedis.SkipReason : base.Skip;
        set => base.Skip = value;
    }

    public override IEnumerable<object[]> GetData(MethodInfo testMethod) => new[] { new object[] { store }.Concat(more).ToArray() };
}

/// <summary>
/// Rows of (store, case) for every case name in the test class's static property
/// <paramref name="casesProperty"/>; skipped like <see cref="StoreDataAttribute"/> for Redis.
/// </summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = true)]
public sealed class StoreCasesAttribute(string store, string casesProperty) : DataAttribute
{
    public override string? Skip
    {
        get => store == "redis" ? TestRedis.SkipReason : base.Skip;
        set => base.Skip = value;
    }

    public override IEnumerable<object[]> GetData(MethodInfo testMethod)
    {
        var cases = (IEnumerable<string>)testMethod.DeclaringType!.GetProperty(casesProperty, BindingFlags.Public | BindingFlags.Static)!.GetValue(null)!;
        return cases.Select(name => new object[] { store, name });
    }
}

/// <summary>A clock that only moves when a test moves it.</summary>
public sealed class ManualClock : TimeProvider
{
    private DateTimeOffset now = new(2026, 1, 1, 12, 0, 0, TimeSpan.Zero);

    public override DateTimeOffset GetUtcNow() => now;

    public void Advance(TimeSpan by) => now += by;
}

/// <summary>Makes a store of each kind on a fresh, private space (temporary folder or key prefix).</summary>
public sealed class StoreScope : IAsyncDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "ringlet-lb-tests", Guid.NewGuid().ToString("N"));

    public StoreScope(string kind)
    {
        Kind = kind;
        RedisPrefix = $"ringlet-test-{Guid.NewGuid():N}:";
        Store = kind switch
        {
            "memory" => new InMemoryLeaderboardStore(),
            "sqlite" => new SqliteLeaderboardStore(folder),
            "redis" => new RedisLeaderboardStore(TestRedis.Address ?? throw new InvalidOperationException("no Redis"), RedisPrefix),
            _ => throw new ArgumentException(kind),
        };
    }

    public string Kind { get; }
    public string RedisPrefix { get; }
    public string Folder => folder;
    public ILeaderboardStore Store { get; }

    public async ValueTask DisposeAsync()
    {
        if (Store is RedisLeaderboardStore redis) await redis.DeleteAllAsync();
        (Store as IDisposable)?.Dispose();
        await ScratchFolder.RemoveAsync(folder);
    }
}

/// <summary>The real leaderboard server, on 127.0.0.1 at a free port, with its own store space.</summary>
public sealed class RunningServer : IAsyncDisposable
{
    public const string AdminKeyValue = "test-admin-key-4f1c-9d2e-7a5b-3c8f-1e6d";

    private readonly WebApplication app;
    private readonly string? folder;
    private readonly string? redisPrefix;

    private RunningServer(WebApplication app, string? folder, string? redisPrefix)
    {
        this.app = app;
        this.folder = folder;
        this.redisPrefix = redisPrefix;
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        BaseUrl = new Uri(address + "/");
        Http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 64 }) { BaseAddress = BaseUrl, Timeout = TimeSpan.FromSeconds(30) };
    }

    public Uri BaseUrl { get; }
    public HttpClient Http { get; }
    public IServiceProvider Services => app.Services;

    /// <summary>
    /// Starts a server. Rate limits are off unless <paramref name="settings"/> sets them; the admin
    /// key is <see cref="AdminKeyValue"/> unless <paramref name="withAdminKey"/> is false.
    /// <paramref name="sharedRedisPrefix"/> lets two servers use one Redis space.
    /// </summary>
    public static async Task<RunningServer> StartAsync(string store, TimeProvider? clock = null, bool withAdminKey = true,
        string? sharedRedisPrefix = null, params string[] settings)
    {
        string? folder = null, prefix = null;
        var args = new List<string>
        {
            "--urls", "http://127.0.0.1:0",
            "--store", store,
            "--Logging:LogLevel:Default=Warning",
            "--Leaderboard:SessionsPerMinute=0",
            "--Leaderboard:ScoresPerMinute=0",
            "--Leaderboard:ScoresPerMemberPerMinute=0",
            "--Leaderboard:AdminPerMinute=0",
            "--accept-unverified",
            // Runs made by the tests carry no ticket; the ticket tests turn the rule back on.
            "--Leaderboard:TicketedRunsOnly=false",
            "--Leaderboard:Leaderboards:0:Key=weekly",
            "--Leaderboard:Leaderboards:0:Keep=latest",
        };
        if (withAdminKey) args.Add($"--Leaderboard:AdminKey={AdminKeyValue}");
        if (store == "sqlite")
        {
            folder = Path.Combine(Path.GetTempPath(), "ringlet-lb-tests", Guid.NewGuid().ToString("N"));
            args.AddRange(new[] { "--data", folder });
        }
        if (store == "redis")
        {
            prefix = sharedRedisPrefix ?? $"ringlet-test-{Guid.NewGuid():N}:";
            // The tests' Redis may keep nothing on disk, and is shared by busy test runs: durability and
            // the short timeouts have tests of their own, on a Redis of their own.
            args.AddRange(new[] { "--redis", TestRedis.Address ?? throw new InvalidOperationException("no Redis"), $"--Leaderboard:RedisPrefix={prefix}",
                "--allow-volatile-redis", "--Leaderboard:RedisTimeoutMs=5000" });
        }
        args.AddRange(settings);
        var app = LeaderboardServer.Build(args.ToArray(), clock);
        await app.StartAsync();
        return new RunningServer(app, folder, sharedRedisPrefix == null ? prefix : null);
    }

    /// <summary>Starts a server with exactly these arguments; the caller owns whatever store they name.</summary>
    public static async Task<RunningServer> StartOnAsync(string[] args, Action<ILoggingBuilder>? logging = null)
    {
        var app = LeaderboardServer.Build(args, logging: logging);
        await app.StartAsync();
        return new RunningServer(app, null, null);
    }

    public async Task<string> StartSessionAsync(string guest = "Player23")
    {
        using var response = await PostAsync("v1/sessions", new { guest });
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        return (await JsonAsync(response)).GetProperty("token").GetString()!;
    }

    /// <summary>A session bound to <paramref name="member"/> with that member's test install secret.</summary>
    public async Task<string> SessionForAsync(string member, string? secret = null)
    {
        using var response = await PostAsync("v1/sessions", new { guest = "Player23", member, secret = secret ?? SecretFor(member) });
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        return (await JsonAsync(response)).GetProperty("token").GetString()!;
    }

    /// <summary>Sends a run's recording with <paramref name="bearer"/>'s session.</summary>
    public async Task<HttpResponseMessage> PostRunAsync(byte[] recording, string? bearer, string key = LeaderboardRules.ScoreLeaderboardKey)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, $"v1/leaderboards/{key}/runs") { Content = new ByteArrayContent(recording) };
        request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/octet-stream");
        if (bearer != null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", bearer);
        return await Http.SendAsync(request);
    }

    /// <summary>A made-up install secret, the same for a member every time.</summary>
    public static string SecretFor(string member) => Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(Encoding.UTF8.GetBytes(member)));

    public Task<HttpResponseMessage> PostAsync(string path, object body, string? bearer = null) =>
        SendAsync(HttpMethod.Post, path, JsonSerializer.Serialize(body), bearer);

    public async Task<HttpResponseMessage> SendAsync(HttpMethod method, string path, string? body = null, string? bearer = null)
    {
        using var request = new HttpRequestMessage(method, path);
        if (body != null) request.Content = new StringContent(body, Encoding.UTF8, "application/json");
        if (bearer != null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", bearer);
        return await Http.SendAsync(request);
    }

    /// <summary>Sends a body as raw bytes, for bodies that are not valid UTF-8.</summary>
    public async Task<HttpResponseMessage> SendBytesAsync(HttpMethod method, string path, byte[] body, string? bearer = null)
    {
        using var request = new HttpRequestMessage(method, path) { Content = new ByteArrayContent(body) };
        request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        if (bearer != null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", bearer);
        return await Http.SendAsync(request);
    }

    public async Task<JsonElement> SubmitAsync(string token, string member, int score, string key = LeaderboardRules.ScoreLeaderboardKey)
    {
        using var response = await PostAsync($"v1/leaderboards/{key}/scores", new { member, score }, token);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        return await JsonAsync(response);
    }

    public async Task<(string Member, int Rank, int Score)> MemberAsync(string member, string key = LeaderboardRules.ScoreLeaderboardKey)
    {
        using var response = await Http.GetAsync($"v1/leaderboards/{key}/members/{member}");
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        var json = await JsonAsync(response);
        return (json.GetProperty("member").GetString()!, json.GetProperty("rank").GetInt32(), json.GetProperty("score").GetInt32());
    }

    public async Task<List<(string Member, int Rank, int Score)>> TopAsync(string key = LeaderboardRules.ScoreLeaderboardKey, int count = 100)
    {
        using var response = await Http.GetAsync($"v1/leaderboards/{key}/top?count={count}");
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        var json = await JsonAsync(response);
        return json.GetProperty("entries").EnumerateArray()
            .Select(e => (e.GetProperty("member").GetString()!, e.GetProperty("rank").GetInt32(), e.GetProperty("score").GetInt32()))
            .ToList();
    }

    public static async Task<JsonElement> JsonAsync(HttpResponseMessage response)
    {
        using var document = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        return document.RootElement.Clone();
    }

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        if (redisPrefix != null)
        {
            using var cleaner = new RedisLeaderboardStore(TestRedis.Address!, redisPrefix);
            await cleaner.DeleteAllAsync();
        }
        await app.StopAsync();
        await app.DisposeAsync();
        if (folder != null) await ScratchFolder.RemoveAsync(folder);
    }
}

public static class ProblemAssert
{
    /// <summary>An RFC 9457 problem: its media type, status, title and detail, and the older clients' "error".</summary>
    public static async Task IsAsync(HttpResponseMessage response, HttpStatusCode status, string message)
    {
        Assert.Equal("application/problem+json", response.Content.Headers.ContentType?.MediaType);
        var body = await RunningServer.JsonAsync(response);
        Assert.Equal((int)status, body.GetProperty("status").GetInt32());
        Assert.False(string.IsNullOrEmpty(body.GetProperty("title").GetString()));
        Assert.Equal(message, body.GetProperty("detail").GetString());
        Assert.Equal(message, body.GetProperty("error").GetString());
    }
}

/// <summary>Keeps every log entry of a server, for tests that read its log.</summary>
public sealed class CapturedLog : ILoggerProvider
{
    private readonly ConcurrentQueue<(string Category, LogLevel Level, string Message, Exception? Exception)> lines = new();

    public IReadOnlyList<(string Category, LogLevel Level, string Message, Exception? Exception)> Lines => lines.ToArray();

    public void AddTo(ILoggingBuilder logging)
    {
        logging.AddProvider(this);
        logging.AddFilter<CapturedLog>(null, LogLevel.Trace);
    }

    public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);

    public void Dispose() { }

    private sealed class Logger(CapturedLog owner, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            owner.lines.Enqueue((category, logLevel, formatter(state, exception), exception));
    }
}

/// <summary>A fresh folder under the temporary folder's ringlet-lb-tests, removed with whatever is in it.</summary>
public sealed class ScratchFolder : IDisposable
{
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "ringlet-lb-tests", Guid.NewGuid().ToString("N"));

    public ScratchFolder() => Directory.CreateDirectory(Path);

    public void Dispose() => RemoveAsync(Path).GetAwaiter().GetResult();

    /// <summary>
    /// Removes a test's folder. SQLite's pooled connections keep its files open and write them
    /// as they close, so the pools are closed first, and a removal that races a late write is tried again.
    /// </summary>
    public static async Task RemoveAsync(string folder)
    {
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        for (int attempt = 0; attempt < 5 && Directory.Exists(folder); attempt++)
        {
            try { Directory.Delete(folder, recursive: true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { await Task.Delay(50); }
        }
    }
}
