using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Ringlet.Platform;
using Ringlet.Runs;

namespace Ringlet.Desktop.Services;

/// <summary>
/// The game's client for the networked leaderboard service. Every call runs off the main thread and
/// its one answer is posted to the <see cref="MainThreadQueue"/>. Each call, including a session
/// renewed on the way, is bounded by the timeout; running out answers as a failure (status 0).
/// </summary>
public sealed class HttpLeaderboardClient : ILeaderboardClient, IRunFetch, IDisposable
{
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(10);

    private const int NoAnswer = 0;

    private readonly HttpClient http;
    private readonly MainThreadQueue queue;
    private readonly TimeSpan timeout;
    private readonly CancellationTokenSource closing = new();
    private readonly object gate = new();
    private readonly InstallIdentity? install;
    private readonly Func<Task<RunRecording?>>? runOfScore;
    private string? token;
    private string? guestId;
    private volatile bool disposed;

    /// <param name="install">
    /// This install's member and secret: sessions are bound to the member, so only this install
    /// writes its scores. Without it, sessions are plain guest sessions.
    /// </param>
    /// <param name="runOfScore">
    /// Gives the recording of the run behind a score the game submits, asked on the main thread in
    /// the step of the submission (the run recorder's end-of-step recording).
    /// </param>
    public HttpLeaderboardClient(Uri baseUrl, MainThreadQueue queue, TimeSpan? timeout = null, InstallIdentity? install = null,
        Func<Task<RunRecording?>>? runOfScore = null)
    {
        this.install = install;
        this.runOfScore = runOfScore;
        ArgumentNullException.ThrowIfNull(baseUrl);
        ArgumentNullException.ThrowIfNull(queue);
        this.queue = queue;
        this.timeout = timeout is { } t && t > TimeSpan.Zero ? t : DefaultTimeout;
        var root = baseUrl.AbsoluteUri.EndsWith('/') ? baseUrl : new Uri(baseUrl.AbsoluteUri + "/");
        http = new HttpClient(new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.FromMinutes(2) })
        {
            BaseAddress = root,
            Timeout = Timeout.InfiniteTimeSpan,
            MaxResponseContentBufferSize = 1 << 20,
        };
    }

    public void StartGuestSession(string guestId, Action<LeaderboardResponse> onResponse) =>
        Run(onResponse, Failure, async ct =>
        {
            var (answer, _) = await StartSessionAsync(guestId, ct);
            return answer;
        });

    /// <summary>
    /// Sends the recording of the run behind <paramref name="score"/> when the recorder has it (the
    /// service plays it again and keeps what the replay produces); otherwise the bare score, which
    /// only a service started to accept unverified scores takes.
    /// </summary>
    public void SubmitScore(string memberId, int score, string leaderboardKey, Action<LeaderboardResponse> onResponse)
    {
        // Asked here, on the main thread, in the step the game submits in.
        var pending = runOfScore?.Invoke();
        Run(onResponse, Failure, async ct =>
        {
            var run = pending == null ? null : await pending.WaitAsync(ct);
            bool sendRun = run != null && run.Member == memberId && run.Outcome.Score == score;
            string? current, guest;
            lock (gate) (current, guest) = (token, guestId);
            if (current == null)
            {
                if (guest == null) return Failure(401, "no leaderboard session: start a guest session first");
                var (renewed, fresh) = await StartSessionAsync(guest, ct);
                if (fresh == null) return renewed;
                current = fresh;
            }
            byte[]? recording = sendRun ? RunCodec.Encode(run!) : null;
            string body = new JsonObject { ["member"] = memberId, ["score"] = score }.ToJsonString();
            string path = $"v1/leaderboards/{Uri.EscapeDataString(leaderboardKey)}/" + (sendRun ? "runs" : "scores");
            HttpContent Content() => recording != null ? RecordingContent(recording) : new StringContent(body, Encoding.UTF8, "application/json");
            var (status, json, error) = await SendContentAsync(HttpMethod.Post, path, Content(), current, ct);
            if (status == (int)HttpStatusCode.Unauthorized && guest != null)
            {
                // The session has expired: start a new one and send the score once more.
                var (renewed, fresh) = await StartSessionAsync(guest, ct);
                if (fresh == null) return renewed;
                (status, json, error) = await SendContentAsync(HttpMethod.Post, path, Content(), fresh, ct);
            }
            return status == 200 && json != null ? new LeaderboardResponse { Success = true, StatusCode = 200 } : Failure(status, error);
        });
    }

    private static ByteArrayContent RecordingContent(byte[] recording)
    {
        var content = new ByteArrayContent(recording);
        content.Headers.ContentType = new MediaTypeHeaderValue("application/octet-stream");
        return content;
    }

    public void GetMemberRank(string leaderboardKey, string memberId, Action<MemberRankResponse> onResponse) =>
        Run(onResponse, RankFailure, async ct =>
        {
            string path = $"v1/leaderboards/{Uri.EscapeDataString(leaderboardKey)}/members/{Uri.EscapeDataString(memberId)}";
            var (status, json, error) = await SendAsync(HttpMethod.Get, path, null, null, ct);
            if (status != 200 || json is not { } root) return RankFailure(status, error);
            return new MemberRankResponse
            {
                Success = true,
                StatusCode = 200,
                MemberId = root.GetProperty("member").GetString() ?? memberId,
                Rank = root.GetProperty("rank").GetInt32(),
                Score = root.GetProperty("score").GetInt32(),
            };
        });

    public void GetScoreList(string leaderboardKey, int count, Action<ScoreListResponse> onResponse) =>
        Run(onResponse, ListFailure, async ct =>
        {
            string path = $"v1/leaderboards/{Uri.EscapeDataString(leaderboardKey)}/top?count={count}";
            var (status, json, error) = await SendAsync(HttpMethod.Get, path, null, null, ct);
            if (status != 200 || json is not { } root) return ListFailure(status, error);
            var entries = root.GetProperty("entries");
            var items = new List<LeaderboardEntry>(entries.GetArrayLength());
            foreach (var entry in entries.EnumerateArray())
                items.Add(new LeaderboardEntry(entry.GetProperty("member").GetString() ?? "", entry.GetProperty("rank").GetInt32(), entry.GetProperty("score").GetInt32()));
            return new ScoreListResponse { Success = true, StatusCode = 200, Items = items };
        });

    /// <summary>The recording behind a member's best: GET /v1/leaderboards/{key}/members/{member}/run.</summary>
    public void FetchRun(string leaderboardKey, string memberId, Action<RunFetchResponse> onResponse) =>
        Run(onResponse, RunFailure, async ct =>
        {
            string path = $"v1/leaderboards/{Uri.EscapeDataString(leaderboardKey)}/members/{Uri.EscapeDataString(memberId)}/run";
            using var request = new HttpRequestMessage(HttpMethod.Get, path);
            using var response = await http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, ct);
            int status = (int)response.StatusCode;
            if (status != 200) return RunFailure(status, $"the leaderboard service answered {status}");
            if (response.Content.Headers.ContentLength > RunCodec.MaxBytes) return RunFailure(NoAnswer, "the recording is too large");
            await using var body = await response.Content.ReadAsStreamAsync(ct);
            var buffer = new MemoryStream();
            var chunk = new byte[8192];
            int n;
            while ((n = await body.ReadAsync(chunk, ct)) > 0)
            {
                if (buffer.Length + n > RunCodec.MaxBytes) return RunFailure(NoAnswer, "the recording is too large");
                buffer.Write(chunk, 0, n);
            }
            return new RunFetchResponse { Success = true, StatusCode = 200, Recording = buffer.ToArray() };
        });

    private static RunFetchResponse RunFailure(int status, string message) =>
        new() { Success = false, StatusCode = status, ErrorMessage = message };

    /// <summary>Stops every request under way; each still answers, as a failure. Later calls answer failure at once.</summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        closing.Cancel();
        http.Dispose();
    }

    private async Task<(LeaderboardResponse Answer, string? Token)> StartSessionAsync(string guest, CancellationToken ct)
    {
        string body = install is { } bound
            ? new JsonObject { ["guest"] = guest, ["member"] = bound.Member, ["secret"] = bound.Secret }.ToJsonString()
            : new JsonObject { ["guest"] = guest }.ToJsonString();
        var (status, json, error) = await SendAsync(HttpMethod.Post, "v1/sessions", body, null, ct);
        if (status == (int)HttpStatusCode.Forbidden && install != null)
        {
            // Another install holds this member: a guest session still reads the boards, and the
            // service refuses this install's writes with its own message.
            body = new JsonObject { ["guest"] = guest }.ToJsonString();
            (status, json, error) = await SendAsync(HttpMethod.Post, "v1/sessions", body, null, ct);
        }
        if (status != 200 || json is not { } root || root.GetProperty("token").GetString() is not { Length: > 0 } fresh)
            return (Failure(status == 200 ? NoAnswer : status, status == 200 ? "the session answer carries no token" : error), null);
        lock (gate) (token, guestId) = (fresh, guest);
        return (new LeaderboardResponse { Success = true, StatusCode = 200 }, fresh);
    }

    /// <summary>One request: the status, the parsed JSON answer of a 200, and the service's error text otherwise.</summary>
    private Task<(int Status, JsonElement? Json, string Error)> SendAsync(HttpMethod method, string path, string? body, string? bearer, CancellationToken ct) =>
        SendContentAsync(method, path, body == null ? null : new StringContent(body, Encoding.UTF8, "application/json"), bearer, ct);

    private async Task<(int Status, JsonElement? Json, string Error)> SendContentAsync(HttpMethod method, string path, HttpContent? content, string? bearer, CancellationToken ct)
    {
        using var request = new HttpRequestMessage(method, path);
        request.Content = content;
        if (bearer != null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", bearer);
        using var response = await http.SendAsync(request, ct);
        string text = await response.Content.ReadAsStringAsync(ct);
        int status = (int)response.StatusCode;
        JsonElement? json = null;
        string error = $"the leaderboard service answered {status}";
        try
        {
            using var document = JsonDocument.Parse(text);
            json = document.RootElement.Clone();
            if (status != 200 && ErrorText(json.Value) is { } message) error = message;
        }
        catch (JsonException)
        {
            if (status == 200) return (NoAnswer, null, "the leaderboard service's answer is not JSON");
        }
        return (status, status == 200 ? json : null, error);
    }

    /// <summary>
    /// The service's message in an error answer: the <c>detail</c> of its problem details, or the
    /// <c>error</c> field that older servers send.
    /// </summary>
    private static string? ErrorText(JsonElement answer)
    {
        if (answer.ValueKind != JsonValueKind.Object) return null;
        foreach (string field in new[] { "detail", "error" })
        {
            if (answer.TryGetProperty(field, out var message) && message.ValueKind == JsonValueKind.String
                && message.GetString() is { Length: > 0 } text)
                return text;
        }
        return null;
    }

    private void Run<T>(Action<T> onResponse, Func<int, string, T> failure, Func<CancellationToken, Task<T>> work)
    {
        if (disposed)
        {
            queue.Post(() => onResponse(failure(NoAnswer, "the leaderboard client is closed")));
            return;
        }
        _ = Task.Run(async () =>
        {
            T answer;
            try
            {
                using var limit = CancellationTokenSource.CreateLinkedTokenSource(closing.Token);
                limit.CancelAfter(timeout);
                try
                {
                    answer = await work(limit.Token);
                }
                catch (OperationCanceledException) when (!closing.IsCancellationRequested)
                {
                    answer = failure(NoAnswer, $"the leaderboard service did not answer within {timeout.TotalSeconds:0.###} s");
                }
            }
            catch (Exception e) when (closing.IsCancellationRequested)
            {
                answer = failure(NoAnswer, "the leaderboard client is closed: " + e.GetType().Name);
            }
            catch (HttpRequestException e)
            {
                answer = failure(NoAnswer, "the leaderboard service cannot be reached: " + e.Message);
            }
            catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
            {
                answer = failure(NoAnswer, "the leaderboard service's answer is not understood");
            }
            catch (Exception e)
            {
                answer = failure(NoAnswer, "the leaderboard request failed: " + e.Message);
            }
            queue.Post(() => onResponse(answer));
        });
    }

    private static LeaderboardResponse Failure(int status, string message) =>
        new() { Success = false, StatusCode = status, ErrorMessage = message };

    private static MemberRankResponse RankFailure(int status, string message) =>
        new() { Success = false, StatusCode = status, ErrorMessage = message };

    private static ScoreListResponse ListFailure(int status, string message) =>
        new() { Success = false, StatusCode = status, ErrorMessage = message };
}

/// <summary>Who this install is on the leaderboard: its member (the device identifier) and its install secret.</summary>
public sealed record InstallIdentity(string Member, string Secret)
{
    // The secret stays out of logs and debugger views.
    public override string ToString() => $"InstallIdentity {{ Member = {Member} }}";
}
