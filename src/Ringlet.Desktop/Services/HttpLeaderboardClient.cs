using System.Globalization;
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
/// <para>
/// With an outbox, every run the game submits is kept in it before its first attempt and stays
/// there until the service acknowledges it (2xx, a run held for review included) or refuses it for
/// good; until then it is sent again with a growing pause, also at the next launches
/// (<see cref="Start"/>). With a ticket pool (<see cref="UseTickets"/>), a run without a ticket is
/// this device's own: it is not sent, unless the service issues no tickets at all.
/// </para>
/// </summary>
public sealed class HttpLeaderboardClient : ILeaderboardClient, IRunFetch, IBoardStatus, IDisposable
{
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(10);

    /// <summary>The guest name of the sessions this client starts on its own (resending runs, fetching tickets), the game's own.</summary>
    public const string BackgroundGuest = "Player23";

    /// <summary>The longest ticket the client takes; the service's are far shorter.</summary>
    private const int MaxTicketLength = 200;

    private const int NoAnswer = 0;

    private readonly HttpClient http;
    private readonly MainThreadQueue queue;
    private readonly TimeSpan timeout;
    private readonly CancellationTokenSource closing = new();
    private readonly object gate = new();
    private readonly InstallIdentity? install;
    private readonly Func<Task<RunRecording?>>? runOfScore;
    private readonly RunOutbox? outbox;
    private TicketPool? tickets;
    private string? token;
    private string? guestId;
    private volatile bool disposed;
    private volatile bool bestWaiting, bestRefused;
    private volatile bool pendingReview;

    /// <param name="install">
    /// This install's member and secret: sessions are bound to the member, so only this install
    /// writes its scores. Without it, sessions are plain guest sessions.
    /// </param>
    /// <param name="runOfScore">
    /// Gives the recording of the run behind a score the game submits, asked on the main thread in
    /// the step of the submission (the run recorder's end-of-step recording).
    /// </param>
    /// <param name="outbox">Keeps each submitted run until the service acknowledges or refuses it; without it a run is sent once.</param>
    public HttpLeaderboardClient(Uri baseUrl, MainThreadQueue queue, TimeSpan? timeout = null, InstallIdentity? install = null,
        Func<Task<RunRecording?>>? runOfScore = null, RunOutbox? outbox = null)
    {
        this.install = install;
        this.runOfScore = runOfScore;
        this.outbox = outbox;
        if (outbox != null)
        {
            outbox.Changed += () => bestWaiting = install != null && outbox.Holds(install.Member);
            bestWaiting = install != null && outbox.Holds(install.Member);
            // The player hears of a best the board will never take; a later best that reaches it clears that.
            outbox.Settled += (run, outcome) =>
            {
                if (install != null && run.Member == install.Member) bestRefused = outcome == DeliveryOutcome.Refused;
            };
        }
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
    /// only a service started to accept unverified scores takes. A run goes through the outbox, so
    /// one the service does not acknowledge now is sent again later.
    /// </summary>
    public void SubmitScore(string memberId, int score, string leaderboardKey, Action<LeaderboardResponse> onResponse)
    {
        // Asked here, on the main thread, in the step the game submits in.
        var pending = runOfScore?.Invoke();
        Run(onResponse, Failure, async ct =>
        {
            var run = pending == null ? null : await pending.WaitAsync(ct);
            bool sendRun = run != null && run.Member == memberId && run.Outcome.Score == score;
            if (sendRun && KeptOnDevice(run!)) return Failure(NoAnswer, "this run had no ticket: it counts on this device only and is not sent to the shared board");
            byte[]? recording = sendRun ? RunCodec.Encode(run!) : null;
            string body = new JsonObject { ["member"] = memberId, ["score"] = score }.ToJsonString();
            string path = $"v1/leaderboards/{Uri.EscapeDataString(leaderboardKey)}/" + (sendRun ? "runs" : "scores");
            HttpContent Content() => recording != null ? RecordingContent(recording) : new StringContent(body, Encoding.UTF8, "application/json");
            var parcel = recording != null ? outbox?.Claim(leaderboardKey, run!, recording) : null;
            var delivery = new DeliveryResult(DeliveryOutcome.TryLater, NoAnswer, "the attempt did not finish");
            try
            {
                string? guest;
                lock (gate) guest = guestId;
                if (guest == null) return Failure(401, "no leaderboard session: start a guest session first");
                var (status, json, error, retryAfter) = await PostAsync(path, Content, guest, ct);
                delivery = DeliveryResult.Of(status, error, retryAfter);
                if (delivery.Outcome != DeliveryOutcome.Acknowledged || json == null) return Failure(status, error);
                if (status == 202) pendingReview = true;
                return new LeaderboardResponse { Success = true, StatusCode = status };
            }
            finally
            {
                if (parcel != null) outbox!.Settle(parcel, delivery);
            }
        });
    }

    /// <summary>Starts what runs beside the game's calls: the outbox's deliveries (from earlier launches too) and the ticket pool.</summary>
    public void Start()
    {
        outbox?.Start(DeliverAsync);
        tickets?.Start();
    }

    /// <summary>How long a new best waits for the game's own submission before the outbox sends it itself.</summary>
    public static readonly TimeSpan OwnSubmissionGrace = TimeSpan.FromSeconds(30);

    /// <summary>
    /// A new best of this install reached its game over (from any thread): the outbox keeps it and
    /// sends it itself unless the game's own submission delivers it first, so a best whose session
    /// could not even start (the service down) reaches the board later too.
    /// </summary>
    public void KeepBest(string leaderboardKey, RunRecording run)
    {
        if (outbox == null || run.Outcome.Score <= 0 || install == null || run.Member != install.Member || KeptOnDevice(run)) return;
        outbox.Keep(leaderboardKey, run, RunCodec.Encode(run), OwnSubmissionGrace);
    }

    /// <summary>From now on, runs without a ticket stay on this device while the service issues tickets.</summary>
    public void UseTickets(TicketPool pool) => tickets = pool;

    /// <summary>The ticket pool, when the client fetches tickets.</summary>
    public TicketPool? Tickets => tickets;

    /// <summary>What the leaderboard screen says about this install's best: waiting in the outbox, refused for good, or held for review.</summary>
    public BoardNotice Notice =>
        bestWaiting ? BoardNotice.WaitingToBeSent
        : bestRefused ? BoardNotice.NotRanked
        : pendingReview ? BoardNotice.PendingReview
        : BoardNotice.None;

    // A run played without a ticket, while the service issues them, would only be refused.
    private bool KeptOnDevice(RunRecording run) =>
        tickets is { } pool && run.Ticket.Length == 0 && pool.Supply != TicketSupply.NotIssued;

    /// <summary>One delivery of a kept run, for the outbox: the same request as the game's, on a session of its own when there is none.</summary>
    private async Task<DeliveryResult> DeliverAsync(RunOutbox.Parcel parcel, CancellationToken stop)
    {
        if (disposed) return new DeliveryResult(DeliveryOutcome.TryLater, NoAnswer, "the leaderboard client is closed");
        var answer = await Attempt(
            (status, message) => new DeliveryResult(DeliveryResult.Classify(status), status, message),
            async ct =>
            {
                string? guest;
                lock (gate) guest = guestId;
                string path = $"v1/leaderboards/{Uri.EscapeDataString(parcel.Key)}/runs";
                var (status, _, error, retryAfter) = await PostAsync(path, () => RecordingContent(parcel.Bytes), guest ?? BackgroundGuest, ct);
                if (status == 202) pendingReview = true;
                return DeliveryResult.Of(status, error, retryAfter);
            }, stop);
        return answer;
    }

    /// <summary>
    /// Asks the service for <paramref name="count"/> run tickets of a board, on this install's
    /// session (started when there is none); tickets the client cannot use are left out.
    /// </summary>
    public Task<TicketFetch> FetchTicketsAsync(string leaderboardKey, int count, CancellationToken stop) =>
        Attempt((status, message) => new TicketFetch(status, [], message), async ct =>
        {
            string? guest;
            lock (gate) guest = guestId;
            string body = new JsonObject { ["count"] = Math.Clamp(count, 1, 5) }.ToJsonString();
            string path = $"v1/leaderboards/{Uri.EscapeDataString(leaderboardKey)}/tickets";
            var (status, json, error, retryAfter) = await PostAsync(path, () => new StringContent(body, Encoding.UTF8, "application/json"), guest ?? BackgroundGuest, ct);
            if (status != 200 || json is not { } root) return new TicketFetch(status == 200 ? NoAnswer : status, [], error, retryAfter);
            return new TicketFetch(200, ReadTickets(root));
        }, stop);

    private static List<IssuedTicket> ReadTickets(JsonElement root)
    {
        var found = new List<IssuedTicket>();
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("tickets", out var list) || list.ValueKind != JsonValueKind.Array) return found;
        foreach (var item in list.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Object) continue;
            if (!Text(item, "ticket", out string token) || token.Length is 0 or > MaxTicketLength || !IsPlainAscii(token)) continue;
            if (!Text(item, "seed", out string seedText) || !ulong.TryParse(seedText, NumberStyles.None, CultureInfo.InvariantCulture, out ulong seed)) continue;
            if (!Text(item, "issuedAt", out string issuedText) || !Text(item, "expiresAt", out string expiresText)) continue;
            if (!DateTimeOffset.TryParse(issuedText, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var issued)
                || !DateTimeOffset.TryParse(expiresText, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var expires)) continue;
            if (expires > issued) found.Add(new IssuedTicket(token, seed, expires - issued));
        }
        return found;
    }

    private static bool Text(JsonElement item, string name, out string text)
    {
        text = "";
        return item.TryGetProperty(name, out var value) && DataFile.TryGetString(value, out text);
    }

    private static bool IsPlainAscii(string s)
    {
        foreach (char c in s)
            if (c is < '!' or > '~') return false;
        return true;
    }

    /// <summary>
    /// A write on this install's session: started first when there is none, and renewed once when
    /// the service says it has expired. The status, the JSON of a 2xx, the error text, and how long
    /// the service asked to wait.
    /// </summary>
    private async Task<(int Status, JsonElement? Json, string Error, TimeSpan? RetryAfter)> PostAsync(string path, Func<HttpContent> content, string guest, CancellationToken ct)
    {
        string? current;
        lock (gate) current = token;
        if (current == null)
        {
            var (renewed, fresh) = await StartSessionAsync(guest, ct);
            if (fresh == null) return (renewed.StatusCode, null, renewed.ErrorMessage, null);
            current = fresh;
        }
        var answer = await SendContentAsync(HttpMethod.Post, path, content(), current, ct);
        if (answer.Status == (int)HttpStatusCode.Unauthorized)
        {
            // The session has expired: start a new one and send once more.
            var (renewed, fresh) = await StartSessionAsync(guest, ct);
            if (fresh == null) return (renewed.StatusCode, null, renewed.ErrorMessage, null);
            answer = await SendContentAsync(HttpMethod.Post, path, content(), fresh, ct);
        }
        return answer;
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
            var (status, json, error, _) = await SendAsync(HttpMethod.Get, path, null, null, ct);
            if (status != 200 || json is not { } root) return RankFailure(status, error);
            if (install != null && memberId == install.Member) pendingReview = HeldForReview(root);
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
            var (status, json, error, _) = await SendAsync(HttpMethod.Get, path, null, null, ct);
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

    // The member's answer carries "pending": {"score": N, "review": "pending"} while a run of it awaits review.
    private static bool HeldForReview(JsonElement member) =>
        member.ValueKind == JsonValueKind.Object && member.TryGetProperty("pending", out var held) && held.ValueKind == JsonValueKind.Object
        && held.TryGetProperty("review", out var review) && DataFile.TryGetString(review, out string state) && state == "pending";

    /// <summary>Stops every request under way; each still answers, as a failure. Later calls answer failure at once.</summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        closing.Cancel();
        tickets?.Dispose();
        outbox?.Dispose();
        http.Dispose();
    }

    private async Task<(LeaderboardResponse Answer, string? Token)> StartSessionAsync(string guest, CancellationToken ct)
    {
        string body = install is { } bound
            ? new JsonObject { ["guest"] = guest, ["member"] = bound.Member, ["secret"] = bound.Secret }.ToJsonString()
            : new JsonObject { ["guest"] = guest }.ToJsonString();
        var (status, json, error, _) = await SendAsync(HttpMethod.Post, "v1/sessions", body, null, ct);
        if (status == (int)HttpStatusCode.Forbidden && install != null)
        {
            // Another install holds this member: a guest session still reads the boards, and the
            // service refuses this install's writes with its own message.
            body = new JsonObject { ["guest"] = guest }.ToJsonString();
            (status, json, error, _) = await SendAsync(HttpMethod.Post, "v1/sessions", body, null, ct);
        }
        if (status != 200 || json is not { } root || root.GetProperty("token").GetString() is not { Length: > 0 } fresh)
            return (Failure(status == 200 ? NoAnswer : status, status == 200 ? "the session answer carries no token" : error), null);
        bool first;
        lock (gate)
        {
            first = token == null;
            (token, guestId) = (fresh, guest);
        }
        // The service answers again: what waits for it need not wait for its pause.
        if (first)
        {
            outbox?.SendSoon();
            tickets?.TrySoon();
        }
        return (new LeaderboardResponse { Success = true, StatusCode = 200 }, fresh);
    }

    /// <summary>
    /// One request: the status, the parsed JSON answer of a 2xx, the service's error text otherwise,
    /// and the wait it asked for (Retry-After).
    /// </summary>
    private Task<(int Status, JsonElement? Json, string Error, TimeSpan? RetryAfter)> SendAsync(HttpMethod method, string path, string? body, string? bearer, CancellationToken ct) =>
        SendContentAsync(method, path, body == null ? null : new StringContent(body, Encoding.UTF8, "application/json"), bearer, ct);

    private async Task<(int Status, JsonElement? Json, string Error, TimeSpan? RetryAfter)> SendContentAsync(HttpMethod method, string path, HttpContent? content, string? bearer,
        CancellationToken ct)
    {
        using var request = new HttpRequestMessage(method, path);
        request.Content = content;
        if (bearer != null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", bearer);
        using var response = await http.SendAsync(request, ct);
        string text = await response.Content.ReadAsStringAsync(ct);
        int status = (int)response.StatusCode;
        bool ok = status is >= 200 and <= 299;
        var retryAfter = response.Headers.RetryAfter is { } after
            ? after.Delta ?? (after.Date is { } date ? date - DateTimeOffset.UtcNow : null)
            : null;
        if (retryAfter < TimeSpan.Zero) retryAfter = TimeSpan.Zero;
        JsonElement? json = null;
        string error = $"the leaderboard service answered {status}";
        try
        {
            using var document = JsonDocument.Parse(text);
            json = document.RootElement.Clone();
            if (!ok && ErrorText(json.Value) is { } message) error = message;
        }
        catch (JsonException)
        {
            if (ok) return (NoAnswer, null, "the leaderboard service's answer is not JSON", null);
        }
        return (status, ok ? json : null, error, retryAfter);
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
            var answer = await Attempt(failure, work, CancellationToken.None);
            queue.Post(() => onResponse(answer));
        });
    }

    /// <summary>One piece of work within the timeout; whatever goes wrong is a failure, never an exception.</summary>
    private async Task<T> Attempt<T>(Func<int, string, T> failure, Func<CancellationToken, Task<T>> work, CancellationToken stop)
    {
        try
        {
            using var limit = CancellationTokenSource.CreateLinkedTokenSource(closing.Token, stop);
            limit.CancelAfter(timeout);
            try
            {
                return await work(limit.Token);
            }
            catch (OperationCanceledException) when (!closing.IsCancellationRequested && !stop.IsCancellationRequested)
            {
                return failure(NoAnswer, $"the leaderboard service did not answer within {timeout.TotalSeconds:0.###} s");
            }
        }
        catch (Exception e) when (closing.IsCancellationRequested || stop.IsCancellationRequested)
        {
            return failure(NoAnswer, "the leaderboard client is closed: " + e.GetType().Name);
        }
        catch (HttpRequestException e)
        {
            return failure(NoAnswer, "the leaderboard service cannot be reached: " + e.Message);
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            return failure(NoAnswer, "the leaderboard service's answer is not understood");
        }
        catch (Exception e)
        {
            return failure(NoAnswer, "the leaderboard request failed: " + e.Message);
        }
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
