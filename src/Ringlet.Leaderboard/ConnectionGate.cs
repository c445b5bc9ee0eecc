using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Runtime.InteropServices;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.Extensions.Options;

namespace Ringlet.Leaderboard;

/// <summary>
/// The first step of every connection: at most <see cref="Max"/> open at once, below the process's
/// open-file limit, so a flood of idle connections can never leave the service without a file for
/// its store, its log or the next player (it closes the extra ones at once, and serves again as
/// soon as the flood ends); at most <see cref="PerAddress"/> from one address, so one machine
/// cannot fill even that; and the last tenth of the cap only for addresses that hold at most
/// <see cref="Light"/> connections, as a player does, so a flood spread over many addresses still
/// leaves room for players. Refusals are summed up in the log every ten seconds, never a line each.
/// </summary>
public sealed class ConnectionGate
{
    private static readonly long Interval = Stopwatch.Frequency * 10;

    private readonly ConcurrentDictionary<IPAddress, int> open = new();
    private readonly HashSet<IPAddress> exempt;
    private readonly ILogger log;
    private readonly object gate = new();
    private int total;
    private long lastLine = long.MinValue;
    private int refusedAtCap, refusedPerAddress;

    public ConnectionGate(int max, int perAddress, IEnumerable<IPAddress> exempt, ILogger log)
    {
        Max = max;
        PerAddress = perAddress;
        this.exempt = exempt.ToHashSet();
        this.log = log;
    }

    public int Max { get; }
    public int PerAddress { get; }

    /// <summary>Connections an address may hold and still count as a player's, for the reserve.</summary>
    public const int Light = 4;

    /// <summary>The connections kept for light addresses: a tenth of the cap.</summary>
    public int Reserve => Max / 10;

    /// <summary>Connections open now.</summary>
    public int Open => Volatile.Read(ref total);

    public async Task OnConnectionAsync(ConnectionContext connection, ConnectionDelegate next)
    {
        var address = (connection.RemoteEndPoint as IPEndPoint)?.Address;
        bool counted = address != null && !exempt.Contains(address);
        bool inTotal = false;
        try
        {
            int held = counted ? open.AddOrUpdate(address!, 1, (_, n) => n + 1) : 1;
            if (PerAddress > 0 && held > PerAddress)
            {
                Refused(ref refusedPerAddress);
                return; // returning closes the connection
            }
            inTotal = true;
            int now = Interlocked.Increment(ref total);
            if (now > Max || (held > Light && now > Max - Reserve))
            {
                Refused(ref refusedAtCap);
                return;
            }
            await next(connection);
        }
        finally
        {
            if (counted) Release(address!);
            if (inTotal) Interlocked.Decrement(ref total);
        }
    }

    private void Release(IPAddress address)
    {
        while (open.TryGetValue(address, out int n))
        {
            if (n <= 1 ? open.TryRemove(KeyValuePair.Create(address, n)) : open.TryUpdate(address, n - 1, n)) return;
        }
    }

    private void Refused(ref int counter)
    {
        Interlocked.Increment(ref counter);
        int atCap, perAddress;
        lock (gate)
        {
            long now = Stopwatch.GetTimestamp();
            if (lastLine != long.MinValue && now - lastLine < Interval) return;
            lastLine = now;
            atCap = Interlocked.Exchange(ref refusedAtCap, 0);
            perAddress = Interlocked.Exchange(ref refusedPerAddress, 0);
        }
        log.LogWarning("Connections closed at once: {AtCap} at the cap of {Max} open at once ({Open} open), {PerAddress} over {Limit} from one address (since the last line)",
            atCap, Max, Open, perAddress, PerAddress);
    }

    /// <summary>
    /// The cap of connections for an open-file limit: the limit less a reserve for the store, the log
    /// and the runtime (a tenth of it, at least 256), and at most 50,000 (about 1 GiB of connections).
    /// </summary>
    public static int CapFor(long openFileLimit) =>
        (int)Math.Clamp(openFileLimit - Math.Max(256, openFileLimit / 10), 64, 50_000);

    /// <summary>This process's soft limit of open files; null where there is none to read (Windows).</summary>
    public static long? OpenFileLimit()
    {
        if (OperatingSystem.IsWindows()) return null;
        int resource = OperatingSystem.IsMacOS() || OperatingSystem.IsFreeBSD() ? 8 : 7; // RLIMIT_NOFILE
        return getrlimit(resource, out var limit) == 0 ? (long)Math.Min(limit.Current, long.MaxValue) : null;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct RLimit
    {
        public ulong Current;
        public ulong Maximum;
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int getrlimit(int resource, out RLimit limit);
}

public static class ConnectionLimits
{
    /// <summary>What a player's body must keep up once its first 3 s are past: 1 KiB a second (a 3 KiB run in a few seconds; a trickle is cut off).</summary>
    public static readonly MinDataRate MinBodyRate = new(bytesPerSecond: 1024, gracePeriod: TimeSpan.FromSeconds(3));

    /// <summary>
    /// Kestrel's limits: the connection gate, a minimum data rate for request bodies, and shorter
    /// waits for an idle connection's next request (30 s) and for a request's headers (10 s).
    /// </summary>
    public static IServiceCollection AddConnectionLimits(this IServiceCollection services)
    {
        services.AddSingleton(provider =>
        {
            var settings = provider.GetRequiredService<IOptions<ServerSettings>>().Value;
            long? limit = ConnectionGate.OpenFileLimit();
            int cap = limit is { } files ? ConnectionGate.CapFor(files) : 50_000;
            if (settings.MaxConnections > 0)
            {
                if (settings.MaxConnections > cap)
                    throw new StartupException($"{ServerSettings.Section}:{nameof(ServerSettings.MaxConnections)} is {settings.MaxConnections}, more than the {cap} that this process's open-file limit ({limit}) leaves room for; raise the limit (ulimit -n) or lower the setting");
                cap = settings.MaxConnections;
            }
            var proxies = settings.KnownProxies.Select(p => IPAddress.Parse(p.Trim()));
            var log = provider.GetRequiredService<ILoggerFactory>().CreateLogger("Ringlet.Leaderboard.Connections");
            log.LogInformation("Connections: at most {Cap} open at once (open-file limit {Limit}), {PerAddress} from one address (0: no limit)",
                cap, limit?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "none", settings.ConnectionsPerAddress);
            return new ConnectionGate(cap, settings.ConnectionsPerAddress, proxies, log);
        });
        services.AddOptions<KestrelServerOptions>().Configure<IServiceProvider>((kestrel, provider) =>
        {
            kestrel.Limits.MinRequestBodyDataRate = MinBodyRate;
            kestrel.Limits.KeepAliveTimeout = TimeSpan.FromSeconds(30);
            kestrel.Limits.RequestHeadersTimeout = TimeSpan.FromSeconds(10);
            var gate = provider.GetRequiredService<ConnectionGate>();
            kestrel.ConfigureEndpointDefaults(listen => listen.Use(next => connection => gate.OnConnectionAsync(connection, next)));
        });
        return services;
    }
}
