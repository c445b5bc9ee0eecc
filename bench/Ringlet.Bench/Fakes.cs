using Ringlet.Runs;
using Ringlet.Platform;

namespace Ringlet.Bench;

/// <summary>A leaderboard that answers every call with success on the next frame, through the main-thread queue.</summary>
public sealed class BenchLeaderboard : ILeaderboardClient
{
    private static readonly LeaderboardResponse Ok = new() { Success = true, StatusCode = 200 };
    private readonly MainThreadQueue queue;
    private readonly ScoreListResponse list;

    public BenchLeaderboard(MainThreadQueue queue)
    {
        this.queue = queue;
        var items = new LeaderboardEntry[100];
        for (int i = 0; i < items.Length; i++) items[i] = new LeaderboardEntry("member-" + i, i + 1, 1000 - i * 7);
        list = new ScoreListResponse { Success = true, StatusCode = 200, Items = items };
    }

    public int Calls { get; private set; }

    public void StartGuestSession(string guestId, Action<LeaderboardResponse> onResponse) => Answer(onResponse, Ok);

    public void SubmitScore(string memberId, int score, string leaderboardKey, Action<LeaderboardResponse> onResponse) => Answer(onResponse, Ok);

    public void GetMemberRank(string leaderboardKey, string memberId, Action<MemberRankResponse> onResponse) =>
        Answer(onResponse, new MemberRankResponse { Success = true, StatusCode = 200, MemberId = memberId, Rank = 3, Score = 0 });

    public void GetScoreList(string leaderboardKey, int count, Action<ScoreListResponse> onResponse) => Answer(onResponse, list);

    private void Answer<T>(Action<T> onResponse, T response)
    {
        Calls++;
        queue.Post(() => onResponse(response));
    }
}

/// <summary>An ad service that initialises, loads and shows a completed ad, each answered on the next frame.</summary>
public sealed class BenchAds : IAdService
{
    private readonly MainThreadQueue queue;

    public BenchAds(MainThreadQueue queue) => this.queue = queue;

    public int Shows { get; private set; }

    public void Initialize(string gameId, bool testMode, IAdsInitializationListener listener) =>
        queue.Post(listener.OnInitializationComplete);

    public void Load(string adUnitId, IAdsLoadListener listener) => queue.Post(() => listener.OnAdLoaded(adUnitId));

    public void Show(string adUnitId, IAdsShowListener listener)
    {
        Shows++;
        queue.Post(() =>
        {
            listener.OnShowStart(adUnitId);
            listener.OnShowComplete(adUnitId, AdsShowCompletionState.Completed);
        });
    }
}

public sealed class BenchDevice : IDevice
{
    public string UniqueIdentifier => "bench-device";
    public bool IsNetworkReachable => true;
    public bool IsIOS => false;
}

/// <summary>The full game scene without a window, on in-memory services.</summary>
public sealed class HeadlessGame
{
    /// <param name="leaderboard">The leaderboard client, made on the game's queue; by default one that always answers at once.</param>
    /// <param name="ads">The ad service, made on the game's queue; by default one whose ads always complete.</param>
    /// <param name="realClock">The machine's clock instead of a fixed date.</param>
    public HeadlessGame(int seed, Func<MainThreadQueue, ILeaderboardClient>? leaderboard = null, Func<MainThreadQueue, IAdService>? ads = null, bool realClock = false)
    {
        var queue = new MainThreadQueue();
        Queue = queue;
        // As in the window: one generator for every run, reseeded by the game at each start, each run recorded.
        var random = new RunRandom((ulong)(uint)seed);
        Recorder = new RunRecorder();
        Log = new ListLog();
        Prefs = new MemoryPreferenceStore();
        Leaderboard = leaderboard?.Invoke(queue) ?? new BenchLeaderboard(queue);
        Ads = ads?.Invoke(queue) ?? new BenchAds(queue);
        Services = new GameServices
        {
            Prefs = Prefs,
            Device = new BenchDevice(),
            WallClock = realClock ? new SystemWallClock() : new ManualWallClock(new DateTime(2026, 12, 23, 12, 0, 0, DateTimeKind.Local)),
            Random = random,
            Log = Log,
            Leaderboard = Leaderboard,
            Ads = Ads,
            Queue = queue,
            Runs = Recorder,
            Seeds = new SeedSequence((ulong)(uint)seed),
        };
        Scene = new Scene(Services, MainScene.Compose);
        Recorder.Attach(Scene);
    }

    public RunRecorder Recorder { get; }

    public Scene Scene { get; }
    public GameServices Services { get; }
    public MainThreadQueue Queue { get; }
    public ListLog Log { get; }
    public MemoryPreferenceStore Prefs { get; }
    public ILeaderboardClient Leaderboard { get; }
    public IAdService Ads { get; }
}
