using Ringlet.Platform;

namespace Ringlet;

/// <summary>
/// How a person times taps, in seconds: the reaction to a new placement (a log-normal delay with a
/// floor), and the error of a tap aimed at a moment ahead: a habit of tapping early or late, a
/// constant spread, and a spread that grows with how far ahead the moment is (a person judges a
/// near moment better than a far one).
/// </summary>
public sealed record PersonTiming(double ReactionMedian = 0.23, double ReactionSpread = 0.25, double ReactionFloor = 0.14,
    double TimingBias = -0.005, double TimingError = 0.015, double TimingGrowth = 0.03, double MotorDelay = 0.05)
{
    /// <summary>A person drawn from a range of players: quick and careful to slow and rough, early tappers to late ones.</summary>
    public static PersonTiming Draw(Random random) => new(
        ReactionMedian: 0.18 + 0.10 * random.NextDouble(),
        ReactionSpread: 0.15 + 0.15 * random.NextDouble(),
        ReactionFloor: 0.12 + 0.04 * random.NextDouble(),
        TimingBias: -0.025 + 0.04 * random.NextDouble(),
        TimingError: 0.008 + 0.022 * random.NextDouble(),
        TimingGrowth: 0.02 + 0.03 * random.NextDouble());
}

/// <summary>
/// Plays the run as a person would, for calibrating the shared board's review and for scripted
/// runs that should look human: it sees each new placement only after a reaction time, then aims a
/// tap at the moment the marker will reach the nearest target's middle, with a person's timing
/// error; a target the marker reaches sooner than it can react to is let pass for the next turn.
/// It presses through the normal input path like <see cref="Autoplay"/>, so a recording of it is an
/// ordinary run. Its randomness is its own (never the run's draws).
/// </summary>
public sealed class PersonAutoplay
{
    private readonly Scene scene;
    private readonly Random random;
    private double seenAt = double.NaN;
    private double tapAt = double.NaN;
    private float lastSpeed = float.NaN;
    private float lastAngle = float.NaN;
    private bool lastSecond;

    public PersonAutoplay(Scene scene, PersonTiming timing, int seed)
    {
        this.scene = scene;
        Timing = timing;
        random = new Random(seed);
        scene.Input.BeforeInput += Look;
    }

    public PersonTiming Timing { get; set; }

    public bool Enabled { get; set; }

    /// <summary>Taps pressed so far.</summary>
    public int Taps { get; private set; }

    private void Look()
    {
        if (!Enabled) return;
        var marker = scene.Find("Triangle")?.Get<CircleMovementScript>();
        var target = scene.Find("TapHere")?.Get<TapHereScript>();
        var tap = scene.Input.TapKeyButton;
        if (marker == null || target == null || tap == null || tap.Object.IsDestroyed || !tap.Object.ActiveInHierarchy || !marker.shouldMove)
        {
            Forget();
            return;
        }
        double now = scene.Clock.Time;
        bool second = target.secondTapHere.ActiveSelf;
        // A hit speeds the marker up and places the target anew: a new placement to see.
        if (marker.angularSpeed != lastSpeed || second != lastSecond || !float.IsFinite(lastAngle) || Math.Abs(Gap(lastAngle, target.angle)) > 3f)
        {
            seenAt = now + Reaction();
            tapAt = double.NaN;
        }
        (lastSpeed, lastAngle, lastSecond) = (marker.angularSpeed, target.angle, second);

        if (double.IsNaN(tapAt) && now >= seenAt) tapAt = Plan(now, marker, target, second);
        if (double.IsNaN(tapAt) || now < tapAt) return;

        var centre = scene.Input.CenterOf(tap.Object);
        var hit = scene.Input.HitTest(centre);
        if (hit.Kind != HitKind.Button || hit.Button != tap) return;
        scene.Input.QueuePress(centre);
        Taps++;
        tapAt = double.NaN;
        seenAt = double.PositiveInfinity; // the next placement (after a hit) sets it again
    }

    /// <summary>When to tap: the marker's arrival at the nearest target's middle, at least a motor delay ahead, with the timing error.</summary>
    private double Plan(double now, CircleMovementScript marker, TapHereScript target, bool second)
    {
        double first = Arrival(marker.angle, marker.angularSpeed, target.angle, target.shouldMove ? target.angularSpeed : 0f);
        double ahead = second ? Math.Min(first, Arrival(marker.angle, marker.angularSpeed, target.angle + 180f, 0f)) : first;
        double turn = 360.0 / Math.Max(1f, marker.angularSpeed - (target.shouldMove ? target.angularSpeed : 0f));
        while (ahead < Timing.MotorDelay) ahead += turn;
        double error = Math.Sqrt(Timing.TimingError * Timing.TimingError + Math.Pow(Timing.TimingGrowth * ahead, 2));
        return now + ahead + Timing.TimingBias + error * Gaussian();
    }

    /// <summary>Seconds until the marker's angle meets the target's, turning at the given speeds.</summary>
    private static double Arrival(float markerAngle, float markerSpeed, float targetAngle, float targetSpeed)
    {
        double closing = markerSpeed - targetSpeed;
        if (closing <= 0) return double.PositiveInfinity;
        double gap = ((targetAngle - markerAngle) % 360.0 + 360.0) % 360.0;
        return gap / closing;
    }

    private static float Gap(float a, float b) => (float)(((b - a) % 360.0 + 540.0) % 360.0 - 180.0);

    private double Reaction() =>
        Math.Max(Timing.ReactionFloor, Timing.ReactionMedian * Math.Exp(Timing.ReactionSpread * Gaussian()));

    private double Gaussian()
    {
        double u = 1.0 - random.NextDouble(), v = random.NextDouble();
        return Math.Sqrt(-2.0 * Math.Log(u)) * Math.Cos(2.0 * Math.PI * v);
    }

    private void Forget()
    {
        seenAt = tapAt = double.NaN;
        lastSpeed = lastAngle = float.NaN;
    }
}
