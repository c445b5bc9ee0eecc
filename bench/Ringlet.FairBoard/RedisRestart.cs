using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Http.Json;
using System.Net.Sockets;
using System.Text;

namespace Ringlet.FairBoard;

/// <summary>
/// A Redis of this program's own, filled with a million keys in its append-only file, under a
/// service that players write to without pause; then the Redis is killed (SIGKILL, by its process)
/// and started again on the same file. Measured: whether any write is taken while Redis loads its
/// file (none may be), how long after Redis is ready the first write is taken again, and whether
/// every write the service acknowledged is still there.
/// </summary>
public static class RedisRestart
{
    public static async Task<int> RunAsync(Options o)
    {
        int keys = o.Int("keys", 1_000_000), writers = o.Int("writers", 40);
        string server = o.Text("redis-server", "redis-server");
        string service = Path.GetFullPath(o.Text("service", "src/Ringlet.Leaderboard/bin/Release/net10.0/Ringlet.Leaderboard.dll"));
        if (!File.Exists(service)) throw new ArgumentException($"no service at {service}: build it (dotnet build -c Release src/Ringlet.Leaderboard) or give --service");
        string folder = Path.Combine(Path.GetTempPath(), "ringlet-fairboard-redis-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(folder);
        int redisPort = FreePort(), servicePort = FreePort();
        string[] redisArgs = ["--bind", "127.0.0.1", "--port", redisPort.ToString(CultureInfo.InvariantCulture), "--dir", folder, "--save", "",
            "--appendonly", "yes", "--appendfsync", "always", "--protected-mode", "yes"];
        Process? redis = null, leaderboard = null;
        try
        {
            redis = Start(server, redisArgs, Path.Combine(folder, "redis-1.log"));
            await UntilAsync(() => Send(redisPort, "PING").StartsWith("+PONG", StringComparison.Ordinal), "Redis to start");
            var fill = Stopwatch.StartNew();
            await FillAsync(redisPort, keys);
            Console.WriteLine($"redis-restart: {keys:N0} keys written to the append-only file in {fill.Elapsed.TotalSeconds:0.0} s ({AofBytes(folder) / 1e6:0} MB on disk)");

            leaderboard = Start("dotnet", [service, "--store", "redis", "--redis", $"127.0.0.1:{redisPort}", "--urls", $"http://127.0.0.1:{servicePort}",
                "--accept-unverified", "--Leaderboard:SessionsPerMinute=0", "--Leaderboard:ScoresPerMinute=0", "--Leaderboard:ScoresPerMemberPerMinute=0",
                "--Logging:LogLevel:Default=Warning"], Path.Combine(folder, "service.log"));
            using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = writers }) { BaseAddress = new Uri($"http://127.0.0.1:{servicePort}/"), Timeout = TimeSpan.FromSeconds(10) };
            await UntilAsync(async () => (await http.GetAsync("health/ready")).IsSuccessStatusCode, "the service to be ready");

            var acknowledged = new ConcurrentDictionary<string, int>();
            var answers = new ConcurrentQueue<(long At, int Status)>();
            using var stop = new CancellationTokenSource();
            var clock = Stopwatch.StartNew();
            var load = Enumerable.Range(0, writers).Select(i => WriteAsync(http, $"writer-{i:D2}", acknowledged, answers, clock, stop.Token)).ToList();

            await Task.Delay(TimeSpan.FromSeconds(5));
            long killedAt = clock.ElapsedTicks;
            redis.Kill(); // SIGKILL, this program's own redis-server only
            await redis.WaitForExitAsync();
            await Task.Delay(TimeSpan.FromSeconds(1));
            long startedAt = clock.ElapsedTicks;
            // Ready when Redis says so, once every part of its file is loaded ("loading:0" also shows between the parts).
            var ready = new TaskCompletionSource<long>(TaskCreationOptions.RunContinuationsAsynchronously);
            redis = Start(server, redisArgs, Path.Combine(folder, "redis-2.log"),
                line => { if (line.Contains("Ready to accept connections", StringComparison.Ordinal)) ready.TrySetResult(clock.ElapsedTicks); });
            long readyAt = await ready.Task.WaitAsync(TimeSpan.FromMinutes(2));
            await Task.Delay(TimeSpan.FromSeconds(5));
            stop.Cancel();
            await Task.WhenAll(load);

            var all = answers.ToList();
            // Answers that arrived after the kill began may have been given just before it: the loading is from the restart on.
            var whileDown = all.Where(a => a.At > startedAt && a.At < readyAt).ToList();
            long? firstAfter = all.Where(a => a.At >= readyAt && a.Status == 200).Select(a => (long?)a.At).Min();
            int lost = 0;
            foreach (var (member, score) in acknowledged)
            {
                var held = (await http.GetFromJsonAsync<System.Text.Json.JsonElement>($"v1/leaderboards/19334/members/{member}")).GetProperty("score").GetInt32();
                if (held < score) lost++;
            }
            double Seconds(long ticks) => ticks / (double)Stopwatch.Frequency;
            Console.WriteLine();
            Console.WriteLine("| | |");
            Console.WriteLine("|---|---|");
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| Redis killed, started again, ready (its file loaded) | at {Seconds(killedAt):0.00} s, {Seconds(startedAt):0.00} s, {Seconds(readyAt):0.00} s: {Seconds(readyAt - startedAt):0.00} s to load |"));
            Console.WriteLine($"| writes answered while Redis started and loaded its file: taken / refused (503) / other | {whileDown.Count(a => a.Status == 200)} / {whileDown.Count(a => a.Status == 503)} / {whileDown.Count(a => a.Status is not (200 or 503))} |");
            Console.WriteLine($"| Redis says | {string.Join("; ", File.ReadLines(Path.Combine(folder, "redis-2.log")).Where(l => l.Contains("loaded", StringComparison.OrdinalIgnoreCase) || l.Contains("Ready", StringComparison.Ordinal)).Select(l => l[(l.IndexOf('*') + 1)..].Trim()))} |");
            Console.WriteLine(firstAfter is { } first
                ? string.Create(CultureInfo.InvariantCulture, $"| the first write taken after Redis was ready | {Seconds(first - readyAt):0.000} s after |")
                : "| the first write taken after Redis was ready | none |");
            Console.WriteLine($"| writes acknowledged in all / members / acknowledged scores missing afterwards | {all.Count(a => a.Status == 200)} / {acknowledged.Count} / {lost} |");
            bool ok = whileDown.All(a => a.Status != 200) && firstAfter is { } f && Seconds(f - readyAt) < 2 && lost == 0;
            return ok ? 0 : 1;
        }
        finally
        {
            if (leaderboard is { HasExited: false }) leaderboard.Kill();
            if (redis is { HasExited: false }) redis.Kill();
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>One member writing ever higher scores; each answer is noted with its time.</summary>
    private static async Task WriteAsync(HttpClient http, string member, ConcurrentDictionary<string, int> acknowledged, ConcurrentQueue<(long, int)> answers,
        Stopwatch clock, CancellationToken stop)
    {
        var client = new ServiceClient(http, member);
        await client.StartAsync();
        for (int score = 1; !stop.IsCancellationRequested; score++)
        {
            int status;
            try
            {
                using var request = new HttpRequestMessage(HttpMethod.Post, "v1/leaderboards/19334/scores") { Content = JsonContent.Create(new { member, score }) };
                request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", client.Token);
                using var response = await http.SendAsync(request, CancellationToken.None);
                status = (int)response.StatusCode;
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
            {
                status = 0;
            }
            answers.Enqueue((clock.ElapsedTicks, status));
            if (status == 200) acknowledged[member] = score;
            else await Task.Delay(20, CancellationToken.None);
        }
    }

    /// <summary>SET pad:N N for every key, through redis-cli's pipe mode.</summary>
    private static async Task FillAsync(int port, int keys)
    {
        var start = new ProcessStartInfo("redis-cli") { RedirectStandardInput = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (string a in new[] { "-p", port.ToString(CultureInfo.InvariantCulture), "--pipe" }) start.ArgumentList.Add(a);
        using var cli = Process.Start(start)!;
        var output = cli.StandardOutput.ReadToEndAsync();
        var writer = cli.StandardInput;
        for (int i = 0; i < keys; i++)
        {
            string key = "pad:" + i.ToString(CultureInfo.InvariantCulture), value = i.ToString(CultureInfo.InvariantCulture);
            await writer.WriteAsync($"*3\r\n$3\r\nSET\r\n${key.Length}\r\n{key}\r\n${value.Length}\r\n{value}\r\n");
        }
        writer.Close();
        await cli.WaitForExitAsync();
        if (!(await output).Contains("errors: 0", StringComparison.Ordinal)) throw new InvalidOperationException("filling Redis failed: " + await output);
    }

    private static long AofBytes(string folder) =>
        Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories).Where(f => f.Contains("appendonly", StringComparison.Ordinal)).Sum(f => new FileInfo(f).Length);

    private static Process Start(string program, string[] args, string log, Action<string>? onLine = null)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in args) start.ArgumentList.Add(a);
        var process = Process.Start(start)!;
        var file = new StreamWriter(log) { AutoFlush = true };
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            onLine?.Invoke(e.Data);
            lock (file) file.WriteLine(e.Data);
        };
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (file) file.WriteLine(e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }

    private static async Task UntilAsync(Func<bool> ready, string what) => await UntilAsync(() => Task.FromResult(ready()), what);

    private static async Task UntilAsync(Func<Task<bool>> ready, string what)
    {
        var deadline = DateTime.UtcNow.AddMinutes(2);
        while (true)
        {
            try
            {
                if (await ready()) return;
            }
            catch (Exception e) when (e is SocketException or IOException or HttpRequestException or TaskCanceledException) { }
            if (DateTime.UtcNow > deadline) throw new TimeoutException($"gave up waiting for {what}");
            await Task.Delay(50);
        }
    }

    /// <summary>One inline command; the raw reply.</summary>
    private static string Send(int port, string command)
    {
        using var client = new TcpClient();
        client.Connect(IPAddress.Loopback, port);
        var stream = client.GetStream();
        stream.ReadTimeout = 2000;
        stream.Write(Encoding.ASCII.GetBytes(command + "\r\n"));
        var buffer = new byte[65536];
        return Encoding.ASCII.GetString(buffer, 0, stream.Read(buffer));
    }

    private static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }
}
