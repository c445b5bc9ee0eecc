using Ringlet.Platform;
using Ringlet.Runs;

namespace Ringlet.FairBoard;

/// <summary>Who plays a headless run.</summary>
public enum Player
{
    /// <summary>A person's reaction and timing (<see cref="PersonAutoplay"/>), each run a person drawn from a range of players.</summary>
    Person,

    /// <summary>The game's own autoplay: a press the moment each overlap begins.</summary>
    Autoplay,

    /// <summary>Presses the moment each overlap begins, and at the last level lets overlaps pass so the bar never fills (level 4 scores nothing).</summary>
    Staller,

    /// <summary>Presses a random 0 to 2 steps into each overlap, so not always in its first step.</summary>
    Jitter,

    /// <summary>A person's reaction, but every tap aimed without error at the target's middle.</summary>
    Aimer,
}

/// <summary>
/// One run of the real game, headless, played by a <see cref="Player"/> from Play to its first miss
/// (or to a limit of time or hits), with the run recorder, as the window would record
/// it. The run's seed comes from the seeds given or, with one in hand, from a ticket.
/// </summary>
public static class HeadlessPlay
{
    public static RunRecording Play(string member, Player player, int seed, IRunSeeds seeds, IRunTickets? tickets = null, double maxSeconds = 30 * 60, int maxHits = int.MaxValue)
    {
        var queue = new MainThreadQueue();
        var recorder = new RunRecorder();
        var services = new GameServices
        {
            Prefs = new MemoryPreferenceStore(),
            Device = new Device(member),
            WallClock = new ManualWallClock(new DateTime(2026, 12, 23, 12, 0, 0, DateTimeKind.Local)),
            Random = new RunRandom((ulong)seed),
            Log = new ListLog(),
            Leaderboard = new NoBoard(queue),
            Ads = new NoAds(),
            Queue = queue,
            Runs = recorder,
            Seeds = seeds,
            Tickets = tickets,
        };
        var scene = new Scene(services, MainScene.Compose);
        recorder.Attach(scene);
        var random = new Random(seed);
        Action<bool> enable;
        switch (player)
        {
            case Player.Person:
                var person = new PersonAutoplay(scene, PersonTiming.Draw(random), seed);
                enable = on => person.Enabled = on;
                break;
            case Player.Aimer:
                var aimer = new PersonAutoplay(scene, PersonTiming.Draw(random) with { TimingBias = 0, TimingError = 0, TimingGrowth = 0 }, seed);
                enable = on => aimer.Enabled = on;
                break;
            case Player.Autoplay:
                var autoplay = new Autoplay(scene);
                enable = on => autoplay.Enabled = on;
                break;
            default:
                var bot = new Bot(scene, random, stall: player == Player.Staller);
                enable = on => bot.Enabled = on;
                break;
        }

        // Some time on the home screen, as a player takes before Play.
        Steps(scene, 60 + random.Next(240));
        Press(scene, "playButton");
        var gm = scene.Find("GameManager")!.Get<GameManagerScript>()!;
        var gameplay = scene.Find("GameplayManager")!.Get<GameplayManagerScript>()!;
        enable(true);
        long limit = (long)(maxSeconds * FixedStep.PerSecond);
        // Each hit speeds the marker up by 5 degrees a second from 200.
        for (long i = 0; i < limit && !gm.gameOverCanvas.ActiveInHierarchy && (gameplay.speed - 200) / 5 < maxHits; i++) Steps(scene, 1);
        enable(false);
        // A run cut off by the limits is sent as it stands: the recording up to its last input.
        return recorder.Current!;
    }

    private static void Steps(Scene scene, int n)
    {
        for (int i = 0; i < n; i++) scene.Frame(FixedStep.Default);
    }

    private static void Press(Scene scene, string name)
    {
        var o = scene.Find(name) ?? throw new InvalidOperationException($"no active \"{name}\"");
        scene.Input.QueuePress(scene.Input.CenterOf(o));
        Steps(scene, 1);
    }

    /// <summary>The two bots that press by the overlap: the staller and the jitterer.</summary>
    private sealed class Bot
    {
        private readonly Scene scene;
        private readonly Random random;
        private readonly bool stall;
        private int stepsIn = -1;
        private int pressAt;
        private bool pressed;
        private float speed;

        public Bot(Scene scene, Random random, bool stall)
        {
            this.scene = scene;
            this.random = random;
            this.stall = stall;
            scene.Input.BeforeInput += Look;
        }

        public bool Enabled { get; set; }

        private void Look()
        {
            if (!Enabled) return;
            var marker = scene.Find("Triangle")?.Get<CircleMovementScript>();
            var gameplay = scene.Find("GameplayManager")?.Get<GameplayManagerScript>();
            var bar = scene.Find("Slider")?.Get<ProgressBarScript>();
            if (marker == null || gameplay?.triangle == null || bar == null) return;
            bool on = string.Equals(marker.isInTrigger, gameplay.triangle.Tag, StringComparison.Ordinal);
            // A hit speeds the marker up: the overlap after it is a new one, even under the marker.
            if (!on || marker.angularSpeed != speed)
            {
                stepsIn = on ? 0 : -1;
                pressed = false;
                pressAt = stall ? 0 : random.Next(3);
                speed = marker.angularSpeed;
                if (!on) return;
            }
            else stepsIn++;
            if (pressed || stepsIn != pressAt) return;
            // At the last level the bar must not fill: let this overlap pass while it is high.
            if (stall && bar.currentLevel == 3 && bar.slider.Value > 0.5f) { pressed = true; return; }
            var tap = scene.Input.TapKeyButton;
            if (tap == null || !tap.Object.ActiveInHierarchy) return;
            var centre = scene.Input.CenterOf(tap.Object);
            var hit = scene.Input.HitTest(centre);
            if (hit.Kind != HitKind.Button || hit.Button != tap) return;
            scene.Input.QueuePress(centre);
            pressed = true;
        }
    }

    private sealed class Device(string member) : IDevice
    {
        public string UniqueIdentifier { get; } = member;
        public bool IsNetworkReachable => true;
        public bool IsIOS => false;
    }

    private sealed class NoBoard(MainThreadQueue queue) : ILeaderboardClient
    {
        private static readonly LeaderboardResponse Ok = new() { Success = true, StatusCode = 200 };
        public void StartGuestSession(string guestId, Action<LeaderboardResponse> onResponse) => queue.Post(() => onResponse(Ok));
        public void SubmitScore(string memberId, int score, string leaderboardKey, Action<LeaderboardResponse> onResponse) => queue.Post(() => onResponse(Ok));
        public void GetMemberRank(string leaderboardKey, string memberId, Action<MemberRankResponse> onResponse) =>
            queue.Post(() => onResponse(new MemberRankResponse { Success = true, StatusCode = 200, MemberId = memberId }));
        public void GetScoreList(string leaderboardKey, int count, Action<ScoreListResponse> onResponse) =>
            queue.Post(() => onResponse(new ScoreListResponse { Success = true, StatusCode = 200 }));
    }

    private sealed class NoAds : IAdService
    {
        public void Initialize(string gameId, bool testMode, IAdsInitializationListener listener) { }
        public void Load(string adUnitId, IAdsLoadListener listener) { }
        public void Show(string adUnitId, IAdsShowListener listener) { }
    }
}

/// <summary>The client chooses every run's seed: what a bot that tries seed after seed uses.</summary>
public sealed class ChosenSeed(ulong seed) : IRunSeeds
{
    public ulong Next() => seed;
}

/// <summary>One ticket in hand.</summary>
public sealed class OneTicket(string token, ulong seed) : IRunTickets
{
    private bool taken;

    public bool TryTake(out RunTicket ticket)
    {
        ticket = new RunTicket(token, seed);
        return !taken && (taken = true);
    }
}
