namespace Ringlet.Platform;

/// <summary>
/// Watches what decides a run, for recordings: the game calls it when a run starts, at every tap
/// judged and at every reward granted. It only observes; nothing it does changes the game.
/// </summary>
public interface IRunObserver
{
    /// <summary>A run starts: Play from the home screen, or Play Again (<paramref name="again"/>), before its first draw.</summary>
    void RunStarting(bool again);

    /// <summary>A tap of the in-run screen is about to be judged.</summary>
    void Tapped();

    /// <summary>No thanks: the continue is declined and the final panel shows.</summary>
    void Declined();

    /// <summary>A watched ad's reward is about to be applied (0 continue, 1 double score, 2 double coins).</summary>
    void Granted(int rewardCode);
}
