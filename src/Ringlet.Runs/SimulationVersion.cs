namespace Ringlet.Runs;

/// <summary>
/// The version of everything that decides a run: the rules, the scene's numbers and shapes, the
/// step order. Raise <see cref="Current"/> whenever a change could make a recorded run come out
/// differently; a replayer plays only the versions in <see cref="Supported"/>.
/// </summary>
public static class SimulationVersion
{
    /// <summary>3: one trigger circle for every skin, the marker's angle kept below twenty turns, a run's flag started afresh.</summary>
    public const int Current = 3;

    public static IReadOnlyList<int> Supported { get; } = new[] { Current };

    public static bool IsSupported(int version)
    {
        for (int i = 0; i < Supported.Count; i++)
            if (Supported[i] == version) return true;
        return false;
    }
}

/// <summary>The length of one simulation step.</summary>
public static class FixedStep
{
    /// <summary>
    /// 120 steps a second: every timing of the game (0.05 s fades, 0.2 s and 1 s delays, 1.5 s
    /// messages) is a whole number of steps, 60 and 30 frames a second are whole multiples, and a
    /// five-minute run is 36,000 steps, cheap enough to verify on a server. 240 would halve the
    /// marker's travel per step, which the swept trigger test already makes safe, at twice the cost.
    /// </summary>
    public const int PerSecond = 120;

    public const float Default = 1f / PerSecond;

    /// <summary>The steps a recording may use: a script's --step anywhere in this range.</summary>
    public const float Min = 1f / 1000f;
    public const float Max = 0.1f;
}
