namespace Ringlet.Platform;

/// <summary>A ticket the service issued for one ranked run: its opaque token and its seed.</summary>
public readonly record struct RunTicket(string Token, ulong Seed);

/// <summary>
/// Where a run that may go on the shared board gets its ticket. The game takes one where a run
/// starts (Play, Play Again): the run's random source is seeded from it and its first placement
/// drawn from that seed. A run started without one plays the same way and is not ranked.
/// </summary>
public interface IRunTickets
{
    /// <summary>True and the next ticket when one is in hand (never waits for the network); the caller owns it from then on.</summary>
    bool TryTake(out RunTicket ticket);
}
