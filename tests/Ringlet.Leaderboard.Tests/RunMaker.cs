using Ringlet.Platform;
using Ringlet.Runs;

namespace Ringlet.Leaderboard.Tests;

/// <summary>
/// Plays real runs of the game headless, with the run recorder, to make recordings for the service:
/// autoplayed hits, a miss, then the game-over buttons; ads complete at once.
/// </summary>
internal sealed class RunMaker
{
    private readonly Scene scene;
    private readonly Action<bool> autoplay;
    private readonly RunRecorder recorder;

    /// <param name="tickets">Where the run takes its ticket (a ticketed run's seed is the ticket's); none by default.</param>
    /// <param name="person">Play with a person's reaction and timing error instead of the game's autoplay.</param>
    public RunMaker(string member, ulong seed, IRunTickets? tickets = null, PersonTiming? person = null)
    {
        var random = new RunRandom(seed);
        recorder = new RunRecorder();
        var queue = new MainThreadQueue();
        Submitted = new List<(string Member, int Score)>();
        var services = new GameServices
        {
            Prefs = new MemoryPreferenceStore(),
            Device = new Device(member),
            WallClock = new Ringlet.Platform.ManualWallClock(new DateTime(2026, 12, 23, 12, 0, 0, DateTimeKind.Local)),
            Random = random,
            Log = new ListLog(),
            Leaderboard = new Board(queue, Submitted),
            Ads = new InstantAds(queue),
            Queue = queue,
            Runs = recorder,
            Seeds = new SeedSequence(seed),
            Tickets = tickets,
        };
        scene = new Scene(services, MainScene.Compose);
        recorder.Attach(scene);
        if (person != null)
        {
            var play = new PersonAutoplay(scene, person, (int)seed);
            autoplay = on => play.Enabled = on;
        }
        else
        {
            var play = new Autoplay(scene);
            autoplay = on => play.Enabled = on;
        }
        Step(30);
        Press("playButton");
        Seconds(0.6f);
    }

    /// <summary>The recorder of this game's runs.</summary>
    public RunRecorder Recorder => recorder;

    /// <summary>What the game submitted to its leaderboard, in order.</summary>
    public List<(string Member, int Score)> Submitted { get; }

    /// <summary>The run as the recorder holds it now.</summary>
    public RunRecording Current => recorder.Current!;

    public byte[] Bytes => RunCodec.Encode(Current);

    /// <summary>Autoplays until the score reaches <paramref name="score"/>, then misses.</summary>
    public RunMaker PlayToMiss(int score)
    {
        PlayTo(score);
        var marker = scene.Find("Triangle")!.Get<CircleMovementScript>()!;
        // A tap off target is a miss; a target placed under the marker meanwhile makes it a hit, so tap again.
        for (int taps = 0; taps < 20 && !(scene.Find("gameOverCanvas")?.ActiveSelf ?? false); taps++)
        {
            for (int i = 0; i < 2000 && marker.isInTrigger != ""; i++) Step();
            Step(3);
            Press("tapButton");
        }
        Seconds(0.6f);
        return this;
    }

    /// <summary>Autoplays until the score reaches <paramref name="score"/>; the run goes on.</summary>
    public RunMaker PlayTo(int score)
    {
        autoplay(true);
        var gameplay = scene.Find("GameplayManager")!.Get<GameplayManagerScript>()!;
        for (int i = 0; i < 120 * 120 && gameplay.score < score; i++) Step();
        autoplay(false);
        return this;
    }

    /// <summary>No thanks, then Play Again: a new run starts.</summary>
    public RunMaker PlayAgain()
    {
        Press("noThanksButton");
        Seconds(0.3f);
        Press("playAgainButton");
        Seconds(0.6f);
        return this;
    }

    /// <summary>No thanks, then the doubled score through its ad.</summary>
    public RunMaker DoubleScore()
    {
        Press("noThanksButton");
        Seconds(0.3f);
        Press("doubleScoreButton");
        Seconds(0.3f);
        return this;
    }

    private void Step(int steps = 1)
    {
        for (int i = 0; i < steps; i++) scene.Frame(FixedStep.Default);
    }

    private void Seconds(float seconds) => Step((int)MathF.Ceiling(seconds / FixedStep.Default));

    private void Press(string name)
    {
        var o = scene.Find(name) ?? throw new InvalidOperationException($"no active \"{name}\"");
        scene.Input.QueuePress(scene.Input.CenterOf(o));
        Step();
    }

    private sealed class Device(string member) : IDevice
    {
        public string UniqueIdentifier { get; } = member;
        public bool IsNetworkReachable => true;
        public bool IsIOS => false;
    }

    private sealed class Board(MainThreadQueue queue, List<(string, int)> submitted) : ILeaderboardClient
    {
        public void StartGuestSession(string guestId, Action<LeaderboardResponse> onResponse) => queue.Post(() => onResponse(new LeaderboardResponse { Success = true, StatusCode = 200 }));

        public void SubmitScore(string memberId, int score, string leaderboardKey, Action<LeaderboardResponse> onResponse)
        {
            submitted.Add((memberId, score));
            queue.Post(() => onResponse(new LeaderboardResponse { Success = true, StatusCode = 200 }));
        }

        public void GetMemberRank(string leaderboardKey, string memberId, Action<MemberRankResponse> onResponse) =>
            queue.Post(() => onResponse(new MemberRankResponse { Success = true, StatusCode = 200, MemberId = memberId }));

        public void GetScoreList(string leaderboardKey, int count, Action<ScoreListResponse> onResponse) =>
            queue.Post(() => onResponse(new ScoreListResponse { Success = true, StatusCode = 200 }));
    }

    private sealed class InstantAds(MainThreadQueue queue) : IAdService
    {
        public void Initialize(string gameId, bool testMode, IAdsInitializationListener listener) => queue.Post(listener.OnInitializationComplete);
        public void Load(string adUnitId, IAdsLoadListener listener) => queue.Post(() => listener.OnAdLoaded(adUnitId));

        public void Show(string adUnitId, IAdsShowListener listener) => queue.Post(() =>
        {
            listener.OnShowStart(adUnitId);
            listener.OnShowComplete(adUnitId, AdsShowCompletionState.Completed);
        });
    }
}
