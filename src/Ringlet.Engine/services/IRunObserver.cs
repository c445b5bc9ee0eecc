namespace Ringlet.Platform;

/// <summary>What a watched ad grants; the values are the reward codes the game-over buttons pass to the ad manager.</summary>
public enum Reward
{
    Continue = 0,
    DoubleScore = 1,
    DoubleCoins = 2,
}

/// <summary>How a run begins: with Play Again (<see cref="Again"/>) or Play, from which seed, with which ticket ("" for none).</summary>
public readonly record struct RunBegin(bool Again, ulong Seed, string Ticket);

/// <summary>
/// Watches what decides a run, for recordings: the game calls it when a run starts, at every tap
/// judged and at every reward granted. It only observes; nothing it does changes the game (the
/// game itself reseeds the run's random source where a run begins).
/// </summary>
public interface IRunObserver
{
    /// <summary>A run starts: its random source is already reseeded from <see cref="RunBegin.Seed"/>, its first draw not yet made.</summary>
    void RunStarting(in RunBegin run);

    /// <summary>A tap of the in-run screen is about to be judged.</summary>
    void Tapped();

    /// <summary>No thanks: the continue is declined and the final panel shows.</summary>
    void Declined();

    /// <summary>A watched ad's reward is about to be applied.</summary>
    void Granted(Reward reward);
}
